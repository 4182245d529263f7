/*
 * Renders the scene to ten frames past its stroke and looks for background-coloured pixels inside
 * the sphere's computed outline, where a hole in the mesh would show.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class DynTopoWindowTests
{
    [WindowFact]
    public void RefiningStroke_LeavesTheSphereShadedWithoutHoles()
    {
        var img = WindowApp.Screenshot("dyntopo", frames: DynTopoScene.StrokeStart + DynTopoScene.StrokeFrames + 10);
        int cx = img.Width / 2, cy = img.Height / 2;
        var background = img.At(img.Width - 20, img.Height - 20);
        // Sphere of radius 0.8 at 3 m, vertical field of view 40°: its outline lies r pixels from the centre.
        double r = Math.Tan(Math.Asin(0.8 / 3)) / Math.Tan(20 * Math.PI / 180) * img.Height / 2;
        int holes = 0, samples = 0;
        var found = new List<string>();
        for (int y = (int)(cy - r); y <= cy + r; y += 2)
            for (int x = (int)(cx - r); x <= cx + r; x += 2)
            {
                double dx = x - cx, dy = y - cy;
                // Keeps to 0.9 r, about 274 of those 304 pixels, so the edge is not taken for a
                // hole.
                if (dx * dx + dy * dy > 0.81 * r * r) continue;
                samples++;
                var p = img.At(x, y);
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) < 12)
                {
                    holes++;
                    // Only the first eight holes go into the failure message; the count covers
                    // them all.
                    if (found.Count < 8) found.Add($"({x}, {y}) {p}");
                }
            }
        Assert.True(samples > 10000);
        Assert.True(holes == 0, $"{holes} background pixels inside the sphere, background {background}: {string.Join(", ", found)}");
    }
}
