using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Orbit, pan, zoom and framing. The camera turns around <see cref="target"/> with yaw <see cref="xDeg"/> and pitch
/// <see cref="yDeg"/> (rotation q_y(yaw) · q_x(pitch), no roll) at <see cref="currentDistance"/>, easing rotation,
/// distance and orthographic size towards the desired values at <see cref="zoomDampening"/> per second.
/// </summary>
public partial class maxCamera
{
    // Settings (scene values).
    /// <summary>The orbit target; <see cref="Init"/> creates "Cam Target" when missing. Other subsystems move it.</summary>
    public Transform? target;
    /// <summary>When set, framing uses its object instead of the active object.</summary>
    public Transform? target2;
    public Vector3 targetOffset;
    /// <summary>Distance (world units) at which <see cref="Init"/> creates a missing target; then the measured distance.</summary>
    public float distance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    /// <summary>Yaw and pitch rates: degrees per "Mouse X"/"Mouse Y" axis unit × 0.02.</summary>
    public float xSpeed = 200f, ySpeed = 200f;
    public int yMinLimit = -90, yMaxLimit = 90;
    public int zoomRate = 40;
    public float panSpeed = 0.3f;
    /// <summary>Easing rate (1/s) of rotation, distance and orthographic size.</summary>
    public float zoomDampening = 5f;
    /// <summary>Subtracted from the final camera position.</summary>
    public Vector3 AspectOffset;

    // Orbit state.
    public float xDeg, yDeg;
    public float currentDistance, desiredDistance, desiredOrthoSize;
    public Quaternion currentRotation = Quaternion.Identity, desiredRotation = Quaternion.Identity, rotation = Quaternion.Identity;
    /// <summary>Camera position before <see cref="AspectOffset"/>.</summary>
    public Vector3 position;
    /// <summary>One-shot request: the next late step that passes the gates runs <see cref="Init"/>.</summary>
    public bool reset;
    /// <summary>World box of the object framed last.</summary>
    public Bounds overallBounds;
    /// <summary>Extra distance accumulated by framing.</summary>
    public float cameraMovement;
    /// <summary>The object framed last.</summary>
    public SceneObject? targetObject;
    /// <summary>Glide the target back to <see cref="desiredtargetpos"/> (a scene value; nothing sets it).</summary>
    public bool locateTarget;
    public Vector3 desiredtargetpos;

    // Pen barrel buttons of the previous frame.
    bool _barrel1, _barrel2, _barrel3, _barrel4;

    protected virtual float RotateSens => rotateSensitivity;
    protected virtual float ZoomSens => zoomSensitivity;
    protected virtual float PanSens => panSensitivity;

    static float Step => Time.DeltaTime;

    /// <summary>Rotation for yaw and pitch in degrees: pitch about x, then yaw about the world vertical.</summary>
    public static Quaternion OrbitRotation(float yaw, float pitch) => Rotation.Euler(pitch, yaw, 0);

    /// <summary>Sets up the orbit from the current camera pose; the camera then eases out to twice its distance.</summary>
    public void Init()
    {
        var tr = Transform;
        if (target == null)
        {
            var go = new SceneObject("Cam Target");
            go.Transform.Position = tr.Position + tr.Forward * distance;
            tr.Rotation = Quaternion.Identity;
            target = go.Transform;
            desiredtargetpos = go.Transform.Position;
        }
        distance = currentDistance = Vector3.Distance(tr.Position, target.Position);
        desiredDistance = 2f * currentDistance;
        desiredOrthoSize = 10f;
        position = tr.Position;
        rotation = currentRotation = desiredRotation = tr.Rotation;
        // Signed angles; the up-axis term keeps the pitch defined at the up and down views.
        (xDeg, yDeg) = StartAngles(tr);
        desiredRotation = OrbitRotation(xDeg, yDeg);
        rotation = Rotation.Lerp(tr.Rotation, desiredRotation, Mathx.Clamp01(Step * zoomDampening));
        tr.Rotation = rotation;
    }

    /// <summary>Signed yaw and pitch in degrees of <paramref name="tr"/>'s pose; the up-axis term keeps the pitch
    /// defined at the up and down views.</summary>
    public static (float Yaw, float Pitch) StartAngles(Transform tr)
    {
        Vector3 right = tr.Right, up = tr.Up, fwd = tr.Forward;
        return (MathF.Atan2(-right.Z, right.X) * (180f / MathF.PI), MathF.Atan2(-fwd.Y, up.Y) * (180f / MathF.PI));
    }

