using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
/// the positions. A sweep that moves each vertex once, in index order, runs as a pass (<see cref="BeginPass"/>,
/// <see cref="PassNeighbours"/>, <see cref="Passed"/>): the grid holds the positions at the start of the pass, which
/// the vertices not yet reached still have, and each vertex passed is recorded as a match of the later vertices its
/// new position meets, so every search sees the positions as they are, as a scan of the whole array would.
/// Made with pooled tables, it hands them back on <see cref="Dispose"/> and is not used after.
/// </summary>
internal sealed class PositionAdjacency : IDisposable
{
    readonly Vector3[] _v;
    readonly int[] _t;
    readonly int _n, _length;
    // Tables may be longer than used when pooled; every read stays within the mesh's counts.
    readonly bool _pooled;
    int[] _start, _tris;      // triangles of each vertex, ascending
    // Per vertex: the other corners of its triangles in search order, each index once (what a search matching the
    // vertex alone meets), at 2 × _start[i]; _fanCount[i] of them.
    int[] _fan, _fanCount;
    int[] _heads;             // cell hash bucket -> first vertex of its chain (-1); colliding cells share one
    readonly int _headCount;
    int[] _next;              // chains, ascending
    int[] _bucketOf;          // per vertex with a finite position: its chain's bucket
    readonly int _shift;
    int[] _stamp;
    int[] _seen;             // per vertex: the search that last met it as a corner
    readonly List<int> _matches = new();
    readonly List<Vector3> _scratch = new();
    readonly List<int> _scratchIdx = new();
    readonly Dictionary<long, int> _foundHead = new();   // while bucketed: cell hash -> last found position in it
    readonly List<int> _foundNext = new();
    // Per vertex in a pass: Lone when no other vertex was near it at the start of the pass, Crowded when that may
    // fail, None for a position that matches nothing.
    byte[] _kind;
    const byte None = 0, Lone = 1, Crowded = 2;
    // While the grid is made: a position whose tolerance box reaches more than one cell.
    const byte Straddling = 3;
    // Per vertex in a pass: the last of the passed vertices whose new position met it (-1), chained through _metNext.
    int[] _metHead;
    readonly List<int> _metBy = new(), _metNext = new();
    int[] _buf = new int[2 * FoundScanLimit];
    bool _foundHashed, _foundUnbucketable;
    const int FoundScanLimit = 24;
    // Chain members a vertex is compared with before it counts as crowded.
    const int LoneWalk = 16;
    // The same for a vertex whose tolerance box reaches more cells, each walked once for the whole pass.
    const int AcrossWalk = 256;
    float _cell, _inv, _limit, _reach;
    int _call;
    bool _gridCurrent;              // the grid is of the positions as they are

    public PositionAdjacency(Vector3[] v, int[] t) : this(v, v.Length, t, t.Length, pooled: false) { }

    public PositionAdjacency(Vector3[] v, int[] t, bool pooled) : this(v, v.Length, t, t.Length, pooled) { }

    /// <summary>With <paramref name="pooled"/> the tables come from the shared pools and go back on
    /// <see cref="Dispose"/>, and fans are made where they are read: the form for one buffered pass per edit
    /// (<see cref="LoneStillNeighbours"/>, <see cref="StillMatches"/>, <see cref="StillNeighbours"/>), not for a sweep.</summary>
    /// <remarks>The positions are v[0, <paramref name="n"/>) and the index list t[0, <paramref name="length"/>) (pooled
    /// copies may be longer).</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PositionAdjacency(Vector3[] v, int n, int[] t, int length, bool pooled)
    {
        _v = v;
        _t = t;
        _n = n;
        _length = length;
        _pooled = pooled;
        _start = Ints(n + 1, clear: true);
        _stamp = Ints(length / 3, clear: true);
        _seen = Ints(n, clear: true);
        _next = Ints(n, clear: false);
        _bucketOf = Ints(n, clear: false);
        _kind = pooled ? ArrayPool<byte>.Shared.Rent(n) : new byte[n];
        _metHead = Ints(n, clear: false);
        int size = 16;
        while (size < 4 * n) size <<= 1;
        _heads = Ints(size, clear: false);
        _headCount = size;
        _shift = 64 - System.Numerics.BitOperations.Log2((uint)size);
        _tris = _fan = _fanCount = [];
        // The grid reads only the positions and the triangle table only the indices: side by side on a big mesh (for a
        // buffered pass on the pool, as the pass runs).
        if (n < SideBySide || WorkerTeam.Contended) { Incidence(); Rebuild(); }
        else if (pooled) Parallel.Invoke(Incidence, Rebuild);
        else WorkerTeam.For(2, k => { if (k == 0) Incidence(); else Rebuild(); });
        if (pooled) return;
        _fan = Ints(2 * _start[n], clear: false);
        _fanCount = Ints(n, clear: false);
        // Small fans by a scan of the corners taken, in parallel on a big mesh; the few big ones by stamps.
        int span = Math.Max(2048, (n + WorkerTeam.MaxItems - 1) / WorkerTeam.MaxItems);
        int chunks = (n + span - 1) / span;
        void Fans(int c)
        {
            for (int i = c * span, end = Math.Min(n, i + span); i < end; i++)
                if (_start[i + 1] - _start[i] <= SmallFan) SmallFanOf(i);
        }
        if (chunks > 1 && !WorkerTeam.Contended) WorkerTeam.For(chunks, Fans);
        else for (int c = 0; c < chunks; c++) Fans(c);
        for (int i = 0; i < n; i++) if (_start[i + 1] - _start[i] > SmallFan) Fan(i);
    }

