/*
 * Drags the move gizmo's X arrow in the live editor and checks that the model follows to the
 * right. The test first waits for the start-up model to stand still and keeps its middle and the
 * background colour as references. It then turns the gizmo on, finds the red arrow by colour,
 * drags it and measures the middle again on the same row.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class GizmoWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static bool Red((byte R, byte G, byte B) p) => p.R > 170 && p.G < 90 && p.B < 90;
    static bool Green((byte R, byte G, byte B) p) => p.G > 160 && p.R < 120 && p.B < 120;
    static bool Blue((byte R, byte G, byte B) p) => p.B > 170 && p.R < 110 && p.G < 150;

    /// <summary>Middle of the model's span on row <paramref name="y"/>: the pixels that differ from the background.</summary>
    static float ModelMiddle(ImageResult img, int y, (byte, byte, byte) background)
    {
        // Both stay -1 if no pixel differs, and the middle is then -1. The scan leaves out 320
        // pixels at each side.
        int left = -1, right = -1;
        for (int x = 320; x < img.Width - 320; x++)
            if (Diff(img.At(x, y), background) > 60) { if (left < 0) left = x; right = x; }
        return (left + right) / 2f;
    }

    static void Click(LiveApp app, int x, int y)
    {
        app.MoveTo(x, y);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(250);
        app.Xdo("mouseup", "1");
        Thread.Sleep(600);
    }

    [WindowDragFact]
    public void MoveGizmo_ShowsTheThreeArrows_AndAnXArrowDragMovesTheModelRight()
    {
        using var app = new LiveApp();
        ImageResult shot;
        (byte, byte, byte) background = default;
        // NaN equals nothing, so at least two pictures are needed before the loop can end.
        float middle = float.NaN;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the start-up model did not settle in the window");
            Thread.Sleep(1000);
            shot = app.Shot();
            background = shot.At(shot.Width / 2, shot.Height - 40);
            if (Diff(shot.At(shot.Width / 2, shot.Height / 2), background) < 60) continue;
            float m = ModelMiddle(shot, shot.Height / 2 + 80, background);
            // Settled means that two measurements in a row agree exactly.
            if (m == middle) break;
            middle = m;
        }

        // The router row's Move button (window 1280 × 800, canvas 1920 × 1080).
        Click(app, 317, 753);
        shot = app.Shot();
        int cx = shot.Width / 2, cy = shot.Height / 2;
        int red = 0, green = 0, blue = 0, arrowX = -1;
        for (int y = cy - 160; y <= cy + 160; y++)
            for (int x = cx - 160; x <= cx + 160; x++)
            {
                var p = shot.At(x, y);
                // Keeps the red pixel nearest the centre within one row of it, ignoring the inner
                // 30 pixels around the gizmo's middle.
                if (Red(p)) { red++; if (Math.Abs(y - cy) <= 1 && Math.Abs(x - cx) > 30 && (arrowX < 0 || Math.Abs(x - cx) < Math.Abs(arrowX - cx))) arrowX = x; }
                if (Green(p)) green++;
                if (Blue(p)) blue++;
            }
        Assert.True(red > 40 && green > 40 && blue > 20, $"gizmo colours around the model: red {red}, green {green}, blue {blue}");
        Assert.True(arrowX > 0, "no red arrow pixel on the centre row");

        // Grabs the arrow 10 pixels further out than its nearest red pixel, on whichever side it
        // was found.
        int from = arrowX + (arrowX > cx ? 10 : -10);
        app.MoveTo(from, cy);
        Thread.Sleep(400);
        app.Xdo("mousedown", "1");
        Thread.Sleep(400);
        // The pointer goes 80 pixels to the right in ten steps, whichever side the arrow is on.
        for (int i = 1; i <= 10; i++) { app.MoveTo(from + 8 * i, cy); Thread.Sleep(120); }
        Thread.Sleep(400);
        app.Xdo("mouseup", "1");
        Thread.Sleep(1200);
        var after = app.Shot();
        float moved = ModelMiddle(after, cy + 80, background);
        // Asks for more than 30 of the 80 pixels dragged, so the model need not match the pointer
        // exactly.
        Assert.True(moved > middle + 30, $"the model's middle went from {middle} to {moved}");
    }
}
