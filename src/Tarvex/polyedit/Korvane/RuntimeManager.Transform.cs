/*
 * Applies the current tool's handle value to the selected part of the mesh, then hands the mesh to
 * the renderer or filter and to the collider. drawTransformHandles sets the transformed flag and
 * TransformMesh consumes it: TransformVertex changes a welded vertex's position, and
 * TransformVertexReferences copies that into the vertex list sent to the mesh. Move adds to the
 * current position, so it must run once per vertex and needs an up-to-date center. Rotate and
 * scale are worked out afresh from verticesUntransformed, so repeating them does not accumulate.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

// Moving, turning and scaling the selection: the GUI step compares the handle with the value last applied and marks a
// pending transform; the next per-frame step applies it once per welded vertex and copies it into every seam copy.
public partial class RuntimeManager
{
    /// <summary>Stores a changed handle value of the current tool and marks the transform; refreshes the centre.</summary>
    public bool drawTransformHandles()
    {
        switch (tool)
        {
            case QXTool.Scale:
                scaleOffsetTEMP = Vector3.One;
                if (scaleOffsetTEMP != scaleOffset) { scaleOffset = scaleOffsetTEMP; transformed = true; }
                break;
            case QXTool.Rotate:
                rotationOffsetTEMP = Quaternion.Identity;
                if (!(Quaternion.Dot(rotationOffset, rotationOffsetTEMP) > 0.999999f)) { rotationOffset = rotationOffsetTEMP; transformed = true; }
                break;
            case QXTool.Move:
                if (gizmo?.handle is not { } handle) break;
                positionOffsetTEMP = handle.Position;
                // The limit is a squared distance, so the handle must move about 0.00001 units to
                // count. The negated test also treats a NaN distance as a change, which a plain >=
                // would not.
                if (!(Vector3.DistanceSquared(positionOffsetTEMP, positionOffset) < 9.99999944e-11f))
                {
                    lastHandleID = Gui.HotControl;
                    positionOffset = positionOffsetTEMP;
                    transformed = true;
                }
                break;
        }
        // Refreshed even when the handle is still, because Move shifts by positionOffset - center.
        // With the centre at (1, 0, 0) and the handle at (3, 0, 0) the vertices move by (2, 0, 0);
        // the next refresh puts the centre at (3, 0, 0), so a further drag adds only its own
        // distance.
        center = SelectionCenterPoint;
        // Stays true until TransformMesh takes the change, so the result means that a transform is
        // pending, not that this call found one.
        return transformed;
    }

    /// <summary>Mean position of the selection (mesh-local); not a number in every component when nothing is selected.</summary>
    public Vector3 SelectionCenterPoint
    {
        get
        {
            var sum = Vector3.Zero;
            int count = 0;
            if (Selection is { } s && Controller?.QXMesh is { } qx)
                switch (s.selectionType)
                {
                    case SelectionType.Vertex:
                        if (Controller.mesh is not { } mesh) break;
                        var v = mesh.VerticesSpan;
                        // Each welded key counts once, through its first seam copy; a key without
                        // a valid entry is left out of both sum and count.
                        foreach (int key in s.selectedVertices)
                            if (qx.relatedVertices.TryGetValue(key, out var e) && e.buffer.Count > 0 && (uint)e.buffer[0] < (uint)v.Length) { sum += v[e.buffer[0]]; count++; }
                        break;
                    case SelectionType.Triangle:
                        // Corners are counted per face, so shared vertices weigh more: two
                        // triangles with a common edge add six corners, and the two shared
                        // positions count twice.
                        foreach (int t in s.selectedTriangles)
                            if ((uint)t < (uint)qx.faces.Count) foreach (var fv in qx.faces[t].vertices) { sum += fv.Traits.position; count++; }
                        break;
                    case SelectionType.Element:
                        foreach (int i in s.selectedElements)
                            if ((uint)i < (uint)qx.elements.Count)
                                foreach (var f in qx.elements[i].faces) foreach (var fv in f.vertices) { sum += fv.Traits.position; count++; }
                        break;
                    case SelectionType.Edge:
                        // A vertex counts once for each selected edge that ends in it.
                        foreach (int i in s.selectedEdges)
                            if ((uint)i < (uint)qx.edges.Count) { sum += qx.edges[i].Vertex0.Traits.position + qx.edges[i].Vertex1.Traits.position; count += 2; }
                        break;
                }
            return sum / count;
        }
    }

    public void UpdateCenter() => center = SelectionCenterPoint;

    /// <summary>Applies the pending transform unless the controller is locked (it then waits), then writes the mesh back.</summary>
    public void TransformMesh()
    {
        if (!transformed || Controller is not { locked: false } c) return;
        // Cleared before the checks below, so a change that finds no mesh or selection is dropped,
        // whereas a locked controller leaves it pending.
        transformed = false;
        if (c.mesh is not { } mesh || c.QXMesh is not { } qx || Selection is not { } s) return;
        // Starts from a copy of the current vertices, so those outside the selection are written
        // back unchanged.
        var positions = new List<Vector3>(mesh.VerticesSpan.ToArray());
        var related = qx.relatedVertices;
        if (s.selectionType == SelectionType.Vertex)
        {
            foreach (int key in s.selectedVertices)
            {
                if (!related.TryGetValue(key, out var e) || e.buffer.Count == 0) continue;
                // Transform once, then copy: calling TransformVertex for each seam copy would add
                // a Move offset once per copy.
                TransformVertex(e.vert, e.buffer[0]);
                foreach (int i in e.buffer) TransformVertexReferences(e.vert, i, positions);
            }
        }
        else
        {
            // Neighbouring faces and edges share welded vertices, and each key may be transformed
            // only once. A quad of two triangles visits six corners but has four keys; without the
            // set, Move would shift the two on the diagonal twice.
            var seen = new HashSet<int>();
            void Visit(QXMesh.Vertex v)
            {
                int key = v.Traits.hashCode;
                if (!seen.Add(key) || !related.TryGetValue(key, out var e) || e.buffer.Count == 0) return;
                TransformVertex(v, e.buffer[0]);
                foreach (int i in e.buffer) TransformVertexReferences(v, i, positions);
            }
            switch (s.selectionType)
            {
                case SelectionType.Triangle:
                    foreach (int t in s.selectedTriangles)
                        if ((uint)t < (uint)qx.faces.Count) foreach (var v in qx.faces[t].vertices) Visit(v);
                    break;
                case SelectionType.Element:
                    foreach (int i in s.selectedElements)
                        if ((uint)i < (uint)qx.elements.Count) foreach (var f in qx.elements[i].faces) foreach (var v in f.vertices) Visit(v);
                    break;
                case SelectionType.Edge:
                    foreach (int i in s.selectedEdges)
                        if ((uint)i < (uint)qx.edges.Count) { Visit(qx.edges[i].Vertex0); Visit(qx.edges[i].Vertex1); }
                    break;
            }
        }
        // The span looks straight into the list's storage, so the list must not grow or shrink
        // during the call.
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
        if (c.isSkinned && c.referencedRenderer != null) c.referencedRenderer.SharedMesh = mesh;
        else if (c.referencedFilter != null) c.referencedFilter.SharedMesh = mesh;
        // Bounds come from the vertices, so this has to follow SetVertices.
        mesh.RecalculateBounds();
        var collider = c.referencedCollider;
        // Clearing first makes the next assignment a change of value even when the collider
        // already holds this same mesh.
        collider.SharedMesh = null;
        collider.SharedMesh = mesh;
    }

    /// <summary>Moves, turns or scales one welded vertex about <see cref="center"/>; turning and scaling start from
    /// <see cref="verticesUntransformed"/> at <paramref name="pointer"/> and change nothing without it.</summary>
    public void TransformVertex(QXMesh.Vertex? vert, int pointer)
    {
        if (vert == null) return;
        var c = center;
        var t = vert.Traits;
        switch (tool)
        {
            case QXTool.Move:
                lock (t.locker) t.position += positionOffset - c;
                break;
            case QXTool.Rotate when verticesUntransformed is { } u && (uint)pointer < (uint)u.Length:
                // Turns the offset from the centre, then adds the centre back. With c at (1, 0,
                // 0), a start of (2, 0, 0) and a quarter turn about z, the offset (1, 0, 0)
                // becomes (0, 1, 0) and the result is (1, 1, 0).
                lock (t.locker) t.position = Vector3.Transform(u[pointer] - c, rotationOffset) + c;
                break;
            case QXTool.Scale when verticesUntransformed is { } u && (uint)pointer < (uint)u.Length:
                // Scales each component along the mesh's local axes. With c at (1, 0, 0), a start
                // of (3, 0, 0) and a factor of 2, the result is (5, 0, 0).
                lock (t.locker) t.position = c + scaleOffset * (u[pointer] - c);
                break;
        }
    }

    /// <summary>Entry <paramref name="pointer"/> of <paramref name="verts"/> becomes the position of <paramref name="vert"/>.</summary>
    public static void TransformVertexReferences(QXMesh.Vertex? vert, int pointer, List<Vector3> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        // Reads what TransformVertex stored, so it must run after it. A missing vertex or an index
        // outside the list leaves the list as it was.
        if (vert == null || (uint)pointer >= (uint)verts.Count) return;
        verts[pointer] = vert.Traits.position;
    }
}
