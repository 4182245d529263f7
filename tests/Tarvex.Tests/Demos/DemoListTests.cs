/*
 * Tests the demo list, from scene names and build indexes to loading, replacing and unloading
 * scenes beside the selector. Fixture registers a small build list with the selector at index 0,
 * builds it and returns its controller. The tests then press its buttons, step frames and compare
 * Roots, the names of the living top-level objects. Registrations, the build list and the scene
 * objects are static state, so the class belongs to the Statics collection.
 */
using Quorvel.Lettra.Demo;
using Tarvex.Engine;
using SceneManager = Tarvex.Engine.SceneManager;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class DemoListTests
{
    /// <summary>
    /// Only the last extension of the last path segment goes: Demo.Menu.scene keeps its inner dot,
    /// and the dot in the folder Scenes.old is not taken for an extension.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Demo.Menu.scene", "Demo.Menu")]
    [InlineData("Scenes/demo-tube-paw.scene", "demo-tube-paw")]
    [InlineData("Scenes/Plain", "Plain")]
    [InlineData("Scenes.old/Plain", "Plain")]
    [InlineData("Name.scene", "Name")]
    public void SceneName_IsTheFileNameWithoutItsExtension(string path, string name) =>
        Assert.Equal(name, SceneSelectionController.SceneNameOfPath(path));

    [Fact]
    public void BuildList_GivesCountPathsAndTheActiveIndex()
    {
        using var e = new HeadlessEngine();
        SceneCatalog.TryBuild("demos");
        Assert.Equal(SceneCatalog.Demos.Count, SceneManager.SceneCountInBuildSettings);
        Assert.Equal("Scenes/demos.scene", SceneManager.GetScenePathByBuildIndex(0));
        Assert.Equal("Scenes/demo-tube-flower.scene", SceneManager.GetScenePathByBuildIndex(SceneCatalog.Demos.ToList().IndexOf("demo-tube-flower")));
        // The count is one past the last valid index, and there the path is an empty string, not
        // an exception.
        Assert.Equal("", SceneManager.GetScenePathByBuildIndex(SceneCatalog.Demos.Count));
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
    }

    // A selector and three scenes: each makes one root at once and, like a demo's start step, one more in its first frame.
    static SceneSelectionController Fixture(HeadlessEngine e, int scenes = 4)
    {
        // The count includes the selector, so 4 gives sel, s1, s2 and s3, and 1 skips the loop and
        // leaves the selector alone.
        var names = new List<string> { "sel" };
        for (int k = 1; k < scenes; k++)
        {
            // Declared inside the loop so that each registered builder captures its own name; the
            // loop variable k is shared and would have its final value by the time a builder runs.
            string n = "s" + k;
            names.Add(n);
            SceneManager.Register(n, () => new SceneObject("root " + n).AddComponent<MakesRootAtStart>().Made = "later " + n);
        }
        SceneManager.Register("sel", SceneSelectionController.BuildScene);
        // The order of the names sets the build indexes, so sel must come first for the buttons to
        // start at scene 1.
        SceneManager.SetBuildList(names);
        SceneManager.Build("sel");
        e.Frames(2);
        return SceneObject.FindObjectsOfType<SceneSelectionController>().Single();
    }

    sealed class MakesRootAtStart : Behaviour
    {
        public string Made = "";
        /// <summary>
        /// This root appears after the scene's builder has returned, so unloading has to remove
        /// objects made later as well as those made by the builder.
        /// </summary>
        public override void Start() => _ = new SceneObject(Made);
    }

    /// <summary>
    /// Destroyed objects are left out and the names sorted, so a comparison does not depend on
    /// creation order.
    /// </summary>
    static string[] Roots() => Scene.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null).Select(o => o.Name).Order().ToArray();

    static Button[] SceneButtons(SceneSelectionController c) => c.ContentPanel!.Children.OfType<Button>().ToArray();

    [Fact]
    public void Buttons_OnePerSceneAfterTheSelector_NamedAndIndexed()
    {
        using var e = new HeadlessEngine();
        var c = Fixture(e);
        var buttons = SceneButtons(c);
        Assert.Equal(3, buttons.Length);
        Assert.Equal(["s1", "s2", "s3"], buttons.Select(b => b.Find<Label>("NameLabel")!.Text));
        Assert.Equal([1, 2, 3], buttons.Select(b => b.GetComponent<SceneSelectionButtonController>()!.SceneIndex));
        Assert.True(c.MainMenuUI!.ActiveSelf);
        Assert.False(c.InOtherScenesUI!.ActiveSelf);
    }

    [Fact]
    public void Buttons_NoneWithOnlyTheSelectorListed()
    {
        using var e = new HeadlessEngine();
        var c = Fixture(e, scenes: 1);
        Assert.Empty(SceneButtons(c));
    }

    [Fact]
    public void LoadSequence_ReplacesThePreviousDemo_ReloadsTheSame_AndLeavesTheSelector()
    {
        using var e = new HeadlessEngine();
        var c = Fixture(e);
        // The selector's own roots are the baseline; after each load exactly these and the two
        // roots of the current scene may remain.
        var selector = Roots();
        var buttons = SceneButtons(c);

        buttons[1].Press();
        Assert.False(SceneManager.IsLoaded(2)); // the press is queued, not run at once
        e.Frames(3);
        Assert.Equal(selector.Concat(["later s2", "root s2"]).Order(), Roots());
        Assert.False(c.MainMenuUI!.ActiveSelf);
        Assert.True(c.InOtherScenesUI!.ActiveSelf);

        buttons[2].Press();
        e.Frames(3);
        Assert.Equal(selector.Concat(["later s3", "root s3"]).Order(), Roots());
        Assert.False(SceneManager.IsLoaded(2));
        Assert.Equal(3, c.LoadedSceneIndex);

        // The reloaded scene has the same names, so only a reference kept from before can show
        // that the old objects were replaced.
        var first = Scene.Objects.Single(o => o.Name == "root s3");
        buttons[2].Press();
        e.Frames(3);
        Assert.True(first.IsDestroyed);
        Assert.Equal(selector.Concat(["later s3", "root s3"]).Order(), Roots());
    }

    [Fact]
    public void Back_ShowsTheListWithTheDemoKeptBehindIt()
    {
        using var e = new HeadlessEngine();
        var c = Fixture(e);
        SceneButtons(c)[0].Press();
        e.Frames(3);
        c.InOtherScenesUI!.GetElementsInChildren<Button>().Single(b => b.Name == "Back").Press();
        // No frame is stepped here: unlike the loading of a scene, the switch back to the list
        // takes effect within the press.
        Assert.True(c.MainMenuUI!.ActiveSelf);
        Assert.False(c.InOtherScenesUI.ActiveSelf);
        Assert.True(SceneManager.IsLoaded(1));
        Assert.Contains("root s1", Roots());
    }

    sealed class DrawsButton : Behaviour { public override void OnGUI() => Gui.Button(new Rect(0, 0, 100, 20), "x"); }

    [Fact]
    public void Back_HoldsTheDemosImmediateControlsWhileTheListShows()
    {
        using var e = new HeadlessEngine();
        var c = Fixture(e);
        SceneButtons(c)[0].Press();
        e.Frames(3);
        var root = Scene.Objects.Single(o => o.Name == "root s1");
        // Added after the scene has loaded, so the hold has to find the behaviours present when
        // Back is pressed. The other behaviour has no OnGUI and must keep running.
        var gui = root.AddComponent<DrawsButton>();
        var plain = root.GetComponent<MakesRootAtStart>()!;
        c.InOtherScenesUI!.GetElementsInChildren<Button>().Single(b => b.Name == "Back").Press();
        Assert.False(gui.Enabled); // it would draw over the list
        Assert.True(plain.Enabled);
        c.ShowMainMenu(false);
        Assert.True(gui.Enabled);
    }

    [Fact]
    public void Unload_TakesTheScenesCanvasesAndRaisesTheUnloadStep()
    {
        using var e = new HeadlessEngine();
        SceneManager.Register("sel", () => new SceneObject("sel root"));
        SceneManager.Register("ui", () => _ = new Canvas("Demo Canvas"));
        SceneManager.SetBuildList(["sel", "ui"]);
        SceneManager.Build("sel");
        int unloaded = -1;
        // A named local function lets the same handler be removed in the finally block; the event
        // is static and would otherwise carry it into later tests.
        void OnUnloaded(int i) => unloaded = i;
        SceneManager.SceneUnloaded += OnUnloaded;
        try
        {
            var before = UIRoot.Canvases.Count;
            Assert.True(SceneManager.LoadSceneAdditive(1));
            e.Frames(1);
            Assert.Equal(before + 1, UIRoot.Canvases.Count);
            Assert.True(SceneManager.UnloadScene(1));
            e.Frames(1);
            Assert.Equal(before, UIRoot.Canvases.Count);
            Assert.Equal(1, unloaded);
            // A scene that is no longer loaded and an index past the two-entry list both give
            // false instead of throwing.
            Assert.False(SceneManager.UnloadScene(1));
            Assert.False(SceneManager.LoadSceneAdditive(2));
        }
        finally { SceneManager.SceneUnloaded -= OnUnloaded; }
    }
}
