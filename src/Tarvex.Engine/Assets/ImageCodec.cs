using System.Buffers;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tarvex.Engine;

/// <summary>A decoded image: RGBA bytes (4 per pixel), rows bottom-up (row 0 is the bottom row).</summary>
public readonly record struct DecodedImage(byte[] Pixels, int Width, int Height);

/// <summary>
/// PNG and JPEG encoding and decoding of byte arrays. Safe on any thread: every call uses its own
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

    /// <summary>Decodes a PNG or JPEG into bottom-up RGBA bytes; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static DecodedImage Decode(byte[] data) =>
        TryDecode(data, out var image, out string error) ? image : throw new InvalidDataException(error);

    /// <summary>Decodes a PNG or JPEG into bottom-up RGBA bytes; false (and a reason) on bad or empty data.</summary>
    public static bool TryDecode(byte[]? data, out DecodedImage image) => TryDecode(data, out image, out _);

    /// <inheritdoc cref="TryDecode(byte[], out DecodedImage)"/>
    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error)
    {
        image = default;
        if (data == null || data.Length == 0) { error = "no image data"; return false; }
        // Only PNG and JPEG are read; other byte strings never reach the decoder, whose probes for other formats
        // can spin on short garbage.
        if (!IsPng(data) && !IsJpeg(data)) { error = "not a PNG or JPEG file"; return false; }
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
        error = "";
        return true;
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
