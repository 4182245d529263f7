/*
 * Drives the local boolean carve through three operations without user input, logging vertex and
 * submesh counts to the console. Build loads the editor scene and adds a driver whose Update is a
 * small state machine over frames. With _run null and _waitFrom negative it starts a carve; with
 * _run set it waits for the coroutine; with _waitFrom at zero or above it holds the result, then
 * undoes it and advances _step.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Test scene "carve": the start-up model becomes a cube, a sphere overlaps its upper corner, and the local
/// boolean runs subtract, union and intersection in turn, each followed by one undo. After each carve the frame is
/// shot to "NAME.png" in the folder named by TARVEX_CARVE_SHOTS (when set).</summary>
public static class CarveScene
{
    public const string Name = "carve";
    /// <summary>
    /// Counted in the driver's own updates, which advance even while there is no model.
    /// </summary>
    public const int StartFrame = 240;

    public static void Build()
    {
        EditorScene.Build();
        new SceneObject("CarveDriver").AddComponent<CarveSceneDriver>();
    }
}

public class CarveSceneDriver : Behaviour
{
    static readonly (CSG_Mesh.Operation Op, string Name)[] Steps =
        [(CSG_Mesh.Operation.Subtract, "subtract"), (CSG_Mesh.Operation.Union, "union"), (CSG_Mesh.Operation.Intersection, "intersect")];

    int _frame, _step, _waitFrom = -1;
    Coroutine? _run;
    SceneObject? _tool;
    BoolOps? _ops;

    /// <summary>
    /// Looked up on each access, so a model replaced by a carve or an undo is picked up.
    /// </summary>
    static SceneObject? Model => PaintVerts.plane;

    public override void Update()
    {
        _frame++;
        if (Model is not { } model) return;
        if (_frame == CarveScene.StartFrame)
        {
            var size = model.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Size.Length() ?? 1;
            // Scales the cube to the model's bounds diagonal: a diagonal of 2 gives an edge of
            // 0.9, and a missing mesh counts as 1.
            float edge = size * 0.45f;
            model.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube(edge);
            _tool = new SceneObject("CarveTool");
            _tool.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(edge * 0.45f, 32, 16);
            var shader = Shader.Find("Tarvex/Lit")!;
            _tool.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, "CarveTool") { Color = new Color(0.9f, 0.2f, 0.2f, 1) };
            _tool.Transform.Position = model.Transform.TransformPoint(new Vector3(edge * 0.5f, edge * 0.5f, -edge * 0.5f));
            _ops = new SceneObject("CarveOps").AddComponent<BoolOps>();
            _ops.Start();
            Console.WriteLine("carve: cube " + model.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount + " vertices");
        }
        // The first carve starts ten frames after the set-up, at frame 250; once _step reaches 3
        // nothing more runs.
        if (_frame < CarveScene.StartFrame + 10 || _step >= Steps.Length || _ops == null || _tool == null) return;
        if (_run == null && _waitFrom < 0)
        {
            _tool.SetActive(true);
            _ops.sceneObjectA = model;
            _ops.sceneObjectB = _tool;
            _ops.operation = Steps[_step].Op;
            _run = _ops.StartCoroutine(_ops.Carve());
            return;
        }
        if (_run != null && _run.IsDone)
        {
            _run = null;
            var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
            Console.WriteLine($"carve {Steps[_step].Name}: {mesh.VertexCount} vertices, {mesh.SubMeshCount} submeshes");
            // Hidden so that the tool does not cover the result in the shot; the next step shows
            // it again.
            _tool.SetActive(false);
            if (Environment.GetEnvironmentVariable("TARVEX_CARVE_SHOTS") is { Length: > 0 } dir)
                FrameLoop.RequestScreenshot(Path.Combine(dir, Steps[_step].Name + ".png"));
            _waitFrom = _frame;
            return;
        }
        // A carve seen finished at frame 300 is undone at 306, and the next one starts at 307.
        if (_waitFrom >= 0 && _frame > _waitFrom + 5)
        {
            _waitFrom = -1;
            DeleteObject.UndoSceneObjects();
            var mesh = Model?.GetComponent<MeshFilter>()?.SharedMesh;
            Console.WriteLine($"carve undo {Steps[_step].Name}: {mesh?.VertexCount ?? -1} vertices, {mesh?.SubMeshCount ?? -1} submeshes");
            _step++;
        }
    }
}
