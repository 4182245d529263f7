using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class ImageCodecTests
{
    /// <summary>Bottom-up RGBA test picture: varied per pixel, bottom row distinct from the top row.</summary>
    static byte[] Picture(int w, int h, int channels)
    {
        var px = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    px[(y * w + x) * channels + c] = (byte)(x * 37 + y * 91 + c * 53 + (x ^ y) * 7);
        return px;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void Png_RoundTripsExactly_AsBottomUpRgba(int channels)
    {
        const int w = 13, h = 7;
        var px = Picture(w, h, channels);

        var image = ImageCodec.Decode(ImageCodec.EncodePng(px, w, h, channels));

        Assert.Equal((w, h), (image.Width, image.Height));
        for (int i = 0; i < w * h; i++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(c < channels ? px[i * channels + c] : (byte)255, image.Pixels[i * 4 + c]);
    }

    [Fact]
    public void Jpg_KeepsRowOrderAndApproximateColours()
    {
        // Bottom half dark red, top half light grey.
        const int w = 32, h = 32;
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            bool top = i / w >= h / 2;
            px[4 * i] = top ? (byte)220 : (byte)150;
            px[4 * i + 1] = top ? (byte)220 : (byte)20;
            px[4 * i + 2] = top ? (byte)220 : (byte)20;
            px[4 * i + 3] = 255;
        }
        var image = ImageCodec.Decode(ImageCodec.EncodeJpg(px, w, h, 4, quality: 90));
        Assert.InRange(image.Pixels[(2 * w + 5) * 4], 135, 165);          // bottom: red
        Assert.InRange(image.Pixels[(2 * w + 5) * 4 + 1], 5, 40);
        Assert.InRange(image.Pixels[((h - 3) * w + 5) * 4 + 1], 205, 235); // top: grey
    }

    [Fact]
    public async Task Decode_ReportsBadData()
    {
        Assert.False(ImageCodec.TryDecode([1, 2, 3], out _, out string error));
        Assert.NotEmpty(error);
        // Short text once made the decoder's format probes spin; it must be refused at once.
        var decode = Task.Run(() => ImageCodec.TryDecode("garbage"u8.ToArray(), out _));
        Assert.Same(decode, await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False(await decode);
        // A PNG signature with a truncated body is refused too.
        var png = ImageCodec.EncodePng(new byte[16 * 16 * 4], 16, 16, 4);
        Assert.False(ImageCodec.TryDecode(png[..40], out _));
        Assert.False(ImageCodec.TryDecode(null, out _));
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode([]));
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(new byte[10], 4, 4, 4));
    }

    [Fact]
    public void EncodeAndDecode_OnWorkerThreads_MatchSerialResults()
    {
        const int w = 64, h = 48;
        var pictures = Enumerable.Range(0, 8).Select(i => Picture(w + i, h, 4)).ToArray();
        var serial = pictures.Select((p, i) => ImageCodec.EncodePng(p, w + i, h)).ToArray();

        var parallel = new byte[32][];
        var decoded = new DecodedImage[32];
        Parallel.For(0, 32, i =>
        {
            parallel[i] = ImageCodec.EncodePng(pictures[i % 8], w + i % 8, h);
            decoded[i] = ImageCodec.Decode(serial[i % 8]);
        });

        for (int i = 0; i < 32; i++)
        {
            Assert.Equal(serial[i % 8], parallel[i]);
            Assert.Equal(pictures[i % 8], decoded[i].Pixels);
        }
    }
    /// <summary>A PNG whose header declares <paramref name="w"/> × <paramref name="h"/> pixels, followed by a body of a small image.</summary>
    internal static byte[] PngDeclaring(int w, int h)
    {
        var png = ImageCodec.EncodePng(new byte[8 * 8 * 4], 8, 8, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    [Theory]
    [InlineData(20000, 20000, "a side exceeds 8192")]
    [InlineData(8193, 16, "a side exceeds 8192")]
    [InlineData(8192, 8192, "more than 33554432 pixels")]
    [InlineData(0, 16, "declares no pixels")]
    public void Header_IsCheckedAgainstTheCallersLimits_BeforeDecoding(int w, int h, string reason)
    {
        var limits = new ImageLimits(8192, 32L * 1024 * 1024);
        var png = PngDeclaring(w, h);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageCodec.TryDecode(png, limits, out _, out string error));
        Assert.Contains(reason, error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "no pixel memory is taken for a refused header");
    }

    [Fact]
    public void Header_GivesFormatAndSize_ForPngAndJpeg()
    {
        var pixels = new byte[40 * 30 * 4];
        Assert.True(ImageCodec.TryReadHeader(ImageCodec.EncodePng(pixels, 40, 30, 4), out var png, out _));
        Assert.Equal(new ImageHeader("PNG", 40, 30), png);
        Assert.True(ImageCodec.TryReadHeader(ImageCodec.EncodeJpg(pixels, 40, 30, 4), out var jpg, out _));
        Assert.Equal(new ImageHeader("JPEG", 40, 30), jpg);
        // Within the limits the image decodes as before.
        Assert.True(ImageCodec.TryDecode(ImageCodec.EncodePng(pixels, 40, 30, 4), new ImageLimits(40, 1200), out var img, out _));
        Assert.Equal((40, 30), (img.Width, img.Height));
        Assert.False(ImageCodec.TryReadHeader([0xFF, 0xD8, 0xFF, 0xD9], out _, out string error));
        Assert.Contains("JPEG", error);
        Assert.False(ImageCodec.TryReadHeader(PngDeclaring(8, 8)[..20], out _, out _));
    }
}
