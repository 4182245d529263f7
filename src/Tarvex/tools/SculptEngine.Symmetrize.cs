using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Symmetrize: the positive half of the current mesh on the symmetry axis stays, the negative half goes, and the kept half
// is mirrored onto the negative side and welded to itself along the plane. Every sub-mesh keeps its own faces; the weld
// joins corners that share position and first UV, so UV seams stay apart while the plane still closes.
public partial class SculptEngine
{
    /// <summary>Coordinates on the axis below this snap to the plane.</summary>
    public const float SymmetrySnap = 0.01f;

    /// <summary>Symmetrizes the current mesh on <see cref="smode"/> (one history step first) and refreshes the sculpt state.</summary>
    public static void fixsymmetry()
    {
        if (currentMesh == null && PaintVerts.plane != null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null) return;
        AddtoHistory();
        float avg = Symmetrize(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } state) state.avgPointDist = avg;
        MainSW.Stop();
        Log.Info("idealSolidSubdivide Totaltime: " + MainSW.Elapsed.ToString("s\\.ffffff", EngineCulture.Culture));
        PaintVerts.UpdateVertCount();
        if (mesh.VertexCount > MaxSubDivideVertLimit) AppMessages.showToast("Subdivision limit reached at " + CapText());
        IsReadySculpt = false;
        if (currentObject is { } o) AfterShapeChange(o);
    }

    // Scratch of the rebuild, grown to the largest mesh seen (main thread only).
    static Vector3[] _symPos = [];
    static int[] _symSrc = [];
    static uint[] _symHash = [];
    // Per source vertex: the lowest vertex at its position and UV, the lowest at its position (−1 for a NaN position);
    // per bucket item: the next class at its position; per output vertex: the lowest output vertex at its position;
    // per position and side: its first output vertex.
    static int[] _symFirst = [], _symPosRep = [], _symNext = [], _symOutRep = [], _symFirstOut = [];
    // Class pass: per chunk and bucket counts (then offsets), bucket and table starts, (hash, vertex) items by bucket,
    // the buckets' tables.
    static int[] _symCounts = [], _symBucketStart = [], _symTableStart = [];
    static ulong[] _symItems = [], _symSlots = [];
    // Emission: per triangle chunk its fields, its seen-keys bitmap; per key its output vertex; the chunks' lists of
    // keys first seen (key, source vertex and side).
    static int[] _symChunks = [], _symIdOf = [], _symListKey = [], _symListSrc = [];
    static ulong[] _symSeen = [];

    /// <summary>Rebuilds <paramref name="mesh"/> symmetric on <see cref="smode"/>; nothing for mode 0.</summary>
    public static void SymmetryMeshFastv2(Mesh mesh) => Symmetrize(mesh);

    /// <summary><see cref="SymmetryMeshFastv2"/>, returning the average edge length of the result, as
    /// <see cref="GetAveragePointDistance"/> of its vertices and submesh-0 triangles gives it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static float Symmetrize(Mesh mesh)
    {
        int a = (int)smode;
        if (a is < 1 or > 3) return GetAveragePointDistance(mesh.Vertices, mesh.GetTriangles(0));
        var g = SymmetrizeGather(mesh, a);
        var (outPos, outCol, outUv0, outUv, outLists) = (g.Pos, g.Col, g.Uv0, g.Uv, g.Lists);
        int subs = outLists.Length;
        mesh.Clear();
        mesh.IndexFormat = g.Count > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.TakeVertices(outPos);
        mesh.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) mesh.TakeTriangles(outLists[s], outLists[s].Length, s);
        matint = subs;
        mesh.TakeColors(outCol);
        if (g.HasUv) mesh.TakeUVs(0, outUv0, g.Dims0 == 4 ? 4 : 2);
        for (int c = 0; c < 3; c++) mesh.TakeUVs(c + 1, outUv[c], g.Dims[c] == 4 ? 4 : 2);
        if (g.Counts != null) mesh.SetBoneWeights(g.Counts, g.Weights!);
        mesh.RecalculateBounds();
        MergetriGenerate(mesh, _symOutRep, outPos, subs > 0 ? outLists[0] : null);
        CalcMeshNormalsAndTangents_currentJob(mesh, g.HasUv);
        return subs > 0 ? AveragePointDistance(outPos, outLists[0], ThreadNum) : 0f; // the mesh's own arrays: no copies
    }

    /// <summary>What the symmetric rebuild writes: output positions, colours (white where the mesh has none), UV channel 0
    /// (empty without one) and channels 1 to 3 ((1, 1) where missing) in the engine's layout, one list per submesh, and
    /// on a skinned current object each output vertex's bone weights (its source's); fresh arrays.</summary>
    internal readonly record struct SymmetryResult(Vector3[] Pos, Color[] Col, Vector4[] Uv0, Vector4[][] Uv, int[][] Lists,
        int Count, bool HasUv, int Dims0, int[] Dims, byte[]? Counts, BoneWeight1[]? Weights);

    /// <summary>The symmetric rebuild of <paramref name="mesh"/> on axis <paramref name="a"/> (1 to 3) up to its write;
    /// the mesh is only read.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static SymmetryResult SymmetrizeGather(Mesh mesh, int a)
    {
        int n = mesh.VertexCount;
        WeldIndex.Grow(ref _symPos, n);
        var pos = _symPos;
        // pos gets the mesh positions, snapped, in the class pass.
        bool hasColors = mesh.ColorsSpan.Length == n;
        bool hasUv = mesh.GetUVSpan(0).Length == n && n > 0;
        bool bones = currentObject?.GetComponent<SkinnedMeshRenderer>() != null && mesh.GetBonesPerVertex().Length > 0;
        byte[] perVertex = bones ? mesh.GetBonesPerVertex() : [];
        BoneWeight1[] weights = bones ? mesh.GetAllBoneWeights() : [];
        int[] start = new int[bones ? n : 0];
        for (int i = 1; i < start.Length; i++) start[i] = start[i - 1] + perVertex[i - 1];

        // Corners at one (position, UV) are one vertex. A source vertex's mirrored corner differs from its own only off
        // the plane, so the weld needs one lookup per source vertex: its class (the lowest vertex at its position and
        // UV), with an own and a mirror index handed out in emission order (the first corner of an index decides its
        // attributes). Snaps the coordinates near the plane first.
        WeldIndex.Grow(ref _symFirst, n);
        WeldIndex.Grow(ref _symPosRep, n);
        int triChunks = PlanTriangleChunks(mesh);
        ClassesByPositionAndUv(mesh, pos, a, hasUv, n, _symFirst, _symPosRep, triChunks, c => CountChunk(mesh, pos, a, c));
        int subs = mesh.SubMeshCount;
        var outLists = new int[subs][];
        int count = EmitSymmetric(mesh, pos, a, n, _symFirst, _symPosRep, outLists, triChunks);
        var srcOf = _symSrc; // output vertex k copies source vertex srcOf[k] >> 1, mirrored when its low bit is set

        int dims0 = mesh.GetUVDimension(0);
        var dims = new[] { mesh.GetUVDimension(1), mesh.GetUVDimension(2), mesh.GetUVDimension(3) };
        var (outPos, outCol, outUv0, outUv) = GatherSymmetric(mesh, pos, srcOf, count, hasColors, hasUv, dims0 == 4, dims);
        var wCount = new List<byte>(bones ? count : 0);
        var wWeights = new List<BoneWeight1>();
        for (int k = 0; bones && k < count; k++)
        {
            int src = srcOf[k] >> 1;
            int bc = perVertex[src];
            if (bc == 0) { wCount.Add(1); wWeights.Add(new BoneWeight1(0, 1f)); }
            else
            {
                wCount.Add((byte)bc);
                for (int j = 0; j < bc; j++) wWeights.Add(weights[start[src] + j]);
            }
        }

        return new SymmetryResult(outPos, outCol, outUv0, outUv, outLists, count, hasUv, dims0, dims,
            bones ? wCount.ToArray() : null, bones ? wWeights.ToArray() : null);
    }

    const int VertexChunk = 16384, TriangleChunk = 8192;

    // Runs body(0 … count − 1), on all cores when there is more than one.
    static void Run(int count, Action<int> body)
    {
        if (count == 1) body(0);
        else if (count > 1) Parallel.For(0, count, body);
    }

    // Copies the mesh positions into pos with the coordinates near the plane snapped, then gives every vertex the lowest
    // vertex at its (position, first UV), equal as the floats compare (−0 is +0, NaN equals NaN), and posRep the lowest
    // vertex at its position, −1 for a position with a NaN (equal to nothing as a position). The vertices are split by
    // hash into buckets of about a thousand, kept in vertex order, and each bucket runs its own small table on its own
    // core: the classes at one position (UV seams) are chained from the position's first vertex. extraBody(0 … extra − 1),
    // which may read the snapped positions, runs beside the bucket scatter.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void ClassesByPositionAndUv(Mesh mesh, Vector3[] pos, int a, bool hasUv, int n, int[] first, int[] posRep,
        int extra, Action<int> extraBody)
    {
        int bits = 0;
        while (bits < 10 && n >> (bits + 11) > 0) bits++;
        int buckets = 1 << bits, shift = 32 - bits;
        int chunks = (n + VertexChunk - 1) / VertexChunk;
        WeldIndex.Grow(ref _symHash, n);
        WeldIndex.Grow(ref _symItems, n);
        WeldIndex.Grow(ref _symNext, n);
        WeldIndex.Grow(ref _symCounts, chunks * buckets);
        WeldIndex.Grow(ref _symBucketStart, buckets + 1);
        WeldIndex.Grow(ref _symTableStart, buckets + 1);
        var (hash, items, next, counts) = (_symHash, _symItems, _symNext, _symCounts);
        Run(chunks, c => SnapAndHash(mesh, pos, a, hash, counts.AsSpan(c * buckets, buckets), shift, c * VertexChunk, Math.Min(n, c * VertexChunk + VertexChunk)));

        var (bucketStart, tableStart) = (_symBucketStart, _symTableStart);
        int running = 0, slots = 0;
        for (int b = 0; b < buckets; b++)
        {
            bucketStart[b] = running;
            tableStart[b] = slots;
            for (int c = 0; c < chunks; c++)
            {
                ref int k = ref counts[c * buckets + b];
                int t = k;
                k = running;
                running += t;
            }
            int cap = 16;
            while (cap < 2 * (running - bucketStart[b])) cap <<= 1;
            slots += cap;
        }
        bucketStart[buckets] = running;
        tableStart[buckets] = slots;
        WeldIndex.Grow(ref _symSlots, slots);
        var table = _symSlots;
        Run(chunks + extra, c =>
        {
            if (c >= chunks) extraBody(c - chunks);
            else Scatter(pos, hash, items, counts.AsSpan(c * buckets, buckets), shift, c * VertexChunk, Math.Min(n, c * VertexChunk + VertexChunk));
        });
        Run(buckets, b => ClassBucket(mesh, pos, hasUv, items, table, bucketStart[b], bucketStart[b + 1],
            tableStart[b], tableStart[b + 1] - tableStart[b], first, posRep, next));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void SnapAndHash(Mesh mesh, Vector3[] pos, int a, uint[] hash, Span<int> counts, int shift, int i0, int i1)
    {
        counts.Clear();
        var src = mesh.VerticesSpan;
        for (int i = i0; i < i1; i++)
        {
            Vector3 p = src[i];
            if (Axis(p, a) < SymmetrySnap) SetAxis(ref p, a, 0f);
            pos[i] = p;
            uint h = Mix(Mix(Mix(0x165667B1u, Bits(p.X)), Bits(p.Y)), Bits(p.Z));
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            h *= 0xC2B2AE3Du;
            h ^= h >> 16;
            hash[i] = h;
            counts[(int)((ulong)h >> shift)]++;
        }
    }

    // Bucket items: the hash above, the vertex below with bit 31 set for a position with a NaN.
    const uint NanItem = 0x80000000u;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Scatter(Vector3[] pos, uint[] hash, ulong[] items, Span<int> offsets, int shift, int i0, int i1)
    {
        for (int i = i0; i < i1; i++)
        {
            uint h = hash[i];
            Vector3 p = pos[i];
            uint nan = float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z) ? NanItem : 0u;
            items[offsets[(int)((ulong)h >> shift)]++] = ((ulong)h << 32) | (uint)i | nan;
        }
    }

    // One bucket, items k0 … k1 − 1 in vertex order. A table slot holds the hash and the item of a position's first
    // vertex (plus one); next[k] chains the first items of the classes at one position.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void ClassBucket(Mesh mesh, Vector3[] pos, bool hasUv, ulong[] items, ulong[] slots, int k0, int k1,
        int t0, int cap, int[] first, int[] posRep, int[] next)
    {
        var table = slots.AsSpan(t0, cap);
        table.Clear();
        uint mask = (uint)cap - 1;
        var uv = hasUv ? mesh.GetUVSpan(0) : default;
        for (int k = k0; k < k1; k++)
        {
            ulong item = items[k];
            uint h = (uint)(item >> 32);
            int i = (int)((uint)item & ~NanItem);
            bool nan = ((uint)item & NanItem) != 0;
            uint s = h & mask;
            while (true)
            {
                ulong e = table[(int)s];
                if (e == 0)
                {
                    table[(int)s] = ((ulong)h << 32) | (uint)(k - k0 + 1);
                    first[i] = i;
                    next[k] = -1;
                    posRep[i] = nan ? -1 : i;
                    break;
                }
                if ((uint)(e >> 32) == h)
                {
                    int fk = k0 + (int)(uint)e - 1;
                    int f = (int)((uint)items[fk] & ~NanItem);
                    if (SamePosition(pos[f], pos[i]))
                    {
                        posRep[i] = nan ? -1 : f;
                        for (int mk = fk; ; mk = next[mk])
                        {
                            int m = (int)((uint)items[mk] & ~NanItem);
                            if (!hasUv || SameUv(uv[m], uv[i])) { first[i] = m; break; }
                            if (next[mk] < 0) { first[i] = i; next[k] = next[fk]; next[fk] = k; break; }
                        }
                        break;
                    }
                }
                s = (s + 1) & mask;
            }
        }
    }

    // Per triangle chunk: submesh, first and end triangle, kept triangles, their first output triangle in the submesh,
    // their first kept triangle overall, keys first seen in it.
    const int ChunkFields = 7;

    // Splits every submesh's triangles into chunks (none spans two submeshes); returns the chunk count.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static int PlanTriangleChunks(Mesh mesh)
    {
        int subs = mesh.SubMeshCount, chunks = 0;
        for (int s = 0; s < subs; s++) chunks += (mesh.GetIndicesSpan(s).Length / 3 + TriangleChunk - 1) / TriangleChunk;
        WeldIndex.Grow(ref _symChunks, chunks * ChunkFields);
        var ch = _symChunks;
        for (int s = 0, c = 0; s < subs; s++)
        {
            int tc = mesh.GetIndicesSpan(s).Length / 3;
            for (int t = 0; t < tc; t += TriangleChunk, c++)
            {
                ch[c * ChunkFields] = s;
                ch[c * ChunkFields + 1] = t;
                ch[c * ChunkFields + 2] = Math.Min(tc, t + TriangleChunk);
            }
        }
        return chunks;
    }

    // Counts the kept triangles of triangle chunk c.
    static void CountChunk(Mesh mesh, Vector3[] pos, int a, int c)
    {
        var ch = _symChunks;
        ch[c * ChunkFields + 3] = CountKept(mesh.GetIndicesSpan(ch[c * ChunkFields]), pos, a, ch[c * ChunkFields + 1], ch[c * ChunkFields + 2]);
    }

    // Writes the kept triangles and their mirror twins of every submesh into outLists (new arrays, handed to the mesh as
    // its storage), srcOf and every output vertex's position group (_symOutRep); returns the output vertex count.
    // Serially: a corner's key is its class, twice, plus one for a mirrored corner off the plane (a twin on the plane is
    // its own corner's vertex), and each key becomes the next output vertex where it is first seen in submesh, triangle
    // and corner order. Here each triangle chunk lists the keys it sees first, on all cores, and the lists are numbered
    // in chunk order (a key listed again later keeps its number): the same numbers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static int EmitSymmetric(Mesh mesh, Vector3[] pos, int a, int n, int[] first, int[] posRep, int[][] outLists, int chunks)
    {
        int subs = mesh.SubMeshCount;
        var ch = _symChunks;
        int kept = 0;
        for (int s = 0, c = 0; s < subs; s++)
        {
            int inSub = 0;
            for (; c < chunks && ch[c * ChunkFields] == s; c++)
            {
                ch[c * ChunkFields + 4] = inSub;
                ch[c * ChunkFields + 5] = kept;
                inSub += ch[c * ChunkFields + 3];
                kept += ch[c * ChunkFields + 3];
            }
            outLists[s] = GC.AllocateUninitializedArray<int>(6 * inSub); // every element written below
        }
        int keys = 2 * n, words = (keys + 63) >> 6;
        WeldIndex.Grow(ref _symSeen, chunks * words);
        WeldIndex.Grow(ref _symIdOf, keys);
        WeldIndex.Grow(ref _symListKey, 6 * kept);
        WeldIndex.Grow(ref _symListSrc, 6 * kept);
        WeldIndex.Grow(ref _symSrc, keys);
        WeldIndex.Grow(ref _symOutRep, keys);
        WeldIndex.Grow(ref _symFirstOut, keys);
        var (seen, idOf, listKey, listSrc, srcOf) = (_symSeen, _symIdOf, _symListKey, _symListSrc, _symSrc);
        var (outRep, firstOut) = (_symOutRep, _symFirstOut);
        int per = (keys + chunks - 1) / Math.Max(1, chunks);
        Run(chunks, c =>
        {
            int o0 = Math.Min(keys, c * per);
            idOf.AsSpan(o0, Math.Min(keys, o0 + per) - o0).Fill(-1);
            firstOut.AsSpan(o0, Math.Min(keys, o0 + per) - o0).Fill(-1);
            int s = ch[c * ChunkFields];
            ch[c * ChunkFields + 6] = ListKeys(mesh.GetIndicesSpan(s), pos, a, first, ch[c * ChunkFields + 1], ch[c * ChunkFields + 2],
                outLists[s], 6 * ch[c * ChunkFields + 4], seen.AsSpan(c * words, words), listKey, listSrc, 6 * ch[c * ChunkFields + 5]);
        });
        // In chunk order, a listed key not numbered yet is the next output vertex. Its position group, as the position
        // map of the welded index finds it: the lowest output vertex at its position, −1 for a NaN. An own and a
        // mirrored vertex never share a position (the mirrored side lies off the plane), and two of one side share one
        // exactly when their sources do, so it is the first output vertex of its source's position and side.
        int count = 0;
        for (int c = 0; c < chunks; c++)
        {
            int l0 = 6 * ch[c * ChunkFields + 5], l1 = l0 + ch[c * ChunkFields + 6];
            for (int l = l0; l < l1; l++)
            {
                ref int id = ref idOf[listKey[l]];
                if (id >= 0) continue;
                id = count;
                int src = listSrc[l], g = posRep[src >> 1];
                srcOf[count] = src;
                if (g < 0) outRep[count] = -1;
                else
                {
                    ref int f = ref firstOut[2 * g + (src & 1)];
                    if (f < 0) f = count;
                    outRep[count] = f;
                }
                count++;
            }
        }
        Run(chunks, [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var o = outLists[ch[c * ChunkFields]].AsSpan(6 * ch[c * ChunkFields + 4], 6 * ch[c * ChunkFields + 3]);
            for (int j = 0; j < o.Length; j++) o[j] = idOf[o[j]];
        });
        return count;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool KeepTriangle(float cu, float cv, float cw) => !(cu < 0 || cv < 0 || cw < 0 || (cu == 0 && cv == 0 && cw == 0));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static int CountKept(ReadOnlySpan<int> tris, Vector3[] pos, int a, int t0, int t1)
    {
        int k = 0;
        for (int t = t0; t < t1; t++)
            if (KeepTriangle(Axis(pos[tris[3 * t]], a), Axis(pos[tris[3 * t + 1]], a), Axis(pos[tris[3 * t + 2]], a))) k++;
        return k;
    }

    // Writes the keys of the chunk's kept triangles (own corners, then the twin's) from out[o]; lists every key the
    // chunk sees first, with its source vertex and side, from list[l0]; returns the list length.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static int ListKeys(ReadOnlySpan<int> tris, Vector3[] pos, int a, int[] first, int t0, int t1, int[] out_, int o,
        Span<ulong> seen, int[] listKey, int[] listSrc, int l0)
    {
        seen.Clear();
        int l = l0;
        for (int t = t0; t < t1; t++)
        {
            int u = tris[3 * t], v = tris[3 * t + 1], w = tris[3 * t + 2];
            float cu = Axis(pos[u], a), cv = Axis(pos[v], a), cw = Axis(pos[w], a);
            if (!KeepTriangle(cu, cv, cw)) continue;
            int ku = 2 * first[u], kv = 2 * first[v], kw = 2 * first[w];
            Key(out_, ref o, seen, listKey, listSrc, ref l, ku, u << 1);
            Key(out_, ref o, seen, listKey, listSrc, ref l, kv, v << 1);
            Key(out_, ref o, seen, listKey, listSrc, ref l, kw, w << 1);
            Key(out_, ref o, seen, listKey, listSrc, ref l, cw == 0 ? kw : kw + 1, (w << 1) | 1);
            Key(out_, ref o, seen, listKey, listSrc, ref l, cv == 0 ? kv : kv + 1, (v << 1) | 1);
            Key(out_, ref o, seen, listKey, listSrc, ref l, cu == 0 ? ku : ku + 1, (u << 1) | 1);
        }
        return l - l0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void Key(int[] out_, ref int o, Span<ulong> seen, int[] listKey, int[] listSrc, ref int l, int key, int src)
    {
        out_[o++] = key;
        ref ulong word = ref seen[key >> 6];
        ulong bit = 1UL << (key & 63);
        if ((word & bit) != 0) return;
        word |= bit;
        listKey[l] = key;
        listSrc[l++] = src;
    }

    static uint Mix(uint h, uint v) => System.Numerics.BitOperations.RotateLeft(h + v * 0x85EBCA77u, 13) * 0x9E3779B1u;

    // The float's bits with −0 as +0 and every NaN as one NaN, so equal bits mean equal floats.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static uint Bits(float f) => f == 0 ? 0u : float.IsNaN(f) ? 0x7FC00000u : BitConverter.SingleToUInt32Bits(f);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool SamePosition(Vector3 p, Vector3 q) => Bits(p.X) == Bits(q.X) && Bits(p.Y) == Bits(q.Y) && Bits(p.Z) == Bits(q.Z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool SameUv(Vector4 u, Vector4 v) => Bits(u.X) == Bits(v.X) && Bits(u.Y) == Bits(v.Y) && Bits(u.Z) == Bits(v.Z) && Bits(u.W) == Bits(v.W);

    // Writes the attributes of every output vertex into the scratch channels, in parallel chunks.
    static (Vector3[] pos, Color[] col, Vector4[] uv0, Vector4[][] uv) GatherSymmetric(Mesh mesh, Vector3[] pos, int[] srcOf,
        int count, bool hasColors, bool hasUv, bool uv0Wide, int[] dims)
    {
        const int Chunk = 8192;
        // New arrays, handed to the mesh as its storage; every element is written below. A two-component channel keeps
        // z = w = 0.
        var outPos = GC.AllocateUninitializedArray<Vector3>(count);
        var outCol = GC.AllocateUninitializedArray<Color>(count);
        var outUv0 = hasUv ? GC.AllocateUninitializedArray<Vector4>(count) : [];
        var outUv = new Vector4[3][];
        for (int c = 0; c < 3; c++) outUv[c] = GC.AllocateUninitializedArray<Vector4>(count);
        int n = mesh.VertexCount;
        int chunks = (count + Chunk - 1) / Chunk;
        if (chunks <= 1) Body(0);
        else Parallel.For(0, chunks, Body);
        return (outPos, outCol, outUv0, outUv);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        void Body(int chunk)
        {
            int k0 = chunk * Chunk, k1 = Math.Min(count, k0 + Chunk);
            var col = mesh.ColorsSpan;
            var uv0 = mesh.GetUVSpan(0);
            for (int k = k0; k < k1; k++)
            {
                int s = srcOf[k] >> 1;
                outPos[k] = (srcOf[k] & 1) != 0 ? GetSymmetry(pos[s]) : pos[s];
                outCol[k] = hasColors ? col[s] : new Color(1, 1, 1, 1);
                if (hasUv) outUv0[k] = uv0Wide ? uv0[s] : new Vector4(uv0[s].X, uv0[s].Y, 0, 0);
            }
            for (int c = 0; c < 3; c++)
            {
                var src = mesh.GetUVSpan(c + 1);
                var dst = outUv[c];
                if (src.Length != n) dst.AsSpan(k0, k1 - k0).Fill(new Vector4(1, 1, 0, 0));
                else if (dims[c] == 4)
                    for (int k = k0; k < k1; k++) dst[k] = src[srcOf[k] >> 1];
                else
                    for (int k = k0; k < k1; k++)
                    {
                        var v = src[srcOf[k] >> 1];
                        dst[k] = new Vector4(v.X, v.Y, 0, 0);
                    }
            }
        }
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    static float Axis(Vector3 p, int a) => a == 1 ? p.X : a == 2 ? p.Y : p.Z;

    static void SetAxis(ref Vector3 p, int a, float v)
    {
        if (a == 1) p.X = v; else if (a == 2) p.Y = v; else p.Z = v;
    }
}
