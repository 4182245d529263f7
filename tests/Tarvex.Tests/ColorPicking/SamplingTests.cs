/*
 * Drives a colour picker panel through simulated presses, drags and releases, and checks the
 * colour, the hit element and the static active picker after each. PanelKit supplies the engine,
 * the panel as P and the conversion from palette fractions to screen points. A press claims the
 * picker and a release gives it up, so tests release before starting an unrelated press. The later
 * tests cover the screen square, which one call arms and a second call confirms after enough
 * frames, and the saving of its sample to disk.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.ColorPicking;

/// <summary>Pointer picking on the palette, the shade bar and the swatches; the screen square.</summary>
[Collection("Statics")]
public class SamplingTests
{
    [Fact]
    public void PaletteDraggedOffItsRightEdge_KeepsPickingTheRightColumn()
    {
        using var k = new PanelKit();
        k.Press(k.Palette(0.5f, 0.5f));
        var tex = k.P.colorSpaceTex!;
        // Fraction 0.5 of the 256-pixel palette is pixel 128. The tolerance of 2/255 allows for
        // landing on a neighbouring pixel.
        var mid = tex.GetPixel(128, 128);
        Assert.True(Math.Abs(k.P.CurrentColor.G - mid.G) < 2 / 255f);
        // 1.4 is beyond the right edge, so x is held at the last column, 255, while y still
        // follows the pointer: 0.75 * 256 = row 192.
        k.MoveTo(k.Palette(1.4f, 0.75f));
        var edge = tex.GetPixel(255, 192);
        Assert.True(Math.Abs(k.P.CurrentColor.R - edge.R) + Math.Abs(k.P.CurrentColor.G - edge.G) + Math.Abs(k.P.CurrentColor.B - edge.B) < 4 / 255f, $"{k.P.CurrentColor} vs {edge}");
        Assert.Same(k.P.colorSpace, k.P.CurrentHit);
        Assert.Same(k.P, Prisvel.currentActivePicker);
        k.Release();
        Assert.Null(Prisvel.currentActivePicker);
        Assert.Null(k.P.CurrentHit);
    }

    /// <summary>
    /// Builds a palette whose corners are fully transparent. The opaque disc has a squared radius
    /// of 0.8 * (n/2)², so for n = 64 it reaches about 28.6 of the 32 pixels to the side. Red rises
    /// with x and blue is 1 inside the disc, which lets a test read the cursor's position from the
    /// colour.
    /// </summary>
    static Texture2D Disc(int n)
    {
        var t = new Texture2D(n, n, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                t.SetPixel(x, y, dx * dx + dy * dy < n * n / 4f * 0.8f ? new Color(x / (float)n, 0, 1, 1) : new Color(0, 0, 0, 0));
            }
        t.Apply(false);
        return t;
    }

    [Fact]
    public void TransparentCorner_BlocksOrWalks()
    {
        using var k = new PanelKit();
        k.P.ChangePaletteColorTexture(Disc(64));
        k.Press(k.Palette(0.5f, 0.5f));
        k.Release();
        var centre = k.P.CurrentColor;
        // 0.02 * 64 is about pixel 1 on both axes, well outside the disc.
        k.Press(k.Palette(0.02f, 0.02f));
        Assert.Equal(centre, k.P.CurrentColor); // the cursor moved, the colour stayed
        k.Release();

        k.P.blockByInvisiblePixel = true;
        // Pressing the centre again gives the walk a known starting point, since the previous
        // press left the cursor in the corner.
        k.Press(k.Palette(0.5f, 0.5f));
        k.Release();
        var start = UIWorld.Position(k.P.colorCursor!);
        k.Press(k.Palette(0.02f, 0.98f));
        var after = UIWorld.Position(k.P.colorCursor!);
        float moved = Vector2.Distance(start, after);
        // A diagonal step is about 1.41 pixels, so 32 of them cover about 45, under the limit of
        // 48. The lower bound proves the cursor moved at all.
        Assert.InRange(moved, 1, 32 * 1.5f); // at most 32 steps of one pixel (diagonal ones included)
        Assert.True(after.X < start.X && after.Y > start.Y, "towards the press");
        // Transparent pixels have blue 0, so blue near 1 means the cursor stopped on the disc;
        // lower red means it went left.
        Assert.True(k.P.CurrentColor.B > 0.99f && k.P.CurrentColor.R < centre.R, "the colour follows the cursor");
        k.Release();
    }

    [Fact]
    public void ShadeBar_ShadesTheBaseColour_AndKeepsIt_SwatchThenPalette()
    {
        using var k = new PanelKit();
        k.P.SetColor(new Color(1, 0.5f, 0, 1));
        var baseColor = k.P.BaseColor; // (1, 0.5, 0) through the 8-bit fields
        // 0.5 becomes 127/255 or 128/255 in an 8-bit field; both round to 0.50 at two decimals.
        Assert.Equal(0.5f, baseColor.G, 2);
        // The press below aims at 128.5/256, the middle of row 128, so small rounding cannot move
        // it to a neighbouring row.
        var bar = k.P.gradientBar!.GetScreenRect();
        // Row 128 of the ramp has red 128/255.
        float y = bar.Y + (128.5f / 256f) * bar.Height;
        k.Press(new Vector2(bar.Center.X, y));
        float v = 128 / 255f;
        Assert.Equal(v, k.P.CurrentColor.R, 2);
        Assert.Equal(v * 0.5f, k.P.CurrentColor.G, 2);
        Assert.Equal(0, k.P.CurrentColor.B, 2);
        // The base must survive shading, otherwise another press on the bar would shade a colour
        // that is already darkened.
        Assert.Equal(baseColor, k.P.BaseColor);
        k.Release();

        var sw = k.P.presetColorComponent!.presetColorImages[5];
        k.Press(sw.GetScreenRect().Center);
        // Alpha is taken from the swatch on both sides, so only red, green and blue are compared.
        Assert.Equal(sw.Color, k.P.CurrentColor with { A = sw.Color.A });
        // No release comes before this move: a press that began on a swatch may pass to the
        // palette, whereas a palette drag keeps its hit outside the edge.
        k.MoveTo(k.Palette(0.5f, 0.5f));
        Assert.Same(k.P.colorSpace, k.P.CurrentHit);
        k.Release();
    }

    [Fact]
    public void AlphaBar_SetsAlpha_AndAnEditedFieldStopsPicking()
    {
        using var k = new PanelKit();
        k.P.SetGradientBar(Prisvel.GradientBarUsage.AlphaGradient);
        var bar = k.P.gradientBar!.GetScreenRect();
        k.Press(new Vector2(bar.Center.X, bar.Y + 0.25f * bar.Height));
        Assert.InRange(k.P.CurrentColor.A, 0.2f, 0.3f);
        k.Release();
        k.Press(k.Palette(0.1f, 0.9f));
        var before = k.P.CurrentColor;
        // The hex field becomes selected while the press is still held. The move would otherwise
        // pick a different column, so an unchanged colour shows that editing suspends picking.
        UIRoot.Selected = k.P.labelHexCode!.m_InputField;
        k.MoveTo(k.Palette(0.6f, 0.9f));
        Assert.Equal(before, k.P.CurrentColor);
        k.Release();
    }

    [Fact]
    public void SecondPanel_WorksOnceTheFirstReleases()
    {
        using var k = new PanelKit();
        var q = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
        q.Setup(null);
        q.SetPanelPosition(-700, -900);
        k.Engine.Frames(2);
        k.Press(k.Palette(0.5f, 0.5f));
        Assert.Same(k.P, Prisvel.currentActivePicker);
        k.Release();
        var r = q.colorSpace!.GetScreenRect();
        // Five pixels in from the left and from the high-Y side, a corner where the palette is
        // strongly red.
        k.Press(new Vector2(r.X + 5, r.Y + r.Height - 5));
        Assert.Same(q, Prisvel.currentActivePicker);
        Assert.True(q.CurrentColor.R > 0.9f && q.CurrentColor.G < 0.2f, $"{q.CurrentColor}");
        k.Release();
    }

    /// <summary>
    /// Pairs of distance and expected side. Going from 100 to 101 lifts the side from 52 to 56, a
    /// whole step of four, while the nearest and farthest rows give 1 and 256.
    /// </summary>
    public static TheoryData<int, int> Handles => new() { { 100, 52 }, { 101, 56 }, { 30, 4 }, { 20, 1 }, { 400, 256 } };

    [Theory, MemberData(nameof(Handles))]
    public void SizeHandle_DistanceToSide(int distance, int side)
    {
        using var e = new HeadlessEngine();
        var go = new SceneObject("rect");
        go.SetActive(false);
        var c = go.AddComponent<PickerRectComponent>();
        Assert.Equal(side, c.SideForDistance(distance));
    }

    [Fact]
    public void SquareSize_IsCappedByTheScreen_AndArmingThenConfirmingEarlyReadsNothing()
    {
        // The inner block disposes the tall panel's engine before the next one is created. On a
        // 1080 by 1920 screen the shorter side limits the square, so 5000 becomes 1080.
        using (var tall = new PanelKit(1080, 1920))
        {
            tall.P.SetPickerRectSize(5000, 0);
            Assert.Equal(1080, tall.P.pickRectSize);
        }
        using var k = new PanelKit();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A plain red background makes the colour read from the screen predictable.
        cam.BackgroundColor = new Color(1, 0, 0, 1);
        k.Engine.Frames(1);
        k.P.ReadColorFromRectPicker();
        Assert.True(k.P.IsRectPicking);
        Assert.True(TivHitScreen.ColorPicker);
        Assert.False(k.P.pallettePanelGO!.ActiveSelf);
        k.Engine.Frames(10);
        // Ten frames after arming is too soon: this call must leave the square armed and read no
        // texture.
        k.P.ReadColorFromRectPicker();
        k.Engine.Frames(3);
        Assert.True(k.P.IsRectPicking);
        Assert.Null(k.P.readTex);
        // With 43 frames gone since arming, the next call is accepted as the confirmation.
        k.Engine.Frames(30);
        Color? picked = null;
        k.P.AddOnPickedSampleTextureCallback((t, c) => picked = c);
        k.P.ReadColorFromRectPicker();
        k.Engine.Frames(3);
        Assert.False(k.P.IsRectPicking);
        Assert.False(TivHitScreen.ColorPicker);
        Assert.Equal(new Color(1, 0, 0, 1), k.P.CurrentColor);
        Assert.Equal(new Color(1, 0, 0, 1), picked);
        // No square size was set on this panel, so the sample has a side of 128.
        Assert.Equal(128, k.P.readTex!.Width);
        Assert.True(k.P.btn_Save!.Parent!.ActiveSelf);
        // The name joins the time as year to second, the colour as lowercase RGBA hex and the
        // extension; opaque red gives ff0000ff.
        Assert.Equal("ColorSample_20240131235959_ff0000ff.jpg", Prisvel.SampleName(new DateTime(2024, 1, 31, 23, 59, 59), k.P.CurrentColor, Prisvel.SaveFileFormat.JPG));
        Assert.EndsWith(".png", Prisvel.SampleName(DateTime.Now, k.P.CurrentColor, Prisvel.SaveFileFormat.PNG));
    }

    [Fact]
    public void Cancel_NeverShowsSave_AndSavingWritesJpgPngOrNothing()
    {
        using var k = new PanelKit();
        k.P.ReadColorFromRectPicker();
        k.Engine.Frames(40);
        k.P.CancelReadColorFromRectPicker();
        k.Engine.Frames(3);
        Assert.False(k.P.IsRectPicking);
        Assert.False(k.P.btn_Save!.Parent!.ActiveSelf);
        Assert.Null(k.P.readTex);

        // A frozen clock gives both JPG saves the same name, which forces the clash that yields
        // the _1 suffix.
        Prisvel.Now = () => new DateTime(2024, 1, 31, 23, 59, 59);
        try
        {
            k.P.readTex = new Texture2D(4, 4);
            foreach (var (format, ext) in new[] { (Prisvel.SaveFileFormat.JPG, ".jpg"), (Prisvel.SaveFileFormat.JPG, ".jpg"), (Prisvel.SaveFileFormat.PNG, ".png") })
            {
                k.P.saveFileFormat = format;
                k.P.SaveCurrentColorSample();
                // Each save must end before the next starts, so that the first name is already
                // taken. The loop sleeps and steps a frame up to 200 times, so a stuck save fails
                // the assertion below instead of hanging.
                for (int i = 0; i < 200 && !k.P.LastSave!.IsCompleted; i++) { Thread.Sleep(5); k.Engine.Frames(1); }
                Assert.True(k.P.LastSave!.IsCompletedSuccessfully);
            }
            // NONE must add no file, which the count of 3 below confirms. That count also needs a
            // sample folder that was empty at the start.
            k.P.saveFileFormat = Prisvel.SaveFileFormat.NONE;
            k.P.SaveCurrentColorSample();
        }
        finally { Prisvel.Now = () => DateTime.Now; }
        var dir = Path.Combine(AppPaths.DataFolder, "ColorSamples");
        var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(3, names.Length);
        Assert.Contains(names, n => n!.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(names, n => n!.EndsWith("_1.jpg", StringComparison.Ordinal)); // a taken name is not overwritten
        // An unknown folder number gives an empty path. With the last argument true, the path ends
        // in the bare name without an extension.
        Assert.Equal("", Prisvel.ImagePath(7, "x", "y", Prisvel.SaveFileFormat.PNG, false));
        Assert.EndsWith(Path.Combine("x", "y"), Prisvel.ImagePath(1, "x", "y", Prisvel.SaveFileFormat.PNG, true));
        Assert.StartsWith(AppPaths.CacheFolder, Prisvel.ImagePath(1, "x", "y", Prisvel.SaveFileFormat.JPG, false));
        Assert.Equal(AppPaths.PackagedAssetsFolder, Prisvel.ImageFolder(2));
    }
}
