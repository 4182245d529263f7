using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The stage the topology test scenes share: a camera 3 units in front of the origin, a directional light, a vertex
/// count label and a sculpt engine running its jobs that writes to it.
/// </summary>
static class TopologyTestStage
{
    public static (Label count, SculptEngine engine) Build(Color background)
    {
        Layers.SetName(EditorScene.SculptLayer, "sculpt");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = background;
        cam.Transform.Position = new Vector3(0, 0, -3f);
        cam.Transform.LookAt(Vector3.Zero);
        maxCamera.currentCam = camera;
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        var canvas = new Canvas("Stats Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 5 };
        var count = canvas.Add(new Label("VertexCount", "") { FontSize = 28, Alignment = TextAnchor.UpperLeft });
        count.PlaceTopLeft(40, 40, 600, 40);

        var engine = new SceneObject("SculptEngine").AddComponent<SculptEngine>();
        engine.useJobs = true;
        engine.modelinfo = count;
        return (count, engine);
    }
}
