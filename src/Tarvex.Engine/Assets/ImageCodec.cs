using System.Buffers;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tarvex.Engine;

/// <summary>A decoded image: RGBA bytes (4 per pixel), rows bottom-up (row 0 is the bottom row).</summary>
public readonly record struct DecodedImage(byte[] Pixels, int Width, int Height);

/// <summary>Image file formats the codec reads.</summary>
public enum ImageFormat { Png, Jpeg, Tga, Bmp }

/// <summary>Format and size read from an image file's header.</summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height);

/// <summary>What decoding does with an image larger than the caller's limit.</summary>
public enum OversizeImage { Refuse, ScaleDown }

/// <summary>
/// PNG and JPEG encoding, and PNG, JPEG, TGA and BMP decoding, of byte arrays. Safe on any thread: every call uses its own
/// coder state and buffers. Pixel rows are bottom-up on our side; files store rows top-first, so
/// both directions flip.
/// </summary>
public static class ImageCodec
{
    /// <summary>Encodes bottom-up pixels with 1 to 4 channels per pixel (grey, grey+alpha, RGB, RGBA) as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<byte> pixels, int width, int height, int channels = 4) =>
        Encode(pixels, width, height, channels, quality: -1);

    /// <summary>Encodes bottom-up pixels as JPEG; <paramref name="quality"/> 1..100 (clamped), alpha is dropped.</summary>
    public static byte[] EncodeJpg(ReadOnlySpan<byte> pixels, int width, int height, int channels = 4, int quality = 75) =>
        Encode(pixels, width, height, channels, System.Math.Clamp(quality, 1, 100));

    /// <summary>Longest side of an image that is decoded at all (also the largest texture the engine makes).</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes a PNG, JPEG, TGA or BMP into bottom-up RGBA bytes; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static DecodedImage Decode(byte[] data, int maxSide = MaxSide, OversizeImage oversize = OversizeImage.Refuse) =>
        TryDecode(data, out var image, out string error, maxSide, oversize) ? image : throw new InvalidDataException(error);

    /// <summary>Decodes a PNG, JPEG, TGA or BMP into bottom-up RGBA bytes; false (and a reason) on bad or empty data.</summary>
    public static bool TryDecode(byte[]? data, out DecodedImage image) => TryDecode(data, out image, out _);

