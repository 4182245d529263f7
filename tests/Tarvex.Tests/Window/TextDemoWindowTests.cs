/*
 * Captures the text demo scenes after 40 frames and checks both the listed controls and the amount
 * of yellow text in chosen parts of the picture. The pixel areas are fractions of the picture or
 * end at a control's edge, so they follow the layout.
 */
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class TextDemoWindowTests
{
    // Pixels of the demos' warm yellow text faces inside the given rows and columns, sampled every 2 pixels.
    static int FacePixels(ImageResult img, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        // One pixel in four is read, so a count of 2,000 stands for about 8,000 pixels of text.
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = img.At(x, y);
                if (r > 200 && g > 150 && b < 120) n++;
            }
        return n;
    }

    [WindowFact]
    public void PhysicsDemo_ShowsTheSunTextAboveTheGround_AndTheResetButton()
    {
        var (img, controls, output) = WindowApp.Capture("demo-text-physics", 40, (1280, 800));
        // The middle half each way, columns 320 to 959 and rows 200 to 599.
        int face = FacePixels(img, img.Width / 4, 3 * img.Width / 4, img.Height / 4, 3 * img.Height / 4);
        Assert.True(face > 2000, $"{face} text pixels\n{output}");
        Assert.Single(controls, c => c.Type == "Button" && c.Name == "Reset");
        // the shout stays hidden until a ball hits: nothing yellow above the text
        Assert.True(FacePixels(img, img.Width / 4, 3 * img.Width / 4, 0, img.Height / 5) == 0, output);
    }

    [WindowTheory]
    [InlineData("demo-text-uv", 1)]
    [InlineData("demo-text-layout", 5)]
    public void ParameterDemo_ShowsItsTextLeftOfAPanelOfControls(string scene, int toggles)
    {
        var (img, controls, output) = WindowApp.Capture(scene, 40, (1280, 800));
        Assert.Equal(3, controls.Count(c => c.Type == "Slider"));
        Assert.Single(controls, c => c.Name == "FontNameLabel");
        Assert.Equal(2, controls.Count(c => c.Type == "Button" && c.Name.EndsWith("Font", StringComparison.Ordinal)));
        Assert.Equal(toggles, controls.Count(c => c.Type == "Toggle"));
        // Single throws unless exactly one panel matches; its left edge bounds the text search, so
        // yellow inside the panel is not counted.
        var panel = controls.Single(c => c.Type == "Panel" && c.Name.EndsWith("Panel", StringComparison.Ordinal)).Screen;
        int face = FacePixels(img, 0, (int)panel.X, img.Height / 4, 3 * img.Height / 4);
        Assert.True(face > 1500, $"{scene}: {face} text pixels left of the panel\n{output}");
    }
}
