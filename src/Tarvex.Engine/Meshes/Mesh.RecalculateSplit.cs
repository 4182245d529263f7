using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

// Normals and tangents of large one-list meshes on all cores with the one-thread loops' bits: the per-triangle vectors
// are computed in parallel, then each vertex range belongs to one worker, which walks (in triangle order) the triangle
// chunks that touch its range and adds only into its own vertices, so every sum is formed in the loop's order. An index
// list whose chunks touch most ranges (no locality) keeps the loop.
public sealed partial class Mesh
{
    /// <summary>Vertices from which the normals and tangents are split over the cores (below, the loops take a few
    /// milliseconds and the split's fixed cost, two parallel loops and their task state, pays less).</summary>
    internal const int SplitFromVertices = 50_000;

    const int SplitMaxRanges = 64;

    // The one triangle list when the mesh is exactly one triangle submesh, else null.
    int[]? SplitList(out int length)
    {
        length = 0;
        if (_subMeshes.Count != 1 || _subMeshes[0].Topology != MeshTopology.Triangles) return null;
        length = _subMeshes[0].Indices.Length / 3 * 3;
        return _subMeshes[0].Store;
    }

    internal sealed class SplitPlan
    {
        public int Shift, Ranges, ChunkTris, Chunks, Triangles, VertexCount;
        public ulong[] Touch = [];

        public static SplitPlan? Make(int[] list, int length, int n)
        {
            int cores = Environment.ProcessorCount;
            if (cores < 2) return null;
            var plan = new SplitPlan { Triangles = length / 3, VertexCount = n };
            int targetRanges = Math.Clamp(cores * 2, 2, SplitMaxRanges);
            plan.Shift = 6;
            while (((n + (1 << plan.Shift) - 1) >> plan.Shift) > targetRanges) plan.Shift++;
            plan.Ranges = Math.Max(1, (n + (1 << plan.Shift) - 1) >> plan.Shift);
            int chunks = Math.Min(cores * 4, 64);
            plan.ChunkTris = Math.Max(256, (plan.Triangles + chunks - 1) / chunks);
            plan.Chunks = (plan.Triangles + plan.ChunkTris - 1) / plan.ChunkTris;
            plan.Touch = new ulong[plan.Chunks];
            return plan;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ulong Bit(int v) => 1UL << (int)Math.Min((uint)v >> Shift, (uint)(Ranges - 1));

        /// <summary>True when the chunks touch few enough ranges for the split to pay.</summary>
        public bool Local()
        {
            long touched = 0;
            foreach (ulong t in Touch) touched += BitOperations.PopCount(t);
            return touched <= 4L * Chunks + Ranges;
        }

        public (int lo, int size) Range(int w)
        {
            int lo = w << Shift;
            return (lo, Math.Min(VertexCount, lo + (1 << Shift)) - lo);
        }
    }

    /// <summary>The normals of <see cref="RecalculateNormals"/> split over the cores; false (nothing written) when the
    /// mesh does not qualify.</summary>
    bool TryNormalsSplit()
    {
        int n = _vertices.Length;
        if (n < SplitFromVertices || SplitList(out int length) is not { } list) return false;
        var plan = SplitPlan.Make(list, length, n);
        if (plan == null) return false;
        var p = _vertices.Array;
        var faces = System.Buffers.ArrayPool<Vector3>.Shared.Rent(Math.Max(1, plan.Triangles));
        try
        {
            Parallel.For(0, plan.Chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                ulong touch = 0;
                uint un = (uint)n;
                for (int t = c * plan.ChunkTris, e = Math.Min(plan.Triangles, (c + 1) * plan.ChunkTris); t < e; t++)
                {
                    int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                    if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                    faces[t] = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
                    touch |= plan.Bit(a) | plan.Bit(b) | plan.Bit(d);
                }
                plan.Touch[c] = touch;
            });
            if (!plan.Local()) return false;
            var acc = _normals.Array;
            Parallel.For(0, plan.Ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (w) =>
            {
                var (lo, size) = plan.Range(w);
                Array.Clear(acc, lo, size);
                ulong bit = 1UL << w;
                uint un = (uint)n;
                for (int c = 0; c < plan.Chunks; c++)
                {
                    if ((plan.Touch[c] & bit) == 0) continue;
                    for (int t = c * plan.ChunkTris, e = Math.Min(plan.Triangles, (c + 1) * plan.ChunkTris); t < e; t++)
                    {
                        int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                        if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                        bool ia = (uint)(a - lo) < (uint)size, ib = (uint)(b - lo) < (uint)size, id = (uint)(d - lo) < (uint)size;
                        if (!(ia | ib | id)) continue;
                        var f = faces[t];
                        if (ia) acc[a] += f;
                        if (ib) acc[b] += f;
                        if (id) acc[d] += f;
                    }
                }
                for (int i = lo; i < lo + size; i++)
                {
                    float len = acc[i].Length();
                    acc[i] = len > 0 ? acc[i] / len : Vector3.Zero;
                }
            });
            return true;
        }
        finally { System.Buffers.ArrayPool<Vector3>.Shared.Return(faces); }
    }

