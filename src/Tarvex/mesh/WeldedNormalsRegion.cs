using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The seam-free normals of <see cref="WeldedNormals"/> refreshed only where some vertices moved. Per mesh and
/// welded index it keeps, for every vertex, the ascending corners it represents and the seam corners it owns, and the
/// face sums A and neighbour averages B (steps 1 and 2) of the last pass. A moved representative changes the faces
/// of its triangles, so A of their corners, so B of those corners' triangle neighbours, and then the seam vertices of
/// those: only these are recomputed, each summed in ascending corner order as the one-thread loop does, which gives that
/// loop's result bit for bit (in an index whose representatives are never seam corners, as every welded build makes).
/// The first pass on a mesh, index or shape it does not describe recomputes every vertex the same way. The passes run
/// as chunked jobs over the cores. Main thread only.</summary>
internal static class WeldedNormalsRegion
{
    static Mesh? _mesh;
    static int[] _tris = [], _merged = [];
    static int _n = -1;
    // Corners of live triangles per representative (repCorner[repStart[v] .. repStart[v + 1]]), and the seam corners
    // (own vertex differs from its representative) per own vertex, both ascending.
    static int[] _repStart = [], _repCorner = [], _seamStart = [], _seamCorner = [];
    // 2·face normal per triangle, A and B per vertex, as of the last pass.
    static Vector3[] _face = [], _a = [], _b = [];
    // Channel counters after the last pass wrote the normals; the cache describes the mesh only while they hold.
    static int _positionsVersion = -1, _normalsVersion = -1;
    static int[] _markA = [], _markB = [], _markF = [], _markT = [], _listA = [];
    static int _stamp;
    static Vector3[] _out = [];

    /// <summary>Forgets the cached pass, so the next refresh recomputes every vertex.</summary>
    public static void Invalidate() { _mesh = null; _n = -1; }

    /// <summary>Writes the seam-free normals of <paramref name="mesh"/> over index (<paramref name="tris"/>,
    /// <paramref name="mergedtris"/>) in place; <paramref name="positions"/> holds the mesh's positions (at least its
    /// vertex count). When the last pass described the mesh at positions counter
    /// <paramref name="positionsVersionBefore"/> (the counter before the caller wrote the positions of the
    /// <paramref name="moved"/> vertices, and only those) and nobody wrote the normals since, only the region around
    /// the moved vertices is recomputed and marked; otherwise every vertex is. A moved set whose region would cover
    /// most of a large mesh takes the whole pass instead (<see cref="PreferWholePass"/>). Returns how many normals were
    /// written.</summary>
    public static int Refresh(Mesh mesh, Vector3[] positions, int[] tris, int[] mergedtris, ReadOnlySpan<int> moved, int positionsVersionBefore)
    {
        if (positions.Length < mesh.VertexCount) throw new ArgumentException("fewer positions than vertices", nameof(positions));
        int n = mesh.VertexCount;
        bool tables = ReferenceEquals(mesh, _mesh) && ReferenceEquals(tris, _tris) && ReferenceEquals(mergedtris, _merged) && n == _n;
        if (!tables) Build(mesh, tris, mergedtris, n);
        bool region = tables && positionsVersionBefore == _positionsVersion && mesh.GetChannelVersion(MeshChannel.Normals) == _normalsVersion
            && mesh.NormalsSpan.Length == n;
        int written;
        if (PreferWholePass(moved)) written = WholePass(mesh, positions);
        else
        {
            written = region ? RefreshRegion(mesh, positions, moved) : RefreshAll(mesh, positions);
            _positionsVersion = mesh.GetChannelVersion(MeshChannel.Positions);
            _normalsVersion = mesh.GetChannelVersion(MeshChannel.Normals);
        }
        return written;
    }

