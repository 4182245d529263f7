namespace Tarvex.Tests.Window;

[Collection("Window")]
public class DecimateWindowTests
{
    [WindowFact]
    public void QuickMenuDecimate_Twice_LeavesTheShadedModelInTheCentre()
    {
        var img = WindowApp.Screenshot("decimate2", out var output, frames: 70);
        var counts = output.Split('\n').Where(l => l.StartsWith("decimated ")).Select(l => int.Parse(l[10..].Trim())).ToArray();
        Assert.Equal(2, counts.Length);
        Assert.True(counts[0] > counts[1] && counts[1] > 0, output);
        int cx = img.Width / 2, cy = img.Height / 2;
        var background = img.At(cx, img.Height - 40);
        int lit = 0, bright = 0, dark = 0;
        for (int y = cy - 60; y < cy + 60; y += 4)
            for (int x = cx - 60; x < cx + 60; x += 4)
            {
                var p = img.At(x, y);
                int sum = p.R + p.G + p.B;
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60) lit++;
                if (sum > 480) bright++;
                if (sum < 420) dark++;
            }
        Assert.True(lit > 800, $"model not in the centre after decimating: {lit} lit samples");
        Assert.True(bright > 0 && dark > 0, $"no shading gradient: bright {bright}, dark {dark}");
    }
}
