using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.TolvanMesh;

/// <summary>The introspective sort of <see cref="MemoryExtensions.Sort{T, TComparer}(Span{T}, TComparer)"/>, step for
/// step: the same comparisons and swaps in the same order, so items the comparer calls equal end in the same order too
/// (the weld keeps the first of each run of equal positions). Generic over the comparer, so its compare is inlined
/// instead of called through a delegate, and compiled optimised from the first call.</summary>
static class IntroSort
{
    const int InsertionLimit = 16;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sort<T, TComparer>(Span<T> keys, TComparer comparer) where TComparer : IComparer<T>
    {
        if (keys.Length > 1) Sort(keys, 2 * (BitOperations.Log2((uint)keys.Length) + 1), comparer);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Sort<T, TComparer>(Span<T> keys, int depthLimit, TComparer comparer) where TComparer : IComparer<T>
    {
        int size = keys.Length;
        while (size > 1)
        {
            if (size <= InsertionLimit)
            {
                if (size == 2) { SwapIfGreater(keys, comparer, 0, 1); return; }
                if (size == 3)
                {
                    SwapIfGreater(keys, comparer, 0, 1);
                    SwapIfGreater(keys, comparer, 0, 2);
                    SwapIfGreater(keys, comparer, 1, 2);
                    return;
                }
                InsertionSort(keys[..size], comparer);
                return;
            }
            if (depthLimit == 0) { HeapSort(keys[..size], comparer); return; }
            depthLimit--;
            int p = Partition(keys[..size], comparer);
            Sort(keys[(p + 1)..size], depthLimit, comparer);
            size = p;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SwapIfGreater<T, TComparer>(Span<T> keys, TComparer comparer, int i, int j) where TComparer : IComparer<T>
    {
        if (comparer.Compare(keys[i], keys[j]) > 0) (keys[i], keys[j]) = (keys[j], keys[i]);
    }

    // Median of the first, middle and last as pivot, parked next to the last while the rest is split around it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Partition<T, TComparer>(Span<T> keys, TComparer comparer) where TComparer : IComparer<T>
    {
        int hi = keys.Length - 1;
        int middle = hi >> 1;
        SwapIfGreater(keys, comparer, 0, middle);
        SwapIfGreater(keys, comparer, 0, hi);
        SwapIfGreater(keys, comparer, middle, hi);
        T pivot = keys[middle];
        (keys[middle], keys[hi - 1]) = (keys[hi - 1], keys[middle]);
        int left = 0, right = hi - 1;
        while (left < right)
        {
            while (comparer.Compare(keys[++left], pivot) < 0) { }
            while (comparer.Compare(pivot, keys[--right]) < 0) { }
            if (left >= right) break;
            (keys[left], keys[right]) = (keys[right], keys[left]);
        }
        if (left != hi - 1) (keys[left], keys[hi - 1]) = (keys[hi - 1], keys[left]);
        return left;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void HeapSort<T, TComparer>(Span<T> keys, TComparer comparer) where TComparer : IComparer<T>
    {
        int n = keys.Length;
        for (int i = n >> 1; i >= 1; i--) DownHeap(keys, i, n, comparer);
        for (int i = n; i > 1; i--)
        {
            (keys[0], keys[i - 1]) = (keys[i - 1], keys[0]);
            DownHeap(keys, 1, i - 1, comparer);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void DownHeap<T, TComparer>(Span<T> keys, int i, int n, TComparer comparer) where TComparer : IComparer<T>
    {
        T d = keys[i - 1];
        while (i <= n >> 1)
        {
            int child = 2 * i;
            if (child < n && comparer.Compare(keys[child - 1], keys[child]) < 0) child++;
            if (!(comparer.Compare(d, keys[child - 1]) < 0)) break;
            keys[i - 1] = keys[child - 1];
            i = child;
        }
        keys[i - 1] = d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void InsertionSort<T, TComparer>(Span<T> keys, TComparer comparer) where TComparer : IComparer<T>
    {
        for (int i = 0; i < keys.Length - 1; i++)
        {
            T t = keys[i + 1];
            int j = i;
            while (j >= 0 && comparer.Compare(t, keys[j]) < 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = t;
        }
    }
}
