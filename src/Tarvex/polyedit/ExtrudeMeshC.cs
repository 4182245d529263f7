using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

/// <summary>
/// The editor's own plain-mesh operations through an edit controller and its editable incidence mesh: face extrude,
/// moving the faces of a triangle list, face deletion and one Laplacian smoothing pass. All static; the working lists
/// live across calls and are emptied at the start of each call. One operation runs at a time, on the main thread.
/// </summary>
public partial class ExtrudeMeshC : Behaviour
{
    /// <summary>Edges of the selected faces that are not boundary edges, each once.</summary>
    public static List<QXMesh.Edge> internalEdges { get { Materialize(); return _internalEdges; } set { Materialize(); _internalEdges = value; } }
    /// <summary>Boundary edges of the selected faces that the containment test rejects, each once.</summary>
    public static List<QXMesh.Edge> boundaryEdges { get { Materialize(); return _boundaryEdges; } set { Materialize(); _boundaryEdges = value; } }
    /// <summary>The selection outline, in discovery order: the edges that get a wall.</summary>
    public static List<QXMesh.Edge> borderEdges { get { Materialize(); return _borderEdges; } set { Materialize(); _borderEdges = value; } }
    static List<QXMesh.Edge> _internalEdges = new(), _boundaryEdges = new(), _borderEdges = new();
    static List<QXMesh.Face> _faces = new();
    /// <summary>Per border edge, the submesh that receives its wall.</summary>
    public static List<int> submeshIndices = new();
    /// <summary>Per submesh, the triangles added to it (2 per wall, 1 per cap).</summary>
    public static List<int> submeshOffset = new();
    /// <summary>Per submesh, the caps added to it.</summary>
    public static List<int> faceOffset = new();
    /// <summary>The selected faces, in selection order.</summary>
    public static List<QXMesh.Face> faces { get { Materialize(); return _faces; } set { Materialize(); _faces = value; } }
    /// <summary>Per submesh, its index list grown by walls and caps.</summary>
    public static List<List<int>> submeshes = new();
    /// <summary>The cap triangles' numbers in the final mesh, in the order of <see cref="faces"/>.</summary>
    public static List<int> newSelection = new();
    /// <summary>The selected faces' numbers in the grown mesh (what face deletion removes).</summary>
    public static List<int> oldSelection = new();
    /// <summary>The triangles the last extrude created: the same list as <see cref="newSelection"/>.</summary>
    public static List<int> holder = new();
    /// <summary>The triangles <see cref="movetriAsync"/> works on.</summary>
    public static List<int> triC = new();
    /// <summary>The centre the scale switch uses; keeps its last value between calls.</summary>
    public static Vector3 center;
    public static int[] currentTriangle = new int[3];

    /// <summary>The smallest shift of a cap corner off the surface, per coordinate.</summary>
    public const float Epsilon = 0.00001f;

