/*
 * Presses the stamp brushes in the live editor and measures what changed between a screenshot
 * before the stamp and one after it. The first class locates the changed area by its centroid; the
 * second finds its bounding box and checks how evenly the pixels inside changed. Both shots of a
 * pair need the same pointer position and the same panels showing, or differences that are not the
 * stamp would be counted.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class StampWindowTests
{
    static int Grey((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3;

    [WindowDragFact]
    public void StampDrag_PressesOneStampCentredOnThePressPoint()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000);
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(300); app.Xdo("mousedown", "1"); Thread.Sleep(200); app.Xdo("mouseup", "1"); Thread.Sleep(800); }
        Click(117, 180); // the Stamp brush (window 1280 × 800)
        // The pointer is parked outside the measured square, here and again before the second
        // shot, so that nothing drawn at the pointer counts as a change.
        app.MoveTo(1000, 700);
        Thread.Sleep(500);
        var before = app.Shot();
        app.MoveTo(620, 380);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        // The drag ends at (700, 420), while the stamp is expected to stay round (620, 380).
        for (int i = 1; i <= 20; i++) { app.MoveTo(620 + 4 * i, 380 + 2 * i); Thread.Sleep(60); }
        Thread.Sleep(300);
        app.Xdo("mouseup", "1");
        app.MoveTo(1000, 700);
        Thread.Sleep(1500);
        var after = app.Shot();

        // One stamp around the press point (the drag vertex), not a trail along the drag.
        long sx = 0, sy = 0;
        int changed = 0;
        for (int y = 250; y < 550; y++)
            for (int x = 490; x < 790; x++)
            {
                var a = after.At(x, y);
                bool grey = Math.Abs(a.R - a.G) < 30 && Math.Abs(a.G - a.B) < 30;
                // Only near-grey pixels whose brightness moved by more than 12 count, which keeps
                // coloured overlays out of the centroid.
                if (!grey || Math.Abs(Grey(a) - Grey(before.At(x, y))) <= 12) continue;
                changed++; sx += x; sy += y;
            }
        Assert.True(changed > 3000, $"the stamp changed only {changed} pixels");
        // The check above has already failed on a low count, so the division never meets zero.
        float cx = sx / (float)changed, cy = sy / (float)changed;
        Assert.True(Math.Abs(cx - 620) < 60 && Math.Abs(cy - 380) < 60, $"the stamp's middle is at ({cx:0}, {cy:0}), not at the press point (620, 380)");
    }
}

[Collection("Window")]
public class TextureStampWindowTests
{
    static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowDragFact]
    public void TextureStamp_OnTheStartupSphere_CoversItsBlockWithoutRingsOfTheOldColour()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000);
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(300); app.Xdo("mousedown", "1"); Thread.Sleep(200); app.Xdo("mouseup", "1"); Thread.Sleep(800); }
        Click(568, 19); // texture mode (window 1280 × 800)
        Thread.Sleep(1000);
        Click(29, 584); // the Paint brush: the source plane stays hidden
        app.MoveTo(1000, 700);
        Thread.Sleep(500);
        var before = app.Shot();
        Click(146, 618); // the Stamp brush
        app.MoveTo(600, 380);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        for (int i = 1; i <= 4; i++) { app.MoveTo(600 + i, 380); Thread.Sleep(80); }
        Thread.Sleep(300);
        app.Xdo("mouseup", "1");
        Thread.Sleep(1500);
        // Selects the same brush as for the first shot, so that the two pictures differ by the
        // stamp alone.
        Click(29, 584);
        app.MoveTo(1000, 700);
        Thread.Sleep(1000);
        var after = app.Shot();

        // The stamped block: pixels that changed clearly, around the press point.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        // If no pixel passes the threshold, x1 - x0 and y1 - y0 stay far below zero and the size
        // check fails.
        for (int y = 300; y < 460; y++)
            for (int x = 520; x < 680; x++)
                if (Distance(after.At(x, y), before.At(x, y)) > 60) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        Assert.True(x1 - x0 > 30 && y1 - y0 > 30, $"the stamp changed only ({x0}, {y0}) to ({x1}, {y1})");
        // Inside it (its edges left out) every pixel shows the source's colour, none a blend with the sphere's old one.
        var d = new List<int>();
        // A box that passed the check is at least 32 pixels each way, so 20 × 20 samples or more
        // remain and the median exists.
        for (int y = y0 + 6; y <= y1 - 6; y++)
            for (int x = x0 + 6; x <= x1 - 6; x++) d.Add(Distance(after.At(x, y), before.At(x, y)));
        d.Sort();
        int median = d[d.Count / 2];
        // With a median change of 120, a pixel that changed by less than 60 is faint; of 400
        // samples at most 3 may be.
        int faint = d.Count(v => v < median / 2);
        Assert.True(faint * 100 < d.Count, $"{faint} of {d.Count} pixels inside the stamp keep the old colour (median change {median})");
    }
}
