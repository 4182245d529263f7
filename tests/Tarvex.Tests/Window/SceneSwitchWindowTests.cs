namespace Tarvex.Tests.Window;

/// <summary>A full scene switch to a scene without a camera, in the real window.</summary>
[Collection("Window")]
public class SceneSwitchWindowTests
{
    [WindowDragFact]
    public void NextSceneFromTheLastDemo_ShowsTheListOnAClearedWindow()
    {
        using var app = new LiveApp("demo-small-tests");
        Thread.Sleep(5000);
        // The demo's wooden post stands left of the crop panel (window 1280 × 800).
        var before = app.Shot();
        var post = before.At(330, 330);
        Assert.True(post.R > 120 && post.R > post.B + 40, $"the demo's post is not drawn: {post}");
        app.MoveTo(265, 750); // "Next scene": the last demo wraps to the list, which has no camera
        Thread.Sleep(250);
        app.Xdo("click", "1");
        Thread.Sleep(3000);
        var after = app.Shot();
        foreach (var (x, y) in new[] { (330, 330), (900, 200), (700, 600) })
        {
            var p = after.At(x, y);
            Assert.True(p.R < 10 && p.G < 10 && p.B < 10, $"the old scene's picture stays at {x},{y}: {p}");
        }
        var list = after.At(100, 91); // first entry of the demo list
        Assert.True(list.R > 40, $"the demo list is not shown: {list}");
    }
}
