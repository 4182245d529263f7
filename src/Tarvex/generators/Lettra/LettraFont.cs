using Tarvex.Engine;

namespace Tarvex;

/// <summary>A loaded font as the 3D text sees it: metrics in font units, the scene scale and the per-font glyph-mesh cache.</summary>
public interface ILettraFont
{
    short Ascender { get; }
    /// <summary>Usually negative.</summary>
    short Descender { get; }
    /// <summary>Scene units per font unit at size 1.</summary>
    float ScaleToPixelOffset { get; }
    /// <summary>Front faces and contour rings per character (a cache the glyph builder fills).</summary>
    Dictionary<char, MeshAttributes> GlyphMeshAttributesHash { get; set; }
    /// <summary>Advance width in font units.</summary>
    int GetAdvance(char c);
    /// <summary>Kerning of the pair in font units.</summary>
    int GetKernDistance(char left, char right);
    /// <summary>Ascender minus descender, in font units.</summary>
    int CalculateRecommendedLineSpacing();
    FontGlyph GetGlyph(char c);
}

/// <summary><see cref="ILettraFont"/> over a font of the engine's font reader.</summary>
public sealed class LettraFont : ILettraFont
{
    Dictionary<char, MeshAttributes>? _glyphMeshes;

    public LettraFont(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Font = font;
        ScaleToPixelOffset = 1.3333334f / font.UnitsPerEm;
    }

    public Font Font { get; }

    /// <summary>Characters whose outline was too costly to fill, each warned about once.</summary>
    internal HashSet<char> SkippedGlyphs { get; } = new();
    public short Ascender => (short)Font.AscenderUnits;
    public short Descender => (short)Font.DescenderUnits;
    public float ScaleToPixelOffset { get; }

    public Dictionary<char, MeshAttributes> GlyphMeshAttributesHash
    {
        get => _glyphMeshes ??= new Dictionary<char, MeshAttributes>();
        set => _glyphMeshes = value;
    }

    public int GetAdvance(char c) => Font.GlyphAdvanceUnits(Font.GlyphIndexOf(c));
    public int GetKernDistance(char left, char right) => Font.GlyphKerningUnits(Font.GlyphIndexOf(left), Font.GlyphIndexOf(right));
    public int CalculateRecommendedLineSpacing() => Ascender - Descender;
    public FontGlyph GetGlyph(char c) => Font.GetGlyph(c);
}
