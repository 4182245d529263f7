using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Builds the editor scene in code. Start steps run in creation order, so the order of the sections below is deliberate.
/// </summary>
public static class EditorScene
{
    public const int SculptLayer = 11;

    public static void Build()
    {
        Layers.SetName(SculptLayer, "sculpt");
        BuildView();
        BuildModel();
    }

    /// <summary>Main camera and key light.</summary>
    static void BuildView()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1f);
        cam.Transform.Position = new Vector3(0, 0.4f, -3.2f);
        cam.Transform.LookAt(Vector3.Zero);

        var light = new SceneObject("Directional Light");
        var l = light.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(40, -35, 0);
    }

    /// <summary>A smooth test model until the start-up model takes its place.</summary>
    static void BuildModel()
    {
        var model = new SceneObject("Model") { Layer = SculptLayer };
        model.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.9f, 96, 64);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "Default");
        mat.Color = new Color(0.78f, 0.74f, 0.70f, 1f);
        mat.SetFloat("_Smoothness", 0.45f);
        model.AddComponent<MeshRenderer>().SharedMaterial = mat;
        model.AddComponent<MeshCollider>();
    }
}
