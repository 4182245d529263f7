/*
 * Schedules the parallel jobs for dropping duplicate triangles, mapping positions, looking up
 * representatives and marking collapsed triangles, and completes each before its output is read.
 * Strategy supplies the reference by setting a static flag, building, and reading the static
 * arrays back. Workers may finish in any order, so results are compared as triangle sets,
 * positions or zero marks rather than as raw index lists.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.MeshCore.MeshCoreScope;

namespace Tarvex.Tests.MeshCore;

// The parallel stage variants that no build schedules, each run through its own entry point and compared with the
// strategy built from the live stages.
[Collection("Statics")]
public class WeldVariantTests
{
    static readonly Vector3 A = new(0, 0, 0), B = new(1, 0, 0), C = new(0, 1, 0), D = new(1, 1, 0);

    // A sphere (seams, one submesh) with one more triangle that repeats a position through a second vertex there.
    static Mesh Sphere()
    {
        var m = Primitives.Sphere(0.5f, 24, 16);
        var v = m.Vertices.ToList();
        var tri = m.GetTriangles(0).ToList();
        // Dividing by 3 and multiplying back rounds the middle down to the start of a triangle: 15
        // indices give 7, then 2, then 6.
        int t = tri.Count / 2 / 3 * 3, a = tri[t], b = tri[t + 1];
        v.Add(v[a]);
        // The new vertex and a differ in index but share a position, so this triangle is collapsed
        // only once positions are welded.
        tri.AddRange([v.Count - 1, b, a]);
        return MakeMesh([.. v], [.. tri]);
    }

    static (int[] Tris, int[] Merged) Strategy(Mesh mesh, bool a)
    {
        // The flag picks the strategy, so it must be set before the build.
        SculptEngine.useJobsSystem = a;
        SculptEngine.MergetriGenerate(mesh);
        return (SculptEngine.tris, SculptEngine.mergedtris);
    }

    static HashSet<(int, int, int)> Triangles(int[] t, int length)
    {
        var set = new HashSet<(int, int, int)>();
        // The corner order is part of the key, and entries from length onward are ignored;
        // int.MaxValue takes the whole array.
        for (int k = 0; k + 2 < Math.Min(length, t.Length); k += 3) set.Add((t[k], t[k + 1], t[k + 2]));
        return set;
    }

    static int[] Dedup(Mesh mesh, out int count)
    {
        var tri = mesh.GetTriangles(0);
        // The output has room for the case where nothing is dropped; only the first count entries,
        // counted in indices and not triangles, hold kept triangles.
        var list = new int[tri.Length];
        var counter = new int[1];
        new MergetriGenerateJobv2_1Parallel
        {
            vertices = mesh.Vertices, vertexCount = mesh.VertexCount, triangles = tri, list = list,
            trisWorkerthread = counter, set = new ConcurrentDictionary<Vector3, byte>(),
        }.Schedule(tri.Length / 3, 64).Complete();
        count = counter[0];
        return list;
    }

    [Fact]
    public void ParallelDedup_KeepsTheStageOneTriangles_AndDropsRepeatedCorners()
    {
        using var s = new MeshCoreScope();
        var sphere = Sphere();
        var list = Dedup(sphere, out int n);
        Assert.Equal(Triangles(Strategy(sphere, a: false).Tris, int.MaxValue), Triangles(list, n));

        // Triangle 1 repeats triangle 0 through other vertices, triangle 2 repeats a corner index.
        var mesh = MakeMesh([A, B, C, A, B, C, D], [0, 2, 1, 3, 5, 4, 1, 1, 2, 1, 2, 6]);
        var kept = Triangles(Dedup(mesh, out n), n);
        Assert.Equal(2, kept.Count);
        // Either twin may be the one kept, since it depends on which worker comes first.
        Assert.Single(kept, t => t == (0, 2, 1) || t == (3, 5, 4));
        Assert.Contains((1, 2, 6), kept);
        Assert.DoesNotContain((1, 1, 2), kept);
    }

    [Fact]
    public void ParallelMapAndLookup_GiveStrategyBRepresentativePositions_ParallelMarking_GivesStrategyAZeros()
    {
        using var s = new MeshCoreScope();
        var mesh = Sphere();
        var v = mesh.Vertices;
        var (tris, mergedB) = Strategy(mesh, a: false);
        var map = new PositionMap();
        map.Begin(v, v.Length);
        // The map must be complete before the lookup job starts, because a corner may need a
        // vertex from any batch.
        new MergetriGenerateJobParallel { vertices = v, dictionary = map }.Schedule(v.Length, 64).Complete();
        var merged = new int[tris.Length];
        new MergetriGenerateJobParallel2 { vertices = v, dictionary = map, triangles = tris, mergedtris = merged }
            .Schedule(tris.Length, 64).Complete();
        // Before marking: every corner's representative stands at the corner's position, as in strategy B.
        for (int k = 0; k < tris.Length; k++) Assert.Equal(v[tris[k]], v[merged[k]]);
        for (int k = 0; k < tris.Length; k++)
            if (!(mergedB[k - k % 3] == 0 && mergedB[k - k % 3 + 1] == 0 && mergedB[k - k % 3 + 2] == 0))
                Assert.Equal(v[mergedB[k]], v[merged[k]]);

        // Marking overwrites merged in place, so the position checks have to come before it.
        new MergetriGenerateJobParallel3 { vertices = v, mergedtris = merged }.Schedule(merged.Length, 64).Complete();
        var (trisA, mergedA) = Strategy(mesh, a: true);
        Assert.Equal(trisA, tris); // one submesh without duplicates: both strategies keep the same triangles
        bool Zero(int[] m, int t) => m[3 * t] == 0 && m[3 * t + 1] == 0 && m[3 * t + 2] == 0;
        int zeros = 0;
        for (int t = 0; t < tris.Length / 3; t++)
        {
            Assert.Equal(Zero(mergedA, t), Zero(merged, t));
            if (Zero(merged, t)) zeros++;
        }
        // Without a marked triangle the loop above would prove little.
        Assert.True(zeros > 0);
        // Some triangle must be zeroed here but not by strategy B, such as the extra one from
        // Sphere, where two corners share a representative.
        Assert.Contains(Enumerable.Range(0, tris.Length / 3), t => Zero(merged, t) && !Zero(mergedB, t));
    }
}
