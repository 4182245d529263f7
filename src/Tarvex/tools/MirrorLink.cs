using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Keeps one mirror copy's mesh equal to its source's mesh reflected in object space. A topology change (or a new source
/// mesh or mode) rebuilds the copy from a deep copy of the source, so every channel, sub-mesh, bone weight and bind pose
/// comes along; otherwise only the channels whose version moved since the last sync are rewritten, in place, through
/// scratch arrays kept between frames (no allocation per frame).
/// </summary>
internal sealed class MirrorLink
{
    Mesh? _source;
    MirrorTool.SymmetryMode _mode;
    int _topology = -1, _shape = -1, _count = -1;
    readonly int[] _versions = new int[7];
    Vector4[] _t = [];

    /// <summary>Rebuilds done since creation (tests and benchmarks tell a rebuild from a refresh).</summary>
    public int Rebuilds { get; private set; }

    public void Sync(Mesh src, MeshFilter target, MirrorTool.SymmetryMode mode)
    {
        var dst = target.SharedMesh;
        if (dst == null || !ReferenceEquals(src, _source) || mode != _mode || src.TopologyVersion != _topology
            || src.VertexCount != _count || dst.VertexCount != src.VertexCount)
        {
            Rebuild(src, target, mode);
            return;
        }
        if (src.ShapeVersion == _shape) return;
        _shape = src.ShapeVersion;
        var vm = (VertsBasic.SymmetryMode)mode;
        int n = src.VertexCount;
        bool pos = Changed(src, MeshChannel.Positions), nrm = Changed(src, MeshChannel.Normals);
        if (pos || nrm)
        {
            bool hasNormals = src.NormalsSpan.Length == n;
            if (hasNormals && dst.NormalsSpan.Length != n) dst.SetNormals(src.NormalsSpan);
            // Straight from the source's channels into the copy's, reflected, in parallel ranges.
            Reflect(src.VerticesSpan, dst.WritableVertices, VertsBasic.Signs(vm));
            dst.MarkDirty(MeshChannel.Positions, 0, n);
            if (hasNormals)
            {
                Reflect(src.NormalsSpan, dst.WritableNormals, VertsBasic.Signs(vm));
                dst.MarkDirty(MeshChannel.Normals, 0, n);
            }
            if (src.TangentsSpan.Length == n) ReflectTangents(src, dst, vm, n);
        }
        if (Changed(src, MeshChannel.Colors))
        {
            if (src.ColorsSpan.Length == n && dst.ColorsSpan.Length == n) { src.ColorsSpan.CopyTo(dst.WritableColors); dst.MarkDirty(MeshChannel.Colors, 0, n); }
            else dst.SetColors(src.ColorsSpan);
        }
        for (int c = 0; c < 4; c++)
        {
            if (!Changed(src, MeshChannel.Uv0 + c)) continue;
            var from = src.GetUVSpan(c);
            if (from.Length == n && dst.GetUVSpan(c).Length == n && dst.GetUVDimension(c) == src.GetUVDimension(c))
            {
                from.CopyTo(dst.GetWritableUVs(c));
                dst.MarkDirty(MeshChannel.Uv0 + c, 0, n);
            }
            else dst.SetUVs(c, from.ToArray());
        }
    }

    bool Changed(Mesh src, MeshChannel channel)
    {
        int v = src.GetChannelVersion(channel);
        if (_versions[(int)channel] == v) return false;
        _versions[(int)channel] = v;
        return true;
    }

    void ReflectTangents(Mesh src, Mesh dst, VertsBasic.SymmetryMode vm, int n)
    {
        Grow(ref _t, n);
        var s = VertsBasic.Signs(vm);
        var s4 = new Vector4(s, VertsBasic.Odd(vm) ? -1 : 1);
        var from = src.TangentsSpan;
        for (int i = 0; i < n; i++) _t[i] = from[i] * s4;
        dst.SetTangents(_t.AsSpan(0, n));
    }

    /// <summary>Below this many vertices a reflection runs on the calling thread.</summary>
    const int ParallelFrom = 32768;

    static unsafe void Reflect(ReadOnlySpan<Vector3> from, Span<Vector3> to, Vector3 s)
    {
        int n = Math.Min(from.Length, to.Length);
        fixed (Vector3* f = from)
        fixed (Vector3* t = to)
        {
            if (n < ParallelFrom || WorkerTeam.Size == 1 || WorkerTeam.Contended)
            {
                for (int i = 0; i < n; i++) t[i] = f[i] * s;
                return;
            }
            nint fp = (nint)f, tp = (nint)t;
            int ranges = Math.Min(WorkerTeam.MaxItems, WorkerTeam.Size * 2);
            WorkerTeam.For(ranges, r =>
            {
                var a = (Vector3*)fp;
                var b = (Vector3*)tp;
                int lo = (int)((long)n * r / ranges), hi = (int)((long)n * (r + 1) / ranges);
                for (int i = lo; i < hi; i++) b[i] = a[i] * s;
            });
        }
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[n];
    }

    void Rebuild(Mesh src, MeshFilter target, MirrorTool.SymmetryMode mode)
    {
        var copy = src.Copy();
        copy.Name = src.Name;
        MirrorTool.ReflectInPlace(copy, mode);
        copy.RecalculateBounds();
        target.SharedMesh = copy;
        _source = src;
        _mode = mode;
        _topology = src.TopologyVersion;
        _shape = src.ShapeVersion;
        _count = src.VertexCount;
        for (int c = 0; c < _versions.Length; c++) _versions[c] = src.GetChannelVersion((MeshChannel)c);
        Rebuilds++;
    }
}
