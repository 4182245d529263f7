using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Keys of one frame as the UI sees them.</summary>
internal readonly struct UIKeyInput
{
    public readonly string Typed;
    public readonly Func<KeyCode, bool> Down;
    public readonly Func<KeyCode, bool> Held;
    public readonly bool Shift, Control, Alt;

    public UIKeyInput(string typed, Func<KeyCode, bool> down, Func<KeyCode, bool> held, bool shift, bool control, bool alt)
    { Typed = typed ?? ""; Down = down; Held = held; Shift = shift; Control = control; Alt = alt; }
}

public static partial class UIRoot
{
    static readonly PointerEventData _data = new();
    static readonly List<UIElement> _hits = new();
    static readonly List<UIElement> _hover = new();
    static readonly List<UIElement> _newHover = new();
    static readonly bool[] _held = new bool[3];
    static readonly UIElement?[] _otherPress = new UIElement?[3];
    static UIElement? _press, _pressHit, _dragTarget, _selected;
    static bool _pressActive, _dragging, _clickEligible, _captureThisFrame;
    static Vector2 _lastPos;
    static bool _hasLastPos;
    static int _clickCount;
    static float _lastClickTime = -10f;
    static Vector2 _lastClickPos;

    /// <summary>Pointer movement in pixels, with the button held, before a drag begins; default 8.</summary>
    public static float DragThreshold { get; set; } = 8f;

