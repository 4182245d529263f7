using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Shows the chosen one of <see cref="Options"/>; a click opens a list over the canvas, a click on a row picks it,
/// a click anywhere else closes the list.
/// </summary>
public class Dropdown : Selectable
{
    int _value;
    UIElement? _blocker;

    public Dropdown(string name = "Dropdown") : base(name) { }

    /// <summary>Option texts in order; the index is the value.</summary>
    public List<string> Options { get; private set; } = new();

    /// <summary>Raised with the new index when the value changes (by picking a row or by code).</summary>
    public event Action<int>? OnValueChanged;

    /// <summary>Index of the chosen option, clamped to the options (0 when there are none); setting a different one raises <see cref="OnValueChanged"/>.</summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : System.Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged?.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);

    /// <summary>Removes every option; the value becomes 0 without an event.</summary>
    public void ClearOptions() { Options.Clear(); _value = 0; }

    /// <summary>Text of the chosen option, or empty.</summary>
    public string CaptionText => (uint)_value < (uint)Options.Count ? Options[_value] : "";

    public float FontSize { get; set; } = UITheme.FontSize;
    /// <summary>Height of a row of the open list, canvas units.</summary>
    public float ItemHeight { get; set; } = UITheme.ControlHeight;
    /// <summary>Rows shown before the list scrolls; default 8.</summary>
    public int MaxVisibleItems { get; set; } = 8;

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _blocker != null;

    /// <summary>The open list's rows, in option order (empty when closed).</summary>
    public IReadOnlyList<Button> Items { get; private set; } = [];

    protected internal override bool HandlesClick => true;

    protected internal override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        if (e.Button != 0 || !IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list below the control (above it when there is no room below).</summary>
    public void Show()
    {
        var canvas = RootCanvas;
        if (canvas == null || IsExpanded || !IsInteractable) return;
        var own = GetScreenRect();
        float s = canvas.Scale;
        var screen = UIRoot.ScreenSize;

        var blocker = new DropdownBlocker(this);
        canvas.Add(blocker);
        blocker.Stretch();
        _blocker = blocker;

        int shown = System.Math.Max(1, System.Math.Min(Options.Count, MaxVisibleItems));
        float w = own.Width / s, h = shown * ItemHeight + 4;
        float x = own.X / s, yBelow = (screen.Y - own.Y) / s, yAbove = (screen.Y - own.YMax) / s - h;
        float y = yBelow + h > screen.Y / s && yAbove >= 0 ? yAbove : yBelow;
        var list = blocker.Add(new Panel("Dropdown List") { Color = UITheme.Panel, OutlineColor = UITheme.Border });
        list.PlaceTopLeft(x, y, w, h);
        var view = list.Add(new ScrollView("Scroll"));
        view.Stretch(2, 2, 2, 2);
        view.Content.Layout = new VerticalLayoutGroup { ControlChildWidth = true, ForceExpandWidth = true };
        var items = new List<Button>(Options.Count);
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var row = view.Content.Add(new Button($"Item {i}: {Options[i]}", Options[i]) { FontSize = FontSize, CornerRadius = 0, Icon = i == _value ? UIIcon.Check : UIIcon.None });
            row.BackgroundColor = UITheme.Panel;
            row.SizeDelta = new Vector2(0, ItemHeight);
            row.OnClick += () => { Value = index; Hide(); };
            items.Add(row);
        }
        Items = items;
        UIRoot.UpdateLayout();
        view.ContentOffset = new Vector2(0, (_value - shown / 2) * ItemHeight);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        _blocker?.Remove();
        _blocker = null;
        Items = [];
    }

    protected override void OnCloned(UIElement source)
    {
        Options = new List<string>(Options);
        _blocker = null;
        Items = [];
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        ctx.FillRounded(r, UITheme.CornerRadius, StateFill);
        float pad = UITheme.Padding * ctx.Scale, icon = r.Height * 0.6f;
        ctx.Text(CaptionText, new Rect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad - icon), r.Height), FontSize, StateText, TextAnchor.MiddleLeft);
        ctx.Icon(IsExpanded ? UIIcon.ArrowUp : UIIcon.ArrowDown, new Rect(r.XMax - pad - icon, r.Y + (r.Height - icon) * 0.5f, icon, icon), StateText);
    }

    /// <summary>Full-canvas catcher behind an open list: a press on it closes the list.</summary>
    sealed class DropdownBlocker : UIElement
    {
        readonly Dropdown _owner;
        public DropdownBlocker(Dropdown owner) : base("Dropdown Blocker") { _owner = owner; RaycastTarget = true; }
        protected internal override bool HandlesPointerDown => true;
        protected internal override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); _owner.Hide(); }
    }
}
