using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Byte kernels of the paint layers, over 32-bit texels (rows bottom-up): clip masks, mask inversion, straight-alpha
/// merging and layer opacity. Each runs in parallel over rows; every texel is read and written by one iteration only.
/// </summary>
public static class LayerPixels
{
    static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>True when <paramref name="t"/> has the size <paramref name="w"/> × <paramref name="h"/> and exactly these texels.</summary>
    public static bool SameBytes(Texture2D? t, Color32[] px, int w, int h)
    {
        if (t == null || t.IsDisposed || !t.IsReadable || t.Width != w || t.Height != h) return false;
        var mine = t.GetPixels32();
        return MemoryMarshal.AsBytes(mine.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(px.AsSpan()));
    }

    /// <summary>The texels of <paramref name="t"/> at <paramref name="w"/> × <paramref name="h"/> (resampled bilinearly when its size differs).</summary>
    public static Color32[] At(Texture2D t, int w, int h)
    {
        if (t.Width == w && t.Height == h) return t.GetPixels32();
        var c = new Texture2D(t.Width, t.Height, TextureFormat.RGBA32, false);
        c.SetPixels32(t.GetPixels32());
        c.ResizeBilinear(w, h);
        var px = c.GetPixels32();
        c.Dispose();
        return px;
    }

    /// <summary>A texel is painted when its alpha is not 0 and it is not exactly opaque white.</summary>
    public static bool Painted(Color32 c) => c.A != 0 && !(c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255);

    /// <summary>The clip mask of a lower layer: painted texels white, every other black (both opaque). Blank when every texel came out white.</summary>
    public static Texture2D ClipMask(Color32[] lower, int w, int h, out bool blank)
    {
        var mask = new Color32[lower.Length];
        int black = 0;
        Rows(h, y =>
        {
            int any = 0;
            for (int i = y * w, end = i + w; i < end; i++)
            {
                bool p = Painted(lower[i]);
                mask[i] = p ? White : Black;
                if (!p) any = 1;
            }
            if (any != 0) Interlocked.Exchange(ref black, 1);
        });
        blank = black == 0;
        return Texture(mask, w, h);
    }

    /// <summary>Mask inversion: exactly opaque black becomes opaque white, every other texel opaque black.</summary>
    public static Color32[] InvertMask(Color32[] mask)
    {
        var o = new Color32[mask.Length];
        Parallel.For(0, (mask.Length + 4095) / 4096, b =>
        {
            for (int i = b * 4096, end = System.Math.Min(mask.Length, i + 4096); i < end; i++)
            {
                var c = mask[i];
                o[i] = c.R == 0 && c.G == 0 && c.B == 0 && c.A == 255 ? White : Black;
            }
        });
        return o;
    }

    /// <summary>Straight-alpha "over": <paramref name="upper"/> composited onto <paramref name="lower"/> in place. Where the
    /// lower texel is opaque this is lower + (upper − lower) × upper alpha.</summary>
    public static void Over(Color32[] lower, Color32[] upper)
    {
        Parallel.For(0, (lower.Length + 4095) / 4096, b =>
        {
            for (int i = b * 4096, end = System.Math.Min(lower.Length, i + 4096); i < end; i++) lower[i] = Over(lower[i], upper[i]);
        });
    }

    public static Color32 Over(Color32 lo, Color32 up)
    {
        if (up.A == 255 || lo.A == 0) return up.A == 0 ? lo : up;
        if (up.A == 0) return lo;
        float ua = up.A / 255f, la = lo.A / 255f;
        float oa = ua + la * (1 - ua);
        float k = la * (1 - ua);
        byte C(byte u, byte l) => (byte)System.Math.Clamp(MathF.Round((u * ua + l * k) / oa), 0, 255);
        return new Color32(C(up.R, lo.R), C(up.G, lo.G), C(up.B, lo.B), (byte)System.Math.Clamp(MathF.Round(oa * 255), 0, 255));
    }

    /// <summary>Every texel whose alpha is above 0 gets alpha <paramref name="value"/> (0..1); colours stay.</summary>
    public static Color32[] Opacity(Color32[] px, float value)
    {
        byte a = (byte)System.Math.Clamp(MathF.Round(value * 255), 0, 255);
        var o = new Color32[px.Length];
        Parallel.For(0, (px.Length + 4095) / 4096, b =>
        {
            for (int i = b * 4096, end = System.Math.Min(px.Length, i + 4096); i < end; i++)
            {
                var c = px[i];
                o[i] = c.A > 0 ? new Color32(c.R, c.G, c.B, a) : c;
            }
        });
        return o;
    }

    /// <summary>A new 32-bit texture without mip chain holding <paramref name="px"/>.</summary>
    public static Texture2D Texture(Color32[] px, int w, int h, string name = "")
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = name };
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    static void Rows(int h, Action<int> row) => Parallel.For(0, h, row);
}
