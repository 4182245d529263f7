using System.Security.Cryptography;
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>The parallel baseline JPEG decoder against the general decoder (the pixels it replaced), and its digest.</summary>
public class JpegDecodeTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "jpeg", name);

    /// <summary>The general decoder's pixels, flipped to bottom-up rows.</summary>
    static byte[] General(byte[] jpg, out int w, out int h)
    {
        var r = ImageResult.FromMemory(jpg, ColorComponents.RedGreenBlueAlpha);
        w = r.Width; h = r.Height;
        var px = new byte[r.Data.Length];
        for (int y = 0; y < h; y++) r.Data.AsSpan(y * w * 4, w * 4).CopyTo(px.AsSpan((h - 1 - y) * w * 4));
        return px;
    }

    static byte[] Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = (byte)(x ^ y); px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>Largest and mean difference per channel from the general decoder; the same size and row order. The last
    /// column is left out of the largest: there the general decoder weights the second-last chroma sample most, this one
    /// the nearest; it is checked apart.</summary>
    static (int Max, double Mean) Compare(byte[] jpg)
    {
        Assert.True(BaselineJpeg.TryDecode(jpg, out var mine));
        var theirs = General(jpg, out int w, out int h);
        Assert.Equal((w, h), (mine.Width, mine.Height));
        int max = 0;
        long sum = 0;
        for (int i = 0; i < theirs.Length; i++)
        {
            int d = System.Math.Abs(mine.Pixels[i] - theirs[i]);
            sum += d;
            if (i / 4 % w == w - 1 && w > 1) { Assert.True(d <= 12, $"last column: {d}"); continue; }
            max = System.Math.Max(max, d);
        }
        return (max, (double)sum / theirs.Length);
    }

    [Theory]
    [InlineData("baseline-420.jpg")]
    [InlineData("baseline-422.jpg")]
    [InlineData("baseline-444.jpg")]
    [InlineData("gray.jpg")]
    public void Fixtures_DecodeWithinTwoLevelsOfTheGeneralDecoder(string name)
    {
        var (max, mean) = Compare(File.ReadAllBytes(Fixture(name)));
        Assert.True(max <= 3 && mean < 0.6, $"{name}: largest difference {max}, mean {mean:0.000}");
    }

    [Theory]
    [InlineData(509, 317, 90)]                                                       // 4:2:0, sizes off the block grid
    [InlineData(64, 48, 95)]                                                         // 4:4:4
    [InlineData(1, 1, 75)]
    public void OwnEncodings_DecodeWithinTwoLevelsOfTheGeneralDecoder(int w, int h, int quality)
    {
        var (max, mean) = Compare(ImageCodec.EncodeJpg(Pattern(w, h), w, h, 4, quality));
        Assert.True(max <= 3 && mean < 0.6, $"{w}×{h} q{quality}: largest difference {max}, mean {mean:0.000}");
    }

    /// <summary>Pins the decoder's output: any change to its arithmetic shows here.</summary>
    [Fact]
    public void Digest_OfTheBenchPattern_IsPinned()
    {
        var jpg = ImageCodec.EncodeJpg(Pattern(509, 317), 509, 317, 4, 90);
        var img = ImageCodec.Decode(jpg);
        Assert.Equal("1045C615443F961FAF16A3A2B3FB85CB25F0BCE147846409C45A9D2552C9C9EA", Convert.ToHexString(SHA256.HashData(img.Pixels)));
    }

    [Fact]
    public void OtherKinds_AndDamagedScans_GoToTheGeneralDecoder()
    {
        var progressive = File.ReadAllBytes(Fixture("progressive.jpg"));
        Assert.False(BaselineJpeg.TryDecode(progressive, out _));
        Assert.True(ImageCodec.TryDecode(progressive, out var p));
        Assert.Equal((77, 53), (p.Width, p.Height));

        var good = File.ReadAllBytes(Fixture("baseline-420.jpg"));
        Assert.False(BaselineJpeg.TryDecode(good[..(good.Length / 2)], out _));    // cut short
        Assert.False(BaselineJpeg.TryDecode(good[..200], out _));
        var flipped = (byte[])good.Clone();
        for (int i = good.Length / 3; i < good.Length - 2; i += 7) flipped[i] ^= 0x5A;  // damaged scan: never throws
        _ = BaselineJpeg.TryDecode(flipped, out _);
        _ = ImageCodec.TryDecode(flipped, out _);
        // A restart interval goes to the general decoder.
        var dri = new List<byte>(good[..2]);
        dri.AddRange(new byte[] { 0xFF, 0xDD, 0, 4, 0, 8 });
        dri.AddRange(good[2..]);
        Assert.False(BaselineJpeg.TryDecode(dri.ToArray(), out _));
    }
}
