using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The view-orientation gizmo in a corner of the current camera's view: six axis ends and a centre that turn with the
/// camera. Clicking an end snaps the orbit camera to an axis view; the centre switches orthographic and perspective.
/// The gizmo's geometry, hit test and drawing are the engine's <see cref="Tarvex.Engine.OrientationGizmo"/>; a press on a
/// part claims the pointer, so the orbit camera keeps still.
/// </summary>
public class ViewGizmo : Behaviour
{
    /// <summary>Parts of the gizmo a click can report.</summary>
    public enum GizmoPart { None = -1, Center = 0, XNegative = 1, XPositive = 2, YNegative = 3, YPositive = 4, ZNegative = 5, ZPositive = 6 }

    /// <summary>The gizmo's own button report.</summary>
    public enum ButtonType { TOGGLE_ORTHO = 0, X_POS = 1, X_NEG = 2, Y_POS = 3, Y_NEG = 4, Z_POS = 5, Z_NEG = 6 }

    /// <summary>Culling masks that axis action 7 switches between.</summary>
    public int wireframeOff = Layers.Everything, wireframeOn = Layers.Everything;
    /// <summary>Distance (world units) the projection button moves the current camera along its forward axis.</summary>
    public float projectionOffset = 10f;
    /// <summary>Side of the gizmo as a fraction of the view height, and its centre's horizontal position (0..1 of the width).</summary>
    public float relativeSize, screenX;

    /// <summary>Geometry, hit test and drawing.</summary>
    public readonly Tarvex.Engine.OrientationGizmo Gizmo = new();

    public ViewGizmo() => Gizmo.PartClicked += p => OnPartClicked((GizmoPart)(int)p);

    public override void Start()
    {
        bool landscape = FrameLoop.ScreenWidth > FrameLoop.ScreenHeight;
        relativeSize = landscape ? 0.3f : 0.2f;
        screenX = landscape ? 0.88f : 0.83f;
        Gizmo.LandscapeSize = Gizmo.PortraitSize = relativeSize;
        Gizmo.LandscapeX = Gizmo.PortraitX = screenX;
    }

    /// <summary>Follows the current camera's rotation and projection and takes clicks on its parts.</summary>
    public override void Update()
    {
        var cur = maxCamera.currentCam;
        if (cur == null)
        {
            Log.Warning("ViewGizmo: no current camera; removing the gizmo");
            SceneObject.Destroy(SceneObject);
            return;
        }
        Gizmo.Update(cur);
        var p = maxCamera.PointerPosition;
        if (Input.PrimaryDown && !maxCamera.IsOverUI && Gizmo.PointerDown(p)) PaintVerts.editing = true;
        else if (Input.PrimaryUp) Gizmo.PointerUp(p);
    }

    static maxCamera? CurrentOrbit => maxCamera.currentCam?.SceneObject.GetComponent<maxCamera>();

    /// <summary>Sets the orbit angles of the current camera for a view direction; other directions change nothing.</summary>
    public static void AxisView(Vector3 dir)
    {
        var orbit = CurrentOrbit;
        if (orbit == null) return;
        static bool Is(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
        if (Is(dir, Vector3.UnitY)) orbit.yDeg = 90;
        else if (Is(dir, -Vector3.UnitY)) orbit.yDeg = -90;
        else if (Is(dir, -Vector3.UnitX)) { orbit.yDeg = 0; orbit.xDeg = 90; }
        else if (Is(dir, Vector3.UnitX)) { orbit.yDeg = 0; orbit.xDeg = -90; }
        else if (Is(dir, Vector3.UnitZ)) { orbit.yDeg = 0; orbit.xDeg = 180; }
        else if (Is(dir, -Vector3.UnitZ)) { orbit.yDeg = 0; orbit.xDeg = 0; }
    }

    static void ToggleProjection()
    {
        var cam = maxCamera.currentCam;
        if (cam != null) cam.Orthographic = !cam.Orthographic;
    }

    /// <summary>0 up, 1 down, 2 left, 3 right, 4 forward, 5 back, 6 switches the projection, 7 the wireframe culling mask.</summary>
    public void Axis(int action)
    {
        switch (action)
        {
            case 0: AxisView(Vector3.UnitY); break;
            case 1: AxisView(-Vector3.UnitY); break;
            case 2: AxisView(-Vector3.UnitX); break;
            case 3: AxisView(Vector3.UnitX); break;
            case 4: AxisView(Vector3.UnitZ); break;
            case 5: AxisView(-Vector3.UnitZ); break;
            case 6: ToggleProjection(); break;
            case 7:
                var cam = maxCamera.currentCam;
                if (cam != null) cam.CullingMask = cam.CullingMask == wireframeOff ? wireframeOn : wireframeOff;
                break;
        }
    }

    /// <summary>Centre switches the projection; each cone shows the view from its side. None and unknown values do nothing.</summary>
    public void OnPartClicked(GizmoPart part)
    {
        switch (part)
        {
            case GizmoPart.Center: ToggleProjection(); break;
            case GizmoPart.XNegative: AxisView(Vector3.UnitX); break;
            case GizmoPart.XPositive: AxisView(-Vector3.UnitX); break;
            case GizmoPart.YNegative: AxisView(Vector3.UnitY); break;
            case GizmoPart.YPositive: AxisView(-Vector3.UnitY); break;
            case GizmoPart.ZNegative: AxisView(Vector3.UnitZ); break;
            case GizmoPart.ZPositive: AxisView(-Vector3.UnitZ); break;
        }
    }

    /// <summary>Button report of the gizmo's own buttons.</summary>
    public void OnButton(ButtonType button)
    {
        switch (button)
        {
            case ButtonType.TOGGLE_ORTHO: ProjectionButton(); break;
            case ButtonType.X_POS: AxisView(Vector3.UnitX); break;
            case ButtonType.X_NEG: AxisView(-Vector3.UnitX); break;
            case ButtonType.Y_POS: AxisView(Vector3.UnitY); break;
            case ButtonType.Y_NEG: AxisView(-Vector3.UnitY); break;
            case ButtonType.Z_POS: AxisView(Vector3.UnitZ); break;
            case ButtonType.Z_NEG: AxisView(-Vector3.UnitZ); break;
        }
    }

    /// <summary>Moves the current camera along its forward axis by the offset: forward when orthographic, back when
    /// perspective. The projection itself is left to the centre part and axis action 6.</summary>
    public void ProjectionButton()
    {
        var cam = maxCamera.currentCam;
        if (cam == null) return;
        var t = cam.Transform;
        t.Position += t.Forward * (cam.Orthographic ? projectionOffset : -projectionOffset);
    }
}

/// <summary>Draws a <see cref="ViewGizmo"/> with the UI; not a raycast target.</summary>
public sealed class ViewGizmoView : UIElement
{
    readonly ViewGizmo _gizmo;

    public ViewGizmoView(ViewGizmo gizmo) : base("ViewGizmoView") { _gizmo = gizmo; RaycastTarget = false; }

    /// <summary>Where the gizmo is drawn, screen pixels (origin bottom left); null once it is gone.</summary>
    public Rect? GizmoRect => _gizmo.IsDestroyed || _gizmo.Gizmo.Viewport.Width <= 0 ? null : _gizmo.Gizmo.Viewport;

    protected override void OnDraw(UIDrawContext ctx)
    {
        if (!_gizmo.IsDestroyed) _gizmo.Gizmo.Draw(ctx.Draw);
    }
}
