using System.Buffers;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

// The drag-rectangle selection through a four-plane volume: per-frame entries (press, held, release), the corner rays
// and planes, and the checks that turn the volume into vertex, triangle, nearest-vertex and object selections.
public partial class DragSelection2
{
    enum PointerEvent { None, Press, Held, Release }

    static PointerEvent ReadPointer() =>
        Input.GetMouseButtonDown(0) ? PointerEvent.Press
        : Input.GetMouseButton(0) ? PointerEvent.Held
        : Input.GetMouseButtonUp(0) ? PointerEvent.Release
        : PointerEvent.None;

    /// <summary>One frame of the rectangle over the controller's mesh: vertices and triangles with any corner inside.</summary>
    public static void DragSelection(QXController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        var mesh = controller.mesh;
        if (Log.IsDebugBuild)
        {
            Log.Debug("controller triangles" + (mesh?.TrianglesSpan.Length ?? 0));
            Log.Debug("controller" + mesh?.Name);
            Log.Debug("controller" + (mesh?.VertexCount ?? 0));
        }
        RectangleFrame(() => CheckDragSelection2(controller));
    }

    /// <summary>One frame of the rectangle over the vertices of <paramref name="mesher"/>.</summary>
    public static void DragSelectionVert(SceneObject go, Mesh mesher) => RectangleFrame(() => CheckDragSelectionMesh(go, mesher));

    /// <summary>One frame of the rectangle over the triangles of <paramref name="mesher"/>.</summary>
    public static void DragSelectionTri(SceneObject go, Mesh mesher) => RectangleFrame(() => CheckDragSelectionTri(go, mesher));

    static void RectangleFrame(Action check)
    {
        switch (ReadPointer())
        {
            case PointerEvent.Press: StartDrag(Input.MousePosition); break;
            case PointerEvent.Held: Dragging(Input.MousePosition); break;
            case PointerEvent.Release:
                Log.Debug("check draG");
                EndDrag2(Input.MousePosition, out frustum, rays);
                check();
                break;
        }
    }

    /// <summary>One frame of the rectangle over whole objects.</summary>
    public static void DragSelectionGO()
    {
        switch (ReadPointer())
        {
            case PointerEvent.Press: StartDrag(Input.MousePosition); DidItMoved = false; break;
            case PointerEvent.Held: Dragging(Input.MousePosition); break;
            case PointerEvent.Release:
                EndDrag2(Input.MousePosition, out frustum, rays);
                CheckDragSelectionGO();
                break;
        }
    }

    /// <summary>One frame of the nearest-vertex pick under a 2 × 2 pixel square at the press. The press forgets earlier
    /// rays; a release without rays of its own (the frame after the press) casts them from the square.</summary>
    public static void DragCloseVert(SceneObject go, Mesh mesher)
    {
        switch (ReadPointer())
        {
            case PointerEvent.Press: StartClose(Input.MousePosition); rays = null; break;
            case PointerEvent.Held: rays = GetRays(); break;
            case PointerEvent.Release:
                Log.Debug("check draG");
                rays ??= GetRays();
                EndDrag2(Input.MousePosition, out frustum, rays);
                CheckCloseMesh(go, mesher);
                break;
        }
    }

    /// <summary>A tap (release without objects dragged since the press) inverts the selection of the object under the
    /// pointer unless it is frozen; two fingers on a phone do nothing.</summary>
    public static void ToggleHighlighter()
    {
        if (maxCamera.IsMobileDevice && Input.TouchCount > 1) return;
        if (Camera.Main is not { } cam) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        if (DidItMoved || !Input.GetMouseButtonUp(0)) return;
        if (!ORXRaycast.Raycast(ray, out var hit)) { Log.Debug("missed"); return; }
        if (hit.transform?.SceneObject is not { IsDestroyed: false } obj) return;
        Log.Debug("hit " + obj.Name);
        if (obj.GetComponent<statusholder>() is not { } state) return;
        if (!state.frozen) state.selected = !state.selected;
        HighlightAllSelected();
        Log.Debug("bool val " + (state.selected ? "True" : "False"));
    }

    public static void StartDrag(Vector2 mousePosition)
    {
        startX = endX = mousePosition.X;
        startY = endY = mousePosition.Y;
    }

    public static void Dragging(Vector2 mousePosition)
    {
        endX = mousePosition.X;
        endY = mousePosition.Y;
        rays = GetRays();
    }

    public static void StartClose(Vector2 mousePosition)
    {
        startX = mousePosition.X;
        startY = mousePosition.Y;
        endX = mousePosition.X + 2;
        endY = mousePosition.Y + 2;
    }

