using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// A pivot move worked out ahead: a fresh import is about to be set up, whose MovePivot2(…, true) gives each object its own
// copy of the mesh, centres it on the mean of the meshes' centres and recomputes its normals and tangents. A worker makes
// that copy and runs those steps while the frames before the set-up pass; MovePivot2 takes the result only when the
// object would still copy that very mesh, the offset it computes is bitwise the one foreseen and the mesh has not changed
// since (its counters, name and flags), and otherwise works as always. An offer not taken within a few frames is dropped.
public partial class PaintVerts
{
    sealed class PivotMove
    {
        public required Vector3 Local;
        public required int Shape, Topology;
        public required string Name;
        public required IndexFormat Format;
        public required bool Dynamic, Readable;
        public required Func<Mesh?> Work;
        // Whoever claims the work first runs it: a worker, or the set-up itself when no worker has started it yet.
        int _claimed;
        Mesh? _result;
        readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void RunOnWorker()
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
            var result = Work();
            // The new object's start builds the welded index and normals of this mesh next: the same worker builds them
            // once the set-up has the mesh.
            var weld = result != null ? SculptEngine.NoteWeldAhead(result) : null;
            _result = result;
            _done.SetResult();
            weld?.Run(result!);
        }

        /// <summary>No longer wanted: a worker that has not started it skips it.</summary>
        public void Drop() => Interlocked.Exchange(ref _claimed, 1);

        public Mesh? Result()
        {
            if (Interlocked.Exchange(ref _claimed, 1) == 0) return Work();
            _done.Task.GetAwaiter().GetResult();
            return _result;
        }
    }

    static readonly ConditionalWeakTable<Mesh, PivotMove> _pivotMoves = new();

    // Frames an offer waits for its set-up.
    const int PivotMoveFrames = 3;

    /// <summary>Moves that MovePivot2 took worked out ahead (tests).</summary>
    internal static int PivotMovesTaken { get; private set; }

    /// <summary>Starts working out, for each renderer of <paramref name="go"/>, the move a full set-up
    /// (<see cref="PostInAllMaterialsAsync"/>) would give it: its own copy of the mesh, moved to the mean of the meshes'
    /// world centres, normals and tangents recomputed. Nothing in the scene changes; the set-up's MovePivot2 takes each
    /// result if it still fits. Meshes with bones, bind poses or blend shapes are left to MovePivot2.</summary>
    internal static void OfferPivotMove(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var renderers = RenderersOf(go);
        if (renderers.Length == 0) return;
        var meshes = new Mesh[renderers.Length];
        var sum = Vector3.Zero;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i].SceneObject.GetComponent<MeshFilter>() is not { HoldsOwnMesh: false, SharedMesh: { IsDisposed: false, VertexCount: > 0 } mesh }
                || mesh.BlendShapeCount > 0 || mesh.GetBonesPerVertex().Length > 0 || mesh.Bindposes.Length > 0) return;
            meshes[i] = mesh;
            sum += renderers[i].Transform.TransformPoint(mesh.Bounds.Center);
        }
        var mean = sum / renderers.Length;
        for (int i = 0; i < renderers.Length; i++)
        {
            var t = renderers[i].Transform;
            var mesh = meshes[i];
            var local = t.InverseTransformVector(t.Position - mean);
            // Read here, so the worker never makes the mesh compute anything of its own.
            var bounds = mesh.Bounds;
            var move = new PivotMove
            {
                Local = local, Shape = mesh.ShapeVersion, Topology = mesh.TopologyVersion, Name = mesh.Name, Format = mesh.IndexFormat,
                Dynamic = mesh.IsDynamic, Readable = mesh.IsReadable,
                Work = () => WorkOutPivotMove(mesh, bounds, local),
            };
            Task.Run(move.RunOnWorker);
            _pivotMoves.AddOrUpdate(mesh, move);
            DropPivotMoveLater(mesh, move).Forget();
        }
    }

    static async Task DropPivotMoveLater(Mesh mesh, PivotMove move)
    {
        for (int i = 0; i < PivotMoveFrames; i++) await FrameTask.NextFrame();
        if (!_pivotMoves.TryGetValue(mesh, out var now) || !ReferenceEquals(now, move)) return;
        _pivotMoves.Remove(mesh);
        move.Drop();
    }

    // What MeshFilter.Mesh's copy and MovePivot2's steps make of the mesh: a mesh holding the same data is copied (so the
    // copy is what the mesh's own Copy gives), then named and moved as they do. The main thread may change the mesh
    // meanwhile: its counters then differ and the result is not taken.
    static Mesh? WorkOutPivotMove(Mesh mesh, Bounds bounds, Vector3 local)
    {
        try
        {
            var format = mesh.IndexFormat;
            var same = new Mesh(mesh.Name) { IndexFormat = format };
            same.TakeVertices(mesh.VerticesSpan.ToArray());
            same.TakeNormals(mesh.NormalsSpan.ToArray());
            same.TakeTangents(mesh.TangentsSpan.ToArray());
            same.TakeColors(mesh.ColorsSpan.ToArray());
            for (int c = 0; c < Mesh.UvChannelCount; c++)
                if (mesh.GetUVDimension(c) is var dim and > 0) same.TakeUVs(c, mesh.GetUVSpan(c).ToArray(), dim);
            same.SubMeshCount = mesh.SubMeshCount;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var list = mesh.GetIndicesSpan(s).ToArray();
                // An index past 16 bits would have the copy log a warning of its own.
                if (format == IndexFormat.UInt16) foreach (int v in list) if (v > ushort.MaxValue) return null;
                same.SetIndices(list, mesh.GetTopology(s), s);
            }
            same.Bounds = bounds;
            if (mesh.IsDynamic) same.MarkDynamic();
            if (!mesh.IsReadable) same.UploadMeshData(true);

            var copy = same.Copy();
            copy.Name = mesh.Name.EndsWith(" Instance", StringComparison.Ordinal) ? mesh.Name : mesh.Name + " Instance";
            var verts = copy.Vertices;
            var job = new MovePivotAdvancedJob { vertices = verts, transformationMatrix = Matrix4x4.CreateTranslation(local) };
            for (int i = 0; i < verts.Length; i++) job.Execute(i);
            copy.SetVertices(verts);
            copy.RecalculateNormals();
            if (copy.GetUVDimension(0) > 0) copy.RecalculateTangents();
            copy.RecalculateBounds();
            return copy;
        }
        catch (Exception)
        {
            return null; // the mesh changed under the copy: MovePivot2 works as always
        }
    }

    // The moved copy worked out ahead for the filter's mesh, when the filter would copy that mesh and MovePivot2 is about
    // to move it by local; the offer is used up either way.
    static Mesh? TakePivotMove(MeshFilter filter, Vector3 local)
    {
        if (filter.SharedMesh is not { } shared || !_pivotMoves.TryGetValue(shared, out var move)) return null;
        _pivotMoves.Remove(shared);
        if (filter.HoldsOwnMesh || shared.IsDisposed || shared.ShapeVersion != move.Shape || shared.TopologyVersion != move.Topology
            || shared.Name != move.Name || shared.IndexFormat != move.Format || shared.IsDynamic != move.Dynamic
            || shared.IsReadable != move.Readable || !BitEqual(local, move.Local))
        {
            move.Drop();
            return null;
        }
        return move.Result();
    }

    static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
