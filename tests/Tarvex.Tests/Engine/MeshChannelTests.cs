/*
 * Checks how a Mesh records which part of a channel was changed, for readers of its counters and
 * for the GPU upload. The tests build a mesh, write through a writable span plus MarkDirty or
 * through an Update setter, then read the version counters, the dirty flags and the pending range.
 * Taking a range consumes it, so the order of those reads matters. The last test compares the span
 * view of the triangles with the Triangles array.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class MeshChannelTests
{
    /// <summary>
    /// Vertex i lies at (i % 10, i / 10, 0), so 100 vertices cover x and y from 0 to 9. Of the UV
    /// channels just 3 is filled, which leaves Uv1 empty for the BadRanges case.
    /// </summary>
    static Mesh Grid(int n)
    {
        var v = new Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new Vector3(i % 10, i / 10, 0);
        var m = new Mesh { Vertices = v, Normals = Enumerable.Repeat(Vector3.UnitZ, n).ToArray(), Colors = Enumerable.Repeat(Color.White, n).ToArray() };
        m.SetUVs(3, Enumerable.Repeat(Vector2.One, n).ToArray());
        return m;
    }

    static (int Start, int Count)? Range(Mesh m, MeshChannel c) => m.TakeGpuRange(c, out int s, out int n) ? (s, n) : null;

    [Fact]
    public void WritesInPlace_MarkOneMergedRange_BumpCounters_AndBoundsFollowOnRead()
    {
        var m = Grid(100);
        int shape = m.ShapeVersion, positions = m.GetChannelVersion(MeshChannel.Positions), normals = m.GetChannelVersion(MeshChannel.Normals);
        var gpu = m.GpuDirtyFlags;
        // Building the mesh left flags set; they are cleared so that the later check sees the
        // in-place writes alone.
        m.ClearGpuDirty(gpu);
        m.WritableVertices[42] = new Vector3(50, -3, 7);
        m.MarkDirty(MeshChannel.Positions, 42, 1);
        m.WritableVertices[10] = new Vector3(1, 1, 1);
        m.MarkDirty(MeshChannel.Positions, 10, 5);
        Assert.Equal(shape + 2, m.ShapeVersion);
        Assert.Equal(positions + 2, m.GetChannelVersion(MeshChannel.Positions));
        Assert.Equal(normals, m.GetChannelVersion(MeshChannel.Normals));
        Assert.Equal(GpuDirty.None, m.GpuDirtyFlags); // nothing whole to upload
        // Vertex 42 moved from (2, 4, 0) to (50, -3, 7), which gives the low y and the high x and
        // z. The upper y of 9 still comes from the grid's last row.
        Assert.Equal(new Vector3(0, -3, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(50, 9, 7), m.Bounds.Max);
        // The marks 10..14 and 42..42 merge into one span 10..42, hence 33 vertices, gap included.
        Assert.Equal((10, 33), Range(m, MeshChannel.Positions));
        Assert.Null(Range(m, MeshChannel.Positions)); // taken
        Assert.Null(Range(m, MeshChannel.Normals));
        Assert.Equal(new Vector3(50, -3, 7), m.Copy().VerticesSpan[42]);
    }

    public static TheoryData<MeshChannel, int, int> BadRanges => new()
    {
        { MeshChannel.Positions, -1, 2 },
        { MeshChannel.Positions, 99, 2 },
        { MeshChannel.Normals, 0, 101 },
        { MeshChannel.Uv1, 0, 1 }, // empty channel
    };

    [Theory]
    [MemberData(nameof(BadRanges))]
    public void MarkDirty_OutsideTheChannel_Throws(MeshChannel channel, int start, int count)
    {
        var m = Grid(100);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.MarkDirty(channel, start, count));
    }

    [Fact]
    public void UpdateSetters_CopyAndMarkOnlyTheChangedSpan()
    {
        var m = Grid(5000);
        var v = m.Vertices;
        v[1200] += Vector3.UnitX;
        v[3100] += Vector3.UnitY;
        int shape = m.ShapeVersion;
        m.UpdateVertices(v);
        Assert.Equal(shape + 1, m.ShapeVersion);
        Assert.Equal(v, m.Vertices);
        // The changes at 1200 and 3100 are covered by one range with both ends in it: 3100 - 1200
        // + 1 = 1901.
        Assert.Equal((1200, 1901), Range(m, MeshChannel.Positions));
        m.UpdateVertices(v);
        Assert.Null(Range(m, MeshChannel.Positions));
        Assert.Equal(shape + 2, m.ShapeVersion); // unchanged data still count as a write

        var c = m.Colors;
        c[7] = Color.Red;
        m.UpdateColors(c);
        Assert.Equal((7, 1), Range(m, MeshChannel.Colors));
        Assert.Equal(Color.Red, m.ColorsSpan[7]);
        var uv = m.Uv4;
        uv[4999] = new Vector2(0.25f, 1f);
        m.UpdateUVs(3, uv);
        Assert.Equal((4999, 1), Range(m, MeshChannel.Uv3));
        // A 2-component channel is read through the span as Vector4, with z and w zero.
        Assert.Equal(new Vector4(0.25f, 1f, 0, 0), m.GetUVSpan(3)[4999]);
        // A new length goes through the setter: whole upload, no range.
        m.UpdateVertices(v.AsSpan(0, 10));
        Assert.Equal(GpuDirty.All, m.GpuDirtyFlags & GpuDirty.All);
        Assert.Null(Range(m, MeshChannel.Positions));
    }

    [Fact]
    public void TrianglesSpan_EqualsTriangles_ForPlainAndQuadMeshes()
    {
        var m = Primitives.Sphere(1f, 12, 6);
        Assert.Equal(m.Triangles, m.TrianglesSpan.ToArray());
        var q = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        q.SetIndices([0, 1, 2, 3], MeshTopology.Quads, 0);
        Assert.Equal(q.Triangles, q.TrianglesSpan.ToArray());
        Assert.True(q.TrianglesEqual(q.Triangles));
        // The quad splits into 0,1,2 and 0,2,3, so this list has the right length and differs in
        // its last index alone.
        Assert.False(q.TrianglesEqual([0, 1, 2, 0, 2, 1]));
    }
}
