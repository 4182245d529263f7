using System.Numerics;
using StbTrueTypeSharp;

namespace Tarvex.Engine;

/// <summary>
/// A TrueType font. Metrics are exact for any pixel size; glyph bitmaps are rasterised per whole
/// pixel size into a <see cref="GlyphAtlas"/> (one per size, filled on demand).
/// Sizes are pixel heights (ascent minus descent). Safe to measure from any thread.
/// </summary>
public sealed class Font
{
    readonly StbTrueType.stbtt_fontinfo _info;
    readonly object _lock = new();
    readonly Dictionary<int, GlyphAtlas> _atlases = new();
    readonly Dictionary<int, int> _glyphIndex = new();
    readonly Dictionary<int, int> _advance = new();
    readonly Dictionary<long, int> _kerning = new();
    readonly int _ascent, _descent, _lineGap;
    readonly float _unitScale; // font units to pixels at a pixel height of 1

    static Font? _default, _defaultBold;

    /// <summary>Name given at load (the file name without extension).</summary>
    public string Name { get; }

    Font(byte[] data, string name)
    {
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"Not a TrueType font: {name}");
        Name = name;
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
            _ascent = a; _descent = d; _lineGap = g;
        }
        _unitScale = StbTrueType.stbtt_ScaleForPixelHeight(_info, 1f);
    }

    /// <summary>Loads a TTF file.</summary>
    public static Font Load(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Font from TTF bytes.</summary>
    public static Font FromBytes(byte[] data, string name) => new(data, name);

    /// <summary>Folder of the shipped fonts: assets/fonts next to the binaries.</summary>
    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The regular UI font (DejaVu Sans), loaded on first use.</summary>
    public static Font Default => _default ??= Load(Path.Combine(FontsFolder, "DejaVuSans.ttf"));

    /// <summary>The bold UI font (DejaVu Sans Bold), loaded on first use.</summary>
    public static Font DefaultBold => _defaultBold ??= Load(Path.Combine(FontsFolder, "DejaVuSans-Bold.ttf"));

    /// <summary>Distance from the top of a line to its baseline, pixels.</summary>
    public float Ascent(float pixelSize) => _ascent * _unitScale * pixelSize;

    /// <summary>Distance from the baseline to the lowest descender, pixels (positive).</summary>
    public float Descent(float pixelSize) => -_descent * _unitScale * pixelSize;

    /// <summary>Distance between the baselines of two lines, pixels.</summary>
    public float LineHeight(float pixelSize) => (_ascent - _descent + _lineGap) * _unitScale * pixelSize;

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a character, pixels. Tab advances four spaces; control characters advance nothing.</summary>
    public float Advance(char c, float pixelSize)
    {
        if (c == '\t') return 4 * Advance(' ', pixelSize);
        if (c < ' ') return 0;
        return AdvanceUnits(GlyphIndex(c)) * _unitScale * pixelSize;
    }

    /// <summary>Kerning adjustment between two neighbouring characters, pixels (usually negative or 0).</summary>
    public float Kerning(char left, char right, float pixelSize)
    {
        if (left < ' ' || right < ' ') return 0;
        return KerningUnits(GlyphIndex(left), GlyphIndex(right)) * _unitScale * pixelSize;
    }

    /// <summary>Width of one line of text (newlines are not treated specially), pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += Advance(text[i], pixelSize);
            if (i + 1 < text.Length) w += Kerning(text[i], text[i + 1], pixelSize);
        }
        return w;
    }

    /// <summary>Size of the text without wrapping: widest line by number of lines × line height, pixels.</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(pixelSize));
        float widest = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            widest = MathF.Max(widest, MeasureWidth(text.AsSpan(start, end - start), pixelSize));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest, lines * LineHeight(pixelSize));
    }

    /// <summary>Size of the text wrapped at <paramref name="maxWidth"/> pixels (0 or less: no wrapping).</summary>
    public Vector2 Measure(string text, float pixelSize, float maxWidth)
    {
        if (maxWidth <= 0 || float.IsInfinity(maxWidth)) return Measure(text, pixelSize);
        var lines = new List<TextLine>();
        TextLayout.BreakLines(this, text, pixelSize, maxWidth, lines);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        return new Vector2(widest, System.Math.Max(1, lines.Count) * LineHeight(pixelSize));
    }

    /// <summary>Index of the caret gap nearest to <paramref name="x"/> pixels from the start of a single line.</summary>
    public int CaretIndexAt(ReadOnlySpan<char> line, float pixelSize, float x)
    {
        float pen = 0;
        for (int i = 0; i < line.Length; i++)
        {
            float adv = Advance(line[i], pixelSize) + (i + 1 < line.Length ? Kerning(line[i], line[i + 1], pixelSize) : 0);
            if (x < pen + adv * 0.5f) return i;
            pen += adv;
        }
        return line.Length;
    }

    /// <summary>Atlas of glyph bitmaps for the pixel size rounded to a whole number (at least 1).</summary>
    public GlyphAtlas GetAtlas(float pixelSize)
    {
        int px = System.Math.Max(1, (int)MathF.Round(pixelSize));
        lock (_lock)
        {
            if (!_atlases.TryGetValue(px, out var atlas))
            {
                atlas = new GlyphAtlas(this, px);
                _atlases.Add(px, atlas);
                atlas.Prefill();
            }
            return atlas;
        }
    }

    internal int GlyphIndex(int codepoint)
    {
        lock (_lock)
        {
            if (!_glyphIndex.TryGetValue(codepoint, out int g))
            {
                g = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
                _glyphIndex.Add(codepoint, g);
            }
            return g;
        }
    }

    int AdvanceUnits(int glyph)
    {
        lock (_lock)
        {
            if (!_advance.TryGetValue(glyph, out int adv))
            {
                unsafe
                {
                    int a, lsb;
                    StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
                    adv = a;
                }
                _advance.Add(glyph, adv);
            }
            return adv;
        }
    }

    int KerningUnits(int left, int right)
    {
        long key = ((long)left << 32) | (uint)right;
        lock (_lock)
        {
            if (!_kerning.TryGetValue(key, out int k))
            {
                k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right);
                _kerning.Add(key, k);
            }
            return k;
        }
    }

    /// <summary>Rasterises one glyph at a whole pixel size, shifted right by <paramref name="shiftX"/> pixels (0..1), into coverage bytes, rows top first.</summary>
    internal byte[] Rasterise(int glyph, int pixelSize, float shiftX, out int width, out int height, out int offsetX, out int offsetY)
    {
        float scale = _unitScale * pixelSize;
        lock (_lock)
        {
            unsafe
            {
                int x0, y0, x1, y1;
                StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(_info, glyph, scale, scale, shiftX, 0, &x0, &y0, &x1, &y1);
                width = System.Math.Max(0, x1 - x0);
                height = System.Math.Max(0, y1 - y0);
                offsetX = x0; offsetY = y0;
                var bytes = new byte[width * height];
                if (bytes.Length > 0)
                    fixed (byte* p = bytes)
                        StbTrueType.stbtt_MakeGlyphBitmapSubpixel(_info, p, width, height, width, scale, scale, shiftX, 0, glyph);
                return bytes;
            }
        }
    }

    public override string ToString() => Name;
}
