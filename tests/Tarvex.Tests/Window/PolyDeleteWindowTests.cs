/*
 * Takes the polydelete scene's picture two frames before PolyDeleteScene.PressFrame and ten after
 * it, and checks that the centre pixel turns from shaded face to background.
 */
using StbImageSharp;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class PolyDeleteWindowTests
{
    static bool Background((byte R, byte G, byte B) p)
    {
        // The stage's channels run from 0 to 1, so they are scaled to bytes; each channel must lie
        // within 12 levels.
        var b = EditTestStage.Background;
        return Math.Abs(p.R - b.R * 255) < 12 && Math.Abs(p.G - b.G * 255) < 12 && Math.Abs(p.B - b.B * 255) < 12;
    }

    [WindowFact]
    public void DeletedFrontFace_ShowsTheBackgroundWhereItWasShaded()
    {
        ImageResult before = WindowApp.Screenshot("polydelete", frames: PolyDeleteScene.PressFrame - 2);
        ImageResult after = WindowApp.Screenshot("polydelete", out var log, frames: PolyDeleteScene.PressFrame + 10);
        int cx = before.Width / 2, cy = before.Height / 2;
        Assert.False(Background(before.At(cx, cy)), "the front face is not drawn before the delete");
        Assert.True(Background(after.At(cx, cy)), "the front face is still drawn after the delete: " + log);
        Assert.DoesNotContain("no face under the centre", log, StringComparison.Ordinal);
    }
}
