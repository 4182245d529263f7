using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// An area of the window that shrinks what it holds to fit: each child keeps its own size (fixed, or its preferred size
/// when it fits its content) and is scaled down evenly about its pivot when it is wider or higher than the area.
/// Anchor a child to the corner or edge its pivot names, so it stays there as it shrinks. Children never grow.
/// </summary>
public sealed class FitBox : UIElement
{
    public FitBox(string name) : base(name) { RaycastTarget = false; }

    protected override void OnLayout(Rect local)
    {
        foreach (var c in Children)
        {
            if (!c.ActiveSelf) continue;
            var size = NaturalSize(c, local.Size);
            float s = 1f;
            if (size.X > 0 && local.Width > 0) s = MathF.Min(s, local.Width / size.X);
            if (size.Y > 0 && local.Height > 0) s = MathF.Min(s, local.Height / size.Y);
            // Ignore changes below a thousandth, so layout passes settle.
            if (MathF.Abs(c.LocalScale.X - s) > 1e-3f) c.LocalScale = new Vector2(s);
        }
    }

    /// <summary>The child's unscaled size in this box: its preferred size along fitted axes, else its rectangle.</summary>
    public static Vector2 NaturalSize(UIElement child, Vector2 box)
    {
        var size = (child.AnchorMax - child.AnchorMin) * box + child.SizeDelta;
        if (child.FitWidth == FitMode.PreferredSize || child.FitHeight == FitMode.PreferredSize)
        {
            var pref = child.GetPreferredSize();
            if (child.FitWidth == FitMode.PreferredSize) size.X = pref.X;
            if (child.FitHeight == FitMode.PreferredSize) size.Y = pref.Y;
        }
        return size;
    }
}
