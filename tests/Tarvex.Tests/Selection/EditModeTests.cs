/*
 * Drives EditMode components through toggle calls, direct resets and engine frames, then checks
 * what they leave in the static fields of MainGui, PaintVerts, EditMode and gizmoScript. Every
 * test opens an ObjectsScope before touching those statics, builds its component with Mode, and
 * reads the statics back after the call. FillRecord loads lists and flags with non-default values,
 * so a reset that skips one of them shows up. Where the behaviour belongs to the component's
 * per-frame work, the test steps frames instead of calling a method.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Selection;

/// <summary>
/// The tests write static fields, and xUnit does not run classes of one collection in parallel, so
/// sharing this collection stops them overwriting each other's state.
/// </summary>
[Collection("Statics")]
public class EditModeTests
{
    static EditMode Mode(EditMode.ToggleAction a)
    {
        var m = new SceneObject("edit").AddComponent<EditMode>();
        // Set once AddComponent has returned, so the action is in place before a test calls
        // Toggle_Change.
        m.onChangeToggleAction = a;
        return m;
    }

    /// <summary>
    /// The numbers are the gizmo type before and after. Move owns 0, Rotate 1 and Scale 2: an
    /// action picks its own type, or goes to -1 when that type is already current, so Move turns 1
    /// into 0 but 0 into -1. Verts drops the type to -1, while None and the undefined value 99
    /// leave it alone.
    /// </summary>
    [Theory]
    [InlineData(EditMode.ToggleAction.Move, -1, 0)]
    [InlineData(EditMode.ToggleAction.Move, 0, -1)]
    [InlineData(EditMode.ToggleAction.Move, 1, 0)]
    [InlineData(EditMode.ToggleAction.Rotate, 1, -1)]
    [InlineData(EditMode.ToggleAction.Rotate, 0, 1)]
    [InlineData(EditMode.ToggleAction.Scale, 2, -1)]
    [InlineData(EditMode.ToggleAction.Scale, -1, 2)]
    [InlineData(EditMode.ToggleAction.Verts, 2, -1)]
    [InlineData(EditMode.ToggleAction.None, 2, 2)]
    [InlineData((EditMode.ToggleAction)99, 1, 1)]
    public void GizmoToggles_SwitchTheGizmoType(EditMode.ToggleAction action, int before, int after)
    {
        using var f = new ObjectsScope();
        // The result depends on the action and the previous type, not on the toggle's value, so
        // both values must give the same answer. Type and objectreset are put back on each pass;
        // otherwise Move from -1 would start its second pass at 0 and end at -1.
        foreach (bool value in new[] { true, false })
        {
            gizmoScript.type = before;
            MainGui.objectreset = false;
            Mode(action).Toggle_Change(value);
            Assert.Equal(after, gizmoScript.type);
            // Changing the gizmo type is not what raises objectreset: Verts also changes it, from
            // 2 to -1, and must leave the flag false.
            Assert.Equal(action is EditMode.ToggleAction.Move or EditMode.ToggleAction.Rotate or EditMode.ToggleAction.Scale, MainGui.objectreset);
        }
    }

    [Theory]
    [InlineData(EditMode.ToggleAction.Verts, "verticesplus")]
    [InlineData(EditMode.ToggleAction.Faces, "triangleplus")]
    [InlineData(EditMode.ToggleAction.Edges, "edgeplus")]
    [InlineData(EditMode.ToggleAction.ScaleUniform, "scaleUniformobjectV")]
    [InlineData(EditMode.ToggleAction.Object, "objectselected")]
    [InlineData(EditMode.ToggleAction.Hand, "moveobject")]
    [InlineData(EditMode.ToggleAction.SelectBox, "boxselection")]
    [InlineData(EditMode.ToggleAction.InsertEdge, "edgeinsertsplit")]
    [InlineData(EditMode.ToggleAction.PolyMeshPoints, "pbpolypoints")]
    [InlineData(EditMode.ToggleAction.CuttingTool, "edgecut")]
    public void FlagToggles_FollowTheValue(EditMode.ToggleAction action, string flag)
    {
        using var f = new ObjectsScope();
        // The flag is found by name through reflection, so renaming a MainGui field breaks its row
        // at run time, not at compile time.
        var field = typeof(MainGui).GetField(flag)!;
        var m = Mode(action);
        // True comes first so that the false pass has a raised flag to clear; a flag that merely
        // started false would prove nothing.
        foreach (bool value in new[] { true, false })
        {
            m.Toggle_Change(value);
            Assert.Equal(value, (bool)field.GetValue(null)!);
            if (action is EditMode.ToggleAction.Verts or EditMode.ToggleAction.Faces or EditMode.ToggleAction.Edges) Assert.Equal(value, MainGui.advanced);
            if (action == EditMode.ToggleAction.SelectBox) Assert.Equal(value, PaintVerts.editing);
        }
    }

    [Fact]
    public void PickGroup_FromFacesToVerts_LeavesAdvancedOn()
    {
        // Handlers are attached before either toggle is switched on. Picking Verts switches Faces
        // off, so one pick reaches both handlers with opposite values, and both of them write
        // advanced; the value left at the end must be that of the newly picked mode.
        using var f = new ObjectsScope();
        var group = new ToggleGroup { AllowSwitchOff = true };
        var faces = new Toggle("f", "Faces") { Group = group };
        var verts = new Toggle("v", "Verts") { Group = group };
        faces.OnValueChanged += Mode(EditMode.ToggleAction.Faces).Toggle_Change;
        verts.OnValueChanged += Mode(EditMode.ToggleAction.Verts).Toggle_Change;
        faces.IsOn = true;
        verts.IsOn = true;
        Assert.False(faces.IsOn);
        Assert.True(MainGui.advanced);
        Assert.True(MainGui.verticesplus);
        Assert.False(MainGui.triangleplus);
    }

    static void FillRecord()
    {
        // One entry per list, so a cleared list reads as empty and a kept one as exactly one. The
        // selectedFaces, edges and m_TargetFace values are here because CleanUP must keep them.
        PaintVerts.holdv.Add(1); PaintVerts.selectedtris.Add(2); PaintVerts.selectedHitFaces.Add(new PolyFace());
        PaintVerts.selectedEdges.Add(3); PaintVerts.selectedQuads.Add(4); PaintVerts.points.Add(Vector3.One);
        PaintVerts.selectedHighlightEdge.Add(5); PaintVerts.newedges.Add(new PolyEdge(1, 2));
        PaintVerts.selectedFaces.Add([1, 2, 3]); PaintVerts.edges.Add(default);
        MainGui.edgeinsertsplit = MainGui.edgecut = MainGui.moveXYZobjectV = MainGui.rotateobjectV = MainGui.scaleobjectV = MainGui.scaleUniformobjectV = true;
        EditMode.m_CutPath.Add(default); EditMode.m_MeshConnections.Add((1, 2));
        EditMode.m_TargetFace = new PolyFace();
    }

    [Fact]
    public void CleanUP_ClearsItsListsAndFlags_KeepsFacesTableAndTarget_MarksPolyMesh()
    {
        using var f = new ObjectsScope();
        var (_, child, _) = ObjectsScope.Editable("o", Vector3.Zero);
        var pm = PolyMeshImporter.Import(child)!;
        // The PolyMesh holds its own selection apart from the PaintVerts lists. CleanUP has to
        // reach it through PaintVerts.plane, which is why plane is set before the call.
        pm.SelectedFaces.Add(pm.Faces[0]); pm.SelectedVertices.Add(1);
        PaintVerts.plane = child;
        // The test passes this object to nothing, so CleanUP must find it in the scene by itself.
        var handle = new SceneObject("h") { Tag = "edithandle" };
        FillRecord();
        Mode(EditMode.ToggleAction.None).CleanUP();
        Assert.Empty(PaintVerts.holdv); Assert.Empty(PaintVerts.selectedtris); Assert.Empty(PaintVerts.selectedHitFaces);
        Assert.Empty(PaintVerts.selectedEdges); Assert.Empty(PaintVerts.selectedQuads); Assert.Empty(PaintVerts.points);
        Assert.Empty(PaintVerts.selectedHighlightEdge); Assert.Empty(PaintVerts.newedges);
        Assert.Empty(EditMode.m_CutPath); Assert.Empty(EditMode.m_MeshConnections);
        Assert.False(MainGui.edgeinsertsplit || MainGui.edgecut || MainGui.moveXYZobjectV || MainGui.rotateobjectV || MainGui.scaleobjectV || MainGui.scaleUniformobjectV);
        Assert.Single(PaintVerts.selectedFaces); Assert.Single(PaintVerts.edges); Assert.NotNull(EditMode.m_TargetFace);
        Assert.Empty(pm.SelectedFaces); Assert.Empty(pm.SelectedVertices);
        Assert.True(EditMode.pbmeshtype);
        Assert.True(EditMode.modified);
        Assert.True(handle.IsDestroyed);
    }

    [Fact]
    public void ApplyEditMode_StartsFaceSelection_ClearsTools()
    {
        using var f = new ObjectsScope();
        FillRecord();
        MainGui.verticesplus = MainGui.edgeplus = MainGui.objectselected = MainGui.ZuzuvaVozivuTool = MainGui.IsPaintBrush = true;
        MainGui.smoothgrab = MainGui.pull = MainGui.fillobject = MainGui.eraseobject = MainGui.colorobject = true;
        var handle = new SceneObject("h") { Tag = "edithandle" };
        Mode(EditMode.ToggleAction.None).ApplyEditMode();
        Assert.Empty(PaintVerts.holdv);
        // A narrower reset than CleanUP: the held vertices go, but the selected triangle put in by
        // FillRecord stays.
        Assert.Single(PaintVerts.selectedtris);
        Assert.True(MainGui.objectreset && MainGui.advanced && MainGui.triangleplus && EditMode.modified);
        Assert.False(MainGui.verticesplus || MainGui.edgeplus || MainGui.objectselected || MainGui.ZuzuvaVozivuTool || MainGui.IsPaintBrush
            || MainGui.smoothgrab || MainGui.pull || MainGui.fillobject || MainGui.eraseobject || MainGui.colorobject);
        Assert.True(handle.IsDestroyed);
    }

    /// <summary>
    /// In the second row there is no collider: modified is still cleared, but the mesh is not
    /// refreshed. In the third, outside edit mode, neither happens.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ReleaseStep_RefreshesColliderOnlyInEditModeWithAModifiedMeshAndACollider(bool editMode, bool collider, bool refreshed)
    {
        using var f = new ObjectsScope();
        var (_, child, _) = ObjectsScope.Editable("o", Vector3.Zero);
        if (!collider) SceneObject.DestroyImmediate(child.GetComponent<MeshCollider>()!);
        f.Engine.Frames(2);
        var mesh = child.GetComponent<MeshFilter>()!.SharedMesh!;
        PaintVerts.plane = child;
        // The return value is not needed: the component only has to exist in the scene, because
        // the release is handled while the frames below run.
        Mode(EditMode.ToggleAction.None);
        SelectionManager.edit_mode = editMode;
        EditMode.modified = true;
        var v = mesh.Vertices; v[0] = new Vector3(5, 5, 5); mesh.Vertices = v;
        // Empty bounds make the refresh visible: Max.X can reach 5 only if the bounds are
        // recomputed from the moved vertex.
        mesh.Bounds = default;
        // Press and release fall in separate frames, so the second frame sees a pointer going up
        // that was down before.
        f.Engine.Input.MoveTo(10, 10).Press(); f.Engine.Frames(1);
        f.Engine.Input.Release(); f.Engine.Frames(1);
        Assert.Equal(!editMode, EditMode.modified);
        Assert.Equal(refreshed, mesh.Bounds.Max.X >= 5);
        if (refreshed) Assert.Same(mesh, child.GetComponent<MeshCollider>()!.SharedMesh);
    }

    /// <summary>
    /// Navigate needs held vertices. Extrude needs face mode, or vertex or edge mode on a poly
    /// mesh: the fourth row shows it with nothing held, while the last, without a poly mesh, shows
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, "")]
    [InlineData(3, false, false, false, "Navigate")]
    [InlineData(3, true, false, false, "Navigate,Extrude")]
    [InlineData(0, false, true, true, "Extrude")]
    [InlineData(3, false, true, false, "Navigate")]
    [InlineData(0, false, true, false, "")]
    public void Panels_FollowHeldVerticesModesAndMeshKind(int held, bool faces, bool vertsOrEdges, bool poly, string shown)
    {
        using var f = new ObjectsScope();
        var m = Mode(EditMode.ToggleAction.None);
        var panels = new[] { "Navigate", "Extrude", "Edge", "Verts" }.Select(n => new Panel(n)).ToArray();
        m.NavigatePanel = panels[0]; m.ExtrudeOBJ = panels[1]; m.EdgeOBJ = panels[2]; m.VertsPanelOBJ = panels[3];
        for (int i = 0; i < held; i++) PaintVerts.holdv.Add(i);
        MainGui.triangleplus = faces; MainGui.verticesplus = vertsOrEdges; EditMode.pbmeshtype = poly;
        // With vertices held the edge and vertex panels are left as they are: start them on.
        foreach (var p in panels) p.SetActive(held == 0 ? true : p.Name is "Edge" or "Verts");
        // With nothing held all four panels start on, so a missing name proves a switch-off; with
        // vertices held, Navigate and Extrude start off, so their names prove a switch-on.
        m.PanelStep();
        var expected = (shown.Length == 0 ? Array.Empty<string>() : shown.Split(',')).Concat(held > 0 ? ["Edge", "Verts"] : []);
        Assert.Equal(expected.Order(), panels.Where(p => p.ActiveSelf).Select(p => p.Name).Order());
    }

    /// <summary>
    /// The limit is exclusive: 1999 vertices keep the PolyMesh, 2000 lose it.
    /// </summary>
    [Theory]
    [InlineData(1999, true)]
    [InlineData(2000, false)]
    public void UpdateQuadAsync_SmallObjectsReinitialised_LargeOnesLoseThePolyMesh(int vertices, bool keeps)
    {
        using var f = new ObjectsScope();
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        var mesh = new Mesh("m") { Vertices = new Vector3[vertices] };
        // One triangle in both rows, so only the vertex count differs between them.
        mesh.SetTriangles([0, 1, 2], 0);
        child.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        child.AddComponent<PolyMesh>();
        s.quadModified = true; s.pbmesh = true;
        // Not awaited on purpose: the flags and the component are checked before a frame runs, so
        // they must be settled before the method first suspends. The two frames then let the task
        // finish.
        var t = EditMode.UpdateQuadAsync();
        Assert.False(s.quadModified);
        Assert.Equal(keeps, s.pbmesh);
        Assert.Equal(keeps, child.GetComponent<PolyMesh>() != null);
        f.Engine.Frames(2);
        Assert.True(t.IsCompleted);
    }
}
