using System.Numerics;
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
    readonly Dictionary<long, int> _head = new();   // cell hash -> first vertex; colliding cells share a chain
    readonly int[] _stamp;
    readonly List<int> _matches = new();
    readonly List<Vector3> _scratch = new();
    readonly long[] _cellOf;           // each vertex's cell hash
    float _cell, _inv, _limit;
    int _call;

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
        _next = new int[n];
        _cellOf = new long[n];
        Rebuild();
    }

    // Whether entry k is its vertex's first corner in its triangle.
    bool FirstAt(int k) => !(k % 3 > 0 && _t[k - 1] == _t[k] || k % 3 == 2 && _t[k - 2] == _t[k]);

    void Rebuild()
    {
        float m = 0;
        foreach (var p in _v) m = MathF.Max(m, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        if (!float.IsFinite(m)) m = float.MaxValue / 8;
        _limit = MathF.Max(2 * m, 1f);
        // Wider than the largest tolerance within the limit, so every match lies in a touching cell.
        _cell = 4e-6f * _limit;
        _inv = 1 / _cell;
        _head.Clear();
        for (int i = _v.Length - 1; i >= 0; i--) Insert(i);
    }

    (long, long, long) Key(Vector3 p)
    {
        long F(float c) => float.IsFinite(c) ? (long)MathF.Floor(c * _inv) : long.MaxValue;
        return (F(p.X), F(p.Y), F(p.Z));
    }

    static long Hash((long X, long Y, long Z) c) => c.X * 73856093L ^ c.Y * 19349663L ^ c.Z * 83492791L;

    void Insert(int i)
    {
        long k = _cellOf[i] = Hash(Key(_v[i]));
        _next[i] = _head.TryGetValue(k, out int h) ? h : -1;
        _head[k] = i;
    }

    void Remove(int i, long k)
    {
        int h = _head[k];
        if (h == i)
        {
            if (_next[i] < 0) _head.Remove(k); else _head[k] = _next[i];
            return;
        }
        while (_next[h] != i) h = _next[h];
        _next[h] = _next[i];
    }

    /// <summary>Vertex <paramref name="i"/> has moved to its current array position.</summary>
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
    void Matches(Vector3 p)
    {
        _matches.Clear();
        // Only the cells the tolerance box around p reaches (one, mostly).
        float r = _cell / 4;
        var (x0, y0, z0) = Key(p - new Vector3(r));
        var (x1, y1, z1) = Key(p + new Vector3(r));
        if (x1 == long.MaxValue || y1 == long.MaxValue || z1 == long.MaxValue || x0 == long.MaxValue || y0 == long.MaxValue || z0 == long.MaxValue)
        {
            for (int i = 0; i < _v.Length; i++) if (MeshUtils.Near(_v[i], p)) _matches.Add(i);
            return;
        }
        for (long a = x0; a <= x1; a++)
            for (long b = y0; b <= y1; b++)
                for (long c = z0; c <= z1; c++)
                    if (_head.TryGetValue(Hash((a, b, c)), out int h))
                        for (int i = h; i >= 0; i = _next[i])
                            if (MeshUtils.Near(_v[i], p)) _matches.Add(i);
        _matches.Sort();
        // Two cells of the range on one chain would list its vertices twice.
        for (int k = _matches.Count - 1; k > 0; k--) if (_matches[k] == _matches[k - 1]) _matches.RemoveAt(k);
    }

    /// <summary>Fills <paramref name="positions"/> and/or <paramref name="indices"/> (each cleared first) with the
    /// neighbours of <paramref name="p"/>, as the whole-array scan finds them.</summary>
    public void Neighbours(Vector3 p, List<Vector3>? positions, List<int>? indices)
    {
        var found = positions ?? _scratch;
        found.Clear();
        indices?.Clear();
        Matches(p);
        if (++_call == int.MaxValue) { Array.Clear(_stamp); _call = 1; }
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
                    var q = _v[corner];
                    bool seen = false;
                    foreach (var f in found) if (f == q || MeshUtils.Near(f, q)) { seen = true; break; }
                    if (seen) continue;
                    found.Add(q);
                    indices?.Add(corner);
                }
            }
    }
}
