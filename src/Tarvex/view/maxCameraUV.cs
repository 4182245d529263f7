using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The UV-view camera's twin of <see cref="maxCamera"/>: the same routing, input and motion on its own camera and its
/// own record. Its lock, touch-area flags and sensitivities are never set (factors 1); it takes the main record's
/// <see cref="maxCamera.IsMobileDevice"/>; it has no target glide; framing always frames the active object (or
/// <see cref="maxCamera.target2"/>'s) while the camera is perspective. With both cameras active, the routing step
/// that runs later decides the shared flags of other records for that frame.
/// </summary>
public partial class maxCameraUV : maxCamera
{
    /// <summary>The twin's own record.</summary>
    public static readonly CameraInputRecord UV = new();

    public static new maxCamera? Instance { get => UV.Instance; set => UV.Instance = value; }
    public static new bool hitsomething { get => UV.hitsomething; set => UV.hitsomething = value; }
    public static new bool hitsomething2 { get => UV.hitsomething2; set => UV.hitsomething2 = value; }
    public static new bool rotating { get => UV.rotating; set => UV.rotating = value; }
    public static new bool rotateindicator { get => UV.rotateindicator; set => UV.rotateindicator = value; }
    public static new bool IsOverUI { get => UV.IsOverUI; set => UV.IsOverUI = value; }
    public static new int brokenUV_counter { get => UV.brokenUV_counter; set => UV.brokenUV_counter = value; }
    public static new bool blockRotations => UV.blockRotations;
    public static new bool bypassCam => UV.bypassCam;
    public static new bool panning => UV.panning;
    public static new bool zooming => UV.zooming;
    public static new Camera? currentCam { get => UV.currentCam; set => UV.currentCam = value; }

    protected override CameraInputRecord Record => UV;
    protected override bool IsTwin => true;
    protected override float RotateSens => 1f;
    protected override float ZoomSens => 1f;
    protected override float PanSens => 1f;

    /// <summary>Left Alt + left Control + middle button: the vertical pointer axis zooms instead of the touch gestures.</summary>
    protected override bool PhoneModifierZoom(Camera cam, float my, float s)
    {
        if (!(Input.GetMouseButton(2) && Input.GetKey(KeyCode.LeftAlt) && Input.GetKey(KeyCode.LeftControl))) return false;
        float dz = System.MathF.Abs(desiredDistance) * my * s * zoomRate * -0.125f;
        // An orthographic camera takes the change on its size directly; the easing then draws it back towards desiredOrthoSize.
        if (!cam.Orthographic) desiredDistance += dz;
        else cam.OrthographicSize += dz;
        return true;
    }

    /// <summary>Frames the active object, or <see cref="maxCamera.target2"/>'s object, whenever the camera is perspective.</summary>
    public override void ResetCameratoTarget()
    {
        if (target == null) Init();
        var obj = target2 != null ? target2.SceneObject : PaintVerts.plane;
        overallBounds = GetBounds(obj);
        if (OwnCamera is { Orthographic: false })
        {
            ResetCameraPosition();
            PositionCameraToShowTargetObject(obj);
        }
    }

    /// <summary>The twin's record back to its start values (tests).</summary>
    public static void ResetUVRecord() => UV.Reset();
}
