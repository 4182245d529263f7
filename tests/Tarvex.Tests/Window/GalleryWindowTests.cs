using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class GalleryWindowTests
{
    static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int tol = 40) =>
        Math.Abs(p.R - r) <= tol && Math.Abs(p.G - g) <= tol && Math.Abs(p.B - b) <= tol;

    static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> pred)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (pred(img.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Gallery_ShowsControlsTextUprightImageOverlaysChartAndGizmo()
    {
        var img = WindowApp.Screenshot("gallery", frames: 20);
        Assert.Equal(1280, img.Width);

        // Upright image at (32, 660, 128, 96): yellow square top-left, red top half, blue bottom half.
        Assert.True(Near(img.At(40, 668), 240, 220, 30), $"yellow expected, got {img.At(40, 668)}");
        Assert.True(Near(img.At(140, 680), 220, 40, 40), $"red expected, got {img.At(140, 680)}");
        Assert.True(Near(img.At(100, 740), 40, 80, 220), $"blue expected, got {img.At(100, 740)}");

        // The title text "Controls" near the top of the panel: bright glyph pixels on the dark panel.
        Assert.True(Count(img, 28, 30, 120, 54, p => p.R > 200 && p.G > 200 && p.B > 200) > 40, "title text not drawn");

        // The button "Press me" (second row of the panel): a control-coloured box with bright text inside.
        var inButton = img.At(40, 111);
        var panel = img.At(20, 400);
        Assert.NotEqual(panel, inButton);
        Assert.True(Count(img, 120, 100, 210, 122, p => p.R > 180 && p.G > 180 && p.B > 180) > 20, "button label not drawn");

        // Magenta overlay cross at the screen centre, drawn over the scene.
        Assert.True(Count(img, 600, 396, 680, 404, p => Near(p, 255, 0, 255, 60)) > 100, "overlay cross missing");

        // View gizmo in the top-right corner: red X end and green Y end.
        Assert.True(Count(img, 1000, 20, 1270, 250, p => p.R > 180 && p.G < 110 && p.B < 110) > 200, "gizmo X axis missing");
        Assert.True(Count(img, 1000, 20, 1270, 250, p => p.G > 160 && p.R < 120 && p.B < 120) > 200, "gizmo Y axis missing");

        // The chart inside the immediate-mode window: its line colour appears in the plot area.
        Assert.True(Count(img, 910, 530, 1250, 712, p => Near(p, 89, 178, 255, 50)) > 50, "chart line missing");
    }
}
