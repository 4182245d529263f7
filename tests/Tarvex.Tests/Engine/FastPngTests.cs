/*
 * Checks that FastPng.TryDecode gives the same bytes as StbImageSharp for plain 8-bit files and
 * null for the other kinds tried. Png builds the input by hand, which gives the tests control over
 * filters, chunk splits and header fields, and General puts the library's result into the row
 * order FastPng uses. The first theory compares the two and also goes through ImageCodec, decoding
 * and encoding. The second feeds one file per kind in NotPlain, with BadFilter making the one Png
 * can't produce.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The quick PNG reader gives the general decoder's pixels for the plain files it reads and leaves every other
/// file to it.</summary>
public class FastPngTests
{
    // A PNG made by hand: each row with the filter its number gives (cycling through all five), so every filter is read.
    static byte[] Png(int width, int height, int colorType, int bitDepth, int interlace, byte[] samples, bool palette = false, bool transparency = false)
    {
        // Bytes per whole pixel, not the channel count: 16-bit RGB gives 3 * 2 = 6. The filters
        // look back by this distance, so both bytes of a sample have to count.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 } * (bitDepth / 8);
        int stride = width * channels;
        var raw = new MemoryStream();
        var prior = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = y % 5;
            var cur = samples.AsSpan(y * stride, stride);
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // The left, upper and upper-left bytes. Outside the image they count as 0, so
                // prior has to start zeroed for the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filters 0 to 4 are none, sub, up, average and Paeth. Paeth ties go to a, then b,
                // then c; a decoder must break them in the same order to get the bytes back.
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The difference is kept modulo 256: 3 - 10 is stored as 249, and adding 10 back
                // wraps to 3.
                raw.WriteByte((byte)(cur[i] - predicted));
            }
            cur.CopyTo(prior);
        }
        var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so z may be read only after
        // this statement.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] body)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
            file.Write(n);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(body);
            file.Write(n[..0]);
            file.Write([0, 0, 0, 0]); // the CRC, which neither reader checks
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk("IHDR", ihdr);
        Chunk("tEXt", "Comment\0x"u8.ToArray());
        if (palette) Chunk("PLTE", Enumerable.Range(0, 768).Select(i => (byte)i).ToArray());
        if (transparency) Chunk("tRNS", colorType == 2 ? [0, 1, 0, 2, 0, 3] : [0, 9]);
        // The data split over two chunks.
        var zb = z.ToArray();
        Chunk("IDAT", zb[..(zb.Length / 2)]);
        Chunk("IDAT", zb[(zb.Length / 2)..]);
        Chunk("IEND", []);
        return file.ToArray();
    }

    static byte[] General(byte[] png)
    {
        var r = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        int row = r.Width * 4;
        var flipped = new byte[r.Data.Length];
        // FastPng gives the bottom row first and the library the top row, so row y goes to Height
        // - 1 - y.
        for (int y = 0; y < r.Height; y++) r.Data.AsSpan(y * row, row).CopyTo(flipped.AsSpan((r.Height - 1 - y) * row));
        return flipped;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void PlainFiles_GiveTheGeneralDecodersPixels_ThroughEveryFilter(int colorType)
    {
        var rng = new Random(colorType);
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        // One row uses filter 0 alone; 11 rows go through all five filters twice and start a third
        // round.
        foreach (var (w, h) in new[] { (1, 1), (7, 11), (64, 33) })
        {
            var samples = new byte[w * h * channels];
            // Smooth ramps with noise, so the filters' sums wrap.
            for (int i = 0; i < samples.Length; i++) samples[i] = (byte)(i * 13 / 7 + rng.Next(40));
            byte[] png = Png(w, h, colorType, 8, 0, samples);
            var fast = FastPng.TryDecode(png, w, h);
            Assert.NotNull(fast);
            Assert.Equal(General(png), fast);
            Assert.True(ImageCodec.TryDecode(png, out var img));
            Assert.Equal(fast, img.Pixels);
        }
        // What the program's own encoder writes reads the same way too.
        var pixels = Enumerable.Range(0, 40 * 30 * channels).Select(i => (byte)(i * 7 % 251)).ToArray();
        byte[] own = ImageCodec.EncodePng(pixels, 40, 30, channels);
        Assert.Equal(General(own), FastPng.TryDecode(own, 40, 30));
    }

    public static TheoryData<string> NotPlain => new() { "palette", "16 bits", "interlaced", "rgb with transparency", "cut", "other size", "bad filter" };

    [Theory]
    [MemberData(nameof(NotPlain))]
    public void OtherFiles_AreLeftToTheGeneralDecoder(string kind)
    {
        var samples = Enumerable.Range(0, 8 * 8 * 8).Select(i => (byte)(i * 5)).ToArray();
        // The cut file ends 6 bytes into the first IDAT chunk, since signature 8, IHDR 25 and tEXt
        // 21 make 54. The "other size" file is itself plain and is refused because 9 columns are
        // asked for.
        byte[] png = kind switch
        {
            "palette" => Png(8, 8, 3, 8, 0, samples, palette: true),
            "16 bits" => Png(8, 8, 2, 16, 0, samples),
            "interlaced" => Png(8, 8, 6, 8, 1, samples),
            "rgb with transparency" => Png(8, 8, 2, 8, 0, samples, transparency: true),
            "cut" => Png(8, 8, 6, 8, 0, samples)[..60],
            "bad filter" => BadFilter(),
            _ => Png(8, 8, 6, 8, 0, samples),
        };
        Assert.Null(FastPng.TryDecode(png, kind == "other size" ? 9 : 8, 8));
    }

    static byte[] BadFilter()
    {
        // Eight rows of one filter byte and 32 pixel bytes, 264 in all. Only the first row's
        // filter lies outside 0 to 4.
        var raw = new byte[8 * (8 * 4 + 1)];
        raw[0] = 9;
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        byte[] good = Png(8, 8, 6, 8, 0, new byte[8 * 8 * 4]);
        // The same file with the data of a first row filtered by an unknown filter.
        var file = new List<byte>(good[..(8 + 25 + 21)]);
        var zb = z.ToArray();
        var n = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, zb.Length);
        file.AddRange(n); file.AddRange("IDAT"u8.ToArray()); file.AddRange(zb); file.AddRange(new byte[4]);
        file.AddRange(new byte[4]); file.AddRange("IEND"u8.ToArray()); file.AddRange(new byte[4]);
        return file.ToArray();
    }
}
