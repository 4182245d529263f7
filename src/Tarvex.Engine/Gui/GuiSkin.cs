using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Insets of a rectangle in pixels.</summary>
public struct GuiOffset
{
    public float Left, Right, Top, Bottom;

    public GuiOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public GuiOffset(float all) : this(all, all, all, all) { }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    /// <summary>The rectangle shrunk by these insets (GUI coordinates, y down).</summary>
    public readonly Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, MathF.Max(0, r.Width - Horizontal), MathF.Max(0, r.Height - Vertical));
}

/// <summary>Colours of a style in one state. A background with alpha 0 draws nothing.</summary>
public struct GuiStyleState
{
    public Color Background;
    public Color TextColor;

    public GuiStyleState(Color background, Color textColor) { Background = background; TextColor = textColor; }
}

/// <summary>
/// How one kind of immediate-mode control looks: background and text colour per state, font and size, padding, alignment,
/// wrapping and fixed sizes (0 = free). The "on" states are used by toggles that are on.
/// </summary>
public sealed class GuiStyle
{
    public string Name = "";
    public GuiStyleState Normal, Hover, Active, Focused, OnNormal, OnHover, OnActive;
    /// <summary>Null = <see cref="Font.Default"/>.</summary>
    public Font? Font;
    /// <summary>Glyph size in pixels.</summary>
    public float FontSize = 14f;
    public GuiOffset Padding;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    /// <summary>Height and width the layout gives the control; 0 = from its content.</summary>
    public float FixedHeight, FixedWidth;
    /// <summary>Corner radius of the background in pixels.</summary>
    public float CornerRadius;

    public GuiStyle() { }
    public GuiStyle(string name) { Name = name; }

    /// <summary>A copy to adjust without touching the skin.</summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public Font ResolvedFont => Font ?? Engine.Font.Default;

    /// <summary>Size of <paramref name="text"/> on one line plus padding, replaced by the fixed sizes where set.</summary>
    public Vector2 CalcSize(string text)
    {
        var s = ResolvedFont.Measure(text ?? "", FontSize);
        return new Vector2(FixedWidth > 0 ? FixedWidth : s.X + Padding.Horizontal, FixedHeight > 0 ? FixedHeight : s.Y + Padding.Vertical);
    }

    /// <summary>Height of <paramref name="text"/> in a control <paramref name="width"/> pixels wide (wrapped when <see cref="WordWrap"/>).</summary>
    public float CalcHeight(string text, float width)
    {
        if (FixedHeight > 0) return FixedHeight;
        var s = ResolvedFont.Measure(text ?? "", FontSize, WordWrap ? width - Padding.Horizontal : 0);
        return s.Y + Padding.Vertical;
    }
}

