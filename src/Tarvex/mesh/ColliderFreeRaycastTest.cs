using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Decides when the picking octree is built: at the first press of the primary pointer (or at start unless
/// standard colliders are used), and again at each release while <see cref="forcequery"/> is set.</summary>
public class ColliderFreeRaycastTest : Behaviour
{
    public SceneObject? highPolySphere, highPolySphereWithCollider;
    /// <summary>Test copies made at start (scene value; the editor makes none).</summary>
    public int testObjectCount = 1000;
    /// <summary>World box the octree covers; a zero size fits it to the objects added.</summary>
    public Bounds bounds;
    public bool useStandardColliders;
    /// <summary>The first press has built the octree.</summary>
    public bool once;
    /// <summary>Rebuild requested for the next release of the primary pointer; set by tools that move, create or pick objects.</summary>
    public static bool forcequery;
    public Vector3 lastHitPos;

    readonly System.Diagnostics.Stopwatch _timer = new();
    readonly Random _random = new();

    public override void Start()
    {
        var template = useStandardColliders ? highPolySphereWithCollider : highPolySphere;
        if (template != null)
            for (int i = 0; i < testObjectCount; i++)
                SceneObject.Instantiate(template, RandomV3(), RandomQuat(), Transform);
        if (!useStandardColliders) Build();
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !once)
        {
            Build();
            once = true;
        }
        if (Input.GetMouseButtonUp(0) && forcequery)
        {
            Build();
            forcequery = false;
        }
    }

    void Build()
    {
        if (ORXObjectDictionary.singleton == null) return;
        _timer.Restart();
        ORXObjectDictionary.singleton.Init(Callback, bounds);
    }

    /// <summary>Called for every object the population adds; stops the build timer.</summary>
    public void Callback() => _timer.Stop();

    /// <summary>A point drawn uniformly inside <see cref="bounds"/>, kept clear of its sides by the template's half size.</summary>
    public Vector3 RandomV3()
    {
        var s = highPolySphere?.GetComponent<Renderer>()?.Bounds.Extents ?? Vector3.Zero;
        var c = bounds.Center;
        var e = bounds.Extents;
        return new Vector3(Draw(c.X, e.X, s.X), Draw(c.Y, e.Y, s.Y), Draw(c.Z, e.Z, s.Z));
    }

    /// <summary>The rotation whose Euler angles in degrees are ten times <see cref="RandomV3"/>.</summary>
    public Quaternion RandomQuat() => Rotation.Euler(RandomV3() * 10f);

    float Draw(float centre, float extent, float margin)
    {
        float lo = centre - extent + margin, hi = centre + extent - margin;
        return hi <= lo ? centre : lo + (float)_random.NextDouble() * (hi - lo);
    }

    public static void ResetStatics() => forcequery = false;
}
