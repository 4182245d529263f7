using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Which numbers a face corner carries.</summary>
public enum CornerForm
{
    /// <summary>As the mesh's channels allow: "v/vt/vn", "v/vt", "v//vn" or "v".</summary>
    Channels,
    /// <summary>Always "v/vt/vn" (the upload texts' form, read by the gallery and processing peers).</summary>
    AlwaysThree,
    /// <summary>Always "v/vt/vn" with one number k + 1 in all three places, no offsets.</summary>
    SameThree,
}

/// <summary>
/// The copy of one mesh object taken on the main thread (positions, normals, UV channels, colours and triangles in
/// flat pooled arrays, the world matrix), from which the line blocks are formatted, in parallel ranges for large
/// meshes. The output of a ranged run is the serial run's byte for byte: every range is formatted alone and the
/// pieces are joined in order.
/// </summary>
public sealed class ObjMeshSnapshot : IDisposable
{
    /// <summary>Items a range holds when a block is formatted in parallel; below it a block is formatted serially.</summary>
    public static int RangeSize = 4096;

    public string Name = "";
    /// <summary>Positions, local space, <see cref="VertexCount"/> used.</summary>
    public Vector3[] Positions = [];
    public int VertexCount;
    /// <summary>Normals, local space, <see cref="NormalCount"/> used (0 when the mesh has none).</summary>
    public Vector3[] Normals = [];
    public int NormalCount;
    /// <summary>First texture-coordinate channel (xy), <see cref="UvCount"/> used.</summary>
    public Vector2[] Uvs = [];
    public int UvCount;
    /// <summary>Second texture-coordinate channel (xy), <see cref="Uv2Count"/> used.</summary>
    public Vector2[] Uvs2 = [];
    public int Uv2Count;
    /// <summary>Vertex colours (rgba floats), <see cref="ColorCount"/> used (0 when the mesh has none).</summary>
    public Color[] Colors = [];
    public int ColorCount;
    /// <summary>Triangle corner indices per submesh (3 ints per triangle).</summary>
    public int[][] SubMeshes = [];
    /// <summary>The object's full local-to-world matrix (row-vector form).</summary>
    public Matrix4x4 World = Matrix4x4.Identity;

    public bool HasNormals => NormalCount > 0 && NormalCount == VertexCount;
    public bool HasUvs => UvCount > 0 && UvCount == VertexCount;
    public bool HasColors => ColorCount > 0 && ColorCount == VertexCount;

    /// <summary>Copies the mesh (main thread); <paramref name="world"/> is the matrix positions and normals go through.</summary>
    public static ObjMeshSnapshot Take(Mesh mesh, string name, Matrix4x4 world, bool secondUvs = false)
    {
        var s = new ObjMeshSnapshot { Name = name, World = world };
        s.VertexCount = mesh.VertexCount;
        s.Positions = Rent(mesh.VerticesSpan);
        s.NormalCount = mesh.NormalsSpan.Length;
        s.Normals = Rent(mesh.NormalsSpan);
        s.ColorCount = mesh.ColorsSpan.Length;
        s.Colors = Rent(mesh.ColorsSpan);
        (s.Uvs, s.UvCount) = RentUv(mesh.GetUVSpan(0));
        if (secondUvs) (s.Uvs2, s.Uv2Count) = RentUv(mesh.GetUVSpan(1));
        s.SubMeshes = new int[mesh.SubMeshCount][];
        for (int i = 0; i < s.SubMeshes.Length; i++) s.SubMeshes[i] = mesh.GetTriangles(i);
        return s;
    }

    static T[] Rent<T>(ReadOnlySpan<T> src)
    {
        if (src.Length == 0) return [];
        var a = ArrayPool<T>.Shared.Rent(src.Length);
        src.CopyTo(a);
        return a;
    }

    static (Vector2[], int) RentUv(ReadOnlySpan<Vector4> src)
    {
        if (src.Length == 0) return ([], 0);
        var a = ArrayPool<Vector2>.Shared.Rent(src.Length);
        for (int i = 0; i < src.Length; i++) a[i] = new Vector2(src[i].X, src[i].Y);
        return (a, src.Length);
    }

