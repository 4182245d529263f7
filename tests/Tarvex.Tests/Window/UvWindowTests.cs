/*
 * Drives the running editor by mouse to switch on the UV check and the UV layout view, then judges
 * both from one screenshot. The test first polls until the model holds still, because the clicks
 * and sampled regions are fixed window pixels. After the clicks it retakes the shot until RedCount
 * finds enough red, and the last shot serves both the checker test on the model and the red-edge
 * test in the panel.
 */
using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>The UV panel and layout view in the running editor.</summary>
[Collection("Window")]
public class UvWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowDragFact]
    public void CheckUv_ShowsTheBoardOnTheModel_AndTheLayoutViewDrawsRedEdges()
    {
        using var app = new LiveApp();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        (byte, byte, byte) last = default;
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle");
            Thread.Sleep(1000);
            var shot = app.Shot();
            var c = shot.At(640, 400);
            // The centre must stand out from the pixel at (900, 650) and also equal the previous
            // shot's, so a model still easing into place keeps the loop going.
            if (Diff(c, shot.At(900, 650)) > 60 && Diff(c, last) == 0) break;
            last = c;
        }
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(250); app.Xdo("mousedown", "1"); Thread.Sleep(150); app.Xdo("mouseup", "1"); Thread.Sleep(800); }
        Click(568, 19);         // Texture
        Thread.Sleep(1000);
        Click(323, 648);        // Check UV
        Click(330, 694);        // UV view (third row of the UV panel)
        Thread.Sleep(1500);
        ImageResult img = app.Shot();
        for (int attempt = 0; attempt < 10 && RedCount(img) < 200; attempt++) { Thread.Sleep(1000); img = app.Shot(); }

        var lum = new List<int>();
        for (int y = 350; y < 450; y += 2)
            for (int x = 590; x < 690; x += 2) { var p = img.At(x, y); lum.Add(p.R + p.G + p.B); }
        int lo = lum.Min(), hi = lum.Max(), mid = (lo + hi) / 2;
        Assert.True(hi - lo > 90, $"no checker contrast on the model ({lo}..{hi})");
        // The 2500 samples are split halfway between darkest and lightest, and each side needs at
        // least 625, so a few dark pixels cannot pass for a checker.
        int dark = lum.Count(l => l < mid), light = lum.Count - dark;
        Assert.True(dark >= lum.Count / 4 && light >= lum.Count / 4, $"checker groups {dark} / {light} of {lum.Count}");
        Assert.True(RedCount(img) >= 200, $"{RedCount(img)} red pixels in the layout view");
    }

    static int RedCount(ImageResult img)
    {
        int n = 0;
        for (int y = 24; y < 192; y++)
            for (int x = 845; x < 1024; x++)
            {
                var p = img.At(x, y);
                // Red must lead both other channels by more than 102, which rules out white, grey
                // and yellow.
                if (p.R - Math.Max(p.G, p.B) > 0.4 * 255) n++;
            }
        return n;
    }
}
