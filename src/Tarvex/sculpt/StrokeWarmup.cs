using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Makes the first stroke step on a mesh cost what later steps cost: when a mesh becomes current (start-up,
/// undo, redo, object switch, a release's finishing units) and the stroke's table does not describe it, a worker
/// copies its positions with their chunk boxes (and, when the stroke's colour snapshot does not cover the mesh, takes
/// that snapshot) and, for meshes the parallel normals handle, builds the vertex-to-triangle
/// table (in parallel, same contents and order as the stroke's own build) and a full normals pass. The stroke step adopts
/// them when the mesh is still as it was copied (shape and topology counters unchanged); otherwise it builds as before.
/// The worker only reads the mesh; a change of the mesh meanwhile shows in its counters and the copy is dropped.
/// Main thread, except the worker's work.</summary>
internal static class StrokeWarmup
{
    internal sealed class Prepared
    {
        public required Mesh Mesh;
        public int Topology, Shape, NormalsVersion;
        public Vector3[] Verts = [], Boxes = [];
        // Set when the normals table applies (enough vertices, triangles only).
        public int[]? Triangles, Start, Adjacency;
        public Vector3[] PassVertices = [], Normals = [];
        // The mesh's normals equal the pass's bit for bit.
        public bool NormalsMatch;
        // The stroke's colour snapshot (the mesh's colours, or white without a full colour channel), when the current
        // one does not cover the mesh; taken at colour counter ColorsVersion.
        public List<Color>? Colors;
        public int ColorsVersion;
    }

    /// <summary>Off: nothing is prepared and every first step builds its data itself (tests compare the two).</summary>
    internal static bool Enabled = true;

    static Task<Prepared?>? _task;
    static Mesh? _watched;
    static int _watchedShape, _watchedTopology;

    /// <summary>Frame check: starts the preparation for <paramref name="mesh"/> when the stroke's data do not describe
    /// it and no preparation for it runs. Costs the main thread two counter comparisons while nothing changes.</summary>
    public static void Watch(Mesh? mesh)
    {
        if (!Enabled || mesh == null || mesh.IsDisposed || mesh.VertexCount == 0) return;
        if (ReferenceEquals(mesh, _watched) && mesh.ShapeVersion == _watchedShape && mesh.TopologyVersion == _watchedTopology) return;
        if (_task is { IsCompleted: false }) return; // one at a time; looked at again next frame
        _watched = mesh;
        _watchedShape = mesh.ShapeVersion;
        _watchedTopology = mesh.TopologyVersion;
        // The same mesh and topology as the last steps: the table and pass stay, and a work copy into the kept arrays is
        // a plain copy. A new mesh or topology is what costs the first step.
        if (StrokeNormals.Describes(mesh)) { _task = null; return; }
        _task = Start(mesh);
    }

    /// <summary>Starts the preparation of <paramref name="mesh"/> on a worker (also for benchmarks and tests).</summary>
    public static Task<Prepared?> Start(Mesh mesh)
    {
        int shape = mesh.ShapeVersion, topology = mesh.TopologyVersion, normals = mesh.GetChannelVersion(MeshChannel.Normals);
        bool colours = SculptEngine.oldColorList.Count != mesh.VertexCount;
        bool table = mesh.VertexCount >= StrokeNormals.ParallelMinVertices;
        for (int s = 0; s < mesh.SubMeshCount && table; s++) table = mesh.GetTopology(s) == MeshTopology.Triangles;
        return _task = Task.Run(() =>
        {
            try { return Build(mesh, shape, topology, normals, table, colours); }
            catch (Exception) { return null; } // the mesh changed under the worker: the step builds as before
        });
    }

    static Prepared Build(Mesh mesh, int shape, int topology, int normalsVersion, bool table, bool colours)
    {
        var r = new Prepared { Mesh = mesh, Shape = shape, Topology = topology, NormalsVersion = normalsVersion };
        var positions = mesh.VerticesSpan;
        int n = positions.Length;
        if (colours) (r.Colors, r.ColorsVersion) = ColourSnapshot(mesh, n);
        r.Verts = GC.AllocateUninitializedArray<Vector3>(n);
        positions.CopyTo(r.Verts);
        int chunks = BrushCandidatesJob.Chunks(n);
        r.Boxes = new Vector3[2 * chunks];
        new ChunkBoxesJob { verts = r.Verts, count = n, boxes = r.Boxes }.Schedule(chunks, 1).Complete();
        if (!table) return r;
        (r.Triangles, r.Start, r.Adjacency) = StrokeNormals.BuildTable(mesh, n);
        r.PassVertices = (Vector3[])r.Verts.Clone();
        r.Normals = new Vector3[n];
        new StrokeNormalsJob { vertices = r.PassVertices, triangles = r.Triangles, start = r.Start, adjacency = r.Adjacency, normals = r.Normals }
            .Schedule(n, BrushMath.Batch).Complete();
        var have = mesh.NormalsSpan;
        r.NormalsMatch = have.Length == n
            && MemoryMarshal.Cast<Vector3, uint>(have).SequenceEqual(MemoryMarshal.Cast<Vector3, uint>((ReadOnlySpan<Vector3>)r.Normals));
        return r;
    }

    // The snapshot the step's bookkeeping takes when the kept one does not cover the mesh: its colours when every vertex
    // has one, else white for every vertex.
    static (List<Color>, int) ColourSnapshot(Mesh mesh, int n)
    {
        int version = mesh.GetChannelVersion(MeshChannel.Colors);
        var list = new List<Color>(n);
        CollectionsMarshal.SetCount(list, n);
        var dst = CollectionsMarshal.AsSpan(list);
        var c = mesh.ColorsSpan;
        if (c.Length == n) c.CopyTo(dst); else dst.Fill(Color.White);
        return (list, version);
    }

    /// <summary>At the start of a stroke step on <paramref name="mesh"/>: waits for its preparation, if one runs, and
    /// hands the results to the stroke when the mesh is still as copied.</summary>
    public static void Adopt(Mesh mesh)
    {
        var task = _task;
        if (task == null) return;
        _task = null;
        var r = task.Result;
        if (r == null || !ReferenceEquals(r.Mesh, mesh) || mesh.ShapeVersion != r.Shape || mesh.TopologyVersion != r.Topology
            || mesh.VertexCount != r.Verts.Length)
            return;
        StrokeWorkCopy.Install(mesh, r.Verts, r.Boxes);
        if (r.Colors != null && SculptEngine.oldColorList.Count != r.Colors.Count
            && mesh.GetChannelVersion(MeshChannel.Colors) == r.ColorsVersion)
            SculptEngine.oldColorList = r.Colors;
        if (r.Triangles != null) StrokeNormals.Install(mesh, r);
    }

    /// <summary>True when a finished preparation for <paramref name="mesh"/> waits for its first step.</summary>
    internal static bool IsReadyFor(Mesh mesh) => _task is { IsCompletedSuccessfully: true } t && ReferenceEquals(t.Result?.Mesh, mesh);

    /// <summary>Drops any preparation (tests, scene resets).</summary>
    public static void Reset() { _task = null; _watched = null; Enabled = true; }
}
