using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Builds the welded triangle index and the seam-free normals of a mesh with the jobs of this folder, over
/// scratch buffers kept between calls, so a rebuild allocates nothing per vertex. These entry points use the main
/// thread's builder (main thread only); a worker makes a <see cref="WeldIndexBuilder"/> of its own.</summary>
internal static class WeldIndex
{
    // The main thread's builder; a worker uses a builder of its own.
    static readonly WeldIndexBuilder _main = new();

    /// <inheritdoc cref="WeldIndexBuilder.Build"/>
    public static void Build(Mesh mesh, bool singleJob, out int[] tris, out int[] mergedtris) => _main.Build(mesh, singleJob, out tris, out mergedtris);

    /// <inheritdoc cref="WeldIndexBuilder.BuildFromGroups"/>
    public static void BuildFromGroups(Mesh mesh, int[] groups, out int[] tris, out int[] mergedtris,
        Vector3[]? positions = null, int[]? triangles = null) => _main.BuildFromGroups(mesh, groups, out tris, out mergedtris, positions, triangles);

    /// <inheritdoc cref="WeldIndexBuilder.CopyGroups"/>
    public static void CopyGroups(ref int[] groups) => _main.CopyGroups(ref groups);

    /// <inheritdoc cref="WeldIndexBuilder.ComputeNormals"/>
    public static Vector3[] ComputeNormals(Mesh mesh, int[] tris, int[] mergedtris, bool singleJob) => _main.ComputeNormals(mesh, tris, mergedtris, singleJob);

    /// <summary>Grows scratch <paramref name="a"/> to at least <paramref name="length"/> (by half again at least).</summary>
    internal static void Grow<T>(ref T[] a, int length)
    {
        if (a.Length < length) a = new T[Math.Max(length, a.Length + a.Length / 2)];
    }
}

/// <summary>The builds of <see cref="WeldIndex"/> over one set of scratch buffers: one thread at a time per builder.</summary>
internal sealed class WeldIndexBuilder
{
    // Scratch, grown to the largest mesh seen. Positions (Vector3 per vertex, local space) copied from the mesh.
    // _vertices and _triangles are the scratch copies below or, after Borrow, the mesh's own arrays (read only).
    Vector3[] _vertices = [], _ownVertices = [];
    // Triangle list being indexed, 3 ints per triangle.
    int[] _triangles = [], _ownTriangles = [];
    // Int per vertex: the vertex's representative (strategy A).
    int[] _perVertex = [];
    readonly int[] _counts = new int[3];
    readonly PositionMap _map = new();
    readonly WeldScratch _set = new();
    readonly KeyGrouping _grouping = new();
    // Normals scratch: count (int per vertex), face sums A and result B (Vector3 per vertex).
    int[] _count = [];
    Vector3[] _sumA = [], _sumB = [];

    /// <summary>Builds the index of <paramref name="mesh"/>. Strategy A (<paramref name="singleJob"/>): one job over the
    /// triangles of every submesh, highest vertex index at a position is its representative, repeated representatives
    /// collapse. Strategy B: four stages over submesh 0, lowest vertex index at a position is its representative, repeated
    /// representatives stay.
    /// <paramref name="tris"/> and <paramref name="mergedtris"/> are new arrays on every build, so an array a reader took
    /// from an earlier build never changes under it.</summary>
    public void Build(Mesh mesh, bool singleJob, out int[] tris, out int[] mergedtris)
    {
        int n = LoadVertices(mesh);
        _builtCount = n;
        _builtSingle = singleJob;
        int triInts = LoadTriangles(mesh, allSubmeshes: singleJob);
        if (singleJob)
        {
            WeldIndex.Grow(ref _perVertex, n);
            new MergetriGenerateJobv2
            {
                tris = [], trisWorkerthread = _counts, vertices = _vertices, vertexCount = n, mergedtris = [],
                subMeshCount = mesh.SubMeshCount, triangles = _triangles, triangleInts = triInts,
                dictionary = _grouping, list2 = _perVertex, set = _set,
            }.Run(); // the caller waits for it at once: run it here, where the positions just copied are in cache
            tris = _set.OutTris;
            mergedtris = _set.OutMerged;
            _set.OutTris = _set.OutMerged = [];
            return;
        }
        int kept = WeldKernels.PlanUnique(_vertices, n, _triangles, triInts, _set);
        _map.Begin(_vertices, n);
        new MergetriGenerateJobv2_2 { vertices = _vertices, dictionary = _map }.Schedule(n, 64).Complete();
        // Stage 3's lookups, one per vertex rather than per corner (a corner's representative depends on its vertex's
        // position alone): the map's answer per vertex, kept for CopyGroups, then each corner reads its vertex's.
        WeldIndex.Grow(ref _found, n);
        var (found, map, verts) = (_found, _map, _vertices);
        Parallel.For(0, (n + 4095) / 4096, c => FindChunk(map, verts, found, c * 4096, Math.Min(n, c * 4096 + 4096)));
        Finish(kept, triInts, out tris, out mergedtris);
    }

