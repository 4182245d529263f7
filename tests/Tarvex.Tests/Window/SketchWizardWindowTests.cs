namespace Tarvex.Tests.Window;

[Collection("Window")]
public class SketchWizardWindowTests
{
    [WindowFact]
    public void DiscsOnFrontAndSide_Smooth_ShowAShadedRoundModelInTheCentre()
    {
        var img = WindowApp.Screenshot("sketchwizard-discs", out var output, frames: 40);
        var line = output.Split('\n').Single(l => l.StartsWith("wizard model "));
        Assert.True(int.Parse(line[13..].Trim()) > 1000, output);
        int cx = img.Width / 2, cy = img.Height / 2;
        // The background shows between the windows at the bottom corners of the middle.
        var background = img.At((int)(img.Width * 0.25), img.Height - 20);
        Assert.Equal(background, img.At((int)(img.Width * 0.75), img.Height - 20));
        var (lit, _, _) = img.CentreShading(cx, cy, background);
        Assert.True(lit > 600, $"no model in the centre: {lit} lit samples");
        // Shading across the model: bright and dark samples over its middle third.
        int bright = 0, dark = 0;
        for (int y = img.Height / 3; y < 2 * img.Height / 3; y += 4)
            for (int x = img.Width / 3; x < 2 * img.Width / 3; x += 4)
            {
                var p = img.At(x, y);
                int sum = p.R + p.G + p.B;
                if (sum > 480) bright++;
                bool model = Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60;
                if (model && sum < 300) dark++;
            }
        Assert.True(bright > 50 && dark > 50, $"no shading gradient: bright {bright}, dark {dark}");
    }

    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 500);

    static void Drag(LiveApp app, (int X, int Y) from, (int X, int Y) to)
    {
        app.MoveTo(from.X, from.Y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(300);
        for (int i = 1; i <= 10; i++) { app.MoveTo(from.X + (to.X - from.X) * i / 10, from.Y + (to.Y - from.Y) * i / 10); Thread.Sleep(80); }
        Thread.Sleep(300);
        app.Xdo("mouseup", "1");
        Thread.Sleep(500);
    }

    /// <summary>The whole road in the editor window (1280 × 800): outlined circles on the front and side views give a
    /// closed body; its window keeps "100%" on one line; accepted, it comes in front of the start-up sphere at about
    /// the size drawn (its selection outline about 200 pixels across, not wider than the sphere); the draw-shape canvas
    /// fits the window.</summary>
    [WindowDragFact]
    public void CirclesInTwoViews_Accept_GiveABodyOfTheDrawnSizeInFront()
    {
        using var app = new LiveApp();
        Thread.Sleep(6000);
        Click(app, 441, 263);
        Thread.Sleep(1500);
        Click(app, 1152, 300);
        Drag(app, (640, 400), (740, 400));
        Click(app, 128, 400);
        Drag(app, (640, 400), (720, 400));
        Click(app, 128, 40);
        Thread.Sleep(500);
        Click(app, 384, 40);
        Thread.Sleep(2000);
        app.MoveTo(1000, 760);
        Thread.Sleep(500);
        var wizard = app.Shot();
        // A closed body in the middle, lit.
        var bg = wizard.At(400, 700);
        Assert.True(Diff(wizard.At(640, 400), bg) > 60, "no body in the wizard");
        // "100%" on one line: nothing of the label under the slider's row.
        int wrapped = 0;
        for (int y = 168; y < 186; y++) for (int x = 1170; x < 1275; x++) if (wizard.At(x, y).R > 180) wrapped++;
        Assert.True(wrapped == 0, $"the percentage wraps ({wrapped} light pixels under its line)");

        Click(app, 640, 40);
        Thread.Sleep(4000);
        app.MoveTo(1000, 760);
        Thread.Sleep(500);
        var editor = app.Shot();
        // The white selection outline of the brought body on a row above the gizmo's centre disc.
        int row = 340, left = -1, right = -1;
        for (int x = 300; x < 1000; x++)
        {
            var p = editor.At(x, row);
            if (p.R > 245 && p.G > 245 && p.B > 245) { if (left < 0) left = x; right = x; }
        }
        Assert.True(left > 0, "no outline of the brought body");
        int across = right - left;
        Assert.InRange(across, 120, 300);

        // The draw-shape canvas ends inside the window.
        Click(app, 330, 263);
        Thread.Sleep(1500);
        app.MoveTo(100, 700);
        Thread.Sleep(300);
        var shape = app.Shot();
        var backdrop = shape.At(180, 780);
        int off = 0;
        for (int x = 300; x < 1000; x += 5) if (Diff(shape.At(x, 797), backdrop) > 30) off++;
        Assert.True(off == 0, $"the canvas runs to the bottom edge ({off} canvas samples on the last row)");
    }
}
