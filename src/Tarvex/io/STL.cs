using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// STL files, binary and text, of scene objects or of given meshes with their local-to-world matrices. Both forms
/// take the facets from one walk and write through <see cref="AtomicFile"/>, so a failed export leaves the old file as
/// it was. Coordinates follow the OBJ export's handedness: x negated and the winding turned back, so both files of one
/// model show the same shape the same way round, normals outward.
/// </summary>
public static class STL
{
    public const string LengthMismatch = "Mesh array length and matrix array length must match.";
    public const string FailedPrefix = "FAILED exporting STL object at : ";
    public const string SolidName = "Engine Mesh";

    // ---- binary ----

    public static bool ExportBinary(SceneObject[] objects, string path)
    {
        GetMeshesAndMatrixes(objects, out var meshes, out var matrices);
        return ExportBinary(meshes, matrices, path);
    }

    public static bool ExportBinary(MeshFilter[] filters, string path)
    {
        GetMeshesAndMatrixes(filters, out var meshes, out var matrices);
        return ExportBinary(meshes, matrices, path);
    }

    public static bool ExportBinary(SkinnedMeshRenderer[] renderers, string path)
    {
        GetMeshesAndMatrixes(renderers, out var meshes, out var matrices);
        return ExportBinary(meshes, matrices, path);
    }

    public static bool ExportBinary(Mesh mesh, Matrix4x4 matrix, string path) => ExportBinary([mesh], [matrix], path);

    /// <summary>Writes the binary form; false (after the log line) when nothing was written.</summary>
    public static bool ExportBinary(Mesh?[] meshes, Matrix4x4[] matrices, string path) =>
        Export(meshes, matrices, path, stream =>
        {
            uint count = 0;
            for (int k = 0; k < meshes.Length; k++)
            {
                var mesh = meshes[k] ?? throw new ArgumentException($"mesh {k} is null");
                for (int s = 0; s < mesh.SubMeshCount; s++) count += (uint)(mesh.GetIndicesSpan(s).Length / 3);
            }
            var buffer = ArrayPool<byte>.Shared.Rent(50 * 1310);
            try
            {
                Array.Clear(buffer, 0, 84);
                BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(80), count);
                stream.Write(buffer, 0, 84);
                int used = 0;
                uint written = 0;
                Walk(meshes, matrices, (in Facet f) =>
                {
                    if (used + 50 > buffer.Length) { stream.Write(buffer, 0, used); used = 0; }
                    var d = buffer.AsSpan(used, 50);
                    Put(d, 0, f.Normal); Put(d, 12, f.A); Put(d, 24, f.B); Put(d, 36, f.C);
                    d[48] = 0; d[49] = 0;
                    used += 50;
                    written++;
                });
                stream.Write(buffer, 0, used);
                if (written != count) throw new InvalidDataException($"{written} facets written, {count} counted");
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        });

