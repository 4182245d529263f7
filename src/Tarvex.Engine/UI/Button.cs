namespace Tarvex.Engine;

/// <summary>A push button with optional text and icon; <see cref="OnClick"/> runs on a left click when interactable.</summary>
public class Button : Selectable
{
    public Button(string name = "Button", string text = "") : base(name) { Text = text; }

    /// <summary>Caption; empty for an icon-only button.</summary>
    public string Text { get; set; }
    public UIIcon Icon { get; set; }
    /// <summary>Caption size, canvas units; default the theme's.</summary>
    public float FontSize { get; set; } = UITheme.FontSize;
    /// <summary>Fill in the normal state; null uses the theme's control colours.</summary>
    public Color? BackgroundColor { get; set; }
    /// <summary>Corner radius, canvas units; default the theme's.</summary>
    public float CornerRadius { get; set; } = UITheme.CornerRadius;

    /// <summary>Raised by a click or <see cref="Press"/>.</summary>
    public event Action? OnClick;

    /// <summary>Clicks the button from code: runs <see cref="OnClick"/> when interactable.</summary>
    public void Press()
    {
        if (IsInteractable) OnClick?.Invoke();
    }

    protected internal override bool HandlesClick => true;

    protected internal override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        if (e.Button == 0) Press();
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var fill = BackgroundColor is Color c && IsInteractable && !IsPressed && !IsHovered ? c : StateFill;
        ctx.FillRounded(ctx.Rect, CornerRadius, fill);
        var r = ctx.Rect;
        bool hasText = !string.IsNullOrEmpty(Text);
        if (Icon != UIIcon.None)
        {
            var iconRect = hasText ? ctx.LeftSquare(r, FontSize * 1.1f, UITheme.Padding) : ctx.Inset(r, UITheme.Padding * 0.6f);
            ctx.Icon(Icon, iconRect, StateText);
            if (hasText) r = new Rect(iconRect.XMax, r.Y, r.XMax - iconRect.XMax, r.Height);
        }
        if (hasText) ctx.FittedText(Text, r, FontSize, StateText, TextAnchor.MiddleCenter, UITheme.Padding * 0.5f);
    }
}
