using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class ExtrudeMeshC
{
    /// <summary>
    /// Moves, rotates or scales the controller's selected vertices and the vertices of the <see cref="triC"/> triangles
    /// (each welded vertex once) and writes every copy of each into the engine mesh; completes two frames later.
    /// <paramref name="TriSym"/> and <paramref name="Tri"/> are accepted and not used.
    /// </summary>
    public static async Task movetriAsync(QXController controller, Vector3 move, Quaternion rotationOffset, Vector3 scale,
        bool MoveT, bool RotateT, bool ScaleT, List<int>? TriSym, List<int>? Tri)
    {
        MoveTriangles(controller, move, rotationOffset, scale, MoveT, RotateT, ScaleT);
        await FrameTask.NextFrame();
        await FrameTask.NextFrame();
    }

    /// <summary>The transform of <see cref="movetriAsync"/> without its frame waits. Positions only: every UV stays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MoveTriangles(QXController controller, Vector3 move, Quaternion rotationOffset, Vector3 scale, bool MoveT, bool RotateT, bool ScaleT)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var qx = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh");
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh");
        if (qx.Records is { } flat && controller.selection is not { selectedVertices.Count: > 0 })
        {
            MoveFlat(controller, flat, mesh, move, rotationOffset, scale, MoveT, RotateT, ScaleT);
            Stamp(mesh);
            return;
        }
        var untransformed = mesh.Vertices;
        var verts = new List<Vector3>(untransformed);
        var uv = mesh.Uv;

        if (controller.selection is { } sel)
            foreach (int key in sel.selectedVertices)
            {
                var entry = qx.relatedVertices[key];
                TransformVertex(entry.vert, entry[0], move, center, rotationOffset, untransformed, scale, MoveT, RotateT, ScaleT);
                foreach (int s in entry.buffer) TransformVertexReferences(entry.vert, s, verts, uv);
            }

        var moved = new HashSet<int>();
        QXMesh.Vertex? last = null;
        Vector3 lastBefore = default;
        foreach (int t in triC)
        {
            foreach (var v in qx.faces[t].vertices)
            {
                int key = v.Traits.hashCode;
                if (moved.Contains(key)) continue;
                // The centre is taken before each vertex from the current positions; only scaling reads it, so
                // without scaling it is taken once at the end, as it stood before the last vertex moved.
                if (ScaleT) center = SelectionCenterPoint(controller);
                var entry = qx.relatedVertices[key];
                last = v;
                lastBefore = v.Traits.position;
                TransformVertex(v, entry[0], move, center, rotationOffset, untransformed, scale, MoveT, RotateT, ScaleT);
                foreach (int s in entry.buffer) TransformVertexReferences(v, s, verts, uv);
                moved.Add(key);
            }
        }
        if (!ScaleT && last != null)
        {
            var after = last.Traits.position;
            last.Traits.position = lastBefore;
            center = SelectionCenterPoint(controller);
            last.Traits.position = after;
        }

        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts));
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Stamp(mesh);
    }

    // The mesh and its versions as the last move left them, its normals and bounds just recalculated.
    static (Mesh? Mesh, int Shape, int Topology) lastMove;

    static void Stamp(Mesh mesh) => lastMove = (mesh, mesh.ShapeVersion, mesh.TopologyVersion);

    /// <summary>Whether <paramref name="mesh"/> is unchanged since the last move recalculated its normals and bounds.</summary>
    internal static bool UnchangedSinceMove(Mesh mesh) =>
        ReferenceEquals(lastMove.Mesh, mesh) && lastMove.Shape == mesh.ShapeVersion && lastMove.Topology == mesh.TopologyVersion;

    // The same walk on a fresh build's flat records (no selected vertices): each welded vertex of the triC triangles once,
    // in the same order, with the same arithmetic; the trait positions written are the records' own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MoveFlat(QXController controller, IncidenceArena flat, Mesh mesh, Vector3 move,
        Quaternion rotationOffset, Vector3 scale, bool MoveT, bool RotateT, bool ScaleT)
    {
        // The untransformed positions are the mesh's own until the moved copy goes in.
        var untransformed = mesh.VerticesSpan;
        var verts = untransformed.ToArray();
        var moved = new bool[flat.vertexCount];
        int last = -1;
        Vector3 lastBefore = default;
        foreach (int t in triC)
        {
            for (int k = 0; k < 3; k++)
            {
                int slot = flat.Corner(t, k);
                if (moved[slot]) continue;
                if (ScaleT) center = SelectionCenterFlat(controller, flat);
                var entry = flat.Entry(slot);
                last = slot;
                var p = lastBefore = flat.GetPosition(slot);
                var u = untransformed[entry[0]];
                if (MoveT) p += move;
                if (RotateT) p = Vector3.Transform(u, rotationOffset);
                if (ScaleT) p += scale * (u - center);
                flat.SetPosition(slot, p);
                foreach (int s in entry) verts[s] = p;
                moved[slot] = true;
            }
        }
        if (!ScaleT && last >= 0)
        {
            var after = flat.GetPosition(last);
            flat.SetPosition(last, lastBefore);
            center = SelectionCenterFlat(controller, flat);
            flat.SetPosition(last, after);
        }
        mesh.TakeVertices(verts);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    static Vector3 SelectionCenterFlat(QXController controller, IncidenceArena flat)
    {
        if (controller.selection is not { selectedTriangles.Count: > 0 } sel) return Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (int t in sel.selectedTriangles)
            for (int k = 0; k < 3; k++) { sum += flat.GetPosition(flat.Corner(t, k)); count++; }
        return sum / count;
    }

    static void TransformVertex(QXMesh.Vertex? vert, int pointer, Vector3 move, Vector3 centertri, Quaternion rotationOffset,
        Vector3[] verticesUntransformed, Vector3 scaleOffset, bool MoveT, bool RotateT, bool ScaleT)
    {
        if (vert == null) return;
        var p = vert.Traits.position;
        var u = verticesUntransformed[pointer];
        if (MoveT) p += move;
        if (RotateT) p = Vector3.Transform(u, rotationOffset);
        if (ScaleT) p += scaleOffset * (u - centertri);
        vert.Traits.position = p;
    }

    static void TransformVertexReferences(QXMesh.Vertex? vert, int pointer, List<Vector3> verts, Vector2[] uv)
    {
        if (vert == null) return;
        verts[pointer] = vert.Traits.position;
    }

    /// <summary>The mean of the trait positions of the controller's selected triangles' corners (a shared corner counts
    /// once per triangle); (0, 0, 0) for an empty selection.</summary>
    public static Vector3 SelectionCenterPoint(QXController controller) => SelectionCornerMean(controller, v => v.Traits.position);

    // The mean of one vector of the selected triangles' corners (a shared corner once per triangle); (0, 0, 0) for an
    // empty selection.
    internal static Vector3 SelectionCornerMean(QXController controller, Func<QXMesh.Vertex, Vector3> of)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var qx = controller.QXMesh;
        if (qx == null || controller.selection is not { selectedTriangles.Count: > 0 } sel) return Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        int count = 0;
        foreach (int t in sel.selectedTriangles)
            foreach (var v in qx.faces[t].vertices) { sum += of(v); count++; }
        return sum / count;
    }
}
