using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// What an element's <see cref="UIElement.OnDraw"/> draws with: its rectangle in GUI coordinates (top-left, y down, pixels),
/// the scale from canvas units to pixels and the inherited alpha, applied by every helper here.
/// </summary>
public sealed class UIDrawContext
{
    float _screenHeight;

    public IDraw2D Draw { get; private set; } = null!;
    /// <summary>The element's rectangle, GUI coordinates.</summary>
    public Rect Rect { get; private set; }
    /// <summary>The element's rectangle, screen pixels (bottom-left origin).</summary>
    public Rect ScreenRect { get; private set; }
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; }
    /// <summary>Product of the group alphas and animation alphas above and at the element.</summary>
    public float Alpha { get; private set; }
    /// <summary>False inside a group that is not interactable.</summary>
    public bool GroupInteractable { get; private set; }

    internal void Begin(IDraw2D d, float screenHeight) { Draw = d; _screenHeight = screenHeight; }

    internal void Set(UIElement e, Rect screenRect, float scale, float alpha, bool interactable)
    {
        ScreenRect = screenRect;
        Rect = ToGui(screenRect);
        Scale = MathF.Abs(scale);
        Alpha = alpha;
        GroupInteractable = interactable;
    }

    /// <summary>Screen rectangle (bottom-left origin) to GUI coordinates.</summary>
    public Vector2 ToGui(Vector2 screen) => new(screen.X, _screenHeight - screen.Y);
    public Rect ToGui(Rect screen) => new(screen.X, _screenHeight - screen.Y - screen.Height, screen.Width, screen.Height);

    /// <summary>The colour with the context's alpha applied.</summary>
    public Color Fade(Color c) { c.A *= Alpha; return c; }

    public void FillRect(Rect gui, Color c) { if (c.A * Alpha > 0) Draw.FillRect(gui, Fade(c)); }

    /// <summary>Rounded fill; <paramref name="radius"/> in canvas units.</summary>
    public void FillRounded(Rect gui, float radius, Color c)
    {
        if (c.A * Alpha <= 0) return;
        float r = MathF.Min(radius * Scale, MathF.Min(gui.Width, gui.Height) * 0.5f);
        if (r <= 0.5f) Draw.FillRect(gui, Fade(c));
        else Draw.FillRoundedRect(gui, r, Fade(c));
    }

    /// <summary>Outline; <paramref name="width"/> in canvas units.</summary>
    public void Outline(Rect gui, float width, Color c) { if (c.A * Alpha > 0) Draw.DrawRectOutline(gui, MathF.Max(1, width * Scale), Fade(c)); }

    public void Texture(Texture2D tex, Rect gui, Rect uv, Color tint) { if (tint.A * Alpha > 0) Draw.DrawTexture(tex, gui, uv, Fade(tint)); }

    /// <summary>Text in a GUI rectangle; <paramref name="size"/> in canvas units.</summary>
    public void Text(string text, Rect gui, float size, Color c, TextAnchor alignment, bool wrap = false, Font? font = null)
    {
        if (string.IsNullOrEmpty(text) || c.A * Alpha <= 0) return;
        TextRenderer.Draw(Draw, font ?? Font.Default, text, gui, size * Scale, Fade(c), alignment, wrap);
    }

    /// <summary>
    /// One line of text in a GUI rectangle, made smaller when it would not fit the rectangle's width less
    /// <paramref name="inset"/> canvas units each side; <paramref name="size"/> in canvas units.
    /// </summary>
    public void FittedText(string text, Rect gui, float size, Color c, TextAnchor alignment, float inset, Font? font = null)
    {
        if (string.IsNullOrEmpty(text) || c.A * Alpha <= 0) return;
        var f = font ?? Font.Default;
        float px = FitSize(f, text, size * Scale, gui.Width - 2 * inset * Scale);
        var r = new Rect(gui.X + inset * Scale, gui.Y, MathF.Max(0, gui.Width - 2 * inset * Scale), gui.Height);
        TextRenderer.Draw(Draw, f, text, r, px, Fade(c), alignment, false);
    }

    /// <summary>The pixel size at most <paramref name="size"/> at which one line of text is no wider than <paramref name="width"/> pixels.</summary>
    public static float FitSize(Font font, string text, float size, float width)
    {
        float w = font.MeasureWidth(text, size);
        if (w <= width || w <= 0) return size;
        return MathF.Max(1f, size * MathF.Max(0, width) / w);
    }

    /// <summary>A vector icon fitted into a GUI rectangle.</summary>
    public void Icon(UIIcon icon, Rect gui, Color c) { if (c.A * Alpha > 0) UIIcons.Draw(Draw, icon, gui, Fade(c)); }

    /// <summary>A square of <paramref name="size"/> canvas units centred in <paramref name="gui"/> vertically, at its left edge plus <paramref name="inset"/> units.</summary>
    public Rect LeftSquare(Rect gui, float size, float inset)
    {
        float s = size * Scale;
        return new Rect(gui.X + inset * Scale, gui.Y + (gui.Height - s) * 0.5f, s, s);
    }

    /// <summary><paramref name="gui"/> shrunk by <paramref name="units"/> canvas units on every side.</summary>
    public Rect Inset(Rect gui, float units)
    {
        float p = units * Scale;
        return new Rect(gui.X + p, gui.Y + p, MathF.Max(0, gui.Width - 2 * p), MathF.Max(0, gui.Height - 2 * p));
    }

    internal Vector2 GuiPoint(Vector2 screen) => new(screen.X, _screenHeight - screen.Y);
}