    /// <summary>Last pointer position the event system saw, screen pixels (bottom-left origin).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The element with keyboard focus (a text field being edited, the last pressed control), or null.</summary>
    public static UIElement? Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            var old = _selected;
            _selected = value;
            old?.OnDeselect();
            value?.OnSelect();
        }
    }

    /// <summary>True while a UI element holds the keyboard (a text field is being edited), and in the frame an edit ended by a key.</summary>
    public static bool KeyboardCaptured => _selected is InputField f && f.IsBeingEdited || _captureThisFrame;

    /// <summary>Element that receives the current drag, or null.</summary>
    public static UIElement? DragTarget => _dragTarget;

    /// <summary>
    /// Frame step 1: advances UI animations by <see cref="Time.DeltaTime"/>, lays out, delivers pointer events for the
    /// frame's <see cref="Input"/> and routes keys to the text field being edited (<see cref="Input.KeyboardCapturedByUI"/>).
    /// </summary>
    public static void ProcessInput()
    {
        Update(Time.DeltaTime);
        EnsureLayout();
        var pen = Input.Pen;
        Vector2 pos = pen.TipDown ? pen.Position : Input.MousePosition;
        // A button that went down and up within the frame is delivered as a press and then a release.
        bool t0 = Input.PrimaryDown && Input.PrimaryUp, t1 = Input.GetMouseButtonDown(1) && Input.GetMouseButtonUp(1), t2 = Input.GetMouseButtonDown(2) && Input.GetMouseButtonUp(2);
        if (t0 || t1 || t2)
            ProcessPointer(pos, Input.PrimaryHeld ^ t0, Input.GetMouseButton(1) ^ t1, Input.GetMouseButton(2) ^ t2);
        ProcessPointer(pos, Input.PrimaryHeld, Input.GetMouseButton(1), Input.GetMouseButton(2), Input.MouseScrollDelta);
        ProcessKeys(new UIKeyInput(Input.InputString, Input.GetKeyDown, Input.GetKey, Input.Shift, Input.Control, Input.Alt));
        // Write the flag only on our own changes: the immediate-mode GUI's text fields set it too.
        bool captured = KeyboardCaptured;
        if (captured) Input.KeyboardCapturedByUI = true;
        else if (_wroteCapture) Input.KeyboardCapturedByUI = false;
        _wroteCapture = captured;
    }

    static bool _wroteCapture;

    /// <summary>Delivers pointer events for one frame: position in screen pixels (bottom-left origin), buttons held, wheel notches.</summary>
    internal static void ProcessPointer(Vector2 pos, bool left, bool right = false, bool middle = false, Vector2 scroll = default)
    {
        EnsureLayout();
        PointerPosition = pos;
        Raycast(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0] : null;
        _data.Position = pos;
        _data.Delta = _hasLastPos ? pos - _lastPos : Vector2.Zero;
        _data.PointerEnter = top;
        _data.ScrollDelta = Vector2.Zero;
        UpdateHover(top);

        Span<bool> now = [left, right, middle];
        if (now[0] && !_held[0]) PressBegin(top, pos);
        else if (now[0] && _pressActive) PressMove(pos);
        if (!now[0] && _held[0]) PressEnd(top);
        for (int b = 1; b < 3; b++)
        {
            if (now[b] && !_held[b]) OtherDown(top, b);
            else if (!now[b] && _held[b]) OtherUp(top, b);
        }
        if (scroll != Vector2.Zero)
        {
            var target = FindUp(top, static e => e.HandlesScroll);
            if (target != null)
            {
                _data.ScrollDelta = scroll;
                _data.ResetUsed();
                target.OnScroll(_data);
            }
        }
        for (int b = 0; b < 3; b++) _held[b] = now[b];
        _lastPos = pos;
        _hasLastPos = true;
    }

    /// <summary>Routes one frame's keys to the selected element (the text field being edited).</summary>
    internal static void ProcessKeys(in UIKeyInput keys)
    {
        _captureThisFrame = false;
        if (_selected != null && _selected.ActiveInHierarchy && _selected.HandleKeys(keys)) _captureThisFrame = true;
    }

    static UIElement? FindUp(UIElement? from, Func<UIElement, bool> pred)
    {
        for (var e = from; e != null; e = e.Parent) if (pred(e)) return e;
        return null;
    }

    static void UpdateHover(UIElement? top)
    {
        _newHover.Clear();
        for (var e = top; e != null; e = e.Parent) _newHover.Add(e);
        _newHover.Reverse(); // outermost first
        foreach (var e in _hover)
            if (!_newHover.Contains(e)) { e.IsHovered = false; _data.ResetUsed(); e.OnPointerExit(_data); }
        foreach (var e in _newHover)
            if (!_hover.Contains(e)) { e.IsHovered = true; _data.ResetUsed(); e.OnPointerEnter(_data); }
        _hover.Clear();
        _hover.AddRange(_newHover);
    }

    static void PressBegin(UIElement? top, Vector2 pos)
    {
        float now = Time.RealtimeSinceStartup;
        _clickCount = now - _lastClickTime <= Input.DoubleClickTime && Vector2.Distance(pos, _lastClickPos) <= Input.DoubleClickDistance ? _clickCount + 1 : 1;
        _lastClickTime = now;
        _lastClickPos = pos;

        _data.Button = 0;
        _data.PressPosition = pos;
        _data.ClickCount = _clickCount;
        _data.Dragging = false;
        _data.PointerDrag = null;
        _data.ResetUsed();
        _dragging = false;
        _dragTarget = null;
        _clickEligible = true;
        _pressActive = true;
        _pressHit = top;

        for (var e = top; e != null; e = e.Parent) if (e is ScrollView sv) sv.StopMovement();

        Selected = FindUp(top, static e => e.IsSelectable);
        _press = FindUp(top, static e => e.HandlesPointerDown) ?? top;
        _data.PointerPress = _press;
        if (_press != null)
        {
            _press.IsPressed = true;
            _press.OnPointerDown(_data);
        }
    }

    static void PressMove(Vector2 pos)
    {
        if (!_dragging && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _data.Dragging = true;
            // The first element up from the pressed one that takes this drag gets it; others hand it on.
            var saved = _data.Delta;
            _data.Delta = pos - _data.PressPosition;
            for (var e = _pressHit; e != null; e = e.Parent)
            {
                if (!e.HandlesDrag || !e.AcceptsDrag(_data) || !e.ComponentsAcceptDrag(_data)) continue;
                _dragTarget = e;
                break;
            }
            _data.Delta = saved;
            if (_dragTarget != null)
            {
                _clickEligible = false;
                _data.PointerDrag = _dragTarget;
                if (_press != null && _press != _dragTarget) _press.IsPressed = false;
                _data.ResetUsed();
                _dragTarget.OnBeginDrag(_data);
            }
        }
        if (_dragTarget != null && _data.Delta != Vector2.Zero)
        {
            _data.ResetUsed();
            _dragTarget.OnDrag(_data);
        }
    }

    static void PressEnd(UIElement? top)
    {
        _data.Button = 0;
        var press = _press;
        if (press != null)
        {
            press.IsPressed = false;
            _data.ResetUsed();
            press.OnPointerUp(_data);
            if (_clickEligible && press.HandlesClick && press.IsSelfOrAncestorOf(top))
            {
                _data.ResetUsed();
                // A failing click handler is logged here, so the release still ends the press (else every later
                // frame would see the button held and click again).
                try { press.OnPointerClick(_data); }
                catch (Exception e) { Log.Error("UI click: " + e); }
            }
        }
        if (_dragTarget != null)
        {
            var drop = FindUp(top, static e => e.HandlesDrop);
            if (drop != null) { _data.ResetUsed(); drop.OnDrop(_data); }
            _data.ResetUsed();
            _dragTarget.OnEndDrag(_data);
        }
        _press = null;
        _pressHit = null;
        _dragTarget = null;
        _pressActive = false;
        _dragging = false;
        _data.Dragging = false;
        _data.PointerDrag = null;
        _data.PointerPress = null;
    }

    static void OtherDown(UIElement? top, int b)
    {
        _data.Button = b;
        _data.PressPosition = _data.Position;
        _data.ClickCount = 1;
        var t = FindUp(top, static e => e.HandlesPointerDown);
        _otherPress[b] = t;
        if (t != null) { _data.ResetUsed(); t.OnPointerDown(_data); }
        _data.Button = 0;
    }

    static void OtherUp(UIElement? top, int b)
    {
        var t = _otherPress[b];
        _otherPress[b] = null;
        if (t == null) return;
        _data.Button = b;
        _data.ResetUsed();
        t.OnPointerUp(_data);
        if (t.HandlesClick && t.IsSelfOrAncestorOf(top)) { _data.ResetUsed(); t.OnPointerClick(_data); }
        _data.Button = 0;
    }

    /// <summary>Drops pointer, drag, hover and focus state held by an element that was disabled or removed, or by its subtree.</summary>
    internal static void OnElementDisabled(UIElement e)
    {
        if (e.IsSelfOrAncestorOf(_press)) { _press!.IsPressed = false; _press = null; _clickEligible = false; }
        if (e.IsSelfOrAncestorOf(_pressHit)) _pressHit = null;
        if (e.IsSelfOrAncestorOf(_dragTarget)) { _dragTarget = null; }
        for (int b = 1; b < 3; b++) if (e.IsSelfOrAncestorOf(_otherPress[b])) _otherPress[b] = null;
        for (int i = _hover.Count - 1; i >= 0; i--)
            if (e.IsSelfOrAncestorOf(_hover[i])) { _hover[i].IsHovered = false; _hover.RemoveAt(i); }
        if (e.IsSelfOrAncestorOf(_selected)) Selected = null;
    }

    static void ResetPointer()
    {
        _press = _pressHit = _dragTarget = null;
        _selected = null;
        _pressActive = _dragging = _clickEligible = _captureThisFrame = _wroteCapture = false;
        _hover.Clear();
        Array.Clear(_held);
        Array.Clear(_otherPress);
        _hasLastPos = false;
        _clickCount = 0;
        _lastClickTime = -10f;
        PointerPosition = Vector2.Zero;
        DragThreshold = 8f;
    }
}
