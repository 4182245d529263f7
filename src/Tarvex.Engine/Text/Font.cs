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
    readonly int _glyphCount;
    readonly float _unitScale; // font units to pixels at a pixel height of 1
    readonly FontStructure _structure;
    readonly HashSet<int> _warned = new();
    readonly int _minX, _minY, _maxX, _maxY; // where outline points may lie, font units

    static Font? _default, _defaultBold;

    /// <summary>Name given at load (the file name without extension).</summary>
    public string Name { get; }

    Font(byte[] data, string name)
    {
        if (!TryValidate(data, out int offset, out string error)) throw new InvalidDataException($"Not a usable font: {name} ({error})");
        _glyphCount = GlyphCount(data, offset);
        _structure = Structure(data, offset, _glyphCount, out string damage) ?? throw new InvalidDataException($"Not a usable font: {name} ({damage})");
        try { _info = StbTrueType.CreateFont(data, offset) ?? throw new InvalidDataException($"Not a TrueType font: {name}"); }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The reader refuses some fonts with a plain exception (a font without a Unicode character map).
            throw new InvalidDataException($"Not a usable font: {name} ({e.Message})", e);
        }
        Name = name;
        unsafe
        {
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
            _ascent = a; _descent = d; _lineGap = g;
        }
        _unitScale = StbTrueType.stbtt_ScaleForPixelHeight(_info, 1f);
        int head = FindTable(data, offset, Tag("head"));
        UnitsPerEm = head >= 0 ? U16(data, head + 18) : 1000;
        if (UnitsPerEm == 0) UnitsPerEm = 1000;
        // Outline points lie in the header's box, give or take an em (control points of compact fonts may stray).
        int em = UnitsPerEm;
        _minX = System.Math.Min((int)(short)U16(data, head + 36), 0) - em;
        _minY = System.Math.Min((int)(short)U16(data, head + 38), -em) - em;
        _maxX = System.Math.Max((int)(short)U16(data, head + 40), em) + em;
        _maxY = System.Math.Max((int)(short)U16(data, head + 42), em) + em;
    }

    /// <summary>The structures the outline reader follows, checked; null with a reason when the font-wide ones are damaged.</summary>
    static FontStructure? Structure(byte[] d, int offset, int glyphs, out string error)
    {
        error = "";
        int head = FindTable(d, offset, Tag("head")), cff = FindTable(d, offset, Tag("CFF "));
        if (U32(d, offset) == Tag("OTTO"))
            return FontStructure.ForCff(d, glyphs, cff, TableLength(d, offset, Tag("CFF ")), out error);
        int loca = FindTable(d, offset, Tag("loca")), glyf = FindTable(d, offset, Tag("glyf"));
        return FontStructure.ForTrueType(d, glyphs, loca, U16(d, head + 50) == 1, glyf, TableLength(d, offset, Tag("glyf")));
    }

    static int TableLength(ReadOnlySpan<byte> d, int fontOffset, uint tag)
    {
        int n = U16(d, fontOffset + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = fontOffset + 12 + 16 * i;
            if (U32(d, rec) == tag) return (int)U32(d, rec + 12);
        }
        return 0;
    }

    /// <summary>
    /// Whether the glyph's outline can be read and used; the first refusal of each glyph logs one warning naming the
    /// font. Call under the lock.
    /// </summary>
    bool Usable(int glyph)
    {
        if (_structure.Readable(glyph, out string reason)) return true;
        WarnOnce(glyph, reason);
        return false;
    }

    void WarnOnce(int glyph, string reason)
    {
        if (_warned.Add(glyph)) Log.Warning($"Font {Name}: glyph {glyph} is skipped ({reason})");
    }

    static int FindTable(ReadOnlySpan<byte> d, int fontOffset, uint tag)
    {
        int n = U16(d, fontOffset + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = fontOffset + 12 + 16 * i;
            if (U32(d, rec) == tag) return (int)U32(d, rec + 8);
        }
        return -1;
    }

    /// <summary>Number of glyphs the font has.</summary>
    internal int GlyphTotal => _glyphCount;

    /// <summary>Font units per em, from the header table.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units.</summary>
    public int AscenderUnits => _ascent;

    /// <summary>Descender in font units (usually negative).</summary>
    public int DescenderUnits => _descent;

    /// <summary>Glyph index of a character; 0 is the missing glyph.</summary>
    public int GlyphIndexOf(int codepoint) => GlyphIndex(codepoint);

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GlyphAdvanceUnits(int glyph) => AdvanceUnits(glyph);

    /// <summary>Pair kerning of two glyphs in font units (kern or pair-positioning table).</summary>
    public int GlyphKerningUnits(int left, int right) => KerningUnits(left, right);

    /// <summary>The glyph of a character, with its outline read on first use.</summary>
    public FontGlyph GetGlyph(int codepoint) => new(this, GlyphIndex(codepoint));

    /// <summary>
    /// The outline of a glyph in font units: move-to, line-to, quadratic, cubic and a close after every contour.
    /// An outline the reader cannot read gives an empty path and one warning.
    /// </summary>
    public GlyphPath GetGlyphPath(int glyph)
    {
        var path = new GlyphPath();
        lock (_lock)
        {
            if (!Usable(glyph)) return path;
            unsafe
            {
                StbTrueType.stbtt_vertex* v = null;
                int n;
                try { n = StbTrueType.stbtt_GetGlyphShape(_info, glyph, &v); }
                catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or NullReferenceException)
                {
                    WarnOnce(glyph, "an unreadable outline");
                    return path;
                }
                if (!OutlineFits(v, n, out string reason))
                {
                    if (v != null) StbTrueType.stbtt_FreeShape(_info, v);
                    WarnOnce(glyph, reason);
                    return path;
                }
                bool open = false;
                for (int i = 0; i < n; i++)
                {
                    var e = v[i];
                    switch (e.type)
                    {
                        case StbTrueType.STBTT_vmove:
                            if (open) path.Commands.Add(new GlyphPathCommand(GlyphPathKind.Close, 0, 0));
                            path.Commands.Add(new GlyphPathCommand(GlyphPathKind.MoveTo, e.x, e.y));
                            open = true;
                            break;
                        case StbTrueType.STBTT_vline:
                            path.Commands.Add(new GlyphPathCommand(GlyphPathKind.LineTo, e.x, e.y));
                            break;
                        case StbTrueType.STBTT_vcurve:
                            path.Commands.Add(new GlyphPathCommand(GlyphPathKind.Quadratic, e.x, e.y, e.cx, e.cy));
                            break;
                        case StbTrueType.STBTT_vcubic:
                            path.Commands.Add(new GlyphPathCommand(GlyphPathKind.Cubic, e.x, e.y, e.cx, e.cy, e.cx1, e.cy1));
                            break;
                    }
                }
                if (open) path.Commands.Add(new GlyphPathCommand(GlyphPathKind.Close, 0, 0));
                if (v != null) StbTrueType.stbtt_FreeShape(_info, v);
            }
        }
        return path;
    }

    /// <summary>An outline the tessellator may take: not too many points, every point and control point inside the font's box.</summary>
    unsafe bool OutlineFits(StbTrueType.stbtt_vertex* v, int n, out string reason)
    {
        reason = "";
        if (n > 2 * FontStructure.MaxPoints) { reason = $"an outline of {n} steps"; return false; }
        for (int i = 0; i < n; i++)
        {
            var e = v[i];
            if (!Inside(e.x, e.y) || (e.type >= StbTrueType.STBTT_vcurve && !Inside(e.cx, e.cy)) || (e.type == StbTrueType.STBTT_vcubic && !Inside(e.cx1, e.cy1)))
            {
                reason = $"a point at ({e.x}, {e.y}) outside the font's box";
                return false;
            }
        }
        return true;
    }

    bool Inside(int x, int y) => x >= _minX && x <= _maxX && y >= _minY && y <= _maxY;

    /// <summary>Loads a TTF file; a missing, unreadable or damaged file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static Font Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Font file {path} cannot be read: {e.Message}", e);
        }
        try { return new Font(data, Path.GetFileNameWithoutExtension(path)); }
        catch (InvalidDataException e) { throw new InvalidDataException($"Font file {path} is damaged: {e.Message}", e); }
    }

    /// <summary>Font from TTF bytes; damaged data throws <see cref="InvalidDataException"/>.</summary>
    public static Font FromBytes(byte[] data, string name) => new(data, name);

    /// <summary>Folder of the shipped fonts: assets/Fonts next to the binaries.</summary>
    public static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts");

    /// <summary>The regular UI font (DejaVu Sans), loaded on first use.</summary>
    public static Font Default => _default ??= Load(Path.Combine(FontsFolder, "DejaVuSans.ttf"));

    /// <summary>The bold UI font (DejaVu Sans Bold), loaded on first use.</summary>
    public static Font DefaultBold => _defaultBold ??= Load(Path.Combine(FontsFolder, "DejaVuSans-Bold.ttf"));

    /// <summary>
    /// Checks font bytes before any parser reads them: the length, the table directory, that every table lies inside
    /// the data, that the tables read here are present and that their counts agree with their lengths. True with the
    /// offset of the (first) font; false with a reason.
    /// </summary>
    public static bool TryValidate(ReadOnlySpan<byte> d, out int fontOffset, out string error)
    {
        try { return Validate(d, out fontOffset, out error); }
        catch (ArgumentOutOfRangeException)
        {
            // A count or offset sent a read past the end of the data.
            fontOffset = 0;
            error = "a table runs past the end of the data";
            return false;
        }
    }

    static bool Validate(ReadOnlySpan<byte> d, out int fontOffset, out string error)
    {
        fontOffset = 0;
        error = "";
        if (d.Length < 12) { error = $"{d.Length} bytes is too short for a font"; return false; }
        uint sfnt = U32(d, 0);
        if (sfnt == Tag("ttcf"))
        {
            if (d.Length < 16 || U32(d, 8) == 0) { error = "empty font collection"; return false; }
            uint first = U32(d, 12);
            if (first > (uint)(d.Length - 12)) { error = "the collection's first font lies outside the file"; return false; }
            fontOffset = (int)first;
            sfnt = U32(d, fontOffset);
        }
        bool cff = sfnt == Tag("OTTO");
        if (sfnt != 0x00010000 && sfnt != Tag("true") && !cff) { error = "not a TrueType or OpenType font"; return false; }
        int numTables = U16(d, fontOffset + 4);
        long dirEnd = fontOffset + 12L + 16L * numTables;
        if (numTables == 0 || dirEnd > d.Length) { error = "the table directory runs past the end of the data"; return false; }

        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = fontOffset + 12 + 16 * i;
            uint tag = U32(d, rec), off = U32(d, rec + 8), len = U32(d, rec + 12);
            if ((ulong)off + len > (ulong)d.Length) { error = $"table '{TagText(tag)}' lies outside the data"; return false; }
            tables.TryAdd(tag, ((int)off, (int)len));
        }
        string[] needed = cff ? ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "] : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
        foreach (var name in needed)
            if (!tables.ContainsKey(Tag(name))) { error = $"the '{name.TrimEnd()}' table is missing"; return false; }

        var head = tables[Tag("head")];
        var hhea = tables[Tag("hhea")];
        var maxp = tables[Tag("maxp")];
        var hmtx = tables[Tag("hmtx")];
        if (head.Length < 54) { error = "the 'head' table is too short"; return false; }
        if (hhea.Length < 36) { error = "the 'hhea' table is too short"; return false; }
        if (maxp.Length < 6) { error = "the 'maxp' table is too short"; return false; }
        int glyphs = U16(d, maxp.Offset + 4);
        int longMetrics = U16(d, hhea.Offset + 34);
        if (glyphs == 0 || longMetrics == 0 || longMetrics > glyphs) { error = "glyph and metric counts do not agree"; return false; }
        if (hmtx.Length < 4L * longMetrics + 2L * (glyphs - longMetrics)) { error = "the 'hmtx' table is too short"; return false; }
        if (!cff)
        {
            int locFormat = U16(d, head.Offset + 50);
            if (locFormat > 1) { error = "unknown glyph location format"; return false; }
            var loca = tables[Tag("loca")];
            var glyf = tables[Tag("glyf")];
            int step = locFormat == 0 ? 2 : 4;
            if (loca.Length < (long)(glyphs + 1) * step) { error = "the 'loca' table is too short"; return false; }
            var starts = new long[glyphs + 1];
            for (int g = 0; g <= glyphs; g++)
            {
                // A glyph placed outside the glyph table is skipped when it is drawn; the rest of the font serves.
                starts[g] = locFormat == 0 ? 2L * U16(d, loca.Offset + 2 * g) : U32(d, loca.Offset + 4 * g);
            }
            if (!CompositesFit(d, glyf.Offset, glyf.Length, starts, out error)) return false;
        }
        if (!CmapFits(d, tables[Tag("cmap")], out error)) return false;
        if (tables.TryGetValue(Tag("GPOS"), out var gpos) && !GposFits(d.Slice(gpos.Offset, gpos.Length)))
        { error = "the 'GPOS' table is damaged"; return false; }
        if (tables.TryGetValue(Tag("kern"), out var kern) && kern.Length >= 4)
        {
            // The kerning reader looks at the first subtable's pair list only.
            if (U16(d, kern.Offset + 2) >= 1 && (kern.Length < 18 || kern.Length < 18L + 6L * U16(d, kern.Offset + 10)))
            { error = "the 'kern' table is too short"; return false; }
        }
        return true;
    }

    /// <summary>
    /// Glyphs built from other glyphs: each component record lies inside its glyph and names an existing glyph, and
    /// no glyph contains itself (the outline reader follows components without a depth limit).
    /// </summary>
    static bool CompositesFit(ReadOnlySpan<byte> d, int glyfOffset, int glyfLength, long[] starts, out string error)
    {
        error = "";
        int glyphs = starts.Length - 1;
        var components = new List<int>[glyphs];
        for (int g = 0; g < glyphs; g++)
        {
            long start = starts[g], end = System.Math.Min(starts[g + 1], glyfLength);
            if (end - start < 10 || (short)U16(d, glyfOffset + (int)start) >= 0) continue;
            var list = components[g] = new List<int>();
            long at = start + 10;
            while (true)
            {
                if (at + 4 > end) { error = $"glyph {g} has a damaged component list"; return false; }
                int flags = U16(d, glyfOffset + (int)at), part = U16(d, glyfOffset + (int)at + 2);
                if (part >= glyphs) { error = $"glyph {g} names a glyph the font does not have"; return false; }
                list.Add(part);
                at += 4 + ((flags & 0x0001) != 0 ? 4 : 2) + ((flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0);
                if ((flags & 0x0020) == 0) break;
            }
            if (at > end) { error = $"glyph {g} has a damaged component list"; return false; }
        }
        // Depth-first walk with three states: 0 not seen, 1 on the current path, 2 done.
        var state = new byte[glyphs];
        var stack = new Stack<(int Glyph, int Next)>();
        for (int root = 0; root < glyphs; root++)
        {
            if (components[root] == null || state[root] != 0) continue;
            stack.Push((root, 0));
            state[root] = 1;
            while (stack.Count > 0)
            {
                var (g, next) = stack.Pop();
                var parts = components[g];
                if (parts == null || next >= parts.Count) { state[g] = 2; continue; }
                stack.Push((g, next + 1));
                int p = parts[next];
                if (state[p] == 1) { error = $"glyph {p} contains itself"; return false; }
                if (state[p] == 0) { state[p] = 1; stack.Push((p, 0)); }
            }
        }
        return true;
    }

    /// <summary>
    /// The pair-kerning lookups of a positioning table, as the kerning reader walks them: every offset, count and
    /// record it may read lies inside the table <paramref name="t"/>.
    /// </summary>
    static bool GposFits(ReadOnlySpan<byte> t)
    {
        if (t.Length < 10) return false;
        if (U16(t, 0) != 1 || U16(t, 2) != 0) return true; // other versions are not read
        int list = U16(t, 8);
        if (list + 2 > t.Length) return false;
        int lookups = U16(t, list);
        if (list + 2 + 2 * lookups > t.Length) return false;
        for (int i = 0; i < lookups; i++)
        {
            int lookup = list + U16(t, list + 2 + 2 * i);
            if (lookup + 6 > t.Length) return false;
            int subtables = U16(t, lookup + 4);
            if (lookup + 6 + 2 * subtables > t.Length) return false;
            if (U16(t, lookup) != 2) continue;
            for (int k = 0; k < subtables; k++)
            {
                int sub = lookup + U16(t, lookup + 6 + 2 * k);
                if (sub + 8 > t.Length) return false;
                int maxIndex = CoverageMaxIndex(t, sub + U16(t, sub + 2));
                if (maxIndex == -2) return false;
                if (maxIndex < 0 || U16(t, sub + 4) != 4 || U16(t, sub + 6) != 0) continue; // formats the reader skips
                int format = U16(t, sub);
                if (format == 1)
                {
                    if (sub + 10 > t.Length) return false;
                    int sets = U16(t, sub + 8);
                    // The reader takes the set's offset and count before comparing the index with the set count.
                    for (int c = 0; c <= maxIndex; c++)
                    {
                        if (sub + 12 + 2 * c > t.Length) return false;
                        int set = sub + U16(t, sub + 10 + 2 * c);
                        if (set + 2 > t.Length) return false;
                        if (c < sets && set + 2 + 4 * U16(t, set) > t.Length) return false;
                    }
                }
                else if (format == 2)
                {
                    if (sub + 16 > t.Length) return false;
                    if (!ClassDefFits(t, sub + U16(t, sub + 8)) || !ClassDefFits(t, sub + U16(t, sub + 10))) return false;
                    if (sub + 16 + 2L * U16(t, sub + 12) * U16(t, sub + 14) > t.Length) return false;
                }
            }
        }
        return true;
    }

    /// <summary>Highest index a coverage table at <paramref name="at"/> gives; -1 for none or an unread format, -2 when it does not fit.</summary>
    static int CoverageMaxIndex(ReadOnlySpan<byte> t, int at)
    {
        if (at + 4 > t.Length) return -2;
        int format = U16(t, at), count = U16(t, at + 2);
        if (format == 1) return at + 4 + 2 * count > t.Length ? -2 : count - 1;
        if (format != 2) return -1;
        if (at + 4 + 6 * count > t.Length) return -2;
        int max = -1;
        for (int r = 0; r < count; r++)
        {
            int rec = at + 4 + 6 * r, start = U16(t, rec), end = U16(t, rec + 2), first = U16(t, rec + 4);
            if (end >= start) max = System.Math.Max(max, first + end - start);
        }
        return max;
    }

    static bool ClassDefFits(ReadOnlySpan<byte> t, int at)
    {
        if (at + 4 > t.Length) return false;
        int format = U16(t, at);
        if (format == 1) return at + 6 <= t.Length && at + 6 + 2 * U16(t, at + 4) <= t.Length;
        if (format == 2) return at + 4 + 6 * U16(t, at + 2) <= t.Length;
        return true;
    }

    /// <summary>The glyph count of the "maxp" table of a font that passed <see cref="TryValidate"/>.</summary>
    static int GlyphCount(ReadOnlySpan<byte> d, int fontOffset)
    {
        int numTables = U16(d, fontOffset + 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = fontOffset + 12 + 16 * i;
            if (U32(d, rec) == Tag("maxp")) return U16(d, (int)U32(d, rec + 8) + 4);
        }
        return 0;
    }

    static bool CmapFits(ReadOnlySpan<byte> d, (int Offset, int Length) cmap, out string error)
    {
        error = "the 'cmap' table is damaged";
        if (cmap.Length < 4) return false;
        int count = U16(d, cmap.Offset + 2);
        if (cmap.Length < 4L + 8L * count) return false;
        for (int i = 0; i < count; i++)
        {
            long sub = U32(d, cmap.Offset + 8 + 8 * i); // after the platform and encoding ids
            if (sub + 8 > cmap.Length) return false;
            int at = cmap.Offset + (int)sub;
            int format = U16(d, at);
            long length = format switch { 8 or 10 or 12 or 13 => U32(d, at + 4), 14 => U32(d, at + 2), _ => U16(d, at + 2) };
            if (sub + length > cmap.Length) return false;
            long needed = format switch
            {
                0 => 262,
                4 => 16L + 8L * (U16(d, at + 6) / 2),
                6 => 10L + 2L * U16(d, at + 8),
                12 or 13 => length >= 16 ? 16L + 12L * U32(d, at + 12) : 16,
                _ => 0,
            };
            if (needed > length) return false;
            if (format == 4 && !SegmentsFit(d.Slice(at, (int)length))) return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// A segment map (format 4) as the character lookup walks it: its binary search, started from the table's own search
    /// values, stays among the segments, and every segment's glyph list lies inside the subtable <paramref name="t"/>.
    /// </summary>
    static bool SegmentsFit(ReadOnlySpan<byte> t)
    {
        int segments = U16(t, 6) >> 1, range = U16(t, 8) >> 1, shift = U16(t, 12) >> 1;
        if (segments == 0) return false;
        // The furthest segment the search reaches: the shift, then the halvings of the range.
        if (shift > segments - 1 || shift + System.Math.Max(range - 1, 0) > segments - 1) return false;
        int ends = 14, starts = 16 + 2 * segments, rangeOffsets = 16 + 6 * segments;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(t, ends + 2 * i), start = U16(t, starts + 2 * i), offset = U16(t, rangeOffsets + 2 * i);
            if (offset == 0 || end < start) continue;
            if ((long)rangeOffsets + 2 * i + offset + 2L * (end - start) + 2 > t.Length) return false;
        }
        return true;
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int U16(ReadOnlySpan<byte> d, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
    static string TagText(uint t)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) { char ch = (char)((t >> (24 - 8 * i)) & 0xFF); c[i] = ch is >= ' ' and <= '~' ? ch : '?'; }
        return new string(c);
    }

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
                // A character map may name glyphs the font does not have; their metrics would be read past the tables.
                if ((uint)g >= (uint)_glyphCount) g = 0;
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
            width = height = offsetX = offsetY = 0;
            if (!Usable(glyph)) return [];
            unsafe
            {
                int x0, y0, x1, y1;
                StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(_info, glyph, scale, scale, shiftX, 0, &x0, &y0, &x1, &y1);
                // A box beyond the font's own (a damaged glyph header) would cost memory and time for nothing.
                float limit = (System.Math.Max(_maxX - _minX, _maxY - _minY) * scale) + 2;
                if (x1 - x0 > limit || y1 - y0 > limit) { WarnOnce(glyph, "a box larger than the font's"); return []; }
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
