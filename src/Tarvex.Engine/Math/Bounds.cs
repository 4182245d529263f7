/*
 * Stores an axis-aligned box as centre and half size and derives its corners on demand, so corner
 * edits pass through SetMinMax, which turns them back into the stored form. Containment, overlap,
 * distance and ray queries all compare against the derived corners. Ray keeps its direction at
 * unit or zero length, which lets the slab test report its entry parameter as a distance.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Axis-aligned box given by centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    /// <summary>
    /// Setting one corner keeps the opposite one fixed, so centre and extents both change; setting
    /// Size keeps the centre.
    /// </summary>
    public Vector3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vector3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Extents = (max - min) * 0.5f;
        // Uses the extents just computed: corners 2 and 6 give extents 2 and centre 4. Corners
        // swapped on an axis give a negative extent there, and Contains then rejects every point.
        Center = min + Extents;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// A default box is the point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it: size 2 expanded by 1
    /// gives extents 1.5.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var mn = Min; var mx = Max;
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>
    /// A point inside comes back unchanged, which makes SqrDistance 0 there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Slab test; distance along the ray to the entry point (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // Starting tmin at 0 rejects boxes behind the origin: from x = 5 towards +X, the slab
        // -1..1 gives -6 and -4, so tmax ends below tmin.
        float tmin = 0, tmax = float.PositiveInfinity;
        var mn = Min; var mx = Max;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z;
            float hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to the slab can't be divided by d; it passes only if its origin
                // lies between the planes. A zero direction comes here on all three axes, which
                // reduces the test to containment.
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d, t0 = (lo - o) * inv, t1 = (hi - o) * inv;
            // With a negative direction the ray meets the hi plane first, so the two are put in
            // entry, exit order.
            if (t0 > t1) (t0, t1) = (t1, t0);
            tmin = MathF.Max(tmin, t0);
            tmax = MathF.Min(tmax, t1);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>A half-line; the direction is normalised on construction.</summary>
public struct Ray
{
    public Vector3 Origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; _direction = SafeNormalize(direction); }

    public Vector3 Direction { readonly get => _direction; set => _direction = SafeNormalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // Vectors too short to normalise become zero rather than NaN or infinity.
        return l > 1e-20f ? v / l : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
