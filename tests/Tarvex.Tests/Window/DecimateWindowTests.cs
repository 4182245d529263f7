/*
 * Decimates twice in one run and checks that each pass logs a smaller, non-zero count and that a
 * shaded model still fills the picture's centre.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class DecimateWindowTests
{
    [WindowFact]
    public void QuickMenuDecimate_Twice_LeavesTheShadedModelInTheCentre()
    {
        var img = WindowApp.Screenshot("decimate2", out var output, frames: 240);
        // The prefix is ten characters long, so "decimated 1200" yields 1200.
        var counts = output.Split('\n').Where(l => l.StartsWith("decimated ")).Select(l => int.Parse(l[10..].Trim())).ToArray();
        Assert.Equal(2, counts.Length);
        Assert.True(counts[0] > counts[1] && counts[1] > 0, output);
        int cx = img.Width / 2, cy = img.Height / 2;
        // Sampled 40 rows above the bottom edge, as the reference for telling model from
        // background.
        var background = img.At(cx, img.Height - 40);
        var (lit, bright, dark) = img.CentreShading(cx, cy, background);
        Assert.True(lit > 800, $"model not in the centre after decimating: {lit} lit samples");
        Assert.True(bright > 0 && dark > 0, $"no shading gradient: bright {bright}, dark {dark}");
    }
}
