/*
 * Pins the conventions of the engine's math helpers with values that can be worked out by hand:
 * angle wrapping, degenerate vectors, plane orientation, transform order and clip space. The tests
 * are independent and share just the Near helper and the two theory tables. Vectors are rows, so
 * in a matrix product the left factor applies first, and the camera looks along +Z. A sign or
 * order changed in a helper shows here first as a mirrored or swapped result.
 */
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex.Tests.Engine;

public class MathGeometryTests
{
    /// <summary>
    /// The distance must be below the tolerance, so a NaN in either vector fails as well.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Mathx_EdgeCases()
    {
        Assert.Equal(1f, Mathx.Sign(0f));
        // The plain difference of 340 wraps to the short way round, -20. A half turn is ambiguous
        // and comes out as -180, not 180.
        Assert.Equal(-20f, Mathx.DeltaAngle(10f, 350f), 4);
        Assert.Equal(-180f, Mathx.DeltaAngle(0f, 180f), 4);
        // The short way from 10 to 330 is -40; half of it gives -10, which is not wrapped back to
        // 350.
        Assert.Equal(-10f, Mathx.LerpAngle(10f, 330f, 0.5f), 3);
        Assert.Equal(0.5f, Mathx.Repeat(-2.5f, 3f), 5);
        // The value runs up to 2 and back with a period of 4, so 5 is the same as 1.
        Assert.Equal(1f, Mathx.PingPong(5f, 2f), 5);
        // An empty range gives 0 where the plain formula would divide by zero.
        Assert.Equal(0f, Mathx.InverseLerp(2f, 2f, 5f));
        // The short way from 10 to 300 is -70, cut to the step of 15: 10 - 15 = -5.
        Assert.Equal(-5f, Mathx.MoveTowardsAngle(10f, 300f, 15f), 3);
        Assert.Equal(64, Mathx.ClosestPowerOfTwo(70));
        Assert.Equal(128, Mathx.NextPowerOfTwo(65));
        Assert.True(Mathx.IsPowerOfTwo(1) && !Mathx.IsPowerOfTwo(0) && !Mathx.IsPowerOfTwo(96));
        Assert.Equal(-3, Mathx.FloorToInt(-2.5f));
        // The tolerance grows with the values: half a unit is nothing at a million, while 0.0001
        // counts at 1.
        Assert.True(Mathx.Approximately(1e6f, 1e6f + 0.5f) && !Mathx.Approximately(1f, 1.0001f));

        float v = 0f, x = 0f;
        // 200 steps of 1/60 s are about 11 smoothing times, enough to arrive; the upper bound of
        // 10 rules out overshoot.
        for (int i = 0; i < 200; i++) x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(x, 9.99f, 10f);
    }

