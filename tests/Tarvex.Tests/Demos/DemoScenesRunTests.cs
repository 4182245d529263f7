/*
 * Runs the catalogued demo scenes in a headless engine and judges them by what they log and load.
 * The theory builds each name in SceneCatalog.Demos and lets it run for 300 frames, while the fact
 * opens the selector and presses its buttons in turn. Both clear the shared log after the engine
 * is up, so only entries from their own scene are checked.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class DemoScenesRunTests
{
    public static TheoryData<string> Demos => new(SceneCatalog.Demos);

    [Theory]
    [MemberData(nameof(Demos))]
    public void EveryDemo_RunsThreeHundredFramesWithoutAnError(string name)
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        Assert.True(SceneCatalog.TryBuild(name));
        e.Frames(300);
        var bad = Log.Recent().Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();
        Assert.True(bad.Length == 0, string.Join("\n", bad));
    }

    [Fact]
    public void Selector_LoadsEachDemoBesideItself_OneAtATime()
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        SceneCatalog.TryBuild(DemoScenes.Selector);
        e.Frames(2);
        var controller = SceneObject.FindObjectsOfType<Quorvel.Lettra.Demo.SceneSelectionController>().Single();
        var buttons = controller.ContentPanel!.Children.OfType<Button>().ToArray();
        Assert.Equal(SceneCatalog.Demos.Count - 1, buttons.Length);
        // Index 0 is left to the selector, so button k must load scene k + 1 and nothing else in
        // 1..n: after the second press only 2 may be loaded, which shows that scene 1 went away
        // again.
        for (int k = 0; k < buttons.Length; k++)
        {
            buttons[k].Press();
            e.Frames(20);
            Assert.Equal([k + 1], Enumerable.Range(1, buttons.Length).Where(SceneManager.IsLoaded));
            Assert.Single(SceneObject.FindObjectsOfType<Camera>());
        }
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }
}
