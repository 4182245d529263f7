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
        cam.SetActive(false);
        var rig = cam.AddComponent<CameraController>();
        rig.Mode = mode;
        if (withTarget)
        {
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
        Assert.Equal(yaw, rig.xDeg, 3);
        e.Frames(60);
        Assert.Equal(yaw, rig.xDeg, 3);
        var fwd = Vector3.Transform(Vector3.UnitZ, rig.Transform.Rotation);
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
        e.Input.MoveTo(640.05f, 400);
        e.Frames(10);
        Assert.Equal(0f, rig.xDeg, 5);
        e.Input.MoveTo(690, 400);
        e.Frames();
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
        e.Input.Scroll(0);
        Assert.Equal(20f, rig.desiredDistance);
        Assert.Equal(5f + 15f * Dt * 5, rig.currentDistance, 4);
        e.Input.Scroll(100);
        e.Frames();
        e.Input.Scroll(0);
        Assert.Equal(0.6f, rig.desiredDistance);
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
        Assert.Equal(expected, rig.targetOffset.X, 4);
        Assert.Equal(0f, rig.xDeg, 5);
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
        Assert.Equal(5f * 0.1f, Vector3.Distance(before, cam.Position), 3);
        // Five degrees a second turns slower than it travels.
        e.Frames(400);
        Assert.Equal(tour.pointObjectsArray[1].Transform.Position, cam.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(tour.pointObjectsArray[1].Transform.Rotation, cam.Rotation)) > 0.99999f);
        e.Input.KeyTap(KeyCode.Space);
        e.Frames();
        e.Input.KeyTap(KeyCode.Space);
        e.Frames();
        Assert.Equal(0, tour.index);
        Assert.Equal(tour.pointObjectsArray[0].Transform.Position, tour.target_pos);
    }
}
