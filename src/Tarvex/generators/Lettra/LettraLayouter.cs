/*
 * Splits a text into lines, measures them all, then walks a pen through the characters and poses
 * one object per visible one. Measuring comes first because alignment, justification and the curve
 * position of a glyph depend on the extent of the whole block. Layout works out the pen position
 * in scene units; Place turns it into a local position and rotation by adding the bending curves
 * and, if set, the circle. The layout settings are read afresh in each call, so one instance
 * follows later changes to its parameter record.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Lays a text out into one child object per visible character (named character_line_column): lines or columns,
/// alignment along and across them, line and glyph spacing, pair kerning, justification at spaces, two bending curves
/// with optional orientation, and wrapping round a circle. Font values are scaled by the font's scale and the size.
/// </summary>
public sealed class LettraLayouter
{
    readonly Transform _root;
    readonly LettraLayoutParameter _layout;
    /// <summary>
    /// Unscaled extrusion depth; Place multiplies it by the size before adding it to the circle's
    /// radius.
    /// </summary>
    readonly float _depth;

    public LettraLayouter(Transform root, LettraLayoutParameter layout, float depth)
    {
        ArgumentNullException.ThrowIfNull(root); ArgumentNullException.ThrowIfNull(layout);
        _root = root;
        _layout = layout;
        _depth = depth;
    }

    /// <summary>(width, height) of one line (a column in vertical layout) in scene units; kerning does not enter.</summary>
    public Vector2 CalculateLineSize(string line, ILettraFont font)
    {
        ArgumentNullException.ThrowIfNull(line); ArgumentNullException.ThrowIfNull(font);
        float s = font.ScaleToPixelOffset, size = _layout.Size, g = _layout.GlyphSpacing;
        int n = line.Length;
        float a = font.Ascender, d = font.Descender;
        if (_layout.IsHorizontal)
        {
            float sum = 0;
            foreach (char c in line) sum += font.GetAdvance(c);
            // Advances are summed in font units and scaled once, a negative sum counting as 0.
            // Gaps lie only between characters: three characters with g = 0.5 add 1.0, a single
            // one adds nothing.
            float width = size * s * (sum > 0 ? sum : 0) + (n > 1 ? g * (n - 1) : 0);
            return new Vector2(width, n > 0 ? (a - d) * size * s : 0);
        }
        return new Vector2(a * size * s + (n > 1 ? g * (n - 1) : 0), n * (a - d) * size * s);
    }

    /// <summary>
    /// Places the glyphs of <paramref name="text"/>. With <paramref name="layoutOnly"/> off, creates the glyph objects and
    /// appends them to <paramref name="glyphs"/>; with it on, moves the objects already in the list, in the same order.
    /// </summary>
    public void Layout(string? text, List<Transform> glyphs, ILettraFont font, bool layoutOnly)
    {
        ArgumentNullException.ThrowIfNull(glyphs); ArgumentNullException.ThrowIfNull(font);
        if (string.IsNullOrEmpty(text)) return;
        // A line break at the very end of the text adds no empty line, since reading stops once
        // nothing is left to peek at.
        var lines = new List<string>();
        using (var reader = new StringReader(text))
            while (reader.Peek() > 0) lines.Add(reader.ReadLine()!);

        bool horizontal = _layout.IsHorizontal;
        float s = font.ScaleToPixelOffset, size = _layout.Size, g = _layout.GlyphSpacing;
        float a = font.Ascender, d = font.Descender;
        var sizes = lines.Select(l => CalculateLineSize(l, font)).ToArray();
        // One step serves all lines, taken from the tallest. An empty line has height 0 but still
        // moves the following lines down by a full step, because the offset is this step times the
        // line index.
        float lineAdvance = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Length > 0) lineAdvance = Math.Max(lineAdvance, sizes[i].Y * _layout.Spacing);
        // Lines stack across the reading direction, so the block takes the largest extent along it
        // and the sum of extents across it.
        float w, h;
        if (horizontal) { w = sizes.Length > 0 ? sizes.Max(z => z.X) : 0; h = sizes.Sum(z => z.Y); }
        else { w = sizes.Sum(z => z.X); h = sizes.Length > 0 ? sizes.Max(z => z.Y) : 0; }

        int reuse = 0;
        // X at which the widest line begins. Place subtracts it so that curve position 0 falls on
        // that start whatever the alignment.
        float curveOrigin = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            string line = lines[li];
            Vector2 lineSize = sizes[li];
            float x0 = 0, y0 = 0;
            if (horizontal)
            {
                switch (_layout.Major)
                {
                    case Align.Center: x0 = -lineSize.X / 2; curveOrigin = -w / 2; break;
                    case Align.End: x0 = -lineSize.X; curveOrigin = -w; break;
                }
                y0 = _layout.Minor switch
                {
                    Align.Start or Align.Justified => -a * s * size,
                    Align.Center => h / 2 - a * s,
                    Align.End => h - a * s,
                    _ => 0,
                };
                y0 -= lineAdvance * li;
            }
            else
            {
                y0 = _layout.Major switch
                {
                    Align.Center => lineSize.Y / 2,
                    Align.End => lineSize.Y - a * s,
                    _ => 0,
                };
                x0 = _layout.Minor switch
                {
                    Align.Center => -w / 2,
                    Align.End => -w,
                    _ => 0,
                };
                x0 += a * s * _layout.Spacing * li;
            }

            int whiteSpace = line.Count(char.IsWhiteSpace);
            float x = x0, y = y0, k = 0;
            char? left = null;
            for (int j = 0; j < line.Length; j++)
            {
                char c = line[j];
                // Control characters get no object and do not move the pen; they also leave the
                // left neighbour as it was, so the characters around them still kern as a pair.
                if (c < 32) continue;
                // Columns are centred: each glyph moves left by half its own advance, so its
                // middle sits on the column's x.
                float centring = horizontal ? 0 : -0.5f * font.GetAdvance(c) * size * s;
                if (horizontal && left is { } l) k = font.GetKernDistance(l, c) * size * s;
                left = c;
                if (c > 32)
                {
                    Transform glyph;
                    if (layoutOnly)
                    {
                        // Objects are matched to visible characters by order alone, across all
                        // lines. If the list runs out, the call ends and the remaining characters
                        // are not placed.
                        if (reuse >= glyphs.Count) return;
                        glyph = glyphs[reuse++];
                        glyph.SceneObject.Flags |= SceneObjectFlags.DontSave;
                    }
                    else
                    {
                        // The character must come first in the name: LettraGlyphBuilder reads it
                        // from there to choose the mesh.
                        var obj = new SceneObject(c + "_" + li + "_" + j) { Flags = SceneObjectFlags.DontSave };
                        obj.Transform.SetParent(_root, false);
                        glyph = obj.Transform;
                        glyphs.Add(glyph);
                    }
                    Place(glyph, font, c, x + centring + k, y, w, curveOrigin);
                }
                if (horizontal)
                {
                    // Shares the line's shortfall among its spaces: with w = 10, a line of 7 and
                    // two spaces, each space grows by 1.5. The division cannot be by zero, as the
                    // current space is itself counted.
                    float extra = _layout.Major == Align.Justified && c == ' ' && w > lineSize.X ? (w - lineSize.X) / whiteSpace : 0;
                    x += extra + font.GetAdvance(c) * s * size + g;
                }
                else
                {
                    float extra = _layout.Major == Align.Justified && c == ' ' && h > lineSize.Y ? (h - lineSize.Y) / whiteSpace : 0;
                    y -= extra + (a - d) * s * size + g;
                }
            }
        }
    }

    void Place(Transform glyph, ILettraFont font, char c, float px, float y, float w, float curveOrigin)
    {
        float t = w > 0 ? (px - curveOrigin) / w : 0;
        float py = y + _layout.CurveXY.Evaluate(t), pz = _layout.CurveXZ.Evaluate(t);
        var q = Quaternion.Identity;
        if (w > 0)
        {
            if (_layout.OrientationXY)
            {
                // A step of 0.01 in t spans 0.01·w in the scene, so dividing the rise by w gives
                // the true slope. With w = 10 and a rise of 0.1 this is atan2(0.01, 0.01), or 45
                // degrees.
                float slope = MathF.Atan2((_layout.CurveXY.Evaluate(t + 0.01f) - _layout.CurveXY.Evaluate(t)) / w, 0.01f) * 57.29578f;
                q = Rotation.AngleAxis(slope, Vector3.UnitZ);
            }
            if (_layout.OrientationXZ)
            {
                float slope = MathF.Atan2((_layout.CurveXZ.Evaluate(t + 0.01f) - _layout.CurveXZ.Evaluate(t)) / w, 0.01f) * 57.29578f;
                q *= Rotation.AngleAxis(slope, -Vector3.UnitY);
            }
            if (_layout.OrientationCircular)
            {
                float s = font.ScaleToPixelOffset, size = _layout.Size;
                // The glyph's middle, not its left edge, decides its place on the circle, hence
                // the added half advance.
                float centre = (w * t + font.GetAdvance(c) * s * size * 0.5f) / w;
                // Runs from -StartRadius at 0 to -EndRadius at 1. With 0 and 180, a centre of 0.25
                // gives -45 degrees; clamping keeps glyphs beyond the block within the arc.
                float angle = (_layout.StartRadius - _layout.EndRadius) * Math.Clamp(centre, 0, 1) - _layout.StartRadius;
                var r = Rotation.AngleAxis(angle, Vector3.UnitY);
                float radius = _layout.CircleRadius + _depth * size;
                if (_layout.AnimateRadius) radius *= _layout.CurveRadius.Evaluate(centre);
                var v = Vector3.Transform(new Vector3(0, 0, -1), r);
                // The circle replaces the pen's x, while y and z keep their line and curve offsets
                // and have the circle's share added.
                px = radius * v.X;
                py += radius * v.Y;
                pz += radius * v.Z;
                // Multiplying on the right turns the glyph round the circle first and applies the
                // curve slopes after that; swapping the factors would change the pose.
                q *= r;
            }
        }
        glyph.LocalPosition = new Vector3(px, py, pz);
        glyph.LocalRotation = q;
    }
}
