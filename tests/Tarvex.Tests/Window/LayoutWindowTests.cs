using StbImageSharp;

namespace Tarvex.Tests.Window;

/// <summary>The editor's layout in real windows of several sizes: every control inside the window, none on another.</summary>
[Collection("Window")]
public class LayoutWindowTests
{
    [WindowFact]
    public void EditorLayout_FitsTheWindow_AtEachSize()
    {
        foreach (var (w, h) in new[] { (1024, 640), (1280, 800), (1920, 1080) })
        {
            var (img, controls, _) = WindowApp.Capture(null, 40, (w, h));
            Assert.Equal(w, img.Width);
            Assert.True(controls.Count > 50, $"{w} x {h}: only {controls.Count} visible controls listed");
            var faults = UiTree.Faults(controls, w, h);
            Assert.True(faults.Count == 0, $"{w} x {h}:\n" + string.Join("\n", faults));
            StatisticsTextIsInside(img, controls, w, h);
        }
    }

    /// <summary>The model statistics show as text within their window and leave its right side clear (no cut-off line).</summary>
    static void StatisticsTextIsInside(ImageResult img, List<UiTree.Entry> controls, int w, int h)
    {
        var panel = controls.Single(c => c.Name == "StatsWindow").Screen;
        int x0 = (int)panel.XMin, x1 = (int)panel.XMax, top = h - (int)panel.YMax, bottom = h - (int)panel.YMin;
        int lit = 0, rightmost = -1;
        for (int y = Math.Max(0, top); y < Math.Min(h, bottom); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                var (r, g, b) = img.At(x, y);
                if (r + g + b > 3 * 150) { lit++; rightmost = Math.Max(rightmost, x); }
            }
        Assert.True(lit > 100, $"{w} x {h}: the statistics show {lit} text pixels");
        Assert.True(rightmost < x1 - 3, $"{w} x {h}: statistics text reaches the window's right edge (x {rightmost} of {x1})");
    }
}
