using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// An orbit, pan and zoom rig around <see cref="target"/>: the right mouse button pans (<see cref="Mode"/> 0) or orbits
/// (<see cref="Mode"/> 1) by its travel since the press, the wheel zooms; rotation and distance ease towards their goals.
/// </summary>
public sealed class CameraController : Behaviour
{
    public int Mode;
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
    }

    public static float ClampAngle(float angle, float min, float max) => maxCamera.ClampAngle(angle, min, max);

    public override void LateUpdate()
    {
        HandleInput();
        Rotate();
        Move();
    }

    public void HandleInput()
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
        else if (Mode == 1 && delta.Length() > 0.1f)
        {
            xDeg += delta.X * xSpeed * 0.5f * 0.002f;
            yDeg = ClampAngle(yDeg - delta.Y * ySpeed * 0.5f * 0.002f, yMinLimit, yMaxLimit);
        }
    }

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

/// <summary>The camera rig demos: an orbit rig around coloured boxes, and a tour over three viewpoints.</summary>
public static class CameraRigScenes
{
    public const string Orbit = "demo-camera-orbit", Tour = "demo-camera-tour";

    static Camera Camera(Vector3 at, Vector3 look)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = at;
        cam.Transform.LookAt(look);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(50, -30, 0);
        return camera;
    }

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

    public static void BuildOrbit()
    {
        var cam = Camera(new Vector3(0, 3, -7), new Vector3(0, 0.5f, 0));
        Boxes();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0.5f, 0);
        cam.SceneObject.SetActive(false);
        var rig = cam.SceneObject.AddComponent<CameraController>();
        rig.Mode = 1;
        rig.target = target.Transform;
        cam.SceneObject.SetActive(true);
    }

    public static void BuildTour()
    {
        var cam = Camera(new Vector3(0, 3, -7), new Vector3(0, 0.5f, 0));
        Boxes();
        var tour = new SceneObject("Tour").AddComponent<scr_cameraTravellinger>();
        tour.cameraObj = cam.SceneObject;
        (Vector3 At, Vector3 Look)[] views = [(new(0, 3, -7), new(0, 0.5f, 0)), (new(6, 2, 0), new(0, 0.5f, 0)), (new(0, 8, 0.01f), new(0, 0, 0))];
        foreach (var (at, look) in views)
        {
            var p = new SceneObject("Viewpoint " + (tour.pointObjectsArray.Count + 1));
            p.Transform.Position = at;
            p.Transform.LookAt(look);
            tour.pointObjectsArray.Add(p);
        }
    }
}