    /// <summary>
    /// The shift of one coordinate that gives a cap or wall-top corner its own position key: 0.00001, or two units in
    /// the value's seventh significant digit where that is more (large coordinates), so caps never weld with the surface.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Shift(float value)
    {
        float a = MathF.Abs(value);
        // Below 10 two units of the seventh digit are at most 0.000002: the floor rules.
        if (a < 10 || !float.IsFinite(a)) return Epsilon;
        double unit = Math.Pow(10, Math.Floor(Math.Log10(a)) - 6);
        return MathF.Max(Epsilon, (float)(2 * unit));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector3 Lift(Vector3 p) => new(p.X + Shift(p.X), p.Y + Shift(p.Y), p.Z + Shift(p.Z));

    /// <summary>Extrudes the faces <paramref name="selectedFaces"/> of the controller's editable mesh; completes one frame
    /// later with the editable mesh rebuilt by the deletion of the selected faces.</summary>
    public static async Task<QXMesh?> extrudeAsync(QXController controller, List<int> selectedFaces)
    {
        var result = Extrude(controller, selectedFaces);
        await FrameTask.NextFrame();
        return result;
    }

    /// <summary>The extrude without its frame wait: walls along the selection outline, a cap per selected face shifted
    /// off the surface, write-back, deletion of the selected faces; <see cref="holder"/> then lists the caps.</summary>
    public static QXMesh? Extrude(QXController controller, List<int> selectedFaces) => Extrude(controller, selectedFaces, packageForm: false);

    /// <summary>The extrude; <paramref name="packageForm"/> writes the extended mesh, rebuilds the editable mesh through the
    /// controller and removes the selected faces with the package's deletion, leaving <see cref="holder"/> alone.</summary>
    internal static QXMesh? Extrude(QXController controller, List<int> selectedFaces, bool packageForm)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(selectedFaces);
        var qx = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh");
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh");
        var selection = controller.selection ?? throw new InvalidOperationException("The controller has no selection record");

        ResetLists(mesh, selectedFaces.Count);
        QXMesh? result;
        // (The containment test asks the controller for its editable mesh: with the flag up it hands back this one.)
        if (qx.Records is { vertexCount: > 0 } flat && controller.flag)
        {
            // A fresh build whose objects nobody asked for: the same steps on its records.
            var lists = ClassifyEdgesFlat(controller, flat, selectedFaces, selection);
            var src = mesh.VerticesSpan;
            var added = new AddedVertices(4 * lists.Border.Count + 3 * lists.Faces.Count);
            AddWallsFlat(flat, lists, added, src);
            lists.GiveOrientationBack();
            AddCapsFlat(flat, lists, added, src);
            FinalCapNumbersFlat(flat, lists);
            foreach (int t in selectedFaces)
            {
                int grown = t;
                if (flat.ElementCount > 1)
                    for (int s = 0; s < flat.ElementOf(t); s++) grown += submeshOffset[s];
                oldSelection.Add(grown);
            }
            pending = (qx, lists);
            controller.built = false;
            // Bone weights go through the engine's four-bone form, so a weighted mesh is written and read back as before.
            bool noBones = mesh.GetBonesPerVertex().Length == 0;
            if (!packageForm && noBones && WriteAndDeleteFlat(controller, flat, added, oldSelection) is { } rebuilt)
                result = rebuilt;
            else if (packageForm && noBones && WriteAndDeletePackage(controller, flat, added, oldSelection, out var grown) is { } done)
            {
                packageGrown = grown;
                result = done;
            }
            else
            {
                var ch = VertexChannels.Read(mesh, added.Count);
                for (int k = 0; k < added.Count; k++)
                {
                    ch.Positions.Add(added.Positions[k]);
                    AppendTraitsFlat(flat, ch, added.Origins[k]);
                }
                if (packageForm) packageChannels = ch;
                ch.Write(mesh, submeshes);
                result = RemoveSelected(controller, packageForm);
            }
            added.Release();
        }
        else
        {
            var selectedIds = new HashSet<int>(selectedFaces);
            var orientationOf = ClassifyEdges(controller, qx, selectedFaces, selectedIds, selection);

            var ch = VertexChannels.Read(mesh, 4 * borderEdges.Count + 3 * faces.Count);
            var source = mesh.VerticesSpan.ToArray();
            int First(QXMesh.Vertex w) => qx.EntryOf(w)[0];

            AddWalls(qx, ch, source, orientationOf, First);
            AddCaps(ch, source, First);
            FinalCapNumbers(qx);
            GrownSelectionNumbers(qx, selectedFaces);
            if (packageForm) packageChannels = ch;
            ch.Write(mesh, submeshes);
            controller.built = false;
            result = RemoveSelected(controller, packageForm);
        }
        selection.selectedTriangles.Clear();
        selection.selectedTriangles.AddRange(newSelection);
        if (!packageForm) holder = newSelection;
        return result;
    }

    static QXMesh? RemoveSelected(QXController controller, bool packageForm)
    {
        if (!packageForm) return DeleteFaces(controller, oldSelection);
        // The rebuild of the grown mesh is the result only when the deletion removes nothing; otherwise the deletion's
        // own rebuild replaces it, with the colliders refreshed again.
        controller.UpdateCollider(deferred: true);
        controller.built = false;
        if (!DeletesAny(controller.mesh, oldSelection)) controller.CheckAndBuild(false);
        return DeleteFaces(controller, oldSelection, packageForm: true);
    }

