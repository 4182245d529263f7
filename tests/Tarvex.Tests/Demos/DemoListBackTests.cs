using Quorvel.Lettra.Demo;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>A demo opened from the list keeps its own controls: the list's Back control lies where none of them is.</summary>
[Collection("Statics")]
public class DemoListBackTests
{
    static SceneSelectionController OpenFromList(HeadlessEngine e, string demo)
    {
        SceneCatalog.TryBuild(DemoScenes.Selector);
        e.Frames(2);
        var c = SceneObject.FindObjectsOfType<SceneSelectionController>().Single();
        c.ContentPanel!.Children.OfType<Button>().Single(b => b.Find<Label>("NameLabel")!.Text == demo).Press();
        e.Frames(3);
        Assert.False(c.MainMenuUI!.ActiveSelf);
        return c;
    }

    [Theory]
    [InlineData("demo-paint-stamps", 100, 52)]  // the green slider (GUI y, down from the top)
    [InlineData("demo-paint-stamps", 60, 30)]   // the red slider
    [InlineData("demo-small-tests", 60, 45)]    // inside the drag-scrolled window
    [InlineData("demo-obj-file", 100, 30)]      // the path field
    [InlineData("demo-obj-viewer", 120, 28)]    // the address field
    public void ClickOnADemosTopLeftControl_LeavesTheListHidden(string demo, float x, float guiY)
    {
        using var e = new HeadlessEngine();
        var c = OpenFromList(e, demo);
        e.Input.MoveTo(x, 800 - guiY).Tap(0); // pointer y counts up from the bottom
        e.Frames(2);
        Assert.False(c.MainMenuUI!.ActiveSelf);
        Assert.True(c.InOtherScenesUI!.ActiveSelf);
    }

    [Fact]
    public void PaintSliderFromTheList_SetsTheColour()
    {
        using var e = new HeadlessEngine();
        var c = OpenFromList(e, "demo-paint-stamps");
        var painter = SceneObject.FindObjectsOfType<UnbreakablePaint>().Single();
        float g = painter.materialColor.G;
        e.Input.MoveTo(120, 800 - 52).Press(0);
        e.Frames(2);
        e.Input.Release(0);
        e.Frames(1);
        Assert.NotEqual(g, painter.materialColor.G);
        Assert.False(c.MainMenuUI!.ActiveSelf);
    }

    [Fact]
    public void Back_StillShowsTheList()
    {
        using var e = new HeadlessEngine();
        var c = OpenFromList(e, "demo-motion");
        var back = c.InOtherScenesUI!.GetElementsInChildren<Button>().Single(b => b.Name == "Back");
        var r = back.GetScreenRect();
        e.Input.MoveTo(r.Center.X, r.Center.Y).Tap(0);
        e.Frames(2);
        Assert.True(c.MainMenuUI!.ActiveSelf);
    }
}
