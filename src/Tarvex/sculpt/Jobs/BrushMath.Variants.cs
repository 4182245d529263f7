using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// The stamp lookup and falloffs of the older brush kernels, beside the live ones.
internal static partial class BrushMath
{
    /// <summary>The older stamp lookup of one pass: the offset <paramref name="d"/> goes on the camera plane of the flag
    /// triple at <paramref name="flagBase"/>, each set flag overriding the one before ((0, 0) when none is set), over
    /// <paramref name="R"/>; turned by <paramref name="thetaDeg"/> and mapped onto the stamp with both ends of each side
    /// included; pixel trunc(u) + width × trunc(w) must lie in 1 .. count − 1 (pixel 0 is never read). The pixel's
    /// luminance when positive, else 0. A stamp is required: without pixels every lookup gives 0.</summary>
    public static float StampLookupInclusive(Vector3 d, bool[] flags, int flagBase, float R, float thetaDeg,
        Vector3 right, Vector3 up, Vector3 forward, Color[] pixels, int width, int height)
    {
        float a = Vector3.Dot(d, right), b = Vector3.Dot(d, up), e = Vector3.Dot(d, forward);
        var plane = Vector2.Zero;
        if (flags[flagBase]) plane = new Vector2(a / R, b / R);
        if (flags[flagBase + 1]) plane = new Vector2(a / R, e / R);
        if (flags[flagBase + 2]) plane = new Vector2(e / R, b / R);
        var t = Rotate(plane, thetaDeg * DegToRad);
        float u = (t.X + 0.5f) * width, w = (t.Y + 0.5f) * height;
        if (!(w >= 0 && u <= width && u >= 0 && w <= height)) return 0f;
        long k = (long)MathF.Truncate(u) + (long)width * (long)MathF.Truncate(w);
        if (k < 1 || k >= pixels.Length) return 0f;
        float l = Luminance(pixels[k]);
        return l > 0 ? l : 0f;
    }

    /// <summary>clamp(1 − distance / radius, 0, 1), and 1 for a quotient that is not a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LinearFalloffOrOne(float distance, float radius)
    {
        float f = 1f - distance / radius;
        return float.IsNaN(f) ? 1f : Math.Clamp(f, 0f, 1f);
    }

    /// <summary>360 ^ (−0.01 − (distance / radius) ^ 2.5), clamped to 0..1 (1 for a quotient that is not a number): 0.9428
    /// at the centre, 0.3331 at half the radius, 0.002619 at the radius.</summary>
    public static float GaussFalloff(float distance, float radius)
    {
        float e = -0.01f - MathF.Pow(distance / radius, 2.5f);
        if (float.IsNaN(e)) return 1f;
        return Math.Clamp((float)Math.Pow(360.0, e), 0f, 1f);
    }
}
