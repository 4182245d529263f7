using System.Runtime.CompilerServices;

namespace Tarvex.Korvane;

/// <summary>
/// For every item of a list, the least item with an equal key, from one open-addressing table that threads may fill at
/// once: each slot holds the least item of its key seen so far, lowered by compare-and-swap, so the answer does not
/// depend on the order the threads run in. An item's key must be readable by every thread before the item goes in.
/// </summary>
internal sealed class FirstIndex
{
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

    readonly int[] table, slotOf;
    readonly int mask;

    /// <summary>A table for up to <paramref name="count"/> entries (numbered 0 … count − 1 in <see cref="Insert"/>).</summary>
    public FirstIndex(int count)
    {
        int size = 16;
        while (size < 2 * count) size <<= 1;
        table = BuildScratch<int>.Take(6, size);
        Array.Clear(table, 0, size);
        slotOf = BuildScratch<int>.Take(7, Math.Max(count, 1));
        mask = size - 1;
    }

    /// <summary>Enters item <paramref name="i"/> as entry <paramref name="k"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Insert<T>(T keys, int k, int i) where T : struct, IKeys
    {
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

    /// <summary>Enters entry <paramref name="k"/> with the key of entry <paramref name="j"/>, entered before on this thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SameAs(int k, int j) => slotOf[k] = slotOf[j];

    /// <summary>The least item with entry <paramref name="k"/>'s key, once every item is in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Least(int k) => table[slotOf[k]] - 1;

    /// <summary>Hands the table's arrays back for the next build.</summary>
    public void Release()
    {
        BuildScratch<int>.Give(6, table);
        BuildScratch<int>.Give(7, slotOf);
    }
}
