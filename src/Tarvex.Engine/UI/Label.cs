using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A text label. Not a raycast target by default. Sizes are canvas units.</summary>
public class Label : UIElement
{
    string _text = "";
    float _fontSize = UITheme.FontSize;
    bool _wrap;
    Font? _font;

    public Label(string name = "Label", string text = "") : base(name) { _text = text; }

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; UIRoot.MarkLayoutDirty(); }
    }

    /// <summary>Font; null uses <see cref="Font.Default"/> (or <see cref="Font.DefaultBold"/> when <see cref="Bold"/>).</summary>
    public Font? Font { get => _font; set { _font = value; UIRoot.MarkLayoutDirty(); } }
    /// <summary>Picks the bold default font when no font is set.</summary>
    public bool Bold { get; set; }
    /// <summary>Font size (pixel height at scale 1), canvas units; default the theme's 16.</summary>
    public float FontSize { get => _fontSize; set { _fontSize = value; UIRoot.MarkLayoutDirty(); } }
    /// <summary>Text colour; default the theme's text colour.</summary>
    public Color Color { get; set; } = UITheme.Text;
    /// <summary>Placement of the text in the rectangle; default middle left.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    /// <summary>True: lines wrap at the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; UIRoot.MarkLayoutDirty(); } }
    /// <summary>True: text outside the rectangle is cut off.</summary>
    public bool Clip { get; set; }

    /// <summary>The font in use.</summary>
    public Font EffectiveFont => _font ?? (Bold ? Font.DefaultBold : Font.Default);

    /// <summary>Width of the text without wrapping, canvas units.</summary>
    public float PreferredWidth => EffectiveFont.Measure(_text, _fontSize).X;

    /// <summary>Height of the text, wrapped at the current width when <see cref="Wrap"/> is set, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = _wrap && LastSize.X > 0 ? LastSize.X : 0;
            return EffectiveFont.Measure(_text, _fontSize, w).Y;
        }
    }

    protected override Vector2 ContentPreferredSize() => new(PreferredWidth, PreferredHeight);

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        if (Clip) ctx.Draw.PushClip(ctx.Rect);
        ctx.Text(_text, ctx.Rect, _fontSize, Color, Alignment, _wrap, EffectiveFont);
        if (Clip) ctx.Draw.PopClip();
    }
}
