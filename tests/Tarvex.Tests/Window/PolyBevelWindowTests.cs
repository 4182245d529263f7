using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class PolyBevelWindowTests
{
    static bool Background((byte R, byte G, byte B) p)
    {
        var b = EditTestStage.Background;
        return Math.Abs(p.R - b.R * 255) < 12 && Math.Abs(p.G - b.G * 255) < 12 && Math.Abs(p.B - b.B * 255) < 12;
    }

    [WindowFact]
    public void BevelledCorner_IsClosedByItsCornerFace_AndTheEdgeEndsAreCut()
    {
        ImageResult before = WindowApp.Screenshot("polybevel", frames: PolyBevelScene.PressFrame - 2);
        ImageResult after = WindowApp.Screenshot("polybevel", out var log, frames: PolyBevelScene.PressFrame + 10);
        Assert.DoesNotContain("edges at the corner", log, StringComparison.Ordinal);
        int cx = before.Width / 2, cy = before.Height / 2;
        // The corner faces the camera at the centre: with back faces culled, a hole there would show the background.
        Assert.False(Background(before.At(cx, cy)));
        Assert.False(Background(after.At(cx, cy)), "the bevelled corner is open: " + log);
        // The far end of the edge running down from the corner is the silhouette's lowest point; the bevel cuts it off.
        int tip = Enumerable.Range(cy, before.Height / 2).Last(y => !Background(before.At(cx, y)));
        Assert.True(Background(after.At(cx, tip - 3)), "the edge's far end is not cut: " + log);
        Assert.False(Background(after.At(cx, tip - 30)));
    }
}
