/*
 * Runs the remesh1 scene once and checks both its printed vertex numbers, which must fall by more
 * than a quarter, and its picture, which must still show a shaded model.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class RemeshWindowTests
{
    [WindowFact]
    public void RemeshAtOne_DropsTheVertexLabel_AndLeavesTheShadedModelInTheCentre()
    {
        var img = WindowApp.Screenshot("remesh1", out var output, frames: 240);
        // Single throws unless exactly one output line starts with the prefix; "label 1200" gives
        // 1200.
        int Read(string prefix) => int.Parse(output.Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Trim());
        int before = Read("label "), after = Read("remeshed ");
        Assert.True(after > 0 && after < before * 0.75, output);
        int cx = img.Width / 2, cy = img.Height / 2;
        var background = img.At(cx, img.Height - 40);
        var (lit, bright, dark) = img.CentreShading(cx, cy, background);
        Assert.True(lit > 800, $"model not in the centre after remeshing: {lit} lit samples");
        Assert.True(bright > 0 && dark > 0, $"no shading gradient: bright {bright}, dark {dark}");
    }
}
