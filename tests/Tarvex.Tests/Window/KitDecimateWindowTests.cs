/*
 * Runs the "kitdecimate" scene in a window, then checks the triangle counts it printed and the
 * shading of the model left at the centre.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class KitDecimateWindowTests
{
    [WindowFact]
    public void KitDecimate_HalvesTheTriangles_AndLeavesTheShadedModelInTheCentre()
    {
        var img = WindowApp.Screenshot("kitdecimate", out var output, frames: 240);
        // Single fails the test unless exactly one output line starts with the prefix; the rest of
        // that line must parse as an integer, so "kit 1200" gives 1200.
        int Read(string prefix) => int.Parse(output.Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Trim());
        int before = Read("triangles "), after = Read("kit ");
        Assert.True(before > 1000 && after > before * 0.4 && after < before * 0.6, output);
        int cx = img.Width / 2, cy = img.Height / 2;
        var background = img.At(cx, img.Height - 40);
        var (lit, bright, dark) = img.CentreShading(cx, cy, background);
        Assert.True(lit > 800, $"model not in the centre after kit decimation: {lit} lit samples");
        Assert.True(bright > 0 && dark > 0, $"no shading gradient: bright {bright}, dark {dark}");
    }
}
