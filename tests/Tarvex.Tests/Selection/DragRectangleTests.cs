/*
 * Checks rectangle selection in PaintVerts at three levels: the corner fields of a drag, the pure
 * geometry functions, and whole passes over triangles and objects. The triangle pass reads
 * DragSelection2.frustum and rays, fills tricount and Vertcount, and hands the change of
 * selectedtris and holdv to the main thread, so the test waits for the work queue and then runs
 * the dispatcher. The scene test calls the PaintVerts entries by hand after engine frames, with
 * the component itself disabled.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Router;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Selection;

/// <summary>The older drag-rectangle selection: corner tracking, geometry helpers, the frustum pass with its main-thread
/// hand-over, and object selection by pivots.</summary>
[Collection("Statics")]
public class DragRectangleTests : PaintVertsTestBase
{
    [Fact]
    public void EndDrag2_OrdersOnlyRectanglesWiderAndHigherThanAPixel()
    {
        var pv = Controller();
        // StartDrag puts the end corner one radius away from the start, here 100.25 and 50.25.
        PaintVerts.radius = 0.25f;
        pv.StartDrag(new Vector2(100, 50));
        Assert.Equal((100f, 50f, 100.25f, 50.25f), (pv.startX, pv.startY, pv.endX, pv.endY));
        pv.Dragging(new Vector2(40, 60));
        Assert.True(PaintVerts.IsSelectBoxDragging);
        pv.EndDrag2(default);
        // x is ordered upwards and y downwards: the start takes 40 and 60, the end 100 and 50.
        Assert.Equal((40f, 60f, 100f, 50f), (pv.startX, pv.startY, pv.endX, pv.endY));
        // One pixel in y: left as it is.
        pv.StartDrag(new Vector2(100, 50));
        // Although 60 pixels wide, the rectangle is only 1 high and keeps its order.
        pv.Dragging(new Vector2(40, 51));
        pv.EndDrag2(default);
        Assert.Equal((100f, 50f, 40f, 51f), (pv.startX, pv.startY, pv.endX, pv.endY));
    }

    [Fact]
    public void Geometry_PlaneOnSideIsInside_ParallelLinesFalse_CollinearZeroNormal()
    {
        // The normals point outwards and each ray starts on its plane, so the volume is x and y
        // from -1 to 1 with z unbounded.
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        Ray[] rays = [new(new(1, 0, 0), Vector3.UnitZ), new(new(-1, 0, 0), Vector3.UnitZ), new(new(0, 1, 0), Vector3.UnitZ), new(new(0, -1, 0), Vector3.UnitZ)];
        Assert.True(PaintVerts.PointInFrustum(new Vector3(1, 0.5f, 7), normals, rays));
        Assert.True(PaintVerts.PointInFrustum(Vector3.Zero, normals, rays));
        Assert.False(PaintVerts.PointInFrustum(new Vector3(0, -1.01f, 0), normals, rays));

        // Parallel lines have no single closest pair; the method returns false and sets both
        // points to zero.
        Assert.False(PaintVerts.ClosestPointsOnTwoLines(out var p1, out var p2, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 2 * Vector3.UnitX));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (p1, p2));
        // The second line runs along z through (3, 1), so the closest point on it is at z = 0.
        Assert.True(PaintVerts.ClosestPointsOnTwoLines(out p1, out p2, Vector3.Zero, Vector3.UnitX, new(3, 1, 2), Vector3.UnitZ));
        Assert.Equal(new Vector3(3, 0, 0), p1);
        Assert.Equal(new Vector3(3, 1, 0), p2);

        // Points on one line give a zero cross product; the normal must stay zero and not turn
        // into NaN.
        PaintVerts.PlaneFrom3Points(out var n, out _, Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX);
        Assert.Equal(Vector3.Zero, n);
        // The edges (3, 0, 0) and (0, 3, 0) have the cross product (0, 0, 9), and the centre is
        // the mean of the three points.
        PaintVerts.PlaneFrom3Points(out n, out var c, Vector3.Zero, new(3, 0, 0), new(0, 3, 0));
        Assert.Equal(Vector3.UnitZ, n);
        Assert.True(Vector3.Distance(c, new Vector3(1, 1, 0)) < 1e-5f);
    }

    [Fact]
    public void FrustumPass_MovedObject_SelectsTrianglesInsideInWorldSpace_ListsChangeOnMainThreadOnly()
    {
        var mesh = Primitives.Plane(2f, 4);
        var obj = Active(mesh);
        // Moving the parent makes local and world positions differ by 5 in x, so a pass in local
        // space would find nothing.
        obj.Transform.Parent!.Position = new Vector3(5, 0, 0);
        // Outward normals: world x in [4.4, 5.6], z in [-1.1, 0.05].
        Vector3[] planes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        Ray[] rays = [new(new(5.6f, 0, 0), Vector3.UnitY), new(new(4.4f, 0, 0), Vector3.UnitY), new(new(0, 0, 0.05f), Vector3.UnitY), new(new(0, 0, -1.1f), Vector3.UnitY)];
        DragSelection2.frustum = planes;
        DragSelection2.rays = rays;
        DragSelection2.Vertcount.Add(0);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        bool In(int i) { var w = v[i] + new Vector3(5, 0, 0); return w.X >= 4.4f && w.X <= 5.6f && w.Z >= -1.1f && w.Z <= 0.05f; }
        var expected = Enumerable.Range(0, t.Length / 3).Where(k => In(t[3 * k]) && In(t[3 * k + 1]) && In(t[3 * k + 2])).ToList();
        Assert.NotEmpty(expected);
        Assert.True(expected.Count < t.Length / 3);

        // One triangle is already selected and must not appear twice; 999 is held already and must
        // keep its place in front.
        PaintVerts.selectedtris.Add(expected[0]);
        PaintVerts.holdv.Add(999);
        var routine = PaintVerts.CheckDragSelectionTri();
        // The first step does the pass and fills the DragSelection2 lists; the second ends the
        // routine, with the frustum cleared.
        Assert.True(routine.MoveNext());
        Assert.Equal(expected, DragSelection2.tricount);
        Assert.Equal(DragSelection2.Vertcount.Distinct().Count(), DragSelection2.Vertcount.Count);
        Assert.False(routine.MoveNext());
        Assert.Null(DragSelection2.frustum);
        // Even with the workers finished the lists are untouched, because the change waits for
        // RunPending.
        WorkQueue.WaitAll();
        Assert.Equal([expected[0]], PaintVerts.selectedtris);
        Assert.Equal([999], PaintVerts.holdv);
        MainThreadDispatcher.RunPending();
        Assert.Equal(expected, PaintVerts.selectedtris);
        var corners = expected.SelectMany(k => t[(3 * k)..(3 * k + 3)]).Distinct();
        Assert.Equal(new[] { 999 }.Concat(corners), PaintVerts.holdv);

        // Removal mode: the triangles leave the selection and every vertex at their corners is let go.
        MainGui.removemode = true;
        PaintVerts.SelectAfterdrag()!.Wait();
        MainThreadDispatcher.RunPending();
        Assert.Empty(PaintVerts.selectedtris);
        // 999 is a corner of none of the triangles, so it stays held.
        Assert.Equal([999], PaintVerts.holdv);

        // The frustum is used once.
        Assert.False(PaintVerts.CheckDragSelectionTri().MoveNext());
    }
}

/// <summary>Object selection by a dragged rectangle in the real editor scene (the editor's own pointer handling off).</summary>
[Collection("Statics")]
public class DragRectangleSceneTests
{
    [Fact]
    public void DragBoxSelection_LeftAndRightDragsSelectTheSame_PressInvertsHitOnly_DrawSelectionBoxAddsPivots()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(3f);
        var pv = PaintVerts.Instance!;
        // With the component off, its DragBoxSelection runs only when the test calls it.
        pv.Enabled = false;
        var cam = Camera.Main!;
        if (cam.SceneObject.GetComponent<maxCamera>() is { } orbit) orbit.Enabled = false;
        foreach (var engine in SceneObject.FindObjectsOfType<SculptEngine>()) engine.Enabled = false;
        var obj = PaintVerts.plane!;
        var st = obj.GetComponent<statusholder>()!;
        var s3 = cam.WorldToScreenPoint(st.Transform.Position);
        var c = new Vector2(s3.X, s3.Y);
        var input = f.Engine.Input;
        void Drag(Vector2 from, Vector2 to)
        {
            input.MoveTo(from); f.Engine.Frames(1); pv.DragBoxSelection();
            input.Press(0); f.Engine.Frames(1); pv.DragBoxSelection();
            for (int i = 1; i <= 4; i++) { input.MoveTo(Vector2.Lerp(from, to, i / 4f)); f.Engine.Frames(1); pv.DragBoxSelection(); }
            input.Release(0); f.Engine.Frames(1); pv.DragBoxSelection();
        }

        // A press on the model inverts its flag; a press beside it changes nothing.
        bool was = st.selected;
        Drag(c, c);
        Assert.Equal(!was, st.selected);
        Drag(new Vector2(10, 10), new Vector2(10, 10));
        Assert.Equal(!was, st.selected);

        // Drags in both directions around the pivot select it (the press on the model inverts first, the release decides).
        foreach (var (from, to) in new[] { (c - new Vector2(300, 300), c + new Vector2(40, 40)), (c + new Vector2(300, 300), c - new Vector2(40, 40)) })
        {
            // Each round starts unselected, so the flag shows this drag's result alone.
            st.selected = false;
            Drag(from, to);
            Assert.True(st.selected, $"drag {from} → {to}");
        }
        // A rectangle beside the pivot deselects it.
        Drag(new Vector2(5, 5), new Vector2(60, 60));
        Assert.False(st.selected);

        // The drawn rectangle (GUI pixels, y from the top) selects pivots inside it at the release and resets.
        float gy = f.Engine.Backend.Height - c.Y;
        // startY is the larger value because GUI y grows downwards, so this is the lower left
        // corner.
        pv.startX = c.X - 20; pv.endX = c.X + 20; pv.startY = gy + 20; pv.endY = gy - 20;
        // DrawSelectionBox acts on the frame of the release, so a press and a release are fed in
        // before the call.
        input.Press(0); f.Engine.Frames(1);
        input.Release(0); f.Engine.Frames(1);
        pv.DrawSelectionBox();
        Assert.True(st.selected);
        Assert.Equal((0f, 0f, 0f, 0f), (pv.startX, pv.startY, pv.endX, pv.endY));
        Assert.Null(pv.selectionRect);

        // Held vertices inside the rectangle: every one projects into it.
        pv.rect = new Rect(c.X - 10, gy - 10, 20, 20);
        PaintVerts.holdv.Clear();
        pv.TryBoxSelect();
        Assert.NotEmpty(PaintVerts.holdv);
        var v = obj.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        foreach (int i in PaintVerts.holdv)
        {
            var p = cam.WorldToScreenPoint(obj.Transform.TransformPoint(v[i]));
            Assert.InRange(p.X, c.X - 10, c.X + 10);
            // The rectangle is centred on the pivot, so flipping y leaves the same range of 10
            // pixels on either side.
            Assert.InRange(p.Y, c.Y - 10, c.Y + 10);
        }
    }
}
