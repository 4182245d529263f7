using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The channels a join of sources left empty because no source has them: the colours (all white) and the UV
/// channels (all one) it names. <see cref="Fill"/> writes them into the join for a weld that reads them.</summary>
internal sealed class ConstantChannels(int vertexCount, bool white, bool[] ones)
{
    public bool White { get; } = white;
    public bool[] Ones { get; } = ones;

    public void Fill(TopoMesh t)
    {
        if (White && t.C.Length == 0) { t.C = new Color[vertexCount]; Array.Fill(t.C, Color.White); }
        for (int ch = 0; ch < 4; ch++)
            if (Ones[ch] && t.UV[ch].Length == 0) { t.UV[ch] = new Vector2[vertexCount]; Array.Fill(t.UV[ch], Vector2.One); }
    }
}

// The weld of a list joined from separate sources (Merge): each source's corners use only its own vertex range, so every
// source is welded on its own thread, and only a key that lies inside an earlier source's bounds is looked up in that
// source's keys. Output numbers follow first corners in list order, as in the serial weld, so the result is the same.
internal static partial class WeldKernel
{
    /// <summary>Sources below this count take <see cref="Run"/>: the split pays off with many sources.</summary>
    internal const int BySourceFrom = 4;

    /// <summary>The weld of <paramref name="t"/>'s one list, whose corners from <paramref name="cornerBase"/>[k] to
    /// [k + 1] name vertices from <paramref name="vertexBase"/>[k] to [k + 1] only; equal to <see cref="Run"/>. Falls back
    /// to <see cref="Run"/> for fewer than <see cref="BySourceFrom"/> sources, last-corner attributes, blend deltas, or
    /// a corner outside its source's range.</summary>
    /// <remarks>With <paramref name="wide"/> the UV channels come as <see cref="WeldResult.UVWide"/> (not from the
    /// one-thread weld of a small mesh, nor with bones carried), and with <paramref name="normals"/> too the welded
    /// mesh's normals and tangents as <see cref="WeldResult.Normals"/> and <see cref="WeldResult.Tangents"/>.</remarks>
    internal static WeldResult RunBySource(TopoMesh t, WeldOptions o, int[] vertexBase, int[] cornerBase, bool wide = false, bool normals = false,
        ConstantChannels? constant = null)
    {
        if (constant != null && (!wide || (o.CarryBones && t.Skinned))) constant.Fill(t);
        var r = RunBySourceOrPlain(t, o, vertexBase, cornerBase, wide, normals, constant);
        if (r == null)
        {
            constant?.Fill(t);
            return Run(t, o, wide: wide);
        }
        return r;
    }

    // The weld by source, or null when the plain weld must run (constant channels still empty).
    static WeldResult? RunBySourceOrPlain(TopoMesh t, WeldOptions o, int[] vertexBase, int[] cornerBase, bool wide, bool normals,
        ConstantChannels? constant)
    {
        int count = vertexBase.Length - 1;
        if (count < BySourceFrom || o.LastCorner || o.CarryBlend || t.Lists.Length != 1 || cornerBase.Length != count + 1
            || cornerBase[count] != t.Lists[0].Length / 3 * 3 || vertexBase[count] != t.VertexCount)
            return null;
        for (int k = 0; k < count; k++)
            if (cornerBase[k] % 3 != 0 || cornerBase[k + 1] < cornerBase[k] || vertexBase[k + 1] < vertexBase[k]) return null;
        var V = t.V;
        var uv0 = t.UV[0];
        var list = t.Lists[0];
        var welds = new SourceWeld[count];
        bool outside = false;
        Parallel.For(0, count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            var w = welds[k] = new SourceWeld();
            if (!w.Build(V, uv0, list, vertexBase[k], vertexBase[k + 1], cornerBase[k], cornerBase[k + 1], o)) Volatile.Write(ref outside, true);
        });
        if (outside)
        {
            foreach (var w in welds) w?.Release();
            return null;
        }

