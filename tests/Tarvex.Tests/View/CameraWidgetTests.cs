/*
 * Checks the widgets that steer or accompany the orbit camera: the touch area, the view gizmo,
 * pinch zoom, a spinning object and a triangle overlay. The gizmo tests mostly call its methods
 * directly and read rig.Orbit or the camera without running a frame, so they see what the call
 * itself wrote. The others run frames, because those widgets do their work, or at least their
 * setup, inside the engine loop. CameraRig supplies the scene and clears the shared static state
 * around each test.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

[Collection("Statics")]
public class CameraWidgetTests
{
    [Fact]
    public void TouchArea_PanAndZoom_BothFlagsWhileHeld_ReleaseClearsAll()
    {
        using var rig = new CameraRig();
        rig.AddUI(new TouchCamera("Area") { pan = true, zoom = true }, new Rect(900, 100, 100, 100));
        rig.At(CameraRig.Empty, 2);
        rig.Press(new Vector2(950, 150));
        Assert.True(maxCamera.bypassCam && maxCamera.panning && maxCamera.zooming);
        var target = rig.Orbit.target!.Position;
        float d = rig.Orbit.desiredDistance;
        // Ends at (962, 162), inside the area. The diagonal step gives movement on both screen
        // axes, and pan and zoom must both respond to this one drag.
        rig.Drag(new Vector2(950, 150), new Vector2(3, 3), 4);
        Assert.NotEqual(target, rig.Orbit.target.Position);
        Assert.NotEqual(d, rig.Orbit.desiredDistance);
        rig.Release();
        Assert.False(maxCamera.bypassCam || maxCamera.panning || maxCamera.zooming);
    }

    [Theory]
    [InlineData(0, 90f, 33f)]
    [InlineData(1, -90f, 33f)]
    [InlineData(2, 0f, 90f)]
    [InlineData(3, 0f, -90f)]
    [InlineData(4, 0f, 180f)]
    [InlineData(5, 0f, 0f)]
    [InlineData(9, 12f, 33f)]
    public void AxisAction_SetsOrbitAngles(int action, float pitch, float yaw)
    {
        using var rig = new CameraRig();
        var g = new SceneObject("G").AddComponent<ViewGizmo>();
        // Start values that differ from the snapped views, so an angle left alone is visible.
        // Actions 0 and 1 set only the pitch and keep yaw 33, 2 to 5 set both, and the unknown 9
        // keeps 12 and 33.
        rig.Orbit.yDeg = 12; rig.Orbit.xDeg = 33;
        g.Axis(action);
        Assert.Equal(pitch, rig.Orbit.yDeg);
        Assert.Equal(yaw, rig.Orbit.xDeg);
    }

    /// <summary>
    /// Clicking a part must give the same angles as the matching Axis action: XNegative as 3,
    /// ZNegative as 4, ZPositive as 5. The cast 42 is no named part and must be ignored like None.
    /// </summary>
    [Theory]
    [InlineData(ViewGizmo.GizmoPart.XNegative, 0f, -90f)]
    [InlineData(ViewGizmo.GizmoPart.ZNegative, 0f, 180f)]
    [InlineData(ViewGizmo.GizmoPart.ZPositive, 0f, 0f)]
    [InlineData(ViewGizmo.GizmoPart.None, 12f, 33f)]
    [InlineData((ViewGizmo.GizmoPart)42, 12f, 33f)]
    public void PartClicked_SnapsViews_IgnoresNoneAndUnknown(ViewGizmo.GizmoPart part, float pitch, float yaw)
    {
        using var rig = new CameraRig();
        var g = new SceneObject("G").AddComponent<ViewGizmo>();
        rig.Orbit.yDeg = 12; rig.Orbit.xDeg = 33;
        g.OnPartClicked(part);
        Assert.Equal(pitch, rig.Orbit.yDeg);
        Assert.Equal(yaw, rig.Orbit.xDeg);
    }

    [Fact]
    public void Projection_CentreAndAction6Switch_ButtonOnlyShifts_Action7SwitchesMasks()
    {
        using var rig = new CameraRig();
        var g = new SceneObject("G").AddComponent<ViewGizmo>();
        g.wireframeOff = 0b01; g.wireframeOn = 0b10;
        g.OnPartClicked(ViewGizmo.GizmoPart.Center);
        Assert.True(rig.Camera.Orthographic);
        g.Axis(6);
        Assert.False(rig.Camera.Orthographic);

        var p = rig.Camera.Transform.Position;
        // This button leaves the projection as it is and moves the camera back along its forward
        // axis by projectionOffset. No frame runs in between, so the orbit cannot move the camera
        // before the comparison.
        g.OnButton(ViewGizmo.ButtonType.TOGGLE_ORTHO);
        Assert.False(rig.Camera.Orthographic);
        Assert.Equal(p - rig.Camera.Transform.Forward * g.projectionOffset, rig.Camera.Transform.Position);

        // 0b111 equals neither mask. The first switch therefore lands on wireframeOff, and the
        // second goes from there to wireframeOn.
        rig.Camera.CullingMask = 0b111;
        g.Axis(7);
        Assert.Equal(0b01, rig.Camera.CullingMask);
        g.Axis(7);
        Assert.Equal(0b10, rig.Camera.CullingMask);
    }

    [Fact]
    public void AxisAction_WithoutCamera_DoesNothing()
    {
        using var rig = new CameraRig();
        // The rig's camera still exists; only the static reference is gone. Action 0 would
        // otherwise set the pitch to 90 and action 6 would switch the projection.
        maxCamera.currentCam = null;
        var g = new SceneObject("G").AddComponent<ViewGizmo>();
        rig.Orbit.yDeg = 12;
        g.Axis(0);
        g.Axis(6);
        Assert.Equal(12f, rig.Orbit.yDeg);
        Assert.False(rig.Camera.Orthographic);
    }

    [Fact]
    public void GizmoClick_SnapsAndKeepsOrbitStill()
    {
        using var rig = new CameraRig();
        var g = new SceneObject("G").AddComponent<ViewGizmo>();
        rig.At(CameraRig.Empty, 3);
        // Read after three frames and then hovered for two, so the press lands on a handle that
        // the pointer is already over.
        var end = g.Gizmo.PartPosition(Tarvex.Engine.ViewGizmoPart.YPositive);
        rig.At(end, 2);
        rig.Press(end);
        rig.Release();
        Assert.Equal(-90f, rig.Orbit.yDeg);
        Assert.False(PaintVerts.editing);
    }

    [Fact]
    public void PinchZoom_StopsAt6And06_SpringsBackBelowOne()
    {
        using var rig = new CameraRig();
        var flat = new SceneObject("Flat");
        flat.Transform.Position = new Vector3(1, 2, 0);
        var pz = flat.AddComponent<PinchZoom>();
        // The parent object that takes the scaling is there only after a frame has run, so Pinch
        // has to wait for it.
        rig.Engine.Frames();
        Assert.Equal("ParentObject", flat.Transform.Parent!.SceneObject.Name);
        for (int i = 0; i < 200; i++) pz.Pinch(5, new Vector2(0.5f, 0.5f));
        Assert.Equal(6f, pz.parentObject!.Transform.LocalScale.X, 4);
        for (int i = 0; i < 200; i++) pz.Pinch(-5, new Vector2(0.2f, 0.1f));
        Assert.Equal(0.6f, pz.parentObject.Transform.LocalScale.X, 4);
        // Lifting at 0.6, below 1, restores full scale. The object must also return to (1, 2, 0),
        // although the two pinch series used different centres.
        pz.FingerLifted();
        Assert.Equal(Vector3.One, pz.parentObject.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), flat.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Rotator_TurnsOneDegreeAFrame()
    {
        using var rig = new CameraRig();
        var spin = new SceneObject("Spin");
        spin.AddComponent<rotator>();
        rig.Engine.Frames(10);
        Assert.Equal(10f, spin.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void GLExample_DrawsEveryTriangleAfterTheCameraRenders()
    {
        using var rig = new CameraRig();
        var gl = rig.Camera.SceneObject.AddComponent<GLExample>();
        gl.toolbox = rig.Model;
        rig.Engine.Frames(2);
        // Triangles holds three indices per triangle. Two frames have run, yet the count must be
        // that of one mesh and not a running total.
        Assert.Equal(rig.Model.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3, gl.TriangleCount);
    }
}