    public void Dispose()
    {
        Give(ref Positions); Give(ref Normals); Give(ref Uvs); Give(ref Uvs2); Give(ref Colors);
        VertexCount = NormalCount = UvCount = Uv2Count = ColorCount = 0;
    }

    static void Give<T>(ref T[] a)
    {
        if (a.Length > 0) ArrayPool<T>.Shared.Return(a);
        a = [];
    }

    /// <summary>True when the world matrix mirrors (negative determinant of its 3 × 3 part).</summary>
    public bool Mirrors => Det3(World) < 0;

    static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>The matrix normals go through: the inverse transpose of the world matrix (the world matrix itself when it has no inverse).</summary>
    public Matrix4x4 NormalMatrix()
    {
        var m = World;
        m.M41 = m.M42 = m.M43 = 0;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    // ---- line blocks ----

    /// <summary>"v x y z [r g b]" lines: positions through <paramref name="matrix"/> (none: local), x negated when
    /// <paramref name="mirror"/>, with the colour (1, 1, 1 without vertex colours) when <paramref name="colours"/>.</summary>
    public void WriteVertices(Utf8Text text, Matrix4x4? matrix, bool mirror, bool colours)
    {
        var pos = Positions;
        var col = HasColors ? Colors : null;
        bool transform = matrix.HasValue;
        var m = matrix ?? Matrix4x4.Identity;
        Ranged(text, VertexCount, colours ? 100 : 52, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to, b) =>
        {
            for (int i = from; i < to; i++)
            {
                var p = transform ? Vector3.Transform(pos[i], m) : pos[i];
                var d = b.Reserve(112);
                int n = 0;
                d[n++] = (byte)'v'; d[n++] = (byte)' ';
                n += ObjText.FormatFloat(mirror ? -p.X : p.X, d[n..]); d[n++] = (byte)' ';
                n += ObjText.FormatFloat(p.Y, d[n..]); d[n++] = (byte)' ';
                n += ObjText.FormatFloat(p.Z, d[n..]);
                if (colours)
                {
                    var c = col != null ? col[i] : Color.White;
                    d[n++] = (byte)' '; n += ObjText.FormatFloat(c.R, d[n..]);
                    d[n++] = (byte)' '; n += ObjText.FormatFloat(c.G, d[n..]);
                    d[n++] = (byte)' '; n += ObjText.FormatFloat(c.B, d[n..]);
                }
                d[n++] = (byte)'\n';
                b.Advance(n);
            }
        });
    }