    /// <summary>Whether a refresh of the <paramref name="moved"/> vertices runs the whole pass instead of the region: on
    /// meshes where that pass runs on all cores (<see cref="WeldedNormals.SplitThreshold"/> triangles), when the region
    /// would cover at least half of the mesh. The region is estimated from a sample of the moved vertices: each adds
    /// itself and, in the share of its neighbours that did not move, its two ring (about 18 vertices in a regular mesh).
    /// A scattered set reaches most of the mesh; a compact one only its own border. Needs the tables of the current
    /// mesh.</summary>
    internal static bool PreferWholePass(ReadOnlySpan<int> moved)
    {
        int n = _n;
        int triangles = Math.Min(_tris.Length, _merged.Length) / 3;
        if (triangles < WeldedNormals.SplitThreshold || Environment.ProcessorCount < 2 || (long)moved.Length * 16 < n) return false;
        WeldIndex.Grow(ref _markM, n);
        if (++_stampM == int.MaxValue) { Array.Clear(_markM); _stampM = 1; }
        int stamp = _stampM;
        foreach (int m in moved) if ((uint)m < (uint)n) _markM[m] = stamp;
        int samples = Math.Min(moved.Length, 256), stride = moved.Length / samples;
        long neighbours = 0, open = 0;
        for (int k = 0; k < samples; k++)
        {
            int m = moved[k * stride];
            if ((uint)m >= (uint)n) continue;
            for (int c = _repStart[m]; c < _repStart[m + 1]; c++)
            {
                int t = _repCorner[c] / 3 * 3;
                for (int j = t; j < t + 3; j++)
                {
                    int r = _merged[j];
                    if (r == m) continue;
                    neighbours++;
                    if (_markM[r] != stamp) open++;
                }
            }
        }
        double perMoved = 1 + 18.0 * open / Math.Max(1, neighbours);
        return moved.Length * perMoved >= n / 2.0;
    }

    static int[] _markM = [];
    static int _stampM;

    // The whole pass of WeldedNormals (the same bits as the region's kernels) straight from the positions. Its scratch
    // is the cache's, so the cache no longer describes the mesh: the next region request recomputes everything.
    static int WholePass(Mesh mesh, Vector3[] positions)
    {
        int n = _n;
        WeldIndex.Grow(ref _count, n);
        WeldIndex.Grow(ref _out, n);
        int corners = Math.Min(_tris.Length, _merged.Length) / 3 * 3;
        WeldedNormals.Run(_tris, _merged, corners, positions, n, _count, _a, _out);
        mesh.SetNormals(_out.AsSpan(0, n));
        _positionsVersion = _normalsVersion = -1;
        return n;
    }

    static int[] _count = [];

    static void Build(Mesh mesh, int[] tris, int[] merged, int n)
    {
        int corners = Math.Min(tris.Length, merged.Length) / 3 * 3;
        var repStart = new int[n + 1];
        var seamStart = new int[n + 1];
        for (int k = 0; k < corners; k += 3)
        {
            if (WeldedNormals.Absent(merged[k], merged[k + 1], merged[k + 2])) continue;
            for (int j = k; j < k + 3; j++)
            {
                int r = merged[j], v = tris[j];
                if ((uint)r >= (uint)n || (uint)v >= (uint)n) throw new IndexOutOfRangeException("welded index entry outside the vertex range");
                repStart[r + 1]++;
                if (v != r) seamStart[v + 1]++;
            }
        }
        for (int v = 0; v < n; v++) { repStart[v + 1] += repStart[v]; seamStart[v + 1] += seamStart[v]; }
        var repCorner = new int[repStart[n]];
        var seamCorner = new int[seamStart[n]];
        var repFill = new int[n];
        var seamFill = new int[n];
        for (int k = 0; k < corners; k += 3)
        {
            if (WeldedNormals.Absent(merged[k], merged[k + 1], merged[k + 2])) continue;
            for (int j = k; j < k + 3; j++)
            {
                int r = merged[j], v = tris[j];
                repCorner[repStart[r] + repFill[r]++] = j;
                if (v != r) seamCorner[seamStart[v] + seamFill[v]++] = j;
            }
        }
        (_repStart, _repCorner, _seamStart, _seamCorner) = (repStart, repCorner, seamStart, seamCorner);
        (_mesh, _tris, _merged, _n) = (mesh, tris, merged, n);
        WeldIndex.Grow(ref _a, n);
        WeldIndex.Grow(ref _b, n);
        WeldIndex.Grow(ref _markA, n);
        WeldIndex.Grow(ref _markB, n);
        WeldIndex.Grow(ref _markF, n);
        _positionsVersion = _normalsVersion = -1;
    }

    static int RefreshAll(Mesh mesh, Vector3[] v)
    {
        int n = _n;
        int triangles = Math.Min(_tris.Length, _merged.Length) / 3;
        WeldIndex.Grow(ref _face, triangles);
        WeldIndex.Grow(ref _out, n);
        var k = Kernels(v, all: true, stamp: 0);
        RunChunks(new FacesJob { K = k, Count = triangles }, triangles);
        RunChunks(new FaceSumsJob { K = k, Count = n }, n);
        RunChunks(new NeighbourSumsJob { K = k, Count = n }, n);
        RunChunks(new FinalJob { K = k, Count = n, Output = _out }, n);
        mesh.SetNormals(_out.AsSpan(0, n));
        return n;
    }

