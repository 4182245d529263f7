using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "subdivide": the primitive picker's box (a 24-vertex cube of side 1) face-on to the camera, lit, with a
/// driver that runs Subdivide at frame <see cref="SubdivideFrame"/> and Smooth at frame <see cref="SmoothFrame"/> on it
/// as the active object, so a later screenshot shows the rounded cube.
/// </summary>
public static class SubdivideScene
{
    public const int SubdivideFrame = 5, SmoothFrame = 10;
    public static readonly Color Background = new(0.18f, 0.32f, 0.55f, 1f);

    public static void Build()
    {
        var (_, engine) = TopologyTestStage.Build(Background);

        var root = new SceneObject("Box") { Tag = "Parent" };
        var part = new SceneObject("Box") { Tag = "Finish", Layer = EditorScene.SculptLayer };
        part.Transform.SetParent(root.Transform);
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "Box");
        mat.Color = new Color(0.78f, 0.74f, 0.70f, 1f);
        part.AddComponent<MeshRenderer>().SharedMaterial = mat;
        part.AddComponent<MeshCollider>();
        part.AddComponent<statusholder>().selected = true;

        var driver = new SceneObject("SubdivideDriver").AddComponent<SubdivideSceneDriver>();
        driver.model = part;
        driver.engine = engine;
    }
}

/// <summary>Makes the box active and runs Subdivide, then Smooth.</summary>
public class SubdivideSceneDriver : Behaviour
{
    public SceneObject? model;
    public SculptEngine? engine;
    int _frame;

    public override void Start()
    {
        PaintVerts.plane = model;
        SculptEngine.resetCurrentMesh();
        SculptEngine.useJobsSystem = true;
        SculptEngine.MaxSubDivideVertLimit = 200000;
    }

    public override void Update()
    {
        _frame++;
        if (engine == null) return;
        if (_frame == SubdivideScene.SubdivideFrame) engine.idealSubdivide();
        if (_frame == SubdivideScene.SmoothFrame) engine.idealSmooth();
    }
}
