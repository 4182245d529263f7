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
        Assert.Equal(3 * F.LineHeight(16), F.Measure("a\nbb\r\nccc", 16).Y, 3);
        Assert.Equal(F.MeasureWidth("ccc", 16), F.Measure("a\nbb\nccc", 16).X, 3);
        Assert.True(Font.DefaultBold.Measure("Hello", 16).X > a.X);
    }

    [Fact]
    public void Kerning_TightensPairs()
    {
        Assert.True(F.Kerning('A', 'V', 40) < 0);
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
        float width = F.MeasureWidth(widthOf, 16) + 0.5f;
        TextLayout.BreakLines(F, text, 16, width, lines);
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
        float expectLeft = area.X + (area.Width - size.X) * fx;
        Assert.InRange(left, expectLeft - 1, expectLeft + 3);
        Assert.InRange(right, expectLeft + size.X - 4, expectLeft + size.X + 1);
        float top = quads.Min(q => q.Dest.YMin), expectTop = area.Y + (area.Height - size.Y) * fy;
        Assert.InRange(top, expectTop, expectTop + F.LineHeight(20) * 0.5f);
    }

    [Fact]
    public void Atlas_HoldsWhiteCoverageWithGlyphTopOnHigherRows()
    {
        var atlas = F.GetAtlas(24);
        Assert.Same(atlas, F.GetAtlas(24.2f));
        Assert.Equal(atlas.Width * atlas.Height, atlas.Pixels.Length);
        // 'T': the bar is at the top, so the highest row of the bitmap is the most covered one.
        var g = atlas.GetGlyph('T');
        Assert.True(g.Width > 0 && g.Height > 0 && g.OffsetY < 0);
        int Coverage(int row0, int row1)
        {
            int s = 0;
            for (int r = row0; r < row1; r++)
                for (int x = 0; x < g.Width; x++) s += atlas.Pixels[(g.Y + r) * atlas.Width + g.X + x].A;
            return s;
        }
        Assert.True(Coverage(g.Height / 2, g.Height) > 1.5f * Coverage(0, g.Height / 2));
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
        var atlas = F.GetAtlas(size);
        var quads = new List<GlyphQuad>();
        TextLayout.Layout(F, text, size, new Rect(0.37f, 0, 400, 40), TextAnchor.UpperLeft, false, quads);
        Assert.Equal(text.Length, quads.Count);
        var centres = quads.Select(q =>
        {
            int x0 = (int)MathF.Round(q.Uv.X * atlas.Width), y0 = (int)MathF.Round(q.Uv.Y * atlas.Height);
            int w = (int)MathF.Round(q.Uv.Width * atlas.Width), h = (int)MathF.Round(q.Uv.Height * atlas.Height);
            double sum = 0, weighted = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    int a = atlas.Pixels[y * atlas.Width + x].A;
                    sum += a; weighted += a * (x - x0 + 0.5);
                }
            return q.Dest.X + weighted / sum * (q.Dest.Width / w);
        }).ToArray();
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
        Assert.Equal(v, atlas.Version);
        atlas.GetGlyph('Ж');
        Assert.True(atlas.Version > v);
        Assert.Equal(before.X, atlas.GetGlyph('a').X);
    }

    [Fact]
    public void Draw_EmitsOneQuadPerVisibleGlyphWithNormalisedUv()
    {
        var d = new RecordingDraw2D(800, 600);
        TextRenderer.Draw(d, F, "a b\nc", new Rect(0, 0, 200, 100), 16, Color.White, TextAnchor.UpperLeft, false);
        var tex = d.Ops.Where(o => o.Kind == "tex").ToList();
        Assert.Equal(3, tex.Count);
        Assert.All(tex, o => Assert.True(o.Uv.XMin >= 0 && o.Uv.XMax <= 1 && o.Uv.YMin >= 0 && o.Uv.YMax <= 1));
        Assert.True(tex[2].Rect.Y > tex[0].Rect.Y + 10); // 'c' on the second line
    }
}
