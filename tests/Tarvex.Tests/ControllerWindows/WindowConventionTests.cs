/*
 * Checks habits that many MainGui windows share: checkboxes, mode button tints, pointer claims,
 * dragging and the touch filter. Small tables map a name to a window method, so one test body
 * covers several windows through the same host. The host is built before any flag is set or place
 * computed, and results are read from static flags, recorded draws or the window's rectangle.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

[Collection("Statics")]
public class WindowConventionTests
{
    public static TheoryData<string, int, int> Checkboxes() => new()
    {
        { "grid", 1280, 800 }, { "snapping", 1280, 800 }, { "dynamesh", 1920, 1080 }, { "decimate", 1920, 1080 },
    };

    /// <summary>
    /// The flag comes back as a function so that it can be read again after each press; a plain
    /// bool would keep its old value. The last arm stands for "decimate".
    /// </summary>
    static (Action<int> Window, Rect Place, Func<bool> Flag) Checkbox(MainGui mg, string name) => name switch
    {
        "grid" => (mg.DoWindowSetting, Place(0.15f, 0.1f, 0.06f, 0.1f), () => MainGui.showgrid),
        "snapping" => (mg.DoWindowObjectOptions, Place(0.03f, 0.3f, 0.06f, 0.1f), () => MainGui.Snapping),
        "dynamesh" => (mg.DoWindowDetailsOptions, Place(0.03f, 0.25f, 0.06f, 0.1f), () => MainGui.dynamesh),
        _ => (mg.DoWindowDetailsOptions, Place(0.27f, 0.25f, 0.06f, 0.1f), () => MainGui.autoreducemesh),
    };

    [Theory, MemberData(nameof(Checkboxes))]
    public void CheckboxPress_FlipsItsFlag_AndTheOtherFaceShowsAtOnce(string name, int w, int h)
    {
        using var host = new WindowHost(w, h);
        var (window, place, flag) = Checkbox(host.Main, name);
        // Two presses cover both directions, whatever value the flag starts with.
        for (int press = 0; press < 2; press++)
        {
            bool before = flag();
            host.Press(window, place);
            Assert.Equal(!before, flag());
            Assert.True(host.DrewTexture(flag() ? host.On : host.Off, place));
            Assert.False(host.DrewTexture(flag() ? host.Off : host.On, place));
        }
    }

    [Fact]
    public void ModeButton_IsYellowOnlyWhileItsFlagIsOn_AndTheNextButtonIsWhite()
    {
        using var host = new WindowHost();
        MainGui.UVrotate = true;
        host.Show(host.Main.DoWindowUVOptions);
        var skin = Gui.Skin.Button.Normal.Background;
        var rotate = host.ButtonColour(Place(0.21f, 0.3f, 0.105f, 0.1f));
        Assert.NotNull(rotate);
        // The tint multiplies the skin's own background, so the expected colour is their product,
        // compared to three decimals.
        Assert.Equal((skin * Yellow).G, rotate!.Value.G, 3);
        Assert.Equal((skin * Yellow).B, rotate.Value.B, 3);
        var u = host.ButtonColour(Place(0.035f, 0.3f, 0.056f, 0.05f));
        var tiling = host.ButtonColour(Place(0.315f, 0.3f, 0.07f, 0.1f));
        // An untouched skin colour on the other buttons shows that the tint is confined to the
        // active one.
        Assert.Equal(skin, u);
        Assert.Equal(skin, tiling);
    }

    /// <summary>
    /// The columns are the window, then whether it blocks raycasts, then whether it marks editing.
    /// The strip claims neither, while paint and vertices block raycasts without marking editing.
    /// </summary>
    public static TheoryData<string, bool, bool> PointerFlags() => new()
    {
        { "strip", false, false }, { "setting", true, true }, { "details", true, true }, { "object", true, true },
        { "uv", true, true }, { "paint", true, false }, { "vertices", true, false }, { "finder", true, true },
    };

    [Theory, MemberData(nameof(PointerFlags))]
    public void WindowsClaimThePointerAsEachSays(string name, bool raycast, bool editing)
    {
        using var host = new WindowHost();
        var mg = host.Main;
        Action<int> w = name switch
        {
            "strip" => mg.DoWindowBaseObj, "setting" => mg.DoWindowSetting, "details" => mg.DoWindowDetailsOptions,
            "object" => mg.DoWindowObjectOptions, "uv" => mg.DoWindowUVOptions, "paint" => mg.DoWindowPaintPrompt,
            "vertices" => mg.DoWindowVerticesPrompt, _ => mg.DoWindowFindObj,
        };
        host.Show(w);
        Assert.Equal(raycast, PaintVerts.ignoringRaycast);
        Assert.Equal(editing, PaintVerts.editing);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void DragStrip_MovesTheWindow_AndTheBodyDoesNot(int w, int h)
    {
        using var host = new WindowHost(w, h);
        var start = host.WindowRect;
        // Sends press, move and release in that order, with the last two at the same point, so a
        // window that follows the pointer shifts by exactly (40, 25).
        void Drag(Vector2 from)
        {
            host.Step(WindowHost.Mouse(GuiEventType.MouseDown, from), host.Main.DoWindowObjectOptions);
            host.Step(WindowHost.Mouse(GuiEventType.MouseDrag, from + new Vector2(40, 25)), host.Main.DoWindowObjectOptions);
            host.Step(WindowHost.Mouse(GuiEventType.MouseUp, from + new Vector2(40, 25)), host.Main.DoWindowObjectOptions);
        }
        Drag(start.Position + new Vector2(0.3f * w, 0.05f * h));
        Assert.Equal(start.Position + new Vector2(40, 25), host.WindowRect.Position);
        var moved = host.WindowRect;
        // The second grip is taken from the moved position. At 1280 by 800 it is about (13, 360)
        // inside the window, far below the first one at (384, 40).
        Drag(moved.Position + new Vector2(0.01f * w, 0.45f * h));
        Assert.Equal(moved.Position, host.WindowRect.Position);
    }

    [Fact]
    public void TilePressThatTheTouchFilterMarksAsADrag_ChangesNothing()
    {
        using var host = new WindowHost();
        host.Main.newprimobjects = [new SceneObject("a"), new SceneObject("b")];
        // Both flags start on, so a tile press that got through would show by clearing them.
        PaintVerts.editing = true;
        MainGui.autoremesh = true;
        // The mark is set between press and release, so the touch is already known as a drag when
        // the button would fire.
        host.Press(host.Main.DoWindowBaseObj, Place(0.07f, 0, 0.07f, 0.18f),
            beforeRelease: () => GUIDrag.GetScrollViewData(0).wasMovingWhenTouched = true);
        Assert.True(PaintVerts.editing);
        Assert.True(MainGui.autoremesh);
        Assert.False(host.Main.intromodedone);
    }
}
