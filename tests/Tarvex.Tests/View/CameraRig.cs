using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.View;

/// <summary>
/// A headless engine with the orbit camera on layer 15 three units in front of a unit sphere on the "sculpt" layer,
/// and every record the camera touches reset. Screen 1280 × 800: the centre hits the sphere, (100, 100) misses.
/// </summary>
sealed class CameraRig : IDisposable
{
    public const int Sculpt = 11;
    public static readonly Vector2 OnModel = new(640, 400), Empty = new(100, 100);

    public readonly HeadlessEngine Engine;
    public readonly Camera Camera;
    public readonly maxCamera Orbit;
    public readonly SceneObject Model;
    public Canvas? Canvas;

    public ScriptedInput Input => Engine.Input;

    public CameraRig(bool phone = false)
    {
        ResetRecords();
        Engine = new HeadlessEngine();
        Device.IsPhone = phone;
        Layers.SetName(Sculpt, "sculpt");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera", Layer = maxCamera.CameraLayer };
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(0, 0, -3);
        Orbit = cam.AddComponent<maxCamera>();
        Orbit.distance = 3f;

        Model = new SceneObject("Model") { Layer = Sculpt };
        Model.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 24, 16);
        Model.AddComponent<MeshRenderer>();
        Model.AddComponent<MeshCollider>();
    }

    /// <summary>A UI image covering the given screen rectangle (pixels, bottom-left origin); canvas scale 1.</summary>
    public T AddUI<T>(T element, Rect screen) where T : UIElement
    {
        Canvas ??= new Canvas("Test Canvas") { ReferenceResolution = new Vector2(1280, 800) };
        Canvas.Add(element);
        element.PlaceTopLeft(screen.X, 800 - screen.Y - screen.Height, screen.Width, screen.Height);
        return element;
    }

    /// <summary>Runs frames with the pointer at <paramref name="p"/>.</summary>
    public void At(Vector2 p, int frames = 1) { Input.MoveTo(p); Engine.Frames(frames); }

    public void Press(Vector2 p, int button = 0) { Input.MoveTo(p).Press(button); Engine.Frames(); }
    public void Release(int button = 0) { Input.Release(button); Engine.Frames(); }

    /// <summary>Moves the held pointer by <paramref name="step"/> per frame.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames)
    {
        for (int i = 1; i <= frames; i++) { Input.MoveTo(from + step * i); Engine.Frames(); }
    }

    public static void ResetRecords()
    {
        maxCamera.ResetCameraRecord();
        maxCameraUV.ResetUVRecord();
        PaintVerts.ResetStatics();
        SelectionManager.ResetStatics();
        gizmoScript.ResetRecord();
        TivHitScreen.ResetGates();
        TivPaintDecal.ResetPressure();
        SimpleObjectDemo.ResetLoadState();
        ColliderFreeRaycastTest.forcequery = false;
        PinchZoom.prevPos = Vector3.Zero;
        AppMessages.ResetStatics();
        Device.IsPhone = false;
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetRecords();
    }
}
