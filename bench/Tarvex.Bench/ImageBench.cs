using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>PNG encode and decode of a 2048 × 2048 RGBA texture.</summary>
public static class ImageBench
{
    const int Size = 2048;

    [Bench("png.encode.2048", "png.decode.2048")]
    public static void Png(BenchContext ctx)
    {
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, false);
        var px = tex.GetPixelData<Color32>();
        // Smooth gradients, a checker of shapes and a few bits of noise: neither flat nor random.
        uint seed = 12345;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                seed = seed * 1664525 + 1013904223;
                int noise = (int)(seed >> 29);
                bool disc = ((x - 1024) * (x - 1024) + (y - 900) * (y - 900)) < 500 * 500;
                px[y * Size + x] = new Color32(
                    (byte)((x >> 3) + noise),
                    (byte)((y >> 3) ^ (((x >> 6) + (y >> 6)) & 1) * 64),
                    (byte)(disc ? 230 - noise : (x + y) >> 4),
                    (byte)(disc ? 255 : 200 + (x >> 6)));
            }
        tex.Apply();

        byte[] png = tex.EncodeToPNG();
        ctx.Report("png.encode.2048", "ms", () => BenchContext.TimeMs(() => png = tex.EncodeToPNG()));

        var target = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        ctx.Report("png.decode.2048", "ms", () => BenchContext.TimeMs(() =>
        {
            if (!target.LoadImage(png)) throw new InvalidOperationException("decode failed");
        }));
    }

    /// <summary>A 4096 × 4096 JPEG at quality 90: smooth gradients and a xor pattern.</summary>
    internal static byte[] Jpeg4096()
    {
        const int n = 4096;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = (byte)(x ^ y); px[i + 3] = 255;
            }
        return ImageCodec.EncodeJpg(px, n, n, 4, 90);
    }

    /// <summary>Decoding a 4096 × 4096 JPEG (quality 90, smooth gradients and a xor pattern) to bottom-up RGBA.</summary>
    [Bench("jpeg.decode.4096")]
    public static void Jpeg(BenchContext ctx)
    {
        byte[] jpg = Jpeg4096();
        ctx.Report("jpeg.decode.4096", "ms", () => BenchContext.TimeMs(() =>
        {
            if (!ImageCodec.TryDecode(jpg, out _)) throw new InvalidOperationException("decode failed");
        }));
    }
}
