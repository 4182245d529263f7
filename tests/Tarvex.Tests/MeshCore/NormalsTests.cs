/*
 * Checks that vertex normals come out smooth across seams, where several vertices share one
 * position, and that the different ways of computing them agree. MergetriGenerate fills the static
 * tris and mergedtris, where mergedtris refers to one representative vertex per position;
 * ComputeNormals and WeldedNormals take both arrays, while the CalcMeshNormals entry points work
 * from the mesh alone. Meshes are split cubes, padded cubes or a wavy grid, sized around the 2000
 * vertices from which welded normals apply. The index is shared static state, so each test runs in
 * its own MeshCoreScope.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.MeshCore.MeshCoreScope;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class NormalsTests
{
    // A grid of 2000+ vertices whose vertex 0 is unused: every vertex is its own representative.
    static Mesh WavyGrid(int side)
    {
        // The far-off first vertex keeps index 0 out of the grid, so a triangle of (0, 0, 0) can
        // stand for an absent one without touching a real vertex. The mesh therefore has side ×
        // side + 1 vertices.
        var pos = new List<Vector3> { new(99, 99, 99) };
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                pos.Add(new Vector3(x * 0.1f, MathF.Sin(x * 0.7f) * MathF.Cos(y * 0.5f) * 0.2f, y * 0.1f));
        var tri = new List<int>();
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x + 1 < side; x++)
            {
                // The grid starts at index 1, hence the offset. With a side of 50, the cell at x =
                // 0, y = 1 has a = 51, b = 52, c = 101 and d = 102.
                int a = 1 + y * side + x, b = a + 1, c = a + side, d = c + 1;
                tri.AddRange([a, c, b, b, c, d]);
            }
        return MakeMesh([.. pos], [.. tri]);
    }

    [Fact]
    public void Normals_SplitCubeCorners_GetOneSmoothNormalPerPosition()
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(18); // 2166 vertices, every edge vertex split
        Assert.True(mesh.VertexCount >= 2000);
        SculptEngine.IsCalcNormal = true;
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        // Exact positions work as keys here because the copies along a seam are expected to have
        // equal coordinates.
        var byPos = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            Assert.Equal(1f, n[i].Length(), 3);
            if (byPos.TryGetValue(v[i], out var first)) Assert.True(Vector3.Distance(first, n[i]) < 1e-5f, $"vertex {i}");
            else byPos[v[i]] = n[i];
        }
        // A corner shared by three faces points out between them (the triangulation tilts it towards the faces
        // where the corner has more triangles).
        var corner = byPos[new Vector3(0.5f, 0.5f, 0.5f)];
        Assert.True(corner.X > 0.3f && corner.Y > 0.3f && corner.Z > 0.3f, corner.ToString());
    }

    [Fact]
    public void Normals_Below2000Vertices_KeepEngineNormals_From2000_Welded()
    {
        using var s = new MeshCoreScope();
        SculptEngine.IsCalcNormal = true;
        // 1999 vertices: a seam pair keeps the engine's split normals.
        var small = SeamCubeWithCount(1999);
        SculptEngine.CalcMeshNormals_currentJob(small);
        Assert.True(SeamSpread(small) > 0.1f);
        var big = SeamCubeWithCount(2000);
        SculptEngine.CalcMeshNormals_currentJob(big);
        Assert.True(SeamSpread(big) < 1e-5f);
    }

    // A split cube padded with unused vertices up to exactly n vertices.
    static Mesh SeamCubeWithCount(int n)
    {
        // Each padding vertex gets its own z from the current count, so none shares a position
        // with another or with the cube, and the padding adds no seams.
        var cube = SeamMeshes.SplitCube(8); // 486 vertices
        var pos = cube.Vertices.ToList();
        while (pos.Count < n) pos.Add(new Vector3(5, 5, 5 + pos.Count));
        return MakeMesh([.. pos], cube.Triangles);
    }

    // Largest normal difference between two used vertices at one position.
    static float SeamSpread(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals;
        // Padding vertices belong to no triangle and have no meaningful normal, so they are left
        // out.
        var used = new HashSet<int>(m.Triangles);
        float worst = 0;
        var byPos = new Dictionary<Vector3, Vector3>();
        // Each vertex is compared with the first one met at its position, not with every other
        // copy.
        foreach (int i in used)
            if (byPos.TryGetValue(v[i], out var f)) worst = MathF.Max(worst, Vector3.Distance(f, n[i]));
            else byPos[v[i]] = n[i];
        return worst;
    }

    [Fact]
    public void Normals_ParallelStages_EqualSingleJob_FromTheSameIndex()
    {
        using var s = new MeshCoreScope();
        var mesh = WavyGrid(90); // 8101 vertices: many batches touch shared vertices
        SculptEngine.MergetriGenerate(mesh);
        var tris = SculptEngine.tris;
        var merged = SculptEngine.mergedtris;
        int n = mesh.VertexCount;
        // The result is cut to the vertex count and copied, so later calls cannot change the
        // values compared against.
        var single = WeldIndex.ComputeNormals(mesh, tris, merged, singleJob: true).AsSpan(0, n).ToArray();
        // Repeated runs give a dependence on thread timing more chances to show up.
        for (int run = 0; run < 3; run++)
        {
            var parallel = WeldIndex.ComputeNormals(mesh, tris, merged, singleJob: false);
            for (int i = 0; i < n; i++) Assert.True(Vector3.Distance(single[i], parallel[i]) < 1e-5f, $"vertex {i}");
        }
    }

    [Theory]
    [InlineData(20)] // 2,400 triangles
    [InlineData(150)] // 270,000 triangles: every core's range
    public void Normals_ParallelStages_BitIdenticalToTheStageJobsRunInOrder_EveryRun(int segments)
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(segments, 1f, spherify: true); // seams on every edge
        SculptEngine.MergetriGenerate(mesh);
        var tris = SculptEngine.tris;
        var merged = SculptEngine.mergedtris;
        int n = mesh.VertexCount, triCount = Math.Min(tris.Length, merged.Length) / 3;
        // The arrays start at zero and are handed from stage to stage: a leaves the first stage
        // for the second, and b is carried through the last three.
        var (count, a, b, v) = (new int[n], new Vector3[n], new Vector3[n], mesh.Vertices);
        var j1 = new CalcMeshJobv2Parallel_1 { mergedtris = merged, numArray = count, vertices = v, vectorArray3 = a };
        var j2 = new CalcMeshJobv2Parallel_2 { mergedtris = merged, numArray = count, vectorArray3 = a, vectorArray4 = b };
        var j3 = new CalcMeshJobv2Parallel_3 { mergedtris = merged, tris = tris, vectorArray4 = b };
        var j4 = new CalcMeshJobv2Parallel_4 { vectorArray4 = b };
        // Each stage must finish for all triangles before the next begins, since it reads what the
        // earlier one summed up. Only the last stage runs per vertex.
        for (int t = 0; t < triCount; t++) j1.Execute(t);
        for (int t = 0; t < triCount; t++) j2.Execute(t);
        for (int t = 0; t < triCount; t++) j3.Execute(t);
        for (int i = 0; i < n; i++) j4.Execute(i);
        for (int run = 0; run < 3; run++)
        {
            var parallel = WeldIndex.ComputeNormals(mesh, tris, merged, singleJob: false);
            // There is no tolerance here. Float addition depends on order, so the parallel version
            // has to add contributions in the same order as these plain loops.
            Assert.True(b.AsSpan().SequenceEqual(parallel.AsSpan(0, n)), $"run {run}");
        }
    }

    [Theory]
    [InlineData(150, false)] // 270,000 triangles: the all-core split
    [InlineData(150, true)]
    [InlineData(30, true)] // 10,800 triangles: the worker team's split
    public void Normals_SplitAcrossCores_BitIdenticalToOneThreadLoop(int segments, bool team)
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(segments, 1f, spherify: true); // seams on every edge
        SculptEngine.MergetriGenerate(mesh);
        var tris = SculptEngine.tris;
        var merged = SculptEngine.mergedtris;
        int n = mesh.VertexCount;
        var v = mesh.Vertices;
        var (count, a, b) = (new int[n], new Vector3[n], new Vector3[n]);
        WeldedNormals.RunSerial(tris, merged, tris.Length, v, n, count, a, b);
        // The copy is needed because the same b is overwritten below, first with stale values and
        // then by the split run.
        var expected = b.ToArray();
        // Stale scratch must not leak into the result.
        Array.Fill(count, 7); Array.Fill(a, Vector3.One); Array.Fill(b, Vector3.One);
        WeldedNormals.RunSplit(tris, merged, tris.Length, v, n, count, a, b, team);
        Assert.True(expected.AsSpan().SequenceEqual(b));
    }

    [Fact]
    public void Normals_EveryVertexWithASum_IsNormalised_AbsentTrianglesAddNothing()
    {
        using var s = new MeshCoreScope();
        var grid = WavyGrid(50);
        var pos = grid.Vertices.ToList();
        // An extra unused copy of vertex 1's position takes over as its representative (highest index wins).
        pos.Add(pos[1]);
        var tri = grid.Triangles.ToList();
        // A collapsed triangle far away must not touch vertex 0's normal.
        tri.AddRange([0, 0, 0]);
        var mesh = MakeMesh([.. pos], [.. tri]);
        SculptEngine.IsCalcNormal = true;
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        var n = mesh.Normals;
        Assert.Equal(1f, n[^1].Length(), 4);
        // Both copies must hold exactly the same normal, not just a close one.
        Assert.Equal(n[1], n[^1]);
        // Vertex 0 appears only in the collapsed triangle, so its sum stays zero and must not turn
        // into NaN when normalised.
        Assert.Equal(Vector3.Zero, n[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Normals_EntryPoints_AgreeWhicheverJobSwitch(bool useJobs)
    {
        using var s = new MeshCoreScope();
        SculptEngine.useJobsSystem = useJobs;
        SculptEngine.IsCalcNormal = true;
        // 3601 vertices, enough for the welded normals to apply.
        var mesh = WavyGrid(60);
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        // The normals are read after each call because the next entry point writes to the same
        // mesh.
        var a = mesh.Normals;
        SculptEngine.CalcMeshNormals_Bypass(mesh);
        var b = mesh.Normals;
        SculptEngine.CalcMeshNormals(mesh);
        var c = mesh.Normals;
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True(Vector3.Distance(a[i], b[i]) < 1e-5f);
            Assert.True(Vector3.Distance(a[i], c[i]) < 1e-5f);
        }
        Assert.True(Log.Contains("CalcMeshNormals True"));
        Assert.True(Log.Contains("CalcMeshNormals Totaltime: "));
    }

    [Fact]
    public void Normals_WithoutWeldedKernel_CopyEngineNormalAcrossSeams()
    {
        using var s = new MeshCoreScope();
        // With the welded kernel off, the mesh is still above the limit and its seams must still
        // end up with matching normals.
        SculptEngine.IsCalcNormal = false;
        var mesh = SeamCubeWithCount(2400);
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        Assert.True(SeamSpread(mesh) < 1e-5f);
    }

    [Fact]
    public void Normals_AfterTopologyChange_IndexIsRebuiltFirst()
    {
        using var s = new MeshCoreScope();
        SculptEngine.IsCalcNormal = true;
        var mesh = SeamCubeWithCount(2400);
        // Builds the index for the first topology, so that the later call finds one that no longer
        // matches the mesh.
        SculptEngine.MergetriGenerate(mesh);
        var cube = SeamMeshes.SplitCube(9); // another topology of the same mesh object, as a remesh would leave it
        mesh.Vertices = cube.Vertices;
        mesh.Triangles = cube.Triangles;
        // Padding back to 2400 gives the mesh its former vertex count, so the count alone cannot
        // reveal that the index is out of date.
        var pad = mesh.Vertices.ToList();
        while (pad.Count < 2400) pad.Add(new Vector3(9, 9, 9 + pad.Count));
        mesh.Vertices = [.. pad];
        mesh.Triangles = cube.Triangles;
        SculptEngine.CalcMeshNormals_currentJob(mesh);
        Assert.True(SeamSpread(mesh) < 1e-5f);
        // The stored triangle list now has the length of the new cube's list, which shows that the
        // index was rebuilt and not just reused.
        Assert.Equal(cube.Triangles.Length, SculptEngine.tris.Length);
    }
}
