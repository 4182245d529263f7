using System.Numerics;

namespace Tarvex;

/// <summary>
/// The UV projection formulas, written once for the projections of <see cref="PaintVerts"/> and <see cref="UVEditorC"/>
/// and the layout view's jobs. Bounds are per axis over the stored positions; an axis of zero extent gives coordinate 0.
/// </summary>
public static class UvProjection
{
    /// <summary>The divisor of the spherical formula, as the projection writes it.</summary>
    public const float Pi = 3.141593f;

    /// <summary>Per-axis minimum and extent of <paramref name="p"/> (zeros for no points).</summary>
    public static (Vector3 min, Vector3 extent) Bounds(ReadOnlySpan<Vector3> p)
    {
        if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 lo = p[0], hi = p[0];
        foreach (var v in p)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        return (lo, hi - lo);
    }

    /// <summary>(c − min) / extent, 0 on an axis of zero extent.</summary>
    public static float Normalised(float c, float min, float extent) => extent != 0 ? (c - min) / extent : 0f;

    /// <summary>Planar coordinates of <paramref name="p"/> by the axis flags (X: (x, y), then Y: (x, z), then Z: (z, y); the
    /// last set flag wins; none: <paramref name="current"/>).</summary>
    public static Vector2 Planar(Vector3 p, Vector3 min, Vector3 ext, bool x, bool y, bool z, Vector2 current)
    {
        var uv = current;
        if (x) uv = new Vector2(Normalised(p.X, min.X, ext.X), Normalised(p.Y, min.Y, ext.Y));
        if (y) uv = new Vector2(Normalised(p.X, min.X, ext.X), Normalised(p.Z, min.Z, ext.Z));
        if (z) uv = new Vector2(Normalised(p.Z, min.Z, ext.Z), Normalised(p.Y, min.Y, ext.Y));
        return uv;
    }

    /// <summary>Spherical coordinates of the direction of <paramref name="p"/> about the flagged axis (u in −0.5..0.5, v 0 at
    /// the positive pole to 1; last flag wins; none: <paramref name="current"/>). A point at the origin gets (0, 0).</summary>
    public static Vector2 Spherical(Vector3 p, bool x, bool y, bool z, Vector2 current)
    {
        if (!x && !y && !z) return current;
        float d = p.Length();
        if (!(d > 0)) return Vector2.Zero;
        var q = p / d;
        var uv = current;
        if (x) uv = new Vector2(MathF.Atan2(q.Z, q.Y) / Pi * 0.5f, MathF.Acos(Math.Clamp(q.X, -1, 1)) / Pi);
        if (y) uv = new Vector2(MathF.Atan2(q.Z, q.X) / Pi * 0.5f, MathF.Acos(Math.Clamp(q.Y, -1, 1)) / Pi);
        if (z) uv = new Vector2(MathF.Atan2(q.Y, q.X) / Pi * 0.5f, MathF.Acos(Math.Clamp(q.Z, -1, 1)) / Pi);
        return uv;
    }

    /// <summary>The unit normal of (a − c) × (b − c) (or of the given cross product), zero when its length is 1e-5 or less.</summary>
    public static Vector3 UnitOrZero(Vector3 n)
    {
        float l = n.Length();
        return l > 1e-5f ? n / l : Vector3.Zero;
    }

    /// <summary>The box plane of a face normal: 0 for (x, z) when |n.y| > 0.5, 1 for (z, y) when |n.x| > 0.5, else 2 for (x, y).</summary>
    public static int BoxPlane(Vector3 n) => n.Y > 0.5f || -n.Y > 0.5f ? 0 : n.X > 0.5f || -n.X > 0.5f ? 1 : 2;

    /// <summary>The per-triangle look basis of <paramref name="n"/> with up +Y: f = n / |n|, r = normalise(up × f), t = f × r;
    /// a zero n takes f = +z, and an f along Y (|up × f| below 1e-6) takes r = +x.</summary>
    public static (Vector3 r, Vector3 t) TriangleBasis(Vector3 n)
    {
        float l = n.Length();
        var f = l > 0 && float.IsFinite(l) ? n / l : Vector3.UnitZ;
        var c = Vector3.Cross(Vector3.UnitY, f);
        var r = c.Length() >= 1e-6f ? Vector3.Normalize(c) : Vector3.UnitX;
        return (r, Vector3.Cross(f, r));
    }
}