        // Keys an earlier source holds too: the first earlier source (in order) whose bounds hold the key and whose keys do.
        Parallel.For(0, count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            var w = welds[k];
            for (int j = 0; j < k; j++)
            {
                var e = welds[j];
                if (!w.Overlaps(e)) continue;
                for (int u = 0; u < w.KeyCount; u++)
                {
                    if (w.SharedSource[u] >= 0) continue;
                    var key = w.Keys[u];
                    if (!e.Holds(key)) continue;
                    int lu = e.Find(key);
                    if (lu >= 0) { w.SharedSource[u] = j; w.SharedKey[u] = lu; w.SharedCount++; }
                }
            }
        });

        // Output numbers, in source order: a source's new keys follow the earlier sources' in its own first-corner order.
        int m = 0, corners = 0;
        var keptBase = new int[count + 1];
        for (int k = 0; k < count; k++)
        {
            m += welds[k].KeyCount - welds[k].SharedCount;
            keptBase[k + 1] = keptBase[k] + welds[k].Kept;
        }
        corners = keptBase[count];
        var src = new int[m];
        // Each source's own new vertices are one range, numbered on the source's thread; then each source's shared keys
        // take the numbers of the earlier sources' own keys they match (those sources' own, as the first source holding
        // a key owns it), and its corners are renumbered. A vertex a later source shares is noted (once) for the sums.
        var ownBase = new int[count + 1];
        for (int k = 0; k < count; k++) ownBase[k + 1] = ownBase[k] + welds[k].KeyCount - welds[k].SharedCount;
        Parallel.For(0, count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            var w = welds[k];
            var ids = w.Ids = Rent<int>(w.KeyCount);
            int next = ownBase[k];
            var (shares, vertex) = (w.SharedSource, w.Vertex);
            for (int u = 0; u < w.KeyCount; u++)
                if (shares[u] < 0) { src[next] = vertex[u]; ids[u] = next++; }
        });
        var all = new int[corners];
        var sharedBy = new int[count][];
        Parallel.For(0, count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            var w = welds[k];
            var (ids, local) = (w.Ids, w.Corners);
            var found = new int[w.SharedCount];
            for (int u = 0, f = 0; u < w.KeyCount && f < found.Length; u++)
            {
                int j = w.SharedSource[u];
                if (j >= 0) found[f++] = ids[u] = welds[j].Ids[w.SharedKey[u]];
            }
            sharedBy[k] = found;
            int at = keptBase[k];
            for (int c = 0; c < w.Kept; c++) all[at + c] = ids[local[c]];
        });
        var shared = new List<int>();
        var isShared = new bool[m];
        foreach (var found in sharedBy)
            foreach (int id in found)
                if (!isShared[id]) { isShared[id] = true; shared.Add(id); }
        foreach (var w in welds) w.Release();
        var r = new WeldResult { Lists = [all], CornerCount = corners, KeyCount = m };
        if (wide && !(o.CarryBones && t.Skinned))
        {
            GatherWide(t, r, src, constant);
            if (normals) SumsBySource(r, ownBase, keptBase, isShared, shared);
        }
        else Gather(t, o, null, r, src, (int[])src.Clone(), parallel: true);
        return r;
    }

    /// <summary>The normals and tangents <see cref="Mesh.RecalculateNormalsAndTangents"/> gives the welded mesh, bit for
    /// bit, formed per source: a source's triangles touch only its own new vertices and those of earlier sources, so each
    /// source sums its own vertices on its own threads in triangle order; the vertices it shares with earlier sources get
    /// its triangles afterwards, source after source, continuing those sums in list order.</summary>
    static void SumsBySource(WeldResult r, int[] ownBase, int[] keptBase, bool[] isShared, List<int> shared)
    {
        int m = r.V.Length;
        var uv = r.UVWide![0];
        if (uv.Length != m || m == 0) return;
        var (p, list) = (r.V, r.Lists[0]);
        int count = ownBase.Length - 1;
        var normals = GC.AllocateUninitializedArray<Vector3>(m);
        var tangents = GC.AllocateUninitializedArray<Vector4>(m);
        // A shared vertex keeps its sums beside the result until every source has added to them: the normal's in the
        // normals, the tangent's and bitangent's in these, at the vertex's place in the shared list.
        var slot = new Dictionary<int, int>(shared.Count);
        for (int s = 0; s < shared.Count; s++) slot[shared[s]] = s;
        var sharedTan = new Vector3[shared.Count];
        var sharedBit = new Vector3[shared.Count];
        var foreign = new int[count][];
        var foreignCount = new int[count];
        // Each source's own range in a few parts, so the cores stay busy with sources of unequal size; every part walks
        // its source's triangles and sums only its own vertices, in scratch of its own size; the first part notes the
        // triangles that touch earlier sources' vertices.
        int parts = Math.Clamp((3 * Environment.ProcessorCount + count - 1) / count, 1, 8);
        Parallel.For(0, count * parts, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (item) =>
        {
            int k = item / parts, part = item % parts;
            int own = ownBase[k], ownSize = ownBase[k + 1] - own;
            int lo = own + (int)((long)ownSize * part / parts), size = own + (int)((long)ownSize * (part + 1) / parts) - lo;
            var acc = Rent<Vector3>(size);
            var tan = Rent<Vector3>(size);
            var bit = Rent<Vector3>(size);
            Array.Clear(acc, 0, size);
            Array.Clear(tan, 0, size);
            Array.Clear(bit, 0, size);
            var outside = Array.Empty<int>();
            int outsideCount = 0;
            for (int c = keptBase[k], e = keptBase[k + 1]; c + 2 < e; c += 3)
            {
                int a = list[c], b = list[c + 1], d = list[c + 2];
                if (part == 0 && (a < own || b < own || d < own))
                {
                    if (outsideCount == outside.Length) Array.Resize(ref outside, Math.Max(64, 2 * outside.Length));
                    outside[outsideCount++] = c;
                }
                int la = a - lo, lb = b - lo, ld = d - lo;
                bool ia = (uint)la < (uint)size, ib = (uint)lb < (uint)size, id = (uint)ld < (uint)size;
                if (!(ia | ib | id)) continue;
                Vector3 pa = p[a], pb = p[b], pd = p[d];
                var f = Mesh.FaceNormalSum(pa, pb, pd);
                if (ia) acc[la] += f;
                if (ib) acc[lb] += f;
                if (id) acc[ld] += f;
                if (!Mesh.TangentSumDirections(pa, pb, pd, uv[a], uv[b], uv[d], out var sdir, out var tdir)) continue;
                if (ia) tan[la] += sdir;
                if (ib) tan[lb] += sdir;
                if (id) tan[ld] += sdir;
                if (ia) bit[la] += tdir;
                if (ib) bit[lb] += tdir;
                if (id) bit[ld] += tdir;
            }
            if (part == 0) { foreign[k] = outside; foreignCount[k] = outsideCount; }
            for (int j = 0; j < size; j++)
            {
                int i = lo + j;
                if (isShared[i])
                {
                    int s = slot[i];
                    normals[i] = acc[j];
                    sharedTan[s] = tan[j];
                    sharedBit[s] = bit[j];
                    continue;
                }
                var nm = normals[i] = Mesh.FinishNormalSum(acc[j]);
                tangents[i] = Mesh.FinishTangentSum(nm, tan[j], bit[j]);
            }
            Return(acc);
            Return(tan);
            Return(bit);
        });
        for (int k = 0; k < count; k++)
        {
            int lo = ownBase[k];
            var outside = foreign[k];
            for (int q = 0; q < foreignCount[k]; q++)
            {
                int c = outside[q];
                int a = list[c], b = list[c + 1], d = list[c + 2];
                bool ia = a < lo, ib = b < lo, id = d < lo;
                Vector3 pa = p[a], pb = p[b], pd = p[d];
                var f = Mesh.FaceNormalSum(pa, pb, pd);
                if (ia) normals[a] += f;
                if (ib) normals[b] += f;
                if (id) normals[d] += f;
                if (!Mesh.TangentSumDirections(pa, pb, pd, uv[a], uv[b], uv[d], out var sdir, out var tdir)) continue;
                if (ia) sharedTan[slot[a]] += sdir;
                if (ib) sharedTan[slot[b]] += sdir;
                if (id) sharedTan[slot[d]] += sdir;
                if (ia) sharedBit[slot[a]] += tdir;
                if (ib) sharedBit[slot[b]] += tdir;
                if (id) sharedBit[slot[d]] += tdir;
            }
        }
        for (int s = 0; s < shared.Count; s++)
        {
            int i = shared[s];
            var nm = normals[i] = Mesh.FinishNormalSum(normals[i]);
            tangents[i] = Mesh.FinishTangentSum(nm, sharedTan[s], sharedBit[s]);
        }
        r.Normals = normals;
        r.Tangents = tangents;
    }

    // Gather's channel copies (no bones, no blend deltas) into arrays in the engine's layout, each element written once;
    // the channels of constant are written with their values.
    static void GatherWide(TopoMesh t, WeldResult r, int[] src, ConstantChannels? constant = null)
    {
        int n = t.VertexCount, m = src.Length;
        var (V, C, UV) = (t.V, t.C, t.UV);
        bool white = constant is { White: true } && C.Length == 0;
        var ones = new bool[4];
        for (int ch = 0; ch < 4; ch++) ones[ch] = constant != null && constant.Ones[ch] && UV[ch].Length == 0;
        var outV = r.V = GC.AllocateUninitializedArray<Vector3>(m);
        var outC = r.C = C.Length >= n || white ? GC.AllocateUninitializedArray<Color>(m) : [];
        var outUV = r.UVWide = new Vector4[4][];
        for (int ch = 0; ch < 4; ch++) outUV[ch] = UV[ch].Length < n && !ones[ch] ? [] : GC.AllocateUninitializedArray<Vector4>(m);
        ParallelChunks(m, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (lo, hi) =>
        {
            for (int j = lo; j < hi; j++) outV[j] = V[src[j]];
            if (white) outC.AsSpan(lo, hi - lo).Fill(Color.White);
            else if (outC.Length > 0) for (int j = lo; j < hi; j++) outC[j] = C[src[j]];
            for (int ch = 0; ch < 4; ch++)
            {
                var ou = outUV[ch];
                if (ou.Length == 0) continue;
                if (ones[ch]) { ou.AsSpan(lo, hi - lo).Fill(new Vector4(1f, 1f, 0f, 0f)); continue; }
                var u = UV[ch];
                for (int j = lo; j < hi; j++) ou[j] = new Vector4(u[src[j]], 0f, 0f);
            }
        });
    }

    static T[] Rent<T>(int length) => System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, length));

    static void Return<T>(T[] array)
    {
        if (array.Length > 0) System.Buffers.ArrayPool<T>.Shared.Return(array);
    }

    // One source's own weld: its keys in first-corner order (with their hashes, in an open-addressing table of key
    // numbers), the vertex each came from, its kept corners as key numbers, the bounds of its keys (NaN coordinates left
    // out: they match nothing). Its arrays come from the shared pool (longer than used; each element is written before
    // it is read) and go back at Release.
    sealed class SourceWeld
    {
        public Vector4[] Keys = [];
        uint[] _hash = [];
        int[] _slots = [];
        int _mask;
        public int KeyCount;
        public int[] Vertex = [];
        public int[] Corners = [];
        public int Kept;
        public int[] SharedSource = [], SharedKey = [];
        public int SharedCount;
        public int[] Ids = [];
        int[] _vmap = [];
        Vector3 _min = new(float.PositiveInfinity), _max = new(float.NegativeInfinity);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Build(Vector3[] V, Vector2[] uv0, int[] list, int v0, int v1, int c0, int c1, WeldOptions o)
        {
            int n = v1 - v0;
            var vmap = _vmap = Rent<int>(n);
            Array.Fill(vmap, -1, 0, n);
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, 2 * n));
            _slots = Rent<int>(size);
            Array.Fill(_slots, -1, 0, size);
            _mask = size - 1;
            Keys = Rent<Vector4>(n);
            _hash = Rent<uint>(n);
            Vertex = Rent<int>(n);
            var corners = Corners = Rent<int>(c1 - c0);
            int k = 0;
            for (int i = c0; i + 2 < c1; i += 3)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                if ((uint)(a - v0) >= (uint)n || (uint)(b - v0) >= (uint)n || (uint)(c - v0) >= (uint)n) return false;
                if (!o.KeepDegenerate && TopoMesh.Degenerate(V[a], V[b], V[c])) continue;
                corners[k++] = Resolve(a); corners[k++] = Resolve(b); corners[k++] = Resolve(c);
            }
            Kept = k;
            SharedSource = Rent<int>(KeyCount);
            Array.Fill(SharedSource, -1, 0, KeyCount);
            SharedKey = Rent<int>(KeyCount);
            for (int u = 0; u < KeyCount; u++)
            {
                var p = Keys[u];
                if (p.X < _min.X) _min.X = p.X; if (p.X > _max.X) _max.X = p.X;
                if (p.Y < _min.Y) _min.Y = p.Y; if (p.Y > _max.Y) _max.Y = p.Y;
                if (p.Z < _min.Z) _min.Z = p.Z; if (p.Z > _max.Z) _max.Z = p.Z;
            }
            return true;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            int Resolve(int v)
            {
                int e = vmap[v - v0];
                if (e >= 0) return e;
                var p = V[v];
                float w = o.UvKey ? (v < uv0.Length ? uv0[v].X * 256f + uv0[v].Y : 1f * 256f + 1f) : 0f;
                var key = new Vector4(p.X, p.Y, p.Z, w);
                uint h = Hash(key);
                int at = (int)(h * 0x9E3779B1u >> 7) & _mask;
                while (true)
                {
                    int u = _slots[at];
                    if (u < 0)
                    {
                        e = KeyCount++;
                        _slots[at] = e;
                        Keys[e] = key; _hash[e] = h; Vertex[e] = v;
                        break;
                    }
                    if (_hash[u] == h && Same(Keys[u], key)) { e = u; break; }
                    at = (at + 1) & _mask;
                }
                vmap[v - v0] = e;
                return e;
            }
        }

        /// <summary>Gives the arrays back to the pool; the weld is not used afterwards.</summary>
        public void Release()
        {
            Return(_vmap); Return(_slots); Return(Keys); Return(_hash); Return(Vertex); Return(Corners);
            Return(SharedSource); Return(SharedKey); Return(Ids);
            _vmap = _slots = Vertex = Corners = SharedSource = SharedKey = Ids = [];
            Keys = [];
            _hash = [];
        }

        /// <summary>The number of <paramref name="key"/> among this source's keys, or −1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Find(Vector4 key)
        {
            uint h = Hash(key);
            int at = (int)(h * 0x9E3779B1u >> 7) & _mask;
            while (true)
            {
                int u = _slots[at];
                if (u < 0) return -1;
                if (_hash[u] == h && Same(Keys[u], key)) return u;
                at = (at + 1) & _mask;
            }
        }

        public bool Overlaps(SourceWeld e) =>
            _min.X <= e._max.X && e._min.X <= _max.X && _min.Y <= e._max.Y && e._min.Y <= _max.Y && _min.Z <= e._max.Z && e._min.Z <= _max.Z;

        public bool Holds(Vector4 p) =>
            p.X >= _min.X && p.X <= _max.X && p.Y >= _min.Y && p.Y <= _max.Y && p.Z >= _min.Z && p.Z <= _max.Z;
    }
}
