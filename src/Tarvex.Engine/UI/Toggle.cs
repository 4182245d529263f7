namespace Tarvex.Engine;

/// <summary>An on/off control with a check box and optional text; a member of at most one <see cref="ToggleGroup"/>.</summary>
public class Toggle : Selectable
{
    bool _isOn;
    ToggleGroup? _group;

    public Toggle(string name = "Toggle", string text = "") : base(name) { Text = text; }

    public string Text { get; set; }
    public float FontSize { get; set; } = UITheme.FontSize;
    /// <summary>Icon shown instead of the check box (tool toggles); None shows the check box.</summary>
    public UIIcon Icon { get; set; }

    /// <summary>Raised with the new state when the state changes (by a click or by code).</summary>
    public event Action<bool>? OnValueChanged;

    /// <summary>
    /// The state. Setting a different value raises <see cref="OnValueChanged"/>; in a group, switching on first switches off
    /// the member that was on (which raises its change with false), and the only member on stays on unless the group allows switching off.
    /// </summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true, false);
    }

    /// <summary>Sets the state without raising events and without group rules.</summary>
    public void SetValueWithoutNotify(bool value) => _isOn = value;

    /// <summary>The group this toggle belongs to, or null. Joining while on switches off the member that was on.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value == null) return;
            value.Register(this);
            if (_isOn) value.SwitchOffOthers(this, true);
        }
    }

    internal void Set(bool value, bool notify, bool force)
    {
        if (_isOn == value) return;
        if (!value && !force && _group != null && !_group.AllowSwitchOff) return;
        if (value) _group?.SwitchOffOthers(this, notify);
        _isOn = value;
        if (notify) OnValueChanged?.Invoke(value);
    }

    protected internal override bool HandlesClick => true;

    protected internal override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        if (e.Button == 0 && IsInteractable) IsOn = !IsOn;
    }

    protected override void OnCloned(UIElement source)
    {
        if (_group == null) return;
        _group.Register(this);
        if (_isOn) _isOn = false; // a group keeps one member on: the copy starts off
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        if (Icon != UIIcon.None)
        {
            var fill = _isOn ? (IsInteractable ? UITheme.Accent : UITheme.Disabled) : StateFill;
            ctx.FillRounded(r, UITheme.CornerRadius, fill);
            ctx.Icon(Icon, ctx.Inset(r, UITheme.Padding * 0.6f), StateText);
            return;
        }
        float box = MathF.Min(FontSize * 1.15f, r.Height / ctx.Scale);
        var b = ctx.LeftSquare(r, box, 0);
        ctx.FillRounded(b, UITheme.CornerRadius, _isOn && IsInteractable ? UITheme.Accent : StateFill);
        if (_isOn) ctx.Icon(UIIcon.Check, ctx.Inset(b, 1.5f), StateText);
        if (!string.IsNullOrEmpty(Text))
            ctx.FittedText(Text, new Rect(b.XMax + UITheme.Padding * 0.5f * ctx.Scale, r.Y, MathF.Max(0, r.XMax - b.XMax - UITheme.Padding * 0.5f * ctx.Scale), r.Height),
                FontSize, StateText, TextAnchor.MiddleLeft, UITheme.Padding * 0.5f);
    }
}

/// <summary>A set of toggles of which at most one is on. A group may start with none on.</summary>
public sealed class ToggleGroup
{
    readonly List<Toggle> _toggles = new();

    /// <summary>True: the member that is on may be switched off, leaving none on. Default false.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>True when some member is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    /// <summary>The members that are on (at most one unless states were set without notify).</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Switches every member off, regardless of <see cref="AllowSwitchOff"/>.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.Set(false, notify, true);
    }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void SwitchOffOthers(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.Set(false, notify, true);
    }
}
