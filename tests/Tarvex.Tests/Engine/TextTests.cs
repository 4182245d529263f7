/*
 * Tests text from measuring to drawing, and the checking of font files. Layout turns a string into
 * glyph quads whose UVs point into an atlas kept per font and size, and the text tests compare
 * those quads and the atlas pixels with font metrics. Because an atlas can grow while in use, some
 * tests compare drawn quads with a fresh layout before and after growth. The validation tests
 * damage copies of one good font in a specific way each and expect a matching error from every
 * loading route.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class TextTests
{
    static Font F => Font.Default;

    [Fact]
    public void Measure_ScalesWithSizeAndCountsLines()
    {
        var a = F.Measure("Hello", 16);
        var b = F.Measure("Hello", 32);
        Assert.InRange(a.X, 30, 60);
        Assert.Equal(a.X * 2, b.X, 2);
        Assert.Equal(F.LineHeight(16), a.Y, 3);
        // Three lines are expected, so "\r\n" has to count as a single break.
        Assert.Equal(3 * F.LineHeight(16), F.Measure("a\nbb\r\nccc", 16).Y, 3);
        // The width of a block is that of its widest line, here "ccc".
        Assert.Equal(F.MeasureWidth("ccc", 16), F.Measure("a\nbb\nccc", 16).X, 3);
        Assert.True(Font.DefaultBold.Measure("Hello", 16).X > a.X);
    }

    [Fact]
    public void Kerning_TightensPairs()
    {
        Assert.True(F.Kerning('A', 'V', 40) < 0);
        // The measured width includes the negative kerning, so it is less than the sum of the two
        // advances.
        Assert.True(F.MeasureWidth("AV", 40) < F.Advance('A', 40) + F.Advance('V', 40));
    }

    [Theory]
    [InlineData("one two three", "three", new[] { "one", "two", "three" })]
    [InlineData("one two", "one two", new[] { "one two" })]
    [InlineData("aaaaaaaaaa", "aaa", new[] { "aaa", "aaa", "aaa", "a" })]
    [InlineData("a\n\nb", "aaaa", new[] { "a", "", "b" })]
    public void BreakLines_WrapsAtSpacesThenCharacters(string text, string widthOf, string[] expected)
    {
        var lines = new List<TextLine>();
        // The limit is given as the width of a sample text, which keeps the cases independent of
        // font metrics. The extra half pixel stops rounding from rejecting a line exactly as wide
        // as the sample.
        float width = F.MeasureWidth(widthOf, 16) + 0.5f;
        TextLayout.BreakLines(F, text, 16, width, lines);
        // Lines are ranges into the original text. The space or newline at a break belongs to
        // neither line, and an empty line is kept with length 0.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.All(lines, l => Assert.True(l.Width <= width));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Layout_PlacesBlockByAlignment(TextAnchor anchor, float fx, float fy)
    {
        var area = new Rect(100, 50, 300, 200);
        var quads = new List<GlyphQuad>();
        var size = TextLayout.Layout(F, "Mix", 20, area, anchor, false, quads);
        Assert.Equal(3, quads.Count);
        float left = quads.Min(q => q.Dest.XMin), right = quads.Max(q => q.Dest.XMax);
        // The alignment hands out the free space: fraction 0 leaves it all after the text, 0.5
        // splits it, and 1 puts it all before.
        float expectLeft = area.X + (area.Width - size.X) * fx;
        // The bounds are loose because the measured size is based on advances, while a quad
        // surrounds the glyph's ink and may start or end slightly off them.
        Assert.InRange(left, expectLeft - 1, expectLeft + 3);
        Assert.InRange(right, expectLeft + size.X - 4, expectLeft + size.X + 1);
        float top = quads.Min(q => q.Dest.YMin), expectTop = area.Y + (area.Height - size.Y) * fy;
        // Y grows downwards here, and the glyph tops may sit up to half a line below the top of
        // the block.
        Assert.InRange(top, expectTop, expectTop + F.LineHeight(20) * 0.5f);
    }

    [Fact]
    public void Atlas_HoldsWhiteCoverageWithGlyphTopOnHigherRows()
    {
        var atlas = F.GetAtlas(24);
        // Sizes this close together share one atlas instance.
        Assert.Same(atlas, F.GetAtlas(24.2f));
        Assert.Equal(atlas.Width * atlas.Height, atlas.Pixels.Length);
        // 'T': the bar is at the top, so the highest row of the bitmap is the most covered one.
        var g = atlas.GetGlyph('T');
        Assert.True(g.Width > 0 && g.Height > 0 && g.OffsetY < 0);
        // Sums the alpha of the glyph's rows from row0 up to but not including row1, counted from
        // the first row of its cell in the atlas.
        int Coverage(int row0, int row1)
        {
            int s = 0;
            for (int r = row0; r < row1; r++)
                for (int x = 0; x < g.Width; x++) s += atlas.Pixels[(g.Y + r) * atlas.Width + g.X + x].A;
            return s;
        }
        // For a height of 17 the halves are rows 0 to 7 and 8 to 16. The bar of the T has to make
        // the second half clearly heavier.
        Assert.True(Coverage(g.Height / 2, g.Height) > 1.5f * Coverage(0, g.Height / 2));
        // Coverage lives in alpha alone; the colour channels stay white even where alpha is 0.
        Assert.All(atlas.Pixels.Take(500), p => Assert.True(p.R == 255 && p.G == 255 && p.B == 255));
    }

    /// <summary>
    /// Even spacing: the ink of each glyph (its coverage-weighted centre on screen) sits where the pen put it. Repeated
    /// letters at fractional sizes and pen positions keep the same distance within a small fraction of a pixel.
    /// </summary>
    [Theory]
    [InlineData("iiiiiiiiii", 9.6f)]
    [InlineData("llllllllll", 11.3f)]
    [InlineData("oooooooooo", 8.8f)]
    public void Layout_SpacesRepeatedLettersEvenly(string text, float size)
    {
        // Has to be the atlas that Layout uses for this size, because the quads' UVs are turned
        // back into its pixels below.
        var atlas = F.GetAtlas(size);
        var quads = new List<GlyphQuad>();
        // The fractional start of 0.37 puts the pen between whole pixels, where snapping glyphs to
        // the grid would show as uneven gaps.
        TextLayout.Layout(F, text, size, new Rect(0.37f, 0, 400, 40), TextAnchor.UpperLeft, false, quads);
        Assert.Equal(text.Length, quads.Count);
        var centres = quads.Select(q =>
        {
            // Multiplying by the atlas size undoes the UV normalisation, and rounding removes the
            // float error left over.
            int x0 = (int)MathF.Round(q.Uv.X * atlas.Width), y0 = (int)MathF.Round(q.Uv.Y * atlas.Height);
            int w = (int)MathF.Round(q.Uv.Width * atlas.Width), h = (int)MathF.Round(q.Uv.Height * atlas.Height);
            double sum = 0, weighted = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    int a = atlas.Pixels[y * atlas.Width + x].A;
                    // The 0.5 measures from pixel centres. Alphas 0, 100, 100, 0 give (100 × 1.5 +
                    // 100 × 2.5) / 200 = 2, the middle of a cell four pixels wide.
                    sum += a; weighted += a * (x - x0 + 0.5);
                }
            // The centre is in atlas pixels, so it is scaled by screen width per atlas pixel
            // before the quad's left edge is added.
            return q.Dest.X + weighted / sum * (q.Dest.Width / w);
        }).ToArray();
        // The expected step between equal letters is their advance plus the kerning of the letter
        // with itself.
        float advance = F.Advance(text[0], size) + F.Kerning(text[0], text[0], size);
        for (int i = 1; i < centres.Length; i++)
            Assert.InRange(centres[i] - centres[i - 1], advance - 0.3, advance + 0.3);
    }

    [Fact]
    public void Atlas_AddsUnlistedCharactersAndBumpsVersion()
    {
        var font = Font.Load(Path.Combine(Font.FontsFolder, "DejaVuSans.ttf"));
        var atlas = font.GetAtlas(18);
        int v = atlas.Version;
        var before = atlas.GetGlyph('a');
        // 'a' is already in the atlas, so looking it up leaves the version alone. Only the
        // character added next raises it.
        Assert.Equal(v, atlas.Version);
        atlas.GetGlyph('Ж');
        Assert.True(atlas.Version > v);
        // Adding a glyph must not move one already placed, or quads laid out earlier would point
        // at the wrong pixels.
        Assert.Equal(before.X, atlas.GetGlyph('a').X);
    }

    [Fact]
    public void Draw_TextDrawnAgain_GivesTheSameQuads_AndFreshOnesOnceTheAtlasGrows()
    {
        var font = Font.Load(Path.Combine(Font.FontsFolder, "DejaVuSans.ttf"));
        const float size = 37;
        var area = new Rect(10, 20, 300, 60);
        (Rect Dest, Rect Uv)[] Drawn()
        {
            var d = new RecordingDraw2D(800, 600);
            TextRenderer.Draw(d, font, "Tab 1", area, size, Color.White, TextAnchor.MiddleCenter, false);
            return d.Ops.Where(o => o.Kind == "tex").Select(o => (o.Rect, o.Uv)).ToArray();
        }
        (Rect Dest, Rect Uv)[] Fresh()
        {
            // Runs the layout directly, giving the reference that the output of TextRenderer.Draw
            // has to match.
            var q = new List<GlyphQuad>();
            TextLayout.Layout(font, "Tab 1", size, area, TextAnchor.MiddleCenter, false, q);
            return q.Select(x => (x.Dest, x.Uv)).ToArray();
        }
        var first = Drawn();
        // "Tab 1" has five characters, but the space produces no quad.
        Assert.Equal(4, first.Length);
        Assert.Equal(first, Drawn());
        Assert.Equal(Fresh(), Drawn());
        // Enough new glyphs that the atlas grows: every UV moves, and the drawn text follows.
        var atlas = font.GetAtlas(size);
        int height = atlas.Height;
        // Requests characters from 0x100 upwards until the height changes. The upper limit ends
        // the loop if it does not, and the next assertion then fails.
        for (int ch = 0x100; ch < 0x2000 && atlas.Height == height; ch++) atlas.GetGlyph(ch);
        Assert.NotEqual(height, atlas.Height);
        var after = Drawn();
        // UVs are fractions of the atlas size, so a greater height changes them even for glyphs
        // that stay at the same pixels.
        Assert.NotEqual(first.Select(q => q.Uv), after.Select(q => q.Uv));
        Assert.Equal(Fresh(), after);
    }

    [Fact]
    public void Draw_EmitsOneQuadPerVisibleGlyphWithNormalisedUv()
    {
        var d = new RecordingDraw2D(800, 600);
        TextRenderer.Draw(d, F, "a b\nc", new Rect(0, 0, 200, 100), 16, Color.White, TextAnchor.UpperLeft, false);
        var tex = d.Ops.Where(o => o.Kind == "tex").ToList();
        // Five characters go in, but the space and the newline draw nothing.
        Assert.Equal(3, tex.Count);
        Assert.All(tex, o => Assert.True(o.Uv.XMin >= 0 && o.Uv.XMax <= 1 && o.Uv.YMin >= 0 && o.Uv.YMax <= 1));
        Assert.True(tex[2].Rect.Y > tex[0].Rect.Y + 10); // 'c' on the second line
    }
}

/// <summary>Font data is checked before the TrueType reader sees it: damaged fonts give a clear error, never a crash.</summary>
public class FontValidationTests
{
    /// <summary>
    /// Shared by all the cases, so it must not be written to. The damaging code works on a clone or
    /// a range slice, and both are copies.
    /// </summary>
    static readonly byte[] Good = File.ReadAllBytes(Path.Combine(Font.FontsFolder, "DejaVuSans.ttf"));
    /// <summary>
    /// TrueType stores its numbers big-endian, whatever the byte order of the machine.
    /// </summary>
    static int U16(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));

    /// <summary>
    /// Builds the input for one named case. Each kind damages a single aspect, so that the matching
    /// check is the one that reports it.
    /// </summary>
    static byte[] Damaged(string kind)
    {
        switch (kind)
        {
            case "empty": return [];
            // The fixed seed gives the same bytes on every run, so the expected reason stays the
            // same.
            case "random": { var b = new byte[4096]; new Random(3).NextBytes(b); return b; }
            // Long enough to keep the table directory whole, while tables it lists lie beyond the
            // cut.
            case "truncated": return Good[..2000];
            case "table past the end":
            {
                // The directory starts at byte 12 with 16-byte records, each holding its length at
                // offset 12. A length equal to the whole file overruns from any offset above 0.
                var b = (byte[])Good.Clone();
                // The first table record's length reaches beyond the data.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12 + 12), (uint)b.Length);
                return b;
            }
            case "directory past the end":
            {
                // 64 bytes hold the 12-byte header and three whole records, so the directory
                // itself is cut short.
                var b = Good[..64];
                return b;
            }
            case "missing cmap":
            {
                var b = (byte[])Good.Clone();
                int n = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
                // Changing one letter of the tag makes the table impossible to find, while the
                // directory and the table data keep their size and place.
                for (int i = 0; i < n; i++)
                    if (b.AsSpan(12 + 16 * i, 4).SequenceEqual("cmap"u8)) "cmaq"u8.CopyTo(b.AsSpan(12 + 16 * i));
                return b;
            }
            case "kerning lookups past the table":
            {
                var b = (byte[])Good.Clone();
                int n = U16(b, 4);
                for (int i = 0; i < n; i++)
                    if (b.AsSpan(12 + 16 * i, 4).SequenceEqual("GPOS"u8))
                    {
                        int at = (int)U32(b, 12 + 16 * i + 8), length = (int)U32(b, 12 + 16 * i + 12);
                        // Bytes 8 and 9 of the table hold the offset of its lookup list. In a
                        // 1,000-byte table it becomes 999, leaving one byte where a two-byte count
                        // should start. The cap keeps the value within 16 bits.
                        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at + 8), (ushort)System.Math.Min(length - 1, 65535));
                    }
                return b;
            }
            case "composite contains itself":
            {
                // The first glyph built from components gets itself as its first component.
                var b = (byte[])Good.Clone();
                // Returns the byte offset of the tagged table, and throws if the font lacks it, so
                // that a missing table cannot pass for the intended damage.
                int Table(string tag)
                {
                    int n = U16(b, 4);
                    for (int i = 0; i < n; i++) if (b.AsSpan(12 + 16 * i, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) return (int)U32(b, 12 + 16 * i + 8);
                    throw new InvalidDataException(tag);
                }
                int head = Table("head"), maxp = Table("maxp"), loca = Table("loca"), glyf = Table("glyf");
                // This field of 'head' selects the 'loca' format: 1 means 32-bit offsets,
                // otherwise 16-bit values holding half the offset, so a stored 100 means byte 200.
                bool longLoca = U16(b, head + 50) == 1;
                for (int g = 0; g < U16(b, maxp + 4); g++)
                {
                    long start = longLoca ? U32(b, loca + 4 * g) : 2L * U16(b, loca + 2 * g);
                    long end = longLoca ? U32(b, loca + 4 * g + 4) : 2L * U16(b, loca + 2 * g + 2);
                    // A negative contour count marks a composite glyph. The 14 bytes are its
                    // 10-byte header, the first component's 2-byte flags and its 2-byte glyph
                    // index, which starts at byte 12.
                    if (end - start >= 14 && (short)U16(b, glyf + (int)start) < 0)
                    {
                        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(glyf + (int)start + 12), (ushort)g);
                        return b;
                    }
                }
                // Failing here keeps the case from handing back an undamaged font.
                throw new InvalidDataException("no composite glyph");
            }
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("random", "not a TrueType")]
    [InlineData("truncated", "outside the data")]
    [InlineData("table past the end", "outside the data")]
    [InlineData("directory past the end", "table directory")]
    [InlineData("missing cmap", "'cmap' table is missing")]
    [InlineData("composite contains itself", "contains itself")]
    [InlineData("kerning lookups past the table", "'GPOS' table is damaged")]
    public void DamagedFont_IsRefusedWithAClearError(string kind, string reason)
    {
        var data = Damaged(kind);
        // The same bytes go through all three routes: the bare check, loading from memory and
        // loading from disk. The last two have to name their source in the message.
        Assert.False(Font.TryValidate(data, out _, out string error));
        Assert.Contains(reason, error);
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(data, "broken"));
        Assert.Contains("broken", e.Message);

        string path = Path.Combine(Path.GetTempPath(), "tarvex-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, data);
        // The finally block removes the temporary file even when the assertion fails.
        try { Assert.Contains(path, Assert.Throws<InvalidDataException>(() => Font.Load(path)).Message); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ShippedFonts_PassTheCheck_AndAMissingFileNamesItself()
    {
        Assert.True(Font.TryValidate(Good, out int offset, out _));
        Assert.Equal(0, offset);
        Assert.True(Font.FromBytes(Good, "ok").HasGlyph('A'));
        string missing = Path.Combine(Path.GetTempPath(), "no-such-font.ttf");
        // A missing file is reported with the same exception type as a damaged one, and the
        // message carries its path.
        Assert.Contains(missing, Assert.Throws<InvalidDataException>(() => Font.Load(missing)).Message);
    }
}