    /// <summary>Strategy B of <see cref="Build"/> with the position map's answers given: <paramref name="groups"/>[v] is
    /// the lowest vertex at vertex v's position, −1 when it has a NaN. The same index as <see cref="Build"/>.
    /// <paramref name="positions"/> and <paramref name="triangles"/>, when given and the very arrays that store the mesh's
    /// positions and submesh-0 triangles, are read in place of copies.</summary>
    public void BuildFromGroups(Mesh mesh, int[] groups, out int[] tris, out int[] mergedtris,
        Vector3[]? positions = null, int[]? triangles = null)
    {
        if (positions != null && triangles != null) Borrow(mesh, positions, triangles);
        int n = LoadVertices(mesh);
        if (groups.Length < n) throw new ArgumentException("One group per vertex is needed.", nameof(groups));
        _builtCount = n;
        _builtSingle = false;
        int triInts = LoadTriangles(mesh, allSubmeshes: false);
        int kept = WeldKernels.PlanUnique(_vertices, n, _triangles, triInts, _set);
        WeldIndex.Grow(ref _found, n);
        groups.AsSpan(0, n).CopyTo(_found);
        Finish(kept, triInts, out tris, out mergedtris);
    }

    // The copy of stage 1, stage 3 (each kept corner reads its vertex's answer in _found) and stage 4, in one pass
    // over the triangles.
    void Finish(int kept, int triInts, out int[] tris, out int[] mergedtris)
    {
        // Written straight into the new arrays (every element once), which therefore need no zeroing.
        tris = GC.AllocateUninitializedArray<int>(kept);
        mergedtris = GC.AllocateUninitializedArray<int>(kept);
        WeldKernels.WriteUnique(_triangles, triInts, _set, _found, _vertices, tris, mergedtris);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FindChunk(PositionMap map, Vector3[] verts, int[] found, int i0, int i1)
    {
        for (int i = i0; i < i1; i++) found[i] = map.Find(verts[i]);
    }

    // Vertex count and strategy of the last build, for CopyGroups.
    int _builtCount;
    bool _builtSingle;

    /// <summary>The position grouping the last <see cref="Build"/> made, copied into <paramref name="groups"/> (grown when
    /// short; entries past the vertex count left as they are): entry v is the representative of vertex v's position,
    /// the vertex the index's non-zero triples name for it. Call right after the build.</summary>
    public void CopyGroups(ref int[] groups)
    {
        int n = _builtCount;
        WeldIndex.Grow(ref groups, n);
        if (_builtSingle) { _perVertex.AsSpan(0, n).CopyTo(groups); return; }
        _found.AsSpan(0, n).CopyTo(groups);
    }

    // Strategy B: the position map's answer for every vertex (−1 for a NaN position).
    int[] _found = [];

    /// <summary>Welded normals of <paramref name="mesh"/> from an index that describes it; returns them in a scratch
    /// array valid until the next call (the first <see cref="Mesh.VertexCount"/> entries). <paramref name="singleJob"/>
    /// runs <see cref="CalcMeshJobv2"/>, otherwise the four stage jobs' maths in a fixed summation order.</summary>
    public Vector3[] ComputeNormals(Mesh mesh, int[] tris, int[] mergedtris, bool singleJob)
    {
        int n = LoadVertices(mesh);
        WeldIndex.Grow(ref _count, n);
        WeldIndex.Grow(ref _sumA, n);
        WeldIndex.Grow(ref _sumB, n);
        int corners = Math.Min(tris.Length, mergedtris.Length) / 3 * 3;
        if (singleJob)
        {
            // Completed at once, so it runs on the calling thread (a pool thread would start with cold caches).
            new CalcMeshJobv2
            {
                tris = tris, mergedtris = mergedtris, corners = corners, numArray = _count, vertices = _vertices,
                vertexCount = n, vectorArray3 = _sumA, vectorArray4 = _sumB,
            }.Run();
            return _sumB;
        }
        // The four stage jobs' maths with every vertex's sums gathered in triangle order (the jobs' atomic additions would
        // leave the last bits to the scheduling).
        WeldedNormals.RunStages(tris, mergedtris, corners, _vertices, n, _count, _sumA, _sumB);
        return _sumB;
    }

    // The mesh and shape counter whose positions the scratch holds.
    Mesh? _loadedMesh;
    int _loadedShape;

    /// <summary>Makes <paramref name="positions"/> and <paramref name="triangles"/> the loaded positions and submesh-0
    /// triangles of <paramref name="mesh"/> when they are the arrays the mesh stores them in (nothing otherwise).</summary>
    void Borrow(Mesh mesh, Vector3[] positions, int[] triangles)
    {
        var v = mesh.VerticesSpan;
        var t = mesh.GetIndicesSpan(0);
        if (mesh.GetTopology(0) != MeshTopology.Triangles || v.Length != positions.Length || t.Length != triangles.Length
            || t.Length % 3 != 0 || v.Length == 0 || t.Length == 0
            || !Unsafe.AreSame(ref MemoryMarshal.GetReference(v), ref positions[0])
            || !Unsafe.AreSame(ref MemoryMarshal.GetReference(t), ref triangles[0])) return;
        _vertices = positions;
        _loadedMesh = mesh;
        _loadedShape = mesh.ShapeVersion;
        _triangles = triangles;
        _trianglesMesh = mesh;
        _trianglesTopology = mesh.TopologyVersion;
        _trianglesAll = false;
        _triangleInts = triangles.Length;
    }

    /// <summary>Copies the mesh positions into scratch unless they are there already; returns the vertex count.</summary>
    int LoadVertices(Mesh mesh)
    {
        var src = mesh.VerticesSpan;
        if (ReferenceEquals(mesh, _loadedMesh) && mesh.ShapeVersion == _loadedShape) return src.Length;
        WeldIndex.Grow(ref _ownVertices, src.Length);
        src.CopyTo(_ownVertices);
        _vertices = _ownVertices;
        _loadedMesh = mesh;
        _loadedShape = mesh.ShapeVersion;
        return src.Length;
    }

    // The mesh, topology counter and submesh choice whose triangles the scratch holds, and their int count.
    Mesh? _trianglesMesh;
    int _trianglesTopology, _triangleInts;
    bool _trianglesAll;

    /// <summary>Copies the triangles of every submesh (or of submesh 0) into scratch unless they are there already;
    /// returns the int count.</summary>
    int LoadTriangles(Mesh mesh, bool allSubmeshes)
    {
        if (ReferenceEquals(mesh, _trianglesMesh) && mesh.TopologyVersion == _trianglesTopology && allSubmeshes == _trianglesAll)
            return _triangleInts;
        int o;
        if (allSubmeshes)
        {
            WeldIndex.Grow(ref _ownTriangles, mesh.TriangleCount * 3);
            _triangles = _ownTriangles;
            o = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++) o += CopySubmesh(mesh, s, o);
        }
        else
        {
            int len = mesh.GetTopology(0) == MeshTopology.Quads ? mesh.GetIndicesSpan(0).Length / 4 * 6 : mesh.GetIndicesSpan(0).Length / 3 * 3;
            WeldIndex.Grow(ref _ownTriangles, len);
            _triangles = _ownTriangles;
            o = CopySubmesh(mesh, 0, 0);
        }
        _trianglesMesh = mesh;
        _trianglesTopology = mesh.TopologyVersion;
        _trianglesAll = allSubmeshes;
        _triangleInts = o;
        return o;
    }

    int CopySubmesh(Mesh mesh, int s, int offset)
    {
        if (mesh.GetTopology(s) == MeshTopology.Triangles)
        {
            var idx = mesh.GetIndicesSpan(s);
            int len = idx.Length / 3 * 3;
            idx[..len].CopyTo(_triangles.AsSpan(offset));
            return len;
        }
        var tri = mesh.GetTriangles(s); // quads: rare, converted by the mesh
        tri.CopyTo(_triangles, offset);
        return tri.Length;
    }

}
