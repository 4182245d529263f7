/*
 * Runs the older whole-mesh remesh passes by their registry names and pins down where they agree
 * and where they differ. Scope opens a TopoScope on a fixture mesh and sets the average point
 * distance and the static weights; Run invokes the registry row and, for a frame-driven row, steps
 * the engine until the coroutine ends. After joins the two: fixture, scope, optional setup, run,
 * validation, snapshot. The passes read static switches on SculptEngine, so a test has to set
 * these after its scope is open and before the run.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The older whole-mesh remesh passes through their registry rows.</summary>
[Collection("Statics")]
public class RemeshPassTests
{
    /// <summary>
    /// These strings are the lookup keys passed to VariantRegistry.Find, so they must match the
    /// registry rows letter for letter, including the parameter list in Worker. They are const
    /// because the InlineData attributes need compile-time values.
    /// </summary>
    const string Purev2 = "RemeshPolyWithoutHolesPurev2", Sept = "RemeshPolyWithoutHolesvSept", Sept22 = "RemeshPolyWithoutHolesvSept22",
        Engine = "EngineThreaRemeshPolyWithoutHoles", Job2 = "RemeshPolyWithoutHoles2", Old = "RemeshPolyWithoutHoles_old",
        Worker = "RemeshPolyWithoutHoles(mesh, retopWt)";

    static readonly string[] Members = [Purev2, Sept, Sept22, Engine, Job2, Old, Worker];

    /// <summary>
    /// Only a null avg falls back to the measured average of the mesh. An explicit 0f is kept, and
    /// several tests rely on that to take edge length out of the split decision.
    /// </summary>
    static TopoScope Scope(Mesh mesh, bool skinned = false, float? avg = null)
    {
        var s = new TopoScope(mesh, skinned);
        s.Engine.Frames(1);
        s.State.avgPointDist = avg ?? Average(mesh);
        SculptEngine.retopoWeight = SculptEngine.retopoWeight_control = 0.5f;
        return s;
    }

    /// <summary>
    /// Invoke alone completes a row of another kind; a Frames row only hands back an enumerator,
    /// which must be driven as a coroutine before the mesh can be inspected.
    /// </summary>
    static void Run(TopoScope s, string name)
    {
        var row = VariantRegistry.Find(name);
        var result = row.Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt, Status = s.State });
        if (row.Kind != VariantKind.Frames) return;
        var c = s.Sculpt.StartCoroutine((IEnumerator)result!);
        // The sleep gives a worker thread real time between the simulated frames. The bound of
        // 1000 turns a pass that never ends into a failed assertion instead of a hang.
        for (int i = 0; i < 1000 && !c.IsDone; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(c.IsDone);
    }

    /// <summary>
    /// Setup runs after Scope, so its values win over the statics Scope has just written, and
    /// before Run, so the pass sees them. The snapshot is taken while the scope is still open, and
    /// every mesh that comes through here must also pass the validator.
    /// </summary>
    static Snapshot After(string name, Func<Mesh> fixture, bool skinned = false, float? avg = null, Action? setup = null)
    {
        using var s = Scope(fixture(), skinned, avg);
        setup?.Invoke();
        Run(s, name);
        Assert.Empty(MeshValidator.Validate(s.Mesh));
        return Snapshot.Of(s.Mesh);
    }

    [Fact]
    public void Sept_EqualsTheLiveBisection_BitForBit()
    {
        Snapshot live;
        // The block closes the first scope before After opens another, so the two runs do not
        // overlap on the shared statics.
        using (var s = Scope(Ico(hole: true)))
        {
            SculptEngine.RemeshPolyWithoutHoles_v1(s.Mesh, SculptEngine.retopoWeight);
            live = Snapshot.Of(s.Mesh);
        }
        var sept = After(Sept, () => Ico(hole: true));
        sept.AssertEqual(live, weights: false);
        // Guards the comparison above: two passes that both left the mesh alone would also be
        // equal, so the result must have gained vertices.
        Assert.True(sept.V.Length > Ico(hole: true).VertexCount);
    }

    // Pairs that differ only in their write-backs, or only where the fixture does not reach.
    [Theory]
    [InlineData(Purev2, Sept22, false, false)]
    [InlineData(Sept22, Engine, false, false)]
    [InlineData(Purev2, Worker, false, true)]
    [InlineData(Old, Worker, false, true)]
    [InlineData(Purev2, Job2, true, false)]
    public void Members_WriteTheSameMesh(string a, string b, bool mainPath, bool weights)
    {
        // Only the Purev2 and Job2 pair sets mainPath, which turns the jobs system off so that
        // Job2 takes its main path. The other pairs run with it on.
        Action setup = () => SculptEngine.useJobsSystem = !mainPath;
        var x = After(a, () => Ico(hole: true), setup: setup);
        var y = After(b, () => Ico(hole: true), setup: setup);
        y.AssertEqual(x, weights);
    }

    [Fact]
    public void Sept_AndSept22_AreEqualWithoutANeighbourBetweenTheTwoThresholds()
    {
        // A smooth ball: no neighbour pair lies closer than avg × w, so the two snap thresholds snap nothing.
        Func<Mesh> ball = () => Ico(pull: 1f);
        After(Sept, ball).AssertEqual(After(Sept22, ball), weights: false);
        // The pulled vertices of the default fixture lie between them: Sept22 snaps them away, Sept does not.
        Assert.True(After(Sept22, () => Ico()).V.Length < After(Sept, () => Ico()).V.Length);
    }

    /// <summary>
    /// MemberData reads this by name and needs it public and static. A name added to Members is
    /// therefore run through the closed ball test as well.
    /// </summary>
    public static TheoryData<string> MemberNames() => [.. Members];

    // A closed welded ball through one pass of each member: still a closed manifold sphere.
    [Theory]
    [MemberData(nameof(MemberNames))]
    public void AClosedBall_StaysAClosedSphere(string name)
    {
        var m = After(name, () => Ico(pull: 1f));
        var tris = m.Lists.SelectMany(l => l).ToArray();
        // Counts the triangles on each undirected edge. The key puts the smaller index first, so
        // 3→5 in one triangle and 5→3 in its neighbour land on the same entry.
        var uses = new Dictionary<(int, int), int>();
        for (int i = 0; i < tris.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                int u = tris[i + e], w = tris[i + (e + 1) % 3];
                var k = (Math.Min(u, w), Math.Max(u, w));
                uses[k] = uses.GetValueOrDefault(k) + 1;
            }
        // Exactly two triangles per edge means closed and manifold: one would be an open rim,
        // three or more a fin.
        Assert.All(uses.Values, n => Assert.Equal(2, n));
        // Counts only vertices that a triangle refers to, since a leftover unused vertex would
        // upset the sum below. That sum is Euler's V − E + F, which is 2 for a sphere; a
        // tetrahedron gives 4 − 6 + 4 = 2.
        int used = tris.Distinct().Count();
        Assert.Equal(2, used - uses.Count + tris.Length / 3);
    }

    // The member table on a skinned two-list ball with bind poses.
    [Theory]
    [InlineData(Purev2, true, true, false, false, false)]
    [InlineData(Sept, false, true, true, false, false)]
    [InlineData(Sept22, false, true, true, false, false)]
    [InlineData(Engine, true, true, false, true, false)]
    [InlineData(Old, true, true, false, true, false)]
    [InlineData(Worker, true, true, false, true, true)]
    public void MemberTable_WhatEachWriteBackWrites(string name, bool bind, bool weights, bool dynamic, bool label, bool logs)
    {
        using var s = Scope(Ico(twoLists: true, skin: true), skinned: true);
        // The dash is a marker: if it is still there after the run, the pass did not write the
        // vertex count to the label.
        var label0 = new Label { Text = "-" };
        s.Sculpt.modelinfo = label0;
        Run(s, name);
        Assert.Empty(MeshValidator.Validate(s.Mesh));
        Assert.Equal(2, s.Mesh.SubMeshCount);
        Assert.Equal(2, SculptEngine.matint);
        Assert.True(s.Mesh.GetTriangles(1).Length > 0);
        Assert.Equal(bind ? 2 : 0, s.Mesh.Bindposes.Length);
        Assert.Equal(weights ? s.Mesh.VertexCount : 0, s.Mesh.GetBonesPerVertex().Length);
        Assert.Equal(dynamic, s.Mesh.IsDynamic);
        Assert.Equal(label ? s.Mesh.VertexCount.ToString(EngineCulture.Culture) : "-", label0.Text);
        // The Engine row is expected to log this line although its logs column is false, so the
        // column alone does not tell which members log.
        Assert.Equal(logs || name == Engine, Log.Contains("Fully Remeshed"));
        // The brush flags are indexed by vertex, so each member in the table has to leave an array
        // as long as the new vertex list.
        Assert.Equal(s.Mesh.VertexCount, SculptEngine.IsBrushedArray.Length);
    }

    [Fact]
    public void UnskinnedMesh_Purev2WritesOneDefaultWeightPerVertex_SeptNone()
    {
        using (var s = Scope(Ico()))
        {
            Run(s, Purev2);
            Assert.All(s.Mesh.GetBonesPerVertex(), c => Assert.Equal(1, c));
            Assert.All(s.Mesh.GetAllBoneWeights(), w => Assert.Equal(TopoMesh.DefaultWeight, w));
        }
        Assert.Empty(After(Sept, () => Ico()).Counts);
    }

    /// <summary>
    /// Sets the mask channel so that only the first corner varies; the other two stay at 1. A
    /// blocked split can then be traced to that single corner.
    /// </summary>
    static Mesh Triangle(Vector3 a, Vector3 b, Vector3 c, float maskX = 1f)
    {
        var m = TopologyFixtures.Make([a, b, c], [0, 1, 2]);
        m.SetUVs(SculptEngine.MaskChannel, new Vector2[] { new(maskX, 0), Vector2.One, Vector2.One });
        return m;
    }

    // One triangle, repair stages off: the corner order decides the sliver test, a tie never splits, and a corner
    // exactly at the mask weight does not block.
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0.1f, 0.05f, 40f, 1f, true)]   // bisector about 0.215; Ts = 100
    [InlineData(10f, 0f, 0f, 0f, 0.1f, 0.05f, 40f, 1f, false)]  // bisector about 9.95
    [InlineData(0f, 0f, 2f, 0f, 1f, 1.7320508f, 0f, 1f, false)]   // equilateral-ish tie of two longest edges
    [InlineData(0f, 0f, 10f, 0f, 0.1f, 0.05f, 40f, 0.8f, true)] // uv4.x exactly the mask weight
    [InlineData(0f, 0f, 10f, 0f, 0.1f, 0.05f, 40f, 0.79f, false)]
    public void OneTriangle_SplitsAsTheSelectionRulesSay(float ax, float ay, float bx, float by, float cx, float cy, float avg, float maskX, bool split)
    {
        // With avg 40 the split length is 100, far above the longest edge of 10, so only the
        // sliver test can cause a split. The repair stages are off because they could alter the
        // open rim of a lone triangle and hide the result.
        var m = After(Sept, () => Triangle(new(ax, ay, 0), new(bx, by, 0), new(cx, cy, 0), maskX), avg: avg, setup: () =>
        {
            SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
            SculptEngine.maskWeight = 0.8f;
        });
        // One split adds one midpoint and turns one triangle into two: 3 + 1 = 4 vertices and 3 +
        // 3 = 6 indices.
        Assert.Equal(split ? 4 : 3, m.V.Length);
        Assert.Equal(split ? 6 : 3, m.Lists[0].Length);
    }

    [Fact]
    public void TieOfTwoLongestEdges_ExactlyEqual_GivesNoVertex()
    {
        // An isosceles triangle with two exactly equal long sides and a short base: no strictly longest edge.
        var m = After(Purev2, () => Triangle(new(0, 0, 0), new(1, 0, 0), new(0.5f, 10f, 0)), avg: 0f,
            setup: () => SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false);
        Assert.Equal(3, m.V.Length);
    }

    [Fact]
    public void AverageZero_SplitsEveryStrictlyLongestEdgeOnce_AndSnapsNothing()
    {
        var src = Ico();
        var v = src.Vertices;
        var t = src.GetTriangles(0);
        // Neighbouring triangles may choose the same edge, and the set keeps that midpoint once,
        // just as the pass should create it once.
        var mids = new HashSet<Vector3>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
            // All comparisons are strict, so a triangle whose longest length occurs twice matches
            // no branch and predicts no midpoint.
            if (ab > bc && ab > ca) mids.Add(TopoMesh.Mid(a, b));
            else if (bc > ab && bc > ca) mids.Add(TopoMesh.Mid(b, c));
            else if (ca > ab && ca > bc) mids.Add(TopoMesh.Mid(c, a));
        }
        var m = After(Sept22, () => Ico(), avg: 0f, setup: () => SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false);
        // The result must hold the old vertices first, unmoved and in order, then the midpoints.
        // The set comparison ignores the order of the midpoints, and the count rules out
        // duplicates among them.
        Assert.Equal(v.Length + mids.Count, m.V.Length);
        Assert.Equal(v, m.V[..v.Length]);   // nothing snapped
        Assert.True(mids.SetEquals(m.V[v.Length..]));
    }

    [Fact]
    public void AMidpointSharedAcrossTwoSubmeshes_IsOneVertexWithTheFirstTrianglesUVs_AndEachListKeepsItsSubmesh()
    {
        // Two slivers sharing their long edge across a UV seam (two copies of each end), one in each submesh.
        Vector3 p = new(0, 0, 0), q = new(10, 0, 0);
        // The second triangle lists the shared ends as q, p, the reverse of the first, so matching
        // the edge by vertex index or by direction would miss it. Both lists must end up using the
        // midpoint at x = 5.
        var m = TopologyFixtures.Make([p, q, new(0.1f, 0.05f, 0), q, p, new(0.1f, -0.05f, 0)], [0, 1, 2], [3, 4, 5]);
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0, 1), new(0.5f, 0.5f), new(0.25f, 0.25f), new(0, 0.5f) });
        var r = After(Purev2, () => m, avg: 0f, setup: () => SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false);
        Assert.Equal(2, r.Lists.Length);
        Assert.Equal(6, r.Lists[0].Length);
        Assert.Equal(6, r.Lists[1].Length);
        int mid = Array.IndexOf(r.V, new Vector3(5, 0, 0));
        Assert.Equal(mid, Array.LastIndexOf(r.V, new Vector3(5, 0, 0)));
        // The first triangle gives the mean of (0, 0) and (1, 0), which is (0.5, 0). The copies in
        // the second would have given (0.375, 0.375), so this value shows whose UVs were used.
        Assert.Equal(new Vector2(0.5f, 0), r.UV[0][mid]);
        Assert.Contains(mid, r.Lists[1]);
    }

    [Theory]
    [InlineData(Purev2)]
    [InlineData(Sept)]
    [InlineData(Old)]
    [InlineData(Worker)]
    public void SkinnedSplit_GivesTheMidpointTheBlendOfItsEnds(string name)
    {
        // Ts = 7.5 splits the base (10), Tw = 1.5 at most snaps nothing.
        using var s = Scope(Triangle(new(0, 0, 0), new(10, 0, 0), new(5, 3, 0)), skinned: true, avg: 3f);
        // The counts 2, 1, 1 cut the flat weight list by vertex: the first two entries belong to
        // vertex 0, the third to vertex 1 and the fourth to vertex 2.
        s.Mesh.SetBoneWeights([2, 1, 1], [new(3, 0.7f), new(7, 0.3f), new(3, 1f), new(5, 1f)]);
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        Run(s, name);
        var counts = s.Mesh.GetBonesPerVertex();
        var w = s.Mesh.GetAllBoneWeights();
        Assert.Equal(4, counts.Length);
        // The expected value comes from the engine's own blend, so this checks which two ends are
        // blended, and in which order, rather than the arithmetic of the blend.
        var blend = SculptEngine.BoneWeight1Lerp([new(3, 0.7f), new(7, 0.3f)], [new(3, 1f)]);
        // Weights are stored in vertex order and the midpoint is the last vertex, so its entries
        // are the final counts[3] of the list.
        Assert.Equal(blend, w[^counts[3]..]);
        Assert.Equal([new(3, 0.7f), new(7, 0.3f)], w[..2]);
    }

    [Fact]
    public void ChildrenAreNotSplitAgain_ButASecondPassRefinesFurther()
    {
        // The first pass may add one vertex only, even though the new halves are still long and
        // thin. The second run works on the mesh the first wrote back, so it meets those halves as
        // ordinary triangles.
        using var s = Scope(Triangle(new(0, 0, 0), new(10, 0, 0), new(0.1f, 0.05f, 0)), avg: 40f);
        SculptEngine.AutoCloseHole = SculptEngine.AutoFixBlackPoly = false;
        Run(s, Sept);
        Assert.Equal(4, s.Mesh.VertexCount);
        Run(s, Sept);
        Assert.True(s.Mesh.VertexCount > 4);
    }

    // A pass-through fixture (one right triangle that neither splits nor snaps, plus unused vertices) ending with exactly
    // `count` vertices: the index width follows the final count in every member; a refused 32-bit switch leaves it as it was.
    [Theory]
    [InlineData(Purev2)] [InlineData(Sept)] [InlineData(Sept22)] [InlineData(Engine)] [InlineData(Job2)] [InlineData(Old)] [InlineData(Worker)]
    public void IndexWidth_FollowsTheFinalCount_AndARefusalLeavesTheMesh(string name)
    {
        // The triangle's sides are 1, 1 and about 1.41. With avg 1.8 and weight 0.5 the snap
        // distance is 0.9 and the split length 4.5, so neither applies. The mesh starts with
        // 16-bit indices, so a wide result must come from the pass.
        static Mesh Points(int count)
        {
            var v = new Vector3[count];
            v[0] = new(0, 0, 0); v[1] = new(1, 0, 0); v[2] = new(0, 1, 0);
            for (int i = 3; i < count; i++) v[i] = new(i, 5, 0);
            var m = TopologyFixtures.Make(v, [0, 1, 2]);
            m.IndexFormat = IndexFormat.UInt16;
            return m;
        }
        // The two counts sit on either side of the switch: 65000 vertices keep 16-bit indices and
        // 65001 need 32-bit, although a 16-bit index could still address them.
        foreach (var (count, wide) in new[] { (65000, false), (65001, true) })
        {
            using var s = Scope(Points(count), avg: 1.8f);
            Run(s, name);
            Assert.Equal(count, s.Mesh.VertexCount);
            Assert.Equal(wide ? IndexFormat.UInt32 : IndexFormat.UInt16, s.Mesh.IndexFormat);
            Assert.Empty(MeshValidator.Validate(s.Mesh));
        }
        using (var s = Scope(Points(65001), avg: 1.8f))
        {
            var before = Snapshot.Of(s.Mesh);
            VariantFaults.RefuseWideIndex = true;
            // A member may report the refusal by throwing or may end quietly; both are accepted as
            // long as the mesh and its index format are unchanged. Another type of exception still
            // fails the test.
            try { Run(s, name); } catch (InvalidOperationException) { }
            Snapshot.Of(s.Mesh).AssertEqual(before);
            Assert.Equal(IndexFormat.UInt16, s.Mesh.IndexFormat);
        }
    }
}
