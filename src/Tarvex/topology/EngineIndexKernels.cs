using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Welded-index kernels of the decimation and static engines, and the relaxation pass over a welded index.</summary>
internal static class EngineIndexKernels
{
    /// <summary>Per vertex, the representative of its position: the highest vertex index at that exact position; a
    /// position that matches nothing (a NaN coordinate) gets 0.</summary>
    public static int[] Representatives(Vector3[] v) => Representatives(v, new Dictionary<Vector3, int>(v.Length, PosKey.Instance));

    /// <summary><see cref="Representatives(Vector3[])"/> filling <paramref name="map"/> (emptied first, keyed by
    /// <see cref="PosKey"/>).</summary>
    public static int[] Representatives(Vector3[] v, Dictionary<Vector3, int> map)
    {
        map.Clear();
        for (int i = 0; i < v.Length; i++) map[v[i]] = i;
        var rep = new int[v.Length];
        for (int i = 0; i < v.Length; i++) rep[i] = map.TryGetValue(v[i], out int r) ? r : 0;
        return rep;
    }

    /// <summary>Corners of every list with duplicate triangles dropped (centroid key (a + b + c) × 0.333 in corner order),
    /// and the representative of every kept corner; triples with two coinciding corners become 0, 0, 0.</summary>
    public static (int[] tris, int[] merged) BuildDeduplicated(Vector3[] v, int[][] lists)
    {
        var keys = new HashSet<Vector3>(PosKey.Instance);
        var kept = new List<int>();
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                var key = (v[a] + v[b] + v[c]) * 0.333f;
                if (!keys.Add(key)) continue;
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
        var tris = kept.ToArray();
        return (tris, Merge(v, tris));
    }

    /// <summary>Every corner replaced by its representative, zero triples for coinciding corners.</summary>
    public static int[] Merge(Vector3[] v, int[] corners) => Merge(v, corners, new int[corners.Length]);

    /// <summary><see cref="Merge(Vector3[], int[])"/> into <paramref name="merged"/> (which may be
    /// <paramref name="corners"/> itself), with the position map <paramref name="map"/> when given.</summary>
    public static int[] Merge(Vector3[] v, int[] corners, int[] merged, Dictionary<Vector3, int>? map = null)
    {
        var rep = map == null ? Representatives(v) : Representatives(v, map);
        for (int k = 0; k < corners.Length; k++) merged[k] = rep[corners[k]];
        ZeroDegenerate(v, merged);
        return merged;
    }

    public static void ZeroDegenerate(Vector3[] v, int[] merged)
    {
        for (int k = 0; k + 2 < merged.Length; k += 3)
            if (TopoMesh.Degenerate(v[merged[k]], v[merged[k + 1]], v[merged[k + 2]]))
                merged[k] = merged[k + 1] = merged[k + 2] = 0;
    }

    /// <summary>Copies the normal of every welded corner onto the plain corner at the same entry (throws when an entry does
    /// not fit the normals). With <paramref name="skipRepeatedCorners"/> a triangle with two equal entries in either list
    /// is passed over.</summary>
    public static void CopyWelded(Vector3[] normals, int[] merged, int[] plain, bool skipRepeatedCorners = false)
    {
        for (int k = 0; k + 2 < merged.Length; k += 3)
        {
            if ((merged[k] | merged[k + 1] | merged[k + 2]) == 0) continue;
            if (skipRepeatedCorners && (Repeats(merged, k) || Repeats(plain, k))) continue;
            for (int j = k; j < k + 3; j++)
            {
                var nm = normals[merged[j]];
                if (TopoMesh.Coincide(nm, normals[plain[j]])) continue;
                normals[plain[j]] = nm;
            }
        }
    }

    static bool Repeats(int[] l, int k) => l[k] == l[k + 1] || l[k + 1] == l[k + 2] || l[k] == l[k + 2];

    /// <summary>The representative copy over <paramref name="index"/>; when it fails (an entry outside the normals),
    /// <paramref name="rebuild"/> gives a new index and the pass runs once more from the start, over the normals
    /// <paramref name="reread"/> gives (or the partly copied ones), with the line "Mesh get error.ZuzuvaVozivu fix that
    /// automatically" when <paramref name="debug"/> is on. A second failure goes to the caller. Returns the normals.</summary>
    public static Vector3[] CopyWeldedRetried(Vector3[] normals, int[] merged, int[] plain, Func<(int[] merged, int[] plain)> rebuild,
        Func<Vector3[]>? reread, bool debug)
    {
        try { CopyWelded(normals, merged, plain); }
        catch (IndexOutOfRangeException)
        {
            var (m, p) = rebuild();
            if (reread != null) normals = reread();
            CopyWelded(normals, m, p);
            if (debug) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        }
        return normals;
    }

