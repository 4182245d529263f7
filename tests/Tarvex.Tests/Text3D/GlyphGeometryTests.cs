/*
 * Tests the path from font outline to flat triangles in stages: reading glyph paths, flattening
 * curves into lines, filling contours by winding, and handing the result to flat text or polygon
 * records. Most expected values come from small hand-made shapes whose area, crossing point or
 * height can be worked out on paper. Orientation is the thread through all of it: seen with y up,
 * outer boundaries run clockwise and holes counter-clockwise, with normals towards −Z. Tests that
 * listen to the log or register glyph faces change static state and undo it in a finally block.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

public class PolygonTessellatorTests
{
    static readonly Vector3 Down = new(0, 0, -1);
    /// <summary>
    /// Takes x, y pairs and puts them at z 0; an odd number of values would run past the end of the
    /// array.
    /// </summary>
    static List<Vector3> Ring(params float[] xy)
    {
        var r = new List<Vector3>();
        for (int i = 0; i < xy.Length; i += 2) r.Add(new Vector3(xy[i], xy[i + 1], 0));
        return r;
    }
    /// <summary>
    /// Shoelace sum, wrapping from the last point to the first; negative means clockwise with y up.
    /// For the outer square the terms are 0, −16, −16 and 0, so the result is −32 / 2 = −16.
    /// </summary>
    static float SignedArea(IReadOnlyList<Vector3> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a / 2;
    }
    /// <summary>
    /// Half the z of the edge cross product is a triangle's signed area, negative when clockwise.
    /// Sizes are added without sign, so overlapping triangles would push the total above the filled
    /// area.
    /// </summary>
    static float TriangleArea(PolygonTessellator t, out int clockwise)
    {
        float total = 0; clockwise = 0;
        for (int i = 0; i < t.Indices.Count; i += 3)
        {
            var z = Vector3.Cross(t.Vertices[t.Indices[i + 1]] - t.Vertices[t.Indices[i]], t.Vertices[t.Indices[i + 2]] - t.Vertices[t.Indices[i]]).Z;
            if (z < 0) clockwise++;
            total += Math.Abs(z) / 2;
        }
        return total;
    }

    // Outer 4×4 square clockwise (y up), inner 2×2 square given either way round.
    static readonly float[] Outer = [0, 0, 0, 4, 4, 4, 4, 0];
    /// <summary>
    /// Counter-clockwise, signed area +4. Inside it the outer ring's winding of −1 and this ring's
    /// +1 cancel to 0, so the area stays open.
    /// </summary>
    static readonly float[] HoleReversed = [1, 1, 3, 1, 3, 3, 1, 3];
    /// <summary>
    /// Clockwise like the outer square, so the winding inside is −2; that is not zero, and the area
    /// is filled.
    /// </summary>
    static readonly float[] HoleSame = [1, 1, 1, 3, 3, 3, 3, 1];

    /// <summary>
    /// With a hole the area is 16 − 4 = 12, and 8 corners with one hole give 8 triangles. Without
    /// one the whole 16 is filled and a single loop remains; −1 means that the triangle count is
    /// left open.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 12f, 2)]
    [InlineData(false, -1, 16f, 1)]
    public void SquareWithInnerSquare_FillsByNonZeroWinding(bool reversed, int triangles, float area, int loops)
    {
        using var t = new PolygonTessellator();
        t.AddContour(Ring(Outer)); t.AddContour(Ring(reversed ? HoleReversed : HoleSame));
        t.Triangulate(Down);
        if (triangles > 0) Assert.Equal(triangles * 3, t.Indices.Count);
        Assert.Equal(area, TriangleArea(t, out int cw), 4);
        Assert.Equal(t.Indices.Count / 3, cw); // all clockwise seen with y up: facing −Z
        // Each vertex once, in the order the triangles first meet it.
        var firstMet = t.Indices.Distinct().ToList();
        Assert.Equal(Enumerable.Range(0, t.Vertices.Count), firstMet);

        t.Boundary(Down);
        Assert.Equal(loops, t.Loops.Count);
        // A loop is a range of Vertices, given by start and count. Sorting by signed area puts the
        // clockwise outer loop first, whatever order the loops came in.
        var areas = t.Loops.Select(l => SignedArea(t.Vertices.GetRange(l.Start, l.Count))).OrderBy(a => a).ToList();
        Assert.Equal(-16f, areas[0], 4); // outer clockwise
        if (loops == 2) Assert.Equal(4f, areas[1], 4); // hole counter-clockwise
    }

    [Fact]
    public void BowTie_GetsTheCrossingPointAtZZero_AndSliverGivesNothing()
    {
        using var t = new PolygonTessellator();
        // The two diagonals cross at (1, 1), leaving two triangles that meet there, hence six
        // indices. The input lies at z 0.5, so the crossing point at z 0 shows that it is a new
        // vertex and not an interpolated one.
        t.AddContour([new(0, 0, 0.5f), new(2, 2, 0.5f), new(2, 0, 0.5f), new(0, 2, 0.5f)]);
        t.Triangulate(Down);
        Assert.Equal(6, t.Indices.Count);
        Assert.Contains(t.Vertices, v => Vector3.Distance(v, new Vector3(1, 1, 0)) < 1e-5f);

        // The tessellator is reused, and without this the bow tie would still be among its
        // contours.
        t.Clear();
        // Three points on one line enclose no area, so neither triangles nor unused vertices may
        // remain.
        t.AddContour(Ring(0, 0, 1, 0, 2, 0));
        t.Triangulate(Down);
        Assert.Empty(t.Indices);
        Assert.Empty(t.Vertices);
    }
}

public class GlyphFlatteningTests
{
    static CubicBezierCurve Curve(params Vector3[] p) => new([.. p]);

    [Fact]
    public void Flatten_LineCountFollowsFlatness()
    {
        const double tol = 0.01;
        // Straight cubic: one line, ending exactly on the last control point.
        var straight = Curve(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3.0000001f, 0, 0)).Flatten(tol);
        // The result includes the start point, so n lines give n + 1 points.
        Assert.Equal(2, straight.Count);
        Assert.Equal(new Vector3(3.0000001f, 0, 0), straight[^1]);

        // At tolerance 0.01 a measure of 1 gives 10 lines. A measure of 0.0051 still gives 3
        // although it is below the tolerance, so a curve that is nearly straight is not cut down
        // to a single line.
        foreach (var (dd, lines) in new[] { (0.0051f, 3), (1f, 10) })
        {
            // Middle control raised so that the flatness measure is dd.
            var c = Curve(new(0, 0, 0), new(1, dd, 0), new(2, 0, 0), new(3, 0, 0));
            var pts = c.Flatten(tol);
            Assert.Equal(lines + 1, pts.Count);
            // The points sit at equal steps of the curve parameter. With 10 lines, point 5 is the
            // curve at 0.5, which is (1.5, 0.375) for a raised control of 1.
            for (int k = 1; k <= lines; k++)
                Assert.True(Vector3.Distance(c.DeCasteljau(0, k / (float)lines), pts[k]) < 1e-5f, $"dd {dd}: point {k}");
        }
    }

    [Fact]
    public void Tesselator_RaisesQuadratics_DropsRepeatsAndShortContours()
    {
        // Small tolerance, so the flattened curve comes close enough to its true top for the
        // height check below.
        var t = new GlyphContourTesselator(0.01, contourOutput: true);
        t.BeginRead(0);
        t.MoveTo(0, 0);
        t.Curve3(1, 1, 2, 0);
        t.LineTo(2, 0); // repeated point: ignored
        t.LineTo(2, -1);
        t.LineTo(0, -1);
        t.LineTo(0, 0); // closing point onto the start: removed
        t.MoveTo(5, 5); t.LineTo(6, 5); // two points: dropped
        t.EndRead();
        Assert.Single(t.Contours);
        Assert.NotEmpty(t.Indices);
        Assert.All(t.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // Only the two-point contour has x above 4, so such a vertex would mean that it got
        // through.
        Assert.DoesNotContain(t.Verticies, v => v.X > 4);
        // The raised quadratic's controls lie at (2/3, 2/3) and (4/3, 2/3): its top is at y 0.5.
        Assert.Equal(0.5f, t.Verticies.Max(v => v.Y), 3);
    }
}

public class GlyphOutlineTests
{
    static Font Sans => Font.Default;
    const string UrwOtf = "/usr/share/fonts/opentype/urw-base35/NimbusSans-Regular.otf";

    [Fact]
    public void FontUnits_ComeFromTheFontTables()
    {
        Assert.Equal(2048, Sans.UnitsPerEm);
        Assert.Equal(1.3333334f / 2048, new LettraFont(Sans).ScaleToPixelOffset);
        Assert.True(Sans.AscenderUnits > 0 && Sans.DescenderUnits < 0);
        // Kerning is negative for this pair: 'V' moves back towards 'A'.
        Assert.True(Sans.GlyphKerningUnits(Sans.GlyphIndexOf('A'), Sans.GlyphIndexOf('V')) < 0);
        // Index 0 stands for a character the font does not have; the glyph builder tests rely on
        // the same character being missing.
        Assert.Equal(0, Sans.GlyphIndexOf(0x4E2D));
    }

    [Fact]
    public void Paths_AreClosedContoursOfQuadraticsOrCubics()
    {
        var o = Sans.GetGlyphPath(Sans.GlyphIndexOf('O')).Commands;
        // 'O' has an outer boundary and a counter, each opened by one move and ended by one close.
        Assert.Equal(2, o.Count(c => c.Kind == GlyphPathKind.MoveTo));
        Assert.Equal(2, o.Count(c => c.Kind == GlyphPathKind.Close));
        Assert.Equal(GlyphPathKind.Close, o[^1].Kind);
        // TrueType outlines use quadratic curves, while the OpenType font below brings cubic ones,
        // so the two fonts cover both curve kinds.
        Assert.Contains(o, c => c.Kind == GlyphPathKind.Quadratic);
        Assert.DoesNotContain(o, c => c.Kind == GlyphPathKind.Cubic);
        var scaled = Sans.GetGlyphPath(Sans.GlyphIndexOf('O')) * 2f;
        Assert.Equal(o[1].X * 2, scaled.Commands[1].X);

        var otf = Font.Load(UrwOtf);
        var s = otf.GetGlyphPath(otf.GlyphIndexOf('S')).Commands;
        Assert.Contains(s, c => c.Kind == GlyphPathKind.Cubic);
        Assert.Equal(GlyphPathKind.Close, s[^1].Kind);
    }
}

[Collection("Statics")]
public class FlatTextMeshTests
{
    [Fact]
    public void FlatTextMesh_LeavesTheCounterOfOOpen()
    {
        // Registering the glyph faces changes static state of the flat text, so the reset has to
        // run even when a check fails.
        try
        {
            GlyphFaces.Register();
            var m = TextMesh3D.Build("O");
            var v = m.Vertices; var t = m.GetTriangles(0);
            // The middle of the bounds lies in the counter of an 'O', so no triangle may contain
            // it.
            var c = (m.Bounds.Min + m.Bounds.Max) / 2;
            for (int i = 0; i < t.Length; i += 3)
                Assert.False(Inside(c, v[t[i]], v[t[i + 1]], v[t[i + 2]]), $"triangle {i / 3} covers the counter");
            // More than 30 indices means more than ten triangles; an empty mesh would pass the
            // loop above without checking anything.
            Assert.True(t.Length > 30);
            Assert.Equal(0f, c.X, 2);
        }
        finally { TextMesh3D.Reset(); }
    }

    /// <summary>
    /// The point is inside when the three edge tests do not have both signs among them. This works
    /// for either winding, and a point exactly on an edge counts as inside.
    /// </summary>
    static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float S(Vector3 p, Vector3 q, Vector3 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        float d1 = S(p, a, b), d2 = S(p, b, c), d3 = S(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}

[Collection("Statics")]
public class PathBuilderTests
{
    [Fact]
    public void ApplyTesselator_WarnsOnMissingInput_AndLeavesTheTessellatorEmpty()
    {
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        Log.Logged += OnLog;
        try
        {
            var font = new LettraFont(Font.Default);
            var builder = new GlyphPathBuilder(font);
            GlyphContourTesselator? none = null;
            // Each of the three calls lacks a different input and must log its own message and
            // return without throwing; the list below also fixes their order.
            builder.ApplyTesselator(ref none, font.GetGlyph('A'));
            GlyphContourTesselator? t = new(0.01, contourOutput: true);
            builder.ApplyTesselator(ref t, null);
            builder.ApplyPath(t!, null);
            // Filtered to messages containing "null", so other log lines cannot disturb the
            // comparison.
            Assert.Equal(["tesselator is null", "glyph is null", "glyphpath is null"], logged.Where(m => m.Contains("null", StringComparison.Ordinal)));
            Assert.Empty(t!.Verticies);
            Assert.Empty(t.Indices);
            Assert.Empty(t.Contours);

            // The glyph read through the builder is the outline times the font's scale.
            builder.ApplyTesselator(ref t, font.GetGlyph('O'));
            Assert.Equal(2, t!.Contours.Count);
            Assert.InRange(t.Verticies.Max(v => v.Y), 0.9f, 1.1f);
            // The counter runs counter-clockwise (y up), the outer boundary clockwise.
            static float Area(Vector3[] p) { float a = 0; for (int i = 0; i < p.Length; i++) { var u = p[i]; var v = p[(i + 1) % p.Length]; a += u.X * v.Y - v.X * u.Y; } return a / 2; }
            // Sorting the signs makes the check independent of which contour comes first: one
            // clockwise (−1), one counter-clockwise (1).
            Assert.Equal([-1, 1], t.Contours.Select(c => Math.Sign(Area(c.Vertices))).Order());
            // Nothing is checked afterwards; the call only has to finish without an exception.
            new PathBuilderBase(font).CreateContoursFromGlyph(font.GetGlyph('O'));
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void UnclosedLastContour_IsDropped()
    {
        var t = new GlyphContourTesselator(0.01, contourOutput: true);
        t.BeginRead(0);
        t.MoveTo(0, 0); t.LineTo(0, 1); t.LineTo(1, 1); t.LineTo(1, 0); t.CloseContour();
        // Three distinct points would be enough for a triangle, so this contour is dropped for its
        // missing close and not for being too short.
        t.MoveTo(5, 5); t.LineTo(5, 6); t.LineTo(6, 6); // no close command
        t.EndRead();
        Assert.Single(t.Contours);
        Assert.DoesNotContain(t.Verticies, v => v.X > 4);
    }

    [Fact]
    public void TesselatorBase_CollectsAPolygonRecord()
    {
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        Log.Logged += OnLog;
        try
        {
            var b = new TesselatorBase();
            // With no contours the call only logs and leaves LastPolygon null.
            b.Tesselate();
            Assert.Contains("no contours specified", logged);
            Assert.Null(b.LastPolygon);
            var down = new Vector3(0, 0, -1);
            // A clockwise square with its lower left corner at (o, o) and side s.
            Contour Sq(float o, float s) => new([new(o, o, 0), new(o, o + s, 0), new(o + s, o + s, 0), new(o + s, o, 0)], down);
            // The first contour becomes the outside and later ones become holes in the order
            // added, so the square at 2.5 is holes[1]. All three run clockwise, so it is position
            // and not winding that decides here.
            b.AddContour(Sq(0, 4)); b.AddContour(Sq(1, 1)); b.AddContour(Sq(2.5f, 1));
            b.Tesselate();
            Assert.Equal(Sq(0, 4).Vertices, b.LastPolygon!.outside);
            Assert.Equal(2, b.LastPolygon.holes.Count);
            Assert.Equal(Sq(2.5f, 1).Vertices, b.LastPolygon.holes[1]);
            b.Cleanup();
            Assert.Empty(b.Contours!);
            // A new record starts with empty lists and not null, so callers can add to them
            // directly.
            var empty = new Poly2Mesh.Polygon();
            Assert.Empty(empty.outside);
            Assert.Empty(empty.holes);
        }
        finally { Log.Logged -= OnLog; }
    }
}
