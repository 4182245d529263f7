namespace Tarvex.Tests.Window;

[Collection("Window")]
public class SketchWizardWindowTests
{
    [WindowFact]
    public void DiscsOnFrontAndSide_Smooth_ShowAShadedRoundModelInTheCentre()
    {
        var img = WindowApp.Screenshot("sketchwizard-discs", out var output, frames: 40);
        var line = output.Split('\n').Single(l => l.StartsWith("wizard model "));
        Assert.True(int.Parse(line[13..].Trim()) > 1000, output);
        int cx = img.Width / 2, cy = img.Height / 2;
        // The background shows between the windows at the bottom corners of the middle.
        var background = img.At((int)(img.Width * 0.25), img.Height - 20);
        Assert.Equal(background, img.At((int)(img.Width * 0.75), img.Height - 20));
        var (lit, bright, dark) = img.CentreShading(cx, cy, background);
        Assert.True(lit > 600, $"no model in the centre: {lit} lit samples");
        Assert.True(bright > 0 && dark > 0, $"no shading gradient: bright {bright}, dark {dark}");
    }
}
