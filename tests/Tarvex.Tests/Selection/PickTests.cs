/*
 * Tests picking of triangles, vertices, edges and polygon faces, together with the edge table and
 * the grid that speed up edge picks. A pick changes static lists on PaintVerts: the selected
 * items, the held vertices (holdv) and the highlighted outline. MainGui.removemode turns the same
 * call into a removal. Edge picks need a table built beforehand by MeshEdgesJob, and EdgeGrid
 * answers nearest-edge queries only for the table it was built from. Each test that touches this
 * state opens an ObjectsScope first.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Selection;

[Collection("Statics")]
public class PickTests
{
    // Two triangles sharing the diagonal 0-2 in the same direction (0,1,2) / (0,2,3), and a seam copy 4 of vertex 0.
    static Mesh Quad()
    {
        // Vertex 4 repeats the position of vertex 0 but is in no triangle, so it can be held only
        // through its position.
        var m = new Mesh("quad") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 0)] };
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return m;
    }

    [Fact]
    public void TrianglePick_HoldsCornersAndSeamCopies_HoldingKeepsIt_RemoveLastKeepsHeldForThatFrame()
    {
        using var f = new ObjectsScope();
        var mesh = Quad();
        // A vertex held while no triangle is selected; the first pick must drop it.
        PaintVerts.holdv.Add(3);
        PaintVerts.SelectTriangles(0, mesh);
        // Picking the same triangle again, as a held press does, must not list it twice.
        PaintVerts.SelectTriangles(0, mesh);
        Assert.Equal([0], PaintVerts.selectedtris);
        Assert.Equal("0,1,2,4", string.Join(",", PaintVerts.holdv)); // the earlier hold was dropped: a new selection
        PaintVerts.SelectTriangles(1, mesh);
        Assert.Equal([0, 1], PaintVerts.selectedtris);
        Assert.Equal([0, 1], PaintVerts.selectedFacesIndex);
        MainGui.removemode = true;
        PaintVerts.SelectTriangles(0, mesh);
        // Triangle 1 still uses 0, 2 and 3, so only vertex 1 is released. Seam copy 4 stays
        // because vertex 0 stays.
        Assert.Equal("0,2,3,4", string.Join(",", PaintVerts.holdv));
        PaintVerts.SelectTriangles(1, mesh);
        Assert.Empty(PaintVerts.selectedtris);
        // Removing the last triangle empties the selection but leaves its vertices held.
        Assert.Equal("0,2,3,4", string.Join(",", PaintVerts.holdv));
        // A stale triple from the earlier selection: the triangle is selected at once and listed once.
        MainGui.removemode = false;
        PaintVerts.SelectTriangles(1, mesh);
        Assert.Equal([1], PaintVerts.selectedtris);
        Assert.Equal(1, PaintVerts.selectedFacesIndex.Count(i => i == 1));
        Assert.Equal("0,2,3,4", string.Join(",", PaintVerts.holdv));
    }

    /// <summary>
    /// Gizmo types 0 and 2 each block picking without the UI flag. Type -1 does not block, so the
    /// third row shows that a press over the UI is enough by itself.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, true)]
    public void Picks_ChangeNothingWhileGizmoOnOrPressOverUI(int gizmo, bool overUi)
    {
        using var f = new ObjectsScope();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        gizmoScript.type = gizmo;
        PaintVerts.ignoringRaycast = overUi;
        var mesh = Quad();
        PaintVerts.SelectTriangles(0, mesh);
        pv.SelectVertices(Vector3.Zero, mesh);
        pv.SelectEdges(Vector3.Zero, 0, mesh);
        Assert.Empty(PaintVerts.selectedtris);
        Assert.Empty(PaintVerts.holdv);
        Assert.Empty(PaintVerts.selectedEdges);
    }

    [Fact]
    public void VertexPick_HoldsSeamCopies_RemoveReleasesThem()
    {
        using var f = new ObjectsScope();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var mesh = Quad();
        pv.SelectVertices(new Vector3(0.1f, 0.1f, 0), mesh);
        Assert.Equal("0,4", string.Join(",", PaintVerts.holdv));
        // This point is nearest to vertex 2, which is added to the held 0 and 4; the removal near
        // the origin then releases both copies and leaves 2.
        pv.SelectVertices(new Vector3(0.9f, 0.9f, 0), mesh);
        MainGui.removemode = true;
        pv.SelectVertices(new Vector3(0.1f, 0, 0), mesh);
        Assert.Equal("2", string.Join(",", PaintVerts.holdv));
        // With no vertices to search, the answer is -1, not an index.
        Assert.Equal(-1, PaintVerts.NearestVert(Vector3.Zero, []));
    }

    [Fact]
    public void EdgeTable_KeepsRecordOrder_ReadsEverySubmesh()
    {
        using var f = new ObjectsScope();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var mesh = Quad();
        pv.BuildEdgeTableNow(mesh);
        // (0,1) (0,2) (1,2) from the first triangle; (0,2) again is the same record; then (0,3) (2,3).
        Assert.Equal("0-1,0-2,1-2,0-3,2-3", string.Join(",", PaintVerts.edges.Select(e => e.tri1 + "-" + e.tri2)));
        // The same square split over two submeshes, with a third triangle that reaches the seam
        // copy. Each triangle (a, b, c) gives its records in the order ab, ac, bc, so (2, 0, 3)
        // gives 2-0, 2-3, 0-3.
        var two = new Mesh("two") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 0)] };
        two.SubMeshCount = 2;
        two.SetTriangles([0, 1, 2], 0);
        two.SetTriangles([2, 0, 3, 4, 3, 2], 1);
        pv.BuildEdgeTableNow(two);
        // (2,0) runs the other way from (0,2): listed twice; the seam copy 4 gives its own records.
        Assert.Equal("0-1,0-2,1-2,2-0,2-3,0-3,4-3,4-2,3-2", string.Join(",", PaintVerts.edges.Select(e => e.tri1 + "-" + e.tri2)));
    }

    [Fact]
    public void EdgeTable_EqualsFirstInsertionOrder_OnFansRepeatsAndBadIndices()
    {
        // A fixed seed gives the same triangles on each run of a given runtime, so a failure can
        // be repeated.
        var rng = new Random(3);
        var pos = Enumerable.Range(0, 60).Select(i => new Vector3(i, i * 0.5f, -i)).ToArray();
        var tris = new List<int>();
        // A fan around vertex 0 (one first index with many records), repeated triangles, both windings, indices outside.
        for (int i = 1; i < 58; i++) tris.AddRange([0, i, i + 1]);
        // The third index runs from -2 to 61 over 60 vertices, so some triangles have one corner
        // outside at either end.
        for (int i = 0; i < 400; i++) tris.AddRange([rng.Next(20), rng.Next(20), rng.Next(-2, 62)]);
        // Ten entries: three triangles and one index left over, which must be ignored because it
        // completes no triangle.
        tris.AddRange([5, 6, 7, 7, 6, 5, 5, 6, 7, 1]);
        // The record already in Result must survive: the job appends to the list and does not
        // clear it.
        var job = new MeshEdgesJob { Positions = pos, Indices = tris.ToArray(), Result = [new PaintVerts.Edge(default, default, -9, -9)] };
        job.Execute();
        var expected = new List<(int, int)> { (-9, -9) };
        var seen = new HashSet<(int, int)>();
        for (int t = 0; t + 2 < tris.Count; t += 3)
            foreach (var (a, b) in new[] { (tris[t], tris[t + 1]), (tris[t], tris[t + 2]), (tris[t + 1], tris[t + 2]) })
                if ((uint)a < 60 && (uint)b < 60 && seen.Add((a, b))) expected.Add((a, b));
        // Order matters as well as content, because a selected edge is stored as its position in
        // this table.
        Assert.Equal(expected, job.Result.Select(e => (e.tri1, e.tri2)));
        Assert.All(job.Result.Skip(1), e => Assert.Equal((pos[e.tri1], pos[e.tri2]), (e.v1, e.v2)));
    }

    [Fact]
    public void EdgeGridNearest_EqualsLinearSearch_TiesFarPointsAndDegenerateRecords()
    {
        using var f = new ObjectsScope();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var mesh = Primitives.Sphere(1f, 24, 12);
        var job = new MeshEdgesJob { Positions = mesh.Vertices, Indices = mesh.Triangles, Result = [] };
        job.Execute();
        // Records of equal geometry (ties), a zero-length record, one long record crossing the model, one not finite.
        var table = job.Result;
        // The same geometry now stands at two positions. Grid and linear search must settle the
        // tie on the same index, or the edge picked would depend on which of them answered.
        table.Insert(5, table[9]);
        table.Add(new PaintVerts.Edge(new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 0), 1, 1));
        table.Add(new PaintVerts.Edge(new Vector3(-3, -3, -3), new Vector3(3, 3, 3), 2, 3));
        table.Add(new PaintVerts.Edge(new Vector3(float.NaN, 0, 0), Vector3.One, 4, 5));
        PaintVerts.SetEdgeTable(table, mesh, mesh.ShapeVersion, mesh.TopologyVersion);
        // The grid is built apart from the call that sets the table, so the queries below must
        // wait until it is ready.
        EdgeGrid.WaitForBuild();
        var rng = new Random(8);
        // An end where several edges meet, the middle of an edge, the one far point (about 64 from
        // the origin), and the origin, which the long record passes through.
        var points = new List<Vector3> { table[9].v1, (table[9].v1 + table[9].v2) / 2, new(50, -40, 7), Vector3.Zero };
        for (int i = 0; i < 300; i++)
            points.Add(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * (i % 3 == 0 ? 8 : 2.4f));
        // The random points reach at most 4 on an axis, under 7 from the origin, so only (50, -40,
        // 7) counts as far. The linear search is the reference for all the others.
        foreach (var p in points)
        {
            // Points far outside the grid are left to the linear search.
            bool far = p.Length() > 20;
            Assert.Equal(!far, EdgeGrid.TryNearest(table, p, pv, out int k));
            if (!far) Assert.Equal(pv.NearestEdge(p, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(table)), k);
        }
        // A changed table is not answered from the old grid.
        table.Add(table[0]);
        // The grid answered for this same point in the loop, so the refusal comes from the added
        // record and not from the position.
        Assert.False(EdgeGrid.TryNearest(table, Vector3.Zero, pv, out _));
    }

    [Fact]
    public void EdgePick_FirstTapBuilds_ThenPicks_StaleTableRebuilt_RemovingLastKeepsEnds()
    {
        using var f = new ObjectsScope();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var (_, child, _) = ObjectsScope.Editable("o", Vector3.Zero);
        var mesh = Quad();
        child.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        PaintVerts.plane = child;
        // Lies 0.05 from edge 0-1, much nearer than to the diagonal or the other sides.
        var near01 = new Vector3(0.5f, 0.05f, 0);
        // With no table yet, the first tap only starts the build and selects nothing.
        pv.SelectEdges(near01, 0, mesh);
        Assert.Empty(PaintVerts.selectedEdges);
        // Runs frames until the table is ready, but at most 200, so a build that never ends fails
        // the next assertion instead of hanging the test.
        for (int i = 0; i < 200 && !PaintVerts.onetimeedge; i++) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(PaintVerts.onetimeedge);
        pv.SelectEdges(near01, 0, mesh);
        Assert.Equal([0], PaintVerts.selectedEdges);
        // Edge 0-1 holds both its ends and the seam copy of vertex 0; the highlight lists only the
        // two ends.
        Assert.Equal("0,1,4", string.Join(",", PaintVerts.holdv));
        Assert.Equal([0, 1], PaintVerts.selectedHighlightEdge);
        // An edit of the mesh makes the table stale: the next pick rebuilds instead of naming old vertices.
        var v = mesh.Vertices; v[1] = new Vector3(2, 0, 0); mesh.Vertices = v;
        pv.SelectEdges(new Vector3(0.5f, 0.5f, 0), 0, mesh);
        Assert.False(PaintVerts.onetimeedge);
        // The pick that finds a stale table is spent on starting the rebuild, so the earlier
        // selection stays as it was.
        Assert.Equal([0], PaintVerts.selectedEdges);
        for (int i = 0; i < 200 && !PaintVerts.onetimeedge; i++) { f.Engine.Frames(1); Thread.Sleep(1); }
        // The rebuilt table carries the moved position of vertex 1.
        Assert.Equal(new Vector3(2, 0, 0), PaintVerts.edges[0].v2);
        MainGui.removemode = true;
        pv.SelectEdges(near01, 0, mesh);
        Assert.Empty(PaintVerts.selectedEdges);
        // As with triangles, removing the last edge leaves its vertices held and its highlight in
        // place.
        Assert.Equal("0,1,4", string.Join(",", PaintVerts.holdv));
        Assert.Equal([0, 1], PaintVerts.selectedHighlightEdge);
    }

    static (PolyMesh pm, Mesh mesh) PolyCube()
    {
        var o = PolyShapeGenerator.CreateShape(PolyShapeType.Cube);
        return (o.GetComponent<PolyMesh>()!, o.GetComponent<MeshFilter>()!.SharedMesh!);
    }

    [Fact]
    public void FacePick_QuadHoldsCornersAndEightOutlineEntries_TriangleLogsAndHoldsThree()
    {
        using var f = new ObjectsScope();
        var (pm, mesh) = PolyCube();
        var quad = pm.Faces.First(x => x.Indexes.Length == 4);
        PaintVerts.SelectFaces(quad, mesh, pm);
        // Four sides with two vertex indices each.
        Assert.Equal(8, PaintVerts.selectedQuads.Count);
        Assert.True(quad.Indexes.All(PaintVerts.holdv.Contains));
        Assert.Same(mesh, pm.CachedMesh);
        Assert.Equal([quad], pm.SelectedFaces);
        // The lists are static and the quad's entries are still in them; cleared, they show what
        // the triangle pick adds by itself.
        PaintVerts.holdv.Clear(); PaintVerts.selectedHitFaces.Clear(); PaintVerts.selectedQuads.Clear();
        var tri = new PolyFace { Indexes = [0, 1, 2] };
        pm.Faces.Add(tri);
        PaintVerts.SelectFaces(tri, mesh, pm);
        Assert.Equal([0, 1, 2], PaintVerts.holdv);
        Assert.Empty(PaintVerts.selectedQuads);
        Assert.Equal([tri], PaintVerts.selectedHitFaces);
    }

    [Fact]
    public void PolyEdgePick_InsertConnectsOncePerPress_HoldsNewEdges()
    {
        using var f = new ObjectsScope();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var (pm, mesh) = PolyCube();
        PaintVerts.plane = pm.SceneObject;
        var face = pm.Faces.First(x => x.Indexes.Length == 4);
        var p = mesh.Vertices;
        var e0 = PolyMesh.EdgesOf(face)[0];
        // The midpoint of the face's first edge, so that edge is the nearest and the expected
        // index is 0.
        var mid = (p[e0.A] + p[e0.B]) * 0.5f;
        pv.SelectEdgesProMesh(mid, face, mesh, pm);
        Assert.Equal([0], PaintVerts.selectedEdges);
        Assert.Equal([e0], PaintVerts.newedges);
        Assert.Equal([e0], pm.SelectedEdges);
        Assert.Contains(PaintVerts.holdv, i => i == e0.A);
        // The insert of the press frame: the ring around the cube through this edge is four quads, each split once.
        int faces = pm.Faces.Count;
        var ring = pm.EdgeRing(pm.SelectedEdges);
        Assert.Equal(4, ring.Count);
        PaintVerts.InsertEdges(pm);
        // Each quad of the ring is replaced by two, a net gain of one face per quad.
        Assert.Equal(faces + 4, pm.Faces.Count);
        Assert.Empty(PaintVerts.newedges); Assert.Empty(PaintVerts.selectedEdges); Assert.Empty(PaintVerts.selectedtris);
        // Four new edges, one across each split quad, with two vertex indices each.
        Assert.Equal(8, PaintVerts.selectedHighlightEdge.Count);
        // Splitting adds positions, so the displayed mesh must be rebuilt to the same count;
        // otherwise the held indices would name vertices it does not have.
        Assert.Equal(pm.Positions.Length, pm.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.All(PaintVerts.holdv, i => Assert.True(i < pm.Positions.Length));
        Assert.True(SculptEngine.modified && SculptEngine.quadmodified);
    }
}
