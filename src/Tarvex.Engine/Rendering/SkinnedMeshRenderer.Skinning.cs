/*
 * Deforms a mesh on the CPU so that it follows its bones, and keeps the result until something it
 * depends on changes. Skinned compares the source mesh, its versions and the bone poses with those
 * of the last run, and calls Skin only on a difference. Skin blends positions and normals into
 * arrays that are kept between runs, which are then written into a private copy, so the shared
 * mesh is not altered.
 */
using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class SkinnedMeshRenderer
{
    Mesh? _skinned, _skinnedFrom;
    int _skinnedShape = -1, _skinnedTopology = -1;
    Vector3[] _positions = [], _normals = [];
    /// <summary>
    /// _posed holds each bone's matrix relative to the renderer, without the bind pose, and serves
    /// only to detect movement; _palette is what the vertices go through.
    /// </summary>
    Matrix4x4[] _palette = [], _posed = [];

    Mesh? Skinned()
    {
        var mesh = SharedMesh;
        if (mesh == null || !CanSkin(mesh)) return mesh;
        bool same = _skinned != null && ReferenceEquals(_skinnedFrom, mesh) && _skinnedShape == mesh.ShapeVersion && _skinnedTopology == mesh.TopologyVersion;
        // an unchanged pose needs no new skinning
        if (_posed.Length != Bones.Length) { _posed = new Matrix4x4[Bones.Length]; same = false; }
        var toRenderer = Transform.WorldToLocalMatrix;
        for (int b = 0; b < Bones.Length; b++)
        {
            var m = Bones[b].LocalToWorldMatrix * toRenderer;
            // No early exit here: each entry must be stored, or the next call would compare
            // against stale poses.
            if (m != _posed[b]) { _posed[b] = m; same = false; }
        }
        if (same) return _skinned;
        // A change of ShapeVersion alone skips this full copy; only positions and normals are
        // rewritten below.
        if (_skinned == null || !ReferenceEquals(_skinnedFrom, mesh) || _skinnedTopology != mesh.TopologyVersion || _skinned.VertexCount != mesh.VertexCount)
        {
            _skinned ??= new Mesh(mesh.Name + " (skinned)");
            _skinned.CopyFrom(mesh);
            _skinned.MarkDynamic();
        }
        _skinnedFrom = mesh;
        _skinnedShape = mesh.ShapeVersion;
        _skinnedTopology = mesh.TopologyVersion;
        Skin(mesh, Bones, toRenderer, ref _palette, ref _positions, ref _normals);
        _skinned!.SetVertices(_positions);
        if (_normals.Length > 0) _skinned.SetNormals(_normals);
        _skinned.RecalculateBounds();
        return _skinned;
    }

    bool CanSkin(Mesh mesh)
    {
        var binds = mesh.BindposesSpan;
        // Extra bind poses are accepted, but too few would make Skin index past their end.
        if (Bones.Length == 0 || binds.Length < Bones.Length || mesh.BonesPerVertexSpan.Length != mesh.VertexCount) return false;
        foreach (var b in Bones) if (b == null) return false;
        return true;
    }

    /// <summary>
    /// Positions and normals of <paramref name="mesh"/> moved by its bone weights: each vertex goes through every
    /// influence's bind pose and bone, weighted, into the space of <paramref name="worldToRenderer"/>; normals are turned
    /// as directions and renormalised. The arrays are reused when they are long enough.
    /// </summary>
    public static void Skin(Mesh mesh, IReadOnlyList<Transform> bones, Matrix4x4 worldToRenderer,
        ref Matrix4x4[] palette, ref Vector3[] positions, ref Vector3[] normals)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(bones);
        var binds = mesh.BindposesSpan;
        if (palette.Length != bones.Count) palette = new Matrix4x4[bones.Count];
        for (int b = 0; b < bones.Count; b++) palette[b] = binds[b] * bones[b].LocalToWorldMatrix * worldToRenderer;
        var src = mesh.VerticesSpan;
        var srcN = mesh.NormalsSpan;
        if (positions.Length != src.Length) positions = new Vector3[src.Length];
        if (normals.Length != srcN.Length) normals = new Vector3[srcN.Length];
        var counts = mesh.BonesPerVertexSpan;
        var weights = mesh.BoneWeightsSpan;
        // Runs on across vertices through one flat weight list: with counts 2 and 1, vertex 0
        // takes weights 0 and 1, vertex 1 takes weight 2.
        int w = 0;
        for (int v = 0; v < src.Length; v++)
        {
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            float total = 0;
            for (int k = 0; k < counts[v]; k++, w++)
            {
                var bw = weights[w];
                // The cast turns a negative index into a huge one, so one test covers both ends; w
                // still advances.
                if ((uint)bw.BoneIndex >= (uint)palette.Length) continue;
                ref readonly var m = ref palette[bw.BoneIndex];
                p += bw.Weight * Vector3.Transform(src[v], m);
                if (srcN.Length > 0) n += bw.Weight * Vector3.TransformNormal(srcN[v], m);
                total += bw.Weight;
            }
            // Dividing makes up for skipped influences: if only 0.75 of the weight counted, the
            // sum is scaled back to 1.
            positions[v] = total > 0 ? p / total : src[v];
            if (srcN.Length > 0) normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : srcN[v];
        }
    }
}