    static void Put(Span<byte> d, int at, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(d[at..], v.X);
        BinaryPrimitives.WriteSingleLittleEndian(d[(at + 4)..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(d[(at + 8)..], v.Z);
    }

    // ---- text ----

    public static bool ExportText(SceneObject[] objects, string path)
    {
        GetMeshesAndMatrixes(objects, out var meshes, out var matrices);
        return ExportText(meshes, matrices, path);
    }

    public static bool ExportText(Mesh mesh, Matrix4x4 matrix, string path) => ExportText([mesh], [matrix], path);

    /// <summary>Writes the text form (UTF-8 without a byte-order mark, "\n" line ends), one mesh's text at a time;
    /// false (after the log line) when nothing was written.</summary>
    public static bool ExportText(Mesh?[] meshes, Matrix4x4[] matrices, string path) =>
        Export(meshes, matrices, path, stream =>
        {
            var text = new TextBuffer();
            text.Line("solid " + SolidName);
            stream.Write(text.Written);
            text.Reset();
            var facets = new List<Facet>();
            for (int k = 0; k < meshes.Length; k++)
            {
                facets.Clear();
                Walk(meshes.AsSpan(k, 1), matrices.AsSpan(k, 1), (in Facet f) => facets.Add(f), k);
                // The mesh's text formatted in ranges side by side, written in order.
                int ranges = (facets.Count + TextRange - 1) / TextRange;
                if (ranges <= 1) { Format(facets, 0, facets.Count, text); stream.Write(text.Written); text.Reset(); continue; }
                var parts = new TextBuffer[ranges];
                Parallel.For(0, ranges, r =>
                {
                    var b = new TextBuffer();
                    Format(facets, r * TextRange, Math.Min(facets.Count, (r + 1) * TextRange), b);
                    parts[r] = b;
                });
                foreach (var b in parts) stream.Write(b.Written);
            }
            text.Line("endsolid " + SolidName);
            stream.Write(text.Written);
        });

    const int TextRange = 8192;

    static void Format(List<Facet> facets, int from, int to, TextBuffer text)
    {
        for (int i = from; i < to; i++)
        {
            var f = facets[i];
            text.Numbers("facet normal ", f.Normal);
            text.Line("outer loop");
            text.Numbers("vertex ", f.A);
            text.Numbers("vertex ", f.B);
            text.Numbers("vertex ", f.C);
            text.Line("endloop");
            text.Line("endfacet");
        }
    }

    /// <summary>A number as the text form writes it: one digit, six decimals, "e", sign, three exponent digits at least.</summary>
    public static string FormatNumber(float value) => (value + 0f).ToString("e6", CultureInfo.InvariantCulture);

    sealed class TextBuffer
    {
        byte[] _data = new byte[1 << 16];
        int _used;

        public ReadOnlySpan<byte> Written => _data.AsSpan(0, _used);
        public void Reset() => _used = 0;

        Span<byte> Room(int n)
        {
            if (_used + n > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, _used + n));
            return _data.AsSpan(_used);
        }

        public void Line(string s)
        {
            var d = Room(s.Length + 1);
            int n = System.Text.Encoding.ASCII.GetBytes(s, d);
            d[n++] = (byte)'\n';
            _used += n;
        }

        public void Numbers(string head, Vector3 v)
        {
            var d = Room(head.Length + 3 * 20 + 1);
            int n = System.Text.Encoding.ASCII.GetBytes(head, d);
            n += Number(v.X, d[n..]); d[n++] = (byte)' ';
            n += Number(v.Y, d[n..]); d[n++] = (byte)' ';
            n += Number(v.Z, d[n..]); d[n++] = (byte)'\n';
            _used += n;
        }

        static int Number(float value, Span<byte> d)
        {
            // -0 is written as 0
            (value + 0f).TryFormat(d, out int n, "e6", CultureInfo.InvariantCulture);
            return n;
        }
    }

    // ---- the shared steps ----

    static bool Export(Mesh?[] meshes, Matrix4x4[] matrices, string path, Action<Stream> write)
    {
        if (meshes == null || matrices == null || meshes.Length != matrices.Length)
        {
            Log.Error(LengthMismatch);
            return false;
        }
        try
        {
            AtomicFile.Write(path, write);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(FailedPrefix + path + "\n" + e.Message);
            return false;
        }
    }

    /// <summary>One facet as written: corners after the handedness rule and their unit normal ((0, 0, 0) when degenerate).</summary>
    readonly struct Facet(Vector3 normal, Vector3 a, Vector3 b, Vector3 c)
    {
        public readonly Vector3 Normal = normal, A = a, B = b, C = c;
    }

    delegate void FacetSink(in Facet facet);

    // Facets in mesh, submesh and index-list order; each mesh's vertices are copied once and transformed.
    static void Walk(ReadOnlySpan<Mesh?> meshes, ReadOnlySpan<Matrix4x4> matrices, FacetSink sink, int firstIndex = 0)
    {
        for (int k = 0; k < meshes.Length; k++)
        {
            var mesh = meshes[k] ?? throw new ArgumentException($"mesh {firstIndex + k} is null");
            var m = matrices[k];
            var src = mesh.VerticesSpan;
            var world = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, src.Length));
            try
            {
                for (int i = 0; i < src.Length; i++)
                {
                    var p = Vector4.Transform(new Vector4(src[i], 1f), m);
                    // x negated to match the OBJ export
                    world[i] = new Vector3(-p.X / p.W + 0f, p.Y / p.W + 0f, p.Z / p.W + 0f);
                }
                // Negating x turns the winding over; a mirroring matrix turns it back.
                bool keepOrder = Det3(m) < 0;
                int n = src.Length;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var idx = mesh.GetIndicesSpan(s);
                    for (int t = 0; t + 2 < idx.Length; t += 3)
                    {
                        int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                        if ((uint)i0 >= (uint)n || (uint)i1 >= (uint)n || (uint)i2 >= (uint)n)
                            throw new IndexOutOfRangeException($"triangle index past the {n} vertices of mesh {firstIndex + k}");
                        var a = world[i0];
                        var b = keepOrder ? world[i1] : world[i2];
                        var c = keepOrder ? world[i2] : world[i1];
                        sink(new Facet(UnitNormal(a, b, c), a, b, c));
                    }
                }
            }
            finally { ArrayPool<Vector3>.Shared.Return(world); }
        }
    }

    static Vector3 UnitNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        double len = Math.Sqrt((double)n.X * n.X + (double)n.Y * n.Y + (double)n.Z * n.Z);
        if (!(len > 0) || double.IsInfinity(len)) return Vector3.Zero;
        return new Vector3((float)(n.X / len) + 0f, (float)(n.Y / len) + 0f, (float)(n.Z / len) + 0f);
    }

    static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    // ---- gathering ----

    /// <summary>Per object in order: the mesh filters of the object and its active descendants, then its skinned
    /// renderers, each with its shared mesh and local-to-world matrix.</summary>
    public static void GetMeshesAndMatrixes(SceneObject[] objects, out Mesh?[] meshes, out Matrix4x4[] matrices)
    {
        var ms = new List<Mesh?>();
        var mx = new List<Matrix4x4>();
        foreach (var o in objects ?? [])
        {
            if (o == null || o.IsDestroyed) continue;
            foreach (var f in o.GetComponentsInChildren<MeshFilter>())
                if (f != null) { ms.Add(f.SharedMesh); mx.Add(f.Transform.LocalToWorldMatrix); }
            foreach (var r in o.GetComponentsInChildren<SkinnedMeshRenderer>())
                if (r != null) { ms.Add(r.SharedMesh); mx.Add(r.Transform.LocalToWorldMatrix); }
        }
        meshes = [.. ms];
        matrices = [.. mx];
    }

    public static void GetMeshesAndMatrixes(MeshFilter[] filters, out Mesh?[] meshes, out Matrix4x4[] matrices)
    {
        var ms = new List<Mesh?>();
        var mx = new List<Matrix4x4>();
        foreach (var f in filters ?? [])
            if (f != null) { ms.Add(f.SharedMesh); mx.Add(f.Transform.LocalToWorldMatrix); }
        meshes = [.. ms];
        matrices = [.. mx];
    }

    /// <summary>Each renderer's shared mesh in its bind pose, placed by the renderer's transform.</summary>
    public static void GetMeshesAndMatrixes(SkinnedMeshRenderer[] renderers, out Mesh?[] meshes, out Matrix4x4[] matrices)
    {
        var ms = new List<Mesh?>();
        var mx = new List<Matrix4x4>();
        foreach (var r in renderers ?? [])
            if (r != null) { ms.Add(r.SharedMesh); mx.Add(r.Transform.LocalToWorldMatrix); }
        meshes = [.. ms];
        matrices = [.. mx];
    }

    /// <summary>"yyMMdd_hhmmss" of the local time (12-hour clock), read once.</summary>
    public static string DateTimeCode() => DateTimeCode(DateTime.Now);

    internal static string DateTimeCode(DateTime now) => now.ToString("yyMMdd'_'hhmmss", CultureInfo.InvariantCulture);
}
