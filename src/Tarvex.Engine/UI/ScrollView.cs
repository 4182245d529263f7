using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/>, scrolled by dragging (with inertia), the mouse wheel or its scroll bars.
/// A drag mostly across the directions it scrolls is handed on to the enclosing scroll view.
/// </summary>
public class ScrollView : UIElement
{
    Vector2 _offset;   // scroll position, canvas units: x to the right, y downwards from the top
    Vector2 _velocity; // canvas units per second, same axes
    bool _dragging;

    public ScrollView(string name = "ScrollView") : base(name)
    {
        RaycastTarget = true;
        Viewport = Add(new UIElement("Viewport") { ClipChildren = true });
        Viewport.Stretch();
        Content = Viewport.Add(new UIElement("Content") { CullChildrenOutsideClip = true });
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0, 1);
        Content.SizeDelta = Vector2.Zero;
        Content.FitHeight = FitMode.PreferredSize;
        VerticalScrollbar = Add(new Scrollbar("Scrollbar Vertical", true) { IgnoreLayout = true });
        HorizontalScrollbar = Add(new Scrollbar("Scrollbar Horizontal", false) { IgnoreLayout = true });
        VerticalScrollbar.OnValueChanged += v => VerticalNormalizedPosition = v;
        HorizontalScrollbar.OnValueChanged += v => HorizontalNormalizedPosition = v;
    }

    /// <summary>The clipping rectangle the content moves in (stretched over the view).</summary>
    public UIElement Viewport { get; private set; }
    /// <summary>The scrolled element; put rows here. Anchored to the viewport's top, full width; its height follows its preferred size by default.</summary>
    public UIElement Content { get; private set; }
    public Scrollbar VerticalScrollbar { get; private set; }
    public Scrollbar HorizontalScrollbar { get; private set; }

    /// <summary>Scrolls horizontally; default false.</summary>
    public bool Horizontal { get; set; }
    /// <summary>Scrolls vertically; default true.</summary>
    public bool Vertical { get; set; } = true;
    /// <summary>Keeps moving after a drag is released, slowing down; default true.</summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of inertial movement; default 0.135.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units scrolled per wheel notch; default 40.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the scroll position changes.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>How far the content can move, canvas units.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var view = Viewport.LastSize.X >= 0 ? Viewport.LastSize : Vector2.Zero;
            var content = Content.LastSize.X >= 0 ? Content.LastSize : Vector2.Zero;
            return Vector2.Max(Vector2.Zero, content - view);
        }
    }

    /// <summary>Scroll position as 0..1: x = 0 at the left, y = 1 at the top. A content that fits reads (0, 1).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return new Vector2(range.X > 0 ? _offset.X / range.X : 0, range.Y > 0 ? 1 - _offset.Y / range.Y : 1);
        }
        set
        {
            var range = ScrollRange;
            SetOffset(new Vector2(System.Math.Clamp(value.X, 0, 1) * range.X, (1 - System.Math.Clamp(value.Y, 0, 1)) * range.Y), true);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>Scroll offset in canvas units (x right, y down from the top), clamped to <see cref="ScrollRange"/>.</summary>
    public Vector2 ContentOffset
    {
        get => _offset;
        set => SetOffset(value, true);
    }

    /// <summary>Sets the normalized position without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(Vector2 value)
    {
        var range = ScrollRange;
        SetOffset(new Vector2(System.Math.Clamp(value.X, 0, 1) * range.X, (1 - System.Math.Clamp(value.Y, 0, 1)) * range.Y), false);
    }

    /// <summary>Stops inertial movement.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Current inertial speed, canvas units per second.</summary>
    public Vector2 Velocity => _velocity;

    void SetOffset(Vector2 o, bool notify)
    {
        var range = ScrollRange;
        o = Vector2.Clamp(o, Vector2.Zero, range);
        if (!Horizontal) o.X = 0;
        if (!Vertical) o.Y = 0;
        if (o == _offset) return;
        _offset = o;
        ApplyOffset();
        if (notify) OnValueChanged?.Invoke(NormalizedPosition);
    }

    void ApplyOffset()
    {
        Content.AnchoredPosition = new Vector2(-_offset.X, _offset.Y);
        var n = NormalizedPosition;
        VerticalScrollbar.SetValueWithoutNotify(n.Y);
        HorizontalScrollbar.SetValueWithoutNotify(n.X);
    }

    protected internal override void OnLayout(Rect local)
    {
        var view = Viewport.LastSize.X >= 0 ? Viewport.LastSize : local.Size;
        var content = Content.LastSize.X >= 0 ? Content.LastSize : Vector2.Zero;
        bool showV = Vertical && content.Y > view.Y + 0.5f, showH = Horizontal && content.X > view.X + 0.5f;
        float w = UITheme.ScrollbarWidth;
        var vb = VerticalScrollbar;
        vb.SetActive(showV);
        vb.AnchorMin = new Vector2(1, 0); vb.AnchorMax = new Vector2(1, 1); vb.Pivot = new Vector2(1, 0.5f);
        vb.SizeDelta = new Vector2(w, showH ? -w : 0); vb.AnchoredPosition = new Vector2(0, showH ? w * 0.5f : 0);
        vb.HandleSize = content.Y > 0 ? System.Math.Clamp(view.Y / content.Y, 0.05f, 1f) : 1f;
        var hb = HorizontalScrollbar;
        hb.SetActive(showH);
        hb.AnchorMin = new Vector2(0, 0); hb.AnchorMax = new Vector2(1, 0); hb.Pivot = new Vector2(0.5f, 0);
        hb.SizeDelta = new Vector2(showV ? -w : 0, w); hb.AnchoredPosition = new Vector2(showV ? -w * 0.5f : 0, 0);
        hb.HandleSize = content.X > 0 ? System.Math.Clamp(view.X / content.X, 0.05f, 1f) : 1f;
        // Keep the offset inside the range when the content or the view changed size.
        var clamped = Vector2.Clamp(_offset, Vector2.Zero, ScrollRange);
        if (clamped != _offset) { _offset = clamped; OnValueChanged?.Invoke(NormalizedPosition); }
        ApplyOffset();
    }

    protected internal override bool HandlesDrag => true;
    protected internal override bool HandlesScroll => true;

    /// <summary>Takes a drag along a direction it scrolls; a drag mostly across them goes on to the parent.</summary>
    protected internal override bool AcceptsDrag(PointerEventData e)
    {
        float ax = MathF.Abs(e.Delta.X), ay = MathF.Abs(e.Delta.Y);
        if (Vertical && Horizontal) return true;
        if (Vertical) return ay >= ax;
        if (Horizontal) return ax > ay;
        return false;
    }

    protected internal override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        float s = ScreenScale;
        if (s <= 0) return;
        var d = new Vector2(-e.Delta.X, e.Delta.Y) / s; // content follows the pointer
        SetOffset(_offset + d, true);
        float dt = Time.DeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.6f);
    }

    protected internal override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        _dragging = false;
        if (Inertia && _velocity.LengthSquared() > 1) UIRoot.RequestUpdate(this);
        else _velocity = Vector2.Zero;
    }

    protected internal override bool OnUpdate(float dt)
    {
        if (_dragging || dt <= 0) return !_dragging && _velocity != Vector2.Zero;
        var before = _offset;
        SetOffset(_offset + _velocity * dt, true);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_offset == before || _velocity.Length() < 1f) { _velocity = Vector2.Zero; return false; }
        return true;
    }

    protected internal override void OnScroll(PointerEventData e)
    {
        base.OnScroll(e);
        if (e.Used) return;
        float notches = e.ScrollDelta.Y;
        if (!Vertical)
        {
            var parent = Parent?.GetElementInParent<ScrollView>();
            if (parent != null && parent.Vertical) { parent.OnScroll(e); return; }
            SetOffset(_offset - new Vector2(notches * ScrollSensitivity, 0), true);
        }
        else SetOffset(_offset + new Vector2(-e.ScrollDelta.X * ScrollSensitivity, -notches * ScrollSensitivity), true);
        _velocity = Vector2.Zero;
        e.Use();
    }

    protected override void OnCloned(UIElement source)
    {
        // The copy's parts are the copied children, not the source's.
        Viewport = Find("Viewport")!;
        Content = Viewport.Find("Content")!;
        VerticalScrollbar = Find<Scrollbar>("Scrollbar Vertical")!;
        HorizontalScrollbar = Find<Scrollbar>("Scrollbar Horizontal")!;
        VerticalScrollbar.ClearValueChanged();
        HorizontalScrollbar.ClearValueChanged();
        VerticalScrollbar.OnValueChanged += v => VerticalNormalizedPosition = v;
        HorizontalScrollbar.OnValueChanged += v => HorizontalNormalizedPosition = v;
    }
}

