using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Input state of the current frame. Screen positions are pixels with the origin at the bottom left, y up.
/// Pointer state is never hidden because the pointer lies over UI: ask <see cref="UIRoot.IsPointerOverUI"/>.
/// </summary>
public static class Input
{
    /// <summary>Pixels of movement per axis unit: axes report movement × 0.1.</summary>
    public const float AxisScale = 0.1f;
    /// <summary>Seconds within which a second press counts as a repeated click.</summary>
    public static float DoubleClickTime { get; set; } = 0.3f;
    /// <summary>Pixels within which a second press counts as a repeated click.</summary>
    public static float DoubleClickDistance { get; set; } = 6f;

    static InputSnapshot _cur = new(), _prev = new();
    static bool _first = true;
    static Touch _touch;
    static readonly TouchScreen _screen = new();
    static readonly List<Touch> _lastScreenTouches = new();
    static int _touchCount;
    static int _tapCount;
    static float _lastPressTime = -10f;
    static Vector2 _lastPressPos;
    static int _clickCount;
    static float _lastClickTime = -10f;
    static int _lastClickButton = -1;
    static Vector2 _lastClickPos;
    static readonly List<GuiEvent> _events = new();
    // Transitions of this frame: from the backend's queued presses and releases, or from the change of held state.
    static readonly bool[] _down = new bool[3], _up = new bool[3];
    static readonly HashSet<KeyCode> _keysDown = new(), _keysUp = new();

    public static Vector2 MousePosition => _cur.MousePosition;
    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta => _first ? Vector2.Zero : _cur.MousePosition - _prev.MousePosition;
    public static Vector2 MouseScrollDelta => _cur.Scroll;
    public static string InputString => _cur.Text;
    public static PenState Pen => _cur.Pen;
    public static bool CloseRequested => _cur.CloseRequested;

    public static bool GetMouseButton(int b) => (uint)b < 3 && _cur.Buttons[b];
    /// <summary>True in the frame a button went down, also when it came up again within that frame (a tap).</summary>
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && _down[b];
    /// <summary>True in the frame a button came up, also when it went down within that frame.</summary>
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && _up[b];
    /// <summary>True when the button went down and up within this frame and is not held.</summary>
    public static bool GetMouseButtonTapped(int b) => (uint)b < 3 && _down[b] && _up[b] && !_cur.Buttons[b];

