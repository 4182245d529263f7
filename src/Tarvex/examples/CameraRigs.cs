using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The core the two orbit rigs share: a target (made "Cam Target" when missing), yaw and pitch, an eased rotation and
/// distance, the pinch zoom and the touch orbit. Each late frame step takes the rig's input, then rotates and moves.
/// </summary>
public abstract class OrbitRigCore : Behaviour
{
    public Transform? target;
    public Vector3 targetOffset;
    public float distance = 5f, maxDistance = 20f, minDistance = 0.6f;
    public float xSpeed = 5f, ySpeed = 5f;
    public int yMinLimit = -80, yMaxLimit = 80;
    public float zoomRate = 10f, panSpeed = 0.3f, zoomDampening = 5f;

    public float xDeg, yDeg, currentDistance, desiredDistance;
    public Quaternion currentRotation, desiredRotation, rotation;
    public Vector3 position;
    public Vector2 FirstPosition, SecondPosition, delta;
    public Vector3 lastOffset;

    public override void Start() => Init();
    public override void OnEnable() => Init();

    /// <summary>Takes target, distance, rotation and the signed start angles from the camera's current pose.</summary>
    public void Init()
    {
        var tr = Transform;
        if (target == null)
        {
            var go = new SceneObject("Cam Target");
            go.Transform.Position = tr.Position + tr.Forward * distance;
            target = go.Transform;
        }
        distance = currentDistance = desiredDistance = Vector3.Distance(tr.Position, target.Position);
        position = tr.Position;
        rotation = currentRotation = desiredRotation = tr.Rotation;
        (xDeg, yDeg) = maxCamera.StartAngles(tr);
        OnInit();
    }

    protected virtual void OnInit() { }

    public static float ClampAngle(float angle, float min, float max) => maxCamera.ClampAngle(angle, min, max);

    public override void LateUpdate()
    {
        TakeInput();
        Rotate();
        Move();
    }

    protected abstract void TakeInput();

    public void Rotate()
    {
        desiredRotation = maxCamera.OrbitRotation(xDeg, yDeg);
        currentRotation = Transform.Rotation;
        rotation = Rotation.Lerp(currentRotation, desiredRotation, Time.DeltaTime * zoomDampening);
        Transform.Rotation = rotation;
    }

    public void Move()
    {
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance += (desiredDistance - currentDistance) * Mathx.Clamp01(Time.DeltaTime * zoomDampening);
        position = target!.Position - Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance - targetOffset;
        Transform.Position = position;
    }

    /// <summary>Two fingers: drawing them together pushes the camera away, spreading them pulls it in.</summary>
    protected void Pinch(in Touch a, in Touch b)
    {
        desiredDistance -= TouchGestures.DistanceChange(a, b) * Time.DeltaTime * zoomRate * 0.0025f * MathF.Abs(desiredDistance);
    }

    /// <summary>A movement in pixels (a finger's this frame, half the held mouse's travel) turns yaw and pitch.</summary>
    protected void OrbitBy(Vector2 movement)
    {
        xDeg += movement.X * xSpeed * 0.002f;
        yDeg = ClampAngle(yDeg - movement.Y * ySpeed * 0.002f, yMinLimit, yMaxLimit);
    }
}

/// <summary>
/// An orbit, pan and zoom rig around <see cref="OrbitRigCore.target"/>. On the desktop the right mouse button pans
/// (<see cref="Mode"/> 0) or orbits (<see cref="Mode"/> 1) by its travel since the press and the wheel zooms; on a phone
/// two fingers pinch and one finger pans or orbits by its movement.
/// </summary>
public sealed class CameraController : OrbitRigCore
{
    public int Mode;

    protected override void TakeInput() => HandleInput();

    public void HandleInput()
    {
        if (Device.IsPhone) HandheldInput();
        else DesktopInput();
    }

