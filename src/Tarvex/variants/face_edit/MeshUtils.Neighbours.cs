using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Neighbour search by position over bare position and index arrays.</summary>
public static partial class MeshUtils
{
    /// <summary>The distinct positions of the other corners of every triangle that has a corner approximately at
    /// <paramref name="p"/>, matching vertices in index order and their triangles in list order.</summary>
    public static List<Vector3> findAdjacentNeighbors(Vector3[] v, int[] t, Vector3 p)
    {
        var result = new List<Vector3>();
        new PositionAdjacency(v, t).Neighbours(p, result, null);
        return result;
    }

    /// <summary><see cref="findAdjacentNeighbors"/> giving, per position added, the vertex that supplied it.</summary>
    public static List<int> findAdjacentNeighborIndexes(Vector3[] v, int[] t, Vector3 p)
    {
        var result = new List<int>();
        new PositionAdjacency(v, t).Neighbours(p, null, result);
        return result;
    }

    /// <summary>Per-component approximate equality of two positions.</summary>
    public static bool Near(Vector3 a, Vector3 b) =>
        Mathx.Approximately(a.X, b.X) && Mathx.Approximately(a.Y, b.Y) && Mathx.Approximately(a.Z, b.Z);
}

/// <summary>
/// The position search of <see cref="MeshUtils.findAdjacentNeighbors"/> over a vertex-to-triangle table and a grid of
/// the current positions. A sweep that moves vertices reports each move through <see cref="Moved"/>, so later searches
/// see the positions as they are, as a scan of the whole array would.
/// </summary>
internal sealed class PositionAdjacency
{
    readonly Vector3[] _v;
    readonly int[] _t;
    readonly int[] _start, _tris;      // triangles of each vertex, ascending
    readonly int[] _next;              // grid chains
    readonly CellHeads _head;         // cell hash -> first vertex; colliding cells share a chain
    readonly int[] _stamp;
    readonly int[] _seen;             // per vertex: the search that last met it as a corner
    readonly List<int> _matches = new();
    readonly List<Vector3> _scratch = new();
    readonly long[] _cellOf;           // each vertex's cell hash
    readonly Dictionary<long, int> _foundHead = new();   // while bucketed: cell hash -> last found position in it
    readonly List<int> _foundNext = new();
    bool _foundHashed, _foundUnbucketable;
    const int FoundScanLimit = 24;
    float _cell, _inv, _limit, _reach;
    int _call;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PositionAdjacency(Vector3[] v, int[] t)
    {
        _v = v;
        _t = t;
        int n = v.Length;
        _start = new int[n + 1];
        for (int k = 0; k < t.Length; k++)
            if (FirstAt(k)) _start[t[k] + 1]++;
        for (int i = 0; i < n; i++) _start[i + 1] += _start[i];
        _tris = new int[_start[n]];
        var fill = _start[..n];
        for (int k = 0; k < t.Length; k++)
            if (FirstAt(k)) _tris[fill[t[k]]++] = k / 3;
        _stamp = new int[t.Length / 3];
        _seen = new int[n];
        _next = new int[n];
        _cellOf = new long[n];
        _head = new CellHeads(n);
        Rebuild();
    }

    // MeshUtils.Near compiled with its callers here, which run optimized from their first call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Near(Vector3 a, Vector3 b) => Close(a.X, b.X) && Close(a.Y, b.Y) && Close(a.Z, b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Close(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Mathx.Epsilon * 8f);

