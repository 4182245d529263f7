/*
 * Takes a screenshot of the motion demo at an early and a late frame and reduces each to the mean
 * position of its blue and its orange pixels. The blue mean must have moved between the two, while
 * the orange one must have stayed nearly in place.
 */
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class MotionWindowTests
{
    /// <summary>
    /// Tests every second pixel both ways, so N is about a quarter of the matching area; with no
    /// match it returns zeros instead of dividing by zero.
    /// </summary>
    static (float X, float Y, int N) Centroid(ImageResult img, Func<int, int, int, bool> pick)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                if (pick(r, g, b)) { sx += x; sy += y; n++; }
            }
        return n == 0 ? (0, 0, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    static bool Blue(int r, int g, int b) => b > r + 70 && b > g + 25;     // the swinger
    // the rotator at the origin; its centre moves a little as its outline turns and the near swinger passes in front
    static bool Orange(int r, int g, int b) => r > g + 40 && g > b + 30;   // the rotator at the origin

    [WindowFact]
    public void MotionDemo_SwingerTravels_RotatorStaysInPlace()
    {
        var early = WindowApp.Screenshot(MotionDemoScene.Name, out var o1, frames: 30);
        var late = WindowApp.Screenshot(MotionDemoScene.Name, out var o2, frames: 150);
        var (bx0, by0, bn0) = Centroid(early, Blue);
        var (bx1, by1, bn1) = Centroid(late, Blue);
        var (ox0, oy0, on0) = Centroid(early, Orange);
        var (ox1, oy1, on1) = Centroid(late, Orange);
        // Counts come before positions, because a colour that is missing from one picture has its
        // mean at (0, 0) and would pass for travel.
        Assert.True(bn0 > 40 && bn1 > 40, $"swinger pixels {bn0} {bn1}\n{o1}\n{o2}");
        Assert.True(on0 > 40 && on1 > 40, $"rotator pixels {on0} {on1}");
        Assert.True(MathF.Abs(bx1 - bx0) + MathF.Abs(by1 - by0) > 60, $"swinger at ({bx0},{by0}) then ({bx1},{by1})");
        Assert.True(MathF.Abs(ox1 - ox0) + MathF.Abs(oy1 - oy0) < 25, $"rotator at ({ox0},{oy0}) then ({ox1},{oy1})");
    }
}
