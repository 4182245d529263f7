using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Strategy A of the welded index on the worker team for small and mid-size meshes, with the one-core pass's
/// rules and output (see <see cref="WeldKernels.BuildSmall"/>). Three parallel steps:
/// 1. per chunk: the hash of every position and of every triangle key; every vertex its own representative and every
///    triangle its own first (−1 when a corner is outside the vertex range);
/// 2. per part (a hash range): positions walked from the highest vertex down and triangles walked in order, each part
///    inserting only its own hashes into its own table, so every group sees its members in the serial order; only the
///    rare repeats are written (their representative or first, and a count per chunk), so the parts share no cache
///    lines they write;
/// 3. per chunk: the kept corners and their representatives written at the chunk's offset.
/// One build at a time (main thread); the scratch is kept between builds.</summary>
internal sealed class PartitionedWeld
{
    /// <summary>Triangle count from which a small mesh is indexed on several cores.</summary>
    public const int MinTriangles = 4096;
    /// <summary>Triangle count from which the all-core path is faster.</summary>
    public const int MaxTriangles = 1 << 18;

    // Ints per counter row: rows written by different workers never share a cache line.
    const int RowPad = 16;

    Vector3[] _v = [];
    int[] _triangles = [], _rep = [], _first = [];
    int _n, _triCount, _parts, _chunkShift, _chunks, _triCap, _vertexCap, _row;
    uint[] _vertexHash = [], _triHash = [];
    int[] _tables = [];
    // Per chunk (one padded row each): dropped triangles; per part (one padded row each): repeats in every chunk.
    int[] _dropped = [], _repeats = [], _start = [];
    volatile bool _overflow;
    int[] _outT = [], _outM = [];

    readonly Action<int> _hashStep, _groupStep, _writeStep;

    public PartitionedWeld()
    {
        _hashStep = HashChunk;
        _groupStep = GroupPart;
        _writeStep = WriteChunk;
    }

    /// <summary>Builds the index; returns the number of ints written, or −1 (nothing written) when a part's table
    /// filled up, in which case the caller runs the serial pass.</summary>
    public int Build(Vector3[] vertices, int vertexCount, int[] triangles, int triCount, int[] rep, ref int[] tris, ref int[] mergedtris)
    {
        if ((uint)vertexCount > (uint)vertices.Length || (uint)vertexCount > (uint)rep.Length || (uint)triCount * 3L > (uint)triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(vertexCount));
        (_v, _triangles, _rep, _n, _triCount) = (vertices, triangles, rep, vertexCount, triCount);
        _parts = Math.Max(2, WorkerTeam.Size);
        _chunkShift = 8;
        while (((triCount + (1 << _chunkShift) - 1) >> _chunkShift) > 2 * _parts) _chunkShift++;
        _chunks = Math.Max(1, (triCount + (1 << _chunkShift) - 1) >> _chunkShift);
        _row = (_chunks + RowPad - 1) / RowPad * RowPad;
        // A part holds about 1/parts of its set; its table is at least twice that and may fill to half.
        _triCap = TableSize(triCount / _parts);
        _vertexCap = TableSize(vertexCount / _parts);
        WeldIndex.Grow(ref _vertexHash, vertexCount);
        WeldIndex.Grow(ref _triHash, triCount);
        WeldIndex.Grow(ref _first, triCount);
        WeldIndex.Grow(ref _tables, _parts * (_triCap + _vertexCap));
        WeldIndex.Grow(ref _dropped, _chunks * RowPad);
        WeldIndex.Grow(ref _repeats, _parts * _row);
        WeldIndex.Grow(ref _start, _chunks + 1);
        _overflow = false;

        WorkerTeam.For(_chunks, _hashStep);
        WorkerTeam.For(2 * _parts, _groupStep);
        if (_overflow) { Release(); return -1; }

        int total = 0;
        for (int c = 0; c < _chunks; c++)
        {
            _start[c] = total;
            int kept = Math.Min(_triCount, (c + 1) << _chunkShift) - (c << _chunkShift) - _dropped[c * RowPad];
            for (int p = 0; p < _parts; p++) kept -= _repeats[p * _row + c];
            total += 3 * kept;
        }
        _start[_chunks] = total;
        if (tris.Length != total) tris = new int[total];
        if (mergedtris.Length != total) mergedtris = new int[total];
        (_outT, _outM) = (tris, mergedtris);
        WorkerTeam.For(_chunks, _writeStep);
        Release();
        return total;
    }

    static int TableSize(int expected)
    {
        int cap = 64;
        while (cap < 2 * expected + 256) cap <<= 1;
        return cap;
    }

    void Release() => (_v, _triangles, _rep, _outT, _outM) = ([], [], [], [], []);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int PartOf(uint h) => (int)(((ulong)h * (uint)_parts) >> 32);

