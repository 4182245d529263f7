using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Splitting triangles in place: three at the centroid or four at the edge midpoints, every channel extended.
public partial class ExtrudeMeshC
{
    /// <summary>Most vertices a split may leave; a larger result writes nothing.</summary>
    public const int SubdivideVertexLimit = 65000;

    /// <summary>Splits the listed triangles (<paramref name="selectionOnly"/>) or all of them, in three at the centroid
    /// (<paramref name="center"/>) or in four at the edge midpoints. Each split triangle gets vertices of its own; after a
    /// listed midpoint split, an unlisted neighbour is split along every edge that gained a midpoint, so no edge keeps a
    /// vertex in its middle. Above <see cref="SubdivideVertexLimit"/> vertices nothing changes and the list stays;
    /// otherwise the mesh is written back and the list emptied. <paramref name="smooth"/> has no effect.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void subdivide(Mesh mesh, List<int> selectedTriangles, bool center, bool selectionOnly, bool smooth)
    {
        _ = smooth;
        SplitTriangles(mesh, selectedTriangles, center, selectionOnly, closeSplitEdges: true);
    }

    /// <summary>The split of <see cref="subdivide"/>; without <paramref name="closeSplitEdges"/> unlisted neighbours stay
    /// as they are. Returns whether the mesh was written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool SplitTriangles(Mesh mesh, List<int> selectedTriangles, bool center, bool selectionOnly, bool closeSplitEdges)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(selectedTriangles);
        var chosen = selectionOnly ? ChosenTriangles(mesh, [.. selectedTriangles]) : null;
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
        if (ch.Count > SubdivideVertexLimit)
        {
            Log.Info("subdivide: " + ch.Count + " vertices would pass the limit of " + SubdivideVertexLimit + "; mesh unchanged");
            return false;
        }
        ch.Write(mesh, lists);
        selectedTriangles.Clear();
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
        return Less(p, q) ? (p, q) : (q, p);
    }

    static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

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
                    int m0 = Blend(ch, [v[0], v[1]]), m1 = Blend(ch, [v[1], v[2]]), m2 = Blend(ch, [v[2], v[0]]);
                    list[o + 1] = m0; list[o + 2] = m2;
                    list.AddRange((ReadOnlySpan<int>)[m0, v[1], m1, m0, m1, m2, m2, m1, v[2]]);
                    continue;
                }
                // Rotate so the cut edges start at corner 0: one cut is edge 0-1, two cuts are edges 0-1 and 1-2.
                int r = n == 1 ? (cut[0] ? 0 : cut[1] ? 1 : 2) : (!cut[2] ? 0 : !cut[0] ? 1 : 2);
                int i = v[r], j = v[(r + 1) % 3], q = v[(r + 2) % 3];
                int a = Blend(ch, [i, j]);
                if (n == 1)
                {
                    list[o] = i; list[o + 1] = a; list[o + 2] = q;
                    list.AddRange((ReadOnlySpan<int>)[a, j, q]);
                    continue;
                }
                int b = Blend(ch, [j, q]);
                list[o] = a; list[o + 1] = j; list[o + 2] = b;
                list.AddRange((ReadOnlySpan<int>)[i, a, b, i, b, q]);
            }
        }
    }

    // A new vertex with the mean of every channel of the given vertices: the normal made unit length (zero when too
    // short), the tangent direction likewise with the first vertex's handedness, the first vertex's bone weight.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Blend(VertexChannels ch, ReadOnlySpan<int> from)
    {
        int i = ch.Count;
        float w = 1f / from.Length;
        Vector3 p = default, n = default, t = default;
        var pos = CollectionsMarshal.AsSpan(ch.Positions);
        foreach (int f in from) p += pos[f] * w;
        ch.Positions.Add(p);
        if (ch.Normals.Count > 0)
        {
            var nr = CollectionsMarshal.AsSpan(ch.Normals);
            foreach (int f in from) n += nr[f];
            ch.Normals.Add(Unit(n * w));
        }
        if (ch.Tangents.Count > 0)
        {
            var tg = CollectionsMarshal.AsSpan(ch.Tangents);
            foreach (int f in from) t += new Vector3(tg[f].X, tg[f].Y, tg[f].Z);
            ch.Tangents.Add(new Vector4(Unit(t * w), tg[from[0]].W));
        }
        if (ch.Colors.Count > 0)
        {
            var cl = CollectionsMarshal.AsSpan(ch.Colors);
            var c = new Color(0, 0, 0, 0);
            foreach (int f in from) c += cl[f] * w;
            ch.Colors.Add(c);
        }
        for (int u = 0; u < 4; u++)
        {
            if (ch.Uvs[u].Count == 0) continue;
            var uv = CollectionsMarshal.AsSpan(ch.Uvs[u]);
            Vector4 sum = default;
            foreach (int f in from) sum += uv[f] * w;
            ch.Uvs[u].Add(sum);
        }
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[from[0]]);
        return i;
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
                _n[at] = Unit(n * w);
            }
            if (_t.Length > 0)
            {
                Vector3 t = default;
                foreach (int f in from) t += new Vector3(_t[f].X, _t[f].Y, _t[f].Z);
                _t[at] = new Vector4(Unit(t * w), _t[from[0]].W);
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
