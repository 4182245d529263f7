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
    public void Group(ReadOnlySpan<Vector3> keys, int count, int[] chosen, bool last, ReadOnlySpan<bool> skip = default)
    {
        if (count <= DirectLimit) GroupDirect(keys, count, chosen, last, skip);
        else GroupBucketed(keys, count, chosen, last, skip);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroupDirect(ReadOnlySpan<Vector3> keys, int count, int[] chosen, bool last, ReadOnlySpan<bool> skip)
    {
        int cap = 16;
        while (cap < count * 2) cap <<= 1;
        if (_table.Length < cap) _table = new int[cap];
        if (_hash.Length < count) _hash = new uint[Math.Max(count, _hash.Length * 3 / 2)];
        var table = _table;
        var hash = _hash;
        Array.Clear(table, 0, cap);
        uint mask = (uint)cap - 1;
        bool anySkip = !skip.IsEmpty;
        int step = last ? -1 : 1;
        for (int i = last ? count - 1 : 0; (uint)i < (uint)count; i += step)
        {
            if (anySkip && skip[i]) { chosen[i] = -1; continue; }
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroupBucketed(ReadOnlySpan<Vector3> keys, int count, int[] chosen, bool last, ReadOnlySpan<bool> skip)
    {
        int bits = 0;
        while (bits < 14 && (count >> bits) > 512) bits++;
        if (_hash.Length < count) _hash = new uint[Math.Max(count, _hash.Length * 3 / 2)];
        int buckets = 1 << bits;
        if (_start.Length < buckets + 1) _start = new int[buckets + 1];
        Array.Clear(_start, 0, buckets + 1);
        int shift = 32 - bits;
        var hash = _hash;
        var start = _start;
        bool anySkip = !skip.IsEmpty;
        for (int i = 0; i < count; i++)
        {
            if (anySkip && skip[i]) { chosen[i] = -1; continue; }
            uint h = PositionMap.Hash(keys[i]);
            hash[i] = h;
            start[(int)(h >> shift) + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        int used = start[buckets];
        if (_records.Length < used) _records = new Record[Math.Max(used, _records.Length * 3 / 2)];
        var rec = _records;
        // Stable scatter: within a bucket, records keep key order. start[b] ends as the end of bucket b.
        for (int i = 0; i < count; i++)
        {
            if (anySkip && skip[i]) continue;
            uint h = hash[i];
            ref var r = ref rec[start[(int)(h >> shift)]++];
            r.Key = keys[i];
            r.Hash = h;
            r.Index = i;
        }
        int begin = 0;
        for (int b = 0; b < buckets; b++)
        {
            int end = start[b];
            if (end > begin) GroupBucket(rec, begin, end, chosen, last);
            begin = end;
        }
    }

    // One bucket: a table of record positions + 1 (0 = empty), probed linearly from the low bits of the hash.
    void GroupBucket(Record[] rec, int begin, int end, int[] chosen, bool last)
    {
        int cap = 16;
        while (cap < (end - begin) * 2) cap <<= 1;
        if (_table.Length < cap) _table = new int[cap];
        var table = _table;
        Array.Clear(table, 0, cap);
        uint mask = (uint)cap - 1;
        int step = last ? -1 : 1;
        for (int k = last ? end - 1 : begin; k >= begin && k < end; k += step)
        {
            ref var r = ref rec[k];
            uint s = r.Hash & mask;
            while (true)
            {
                int e = table[s] - 1;
                if (e < 0) { table[s] = k + 1; chosen[r.Index] = r.Index; break; }
                ref var o = ref rec[e];
                if (o.Hash == r.Hash && o.Key == r.Key) { chosen[r.Index] = o.Index; break; }
                s = (s + 1) & mask;
            }
        }
    }
}
