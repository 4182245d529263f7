/*
 * Covers the routines that split long edges during a stroke: the two RemeshPolyPrev forms, the
 * tessellation limited to listed vertices, and its query. A call checks drag state, slot and
 * vertex count, starts background work, stores it in a slot and later leaves the result in the
 * holder's Thread arrays, while the mesh keeps its vertices. Tests therefore start a routine, pump
 * frames until the worker is no longer busy with the mesh, and then read those arrays. A filled
 * slot refuses a new start even when its work is done, so it is set to null between runs.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The per-object in-stroke edge splitting, tessellation and query of statusholder and uvholder.</summary>
[Collection("Statics")]
public class PerObjectSplitTests
{
    public static TheoryData<string> Classes => Holders.Classes;

    /// <summary>
    /// Waiting makes the item finished for certain, so a test can show that a slot is judged by
    /// being filled and not by running work.
    /// </summary>
    static WorkItem Done()
    {
        var w = WorkQueue.Run(() => { });
        w.Wait();
        return w;
    }

    // One triangle a, b, c with distinct colours, UVs and mask y values; a and b brushed.
    static Mesh OneTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var m = TopologyFixtures.Make([a, b, c], [0, 1, 2]);
        m.SetColors([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 0.5f)]);
        m.SetUVs(0, (Vector2[])[new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)]);
        m.SetUVs(1, (Vector2[])[new Vector2(2, 0), new Vector2(4, 0), new Vector2(2, 2)]);
        m.SetUVs(2, (Vector2[])[new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, 3)]);
        // The x values are the mask, with b at exactly 0.5 to test the limit; the y values differ
        // so that their mean can be checked.
        m.SetUVs(3, (Vector2[])[new Vector2(1, 0.2f), new Vector2(0.5f, 0.4f), new Vector2(0.9f, 1f)]);
        return m;
    }

    // Rows: long edges (T = 1), the corners, the rewritten triangle and the appended ones (new vertices 3, 4, 5 in
    // the order Mab, Mbc, Mca of the long edges).
    public static TheoryData<string, Vector3[], int[]> SplitTable => new()
    {
        { "none", [new(0, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)], [0, 1, 2] },
        { "ab", [new(0, 0, 0), new(1.5f, 0, 0), new(0.75f, 0.4f, 0)], [0, 3, 2, 3, 1, 2] },
        { "bc", [new(0.75f, 0.4f, 0), new(0, 0, 0), new(1.5f, 0, 0)], [0, 1, 3, 0, 3, 2] },
        { "ca", [new(1.5f, 0, 0), new(0.75f, 0.4f, 0), new(0, 0, 0)], [0, 1, 3, 3, 1, 2] },
        { "ab bc", [new(0, 0, 0), new(0.25f, 1.5f, 0), new(0.5f, 0, 0)], [0, 3, 2, 3, 4, 2, 3, 1, 4] },
        { "bc ca", [new(0, 0, 0), new(0.5f, 0, 0), new(0.25f, 1.5f, 0)], [0, 1, 3, 0, 3, 4, 4, 3, 2] },
        { "ab ca", [new(0.25f, 1.5f, 0), new(0, 0, 0), new(0.5f, 0, 0)], [0, 3, 4, 4, 3, 2, 3, 1, 2] },
        { "ab bc ca", [new(0, 0, 0), new(2, 0, 0), new(1, 1.8f, 0)], [0, 3, 5, 3, 4, 5, 3, 1, 4, 5, 4, 2] },
    };

    /// <summary>
    /// The z part of the cross product is twice the signed area of triangle k, so its sign tells
    /// which way the triangle faces in the xy plane.
    /// </summary>
    static float Winding(Vector3[] v, int[] t, int k) => Vector3.Cross(v[t[3 * k + 1]] - v[t[3 * k]], v[t[3 * k + 2]] - v[t[3 * k]]).Z;

    [Theory]
    [MemberData(nameof(SplitTable))]
    public void Split_FollowsTheCaseTable_WithMeansAndCarriedFlags(string edges, Vector3[] corners, int[] expected)
    {
        using var s = new HolderScope<statusholder>(OneTriangle(corners[0], corners[1], corners[2]));
        // The average itself is the split length here, so edges longer than 1 are split.
        s.H.avgPointDist = 1f;
        statusholder.maskWeight = 0.5f;                           // b's mask x equals it: free
        // Corner c is not brushed, yet rows with bc or ca still split those edges. The flags do
        // not decide what is split; they are only carried on to the new vertices.
        s.H.IsBrushedArray = [true, true, false];
        // These two switches bring the static snapshots of old positions and normals into the job,
        // which has to lengthen them along with the vertices.
        statusholder.IsOldVertList = statusholder.IsOldNormList = true;
        statusholder.oldVertList = [new(10, 0, 0), new(20, 0, 0), new(30, 0, 0)];
        statusholder.oldNormalList = [new(0, 0, 1), new(0, 1, 0), new(1, 0, 0)];
        s.Mesh.SetNormals([new(0, 0, 1), new(0, 1, 0), new(1, 0, 0)]);
        var src = s.Mesh.Vertices;

        s.H.RemeshPolyPrev(s.Mesh);
        Assert.NotNull(s.H.PostSculptWork);
        s.Pump(() => !VariantWorker.IsBusy(s.Mesh));

        var v = s.H.verticesThread!;
        var t = s.H.trianglesThread!;
        // In row "ab" the edge from 0 to 1 is 1.5 long and the other two about 0.85. Its midpoint
        // becomes vertex 3, triangle 0 is rewritten as 0, 3, 2, and 3, 1, 2 is appended.
        Assert.Equal(expected, t);
        // New vertices are numbered from 3 in the order ab, bc, ca, leaving out the short edges.
        // The list keeps that order, so entry i belongs to vertex 3 + i.
        var ends = new List<(int p, int q)>();
        if (edges.Contains("ab")) ends.Add((0, 1));
        if (edges.Contains("bc")) ends.Add((1, 2));
        if (edges.Contains("ca")) ends.Add((2, 0));
        Assert.Equal(3 + ends.Count, v.Length);
        float wind = Winding(src, [0, 1, 2], 0);
        // The new triangles must face the same way as the source triangle, or parts of the surface
        // would turn inside out.
        for (int k = 0; k < t.Length / 3; k++) Assert.Equal(MathF.Sign(wind), MathF.Sign(Winding(v, t, k)));
        var c = s.Mesh.Colors;
        var uv0 = Holders.Uv(s.Mesh, 0);
        var uv4 = Holders.Uv(s.Mesh, 3);
        for (int i = 0; i < ends.Count; i++)
        {
            var (p, q) = ends[i];
            int m = 3 + i;
            Assert.Equal(src[p] * 0.5f + src[q] * 0.5f, v[m]);
            Assert.Equal(c[p] * 0.5f + c[q] * 0.5f, s.H.colorsThread![m]);
            Assert.Equal(uv0[p] * 0.5f + uv0[q] * 0.5f, s.H.uvThread![m]);
            // Only the mask's y is averaged, while x is set to 1, so a new vertex starts out free.
            // For a-b that gives (1, 0.3) from x values of 1 and 0.5 and y values of 0.2 and 0.4.
            Assert.Equal(new Vector2(1, uv4[p].Y * 0.5f + uv4[q].Y * 0.5f), s.H.uv4Thread![m]);
            // The index sums tell the edges apart: a-b gives 1, b-c gives 3 and c-a gives 2.
            Assert.Equal(p + q == 1, s.H.BrushedThread![m]);      // only a-b has both ends brushed
            Assert.Equal(statusholder.oldVertList![p] * 0.5f + statusholder.oldVertList[q] * 0.5f, statusholder.oldVertList[m]);
            Assert.Equal(statusholder.oldNormalList![p] * 0.5f + statusholder.oldNormalList[q] * 0.5f, statusholder.oldNormalList[m]);
        }
        // The snapshots grow in step with the result arrays, not with the mesh, which still has
        // three vertices.
        Assert.Equal(v.Length, statusholder.oldVertList!.Count);
        Assert.Equal(v.Length, statusholder.oldNormalList!.Count);
        Assert.Equal(3, s.Mesh.VertexCount);                      // the mesh is left alone
    }

    [Fact]
    public void Split_EqualsTheLiveJob_AndGoesOnPastARepeatedCorner()
    {
        var sphere = TopologyFixtures.SeamedIcosphere(2);
        var t = sphere.Triangles;
        // Gives triangle 10, at indices 30 to 32, two equal corners.
        t[30] = t[31];                                            // a repeated corner in mid-list
        sphere.SetTriangles(t, 0);
        using var s = new HolderScope<statusholder>(sphere);
        int n = sphere.VertexCount;
        var v = sphere.Vertices;
        // A little under the average edge, so that part of the edges is split and part is not.
        float T = statusholder.GetAveragePointDistance(v, t) * 0.9f;
        s.H.avgPointDist = T;
        s.H.IsBrushedArray = Enumerable.Repeat(true, n).ToArray();
        statusholder.maskWeight = 0.8f;
        s.H.RemeshPolyPrev(s.Mesh);
        s.Pump(() => !VariantWorker.IsBusy(s.Mesh));

        // Runs the job directly on the calling thread with the inputs the holder had. The flag
        // chooses whether the pass goes on past a repeated corner or ends there.
        Job Live(bool pass)
        {
            var uv = new Vector2[4][];
            // A channel the mesh lacks is filled with ones, one per vertex, because the job reads
            // the four channels for its vertices.
            for (int ch = 0; ch < 4; ch++) uv[ch] = Holders.Uv(sphere, ch) is { Length: > 0 } u ? u : Enumerable.Repeat(Vector2.One, n).ToArray();
            var c = sphere.Colors;
            var brushed = Enumerable.Repeat(true, n).ToArray();
            var job = new RemeshPolyPrevJob
            {
                triangles = t, triangleCount = t.Length, listCounts = [t.Length], vertices = v, vertexCount = n, oldVertList = [], oldNormalList = [],
                uv = uv[0], collection = uv[1], vectorArray4 = uv[2], vectorArray5 = uv[3], colors = c, IsBrushedArray = brushed,
                list = [.. v], list2 = [.. uv[0]], list3 = [.. uv[1]], list4 = [.. uv[2]], list5 = [.. uv[3]], list6 = [.. c], list9 = [.. brushed],
                list10 = [], outCounts = [], newEnds = [], num3 = T, maskWeight = 0.8f, letRepeatedThrough = pass,
            };
            job.Execute();
            // The output lists are copied into arrays in the order positions, triangles, colours,
            // first channel, mask channel, flags.
            return new Job([.. job.list], [.. job.list10], [.. job.list6], [.. job.list2], [.. job.list5], [.. job.list9]);
        }
        var live = Live(pass: true);
        Assert.Equal(live.V, s.H.verticesThread);
        Assert.Equal(live.T, s.H.trianglesThread);
        Assert.Equal(live.C, s.H.colorsThread);
        Assert.Equal(live.Uv, s.H.uvThread);
        Assert.Equal(live.Uv4, s.H.uv4Thread);
        Assert.Equal(live.B, s.H.BrushedThread);
        var stopped = Live(pass: false);                          // the live pass ends at the repeated corner
        Assert.True(stopped.V.Length < live.V.Length);
        // The ten triangles before the repeated corner come out the same in both passes.
        Assert.Equal(live.T[..30], stopped.T[..30]);
        // A split rewrites its triangle in place and appends the others after the source length.
        // The part from 33 up to that length therefore still equals the input when the pass has
        // stopped at triangle 10.
        Assert.Equal(t[33..], stopped.T[33..t.Length]);
    }

    /// <summary>
    /// The members are compared one by one in the test, since record equality would compare these
    /// arrays by reference.
    /// </summary>
    sealed record Job(Vector3[] V, int[] T, Color[] C, Vector2[] Uv, Vector2[] Uv4, bool[] B);

    [Fact]
    public void Split_SharedLongEdge_GivesTwoCoincidentVertices_AndExactTAndMaskEdgesAsTheyShould()
    {
        // Quad 0-1-2-3 split by its diagonal 0-2 (length 2); the sides are 1.4142135 long.
        Vector3[] p = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(1, -1, 0)];
        using var s = new HolderScope<statusholder>(TopologyFixtures.Make(p, [0, 1, 2, 0, 2, 3]));
        // An edge must be longer than the split length, and equal is not enough.
        s.H.avgPointDist = 2f;                                    // exactly the diagonal: nothing splits
        s.H.RemeshPolyPrev(s.Mesh);
        s.Pump(() => !VariantWorker.IsBusy(s.Mesh));
        Assert.Equal(4, s.H.verticesThread!.Length);
        Assert.Equal([0, 1, 2, 0, 2, 3], s.H.trianglesThread!);
        // The mesh was made without colours and channels, and the result fills them with white and
        // with ones.
        Assert.All(s.H.colorsThread!, c => Assert.Equal(Color.White, c));
        Assert.All(s.H.uv2Thread!, u => Assert.Equal(Vector2.One, u));

        s.H.PostSculptWork = null;
        // Now only the diagonal is too long. The two triangles split it separately and share no
        // midpoint, so vertices 4 and 5 both land on (1, 0, 0).
        s.H.avgPointDist = 1.9f;
        s.H.RemeshPolyPrev(s.Mesh);
        s.Pump(() => !VariantWorker.IsBusy(s.Mesh));
        var v = s.H.verticesThread!;
        Assert.Equal(6, v.Length);
        Assert.Equal(new Vector3(1, 0, 0), v[4]);
        Assert.Equal(v[4], v[5]);

        s.H.PostSculptWork = null;
        statusholder.maskWeight = 0.5f;
        // An edge is split only if both ends are free. Vertex 0 is just below the weight, which
        // rules out 0-1, 3-0 and the diagonal; vertex 2 sits exactly at it and counts as free.
        s.Mesh.SetUVs(3, (Vector2[])[new Vector2(0.49f, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(1, 0)]);
        s.H.avgPointDist = 1f;                                    // every side is long; 0 is masked, 2 sits at the weight
        s.H.RemeshPolyPrev(s.Mesh);
        s.Pump(() => !VariantWorker.IsBusy(s.Mesh));
        Assert.Equal(4 + 2, s.H.verticesThread!.Length);          // 1-2 and 2-3 split, nothing at 0
    }

    /// <summary>
    /// The pairs straddle the caps. Three routines work up to 20000 vertices although the test sets
    /// MaxVerts to 1000, and RemeshPolyPrev2 stops at that value.
    /// </summary>
    public static TheoryData<string, int, bool> Gates => new()
    {
        { "RemeshPolyPrev", 20000, true }, { "RemeshPolyPrev", 20001, false },
        { "RemeshPolyTesselation", 20000, true }, { "RemeshPolyTesselation", 20001, false },
        { "RemeshPolyTesselationQuery", 20000, true }, { "RemeshPolyTesselationQuery", 20001, false },
        { "RemeshPolyPrev2", 1000, true }, { "RemeshPolyPrev2", 1001, false },
    };

    /// <summary>
    /// Turns the routine name of a theory row into a call; a name that is not listed runs the
    /// query.
    /// </summary>
    static void Start(ObjectHolder<statusholder> h, string routine, Mesh m)
    {
        switch (routine)
        {
            case "RemeshPolyPrev": h.RemeshPolyPrev(m); break;
            case "RemeshPolyPrev2": h.RemeshPolyPrev2(m); break;
            case "RemeshPolyTesselation": h.RemeshPolyTesselation(m); break;
            default: h.RemeshPolyTesselationQuery(m); break;
        }
    }

    [Theory]
    [MemberData(nameof(Gates))]
    public void Gate_OverTheCapOnlyRefreshesNormalsAndEmptiesTheSlots(string routine, int vertices, bool works)
    {
        // The grids multiply out to the exact counts: 100 × 200, 3 × 6667, 25 × 40 and 7 × 143 =
        // 1001.
        var mesh = vertices switch { 20000 => Holders.Grid(100, 200), 20001 => Holders.Grid(3, 6667), 1000 => Holders.Grid(25, 40), _ => Holders.Grid(7, 143) };
        Assert.Equal(vertices, mesh.VertexCount);
        using var s = new HolderScope<statusholder>(mesh);
        mesh = s.Mesh;
        MainGui.MaxVerts = 1000;
        // Zero normals serve as a marker, as any recalculation replaces them. They must survive
        // when the routine works and be gone when the gate stops it.
        mesh.SetNormals(new Vector3[vertices]);
        statusholder.VertsTesselation.AddRange([0, 1, 100]);
        var held = Done();
        s.H.SculptWork = held;
        // Over the cap the slot starts filled, to show that it gets emptied. At the cap it starts
        // empty, so a filled slot afterwards can only be the routine's doing.
        if (routine == "RemeshPolyPrev2") s.H.PostSculptWork = vertices == 1001 ? held : null;
        Start(s.H, routine, mesh);
        bool query = routine == "RemeshPolyTesselationQuery";
        var slot = query ? s.H.QuerySculptWork : s.H.PostSculptWork;
        Assert.Equal(works, slot != null);
        Assert.Equal(works, s.H.SculptWork != null);              // kept when it works, emptied over the gate
        Assert.Equal(works, mesh.Normals.All(n => n == Vector3.Zero));
        // Lets the started work finish before the scope closes, and before checking that the mesh
        // kept its vertex count.
        if (works) s.Pump(() => slot!.IsDone && !VariantWorker.IsBusy(mesh));
        Assert.Equal(vertices, mesh.VertexCount);
        if (routine == "RemeshPolyPrev2" && !works) Assert.Null(s.H.PostSculptWork);
    }

    [Theory]
    [InlineData("RemeshPolyPrev")]
    [InlineData("RemeshPolyTesselation")]
    [InlineData("RemeshPolyTesselationQuery")]
    public void Dragging_EmptiesItsSlotsOnly_AndAHeldSlotRefuses(string routine)
    {
        using var s = new HolderScope<statusholder>(Holders.Grid(4, 4));
        bool query = routine == "RemeshPolyTesselationQuery";
        var held = Done();
        // The same item fills the three slots, so whatever is null afterwards was emptied by the
        // routine.
        s.H.SculptWork = s.H.QuerySculptWork = s.H.PostSculptWork = held;
        PaintVerts.draggingObject = true;
        statusholder.VertsTesselation.Add(1);
        Start(s.H, routine, s.Mesh);
        Assert.Null(s.H.SculptWork);
        // Only the query empties the query slot while dragging; PostSculptWork stays filled in all
        // three rows.
        Assert.Equal(query, s.H.QuerySculptWork == null);
        Assert.Same(held, s.H.PostSculptWork);
        Assert.Null(s.H.verticesThread);

        PaintVerts.draggingObject = false;
        // The query row has just emptied this slot, so it is filled again before the refusals are
        // tested.
        s.H.QuerySculptWork = held;
        VariantFaults.Hold();
        // With the worker held, this item stands for unfinished work beside the finished one, and
        // a filled slot must refuse in both states.
        var running = WorkQueue.Run(() => VariantFaults.OnWorker(true, false));
        foreach (var slot in new[] { held, running })
        {
            if (query) s.H.QuerySculptWork = slot; else s.H.PostSculptWork = slot;
            Start(s.H, routine, s.Mesh);
            Assert.Same(slot, query ? s.H.QuerySculptWork : s.H.PostSculptWork);
            Assert.False(VariantWorker.IsBusy(s.Mesh));
        }
        VariantFaults.Release();
        // The average is still 0, the list still has its entry and the flag is still down, so a
        // refused call returns before it measures or uses up anything.
        Assert.Equal(0f, s.H.avgPointDist);
        Assert.Equal([1], statusholder.VertsTesselation);
        Assert.False(s.H.subdivdenow);
    }

    [Fact]
    public void Prev2_OnUvHolder_SplitsEveryFreeEdge_AndRefusesAnotherMesh()
    {
        using var s = new HolderScope<uvholder>(Holders.Grid(3, 3));
        statusholder.retopoWeight = 1f;                           // the other class's weight plays no part
        // Longer than any edge of the grid, yet the edges are split below: this form does not use
        // the average as its split length.
        s.H.avgPointDist = 5f;
        s.H.IsBrushedArray = new bool[2];                         // wrong length: all-false flags
        // This grid has the same size and shape as the object's own, so the refusal rests on which
        // mesh it is and not on its vertex count.
        s.H.RemeshPolyPrev2(Holders.Grid(3, 3));
        Assert.True(Log.Contains("RemeshPolyPrev2 refused: the mesh is not the object's own"));
        Assert.Null(s.H.PostSculptWork);
        s.H.RemeshPolyPrev2(s.Mesh);
        s.Pump(() => s.H.PostSculptWork is { IsDone: true } && !VariantWorker.IsBusy(s.Mesh));
        // 8 triangles, every edge of positive length split: 3 new vertices each.
        Assert.Equal(9 + 24, s.H.verticesThread!.Length);
        // A triangle with its three edges split becomes four, so 8 triangles turn into 32 with
        // three indices each.
        Assert.Equal(8 * 4 * 3, s.H.trianglesThread!.Length);
        Assert.All(s.H.BrushedThread!, b => Assert.False(b));
        // The flags of the wrong length have been replaced by an array that fits the mesh's 9
        // vertices.
        Assert.Equal(9, s.H.IsBrushedArray!.Length);
        Assert.Equal(0f, uvholder.retopoWeight);
        // The snapshot list of the other class is not created by work on this one.
        Assert.Null(statusholder.oldVertList);
    }

    [Fact]
    public void Split_OfAMeshWithoutNormals_LeavesTheNormalSnapshotAlone()
    {
        using var t = new TopoScope(Holders.Grid(3, 3));            // no frame yet: the mesh has no normals
        var h = t.State;
        // The sides are exactly 1 and so not longer than the split length, which leaves the
        // diagonals of about 1.414.
        h.avgPointDist = 1f;
        statusholder.IsOldVertList = statusholder.IsOldNormList = true;
        h.RemeshPolyPrev(t.Mesh);
        for (int i = 0; i < 500 && VariantWorker.IsBusy(t.Mesh); i++) { t.Engine.Frames(1); Thread.Sleep(1); }
        Assert.False(h.PostSculptWork!.IsFailed);
        Assert.Equal(9 + 8, h.verticesThread!.Length);               // each triangle splits its diagonal
        // The position snapshot ends at 17 entries, like the vertices, whereas the normal list
        // stays empty because there were no normals to take.
        Assert.Equal(h.verticesThread.Length, statusholder.oldVertList!.Count);
        Assert.Empty(statusholder.oldNormalList!);
    }

    [Fact]
    public void Split_WithNoEdgeToMeasure_StartsNoWork()
    {
        // Three vertices but no triangle, and the average is left at 0, so the routine has neither
        // a stored length nor an edge to take one from.
        using var s = new HolderScope<statusholder>(TopologyFixtures.Make([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], new int[0]));
        s.H.RemeshPolyPrev(s.Mesh);
        Assert.Null(s.H.PostSculptWork);
        Assert.True(Log.Contains("RemeshPolyPrev: the mesh has no edge to measure; nothing is split"));
    }

    // ---- Tessellation and query ----

    static Mesh Strip() => Holders.Grid(4, 2);  // 0..3 bottom row, 4..7 top; diagonals 1.414, sides 1

    [Theory]
    [MemberData(nameof(Classes))]
    public void Tessellation_SplitsOnlyBetweenListedEnds_AndEmptiesTheList(string cls) =>
        Holders.For(cls, Tessellation<statusholder>, Tessellation<uvholder>);

    static void Tessellation<T>() where T : ObjectHolder<T>, new()
    {
        using var s = new HolderScope<T>(Strip());
        s.H.avgPointDist = 0.5f;
        ZuzuvaVozivu.retopoWeightDetails = 5f;                   // T = 2.5 × 0.5 = 1.25: only the diagonals pass
        s.H.RemeshPolyTesselation(s.Mesh);
        s.Pump(() => s.H.PostSculptWork is { IsDone: true } && !VariantWorker.IsBusy(s.Mesh));
        // The work still runs with an empty list and fills the result arrays, but splits nothing.
        Assert.Equal(s.Mesh.Vertices, s.H.verticesThread);        // an empty list: copies
        Assert.Equal(s.Mesh.Triangles, s.H.trianglesThread);
        Assert.True(Log.Contains("Post start"));

        s.H.PostSculptWork = null;
        // The first cell's diagonal runs 4-1 (both listed); 2 is listed, its diagonal partner 5 is not.
        ObjectHolder<T>.VertsTesselation.AddRange([4, 1, 2, 0]);
        s.H.RemeshPolyTesselation(s.Mesh);
        s.Pump(() => s.H.PostSculptWork is { IsDone: true } && !VariantWorker.IsBusy(s.Mesh));
        // The diagonal 1-4 splits in each of its two triangles.
        Assert.Equal(10, s.H.verticesThread!.Length);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), s.H.verticesThread[8]);
        Assert.Equal(s.H.verticesThread[8], s.H.verticesThread[9]);
        // The list is used up by the run, so a later stroke has to fill it again.
        Assert.Empty(ObjectHolder<T>.VertsTesselation);
        Assert.False(s.H.subdivdenow);
    }

    [Fact]
    public void Query_RaisesTheFlagAndTouchesNothingElse_AFailureLeavesTheList()
    {
        using var s = new HolderScope<statusholder>(Strip());
        var mesh = s.Mesh;
        int shape = mesh.ShapeVersion;
        s.H.avgPointDist = 0.5f;
        ZuzuvaVozivu.retopoWeightDetails = 5f;
        var busy = WorkQueue.Run(() => { });
        s.H.PostSculptWork = busy;                                // the query does not look at it
        statusholder.VertsTesselation.AddRange([4, 1]);
        s.H.RemeshPolyTesselationQuery(mesh);
        var q = s.H.QuerySculptWork;
        Assert.NotNull(q);
        // Waits for the flag as well as the work item, because the flag may only be raised in a
        // frame after the work is done.
        s.Pump(() => q!.IsDone && s.H.subdivdenow);
        Assert.Empty(statusholder.VertsTesselation);
        Assert.Null(s.H.verticesThread);
        Assert.Same(busy, s.H.PostSculptWork);
        Assert.Equal(shape, mesh.ShapeVersion);

        s.H.QuerySculptWork = null;                              // a negative query leaves it raised
        // Edge 0-1 is 1 long, below 1.25, so this query finds nothing to split. It still empties
        // the list, which is what the wait below looks for.
        statusholder.VertsTesselation.AddRange([0, 1]);
        s.H.RemeshPolyTesselationQuery(mesh);
        s.Pump(() => s.H.QuerySculptWork!.IsDone && statusholder.VertsTesselation.Count == 0);
        Assert.True(s.H.subdivdenow);

        s.H.QuerySculptWork = null;
        // Lowered by hand, since a query does not lower it; otherwise the failing run could not be
        // told from the earlier success.
        s.H.subdivdenow = false;
        statusholder.VertsTesselation.AddRange([4, 1]);
        // The pair 4-1 would give a positive answer, so the flag can stay down only because the
        // work fails.
        VariantFaults.ThrowNextAction = true;
        s.H.RemeshPolyTesselationQuery(mesh);
        var failed = s.H.QuerySculptWork!;
        s.Pump(() => failed.IsDone);
        // A few more frames give any follow-up to the failed work the chance to run before the
        // flag and the list are checked.
        s.Topo.Engine.Frames(3);
        Assert.True(failed.IsFailed);
        Assert.False(s.H.subdivdenow);
        Assert.Equal([4, 1], statusholder.VertsTesselation);
    }

    [Fact]
    public void Tessellation_ThresholdIsHalfTheAverageTimesTheDetailWeight()
    {
        // Strip diagonals are 1.4142135: with an average of 0.56, T = 1.4 splits them; with 0.57, T = 1.425 does not.
        foreach (var (avg, splits) in new[] { (0.56f, true), (0.57f, false) })
        {
            using var s = new HolderScope<statusholder>(Strip());
            s.H.avgPointDist = avg;
            ZuzuvaVozivu.retopoWeightDetails = 5f;
            // With the 8 vertices all listed, only the length decides what is split.
            statusholder.VertsTesselation.AddRange(Enumerable.Range(0, 8));
            s.H.RemeshPolyTesselation(s.Mesh);
            s.Pump(() => s.H.PostSculptWork is { IsDone: true } && !VariantWorker.IsBusy(s.Mesh));
            // Three cells have one diagonal each, and a diagonal is split once in each of its two
            // triangles, which adds 6 vertices.
            Assert.Equal(splits ? 8 + 6 : 8, s.H.verticesThread!.Length);
        }
    }
}
