using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex;
using Tarvex.Engine;

namespace Plexa;

/// <summary>
/// Triangle-level operations on an engine mesh, each taking a list of triangle numbers (positions in the whole index
/// list, submeshes in order, three indices a triangle): detach to a new object, remove, subdivide by edge. Edited
/// submeshes keep their order: each takes its old count plus the growth of its listed triangles.
/// </summary>
public static partial class TriangleTools
{
    public static List<int> selectedTriangle = new(), selectedVertices = new(), selectedTriangleRemove = new();

    /// <summary>Splits each listed triangle into four at its edge midpoints, all with the old winding; with
    /// <paramref name="weld"/>, a midpoint within <paramref name="threshold"/> of an existing vertex (lowest index, also
    /// one added earlier in this call) reuses it. New vertices average their edge's ends in every channel (UV3 and UV4,
    /// the sculpt mask, too; a tangent keeps the first end's handedness) and copy the first end's bone weight. Numbers past the last triangle are ignored.</summary>
    public static void SubdivideByEdge(Mesh mesh, int[] indices, bool weld, float threshold)
    {
        ArgumentNullException.ThrowIfNull(indices);
        Subdivide(mesh, new TriangleSplitOptions { Triangles = indices, Weld = weld, Threshold = threshold });
    }

    /// <summary>The grouped edge split of <see cref="SubdivideByEdge"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void EdgeGrouped(Mesh mesh, int[] indices, bool weld, float threshold)
    {
        int triangles = mesh.TriangleCount, subs = mesh.SubMeshCount;
        var listed = ArrayPool<bool>.Shared.Rent(Math.Max(1, triangles));
        var before = ArrayPool<int>.Shared.Rent(triangles + 1);
        Array.Clear(listed, 0, triangles);
        foreach (int t in indices) if ((uint)t < (uint)triangles) listed[t] = true;
        // The listed triangles' corners in order, and for each triangle how many listed ones come before it.
        int seen = 0, number = 0;
        for (int s = 0; s < subs; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                before[number] = seen;
                if (listed[number]) seen++;
            }
        }
        before[number] = seen;
        int listedCount = seen, m3 = 3 * listedCount, n = mesh.VertexCount;
        var corners = ArrayPool<int>.Shared.Rent(Math.Max(1, m3));
        number = 0;
        for (int s = 0, w = 0; s < subs; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
                if (listed[number]) { corners[w] = src[o]; corners[w + 1] = src[o + 1]; corners[w + 2] = src[o + 2]; w += 3; }
        }
        // The positions, old then new; the new ones are written as they are added.
        var pos = ArrayPool<Vector3>.Shared.Rent(n + m3);
        mesh.VerticesSpan.CopyTo(pos);
        // Edge j of listed triangle t is candidate 3t + j (ab, bc, ca); its midpoint and the lowest old vertex near it.
        var mid = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, m3));
        var found = ArrayPool<int>.Shared.Rent(Math.Max(1, m3));
        var old = weld ? new PointGrid(pos.AsSpan(0, n), threshold, OldCell) : null;
        Blocks(listedCount, 2048, (lo, hi) => Midpoints(lo, hi, pos.AsSpan(0, n), corners, mid, found, old));
        // Every old vertex comes before every new one, so an old vertex in reach wins; otherwise the lowest new vertex
        // that an earlier triangle added. The three lookups see the vertices of earlier triangles, not this one's.
        var endA = ArrayPool<int>.Shared.Rent(Math.Max(1, m3));
        var endB = ArrayPool<int>.Shared.Rent(Math.Max(1, m3));
        var made = ArrayPool<bool>.Shared.Rent(Math.Max(1, m3));
        var dup = weld ? SameEdgeBefore(corners, m3, n) : null;
        // The midpoints that could become new vertices: no old vertex in reach and the first of their edge. Which of them
        // has another one of an earlier triangle in reach is asked on every core; most have none, and are added unasked.
        PointGrid? fresh = null;
        var near = ArrayPool<bool>.Shared.Rent(Math.Max(1, m3));
        if (weld)
        {
            fresh = FirstOfEdgeGrid(m3, threshold, mid, found, dup!);
            Blocks(m3, 4096, (lo, hi) => Near(lo, hi, fresh, mid, found, dup!, near));
        }
        float r2 = MathF.Max(threshold, 0) * MathF.Max(threshold, 0);
        int count = 0;
        bool debug = Log.IsDebugBuild;
        for (int t = 0; t < listedCount; t++)
        {
            int c = 3 * t;
            for (int j = c; j < c + 3; j++)
            {
                made[j] = false;
                if (found[j] >= 0 || fresh == null) continue;
                // The same edge in an earlier triangle k has the same midpoint (bit for bit). What k got, when it
                // existed before k's triangle, is still the lowest in reach; what k added can only be undercut by a
                // vertex its own triangle added before it.
                int k = dup![j];
                if (k >= 0 && Vector3.DistanceSquared(pos[found[k]], mid[j]) <= r2)
                {
                    int best = found[k];
                    if (made[k])
                        for (int q = k - k % 3; q < k; q++)
                            if (made[q] && found[q] < best && Vector3.DistanceSquared(pos[found[q]], mid[j]) <= r2) best = found[q];
                    found[j] = best;
                    continue;
                }
                // New vertices are numbered in midpoint order, so the lowest made midpoint in reach is the lowest vertex.
                if (k < 0 && !near[j]) continue;
                int f = fresh.FindBelow(mid[j], mid, c, made);
                if (f >= 0) found[j] = found[f];
            }
            for (int j = c; j < c + 3; j++)
            {
                if (found[j] >= 0) continue;
                pos[n + count] = mid[j];
                int e = j - c;
                endA[count] = corners[c + e];
                endB[count] = corners[c + (e + 1) % 3];
                made[j] = true;
                found[j] = n + count++;
            }
            if (debug) Log.Debug($"1: {found[c]}, 2: {found[c + 1]}, 3: {found[c + 2]}");
        }
        ArrayPool<bool>.Shared.Return(near);
        ArrayPool<bool>.Shared.Return(made);
        if (dup != null) ArrayPool<int>.Shared.Return(dup);
        var lists = new (int[] Array, int Length)[subs];
        number = 0;
        for (int s = 0; s < subs; s++)
        {
            var span = mesh.GetIndicesSpan(s);
            int tris = span.Length / 3;
            var src = ArrayPool<int>.Shared.Rent(Math.Max(1, 3 * tris));
            span[..(3 * tris)].CopyTo(src);
            int first = number, length = 3 * tris + 9 * (before[first + tris] - before[first]);
            var dst = ArrayPool<int>.Shared.Rent(Math.Max(1, length));
            Blocks(tris, 4096, (lo, hi) => SplitIndices(lo, hi, first, src, dst, listed, before, found));
            ArrayPool<int>.Shared.Return(src);
            lists[s] = (dst, length);
            number += tris;
        }
        WriteSubdivided(mesh, pos, n, endA, endB, count, lists);
        foreach (var (array, _) in lists) ArrayPool<int>.Shared.Return(array);
        ArrayPool<bool>.Shared.Return(listed);
        ArrayPool<int>.Shared.Return(before);
        ArrayPool<int>.Shared.Return(corners);
        ArrayPool<Vector3>.Shared.Return(mid);
        ArrayPool<int>.Shared.Return(found);
        ArrayPool<Vector3>.Shared.Return(pos);
        ArrayPool<int>.Shared.Return(endA);
        ArrayPool<int>.Shared.Return(endB);
    }

    /// <summary>For each edge j of the listed triangles (corner j to the next corner of its triangle), the first edge
    /// of an earlier listed triangle joining the same two vertices, or -1 (a pooled array): the edges are bucketed by
    /// their lower vertex, in order, and each bucket is searched on its own.</summary>
    static int[] SameEdgeBefore(int[] corners, int m3, int n)
    {
        var start = ArrayPool<int>.Shared.Rent(n + 2);
        var order = ArrayPool<int>.Shared.Rent(Math.Max(1, m3));
        var dup = ArrayPool<int>.Shared.Rent(Math.Max(1, m3));
        Array.Clear(start, 0, n + 2);
        for (int j = 0; j < m3; j++) start[Low(corners, j) + 2]++;
        for (int v = 2; v < n + 2; v++) start[v] += start[v - 1];
        for (int j = 0; j < m3; j++) order[start[Low(corners, j) + 1]++] = j;
        // start[v] .. start[v + 1] now holds the edges whose lower vertex is v, in edge order.
        Blocks(n, 8192, (lo, hi) => FirstSameEdge(lo, hi, start, order, corners, dup));
        ArrayPool<int>.Shared.Return(start);
        ArrayPool<int>.Shared.Return(order);
        return dup;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Low(int[] corners, int j) => Math.Min(corners[j], corners[j - j % 3 + (j % 3 + 1) % 3]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int High(int[] corners, int j) => Math.Max(corners[j], corners[j - j % 3 + (j % 3 + 1) % 3]);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FirstSameEdge(int lo, int hi, int[] start, int[] order, int[] corners, int[] dup)
    {
        for (int v = lo; v < hi; v++)
            for (int i = start[v]; i < start[v + 1]; i++)
            {
                int j = order[i], h = High(corners, j), first = -1;
                for (int q = start[v]; q < i; q++)
                {
                    int k = order[q];
                    if (k / 3 < j / 3 && High(corners, k) == h) { first = k; break; }
                }
                dup[j] = first;
            }
    }

    /// <summary>A grid of the midpoints that could become new vertices (no old vertex in reach, first of their edge).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PointGrid FirstOfEdgeGrid(int m3, float threshold, Vector3[] mid, int[] found, int[] dup)
    {
        var grid = new PointGrid(m3, m3 / FreshCell, threshold, FreshCell);
        for (int j = 0; j < m3; j++) if (found[j] < 0 && dup[j] < 0) grid.Add(j, mid[j]);
        return grid;
    }

    /// <summary>Marks the midpoints in [<paramref name="lo"/>, <paramref name="hi"/>) that could become new vertices and
    /// have another such midpoint of an earlier triangle within reach.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Near(int lo, int hi, PointGrid grid, Vector3[] mid, int[] found, int[] dup, bool[] near)
    {
        for (int j = lo; j < hi; j++)
            near[j] = found[j] < 0 && dup[j] < 0 && grid.FindBelow(mid[j], mid, j - j % 3, null) >= 0;
    }

    /// <summary>The edge midpoints of listed triangles [<paramref name="lo"/>, <paramref name="hi"/>) and the lowest
    /// old vertex within reach of each (-1 when none or without a grid).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Midpoints(int lo, int hi, ReadOnlySpan<Vector3> p, int[] corners, Vector3[] mid, int[] found, PointGrid? old)
    {
        for (int t = lo; t < hi; t++)
        {
            int c = 3 * t;
            Vector3 pa = p[corners[c]], pb = p[corners[c + 1]], pc = p[corners[c + 2]];
            mid[c] = (pa + pb) / 2; mid[c + 1] = (pb + pc) / 2; mid[c + 2] = (pc + pa) / 2;
            if (old == null) { found[c] = found[c + 1] = found[c + 2] = -1; continue; }
            found[c] = old.Find(mid[c], p); found[c + 1] = old.Find(mid[c + 1], p); found[c + 2] = old.Find(mid[c + 2], p);
        }
    }

    /// <summary>Writes triangles [<paramref name="lo"/>, <paramref name="hi"/>) of a submesh whose first triangle is
    /// number <paramref name="first"/>: kept ones as they are, listed ones as their four parts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SplitIndices(int lo, int hi, int first, int[] src, int[] dst, bool[] listed, int[] before, int[] found)
    {
        for (int tl = lo; tl < hi; tl++)
        {
            int t = first + tl, o = 3 * tl + 9 * (before[t] - before[first]);
            int a = src[3 * tl], b = src[3 * tl + 1], c = src[3 * tl + 2];
            if (!listed[t]) { dst[o] = a; dst[o + 1] = b; dst[o + 2] = c; continue; }
            int q = 3 * before[t], iab = found[q], ibc = found[q + 1], ica = found[q + 2];
            dst[o] = a; dst[o + 1] = iab; dst[o + 2] = ica;
            dst[o + 3] = b; dst[o + 4] = ibc; dst[o + 5] = iab;
            dst[o + 6] = c; dst[o + 7] = ica; dst[o + 8] = ibc;
            dst[o + 9] = iab; dst[o + 10] = ibc; dst[o + 11] = ica;
        }
    }

    // Cell widths in search radii of the two midpoint grids: the old vertices' grid is asked from every core, the new
    // midpoints' grid one lookup at a time, where wider cells mean fewer table probes.
    const int OldCell = 4, FreshCell = 8;

    /// <summary>Runs <paramref name="body"/> over [0, <paramref name="count"/>) in blocks of <paramref name="block"/>,
    /// on the pool when there is more than one block.</summary>
    static void Blocks(int count, int block, Action<int, int> body)
    {
        int blocks = (count + block - 1) / block;
        if (blocks <= 1) { if (count > 0) body(0, count); return; }
        Parallel.For(0, blocks, b => body(b * block, Math.Min(count, (b + 1) * block)));
    }

    /// <summary>Writes the subdivided mesh: positions <paramref name="pos"/> (old ones, then <paramref name="count"/> new
    /// ones), each other channel the old values then each new vertex's average of its edge's ends, and the index lists;
    /// above 65,000 vertices the mesh takes 32-bit indices (it never switches back). Bounds are recalculated.</summary>
    static void WriteSubdivided(Mesh mesh, Vector3[] pos, int n, int[] endA, int[] endB, int count, (int[] Array, int Length)[] lists)
    {
        int total = n + count;
        var bind = mesh.Bindposes;
        var normals = Grown<Vector3, HalfSum>(mesh.NormalsSpan, count, endA, endB);
        var tangents = Grown<Vector4, TangentMid>(mesh.TangentsSpan, count, endA, endB);
        var colors = Grown<Color, HalfSum>(mesh.ColorsSpan, count, endA, endB);
        var uvs = new ((Vector4[]? Array, int Length) Values, int Dim)[4];
        for (int ch = 0; ch < 4; ch++)
        {
            var span = mesh.GetUVSpan(ch);
            uvs[ch] = (Grown<Vector4, HalfSum>(span, count, endA, endB), span.Length == 0 ? 0 : Math.Max(2, mesh.GetUVDimension(ch)));
        }
        var weights = mesh.BoneWeights;
        BoneWeight[] newWeights = [];
        if (weights.Length > 0 && weights.Length == n)
        {
            newWeights = new BoneWeight[total];
            weights.CopyTo(newWeights, 0);
            for (int i = 0; i < count; i++) newWeights[n + i] = weights[endA[i]];
        }
        for (int s = 0; s < mesh.SubMeshCount; s++) mesh.SetTriangles(ReadOnlySpan<int>.Empty, s);
        mesh.SubMeshCount = 1;
        if (total > 65000) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(pos.AsSpan(0, total));
        mesh.SetNormals(Span(normals));
        mesh.SetTangents(Span(tangents));
        mesh.SetColors(Span(colors));
        for (int ch = 0; ch < 4; ch++)
        {
            var ((array, length), dim) = uvs[ch];
            if (dim > 2) mesh.SetUVs(ch, (ReadOnlySpan<Vector4>)array.AsSpan(0, length));
            else
            {
                var two = ArrayPool<Vector2>.Shared.Rent(Math.Max(1, length));
                if (array != null)
                    Blocks(length, 32768, (lo, hi) => { for (int i = lo; i < hi; i++) two[i] = new Vector2(array[i].X, array[i].Y); });
                mesh.SetUVs(ch, (ReadOnlySpan<Vector2>)two.AsSpan(0, length));
                ArrayPool<Vector2>.Shared.Return(two);
            }
            if (array != null) ArrayPool<Vector4>.Shared.Return(array);
        }
        mesh.BoneWeights = newWeights;
        if (bind.Length > 0) mesh.Bindposes = bind;
        mesh.SubMeshCount = Math.Max(1, lists.Length);
        for (int s = 0; s < lists.Length; s++) mesh.SetTriangles(lists[s].Array.AsSpan(0, lists[s].Length), s);
        mesh.RecalculateBounds();
        if (normals.Array != null) ArrayPool<Vector3>.Shared.Return(normals.Array);
        if (tangents.Array != null) ArrayPool<Vector4>.Shared.Return(tangents.Array);
        if (colors.Array != null) ArrayPool<Color>.Shared.Return(colors.Array);
    }

    static ReadOnlySpan<T> Span<T>((T[]? Array, int Length) v) => v.Array == null ? ReadOnlySpan<T>.Empty : v.Array.AsSpan(0, v.Length);

    /// <summary>A pooled copy of <paramref name="old"/> followed by <paramref name="count"/> values, the i-th made by
    /// <paramref name="make"/> from the values at its edge's ends, and the length; no array when the channel is empty.</summary>
    static (T[]? Array, int Length) Grown<T, TMake>(ReadOnlySpan<T> old, int count, int[] endA, int[] endB) where TMake : IMidValue<T>
    {
        if (old.Length == 0) return (null, 0);
        int n = old.Length;
        var r = ArrayPool<T>.Shared.Rent(n + count);
        old.CopyTo(r);
        Blocks(count, 16384, (lo, hi) => FillMid<T, TMake>(r, n, lo, hi, endA, endB));
        return (r, n + count);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FillMid<T, TMake>(T[] r, int n, int lo, int hi, int[] endA, int[] endB) where TMake : IMidValue<T>
    {
        for (int i = lo; i < hi; i++) r[n + i] = TMake.Of(r[endA[i]], r[endB[i]]);
    }

    /// <summary>A new vertex's value from its edge's two ends.</summary>
    interface IMidValue<T> { static abstract T Of(T a, T b); }

    /// <summary>Half the sum; colours as the colour type scales them.</summary>
    readonly struct HalfSum : IMidValue<Vector3>, IMidValue<Vector4>, IMidValue<Color>
    {
        static Vector3 IMidValue<Vector3>.Of(Vector3 a, Vector3 b) => (a + b) / 2;
        static Vector4 IMidValue<Vector4>.Of(Vector4 a, Vector4 b) => (a + b) / 2;
        static Color IMidValue<Color>.Of(Color a, Color b) => (a + b) * 0.5f;
    }

    /// <summary>Half the sum, keeping the first end's handedness.</summary>
    readonly struct TangentMid : IMidValue<Vector4>
    {
        static Vector4 IMidValue<Vector4>.Of(Vector4 a, Vector4 b) => ((a + b) / 2) with { W = a.W };
    }

    /// <summary>Deletes the listed triangles (the array is left sorted in descending order; a repeated number counts
    /// once); vertices stay. A number outside the mesh's triangles fails before anything is written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Remove(Mesh mesh, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        int count = mesh.TriangleCount;
        foreach (int t in indices)
            if (t < 0 || t >= count) throw new ArgumentOutOfRangeException(nameof(indices), t, $"Triangle {t} is not in a mesh of {count} triangles");
        var times = ArrayPool<int>.Shared.Rent(count);
        try
        {
            Array.Clear(times, 0, count);
            foreach (int t in indices) times[t]++;
            // Descending order written back from the counts: linear, and equal to a sort.
            int w = 0;
            for (int t = count - 1; t >= 0 && w < indices.Length; t--)
                for (int k = times[t]; k > 0; k--) indices[w++] = t;
            int subs = mesh.SubMeshCount, number = 0;
            var lists = new (int[] Array, int Length)[subs];
            try
            {
                for (int s = 0; s < subs; s++)
                {
                    int tris = mesh.GetIndicesSpan(s).Length / 3;
                    lists[s] = Kept(mesh, s, number, tris, times);
                    number += tris;
                }
                for (int s = 0; s < subs; s++) mesh.SetTriangles(lists[s].Array.AsSpan(0, lists[s].Length), s);
            }
            finally
            {
                foreach (var (array, _) in lists) if (array != null) ArrayPool<int>.Shared.Return(array);
            }
        }
        finally { ArrayPool<int>.Shared.Return(times); }
    }

    /// <summary>The triangles of submesh <paramref name="s"/> (numbered from <paramref name="first"/>) whose count in
    /// <paramref name="times"/> is zero, in order, in a pooled array: blocks counted and copied on the pool.</summary>
    static (int[] Array, int Length) Kept(Mesh mesh, int s, int first, int tris, int[] times)
    {
        const int Block = 8192;
        int blocks = (tris + Block - 1) / Block;
        var src = ArrayPool<int>.Shared.Rent(Math.Max(1, 3 * tris));
        var offsets = new int[blocks + 1];
        try
        {
            mesh.GetIndicesSpan(s)[..(3 * tris)].CopyTo(src);
            Blocks(tris, Block, (lo, hi) => offsets[lo / Block + 1] = 3 * CountKept(times, first + lo, first + hi));
            for (int b = 0; b < blocks; b++) offsets[b + 1] += offsets[b];
            var dst = ArrayPool<int>.Shared.Rent(Math.Max(1, offsets[blocks]));
            Blocks(tris, Block, (lo, hi) => CopyKept(src, dst, offsets[lo / Block], times, first, lo, hi));
            return (dst, offsets[blocks]);
        }
        finally { ArrayPool<int>.Shared.Return(src); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CountKept(int[] times, int lo, int hi)
    {
        int kept = 0;
        for (int t = lo; t < hi; t++) if (times[t] == 0) kept++;
        return kept;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CopyKept(int[] src, int[] dst, int d, int[] times, int first, int lo, int hi)
    {
        for (int tl = lo; tl < hi; tl++)
        {
            if (times[first + tl] != 0) continue;
            dst[d] = src[3 * tl]; dst[d + 1] = src[3 * tl + 1]; dst[d + 2] = src[3 * tl + 2];
            d += 3;
        }
    }

    /// <summary>Makes <paramref name="target"/> a copy of <paramref name="source"/> (32-bit indices above 65,000 vertices).</summary>
    public static void ImportData(Mesh target, Mesh source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        target.Clear();
        target.IndexFormat = source.VertexCount > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        target.SetVertices(source.VerticesSpan);
        for (int ch = 0; ch < 4; ch++)
        {
            if (source.GetUVDimension(ch) > 2) target.SetUVs(ch, source.GetUVSpan(ch));
            else if (source.GetUVSpan(ch).Length > 0) target.SetUVs(ch, ToVector2(source.GetUVSpan(ch)));
        }
        target.SetColors(source.ColorsSpan);
        target.SetNormals(source.NormalsSpan);
        target.SetTangents(source.TangentsSpan);
        target.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            if (source.GetTopology(s) == MeshTopology.Triangles)
            {
                var idx = source.GetIndicesSpan(s);
                target.SetTriangles(idx[..(idx.Length / 3 * 3)], s);
            }
            else target.SetTriangles(source.GetTriangles(s), s);
        }
        target.Bindposes = source.Bindposes;
        target.BoneWeights = source.BoneWeights;
        target.RecalculateBounds();
    }

    static Vector2[] ToVector2(ReadOnlySpan<Vector4> v)
    {
        var r = new Vector2[v.Length];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(v[i].X, v[i].Y);
        return r;
    }

    /// <summary>
    /// Makes the listed triangles a new editable object "Extracted_Object" under a new root "ParentMesh",
    /// placed like the active object, welded, with no mask, an instance of the active object's first material and a
    /// mesh collider; it becomes the active object. Each submesh of the new mesh keeps the listed triangles of the same
    /// submesh of the source, which is not changed. An empty list makes nothing.
    /// </summary>
    public static SceneObject? DetachToNewObjectMesh(Mesh mesh, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count == 0)
        {
            AppMessages.myLog("Detach: no triangles selected");
            return null;
        }
        var old = PaintVerts.plane;
        PaintVerts.DeSelectAll();
        SculptEngine.AddtoHistory();
        var go = new SceneObject("Extracted_Object");
        // The object owns its mesh from the start, under the name its own copy would take, so making it current copies nothing.
        var newMesh = new Mesh("Extracted_Object Instance");
        go.AddComponent<MeshFilter>().Mesh = newMesh;
        if (old is { IsDestroyed: false })
        {
            go.Transform.SetPositionAndRotation(old.Transform.Position, old.Transform.Rotation);
            go.Transform.LocalScale = old.Transform.LossyScale;
        }
        var renderer = go.AddComponent<MeshRenderer>();
        var status = go.AddComponent<statusholder>();
        go.AddComponent<OutlineEffect>();
        go.Layer = EditorLayers.Selected;
        go.Tag = "Finish";
        status.selected = true;

        if (mesh.GetBonesPerVertex().Length == 0 && AllTriangles(mesh))
        {
            // The weld reads the listed triangles and the source's channels straight away: the copy it would read them
            // from (with the mask all free) is never built, and the weld writes every channel anew.
            SculptEngine.MergeVertsFastv1(newMesh, WeldInput(mesh, TakeListedFlat(mesh, indices)));
        }
        else
        {
            ImportData(newMesh, mesh);
            newMesh.Uv4 = Enumerable.Repeat(Vector2.One, newMesh.VertexCount).ToArray();
            TakeListed(mesh, newMesh, new HashSet<int>(indices));
            SculptEngine.MergeVertsFastv1(newMesh);
        }

        var first = old?.GetComponent<Renderer>()?.SharedMaterials.FirstOrDefault(m => m != null);
        renderer.SharedMaterial = first != null ? new Material(first) : PaintVerts.publicdefaultmaterial;
        MeshCollider.AddBuilding(go);

        var root = PaintVerts.NewRoot("ParentMesh");
        if (old?.GetComponent<statusholder>() is { } oldStatus) status.UVReady = oldStatus.UVReady;
        PaintVerts.plane = go;
        root.Transform.Position = go.Transform.Position;
        go.Transform.SetParent(root.Transform, true);
        PaintVerts.ApplyMaterials(root);
        SculptEngine.InitiateMesh();
        return go;
    }

    /// <summary>Sets each submesh of <paramref name="target"/> (a copy of <paramref name="source"/>) to the listed
    /// triangles of that submesh, highest number first, through one <see cref="DetachObjectJob"/> per submesh.</summary>
    static void TakeListed(Mesh source, Mesh target, HashSet<int> listed)
    {
        var lists = TakeListed(source, target.Vertices, target.Normals, listed);
        target.SubMeshCount = Math.Max(1, lists.Length);
        for (int s = 0; s < lists.Length; s++) target.SetTriangles(CollectionsMarshal.AsSpan(lists[s]), s);
    }

    static bool AllTriangles(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++) if (mesh.GetTopology(s) != MeshTopology.Triangles) return false;
        return true;
    }

    /// <summary>The lists <see cref="DetachObjectJob"/> takes from a mesh of triangle submeshes (each submesh's listed
    /// triangles, numbered over the full list, highest first, corner order kept), marked in a flat array.</summary>
    static int[][] TakeListedFlat(Mesh source, List<int> listed)
    {
        var tris = source.TrianglesSpan;
        int triCount = tris.Length / 3;
        var marked = new bool[triCount];
        foreach (int t in listed) if ((uint)t < (uint)triCount) marked[t] = true;
        int subs = source.SubMeshCount, start = 0;
        var lists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            int length = source.GetIndicesSpan(s).Length / 3 * 3, kept = 0;
            for (int p = start; p < start + length; p += 3) if (marked[p / 3]) kept++;
            var list = new int[3 * kept];
            int o = 0;
            for (int p = start + length - 3; p >= start; p -= 3)
            {
                if (!marked[p / 3]) continue;
                list[o++] = tris[p]; list[o++] = tris[p + 1]; list[o++] = tris[p + 2];
            }
            lists[s] = list;
            start += length;
        }
        Log.Info("detach before " + PaintVerts.holdv.Count);
        return lists;
    }

    /// <summary>What the weld reads from a copy of <paramref name="source"/> (<see cref="ImportData"/>) whose mask is all
    /// free and whose submeshes are <paramref name="lists"/>: positions, colours (white when none), the x and y of UV
    /// channels 0-2 ((1, 1) where a channel is empty), UV channel 3 all (1, 1), the bind poses.</summary>
    static TopoMesh WeldInput(Mesh source, int[][] lists)
    {
        int n = source.VertexCount;
        var t = new TopoMesh { V = source.Vertices, Bind = source.Bindposes };
        t.Lists = lists.Length == 0 ? [[]] : lists;
        t.C = source.Colors;
        if (t.C.Length == 0) { t.C = new Color[n]; Array.Fill(t.C, new Color(1, 1, 1, 1)); }
        for (int c = 0; c < 4; c++)
        {
            var uv = GC.AllocateUninitializedArray<Vector2>(n);
            if (c == 3 || source.GetUVSpan(c).Length == 0) Array.Fill(uv, Vector2.One);
            else
            {
                int channel = c;
                // Large channels in parallel blocks; every element is written.
                const int Block = 32768;
                Parallel.For(0, (n + Block - 1) / Block, b =>
                {
                    var src = source.GetUVSpan(channel);
                    for (int i = b * Block, e = Math.Min(n, i + Block); i < e; i++) uv[i] = new Vector2(src[i].X, src[i].Y);
                });
            }
            t.UV[c] = uv;
        }
        return t;
    }

    /// <summary>The listed triangles of each submesh of <paramref name="source"/>, highest number first, through one
    /// <see cref="DetachObjectJob"/> per submesh.</summary>
    static List<int>[] TakeListed(Mesh source, Vector3[] vertices, Vector3[] normals, HashSet<int> listed)
    {
        var tris = source.Triangles;
        int subs = source.SubMeshCount, start = 0;
        var lists = new List<int>[subs];
        for (int s = 0; s < subs; s++)
        {
            int length = source.GetIndicesSpan(s).Length / 3 * 3;
            var job = new DetachObjectJob
            {
                tris = tris, indices = listed, vertices = vertices, normals = normals,
                removedtris = new List<int>(3 * listed.Count), trisworker = new int[3], totalvertsselected = new List<Vector3>(3 * listed.Count),
                submeshStartIndex = start, trisLength = length, center = new Vector3[1],
            };
            job.Schedule().Complete();
            lists[s] = job.removedtris;
            start += length;
        }
        Log.Info("detach before " + PaintVerts.holdv.Count);
        return lists;
    }

    /// <summary>The detach on the frame loop: also clears the held vertices, then one frame later grows the new root by
    /// 2 %.</summary>
    public static async Task DetachToNewObjectMeshAsync(Mesh mesh, List<int> indices)
    {
        var go = DetachToNewObjectMesh(mesh, indices);
        if (go == null) return;
        PaintVerts.holdv.Clear();
        Log.Info("detach after " + PaintVerts.holdv.Count);
        await FrameTask.NextFrame();
        if (go.Transform.Parent is { } root) root.LocalScale *= 1.02f;
    }

    public static void ResetStatics()
    {
        selectedTriangle = new(); selectedVertices = new(); selectedTriangleRemove = new();
    }

    /// <summary>A hashed grid of points with cells <c>cellRadii</c> search radii wide (at least two): a ball of that
    /// radius touches at most 2 × 2 × 2 cells, most often one. Each cell chains its points through <see cref="_next"/>;
    /// the cells live in a flat open-addressing table of (cell key, newest point) slots.</summary>
    sealed class PointGrid
    {
        struct Slot { public long Key; public int Head; }

        readonly float _radius, _inv;
        Slot[] _slots = [];
        int _mask, _used;
        int[] _next = [];
        // Slots hold the cell key plus one (no key is negative), so a zeroed slot is free.
        const long Free = 0;

        /// <summary>A grid holding <paramref name="points"/>, numbered by their place.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public PointGrid(ReadOnlySpan<Vector3> points, float radius, int cellRadii) : this(points.Length, points.Length, radius, cellRadii)
        {
            for (int i = 0; i < points.Length; i++) Add(i, points[i]);
        }

        /// <summary>An empty grid with room for <paramref name="capacity"/> points in about <paramref name="cells"/> cells
        /// before it grows.</summary>
        public PointGrid(int capacity, int cells, float radius, int cellRadii)
        {
            _radius = MathF.Max(radius, 0);
            _inv = 1f / MathF.Max(cellRadii * _radius, 1e-6f);
            Rehash(Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, cells * 2))));
            _next = new int[Math.Max(16, capacity)];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static long Key(int x, int y, int z) => (((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF)) + 1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int C(float v) => (int)MathF.Floor(v * _inv);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int SlotOf(long key, int mask) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 40) & mask;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Rehash(int size)
        {
            var old = _slots;
            _slots = new Slot[size];
            _mask = size - 1;
            for (int i = 0; i < old.Length; i++)
            {
                if (old[i].Key == Free) continue;
                int at = SlotOf(old[i].Key, _mask);
                while (_slots[at].Key != Free) at = (at + 1) & _mask;
                _slots[at] = old[i];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(int index, Vector3 p)
        {
            if (_next.Length <= index) Array.Resize(ref _next, Math.Max(index + 1, _next.Length * 2));
            long k = Key(C(p.X), C(p.Y), C(p.Z));
            var slots = _slots;
            int at = SlotOf(k, _mask);
            while (true)
            {
                long e = slots[at].Key;
                if (e == k) { _next[index] = slots[at].Head; slots[at].Head = index; return; }
                if (e == Free) break;
                at = (at + 1) & _mask;
            }
            _next[index] = -1;
            slots[at] = new Slot { Key = k, Head = index };
            if (++_used * 2 > slots.Length) Rehash(slots.Length * 2);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Head(long k)
        {
            var slots = _slots;
            int at = SlotOf(k, _mask);
            while (true)
            {
                long e = slots[at].Key;
                if (e == k) return slots[at].Head;
                if (e == Free) return -1;
                at = (at + 1) & _mask;
            }
        }

        /// <summary>The lowest index below <paramref name="below"/> (and marked in <paramref name="marked"/> when given)
        /// within the radius of <paramref name="p"/>, or -1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int FindBelow(Vector3 p, ReadOnlySpan<Vector3> pts, int below, bool[]? marked)
        {
            int x0 = C(p.X - _radius), x1 = C(p.X + _radius), y0 = C(p.Y - _radius), y1 = C(p.Y + _radius);
            int z0 = C(p.Z - _radius), z1 = C(p.Z + _radius);
            float r2 = _radius * _radius;
            var next = _next;
            int best = -1;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        for (int i = Head(Key(x, y, z)); i >= 0; i = next[i])
                            if (i < below && (best < 0 || i < best) && (marked == null || marked[i]) && Vector3.DistanceSquared(pts[i], p) <= r2) best = i;
            return best;
        }

        /// <summary>The lowest index within the radius of <paramref name="p"/>, or -1.</summary>
        public int Find(Vector3 p, ReadOnlySpan<Vector3> pts) => FindBelow(p, pts, int.MaxValue, null);
    }
}
