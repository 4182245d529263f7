using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>The colour-picker panel in the running editor: the screen-square sampler over the plain background.</summary>
[Collection("Window")]
public class ColorPickerWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 700);

    static ImageResult Until(LiveApp app, Func<ImageResult, bool> done, string what, int seconds = 30) => app.Until(done, what, seconds, 500);

    [WindowDragFact]
    public void Sampler_OverTheBackground_GivesTheCameraColour_AndSavesItAsJpg()
    {
        using var app = new LiveApp();
        var (bx, by) = (380, 560);
        // Settled: the start-up model shows in the middle and the picture no longer changes.
        (byte, byte, byte) last = default;
        Until(app, s => { var c = s.At(640, 400); bool ok = Diff(c, s.At(bx, by)) > 60 && Diff(c, last) == 0; last = c; return ok; }, "the start-up model did not settle", 90);
        var before = app.Shot();
        var bg = before.At(bx, by);
        // Only the background shows there: the camera's clear colour (0.16, 0.17, 0.19).
        Assert.True(Diff(bg, (41, 43, 48)) <= 2, $"not background at ({bx}, {by}): {bg}");
        for (int y = by - 70; y <= by + 70; y += 10)
            for (int x = bx - 70; x <= bx + 70; x += 10) Assert.True(Diff(before.At(x, y), bg) <= 2, $"({x}, {y}) is not background");

        Click(app, 189, 226);                // sculpt brush bar: Colour…
        Until(app, s => Diff(s.At(1222, 95), (0, 255, 0)) <= 2, "the panel opens showing the start-up green");
        Click(app, 640, 400);                // the square's sampler button arms it
        app.MoveTo(640, 400);
        Thread.Sleep(200);
        app.Xdo("mousedown", "1");
        for (int i = 1; i <= 10; i++)
        {
            app.MoveTo(640 + (bx - 640) * i / 10, 400 + (by - 400) * i / 10);
            Thread.Sleep(40);
        }
        app.Xdo("mouseup", "1");
        Until(app, s => Diff(s.At(1222, 95), (0, 255, 0)) > 60, "the palette panel hides while armed");
        Thread.Sleep(600);                   // the arming delay
        Click(app, 574, 70);                 // the guide's OK
        var done = Until(app, s => Diff(s.At(1222, 95), (0, 255, 0)) > 60 && Diff(s.At(1226, 37), bg) > 10, "the panel comes back after the read");
        var preview = done.At(1222, 95);
        Assert.True(Diff(preview, (41, 43, 48)) <= 2, $"the panel colour is the background: {preview}");

        Click(app, 1222, 291);               // Save
        string folder = Path.Combine(app.DataFolder, "ColorSamples");
        string[] files = [];
        for (int i = 0; i < 20 && files.Length == 0; i++) { Thread.Sleep(250); files = Directory.Exists(folder) ? Directory.GetFiles(folder, "ColorSample_*.jpg") : []; }
        Assert.Single(files);
        Assert.EndsWith("_292b30ff.jpg", files[0]);
        var jpg = ImageResult.FromMemory(File.ReadAllBytes(files[0]), ColorComponents.RedGreenBlue);
        Assert.Equal(128, jpg.Width);
        var mid = (jpg.Data[(64 * 128 + 64) * 3], jpg.Data[(64 * 128 + 64) * 3 + 1], jpg.Data[(64 * 128 + 64) * 3 + 2]);
        Assert.True(Diff(mid, (41, 43, 48)) <= 4, $"the saved picture decodes to the background: {mid}");
    }

    // Pure white pixels down a swatch's middle column: the selector's ring crosses it at the top and bottom edges.
    static int WhiteDown(ImageResult s, int x) => Enumerable.Range(490, 46).Count(y => Diff(s.At(x, y), (255, 255, 255)) <= 8);

    [WindowDragFact]
    public void Swatches_TheSelectedOneIsFramed_TheTouchedOneMarked()
    {
        using var app = new LiveApp();
        // Swatch centres along the row at 1280 x 800: red, orange, yellow.
        int[] xs = [856, 891, 927];
        const int y = 513;
        Until(app, s => Diff(s.At(640, 400), s.At(380, 560)) > 60, "the start-up model did not show", 90);
        Click(app, 189, 226);                // sculpt brush bar: Colour…
        var open = Until(app, s => Diff(s.At(1222, 95), (0, 255, 0)) <= 2 && Diff(s.At(xs[1], y), (255, 128, 0)) <= 8, "the panel opens with its swatches");
        Assert.True(WhiteDown(open, xs[0]) >= 2, "the first swatch, selected at start, shows no frame");
        Assert.Equal(0, WhiteDown(open, xs[1]));

        app.MoveTo(xs[2], y);
        Thread.Sleep(250);
        app.Xdo("click", "1");               // a quick click, down and up within a frame
        var picked = Until(app, s => Diff(s.At(1222, 95), (255, 255, 0)) <= 2, "a click on the yellow swatch picks yellow");
        Thread.Sleep(300);
        picked = app.Shot();
        Assert.True(WhiteDown(picked, xs[2]) >= 2, "the clicked swatch shows no frame");
        Assert.Equal(0, WhiteDown(picked, xs[0]));

        // While the press lasts the touched swatch carries a marker at its centre.
        app.MoveTo(xs[1], y);
        Thread.Sleep(250);
        app.Xdo("mousedown", "1");
        var held = Until(app, s => Diff(s.At(xs[1], y), (255, 255, 255)) <= 8, "no marker on the touched swatch while pressed");
        app.Xdo("mouseup", "1");
        Until(app, s => Diff(s.At(xs[1], y), (255, 128, 0)) <= 8, "the marker stays after the release");
        Assert.True(WhiteDown(held, xs[1]) >= 3);
    }
}