    // Whether entry k is its vertex's first corner in its triangle.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool FirstAt(int k) => !(k % 3 > 0 && _t[k - 1] == _t[k] || k % 3 == 2 && _t[k - 2] == _t[k]);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rebuild()
    {
        float m = 0;
        foreach (var p in _v) m = MathF.Max(m, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        if (!float.IsFinite(m)) m = float.MaxValue / 8;
        _limit = MathF.Max(2 * m, 1f);
        // The largest tolerance within the limit; cells are wider, about a quarter of a vertex spacing on a surface
        // spread over the limit, so a search mostly reads one cell and most moves stay in theirs.
        _reach = 1e-6f * _limit;
        _cell = MathF.Max(4 * _reach, 0.25f * _limit / MathF.Sqrt(Math.Max(1, _v.Length)));
        _inv = 1 / _cell;
        _head.Clear();
        for (int i = _v.Length - 1; i >= 0; i--) Insert(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    (long, long, long) Key(Vector3 p)
    {
        long F(float c) => float.IsFinite(c) ? (long)MathF.Floor(c * _inv) : long.MaxValue;
        return (F(p.X), F(p.Y), F(p.Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Hash((long X, long Y, long Z) c) => c.X * 73856093L ^ c.Y * 19349663L ^ c.Z * 83492791L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Insert(int i)
    {
        long k = _cellOf[i] = Hash(Key(_v[i]));
        _next[i] = _head.TryGetValue(k, out int h) ? h : -1;
        _head[k] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Remove(int i, long k)
    {
        int h = _head[k];
        if (h == i)
        {
            _head[k] = _next[i];
            return;
        }
        while (_next[h] != i) h = _next[h];
        _next[h] = _next[i];
    }

    /// <summary>Vertex <paramref name="i"/> has moved to its current array position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Moved(int i)
    {
        var p = _v[i];
        if (!(MathF.Abs(p.X) <= _limit && MathF.Abs(p.Y) <= _limit && MathF.Abs(p.Z) <= _limit)) { Rebuild(); return; }
        long ko = _cellOf[i];
        if (ko == Hash(Key(p))) return;
        Remove(i, ko);
        Insert(i);
    }

    // The vertices approximately at p, ascending.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Matches(Vector3 p)
    {
        _matches.Clear();
        // Only the cells the tolerance box around p reaches (one, mostly).
        float r = _reach;
        var (x0, y0, z0) = Key(p - new Vector3(r));
        var (x1, y1, z1) = Key(p + new Vector3(r));
        if (x1 == long.MaxValue || y1 == long.MaxValue || z1 == long.MaxValue || x0 == long.MaxValue || y0 == long.MaxValue || z0 == long.MaxValue)
        {
            for (int i = 0; i < _v.Length; i++) if (Near(_v[i], p)) _matches.Add(i);
            return;
        }
        if (x0 == x1 && y0 == y1 && z0 == z1)
        {
            // One cell, so no chain is read twice.
            if (_head.TryGetValue(Hash((x0, y0, z0)), out int h))
                for (int i = h; i >= 0; i = _next[i])
                    if (Near(_v[i], p)) _matches.Add(i);
            if (_matches.Count > 1) _matches.Sort();
            return;
        }
        for (long a = x0; a <= x1; a++)
            for (long b = y0; b <= y1; b++)
                for (long c = z0; c <= z1; c++)
                    if (_head.TryGetValue(Hash((a, b, c)), out int h))
                        for (int i = h; i >= 0; i = _next[i])
                            if (Near(_v[i], p)) _matches.Add(i);
        _matches.Sort();
        // Two cells of the range on one chain would list its vertices twice.
        for (int k = _matches.Count - 1; k > 0; k--) if (_matches[k] == _matches[k - 1]) _matches.RemoveAt(k);
    }

    // Whether a position approximately at q is already in found. Short lists are scanned; a long one (the many
    // corners round a pole of seam copies) is bucketed by cell, which finds the same matches.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Seen(List<Vector3> found, Vector3 q)
    {
        if (!_foundHashed && found.Count < FoundScanLimit)
        {
            foreach (var f in found) if (f == q || Near(f, q)) return true;
            return false;
        }
        return SeenBucketed(found, q);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SeenBucketed(List<Vector3> found, Vector3 q)
    {
        if (!_foundHashed && !_foundUnbucketable)
        {
            _foundHead.Clear();
            _foundNext.Clear();
            _foundHashed = true;
            for (int k = 0; k < found.Count && _foundHashed; k++)
                if (Bucketable(found[k])) AddFound(k, found[k]); else _foundHashed = false;
            _foundUnbucketable = !_foundHashed;
        }
        if (!_foundHashed || !Bucketable(q))
        {
            // An unbucketable position among the found ones leaves the whole list to the scan from here on.
            if (_foundHashed) _foundUnbucketable = true;
            _foundHashed = false;
            foreach (var f in found) if (f == q || Near(f, q)) return true;
            return false;
        }
        var (x0, y0, z0) = Key(q - new Vector3(_reach));
        var (x1, y1, z1) = Key(q + new Vector3(_reach));
        for (long a = x0; a <= x1; a++)
            for (long b = y0; b <= y1; b++)
                for (long c = z0; c <= z1; c++)
                    if (_foundHead.TryGetValue(Hash((a, b, c)), out int h))
                        for (int k = h; k >= 0; k = _foundNext[k])
                            if (found[k] == q || Near(found[k], q)) return true;
        return false;
    }

    // A position whose tolerance box lies within the limit, so every match of it lies in a cell the box reaches.
    bool Bucketable(Vector3 q) =>
        MathF.Abs(q.X) + _reach <= _limit && MathF.Abs(q.Y) + _reach <= _limit && MathF.Abs(q.Z) + _reach <= _limit;

    void AddFound(int k, Vector3 q)
    {
        long key = Hash(Key(q));
        _foundNext.Add(_foundHead.TryGetValue(key, out int h) ? h : -1);
        _foundHead[key] = k;
    }

    /// <summary>Fills <paramref name="positions"/> and/or <paramref name="indices"/> (each cleared first) with the
    /// neighbours of <paramref name="p"/>, as the whole-array scan finds them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Neighbours(Vector3 p, List<Vector3>? positions, List<int>? indices)
    {
        var found = positions ?? _scratch;
        found.Clear();
        indices?.Clear();
        _foundHashed = _foundUnbucketable = false;
        Matches(p);
        if (++_call == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_seen); _call = 1; }
        foreach (int i in _matches)
            for (int s = _start[i]; s < _start[i + 1]; s++)
            {
                int tri = _tris[s];
                if (_stamp[tri] == _call) continue;
                _stamp[tri] = _call;
                int o = 3 * tri, at = _t[o] == i ? 0 : _t[o + 1] == i ? 1 : 2;
                for (int c = 0; c < 3; c++)
                {
                    if (c == at) continue;
                    int corner = _t[o + c];
                    // A corner met before in this search was added or matched then, and is matched now.
                    if (_seen[corner] == _call) continue;
                    _seen[corner] = _call;
                    var q = _v[corner];
                    if (Seen(found, q)) continue;
                    found.Add(q);
                    if (_foundHashed) AddFound(found.Count - 1, q);
                    indices?.Add(corner);
                }
            }
    }
}

/// <summary>An open-addressed map from cell hash to the first vertex of its chain (-1 for none). A chain that empties
/// keeps its key, so removal never moves entries; the table grows when it fills.</summary>
internal sealed class CellHeads
{
    long[] _keys;
    int[] _heads;
    bool[] _used;
    int _count, _shift;

    public CellHeads(int vertices)
    {
        int size = 16;
        while (size < 4 * vertices) size <<= 1;
        _keys = new long[size];
        _heads = new int[size];
        _used = new bool[size];
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Slot(long key)
    {
        int mask = _keys.Length - 1;
        int s = (int)((ulong)key * 0x9E3779B97F4A7C15UL >> _shift);
        while (_used[s] && _keys[s] != key) s = (s + 1) & mask;
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(long key, out int head)
    {
        int s = Slot(key);
        head = _used[s] ? _heads[s] : -1;
        return head >= 0;
    }

    public int this[long key]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get { int s = Slot(key); return _used[s] ? _heads[s] : -1; }
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        set
        {
            int s = Slot(key);
            if (!_used[s])
            {
                if (2 * (_count + 1) > _keys.Length) { Grow(); s = Slot(key); }
                _used[s] = true;
                _keys[s] = key;
                _count++;
            }
            _heads[s] = value;
        }
    }

    public void Clear()
    {
        Array.Clear(_used);
        _count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Grow()
    {
        var (keys, heads, used) = (_keys, _heads, _used);
        _keys = new long[keys.Length * 2];
        _heads = new int[keys.Length * 2];
        _used = new bool[keys.Length * 2];
        _shift--;
        _count = 0;
        for (int s = 0; s < keys.Length; s++)
            if (used[s] && heads[s] >= 0)
            {
                int t = Slot(keys[s]);
                _used[t] = true; _keys[t] = keys[s]; _heads[t] = heads[s];
                _count++;
            }
    }
}
