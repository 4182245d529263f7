/*
 * Splits one face of a poly mesh along a picked path, using static state shared with the path
 * capture: m_TargetFace, m_CutPath and m_MeshConnections. CutPolyMesh drives it: InsertVertices
 * gives the path points vertices, ComputeNewFaces walks the outline and has ComputeFaceClosure
 * close each stretch, then the old face is deleted. The edit runs inside Run, and on failure the
 * mesh is rolled back to a mark taken beforehand. If a path end lies inside the face,
 * UpdateMeshConnections must have linked it to a corner before the cut.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// Cut execution: the path points become vertices on the target face, whose outline is closed from cut vertex to cut
// vertex into new faces; the target face goes.
public partial class EditMode
{
    /// <summary>
    /// Shown for a missing face or a short path, and also when the cut is degenerate or fails
    /// midway.
    /// </summary>
    public const string CutTooFewToast = "Not enough elements selected for a cut";
    public const string CutOverlapToast = "The current cut overlaps itself";

    /// <summary>The path is closed: three or more points, the last on the first.</summary>
    public static bool isALoop => m_CutPath.Count >= 3 && PolyMesh.Approx(m_CutPath[0].position, m_CutPath[^1].position, 0.0001f);

    /// <summary>Empties target face, path and connections.</summary>
    public static void ClearMesh()
    {
        // All three go together: AddCurrentPositionToPath sets a face only when none is set, and
        // the capture takes no third point, so leftovers would steer or block the next cut.
        m_TargetFace = null;
        m_CutPath.Clear();
        m_MeshConnections.Clear();
    }

    /// <summary>Cuts the target face of <paramref name="go"/>'s poly mesh along the path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CutPolyMesh(SceneObject? go)
    {
        if (go?.GetComponent<PolyMesh>() is not { } pm) return;
        AppMessages.myLog(nameof(CutPolyMesh));
        // This exit keeps the path, so a user with one point can still add the second.
        if (m_TargetFace == null || m_CutPath.Count < 2) { AppMessages.showToast(CutTooFewToast); return; }
        if (!m_IsCutValid) { AppMessages.showToast(CutOverlapToast); return; }
        // Here the path is thrown away: more points cannot rescue a face the mesh no longer holds
        // or a line that does not cross the face.
        if (!pm.Faces.Contains(m_TargetFace) || Degenerate(pm))
        {
            ClearMesh();
            AppMessages.showToast(CutTooFewToast);
            return;
        }
        RebuildRefresh(pm);
        SyncIn(go, pm);
        // Taken after the sync, so a rollback returns to the positions just read in, and before
        // the first insert.
        var before = pm.Mark();
        var target = m_TargetFace;
        List<PolyFace> newFaces = [];
        // The exceptions thrown inside are of a type Run catches, so they turn into a false result
        // and lead to the rollback.
        bool ok = Run(nameof(CutPolyMesh), [MethodImpl(MethodImplOptions.AggressiveOptimization)] () =>
        {
            // The linked corners are remembered by value, because inserting vertices may renumber
            // them; their indexes are looked up again below.
            var remembered = m_MeshConnections.Select(c => pm.GetVertex(c.Item2)).ToList();
            var inserted = InsertVertices(pm);
            // A point without a vertex would shift later entries of cut against m_CutPath, and
            // both are read with the same index below.
            if (inserted.Count < m_CutPath.Count) throw new InvalidOperationException("A path point has no vertex");
            var cut = inserted.Select(v => IndexOf(pm, v)).ToList();
            // The first item changes its meaning here: so far an index into the path, from now on
            // a mesh vertex index, as ComputeNewFaces and ComputeFaceClosure need. With cut = [8,
            // 9], the link (1, 2) becomes (9, 2) if the corner kept its number.
            for (int i = 0; i < m_MeshConnections.Count; i++)
            {
                int pathIndex = Math.Clamp(m_MeshConnections[i].Item1, 0, cut.Count - 1);
                m_MeshConnections[i] = (cut[pathIndex], IndexOf(pm, remembered[i]));
            }
            bool loop = isALoop;
            var faces = ComputeNewFaces(target, cut, pm);
            if (faces.Count == 0) throw new InvalidOperationException("The cut made no face");
            newFaces = faces;
            if (loop)
            {
                // The closing point repeats the first and is left out: a closed path of 4 points
                // gives a triangle.
                var inner = pm.CreatePolygon(cut.Take(cut.Count - 1).ToList());
                inner.SubmeshIndex = target.SubmeshIndex;
                // The path may run either way round, so the winding is matched to the target's
                // normal while the target still exists.
                if (Vector3.Dot(pm.FaceNormal(inner), pm.FaceNormal(target)) < 0) pm.ReverseFace(inner);
                // Only the inner face gets selected at the end; the faces around it stay in the
                // mesh.
                newFaces = [inner];
            }
            var free = new List<int>();
            for (int i = 0; i < m_CutPath.Count && i < cut.Count; i++)
                if ((m_CutPath[i].types & VertexTypes.NewVertex) != 0 && (m_CutPath[i].types & VertexTypes.VertexInShape) == 0) free.Add(cut[i]);
            var keep = newFaces;
            pm.DeleteFace(target);
            // Whether a path vertex is unused is judged after the target has gone, so a vertex
            // that only the target used counts as unused too.
            if (free.Count > 0) pm.DeleteVertices(free.Where(i => !pm.Faces.Any(f => f.Indexes.Contains(i))));
            pm.DeleteFaces(Array.Empty<PolyFace>());
            // Keeps only faces the mesh still holds, so the selection set later names no deleted
            // face.
            newFaces = keep.Where(pm.Faces.Contains).ToList();
        });
        if (!ok)
        {
            pm.Rollback(before);
            RebuildRefresh(pm);
            ClearMesh();
            AppMessages.showToast(CutTooFewToast);
            return;
        }
        RebuildRefresh(pm);
        SyncIn(go, pm);
        // HoldFromFaces appends, so vertex numbers from before the cut must be removed first.
        PaintVerts.holdv.Clear();
        PaintVerts.selectedQuads.Clear();
        if (go.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = null;
        pm.SetSelectedFaces(newFaces);
        // The new faces are held, so their outlines (the new edge among them) show; their corners are the engine mesh's.
        HoldFromFaces(newFaces, PaintVerts.selectedQuads);
        ClearMesh();
        if (EngineMesh(go) is { } m) PolyMesh.GeometryWithPoints2(pm, m.Vertices, go.Transform);
        // The counts follow the cut.
        if (go.Transform.Parent is { } parent) PaintVerts.modelInfo = PaintVerts.GetModelInfo(parent.SceneObject);
        PaintVerts.UpdateVertCount();
        AppMessages.showToast("Cut Poly Completed");
        PolyFinish(go);
    }

    // Two points in one place or on one outline edge cut nothing; an existing-corner point that matches no corner neither.
    static bool Degenerate(PolyMesh pm)
    {
        // Only a two-point path is tested; a longer one goes on to the cut itself.
        if (m_CutPath.Count != 2) return false;
        var p0 = m_CutPath[0].position; var p1 = m_CutPath[1].position;
        if (PolyMesh.Approx(p0, p1, 0.0001f)) return true;
        foreach (var e in PolyMesh.EdgesOf(m_TargetFace!))
        {
            var a = pm.GetVertex(e.A).Position; var b = pm.GetVertex(e.B).Position;
            // On an edge from (0,0,0) to (1,0,0), points at x = 0.2 and x = 0.7 both have distance
            // 0: the cut would run along the outline and enclose nothing.
            if (PolyMesh.DistancePointSegment(p0, a, b) < 0.0001f && PolyMesh.DistancePointSegment(p1, a, b) < 0.0001f) return true;
        }
        return false;
    }

    /// <summary>
    /// Turns a vertex value back into its index by a linear search; of several fully equal vertices
    /// the first wins. Returns -1 when none matches, so callers must check the range before
    /// indexing with it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int IndexOf(PolyMesh pm, PolyVertex v)
    {
        var all = pm.Vertices;
        // The position first: the record compares every channel.
        for (int i = 0; i < all.Length; i++) if (all[i].Position.Equals(v.Position) && all[i] == v) return i;
        return -1;
    }

    /// <summary>One vertex per path point of the four plain kinds, in path order.</summary>
    public static List<PolyVertex> InsertVertices(PolyMesh pm)
    {
        ArgumentNullException.ThrowIfNull(pm);
        var result = new List<PolyVertex>();
        foreach (var p in m_CutPath)
        {
            // The match is on the whole value, not on single flags, so a combination that equals
            // none of the listed kinds gives no vertex. The list then comes out shorter than the
            // path, which CutPolyMesh tests for.
            PolyVertex? v = p.types switch
            {
                VertexTypes.NewVertex => pm.InsertVertex(p.position, p.normal),
                VertexTypes.AddedOnEdge => InsertVertexOnExistingEdge(pm, p.position),
                VertexTypes.ExistingVertex or VertexTypes.VertexInShape => InsertVertexOnExistingVertex(pm, p.position),
                _ => null,
            };
            if (v is { } x) result.Add(x);
        }
        return result;
    }

    /// <summary>The first vertex at <paramref name="position"/> (within 0.0001) with a numeric normal; none when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PolyVertex? InsertVertexOnExistingVertex(PolyMesh pm, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(pm);
        // The search covers the whole mesh, so it may return a neighbouring face's copy of the
        // corner. That still works, because the outline walk compares groups, not vertex indexes.
        foreach (var v in pm.Vertices)
            if (PolyMesh.Approx(v.Position, position, 0.0001f) && !float.IsNaN(v.Normal.X)) return v;
        return null;
    }

    /// <summary>Inserts a vertex at <paramref name="position"/> on the target face's nearest outline edge.</summary>
    public static PolyVertex InsertVertexOnExistingEdge(PolyMesh pm, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(pm);
        if (m_TargetFace == null) throw new InvalidOperationException("No face to cut");
        // Read anew for each point, so a split made by an earlier insert is taken into account.
        var edges = PolyMesh.EdgesOf(m_TargetFace);
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < edges.Length; i++)
        {
            float d = PolyMesh.DistancePointSegment(position, pm.GetVertex(edges[i].A).Position, pm.GetVertex(edges[i].B).Position);
            // With equal distances the earlier edge stays chosen.
            if (d < bestD) { bestD = d; best = i; }
        }
        return pm.InsertVertexOnEdge(edges[best], position);
    }

    /// <summary>Walks the face outline from cut vertex to cut vertex, closing each stretch with the cut line into a new face;
    /// the faces left over are deleted. Returns the new faces.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<PolyFace> ComputeNewFaces(PolyFace face, List<int> cutIndices, PolyMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(cutIndices);
        ArgumentNullException.ThrowIfNull(mesh);
        // A group gathers the vertex indexes that count as one corner. Comparing groups lets a cut
        // vertex match the outline even where the face uses another index of that corner.
        var cutGroups = cutIndices.Select(mesh.GroupOf).ToList();
        var edges = PolyMesh.EdgesOf(face);
        int n = edges.Length;
        bool IsConnected(int g, out int first)
        {
            // IndexOf gives -1 for a corner it could not find again; as an unsigned number that is
            // huge, so the link is skipped instead of indexing out of range.
            foreach (var c in m_MeshConnections)
                if ((uint)c.Item2 < (uint)mesh.VertexCount && mesh.GroupOf(c.Item2) == g) { first = c.Item1; return true; }
            first = -1;
            return false;
        }
        int start = -1;
        for (int i = 0; i < n && start < 0; i++)
        {
            int g = mesh.GroupOf(edges[i].A);
            if (cutGroups.Contains(g) || IsConnected(g, out _)) start = i;
        }
        var result = new List<PolyFace>();
        var toDelete = new List<PolyFace>();
        // No outline corner is on the path or linked to it, so there is nowhere to begin;
        // CutPolyMesh treats the empty list as a failure.
        if (start < 0) return result;
        var polygon = new List<int>();
        // Runs one step past a full round, so the start corner returns and ends the last stretch.
        // For the outline 0, P, 1, 2, Q, 3 with the cut P-Q, start is 1 and the stretches are [P,
        // 1, 2, Q] and [Q, 3, 0, P].
        for (int i = start; i <= start + n; i++)
        {
            int a = edges[i % n].A;
            polygon.Add(a);
            if (polygon.Count < 2) continue;
            int g = mesh.GroupOf(a);
            int current;
            // A cut point on the outline ends the stretch by itself, ahead of any link; a linked
            // corner first adds the path point it is tied to.
            if (cutGroups.Contains(g)) current = g;
            else if (IsConnected(g, out int linked)) { polygon.Add(linked); current = mesh.GroupOf(linked); }
            else continue;
            var made = ComputeFaceClosure(polygon, current, cutGroups, out var del, mesh);
            if (made != null) result.Add(made);
            toDelete.AddRange(del);
            // The next stretch starts at the corner that ended this one, so neighbouring faces
            // share it.
            polygon = [a];
        }
        // Closures that lost the comparison are already faces of the mesh and must be deleted
        // here.
        foreach (var f in toDelete) if (mesh.Faces.Contains(f)) mesh.DeleteFace(f);
        return result.Where(mesh.Faces.Contains).ToList();
    }

    /// <summary>Closes an outline stretch along the cut path back to its start; of several closures the smallest stays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PolyFace? ComputeFaceClosure(List<int> polygonStart, int currentIndex, List<int> cutIndices, out List<PolyFace> facesToDelete, PolyMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(polygonStart);
        ArgumentNullException.ThrowIfNull(cutIndices);
        ArgumentNullException.ThrowIfNull(mesh);
        AppMessages.myLog("Cutpoly step 3 - ComputeFaceClosure ");
        facesToDelete = [];
        int first = polygonStart[0];
        int firstGroup = mesh.GroupOf(first);
        // Both currentIndex and cutIndices hold group numbers here, not vertex indexes; k is the
        // place on the path where the stretch ended.
        int k = cutIndices.IndexOf(currentIndex);
        int count = cutIndices.Count;
        int connected = 0;
        // A stretch may start at a linked corner instead of a path point; the walk along the path
        // then ends at the point tied to it. With P linked to corner 0 and Q to corner 2, the
        // stretch [0, 1, 2, Q] closes through P to the ring P, 0, 1, 2, Q.
        foreach (var c in m_MeshConnections)
            if ((uint)c.Item2 < (uint)mesh.VertexCount && mesh.GroupOf(c.Item2) == firstGroup) { connected = c.Item1; break; }
        int connectedGroup = (uint)connected < (uint)mesh.VertexCount ? mesh.GroupOf(connected) : -1;
        bool loop = isALoop;
        var candidates = new List<List<int>>();
        var back = new List<int>();
        // An open path stops at its first point, a closed one wraps round. With count 4 and k = 0,
        // j runs from -1 to -4 and reads entries 3, 2, 1, 0.
        for (int j = k - 1; j >= (loop ? k - count : 0); j--)
        {
            int v = mesh.SharedVertices[cutIndices[((count + j) % count + count) % count]][0];
            back.Add(v);
            int g = mesh.GroupOf(v);
            if (g == firstGroup || g == connectedGroup) { candidates.Add(back); break; }
        }
        var fwd = new List<int>();
        for (int j = k + 1; j < count + (loop ? k : 0); j++)
        {
            int v = mesh.SharedVertices[cutIndices[j % count]][0];
            fwd.Add(v);
            int g = mesh.GroupOf(v);
            if (g == firstGroup || g == connectedGroup) { candidates.Add(fwd); break; }
        }
        PolyFace? result = null;
        float area = float.PositiveInfinity;
        foreach (var cand in candidates)
        {
            // Candidate then stretch, each position once.
            var ring = new List<int>();
            // The walk ends on the stretch's own first corner when that is a cut point, so repeats
            // are dropped by group: [P] and [P, 1, 2, Q] give P, 1, 2, Q.
            foreach (var i in cand.Concat(polygonStart))
                if (!ring.Any(r => mesh.GroupOf(r) == mesh.GroupOf(i))) ring.Add(i);
            if (ring.Count < 3) continue;
            var f = mesh.CreatePolygon(ring);
            var groups = mesh.SharedVertices;
            var corners = f.Indexes.Select(i => mesh.GetVertex(groups[mesh.GroupOf(i)][0]).Position).ToList();
            float a = PolyMesh.PolygonArea(corners, Enumerable.Range(0, corners.Count).ToList());
            // On equal areas the earlier candidate, the backward walk, stays. The loser goes to
            // the caller for deletion.
            if (result == null) { result = f; area = a; }
            else if (a < area) { facesToDelete.Add(result); result = f; area = a; }
            else facesToDelete.Add(f);
        }
        return result;
    }

    // ---------------------------------------------------------------- closed paths and connections

    /// <summary>Recomputes the connections of the path to the target face's corners.</summary>
    public static void RebuildCutShape(PolyMesh? mesh, bool optimize)
    {
        // A null mesh leaves the connections as they are, whereas UpdateMeshConnections throws on
        // one.
        if (mesh != null) UpdateMeshConnections(mesh);
    }

    /// <summary>Checks the path; every path is accepted.</summary>
    public static void ValidateCutShape() { }

    /// <summary>Path points on the outline (edge or corner) that are not the closing point.</summary>
    public static int connectionsToBordersCount =>
        m_CutPath.Count(p => (p.types & (VertexTypes.AddedOnEdge | VertexTypes.ExistingVertex)) != 0 && (p.types & VertexTypes.VertexInShape) == 0);

    /// <summary>Links path points inside the face to corners of the target face: an open path's free ends to their nearest
    /// corners, a closed path with at most one point on the outline to its nearest corners.</summary>
    public static void UpdateMeshConnections(PolyMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Cleared before the early exit, so links of an earlier path do not survive. New pairs are
        // (path index, corner's vertex index).
        m_MeshConnections.Clear();
        if (m_CutPath.Count < 2 || m_TargetFace == null) return;
        bool loop = isALoop;
        AppMessages.myLog("Cutpoly UpdateMeshConnections " + loop);
        // Corners the path already touches are left out, since a link to them would add no new way
        // to the outline.
        var candidates = PolyMesh.DistinctIndexes(m_TargetFace)
            .Where(i => !m_CutPath.Any(p => PolyMesh.Approx(p.position, mesh.GetVertex(i).Position, 0.0001f))).ToList();
        float D(int v, int path) => Vector3.Distance(mesh.GetVertex(v).Position, m_CutPath[path].position);
        if (!loop)
        {
            (int Near, int Second, float SecondD) Nearest(int path)
            {
                var o = candidates.OrderBy(c => D(c, path)).ToList();
                // A missing corner is reported as -1 with infinite distance, so it loses the
                // comparison below.
                return (o.Count > 0 ? o[0] : -1, o.Count > 1 ? o[1] : -1, o.Count > 1 ? D(o[1], path) : float.PositiveInfinity);
            }
            int last = m_CutPath.Count - 1;
            int v0 = -1, v1 = -1;
            (int, int, float) n0 = (-1, -1, 0), n1 = (-1, -1, 0);
            // Only ends inside the face need a link; a snapped end is already on the outline.
            if (m_CutPath[0].types == VertexTypes.NewVertex) { n0 = Nearest(0); v0 = n0.Item1; }
            if (m_CutPath[last].types == VertexTypes.NewVertex) { n1 = Nearest(last); v1 = n1.Item1; }
            if (v0 >= 0 && v0 == v1)
            {
                // Both ends want the same corner, so the one with the nearer second choice gives
                // way: at 0.4 for the first end and 0.7 for the last, the first moves. With a
                // single candidate both distances are infinite and the last end gets no link.
                if (n1.Item3 > n0.Item3) v0 = n0.Item2; else v1 = n1.Item2;
            }
            if (v0 >= 0) m_MeshConnections.Add((0, v0));
            if (v1 >= 0) m_MeshConnections.Add((last, v1));
        }
        else if (connectionsToBordersCount <= 1)
        {
            var inner = Enumerable.Range(0, m_CutPath.Count)
                .Where(i => (m_CutPath[i].types & (VertexTypes.AddedOnEdge | VertexTypes.ExistingVertex)) == 0).ToList();
            var byPath = new Dictionary<int, (int Vertex, float D)>();
            if (inner.Count > 0)
                foreach (var c in candidates)
                {
                    // The sort is stable, so on equal distances the lower path index wins; the
                    // closing point therefore yields to the first.
                    int p = inner.OrderBy(i => D(c, i)).First();
                    float d = D(c, p);
                    if (!byPath.TryGetValue(p, out var old) || d < old.D) byPath[p] = (c, d);
                }
            // The shortest links fill up to two ties to the outline: two with no path point on it,
            // one with a single point there.
            foreach (var pair in byPath.OrderBy(x => x.Value.D).Take(Math.Max(0, 2 - connectionsToBordersCount)))
                m_MeshConnections.Add((pair.Key, pair.Value.Vertex));
        }
        AppMessages.myLog("Cutpoly m_MeshConnections " + m_MeshConnections.Count);
    }
}
