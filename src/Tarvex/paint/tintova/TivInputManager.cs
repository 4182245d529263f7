/*
 * Turns touches, mouse and pen into one list of Finger objects and raises events as they start,
 * change and end. Poll does the work once per frame, whether Update or a late step calls it first.
 * Injected touches take precedence: while there are some, the mouse and hover fingers are ended
 * and not refreshed. A finger that ends stays listed with Up set until the next poll, which
 * returns it to a pool for Start to use again.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Tracks fingers: real touches by id, the mouse or pen button as -1 and the hover pointer as -1337.</summary>
public class TivInputManager : Behaviour
{
    public const int MouseFinger = -1, HoverFinger = -1337;

    public sealed class Finger
    {
        public int Index;
        public float Pressure;
        /// <summary>
        /// Down holds for the frame in which the finger starts and Up for the one in which it ends;
        /// a very short press can have both.
        /// </summary>
        public bool Down, Up;
        /// <summary>Button 0 (or the touch) is held this frame.</summary>
        public bool Held;
        /// <summary>Mouse buttons of a mouse finger (1 left, 2 right, 4 middle), pen counted as left; 32 for touches.</summary>
        public int Buttons;
        public float Age;
        public Vector2 StartScreenPosition, ScreenPosition, ScreenPositionOld, ScreenPositionOldOld, ScreenPositionOldOldOld;

        /// <summary>
        /// Fingers are pooled, so every field must be reset here or the last press would leak into
        /// the new one. Equal positions mean a new finger has no movement yet.
        /// </summary>
        public void Reset(int index, Vector2 p)
        {
            Index = index; Pressure = 0; Down = true; Up = false; Held = false; Buttons = 0; Age = 0;
            StartScreenPosition = ScreenPosition = ScreenPositionOld = ScreenPositionOldOld = ScreenPositionOldOldOld = p;
        }

        public void Move(Vector2 p)
        {
            // Shifted from the oldest on; in any other order a position would be overwritten
            // before it was passed down.
            ScreenPositionOldOldOld = ScreenPositionOldOld;
            ScreenPositionOldOld = ScreenPositionOld;
            ScreenPositionOld = ScreenPosition;
            ScreenPosition = p;
        }

        public bool IsHover => Index == HoverFinger;
        public bool IsMouse => Index == MouseFinger;
    }

    /// <summary>A real touch delivered by the platform (tests inject them here).</summary>
    public readonly record struct TouchInput(int Id, Vector2 Position, float Pressure, bool Up);

    public static TivInputManager? Instance;
    /// <summary>
    /// Poll reads this list but does not empty it. Whoever fills it must remove an ended touch
    /// before the next poll, or its id starts a new finger.
    /// </summary>
    public static readonly List<TouchInput> InjectedTouches = new();
    public static event Action<Finger>? OnFingerDown, OnFingerUpdate, OnFingerUp;

    public readonly List<Finger> Fingers = new();
    readonly Stack<Finger> _pool = new();
    int _lastFrame = -1;

    public static TivInputManager EnsureInstance()
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        Instance = new SceneObject("TivInputManager").AddComponent<TivInputManager>();
        return Instance;
    }

    /// <summary>200 / screen dpi; 1 when the dpi is unknown.</summary>
    public static float ScaleFactor => Device.Dpi > 0 ? 200f / Device.Dpi : 1f;

    public static int TouchCount => InjectedTouches.Count;

    /// <summary>True when a UI element lies under <paramref name="position"/> and UI counts (every UI element is layer 5).</summary>
    public static bool PointOverGui(Vector2 position, int guiLayers) => (guiLayers & (1 << 5)) != 0 && UIRoot.IsPointOverUI(position);

    public override void Update() => Poll();

    /// <summary>Gathers this frame's fingers (once per frame).</summary>
    public void Poll()
    {
        // Further calls in a frame must do nothing, or the positions would shift twice and Down
        // would be lost before late listeners saw it.
        if (_lastFrame == Time.FrameCount) return;
        _lastFrame = Time.FrameCount;
        // Ended fingers are recycled only now, so that the whole previous frame could see Up. Do
        // not keep a Finger beyond this point: the object may come back as another one.
        for (int i = Fingers.Count - 1; i >= 0; i--)
            if (Fingers[i].Up) { _pool.Push(Fingers[i]); Fingers.RemoveAt(i); }
        foreach (var f in Fingers) { f.Down = false; f.Age += Time.DeltaTime; }
        if (InjectedTouches.Count > 0)
        {
            foreach (var f in Fingers) if (f.Index < 0) End(f);
            foreach (var t in InjectedTouches)
            {
                var f = Find(t.Id) ?? Start(t.Id, t.Position, 32);
                // Start has already placed a new finger at this position, so only older ones move.
                if (!f.Down) f.Move(t.Position);
                f.Pressure = t.Pressure; f.Buttons = 32; f.Held = !t.Up;
                if (t.Up) End(f);
                OnFingerUpdate?.Invoke(f);
            }
            return;
        }
        var pen = Input.Pen;
        // The pen gives the position when its tip is down or it reports a place other than zero;
        // otherwise the mouse does.
        var pos = pen.Present && (pen.TipDown || pen.Position != Vector2.Zero) ? pen.Position : Input.MousePosition;
        var hover = Find(HoverFinger) ?? Start(HoverFinger, pos, 0);
        if (!hover.Down) hover.Move(pos);
        hover.Pressure = 0;
        int buttons = (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || pen.TipDown ? 1 : 0)
            | (Input.GetMouseButton(1) || Input.GetMouseButtonDown(1) ? 2 : 0) | (Input.GetMouseButton(2) || Input.GetMouseButtonDown(2) ? 4 : 0);
        bool released = Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1) || Input.GetMouseButtonUp(2) || Input.PrimaryUp;
        var mouse = Find(MouseFinger);
        // A release with no mouse finger also starts one. If nothing is held it is ended below, so
        // Down and Up fall in the same frame.
        if (mouse == null && (buttons != 0 || released)) mouse = Start(MouseFinger, pos, buttons);
        else mouse?.Move(pos);
        if (mouse != null)
        {
            mouse.Pressure = 1;
            // Buttons add up over the press: left (1) and then right (2) gives 3, and letting one
            // go does not remove its bit.
            mouse.Buttons |= buttons;
            mouse.Held = Input.PrimaryHeld;
            // The finger lasts until all buttons and the pen tip are up, so changing buttons
            // without a gap keeps the same finger.
            bool anyHeld = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2) || pen.TipDown;
            if (!anyHeld) End(mouse);
        }
        foreach (var f in Fingers) OnFingerUpdate?.Invoke(f);
    }

    Finger? Find(int index)
    {
        foreach (var f in Fingers) if (f.Index == index) return f;
        return null;
    }

    Finger Start(int index, Vector2 p, int buttons)
    {
        var f = _pool.Count > 0 ? _pool.Pop() : new Finger();
        f.Reset(index, p);
        f.Buttons = buttons;
        Fingers.Add(f);
        // Buttons and the list entry are in place because listeners filter on them, but Pressure
        // is still 0 during this event.
        OnFingerDown?.Invoke(f);
        return f;
    }

    void End(Finger f)
    {
        // Keeps OnFingerUp to one call per press.
        if (f.Up) return;
        f.Up = true;
        f.Held = false;
        OnFingerUp?.Invoke(f);
    }

    public override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>
    /// This also drops all event subscribers, so components that are already enabled hear nothing
    /// until they subscribe again.
    /// </summary>
    public static void ResetStatics() { Instance = null; InjectedTouches.Clear(); OnFingerDown = OnFingerUpdate = OnFingerUp = null; }
}