    void DesktopInput()
    {
        if (Input.GetMouseButtonDown(1))
        {
            FirstPosition = Input.MousePosition;
            lastOffset = targetOffset;
        }
        desiredDistance -= Input.MouseScrollDelta.Y * Time.DeltaTime * zoomRate * MathF.Abs(desiredDistance);
        if (!Input.GetMouseButton(1)) return;
        SecondPosition = Input.MousePosition;
        delta = SecondPosition - FirstPosition;
        var tr = Transform;
        if (Mode == 0)
            targetOffset = lastOffset + (tr.Right * delta.X + tr.Up * delta.Y) * 0.03f * (panSpeed * 0.03f * currentDistance);
        else if (Mode == 1 && delta.Length() > 0.1f) OrbitBy(delta * 0.5f);
    }

    void HandheldInput()
    {
        int n = Input.TouchCount;
        if (n == 2) Pinch(Input.GetTouch(0), Input.GetTouch(1));
        if (n != 1) return;
        var t = Input.GetTouch(0);
        if (t.Phase != TouchPhase.Moved) return;
        if (Mode == 1) OrbitBy(t.DeltaPosition);
        else if (Mode == 0)
        {
            var tr = Transform;
            lastOffset = targetOffset;
            targetOffset += (tr.Right * t.DeltaPosition.X + tr.Up * t.DeltaPosition.Y) * 0.003f;
        }
    }
}

/// <summary>
/// The orbit rig on the touch screen alone: two fingers pinch and pan, one finger orbits. Without a touch screen (the
/// desktop) it sees no touches and only eases rotation and distance.
/// </summary>
public sealed class CameraMovement : OrbitRigCore
{
    public TouchScreen? screen;

    protected override void OnInit()
    {
        screen = TouchScreen.Current;
        Log.Info("CAMERA MOVEMENT INIT SUCCESS\nTOUCHSCREEN INPUT FOUND: " + (screen != null ? "TRUE" : "FALSE"));
    }

    /// <summary>The touches of <paramref name="screen"/> in progress, in its order; empty without a screen.</summary>
    public static List<Touch> ActiveTouches(TouchScreen? screen)
    {
        var list = new List<Touch>();
        if (screen == null) return list;
        foreach (var t in screen.Touches) if (t.IsInProgress) list.Add(t);
        return list;
    }

    protected override void TakeInput()
    {
        var touches = ActiveTouches(screen);
        Log.Info("touches: " + touches.Count);
        if (touches.Count == 2)
        {
            Log.Info("CAM_MOVE Two Touches");
            Touch a = touches[0], b = touches[1];
            Pinch(a, b);
            lastOffset = targetOffset;
            // The fingers' midpoint moved by (a + b) / 2 of their movements.
            var m = (a.DeltaPosition + b.DeltaPosition) * 0.5f;
            float k = panSpeed * 0.003f * currentDistance;
            var right = Transform.Right;
            var flatForward = Rotation.AngleAxis(-90f, Vector3.UnitY).Rotate(right);
            targetOffset = lastOffset + right * m.X * k + flatForward * m.Y * k;
        }
        else if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            Log.Info("CAM_MOVE Moving Single Touch");
            OrbitBy(touches[0].DeltaPosition);
        }
    }
}

/// <summary>Turns its object about its own Z axis by the two-finger turn and pushes it along world Z by the pinch.</summary>
public sealed class DetectTouchMovementMain : Behaviour
{
    public override void LateUpdate()
    {
        TouchGestures.Evaluate();
        float turn = TouchGestures.TurnDelta;
        if (turn != 0f) Transform.Rotation *= Rotation.Euler(0, 0, -turn);
        Transform.Position += Vector3.UnitZ * TouchGestures.PinchDelta;
    }
}

/// <summary>Moves its camera towards viewpoint <see cref="index"/> at <see cref="transitionSpeed"/> (units and degrees per
/// second); Space steps to the next viewpoint, after the last back to the first.</summary>
public sealed class scr_cameraTravellinger : Behaviour
{
    public float transitionSpeed = 5f;
    public SceneObject? cameraObj;
    public List<SceneObject> pointObjectsArray = new();
    public Vector3 target_pos;
    public Quaternion target_rot = Quaternion.Identity;
    public int index;

    public override void Start() => Take();

