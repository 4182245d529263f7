using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The stroke step's engine normals, in parallel: a vertex-to-triangle table is built once per mesh topology
/// (compared by the mesh's topology counter) and each vertex's faces are summed with <see cref="StrokeNormalsJob"/>.
/// After a full pass the positions are remembered; the next step on the same mesh and topology recomputes only the
/// vertices that share a triangle with a moved vertex, which gives the same normals as a full pass (a vertex's normal
/// depends only on its triangles' corners). Small meshes and quad submeshes use <see cref="Mesh.RecalculateNormals"/>.
/// Main thread only.</summary>
internal static class StrokeNormals
{
    /// <summary>Below this vertex count the engine's serial normals are used.</summary>
    public const int ParallelMinVertices = 10000;

    static Mesh? _mesh;
    static int _topology = -1;
    static int[] _triangles = [], _start = [], _adjacency = [];
    static Vector3[] _vertices = [], _normals = [];
    // _vertices and _normals describe _mesh as of the last pass (positions and the normals computed from them).
    static bool _valid;
    // Vertices to recompute this step, and a stamp per vertex marking those already listed.
    static int[] _dirty = [], _mark = [];
    static int _stamp;
    const int CompareBlock = 4096;
    // The mesh's shape counter after the last pass; a hint from MovedOnly names the only vertices that may have moved
    // between counter _hintBefore (that pass) and _hintAfter (one position write).
    static int _passVersion, _hintBefore, _hintAfter;
    static int[] _hint = [];
    static int _hintCount = -1;

    public static void Recalculate(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (n < ParallelMinVertices || !Adjacency(mesh)) { _valid = false; _hintCount = -1; mesh.RecalculateNormals(); return; }
        bool hinted = _hintCount >= 0 && _passVersion == _hintBefore && mesh.ShapeVersion == _hintAfter;
        _hintCount = hinted ? _hintCount : -1;
        int recomputed = -1;
        if (!_valid || _vertices.Length < n || _normals.Length < n) FullPass(mesh, n);
        else recomputed = IncrementalPass(mesh, n);
        _hintCount = -1;
        // Written even when nothing moved: normals set by other code since the last step are replaced, as a full pass
        // would. When nobody else wrote them since this class did, only the recomputed ones go in place.
        if (recomputed >= 0 && ReferenceEquals(mesh, _normalsMesh) && mesh.GetChannelVersion(MeshChannel.Normals) == _normalsVersion
            && mesh.NormalsSpan.Length == n)
            WriteRecomputed(mesh, recomputed);
        else mesh.SetNormals(_normals.AsSpan(0, n));
        _normalsMesh = mesh;
        _normalsVersion = mesh.GetChannelVersion(MeshChannel.Normals);
        _passVersion = mesh.ShapeVersion;
    }

    // The mesh and its normals counter after this class last wrote its normals.
    static Mesh? _normalsMesh;
    static int _normalsVersion;

    // Writes the normals of the count vertices listed in _dirty into the mesh in place and marks their range.
    static void WriteRecomputed(Mesh mesh, int count)
    {
        var dst = mesh.WritableNormals;
        var dirty = _dirty;
        var normals = _normals;
        int lo = int.MaxValue, hi = -1;
        for (int k = 0; k < count; k++)
        {
            int v = dirty[k];
            dst[v] = normals[v];
            if (v < lo) lo = v;
            if (v > hi) hi = v;
        }
        if (count == 0) mesh.MarkDirty(MeshChannel.Normals, 0, 0);
        else mesh.MarkDirty(MeshChannel.Normals, lo, hi - lo + 1);
    }

    /// <summary>Forgets the remembered positions, so the next step computes every normal.</summary>
    public static void Invalidate() { _valid = false; _hintCount = -1; }

    /// <summary>The mesh's positions were just written (shape counter <paramref name="before"/> before the write): only the
    /// <paramref name="count"/> listed vertices can differ from the ones before. When the last pass left the mesh at that
    /// counter and nothing else changed it since, the next pass compares the listed vertices only.</summary>
    public static void MovedOnly(Mesh mesh, int before, int[] list, int count)
    {
        if (!ReferenceEquals(mesh, _mesh) || before != _passVersion) { _hintCount = -1; return; }
        Grow(ref _hint, count);
        Array.Copy(list, _hint, count);
        _hintCount = count;
        _hintBefore = before;
        _hintAfter = mesh.ShapeVersion;
    }

