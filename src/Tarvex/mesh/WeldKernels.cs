using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex;

// The maths of the welded triangle index, shared by the single job (strategy A) and the four stages (strategy B).
// Index layout: tris[3t..3t+2] are the mesh corners of kept triangle t; mergedtris[k] is the representative vertex of
// the position of corner k. A triangle whose three mergedtris entries are 0 is absent (collapsed).
// Rules: duplicate key = (p0 + p1 + p2) * 0.333 in single precision, first triangle wins; positions are the same only
// when exactly equal; two positions coincide (collapse) when their squared distance is below 9.9999994e-11.
/// <summary>Scratch of one index build, kept between builds (one thread at a time).</summary>
internal sealed class WeldScratch
{
    public readonly KeyGrouping Grouping = new();
    /// <summary>The small-mesh build on several cores.</summary>
    public readonly PartitionedWeld Partitioned = new();
    /// <summary>Per triangle: key, whether it is skipped (corner out of range), and the first triangle with its key.</summary>
    public Vector3[] Keys = [];
    public bool[] Skip = [];
    public int[] Chosen = [];
    /// <summary>Per gather chunk: kept count, then the chunk's first output int.</summary>
    public int[] ChunkStart = [];
    /// <summary>The index arrays the last strategy-A build wrote.</summary>
    public int[] OutTris = [], OutMerged = [];

    // One table per use (positions, triangles), so builds that alternate between them reuse both.
    readonly int[][] _tables = [[], []];
    int[] _spillT = [], _spillM = [];

    /// <summary>Cleared hash table number <paramref name="which"/> (0 or 1) of at least 1.5 × <paramref name="count"/>
    /// slots (a power of two).</summary>
    public int[] TableFor(int which, int count)
    {
        int cap = 16;
        while (cap < count + count / 2) cap <<= 1;
        ref int[] table = ref _tables[which];
        if (table.Length != cap) table = new int[cap];
        else Array.Clear(table);
        return table;
    }

    /// <summary>Output arrays of <paramref name="capacity"/> ints holding the first <paramref name="used"/> ints of
    /// <paramref name="t"/> and <paramref name="m"/>.</summary>
    public (int[], int[]) Spill(int capacity, int[] t, int[] m, int used)
    {
        if (_spillT.Length < capacity) { _spillT = new int[capacity]; _spillM = new int[capacity]; }
        if (used > 0) { Array.Copy(t, _spillT, used); Array.Copy(m, _spillM, used); }
        return (_spillT, _spillM);
    }

    public void Reserve(int count)
    {
        if (Keys.Length >= count) return;
        int n = Math.Max(count, Keys.Length * 3 / 2);
        Keys = new Vector3[n];
        Skip = new bool[n];
        Chosen = new int[n];
    }
}

internal static class WeldKernels
{
    /// <summary>1e-5 squared in single precision: positions closer than this coincide.</summary>
    public const float CollapseSqrDistance = 9.9999994e-11f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TriangleKey(Vector3 p0, Vector3 p1, Vector3 p2) => (p0 + p1 + p2) * 0.333f;

    /// <summary>Triangle count from which keys and the kept-triangle gather run on all cores.</summary>
    public const int ParallelTriangles = 1 << 15;
    const int Chunk = 1 << 14;