    // Vertices from which the grid is made beside the triangle table.
    const int SideBySide = 4096;

    // The triangles of each vertex: each vertex once per triangle it is a corner of, at its first place there.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Incidence()
    {
        var t = _t;
        int n = _n;
        int whole = _length - _length % 3;
        var start = _start;
        for (int o = 0; o < whole; o += 3)
        {
            int a = t[o], b = t[o + 1], c = t[o + 2];
            start[a + 1]++;
            if (b != a) start[b + 1]++;
            if (c != a && c != b) start[c + 1]++;
        }
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var tris = Ints(start[n], clear: false);
        var fill = Ints(n, clear: false);
        start.AsSpan(0, n).CopyTo(fill);
        for (int o = 0, tri = 0; o < whole; o += 3, tri++)
        {
            int a = t[o], b = t[o + 1], c = t[o + 2];
            tris[fill[a]++] = tri;
            if (b != a) tris[fill[b]++] = tri;
            if (c != a && c != b) tris[fill[c]++] = tri;
        }
        if (_pooled) ArrayPool<int>.Shared.Return(fill);
        _tris = tris;
    }

    // A table of at least `length` entries, zeroed when asked.
    int[] Ints(int length, bool clear)
    {
        if (!_pooled) return clear ? new int[length] : GC.AllocateUninitializedArray<int>(length);
        var a = ArrayPool<int>.Shared.Rent(length);
        if (clear) a.AsSpan(0, length).Clear();
        return a;
    }

    /// <summary>Hands pooled tables back; nothing to do otherwise.</summary>
    public void Dispose()
    {
        if (!_pooled || _heads.Length == 0) return;
        foreach (var a in (int[][])[_start, _tris, _heads, _next, _bucketOf, _stamp, _seen, _metHead])
            if (a.Length > 0) ArrayPool<int>.Shared.Return(a);
        if (_kind.Length > 0) ArrayPool<byte>.Shared.Return(_kind);
        _start = _tris = _fan = _fanCount = _heads = _next = _bucketOf = _stamp = _seen = _metHead = [];
        _kind = [];
    }

    // Vertex i's fan: the corners after its first place in each of its triangles, in corner order, new indices only.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Fan(int i)
    {
        var t = _t;
        var fan = _fan;
        int at = 2 * _start[i], count = 0;
        int stamp = ++_call;
        for (int s = _start[i], end = _start[i + 1]; s < end; s++)
        {
            int o = 3 * _tris[s];
            int a = t[o], b = t[o + 1], c = t[o + 2];
            int c0, c1;
            if (a == i) { c0 = b; c1 = c; } else if (b == i) { c0 = a; c1 = c; } else { c0 = a; c1 = b; }
            if (_seen[c0] != stamp) { _seen[c0] = stamp; fan[at + count++] = c0; }
            if (_seen[c1] != stamp) { _seen[c1] = stamp; fan[at + count++] = c1; }
        }
        _fanCount[i] = count;
    }

    // Most triangles of a vertex whose fan is made by a scan.
    const int SmallFan = 16;

