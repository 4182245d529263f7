/*
 * Checks scene history when the steps come from the editor's own routines rather than from direct
 * edits. Each test opens a HistoryScope, builds models, runs a routine and then reads the static
 * lists of DeleteObject or the state of the objects. Asynchronous routines are started without
 * awaiting and carried on by Run, which steps engine frames. The classes under test keep state in
 * statics, so the tests belong to one collection and do not run side by side.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.History.HistoryScope;

namespace Tarvex.Tests.History;

// History through the editor's own routines: creation, new scene and the collider of an undone mesh.
[Collection("Statics")]
public class SceneCommandHistoryTests
{
    /// <summary>
    /// Steps at most ten frames, stopping once the task is complete. GetResult then throws the
    /// routine's own exception, unwrapped, so a failure inside it fails the test. The routine has
    /// to finish within those frames, since no more are run for it here.
    /// </summary>
    static void Run(HistoryScope s, Task t)
    {
        for (int i = 0; i < 10 && !t.IsCompleted; i++) s.Engine.Frames(1);
        t.GetAwaiter().GetResult();
    }

    static void UseMaterials()
    {
        PaintVerts.publicdefaultmaterial = new Material(Shader.Find("Tarvex/Lit")!, "Default");
        PaintVerts.publicwireframematerial = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        PaintVerts.publicdrawMaskframematerial = new Material(Shader.Find("Tarvex/Mask")!, "DrawMaskMat");
    }

    /// <summary>
    /// The object gets no parent here, so a parent found after a creation routine was put there by
    /// that routine.
    /// </summary>
    static SceneObject MeshObject(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name + "Mat");
        return o;
    }

    public static TheoryData<string> Creations => new() { "draw3d", "prepare" };

    [Theory]
    [MemberData(nameof(Creations))]
    public void Creation_FirstUndoHidesTheNewModel_RedoBringsItBack(string routine)
    {
        using var s = new HistoryScope();
        UseMaterials();
        var old = Model("Old");
        var made = MeshObject("Rock");
        Run(s, routine == "draw3d" ? PaintVerts.InstDraw3d(made) : PaintVerts.PrepareGOAsync(made));
        var root = made.Transform.Parent!.SceneObject;
        Assert.Equal("Rock", root.Name);
        Assert.True(made.ActiveInHierarchy);
        Assert.Equal("1/0", s.Counters);

        DeleteObject.UndoSceneObjects();
        Assert.False(made.ActiveInHierarchy);
        Assert.True(old.ActiveSelf && Part(old).ActiveSelf);
        Assert.Equal("0/1", s.Counters);

        DeleteObject.RedoSceneObjects();
        Assert.True(made.ActiveInHierarchy);
        Assert.True(old.ActiveSelf);
    }

    [Fact]
    public void NewScene_RemovesActiveHiddenAndBinnedRoots_ThenClearsHistory()
    {
        using var s = new HistoryScope();
        var kept = Model("Active");
        var hidden = Model("Hidden");
        var binned = Model("Binned");
        DeleteObject.RegisterAllParents();
        hidden.SetActive(false); // as an undo leaves a root made after its step
        // Leaves one holder selected, the one under Binned, so the delete below takes that model
        // alone and the other two stay as they are.
        foreach (var h in SceneObject.FindObjectsOfType<statusholder>()) h.selected = ReferenceEquals(h.Transform.Parent, binned.Transform);
        DeleteObject.Instance!.RegisterDeleteGO();
        Assert.False(binned.ActiveSelf);

        Run(s, MainGui.DeleteAllObjects());
        foreach (var root in new[] { kept, hidden, binned }) Assert.False(SceneObject.Exists(root), root.Name);
        Assert.Empty(SceneObject.FindObjectsOfType<statusholder>(includeInactive: true));
        Assert.Empty(DeleteObject.MeshDataundoList);
        Assert.Empty(DeleteObject.Instance.recycleBin);
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void NewScene_WhileACommandRuns_ChangesNothingAndSaysWhy()
    {
        using var s = new HistoryScope();
        var toast = new Label("toast");
        AppMessages.staticmyToast = toast;
        var model = Model("M");
        DeleteObject.RegisterAllParents();
        // True marks a command as running, despite the name; New Scene must then refuse, leaving
        // the model and its one undo step.
        SculptEngine.IsReadySculpt = true;
        try
        {
            openmenu.Run(ButtonAction.NewScene);
            s.Engine.Frames(2);
            Assert.True(SceneObject.Exists(model) && model.ActiveSelf);
            Assert.Single(DeleteObject.MeshDataundoList);
            Assert.Equal(MainGui.BusyMessage, toast.Text);
        }
        finally { SculptEngine.IsReadySculpt = false; AppMessages.staticmyToast = null; }
    }

    [Fact]
    public void Undo_GivesTheColliderTheRestoredMesh_AndRequestsAFreshQuery()
    {
        using var s = new HistoryScope();
        var model = Model("M");
        var part = Part(model);
        var collider = part.AddComponent<MeshCollider>();
        collider.SharedMesh = MeshOf(part);
        DeleteObject.RegisterAllParents();
        var edited = Primitives.Cube(3f);
        part.GetComponent<MeshFilter>()!.SharedMesh = edited;
        collider.SharedMesh = edited;
        // Cleared after the edit, so a true below comes from the undo; the same is done again
        // before the redo.
        ColliderFreeRaycastTest.forcequery = false;

        DeleteObject.UndoSceneObjects();
        // Undo yields a mesh other than the edited one, while redo puts back the very instance
        // that was edited. Both times the filter and the collider must end on the same mesh.
        Assert.NotSame(edited, MeshOf(part));
        Assert.Same(MeshOf(part), collider.SharedMesh);
        Assert.True(ColliderFreeRaycastTest.forcequery);

        ColliderFreeRaycastTest.forcequery = false;
        DeleteObject.RedoSceneObjects();
        Assert.Same(edited, MeshOf(part));
        Assert.Same(edited, collider.SharedMesh);
        Assert.True(ColliderFreeRaycastTest.forcequery);
    }
}
