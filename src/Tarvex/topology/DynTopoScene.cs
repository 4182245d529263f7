using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "dyntopo": a lit sphere of 4,941 vertices facing the camera, dynamic topology on in constant mode at the
/// high detail level, a label with the vertex count, and a driver that plays one Clay stroke across the sphere's front
/// through the sculpt engine's stroke step and release (frames 10 to 50), so a screenshot after it shows the refined
/// surface. Creation order (= start order): sculpt engine, model, driver.
/// </summary>
public static class DynTopoScene
{
    public const int StrokeStart = 10, StrokeFrames = 40;

    public static void Build()
    {
        // A blue no shade of the warm grey model reaches, so a hole shows as background.
        var (count, engine) = TopologyTestStage.Build(new Color(0.18f, 0.32f, 0.55f, 1f));

        var root = new SceneObject("DynTopoModel") { Tag = "Parent" };
        var part = new SceneObject("DynTopoSphere") { Tag = "Finish", Layer = EditorScene.SculptLayer };
        part.Transform.SetParent(root.Transform);
        var mesh = Primitives.Sphere(0.8f, 81, 60);
        mesh.SetColors(Enumerable.Repeat(new Color(1, 1, 1, 1), mesh.VertexCount).ToArray());
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "DynTopoSphere");
        mat.Color = new Color(0.78f, 0.74f, 0.70f, 1f);
        part.AddComponent<MeshRenderer>().SharedMaterial = mat;
        part.AddComponent<MeshCollider>();
        part.AddComponent<statusholder>().selected = true;

        var driver = new SceneObject("DynTopoDriver").AddComponent<DynTopoSceneDriver>();
        driver.model = part;
        driver.engine = engine;
        driver.count = count;
    }
}

/// <summary>Makes the model current with dynamic topology on and plays the scripted stroke.</summary>
public class DynTopoSceneDriver : Behaviour
{
    public SceneObject? model;
    public SculptEngine? engine;
    public Label? count;
    int _frame;

    public override void Start()
    {
        PaintVerts.plane = model;
        SculptEngine.resetCurrentMesh();
        SculptEngine.useJobsSystem = true;
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(0);
        SculptEngine.retopoWeight = 0.2f;
        SculptEngine.doduValue = 0.05f;
        SculptEngine.BrushStrength = 1.5f;
        SculptEngine.BrushRadius = 0.25f;
        SculptEngine.smode = SculptEngine.SymmetryMode.None;
        ZuzuvaVozivu.BrushString = "Clay";
        if (count != null && SculptEngine.currentMesh != null) count.Text = SculptEngine.currentMesh.VertexCount.ToString(EngineCulture.Culture);
    }

    public override void Update()
    {
        _frame++;
        var cam = maxCamera.currentCam;
        if (engine == null || model == null || cam == null) return;
        int k = _frame - DynTopoScene.StrokeStart;
        if (k < 0 || k > DynTopoScene.StrokeFrames) return;
        if (k == DynTopoScene.StrokeFrames)
        {
            SculptEngine.modified = true;
            engine.Release();
            return;
        }
        // Left to right across the upper front of the sphere.
        float t = (float)k / DynTopoScene.StrokeFrames;
        var screen = cam.WorldToScreenPoint(new Vector3(-0.45f + 0.9f * t, 0.2f, -0.8f));
        if (!Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit)) return;
        SculptEngine.BrushHitPos = model.Transform.InverseTransformPoint(hit.Point);
        SculptEngine.BrushOldHitPos = SculptEngine.BrushHitPos;
        SculptEngine.HasStrokeHit = true;
        engine.num2 = 0.25f;
        engine.camdist = 1f;
        engine.MainSculptDraw();
        if (model.GetComponent<MeshCollider>() is { } c && SculptEngine.currentMesh != null) c.SharedMesh = SculptEngine.currentMesh;
    }
}
