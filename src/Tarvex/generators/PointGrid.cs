using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex;

/// <summary>Points binned in cubic cells at least as wide as the test distance, so "is any point within d" reads only the
/// 27 cells around the query; gives the same answer as testing every point. Points too far out for a cell index (or not
/// finite) and a distance the cells cannot serve fall back to the plain scan.</summary>
public sealed class PointGrid
{
    // Cell indices stay within ±Limit so three of them pack into one key, neighbours included.
    const long Limit = (1 << 20) - 2;
    readonly List<Vector3> _all = new();
    readonly List<Vector3> _loose = new();
    readonly Dictionary<long, Cell> _cells = new();
    readonly Stack<Cell> _spare = new();
    double _cell;
    bool _binned;

    // The points of one cell: the first N of P.
    sealed class Cell
    {
        public Vector3[] P = new Vector3[8];
        public int N;
    }

    public int Count => _all.Count;

    /// <summary>Makes room for <paramref name="count"/> points in all.</summary>
    public void Reserve(int count) => _all.EnsureCapacity(count);

    public void Clear()
    {
        _all.Clear();
        Unbin();
    }

    void Unbin()
    {
        _loose.Clear();
        foreach (var c in _cells.Values) { c.N = 0; _spare.Push(c); }
        _cells.Clear();
        _binned = false;
    }

    /// <summary>Bins the points added so far for tests at distance up to <paramref name="distance"/>; later adds are binned
    /// as they come.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(float distance)
    {
        Unbin();
        // A margin over the distance keeps every pair within it in neighbouring cells despite rounding.
        _cell = distance * 1.01;
        _binned = double.IsFinite(_cell) && _cell > 1e-6;
        if (!_binned) return;
        var all = CollectionsMarshal.AsSpan(_all);
        for (int i = 0; i < all.Length; i++) Bin(all[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Vector3 p)
    {
        _all.Add(p);
        if (_binned) Bin(p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Bin(Vector3 p)
    {
        if (!Key(p, out var k)) { _loose.Add(p); return; }
        if (!_cells.TryGetValue(k, out var cell)) _cells[k] = cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
        if (cell.N == cell.P.Length)
        {
            var grown = new Vector3[cell.N * 2];
            Array.Copy(cell.P, grown, cell.N);
            cell.P = grown;
        }
        cell.P[cell.N++] = p;
    }

    static long Pack(long x, long y, long z) => (x + (1 << 20)) | (y + (1 << 20)) << 21 | (z + (1 << 20)) << 42;

    bool Key(Vector3 p, out long k)
    {
        double x = Math.Floor(p.X / _cell), y = Math.Floor(p.Y / _cell), z = Math.Floor(p.Z / _cell);
        k = default;
        if (!(Math.Abs(x) < Limit && Math.Abs(y) < Limit && Math.Abs(z) < Limit)) return false;
        k = Pack((long)x, (long)y, (long)z);
        return true;
    }

    /// <summary>Whether any point lies at squared distance at most <paramref name="d2"/> from <paramref name="p"/>
    /// (<paramref name="d2"/> no more than the square of the distance given to <see cref="Build"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool AnyWithin(Vector3 p, float d2)
    {
        if (!_binned || !Key(p, out var k)) return Scan(CollectionsMarshal.AsSpan(_all), p, d2);
        if (Scan(CollectionsMarshal.AsSpan(_loose), p, d2)) return true;
        // Neighbouring cells differ by ±1 in one packed field; no field leaves its range.
        for (long dx = -1; dx <= 1; dx++)
            for (long dy = -1; dy <= 1; dy++)
                for (long dz = -1; dz <= 1; dz++)
                    if (_cells.TryGetValue(k + dx + (dy << 21) + (dz << 42), out var cell)
                        && Scan(cell.P.AsSpan(0, cell.N), p, d2)) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Scan(ReadOnlySpan<Vector3> points, Vector3 p, float d2)
    {
        for (int i = 0; i < points.Length; i++) if (Vector3.DistanceSquared(p, points[i]) <= d2) return true;
        return false;
    }
}
