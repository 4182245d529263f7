using System.Diagnostics;
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class StateGizmoWindowTests
{
    /// <summary>Pixels inside the box (x0, y0, size) within 40 of the colour on each channel.</summary>
    static int Count(ImageResult img, int x0, int y0, int size, (int R, int G, int B) c)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y0 + size); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x0 + size); x++)
            {
                var p = img.At(x, y);
                if (Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40) n++;
            }
        return n;
    }

    [WindowDragFact]
    public void StateGizmo_ClickOnCube_ShowsRgbHandles_HoverTurnsYellow()
    {
        using var app = new LiveApp("stategizmo");
        // The cube stands at the centre of the scene; wait for the first pictures.
        var sw = Stopwatch.StartNew();
        ImageResult shot;
        do
        {
            Assert.True(sw.Elapsed.TotalSeconds < 90, "the scene did not appear");
            Thread.Sleep(800);
            shot = app.Shot();
        } while (Count(shot, 590, 370, 100, (205, 140, 90)) < 200 && Count(shot, 590, 370, 100, (170, 115, 75)) < 200);
        Assert.Equal(0, Count(shot, 560, 300, 220, (255, 0, 0)));

        // Pick the cube (press and release in separate frames), then move the pointer off the handles.
        app.MoveTo(640, 450);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(250);
        app.Xdo("mouseup", "1");
        Thread.Sleep(250);
        app.MoveTo(1000, 650);
        Thread.Sleep(600);
        shot = app.Shot();
        Assert.True(Count(shot, 560, 300, 220, (255, 0, 0)) > 30, "no red handle");
        Assert.True(Count(shot, 560, 300, 220, (0, 255, 0)) > 15, "no green handle");
        Assert.True(Count(shot, 560, 300, 220, (0, 0, 255)) > 10, "no blue handle");
        Assert.Equal(0, Count(shot, 560, 300, 220, (255, 255, 0)));

        // Hover along the red arrow, a little right of the cube's centre: it turns yellow.
        int hovered = 0;
        for (int x = 670; x <= 720 && hovered == 0; x += 10)
        {
            int y = FindRow(shot, x);
            if (y < 0) continue;
            app.MoveTo(x, y);
            Thread.Sleep(500);
            hovered = Count(app.Shot(), 560, 300, 220, (255, 255, 0));
        }
        Assert.True(hovered > 30, "no yellow handle under the pointer");
    }

    /// <summary>The row of the red arrow's line in column <paramref name="x"/> near the cube, or −1.</summary>
    static int FindRow(ImageResult img, int x)
    {
        for (int y = 360; y < 500; y++)
        {
            var p = img.At(x, y);
            if (p.R > 200 && p.G < 60 && p.B < 60) return y;
        }
        return -1;
    }
}
