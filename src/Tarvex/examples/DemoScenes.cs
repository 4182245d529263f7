/*
 * Maps demo names to the methods that build their scenes, with two helpers that create the
 * cameras, lights and ground. The entries of All are delegates, so a scene is built only when its
 * entry is invoked, and its result is the objects it creates. CameraAndLight serves builders that
 * add their own content, while Tube builds a whole scene around one behaviour type from a focus, a
 * distance and a ground height.
 */
using System.Numerics;
using HoselineExamples;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The demo scenes: the selector first, then each demo with its builder.</summary>
public static class DemoScenes
{
    public const string Selector = "demos";
    /// <summary>
    /// CameraAndLight and Tube both read this, so a change recolours the backdrop of scenes built
    /// through either.
    /// </summary>
    public static readonly Color Background = new(0.23f, 0.25f, 0.29f, 1f);

    /// <summary>A demo's main camera on <see cref="Background"/> at <paramref name="at"/> looking at <paramref name="look"/>,
    /// and a directional light from <paramref name="lightDown"/>° down, 30° left.</summary>
    public static Camera CameraAndLight(Vector3 at, Vector3 look, float fieldOfView = 50f, float lightDown = 50f, float lightIntensity = 1.1f)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundColor = Background;
        cam.Transform.Position = at;
        // LookAt works out the rotation from where the camera stands, so the position has to be
        // set first.
        cam.Transform.LookAt(look);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = lightIntensity;
        // A directional light shines the same way everywhere, so only its rotation matters and its
        // position is left alone.
        light.Transform.Rotation = Rotation.Euler(lightDown, -30, 0);
        return camera;
    }

    /// <summary>The demos in list order (the selector first), each with its builder.</summary>
    public static readonly IReadOnlyList<(string Name, Action Build)> All =
    [
        (Selector, Quorvel.Lettra.Demo.SceneSelectionController.BuildScene),
        ("demo-tube-digestion", () => Tube<Digestion>(new Vector3(0, 0, 0), 5.5f, -1.4f)),
        ("demo-tube-flower", () => Tube<Flower>(new Vector3(0, 0.3f, 0), 4.2f, -0.05f)),
        ("demo-tube-herd", () => Tube<Herd>(new Vector3(0, 0, 0), 14f, -3.4f)),
        ("demo-tube-invertebrate", () => Tube<Invertebrate>(new Vector3(0, 1.5f, 0), 5.5f, -0.4f)),
        ("demo-tube-paw", () => Tube<Paw>(new Vector3(0, 0.6f, 0), 4.5f, -0.5f)),
        ("demo-tube-skin", () => Tube<Skin>(new Vector3(0, 0, 0), 2.6f, -0.7f)),
        ("demo-tube-slide", () => Tube<Slide>(new Vector3(0, 0.8f, 0), 6f, -0.6f)),
        ("demo-tube-starfish", () => Tube<Starfish>(new Vector3(0, 0, 0), 2.2f, -0.2f)),
        ("demo-tube-spline", () => Tube<Spline>(new Vector3(0, 0, 0), 3.6f, -0.9f)),
        ("demo-tube-volume", () => Tube<Volume>(new Vector3(0.1f, 0, 0), 3.6f, -1.1f)),
        ("demo-text-menu", Quorvel.Lettra.Demo.MenuLogic.BuildScene),
        ("demo-text-animation", Quorvel.Lettra.Demo.TimeTexter.BuildScene),
        ("demo-text-audio", Quorvel.Lettra.Demo.AudioVisualizer.BuildScene),
        ("demo-text-physics", Quorvel.Lettra.Demo.PhysicsTextDemo.BuildScene),
        ("demo-text-uv", Quorvel.Lettra.Demo.ParameterDemoScenes.BuildUv),
        ("demo-text-layout", Quorvel.Lettra.Demo.ParameterDemoScenes.BuildLayout),
        ("demo-glyph-trace", Quorvel.Lettra.DebugUtilities.GlyphTraceDemo.BuildScene),
        (DecimationTestScene.Name, DecimationTestScene.Build),
        (AxisGizmoScene.Name, AxisGizmoScene.Build),
        (BoxSelectScene.Name, BoxSelectScene.Build),
        (DragSelectScene.Name, DragSelectScene.Build),
        (CameraRigScenes.Orbit, CameraRigScenes.BuildOrbit),
        (CameraRigScenes.Touch, CameraRigScenes.BuildTouch),
        (CameraRigScenes.Tour, CameraRigScenes.BuildTour),
        (ObjLoadersScene.Name, ObjLoadersScene.Build),
        (ObjFileScene.Name, ObjFileScene.Build),
        (ObjViewerScene.Name, ObjViewerScene.Build),
        (MotionDemoScene.Name, MotionDemoScene.Build),
        (WireframeDemoScene.Name, WireframeDemoScene.Build),
        (PaintStampsDemoScene.Name, PaintStampsDemoScene.Build),
        (InstancingDemoScene.Name, InstancingDemoScene.Build),
        (VantorDemos.RudpTransport.Engine.ExampleClient.ObjSendScene.Name, VantorDemos.RudpTransport.Engine.ExampleClient.ObjSendScene.Build),
        (ColorPickerDemoScenes.PickerName, ColorPickerDemoScenes.BuildPicker),
        (ColorPickerDemoScenes.PickersName, ColorPickerDemoScenes.BuildPickers),
        (ColorPickerDemoScenes.SimpleName, ColorPickerDemoScenes.BuildSimple),
        // Last: its Next scene button wraps to the list.
        (SmallTestsScene.Name, SmallTestsScene.Build),
    ];

    /// <summary>A tube demo: a turning camera rig carrying <see cref="CameraMan"/> looking at <paramref name="focus"/> from
    /// <paramref name="distance"/>, a light, a ground plane at height <paramref name="ground"/> and the demo's object.</summary>
    public static T Tube<T>(Vector3 focus, float distance, float ground) where T : Behaviour, new()
    {
        var rig = new SceneObject("Camera Rig");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // With false the camera keeps its local values under the new parent. The rig is not moved
        // here, so the local position set below is also the world position at build time.
        cam.Transform.SetParent(rig.Transform, false);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = Background;
        // The camera stands back along -Z and 0.35 of the distance above the focus, looking down
        // at about 19 degrees. For demo-tube-flower, focus (0, 0.3, 0) and distance 4.2 give (0,
        // 1.77, -4.2), so the straight line to the focus is about 4.45, slightly more than
        // distance.
        cam.Transform.LocalPosition = focus + new Vector3(0, 0.35f * distance, -distance);
        cam.Transform.LookAt(focus);
        // The component sits on the rig, not the camera, and gets the point LookAt used, so both
        // work from one centre.
        var man = rig.AddComponent<CameraMan>();
        man.focusPoint = focus;

        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(40, -30, 0);

        var plane = new SceneObject("Ground");
        plane.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Ground") { Color = new Color(0.42f, 0.44f, 0.47f, 1f) };
        // The ground widens with the viewing distance: 2.2 gives a side of 6.6, and 14 gives 42.
        float size = 3 * distance;
        // Lowering the centre by half the 0.02 thickness puts the top face exactly at ground: for
        // -0.05 the centre is at -0.06.
        plane.Transform.Position = new Vector3(focus.X, ground - 0.01f, focus.Z);
        plane.Transform.LocalScale = new Vector3(size, 0.02f, size);

        // The object is named after the type, such as Flower, and is not moved to the focus. The
        // table's lambdas discard the returned component.
        return new SceneObject(typeof(T).Name).AddComponent<T>();
    }
}
