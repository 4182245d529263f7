/*
 * Tests the autosave in directory_example by moving its static period start, autoSaveTime, back
 * from the current time, so that the end of a period comes within seconds of engine time. Build
 * wires the component to a dropdown, a countdown box and a panel list, Model adds the meshes whose
 * vertices are counted, and running frames lets the component act. The results are read from its
 * fields, the panels, the toast and the log. The last class runs the complete editor to see how
 * autosave and a sculpting stroke get along.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.FileDialogs;

/// <summary>The autosave of the save dialog's confirm component on the test clock: levels and their keys, the
/// countdown box, the vertex cut-off, the save or the save question, cancel and a period start moved meanwhile.</summary>
[Collection("Statics")]
public class AutosaveTests
{
    /// <summary>
    /// Keeps hold of the parts that Build wires together, so a test can drive the component and
    /// look at its dropdown, box and panels.
    /// </summary>
    sealed class Rig
    {
        public directory_example Save = null!;
        public Dropdown Drop = null!;
        public Panel Box = null!;
        public Label Count = null!;
        public UIPanelManager Panels = null!;
    }

    /// <summary>
    /// Every reference is set before the two frames at the end, because the component starts up
    /// during them and on a first run moves the dropdown to level 1. dropId goes in front of the
    /// preference keys, as in 16dropID.
    /// </summary>
    static Rig Build(ShellFixture f, bool saveValue = true, int dropId = 16)
    {
        var r = new Rig();
        AppMessages.staticmyToast = new Label("Toast");
        r.Panels = new SceneObject("UIPanelManager").AddComponent<UIPanelManager>();
        // The save question is opened by its index in this list, so the list has to be long enough
        // to hold that panel.
        for (int i = 0; i < 40; i++) r.Panels.panels.Add(new Panel("P" + i) { Open = false });
        var o = new SceneObject("SaveConfirm");
        r.Save = o.AddComponent<directory_example>();
        r.Save.SaveZVK = true;
        r.Save.uipanel = r.Panels;
        r.Drop = new Dropdown("AutosaveDrop");
        r.Drop.AddOptions(["Off", "5", "10"]);
        // Attached before any frame runs, so that a level chosen at start-up also reaches
        // AdjustAutoSave.
        r.Drop.OnValueChanged += r.Save.AdjustAutoSave;
        r.Box = new Panel("Box");
        r.Box.SetActive(false);
        r.Count = new Label("Count");
        (r.Save.drop, r.Save.dropID, r.Save.saveValue, r.Save.autosaveGB, r.Save.autosavedialog) = (r.Drop, dropId, saveValue, r.Box, r.Count);
        f.Engine.Frames(2);
        return r;
    }

    /// <summary>
    /// The root carries the tag and the mesh sits on a child, whose layer decides whether its
    /// vertices count. The vertices are all zero, as only their number matters here.
    /// </summary>
    static void Model(int vertices, bool frozen = false)
    {
        var root = new SceneObject("Root") { Tag = "Parent" };
        var child = new SceneObject("Mesh") { Layer = frozen ? EditorLayers.Frozen : EditorLayers.Selected };
        child.Transform.SetParent(root.Transform, false);
        var m = new Mesh();
        m.SetVertices(new System.Numerics.Vector3[vertices]);
        child.AddComponent<MeshFilter>().SharedMesh = m;
    }

    static IEnumerable<string> Logs() => Log.Recent().Select(e => e.Message);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstRun_IsFiveMinutes_TheLevelPersistsOnlyWithSaveValue(bool saveValue)
    {
        using var f = new ShellFixture();
        var r = Build(f, saveValue);
        Assert.Equal((1, true, 5f, 300f), (r.Drop.Value, r.Save.autoSave, r.Save.timer, r.Save.autoSaveDelay));
        Assert.Equal(1, Preferences.GetInt("16firsttime"));
        Assert.Contains("Autosave timer5", Logs());
        r.Drop.Value = 2;
        Assert.Equal(saveValue ? 2 : 0, Preferences.GetInt("16dropID"));
        // Removes the components but not the stored preferences, so the second Build acts like a
        // restart. With saveValue it comes back at level 2 and ten minutes, without it at level 1
        // and five.
        foreach (var o in SceneObject.FindObjectsOfType<directory_example>()) SceneObject.DestroyImmediate(o.SceneObject);
        foreach (var o in SceneObject.FindObjectsOfType<UIPanelManager>()) SceneObject.DestroyImmediate(o.SceneObject);
        var again = Build(f, saveValue);
        Assert.Equal(saveValue ? (2, 10f) : (1, 5f), (again.Drop.Value, again.Save.timer));
        // The keys belong to this id alone: no shell control uses it.
        Assert.DoesNotContain(16, typeof(ShellIds).GetFields().Select(x => (int)x.GetValue(null)!));
        Assert.Equal(16, EditorScene.AutosaveDropId);
    }

    [Theory]
    [InlineData(0, false, 15f)]
    [InlineData(1, true, 5f)]
    [InlineData(2, true, 10f)]
    [InlineData(5, false, 10f)]
    public void Levels_SetTheSwitchAndThePeriod(int level, bool on, float minutes)
    {
        using var f = new ShellFixture();
        var r = Build(f);
        // Gives each row the same start, on and ten minutes. The row for level 5 expects autosave
        // off with the period still at 10, the value set here.
        r.Save.AdjustAutoSave(2);
        r.Save.AdjustAutoSave(level);
        Assert.Equal((on, minutes, minutes * 60), (r.Save.autoSave, r.Save.timer, r.Save.autoSaveDelay));
        Assert.Contains("Autosave timer" + minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), Logs());
    }

    [Fact]
    public void Countdown_FromFiveToZero_ThenSavesOrAsks()
    {
        using var f = new ShellFixture();
        var r = Build(f);
        Model(10);
        // Leaves 6 of the 300 seconds. After half a second 5.5 remain, which is still too early
        // for the box.
        directory_example.autoSaveTime = Time.TimeSinceStart - 294f;
        f.Seconds(0.5f);
        Assert.False(r.Box.ActiveSelf);
        var seen = new List<string>();
        // Records a text only when it differs from the last one, so each number appears once
        // however many frames it is shown. The frame limit makes a countdown that never reaches 0
        // fail instead of looping for ever.
        for (int i = 0; i < 7 * 60 && !seen.Contains("0"); i++)
        {
            f.Engine.Frames(1);
            if (r.Box.ActiveSelf && (seen.Count == 0 || seen[^1] != r.Count.Text)) seen.Add(r.Count.Text);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen);
        f.Seconds(1f);
        // Never saved: the save question instead of a save.
        Assert.False(r.Box.ActiveSelf);
        Assert.False(r.Save.savetrigger);
        Assert.Equal(directory_example.SaveDialogPanel, r.Panels.currentPanelIndex);
        Assert.True(r.Panels.panels[directory_example.SaveDialogPanel]!.Open);
        // A new period has begun; otherwise the question would come up again at once.
        Assert.True(Time.TimeSinceStart - directory_example.autoSaveTime < 2f);
    }

    /// <summary>
    /// The limit is inclusive: 100000 vertices still go through and 100001 do not. The third row
    /// has the larger mesh frozen, so it is left out of the count.
    /// </summary>
    [Theory]
    [InlineData(100000, false, true)]
    [InlineData(100001, false, false)]
    [InlineData(100001, true, true)]
    public void VertexCutOff_FrozenObjectsNotCounted(int vertices, bool frozen, bool saves)
    {
        using var f = new ShellFixture();
        var r = Build(f);
        Model(vertices, frozen);
        // Adds a small mesh that is not frozen, so the count of 5 shows that the frozen one was
        // skipped and not that nothing was found.
        if (frozen) Model(5);
        Assert.Equal(frozen ? 5 : vertices, directory_example.GetMaxVerts());
        // The period of 300 seconds is already over, so the component acts straight away with no
        // countdown.
        directory_example.autoSaveTime = Time.TimeSinceStart - 301f;
        f.Engine.Frames(3);
        Assert.Equal(saves, r.Save.autoSave);
        Assert.False(r.Box.ActiveSelf);
        if (!saves)
        {
            Assert.Equal("Autosave cuts off at 30 MB file size", AppMessages.staticmyToast!.Text);
            Assert.NotEqual(directory_example.SaveDialogPanel, r.Panels.currentPanelIndex);
            // Level 1 again after the period ran out: the next fixed step acts at once, without the box.
            r.Save.AdjustAutoSave(1);
            f.Engine.Frames(2);
            Assert.False(r.Box.ActiveSelf);
            Assert.False(r.Save.autoSave);
        }
        else
        {
            Assert.Equal("autosaving...", AppMessages.staticmyToast!.Text);
            Assert.Equal(directory_example.SaveDialogPanel, r.Panels.currentPanelIndex);
        }
    }

    [Fact]
    public void CancelAndAMovedPeriodStart_HideTheBox_NoRootsGivesNoSelection()
    {
        using var f = new ShellFixture();
        var r = Build(f);
        Model(10);
        // Three seconds remain, inside the last five, so the box is up within a few frames.
        directory_example.autoSaveTime = Time.TimeSinceStart - 297f;
        f.Engine.Frames(3);
        Assert.True(r.Box.ActiveSelf);
        r.Save.autoSavecancel();
        Assert.False(r.Box.ActiveSelf);
        Assert.False(r.Save.savetrigger);
        Assert.Contains("trying to close", Logs());
        // Longer than the three seconds that were left: had cancelling not started a new period,
        // the autosave would have run out in this time.
        f.Seconds(6f);
        Assert.False(r.Box.ActiveSelf);

        // An export during the countdown moves the period start: the box goes back down at once.
        directory_example.autoSaveTime = Time.TimeSinceStart - 297f;
        f.Engine.Frames(3);
        Assert.True(r.Box.ActiveSelf);
        // The click is on another instance. It still ends the countdown of r.Save, because the
        // period start is static and shared by both.
        new SceneObject("Export").AddComponent<directory_example>().ShowButtonClick();
        f.Engine.Frames(3);
        Assert.False(r.Box.ActiveSelf);
        Assert.False(r.Save.savetrigger);

        foreach (var root in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(root);
        Assert.Equal(0, directory_example.GetMaxVerts());
        Assert.Contains("No selection found", Logs());
        r.Save.DoSomeWork();
        Assert.Contains("Testing heavy load compleetd 4000000000", Logs());
    }
}

/// <summary>The autosave in the whole editor: its save question waits for the stroke in progress.</summary>
[Collection("Statics")]
public class AutosaveEditorTests
{
    /// <summary>
    /// Holds a stroke for 480 frames while the period runs out half a second in. The save question
    /// must stay closed for every one of them and open only after the button is released.
    /// </summary>
    [Fact]
    public void SaveQuestion_WaitsUntilTheStrokeEnds_AndTheStrokeRunsOn()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        var scenes = EditorScene.Scenes!;
        Assert.True(scenes.SaveConfirm.autoSave); // first run: every five minutes
        // The period ends half a second into the stroke.
        directory_example.autoSaveTime = Time.TimeSinceStart - scenes.SaveConfirm.autoSaveDelay + 0.5f;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        // The stroke is placed by projecting the centre of the sculpted object onto the screen,
        // starting 60 pixels to its left, so that the pointer passes over the mesh.
        var c = cam.WorldToScreenPoint(PaintVerts.GetBounds(SculptEngine.currentObject!).Center);
        var start = new System.Numerics.Vector2(c.X - 60, c.Y);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        for (int i = 1; i <= 480; i++)
        {
            var before = SculptEngine.currentMesh!.Vertices;
            f.Engine.Input.MoveTo(start + new System.Numerics.Vector2(60 * MathF.Sin(i * 0.05f), 20 * MathF.Cos(i * 0.05f)));
            f.Engine.Frames(1);
            Assert.False(scenes.SaveDialog.Open, $"the save question opened {i} frames into the stroke");
            // Compared only in the last 60 frames, long after the period ended, to show that the
            // waiting question did not stop the sculpting.
            if (i > 420) Assert.NotEqual(before, SculptEngine.currentMesh!.Vertices); // still sculpting after 7 s
        }
        f.Engine.Input.Release(0);
        f.Seconds(7f);
        Assert.True(scenes.SaveDialog.Open, "the save question never came after the stroke");
    }
}
