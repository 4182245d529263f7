/*
 * Runs a demo scene through WindowApp.Screenshot, then samples the returned pixels on a coarse
 * grid and asserts on colour counts, so the checks tolerate small rendering differences. Both
 * classes join the "Window" collection, and xUnit does not run tests of one collection in parallel
 * with each other.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class WireframeWindowTests
{
    [WindowFact]
    public void Wireframe_ShowsLineColourInsideTheFill()
    {
        var img = WindowApp.Screenshot(WireframeDemoScene.Name, out var output, frames: 30);
        int fill = 0, line = 0, lineOutside = 0;
        // A step of 2 on both axes visits a quarter of the pixels, so the thresholds below count
        // samples, not pixels.
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                // The middle quarter of the width and height: at 800 pixels wide, x from 301 to
                // 499.
                bool inside = Math.Abs(x - img.Width / 2) < img.Width / 8 && Math.Abs(y - img.Height / 2) < img.Height / 8;
                if (b > 110 && r < 60) fill++;
                // Yellowish samples between the middle box and the outer sixth at each side are
                // not counted at all.
                if (r > 200 && g > 160 && b < 90) { if (inside) line++; else if (Math.Abs(x - img.Width / 2) > img.Width / 3) lineOutside++; }
            }
        Assert.True(fill > 2000, $"fill pixels {fill}\n{output}");
        Assert.True(line > 100, $"line pixels in the middle {line}");
        Assert.Equal(0, lineOutside);
    }
}

[Collection("Window")]
public class InstancingWindowTests
{
    // 5,000 drawn objects over enough frames for the draw loops to be recompiled mid-run and for the still scene's
    // picture to be kept and presented: the window used to crash here.
    [WindowFact]
    public void Instancing_ShowsManyDistinctColours()
    {
        var img = WindowApp.Screenshot(InstancingDemoScene.Name, out var output, frames: 120);
        Assert.DoesNotContain("Exception", output);
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var (r, g, b) = img.At(x, y);
                // Packs the top four bits of each channel into one 12-bit key, so near shades
                // merge: (255, 128, 16) gives 0xF81. At most 4096 keys exist.
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4)); // 16 levels a channel
            }
        Assert.True(colours.Count > 300, $"{colours.Count} colours\n{output}");
    }
}