    static void FullPass(Mesh mesh, int n)
    {
        Grow(ref _vertices, n);
        Grow(ref _normals, n);
        mesh.VerticesSpan.CopyTo(_vertices);
        new StrokeNormalsJob { vertices = _vertices, triangles = _triangles, start = _start, adjacency = _adjacency, normals = _normals }
            .Schedule(n, BrushMath.Batch).Complete();
        _valid = true;
    }

    // Finds the moved vertices block by block (unchanged blocks compare as whole spans), lists every vertex of their
    // triangles once, copies the new positions in and recomputes those normals.
    // Returns how many normals it recomputed (listed in _dirty).
    static int IncrementalPass(Mesh mesh, int n)
    {
        var now = mesh.VerticesSpan;
        Grow(ref _mark, n);
        Grow(ref _dirty, n);
        if (++_stamp == int.MaxValue) { Array.Clear(_mark); _stamp = 1; }
        int stamp = _stamp, count = 0;
        var tri = _triangles; var start = _start; var adj = _adjacency; var mark = _mark; var dirty = _dirty;
        if (_hintCount >= 0)
        {
            // Only the hinted vertices can have moved.
            for (int h = 0; h < _hintCount; h++)
            {
                int v = _hint[h];
                if ((uint)v >= (uint)n || BitEqual(now[v], _vertices[v])) continue;
                _vertices[v] = now[v];
                for (int k = start[v], end = start[v + 1]; k < end; k++)
                {
                    int t = 3 * adj[k];
                    for (int c = 0; c < 3; c++)
                    {
                        int u = tri[t + c];
                        if (mark[u] == stamp) continue;
                        mark[u] = stamp;
                        dirty[count++] = u;
                    }
                }
            }
        }
        else for (int b0 = 0; b0 < n; b0 += CompareBlock)
        {
            int len = Math.Min(CompareBlock, n - b0);
            var cur = now.Slice(b0, len);
            var old = _vertices.AsSpan(b0, len);
            // Bitwise, so the comparison runs as a vectorised memory compare (−0 against +0 just counts as moved).
            if (MemoryMarshal.Cast<Vector3, uint>(cur).SequenceEqual(MemoryMarshal.Cast<Vector3, uint>((ReadOnlySpan<Vector3>)old))) continue;
            for (int i = 0; i < len; i++)
            {
                if (BitEqual(cur[i], old[i])) continue;
                int v = b0 + i;
                for (int k = start[v], end = start[v + 1]; k < end; k++)
                {
                    int t = 3 * adj[k];
                    for (int c = 0; c < 3; c++)
                    {
                        int u = tri[t + c];
                        if (mark[u] == stamp) continue;
                        mark[u] = stamp;
                        dirty[count++] = u;
                    }
                }
            }
            cur.CopyTo(old);
        }
        if (count == 0) return 0;
        var job = new StrokeNormalsJob { vertices = _vertices, triangles = tri, start = start, adjacency = adj, normals = _normals };
        if (count < SmallJobs.SerialBelow) for (int i = 0; i < count; i++) job.Execute(dirty[i]);
        else new DirtyNormalsJob { inner = job, dirty = dirty }.Schedule(count, BrushMath.Batch).Complete();
        return count;
    }

    static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

    /// <summary>Runs <see cref="StrokeNormalsJob"/> for the listed vertices only.</summary>
    struct DirtyNormalsJob : IJobParallelFor
    {
        public StrokeNormalsJob inner;
        public int[] dirty;
        public void Execute(int i) => inner.Execute(dirty[i]);
    }

