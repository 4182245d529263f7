namespace Tarvex.Tests.Window;

[Collection("Window")]
public class SubdivideWindowTests
{
    [WindowFact]
    public void SubdivideThenSmooth_RoundsTheBoxCorners_AndKeepsItsCentreShaded()
    {
        var img = WindowApp.Screenshot("subdivide", frames: SubdivideScene.SmoothFrame + 10);
        int cx = img.Width / 2, cy = img.Height / 2;
        var background = img.At(img.Width - 20, img.Height - 20);
        bool IsBackground(int x, int y)
        {
            var p = img.At(x, y);
            return Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) < 12;
        }
        // The front face (side 1 at 2.5 m, vertical field of view 40°) had its corners h pixels from the centre on each axis.
        double h = 0.5 / 2.5 / Math.Tan(20 * Math.PI / 180) * img.Height / 2;
        int d = (int)(h * 0.9);
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Assert.True(IsBackground(cx + sx * d, cy + sy * d), $"corner ({sx}, {sy}) still covered at ({cx + sx * d}, {cy + sy * d})");
        Assert.False(IsBackground(cx, cy));
    }
}
