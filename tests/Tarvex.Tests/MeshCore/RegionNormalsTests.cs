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
}
