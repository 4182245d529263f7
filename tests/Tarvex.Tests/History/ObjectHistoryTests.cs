/*
 * Checks the histories that single objects keep for themselves: statusholder on model parts and
 * uvholder on the UV canvas. A test calls BackupObj to record the current state, changes mesh,
 * transform or texture, then calls UndoObj and RedoObj and looks at what is shown. The two differ
 * in list limits and in whether they redirect SculptEngine.currentMesh. Meshes are told apart by
 * vertex count or by reference.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.History.HistoryScope;

namespace Tarvex.Tests.History;

[Collection("Statics")]
public class ObjectHistoryTests
{
    [Fact]
    public void Backup_100Times_Keeps99CopiesAnd100Positions()
    {
        using var s = new HistoryScope();
        var h = Part(Model("M")).GetComponent<statusholder>()!;
        for (int i = 0; i < 100; i++) h.BackupObj();
        // Mesh copies are cut to 99 while positions and rotations reach 100, so code that pairs
        // these lists must not assume equal lengths.
        Assert.Equal(99, h.MeshundoListReal.Count);
        Assert.Equal(100, h.PosundoList.Count);
        Assert.Equal(100, h.RotationundoList.Count);
    }

    [Fact]
    public void Backup_CopiesCountAgainstTheBudget_NewestKept()
    {
        using var s = new HistoryScope();
        // Each copy measures 6000 / 10240, about 0.59. Two make about 1.17, over the limit of 1,
        // so the older one is dropped.
        DeleteObject.MemoryLimit = 1;
        var h = Part(Model("M", mesh: Points(6000))).GetComponent<statusholder>()!;
        h.BackupObj();
        h.BackupObj();
        Assert.Single(h.MeshundoListReal);
        DeleteObject.CountStackMeshDataGO(ref DeleteObject.MeshDataundoList);
        Assert.Equal(6000 / 10240f, DeleteObject.finalverts);
    }

    [Fact]
    public void ObjectUndoRedo_SwapsMeshAndTransform_SameMeshForSculptEngine()
    {
        using var s = new HistoryScope();
        var part = Part(Model("M"));
        var h = part.GetComponent<statusholder>()!;
        h.BackupObj();
        var edited = Points(5);
        part.GetComponent<MeshFilter>()!.SharedMesh = edited;
        part.Transform.Position = new Vector3(4, 0, 0);
        h.UndoObj();
        Assert.Equal(24, MeshOf(part).VertexCount);
        // The engine has to follow the swap, or sculpting would go on editing the mesh that was
        // just taken off the part.
        Assert.Same(MeshOf(part), SculptEngine.currentMesh);
        Assert.Equal(Vector3.Zero, part.Transform.Position);
        h.RedoObj();
        // Redo brings back the same mesh instance, not a copy of it.
        Assert.Same(edited, MeshOf(part));
        Assert.Equal(new Vector3(4, 0, 0), part.Transform.Position);
    }

    [Fact]
    public void BackupTexture_OutsideTextureMode_RecordsNothing()
    {
        using var s = new HistoryScope();
        var h = Part(Model("M")).GetComponent<statusholder>()!;
        h.BackupTexture();
        Assert.Empty(DeleteObject.TexDataundoList);
        // Nothing but this flag changes between the two calls, so it alone decides whether a
        // texture step is recorded.
        MainGui.paintmode = true;
        h.BackupTexture();
        Assert.Single(DeleteObject.TexDataundoList);
    }

    static uvholder Canvas()
    {
        var o = new SceneObject("UVCanvas");
        // This plane has 9 vertices, which is how the tests recognise the canvas's first mesh
        // after an undo.
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 2);
        return o.AddComponent<uvholder>();
    }

    [Fact]
    public void CanvasUndo_NeverPointsSculptEngineAtCanvas_AndNewBackupClearsRedo()
    {
        using var s = new HistoryScope();
        var uv = Canvas();
        var sculpting = Points(3);
        // Unlike undo on a part, undo on the canvas must leave this reference alone, or sculpting
        // would switch to the canvas mesh.
        SculptEngine.currentMesh = sculpting;
        uv.BackupObj();
        var changed = Points(4);
        uv.GetComponent<MeshFilter>()!.SharedMesh = changed;
        uv.Transform.Position = Vector3.One;
        uv.UndoObj();
        Assert.Equal(9, MeshOf(uv.SceneObject).VertexCount);
        Assert.Equal(Vector3.Zero, uv.Transform.Position);
        Assert.Same(sculpting, SculptEngine.currentMesh);
        Assert.Single(uv.MeshredoList);
        // A new backup starts a new line of edits, so states waiting for redo no longer fit and
        // are cleared.
        uv.BackupObj();
        Assert.Empty(uv.MeshredoList);
        Assert.Empty(uv.PosredoList);
    }

    [Fact]
    public void CanvasStacks_KeepTen()
    {
        using var s = new HistoryScope();
        var uv = Canvas();
        // Twelve backups are two more than the canvas keeps.
        for (int i = 0; i < 12; i++) uv.BackupObj();
        Assert.Equal(10, uv.MeshundoList.Count);
        Assert.Equal(10, uv.PosundoList.Count);
    }

    [Fact]
    public void CanvasTextureUndo_PutsTextureOnCanvasPainterAndActiveObject()
    {
        using var s = new HistoryScope();
        var uv = Canvas();
        var painter = Paint.PaintKit.Paintable(uv.SceneObject);
        var active = Part(Model("M"));
        var activePainter = Paint.PaintKit.Paintable(active);
        PaintVerts.plane = active;
        var recorded = Paint.PaintKit.Random(2, 2, 7);
        uv.TextureundoList.Add(recorded);
        uv.MNtexture = new Texture2D(2, 2);
        // Makes UndoObj take its step from the texture list.
        MainGui.texturesrc = true;
        uv.UndoObj();
        Assert.Same(recorded, uv.MNtexture);
        // Painters are compared by pixels because they hand out a readable copy, while the
        // MNtexture fields must hold the recorded instance itself.
        Paint.PaintKit.SamePixels(recorded, painter.GetReadableCopy());
        Assert.Same(recorded, active.GetComponent<statusholder>()!.MNtexture);
        Paint.PaintKit.SamePixels(recorded, activePainter.GetReadableCopy());
        // The texture that was replaced moves to the redo list.
        Assert.Single(uv.TextureredoList);
        uv.TextureundoList.Clear();
        uv.UndoObj(); // empty list: nothing happens
        Assert.Same(recorded, uv.MNtexture);
    }

    [Fact]
    public void SceneUndo_RunsCanvasUndo()
    {
        using var s = new HistoryScope();
        var uv = Canvas();
        uv.BackupObj();
        uv.Transform.Position = Vector3.One;
        // The test registers no scene step, so the position can only return through the canvas's
        // own history.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(Vector3.Zero, uv.Transform.Position);
    }
}
