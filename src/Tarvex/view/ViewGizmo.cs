using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The view-orientation gizmo: its own small camera in a screen corner looks at six axis knobs and a centre knob that
/// turn with the current camera. Clicking a knob snaps the orbit camera to an axis view; the centre switches
/// orthographic and perspective.
/// </summary>
public class ViewGizmo : Behaviour
{
    /// <summary>Parts of the gizmo a click can report.</summary>
    public enum GizmoPart { None = -1, Center = 0, XNegative = 1, XPositive = 2, YNegative = 3, YPositive = 4, ZNegative = 5, ZPositive = 6 }

    /// <summary>The gizmo's own button report.</summary>
    public enum ButtonType { TOGGLE_ORTHO = 0, X_POS = 1, X_NEG = 2, Y_POS = 3, Y_NEG = 4, Z_POS = 5, Z_NEG = 6 }

    /// <summary>Layer of the knobs; only the gizmo camera renders it.</summary>
    public int gizmoLayer = 30;
    /// <summary>Culling masks that axis action 7 switches between.</summary>
    public int wireframeOff = Layers.Everything, wireframeOn = Layers.Everything;
    /// <summary>Distance (world units) the projection button moves the current camera along its forward axis.</summary>
    public float projectionOffset = 10f;
    /// <summary>Gizmo camera; the start step creates one when missing.</summary>
    public Camera? gizmoCamera;
    /// <summary>Side of the gizmo viewport as a fraction of the screen height, and its centre's horizontal position (0..1).</summary>
    public float relativeSize, screenX;

    readonly Dictionary<Collider, GizmoPart> _parts = new();

    public override void Start()
    {
        bool landscape = FrameLoop.ScreenWidth > FrameLoop.ScreenHeight;
        relativeSize = landscape ? 0.3f : 0.2f;
        screenX = landscape ? 0.88f : 0.83f;
        if (gizmoCamera == null) BuildRig();
        FitViewport();
    }

    void BuildRig()
    {
        var camObj = new SceneObject("ViewGizmo Camera") { Layer = gizmoLayer };
        camObj.Transform.SetParent(Transform, false);
        gizmoCamera = camObj.AddComponent<Camera>();
        gizmoCamera.ClearFlags = CameraClearFlags.Depth;
        gizmoCamera.CullingMask = 1 << gizmoLayer;
        gizmoCamera.Depth = 100;
        gizmoCamera.FieldOfView = 30f;
        gizmoCamera.OrthographicSize = 2.2f;
        gizmoCamera.NearClipPlane = 0.1f;
        gizmoCamera.FarClipPlane = 20f;
        var shader = Shader.Find("Tarvex/Unlit") ?? Shader.Find("Tarvex/Lit");
        Knob(GizmoPart.Center, Vector3.Zero, 0.55f, new Color(0.75f, 0.75f, 0.78f, 1f), shader);
        Knob(GizmoPart.XPositive, Vector3.UnitX, 0.5f, new Color(0.9f, 0.25f, 0.25f, 1f), shader);
        Knob(GizmoPart.XNegative, -Vector3.UnitX, 0.36f, new Color(0.45f, 0.18f, 0.18f, 1f), shader);
        Knob(GizmoPart.YPositive, Vector3.UnitY, 0.5f, new Color(0.3f, 0.85f, 0.3f, 1f), shader);
        Knob(GizmoPart.YNegative, -Vector3.UnitY, 0.36f, new Color(0.18f, 0.42f, 0.18f, 1f), shader);
        Knob(GizmoPart.ZPositive, Vector3.UnitZ, 0.5f, new Color(0.3f, 0.45f, 0.95f, 1f), shader);
        Knob(GizmoPart.ZNegative, -Vector3.UnitZ, 0.36f, new Color(0.18f, 0.24f, 0.5f, 1f), shader);
    }

    void Knob(GizmoPart part, Vector3 dir, float size, Color color, Shader? shader)
    {
        var o = new SceneObject("ViewGizmo " + part) { Layer = gizmoLayer };
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = dir * 1.2f;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 24, 16);
        if (shader != null) o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, "ViewGizmo") { Color = color };
        _parts[o.AddComponent<SphereCollider>()] = part;
    }

    /// <summary>A square viewport at the top of the screen, centred at <see cref="screenX"/>.</summary>
    void FitViewport()
    {
        if (gizmoCamera == null) return;
        float w = FrameLoop.ScreenWidth, h = FrameLoop.ScreenHeight;
        float side = relativeSize * h;
        float x = Mathx.Clamp(screenX * w - side * 0.5f, 0, MathF.Max(0, w - side));
        gizmoCamera.PixelRect = new Rect(x, h - side, side, side);
    }

    /// <summary>The gizmo camera copies the current camera's projection and rotation and sits 5.2 units behind the knobs.</summary>
    public override void Update()
    {
        var cur = maxCamera.currentCam;
        if (cur == null || gizmoCamera == null)
        {
            Log.Warning("ViewGizmo: no current camera or gizmo camera; removing the gizmo");
            SceneObject.Destroy(SceneObject);
            return;
        }
        gizmoCamera.Orthographic = cur.Orthographic;
        gizmoCamera.Transform.Rotation = cur.Transform.Rotation;
        gizmoCamera.Transform.LocalPosition = cur.Transform.Forward * -5.2f;
        if (Input.PrimaryDown && !maxCamera.IsOverUI) PickPart();
    }

    void PickPart()
    {
        var p = maxCamera.PointerPosition;
        var v = gizmoCamera!.ScreenToViewportPoint(new Vector3(p, 0));
        if (v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) return;
        if (!Physics.Raycast(gizmoCamera.ScreenPointToRay(p), out var hit, float.PositiveInfinity, 1 << gizmoLayer)) return;
        if (!_parts.TryGetValue(hit.Collider, out var part)) return;
        // The gizmo holds the press: the orbit camera keeps still until release.
        PaintVerts.editing = true;
        OnPartClicked(part);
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
