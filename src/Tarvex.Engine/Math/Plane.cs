using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// A plane in world units: the points p with dot(<see cref="Normal"/>, p) + <see cref="Distance"/> = 0.
/// The normal is unit length; the front (positive) side is the one it points to.
/// </summary>
public struct Plane : IEquatable<Plane>
{
    /// <summary>Unit normal; points to the front side.</summary>
    public Vector3 Normal;
    /// <summary>Signed distance from the plane to the origin along <see cref="Normal"/> (−dot(n, p) for a point p on the plane).</summary>
    public float Distance;

    /// <summary>Plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = normal.SafeNormalize();
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>Plane with the given normal (normalised here) and distance term d, as given.</summary>
    public Plane(Vector3 normal, float distance)
    {
        Normal = normal.SafeNormalize();
        Distance = distance;
    }

    /// <summary>
    /// Plane through three points. The normal is normalize((b − a) × (c − a)): in the left-handed space it points
    /// towards a viewer who sees a, b, c run clockwise, the side from which such a triangle is front-facing.
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        Normal = Vector3.Cross(b - a, c - a).SafeNormalize();
        Distance = -Vector3.Dot(Normal, a);
    }

    /// <summary>Signed distance of p: positive on the front side.</summary>
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    /// <summary>True when p lies strictly on the front side.</summary>
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    /// <summary>True when both points are on the same side (points on the plane count as behind).</summary>
    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    /// <summary>Foot of the perpendicular from p.</summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane Flipped => new() { Normal = -Normal, Distance = -Distance };

    /// <summary>This plane moved by <paramref name="translation"/> (world units); this one is unchanged.</summary>
    public readonly Plane Translate(Vector3 translation)
        => new() { Normal = Normal, Distance = Distance - Vector3.Dot(Normal, translation) };

    /// <summary>
    /// Intersects a ray. <paramref name="enter"/> is the distance along the ray to the plane: true when it is
    /// positive; negative (false) when the plane lies behind the origin; 0 (false) when the ray is parallel.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        if (MathF.Abs(vdot) < 1e-7f) { enter = 0f; return false; }
        enter = -GetDistanceToPoint(ray.Origin) / vdot;
        return enter > 0f;
    }

    public readonly bool Equals(Plane o) => Normal == o.Normal && Distance == o.Distance;
    public override readonly bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Normal, Distance);
    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);
    public override readonly string ToString() => $"Normal: {Normal}, Distance: {Distance}";
}
