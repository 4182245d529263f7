using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// Groups equal Vector3 keys (float equality: -0 equals +0, NaN equals nothing) and names one member per group: the
// first or the last in key order. Up to DirectLimit keys use one hash table, which stays in cache; more keys are first
// scattered by the top bits of their hash into buckets of a few hundred records (one stable counting pass), then each
// bucket is grouped with a small table, so no pass touches memory at random. "Last" walks in reverse and keeps the
// first seen. Scratch is kept between calls (one thread at a time).
internal sealed class KeyGrouping
{
    const int DirectLimit = 1 << 15;

    struct Record
    {
        public Vector3 Key;
        public uint Hash;
        public int Index;
    }

    uint[] _hash = [];
    int[] _start = [];
    Record[] _records = [];
    int[] _table = [];

    /// <summary>For every i below <paramref name="count"/>: <paramref name="chosen"/>[i] = the first (or with
    /// <paramref name="last"/> the last) index whose key equals keys[i]. Indices with <paramref name="skip"/>[i] set
    /// take part in nothing and get −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Group(Vector3[] keys, int count, int[] chosen, bool last, bool[]? skip = null)
    {
        if (count <= DirectLimit) GroupDirect(keys.AsSpan(0, count), count, chosen, last, skip);
        else GroupBucketed(keys, count, chosen, last, skip);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroupDirect(ReadOnlySpan<Vector3> keys, int count, int[] chosen, bool last, bool[]? skip)
    {
        int cap = 16;
        while (cap < count * 2) cap <<= 1;
        if (_table.Length < cap) _table = new int[cap];
        if (_hash.Length < count) _hash = new uint[Math.Max(count, _hash.Length * 3 / 2)];
        var table = _table;
        var hash = _hash;
        Array.Clear(table, 0, cap);
        uint mask = (uint)cap - 1;
        bool anySkip = skip != null;
        int step = last ? -1 : 1;
        for (int i = last ? count - 1 : 0; (uint)i < (uint)count; i += step)
        {
            if (anySkip && skip![i]) { chosen[i] = -1; continue; }
            var key = keys[i];
            uint h = PositionMap.Hash(key);
            hash[i] = h;
            uint s = h & mask;
            while (true)
            {
                int e = table[s] - 1;
                if (e < 0) { table[s] = i + 1; chosen[i] = i; break; }
                if (hash[e] == h && keys[e] == key) { chosen[i] = e; break; }
                s = (s + 1) & mask;
            }
        }
    }

    // Keys per parallel chunk of the hashing and scatter passes.
    const int Chunk = 1 << 14;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroupBucketed(Vector3[] keys, int count, int[] chosen, bool last, bool[]? skip)
    {
        int bits = 0;
        while (bits < 14 && (count >> bits) > 512) bits++;
        if (_hash.Length < count) _hash = new uint[Math.Max(count, _hash.Length * 3 / 2)];
        int buckets = 1 << bits;
        int chunks = (count + Chunk - 1) / Chunk;
        // Per chunk, the count of its records in each bucket; turned into each chunk's write cursor per bucket.
        if (_start.Length < (buckets + 1) * (chunks + 1)) _start = new int[(buckets + 1) * (chunks + 1)];
        Array.Clear(_start, 0, (buckets + 1) * (chunks + 1));
        int shift = 32 - bits;
        var hash = _hash;
        var start = _start;
        int stride = buckets + 1;
        Parallel.For(0, chunks, c => HashChunk(keys, count, chosen, skip, hash, start, c, (c + 1) * stride, shift));
        // Exclusive offsets, bucket-major then chunk order, so the scatter stays stable (key order within a bucket).
        int total = 0;
        for (int b = 0; b < buckets; b++)
        {
            start[b] = total; // row 0: bucket begin
            for (int c = 0; c < chunks; c++)
            {
                int cell = (c + 1) * stride + b;
                int n = start[cell];
                start[cell] = total;
                total += n;
            }
        }
        start[buckets] = total;
        if (_records.Length < total) _records = new Record[Math.Max(total, _records.Length * 3 / 2)];
        var rec = _records;
        Parallel.For(0, chunks, c => ScatterChunk(keys, count, skip, hash, start, rec, c, (c + 1) * stride, shift));
        // Buckets are independent: group them in parallel, a few at a time per work item.
        const int BucketsPerItem = 16;
        Parallel.For(0, (buckets + BucketsPerItem - 1) / BucketsPerItem, item =>
            GroupBuckets(rec, start, chosen, last, item * BucketsPerItem, Math.Min(buckets, (item + 1) * BucketsPerItem)));
    }

    // The bodies of the parallel passes, fully optimised from the first call (a lambda would start unoptimised).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void HashChunk(Vector3[] keys, int count, int[] chosen, bool[]? skip, uint[] hash, int[] start, int c, int row, int shift)
    {
        int lo = c * Chunk, hi = Math.Min(count, lo + Chunk);
        for (int i = lo; i < hi; i++)
        {
            if (skip != null && skip[i]) { chosen[i] = -1; continue; }
            uint h = PositionMap.Hash(keys[i]);
            hash[i] = h;
            start[row + (int)(h >> shift)]++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ScatterChunk(Vector3[] keys, int count, bool[]? skip, uint[] hash, int[] start, Record[] rec, int c, int row, int shift)
    {
        int lo = c * Chunk, hi = Math.Min(count, lo + Chunk);
        for (int i = lo; i < hi; i++)
        {
            if (skip != null && skip[i]) continue;
            uint h = hash[i];
            ref var r = ref rec[start[row + (int)(h >> shift)]++];
            r.Key = keys[i];
            r.Hash = h;
            r.Index = i;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void GroupBuckets(Record[] rec, int[] start, int[] chosen, bool last, int b0, int b1)
    {
        for (int b = b0; b < b1; b++)
        {
            int begin = start[b], end = start[b + 1];
            if (end > begin) GroupBucket(rec, begin, end, chosen, last);
        }
    }

    // One bucket: a table of record positions + 1 (0 = empty), probed linearly from the low bits of the hash.
    // Runs on any worker: its table is on the stack, or rented for an unusually full bucket.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void GroupBucket(Record[] rec, int begin, int end, int[] chosen, bool last)
    {
        int cap = 16;
        while (cap < (end - begin) * 2) cap <<= 1;
        int[]? rented = null;
        Span<int> table = cap <= 4096 ? stackalloc int[cap] : (rented = System.Buffers.ArrayPool<int>.Shared.Rent(cap)).AsSpan(0, cap);
        table.Clear();
        uint mask = (uint)cap - 1;
        int step = last ? -1 : 1;
        for (int k = last ? end - 1 : begin; k >= begin && k < end; k += step)
        {
            ref var r = ref rec[k];
            uint s = r.Hash & mask;
            while (true)
            {
                int e = table[(int)s] - 1;
                if (e < 0) { table[(int)s] = k + 1; chosen[r.Index] = r.Index; break; }
                ref var o = ref rec[e];
                if (o.Hash == r.Hash && o.Key == r.Key) { chosen[r.Index] = o.Index; break; }
                s = (s + 1) & mask;
            }
        }
        if (rented != null) System.Buffers.ArrayPool<int>.Shared.Return(rented);
    }
}
