using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class DemoWindowTests
{
    // Checker pixels (near black or near white) in the middle half of the picture, sampled every 4 pixels.
    static int CheckerPixels(ImageResult img)
    {
        int n = 0;
        for (int y = img.Height / 4; y < 3 * img.Height / 4; y += 4)
            for (int x = img.Width / 4; x < 3 * img.Width / 4; x += 4)
            {
                var (r, g, b) = img.At(x, y);
                if (Math.Max(r, Math.Max(g, b)) < 45 || Math.Min(r, Math.Min(g, b)) > 190) n++;
            }
        return n;
    }

    static bool Near((byte R, byte G, byte B) p, (byte R, byte G, byte B) q, int tol = 6) =>
        Math.Abs(p.R - q.R) <= tol && Math.Abs(p.G - q.G) <= tol && Math.Abs(p.B - q.B) <= tol;

    [WindowFact]
    public void DemoList_ShowsOneButtonPerDemo_StackedInThePanel()
    {
        var (img, controls, output) = WindowApp.Capture(DemoScenes.Selector, 30, (1280, 800));
        // rectangles come with the origin at the bottom left; turned here to rows from the top, as the picture's
        Rect Top(Rect r) => new(r.X, img.Height - r.Y - r.Height, r.Width, r.Height);
        var buttons = controls.Where(c => c.Type == "Button" && c.Name.StartsWith("SceneButton", StringComparison.Ordinal))
            .Select(c => c with { Screen = Top(c.Screen) }).OrderBy(c => c.Screen.Y).ToList();
        Assert.True(buttons.Count == SceneCatalog.Demos.Count - 1, output);
        var panel = Top(controls.Single(c => c.Name == "MainMenuUI").Screen);
        Assert.Equal(Enumerable.Range(1, buttons.Count).Select(k => "SceneButton" + k), buttons.Select(b => b.Name));
        for (int k = 0; k < buttons.Count; k++)
        {
            var r = buttons[k].Screen;
            // buttons past the panel's bottom are reached by scrolling; they follow the ones above
            if (r.Y + r.Height > panel.Y + panel.Height) { Assert.True(k >= 10 && r.Y > buttons[k - 1].Screen.Y, $"button {k} at {r}"); continue; }
            Assert.True(r.X >= panel.X && r.X + r.Width <= panel.X + panel.Width && r.Y > panel.Y && r.Height > 20, $"button {k} at {r}");
            if (k > 0) Assert.True(r.Y >= buttons[k - 1].Screen.Y + buttons[k - 1].Screen.Height, $"button {k} overlaps the one above");
            // the button face differs from the panel round it, and its label draws light text on it
            var face = img.At((int)(r.X + r.Width - 12), (int)(r.Y + r.Height / 2));
            var around = img.At((int)(r.X + r.Width + 4), (int)(r.Y + r.Height / 2));
            Assert.False(Near(face, around, 3), $"button {k}: face {face}, panel {around}");
            int light = 0;
            for (int x = (int)r.X + 8; x < r.X + r.Width / 2; x++)
                for (int y = (int)r.Y + 4; y < r.Y + r.Height - 4; y++)
                    if (img.At(x, y).R > 170) light++;
            Assert.True(light > 20, $"button {k}: no label text");
        }
        // no camera of its own: the window right of the list is plain
        Assert.True(Near(img.At(900, 300), img.At(1200, 700), 2));
    }

    public static TheoryData<string> TubeScenes => new(SceneCatalog.Demos.Where(d => d.StartsWith("demo-tube-", StringComparison.Ordinal)));

    [WindowTheory]
    [MemberData(nameof(TubeScenes))]
    public void TubeDemo_ShowsCheckeredTubesNearTheCentre_OnAPlainBackground(string scene)
    {
        var img = WindowApp.Screenshot(scene, out var output, frames: 120);
        int checker = CheckerPixels(img);
        Assert.True(checker > 60, $"{scene}: {checker} checker pixels near the centre\n{output}");
        // background above the ground and the ground below stay plain at the picture's corners
        Assert.True(Near(img.At(8, 8), img.At(img.Width - 8, 8), 8), $"{scene}: top corners {img.At(8, 8)} {img.At(img.Width - 8, 8)}");
    }

    [WindowFact]
    public void GlyphTrace_ShowsGreenLinesAndMagentaRaysAroundTheCentre()
    {
        var img = WindowApp.Screenshot("demo-glyph-trace", out var output, frames: 30);
        int green = 0, magenta = 0, blue = 0;
        for (int y = img.Height / 5; y < 4 * img.Height / 5; y++)
            for (int x = img.Width / 4; x < 3 * img.Width / 4; x++)
            {
                var (r, g, b) = img.At(x, y);
                if (g > 180 && r < 90 && b < 90) green++;
                if (r > 180 && b > 180 && g < 90) magenta++;
                if (b > 180 && r < 90 && g < 90) blue++;
            }
        Assert.True(green > 200 && magenta > 4 && blue > 50, $"green {green}, magenta {magenta}, blue {blue}\n{output}");
        // nothing drawn near the window's edges
        Assert.True(Near(img.At(10, 10), img.At(img.Width - 10, img.Height - 10), 3));
    }

    [WindowFact]
    public void AnimatedTube_DiffersBetweenTwoFrameCounts()
    {
        var a = WindowApp.Screenshot("demo-tube-invertebrate", frames: 40);
        var b = WindowApp.Screenshot("demo-tube-invertebrate", frames: 160);
        int differ = 0;
        for (int y = a.Height / 4; y < 3 * a.Height / 4; y += 4)
            for (int x = a.Width / 4; x < 3 * a.Width / 4; x += 4)
                if (!Near(a.At(x, y), b.At(x, y), 30)) differ++;
        Assert.True(differ > 100, $"{differ} sampled pixels changed");
    }
}

/// <summary>A theory that needs a display; skipped when DISPLAY is not set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")";
    }
}
