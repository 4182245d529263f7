using System.Buffers;
using System.Collections;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

// The older drag-rectangle selection of the object controller: objects by their pivots, held vertices inside the
// drawn rectangle, and the frustum pass over the active mesh's triangles. The GUI rectangle (y from the top) is turned
// into screen pixels (y from the bottom) before it is compared with projections. The frustum pass takes the vertices to
// world space, where the planes are; its selection is computed on the work queue and applied on the main thread.
public partial class PaintVerts
{
    /// <summary>Corners of the dragged rectangle, GUI pixels (y from the top).</summary>
    public float startX, startY, endX, endY;
    /// <summary>The rectangle last drawn by <see cref="DrawSelectionBox"/>, GUI pixels.</summary>
    public Rect rect;
    /// <summary>1 × 1 fill texture of the drawn rectangle; made on first use, dropped after each release.</summary>
    public Texture2D? selectionRect;
    /// <summary>Pointer position (screen pixels) at the press of <see cref="DragBoxSelection"/>.</summary>
    public Vector3 startScreenPos;
    /// <summary>Start minus current pointer position, x and y (screen pixels).</summary>
    public float width, height;
    /// <summary>The rectangle of <see cref="DragBoxSelection"/>: centre and size in screen pixels, zero depth.</summary>
    public Bounds b;
    /// <summary>A <see cref="DragBoxSelection"/> drag is under way.</summary>
    public bool draggingBox;

