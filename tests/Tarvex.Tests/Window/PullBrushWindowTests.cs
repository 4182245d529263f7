/*
 * Drives the live editor window with a pointer stroke and judges it from screenshots alone. The
 * rim measured once the model has settled gives the radius on which both the stroke and the later
 * probe points are placed, so the view has to stay put from then on. Shots taken before the
 * stroke, with the button held and after the release are then compared.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class PullBrushWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Walks right from the middle column while the next pixel differs from the background by more
    /// than 40, summed over the channels. Returns the last column reached, which is the image's
    /// last one if no background is met.
    /// </summary>
    static int Rim(ImageResult img, int y, (byte, byte, byte) background)
    {
        int x = img.Width / 2;
        while (x + 1 < img.Width && Diff(img.At(x + 1, y), background) > 40) x++;
        return x;
    }

    [WindowDragFact]
    public void DrawInObjectMode_AlongTheRightRim_RaisesTheSilhouetteAndShowsTheIndicatorWhileHeld()
    {
        using var app = new LiveApp();
        ImageResult shot;
        int cx = 0, cy = 0, rim = -1;
        (byte, byte, byte) background = default;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle in the window");
            Thread.Sleep(1000);
            shot = app.Shot();
            cx = shot.Width / 2;
            cy = shot.Height / 2;
            background = shot.At(cx + 260, shot.Height - 150);
            if (Diff(shot.At(cx, cy), background) < 60) continue;
            int r = Rim(shot, cy, background);
            // Two successive usable shots must agree on the rim, and a rim at the last column
            // means no background was found. As rim starts at -1, the first usable shot cannot end
            // the wait.
            if (r == rim && r < shot.Width - 1) break;
            rim = r;
        }
        int radius = rim - cx;

        // Object mode (Draw is the start-up brush), then a larger brush radius.
        app.MoveTo(683, 18);
        Thread.Sleep(300);
        app.Xdo("click", "1");
        Thread.Sleep(500);
        app.MoveTo(31, 261);
        app.Xdo("mousedown", "1");
        for (int x = 40; x <= 80; x += 10) { app.MoveTo(x, 261); Thread.Sleep(60); }
        app.Xdo("mouseup", "1");
        Thread.Sleep(500);
        var before = app.Shot();

        // A stroke just inside the rim, from 25° above the centre row to 25° below it.
        (int x, int y) At(double deg, int r) => (cx + (int)Math.Round(r * Math.Cos(deg * Math.PI / 180)), cy + (int)Math.Round(r * Math.Sin(deg * Math.PI / 180)));
        // Screen y grows downward, so negative angles lie above the centre row: with a radius of
        // 200, At(-25, 192) is (cx + 174, cy - 81).
        var start = At(-25, radius - 8);
        app.MoveTo(start.x, start.y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(200);
        for (int d = -24; d <= 25; d += 2) { var p = At(d, radius - 8); app.MoveTo(p.x, p.y); Thread.Sleep(80); }
        Thread.Sleep(300);
        var held = app.Shot();
        var centre = At(25, radius - 8);
        app.Xdo("mouseup", "1");
        Thread.Sleep(1500);
        var after = app.Shot();

        // The indicator (orange, translucent) covers the brush centre while the pointer is held; it is gone after.
        var h = held.At(centre.x - 3, centre.y);
        Assert.True(h.R > h.B + 40, $"no indicator colour at the brush centre while held: {h}");
        var a = after.At(centre.x - 3, centre.y);
        Assert.True(a.R < a.B + 40, $"the indicator stayed after the release: {a}");

        int covered = 0, candidates = 0;
        for (int d = -15; d <= 15; d += 1)
        {
            var p = At(d, radius + 3);
            // A point that already differed from the background before the stroke proves nothing
            // and is skipped; of the 31 angles, more than 20 must remain.
            if (Diff(before.At(p.x, p.y), background) > 20) continue;
            candidates++;
            if (Diff(after.At(p.x, p.y), background) > 40) covered++;
        }
        Assert.True(candidates > 20, $"no background just outside the rim at {rim}");
        Assert.True(covered > candidates / 2, $"the stroke shaded {covered} of {candidates} pixels just outside the former silhouette");
    }
}
