using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class StampWindowTests
{
    static int Grey((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3;

    // A shaded pixel of the model: grey (not the green ring, the white ring or the blue anchor).
    static bool Shaded((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - p.G) < 30 && Math.Abs(p.G - p.B) < 30 && Grey(p) < 240;

    [WindowDragFact]
    public void StampDrag_PressesOneSmoothStamp_WithoutCliffsOrCrumples()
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

        // The stamp covers the press point; shading changed over a good area around it.
        int changed = 0, cliffs = 0, pairs = 0;
        for (int y = 290; y < 480; y++)
            for (int x = 520; x < 740; x++)
            {
                var a = after.At(x, y);
                if (Math.Abs(Grey(a) - Grey(before.At(x, y))) > 12) changed++;
                var r = after.At(x + 1, y);
                var d = after.At(x, y + 1);
                if (!Shaded(a) || !Shaded(r) || !Shaded(d)) continue;
                pairs++;
                if (Math.Abs(Grey(a) - Grey(r)) > 70 || Math.Abs(Grey(a) - Grey(d)) > 70) cliffs++;
            }
        Assert.True(changed > 3000, $"the stamp changed only {changed} pixels");
        // Hard one-pixel light-to-shadow edges are the stair steps of a stamp pressed vertex by vertex.
        Assert.True(cliffs < pairs / 200, $"{cliffs} cliff pixels among {pairs}");
    }
}
