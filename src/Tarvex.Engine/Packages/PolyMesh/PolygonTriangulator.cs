/*
 * Splits a polygon in space into triangles that index its own corners. Triangulate first asks
 * IsFan, which also finds the normal; a fan starts at corner 0, while other outlines are flattened
 * along that normal and lose one ear at a time. In that 2D frame the outline runs
 * counterclockwise, so a positive Cross marks a convex corner.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Ear clipping of one simple polygon on its best-fit plane.</summary>
public static class PolygonTriangulator
{
    /// <summary>Triangles as corner positions of <paramref name="pts"/>, wound like the polygon; a fan for convex outlines.
    /// Fewer than (n − 2) × 3 entries when the outline is not simple.</summary>
    public static int[] Triangulate(ReadOnlySpan<Vector3> pts)
    {
        int n = pts.Length;
        if (n < 3) return [];
        if (IsFan(pts, out var normal)) return Fan(n);
        // Crossing with an axis far from parallel to the normal keeps the result long enough to
        // normalise.
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.X) > 0.9f ? Vector3.UnitY : Vector3.UnitX, normal));
        var v = Vector3.Cross(normal, u);
        var p = new Vector2[n];
        for (int i = 0; i < n; i++) p[i] = new Vector2(Vector3.Dot(pts[i], u), Vector3.Dot(pts[i], v));
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        var result = new List<int>((n - 2) * 3);
        int guard = n * n;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                // Reflex and straight corners cannot be ears; this also ensures the
                // counterclockwise order InTriangle needs.
                if (Cross(p[ia], p[ib], p[ic]) <= 1e-12f) continue;
                bool inside = false;
                foreach (var j in idx)
                    if (j != ia && j != ib && j != ic && InTriangle(p[j], p[ia], p[ib], p[ic])) { inside = true; break; }
                if (inside) continue;
                // For (0,0), (2,0), (0.5,0.5), (0,2), corner 0 fails because corner 2 lies inside
                // its triangle; corner 1 is cut as 0, 1, 2, leaving 0, 2, 3.
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result.ToArray();
    }

    /// <summary>Whether <see cref="Triangulate"/> gives a plain fan for <paramref name="pts"/> (degenerate or convex
    /// outline); allocates nothing for up to 64 corners. <paramref name="normal"/> is the unit best-fit normal otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsFan(ReadOnlySpan<Vector3> pts, out Vector3 normal)
    {
        int n = pts.Length;
        normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            // Summed over the edges, this gives a normal whose length is twice the enclosed area,
            // so single straight corners do no harm.
            normal += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        if (normal.LengthSquared() < 1e-24f) return true;
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.X) > 0.9f ? Vector3.UnitY : Vector3.UnitX, normal));
        var v = Vector3.Cross(normal, u);
        Span<Vector2> p = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) p[i] = new Vector2(Vector3.Dot(pts[i], u), Vector3.Dot(pts[i], v));
        // Straight corners pass within the tolerance; one clear right turn rules out the fan.
        for (int i = 0; i < n; i++) if (Cross(p[(i + n - 1) % n], p[i], p[(i + 1) % n]) < -1e-12f) return false;
        return true;
    }

    static int[] Fan(int n)
    {
        // Five corners give 0, 1, 2, then 0, 2, 3, then 0, 3, 4.
        var r = new int[(n - 2) * 3];
        for (int i = 1; i + 1 < n; i++) { r[(i - 1) * 3] = 0; r[(i - 1) * 3 + 1] = i; r[(i - 1) * 3 + 2] = i + 1; }
        return r;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Points on an edge count as inside, so a corner touching a candidate ear blocks it.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
