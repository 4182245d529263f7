/*
 * Checks an orbiting camera driven by mouse or fingers, a camera that tours fixed views, and an
 * object turned by a two-finger gesture. Rig and TouchRig build a camera five units back with its
 * component added while the object is inactive, so the settings are in place when it wakes. Tests
 * script pointer or finger positions, step frames, and compare angles, offsets and distances with
 * products of the rates. The frame time enters some of these products, so it is fixed by each
 * engine. A baseline frame precedes each movement, since drags are measured against an earlier
 * position.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class CameraRigTests
{
    const float Dt = 0.02f;

    static (HeadlessEngine E, CameraController Rig) Rig(int mode, float yaw = 0, bool withTarget = true)
    {
        var e = new HeadlessEngine(frameTime: Dt);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        // While the object is inactive the component does not start, so Mode and target can be set
        // first. Activating it before that would start the rig with default settings.
        cam.SetActive(false);
        var rig = cam.AddComponent<CameraController>();
        rig.Mode = mode;
        if (withTarget)
        {
            // The target stays at the origin, five units in front of the camera, which is the
            // starting distance the tests count from.
            var t = new SceneObject("Target");
            rig.target = t.Transform;
        }
        cam.SetActive(true);
        return (e, rig);
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(45f)]
    public void StartAngles_AreSigned_SoATurnedCameraKeepsItsYaw(float yaw)
    {
        var (e, rig) = Rig(1, yaw, withTarget: false);
        using var _ = e;
        // Minus 30 must be read as -30 and not as the equal angle 330, which this plain number
        // comparison would reject.
        Assert.Equal(yaw, rig.xDeg, 3);
        e.Frames(60);
        Assert.Equal(yaw, rig.xDeg, 3);
        var fwd = Vector3.Transform(Vector3.UnitZ, rig.Transform.Rotation);
        // Reads the heading back from the forward vector: at -30 degrees it is about (-0.5, 0,
        // 0.87), and atan2 of X and Z gives -30 again.
        Assert.Equal(yaw, MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI, 1);
        // A created target stands distance in front of the camera.
        var target = SceneObject.Find("Cam Target")!;
        Assert.Same(target.Transform, rig.target);
        Assert.Equal(5f, rig.currentDistance, 3);
    }

    [Theory]
    [InlineData(-400f, 80f)]
    [InlineData(400f, -80f)]
    public void PitchDrag_StopsAtTheLimits(float dy, float pitch)
    {
        var (e, rig) = Rig(1);
        using var _ = e;
        e.Input.MoveTo(640, 400).Press(1);
        e.Frames();
        e.Input.MoveTo(640, 400 + dy);
        // An offset that is held goes on turning the camera, so 300 frames are enough to reach the
        // limit. The result is compared exactly because it is the limit itself.
        e.Frames(300);
        Assert.Equal(pitch, rig.yDeg);
    }

    [Fact]
    public void Orbit_DeadZoneTurnsNothing_AndAHeldOffsetTurnsAtItsRate()
    {
        var (e, rig) = Rig(1);
        using var _ = e;
        e.Input.MoveTo(640, 400).Press(1);
        e.Frames();
        // The pointer is 0.05 px from where it was pressed, too little to turn anything however
        // long it is held.
        e.Input.MoveTo(640.05f, 400);
        e.Frames(10);
        Assert.Equal(0f, rig.xDeg, 5);
        e.Input.MoveTo(690, 400);
        e.Frames();
        // Taken after the first frame at the new offset, so the difference covers ten whole
        // frames: 10 x 50 px x 5 x 0.001 = 2.5 degrees.
        float before = rig.xDeg;
        e.Frames(10);
        Assert.Equal(10 * 50 * 5 * 0.001f, rig.xDeg - before, 4);
    }

    [Fact]
    public void Wheel_ZoomClampsToTheBounds_AndTheDistanceEasesByFrameTimeTimesFive()
    {
        var (e, rig) = Rig(2);
        using var _ = e;
        e.Input.Scroll(-100);
        e.Frames();
        // The wheel value is set back to zero so that later frames do not zoom again.
        e.Input.Scroll(0);
        Assert.Equal(20f, rig.desiredDistance);
        // The wanted distance jumps to its bound, but the actual one covers a tenth of the gap per
        // frame: 5 + 15 x 0.02 x 5 = 6.5.
        Assert.Equal(5f + 15f * Dt * 5, rig.currentDistance, 4);
        e.Input.Scroll(100);
        e.Frames();
        e.Input.Scroll(0);
        Assert.Equal(0.6f, rig.desiredDistance);
        // A tenth of the gap closes per frame, so 400 frames leave practically nothing of it.
        e.Frames(400);
        Assert.Equal(0.6f, Vector3.Distance(rig.Transform.Position, rig.target!.Position), 3);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void RightDrag_PansInModeZero_AndDoesNothingInModeTwo(int mode, bool pans)
    {
        var (e, rig) = Rig(mode);
        using var _ = e;
        var start = rig.Transform.Position;
        e.Input.MoveTo(640, 400).Press(1);
        e.Frames();
        e.Input.MoveTo(740, 400);
        e.Frames(5);
        // 100 px right at distance 5: 100 x 0.03 x 0.3 x 0.03 x 5 along the camera's right.
        float expected = pans ? 100 * 0.03f * 0.3f * 0.03f * 5 : 0;
        // The pointer moves once and is then held for the rest of the five frames, yet the offset
        // is that of a single 100 px move, 0.135. Panning follows movement, unlike orbiting, which
        // follows the held offset.
        Assert.Equal(expected, rig.targetOffset.X, 4);
        Assert.Equal(0f, rig.xDeg, 5);
        // The camera goes against the offset, so a drag to the right takes it to the left.
        Assert.Equal(start.X - expected, rig.Transform.Position.X, 3);
    }

    [Fact]
    public void Tour_MovesAtMostItsSpeed_AndSpaceWrapsAfterTheLastView()
    {
        using var e = new HeadlessEngine(frameTime: 0.1f);
        CameraRigScenes.BuildTour();
        e.Frames();
        var tour = SceneObject.FindObjectsOfType<scr_cameraTravellinger>().Single();
        var cam = tour.cameraObj!.Transform;
        e.Input.KeyTap(KeyCode.Space);
        e.Frames();
        Assert.Equal(1, tour.index);
        var before = cam.Position;
        e.Frames();
        // Speed 5 for a frame of 0.1 s allows a step of 0.5.
        Assert.Equal(5f * 0.1f, Vector3.Distance(before, cam.Position), 3);
        // Five degrees a second turns slower than it travels.
        e.Frames(400);
        // 400 frames are 40 s, and at five degrees a second that covers 200 degrees, more than any
        // turn needs. The position must match exactly, so the travel has to end on the view and
        // not just near it.
        Assert.Equal(tour.pointObjectsArray[1].Transform.Position, cam.Position);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(tour.pointObjectsArray[1].Transform.Rotation, cam.Rotation)) > 0.99999f);
        e.Input.KeyTap(KeyCode.Space);
        e.Frames();
        e.Input.KeyTap(KeyCode.Space);
        e.Frames();
        // Two more taps go from view 1 to 2 and then round to 0.
        Assert.Equal(0, tour.index);
        Assert.Equal(tour.pointObjectsArray[0].Transform.Position, tour.target_pos);
    }

    [Fact]
    public void Tour_KeepsTheBoxesInView_ThroughEveryStepAndTheWrap()
    {
        using var e = new HeadlessEngine(width: 1280, height: 800, frameTime: 0.05f);
        CameraRigScenes.BuildTour();
        e.Frames();
        var tour = SceneObject.FindObjectsOfType<scr_cameraTravellinger>().Single();
        var cam = tour.cameraObj!.GetComponent<Camera>()!;
        var boxes = Enumerable.Range(1, 5).Select(k => SceneObject.Find("Box " + k)!.Transform).ToArray();
        for (int step = 1; step <= 3; step++)
        {
            e.Input.KeyTap(KeyCode.Space);
            e.Frames();
            // The third tap gives 3 % 3 = 0, the wrap back to the first view.
            Assert.Equal(step % 3, tour.index);
            // Runs until both place and rotation have arrived, since the turn may take longer than
            // the travel. The limit of 800 frames, or 40 s, stops a camera that never arrives.
            for (int f = 0; f < 800 && (cam.Transform.Position != tour.target_pos || cam.Transform.Rotation != tour.target_rot); f++)
            {
                e.Frames();
                // Most of the boxes stay on screen, in front of the camera, all the way.
                int seen = boxes.Count(b => cam.WorldToViewportPoint(b.Position) is var v && v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1);
                Assert.True(seen >= 3, $"step {step}, frame {f}: {seen} boxes in view from {cam.Transform.Position}");
            }
            Assert.Equal(tour.target_pos, cam.Transform.Position);
        }
        Assert.Equal(0, tour.index);
    }

    // ---- the handheld branch and the touch rig, with scripted fingers ----

    static (HeadlessEngine E, T Rig) TouchRig<T>(Action<T>? set = null, float pitch = 0, bool phone = false) where T : OrbitRigCore, new()
    {
        var e = new HeadlessEngine(frameTime: Dt);
        Device.IsPhone = phone;
        // The touch screen has to exist before the rig starts, as CameraMovement's screen is null
        // when a scene is built without one.
        e.Input.TouchScreen();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Transform.Rotation = Rotation.Euler(pitch, 0, 0);
        cam.SetActive(false);
        var rig = cam.AddComponent<T>();
        // Settings are applied while the object is still inactive, before the component starts.
        set?.Invoke(rig);
        cam.SetActive(true);
        // One frame runs before the rig is handed over, so the tests begin with it already
        // started. No target is given.
        e.Frames();
        return (e, rig);
    }

    // Two fingers at (500, 400) and (700, 400), moved this frame to the positions given.
    static void TwoFingers(HeadlessEngine e, Vector2 a, Vector2 b)
    {
        // The first frame only puts the fingers down as a baseline, 200 px apart; the second
        // carries the movement that is measured.
        e.Input.Finger(0, 500, 400).Finger(1, 700, 400);
        e.Frames();
        e.Input.Finger(0, a.X, a.Y).Finger(1, b.X, b.Y);
        e.Frames();
    }

    public static TheoryData<int, float, float, float, float, float, float> HandheldOneFinger => new()
    {
        // mode, finger movement, yaw and pitch change, pan offset (x, y)
        { 1, 20, 0, 20 * 5 * 0.002f, 0, 0, 0 },
        { 1, 0, 10, 0, -10 * 5 * 0.002f, 0, 0 },
        { 0, 20, 10, 0, 0, 20 * 0.003f, 10 * 0.003f },
        { 2, 20, 10, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HandheldOneFinger))]
    public void Handheld_OneFingerOrbitsOrPans_AndTheMouseIsNotRead(int mode, float dx, float dy, float yaw, float pitch, float ox, float oy)
    {
        var (e, rig) = TouchRig<CameraController>(r => r.Mode = mode, phone: true);
        using var _ = e;
        // A right-button drag as well: the phone branch reads touches only.
        e.Input.MoveTo(640, 400).Press(1).Finger(0, 300, 300);
        e.Frames();
        // Putting the finger and the button down turns nothing by itself.
        Assert.Equal((0f, 0f), (rig.xDeg, rig.yDeg));
        // The mouse moves 200 px and the wheel turns in the same frame as the finger. If either
        // were read, the angles, the offset or the distance of 5 checked below would be off.
        e.Input.MoveTo(840, 500).Scroll(3).Finger(0, 300 + dx, 300 + dy);
        e.Frames();
        Assert.Equal(yaw, rig.xDeg, 5);
        Assert.Equal(pitch, rig.yDeg, 5);
        Assert.Equal(ox, rig.targetOffset.X, 5);
        Assert.Equal(oy, rig.targetOffset.Y, 5);
        Assert.Equal(5f, rig.desiredDistance, 5);
        // A finger held still turns and pans nothing more.
        e.Frames(5);
        // A finger turns by its movement in the frame, here 20 x 5 x 0.002 = 0.2 degrees, so
        // holding it adds nothing. The mouse orbit differs: there a held offset keeps turning.
        Assert.Equal(yaw, rig.xDeg, 5);
        Assert.Equal(ox, rig.targetOffset.X, 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Handheld_FingersDrawnTogether_PushTheCameraAway_InBothModes(int mode)
    {
        var (e, rig) = TouchRig<CameraController>(r => r.Mode = mode, phone: true);
        using var _ = e;
        // 200 px apart, then 160: 40 x frame time x 10 x 0.0025 x 5 further away.
        TwoFingers(e, new Vector2(520, 400), new Vector2(680, 400));
        // The pinch comes to 40 x 0.02 x 10 x 0.0025 x 5 = 0.1, so the wanted distance is 5.1.
        Assert.Equal(5f + 40 * Dt * 10 * 0.0025f * 5, rig.desiredDistance, 5);
        // The fingers close in evenly and their midpoint stays at (600, 400), so nothing may pan,
        // not even in mode 0.
        Assert.Equal(Vector3.Zero, rig.targetOffset);
        Assert.Equal(0f, rig.xDeg, 5);
    }

    [Fact]
    public void TouchScene_OnTheDesktop_LogsNoTouchScreen_AndOnlyEases()
    {
        using var e = new HeadlessEngine(frameTime: Dt);
        Log.Clear();
        CameraRigScenes.BuildTouch();
        e.Frames(3);
        var rig = SceneObject.FindObjectsOfType<CameraMovement>().Single();
        Assert.Null(rig.screen);
        Assert.Contains(Log.Recent(), l => l.Message == "CAMERA MOVEMENT INIT SUCCESS\nTOUCHSCREEN INPUT FOUND: FALSE");
        Assert.DoesNotContain(Log.Recent(), l => l.Message.EndsWith("TRUE"));
        Assert.Contains(Log.Recent(), l => l.Message == "touches: 0");
        // The poses are taken after the scene has settled for three frames, before any mouse
        // input.
        var (pos, rot) = (rig.Transform.Position, rig.Transform.Rotation);
        var shape = SceneObject.Find("Touch Object")!.Transform;
        var shapePose = (shape.Position, shape.Rotation);
        e.Input.MoveTo(640, 400).Press(0).Press(1).Scroll(5);
        e.Frames();
        e.Input.MoveTo(900, 600).Scroll(0);
        e.Frames(20);
        // The camera may still ease by a hair, so it gets a tolerance, while the touch object must
        // not change at all.
        Assert.True(Vector3.Distance(pos, rig.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, rig.Transform.Rotation)) > 0.99999f);
        Assert.Equal(shapePose, (shape.Position, shape.Rotation));
    }

    public static TheoryData<float, float, float, float> TwoFingerPans => new()
    {
        // both fingers move by (dx, dy); the offset along world X and Z for a camera pitched 30 degrees down
        { 10, 0, 0.045f, 0 },
        { 0, 10, 0, 0.045f },
        { -10, -10, -0.045f, -0.045f },
    };

    [Theory]
    [MemberData(nameof(TwoFingerPans))]
    public void TouchRig_TwoFingersPan_AlongTheRightAndTheFlatForward(float dx, float dy, float ox, float oz)
    {
        Log.Clear();
        var (e, rig) = TouchRig<CameraMovement>(pitch: 30);
        using var _ = e;
        Assert.NotNull(rig.screen);
        Assert.Contains(Log.Recent(), l => l.Message == "CAMERA MOVEMENT INIT SUCCESS\nTOUCHSCREEN INPUT FOUND: TRUE");
        Assert.Equal(30f, rig.yDeg, 3);
        Assert.Equal(5f, rig.currentDistance, 4);
        var before = rig.Transform.Position;
        // 10 px at distance 5: 10 x 0.3 x 0.003 x 5 = 0.045.
        TwoFingers(e, new Vector2(500 + dx, 400 + dy), new Vector2(700 + dx, 400 + dy));
        // The offset has no height and keeps its full 0.045 along Z although the camera looks 30
        // degrees down, so the forward direction is flattened and brought back to length one
        // before use.
        Assert.True(Vector3.Distance(new Vector3(ox, 0, oz), rig.targetOffset) < 1e-5f, $"offset {rig.targetOffset}");
        Assert.True(Vector3.Distance(before - rig.targetOffset, rig.Transform.Position) < 1e-4f);
        // Both fingers move alike, so their spacing stays at 200 px and nothing zooms.
        Assert.Equal(5f, rig.desiredDistance, 5);
        Assert.Contains(Log.Recent(), l => l.Message == "CAM_MOVE Two Touches");
        Assert.Contains(Log.Recent(), l => l.Message == "touches: 2");
    }

    [Fact]
    public void TouchRig_OneFingerOrbits_AndAPinchZooms()
    {
        Log.Clear();
        var (e, rig) = TouchRig<CameraMovement>();
        using var _ = e;
        e.Input.Finger(0, 300, 300);
        e.Frames();
        e.Input.Finger(0, 320, 290);
        e.Frames();
        Assert.Equal(20 * 5 * 0.002f, rig.xDeg, 5);
        // The finger goes from y 300 to 290, and this fall of 10 px raises the pitch by 10 x 5 x
        // 0.002 = 0.1 degrees.
        Assert.Equal(10 * 5 * 0.002f, rig.yDeg, 5);
        Assert.Contains(Log.Recent(), l => l.Message == "CAM_MOVE Moving Single Touch");
        // Lifting the finger in a frame of its own keeps the orbit from running into the
        // two-finger gesture that follows.
        e.Input.Lift(0);
        e.Frames();
        // Spreading the fingers from 200 to 260 px pulls the camera in.
        TwoFingers(e, new Vector2(470, 400), new Vector2(730, 400));
        // 60 x 0.02 x 10 x 0.0025 x 5 = 0.15, so the wanted distance falls to 4.85.
        Assert.Equal(5f - 60 * Dt * 10 * 0.0025f * 5, rig.desiredDistance, 5);
    }

    /// <summary>
    /// In the first row 10 px more radius move the object 10 units, and a turn of +10 degrees on
    /// the screen turns it by -10. In the second, half a pixel and 0.3 degrees are too small to
    /// count, and nothing changes.
    /// </summary>
    public static TheoryData<float, float, float, float> Gestures => new()
    {
        // finger 1 about finger 0 at (500, 400): radius and angle from (100, 0°); the object's move along Z and turn about its Z
        { 110, 10, 10, -10 },
        { 100.5f, 0.3f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void GestureObject_TurnsAboutItsOwnZ_AndMovesAlongWorldZByThePinch(float radius, float degrees, float dz, float turn)
    {
        using var e = new HeadlessEngine(frameTime: Dt);
        var o = new SceneObject("Touch Object");
        var start = Rotation.Euler(0, 40, 0);
        o.Transform.Rotation = start;
        o.Transform.Position = new Vector3(1, 2, 3);
        o.AddComponent<DetectTouchMovementMain>();
        e.Input.Finger(0, 500, 400).Finger(1, 600, 400);
        e.Frames();
        float a = degrees * MathF.PI / 180f;
        // Turns radius and angle into a screen position about finger 0, which stays still.
        e.Input.Finger(1, 500 + radius * MathF.Cos(a), 400 + radius * MathF.Sin(a));
        e.Frames();
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3 + dz), o.Transform.Position) < 1e-3f, $"at {o.Transform.Position}");
        // Multiplying on the right applies the turn in the object's own frame, about its own Z.
        // The move above is along world Z in spite of the 40 degree yaw.
        var expected = start * Rotation.Euler(0, 0, turn);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.99999f, $"rotation {Rotation.ToEuler(o.Transform.Rotation)}");
    }
}
