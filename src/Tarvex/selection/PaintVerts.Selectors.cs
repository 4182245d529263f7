using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Tap picks of edit mode: triangles, poly faces, vertices, edges of a plain mesh and of a poly mesh, and the edge table.
public partial class PaintVerts
{
    /// <summary>Mesh and versions the edge table <see cref="edges"/> was built from.</summary>
    static Mesh? _edgesMesh;
    static int _edgesShape = -1, _edgesTopology = -1;
    /// <summary>State component of the active object, kept by the plain-mesh edge pick.</summary>
    public statusholder? edgeStatus;

    static bool PickBlocked => ignoringRaycast || gizmoScript.type >= 0;

    /// <summary>Publishes an edge table built from <paramref name="mesh"/> at the given versions.</summary>
    internal static void SetEdgeTable(List<Edge> table, Mesh mesh, int shapeVersion, int topologyVersion)
    {
        edges = table;
        _edgesMesh = mesh;
        _edgesShape = shapeVersion;
        _edgesTopology = topologyVersion;
        onetimeedge = true;
        EdgeGrid.BuildFor(table);
    }

    /// <summary>Whether the edge table belongs to <paramref name="mesh"/> as it is now.</summary>
    static bool EdgeTableCurrent(Mesh mesh) =>
        onetimeedge && ReferenceEquals(_edgesMesh, mesh) && _edgesShape == mesh.ShapeVersion && _edgesTopology == mesh.TopologyVersion;

    /// <summary>Triangle pick: adds triangle <paramref name="Index"/> (running number over the submeshes) and holds its
    /// corners with their coincident copies; in remove mode removes it and rebuilds the held vertices.</summary>
    public static void SelectTriangles(int Index, Mesh Targetmesh)
    {
        ArgumentNullException.ThrowIfNull(Targetmesh);
        if (PickBlocked) return;
        if (selectedtris.Count == 0) holdv.Clear();
        var tris = Targetmesh.TrianglesSpan;
        var verts = Targetmesh.VerticesSpan;
        if (!MainGui.removemode)
        {
            if (Index < 0 || Index * 3 + 2 >= tris.Length || selectedtris.Contains(Index)) return;
            selectedtris.Add(Index);
            int a = tris[Index * 3], b = tris[Index * 3 + 1], c = tris[Index * 3 + 2];
            if (!holdv.Contains(a)) holdv.Add(a);
            if (!holdv.Contains(b)) holdv.Add(b);
            if (!holdv.Contains(c)) holdv.Add(c);
            AddCoincidentVertices(verts);
            // A triple left from an earlier selection is dropped; the triangle stays selected.
            for (int i = 0; i < selectedFaces.Count; i++)
            {
                var f = selectedFaces[i];
                if (f.Count != 3 || f[0] != a || f[1] != b || f[2] != c) continue;
                selectedFaces.RemoveAt(i);
                if (i < selectedFacesIndex.Count && selectedFacesIndex[i] == Index) selectedFacesIndex.RemoveAt(i);
                else selectedFacesIndex.Remove(Index);
                break;
            }
            selectedFaces.Add([a, b, c]);
            selectedFacesIndex.Add(Index);
            return;
        }
        selectedtris.Remove(Index);
        refreshselectedvert(Targetmesh);
        AddCoincidentVertices(verts);
    }

