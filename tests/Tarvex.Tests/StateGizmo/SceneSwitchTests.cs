/*
 * Checks that LoadLevel replaces the scene at the end of the frame, and that an unknown scene name
 * only logs a warning. Both tests reset the editor statics, build the state gizmo scene on a
 * headless engine and call LoadNextLevel on the Canvas object. The switch shows only after a
 * further frame, so the asserts before and after that frame check different things.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.StateGizmo;

[Collection("Statics")]
public class SceneSwitchTests
{
    [Fact]
    public void LoadNextLevel_SwitchesAtEndOfFrame_DroppingTheOldScenesWork()
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        StateGizmoScene.Build();
        engine.Frames(2);
        var oldCube = Scene.Objects.First(o => o.Name == "Cube");
        var level = Scene.Objects.First(o => o.Name == "Canvas").GetComponent<LoadLevel>()!;
        bool continued = false, awaited = false, workDone = false;
        var gate = new ManualResetEventSlim();
        // The gate keeps this item unfinished until the switch has been requested, and the sleep
        // stretches it into the frame's end. The 2 s limit keeps a failed test from blocking the
        // worker for good.
        var item = WorkQueue.Run(() => { gate.Wait(2000); Thread.Sleep(50); workDone = true; });
        async void Continue() { await FrameTask.DelaySeconds(0.05f); continued = true; }
        async void Await() { await item; awaited = true; }
        Continue();
        Await();
        MainGui.moveobject = true;
        level.LoadNextLevel("stategizmo");
        Assert.False(oldCube.IsDestroyed);               // not before the end of the frame
        gate.Set();
        engine.Frames();
        Assert.True(workDone);                           // waited for
        Assert.True(oldCube.IsDestroyed);
        Assert.False(MainGui.moveobject);                // statics back to their defaults
        var cubes = Scene.Objects.Where(o => o.Name == "Cube").ToList();
        Assert.Single(cubes);
        Assert.False(cubes[0].IsDestroyed);
        // Three more frames give a surviving continuation the chance to set its flag.
        engine.Frames(3);
        Assert.False(continued);                         // the old scene's continuations were dropped
        Assert.False(awaited);
        Assert.NotNull(Camera.Main!.GetComponent<StatePatternGizmo>());
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData("")]
    public void LoadNextLevel_UnknownName_WarnsAndChangesNothing(string name)
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        StateGizmoScene.Build();
        engine.Frames();
        int count = Scene.Objects.Count;
        var warnings = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); }
        Log.Logged += OnLog;
        try
        {
            Scene.Objects.First(o => o.Name == "Canvas").GetComponent<LoadLevel>()!.LoadNextLevel(name);
            // A frame has to run, since even a valid switch would change nothing before its end.
            engine.Frames();
        }
        finally { Log.Logged -= OnLog; }
        Assert.Contains(warnings, w => w.Contains("no scene"));
        Assert.False(SceneSwitch.IsPending);
        Assert.Equal(count, Scene.Objects.Count);
    }
}
