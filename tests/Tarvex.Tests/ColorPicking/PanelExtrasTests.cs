/*
 * Checks the picker panel's set-up overloads, placement, add-on lookup, pausing and sampling
 * square, and the way MainGui opens and reuses a panel. The tests build their panel through
 * PanelKit and step its engine by hand, since layout, pausing and pointer input take effect over
 * frames. Some create further panels from the template that the kit registers, so the kit has to
 * come first.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.ColorPicking;

/// <summary>The panel's less travelled operations and the opener of the Colour button.</summary>
[Collection("Statics")]
public class PanelExtrasTests
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void OpeningPositions_KeepPanelAndSquareInsideTheWindow(int w, int h)
    {
        using var k = new PanelKit(w, h);
        // The request lies far below the window's middle, so staying inside shows that the
        // position is limited. Two frames pass before the rectangles are read, which gives the
        // layout time to follow.
        k.P.SetPanelPosition(0, -900);
        k.P.SetPickerRectPosition(0, 0);
        k.Engine.Frames(2);
        var screen = new Rect(0, 0, w, h);
        foreach (var e in new UIElement[] { k.P.pallettePanelGO!, k.P.rectPicker!, k.P.colorSpace!, k.P.btn_Close!, k.P.presetColorComponent!.m_ButtonGroup.LoadPresetsButton!, k.P.pickRectSizeInputField! })
        {
            var r = e.GetScreenRect();
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{e.Name} at {r} leaves {screen}");
        }
        // The square covers pickRectSize screen pixels.
        Assert.Equal(128, k.P.rectPickerReadPixelArea!.GetScreenRect().Width, 0);
    }

    [Fact]
    public void SetupOverloads_SetUsageSamplerAndSize()
    {
        // The kit leaves its panel without a set-up, because only a panel's first Setup takes
        // effect.
        using var k = new PanelKit(setup: false);
        var p = k.P;
        // This overload takes a sampler size and switches the square on; -3 is raised to the
        // smallest size, 1.
        p.Setup(Prisvel.GradientBarUsage.ColorGradient, -3, null);
        Assert.Equal(1, p.pickRectSize);
        Assert.True(p.hasPickerRect);
        Assert.True(p.hasAlpha); // the set-up's bar usage (colour shades) brings the alpha controls
        var q = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
        // No sampler is asked for here, so the square stays hidden although the bar usage still
        // brings alpha.
        q.Setup(Prisvel.GradientBarUsage.AlphaGradient, null);
        Assert.True(q.hasAlpha);
        Assert.False(q.hasPickerRect);
        Assert.False(q.rectPicker!.ActiveSelf);
        bool closed = false;
        var r = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
        r.Setup(Prisvel.GradientBarUsage.Disable, true, () => closed = true);
        r.Setup(null); // once only
        // The first callback runs although the second Setup passed null, and it runs inside Close,
        // before another frame.
        r.Close();
        Assert.True(closed);
    }

    [Fact]
    public void Placement_Scale_AddOns()
    {
        using var k = new PanelKit();
        var p = k.P;
        p.SetContainerPosition(10, 20);
        Assert.Equal(new Vector2(10, 20), p.containerT!.AnchoredPosition);
        p.SetContainerScale(0.5f);
        Assert.Equal(new Vector2(0.5f), p.containerT.LocalScale);
        // Scale and position go back to neutral so that the canvas change below is measured alone.
        p.SetContainerScale(1);
        p.SetContainerPosition(0, 0);
        p.SetScaleByCanvasSize(2000);
        Assert.Equal(new Vector2(2000, 2000), p.canvas!.ReferenceResolution);
        k.Engine.Frames(3);
        // A new reference resolution changes the canvas scale but leaves the sampler size as it
        // was.
        Assert.Equal(128, p.pickRectSize);

        var plain = new SceneObject("plain");
        var named = new SceneObject("named");
        var modes = named.AddComponent<DOnUpdate>();
        // The lookup has to pass over the null entry and the object without the component. A name
        // narrows it to that object, so "plain" yields null although "named" would match.
        p.addOnComponents.AddRange([null, plain, named]);
        Assert.Same(modes, p.GetAddOn<DOnUpdate>());
        Assert.Same(modes, p.GetAddOn<DOnUpdate>("named"));
        Assert.Null(p.GetAddOn<DOnUpdate>("plain"));
        Assert.Null(p.GetAddOn<Prisvel>());
    }

    /// <summary>
    /// A pause starts when the pointer event of the given type happens over a listed object, and it
    /// runs out after a number of frames.
    /// </summary>
    [Fact]
    public void PickerPause_ForEachEventType_AndAZeroCountStays()
    {
        using var k = new PanelKit();
        var prc = k.P.SceneObject.GetComponentInChildren<PickerRectComponent>()!;
        var target = k.P.colorSpace!;
        prc.m_PickerPauseObjects.Add(target);
        var at = target.GetScreenRect().Center;
        foreach (var type in new[] { PickerPauseEventType.OnTouchDown, PickerPauseEventType.OnTouching, PickerPauseEventType.OnTouchUp })
        {
            k.Engine.Input.MoveTo(at).Press();
            k.Engine.Frames(1);
            prc.CheckPickerPause(type);
            // The button is down here, so touch-down and touching pause at once, while touch-up
            // must wait for the release below.
            Assert.Equal(type != PickerPauseEventType.OnTouchUp, k.P.isPaused);
            k.Engine.Input.Release();
            k.Engine.Frames(1);
            // The release is visible in the frame just run, so the check has to happen before any
            // further frame.
            if (type == PickerPauseEventType.OnTouchUp) { prc.CheckPickerPause(type); Assert.True(k.P.isPaused); }
            k.Engine.Frames(2);
            Assert.False(k.P.isPaused);
        }
        // With a count of 0 nothing runs down, so the pause still holds after five frames.
        prc.m_PickerPauseFrameNum = 0;
        prc.m_PickerPauseEvent = PickerPauseEventType.OnTouchDown;
        k.Engine.Input.MoveTo(at).Press();
        k.Engine.Frames(1);
        // No type is passed, so the event set just above applies.
        prc.CheckPickerPause();
        k.Engine.Input.Release();
        k.Engine.Frames(5);
        Assert.True(k.P.isPaused);
    }

    [Fact]
    public void HandleOffset_FollowsTheSquare_AndTogglingHidesTheSampler()
    {
        using var k = new PanelKit();
        var prc = k.P.SceneObject.GetComponentInChildren<PickerRectComponent>()!;
        k.P.SetPickerRectSize(240, 0);
        k.Engine.Frames(1);
        // The offset is a quarter of the handle's width plus half the square, and at least 90. A
        // handle 40 wide would give 40 / 4 + 240 / 2 = 130. The cast comes before the division, so
        // the quarter is a whole number.
        Assert.Equal(Math.Max(90, (int)prc.img_RectSizeHandle!.Size.X / 4 + 120), prc._handlePosOffset);
        prc.TogglePickerRect(false);
        Assert.False(prc.btn_RectButton!.ActiveSelf);
        Assert.False(prc.SceneObject.ActiveSelf);
        Assert.NotNull(prc.PulseControl);
        // Destroying the panel must also end the pulse animation, and it does so without a further
        // frame.
        SceneObject.DestroyImmediate(k.P.SceneObject);
        Assert.Equal(SDemoControl.State.Kill, prc.PulseControl!.m_State);
    }

    [Fact]
    public void Open_MakesThePanelOnce_BringsItToTheFront_AndMakesItAnewAfterAClose()
    {
        using var k = new PanelKit();
        var mg = new SceneObject("mg").AddComponent<MainGui>();
        mg.windowTemplate = EditorScene.ColorPickerTemplate;
        mg.container = new SceneObject("holder").Transform;
        // A new panel starts with this static colour, and later changes in the panel are written
        // back to it.
        MainGui.colorpicked = new Color(1, 0, 0, 1);
        mg.Open();
        var first = mg.instance!;
        Assert.Equal(new Color(1, 0, 0, 1), first.CurrentColor);
        Assert.Same(mg.container, first.Transform.Parent);
        first.SetColor(new Color(0, 0, 1, 1));
        Assert.Equal(new Color(0, 0, 1, 1), MainGui.colorpicked);
        // The other panel is put in front first, so the second Open has an order to change.
        DCanvasLayerHandler.BringToFront(k.P.canvas);
        Assert.True(k.P.canvas!.SortOrder > first.canvas!.SortOrder);
        mg.Open();
        Assert.Same(first, mg.instance);
        Assert.True(first.canvas.SortOrder > k.P.canvas.SortOrder);
        first.Close();
        // No frame has run since Close, so Open must not hand out the closing panel again.
        mg.Open();
        Assert.NotSame(first, mg.instance);
    }
}
