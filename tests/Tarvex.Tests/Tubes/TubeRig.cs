using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Tubes;

/// <summary>A headless engine in object mode with the tube tool, an active object at the origin and a camera 10 units
/// in front of it looking along +Z (view distance 10).</summary>
sealed class TubeRig : IDisposable
{
    public HeadlessEngine Engine { get; } = new();
    public TubeMaker Tool { get; }
    public Camera Cam { get; }
    public SceneObject Active { get; }

    public TubeRig()
    {
        EditorStatics.ResetAll();
        Log.Clear();
        _debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true; // the app log lines are read back
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Cam = maxCamera.currentCam = camObj.AddComponent<Camera>();
        Active = new SceneObject("Active");
        PaintVerts.plane = Active;
        SelectionManager.object_mode = true;
        Tool = new SceneObject("TubeMaker").AddComponent<TubeMaker>();
        Engine.Frames(1);
    }

    /// <summary>A new current curve with control points at <paramref name="at"/>.</summary>
    public SceneObject Curve(params Vector3[] at)
    {
        Tool.ToggleCurves(true);
        if (TubeMaker.curveTube == null || TubeMaker.curveTube.GetComponent<Hoseline>() != null)
        {
            TubeMaker.curveTube = new SceneObject("Curve_prep") { Tag = "tubeobject" };
            Tool.points = new(); Tool.GOpoints = new(); Tool.CleanCache();
        }
        foreach (var p in at) Tool.AddControlPoint(p);
        SculptEngine.CurveTubesmode = false;
        return TubeMaker.curveTube!;
    }

    /// <summary>A curve through <paramref name="at"/> with its tube at the radius slider's <paramref name="slider"/>, built.</summary>
    public Hoseline Tube(float slider, params Vector3[] at)
    {
        var c = Curve(at);
        Tool.SliderRadius(slider);
        Engine.Frames(2);
        return c.GetComponent<Hoseline>()!;
    }

    public static Vector3[] Line(int n, float step = 1f) => Enumerable.Range(0, n).Select(i => new Vector3(i * step - 1.5f, 0.3f * (i % 2), 0)).ToArray();

    readonly bool _debug;

    public void Dispose() { Log.IsDebugBuild = _debug; Engine.Dispose(); }
}
