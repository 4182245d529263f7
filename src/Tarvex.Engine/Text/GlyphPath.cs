namespace Tarvex.Engine;

/// <summary>Kind of one outline command.</summary>
public enum GlyphPathKind { MoveTo, LineTo, Quadratic, Cubic, Close }

/// <summary>One outline command: end point (X, Y) and up to two control points.</summary>
public readonly record struct GlyphPathCommand(GlyphPathKind Kind, float X, float Y, float X1 = 0, float Y1 = 0, float X2 = 0, float Y2 = 0)
{
    public GlyphPathCommand Scaled(float s) => new(Kind, X * s, Y * s, X1 * s, Y1 * s, X2 * s, Y2 * s);
}

/// <summary>A glyph's outline as drawing commands.</summary>
public sealed class GlyphPath
{
    public List<GlyphPathCommand> Commands { get; } = new();

    /// <summary>A new path with every coordinate of every command multiplied by <paramref name="s"/>.</summary>
    public static GlyphPath operator *(GlyphPath p, float s)
    {
        ArgumentNullException.ThrowIfNull(p);
        var r = new GlyphPath();
        foreach (var c in p.Commands) r.Commands.Add(c.Scaled(s));
        return r;
    }

    public GlyphPath Multiply(float s) => this * s;
}

/// <summary>One glyph of a font: its index (0 = the font's missing-glyph entry) and its outline in font units.</summary>
public sealed class FontGlyph
{
    readonly Font _font;
    GlyphPath? _path;

    internal FontGlyph(Font font, int index) { _font = font; Index = index; }

    public int Index { get; }

    /// <summary>The outline in font units, read on first use.</summary>
    public GlyphPath Path => _path ??= _font.GetGlyphPath(Index);
}