    /// <summary>Builds the volume from <paramref name="Rays"/> (those of the last drag frame) when the rectangle is more
    /// than one pixel wide and high: the corners are put in order, then all set to -1. False and no volume otherwise,
    /// or without rays.</summary>
    public static bool EndDrag2(Vector2 mousePosition, out Vector3[]? Frustum, Ray[]? Rays)
    {
        _ = mousePosition;
        if (!(MathF.Abs(endX - startX) > 1) || !(MathF.Abs(endY - startY) > 1) || Rays is not { Length: >= 4 })
        {
            Frustum = null;
            return false;
        }
        if (startX > endX) SwapPosition2(ref startX, ref endX);
        if (startY < endY) SwapPosition2(ref startY, ref endY);
        Frustum = GetFrustum(Rays);
        startX = startY = endX = endY = -1;
        return true;
    }

    /// <summary>Main-camera rays at depth 0 through (start, start), (start x, end y), (end, end), (end x, start y).</summary>
    public static Ray[] GetRays()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No main camera to cast the selection rays from");
        return
        [
            cam.ScreenPointToRay(new Vector2(startX, startY)), cam.ScreenPointToRay(new Vector2(startX, endY)),
            cam.ScreenPointToRay(new Vector2(endX, endY)), cam.ScreenPointToRay(new Vector2(endX, startY)),
        ];
    }

    /// <summary>The outward plane normals through four corner rays, for the main camera's projection.</summary>
    public static Vector3[] GetFrustum(Ray[] r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return SelectionFrustum.BuildNormals(r, Camera.Main?.Orthographic ?? false);
    }

    /// <summary>Whether <paramref name="point"/> is inside; a missing volume holds nothing.</summary>
    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) => FrustumUtil.PointInFrustum(point, frustum, rays);

    public static void SwapPosition2(ref float x, ref float y) => (x, y) = (y, x);

    static bool TakeVolume(out SelectionFrustum volume)
    {
        bool ok = SelectionFrustum.TryCreate(frustum, rays, out volume);
        return ok;
    }

    static void UseUpVolume() { frustum = null; rays = null; }

    // Inside flags of every vertex in world space; the caller returns the rented array.
    static bool[] InsideFlags(ReadOnlySpan<Vector3> local, Matrix4x4 toWorld, in SelectionFrustum volume)
    {
        int n = local.Length;
        var inside = ArrayPool<bool>.Shared.Rent(Math.Max(1, n));
        if (n < 2 * Block)
        {
            for (int i = 0; i < n; i++) inside[i] = volume.Contains(Vector3.Transform(local[i], toWorld));
            return inside;
        }
        var positions = ArrayPool<Vector3>.Shared.Rent(n);
        try
        {
            local.CopyTo(positions);
            var v = volume;
            Parallel.For(0, (n + Block - 1) / Block, c =>
            {
                int end = Math.Min(n, (c + 1) * Block);
                for (int i = c * Block; i < end; i++) inside[i] = v.Contains(Vector3.Transform(positions[i], toWorld));
            });
        }
        finally { ArrayPool<Vector3>.Shared.Return(positions); }
        return inside;
    }

    const int Block = 8192;

    static Matrix4x4 ToWorld(SceneObject? go) => go?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>Controller check: every vertex inside to <c>Vertcount</c>, every triangle with any corner inside to
    /// <c>tricount</c>.</summary>
    public static void CheckDragSelection2(QXController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!TakeVolume(out var volume)) return;
        Vertcount.Clear();
        tricount.Clear();
        if (controller.mesh is { } mesh)
        {
            var local = mesh.VerticesSpan;
            var tris = mesh.TrianglesSpan;
            var toWorld = controller.transform?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            var inside = InsideFlags(local, toWorld, volume);
            try
            {
                int n = local.Length;
                for (int i = 0; i < n; i++) if (inside[i]) Vertcount.Add(i);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    if ((uint)a < (uint)n && inside[a] || (uint)b < (uint)n && inside[b] || (uint)c < (uint)n && inside[c]) tricount.Add(t / 3);
                }
            }
            finally { ArrayPool<bool>.Shared.Return(inside); }
        }
        UseUpVolume();
    }

    /// <summary>Vertex check: every vertex of <paramref name="mesher"/> inside, in world space through <paramref name="go"/>.</summary>
    public static void CheckDragSelectionMesh(SceneObject go, Mesh mesher)
    {
        ArgumentNullException.ThrowIfNull(mesher);
        if (!TakeVolume(out var volume)) return;
        Vertcount.Clear();
        var local = mesher.VerticesSpan;
        var inside = InsideFlags(local, ToWorld(go), volume);
        try { for (int i = 0; i < local.Length; i++) if (inside[i]) Vertcount.Add(i); }
        finally { ArrayPool<bool>.Shared.Return(inside); }
        isDragSelection = true;
        UseUpVolume();
    }

    /// <summary>Triangle check: triangles with all three corners inside to <c>tricount</c>, their corners added to
    /// <c>Vertcount</c> once each (earlier entries stay).</summary>
    public static void CheckDragSelectionTri(SceneObject go, Mesh mesher)
    {
        ArgumentNullException.ThrowIfNull(mesher);
        if (frustum is not { Length: >= 4 } f || rays is not { Length: >= 4 } r) return;
        tricount.Clear();
        PaintVerts.FrustumPass(mesher.VerticesSpan, mesher.TrianglesSpan, ToWorld(go), f, r, tricount, Vertcount);
        Log.Debug("done select");
        UseUpVolume();
    }

    /// <summary>Nearest-vertex check: of the vertices inside, the one nearest to the pointer's world point at depth 0
    /// becomes <c>closevert</c> (the later one on a tie); nothing inside keeps the earlier value.</summary>
    public static void CheckCloseMesh(SceneObject go, Mesh mesher)
    {
        ArgumentNullException.ThrowIfNull(mesher);
        if (!TakeVolume(out var volume)) return;
        Vertcount.Clear();
        var cam = Camera.Main;
        var pointer = Input.MousePosition;
        var w = cam?.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0)) ?? Vector3.Zero;
        var local = mesher.VerticesSpan;
        var toWorld = ToWorld(go);
        bool trace = Log.IsDebugBuild;
        float best = 9999999f;
        for (int i = 0; i < local.Length; i++)
        {
            var p = Vector3.Transform(local[i], toWorld);
            if (!volume.Contains(p)) continue;
            float d = Vector3.Distance(w, p);
            if (trace) Log.Debug("wheree z" + d);
            if (!(best >= d)) continue;
            closevert = i;
            if (trace) Log.Debug("wheree z" + d + " " + i);
            best = d;
        }
        isDragSelection = true;
        UseUpVolume();
    }

    /// <summary>Object check: every part of a model root whose first vertex (in world space) is inside selects the
    /// non-frozen parts of its model; parts tagged "edithandle" or "indicator" and parts without vertices are passed
    /// over. Then the selected objects are regrouped (unless an object move is on) and the outlines refreshed.</summary>
    public static void CheckDragSelectionGO()
    {
        DeSelectAll();
        if (!TakeVolume(out var volume)) return;
        Log.Debug("here we be");
        var roots = SceneObject.FindAllWithTag("Parent").ToArray();
        if (roots.Length == 0) Log.Debug("nothing found");
        else
        {
            bool found = false;
            foreach (var root in roots)
                foreach (var child in root.Transform.Children)
                    if (FirstVertexInside(child.SceneObject, volume)) { Log.Debug("found object"); found = true; break; }
            if (found) DeSelectAll();
            else Log.Debug("nothing found");
            foreach (var root in roots)
                foreach (var child in root.Transform.Children.ToArray())
                    if (FirstVertexInside(child.SceneObject, volume)) SelectAll(child.SceneObject);
        }
        UseUpVolume();
        MainGui.objectreset = true;
        PaintVerts.draggingObject = false;
        if (!MainGui.moveobject) PaintVerts.CreateNewParent_Selectbox();
        HighlightAllSelected();
    }

    static bool FirstVertexInside(SceneObject child, in SelectionFrustum volume)
    {
        if (child.Tag is "edithandle" or "indicator") return false;
        if (child.GetComponent<MeshFilter>()?.SharedMesh is not { VertexCount: > 0 } mesh) return false;
        return volume.Contains(Vector3.Transform(mesh.VerticesSpan[0], child.Transform.LocalToWorldMatrix));
    }

    /// <summary>Each mesh part of every model root shows its outline exactly when it is selected; then the outliner rows.</summary>
    public static void HighlightAllSelected()
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var child in root.Transform.Children)
            {
                var o = child.SceneObject;
                if (o.GetComponent<MeshFilter>() == null || o.GetComponent<OutlineEffect>() is not { } outline) continue;
                outline.Enabled = o.GetComponent<statusholder>() is { selected: true };
                outline.needsUpdate = true;
            }
        SelectALLAttachObjects();
    }

    /// <summary>The outliner's rows follow the selected flags of their objects (cyan when selected, white otherwise).</summary>
    public static void SelectALLAttachObjects()
    {
        foreach (var list in SceneObject.FindObjectsOfType<Generator>()) list.SelectALLAttachObjects();
    }
}
