/*
 * Exercises the clean-up after a remesh: snapping vertices closer than a threshold T, blending
 * open rims shut, and moving crowded vertices onto a sparse neighbour. Some tests hand arrays
 * straight to a kernel or pass; others build a Mesh, set static options and invoke an engine
 * method or a variant found by name. Moved vertices that come to coincide are welded, so many
 * checks read the vertex count to see what moved. Passing NaN as T switches the snap off, which
 * lets one later stage be observed alone.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.FinishVariantFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The stages the finish variants share: snap-weld, crack blends, valence fix and their options, and the
/// bone-weight blends of the snap.</summary>
[Collection("Statics")]
public class FinishStageTests
{
    /// <summary>
    /// Holds v itself rather than a copy, so a caller that still needs its input passes a clone, as
    /// the crack test does.
    /// </summary>
    static FinishKernel Kernel(Vector3[] v, params int[][] lists)
    {
        int n = v.Length;
        return new FinishKernel
        {
            V = v, C = Enumerable.Repeat(new Color(1, 1, 1, 1), n).ToArray(),
            UV = [Enumerable.Range(0, n).Select(i => new Vector2(i * 0.1f, 0.3f)).ToArray(), new Vector2[n], new Vector2[n], Enumerable.Repeat(Vector2.One, n).ToArray()],
            Lists = lists,
        };
    }

    /// <summary>
    /// With all four flags false, neither the rim blend nor the valence fix runs, and every change
    /// comes from the snap.
    /// </summary>
    static FinishOptions Snap(float T) => SculptEngine.FamilyOptions(T, false, false, false, false);

    /// <summary>
    /// Parks a vertex away from the geometry under test. Consecutive indices lie exactly 1 apart,
    /// which the strict comparison does not snap even at T = 1.
    /// </summary>
    static Vector3 Far(int i) => new(100 + i, 50, 0);

    [Fact]
    public void Snap_MovesANeighbourBelowT_NotOneExactlyAtT()
    {
        const float T = 0.01f;
        // The next float below T is the closest case that must still snap, so the pair pins the
        // comparison as strict.
        foreach (var (d, moves) in new[] { (T, false), (MathF.BitDecrement(T), true) })
        {
            // Vertex 0 is exempt from moving, so it is parked far away and the pair under test is
            // 1 and 2.
            var k = Kernel([Far(0), Vector3.Zero, new(d, 0, 0), new(0, 1, 0)], [1, 2, 3]);
            k.Run(Snap(T));
            Assert.Equal(moves ? 3 : 4, k.V.Length);
        }
    }

    [Fact]
    public void Snap_NeverMovesVertexZero_AndAMovedVertexPullsItsOwnNeighbours()
    {
        const float T = 1f;
        // 3 is pulled onto 1 (within 0.9 of vertex 0, which it never listed at the start); at its own turn it would pull
        // vertex 0, which stays.
        var v = new[] { Vector3.Zero, new(0.9f, 0, 0), Far(2), new(0.9f, 0.95f, 0), Far(4) };
        var k = Kernel(v, [0, 3, 2, 3, 1, 4]);
        k.Run(Snap(T));
        Assert.Equal(Vector3.Zero, k.V[0]);
        // Only 3 merges, into 1, so five vertices become four.
        Assert.Equal(4, k.V.Length);
        // Cascade: 5 moves 9 onto itself; 9 then pulls 12, which lies within T of 9's new place only.
        var c = Enumerable.Range(0, 22).Select(Far).ToArray();
        // 9 starts 1.4 from 12 and is 0.5 from it once it sits at the origin. 5 and 12 share no
        // triangle, so 5 cannot pull 12 directly. Two merges turn 22 vertices into 20.
        c[5] = Vector3.Zero; c[9] = new(0.9f, 0, 0); c[12] = new(-0.5f, 0, 0);
        var k2 = Kernel(c, [5, 9, 20, 9, 12, 21]);
        k2.Run(Snap(T));
        Assert.Equal(20, k2.V.Length);
        Assert.Contains(Vector3.Zero, k2.V);
        Assert.DoesNotContain(new Vector3(-0.5f, 0, 0), k2.V);
    }

    // An octahedron without one face: a hole of three rim vertices, none of them vertex 0.
    static (Vector3[] v, int[] t) OpenOctahedron()
    {
        // The face left out is the one over 1, 2 and 5.
        Vector3[] v = [new(0, 1, 0), new(1.1f, 0, 0.1f), new(0.1f, 0, 1.3f), new(-0.9f, 0.2f, 0), new(0, 0.1f, -1.2f), new(0.05f, -1, 0)];
        int[] t = [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 1, 4, 5, 2, 3, 5, 3, 4, 5, 4, 1];
        return (v, t);
    }

    [Fact]
    public void CrackBlend_EachEdgeIsFoundFromBothEnds_AndEveryBlendLandsAt0999OfTheMean()
    {
        var (v, t) = OpenOctahedron();
        var mean = (v[1] + v[2] + v[5]) / 3f;
        var k = Kernel((Vector3[])v.Clone(), t);
        k.Run(SculptEngine.FamilyOptions(float.NaN, true, false, false, false));
        // Three rim edges, each blended twice (once per end), each blend 0.999 of the mean.
        var expected = mean * MathF.Pow(0.999f, 6);
        // After the first blend the three points coincide, so each later mean is the point itself
        // and only the factor acts: six blends give 0.999 to the sixth power.
        Assert.Contains(k.V, p => Vector3.Distance(p, expected) < 1e-6f);
        // Three factors would mean that each edge was found from one end only.
        Assert.DoesNotContain(k.V, p => Vector3.Distance(p, mean * MathF.Pow(0.999f, 3)) < 1e-5f);
        // 1, 2 and 5 weld into one vertex: 6 - 2 = 4.
        Assert.Equal(4, k.V.Length);
    }

    [Fact]
    public void BlendForms_DifferOnlyInTheLastBits()
    {
        // Each run reads its arrays from a newly built mesh, so neither can pick up changes made
        // by the other.
        Vector3[] Run(bool sum)
        {
            var m = Ico(hole: true);
            var t = TopoMesh.Read(m, true, 0b1111, null);
            var k = new FinishKernel { V = t.V, C = t.C, UV = t.UV, Lists = t.Lists };
            k.Run(new FinishOptions(false, float.NaN, true, false, AdjOrder.Triangle, SumBlend: sum));
            return k.V;
        }
        var a = Run(true);
        var b = Run(false);
        Assert.Equal(a.Length, b.Length);
        // Exact inequality shows that SumBlend really changes the arithmetic; the loop below then
        // bounds the difference.
        Assert.NotEqual(a, b);
        for (int i = 0; i < a.Length; i++) Assert.True(Vector3.Distance(a[i], b[i]) < 1e-6f);
    }

    [Fact]
    public void ARepeatedCorner_EndsTheLiveKernelEarly_NotTheRepairKernel()
    {
        var m = Ico(pull: 0.1f);
        // The appended triangle names vertex 5 twice, which is the repeated corner that the two
        // kernels treat differently.
        var tri = m.Triangles.Concat(new[] { 5, 5, 6 }).ToArray();
        m.SetTriangles(tri, 0);
        using var s = new TopoScope(m);
        float T = Average(m) * 0.5f;
        // The mesh is read again for each kernel, so both start from the same unprocessed data.
        var t = TopoMesh.Read(m, true, 0b1111, null);
        var repair = SculptEngine.RepairRecord(t, T, false);
        repair.Schedule().Complete();
        var (all, counts) = TopoMesh.Read(m, true, 0b1111, null).Concat();
        var t2 = TopoMesh.Read(m, true, 0b1111, null);
        var live = new RemeshPolyFinishJobRevisedExp
        {
            triangles = all, listCounts = counts, vertices = t2.V, colors = t2.C, uv = t2.UV[0], vectorArray3 = t2.UV[1], vectorArray4 = t2.UV[2],
            vectorArray5 = t2.UV[3], num11 = T, AutoCloseHole = true, AutoFixBlackPoly = true, list = new(), outCounts = new(), list2 = new(),
            list3 = new(), list4 = new(), list5 = new(), list6 = new(), list7 = new(), outWeights = new(),
        };
        live.Schedule().Complete();
        // list2 receives the vertices and list the triangle corners. Both keep their input size
        // here, the repeated-corner triangle included.
        Assert.Equal(m.VertexCount, live.list2.Count);          // ended after its first weld: nothing snapped
        Assert.Equal(tri.Length, live.list.Count);
        // The same input loses more than three vertices here, so T was large enough to snap and
        // only the early end held the live kernel back.
        Assert.True(repair.list2.Count < m.VertexCount - 3);
        Assert.True(repair.list.Count < tri.Length);
    }

    // A fan of three triangles around 1; 2 and 5 lie in one triangle each, 3 and 4 in two.
    static Mesh Fan() => TopologyFixtures.WithChannels(TopologyFixtures.Make(
        [Far(0), Vector3.Zero, new(1, 0, 0), new(1, 1, 0), new(0, 1.2f, 0), new(-1, 0.9f, 0)], [1, 2, 3, 1, 3, 4, 1, 4, 5]));

    // Positions every triangle has a corner at.
    static Vector3[] Common(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        // When the crowded vertex of the fan merges into its target, each triangle touches that
        // target, so it can be recognised by position although indices have shifted. With no
        // triangles at all, every position would qualify.
        return [.. v.Where(p => Enumerable.Range(0, t.Length / 3).All(f => v[t[3 * f]] == p || v[t[3 * f + 1]] == p || v[t[3 * f + 2]] == p))];
    }

    [Theory]
    [InlineData("RemeshPolyFinish4b", 2)]                      // triangle order: the first sparse entry
    [InlineData("RemeshPolyFinishJobRevisedParallel", 5)]      // newest first
    public void ValenceFix_TakesTheFirstSparseEntryInItsOrder_AndMovesOnlyCrowdedVertices(string row, int target)
    {
        using var s = new TopoScope(Fan());
        var v = s.Mesh.Vertices;
        // Keeps the snap threshold far below the fan's edges, which are all at least 1 long, so
        // that only the valence fix moves anything.
        s.State.avgPointDist = 0.01f;
        // The fan has an open rim, which the rim blend would otherwise move.
        SculptEngine.AutoCloseHole = false;
        VariantRegistry.Find(row).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });
        var after = s.Mesh.Vertices;
        Assert.Contains(v[target], Common(s.Mesh));
        // 7 - target swaps 2 and 5, the two ends of the fan, so this rules out the pick of the
        // other order.
        Assert.DoesNotContain(v[7 - target], Common(s.Mesh));
        Assert.DoesNotContain(v[1], after);               // the crowded vertex moved
        foreach (int i in new[] { 2, 3, 4, 5 }) Assert.Contains(v[i], after); // vertices of two triangles or fewer stay
    }

    [Fact]
    public void RunningCount_LeavesAVertexWhoseFirstEntryIsCrowded_WhereEachCandidateAloneMovesIt()
    {
        // Vertex 1 is crowded, and its first neighbour 2 also lies in three triangles: (1, 2, 3),
        // (2, 6, 7) and (2, 7, 8). Judged alone, a later neighbour such as 5, in one triangle,
        // still qualifies as a target; with the running count none does, and 1 stays.
        Vector3[] V() => [Far(0), Vector3.Zero, new(1, 0, 0), new(1, 1, 0), new(0, 1.2f, 0), new(-1, 0.9f, 0), new(2, -1, 0), new(2.5f, 0, 0), new(2, 1, 0)];
        int[] t = [1, 2, 3, 1, 3, 4, 1, 4, 5, 2, 6, 7, 2, 7, 8];
        var running = Kernel(V(), [.. t]);
        running.Run(SculptEngine.FamilyOptions(float.NaN, false, true, false, false) with { RunningCount = true });
        var alone = Kernel(V(), [.. t]);
        alone.Run(SculptEngine.FamilyOptions(float.NaN, false, true, false, false));
        Assert.Contains(Vector3.Zero, running.V);
        Assert.DoesNotContain(Vector3.Zero, alone.V);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(11000, true)]
    [InlineData(11001, false)]
    public void PureRetire_RunsOnlyInsideItsWindow(int n, bool runs)
    {
        // Lays the points out in rows of 100 with spacing 1, so triangle (0, 1, 100) has a real
        // area.
        var v = Enumerable.Range(0, n).Select(i => new Vector3(i % 100, i / 100, 0)).ToArray();
        using var s = new TopoScope(TopologyFixtures.WithChannels(TopologyFixtures.Make(v, [0, 1, 100])));
        // Sets the lower edge of the window. The cases show that both edges, 1000 and 11000, still
        // run.
        SculptEngine.MaxVertLimit = 1000;
        s.State.avgPointDist = 1f;
        SculptEngine.RemeshPolyFinishPure_retire(s.Mesh);
        // The mesh starts without bone data, so a count per vertex shows that the pass ran, and
        // zero that it did not.
        Assert.Equal(runs ? n : 0, s.Mesh.GetBonesPerVertex().Length);
        // Normals are there in either case, also when the pass is skipped.
        Assert.Equal(n, s.Mesh.NormalsSpan.Length);
    }

    [Theory]
    [InlineData("RemeshPolyFinish", true, new[] { "rememeshfinish", "AutoFixpoly " })]
    [InlineData("RemeshPolyFinish", false, new[] { "rememeshfinish" })]
    [InlineData("RemeshPolyFinishExp", true, new string[0])]
    [InlineData("RemeshPolyFinish2_status_non_job", true, new[] { "finosh2" })]
    public void LogLines_Verbatim(string row, bool fixValence, string[] lines)
    {
        using var s = new TopoScope(Fan());
        s.State.avgPointDist = 0.01f;
        SculptEngine.AutoCloseHole = false;
        SculptEngine.AutoFixBlackPoly = fixValence;
        Log.Clear();
        VariantRegistry.Find(row).Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });
        // Filters out unrelated messages, then compares order and number as well as text. The
        // trailing space in "AutoFixpoly " is part of the message.
        Assert.Equal(lines, Log.Recent().Select(e => e.Message).Where(m => m is "rememeshfinish" or "AutoFixpoly " or "finosh2"));
        // The flag was set to false above: RemeshPolyFinish leaves it true, while the other rows
        // leave it alone.
        Assert.Equal(row == "RemeshPolyFinish", SculptEngine.AutoCloseHole);
    }

    static List<BoneWeight1> W(params (int bone, float w)[] b) => [.. b.Select(x => new BoneWeight1(x.bone, x.w))];

    [Fact]
    public void SnapWeights_AccumulateFromAnEmptyList()
    {
        var v = new[] { Far(0), Vector3.Zero, new(0.01f, 0, 0), new(0, 0.01f, 0), Far(4) };
        var adj = new Adjacency();
        adj.Build(5, [[1, 2, 3]]);
        List<BoneWeight1>[] w = [W((0, 1)), W((3, 0.7f), (7, 0.3f)), W((3, 1)), W((5, 1)), W((0, 1))];
        // The result is indexed by input vertex, before any weld shifts the numbers.
        var run = SnapWeld.Run(v, adj, AdjOrder.Triangle, 1f, w)!;
        var L = SculptEngine.BoneWeight1Lerp;
        // v pulls p (2) and then q (3): L(L(∅, L(v, p)), L(v, q)).
        Assert.Equal(L(L([], L(w[1], w[2])), L(w[1], w[3])), run[1]);
        // One pull of (3, 1) by (3, 0.7), (7, 0.3) ends (3, 1); a direct blend would keep bone 7.
        var one = SnapWeld.Run([Far(0), Vector3.Zero, new(0.01f, 0, 0), Far(3)], Adj(4, [1, 2, 3]), AdjOrder.Triangle, 1f, [W((0, 1)), w[1], w[2], W((0, 1))])!;
        // The direct blend is (3, 0.85), (7, 0.15). Blending that with the empty start halves it
        // to 0.425 and 0.075; bone 7 is dropped and bone 3 is scaled back to 1.
        Assert.Equal(W((3, 1)), one[1]);
        Assert.Equal(W((3, 0.85f), (7, 0.15f)), L(w[1], w[2]));
        Assert.Same(w[4], run[4]); // a vertex that pulls nothing keeps its own list

        static Adjacency Adj(int n, int[] t) { var a = new Adjacency(); a.Build(n, [t]); return a; }
    }

    [Fact]
    public void SkinnedSnaps_KeepAWholeBone_OnABorderAndInside()
    {
        var g = TopologyFixtures.FlatGrid(6);
        var v = g.Vertices;
        // The two offsets are 0.05 and about 0.054 long, both below 0.1, the product of
        // avgPointDist and retopoWeight set below. Each removes one vertex, hence the count of
        // v.Length - 2.
        v[2] = v[1] + new Vector3(0.05f, 0, 0);     // border edge
        v[15] = v[14] + new Vector3(0.05f, 0.02f, 0); // inner edge
        var m = TopologyFixtures.WithChannels(TopologyFixtures.Make(v, g.Triangles));
        m.SetBoneWeights(Enumerable.Repeat((byte)1, v.Length).ToArray(), Enumerable.Repeat(new BoneWeight1(3, 1f), v.Length).ToArray());
        using var s = new TopoScope(m, skinned: true);
        s.State.avgPointDist = 1f;
        // The grid has an open border and crowded inner vertices, so either stage would move
        // vertices beyond the two snaps.
        SculptEngine.AutoFixBlackPoly = SculptEngine.AutoCloseHole = false;
        SculptEngine.retopoWeight = 0.1f;
        SculptEngine.RemeshPolyFinishExp(s.Mesh);
        Assert.Equal(v.Length - 2, s.Mesh.VertexCount);
        // Blending equal weights must give exactly 1 again, not a value slightly off or a second
        // bone.
        Assert.All(s.Mesh.GetAllBoneWeights(), b => Assert.Equal(new BoneWeight1(3, 1f), b));
    }

    [Fact]
    public void PassBody_BlendsSnapWeights_AndReadsACountPastTheWeightListAsTheDefault()
    {
        // buffer holds the weight count of each vertex and numArray2 its first index in
        // weightArray. Vertex 6 starts at 7 and claims three entries, but the array has only
        // eight, so indices 8 and 9 lie past its end. Vertices 4, 5 and 6 are spaced 1 apart,
        // exactly num11, and therefore do not snap.
        var pass = new RemeshPolyFinishPass
        {
            vertices = [Far(0), Vector3.Zero, new(0.01f, 0, 0), new(0, 0.01f, 0), Far(4), Far(5), Far(6)],
            triangles = [1, 2, 3, 4, 5, 6], listCounts = [6],
            flag = true, buffer = [1, 2, 1, 1, 1, 1, 3], numArray2 = [0, 1, 3, 4, 5, 6, 7],
            weightArray = [new(0, 1), new(3, 0.7f), new(7, 0.3f), new(3, 1), new(5, 1), new(0, 1), new(0, 1), new(6, 1)],
            num11 = 1f,
        };
        pass.colors = Enumerable.Repeat(new Color(1, 1, 1, 1), 7).ToArray();
        pass.uv = pass.vectorArray3 = pass.vectorArray4 = pass.vectorArray5 = Enumerable.Repeat(Vector2.One, 7).ToArray();
        pass.Execute();
        var r = pass.Result!;
        var L = SculptEngine.BoneWeight1Lerp;
        // Vertex 1 pulls 2 and then 3, so its weights build up from an empty list in that order.
        Assert.Equal(L(L([], L(W((3, 0.7f), (7, 0.3f)), W((3, 1)))), L(W((3, 0.7f), (7, 0.3f)), W((5, 1)))), r.W![1]);
        // Looked up by position, because merging 2 and 3 away shifts the later indices.
        int last = Array.IndexOf(r.V, Far(6));
        // Each entry past the end reads as bone 0 with weight 1 and is not renormalised, as vertex
        // 6 pulls nothing.
        Assert.Equal(W((6, 1), (0, 1), (0, 1)), r.W[last]);
    }
}
