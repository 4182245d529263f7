using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>The running editor driven with xdotool: the fill brush tap, and the split view after editing a picture.</summary>
[Collection("Window")]
public class FillSplitWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static ImageResult Shot(LiveApp app)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return app.Shot(); }
            catch (Xunit.Sdk.XunitException) when (attempt < 2) { Thread.Sleep(2000); }
        }
    }

    /// <summary>Starts the editor and waits for the start-up model to settle.</summary>
    static LiveApp Settled()
    {
        var app = new LiveApp();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        (byte, byte, byte) last = default;
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle");
            Thread.Sleep(1000);
            var shot = Shot(app);
            var c = shot.At(640, 400);
            if (Diff(c, shot.At(900, 650)) > 60 && Diff(c, last) == 0) break;
            last = c;
        }
        return app;
    }

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 700);

    static bool RedDominant((byte R, byte G, byte B) p) => p.R > 90 && p.R > 2 * p.G + 20 && p.R > 2 * p.B + 20;

    [WindowDragFact]
    public void FillBrushTap_WithRedPaint_TurnsTheModelRed()
    {
        using var app = Settled();
        Click(app, 568, 19);          // Texture
        Thread.Sleep(1000);
        var before = Shot(app);
        Assert.False(RedDominant(before.At(640, 400)));
        Click(app, 68, 584);          // paint brush bar: Fill
        // The red swatch: the first pure red of the paint panel in the left column.
        (int x, int y)? swatch = null;
        for (int y = before.Height - 1; y > before.Height / 2 && swatch == null; y--)
            for (int x = 4; x < 270; x++)
                if (before.At(x, y) is { R: > 230, G: < 30, B: < 30 }) { swatch = (x + 3, y - 3); break; }
        Assert.True(swatch != null, "no red swatch in the paint panel");
        Click(app, swatch.Value.x, swatch.Value.y);
        Click(app, 640, 400);         // the tap on the model's centre
        app.MoveTo(1000, 700);
        Thread.Sleep(2500);
        var after = Shot(app);
        foreach (var (x, y) in new[] { (640, 400), (600, 360), (690, 450), (560, 420) })
            Assert.True(RedDominant(after.At(x, y)), $"({x}, {y}) is {after.At(x, y)}");
        Assert.False(RedDominant(after.At(900, 650)));
    }

    [WindowDragFact]
    public void EditingAPicture_SplitsTheWindow_CanvasLeftModelRight()
    {
        using var app = Settled();
        Click(app, 568, 19);          // Texture
        Thread.Sleep(1000);
        var before = Shot(app);
        Click(app, 68, 584);          // paint brush bar: Fill
        // The blue swatch of the paint panel: the model's texture becomes one plain blue picture.
        (int x, int y)? swatch = null;
        for (int y = before.Height - 1; y > before.Height / 2 && swatch == null; y--)
            for (int x = 4; x < 270; x++)
                if (before.At(x, y) is { B: > 230, R: < 30, G: < 30 }) { swatch = (x + 3, y - 3); break; }
        Assert.True(swatch != null, "no blue swatch in the paint panel");
        Click(app, swatch.Value.x, swatch.Value.y);
        Click(app, 640, 400);         // the fill tap
        Thread.Sleep(2500);
        Click(app, 919, 431);         // Fill… (the layer panel below the view gizmo)
        Click(app, 340, 558);         // Normal map: the painted picture becomes the picked texture
        Thread.Sleep(2500);
        Click(app, 984, 452);         // Split view…
        Click(app, 360, 334);         // Edit texture: the split panel moves low into the right half
        app.MoveTo(1000, 700);
        ImageResult shot;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Thread.Sleep(1000);
            shot = Shot(app);
            if (shot.At(320, 400) is { B: > 200, R: < 40, G: < 40 } || wait.Elapsed.TotalSeconds > 20) break;
        }
        var left = shot.At(320, 400);
        Assert.True(left is { B: > 200, R: < 40, G: < 40 }, $"the left half's centre is {left}");
        var right = shot.At(960, 400);
        Assert.True(Diff(right, shot.At(1000, 700)) > 60, $"no model at the right half's centre: {right} against {shot.At(1000, 700)}");
    }
}