    [ThreadStatic] static RelaxScratch? _relax;

    sealed class RelaxScratch
    {
        public int[] Count = [], Rep = [];
        public Vector3[] Sum = [];
        public Vector3[][] Part = [];
        public float[] Inv = [];
        public readonly Dictionary<Vector3, int> Reps = new(PosKey.Instance);
    }

    /// <summary>From this many welded triangles on, the sum step runs in <see cref="SumChunks"/> fixed chunks with their own
    /// accumulators (multiplying by each counter's reciprocal), added up in chunk order: the same result on every machine
    /// and road, within a few units in the last place of the serial sum.</summary>
    public const int ParallelTriangles = 20000;
    const int SumChunks = 8;

    // Hash of an exact position (+0 and −0 alike) into 4096 buckets.
    static uint Bucket(Vector3 m)
    {
        uint x = BitConverter.SingleToUInt32Bits(m.X + 0f), y = BitConverter.SingleToUInt32Bits(m.Y + 0f), z = BitConverter.SingleToUInt32Bits(m.Z + 0f);
        uint h = x * 0x9E3779B1u ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return h & 4095;
    }

    static void SumSerial(Vector3[] p, int[] merged, int len, int[] count, Vector3[] sum)
    {
        for (int k = 0; k < len; k += 3)
        {
            int a = merged[k], b = merged[k + 1], c = merged[k + 2];
            if ((a | b | c) == 0) continue;
            Vector3 pa = p[a], pb = p[b], pc = p[c];
            float da = count[a] == 0 ? 1 : count[a], db = count[b] == 0 ? 1 : count[b], dc = count[c] == 0 ? 1 : count[c];
            sum[a] += pb / da + pc / da;
            sum[b] += pa / db + pc / db;
            sum[c] += pa / dc + pb / dc;
        }
    }

    static void SumParallel(RelaxScratch s, Vector3[] p, int[] merged, int len, int n)
    {
        var count = s.Count;
        WeldIndex.Grow(ref s.Inv, n);
        var inv = s.Inv;
        for (int v = 0; v < n; v++) inv[v] = 1f / (count[v] == 0 ? 1 : count[v]);
        if (s.Part.Length != SumChunks) s.Part = new Vector3[SumChunks][];
        for (int c = 0; c < SumChunks; c++) { s.Part[c] ??= []; WeldIndex.Grow(ref s.Part[c], n); }
        var parts = s.Part;
        int tris = len / 3;
        Parallel.For(0, SumChunks, chunk =>
        {
            var acc = parts[chunk];
            Array.Clear(acc, 0, n);
            int from = (int)((long)tris * chunk / SumChunks) * 3, to = (int)((long)tris * (chunk + 1) / SumChunks) * 3;
            for (int k = from; k < to; k += 3)
            {
                int a = merged[k], b = merged[k + 1], c = merged[k + 2];
                if ((a | b | c) == 0) continue;
                Vector3 pa = p[a], pb = p[b], pc = p[c];
                acc[a] += (pb + pc) * inv[a];
                acc[b] += (pa + pc) * inv[b];
                acc[c] += (pa + pb) * inv[c];
            }
        });
        var sum = s.Sum;
        Parallel.For(0, SumChunks, chunk =>
        {
            int from = (int)((long)n * chunk / SumChunks), to = (int)((long)n * (chunk + 1) / SumChunks);
            for (int v = from; v < to; v++)
            {
                var t = parts[0][v];
                for (int c = 1; c < SumChunks; c++) t += parts[c][v];
                sum[v] = t;
            }
        });
    }