    // Fan(i) without the shared stamps: each corner checked against those taken.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SmallFanOf(int i)
    {
        var t = _t;
        var fan = _fan;
        int at = 2 * _start[i], count = 0;
        for (int s = _start[i], end = _start[i + 1]; s < end; s++)
        {
            int o = 3 * _tris[s];
            int a = t[o], b = t[o + 1], c = t[o + 2];
            int c0, c1;
            if (a == i) { c0 = b; c1 = c; } else if (b == i) { c0 = a; c1 = c; } else { c0 = a; c1 = b; }
            if (!Taken(fan, at, count, c0)) fan[at + count++] = c0;
            if (!Taken(fan, at, count, c1)) fan[at + count++] = c1;
        }
        _fanCount[i] = count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Taken(int[] fan, int at, int count, int c)
    {
        for (int k = at, end = at + count; k < end; k++) if (fan[k] == c) return true;
        return false;
    }

    // MeshUtils.Near compiled with its callers here, which run optimized from their first call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Near(Vector3 a, Vector3 b) => Close(a.X, b.X) && Close(a.Y, b.Y) && Close(a.Z, b.Z);

    // Mathx.Approximately: with a NaN the difference is NaN and fails both tests, so plain comparisons stand for the
    // NaN-aware maxima.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Close(float a, float b)
    {
        float d = MathF.Abs(b - a), aa = MathF.Abs(a), ab = MathF.Abs(b);
        return d < 1e-6f * (aa > ab ? aa : ab) || d < Mathx.Epsilon * 8f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    // The grid of the current positions. A position with a component that is not finite matches nothing, not even
    // itself, and stays out of it; every other position lies within half the limit.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rebuild()
    {
        float m = 0;
        foreach (var p in _v.AsSpan(0, _n))
            if (Finite(p)) m = MathF.Max(m, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        _limit = MathF.Max(2 * m, 1f);
        // The largest tolerance within the limit; cells are wider, about a quarter of a vertex spacing on a surface
        // spread over the limit, so a search mostly reads one cell.
        _reach = 1e-6f * _limit;
        _cell = MathF.Max(4 * _reach, 0.25f * _limit / MathF.Sqrt(Math.Max(1, _n)));
        _inv = 1 / _cell;
        _heads.AsSpan(0, _headCount).Fill(-1);
        _gridCurrent = true;
        var v = _v;
        var r = new Vector3(_reach);
        for (int i = _n - 1; i >= 0; i--)
        {
            var p = v[i];
            if (!Finite(p)) { _kind[i] = None; continue; }
            int b = _bucketOf[i] = Bucket(Key(p));
            _next[i] = _heads[b];
            _heads[b] = i;
            _kind[i] = Same(Key(p - r), Key(p + r)) ? Lone : Straddling;
        }
        // A vertex sharing its chain is crowded when a member is near it; a long chain is settled below.
        HashSet<int>? longChains = null;
        for (int i = 0; i < _n; i++)
        {
            if (_kind[i] == Straddling) { _kind[i] = AloneAcross(i) ? Lone : Crowded; continue; }
            if (_kind[i] != Lone) continue;
            int b = _bucketOf[i];
            int h = _heads[b];
            if (h == i && _next[i] < 0) continue;
            var p = v[i];
            int walked = 0;
            for (int j = h; j >= 0; j = _next[j])
            {
                if (j == i) continue;
                if (++walked > LoneWalk) { (longChains ??= new()).Add(b); break; }
                if (Near(v[j], p)) { _kind[i] = Crowded; break; }
            }
        }
        if (longChains != null) foreach (int b in longChains) SettleLongChain(b);
    }

    // Whether no other vertex is near vertex i, whose tolerance box reaches more cells (as where a coordinate is 0), all
    // of which the grid holds by now; a walk past AcrossWalk counts as not alone.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool AloneAcross(int i)
    {
        var v = _v;
        var p = v[i];
        var lo = Key(p - new Vector3(_reach));
        var hi = Key(p + new Vector3(_reach));
        int walked = 0;
        for (long a = lo.GetElement(0); a <= hi.GetElement(0); a++)
            for (long b = lo.GetElement(1); b <= hi.GetElement(1); b++)
                for (long c = lo.GetElement(2); c <= hi.GetElement(2); c++)
                    for (int j = _heads[Bucket(Hash(a, b, c))]; j >= 0; j = _next[j])
                    {
                        if (j == i) continue;
                        if (++walked > AcrossWalk || Near(v[j], p)) return false;
                    }
        return true;
    }

    // The members of a long chain (many vertices in one cell, as round a pole) sorted by x: a member is crowded when
    // one within its x tolerance is near it, so each is compared with a few instead of the whole chain.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SettleLongChain(int bucket)
    {
        var v = _v;
        var members = new List<int>();
        for (int j = _heads[bucket]; j >= 0; j = _next[j]) members.Add(j);
        var byX = members.ToArray();
        var xs = new float[byX.Length];
        for (int k = 0; k < byX.Length; k++) xs[k] = v[byX[k]].X;
        Array.Sort(xs, byX);
        for (int k = 0; k < byX.Length; k++)
        {
            var p = v[byX[k]];
            // Close(a, b) needs |b − a| < 1e-6 × max(|a|, |b|) or a few denormals: beyond twice that no later x is near.
            float reach = 2e-6f * MathF.Abs(p.X) + 1e-40f;
            for (int q = k + 1; q < byX.Length && xs[q] - p.X <= reach; q++)
                if (Near(v[byX[q]], p)) { _kind[byX[k]] = _kind[byX[q]] = Crowded; }
        }
    }

    // The cell of a position within the limit, per lane (the fourth lane zero).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector128<int> Key(Vector3 p) => Vector128.ConvertToInt32Native(Vector128.Floor(p.AsVector128() * _inv));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Same(Vector128<int> a, Vector128<int> b) => Vector128.EqualsAll(a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Hash(Vector128<int> c) => Hash(c.GetElement(0), c.GetElement(1), c.GetElement(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Hash(long x, long y, long z) => x * 73856093L ^ y * 19349663L ^ z * 83492791L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Bucket(long hash) => (int)((ulong)hash * 0x9E3779B97F4A7C15UL >> _shift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Bucket(Vector128<int> cell) => Bucket(Hash(cell));

    // Whether p can match a position of the grid: finite and within the limit (a position beyond it differs from every
    // position of the grid by more than its tolerance), so every match lies in a cell its tolerance box reaches.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool InGrid(Vector3 p) => MathF.Abs(p.X) <= _limit && MathF.Abs(p.Y) <= _limit && MathF.Abs(p.Z) <= _limit;

    // Appends the grid's vertices from `from` on that are approximately at p, ascending.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Matches(Vector3 p, int from)
    {
        if (!InGrid(p)) return;
        int first = _matches.Count;
        // Only the cells the tolerance box around p reaches (one, mostly).
        var lo = Key(p - new Vector3(_reach));
        var hi = Key(p + new Vector3(_reach));
        if (Same(lo, hi))
        {
            // One cell, so no chain is read twice; chains are ascending.
            for (int i = _heads[Bucket(lo)]; i >= 0; i = _next[i])
                if (i >= from && Near(_v[i], p)) _matches.Add(i);
            return;
        }
        for (long a = lo.GetElement(0); a <= hi.GetElement(0); a++)
            for (long b = lo.GetElement(1); b <= hi.GetElement(1); b++)
                for (long c = lo.GetElement(2); c <= hi.GetElement(2); c++)
                    for (int i = _heads[Bucket(Hash(a, b, c))]; i >= 0; i = _next[i])
                        if (i >= from && Near(_v[i], p)) _matches.Add(i);
        int count = _matches.Count - first;
        if (count < 2) return;
        _matches.Sort(first, count, null);
        // Two cells of the range on one chain would list its vertices twice.
        for (int k = _matches.Count - 1; k > first; k--) if (_matches[k] == _matches[k - 1]) _matches.RemoveAt(k);
    }

    // Whether a position approximately at q is already in found. Short lists are scanned; a long one (the many
    // corners round a pole of seam copies) is bucketed by cell, which finds the same matches.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Seen(List<Vector3> found, Vector3 q)
    {
        if (!_foundHashed && found.Count < FoundScanLimit)
        {
            foreach (var f in found) if (Near(f, q)) return true;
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
            foreach (var f in found) if (Near(f, q)) return true;
            return false;
        }
        var lo = Key(q - new Vector3(_reach));
        var hi = Key(q + new Vector3(_reach));
        for (long a = lo.GetElement(0); a <= hi.GetElement(0); a++)
            for (long b = lo.GetElement(1); b <= hi.GetElement(1); b++)
                for (long c = lo.GetElement(2); c <= hi.GetElement(2); c++)
                    if (_foundHead.TryGetValue(Hash(a, b, c), out int h))
                        for (int k = h; k >= 0; k = _foundNext[k])
                            if (Near(found[k], q)) return true;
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
    /// neighbours of <paramref name="p"/>, as the whole-array scan finds them. Not for use within a pass.</summary>
    public void Neighbours(Vector3 p, List<Vector3>? positions, List<int>? indices)
    {
        _matches.Clear();
        Matches(p, 0);
        Collect(positions, indices);
    }

    // The other corners of the matches' triangles, each position once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Collect(List<Vector3>? positions, List<int>? indices)
    {
        var found = positions ?? _scratch;
        found.Clear();
        indices?.Clear();
        _foundHashed = _foundUnbucketable = false;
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
                    var q = _v[corner];
                    // A corner met before in this search was added or matched then, and is matched now, unless its
                    // position is not finite and so matches nothing.
                    if (_seen[corner] == _call && Finite(q)) continue;
                    _seen[corner] = _call;
                    if (Seen(found, q)) continue;
                    found.Add(q);
                    if (_foundHashed) AddFound(found.Count - 1, q);
                    indices?.Add(corner);
                }
            }
    }

    /// <summary>Starts a pass over the current positions.</summary>
    public void BeginPass()
    {
        if (!_gridCurrent) Rebuild();
        _metHead.AsSpan(0, _n).Fill(-1);
        _metBy.Clear();
        _metNext.Clear();
    }

    /// <summary>The neighbours of vertex <paramref name="i"/> at its step of the pass, as indices in search order: the
    /// same as <see cref="Neighbours"/> of its position would give.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> PassNeighbours(int i)
    {
        if (_pooled) throw new InvalidOperationException("A pooled position search is for a buffered pass only.");
        byte kind = _kind[i];
        if (kind == None) return default;
        int count;
        if (kind == Lone && _metHead[i] < 0 && _fanCount[i] <= FoundScanLimit && (count = LoneNeighbours(i)) >= 0)
            return _buf.AsSpan(0, count);
        // Matches: the passed vertices that met it, in the order they passed, then the grid's vertices from it on.
        _matches.Clear();
        for (int m = _metHead[i]; m >= 0; m = _metNext[m]) _matches.Add(_metBy[m]);
        _matches.Reverse();
        Matches(_v[i], i);
        // Its own only match after all (a crowded cell).
        if (_matches.Count == 1 && _matches[0] == i && _fanCount[i] <= FoundScanLimit && (count = LoneNeighbours(i)) >= 0)
            return _buf.AsSpan(0, count);
        Collect(null, _scratchIdx);
        if (_buf.Length < _scratchIdx.Count) _buf = new int[Math.Max(_scratchIdx.Count, 2 * _buf.Length)];
        _scratchIdx.CopyTo(_buf);
        return _buf.AsSpan(0, _scratchIdx.Count);
    }

    // A vertex that is its own only match: its fan, each position once, in _buf; returns the count, or -1 when a
    // corner's position is not finite (it matches nothing, so a second listing of it counts again: the full search
    // takes it). Positions are compared only where both corners may share one: a corner not yet passed that was alone
    // at the start of the pass and that no passed vertex met is at a position of its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int LoneNeighbours(int i)
    {
        var buf = _buf;
        var v = _v;
        var fan = _fan.AsSpan(2 * _start[i], _fanCount[i]);
        int count = 0, shared = 0;
        // buf[0, count): the corners taken; buf[room - shared, room): those of them that may share a position.
        int room = buf.Length;
        foreach (int c in fan)
        {
            if (c > i && _kind[c] == Lone && _metHead[c] < 0)
            {
                buf[count++] = c;
                continue;
            }
            var q = v[c];
            if (!Finite(q)) return -1;
            bool fresh = true;
            for (int k = room - shared; k < room; k++)
                if (Near(v[buf[k]], q)) { fresh = false; break; }
            if (!fresh) continue;
            buf[count++] = c;
            buf[room - ++shared] = c;
        }
        return count;
    }

    // Buffer size for LoneNeighbours: the most corners a fan taken that way holds, twice.
    internal const int LoneBuffer = 2 * FoundScanLimit;

    /// <summary>
    /// The neighbours of vertex <paramref name="i"/> while no position changes (a buffered pass), into
    /// <paramref name="buf"/> (at least <see cref="LoneBuffer"/> long): the same indices in the same order as
    /// <see cref="Neighbours"/> of its position gives. Reads only, so callers may run it for many vertices at once.
    /// Returns -1 where the vertex needs the full search (<see cref="StillMatches"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int LoneStillNeighbours(int i, Span<int> buf) => _kind[i] == Lone && _gridCurrent ? StillFan(i, buf) : -1;

    // A vertex that is its own only match, no position changing: its fan, each position once (see LoneNeighbours).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int StillFan(int i, Span<int> buf)
    {
        if (_pooled) return StillFanOfTriangles(i, buf);
        if (_fanCount[i] > FoundScanLimit) return -1;
        var v = _v;
        var fan = _fan.AsSpan(2 * _start[i], _fanCount[i]);
        int count = 0, shared = 0, room = buf.Length;
        foreach (int c in fan)
        {
            // A lone corner shares its position with no other vertex.
            if (_kind[c] == Lone) { buf[count++] = c; continue; }
            var q = v[c];
            if (!Finite(q)) return -1;
            bool fresh = true;
            for (int k = room - shared; k < room; k++)
                if (Near(v[buf[k]], q)) { fresh = false; break; }
            if (!fresh) continue;
            buf[count++] = c;
            buf[room - ++shared] = c;
        }
        return count;
    }

    // StillFan without a fan table: the fan read from the vertex's triangles as it is taken, the same result; past
    // FoundScanLimit corners the full search takes it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int StillFanOfTriangles(int i, Span<int> buf)
    {
        var t = _t;
        int count = 0, shared = 0;
        for (int s = _start[i], end = _start[i + 1]; s < end; s++)
        {
            int o = 3 * _tris[s];
            int a = t[o], b = t[o + 1], c = t[o + 2];
            int c0, c1;
            if (a == i) { c0 = b; c1 = c; } else if (b == i) { c0 = a; c1 = c; } else { c0 = a; c1 = b; }
            if (!TakeCorner(c0, buf, ref count, ref shared) || !TakeCorner(c1, buf, ref count, ref shared)) return -1;
        }
        return count;
    }

    // One corner of StillFanOfTriangles: taken unless taken already or, when it may share its position, at the position
    // of one taken. False where the full search must take the vertex.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TakeCorner(int x, Span<int> buf, ref int count, ref int shared)
    {
        for (int j = 0; j < count; j++) if (buf[j] == x) return true;
        if (_kind[x] != Lone)
        {
            var v = _v;
            var q = v[x];
            if (!Finite(q)) return false;
            for (int j = buf.Length - shared; j < buf.Length; j++)
                if (Near(v[buf[j]], q)) return true;
            if (count == FoundScanLimit) return false;
            buf[buf.Length - ++shared] = x;
        }
        else if (count == FoundScanLimit) return false;
        buf[count++] = x;
        return true;
    }

    /// <summary>
    /// Vertex <paramref name="i"/>'s normal for positions <paramref name="p"/> on the same triangles: cross(b − a, c − a)
    /// of each of its triangles summed in triangle order, then made unit length (zero for a zero or not finite length).
    /// The same bits as <see cref="Mesh.RecalculateNormals"/> on the one index list: a triangle that names the vertex
    /// twice has a zero (or NaN) cross product, which adds the same once as twice. Reads only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Normal(int i, Vector3[] p)
    {
        var t = _t;
        var sum = Vector3.Zero;
        for (int s = _start[i], end = _start[i + 1]; s < end; s++)
        {
            int o = 3 * _tris[s];
            Vector3 a = p[t[o]];
            sum += Vector3.Cross(p[t[o + 1]] - a, p[t[o + 2]] - a);
        }
        float len = sum.Length();
        return len > 0 ? sum / len : Vector3.Zero;
    }

    /// <summary>The vertices at vertex <paramref name="i"/>'s position (itself among them unless it is not finite),
    /// ascending, while no position changes; one caller at a time. The span lasts until the next search. Vertices with
    /// the same matches have the same neighbours.</summary>
    public ReadOnlySpan<int> StillMatches(int i)
    {
        if (!_gridCurrent) Rebuild();
        _matches.Clear();
        if (_kind[i] != None) Matches(_v[i], 0);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_matches);
    }

    /// <summary>After <see cref="StillMatches"/> of vertex <paramref name="i"/>: its neighbours, the same as
    /// <see cref="Neighbours"/> of its position gives. The span lasts until the next search.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<int> StillNeighbours(int i)
    {
        int count;
        if (_matches.Count == 1 && _matches[0] == i && (count = StillFan(i, _buf)) >= 0) return _buf.AsSpan(0, count);
        Collect(null, _scratchIdx);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratchIdx);
    }

    /// <summary>Vertex <paramref name="i"/>'s step of the pass is over, its position final for the pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Passed(int i)
    {
        _gridCurrent = false;
        var p = _v[i];
        if (!InGrid(p)) return;
        _matches.Clear();
        Matches(p, i + 1);
        foreach (int m in _matches)
        {
            _metBy.Add(i);
            _metNext.Add(_metHead[m]);
            _metHead[m] = _metBy.Count - 1;
        }
    }
}
