/*
 * Checks the Rotation helpers against known turns, composed turns and angles read back from
 * quaternions. Near compares vectors by distance and SameRotation compares quaternions by the
 * angle between them, so results are judged by the turn they make and not by their components. The
 * data tables feed the theories and fix the conventions: angles in degrees, left-handed axes, roll
 * about z first, then pitch about x, then yaw about y. The tests share only constant axes and can
 * run in any order.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class RotationTests
{
    static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>
    /// The tolerance is an absolute distance, so it suits vectors of about unit length; callers
    /// with longer vectors or less exact input pass a wider one.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static void SameRotation(Quaternion expected, Quaternion actual, float tolDegrees = 0.01f)
        => Assert.True(Rotation.Angle(expected, actual) < tolDegrees, $"expected {expected}, got {actual} ({Rotation.Angle(expected, actual)}°)");

    /// <summary>
    /// Each row holds Euler angles, an input vector and where it must land: a pitch of 90 takes Z
    /// to -Y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Anchors => new()
    {
        { new(90, 0, 0), Z, -Y },
        { new(0, 90, 0), Z, X },
        { new(0, 0, 90), X, Y },
        { new(-90, 0, 0), Z, Y },
        { new(0, 180, 0), X, -X },
    };

    [Theory, MemberData(nameof(Anchors))]
    public void Euler_TurnsAnchorVectors(Vector3 euler, Vector3 input, Vector3 expected)
        => Near(expected, Rotation.Euler(euler).Rotate(input));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-75, 140, 300)]
    [InlineData(90, 45, -45)]
    public void Euler_RollsFirstThenPitchesThenYaws(float x, float y, float z)
    {
        // The rightmost factor acts first, so this product rolls about Z, then pitches about X,
        // then yaws about Y.
        var composed = Rotation.AngleAxis(y, Y) * Rotation.AngleAxis(x, X) * Rotation.AngleAxis(z, Z);
        SameRotation(composed, Rotation.Euler(x, y, z));
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // The same order spelled out as three separate turns, which also pins down how the product
        // and Rotate fit together.
        var stepwise = Rotation.AngleAxis(y, Y).Rotate(Rotation.AngleAxis(x, X).Rotate(Rotation.AngleAxis(z, Z).Rotate(v)));
        Near(stepwise, Rotation.Euler(x, y, z).Rotate(v));
    }

    /// <summary>
    /// Angles read back lie in 0..360, so -10 gives 350. A pitch beyond 90 is folded: 120 becomes
    /// 180 - 120 = 60, with yaw and roll turned by 180. In gimbal lock (90, 30, 40) leaves only 30
    /// - 40 = -10, read as 350, and (-90, 30, 40) leaves 30 + 40 = 70.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ReadOuts => new()
    {
        { new(0, 0, 0), new(0, 0, 0) },
        { new(10, 20, 30), new(10, 20, 30) },
        { new(-10, -20, -30), new(350, 340, 330) },
        { new(120, 0, 0), new(60, 180, 180) },
        { new(89.5f, 10, 20), new(89.5f, 10, 20) },
        { new(-89.5f, 200, 359), new(270.5f, 200, 359) },
        { new(0, 360, 720), new(0, 0, 0) },
        // Gimbal lock: z reads 0; at x = 90 only y − z matters, at x = −90 only y + z.
        { new(90, 30, 0), new(90, 30, 0) },
        { new(90, 30, 40), new(90, 350, 0) },
        { new(-90, 30, 40), new(270, 70, 0) },
        { new(270, 0, 90), new(270, 90, 0) },
    };

    [Theory, MemberData(nameof(ReadOuts))]
    public void ToEuler_ReadsBackWrappedAngles(Vector3 euler, Vector3 expected)
    {
        var read = Rotation.ToEuler(Rotation.Euler(euler));
        // DeltaAngle compares around the circle, so a reading just below 360 still matches an
        // expected 0.
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(Mathx.DeltaAngle(expected[i], read[i])) < 0.01f, $"axis {i}: expected {expected}, got {read}");
    }

    [Fact]
    public void ToEuler_RebuildsSameRotationInRange_OverGridIncludingGimbal()
    {
        // The pitches lie on, just beside and well past ±90, where the read-out has to change its
        // method or fold the angle.
        float[] xs = [-90f, -89.99f, -45f, 0f, 0.001f, 60f, 89.99f, 90f, 135f, 180f, 269.9f];
        float[] yz = [0f, 45f, 170f, 180f, 300f];
        foreach (float x in xs)
            foreach (float y in yz)
                foreach (float z in yz)
                {
                    var q = Rotation.Euler(x, y, z);
                    var e = Rotation.ToEuler(q);
                    for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.99999f);
                    Assert.True(e.X <= 90.001f || e.X >= 269.999f, $"x out of −90..90 for ({x}, {y}, {z}): {e}");
                    // Compares the turns, since one turn has several sets of angles: (135, 0, 0)
                    // reads back as (45, 180, 180).
                    SameRotation(q, Rotation.Euler(e), 0.05f);
                }
    }

    /// <summary>
    /// Forward need not have unit length, and up need not be perpendicular to it, as in the last
    /// row.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { Z, Y },
        { X, Y },
        { -Z, Y },
        { new(1, 1, 1), Y },
        { new(0, -3, 0.5f), new(0, 0, 1) },
        { new(2, 0, 0), new(0, 1, 1) },
    };

    [Theory, MemberData(nameof(Looks))]
    public void LookRotation_TurnsZToForwardAndYTowardsUp(Vector3 forward, Vector3 up)
    {
        var q = Rotation.LookRotation(forward, up);
        var f = Vector3.Normalize(forward);
        Near(f, q.Rotate(Z));
        var qUp = q.Rotate(Y);
        // Up is only a hint: the turned Y must lean to its side while staying perpendicular to
        // forward.
        Assert.True(Vector3.Dot(qUp, up) > 0f);
        Assert.Equal(0f, Vector3.Dot(qUp, f), 4);
        // Left-handed: right = up × forward.
        Near(Vector3.Normalize(Vector3.Cross(up, f)), q.Rotate(X));
    }

    [Fact]
    public void LookRotation_DegenerateInputs()
    {
        // A zero forward gives no direction and yields the identity.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
        SameRotation(Rotation.Euler(0, 90, 0), Rotation.LookRotation(X));
        // Up parallel to forward leaves the roll open, so only the direction of Z is checked.
        Near(Y, Rotation.LookRotation(Y, Y).Rotate(Z));
        Near(-Y, Rotation.LookRotation(-Y * 5f).Rotate(Z));
    }

    /// <summary>
    /// Includes parallel and opposite pairs. Exactly opposite vectors have no single shortest axis,
    /// and the last row comes very close to that case.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTos => new()
    {
        { Z, X },
        { X, X * 3f },
        { X, -X },
        { new(0, 0, -2), Z },
        { Y, -Y },
        { new(1, 2, 3), new(-3, 0.5f, 1) },
        { new(1, 2, 3), new(-1, -2, -3.0001f) },
    };

    [Theory, MemberData(nameof(FromTos))]
    public void FromToRotation_TurnsFromOntoToByTheShortestAngle(Vector3 from, Vector3 to)
    {
        var q = Rotation.FromToRotation(from, to);
        Assert.Equal(1f, q.Length(), 5);
        Near(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)), 1e-4f);
        // The turn may be no larger than the angle between the vectors, which rules out extra
        // twist about the target.
        Assert.Equal(from.Angle(to), Rotation.Angle(Quaternion.Identity, q), 2);
    }

    [Theory]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(37f, 1f, 2f, -3f)]
    [InlineData(-120f, 0f, 0f, 5f)]
    [InlineData(250f, 1f, 1f, 0f)]
    public void AngleAxis_TurnsBySignedAngleAndReadsBack(float degrees, float ax, float ay, float az)
    {
        var axis = new Vector3(ax, ay, az);
        var q = Rotation.AngleAxis(degrees, axis);
        // A vector perpendicular to the axis swings through the full angle, so its signed angle
        // measures the turn.
        var v = VectorMath.AnyPerpendicular(Vector3.Normalize(axis));
        // DeltaAngle brings the angle into the signed range first: 250 is expected as -110.
        Assert.Equal(Mathx.DeltaAngle(0, degrees), v.SignedAngle(q.Rotate(v), axis), 3);
        Near(axis, q.Rotate(axis), 1e-4f);

        Rotation.ToAngleAxis(q, out float readDeg, out var readAxis);
        // The angle and axis read back may differ from those given, so the turn rebuilt from them
        // is compared.
        SameRotation(q, Rotation.AngleAxis(readDeg, readAxis));
        Assert.InRange(readDeg, 0f, 360f);
    }

    [Fact]
    public void AngleAxis_PositiveAboutYTurnsZIntoX() => Near(X, Rotation.AngleAxis(90, Y).Rotate(Z));

    [Fact]
    public void RotateTowards_StepsByAtMostMaxDegreesAndStopsAtTarget()
    {
        var a = Rotation.Euler(0, 10, 0);
        var b = Rotation.Euler(0, 100, 0);
        // The two are 90 degrees apart, so a step of 30 leaves 60.
        var step = Rotation.RotateTowards(a, b, 30f);
        Assert.Equal(30f, Rotation.Angle(a, step), 2);
        Assert.Equal(60f, Rotation.Angle(step, b), 2);
        SameRotation(b, Rotation.RotateTowards(a, b, 500f));
        // Slerp takes the shorter arc even when b is given with the opposite sign.
        SameRotation(Rotation.Euler(0, 55, 0), Rotation.Slerp(a, -b, 0.5f));
        // Slerp clamps its factor, so 3 stops at b.
        SameRotation(b, Rotation.Slerp(a, b, 3f));
        // Unclamped, a factor of 2 carries on past b: 10 + 2 × 90 = 190.
        SameRotation(Rotation.Euler(0, 190, 0), Rotation.SlerpUnclamped(a, b, 2f));
    }
}
