using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.MeshCore.MeshCoreScope;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class WeldIndexTests
{
    static readonly Vector3 A = new(0, 0, 0), B = new(1, 0, 0), C = new(0, 1, 0), D = new(1, 1, 0);

    static (int[] tris, int[] merged) Build(Mesh mesh, bool strategyA)
    {
        SculptEngine.useJobsSystem = strategyA;
        SculptEngine.MergetriGenerate(mesh);
        return (SculptEngine.tris, SculptEngine.mergedtris);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Weld_SeamPairSharesOneRepresentative(bool strategyA)
    {
        using var s = new MeshCoreScope();
        // Two quads meeting along B-D, each with its own copy of B and D (a UV seam): vertices 4 and 5 repeat 1 and 3.
        var mesh = MakeMesh([A, B, C, D, B, D, new(2, 0, 0), new(2, 1, 0)], [0, 2, 1, 1, 2, 3, 4, 5, 6, 6, 5, 7]);
        var (tris, merged) = Build(mesh, strategyA);
        Assert.Equal(12, tris.Length);
        var posOfRep = new Dictionary<Vector3, int>();
        var verts = mesh.Vertices;
        for (int k = 0; k < tris.Length; k++)
        {
            var p = verts[tris[k]];
            Assert.Equal(p, verts[merged[k]]);
            if (posOfRep.TryGetValue(p, out int r)) Assert.Equal(r, merged[k]);
            else posOfRep[p] = merged[k];
        }
        if (strategyA) { Assert.Equal(4, posOfRep[B]); Assert.Equal(5, posOfRep[D]); } // highest index wins
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Weld_DropsLaterDuplicateTriangle_KeepsFirst(bool strategyA)
    {
        using var s = new MeshCoreScope();
        // Triangle 1 repeats triangle 0's positions in the same corner order through other vertices.
        var mesh = MakeMesh([A, B, C, A, B, C, D], [0, 2, 1, 3, 5, 4, 1, 2, 6]);
        var (tris, _) = Build(mesh, strategyA);
        Assert.Equal([0, 2, 1, 1, 2, 6], tris);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Weld_CornersCloserThanTolerance_MarkTriangleAbsent(bool strategyA)
    {
        using var s = new MeshCoreScope();
        var mesh = MakeMesh([A, B, C, new(1f, 1e-6f, 0), D], [0, 2, 1, 1, 3, 4, 1, 2, 4]);
        var (_, merged) = Build(mesh, strategyA);
        Assert.Equal([0, 0, 0], merged[3..6]);
        Assert.NotEqual([0, 0, 0], merged[6..9]);
    }

    [Fact]
    public void Weld_RepeatedRepresentative_ZeroedByStrategyA_KeptByStrategyB()
    {
        using var s = new MeshCoreScope();
        // Vertex 3 sits exactly on vertex 1: the second triangle repeats one representative.
        var mesh = MakeMesh([A, B, C, B, D], [0, 2, 1, 1, 3, 4]);
        var (_, a) = Build(mesh, strategyA: true);
        Assert.Equal([0, 0, 0], a[3..6]);
        var (_, b) = Build(mesh, strategyA: false);
        Assert.Equal(b[3], b[4]);
        Assert.NotEqual(0, b[5]);
    }

    [Fact]
    public void Weld_StrategyACoversAllSubmeshes_StrategyBOnlySubmeshZero()
    {
        using var s = new MeshCoreScope();
        var mesh = MakeMesh([A, B, C, D], [0, 2, 1], [1, 2, 3]);
        Assert.Equal([0, 2, 1, 1, 2, 3], Build(mesh, strategyA: true).tris);
        Assert.Equal([0, 2, 1], Build(mesh, strategyA: false).tris);
    }

    [Fact]
    public void Weld_LiveTriangleMayHoldRepresentativeZero()
    {
        using var s = new MeshCoreScope();
        var mesh = MakeMesh([A, B, C], [0, 2, 1]);
        var (_, merged) = Build(mesh, strategyA: false);
        Assert.Equal([0, 2, 1], merged);
        Assert.Equal(1f, SculptEngine.GetAveragePointDistance(mesh.Vertices, merged), 0.5f); // counted, not absent
    }

    [Fact]
    public void Weld_StrategyA_IsDeterministic_OnASeamMesh()
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(12);
        var first = Build(mesh, true);
        var (t1, m1) = (first.tris.ToArray(), first.merged.ToArray());
        SculptEngine.InvalidateWeldIndex();
        var second = Build(mesh, true);
        Assert.Equal(t1, second.tris);
        Assert.Equal(m1, second.merged);
        // Strategy B keeps the same triangle set; every representative stands at its corner's position.
        var (tb, mb) = Build(mesh, false);
        Assert.Equal(t1, tb);
        var v = mesh.Vertices;
        for (int k = 0; k < tb.Length; k++) Assert.Equal(v[tb[k]], v[mb[k]]);
    }

    // Each build hands out new arrays: an index read before a build for another mesh of the same size keeps its contents.
    // Sizes reach the one-pass build, the partitioned build and the general path (strategy A) and the four stages (B).
    [Theory]
    [InlineData(true, 16, 12)]
    [InlineData(true, 64, 48)]
    [InlineData(true, 256, 160)]
    [InlineData(false, 16, 12)]
    [InlineData(false, 256, 160)]
    public void Weld_EveryBuildReturnsFreshArrays(bool strategyA, int segments, int rings)
    {
        using var s = new MeshCoreScope();
        var first = Primitives.Sphere(0.5f, segments, rings);
        var second = Primitives.Sphere(0.5f, segments, rings);
        var v = second.Vertices;
        // Same size, other welds: the second sphere's last ring is moved off its seam twins.
        for (int i = v.Length - segments - 1; i < v.Length; i++) v[i] += new Vector3(0, 0, 0.01f * (i % 3));
        second.SetVertices(v);
        var (t1, m1) = Build(first, strategyA);
        var (t1Copy, m1Copy) = ((int[])t1.Clone(), (int[])m1.Clone());
        var (t2, m2) = Build(second, strategyA);
        Assert.NotSame(t1, t2);
        Assert.NotSame(m1, m2);
        Assert.Equal(t1Copy, t1);
        Assert.Equal(m1Copy, m1);
        var (t3, m3) = Build(first, strategyA);
        Assert.NotSame(t1, t3);
        if (strategyA) Assert.Equal(m1Copy, m3);
        Assert.Equal(t1Copy, t3);
    }

    // While the worker team counts as contended the build takes the one-core pass: the same index either way.
    [Fact]
    public void Weld_ContendedTeam_GivesTheSameIndex()
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(20, 1f, spherify: true); // 2,400 vertices, 4,800 triangles: the team's range
        try
        {
            WorkerTeam.SetContended(false);
            var (t, m) = Build(mesh, strategyA: true);
            WorkerTeam.SetContended(true);
            var (tc, mc) = Build(mesh, strategyA: true);
            Assert.Equal(t, tc);
            Assert.Equal(m, mc);
        }
        finally { WorkerTeam.SetContended(false); }
    }

    [Fact]
    public void Weld_SmallMeshPasses_EqualGeneralPath()
    {
        // Seams, repeated and reordered duplicates, corners 1e-6 apart, a repeated corner and one outside the range.
        var cube = SeamMeshes.SplitCube(12);
        var v = cube.Vertices;
        v[5] += new Vector3(1e-6f, 0, 0);
        var t = cube.Triangles.ToList();
        t.AddRange(t.GetRange(30, 9));
        t.AddRange([t[61], t[62], t[60], 7, 7, 8, 1, 2, v.Length]);
        var tri = t.ToArray();
        int n = v.Length, triCount = tri.Length / 3;

        var small = new WeldScratch();
        int[] st = [], sm = [];
        int smallInts = WeldKernels.BuildSmall(v, n, tri, triCount, new int[n], small, ref st, ref sm);

        var general = new WeldScratch();
        var rep = new int[n];
        WeldKernels.ComputeKeys(v, n, tri, triCount, general);
        general.Grouping.Group(general.Keys, triCount, general.Chosen, last: false, general.Skip);
        new KeyGrouping().Group(v, n, rep, last: true);
        int[] gt = [], gm = [];
        int generalInts = WeldKernels.GatherKept(tri, triCount, general.Chosen, rep, v, general, ref gt, ref gm);

        Assert.Equal(generalInts, smallInts);
        Assert.Equal(gt, st);
        Assert.Equal(gm, sm);
        Assert.True(smallInts <= tri.Length - 12); // the three repeats and the out-of-range triangle are dropped

        // The worker team's pass, twice over the same scratch (the second refills the arrays in place).
        var team = new PartitionedWeld();
        int[] pt = [], pm = [];
        var teamRep = new int[n];
        for (int run = 0; run < 2; run++)
        {
            int teamInts = team.Build(v, n, tri, triCount, teamRep, ref pt, ref pm);
            Assert.Equal(generalInts, teamInts);
            Assert.Equal(gt, pt);
            Assert.Equal(gm, pm);
        }
        Assert.Equal(rep, teamRep);
    }

    [Fact]
    public void Weld_ManyUnequalNaNCorners_FallBackToTheOnePass()
    {
        // Every NaN position hashes alike and equals nothing: they pile into one part of the team's pass, which gives
        // up, and the one-core pass builds the index.
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(40);
        var v = mesh.Vertices;
        for (int i = 0; i < 6000; i++) v[i] = new Vector3(float.NaN);
        mesh.Vertices = v;
        var t = mesh.Triangles;
        int n = v.Length;
        int[] pt = [], pm = [];
        Assert.Equal(-1, new PartitionedWeld().Build(v, n, t, t.Length / 3, new int[n], ref pt, ref pm));

        int[] st = [], sm = [];
        WeldKernels.BuildSmall(v, n, t, t.Length / 3, new int[n], new WeldScratch(), ref st, ref sm);
        var (tris, merged) = Build(mesh, true);
        Assert.Equal(st, tris);
        Assert.Equal(sm, merged);
    }

    [Fact]
    public void WeldIndex_RebuildsForAnotherMesh_ATopologyChange_OrAWrittenMergedtris_NotForMovedVertices()
    {
        using var s = new MeshCoreScope();
        var m1 = MakeMesh([A, B, C, D], [0, 2, 1, 1, 2, 3]);
        var m2 = MakeMesh([A, B, C], [0, 2, 1]);
        SculptEngine.MergetriGenerate(m1);
        Assert.False(SculptEngine.EnsureWeldIndex(m1));
        Assert.True(SculptEngine.EnsureWeldIndex(m2));
        Assert.Equal(3, SculptEngine.tris.Length);

        var moved = m2.Vertices;
        moved[0] += new Vector3(0.1f, 0, 0);
        m2.Vertices = moved;
        Assert.False(SculptEngine.EnsureWeldIndex(m2));

        m2.SetTriangles(new[] { 0, 1, 2 }, 0);
        Assert.True(SculptEngine.EnsureWeldIndex(m2));

        // A command writing the plain list (same length) forces the rebuild, and keeps its own array.
        var plain = m2.GetTriangles(0);
        SculptEngine.mergedtris = plain;
        Assert.True(SculptEngine.EnsureWeldIndex(m2));
        Assert.NotSame(plain, SculptEngine.mergedtris);
    }
}
