using System.Buffers;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

// Component selection of the runtime editor: a press picks one unit under the pointer, a drag rectangle everything
// inside its volume. Shift toggles, Control removes, both add; neither replaces (unless the press is part of a drag).
public partial class RuntimeManager
{
    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
    static bool Control => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    MeshSelection? Selection => Controller?.selection;

    /// <summary>Press selection in the current mode.</summary>
    public void HandleSelection()
    {
        switch (Selection?.selectionType)
        {
            case SelectionType.Vertex: SelectVertices(); break;
            case SelectionType.Edge: SelectEdges(); break;
            case SelectionType.Triangle: SelectTriangles(); break;
            case SelectionType.Element: SelectElement(); break;
        }
    }

    // The press of this frame cast against the controller's reference collider.
    bool PressHit(out RaycastHit hit)
    {
        hit = default;
        if (!Input.GetMouseButtonDown(0) || Controller == null || ViewCamera is not { } cam) return false;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!Physics.RaycastCollider(Controller.referencedCollider, ray, float.PositiveInfinity, out hit)) return false;
        OverMesh = true;
        return true;
    }

    public void SelectVertices()
    {
        if (!PressHit(out var hit)) return;
        int i = getNearestVertex(hit);
        if (i != -1) SelectVertex(i);
    }

    public void SelectTriangles()
    {
        if (PressHit(out var hit)) SelectTriangle(hit.TriangleIndex);
    }

    public void SelectEdges()
    {
        if (!PressHit(out var hit)) return;
        int e = getNearestEdge(hit);
        if (e != -1) SelectEdge(e);
    }

    public void SelectElement()
    {
        if (!PressHit(out var hit) || Controller?.QXMesh is not { } qx) return;
        if ((uint)hit.TriangleIndex < (uint)qx.faces.Count && qx.faces[hit.TriangleIndex].Element is { } element) SelectElement(element.Index);
    }

    /// <summary>The rule on the position key under which the incidence mesh lists source vertex <paramref name="vertIndex"/>
    /// (the welded vertex of every seam copy); nothing when no key lists it.</summary>
    public void SelectVertex(int vertIndex)
    {
        if (Controller?.QXMesh is not { } qx || Selection is not { } s) return;
        foreach (var (key, entry) in qx.relatedVertices)
            if (entry.buffer.Contains(vertIndex)) { Apply(s.selectedVertices, null, key); return; }
    }

    public void SelectTriangle(int index) { if (Selection is { } s) Apply(s.selectedTriangles, null, index); }

    public void SelectEdge(int index) { if (Selection is { } s) Apply(s.selectedEdges, null, index); }

    public void SelectElement(int index) { if (Selection is { } s) Apply(s.selectedElements, null, index); }

    // The selection rule; set, when given, mirrors list for the length of one pass.
    void Apply(List<int> list, HashSet<int>? set, int key) => Apply(list, set, key, Shift, Control);

    void Apply(List<int> list, HashSet<int>? set, int key, bool shift, bool control)
    {
        bool present = set?.Contains(key) ?? list.Contains(key);
        bool add, remove;
        if (shift && control) { add = !present; remove = false; }
        else if (shift) { add = !present; remove = present; }
        else if (control) { add = false; remove = present; }
        else
        {
            if (!isDragSelection) { list.Clear(); set?.Clear(); present = false; }
            add = !present; remove = false;
        }
        if (add) { list.Add(key); set?.Add(key); }
        else if (remove) { list.Remove(key); set?.Remove(key); }
    }

    Vector3 HitLocal(in RaycastHit hit) => Controller?.transform is { } t ? t.InverseTransformPoint(hit.Point) : hit.Point;

    // Index of the strictly smallest of three distances, −1 on a tie for the smallest.
    static int Nearest(float d0, float d1, float d2) =>
        d0 < d1 && d0 < d2 ? 0 : d1 < d0 && d1 < d2 ? 1 : d2 < d0 && d2 < d1 ? 2 : -1;

    /// <summary>Source index of the hit triangle's corner nearest to the hit point; −1 on a tie.</summary>
    public int getNearestVertex(RaycastHit hit)
    {
        if (Controller?.mesh is not { } mesh) return -1;
        var tris = mesh.TrianglesSpan;
        var v = mesh.VerticesSpan;
        int t = hit.TriangleIndex;
        if (t < 0 || 3L * t + 2 >= tris.Length) return -1;
        int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
        if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return -1;
        var p = HitLocal(hit);
        return Nearest(Vector3.Distance(p, v[a]), Vector3.Distance(p, v[b]), Vector3.Distance(p, v[c])) switch { 0 => a, 1 => b, 2 => c, _ => -1 };
    }

    /// <summary>Index of the hit face's edge whose midpoint is nearest to the hit point; −1 on a tie.</summary>
    public int getNearestEdge(RaycastHit hit)
    {
        if (Controller?.QXMesh is not { } qx || (uint)hit.TriangleIndex >= (uint)qx.faces.Count) return -1;
        var f = qx.faces[hit.TriangleIndex];
        if (f.edges.Count < 3) return -1;
        var p = HitLocal(hit);
        static Vector3 Mid(QXMesh.Edge e) => (e.Vertex0.Traits.position + e.Vertex1.Traits.position) / 2;
        int i = Nearest(Vector3.Distance(p, Mid(f.edges[0])), Vector3.Distance(p, Mid(f.edges[1])), Vector3.Distance(p, Mid(f.edges[2])));
        return i < 0 ? -1 : f.GetEdge(i)?.Index ?? -1;
    }

    /// <summary>One frame of the rectangle selection (the GUI step runs it on repaint).</summary>
    public void DragSelection()
    {
        if (gizmo is { lockDrag: true } || Selection is not { } s) return;
        var p = Input.MousePosition;
        var gui = new Vector2(p.X, FrameLoop.ScreenHeight - p.Y);
        if (Input.GetMouseButtonDown(0)) s.StartDrag(gui);
        else if (Input.GetMouseButton(0))
        {
            s.Dragging(gui);
            if (MathF.Abs(Input.GetAxis("Mouse X")) > 1 || MathF.Abs(Input.GetAxis("Mouse Y")) > 1) isDragSelection = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            ValidateClearSelection();
            rays = (controller ?? Controller)?.selection?.GetRays(guiPixels: true);
            // A rectangle that makes a volume is a drag, however slowly it was drawn: its units join one another.
            if (rays != null && s.EndDrag(gui, out frustum, rays)) isDragSelection = true;
            CheckDragSelection();
            isDragSelection = false;
            OverMesh = false;
        }
        s.DrawSelectionBox();
    }

    List<int>? CurrentList => Selection is not { } s ? null : s.selectionType switch
    {
        SelectionType.Vertex => s.selectedVertices,
        SelectionType.Triangle => s.selectedTriangles,
        SelectionType.Edge => s.selectedEdges,
        SelectionType.Element => s.selectedElements,
        _ => null,
    };

    /// <summary>At a release: empties the current list unless it is empty, Shift or Control is held, or the press hit the mesh.</summary>
    public void ValidateClearSelection()
    {
        if (CurrentList is not { Count: > 0 } list || Shift || Control || OverMesh) return;
        list.Clear();
    }

    /// <summary>Applies the finished rectangle to the current mode; each welded position, face, edge and element is
    /// decided once.</summary>
    public void CheckDragSelection()
    {
        if (frustum is not { Length: >= 4 } f || rays is not { Length: >= 4 } r || Selection is not { } s
            || Controller?.QXMesh is not { } qx || Controller.mesh is not { } mesh)
        {
            frustum = null; rays = null;
            return;
        }
        var volume = new SelectionFrustum(f, r);
        var toWorld = Controller.transform?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        bool Inside(Vector3 local) => volume.Contains(Vector3.Transform(local, toWorld));
        switch (s.selectionType)
        {
            case SelectionType.Vertex:
            {
                // Each welded vertex once (one per position key), its inside flag found in parallel blocks.
                var welded = qx.vertices;
                int n = welded.Count;
                var inside = ArrayPool<bool>.Shared.Rent(Math.Max(1, n));
                try
                {
                    var vol = volume;
                    Parallel.For(0, (n + 8191) / 8192, blk =>
                    {
                        int end = Math.Min(n, (blk + 1) * 8192);
                        for (int i = blk * 8192; i < end; i++) inside[i] = vol.Contains(Vector3.Transform(welded[i].Traits.position, toWorld));
                    });
                    var set = new HashSet<int>(Math.Min(n, s.selectedVertices.Count + n / 4));
                    foreach (int k in s.selectedVertices) set.Add(k);
                    bool shift = Shift, control = Control;
                    for (int i = 0; i < n; i++)
                        if (inside[i]) Apply(s.selectedVertices, set, welded[i].Traits.hashCode, shift, control);
                }
                finally { ArrayPool<bool>.Shared.Return(inside); }
                break;
            }
            case SelectionType.Triangle:
            {
                var set = new HashSet<int>(s.selectedTriangles);
                var v = mesh.VerticesSpan;
                var tris = mesh.TrianglesSpan;
                var inside = ArrayPool<bool>.Shared.Rent(Math.Max(1, v.Length));
                try
                {
                    for (int i = 0; i < v.Length; i++) inside[i] = Inside(v[i]);
                    for (int t = 0; t + 2 < tris.Length; t += 3)
                    {
                        int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                        if ((uint)a < (uint)v.Length && inside[a] || (uint)b < (uint)v.Length && inside[b] || (uint)c < (uint)v.Length && inside[c])
                            Apply(s.selectedTriangles, set, t / 3);
                    }
                }
                finally { ArrayPool<bool>.Shared.Return(inside); }
                break;
            }
            case SelectionType.Element:
            {
                var set = new HashSet<int>(s.selectedElements);
                foreach (var element in qx.elements)
                    foreach (var face in element.faces)
                    {
                        var fv = face.vertices;
                        if (!Inside(fv[0].Traits.position) && !Inside(fv[1].Traits.position) && !Inside(fv[2].Traits.position)) continue;
                        Apply(s.selectedElements, set, element.Index);
                        break;
                    }
                break;
            }
            case SelectionType.Edge:
            {
                var set = new HashSet<int>(s.selectedEdges);
                foreach (var e in qx.edges)
                    if (Inside(e.Vertex0.Traits.position) || Inside(e.Vertex1.Traits.position)) Apply(s.selectedEdges, set, e.Index);
                break;
            }
        }
        frustum = null;
        rays = null;
    }
}
