/*
 * Builds the whole editor scene in a ShellFixture of a chosen window size, lets it run until
 * panels have settled, drives it with clicks, and then judges the result by geometry.
 * UiTree.Faults turns the visible controls and the window size into a list of messages, so an
 * empty list is a pass and a failure prints what is wrong. The panel tests also read Open flags
 * and compare screen rectangles, because opening one panel has to close those in its place.
 * EditorScene is static: Build must come after the fixture and before any of its members are read.
 * Only the caption test needs no scene.
 */
using Tarvex.Engine;
using Tarvex.Tests.Engine;

namespace Tarvex.Tests.Shell;

/// <summary>The editor's layout, headless: the same layout code as in a window, at sizes the window tests do not open.</summary>
[Collection("Statics")]
public class LayoutTests
{
    [Theory]
    [InlineData(3840, 2160)]
    [InlineData(800, 1280)]
    [InlineData(1024, 768)]
    [InlineData(1080, 2340)]
    public void EditorLayout_FitsLargeAndPortraitWindows(int w, int h)
    {
        // The fixture is disposed at the end of each case, so the next size starts with a scene of
        // its own.
        using var f = new ShellFixture(w, h);
        EditorScene.Build();
        f.Seconds(1.5f);
        var controls = UiTree.VisibleControls();
        var faults = UiTree.Faults(controls, w, h);
        Assert.True(faults.Count == 0, $"{w} x {h}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("Edit", 1280, 800)]
    [InlineData("Texture", 1280, 800)]
    [InlineData("Object", 1280, 800)]
    [InlineData("Edit", 1920, 1080)]
    [InlineData("Texture", 1920, 1080)]
    public void EachMode_ShowsNoControlOverAnother(string mode, int w, int h)
    {
        // Each case starts from a fresh scene, so the click on the mode button is the only change
        // made before the check.
        using var f = new ShellFixture(w, h);
        EditorScene.Build();
        f.Seconds(1f);
        var o = EditorScene.Objects!;
        // Any name other than "Edit" or "Texture" falls through to the Object button, so a
        // misspelt case would silently test object mode.
        var button = mode switch { "Edit" => o.Edit, "Texture" => o.Texture, _ => o.Object };
        var p = button.GetScreenRect().Center;
        // Move and press each get a frame of their own, and the release is taken up by the frames
        // of the following wait, so the engine meets three separate pointer states instead of one
        // merged change.
        f.Engine.Input.MoveTo(p); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Seconds(1f);
        var faults = UiTree.Faults(UiTree.VisibleControls(), w, h);
        Assert.True(faults.Count == 0, $"{mode} mode at {w} x {h}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void TubesPanel_TakesTheObjectMenusPlace_AndCloseGivesItBack()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        Tarvex.Tests.Tubes.TubeEditorTests.OpenTubes(f);
        // Opening the tubes panel has to close the object menu, since both use the same place on
        // the right.
        Assert.False(EditorScene.Gizmo!.ObjectMenu.Open);
        // Only faults that quote a control whose name begins with Tube or Lathe count here; other
        // faults on the screen do not fail this test.
        var menuOrTubes = UiTree.Faults(UiTree.VisibleControls(), 1280, 800)
            .Where(x => x.Contains("'Tube", StringComparison.Ordinal) || x.Contains("'Lathe", StringComparison.Ordinal)).ToList();
        Assert.True(menuOrTubes.Count == 0, string.Join("\n", menuOrTubes));
        // Single throws unless exactly one direct child button has this name, so a renamed or
        // nested close button fails here and not at a later assertion.
        var close = EditorScene.Tubes!.Panel.Children.OfType<Button>().Single(b => b.Name == "TubesClose");
        close.Press();
        f.Engine.Frames(2);
        Assert.False(EditorScene.Tubes.Panel.Open);
        Assert.True(EditorScene.Gizmo.ObjectMenu.Open);
    }

    [Fact]
    public void RightPanels_OpeningOneClosesThoseItCovers_TheOneOpenedLastShows()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        void Click(UIElement e) => f.Click(e);
        // Walks the controls anew on each call. The assertions call it twice, because the message
        // argument is built even when the check passes.
        List<string> Overlaps() => UiTree.Faults(UiTree.VisibleControls(), 1280, 800);
        var g = EditorScene.Gizmo!;
        var outliner = EditorScene.Outliner!;
        Click(g.TransformOpen);
        Click(g.ObjectOpen);
        Click(outliner.Open);
        Assert.True(outliner.Panel.Open);
        // The two panels are joined with "or", so either one left open under the outliner fails.
        Assert.False(g.ObjectMenu.Open || g.TransformPanel.Open);
        Assert.True(Overlaps().Count == 0, "outliner over the object menu:\n" + string.Join("\n", Overlaps()));

        Click(g.ObjectOpen);
        Assert.True(g.ObjectMenu.Open);
        Assert.False(outliner.Panel.Open);
        Click(EditorScene.Tubes!.Open);
        Assert.True(EditorScene.Tubes.Panel.Open);
        Click(outliner.Open);
        Assert.True(outliner.Panel.Open);
        Assert.False(EditorScene.Tubes.Panel.Open || g.ObjectMenu.Open);
        // Closing the panel by opening another must also end the tool: the mode is a static flag
        // that would otherwise outlive its panel.
        Assert.False(SculptEngine.TubeCreatorMode, "the tube tool stays on with its panel closed");
        Assert.True(Overlaps().Count == 0, "outliner over the tubes panel:\n" + string.Join("\n", Overlaps()));

        // Topology and decimate open at the foot of the same place, over the outliner's and the object menu's last rows.
        Click(EditorScene.Topology!.DecimateOpen);
        Assert.True(EditorScene.Topology.DecimatePanel.Open);
        Assert.False(outliner.Panel.Open);
        // Decimate has just closed the outliner; the object menu is opened again so that topology
        // has something to cover.
        Click(g.ObjectOpen);
        Click(EditorScene.Topology.Open);
        Assert.True(EditorScene.Topology.Panel.Open);
        Assert.False(g.ObjectMenu.Open || EditorScene.Topology.DecimatePanel.Open);
        Assert.True(Overlaps().Count == 0, "topology over the object menu:\n" + string.Join("\n", Overlaps()));
        // The transform panel at the top of the place is clear of the topology panel: both stay.
        Click(g.TransformOpen);
        Assert.True(g.TransformPanel.Open && EditorScene.Topology.Panel.Open);
        Assert.False(g.TransformPanel.GetScreenRect().Overlaps(EditorScene.Topology.Panel.GetScreenRect()));

        // The outliner's own button opens it over both, and closes it again.
        Click(outliner.Open);
        Assert.True(outliner.Panel.Open);
        Assert.False(g.TransformPanel.Open || EditorScene.Topology.Panel.Open);
        // The same button now acts as a toggle: with the outliner already open, a second click
        // closes it.
        Click(outliner.Open);
        Assert.False(outliner.Panel.Open);
    }

    // A narrow window brings the history rows under the right-hand panels' place: each panel opens below them.
    [Theory]
    [InlineData("Transform", 1280, 800)]
    [InlineData("Mirror", 1280, 800)]
    [InlineData("Placement", 1280, 800)]
    [InlineData("Processing", 1280, 800)]
    [InlineData("Outliner", 1280, 800)]
    [InlineData("Placement", 1024, 768)]
    [InlineData("Placement", 800, 1280)]
    public void RightPanels_LeaveTheHistoryRowsClear(string which, int w, int h)
    {
        // Checks one panel per case by its own rectangle against ten history buttons, so a failure
        // names the exact pair and the size.
        using var f = new ShellFixture(w, h);
        EditorScene.Build();
        f.Seconds(1.5f);
        var g = EditorScene.Gizmo!;
        // These three openers sit in the object menu, which has to be open before they can be
        // clicked. Transform and Outliner are reached directly.
        if (which is "Mirror" or "Placement" or "Processing") f.Click(g.ObjectOpen);
        var (open, panel) = which switch
        {
            "Transform" => ((UIElement)g.TransformOpen, g.TransformPanel),
            "Mirror" => (EditorScene.MirrorTools!.OpenMirror, EditorScene.MirrorTools.MirrorPanel),
            "Placement" => (EditorScene.MirrorTools!.OpenPlacement, EditorScene.MirrorTools.PlacementPanel),
            "Processing" => (EditorScene.ObjectTools!.OpenProcessing, EditorScene.ObjectTools.ProcessingPanel),
            _ => (EditorScene.Outliner!.Open, EditorScene.Outliner.Panel),
        };
        f.Click(open);
        // The rectangle is read only after this wait, once the panel has had time to open and be
        // placed.
        f.Seconds(0.5f);
        Assert.True(panel.Open);
        var r = panel.GetScreenRect();
        var hi = EditorScene.History!;
        foreach (var b in new[] { hi.Undo, hi.Redo, hi.NewScene, hi.Decimate, hi.Clone, hi.Delete, hi.BinRestore, hi.BinModels, hi.BinDelete, hi.Save })
            Assert.False(r.Overlaps(b.GetScreenRect()), $"{which} panel {r} over '{b.Name}' {b.GetScreenRect()} at {w} x {h}");
    }

    [Theory]
    [InlineData("Sky")]
    [InlineData("Reference")]
    [InlineData("Lights")]
    public void ViewportAidPanels_OpenFromTheObjectMenu_OverNoOtherControl(string which)
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        void Click(UIElement e) => f.Click(e);
        // The order matters: object mode first, then the object menu, and only then the opener
        // inside it.
        Click(EditorScene.Objects!.Object);
        Click(EditorScene.Gizmo!.ObjectOpen);
        var aids = EditorScene.Aids!;
        Click(which switch { "Sky" => aids.OpenBackground, "Reference" => aids.OpenReference, _ => aids.OpenLights });
        f.Seconds(0.5f);
        var faults = UiTree.Faults(UiTree.VisibleControls(), 1280, 800);
        Assert.True(faults.Count == 0, which + ":\n" + string.Join("\n", faults));
    }

    [Fact]
    public void ToolPanelGrowingPastTheWindow_ShrinksToFit()
    {
        using var f = new ShellFixture(1024, 640);
        EditorScene.Build();
        f.Seconds(0.5f);
        var tools = EditorScene.Shell!.ToolPanel;
        // Twelve rows of height 22 add at least 264 units to the panel, enough to outgrow a window
        // 640 high.
        for (int i = 0; i < 12; i++) tools.Add(new Toggle("Extra" + i, "Extra control " + i) { LayoutHeight = 22 });
        // The new rows need frames to be laid out before the panel's rectangle and scale mean
        // anything.
        f.Engine.Frames(3);
        var r = tools.GetScreenRect();
        Assert.True(r.YMin >= 0 && r.YMax <= 640, $"the tool panel {r} leaves the window");
        // A scale below 1 shows that the panel was fitted by shrinking and not merely by being
        // moved.
        Assert.True(tools.LocalScale.X < 1f);
        Assert.Empty(UiTree.Faults(UiTree.VisibleControls(), 1024, 640));
    }

    [Theory]
    [InlineData("VertexColorErase", 80f, 12f)]
    [InlineData("Move", 80f, 12f)]
    [InlineData("A much longer caption than fits", 60f, 16f)]
    public void Captions_ShrinkToTheirWidth(string text, float width, float size)
    {
        float fitted = UIDrawContext.FitSize(Font.Default, text, size, width);
        // The 0.01 allows for rounding in the measured width.
        Assert.True(Font.Default.MeasureWidth(text, fitted) <= width + 0.01f);
        Assert.True(fitted <= size);
        // A caption that already fits must keep its exact size, so fitting may shrink text but not
        // touch it without need.
        if (Font.Default.MeasureWidth(text, size) <= width) Assert.Equal(size, fitted);
    }
}
