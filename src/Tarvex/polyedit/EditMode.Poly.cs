/*
 * Runs the face, edge and vertex commands on an object's poly mesh, and builds a new poly object
 * from drawn points. A typical command reads the engine mesh's positions in with SyncIn, copies
 * the selection, calls the poly mesh through Run, rebuilds, updates the shared PaintVerts lists
 * and marks the change with PolyFinish. The order matters: held vertex numbers refer to the engine
 * mesh, so they are collected after the rebuild. The loop and ring selections change no geometry
 * and leave out the rebuild and PolyFinish.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Face and edge operations on an active object carrying a poly mesh. Each syncs the engine mesh's edits in first, hands
// the work to the poly mesh and brings engine mesh, poly selection and the app's selection record back in step. A
// failing poly operation leaves the poly mesh as it was; the failure is logged and the method ends.
public partial class EditMode
{
    /// <summary>
    /// Shown by delete and detach through RefuseEveryFace, together with the log warning below.
    /// </summary>
    public const string EveryFaceToast = "Cannot delete or detach every face";
    /// <summary>
    /// Also shown when there are enough points but they lie on one line.
    /// </summary>
    public const string NewPolyPointsToast = "A new poly needs three points";
    const string EveryFaceWarning = "Attempting to delete all faces on this mesh...  I'm afraid I can't let you do that.";

    /// <summary>
    /// Null when the object has no MeshFilter or the filter has no mesh, so callers test the result
    /// or use a conditional call.
    /// </summary>
    static Mesh? EngineMesh(SceneObject go) => go.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>
    /// Hands over positions only, so vertices moved on the engine mesh are not lost when it is
    /// rebuilt from the poly mesh. Positions go by vertex number, so call it while both meshes
    /// still number their vertices alike: before an operation or after a rebuild. Without an engine
    /// mesh it does nothing.
    /// </summary>
    static void SyncIn(SceneObject go, PolyMesh pm)
    {
        if (EngineMesh(go) is { } m) pm.SetPositions(m.VerticesSpan);
    }

    /// <summary>
    /// Brings the engine mesh in step with the poly mesh; code that reads the engine mesh or its
    /// vertex numbers after an operation must come later than this call.
    /// </summary>
    static void RebuildRefresh(PolyMesh pm)
    {
        pm.RebuildRefresh();
    }

    /// <summary>
    /// Sets two global change flags and, where the object has a statusholder, that one's flag as
    /// well. Commands that return early or whose operation fails in a return path do not reach it.
    /// </summary>
    static void PolyFinish(SceneObject go)
    {
        SculptEngine.modified = true;
        if (go.GetComponent<statusholder>() is { } s) s.quadModified = true;
        SculptEngine.quadmodified = true;
    }

    /// <summary>
    /// Adds the faces' outline corners to the held list without repeats, while quads receives both
    /// ends of each edge, repeats included. One four-sided face adds 4 entries to an empty holdv
    /// and 8 to quads. The method only appends, so a caller that wants a fresh list clears it
    /// first.
    /// </summary>
    static void HoldFromFaces(IEnumerable<PolyFace> faces, List<int>? quads = null)
    {
        // Starts from what is held already, so a corner held earlier is not listed twice.
        var held = new HashSet<int>(PaintVerts.holdv);
        foreach (var f in faces)
            foreach (var e in PolyMesh.EdgesOf(f))
            {
                if (held.Add(e.A)) PaintVerts.holdv.Add(e.A);
                if (held.Add(e.B)) PaintVerts.holdv.Add(e.B);
                if (quads != null) { quads.Add(e.A); quads.Add(e.B); }
            }
    }

    /// <summary>
    /// Works as HoldFromFaces does, with the highlight list taking two entries per edge: two edges
    /// that meet in a corner hold 3 vertices but add 4 highlight entries.
    /// </summary>
    static void HoldFromEdges(IEnumerable<PolyEdge> edges)
    {
        var held = new HashSet<int>(PaintVerts.holdv);
        foreach (var e in edges)
        {
            if (held.Add(e.A)) PaintVerts.holdv.Add(e.A);
            if (held.Add(e.B)) PaintVerts.holdv.Add(e.B);
            PaintVerts.selectedHighlightEdge.Add(e.A);
            PaintVerts.selectedHighlightEdge.Add(e.B);
        }
    }

    /// <summary>
    /// Callers fill holdv first and call this afterwards, with the engine mesh already rebuilt
    /// where geometry changed.
    /// </summary>
    static void Coincident(SceneObject go)
    {
        if (EngineMesh(go) is { } m) PaintVerts.AddCoincidentVertices(m.Vertices);
    }

    /// <summary>
    /// Drops the poly mesh's cached mesh and the collider's reference, so neither keeps the mesh
    /// from before the operation. An object without a collider only loses the cache.
    /// </summary>
    static void DetachCollider(SceneObject go, PolyMesh pm)
    {
        pm.ClearCachedMesh();
        if (go.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = null;
    }

    /// <summary>
    /// Only a trace for the log; it changes no state and is silent without an engine mesh.
    /// </summary>
    static void LogSubmesh0(SceneObject go)
    {
        if (EngineMesh(go) is { } m) AppMessages.myLog("sel " + m.GetTriangles(0).Length);
    }

    // Runs a poly operation; a failure is logged and stops the caller.
    static bool Run(string name, Action op)
    {
        // Run restores nothing itself: it relies on the operation to leave the mesh whole, and
        // CutPolyMesh, which chains several steps, marks and rolls back on its own. Exceptions of
        // other types pass through to the caller.
        try { op(); return true; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            AppMessages.myLog(name + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Pushes the selected faces out by 0.01 along their normals and holds their vertices for the gizmo.</summary>
    public static void ExtrudePolyMesh(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(ExtrudePolyMesh));
        SyncIn(go, pm);
        // The mesh is built from the synced positions and its normals refreshed before the faces
        // are pushed out, so the push does not work from an outdated shape.
        pm.ToMesh();
        pm.Refresh(normalsOnly: true);
        SyncIn(go, pm);
        AppMessages.myLog(" face check " + pm.SelectedFaces.Count);
        if (pm.SelectedFaces.Count < 1) return;
        // A copy, because the operation and the later SetSelectedFaces may change the selection
        // itself.
        var faces = pm.SelectedFaces.ToList();
        AppMessages.myLog(" face check2 " + faces.Count);
        // The variable is replaced by the faces the extrude returns, so everything below selects
        // and holds those, not the ones passed in.
        if (!Run(nameof(ExtrudePolyMesh), () => faces = pm.ExtrudeFaces(faces, 0.01f))) return;
        pm.SetSelectedFaces(faces);
        pm.InvalidateCaches();
        RebuildRefresh(pm);
        EngineMesh(go)?.RecalculateTangents();
        LogSubmesh0(go);
        // Emptied before HoldFromFaces, which only appends; the old numbers belong to the mesh
        // before the extrude.
        PaintVerts.holdv.Clear();
        DetachCollider(go, pm);
        HoldFromFaces(faces);
        Coincident(go);
        AppMessages.showToast("Extruded");
        PolyFinish(go);
    }

    /// <summary>Splits each selected face into quads (connect faces) and selects nothing afterwards.</summary>
    public static void FaceSubdivide(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(FaceSubdivide));
        SyncIn(go, pm);
        RebuildRefresh(pm);
        AppMessages.myLog(" face check " + pm.SelectedFaces.Count);
        if (pm.SelectedFaces.Count < 1) return;
        var faces = pm.SelectedFaces.ToList();
        AppMessages.myLog(" face check2 " + faces.Count);
        // Stays empty unless the operation returns, and a failure leaves the method before it is
        // read.
        List<PolyFace> made = [];
        if (!Run(nameof(FaceSubdivide), () => made = pm.ConnectFaces(faces))) return;
        pm.SetSelectedFaces(made);
        pm.InvalidateCaches();
        RebuildRefresh(pm);
        EngineMesh(go)?.RecalculateTangents();
        LogSubmesh0(go);
        // Vertex numbers from before the split may name other corners now, so nothing stays held
        // or outlined.
        PaintVerts.holdv.Clear();
        PaintVerts.selectedQuads.Clear();
        pm.ClearSelection();
        PolyFinish(go);
    }

    /// <summary>
    /// Returns true when the command must stop, after telling log and user. Callers test for an
    /// empty selection first, since on a mesh without faces 0 &lt; 0 is false and this would refuse
    /// as well.
    /// </summary>
    static bool RefuseEveryFace(PolyMesh pm)
    {
        // Counts each face once, as a selection may list one twice: on a cube, 5 different faces
        // pass and 6 are refused.
        if (pm.SelectedFaces.Distinct().Count() < pm.Faces.Count) return false;
        Log.Warning(EveryFaceWarning);
        AppMessages.showToast(EveryFaceToast);
        return true;
    }

    /// <summary>Deletes the selected faces (never every face).</summary>
    public static void DeleteFacePolyMesh(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(DeleteFacePolyMesh));
        SyncIn(go, pm);
        RebuildRefresh(pm);
        AppMessages.myLog(" face check " + pm.SelectedFaces.Count);
        if (pm.SelectedFaces.Count < 1 || RefuseEveryFace(pm)) return;
        // Copied so that the list handed to the delete does not change while faces disappear.
        var faces = pm.SelectedFaces.ToList();
        if (!Run(nameof(DeleteFacePolyMesh), () => pm.DeleteFaces(faces))) return;
        RebuildRefresh(pm);
        pm.ClearSelection();
        // These lists describe the mesh before the delete, so all three are emptied along with the
        // poly selection.
        PaintVerts.holdv.Clear();
        PaintVerts.selectedHitFaces.Clear();
        PaintVerts.selectedQuads.Clear();
        AppMessages.showToast("Deleted Face");
        PolyFinish(go);
    }

    /// <summary>Moves the selected faces to a copy of the object under the same parent; the source stays active with
    /// nothing held, the copy has all its faces selected.</summary>
    public static void DetachFacePolyMesh(SceneObject? go)
    {
        Log.Info("detaching");
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(DetachFacePolyMesh));
        SyncIn(go, pm);
        RebuildRefresh(pm);
        pm.InvalidateCaches();
        SyncIn(go, pm);
        AppMessages.myLog(" face check " + pm.SelectedFaces.Count);
        if (pm.SelectedFaces.Count < 1 || RefuseEveryFace(pm)) return;
        // Taken as face numbers, not face objects, because the same numbers must also make sense
        // on the copy.
        var selected = pm.SelectedFaceIndexes().Distinct().OrderBy(i => i).ToArray();
        var chosen = new HashSet<int>(selected);
        // The rest of the faces, to be removed from the copy. With 6 faces and 1 and 4 selected,
        // others is 0, 2, 3, 5: the source loses 1 and 4, the copy keeps just those two.
        var others = Enumerable.Range(0, pm.Faces.Count).Where(i => !chosen.Contains(i)).ToArray();
        Log.Info(" Primary " + pm.Faces.Count);
        Log.Info(" Primary before " + 0);
        Log.Info(" Primary after inverse " + others.Length);
        Log.Info(" Primary after primary " + selected.Length);

        var parent = go.Transform.Parent;
        // Must be copied before any delete, while the copy still has the same faces in the same
        // order as the source.
        var copy = parent != null ? SceneObject.Instantiate(go, parent) : SceneObject.Instantiate(go);
        copy.Name = go.Name + " detached";
        var cpm = copy.GetComponent<PolyMesh>()!;
        PolyMesh.ToMesh2(cpm, MeshTopology.Triangles);
        cpm.Refresh();
        if (!Run(nameof(DetachFacePolyMesh), () => { pm.DeleteFaces(selected); cpm.DeleteFaces(others); }))
        {
            // Without this a failed detach would leave a second object in the scene.
            SceneObject.Destroy(copy);
            return;
        }
        RebuildRefresh(pm);
        RebuildRefresh(cpm);
        pm.ClearSelection();
        cpm.ClearSelection();
        // Set after the rebuild and the clearing, so the selection consists of the faces left on
        // the copy.
        cpm.SetSelectedFaces(cpm.Faces);
        // The collider gets the mesh rebuilt from the remaining faces, so it matches what the copy
        // shows.
        if (copy.GetComponent<MeshCollider>() is { } cc) cc.SharedMesh = cpm.CachedMesh;
        // The held indices would name the copy's vertices on the active source: nothing stays held.
        PaintVerts.holdv.Clear();
        PaintVerts.selectedQuads.Clear();
        AppMessages.showToast("Detached Face");
        PolyFinish(go);
    }

    /// <summary>Bevels the selected edges by 0.05 and selects the new faces.</summary>
    public static void BevelPolyMesh(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(BevelPolyMesh));
        SyncIn(go, pm);
        AppMessages.showToast("Edges selected " + pm.SelectedEdges.Count);
        pm.ToMesh();
        // There is no count test here: an empty selection goes to Bevel as an empty list, and its
        // result or exception decides what follows.
        var edges = pm.SelectedEdges.ToList();
        PolyFace[] made = [];
        if (!Run(nameof(BevelPolyMesh), () => made = pm.Bevel(edges, 0.05f))) return;
        pm.SetSelectedFaces(made);
        pm.RebuildRefresh();
        AppMessages.showToast("Bevel");
        PolyFinish(go);
    }

    /// <summary>Connects the selected edges across their faces, then clears the edit selection.</summary>
    public static void SplitEdgeConnectPolyMesh(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(SplitEdgeConnectPolyMesh));
        SyncIn(go, pm);
        AppMessages.showToast("Edges selected " + pm.SelectedEdges.Count);
        pm.ToMesh();
        var edges = pm.SelectedEdges.ToList();
        // The result is not used, since the edit selection is cleared at the end anyway.
        if (!Run(nameof(SplitEdgeConnectPolyMesh), () => pm.Connect(edges))) return;
        pm.RebuildRefresh();
        AppMessages.showToast("Edge Split");
        PolyFinish(go);
        // Comes last, because the steps above still need the object and its poly mesh in their
        // edit state.
        CleanUpState();
    }

    /// <summary>Bridges exactly two selected edges with a face.</summary>
    public static void BridgePolyMesh(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(BridgePolyMesh));
        SyncIn(go, pm);
        AppMessages.showToast("Edges selected " + pm.SelectedEdges.Count);
        // With any other count no bridge is tried and the user sees only the number of selected
        // edges.
        if (pm.SelectedEdges.Count == 2)
        {
            bool made = false;
            var (a, b) = (pm.SelectedEdges[0], pm.SelectedEdges[1]);
            if (Run(nameof(BridgePolyMesh), () => made = pm.Bridge(a, b, true)))
            {
                // A call that adds no face leaves the mesh as it was, so no rebuild is needed.
                if (made) RebuildRefresh(pm);
                AppMessages.showToast("Bridge");
            }
        }
        PolyFinish(go);
    }

    /// <summary>Extrudes the selected border edges by 0.01 and holds the new edges.</summary>
    public static void ExtrudePolyMeshEdges(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(ExtrudePolyMeshEdges));
        SyncIn(go, pm);
        RebuildRefresh(pm);
        var edges = pm.SelectedEdges.ToList();
        AppMessages.myLog(" face check2 " + edges.Count);
        PolyEdge[] made = [];
        // Receives the new edges, which replace the old ones in the selection and, after the
        // rebuild, in the held list.
        if (!Run(nameof(ExtrudePolyMeshEdges), () => made = pm.ExtrudeEdges(edges, 0.01f, true, true))) return;
        pm.SetSelectedEdges(made);
        RebuildRefresh(pm);
        // Both lists are emptied because HoldFromEdges appends to both.
        PaintVerts.holdv.Clear();
        PaintVerts.selectedHighlightEdge.Clear();
        DetachCollider(go, pm);
        HoldFromEdges(made);
        Coincident(go);
        AppMessages.showToast("Extruded");
        PolyFinish(go);
    }

    /// <summary>Welds the selected vertices (radius 3 mesh units).</summary>
    public static void WeldVerts(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(WeldVerts));
        SyncIn(go, pm);
        RebuildRefresh(pm);
        AppMessages.myLog(" face check verts " + pm.SelectedVertices.Count);
        // The vertex numbers are copied before the weld, which may renumber vertices.
        var verts = pm.SelectedVertices.ToList();
        int[] kept = [];
        if (!Run(nameof(WeldVerts), () => kept = pm.WeldVertices(verts, 3.0f))) return;
        AppMessages.myLog(" welded " + kept.Length);
        // The weld returns the vertices that remain; selecting them replaces numbers that may no
        // longer exist.
        pm.SetSelectedVertices(kept);
        RebuildRefresh(pm);
        // Nothing is held again after a weld, so the user picks anew on the welded mesh.
        PaintVerts.holdv.Clear();
        PaintVerts.selectedHighlightEdge.Clear();
        DetachCollider(go, pm);
        AppMessages.showToast("Weld Points");
        PolyFinish(go);
    }

    /// <summary>Reverses the selected faces and holds their vertices.</summary>
    public static void FlipNormalFace(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(FlipNormalFace));
        SyncIn(go, pm);
        RebuildRefresh(pm);
        AppMessages.myLog(" face check " + pm.SelectedFaces.Count);
        if (pm.SelectedFaces.Count < 1) return;
        // Distinct is needed here: a face listed twice would be reversed twice and end up as it
        // began.
        var faces = pm.SelectedFaces.Distinct().ToList();
        AppMessages.myLog(" face check2 " + faces.Count);
        if (!Run(nameof(FlipNormalFace), () => { foreach (var f in faces) pm.ReverseFace(f); })) return;
        pm.InvalidateCaches();
        RebuildRefresh(pm);
        EngineMesh(go)?.RecalculateTangents();
        LogSubmesh0(go);
        // The held list is not emptied first, so these corners join whatever was held before.
        HoldFromFaces(faces);
        Coincident(go);
        AppMessages.showToast("Flipped Face");
        PolyFinish(go);
    }

    /// <summary>Selects the face loop through the selected faces.</summary>
    public static void LoopSelectFaces(SceneObject? go) => FaceLoopSelect(go, ring: false);
    /// <summary>Selects the face ring through the selected faces.</summary>
    public static void RingSelectFaces(SceneObject? go) => FaceLoopSelect(go, ring: true);

    /// <summary>
    /// Serves both the loop and the ring command; the flag picks the mode of FaceLoop and the name
    /// used in the log. An empty selection or a failure leaves the current holds untouched.
    /// </summary>
    static void FaceLoopSelect(SceneObject? go, bool ring)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(ring ? nameof(RingSelectFaces) : nameof(LoopSelectFaces));
        SyncIn(go, pm);
        if (pm.SelectedFaces.Count == 0) return;
        HashSet<PolyFace> set = [];
        var faces = pm.SelectedFaces.ToList();
        if (!Run(ring ? nameof(RingSelectFaces) : nameof(LoopSelectFaces), () => set = pm.FaceLoop(faces, ring))) return;
        // A set has no dependable order, so the faces are listed in mesh order, which makes
        // selection and held vertices come out the same each time.
        var ordered = pm.Faces.Where(set.Contains).ToList();
        pm.SetSelectedFaces(ordered);
        PaintVerts.holdv.Clear();
        PaintVerts.selectedQuads.Clear();
        HoldFromFaces(ordered, PaintVerts.selectedQuads);
        Coincident(go);
    }

    /// <summary>Selects the edge loops through the selected edges.</summary>
    public static void LoopSelectEdges(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(LoopSelectEdges));
        PolyEdge[] loop = [];
        var edges = pm.SelectedEdges.ToList();
        if (!Run(nameof(LoopSelectEdges), () => loop = pm.EdgeLoop(edges))) return;
        // The loop replaces the selection, and the held and highlight lists are rebuilt to match
        // it.
        pm.SetSelectedEdges(loop);
        PaintVerts.holdv.Clear();
        PaintVerts.selectedHighlightEdge.Clear();
        HoldFromEdges(loop);
        Coincident(go);
    }

    /// <summary>A new framed poly object from the drawn points (local to the active object), extruded 0.5 towards the
    /// camera's side.</summary>
    public static void CreatePolyMesh()
    {
        AppMessages.myLog(nameof(CreatePolyMesh));
        // The drawn points are local to the active object; without a live one they are taken as
        // world points already.
        var toWorld = PaintVerts.plane is { IsDestroyed: false } p ? p.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var pts = new List<Vector3>();
        foreach (var l in PaintVerts.points)
        {
            var w = Vector3.Transform(l, toWorld);
            // Drops a point closer than 0.00001 to an earlier one, as the limit is a squared
            // distance. Four points with the last on the first leave three, enough for a triangle.
            if (!pts.Any(q => Vector3.DistanceSquared(q, w) < 1e-10f)) pts.Add(w);
        }
        // The dry run only tests the points. Its exception is caught by Run, so a bad drawing ends
        // in a toast before any scene object is made.
        if (pts.Count < 3 || !Run(nameof(CreatePolyMesh), () => NewPoly(pts, dryRun: true)))
        {
            AppMessages.showToast(NewPolyPointsToast);
            return;
        }
        var go = NewPoly(pts, dryRun: false)!;
        // Cleared only once the object exists, so a refused drawing keeps its points.
        PaintVerts.points.Clear();
        PaintVerts.instDraw3dAsync(go);
        AppMessages.showToast("New Poly");
    }

    /// <summary>
    /// Throws when the points span no area, in both modes; returns null only for a dry run.
    /// </summary>
    static SceneObject? NewPoly(List<Vector3> pts, bool dryRun)
    {
        var normal = Vector3.Zero;
        // Adding the cross products round the closed outline gives a normal whose length is twice
        // the area: (0,0,0), (1,0,0), (0,1,0) give (0,0,1) for an area of 0.5. Points on one line
        // cancel out to zero.
        for (int i = 0; i < pts.Count; i++) normal += Vector3.Cross(pts[i], pts[(i + 1) % pts.Count]);
        if (normal.LengthSquared() < 1e-20f) throw new ArgumentException("The points lie on one line");
        if (dryRun) return null;
        var cam = maxCamera.currentCam ?? Camera.Main;
        // The view side is measured from the mean point. With normal (0,0,1), the centre at the
        // origin and the camera at z = -5, the dot product is -5 and the shape is flipped; without
        // a camera it is not.
        var centre = pts.Aggregate(Vector3.Zero, (s, q) => s + q) / pts.Count;
        // The extrusion grows towards the viewer.
        bool flip = cam != null && Vector3.Dot(normal, cam.Transform.Position - centre) < 0;
        var go = new SceneObject("PolyMesh");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var pm = go.AddComponent<PolyMesh>();
        pm.CreateShapeFromPolygon(pts, 0.5f, flip);
        renderer.SharedMaterial = PaintVerts.publicdefaultmaterial;
        // Reduces several material slots to one, so the whole shape shows the default material.
        if (renderer.SharedMaterials.Length > 1) renderer.SharedMaterials = [PaintVerts.publicdefaultmaterial];
        pm.ToMesh();
        // Added after ToMesh, so the collider is given the mesh just built.
        go.AddComponent<MeshCollider>().SharedMesh = pm.CachedMesh;
        return go;
    }
}
