using System.Numerics;

namespace Tarvex;

/// <summary>
/// Maths shared by the per-object vertex kernels. Distances: a shaped length (<see cref="PaintVerts.GetStroke(Vector3, Vector3, PaintVerts.BrushShape)"/>)
/// is compared with R and weighted 1 − d/R; a squared length is compared with R² and weighted 1 − d/R².
/// Mask: x of the fourth UV channel, 1 = free; a vertex is free when the threshold is at most that value.
/// </summary>
public static class KernelMath
{
    /// <summary>The point mirrored on axis <paramref name="mode"/> (1 x, 2 y, 3 z, else unchanged); a zero stays +0.</summary>
    public static Vector3 Mirror(Vector3 p, int mode) => mode switch
    {
        1 => new Vector3(0f - p.X, p.Y, p.Z),
        2 => new Vector3(p.X, 0f - p.Y, p.Z),
        3 => new Vector3(p.X, p.Y, 0f - p.Z),
        _ => p,
    };

    /// <summary>Distance of <paramref name="a"/> to <paramref name="b"/>: squared, or the brush shape's length.</summary>
    public static float Measure(Vector3 a, Vector3 b, bool squared, PaintVerts.BrushShape shape) =>
        squared ? Vector3.DistanceSquared(a, b) : PaintVerts.GetStroke(a, b, shape);

    /// <summary>True when <paramref name="d"/> lies within radius <paramref name="r"/>; <paramref name="w"/> = falloff weight in [0, 1].</summary>
    public static bool InRange(float d, float r, bool squared, out float w)
    {
        float limit = squared ? r * r : r;
        if (!(d <= limit)) { w = 0f; return false; }
        w = limit > 0f ? Math.Clamp(1f - d / limit, 0f, 1f) : 0f;
        return true;
    }

    /// <summary>True when the vertex's mask value lets the kernels move it.</summary>
    public static bool Free(ReadOnlySpan<Vector2> uv4, int i, float threshold) => threshold <= uv4[i].X;

    /// <summary>The unit vector of <paramref name="v"/>, or zero when its length is 1e-5 or less.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
