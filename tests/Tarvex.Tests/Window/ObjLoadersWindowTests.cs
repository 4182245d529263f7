/*
 * Builds the scene headless to predict where the loaded box lands on screen, then captures the
 * same scene in a real window and compares pixels at those places. Both must use the same size,
 * 1280 x 800, or the predicted coordinates would not fit the picture.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class ObjLoadersWindowTests
{
    [WindowFact]
    public void ObjLoaders_ShowsTheStreamLoadedModel()
    {
        // Where the box lands on screen, from the same scene built headless at the window's size.
        Vector2 top = default;
        // Inverted at the start, so the first corner sets all four; with no renderer they stay
        // inverted and the size check fails.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        using (var e = new HeadlessEngine(width: 1280, height: 800))
        {
            ObjLoadersScene.Build();
            e.Frames(1);
            var loader = SceneObject.FindObjectsOfType<ObjFromStream>().Single();
            var until = DateTime.UtcNow.AddSeconds(10);
            // Frames keep running while the load is awaited, for ten seconds at most.
            while (!loader.Loading.IsCompleted && DateTime.UtcNow < until) { e.Frames(1); Thread.Sleep(1); }
            var box = SceneObject.Find("WavefrontObject");
            Assert.NotNull(box);
            var t = Camera.Main!.WorldToScreenPoint(new Vector3(0, 0.5f, 0));
            // Screen points count y from the bottom, picture rows from the top: y 500 becomes row
            // 300.
            top = new Vector2(t.X, 800 - t.Y);
            foreach (var r in box!.GetComponentsInChildren<Renderer>())
                for (int c = 0; c < 8; c++)
                {
                    var b = r.Bounds;
                    // Each bit of c picks the low or high end of one axis: c = 5 takes Max.X,
                    // Min.Y, Max.Z.
                    var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var p = Camera.Main!.WorldToScreenPoint(corner);
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                    y0 = MathF.Min(y0, 800 - p.Y); y1 = MathF.Max(y1, 800 - p.Y);
                }
        }
        var (img, _, output) = WindowApp.Capture(ObjLoadersScene.Name, 60, (1280, 800));
        var bg = img.At(1200, 700);
        static int Diff((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) => Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        int inside = 0, model = 0;
        // Half extents of a quarter keep the samples in the middle half, away from the outline: x
        // 400 to 800 gives columns 500 to 700.
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hw = (x1 - x0) / 4, hh = (y1 - y0) / 4;
        for (int y = (int)(cy - hh); y <= cy + hh; y += 2)
            for (int x = (int)(cx - hw); x <= cx + hw; x += 2)
            {
                inside++;
                if (Diff(img.At(x, y), bg) > 24) model++;
            }
        Assert.True(x1 - x0 > 100 && y1 - y0 > 100, $"the box projects to ({x0}, {y0})-({x1}, {y1})");
        Assert.True(model > inside * 0.9, $"{model} of {inside} pixels in the box's middle differ from the background {bg}\n{output}");
        // The loader mirrors the model on X: its outside still faces the camera, so the top face, turned to the light, is bright.
        var lit = img.At((int)top.X, (int)top.Y);
        Assert.True(lit.R + lit.G + lit.B > 3 * 150, $"the top face at {top} is {lit}: the box is drawn inside out\n{output}");
        // beside the box, and below the button row, the view is the background
        Assert.True(Diff(img.At((int)x1 + 60, (int)cy), bg) <= 6 && Diff(img.At((int)x0 - 60, (int)cy), bg) <= 6, $"not background beside the box\n{output}");
    }
}
