/*
 * Subdivides the start-up model in the window, then checks that the mesh grew, from the logged
 * vertex counts, and that its paint survived, from one pixel above and one below the centre.
 */
using System.Text.RegularExpressions;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class CatmullClarkWindowTests
{
    [WindowFact]
    public void OlderSubdivide_SmoothsTheStartupModel_AndKeepsItsPaint()
    {
        // The extra 400 frames put the screenshot well after the subdivide step.
        var img = WindowApp.Screenshot(CatmullClarkScene.Name, out var output, frames: CatmullClarkScene.SubdivideFrame + 400);
        var before = Regex.Match(output, @"catmullclark: (\d+) vertices before");
        var after = Regex.Match(output, @"catmullclark: (\d+) vertices after");
        Assert.True(before.Success && after.Success, output);
        // Strictly more than fourfold: 100 vertices must become at least 401.
        Assert.True(int.Parse(after.Groups[1].Value) > 4 * int.Parse(before.Groups[1].Value), output);
        int cx = img.Width / 2, cy = img.Height / 2, d = img.Height / 10;
        var top = img.At(cx, cy - d);
        var bottom = img.At(cx, cy + d);
        Assert.True(top.R > 2 * top.B && top.R > 100, $"top {top}");
        Assert.True(bottom.B > 2 * bottom.R && bottom.B > 60, $"bottom {bottom}");
    }
}