    /// <summary>Step 1 for chunk <paramref name="c"/>: its share of the positions (split evenly) and its triangles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void HashChunk(int c)
    {
        var (v, tr, vh, th, rep, first) = (_v, _triangles, _vertexHash, _triHash, _rep, _first);
        long n = _n;
        int i0 = (int)(n * c / _chunks), i1 = (int)(n * (c + 1) / _chunks);
        for (int i = i0; i < i1; i++)
        {
            vh[i] = PositionMap.Hash(v[i]);
            rep[i] = i;
        }
        uint vc = (uint)_n;
        int dropped = 0;
        int t1 = Math.Min(_triCount, (c + 1) << _chunkShift);
        for (int t = c << _chunkShift; t < t1; t++)
        {
            int k = t * 3;
            int c0 = tr[k], c1 = tr[k + 1], c2 = tr[k + 2];
            if ((uint)c0 >= vc || (uint)c1 >= vc || (uint)c2 >= vc) { first[t] = -1; dropped++; continue; }
            first[t] = t;
            Vector3 p0 = v[c0], p1 = v[c1], p2 = v[c2];
            th[t] = PositionMap.Hash((p0.X + p1.X + p2.X) * 0.333f, (p0.Y + p1.Y + p2.Y) * 0.333f, (p0.Z + p1.Z + p2.Z) * 0.333f);
        }
        _dropped[c * RowPad] = dropped;
    }

    /// <summary>Step 2 for item <paramref name="item"/>: triangle part item, or position part item − parts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroupPart(int item)
    {
        bool ok;
        if (item < _parts)
        {
            var table = _tables.AsSpan(item * _triCap, _triCap);
            table.Clear();
            ok = GroupTriangles(item, table);
        }
        else
        {
            var table = _tables.AsSpan(_parts * _triCap + (item - _parts) * _vertexCap, _vertexCap);
            table.Clear();
            ok = GroupPositions(item - _parts, table);
        }
        if (!ok) _overflow = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool GroupPositions(int part, Span<int> table)
    {
        var (v, vh, rep) = (_v, _vertexHash, _rep);
        uint mask = (uint)table.Length - 1;
        int limit = table.Length / 2, used = 0;
        ref int tb = ref MemoryMarshal.GetReference(table);
        for (int i = _n - 1; i >= 0; i--)
        {
            uint h = vh[i];
            if (PartOf(h) != part) continue;
            uint s = h & mask;
            while (true)
            {
                int e = Unsafe.Add(ref tb, s) - 1;
                if (e < 0)
                {
                    if (++used > limit) return false;
                    Unsafe.Add(ref tb, s) = i + 1;
                    break;
                }
                if (vh[e] == h && v[e] == v[i]) { rep[i] = e; break; }
                s = (s + 1) & mask;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool GroupTriangles(int part, Span<int> table)
    {
        var (v, tr, th, first) = (_v, _triangles, _triHash, _first);
        var repeats = _repeats.AsSpan(part * _row, _chunks);
        repeats.Clear();
        uint mask = (uint)table.Length - 1;
        int limit = table.Length / 2, used = 0, shift = _chunkShift;
        ref int tb = ref MemoryMarshal.GetReference(table);
        for (int t = 0; t < _triCount; t++)
        {
            uint h = th[t];
            if (PartOf(h) != part || first[t] < 0) continue;
            uint s = h & mask;
            while (true)
            {
                int e = Unsafe.Add(ref tb, s) - 1;
                if (e < 0)
                {
                    if (++used > limit) return false;
                    Unsafe.Add(ref tb, s) = t + 1;
                    break;
                }
                if (th[e] == h && KeyOf(v, tr, e) == KeyOf(v, tr, t)) { first[t] = e; repeats[t >> shift]++; break; }
                s = (s + 1) & mask;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 KeyOf(Vector3[] v, int[] tr, int t) => WeldKernels.TriangleKey(v[tr[3 * t]], v[tr[3 * t + 1]], v[tr[3 * t + 2]]);

    /// <summary>Step 3 for chunk <paramref name="c"/>: the kept triangles in order, collapsed ones with three zeros.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteChunk(int c)
    {
        var (v, tr, first, rep, ot, om) = (_v, _triangles, _first, _rep, _outT, _outM);
        int o = _start[c];
        int t1 = Math.Min(_triCount, (c + 1) << _chunkShift);
        for (int t = c << _chunkShift; t < t1; t++)
        {
            if (first[t] != t) continue;
            int k = t * 3;
            int c0 = tr[k], c1 = tr[k + 1], c2 = tr[k + 2];
            ot[o] = c0; ot[o + 1] = c1; ot[o + 2] = c2;
            int r0 = rep[c0], r1 = rep[c1], r2 = rep[c2];
            if (WeldKernels.Collapsed(v[r0], v[r1], v[r2])) r0 = r1 = r2 = 0;
            om[o] = r0; om[o + 1] = r1; om[o + 2] = r2;
            o += 3;
        }
    }
}
