/*
 * Checks the collapse graph, cost function and heap of ReduceMesh on meshes small enough to work
 * out by hand. Grid, Graph and V build a mesh, turn it into a graph and look up a vertex in it.
 * Tests that run whole collapses keep one order: compute the cost of all vertices, add them to the
 * heap, then pop a vertex and collapse it onto its m_collapse. The closing theory repeats this on
 * larger meshes and compares the stored choices with a plain search over neighbour pairs.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Progressive;

namespace Tarvex.Tests.Progressive;

public class GraphTests
{
    /// <summary>A flat n × n grid in the XZ plane, unit spacing, quads split along the same diagonal.</summary>
    internal static (List<Vector3> v, List<int> t) Grid(int n)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) v.Add(new Vector3(x, 0, z));
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // The vertex at (x, z) has index z * n + x, and the shared diagonal runs from b to
                // c. For n = 3 the centre is 4; it joins 1, 3, 5 and 7 at unit distance and 2 and
                // 6 across diagonals, in eight triangles overall.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return (v, t);
    }

    /// <summary>
    /// Builds a one-submesh graph without costs or heap entries, which a test must add itself. The
    /// triangle list has to exist and the vertices have to be added before the faces, which refer
    /// to them by index. The list t indexes unique positions, while source indexes the mesh's own
    /// vertices and so selects the UVs; without a source the two are the same.
    /// </summary>
    static ReduceMesh Graph(List<Vector3> v, List<int> t, Vector2[]? uv = null, List<int>? source = null, float size = 1)
    {
        var r = new ReduceMesh { m_fOriginalMeshSize = size };
        r.m_aListTriangles = [new ReduceMesh.TriangleList()];
        r.AddVertices(v, v, null);
        r.AddFaceListSubMesh(0, t, (source ?? t).ToArray(), uv);
        return r;
    }

    /// <summary>
    /// Searches by ID and not by list position, because collapses take vertices out of the list.
    /// </summary>
    static ReduceMesh.Vertex V(ReduceMesh r, int id) => r.m_listVertices.ToList().First(x => x.m_nID == id);

    [Fact]
    public void FlatGrid_InteriorCostsAThousandthOfTheLength_TiesKeepTheEarlierNeighbour()
    {
        var (v, t) = Grid(3);
        var r = Graph(v, t, size: 2);
        var c = V(r, 4);
        Assert.False(c.IsBorder());
        Assert.Equal(6, c.m_listNeighbors.Count);
        r.ComputeEdgeCostAtVertex(c, null, null);
        // A flat collapse costs the floor of 0.001, times the edge length over the mesh size: 1 /
        // 2 = 0.5, giving 0.0005.
        Assert.Equal(0.001f * 0.5f, c.m_fObjDist, 1e-7f);
        // four unit neighbours tie: the first of them in list order wins
        var first = c.m_listNeighbors.First(n => Vector3.Distance(n.m_v3Position, c.m_v3Position) < 1.01f);
        Assert.Same(first, c.m_collapse);
    }

    [Fact]
    public void BorderVertex_LockedOrWithTwoSides()
    {
        var (v, t) = Grid(3);
        var r = Graph(v, t, size: 2);
        var corner = V(r, 0);
        Assert.True(corner.IsBorder());
        r.ComputeEdgeCostAtVertex(corner, null, null);
        float len = Vector3.Distance(corner.m_v3Position, corner.m_collapse!.m_v3Position) / 2;
        // The border is still locked here, so even the cheapest collapse of a corner costs the
        // maximum times its relative length. The tolerance is a whole unit because the compared
        // numbers are large.
        Assert.Equal(ReduceMesh.MAX_VERTEX_COLLAPSE_COST * len, corner.m_fObjDist, 1f);

        r.m_bLockBorder = false;
        var edge = V(r, 1);
        // onto the centre the edge has two triangles: curvature 1; along the border one side: flat 0.001
        Assert.Equal(1f * 0.5f, r.ComputeEdgeCollapseCost(edge, V(r, 4), 0f), 1e-6f);
        Assert.Equal(0.001f * 0.5f, r.ComputeEdgeCollapseCost(edge, V(r, 0), 0f), 1e-7f);
        // The bias is added before the length factor is applied: (0.001 + 2) * 0.5 = 1.0005.
        Assert.Equal((0.001f + 2f) * 0.5f, r.ComputeEdgeCollapseCost(edge, V(r, 0), 2f), 1e-6f);
    }

    [Fact]
    public void BentSurface_RaisesTheCurvatureTerm()
    {
        var (v, t) = Grid(3);
        // Lifts the centre into a peak, so the triangles around it no longer share one normal.
        v[4] = new Vector3(1, 1, 1);
        var r = Graph(v, t, size: 2);
        // With the length factor off, the returned cost is the curvature term alone; turning
        // curvature off as well leaves the 0.001 floor.
        r.m_bUseEdgeLength = false;
        var c = V(r, 4);
        float cost = r.ComputeEdgeCollapseCost(c, V(r, 1), 0f);
        Assert.InRange(cost, 0.01f, 1f);
        r.m_bUseCurvature = false;
        Assert.Equal(0.001f, r.ComputeEdgeCollapseCost(c, V(r, 1), 0f), 1e-7f);
    }

    [Fact]
    public void IsolatedVertex_IsPoppedFirst_AndRemovedWithoutTouchingTriangles()
    {
        var (v, t) = Grid(3);
        // Vertex 9 is used by no triangle, so it has no neighbours and no collapse target.
        v.Add(new Vector3(9, 9, 9));
        var r = Graph(v, t, size: 2);
        foreach (var x in r.m_listVertices.ToList()) { r.ComputeEdgeCostAtVertex(x, null, null); r.HeapAdd(x); }
        var lone = V(r, 9);
        // The negative cost sorts below the costs of the flat grid, which start at 0.001 times a
        // length factor, so the lone vertex leaves the heap first.
        Assert.Equal(-0.01f, lone.m_fObjDist);
        Assert.Null(lone.m_collapse);
        var popped = r.HeapPop();
        Assert.Same(lone, popped);
        Assert.Equal(-1, lone.m_nHeapSpot);
        // A null target means plain removal: ten vertices become nine and the eight triangles
        // stay.
        r.Collapse(popped!, popped!.m_collapse, true, null, null);
        Assert.Equal(9, r.m_listVertices.Count);
        Assert.Equal(8, r.m_aListTriangles[0].m_listTriangles.Count);
    }

    [Fact]
    public void Collapse_AcrossAUvSeam_KeepsTheSeamSideIndex_AndCarriesTheSharedSide()
    {
        // u at the centre of a diamond a, b, c, d; u has a second copy (source 5) in triangle (u, c, d): a UV seam.
        var p = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1) };
        List<int> unique = [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4];
        List<int> source = [0, 2, 1, 0, 3, 2, 5, 4, 3, 0, 1, 4];
        // The six UVs all differ, so source 5 cannot be merged with source 0 although both lie on
        // u.
        var uv = Enumerable.Range(0, 6).Select(i => new Vector2(i * 0.1f, 0)).ToArray();
        var r = Graph(p, unique, uv, source);
        var u = V(r, 0);
        var a = V(r, 1);
        // The triangles (u, b, a) and (u, a, d) contain both ends and disappear. The other two
        // survive with a in the place of u. No costs or heap were set up, hence the false.
        r.Collapse(u, a, false, null, null);
        var tris = r.m_aListTriangles[0].m_listTriangles.ToList();
        Assert.Equal(2, tris.Count);
        var shared = tris.Single(f => f.HasVertex(V(r, 2)));
        var seam = tris.Single(f => f.HasVertex(V(r, 4)));
        Assert.Equal(1, shared.TexAt(a)); // from side (u, b, a): a's index there
        Assert.Equal(5, seam.TexAt(a));   // its own copy of u
        Assert.DoesNotContain(u, a.m_listNeighbors);
        Assert.Equal(4, r.m_listVertices.Count);
    }

    [Fact]
    public void ProtectTexture_RaisesTheTerm_WhenACollapseCouldNotCarryAUv()
    {
        var p = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0), new(0, 0, -1) };
        List<int> unique = [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4];
        List<int> source = [0, 2, 1, 0, 3, 2, 5, 4, 3, 0, 1, 4];
        var uv = Enumerable.Range(0, 6).Select(i => new Vector2(i * 0.1f, 0)).ToArray();
        var r = Graph(p, unique, uv, source);
        // The fan around u is closed and flat, with unit edges and size 1, so border, curvature
        // and length add nothing and the result shows the texture term alone.
        var u = V(r, 0);
        // onto a: (u, c, d) holds u's other UV copy, which neither side shares
        Assert.Equal(1f, r.ComputeEdgeCollapseCost(u, V(r, 1), 0f), 1e-6f);
        // onto c: the sides (u, b, c) and (u, c, d) carry both of u's UVs
        Assert.Equal(0.001f, r.ComputeEdgeCollapseCost(u, V(r, 3), 0f), 1e-6f);
        r.m_bProtectTexture = false;
        Assert.Equal(0.001f, r.ComputeEdgeCollapseCost(u, V(r, 1), 0f), 1e-6f);
    }

    [Fact]
    public void BuildShareUV_JoinsEqualCoordinatesOnly()
    {
        var p = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1) };
        // two triangles over shared positions, the second with its own source copies (4, 5) of 1 and 2;
        // copy 4 has the same UV as 1, copy 5 a different one
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0.3f, 1) };
        // Both triangles use positions 1 and 2, but the second reads them through sources 4 and 5.
        // UV 4 equals UV 1 at (1, 0), so that corner takes index 1; UV 5 is (0.3, 1) against (0,
        // 1), so it stays 5.
        var r = Graph(p, [0, 2, 1, 1, 2, 3], uv, [0, 2, 1, 4, 5, 3]);
        var second = r.m_aListTriangles[0].m_listTriangles[1];
        Assert.Equal(1, second.TexAt(V(r, 1)));
        Assert.Equal(5, second.TexAt(V(r, 2)));
        Assert.Equal([1, 5, 3], second.IndicesUV);
        // Joining changes only the UV indices; Indices must still name the source vertices.
        Assert.Equal([4, 5, 3], second.Indices);
    }

    [Fact]
    public void Heap_PopsInOrder_KeepsItsLength_AndEmptySlotsReadAsFar()
    {
        var r = new ReduceMesh();
        // The fixed seed repeats the same 200 costs, spread from -1 up to 9, on each run.
        var rnd = new Random(7);
        const int n = 200;
        for (int i = 0; i < n; i++)
        {
            var x = new ReduceMesh.Vertex(r, Vector3.Zero, Vector3.Zero, false, default, i) { m_fObjDist = (float)rnd.NextDouble() * 10 - 1 };
            r.HeapAdd(x);
        }
        float last = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            // HeapPop and MinimumCostEdge must both remove the cheapest vertex, so alternating
            // them still has to give one ascending sequence.
            var x = i % 2 == 0 ? r.HeapPop() : r.MinimumCostEdge();
            Assert.NotNull(x);
            Assert.True(x!.m_fObjDist >= last);
            Assert.Equal(-1, x.m_nHeapSpot);
            last = x.m_fObjDist;
        }
        // Popping empties slots without shortening the list. HeapValue therefore has to read an
        // empty slot, or an index outside the list, as 1e13, which loses against the real costs
        // here.
        Assert.Equal(n, r.m_listHeap.Count);
        Assert.All(r.m_listHeap, Assert.Null);
        Assert.Equal(1e13f, r.HeapValue(0));
        Assert.Equal(1e13f, r.HeapValue(-1));
        Assert.Equal(1e13f, r.HeapValue(n));
    }

    [Fact]
    public void Heap_UpdatedCostMovesItsVertex()
    {
        var r = new ReduceMesh();
        var xs = Enumerable.Range(0, 10).Select(i => new ReduceMesh.Vertex(r, Vector3.Zero, Vector3.Zero, false, default, i) { m_fObjDist = i }).ToList();
        xs.ForEach(r.HeapAdd);
        xs[9].m_fObjDist = -5;
        // A changed cost can call for a move either way, so both sorts run. The heap spot is read
        // again for the second call because the first may have moved the vertex.
        r.HeapSortUp(xs[9].m_nHeapSpot);
        r.HeapSortDown(xs[9].m_nHeapSpot);
        xs[0].m_fObjDist = 50;
        r.HeapSortUp(xs[0].m_nHeapSpot);
        r.HeapSortDown(xs[0].m_nHeapSpot);
        // A vertex outside the heap has spot -1, so sorting from there must be harmless.
        r.HeapSortDown(-1);
        var order = Enumerable.Range(0, 10).Select(_ => r.HeapPop()!.m_nID).ToArray();
        Assert.Equal([9, 1, 2, 3, 4, 5, 6, 7, 8, 0], order);
    }

    [Fact]
    public void TexAt_OnANonCorner_LogsAndChangesNothing()
    {
        var (v, t) = Grid(3);
        var r = Graph(v, t, Enumerable.Range(0, 9).Select(i => new Vector2(i, 0)).ToArray(), size: 2);
        var f = r.m_aListTriangles[0].m_listTriangles[0];
        var stranger = V(r, 8);
        var logs = new List<string>();
        void Grab(LogEntry e) { if (e.Level == LogLevel.Error) logs.Add(e.Message); }
        // Log.Logged outlives the test, so the handler is taken off again in the finally block.
        Log.Logged += Grab;
        try
        {
            Assert.Equal(0, f.TexAt(stranger));
            var before = f.IndicesUV.ToArray();
            // Vertex 8 is not a corner of the first triangle (0, 3, 1), so the write must leave
            // all of its UV indices alone.
            f.SetTexAt(stranger, 77);
            Assert.Equal(before, f.IndicesUV);
        }
        finally { Log.Logged -= Grab; }
        Assert.Contains("TexAt(): Vertex not found", logs);
        Assert.Contains("SetTexAt(): Vertex not found", logs);
        f.SetTexAt(1, 42);
        Assert.Equal(42, f.TexAt(1));
    }

    [Fact]
    public void MapVertex_FollowsTheMapBelowTheLimit()
    {
        // Each entry names the index its vertex moves to, and following stops at the first index
        // below the limit. With limit 2, 4 goes to 2 and then to 1; with limit 3, 2 is already low
        // enough. Limit 0 gives 0 and not the -1 at the end of the chain.
        var r = new ReduceMesh { m_listVertexMap = [-1, 0, 1, 1, 2] };
        Assert.Equal(0, r.MapVertex(4, 0));
        Assert.Equal(1, r.MapVertex(4, 2));
        Assert.Equal(0, r.MapVertex(3, 1));
        Assert.Equal(2, r.MapVertex(2, 3));
    }

    [Fact]
    public void ReplaceAndDestroy_KeepNeighboursExactlyThoseOfLiveTriangles()
    {
        var (v, t) = Grid(4);
        var r = Graph(v, t, size: 3);
        foreach (var x in r.m_listVertices.ToList()) { r.ComputeEdgeCostAtVertex(x, null, null); r.HeapAdd(x); }
        // Eight of the sixteen vertices go, each onto the target stored when its cost was last
        // computed.
        for (int k = 0; k < 8; k++) { var x = r.HeapPop()!; r.Collapse(x, x.m_collapse, true, null, null); }
        var live = r.m_aListTriangles[0].m_listTriangles.ToList();
        foreach (var x in r.m_listVertices.ToList())
        {
            // Rebuilds the neighbours from the surviving triangles: the other corners of the faces
            // that hold x. A missed link or a stale one both make the sets differ.
            var expected = live.Where(f => f.HasVertex(x)).SelectMany(f => f.Vertices).Where(y => y != x).Distinct().ToHashSet();
            Assert.Equal(expected, x.m_listNeighbors.ToHashSet());
            // Sets hide repeats, so the list is also checked for duplicates.
            Assert.Equal(x.m_listNeighbors.Count, x.m_listNeighbors.Distinct().Count());
            Assert.Equal(live.Where(f => f.HasVertex(x)).ToHashSet(), x.m_listFaces.ToHashSet());
        }
    }

    /// <summary>The cheapest neighbour by the pair cost, the earlier one on a tie; no neighbours: none at −0.01.</summary>
    static (ReduceMesh.Vertex? to, float cost) CheapestByPairs(ReduceMesh r, ReduceMesh.Vertex x, float bias)
    {
        if (x.m_listNeighbors.Count == 0) return (null, -0.01f);
        ReduceMesh.Vertex? to = null;
        float cost = ReduceMesh.MAX_VERTEX_COLLAPSE_COST;
        foreach (var n in x.m_listNeighbors)
        {
            float c = r.ComputeEdgeCollapseCost(x, n, bias);
            // The null test accepts the first neighbour even when its cost reaches the maximum, as
            // on a locked border; the strict comparison keeps the earlier one on a tie.
            if (to == null || c < cost) (to, cost) = (n, c);
        }
        return (to, cost);
    }

    /// <summary>A sphere with a UV seam and two fan caps (a vertex with hundreds of neighbours), and a bent open grid
    /// (borders, corners in one face).</summary>
    static Mesh CostFixture(bool sphere)
    {
        if (sphere) return DecimationTestScene.SeamedSphere(12, 40, 1f);
        var m = Primitives.Plane(4, 7);
        var v = m.Vertices;
        // Bends the plane so that curvature, and with it the cost, varies from place to place.
        for (int i = 0; i < v.Length; i++) v[i].Y = 0.3f * MathF.Sin(v[i].X * 1.7f) * MathF.Cos(v[i].Z);
        m.Vertices = v;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The rows switch the cost terms on and off in turn. In the last one curvature is off, so a
    /// bias of -0.004 on the 0.001 floor can take costs below zero.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true, 0f)]
    [InlineData(true, true, true, false, false, 0f)]
    [InlineData(false, true, true, false, true, 0f)]
    [InlineData(false, false, false, true, false, 0f)]
    [InlineData(false, true, false, false, true, 0.5f)]
    [InlineData(true, false, true, false, true, -0.004f)]
    public void EveryVertex_TakesTheNeighbourThePairCostsChoose_ThroughoutTheCollapses(bool sphere, bool curvature, bool texture,
        bool lockBorder, bool edgeLength, float bias)
    {
        var mesh = CostFixture(sphere);
        var table = new MeshUniqueVertices();
        table.BuildData(mesh, mesh.Vertices);
        var r = new ReduceMesh
        {
            m_fOriginalMeshSize = 2, m_bUseCurvature = curvature, m_bProtectTexture = texture, m_bLockBorder = lockBorder,
            m_bUseEdgeLength = edgeLength,
        };
        r.m_aListTriangles = [new ReduceMesh.TriangleList()];
        r.AddVertices(table.ListVertices, table.ListVerticesWorld, null);
        r.AddFaceListSubMesh(0, table.SubmeshesFaceList[0].m_listIndices, mesh.GetIndicesSpan(0), mesh.Uv);
        // The sphere is scaled to 100 so that it covers the whole mesh and the same bias holds for
        // all vertices, as CheapestByPairs assumes.
        RelevanceSphere[]? spheres = bias == 0 ? null : [new RelevanceSphere { m_v3Scale = new Vector3(100), m_fRelevance = bias }];
        var all = r.m_listVertices.ToList();
        foreach (var x in all) { r.ComputeEdgeCostAtVertex(x, null, spheres); r.HeapAdd(x); }
        // Counted beforehand, because the list shrinks with each collapse.
        int total = all.Count;
        for (int step = 0; step < total; step++)
        {
            // The pair search visits all remaining vertices and their neighbours, so it runs only
            // on every 23rd step.
            if (step % 23 == 0)
                foreach (var x in r.m_listVertices.ToList())
                {
                    var (to, cost) = CheapestByPairs(r, x, bias);
                    // The match is exact, with no tolerance: the stored cost has to equal the pair
                    // cost as a float, and the target has to be the same object, so ties must also
                    // resolve alike.
                    Assert.True(ReferenceEquals(to, x.m_collapse) && cost.Equals(x.m_fObjDist),
                        $"step {step}, vertex {x.m_nID}: {x.m_collapse?.m_nID} at {x.m_fObjDist}, pairs give {to?.m_nID} at {cost}");
                }
            var u = r.HeapPop()!;
            r.Collapse(u, u.m_collapse, true, null, spheres);
        }
        // The last vertex has no neighbour left and is removed without a target, so the graph ends
        // empty.
        Assert.Equal(0, r.m_listVertices.Count);
    }
}
