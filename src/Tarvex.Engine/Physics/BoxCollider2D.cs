using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// A rectangle in its object's local XY plane for 2D point queries (<see cref="Physics2D.OverlapPoint"/>): centred
/// at <see cref="Offset"/> with <see cref="Size"/>, both in local units. 3D ray casts do not see it.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public bool Enabled { get; set; } = true;
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>True when the world point lies inside the rectangle or on its edge (its z is ignored).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal)) return false;
        // The point on the collider's plane under the world point along the view axis (z).
        var a = Vector3.Transform(new Vector3(world, 0), toLocal);
        var b = Vector3.Transform(new Vector3(world, 1), toLocal);
        var d = b - a;
        var p = MathF.Abs(d.Z) > 1e-12f ? a - d * (a.Z / d.Z) : a;
        var h = Size * 0.5f;
        return MathF.Abs(p.X - Offset.X) <= MathF.Abs(h.X) + 1e-6f && MathF.Abs(p.Y - Offset.Y) <= MathF.Abs(h.Y) + 1e-6f;
    }

    /// <summary>Where a world XY ray first meets the rectangle, as a distance along the unit direction; false when it
    /// misses or the meeting lies beyond <paramref name="maxDistance"/>. A ray starting inside meets it at 0.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var a = Vector3.Transform(new Vector3(origin, 0), toLocal);
        var b = Vector3.Transform(new Vector3(origin + direction, 0), toLocal);
        Vector2 o = new(a.X - Offset.X, a.Y - Offset.Y), d = new(b.X - a.X, b.Y - a.Y);
        var h = new Vector2(MathF.Abs(Size.X), MathF.Abs(Size.Y)) * 0.5f;
        float t0 = 0, t1 = maxDistance;
        for (int k = 0; k < 2; k++)
        {
            float ok = k == 0 ? o.X : o.Y, dk = k == 0 ? d.X : d.Y, hk = k == 0 ? h.X : h.Y;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (MathF.Abs(ok) > hk + 1e-6f) return false;
                continue;
            }
            float n = (-hk - ok) / dk, f = (hk - ok) / dk;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        distance = t0;
        return true;
    }
}

/// <summary>2D queries over <see cref="BoxCollider2D"/>s in the world XY plane.</summary>
public static class Physics2D
{
    /// <summary>
    /// The enabled 2D collider of an active object that holds the world point, or null; of several, the one with the
    /// smallest world z (nearest a camera looking along +Z), the first created on a tie.
    /// </summary>
    public static BoxCollider2D? OverlapPoint(Vector2 world)
    {
        BoxCollider2D? best = null;
        float bestZ = float.PositiveInfinity;
        foreach (var c in SceneObject.FindObjectsOfType<BoxCollider2D>())
        {
            if (!c.Enabled || !c.OverlapPoint(world)) continue;
            float z = c.Transform.Position.Z;
            if (z < bestZ) { best = c; bestZ = z; }
        }
        return best;
    }

    /// <summary>The enabled 2D collider of an active object that a world XY ray meets first within
    /// <paramref name="distance"/>, or null; a zero direction meets nothing.</summary>
    public static BoxCollider2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity)
    {
        if (direction.LengthSquared() < 1e-20f || !(distance >= 0)) return null;
        direction = Vector2.Normalize(direction);
        BoxCollider2D? best = null;
        float bestT = float.PositiveInfinity;
        foreach (var c in SceneObject.FindObjectsOfType<BoxCollider2D>())
        {
            if (!c.Enabled || !c.Raycast(origin, direction, distance, out float t)) continue;
            if (t < bestT) { best = c; bestT = t; }
        }
        return best;
    }
}
