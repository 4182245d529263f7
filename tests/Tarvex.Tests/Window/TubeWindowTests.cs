namespace Tarvex.Tests.Window;

/// <summary>The tube tool in the real editor window, driven with xdotool.</summary>
[Collection("Window")]
public class TubeWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 400);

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

    static void Wheel(LiveApp app, int x, int y, int clicks)
    {
        app.MoveTo(x, y);
        Thread.Sleep(200);
        for (int i = 0; i < clicks; i++) { app.Xdo("click", "5"); Thread.Sleep(200); }
        Thread.Sleep(1500);
    }

    /// <summary>The outliner's rows (window 1280 × 800): how many of its first six row places differ from the empty panel.</summary>
    static int OutlinerRows(LiveApp app)
    {
        Click(app, 1230, 427);
        Thread.Sleep(800);
        var shot = app.Shot();
        Click(app, 1230, 427);
        var panel = shot.At(1070, 420);
        return Enumerable.Range(0, 6).Count(k => Diff(shot.At(1040, 265 + 28 * k), panel) > 12);
    }

    [WindowDragFact]
    public void TapsDrawATube_FinaliseMakesAModel_ThenASecondTubeAndALathe()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000);
        int rows = OutlinerRows(app);
        Click(app, 683, 19);
        Click(app, 1140, 427);
        Click(app, 847, 686);
        Click(app, 809, 296);
        app.MoveTo(600, 730);
        Thread.Sleep(500);
        var before = app.Shot();
        (int X, int Y)[] path = [(420, 640), (540, 600), (680, 650), (780, 605)];
        foreach (var (x, y) in path) Click(app, x, y);
        app.MoveTo(600, 730);
        Thread.Sleep(1500);
        var drawn = app.Shot();
        // Between the taps: the tube itself, light and shaded, not only the thin red guide through the points.
        (int X, int Y)[] between = [(480, 616), (610, 628), (750, 628)];
        foreach (var (x, y) in between)
        {
            var p = drawn.At(x, y);
            Assert.True(Diff(before.At(x, y), p) > 40 && p.R > 120 && p.G > 110, $"no tube between the taps at {x},{y}: {p}");
            Assert.True(Diff(before.At(x, y + 60), drawn.At(x, y + 60)) < 12, $"60 px below {x},{y} is not background");
        }

        // Finalise: the tube stays as a model with a row of its own in the outliner.
        Click(app, 847, 566);
        Thread.Sleep(1500);
        app.MoveTo(600, 730);
        Thread.Sleep(500);
        var done = app.Shot();
        foreach (var (x, y) in between) Assert.True(Diff(before.At(x, y), done.At(x, y)) > 40, $"the finalised tube is gone at {x},{y}");
        Assert.Equal(rows + 1, OutlinerRows(app));
        // The outliner took the tubes panel's place: back to it.
        Click(app, 1140, 427);
        Click(app, 847, 686);

        // Curve mode is still on: three more taps draw a second tube.
        (int X, int Y)[] second = [(320, 330), (390, 430), (330, 540)];
        foreach (var (x, y) in second) Click(app, x, y);
        app.MoveTo(600, 730);
        Thread.Sleep(1500);
        var two = app.Shot();
        foreach (var (x, y) in new[] { (356, 380), (360, 485) })
            Assert.True(Diff(before.At(x, y), two.At(x, y)) > 40, $"no second tube at {x},{y}");
        Click(app, 847, 566);
        Thread.Sleep(1500);
        Assert.Equal(rows + 2, OutlinerRows(app));
        Click(app, 1140, 427);
        Click(app, 847, 686);

        // Lathe drawing: its curve mode, three taps, and the profile revolves into a preview about the vertical axis
        // (zoomed out so that it is in view); Finalise makes it a model.
        Click(app, 809, 534);
        Wheel(app, 640, 650, 6);
        app.MoveTo(600, 730);
        Thread.Sleep(500);
        var zoomed = app.Shot();
        // The taps lie more than 100 px apart (a tap near a point grabs it) and clear of the finalised tubes (a tap on one adds nothing).
        foreach (var (x, y) in new[] { (330, 250), (360, 385), (330, 520) }) Click(app, x, y);
        app.MoveTo(600, 730);
        Thread.Sleep(1500);
        var lathe = app.Shot();
        int changed = 0;
        for (int x = 300; x < 1090; x += 10)
            for (int y = 600; y < 740; y += 10)
                if (Diff(zoomed.At(x, y), lathe.At(x, y)) > 40) changed++;
        Assert.True(changed > 200, $"no lathe preview below the model: {changed} pixels changed");
        Click(app, 847, 566);
        Thread.Sleep(1500);
        Assert.Equal(rows + 3, OutlinerRows(app));
        // Nothing of the tool stays behind: no divider plane over the right-hand side.
        app.MoveTo(600, 730);
        Thread.Sleep(500);
        var after = app.Shot();
        var q = after.At(1000, 600);
        Assert.False(q.R > 120 && q.G < 110 && q.B < 60, $"an orange marker stays at 1000,600: {q}");
    }
}
