/*
 * Checks sky backgrounds, the wireframe overlay and a moved light by reading pixels from the
 * editor's window. Most tests use WindowApp.Screenshot, which runs the app for a set number of
 * frames in a named scene and returns the last picture, and compare points placed relative to the
 * image centre. The settings switch test instead keeps one LiveApp open and toggles the overlay by
 * key and mouse, comparing brightness statistics of a square around the model. That test carries
 * state from step to step, so its toggles must stay paired.
 */
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

/// <summary>Skies, custom sky pictures, the wireframe overlay and a moved light in the real editor.</summary>
[Collection("Window")]
public class ViewportAidsWindowTests
{
    static readonly (byte R, byte G, byte B) CameraColour = (41, 43, 48);

    /// <summary>
    /// The largest difference in a single channel, not the sum: (41, 43, 48) against (50, 60, 48)
    /// gives 17. The tolerances below are on this 0 to 255 scale.
    /// </summary>
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    static int Brightness((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3;

    [WindowFact]
    public void Entry3_DrawsAGradientSky_TopAndBottomUnlikeTheCameraColourAndEachOther()
    {
        var img = WindowApp.Screenshot("editor-sky3", frames: 40);
        int x = img.Width / 2 + 330;
        var top = img.At(x, 300);
        var bottom = img.At(x, img.Height - 100);
        Assert.True(Diff(top, CameraColour) > 12, $"top {top}");
        Assert.True(Diff(bottom, CameraColour) > 12, $"bottom {bottom}");
        Assert.True(Diff(top, bottom) > 12, $"top {top} bottom {bottom}");
    }

    [WindowFact]
    public void ImportedRedPicture_TurnsTheBackgroundRed_TheModelStaysAsItWas()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tarvex-sky-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "Red.png");
        var px = new byte[64 * 32 * 4];
        // Four bytes per pixel in RGBA order: red and alpha are set to 255, while green and blue
        // keep the array's zeros.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
        File.WriteAllBytes(png, ImageCodec.EncodePng(px, 64, 32));
        ImageResult img, plain;
        try
        {
            // The app is started as a child process and inherits this variable. Screenshot returns
            // only after the app has exited, so the folder can be deleted in the finally block.
            Environment.SetEnvironmentVariable("TARVEX_PROBE_PICTURE", png);
            img = WindowApp.Screenshot("editor-sky-picture", frames: 240);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TARVEX_PROBE_PICTURE", null);
            Directory.Delete(dir, true);
        }
        // Must run after the variable is cleared, so that it shows the model without the picture.
        // Both runs use 240 frames, which keeps the two model centres comparable.
        plain = WindowApp.Screenshot(null, frames: 240);
        int cx = img.Width / 2, cy = img.Height / 2;
        foreach (var (x, y) in new[] { (cx + 330, 300), (cx + 330, img.Height - 100), (cx - 300, cy) })
        {
            var p = img.At(x, y);
            Assert.True(p.R > p.G + 20 && p.R > p.B + 20, $"background at {x},{y} is {p}");
        }
        Assert.True(Diff(img.At(cx, cy), plain.At(cx, cy)) <= 6, $"model centre {img.At(cx, cy)} was {plain.At(cx, cy)}");
    }

