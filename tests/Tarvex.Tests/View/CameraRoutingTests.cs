/*
 * Checks how one press is shared out between the UI, a tool on the model, an on-screen touch area
 * and the orbit camera, and how the wheel, the pen and split viewports act on that camera. Nearly
 * every test builds a CameraRig, runs idle frames, scripts the pointer and then reads static flags
 * or the angles and distance of rig.Orbit. Scripted input is followed by at least one engine frame
 * before its effect is asserted. The flags are static and outlive a test, so the rig resets them
 * when it is built and again on disposal.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with one another. The tests share static
/// camera and painter flags, so a second rig running at the same time would overwrite the verdict
/// of the first.
/// </summary>
[Collection("Statics")]
public class CameraRoutingTests
{
    /// <summary>
    /// Top left corner of the screen: x 0 to 300, y 600 to 800 counted from the bottom. AddUI turns
    /// this into a top offset of 800 - 600 - 200 = 0.
    /// </summary>
    static readonly Rect UiRect = new(0, 600, 300, 200);
    static readonly Vector2 OverUI = new(150, 700);

    /// <summary>Flags after the scripted press: UI, tool, camera (rotating and rotateindicator), ignoringRaycast, painter gate.</summary>
    public record Verdict(bool IsOverUI, bool Tool, bool Rotating, bool Indicator, bool Ignoring, bool PainterIgnores);

    /// <summary>
    /// The rows also fix who wins. A touch area does not count as UI and sets rotating even with
    /// the lock on or the model beneath it, while a plain press under the lock sets no flag. Once a
    /// press has crossed the UI, IsOverUI stays set, yet the rotation already begun goes on. A
    /// claim in mid-press turns the tool flag on and rotating off, but the indicator and both
    /// ignore flags stay as the press on empty space left them.
    /// </summary>
    public static TheoryData<string, Verdict> Cases => new()
    {
        { "press over UI", new(true, false, false, false, true, true) },
        { "press on the model", new(false, true, false, false, false, false) },
        { "press on empty space", new(false, false, true, true, true, true) },
        { "press wanders onto UI and back", new(true, false, true, true, true, true) },
        { "touch area held, lock on", new(false, false, true, true, true, true) },
        { "touch area held over the model", new(false, false, true, true, true, true) },
        { "lock on, press on empty space", new(false, false, false, false, false, false) },
        { "claim mid-press", new(false, true, false, true, true, true) },
    };

    /// <summary>
    /// Each scenario ends with the button still down, because the verdict is read during the press;
    /// the shared tail then releases it and checks that the flags fall back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Routing_VerdictFlags(string scenario, Verdict expected)
    {
        using var rig = new CameraRig();
        rig.AddUI(new Image("Panel"), UiRect);
        var area = rig.AddUI(new TouchCamera("Area") { pan = true }, new Rect(900, 100, 100, 100));
        rig.At(CameraRig.Empty, 3);
        switch (scenario)
        {
            case "press over UI": rig.Press(OverUI); break;
            case "press on the model": rig.Press(CameraRig.OnModel); break;
            case "press on empty space": rig.Press(CameraRig.Empty); break;
            case "press wanders onto UI and back":
                rig.Press(CameraRig.Empty);
                // At moves the pointer without touching the button, so all three frames belong to
                // one press.
                rig.At(OverUI);
                rig.At(CameraRig.Empty);
                break;
            case "touch area held, lock on":
                maxCamera.blockRotations = true;
                rig.Press(new Vector2(950, 150));
                Assert.True(maxCamera.bypassCam && maxCamera.panning);
                break;
            case "touch area held over the model":
                // Covers x 590 to 690 and y 350 to 450, the same from top or bottom on an
                // 800-pixel screen, so OnModel at (640, 400) is the centre of the area with the
                // sphere behind it.
                area.PlaceTopLeft(590, 350, 100, 100);
                rig.Press(CameraRig.OnModel);
                Assert.True(maxCamera.bypassCam);
                break;
            case "lock on, press on empty space":
                maxCamera.blockRotations = true;
                rig.Press(CameraRig.Empty);
                break;
            case "claim mid-press":
                rig.Press(CameraRig.Empty);
                // Set after the press frame: the camera already has the press, and the next frame
                // must take it away.
                PaintVerts.editing = true;
                rig.At(CameraRig.Empty);
                break;
        }
        var got = new Verdict(maxCamera.IsOverUI, maxCamera.hitsomething, maxCamera.rotating, maxCamera.rotateindicator,
            PaintVerts.ignoringRaycast, TivHitScreen.IgnoreRayCast);
        Assert.Equal(expected, got);

        rig.Release();
        Assert.False(maxCamera.IsOverUI || maxCamera.hitsomething || maxCamera.rotating || maxCamera.rotateindicator);
        Assert.False(PaintVerts.editing || PaintVerts.ignoringRaycast);
        if (scenario.StartsWith("touch area")) Assert.False(maxCamera.bypassCam || maxCamera.panning);
    }

    /// <summary>
    /// The blocker is a box collider without a mesh at z -1.5, between the camera at -3 and the
    /// front of the sphere at -0.5. A pick by colliders alone would meet it first, yet the press
    /// has to end on the model.
    /// </summary>
    [Fact]
    public void Routing_NoActiveObject_PicksNearestMeshChildBehindOthers()
    {
        using var rig = new CameraRig();
        var blocker = new SceneObject("Blocker");
        blocker.Transform.Position = new Vector3(0, 0, -1.5f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        rig.Model.Tag = "Finish";
        rig.Model.AddComponent<statusholder>();
        rig.At(CameraRig.Empty, 2);

        // A miss must leave plane null, so the pick below still starts without an active object.
        rig.Press(CameraRig.Empty);
        Assert.Null(PaintVerts.plane);
        rig.Release();

        rig.Press(CameraRig.OnModel);
        Assert.Same(rig.Model, PaintVerts.plane);
        Assert.True(ColliderFreeRaycastTest.forcequery);
        Assert.True(maxCamera.hitsomething);
    }

    [Fact]
    public void Routing_BrokenUVsInTextureMode_CountsEachPress()
    {
        using var rig = new CameraRig();
        rig.Model.AddComponent<statusholder>().UVReady = false;
        SelectionManager.texture_mode = true;
        rig.At(CameraRig.Empty, 2);
        // Press and Release run one frame each, so the loop makes three separate clicks, and the
        // count carries over from one to the next: 1, 2, 3.
        for (int i = 0; i < 3; i++) { rig.Press(CameraRig.OnModel); rig.Release(); }
        Assert.Equal(3, maxCamera.brokenUV_counter);
        Assert.True(AppMessages.remotetrigger);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PressFrame_NeverTurnsCamera_UntilPointerMoves(bool phone)
    {
        using var rig = new CameraRig(phone);
        // The phone path stands still without pointer movement; the desktop path's start-up ease-out runs on, so it
        // is given time to settle first.
        rig.At(CameraRig.Empty, phone ? 30 : 900);
        var pos = rig.Camera.Transform.Position;
        var rot = rig.Camera.Transform.Rotation;

        // The button is now held for six frames on one spot, and the whole pose must stay within
        // the tolerances. The drag afterwards shows that the same press does turn the camera once
        // the pointer moves.
        rig.Press(CameraRig.Empty);
        rig.At(CameraRig.Empty, 5);
        Assert.True(Vector3.Distance(pos, rig.Camera.Transform.Position) < 1e-4f);
        Assert.True(Rotation.Angle(rot, rig.Camera.Transform.Rotation) < 1e-3f);

        rig.Drag(CameraRig.Empty, new Vector2(10, 0), 3);
        Assert.NotEqual(rot, rig.Camera.Transform.Rotation);
    }

    [Fact]
    public void DesktopGlides_RunWhileThePointerHoldsStill_AndTheWheelWorksRightAfterAClick()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 30);
        rig.Press(CameraRig.Empty);
        rig.Release();
        // A view turn asked for (as a gizmo axis click does) reaches its end with the pointer still.
        ViewGizmo.AxisView(Vector3.UnitX);
        // At repeats the position the pointer already has, so these 240 frames contain no
        // movement. The end pose is worked out from the orbit's own angles, and up to half a
        // degree of unfinished glide is accepted.
        rig.At(CameraRig.Empty, 240);
        var expected = maxCamera.OrbitRotation(rig.Orbit.xDeg, rig.Orbit.yDeg);
        Assert.True(Rotation.Angle(expected, rig.Camera.Transform.Rotation) < 0.5f,
            $"the turn stopped {Rotation.Angle(expected, rig.Camera.Transform.Rotation)} degrees short");
        // A wheel notch right after the click, without moving, zooms.
        float before = rig.Orbit.desiredDistance;
        rig.Input.Scroll(1);
        rig.Engine.Frames(1);
        Assert.True(rig.Orbit.desiredDistance < before, "the wheel was ignored");
    }

    /// <summary>
    /// Counterpart of the desktop case: the same click and the same AxisView request, but on the
    /// phone path the rotation must not change during 60 frames without movement.
    /// </summary>
    [Fact]
    public void PhoneGlides_WaitForPointerMovement()
    {
        using var rig = new CameraRig(phone: true);
        rig.At(CameraRig.Empty, 30);
        rig.Press(CameraRig.Empty);
        rig.Release();
        var rot = rig.Camera.Transform.Rotation;
        ViewGizmo.AxisView(Vector3.UnitX);
        rig.At(CameraRig.Empty, 60);
        Assert.True(Rotation.Angle(rot, rig.Camera.Transform.Rotation) < 1e-3f);
    }

    /// <summary>
    /// Compares the orbit angles and not the camera's pose, so 30 idle frames are enough here. The
    /// drag ends at (680, 420), still on the sphere, which has a radius of about 186 pixels on
    /// screen.
    /// </summary>
    [Fact]
    public void PressOnModel_LeavesCameraStill()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 30);
        rig.Press(CameraRig.OnModel);
        float yaw = rig.Orbit.xDeg, pitch = rig.Orbit.yDeg;
        rig.Drag(CameraRig.OnModel, new Vector2(8, 4), 5);
        Assert.Equal(yaw, rig.Orbit.xDeg);
        Assert.Equal(pitch, rig.Orbit.yDeg);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AnyButtonPressedOverUI_MovesNothing(int button)
    {
        using var rig = new CameraRig();
        rig.AddUI(new Image("Panel"), UiRect);
        rig.At(CameraRig.Empty, 30);
        rig.Press(OverUI, button);
        var target = rig.Orbit.target!.Position;
        float yaw = rig.Orbit.xDeg;
        // Ten steps of 20 pixels take the pointer from y 700 down to 500, past the panel's lower
        // edge at 600. The press must stay with the UI although the pointer has left it.
        rig.Drag(OverUI, new Vector2(0, -20), 10);
        Assert.Equal(target, rig.Orbit.target.Position);
        Assert.Equal(yaw, rig.Orbit.xDeg);
        rig.Release(button);
        Assert.False(maxCamera.IsOverUI);
    }

    [Fact]
    public void WheelOverScrollList_DoesNotZoom_WheelElsewhereDoes()
    {
        using var rig = new CameraRig();
        var list = rig.AddUI(new ScrollView("List"), UiRect);
        // The row is 800 high in a view of 200, so the list has something to scroll.
        list.Content.Add(new Image("Row")).PlaceTopLeft(0, 0, 300, 800);
        rig.At(CameraRig.Empty, 200);
        float settled = rig.Orbit.desiredDistance;

        // The pointer gets a frame of its own on the list, so it is already there when the wheel
        // turns.
        rig.Input.MoveTo(OverUI);
        rig.Engine.Frames();
        rig.Input.Scroll(3);
        rig.Engine.Frames();
        Assert.Equal(settled, rig.Orbit.desiredDistance);

        rig.Input.MoveTo(CameraRig.Empty);
        rig.Engine.Frames();
        rig.Input.Scroll(3);
        rig.Engine.Frames();
        Assert.True(rig.Orbit.desiredDistance < settled);
    }

    [Fact]
    public void GizmoClaim_StopsOrbitWhicheverStepRunsFirst_ReleaseClearsClaim()
    {
        using var rig = new CameraRig();
        rig.At(CameraRig.Empty, 30);
        // Without this claim the same press on empty space would set rotating, as the third row of
        // Cases shows.
        PaintVerts.editing = true; // a claimant that ran before the routing step in the press frame
        rig.Press(CameraRig.Empty);
        Assert.True(maxCamera.hitsomething);
        Assert.False(maxCamera.rotating);
        float yaw = rig.Orbit.xDeg;
        rig.Drag(CameraRig.Empty, new Vector2(10, 0), 4);
        Assert.Equal(yaw, rig.Orbit.xDeg);
        rig.Release();
        Assert.False(PaintVerts.editing);
    }

    [Fact]
    public void GetCameraForMousePosition_Layer15Only_BoundsInclusive_FallsBackToMain()
    {
        using var rig = new CameraRig();
        var uvObj = new SceneObject("UVCamera") { Layer = maxCamera.CameraLayer };
        var uv = uvObj.AddComponent<Camera>();
        uv.Depth = -1; // enumerated first
        // Right half of the screen, x 640 to 1280, while the main camera gets 0 to 640. Both
        // include x = 640, so being enumerated first decides that the UV camera wins there.
        uv.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = -2; // not on layer 15: skipped although it covers the screen
        rig.Camera.Rect = new Rect(0, 0, 0.5f, 1);

        rig.Input.MoveTo(640, 400); // x = 640 is the UV camera's left edge (viewport x 0)
        rig.Engine.Frames();
        Assert.Same(uv, rig.Orbit.GetCameraForMousePosition());
        Assert.True(TivHitScreen.UVMode);
        Assert.Same(rig.Orbit, maxCamera.Instance);

        rig.Input.MoveTo(100, 400);
        rig.Engine.Frames();
        Assert.Same(rig.Camera, rig.Orbit.GetCameraForMousePosition());
        Assert.False(TivHitScreen.UVMode);

        // Cleared by hand to show that the fallback leaves Instance alone. The pointer's height is
        // 900 / 800 = 1.125 of the screen, outside both viewports.
        maxCamera.Instance = null;
        rig.Input.MoveTo(100, 900); // above the screen: no viewport holds it
        rig.Engine.Frames();
        Assert.Same(Camera.Main, rig.Orbit.GetCameraForMousePosition());
        Assert.Null(maxCamera.Instance);
        Assert.False(TivHitScreen.UVMode);
    }

    /// <summary>
    /// With the tip down the rows follow 0.5 + pressure / 2, so 0.5 gives 0.75 and the lightest
    /// touch still gives half. A raised tip or an exemption gives 1 whatever the pressure: 0.2
    /// would otherwise yield 0.6.
    /// </summary>
    [Theory]
    [InlineData(false, 0.7f, false, 1f)]
    [InlineData(true, 0f, false, 0.5f)]
    [InlineData(true, 1f, false, 1f)]
    [InlineData(true, 0.5f, false, 0.75f)]
    [InlineData(true, 0.2f, true, 1f)]
    public void PenFactor_FromTipAndPressure(bool tip, float pressure, bool exempt, float expected)
    {
        var pen = new PenState { Present = true, TipDown = tip, Pressure = pressure };
        Assert.Equal(expected, maxCamera.PenFactor(pen, exempt), 5);
    }

    [Fact]
    public void LateStep_WritesPenFactorToBrushAndPainter_AndLogsBarrelButton()
    {
        using var rig = new CameraRig();
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        // ResetRecords does not cover the log, so the test keeps the debug setting and puts it
        // back at the end.
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        Log.Clear();
        rig.At(CameraRig.Empty, 2);
        rig.Input.MoveTo(CameraRig.Empty + new Vector2(5, 0)).SetPen(new PenState { Present = true, TipDown = true, Pressure = 0, Barrel2 = true, Position = CameraRig.Empty });
        rig.Engine.Frames();
        Assert.Equal(0.5f, sm.pressureApplied);
        Assert.Equal(0.5f, TivPaintDecal.remotePressure);
        Assert.True(Log.Contains("second detected"));
        Assert.False(Log.Contains("first detected"));
        Log.IsDebugBuild = debug;
    }
}