    /// <summary>
    /// Decodes a PNG, JPEG, TGA (uncompressed or RLE; 8, 24 or 32 bit; either origin) or BMP (24 or 32 bit) into
    /// bottom-up RGBA bytes. The header is read first: a file whose format is not one of these, whose header is not
    /// sane, whose pixel data is cut short, or whose longest side exceeds <see cref="MaxSide"/> is refused with a
    /// reason before any pixel memory is taken. An image whose longest side exceeds <paramref name="maxSide"/> is
    /// refused, or with <see cref="OversizeImage.ScaleDown"/> resampled to fit.
    /// </summary>
    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error, int maxSide = MaxSide, OversizeImage oversize = OversizeImage.Refuse)
    {
        image = default;
        maxSide = System.Math.Clamp(maxSide, 1, MaxSide);
        if (data == null || data.Length == 0) { error = "no image data"; return false; }
        // Only known formats with sane headers reach the decoder, whose probes for other formats can spin on short garbage.
        if (!TryReadHeader(data, out var header, out error)) return false;
        if (header.Width > MaxSide || header.Height > MaxSide)
        {
            error = $"the image is {header.Width} x {header.Height} pixels; at most {MaxSide} a side can be opened";
            return false;
        }
        if (oversize == OversizeImage.Refuse && (header.Width > maxSide || header.Height > maxSide))
        {
            error = $"the image is {header.Width} x {header.Height} pixels; at most {maxSide} a side is allowed here";
            return false;
        }
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return false;
        }
        if (result == null || result.Width <= 0 || result.Height <= 0 || result.Data == null ||
            result.Data.Length < (long)result.Width * result.Height * 4)
        {
            error = "image could not be decoded";
            return false;
        }
        FlipRowsInPlace(result.Data, result.Width * 4, result.Height);
        image = new DecodedImage(result.Data, result.Width, result.Height);
        if (image.Width > maxSide || image.Height > maxSide) image = ScaleToFit(image, maxSide);
        error = "";
        return true;
    }

    /// <summary>Reads format and size from the header without decoding; false with a reason for anything not decodable.</summary>
    public static bool TryReadHeader(byte[] d, out ImageHeader header, out string error)
    {
        header = default;
        error = "";
        if (IsPng(d))
        {
            header = new ImageHeader(ImageFormat.Png, BigEndian(d, 16), BigEndian(d, 20));
            if (header.Width <= 0 || header.Height <= 0) { error = "PNG header with a zero or negative size"; return false; }
            return true;
        }
        if (IsJpeg(d))
        {
            if (!JpegSize(d, out int w, out int h)) { error = "JPEG without a frame header"; return false; }
            header = new ImageHeader(ImageFormat.Jpeg, w, h);
            return true;
        }
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M') return BmpHeader(d, out header, out error);
        if (LooksLikeTga(d)) return TgaHeader(d, out header, out error);
        error = "not a PNG, JPEG, TGA or BMP file";
        return false;
    }

    static bool BmpHeader(byte[] d, out ImageHeader header, out string error)
    {
        header = default;
        if (d.Length < 54) { error = "BMP file cut short in its header"; return false; }
        int pixelOffset = LittleEndian32(d, 10), infoSize = LittleEndian32(d, 14);
        if (infoSize < 40) { error = $"BMP with an unsupported info header of {infoSize} bytes"; return false; }
        int w = LittleEndian32(d, 18), h = LittleEndian32(d, 22);
        int bpp = d[28] | d[29] << 8, compression = LittleEndian32(d, 30);
        if (w <= 0 || h == 0 || h == int.MinValue) { error = $"BMP header with the size {w} x {h}"; return false; }
        if (bpp is not 24 and not 32) { error = $"BMP with {bpp} bits a pixel; 24 and 32 are read"; return false; }
        if (compression is not 0 and not 3) { error = "compressed BMP files are not read"; return false; }
        h = System.Math.Abs(h);
        header = new ImageHeader(ImageFormat.Bmp, w, h);
        if (w > MaxSide || h > MaxSide) { error = ""; return true; }
        long rowBytes = ((long)w * bpp / 8 + 3) & ~3L;
        if (pixelOffset < 54 || pixelOffset + rowBytes * h > d.Length) { error = "BMP pixel data cut short"; return false; }
        error = "";
        return true;
    }

    /// <summary>A TGA has no signature: its header must be sane (no colour map, type 2, 3, 10 or 11, 8/24/32 bits).</summary>
    static bool LooksLikeTga(byte[] d) =>
        d.Length >= 18 && d[1] == 0 && d[2] is 2 or 3 or 10 or 11 && d[16] is 8 or 24 or 32;

    static bool TgaHeader(byte[] d, out ImageHeader header, out string error)
    {
        header = default;
        int w = d[12] | d[13] << 8, h = d[14] | d[15] << 8, bpp = d[16], type = d[2];
        if (w == 0 || h == 0) { error = "TGA header with a zero size"; return false; }
        if ((type is 3 or 11) != (bpp == 8)) { error = $"TGA of type {type} with {bpp} bits a pixel"; return false; }
        header = new ImageHeader(ImageFormat.Tga, w, h);
        if (w > MaxSide || h > MaxSide) { error = ""; return true; }
        long start = 18 + d[0];
        long need = (long)w * h * (bpp / 8);
        // Run-length data is at least one byte a packet; uncompressed data must be all there.
        if (type is 2 or 3 ? start + need > d.Length : start + 1 + bpp / 8 > d.Length) { error = "TGA pixel data cut short"; return false; }
        error = "";
        return true;
    }

    static bool JpegSize(byte[] d, out int w, out int h)
    {
        w = h = 0;
        int i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            int len = d[i + 2] << 8 | d[i + 3];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                h = d[i + 5] << 8 | d[i + 6];
                w = d[i + 7] << 8 | d[i + 8];
                return w > 0 && h > 0;
            }
            if (len < 2) return false;
            i += 2 + len;
        }
        return false;
    }

    static int BigEndian(byte[] d, int o) => d[o] << 24 | d[o + 1] << 16 | d[o + 2] << 8 | d[o + 3];
    static int LittleEndian32(byte[] d, int o) => d[o] | d[o + 1] << 8 | d[o + 2] << 16 | d[o + 3] << 24;

    /// <summary>Box-filtered reduction so that the longest side is <paramref name="maxSide"/>, keeping the aspect.</summary>
    static DecodedImage ScaleToFit(DecodedImage img, int maxSide)
    {
        float k = (float)maxSide / System.Math.Max(img.Width, img.Height);
        int w = System.Math.Max(1, (int)MathF.Round(img.Width * k)), h = System.Math.Max(1, (int)MathF.Round(img.Height * k));
        var dst = new byte[w * h * 4];
        var src = img.Pixels;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * img.Height / h), y1 = System.Math.Max(y0 + 1, (int)((long)(y + 1) * img.Height / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * img.Width / w), x1 = System.Math.Max(x0 + 1, (int)((long)(x + 1) * img.Width / w));
                int r = 0, g = 0, b = 0, a = 0, n = (x1 - x0) * (y1 - y0);
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int p = (sy * img.Width + sx) * 4;
                        r += src[p]; g += src[p + 1]; b += src[p + 2]; a += src[p + 3];
                    }
                int o = (y * w + x) * 4;
                dst[o] = (byte)((r + n / 2) / n); dst[o + 1] = (byte)((g + n / 2) / n); dst[o + 2] = (byte)((b + n / 2) / n); dst[o + 3] = (byte)((a + n / 2) / n);
            }
        }
        return new DecodedImage(dst, w, h);
    }

    static bool IsPng(byte[] d) =>
        d.Length >= 33 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    static bool IsJpeg(byte[] d) => d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    static unsafe byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (channels is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 4 channels");
        int rowBytes = width * channels, size = rowBytes * height;
        if (pixels.Length < size) throw new ArgumentException($"{size} bytes needed, {pixels.Length} given", nameof(pixels));

        byte[] flipped = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            for (int y = 0; y < height; y++)
                pixels.Slice((height - 1 - y) * rowBytes, rowBytes).CopyTo(flipped.AsSpan(y * rowBytes, rowBytes));
            if (quality < 0) return PngWriter.Encode(flipped.AsSpan(0, size), width, height, channels);
            var comp = (StbImageWriteSharp.ColorComponents)channels;
            using var ms = new MemoryStream(size / 8 + 1024);
            var writer = new ImageWriter();
            fixed (byte* p = flipped)
            {
                writer.WriteJpg(p, width, height, comp, ms, quality);
            }
            return ms.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(flipped);
        }
    }

    /// <summary>Reverses the order of <paramref name="rows"/> rows of <paramref name="rowBytes"/> bytes each.</summary>
    internal static void FlipRowsInPlace(Span<byte> data, int rowBytes, int rows)
    {
        byte[] tmp = ArrayPool<byte>.Shared.Rent(rowBytes);
        try
        {
            var t = tmp.AsSpan(0, rowBytes);
            for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
            {
                var a = data.Slice(top * rowBytes, rowBytes);
                var b = data.Slice(bottom * rowBytes, rowBytes);
                a.CopyTo(t);
                b.CopyTo(a);
                t.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tmp);
        }
    }
}
