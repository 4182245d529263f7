using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Dragging held vertices by hand in edit mode: a press within a few pixels of a held vertex (vertex picking on, no box
// selection, no cut line or poly point being drawn) grabs every held vertex, which then follows the pointer at the grabbed vertex's depth while the button is
// held; the surface follows with them. One history step is recorded at the press, so Undo puts them back.
public partial class PaintVerts
{
    /// <summary>Screen distance (pixels) within which a press grabs a held vertex.</summary>
    public const float HeldGrabPixels = 16f;

    bool _heldDrag;
    float _heldDepth;
    Vector3 _heldLast;
    int[] _heldMoving = [];

    /// <summary>Runs the hand drag of held vertices; true while it owns the pointer (picking then waits).</summary>
    internal bool HeldVertexDrag()
    {
        if (!_heldDrag && !(Input.PrimaryDown && CanGrabHeld())) return false;
        var cam = maxCamera.currentCam ?? Camera.Main;
        var mesh = plane is { IsDestroyed: false } p ? p.GetComponent<MeshFilter>()?.SharedMesh : null;
        if (cam == null || mesh == null) { _heldDrag = false; return false; }
        var pointer = Input.MousePosition;
        if (!_heldDrag)
        {
            if (IsPointerOverUIObject() || !GrabHeld(cam, mesh, pointer)) return false;
            SculptEngine.AddtoHistory();
            _heldDrag = true;
            editing = true;
            return true;
        }
        if (Input.PrimaryHeld)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(pointer, _heldDepth));
            var t = plane!.Transform;
            var move = t.InverseTransformPoint(w) - t.InverseTransformPoint(_heldLast);
            _heldLast = w;
            if (move.LengthSquared() > 1e-14f)
            {
                var v = mesh.Vertices;
                foreach (int i in _heldMoving) if (i < v.Length) v[i] += move;
                mesh.SetVertices(v);
                mesh.RecalculateNormals();
                SculptEngine.modified = true;
            }
            return true;
        }
        // Released: bounds, collider and poly mesh follow the new positions.
        _heldDrag = false;
        editing = false;
        mesh.RecalculateBounds();
        EditMode.modified = true;
        if (plane!.GetComponent<PolyMesh>() is { } pm) pm.SetPositions(mesh.VerticesSpan);
        return true;
    }

    static bool CanGrabHeld() =>
        SelectionManager.edit_mode && MainGui.verticesplus && !MainGui.boxselection && !MainGui.pbpolypoints && !MainGui.edgecut && holdv.Count > 0;

    // The held vertex nearest the pointer on the screen, within HeldGrabPixels and in front of the camera: its depth and
    // world point start the drag.
    bool GrabHeld(Camera cam, Mesh mesh, Vector2 pointer)
    {
        var v = mesh.VerticesSpan;
        var t = plane!.Transform;
        float best = HeldGrabPixels * HeldGrabPixels;
        int found = -1;
        Vector3 at = default;
        var moving = new HashSet<int>();
        foreach (int i in holdv)
        {
            if (i < 0 || i >= v.Length || !moving.Add(i)) continue;
            var world = t.TransformPoint(v[i]);
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0) continue;
            float d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), pointer);
            if (d > best) continue;
            best = d;
            found = i;
            at = s;
        }
        if (found < 0) return false;
        _heldMoving = [.. moving];
        _heldDepth = at.Z;
        _heldLast = cam.ScreenToWorldPoint(new Vector3(pointer, _heldDepth));
        return true;
    }
}
