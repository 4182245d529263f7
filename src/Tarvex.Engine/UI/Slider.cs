using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="Min"/> and <see cref="Max"/> picked by pressing or dragging along a track.</summary>
public class Slider : Selectable
{
    float _min, _max = 1, _value;
    bool _whole;

    public Slider(string name = "Slider") : base(name) { }

    /// <summary>Raised with the new value whenever the value changes (by the pointer or by code).</summary>
    public event Action<float>? OnValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Lowest value; default 0. Changing it clamps the value (raising the change event when it moves).</summary>
    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    /// <summary>Highest value; default 1.</summary>
    public float Max { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>True: the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    /// <summary>The value, clamped to Min..Max (and rounded when <see cref="WholeNumbers"/>); setting a different one raises <see cref="OnValueChanged"/>.</summary>
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * System.Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the value (clamped and rounded) without raising the change event.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = System.Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged?.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override bool HandlesDrag => true;

    /// <summary>Takes drags along its track; a drag mostly across it goes on to a parent (a list scrolling).</summary>
    protected internal override bool AcceptsDrag(PointerEventData e) =>
        Vertical ? MathF.Abs(e.Delta.Y) >= MathF.Abs(e.Delta.X) : MathF.Abs(e.Delta.X) >= MathF.Abs(e.Delta.Y);

    void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable) return;
        var r = GetScreenRect();
        float t = Vertical ? (r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (screen.X - r.X) / r.Width : 0);
        t = System.Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0) SetFromPointer(e.Position);
    }

    protected internal override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        SetFromPointer(e.Position);
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        float t = NormalizedValue;
        if (Reversed) t = 1 - t;
        float thick = 4 * ctx.Scale, knob = MathF.Min(MathF.Min(r.Width, r.Height), 16 * ctx.Scale);
        Rect track, fill;
        Vector2 c;
        if (!Vertical)
        {
            track = new Rect(r.X, r.Center.Y - thick / 2, r.Width, thick);
            float x = r.X + r.Width * t;
            fill = Reversed ? Rect.MinMax(x, track.Y, r.XMax, track.YMax) : Rect.MinMax(r.X, track.Y, x, track.YMax);
            c = new Vector2(x, r.Center.Y);
        }
        else
        {
            track = new Rect(r.Center.X - thick / 2, r.Y, thick, r.Height);
            float y = r.YMax - r.Height * t; // GUI y grows downwards
            fill = Reversed ? Rect.MinMax(track.X, r.Y, track.XMax, y) : Rect.MinMax(track.X, y, track.XMax, r.YMax);
            c = new Vector2(r.Center.X, y);
        }
        ctx.FillRounded(track, 2, UITheme.Control);
        ctx.FillRounded(fill, 2, IsInteractable ? UITheme.Accent : UITheme.Disabled);
        var knobColor = !IsInteractable ? UITheme.TextDisabled : IsPressed || IsHovered ? Color.White : UITheme.Text;
        ctx.Draw.FillCircle(c, knob * 0.5f, ctx.Fade(knobColor));
    }
}
