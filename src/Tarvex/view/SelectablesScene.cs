using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A small scene with what no editor code creates: the orbit camera with its record and routing step, a 2D grid with
/// its line template and a selectable cube with a physics body. Clicks select the cube (Left Control flips it); it is
/// drawn yellow while selected.
/// </summary>
public static class SelectablesScene
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera", Layer = maxCamera.CameraLayer };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1f);
        cam.Transform.Position = new Vector3(0, 4.5f, -6.5f);
        cam.Transform.LookAt(Vector3.Zero);
        var orbit = cam.AddComponent<maxCamera>();
        orbit.target = new SceneObject("Cam Target").Transform;

        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = Tarvex.Engine.Rotation.Euler(40, -35, 0);

        var unlit = Shader.Find("Tarvex/Unlit")!;
        var line = new SceneObject("GridLine");
        line.AddComponent<MeshFilter>().SharedMesh = GizmoMeshes.Line();
        line.AddComponent<MeshRenderer>();
        line.SetActive(false);
        var grid = new SceneObject("Grid").AddComponent<globalGrid2D>();
        grid.lineObj = line;
        grid.material = new Material(unlit, "GridFine") { Color = new Color(0.45f, 0.47f, 0.5f, 1) };
        grid.outterMaterial = new Material(unlit, "GridCoarse") { Color = new Color(0.85f, 0.55f, 0.2f, 1) };

        var cube = new SceneObject("SelectableCube");
        cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(2f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "CubeMat") { Color = new Color(0.6f, 0.62f, 0.66f, 1) };
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<Rigidbody>();
        cube.Transform.Position = new Vector3(0, 1, 0);
        cube.AddComponent<gizmoSelectable>();
        cube.AddComponent<SelectableTint>();
    }
}

/// <summary>Shows a marker's selection: its renderer is tinted yellow while <see cref="gizmoSelectable.selected"/>.</summary>
public class SelectableTint : Behaviour
{
    Color _base;
    bool _known;

    public override void LateUpdate()
    {
        if (GetComponent<gizmoSelectable>() is not { } m || GetComponent<Renderer>()?.SharedMaterial is not { } mat) return;
        if (!_known) { _base = mat.Color; _known = true; }
        var want = m.selected ? m.highlightColor : _base;
        if (mat.Color != want) mat.Color = want;
    }
}