    void Take()
    {
        var p = pointObjectsArray[index].Transform;
        target_pos = p.Position;
        target_rot = p.Rotation;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space))
        {
            index = (index + 1) % pointObjectsArray.Count;
            Take();
        }
        var cam = cameraObj!.Transform;
        float step = transitionSpeed * Time.DeltaTime;
        cam.Position = cam.Position.MoveTowards(target_pos, step);
        cam.Rotation = MathF.Abs(Quaternion.Dot(cam.Rotation, target_rot)) > 0.999999f ? target_rot : Rotation.RotateTowards(cam.Rotation, target_rot, step);
    }

    /// <summary>Sets <paramref name="obj"/>'s position and rotation at once.</summary>
    public void repositionObject(SceneObject obj, Vector3 position, Quaternion rotation)
    {
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
    }
}

/// <summary>The camera rig demos: an orbit rig and a touch rig around coloured boxes, and a tour over three viewpoints.</summary>
public static class CameraRigScenes
{
    public const string Orbit = "demo-camera-orbit", Touch = "demo-camera-touch", Tour = "demo-camera-tour";

    static void Boxes()
    {
        var lit = Shader.Find("Tarvex/Lit")!;
        Color[] colours = [new(0.9f, 0.25f, 0.2f, 1), new(0.25f, 0.75f, 0.3f, 1), new(0.25f, 0.45f, 0.95f, 1), new(0.95f, 0.8f, 0.2f, 1), new(0.7f, 0.3f, 0.85f, 1)];
        for (int k = 0; k < colours.Length; k++)
        {
            var box = new SceneObject("Box " + (k + 1));
            float a = k * MathF.Tau / colours.Length;
            box.Transform.Position = new Vector3(2f * MathF.Cos(a), 0.5f, 2f * MathF.Sin(a));
            box.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit, "Box") { Color = colours[k] };
        }
    }

    /// <summary>Camera, light, boxes and the rig's target; the camera is left inactive for the rig to be added.</summary>
    static (Camera, Transform) RigStage()
    {
        var cam = DemoScenes.CameraAndLight(new Vector3(0, 3, -7), new Vector3(0, 0.5f, 0));
        Boxes();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0.5f, 0);
        cam.SceneObject.SetActive(false);
        return (cam, target.Transform);
    }

    public static void BuildOrbit()
    {
        var (cam, target) = RigStage();
        var rig = cam.SceneObject.AddComponent<CameraController>();
        rig.Mode = 1;
        rig.target = target;
        cam.SceneObject.SetActive(true);
    }

    /// <summary>The touch rig around the boxes and a turnable, pinchable box in the middle; the desktop has no touch screen.</summary>
    public static void BuildTouch()
    {
        var (cam, target) = RigStage();
        cam.SceneObject.AddComponent<CameraMovement>().target = target;
        cam.SceneObject.SetActive(true);
        var shape = new SceneObject("Touch Object");
        shape.Transform.Position = new Vector3(0, 0.6f, 0);
        shape.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.8f);
        shape.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Touch Object") { Color = new Color(0.9f, 0.9f, 0.92f, 1) };
        shape.AddComponent<DetectTouchMovementMain>();
    }

    public static void BuildTour()
    {
        var cam = DemoScenes.CameraAndLight(new Vector3(0, 3, -7), new Vector3(0, 0.5f, 0));
        Boxes();
        var tour = new SceneObject("Tour").AddComponent<scr_cameraTravellinger>();
        tour.cameraObj = cam.SceneObject;
        // Near enough in angle that, turning at the tour's slow rate, the boxes stay in view.
        (Vector3 At, Vector3 Look)[] views = [(new(0, 3, -7), new(0, 0.5f, 0)), (new(1.5f, 2, -4.5f), new(0, 0.5f, 0)), (new(-1, 4, -8), new(0, 0.5f, 0))];
        foreach (var (at, look) in views)
        {
            var p = new SceneObject("Viewpoint " + (tour.pointObjectsArray.Count + 1));
            p.Transform.Position = at;
            p.Transform.LookAt(look);
            tour.pointObjectsArray.Add(p);
        }
    }
}
