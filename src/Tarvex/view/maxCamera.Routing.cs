using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The camera and input record: who owns the current press of the primary pointer. One set per orbit-camera class
/// (<see cref="maxCamera"/> and its UV-view twin <see cref="maxCameraUV"/> each keep their own).
/// </summary>
public sealed class CameraInputRecord
{
    /// <summary>The component that last found a camera under the pointer.</summary>
    public maxCamera? Instance;
    /// <summary>The tool owns the current press (it hit the "sculpt" layer, or a claim holds).</summary>
    public bool hitsomething;
    /// <summary>Reserved: nothing sets it, others only clear it.</summary>
    public bool hitsomething2;
    /// <summary>The camera orbits with the pointer.</summary>
    public bool rotating;
    /// <summary>The current press is the camera's; tools leave the pointer alone.</summary>
    public bool rotateindicator;
    /// <summary>The current press belongs to the UI.</summary>
    public bool IsOverUI;
    /// <summary>Presses on the model in texture mode whose UVs are not ready, since the paint-layer step's last reset.</summary>
    public int brokenUV_counter;
    /// <summary>Rotation lock: the routing step routes no press.</summary>
    public bool blockRotations;
    /// <summary>A camera touch area is held: the UI test and the lock are skipped.</summary>
    public bool bypassCam;
    /// <summary>The held touch area pans.</summary>
    public bool panning;
    /// <summary>The held touch area zooms.</summary>
    public bool zooming;
    /// <summary>Camera under the pointer at the last press not over the UI; tools cast their rays through it.</summary>
    public Camera? currentCam;

    public void Reset()
    {
        Instance = null; hitsomething = hitsomething2 = rotating = rotateindicator = IsOverUI = false;
        brokenUV_counter = 0; blockRotations = bypassCam = panning = zooming = false; currentCam = null;
    }
}

/// <summary>
/// The orbit camera on the main 3D camera. Its frame step routes every press of the primary pointer to the UI, the
/// camera or the tool of the current mode and publishes the verdict in the static record; its late frame step
/// reads pen pressure and moves the camera. Create it before every tool so that its frame step runs first and every
/// tool sees the verdict of a press in the press frame.
/// Desktop adaptations: the UI test also covers buttons 1 and 2 (a right or middle press over UI pans nothing until
/// released), the wheel does not zoom while the pointer is over UI, and a middle-button drag pans like button 1.
/// </summary>
public partial class maxCamera
{
    /// <summary>Layer of the cameras that can be chosen under the pointer.</summary>
    public const int CameraLayer = 15;

    /// <summary>The main record.</summary>
    public static readonly CameraInputRecord Main = new();

    public static maxCamera? Instance { get => Main.Instance; set => Main.Instance = value; }
    public static bool hitsomething { get => Main.hitsomething; set => Main.hitsomething = value; }
    public static bool hitsomething2 { get => Main.hitsomething2; set => Main.hitsomething2 = value; }
    public static bool rotating { get => Main.rotating; set => Main.rotating = value; }
    public static bool rotateindicator { get => Main.rotateindicator; set => Main.rotateindicator = value; }
    public static bool IsOverUI { get => Main.IsOverUI; set => Main.IsOverUI = value; }
    public static int brokenUV_counter { get => Main.brokenUV_counter; set => Main.brokenUV_counter = value; }
    public static bool blockRotations { get => Main.blockRotations; set => Main.blockRotations = value; }
    public static bool bypassCam { get => Main.bypassCam; set => Main.bypassCam = value; }
    public static bool panning { get => Main.panning; set => Main.panning = value; }
    public static bool zooming { get => Main.zooming; set => Main.zooming = value; }
    public static Camera? currentCam { get => Main.currentCam; set => Main.currentCam = value; }
    /// <summary>The editor runs on a phone or tablet; chooses the touch input path. Set at wake-up.</summary>
    public static bool IsMobileDevice;

    /// <summary>The record this component routes into.</summary>
    protected virtual CameraInputRecord Record => Main;
    protected virtual bool IsTwin => false;

    // Routing state of the component.
    /// <summary>Single bit of the layer named "sculpt"; set in the start step.</summary>
    public int Sculptlayer;
    /// <summary>Pointer position (screen pixels, z 0) in the most recent routed frame that was not a press frame.</summary>
    public Vector3 beginTouch;
    /// <summary><see cref="beginTouch"/> at the most recent press: the pointer one frame before it.</summary>
    public Vector3 endTouch;
    /// <summary>Hit of the press ray on the "sculpt" layer.</summary>
    public RaycastHit hit;
    /// <summary>Hit of the press ray that picked an active object.</summary>
    public RaycastHit hit3;

    Camera? _cam;
    /// <summary>The camera this component sits on.</summary>
    public Camera? OwnCamera => _cam ??= SceneObject.GetComponent<Camera>();

    /// <summary>The primary pointer: the pen tip while it touches, else the mouse (screen pixels, bottom-left origin).</summary>
    internal static Vector2 PointerPosition => Input.Pen.TipDown ? Input.Pen.Position : Input.MousePosition;

    public override void Awake()
    {
        _cam = SceneObject.GetComponent<Camera>();
        Record.currentCam = GetCameraForMousePosition();
        // The touch list of Input is always tracked; nothing to switch on here.
        if (!IsTwin) IsMobileDevice = Device.IsPhone;
    }

    public override void Start()
    {
        Init();
        Sculptlayer = Layers.GetMask("sculpt");
    }

    public override void Update()
    {
        // A twin camera routes only while its view is shown (the split view); otherwise the main one has the pointer.
        if (IsTwin && _cam is { Enabled: false }) return;
        Route();
    }

