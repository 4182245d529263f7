using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The common set-up of the edit-mode test scenes: a camera looking down +Z at the origin, a key light, and
/// one selected model part on the sculpt layer with its collider.</summary>
public static class EditTestStage
{
    public const float FieldOfView = 40f;
    public static readonly Color Background = new(0.18f, 0.18f, 0.2f, 1f);

    /// <summary>The camera <paramref name="distance"/> units in front of the origin and a directional light.</summary>
    public static void CameraAndLight(float distance)
    {
        Layers.SetName(EditorScene.SculptLayer, "sculpt");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = Background;
        cam.Transform.Position = new Vector3(0, 0, -distance);
        maxCamera.currentCam = camera;
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);
    }

    /// <summary>A grey lit material; <paramref name="glow"/> adds an emission of that grey.</summary>
    public static Material Grey(string name, float grey, float glow = 0)
    {
        var mat = new Material(Shader.Find("Tarvex/Lit")!, name) { Color = new Color(grey, grey, grey, 1f) };
        if (glow > 0) mat.SetColor("_EmissionColor", new Color(glow, glow, glow, 1f));
        return mat;
    }

    /// <summary>Puts <paramref name="part"/> under a new model root, on the sculpt layer, selected, with a collider on its mesh.</summary>
    public static SceneObject AddModel(string rootName, SceneObject part)
    {
        var root = new SceneObject(rootName) { Tag = "Parent" };
        part.Tag = "Finish";
        part.Layer = EditorScene.SculptLayer;
        part.Transform.SetParent(root.Transform);
        part.AddComponent<MeshCollider>();
        part.AddComponent<statusholder>().selected = true;
        return part;
    }

    /// <summary>A model part holding the picker's box (side 1).</summary>
    public static SceneObject AddBox(Material mat)
    {
        var part = new SceneObject("Box");
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        part.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return AddModel("Box", part);
    }

    /// <summary>Makes <paramref name="model"/> the active object and turns edit mode on.</summary>
    public static void EnterEditMode(SceneObject? model)
    {
        PaintVerts.plane = model;
        SelectionManager.edit_mode = true;
        MainGui.advanced = true;
    }
}
