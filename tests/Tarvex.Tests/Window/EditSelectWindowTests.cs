/*
 * Checks how vertex, edge and face marks are drawn over a box that faces the camera. Each test
 * takes one screenshot ten frames after the scene's pick and works out by perspective where the
 * box's corners fall. It then tests the colours there, and also at places where no mark may
 * appear.
 */
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class EditSelectWindowTests
{
    // The front face (side 1 at 2.5 units, vertical field of view 40°) has its corners h pixels from the centre.
    static double Half(int height, double depth) => 0.5 / depth / Math.Tan(EditTestStage.FieldOfView / 2 * Math.PI / 180) * height / 2;

    static bool Blue((byte R, byte G, byte B) p) => p.B > 180 && p.R < 60 && p.G < 60;
    static bool Green((byte R, byte G, byte B) p) => p.G > 180 && p.R < 90 && p.B < 90;

    /// <summary>
    /// Searches the square of 2r + 1 pixels a side around the point, which absorbs rounding in the
    /// projected position. Pixels outside the picture are skipped.
    /// </summary>
    static bool Any(ImageResult img, int cx, int cy, int r, Func<(byte, byte, byte), bool> test)
    {
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if (x >= 0 && y >= 0 && x < img.Width && y < img.Height && test(img.At(x, y))) return true;
        return false;
    }

    [WindowFact]
    public void VertexPick_DrawsABlueSquareAtThePickedCornerOnly()
    {
        var img = WindowApp.Screenshot("editselect-verts", frames: EditSelectScene.PickFrame + 10);
        int cx = img.Width / 2, cy = img.Height / 2, h = (int)Math.Round(Half(img.Height, EditSelectScene.Distance - 0.5));
        // Side 0.012 × distance: 0.012 × the focal length in pixels.
        double side = 0.012 * img.Height / 2 / Math.Tan(EditTestStage.FieldOfView / 2 * Math.PI / 180);
        // Probes on either side of the square's edge: a side of 13.2 gives 4, which must be blue,
        // and 9, which must not.
        int inner = (int)(side / 2 - 2), outer = (int)(side / 2 + 3);
        Assert.True(Blue(img.At(cx + h, cy - h)), "no square on the picked corner");
        Assert.True(Blue(img.At(cx + h + inner, cy - h - inner)), "square smaller than its size");
        Assert.False(Blue(img.At(cx + h + outer, cy - h - outer)), "square larger than its size");
        // The three corners that were not picked. Picture rows grow downwards, so sy = 1, the
        // upper corner, is subtracted from cy.
        foreach (var (sx, sy) in new[] { (-1, -1), (-1, 1), (1, -1) })
            Assert.False(Any(img, cx + sx * h, cy - sy * h, outer, Blue), $"a square at corner ({sx}, {sy})");
    }

    [WindowFact]
    public void PathWithoutJobs_MarksEveryCornerWithABlackSphere()
    {
        var img = WindowApp.Screenshot("editselect-allverts", frames: EditSelectScene.PickFrame + 10);
        int cx = img.Width / 2, cy = img.Height / 2, h = (int)Math.Round(Half(img.Height, EditSelectScene.Distance - 0.5));
        static bool Black((byte R, byte G, byte B) p) => p.R < 20 && p.G < 20 && p.B < 20;
        // Radius 0.01 at 2.5 units: a few pixels about each front corner, drawn by one instanced draw.
        foreach (var (sx, sy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            Assert.True(Any(img, cx + sx * h, cy - sy * h, 6, Black), $"no sphere at corner ({sx}, {sy})");
        Assert.False(Any(img, cx, cy, 20, Black), "a sphere inside the face");
        // The searched square lies 6 to 18 pixels above the top edge, clear of the corners.
        Assert.False(Any(img, cx + h / 2, cy - h - 12, 6, Black), "a sphere beside the edge");
    }

    [WindowFact]
    public void FaceRectangle_DrawsTheFrontTrianglesOnly()
    {
        var img = WindowApp.Screenshot("editselect-faces", frames: EditSelectScene.PickFrame + 10);
        int cx = img.Width / 2, cy = img.Height / 2, h = (int)Math.Round(Half(img.Height, EditSelectScene.Distance - 0.5));
        // The front square's edges (midpoints) and its diagonal through the centre.
        foreach (var (x, y) in new[] { (cx, cy - h), (cx, cy + h), (cx - h, cy), (cx + h, cy) })
            Assert.True(Any(img, x, y, 2, Green), $"no front edge at ({x}, {y})");
        // Both diagonals of the square cross at its centre, so the test holds whichever way the
        // face is split.
        Assert.True(Any(img, cx, cy, 2, Green), "no diagonal");
        // The back face's edges lie inside the front face's picture: none drawn.
        int hb = (int)Math.Round(Half(img.Height, EditSelectScene.Distance + 0.5));
        foreach (var (x, y) in new[] { (cx, cy - hb), (cx, cy + hb), (cx - hb, cy), (cx + hb, cy) })
            Assert.False(Any(img, x, y, 2, Green), $"a hidden edge at ({x}, {y})");
    }
}