    /// <summary>Object selection by a screen rectangle, once per frame: a press on an object inverts its selection;
    /// at the release of a drag (either direction) exactly the objects whose pivots project into the rectangle are
    /// selected.</summary>
    public void DragBoxSelection()
    {
        if (Camera.Main is not { } cam) return;
        var pointer = new Vector3(Input.MousePosition, 0f);
        if (Input.GetMouseButtonDown(0))
        {
            if (ORXRaycast.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit) && hit.transform != null)
            {
                var o = hit.transform.SceneObject;
                if (o.GetComponent<statusholder>() is { } st)
                {
                    Log.Info("hit object " + o.Name);
                    st.selected = !st.selected;
                    Log.Info("selected " + o.Name);
                }
                Log.Info("advance select");
            }
            startScreenPos = pointer;
            width = height = 0f;
            return;
        }
        if (Input.GetMouseButton(0))
        {
            b = new Bounds((startScreenPos + pointer) / 2f,
                new Vector3(MathF.Abs(startScreenPos.X - pointer.X), MathF.Abs(startScreenPos.Y - pointer.Y), 0f));
            width = startScreenPos.X - pointer.X;
            height = startScreenPos.Y - pointer.Y;
            if (MathF.Abs(width) > float.Epsilon || MathF.Abs(height) > float.Epsilon) draggingBox = true;
        }
        if (Input.GetMouseButtonUp(0) && draggingBox)
        {
            var states = SceneObject.FindObjectsOfType<statusholder>();
            foreach (var st in states) st.selected = false;
            foreach (var st in states)
            {
                var s = cam.WorldToScreenPoint(st.Transform.Position);
                if (s.X < b.Min.X || s.X > b.Max.X || s.Y < b.Min.Y || s.Y > b.Max.Y) continue;
                st.selected = true;
                Log.Info("found new select" + st.SceneObject.Name);
            }
            draggingBox = false;
        }
    }

    // The GUI rectangle in screen pixels (y from the bottom).
    static Rect ToScreen(Rect gui, float screenHeight) => new(gui.X, screenHeight - gui.Y - gui.Height, gui.Width, gui.Height);

    /// <summary>Draws the dragged rectangle (GUI pass); at the release selects every object whose pivot projects into it
    /// (none is deselected), asks for an octree refresh and resets the corners and the fill texture.</summary>
    public void DrawSelectionBox()
    {
        rect = SelectionRectangle.Fill(ref selectionRect, startX, startY, endX, endY);
        if (!Input.GetMouseButtonUp(0)) return;
        if (Camera.Main is { } cam)
        {
            var screen = ToScreen(rect, FrameLoop.ScreenHeight);
            foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
            {
                var s = cam.WorldToScreenPoint(st.Transform.Position);
                if (!screen.Contains(new Vector2(s.X, s.Y))) continue;
                st.selected = true;
                Log.Info("found new select" + st.SceneObject.Name);
            }
        }
        ColliderFreeRaycastTest.forcequery = true;
        startX = startY = endX = endY = 0f;
        selectionRect = null;
    }

    /// <summary>Tracks the rectangle corners from the pointer (GUI pixels, y from the top).</summary>
    public void DragSelectMesh2()
    {
        var m = Input.MousePosition;
        var gui = new Vector2(m.X, FrameLoop.ScreenHeight - m.Y);
        if (Input.GetMouseButtonDown(0))
        {
            StartDrag(gui);
            editing = true;
        }
        else if (Input.GetMouseButton(0)) Dragging(gui);
        if (Input.GetMouseButtonUp(0))
        {
            EndDrag2(gui);
            IsSelectBoxDragging = false;
        }
    }

    /// <summary>Start corner at <paramref name="mousePosition"/>; the end corner <see cref="radius"/> beyond it in x and y.</summary>
    public void StartDrag(Vector2 mousePosition)
    {
        startX = mousePosition.X;
        startY = mousePosition.Y;
        endX = startX + radius;
        endY = startY + radius;
    }

    /// <summary>End corner at <paramref name="mousePosition"/>; a rectangle drag is under way.</summary>
    public void Dragging(Vector2 mousePosition)
    {
        endX = mousePosition.X;
        endY = mousePosition.Y;
        IsSelectBoxDragging = true;
    }

    /// <summary>Orders the corners (startX ≤ endX, startY ≥ endY) when the rectangle is more than one pixel wide and
    /// high; otherwise leaves them. <paramref name="mousePosition"/> is not read.</summary>
    public void EndDrag2(Vector2 mousePosition)
    {
        _ = mousePosition;
        if (!(MathF.Abs(endX - startX) > 1f && MathF.Abs(endY - startY) > 1f)) return;
        if (endX < startX) (startX, endX) = (endX, startX);
        if (endY > startY) (startY, endY) = (endY, startY);
    }

    /// <summary>Holds every vertex of the active mesh whose screen projection lies in <see cref="rect"/> and is not held.</summary>
    internal void TryBoxSelect()
    {
        if (Camera.Main is not { } cam || plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var screen = ToScreen(rect, FrameLoop.ScreenHeight);
        var m = active.Transform.LocalToWorldMatrix;
        var v = mesh.VerticesSpan;
        var held = new HashSet<int>(holdv);
        for (int i = 0; i < v.Length; i++)
        {
            var s = cam.WorldToScreenPoint(Vector3.Transform(v[i], m));
            if (screen.Contains(new Vector2(s.X, s.Y)) && held.Add(i)) holdv.Add(i);
        }
    }

    /// <summary>Whether <paramref name="point"/> lies on the inner side of the four planes (normal frustum[k] pointing out,
    /// through the origin of rays[k]); a point on a plane is inside, a missing volume holds nothing.</summary>
    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) => SelectionFrustum.Contains(point, frustum, rays);

    /// <summary>The frustum pass over frames: the triangles of the active mesh whose three corners (in world space) lie in
    /// the frustum of <see cref="DragSelection2"/> go to its <c>tricount</c> (their corners to <c>Vertcount</c>); a frame
    /// later the frustum is used up and <see cref="SelectAfterdrag"/> selects them.</summary>
    public static IEnumerator CheckDragSelectionTri()
    {
        Log.Info("here");
        if (DragSelection2.frustum is not { Length: >= 4 } frustum || DragSelection2.rays is not { Length: >= 4 } rays) yield break;
        Log.Info("started");
        DragSelection2.tricount.Clear();
        if (plane is { IsDestroyed: false } active && active.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            Log.Info("processing");
            FrustumPass(mesh.VerticesSpan, mesh.TrianglesSpan, active.Transform.LocalToWorldMatrix, frustum, rays,
                DragSelection2.tricount, DragSelection2.Vertcount);
        }
        Log.Info("done loop");
        yield return null;
        DragSelection2.frustum = null;
        DragSelection2.rays = null;
        SelectAfterdrag();
        Log.Info("done selecting");
        DragSelection2.SculptWork = null;
        gothread = false;
    }

    // Inside flags per vertex in parallel (world space), then triangles in order; tris starts empty, verts is extended.
    internal static void FrustumPass(ReadOnlySpan<Vector3> local, ReadOnlySpan<int> triangles, Matrix4x4 toWorld,
        Vector3[] frustum, Ray[] rays, List<int> tris, List<int> verts)
    {
        int n = local.Length;
        var positions = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, n));
        var inside = ArrayPool<bool>.Shared.Rent(Math.Max(1, n));
        try
        {
            local.CopyTo(positions);
            var volume = new SelectionFrustum(frustum, rays);
            Parallel.For(0, (n + 8191) / 8192, c =>
            {
                int end = Math.Min(n, (c + 1) * 8192);
                for (int i = c * 8192; i < end; i++)
                {
                    inside[i] = volume.Contains(Vector3.Transform(positions[i], toWorld));
                }
            });
            // Vertices already listed: a flag per vertex (entries outside the mesh cannot be added again anyway).
            var seen = new bool[n];
            foreach (int i in verts) if ((uint)i < (uint)n) seen[i] = true;
            bool trace = Log.IsDebugBuild;
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                if (trace) Log.Debug(t + " tri processing");
                int a = triangles[t], bb = triangles[t + 1], c = triangles[t + 2];
                if ((uint)a >= (uint)n || (uint)bb >= (uint)n || (uint)c >= (uint)n) continue;
                if (!inside[a] || !inside[bb] || !inside[c]) continue;
                tris.Add(t / 3);
                if (!seen[a]) { seen[a] = true; verts.Add(a); }
                if (!seen[bb]) { seen[bb] = true; verts.Add(bb); }
                if (!seen[c]) { seen[c] = true; verts.Add(c); }
            }
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(positions);
            ArrayPool<bool>.Shared.Return(inside);
        }
    }

    /// <summary>Selects the triangles of <c>DragSelection2.tricount</c> (with removal mode on, deselects them and lets go
    /// of their corners and every vertex at those positions). The pass is prepared on the work queue and applied to the
    /// lists at the next main-thread dispatch; returns the work item (none without an active mesh).</summary>
    public static WorkItem? SelectAfterdrag()
    {
        if (plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return null;
        bool remove = MainGui.removemode;
        var vertices = remove ? mesh.Vertices : [];
        // The corners of the found triangles (in range), captured now: (triangle, corner, corner, corner) groups.
        var all = mesh.TrianglesSpan;
        int triangleCount = all.Length / 3, vertexCount = mesh.VertexCount;
        var picked = new List<int>(DragSelection2.tricount.Count * 4);
        foreach (int t in DragSelection2.tricount)
        {
            if (t < 0 || 3L * t + 2 >= all.Length) continue;
            picked.Add(t);
            picked.Add(all[3 * t]); picked.Add(all[3 * t + 1]); picked.Add(all[3 * t + 2]);
        }
        return WorkQueue.Run(() =>
        {
            HashSet<int>? release = null;
            if (remove)
            {
                var index = CoincidentIndex.For(vertices, epsilon);
                release = new HashSet<int>();
                for (int k = 0; k < picked.Count; k += 4)
                    for (int c = 1; c < 4; c++)
                    {
                        int v = picked[k + c];
                        if ((uint)v >= (uint)vertices.Length) continue;
                        release.Add(v);
                        foreach (int near in index.Near(v)) release.Add(near);
                    }
            }
            MainThreadDispatcher.Enqueue(() => ApplyAfterdrag(picked, release, triangleCount, vertexCount));
        });
    }

    // Main thread: picked holds (triangle, corner, corner, corner) groups; release the held vertices to drop (remove mode).
    static void ApplyAfterdrag(List<int> picked, HashSet<int>? release, int triangleCount, int vertexCount)
    {
        if (release == null)
        {
            // Membership by flags over the captured mesh (the picked numbers lie in it); entries outside it never match.
            var tris = new bool[triangleCount];
            var held = new bool[vertexCount];
            foreach (int t in selectedtris) if ((uint)t < (uint)triangleCount) tris[t] = true;
            foreach (int h in holdv) if ((uint)h < (uint)vertexCount) held[h] = true;
            for (int k = 0; k < picked.Count; k += 4)
            {
                int t = picked[k];
                if ((uint)t < (uint)triangleCount && !tris[t]) { tris[t] = true; selectedtris.Add(t); }
                for (int c = 1; c < 4; c++)
                {
                    int v = picked[k + c];
                    if ((uint)v >= (uint)vertexCount) { if (!holdv.Contains(v)) holdv.Add(v); continue; }
                    if (!held[v]) { held[v] = true; holdv.Add(v); }
                }
            }
            return;
        }
        // The first occurrence of each triangle number leaves the selection.
        var pending = new HashSet<int>();
        for (int k = 0; k < picked.Count; k += 4) pending.Add(picked[k]);
        int w = 0;
        for (int i = 0; i < selectedtris.Count; i++)
        {
            if (pending.Remove(selectedtris[i])) continue;
            selectedtris[w++] = selectedtris[i];
        }
        selectedtris.RemoveRange(w, selectedtris.Count - w);
        holdv.RemoveAll(release.Contains);
    }

    /// <summary>The plane through three points: normal (B − A) × (C − A) normalised (zero when its length is 1e-5 or
    /// less) and the centroid as the crossing of two medians.</summary>
    public static void PlaneFrom3Points(out Vector3 planeNormal, out Vector3 planePoint, Vector3 pointA, Vector3 pointB, Vector3 pointC)
    {
        planeNormal = Vector3.Zero;
        planePoint = Vector3.Zero;
        var n = Vector3.Cross(pointB - pointA, pointC - pointA);
        float len = n.Length();
        planeNormal = len > 1e-5f ? n / len : Vector3.Zero;
        var midAB = (pointA + pointB) * 0.5f;
        var midAC = (pointA + pointC) * 0.5f;
        ClosestPointsOnTwoLines(out planePoint, out _, midAB, pointC - midAB, midAC, pointB - midAC);
    }

    /// <summary>The closest points of two lines (point and direction each); false with both outputs zero for parallel
    /// lines (determinant exactly 0).</summary>
    public static bool ClosestPointsOnTwoLines(out Vector3 closestPointLine1, out Vector3 closestPointLine2, Vector3 linePoint1,
        Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2)
    {
        closestPointLine1 = Vector3.Zero;
        closestPointLine2 = Vector3.Zero;
        float a = Vector3.Dot(lineVec1, lineVec1), e = Vector3.Dot(lineVec2, lineVec2), bb = Vector3.Dot(lineVec1, lineVec2);
        float d = a * e - bb * bb;
        if (d == 0f) return false;
        var r = linePoint1 - linePoint2;
        float c = Vector3.Dot(lineVec1, r), f = Vector3.Dot(lineVec2, r);
        float s = (bb * f - c * e) / d, t = (a * f - c * bb) / d;
        closestPointLine1 = linePoint1 + lineVec1 * s;
        closestPointLine2 = linePoint2 + lineVec2 * t;
        return true;
    }
}
