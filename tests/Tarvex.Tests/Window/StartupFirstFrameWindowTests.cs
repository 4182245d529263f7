/*
 * Checks what the editor shows at start-up: that its earliest frames already match the settled
 * view, and that the limit toast appears only once the model is dense enough. The first test
 * compares whole screenshots taken after different frame counts. The second works in one live
 * window and counts light pixels where the toast would be, so its two strokes depend on the
 * Subdivide clicks made between them.
 */
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class StartupFirstFrameWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Pixels of the view (between the brush panel and the right-hand column) that differ from <paramref name="settled"/>.</summary>
    static int Changed(ImageResult img, ImageResult settled)
    {
        int changed = 0;
        // Every second row and column is read; both pictures must have the same size, as one pair
        // of coordinates serves both.
        for (int y = 0; y < img.Height; y += 2)
            for (int x = img.Width / 5; x < img.Width * 4 / 5; x += 2)
                if (Diff(img.At(x, y), settled.At(x, y)) > 30) changed++;
        return changed;
    }

    [WindowFact]
    public void FirstFrames_ShowTheFramedStartupModel_WithNoPanelOpen()
    {
        var settled = WindowApp.Screenshot(null, frames: 240);
        int cx = settled.Width / 2, cy = settled.Height / 2;
        var background = settled.At(cx + 260, settled.Height - 150);
        // Guards the reference itself: if the settled view were empty, equally empty early frames
        // would match it.
        Assert.True(Diff(settled.At(cx, cy), background) > 60, "no model in the centre of the settled view");
        // Has to agree with the stepping in Changed: 1280 × 800 gives 400 rows of 384 columns,
        // 153,600 samples, so fewer than 1,536 may differ.
        int samples = settled.Height / 2 * (settled.Width * 3 / 5) / 2;
        foreach (int frames in new[] { 1, 3, 20 })
        {
            // No dialog or curve panel over the view, no outline colour filling it, no camera still easing out.
            var img = WindowApp.Screenshot(null, frames);
            int changed = Changed(img, settled);
            Assert.True(changed < samples / 100, $"frame {frames}: {changed} of {samples} view samples differ from the settled start-up view");
        }
    }

    /// <summary>Light text pixels in the toast's place, below the model (window 1280 × 800).</summary>
    static int ToastPixels(ImageResult img)
    {
        int n = 0;
        for (int y = 598; y < 624; y++)
            for (int x = 540; x < 740; x++)
            {
                var p = img.At(x, y);
                if (p.R > 190 && p.G > 190 && p.B > 190) n++;
            }
        return n;
    }

    static void Click(LiveApp app, int x, int y)
    {
        app.MoveTo(x, y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        // Holding the button for a moment lets press and release fall in separate frames.
        Thread.Sleep(200);
        app.Xdo("mouseup", "1");
        Thread.Sleep(500);
    }

    static ImageResult ClayStroke(LiveApp app, int y)
    {
        app.MoveTo(560, y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        for (int i = 1; i <= 10; i++) { app.MoveTo(560 + 8 * i, y); Thread.Sleep(60); }
        // The shot is taken before the release, so the returned picture shows the view while the
        // stroke is still going on.
        var during = app.Shot();
        app.Xdo("mouseup", "1");
        Thread.Sleep(1500);
        return during;
    }

    [WindowDragFact]
    public void ClayOnTheStartupModel_ShowsNoLimitToast_PastTheLimitItDoes()
    {
        using var app = new LiveApp();
        Thread.Sleep(5000);
        Click(app, 189, 156); // the Clay brush (window 1280 × 800)
        var under = ClayStroke(app, 400);
        // The limits of 20 and 60 leave a gap, so a few stray light pixels do not count as a
        // toast.
        Assert.True(ToastPixels(under) < 20, $"a toast shows under the model on the start-up model ({ToastPixels(under)} text pixels)");
        // The router row's Subdivide twice takes the sphere past 40,000 vertices.
        for (int i = 0; i < 2; i++) { Click(app, 1006, 757); Thread.Sleep(5000); }
        var over = ClayStroke(app, 440);
        Assert.True(ToastPixels(over) > 60, $"no limit toast past 40,000 vertices ({ToastPixels(over)} text pixels)");
    }
}
