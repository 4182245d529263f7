using Quorvel.Lettra.Demo;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>The demo list's Back control beside the demos' own windows.</summary>
[Collection("Statics")]
public class DemoBackButtonTests
{
    // Presses on the scenes' own top-left controls (window pixels, top-left origin): the path field, a slider, the button.
    [Theory]
    [InlineData("demo-obj-viewer", 120, 45)]
    [InlineData("demo-obj-file", 100, 30)]
    [InlineData("demo-obj-loaders", 100, 45)]
    public void APressOnADemosOwnControl_StaysInTheDemo_AndBackStillReturnsToTheList(string scene, int x, int y)
    {
        using var e = new HeadlessEngine(width: 1280, height: 800);
        SceneCatalog.TryBuild(DemoScenes.Selector);
        e.Frames(2);
        var list = SceneObject.FindObjectsOfType<SceneSelectionController>().Single();
        list.LoadScene(SceneCatalog.Demos.ToList().IndexOf(scene));
        e.Frames(5);
        Assert.False(list.MainMenuUI!.ActiveSelf);

        e.Input.MoveTo(x, 800 - y).Press(0);
        e.Frames();
        e.Input.Release(0);
        e.Frames(2);
        Assert.False(list.MainMenuUI.ActiveSelf, $"a press at {x},{y} in {scene} went back to the list");

        // Back, pressed where it is drawn.
        var back = list.InOtherScenesUI!.GetElementsInChildren<Button>().Single(b => b.Name == "Back");
        var r = back.GetScreenRect();
        e.Input.MoveTo(r.X + r.Width / 2, r.Y + r.Height / 2).Press(0);
        e.Frames();
        e.Input.Release(0);
        e.Frames(2);
        Assert.True(list.MainMenuUI.ActiveSelf);
    }
}
