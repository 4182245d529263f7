using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Pixel rasterisers shared by the drawing canvases, on a flat colour array of w × h (index x + w × y, row 0 at the
/// bottom). Points outside the canvas are skipped; positions are cut towards zero.
/// </summary>
public static class PixelCanvas
{
    [ThreadStatic] static Queue<int>? _queue;

    /// <summary>Colours count as equal when the squared distance of their (r, g, b, a) is below 1e-10.</summary>
    public static bool Same(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < 1e-10f;
    }

    /// <summary>A new canvas texture of w × h with float pixels (live pixel spans, no conversion).</summary>
    public static Texture2D NewCanvas(int w, int h, string name) =>
        new(w, h, TextureFormat.RGBAFloat, false) { Name = name, FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };

    public static void Plot(Span<Color> px, int w, int h, int x, int y, Color c)
    {
        if ((uint)x < (uint)w && (uint)y < (uint)h) px[x + w * y] = c;
    }

    /// <summary>Writes (x1, y1), then n steps towards (x2, y2), n the larger of |Δx| and |Δy| cut to an integer.</summary>
    public static void Line(Span<Color> px, int w, int h, float x1, float y1, float x2, float y2, Color c, float ox = 0, float oy = 0)
    {
        float dx = x2 - x1, dy = y2 - y1;
        int n = (int)MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        Plot(px, w, h, (int)(x1 - ox), (int)(y1 - oy), c);
        if (n == 0) return;
        float sx = dx / n, sy = dy / n, x = x1, y = y1;
        for (int k = 0; k < n; k++)
        {
            x += sx; y += sy;
            Plot(px, w, h, (int)(x - ox), (int)(y - oy), c);
        }
    }

    /// <summary>The midpoint circle outline of radius r about (cx, cy).</summary>
    public static void Circle(Span<Color> px, int w, int h, int cx, int cy, int r, Color c)
    {
        int x = 0, y = r, e = -r;
        int end = (int)MathF.Ceiling(r / 1.4142135f);
        while (x <= end)
        {
            Plot(px, w, h, cx + x, cy + y, c); Plot(px, w, h, cx - x, cy + y, c);
            Plot(px, w, h, cx + x, cy - y, c); Plot(px, w, h, cx - x, cy - y, c);
            Plot(px, w, h, cx + y, cy + x, c); Plot(px, w, h, cx - y, cy + x, c);
            Plot(px, w, h, cx + y, cy - x, c); Plot(px, w, h, cx - y, cy - x, c);
            e += 2 * x + 1;
            x++;
            if (e > 0) { e += 2 - 2 * y; y--; }
        }
    }

    /// <summary>Four-way scanline fill of the region of the seed's colour; a seed outside, or a region already of the
    /// fill colour, fills nothing.</summary>
    public static void FloodFill(Span<Color> px, int w, int h, int x, int y, Color fill)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var target = px[x + w * y];
        if (Same(target, fill)) return;
        var q = _queue ??= new Queue<int>();
        q.Clear();
        q.Enqueue(x + w * y);
        while (q.Count > 0)
        {
            int p = q.Dequeue();
            int py = p / w, pxx = p - py * w, row = py * w;
            for (int i = pxx; i < w; i++)
                if (!Span(px, w, h, row, i, py, target, fill, q)) break;
            for (int i = pxx - 1; i >= 0; i--)
                if (!Span(px, w, h, row, i, py, target, fill, q)) break;
        }
    }

    static bool Span(Span<Color> px, int w, int h, int row, int i, int py, Color target, Color fill, Queue<int> q)
    {
        ref var c = ref px[row + i];
        if (!Same(c, target) || Same(c, fill)) return false;
        c = fill;
        if (py + 1 < h && Same(px[row + w + i], target) && !Same(px[row + w + i], fill)) q.Enqueue(row + w + i);
        if (py - 1 >= 0 && Same(px[row - w + i], target) && !Same(px[row - w + i], fill)) q.Enqueue(row - w + i);
        return true;
    }

    /// <summary>Whether any pixel has alpha above 0.</summary>
    public static bool AnyInk(ReadOnlySpan<Color> px)
    {
        foreach (var c in px) if (c.A > 0) return true;
        return false;
    }

    /// <summary>A stand-in icon for a tool button: a dark glyph drawn with the rasterisers on a clear square.</summary>
    public static Texture2D Icon(string name, Action<Span<Color>, int> draw)
    {
        const int n = 24;
        var t = NewCanvas(n, n, name);
        var px = t.GetPixelData<Color>();
        draw(px, n);
        t.Apply(false);
        return t;
    }

    public static Vector2 Cut(Vector2 p) => new((int)p.X, (int)p.Y);
}
