using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex;
using Tarvex.Engine;

namespace Plexa;

/// <summary>How a list names triangles: by number k, or by the place in the whole index list (submeshes in order) of
/// the triangle's first corner (3k) or third corner (3k + 2).</summary>
public enum TriangleListForm { Numbers, FirstCorners, ThirdCorners }

/// <summary>
/// Where a split triangle's parts go. <see cref="Grouped"/>: all at the triangle's place, each part led by its corner
/// (edges: (A, mAB, mCA), (B, mBC, mAB), (C, mCA, mBC), (mAB, mBC, mCA); centre: (A, B, c), (B, C, c), (C, A, c)).
/// <see cref="Appended"/>: the first part in place, the others at the end of its submesh in the order of the walk
/// (edges: (A, mAB, mCA), then (mAB, mBC, mCA), (mAB, B, mBC), (mCA, mBC, C); centre: (A, B, c), then (c, B, C),
/// (A, c, C)). Either keeps the winding.
/// </summary>
public enum SplitLayout { Grouped, Appended }

/// <summary>The choices of <see cref="TriangleTools.Subdivide(Mesh, TriangleSplitOptions)"/>.</summary>
public sealed record TriangleSplitOptions
{
    /// <summary>In three at the centroid instead of in four at the edge midpoints.</summary>
    public bool Center { get; init; }
    /// <summary>The triangles to split, in <see cref="Form"/>; none for every triangle. Entries naming no triangle are
    /// passed over.</summary>
    public int[]? Triangles { get; init; }
    public TriangleListForm Form { get; init; }
    public SplitLayout Layout { get; init; }
    /// <summary>Grouped edge splits: a midpoint within <see cref="Threshold"/> of a vertex (an old one, or one added
    /// earlier in the call) reuses it. Otherwise every split triangle gets midpoints of its own.</summary>
    public bool Weld { get; init; }
    public float Threshold { get; init; } = 0.001f;
    /// <summary>Appended edge splits of a list: an unlisted triangle with edges (by position) that a listed split cut
    /// is cut along them too (one edge: in two; two: in three; three: in four), with midpoints of its own, so no vertex
    /// lies inside another triangle's edge.</summary>
    public bool CloseSplitEdges { get; init; }
    /// <summary>Appended splits: most vertices the result may have (0: no limit). A larger result writes nothing and
    /// logs one line.</summary>
    public int MaxVertices { get; init; }
}

