/*
 * Drives the live editor through one brush stroke and compares screenshots taken before and after
 * it. The test sets up the brush with clicks at fixed window pixels, drags across the model, then
 * counts changed pixels inside the stroke's band and outside it. Both counts matter: the band must
 * change and the rest of the disc must stay almost as it was.
 */
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class DynTopoStrokeWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static void Click(LiveApp app, int x, int y)
    {
        app.MoveTo(x, y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(200);
        app.Xdo("mouseup", "1");
        Thread.Sleep(800);
    }

    [WindowDragFact]
    public void ConstantHighClayStroke_ChangesTheShadingOnlyUnderTheStroke()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000);
        // Brush panel, window 1280 × 800: mode Constant, detail High, the Clay brush.
        Click(app, 117, 561); Click(app, 117, 589);
        Click(app, 117, 609); Click(app, 117, 692);
        Click(app, 189, 156);
        // The pointer rests at the same spot for both shots, so what the editor draws at the
        // pointer does not count as a change.
        app.MoveTo(1000, 700);
        Thread.Sleep(800);
        var before = app.Shot();
        app.MoveTo(560, 430);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        // Small steps from x = 560 to 710 make a continuous drag.
        for (int i = 1; i <= 25; i++) { app.MoveTo(560 + 6 * i, 430); Thread.Sleep(50); }
        app.Xdo("mouseup", "1");
        app.MoveTo(1000, 700);
        Thread.Sleep(2000);
        var after = app.Shot();

        // Inside the sphere (centre 640, 400, radius about 160 px), away from the stroke's band and the brush rings.
        int under = 0, elsewhere = 0, samples = 0;
        for (int y = 250; y < 550; y += 2)
            for (int x = 490; x < 790; x += 2)
            {
                int dx = x - 640, dy = y - 400;
                if (dx * dx + dy * dy > 150 * 150) continue;
                bool changed = Diff(before.At(x, y), after.At(x, y)) > 24;
                bool nearStroke = y > 360 && y < 500 && x > 480 && x < 800;
                if (nearStroke) { if (changed) under++; continue; }
                samples++;
                if (changed) elsewhere++;
            }
        Assert.True(under > 200, $"the stroke changed only {under} samples under it");
        // Integer division sets the limit: with 8000 samples, 39 changed ones pass and 40 fail.
        Assert.True(elsewhere < samples / 200, $"{elsewhere} of {samples} samples away from the stroke changed");
    }
}