    /// <summary>The tangents of <see cref="RecalculateTangents"/> split over the cores, with <paramref name="tan"/> and
    /// <paramref name="bit"/> as the sums' scratch; false (nothing written) when the mesh does not qualify.</summary>
    bool TryTangentsSplit(Vector3[] tan, Vector3[] bit)
    {
        int n = _vertices.Length;
        if (n < SplitFromVertices || SplitList(out int length) is not { } list) return false;
        var plan = SplitPlan.Make(list, length, n);
        if (plan == null) return false;
        var p = _vertices.Array;
        var uv = _uvs[0].Array;
        var normals = _normals.Array;
        int tris = plan.Triangles;
        var dirs = System.Buffers.ArrayPool<Vector3>.Shared.Rent(Math.Max(1, 2 * tris));
        var live = System.Buffers.ArrayPool<bool>.Shared.Rent(Math.Max(1, tris));
        try
        {
            Parallel.For(0, plan.Chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                ulong touch = 0;
                uint un = (uint)n;
                for (int t = c * plan.ChunkTris, e = Math.Min(tris, (c + 1) * plan.ChunkTris); t < e; t++)
                {
                    live[t] = false;
                    int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                    if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                    if (!TriangleTangentDirs(p, uv, a, b, d, out dirs[2 * t], out dirs[2 * t + 1])) continue;
                    live[t] = true;
                    touch |= plan.Bit(a) | plan.Bit(b) | plan.Bit(d);
                }
                plan.Touch[c] = touch;
            });
            if (!plan.Local()) return false;
            _tangents.Resize(n);
            var result = _tangents.Array;
            Parallel.For(0, plan.Ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (w) =>
            {
                var (lo, size) = plan.Range(w);
                Array.Clear(tan, lo, size);
                Array.Clear(bit, lo, size);
                ulong mask = 1UL << w;
                for (int c = 0; c < plan.Chunks; c++)
                {
                    if ((plan.Touch[c] & mask) == 0) continue;
                    for (int t = c * plan.ChunkTris, e = Math.Min(tris, (c + 1) * plan.ChunkTris); t < e; t++)
                    {
                        if (!live[t]) continue;
                        int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                        bool ia = (uint)(a - lo) < (uint)size, ib = (uint)(b - lo) < (uint)size, id = (uint)(d - lo) < (uint)size;
                        if (!(ia | ib | id)) continue;
                        Vector3 sdir = dirs[2 * t], tdir = dirs[2 * t + 1];
                        AddOwnedTangent(tan, bit, a, b, d, ia, ib, id, sdir, tdir);
                    }
                }
                for (int i = lo; i < lo + size; i++)
                {
                    result[i] = FinishTangent(normals[i], tan[i], bit[i]);
                }
            });
            return true;
        }
        finally
        {
            System.Buffers.ArrayPool<Vector3>.Shared.Return(dirs);
            System.Buffers.ArrayPool<bool>.Shared.Return(live);
        }
    }

    // Adds a triangle's tangent and bitangent to those of its corners that lie in the caller's range, in corner order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddOwnedTangent(Vector3[] tan, Vector3[] bit, int a, int b, int d, bool ia, bool ib, bool id, Vector3 sdir, Vector3 tdir)
    {
        if (ia) tan[a] += sdir;
        if (ib) tan[b] += sdir;
        if (id) tan[d] += sdir;
        if (ia) bit[a] += tdir;
        if (ib) bit[b] += tdir;
        if (id) bit[d] += tdir;
    }

    /// <summary><see cref="RecalculateNormals"/>, then, when UV channel 0 is set, <see cref="RecalculateTangents"/>: the
    /// same channels, for a large one-list mesh in one pass over the triangles on all cores.</summary>
    public void RecalculateNormalsAndTangents() => RecalculateNormalsAndTangents(null);

    /// <summary><see cref="RecalculateNormals"/>, then <paramref name="adjustNormals"/> (which may write the normals in
    /// place through <see cref="WritableNormals"/>), then, when UV channel 0 is set, <see cref="RecalculateTangents"/>
    /// from the adjusted normals: the same channels, for a large one-list mesh with one walk of the triangles for both
    /// sums.</summary>
    public void RecalculateNormalsAndTangents(Action? adjustNormals)
    {
        ThrowIfDisposed();
        bool tangents = _vertices.Length > 0 && _uvDims[0] != 0;
        if (tangents && TryNormalsAndTangentsSplit(adjustNormals))
        {
            ShapeVersion += 2;
            GpuDirtyFlags |= GpuDirty.Normals | GpuDirty.Other;
            return;
        }
        RecalculateNormals();
        adjustNormals?.Invoke();
        if (tangents) RecalculateTangents();
    }

    // Both sums per owned vertex range in one walk of the touching chunks: a vertex's normal is finished before its
    // tangent reads it, and each sum is formed in triangle order, as in the two one-thread loops. With adjustNormals the
    // tangents are finished after it, in a second pass over the ranges.
    bool TryNormalsAndTangentsSplit(Action? adjustNormals)
    {
        int n = _vertices.Length;
        if (n < SplitFromVertices || _uvs[0].Length != n || SplitList(out int length) is not { } list) return false;
        var plan = SplitPlan.Make(list, length, n);
        if (plan == null) return false;
        var p = _vertices.Array;
        var uv = _uvs[0].Array;
        int tris = plan.Triangles;
        Parallel.For(0, plan.Chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            ulong touch = 0;
            uint un = (uint)n;
            for (int t = c * plan.ChunkTris, e = Math.Min(tris, (c + 1) * plan.ChunkTris); t < e; t++)
            {
                int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                touch |= plan.Bit(a) | plan.Bit(b) | plan.Bit(d);
            }
            plan.Touch[c] = touch;
        });
        if (!plan.Local()) return false;
        _normals.ResizeForOverwrite(n);
        _tangents.ResizeForOverwrite(n);
        var normals = _normals.Array;
        var result = _tangents.Array;
        var tan = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        var bit = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        try
        {
            Parallel.For(0, plan.Ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (w) =>
            {
                var (lo, size) = plan.Range(w);
                Array.Clear(normals, lo, size);
                Array.Clear(tan, lo, size);
                Array.Clear(bit, lo, size);
                ulong mask = 1UL << w;
                uint un = (uint)n;
                for (int c = 0; c < plan.Chunks; c++)
                {
                    if ((plan.Touch[c] & mask) == 0) continue;
                    for (int t = c * plan.ChunkTris, e = Math.Min(tris, (c + 1) * plan.ChunkTris); t < e; t++)
                    {
                        int a = list[3 * t], b = list[3 * t + 1], d = list[3 * t + 2];
                        if ((uint)a >= un || (uint)b >= un || (uint)d >= un) continue;
                        bool ia = (uint)(a - lo) < (uint)size, ib = (uint)(b - lo) < (uint)size, id = (uint)(d - lo) < (uint)size;
                        if (!(ia | ib | id)) continue;
                        var f = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
                        if (ia) normals[a] += f;
                        if (ib) normals[b] += f;
                        if (id) normals[d] += f;
                        if (!TriangleTangentDirs(p, uv, a, b, d, out var sdir, out var tdir)) continue;
                        AddOwnedTangent(tan, bit, a, b, d, ia, ib, id, sdir, tdir);
                    }
                }
                for (int i = lo; i < lo + size; i++)
                {
                    float len = normals[i].Length();
                    var nm = normals[i] = len > 0 ? normals[i] / len : Vector3.Zero;
                    if (adjustNormals == null) result[i] = FinishTangent(nm, tan[i], bit[i]);
                }
            });
            if (adjustNormals == null) return true;
            adjustNormals();
            var adjusted = _normals.Array;
            if (_normals.Length != n) throw new InvalidOperationException($"Mesh '{_name}': the normals were resized while adjusted.");
            Parallel.For(0, plan.Ranges, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (w) =>
            {
                var (lo, size) = plan.Range(w);
                for (int i = lo; i < lo + size; i++) result[i] = FinishTangent(adjusted[i], tan[i], bit[i]);
            });
            return true;
        }
        finally
        {
            System.Buffers.ArrayPool<Vector3>.Shared.Return(tan);
            System.Buffers.ArrayPool<Vector3>.Shared.Return(bit);
        }
    }
}
