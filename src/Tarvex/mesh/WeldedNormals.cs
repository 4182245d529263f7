using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Seam-free normals over the welded index (tris, mergedtris). With r0, r1, r2 the representatives of a live triangle:
//   1. face sums: count[r] += 2 and A[r] += 2·f for each corner, f = n(n(p1 − p0) × n(p2 − p0)), so every triangle
//      weighs the same whatever its area;
//   2. neighbour average: B[r0] += A[r1]/c(r0) + A[r2]/c(r0) (and likewise for r1, r2), c(r) = count[r] or 1 when 0
//      (the single-thread form sums first and divides once per vertex);
//   3. seam copy: each corner's own vertex takes its representative's B when they differ;
//   4. every vertex is normalised once (n(v) = v/|v| when |v| > 1e-5, else zero).
// The single job and the main-thread loop run Run below (one thread for small meshes, split by vertex ranges over the
// cores for large ones, same bits); the parallel stages run the same per-triangle maths with atomic additions and skip
// triangles whose representatives repeat.
/// <summary>Choices of <see cref="WeldedNormals.RunSerial"/>; the default is the live welded computation.</summary>
/// <param name="RawFace">Face normal n((p1 − p0) × (p2 − p0)) instead of the edge form.</param>
/// <param name="Unnormalised">Leave out step 4 (the results' lengths then vary).</param>
/// <param name="SkipBadTriangles">A triangle with an entry outside the vertex range is left out instead of failing the run.</param>
internal readonly record struct NormalOptions(bool RawFace = false, bool Unnormalised = false, bool SkipBadTriangles = false)
{
    /// <summary>The importer normals: raw face form over a plain list, not normalised.</summary>
    public static NormalOptions Importer => new(RawFace: true, Unnormalised: true);
}

