/*
 * Checks the Mathfx interpolation and projection functions, the QXVector3 class and PointIn3D
 * against values worked out by hand. The scalar functions run from one table, Scalars, through a
 * single theory. Functions with behaviour that one number can't show, such as overshoot, strict
 * limits, very short segments or new objects from operators, have facts of their own.
 */
using System.Numerics;
using Tarvex.Korvane;

namespace Tarvex.Tests.PolyEdit;

/// <summary>The package's interpolation, projection and small vector types.</summary>
public class PackageMathTests
{
    /// <summary>
    /// Each row holds a label, the computed value and the expected one. The functions run while the
    /// table is being built, so an exception in one of them breaks the whole table and not just its
    /// row. Lerp extrapolates outside 0 to 1, while the Hermite, Sinerp and Coserp rows hold their
    /// ends. Clerp takes the short way round without wrapping: from 350 to 10 it climbs 20 degrees,
    /// so halfway is 360 and not 0.
    /// </summary>
    public static TheoryData<string, float, float> Scalars => new()
    {
        { "Lerp(0, 10, 1.5)", Mathfx.Lerp(0, 10, 1.5f), 15 },
        { "Lerp(0, 10, -0.5)", Mathfx.Lerp(0, 10, -0.5f), -5 },
        { "Hermite 0", Mathfx.Hermite(2, 6, 0), 2 },
        { "Hermite 0.5", Mathfx.Hermite(2, 6, 0.5f), 4 },
        { "Hermite 1", Mathfx.Hermite(2, 6, 1), 6 },
        { "Hermite 2 holds the end", Mathfx.Hermite(2, 6, 2), 6 },
        { "Hermite -1 holds the start", Mathfx.Hermite(2, 6, -1), 2 },
        { "Sinerp 0", Mathfx.Sinerp(2, 6, 0), 2 },
        { "Sinerp 0.5", Mathfx.Sinerp(2, 6, 0.5f), 2 + 4 * MathF.Sin(MathF.PI / 4) },
        { "Sinerp 1", Mathfx.Sinerp(2, 6, 1), 6 },
        { "Sinerp 2 holds the end", Mathfx.Sinerp(2, 6, 2), 6 },
        { "Sinerp -1 holds the start", Mathfx.Sinerp(2, 6, -1), 2 },
        { "Coserp 0", Mathfx.Coserp(2, 6, 0), 2 },
        { "Coserp 0.5", Mathfx.Coserp(2, 6, 0.5f), 2 + 4 * (1 - MathF.Cos(MathF.PI / 4)) },
        { "Coserp 1", Mathfx.Coserp(2, 6, 1), 6 },
        { "Coserp 2 holds the end", Mathfx.Coserp(2, 6, 2), 6 },
        { "Coserp -1 holds the start", Mathfx.Coserp(2, 6, -1), 2 },
        { "Berp 0", Mathfx.Berp(0, 1, 0), 0 },
        { "Berp 1", Mathfx.Berp(0, 1, 1), 1 },
        { "SmoothStep below", Mathfx.SmoothStep(-1, 0, 2), 0 },
        { "SmoothStep inside", Mathfx.SmoothStep(1, 0, 2), 0.5f },
        { "SmoothStep above", Mathfx.SmoothStep(5, 0, 2), 1 },
        { "SmoothStep min = max at min", Mathfx.SmoothStep(1, 1, 1), 0 },
        { "SmoothStep min = max above", Mathfx.SmoothStep(2, 1, 1), 1 },
        { "Clerp across 360", Mathfx.Clerp(350, 10, 0.5f), 360 },
        { "Clerp back across 0", Mathfx.Clerp(10, 350, 0.5f), 0 },
        { "Clerp near", Mathfx.Clerp(10, 50, 0.5f), 30 },
        { "Bounce 0", Mathfx.Bounce(0), MathF.Abs(MathF.Sin(6.28f)) },
        { "Bounce 1", Mathfx.Bounce(1), 0 },
        { "GaussFalloff at 0", Mathfx.GaussFalloff(0, 1), 0.9428f },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalar_Functions(string name, float actual, float expected)
    {
        // The tolerance is absolute. A NaN result fails too, since a comparison with NaN is false.
        Assert.True(MathF.Abs(actual - expected) < 1e-4f, $"{name}: {actual} ≠ {expected}");
    }

    [Fact]
    public void Berp_OvershootsTheEnd_OnTheWay()
    {
        float peak = 0;
        // Samples the curve in steps of 0.01 and keeps the largest value. The table already fixes
        // the ends at 0 and 1, so a peak above 1.01 can only come from inside the range.
        for (float v = 0; v <= 1; v += 0.01f) peak = MathF.Max(peak, Mathfx.Berp(0, 1, v));
        Assert.True(peak > 1.01f, $"peak {peak}");
    }

    [Fact]
    public void Approx_BothForms_AreStrict()
    {
        Assert.True(Mathfx.Approx(1f, 1.05f, 0.1f));
        Assert.False(Mathfx.Approx(1f, 1.1f, 0.1f));
        Assert.True(Mathfx.Approx(new Vector3(0, 0, 0), new Vector3(0.3f, 0.4f, 0), 0.51f));
        // The offset (0.3, 0.4) has length 0.5, so it counts as near for a limit of 0.51 but not
        // for a limit of 0.5 itself.
        Assert.False(Mathfx.Approx(new Vector3(0, 0, 0), new Vector3(0.3f, 0.4f, 0), 0.5f));
    }

    [Fact]
    public void NearestPoint_ProjectsOnTheLine_StrictClampsToTheSegment()
    {
        // The segment has length 2 along X. The point at x = 5 projects to factor 2.5: the plain
        // form returns (5, 0, 0) and the strict one clamps to b. The point at x = -4 gives -2 and
        // clamps to a.
        Vector3 a = new(0, 0, 0), b = new(2, 0, 0), beyond = new(5, 3, 0);
        Assert.Equal(new Vector3(5, 0, 0), Mathfx.NearestPoint(a, b, beyond));
        Assert.Equal(b, Mathfx.NearestPointStrict(a, b, beyond));
        Assert.Equal(a, Mathfx.NearestPointStrict(a, b, new Vector3(-4, 1, 0)));
        Assert.Equal(new Vector3(1, 0, 0), Mathfx.NearestPointStrict(a, b, new Vector3(1, 7, 0)));
        Assert.Equal(new Vector2(2, 0), Mathfx.NearestPointStrict(new Vector2(0, 0), new Vector2(2, 0), new Vector2(5, 3)));
        Assert.Equal(new Vector2(0, 0), Mathfx.NearestPointStrict(new Vector2(0, 0), new Vector2(2, 0), new Vector2(-5, 3)));
        // Ends closer than 1e-5: the start, never NaN.
        var close = new Vector3(1e-6f, 0, 0);
        Assert.Equal(a, Mathfx.NearestPoint(a, close, beyond));
        Assert.Equal(a, Mathfx.NearestPointStrict(a, close, beyond));
        Assert.Equal(Vector2.Zero, Mathfx.NearestPointStrict(Vector2.Zero, new Vector2(1e-6f, 0), Vector2.One));
        // A zero vector normalises to zero, where dividing by its length would give NaN.
        Assert.Equal(Vector2.Zero, Mathfx.Normalize(Vector2.Zero));
    }

    [Fact]
    public void QXVector3_NormalisesAboveTheTolerance_AndMakesNewObjects()
    {
        // A length of 1e-6 is under the tolerance, so the result is the zero vector and not a unit
        // vector along Z.
        var tiny = new QXVector3(0, 0, 1e-6f).normalized;
        Assert.Equal((0f, 0f, 0f), (tiny.x, tiny.y, tiny.z));
        var n = new QXVector3(3, 0, 4).normalized;
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), (Vector3)n);
        var a = new QXVector3(1, 2, 3);
        var sum = a + new Vector3(1, 1, 1);
        // QXVector3 is a reference type, so an operator that changed its left operand in place
        // would alter a for every holder. The later lines still rely on a being (1, 2, 3).
        Assert.NotSame(a, sum);
        Assert.Equal(new Vector3(2, 3, 4), (Vector3)sum);
        Assert.Equal(new Vector3(0, 1, 2), (Vector3)(a - new QXVector3(1, 1, 1)));
        Assert.Equal(new Vector3(0, -1, -2), (Vector3)(new Vector3(1, 1, 1) - a));
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), (Vector3)(a / 2));
    }

    [Fact]
    public void PointIn3D_NormalAndPlane_FollowItsRotation()
    {
        var p = new PointIn3D { position = new Vector3(2, 0, 0) };
        // With no rotation set, the normal is +Z. The quarter turn about Y below carries it to +X.
        Assert.Equal(new Vector3(0, 0, 1), p.RotationToNormal());
        p.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var n = p.RotationToNormal();
        Assert.True(Vector3.Distance(n, new Vector3(1, 0, 0)) < 1e-5f, n.ToString());
        var plane = p.getPlane();
        Assert.Equal(plane, p.plane);
        // For a plane through position with unit normal n, D is -dot(n, position), here -(1 × 2) =
        // -2. The next check says the same thing directly: the point lies on its own plane.
        Assert.True(MathF.Abs(plane.D + 2) < 1e-5f);
        Assert.True(MathF.Abs(Plane.DotCoordinate(plane, p.position)) < 1e-5f);
    }
}
