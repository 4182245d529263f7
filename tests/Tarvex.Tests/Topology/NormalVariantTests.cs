/*
 * Calls the normal variants directly, without frames, and compares them with hand-worked values,
 * with the live road or with one another. Which road a call takes depends on statics such as
 * useJobsSystem, IsModelImporter and DebugMode and on the vertex count, so these are set up before
 * the call. Where two roads are compared, the normals are zeroed in between so that a call that
 * does nothing cannot pass. The second class does the same for the parallel kernels, with the
 * single job as its reference.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The importer normals, the representative copy with its retry and the chained job pair of the engine.</summary>
[Collection("Statics")]
public class NormalVariantTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ImporterNormals_OfAGrid_InnerVertexLength12_OnTheSideOfTheCornerOrder(bool jobs)
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(5));
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.IsModelImporter = true;
        SculptEngine.CalcMeshNormals2Job(s.Mesh);
        var n = s.Mesh.Normals;
        // Index 2 · 5 + 2 = 12 is the centre vertex at (2, 2). Importer normals keep their length;
        // the corner vertex 0 points the same way but has another length.
        Assert.Equal(new Vector3(0, 0, -12), n[2 * 5 + 2]);
        Assert.All(n, x => Assert.True(x.Z < 0 && x.X == 0 && x.Y == 0));
        Assert.NotEqual(12f, n[0].Length());
        // Both roads give the same normals, so the log line is the evidence of which one ran.
        Assert.Equal(jobs, Log.Contains("isModelImporter job"));
    }

    [Fact]
    public void ImporterNormals_SkipZeroTriples_CountCoincidentCorners_WithoutSums()
    {
        // Triangle 0 is 0, 0, 0; triangle 1 has three corners at one position; triangle 2 is a real face.
        var v = new Vector3[] { new(0, 0, 0), new(2, 2, 0), new(2, 2, 0), new(2, 2, 0), new(0, 1, 0), new(1, 0, 0) };
        var list = new[] { 0, 0, 0, 1, 2, 3, 0, 4, 5 };
        var r = WeldedNormals.Importer(v, list);
        // Vertex 0 is only in the real face (count 2): it gets the two other corners' sums over 2.
        var f = WeldedNormals.RawFaceNormal(v[0], v[4], v[5]);
        // The real face is the only one that touches vertices 0, 4 and 5. The sums of corners 4
        // and 5 come to 4f together, and divided by vertex 0's count of 2 that leaves 2f.
        Assert.Equal(2 * f, r[0]);
        // Three corners at one position span no area, so vertex 1 ends at exactly zero although it
        // has been counted.
        Assert.Equal(Vector3.Zero, r[1]);
        var job = new CalcMeshJob { triangles = list, numArray2 = new int[6], vertices = v, vectorArray3 = new Vector3[6], vectorArray2 = new Vector3[6] };
        job.Execute();
        // A triangle that is not skipped adds 2 to the count of each of its corners. Vertices 1 to
        // 3 get theirs from the coincident triangle, and vertex 0 stays at 2 because the 0, 0, 0
        // triple adds nothing.
        Assert.Equal([2, 2, 2, 2, 2, 2], job.numArray2);
        Assert.Equal(r, job.vectorArray3);
    }

    [Fact]
    public void NearlyParallelEdges_AreZeroInTheEdgeFormOnly()
    {
        // The edges from a are (100, 0, 0) and (100, 0.0005, 0). Their cross product has length
        // 100 · 0.0005 = 0.05, small against the edges but not zero, so only the edge form
        // discards the face.
        Vector3 a = new(0, 0, 0), b = new(100, 0, 0), c = new(100, 5e-4f, 0);
        Assert.Equal(Vector3.Zero, WeldedNormals.FaceNormal(a, b, c));
        Assert.NotEqual(Vector3.Zero, WeldedNormals.RawFaceNormal(a, b, c));
    }

    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void B4Reg_SwitchesToImporterNormalsFrom2000(int count, bool importer)
    {
        var grid = TopologyFixtures.FlatGrid(40); // 1,600 vertices, padded with unused ones
        // The extra points sit far from the grid and belong to no triangle. They move the vertex
        // count across the limit without touching the normals of the grid.
        var v = grid.Vertices.ToList();
        while (v.Count < count) v.Add(new Vector3(50, 50, v.Count));
        using var s = new TopoScope(TopologyFixtures.Make([.. v], grid.Triangles));
        SculptEngine.CalcMeshNormals_B4Reg(s.Mesh);
        Assert.Equal(importer, SculptEngine.IsModelImporter);
        // Row 20, column 20 is well inside the 40 × 40 grid. Its length shows the road taken: 12
        // for importer normals, 1 for the ordinary ones.
        float inner = s.Mesh.Normals[20 * 40 + 20].Length();
        Assert.Equal(importer ? 12f : 1f, inner, 4);
    }

    [Fact]
    public void ModelImporterFlag_SetByPrimitiveInitiate_ClearedWhenAMeshIsMadeCurrent()
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        s.Model.AddComponent<MeshCollider>();
        // The flag does not outlive a refresh: after RefreshMeshData the importer road is off
        // again until something raises the flag anew.
        SculptEngine.PrimitiveInitiate();
        Assert.True(SculptEngine.IsModelImporter);
        s.Sculpt.RefreshMeshData();
        Assert.False(SculptEngine.IsModelImporter);
    }

    [Fact]
    public void V1Old_CopiesPastALeadingZeroTriple_AndSkipsRepeatedCorners()
    {
        var n = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY };
        var job = new CalcMeshJobv1Old
        {
            mergedtris = [0, 0, 0, 2, 2, 1, 0, 1, 2],
            triangles = [1, 2, 3, 3, 4, 1, 3, 4, 1],
            normals = (Vector3[])n.Clone(),
        };
        job.Execute();
        // Triangle 1 (two equal welded entries) is passed over; triangle 2 copies 0 → 3, 1 → 4, 2 → 1.
        Assert.Equal([Vector3.UnitX, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY], job.normals);
        // Two entries do not make a whole triangle, so nothing is copied and the normals stay as
        // they were.
        var none = new CalcMeshJobv1Old { mergedtris = [0, 1], triangles = [1, 2], normals = (Vector3[])n.Clone() };
        none.Execute();
        Assert.Equal(n, none.normals);
    }

    [Fact]
    public void CopyPath_EqualsTheStaticEnginesCopy_OnOneList()
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        ZuzuvaVozivu.IsModelImporter = false;
        ZuzuvaVozivu.CalcMeshNormals2(s.Mesh);
        var live = s.Mesh.Normals;
        // Clearing the first engine's result makes the comparison depend on what the second one
        // writes.
        s.Mesh.SetNormals(new Vector3[s.Mesh.VertexCount]);
        SculptEngine.CalcMeshNormals2Job(s.Mesh);
        Assert.Equal(live, s.Mesh.Normals);
    }

    [Fact]
    public void CopyPath_PairsTheIndexWithTheListItWasBuiltFrom()
    {
        // The cube over two lists, the second opening with a repeat of the first list's first triangle: submesh 0's
        // list no longer lines up with the duplicate-free index.
        var cube = TopologyFixtures.SeamCube();
        var all = cube.Triangles;
        // Submesh 0 takes the first 18 indices. Submesh 1 repeats the first triangle and then
        // carries on, so the joined list is three indices longer than the cube's own from that
        // point on.
        var mesh = TopologyFixtures.Make(cube.Vertices, all[..18], [.. all[..3], .. all[18..]]);
        using var s = new TopoScope(mesh);
        SculptEngine.CalcMeshNormals2Job(s.Mesh);
        var v = s.Mesh.Vertices;
        var n = s.Mesh.Normals;
        // Compares all pairs of vertices: a copy that paired the index with the wrong list would
        // leave two vertices at one position with different normals.
        for (int i = 0; i < v.Length; i++)
            for (int j = 0; j < v.Length; j++)
                if (v[i] == v[j]) Assert.Equal(n[i], n[j]);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void CopyPath_RetriesOnceAfterAStaleIndex(int staleReads, bool debug)
    {
        using var s = new TopoScope(TopologyFixtures.FlatGrid(6));
        SculptEngine.MergetriGenerate(s.Mesh);                 // the index of a larger mesh
        var small = TopologyFixtures.LoneTriangle();
        // A recognisable wrong value: normals that still point along x at the end would mean the
        // call had not written them.
        small.SetNormals([Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]);
        SculptEngine.DebugMode = debug;
        VariantFaults.StaleIndexReads = staleReads;
        if (staleReads == 2)
        {
            // With both attempts spoilt the exception reaches the caller. The engine's normals are
            // already on the mesh by then, so it is not left with the old ones.
            Assert.Throws<IndexOutOfRangeException>(() => SculptEngine.CalcMeshNormals2Job(small));
            var engine = TopologyFixtures.LoneTriangle();
            engine.RecalculateNormals();
            Assert.Equal(engine.Normals, small.Normals);
            return;
        }
        SculptEngine.CalcMeshNormals2Job(small);
        // The retry happens with or without DebugMode; only the message depends on it.
        Assert.Equal(debug, Log.Contains("Mesh get error.ZuzuvaVozivu fix that automatically"));
        Assert.All(small.Normals, x => Assert.Equal(1f, x.Length(), 5));
        // The injected stale read has been used up, so the retry ran on a proper index.
        Assert.Equal(0, VariantFaults.StaleIndexReads);
    }

    [Fact]
    public void CalcNativeArray_EqualsTheLiveJobRoad_WithoutTheSmallMeshShortcut()
    {
        using var s = new TopoScope(TopologyFixtures.SplitSeam2000());
        SculptEngine.IsCalcNormal = true;
        SculptEngine.useJobsSystem = true;
        // The live job road gives the reference for the large mesh, and its normals are cleared
        // before CalcNativeArray runs.
        SculptEngine.CalcMeshNormals_currentJob(s.Mesh);
        var live = s.Mesh.Normals;
        s.Mesh.SetNormals(new Vector3[s.Mesh.VertexCount]);
        s.Sculpt.CalcNativeArray(s.Mesh);
        Assert.Equal(live, s.Mesh.Normals);

        using var c = new TopoScope(TopologyFixtures.SeamCube());
        c.Sculpt.CalcNativeArray(c.Mesh);
        var v = c.Mesh.Vertices;
        var n = c.Mesh.Normals;
        for (int i = 0; i < v.Length; i++)                     // welded: one normal per position even below 2,000
            for (int j = 0; j < v.Length; j++)
                if (v[i] == v[j]) Assert.Equal(n[i], n[j]);
    }

    [Fact]
    public void CalcTimer_ComputesEachTime_AndAnIdleRunDoesNotLockItOut()
    {
        using var s = new TopoScope(TopologyFixtures.SeamCube());
        s.Sculpt.useJobs = true;
        // A second round is needed because fixtimer works as a lock: if the first run left it set,
        // the next one would compute nothing and the cleared normals would stay zero.
        for (int k = 0; k < 2; k++)
        {
            s.Mesh.SetNormals(new Vector3[s.Mesh.VertexCount]);
            s.Sculpt.calcTimer(s.Mesh);
            Assert.NotEqual(Vector3.Zero, s.Mesh.Normals[0]);
            Assert.False(SculptEngine.fixtimer);
        }
        // With useJobs off the call computes nothing, yet it must still leave fixtimer false, or
        // the run after it would be shut out.
        s.Sculpt.useJobs = false;
        s.Mesh.SetNormals(new Vector3[s.Mesh.VertexCount]);
        s.Sculpt.calcTimer(s.Mesh);
        Assert.Equal(Vector3.Zero, s.Mesh.Normals[0]);
        Assert.False(SculptEngine.fixtimer);
        s.Sculpt.useJobs = true;
        s.Sculpt.calcTimer(s.Mesh);
        Assert.NotEqual(Vector3.Zero, s.Mesh.Normals[0]);
    }

    [Fact]
    public void BoneWeight1LerpNative_IsEmpty() =>
        Assert.Empty(SculptEngine.BoneWeight1LerpNative([new(1, 1f)], [new(2, 1f)]));
}

/// <summary>The parallel forms of the importer normals.</summary>
[Collection("Statics")]
public class ParallelNormalKernelTests
{
    static (int[] list, Vector3[] p) Wavy(int side)
    {
        var g = TopologyFixtures.FlatGrid(side);
        var p = g.Vertices;
        // The waves give neighbouring faces different normals. On a flat grid, a sum that took in
        // the wrong face could go unnoticed.
        for (int i = 0; i < p.Length; i++) p[i].Z = MathF.Sin(p[i].X * 0.7f) * MathF.Cos(p[i].Y * 0.4f);
        return (g.Triangles, p);
    }

    [Theory]
    [InlineData("CalcMeshJobParallel")]
    [InlineData("CalcMeshJobParallelHash")]
    public void ParallelKernels_EqualTheSingleJob_WithinRounding(string kernel)
    {
        var (list, p) = Wavy(40);
        int n = p.Length;
        var single = new CalcMeshJob { triangles = list, numArray2 = new int[n], vertices = p, vectorArray3 = new Vector3[n], vectorArray2 = new Vector3[n] };
        single.Execute();
        var got = kernel == "CalcMeshJobParallel" ? VariantRegistry.RunParallelPasses(list, p) : VariantRegistry.RunHashPasses(list, p);
        // The parallel passes may add in another order, so floats can differ in the last digits.
        // The tolerance grows with the length: a normal of length 12 may be off by 1.2e-5, one
        // shorter than 1 by 1e-6.
        for (int i = 0; i < n; i++)
            Assert.True(Vector3.Distance(single.vectorArray3[i], got[i]) <= 1e-6f * MathF.Max(1f, single.vectorArray3[i].Length()), $"vertex {i}");
    }

    [Fact]
    public void AFanOf20000Triangles_CountsEveryCornerAtItsHub()
    {
        const int T = 20000;
        var p = new Vector3[T + 2];
        // Vertex 0 stays at the origin as the hub, and T + 1 rim points follow in steps of 0.0001
        // radians, so the fan of T triangles stays open.
        for (int i = 0; i <= T; i++) p[i + 1] = new Vector3(MathF.Cos(i * 1e-4f), MathF.Sin(i * 1e-4f), 0);
        var list = new int[T * 3];
        for (int t = 0; t < T; t++) { list[3 * t] = 0; list[3 * t + 1] = t + 1; list[3 * t + 2] = t + 2; }
        // Lost updates between threads do not happen on each run, hence the twenty repeats. With
        // 20,000 triangles adding 2 each, the hub must reach exactly 40,000; one lost addition
        // makes it smaller.
        for (int run = 0; run < 20; run++)
        {
            var job = new CalcMeshJobParallel { triangles = list, numArray2 = new int[p.Length], vertices = p, vectorArray3 = new Vector3[p.Length], vectorArray2 = new Vector3[p.Length] };
            job.Schedule(list.Length, 64).Complete();
            Assert.Equal(2 * T, job.numArray2[0]);
        }
    }
}
