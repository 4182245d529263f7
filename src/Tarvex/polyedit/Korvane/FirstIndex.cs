using System.Runtime.CompilerServices;

namespace Tarvex.Korvane;

/// <summary>
/// For every item of a list, the least item with an equal key, from one open-addressing table filled in parallel on
/// big lists: each slot holds the least item of its key seen so far, lowered by compare-and-swap, so the answer does not
/// depend on the order the threads run in.
/// </summary>
internal static class FirstIndex
{
    /// <summary>Below this many items the table is filled on the calling thread alone.</summary>
    const int ParallelItems = 16384;

    /// <summary>Equality and hash of the keys of items (numbers into the caller's arrays).</summary>
    internal interface IKeys
    {
        int Hash(int item);
        bool Same(int a, int b);
    }

    /// <summary>Key text triples: equal texts.</summary>
    internal readonly struct Texts(QXMesh.PositionText[] texts) : IKeys
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Hash(int item) => PositionKeys.Mix(texts[item]);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Same(int a, int b) => texts[a] == texts[b];
    }

    /// <summary>
    /// Writes to <paramref name="first"/>[i], for each item i of <paramref name="items"/> (all of 0 … count − 1 when
    /// null), the least item of the list with a key equal to i's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Find<T>(T keys, int[]? items, int count, int[] first) where T : struct, IKeys
    {
        int size = 16;
        while (size < 2 * count) size <<= 1;
        var table = BuildScratch<int>.Take(6, size);
        Array.Clear(table, 0, size);
        var slotOf = BuildScratch<int>.Take(7, count);
        int mask = size - 1;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Insert(int from, int to)
        {
            for (int k = from; k < to; k++)
            {
                int i = items == null ? k : items[k];
                int at = keys.Hash(i) & mask;
                while (true)
                {
                    int v = Volatile.Read(ref table[at]);
                    if (v == 0)
                    {
                        v = Interlocked.CompareExchange(ref table[at], i + 1, 0);
                        if (v == 0) break;
                    }
                    int j = v - 1;
                    if (keys.Same(i, j))
                    {
                        // The slot keeps this key for good; only a lesser item of it may replace the one there.
                        while (i < j)
                        {
                            int seen = Interlocked.CompareExchange(ref table[at], i + 1, j + 1);
                            if (seen == j + 1) break;
                            j = seen - 1;
                        }
                        break;
                    }
                    at = (at + 1) & mask;
                }
                slotOf[k] = at;
            }
        }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Read(int from, int to)
        {
            for (int k = from; k < to; k++) first[items == null ? k : items[k]] = table[slotOf[k]] - 1;
        }
        if (count < ParallelItems)
        {
            Insert(0, count);
            Read(0, count);
        }
        else
        {
            int blocks = (count + 2047) / 2048;
            Parallel.For(0, blocks, b => Insert(b * 2048, Math.Min(count, (b + 1) * 2048)));
            Parallel.For(0, blocks, b => Read(b * 2048, Math.Min(count, (b + 1) * 2048)));
        }
        BuildScratch<int>.Give(6, table);
        BuildScratch<int>.Give(7, slotOf);
    }
}