    /// <summary>Laplacian relaxation over a welded index: <paramref name="merged"/> holds the representative of each
    /// corner of <paramref name="corners"/> (zero triples skipped). The mean of a vertex is that of the representative of
    /// its position, which has one when it is a corner of a non-zero triple (each neighbour weighted by the triangles they
    /// share); every brushed vertex whose mask is at least <paramref name="maskWeight"/> and that has a mean moves to
    /// mean × <paramref name="w"/> + p × (1 − <paramref name="w"/>). Positions change in place; scratch is pooled. Throws
    /// when the index does not fit the positions. With <paramref name="fixedStep"/> a vertex instead moves
    /// <paramref name="w"/> towards its mean, never past it (a mean closer than 1e-5 moves nothing).</summary>
    public static void Relax(Vector3[] p, int[] corners, int[] merged, bool[] brushed, Vector2[] mask, float maskWeight, float w, int count0 = -1,
        bool fixedStep = false)
    {
        int n = count0 < 0 ? p.Length : count0;
        var s = _relax ??= new RelaxScratch();
        WeldIndex.Grow(ref s.Count, n); WeldIndex.Grow(ref s.Rep, n); WeldIndex.Grow(ref s.Sum, n);
        var count = s.Count; var sum = s.Sum; var rep = s.Rep;
        Array.Clear(count, 0, n); Array.Clear(sum, 0, n); Array.Fill(rep, -1, 0, n);
        int len = merged.Length / 3 * 3;
        for (int k = 0; k < len; k += 3)
        {
            int a = merged[k], b = merged[k + 1], c = merged[k + 2];
            if ((a | b | c) == 0) continue;
            count[a] += 2; count[b] += 2; count[c] += 2;
        }
        // The corners' own vertices take the representative the index gives their position.
        int cl = Math.Min(len, corners.Length / 3 * 3);
        for (int k = 0; k < cl; k += 3)
        {
            int a = merged[k], b = merged[k + 1], c = merged[k + 2];
            if ((a | b | c) == 0) continue;
            rep[corners[k]] = a; rep[corners[k + 1]] = b; rep[corners[k + 2]] = c;
        }
        if (len / 3 < ParallelTriangles) SumSerial(p, merged, len, count, sum);
        else SumParallel(s, p, merged, len, n);
        // A vertex that is no corner of a non-zero triple finds its position's representative by position: the few such
        // positions are gathered first, then one scan of the representatives fills them.
        var wanted = s.Reps;
        wanted.Clear();
        for (int v = 0; v < n; v++)
            if (count[v] == 0 && rep[v] < 0 && v < brushed.Length && brushed[v]) wanted.TryAdd(p[v], -1);
        if (wanted.Count > 0)
        {
            // An exact bit filter of the wanted positions' hashes keeps the scan from hashing into the map.
            Span<ulong> filter = stackalloc ulong[64];
            foreach (var q in wanted.Keys) { uint h = Bucket(q); filter[(int)(h >> 6)] |= 1UL << (int)(h & 63); }
            for (int u = 0; u < n; u++)
            {
                if (count[u] == 0) continue;
                uint h = Bucket(p[u]);
                if ((filter[(int)(h >> 6)] & (1UL << (int)(h & 63))) == 0) continue;
                if (wanted.TryGetValue(p[u], out int r0) && r0 < 0) wanted[p[u]] = u;
            }
        }
        // Blend in place: every mean was summed from the old positions above.
        if (n < ParallelTriangles) Blend(0, n);
        else Parallel.For(0, SumChunks, c => Blend((int)((long)n * c / SumChunks), (int)((long)n * (c + 1) / SumChunks)));

        void Blend(int from, int to)
        {
            for (int v = from; v < to; v++)
            {
                if (v >= brushed.Length || !brushed[v]) continue;
                if (v < mask.Length && mask[v].X < maskWeight) continue;
                int r = count[v] != 0 ? v : rep[v];
                if (r < 0 && !wanted.TryGetValue(p[v], out r)) continue;
                if (r < 0) continue;
                if (fixedStep) p[v] = StepToward(p[v], sum[r], w);
                else p[v] = sum[r] * w + p[v] * (1 - w);
            }
        }
    }

    /// <summary><paramref name="p"/> moved <paramref name="step"/> towards <paramref name="target"/>, at most onto it;
    /// unmoved when the two lie within 1e-5.</summary>
    public static Vector3 StepToward(Vector3 p, Vector3 target, float step)
    {
        var d = target - p;
        float len = d.Length();
        if (len <= 1e-5f) return p;
        return p + d * (MathF.Min(step, len) / len);
    }
}
