/*
 * Checks that glyphs become closed, outward-facing solids and that their meshes are cached and
 * copied properly. LettraGlyphBuilder works in steps on one MeshAttributes record: the front face
 * with its rings, then the back face, then bevel and walls. GlyphFixtures feeds it a unit square
 * with known numbers and measures finished meshes by volume and unmatched edges. Real letters then
 * go through the same steps, from single characters in each bevel style to the Latin glyphs of the
 * fonts found on the machine. Fonts keep a cache of face records, so tests that depend on it
 * create their own LettraFont.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

/// <summary>Shared fixtures of the glyph geometry tests: the unit square ring and the closedness check.</summary>
static class GlyphFixtures
{
    /// <summary>
    /// Shared by the square tests, which bring their own face and rings. Tests of the glyph cache
    /// use a font of their own so that it starts empty.
    /// </summary>
    public static readonly LettraFont Sans = new(Font.Default);

    /// <summary>The unit square clockwise seen with y up (an outer boundary), normal −Z.</summary>
    public static Contour UnitSquare => new([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], new Vector3(0, 0, -1));

    public static LettraMeshParameter Mesh(float depth, float bevel, bool back, BevelStyle style = BevelStyle.Round) =>
        new() { Depth = depth, Bevel = bevel, HasBackface = back, BevelStyle = style };

    /// <summary>
    /// The unit square glyph: face (two triangles clockwise with y up), its ring, then back face and sides as the
    /// builder adds them.
    /// </summary>
    public static MeshAttributes Square(LettraMeshParameter p, bool sides = true)
    {
        var builder = new LettraGlyphBuilder(p, Sans);
        MeshAttributes? m = new MeshAttributes();
        m.Verticies = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        // Both triangles run clockwise with y up, matching the −Z normals. The back face is made
        // by reversing this list, so its order shows up in the expected indices.
        m.Indicies[0] = [0, 1, 2, 0, 2, 3];
        m.Normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToList();
        m.UVs = m.Verticies.Select(v => new Vector2(v.X, v.Y)).ToList();
        // Has to come before the sides: ApplySides gets only the record, so the ring must already
        // be stored in it.
        builder.CalculateVertexAttributes(ref m, [UnitSquare]);
        builder.ApplyBackface(ref m);
        if (sides) builder.ApplySides(ref m);
        return m!;
    }

    /// <summary>Signed volume and the number of directed edges (welded by position, triangles without area left out) without their reverse.</summary>
    public static (double Volume, int Unmatched) Closedness(Mesh m)
    {
        var v = m.Vertices;
        var key = new Dictionary<Vector3, int>();
        // Corners are welded by exact position. Two points that differ by rounding get different
        // ids, and the edges between them then show up as unmatched.
        int Id(Vector3 p) { if (!key.TryGetValue(p, out int i)) { i = key.Count; key.Add(p, i); } return i; }
        var edges = new Dictionary<(int, int), int>();
        double vol = 0;
        // Edges of all submeshes are counted together, because face, bevel and walls close the
        // solid only jointly.
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                int ia = Id(a), ib = Id(b), ic = Id(c);
                if (ia == ib || ib == ic || ic == ia || Vector3.Cross(b - a, c - a).LengthSquared() <= 1e-20f) continue; // as the tessellator drops them
                // Volume of the tetrahedron from the origin to the triangle, positive when the
                // triangle faces away from it. For a unit cube at the origin the three faces
                // touching the origin add 0 and the other three 1/3 each, giving 1.
                vol += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
                foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // In a closed surface each edge is used equally often in both directions. An edge without
        // its reverse counts once; unequal counts such as 2 against 1 count for both directions.
        int unmatched = edges.Count(e => edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != e.Value);
        return (vol, unmatched);
    }

    /// <summary>
    /// Measures submesh 0, which later also takes the back face, so it must be called before
    /// ApplyBackface to give the area of one side.
    /// </summary>
    public static double FaceArea(MeshAttributes m)
    {
        double area = 0;
        var t = m.Indicies[0];
        for (int i = 0; i < t.Length; i += 3)
            area += Math.Abs(Vector3.Cross(m.Verticies[t[i + 1]] - m.Verticies[t[i]], m.Verticies[t[i + 2]] - m.Verticies[t[i]]).Z) / 2;
        return area;
    }
}

[Collection("Statics")]
public class GlyphMeshTests
{
    static LettraGlyphBuilder Builder(LettraMeshParameter p, LettraFont? font = null) => new(p, font ?? GlyphFixtures.Sans);

    /// <summary>
    /// Submeshes are the face, plus one for a bevel above 0, plus one for a depth above 0. The
    /// highest z is d + 2b with a back face, as in 1 + 0.2 = 1.2, and d + b without one, as in 1.1.
    /// </summary>
    [Theory]
    // depth, bevel, back face, submeshes, z of the front-face vertices, highest z
    [InlineData(0f, 0f, true, 1, 0f)]
    [InlineData(1f, 0f, true, 2, 1f)]
    [InlineData(1f, 0f, false, 2, 1f)]
    [InlineData(0f, 0.1f, true, 2, 0.2f)]
    [InlineData(1f, 0.1f, true, 3, 1.2f)]
    [InlineData(1f, 0.1f, false, 3, 1.1f)]
    public void SquareSubmeshes_FollowDepthBevelAndBackFace(float d, float b, bool back, int submeshes, float maxZ)
    {
        var m = GlyphFixtures.Square(GlyphFixtures.Mesh(d, b, back));
        Assert.Equal(submeshes, m.Indicies.Count);
        // Positions, normals and UVs are parallel lists, so each step that adds vertices has to
        // extend all three equally.
        Assert.Equal(m.Verticies.Count, m.Normals.Count);
        Assert.Equal(m.Verticies.Count, m.UVs.Count);
        Assert.Equal(maxZ, m.Verticies.Max(v => v.Z), 5);
        Assert.Equal(0f, m.Verticies.Min(v => v.Z), 5);
        // Two triangles make six indices; the back face goes into the same submesh and doubles
        // them.
        Assert.Equal(back ? 12 : 6, m.Indicies[0].Length);
        if (d > 0)
        {
            // Walls: 17 ring entries (four corners of four, the first again at the end), 34 vertices, 32 triangles from
            // z b to b + d; at b = 0, 8 of them have an area.
            var walls = m.Indicies[^1];
            Assert.Equal(32 * 3, walls.Length);
            var zs = walls.Select(i => m.Verticies[i].Z).Distinct().OrderBy(z => z).ToArray();
            Assert.Equal([b, b + d], zs, new FloatEq());
            // The 17 ring entries leave 16 gaps: 3 within each corner, 12 in all, and 4 along the
            // edges. Without bevel the entries of a corner coincide, so only the 4 edge gaps have
            // width, which gives 8 triangles with area.
            int withArea = 0;
            if (b == 0)
            for (int i = 0; i < walls.Length; i += 3)
                if (Vector3.Cross(m.Verticies[walls[i + 1]] - m.Verticies[walls[i]], m.Verticies[walls[i + 2]] - m.Verticies[walls[i]]).Length() > 1e-6f) withArea++;
            if (b == 0) Assert.Equal(8, withArea);
        }
        if (back)
        {
            // The back face: the front vertices moved by d + 2b, facing +z, triangles reversed.
            for (int i = 0; i < 4; i++)
            {
                // The back vertices follow directly after the four front ones, so vertex 4 + i is
                // the partner of vertex i.
                Assert.Equal(m.Verticies[i] + new Vector3(0, 0, d + 2 * b), m.Verticies[4 + i]);
                Assert.Equal(new Vector3(0, 0, 1), m.Normals[4 + i]);
            }
            // Reversing the whole list 0, 1, 2, 0, 2, 3 gives 3, 2, 0 first; adding 4 moves those
            // indices to the back vertices.
            Assert.Equal([3 + 4, 2 + 4, 0 + 4], m.Indicies[0][6..9]);
        }
    }

    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values within the tolerance must share a hash code, which no hash of the value itself
        /// can promise, so it is constant.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void ToMesh_ScalesPositionsAndUVsButNotNormals()
    {
        var m = GlyphFixtures.Square(GlyphFixtures.Mesh(1, 0.1f, true));
        // Two meshes from one record: the first call must not scale the record itself, or the
        // second would come out wrong.
        var one = m.ToMesh(1);
        var two = m.ToMesh(2);
        Assert.Equal(one.Vertices.Select(v => v * 2), two.Vertices);
        Assert.Equal(one.Uv.Select(v => v * 2), two.Uv);
        Assert.Equal(one.Normals, two.Normals);
        Assert.Equal(3, two.SubMeshCount);
        Assert.Equal(m.Indicies[1], two.GetTriangles(1));
        Assert.Equal(IndexFormat.UInt16, two.IndexFormat);
        // The copy shares no list with its source.
        var copy = new MeshAttributes(m);
        copy.Verticies[0] = new Vector3(9, 9, 9);
        copy.Indicies[0][0] = 99;
        Assert.NotEqual(copy.Verticies[0], m.Verticies[0]);
        Assert.NotEqual(99, m.Indicies[0][0]);
        // The ring records are the exception: copies refer to the same objects, so changing one in
        // place would reach each copy, the cached one included.
        Assert.Same(m.VertexAttributes[0], copy.VertexAttributes[0]);
    }

    [Fact]
    public void MeshAttributes_OtherConstructorsAndText()
    {
        var m = GlyphFixtures.Square(GlyphFixtures.Mesh(0, 0, false));
        var back = new MeshAttributes(m.ToMesh(1));
        Assert.Equal(m.Verticies, back.Verticies);
        Assert.Equal(m.Indicies[0], back.Indicies[0]);
        Assert.Equal(m.UVs, back.UVs);
        // A mesh carries no ring data, so a record made from one has nothing to build sides from.
        Assert.Empty(back.VertexAttributes);
        var lists = new MeshAttributes(m.Verticies, m.Indicies, m.Normals, m.UVs);
        // This constructor keeps the caller's list instead of copying it, unlike the copy
        // constructor.
        Assert.Same(m.Verticies, lists.Verticies);
        var text = m.ToString().Split('\n');
        Assert.Equal("Indices 0", text[0]);
        Assert.Equal("0", text[1]);
        Assert.Contains("Verts", text);
        Assert.Contains("(1.00000, 1.00000, 0.00000)", text);
        Assert.Contains("Norms", text);
        Assert.Contains("UVs", text);
        Assert.Contains("(0.00000, 1.00000)", text);
    }

    [Fact]
    public void EqualLetters_AreTessellatedOnce_AndTheCacheNeverChanges()
    {
        using var engine = new HeadlessEngine();
        // A new font has an empty cache, which the expected count of two runs depends on.
        var font = new LettraFont(Font.Default);
        var p = GlyphFixtures.Mesh(0.3f, 0.03f, true);
        var root = new SceneObject("Root");
        // The builder receives only transforms, so it takes the letter from the start of the
        // object's name.
        var glyphs = new[] { "A_0_0", "A_0_1" }.Select(n => { var o = new SceneObject(n); o.Transform.SetParent(root.Transform, false); return o.Transform; }).ToList();
        long before = PolygonTessellator.RunCount;
        var filters = new LettraGlyphBuilder(p, font).AddGlyphMeshFilters(glyphs, 1);
        Assert.Equal(2, PolygonTessellator.RunCount - before); // face and contours, once
        Assert.Equal(2, filters.Count);
        // Equal letters get equal vertices but separate meshes, so changing or disposing one
        // leaves the other alone.
        Assert.Equal(filters[0].SharedMesh!.Vertices, filters[1].SharedMesh!.Vertices);
        Assert.NotSame(filters[0].SharedMesh, filters[1].SharedMesh);
        Assert.Equal("A_0_0", filters[0].SharedMesh!.Name);
        var cached = font.GlyphMeshAttributesHash['A'];
        int cachedCount = cached.Verticies.Count;
        // The cached record holds the front face alone. Back face, bevel and walls depend on the
        // settings and are added to a copy for each build.
        Assert.Single(cached.Indicies);

        // A second build from the cache, with other settings, changes nothing of the cached record.
        var again = new LettraGlyphBuilder(GlyphFixtures.Mesh(1, 0.1f, true, BevelStyle.Step), font).AddGlyphMeshFilters(glyphs.Take(1).ToList(), 2);
        Assert.Equal(2, PolygonTessellator.RunCount - before);
        Assert.Equal(cachedCount, cached.Verticies.Count);
        Assert.Single(cached.Indicies);
        // Building again with the first settings must reproduce the first mesh exactly; anything
        // the Step build had left in the cache would show here.
        var third = new LettraGlyphBuilder(p, font).AddGlyphMeshFilters(glyphs.Take(1).ToList(), 1);
        Assert.Equal(filters[0].SharedMesh!.Vertices, third[0].SharedMesh!.Vertices);
        Assert.Empty(third[0].SharedMesh!.Tangents);
        // Set only after the build above has shown that without this setting the mesh has no
        // tangents.
        p.GenerateTangents = true;
        var tangents = new LettraGlyphBuilder(p, font).AddGlyphMeshFilters(glyphs.Take(1).ToList(), 1);
        Assert.Equal(tangents[0].SharedMesh!.VertexCount, tangents[0].SharedMesh!.Tangents.Length);
    }

    [Fact]
    public void MissingCharacter_WarnsAndTheListIsOneShorter()
    {
        using var engine = new HeadlessEngine();
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        Log.Logged += OnLog;
        try
        {
            var glyphs = new[] { "A_0_0", "\u4E2D_0_1", "V_0_2" }.Select(n => new SceneObject(n).Transform).ToList();
            var filters = Builder(GlyphFixtures.Mesh(0.3f, 0.03f, true), new LettraFont(Font.Default)).AddGlyphMeshFilters(glyphs, 1);
            // The result skips the missing character, so its positions no longer match the input:
            // filters[1] belongs to 'V', which is glyphs[2].
            Assert.Equal(2, filters.Count);
            // The object itself stays in the scene, only without a mesh.
            Assert.Null(glyphs[1].SceneObject.GetComponent<MeshFilter>());
            Assert.Contains("Current font does not contain a definition for '\u4E2D'.", logged);
        }
        finally { Log.Logged -= OnLog; }
    }

    /// <summary>
    /// Pairs each of the seven letters with each bevel style, so a style added to the enum is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<char, BevelStyle> LettersAndStyles()
    {
        var data = new TheoryData<char, BevelStyle>();
        foreach (var c in "OA8Bbp€") // "b", "p" and "€": a counter touching the stem line
            foreach (var s in Enum.GetValues<BevelStyle>()) data.Add(c, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(LettersAndStyles))]
    public void Glyphs_AreClosedSolids_InEveryStyle(char c, BevelStyle style)
    {
        var p = GlyphFixtures.Mesh(0.3f, 0.03f, true, style);
        // The Profile style takes its shape from a curve; this one runs from (0, 0) to (1, 1) with
        // a bend at (0.3, 0.7), so it is not a straight slope.
        if (style == BevelStyle.Profile) p.BevelProfile = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(0.3f, 0.7f), new Keyframe(1, 1));
        MeshAttributes? m = new MeshAttributes();
        var builder = Builder(p, new LettraFont(Font.Default));
        // The front face comes first, because it supplies the vertices that the back face repeats
        // and the rings that the sides follow.
        builder.ApplyFrontface(ref m, c);
        builder.ApplyBackface(ref m);
        builder.ApplySides(ref m);
        var mesh = m!.ToMesh(1);
        var (vol, unmatched) = GlyphFixtures.Closedness(mesh);
        Assert.Equal(0, unmatched);
        Assert.True(vol > 1e-3, $"volume {vol}"); // faces point outwards
        Assert.Equal(3, mesh.SubMeshCount);
        // Depth plus bevel on both sides: 0.3 + 2 × 0.03 = 0.36, whatever the style.
        Assert.Equal(0.36f, mesh.Bounds.Max.Z, 5);
    }

    [Theory]
    [InlineData('O')]
    [InlineData('B')]
    [InlineData('8')]
    public void OtfGlyphs_AreClosedSolidsToo(char c)
    {
        // This font has cubic outlines, so the test covers the other curve kind through to the
        // closed solid.
        var font = new LettraFont(Font.Load(FontTableFixture.UrwOtf));
        MeshAttributes? m = new MeshAttributes();
        var builder = Builder(GlyphFixtures.Mesh(0.3f, 0.03f, true), font);
        builder.ApplyFrontface(ref m, c);
        builder.ApplyBackface(ref m);
        builder.ApplySides(ref m);
        var (vol, unmatched) = GlyphFixtures.Closedness(m!.ToMesh(1));
        Assert.Equal(0, unmatched);
        Assert.True(vol > 1e-3, $"volume {vol}");
    }

    /// <summary>The packaged fonts and the system's, each with the name it is reported under.</summary>
    public static IEnumerable<string> FontFiles()
    {
        // Yields full paths, sorted for a stable order; the failure report cuts them down to the
        // file name. System folders that do not exist are skipped, so the set of fonts depends on
        // the machine.
        foreach (var f in Directory.GetFiles(Font.FontsFolder, "*.ttf").Order(StringComparer.Ordinal)) yield return f;
        foreach (var dir in new[] { "/usr/share/fonts/truetype", "/usr/share/fonts/opentype" })
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    if (LettraFontHash.IsFontFileName(Path.GetFileName(f))) yield return f;
    }

    /// <summary>
    /// Covers 94 ASCII and 95 Latin-1 characters, 189 per font and bevel setting. The ranges start
    /// at 0x21 and 0xA1, just after the space and the no-break space.
    /// </summary>
    [Fact]
    public void EveryPrintableLatinGlyph_OfEveryFontAtHand_IsAClosedSolid()
    {
        // Printable ASCII and Latin-1 at the start settings and without bevel; a counter touching a stem (as in "b") once
        // left T-junctions.
        var chars = Enumerable.Range(0x21, 0x7E - 0x21 + 1).Concat(Enumerable.Range(0xA1, 0xFF - 0xA1 + 1)).Select(c => (char)c).ToArray();
        // Filled from several threads at once, hence the concurrent collections here and the
        // interlocked counter below.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var warnings = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Info messages are ignored; anything above or beside that level is kept for the check
        // after the loop.
        void Listen(LogEntry e) { if (e.Level != LogLevel.Info) warnings.Add(e.Message); }
        Log.Logged += Listen;
        int glyphs = 0;
        try
        {
            // Each file is run twice, with a bevel of 0.03 and with none, since the two take
            // different ways through the sides.
            var runs = FontFiles().SelectMany(file => new[] { (file, 0.03f), (file, 0f) });
            Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
            {
                var (file, bevel) = run;
                // Each run loads its own font and builder, so no glyph cache is shared between
                // threads.
                var font = new LettraFont(Font.Load(file));
                var builder = Builder(GlyphFixtures.Mesh(0.3f, bevel, true), font);
                foreach (char c in chars)
                {
                    // Index 0 means that the font lacks the character, which is no failure here.
                    if (font.Font.GlyphIndexOf(c) == 0) continue;
                    MeshAttributes? m = new MeshAttributes();
                    builder.ApplyFrontface(ref m, c);
                    if (m == null || m.Indicies[0].Length == 0) continue; // no outline (a space)
                    builder.ApplyBackface(ref m);
                    builder.ApplySides(ref m);
                    var (vol, unmatched) = GlyphFixtures.Closedness(m!.ToMesh(1));
                    Interlocked.Increment(ref glyphs);
                    // Failures are collected and not asserted on the spot, so one run reports all
                    // open glyphs with font, character and bevel.
                    if (unmatched != 0 || vol <= 0) failures.Add($"{Path.GetFileName(file)} '{c}' U+{(int)c:X4} bevel {bevel}: {unmatched} open edges, volume {vol:G3}");
                }
            });
        }
        finally { Log.Logged -= Listen; }
        // The list is sorted because the threads finish in varying order, and cut to 30 entries to
        // keep the message readable.
        Assert.True(failures.IsEmpty, $"{failures.Count} of {glyphs} glyphs open:\n" + string.Join("\n", failures.Order(StringComparer.Ordinal).Take(30)));
        Assert.DoesNotContain(warnings, w => w.StartsWith("Font ", StringComparison.Ordinal)); // no sound glyph is skipped
        // Guards against passing with little or nothing tested. One font gives at most 2 × 189 =
        // 378 glyphs, so at least two are needed.
        Assert.True(glyphs > 500, $"{glyphs} glyphs");
    }

    [Fact]
    public void WithoutBevel_TheVolumeIsFaceAreaTimesDepth()
    {
        var p = GlyphFixtures.Mesh(0.3f, 0, true);
        MeshAttributes? m = new MeshAttributes();
        var builder = Builder(p, new LettraFont(Font.Default));
        builder.ApplyFrontface(ref m, 'O');
        // Taken before the back face joins the same submesh; afterwards the sum would be twice the
        // area.
        double area = GlyphFixtures.FaceArea(m!);
        builder.ApplyBackface(ref m);
        builder.ApplySides(ref m);
        var (vol, unmatched) = GlyphFixtures.Closedness(m!.ToMesh(1));
        Assert.Equal(0, unmatched);
        // Straight walls make a prism, so the volume is area times 0.3. The tolerance is relative:
        // for an area of 0.5 it allows 0.15 ± 0.000015.
        Assert.Equal(area * 0.3, vol, area * 0.3 * 1e-4);
        Assert.Equal(2, m.VertexAttributes.Count); // outer ring and counter
    }
}
