/*
 * Turns an icon value into immediate draw calls on the given IDraw2D, keeping no state between
 * calls. Draw first works out the side and corner of a centred square, then local helpers map unit
 * coordinates into it, so one set of numbers serves every size. The switch at the end picks the
 * strokes, triangles and dots for the icon.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Vector icons drawn from lines, triangles and circles, for controls where a picture is expected.</summary>
public enum UIIcon
{
    /// <summary>
    /// Each value but None needs a case in the switch of UIIcons.Draw; a value without one draws
    /// nothing and raises no error.
    /// </summary>
    None, Check, ArrowUp, ArrowDown, ArrowLeft, ArrowRight, Plus, Minus, Close, Undo, Redo, Gear, Eye, Folder, Brush, Trash, Menu, Search, Lock,
}

/// <summary>Draws <see cref="UIIcon"/>s. Shapes are laid out on a unit square (0..1, y down) fitted into the target rectangle.</summary>
public static class UIIcons
{
    /// <summary>Draws <paramref name="icon"/> centred in the largest square inside <paramref name="gui"/> (GUI coordinates).</summary>
    public static void Draw(IDraw2D d, UIIcon icon, Rect gui, Color c)
    {
        float s = MathF.Min(gui.Width, gui.Height);
        // An empty or negative rectangle must stop here, since the minimum stroke width below
        // would still leave marks at size 0.
        if (s <= 0 || icon == UIIcon.None) return;
        // Half the spare length goes on each side: a 40 by 20 rectangle at (10, 10) gives s = 20
        // and o = (20, 10).
        var o = new Vector2(gui.X + (gui.Width - s) * 0.5f, gui.Y + (gui.Height - s) * 0.5f);
        Vector2 P(float x, float y) => o + new Vector2(x, y) * s;
        // Strokes are a tenth of the side but at least 1 unit thick: 2 at side 20, and 1 rather
        // than 0.6 at side 6.
        float w = MathF.Max(1f, s * 0.1f);
        void L(float x0, float y0, float x1, float y1) => d.DrawLine(P(x0, y0), P(x1, y1), w, c);
        // Approximates an arc by n straight chords, angles in radians. As y points down, growing
        // angles run clockwise on screen and PI to 2 PI is the upper half.
        void Arc(float cx, float cy, float r, float a0, float a1, int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Both ends come from the index, not a running sum, so neighbouring chords meet
                // exactly.
                float t0 = a0 + (a1 - a0) * i / n, t1 = a0 + (a1 - a0) * (i + 1) / n;
                L(cx + r * MathF.Cos(t0), cy + r * MathF.Sin(t0), cx + r * MathF.Cos(t1), cy + r * MathF.Sin(t1));
            }
        }

        switch (icon)
        {
            case UIIcon.Check: L(0.18f, 0.52f, 0.42f, 0.76f); L(0.42f, 0.76f, 0.84f, 0.26f); break;
            case UIIcon.ArrowUp: d.FillTriangle(P(0.5f, 0.25f), P(0.82f, 0.68f), P(0.18f, 0.68f), c); break;
            case UIIcon.ArrowDown: d.FillTriangle(P(0.18f, 0.32f), P(0.82f, 0.32f), P(0.5f, 0.75f), c); break;
            case UIIcon.ArrowLeft: d.FillTriangle(P(0.25f, 0.5f), P(0.68f, 0.18f), P(0.68f, 0.82f), c); break;
            case UIIcon.ArrowRight: d.FillTriangle(P(0.32f, 0.18f), P(0.75f, 0.5f), P(0.32f, 0.82f), c); break;
            case UIIcon.Plus: L(0.5f, 0.18f, 0.5f, 0.82f); L(0.18f, 0.5f, 0.82f, 0.5f); break;
            case UIIcon.Minus: L(0.18f, 0.5f, 0.82f, 0.5f); break;
            case UIIcon.Close: L(0.24f, 0.24f, 0.76f, 0.76f); L(0.76f, 0.24f, 0.24f, 0.76f); break;
            case UIIcon.Undo:
                // Starts near (0.24, 0.52), under the middle of the arrowhead's base, and runs
                // over the top to the lower right. Redo is the mirror image about x = 0.5, so
                // change both together.
                Arc(0.52f, 0.56f, 0.28f, MathF.PI * 1.05f, MathF.PI * 2.25f, 10);
                d.FillTriangle(P(0.1f, 0.5f), P(0.38f, 0.5f), P(0.24f, 0.3f), c);
                break;
            case UIIcon.Redo:
                Arc(0.48f, 0.56f, 0.28f, MathF.PI * 0.75f, MathF.PI * 1.95f, 10);
                d.FillTriangle(P(0.62f, 0.5f), P(0.9f, 0.5f), P(0.76f, 0.3f), c);
                break;
            case UIIcon.Gear:
                Arc(0.5f, 0.5f, 0.24f, 0, MathF.PI * 2, 16);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    // Eight teeth, 45 degrees apart, start at radius 0.26, inside the stroke of
                    // the ring at 0.24, so no gap shows.
                    L(0.5f + 0.26f * MathF.Cos(a), 0.5f + 0.26f * MathF.Sin(a), 0.5f + 0.4f * MathF.Cos(a), 0.5f + 0.4f * MathF.Sin(a));
                }
                // P scales positions only; a radius has to be multiplied by s by hand.
                d.FillCircle(P(0.5f, 0.5f), s * 0.08f, c);
                break;
            case UIIcon.Eye:
                // This arc's centre lies low, so its top forms the upper lid, peaking at y = 0.95
                // - 0.58 = 0.37; the next mirrors it down to 0.63.
                Arc(0.5f, 0.95f, 0.58f, MathF.PI * 1.22f, MathF.PI * 1.78f, 10);
                Arc(0.5f, 0.05f, 0.58f, MathF.PI * 0.22f, MathF.PI * 0.78f, 10);
                d.FillCircle(P(0.5f, 0.5f), s * 0.13f, c);
                break;
            case UIIcon.Folder:
                L(0.12f, 0.3f, 0.4f, 0.3f); L(0.4f, 0.3f, 0.48f, 0.38f); L(0.48f, 0.38f, 0.88f, 0.38f);
                L(0.88f, 0.38f, 0.88f, 0.8f); L(0.88f, 0.8f, 0.12f, 0.8f); L(0.12f, 0.8f, 0.12f, 0.3f);
                break;
            case UIIcon.Brush:
                L(0.82f, 0.16f, 0.46f, 0.56f);
                // The handle ends at (0.46, 0.56), the midpoint of this triangle's short edge.
                d.FillTriangle(P(0.4f, 0.5f), P(0.52f, 0.62f), P(0.16f, 0.86f), c);
                break;
            case UIIcon.Trash:
                L(0.18f, 0.26f, 0.82f, 0.26f); L(0.4f, 0.26f, 0.42f, 0.16f); L(0.42f, 0.16f, 0.58f, 0.16f); L(0.58f, 0.16f, 0.6f, 0.26f);
                L(0.26f, 0.32f, 0.3f, 0.86f); L(0.3f, 0.86f, 0.7f, 0.86f); L(0.7f, 0.86f, 0.74f, 0.32f);
                L(0.43f, 0.4f, 0.43f, 0.76f); L(0.57f, 0.4f, 0.57f, 0.76f);
                break;
            case UIIcon.Menu: L(0.2f, 0.3f, 0.8f, 0.3f); L(0.2f, 0.5f, 0.8f, 0.5f); L(0.2f, 0.7f, 0.8f, 0.7f); break;
            case UIIcon.Lock:
                Arc(0.5f, 0.42f, 0.18f, MathF.PI, MathF.PI * 2, 8);
                L(0.32f, 0.42f, 0.32f, 0.5f); L(0.68f, 0.42f, 0.68f, 0.5f);
                // Two triangles sharing a diagonal fill the body rectangle, from (0.24, 0.5) to
                // (0.76, 0.84).
                d.FillTriangle(P(0.24f, 0.5f), P(0.76f, 0.5f), P(0.76f, 0.84f), c);
                d.FillTriangle(P(0.24f, 0.5f), P(0.76f, 0.84f), P(0.24f, 0.84f), c);
                break;
            // The handle starts on the rim: 0.44 + 0.24 × cos 45° is about 0.61.
            case UIIcon.Search: Arc(0.44f, 0.44f, 0.24f, 0, MathF.PI * 2, 14); L(0.61f, 0.61f, 0.84f, 0.84f); break;
        }
    }
}