    /// <summary>
    /// The first enabled camera on layer 15 whose viewport holds the pointer (bounds included); it also makes this
    /// component <see cref="Instance"/> and sets <see cref="TivHitScreen.UVMode"/>. Otherwise the main camera, leaving both.
    /// </summary>
    public Camera? GetCameraForMousePosition()
    {
        var p = PointerPosition;
        foreach (var c in Camera.AllCameras)
        {
            if (c.SceneObject.Layer != CameraLayer) continue;
            var v = c.ScreenToViewportPoint(new Vector3(p, 0));
            if (v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1)
            {
                Record.Instance = this;
                TivHitScreen.UVMode = c.SceneObject.Name == "UVCamera";
                return c;
            }
        }
        return Camera.Main;
    }

    /// <summary>True when a UI raycast target lies under the pointer.</summary>
    public bool IsPointerOverUIObject() => UIRoot.IsPointerOverUI();

    /// <summary>Gives the current press to the camera (for UI elements to bind).</summary>
    public void BypassUITouch()
    {
        var r = Record;
        r.hitsomething = false;
        r.rotating = r.rotateindicator = true;
        PaintVerts.ignoringRaycast = true;
        TivHitScreen.IgnoreRayCast = true;
        Log.Info("Bypass triggered UI status " + (r.IsOverUI ? "True" : "False"));
    }

    static bool AnyButtonHeld => Input.PrimaryHeld || Input.GetMouseButton(1) || Input.GetMouseButton(2);

    /// <summary>The routing step (frame step).</summary>
    internal void Route()
    {
        var r = Record;
        bool press = Input.PrimaryDown;

        // 1. Release. Buttons 1 and 2 end their own UI press when nothing else is held (desktop).
        if (Input.PrimaryUp || ((Input.GetMouseButtonUp(1) || Input.GetMouseButtonUp(2)) && !AnyButtonHeld))
        {
            r.hitsomething = r.rotating = r.rotateindicator = r.IsOverUI = false;
            PaintVerts.editing = PaintVerts.ignoringRaycast = false;
        }

        // 2. UI test, in every frame of a press, so a press that wanders onto UI is the UI's until release.
        if (AnyButtonHeld && !r.bypassCam && !r.IsOverUI && IsPointerOverUIObject())
        {
            r.IsOverUI = true;
            PaintVerts.ignoringRaycast = true;
            TivHitScreen.IgnoreRayCast = true;
            return;
        }

        // 3. Camera under the pointer.
        if (press && !r.IsOverUI) r.currentCam = GetCameraForMousePosition();

        // 4. Rotation lock.
        if (r.blockRotations && !r.bypassCam)
        {
            TivHitScreen.IgnoreRayCast = r.rotateindicator;
            return;
        }

        // 5. Motion bookkeeping: the press frame itself never moves the camera.
        if (press) endTouch = beginTouch;
        else beginTouch = new Vector3(PointerPosition, 0);

        // 6. Claim.
        if (PaintVerts.editing)
        {
            r.hitsomething = true;
            r.rotating = false;
            return;
        }

        // 7.
        if (!press) return;

        // 8.
        var cam = r.currentCam;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(PointerPosition);
        // The boolean pick taps objects that are not selected too (the second operand rarely is).
        int toolLayers = MainGui.booladd || MainGui.boolsub || MainGui.boolintersect ? Sculptlayer | 1 << SelectionManager.UnselectedLayer : Sculptlayer;
        if (Physics.Raycast(ray, out hit, float.PositiveInfinity, toolLayers) && !r.bypassCam)
        {
            // 9. The tool owns the press.
            r.hitsomething = true;
            r.rotating = r.rotateindicator = false;
            PaintVerts.ignoringRaycast = false;
            TivHitScreen.IgnoreRayCast = false;
            var status = hit.SceneObject.GetComponent<statusholder>();
            if (status != null) TivHitScreen.ReadyToUV = status.UVReady;
            if (SelectionManager.texture_mode)
            {
                if (SelectionManager.Matcap) AppMessages.showToast("TexturePaint not supported on MatCaps");
                else if (!TivHitScreen.ReadyToUV)
                {
                    AppMessages.showToast("Broken UVs");
                    r.brokenUV_counter++;
                }
            }
        }
        else
        {
            // 10. The camera owns the press.
            r.hitsomething = false;
            r.rotating = r.rotateindicator = true;
            PaintVerts.ignoringRaycast = true;
            TivHitScreen.IgnoreRayCast = true;
        }

        // 11. No active object: the nearest editable mesh object under the press becomes active; the verdict stands.
        if (!SceneObject.Exists(PaintVerts.plane)) PickActiveObject(ray);
    }

    /// <summary>The nearest hit outside layer 2 whose object is a mesh child ("Finish" with a state component), looking past others.</summary>
    void PickActiveObject(Ray ray)
    {
        foreach (var h in Physics.RaycastAll(ray, float.PositiveInfinity, ~(1 << Layers.IgnoreRaycast)))
        {
            var o = h.SceneObject;
            if (!o.CompareTag("Finish") || o.GetComponent<statusholder>() == null) continue;
            hit3 = h;
            PaintVerts.plane = o;
            ColliderFreeRaycastTest.forcequery = true;
            return;
        }
    }

    /// <summary>Puts the main record, the phone flag and the sensitivities back to their start values (tests).</summary>
    public static void ResetCameraRecord()
    {
        Main.Reset();
        IsMobileDevice = false;
        ResetStatics();
    }
}
