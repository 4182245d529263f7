/*
 * Builds PNG files in memory, so that a test controls the colour type, the row filters and the
 * chunk layout. Png filters and compresses a generated picture and wraps it with Chunk, which adds
 * the checksum from Crc. FastPng's pixels are then compared with those of StbImageSharp, which
 * General turns upside down to match the row order. Where FastPng does not handle a file,
 * TryDecode has to return false rather than throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The row-by-row PNG decoder gives exactly the general decoder's pixels; other kinds go to the general decoder.</summary>
public class PngDecodeTests
{
    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time: it starts with all bits set, shifts right and
    /// inverts the result.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    static void Chunk(MemoryStream o, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        o.Write(n);
        var tb = System.Text.Encoding.ASCII.GetBytes(type);
        // Type and body are joined because the checksum covers both, while the length written
        // before them counts the body alone.
        var all = new byte[4 + body.Length];
        tb.CopyTo(all, 0);
        body.CopyTo(all.AsSpan(4));
        o.Write(all);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(all));
        o.Write(n);
    }

    /// <summary>A PNG whose rows use the filters 0 to 4 in turn over a noisy picture; <paramref name="split"/> IDAT chunks.</summary>
    static byte[] Png(int w, int h, int colorType, int split = 3, byte[]? extraChunk = null, string extraType = "")
    {
        // Bytes per pixel at 8 bits per channel: grey 1, grey with alpha 2, RGB 3, RGBA 4.
        int ch = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = w * ch;
        var raw = new byte[h * (stride + 1)];
        // Seeded from the parameters, so the same arguments give the same picture on each run.
        var rnd = new Random(w * 31 + h * 7 + colorType);
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[stride];
            for (int i = 0; i < stride; i++) row[i] = (byte)(i * 3 + y * 5 + rnd.Next(40));
            // It takes at least five rows to use all the filters; the 1 x 1 case uses only filter
            // 0.
            int f = y % 5;
            raw[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left neighbours, one whole pixel away and zero outside the
                // picture. They come from the unfiltered rows, because a decoder predicts from
                // bytes it has already restored.
                int a = i >= ch ? row[i - ch] : 0, b = prev[i], c = i >= ch ? prev[i - ch] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The last filter, Paeth, takes the neighbour closest to a + b - c, with ties
                // going to a, then b. For a = 10, b = 20, c = 12 the estimate is 18 and the
                // distances are 8, 2 and 6, so b is chosen.
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The difference wraps at 256: 5 - 10 is stored as 251, and the decoder's 251 + 10
                // wraps back to 5.
                raw[y * (stride + 1) + 1 + i] = (byte)(row[i] - pred);
            }
            prev = row;
        }
        var z = new MemoryStream();
        // The stream has to be disposed before the bytes are read, as that writes out the end of
        // the compressed data.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
        var packed = z.ToArray();
        var o = new MemoryStream();
        o.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8, then the colour type. The three bytes left at zero select the standard
        // compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)colorType;
        Chunk(o, "IHDR", ihdr);
        if (extraChunk != null) Chunk(o, extraType, extraChunk);
        // Rounded up, so there are never more than split chunks: 100 bytes in 3 parts give 34, 34
        // and 32. The compressed stream simply runs on from one chunk to the next.
        int part = (packed.Length + split - 1) / split;
        for (int at = 0; at < packed.Length; at += part) Chunk(o, "IDAT", packed.AsSpan(at, Math.Min(part, packed.Length - at)));
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    static byte[] General(byte[] png, out int w, out int h)
    {
        var r = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        w = r.Width; h = r.Height;
        var px = new byte[r.Data.Length];
        // Row y goes to row h - 1 - y, since the engine's decoders return the bottom row first.
        for (int y = 0; y < h; y++) r.Data.AsSpan(y * w * 4, w * 4).CopyTo(px.AsSpan((h - 1 - y) * w * 4));
        return px;
    }

    [Theory]
    [InlineData(0, 37, 11)]
    [InlineData(2, 53, 20)]
    [InlineData(4, 17, 9)]
    [InlineData(6, 64, 33)]
    [InlineData(6, 1, 1)]
    public void EveryFilter_EveryColourType_GivesTheGeneralDecodersPixelsExactly(int colorType, int w, int h)
    {
        var png = Png(w, h, colorType);
        Assert.True(FastPng.TryDecode(png, out var mine));
        Assert.Equal((w, h), (mine.Width, mine.Height));
        Assert.Equal(General(png, out _, out _), mine.Pixels);
        Assert.Equal(mine.Pixels, ImageCodec.Decode(png).Pixels);
    }

    [Fact]
    public void OwnEncoding_RoundTripsThroughThisDecoder()
    {
        var px = new byte[31 * 17 * 4];
        new Random(3).NextBytes(px);
        var png = ImageCodec.EncodePng(px, 31, 17);
        Assert.True(FastPng.TryDecode(png, out var img));
        Assert.Equal(px, img.Pixels);
    }

    [Fact]
    public void OtherKinds_AndDamagedData_GoToTheGeneralDecoder()
    {
        // Plain RGB is accepted in the test above, so here the extra chunk alone must cause the
        // refusal.
        Assert.False(FastPng.TryDecode(Png(8, 8, 2, 1, [0, 1, 0, 2, 0, 3], "tRNS"), out _));   // a transparency key
        var palette = Png(8, 8, 6);
        // Skips the 8-byte signature and the chunk's 8 bytes of length and type, then goes to
        // offset 9 in the header.
        palette[8 + 8 + 9] = 3;                                                       // colour type 3 in IHDR
        Assert.False(FastPng.TryDecode(palette, out _));
        var good = Png(40, 30, 6);
        Assert.False(FastPng.TryDecode(good[..(good.Length / 2)], out _));         // cut short
        var bad = (byte[])good.Clone();
        // Image data starts at byte 41, after the signature, the 25-byte IHDR chunk and the next
        // chunk's length and type, so byte 60 is already inside it. The results are ignored
        // because damaged data may or may not decode; only an exception fails the test.
        for (int i = 60; i < bad.Length - 20; i += 5) bad[i] ^= 0x33;               // damaged image data: never throws
        _ = FastPng.TryDecode(bad, out _);
        _ = ImageCodec.TryDecode(bad, out _);
    }
}
