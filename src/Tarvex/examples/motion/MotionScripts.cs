using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Spins its object in place at <see cref="rotationSpeed"/> degrees per second, in the fixed step.</summary>
public class scr_objectRotator : Behaviour
{
    public bool localAxis = true;
    public Vector3 rotationAxis = Vector3.UnitY;
    public float rotationSpeed = 50f;
    /// <summary>Where the object stood at start.</summary>
    public Vector3 StartPosition { get; private set; }

    public override void Start() => StartPosition = Transform.Position;

    public override void FixedUpdate()
    {
        var axis = localAxis ? Transform.Up : rotationAxis;
        Transform.RotateAround(Transform.Position, axis, rotationSpeed * Time.FixedDeltaTime);
    }
}

/// <summary>Carries its object around an axis through the world origin, from a random start angle.</summary>
public class scr_objectSwinger : Behaviour
{
    public bool useUpVector = true;
    public Vector3 rotationAxis = Vector3.UnitY;
    public float rotationSpeed = 5f;
    public bool initialRandomRotation = true;
    public float rndAngle;
    /// <summary>The start angle's own source.</summary>
    public RandomSource Random = new();

    public override void Start()
    {
        if (useUpVector) rotationAxis = Transform.Up;
        if (initialRandomRotation)
        {
            rndAngle = Random.Range(0f, 360f);
            Transform.RotateAround(Vector3.Zero, rotationAxis, rndAngle);
        }
    }

    public override void FixedUpdate() => Transform.RotateAround(Vector3.Zero, rotationAxis, rotationSpeed * Time.FixedDeltaTime);
}

/// <summary>Scene "demo-motion": rotators spinning in place and swingers circling the origin.</summary>
public static class MotionDemoScene
{
    public const string Name = "demo-motion";

    public static void Build()
    {
        DemoScenes.CameraAndLight(new Vector3(0, 4.5f, -7f), Vector3.Zero, 45f, lightDown: 40f).NearClipPlane = 0.05f;

        var centre = Solid("Rotator", new Color(0.9f, 0.55f, 0.2f, 1f), new Vector3(1.2f, 0.6f, 0.6f));
        centre.AddComponent<scr_objectRotator>();
        var tilted = Solid("Tilted Rotator", new Color(0.3f, 0.75f, 0.4f, 1f), new Vector3(0.5f, 0.9f, 0.5f));
        tilted.Transform.Position = new Vector3(-1.8f, 1.6f, 0);
        var r = tilted.AddComponent<scr_objectRotator>();
        r.localAxis = false;
        r.rotationAxis = Vector3.Normalize(new Vector3(1, 1, 0));
        r.rotationSpeed = 90f;

        var swinger = Solid("Swinger", new Color(0.25f, 0.5f, 0.95f, 1f), new Vector3(0.6f, 0.6f, 0.6f));
        swinger.Transform.Position = new Vector3(3, 0, 0);
        // seeded, so every start of the scene begins from the same angles
        var sw = swinger.AddComponent<scr_objectSwinger>();
        sw.rotationSpeed = 40f;
        sw.Random = new RandomSource(11);
        var near = Solid("Near Swinger", new Color(0.9f, 0.3f, 0.6f, 1f), new Vector3(0.35f, 0.35f, 0.35f));
        near.Transform.Position = new Vector3(0, 0, 1.8f);
        var nw = near.AddComponent<scr_objectSwinger>();
        nw.rotationSpeed = -70f;
        nw.Random = new RandomSource(12);
    }

    static SceneObject Solid(string name, Color color, Vector3 size)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name) { Color = color };
        o.Transform.LocalScale = size;
        return o;
    }
}