    /// <summary>"vn x y z" lines: normals through <paramref name="matrix"/> and normalised, a zero normal staying zero
    /// (none: local, unchanged), x negated when <paramref name="mirror"/>.</summary>
    public void WriteNormals(Utf8Text text, Matrix4x4? matrix, bool mirror)
    {
        if (!HasNormals) return;
        var nrm = Normals;
        bool transform = matrix.HasValue;
        var m = matrix ?? Matrix4x4.Identity;
        Ranged(text, NormalCount, 40, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to, b) =>
        {
            for (int i = from; i < to; i++)
            {
                var v = nrm[i];
                if (transform)
                {
                    v = Vector3.TransformNormal(v, m);
                    float len = v.Length();
                    v = len > 1e-20f && float.IsFinite(len) ? v / len : float.IsFinite(len) ? Vector3.Zero : v;
                }
                var d = b.Reserve(80);
                int n = 0;
                d[n++] = (byte)'v'; d[n++] = (byte)'n'; d[n++] = (byte)' ';
                n += ObjText.FormatFloat(mirror ? -v.X : v.X, d[n..]); d[n++] = (byte)' ';
                n += ObjText.FormatFloat(v.Y, d[n..]); d[n++] = (byte)' ';
                n += ObjText.FormatFloat(v.Z, d[n..]);
                d[n++] = (byte)'\n';
                b.Advance(n);
            }
        });
    }

    /// <summary>"{keyword} u v" lines of the first (or second) texture-coordinate channel, unchanged.</summary>
    public void WriteUvs(Utf8Text text, string keyword = "vt", bool second = false)
    {
        var uv = second ? Uvs2 : Uvs;
        int count = second ? Uv2Count : UvCount;
        if (count == 0 || (!second && !HasUvs)) return;
        var key = ObjText.Utf8.GetBytes(keyword + " ");
        Ranged(text, count, 32, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to, b) =>
        {
            for (int i = from; i < to; i++)
            {
                var d = b.Reserve(80);
                key.CopyTo(d);
                int n = key.Length;
                n += ObjText.FormatFloat(uv[i].X, d[n..]); d[n++] = (byte)' ';
                n += ObjText.FormatFloat(uv[i].Y, d[n..]);
                d[n++] = (byte)'\n';
                b.Advance(n);
            }
        });
    }

    /// <summary>"vc r g b a" lines of the vertex colours.</summary>
    public void WriteColorLines(Utf8Text text)
    {
        if (ColorCount == 0) return;
        var col = Colors;
        Ranged(text, ColorCount, 48, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to, b) =>
        {
            for (int i = from; i < to; i++)
            {
                var d = b.Reserve(96);
                int n = 0;
                d[n++] = (byte)'v'; d[n++] = (byte)'c';
                d[n++] = (byte)' '; n += ObjText.FormatFloat(col[i].R, d[n..]);
                d[n++] = (byte)' '; n += ObjText.FormatFloat(col[i].G, d[n..]);
                d[n++] = (byte)' '; n += ObjText.FormatFloat(col[i].B, d[n..]);
                d[n++] = (byte)' '; n += ObjText.FormatFloat(col[i].A, d[n..]);
                d[n++] = (byte)'\n';
                b.Advance(n);
            }
        });
    }

    /// <summary>
    /// "f" lines of submesh <paramref name="sub"/> (nothing when the mesh has no such submesh): corners in the order
    /// b, a, c (or a, b, c when <paramref name="keepOrder"/>), corner k written as k + offset + 1 per channel.
    /// </summary>
    public void WriteFaces(Utf8Text text, int sub, bool keepOrder, CornerForm form, int vOffset, int tOffset, int nOffset)
    {
        if ((uint)sub >= (uint)SubMeshes.Length) return;
        var tris = SubMeshes[sub];
        int count = tris.Length / 3;
        if (count == 0) return;
        bool t = form != CornerForm.Channels || HasUvs, nn = form != CornerForm.Channels || HasNormals;
        if (form == CornerForm.SameThree) vOffset = tOffset = nOffset = 0;
        Ranged(text, count, 3 * (t && nn ? 24 : 14) + 4, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to, b) =>
        {
            for (int f = from; f < to; f++)
            {
                int a = tris[3 * f], bb = tris[3 * f + 1], c = tris[3 * f + 2];
                var d = b.Reserve(128);
                int n = 0;
                d[n++] = (byte)'f';
                n += Corner(d[n..], keepOrder ? a : bb);
                n += Corner(d[n..], keepOrder ? bb : a);
                n += Corner(d[n..], c);
                d[n++] = (byte)'\n';
                b.Advance(n);
            }
        });

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        int Corner(Span<byte> d, int k)
        {
            int n = 0;
            d[n++] = (byte)' ';
            n += Int(d[n..], k + vOffset + 1);
            if (t || nn)
            {
                d[n++] = (byte)'/';
                if (t) n += Int(d[n..], k + tOffset + 1);
                if (nn) { d[n++] = (byte)'/'; n += Int(d[n..], k + nOffset + 1); }
            }
            return n;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Int(Span<byte> d, long v)
    {
        v.TryFormat(d, out int n, default, CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>Formats items [0, count) by <paramref name="write"/>: serially below <see cref="RangeSize"/>, else in
    /// parallel ranges joined in order.</summary>
    static void Ranged(Utf8Text text, int count, int bytesPerItem, Action<int, int, Utf8Buffer> write)
    {
        if (count <= 0) return;
        int size = Math.Max(1, RangeSize);
        if (count <= size)
        {
            write(0, count, text.NewPart(count * bytesPerItem + 64));
            return;
        }
        int ranges = (count + size - 1) / size;
        var parts = new Utf8Buffer[ranges];
        try
        {
            Parallel.For(0, ranges, k =>
            {
                int from = k * size, to = Math.Min(count, from + size);
                var b = new Utf8Buffer((to - from) * bytesPerItem + 64);
                parts[k] = b;
                write(from, to, b);
            });
        }
        catch
        {
            foreach (var p in parts) p?.Dispose();
            throw;
        }
        foreach (var p in parts) text.Add(p);
    }
}
