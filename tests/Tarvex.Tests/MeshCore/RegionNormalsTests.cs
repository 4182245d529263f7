using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class RegionNormalsTests
{
    static Vector3[] FullPass(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var (count, a, b) = (new int[n], new Vector3[n], new Vector3[n]);
        WeldedNormals.RunSerial(SculptEngine.tris, SculptEngine.mergedtris, SculptEngine.tris.Length, mesh.Vertices, n, count, a, b);
        return b;
    }

    static int Refresh(Mesh mesh, int[] moved, int before) =>
        WeldedNormalsRegion.Refresh(mesh, mesh.Vertices, SculptEngine.tris, SculptEngine.mergedtris, moved, before);

    // Moves the listed vertices in place, as the held-vertex hand-over does, and returns the positions counter before.
    static int Move(Mesh mesh, int[] moved, Vector3 by)
    {
        int before = mesh.GetChannelVersion(MeshChannel.Positions);
        var v = mesh.WritableVertices;
        foreach (int i in moved) v[i] += by * (1 + i % 3);
        mesh.MarkDirty(MeshChannel.Positions, moved.Min(), moved.Max() - moved.Min() + 1);
        return before;
    }

    [Theory]
    [InlineData(true)]  // one job over every submesh: highest index represents
    [InlineData(false)] // four stages over submesh 0: first addition represents
    public void RegionRefresh_EqualsTheFullPass_BitForBit_SeamsIncluded(bool strategyA)
    {
        using var s = new MeshCoreScope();
        SculptEngine.useJobsSystem = strategyA;
        var mesh = SeamMeshes.SplitCube(12, 1f, spherify: true); // seams on every cube edge
        SculptEngine.MergetriGenerate(mesh);
        int n = mesh.VertexCount;
        Assert.Equal(n, Refresh(mesh, [], -1));
        Assert.True(FullPass(mesh).AsSpan().SequenceEqual(mesh.NormalsSpan));
        // Every vertex at a seam position, both corners of a seam pair, one corner of another, and interior vertices.
        var byPos = Enumerable.Range(0, n).GroupBy(i => mesh.VerticesSpan[i]).Where(g => g.Count() > 1).ToArray();
        Assert.NotEmpty(byPos);
        int[][] steps =
        [
            [.. byPos.SelectMany(g => g)],
            [.. byPos[0], .. byPos[^1]],
            [byPos[1].First(), byPos[2].Last()],
            [.. Enumerable.Range(0, n).Where(i => i % 37 == 5)],
        ];
        foreach (var moved in steps)
        {
            int before = Move(mesh, moved, new Vector3(0.01f, -0.02f, 0.015f));
            int written = Refresh(mesh, moved, before);
            Assert.InRange(written, 1, n - 1);
            Assert.True(FullPass(mesh).AsSpan().SequenceEqual(mesh.NormalsSpan));
        }
    }

    [Fact]
    public void RegionRefresh_RecomputesEverything_WhenTheNormalsOrPositionsWereWrittenElsewhere()
    {
        using var s = new MeshCoreScope();
        var mesh = SeamMeshes.SplitCube(6, 1f, spherify: true);
        SculptEngine.MergetriGenerate(mesh);
        int n = mesh.VertexCount;
        Refresh(mesh, [], -1);
        // Someone else's normals.
        mesh.SetNormals(new Vector3[n]);
        int before = Move(mesh, [3], Vector3.UnitX * 0.05f);
        Assert.Equal(n, Refresh(mesh, [3], before));
        Assert.True(FullPass(mesh).AsSpan().SequenceEqual(mesh.NormalsSpan));
        // A position write the refresh was not told of.
        Move(mesh, [7], Vector3.UnitY * 0.05f);
        before = Move(mesh, [3], Vector3.UnitX * 0.05f);
        Assert.Equal(n, Refresh(mesh, [3], before));
        Assert.True(FullPass(mesh).AsSpan().SequenceEqual(mesh.NormalsSpan));
    }

    [Fact]
    public void LargeMesh_ScatteredSetsTakeTheWholePass_CompactOnesTheRegion_BothBitForBit()
    {
        using var s = new MeshCoreScope();
        SculptEngine.useJobsSystem = true;
        // 73,926 vertices and 145,200 triangles: the parallel kernels and the split whole pass both run.
        var mesh = SeamMeshes.SplitCube(110, 1f, spherify: true);
        SculptEngine.MergetriGenerate(mesh);
        int n = mesh.VertexCount;
        Assert.True(mesh.Triangles.Length / 3 >= WeldedNormals.SplitThreshold);
        Assert.Equal(n, Refresh(mesh, [], -1));
        int[] scattered = [.. Enumerable.Range(0, n).Where(i => i % 10 == 3)];
        int[] compact = [.. Enumerable.Range(n / 3, n / 12)];
        int[] few = [.. Enumerable.Range(0, n).Where(i => i % 997 == 1)];
        // (moved set, whole pass expected): the scattered set twice in a row, then back to a region over a cache the
        // whole pass left behind, and a compact set as large as a twelfth of the mesh.
        (int[] Moved, bool Whole)[] steps = [(scattered, true), (scattered, true), (few, false), (few, false), (compact, false)];
        foreach (var (moved, whole) in steps)
        {
            int before = Move(mesh, moved, new Vector3(0.004f, -0.003f, 0.002f));
            Assert.Equal(whole, WeldedNormalsRegion.PreferWholePass(moved));
            int written = Refresh(mesh, moved, before);
            if (whole) Assert.Equal(n, written);
            Assert.True(FullPass(mesh).AsSpan().SequenceEqual(mesh.NormalsSpan));
        }
        // The second region refresh after the whole pass, and the compact one, write only their regions.
        int b2 = Move(mesh, compact, new Vector3(0.001f, 0.002f, -0.001f));
        Assert.InRange(Refresh(mesh, compact, b2), compact.Length, n / 2);
        Assert.True(FullPass(mesh).AsSpan().SequenceEqual(mesh.NormalsSpan));
    }
}
