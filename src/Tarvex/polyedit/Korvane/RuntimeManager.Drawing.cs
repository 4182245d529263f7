/*
 * Turns selected or hovered mesh units into world-space points and hands them to GLDrawUtility or,
 * for vertices, to Gui. DrawSelection and HighlightSelection branch on the selection type and draw
 * nothing while there is no selection object. On the hover side a method without an index casts
 * the pointer ray through HoverHit, then passes the triangle or edge it found to the overload that
 * takes an index. Stored indices are checked against the mesh's current counts before use, so an
 * outdated one is skipped instead of throwing.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

// Drawing of the runtime editor's state: the selection in red, then the unit under the pointer in green. Triangles and
// lines go through the drawing utility after the camera renders; vertex markers are GUI buttons.
public partial class RuntimeManager
{
    public static readonly Color SelectionColor = new(1, 0, 0, 1);
    public static readonly Color HoverColor = new(0, 1, 0, 1);

    /// <summary>
    /// Takes mesh-local positions to world space. Without a controller or referenced object it
    /// falls back to identity, so points are then drawn at their local coordinates.
    /// </summary>
    Matrix4x4 ObjectToWorld => Controller?.referencedGO?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>The selection of the current mode (vertex markers only in a GUI event).</summary>
    public void DrawSelection()
    {
        switch (Selection?.selectionType)
        {
            case SelectionType.Vertex: DrawVertex(); break;
            case SelectionType.Edge: DrawEdges(); break;
            case SelectionType.Triangle: DrawTriangles(); break;
            case SelectionType.Element: DrawElements(); break;
        }
    }

    /// <summary>A 4 × 4 pixel button on each selected position (GUI pixels), in a GUI event.</summary>
    public void DrawVertex()
    {
        if (GuiEvent.Current == null || Selection is not { } s || Controller?.QXMesh is not { } qx || Controller.mesh is not { } mesh || ViewCamera is not { } cam) return;
        var v = mesh.VerticesSpan;
        var toWorld = Controller.transform?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        float h = FrameLoop.ScreenHeight;
        foreach (int key in s.selectedVertices)
        {
            // The buffer lists the seam copies of one welded position, so its first index is
            // enough to place the marker. The cast to uint turns a negative index into a huge one,
            // so a single comparison rejects both ends of the range.
            if (!qx.relatedVertices.TryGetValue(key, out var e) || e.buffer.Count == 0 || (uint)e.buffer[0] >= (uint)v.Length) continue;
            var p = cam.WorldToScreenPoint(Vector3.Transform(v[e.buffer[0]], toWorld));
            // Screen y grows upwards and GUI y downwards, hence the flip; subtracting 2 centres
            // the button on the point. With a height of 600 and p at (100, 150) the rectangle
            // starts at (98, 448) and its centre is (100, 450).
            Gui.Button(new Rect(p.X - 2, h - p.Y - 2, 4, 4), "");
        }
    }

    public void DrawTriangles()
    {
        if (Selection is not { } s || Controller?.QXMesh is not { } qx) return;
        var m = ObjectToWorld;
        // Sized for three corners per face; skipped indices only leave spare capacity.
        var points = new List<Vector3>(s.selectedTriangles.Count * 3);
        foreach (int t in s.selectedTriangles)
            if ((uint)t < (uint)qx.faces.Count) foreach (var fv in qx.faces[t].vertices) points.Add(Vector3.Transform(fv.Traits.position, m));
        GLDrawUtility.DrawTriangle(SelectionColor, SelectionColor, SelectionColor, points.ToArray());
    }

    public void DrawEdges()
    {
        if (Selection is not { } s || Controller?.QXMesh is not { } qx) return;
        var m = ObjectToWorld;
        var points = new List<Vector3>(s.selectedEdges.Count * 2);
        foreach (int i in s.selectedEdges)
            if ((uint)i < (uint)qx.edges.Count)
            {
                // Lines are read as pairs of points, so both ends of an edge must be added
                // together or later lines would join the wrong vertices.
                points.Add(Vector3.Transform(qx.edges[i].Vertex0.Traits.position, m));
                points.Add(Vector3.Transform(qx.edges[i].Vertex1.Traits.position, m));
            }
        GLDrawUtility.DrawLine(SelectionColor, SelectionColor, SelectionColor, points.ToArray());
    }

    public void DrawElements()
    {
        if (Selection is not { } s || Controller?.QXMesh is not { } qx) return;
        var m = ObjectToWorld;
        // No capacity is given, because the number of corners depends on how many faces each
        // element has.
        var points = new List<Vector3>();
        foreach (int i in s.selectedElements)
            if ((uint)i < (uint)qx.elements.Count)
                foreach (var f in qx.elements[i].faces) foreach (var fv in f.vertices) points.Add(Vector3.Transform(fv.Traits.position, m));
        GLDrawUtility.DrawTriangle(SelectionColor, SelectionColor, SelectionColor, points.ToArray());
    }

    // The pointer's ray against the reference collider.
    bool HoverHit(out RaycastHit hit)
    {
        hit = default;
        if (Controller == null || ViewCamera is not { } cam) return false;
        // Unlike PressHit this needs no mouse button and leaves OverMesh alone, so hovering in the
        // edge, triangle and element modes has no say in whether a release clears the selection.
        return Physics.RaycastCollider(Controller.referencedCollider, cam.ScreenPointToRay(Input.MousePosition), float.PositiveInfinity, out hit);
    }

    /// <summary>The unit under the pointer in green (in Vertex mode only <see cref="OverMesh"/> is set).</summary>
    public void HighlightSelection()
    {
        switch (Selection?.selectionType)
        {
            case SelectionType.Vertex: HighlightVertex(true); break;
            case SelectionType.Edge: HighlightEdge(); break;
            case SelectionType.Triangle: HighlightTriangle(); break;
            case SelectionType.Element: HighlightElement(); break;
        }
    }

    public void HighlightVertex(bool allowSelection)
    {
        if (HoverHit(out var hit)) HighlightVertex(hit.TriangleIndex, allowSelection);
    }

    public void HighlightVertex(int index, bool allowSelection)
    {
        _ = index; _ = allowSelection;
        // ValidateClearSelection keeps the selected list while this is set, and DragSelection
        // resets it at the end of a release. Neither argument affects the result.
        OverMesh = true;
    }

    public void HighlightEdge()
    {
        if (HoverHit(out var hit)) HighlightEdge(getNearestEdge(hit));
    }

    public void HighlightEdge(int index)
    {
        // getNearestEdge returns -1 on a tie or an unknown face, and no edge is highlighted then.
        if (index == -1 || Controller?.QXMesh is not { } qx || (uint)index >= (uint)qx.edges.Count) return;
        var m = ObjectToWorld;
        var e = qx.edges[index];
        GLDrawUtility.DrawLine(HoverColor, HoverColor, HoverColor, [Vector3.Transform(e.Vertex0.Traits.position, m), Vector3.Transform(e.Vertex1.Traits.position, m)]);
    }

    public void HighlightTriangle()
    {
        if (HoverHit(out var hit)) HighlightTriangle(hit.TriangleIndex);
    }

    public void HighlightTriangle(int index)
    {
        // The collider's triangle number is used directly as a face index, so collider and faces
        // must list triangles in the same order.
        if (Controller?.QXMesh is not { } qx || (uint)index >= (uint)qx.faces.Count) return;
        var m = ObjectToWorld;
        var v = qx.faces[index].vertices;
        GLDrawUtility.DrawTriangle(HoverColor, HoverColor, HoverColor,
            [Vector3.Transform(v[0].Traits.position, m), Vector3.Transform(v[1].Traits.position, m), Vector3.Transform(v[2].Traits.position, m)]);
    }

    public void HighlightElement()
    {
        if (HoverHit(out var hit)) HighlightElement(hit.TriangleIndex);
    }

    /// <summary>Every face of the element of face <paramref name="index"/>, in green.</summary>
    public void HighlightElement(int index)
    {
        // A face that belongs to no element highlights nothing, not even itself.
        if (Controller?.QXMesh is not { } qx || (uint)index >= (uint)qx.faces.Count || qx.faces[index].Element is not { } element) return;
        var m = ObjectToWorld;
        var points = new List<Vector3>(element.faces.Count * 3);
        foreach (var f in element.faces) foreach (var fv in f.vertices) points.Add(Vector3.Transform(fv.Traits.position, m));
        GLDrawUtility.DrawTriangle(HoverColor, HoverColor, HoverColor, points.ToArray());
    }
}
