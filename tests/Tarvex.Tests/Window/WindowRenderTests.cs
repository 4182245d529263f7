namespace Tarvex.Tests.Window;

/// <summary>Pictures of the real app under a display: shading, face winding and upright 2D images.</summary>
[Collection("Window")]
public sealed class WindowRenderTests
{
    [WindowFact]
    public void DefaultScene_DrawsTheMeshShaded()
    {
        var img = WindowApp.Screenshot(null);
        Assert.Equal((1280, 800), (img.Width, img.Height));
        var background = img.At(2, 2);
        var centre = img.At(img.Width / 2, img.Height / 2);
        Assert.NotEqual(background, centre);

        // Smooth shading gives many brightness levels across the mesh, not one flat colour.
        var shades = new HashSet<int>();
        for (int i = -8; i <= 8; i++)
        {
            var c = img.At(img.Width / 2 + i * 25, img.Height / 2 + i * 12);
            if (c != background) shades.Add((c.R + c.G + c.B) / 12);
        }
        Assert.True(shades.Count >= 5, $"only {shades.Count} distinct shades across the mesh");
    }

    [WindowFact]
    public void ClockwiseTriangle_IsFrontFace_CounterClockwiseIsCulled()
    {
        // backendtest: camera at the origin looking along +Z (60° field of view); triangles at z = 5.
        var img = WindowApp.Screenshot("backendtest", frames: 5);
        var front = img.At(432, 446);
        var back = img.At(848, 446);
        Assert.True(front.R > 200 && front.G < 50 && front.B < 50, $"clockwise triangle missing: {front}");
        Assert.True(back.R < 30 && back.G < 30 && back.B < 30, $"counter-clockwise triangle drawn: {back}");
    }

    [WindowFact]
    public void DrawTexture_ShowsTheImageUpright()
    {
        // upright: a 64 × 64 image at GUI rect (100, 100, 200, 200); its top half is red with a green left quarter, its bottom half blue.
        var img = WindowApp.Screenshot("upright", frames: 5);
        Assert.Equal((byte)255, img.At(110, 110).G);
        Assert.Equal((byte)255, img.At(290, 110).R);
        Assert.Equal((byte)255, img.At(150, 280).B);
        Assert.Equal((0, 0, 0), ((int, int, int))img.At(310, 150));
    }

    [WindowFact]
    public void Showcase_SamplesARenderTexture_AndDrawsOutlines()
    {
        // showcase: a cube at the lower right shows a second camera's render texture (clear colour 0.1, 0.3, 0.5);
        // the upper-right sphere has an orange outline material 4 px wide.
        var img = WindowApp.Screenshot("showcase", frames: 5);
        var rt = img.At(830, 480);
        Assert.True(System.Math.Abs(rt.R - 26) < 12 && System.Math.Abs(rt.G - 77) < 12 && System.Math.Abs(rt.B - 128) < 12, $"render texture not shown: {rt}");
        bool orange = false;
        for (int x = 795; x <= 825 && !orange; x++)
        {
            var c = img.At(x, 296);
            orange = c.R > 200 && c.G > 110 && c.G < 190 && c.B < 80;
        }
        Assert.True(orange, "no outline pixels left of the outlined sphere");
    }
}
