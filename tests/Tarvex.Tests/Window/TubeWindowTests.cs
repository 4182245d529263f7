namespace Tarvex.Tests.Window;

/// <summary>The tube tool in the real editor window, driven with xdotool.</summary>
[Collection("Window")]
public class TubeWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static void Click(LiveApp app, int x, int y)
    {
        app.MoveTo(x, y);
        Thread.Sleep(250);
        app.Xdo("mousedown", "1");
        Thread.Sleep(150);
        app.Xdo("mouseup", "1");
        Thread.Sleep(400);
    }

    [WindowDragFact]
    public void FourClicks_AndTheRadiusSlider_ShowAShadedTubeAlongThePath()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000); // the start-up framing is over
        // Object mode, the object menu, the tubes panel (below the view gizmo), Curve mode (window 1280 × 800, canvas fitted to it).
        Click(app, 683, 19);
        Click(app, 1140, 427);
        Click(app, 847, 686);
        Click(app, 809, 299);
        var before = app.Shot();
        (int X, int Y)[] path = [(420, 640), (540, 600), (680, 650), (820, 665)];
        foreach (var (x, y) in path) Click(app, x, y);
        // The Radius slider back to 1 (it starts there): pressed on its knob, moved and returned.
        app.MoveTo(893, 410);
        Thread.Sleep(200);
        app.Xdo("mousedown", "1");
        Thread.Sleep(200);
        app.MoveTo(910, 410);
        Thread.Sleep(200);
        app.MoveTo(893, 410);
        Thread.Sleep(200);
        app.Xdo("mouseup", "1");
        app.MoveTo(600, 730);
        Thread.Sleep(1500);
        var after = app.Shot();
        foreach (var (x, y) in path)
        {
            // Between the clicks too: the spline passes through each click.
            Assert.True(Diff(before.At(x, y), after.At(x, y)) > 40, $"no tube at the click {x},{y}");
            var p = after.At(x, y);
            Assert.True(p.R > 120 && p.G > 110, $"the tube at {x},{y} is not shaded light: {p}");
            Assert.True(Diff(before.At(x, y + 80), after.At(x, y + 80)) < 12, $"80 px below {x},{y} is not background");
        }
        // Shaded: the tube is not one flat colour across its width.
        var (mx, my) = (480, 620);
        var column = Enumerable.Range(my - 25, 50).Select(y => after.At(mx, y)).Where(c => Diff(c, before.At(mx, my - 40)) > 40).ToList();
        Assert.True(column.Count > 5 && column.Max(c => c.R) - column.Min(c => c.R) > 20, "the tube shows no shading across it");
    }
}
