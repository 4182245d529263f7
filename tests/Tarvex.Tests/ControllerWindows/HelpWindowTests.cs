/*
 * Checks the wall, help and tips windows of MainGui by drawing them in a WindowHost and reading
 * back what was recorded or which state changed. A test fills image lists or flags, then calls
 * Show to draw a window or Press to click at a Place given in fractions. Images builds the wall
 * textures, and Cells picks their draws out of the host's recorded operations. Much of the state
 * is static, so tests set the flags they depend on first.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps these writes
/// to shared statics from mixing.
/// </summary>
[Collection("Statics")]
public class HelpWindowTests
{
    static List<Texture2D?> Images(int n) => Enumerable.Range(0, n).Select(i => (Texture2D?)new Texture2D(2, 2) { Name = "t" + i }).ToList();

    /// <summary>
    /// Leaves out rectangles and textures outside the given list, so the count equals the number of
    /// image cells drawn.
    /// </summary>
    List<RecordingOp> Cells(WindowHost host, IEnumerable<Texture2D?> images) =>
        host.Draw.Ops.Where(o => o.Kind == "tex" && images.Contains(o.Texture)).Select(o => new RecordingOp(o.Texture!, o.Rect, o.Color)).ToList();

    record RecordingOp(Texture2D Texture, Rect Rect, Color Colour);

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void TextureWall_OfFiveImages_HasThreeRowsAndContentOf0Point4H(int w, int h)
    {
        using var host = new WindowHost(w, h);
        var mg = host.Main;
        mg.texturewallimages = Images(5)!;
        mg.addnewtexture = new Texture2D(2, 2);
        host.Show(mg.DoWindowTextures);
        // Five images in two columns fill rows of 2, 2 and 1. The height of 0.4 is those three
        // rows of 0.1 plus one for the head row.
        Assert.Equal(0.4f, WallBuilder.ContentHeight(5, 2, 0.1f), 5);
        var cells = Cells(host, mg.texturewallimages);
        Assert.Equal(5, cells.Count);
        Assert.Equal(3, cells.Select(c => c.Rect.Y).Distinct().Count());
        Assert.True(host.DrewTexture(mg.addnewtexture));
    }

    [Fact]
    public void AnAbsentImage_EndsTheWall()
    {
        using var host = new WindowHost();
        var mg = host.Main;
        var images = Images(4);
        // Images 2 and 3 are still present, yet one cell is expected: the wall stops at the gap
        // instead of skipping it.
        images[1] = null;
        mg.brushwallimages = images!;
        host.Show(mg.DoWindowBrushes);
        Assert.Single(Cells(host, images));
    }

    [Theory]
    [InlineData(-1, -1)]
    [InlineData(2, 2)]
    public void BrushWall_DrawsTheSelectedCellInBlueOnly(int selector, int blue)
    {
        using var host = new WindowHost();
        var mg = host.Main;
        mg.brushwallimages = Images(4)!;
        MainGui.brushselector = selector;
        host.Show(mg.DoWindowBrushes);
        // The selected cell is known by its tint, the button background times Blue. Selector 2
        // lies in row 2 / 2 = 1, so its rectangle belongs at 0.15 + 0.1 = 0.25.
        var skin = Gui.Skin.Button.Normal.Background;
        var blues = host.Draw.Ops.Where(o => o.Kind == "rect" && o.Color == skin * Blue).ToList();
        Assert.Equal(blue >= 0 ? 1 : 0, blues.Count);
        if (blue >= 0) Assert.Equal(host.Screen(Place(0, 0.15f + 0.1f * (blue / 2), 0.1f, 0.1f)).Y, blues[0].Rect.Y, 1);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, true)]     // a drag: the brush stays and the wall stops
    public void BrushPress_SwitchesTheBrushAndClosesTheWall_UnlessItWasADrag(int touch, bool unchanged)
    {
        using var host = new WindowHost();
        var mg = host.Main;
        mg.brushwallimages = Images(4)!;
        MainGui.brushwall = true; MainGui.brushindex = 0; MainGui.brushselector = 0;
        MainGui.selected = touch;
        // This lands in column 1 of row 1, which is brush 1 * 2 + 1 = 3. With selected at -1 the
        // same press must leave index 0 and the open wall alone.
        host.Press(mg.DoWindowBrushes, Place(0.1f, 0.15f + 0.1f, 0.1f, 0.1f));
        Assert.Equal(unchanged ? 0 : 3, MainGui.brushindex);
        Assert.Equal(unchanged, MainGui.brushwall);
    }

    [Fact]
    public void TexturePress_GivesTheImageToTheControllersOwnPainter()
    {
        using var host = new WindowHost();
        var owner = new SceneObject("Controller");
        var pv = owner.AddComponent<PaintVerts>();
        var mg = owner.AddComponent<MainGui>();
        mg.texturewallimages = Images(3)!;
        // The same place gives image 1 here, not 3 as on the brush wall, because the head row
        // pushes the first images down to 0.25.
        host.Press(mg.DoWindowTextures, Place(0.1f, 0.15f + 0.1f, 0.1f, 0.1f));
        Assert.Same(mg.texturewallimages[1], pv.texturepaint);
    }

    [Fact]
    public void TheTwoWallsShareTheirScrollPosition()
    {
        using var host = new WindowHost();
        var mg = host.Main;
        mg.texturewallimages = Images(20)!;
        mg.brushwallimages = Images(20)!;
        mg.scrollPositionTexture_y = 60;
        host.Show(mg.DoWindowTextures);
        float textureTop = Cells(host, mg.texturewallimages).Min(c => c.Rect.Y);
        Assert.Equal(60, mg.scrollPositionTexture_y);
        host.Show(mg.DoWindowBrushes);
        float brushTop = Cells(host, mg.brushwallimages).Min(c => c.Rect.Y);
        Assert.Equal(60, mg.scrollPositionTexture_y);
        // The brush wall has no head row, so its first row sits one cell higher in the same scrolled view.
        Assert.Equal(textureTop - 0.1f * Device.ScreenHeight, brushTop, 1);
        // The first image should start at the view's top edge, moved up by the 60 scrolled and
        // down by the head row.
        Assert.InRange(textureTop - (host.Screen(Place(0, 0.15f, 0, 0)).Y - 60 + 0.1f * Device.ScreenHeight), 0, 6);   // button padding
    }

    [Fact]
    public void Help_HasItsRows_ShowTipsTwiceChangesNothing_AndTheLinkOpensTheSetPage()
    {
        using var host = new WindowHost();
        var mg = host.Main;
        Assert.Equal(63, mg.HelpRowCount);
        var opened = new List<string>();
        // The launcher is static, so finally puts it back even when an assertion fails.
        var saved = Device.StartProcess;
        Device.StartProcess = psi => { opened.Add(psi.ArgumentList[0]); return true; };
        try
        {
            mg.doShowTips = true;
            host.Press(mg.DoWindowInstructions, Place(0.25f, 0.05f, 0.2f, 0.1f));
            Assert.False(mg.doShowTips);
            host.Press(mg.DoWindowInstructions, Place(0.25f, 0.05f, 0.2f, 0.1f));
            Assert.True(mg.doShowTips);
            // The link's left part: the window is 0.6 W wide.
            var link = Place(0.5f, 0.05f, 0.08f, 0.1f);
            host.Press(mg.DoWindowInstructions, link);
            // Nothing may launch while no page is stored under TutorialPageKey; the same press
            // after storing one launches it a single time.
            Assert.Empty(opened);
            Preferences.SetString(MainGui.TutorialPageKey, "http://127.0.0.1:9/tutorials");
            host.Press(mg.DoWindowInstructions, link);
            Assert.Equal(["http://127.0.0.1:9/tutorials"], opened);
            MainGui.doInstructions = true;
            host.Press(mg.DoWindowInstructions, Place(0.05f, 0.05f, 0.2f, 0.1f), repaint: false);
            Assert.False(MainGui.doInstructions);
            Assert.False(PaintVerts.editing);
        }
        finally { Device.StartProcess = saved; }
    }

    [Fact]
    public void ClosingTheTipsTwice_LeavesFirstTimeAtOne()
    {
        using var host = new WindowHost(1920, 1080);
        var mg = host.Main;
        for (int i = 0; i < 2; i++)
        {
            // Both flags are raised again so the second close has work to do. Reading 1 after each
            // pass rules out a counter, which would reach 2.
            mg.doShowTips = MainGui.doInstructions = true;
            host.Press(mg.DoWindowHints, Place(0.05f, 0.05f, 0.15f, 0.15f), repaint: false);
            Assert.False(mg.doShowTips || MainGui.doInstructions || PaintVerts.editing);
            Assert.Equal(1, Preferences.GetInt("firsttimeX"));
        }
        Assert.Equal(0, Gui.FrontWindow);
    }
}
