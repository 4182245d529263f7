using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

public sealed partial class QXMesh
{
    /// <summary>
    /// The package's static mesh operations on a controller's engine mesh through its editable mesh: face extrusion and
    /// face and vertex deletion, on the editor's extrude and deletion cores with the package's own work lists.
    /// </summary>
    public sealed partial class QXMeshUtils
    {
        static readonly ExtrudeWorkLists work = new();

        public static List<Edge> internalEdges { get { ExtrudeMeshC.Materialize(work); return work.internalEdges; } }
        public static List<Edge> boundaryEdges { get { ExtrudeMeshC.Materialize(work); return work.boundaryEdges; } }
        public static List<Edge> borderEdges { get { ExtrudeMeshC.Materialize(work); return work.borderEdges; } }
        public static List<int> submeshIndices => work.submeshIndices;
        public static List<int> submeshOffset => work.submeshOffset;
        public static List<int> faceOffset => work.faceOffset;
        public static List<Face> faces { get { ExtrudeMeshC.Materialize(work); return work.faces; } }
        public static List<List<int>> submeshes => work.submeshes;
        public static List<int> newSelection => work.newSelection;
        public static List<int> oldSelection => work.oldSelection;
        /// <summary>The extended mesh's channels of the last extrusion (walls and caps appended, selected faces not yet removed).</summary>
        public static List<Vector3> vertices => work.Channels?.Positions ?? [];
        public static List<Vector3> normals => work.Channels?.Normals ?? [];
        public static List<Vector4> tangents => work.Channels?.Tangents ?? [];
        public static List<Color> colors => work.Channels?.Colors ?? [];
        public static List<Vector2> uv => TwoOf(0);
        public static List<Vector2> uv2 => TwoOf(1);
        public static List<BoneWeight> boneWeights => work.Channels?.Weights ?? [];

        public QXMeshUtils() { }

        static List<Vector2> TwoOf(int ch) => work.Channels is { } c ? c.Uvs[ch].ConvertAll(u => new Vector2(u.X, u.Y)) : [];

        /// <summary>
        /// Extrudes <paramref name="selectedFaces"/>: walls along the selection outline and a cap per face just off the
        /// surface, the extended mesh written and rebuilt, the selected faces removed; the caps become the selected
        /// triangles. A face number out of range or listed twice is refused before anything changes.
        /// </summary>
        public static QXMesh? extrude(QXController controller, List<int> selectedFaces) =>
            ExtrudeMeshC.ExtrudeWith(work, controller, selectedFaces);

        /// <summary>
        /// Removes the faces numbered in <paramref name="selection"/> (numbers outside the mesh ignored, a repeat once),
        /// drops unused vertices with every channel, drops a submesh that loses its last face with its material (one empty
        /// before stays), leaves the normals as compacted and rebuilds the editable mesh through the controller. Returns the
        /// controller's editable mesh, the same one when nothing went.
        /// </summary>
        public static QXMesh? DeleteFaces(QXController controller, List<int> selection) =>
            ExtrudeMeshC.DeleteFaces(controller, selection, packageForm: true);

        /// <summary>Deletes every face that uses one of the welded vertices keyed in <paramref name="selection"/>; unknown
        /// keys are ignored.</summary>
        public static QXMesh? DeleteVertices(QXController controller, List<int> selection)
        {
            ArgumentNullException.ThrowIfNull(controller);
            ArgumentNullException.ThrowIfNull(selection);
            var faceNumbers = new List<int>();
            if (controller.QXMesh is { } qx)
            {
                var related = qx.relatedVertices;
                var seen = new HashSet<int>();
                foreach (int key in selection)
                {
                    if (!related.TryGetValue(key, out var entry) || entry.vert is not { } v) continue;
                    foreach (var f in v.faces)
                        if (seen.Add(f.Traits.ID)) faceNumbers.Add(f.Traits.ID);
                }
            }
            return DeleteFaces(controller, faceNumbers);
        }

        /// <summary>Writes the engine mesh's triangle lists back unchanged and recomputes its bounds; nothing without a mesh.</summary>
        public static void RefreshTriangleList(QXController controller)
        {
            ArgumentNullException.ThrowIfNull(controller);
            if (controller.mesh is not { } mesh) return;
            var lists = new int[mesh.SubMeshCount][];
            for (int s = 0; s < lists.Length; s++) lists[s] = mesh.GetIndicesSpan(s).ToArray();
            for (int s = 0; s < lists.Length; s++) mesh.SetTriangles(ReadOnlySpan<int>.Empty, s);
            mesh.SubMeshCount = lists.Length;
            for (int s = 0; s < lists.Length; s++) mesh.SetTriangles(lists[s], s);
            mesh.RecalculateBounds();
        }
    }
}
