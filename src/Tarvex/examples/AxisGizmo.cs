using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Three coloured arrows (red X, green Y, blue Z) built as children of this object; dragging one moves the object
/// along that arrow's world axis by <see cref="moveSpeed"/> every frame of the drag, backwards while left Shift is held.
/// </summary>
public sealed class s_Gizmo : Behaviour
{
    /// <summary>The step per frame of a drag.</summary>
    public float moveSpeed = 0.001f;
    public SceneObject? blueGO, redGO, greenGO;

    const float Shaft = 1.8f, HeadBase = 1.846558f, Tip = 2.091632f;

    // One quarter of the shaft circle (radius about 0.06) from +X towards +Y, the axis points excluded.
    static readonly Vector2[] ShaftQuarter = [new(0.05578f, 0.023454f), new(0.044866f, 0.040534f), new(0.025952f, 0.052988f)];

    /// <summary>The arrow along +Z: outer base ring (0..15), inner base square (16..23), base centre (24), shaft top
    /// ring (25..40), head base ring (41..56) and the tip (57); each ring runs anticlockwise about +Z from +X.</summary>
    public static readonly Vector3[] arrowVert = BuildVertices();

    /// <summary>110 triangles over <see cref="arrowVert"/>, every vertex used, faces outward.</summary>
    public static readonly int[] arrowTrig = BuildTriangles();

    static Vector2[] ShaftRing()
    {
        var r = new List<Vector2> { new(0.059989f, 0) };
        foreach (var p in ShaftQuarter) r.Add(p);
        r.Add(new(0, 0.059989f));
        for (int k = ShaftQuarter.Length - 1; k >= 0; k--) r.Add(new(-ShaftQuarter[k].X, ShaftQuarter[k].Y));
        int half = r.Count;
        r.Add(new(-0.059989f, 0));
        for (int k = 1; k < half; k++) r.Add(new(r[half - k].X, -r[half - k].Y));
        return r.ToArray();
    }

    static Vector2[] HeadRing()
    {
        Vector2[] upper =
        [
            new(0.160236f, 0), new(0.149265f, 0.061146f), new(0.120809f, 0.105675f), new(0.0715f, 0.138143f), new(0.003841f, 0.156395f),
            new(-0.063819f, 0.138143f), new(-0.113128f, 0.105675f), new(-0.141583f, 0.061146f), new(-0.152554f, 0),
        ];
        var r = new List<Vector2>(upper);
        for (int k = upper.Length - 2; k >= 1; k--) r.Add(new(upper[k].X, -upper[k].Y));
        return r.ToArray();
    }

    static Vector3[] BuildVertices()
    {
        const float s = 0.019996f;
        var v = new List<Vector3>(58);
        foreach (var p in ShaftRing()) v.Add(new(p, 0));
        Vector2[] square = [new(s, 0), new(s, s), new(0, s), new(-s, s), new(-s, 0), new(-s, -s), new(0, -s), new(s, -s)];
        foreach (var p in square) v.Add(new(p, 0));
        v.Add(Vector3.Zero);
        foreach (var p in ShaftRing()) v.Add(new(p, Shaft));
        foreach (var p in HeadRing()) v.Add(new(p, HeadBase));
        v.Add(new(0.00256f, 0, Tip));
        return v.ToArray();
    }

    const int Outer = 0, Inner = 16, Centre = 24, Top = 25, Head = 41, TipIndex = 57;

    static int[] BuildTriangles()
    {
        var t = new List<int>(330);
        // Base, facing -Z: the square's fan (two sides corner to corner, their midpoints on the edge) and the ring.
        int I(int k) => Inner + (k & 7);
        t.AddRange([Centre, I(1), I(7), Centre, I(2), I(1), Centre, I(3), I(2), Centre, I(5), I(3), Centre, I(6), I(5), Centre, I(7), I(6)]);
        Ring(t, Inner, 8, Outer, 16);
        // Shaft side, facing out.
        for (int k = 0; k < 16; k++)
        {
            int a = Outer + k, b = Outer + (k + 1) % 16, c = Top + k, d = Top + (k + 1) % 16;
            t.AddRange([a, b, c, b, d, c]);
        }
        // Underside of the head, facing down and out.
        Ring(t, Top, 16, Head, 16);
        // The cone.
        for (int k = 0; k < 16; k++) t.AddRange([Head + k, Head + (k + 1) % 16, TipIndex]);
        return t.ToArray();
    }

