/*
 * Tests the rotation rings of the gizmo at two levels. SnapDot and SignedDelta are called as plain
 * functions, while the other tests build a StateGizmoRig, pick an object and press Alpha2 before
 * they use the rings. Some of these then move the pointer over a drawn ring, others write the hit
 * points straight into the gizmo and call CheckType or OnRenderObject. Ring directions come from
 * the static CurVectors, which a frame has to fill first, so the frames run before a read are part
 * of the setup.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex.Tests.StateGizmo;

[Collection("Statics")]
public class StateGizmoRingTests
{
    /// <summary>
    /// The angle is the arc cosine of the dot for y above 0 and 2π minus it otherwise. A dot of 0
    /// with y 0.5 gives π/2, with y 0 it gives 3π/2, so y = 0 belongs to the lower half.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(0f, 0.5f, MathF.PI / 2)]
    [InlineData(0f, 0f, 3 * MathF.PI / 2)]
    [InlineData(0f, -1f, 3 * MathF.PI / 2)]
    [InlineData(-1f, 1f, MathF.PI)]
    [InlineData(-1f, -1f, MathF.PI)]
    [InlineData(1.0000001f, 1f, 0f)]       // rounding above 1 stays finite
    [InlineData(-1.0000001f, 1f, MathF.PI)]
    public void SnapDot_AngleAroundRing(float dot, float y, float expected)
    {
        float a = RotateAction.SnapDot(dot, 123f, y);
        Assert.True(float.IsFinite(a));
        Assert.Equal(expected, a, 5);
    }

    [Theory]
    // θd ≤ π: positive from θd to θd + π.
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 2.5f, true)]
    [InlineData(1f, 1f + MathF.PI, true)]
    [InlineData(1f, 4.2f, false)]
    [InlineData(1f, 0.5f, false)]
    // θd above π: positive above θd, or from 0 to θd − π.
    [InlineData(4f, 5f, true)]
    [InlineData(4f, 0.5f, true)]
    [InlineData(4f, 4f - MathF.PI, true)]
    [InlineData(4f, 1f, false)]
    [InlineData(4f, 3.5f, false)]
    public void SignedDelta_SignRule(float thetaD, float thetaG, bool positive)
    {
        // Only the sign depends on the two angles; the size 0.3 comes back as it went in. Both
        // ends of the positive half turn count as positive.
        Assert.Equal(positive ? 0.3f : -0.3f, RotateAction.SignedDelta(0.3f, thetaD, thetaG));
    }

    [Fact]
    public void NoRingPickBeforeFirstDraw_ThenOnlyCameraSide()
    {
        using var rig = new StateGizmoRig();
        rig.CameraAt(rig.Cube.Transform.Position, 8f, new Vector3(0.8f, 0.6f, -1f));
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        var g = rig.Gizmo;
        // Clears the ring directions left by the frames above, so that CheckType sees the state
        // before a first draw. The hit and the short rlensX set below must then still pick
        // nothing.
        CurVectors.ResetStatics();
        g.SelectedType = MOVETYPE.NONE;
        g.hitX = new Vector3(0, 0.5f, 0.5f);
        g.rlensX = 0.1f;
        g.rotateAction.CheckType();
        Assert.Equal(MOVETYPE.NONE, g.SelectedType);
        rig.Frames();
        Assert.NotEqual(Vector3.Zero, CurVectors.rForward);
        // The point of the X ring nearest the camera, at the drawn radius SetSpread; its negative
        // is the far side.
        var toward = Vector3.Normalize(CurVectors.rForward) * g.SetSpread;
        foreach (bool full in new[] { false, true })
        {
            g.FullcircleGizmo = full;
            rig.At(rig.FramePoint(-toward));
            // The far point may lie over some other handle on the screen, so only RX is ruled out
            // and any other type is folded into NONE.
            Assert.Equal(MOVETYPE.NONE, g.SelectedType is MOVETYPE.RX ? MOVETYPE.RX : MOVETYPE.NONE);
            rig.At(rig.FramePoint(toward));
            Assert.Equal(MOVETYPE.RX, g.SelectedType);
        }
    }

    // A camera-side point at distance r from the ring centre in one ring's plane: picked below 0.3 + 0.9 / SS.
    [Theory]
    [InlineData(5f, 0.3f, true)]
    [InlineData(5f, 2.0f, true)]
    [InlineData(5f, 2.2f, false)]
    [InlineData(10f, 0.3f, true)]
    [InlineData(10f, 1.15f, true)]
    [InlineData(10f, 1.25f, false)]
    public void RingPickRegion(float distance, float r, bool picked)
    {
        using var rig = new StateGizmoRig();
        rig.CameraAt(rig.Cube.Transform.Position, distance);
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        rig.Frames();
        var g = rig.Gizmo;
        float limit = 0.3f + 0.9f / g.SetSpread;
        // SetSpread follows the camera distance: 0.5 at 5 units gives 0.3 + 1.8 = 2.1, and 1 at 10
        // units gives 0.3 + 0.9 = 1.2. The rows lie just on either side of these limits.
        Assert.Equal(distance == 5f ? 2.1f : 1.2f, limit, 4);
        // Straight from the plane step's inputs: a Y-ring point r from the centre towards the camera.
        g.SelectedType = MOVETYPE.NONE;
        // The X and Z rings get far hits here and lengths of 99 below, so that only the Y ring can
        // win the pick.
        g.hitX = new Vector3(0, -9, -9);
        g.hitY = Vector3.Normalize(CurVectors.uForward) * r;
        g.hitZ = new Vector3(-9, -9, 0);
        float f = g.distanceMovement * g.SetSpread / 3f;
        g.rlensX = 99; g.rlensZ = 99;
        g.rlensY = new Vector2(g.hitY.X, g.hitY.Z).Length() * f;
        g.rotateAction.CheckType();
        Assert.Equal(picked ? MOVETYPE.RY : MOVETYPE.NONE, g.SelectedType);
    }

    [Fact]
    public void RingDrag_AcrossOppositePoint_TurnsSmoothly()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        var g = rig.Gizmo;
        rig.HoldMoving();
        g.SelectedType = MOVETYPE.RX;
        // The grab point and a zero rotaCal start a fresh drag; angle a in the loop is measured
        // from this point, so a = 0 would be the grab itself.
        g.rotateAction.MouseDown = new Vector3(0, 0, 1);
        g.rotateAction.rotaCal = 0;
        var last = rig.Cube.Transform.Rotation;
        // The X ring measured from (0, 0, 1): walk past the point opposite the grab (0, 0, −1) in small steps.
        for (float a = 0.1f; a < 2 * MathF.PI; a += 0.1f)
        {
            g.hitX = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            g.SelectedType = MOVETYPE.RX;
            g.rotateAction.OnRenderObject();
            var now = rig.Cube.Transform.Rotation;
            float step = Rotation.Angle(last, now);
            // Each step walks 0.1 radian, so the cube may turn by 0.1 × RotationSpeed plus a tenth
            // for rounding. A sign flip or a jump past a = π would go over this bound.
            Assert.True(float.IsFinite(step) && step < 0.11f * g.RotationSpeed, $"step {step} at {a}");
            last = now;
        }
    }

    [Fact]
    public void RingDrag_DotAboveOne_LeavesRotationFinite()
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        var g = rig.Gizmo;
        rig.HoldMoving();
        // Both vectors are a hair longer than 1, so their dot can round above 1, where an arc
        // cosine is NaN and would spoil the whole quaternion.
        var p = Vector3.Normalize(new Vector3(0, 0.3f, 0.7f)) * 1.0000001f;
        g.SelectedType = MOVETYPE.RX;
        g.rotateAction.MouseDown = p;
        g.hitX = p * 1.0000002f + new Vector3(0, 1e-7f, 0);
        g.rotateAction.OnRenderObject();
        var q = rig.Cube.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GlobalMode_XRingGrabbedWhereDrawn_AfterPickAndControl(bool control)
    {
        // Reaches global mode by two routes, the control key after picking the turned box or the
        // flag before picking it. In both, the ring must be picked at the point computed from the
        // frame it is drawn in.
        using var rig = new StateGizmoRig();
        var box = rig.Obj("TurnedBox");
        rig.CameraAt(box.Transform.Position, 8f, new Vector3(0.8f, 0.6f, -1f));
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        if (control)
        {
            rig.Click(box);
            rig.Key(KeyCode.LeftControl);     // local → global, frame turned like the camera
            Assert.True(rig.Gizmo.GlobalLocation);
        }
        else
        {
            rig.Gizmo.GlobalLocation = true;
            rig.Frames();
            rig.Click(box);
        }
        rig.Frames();
        var g = rig.Gizmo;
        var at = rig.FramePoint(Vector3.Normalize(CurVectors.rForward) * g.SetSpread);
        rig.At(at);
        Assert.Equal(MOVETYPE.RX, g.SelectedType);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HalfRing_FacesTheCamera(bool global)
    {
        using var rig = new StateGizmoRig();
        rig.PickCube();
        rig.Key(KeyCode.Alpha2);
        var g = rig.Gizmo;
        g.GlobalLocation = global;
        var cube = rig.Cube.Transform;
        // Global mode is tried away from the world origin and local mode with an uneven scale, as
        // either could bend the camera direction if the frame were built wrongly.
        if (global) cube.Position = new Vector3(10, 0, 0);
        else cube.LocalScale = new Vector3(3, 1, 1);
        rig.Frames(2);
        // The scale is left out of the frame, so the camera position keeps its true direction
        // after the inverse.
        var frame = Matrices.TRS(cube.Position, global ? Quaternion.Identity : cube.LocalRotation, Vector3.One);
        Matrix4x4.Invert(frame, out var inv);
        var cam = Vector3.Transform(rig.Camera.Transform.Position, inv);
        foreach (var (axis, forward) in new[] { (Vector3.UnitX, CurVectors.rForward), (Vector3.UnitY, CurVectors.uForward), (Vector3.UnitZ, CurVectors.fForward) })
        {
            // Drops the part along the ring's axis, leaving the camera direction within the ring's
            // plane. A cosine above 0.9 allows about 26 degrees between it and the drawn half's
            // middle.
            var inPlane = cam - Vector3.Dot(cam, axis) * axis;
            Assert.True(Vector3.Dot(Vector3.Normalize(inPlane), Vector3.Normalize(forward)) > 0.9f, $"{axis}: {forward} vs {inPlane}");
        }
    }
}
