using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvex;

/// <summary>
/// For one vertex array and one tolerance, every vertex's coinciding vertices (squared distance below the tolerance),
/// found once through a grid of cell √tolerance and kept until the positions or the tolerance change. The last index is
/// kept with a copy of the positions it was built from, so any caller's array with equal contents reuses it.
/// </summary>
internal sealed class CoincidentIndex
{
    const int Chunk = 4096;
    static readonly object Gate = new();
    static CoincidentIndex? _last;

    Vector3[] _positions = [];
    float _epsilon;
    /// <summary>CSR lists: the neighbours of vertex i are <c>_near[_start[i].._start[i + 1]]</c>, ascending.</summary>
    int[] _start = [0];
    int[] _near = [];
    /// <summary>The higher-index neighbours of each vertex with those dropped that another kept one reaches: the same
    /// vertices are reachable by steps to higher indices, over far fewer steps in dense clusters.</summary>
    int[] _fwdStart = [0];
    int[] _fwd = [];

    public int Count => _positions.Length;

    public ReadOnlySpan<int> Near(int i) => _near.AsSpan(_start[i], _start[i + 1] - _start[i]);

    /// <summary>Steps to higher indices from vertex i that reach what all of its higher neighbours reach.</summary>
    public ReadOnlySpan<int> Forward(int i) => _fwd.AsSpan(_fwdStart[i], _fwdStart[i + 1] - _fwdStart[i]);

    /// <summary>The index of <paramref name="positions"/> under <paramref name="epsilon"/>, reused when both are unchanged.</summary>
    public static CoincidentIndex For(ReadOnlySpan<Vector3> positions, float epsilon)
    {
        lock (Gate)
        {
            var last = _last;
            if (last != null && last._epsilon.Equals(epsilon) && last._positions.Length == positions.Length
                && MemoryMarshal.AsBytes(positions).SequenceEqual(MemoryMarshal.AsBytes(last._positions.AsSpan())))
                return last;
            _last = Build(positions, epsilon);
            return _last;
        }
    }

    /// <summary>Drops the kept index (tests use this to time or check a fresh build).</summary>
    public static void Forget()
    {
        lock (Gate) _last = null;
    }

    static CoincidentIndex Build(ReadOnlySpan<Vector3> source, float epsilon)
    {
        var v = source.ToArray();
        int n = v.Length;
        float cell = MathF.Sqrt(epsilon);
        var keys = new long[n];
        var finite = new bool[n];
        Parallel.For(0, (n + Chunk - 1) / Chunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int end = Math.Min(n, (c + 1) * Chunk);
            for (int i = c * Chunk; i < end; i++)
            {
                var p = v[i];
                if (!(finite[i] = PaintVerts.FinitePoint(p))) continue;
                keys[i] = PaintVerts.CellKey(PaintVerts.CellOf(p, cell));
            }
        });
        // Cells as an open-addressing table of keys; members of each cell in index order.
        int cap = 16;
        while (cap < n * 2) cap <<= 1;
        var slotKey = new long[cap];
        var slotCell = new int[cap];
        Array.Fill(slotCell, -1);
        var cellOf = new int[n];
        var count = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (!finite[i]) { cellOf[i] = -1; continue; }
            long k = keys[i];
            int s = Slot(k, cap);
            while (slotCell[s] >= 0 && slotKey[s] != k) s = (s + 1) & (cap - 1);
            if (slotCell[s] < 0) { slotKey[s] = k; slotCell[s] = count.Count; count.Add(0); }
            cellOf[i] = slotCell[s];
            count[slotCell[s]]++;
        }
        var cellStart = new int[count.Count + 1];
        for (int c = 0; c < count.Count; c++) cellStart[c + 1] = cellStart[c] + count[c];
        var members = new int[cellStart[^1]];
        var fill = (int[])cellStart.Clone();
        for (int i = 0; i < n; i++) if (cellOf[i] >= 0) members[fill[cellOf[i]]++] = i;

        int Find(long k)
        {
            int s = Slot(k, cap);
            while (slotCell[s] >= 0)
            {
                if (slotKey[s] == k) return slotCell[s];
                s = (s + 1) & (cap - 1);
            }
            return -1;
        }

        // Two passes over the same neighbourhoods: counts, then the lists.
        var start = new int[n + 1];
        int[] near = [];
        for (int pass = 0; pass < 2; pass++)
        {
            bool write = pass == 1;
            var nearNow = near;
            Parallel.For(0, (n + Chunk - 1) / Chunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int end = Math.Min(n, (c + 1) * Chunk);
                for (int i = c * Chunk; i < end; i++)
                {
                    if (!finite[i]) continue;
                    var p = v[i];
                    var (x, y, z) = PaintVerts.CellOf(p, cell);
                    int w = write ? start[i] : 0, found = 0;
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            for (int dz = -1; dz <= 1; dz++)
                            {
                                int cc = Find(PaintVerts.CellKey((x + dx, y + dy, z + dz)));
                                if (cc < 0) continue;
                                for (int m = cellStart[cc]; m < cellStart[cc + 1]; m++)
                                {
                                    int j = members[m];
                                    if (j == i || !(Vector3.DistanceSquared(p, v[j]) < epsilon)) continue;
                                    if (write) nearNow[w + found] = j;
                                    found++;
                                }
                            }
                    if (write) { if (found > 1) Array.Sort(nearNow, w, found); }
                    else start[i + 1] = found;
                }
            });
            if (!write)
            {
                for (int i = 0; i < n; i++) start[i + 1] += start[i];
                near = new int[start[n]];
            }
        }
        // The 27 keys of a neighbourhood are distinct, so no vertex is listed twice.
        var index = new CoincidentIndex { _positions = v, _epsilon = epsilon, _start = start, _near = near };
        index.Reduce();
        return index;
    }

    // A step i → j (j > i) is dropped when a kept step i → k (i < k < j) has j among k's neighbours: k → j reaches j,
    // and by induction on j − i every dropped step's end stays reachable. Up to MaxKept kept steps are consulted.
    void Reduce()
    {
        const int MaxKept = 8;
        int n = Count;
        var keep = new bool[_near.Length];
        var counts = new int[n + 1];
        Parallel.For(0, (n + Chunk - 1) / Chunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            Span<int> kept = stackalloc int[MaxKept];
            int end = Math.Min(n, (c + 1) * Chunk);
            for (int i = c * Chunk; i < end; i++)
            {
                var near = Near(i);
                int from = near.BinarySearch(i + 1);
                if (from < 0) from = ~from;
                int nk = 0, total = 0;
                for (int e = from; e < near.Length; e++)
                {
                    int j = near[e];
                    bool reached = false;
                    for (int q = 0; q < nk && !reached; q++) reached = Near(kept[q]).BinarySearch(j) >= 0;
                    if (reached) continue;
                    keep[_start[i] + e] = true;
                    total++;
                    if (nk < MaxKept) kept[nk++] = j;
                }
                counts[i + 1] = total;
            }
        });
        for (int i = 0; i < n; i++) counts[i + 1] += counts[i];
        var fwd = new int[counts[n]];
        Parallel.For(0, (n + Chunk - 1) / Chunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int end = Math.Min(n, (c + 1) * Chunk);
            for (int i = c * Chunk; i < end; i++)
            {
                int w = counts[i];
                for (int e = _start[i]; e < _start[i + 1]; e++) if (keep[e]) fwd[w++] = _near[e];
            }
        });
        _fwdStart = counts;
        _fwd = fwd;
    }

    // Keys are already mixed: their low bits pick the slot.
    static int Slot(long k, int cap) => (int)k & (cap - 1);
}
