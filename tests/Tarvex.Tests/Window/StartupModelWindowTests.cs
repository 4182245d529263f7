namespace Tarvex.Tests.Window;

[Collection("Window")]
public class StartupModelWindowTests
{
    [WindowFact]
    public void Editor_ShowsStartupModelShadedAndOutlinedInTheCentre()
    {
        var img = WindowApp.Screenshot(null, frames: 240);
        int cx = img.Width / 2, cy = img.Height / 2;
        // A point of the view clear of the model and of the bottom bar.
        var background = img.At(cx + 260, img.Height - 150);

        // Shaded: lit pixels in the centre and a brightness gradient across the model.
        var (lit, bright, dark) = img.CentreShading(cx, cy, background);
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

    /// <summary>Radius in pixels of the outlined model round the picture's centre (from the outline on the centre row).</summary>
    static int ModelRadius(StbImageSharp.ImageResult img)
    {
        int cx = img.Width / 2, cy = img.Height / 2;
        for (int x = cx; x > 0; x--) if (IsYellow(img.At(x, cy))) return cx - x;
        return 0;
    }

    [WindowFact]
    public void StartupModel_NoSideIsDarkerThan15PerCentGrey()
    {
        // After the start-up framing has settled; pixels under a control (the dark text field overlaps a larger
        // model while the framing still eases) are not the model's.
        var (img, controls, _) = WindowApp.Capture(null, 240, null);
        int cx = img.Width / 2, cy = img.Height / 2, r = ModelRadius(img);
        Assert.True(r > 50, $"model radius {r}");
        int darkest = 255, samples = 0;
        for (int y = cy - r; y <= cy + r; y += 2)
            for (int x = cx - r; x <= cx + r; x += 2)
            {
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy > 0.9 * 0.9 * r * r || UnderControl(controls, img.Height, x, y)) continue;
                var p = img.At(x, y);
                darkest = Math.Min(darkest, (p.R + p.G + p.B) / 3);
                samples++;
            }
        Assert.True(samples > 1000, $"only {samples} samples of the model clear of the controls");
        Assert.True(darkest >= 38, $"the darkest side of the model is {darkest} of 255 (below 15 % grey)");
    }

    static bool UnderControl(List<UiTree.Entry> controls, int height, int x, int y)
    {
        foreach (var c in controls)
        {
            var s = c.Screen;
            if (x >= s.XMin && x < s.XMax && height - y > s.YMin && height - y <= s.YMax) return true;
        }
        return false;
    }

    [WindowFact]
    public void PaintedVertexColours_ShowInTheEditorsShading()
    {
        // The editor with the start-up model's vertex colours set to red once it is up (as a colour stroke leaves them).
        var img = WindowApp.Screenshot("editor-painted", frames: 60);
        int cx = img.Width / 2, cy = img.Height / 2;
        var p = img.At(cx, cy);
        Assert.True(p.R > p.G + 60 && p.R > p.B + 60, $"the painted model shows {p} at the centre, not red");
    }
}