    /// <summary>Face pick on a poly mesh: adds <paramref name="face"/>, holds its corners and lists its outline in
    /// <see cref="selectedQuads"/>; in remove mode removes it and rebuilds both from the remaining faces.</summary>
    public static void SelectFaces(PolyFace face, Mesh Targetmesh, PolyMesh pb)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(Targetmesh);
        ArgumentNullException.ThrowIfNull(pb);
        if (PickBlocked) return;
        if (selectedHitFaces.Count == 0) holdv.Clear();
        pb.SetCachedMesh(Targetmesh);
        if (!MainGui.removemode)
        {
            if (selectedHitFaces.Contains(face)) return;
            selectedHitFaces.Add(face);
            try
            {
                pb.SetSelectedFaces(selectedHitFaces);
                var idx = PolyMesh.TriangleIndexes(face);
                for (int i = 0; i < 6; i++)
                {
                    if (i >= idx.Length) throw new InvalidOperationException("face has " + idx.Length + " index entries, a quad has 6");
                    if (!holdv.Contains(idx[i])) holdv.Add(idx[i]);
                }
                foreach (var e in PolyMesh.EdgesOf(face)) { selectedQuads.Add(e.A); selectedQuads.Add(e.B); }
                AddCoincidentVertices(Targetmesh.Vertices);
            }
            catch (Exception e)
            {
                AppMessages.myLog("Error occured SelectFace " + e.Message);
            }
            return;
        }
        selectedHitFaces.Remove(face);
        if (selectedHitFaces.Count > 0)
        {
            holdv.Clear();
            selectedQuads.Clear();
            foreach (var f in selectedHitFaces)
            {
                var idx = PolyMesh.TriangleIndexes(f);
                for (int i = 0; i < Math.Min(6, idx.Length); i++) if (!holdv.Contains(idx[i])) holdv.Add(idx[i]);
                foreach (var e in PolyMesh.EdgesOf(f)) { selectedQuads.Add(e.A); selectedQuads.Add(e.B); }
            }
            pb.SetSelectedFaces(selectedHitFaces);
        }
        AddCoincidentVertices(Targetmesh.Vertices);
    }

    /// <summary>Vertex pick: holds the vertex nearest <paramref name="localPoint"/> with its copies; in remove mode releases
    /// every held copy on its position.</summary>
    public void SelectVertices(Vector3 localPoint, Mesh Targetmesh)
    {
        ArgumentNullException.ThrowIfNull(Targetmesh);
        if (PickBlocked) return;
        var verts = Targetmesh.Vertices;
        int v = NearestVert(localPoint, verts);
        if (v < 0) return;
        if (!MainGui.removemode)
        {
            if (holdv.Contains(v)) return;
            holdv.Add(v);
            AddCoincidentVertices(verts);
            return;
        }
        holdv.Remove(v);
        RemoveCoincidentVertices(verts, v);
        AddCoincidentVertices(verts);
    }

    /// <summary>Edge pick on a plain mesh. Without a current edge table (none yet, another mesh, or the mesh changed since)
    /// it starts a build and picks nothing; otherwise it adds (removes) the nearest edge of the table.</summary>
    public void SelectEdges(Vector3 localPoint, int Index, Mesh Targetmesh)
    {
        ArgumentNullException.ThrowIfNull(Targetmesh);
        if (PickBlocked) return;
        edgeStatus = plane != null ? plane.GetComponent<statusholder>() : null;
        if (!EdgeTableCurrent(Targetmesh))
        {
            onetimeedge = false;
            if (edgeStatus != null) StartCoroutine(edgeStatus.GetMeshEdges(Targetmesh));
            return;
        }
        // The grid kept with the table answers as the linear search does; until it is built the search runs.
        if (!EdgeGrid.TryNearest(edges, localPoint, this, out int k)) k = NearestEdge(localPoint, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges));
        if (k < 0) return;
        var verts = Targetmesh.VerticesSpan;
        if (!MainGui.removemode)
        {
            if (selectedEdges.Contains(k)) return;
            selectedEdges.Add(k);
            var r = edges[k];
            if (!holdv.Contains(r.tri1)) holdv.Add(r.tri1);
            if (!holdv.Contains(r.tri2)) holdv.Add(r.tri2);
            selectedHighlightEdge.Add(r.tri1);
            selectedHighlightEdge.Add(r.tri2);
            AddCoincidentVertices(verts);
            return;
        }
        selectedEdges.Remove(k);
        refreshedges();
        AddCoincidentVertices(verts);
    }

    /// <summary>Edge pick on a poly mesh: the edge of face <paramref name="Index"/> nearest <paramref name="localPoint"/>;
    /// with edge insert on, the press frame connects across the edge ring once.</summary>
    public void SelectEdgesProMesh(Vector3 localPoint, PolyFace Index, Mesh Targetmesh, PolyMesh pb)
    {
        ArgumentNullException.ThrowIfNull(Index);
        ArgumentNullException.ThrowIfNull(Targetmesh);
        ArgumentNullException.ThrowIfNull(pb);
        if (PickBlocked) return;
        var verts = Targetmesh.Vertices;
        var faceEdges = PolyMesh.EdgesOf(Index);
        int k = NearestEdgePMesh(localPoint, faceEdges, verts);
        AppMessages.myLog("Hitline " + k.ToString(EngineCulture.Culture));
        if (k < 0) return;
        var edge = faceEdges[k];
        if (MainGui.removemode)
        {
            selectedEdges.Remove(k);
            newedges.Remove(edge);
            refreshedgesPro(Index, Targetmesh);
            pb.SetSelectedEdges(newedges);
            return;
        }
        selectedEdges.Add(k);
        if (!holdv.Contains(edge.A)) holdv.Add(edge.A);
        if (!holdv.Contains(edge.B)) holdv.Add(edge.B);
        selectedHighlightEdge.Add(edge.A);
        selectedHighlightEdge.Add(edge.B);
        if (MainGui.edgeinsertsplit) newedges.Clear();
        if (!newedges.Contains(edge)) newedges.Add(edge);
        pb.SetSelectedEdges(newedges);
        if (MainGui.edgeinsertsplit && Input.PrimaryDown) InsertEdges(pb);
        // After an insert the mesh holds new vertices: the pass reads the array as it is now.
        AddCoincidentVertices(Targetmesh.Vertices);
        SculptEngine.modified = true;
    }

    /// <summary>Connects across the ring of the selected edges once; a failed connect is logged and the selection cleaned
    /// up (the history step recorded first undoes what it changed).</summary>
    internal static void InsertEdges(PolyMesh pb)
    {
        DeleteObject.RegisterAllParents();
        if (pb.GetComponent<MeshFilter>()?.SharedMesh is { } engineMesh) pb.SetPositions(engineMesh.VerticesSpan);
        try
        {
            var ring = pb.EdgeRing(pb.SelectedEdges);
            var (_, created) = pb.Connect(ring);
            holdv.Clear(); selectedtris.Clear(); selectedHitFaces.Clear(); selectedEdges.Clear(); newedges.Clear(); selectedHighlightEdge.Clear();
            if (created.Count == 0) return;
            pb.ClearCachedMesh();
            pb.ToMesh();
            pb.Refresh();
            foreach (var e in created)
            {
                if (!holdv.Contains(e.A)) holdv.Add(e.A);
                if (!holdv.Contains(e.B)) holdv.Add(e.B);
                selectedHighlightEdge.Add(e.A);
                selectedHighlightEdge.Add(e.B);
            }
            SculptEngine.modified = true;
            SculptEngine.quadmodified = true;
            if (plane?.GetComponent<statusholder>() is { } s) s.quadModified = true;
        }
        catch (Exception e)
        {
            AppMessages.myLog("Error " + e.Message);
            holdv.Clear(); selectedtris.Clear(); selectedHitFaces.Clear(); selectedEdges.Clear();
            MainGui.moveXYZobjectV = MainGui.rotateobjectV = MainGui.scaleobjectV = MainGui.scaleUniformobjectV = false;
            foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        }
    }

    /// <summary>Builds the edge table of <paramref name="mesh"/> at once on this thread, behind the busy dialog.</summary>
    void GetMeshEdges(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        AppMessages.showProgressDialog("Indexing Edges", "Please Wait...");
        try
        {
            var job = new MeshEdgesJob { Positions = mesh.Vertices, Indices = mesh.Triangles, Result = new List<Edge>() };
            job.Execute();
            SetEdgeTable(job.Result, mesh, mesh.ShapeVersion, mesh.TopologyVersion);
        }
        finally { AppMessages.hideDialog(); }
        AppMessages.showToast("Edges Completed");
    }

    /// <summary>Test entry to the synchronous edge-table build.</summary>
    internal void BuildEdgeTableNow(Mesh mesh) => GetMeshEdges(mesh);
}
