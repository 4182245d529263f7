namespace Tarvex;

/// <summary>Receives the pixels of a line walk.</summary>
public interface IPixelSink
{
    void Set(int x, int y);
}

/// <summary>
/// The layout view's line walk: an integer Bresenham walk from (x0, y0) towards (x1, y1) that sets the start pixel and
/// every step before the end pixel (the end pixel is the next line's start). Lines are clipped before they are walked:
/// only the steps inside the picture are visited, each at the pixel the unclipped walk reaches there (the step's minor
/// coordinate in closed form), so far-off coordinates cost nothing. Pixel rule: a coordinate equal to the width or height
/// lands on the last column or row; beyond that, and below 0, nothing is set.
/// </summary>
public static class UvLines
{
    /// <summary>Pixel coordinate of a texture coordinate: trunc(c × size) without overflow; null when not finite.</summary>
    public static long? Pixel(float c, int size)
    {
        double v = (double)c * size;
        if (!double.IsFinite(v)) return null;
        return (long)Math.Clamp(Math.Truncate(v), -4e15, 4e15);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Walk<T>(long x0, long y0, long x1, long y1, int w, int h, ref T sink) where T : struct, IPixelSink
    {
        if (w <= 0 || h <= 0) return;
        Put(x0, y0, w, h, ref sink);
        long dx = x1 - x0, dy = y1 - y0;
        long sx = dx < 0 ? -1 : 1, sy = dy < 0 ? -1 : 1;
        long ax = 2 * Math.Abs(dx), ay = 2 * Math.Abs(dy);
        if (ay < ax) Major(x0, y0, sx, sy, ax, ay, Math.Abs(dx) - 1, w, h, xMajor: true, ref sink);
        else Major(y0, x0, sy, sx, ay, ax, Math.Abs(dy) - 1, h, w, xMajor: false, ref sink);
    }

    /// <summary>Steps j = 1..n along the major axis: major = m0 + sm·j, minor = n0 + sn·c(j) with
    /// c(j) = floor((g1 + (j − 1)·b + a) / a), g1 = b − a/2 (the walk's fraction never leaves [b − a, b)).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Major<T>(long m0, long n0, long sm, long sn, long a, long b, long n, int mSize, int nSize, bool xMajor, ref T sink)
        where T : struct, IPixelSink
    {
        if (n <= 0) return;
        // Steps whose major coordinate lies in 0..mSize.
        long lo, hi;
        if (sm > 0) { lo = -m0; hi = mSize - m0; }
        else { lo = m0 - mSize; hi = m0; }
        lo = Math.Max(lo, 1);
        hi = Math.Min(hi, n);
        if (lo > hi) return;
        long g1 = b - a / 2;
        // c(lo) by one division, then the remainder steps by b (0 <= b <= a, so c grows by 0 or 1 per step).
        long num = g1 + (lo - 1) * b + a;
        long c = FloorDiv(num, a), r = num - c * a;
        for (long j = lo; j <= hi; j++)
        {
            long m = m0 + sm * j, k = n0 + sn * c;
            if (xMajor) Put(m, k, mSize, nSize, ref sink);
            else Put(k, m, nSize, mSize, ref sink);
            r += b;
            if (r >= a) { r -= a; c++; }
        }
    }

    static long FloorDiv(long p, long q) => p >= 0 ? p / q : -((-p + q - 1) / q);

    static void Put<T>(long x, long y, int w, int h, ref T sink) where T : struct, IPixelSink
    {
        if (x < 0 || y < 0 || x > w || y > h) return;
        sink.Set((int)Math.Min(x, w - 1), (int)Math.Min(y, h - 1));
    }

    /// <summary>The walk as written, unclipped and unbounded (tests compare the clipped walk with it).</summary>
    public static List<(long x, long y)> Reference(long x0, long y0, long x1, long y1)
    {
        var list = new List<(long, long)> { (x0, y0) };
        long dx = x1 - x0, dy = y1 - y0;
        long sx = dx < 0 ? -1 : 1, sy = dy < 0 ? -1 : 1;
        long ax = 2 * Math.Abs(dx), ay = 2 * Math.Abs(dy);
        long x = x0, y = y0;
        if (ay < ax)
        {
            float f = ay - ax / 2;
            while (Math.Abs(x - x1) > 1) { x += sx; if (f >= 0) { y += sy; f -= ax; } list.Add((x, y)); f += ay; }
        }
        else
        {
            float f = ax - ay / 2;
            while (Math.Abs(y - y1) > 1) { y += sy; if (f >= 0) { x += sx; f -= ay; } list.Add((x, y)); f += ax; }
        }
        return list;
    }
}
