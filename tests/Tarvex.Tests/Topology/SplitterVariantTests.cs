/*
 * Runs the in-stroke edge splitters over one small fixture and pins down both what they share and
 * where they differ: vertex window, threshold floor, submeshes, bone weights and handling of odd
 * triangles. The row builders cross Table with their inputs, so a member added there enters every
 * theory. A test builds its mesh with OneTriangle, overrides some input, calls Run to invoke the
 * member by name and validate the mesh, then compares the result. Overrides must follow
 * OneTriangle, which itself fills the static SculptEngine state. That state is shared, so the
 * class sits in a collection whose tests xUnit does not run in parallel.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>The in-stroke splitter members, each run through its own entry point on the same fixtures.</summary>
[Collection("Statics")]
public class SplitterVariantTests
{
    // Member, lowest vertex count it refines, toast it shows above the limit (null: no window).
    static readonly (string member, int min, string? toast)[] Table =
    [
        ("RemeshPolyPrev", 0, null),
        ("RemeshPolyPrevPure", 0, null),
        ("RemeshPolyPrev_new", 0, null),
        ("current jobs", 1000, "Dodu limit reached at 40000"),
        ("current main", 1000, "Dodu limit reached at 40000"),
        ("RemeshPolyPrev2_status2", 2000, "Dodu limit reached at 40000"),
        ("async jobs", 1000, "Dodu limit reached at 40K"),
        ("async main", 1000, "Dodu limit reached at 40K"),
    ];

    public static TheoryData<string> Members() => [.. Table.Select(t => t.member)];

    /// <summary>
    /// Members that refine each submesh list; the others refine list 0 and leave the rest alone.
    /// </summary>
    static readonly string[] EveryList = ["RemeshPolyPrevPure", "RemeshPolyPrev_new", "current main"];
    /// <summary>
    /// Members that give new vertices blended bone weights when the mesh already has weights.
    /// </summary>
    static readonly string[] WithBones = ["RemeshPolyPrev", "RemeshPolyPrevPure", "RemeshPolyPrev_new", "async main"];
    /// <summary>
    /// Members that write a full weight on bone 0 for each vertex when the mesh has none.
    /// RemeshPolyPrevPure is missing here though it blends: it leaves an unweighted mesh
    /// unweighted.
    /// </summary>
    static readonly string[] DefaultBones = ["RemeshPolyPrev", "RemeshPolyPrev_new", "async main"];

    /// <summary>One triangle (vertices 0, 1, 2) and unused padding up to <paramref name="total"/> vertices, every channel
    /// per vertex, mask 0.9, vertex 2 alone unbrushed, snapshots per vertex; the threshold is 1 × 0.2 × 5 = 1.</summary>
    static TopoScope OneTriangle(Vector3 a, Vector3 b, Vector3 c, int total = 2000, bool skinned = false, params int[][] lists)
    {
        // The padding lies on a line from x = 103 outwards and no default triangle uses it, so
        // total sets the vertex count a member sees without changing what there is to split.
        var v = new Vector3[total];
        v[0] = a; v[1] = b; v[2] = c;
        for (int i = 3; i < total; i++) v[i] = new Vector3(100 + i, 0, 0);
        var m = Make(v, lists.Length > 0 ? lists : [[0, 1, 2]]);
        // Each channel is a ramp over the vertex index, so a blended value tells which two
        // vertices it came from: 0.5 can only be the middle of 0 and 1.
        m.SetUVs(0, Enumerable.Range(0, total).Select(i => new Vector2(i, 0)).ToArray());
        m.SetUVs(1, Enumerable.Range(0, total).Select(i => new Vector2(0, i)).ToArray());
        m.SetUVs(2, Enumerable.Range(0, total).Select(i => new Vector2(i, i)).ToArray());
        // Channel 3 carries the mask in x, where 0.9 lies above the 0.8 an edge end needs to
        // split. The ramp in y shows whether the second component is blended.
        m.SetUVs(3, Enumerable.Range(0, total).Select(i => new Vector2(0.9f, i * 0.1f)).ToArray());
        m.SetColors(Enumerable.Range(0, total).Select(i => new Color(i * 0.1f, 0, 1, 1)).ToArray());
        m.RecalculateNormals();
        var s = new TopoScope(m, skinned);
        s.State.avgPointDist = 1f;
        SculptEngine.retopoWeight = 0.2f;
        SculptEngine.IsMonoSubmesh = false;
        SculptEngine.IsOldVertList = SculptEngine.IsOldNormList = true;
        // With one unbrushed corner, edge 0–1 has two brushed ends and the other two edges have
        // one, so a test can tell "both ends" from "either end".
        SculptEngine.IsBrushedArray = Enumerable.Range(0, total).Select(i => i != 2).ToArray();
        // The spread makes separate lists, so later changes to v do not reach the snapshots; a
        // test that moves vertices has to set them again.
        SculptEngine.oldVertList = [.. v];
        SculptEngine.oldNormalList = [.. m.Normals];
        return s;
    }

    /// <summary>
    /// Close to equilateral with sides of about 2, twice the fixture's threshold, so all three
    /// edges split: three new vertices and four triangles.
    /// </summary>
    static readonly Vector3 A = new(0, 0, 0), B = new(2, 0, 0), C = new(1, 1.732f, 0);

    /// <summary>Runs the member (async ones to their end) and checks the mesh is valid.</summary>
    static void Run(TopoScope s, string member)
    {
        switch (member)
        {
            // The two "current" rows are one member whose path is picked by the static flag; the
            // async rows pick theirs by the flag on the sculpt instance.
            case "current jobs" or "current main":
                SculptEngine.useJobsSystem = member == "current jobs";
                VariantRegistry.Find("RemeshPolyPrev_current").Invoke(Context(s));
                break;
            case "async jobs" or "async main":
                s.Sculpt.useJobs = member == "async jobs";
                // Invoked before any frame has run, so the member starts with the fixture's
                // values; the first frame runs the components' start-up, which resets the weight
                // and the stored edge length.
                var t = (Task)VariantRegistry.Find("RemeshPolyPrevJobAsync").Invoke(Context(s))!;
                // Frames let the suspended member continue and the sleep gives worker threads
                // time. The bound of 500 rounds turns a hang into a failed assertion.
                for (int i = 0; i < 500 && !t.IsCompleted; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
                Assert.True(t.IsCompleted);
                // Rethrows the task's own exception, not an AggregateException; the refused-index
                // test relies on catching InvalidOperationException here.
                t.GetAwaiter().GetResult();
                break;
            default:
                VariantRegistry.Find(member).Invoke(Context(s));
                break;
        }
        Assert.Empty(MeshValidator.Validate(s.Mesh));
    }

    static VariantContext Context(TopoScope s) => new(s.Mesh) { Engine = s.Sculpt, Status = s.State };

    public static TheoryData<string, int> WindowRows()
    {
        var d = new TheoryData<string, int>();
        // Each pair of counts straddles a bound: 1000 and 2000 are the lowest counts that refine,
        // 40000 is the highest.
        foreach (var (m, _, _) in Table)
            foreach (int n in new[] { 999, 1000, 1999, 2000, 40000, 40001 }) d.Add(m, n);
        return d;
    }

    [Theory]
    [MemberData(nameof(WindowRows))]
    public void VertexWindow_AndLimitToastOncePerFlag(string member, int total)
    {
        var (_, min, toast) = Table.Single(t => t.member == member);
        using var s = OneTriangle(A, B, C, total);
        // Both ends of the window count as inside. RemeshPolyPrev2_status2, for example, leaves
        // 1999 vertices alone, turns 2000 into 2003, and stops again at 40001.
        bool refines = total >= min && (toast == null || total <= SculptEngine.MaxVertLimit);
        Run(s, member);
        Assert.Equal(refines ? total + 3 : total, s.Mesh.VertexCount);
        if (toast != null && total > SculptEngine.MaxVertLimit)
        {
            // Cleared so that the second run has to set it again. This proves the second run also
            // reached the limit, while the log still holds a single toast because flaggedLimit was
            // left set.
            SculptEngine.AccurateBrush = false;
            Run(s, member);
            Assert.Equal(1, Log.Recent().Count(e => e.Message == toast));
            Assert.True(SculptEngine.AccurateBrush);
            Assert.True(SculptEngine.flaggedLimit);
        }
        else Assert.DoesNotContain(Log.Recent(), e => e.Message.StartsWith("Dodu limit", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, Vector3, Vector3, Vector3, int[]> SplitRows()
    {
        // A row's name lists its edges longer than 1. New vertices are numbered from 2000 in the
        // order ab, bc, ca; the first resulting triangle takes the old one's place and the others
        // are appended. Two split edges leave a quad, cut by the diagonal from vertex 2000: in "ab
        // bc" it runs from 2000 to 2.
        var rows = new (string, Vector3, Vector3, Vector3, int[])[]
        {
            ("none", new(0, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0), [0, 1, 2]),
            ("ab", new(0, 0, 0), new(1.5f, 0, 0), new(0.75f, 0.3f, 0), [0, 2000, 2, 2000, 1, 2]),
            ("bc", new(0.75f, 0.3f, 0), new(0, 0, 0), new(1.5f, 0, 0), [0, 1, 2000, 0, 2000, 2]),
            ("ca", new(1.5f, 0, 0), new(0.75f, 0.3f, 0), new(0, 0, 0), [0, 1, 2000, 2000, 1, 2]),
            ("ab bc", new(0, 0, 0), new(0.45f, 1.2f, 0), new(0.9f, 0, 0), [0, 2000, 2, 2000, 2001, 2, 2000, 1, 2001]),
            ("bc ca", new(0, 0, 0), new(0.9f, 0, 0), new(0.45f, 1.2f, 0), [0, 1, 2000, 0, 2000, 2001, 2001, 2000, 2]),
            ("ab ca", new(0.45f, 1.2f, 0), new(0, 0, 0), new(0.9f, 0, 0), [0, 2000, 2001, 2001, 2000, 2, 2000, 1, 2]),
            ("all", A, B, C, [0, 2000, 2002, 2000, 2001, 2002, 2000, 1, 2001, 2002, 2001, 2]),
            // An edge of exactly the threshold stays whole.
            ("exact T", new(0, 0, 0), new(1, 0, 0), new(0.5f, 0.5f, 0), [0, 1, 2]),
        };
        var d = new TheoryData<string, string, Vector3, Vector3, Vector3, int[]>();
        foreach (var (m, _, _) in Table)
            foreach (var (row, a, b, c, t) in rows) d.Add(m, row, a, b, c, t);
        return d;
    }

    [Theory]
    [MemberData(nameof(SplitRows))]
    public void SplitTable_InPlaceAndAppended_NewVertexAttributes(string member, string row, Vector3 a, Vector3 b, Vector3 c, int[] expected)
    {
        using var s = OneTriangle(a, b, c);
        Run(s, member);
        // Compared index by index, so the winding and the order of the triangles are fixed too,
        // not just the set of triangles.
        Assert.Equal(expected, s.Mesh.GetTriangles(0));
        var m = s.Mesh;
        int n = m.VertexCount;
        // Flags and snapshots are indexed by vertex and must match the count in each row,
        // including those where nothing splits.
        Assert.Equal(n, SculptEngine.IsBrushedArray.Length);
        Assert.Equal(n, SculptEngine.oldVertList.Count);
        Assert.Equal(n, SculptEngine.oldNormalList.Count);
        if (row != "all") return;
        // 2000 on ab (0, 1), 2001 on bc (1, 2), 2002 on ca (2, 0).
        Assert.Equal(new Vector3(1, 0, 0), m.Vertices[2000]);
        // Halfway between (0, 0) and (1, 0); the next two take the same middle on their own edges,
        // such as 1.5 between vertices 1 and 2.
        Assert.Equal(new Vector2(0.5f, 0), m.Uv[2000]);
        Assert.Equal(new Vector2(0, 1.5f), m.Uv2[2001]);
        Assert.Equal(new Vector2(1, 1), m.Uv3[2002]);
        // The mask of a new vertex is set to 1, not averaged to 0.9, while y is blended: (0 + 0.1)
        // / 2 = 0.05.
        Assert.Equal(new Vector2(1, 0.05f), m.Uv4[2000]);
        Assert.Equal(0.15f, m.Colors[2001].R, 5);
        Assert.True(SculptEngine.IsBrushedArray[2000]);   // both ends brushed
        Assert.False(SculptEngine.IsBrushedArray[2001]);  // vertex 2 is not
        Assert.Equal(SculptEngine.oldVertList[0] * 0.5f + SculptEngine.oldVertList[1] * 0.5f, SculptEngine.oldVertList[2000]);
    }

    public static TheoryData<string, float, int> FloorRows()
    {
        // The last value of a row is the number of vertices added, one per split edge.
        var d = new TheoryData<string, float, int>();
        foreach (var (m, _, _) in Table)
        {
            d.Add(m, 0.001f, m == "RemeshPolyPrev2_status2" ? 0 : 3); // floors none and 0.01 split 0.03–0.05 edges, 0.1 does not
            // A stored 0 is measured (the mean edge 0.038 splits the 0.05 edge alone), or used as it is: T = 0 splits every edge.
            d.Add(m, 0f, m switch { "RemeshPolyPrev_new" => 3, "RemeshPolyPrev2_status2" => 0, _ => 1 });
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(FloorRows))]
    public void ThresholdFloor_AndStoredAverage(string member, float stored, int added)
    {
        // The edges measure 0.05, 0.032 and 0.032. With the weight at 0.2 the factor 0.2 × 5 is 1,
        // so the threshold equals the stored average unless a floor raises it.
        using var s = OneTriangle(new(0, 0, 0), new(0.05f, 0, 0), new(0.025f, 0.02f, 0));
        s.State.avgPointDist = stored;
        Run(s, member);
        Assert.Equal(2000 + added, s.Mesh.VertexCount);
        // This member must not write a measured average back, so a stored 0 stays 0.
        if (member == "RemeshPolyPrev_new") Assert.Equal(stored, s.State.avgPointDist);
    }

    public static TheoryData<string, float, int> MaskRows()
    {
        var d = new TheoryData<string, float, int>();
        // Vertex 2 is an end of both bc and ca. At 0.79 it blocks those two and only ab, with 0.9
        // at both ends, splits, which adds one vertex instead of three.
        foreach (var (m, _, _) in Table) { d.Add(m, 0.8f, 3); d.Add(m, 0.79f, 1); }
        return d;
    }

    [Theory]
    [MemberData(nameof(MaskRows))]
    public void AnEndAtTheMaskWeightSplits_JustBelowBlocksItsEdges(string member, float maskOfVertex2, int added)
    {
        using var s = OneTriangle(A, B, C);
        var mask = s.Mesh.Uv4;
        mask[2] = new Vector2(maskOfVertex2, 0);
        s.Mesh.SetUVs(3, mask);
        Run(s, member);
        Assert.Equal(2000 + added, s.Mesh.VertexCount);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void RepeatedCornerEndsOnlyTheAsyncJobPass_UnbrushedTriangleStaysOnlyOnThePerSubmeshJobPath(string member)
    {
        // The triangle with repeated corners comes first on purpose: a member that skips it still
        // splits the good one behind it, while the async job path stops there and adds nothing.
        using (var s = OneTriangle(A, B, C, lists: [[0, 0, 0, 0, 1, 2]]))
        {
            Run(s, member);
            Assert.Equal(member == "async jobs" ? 2000 : 2003, s.Mesh.VertexCount);
        }
        using (var s = OneTriangle(A, B, C))
        {
            // No corner is brushed now. In the plain fixture two corners are, which is enough for
            // the per-submesh job path to split the triangle.
            SculptEngine.IsBrushedArray = new bool[2000];
            Run(s, member);
            Assert.Equal(member == "current jobs" ? 2000 : 2003, s.Mesh.VertexCount);
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void BoneWeights_BlendedRenormalised_OrDefaultPerVertex(string member)
    {
        // Triangle (0, 1, 2) and (2, 3, 1): new 2000 on 0–1, 2003 on 2–3.
        using (var s = OneTriangle(A, B, C, skinned: true, lists: [[0, 1, 2, 2, 3, 1]]))
        {
            var counts = new byte[2000];
            Array.Fill(counts, (byte)1);
            // Two influences on one vertex make the packed weights run ahead of the vertex index,
            // so a member that takes index for offset reads the wrong entries.
            counts[2] = 2;
            var w = new List<BoneWeight1>();
            for (int i = 0; i < 2000; i++)
            {
                if (i == 0) w.Add(new(2, 1f));
                else if (i == 1) w.Add(new(3, 1f));
                else if (i == 2) { w.Add(new(2, 0.1f)); w.Add(new(5, 0.9f)); }
                else w.Add(new(5, 1f));
            }
            s.Mesh.SetBoneWeights(counts, [.. w]);
            var bind = new[] { Matrix4x4.CreateTranslation(1, 2, 3) };
            s.Mesh.Bindposes = bind;
            Run(s, member);
            var outCounts = s.Mesh.GetBonesPerVertex();
            var all = s.Mesh.GetAllBoneWeights();
            // For these members it is enough that the weights do not match the new vertex count;
            // the blend checks below do not apply.
            if (!WithBones.Contains(member))
            {
                Assert.True(outCounts.Length != s.Mesh.VertexCount, "no weights written for new vertices");
                return;
            }
            Assert.Equal(s.Mesh.VertexCount, outCounts.Length);
            BoneWeight1[] Of(int v)
            {
                // Weights lie packed in vertex order, so a vertex starts at the sum of the counts
                // before it: vertex 3 starts at 1 + 1 + 2 = 4.
                int start = 0;
                for (int k = 0; k < v; k++) start += outCounts[k];
                return all.AsSpan(start, outCounts[v]).ToArray();
            }
            Assert.Equal([new BoneWeight1(2, 0.5f), new BoneWeight1(3, 0.5f)], Of(2000));
            // Halving the ends gives bone 2 a share of 0.05 and bone 5 a share of 0.95. The small
            // share is dropped and the rest scaled back to 1.
            Assert.Equal([new BoneWeight1(5, 1f)], Of(2003));
            Assert.Equal(bind, s.Mesh.Bindposes);
        }
        // The same members on a mesh without weights: either each vertex, old and new, gets the
        // default weight or none is written.
        using (var s = OneTriangle(A, B, C))
        {
            Run(s, member);
            var counts = s.Mesh.GetBonesPerVertex();
            if (DefaultBones.Contains(member))
            {
                Assert.Equal(s.Mesh.VertexCount, counts.Length);
                Assert.All(counts, c => Assert.Equal(1, c));
                Assert.All(s.Mesh.GetAllBoneWeights(), x => Assert.Equal(new BoneWeight1(0, 1f), x));
            }
            else Assert.Empty(counts);
        }
    }

    public static TheoryData<string, int, IndexFormat> WidthRows()
    {
        var d = new TheoryData<string, int, IndexFormat>();
        // One vertex is added, so the results hold 65000 and 65001 vertices: the first still takes
        // 16-bit indices, the second needs 32-bit ones.
        foreach (var (m, _, _) in Table) { d.Add(m, 64999, IndexFormat.UInt16); d.Add(m, 65000, IndexFormat.UInt32); }
        return d;
    }

    [Theory]
    [MemberData(nameof(WidthRows))]
    public void IndexWidthByTheNewVertexCount(string member, int total, IndexFormat format)
    {
        // Only ab, 1.5 long, exceeds the threshold; the other edges are about 0.81.
        using var s = OneTriangle(new(0, 0, 0), new(1.5f, 0, 0), new(0.75f, 0.3f, 0), total);
        // Raised above the fixture's counts, or the members with a vertex window would refuse to
        // refine.
        SculptEngine.MaxVertLimit = 70000;
        Run(s, member);
        Assert.Equal(total + 1, s.Mesh.VertexCount);
        Assert.Equal(format, s.Mesh.IndexFormat);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void RefusedWideIndices_LeaveMeshFlagsAndSnapshotsAsTheyWere(string member)
    {
        using var s = OneTriangle(new(0, 0, 0), new(1.5f, 0, 0), new(0.75f, 0.3f, 0), 65000);
        SculptEngine.MaxVertLimit = 70000;
        var (pos, tri, mask) = (s.Mesh.Vertices, s.Mesh.Triangles, s.Mesh.Uv4);
        // Copies, so a member that changed the flags or snapshots in place before failing would be
        // caught.
        var flags = SculptEngine.IsBrushedArray.ToArray();
        var (oldV, oldN) = (SculptEngine.oldVertList.ToArray(), SculptEngine.oldNormalList.ToArray());
        VariantFaults.RefuseWideIndex = true;
        // The async members pass the failure to the caller, whereas the others return normally and
        // so also go through the mesh validation in Run.
        if (member.StartsWith("async", StringComparison.Ordinal)) Assert.Throws<InvalidOperationException>(() => Run(s, member));
        else Run(s, member);
        Assert.Equal(pos, s.Mesh.Vertices);
        Assert.Equal(tri, s.Mesh.Triangles);
        Assert.Equal(mask, s.Mesh.Uv4);
        Assert.Equal(flags, SculptEngine.IsBrushedArray);
        Assert.Equal(oldV, SculptEngine.oldVertList);
        Assert.Equal(oldN, SculptEngine.oldNormalList);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void ShortSnapshots_AreBroughtToTheVertexCount(string member)
    {
        using var s = OneTriangle(A, B, C);
        // The ten entries kept include both ends of ab, so the old position of vertex 2000 is
        // still known: the middle of A and B, (1, 0, 0).
        SculptEngine.oldVertList = [.. s.Mesh.Vertices.Take(10)];
        SculptEngine.oldNormalList = [];
        Run(s, member);
        Assert.Equal(2003, s.Mesh.VertexCount);
        Assert.Equal(2003, SculptEngine.oldVertList.Count);
        Assert.Equal(2003, SculptEngine.oldNormalList.Count);
        Assert.Equal(TopoMesh.Mid(A, B), SculptEngine.oldVertList[2000]);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void OtherSubmeshes_KeptOrEachWrittenToItsOwn(string member)
    {
        // List 1 holds a second long triangle (3, 4, 5).
        using var s = OneTriangle(A, B, C, lists: [[0, 1, 2], [3, 4, 5]]);
        // The fixture leaves vertices 3 to 5 on the padding line, so they are moved here to form a
        // copy of the first triangle at z = 5, and the position snapshot is set again to match.
        var v = s.Mesh.Vertices;
        v[3] = A + new Vector3(0, 0, 5); v[4] = B + new Vector3(0, 0, 5); v[5] = C + new Vector3(0, 0, 5);
        s.Mesh.SetVertices(v);
        SculptEngine.oldVertList = [.. v];
        Run(s, member);
        Assert.Equal(2, s.Mesh.SubMeshCount);
        // Twelve indices are four triangles, the full split of list 0. Refining list 1 as well
        // adds three more vertices, hence 2006 against 2003.
        Assert.Equal(12, s.Mesh.GetTriangles(0).Length);
        if (EveryList.Contains(member))
        {
            Assert.Equal(12, s.Mesh.GetTriangles(1).Length);
            Assert.Equal(2006, s.Mesh.VertexCount);
        }
        else
        {
            Assert.Equal([3, 4, 5], s.Mesh.GetTriangles(1));
            Assert.Equal(2003, s.Mesh.VertexCount);
        }
    }

    [Fact]
    public void AsyncRefinement_RefusesASecondStart_AndDropsItsResultWhenTheMeshChangedMeanwhile()
    {
        using var s = OneTriangle(A, B, C);
        s.Engine.Frames(1); // the components' start-up resets the remesh weight and the stored edge length
        s.State.avgPointDist = 1f;
        SculptEngine.retopoWeight = 0.2f;
        VariantFaults.Hold();
        try
        {
            // Called directly because Run would wait for the end, which cannot come while the job
            // is held.
            var first = s.Sculpt.RemeshPolyPrevJobAsync(s.Mesh);
            s.Engine.Frames(3);
            Assert.False(first.IsCompleted);
            var second = s.Sculpt.RemeshPolyPrevJobAsync(s.Mesh);
            // A refusal is a task already completed without an exception; only the log tells it
            // from a finished refinement.
            Assert.True(second.IsCompletedSuccessfully);
            Assert.True(Log.Contains("RemeshPolyPrevJobAsync refused: RemeshPolyPrevJobAsync is still under way on this mesh"));
            // Nothing is written while the job is held: the mesh, the flags and the snapshots are as they were.
            Assert.Equal(2000, s.Mesh.VertexCount);
            Assert.Equal(2000, SculptEngine.IsBrushedArray.Length);
            Assert.Equal(2000, SculptEngine.oldVertList.Count);
            // A colour edit leaves the vertex count and the triangles alone, so the drop has to
            // come from noticing changed content, not a changed size.
            var edited = s.Mesh.Colors;
            edited[0] = new Color(0, 1, 0, 1);
            s.Mesh.SetColors(edited);
            VariantFaults.ReleaseJob();
            for (int i = 0; i < 200 && !first.IsCompleted; i++) { s.Engine.Frames(1); Thread.Sleep(1); }
            // Dropping the result is not a failure of the task, and the edit made meanwhile must
            // survive it.
            Assert.True(first.IsCompletedSuccessfully);
            Assert.True(Log.Contains("RemeshPolyPrevJobAsync dropped: the mesh changed while it was suspended"));
            Assert.Equal(2000, s.Mesh.VertexCount);
            Assert.Equal(edited, s.Mesh.Colors);
            Assert.Equal(2000, SculptEngine.oldVertList.Count);
            // Once it has ended, the next one refines.
            VariantFaults.Release();
            Run(s, "async jobs");
            Assert.Equal(2003, s.Mesh.VertexCount);
        }
        finally { VariantFaults.ResetStatics(); }
    }
}
