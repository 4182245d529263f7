namespace Tarvex.Engine;

/// <summary>Where a glyph's bitmap lies in its atlas and how it sits on the pen position.</summary>
public readonly struct AtlasGlyph
{
    /// <summary>Bitmap rectangle in atlas pixels; <see cref="Y"/> is its bottom row (rows run upwards).</summary>
    public readonly int X, Y, Width, Height;
    /// <summary>Left edge of the bitmap from the pen position, pixels.</summary>
    public readonly int OffsetX;
    /// <summary>Top edge of the bitmap from the baseline, pixels, negative above the baseline (GUI y down).</summary>
    public readonly int OffsetY;

    public AtlasGlyph(int x, int y, int width, int height, int offsetX, int offsetY)
    { X = x; Y = y; Width = width; Height = height; OffsetX = offsetX; OffsetY = offsetY; }
}

/// <summary>
/// Glyph bitmaps of one font at one whole pixel size, packed on shelves into an RGBA32 image:
/// white with the glyph coverage in alpha. Pixel (0, 0) is the bottom-left corner and rows run upwards.
/// Holds Latin-1 and common symbols from the start and adds other characters when first asked for;
/// the image grows upwards when full, and <see cref="Version"/> changes with every change of pixels.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Characters rasterised when the atlas is made: Latin-1 plus symbols the UI uses.</summary>
    public const string CommonSymbols = "€‘’“”‚„–—•…‹›™†‰←↑→↓↔↕✓✔✕✗▲▼◀▶●○■□★☆⌘⏎";

    const int Padding = 1;
    const int MaxHeight = 8192;

    readonly Font _font;
    readonly Dictionary<int, AtlasGlyph> _glyphs = new(); // by glyph index × Phases + phase
    int _shelfX = Padding, _shelfY = Padding, _shelfHeight;
    Texture2D? _texture;
    int _textureVersion = -1;

    /// <summary>Whole pixel size the glyphs are rasterised at.</summary>
    public int PixelSize { get; }
    /// <summary>Atlas width in pixels (fixed).</summary>
    public int Width { get; }
    /// <summary>Atlas height in pixels; doubles when the atlas is full.</summary>
    public int Height { get; private set; }
    /// <summary>Pixels, rows bottom first, Width × Height entries.</summary>
    public Color32[] Pixels { get; private set; }
    /// <summary>Changes whenever pixels or size change.</summary>
    public int Version { get; private set; }

    internal GlyphAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        int w = 128;
        while (w < pixelSize * 16 && w < 2048) w *= 2;
        Width = w;
        Height = System.Math.Max(64, w / 2);
        Pixels = new Color32[Width * Height];
        for (int i = 0; i < Pixels.Length; i++) Pixels[i] = new Color32(255, 255, 255, 0);
    }

    internal void Prefill()
    {
        for (int c = 32; c < 127; c++) GetGlyph(c);
        for (int c = 160; c < 256; c++) GetGlyph(c);
        foreach (char c in CommonSymbols) GetGlyph(c);
    }

    /// <summary>Horizontal sub-pixel positions a glyph is rasterised at: a pen at x + p / Phases draws phase p at x.</summary>
    public const int Phases = 4;

    /// <summary>Glyph of a character (the font's missing-glyph box when it has none), rasterised on first use.</summary>
    public AtlasGlyph GetGlyph(int codepoint) => GetGlyphByIndex(_font.GlyphIndex(codepoint), 0);

    /// <summary>
    /// Glyph of a character rasterised shifted right by <paramref name="phase"/> / <see cref="Phases"/> of a pixel, so text
    /// placed at fractional pen positions keeps even spacing while every bitmap lands on whole pixels.
    /// </summary>
    public AtlasGlyph GetGlyph(int codepoint, int phase) => GetGlyphByIndex(_font.GlyphIndex(codepoint), phase);

    internal AtlasGlyph GetGlyphByIndex(int glyph, int phase = 0)
    {
        phase = System.Math.Clamp(phase, 0, Phases - 1);
        int key = glyph * Phases + phase;
        lock (_glyphs)
        {
            if (_glyphs.TryGetValue(key, out var g)) return g;
            g = Add(glyph, phase);
            _glyphs.Add(key, g);
            return g;
        }
    }

    AtlasGlyph Add(int glyph, int phase)
    {
        byte[] cov = _font.Rasterise(glyph, PixelSize, (float)phase / Phases, out int w, out int h, out int ox, out int oy);
        if (w == 0 || h == 0) return new AtlasGlyph(0, 0, 0, 0, ox, oy);
        if (w + 2 * Padding > Width) return new AtlasGlyph(0, 0, 0, 0, ox, oy);
        if (_shelfX + w + Padding > Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        while (_shelfY + h + Padding > Height)
        {
            if (Height * 2 > MaxHeight) return new AtlasGlyph(0, 0, 0, 0, ox, oy);
            Grow();
        }
        int x = _shelfX, y = _shelfY;
        // Coverage rows come top first; the atlas keeps rows bottom first.
        for (int r = 0; r < h; r++)
        {
            int row = (y + h - 1 - r) * Width + x;
            for (int c = 0; c < w; c++) Pixels[row + c] = new Color32(255, 255, 255, cov[r * w + c]);
        }
        _shelfX += w + Padding;
        _shelfHeight = System.Math.Max(_shelfHeight, h);
        Version++;
        return new AtlasGlyph(x, y, w, h, ox, oy);
    }

    void Grow()
    {
        var bigger = new Color32[Width * Height * 2];
        Array.Copy(Pixels, bigger, Pixels.Length);
        for (int i = Pixels.Length; i < bigger.Length; i++) bigger[i] = new Color32(255, 255, 255, 0);
        Pixels = bigger;
        Height *= 2;
        Version++;
    }

    /// <summary>Texture with the current pixels; made on first use and refreshed when <see cref="Version"/> changed. Main thread.</summary>
    public Texture2D Texture
    {
        get
        {
            lock (_glyphs)
            {
                if (_texture == null || _texture.Width != Width || _texture.Height != Height) _texture = CreateTexture();
                if (_textureVersion != Version)
                {
                    _texture.SetPixels32(Pixels);
                    _texture.Apply();
                    _textureVersion = Version;
                }
                return _texture;
            }
        }
    }

    /// <summary>The one place the atlas makes its texture.</summary>
    internal Texture2D CreateTexture() => new(Width, Height, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Clamp, Name = $"{_font.Name} {PixelSize}px atlas" };
}
