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
        SymmetryMeshFastv2(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } state)
            state.avgPointDist = GetAveragePointDistance(mesh.Vertices, mesh.GetTriangles(0));
        MainSW.Stop();
        Log.Info("idealSolidSubdivide Totaltime: " + MainSW.Elapsed.ToString("s\\.ffffff", EngineCulture.Culture));
        PaintVerts.UpdateVertCount();
        if (mesh.VertexCount > MaxSubDivideVertLimit) AppMessages.showToast("Subdivision limit reached at " + CapText());
        IsReadySculpt = false;
        if (currentObject is { } o) AfterShapeChange(o);
    }

    // Scratch of the rebuild, grown to the largest mesh seen (main thread only).
    static Vector3[] _symPos = [], _symOutPos = [];
    static int[] _symClass = [], _symTable = [], _symOwn = [], _symTwin = [], _symSrc = [], _symTris = [];
    static uint[] _symHash = [];
    // Per source vertex: the lowest vertex at its position (−1 for a NaN position), the next class at that position;
    // per output vertex: the lowest output vertex at its position; per position and side: its first output vertex.
    static int[] _symPosRep = [], _symNext = [], _symOutRep = [], _symFirstOut = [];
    static Color[] _symCol = [];
    static Vector4[] _symUv0 = [];
    static readonly Vector4[][] _symUv = [[], [], []];

    /// <summary>Rebuilds <paramref name="mesh"/> symmetric on <see cref="smode"/>; nothing for mode 0.</summary>
    public static void SymmetryMeshFastv2(Mesh mesh)
    {
        int a = (int)smode;
        if (a is < 1 or > 3) return;
        int n = mesh.VertexCount;
        WeldIndex.Grow(ref _symPos, n);
        var pos = _symPos;
        mesh.VerticesSpan.CopyTo(pos);
        bool hasColors = mesh.ColorsSpan.Length == n;
        bool hasUv = mesh.GetUVSpan(0).Length == n && n > 0;
        bool bones = currentObject?.GetComponent<SkinnedMeshRenderer>() != null && mesh.GetBonesPerVertex().Length > 0;
        byte[] perVertex = bones ? mesh.GetBonesPerVertex() : [];
        BoneWeight1[] weights = bones ? mesh.GetAllBoneWeights() : [];
        int[] start = new int[bones ? n : 0];
        for (int i = 1; i < start.Length; i++) start[i] = start[i - 1] + perVertex[i - 1];

        for (int i = 0; i < n; i++)
        {
            ref var p = ref pos[i];
            if (Axis(p, a) < SymmetrySnap) SetAxis(ref p, a, 0f);
        }

        // Corners at one (position, UV) are one vertex. A source vertex's mirrored corner differs from its own only off
        // the plane, so the weld needs one lookup per source vertex: its class, numbered in order of first appearance,
        // with an own and a mirror index handed out in emission order (the first corner of an index decides its attributes).
        WeldIndex.Grow(ref _symClass, n);
        var classOf = _symClass;
        WeldIndex.Grow(ref _symPosRep, n);
        int classes = ClassesByPositionAndUv(mesh, pos, hasUv, n, classOf, _symPosRep);
        WeldIndex.Grow(ref _symOwn, classes);
        WeldIndex.Grow(ref _symTwin, classes);
        var own = _symOwn;
        var twin = _symTwin;
        Array.Fill(own, -1, 0, classes);
        Array.Fill(twin, -1, 0, classes);
        // Output vertex k copies source vertex src[k] >> 1, mirrored when its low bit is set.
        WeldIndex.Grow(ref _symSrc, 2 * n);
        var srcOf = _symSrc;
        int count = 0;
        int subs = mesh.SubMeshCount;
        int maxTris = 0;
        for (int s = 0; s < subs; s++) maxTris = Math.Max(maxTris, mesh.GetIndicesSpan(s).Length / 3 * 6);
        WeldIndex.Grow(ref _symTris, maxTris);
        var outTris = _symTris;
        var outLists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetIndicesSpan(s);
            int o = 0;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int u = tris[t], v = tris[t + 1], w = tris[t + 2];
                float cu = Axis(pos[u], a), cv = Axis(pos[v], a), cw = Axis(pos[w], a);
                if (cu < 0 || cv < 0 || cw < 0 || (cu == 0 && cv == 0 && cw == 0)) continue;
                outTris[o] = Own(u, cu); outTris[o + 1] = Own(v, cv); outTris[o + 2] = Own(w, cw);
                outTris[o + 3] = Twin(w); outTris[o + 4] = Twin(v); outTris[o + 5] = Twin(u);
                o += 6;
            }
            outLists[s] = outTris.AsSpan(0, o).ToArray(); // handed to the mesh as its storage
        }

        int Own(int src, float onAxis)
        {
            ref int c = ref own[classOf[src]];
            if (c >= 0) return c;
            c = count;
            srcOf[count++] = src << 1;
            if (onAxis == 0) twin[classOf[src]] = c;
            return c;
        }

        int Twin(int src)
        {
            ref int c = ref twin[classOf[src]];
            if (c >= 0) return c;
            c = count;
            srcOf[count++] = (src << 1) | 1;
            return c;
        }

        WeldIndex.Grow(ref _symOutPos, count);
        WeldIndex.Grow(ref _symCol, count);
        if (hasUv) WeldIndex.Grow(ref _symUv0, count);
        for (int c = 0; c < 3; c++) WeldIndex.Grow(ref _symUv[c], count);
        GatherSymmetric(mesh, pos, srcOf, count, hasColors, hasUv);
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

        int dims0 = mesh.GetUVDimension(0);
        var dims = new[] { mesh.GetUVDimension(1), mesh.GetUVDimension(2), mesh.GetUVDimension(3) };
        mesh.Clear();
        mesh.IndexFormat = count > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(_symOutPos.AsSpan(0, count));
        mesh.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) mesh.TakeTriangles(outLists[s], outLists[s].Length, s);
        matint = subs;
        mesh.SetColors(_symCol.AsSpan(0, count));
        if (hasUv) SetUv(mesh, 0, _symUv0.AsSpan(0, count), dims0);
        for (int c = 0; c < 3; c++) SetUv(mesh, c + 1, _symUv[c].AsSpan(0, count), dims[c]);
        if (bones) mesh.SetBoneWeights(wCount.ToArray(), wWeights.ToArray());
        mesh.RecalculateBounds();
        MergetriGenerate(mesh, OutputPositionGroups(srcOf, count, _symPosRep, n));
        CalcMeshNormals_currentJob(mesh);
        if (hasUv) mesh.RecalculateTangents();
    }

    // Numbers the vertices by (position, first UV) in order of first appearance, equal as the floats compare (−0 is +0,
    // NaN equals NaN); returns the number of classes. The table holds each position's first vertex; the classes at one
    // position (UV seams) are chained from it. posRep gets every vertex's position's first vertex, −1 for a position
    // with a NaN (equal to nothing as a position).
    static int ClassesByPositionAndUv(Mesh mesh, Vector3[] pos, bool hasUv, int n, int[] classOf, int[] posRep)
    {
        int cap = 16;
        while (cap < 2 * n) cap <<= 1;
        if (_symTable.Length < cap) _symTable = new int[cap];
        WeldIndex.Grow(ref _symHash, n);
        WeldIndex.Grow(ref _symNext, n);
        var table = _symTable.AsSpan(0, cap);
        table.Clear();
        var hash = _symHash;
        var next = _symNext;
        uint mask = (uint)cap - 1;
        HashPositions(pos, n, hash);
        var uv = hasUv ? mesh.GetUVSpan(0) : default;
        int classes = 0;
        for (int i = 0; i < n; i++)
        {
            uint h = hash[i];
            uint s = h & mask;
            Vector3 p = pos[i];
            bool nan = float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z);
            while (true)
            {
                int e = table[(int)s] - 1;
                if (e < 0)
                {
                    table[(int)s] = i + 1;
                    classOf[i] = classes++;
                    next[i] = -1;
                    posRep[i] = nan ? -1 : i;
                    break;
                }
                if (hash[e] == h && SamePosition(pos[e], p))
                {
                    posRep[i] = nan ? -1 : e;
                    for (int m = e; ; m = next[m])
                    {
                        if (!hasUv || SameUv(uv[m], uv[i])) { classOf[i] = classOf[m]; break; }
                        if (next[m] < 0) { classOf[i] = classes++; next[i] = next[e]; next[e] = i; break; }
                    }
                    break;
                }
                s = (s + 1) & mask;
            }
        }
        return classes;
    }

    // The lowest output vertex at each output vertex's position, as the position map of the welded index finds it:
    // an own and a mirrored vertex never share a position (the mirrored side lies off the plane), and two of one side
    // share one exactly when their sources do.
    static int[] OutputPositionGroups(int[] srcOf, int count, int[] posRep, int n)
    {
        WeldIndex.Grow(ref _symOutRep, count);
        WeldIndex.Grow(ref _symFirstOut, 2 * n);
        var (rep, first) = (_symOutRep, _symFirstOut);
        Array.Fill(first, -1, 0, 2 * n);
        for (int k = 0; k < count; k++)
        {
            int g = posRep[srcOf[k] >> 1];
            if (g < 0) { rep[k] = -1; continue; }
            ref int f = ref first[2 * g + (srcOf[k] & 1)];
            if (f < 0) f = k;
            rep[k] = f;
        }
        return rep;
    }

    // The position hash of every vertex, in parallel chunks.
    static void HashPositions(Vector3[] pos, int n, uint[] hash)
    {
        const int Chunk = 16384;
        Parallel.For(0, (n + Chunk - 1) / Chunk, c => HashChunk(pos, hash, c * Chunk, Math.Min(n, c * Chunk + Chunk)));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void HashChunk(Vector3[] pos, uint[] hash, int i0, int i1)
    {
        for (int i = i0; i < i1; i++)
        {
            Vector3 p = pos[i];
            uint h = Mix(Mix(Mix(0x165667B1u, Bits(p.X)), Bits(p.Y)), Bits(p.Z));
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            h *= 0xC2B2AE3Du;
            hash[i] = h ^ (h >> 16);
        }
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
    static void GatherSymmetric(Mesh mesh, Vector3[] pos, int[] srcOf, int count, bool hasColors, bool hasUv)
    {
        const int Chunk = 8192;
        var (outPos, outCol, outUv0, outUv) = (_symOutPos, _symCol, _symUv0, _symUv);
        int n = mesh.VertexCount;
        int chunks = (count + Chunk - 1) / Chunk;
        if (chunks <= 1) Body(0);
        else Parallel.For(0, chunks, Body);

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
                if (hasUv) outUv0[k] = uv0[s];
            }
            for (int c = 0; c < 3; c++)
            {
                var src = mesh.GetUVSpan(c + 1);
                var dst = outUv[c];
                if (src.Length == n)
                    for (int k = k0; k < k1; k++) dst[k] = src[srcOf[k] >> 1];
                else dst.AsSpan(k0, k1 - k0).Fill(new Vector4(1, 1, 0, 0));
            }
        }
    }

    static void SetUv(Mesh mesh, int channel, ReadOnlySpan<Vector4> data, int dims)
    {
        if (dims == 4) mesh.SetUVs(channel, data);
        else mesh.SetUVsXY(channel, data);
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
