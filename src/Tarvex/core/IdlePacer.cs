using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Desktop idle pacing: after <see cref="IdleAfter"/> seconds without input, pending work, glides or toasts, the loop
/// runs at <see cref="IdleFrameRate"/> frames a second and draws only once every <see cref="RedrawEvery"/> seconds (the
/// picture on screen stays in between), which keeps an untouched editor cheap; the first sign of activity brings back
/// the full rate and drawing in the same frame. Only in a desktop window: the phone path and headless runs are left alone.
/// </summary>
public class IdlePacer : Behaviour
{
    public const float IdleAfter = 1f;
    /// <summary>Frames a second while idle: input is still read this often.</summary>
    public const int IdleFrameRate = 10;
    /// <summary>An idle editor still draws this often, so a change no signal reports shows within that time.</summary>
    public const float RedrawEvery = 1f;
    /// <summary>Frame rate while anything happens.</summary>
    public int activeFrameRate = 60;

    /// <summary>When activity and drawing last happened, seconds of engine time.</summary>
    public struct Clock
    {
        public float LastActive, LastDrawn;
    }

    /// <summary>One frame's decision: draw this frame or keep the picture, and the frame rate to run at.</summary>
    public static (bool Draw, bool Idle) Step(ref Clock c, bool active, float now)
    {
        if (active) c.LastActive = now;
        bool idle = now - c.LastActive >= IdleAfter;
        bool draw = !idle || now - c.LastDrawn >= RedrawEvery;
        if (draw) c.LastDrawn = now;
        return (draw, idle);
    }

    Clock _clock;
    Vector2 _mouse, _screen;
    Vector3 _camPos;
    Quaternion _camRot;
    Mesh? _mesh;
    int _shape, _topology;

    public override void LateUpdate()
    {
        if (FrameLoop.BackendOrNull is not { IsHeadless: false } || maxCamera.IsMobileDevice) return;
        var (draw, idle) = Step(ref _clock, Active(), Time.TimeSinceStart);
        Time.TargetFrameRate = idle ? IdleFrameRate : activeFrameRate;
        if (!draw) FrameLoop.SkipDrawing = true;
    }

    /// <summary>Anything this frame that may change the picture soon.</summary>
    bool Active()
    {
        bool any = false;
        // Input, and the window's size.
        if (Input.FrameEvents.Count > 0 || Input.AnyKey || Input.MouseScrollDelta != Vector2.Zero) any = true;
        // A text field being edited shows a blinking caret.
        if (UIRoot.KeyboardCaptured) any = true;
        any |= Changed(ref _mouse, Input.MousePosition);
        any |= Changed(ref _screen, UIRoot.ScreenSize);
        // Glides: the camera still moving, the import state's framing.
        if ((maxCamera.currentCam ?? Camera.Main) is { } cam)
        {
            var t = cam.Transform;
            if (Vector3.DistanceSquared(t.Position, _camPos) > 1e-12f || Rotation.Angle(t.Rotation, _camRot) > 1e-4f) any = true;
            _camPos = t.Position;
            _camRot = t.Rotation;
        }
        if (SimpleObjectDemo.loadflag || SimpleObjectDemo.camreset) any = true;
        // Pending work: a long command, a photo being taken, the current mesh changing.
        if (SculptEngine.IsReadySculpt || MainGui.screenshotprep) any = true;
        var mesh = SculptEngine.currentMesh;
        if (mesh != null && !mesh.IsDisposed)
        {
            if (!ReferenceEquals(mesh, _mesh) || mesh.ShapeVersion != _shape || mesh.TopologyVersion != _topology) any = true;
            _mesh = mesh;
            _shape = mesh.ShapeVersion;
            _topology = mesh.TopologyVersion;
        }
        // Messages: a toast, the spinner or the progress bar on screen.
        if (AppMessages.remotetrigger || AppMessages.ToastObject?.CanvasGroup is { Alpha: > 0 }) any = true;
        if (AppMessages.radialspin is { Open: true }) any = true;
        if (AppMessages.Instance?.progress is { ActiveInHierarchy: true }) any = true;
        return any;
    }

    static bool Changed(ref Vector2 stored, Vector2 now)
    {
        if (stored == now) return false;
        stored = now;
        return true;
    }
}
