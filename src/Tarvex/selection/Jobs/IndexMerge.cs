using System.Runtime.CompilerServices;
using System.Buffers;
using System.Runtime.InteropServices;

namespace Tarvex;

/// <summary>A per-index test of a check job, run over a chunk at a time (a struct, so the loops are direct calls and
/// the test's values stay in registers).</summary>
internal interface IChunkTest
{
    /// <summary>Sets <c>flags[k]</c> to the test of index <c>from + k</c>, for every k of <paramref name="flags"/>.</summary>
    void Fill(int from, Span<bool> flags);
}

/// <summary>Helpers of the check jobs: pooled flag buffers, the indices of set flags appended in index order (counted
/// and written in parallel), and the order-keeping removal of flagged entries.</summary>
internal static class IndexMerge
{
    public const int Chunk = 4096;

    public static bool[] Rent(int n) => ArrayPool<bool>.Shared.Rent(Math.Max(n, 1));

    public static void Return(bool[] a) => ArrayPool<bool>.Shared.Return(a);

    /// <summary>Sets <c>flags[i] = test(i)</c> for every i below <paramref name="n"/>, in parallel chunks.</summary>
    public static void Fill<T>(bool[] flags, int n, T test) where T : struct, IChunkTest
    {
        int chunks = (n + Chunk - 1) / Chunk;
        if (chunks <= 1) { test.Fill(0, flags.AsSpan(0, n)); return; }
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int from = c * Chunk;
            test.Fill(from, flags.AsSpan(from, Math.Min(n, from + Chunk) - from));
        });
    }

    /// <summary>Appends every i below <paramref name="n"/> that passes <paramref name="test"/> to <paramref name="list"/>,
    /// ascending: one parallel pass writes each chunk's hits into its own slice of a pooled buffer, then the slices are
    /// appended in chunk order.</summary>
    public static void Collect<T>(List<int> list, int n, T test) where T : struct, IChunkTest
    {
        int chunks = (n + Chunk - 1) / Chunk;
        var hits = ArrayPool<int>.Shared.Rent(Math.Max(n, 1));
        var counts = ArrayPool<int>.Shared.Rent(Math.Max(chunks, 1));
        try
        {
            void Run(int c)
            {
                Span<bool> flags = stackalloc bool[Chunk];
                int from = c * Chunk, len = Math.Min(n, from + Chunk) - from, k = from;
                flags = flags[..len];
                test.Fill(from, flags);
                for (int i = 0; i < flags.Length; i++) if (flags[i]) hits[k++] = from + i;
                counts[c] = k - from;
            }
            if (chunks <= 1) { if (n > 0) Run(0); else counts[0] = 0; }
            else Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) => Run(c));
            int total = list.Count;
            for (int c = 0; c < chunks; c++) total += counts[c];
            list.Capacity = Math.Max(list.Capacity, total);
            for (int c = 0; c < chunks; c++) list.AddRange(hits.AsSpan(c * Chunk, counts[c]));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(hits);
            ArrayPool<int>.Shared.Return(counts);
        }
    }

    /// <summary>Appends every i below <paramref name="n"/> with <c>flags[i]</c> to <paramref name="list"/>, ascending.</summary>
    public static void AppendSet(List<int> list, bool[] flags, int n)
    {
        int chunks = (n + Chunk - 1) / Chunk;
        if (chunks <= 1)
        {
            for (int i = 0; i < n; i++) if (flags[i]) list.Add(i);
            return;
        }
        var counts = ArrayPool<int>.Shared.Rent(chunks + 1);
        try
        {
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int end = Math.Min(n, (c + 1) * Chunk), k = 0;
                var span = MemoryMarshal.Cast<bool, byte>(flags.AsSpan(c * Chunk, end - c * Chunk));
                foreach (byte f in span) k += f;
                counts[c + 1] = k;
            });
            int start = list.Count;
            counts[0] = start;
            for (int c = 0; c < chunks; c++) counts[c + 1] += counts[c];
            CollectionsMarshal.SetCount(list, counts[chunks]);
            var target = list;
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                var dst = CollectionsMarshal.AsSpan(target);
                int end = Math.Min(n, (c + 1) * Chunk), w = counts[c];
                for (int i = c * Chunk; i < end; i++) if (flags[i]) dst[w++] = i;
            });
        }
        finally { ArrayPool<int>.Shared.Return(counts); }
    }

    /// <summary>Removes, keeping order, the first occurrence of each entry below <paramref name="n"/> whose flag is set;
    /// returns the position (before removal) of the last removed entry, or -1.</summary>
    public static int RemoveFlaggedFirst(List<int> list, bool[] flags, int n)
    {
        var gone = Rent(n);
        Array.Clear(gone, 0, n);
        try
        {
            var span = CollectionsMarshal.AsSpan(list);
            int w = 0, removedAt = -1;
            for (int r = 0; r < span.Length; r++)
            {
                int v = span[r];
                if ((uint)v < (uint)n && flags[v] && !gone[v]) { gone[v] = true; removedAt = r; continue; }
                span[w++] = v;
            }
            CollectionsMarshal.SetCount(list, w);
            return removedAt;
        }
        finally { Return(gone); }
    }
}
