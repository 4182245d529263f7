/*
 * Exercises the editor commands that act on whole models: recycle bin, cloning, decimation,
 * backup, new scene, dialogs and undo keys. A test opens a HistoryScope for a clean engine and
 * history component, builds models with Model, sets the static flags a command reads, then calls
 * the command directly or through openmenu.Run. Commands that work over several frames need the
 * test to advance the engine, through Pump when there is a task to watch or a frame loop
 * otherwise. Results are read from scene objects, static history lists and flags, so tests must
 * not overlap.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.History.HistoryScope;

namespace Tarvex.Tests.History;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps one test from
/// changing the static selection, flags and history lists under another.
/// </summary>
[Collection("Statics")]
public class CommandTests
{
    [Fact]
    public void RecycleBin_DeleteRestoreDeleteAnother_KeepsTheRestoredOne()
    {
        using var s = new HistoryScope();
        var a = Model("A");
        var b = Model("B", selected: false);
        var bin = s.History;
        bin.removeobjectconfirm();
        Assert.False(a.ActiveSelf);
        // The bin holds the model root, although selection and PaintVerts.plane refer to its part.
        Assert.Equal([a], bin.RemoterecycleBinTest[0]);
        // Deleting A passes both the active object and the selection to B's part. The second
        // delete below relies on this, since nothing in the test selects B.
        Assert.Same(Part(b), PaintVerts.plane);
        Assert.True(Part(b).GetComponent<statusholder>()!.selected);

        bin.RestoreObjects();
        Assert.True(a.ActiveSelf);
        Assert.Empty(bin.RemoterecycleBinTest[0]);

        bin.removeobjectconfirm(); // B is the selected one now
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal([b], bin.RemoterecycleBinTest[0]);
        // With B hidden, the restored A is the remaining visible model and becomes active again.
        Assert.Same(Part(a), PaintVerts.plane);
        Assert.Empty(DeleteObject.MeshDataundoList); // the bin records no history
    }

    [Fact]
    public void SaveAllObjects_BinsTheModelOfAnOnlyChild()
    {
        using var s = new HistoryScope();
        var a = Model("A");
        gizmoScript.localmove = true;
        s.History.SaveAllObjects();
        // The selected object is the child A_0, but it is the root's only child, so the root is
        // binned and no empty model stays behind in the scene.
        Assert.Equal([a], s.History.recycleBin);
        Assert.False(a.ActiveSelf);
    }

    /// <summary>
    /// Model names its first part "Cube_0", so the prompt shows the part's name and not the root's.
    /// Box selection replaces it with a fixed text.
    /// </summary>
    [Theory]
    [InlineData(false, "Cube_0")]
    [InlineData(true, "All Selected")]
    public void DeletePrompt_NamesTheFirstSelectedObject(bool box, string expected)
    {
        using var s = new HistoryScope();
        s.History.nameobject = new Label("name");
        Model("Cube");
        MainGui.boxselection = box;
        MainGui.deleteobject = true;
        s.History.removeobject();
        Assert.Equal(expected, s.History.nameobject.Text);
        // removeobject uses up the request flag, so one request fills the prompt once.
        Assert.False(MainGui.deleteobject);
    }

    /// <summary>
    /// Repeated clone marks are all removed, so copies of copies do not grow longer names. The
    /// number follows without a separator, and 0 is written too.
    /// </summary>
    [Theory]
    [InlineData("Sphere(Clone)", 42, "Sphere42")]
    [InlineData("Sphere", 0, "Sphere0")]
    [InlineData("A(Clone)(Clone)", 87, "A87")]
    public void CloneName_DropsCloneMarkAndAppendsNumber(string name, int n, string expected) =>
        Assert.Equal(expected, MainGui.CloneName(name, n));

    static MainGui Controller() => new SceneObject("MainGui").AddComponent<MainGui>();

    /// <summary>
    /// Runs frames until the task completes, because these commands advance with the frame loop and
    /// a blocking wait would stop it. After 50 frames it gives up: a faulted task fails with its
    /// exception as the message, one still running fails without details.
    /// </summary>
    static void Pump(HistoryScope s, Task t)
    {
        for (int i = 0; i < 50 && !t.IsCompleted; i++) s.Engine.Frames(1);
        Assert.True(t.IsCompletedSuccessfully, t.Exception?.ToString());
    }

    [Fact]
    public void Clone_CopiesEachModelOnce_OneStepBefore_UndoHidesRedoShows()
    {
        using var s = new HistoryScope();
        var mg = Controller();
        var src = Model("Sphere", parts: 2);
        src.Transform.Position = new Vector3(1, 2, 3);
        var task = mg.CloneObjectsDataAsync();
        Pump(s, task);
        var roots = SceneObject.FindAllWithTag("Parent");
        // Both parts of the source are selected, yet the total is the source plus one copy, not
        // one copy per part.
        Assert.Equal(2, roots.Length);
        var copy = roots.Single(r => r != src);
        // Accepts suffixes from 0 to 87: one digit, 10 to 79, or 80 to 87.
        Assert.Matches("^Sphere([0-9]|[1-7][0-9]|8[0-7])$", copy.Name);
        Assert.Equal(src.Transform.Position, copy.Transform.Position);
        // Copies start unselected and the source keeps its selection, so a following command still
        // acts on the source.
        Assert.All(copy.GetComponentsInChildren<statusholder>(), h => Assert.False(h.selected || h.paintable));
        Assert.True(Part(src).GetComponent<statusholder>()!.selected);
        Assert.Single(DeleteObject.MeshDataundoList);

        // Undo hides the copy instead of destroying it, which is why redo can show the very same
        // object.
        DeleteObject.UndoSceneObjects();
        Assert.False(copy.ActiveSelf);
        Assert.True(src.ActiveSelf);
        DeleteObject.RedoSceneObjects();
        Assert.True(copy.ActiveSelf);
    }

    [Fact]
    public void Clone_NothingSelected_RecordsAndCopiesNothing()
    {
        using var s = new HistoryScope();
        var mg = Controller();
        Model("A", selected: false);
        // Both clone variants must finish without a history step, or the user would get an undo
        // that changes nothing.
        Pump(s, mg.CloneObjectsDataAsync());
        Pump(s, mg.CloneObjectsDataAsyncSubMesh());
        Assert.Single(SceneObject.FindAllWithTag("Parent"));
        Assert.Empty(DeleteObject.MeshDataundoList);
    }

    [Fact]
    public void LocalMoveClone_CopiesARootOnceForTwoSelectedParts()
    {
        using var s = new HistoryScope();
        var mg = Controller();
        Model("A", parts: 2);
        gizmoScript.localmove = true;
        Pump(s, mg.CloneObjectsDataAsyncSubMesh());
        // Two selected parts share one root, so the result is two roots and not three.
        Assert.Equal(2, SceneObject.FindAllWithTag("Parent").Length);
    }

    [Fact]
    public void Clone_WhileTubeEdited_ClonesTheTube()
    {
        using var s = new HistoryScope();
        var tubes = new SceneObject("Tubes").AddComponent<TubeMaker>();
        // Having a current tube makes CloneObjects copy the tube instead of the selected model.
        // The source is kept in a local because cloning moves curveTube on to the copy.
        var source = TubeMaker.curveTube = new SceneObject("tube") { Tag = "tubeobject" };
        foreach (var p in new[] { System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, new System.Numerics.Vector3(2, 1, 0) }) tubes.AddControlPoint(p);
        tubes.SliderRadius(1f);
        // Gives the tube time to build its mesh, whose vertices are compared with the copy's
        // below.
        s.Engine.Frames(2);
        Model("A");
        Controller().CloneObjects();
        // The call is not awaited, so a fixed 90 frames, 1.5 seconds on the test clock of 1/60,
        // leave time for the copy to appear.
        s.Engine.Frames(90);
        // The tube is copied in place (and current), the models are not.
        var copy = TubeMaker.curveTube!;
        Assert.NotSame(source, copy);
        Assert.Equal(("Curve_prep_clone", "tubeobject"), (copy.Name, copy.Tag));
        Assert.Equal(source.GetComponent<Hoseline>()!.mesh!.Vertices, copy.GetComponent<Hoseline>()!.mesh!.Vertices);
        Assert.Single(SceneObject.FindAllWithTag("Parent"));
    }

    /// <summary>
    /// The target is triangles times ratio, but at least 3. So 1000 * 0.002 = 2 is raised to 3, and
    /// a mesh of 2 triangles also gets 3, more than it has.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.5f, 500)]
    [InlineData(2, 0.002f, 3)]
    [InlineData(1000, 0.002f, 3)]
    [InlineData(100, 0.8f, 80)]
    public void DecimateTarget_Table(int tris, float ratio, int expected) => Assert.Equal(expected, MainGui.DecimateTarget(tris, ratio));

    [Fact]
    public void Decimate_ReducesActiveMesh_AndOneUndoRestoresIt()
    {
        using var s = new HistoryScope();
        var model = Model("M", mesh: Primitives.Sphere(1f, 32, 16));
        var part = Part(model);
        PaintVerts.plane = part;
        int before = MeshOf(part).TriangleCount;
        openmenu.Run(ButtonAction.reduceall);
        // IsReadySculpt is true while a long command is busy, despite its name, so the loop waits
        // for it to turn false and stops after 10 frames at most.
        for (int i = 0; i < 10 && SculptEngine.IsReadySculpt; i++) s.Engine.Frames(1);
        Assert.False(SculptEngine.IsReadySculpt);
        int after = MeshOf(part).TriangleCount;
        // The command should remove about a quarter of the triangles, so 70 to 80 percent must
        // remain.
        Assert.InRange(after, (int)(before * 0.7f), (int)(before * 0.8f));
        MeshValidator.AssertValid(MeshOf(part));
        Assert.Single(part.GetComponent<statusholder>()!.MeshundoListReal); // the backup

        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, MeshOf(part).TriangleCount);
        DeleteObject.RedoSceneObjects();
        Assert.Equal(after, MeshOf(part).TriangleCount);
    }

    [Fact]
    public void LongCommand_ReturnsAtOnceWhileBusy()
    {
        using var s = new HistoryScope();
        var part = Part(Model("M", mesh: Primitives.Sphere(1f, 16, 8)));
        PaintVerts.plane = part;
        int before = MeshOf(part).TriangleCount;
        // Pretends that another command is running. Decimate must leave the mesh alone and must
        // not clear the flag, which belongs to the command that set it.
        SculptEngine.IsReadySculpt = true;
        Pump(s, MainGui.Decimate());
        Assert.Equal(before, MeshOf(part).TriangleCount);
        Assert.True(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void Backup_WithoutActiveObject_DoesNothing_WithOneBacksUpEveryPart()
    {
        using var s = new HistoryScope();
        var model = Model("M", parts: 2);
        MainGui.Backup();
        Assert.All(model.GetComponentsInChildren<statusholder>(), h => Assert.Empty(h.MeshundoListReal));
        // One active part is enough for Backup to reach its siblings: both parts of the model get
        // a copy.
        PaintVerts.plane = Part(model);
        MainGui.Backup();
        Assert.All(model.GetComponentsInChildren<statusholder>(), h => Assert.Single(h.MeshundoListReal));
    }

    [Fact]
    public void NewScene_LeavesNoModel_ClearsFileStateAndHistory()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        var mirror = new SceneObject("mirror") { Tag = "mirrorobject" };
        DeleteObject.RegisterAllParents();
        // Kept in a local because NewScene empties the list, and the test still has to see that
        // the recorded mesh was disposed.
        var copy = DeleteObject.MeshDataundoList[0][0].meshdata!;
        // The model now sits hidden in the bin, so NewScene has to clear out binned models as well
        // as visible ones.
        s.History.removeobjectconfirm();
        MainGui.LastOpenedFile = "scene.zvk";
        // Moved away from -1 so that the check after NewScene can tell a reset from an untouched
        // value.
        gizmoScript.type = 0;
        openmenu.Run(ButtonAction.NewScene);
        Assert.Empty(SceneObject.FindAllWithTag("Parent"));
        Assert.True(mirror.IsDestroyed);
        Assert.Equal(-1, gizmoScript.type);
        // File name, history and counters are read only after three frames, which leaves room for
        // work that ends after Run returns.
        s.Engine.Frames(3);
        Assert.Equal("", MainGui.LastOpenedFile);
        Assert.Empty(DeleteObject.MeshDataundoList);
        Assert.Empty(DeleteObject.SceneObjectsundoList);
        Assert.Empty(s.History.recycleBin);
        Assert.Empty(s.History.RemoterecycleBinTest[0]);
        Assert.True(copy.IsDisposed);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.Equal("0/0", s.Counters);
    }

    [Fact]
    public async Task ModelVertexCount_SumsMeshesAndIsZeroWithout()
    {
        using var s = new HistoryScope();
        var model = Model("M", parts: 2);
        var t = MainGui.GetModelInfoVertsOnlyAsync(model);
        // Frames have to run before the await, since nothing else advances the engine meanwhile.
        // The expected 48 is two cubes of 24 vertices.
        s.Engine.Frames(2);
        Assert.Equal(48, await t);
        var empty = MainGui.GetModelInfoVertsOnlyAsync(new SceneObject("empty"));
        s.Engine.Frames(2);
        Assert.Equal(0, await empty);
    }

    [Fact]
    public void Escape_ClosesDetailsFirstThenGallery_AndMarksFirstRun()
    {
        using var s = new HistoryScope();
        var mg = Controller();
        Preferences.SetInt("firsttimeX", 0);
        MainGui.gallery = MainGui.doDetails = true;
        // Down and up get a frame each, so the second call is a new press and not a held key. One
        // press closes one layer, details before gallery.
        void Escape() { s.Engine.Input.KeyDown(KeyCode.Escape); s.Engine.Frames(1); s.Engine.Input.KeyUp(KeyCode.Escape); s.Engine.Frames(1); }
        Escape();
        Assert.True(MainGui.gallery);
        Assert.False(MainGui.doDetails);
        Assert.Equal(1, Preferences.GetInt("firsttimeX"));
        Escape();
        Assert.False(MainGui.gallery);
    }

    [Fact]
    public void DialogFlags_BecomePanels()
    {
        using var s = new HistoryScope();
        var mg = Controller();
        mg.DeleteCheckobject = new Panel("del") { Open = false };
        mg.UnSavedObject = new Panel("unsaved") { Open = false };
        // Static flags are requests that the controller handles on its next frame. They end
        // differently: deletewindow stays set, UnsavedScene is cleared, and OpenSceneDialog turns
        // into OpenScene.
        MainGui.deletewindow = MainGui.UnsavedScene = MainGui.OpenSceneDialog = true;
        s.Engine.Frames(1);
        Assert.True(mg.DeleteCheckobject.Open && mg.UnSavedObject.Open);
        Assert.True(MainGui.deletewindow);
        Assert.False(MainGui.UnsavedScene);
        Assert.True(MainGui.OpenScene);
    }

    [Theory]
    [InlineData(false, false, 1)] // Ctrl+Z
    [InlineData(true, false, -1)] // Ctrl+Shift+Z
    [InlineData(false, true, 0)]  // a text field is being edited
    public void Keys_UndoAndRedo_UnlessTyping(bool shift, bool typing, int expectedMove)
    {
        using var s = new HistoryScope();
        new SceneObject("keys").AddComponent<HistoryKeys>();
        var model = Model("M");
        DeleteObject.RegisterAllParents();
        model.Transform.Position = new Vector3(5, 0, 0);
        DeleteObject.UndoSceneObjects(); // at 0, redo holds 5
        // Neither direction leads to 1, so finding 5 afterwards proves that a step ran, and
        // finding 1 proves that the keys were ignored.
        model.Transform.Position = new Vector3(1, 0, 0);
        DeleteObject.MeshDataundoList.Add(DeleteObject.MeshDataredoList[0]); // make both directions available
        // Object steps are added along with mesh steps because the two lists are kept paired.
        DeleteObject.SceneObjectsundoList.Add(DeleteObject.SceneObjectsredoList[0]);
        Input.KeyboardCapturedByUI = typing;
        s.Engine.Input.KeyDown(KeyCode.LeftControl);
        if (shift) s.Engine.Input.KeyDown(KeyCode.LeftShift);
        s.Engine.Input.KeyDown(KeyCode.Z);
        s.Engine.Frames(1);
        Input.KeyboardCapturedByUI = false;
        float x = model.Transform.Position.X;
        // Only zero or non-zero matters here: undo and redo both lead to 5, since both lists hold
        // the same step.
        Assert.Equal(expectedMove switch { 0 => 1f, _ => 5f }, x);
    }
}
