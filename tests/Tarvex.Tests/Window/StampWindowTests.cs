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
        app.MoveTo(1000, 700);
        Thread.Sleep(500);
        var before = app.Shot();
        app.MoveTo(620, 380);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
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
                if (!grey || Math.Abs(Grey(a) - Grey(before.At(x, y))) <= 12) continue;
                changed++; sx += x; sy += y;
            }
        Assert.True(changed > 3000, $"the stamp changed only {changed} pixels");
        float cx = sx / (float)changed, cy = sy / (float)changed;
        Assert.True(Math.Abs(cx - 620) < 60 && Math.Abs(cy - 380) < 60, $"the stamp's middle is at ({cx:0}, {cy:0}), not at the press point (620, 380)");
    }
}