    [WindowFact]
    public void WireframeView_OnAQuad_ShowsTheWiresAlongItsSidesAndDiagonal_AndTheSurfaceInsideBothTriangles()
    {
        var img = WindowApp.Screenshot("editor-wire-quad", frames: 40);
        int cx = img.Width / 2, cy = img.Height / 2;
        int row = cy + 60;
        int x0 = -1, x1 = -1;
        // Scans outwards from near the centre to the first pixel darker than 100 on either side;
        // -1 means none was found. This only locates the sides, since a pixel of CameraColour,
        // with brightness 44, would also stop the scan.
        for (int x = cx - 40; x > 0; x--) if (Brightness(img.At(x, row)) < 100) { x0 = x; break; }
        for (int x = cx + 100; x < img.Width; x++) if (Brightness(img.At(x, row)) < 100) { x1 = x; break; }
        Assert.True(x0 > 0 && x1 > 0, "quad sides not found");
        // Stricter than the scan: below 32, so a background of brightness 44 beside the quad does
        // not count as a wire. Near and NearV allow three pixels either way for rounding and line
        // position.
        static bool Wire((byte R, byte G, byte B) p) => Brightness(p) < 32;
        bool Near(int x, int y) { for (int d = -3; d <= 3; d++) if (Wire(img.At(x + d, y))) return true; return false; }
        bool NearV(int x, int y) { for (int d = -3; d <= 3; d++) if (Wire(img.At(x, y + d))) return true; return false; }
        Assert.True(Near(x0, row), $"no wire on the left side near {x0}");
        Assert.True(Near(x1, row), $"no wire on the right side near {x1}");
        Assert.True(Near(cx, cy) || NearV(cx, cy), "no wire on the diagonal");
        // A quarter of the width found: sides at 440 and 840 give h = 100, so with the centre at
        // (640, 400) the samples are (540, 300) and (740, 500).
        int h = (x1 - x0) / 4;
        Assert.True(Brightness(img.At(cx - h, cy - h)) > 120, $"upper triangle centre {img.At(cx - h, cy - h)}");
        Assert.True(Brightness(img.At(cx + h, cy + h)) > 120, $"lower triangle centre {img.At(cx + h, cy + h)}");
    }

    [WindowFact]
    public void GreenLight_MovedBesideTheModel_LightsItGreen_AndAfterTenSecondsItIsOffAgain()
    {
        // Three separate runs of the app. The idle and settled pictures use the same number of
        // frames, so their pixels can be compared within a tolerance of 3.
        var moved = WindowApp.Screenshot("editor-light-moved", frames: 40);
        var idle = WindowApp.Screenshot("editor-light-idle", frames: 90);
        var settled = WindowApp.Screenshot("editor-light-settled", frames: 90);
        int cx = moved.Width / 2, cy = moved.Height / 2;
        var points = new[] { (cx + 100, cy + 100), (cx + 70, cy + 130), (cx + 130, cy + 60) };
        foreach (var (x, y) in points)
        {
            var p = moved.At(x, y);
            Assert.True(p.G > p.R + 15 && p.G > p.B + 15, $"lit pixel at {x},{y} is {p}");
            Assert.True(Diff(settled.At(x, y), idle.At(x, y)) <= 3, $"settled {settled.At(x, y)} idle {idle.At(x, y)} at {x},{y}");
        }
    }

    /// <summary>
    /// Samples every second pixel with both edges included: half = 60 gives 61 × 61 = 3721 samples.
    /// </summary>
    static double MeanBrightness(ImageResult img, int cx, int cy, int half)
    {
        double sum = 0; int n = 0;
        for (int y = cy - half; y <= cy + half; y += 2)
            for (int x = cx - half; x <= cx + half; x += 2) { sum += Brightness(img.At(x, y)); n++; }
        return sum / n;
    }

