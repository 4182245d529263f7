using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Channels and index lists keep their storage across vertex-count changes: the values read back are exactly
/// what was written, the getters and spans have the current length, and a mesh that grows step by step stops
/// allocating once it has headroom.</summary>
public class MeshStorageTests
{
    static (Vector3[] v, Vector2[] uv, Color[] c, int[] t) Data(int n, float seed)
    {
        var v = Enumerable.Range(0, n).Select(i => new Vector3(i, seed, -i)).ToArray();
        var uv = Enumerable.Range(0, n).Select(i => new Vector2(i * 0.5f, seed)).ToArray();
        var c = Enumerable.Range(0, n).Select(i => new Color(seed, i % 2, 0, 1)).ToArray();
        var t = Enumerable.Range(0, (n - 2) * 3).Select(i => i / 3 + i % 3).ToArray();
        return (v, uv, c, t);
    }

    static void Write(Mesh m, (Vector3[] v, Vector2[] uv, Color[] c, int[] t) d)
    {
        m.SetVertices(d.v);
        m.SetUVs(0, d.uv);
        m.SetUVs(3, (ReadOnlySpan<Vector2>)d.uv);
        m.SetColors(d.c);
        m.SetTriangles((ReadOnlySpan<int>)d.t, 0);
        m.RecalculateNormals();
        m.RecalculateTangents();
    }

    // Grow, grow within the headroom, shrink a little (kept storage), shrink below half (reallocated), grow again.
    [Fact]
    public void ChangingVertexCounts_ReadBackExactly()
    {
        var m = new Mesh("grow");
        foreach (var (n, seed) in new[] { (100, 1f), (110, 2f), (120, 3f), (90, 4f), (20, 5f), (300, 6f) })
        {
            var d = Data(n, seed);
            Write(m, d);
            Assert.Equal(n, m.VertexCount);
            Assert.Equal(d.v, m.Vertices);
            Assert.Equal(d.uv, m.Uv);
            Assert.Equal(d.uv, m.Uv4);
            Assert.Equal(d.c, m.Colors);
            Assert.Equal(d.t, m.GetTriangles(0));
            Assert.Equal(d.t.Length, m.GetIndicesSpan(0).Length);
            Assert.Equal(d.t, m.TrianglesSpan.ToArray());
            Assert.Equal(n, m.NormalsSpan.Length);
            Assert.Equal(n, m.TangentsSpan.Length);
            Assert.Equal(n, m.WritableVertices.Length);
            Assert.Equal(n, m.GetWritableUVs(0).Length);
            Assert.Empty(MeshValidator.Validate(m));
            var copy = m.Copy();
            Assert.Equal(d.v, copy.Vertices);
            Assert.Equal(d.t, copy.GetTriangles(0));
        }
        // A count change still empties the channels not set again.
        m.SetVertices(Data(50, 7f).v);
        Assert.Equal(0, m.NormalsSpan.Length);
        Assert.Equal(0, m.ColorsSpan.Length);
        Assert.Equal(0, m.GetUVSpan(0).Length);
        Assert.Equal(0, m.GetUVDimension(0));
        Assert.Equal(0, m.TangentsSpan.Length);
    }

    [Fact]
    public void GrowingStepByStep_AllocatesNothingWithinTheHeadroom()
    {
        var m = new Mesh("steps");
        Write(m, Data(40_000, 1f));
        Write(m, Data(40_100, 2f)); // the first growth makes headroom
        var next = Data(40_200, 3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Write(m, next);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 10_000, $"{allocated} bytes allocated");
        Assert.Equal(next.v, m.Vertices);
        Assert.Equal(next.t, m.GetTriangles(0));
    }
}
