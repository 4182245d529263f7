using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// Maths every brush kernel shares: distance shapes, mirror, falloff-table lookup, stamp rotation and the alpha-stamp
// lookup. The kernels and the main-thread loops call these so each rule exists once.
//
// Distance shapes, with (dx, dy, dz) = hit - vertex in world axes:
// | shape     | distance                                  |
// | Normal    | sqrt(dx² + dy² + dz²) (also any value > 4)  |
// | SoftSolid | (|dx³| + |dy³| + |dz³|) ^ 0.333             |
// | HardSolid | (|dx⁵| + |dy⁵| + |dz⁵|) ^ 0.2               |
// | SoftSpike | |dx| + |dy| + |dz|                          |
// | HardSpike | (sqrt|dx| + sqrt|dy| + sqrt|dz|)²           |
internal static partial class BrushMath
{
    /// <summary>Batch size of every parallel-for brush kernel.</summary>
    public const int Batch = 64;
    /// <summary>log2 of <see cref="Batch"/>: index i belongs to batch i &gt;&gt; BatchShift.</summary>
    public const int BatchShift = 6;

    /// <summary>Brush distance between two world points by <paramref name="shape"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Stroke(Vector3 vpos, Vector3 hitpos, SculptEngine.BrushShape shape)
    {
        var d = hitpos - vpos;
        return shape switch
        {
            SculptEngine.BrushShape.SoftSolid => (float)Math.Pow(Math.Abs((double)d.X * d.X * d.X) + Math.Abs((double)d.Y * d.Y * d.Y) + Math.Abs((double)d.Z * d.Z * d.Z), 0.333),
            SculptEngine.BrushShape.HardSolid => (float)Math.Pow(Math.Abs(Pow5(d.X)) + Math.Abs(Pow5(d.Y)) + Math.Abs(Pow5(d.Z)), 0.2),
            SculptEngine.BrushShape.SoftSpike => MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z),
            SculptEngine.BrushShape.HardSpike => HardSpike(d),
            _ => d.Length(),
        };
    }

    static double Pow5(float x) { double v = x; return v * v * v * v * v; }

    static float HardSpike(Vector3 d)
    {
        double s = Math.Sqrt(Math.Abs((double)d.X)) + Math.Sqrt(Math.Abs((double)d.Y)) + Math.Sqrt(Math.Abs((double)d.Z));
        return (float)(s * s);
    }

    /// <summary>Brush distance of a local vertex from a local hit point, both placed by the object matrix
    /// <paramref name="trans"/> (rotation and translation, no scale). The translation cancels, so only the offset turns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector3 v, Vector3 hit, in Matrix4x4 trans, SculptEngine.BrushShape shape)
    {
        if (shape is SculptEngine.BrushShape.Normal or > SculptEngine.BrushShape.HardSpike) return Vector3.Distance(v, hit);
        return Stroke(Vector3.TransformNormal(v - hit, trans), Vector3.Zero, shape);
    }

    /// <summary>Mirror on axis <paramref name="mode"/> (1 X, 2 Y, 3 Z): that coordinate negated, an exact 0 kept;
    /// any other value returns <paramref name="p"/>. Mirrors points and directions alike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mirror(Vector3 p, SculptEngine.SymmetryMode mode) => mode switch
    {
        SculptEngine.SymmetryMode.X_axis => new Vector3(p.X == 0 ? 0 : -p.X, p.Y, p.Z),
        SculptEngine.SymmetryMode.Y_axis => new Vector3(p.X, p.Y == 0 ? 0 : -p.Y, p.Z),
        SculptEngine.SymmetryMode.Z_axis => new Vector3(p.X, p.Y, p.Z == 0 ? 0 : -p.Z),
        _ => p,
    };

    /// <summary>Mirror of a 2-vector on axis <paramref name="mode"/> (1 negates x, 2 negates y, an exact 0 kept); any other
    /// value returns <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Mirror(Vector2 p, int mode) => mode switch
    {
        1 => new Vector2(p.X == 0 ? 0 : -p.X, p.Y),
        2 => new Vector2(p.X, p.Y == 0 ? 0 : -p.Y),
        _ => p,
    };

    /// <summary>The drag brushes' displacement of vertex i at <paramref name="w"/> (its position in the frame of the centres):
    /// mirrored pass first (within <paramref name="radius"/> of <paramref name="mirrorHook"/>, the displacement mirrored), then
    /// the direct pass around <paramref name="hook"/>, each scaled by the falloff at 1 − distance / radius. True when it moved.
    /// The caller skips radii that are not positive finite numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool DragDisplace(Vector3[] verts, int i, Vector3 w, Vector3 hook, Vector3 mirrorHook, bool sym, float radius,
        SculptEngine.BrushShape shape, float[] samples, int sampleCount, Vector3 displacement, SculptEngine.SymmetryMode smode)
    {
        bool moved = false;
        var v = verts[i];
        if (sym)
        {
            float ds = Stroke(w, mirrorHook, shape);
            if (ds <= radius) { v += Mirror(displacement * ValueAtTime(samples, sampleCount, 1f - ds / radius), smode); moved = true; }
        }
        float d = Stroke(w, hook, shape);
        if (d <= radius) { v += displacement * ValueAtTime(samples, sampleCount, 1f - d / radius); moved = true; }
        if (moved) verts[i] = v;
        return moved;
    }

    /// <summary><see cref="DragDisplace"/> with squared distances compared with radius² (the falloff argument 1 − q / radius²);
    /// no distance shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool DragDisplaceSquared(Vector3[] verts, int i, Vector3 w, Vector3 hook, Vector3 mirrorHook, bool sym, float radius,
        float[] samples, int sampleCount, Vector3 displacement, SculptEngine.SymmetryMode smode)
    {
        bool moved = false;
        float r2 = radius * radius;
        var v = verts[i];
        if (sym)
        {
            float qs = Vector3.DistanceSquared(w, mirrorHook);
            if (qs <= r2) { v += Mirror(displacement * ValueAtTime(samples, sampleCount, 1f - qs / r2), smode); moved = true; }
        }
        float q = Vector3.DistanceSquared(w, hook);
        if (q <= r2) { v += displacement * ValueAtTime(samples, sampleCount, 1f - q / r2); moved = true; }
        if (moved) verts[i] = v;
        return moved;
    }

    /// <summary>Falloff weight at <paramref name="time"/> (0 rim, 1 centre), linearly between the table's samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ValueAtTime(float[] table, int count, float time)
    {
        int n = count - 1;
        if (n < 0) return 0f;
        float x = n * time;
        int i = (int)MathF.Floor(x);
        if (i >= n) return table[n];
        if (i < 0) return table[0];
        return table[i] + (x - i) * (table[i + 1] - table[i]);
    }

    /// <summary>clamp(1 − distance / radius, 0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LinearFalloff(float distance, float radius) => Math.Clamp(1f - distance / radius, 0f, 1f);

    /// <summary>The 2-vector turned by <paramref name="delta"/> radians (sine and cosine in double precision).</summary>
    public static Vector2 Rotate(Vector2 v, double delta)
    {
        float c = (float)Math.Cos(delta), s = (float)Math.Sin(delta);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Degrees to the radians the stamp rotation takes.</summary>
    public const float DegToRad = 0.017453292f;

    /// <summary>Luminance of the image at pixel coordinates (<paramref name="u"/>, <paramref name="w"/>), blended between
    /// the four nearest pixel centres (clamped at the border), never below 0: a stamp pressed from it has no stair steps.</summary>
    static float Bilinear(Color[] pixels, int width, int height, float u, float w)
    {
        float x = u - 0.5f, y = w - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int xa = Math.Clamp(x0, 0, width - 1), xb = Math.Clamp(x0 + 1, 0, width - 1);
        int ya = Math.Clamp(y0, 0, height - 1), yb = Math.Clamp(y0 + 1, 0, height - 1);
        float l00 = Luminance(pixels[xa + width * ya]), l10 = Luminance(pixels[xb + width * ya]);
        float l01 = Luminance(pixels[xa + width * yb]), l11 = Luminance(pixels[xb + width * yb]);
        float l = (l00 + (l10 - l00) * fx) + ((l01 + (l11 - l01) * fx) - (l00 + (l10 - l00) * fx)) * fy;
        return l > 0 ? l : 0f;
    }

    /// <summary>Summed-area table of the image's luminance: (width + 1) × (height + 1) floats, entry (x, y) the sum over the
    /// pixels left of x and below y.</summary>
    public static float[] LuminanceArea(Color[] pixels, int width, int height)
    {
        var s = new float[(width + 1) * (height + 1)];
        for (int y = 0; y < height; y++)
        {
            float row = 0;
            for (int x = 0; x < width; x++)
            {
                row += Luminance(pixels[x + width * y]);
                s[(x + 1) + (width + 1) * (y + 1)] = s[(x + 1) + (width + 1) * y] + row;
            }
        }
        return s;
    }

    /// <summary>Mean luminance over a square of <paramref name="footprint"/> pixels centred on (<paramref name="u"/>,
    /// <paramref name="w"/>): the image as the mesh can carry it, one vertex spacing wide. Outside the image counts as black,
    /// so the stamp fades out at its border too.</summary>
    static float BoxAverage(float[] area, int width, int height, float u, float w, float footprint)
    {
        float h = footprint * 0.5f;
        int x0 = Math.Clamp((int)MathF.Round(u - h), 0, width), x1 = Math.Clamp((int)MathF.Round(u + h), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(w - h), 0, height), y1 = Math.Clamp((int)MathF.Round(w + h), 0, height);
        int stride = width + 1;
        float sum = area[x1 + stride * y1] - area[x0 + stride * y1] - area[x1 + stride * y0] + area[x0 + stride * y0];
        float l = sum / (footprint * footprint);
        return l > 0 ? l : 0f;
    }

    /// <summary>Luminance 0.299 r + 0.587 g + 0.114 b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Luminance(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>The alpha-stamp factor of one pass: the offset <paramref name="c"/> (position − hit, local) is projected on
    /// the camera plane chosen by the flag triple at <paramref name="flagBase"/> (0 direct, 3 mirrored), scaled by
    /// <paramref name="rho"/>, turned by <paramref name="thetaDeg"/> and mapped onto the stamp image. Returns the pixel's
    /// luminance when the stamp covers the position, else 0 (the pass then does nothing).</summary>
    public static float StampFactor(Vector3 c, bool[] flags, int flagBase, float rho, float thetaDeg,
        Vector3 right, Vector3 up, Vector3 forward, Color[] pixels, int pixelCount, int width, int height, bool smooth = false,
        float[]? area = null, float footprint = 0)
    {
        Vector2 ab;
        if (flags[flagBase]) ab = new Vector2(Vector3.Dot(c, right) / rho, Vector3.Dot(c, up) / rho);
        else if (flags[flagBase + 1]) ab = new Vector2(Vector3.Dot(c, right) / rho, Vector3.Dot(c, forward) / rho);
        else if (flags[flagBase + 2]) ab = new Vector2(Vector3.Dot(c, forward) / rho, Vector3.Dot(c, up) / rho);
        else ab = Vector2.Zero;
        var r = Rotate(ab, thetaDeg * DegToRad);
        float u = (r.X + 0.5f) * width, w = (r.Y + 0.5f) * height;
        // The negated form also rejects NaN (a zero stamp radius).
        if (!(u >= 0 && u < width && w >= 0 && w < height)) return 0f;
        if (smooth && (long)width * height <= pixelCount)
            return area != null && footprint > 1f && area.Length == (width + 1) * (height + 1)
                ? BoxAverage(area, width, height, u, w, footprint) : Bilinear(pixels, width, height, u, w);
        long index = (long)MathF.Floor(u) + (long)width * (long)MathF.Floor(w);
        if ((ulong)index >= (ulong)pixelCount) return 0f;
        float l = Luminance(pixels[index]);
        return l > 0 ? l : 0f;
    }

    /// <summary>Free vertex: its mask value (fourth UV x) is at least the threshold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Free(Vector2[] mask, int i, float maskWeight) => mask[i].X >= maskWeight;

    /// <summary>
    /// The displacement of Draw and Clay for vertex i: the mirrored pass (when <paramref name="sym"/>) moves it along the
    /// mirrored <paramref name="mirrorNormal"/>, then the direct pass along <paramref name="normal"/>, each by
    /// strength × stamp × <paramref name="k"/> × falloff within the radius; moved vertices are flagged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void DisplaceAlongNormal(Vector3[] verts, int i, Vector2[] mask, float maskWeight, in StampInput stamp,
        float[] samples, int sampleCount, bool[] brushed, Vector3 hit, Vector3 mirrorHit, bool sym, Matrix4x4 trans,
        SculptEngine.BrushShape shape, float radius, Vector3 normal, Vector3 mirrorNormal, SculptEngine.SymmetryMode smode,
        float strength, float k, int noStampWidth)
    {
        if (!Free(mask, i, maskWeight)) return;
        var v = verts[i];
        float d = Distance(v, hit, trans, shape);
        var moved = v;
        if (sym)
        {
            float ds = Distance(v, mirrorHit, trans, shape);
            if (ds <= radius)
            {
                float l = stamp.Factor(v - mirrorHit, true, -90f - stamp.angle, noStampWidth);
                if (l > 0)
                {
                    float f = ValueAtTime(samples, sampleCount, 1f - ds / radius);
                    moved += Mirror(mirrorNormal * (strength * l * k * f), smode);
                    brushed[i] = true;
                }
            }
        }
        if (d <= radius)
        {
            float l = stamp.Factor(v - hit, false, stamp.angle + 90f, noStampWidth);
            if (l > 0)
            {
                float f = ValueAtTime(samples, sampleCount, 1f - d / radius);
                moved += normal * (strength * l * k * f);
                brushed[i] = true;
            }
        }
        verts[i] = moved;
    }
}
