using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class EditExtrudeWindowTests
{
    // Rows of world heights on the box's front face (z = -0.5), seen from the camera's distance with its field of view.
    static int Row(ImageResult img, double worldY)
    {
        double depth = EditExtrudeScene.Distance - 0.5;
        double f = img.Height / 2.0 / Math.Tan(EditTestStage.FieldOfView / 2 * Math.PI / 180);
        return (int)Math.Round(img.Height / 2.0 - worldY / depth * f);
    }

    static bool Background((byte R, byte G, byte B) p)
    {
        var b = EditTestStage.Background;
        return Math.Abs(p.R - b.R * 255) < 12 && Math.Abs(p.G - b.G * 255) < 12 && Math.Abs(p.B - b.B * 255) < 12;
    }

    [WindowFact]
    public void ExtrudedTopFace_PulledUp_CoversWhatWasBackgroundAboveTheBox()
    {
        var img = WindowApp.Screenshot("editextrude", frames: EditExtrudeScene.MoveFrame + 15);
        int cx = img.Width / 2;
        int oldTop = Row(img, 0.5), newTop = Row(img, 0.5 + EditExtrudeScene.Lift);
        Assert.True(newTop > 5, "the camera does not see the whole extrusion");
        // Between the box's former top edge and the pulled-out cap: the side wall, across the box's width.
        foreach (int y in new[] { (oldTop + newTop) / 2, newTop + 6, oldTop - 6 })
            foreach (int x in new[] { cx, cx - img.Height / 10, cx + img.Height / 10 })
                Assert.False(Background(img.At(x, y)), $"background at ({x}, {y}) over the former top edge");
        // The box itself, and background above the cap and beside the walls.
        Assert.False(Background(img.At(cx, oldTop + 20)));
        Assert.True(Background(img.At(cx, newTop - 8)), "the extrusion reaches above its lift");
        int side = (int)Math.Round(0.5 / (EditExtrudeScene.Distance - 0.5) * img.Height / 2.0 / Math.Tan(EditTestStage.FieldOfView / 2 * Math.PI / 180));
        Assert.True(Background(img.At(cx + side + 8, (oldTop + newTop) / 2)), "the walls spill past the box's sides");
    }
}
