using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class SmallTestsWindowTests
{
    static bool Near((byte R, byte G, byte B) p, Color32 c, int tol = 40) =>
        Math.Abs(p.R - c.R) <= tol && Math.Abs(p.G - c.G) <= tol && Math.Abs(p.B - c.B) <= tol;

    [WindowFact]
    public void SmallTests_ShowTheDragScrollButtons_AndTheSourcePicture()
    {
        var (img, controls, output) = WindowApp.Capture(SmallTestsScene.Name, 30, (1280, 800));
        // rectangles come with the origin at the bottom left; rows of the picture count from the top
        var s = controls.Single(c => c.Name == "SourceImage").Screen;
        float top = img.Height - s.Y - s.Height;
        (byte, byte, byte) At(float fx, float fy) => img.At((int)(s.X + fx * s.Width), (int)(top + fy * s.Height));
        Assert.True(Near(At(0.25f, 0.25f), SmallTestsScene.TopLeft), $"top left {At(0.25f, 0.25f)} in {s}\n{output}");
        Assert.True(Near(At(0.75f, 0.25f), SmallTestsScene.TopRight), $"top right {At(0.75f, 0.25f)}");
        Assert.True(Near(At(0.25f, 0.75f), SmallTestsScene.BottomLeft), $"bottom left {At(0.25f, 0.75f)}");
        Assert.True(Near(At(0.75f, 0.75f), SmallTestsScene.BottomRight), $"bottom right {At(0.75f, 0.75f)}");

        // the drag-scrolled window at (10, 10): its two top buttons, faces unlike the view round them, with light labels
        var inside = img.At(100, 110);
        foreach (int x0 in new[] { 10, 130 })
        {
            var face = img.At(x0 + 4, 14);
            Assert.True(Math.Abs(face.R - inside.R) + Math.Abs(face.G - inside.G) + Math.Abs(face.B - inside.B) > 6, $"button at {x0}: face {face}, view {inside}");
            int light = 0;
            for (int y = 12; y < 28; y++)
                for (int x = x0 + 4; x < Math.Min(x0 + 96, 194); x++)
                    if (img.At(x, y).R > 170) light++;
            Assert.True(light > 15, $"button at {x0}: {light} label pixels");
        }
        // below the buttons the view shows the scene's background through it
        Assert.Equal(img.At(100, 110), img.At(100, 150));
    }
}
