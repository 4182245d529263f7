/*
 * Drives the colour-picker demos in a HeadlessEngine, which a test creates before anything else
 * and disposes at its end. The usual path is to build a scene or component, send input, step
 * frames so that it is handled, and then inspect the live objects. Manager builds the demo
 * manager's scene, PickersTest builds one configured component by itself, and the last test builds
 * the simple example. Objects, camera and log are reached through statics, so the class runs in
 * the Statics collection and clears the log before a step whose messages it checks.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>The colour-picker demos: the demo manager's settings and picker, the configured picker test, the bare
/// background example and the click toggle.</summary>
[Collection("Statics")]
public class ColorPickerDemoTests
{
    /// <summary>
    /// The engine must already exist. Instance is read after two frames, and the null-forgiving
    /// mark relies on the built scene having set it by then.
    /// </summary>
    static AppManager_PRV Manager(HeadlessEngine e)
    {
        ColorPickerDemoScenes.BuildPicker();
        e.Frames(2);
        return AppManager_PRV.Instance!;
    }

    static void Key(HeadlessEngine e, KeyCode k) { e.Input.KeyTap(k); e.Frames(1); }

    /// <summary>
    /// u and v are fractions of the palette's screen rectangle, counted from its X, Y corner. On a
    /// rectangle at (100, 200) sized 300 × 200, (0.6, 0.9) gives (280, 380). The palette must be
    /// laid out first, so callers step a few frames after opening the picker.
    /// </summary>
    static Vector2 PalettePoint(Prisvel p, float u, float v)
    {
        var r = p.colorSpace!.GetScreenRect();
        return new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the code under test sees the button held for
    /// one frame before it goes up.
    /// </summary>
    static void Click(HeadlessEngine e, Vector2 at)
    {
        e.Input.MoveTo(at).Press();
        e.Frames(1);
        e.Input.Release();
        e.Frames(1);
    }

    public static TheoryData<bool, bool, bool, int, Prisvel.GradientBarUsage> Settings => new()
    {
        // first palette, second palette, alpha → palette index (kept at its start value 1 when neither is on), bar usage
        { false, false, false, 1, Prisvel.GradientBarUsage.ColorGradient_NoAlpha },
        { true, false, true, 0, Prisvel.GradientBarUsage.ColorGradient },
        { true, true, false, 1, Prisvel.GradientBarUsage.ColorGradient_NoAlpha },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void CheckSettings_ReadsTheToggles_LastPaletteOnWins_NoneOnKeepsTheIndex(bool first, bool second, bool alpha, int index, Prisvel.GradientBarUsage usage)
    {
        using var e = new HeadlessEngine();
        var m = Manager(e);
        // Starting from 1 rather than 0 makes the row with no palette on tell a kept index from
        // one reset to the first palette.
        m.paletteTextureIndex = 1;
        m.tog_ColorSpaces[0].IsOn = first;
        m.tog_ColorSpaces[1].IsOn = second;
        m.tog_Alpha!.IsOn = alpha;
        // The dropper is set opposite to the other two toggles, so a mix-up between it and either
        // of them fails the flag checks below.
        m.tog_Dropper!.IsOn = !alpha;
        m.tog_Draggable!.IsOn = alpha;
        m._CheckSettings();
        Assert.Equal(index, m.paletteTextureIndex);
        Assert.Equal(usage, m.gradientType);
        Assert.Equal(alpha, m.hasAlpha);
        Assert.Equal(!alpha, m.hasPickerRect);
        Assert.Equal(alpha, m.isDraggable);
    }

    /// <summary>
    /// The reference keeps the screen's proportions with a fixed width for each orientation.
    /// Landscape 1280 × 800 takes width 1920 and height 1920 × 800 / 1280 = 1200; portrait 600 ×
    /// 900 takes width 1080 and height 1080 × 900 / 600 = 1620.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1920, 1200)]
    [InlineData(600, 900, 1080, 1620)]
    public void Wake_SetsTheCanvasReference_ByTheScreensLongSide(int w, int h, float rx, float ry)
    {
        using var e = new HeadlessEngine(1f / 60f, w, h);
        var m = Manager(e);
        Assert.Equal(new Vector2(rx, ry), m.m_MainCanvasScaler!.ReferenceResolution);
    }

    [Fact]
    public void ShowColorPicker_OpensTheLivePanel_Placed_WithTheChosenPalette_AndHidesTheButtons_UntilEscape()
    {
        using var e = new HeadlessEngine();
        var m = Manager(e);
        // The toggles have to be set before the button is pressed, because the picker is opened
        // with the settings of that moment.
        m.tog_ColorSpaces[1].IsOn = true;
        m.tog_Draggable!.IsOn = true;
        m.tog_Dropper!.IsOn = false;
        m.btn_Pickers[1].Press();
        e.Frames(3);
        var p = m.picker!;
        Assert.NotNull(p);
        Assert.Same(ColorPickerDemoScenes.BandPalette, p.colorSpaceTex);
        Assert.Equal(new Vector2(0, -900), p.pallettePanelGO!.AnchoredPosition);
        Assert.Equal(new Vector2(0, 420), p.rectPicker!.AnchoredPosition);
        // The dropper toggle was off, so its rectangle is placed but stays inactive.
        Assert.False(p.rectPicker.ActiveSelf);
        Assert.True(p.isDraggable);
        Assert.NotNull(p.SceneObject.GetComponent<DDraggableUI>());
        Assert.Equal(new Vector2(1280, 1280), p.canvas!.ReferenceResolution);
        Assert.All(m.btn_Pickers, b => Assert.False(b.ActiveSelf));

        Log.Clear();
        Key(e, KeyCode.Escape);
        Assert.True(Log.Contains("Pressed Escape to close picker."));
        Assert.All(m.btn_Pickers, b => Assert.True(b.ActiveSelf));
        Key(e, KeyCode.Escape); // again while it is going: closed once more, harmlessly
        e.Frames(12); // the panel goes 0.1 s after closing
        Assert.True(p.IsDestroyed);
        // The log was last cleared before the first Escape, so this covers both closes and the
        // panel's removal: none of them may log a warning or an error.
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
        Log.Clear();
        Key(e, KeyCode.Escape); // no picker: nothing to close
        Assert.False(Log.Contains("Pressed Escape"));
    }

    [Fact]
    public void APick_TintsTheTextFaceAndBothCubes()
    {
        using var e = new HeadlessEngine();
        var m = Manager(e);
        m.btn_Pickers[0].Press();
        e.Frames(3);
        Click(e, PalettePoint(m.picker!, 0.6f, 0.9f));
        var c = m.picker!.CurrentColor;
        // This guards the comparisons below: the click must really have reached the blue part of
        // the palette, not left some start colour that the materials might share.
        Assert.True(c.B > 0.5f && c.G < 0.5f, $"picked {c}"); // a blue-violet of the hue palette
        Assert.Equal(c, m.text!.RenderParameter.Materials[0]!.Color);
        Assert.Equal(c, m.cubeRenderer1!.SharedMaterial!.Color);
        Assert.Equal(c, m.cubeRenderer2!.SharedMaterial!.Color);
        Assert.NotEqual(c, m.text.RenderParameter.Materials[1]!.Color); // only the face takes it
    }

    /// <summary>
    /// Calls the handler directly. A null texture leaves the field null and logs nothing; the
    /// unequal sides of the second one show that width is logged before height.
    /// </summary>
    [Fact]
    public void PickedSampleTexture_IsKeptAndLogged()
    {
        using var e = new HeadlessEngine();
        var m = Manager(e);
        Log.Clear();
        m._OnPickedSampleTexture(null);
        Assert.Null(m.texture2d);
        Assert.Empty(Log.Recent());
        var t = new Texture2D(24, 16);
        m._OnPickedSampleTexture(t);
        Assert.Same(t, m.texture2d);
        Assert.True(Log.Contains("(PRV Demo) texture2d size: 24 x 16"));
    }

    // The cube's centre on the screen, and a point well off it.
    static (Vector2 On, Vector2 Off) CubePoints(AppManager_PRV m)
    {
        // The depth in p.Z is dropped. The second point keeps the cube's x and goes to y = 30,
        // near the bottom edge, as pointer y counts upwards.
        var p = Camera.Main!.WorldToScreenPoint(m.cubeRenderer1!.Transform.Position);
        return (new Vector2(p.X, p.Y), new Vector2(p.X, 30));
    }

    [Fact]
    public void CubeToggle_FlipsOnlyOnAReleaseOverTheCubeItWasPressedOn()
    {
        using var e = new HeadlessEngine();
        var m = Manager(e);
        var toggle = m.cubeRenderer1!.SceneObject.GetComponent<ColorPickerDemo2>()!.toggle!;
        // The points are taken once and reused, which holds only while neither the cube nor the
        // camera moves.
        var (on, off) = CubePoints(m);
        Click(e, on);
        Assert.True(toggle.IsOn);
        Click(e, on);
        Assert.False(toggle.IsOn);
        // pressed on the cube, released off it
        e.Input.MoveTo(on).Press(); e.Frames(1);
        // The move gets a frame of its own, so the pointer is already off the cube when the
        // release comes. The toggle was left off above, so a wrong flip would show as on.
        e.Input.MoveTo(off); e.Frames(1);
        e.Input.Release(); e.Frames(1);
        Assert.False(toggle.IsOn);
        // pressed off the cube, released on it
        e.Input.MoveTo(off).Press(); e.Frames(1);
        e.Input.MoveTo(on); e.Frames(1);
        e.Input.Release(); e.Frames(1);
        Assert.False(toggle.IsOn);
        // no toggle linked: a click does nothing
        m.cubeRenderer1.SceneObject.GetComponent<ColorPickerDemo2>()!.toggle = null;
        Click(e, on);
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// The object is inactive while the component is added and its fields are set, because the
    /// picker is made on enabling. Activating it last lets that step see these values, and Made can
    /// be read as soon as this returns.
    /// </summary>
    static MultipleColorPickersTest PickersTest(int index, int width, Texture2D[] textures)
    {
        var o = new SceneObject("test");
        o.SetActive(false);
        var t = o.AddComponent<MultipleColorPickersTest>();
        t.textures = textures;
        t.colorSpaceTextureIndex = index;
        t.panelWidth = width;
        t.gradientBarUsage = Prisvel.GradientBarUsage.AlphaGradient;
        t.hasDropper = true;
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Three textures allow the indexes 0 to 2, so -3 becomes 0, 1 stays and 9 becomes 2. The
    /// textures are compared by reference.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    public void PickersTest_PaletteIndex_IsClampedToTheTextures(int index, int expected)
    {
        using var e = new HeadlessEngine();
        ColorPickerDemoScenes.RegisterTemplates();
        Texture2D[] textures = [new Texture2D(8, 8), new Texture2D(16, 8), new Texture2D(8, 16)];
        var t = PickersTest(index, -1, textures);
        Assert.Same(textures[expected], t.Made!.colorSpaceTex);
        Assert.True(t.Made.hasPickerRect);
        Assert.True(t.Made.hasAlpha);
        Assert.True(t.Made.isDraggable);
    }

    [Fact]
    public void PickersTest_Width_FillRateBelowZero_ElseConstant_LaidOutAFrameLater_AndScaled_ANewPickerEachEnable()
    {
        using var e = new HeadlessEngine();
        ColorPickerDemoScenes.RegisterTemplates();
        var fill = PickersTest(0, -1, ColorPickerDemoScenes.Palettes).Made!;
        Assert.Equal(Prisvel.PanelWidthMatchMode.FillRate, fill.panelWidthMatchMode);
        Assert.Equal(0.9f, fill.panelWidthFillRate);
        Assert.Equal(new Vector2(0.8f), fill.containerT!.LocalScale);
        // Right after enabling, the panel still has its template width, so the width can only be
        // checked once frames have run.
        Assert.Equal(EditorScene.PickerPanelSize.X, fill.pallettePanelT!.SizeDelta.X); // laid out later, not at once
        e.Frames(3);
        Assert.Equal(fill.containerT.Size.X * 0.9f, fill.pallettePanelT!.SizeDelta.X, 2);

        var t = PickersTest(0, 300, ColorPickerDemoScenes.Palettes);
        var constant = t.Made!;
        Assert.Equal(Prisvel.PanelWidthMatchMode.Constant, constant.panelWidthMatchMode);
        e.Frames(3);
        Assert.Equal(300, constant.pallettePanelT!.SizeDelta.X);

        t.SceneObject.SetActive(false);
        t.SceneObject.SetActive(true);
        Assert.NotSame(constant, t.Made);
        // Disabling does not remove the picker already made: the fill-rate one, the constant one
        // and the one from the second enable all exist.
        Assert.Equal(3, SceneObject.FindObjectsOfType<Prisvel>().Length);
    }

    /// <summary>
    /// With an empty array the index 2 has nothing to choose from, so it must neither throw nor
    /// replace the template's palette.
    /// </summary>
    [Fact]
    public void PickersTest_WithoutTextures_KeepsThePanelsOwnPalette()
    {
        using var e = new HeadlessEngine();
        ColorPickerDemoScenes.RegisterTemplates();
        var p = PickersTest(2, -1, []).Made!;
        Assert.Same(EditorScene.PaletteTexture, p.colorSpaceTex);
    }

    [Fact]
    public void SimpleExample_PickColoursTheBackground_EscapeCloses_SpaceMakesOneOnlyOnceTheOldIsGone()
    {
        using var e = new HeadlessEngine();
        ColorPickerDemoScenes.BuildSimple();
        e.Frames(3);
        var ex = SceneObject.FindObjectOfType<VerySimpleExample>()!;
        var first = ex.picker!;
        Click(e, PalettePoint(first, 0.3f, 0.9f));
        Assert.Equal(first.CurrentColor, Camera.Main!.BackgroundColor);
        // Without this, the equality above could also hold for a pick that changed nothing.
        Assert.NotEqual(DemoScenes.Background, Camera.Main.BackgroundColor);

        Log.Clear();
        Key(e, KeyCode.Escape);
        Assert.True(Log.Contains("[ESCAPE] pressed, close the color picker. Press SPACE to create color picker."));
        Assert.True(first.IsClosing);
        Key(e, KeyCode.Space); // the old panel is still there for 0.1 s
        // A closing picker still counts as present, so Space is ignored without a log line until
        // the panel is destroyed.
        Assert.Same(first, ex.picker);
        Assert.False(Log.Contains("[SPACE]"));
        e.Frames(12);
        Assert.True(first.IsDestroyed);
        Key(e, KeyCode.Space);
        Assert.True(Log.Contains("[SPACE] pressed, create a new color picker."));
        Assert.NotSame(first, ex.picker);
        Assert.False(ex.picker!.IsDestroyed);
        Key(e, KeyCode.Space); // a picker exists: Space makes no second one
        Assert.Single(SceneObject.FindObjectsOfType<Prisvel>());
    }
}
