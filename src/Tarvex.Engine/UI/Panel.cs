using System.Numerics;

namespace Tarvex.Engine;

/// <summary>How a panel shows and hides when <see cref="Panel.Open"/> changes.</summary>
public enum PanelTransition { Fade, SlideLeft, SlideRight, SlideUp, SlideDown, Scale, None }

/// <summary>A named pose a panel animates to: offset in multiples of its own size (x right, y up), alpha and scale.</summary>
public readonly record struct UIState(Vector2 Offset, float Alpha = 1f, float Scale = 1f, float Duration = 0.2f);

/// <summary>
/// A rectangle with a background that opens and closes with an animation over <see cref="TransitionDuration"/> seconds of engine time,
/// and plays named states (<see cref="PlayState"/>). A fully closed panel is neither drawn nor hit.
/// </summary>
public class Panel : UIElement
{
    static readonly Dictionary<string, UIState> _states = DefaultStates();

    bool _open = true;
    float _openT = 1f;
    UIState _from = new(Vector2.Zero), _to = new(Vector2.Zero), _pose = new(Vector2.Zero);
    float _stateT = 1f;

    public Panel(string name = "Panel") : base(name) { RaycastTarget = true; }

    /// <summary>Background colour; default the theme's panel colour. Clear draws nothing.</summary>
    public Color Color { get; set; } = UITheme.Panel;
    /// <summary>Corner radius, canvas units; default the theme's.</summary>
    public float CornerRadius { get; set; } = UITheme.CornerRadius;
    /// <summary>Outline colour; clear (default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>How opening and closing look; default Fade.</summary>
    public PanelTransition Transition { get; set; } = PanelTransition.Fade;
    /// <summary>Seconds an open or close takes; default 0.2.</summary>
    public float TransitionDuration { get; set; } = 0.2f;

    /// <summary>Shown state. Changing it animates the panel in or out (at once while the panel has no parent); a fully
    /// closed panel gets no events and is not drawn.</summary>
    public bool Open
    {
        get => _open;
        set
        {
            if (_open == value) return;
            _open = value;
            // A panel outside any tree has never been shown: it takes the state at once.
            if (Transition == PanelTransition.None || TransitionDuration <= 0 || Parent == null) _openT = value ? 1 : 0;
            Apply();
            UIRoot.RequestUpdate(this);
            OpenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Open"/> changes, with the new value.</summary>
    public event Action<bool>? OpenChanged;

    /// <summary>Opens or closes without animating.</summary>
    public void SetOpenImmediate(bool open)
    {
        _open = open;
        _openT = open ? 1 : 0;
        Apply();
    }

    /// <summary>Flips <see cref="Open"/>.</summary>
    public void ToggleOpen() => Open = !Open;

    /// <summary>True while an open, close or state animation runs.</summary>
    public bool IsAnimating => _openT != (_open ? 1f : 0f) || _stateT < 1f;
    /// <summary>True when closed and the closing animation has ended.</summary>
    public bool IsFullyClosed => !_open && _openT <= 0f;

    /// <summary>Name of the last state played, or null.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Adds or replaces a named state for <see cref="PlayState"/>.</summary>
    public static void RegisterState(string name, UIState state) => _states[name] = state;

    /// <summary>True when a state of that name exists.</summary>
    public static bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Back to the built-in states only (tests; <see cref="UIRoot.Reset"/> calls it).</summary>
    public static void ResetStates()
    {
        _states.Clear();
        foreach (var kv in DefaultStates()) _states[kv.Key] = kv.Value;
    }

    /// <summary>Animates to the named state from the current pose; false (and a log warning) when the name is unknown.</summary>
    public bool PlayState(string name)
    {
        if (!_states.TryGetValue(name, out var s))
        {
            Log.Warning($"UI state '{name}' is not registered");
            return false;
        }
        CurrentState = name;
        _from = _pose;
        _to = s;
        _stateT = s.Duration <= 0 ? 1 : 0;
        if (_stateT >= 1) _pose = s;
        Apply();
        UIRoot.RequestUpdate(this);
        return true;
    }

    /// <summary>Jumps to the named state without animating.</summary>
    public bool SetState(string name)
    {
        if (!PlayState(name)) return false;
        _stateT = 1;
        _pose = _to;
        Apply();
        return true;
    }

    protected internal override bool OnUpdate(float dt)
    {
        float target = _open ? 1 : 0;
        if (_openT != target)
        {
            float step = TransitionDuration > 0 ? dt / TransitionDuration : 1;
            _openT = _openT < target ? MathF.Min(target, _openT + step) : MathF.Max(target, _openT - step);
        }
        if (_stateT < 1)
        {
            _stateT = _to.Duration > 0 ? MathF.Min(1, _stateT + dt / _to.Duration) : 1;
            float k = Smooth(_stateT);
            _pose = new UIState(Vector2.Lerp(_from.Offset, _to.Offset, k), _from.Alpha + (_to.Alpha - _from.Alpha) * k,
                _from.Scale + (_to.Scale - _from.Scale) * k, _to.Duration);
        }
        Apply();
        return IsAnimating;
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    void Apply()
    {
        float k = Smooth(_openT);
        Vector2 slide = Transition switch
        {
            PanelTransition.SlideLeft => new Vector2(-1, 0),
            PanelTransition.SlideRight => new Vector2(1, 0),
            PanelTransition.SlideUp => new Vector2(0, 1),
            PanelTransition.SlideDown => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        float openAlpha = Transition is PanelTransition.Fade or PanelTransition.Scale ? k : _openT > 0 ? 1 : 0;
        float openScale = Transition == PanelTransition.Scale ? 0.85f + 0.15f * k : 1f;
        VisualOffsetFrac = slide * (1 - k) + _pose.Offset;
        VisualAlpha = openAlpha * _pose.Alpha;
        VisualScale = new Vector2(openScale * _pose.Scale);
        UIRoot.MarkLayoutDirty();
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        ctx.FillRounded(ctx.Rect, CornerRadius, Color);
        if (OutlineColor.A > 0) ctx.Outline(ctx.Rect, 1, OutlineColor);
    }

    static Dictionary<string, UIState> DefaultStates() => new()
    {
        // Switch knobs: on moves the knob right by its own width, off back home.
        ["Switchon"] = new UIState(new Vector2(1, 0)),
        ["Switchoff"] = new UIState(Vector2.Zero),
        // Second switch style: vertical travel.
        ["Switchon2"] = new UIState(new Vector2(0, 1)),
        ["Switchoff2"] = new UIState(Vector2.Zero),
        // Two-position graphics: "neg" is home, "pos" is one width to the right.
        ["neg_to_pos"] = new UIState(new Vector2(1, 0)),
        ["pos_to_neg"] = new UIState(Vector2.Zero),
        ["pos_to_neg 0"] = new UIState(Vector2.Zero),
    };
}
