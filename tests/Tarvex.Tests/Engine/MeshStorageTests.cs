/*
 * Checks that a Mesh returns exactly what was written while it reuses, takes over or copies its
 * storage. Data makes arrays for a given vertex count and Write puts them into a mesh, vertices
 * first, since a new count empties the other channels. The tests then vary the count, measure
 * allocations, compare the Take setters with the copying Set ones, and compare a parallel copy
 * with the plain one.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Channels and index lists keep their storage across vertex-count changes: the values read back are exactly
/// what was written, the getters and spans have the current length, and a mesh that grows step by step stops
/// allocating once it has headroom.</summary>
public class MeshStorageTests
{
    /// <summary>
    /// The seed goes into the values, so leftovers of an earlier write would show in a comparison.
    /// n must be at least 2, as Enumerable.Range rejects a negative count.
    /// </summary>
    static (Vector3[] v, Vector2[] uv, Color[] c, int[] t) Data(int n, float seed)
    {
        // The points all lie on one line, so the triangles have zero area. The tests therefore
        // check recalculated normals and tangents by length or against another mesh, not against
        // expected directions.
        var v = Enumerable.Range(0, n).Select(i => new Vector3(i, seed, -i)).ToArray();
        var uv = Enumerable.Range(0, n).Select(i => new Vector2(i * 0.5f, seed)).ToArray();
        var c = Enumerable.Range(0, n).Select(i => new Color(seed, i % 2, 0, 1)).ToArray();
        // Triangle k uses vertices k, k + 1 and k + 2. For n = 20 that is 18 triangles or 54
        // indices, the last three being 17, 18, 19.
        var t = Enumerable.Range(0, (n - 2) * 3).Select(i => i / 3 + i % 3).ToArray();
        return (v, uv, c, t);
    }

    /// <summary>
    /// The order matters: SetVertices comes first because a changed count empties the other
    /// channels, and the tangents come last because they are made from the normals and UV channel
    /// 0.
    /// </summary>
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
            // The store may be longer than the list after a shrink, so the span must be cut to the
            // current index count, not to the capacity.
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
        // The count goes from 300 to 50 with nothing else written, so the old channels must read
        // as empty instead of keeping 300 or 50 stale values.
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
        // The input is built before the first counter reading, so its own arrays don't count.
        var next = Data(40_200, 3f);
        // This counter covers the current thread alone, so allocations by tests running on other
        // threads don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Write(m, next);
        // The difference is taken before the asserts, because the getters they call return new
        // arrays.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit leaves room for small objects but not for a channel: 40,200 positions of 12
        // bytes would be 482,400 bytes.
        Assert.True(allocated < 10_000, $"{allocated} bytes allocated");
        Assert.Equal(next.v, m.Vertices);
        Assert.Equal(next.t, m.GetTriangles(0));
    }

    // The taking setters end as the copying ones (channels, dimensions, versions, bounds, dirty flags), keep the given
    // arrays as the stores, and refuse a wrong length the same way.
    [Fact]
    public void TakingSetters_EndAsTheCopyingOnes_WithoutCopies()
    {
        // 0 starts from an empty mesh, so the count changes. 40 starts from a filled mesh of the
        // same count, where channels that aren't set again, such as UV 3, must survive in both.
        foreach (int previous in new[] { 0, 40 })
        {
            var d = Data(40, 2f);
            var n = d.v.Select(p => Vector3.Normalize(p + Vector3.One)).ToArray();
            var tg = d.v.Select(p => new Vector4(1, 0, 0, p.X > 10 ? 1 : -1)).ToArray();
            // TakeUVs stores Vector4 whatever the dimension, so 2-component data is widened with
            // zeros here and its dimension passed separately. The z and w of 3 and 4 in full make
            // a lost component visible.
            var wide = d.uv.Select(u => new Vector4(u, 0, 0)).ToArray();
            var full = d.uv.Select(u => new Vector4(u, 3, 4)).ToArray();
            var counts = Enumerable.Repeat((byte)1, 40).ToArray();
            var weights = Enumerable.Range(0, 40).Select(i => new BoneWeight1(i % 3, 1f)).ToArray();
            Mesh Fresh()
            {
                var m = new Mesh("m");
                if (previous > 0) Write(m, Data(previous, 9f));
                return m;
            }
            var copied = Fresh();
            copied.SetVertices(d.v); copied.SetNormals(n); copied.SetTangents(tg); copied.SetColors(d.c);
            copied.SetUVs(0, d.uv); copied.SetUVs(2, full); copied.SetBoneWeights(counts, weights);
            var taken = Fresh();
            // A Take setter keeps the array it is given as the mesh's store. Clones keep that
            // store apart from the data the other mesh and later steps use.
            var (v2, n2, tg2, c2) = ((Vector3[])d.v.Clone(), (Vector3[])n.Clone(), (Vector4[])tg.Clone(), (Color[])d.c.Clone());
            var (w2, f2, k2, b2) = ((Vector4[])wide.Clone(), (Vector4[])full.Clone(), (byte[])counts.Clone(), (BoneWeight1[])weights.Clone());
            taken.TakeVertices(v2); taken.TakeNormals(n2); taken.TakeTangents(tg2); taken.TakeColors(c2);
            taken.TakeUVs(0, w2, 2); taken.TakeUVs(2, f2, 4); taken.TakeBoneWeights(k2, b2);

            Assert.Equal(copied.Vertices, taken.Vertices);
            Assert.Equal(copied.Normals, taken.Normals);
            Assert.Equal(copied.Tangents, taken.Tangents);
            Assert.Equal(copied.Colors, taken.Colors);
            for (int ch = 0; ch < 4; ch++)
            {
                Assert.Equal(copied.GetUVDimension(ch), taken.GetUVDimension(ch));
                Assert.Equal(copied.GetUVSpan(ch).ToArray(), taken.GetUVSpan(ch).ToArray());
            }
            Assert.Equal(copied.GetAllBoneWeights(), taken.GetAllBoneWeights());
            Assert.Equal(copied.Bounds, taken.Bounds);
            Assert.Equal(copied.ShapeVersion, taken.ShapeVersion);
            Assert.Equal(copied.TopologyVersion, taken.TopologyVersion);
            // The counters must match as well: code that watches them would otherwise see a
            // different number of changes depending on the setter used.
            foreach (var ch in Enum.GetValues<MeshChannel>()) Assert.Equal(copied.GetChannelVersion(ch), taken.GetChannelVersion(ch));
            // No copies: the stores are the given arrays.
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(ref v2[0], ref System.Runtime.InteropServices.MemoryMarshal.GetReference(taken.VerticesSpan)));
            // AreSame compares the addresses of the first elements, so an equal copy in another
            // array would fail.
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(ref w2[0], ref System.Runtime.InteropServices.MemoryMarshal.GetReference(taken.GetUVSpan(0))));
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(ref c2[0], ref System.Runtime.InteropServices.MemoryMarshal.GetReference(taken.ColorsSpan)));

            // A new vertex count empties the other channels, as SetVertices does.
            taken.TakeVertices(new Vector3[3]);
            Assert.Empty(taken.Normals);
            Assert.Equal(0, taken.GetUVDimension(0));
            // The mesh now has 3 vertices, so 4 colours are refused.
            Assert.Throws<ArgumentException>(() => taken.TakeColors(new Color[4]));
            Assert.Throws<ArgumentException>(() => taken.TakeUVs(1, new Vector4[4], 2));
            // The length of 3 is right here, so it is the dimension 3 that is refused, and with a
            // different exception type.
            Assert.Throws<ArgumentOutOfRangeException>(() => taken.TakeUVs(1, new Vector4[3], 3));
            // The counts add up to 3 influences but only 2 weights are given.
            Assert.Throws<ArgumentException>(() => taken.TakeBoneWeights([1, 1, 1], new BoneWeight1[2]));

            // The one-pass 2-component setter from 4-wide data ends as the 2-component setter (z and w dropped).
            var pairs = Fresh();
            pairs.SetVertices(d.v);
            // full holds the pairs of d.uv in x and y, so dropping z and w must give the same
            // channel as SetUVs with d.uv.
            pairs.SetUVsXY(1, full);
            copied.SetUVs(1, d.uv);
            Assert.Equal(2, pairs.GetUVDimension(1));
            Assert.Equal(copied.GetUVSpan(1).ToArray(), pairs.GetUVSpan(1).ToArray());
            // Both meshes began alike and had one SetVertices. Comparing the distance between the
            // two counters tests that both UV setters advance Uv1 equally.
            Assert.Equal(copied.GetChannelVersion(MeshChannel.Uv1) - copied.GetChannelVersion(MeshChannel.Positions),
                pairs.GetChannelVersion(MeshChannel.Uv1) - pairs.GetChannelVersion(MeshChannel.Positions));
            Assert.Throws<ArgumentException>(() => pairs.SetUVsXY(1, new Vector4[3]));
        }
    }

    // The copy on several threads is the one-thread copy: every channel, list, weight, shape, flag and the name.
    [Fact]
    public void ParallelCopy_EqualsTheCopy()
    {
        int n = 40_000;
        var d = Data(n, 3f);
        // The format is set to something other than the default UInt16, so a copy that forgot it
        // would differ.
        var m = new Mesh("big") { IndexFormat = IndexFormat.UInt32 };
        Write(m, d);
        m.SetUVs(2, d.uv.Select(u => new Vector4(u, 5, 6)).ToArray());
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2, 3, 4, 5], 1);
        m.SetBoneWeights(Enumerable.Repeat((byte)1, n).ToArray(), Enumerable.Range(0, n).Select(i => new BoneWeight1(i % 4, 1f)).ToArray());
        m.AddBlendShapeFrame("s", 1f, d.v, d.v, d.v);
        m.MarkDynamic();
        var a = m.Copy();
        var b = m.Copy(parallel: true);
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.IndexFormat, b.IndexFormat);
        Assert.Equal(a.IsDynamic, b.IsDynamic);
        Assert.Equal(a.Bounds, b.Bounds);
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.Tangents, b.Tangents);
        Assert.Equal(a.Colors, b.Colors);
        for (int ch = 0; ch < 4; ch++)
        {
            Assert.Equal(a.GetUVDimension(ch), b.GetUVDimension(ch));
            Assert.Equal(a.GetUVSpan(ch).ToArray(), b.GetUVSpan(ch).ToArray());
        }
        Assert.Equal(a.SubMeshCount, b.SubMeshCount);
        for (int s = 0; s < a.SubMeshCount; s++) Assert.Equal(a.GetTriangles(s), b.GetTriangles(s));
        Assert.Equal(a.GetAllBoneWeights(), b.GetAllBoneWeights());
        Assert.Equal(a.BlendShapeCount, b.BlendShapeCount);
        // Copies, not shared storage.
        b.WritableVertices[0] = new Vector3(99);
        // The write went into b; m must still hold the value it was given, which shows that the
        // parallel copy has its own array.
        Assert.Equal(d.v[0], m.Vertices[0]);
    }
}