    // Builds (or keeps) the table; false when a submesh is not made of triangles.
    static bool Adjacency(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _mesh) && mesh.TopologyVersion == _topology) return true;
        for (int s = 0; s < mesh.SubMeshCount; s++) if (mesh.GetTopology(s) != MeshTopology.Triangles) return false;
        (_triangles, _start, _adjacency) = BuildTable(mesh, mesh.VertexCount);
        _mesh = mesh; _topology = mesh.TopologyVersion;
        _valid = false;
        return true;
    }

    /// <summary>True when the next step on <paramref name="mesh"/> builds nothing: small meshes, or the table of its
    /// topology with a remembered pass (which the next step compares its positions with).</summary>
    public static bool Describes(Mesh mesh) =>
        mesh.VertexCount < ParallelMinVertices || ReferenceEquals(mesh, _mesh) && mesh.TopologyVersion == _topology && _valid;

    /// <summary>Takes a table and full pass prepared for <paramref name="mesh"/> at its current counters.</summary>
    public static void Install(Mesh mesh, StrokeWarmup.Prepared r)
    {
        _triangles = r.Triangles!; _start = r.Start!; _adjacency = r.Adjacency!;
        _mesh = mesh; _topology = r.Topology;
        _vertices = r.PassVertices; _normals = r.Normals;
        _valid = true;
        _passVersion = r.Shape;
        _hintCount = -1;
        if (r.NormalsMatch && mesh.GetChannelVersion(MeshChannel.Normals) == r.NormalsVersion)
        {
            _normalsMesh = mesh;
            _normalsVersion = r.NormalsVersion;
        }
    }

    /// <summary>The vertex-to-triangle table of the first <paramref name="n"/> vertices: the kept triangles (those with
    /// every index in range, in order), and per vertex the ascending numbers of its triangles (CSR: start, adjacency).
    /// Large meshes build it in parallel with the same contents and order.</summary>
    internal static (int[] Triangles, int[] Start, int[] Adjacency) BuildTable(Mesh mesh, int n, bool? parallel = null)
    {
        int ints = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) ints += mesh.GetIndicesSpan(s).Length / 3 * 3;
        var tri = new int[ints]; // zero after the kept triangles, as always
        int w = 0, kept = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndicesSpan(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                // Triangles with an index out of range are skipped, as the engine's normals do.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                tri[w++] = a; tri[w++] = b; tri[w++] = c; kept++;
            }
        }
        var start = new int[n + 1];
        var adj = GC.AllocateUninitializedArray<int>(3 * kept);
        if (!(parallel ?? kept >= ParallelTableTriangles))
        {
            for (int k = 0; k < 3 * kept; k++) start[tri[k] + 1]++;
            for (int v = 0; v < n; v++) start[v + 1] += start[v];
            var fill = new int[n];
            for (int t = 0; t < kept; t++)
                for (int c = 0; c < 3; c++)
                {
                    int v = tri[3 * t + c];
                    adj[start[v] + fill[v]++] = t;
                }
            return (tri, start, adj);
        }
        // Parallel: counts by atomic increments, a serial prefix sum, slots taken by atomic cursors, then each vertex's
        // few triangle numbers sorted, which restores the serial build's ascending order.
        int corners = 3 * kept;
        Parallel.For(0, (corners + 65535) / 65536, chunk =>
        {
            for (int k = chunk * 65536, end = Math.Min(corners, k + 65536); k < end; k++) Interlocked.Increment(ref start[tri[k] + 1]);
        });
        for (int v = 0; v < n; v++) start[v + 1] += start[v];
        var cursor = new int[n];
        Parallel.For(0, (kept + 32767) / 32768, chunk =>
        {
            for (int t = chunk * 32768, end = Math.Min(kept, t + 32768); t < end; t++)
                for (int c = 0; c < 3; c++)
                {
                    int v = tri[3 * t + c];
                    adj[start[v] + Interlocked.Increment(ref cursor[v]) - 1] = t;
                }
        });
        Parallel.For(0, (n + 65535) / 65536, chunk =>
        {
            for (int v = chunk * 65536, end = Math.Min(n, v + 65536); v < end; v++)
                adj.AsSpan(start[v], start[v + 1] - start[v]).Sort();
        });
        return (tri, start, adj);
    }

    // Triangles from which the table is built in parallel.
    const int ParallelTableTriangles = 65536;

    static void Grow<T>(ref T[] a, int n) { if (a.Length < n) a = new T[n]; }
}
