using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Helpers on <see cref="Vector2"/> and <see cref="Vector3"/>. Angles are in degrees.
/// Signs of 3D angles follow the rotation sense of <see cref="Rotation.AngleAxis"/> (left-handed: clockwise
/// as seen from the axis tip looking back at the origin); 2D angles are positive counter-clockwise (x right, y up).
/// </summary>
public static class VectorMath
{
    /// <summary>Vectors shorter than this normalise to zero in <see cref="SafeNormalize(Vector3)"/>.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Unsigned angle in degrees (0..180) between two vectors; 0 when either is zero.</summary>
    public static float Angle(this Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-30f || to.LengthSquared() < 1e-30f) return 0f;
        // atan2 of |a×b| and a·b keeps precision at small and near-180° angles.
        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees (−180..180) from <paramref name="from"/> to <paramref name="to"/>, positive when turning about <paramref name="axis"/> in the sense of <see cref="Rotation.AngleAxis"/>.</summary>
    public static float SignedAngle(this Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Unsigned angle in degrees (0..180) between 2D vectors; 0 when either is zero.</summary>
    public static float Angle(this Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-30f || to.LengthSquared() < 1e-30f) return 0f;
        return MathF.Abs(MathF.Atan2(Cross(from, to), Vector2.Dot(from, to))) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees (−180..180) from → to, positive counter-clockwise (x right, y up).</summary>
    public static float SignedAngle(this Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-30f || to.LengthSquared() < 1e-30f) return 0f;
        return MathF.Atan2(Cross(from, to), Vector2.Dot(from, to)) * Mathx.Rad2Deg;
    }

    /// <summary>2D cross product a.x·b.y − a.y·b.x (positive when b is counter-clockwise of a).</summary>
    public static float Cross(this Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Projection of v onto the line of <paramref name="onNormal"/> (any length); zero for a zero normal.</summary>
    public static Vector3 Project(this Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        return sqr < 1e-30f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    /// <summary>v with its component along <paramref name="planeNormal"/> (any length) removed.</summary>
    public static Vector3 ProjectOnPlane(this Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Mirrors a direction off a surface with unit <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(this Vector3 direction, Vector3 normal) => direction - 2f * Vector3.Dot(direction, normal) * normal;
    public static Vector2 Reflect(this Vector2 direction, Vector2 normal) => direction - 2f * Vector2.Dot(direction, normal) * normal;

    /// <summary>v shortened to at most maxLength.</summary>
    public static Vector3 ClampMagnitude(this Vector3 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        return sqr > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sqr)) : v;
    }

    public static Vector2 ClampMagnitude(this Vector2 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        return sqr > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sqr)) : v;
    }

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(this Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float dist = d.Length();
        return dist <= maxDistanceDelta || dist == 0f ? target : current + d * (maxDistanceDelta / dist);
    }

    public static Vector2 MoveTowards(this Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        float dist = d.Length();
        return dist <= maxDistanceDelta || dist == 0f ? target : current + d * (maxDistanceDelta / dist);
    }

    /// <summary>Unit vector along v; zero when v is shorter than <see cref="NormalizeEpsilon"/> (never NaN).</summary>
    public static Vector3 SafeNormalize(this Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 SafeNormalize(this Vector2 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector2.Zero;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(this Vector3 a, Vector3 b) => a * b;
    public static Vector2 Scale(this Vector2 a, Vector2 b) => a * b;

    /// <summary>Smallest of the components.</summary>
    public static float MinComponent(this Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));
    /// <summary>Largest of the components.</summary>
    public static float MaxComponent(this Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
    public static float MinComponent(this Vector2 v) => MathF.Min(v.X, v.Y);
    public static float MaxComponent(this Vector2 v) => MathF.Max(v.X, v.Y);

    /// <summary>
    /// Normalises <paramref name="normal"/> and makes <paramref name="tangent"/> a unit vector perpendicular to it
    /// (Gram–Schmidt). A degenerate tangent becomes some perpendicular; a zero normal becomes +Z.
    /// </summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = SafeNormalize(normal);
        if (normal == Vector3.Zero) normal = Vector3.UnitZ;
        tangent = SafeNormalize(tangent - normal * Vector3.Dot(tangent, normal));
        if (tangent == Vector3.Zero) tangent = AnyPerpendicular(normal);
    }

    /// <summary>
    /// As <see cref="OrthoNormalize(ref Vector3, ref Vector3)"/>, then makes <paramref name="binormal"/> unit and
    /// perpendicular to both, keeping the side it was on; a degenerate binormal becomes normal × tangent.
    /// </summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        var cross = Vector3.Cross(normal, tangent);
        float side = Vector3.Dot(binormal, cross);
        binormal = MathF.Abs(side) > NormalizeEpsilon ? cross * MathF.Sign(side) : cross;
    }

    /// <summary>A unit vector perpendicular to the unit vector v.</summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    /// <summary>Point of segment a–b nearest to p (a when the segment has zero length).</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float sqr = ab.LengthSquared();
        if (sqr < 1e-30f) return a;
        return a + ab * Mathx.Clamp01(Vector3.Dot(p - a, ab) / sqr);
    }

    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float sqr = ab.LengthSquared();
        if (sqr < 1e-30f) return a;
        return a + ab * Mathx.Clamp01(Vector2.Dot(p - a, ab) / sqr);
    }

    /// <summary>Distance from p to the segment a–b.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.Distance(p, ClosestPointOnSegment(p, a, b));
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b) => Vector2.Distance(p, ClosestPointOnSegment(p, a, b));

    /// <summary>(x, y) of v.</summary>
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    /// <summary>(x, z) of v: the ground-plane coordinates.</summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);
    /// <summary>(v.x, v.y, z).</summary>
    public static Vector3 ToVector3XY(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
    /// <summary>(v.x, y, v.y): a ground-plane point at height y.</summary>
    public static Vector3 ToVector3XZ(this Vector2 v, float y = 0f) => new(v.X, y, v.Y);
}
