using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// A pivot move worked out ahead: a fresh import is about to be set up, whose MovePivot2(…, true) centres each mesh on the
// mean of the meshes' centres and then recomputes its normals and tangents. A worker runs those same steps on a copy of
// the mesh's data while the frames before the set-up pass; MovePivot2 takes the result only when the offset it computes
// is bitwise the one foreseen and the mesh has not changed since (shape and topology counters), and otherwise computes
// as always. An offer not taken within a few frames is dropped.
public partial class PaintVerts
{
    sealed class PivotMove
    {
        public required Vector3 Local;
        public required int Shape, Topology;
        public required Task<PivotMoveResult?> Work;
    }

    sealed record PivotMoveResult(Vector3[] Positions, Vector3[] Normals, Vector4[]? Tangents);

    static readonly ConditionalWeakTable<Mesh, PivotMove> _pivotMoves = new();

    // Frames an offer waits for its set-up.
    const int PivotMoveFrames = 3;

    /// <summary>Meshes whose MovePivot2 took a move worked out ahead (tests).</summary>
    internal static int PivotMovesTaken { get; private set; }

    /// <summary>Starts working out, for each renderer of <paramref name="go"/>, the move a full set-up
    /// (<see cref="PostInAllMaterialsAsync"/>) would give it: to the mean of the meshes' world centres, with normals and
    /// tangents recomputed. Nothing changes in the scene; the set-up's own MovePivot2 takes each result if it still fits.</summary>
    internal static void OfferPivotMove(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var renderers = RenderersOf(go);
        if (renderers.Length == 0) return;
        var meshes = new Mesh[renderers.Length];
        var sum = Vector3.Zero;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i].SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { IsDisposed: false, VertexCount: > 0 } mesh) return;
            meshes[i] = mesh;
            sum += renderers[i].Transform.TransformPoint(mesh.Bounds.Center);
        }
        var mean = sum / renderers.Length;
        for (int i = 0; i < renderers.Length; i++)
        {
            var t = renderers[i].Transform;
            var mesh = meshes[i];
            var local = t.InverseTransformVector(t.Position - mean);
            var move = new PivotMove
            {
                Local = local, Shape = mesh.ShapeVersion, Topology = mesh.TopologyVersion,
                Work = Task.Run(() => WorkOutPivotMove(mesh, local)),
            };
            _pivotMoves.AddOrUpdate(mesh, move);
            DropPivotMoveLater(mesh, move).Forget();
        }
    }

    static async Task DropPivotMoveLater(Mesh mesh, PivotMove move)
    {
        for (int i = 0; i < PivotMoveFrames; i++) await FrameTask.NextFrame();
        if (_pivotMoves.TryGetValue(mesh, out var now) && ReferenceEquals(now, move)) _pivotMoves.Remove(mesh);
    }

    // MovePivot2's steps on a copy of the mesh's positions, index lists and first UVs (the data they read). The main
    // thread may change the mesh meanwhile: the counters then differ and the result is not taken.
    static PivotMoveResult? WorkOutPivotMove(Mesh mesh, Vector3 local)
    {
        try
        {
            var scratch = new Mesh { IndexFormat = mesh.IndexFormat };
            var verts = mesh.VerticesSpan.ToArray();
            var job = new MovePivotAdvancedJob { vertices = verts, transformationMatrix = Matrix4x4.CreateTranslation(local) };
            for (int i = 0; i < verts.Length; i++) job.Execute(i);
            scratch.SetVertices(verts);
            bool tangents = mesh.GetUVDimension(0) > 0;
            if (tangents) scratch.SetUVs(0, mesh.GetUVSpan(0));
            scratch.SubMeshCount = mesh.SubMeshCount;
            for (int s = 0; s < mesh.SubMeshCount; s++) scratch.SetIndices(mesh.GetIndicesSpan(s).ToArray(), mesh.GetTopology(s), s);
            scratch.RecalculateNormals();
            if (tangents) scratch.RecalculateTangents();
            return new PivotMoveResult(verts, scratch.NormalsSpan.ToArray(), tangents ? scratch.TangentsSpan.ToArray() : null);
        }
        catch (Exception)
        {
            return null; // the mesh changed under the copy: MovePivot2 computes as always
        }
    }

    // The move worked out ahead for the filter's shared mesh, when it is the one MovePivot2 is about to make with
    // offset local; the offer is used up either way.
    static PivotMoveResult? TakePivotMove(Mesh? shared, Vector3 local)
    {
        if (shared == null || !_pivotMoves.TryGetValue(shared, out var move)) return null;
        _pivotMoves.Remove(shared);
        if (shared.IsDisposed || shared.ShapeVersion != move.Shape || shared.TopologyVersion != move.Topology || !BitEqual(local, move.Local)) return null;
        var r = move.Work.GetAwaiter().GetResult();
        if (r == null || r.Positions.Length != shared.VertexCount) return null;
        return r;
    }

    static bool BitEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}
