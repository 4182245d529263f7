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
        var (lit, _, _) = img.CentreShading(cx, cy, background);
        Assert.True(lit > 600, $"no model in the centre: {lit} lit samples");
        // Shading across the model: bright and dark samples over its middle third.
        int bright = 0, dark = 0;
        for (int y = img.Height / 3; y < 2 * img.Height / 3; y += 4)
            for (int x = img.Width / 3; x < 2 * img.Width / 3; x += 4)
            {
                var p = img.At(x, y);
                int sum = p.R + p.G + p.B;
                if (sum > 480) bright++;
                bool model = Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60;
                if (model && sum < 300) dark++;
            }
        Assert.True(bright > 50 && dark > 50, $"no shading gradient: bright {bright}, dark {dark}");
    }
}
