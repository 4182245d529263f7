using System.Diagnostics;
using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>The outliner in the running editor (1280 × 800 window), driven with xdotool: row colours after a tap, Hide
/// and a second tap, and a held row's drag icon over the panel.</summary>
[Collection("Window")]
public class OutlinerWindowTests
{
    // Screen points of the 1280 × 800 layout: the picker's opener and first tile, the outliner's first two rows and Hide.
    const int PickerX = 504, PickerY = 74, BallTileX = 338, BallTileY = 176;
    const int RowX = 900, SphereRowY = 302, BallRowY = 330, HideX = 924, HideY = 617; // the outliner opens below the view gizmo

    static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(img.At(x, y))) n++;
        return n;
    }

    // Label text is antialiased: its core pixels are the label colour, its edges blend into the row.
    static bool Yellow((byte R, byte G, byte B) c) => c.R >= 170 && c.G >= 150 && c.B <= 90 && c.R >= c.G;
    static bool ExactYellow((byte R, byte G, byte B) c) => c.R >= 253 && c.G >= 233 && c.G <= 237 && c.B <= 6;
    static bool Red((byte R, byte G, byte B) c) => c.R >= 200 && c.G <= 50 && c.B <= 50;

    [WindowDragFact]
    public void TapHideTap_ColoursTheRows_AndAHeldRowsIconDrawsOverThePanel()
    {
        using var app = new LiveApp();
        void Click(int x, int y) { app.MoveTo(x, y); Thread.Sleep(300); app.Xdo("mousedown", "1"); Thread.Sleep(150); app.Xdo("mouseup", "1"); Thread.Sleep(500); }
        var wait = Stopwatch.StartNew();
        ImageResult shot;
        do
        {
            Thread.Sleep(1000);
            shot = app.Shot();
            Assert.True(wait.Elapsed.TotalSeconds < 90, "the start-up model did not show in the window");
        } while (shot.At(shot.Width / 2, shot.Height / 2).R < 120);
        Thread.Sleep(2000);

        bool coloured = false;
        for (int attempt = 0; attempt < 3 && !coloured; attempt++)
        {
            if (attempt == 0)
            {
                Click(PickerX, PickerY);
                Thread.Sleep(800);
                Click(BallTileX, BallTileY);
                Thread.Sleep(2000);
            }
            Click(RowX, SphereRowY);
            Click(HideX, HideY);
            Click(RowX, BallRowY);
            Thread.Sleep(800);
            shot = app.Shot();
            coloured = Count(shot, 772, BallRowY - 9, 900, BallRowY + 9, Yellow) > 10 && Count(shot, 772, SphereRowY - 9, 900, SphereRowY + 9, Red) > 10;
        }
        Assert.True(coloured, $"yellow on Ball's row {Count(shot, 772, BallRowY - 9, 900, BallRowY + 9, Yellow)}, red on Sphere's {Count(shot, 772, SphereRowY - 9, 900, SphereRowY + 9, Red)}");
        Assert.True(Count(shot, 772, BallRowY - 9, 900, BallRowY + 9, ExactYellow) > 0, "no label pixel of (255, 235, 4)");
        Assert.Equal(0, Count(shot, 772, SphereRowY - 9, 900, SphereRowY + 9, Yellow));
        // The hidden sphere is gone from the view: the centre shows the background.
        Assert.True(shot.At(560, 400).R < 80, $"centre {shot.At(560, 400)}");

        // Held 0.1 s and moved: the icon, twice the row's size, draws over the panel's command buttons.
        var before = app.Shot();
        app.MoveTo(RowX, BallRowY);
        Thread.Sleep(300);
        app.Xdo("mousedown", "1");
        Thread.Sleep(500);
        foreach (int y in new[] { 320, 380, 440, 500, 560, HideY })
        {
            app.MoveTo(880, y);
            Thread.Sleep(80);
        }
        Thread.Sleep(500);
        var during = app.Shot();
        app.Xdo("mouseup", "1");
        // The icon's label ("Ball", yellow) now lies over the view left of the panel, where nothing was yellow.
        Assert.True(Count(during, 590, HideY - 20, 700, HideY + 20, Yellow) > 10, "no yellow icon label left of the panel");
        Assert.Equal(0, Count(before, 590, HideY - 20, 700, HideY + 20, Yellow));
        // Over the panel, the Hide button's caption is covered.
        int changed = 0;
        for (int y = HideY - 8; y < HideY + 8; y++)
            for (int x = HideX - 30; x < HideX + 30; x++)
            {
                var (a, b) = (before.At(x, y), during.At(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
            }
        Assert.True(changed > 20, $"the panel under the icon changed in {changed} pixels");
    }
}