    public static bool GetKey(KeyCode k) => _cur.KeysHeld.Contains(k);
    /// <summary>True in the frame a key went down, also for a tap released within the frame.</summary>
    public static bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public static bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);
    public static bool AnyKey => _cur.KeysHeld.Count > 0 || _cur.Buttons[0] || _cur.Buttons[1] || _cur.Buttons[2];

    /// <summary>True while a text field is being edited: editor shortcuts then ignore the keyboard.</summary>
    public static bool KeyboardCapturedByUI { get; set; }
    /// <summary><see cref="GetKeyDown"/> for editor shortcuts: false while the keyboard is captured by a text field.</summary>
    public static bool GetShortcutKeyDown(KeyCode k) => !KeyboardCapturedByUI && GetKeyDown(k);

    // A modifier down at any time since the last frame counts for this frame, so Ctrl+Y sent at once (both keys
    // pressed and released between two polls, or Ctrl released in the poll that saw Y) still reads as Ctrl+Y.
    static bool Modifier(KeyCode k) => _cur.KeysHeld.Contains(k) || _keysDown.Contains(k) || _keysUp.Contains(k);
    public static bool Shift => Modifier(KeyCode.LeftShift) || Modifier(KeyCode.RightShift);
    public static bool Control => Modifier(KeyCode.LeftControl) || Modifier(KeyCode.RightControl) || Modifier(KeyCode.LeftCommand) || Modifier(KeyCode.RightCommand);
    public static bool Alt => Modifier(KeyCode.LeftAlt) || Modifier(KeyCode.RightAlt);

    /// <summary>"Mouse X" and "Mouse Y": pointer movement in pixels × 0.1 (positive right and up); "Mouse ScrollWheel": notches × 0.1.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * AxisScale,
        "Mouse Y" => MouseDelta.Y * AxisScale,
        "Mouse ScrollWheel" => _cur.Scroll.Y * AxisScale,
        _ => 0f,
    };

    /// <summary>Touches: the touch screen's when there is one, else (the desktop) one touch emulated from mouse button 0 (and the pen tip).</summary>
    public static int TouchCount => _cur.HasTouchScreen ? _screen.touches.Count : _touchCount;
    public static Touch GetTouch(int i)
    {
        if (_cur.HasTouchScreen) return (uint)i < (uint)_screen.touches.Count ? _screen.touches[i] : throw new ArgumentOutOfRangeException(nameof(i));
        return i == 0 && _touchCount > 0 ? _touch : throw new ArgumentOutOfRangeException(nameof(i));
    }
    /// <summary>True when the platform delivers real touches (never on the desktop).</summary>
    public static bool TouchSupported => _cur.HasTouchScreen;
    /// <summary>The touch-screen device with this frame's touches; null without a touch screen (the desktop).</summary>
    public static TouchScreen? TouchScreen => _cur.HasTouchScreen ? _screen : null;

    /// <summary>The primary pointer: the first touch, or button 0.</summary>
    public static bool PrimaryDown => GetMouseButtonDown(0) || (_cur.Pen.TipDown && !_prev.Pen.TipDown);
    /// <summary>The primary pointer went down and up within this frame.</summary>
    public static bool PrimaryTapped => GetMouseButtonTapped(0) && !_cur.Pen.TipDown;
    public static bool PrimaryHeld => GetMouseButton(0) || _cur.Pen.TipDown;
    public static bool PrimaryUp => GetMouseButtonUp(0) || (!_cur.Pen.TipDown && _prev.Pen.TipDown);

    /// <summary>GUI events queued for this frame (input events only; layout/repaint are added by the loop).</summary>
    public static IReadOnlyList<GuiEvent> FrameEvents => _events;

    /// <summary>Takes the next frame's raw input and derives touches and GUI events from it.</summary>
    public static void BeginFrame(InputSnapshot snapshot, float screenHeight)
    {
        _prev = _first ? snapshot.Clone() : _cur;
        if (_first) { Array.Clear(_prev.Buttons); _prev.KeysHeld.Clear(); _prev.Pen.TipDown = false; }
        _cur = snapshot.Clone();
        DeriveTransitions();
        UpdateTouch();
        UpdateScreenTouches();
        BuildEvents(screenHeight);
        _first = false;
    }

    static void DeriveTransitions()
    {
        for (int b = 0; b < 3; b++)
        {
            bool cur = _cur.Buttons[b], prev = _prev.Buttons[b];
            _down[b] = _cur.ButtonPresses[b] > 0 || (cur && !prev);
            _up[b] = _cur.ButtonReleases[b] > 0 || (!cur && prev);
        }
        _keysDown.Clear();
        _keysUp.Clear();
        foreach (var k in _cur.KeysPressed) _keysDown.Add(k);
        foreach (var k in _cur.KeysReleased) _keysUp.Add(k);
        foreach (var k in _cur.KeysHeld) if (!_prev.KeysHeld.Contains(k)) _keysDown.Add(k);
        foreach (var k in _prev.KeysHeld) if (!_cur.KeysHeld.Contains(k)) _keysUp.Add(k);
    }

    static void UpdateTouch()
    {
        bool held = PrimaryHeld, wasHeld = _prev.Buttons[0] || _prev.Pen.TipDown;
        Vector2 pos = _cur.Pen.TipDown ? _cur.Pen.Position : _cur.MousePosition;
        if (!held && !wasHeld && PrimaryTapped)
        {
            // A tap within one frame: the touch began and ended between two frames; it shows as ended.
            float now = Time.RealtimeSinceStartup;
            _tapCount = now - _lastPressTime <= DoubleClickTime && Vector2.Distance(pos, _lastPressPos) <= DoubleClickDistance ? _tapCount + 1 : 1;
            _lastPressTime = now; _lastPressPos = pos;
            _touch = new Touch { FingerId = 0, Position = pos, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended, TapCount = _tapCount, Pressure = 1f };
            _touchCount = 1;
        }
        else if (held && !wasHeld)
        {
            float now = Time.RealtimeSinceStartup;
            _tapCount = now - _lastPressTime <= DoubleClickTime && Vector2.Distance(pos, _lastPressPos) <= DoubleClickDistance ? _tapCount + 1 : 1;
            _lastPressTime = now; _lastPressPos = pos;
            _touch = new Touch { FingerId = 0, Position = pos, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began, TapCount = _tapCount, Pressure = _cur.Pen.TipDown ? _cur.Pen.Pressure : 1f };
            _touchCount = 1;
        }
        else if (held)
        {
            var d = pos - _touch.Position;
            _touch.Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touch.DeltaPosition = d; _touch.Position = pos;
            _touch.Pressure = _cur.Pen.TipDown ? _cur.Pen.Pressure : 1f;
            _touchCount = 1;
        }
        else if (wasHeld)
        {
            _touch.DeltaPosition = pos - _touch.Position; _touch.Position = pos; _touch.Phase = TouchPhase.Ended;
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    // A finger seen the frame before moves (or stays); a new one begins; one no longer reported ends this frame.
    static void UpdateScreenTouches()
    {
        _lastScreenTouches.Clear();
        _lastScreenTouches.AddRange(_screen.touches);
        var now = _screen.touches;
        now.Clear();
        if (!_cur.HasTouchScreen) return;
        foreach (var c in _cur.Contacts)
        {
            int i = InProgress(_lastScreenTouches, c.FingerId);
            if (i < 0)
            {
                now.Add(new Touch { FingerId = c.FingerId, Position = c.Position, Phase = TouchPhase.Began, TapCount = 1, Pressure = c.Pressure });
                continue;
            }
            var d = c.Position - _lastScreenTouches[i].Position;
            now.Add(new Touch
            {
                FingerId = c.FingerId, Position = c.Position, DeltaPosition = d, TapCount = _lastScreenTouches[i].TapCount, Pressure = c.Pressure,
                Phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            });
        }
        foreach (var t in _lastScreenTouches)
        {
            if (!t.IsInProgress) continue;
            bool still = false;
            foreach (var c in _cur.Contacts) if (c.FingerId == t.FingerId) { still = true; break; }
            if (!still) now.Add(t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
        }
    }

    static int InProgress(List<Touch> touches, int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId && touches[i].IsInProgress) return i;
        return -1;
    }

    static void BuildEvents(float screenHeight)
    {
        _events.Clear();
        Vector2 gui = new(_cur.MousePosition.X, screenHeight - _cur.MousePosition.Y);
        Vector2 prevGui = new(_prev.MousePosition.X, screenHeight - _prev.MousePosition.Y);
        bool shift = Shift, ctrl = Control, alt = Alt;
        GuiEvent E(GuiEventType t) => new() { Type = t, MousePosition = gui, Shift = shift, Control = ctrl, Alt = alt };

        if (!_first && gui != prevGui)
        {
            bool anyHeld = _prev.Buttons[0] || _prev.Buttons[1] || _prev.Buttons[2];
            var e = E(anyHeld ? GuiEventType.MouseDrag : GuiEventType.MouseMove);
            e.Delta = gui - prevGui;
            e.Button = _prev.Buttons[0] ? 0 : _prev.Buttons[1] ? 1 : _prev.Buttons[2] ? 2 : 0;
            _events.Add(e);
        }
        for (int b = 0; b < 3; b++)
        {
            // A button held before that came up and went down again releases first; otherwise the press comes first.
            bool upFirst = _prev.Buttons[b] && _down[b] && _up[b];
            if (upFirst) AddUp(b);
            if (_down[b])
            {
                float now = Time.RealtimeSinceStartup;
                _clickCount = b == _lastClickButton && now - _lastClickTime <= DoubleClickTime && Vector2.Distance(gui, _lastClickPos) <= DoubleClickDistance ? _clickCount + 1 : 1;
                _lastClickTime = now; _lastClickButton = b; _lastClickPos = gui;
                var e = E(GuiEventType.MouseDown); e.Button = b; e.ClickCount = _clickCount; _events.Add(e);
            }
            if (_up[b] && !upFirst) AddUp(b);
        }
        void AddUp(int b)
        {
            var e = E(GuiEventType.MouseUp); e.Button = b; e.ClickCount = b == _lastClickButton ? _clickCount : 1; _events.Add(e);
        }
        if (_cur.Scroll != Vector2.Zero)
        {
            var e = E(GuiEventType.ScrollWheel); e.Delta = new Vector2(_cur.Scroll.X, -_cur.Scroll.Y); _events.Add(e);
        }
        foreach (var k in _keysDown) { var e = E(GuiEventType.KeyDown); e.KeyCode = k; _events.Add(e); }
        foreach (var ch in _cur.Text)
        {
            var e = E(GuiEventType.KeyDown); e.Character = ch; _events.Add(e);
        }
        foreach (var k in _keysUp) { var e = E(GuiEventType.KeyUp); e.KeyCode = k; _events.Add(e); }
    }

    /// <summary>Back to no input (tests).</summary>
    public static void Reset()
    {
        _cur = new(); _prev = new(); _first = true; _touchCount = 0;
        Array.Clear(_down); Array.Clear(_up); _keysDown.Clear(); _keysUp.Clear(); _tapCount = 0; _clickCount = 0;
        _lastPressTime = -10f; _lastClickTime = -10f; _lastClickButton = -1; _events.Clear();
        KeyboardCapturedByUI = false;
        _screen.touches.Clear(); _lastScreenTouches.Clear();
        TouchGestures.Reset();
    }
}
