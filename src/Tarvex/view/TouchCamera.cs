using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A camera touch area: while held it bypasses the UI test and the rotation lock of the orbit camera and pans
/// (<see cref="pan"/>) and/or zooms (<see cref="zoom"/>) it by the pointer's movement.
/// </summary>
public class TouchCamera : Image
{
    public bool pan;
    public bool zoom;
    /// <summary>Kept for the scene; not used.</summary>
    public Camera? cam;
    /// <summary>Kept for the scene; not used.</summary>
    public bool rotate;

    public TouchCamera(string name = "TouchCamera") : base(name) { }

    protected override bool HandlesPointerDown => true;

    protected override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        maxCamera.bypassCam = true;
        if (pan) maxCamera.panning = true;
        if (zoom) maxCamera.zooming = true;
    }

    protected override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        maxCamera.bypassCam = false;
        if (pan) maxCamera.panning = false;
        if (zoom) maxCamera.zooming = false;
    }
}