/// <summary>A scroll bar: <see cref="Value"/> 0..1 (vertical: 1 at the top), a handle of <see cref="HandleSize"/> of the track.</summary>
public class Scrollbar : Selectable
{
    float _value, _size = 1;
    float _grab; // where on the handle the drag started, 0..1 of the handle

    public Scrollbar(string name = "Scrollbar", bool vertical = true) : base(name) { IsVertical = vertical; }

    public bool IsVertical { get; set; }

    /// <summary>Raised with the new value when the value changes.</summary>
    public event Action<float>? OnValueChanged;

    internal void ClearValueChanged() => OnValueChanged = null;

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Handle length as a fraction of the track, 0..1.</summary>
    public float HandleSize { get => _size; set => _size = System.Math.Clamp(value, 0, 1); }

    void Set(float v, bool notify)
    {
        v = System.Math.Clamp(v, 0, 1);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged?.Invoke(v);
    }

    protected internal override bool IsSelectable => false;
    protected internal override bool HandlesDrag => true;

    // Track position of the pointer, 0 at the value-0 end.
    float Along(Vector2 screen)
    {
        var r = GetScreenRect();
        return IsVertical ? (r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (screen.X - r.X) / r.Width : 0);
    }

    void MoveTo(Vector2 screen)
    {
        float free = 1 - _size;
        if (free <= 0) return;
        Value = (Along(screen) - _grab * _size) / free;
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable) return;
        float a = Along(e.Position), start = _value * (1 - _size);
        _grab = a >= start && a <= start + _size ? (a - start) / System.Math.Max(_size, 1e-4f) : 0.5f;
        MoveTo(e.Position);
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        if (IsInteractable) MoveTo(e.Position);
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        ctx.FillRounded(r, UITheme.ScrollbarWidth * 0.5f, UITheme.Background);
        float start = _value * (1 - _size);
        Rect h = IsVertical
            ? new Rect(r.X, r.YMax - r.Height * (start + _size), r.Width, r.Height * _size) // GUI y down: value 1 at the top
            : new Rect(r.X + r.Width * start, r.Y, r.Width * _size, r.Height);
        ctx.FillRounded(h, UITheme.ScrollbarWidth * 0.5f, IsPressed || IsHovered ? UITheme.Hover : UITheme.Control);
    }
}
