using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

/// <summary>
/// Synchronous entries of the face-edit layer: extrude and move in one call, and the face-normal utilities. Each runs
/// the live core; what it adds is refusing input the core would half-apply.
/// </summary>
public partial class ExtrudeMeshC
{
    /// <summary>
    /// Extrudes the faces <paramref name="selectedFaces"/> at once: the live <see cref="Extrude"/> without a frame wait.
    /// A face number out of range or listed twice is refused before anything changes.
    /// </summary>
    public static QXMesh? extrude(QXController controller, List<int> selectedFaces)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(selectedFaces);
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh");
        CheckFaceNumbers(selectedFaces, mesh.TriangleCount, nameof(selectedFaces), distinct: true);
        return Extrude(controller, selectedFaces);
    }

    /// <summary>Throws when a number of <paramref name="numbers"/> names no triangle (or, with
    /// <paramref name="distinct"/>, comes twice).</summary>
    internal static void CheckFaceNumbers(List<int> numbers, int triangleCount, string paramName, bool distinct)
    {
        var seen = distinct ? new HashSet<int>(numbers.Count) : null;
        foreach (int t in numbers)
        {
            if ((uint)t >= (uint)triangleCount)
                throw new ArgumentException($"Face {t} is not a face of the mesh ({triangleCount} faces).", paramName);
            if (seen != null && !seen.Add(t))
                throw new ArgumentException($"Face {t} is listed twice.", paramName);
        }
    }

    /// <summary>
    /// Moves, rotates or scales the controller's selected vertices and the corners of the <see cref="triC"/> triangles at
    /// once: the live <see cref="MoveTriangles"/> (positions only). <paramref name="TriSym"/> and <paramref name="Tri"/>
    /// are not read. A selected-vertex key the editable mesh lacks, or a <see cref="triC"/> number naming no face, is
    /// refused before any position moves.
    /// </summary>
    public static void movetri(QXController controller, bool MoveT, bool RotateT, bool ScaleT, List<int>? TriSym, List<int>? Tri,
        Vector3 move, Quaternion rotationOffset, Vector3 scaleOffset)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var qx = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh");
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh");
        CheckFaceNumbers(triC, mesh.TriangleCount, nameof(triC), distinct: false);
        if (controller.selection is { selectedVertices.Count: > 0 } sel)
        {
            var related = qx.relatedVertices;
            foreach (int key in sel.selectedVertices)
                if (!related.ContainsKey(key))
                    throw new ArgumentException($"No welded vertex has the key {key}.", nameof(controller));
        }
        MoveTriangles(controller, move, rotationOffset, scaleOffset, MoveT, RotateT, ScaleT);
    }

    /// <summary>
    /// Gives every vertex of the controller's mesh the normalised mean of the face normals around its welded vertex (each
    /// face normal the unweighted mean of its corners' stored normals), written to every copy of the position; (0, 0, 0)
    /// where the mean is not longer than 1e-5. A mesh with a short or missing normal channel gets one first.
    /// </summary>
    public static void SmoothNormals(QXController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var qx = controller.QXMesh;
        var mesh = controller.mesh;
        if (qx == null || mesh == null) return;
        var normals = new Vector3[mesh.VertexCount];
        var old = mesh.NormalsSpan;
        if (old.Length == normals.Length) old.CopyTo(normals);
        FaceMeanNormals(qx, normals);
        mesh.SetNormals(normals);
    }

    /// <summary>The face-normal kernel: for each welded vertex of <paramref name="qx"/>, the normalised mean of its faces'
    /// normals (or zero) written at every source index of it into <paramref name="normals"/>.</summary>
    internal static void FaceMeanNormals(QXMesh qx, Span<Vector3> normals)
    {
        var related = qx.relatedVertices;
        foreach (var w in qx.vertices)
        {
            var around = w.faces;
            var sum = Vector3.Zero;
            foreach (var f in around) sum += f.Normal;
            var n = Vector3.Zero;
            if (around.Count > 0)
            {
                var m = sum / around.Count;
                float len = m.Length();
                if (len > 1e-5f) n = m / len;
            }
            if (!related.TryGetValue(w.Traits.hashCode, out var entry)) continue;
            foreach (int s in entry.buffer)
                if ((uint)s < (uint)normals.Length) normals[s] = n;
        }
    }

    /// <summary>The mean stored normal of the selected triangles' corners (a shared corner once per triangle), not
    /// normalised; (0, 0, 0) with no selected triangle.</summary>
    public static Vector3 SelectionNormalCenterPoint(QXController controller) => SelectionCornerMean(controller, v => v.Traits.Normal);

    /// <summary>The centroid of a triangle (the one formula the face-edit layer, edit mode and the main controller share).</summary>
    public static Vector3 averageVectorCalc(Vector3 a, Vector3 b, Vector3 c) => EditMode.averageVectorCalc(a, b, c);
}