// One entry for every triangle split of the toolkit: the grouped splits (SubdivideByEdge's and SubdivideByCenter's
// bodies) and, here, the appended ones with midpoints of each triangle's own, each new vertex the mean of its sources in
// every channel.
public static partial class TriangleTools
{
    /// <summary>Splits triangles of <paramref name="mesh"/> as <paramref name="options"/> say; returns whether the mesh
    /// was written (false only when <see cref="TriangleSplitOptions.MaxVertices"/> refused it).</summary>
    public static bool Subdivide(Mesh mesh, TriangleSplitOptions options)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(options);
        var numbers = options.Triangles == null ? null : Numbers(options.Triangles, options.Form);
        if (options.Layout == SplitLayout.Grouped)
        {
            if (options.CloseSplitEdges || options.MaxVertices > 0)
                throw new ArgumentException("Grouped splits neither close split edges nor take a vertex limit.", nameof(options));
            numbers ??= Enumerable.Range(0, mesh.TriangleCount).ToArray();
            if (options.Center) CenterGrouped(mesh, numbers);
            else EdgeGrouped(mesh, numbers, options.Weld, options.Threshold);
            return true;
        }
        if (options.Weld) throw new ArgumentException("Appended splits give every triangle midpoints of its own.", nameof(options));
        return SplitAppended(mesh, numbers, options.Center, options.CloseSplitEdges && !options.Center, options.MaxVertices);
    }

    // The triangle numbers a list names, in its order.
    static int[] Numbers(int[] list, TriangleListForm form)
    {
        if (form == TriangleListForm.Numbers) return list;
        int corner = form == TriangleListForm.FirstCorners ? 0 : 2;
        var numbers = new List<int>(list.Length);
        foreach (int p in list) if (p >= corner && p % 3 == corner) numbers.Add(p / 3);
        return [.. numbers];
    }

    // The listed numbers that name a triangle, each once.
    static HashSet<int> Chosen(Mesh mesh, int[] numbers)
    {
        int total = mesh.TriangleCount;
        var set = new HashSet<int>();
        foreach (int t in numbers) if (t >= 0 && t < total) set.Add(t);
        return set;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool SplitAppended(Mesh mesh, int[]? numbers, bool center, bool closeSplitEdges, int maxVertices)
    {
        var chosen = numbers == null ? null : Chosen(mesh, numbers);
        int splitCount = chosen?.Count ?? mesh.TriangleCount;
        // Room for every new vertex of the listed splits (closing cuts add at most two per neighbour and may grow it).
        var ch = VertexChannels.Read(mesh, (center ? 1 : 3) * splitCount);
        // The listed splits' vertices are written in place: the ones of triangle j start at first + j × per.
        int per = center ? 1 : 3, first = ch.Count, next = first;
        GrownChannels.Grow(ch, per * splitCount);
        // Each new vertex's sources (per + 1 of them, or 3 for the centre), blended after the loop.
        int arity = center ? 3 : 2;
        var ends = ArrayPool<int>.Shared.Rent(Math.Max(1, arity * per * splitCount));
        var lists = new List<List<int>>(mesh.SubMeshCount);
        var split = new HashSet<(Vector3, Vector3)>();
        int number = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            var list = new List<int>(src.Length * (chosen == null ? (center ? 3 : 4) : 2));
            list.AddRange(src);
            int count = list.Count / 3;
            for (int k = 0; k < count; k++, number++)
            {
                if (chosen != null && !chosen.Contains(number)) continue;
                int o = 3 * k, h = list[o], l = list[o + 1], m = list[o + 2];
                if (center)
                {
                    int c = next++, at = 3 * (c - first);
                    ends[at] = h; ends[at + 1] = l; ends[at + 2] = m;
                    list[o + 2] = c;
                    list.AddRange((ReadOnlySpan<int>)[c, l, m, h, c, m]);
                    continue;
                }
                int a = next, b = next + 1, e = next + 2;
                next += 3;
                int x = 2 * (a - first);
                ends[x] = h; ends[x + 1] = l; ends[x + 2] = l; ends[x + 3] = m; ends[x + 4] = h; ends[x + 5] = m;
                list[o + 1] = a; list[o + 2] = e;
                list.AddRange((ReadOnlySpan<int>)[a, b, e, a, l, b, e, b, m]);
                if (chosen != null && closeSplitEdges) { split.Add(EdgeKey(ch, h, l)); split.Add(EdgeKey(ch, l, m)); split.Add(EdgeKey(ch, h, m)); }
            }
            lists.Add(list);
        }
        BlendAll(ch, first, next - first, ends, arity);
        ArrayPool<int>.Shared.Return(ends);
        if (split.Count > 0) CloseSplitEdges(mesh, ch, lists, chosen!, split);
        if (maxVertices > 0 && ch.Count > maxVertices)
        {
            Log.Info("subdivide: " + ch.Count + " vertices would pass the limit of " + maxVertices + "; mesh unchanged");
            return false;
        }
        ch.Write(mesh, lists);
        return true;
    }

    // Vertices first .. first + count - 1 become the blends of their sources, block by block on the thread pool.
    static void BlendAll(VertexChannels ch, int first, int count, int[] ends, int arity)
    {
        const int Block = 4096;
        int blocks = (count + Block - 1) / Block;
        if (blocks <= 1) { BlendRange(ch, first, 0, count, ends, arity); return; }
        Parallel.For(0, blocks, k => BlendRange(ch, first, k * Block, Math.Min(count, (k + 1) * Block), ends, arity));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BlendRange(VertexChannels ch, int first, int lo, int hi, int[] ends, int arity)
    {
        var g = new GrownChannels(ch);
        for (int q = lo; q < hi; q++) g.Put(first + q, ends.AsSpan(arity * q, arity));
    }

    static (Vector3, Vector3) EdgeKey(VertexChannels ch, int i, int j)
    {
        Vector3 p = ch.Positions[i], q = ch.Positions[j];
        return Before(p, q) ? (p, q) : (q, p);
    }

    static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    // Unlisted triangles of the original lists with edges in split are cut along their midpoints (two, three or four
    // triangles), each with midpoint vertices of its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CloseSplitEdges(Mesh mesh, VertexChannels ch, List<List<int>> lists, HashSet<int> chosen, HashSet<(Vector3, Vector3)> split)
    {
        int number = 0;
        for (int s = 0; s < lists.Count; s++)
        {
            var list = lists[s];
            int count = mesh.GetIndicesSpan(s).Length / 3;
            for (int k = 0; k < count; k++, number++)
            {
                if (chosen.Contains(number)) continue;
                int o = 3 * k;
                Span<int> v = [list[o], list[o + 1], list[o + 2]];
                Span<bool> cut = [false, false, false];
                int n = 0;
                for (int e = 0; e < 3; e++)
                    if (cut[e] = split.Contains(EdgeKey(ch, v[e], v[(e + 1) % 3]))) n++;
                if (n == 0) continue;
                if (n == 3)
                {
                    int m0 = ExtrudeMeshC.Blend(ch, [v[0], v[1]]), m1 = ExtrudeMeshC.Blend(ch, [v[1], v[2]]), m2 = ExtrudeMeshC.Blend(ch, [v[2], v[0]]);
                    list[o + 1] = m0; list[o + 2] = m2;
                    list.AddRange((ReadOnlySpan<int>)[m0, v[1], m1, m0, m1, m2, m2, m1, v[2]]);
                    continue;
                }
                // Rotate so the cut edges start at corner 0: one cut is edge 0-1, two cuts are edges 0-1 and 1-2.
                int r = n == 1 ? (cut[0] ? 0 : cut[1] ? 1 : 2) : (!cut[2] ? 0 : !cut[0] ? 1 : 2);
                int i = v[r], j = v[(r + 1) % 3], q = v[(r + 2) % 3];
                int a = ExtrudeMeshC.Blend(ch, [i, j]);
                if (n == 1)
                {
                    list[o] = i; list[o + 1] = a; list[o + 2] = q;
                    list.AddRange((ReadOnlySpan<int>)[a, j, q]);
                    continue;
                }
                int b = ExtrudeMeshC.Blend(ch, [j, q]);
                list[o] = a; list[o + 1] = j; list[o + 2] = b;
                list.AddRange((ReadOnlySpan<int>)[i, a, b, i, b, q]);
            }
        }
    }


    // The channels of a VertexChannels as spans, for writing vertices already counted in.
    ref struct GrownChannels
    {
        Span<Vector3> _p, _n;
        Span<Vector4> _t, _u0, _u1, _u2, _u3;
        Span<Color> _c;
        Span<BoneWeight> _w;

        public GrownChannels(VertexChannels ch)
        {
            _p = CollectionsMarshal.AsSpan(ch.Positions); _n = CollectionsMarshal.AsSpan(ch.Normals);
            _t = CollectionsMarshal.AsSpan(ch.Tangents); _c = CollectionsMarshal.AsSpan(ch.Colors);
            _w = CollectionsMarshal.AsSpan(ch.Weights);
            _u0 = CollectionsMarshal.AsSpan(ch.Uvs[0]); _u1 = CollectionsMarshal.AsSpan(ch.Uvs[1]);
            _u2 = CollectionsMarshal.AsSpan(ch.Uvs[2]); _u3 = CollectionsMarshal.AsSpan(ch.Uvs[3]);
        }

        /// <summary>Lengthens every present channel of <paramref name="ch"/> by <paramref name="add"/> vertices.</summary>
        public static void Grow(VertexChannels ch, int add)
        {
            Grow(ch.Positions, add); Grow(ch.Normals, add); Grow(ch.Tangents, add); Grow(ch.Colors, add);
            Grow(ch.Weights, add);
            foreach (var uv in ch.Uvs) Grow(uv, add);
        }

        static void Grow<T>(List<T> list, int add)
        {
            if (list.Count > 0) CollectionsMarshal.SetCount(list, list.Count + add);
        }

        /// <summary>Vertex <paramref name="at"/> becomes the blend of <paramref name="from"/>, as Blend makes it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Put(int at, ReadOnlySpan<int> from)
        {
            float w = 1f / from.Length;
            Vector3 p = default;
            foreach (int f in from) p += _p[f] * w;
            _p[at] = p;
            if (_n.Length > 0)
            {
                Vector3 n = default;
                foreach (int f in from) n += _n[f];
                _n[at] = ExtrudeMeshC.Unit(n * w);
            }
            if (_t.Length > 0)
            {
                Vector3 t = default;
                foreach (int f in from) t += new Vector3(_t[f].X, _t[f].Y, _t[f].Z);
                _t[at] = new Vector4(ExtrudeMeshC.Unit(t * w), _t[from[0]].W);
            }
            if (_c.Length > 0)
            {
                var c = new Color(0, 0, 0, 0);
                foreach (int f in from) c += _c[f] * w;
                _c[at] = c;
            }
            if (_u0.Length > 0) _u0[at] = Mean(_u0, from, w);
            if (_u1.Length > 0) _u1[at] = Mean(_u1, from, w);
            if (_u2.Length > 0) _u2[at] = Mean(_u2, from, w);
            if (_u3.Length > 0) _u3[at] = Mean(_u3, from, w);
            if (_w.Length > 0) _w[at] = _w[from[0]];
        }

        static Vector4 Mean(Span<Vector4> uv, ReadOnlySpan<int> from, float w)
        {
            Vector4 sum = default;
            foreach (int f in from) sum += uv[f] * w;
            return sum;
        }
    }
}