    static void ResetLists(Mesh mesh, int selected)
    {
        pending = null;
        _internalEdges = Fresh(_internalEdges, 3 * selected);
        _boundaryEdges = Fresh(_boundaryEdges, 3 * selected);
        _borderEdges = Fresh(_borderEdges, 3 * selected);
        _faces = Fresh(_faces, 2 * selected);
        newSelection ??= new List<int>(selected);
        newSelection.Clear();
        oldSelection = Fresh(oldSelection, selected);
        submeshIndices = Fresh(submeshIndices, 3 * selected);
        submeshOffset = Fresh(submeshOffset, mesh.SubMeshCount);
        faceOffset = Fresh(faceOffset, mesh.SubMeshCount);
        submeshes = Fresh(submeshes, mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            submeshes.Add(new List<int>(mesh.GetIndicesSpan(s).ToArray()));
            submeshOffset.Add(0);
            faceOffset.Add(0);
        }
    }

    static List<T> Fresh<T>(List<T>? list, int room)
    {
        list ??= new List<T>(room);
        list.Clear();
        if (list.Capacity < room) list.Capacity = room;
        return list;
    }

    // Boundary edges outside the containment test and interior edges with an unselected face get walls. Returns each
    // edge's orientation in the first selected face that has it.
    static Dictionary<QXMesh.Edge, int> ClassifyEdges(QXController controller, QXMesh qx, List<int> selectedFaces, HashSet<int> selectedIds, MeshSelection selection)
    {
        var orientationOf = new Dictionary<QXMesh.Edge, int>();
        ClassifyEdges(controller, qx, selectedFaces, selectedIds, internalEdges, boundaryEdges, borderEdges, new WallData(orientationOf, selection));
        return orientationOf;
    }

    /// <summary>What the extrude keeps beside the three edge lists: each edge's orientation in the first selected face
    /// that has it, the border edges marked in the selection, per border edge the submesh of its wall, the faces.</summary>
    internal sealed record WallData(Dictionary<QXMesh.Edge, int> OrientationOf, MeshSelection Selection);

