using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "seams": a sphere built from six separately mapped cube faces (3,750 vertices, every vertex on the
/// twelve face borders split) carrying <see cref="statusholder"/>, whose start gives it seam-free normals, so it
/// shades smoothly across its seams; a label shows <see cref="PaintVerts.modelInfo"/> and another the vertex total.
/// Creation order (= start order): sculpt engine, picker, model, driver.
/// </summary>
public static class SeamsScene
{
    public static void Build()
    {
        Layers.SetName(EditorScene.SculptLayer, "sculpt");

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1f);
        cam.Transform.Position = new Vector3(0.9f, 0.7f, -2.6f);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Directional Light");
        var l = light.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(40, -35, 0);

        var canvas = new Canvas("Stats Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 5 };
        var info = canvas.Add(new Label("ModelInfo", "") { FontSize = 28, Alignment = TextAnchor.UpperLeft, Wrap = true });
        info.PlaceTopLeft(40, 40, 600, 260);
        var total = canvas.Add(new Label("VertexTotal", "") { FontSize = 28, Alignment = TextAnchor.UpperLeft });
        total.PlaceTopLeft(40, 320, 600, 40);

        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        engine.useJobs = true;
        engine.modelinfo = total;

        var picker = new SceneObject("Picker");
        picker.AddComponent<ORXObjectDictionary>();
        picker.AddComponent<ColliderFreeRaycastTest>().testObjectCount = 0;

        var root = new SceneObject("SeamModel") { Tag = "Parent" };
        var part = new SceneObject("SeamSphere") { Tag = "Finish", Layer = EditorScene.SculptLayer };
        part.Transform.SetParent(root.Transform);
        part.AddComponent<MeshFilter>().SharedMesh = SeamMeshes.SplitCube(24, 1.6f, spherify: true);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "SeamSphere");
        mat.Color = new Color(0.78f, 0.74f, 0.70f, 1f);
        mat.SetFloat("_Smoothness", 0.6f);
        part.AddComponent<MeshRenderer>().SharedMaterial = mat;
        part.AddComponent<statusholder>();
        part.AddComponent<gizmoSelectable>();

        var driver = new SceneObject("SeamsDriver").AddComponent<SeamsSceneDriver>();
        driver.model = part;
        driver.info = info;
    }
}

/// <summary>Makes the scene's model the active, current mesh at start and shows the statistics text each frame.</summary>
public class SeamsSceneDriver : Behaviour
{
    public SceneObject? model;
    public Label? info;

    public override void Start()
    {
        PaintVerts.plane = model;
        SculptEngine.InitiateMesh();
    }

    public override void Update()
    {
        if (info != null) info.Text = PaintVerts.modelInfo ?? "";
    }
}