    static unsafe int RefreshRegion(Mesh mesh, Vector3[] vertices, ReadOnlySpan<int> moved)
    {
        int n = _n;
        WeldIndex.Grow(ref _markT, Math.Min(_tris.Length, _merged.Length) / 3);
        if (++_stamp == int.MaxValue) { Array.Clear(_markA); Array.Clear(_markB); Array.Clear(_markF); Array.Clear(_markT); _stamp = 1; }
        var k = Kernels(vertices, all: false, _stamp);
        // Every corner of a triangle with a moved representative gets a new A, then every corner of a triangle with a
        // new A a new B, and that a new normal, with the seam vertices it stands for. The marks are set in parallel:
        // racing writers store the same value.
        WeldIndex.Grow(ref _listA, moved.Length);
        moved.CopyTo(_listA);
        RunChunks(new MovedFacesJob { K = k, Moved = _listA, Count = moved.Length }, moved.Length);
        // Each step visits only the span from its first to its last marked item (the others are skipped anyway).
        var (firstA, countA) = MarkedSpan(_markA, n, _stamp);
        RunChunks(new FaceSumsJob { K = k, First = firstA, Count = countA }, countA);
        var (firstB, countB) = MarkedSpan(_markB, n, _stamp);
        RunChunks(new NeighbourSumsJob { K = k, First = firstB, Count = countB }, countB);
        var marks = _markF.AsSpan(0, n);
        int lo = marks.IndexOf(_stamp), hi = marks.LastIndexOf(_stamp);
        if (lo < 0) { mesh.MarkDirty(MeshChannel.Normals, 0, 0); return 0; }
        int span = hi - lo + 1;
        WeldIndex.Grow(ref _written, (span + ChunkSize - 1) / ChunkSize);
        var dst = mesh.WritableNormals;
        fixed (Vector3* p = dst)
            RunChunks(new FinalRegionJob { K = k, First = lo, Count = span, Destination = p, Written = _written }, span);
        int written = 0;
        for (int c = 0, chunks = (span + ChunkSize - 1) / ChunkSize; c < chunks; c++) written += _written[c];
        mesh.MarkDirty(MeshChannel.Normals, lo, span);
        return written;
    }

    static int[] _written = [];

    // First marked index and the length of the span to the last one (0 when none is marked).
    static (int First, int Count) MarkedSpan(int[] marks, int n, int stamp)
    {
        var span = marks.AsSpan(0, n);
        int lo = span.IndexOf(stamp);
        return lo < 0 ? (0, 0) : (lo, span.LastIndexOf(stamp) - lo + 1);
    }

    // Items per job chunk; a pass below SmallJobs.SerialBelow items runs on the caller.
    const int ChunkSize = 4096;

    static void RunChunks<T>(T job, int items) where T : struct, IJobParallelFor
    {
        int chunks = (items + ChunkSize - 1) / ChunkSize;
        if (items < SmallJobs.SerialBelow) job.Run(chunks);
        else job.Schedule(chunks, 1).Complete();
    }

    static Kernel Kernels(Vector3[] v, bool all, int stamp) => new()
    {
        V = v, Tris = _tris, Merged = _merged, RepStart = _repStart, RepCorner = _repCorner, SeamStart = _seamStart,
        SeamCorner = _seamCorner, Face = _face, A = _a, B = _b, MarkA = _markA, MarkB = _markB, MarkF = _markF, MarkT = _markT,
        All = all, Stamp = stamp, N = _n,
    };

    /// <summary>The four steps over the cached tables, per triangle or vertex. With <see cref="All"/> every item is
    /// computed; otherwise only the marked ones, and each step marks the items of the next.</summary>
    struct Kernel
    {
        public Vector3[] V, Face, A, B;
        public int[] Tris, Merged, RepStart, RepCorner, SeamStart, SeamCorner, MarkA, MarkB, MarkF, MarkT;
        public bool All;
        public int Stamp, N;

        // 2·face normal of the triangle at corner t (a multiple of 3).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly Vector3 FaceAt(int t) =>
            2f * WeldedNormals.FaceNormal(V[Merged[t]], V[Merged[t + 1]], V[Merged[t + 2]]);

        // Faces of the triangles of moved representative m, marking their corners for step 1. A triangle with several
        // moved corners is computed once (racing workers may both compute it: they store the same value).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void MovedFaces(int m)
        {
            if ((uint)m >= (uint)N) return;
            for (int c = RepStart[m]; c < RepStart[m + 1]; c++)
            {
                int t = RepCorner[c] / 3 * 3;
                if (MarkT[t / 3] == Stamp) continue;
                MarkT[t / 3] = Stamp;
                Face[t / 3] = FaceAt(t);
                MarkA[Merged[t]] = MarkA[Merged[t + 1]] = MarkA[Merged[t + 2]] = Stamp;
            }
        }

