/*
 * Welds a mesh on many threads in stages that each need the previous one's finished arrays: check
 * the corners, key and hash the vertices, pick a representative per key, flatten the kept corners,
 * number the keys, renumber the lists, then hand the source vertices to a gather step. Counting
 * passes come before writing passes, and their running sums give each chunk its own output range,
 * so thread timing cannot change the result. The first and last corner cells, which several
 * threads may update at once, go through the atomic helpers.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// The parallel weld. Equal keys are grouped by hashing (vertices bucketed by hash, each bucket on its own thread, the
// lowest vertex of a key standing for it), then output numbers follow each key's first corner in list order, found with
// prefix sums over the corners. The result equals the serial weld's exactly.
internal static partial class WeldKernel
{
    const int Chunk = 16384;

    /// <summary>
    /// Three numberings meet here: cv maps a flat corner to its vertex, rep maps a vertex to its
    /// key's representative, and outId, filled only at representatives, maps that to the output
    /// vertex.
    /// </summary>
    internal static WeldResult RunParallel(TopoMesh t, WeldOptions o, Vector3[][]? frameDeltas = null, bool wide = false)
    {
        int n = t.VertexCount;
        // Must come first: the later passes index by corner without checking, and a throw inside
        // Parallel.For would reach the caller wrapped in an AggregateException.
        CheckRange(t.Lists, n);
        var V = t.V;
        var uv0 = t.UV[0];
        var r = new WeldResult { Lists = new int[t.Lists.Length][] };

        // Keys and hashes of every vertex.
        var keys = new Vector4[n];
        var hash = new uint[n];
        ParallelChunks(n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (lo, hi) =>
        {
            for (int v = lo; v < hi; v++)
            {
                var p = V[v];
                // UV (0.5, 0.25) gives 128.25; a vertex beyond the UV array gets 257, as if its UV
                // were (1, 1). RunSerial builds the same value, which equal results depend on.
                float w = o.UvKey ? (v < uv0.Length ? uv0[v].X * 256f + uv0[v].Y : 1f * 256f + 1f) : 0f;
                var k = new Vector4(p.X, p.Y, p.Z, w);
                keys[v] = k;
                hash[v] = Hash(k);
            }
        });
        var rep = Representatives(keys, hash);

        // Kept corners, in list order, flat.
        var lists = t.Lists;
        var listBase = new int[lists.Length + 1];
        var keptPerChunk = new int[lists.Length][];
        for (int s = 0; s < lists.Length; s++)
        {
            var l = lists[s];
            // Integer division ignores one or two leftover indices at a list's end, as the serial
            // loop does.
            int tris = l.Length / 3, chunks = ChunkCount(tris);
            var counts = new int[chunks];
            if (o.KeepDegenerate) for (int c = 0; c < chunks; c++) counts[c] = Math.Min(tris, (c + 1) * Chunk) - c * Chunk;
            else
                Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
                {
                    int kept = 0;
                    for (int i = c * Chunk, e = Math.Min(tris, (c + 1) * Chunk); i < e; i++)
                        if (!TopoMesh.Degenerate(V[l[3 * i]], V[l[3 * i + 1]], V[l[3 * i + 2]])) kept++;
                    counts[c] = kept;
                });
            keptPerChunk[s] = counts;
            int sum = 0;
            foreach (int c in counts) sum += c;
            listBase[s + 1] = listBase[s] + 3 * sum;
        }
        int corners = listBase[lists.Length];
        var cv = new int[corners];
        for (int s = 0; s < lists.Length; s++)
        {
            var l = lists[s];
            var counts = keptPerChunk[s];
            var start = new int[counts.Length];
            int run = listBase[s];
            // Counts of 5 and 3 triangles on base 0 start their chunks at corners 0 and 15.
            for (int c = 0; c < counts.Length; c++) { start[c] = run; run += 3 * counts[c]; }
            int tris = l.Length / 3;
            Parallel.For(0, counts.Length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int k = start[c];
                for (int i = c * Chunk, e = Math.Min(tris, (c + 1) * Chunk); i < e; i++)
                {
                    int a = l[3 * i], b = l[3 * i + 1], d = l[3 * i + 2];
                    // Has to skip exactly the triangles the counting pass skipped, or a chunk
                    // would run into its neighbour's range.
                    if (!o.KeepDegenerate && TopoMesh.Degenerate(V[a], V[b], V[d])) continue;
                    cv[k++] = a; cv[k++] = b; cv[k++] = d;
                }
            });
        }

        // First (and last) corner of every key.
        var firstCorner = new int[n];
        // A key no kept corner uses stays at MaxValue, matches no corner below and so gets no
        // output vertex.
        Array.Fill(firstCorner, int.MaxValue);
        var lastCorner = o.LastCorner ? new int[n] : null;
        if (lastCorner != null) Array.Fill(lastCorner, -1);
        ParallelChunks(corners, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (lo, hi) =>
        {
            for (int c = lo; c < hi; c++)
            {
                int g = rep[cv[c]];
                AtomicMin(ref firstCorner[g], c);
                if (lastCorner != null) AtomicMax(ref lastCorner[g], c);
            }
        });

        // Output numbers in order of first corners.
        int cornerChunks = ChunkCount(corners);
        var firsts = new int[cornerChunks];
        Parallel.For(0, cornerChunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int f = 0;
            // Exactly one corner per used key equals its firstCorner, so the chunk counts add up
            // to the number of output vertices.
            for (int i = c * Chunk, e = Math.Min(corners, (c + 1) * Chunk); i < e; i++)
                if (firstCorner[rep[cv[i]]] == i) f++;
            firsts[c] = f;
        });
        var idBase = new int[cornerChunks];
        int m = 0;
        // Counts 3, 0, 2 give bases 0, 3, 3 and m = 5.
        for (int c = 0; c < cornerChunks; c++) { idBase[c] = m; m += firsts[c]; }
        var outId = new int[n];
        var src = new int[m];
        var first = new int[m];
        Parallel.For(0, cornerChunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int id = idBase[c];
            for (int i = c * Chunk, e = Math.Min(corners, (c + 1) * Chunk); i < e; i++)
            {
                int v = cv[i], g = rep[v];
                if (firstCorner[g] != i) continue;
                outId[g] = id; src[id] = v; first[id] = v;
                id++;
            }
        });
        var all = new int[corners];
        // Needs its own pass, since a corner's key may have been numbered by a different chunk.
        ParallelChunks(corners, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (lo, hi) =>
        {
            for (int c = lo; c < hi; c++)
            {
                int v = cv[c], g = rep[v], id = outId[g];
                all[c] = id;
                // Just one corner matches, so src[id] has a single writer; first keeps the first
                // corner's vertex for bones and blend deltas.
                if (lastCorner != null && lastCorner[g] == c) src[id] = v;
            }
        });
        for (int s = 0; s < lists.Length; s++)
            r.Lists[s] = lists.Length == 1 ? all : all.AsSpan(listBase[s], listBase[s + 1] - listBase[s]).ToArray();
        r.CornerCount = corners;
        r.KeyCount = m;
        // Blend deltas or carried bones force the ordinary Gather even when wide is asked for.
        if (wide && frameDeltas == null && !(o.CarryBones && t.Skinned)) GatherWide(t, r, src);
        else Gather(t, o, frameDeltas, r, src, first, parallel: true);
        return r;
    }

    // For each vertex the lowest vertex with an equal key (equality as PosKey: component-wise ==, so +0 = −0 and a NaN
    // matches nothing).
    static int[] Representatives(Vector4[] keys, uint[] hash)
    {
        int n = keys.Length;
        // Aims at 1024 to 2047 vertices per bucket within 64 to 4096 buckets: 1,000,000 vertices
        // give 976, so 9 bits and 512 buckets.
        int bits = Math.Clamp(BitOperations.Log2((uint)Math.Max(1, n / 1024)), 6, 12);
        int buckets = 1 << bits, shift = 32 - bits;
        int chunks = ChunkCount(n);
        var hist = new int[chunks * buckets];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var h = hist.AsSpan(c * buckets, buckets);
            for (int v = c * Chunk, e = Math.Min(n, (c + 1) * Chunk); v < e; v++) h[(int)(hash[v] >> shift)]++;
        });
        var bucketStart = new int[buckets + 1];
        int run = 0;
        for (int b = 0; b < buckets; b++)
        {
            bucketStart[b] = run;
            // Turns counts into write positions, bucket by bucket and by chunk within each. If
            // bucket 0 has 2 vertices from chunk 0 and 3 from chunk 1, they start at 0 and 2, and
            // bucket 1 at 5. Vertices therefore stay in ascending order inside a bucket.
            for (int c = 0; c < chunks; c++) { int k = hist[c * buckets + b]; hist[c * buckets + b] = run; run += k; }
        }
        bucketStart[buckets] = run;
        var order = new int[n];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var at = hist.AsSpan(c * buckets, buckets);
            for (int v = c * Chunk, e = Math.Min(n, (c + 1) * Chunk); v < e; v++) order[at[(int)(hash[v] >> shift)]++] = v;
        });
        var rep = new int[n];
        Parallel.For(0, buckets, () => Array.Empty<int>(), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b, _, table) =>
        {
            int lo = bucketStart[b], hi = bucketStart[b + 1];
            if (hi == lo) return table;
            // At least twice the entries, so probing always meets an empty slot: 5 vertices get 16
            // slots.
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)(2 * (hi - lo)));
            if (table.Length < size) table = new int[size];
            var slots = table.AsSpan(0, size);
            // The table is reused across buckets and may hold earlier entries.
            slots.Fill(-1);
            int mask = size - 1;
            for (int i = lo; i < hi; i++)
            {
                int v = order[i];
                var k = keys[v];
                // Vertices of one bucket share their top hash bits, so the hash is mixed again to
                // spread them over the slots.
                int at = (int)(hash[v] * 0x9E3779B1u >> 7) & mask;
                while (true)
                {
                    int u = slots[at];
                    // Ascending order makes the first vertex to claim a slot the lowest of its
                    // key. A NaN key fails Same even against itself, so each such vertex
                    // represents itself.
                    if (u < 0) { slots[at] = v; rep[v] = v; break; }
                    if (hash[u] == hash[v] && Same(keys[u], k)) { rep[v] = u; break; }
                    at = (at + 1) & mask;
                }
            }
            return table;
        }, _ => { });
        return rep;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Same(Vector4 a, Vector4 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Hash(Vector4 k)
    {
        uint h = 2166136261u;
        h = (h ^ Bits(k.X)) * 16777619u;
        h = (h ^ Bits(k.Y)) * 16777619u;
        h = (h ^ Bits(k.Z)) * 16777619u;
        h = (h ^ Bits(k.W)) * 16777619u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;

        // Adding 0 turns −0 into +0; without it, keys that Same calls equal could land in
        // different buckets.
        static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f + 0f);
    }

    /// <summary>
    /// A failed exchange returns the newer value and the loop compares again: offering 6 after
    /// another thread stored 4 ends without a write.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AtomicMin(ref int cell, int value)
    {
        int seen = Volatile.Read(ref cell);
        while (value < seen)
        {
            int was = Interlocked.CompareExchange(ref cell, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AtomicMax(ref int cell, int value)
    {
        int seen = Volatile.Read(ref cell);
        while (value > seen)
        {
            int was = Interlocked.CompareExchange(ref cell, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    // Throws for the first corner outside [0, n) in list order, as the serial weld does.
    static void CheckRange(int[][] lists, int n)
    {
        // Threads only flag that a bad corner exists; the ordered rescan then finds the first one.
        // The uint cast makes negative indices large, so one comparison covers both ends.
        bool bad = false;
        foreach (var l in lists)
            ParallelChunks(l.Length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (lo, hi) =>
            {
                for (int i = lo; i < hi; i++) if ((uint)l[i] >= (uint)n) { Volatile.Write(ref bad, true); return; }
            });
        if (!bad) return;
        foreach (var l in lists)
            foreach (int i in l)
                if ((uint)i >= (uint)n) throw new IndexOutOfRangeException($"Triangle corner {i} lies outside the {n} vertices.");
    }

    /// <summary>
    /// Rounds up: 0 items give 0 chunks, 40,000 give 3, the last holding 7,232.
    /// </summary>
    static int ChunkCount(int count) => (count + Chunk - 1) / Chunk;

    /// <summary>
    /// Up to one chunk runs directly on the calling thread, and a count of 0 never calls body.
    /// </summary>
    static void ParallelChunks(int count, Action<int, int> body)
    {
        int chunks = ChunkCount(count);
        if (chunks <= 1) { if (count > 0) body(0, count); return; }
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) => body(c * Chunk, Math.Min(count, (c + 1) * Chunk)));
    }
}