    /// <summary>Fills <see cref="WeldScratch.Keys"/> and <see cref="WeldScratch.Skip"/> for the first
    /// <paramref name="triCount"/> triangles of <paramref name="triangles"/>; a triangle with a corner outside the
    /// vertex range is skipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ComputeKeys(Vector3[] vertices, int vertexCount, int[] triangles, int triCount, WeldScratch scratch)
    {
        scratch.Reserve(triCount);
        var keys = scratch.Keys;
        var skip = scratch.Skip;
        if (triCount < ParallelTriangles) { KeysOf(vertices, vertexCount, triangles, keys, skip, 0, triCount); return; }
        Parallel.For(0, (triCount + Chunk - 1) / Chunk, c =>
            KeysOf(vertices, vertexCount, triangles, keys, skip, c * Chunk, Math.Min(triCount, (c + 1) * Chunk)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void KeysOf(Vector3[] vertices, int vertexCount, int[] triangles, Vector3[] keys, bool[] skip, int t0, int t1)
    {
        uint n = (uint)vertexCount;
        for (int t = t0, k = t0 * 3; t < t1; t++, k += 3)
        {
            int a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
            bool bad = (uint)a >= n || (uint)b >= n || (uint)c >= n;
            skip[t] = bad;
            keys[t] = bad ? default : TriangleKey(vertices[a], vertices[b], vertices[c]);
        }
    }

    /// <summary>Copies the corners of every triangle of <paramref name="triangles"/> (3 ints each) whose key is new into
    /// <paramref name="unique"/>; returns the number of ints written. Triangles with a corner outside the vertex range are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Deduplicate(Vector3[] vertices, int vertexCount, int[] triangles, int triangleInts, WeldScratch scratch, int[] unique)
    {
        int triCount = triangleInts / 3;
        ComputeKeys(vertices, vertexCount, triangles, triCount, scratch);
        var first = scratch.Chosen;
        scratch.Grouping.Group(scratch.Keys, triCount, first, last: false, scratch.Skip);
        if (triCount < ParallelTriangles) return CopyUnique(triangles, first, unique, 0, triCount, 0);
        // Large lists: each chunk counts its kept triangles, then copies them at its offset (the serial order).
        int chunks = (triCount + Chunk - 1) / Chunk;
        if (scratch.ChunkStart.Length < chunks + 1) scratch.ChunkStart = new int[chunks + 1];
        var start = scratch.ChunkStart;
        Parallel.For(0, chunks, c => start[c + 1] = CountKept(first, c * Chunk, Math.Min(triCount, (c + 1) * Chunk)));
        start[0] = 0;
        for (int c = 0; c < chunks; c++) start[c + 1] = start[c] + 3 * start[c + 1];
        Parallel.For(0, chunks, c => CopyUnique(triangles, first, unique, c * Chunk, Math.Min(triCount, (c + 1) * Chunk), start[c]));
        return start[chunks];
    }

    /// <summary>The grouping of <see cref="Deduplicate"/> without its copy: groups the triangles by key and leaves in
    /// <see cref="WeldScratch.ChunkStart"/> each chunk's first output int; returns the kept int count, for
    /// <see cref="WriteUnique"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PlanUnique(Vector3[] vertices, int vertexCount, int[] triangles, int triangleInts, WeldScratch scratch)
    {
        int triCount = triangleInts / 3;
        ComputeKeys(vertices, vertexCount, triangles, triCount, scratch);
        var first = scratch.Chosen;
        scratch.Grouping.Group(scratch.Keys, triCount, first, last: false, scratch.Skip);
        int chunks = triCount < ParallelTriangles ? 1 : (triCount + Chunk - 1) / Chunk;
        int size = triCount < ParallelTriangles ? Math.Max(1, triCount) : Chunk;
        if (scratch.ChunkStart.Length < chunks + 1) scratch.ChunkStart = new int[chunks + 1];
        var start = scratch.ChunkStart;
        if (chunks == 1) start[1] = CountKept(first, 0, triCount);
        else Parallel.For(0, chunks, c => start[c + 1] = CountKept(first, c * size, Math.Min(triCount, (c + 1) * size)));
        start[0] = 0;
        for (int c = 0; c < chunks; c++) start[c + 1] = start[c] + 3 * start[c + 1];
        return start[chunks];
    }

    /// <summary>After <see cref="PlanUnique"/> over the same triangles: writes the corners of every kept triangle, in
    /// order, into <paramref name="tris"/> and their representatives into <paramref name="merged"/> (<paramref name="found"/>
    /// per vertex, the vertex itself where negative), the whole triangle 0 when its three representatives differ and two
    /// of their positions coincide. Every element of both arrays is written.</summary>
    public static void WriteUnique(int[] triangles, int triangleInts, WeldScratch scratch, int[] found, Vector3[] vertices,
        int[] tris, int[] merged)
    {
        int triCount = triangleInts / 3;
        var (first, start) = (scratch.Chosen, scratch.ChunkStart);
        if (triCount < ParallelTriangles) { WriteUniqueChunk(triangles, first, found, vertices, tris, merged, 0, triCount, 0); return; }
        Parallel.For(0, (triCount + Chunk - 1) / Chunk, c =>
            WriteUniqueChunk(triangles, first, found, vertices, tris, merged, c * Chunk, Math.Min(triCount, (c + 1) * Chunk), start[c]));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteUniqueChunk(int[] triangles, int[] first, int[] found, Vector3[] v, int[] tris, int[] merged, int t0, int t1, int o)
    {
        for (int t = t0, k = t0 * 3; t < t1; t++, k += 3)
        {
            if (first[t] != t) continue;
            int c0 = triangles[k], c1 = triangles[k + 1], c2 = triangles[k + 2];
            tris[o] = c0; tris[o + 1] = c1; tris[o + 2] = c2;
            int r0 = found[c0], r1 = found[c1], r2 = found[c2];
            if (r0 < 0) r0 = c0;
            if (r1 < 0) r1 = c1;
            if (r2 < 0) r2 = c2;
            if (r0 != r1 && r1 != r2 && r2 != r0 && Collapsed(v[r0], v[r1], v[r2])) r0 = r1 = r2 = 0;
            merged[o] = r0; merged[o + 1] = r1; merged[o + 2] = r2;
            o += 3;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CopyUnique(int[] triangles, int[] first, int[] unique, int t0, int t1, int o)
    {
        for (int t = t0, k = t0 * 3; t < t1; t++, k += 3)
        {
            if (first[t] != t) continue;
            unique[o] = triangles[k]; unique[o + 1] = triangles[k + 1]; unique[o + 2] = triangles[k + 2];
            o += 3;
        }
        return o;
    }

    /// <summary>Strategy A after grouping: writes the corners of every triangle t with <paramref name="first"/>[t] = t,
    /// in order, into <paramref name="tris"/> and their representatives (<paramref name="rep"/> per vertex, the whole
    /// triangle 0 when collapsed) into <paramref name="mergedtris"/>. Both arrays are refilled when their length is the
    /// kept count, else replaced by exact-length ones. Returns the number of ints written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int GatherKept(int[] triangles, int triCount, int[] first, int[] rep, Vector3[] vertices, WeldScratch scratch,
        ref int[] tris, ref int[] mergedtris)
    {
        int chunks = triCount < ParallelTriangles ? 1 : (triCount + Chunk - 1) / Chunk;
        int size = triCount < ParallelTriangles ? Math.Max(1, triCount) : Chunk;
        if (scratch.ChunkStart.Length < chunks + 1) scratch.ChunkStart = new int[chunks + 1];
        var start = scratch.ChunkStart;
        if (chunks == 1) start[1] = CountKept(first, 0, triCount);
        else Parallel.For(0, chunks, c => start[c + 1] = CountKept(first, c * size, Math.Min(triCount, (c + 1) * size)));
        start[0] = 0;
        for (int c = 0; c < chunks; c++) start[c + 1] = start[c] + 3 * start[c + 1];
        int total = start[chunks];
        if (tris.Length != total) tris = new int[total];
        if (mergedtris.Length != total) mergedtris = new int[total];
        var outT = tris;
        var outM = mergedtris;
        if (chunks == 1) WriteKept(triangles, first, rep, vertices, outT, outM, 0, triCount, 0);
        else Parallel.For(0, chunks, c => WriteKept(triangles, first, rep, vertices, outT, outM, c * size, Math.Min(triCount, (c + 1) * size), start[c]));
        return total;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CountKept(int[] first, int t0, int t1)
    {
        int n = 0;
        for (int t = t0; t < t1; t++) if (first[t] == t) n++;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteKept(int[] triangles, int[] first, int[] rep, Vector3[] v, int[] tris, int[] mergedtris, int t0, int t1, int o)
    {
        for (int t = t0, k = t0 * 3; t < t1; t++, k += 3)
        {
            if (first[t] != t) continue;
            int c0 = triangles[k], c1 = triangles[k + 1], c2 = triangles[k + 2];
            tris[o] = c0; tris[o + 1] = c1; tris[o + 2] = c2;
            int r0 = rep[c0], r1 = rep[c1], r2 = rep[c2];
            if (Collapsed(v[r0], v[r1], v[r2])) r0 = r1 = r2 = 0;
            mergedtris[o] = r0; mergedtris[o + 1] = r1; mergedtris[o + 2] = r2;
            o += 3;
        }
    }

    /// <summary>Vertex count up to which <see cref="BuildSmall"/> runs (its tables pack an index in 16 bits).</summary>
    public const int SmallVertices = 65535;

    /// <summary>Strategy A in one pass per array for meshes below <see cref="ParallelTriangles"/> triangles and up to
    /// <see cref="SmallVertices"/> vertices, with the rules of the general path: the representative of a position is its
    /// highest vertex (<paramref name="rep"/>, one int per vertex), the first triangle with a key stays, a triangle with
    /// a corner outside the vertex range is dropped, collapsed triangles get three zeros. The kept corners are written
    /// straight into <paramref name="tris"/> and <paramref name="mergedtris"/> while they have room; arrays whose length
    /// is not the kept count are replaced by exact-length ones (never by the scratch's own). Returns the number of ints written.</summary>
    /// <remarks>Both hash tables hold ints: the high 16 bits of the hash over the index + 1, so a probe reads a position
    /// or recomputes a key only when those bits match; the tables stay small enough for the core's own cache.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int BuildSmall(Vector3[] vertices, int vertexCount, int[] triangles, int triCount, int[] rep, WeldScratch scratch,
        ref int[] tris, ref int[] mergedtris)
    {
        const uint TagMask = 0xFFFF0000u;
        if ((uint)vertexCount > (uint)vertices.Length || (uint)vertexCount > (uint)rep.Length || triCount * 3 > triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(vertexCount));
        // Unchecked reads: every index below is a checked corner, a representative or an earlier kept triangle.
        ref Vector3 v = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref int rp = ref MemoryMarshal.GetArrayDataReference(rep);
        // Positions: walk down from the highest vertex; the first one seen at a position stands for it.
        var table = scratch.TableFor(0, vertexCount);
        ref int tb = ref MemoryMarshal.GetArrayDataReference(table);
        uint mask = (uint)table.Length - 1;
        for (int i = vertexCount - 1; i >= 0; i--)
        {
            Vector3 p = Unsafe.Add(ref v, i);
            uint h = PositionMap.Hash(p.X, p.Y, p.Z);
            uint tag = h & TagMask, s = h & mask;
            while (true)
            {
                uint e = (uint)Unsafe.Add(ref tb, s);
                if (e == 0) { Unsafe.Add(ref tb, s) = (int)(tag | (uint)(i + 1)); Unsafe.Add(ref rp, i) = i; break; }
                if ((e & TagMask) == tag)
                {
                    int j = (int)(e & 0xFFFF) - 1;
                    ref Vector3 q = ref Unsafe.Add(ref v, j);
                    if (q.X == p.X && q.Y == p.Y && q.Z == p.Z) { Unsafe.Add(ref rp, i) = j; break; }
                }
                s = (s + 1) & mask;
            }
        }
        // Triangles: a table of kept triangle numbers + 1; a kept triangle's key is recomputed from its written corners.
        table = scratch.TableFor(1, triCount);
        tb = ref MemoryMarshal.GetArrayDataReference(table);
        mask = (uint)table.Length - 1;
        int[] ot = tris, om = mergedtris;
        int cap = Math.Min(ot.Length, om.Length) / 3 * 3;
        bool spilled = false;
        if (cap == 0) { (ot, om) = scratch.Spill(triCount * 3, ot, om, 0); cap = triCount * 3; spilled = true; }
        uint n = (uint)vertexCount;
        int o = 0;
        ref int tr = ref MemoryMarshal.GetArrayDataReference(triangles);
        for (int k = 0, k1 = triCount * 3; k < k1; k += 3)
        {
            int c0 = Unsafe.Add(ref tr, k), c1 = Unsafe.Add(ref tr, k + 1), c2 = Unsafe.Add(ref tr, k + 2);
            if ((uint)c0 >= n || (uint)c1 >= n || (uint)c2 >= n) continue;
            ref Vector3 p0 = ref Unsafe.Add(ref v, c0);
            ref Vector3 p1 = ref Unsafe.Add(ref v, c1);
            ref Vector3 p2 = ref Unsafe.Add(ref v, c2);
            // (p0 + p1 + p2) * 0.333 per component, as TriangleKey.
            float kx = (p0.X + p1.X + p2.X) * 0.333f, ky = (p0.Y + p1.Y + p2.Y) * 0.333f, kz = (p0.Z + p1.Z + p2.Z) * 0.333f;
            uint h = PositionMap.Hash(kx, ky, kz);
            uint tag = h & TagMask, s = h & mask;
            bool duplicate = false;
            while (true)
            {
                uint e = (uint)Unsafe.Add(ref tb, s);
                if (e == 0) { Unsafe.Add(ref tb, s) = (int)(tag | (uint)(o / 3 + 1)); break; }
                if ((e & TagMask) == tag)
                {
                    int q = ((int)(e & 0xFFFF) - 1) * 3;
                    if (TriangleKey(vertices[ot[q]], vertices[ot[q + 1]], vertices[ot[q + 2]]) == new Vector3(kx, ky, kz)) { duplicate = true; break; }
                }
                s = (s + 1) & mask;
            }
            if (duplicate) continue;
            if (o == cap) { (ot, om) = scratch.Spill(triCount * 3, ot, om, o); cap = triCount * 3; spilled = true; }
            ot[o] = c0; ot[o + 1] = c1; ot[o + 2] = c2;
            int r0 = Unsafe.Add(ref rp, c0), r1 = Unsafe.Add(ref rp, c1), r2 = Unsafe.Add(ref rp, c2);
            if (Collapsed(Unsafe.Add(ref v, r0), Unsafe.Add(ref v, r1), Unsafe.Add(ref v, r2))) r0 = r1 = r2 = 0;
            om[o] = r0; om[o + 1] = r1; om[o + 2] = r2;
            o += 3;
        }
        // The spill arrays belong to the scratch: never hand them out.
        if (ot.Length != o || spilled) { var t = new int[o]; Array.Copy(ot, t, o); ot = t; }
        if (om.Length != o || spilled) { var m = new int[o]; Array.Copy(om, m, o); om = m; }
        tris = ot;
        mergedtris = om;
        return o;
    }

    /// <summary>Corner <paramref name="k"/>'s representative from the position map (a NaN position, the only one missing
    /// from the map, stands for itself).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Represent(PositionMap map, Vector3[] vertices, int[] tris, int[] mergedtris, int k)
    {
        int c = tris[k];
        int r = map.Find(vertices[c]);
        mergedtris[k] = r < 0 ? c : r;
    }

    /// <summary>Zeroes the welded triangle starting at corner <paramref name="k"/> when two of its representative
    /// positions coincide; with <paramref name="keepRepeated"/> a triangle that repeats a representative stays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MarkCollapsed(Vector3[] vertices, int[] mergedtris, int k, bool keepRepeated)
    {
        int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
        if (keepRepeated && (r0 == r1 || r1 == r2 || r2 == r0)) return;
        if (Collapsed(vertices[r0], vertices[r1], vertices[r2]))
            mergedtris[k] = mergedtris[k + 1] = mergedtris[k + 2] = 0;
    }

    /// <summary>True when two of the three positions coincide (collapse rule). Plain float arithmetic first: only a
    /// pair within twice the limit (far beyond its rounding difference) is decided by the vector distance itself.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Collapsed(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        const float Clear = 2f * CollapseSqrDistance;
        if (Sqr(p0, p1) > Clear && Sqr(p1, p2) > Clear && Sqr(p2, p0) > Clear) return false;
        return Vector3.DistanceSquared(p0, p1) < CollapseSqrDistance
            || Vector3.DistanceSquared(p1, p2) < CollapseSqrDistance
            || Vector3.DistanceSquared(p2, p0) < CollapseSqrDistance;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Sqr(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, y = a.Y - b.Y, z = a.Z - b.Z;
        return x * x + y * y + z * z;
    }
}