        // Step 1 for representative r: the faces of its corners' triangles, in corner order.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void FaceSum(int r)
        {
            if (!All && MarkA[r] != Stamp) return;
            var sum = Vector3.Zero;
            for (int c = RepStart[r]; c < RepStart[r + 1]; c++) sum += Face[RepCorner[c] / 3];
            A[r] = sum;
            if (All) return;
            for (int c = RepStart[r]; c < RepStart[r + 1]; c++)
            {
                int t = RepCorner[c] / 3 * 3;
                MarkB[Merged[t]] = MarkB[Merged[t + 1]] = MarkB[Merged[t + 2]] = Stamp;
            }
        }

        // Step 2 for representative s: the other two corners' A of each triangle, then one division by its count.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void NeighbourAverage(int s)
        {
            if (!All && MarkB[s] != Stamp) return;
            var sum = Vector3.Zero;
            for (int c = RepStart[s]; c < RepStart[s + 1]; c++)
            {
                int j = RepCorner[c], t = j / 3 * 3;
                Vector3 a0 = A[Merged[t]], a1 = A[Merged[t + 1]], a2 = A[Merged[t + 2]];
                sum += (j - t) switch { 0 => a1 + a2, 1 => a0 + a2, _ => a0 + a1 };
            }
            int count = 2 * (RepStart[s + 1] - RepStart[s]);
            B[s] = count > 1 ? sum / count : sum;
            if (All) return;
            MarkF[s] = Stamp;
            for (int c = RepStart[s]; c < RepStart[s + 1]; c++) MarkF[Tris[RepCorner[c]]] = Stamp;
        }

        // Steps 3 and 4 for vertex v: its seam corners in order take their representative's B, then the normalisation.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly Vector3 Final(int v)
        {
            var b = B[v];
            for (int c = SeamStart[v]; c < SeamStart[v + 1]; c++)
            {
                var r = B[Merged[SeamCorner[c]]];
                if (Vector3.DistanceSquared(b, r) >= WeldKernels.CollapseSqrDistance) b = r;
            }
            return WeldedNormals.Normalise(b);
        }
    }

    // Each job runs chunk i: items [i·ChunkSize, min(Count, (i + 1)·ChunkSize)).
    struct FacesJob : IJobParallelFor
    {
        public Kernel K;
        public int Count;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int chunk)
        {
            for (int t = chunk * ChunkSize, end = Math.Min(Count, t + ChunkSize); t < end; t++) K.Face[t] = K.FaceAt(3 * t);
        }
    }

    struct MovedFacesJob : IJobParallelFor
    {
        public Kernel K;
        public int[] Moved;
        public int Count;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int chunk)
        {
            for (int i = chunk * ChunkSize, end = Math.Min(Count, i + ChunkSize); i < end; i++) K.MovedFaces(Moved[i]);
        }
    }

    // Items First + [chunk·ChunkSize, min(Count, (chunk + 1)·ChunkSize)).
    struct FaceSumsJob : IJobParallelFor
    {
        public Kernel K;
        public int First, Count;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int chunk)
        {
            for (int i = chunk * ChunkSize, end = Math.Min(Count, i + ChunkSize); i < end; i++) K.FaceSum(First + i);
        }
    }

    struct NeighbourSumsJob : IJobParallelFor
    {
        public Kernel K;
        public int First, Count;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int chunk)
        {
            for (int i = chunk * ChunkSize, end = Math.Min(Count, i + ChunkSize); i < end; i++) K.NeighbourAverage(First + i);
        }
    }

    struct FinalJob : IJobParallelFor
    {
        public Kernel K;
        public int Count;
        public Vector3[] Output;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int chunk)
        {
            for (int v = chunk * ChunkSize, end = Math.Min(Count, v + ChunkSize); v < end; v++) Output[v] = K.Final(v);
        }
    }

    // The marked normals of [First, First + Count) straight into the mesh's normals (pinned by the caller), with the
    // number written per chunk.
    unsafe struct FinalRegionJob : IJobParallelFor
    {
        public Kernel K;
        public int First, Count;
        public Vector3* Destination;
        public int[] Written;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Execute(int chunk)
        {
            int written = 0;
            for (int i = chunk * ChunkSize, end = Math.Min(Count, i + ChunkSize); i < end; i++)
            {
                int v = First + i;
                if (K.MarkF[v] != K.Stamp) continue;
                Destination[v] = K.Final(v);
                written++;
            }
            Written[chunk] = written;
        }
    }
}
