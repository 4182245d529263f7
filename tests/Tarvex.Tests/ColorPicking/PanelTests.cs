/*
 * Checks one picker panel in a headless engine: how labels, sliders, hex field and current colour
 * follow each other, and what closing does. PanelKit builds the engine, the SelectionManager and
 * the panel in the order they need and offers small input steps, so a test can act, step frames
 * and compare. The other colour-picker tests in this namespace use the same kit. A panel leans on
 * static state such as Prisvel.Templates, MainGui and Preferences, so these classes share the
 * "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.ColorPicking;

/// <summary>An engine with a mode record and one set-up panel of the editor's template.</summary>
sealed class PanelKit : IDisposable
{
    public readonly HeadlessEngine Engine;
    public readonly Prisvel P;
    /// <summary>
    /// Holds previousColorcounter, the index of the slot that the next recent colour goes to.
    /// </summary>
    public readonly SelectionManager Modes;

    /// <summary>
    /// Pass false for setup when a test needs its own Setup call or has to store preferences before
    /// it, since a panel accepts Setup once.
    /// </summary>
    public PanelKit(int width = 1280, int height = 800, bool setup = true)
    {
        // At 60 frames a second, 6 frames make a tenth of a second; the frame counts in the tests
        // rest on this.
        Engine = new HeadlessEngine(1f / 60f, width, height);
        Modes = new SceneObject("modes").AddComponent<SelectionManager>();
        // Create finds the builder by this key, so the entry has to be there first.
        Prisvel.Templates[EditorScene.ColorPickerTemplate] = EditorScene.BuildPickerPanel;
        P = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
        if (setup) P.Setup(null);
        // Two frames let the layout settle, so screen rectangles can be read straight away.
        Engine.Frames(2);
    }

    /// <summary>
    /// Maps fractions of the palette to a screen point, with (0, 0) at the lower left and (1, 1) at
    /// the upper right.
    /// </summary>
    public Vector2 Palette(float u, float v)
    {
        var r = P.colorSpace!.GetScreenRect();
        return new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
    }

    /// <summary>
    /// The button stays down until Release is called; the one frame lets the panel notice the
    /// press.
    /// </summary>
    public void Press(Vector2 at) { Engine.Input.MoveTo(at).Press(); Engine.Frames(1); }
    public void MoveTo(Vector2 at) { Engine.Input.MoveTo(at); Engine.Frames(1); }
    public void Release() { Engine.Input.Release(); Engine.Frames(1); }

    /// <summary>
    /// The order is R, G, B, A. Labels count from 0 to 255 while sliders and colours run from 0 to
    /// 1.
    /// </summary>
    public string[] Labels => [P.sliderComponent.labelR!.GetText(true), P.sliderComponent.labelG!.GetText(true), P.sliderComponent.labelB!.GetText(true), P.sliderComponent.labelA!.GetText(true)];

    public void Dispose() => Engine.Dispose();
}

/// <summary>The colour-picker panel: fields, sliders, hex, cursor, bar usages, widths and closing.</summary>
[Collection("Statics")]
public class PanelTests
{
    [Fact]
    public void AFreshPanel_ShowsItsWhiteInEveryField()
    {
        using var k = new PanelKit();
        Assert.Equal(["255", "255", "255", "255"], k.Labels);
        // Only the start is compared, because with alpha on two more digits follow.
        Assert.StartsWith("#ffffff", k.P.labelHexCode!.GetText(true).ToLowerInvariant());
        var s = k.P.sliderComponent;
        Assert.All(new[] { s.sliderR!, s.sliderG!, s.sliderB!, s.sliderA! }, sl => Assert.Equal(1f, sl.Value));
    }

    [Fact]
    public void Hex_WithAlpha_DrivesTheFields_AndCleansBadCharacters()
    {
        using var k = new PanelKit();
        var hex = k.P.labelHexCode!;
        // Hex 80 is 128, so the alpha label reads 128.
        hex.SetText("#FF000080");
        Assert.Equal(["255", "0", "0", "128"], k.Labels);
        Assert.Equal("#ff000080", hex.GetText(true));
        // Nine characters are the # sign and eight digits.
        Assert.Equal(9, hex.m_InputField!.CharacterLimit);
        var before = k.P.CurrentColor;
        // The two z characters are dropped, which leaves six digits.
        hex.SetText("#zzff00ff");
        Assert.Equal("#ff00ff", hex.GetText(true));
        Assert.Equal(before, k.P.CurrentColor); // six digits change nothing with alpha
        // Five and seven digits are no complete code, as when someone is still typing, and must
        // leave the colour alone.
        foreach (var partial in new[] { "#12345", "#1234567" })
        {
            hex.SetText(partial);
            Assert.Equal(before, k.P.CurrentColor);
        }
        hex.SetText("#ff8000ff");
        Assert.Equal(["255", "128", "0", "255"], k.Labels);
        // Ignored while the pointer is held.
        k.Engine.Input.MoveTo(5, 5).Press();
        // The press has to be seen by a frame before the text is set; the red label then stays at
        // 255, where the new code would have made it 0.
        k.Engine.Frames(1);
        hex.SetText("#0000ffff");
        Assert.Equal("255", k.Labels[0]);
        k.Release();
    }

    [Fact]
    public void Hex_WithoutAlpha_SixDigitsSetTheColour_OutRoundsHalfToEven()
    {
        using var k = new PanelKit();
        // Without alpha a code is complete at six digits, so the text that changed nothing in the
        // test above now sets the colour, with alpha 1.
        k.P.SetGradientBar(Prisvel.GradientBarUsage.ColorGradient_NoAlpha);
        k.P.labelHexCode!.SetText("#zzff00ff");
        Assert.Equal("#ff00ff", k.P.labelHexCode.GetText(true));
        Assert.Equal(new Color(1, 0, 1, 1), k.P.CurrentColor);
        // 0.5 × 255 = 127.5 rounds to 128 (even), 1.5/255 × 255 = 1.5 rounds to 2, 2.5 to 2.
        Assert.Equal("#800202", k.P.HexCode(new Color(0.5f, 1.5f / 255, 2.5f / 255, 1)));
    }

    [Fact]
    public void Slider_AtHalf_Shows127_AlphaFieldShowsDecimal_CursorShade()
    {
        using var k = new PanelKit();
        var s = k.P.sliderComponent;
        var reported = new List<Color>();
        k.P.SetOnColorChangeCallback(reported.Add);
        // 0.5 × 255 = 127.5 is cut to 127, and the colour is taken from that whole number, so R
        // ends at 127 / 255, about 0.498, and not at 0.5.
        s.sliderR!.Value = 0.5f;
        Assert.Equal("127", k.Labels[0]);
        Assert.Equal(127 / 255f, k.P.CurrentColor.R, 5);
        Assert.Equal(k.P.CurrentColor, reported[^1]);
        // Alpha set by code keeps its fraction: the label shows 127.5 and the colour holds exactly
        // 0.5.
        k.P.SetAlpha(0.5f);
        Assert.Equal("127.5", k.Labels[3]);
        Assert.Equal(0.5f, k.P.CurrentColor.A);
        // The cursor has to stand out from the colour beneath it. Raising red alone from 0.5 to
        // 0.6 is enough to turn it from white to black.
        k.P.SetColor(new Color(0.6f, 0.5f, 0.5f, 1));
        Assert.Equal(Color.Black, k.P.colorCursor!.Color);
        k.P.SetColor(new Color(0.5f, 0.5f, 0.5f, 1));
        Assert.Equal(Color.White, k.P.colorCursor.Color);
    }

    [Fact]
    public void SetColor_BelowTheThreshold_ChangesNoLabel_ButTintsTheBar()
    {
        using var k = new PanelKit();
        k.P.SetColor(new Color(0.2f, 0.4f, 0.6f, 1));
        var c = k.P.CurrentColor;
        var labels = k.Labels;
        int calls = 0;
        k.P.SetOnColorChangeCallback(_ => calls++);
        // Painted black first, so the tint found below must come from the next SetColor.
        k.P.gradientBar!.Color = Color.Black;
        // A step of 0.000001 lies below the change threshold: labels and callback stay quiet, yet
        // the bar takes the exact colour.
        k.P.SetColor(c with { R = c.R + 1e-6f });
        Assert.Equal(labels, k.Labels);
        Assert.Equal(0, calls);
        Assert.Equal(new Color(c.R + 1e-6f, c.G, c.B, 1), k.P.gradientBar.Color);
    }

    [Fact]
    public void ProgrammaticSliderAssignment_ThatChangesNothing_DoesNotSwallowTheNextMove()
    {
        using var k = new PanelKit();
        k.P.SetColor(new Color(1, 0, 0, 1));
        // R was already 1 from the label path: the quiet assignment changed nothing. The user's next move must count.
        k.P.sliderComponent.sliderR!.Value = 0.5f;
        // Had the move been swallowed, the label would still read 255.
        Assert.Equal("127", k.Labels[0]);
        Assert.Equal(127 / 255f, k.P.CurrentColor.R, 5);
    }

    /// <summary>
    /// The columns are the usage, then whether alpha, colour shades and the bar itself are on.
    /// Alpha does not depend on the bar: Disable_HasAlpha hides the bar and keeps alpha.
    /// </summary>
    public static TheoryData<Prisvel.GradientBarUsage, bool, bool, bool> Usages => new()
    {
        { Prisvel.GradientBarUsage.Disable, false, false, false },
        { Prisvel.GradientBarUsage.AlphaGradient, true, false, true },
        { Prisvel.GradientBarUsage.ColorGradient, true, true, true },
        { Prisvel.GradientBarUsage.ColorGradient_NoAlpha, false, true, true },
        { Prisvel.GradientBarUsage.Disable_HasAlpha, true, false, false },
    };

    [Theory, MemberData(nameof(Usages))]
    public void GradientBarUsage_Table(Prisvel.GradientBarUsage usage, bool alpha, bool shade, bool bar)
    {
        // The kit's panel starts with alpha and colour shades on, so a row has to switch controls
        // off as well as leave them on.
        using var k = new PanelKit();
        k.P.SetGradientBar(usage);
        Assert.Equal(alpha, k.P.hasAlpha);
        Assert.Equal(shade, k.P.isColorGradient);
        Assert.Equal(bar, k.P.gradientBar!.ActiveSelf);
        Assert.Equal(alpha, k.P.sliderComponent.sliderA!.ActiveSelf);
    }

    [Fact]
    public void PanelWidth_Modes_ClampAndWaitAFrame_SizeField_PaletteIndex()
    {
        using var k = new PanelKit();
        float cw = k.P.containerT!.Size.X, h = k.P.pallettePanelT!.SizeDelta.Y;
        // A value as small as 1.5 is not taken as a width in units; the panel ends as wide as its
        // container. The width changes in a later frame, so it still differs right after the call.
        k.P.SetPanelWidth(1.5f);
        Assert.NotEqual(cw, k.P.pallettePanelT.SizeDelta.X);
        k.Engine.Frames(2);
        Assert.Equal(cw, k.P.pallettePanelT.SizeDelta.X, 2);
        Assert.Equal(h, k.P.pallettePanelT.SizeDelta.Y);
        // A width beyond the container is cut to the container's width as a whole number, while
        // 300 below fits and is used as given.
        k.P.SetPanelWidth(100000);
        k.Engine.Frames(2);
        Assert.Equal((int)k.P.containerT.Size.X, k.P.pallettePanelT.SizeDelta.X);
        k.P.SetPanelWidth(300);
        k.Engine.Frames(2);
        Assert.Equal(300, k.P.pallettePanelT.SizeDelta.X);

        var field = k.P.pickRectSizeInputField!;
        // Text that is no number counts as the smallest size, 1. A number below 1 is raised to 1
        // too, and the field is rewritten to show it.
        field.Text = "abc";
        k.P.OnPickerSizeInputFieldChange(field);
        Assert.Equal(1, k.P.pickRectSize);
        field.Text = "-5";
        k.P.OnPickerSizeInputFieldChange(field);
        Assert.Equal("1", field.Text);

        var warnings = new List<string>();
        void On(LogEntry l) { if (l.Level == LogLevel.Warning) warnings.Add(l.Message); }
        Log.Logged += On;
        // Indices past the end and below zero log a warning instead of throwing. The handler is
        // removed in finally because Log is static and would keep calling it in later tests.
        try { k.P.ChangePaletteColorTexture(3); k.P.ChangePaletteAlphaGradientTexture(-1); }
        finally { Log.Logged -= On; }
        Assert.Equal(["Texture not found! Index: 3", "Texture not found! Index: -1"], warnings);
        var small = new Texture2D(8, 4);
        // The texture lands at index 0 of a list that was empty, and the palette takes over its
        // size of 8 by 4.
        k.P.paletteColorTextures.Add(small);
        k.P.ChangePaletteColorTexture(0);
        Assert.Same(small, k.P.colorSpaceTex);
        Assert.Equal(new Vector2(8, 4), k.P.colorSpace!.SizeDelta);
    }

    [Fact]
    public void HexToColor_AndLog2()
    {
        // The # sign is optional, six digits give alpha 1, and too few digits throw.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), Prisvel._HexToColor("#ff000080"));
        Assert.Equal(new Color(0, 1, 0, 1), Prisvel._HexToColor("00ff00"));
        Assert.Equal("Color not valid", Assert.Throws<FormatException>(() => Prisvel._HexToColor("#12")).Message);
        Assert.Equal(3, Prisvel.Log2(8), 5);
    }

    [Fact]
    public void Close_AfterAChange_WritesTheNextRecentSlot_DropsTheSample_AndGoesAfterATenthOfASecond()
    {
        using var k = new PanelKit();
        k.P.SetColor(new Color(0, 0, 1, 1));
        // Stands for a sample the panel has read; the panel owns it and has to dispose it on
        // closing. The local keeps a reference, because Close sets the property to null.
        k.P.readTex = new Texture2D(4, 4);
        var sample = k.P.readTex;
        bool closed = false;
        // Close records the colour only while this is set, and clears it again.
        MainGui.colormodified = true;
        var swatches = k.P.presetColorComponent!.presetColorImages;
        k.P.Close();
        Assert.False(MainGui.colormodified);
        Assert.True(sample.IsDisposed);
        Assert.Null(k.P.readTex);
        Assert.Equal(new Color(0, 0, 1, 1), swatches[0].Color);
        // Slot 0 was written, so the counter moves on to 1.
        Assert.Equal(1, k.Modes.previousColorcounter);
        var canvas = k.P.canvas!;
        // Three frames are 0.05 seconds, too early for the removal; with six more it is 0.15
        // seconds, past the tenth of a second.
        k.Engine.Frames(3);
        Assert.False(k.P.IsDestroyed);
        k.Engine.Frames(6);
        Assert.True(k.P.IsDestroyed);
        Assert.DoesNotContain(canvas, UIRoot.Canvases);
        Assert.False(closed);
    }
}