    /// <summary>The pitch rule: below -360 add 360, above 360 subtract 360, then clamp to min..max.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle < min ? min : angle > max ? max : angle;
    }

    /// <summary>Pen pressure factor: 1 without a pressed tip or while exempt, else 0.5 + 0.5 × pressure (0..1).</summary>
    public static float PenFactor(in PenState pen, bool exempt) =>
        !pen.TipDown || exempt ? 1f : 0.5f + 0.5f * Mathx.Clamp01(pen.Pressure);

    public override void LateUpdate()
    {
        var r = Record;
        // Input stage. On the desktop a pointer over the UI holds back only the pointer's input: easing and
        // placement still run, so a glide started from a button (framing, a gizmo turn) reaches its end.
        bool overUI = r.IsOverUI && !r.bypassCam;
        if ((overUI && IsMobileDevice) || SimpleObjectDemo.loadflag) return;
        var cam = OwnCamera;
        if (cam == null || r.currentCam != cam) return;
        if (!overUI) ReadPen();
        Motion(cam, r, !overUI);
    }

    void ReadPen()
    {
        var pen = Input.Pen;
        if (!pen.Present) return;
        float f = PenFactor(pen, TivPaintDecal.remoteExempt);
        if (SelectionManager.Instance != null) SelectionManager.Instance.pressureApplied = f;
        TivPaintDecal.remotePressure = f;
        if (pen.Barrel1 && !_barrel1) AppMessages.myLog("first detected");
        else if (pen.Barrel2 && !_barrel2) AppMessages.myLog("second detected");
        else if (pen.Barrel3 && !_barrel3) AppMessages.myLog("3rd detected");
        else if (pen.Barrel4 && !_barrel4) AppMessages.myLog("4th detected");
        _barrel1 = pen.Barrel1; _barrel2 = pen.Barrel2; _barrel3 = pen.Barrel3; _barrel4 = pen.Barrel4;
    }

    void Motion(Camera cam, CameraInputRecord r, bool takeInput = true)
    {
        if (reset) { Init(); reset = false; }
        // The motion gate: the pointer has not moved. The phone path waits for movement; on the desktop the gate holds
        // back only orbit and pan (desktop adaptation), while the wheel, easing and placement run every frame.
        bool still = Vector3.DistanceSquared(beginTouch, endTouch) < 1e-10f;
        if (still && IsMobileDevice) return;
        if (target == null) return;
        float s = Step;

        if (!IsMobileDevice) { if (takeInput) DesktopInput(cam, r, s, still); }
        else PhoneInput(cam, r, s);

        yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
        float rs = RotateSens;
        float ease = Mathx.Clamp01(s * zoomDampening);
        desiredRotation = OrbitRotation(xDeg * rs, yDeg * rs);
        currentRotation = Transform.Rotation;
        rotation = Rotation.Lerp(currentRotation, desiredRotation, ease);
        Transform.Rotation = rotation;

        desiredDistance = Mathx.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * ease;

        if (desiredOrthoSize < 0) desiredOrthoSize = 1f;
        cam.OrthographicSize += (desiredOrthoSize - cam.OrthographicSize) * ease;

        if (locateTarget && !IsTwin) StartCoroutine(locatenow());

        position = target.Position - Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance - targetOffset;
        Transform.Position = position - AspectOffset;
    }

    void DesktopInput(Camera cam, CameraInputRecord r, float s, bool still = false)
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (still) { }
        else if (Input.GetMouseButton(0) && r.rotating && !r.panning && !r.zooming)
        {
            xDeg += mx * xSpeed * 0.02f;
            yDeg -= my * ySpeed * 0.02f;
        }
        // The middle button pans too (desktop addition).
        else if (Input.GetMouseButton(1) || Input.GetMouseButton(2) || r.panning)
            Pan(cam, mx, my);

        if (r.zooming) { if (!still) ZoomByAxis(cam, my, s); }
        else
        {
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            // The wheel over UI (a scroll list) belongs to the UI (desktop adaptation).
            if (wheel != 0 && !IsPointerOverUIObject()) WheelZoom(cam, wheel, s);
        }
    }

    /// <summary>Pan rate: panSpeed × 0.3 × distance, and × orthographic size × 0.15 for an orthographic camera.</summary>
    float PanFactor(Camera cam)
    {
        float c = panSpeed * 0.3f * currentDistance;
        if (cam.Orthographic) c *= desiredOrthoSize * 0.15f;
        return c;
    }

    void Pan(Camera cam, float mx, float my)
    {
        float c = PanFactor(cam), k = panSpeed * PanSens * c;
        var t = target!;
        t.Rotation = cam.Transform.Rotation;
        t.Position += t.Right * (-mx * k);
        t.Position += cam.Transform.Up * (-my * k);
    }

    void ZoomByAxis(Camera cam, float my, float s)
    {
        float f = my * s * zoomRate * ZoomSens * -0.125f;
        if (!cam.Orthographic) desiredDistance += f * MathF.Abs(desiredDistance);
        else desiredOrthoSize += f * MathF.Abs(cam.OrthographicSize);
    }

    /// <summary>A wheel movement w changes the distance (or size) by the fraction w × s × zoomRate × zoomSensitivity of itself.</summary>
    void WheelZoom(Camera cam, float wheel, float s)
    {
        float f = wheel * s * zoomRate * ZoomSens;
        if (!cam.Orthographic) desiredDistance -= f * MathF.Abs(desiredDistance);
        else desiredOrthoSize -= f * MathF.Abs(cam.OrthographicSize);
    }

    /// <summary>What two moving fingers do.</summary>
    public enum TwoFingerGesture { None, Pan, Pinch }

    /// <summary>Unit direction of a touch movement; zero when at most 1e-5 pixels long.</summary>
    public static Vector2 TouchDirection(Vector2 d)
    {
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector2.Zero;
    }

    /// <summary>Same way (dot ≥ 0.8) pans, opposite (dot ≤ -0.8) pinches, anything between does nothing.</summary>
    public static TwoFingerGesture ClassifyTwoFingers(Vector2 delta0, Vector2 delta1)
    {
        float d = Vector2.Dot(TouchDirection(delta0), TouchDirection(delta1));
        return d >= 0.8f ? TwoFingerGesture.Pan : d <= -0.8f ? TwoFingerGesture.Pinch : TwoFingerGesture.None;
    }

    /// <summary>Change of the distance between two touches since the previous frame, pixels (positive when they spread).</summary>
    public static float PinchDelta(in Touch a, in Touch b) =>
        Vector2.Distance(a.Position, b.Position) - Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);

    /// <summary>Phone path: touch areas, one-finger orbit, two-finger pan and pinch.</summary>
    protected virtual void PhoneInput(Camera cam, CameraInputRecord r, float s)
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        if (r.zooming) ZoomByAxis(cam, my, s);
        if (r.panning) Pan(cam, mx, my);
        if (PhoneModifierZoom(cam, my, s)) return;
        PhoneTouches(cam, r, s);
    }

    /// <summary>The UV twin's Alt + Control + middle-button zoom; none on the main camera.</summary>
    protected virtual bool PhoneModifierZoom(Camera cam, float my, float s) => false;

    protected void PhoneTouches(Camera cam, CameraInputRecord r, float s)
    {
        int n = Input.TouchCount;
        if (n == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved && r.rotating && !r.panning && !r.zooming)
            {
                xDeg += t.DeltaPosition.X * 60f * 0.07f * s;
                yDeg += t.DeltaPosition.Y * -30f * 0.08f * s;
            }
            return;
        }
        if (n < 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.Phase != TouchPhase.Moved || b.Phase != TouchPhase.Moved) return;
        switch (ClassifyTwoFingers(a.DeltaPosition, b.DeltaPosition))
        {
            case TwoFingerGesture.Pan:
            {
                float c = PanFactor(cam), k = c * panSpeed * PanSens * s;
                var t = target!;
                t.Rotation = cam.Transform.Rotation;
                t.Position += t.Right * (-k * a.DeltaPosition.X) + t.Up * (-k * a.DeltaPosition.Y);
                break;
            }
            case TwoFingerGesture.Pinch:
            {
                float p = n == 2 ? PinchDelta(a, b) : 0f;
                float f = p * s * zoomRate * ZoomSens * -0.2f * 0.0125f;
                if (!cam.Orthographic) desiredDistance += MathF.Abs(desiredDistance) * f;
                else desiredOrthoSize += MathF.Abs(cam.OrthographicSize) * f;
                break;
            }
        }
    }

    /// <summary>The target glide: one eased step towards <see cref="desiredtargetpos"/>; clears <see cref="locateTarget"/> a second later.</summary>
    public IEnumerator locatenow()
    {
        if (target != null) target.Position += (desiredtargetpos - target.Position) * Mathx.Clamp01(Step * 10f);
        yield return new WaitForSeconds(1f);
        locateTarget = false;
    }

    // ---- framing ------------------------------------------------------------------------------

    /// <summary>World box of an object and its active descendants (see <see cref="PaintVerts.GetBounds"/>).</summary>
    public static Bounds GetBounds(SceneObject? go) => PaintVerts.GetBounds(go);

    /// <summary>Frames the active object (or <see cref="target2"/>'s object).</summary>
    public virtual void ResetCameratoTarget()
    {
        if (target == null) Init();
        bool changed = false;
        if (targetObject != PaintVerts.plane) { targetObject = PaintVerts.plane; changed = true; }
        if (target2 != null) targetObject = target2.SceneObject;
        overallBounds = GetBounds(targetObject);
        if (changed && OwnCamera is { Orthographic: false })
        {
            ResetCameraPosition();
            PositionCameraToShowTargetObject(targetObject);
        }
    }

    /// <summary>
    /// The Frame button: the framing steps of <see cref="ResetCameratoTarget"/> without its changed-object test, so an
    /// object framed before is framed again (the active object's bounds, the home position, then the showing pose).
    /// </summary>
    public void FrameActiveObject()
    {
        if (target == null) Init();
        targetObject = target2 != null ? target2.SceneObject : PaintVerts.plane;
        if (targetObject == null || targetObject.IsDestroyed) return;
        overallBounds = GetBounds(targetObject);
        ResetCameraPosition();
        PositionCameraToShowTargetObject(targetObject);
    }

    /// <summary>Same as <see cref="ResetCameratoTarget"/>; the split view's reset-view action calls it.</summary>
    public void ResetCameratoTargetNoReset() => ResetCameratoTarget();

    /// <summary>Home position: camera and target at <see cref="SimpleObjectDemo.ResetPoint"/> of the near plane and the
    /// model's box.</summary>
    public void ResetCameraPosition()
    {
        var cam = OwnCamera;
        float n = cam?.NearClipPlane ?? 0.3f;
        var p = SimpleObjectDemo.ResetPoint(n, overallBounds);
        Transform.Position = p;
        if (target != null) target.Position = p;
        cameraMovement = 0;
        QualitySettings.ShadowDistance = 10f;
        position = p;
        currentDistance = desiredDistance = 1.5f * n;
    }

    /// <summary>
    /// Puts the target on the object and the camera one box diagonal D in front of it, then checks the eight world
    /// corners of <see cref="overallBounds"/> against the 0.05..0.95 viewport margins. Corners outside ask for a
    /// re-initialisation from that pose; corners that fit leave the camera at D (within the distance limits).
    /// </summary>
    public void PositionCameraToShowTargetObject(SceneObject? obj)
    {
        var cam = OwnCamera;
        if (cam != null && obj != null && target != null)
        {
            float D = overallBounds.Size.Length();
            var objPos = obj.Transform.Position;
            target.Position = objPos;
            target.Rotation = Quaternion.Identity;
            var fwd = Transform.Forward;
            Transform.Position = objPos - fwd * D;
            Transform.Rotation = Quaternion.Identity;

            float e = CornerExcess(cam, overallBounds);
            if (e > 0)
            {
                cameraMovement += e * D * 0.1f * Step;
                float zc = Transform.Position.Z;
                currentDistance = desiredDistance = MathF.Abs(zc - cameraMovement);
                position = Transform.Position;
                desiredRotation = Transform.Rotation;
                xDeg = yDeg = 0;
                QualitySettings.ShadowDistance = MathF.Max(20f, -2.2f * (zc - cameraMovement));
                reset = true;
            }
            else
            {
                cameraMovement = 0;
                currentDistance = desiredDistance = Mathx.Clamp(D, minDistance, maxDistance);
            }
        }
        ColliderFreeRaycastTest.forcequery = true;
    }

    /// <summary>Same as <see cref="PositionCameraToShowTargetObject"/>.</summary>
    public void PositionCameraToShowTargetObjectNoReset(SceneObject? obj) => PositionCameraToShowTargetObject(obj);

    /// <summary>How far the box's eight corners lie outside the viewport margins 0.05..0.95 (0.04 per unit behind the camera).</summary>
    public static float CornerExcess(Camera cam, Bounds box)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Vector3 mn = box.Min, mx = box.Max;
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
        return CornerExcess(cam, corners);
    }

    /// <summary>How far the world points lie outside the viewport margins 0.05..0.95 (0.04 per unit behind the camera).</summary>
    public static float CornerExcess(Camera cam, ReadOnlySpan<Vector3> points)
    {
        float e = 0;
        foreach (var p in points)
        {
            var v = cam.WorldToViewportPoint(p);
            if (v.Z < 0) e = MathF.Max(e, -0.04f * v.Z);
            if (v.X < 0.05f) e = MathF.Max(e, 0.05f - v.X);
            if (v.X > 0.95f) e = MathF.Max(e, v.X - 0.95f);
            if (v.Y < 0.05f) e = MathF.Max(e, 0.05f - v.Y);
            if (v.Y > 0.95f) e = MathF.Max(e, v.Y - 0.95f);
        }
        return e;
    }
}
