using System.Runtime.InteropServices;

namespace Tarvex.Engine;

// Filtered reads, resampling and mip levels.
public partial class Texture2D
{
    /// <summary>
    /// Bilinear sample at texture coordinates (u, v) of a mip level: v = 0 is the bottom edge, pixel centres sit at
    /// (i + 0.5) / size; coordinates outside 0..1 fold back by <see cref="WrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v, int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        if (mipLevel > 0) EnsureCpuMips();
        int w = MipWidth(mipLevel), h = MipHeight(mipLevel);
        double x = (double)u * w - 0.5, y = (double)v * h - 0.5;
        double xf = System.Math.Floor(x), yf = System.Math.Floor(y);
        float tx = (float)(x - xf), ty = (float)(y - yf);
        int x0 = Wrap((long)xf, w, WrapMode), x1 = Wrap((long)xf + 1, w, WrapMode);
        int y0 = Wrap((long)yf, h, WrapMode), y1 = Wrap((long)yf + 1, h, WrapMode);
        Color bottom = Color.LerpUnclamped(ReadTexel(mipLevel, x0, y0, w), ReadTexel(mipLevel, x1, y0, w), tx);
        Color top = Color.LerpUnclamped(ReadTexel(mipLevel, x0, y1, w), ReadTexel(mipLevel, x1, y1, w), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>Resamples the pixels bilinearly (edges clamped) to a new size, keeping format and mip chain; mips are rebuilt.</summary>
    public void ResizeBilinear(int width, int height)
    {
        EnsureReadable();
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int sw = Width, sh = Height;
        var src = GetPixels(0, 0, sw, sh);
        var dst = new Color[width * height];
        ResampleBilinear(src, sw, sh, dst, width, height);
        Allocate(width, height, Format, MipChain);
        WriteBlock(0, 0, 0, width, height, dst);
        if (MipmapCount > 1) { BuildMipLevels(); _cpuMipsStale = false; }
    }

    /// <summary>Same as <see cref="ResizeBilinear"/>: the pixels are resampled to the new size.</summary>
    public void Resize(int width, int height) => ResizeBilinear(width, height);

    /// <summary>
    /// Bilinear resize (edges clamped) of <paramref name="sw"/> × <paramref name="sh"/> 8-bit pixels, rows bottom-up: the
    /// pixels <see cref="ResizeBilinear"/> leaves in an 8-bit texture. Safe on any thread.
    /// </summary>
    public static Color32[] ResizeBilinear32(Color32[] src, int sw, int sh, int dw, int dh)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentOutOfRangeException.ThrowIfLessThan(sw, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sh, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(dw, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(dh, 1);
        if (src.Length < sw * sh) throw new ArgumentException($"{sw * sh} pixels needed, {src.Length} given", nameof(src));
        var dst = new Color32[dw * dh];
        float sx = (float)sw / dw, sy = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = System.Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, sh - 1);
            int y0 = (int)fy, y1 = System.Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            var r0 = src.AsSpan(y0 * sw, sw);
            var r1 = src.AsSpan(y1 * sw, sw);
            var d = dst.AsSpan(y * dw, dw);
            for (int x = 0; x < dw; x++)
            {
                float fx = System.Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, sw - 1);
                int x0 = (int)fx, x1 = System.Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                Color bottom = Color.LerpUnclamped(Unit(r0[x0]), Unit(r0[x1]), tx);
                Color top = Color.LerpUnclamped(Unit(r1[x0]), Unit(r1[x1]), tx);
                d[x] = Color.LerpUnclamped(bottom, top, ty);
            }
        }
        return dst;
    }

    static Color Unit(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Bilinear resampling with pixel centres aligned and edges clamped.</summary>
    internal static void ResampleBilinear(ReadOnlySpan<Color> src, int sw, int sh, Span<Color> dst, int dw, int dh)
    {
        float sx = (float)sw / dw, sy = (float)sh / dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = System.Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, sh - 1);
            int y0 = (int)fy, y1 = System.Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            var r0 = src.Slice(y0 * sw, sw);
            var r1 = src.Slice(y1 * sw, sw);
            var d = dst.Slice(y * dw, dw);
            for (int x = 0; x < dw; x++)
            {
                float fx = System.Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, sw - 1);
                int x0 = (int)fx, x1 = System.Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                Color bottom = Color.LerpUnclamped(r0[x0], r0[x1], tx);
                Color top = Color.LerpUnclamped(r1[x0], r1[x1], tx);
                d[x] = Color.LerpUnclamped(bottom, top, ty);
            }
        }
    }

    /// <summary>Rebuilds mip levels 1.. from level 0, each pixel the mean of its 2 × 2 parents (edge pixels repeat on odd sizes).</summary>
    void BuildMipLevels()
    {
        int channels = Format == TextureFormat.RGB24 ? 3 : 4;
        for (int level = 1; level < MipmapCount; level++)
        {
            int sw = MipWidth(level - 1), sh = MipHeight(level - 1), dw = MipWidth(level), dh = MipHeight(level);
            int so = _levelOffsets[level - 1], dO = _levelOffsets[level];
            for (int y = 0; y < dh; y++)
            {
                int ya = System.Math.Min(2 * y, sh - 1), yb = System.Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int xa = System.Math.Min(2 * x, sw - 1), xb = System.Math.Min(2 * x + 1, sw - 1);
                    int p00 = so + (ya * sw + xa) * channels, p10 = so + (ya * sw + xb) * channels;
                    int p01 = so + (yb * sw + xa) * channels, p11 = so + (yb * sw + xb) * channels;
                    int d = dO + (y * dw + x) * channels;
                    if (_floats != null)
                    {
                        var f = _floats;
                        for (int c = 0; c < channels; c++) f[d + c] = (f[p00 + c] + f[p10 + c] + f[p01 + c] + f[p11 + c]) * 0.25f;
                    }
                    else
                    {
                        var b = _bytes!;
                        for (int c = 0; c < channels; c++) b[d + c] = (byte)((b[p00 + c] + b[p10 + c] + b[p01 + c] + b[p11 + c] + 2) >> 2);
                    }
                }
            }
        }
    }
}
