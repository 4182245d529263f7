using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Flood fill over float pixels with a work queue: every texel 4-connected to <see cref="startpoint"/> through texels
/// whose channel differences from <see cref="sourceColor"/> sum to at most <see cref="tolerance"/> (read from the
/// unfilled copy) takes <see cref="targetColor"/>; a texel already holding the target stops the spread.
/// </summary>
public struct FillUVsJob : IJob
{
    /// <summary>The unfilled pixels, row-major (x + y × width); only read.</summary>
    public Color[] readTexture;
    /// <summary>A copy of the same pixels that receives the fill.</summary>
    public Color[] writeTexture;
    public Queue<Vector2> q;
    public int width, height;
    public Vector2 startpoint;
    public Color sourceColor, targetColor;
    public float tolerance;

    public const string LoopingMessage = "The algorithm is probably looping. Queue size: ";

    public readonly void Execute()
    {
        q.Enqueue(startpoint);
        long limit = (long)width * height;
        while (q.Count > 0)
        {
            var p = q.Dequeue();
            if (q.Count > limit) throw new InvalidOperationException(LoopingMessage + q.Count);
            int x = (int)p.X, y = (int)p.Y;
            int i = x + width * y;
            if (SameColor(writeTexture[i], targetColor)) continue;
            writeTexture[i] = targetColor;
            if (IsValid(x + 1, y)) q.Enqueue(new Vector2(x + 1, y));
            if (IsValid(x - 1, y)) q.Enqueue(new Vector2(x - 1, y));
            if (IsValid(x, y + 1)) q.Enqueue(new Vector2(x, y + 1));
            if (IsValid(x, y - 1)) q.Enqueue(new Vector2(x, y - 1));
        }
    }

    /// <summary>Inside the texture and within tolerance of the tapped colour in the unfilled copy.</summary>
    public readonly bool IsValid(int px, int py)
    {
        if (px < 0 || px >= width || py < 0 || py >= height) return false;
        var c = readTexture[px + width * py];
        return Difference(c, sourceColor) <= tolerance;
    }

    /// <summary>Sum of the absolute channel differences.</summary>
    public static float Difference(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A);

    /// <summary>Equal within a squared channel distance below 1e-10.</summary>
    public static bool SameColor(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < 9.9999994e-11f;
    }
}

/// <summary>
/// The same fill over 8-bit pixels, as a scanline fill in place: a texel is filled when it does not hold the target
/// (so filled texels are the visited set) and its byte differences from the tapped colour sum to at most
/// <see cref="limit"/> (the float tolerance × 255, rounded down, which no byte sum lies between).
/// </summary>
public struct FillTexelsJob : IJob
{
    public Color32[] pixels;
    public int width, height, startX, startY;
    public Color32 targetColor;
    public int limit;
    /// <summary>Element 0 receives the number of texels filled.</summary>
    public int[] filled;

    /// <summary>The byte limit of a float tolerance.</summary>
    public static int LimitOf(float tolerance)
    {
        if (float.IsNaN(tolerance) || tolerance < 0) return -1;
        return tolerance >= 4f ? 1020 : (int)MathF.Floor(tolerance * 255f);
    }

    public readonly void Execute()
    {
        int w = width, h = height;
        var px = pixels;
        var target = targetColor;
        var source = px[startX + w * startY];
        int count = 0;
        if (source.Equals(target)) { filled[0] = 0; return; }
        int lim = limit;
        bool Inside(int i)
        {
            var c = px[i];
            if (c.Equals(target)) return false;
            return System.Math.Abs(c.R - source.R) + System.Math.Abs(c.G - source.G) + System.Math.Abs(c.B - source.B) + System.Math.Abs(c.A - source.A) <= lim;
        }
        var stack = new Stack<(int x, int y)>();
        stack.Push((startX, startY));
        while (stack.Count > 0)
        {
            var (x, y) = stack.Pop();
            int row = y * w;
            if (!Inside(row + x)) continue;
            int lx = x, rx = x;
            while (lx > 0 && Inside(row + lx - 1)) lx--;
            while (rx < w - 1 && Inside(row + rx + 1)) rx++;
            for (int k = lx; k <= rx; k++) px[row + k] = target;
            count += rx - lx + 1;
            if (y > 0) PushRuns(stack, lx, rx, y - 1);
            if (y < h - 1) PushRuns(stack, lx, rx, y + 1);
        }
        filled[0] = count;

        void PushRuns(Stack<(int x, int y)> s, int from, int to, int ny)
        {
            int r = ny * w;
            bool inRun = false;
            for (int k = from; k <= to; k++)
            {
                bool inside = Inside(r + k);
                if (inside && !inRun) s.Push((k, ny));
                inRun = inside;
            }
        }
    }
}

/// <summary>Blends every colour towards <see cref="compositeColor"/> by <see cref="opacity"/> clamped to 0..1.</summary>
public struct ColorLerpJob : IJobParallelFor
{
    public Color[] ColorArray;
    public Color compositeColor;
    public float opacity;

    public readonly void Execute(int i)
    {
        float t = System.Math.Clamp(opacity, 0f, 1f);
        var c = ColorArray[i];
        ColorArray[i] = new Color(c.R + (compositeColor.R - c.R) * t, c.G + (compositeColor.G - c.G) * t,
            c.B + (compositeColor.B - c.B) * t, c.A + (compositeColor.A - c.A) * t);
    }
}

/// <summary><see cref="ColorLerpJob"/> over 8-bit colours, one batch of texels per index, same rounding as the float form stored in bytes.</summary>
public struct ColorLerpJob32 : IJobParallelFor
{
    public Color32[] ColorArray;
    public Color compositeColor;
    public float opacity;
    public int batch;
    /// <summary>Texels to blend (0: the whole array).</summary>
    public int count;
    /// <summary>Optional table of the results, channel × 256 + byte value (<see cref="Table"/>): the same bytes, looked up.</summary>
    public byte[]? lut;

    /// <summary>The blend's result for every byte value of each channel.</summary>
    public static byte[] Table(Color composite, float opacity)
    {
        float t = System.Math.Clamp(opacity, 0f, 1f);
        var lut = new byte[1024];
        float[] k = [composite.R, composite.G, composite.B, composite.A];
        for (int ch = 0; ch < 4; ch++)
            for (int v = 0; v < 256; v++)
            {
                float c = v * (1f / 255f);
                lut[ch * 256 + v] = Color32.ToByte(c + (k[ch] - c) * t);
            }
        return lut;
    }

    public readonly void Execute(int index)
    {
        float t = System.Math.Clamp(opacity, 0f, 1f);
        int from = index * batch, to = System.Math.Min(count > 0 ? count : ColorArray.Length, from + batch);
        const float inv = 1f / 255f;
        float cr = compositeColor.R, cg = compositeColor.G, cb = compositeColor.B, ca = compositeColor.A;
        var a = ColorArray;
        if (lut is { } l)
        {
            for (int i = from; i < to; i++)
            {
                var c = a[i];
                a[i] = new Color32(l[c.R], l[256 + c.G], l[512 + c.B], l[768 + c.A]);
            }
            return;
        }
        for (int i = from; i < to; i++)
        {
            var c = a[i];
            float r = c.R * inv, g = c.G * inv, b = c.B * inv, al = c.A * inv;
            a[i] = new Color32(Color32.ToByte(r + (cr - r) * t), Color32.ToByte(g + (cg - g) * t), Color32.ToByte(b + (cb - b) * t), Color32.ToByte(al + (ca - al) * t));
        }
    }
}
