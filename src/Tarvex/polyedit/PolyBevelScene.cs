using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Test scene "polybevel": the poly cube (side 1) at the origin seen along the diagonal through its corner
/// (0.5, 0.5, −0.5) from <see cref="Distance"/> units, in edit mode. At frame <see cref="PressFrame"/> the driver selects
/// the three edges meeting at that corner and presses Bevel; the corner is then cut off by a triangle facing the camera,
/// drawn at the window's centre.
/// </summary>
public static class PolyBevelScene
{
    public const int PressFrame = 6;
    public const float Distance = 3f;
    public static readonly Vector3 Corner = new(0.5f, 0.5f, -0.5f);

    public static void Build()
    {
        EditTestStage.CameraAndLight(Distance);
        var cam = maxCamera.currentCam!.Transform;
        cam.Position = Vector3.Normalize(Corner) * Distance;
        cam.LookAt(Vector3.Zero, Vector3.UnitY);
        var part = EditTestStage.AddModel("PolyCube", PolyShapeGenerator.CreateShape(PolyShapeType.Cube, EditTestStage.Grey("Cube", 0.6f, 0.2f)));
        var button = new SceneObject("BevelButton").AddComponent<EditMode>();
        button.ButtonClickAction = EditMode.ButtonAction.Bevel;
        var driver = new SceneObject("PolyBevelDriver").AddComponent<PolyBevelDriver>();
        driver.model = part;
        driver.button = button;
    }
}

/// <summary>Selects the cube's three edges at <see cref="PolyBevelScene.Corner"/>, then presses Bevel.</summary>
public class PolyBevelDriver : Behaviour
{
    public SceneObject? model;
    public EditMode? button;
    int _frame;

    public override void Start() => EditTestStage.EnterEditMode(model);

    public override void Update()
    {
        if (++_frame != PolyBevelScene.PressFrame || model == null || button == null) return;
        var pm = model.GetComponent<PolyMesh>()!;
        var edges = new List<PolyEdge>();
        var seen = new HashSet<(int, int)>();
        foreach (var f in pm.Faces)
            foreach (var e in PolyMesh.EdgesOf(f))
            {
                int a = pm.GroupOf(e.A), b = pm.GroupOf(e.B);
                bool atCorner = pm.GetVertex(e.A).Position == PolyBevelScene.Corner || pm.GetVertex(e.B).Position == PolyBevelScene.Corner;
                if (atCorner && seen.Add(a < b ? (a, b) : (b, a))) edges.Add(e);
            }
        if (edges.Count != 3) Log.Warning("polybevel: " + edges.Count + " edges at the corner");
        pm.SetSelectedEdges(edges);
        button.ButtonPress();
    }
}