    [Fact]
    public void VectorMath_DegenerateAndSignedCases()
    {
        Assert.Equal(0f, Vector3.Zero.Angle(Vector3.UnitX));
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0, 0).SafeNormalize());
        Assert.Equal(180f, Vector3.UnitX.Angle(-Vector3.UnitX), 3);
        // The cosine of 0.01° differs from 1 by about 1.5e-8, which a float rounds away, so an
        // arccosine of the dot product would give 0 here.
        Assert.Equal(0.01f, Vector3.UnitX.Angle(Rotation.AngleAxis(0.01f, Vector3.UnitY).Rotate(Vector3.UnitX)), 4);
        // The sign follows the axis: Z to X is a positive turn about +Y, and the flipped axis on
        // the next line negates it.
        Assert.Equal(90f, Vector3.UnitZ.SignedAngle(Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(-90f, Vector3.UnitZ.SignedAngle(Vector3.UnitX, -Vector3.UnitY), 4);
        Assert.Equal(90f, Vector2.UnitX.SignedAngle(Vector2.UnitY), 4);
        Assert.Equal(-45f, Vector2.UnitY.SignedAngle(new Vector2(1, 1)), 4);

        var a = new Vector3(0, 0, 0); var b = new Vector3(2, 0, 0);
        Near(a, VectorMath.ClosestPointOnSegment(new Vector3(-1, 1, 0), a, b));
        Near(new Vector3(1, 0, 0), VectorMath.ClosestPointOnSegment(new Vector3(1, 3, 0), a, b));
        // The point lies past the end b, so the distance is to b itself: offset (3, 4), length 5.
        Assert.Equal(5f, VectorMath.DistanceToSegment(new Vector3(5, 4, 0), a, b), 4);

        Near(new Vector3(1, 0, 3), new Vector3(1, 2, 3).ProjectOnPlane(new Vector3(0, 5, 0)));
        Near(new Vector3(3, 0, 4), new Vector3(6, 0, 8).ClampMagnitude(5f));

        // n is just normalised, t loses its part along n and becomes X, and bn is already
        // perpendicular, so its length alone changes.
        Vector3 n = new(0, 2, 0), t = new(1, 1, 0), bn = new(0, 0, -4);
        VectorMath.OrthoNormalize(ref n, ref t, ref bn);
        Near(Vector3.UnitY, n); Near(Vector3.UnitX, t); Near(-Vector3.UnitZ, bn);
    }

    [Fact]
    public void Plane_ThreePointsFaceTheViewerWhoSeesThemClockwise()
    {
        // Seen from z < 0 (looking along +Z, x right, y up) the corners go origin → up → right: clockwise.
        var p = new Plane(new Vector3(0, 0, 2), new Vector3(0, 1, 2), new Vector3(1, 0, 2));
        Near(-Vector3.UnitZ, p.Normal);
        Assert.True(p.GetSide(new Vector3(0, 0, -5)));
        // The plane is z = 2 and faces -Z, so a point at z = -5 is 7 in front; x and y play no
        // part.
        Assert.Equal(7f, p.GetDistanceToPoint(new Vector3(3, 3, -5)), 5);
        Near(new Vector3(3, 3, 2), p.ClosestPointOnPlane(new Vector3(3, 3, -5)));
        Assert.True(p.SameSide(new Vector3(0, 0, -1), new Vector3(9, 9, 0)));
        Assert.False(p.SameSide(new Vector3(0, 0, -1), new Vector3(0, 0, 3)));
        Assert.Equal(-7f, p.Flipped.GetDistanceToPoint(new Vector3(3, 3, -5)), 5);
        // Moving by (5, 5, -1) shifts the plane to z = 1, as the part of the offset within the
        // plane has no effect.
        Assert.Equal(0f, p.Translate(new Vector3(5, 5, -1)).GetDistanceToPoint(new Vector3(0, 0, 1)), 5);
    }

    /// <summary>
    /// Origin, direction, expected hit and expected distance against the plane y = 1. The distance
    /// is in world units even if the direction is not of unit length: the third ray drops 4 at 2
    /// per step, so it takes two steps of length √13. A miss behind the origin still reports its
    /// negative distance, and a parallel ray reports 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Rays => new()
    {
        { new(0, 5, 0), new(0, -1, 0), true, 4f },      // from the front, towards the plane
        { new(0, -3, 0), new(0, 1, 0), true, 4f },      // from the back, towards the plane
        { new(3, 5, 0), new(0, -2, 3), true, 4f * MathF.Sqrt(13f) / 2f },
        { new(0, 5, 0), new(0, 1, 0), false, -4f },     // plane behind the origin
        { new(0, 5, 0), new(1, 0, 1), false, 0f },      // parallel
    };

    [Theory, MemberData(nameof(Rays))]
    public void Plane_Raycast_FrontBehindParallel(Vector3 origin, Vector3 direction, bool hit, float enter)
    {
        var plane = new Plane(Vector3.UnitY, new Vector3(7, 1, -2));
        Assert.Equal(hit, plane.Raycast(new Ray(origin, direction), out float d));
        Assert.Equal(enter, d, 4);
    }

    [Fact]
    public void Trs_DecomposesAndTransformsScaleRotateTranslate()
    {
        var pos = new Vector3(1, -2, 3);
        var rot = Rotation.Euler(30, 70, -20);
        var scale = new Vector3(2, 0.5f, 3);
        var m = Matrices.TRS(pos, rot, scale);
        var p = new Vector3(0.2f, 1, -1);
        // Fixes the order: the point is scaled first, then rotated, then moved. MultiplyVector
        // leaves out the move.
        Near(pos + rot.Rotate(p * scale), m.MultiplyPoint3x4(p));
        Near(rot.Rotate(p * scale), m.MultiplyVector(p));
        Near(pos, m.GetPosition());
        Near(scale, m.GetScale());
        Assert.True(Rotation.Angle(rot, m.GetRotation()) < 0.01f);

        var mirrored = Matrices.TRS(pos, rot, new Vector3(-2, 0.5f, 3));
        // GetScale returns positive lengths, so the mirroring on x is lost here, yet the rotation
        // must still come out unmirrored.
        Near(scale, mirrored.GetScale());
        Assert.True(Rotation.Angle(rot, mirrored.GetRotation()) < 0.01f);

        Assert.True(Matrices.SafeInverse(m, out var inv));
        Near(p, inv.MultiplyPoint(m.MultiplyPoint(p)));
        // A zero scale on y flattens space and has no inverse: the method returns false and sets
        // the result to default.
        Assert.False(Matrices.SafeInverse(Matrices.TRS(pos, rot, new Vector3(1, 0, 1)), out var bad));
        Assert.Equal(default, bad);
    }

    public static TheoryData<float, float, float, float> Frustums => new()
    {
        { 60f, 16f / 9f, 0.3f, 1000f },
        { 90f, 1f, 0.01f, 10f },
        { 25f, 0.5f, 2f, 3f },
    };

    [Theory, MemberData(nameof(Frustums))]
    public void PerspectiveGL_MapsNearFarAndCornersToUnitCube(float fov, float aspect, float near, float far)
    {
        var proj = Projection.PerspectiveGL(fov, aspect, near, far);
        // Half the view height at depth 1, so a corner at a given depth lies at depth × t, times
        // the aspect for x. For 90° and aspect 1, t is 1.
        float t = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
        foreach (var (depth, ndcZ) in new[] { (near, -1f), (far, 1f) })
            foreach (var (sx, sy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f), (0f, 0f) })
            {
                var corner = new Vector3(sx * depth * t * aspect, sy * depth * t, depth);
                var clip = Vector4.Transform(new Vector4(corner, 1f), proj);
                // W carries the view depth, which the perspective divide needs; a positive value
                // means that +Z is forward.
                Assert.Equal(depth, clip.W, 3);
                Near(new Vector3(sx, sy, ndcZ), proj.MultiplyPoint(corner), 1e-3f);
            }
    }

    [Theory]
    [InlineData(5f, 2f, -10f, 50f)]
    [InlineData(0.5f, 1f, 0.1f, 2f)]
    public void OrthographicGL_MapsBoxToUnitCube(float size, float aspect, float near, float far)
    {
        // Size is half the box height: 5 with aspect 2 reaches x = 10 and y = 5. Depth is linear,
        // so the middle between near and far, here 20, lands on 0.
        var proj = Projection.OrthographicGL(size, aspect, near, far);
        Near(new Vector3(1, 1, -1), proj.MultiplyPoint(new Vector3(size * aspect, size, near)));
        Near(new Vector3(-1, -1, 1), proj.MultiplyPoint(new Vector3(-size * aspect, -size, far)));
        Near(Vector3.Zero, proj.MultiplyPoint(new Vector3(0, 0, (near + far) / 2)));
    }

    [Fact]
    public void ViewMatrix_PutsCameraForwardOnPlusZAndRightOnPlusX()
    {
        var pos = new Vector3(4, 2, -6);
        var rot = Rotation.Euler(20, -130, 10);
        var view = Projection.ViewMatrix(pos, rot);
        Near(Vector3.Zero, view.MultiplyPoint3x4(pos));
        // A point 3 ahead of the camera gets z = +3: the view matrix does not flip z.
        Near(new Vector3(0, 0, 3), view.MultiplyPoint3x4(pos + rot.Rotate(Vector3.UnitZ) * 3));
        Near(new Vector3(2, 0, 0), view.MultiplyPoint3x4(pos + rot.Rotate(Vector3.UnitX) * 2));
        Near(new Vector3(0, 1, 0), view.MultiplyPoint3x4(pos + rot.Rotate(Vector3.UnitY)));
        Assert.True(Matrices.SafeInverse(view, out var camToWorld));
        // An object with the camera's own pose ends at the view origin, which holds only with the
        // object's matrix on the left.
        Near(Vector3.Zero, Vector3.Transform(Vector3.Zero, Matrices.TRS(pos, rot, Vector3.One) * view));
        Near(pos, camToWorld.GetPosition());
    }
}