    /// <summary>
    /// The selection's edges by kind, each once in the order the selected faces meet them: the boundary edges the
    /// containment test rejects into <paramref name="boundaryInto"/>, the others into <paramref name="internalInto"/>;
    /// those boundary edges and the internal ones with an unselected face make the border (<paramref name="borderInto"/>).
    /// With <paramref name="walls"/> also what the extrude's walls need; without it nothing else is written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ClassifyEdges(QXController controller, QXMesh qx, List<int> selectedFaces, HashSet<int> selectedIds,
        List<QXMesh.Edge> internalInto, List<QXMesh.Edge> boundaryInto, List<QXMesh.Edge> borderInto, WallData? walls)
    {
        var internalSet = new HashSet<QXMesh.Edge>();
        var boundarySet = new HashSet<QXMesh.Edge>();
        var borderSet = new HashSet<QXMesh.Edge>();
        foreach (int id in selectedFaces)
        {
            var face = qx.faces[id];
            for (int k = 0; k < face.edges.Count; k++)
            {
                var e = face.edges[k];
                walls?.OrientationOf.TryAdd(e, face.edgeOrientation[k]);
                if (e.isBoundary && !e.isContained(controller))
                {
                    if (!boundarySet.Add(e)) continue;
                    boundaryInto.Add(e);
                    if (borderSet.Add(e))
                    {
                        borderInto.Add(e);
                        if (walls != null) submeshIndices.Add(e.faces[0].Element!.Index);
                    }
                }
                else
                {
                    if (!internalSet.Add(e)) continue;
                    internalInto.Add(e);
                    QXMesh.Face? outside = null;
                    foreach (var f in e.faces)
                        if (!selectedIds.Contains(f.Traits.ID)) { outside = f; break; }
                    if (outside != null && borderSet.Add(e))
                    {
                        borderInto.Add(e);
                        if (walls == null) continue;
                        walls.Selection.selectedEdges.Add(e.Index);
                        submeshIndices.Add(outside.Element!.Index);
                    }
                }
            }
            if (walls != null) faces.Add(face);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddWalls(QXMesh qx, VertexChannels ch, Vector3[] source, Dictionary<QXMesh.Edge, int> orientationOf, Func<QXMesh.Vertex, int> first)
    {
        for (int k = 0; k < borderEdges.Count; k++)
        {
            var e = borderEdges[k];
            int orientation = orientationOf.TryGetValue(e, out int o) ? o : -1;
            int i0 = first(e.Vertex0), i1 = first(e.Vertex1);
            int a = ch.Count, b = a + 1, c = a + 2, d = a + 3;
            ch.Positions.Add(source[i0]);
            ch.Positions.Add(source[i1]);
            ch.Positions.Add(Lift(source[i0]));
            ch.Positions.Add(Lift(source[i1]));
            AppendTraits(ch, e.Vertex0, i0); AppendTraits(ch, e.Vertex1, i1);
            AppendTraits(ch, e.Vertex0, i0); AppendTraits(ch, e.Vertex1, i1);
            int s = submeshIndices[k];
            var list = submeshes[s];
            if (orientation == 1) list.AddRange([a, c, b, c, d, b]);
            else if (orientation >= 0) list.AddRange([b, d, a, a, d, c]);
            submeshOffset[s] += 2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddCaps(VertexChannels ch, Vector3[] source, Func<QXMesh.Vertex, int> first)
    {
        foreach (var f in faces)
        {
            foreach (var v in f.vertices)
            {
                int i = first(v);
                ch.Positions.Add(Lift(source[i]));
                AppendTraits(ch, v, i);
            }
            int e = f.Element!.Index, n = ch.Count;
            submeshes[e].AddRange([n - 3, n - 2, n - 1]);
            submeshOffset[e] += 1;
            faceOffset[e] += 1;
            newSelection.Add(submeshes[e].Count / 3);
        }
    }

    // A new vertex takes its welded vertex's trait attributes; UV3 and UV4 (the mask) come from the welded vertex's
    // first source index, which the trait does not carry.
    static void AppendTraits(VertexChannels ch, QXMesh.Vertex v, int firstIndex)
    {
        var t = v.Traits;
        if (ch.Normals.Count > 0) ch.Normals.Add(t.Normal);
        if (ch.Tangents.Count > 0) ch.Tangents.Add(t.tangent);
        if (ch.Colors.Count > 0) ch.Colors.Add(t.color);
        if (ch.Uvs[0].Count > 0) ch.Uvs[0].Add(new Vector4(t.uv, ch.Uvs[0][firstIndex].Z, ch.Uvs[0][firstIndex].W));
        if (ch.Uvs[1].Count > 0) ch.Uvs[1].Add(new Vector4(t.uv2, ch.Uvs[1][firstIndex].Z, ch.Uvs[1][firstIndex].W));
        if (ch.Uvs[2].Count > 0) ch.Uvs[2].Add(ch.Uvs[2][firstIndex]);
        if (ch.Uvs[3].Count > 0) ch.Uvs[3].Add(ch.Uvs[3][firstIndex]);
        if (ch.Weights.Count > 0) ch.Weights.Add(t.boneWeight);
    }

    static void FinalCapNumbers(QXMesh qx)
    {
        if (qx.elements.Count == 1)
        {
            for (int i = 0; i < newSelection.Count; i++) newSelection[i] -= faceOffset[0] + 1;
            return;
        }
        for (int i = 0; i < faces.Count; i++)
        {
            int e = faces[i].Element!.Index, before = 0;
            for (int s = 0; s < e; s++) before += submeshes[s].Count / 3 - faceOffset[s];
            newSelection[i] += before - (faceOffset[e] + 1);
        }
    }

    static void GrownSelectionNumbers(QXMesh qx, List<int> selectedFaces)
    {
        foreach (int t in selectedFaces)
        {
            int grown = t;
            if (qx.elements.Count > 1)
                for (int s = 0; s < qx.faces[t].Element!.Index; s++) grown += submeshOffset[s];
            oldSelection.Add(grown);
        }
    }

    public static void ResetStatics()
    {
        pending = null;
        _internalEdges = new(); _boundaryEdges = new(); _borderEdges = new(); submeshIndices = new(); submeshOffset = new();
        faceOffset = new(); _faces = new(); submeshes = new(); newSelection = new(); oldSelection = new();
        holder = new(); triC = new(); center = Vector3.Zero; currentTriangle = new int[3];
        lastMove = default;
        selectedObjectPivot = Vector3.Zero; bounds = default; sw = new();
        keepFaceTogether = false; vertexMapping = new(); edgeOccurance = new(new PaintVerts.HashSetEqualityComparer<int>());
    }
}