internal static class WeldedNormals
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalise(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>n(n(p1 − p0) × n(p2 − p0)) with one square root: the unit edges only scale the cross product, so the
    /// result is c/|c| for c = (p1 − p0) × (p2 − p0), and zero when an edge is at most 1e-5 long or the unit edges'
    /// cross product is (|c| ≤ 1e-5·|e1|·|e2|).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FaceNormal(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        float l1 = e1.LengthSquared(), l2 = e2.LengthSquared();
        var c = Vector3.Cross(e1, e2);
        float lc = c.LengthSquared();
        if (l1 <= 1e-10f || l2 <= 1e-10f || lc <= 1e-10f * l1 * l2) return Vector3.Zero;
        return c / MathF.Sqrt(lc);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Absent(int r0, int r1, int r2) => (r0 | r1 | r2) == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool PairwiseDistinct(int r0, int r1, int r2) => r0 != r1 && r1 != r2 && r2 != r0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Divisor(int count) => count == 0 ? 1f : count;

    /// <summary>Runs steps 1 to 4. <paramref name="count"/>, <paramref name="a"/> and <paramref name="b"/> hold at least
    /// <paramref name="vertexCount"/> entries and need no clearing; <paramref name="b"/> receives the normals. From
    /// <see cref="SplitThreshold"/> triangles the work is spread over the cores with the same result (see RunSplit).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Run(int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b)
    {
        int triangles = corners / 3;
        if (triangles >= SplitThreshold && Environment.ProcessorCount > 1)
            RunSplit(tris, mergedtris, corners, vertices, vertexCount, count, a, b, team: false);
        else if (triangles >= TeamThreshold && WorkerTeam.Size > 1 && !WorkerTeam.Contended)
            RunSplit(tris, mergedtris, corners, vertices, vertexCount, count, a, b, team: true);
        else
            RunSerial(tris, mergedtris, corners, vertices, vertexCount, count, a, b);
    }

    /// <summary>The one-thread form of steps 1 to 4, with <paramref name="o"/> choosing the face form, whether step 4
    /// runs and what an entry outside the vertex range does (default: the live welded normals).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RunSerial(int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b,
        NormalOptions o = default)
    {
        bool raw = o.RawFace, skipBad = o.SkipBadTriangles;
        // a is not needed here (the sums live in 16-byte scratch) and b is written whole before it is read.
        Array.Clear(count, 0, vertexCount);
        corners = Math.Min(corners, Math.Min(tris.Length, mergedtris.Length)) / 3 * 3;
        // Step 1 checks every live entry against the vertex range before use; the loops after it read unchecked.
        uint vc = (uint)vertexCount;
        if (vc > (uint)vertices.Length || vc > (uint)count.Length || vc > (uint)b.Length)
            throw new ArgumentOutOfRangeException(nameof(vertexCount));
        // The sums run in 16-byte vectors (w stays 0): every x, y, z operation is the same as on Vector3.
        if (_sum4A == null || _sum4A.Length < vertexCount) { _sum4A = new Vector4[vertexCount]; _sum4B = new Vector4[vertexCount]; }
        var a4 = _sum4A;
        var b4 = _sum4B!;
        Array.Clear(a4, 0, vertexCount);
        Array.Clear(b4, 0, vertexCount);
        ref int m = ref MemoryMarshal.GetArrayDataReference(mergedtris);
        ref int tr = ref MemoryMarshal.GetArrayDataReference(tris);
        ref Vector3 v = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref Vector4 pa = ref MemoryMarshal.GetArrayDataReference(a4);
        ref Vector4 pb = ref MemoryMarshal.GetArrayDataReference(b4);
        ref int pc = ref MemoryMarshal.GetArrayDataReference(count);
        for (int k = 0; k < corners; k += 3)
        {
            int r0 = Unsafe.Add(ref m, k), r1 = Unsafe.Add(ref m, k + 1), r2 = Unsafe.Add(ref m, k + 2);
            if (Absent(r0, r1, r2)) continue;
            if ((uint)r0 >= vc || (uint)r1 >= vc || (uint)r2 >= vc
                || (uint)Unsafe.Add(ref tr, k) >= vc || (uint)Unsafe.Add(ref tr, k + 1) >= vc || (uint)Unsafe.Add(ref tr, k + 2) >= vc)
            {
                if (skipBad) continue;
                throw new IndexOutOfRangeException("welded index entry outside the vertex range");
            }
            Vector3 p0 = Unsafe.Add(ref v, r0), p1 = Unsafe.Add(ref v, r1), p2 = Unsafe.Add(ref v, r2);
            var f2 = new Vector4(2f * (raw ? RawFaceNormal(p0, p1, p2) : FaceNormal(p0, p1, p2)), 0f);
            Unsafe.Add(ref pc, r0) += 2; Unsafe.Add(ref pc, r1) += 2; Unsafe.Add(ref pc, r2) += 2;
            Unsafe.Add(ref pa, r0) += f2; Unsafe.Add(ref pa, r1) += f2; Unsafe.Add(ref pa, r2) += f2;
        }
        // Step 2 divides every term of a receiver by that receiver's own count, so the sum is divided once per vertex.
        for (int k = 0; k < corners; k += 3)
        {
            int r0 = Unsafe.Add(ref m, k), r1 = Unsafe.Add(ref m, k + 1), r2 = Unsafe.Add(ref m, k + 2);
            if (Absent(r0, r1, r2)) continue;
            if (skipBad && Outside(tris, mergedtris, k, vc)) continue;
            Vector4 a0 = Unsafe.Add(ref pa, r0), a1 = Unsafe.Add(ref pa, r1), a2 = Unsafe.Add(ref pa, r2);
            Unsafe.Add(ref pb, r0) += a1 + a2;
            Unsafe.Add(ref pb, r1) += a0 + a2;
            Unsafe.Add(ref pb, r2) += a0 + a1;
        }
        for (int i = 0; i < vertexCount; i++)
        {
            var x = new Vector3(b4[i].X, b4[i].Y, b4[i].Z);
            b[i] = count[i] > 1 ? x / count[i] : x;
        }
        ref Vector3 pb3 = ref MemoryMarshal.GetArrayDataReference(b);
        for (int k = 0; k < corners; k += 3)
        {
            if (Absent(Unsafe.Add(ref m, k), Unsafe.Add(ref m, k + 1), Unsafe.Add(ref m, k + 2))) continue;
            if (skipBad && Outside(tris, mergedtris, k, vc)) continue;
            for (int j = k; j < k + 3; j++)
            {
                int vi = Unsafe.Add(ref tr, j), r = Unsafe.Add(ref m, j);
                if (vi == r) continue;
                ref Vector3 bv = ref Unsafe.Add(ref pb3, vi);
                Vector3 rv = Unsafe.Add(ref pb3, r);
                if (Vector3.DistanceSquared(bv, rv) >= WeldKernels.CollapseSqrDistance) bv = rv;
            }
        }
        if (!o.Unnormalised) for (int i = 0; i < vertexCount; i++) b[i] = Normalise(b[i]);
    }

    /// <summary>The importer normals of <paramref name="list"/> (a plain corner list): raw face normals summed per corner,
    /// then each corner gets the other two corners' sums over its own count; not unit length. A new array per vertex.</summary>
    public static Vector3[] Importer(Vector3[] p, int[] list, bool skipBad = false)
    {
        int n = p.Length;
        var b = new Vector3[n];
        RunSerial(list, list, list.Length, p, n, new int[n], b, b, NormalOptions.Importer with { SkipBadTriangles = skipBad });
        return b;
    }

    static bool Outside(int[] tris, int[] merged, int k, uint vc) =>
        (uint)merged[k] >= vc || (uint)merged[k + 1] >= vc || (uint)merged[k + 2] >= vc
        || (uint)tris[k] >= vc || (uint)tris[k + 1] >= vc || (uint)tris[k + 2] >= vc;

    /// <summary>n((p1 − p0) × (p2 − p0)): the raw face form of the importer normals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 RawFaceNormal(Vector3 p0, Vector3 p1, Vector3 p2) => Normalise(Vector3.Cross(p1 - p0, p2 - p0));

    // Per thread: the worker routines run the loop beside the main thread.
    [ThreadStatic] static Vector4[]? _sum4A, _sum4B;

    /// <summary>Triangles from which <see cref="Run"/> spreads its work over all cores.</summary>
    public const int SplitThreshold = 131_072;
    /// <summary>Triangles from which <see cref="Run"/> spreads its work over the <see cref="WorkerTeam"/>.</summary>
    public const int TeamThreshold = 4096;

    static readonly SplitWork _split = new();
    // The stage maths' own state (main thread, as the welded index's scratch it works on).
    static readonly SplitWork _stagesSplit = new();

    /// <summary>The four steps on all cores with the one-thread loop's result. The face normals are computed per triangle
    /// in parallel; then every vertex range (a power of two of vertices, at most 64 ranges) is owned by one worker, which
    /// walks the triangle chunks that touch its range in triangle order and adds only into its own vertices: every sum
    /// is formed in the same order as in the loop, so it is bit-identical. Step 3 reads the representatives' values from
    /// step 2's array and writes the seam vertices into the other one; in an index whose representatives are never seam
    /// corners themselves (every index the welded build makes) that is the loop's result too.
    /// Here <paramref name="b"/> holds the face sums and <paramref name="a"/> the neighbour averages, until step 3
    /// writes the result into <paramref name="b"/>.</summary>
    internal static void RunSplit(int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b,
        bool team)
    {
        var w = _split;
        w.Begin(tris, mergedtris, corners, vertices, vertexCount, count, a, b, team ? WorkerTeam.Size : Environment.ProcessorCount, stages: false);
        For(team, w.Chunks, w.FacesStep);
        For(team, w.Ranges, w.FaceSumsStep);
        For(team, w.Ranges, w.NeighbourSumsStep);
        For(team, w.Ranges, w.SeamsAndNormaliseStep);
        w.End();
    }

    /// <summary>The maths of the four parallel stage jobs (triangles whose representatives repeat skipped, every neighbour
    /// term divided by the receiver's count, no division after) with the sums formed in triangle order, as one thread
    /// running the stages' Execute over every index would form them: the result does not depend on the scheduling.
    /// <paramref name="b"/> receives the normals; <paramref name="count"/> the stage counts; no clearing needed.</summary>
    internal static void RunStages(int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b)
    {
        corners = Math.Min(corners, Math.Min(tris.Length, mergedtris.Length)) / 3 * 3;
        var w = _stagesSplit;
        w.Begin(tris, mergedtris, corners, vertices, vertexCount, count, a, b, Environment.ProcessorCount, stages: true);
        For(false, w.Chunks, w.FacesStep);
        For(false, w.Ranges, w.FaceSumsStep);
        For(false, w.Ranges, w.NeighbourSumsStep);
        For(false, w.Ranges, w.SeamsAndNormaliseStep);
        w.End();
    }

    /// <summary>Scratch of the split form owned by one caller, so that a worker can run it beside the main thread.</summary>
    internal sealed class OwnScratch
    {
        internal readonly SplitWork Work = new();
    }

    /// <summary><see cref="Run"/> on <paramref name="scratch"/>: from <see cref="TeamThreshold"/> triangles the split form
    /// over all cores (<paramref name="a"/> and <paramref name="b"/> must then be different arrays), else the one-thread
    /// loop; the same result as <see cref="Run"/>.</summary>
    internal static void RunOwn(OwnScratch scratch, int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b)
    {
        if (corners / 3 < TeamThreshold || Environment.ProcessorCount == 1)
        {
            RunSerial(tris, mergedtris, corners, vertices, vertexCount, count, a, b);
            return;
        }
        var w = scratch.Work;
        w.Begin(tris, mergedtris, corners, vertices, vertexCount, count, a, b, Environment.ProcessorCount, stages: false);
        For(false, w.Chunks, w.FacesStep);
        For(false, w.Ranges, w.FaceSumsStep);
        For(false, w.Ranges, w.NeighbourSumsStep);
        For(false, w.Ranges, w.SeamsAndNormaliseStep);
        w.End();
    }

    static void For(bool team, int count, Action<int> body)
    {
        if (team) WorkerTeam.For(count, body);
        else Parallel.For(0, count, body);
    }

    /// <summary>State and per-item work of one split run (one run at a time). Scratch: 2·face normal per triangle, and
    /// per triangle chunk a bit per vertex range that one of its representatives (rep) or seam corners (seam) falls in.</summary>
    internal sealed class SplitWork
    {
        Vector3[] _faces = [];
        ulong[] _repRanges = [], _seamRanges = [];
        int[] _tris = [], _merged = [], _count = [];
        Vector3[] _v = [], _a = [], _b = [];
        int _n, _triCount, _shift, _last, _chunkTris;
        // The stage jobs' maths (see RunStages) instead of the one-thread loop's.
        bool _stages;
        public int Chunks, Ranges;
        public readonly Action<int> FacesStep, FaceSumsStep, NeighbourSumsStep, SeamsAndNormaliseStep;

        public SplitWork()
        {
            FacesStep = Faces;
            FaceSumsStep = FaceSums;
            NeighbourSumsStep = NeighbourSums;
            SeamsAndNormaliseStep = SeamsAndNormalise;
        }

        /// <summary>Starts a run over <paramref name="cores"/> workers: at most 2 vertex ranges and 4 triangle chunks each (64 at most).</summary>
        public void Begin(int[] tris, int[] mergedtris, int corners, Vector3[] vertices, int vertexCount, int[] count, Vector3[] a, Vector3[] b, int cores,
            bool stages)
        {
            (_tris, _merged, _v, _n, _count, _a, _b) = (tris, mergedtris, vertices, vertexCount, count, a, b);
            _stages = stages;
            _triCount = corners / 3;
            int targetRanges = Math.Clamp(cores * 2, 2, 64);
            _shift = 6;
            while (((_n + (1 << _shift) - 1) >> _shift) > targetRanges) _shift++;
            Ranges = Math.Max(1, (_n + (1 << _shift) - 1) >> _shift);
            _last = Ranges - 1;
            int chunks = Math.Min(cores * 4, 64);
            _chunkTris = Math.Max(256, (_triCount + chunks - 1) / chunks);
            Chunks = (_triCount + _chunkTris - 1) / _chunkTris;
            if (_faces.Length < _triCount) _faces = new Vector3[Math.Max(_triCount, _faces.Length * 3 / 2)];
            if (_repRanges.Length < Chunks) { _repRanges = new ulong[Chunks * 2]; _seamRanges = new ulong[Chunks * 2]; }
        }

        /// <summary>Drops the references to the caller's arrays.</summary>
        public void End() => (_tris, _merged, _v, _count, _a, _b) = ([], [], [], [], [], []);

        /// <summary>Step 1a for chunk <paramref name="c"/>: face normals, and which ranges the chunk touches.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Faces(int c)
        {
            var (tris, merged, v, faces, shift, last, stages) = (_tris, _merged, _v, _faces, _shift, _last, _stages);
            ulong rep = 0, seam = 0;
            int t1 = Math.Min(_triCount, (c + 1) * _chunkTris);
            for (int t = c * _chunkTris; t < t1; t++)
            {
                int k = t * 3;
                int r0 = merged[k], r1 = merged[k + 1], r2 = merged[k + 2];
                if (Skip(stages, r0, r1, r2)) continue;
                faces[t] = 2f * FaceNormal(v[r0], v[r1], v[r2]);
                rep |= RangeBit(r0, shift, last) | RangeBit(r1, shift, last) | RangeBit(r2, shift, last);
                int v0 = tris[k], v1 = tris[k + 1], v2 = tris[k + 2];
                if (v0 != r0) seam |= RangeBit(v0, shift, last);
                if (v1 != r1) seam |= RangeBit(v1, shift, last);
                if (v2 != r2) seam |= RangeBit(v2, shift, last);
            }
            _repRanges[c] = rep;
            _seamRanges[c] = seam;
        }

        /// <summary>Step 1b for range <paramref name="w"/>: count and face sums (into b) in triangle order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void FaceSums(int w)
        {
            var (merged, faces, count, b, repRanges, stages) = (_merged, _faces, _count, _b, _repRanges, _stages);
            int lo = w << _shift, size = Math.Min(_n, lo + (1 << _shift)) - lo;
            Array.Clear(count, lo, size);
            Array.Clear(b, lo, size);
            ulong bit = 1UL << w;
            for (int c = 0; c < Chunks; c++)
            {
                if ((repRanges[c] & bit) == 0) continue;
                int k1 = Math.Min(_triCount, (c + 1) * _chunkTris) * 3;
                for (int k = c * _chunkTris * 3; k < k1; k += 3)
                {
                    int r0 = merged[k], r1 = merged[k + 1], r2 = merged[k + 2];
                    if (Skip(stages, r0, r1, r2)) continue;
                    bool in0 = (uint)(r0 - lo) < (uint)size, in1 = (uint)(r1 - lo) < (uint)size, in2 = (uint)(r2 - lo) < (uint)size;
                    if (!(in0 | in1 | in2)) continue;
                    var f2 = faces[k / 3];
                    if (in0) count[r0] += 2;
                    if (in1) count[r1] += 2;
                    if (in2) count[r2] += 2;
                    if (in0) b[r0] += f2;
                    if (in1) b[r1] += f2;
                    if (in2) b[r2] += f2;
                }
            }
        }

        /// <summary>Step 2 for range <paramref name="w"/>: neighbour sums (into a), then the division by the own count.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void NeighbourSums(int w)
        {
            var (merged, count, a, b, repRanges) = (_merged, _count, _a, _b, _repRanges);
            int lo = w << _shift, size = Math.Min(_n, lo + (1 << _shift)) - lo;
            Array.Clear(a, lo, size);
            if (_stages) { StageNeighbourSums(w, lo, size); return; }
            ulong bit = 1UL << w;
            for (int c = 0; c < Chunks; c++)
            {
                if ((repRanges[c] & bit) == 0) continue;
                int k1 = Math.Min(_triCount, (c + 1) * _chunkTris) * 3;
                for (int k = c * _chunkTris * 3; k < k1; k += 3)
                {
                    int r0 = merged[k], r1 = merged[k + 1], r2 = merged[k + 2];
                    if (Absent(r0, r1, r2)) continue;
                    bool in0 = (uint)(r0 - lo) < (uint)size, in1 = (uint)(r1 - lo) < (uint)size, in2 = (uint)(r2 - lo) < (uint)size;
                    if (!(in0 | in1 | in2)) continue;
                    Vector3 a0 = b[r0], a1 = b[r1], a2 = b[r2];
                    if (in0) a[r0] += a1 + a2;
                    if (in1) a[r1] += a0 + a2;
                    if (in2) a[r2] += a0 + a1;
                }
            }
            for (int v = lo; v < lo + size; v++)
                if (count[v] > 1) a[v] /= count[v];
        }

        // Step 2 as the second stage job writes it: each term divided by the receiver's divisor.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void StageNeighbourSums(int w, int lo, int size)
        {
            var (merged, count, a, b, repRanges) = (_merged, _count, _a, _b, _repRanges);
            ulong bit = 1UL << w;
            for (int c = 0; c < Chunks; c++)
            {
                if ((repRanges[c] & bit) == 0) continue;
                int k1 = Math.Min(_triCount, (c + 1) * _chunkTris) * 3;
                for (int k = c * _chunkTris * 3; k < k1; k += 3)
                {
                    int r0 = merged[k], r1 = merged[k + 1], r2 = merged[k + 2];
                    if (!PairwiseDistinct(r0, r1, r2)) continue;
                    bool in0 = (uint)(r0 - lo) < (uint)size, in1 = (uint)(r1 - lo) < (uint)size, in2 = (uint)(r2 - lo) < (uint)size;
                    if (!(in0 | in1 | in2)) continue;
                    Vector3 a0 = b[r0], a1 = b[r1], a2 = b[r2];
                    if (in0) { float c0 = Divisor(count[r0]); a[r0] += a1 / c0 + a2 / c0; }
                    if (in1) { float c1 = Divisor(count[r1]); a[r1] += a0 / c1 + a2 / c1; }
                    if (in2) { float c2 = Divisor(count[r2]); a[r2] += a0 / c2 + a1 / c2; }
                }
            }
        }

        /// <summary>Steps 3 and 4 for range <paramref name="w"/>: seam copy from a into b, then normalisation.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void SeamsAndNormalise(int w)
        {
            var (tris, merged, a, b, seamRanges, stages) = (_tris, _merged, _a, _b, _seamRanges, _stages);
            int lo = w << _shift, size = Math.Min(_n, lo + (1 << _shift)) - lo;
            Array.Copy(a, lo, b, lo, size);
            ulong bit = 1UL << w;
            for (int c = 0; c < Chunks; c++)
            {
                if ((seamRanges[c] & bit) == 0) continue;
                int k1 = Math.Min(_triCount, (c + 1) * _chunkTris) * 3;
                for (int k = c * _chunkTris * 3; k < k1; k += 3)
                {
                    if (Skip(stages, merged[k], merged[k + 1], merged[k + 2])) continue;
                    for (int j = k; j < k + 3; j++)
                    {
                        int v = tris[j], r = merged[j];
                        if (v == r || (uint)(v - lo) >= (uint)size) continue;
                        var rv = a[r];
                        if (Vector3.DistanceSquared(b[v], rv) >= WeldKernels.CollapseSqrDistance) b[v] = rv;
                    }
                }
            }
            for (int v = lo; v < lo + size; v++) b[v] = Normalise(b[v]);
        }
    }

    // A triangle the run leaves out: all representatives 0 (the loop), or any two equal (the stage jobs).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Skip(bool stages, int r0, int r1, int r2) => stages ? !PairwiseDistinct(r0, r1, r2) : Absent(r0, r1, r2);

    /// <summary>The bit of the vertex range <paramref name="v"/> falls in; out-of-range indices count to the last range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong RangeBit(int v, int shift, int last) => 1UL << (int)Math.Min((uint)v >> shift, (uint)last);

    /// <summary>Step 3 for one corner: the corner's vertex takes its representative's value when the two differ.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CopySeam(int vertex, int representative, Vector3[] b)
    {
        if (vertex == representative) return;
        var r = b[representative];
        if (Vector3.DistanceSquared(b[vertex], r) >= WeldKernels.CollapseSqrDistance) b[vertex] = r;
    }
}
