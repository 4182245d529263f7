using System.Buffers;
using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tarvex.Engine;

/// <summary>A decoded image: RGBA bytes (4 per pixel), rows bottom-up (row 0 is the bottom row).</summary>
public readonly record struct DecodedImage(byte[] Pixels, int Width, int Height);

/// <summary>Format and size an image file declares in its header.</summary>
public readonly record struct ImageHeader(string Format, int Width, int Height);

/// <summary>What decoding does with an image larger than the caller's limits.</summary>
public enum OversizeImage { Refuse, ScaleDown }

/// <summary>Largest image a caller accepts: each side at most <see cref="MaxSide"/>, at most <see cref="MaxPixels"/> pixels.</summary>
public readonly record struct ImageLimits(int MaxSide, long MaxPixels)
{
    /// <summary>Longest side the sides only: <paramref name="maxSide"/> a side, no pixel count limit.</summary>
    public static ImageLimits Side(int maxSide) => new(maxSide, long.MaxValue);

    /// <summary>No limit beyond the decoder's own.</summary>
    public static readonly ImageLimits None = new(int.MaxValue, long.MaxValue);

    /// <summary>Null when <paramref name="header"/> fits, else why not.</summary>
    public string? Check(in ImageHeader header)
    {
        if (header.Width > MaxSide || header.Height > MaxSide)
            return $"{header.Width} × {header.Height} pixels: a side exceeds {MaxSide}";
        if ((long)header.Width * header.Height > MaxPixels)
            return $"{header.Width} × {header.Height} pixels: more than {MaxPixels} pixels";
        return null;
    }
}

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

    /// <summary>Longest side of any image that is decoded (also the largest texture the engine makes).</summary>
    public const int MaxSide = 16384;

    /// <summary>Most pixels of any image that is decoded, whatever the caller's limits (256 MiB of RGBA): checked on the
    /// declared size before any pixel memory, also for images that are to be scaled down.</summary>
    public const long MaxPixels = 64L << 20;

    /// <summary>Every decode stays within these, whatever a caller asks.</summary>
    public static readonly ImageLimits Ceiling = new(MaxSide, MaxPixels);

    /// <summary>True when <paramref name="error"/> (from a decode) says the image is larger than the limits allowed.</summary>
    public static bool IsSizeError(string? error) => error != null && error.Contains(" pixels: ", StringComparison.Ordinal);

    /// <summary>Decodes a PNG, JPEG, TGA or BMP into bottom-up RGBA bytes; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static DecodedImage Decode(byte[] data) =>
        TryDecode(data, out var image, out string error) ? image : throw new InvalidDataException(error);

    /// <summary>Decodes a PNG, JPEG, TGA or BMP into bottom-up RGBA bytes; false (and a reason) on bad or empty data.</summary>
    public static bool TryDecode(byte[]? data, out DecodedImage image) => TryDecode(data, out image, out _);

    /// <inheritdoc cref="TryDecode(byte[], out DecodedImage)"/>
    public static bool TryDecode(byte[]? data, out DecodedImage image, out string error) =>
        TryDecode(data, ImageLimits.None, out image, out error);

    /// <summary>
    /// Decodes a PNG, JPEG, TGA or BMP whose header declares a size within <paramref name="limits"/>; the header is read
    /// before any pixel memory is taken, so an oversized or damaged header costs nothing. False with a reason otherwise.
    /// </summary>
    public static bool TryDecode(byte[]? data, ImageLimits limits, out DecodedImage image, out string error) =>
        TryDecode(data, limits, OversizeImage.Refuse, out image, out error);

    /// <summary>
    /// As <see cref="TryDecode(byte[], ImageLimits, out DecodedImage, out string)"/>; with <see cref="OversizeImage.ScaleDown"/>
    /// an image beyond <paramref name="limits"/> is decoded and reduced to fit them instead of refused. Any side
    /// beyond <see cref="MaxSide"/> is always refused.
    /// </summary>
    public static bool TryDecode(byte[]? data, ImageLimits limits, OversizeImage oversize, out DecodedImage image, out string error)
    {
        image = default;
        if (data == null || data.Length == 0) { error = "no image data"; return false; }
        // Only known formats with sane headers reach the decoder, whose probes for other formats can spin on short garbage.
        if (!TryReadHeader(data, out var header, out error)) return false;
        if (oversize == OversizeImage.Refuse && limits.Check(header) is { } tooBig) { error = tooBig; return false; }
        if (Ceiling.Check(header) is { } huge) { error = huge; return false; }
        if (MissingData(data, header) is { } missing) { error = missing; return false; }
        // The common JPEG and PNG kinds have decoders of their own that write the bottom-up rows directly.
        if ((header.Format == "JPEG" && BaselineJpeg.TryDecode(data, out image)) || (header.Format == "PNG" && FastPng.TryDecode(data, out image))
            || (header.Format == "BMP" && BmpDecoder.TryDecode(data, out image, out error)))
        {
            if (limits.Check(new ImageHeader(header.Format, image.Width, image.Height)) != null) image = ScaleToFit(image, limits);
            error = "";
            return true;
        }
        if (header.Format == "BMP") return false;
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
        if (limits.Check(new ImageHeader(header.Format, image.Width, image.Height)) != null) image = ScaleToFit(image, limits);
        error = "";
        return true;
    }

    /// <summary>
    /// Reads the format and declared size from the start of an image file (PNG: the IHDR chunk; JPEG: the first
    /// frame header) without decoding; false with a reason for unknown formats, damaged headers and zero sizes.
    /// A format is added by one more probe here.
    /// </summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out ImageHeader header, out string error)
    {
        header = default;
        bool ok;
        if (IsPng(data)) ok = TryReadPngHeader(data, out header, out error);
        else if (IsJpeg(data)) ok = TryReadJpegHeader(data, out header, out error);
        else if (IsBmp(data)) ok = TryReadBmpHeader(data, out header, out error);
        else if (LooksLikeTga(data)) ok = TryReadTgaHeader(data, out header, out error);
        else { error = "not a PNG, JPEG, TGA or BMP file"; return false; }
        if (ok && (header.Width <= 0 || header.Height <= 0)) { error = $"{header.Format} header declares no pixels"; return false; }
        return ok;
    }

    static bool IsPng(ReadOnlySpan<byte> d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47 && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    static bool IsBmp(ReadOnlySpan<byte> d) => d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M';

    /// <summary>A TGA has no signature: its header must be sane (no colour map, type 2, 3, 10 or 11, 8/24/32 bits).</summary>
    static bool LooksLikeTga(ReadOnlySpan<byte> d) =>
        d.Length >= 18 && d[1] == 0 && d[2] is 2 or 3 or 10 or 11 && d[16] is 8 or 24 or 32;

    static bool TryReadBmpHeader(ReadOnlySpan<byte> d, out ImageHeader header, out string error)
    {
        header = default;
        if (d.Length < 54) { error = "BMP file cut short in its header"; return false; }
        int pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(d[10..]), infoSize = BinaryPrimitives.ReadInt32LittleEndian(d[14..]);
        if (infoSize < 40) { error = $"BMP with an unsupported info header of {infoSize} bytes"; return false; }
        int w = BinaryPrimitives.ReadInt32LittleEndian(d[18..]), h = BinaryPrimitives.ReadInt32LittleEndian(d[22..]);
        int bpp = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]), compression = BinaryPrimitives.ReadInt32LittleEndian(d[30..]);
        if (w <= 0 || h == 0 || h == int.MinValue) { error = $"BMP header with the size {w} x {h}"; return false; }
        if (bpp is not 24 and not 32) { error = $"BMP with {bpp} bits a pixel; 24 and 32 are read"; return false; }
        if (compression is not 0 and not 3) { error = "compressed BMP files are not read"; return false; }
        h = System.Math.Abs(h);
        if (pixelOffset < 54) { error = "BMP pixel data overlaps its header"; return false; }
        header = new ImageHeader("BMP", w, h);
        error = "";
        return true;
    }

    static bool TryReadTgaHeader(ReadOnlySpan<byte> d, out ImageHeader header, out string error)
    {
        header = default;
        int w = BinaryPrimitives.ReadUInt16LittleEndian(d[12..]), h = BinaryPrimitives.ReadUInt16LittleEndian(d[14..]), bpp = d[16], type = d[2];
        if (w == 0 || h == 0) { error = "TGA header with a zero size"; return false; }
        if ((type is 3 or 11) != (bpp == 8)) { error = $"TGA of type {type} with {bpp} bits a pixel"; return false; }
        header = new ImageHeader("TGA", w, h);
        error = "";
        return true;
    }

    /// <summary>
    /// Null when the whole file holds the pixel data its header promises (BMP, uncompressed TGA; run-length TGA at
    /// least one packet), else why not; PNG and JPEG data are checked by the decoder.
    /// </summary>
    static string? MissingData(ReadOnlySpan<byte> d, in ImageHeader header)
    {
        switch (header.Format)
        {
            case "BMP":
            {
                int pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(d[10..]), bpp = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]);
                long rowBytes = ((long)header.Width * bpp / 8 + 3) & ~3L;
                if (pixelOffset >= d.Length) return "BMP pixel offset lies outside the file";
                return pixelOffset + rowBytes * header.Height > d.Length ? "BMP pixel data cut short" : null;
            }
            case "TGA":
            {
                long start = 18 + d[0], bytes = d[16] / 8;
                bool packed = d[2] is 10 or 11;
                if ((packed ? start + 1 + bytes : start + (long)header.Width * header.Height * bytes) > d.Length) return "TGA pixel data cut short";
                // A run-length packet gives at most 128 pixels for its 1 + bytes.
                return packed && (d.Length - start) / (1 + bytes) * 128 < (long)header.Width * header.Height ? "TGA pixel data cut short" : null;
            }
            case "PNG":
                return PngDataTooShort(d, header) ? "PNG pixel data cut short" : null;
            case "JPEG":
                // Even a picture of one flat colour takes a bit or two per block of 8 × 8: far fewer bytes cannot hold it.
                return (long)d.Length * 2048 < (long)header.Width * header.Height ? "JPEG pixel data cut short" : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// True when the compressed image data of a PNG cannot inflate to the rows its header declares (deflate expands at
    /// most 1032 to 1), or a chunk declares more bytes than the file holds: a corrupt or hostile file is refused before
    /// memory is taken.
    /// </summary>
    static bool PngDataTooShort(ReadOnlySpan<byte> d, in ImageHeader header)
    {
        int depth = d[24], type = d[25];
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 1 };
        long rowBytes = 1 + ((long)header.Width * channels * System.Math.Max(depth, 1) + 7) / 8;
        long needed = rowBytes * header.Height;
        long compressed = 0;
        for (long at = 8; at + 12 <= d.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]);
            var kind = d.Slice((int)at + 4, 4);
            // A chunk longer than the file is left of it would make the decoder take its declared length in memory.
            if (at + 12 + length > d.Length) return true;
            if (kind.SequenceEqual("IDAT"u8)) compressed += length;
            else if (kind.SequenceEqual("IEND"u8)) break;
            at += 12L + length;
        }
        return compressed * 1032 + 1024 < needed;
    }

    /// <summary>Box-filtered reduction to the largest size within <paramref name="limits"/>, keeping the aspect.</summary>
    static DecodedImage ScaleToFit(DecodedImage img, ImageLimits limits)
    {
        double k = System.Math.Min(1.0, (double)limits.MaxSide / System.Math.Max(img.Width, img.Height));
        if ((double)img.Width * img.Height * k * k > limits.MaxPixels) k = System.Math.Sqrt(limits.MaxPixels / ((double)img.Width * img.Height));
        int w = System.Math.Max(1, (int)(img.Width * k)), h = System.Math.Max(1, (int)(img.Height * k));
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

    static bool TryReadPngHeader(ReadOnlySpan<byte> d, out ImageHeader header, out string error)
    {
        header = default;
        // Signature, then the IHDR chunk: length 13, type, width and height (big-endian, below 2^31).
        if (d.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(d[8..]) != 13 || !d.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "PNG header is missing or damaged";
            return false;
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
        if (w > int.MaxValue || h > int.MaxValue) { error = "PNG header declares an impossible size"; return false; }
        header = new ImageHeader("PNG", (int)w, (int)h);
        error = "";
        return true;
    }

    static bool TryReadJpegHeader(ReadOnlySpan<byte> d, out ImageHeader header, out string error)
    {
        header = default;
        int at = 2;
        while (at + 4 <= d.Length)
        {
            if (d[at] != 0xFF) break;
            byte marker = d[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; } // no length
            if (marker is 0xD9 or 0xDA) break; // end of image or start of scan before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 2)..]);
            if (length < 2) break;
            // Start-of-frame markers C0..CF, except C4 (tables), C8 (reserved) and CC (arithmetic conditioning).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > d.Length) break;
                int h = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 7)..]);
                header = new ImageHeader("JPEG", w, h);
                error = "";
                return true;
            }
            at += 2 + length;
        }
        error = "JPEG frame header is missing or damaged";
        return false;
    }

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
