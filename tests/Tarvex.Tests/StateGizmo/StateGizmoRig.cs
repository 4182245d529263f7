using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.StateGizmo;

/// <summary>
/// The "stategizmo" scene on the headless engine (1280 × 800, 60 frames a second on the test clock) with every
/// immediate-mode batch recorded. Helpers press, drag and type as a user would and find screen points of gizmo-frame points.
/// </summary>
sealed class StateGizmoRig : IDisposable
{
    public readonly HeadlessEngine Engine;
    public ScriptedInput Input => Engine.Input;
    public readonly Camera Camera;
    public readonly StatePatternGizmo Gizmo;
    public readonly GizmoSelection Selection;
    public readonly UndoRedoManager History;

    public StateGizmoRig()
    {
        Engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        StateGizmoScene.Build();
        GL.RecordBatches = true;
        Camera = Camera.Main!;
        Gizmo = Camera.GetComponent<StatePatternGizmo>()!;
        Selection = Camera.GetComponent<GizmoSelection>()!;
        History = Camera.GetComponent<UndoRedoManager>()!;
        Engine.Frames(2);
    }

    public SceneObject Obj(string name) => Scene.Objects.First(o => o.Name == name);
    public SceneObject Cube => Obj("Cube");

    public Vector2 Screen(Vector3 world) { var s = Camera.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

    /// <summary>The screen point of a point given in the gizmo frame of the current step.</summary>
    public Vector2 FramePoint(Vector3 local) => Screen(Vector3.Transform(local, Gizmo.rotationMatrix));

    public void Frames(int n = 1) => Engine.Frames(n);
    public void At(Vector2 p, int frames = 1) { Input.MoveTo(p); Engine.Frames(frames); }
    /// <summary>Moves to <paramref name="p"/> (one frame, so hover follows), then presses there.</summary>
    public void Press(Vector2 p, int button = 0) { Input.MoveTo(p); Engine.Frames(); Input.Press(button); Engine.Frames(); }
    public void Release(int button = 0) { Input.Release(button); Engine.Frames(); }
    public void Click(Vector2 p) { Press(p); Release(); }
    public void Click(SceneObject o) => Click(Screen(o.Transform.Position));
    public void Key(KeyCode k, int frames = 1) { Input.KeyDown(k); Engine.Frames(frames); Input.KeyUp(k); Engine.Frames(); }

    /// <summary>Drags from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/> frames with the button held; releases when asked.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) At(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release();
    }

    /// <summary>Picks the cube by a click on its centre and runs one more frame.</summary>
    public void PickCube() { Click(Screen(Cube.Transform.Position)); Frames(); }

    /// <summary>The batches recorded in the last frame only.</summary>
    public List<GLBatchRecord> LastFrameBatches()
    {
        GL.ClearRecorded();
        Frames();
        return GL.Recorded.ToList();
    }

    public void Dispose() { GL.RecordBatches = false; Engine.Dispose(); }
}

static class RigExtensions
{
    /// <summary>Holds the primary button on an empty spot of the sky and moves it by a pixel, so that direct state steps see a held, moving pointer.</summary>
    public static void HoldMoving(this StateGizmoRig rig)
    {
        rig.Press(new Vector2(640, 780));
        rig.At(new Vector2(641, 780));
    }

    /// <summary>Holds the primary button still (a frame without movement after <see cref="HoldMoving"/>).</summary>
    public static void HoldStill(this StateGizmoRig rig) => rig.At(new Vector2(641, 780));

    /// <summary>Puts the camera <paramref name="distance"/> units from <paramref name="target"/>, looking at it from behind and above.</summary>
    public static void CameraAt(this StateGizmoRig rig, Vector3 target, float distance, Vector3? from = null)
    {
        var dir = Vector3.Normalize(from ?? new Vector3(0.15f, 0.45f, -1f));
        rig.Camera.Transform.Position = target + dir * distance;
        rig.Camera.Transform.LookAt(target);
    }
}

static class RigSteps
{
    /// <summary>One frame with the pointer where it is.</summary>
    public static void GlStep(this StateGizmoRig rig) => rig.Frames();
}
