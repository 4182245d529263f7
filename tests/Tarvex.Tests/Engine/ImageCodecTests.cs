/*
 * Checks ImageCodec through its encoders, header reader and decoders: round trips, refusal of bad
 * input, limits set by the caller, and the memory a refusal may take. The first class encodes
 * generated pixels and decodes them again, and patches the header of a real PNG to declare another
 * size. The second builds or patches whole files, finds them by name and expects refusal for the
 * declared size or for too little data. Pixel arrays run bottom row first on both sides of the
 * codec. The allocation checks count the calling thread's bytes, so test files must exist before
 * the counter is read.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class ImageCodecTests
{
    /// <summary>Bottom-up RGBA test picture: varied per pixel, bottom row distinct from the top row.</summary>
    static byte[] Picture(int w, int h, int channels)
    {
        var px = new byte[w * h * channels];
        // The cast keeps the low byte, so values wrap at 256. With x = 0, row 0 starts 0, 53, 106
        // and row 1 starts at 91 + 7 = 98, so flipped rows or swapped channels show up in a
        // comparison.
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
        // A three-channel row is 13 × 3 = 39 bytes, not a multiple of 4, and the sides differ, so
        // stray row padding or swapped sides would fail the test.
        const int w = 13, h = 7;
        var px = Picture(w, h, channels);

        var image = ImageCodec.Decode(ImageCodec.EncodePng(px, w, h, channels));

        Assert.Equal((w, h), (image.Width, image.Height));
        // Decoded pixels have four channels whatever was encoded, hence the two strides. With
        // three channels the absent alpha must come back as 255.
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
            // i / w is the row, so pixel 512, the first of row 16, starts the top half.
            bool top = i / w >= h / 2;
            px[4 * i] = top ? (byte)220 : (byte)150;
            px[4 * i + 1] = top ? (byte)220 : (byte)20;
            px[4 * i + 2] = top ? (byte)220 : (byte)20;
            px[4 * i + 3] = 255;
        }
        var image = ImageCodec.Decode(ImageCodec.EncodeJpg(px, w, h, 4, quality: 90));
        // JPEG is lossy, so ranges are compared, at rows 2 and 29, well away from the colour edge
        // at row 16. Green is 20 below and 220 above, so flipped rows would fail both green
        // checks.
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
        // WhenAny returns whichever task ends first, so a decode that hangs fails here after ten
        // seconds instead of blocking the run.
        Assert.Same(decode, await Task.WhenAny(decode, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.False(await decode);
        // A PNG signature with a truncated body is refused too.
        var png = ImageCodec.EncodePng(new byte[16 * 16 * 4], 16, 16, 4);
        // The signature and IHDR chunk take 8 + 25 = 33 bytes, so 40 bytes keep the declared size
        // but end inside the next chunk's length and type.
        Assert.False(ImageCodec.TryDecode(png[..40], out _));
        Assert.False(ImageCodec.TryDecode(null, out _));
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode([]));
        // A 4 × 4 picture with four channels needs 64 bytes; a shorter buffer is a caller's error
        // and throws.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(new byte[10], 4, 4, 4));
    }

    [Fact]
    public void EncodeAndDecode_OnWorkerThreads_MatchSerialResults()
    {
        const int w = 64, h = 48;
        // Widths run from 64 to 71, so a result mixed up between threads would differ in size as
        // well as content.
        var pictures = Enumerable.Range(0, 8).Select(i => Picture(w + i, h, 4)).ToArray();
        var serial = pictures.Select((p, i) => ImageCodec.EncodePng(p, w + i, h)).ToArray();

        var parallel = new byte[32][];
        var decoded = new DecodedImage[32];
        // Each picture is encoded and decoded four times. An iteration writes only its own slot i
        // and reads the shared inputs, so no lock is needed, and the results are compared after
        // the loop has ended.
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
        // Width and height are big-endian at 16 and 20, after the 8-byte signature and the IHDR
        // chunk's length and type. The chunk's checksum is not recomputed, so a test that changes
        // the size expects the size to be the reason given.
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
        // The pixel limit is 33554432, so 8192 × 8192 = 67108864 passes the side limit and is
        // refused on its pixel count. 20000 × 20000 breaks both, and the side is the reason
        // expected.
        var limits = new ImageLimits(8192, 32L * 1024 * 1024);
        var png = PngDeclaring(w, h);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Decoded RGBA for 8192 × 8192 would take 256 MiB, far over the 1 MiB allowed below.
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
        // The limits equal the picture, a side of 40 and 40 × 30 = 1200 pixels, so reaching a
        // limit is allowed.
        Assert.Equal((40, 30), (img.Width, img.Height));
        // A start marker followed at once by an end marker is recognised as JPEG but has no frame
        // header to give a size.
        Assert.False(ImageCodec.TryReadHeader([0xFF, 0xD8, 0xFF, 0xD9], out _, out string error));
        Assert.Contains("JPEG", error);
        // Twenty bytes end just after the width, before the height.
        Assert.False(ImageCodec.TryReadHeader(PngDeclaring(8, 8)[..20], out _, out _));
    }
}

/// <summary>Pictures that declare more than they can hold, or more than any decode may take: refused on the declared
/// size, before pixel memory, on every limit a caller passes.</summary>
public class ImageMemoryBoundTests
{
    /// <summary>
    /// Bitwise CRC-32 in its reflected form, as PNG chunks require. The type IEND with an empty
    /// body gives 0xAE426082.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, body, checksum. The length counts the body alone while
    /// the checksum covers type and body, so those two are joined first; type must be four ASCII
    /// characters.
    /// </summary>
    static void Chunk(MemoryStream png, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        body.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    /// <summary>A grey PNG of <paramref name="w"/> × <paramref name="h"/>: black when <paramref name="whole"/>, else
    /// <paramref name="idatBytes"/> bytes of noise as its image data (a corrupt file that declares the size).</summary>
    internal static byte[] GreyPng(int w, int h, bool whole, int idatBytes = 0)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8; the zeros left in the other fields mean grey, no interlacing and the
        // standard compression and filter methods, so a pixel is one byte.
        ihdr[8] = 8;
        Chunk(png, "IHDR", ihdr);
        byte[] idat;
        if (whole)
        {
            var z = new MemoryStream();
            using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            {
                // Each row is a filter byte of 0 and then w black pixels. The ZLibStream must be
                // disposed before z is read, because that writes the end of the compressed data.
                var row = new byte[w + 1];
                for (int y = 0; y < h; y++) zs.Write(row);
            }
            idat = z.ToArray();
        }
        else
        {
            idat = new byte[idatBytes];
            // The fixed seed makes the noise repeatable. Deflate expands at most about 1032 to 1,
            // so 60,000 bytes cannot fill the 8192 × 8193 = 67,117,056 bytes that an 8192 × 8192
            // picture needs.
            new Random(8).NextBytes(idat);
        }
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static byte[] JpegDeclaring(int w, int h)
    {
        var jpg = ImageCodec.EncodeJpg(new byte[16 * 16 * 4], 16, 16, 4);
        // Walks the segments after the two-byte start marker. A segment's length counts itself but
        // not its marker, hence the extra 2: a length of 16 at offset 2 leads to 20.
        for (int at = 2; at + 9 < jpg.Length; at += 2 + (jpg[at + 2] << 8 | jpg[at + 3]))
            if (jpg[at + 1] == 0xC0)
            {
                // After the marker, length and precision byte, the frame header holds the height
                // first and then the width. The compressed data stays that of a 16 × 16 picture.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(at + 5), (ushort)h);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(at + 7), (ushort)w);
                return jpg;
            }
        throw new InvalidOperationException("no frame header");
    }

    static byte[] RleTgaDeclaring(int w, int h)
    {
        var tga = new byte[18 + 4 * 1000];
        tga[2] = 10; tga[16] = 24;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(12), (ushort)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(14), (ushort)h);
        // Each packet is a count byte and three colour bytes, so 1000 packets hold 128,000 pixels
        // of the 64,000,000 that 8000 × 8000 declares.
        for (int i = 18; i < tga.Length; i += 4) tga[i] = 0xFF; // packets of 128 pixels
        return tga;
    }

    /// <summary>
    /// Names must match the keys of Files. 8192 × 8192 is exactly 67108864 pixels, so it passes the
    /// ceiling and must fail for lack of data instead.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "corrupt PNG declaring 16384 × 16384", "16384 × 16384 pixels: more than 67108864 pixels" },
        { "black PNG of 16384 × 16384", "16384 × 16384 pixels: more than 67108864 pixels" },
        { "corrupt PNG declaring 8192 × 8192", "PNG pixel data cut short" },
        { "JPEG declaring 16384 × 16384", "16384 × 16384 pixels" },
        { "JPEG declaring 8000 × 8000", "JPEG pixel data cut short" },
        { "run-length TGA declaring 8000 × 8000", "TGA pixel data cut short" },
    };

    /// <summary>
    /// Lazy builds a file on first use and keeps it, so the large black PNG is compressed once,
    /// when its case runs.
    /// </summary>
    static readonly Dictionary<string, Lazy<byte[]>> Files = new()
    {
        ["corrupt PNG declaring 16384 × 16384"] = new(() => GreyPng(16384, 16384, false, 130_000)),
        ["black PNG of 16384 × 16384"] = new(() => GreyPng(16384, 16384, true)),
        ["corrupt PNG declaring 8192 × 8192"] = new(() => GreyPng(8192, 8192, false, 60_000)),
        ["JPEG declaring 16384 × 16384"] = new(() => JpegDeclaring(16384, 16384)),
        ["JPEG declaring 8000 × 8000"] = new(() => JpegDeclaring(8000, 8000)),
        ["run-length TGA declaring 8000 × 8000"] = new(() => RleTgaDeclaring(8000, 8000)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Refused_BeforePixelMemory_WithAnyLimits(string file, string reason)
    {
        // Reading Value here builds the file before the allocation counter starts.
        var data = Files[file].Value;
        // The third pair permits 16384 × 16384 exactly, so the refusal must come from the codec's
        // own ceiling. The last uses ScaleDown, so exceeding the caller's limits is not itself a
        // reason to refuse.
        foreach (var (limits, oversize) in new[]
        {
            (ImageLimits.None, OversizeImage.Refuse),
            (ImageLimits.Side(ImageCodec.MaxSide), OversizeImage.Refuse),
            (new ImageLimits(16384, 256L << 20), OversizeImage.Refuse),
            (new ImageLimits(8192, 32L << 20), OversizeImage.ScaleDown),
        })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.False(ImageCodec.TryDecode(data, limits, oversize, out _, out string error));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, file + ": pixel memory was taken");
            Assert.Contains(reason, error);
        }
    }

    [Fact]
    public void PicturesWithinTheCeiling_StillDecode_AndScaleDown()
    {
        var png = GreyPng(4096, 2048, true);
        Assert.True(ImageCodec.TryDecode(png, ImageLimits.None, out var img, out _));
        Assert.Equal((4096, 2048), (img.Width, img.Height));
        // The side limit decides: 4096 to 1024 is a quarter, giving 1024 × 512, which is already
        // under 1,048,576 pixels.
        Assert.True(ImageCodec.TryDecode(png, new ImageLimits(1024, 1L << 20), OversizeImage.ScaleDown, out var small, out _));
        Assert.Equal((1024, 512), (small.Width, small.Height));
        // Size errors must be told apart from damaged data by their message, so rewording either
        // kind can affect IsSizeError.
        Assert.True(ImageCodec.IsSizeError(ImageLimits.Side(100).Check(new ImageHeader("PNG", 200, 10))));
        Assert.False(ImageCodec.IsSizeError("PNG pixel data cut short"));
    }
}
