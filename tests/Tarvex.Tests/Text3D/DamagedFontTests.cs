using System.Buffers.Binary;
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

/// <summary>Damaged fonts: never a crash or a hang; a damaged glyph is skipped with one warning naming the font, a damaged font is refused.</summary>
public class DamagedFontTests
{
    const string Nimbus = "/usr/share/fonts/opentype/urw-base35/NimbusSans-Regular.otf";
    const string NotoMono = "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf";
    static string Sans => Path.Combine(Font.FontsFolder, "DejaVuSans.ttf");
    const string Text = "AVAbg@€%To";

    static (int Offset, int Length) Table(byte[] b, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (b.AsSpan(12 + 16 * i, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag)))
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12 + 16 * i + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(12 + 16 * i + 12)));
        return (-1, 0);
    }

    static int TableRecord(byte[] b, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (b.AsSpan(12 + 16 * i, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) return 12 + 16 * i;
        throw new InvalidDataException(tag);
    }

    /// <summary>Collects the warnings that name <paramref name="name"/> while <paramref name="run"/> runs.</summary>
    static List<string> WarningsNaming(string name, Action run)
    {
        var seen = new List<string>();
        void Listen(LogEntry e) { if (e.Level != LogLevel.Info && e.Message.Contains(name, StringComparison.Ordinal)) lock (seen) seen.Add(e.Message); }
        Log.Logged += Listen;
        try { run(); }
        finally { Log.Logged -= Listen; }
        return seen;
    }

    /// <summary>
    /// Everything the editor does with a font and a text: load, metrics, kerning, faces, bitmaps. The number of glyphs
    /// with an outline but no face (null when the font is refused).
    /// </summary>
    static int? Use(byte[] data, string name, string text)
    {
        Font font;
        try { font = Font.FromBytes(data, name); }
        catch (InvalidDataException e)
        {
            Assert.Contains(name, e.Message);
            return null;
        }
        int faceless = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = font.GlyphIndexOf(text[i]);
            font.GlyphAdvanceUnits(g);
            if (i + 1 < text.Length) font.GlyphKerningUnits(g, font.GlyphIndexOf(text[i + 1]));
            if (GlyphFaces.FrontFace(font, text[i], 0.001f).Triangles.Length == 0 && font.GetGlyphPath(g).Commands.Count > 0) faceless++;
        }
        foreach (char c in text) font.Rasterise(font.GlyphIndexOf(c), 32, 0, out _, out _, out _, out _);
        return faceless;
    }

    [Fact]
    public void CompactFontWithAnOverlongNameIndex_IsRefusedNamingTheFont()
    {
        // The name INDEX's count, 1 in the file, raised to 174: its offsets would be read far past the table.
        var b = File.ReadAllBytes(Nimbus);
        Assert.Equal(0x01, b[209]);
        b[209] = 0xAE;
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(b, "Broken"));
        Assert.Contains("Broken", e.Message);
        Assert.Contains("'CFF ' table", e.Message);
    }

    [Fact]
    public void GlyphWhosePointsRunPastItsEnd_IsSkippedWithOneWarning_AndTheRestBuilds()
    {
        // A byte inside "b" makes its point count run on through the glyphs after it.
        var b = File.ReadAllBytes(Sans);
        Assert.Equal(0x00, b[67416]);
        b[67416] = 0xFF;
        var font = Font.FromBytes(b, "DamagedB");
        var clock = Stopwatch.StartNew();
        int[] triangles = [0];
        var warnings = WarningsNaming("DamagedB", () =>
        {
            triangles = GlyphFaces.FrontFace(font, 'b', 0.001f).Triangles;
            GlyphFaces.FrontFace(font, 'b', 0.001f);
        });
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), clock.Elapsed.ToString());
        Assert.Empty(triangles);
        Assert.Single(warnings);
        Assert.NotEmpty(GlyphFaces.FrontFace(font, 'a', 0.001f).Triangles);
    }

    [Theory]
    [InlineData("loca entry past the glyph table")]
    [InlineData("composite part past the glyph table")]
    public void GlyphPlacedOutsideTheGlyphTable_HasNoOutline_AndOneWarning(string kind)
    {
        var b = File.ReadAllBytes(Sans);
        var font0 = Font.FromBytes(b, "x");
        int a = font0.GlyphIndexOf(kind.StartsWith("loca", StringComparison.Ordinal) ? 'A' : 'Ä');
        var (head, _) = Table(b, "head");
        var (loca, _) = Table(b, "loca");
        var (_, glyfLength) = Table(b, "glyf");
        bool longLoca = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(head + 50)) == 1;
        if (kind.StartsWith("loca", StringComparison.Ordinal))
        {
            if (longLoca) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(loca + 4 * a), (uint)glyfLength + 400);
            else BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(loca + 2 * a), (ushort)((glyfLength + 400) / 2));
        }
        else
        {
            // "Ä" is built of "A" and the dieresis: its first part's glyph now lies outside the table.
            int part = font0.GlyphIndexOf('A');
            if (longLoca) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(loca + 4 * part), (uint)glyfLength - 2);
            else BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(loca + 2 * part), (ushort)((glyfLength - 2) / 2));
        }
        var font = Font.FromBytes(b, "Moved");
        GlyphPath path = new();
        var warnings = WarningsNaming("Moved", () =>
        {
            path = font.GetGlyphPath(a);
            font.GetGlyphPath(a);
            font.Rasterise(a, 40, 0, out _, out _, out _, out _);
        });
        Assert.Empty(path.Commands);
        Assert.Single(warnings);
        Assert.NotEmpty(font.GetGlyphPath(font.GlyphIndexOf('B')).Commands);
    }

    [Fact]
    public void ZeroedRunsAnywhereInAGlyph_EachFinishesQuickly_AndBuildsOrWarns()
    {
        // 45 zeroed bytes at every place of "@" (one such font once filled 1 GB and never returned).
        var good = File.ReadAllBytes(Sans);
        var (head, _) = Table(good, "head");
        var (loca, _) = Table(good, "loca");
        var (glyf, _) = Table(good, "glyf");
        bool longLoca = BinaryPrimitives.ReadUInt16BigEndian(good.AsSpan(head + 50)) == 1;
        int g = Font.FromBytes(good, "x").GlyphIndexOf('@');
        long Entry(int i) => longLoca ? BinaryPrimitives.ReadUInt32BigEndian(good.AsSpan(loca + 4 * i)) : 2L * BinaryPrimitives.ReadUInt16BigEndian(good.AsSpan(loca + 2 * i));
        int start = glyf + (int)Entry(g), end = glyf + (int)Entry(g + 1);
        var slowest = TimeSpan.Zero;
        for (int at = start; at < end; at++)
        {
            var b = (byte[])good.Clone();
            Array.Clear(b, at, System.Math.Min(45, b.Length - at));
            var clock = Stopwatch.StartNew();
            int? faceless = null;
            var warned = WarningsNaming("Zeroed", () => faceless = Use(b, "Zeroed", "@a"));
            slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
            Assert.True(faceless is null or 0 || warned.Count > 0, $"zeroed at {at - start}: no face and no warning");
        }
        Assert.True(slowest < TimeSpan.FromSeconds(2), slowest.ToString());
    }

    [Fact]
    public void TangledContours_AreRefusedBeforeTheTessellator()
    {
        // A contour of 3,000 random points crosses itself about a million times: GLU would need hours and gigabytes.
        var rng = new Random(5);
        var points = Enumerable.Range(0, 3000).Select(_ => new System.Numerics.Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), 0)).ToList();
        Assert.False(PolygonTessellator.Fits([points], out string reason));
        Assert.Contains("crossings", reason);
        using var tess = new PolygonTessellator();
        tess.AddContour(points);
        var clock = Stopwatch.StartNew();
        tess.Triangulate(new System.Numerics.Vector3(0, 0, -1));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), clock.Elapsed.ToString());
        Assert.Empty(tess.Indices);
        Assert.Equal(reason, tess.Refusal);
        // A glyph's own outline passes.
        var o = Font.Default.GetGlyphPath(Font.Default.GlyphIndexOf('@'));
        var t = new GlyphContourTesselator(0.01, contourOutput: true);
        t.Read(o * 0.001f);
        Assert.Equal("", t.Refusal);
        Assert.NotEmpty(t.Indices);
    }

    [Fact]
    public void EveryGlyphOfEverySoundFontAtHand_PassesTheChecks()
    {
        // The checks refuse nothing a sound font holds: composites of high glyph numbers, subroutines, long outlines.
        var warnings = new System.Collections.Concurrent.ConcurrentBag<string>();
        void Listen(LogEntry e) { if (e.Level != LogLevel.Info) warnings.Add(e.Message); }
        Log.Logged += Listen;
        int glyphs = 0;
        try
        {
            Parallel.ForEach(GlyphMeshTests.FontFiles(), new ParallelOptions { MaxDegreeOfParallelism = 4 }, file =>
            {
                var font = Font.Load(file);
                for (int g = 0; g < font.GlyphTotal; g++)
                {
                    font.GetGlyphPath(g);
                    Interlocked.Increment(ref glyphs);
                }
            });
        }
        finally { Log.Logged -= Listen; }
        Assert.Empty(warnings.Where(w => w.StartsWith("Font ", StringComparison.Ordinal)).Take(10));
        Assert.True(glyphs > 5000, $"{glyphs} glyphs");
    }

    [Fact]
    public void FontWithoutAUnicodeCharacterMap_IsRefusedAsDamaged()
    {
        // Every encoding record of the character map renamed to a platform the reader does not read.
        var b = File.ReadAllBytes(Sans);
        var (cmap, _) = Table(b, "cmap");
        int n = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(cmap + 2));
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(cmap + 4 + 8 * i), 7);
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(b, "NoMap"));
        Assert.Contains("NoMap", e.Message);
    }

    /// <summary>
    /// Seeded byte damage inside the outline and layout tables of three fonts: each case loads and builds its text or
    /// says why with a warning naming the font, none takes 2 s. A failure names its case, which rebuilds from the seed.
    /// </summary>
    [Fact]
    public async Task TenThousandDamagedFonts_NeverCrashOrHang_AndEachBuildsOrWarns()
    {
        var seeds = new List<byte[]> { File.ReadAllBytes(Sans) };
        foreach (var f in new[] { Nimbus, NotoMono }) if (File.Exists(f)) seeds.Add(File.ReadAllBytes(f));
        // DejaVu Sans without its positioning table, so that pair kerning comes from its 'kern' table.
        var kernOnly = File.ReadAllBytes(Sans);
        "GPOx"u8.CopyTo(kernOnly.AsSpan(TableRecord(kernOnly, "GPOS")));
        seeds.Add(kernOnly);
        string[] tags = ["glyf", "loca", "CFF ", "hmtx", "kern", "GPOS"];
        // The byte ranges of the text's own glyphs, where damage reaches the outline reader.
        var hot = seeds.Select(s => HotRanges(s)).ToList();
        for (int s = 0; s < seeds.Count; s++)
            Assert.Empty(WarningsNaming("Sound" + s, () => Assert.Equal(0, Use(seeds[s], "Sound" + s, Text)))); // the seeds build every glyph
        const int Cases = 10_000;
        var slowest = TimeSpan.Zero;
        int slowestCase = -1, refused = 0, skipped = 0;
        var failures = new List<string>();
        for (int c = 0; c < Cases; c++)
        {
            var rng = new Random(c);
            int seed = c % seeds.Count;
            var data = (byte[])seeds[seed].Clone();
            var present = tags.Where(t => Table(data, t).Length > 0).ToArray();
            string tag = present[rng.Next(present.Length)];
            var (at, length) = Table(data, tag);
            if (hot[seed].TryGetValue(tag, out var ranges) && rng.Next(2) == 0)
            {
                var r = ranges[rng.Next(ranges.Count)];
                (at, length) = (at + r.Start, r.Length);
            }
            if (rng.Next(4) == 0)
            {
                // A zeroed run.
                int where = at + rng.Next(System.Math.Max(1, length));
                Array.Clear(data, where, System.Math.Min(1 + rng.Next(64), data.Length - where));
            }
            else
            {
                int flips = 1 + rng.Next(8);
                for (int k = 0; k < flips; k++)
                {
                    int where = at + rng.Next(System.Math.Max(1, length));
                    data[where] = rng.Next(3) switch { 0 => (byte)(data[where] ^ (1 << rng.Next(8))), 1 => (byte)rng.Next(256), _ => rng.Next(2) == 0 ? (byte)0 : (byte)0xFF };
                }
            }
            string name = "Fuzz" + c;
            int? faceless = null;
            var clock = Stopwatch.StartNew();
            var run = Task.Run(() => WarningsNaming(name, () => faceless = Use(data, name, Text)));
            List<string> warned;
            try { warned = await run.WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (TimeoutException) { failures.Add($"case {c} ({tag}) did not finish"); break; }
            var took = clock.Elapsed;
            if (took > slowest) (slowest, slowestCase) = (took, c);
            if (faceless == null) refused++;
            else if (warned.Count > 0) skipped++;
            else if (faceless > 0) failures.Add($"case {c} ({tag}): {faceless} glyphs with an outline, without a face and without a warning");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        Assert.True(slowest < TimeSpan.FromSeconds(2), $"case {slowestCase} took {slowest}");
        Assert.True(refused < Cases && skipped > 0, $"{refused} refused, {skipped} with glyphs skipped");
    }

    static Dictionary<string, List<(int Start, int Length)>> HotRanges(byte[] b)
    {
        var hot = new Dictionary<string, List<(int, int)>>();
        var font = Font.FromBytes(b, "seed");
        var (head, _) = Table(b, "head");
        var (loca, _) = Table(b, "loca");
        // A compact font's header, names, top dictionary and shared subroutines come first; every glyph reads them.
        if (Table(b, "CFF ").Length > 0) hot["CFF "] = [(0, System.Math.Min(2048, Table(b, "CFF ").Length))];
        if (loca < 0) return hot;
        bool longLoca = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(head + 50)) == 1;
        long Entry(int g) => longLoca ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(loca + 4 * g)) : 2L * BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(loca + 2 * g));
        var glyf = new List<(int, int)>();
        var locaRanges = new List<(int, int)>();
        foreach (char ch in Text)
        {
            int g = font.GlyphIndexOf(ch);
            if (g == 0) continue;
            glyf.Add(((int)Entry(g), (int)(Entry(g + 1) - Entry(g))));
            locaRanges.Add((longLoca ? 4 * g : 2 * g, longLoca ? 8 : 4));
        }
        hot["glyf"] = glyf;
        hot["loca"] = locaRanges;
        return hot;
    }
}
