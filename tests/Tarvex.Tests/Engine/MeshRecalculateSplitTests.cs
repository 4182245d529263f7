using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class MeshRecalculateSplitTests
{
    // The same mesh with an empty second submesh takes the one-thread loops: the reference.
    static Mesh Reference(Mesh m)
    {
        var r = m.Copy();
        var tris = r.GetIndices(0);
        r.SubMeshCount = 2;
        r.SetTriangles(tris, 0);
        r.SetTriangles(Array.Empty<int>(), 1);
        return r;
    }

    static uint[] Bits(ReadOnlySpan<Vector3> v)
    {
        var r = new uint[v.Length * 3];
        for (int i = 0; i < v.Length; i++) { r[3 * i] = BitConverter.SingleToUInt32Bits(v[i].X); r[3 * i + 1] = BitConverter.SingleToUInt32Bits(v[i].Y); r[3 * i + 2] = BitConverter.SingleToUInt32Bits(v[i].Z); }
        return r;
    }

    static uint[] Bits(ReadOnlySpan<Vector4> v)
    {
        var r = new uint[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
        {
            r[4 * i] = BitConverter.SingleToUInt32Bits(v[i].X); r[4 * i + 1] = BitConverter.SingleToUInt32Bits(v[i].Y);
            r[4 * i + 2] = BitConverter.SingleToUInt32Bits(v[i].Z); r[4 * i + 3] = BitConverter.SingleToUInt32Bits(v[i].W);
        }
        return r;
    }

    [Theory]
    [InlineData(false)] // triangle order follows the vertices: the split
    [InlineData(true)] // triangles shuffled: every chunk touches every range, the loop
    public void LargeMeshNormalsAndTangents_AreTheOneThreadLoopsBits(bool shuffled)
    {
        var m = Primitives.Sphere(0.5f, 399, 299); // 120,000 vertices
        var tris = m.GetIndices(0).ToList();
        // A triangle with a corner out of range, one with a repeated corner, a repeated triangle, a zero-area one.
        tris.AddRange([0, 1, m.VertexCount + 5, 7, 7, 8, tris[30], tris[31], tris[32], 0, 0, 0]);
        var list = tris.ToArray();
        if (shuffled)
        {
            var rnd = new Random(4);
            int t = list.Length / 3;
            for (int i = t - 1; i > 0; i--)
            {
                int j = rnd.Next(i + 1);
                for (int k = 0; k < 3; k++) (list[3 * i + k], list[3 * j + k]) = (list[3 * j + k], list[3 * i + k]);
            }
        }
        m.SetTriangles(list, 0);
        var uv = m.Uv;
        for (int i = 0; i < uv.Length; i += 97) uv[i] = uv[(i + 1) % uv.Length]; // a few zero-UV-area triangles
        m.Uv = uv;
        var reference = Reference(m);
        for (int run = 0; run < 2; run++)
        {
            m.RecalculateNormals();
            reference.RecalculateNormals();
            Assert.Equal(Bits(reference.NormalsSpan), Bits(m.NormalsSpan));
            m.RecalculateTangents();
            reference.RecalculateTangents();
            Assert.Equal(Bits(reference.TangentsSpan), Bits(m.TangentsSpan));
            // Both in one pass: the same bits, from a mesh whose channels were emptied.
            var both = m.Copy();
            both.SetNormals([]);
            both.SetTangents([]);
            both.RecalculateNormalsAndTangents();
            Assert.Equal(Bits(reference.NormalsSpan), Bits(both.NormalsSpan));
            Assert.Equal(Bits(reference.TangentsSpan), Bits(both.TangentsSpan));
        }
    }

    [Theory]
    [InlineData(false)] // triangle order follows the vertices: in parts
    [InlineData(true)] // triangles shuffled: not local, the caller takes the whole-mesh calls
    public void NormalsInParts_AreTheWholeMeshCallsBits_InAnyOrder(bool shuffled)
    {
        var m = Primitives.Sphere(0.5f, 399, 299);
        var list = m.GetIndices(0).ToList();
        list.AddRange([0, 1, m.VertexCount + 5, 7, 7, 8, 0, 0, 0]);
        var tris = list.ToArray();
        if (shuffled)
        {
            var rnd = new Random(9);
            for (int i = tris.Length / 3 - 1; i > 0; i--)
            {
                int j = rnd.Next(i + 1);
                for (int k = 0; k < 3; k++) (tris[3 * i + k], tris[3 * j + k]) = (tris[3 * j + k], tris[3 * i + k]);
            }
        }
        m.SetTriangles(tris, 0);
        // Signed zeros on the box's faces and a far vertex no triangle uses: the ranges' boxes must meet the loop's.
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i += 101) v[i] = new Vector3(-0f, v[i].Y, 0f);
        v[^1] = new Vector3(-0f, 9f, -3f);
        m.Vertices = v;
        var reference = m.Copy();
        reference.RecalculateNormals();
        reference.RecalculateBounds();
        var parts = m.BeginNormalsInParts();
        Assert.NotNull(parts);
        var order = new int[m.VertexCount];
        Parallel.For(0, parts!.Chunks, c => parts.Plan(c, order));
        Assert.Equal(!shuffled, parts.Local());
        if (shuffled) return;
        // Ranges from the last to the first, two at a time on other threads.
        for (int w = parts.Ranges - 1; w >= 0; w -= 2)
        {
            int a = w, b = w - 1;
            Parallel.Invoke(() => parts.Make(a), () => { if (b >= 0) parts.Make(b); });
        }
        int shape = m.ShapeVersion;
        parts.End(bounds: true);
        Assert.Equal(shape + 1, m.ShapeVersion);
        Assert.Equal(Bits(reference.NormalsSpan), Bits(m.NormalsSpan));
        Assert.Equal(Bits([reference.Bounds.Center, reference.Bounds.Extents]), Bits([m.Bounds.Center, m.Bounds.Extents]));
        // Too small to split, or more than one submesh: none.
        Assert.Null(Primitives.Sphere(0.5f, 20, 10).BeginNormalsInParts());
        Assert.Null(Reference(m).BeginNormalsInParts());
    }
}
