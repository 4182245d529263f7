/*
 * Builds small TGA and BMP files byte by byte from one 3 × 2 picture and checks that ImageCodec
 * and Texture2D read them as bottom-up RGBA. Tga and Bmp take their rows from Rows in the file's
 * own order, and Expected gives the pixels that must come out. BadFiles damages copies of valid
 * files, mostly one header field or the length at a time, and pairs each with part of the expected
 * error. The last test uses a larger PNG to check how a caller's limits refuse or shrink a
 * picture.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>TGA and BMP decoding and the header checks every format goes through. Fixtures are written here.</summary>
public class ImageFormatTests
{
    // A 3 × 2 picture, bottom row first: red, green, blue / white, half-transparent grey, black.
    static readonly byte[][] Rgba =
    [
        [255, 0, 0, 255], [0, 255, 0, 255], [0, 0, 255, 255],
        [255, 255, 255, 255], [128, 128, 128, 128], [0, 0, 0, 255],
    ];
    const int W = 3, H = 2;

    /// <summary>
    /// With alpha false each pixel must be opaque. The half-transparent grey is the one pixel that
    /// tells the two cases apart.
    /// </summary>
    static byte[] Expected(bool alpha) => Rgba.SelectMany(p => new[] { p[0], p[1], p[2], alpha ? p[3] : (byte)255 }).ToArray();

    /// <summary>Rows in file order: bottom first, or top first when <paramref name="topFirst"/>.</summary>
    static IEnumerable<byte[]> Rows(bool topFirst) =>
        Enumerable.Range(0, H).Select(r => topFirst ? H - 1 - r : r).Select(y => Rgba.Skip(y * W).Take(W).SelectMany(p => p).ToArray());

    static byte[] Tga(int bits, bool topFirst, bool rle)
    {
        // The 18-byte header holds type 2 (plain) or 10 (run-length), then width, height and
        // depth. The last byte joins the count of alpha bits with 0x20 for top row first, so
        // 32-bit top-down gives 0x28.
        var f = new List<byte> { 0, 0, (byte)(rle ? 10 : 2), 0, 0, 0, 0, 0, 0, 0, 0, 0, W, 0, H, 0, (byte)bits, (byte)((bits == 32 ? 8 : 0) | (topFirst ? 0x20 : 0)) };
        foreach (var row in Rows(topFirst))
            for (int x = 0; x < W; x++)
            {
                if (rle) f.Add(0);                       // a raw packet of one pixel
                // TGA stores blue, green, red, so the channels are swapped from RGBA.
                f.Add(row[4 * x + 2]); f.Add(row[4 * x + 1]); f.Add(row[4 * x]);
                if (bits == 32) f.Add(row[4 * x + 3]);
            }
        return f.ToArray();
    }

    /// <summary>A BMP whose pixels start <paramref name="gap"/> bytes after the headers (filled with 0xAB); with
    /// <paramref name="fields"/>, a 32-bit file with the bit-field masks of an ABGR layout after the header.</summary>
    static byte[] Bmp(int bits, bool topFirst, int gap = 0, bool fields = false)
    {
        // Rows are padded to a multiple of 4: three 24-bit pixels take 9 bytes and round up to 12.
        // Pixels start after 54 header bytes, any 12 bytes of masks and the gap, so fields with a
        // gap of 4 start at 70.
        int rowBytes = (W * bits / 8 + 3) & ~3, start = 54 + (fields ? 12 : 0) + gap;
        var f = new byte[start + rowBytes * H];
        f[0] = (byte)'B'; f[1] = (byte)'M';
        BitConverter.GetBytes(f.Length).CopyTo(f, 2);
        BitConverter.GetBytes(start).CopyTo(f, 10);
        BitConverter.GetBytes(40).CopyTo(f, 14);
        // The filler makes a reader that ignores the pixel offset stored at 10 get wrong colours.
        // It must come before the masks, which overwrite its first 12 bytes.
        Array.Fill(f, (byte)0xAB, 54, start - 54);
        if (fields)
        {
            f[30] = 3;
            // Stored little-endian, these masks put red in byte 3, green in byte 2 and blue in
            // byte 1 of a pixel. Byte 0 belongs to no mask, so the picture must decode as opaque.
            BitConverter.GetBytes(0xFF000000u).CopyTo(f, 54);
            BitConverter.GetBytes(0x00FF0000u).CopyTo(f, 58);
            BitConverter.GetBytes(0x0000FF00u).CopyTo(f, 62);
        }
        BitConverter.GetBytes(W).CopyTo(f, 18);
        // A negative height marks a BMP whose top row comes first.
        BitConverter.GetBytes(topFirst ? -H : H).CopyTo(f, 22);
        f[26] = 1; f[28] = (byte)bits;
        int o = start;
        foreach (var row in Rows(topFirst))
        {
            for (int x = 0; x < W; x++)
            {
                if (fields)
                {
                    // Red in the top byte, then green, blue; no alpha mask.
                    f[o + x * 4 + 3] = row[4 * x]; f[o + x * 4 + 2] = row[4 * x + 1]; f[o + x * 4 + 1] = row[4 * x + 2];
                    continue;
                }
                f[o + x * bits / 8] = row[4 * x + 2]; f[o + x * bits / 8 + 1] = row[4 * x + 1]; f[o + x * bits / 8 + 2] = row[4 * x];
                if (bits == 32) f[o + x * 4 + 3] = row[4 * x + 3];
            }
            o += rowBytes;
        }
        return f;
    }

    /// <summary>
    /// The last value says whether the file's alpha must survive; it is false for 24-bit files and
    /// for the bit-field file without an alpha mask.
    /// </summary>
    public static TheoryData<string, byte[], bool> Files => new()
    {
        { "tga 24 bottom-up", Tga(24, false, false), false },
        { "tga 32 top-down", Tga(32, true, false), true },
        { "tga 24 rle top-down", Tga(24, true, true), false },
        { "tga 32 rle bottom-up", Tga(32, false, true), true },
        { "bmp 24 bottom-up", Bmp(24, false), false },
        { "bmp 32 top-down", Bmp(32, true), true },
        { "bmp 24 with a gap before its pixels", Bmp(24, false, gap: 10), false },
        { "bmp 32 top-down with a gap before its pixels", Bmp(32, true, gap: 68), true },
        { "bmp 32 bit fields with a gap before its pixels", Bmp(32, false, gap: 4, fields: true), false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TgaAndBmp_DecodeToBottomUpRgba(string name, byte[] file, bool alpha)
    {
        Assert.True(ImageCodec.TryDecode(file, out var img, out string error), $"{name}: {error}");
        Assert.Equal((W, H), (img.Width, img.Height));
        Assert.Equal(Expected(alpha), img.Pixels);
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(file));
        // Index 0 is the bottom-left pixel, which is red; a top-down result would give white here.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixels32()[0]);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var data = new TheoryData<string, byte[], string>();
        var tga = Tga(24, false, false);
        // Dropping 4 of the file's 36 bytes leaves 14 of its 18 pixel bytes.
        data.Add("tga cut short", tga[..^4], "cut short");
        var wide = (byte[])tga.Clone(); wide[12] = 0x01; wide[13] = 0x41;      // 16641 wide
        data.Add("tga too wide", wide, "16384");
        var zero = (byte[])tga.Clone(); zero[14] = 0; zero[15] = 0;
        data.Add("tga zero height", zero, "zero size");
        var type = (byte[])tga.Clone(); type[2] = 1;                            // colour-mapped: no sane header
        data.Add("tga unknown type", type, "not a PNG, JPEG, TGA or BMP");
        var depth = (byte[])tga.Clone(); depth[16] = 16;
        data.Add("tga 16 bit", depth, "not a PNG, JPEG, TGA or BMP");
        var bmp = Bmp(24, false);
        // The three bytes removed are the last row's padding, so a file missing nothing but
        // padding must still be refused.
        data.Add("bmp cut short", bmp[..^3], "cut short");
        var bits = (byte[])bmp.Clone(); bits[28] = 8;
        data.Add("bmp 8 bit", bits, "24 and 32");
        var rle = (byte[])bmp.Clone(); rle[30] = 1;
        data.Add("bmp compressed", rle, "compressed");
        var tall = (byte[])bmp.Clone(); BitConverter.GetBytes(20000).CopyTo(tall, 22);
        data.Add("bmp too tall", tall, "16384");
        data.Add("bmp header only", bmp[..20], "cut short");
        // The file is 78 bytes long, so the pixel offset becomes 178.
        var beyond = (byte[])bmp.Clone(); BitConverter.GetBytes(bmp.Length + 100).CopyTo(beyond, 10);
        data.Add("bmp pixel offset past the end", beyond, "outside the file");
        var gapped = Bmp(24, false, gap: 16);
        data.Add("bmp with a gap, cut short", gapped[..^3], "cut short");
        var png = ImageCodec.EncodePng(new byte[16], 2, 2);
        // Byte 18 is the third of the four big-endian width bytes, so a width of 2 becomes 0x5002
        // = 20482, above 16384.
        var huge = (byte[])png.Clone(); huge[18] = 0x50;                         // width 0x500000
        data.Add("png too wide", huge, "16384");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task BadHeaders_AreRefusedWithAReason_BeforeDecoding(string name, byte[] file, string reason)
    {
        // Decoding runs as a task so that a hang fails within five seconds and names the case.
        var decode = Task.Run(() => (ImageCodec.TryDecode(file, out _, out string error), error));
        Assert.True(await Task.WhenAny(decode, Task.Delay(5000)) == decode, $"{name}: decoding hung");
        var (decoded, message) = await decode;
        Assert.False(decoded, name);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void CallersLimit_RefusesOrScalesDown()
    {
        var px = new byte[64 * 16 * 4];
        // The left 32 columns are black and the right 32 have red 200. Halving merges columns in
        // pairs, so the edge falls between pairs and the outer columns keep their exact values.
        for (int i = 0; i < 64 * 16; i++) { px[4 * i] = (byte)(i % 64 < 32 ? 0 : 200); px[4 * i + 3] = 255; }
        var png = ImageCodec.EncodePng(px, 64, 16);

        Assert.False(ImageCodec.TryDecode(png, ImageLimits.Side(32), out _, out string error));
        Assert.Contains("a side exceeds 32", error);
        Assert.True(ImageCodec.TryDecode(png, ImageLimits.Side(32), OversizeImage.ScaleDown, out var small, out _));
        Assert.Equal((32, 8), (small.Width, small.Height));
        Assert.Equal(0, small.Pixels[0]);
        Assert.Equal(200, small.Pixels[31 * 4]);
        // The side of 64 is allowed, but 64 × 16 = 1024 pixels exceed 256. Halving both sides
        // gives 32 × 8 = 256, exactly the limit.
        Assert.True(ImageCodec.TryDecode(png, new ImageLimits(64, 256), OversizeImage.ScaleDown, out var few, out _));
        Assert.Equal((32, 8), (few.Width, few.Height));      // the pixel count limit scales too
        Assert.False(new Texture2D(1, 1).LoadImage(png, ImageLimits.Side(16)));
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png, ImageLimits.Side(16), OversizeImage.ScaleDown));
        // 64 to 16 is a quarter, so the height goes from 16 to 4 and the texture takes the scaled
        // size.
        Assert.Equal((16, 4), (tex.Width, tex.Height));
    }
}