    // Joins an inner and an outer ring in one plane-ish band facing -Z, walking both by angle from +X.
    static void Ring(List<int> t, int inner, int nIn, int outer, int nOut)
    {
        var v = arrowVert;
        // Each ring starts on +X; index n is the start again, a full turn on.
        float Angle(int first, int n, int k)
        {
            if (k >= n) return 2 * MathF.PI;
            float a = MathF.Atan2(v[first + k].Y, v[first + k].X);
            return a < 0 ? a + 2 * MathF.PI : a;
        }
        int ai = 0, ao = 0;
        while (ai < nIn || ao < nOut)
        {
            bool outerNext = ai == nIn || (ao < nOut && Angle(outer, nOut, ao + 1) <= Angle(inner, nIn, ai + 1));
            if (outerNext) { t.AddRange([outer + ao % nOut, inner + ai % nIn, outer + (ao + 1) % nOut]); ao++; }
            else { t.AddRange([inner + ai % nIn, inner + (ai + 1) % nIn, outer + ao % nOut]); ai++; }
        }
    }

    public override void Start()
    {
        createSceneObjects();
    }

    public void createSceneObjects()
    {
        createBlueAxis();
        createRedAxis();
        createGreenAxis();
    }

    public void createBlueAxis()
    {
        blueGO = createAxis("blue", new Color(0, 0, 1, 1));
        addOtherComps(blueGO, new Vector3(0, 0, moveSpeed));
    }

    public void createRedAxis()
    {
        redGO = createAxis("red", new Color(1, 0, 0, 1));
        redGO.Transform.RotateAround(redGO.Transform.Position, Vector3.UnitY, 90);
        addOtherComps(redGO, new Vector3(moveSpeed, 0, 0));
    }

    public void createGreenAxis()
    {
        greenGO = createAxis("green", new Color(0, 1, 0, 1));
        greenGO.Transform.RotateAround(greenGO.Transform.Position, Vector3.UnitX, -90);
        addOtherComps(greenGO, new Vector3(0, moveSpeed, 0));
    }

    public SceneObject createAxis(string name, Color colour)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = Transform.Position;
        go.Transform.Rotation = Quaternion.Identity;
        addMesh(name, go, colour);
        return go;
    }

    public void addMesh(string name, SceneObject go, Color colour)
    {
        var mesh = new Mesh(name) { Vertices = (Vector3[])arrowVert.Clone() };
        mesh.SetTriangles(arrowTrig, 0);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Tarvex/Unlit")!, name);
        r.Material!.Color = colour;
    }

    public void addOtherComps(SceneObject go, Vector3 direction)
    {
        go.AddComponent<MeshCollider>();
        go.AddComponent<s_GizmoClick>().theDir = direction;
    }
}

/// <summary>Drag handler of one gizmo arrow: each frame of a drag that began on it moves the parent by
/// <see cref="theDir"/> (reversed while left Shift is held).</summary>
public sealed class s_GizmoClick : Behaviour, IColliderPointerSteps
{
    /// <summary>The world step of one drag frame.</summary>
    public Vector3 theDir;
    /// <summary>1, or -1 while left Shift is held.</summary>
    public int swapDir = 1;

    public override void Update() => TrackShift();

    // Also read in the drag step, which runs before Update, so the frame Shift changes already steps the new way.
    void TrackShift()
    {
        if (Input.GetKeyDown(KeyCode.LeftShift)) swapDir = -1;
        else if (Input.GetKeyUp(KeyCode.LeftShift)) swapDir = 1;
    }

    public void OnColliderPointerDrag()
    {
        TrackShift();
        moveParent();
    }

    public void moveParent()
    {
        var parent = Transform.Parent;
        if (parent != null) parent.Position += theDir * swapDir;
    }
}

/// <summary>Adds an <see cref="s_Gizmo"/> to its object when it starts.</summary>
public sealed class s_GizmoCreate : Behaviour
{
    public override void Start() => SceneObject.AddComponent<s_Gizmo>();
}

/// <summary>The axis gizmo demo: a lit cube carrying <see cref="s_GizmoCreate"/> under a camera that sees all three arrows.</summary>
public static class AxisGizmoScene
{
    public const string Name = "demo-axis-gizmo";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = new Vector3(-3.2f, 3.4f, -4.6f);
        cam.Transform.LookAt(new Vector3(0.7f, 0.6f, 0.7f));

        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(40, -30, 0);

        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Cube") { Color = new Color(0.75f, 0.75f, 0.78f, 1f) };
        cube.AddComponent<s_GizmoCreate>();
    }
}
