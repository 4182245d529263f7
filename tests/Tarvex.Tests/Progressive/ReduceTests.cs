/*
 * Runs ReduceMesh in a headless engine and checks the meshes, counts and progress reports it
 * produces. Most tests put a mesh on an object through Holder, drive the returned enumerator to
 * its end with Run, then read the mesh back from the object's MeshFilter and the counters from the
 * component. A few skip the routines and call the lower steps in order: BuildData, AddVertices,
 * AddFaceListSubMesh, then costs, heap and collapses. TaskFrameMiliseconds and Cancelled outlive a
 * test, so tests that change them restore them in a finally block.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Progressive;

namespace Tarvex.Tests.Progressive;

/// <summary>
/// The name must equal the one in the Collection attribute on ReduceTests, or the tests lose this
/// setting and may run beside tests that touch the same statics.
/// </summary>
[CollectionDefinition("ReduceMeshStatics", DisableParallelization = true)]
public class ReduceMeshStatics { }

/// <summary>Build, replay and rebuild of the progressive mesh; the cancel flag and frame budget are statics, so these run alone.</summary>
[Collection("ReduceMeshStatics")]
public class ReduceTests
{
    /// <summary>Runs a routine and its nested routines to the end; returns the number of frame waits.</summary>
    internal static int Run(IEnumerator routine)
    {
        // The explicit stack stands in for the engine's coroutine scheduler: only the top routine
        // advances, and its caller resumes once it has finished.
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        int waits = 0;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            // A finished routine is popped and the loop goes on with the one below, which
            // continues after the yield that started it.
            if (!top.MoveNext()) { stack.Pop(); continue; }
            // A yielded value that is not an enumerator, null included, counts as one frame wait.
            // No time passes, so a routine that yields two nulls and a nested routine with one
            // more gives 3.
            if (top.Current is IEnumerator nested) stack.Push(nested);
            else waits++;
        }
        return waits;
    }

    /// <summary>
    /// The reducer sits on an object of its own, apart from its target. The filter holds the same
    /// Mesh instance the test passed in, which lets tests tell by reference whether it was
    /// replaced.
    /// </summary>
    static (SceneObject o, ReduceMesh r) Holder(Mesh m, string name = "thing")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = m;
        var r = new SceneObject("reducer").AddComponent<ReduceMesh>();
        return (o, r);
    }

    /// <summary>A strip of two rows of <paramref name="k"/> points and one apex point past its end: 2k + 1 vertices.</summary>
    static Mesh Strip(int k)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Point i of the z = 0 row gets index 2i and its partner at z = 1 gets 2i + 1; the
        // triangle indices below depend on this interleaving.
        for (int i = 0; i < k; i++) { v.Add(new Vector3(i, 0, 0)); v.Add(new Vector3(i, 0, 1)); }
        for (int i = 0; i < k - 1; i++)
        {
            // Two triangles per cell share the edge b–c. For i = 0 they are 0,1,2 and 2,1,3.
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            t.AddRange([a, b, c, c, b, d]);
        }
        // The apex makes the vertex count odd, so an amount of 0.5 lands exactly on a half. With k
        // = 200 the closing triangle is 398, 399, 400.
        v.Add(new Vector3(k, 0, 0.5f));
        t.AddRange([2 * k - 2, 2 * k - 1, 2 * k]);
        var m = new Mesh("strip");
        m.SetVertices(v.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A grid of n × n vertices. With two submeshes, the second takes the last six indices, which
    /// are two triangles, and the first takes the rest, so both draw on the same vertex array.
    /// </summary>
    static Mesh GridMesh(int n, int submeshes = 1)
    {
        var (v, t) = GraphTests.Grid(n);
        var m = new Mesh("grid");
        m.SetVertices(v.ToArray());
        m.SubMeshCount = submeshes;
        if (submeshes == 1) m.SetTriangles(t.ToArray(), 0);
        else
        {
            m.SetTriangles(t.Take(t.Count - 6).ToArray(), 0);
            m.SetTriangles(t.Skip(t.Count - 6).ToArray(), 1);
        }
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A strip of 0 selects the sphere, whose 25 × 40 grid gives 1000 unique vertices. The two
    /// strips pin rounding of halves to even: 401 × 0.5 = 200.5 leaves 200, while 403 × 0.5 = 201.5
    /// leaves 202. Rounding halves up would fail the first, and truncating the second.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, 1000, 200)]
    [InlineData(0.5f, 200, 401, 200)]
    [InlineData(0.5f, 201, 403, 202)]
    public void MethodReduce_LeavesTheRoundedFractionOfUniqueVertices(float amount, int strip, int unique, int left)
    {
        using var e = new HeadlessEngine();
        var m = strip == 0 ? DecimationTestScene.SeamedSphere(25, 40, 1) : Strip(strip);
        var (o, r) = Holder(m);
        Run(r.MethodReduce(amount, o));
        Assert.Equal(unique, r.GetOriginalMeshUniqueVertexCount());
        // This counts the vertices left in the collapse graph, one per position; the written mesh
        // may hold more where UVs differ.
        Assert.Equal(left, r.m_listVertices.Count);
        Assert.True(r.TaskEnded);
        var written = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(m, written);
        Assert.Equal("thing simplified mesh", written.Name);
        Assert.Same(written, r.m_meshOriginal); // the copy is read, then written over
    }

    /// <summary>
    /// A collapse moves a vertex onto an existing neighbour, so no new position may appear in the
    /// output.
    /// </summary>
    [Fact]
    public void UvSphereToAFifth_UsesOnlyInputPositions_NoDegenerateTriangles_SeamKept()
    {
        using var e = new HeadlessEngine();
        var m = DecimationTestScene.SeamedSphere(25, 40, 1);
        var (o, r) = Holder(m);
        Run(r.MethodReduce(0.2f, o));
        var w = o.GetComponent<MeshFilter>()!.SharedMesh!;
        // Set lookup compares floats exactly, so a vertex placed even slightly off an input point
        // fails.
        var input = m.Vertices.ToHashSet();
        Assert.All(w.Vertices, p => Assert.Contains(p, input));
        var tri = w.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
            Assert.True(tri[i] != tri[i + 1] && tri[i + 1] != tri[i + 2] && tri[i] != tri[i + 2]);
        // the seam still splits positions by UV: more written vertices than graph vertices
        Assert.True(w.VertexCount > 200);
        // Per-vertex channels must stay parallel to the vertex array, including the extra vertices
        // along the seam.
        Assert.Equal(w.VertexCount, w.Uv.Length);
        Assert.Equal(w.VertexCount, w.Normals.Length);
    }

    /// <summary>
    /// One progressive build on r is replayed to several vertex counts, and each result is compared
    /// with a fresh graph collapsed only that far. This holds only if replay applies the same
    /// collapses in the same order as the build.
    /// </summary>
    [Fact]
    public void Replay_GivesTheTrianglesOfABuildStoppedThere()
    {
        using var e = new HeadlessEngine();
        var m = DecimationTestScene.SeamedSphere(8, 12, 1);
        var (o, r) = Holder(m);
        Run(r.InitProgressiveMesh(o, m));
        int unique = r.GetOriginalMeshUniqueVertexCount();
        Assert.Equal(8 * 12, unique);
        Assert.Equal(m.Triangles.Length / 3, r.GetOriginalMeshTriangleCount());
        // Starts at all 96 vertices, where nothing collapses, and goes down to 3. The same r
        // serves each count, so a replay must not be spoiled by the one before it.
        foreach (int n in new[] { unique, 60, 31, 10, 3 })
        {
            // the build by hand, stopped at n
            var table = new MeshUniqueVertices();
            table.BuildData(m, m.Vertices);
            // The size is set by hand because this instance runs none of the build routines, and
            // it has to be there before the costs are computed.
            var b = new ReduceMesh { m_fOriginalMeshSize = 2 };
            b.m_aListTriangles = [new ReduceMesh.TriangleList()];
            b.AddVertices(table.ListVertices, table.ListVerticesWorld, table.ListBoneWeights);
            b.AddFaceListSubMesh(0, table.SubmeshesFaceList[0].m_listIndices, m.GetIndicesSpan(0), m.Uv);
            // Each vertex gets its cost before it enters the heap. ToList takes a snapshot, so the
            // loop does not depend on the live list staying unchanged.
            foreach (var x in b.m_listVertices.ToList()) { b.ComputeEdgeCostAtVertex(x, null, null); b.HeapAdd(x); }
            // The loop ends on the graph's vertex count, so it relies on Collapse taking x out of
            // the list. At n = 60 that means 96 − 60 = 36 collapses.
            while (b.m_listVertices.Count > n) { var x = b.HeapPop()!; b.Collapse(x, x.m_collapse, true, null, null); }

            // A copy is handed over so that writing the result leaves m intact for the next
            // round's hand-made build.
            Run(r.ComputeMeshWithVertexCount(o, m.Copy(), n, "thing", null));
            Assert.Equal(Tris(b), Tris(r));
        }
    }

    /// <summary>
    /// Turns submesh 0 into sorted text, one line per triangle with its corner positions and UV
    /// indices. Sorting ignores the order of triangles but keeps the order of corners, so a flipped
    /// triangle still counts as a difference.
    /// </summary>
    static List<string> Tris(ReduceMesh r) =>
        r.m_aListTriangles[0].m_listTriangles.ToList().Select(t => string.Join(";", t.Vertices.Select(v => v.m_v3Position)) + "|" + string.Join(",", t.IndicesUV)).OrderBy(s => s).ToList();

    /// <summary>
    /// An amount of 1.5 asks for 12 of 8 vertices, so nothing collapses, yet the 24 stored vertices
    /// are still welded to 8.
    /// </summary>
    [Fact]
    public void CountAtOrAboveUnique_OnlyWelds_AndTwoOrLessChangesNothing()
    {
        using var e = new HeadlessEngine();
        var cube = UniqueVertexTests.SplitCube();
        var (o, r) = Holder(cube);
        Run(r.MethodReduce(1.5f, o));
        var w = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(8, w.VertexCount);
        Assert.Equal(12, w.Triangles.Length / 3);
        // The cube holds only positions and triangles; channels absent from the input must stay
        // empty instead of being filled with defaults.
        Assert.Empty(w.Normals);
        Assert.Empty(w.Uv);
        Assert.Empty(w.Uv2);
        Assert.Empty(w.Tangents);
        Assert.Empty(w.Colors);

        var (o2, r2) = Holder(cube);
        Run(r2.MethodReduce(0.3f, o2)); // 8 × 0.3 = 2.4 → 2
        // The filter must still hold the very same instance: too small a target writes no mesh,
        // though the run still reports its end.
        Assert.Same(cube, o2.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(r2.TaskEnded);
    }

    /// <summary>
    /// Each corner is stored three times with different face normals. Normals do not take part in
    /// the match, so the copies merge and the first one met supplies the normal.
    /// </summary>
    [Fact]
    public void EqualUvAndColour_DifferentNormals_MakeOneVertexWithTheFirstNormal()
    {
        using var e = new HeadlessEngine();
        var cube = UniqueVertexTests.SplitCube();
        cube.RecalculateNormals();
        var normals = cube.Normals;
        var (o, r) = Holder(cube);
        Run(r.MethodReduce(1f, o));
        var w = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(8, w.VertexCount);
        // The first triangle index names the first corner met. After welding its position occurs
        // once in the output, so IndexOf finds the matching vertex.
        int first = cube.Triangles[0];
        int at = Array.IndexOf(w.Vertices, cube.Vertices[first]);
        Assert.Equal(normals[first], w.Normals[at]);
    }

    /// <summary>
    /// 16 vertices × 3/16 leaves 3, for which the test allows one triangle in total. At least one
    /// submesh is therefore empty, but it must keep its slot so that submesh numbers still line up
    /// with materials.
    /// </summary>
    [Fact]
    public void Submeshes_StayApart_AnEmptiedOneKeepsAnEmptyList()
    {
        using var e = new HeadlessEngine();
        var (o, r) = Holder(GridMesh(4, 2));
        Run(r.MethodReduce(3 / 16f, o));
        var w = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, w.SubMeshCount);
        Assert.True(w.GetTriangles(0).Length + w.GetTriangles(1).Length <= 3);
        Assert.True(w.GetTriangles(0).Length == 0 || w.GetTriangles(1).Length == 0);
    }

    [Fact]
    public void Colours_RoundHalvesToEven_BoneWeightsAndBindposesCarried()
    {
        using var e = new HeadlessEngine();
        float c = 0; int k = -1;
        // Looks for a float that scales back to exactly i + 0.5, since the division by 255 may not
        // be exact. Only even i are tried: half to even then gives i, whereas rounding up would
        // give i + 1.
        for (int i = 0; i < 254 && k < 0; i += 2)
        {
            float x = (i + 0.5f) / 255f;
            if (Math.Clamp(x, 0f, 1f) * 255f == i + 0.5f) { c = x; k = i; }
        }
        Assert.True(k >= 0);
        var cube = UniqueVertexTests.SplitCube();
        // The other channels test clamping: 2 becomes 255 and −1 becomes 0.
        cube.SetColors(Enumerable.Repeat(new Color(c, 2f, -1f, 1f), 24).ToArray());
        // Bone index 3 needs the four bindposes set below to be in range.
        cube.BoneWeights = Enumerable.Range(0, 24).Select(i => new BoneWeight { BoneIndex0 = 3, Weight0 = 1 }).ToArray();
        cube.Bindposes = [Matrix4x4.CreateTranslation(1, 2, 3), Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
        var (o, r) = Holder(cube);
        Run(r.MethodReduce(1f, o));
        var w = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.All(w.Colors32, col => Assert.Equal(((byte)k, (byte)255, (byte)0, (byte)255), (col.R, col.G, col.B, col.A)));
        Assert.All(w.BoneWeights, b => Assert.Equal(3, b.BoneIndex0));
        Assert.Equal(cube.Bindposes, w.Bindposes);
    }

    /// <summary>
    /// 260 × 260 = 67,600 vertices, more than a 16-bit index can address. ConsolidateMesh is called
    /// straight on the unreduced graph, which avoids the cost of a full build.
    /// </summary>
    [Fact]
    public void ManyOutputVertices_Take32BitIndices()
    {
        using var e = new HeadlessEngine();
        var m = GridMesh(260);
        var o = new SceneObject("big");
        var r = new ReduceMesh();
        var table = new MeshUniqueVertices();
        table.BuildData(m, m.Vertices);
        r.m_aListTriangles = [new ReduceMesh.TriangleList()];
        r.AddVertices(table.ListVertices, table.ListVerticesWorld, table.ListBoneWeights);
        r.AddFaceListSubMesh(0, table.SubmeshesFaceList[0].m_listIndices, m.GetIndicesSpan(0), null);
        var output = new Mesh();
        Run(r.ConsolidateMesh(o, m, output, r.m_aListTriangles, "big", null));
        Assert.Equal(260 * 260, output.VertexCount);
        Assert.Equal(IndexFormat.UInt32, output.IndexFormat);
    }

    /// <summary>
    /// A skinned vertex goes through each bone's bindpose and then the bone's transform, and the
    /// results are blended by weight; a plain mesh uses only its object's transform.
    /// </summary>
    [Fact]
    public void GetWorldVertices_SkinsTwoBones_OrMapsAPlainMesh()
    {
        using var e = new HeadlessEngine();
        var m = new Mesh("skin");
        m.SetVertices([new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)]);
        m.SetTriangles([0, 1, 2], 0);
        m.BoneWeights =
        [
            new BoneWeight { BoneIndex0 = 0, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 1, Weight0 = 1 },
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.25f, BoneIndex1 = 1, Weight1 = 0.75f },
        ];
        var bind0 = Matrix4x4.CreateTranslation(-1, 0, 0);
        var bind1 = Matrix4x4.CreateScale(2);
        m.Bindposes = [bind0, bind1];
        var b0 = new SceneObject("b0"); b0.Transform.Position = new Vector3(0, 5, 0);
        var b1 = new SceneObject("b1"); b1.Transform.Position = new Vector3(3, 0, 0); b1.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var o = new SceneObject("skinned");
        var sk = o.AddComponent<SkinnedMeshRenderer>();
        sk.SharedMesh = m;
        sk.Bones = [b0.Transform, b1.Transform];
        var got = ReduceMesh.GetWorldVertices(o)!;
        // Computes the expected point independently. Vertex 0, (1,0,0), goes to the origin by
        // bind0 and to (0,5,0) by b0; vertex 1, (0,1,0), is doubled and then moved to (3,2,0).
        Vector3 P(Vector3 v, Matrix4x4 bind, Transform bone) => bone.TransformPoint(Vector3.Transform(v, bind));
        Assert.Equal(P(new(1, 0, 0), bind0, b0.Transform), got[0]);
        Assert.Equal(P(new(0, 1, 0), bind1, b1.Transform), got[1]);
        var mix = 0.25f * P(new(0, 0, 1), bind0, b0.Transform) + 0.75f * P(new(0, 0, 1), bind1, b1.Transform);
        // The blend gets a tolerance because sums of floats may differ in their last bits with the
        // order of operations.
        Assert.True(Vector3.Distance(mix, got[2]) < 1e-5f);

        // Without bones the skinned mesh cannot be posed, and the result is null instead of
        // unskinned points.
        sk.Bones = [];
        Assert.Null(ReduceMesh.GetWorldVertices(o));
        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(0, 0, 10);
        // The mesh still carries bone weights, but under a MeshFilter they are ignored: (1,0,0)
        // only moves by 10 along z.
        plain.AddComponent<MeshFilter>().SharedMesh = m;
        Assert.Equal(new Vector3(1, 0, 10), ReduceMesh.GetWorldVertices(plain)![0]);
        Assert.Null(ReduceMesh.GetWorldVertices(new SceneObject("none")));
    }

    [Fact]
    public void CostPass_ReportsEvery256Vertices_ProgressRoundsHalvesToEven()
    {
        using var e = new HeadlessEngine();
        var (o, r) = Holder(GridMesh(25)); // 625 vertices
        var reports = new List<(string t, string m, float f)>();
        Run(r.ProgressiveMesh(o, o.GetComponent<MeshFilter>()!.SharedMesh!, null, "grid", (t, m, f) => reports.Add((t, m, f))));
        var cost = reports.Where(x => x.m == "Computing edge collapse cost").ToList();
        // Reports come at vertices 0, 256 and 512, each divided by the last index, 624, so the
        // fraction would reach 1 at the final vertex.
        Assert.Equal([0f, 256f / 624, 512f / 624], cost.Select(x => x.f));
        Assert.All(cost, x => Assert.Equal("Preprocessing mesh: grid", x.t));
        Assert.Equal(("Preprocessing mesh: grid", "Building unique vertex data", 1f), reports[0]);
        Assert.Contains(reports, x => x.m == "Collapsing edges");
        // 12.5 percent rounds to 12 and 13.5 to 14, both to the even neighbour.
        r.Progress("a", "b", 0.125f);
        Assert.Equal(12, r.m_nLastProgress);
        r.Progress("a", "b", 0.135f);
        Assert.Equal(14, r.m_nLastProgress);
        Assert.Equal(("a", "b"), (r.m_strLastTitle, r.m_strLastMessage));
    }

    [Fact]
    public void PositiveBudget_WaitsBetweenUnits()
    {
        using var e = new HeadlessEngine();
        var (o, r) = Holder(GridMesh(60));
        // A budget of one millisecond is far less than the build of 3600 vertices needs, so the
        // routine has to yield; 3600 × 0.2 = 720 shows that the pauses do not change the result.
        ReduceMesh.TaskFrameMiliseconds = 1;
        try
        {
            int waits = Run(r.MethodReduce(0.2f, o));
            Assert.True(waits > 0);
            Assert.Equal(720, r.m_listVertices.Count);
        }
        finally { ReduceMesh.TaskFrameMiliseconds = 0; }
        // Relies on the finally block having set the budget back to 0, at which a run never waits.
        Assert.Equal(0, Run(r.MethodReduce(0.5f, o)));
    }

    [Fact]
    public void CancelMidBuild_LeavesNoBuild_LaterRunsRun_AndTaskEndedIsClearedPerRun()
    {
        using var e = new HeadlessEngine();
        var m = GridMesh(30);
        var (o, r) = Holder(m);
        try
        {
            // The flag is raised from inside the progress callback, so the cancel strikes once
            // collapsing has begun. A count of −1 afterwards means that no build is held.
            Run(r.ProgressiveMesh(o, m, null, "grid", (t, msg, f) => { if (msg == "Collapsing edges") ReduceMesh.Cancelled = true; }));
            Assert.True(r.TaskEnded);
            Assert.Equal(-1, r.GetOriginalMeshUniqueVertexCount());
            // the reduction after it ends at once
            Run(r.ComputeMeshWithVertexCount(o, m.Copy(), 100, "grid", r.Progress));
            Assert.True(r.TaskEnded);
            Assert.Same(m, o.GetComponent<MeshFilter>()!.SharedMesh);
            // a run started after the cancel runs, on this component and another
            var r2 = new SceneObject("r2").AddComponent<ReduceMesh>();
            // The test does not lower the flag itself, so MethodReduce has to start in spite of
            // the earlier cancel. 900 × 0.5 leaves 450.
            Run(r2.MethodReduce(0.5f, o));
            Assert.Equal(450, r2.m_listVertices.Count);
            // Works on the mesh the previous run wrote, hence 450 × 0.5 = 225 and not 450 again.
            Run(r.MethodReduce(0.5f, o));
            Assert.Equal(225, r.m_listVertices.Count);
        }
        finally { ReduceMesh.Cancelled = false; }
        // Stepped by hand instead of through Run, to look at TaskEnded midway. Nothing in the
        // iterator executes before the first MoveNext.
        var it = r.ProgressiveMesh(o, o.GetComponent<MeshFilter>()!.SharedMesh!, null, "grid", null);
        Assert.True(it.MoveNext()); // up to the cost pass: a started build is not ended
        Assert.False(r.TaskEnded);
    }

    [Fact]
    public void MissingTargetOrMesh_LogsAndTouchesNothing()
    {
        using var e = new HeadlessEngine();
        var logs = new List<string>();
        // A named function lets the finally block remove the same handler from the static event; a
        // second lambda would not match and the handler would stay attached.
        void Grab(LogEntry x) => logs.Add(x.Message);
        Log.Logged += Grab;
        try
        {
            var r = new SceneObject("r").AddComponent<ReduceMesh>();
            Run(r.MethodReduce(0.2f, null));
            Run(r.MethodReduce(0.2f, new SceneObject("bare")));
        }
        finally { Log.Logged -= Grab; }
        Assert.Contains("no object", logs);
        Assert.Contains("no mesh", logs);
    }

    [Fact]
    public void ParentAll_ReducesEveryChild_AndAddMaterialsCollectsMarkedObjects()
    {
        using var e = new HeadlessEngine();
        var parent = new SceneObject("parent");
        // ToArray matters: a lazy query would create new children each time it is enumerated.
        var kids = Enumerable.Range(0, 2).Select(i =>
        {
            var c = new SceneObject("c" + i);
            c.Transform.SetParent(parent.Transform);
            c.AddComponent<MeshFilter>().SharedMesh = Strip(200);
            return c;
        }).ToArray();
        var r = new SceneObject("r").AddComponent<ReduceMesh>();
        Run(r.MethodReduceParentAll(0.5f, parent));
        Assert.All(kids, k => Assert.Equal("c" + Array.IndexOf(kids, k) + " simplified mesh", k.GetComponent<MeshFilter>()!.SharedMesh!.Name));
        Assert.All(kids, k => Assert.True(k.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount <= 201));

        var mat = new Material(Shader.Find("Tarvex/Lit")!, "m");
        kids[1].AddComponent<MeshRenderer>().SharedMaterial = mat;
        // Both children get a renderer with the material, but only this one gets MeshSimplify, the
        // mark AddMaterials looks for.
        kids[1].AddComponent<MeshSimplify>();
        kids[0].AddComponent<MeshRenderer>().SharedMaterial = mat;
        var table = new Dictionary<SceneObject, Material?[]>();
        ReduceMesh.AddMaterials(parent, table);
        Assert.Equal([kids[1]], table.Keys);
        Assert.Same(mat, table[kids[1]][0]);
    }

    /// <summary>
    /// Against a, b differs only in its normal, c in the first UV and d in the colour's alpha.
    /// </summary>
    [Fact]
    public void VertexDataHash_ComparesPositionUvsAndColour_NotTheNormal()
    {
        var a = new ReduceMesh.VertexDataHash(new(1, 2, 3), Vector3.UnitX, new(0.5f, 0.5f), Vector2.Zero, new Color32(1, 2, 3, 4));
        var b = new ReduceMesh.VertexDataHash(new(1, 2, 3), Vector3.UnitY, new(0.5f, 0.5f), Vector2.Zero, new Color32(1, 2, 3, 4));
        var c = new ReduceMesh.VertexDataHash(new(1, 2, 3), Vector3.UnitX, new(0.5f, 0.6f), Vector2.Zero, new Color32(1, 2, 3, 4));
        var d = new ReduceMesh.VertexDataHash(new(1, 2, 3), Vector3.UnitX, new(0.5f, 0.5f), Vector2.Zero, new Color32(1, 2, 3, 5));
        var cmp = new ReduceMesh.VertexDataHashComparer();
        Assert.True(a == b);
        Assert.True(cmp.Equals(a, b));
        // Equal values need equal hashes, or a dictionary using this comparer would miss the
        // match.
        Assert.Equal(cmp.GetHashCode(a), cmp.GetHashCode(b));
        Assert.True(a != c);
        Assert.True(a != d);
        // The normal is still stored, although equality ignores it.
        Assert.Equal(Vector3.UnitY, b.Normal);
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(0.5f, 0.5f), Vector2.Zero), (a.Vertex, a.UV1, a.UV2));
        Assert.Equal(new Color32(1, 2, 3, 4), a.Color);
    }
}
