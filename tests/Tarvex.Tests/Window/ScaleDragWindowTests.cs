using System.Diagnostics;
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class ScaleDragWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Width of the model on row <paramref name="y"/>: the span of pixels that differ from the background.</summary>
    static int ModelWidth(ImageResult img, int y, (byte, byte, byte) background)
    {
        int left = -1, right = -1;
        for (int x = 330; x < img.Width - 330; x++)
            if (Diff(img.At(x, y), background) > 60) { if (left < 0) left = x; right = x; }
        return left < 0 ? 0 : right - left + 1;
    }

    [WindowDragFact]
    public void LongInwardScaleDrag_LeavesTheModelNarrowButInSight()
    {
        using var app = new LiveApp();
        ImageResult shot;
        var sw = Stopwatch.StartNew();
        (byte, byte, byte) background;
        int width = -1;
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle in the window");
            Thread.Sleep(1000);
            shot = app.Shot();
            background = shot.At(shot.Width / 2 + 260, shot.Height - 150);
            int w = ModelWidth(shot, shot.Height / 2 + 100, background);
            if (w > 100 && w == width) break;
            width = w;
        }
        // The router row's Scale button, then the red x handle's cube right of the centre (window 1280 × 800).
        app.MoveTo(428, 757); Thread.Sleep(300); app.Xdo("mousedown", "1"); Thread.Sleep(200); app.Xdo("mouseup", "1"); Thread.Sleep(800);
        app.MoveTo(773, 400); Thread.Sleep(400);
        app.Xdo("mousedown", "1"); Thread.Sleep(300);
        for (int i = 1; i <= 32; i++) { app.MoveTo(773 - 5 * i, 400); Thread.Sleep(40); }
        Thread.Sleep(300);
        app.Xdo("mouseup", "1");
        Thread.Sleep(1500);
        var after = app.Shot();
        int narrow = ModelWidth(after, after.Height / 2 + 100, background);
        // 160 px inward is past zero: the model stops at the smallest scale (a twentieth), still on screen.
        Assert.True(narrow > 2 && narrow < width / 6, $"model {width} px wide before, {narrow} px after the drag");
    }
}
