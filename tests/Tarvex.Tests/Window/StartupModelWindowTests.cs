namespace Tarvex.Tests.Window;

[Collection("Window")]
public class StartupModelWindowTests
{
    [WindowFact]
    public void Editor_ShowsStartupModelShadedAndOutlinedInTheCentre()
    {
        var img = WindowApp.Screenshot(null, frames: 60);
        int cx = img.Width / 2, cy = img.Height / 2;
        var background = img.At(cx, img.Height - 40);

        // Shaded: lit pixels in the centre and a brightness gradient across the model.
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
        Assert.True(lit > 800, $"model not in the centre: {lit} lit samples, background {background}");
        Assert.True(bright > 0 && dark > 0, $"no shading gradient: bright {bright}, dark {dark}");

        // Framed: the model's outline (yellow) is found on both sides of the centre row, symmetric within 8%.
        int left = -1, right = -1;
        for (int x = cx; x > 0; x--) if (IsYellow(img.At(x, cy))) { left = x; break; }
        for (int x = cx; x < img.Width; x++) if (IsYellow(img.At(x, cy))) { right = x; break; }
        Assert.True(left > 0 && right > 0, "yellow outline not found on the centre row");
        Assert.True(Math.Abs((cx - left) - (right - cx)) < img.Width * 0.08, $"not centred: outline at {left} and {right}");
    }

    static bool IsYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 180 && p.B < 90;
}