/// <summary>A set of the extrusion's work lists: the live ones or a caller's own.</summary>
public sealed class ExtrudeWorkLists
{
    public List<QXMesh.Edge> internalEdges = new(), boundaryEdges = new(), borderEdges = new();
    public List<int> submeshIndices = new(), submeshOffset = new(), faceOffset = new();
    public List<QXMesh.Face> faces = new();
    public List<List<int>> submeshes = new();
    public List<int> newSelection = new(), oldSelection = new();
    /// <summary>The extended mesh's channels before the selected faces went, as the last extrusion with these lists wrote them.</summary>
    internal VertexChannels? Channels
    {
        get
        {
            if (channels == null && grown != null) { channels = grown.ToChannels(); grown = null; }
            return channels;
        }
    }
    internal VertexChannels? channels;
    internal ExtrudeMeshC.ExtendedChannels? grown;
    // Edge and face lists still to be filled from an extrude's records.
    internal (QXMesh Mesh, ExtrudeMeshC.FlatLists Lists)? pending;
}

public partial class ExtrudeMeshC
{
    // The extended mesh's channels of the last extrusion in the package form (as lists, or as arrays).
    static VertexChannels? packageChannels;
    static ExtendedChannels? packageGrown;

    /// <summary>
    /// The extrude in the package form on <paramref name="own"/> work lists: the extended mesh written, the editable mesh
    /// rebuilt through the controller, the selected faces removed by the package's deletion; the live lists and
    /// <see cref="holder"/> stay as they were. Refuses unknown or repeated faces before anything changes.
    /// </summary>
    internal static QXMesh? ExtrudeWith(ExtrudeWorkLists own, QXController controller, List<int> selectedFaces)
    {
        ArgumentNullException.ThrowIfNull(own);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(selectedFaces);
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh");
        CheckFaceNumbers(selectedFaces, mesh.TriangleCount, nameof(selectedFaces), distinct: true);
        if (MainGui.extruding || EditMode.ExtrudeRunning)
            throw new InvalidOperationException("Another extrusion is running");
        // The live lists keep their pending fill from the editor's last extrude; the package's get their own.
        var livePending = pending;
        pending = null;
        var live = Swap(own, new ExtrudeWorkLists());
        own.pending = null;
        packageChannels = null;
        packageGrown = null;
        try
        {
            return Extrude(controller, selectedFaces, packageForm: true);
        }
        finally
        {
            own.channels = packageChannels;
            own.grown = packageGrown;
            packageChannels = null;
            packageGrown = null;
            var ownPending = pending;
            Swap(live, own);
            own.pending = ownPending;
            pending = livePending;
        }
    }

    /// <summary>Fills <paramref name="own"/>'s edge and face lists from the records an extrude on them left pending.</summary>
    internal static void Materialize(ExtrudeWorkLists own)
    {
        if (own.pending is not { } p) return;
        own.pending = null;
        var edges = p.Mesh.edges;
        var all = p.Mesh.faces;
        foreach (int e in p.Lists.Internal) own.internalEdges.Add(edges[e]);
        foreach (int e in p.Lists.Boundary) own.boundaryEdges.Add(edges[e]);
        foreach (int e in p.Lists.Border) own.borderEdges.Add(edges[e]);
        foreach (int f in p.Lists.Faces) own.faces.Add(all[f]);
    }

    // Installs `next` as the working lists and stores the current ones in `into`; returns `into`.
    static ExtrudeWorkLists Swap(ExtrudeWorkLists next, ExtrudeWorkLists into)
    {
        into.internalEdges = _internalEdges; into.boundaryEdges = _boundaryEdges; into.borderEdges = _borderEdges;
        into.submeshIndices = submeshIndices; into.submeshOffset = submeshOffset; into.faceOffset = faceOffset;
        into.faces = _faces; into.submeshes = submeshes; into.newSelection = newSelection; into.oldSelection = oldSelection;
        _internalEdges = next.internalEdges; _boundaryEdges = next.boundaryEdges; _borderEdges = next.borderEdges;
        submeshIndices = next.submeshIndices; submeshOffset = next.submeshOffset; faceOffset = next.faceOffset;
        _faces = next.faces; submeshes = next.submeshes; newSelection = next.newSelection; oldSelection = next.oldSelection;
        return into;
    }
}
