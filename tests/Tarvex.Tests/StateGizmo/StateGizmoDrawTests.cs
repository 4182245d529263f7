/*
 * Checks the shapes, colours and matrix stack use of the gizmo's immediate-mode drawing by reading
 * the batches GL records. Most tests go through StateGizmoRig: pick the cube, choose a handle set
 * by number key, place the pointer, then read the last frame's batches. Two others call DrawAction
 * directly on a bare HeadlessEngine with recording switched on. Lengths are given as fractions of
 * SetSpread, the length of a drawn axis, so the asserts do not depend on its actual value. Batches
 * are addressed by index, so they rely on the draw order X, Y, Z within each kind of handle.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex.Tests.StateGizmo;

[Collection("Statics")]
public class StateGizmoDrawTests
{
    /// <summary>
    /// The colour of a hovered arrow, alpha included. A hovered plane square takes only the red,
    /// green and blue and stays at alpha 0.15.
    /// </summary>
    static readonly Color Yellow = new(1, 1, 0, 0.5f);

    [Fact]
    public void MoveHandles_ColoursAlphasShapesAndBalancedStack()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        // Parks the pointer near the screen's edge, off the handles, so that they are drawn in
        // their own colours.
        rig.At(new Vector2(640, 780));
        var b = rig.LastFrameBatches();
        float ss = rig.Gizmo.SetSpread;
        var origin = rig.Cube.Transform.Position;
        // Three arrows (line + 31 triangles), then three squares at alpha 0.15.
        Assert.Equal(new[] { GLMode.Lines, GLMode.Triangles, GLMode.Lines, GLMode.Triangles, GLMode.Lines, GLMode.Triangles, GLMode.Quads, GLMode.Quads, GLMode.Quads },
            b.Select(x => x.Mode).ToArray());
        Assert.Equal(new[] { DrawAction.Red, DrawAction.Red, DrawAction.Green, DrawAction.Green, DrawAction.Blue, DrawAction.Blue },
            b.Take(6).Select(x => x.Color).ToArray());
        Assert.Equal(new[] { new Color(1, 0, 0, 0.15f), new Color(0, 1, 0, 0.15f), new Color(0, 0, 1, 0.15f) }, b.Skip(6).Select(x => x.Color).ToArray());
        // 31 triangles of 3 vertices make 93 for a cone; the 8 vertices of a square are two quads.
        Assert.All(b.Where(x => x.Mode == GLMode.Triangles), x => Assert.Equal(93, x.Vertices.Length));
        Assert.All(b.Where(x => x.Mode == GLMode.Quads), x => Assert.Equal(8, x.Vertices.Length));
        Assert.Equal(origin, b[0].Vertices[0]);
        Assert.True(Vector3.Distance(b[0].Vertices[1], origin + new Vector3(ss, 0, 0)) < 1e-5f);
        // The cone's tip is the arrow's end; its base ring sits at 0.9 of the axis with radius 2 · 0.04 · SS.
        var cone = b[1].Vertices;
        Assert.True(Vector3.Distance(cone[2], origin + new Vector3(ss, 0, 0)) < 1e-5f);
        Assert.Equal(0.9f * ss, cone[0].X - origin.X, 4);
        Assert.Equal(0.08f * ss, Vector2.Distance(new Vector2(cone[0].Y, cone[0].Z), new Vector2(origin.Y, origin.Z)), 4);
        // Depth 1 inside a batch means one matrix is pushed while it is drawn; the 0 after the
        // frame shows that each push was popped.
        Assert.All(b, x => { Assert.Equal(1, x.StackDepth); Assert.False(x.DepthTest); Assert.NotNull(x.Material); Assert.Equal(DrawAction.ShaderName, x.Material!.Shader.Name); });
        Assert.Equal(0, GL.StackDepth);
    }

    [Fact]
    public void HoveredHandles_TakeSelectedColour_PlaneKeepsAlpha()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        float ss = rig.Gizmo.SetSpread;
        rig.At(rig.FramePoint(new Vector3(0.6f * ss, 0, 0)));
        Assert.Equal(MOVETYPE.X, rig.Gizmo.SelectedType);
        var b = rig.LastFrameBatches();
        Assert.Equal(Yellow, b[0].Color);
        Assert.Equal(Yellow, b[1].Color);
        rig.At(new Vector2(640, 780));
        rig.At(rig.FramePoint(new Vector3(0.15f * ss, 0, 0.15f * ss)));
        Assert.Equal(MOVETYPE.XZ, rig.Gizmo.SelectedType);
        b = rig.LastFrameBatches();
        // Six arrow batches come first, so index 7 is the second square. The red b[0] below shows
        // that the X arrow lost its highlight when the pointer left it.
        Assert.Equal(new Color(1, 1, 0, 0.15f), b[7].Color);    // the XZ square (panY)
        Assert.Equal(DrawAction.Red, b[0].Color);
    }

    [Fact]
    public void ScaleHandles_EndPieceBandAndCornerTriangles()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha3);
        rig.At(new Vector2(640, 780));
        var b = rig.LastFrameBatches();
        float ss = rig.Gizmo.SetSpread;
        var origin = rig.Cube.Transform.Position;
        var strips = b.Where(x => x.Mode == GLMode.TriangleStrip).ToList();
        Assert.Equal(3, strips.Count);
        // 155 is 31 groups of five: four band vertices and then the axis end, at indexes 4, 9 and
        // so on up to 154.
        Assert.All(strips, s => Assert.Equal(155, s.Vertices.Length));
        // X end-piece: every band vertex between 0.9 and 1.08 of the axis, within 0.04 · SS of it; the strip's every fifth vertex is the axis end.
        var x = strips[0].Vertices;
        for (int i = 0; i < x.Length; i++)
        {
            var p = x[i] - origin;
            if (i % 5 == 4) { Assert.True(Vector3.Distance(p, new Vector3(ss, 0, 0)) < 1e-5f); continue; }
            // With an SS of 2, for example, band vertices lie between X 1.8 and 2.16, at 0.08 from
            // the axis.
            Assert.InRange(p.X / ss, 0.9f - 1e-4f, 1.08f + 1e-4f);
            Assert.Equal(0.04f * ss, new Vector2(p.Y, p.Z).Length(), 4);
        }
        // The range check alone would also pass for a band collapsed onto a single X, so both rims
        // must be present.
        Assert.Contains(x, p => MathF.Abs((p.X - origin.X) / ss - 0.9f) < 1e-4f);
        Assert.Contains(x, p => MathF.Abs((p.X - origin.X) / ss - 1.08f) < 1e-4f);
        // Corner triangles: (0, 0.3 SS U, 0.3 SS V) only.
        var quads = b.Where(q => q.Mode == GLMode.Quads).ToList();
        Assert.Equal(3, quads.Count);
        // A quad that repeats a corner draws as a triangle, so removing duplicates leaves three
        // points. The second of the three is the XZ corner.
        var corner = quads[1].Vertices.Select(v => v - origin).Distinct().ToList();
        Assert.Equal(3, corner.Count);
        Assert.Contains(corner, v => Vector3.Distance(v, new Vector3(0.3f * ss, 0, 0)) < 1e-5f);
        Assert.Contains(corner, v => Vector3.Distance(v, new Vector3(0, 0, 0.3f * ss)) < 1e-5f);
        Assert.All(quads, q => Assert.Equal(0.15f, q.Color.A, 5));
    }

    [Theory]
    [InlineData(false, 200)]
    [InlineData(true, 400)]
    public void Rings_HalfOrWhole_FromVtxThroughVty(bool full, int vertices)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        rig.Gizmo.FullcircleGizmo = full;
        rig.At(new Vector2(640, 780));
        var b = rig.LastFrameBatches();
        // Two vertices make a segment: 200 are the 100 segments of a half ring, and 400 the 200 of
        // a whole one.
        Assert.Equal(new[] { DrawAction.Red, DrawAction.Green, DrawAction.Blue }, b.Select(x => x.Color).ToArray());
        Assert.All(b, x => { Assert.Equal(GLMode.Lines, x.Mode); Assert.Equal(vertices, x.Vertices.Length); Assert.Equal(1, x.StackDepth); });
        var origin = rig.Cube.Transform.Position;
        float ss = rig.Gizmo.SetSpread;
        var y = b[1].Vertices;
        var vtx = y[0] - origin;
        Assert.Equal(ss, vtx.Length(), 4);
        // Half way through the half ring is vty (towards the camera), at its end −vtx.
        Assert.True(Vector3.Distance(y[99] - origin, Vector3.Normalize(CurVectors.uForward) * ss) < 1e-3f);
        Assert.True(Vector3.Distance(y[199] - origin, -vtx) < 1e-3f);
        Assert.Equal(0, GL.StackDepth);
    }

    [Fact]
    public void CameraOnRingAxis_DrawsNothingVisibleForThatRing()
    {
        using var engine = new HeadlessEngine();
        GL.RecordBatches = true;
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(2, 1, 0);
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        // c' = c + (1, 0, 1) on the X axis line: c = (4, 0, −1) in the frame.
        camObj.Transform.Position = item.Transform.Position + new Vector3(4, 0, -1);
        var draw = new DrawAction { _Cam = cam, Global = true };
        draw.NothingSelected();
        draw.RenderGizmos(item, 1f, Matrix4x4.Identity, Vector3.One);
        // Here c' is (5, 0, 0), and nothing of it remains across the X axis. The direction must
        // come out as exactly zero, not NaN, which puts the whole X ring on the item's position.
        // Across the Y axis (5, 0, 0) remains in full, so uForward is not zero.
        Assert.Equal(Vector3.Zero, CurVectors.rForward);
        var x = GL.Recorded[0];
        Assert.All(x.Vertices, v => Assert.Equal(item.Transform.Position, v));
        Assert.NotEqual(Vector3.Zero, CurVectors.uForward);
        Assert.Equal(0, GL.StackDepth);
    }

    [Fact]
    public void RenderTransformGizmos_BalancesTheStackAndDrawsNothing()
    {
        using var engine = new HeadlessEngine();
        GL.RecordBatches = true;
        var draw = new DrawAction();
        draw.NothingSelected();
        draw.RenderTransformGizmos(Matrix4x4.CreateTranslation(1, 2, 3));
        // Recording is on, so an empty list means that no batch was drawn, not that none was kept.
        Assert.Empty(GL.Recorded);
        Assert.Equal(0, GL.StackDepth);
    }

    [Fact]
    public void IdleHoverAndDragSteps_AllocateNothing()
    {
        using var rig = new StateGizmoRig();
        // Recording would keep copies of the batches, and their memory would be counted as the
        // gizmo's own.
        GL.RecordBatches = false;
        rig.PickCube();
        var g = rig.Gizmo;
        var h = rig.History;
        float ss = g.SetSpread;
        // Returns the bytes this thread allocates during ten steps. Both drains lie outside the
        // measured span: the first empties what the warm-up queued, the second what the measured
        // steps queued.
        long Measure(Action a)
        {
            // Warm up with as many steps as are measured, so the immediate-mode lists already have their capacity.
            for (int i = 0; i < 10; i++) a();
            GL.Drain();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) a();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            GL.Drain();
            return used;
        }
        // Calls the gizmo and the history directly instead of running engine frames, so that only
        // their own allocations are counted.
        void Step() { g.Update(); g.LateUpdate(); g.OnPostRender(); h.Update(); }
        foreach (var key in new[] { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3 })
        {
            rig.Key(key);
            rig.At(new Vector2(640, 780));
            Assert.Equal(0, Measure(Step));                       // idle
            rig.At(rig.FramePoint(new Vector3(0.6f * ss, 0, 0)));
            Assert.Equal(0, Measure(Step));                       // hover
            // Pressing at 0.6 of the axis and moving to 0.7 means a drag is under way while the
            // steps are measured. The release ends it before the next key changes the handle set.
            rig.Input.Press();
            rig.Frames();
            rig.At(rig.FramePoint(new Vector3(0.7f * ss, 0, 0)));
            Assert.Equal(0, Measure(Step));                       // drag
            rig.Release();
        }
    }
}
