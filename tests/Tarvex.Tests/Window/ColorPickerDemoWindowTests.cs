using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

/// <summary>The colour-picker demos in the window: their panels show, and in demo-color-picker a button and a palette
/// click tint the cubes.</summary>
[Collection("Window")]
public class ColorPickerDemoWindowTests
{
    static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>The one open panel, checked to lie inside the window, and the part of it that both palettes cover
    /// (the palette sits in the panel's upper left: x from 6 % to 38 % of its width, y from 22 % to 46 % of its height
    /// down from the top), as a screen rectangle with the origin at the bottom left.</summary>
    static (UiTree.Entry Panel, Rect Inside) PaletteArea(ImageResult img, List<UiTree.Entry> controls, string output)
    {
        var panel = Assert.Single(controls, c => c.Name == "PalettePanel");
        var r = panel.Screen;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= img.Width + 1 && r.Y + r.Height <= img.Height + 1, $"the panel at {r} leaves the window\n{output}");
        float top = r.Y + r.Height;
        return (panel, new Rect(r.X + 0.06f * r.Width, top - 0.46f * r.Height, 0.32f * r.Width, 0.24f * r.Height));
    }

    static (HashSet<int> Colours, int Saturated) Colours(ImageResult img, Rect r)
    {
        var colours = new HashSet<int>();
        int saturated = 0;
        for (float y = r.Y; y < r.Y + r.Height; y += 3)
            for (float x = r.X; x < r.X + r.Width; x += 3)
            {
                var (cr, cg, cb) = img.At((int)x, img.Height - 1 - (int)y);
                colours.Add((cr >> 4) << 8 | (cg >> 4) << 4 | (cb >> 4));
                if (Math.Max(cr, Math.Max(cg, cb)) - Math.Min(cr, Math.Min(cg, cb)) > 150) saturated++;
            }
        return (colours, saturated);
    }

    [WindowFact]
    public void ColorSimple_ShowsItsPanel_WithTheHuePalette()
    {
        var (img, controls, output) = WindowApp.Capture(ColorPickerDemoScenes.SimpleName, 30, null);
        var (colours, saturated) = Colours(img, PaletteArea(img, controls, output).Inside);
        Assert.True(colours.Count > 150, $"{colours.Count} colours in the palette\n{output}");
        Assert.True(saturated > 150, $"{saturated} saturated samples");
        Assert.Contains(controls, c => c.Name == "PickerClose");
    }

    [WindowFact]
    public void ColorPickers_ShowsTheConfiguredPanel_WithTheBandPalette_AndNoSamplingSquare()
    {
        var (img, controls, output) = WindowApp.Capture(ColorPickerDemoScenes.PickersName, 30, null);
        var (panel, inside) = PaletteArea(img, controls, output);
        var (_, saturated) = Colours(img, inside);
        Assert.True(saturated > 200, $"{saturated} saturated samples\n{output}");
        // Twelve hue bands: across the palette the colour holds in a dozen runs, not a smooth ramp.
        var r = panel.Screen;
        int row = img.Height - 1 - (int)(inside.Y + inside.Height / 2), runs = 0, run = 0;
        var last = img.At((int)(r.X + 0.03f * r.Width), row);
        for (int x = (int)(r.X + 0.03f * r.Width) + 1; x < (int)(r.X + 0.42f * r.Width); x++)
        {
            var c = img.At(x, row);
            if (Diff(c, last) > 20) run = 0;
            else if (++run == 6) runs++;
            last = c;
        }
        Assert.InRange(runs, 10, 14);
        Assert.DoesNotContain(controls, c => c.Name == "PickerRect");
    }

    static void Click(LiveApp app, int x, int y) => app.Click(x, y, 500);

    static ImageResult Until(LiveApp app, Func<ImageResult, bool> done, string what, int seconds = 30) => app.Until(done, what, seconds, 400);

    [WindowDragFact]
    public void ColorPicker_APickerButtonAndAPaletteClick_TintTheCubes()
    {
        using var app = new LiveApp(ColorPickerDemoScenes.PickerName);
        (int X, int Y) cube1 = (470, 520), cube2 = (760, 500), panel = (1080, 200);
        static bool Grey((byte R, byte G, byte B) c) => Math.Abs(c.R - c.B) < 12 && Math.Abs(c.G - c.B) < 12 && c.R > 90;
        var before = Until(app, s => Grey(s.At(cube1.X, cube1.Y)) && Grey(s.At(cube2.X, cube2.Y)), "the grey cubes did not show", 90);
        var background = before.At(panel.X, panel.Y);

        Click(app, 96, 126); // "Open picker"
        Until(app, s => Diff(s.At(panel.X, panel.Y), background) > 30, "the picker panel did not open");
        Click(app, 1080, 80); // the palette's upper part: a saturated blue-violet
        var after = Until(app, s => !Grey(s.At(cube1.X, cube1.Y)), "the cubes kept their grey");
        foreach (var (x, y) in new[] { cube1, cube2 })
        {
            var c = after.At(x, y);
            Assert.True(c.B > c.G + 80 && c.B > 120, $"cube at ({x}, {y}) is {c}, not the picked blue-violet");
        }
    }
}
