using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out line: a character range of the text (without the break) and its width in pixels.</summary>
public readonly struct TextLine
{
    public readonly int Start, Length;
    public readonly float Width;
    public TextLine(int start, int length, float width) { Start = start; Length = length; Width = width; }
}

/// <summary>One glyph to draw: destination in GUI coordinates (top-left, y down) and its atlas rectangle in UV space (v = 0 bottom row).</summary>
public struct GlyphQuad
{
    public Rect Dest;
    public Rect Uv;
    /// <summary>Index of the character in the text.</summary>
    public int CharIndex;
}

/// <summary>Line breaking and glyph placement shared by the UI, the immediate-mode GUI and overlays.</summary>
public static class TextLayout
{
    /// <summary>Splits text at newlines and, when <paramref name="maxWidth"/> is positive and finite, wraps at spaces (a word longer than a line breaks between characters).</summary>
    public static void BreakLines(Font font, string text, float size, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        text ??= "";
        bool wrap = maxWidth > 0 && !float.IsInfinity(maxWidth);
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            bool last = end < 0;
            if (last) end = text.Length;
            int segEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap) AddLine(font, text, start, segEnd - start, size, lines);
            else Wrap(font, text, start, segEnd, size, maxWidth, lines);
            if (last) break;
            start = end + 1;
        }
    }

    static void Wrap(Font font, string text, int s, int e, float size, float maxWidth, List<TextLine> lines)
    {
        while (true)
        {
            float w = 0;
            int lastSpace = -1, j = s;
            for (; j < e; j++)
            {
                char c = text[j];
                float adv = font.Advance(c, size) + (j > s ? font.Kerning(text[j - 1], c, size) : 0);
                if (c == ' ') lastSpace = j;
                else if (w + adv > maxWidth && j > s) break;
                w += adv;
            }
            if (j == e) { AddLine(font, text, s, e - s, size, lines); return; }
            if (lastSpace > s)
            {
                AddLine(font, text, s, lastSpace - s, size, lines);
                s = lastSpace + 1;
            }
            else
            {
                AddLine(font, text, s, j - s, size, lines);
                s = j;
            }
        }
    }

    static void AddLine(Font font, string text, int start, int length, float size, List<TextLine> lines) =>
        lines.Add(new TextLine(start, length, font.MeasureWidth(text.AsSpan(start, length), size)));

    /// <summary>
    /// Glyph quads of the text in a block whose top-left corner is (0, 0): wrapped at <paramref name="maxWidth"/>
    /// when it is positive and finite, lines aligned horizontally within that width (or within the widest line).
    /// </summary>
    public static List<GlyphQuad> Layout(Font font, string text, float size, float maxWidth, TextAnchor alignment)
    {
        var quads = new List<GlyphQuad>();
        bool wrap = maxWidth > 0 && !float.IsInfinity(maxWidth);
        float width = wrap ? maxWidth : font.Measure(text, size).X;
        var textSize = font.Measure(text, size, wrap ? maxWidth : 0);
        Layout(font, text, size, new Rect(0, 0, width, textSize.Y), alignment, wrap, quads);
        return quads;
    }

    [ThreadStatic] static List<TextLine>? _lines;

    /// <summary>
    /// Fills <paramref name="quads"/> with the glyphs of the text placed in <paramref name="area"/> (GUI coordinates)
    /// by <paramref name="alignment"/>, wrapping at the area's width when asked. Returns the size of the text block, pixels.
    /// </summary>
    public static Vector2 Layout(Font font, string text, float size, Rect area, TextAnchor alignment, bool wrap, List<GlyphQuad> quads)
    {
        quads.Clear();
        text ??= "";
        var lines = _lines ??= new List<TextLine>();
        BreakLines(font, text, size, wrap ? area.Width : 0, lines);
        float lh = font.LineHeight(size), ascent = font.Ascent(size);
        float blockHeight = lines.Count * lh, widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = area.Y + row switch { 0 => 0, 1 => (area.Height - blockHeight) * 0.5f, _ => area.Height - blockHeight };

        var atlas = font.GetAtlas(size);
        // Bitmaps come at the nearest whole pixel size. Near it they are drawn unscaled on whole pixels, which keeps
        // them sharp (a scale of a few per cent blurs and clips rows); only far from it (tiny text) they are scaled.
        float k = size / atlas.PixelSize;
        if (MathF.Abs(k - 1f) < 0.1f) k = 1f;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = area.X + col switch { 0 => 0, 1 => (area.Width - line.Width) * 0.5f, _ => area.Width - line.Width };
            float baseline = MathF.Round(top + li * lh + ascent);
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char c = text[i];
                if (c >= ' ' && c != ' ')
                {
                    // The pen's whole pixel places the bitmap; its fraction picks the bitmap rasterised that far to the
                    // right, so spacing stays even (rounding each pen position alone makes gaps differ by a pixel).
                    float whole = MathF.Floor(pen);
                    int phase = (int)MathF.Round((pen - whole) / k * GlyphAtlas.Phases);
                    if (phase >= GlyphAtlas.Phases) { whole += 1; phase = 0; }
                    var g = atlas.GetGlyph(c, phase);
                    if (g.Width > 0)
                        quads.Add(new GlyphQuad
                        {
                            Dest = new Rect(whole + MathF.Round(g.OffsetX * k), baseline + MathF.Round(g.OffsetY * k), g.Width * k, g.Height * k),
                            Uv = new Rect(g.X, g.Y, g.Width, g.Height), // atlas pixels until the atlas stops growing
                            CharIndex = i,
                        });
                }
                pen += font.Advance(c, size);
                if (i + 1 < line.Start + line.Length) pen += font.Kerning(c, text[i + 1], size);
            }
        }
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (int i = 0; i < span.Length; i++)
        {
            ref var q = ref span[i];
            q.Uv = new Rect(q.Uv.X * iw, q.Uv.Y * ih, q.Uv.Width * iw, q.Uv.Height * ih);
        }
        return new Vector2(widest, blockHeight);
    }
}
