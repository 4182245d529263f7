/*
 * Picks a chunk count from the processor count and the array length, sorts the chunks in place,
 * then merges them back and forth between the caller's array and one scratch array of the same
 * length, so the result ends up in the caller's array.
 */
using System.Runtime.CompilerServices;

namespace Tarvex.TolvanMesh;

/// <summary>Sorts an array by a total order: chunks sorted in parallel, then merged pairwise in parallel rounds. With a
/// total order (no two items equal) the result is the one sorted order, whatever the chunking.</summary>
static class ParallelSort
{
    const int MinChunk = 16384;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sort<T, TComparer>(T[] items, TComparer comparer) where TComparer : IComparer<T>
    {
        int n = items.Length;
        int chunks = Math.Min(Environment.ProcessorCount, n / MinChunk);
        // Rounding down to a power of two lets every merge round pair up its runs with none left
        // over: 100,000 items give 6 by length, so at most 4 chunks.
        chunks = chunks >= 8 ? 8 : chunks >= 4 ? 4 : chunks >= 2 ? 2 : 1;
        if (chunks == 1) { items.AsSpan().Sort(comparer); return; }
        var bounds = new int[chunks + 1];
        // The product is taken in 64 bits because n * c can pass the int range for a large array.
        for (int c = 0; c <= chunks; c++) bounds[c] = (int)((long)n * c / chunks);
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) => items.AsSpan(bounds[c], bounds[c + 1] - bounds[c]).Sort(comparer));
        var src = items;
        var dst = new T[n];
        for (int width = 1; width < chunks; width *= 2)
        {
            int w = width;
            var s = src; var d = dst;
            Parallel.For(0, chunks / (2 * w), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p) =>
            {
                int lo = bounds[2 * w * p], mid = bounds[2 * w * p + w], hi = bounds[2 * w * (p + 1)];
                Merge(s, lo, mid, hi, d, comparer);
            });
            (src, dst) = (dst, src);
        }
        // One or three rounds (2 or 8 chunks) leave the result in the scratch array; two rounds (4
        // chunks) end in the caller's.
        if (!ReferenceEquals(src, items)) Array.Copy(src, items, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Merge<T, TComparer>(T[] s, int lo, int mid, int hi, T[] d, TComparer comparer) where TComparer : IComparer<T>
    {
        // Output starts at lo because the two runs fill exactly lo to hi, so parallel merges write
        // disjoint ranges of d.
        int i = lo, j = mid, o = lo;
        while (i < mid && j < hi) d[o++] = comparer.Compare(s[j], s[i]) < 0 ? s[j++] : s[i++];
        while (i < mid) d[o++] = s[i++];
        while (j < hi) d[o++] = s[j++];
    }
}
