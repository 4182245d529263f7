/*
 * Checks the orbit camera: its angle and touch arithmetic through static calls, and its set-up,
 * orbit, pan, zoom and freeze through a CameraRig that feeds pointer input and steps the engine.
 * Input changes the desired values (xDeg, yDeg, desiredDistance, target) and the camera eases
 * towards them, so tests either read those values at once or run many steps before measuring the
 * pose. Sensitivities and locks are static on maxCamera, which is why the class shares the
 * "Statics" collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

[Collection("Statics")]
public class OrbitTests
{
    /// <summary>
    /// One turn of 360 is added or removed before the clamp: −400 becomes −40 and 400 becomes 40,
    /// both in range, while 100 needs no wrap and is cut to 90.
    /// </summary>
    [Theory]
    [InlineData(100f, 90f)]
    [InlineData(-400f, -40f)]
    [InlineData(-100f, -90f)]
    [InlineData(400f, 40f)]
    [InlineData(45f, 45f)]
    public void ClampAngle_WrapsOnceThenClamps(float angle, float expected) =>
        Assert.Equal(expected, maxCamera.ClampAngle(angle, -90, 90));

    [Fact]
    public void Init_CreatesTargetAndEasesOutToTwiceTheDistance()
    {
        using var rig = new CameraRig();
        rig.Orbit.distance = 5f;
        rig.Orbit.target = null;
        // Five units behind the origin with distance 5, so the target that Init creates must land
        // exactly on the origin.
        rig.Camera.Transform.Position = new Vector3(0, 0, -5);
        rig.Orbit.Init();
        Assert.Equal(5f, rig.Orbit.currentDistance, 4);
        Assert.Equal(10f, rig.Orbit.desiredDistance, 4);
        Assert.Equal("Cam Target", rig.Orbit.target!.SceneObject.Name);
        Assert.Equal(Vector3.Zero, rig.Orbit.target.Position);

        // A long run, so that the eased distance has time to go from 5 to the desired 10.
        rig.At(CameraRig.Empty, 300);
        Assert.Equal(10f, Vector3.Distance(rig.Camera.Transform.Position, Vector3.Zero), 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(135f, 30f)]
    [InlineData(20f, 90f)]
    [InlineData(20f, -90f)]
    [InlineData(-170f, -45f)]
    public void Init_ReadsSignedAnglesFromThePose(float yaw, float pitch)
    {
        using var rig = new CameraRig();
        rig.Orbit.target = new SceneObject("Target").Transform;
        rig.Camera.Transform.Rotation = maxCamera.OrbitRotation(yaw, pitch);
        rig.Orbit.Init();
        Assert.Equal(pitch, rig.Orbit.yDeg, 2);
        // At a pitch of ±90 yaw and roll turn about the same axis, so yaw can't be read back
        // uniquely and is compared only below 89. The rotation check still covers those rows; it
        // takes the absolute dot product because q and −q are the same rotation.
        if (MathF.Abs(pitch) < 89f) Assert.Equal(yaw, rig.Orbit.xDeg, 2);
        // The desired rotation is the pose itself: no turn after set-up.
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Orbit.desiredRotation, rig.Camera.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void LeftDragOnEmptySpace_Orbits_SensitivityScalesIt()
    {
        float Turn(float sensitivity)
        {
            using var rig = new CameraRig();
            maxCamera.rotateSensitivity = sensitivity;
            rig.At(CameraRig.Empty, 2);
            rig.Press(CameraRig.Empty);
            rig.Drag(CameraRig.Empty, new Vector2(5, 0), 10);
            rig.Release();
            // The drag covered 10 × 5 = 50 px. The long run after it lets the camera catch up with
            // the desired yaw.
            rig.At(CameraRig.Empty + new Vector2(50, 1), 400);
            // A turn by θ about Y makes the right vector (cos θ, 0, −sin θ), so this reads the yaw
            // the camera has actually reached, not the one it was asked for.
            return MathF.Atan2(-rig.Camera.Transform.Right.Z, rig.Camera.Transform.Right.X) * 180f / MathF.PI;
        }
        float one = Turn(1), two = Turn(2);
        Assert.Equal(20f, one, 1); // 50 px × 0.1 × 200 × 0.02
        Assert.Equal(40f, two, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void RightOrMiddleDrag_PansTheTarget(int button)
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        var before = rig.Orbit.target!.Position;
        rig.Press(CameraRig.Empty, button);
        rig.Drag(CameraRig.Empty, new Vector2(4, 0), 5);
        var moved = rig.Orbit.target.Position - before;
        // Dragging to the right carries the target to negative x, and a purely horizontal drag
        // must leave its height alone.
        Assert.True(moved.X < -0.01f, $"target moved {moved}");
        Assert.Equal(0f, moved.Y, 4);
    }

    [Fact]
    public void RotationLock_StopsOrbitOnly_RightButtonAndWheelStillWork()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        maxCamera.blockRotations = true;
        rig.At(CameraRig.Empty + new Vector2(3, 0), 2);
        // Read after the lock is on, so the exact comparison below covers just the locked drag.
        float yaw = rig.Orbit.xDeg;
        rig.Press(CameraRig.Empty);
        rig.Drag(CameraRig.Empty, new Vector2(5, 0), 5);
        rig.Release();
        Assert.Equal(yaw, rig.Orbit.xDeg);

        var before = rig.Orbit.target!.Position;
        rig.Press(CameraRig.Empty, 1);
        rig.Drag(CameraRig.Empty, new Vector2(4, 0), 5);
        rig.Release(1);
        Assert.NotEqual(before, rig.Orbit.target.Position);

        float d = rig.Orbit.desiredDistance;
        rig.Input.Scroll(2);
        rig.Engine.Frames();
        Assert.True(rig.Orbit.desiredDistance < d);
    }

    [Theory]
    [InlineData(1f, 1f, 8f)]
    [InlineData(-2f, 1f, 8f)]
    [InlineData(1f, 2f, 4f)]
    public void Wheel_ChangesDistanceByAFractionOfItself(float notches, float sensitivity, float distance)
    {
        using var rig = new CameraRig();
        maxCamera.zoomSensitivity = sensitivity;
        rig.At(CameraRig.Empty, 2);
        rig.Orbit.desiredDistance = distance;
        rig.Input.MoveTo(CameraRig.Empty + new Vector2(1, 0)).Scroll(notches);
        rig.Engine.Frames();
        // One 60 Hz frame and 0.1 of wheel axis per notch. For the first row the step is 0.1 / 60
        // × 40 × 1 × 8 ≈ 0.533, so 8 becomes about 7.467; negative notches move the camera away.
        float s = 1f / 60f, w = notches * 0.1f;
        float expected = distance - w * s * 40 * sensitivity * distance;
        Assert.Equal(expected, rig.Orbit.desiredDistance, 4);
    }

    [Fact]
    public void Wheel_ClampsDistanceTo06And20()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        for (int i = 0; i < 200; i++) { rig.Input.Scroll(-50); rig.Engine.Frames(); }
        Assert.Equal(20f, rig.Orbit.desiredDistance);
        // At sensitivity 1, fifty notches would take off about 3.3 times the distance and turn it
        // negative, so the lower clamp has to catch a large overshoot. The clamped values are
        // exact, hence no tolerance.
        for (int i = 0; i < 200; i++) { rig.Input.Scroll(50); rig.Engine.Frames(); }
        Assert.Equal(0.6f, rig.Orbit.desiredDistance);
    }

    /// <summary>
    /// Nearly parallel moves pan and nearly opposite ones pinch. The third row has 60° between the
    /// fingers and is neither; in the fourth one finger has hardly moved, so its direction means
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0.1f, maxCamera.TwoFingerGesture.Pan)]
    [InlineData(1f, 0f, -1f, 0.05f, maxCamera.TwoFingerGesture.Pinch)]
    [InlineData(1f, 0f, 0.5f, 0.866f, maxCamera.TwoFingerGesture.None)]
    [InlineData(0.000005f, 0f, 1f, 0f, maxCamera.TwoFingerGesture.None)]
    public void TwoFingers_PanPinchOrNothing(float ax, float ay, float bx, float by, maxCamera.TwoFingerGesture expected) =>
        Assert.Equal(expected, maxCamera.ClassifyTwoFingers(new Vector2(ax, ay), new Vector2(bx, by)));

    [Fact]
    public void PinchDelta_PositiveWhenFingersSpread()
    {
        var a = new Touch { Position = new Vector2(90, 0), DeltaPosition = new Vector2(-10, 0) };
        var b = new Touch { Position = new Vector2(210, 0), DeltaPosition = new Vector2(10, 0) };
        // Position minus delta gives the earlier points 100 and 200, so the gap grew from 100 to
        // 120 and the result is 20.
        Assert.Equal(20f, maxCamera.PinchDelta(a, b), 4);
    }

    [Fact]
    public void PhonePath_OneFingerOrbit_UsesTouchRates()
    {
        using var rig = new CameraRig(phone: true);
        rig.At(CameraRig.Empty, 2);
        Assert.True(maxCamera.IsMobileDevice);
        rig.Press(CameraRig.Empty);
        // Taken after the press, so that only the single drag step counts: 10 × 60 × 0.07 / 60 =
        // 0.7 in yaw and 5 × −30 × 0.08 / 60 = −0.2 in pitch.
        float yaw = rig.Orbit.xDeg, pitch = rig.Orbit.yDeg;
        rig.Drag(CameraRig.Empty, new Vector2(10, 5), 1);
        float s = 1f / 60f;
        Assert.Equal(yaw + 10 * 60 * 0.07f * s, rig.Orbit.xDeg, 4);
        Assert.Equal(pitch + 5 * -30 * 0.08f * s, rig.Orbit.yDeg, 4);
    }

    [Fact]
    public void ImportLoading_FreezesTheCamera()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 2);
        SimpleObjectDemo.loadflag = true;
        var p = rig.Camera.Transform.Position;
        rig.At(CameraRig.Empty + new Vector2(30, 0), 20);
        // Exact equality: while the flag is set, not even leftover easing may shift the camera.
        Assert.Equal(p, rig.Camera.Transform.Position);
    }

    [Fact]
    public void CameraStep_AllocatesNothingInIdleAndHeldFrames()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 3);
        // Warm-up calls, so that one-time allocations fall outside the measurement. Route and
        // LateUpdate are called directly to keep the engine's and the rig's own allocations out of
        // the count.
        for (int i = 0; i < 3; i++) { rig.Orbit.Route(); rig.Orbit.LateUpdate(); }
        long idle = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { rig.Orbit.Route(); rig.Orbit.LateUpdate(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - idle);

        // The button is not released, so the second measurement runs with a drag in progress.
        rig.Press(CameraRig.Empty);
        rig.Drag(CameraRig.Empty, new Vector2(3, 1), 2);
        for (int i = 0; i < 3; i++) { rig.Orbit.Route(); rig.Orbit.LateUpdate(); }
        long held = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { rig.Orbit.Route(); rig.Orbit.LateUpdate(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - held);
    }
}
