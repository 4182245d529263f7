using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A coloured rectangle, a sprite (a texture region) or a vector icon. A raycast target by default.</summary>
public class Image : UIElement
{
    public Image(string name = "Image") : base(name) { RaycastTarget = true; }

    /// <summary>Fill colour, or the tint of the sprite or icon; default white.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Texture drawn over the rectangle; null draws the colour (or the icon).</summary>
    public Texture2D? Sprite { get; set; }
    /// <summary>Region of <see cref="Sprite"/> in UV space (v = 0 bottom row); default the whole texture.</summary>
    public Rect SpriteUv { get; set; } = new(0, 0, 1, 1);
    /// <summary>True: the sprite keeps its aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Icon drawn when there is no sprite; None draws the colour as a fill.</summary>
    public UIIcon Icon { get; set; }
    /// <summary>Corner radius of a plain fill, canvas units; default 0.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Takes sprite and region from another image.</summary>
    public void CopySprite(Image from) { Sprite = from.Sprite; SpriteUv = from.SpriteUv; }

    protected override Vector2 ContentPreferredSize()
    {
        if (Sprite == null) return base.ContentPreferredSize();
        return new Vector2(Sprite.Width * SpriteUv.Width, Sprite.Height * SpriteUv.Height);
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var r = ctx.Rect;
        if (Sprite != null)
        {
            if (PreserveAspect) r = FitAspect(r, Sprite.Width * SpriteUv.Width, Sprite.Height * SpriteUv.Height);
            ctx.Texture(Sprite, r, SpriteUv, Color);
        }
        else if (Icon != UIIcon.None) ctx.Icon(Icon, r, Color);
        else ctx.FillRounded(r, CornerRadius, Color);
    }

    /// <summary>Largest rectangle of the given aspect centred inside <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rect(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }
}

/// <summary>A texture shown as it is (render targets, thumbnails). A raycast target by default.</summary>
public class RawImage : UIElement
{
    public RawImage(string name = "RawImage") : base(name) { RaycastTarget = true; }

    public Texture2D? Texture { get; set; }
    /// <summary>Region of the texture in UV space (v = 0 bottom row); default the whole texture.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Tint; default white.</summary>
    public Color Color { get; set; } = Color.White;

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        if (Texture != null) ctx.Texture(Texture, ctx.Rect, UvRect, Color);
    }
}