/// <summary>The styles of the immediate-mode controls. <see cref="Gui.Skin"/> starts as <see cref="CreateDefault"/>.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box = new("box"), Button = new("button"), Label = new("label"), Toggle = new("toggle"),
        TextField = new("textfield"), TextArea = new("textarea"), Window = new("window"),
        HorizontalSlider = new("horizontalslider"), HorizontalSliderThumb = new("horizontalsliderthumb"),
        VerticalScrollbar = new("verticalscrollbar"), VerticalScrollbarThumb = new("verticalscrollbarthumb"),
        HorizontalScrollbar = new("horizontalscrollbar"), HorizontalScrollbarThumb = new("horizontalscrollbarthumb"),
        ScrollView = new("scrollview");

    /// <summary>Height of a window's title bar in pixels.</summary>
    public float WindowTitleHeight = 22f;
    /// <summary>Thickness of scroll bars in pixels.</summary>
    public float ScrollbarThickness = 12f;
    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float ScrollStep = 20f;
    /// <summary>Gap between entries of a layout group in pixels.</summary>
    public float LayoutSpacing = 4f;

    /// <summary>The editor's dark look.</summary>
    public static GuiSkin CreateDefault()
    {
        var text = new Color(0.91f, 0.92f, 0.93f);
        var control = new Color(0.23f, 0.24f, 0.26f);
        var hover = new Color(0.29f, 0.31f, 0.34f);
        var pressed = new Color(0.15f, 0.15f, 0.17f);
        var accent = new Color(0.24f, 0.55f, 1f);
        var field = new Color(0.09f, 0.10f, 0.11f);
        var s = new GuiSkin();

        s.Box.Normal = new(new Color(0.16f, 0.17f, 0.19f, 0.95f), text);
        s.Box.Padding = new GuiOffset(6); s.Box.Alignment = TextAnchor.UpperCenter; s.Box.CornerRadius = 4;

        s.Button.Normal = new(control, text); s.Button.Hover = new(hover, text); s.Button.Active = new(pressed, text);
        s.Button.Focused = s.Button.Normal;
        s.Button.Padding = new GuiOffset(6, 6, 3, 3); s.Button.Alignment = TextAnchor.MiddleCenter; s.Button.CornerRadius = 4;

        s.Label.Normal = new(Color.Clear, text); s.Label.Hover = s.Label.Active = s.Label.Focused = s.Label.Normal;
        s.Label.Padding = new GuiOffset(2, 2, 3, 3); s.Label.WordWrap = true;

        s.Toggle.Normal = new(control, text); s.Toggle.Hover = new(hover, text); s.Toggle.Active = new(pressed, text);
        s.Toggle.OnNormal = new(accent, text); s.Toggle.OnHover = new(accent * 1.15f, text); s.Toggle.OnActive = new(accent * 0.8f, text);
        s.Toggle.Padding = new GuiOffset(22, 2, 3, 3); s.Toggle.Alignment = TextAnchor.MiddleLeft; s.Toggle.CornerRadius = 3;

        s.TextField.Normal = new(field, text); s.TextField.Hover = new(new Color(0.12f, 0.13f, 0.14f), text);
        s.TextField.Active = s.TextField.Focused = new(new Color(0.05f, 0.06f, 0.07f), text);
        s.TextField.Padding = new GuiOffset(4, 4, 3, 3); s.TextField.Alignment = TextAnchor.MiddleLeft; s.TextField.CornerRadius = 3;

        s.TextArea = s.TextField.Clone(); s.TextArea.Name = "textarea"; s.TextArea.Alignment = TextAnchor.UpperLeft;

        s.Window.Normal = new(new Color(0.13f, 0.14f, 0.15f, 0.97f), text); s.Window.Focused = s.Window.Normal;
        s.Window.Padding = new GuiOffset(6, 6, 4, 6); s.Window.Alignment = TextAnchor.UpperCenter; s.Window.CornerRadius = 5;

        s.HorizontalSlider.Normal = new(field, text); s.HorizontalSlider.FixedHeight = 16; s.HorizontalSlider.CornerRadius = 3;
        s.HorizontalSliderThumb.Normal = new(new Color(0.55f, 0.58f, 0.62f), text);
        s.HorizontalSliderThumb.Hover = new(new Color(0.7f, 0.72f, 0.75f), text);
        s.HorizontalSliderThumb.Active = new(accent, text);
        s.HorizontalSliderThumb.FixedWidth = 10; s.HorizontalSliderThumb.CornerRadius = 3;

        s.VerticalScrollbar.Normal = new(new Color(0.1f, 0.1f, 0.11f, 0.8f), text);
        s.VerticalScrollbarThumb.Normal = new(new Color(0.4f, 0.42f, 0.45f), text);
        s.VerticalScrollbarThumb.Hover = new(new Color(0.5f, 0.52f, 0.55f), text);
        s.VerticalScrollbarThumb.Active = new(accent, text);
        s.VerticalScrollbarThumb.CornerRadius = 4;
        s.HorizontalScrollbar = s.VerticalScrollbar.Clone(); s.HorizontalScrollbar.Name = "horizontalscrollbar";
        s.HorizontalScrollbarThumb = s.VerticalScrollbarThumb.Clone(); s.HorizontalScrollbarThumb.Name = "horizontalscrollbarthumb";

        s.ScrollView.Normal = new(Color.Clear, text);
        return s;
    }
}
