/*
 * Tests how a glyph contour becomes a ring of vertex entries, and how such a ring becomes bevel
 * geometry. The first class builds contours from plain coordinates, has LettraGlyphBuilder compute
 * the ring, and checks entry counts, directions and running distances for different kinds of
 * corner. The second starts from a square fixture mesh, lets BevelBuilder append its bands and
 * looks at what was appended. The two meet in one number: the 17 ring entries of a clockwise
 * square become 34 vertices in a band.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

public class ContourRingTests
{
    static readonly Vector3 Down = new(0, 0, -1), Forward = new(0, 0, 1);

    /// <summary>
    /// Takes x, y pairs and puts the points at z = 0. Integer division drops an odd trailing
    /// number.
    /// </summary>
    static Contour C(params float[] xy)
    {
        var p = new Vector3[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector3(xy[2 * i], xy[2 * i + 1], 0);
        return new Contour(p, Down);
    }

    /// <summary>
    /// Null is a legal result: a contour with too few points has no ring.
    /// </summary>
    static List<ContourVertexAttributes>? Ring(Contour c, float b) =>
        new LettraGlyphBuilder(new LettraMeshParameter { Bevel = b }, GlyphFixtures.Sans).CalculateVertexAttributes(c);

    /// <summary>
    /// The tolerance is an absolute distance, which suits coordinates of about unit size.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");

    // contour, bevel, entries (null: no ring)
    public static TheoryData<string, float[], float, int?> Cases() => new()
    {
        { "clockwise unit square", [0, 0, 0, 1, 1, 1, 1, 0], 0.1f, 17 },
        { "rectangular hole", [0, 0, 1, 0, 1, 2, 0, 2], 0.1f, 9 },
        { "three collinear points", [0, 0, 0, 1, 0, 2, 2, 0], 0.1f, 4 + 1 + 4 + 4 + 1 },
        { "spike", [0, 0, 0, 1, 5, 1, 1, 1, 1, 0.5f], 0.1f, null },
        { "two points", [0, 0, 1, 1], 0.1f, null },
    };

    /// <summary>
    /// The counts follow from the turn at each point: a sharp clockwise corner gives four entries,
    /// a counterclockwise right angle two, a straight point one, and one more closes the ring. The
    /// square has 4 × 4 + 1 = 17, the hole 4 × 2 + 1 = 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rings_FollowTheCornerTable(string name, float[] xy, float b, int? entries)
    {
        var c = C(xy);
        var ring = Ring(c, b);
        // Four numbers are two points, which enclose nothing, so no ring is expected. The spike
        // also has a null count, but it does get a ring; its null only skips the count check
        // below.
        if (xy.Length <= 4) { Assert.Null(ring); return; }
        Assert.NotNull(ring);
        // Z stays exactly 1 at mitred corners too, so scaling a direction by the bevel gives the
        // same depth all round.
        Assert.All(ring!, e => Assert.Equal(1f, e.BevelVertexDirection.Z, 5));
        // The ring closes on its first entry.
        Near(ring![0].VertexPosition, ring[^1].VertexPosition);
        Near(ring[0].BevelVertexDirection, ring[^1].BevelVertexDirection);
        if (entries is { } count) Assert.Equal(count, ring.Count);
        switch (name)
        {
            case "clockwise unit square":
                // Four entries a corner put the first entry of each corner at every fourth index;
                // the closing entry, index 16, carries the full perimeter of 4.
                Assert.Equal([0f, 1f, 2f, 3f, 4f], ring.Where((_, i) => i % 4 == 0).Select(e => e.VDistanceContour));
                // The corner at D = 1, (0, 1): along the offset outline the distance runs on to the miter and restarts.
                Assert.Equal([1f, 1 + b, 1 - b, 1f], ring.Skip(4).Take(4).Select(e => e.VDistanceBevel), new Tol());
                // Normals of the edges before and after the corner (0, 1). Their sum is not
                // normalised: (-1, 1, 1) times b moves the point by b on both axes, which is the
                // miter.
                Vector3 pn = new(-1, 0, 0), nn = new(0, 1, 0);
                Near(pn + nn + Forward, ring[5].BevelVertexDirection);
                Near(pn + nn + Forward, ring[6].BevelVertexDirection);
                Assert.Equal([pn, pn, nn, nn], ring.Skip(4).Take(4).Select(e => e.Normal));
                // The sign tells the turn: clockwise corners are positive, and the same right
                // angle in a hole is negative.
                Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(90f, c.GetSignedAngle(i), 3));
                break;
            case "rectangular hole":
                Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(-90f, c.GetSignedAngle(i), 3));
                // The corners of a hole add no miter run, so the two distances never part.
                Assert.All(ring, e => Assert.Equal(e.VDistanceContour, e.VDistanceBevel));
                break;
            case "three collinear points":
                Assert.Equal(0f, c.GetSignedAngle(1), 4);
                // Point 0 is a sharp corner and fills entries 0 to 3, so the single entry of the
                // straight point 1 is at index 4.
                Near(c.GetNextFaceNormal(1) + Forward, ring[4].BevelVertexDirection);
                Near(new Vector3(-1, 0, 1), ring[4].BevelVertexDirection);
                break;
        }
    }

    [Fact]
    public void Spike_CutsItsCornerStraightForward()
    {
        var c = C(0, 0, 0, 1, 5, 1, 1, 1, 1, 0.5f);
        // The outline reaches (5, 1) going right and leaves going left. The two edge normals, (0,
        // 1, 0) and (0, -1, 0), cancel, so the average is zero and only the forward part of the
        // direction is left.
        Assert.Equal(180f, c.GetSignedAngle(2), 3);
        Assert.Equal(Vector3.Zero, c.GetAverageFaceNormal(2));
        var ring = Ring(c, 0.1f)!;
        // Points 0 and 1 give their entries first; the spike's four follow, the middle two straight forward.
        int start = ring.FindIndex(e => e.VertexPosition == new Vector3(5, 1, 0));
        Assert.Equal(Forward, ring[start + 1].BevelVertexDirection);
        Assert.Equal(Forward, ring[start + 2].BevelVertexDirection);
    }

    /// <summary>
    /// A turn of 360 / 64 = 5.625 degrees is small enough to count as smooth: each point gives one
    /// entry, and the closing one makes 65.
    /// </summary>
    [Fact]
    public void Circle_IsOneEntryAPoint()
    {
        const int n = 64;
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) { float a = -i * MathF.Tau / n; p[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0); } // clockwise
        var c = new Contour(p, Down);
        Assert.All(Enumerable.Range(0, n), i => Assert.InRange(c.GetSignedAngle(i), 5.62f, 5.63f));
        var ring = Ring(c, 0.1f)!;
        Assert.Equal(65, ring.Count);
        float perimeter = 0;
        for (int i = 0; i < n; i++) perimeter += Vector3.Distance(p[i], p[(i + 1) % n]);
        Assert.Equal(perimeter, ring[^1].VDistanceContour, 4);
        Assert.All(ring, e => Assert.Equal(1f, e.Normal.Length(), 4));

        // b = 0: both distances agree everywhere, also at corners.
        Assert.All(Ring(C(0, 0, 0, 1, 1, 1, 1, 0), 0)!, e => Assert.Equal(e.VDistanceContour, e.VDistanceBevel));
    }

    [Fact]
    public void Contour_Helpers()
    {
        var c = C(0, 0, 0, 1, 1, 1, 1, 0);
        // Indices wrap round the four points in both directions, even by more than one turn: -5 +
        // 8 = 3 and 9 - 8 = 1.
        foreach (var (input, wrapped) in new[] { (-1, 3), (-5, 3), (4, 0), (9, 1), (2, 2) })
        {
            int i = input;
            c.Clamp(ref i);
            Assert.Equal(wrapped, i);
        }
        Assert.Equal(new Vector3(1, 0, 0), c.GetPrev(0));
        Assert.Equal(new Vector3(0, 0, 0), c.GetNext(3));
        Assert.Equal(new Vector3(-1, 0, 1) + new Vector3(0, 1, 0), c.GetCornerBevelVertexDirection(1));
        Assert.Equal(c.GetAverageFaceNormal(1) + Forward, c.GetAverageFaceBevelVertexDirection(1));
        Assert.True(c.IsValid);
        Assert.False(C(0, 0, 1, 1).IsValid);
        Assert.Equal(4, c.VertexList.Count);
        // The text has five decimals and a line break after each vertex, the last included.
        Assert.Equal("v0: (0.00000, 0.00000, 0.00000)\nv1: (0.00000, 1.00000, 0.00000)\nv2: (1.00000, 1.00000, 0.00000)\nv3: (1.00000, 0.00000, 0.00000)\n", c.ToString());
    }

    /// <summary>
    /// Compares with a tolerance. Values that count as equal must share a hash code, and close
    /// floats would hash differently, so the hash is constant.
    /// </summary>
    sealed class Tol : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }
}

/// <summary>
/// The Round front band runs from the outline at z = 0 to the wall start at z = B; the back band
/// mirrors it, from D + 2B = 1.2 to D + B = 1.1. Several tests use Round as the reference for
/// another style.
/// </summary>
public class BevelTests
{
    static readonly Vector3 Forward = new(0, 0, 1), Back = new(0, 0, -1);
    const float B = 0.1f, D = 1f;

    static MeshAttributes Square(LettraMeshParameter p) => GlyphFixtures.Square(p, sides: false);

    /// <summary>
    /// Start is the vertex count before the bevel is added, so vertices from Start on belong to the
    /// bevel. Tests reuse one Start for meshes of several styles, which holds only while the
    /// fixture yields the same vertex count for each.
    /// </summary>
    static (MeshAttributes M, int Start) Front(BevelStyle style, float b = B, bool faceUVs = false, KeyframeCurve? profile = null)
    {
        var p = new LettraMeshParameter { Depth = D, Bevel = b, HasBackface = false, BevelStyle = style, UseFaceUVs = faceUVs, BevelProfile = profile };
        MeshAttributes? m = Square(p);
        int start = m.Verticies.Count;
        new BevelBuilder(p).AddBevelFrontFacesToMesh(ref m);
        return (m!, start);
    }

    [Fact]
    public void Round_FrontAndBackBands()
    {
        var (m, s) = Front(BevelStyle.Round);
        Assert.Equal(s + 34, m.Verticies.Count); // two vertices an entry, 17 entries
        // 17 entries span 16 gaps, each a quad of two triangles. The bevel's indices go into list
        // 1.
        Assert.Equal(32 * 3, m.Indicies[1].Length);
        // Vertices come in pairs, one for each ring entry: first the outline point, then the wall
        // start.
        for (int i = s; i < m.Verticies.Count; i += 2)
        {
            Assert.Equal(0f, m.Verticies[i].Z);
            Assert.Equal(Back, m.Normals[i]);
            Assert.Equal(B, m.Verticies[i + 1].Z, 6);
        }
        // The wall start lies 0.1 out from the square, on both axes at a mitred corner point.
        var outside = m.Verticies.Skip(s + 1).Where((_, i) => i % 2 == 0).ToList();
        // The largest overshoot past any side of the unit square must equal B. For (-0.1, 1.1) the
        // terms are 0.1, -1.1, -1.1 and 0.1, so the result is 0.1.
        Assert.All(outside, v => Assert.True(Math.Abs(Math.Max(Math.Max(-v.X, v.X - 1), Math.Max(-v.Y, v.Y - 1)) - B) < 1e-5f, $"{v}"));
        Assert.Contains(outside, v => Vector3.Distance(v, new Vector3(-B, 1 + B, B)) < 1e-5f);

        var p = new LettraMeshParameter { Depth = D, Bevel = B, HasBackface = true };
        MeshAttributes? both = Square(p);
        var builder = new BevelBuilder(p);
        builder.AddBevelFrontFacesToMesh(ref both);
        // Taken between the two calls, because the back band is appended behind the front one in
        // the same lists.
        int before = both!.Verticies.Count, tris = both.Indicies[1].Length;
        builder.AddBevelBackfacesToMesh(ref both);
        Assert.Equal(before + 34, both!.Verticies.Count);
        Assert.Equal(2 * tris, both.Indicies[1].Length);
        Assert.Equal(2, both.Indicies.Count);
        for (int i = before; i < both.Verticies.Count; i += 2)
        {
            Assert.Equal(1.2f, both.Verticies[i].Z, 5);
            Assert.Equal(Forward, both.Normals[i]);
            Assert.Equal(1.1f, both.Verticies[i + 1].Z, 5);
        }
        // Back triangles wind the other way round: the first back strip triangle is (k + 3, k + 1, k + 2).
        Assert.Equal([before + 3, before + 1, before + 2], both.Indicies[1][tris..(tris + 3)]);
    }

    [Fact]
    public void Flat_Chiseled_AndUVs()
    {
        var (flat, s) = Front(BevelStyle.Flat, b: 0.03f);
        var (round, _) = Front(BevelStyle.Round, b: 0.03f);
        for (int i = s; i < flat.Verticies.Count; i += 2)
        {
            var n = round.Normals[i + 1]; // the wall normal n
            // For n = (-1, 0, 0) this is about (-0.9996, 0, -0.03). Both vertices of a pair share
            // it, which keeps the band flat shaded.
            var expected = Vector3.Normalize(n + new Vector3(0, 0, -0.03f));
            Assert.True(Vector3.Distance(expected, flat.Normals[i]) < 1e-5f);
            Assert.Equal(flat.Normals[i], flat.Normals[i + 1]);
            Assert.Equal(round.Verticies[i], flat.Verticies[i]);
        }
        // Chiseled has Round's two normals swapped within each pair: the wall normal at the
        // outline, Back at the wall start.
        var (chiseled, _) = Front(BevelStyle.Chiseled, b: 0.03f);
        for (int i = s; i < chiseled.Verticies.Count; i += 2)
        {
            Assert.Equal(round.Normals[i + 1], chiseled.Normals[i]);
            Assert.Equal(round.Normals[i], chiseled.Normals[i + 1]);
        }
        // Without face UVs u runs from 0 at the rim to b √2 at the wall; with them the UVs are planar positions.
        Assert.All(Enumerable.Range(s, round.Verticies.Count - s), i => Assert.Equal(i % 2 == s % 2 ? 0f : 0.03f * 1.4142135f, round.UVs[i].X, 6));
        var (planar, _) = Front(BevelStyle.Round, b: 0.03f, faceUVs: true);
        Assert.All(Enumerable.Range(s, planar.Verticies.Count - s), i => Assert.Equal(new Vector2(planar.Verticies[i].X, planar.Verticies[i].Y), planar.UVs[i]));
    }

    [Fact]
    public void Step_HasAWallAndALedge()
    {
        var (step, s) = Front(BevelStyle.Step);
        var (round, _) = Front(BevelStyle.Round);
        Assert.Equal(2 * (round.Verticies.Count - s), step.Verticies.Count - s);
        // The first half of the new vertices is the wall, the second half the ledge at depth B.
        int half = (step.Verticies.Count - s) / 2;
        for (int i = s + half; i < step.Verticies.Count; i++)
        {
            Assert.Equal(Back, step.Normals[i]);
            Assert.Equal(B, step.Verticies[i].Z, 6);
        }
        for (int i = s; i < s + half; i += 2) Assert.Equal(step.Verticies[i] + Forward * B, step.Verticies[i + 1]); // wall straight behind the outline
        Assert.Equal(2 * 32 * 3, step.Indicies[1].Length);
    }

    [Fact]
    public void Profile_FollowsItsCurve()
    {
        var (round, s) = Front(BevelStyle.Round);
        // A straight line from (0, 0) to (1, 1) gives the same positions as Round, and a missing
        // profile falls back to that shape.
        var (straight, _) = Front(BevelStyle.Profile, profile: new KeyframeCurve(new Keyframe(0, 0), new Keyframe(1, 1)));
        Assert.Equal(round.Verticies.Count, straight.Verticies.Count);
        for (int i = s; i < round.Verticies.Count; i++) Assert.True(Vector3.Distance(round.Verticies[i], straight.Verticies[i]) < 1e-6f);
        var (missing, _) = Front(BevelStyle.Profile);
        Assert.Equal(straight.Verticies, missing.Verticies);

        // Each pair of neighbouring keys makes a band, so three keys give two. Key time is the
        // share of the depth and key value the share of the outward offset: from (0, 0) to (0.5,
        // 0) the surface goes back by b/2 without moving out.
        var (two, _) = Front(BevelStyle.Profile, profile: new KeyframeCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(1, 1)));
        int band = round.Verticies.Count - s;
        Assert.Equal(s + 2 * band, two.Verticies.Count);
        // The first band: a wall of depth b/2 straight behind the outline, with the wall normal.
        for (int i = s; i < s + band; i += 2)
        {
            Assert.Equal(0f, two.Verticies[i].Z);
            Assert.Equal(two.Verticies[i] + Forward * (B / 2), two.Verticies[i + 1]);
            Assert.Equal(round.Normals[i + 1], two.Normals[i]);
        }
    }

    [Fact]
    public void Style_KeepsItsStrategy_AndRefusesUnknownValues()
    {
        var b = new BevelBuilder(new LettraMeshParameter { BevelStyle = BevelStyle.Step });
        var strategy = b.Strategy;
        Assert.IsType<BevelBuilderStep>(strategy);
        // Setting the current style again must keep the strategy instance; only a different style
        // replaces it.
        b.Style = BevelStyle.Step;
        Assert.Same(strategy, b.Strategy);
        b.Style = BevelStyle.Flat;
        Assert.IsType<BevelBuilderFlat>(b.Strategy);
        var e = Assert.Throws<ArgumentException>(() => b.Style = (BevelStyle)5);
        // The whole message is compared, so the exception must carry no parameter name, which .NET
        // would append to the text.
        Assert.Equal("Unknown bevel style.", e.Message);
    }
}