    // Share of pixels far darker than the region's typical pixel: the wires where triangles are large on screen.
    static double DarkShare(ImageResult img, int cx, int cy, int half)
    {
        var b = new List<int>();
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++) b.Add(Brightness(img.At(x, y)));
        b.Sort();
        // The limit follows the region's own level: a median of 150 counts pixels below 90. Once
        // wires fill more than half of the square, the median can itself be a wire pixel and the
        // share drops.
        int median = b[b.Count / 2];
        return b.Count(v => v < median * 0.6) / (double)b.Count;
    }

    static void Press(LiveApp app, int x, int y)
    {
        app.MoveTo(x, y);
        Thread.Sleep(250);
        app.Xdo("mousedown", "1");
        Thread.Sleep(120);
        app.Xdo("mouseup", "1");
        Thread.Sleep(1500);
    }

    // The settings' Wireframe switch (Escape opens the settings, in the right-hand panels' place) at 1280 x 800.
    static void SettingsWireframe(LiveApp app)
    {
        // Flips the switch rather than setting it, so a second call undoes the first. The closing
        // Escape brings the app back out of the settings before the caller takes its shot.
        app.Xdo("key", "--window", app.Window, "Escape");
        Thread.Sleep(1000);
        Press(app, 857, 441);
        app.Xdo("key", "--window", app.Window, "Escape");
        Thread.Sleep(1500);
    }

    [WindowDragFact]
    public void SettingsWireframeSwitch_DrawsTheEdgesOverTheShading_InSculptAndTextureMode()
    {
        using var app = new LiveApp();
        const int cx = 640, cy = 400, half = 60;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        ImageResult shot;
        double last = -1;
        while (true)
        {
            shot = app.Shot();
            double m = MeanBrightness(shot, cx, cy, half);
            // The model must be bright enough and its mean steady to within 0.5 between shots.
            // Starting last at -1 means the first shot can never pass.
            if (m > 120 && Math.Abs(m - last) < 0.5) break;
            last = m;
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle");
            Thread.Sleep(700);
        }
        double plain = MeanBrightness(shot, cx, cy, half);

        // The start-up sphere's triangles are a pixel or two across: the wires tint its shading, never hide it.
        SettingsWireframe(app);
        double wired = MeanBrightness(app.Shot(), cx, cy, half);
        // The wired mean must fall between 60 % and 96 % of the plain one: for a plain mean of
        // 180, between 108 and 172.8.
        Assert.True(wired < plain * 0.96, $"sculpt mode: the switch drew nothing ({plain:0} → {wired:0})");
        Assert.True(wired > plain * 0.6, $"sculpt mode: the wires cover the shading ({plain:0} → {wired:0})");
        SettingsWireframe(app);
        double off = MeanBrightness(app.Shot(), cx, cy, half);
        Assert.True(Math.Abs(off - plain) < 3, $"sculpt mode: switched off the wires stay ({plain:0} → {off:0})");

        Press(app, 568, 18);                 // Texture
        Thread.Sleep(1500);
        // Measured afresh in texture mode with the wires off, so the mode's own change in shading
        // does not count as an effect of the switch.
        double texPlain = MeanBrightness(app.Shot(), cx, cy, half);
        SettingsWireframe(app);
        double texWired = MeanBrightness(app.Shot(), cx, cy, half);
        Assert.True(texWired < texPlain * 0.96, $"texture mode: the switch drew nothing ({texPlain:0} → {texWired:0})");
        Assert.True(texWired > texPlain * 0.6, $"texture mode: the wires cover the shading ({texPlain:0} → {texWired:0})");

        // Close up the triangles are large: the wires are lines with the lit surface between them. The wheel zooms a
        // notch at a time until they show (the zoom eases in over some frames).
        app.MoveTo(cx, cy);
        ImageResult close = app.Shot();
        double share = 0;
        // At most ten notches of X button 4, the wheel turned up, stopping once between 5 % and 70
        // % of the square is dark. The share starts at 0, so at least one notch is sent.
        for (int i = 0; i < 10 && !(share > 0.05 && share < 0.7); i++)
        {
            app.Xdo("click", "4");
            Thread.Sleep(900);
            close = app.Shot();
            share = DarkShare(close, cx, cy, half);
        }
        Assert.True(share > 0.05 && share < 0.7, $"texture mode close up: {share:P0} of the pixels are wire");
        // The share is relative to the median, so a wholly dark surface could still pass it; this
        // absolute level rules that out.
        Assert.True(MeanBrightness(close, cx, cy, half) > 90, "texture mode close up: the surface between the wires is dark");
        SettingsWireframe(app);
        // Uses the same close-up view, so the surface's own dark pixels must stay below 2 % once
        // the wires are gone.
        Assert.True(DarkShare(app.Shot(), cx, cy, half) < 0.02, "texture mode: switched off the wires stay");
    }
}
