/*
 * Checks the average edge length and the remesh finish that statusholder and uvholder share
 * through ObjectHolder<T>. The finish welds by position, snaps edges shorter than avgPointDist ×
 * retopoWeight, closes cracks and corrects sparse fans. RemeshPolyFinish2 does this at once on the
 * mesh it is given, while the coroutine RemeshPolyFinish, ReFinish and ReMesh send it to a worker
 * and write back later, so their tests pump frames. Results are held against SculptEngine, the
 * synchronous finish or literal arrays. Switches, weight and matint are static per class, and the
 * tests set them once a HolderScope is up.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The per-object average edge length and remesh finish of statusholder and uvholder.</summary>
[Collection("Statics")]
public class PerObjectFinishTests
{
    public static TheoryData<string> Classes => Holders.Classes;

    // ---- Average edge length ----

    public static TheoryData<string> AverageFixtures => ["seam cube", "two lists", "icosphere", "grid"];

    /// <summary>
    /// Any name not listed falls through to the grid, so a new fixture needs its own arm here.
    /// </summary>
    static Mesh Fixture(string name) => name switch
    {
        "seam cube" => TopologyFixtures.SeamCube(),
        "two lists" => TopologyFixtures.TwoLists(),
        "icosphere" => TopologyFixtures.SeamedIcosphere(2),
        _ => Holders.Grid(7, 5, 0.3f),
    };

    /// <summary>
    /// Equality is exact, though a float sum depends on the order of its additions. A change to the
    /// slicing or to the order of the walk on either side can therefore fail this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(AverageFixtures))]
    public void Average_EqualsTheLiveKernelInFourSlices_WhateverTheSliceStaticsHold(string fixture)
    {
        var m = Fixture(fixture);
        var (v, t) = (m.Vertices, m.Triangles);
        // The live kernel reads its slice count from this static, so it is set to 4 for the
        // reference value and to 0 afterwards.
        SculptEngine.ThreadNum = 4;
        float live = SculptEngine.GetAveragePointDistance(v, t);
        SculptEngine.ThreadNum = ZuzuvaVozivu.ThreadNum = statusholder.ThreadNum = uvholder.ThreadNum = 0;
        try
        {
            // Run as a work item, under a timeout: a walk that read a slice static of 0 would never advance.
            float st = 0, uv = 0;
            var item = WorkQueue.Run(() => { st = statusholder.GetAveragePointDistance(v, t); uv = uvholder.GetAveragePointDistance(v, t); });
            Assert.True(item.Wait(TimeSpan.FromSeconds(10)), "the average did not return with the slice statics at 0");
            // An exception on the worker would leave st and uv at 0, so a failed item is reported
            // here before the values are compared.
            Assert.False(item.IsFailed);
            Assert.Equal(live, st);
            Assert.Equal(live, uv);
            Assert.Equal(live, statusholder.GetAveragePointDistance(v, t));
        }
        finally { SculptEngine.ResetStatics(); ZuzuvaVozivu.ResetStatics(); }
    }

    /// <summary>
    /// A triangle with legs 1 has the mean edge (1 + 1 + 1.41421) / 3 = 1.13807. In the third row
    /// only the middle triple counts and the sum is divided by one triangle, not three. An empty
    /// list gives 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData("the lone triangle", new[] { 0, 1, 2 }, 1.1380712f)]
    [InlineData("fewer than four triangles", new[] { 0, 1, 2, 1, 3, 2 }, (1.1380712f + 1.1380712f) / 2)]
    [InlineData("zero triples skipped, vertex 0 counted", new[] { 0, 0, 0, 0, 1, 2, 0, 0, 0 }, 1.1380712f)]
    [InlineData("empty list", new int[0], 0f)]
    public void Average_OfSmallLists(string name, int[] tris, float expected)
    {
        // (0,0,0), (1,0,0), (0,1,0) and (1,1,0): both triangles are right isosceles with legs 1.
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        Assert.True(expected == statusholder.GetAveragePointDistance(v, tris), name);
        Assert.Equal(expected, uvholder.GetAveragePointDistance(v, tris), 6);
    }

    // ---- The finish kernel, through the synchronous finish ----

    public static TheoryData<string> KernelCases =>
    [
        "cascade at 0.6 T", "cascade at 0.4 T", "weight 0", "vertex 0 stays but anchors", "neighbour exactly at T", "closed mesh",
        "three-rim hole", "lone triangle", "crack whose only partner is vertex 0", "uv seam", "unused vertex", "both switches off",
    ];

    /// <summary>
    /// Vertices 1, 2 and 3 lie in a row under a far apex. With T = 1 and spacing 0.4, vertex 2
    /// moves onto 1, and 3 is then 0.8 away and follows. With 0.6 it is 1.2 away.
    /// </summary>
    static Mesh Line(float spacing) => TopologyFixtures.Make(
        [new(0, 10, 0), new(0, 0, 0), new(spacing, 0, 0), new(2 * spacing, 0, 0)], [0, 1, 2, 0, 2, 3]);

    // Two triangles meeting at vertex 1 only: (1, 2) and (0, 1) are recorded, and vertex 1's first recorded partner is 0.
    static readonly Vector3[] CrackPoints = [new(-0.5f, -1, 0), new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0), new(-1, 0, 0)];
    static Mesh Crack() => TopologyFixtures.Make(CrackPoints, [1, 2, 3, 0, 1, 4]);

    /// <summary>
    /// Takes the last triangle out of a welded sphere. The weld has to come first, since it
    /// renumbers the vertices, and the centroid is read before the triangle goes.
    /// </summary>
    static Mesh HoledIcosphere(out Vector3 centroid)
    {
        var m = TopologyFixtures.SeamedIcosphere(1, 1f);
        SculptEngine.MergeVerts(m);
        var t = m.GetTriangles(0);
        var v = m.Vertices;
        centroid = (v[t[^3]] + v[t[^2]] + v[t[^1]]) / 3f;
        m.SetTriangles(t[..^3], 0);
        return m;
    }

    /// <summary>
    /// Each name selects a mesh, a weight and the two switches, and then its own expectations
    /// below. A name missing from the mesh switch silently gets the Crack mesh, as two of the cases
    /// intend.
    /// </summary>
    [Theory]
    [MemberData(nameof(KernelCases))]
    public void Kernel_Cases(string name)
    {
        Vector3 centroid = default;
        var mesh = name switch
        {
            "cascade at 0.6 T" => Line(0.6f),
            "cascade at 0.4 T" or "weight 0" => Line(0.4f),
            "vertex 0 stays but anchors" => TopologyFixtures.Make(
                [new(0, 0, 0), new(0.5f, 0, 0), new(1.2f, 0, 0), new(0, 5, 0), new(1, 5, 0), new(0, -0.3f, 0), new(-5, 0, 0)],
                [0, 2, 3, 1, 2, 4, 0, 5, 6]),
            "neighbour exactly at T" => TopologyFixtures.Make([new(2.5f, 9, 0), new(2, 0, 0), new(3, 0, 0)], [0, 1, 2]),
            "closed mesh" or "uv seam" => TopologyFixtures.SeamCube(),
            "three-rim hole" => HoledIcosphere(out centroid),
            "lone triangle" => TopologyFixtures.LoneTriangle(),
            "unused vertex" => TopologyFixtures.Make([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(5, 5, 5)], [0, 1, 2]),
            _ => Crack(),
        };
        // Read before the scope is built and the finish runs, because the finish rewrites the mesh
        // in place.
        var before = (v: mesh.Vertices, t: mesh.Triangles, uv: Holders.Uv(mesh, 0));
        using var s = new HolderScope<statusholder>(mesh);
        mesh = s.Mesh;
        // With an average of 1 the snap threshold T equals the weight, so T is 1 or 0 in each
        // case. At 0 no edge is short enough to snap, which leaves the weld and the switched steps
        // to be seen alone.
        s.H.avgPointDist = 1f;
        statusholder.retopoWeight = name is "weight 0" or "closed mesh" or "three-rim hole" or "lone triangle" or "uv seam"
            or "crack whose only partner is vertex 0" ? 0f : 1f;
        statusholder.AutoCloseHole = name is "closed mesh" or "three-rim hole" or "lone triangle" or "crack whose only partner is vertex 0";
        statusholder.AutoFixBlackPoly = name is "closed mesh" or "lone triangle";

        s.H.RemeshPolyFinish2(s.Mesh);

        var v = s.Mesh.Vertices;
        var t = s.Mesh.Triangles;
        Assert.Empty(MeshValidator.Validate(s.Mesh));
        Assert.Equal(v.Length, s.Mesh.Normals.Length);
        Assert.Equal(1, statusholder.matint);
        switch (name)
        {
            case "cascade at 0.6 T":     // 2 moves onto 1; from 2's new place 3 lies 1.2 T away and stays
                Assert.Equal([new(0, 10, 0), new(0, 0, 0), new(1.2f, 0, 0)], v);
                Assert.Equal([0, 1, 2], t);
                break;
            case "cascade at 0.4 T":     // 3 follows 2 onto 1; both triangles collapse
                // The apex is in no remaining triangle and still stays: vertices go when they are
                // welded onto another, not when they fall out of use.
                Assert.Equal([new(0, 10, 0), new(0, 0, 0)], v);
                Assert.Empty(t);
                break;
            case "weight 0":
            // This case runs on the Crack mesh at weight 1. Its shortest edges are exactly 1 long
            // and so are not below T, and with closing off the open edges are left alone.
            case "both switches off":
                Assert.Equal(before.v, v);
                Assert.Equal(before.t, t);
                break;
            case "vertex 0 stays but anchors":
                // 5 moves onto 0; 2 moves onto 1 and, as an anchor 0.5 T from vertex 0, leaves it where it is.
                Assert.Equal([new(0, 0, 0), new(0.5f, 0, 0), new(0, 5, 0), new(1, 5, 0), new(-5, 0, 0)], v);
                // Triangle (1, 2, 4) loses its area when 2 lands on 1, and (0, 5, 6) when 5 lands
                // on 0. Only (0, 2, 3) is left, renumbered to (0, 1, 2).
                Assert.Equal([0, 1, 2], t);
                break;
            // Vertices 1 and 2 are exactly 1 apart, so the comparison with T has to be strict. The
            // other two edges are longer than 9.
            case "neighbour exactly at T":
                Assert.Equal(before.v, v);
                break;
            case "closed mesh":
                Assert.Equal(8, v.Length);
                Assert.Equal(36, t.Length);
                // Both sides are sorted, because the order of the rebuilt vertices is not part of
                // what this case asks for.
                Assert.Equal(before.v.Distinct().OrderBy(p => (p.X, p.Y, p.Z)), v.OrderBy(p => (p.X, p.Y, p.Z)));
                break;
            case "three-rim hole":
                // The three rim corners become one vertex, hence two fewer.
                Assert.Equal(before.v.Length - 2, v.Length);
                Assert.Equal(before.t.Length - 9, t.Length);       // the three slivers on the rim are dropped
                // Three weights of 0.333 add up to 0.999, so a blend draws its result slightly
                // towards the origin. The expected point carries that factor six times, about
                // 0.994, and the sphere is centred so that this is a plain scaling.
                Assert.Contains(v, p => Vector3.Distance(p, centroid * MathF.Pow(0.999f, 6)) < 1e-4f);
                break;
            // All three edges are open, yet with both switches on the triangle must come back
            // unchanged and not be closed onto itself.
            case "lone triangle":
                Assert.Equal(before.v, v);
                Assert.Equal(before.t, t);
                break;
            case "crack whose only partner is vertex 0":
                // (1, 2) finds 0 and merges nothing; (0, 1) merges 0, 1 and 2 once, in the summed blend.
                var P = CrackPoints;
                // The terms are added in the kernel's order, left to right. Another grouping could
                // round differently and fail the exact comparison.
                Assert.Equal((0.333f * P[0] + 0.333f * P[1]) + 0.333f * P[2], v[0]);
                Assert.Equal(3, v.Length);
                // Triangles (1, 2, 3) and (0, 1, 4) each have two corners among the merged
                // vertices, so both are dropped. Vertices 3 and 4 stay, which makes three with the
                // merged one.
                Assert.Empty(t);
                break;
            case "uv seam":
                Assert.Equal(8, v.Length);
                var uv = Holders.Uv(s.Mesh, 0);
                // IndexOf finds the first vertex at a position, so this asks that the weld keep
                // the UV of the first copy and neither average nor take a later one.
                for (int k = 0; k < 8; k++) Assert.Equal(before.uv[Array.IndexOf(before.v, v[k])], uv[k]);
                break;
            // Vertex 3 is in no triangle and is kept, unlike in CloseHole2, which rebuilds without
            // such vertices.
            case "unused vertex":
                Assert.Equal(before.v, v);
                break;
        }
    }

    // ---- Equality with the static engine's finish ----

    static Mesh CrowdedSphere()
    {
        var m = TopologyFixtures.SeamedIcosphere(2);
        SculptEngine.MergeVerts(m);
        var v = m.Vertices;
        var t = m.Triangles;
        // The step of 30 indices picks every tenth triangle and pulls its second corner to a fifth
        // of the edge's length from the first. These edges then lie well below the average and
        // give the snap something to do.
        for (int k = 0; k < t.Length; k += 30) v[t[k + 1]] = v[t[k]] + (v[t[k + 1]] - v[t[k]]) * 0.2f; // crowd a few edges
        m.SetVertices(v);
        var c = new Color[v.Length];
        // Red follows the vertex index, 0.25 at vertex 25, so a colour taken from the wrong vertex
        // shows in the comparison.
        for (int i = 0; i < c.Length; i++) c[i] = new Color(i * 0.01f % 1, 0.5f, 0.25f, 1);
        m.SetColors(c);
        return m;
    }

    static (Vector3[], Color[], Vector2[], int[]) Arrays(Mesh m) => (m.Vertices, m.Colors, Holders.Uv(m, 3), m.Triangles);

    /// <summary>
    /// Each finish gets its own copy from Make, as it edits the mesh in place. Average, weight and
    /// switches are set to the same values on both sides, so a difference can only come from the
    /// kernels.
    /// </summary>
    [Theory]
    [InlineData("closed and crowded")]
    [InlineData("open: the crack blend")]
    public void Finish2_EqualsTheStaticEnginesFinish_ExceptTheBlendForm(string row)
    {
        Mesh Make() => row == "closed and crowded" ? CrowdedSphere() : TopologyFixtures.WithChannels(HoledIcosphere(out _));
        var live = Make();
        using var s = new HolderScope<statusholder>(Make());
        float avg = statusholder.GetAveragePointDistance(live.Vertices, live.Triangles);
        ZuzuvaVozivu.avgPointDist = s.H.avgPointDist = avg;
        ZuzuvaVozivu.retopoWeight = statusholder.retopoWeight = 0.5f;
        ZuzuvaVozivu.AutoCloseHole = ZuzuvaVozivu.AutoFixBlackPoly = statusholder.AutoCloseHole = statusholder.AutoFixBlackPoly = true;
        // A third run, with the blend summed term by term, gives the exact values for the open
        // mesh, where the live finish can only be matched within a tolerance.
        var inOrder = Make();
        var o = SculptEngine.RunMainFinish(TopoMesh.Read(inOrder, true, 0b1111, null), null,
            new FinishOptions(false, avg * 0.5f, true, true, AdjOrder.Triangle, DropBeforeLastWeld: true, SumBlend: true));

        ZuzuvaVozivu.RemeshPolyFinish(live);
        s.H.RemeshPolyFinish2(s.Mesh);

        var (v, c, uv, t) = Arrays(s.Mesh);
        var (lv, lc, luv, lt) = Arrays(live);
        Assert.Equal(lt, t);
        if (row == "closed and crowded")
        {
            // Guards the fixture: if nothing snapped, the equalities below would hold without
            // testing the snap.
            Assert.True(live.VertexCount < CrowdedSphere().VertexCount, "the fixture must snap");
            Assert.Equal(lv, v);
            Assert.Equal(lc, c);
            Assert.Equal(luv, uv);
        }
        else
        {
            // The live finish sums 0.333·(a + b + c); this one sums left to right as the bisection does.
            Assert.Equal(o.V, v);
            Assert.Equal(o.Lists[0], t);
            // The two blend forms must really differ in rounding here. If they agreed, the exact
            // comparison with the reference run would not tell them apart.
            Assert.NotEqual(lv, v);
            for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Distance(lv[i], v[i]) < 1e-5f);
        }
    }

    // A fan of three triangles around 0 whose four neighbours are sparse, and a second fan around 5 whose first sparse
    // neighbour is 4.
    static readonly Vector3[] FanPoints =
    [
        new(0, 0, 0), new(-2, 1, 0), new(-1, 2, 0), new(1, 2, 0), new(2, 1, 0),
        new(4, 0, 0), new(4, 2, 0), new(6, 2, 0), new(6, 0, 0),
    ];
    /// <summary>
    /// Vertex 4 belongs to both fans, through (0, 3, 4) and (5, 4, 6). What the fix does around 0
    /// can therefore change what it finds around 5.
    /// </summary>
    static Mesh Fans() => TopologyFixtures.Make(FanPoints, [0, 1, 2, 0, 2, 3, 0, 3, 4, 5, 4, 6, 5, 6, 7, 5, 7, 8]);

    /// <summary>
    /// Describes triangles by corner positions, since merging renumbers the vertices and the two
    /// finishes number them differently. Sets ignore the order of corners, and a collapsed triangle
    /// would give fewer than three.
    /// </summary>
    static HashSet<Vector3>[] TrianglePositions(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        return [.. Enumerable.Range(0, t.Length / 3).Select(k => new HashSet<Vector3> { v[t[3 * k]], v[t[3 * k + 1]], v[t[3 * k + 2]] })];
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void WorkerFinish_EqualsFinish2_ExceptTheFanWalk(string cls) =>
        Holders.For(cls, WorkerFinishEqualsFinish2<statusholder>, WorkerFinishEqualsFinish2<uvholder>);

    /// <summary>
    /// Runs the synchronous finish on a separate mesh and the worker finish on the object's own. On
    /// the holed sphere both agree exactly, and on the two fans they must part in one known way.
    /// </summary>
    static void WorkerFinishEqualsFinish2<T>() where T : ObjectHolder<T>, new()
    {
        ObjectHolder<T>.AutoCloseHole = true;
        ObjectHolder<T>.AutoFixBlackPoly = true;
        var sync = TopologyFixtures.WithChannels(HoledIcosphere(out _));
        using (var s = new HolderScope<T>(TopologyFixtures.WithChannels(HoledIcosphere(out _))))
        {
            // Set again inside the scope, so the runs below do not depend on what building a scope
            // does to the statics.
            ObjectHolder<T>.AutoCloseHole = ObjectHolder<T>.AutoFixBlackPoly = true;
            ObjectHolder<T>.retopoWeight = 0.5f;
            s.H.RemeshPolyFinish2(sync);
            // Clears the average the synchronous run left behind, so the worker finish has to
            // arrive at it by itself.
            s.H.avgPointDist = 0;
            var c = s.Topo.Sculpt.StartCoroutine(s.H.RemeshPolyFinish(s.Mesh));
            s.Pump(() => c.IsDone);
            Assert.Equal(sync.Vertices, s.Mesh.Vertices);
            Assert.Equal(sync.Triangles, s.Mesh.Triangles);
            Assert.Equal(sync.Colors, s.Mesh.Colors);
        }
        sync = Fans();
        using (var s = new HolderScope<T>(Fans()))
        {
            ObjectHolder<T>.AutoFixBlackPoly = true;
            s.H.avgPointDist = 1f;
            s.H.RemeshPolyFinish2(sync);
            var c = s.Topo.Sculpt.StartCoroutine(s.H.RemeshPolyFinish(s.Mesh));
            s.Pump(() => c.IsDone);
            var P = FanPoints;
            // The synchronous fix stops at 0's first sparse neighbour, 1; 5 then moves onto 4.
            Assert.Equal(P[1], sync.Vertices[0]);
            // With 5 moved onto 4, triangle (5, 7, 8) becomes (4, 7, 8) and (5, 4, 6) collapses.
            Assert.Contains(TrianglePositions(sync), f => f.SetEquals([P[4], P[7], P[8]]));
            // The worker fix walks on to 4 and marks every neighbour it passes: 5 skips 4 and walks on to 8.
            Assert.Equal(P[4], s.Mesh.Vertices[0]);
            // With 5 moved onto 8, it is (5, 4, 6) that survives, as (8, 4, 6), while (5, 7, 8)
            // collapses.
            Assert.Contains(TrianglePositions(s.Mesh), f => f.SetEquals([P[8], P[4], P[6]]));
        }
    }

    /// <summary>
    /// RunKernel must equal its steps called singly in this order, after the position weld. The
    /// order matters: the snap works on the neighbour lists, and the fan fix on the rebuilt arrays.
    /// Moving a step in one place only breaks this test.
    /// </summary>
    [Fact]
    public void KernelSteps_OneByOne_EqualTheWorkerStep()
    {
        var mesh = TopologyFixtures.WithChannels(HoledIcosphere(out _));
        RemeshFinishWork Read() => RemeshFinishWork.Read(mesh, 0f, 0.5f, true, true);
        var whole = Read();
        whole.PositionWeld();
        whole.RunKernel(snap: true, walkOn: true);
        var steps = Read();
        steps.PositionWeld();
        steps.NeighbourLists();
        steps.Snap();
        steps.CloseCracks();
        steps.Rebuild();
        steps.FanFix(walkOn: true);
        Assert.Equal(whole.vertices, steps.vertices);
        Assert.Equal(whole.triangles, steps.triangles);
        Assert.Equal(whole.colors, steps.colors);
        Assert.Equal(whole.vectorArray5, steps.vectorArray5);
        Assert.Equal(whole.MeasuredAverage, steps.MeasuredAverage);
        // Without this, two averages of 0 would count as equal and the snap would have been
        // skipped in both runs.
        Assert.True(whole.MeasuredAverage > 0);
    }

    /// <summary>
    /// Static fields of a generic class exist once per type argument, so
    /// ObjectHolder&lt;statusholder&gt; and ObjectHolder&lt;uvholder&gt; do not share them. Equal
    /// weights must give equal meshes, and a run of one class must not touch the other's values.
    /// </summary>
    [Fact]
    public void BothClasses_GiveOneResultWithEqualStatics_AndKeepToTheirOwn()
    {
        var a = CrowdedSphere();
        var b = CrowdedSphere();
        using var s = new HolderScope<statusholder>(a);
        var uv = s.Model.AddComponent<uvholder>();
        statusholder.retopoWeight = uvholder.retopoWeight = 0.5f;
        s.H.RemeshPolyFinish2(a);
        Assert.Equal(0, uvholder.matint);
        Assert.Equal(0f, uv.avgPointDist);
        // Changed between the runs: if the uvholder finish read statusholder's weight, its mesh
        // would differ, and if it wrote to statusholder's matint, the 9 would be lost.
        statusholder.retopoWeight = 0.75f;
        statusholder.matint = 9;
        uv.RemeshPolyFinish2(b);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Triangles, b.Triangles);
        Assert.Equal(s.H.avgPointDist, uv.avgPointDist);
        Assert.Equal((0.75f, 9), (statusholder.retopoWeight, statusholder.matint));
    }

    // ---- The routines ----

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(20000, true)]
    [InlineData(20001, false)]
    public void ReFinish_RunsInsideItsWindowOnly(int vertices, bool runs)
    {
        var mesh = vertices switch { 999 => Holders.Grid(27, 37), 1000 => Holders.Grid(25, 40), 20000 => Holders.Grid(100, 200), _ => Holders.Grid(3, 6667) };
        Assert.Equal(vertices, mesh.VertexCount);
        using var s = new HolderScope<statusholder>(mesh);
        mesh = s.Mesh;
        var held = WorkQueue.Run(() => { });
        held.Wait();
        // One finished item in three slots lets the assertions tell a slot that was emptied from
        // one that was left alone.
        s.H.SculptWork = s.H.PostSculptWork = s.H.QuerySculptWork = held;
        int topology = mesh.TopologyVersion;
        var c = s.Topo.Sculpt.StartCoroutine(s.H.ReFinish(s.Mesh));
        s.Pump(() => c.IsDone);
        Assert.Equal(runs, s.H.SculptWork != null);              // outside it only SculptWork is emptied; inside no slot is
        Assert.Same(held, s.H.PostSculptWork);
        Assert.Same(held, s.H.QuerySculptWork);
        Assert.Equal(runs, topology != mesh.TopologyVersion);
        Assert.Equal(runs ? vertices : 0, mesh.Colors.Length);   // rewritten: the missing colours come back white
        Assert.Equal(runs, s.H.PreSculptWork != null);
        Assert.Equal(vertices, mesh.VertexCount);                 // no snap: the grid keeps every vertex
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void ReMesh_FinishesTheActiveObjectsMesh_WithEveryListAndItsIndex(string cls) =>
        Holders.For(cls, ReMeshFinishes<statusholder>, ReMeshFinishes<uvholder>);

    /// <summary>
    /// Follows one full ReMesh run, from the call that returns at once to the written mesh and the
    /// emptied slots.
    /// </summary>
    static void ReMeshFinishes<T>() where T : ObjectHolder<T>, new()
    {
        // Two lists over a seamed sphere without colours or UVs: the weld closes the seam, the snap at weight 1
        // collapses every edge shorter than the average.
        var sphere = TopologyFixtures.SeamedIcosphere(2);
        var t = sphere.Triangles;
        // Dividing by 6 and multiplying by 3 keeps the cut on a triangle boundary: 9 indices would
        // be split into 3 and 6.
        int half = t.Length / 6 * 3;
        var mesh = TopologyFixtures.Make(sphere.Vertices, t[..half], t[half..]);
        int before = mesh.VertexCount;
        using var s = new HolderScope<T>(mesh);
        mesh = s.Mesh;
        ObjectHolder<T>.retopoWeight = 1f;
        var done = WorkQueue.Run(() => { });
        done.Wait();
        // Finished items do not block the start, and the run must clear them from all four slots
        // by its end.
        s.H.PostSculptWork = s.H.SculptWork = s.H.SwitchSculptWork = s.H.QuerySculptWork = done;

        s.H.ReMesh();
        Assert.Equal(before, mesh.VertexCount);                   // returns at once
        // The first work item is remembered because a second one replaces it in the same slot when
        // the run goes on.
        var first = s.H.PreSculptWork;
        Assert.NotNull(first);
        s.Pump(() => !VariantWorker.IsBusy(mesh));

        int n = mesh.VertexCount;
        Assert.InRange(n, 12, before - 20);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(2, ObjectHolder<T>.matint);
        Assert.Equal(n, mesh.Colors.Length);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.White, c));
        Assert.Equal(n, Holders.Uv(mesh, 1).Length);
        Assert.All(Holders.Uv(mesh, 1), u => Assert.Equal(Vector2.One, u));
        Assert.Equal(n, mesh.Normals.Length);
        Assert.Equal(n, mesh.Tangents.Length);
        Assert.True(mesh.Bounds.Size.X > 0.5f);
        Assert.True(s.H.avgPointDist > 0);
        Assert.NotNull(s.H.mergedtris);
        Assert.Equal(ObjectHolder<T>.tris.Length, s.H.mergedtris!.Length);
        Assert.Null(s.H.PostSculptWork);
        Assert.Null(s.H.SculptWork);
        Assert.Null(s.H.SwitchSculptWork);
        Assert.Null(s.H.QuerySculptWork);
        Assert.NotSame(first, s.H.PreSculptWork);                 // the second step stays, done
        Assert.True(s.H.PreSculptWork!.IsDone);
        Assert.Empty(MeshValidator.Validate(mesh));
    }

    public static TheoryData<string> Refusals => ["another object active", "running refinement", "its own run", "finished refinement"];

    /// <summary>
    /// ReMesh returns nothing, so a start is recognised by a new item in PreSculptWork. In the row
    /// "its own run" a first call is already under way, and the second must leave that item in
    /// place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ReMesh_RefusesOnlyAnUnfinishedItemOrAnotherActiveObject(string row)
    {
        using var s = new HolderScope<statusholder>(Holders.Grid(4, 4));
        var mesh = s.Mesh;
        // Held before anything starts, so neither the refinement item nor the object's own run can
        // end before the second call is made.
        VariantFaults.Hold();
        var running = WorkQueue.Run(() => VariantFaults.OnWorker(true, false));
        if (row == "another object active") PaintVerts.plane = new SceneObject("other");
        if (row == "running refinement") s.H.PostSculptWork = running;
        if (row == "finished refinement") { VariantFaults.Release(); running.Wait(); s.H.PostSculptWork = running; }
        if (row == "its own run")
        {
            s.H.ReMesh();
            Assert.True(VariantWorker.IsBusy(mesh));
        }
        var before = s.H.PreSculptWork;
        s.H.ReMesh();
        bool started = !ReferenceEquals(before, s.H.PreSculptWork);
        Assert.Equal(row == "finished refinement", started);
        // Released before the pump, because a run that was started could not finish while it is
        // held.
        VariantFaults.Release();
        s.Pump(() => !VariantWorker.IsBusy(mesh));
        // An unfinished item survives the refused call, while the finished one has been cleared by
        // the run it allowed.
        Assert.Equal(row == "running refinement", s.H.PostSculptWork != null);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Finish_WithoutTrianglesOrAverage_WeldsAndSkipsTheSnap(string cls) =>
        Holders.For(cls, NoTriangles<statusholder>, NoTriangles<uvholder>);

    /// <summary>
    /// Four vertices at two positions weld to two although there are no triangles. The average is
    /// then 0, which gives the snap no threshold, so it is left out with a log line, and the rest
    /// of the finish still completes.
    /// </summary>
    static void NoTriangles<T>() where T : ObjectHolder<T>, new()
    {
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 0), new(1, 0, 0)];
        using var s = new HolderScope<T>(TopologyFixtures.Make(p, new int[0]));
        ObjectHolder<T>.retopoWeight = 1f;
        var sync = TopologyFixtures.Make(p, new int[0]);
        s.H.RemeshPolyFinish2(sync);
        Assert.Equal([new(0, 0, 0), new(1, 0, 0)], sync.Vertices);
        Assert.True(Log.Contains("finosh2"));
        Assert.True(Log.Contains("the snap is skipped"));
        // Emptied so that the next check cannot be satisfied by the message from the synchronous
        // run.
        Log.Clear();
        var c = s.Topo.Sculpt.StartCoroutine(s.H.RemeshPolyFinish(s.Mesh));
        s.Pump(() => c.IsDone);
        Assert.Equal([new(0, 0, 0), new(1, 0, 0)], s.Mesh.Vertices);
        Assert.True(Log.Contains("the snap is skipped"));
        Assert.Equal(0f, s.H.avgPointDist);
    }

    public static TheoryData<string> Drops => ["fails in the weld", "fails in the kernel", "edited", "destroyed", "deactivated", "not the own mesh"];

    /// <summary>
    /// Whatever stops the worker finish, the mesh must keep its 25 vertices and its missing
    /// colours, which a written result would have turned white. The rows differ in how the slots
    /// are left and in what is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void WorkerFinish_WritesNothing_WhenItsResultIsNotSound(string row)
    {
        using var s = new HolderScope<statusholder>(Holders.Grid(5, 5, 0.2f));
        statusholder.retopoWeight = 1f;
        var mesh = s.Mesh;
        var done = WorkQueue.Run(() => { });
        done.Wait();
        s.H.PostSculptWork = s.H.SculptWork = done;
        if (row == "fails in the weld") VariantFaults.ThrowNextAction = true;
        VariantFaults.Hold();
        var c = s.H.StartCoroutine(s.H.RemeshPolyFinish(row == "not the own mesh" ? Holders.Grid(5, 5, 0.2f) : mesh));
        // The weld item is already handed over and held at this point, so a fault set now strikes
        // the later kernel step. Set before the start, it strikes the weld.
        if (row == "fails in the kernel") VariantFaults.ThrowNextAction = true;
        if (row == "edited")
        {
            var v = mesh.Vertices;
            v[3] += new Vector3(0, 0, 1);
            mesh.SetVertices(v);
        }
        // Read after the optional edit, so in the row "edited" it holds the moved vertex and in
        // the others the untouched grid.
        var edited = mesh.Vertices;
        VariantFaults.Release();
        if (row == "deactivated") { s.Topo.Engine.Frames(1); s.Model.SetActive(false); }
        if (row == "destroyed") { s.Topo.Engine.Frames(1); SceneObject.DestroyImmediate(s.H); }
        // The mesh that is not the object's own is refused before any work starts, so
        // PreSculptWork never fills and that row must not wait for it.
        s.Pump(() => s.H.PreSculptWork is { IsDone: true } && !VariantWorker.IsBusy(mesh) || row == "not the own mesh");
        // Further frames give a late write the chance to show before the mesh is compared.
        s.Topo.Engine.Frames(3);
        Assert.Equal(edited, mesh.Vertices);
        Assert.Equal(25, mesh.VertexCount);
        Assert.Empty(mesh.Colors);
        switch (row)
        {
            case "fails in the weld":
            case "fails in the kernel":
                Assert.True(Log.Contains("RemeshPolyFinish dropped: the work failed"));
                Assert.Null(s.H.PostSculptWork);
                Assert.Null(s.H.SculptWork);
                break;
            case "edited":
                Assert.True(Log.Contains("RemeshPolyFinish dropped: the mesh changed while it ran"));
                Assert.Null(s.H.PostSculptWork);
                break;
            case "deactivated":
            case "destroyed":
                // The routine stops with its object and never reaches the step that empties the
                // slots, so the finished item is still there.
                Assert.Same(done, s.H.PostSculptWork);
                break;
            case "not the own mesh":
                Assert.True(Log.Contains("RemeshPolyFinish refused: the mesh is not the object's own"));
                Assert.Null(s.H.PreSculptWork);
                break;
        }
    }
}
