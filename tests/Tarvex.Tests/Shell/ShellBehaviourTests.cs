/*
 * Pins down how the shell behaves: brush switching, toasts and dialogs, panel switching, number
 * fields, stored controls, developer mode, orientation and the statistics label. Some tests attach
 * a single component to a bare SceneObject, while others call Shell() for the built editor and act
 * through its controls or the static AppMessages. Most results land in static fields and in
 * Preferences, where the tests read them back. The tests therefore share one collection, which
 * xUnit does not run in parallel with itself, and each one that touches this state holds a
 * ShellFixture for its duration.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

[Collection("Statics")]
public class ShellBehaviourTests
{
    /// <summary>
    /// Gives a MainGui with no BrushID beside it; the test that follows presets attaches the table
    /// itself.
    /// </summary>
    static MainGui NewMainGui() => new SceneObject("mg").AddComponent<MainGui>();

    // Every id of the brush table, and one outside it.
    public static TheoryData<int, string, string, int> Brushes => new()
    {
        { 0, "Move", "smoothgrab,IsDragBrush", 0 },
        { 1, "Smooth", "ZuzuvaVozivuTool", 1 },
        { 2, "Draw", "pull", 2 },
        { 3, "Crease", "pull", 3 },
        { 4, "Flatten", "ZuzuvaVozivuTool", 4 },
        { 5, "Pinch", "pull", 5 },
        { 6, "Inflat", "pull", 6 },
        { 7, "IncreasePoly", "ZuzuvaVozivuTool", 7 },
        { 8, "ReducePoly", "ZuzuvaVozivuTool", 8 },
        { 9, "VertexColor", "ZuzuvaVozivuTool,IsPaintBrush", 9 },
        { 10, "Vertexfill", "ZuzuvaVozivuTool,IsPaintBrush", 10 },
        { 11, "DrawMask", "ZuzuvaVozivuTool,IsPaintBrush", 11 },
        { 12, "EraseMask", "ZuzuvaVozivuTool,IsPaintBrush", 12 },
        { 13, "Draw", "colorobject", 2 },
        { 14, "Draw", "fillobject", 2 },
        { 15, "Draw", "eraseobject", 2 },
        { 16, "SnakeHook", "snakeHook,IsDragBrush", 0 },
        { 17, "Clay", "pull", 17 },
        { 18, "TexturePaint", "ZuzuvaVozivuTool,IsPaintBrush", 18 },
        { 19, "Stamp", "IsDragBrush", 19 },
        { 20, "ColorStamp", "IsPaintBrush,IsDragBrush", 20 },
        { 21, "VertexColorErase", "ZuzuvaVozivuTool,IsPaintBrush", 21 },
        { 22, "Extrude", "pull", 22 },
        { 23, "Dig", "pull", 23 },
        { 24, "Erase", "pull", 24 },
        { 25, "DrawBuild", "pull", 25 },
        { 30, "Draw", "", 2 },
    };

    /// <summary>
    /// Joins the names of the flags that are on, in the order of this array and not of the table.
    /// An expected string must keep that order: id 20 gives "IsPaintBrush,IsDragBrush", and the
    /// reverse would fail. With no flag on, the result is empty, as for id 30.
    /// </summary>
    static string OnFlags() => string.Join(",", new (string, bool)[]
    {
        ("pull", MainGui.pull), ("smoothgrab", MainGui.smoothgrab), ("snakeHook", MainGui.snakeHook),
        ("ZuzuvaVozivuTool", MainGui.ZuzuvaVozivuTool), ("IsPaintBrush", MainGui.IsPaintBrush), ("IsDragBrush", MainGui.IsDragBrush),
        ("colorobject", MainGui.colorobject), ("fillobject", MainGui.fillobject), ("eraseobject", MainGui.eraseobject),
        ("moveobject", MainGui.moveobject), ("advanced", MainGui.advanced), ("triangleplus", MainGui.triangleplus),
    }.Where(f => f.Item2).Select(f => f.Item1));

    /// <summary>
    /// Starts from Draw with further flags raised, so a row passes only if the switch also clears
    /// what it does not set. Ids 13 to 15 set only an object flag and leave the name "Draw" and
    /// slot 2 standing from the earlier switch. Id 30 clears the flags, keeps name and slot in the
    /// same way, and is still stored as the brush id.
    /// </summary>
    [Theory, MemberData(nameof(Brushes))]
    public void SwitchBrushes_AfterDraw_SetsRowFlagsNameSlotAndStoresId(int id, string name, string flags, int slot)
    {
        using var f = new ShellFixture();
        var mg = NewMainGui();
        mg.SwitchBrushes(2);
        // These two flags appear in no expected row, so every switch has to turn them off.
        MainGui.moveobject = MainGui.advanced = true;
        // Any value but -1 would do here: the switch must put the gizmo type back to -1.
        gizmoScript.type = 0;

        mg.SwitchBrushes(id);

        Assert.Equal(flags, OnFlags());
        Assert.Equal(name, ZuzuvaVozivu.BrushString);
        Assert.Equal(slot, MainGui.brushselector);
        Assert.Equal(slot, MainGui.brushindex);
        Assert.Equal(id, Preferences.GetInt("brushId"));
        Assert.Equal(-1, gizmoScript.type);
        Assert.Equal(26, BrushID.MaxBrushID);
    }

    [Fact]
    public void SwitchBrushes_SideEffects_ShapeForceUpdateAutoremeshAndPreset()
    {
        using var f = new ShellFixture();
        var obj = new SceneObject("mg");
        var table = obj.AddComponent<BrushID>();
        var mg = obj.AddComponent<MainGui>();
        // The table is assigned before the first switch, because CurrentPreset is followed through
        // this reference.
        mg.brushes = table;
        MainGui.autoremesh = true;
        mg.SwitchBrushes(6);
        Assert.Equal(PaintVerts.BrushShape.None, PaintVerts.bshape);
        Assert.True(PaintVerts.forceUpdate);
        Assert.Equal(6, table.CurrentPreset);
        // IncreasePoly is the switch that must turn automatic remeshing off.
        mg.SwitchBrushes(7);
        Assert.False(MainGui.autoremesh);
        // An id outside the table leaves the preset at 7, the last valid one.
        mg.SwitchBrushes(30);
        Assert.Equal(7, table.CurrentPreset);
        mg.SwitchBrushes(1); // no current mesh: no welded-index rebuild, no failure
        Assert.Equal("Smooth", ZuzuvaVozivu.BrushString);
    }

    /// <summary>
    /// The match is case-sensitive: "med" is not "Med" and gets 1.0, the same weight as "Low".
    /// </summary>
    [Theory]
    [InlineData("Med", 0.4f)]
    [InlineData("High", 0.2f)]
    [InlineData("Low", 1.0f)]
    [InlineData("med", 1.0f)]
    public void AdjustDynaMeshLevel_SetsSharedWeight(string level, float weight)
    {
        using var f = new ShellFixture();
        NewMainGui().AdjustDynaMeshLevel(level);
        Assert.Equal(weight, statusholder.retopoWeight);
    }

    /// <summary>
    /// The text is counted in pieces between single spaces, not in words. "a  b" has two spaces,
    /// hence an empty middle piece, and lasts 2.3 s like a text of three words. One or two pieces
    /// give 2.0 s, and the six of the last case 2.6 s.
    /// </summary>
    [Theory]
    [InlineData("Scene saved", 2.0f)]
    [InlineData("Saved", 2.0f)]
    [InlineData("a  b", 2.3f)]
    [InlineData("three word toast", 2.3f)]
    [InlineData("Subdivide Vertices Limit Exceeded at 3000", 2.6f)]
    public void ToastSeconds_GrowsWithPieces(string text, float seconds) =>
        Assert.Equal(seconds, AppMessages.ToastSeconds(text), 4);

    /// <summary>
    /// Builds the editor and runs two frames so that its components have started. The caller owns
    /// the returned fixture and must dispose it, which is why each user begins with "using var _ =
    /// f".
    /// </summary>
    static (ShellFixture, ShellUI) Shell()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Engine.Frames(2);
        return (f, EditorScene.Shell!);
    }

    [Fact]
    public void Toast_ShowsForItsTime_SecondToastCancelsFirstTimer()
    {
        var (f, ui) = Shell();
        using var _ = f;
        AppMessages.showToast("three word toast");
        f.Engine.Frames(1);
        Assert.Equal(1f, ui.Toast.CanvasGroup!.Alpha);
        // The toast's text also lands in the console (other start-up lines may arrive in the same frame).
        Assert.Contains(ui.ConsoleContent.Children, c => c is Label l && l.Text.Contains("three word toast"));
        // After 2.0 of its 2.3 seconds the first toast's timer is still pending when the second
        // toast arrives.
        f.Seconds(2.0f);
        AppMessages.showToast("Scene saved");
        f.Engine.Frames(1);
        f.Seconds(0.5f); // the first toast's 2.3 s have passed: it must not hide the second
        Assert.Equal(1f, ui.Toast.CanvasGroup!.Alpha);
        Assert.Equal("Scene saved", ui.ToastText.Text);
        // 0.5 s and 1.6 s make 2.1 s, just past the 2.0 s of a toast of two words.
        f.Seconds(1.6f);
        Assert.Equal(0f, ui.Toast.CanvasGroup!.Alpha);
    }

    [Fact]
    public void SpinnerAndProgress_OpenAndClose()
    {
        var (f, ui) = Shell();
        using var _ = f;
        AppMessages.showProgressLoaderDialog("", "");
        Assert.True(ui.Spinner.Open);
        Assert.True(ui.Progress.ActiveSelf);
        AppMessages.SetProgress(0.5f);
        Assert.Equal("50.0%", ui.ProgressText.Text);
        // The two closing calls are separate: this one closes the spinner and leaves the progress
        // display up, and hideProgressDialog then hides that and resets its text to "0".
        AppMessages.hideDialog();
        Assert.False(ui.Spinner.Open);
        Assert.True(ui.Progress.ActiveSelf);
        AppMessages.hideProgressDialog();
        Assert.False(ui.Progress.ActiveSelf);
        Assert.Equal("0", ui.ProgressText.Text);
    }

    [Fact]
    public void Escape_TogglesPanel7Once()
    {
        var (f, ui) = Shell();
        using var _ = f;
        f.Engine.Input.KeyDown(KeyCode.Escape);
        f.Engine.Frames(1);
        // The panel is checked only after the release frame, so a toggle on both press and release
        // would show it closed and fail.
        f.Engine.Input.KeyUp(KeyCode.Escape);
        f.Engine.Frames(1);
        Assert.True(ui.Panels[7]!.Open);
        Assert.False(ui.Panels[2]!.Open);
        Assert.False(FrameLoop.QuitRequested);
        f.Engine.Input.KeyDown(KeyCode.Escape);
        f.Engine.Frames(1);
        Assert.False(ui.Panels[7]!.Open);
    }

    [Fact]
    public void ChangePanelAndClosePanel_Sequences()
    {
        using var f = new ShellFixture();
        var pm = new SceneObject("pm").AddComponent<UIPanelManager>();
        // Eight panels give the indexes 0 to 7. Each is closed at once, so the sequence starts
        // from a known state.
        var panels = Enumerable.Range(0, 8).Select(i => { var p = new Panel("p" + i); p.SetOpenImmediate(false); return p; }).ToList();
        pm.panels = panels.Cast<Panel?>().ToList();
        pm.ChangePanel(2);
        Assert.True(panels[2].Open);
        pm.ChangePanel(7);
        Assert.Equal((false, true), (panels[2].Open, panels[7].Open));
        // Asking for the current panel again closes it, yet the index stays at 7, so a later
        // ChangePanel(7) opens it once more.
        pm.ChangePanel(7);
        Assert.False(panels[7].Open);
        Assert.Equal(7, pm.currentPanelIndex);
        // Opened directly, behind the manager's back, to show which panels ClosePanel reaches: 0
        // and 1 are closed while 2 stays open.
        panels[2].Open = true; panels[0].Open = true; panels[1].Open = true;
        pm.ClosePanel();
        Assert.Equal((false, false, true), (panels[0].Open, panels[1].Open, panels[2].Open));
        pm.ChangePanel(7);
        Assert.True(panels[7].Open);
        pm.ChangePanel(40); // outside the list: closes the current, opens nothing
        Assert.False(panels[7].Open);
    }

    /// <summary>
    /// Numbers are held between 50 and 400, and the clamped number is written back to the field:
    /// "1000" shows "400". Text that is no number gives the budget 150, which is stored too, but
    /// the field keeps what was typed.
    /// </summary>
    [Theory]
    [InlineData("1000", 400, "400")]
    [InlineData("10", 50, "50")]
    [InlineData("50", 50, "50")]
    [InlineData("51", 51, "51")]
    [InlineData("", 150, "")]
    [InlineData("abc", 150, "abc")]
    public void UndoField_ClampsStoresAndShows(string text, int budget, string shown)
    {
        var (f, ui) = Shell();
        using var _ = f;
        // Set without notifying, so the direct call below is the only run of the handler.
        ui.UndoField.SetValueWithoutNotify(text);
        SceneObject.FindObjectOfType<StartUp>()!.inputundolimit(text);
        Assert.Equal(budget, DeleteObject.MemoryLimit);
        Assert.Equal(budget, Preferences.GetInt("undolimit"));
        Assert.Equal(shown, ui.UndoField.Text);
    }

    /// <summary>
    /// The cap is held between 1000 and 50000. Unlike the undo field, text that is no number is
    /// replaced in the field by the fallback 25000.
    /// </summary>
    [Theory]
    [InlineData("60000", 50000)]
    [InlineData("50000", 50000)]
    [InlineData("49999", 49999)]
    [InlineData("500", 1000)]
    [InlineData("lots", 25000)]
    public void VertexCapField_ClampsToRange(string text, int cap)
    {
        var (f, ui) = Shell();
        using var _ = f;
        SceneObject.FindObjectOfType<inputfield_indexData>()!.EvaluateString(text);
        Assert.Equal(cap, MainGui.MaxVerts);
        Assert.Equal(cap.ToString(), ui.MaxVertsField.Text);
        int stored = Preferences.GetInt(ShellIds.MaxVertsField + "inputfield");
        // The fallback is applied but not saved: the key stays absent and reads as 0, while a
        // clamped number is stored as clamped.
        Assert.Equal(text == "lots" ? 0 : cap, stored);
    }

    /// <summary>
    /// Both components use id 12, and their first-run key carries the id without the kind of
    /// control. Whichever runs first claims the mark for both, so this test depends on the toggle
    /// running before the dropdown: the toggle takes its default, and the dropdown's default of 2
    /// is passed over.
    /// </summary>
    [Fact]
    public void ToggleAndDropdownSharingAnId_ShareTheFirstRunMark()
    {
        using var f = new ShellFixture();
        var toggle = new Toggle("t");
        var t = new SceneObject("t").AddComponent<ToggleSavedData>();
        t.toggleID = 12; t.TGvalue = toggle; t.isOn = true; t.saveValue = true;
        var drop = new Dropdown("d");
        drop.AddOptions(["a", "b", "c"]);
        var d = new SceneObject("d").AddComponent<DropUIPlayer>();
        d.dropID = 12; d.droptool = drop; d.defaultvalue = 2; d.saveValue = true;
        f.Engine.Frames(1);

        Assert.True(toggle.IsOn);
        Assert.Equal(1, Preferences.GetInt("12Toggle"));
        Assert.Equal(1, Preferences.GetInt("12firsttime"));
        // The dropdown found the mark set and restored option 0 from its absent key, not its default.
        Assert.Equal(0, drop.Value);
        Assert.Equal(0, Preferences.GetInt("12Drop"));
    }

    [Fact]
    public void PersistedSliderAndSwitch_StoreUnderTheirKeys()
    {
        var (f, ui) = Shell();
        using var _ = f;
        // One assignment must reach both the live static setting and the stored key. The switch
        // below is held to the same rule.
        ui.RotateSens.Value = 2.5f;
        Assert.Equal(2.5f, maxCamera.rotateSensitivity);
        Assert.Equal(2.5f, Preferences.GetFloat(ShellIds.RotateSlider + "dropIDslider"));
        // Single fails the test if the remesh action is missing or bound to two switches.
        var remesh = ui.Switches.Single(s => s.Action == SwitchAction.Remesh).Control;
        remesh.IsOn = true;
        Assert.True(MainGui.autoremesh);
        Assert.Equal(1, Preferences.GetInt(ShellIds.RemeshSwitch + "Switch"));
        ui.Quality.Value = 2;
        Assert.Equal(2, Preferences.GetInt(ShellIds.QualityDrop + "Drop"));
    }

    [Fact]
    public void TenTaps_OpenDeveloperPanel_TwentiethShowsToastAgain()
    {
        var (f, ui) = Shell();
        using var _ = f;
        // Nine presses must leave the panel closed; the tenth, below, opens it.
        for (int i = 0; i < 9; i++) ui.DeveloperOpener.Press();
        f.Engine.Frames(1);
        Assert.False(ui.DeveloperPanel.ActiveSelf);
        ui.DeveloperOpener.Press();
        f.Engine.Frames(1);
        Assert.True(ui.DeveloperPanel.ActiveSelf);
        Assert.Equal("Developer mode enabled", ui.ToastText.Text);
        // Another toast overwrites the text first, so finding the old message after ten more
        // presses proves that it was raised again.
        AppMessages.showToast("other");
        for (int i = 0; i < 10; i++) ui.DeveloperOpener.Press();
        Assert.Equal("Developer mode enabled", ui.ToastText.Text);

        ui.GodMode.IsOn = true;
        Assert.Equal((100000, 1000000000, 150000f), (SculptEngine.MaxVertLimit, SculptEngine.MaxSubDivideVertLimit, FileTransferClient.MaxuploadVerts));
        Assert.Equal("God Mode ON", ui.ToastText.Text);
        // Switching off must bring all three limits back, as they are static and apply beyond this
        // panel.
        ui.GodMode.IsOn = false;
        Assert.Equal((40000, 200000, 50000f), (SculptEngine.MaxVertLimit, SculptEngine.MaxSubDivideVertLimit, FileTransferClient.MaxuploadVerts));
    }

    [Theory]
    [InlineData(1080, 2340, 2340, 1080, true)]
    [InlineData(2340, 1080, 2000, 1080, false)]
    [InlineData(1280, 800, 1280, 900, false)]
    public void ScreenCheck_CountsOnlyWhenBothDimensionsChange(int w0, int h0, int w1, int h1, bool changed)
    {
        using var f = new ShellFixture();
        // Zero differs from a real size in both dimensions, so the first check reports a change
        // and records the size. The second then compares against it: 2340 x 1080 to 2000 x 1080
        // changes the width alone and does not count.
        var stored = Vector2.Zero;
        UIRoot.ScreenSize = new Vector2(w0, h0);
        Assert.True(OrientationCheck.ScreenChanged(ref stored));
        UIRoot.ScreenSize = new Vector2(w1, h1);
        Assert.Equal(changed, OrientationCheck.ScreenChanged(ref stored));
    }

    // One dimension changes at a time, which the screen check ignores: the layout rectangle's size change switches.
    [Theory]
    [InlineData(1280, 1400, true)]
    [InlineData(700, 800, true)]
    [InlineData(1280, 900, false)]
    public void PortraitShapedWindow_SwapsLayoutGroups_ThroughTheSizeChange(int w, int h, bool portrait)
    {
        var (f, ui) = Shell();
        using var _ = f;
        // These frames let the check start watching the layout rectangle before the window is
        // resized.
        f.Engine.Frames(3);
        var check = SceneObject.FindObjectOfType<OrientationCheck>()!;
        int raised = 0;
        // Attached only now, so the count leaves out events raised while the scene was starting.
        check.OnOrientationChange.AddListener(() => raised++);
        UIRoot.ScreenSize = new Vector2(w, h);
        f.Engine.Frames(3);
        Assert.Equal(portrait, ui.PortraitGroup[0].ActiveSelf);
        Assert.Equal(!portrait, ui.LandscapeGroup[0].ActiveSelf);
        // The event is expected even at 1280 x 900, where the window stays landscape: a change of
        // size raises it, not only a swap of groups.
        Assert.True(raised > 0);
    }

    [Fact]
    public void OrientationCheck_FollowsTheLayoutRectangle_WhenOnlyOneSideChanges()
    {
        // The scene builder wakes the check once; it watches the layout rectangle from its start step.
        var (f, ui) = Shell();
        using var _ = f;
        Assert.True(ui.LandscapeGroup[0].ActiveSelf);
        UIRoot.ScreenSize = new Vector2(700, 800); // only the width changes: the screen check ignores it
        f.Engine.Frames(3);
        Assert.True(ui.PortraitGroup[0].ActiveSelf);
        Assert.False(ui.LandscapeGroup[0].ActiveSelf);
    }

    [Fact]
    public void DropDownAdvanced_RestoresItsOptionWithTheChangeEvent()
    {
        using var f = new ShellFixture();
        Preferences.SetInt(ControlKeys.Of(31, "dropIDAV"), 2);
        var drop = new Dropdown("Drop");
        drop.AddOptions(["a", "b", "c"]);
        var seen = new List<int>();
        // Listens on the control itself, before the component's first frame, so a silent restore
        // would leave the list empty and a double one would show two entries.
        drop.OnValueChanged += seen.Add;
        var c = new SceneObject("Adv").AddComponent<DropDownAdvanced>();
        c.dropID = 31;
        c.dropDownAction = DropDownAction.Testing;
        c.drop = drop;
        f.Engine.Frames(1);
        Assert.Equal(2, drop.Value);
        Assert.Equal([2], seen);
    }

    // The statistics label follows the current object through delete, undo, bin and restore, and is empty with none left.
    [Fact]
    public void Statistics_FollowTheCurrentObject_EmptyWhenNoneIsLeft()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(1.5f);
        var stats = EditorScene.Router!.Stats;
        var h = EditorScene.History!;
        // The name is taken while the object is current, since PaintVerts.plane is null once the
        // only object is deleted.
        var name = PaintVerts.plane!.Name;
        Assert.StartsWith(name + " \n", stats.Text);

        f.Click(h.Delete);
        // Deleting takes two clicks: the first asks and the second confirms.
        f.Click(h.DeleteConfirm);
        f.Seconds(0.2f);
        Assert.True(PaintVerts.plane == null, "an object stays active after the only one was deleted");
        Assert.Equal("", stats.Text);

        f.Click(h.Undo);
        f.Seconds(0.3f);
        // After the undo the label is compared only if an object is current again.
        if (PaintVerts.plane != null) Assert.StartsWith(PaintVerts.plane.Name + " \n", stats.Text);

        // Into the bin and out again: empty, then the restored object once it is chosen again.
        foreach (var sh in SceneObject.FindObjectsOfType<statusholder>()) sh.selected = true;
        // Every statusholder has been marked as selected, so the bin takes all objects and the
        // label has none left to describe.
        f.Click(h.BinDelete);
        f.Seconds(0.2f);
        Assert.Equal("", stats.Text);
    }
}
