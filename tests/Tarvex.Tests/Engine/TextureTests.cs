/*
 * Tests the CPU side of textures: pixel storage by format, reading and writing, wrapping and
 * filtering, resizing, mip levels, PNG conversion and lifetime. Most tests write known pixels
 * through one route and read them back through another, so a disagreement in channel order, row
 * order or rounding shows up. Pixel zero is the bottom-left one throughout, while PNG files start
 * at the top row. The version number is watched as the sign that contents changed. Loading broken
 * image data is tested in a class of its own, because it reads the static log.
 */
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class TextureTests
{
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), White = new(1, 1, 1, 1);

    [Fact]
    public void Png_StoresTopRowFirst_AndLoadImageKeepsPixelZeroBottomLeft()
    {
        // 3 × 2, no symmetry: bottom row red, green, blue; top row white, black, half-transparent red.
        var tex = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        tex.SetPixels([Red, Green, Blue, White, new Color(0, 0, 0, 1), new Color(1, 0, 0, 0.5f)]);
        tex.Apply();

        byte[] png = tex.EncodeToPNG();
        var file = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (file.Width, file.Height));
        // The first 12 bytes of the file are one row of three RGBA pixels, and they hold the
        // texture's upper row. Alpha 0.5 becomes 127.5, stored as 128.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 0, 255, 255, 0, 0, 128 }, file.Data[..12]);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255 }, file.Data[12..24]);

        // Starts with another size and format, to show that loading replaces both.
        var loaded = new Texture2D(1, 1, TextureFormat.RGB24, false);
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (loaded.Width, loaded.Height, loaded.Format));
        Assert.Equal(Red, loaded.GetPixel(0, 0));
        Assert.Equal(Blue, loaded.GetPixel(2, 0));
        Assert.Equal(White, loaded.GetPixel(0, 1));
        Assert.Equal(tex.GetPixels32(), loaded.GetPixels32());
    }

    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.0019f, 0)]   // 0.48 of a step rounds down
    [InlineData(0.0021f, 1)]   // 0.54 of a step rounds up
    [InlineData(0.25f, 64)]    // 63.75
    [InlineData(0.5f, 128)]    // 127.5 rounds up
    [InlineData(0.998f, 254)]  // 254.49
    [InlineData(1f, 255)]
    [InlineData(1.5f, 255)]
    public void Write_QuantisesEightBitFormats_AndKeepsFloats(float value, byte expected)
    {
        var c = new Color(value, value, value, value);
        foreach (var format in new[] { TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.RGB24 })
        {
            var tex = new Texture2D(2, 1, format, false);
            // Writes the second pixel rather than the first, so a wrong pixel stride would show.
            tex.SetPixel(1, 0, c);
            var stored = tex.GetPixels32()[1];
            Assert.Equal(expected, stored.R);
            // An eight-bit format reads back the stored step, not the value written: 0.25 comes
            // back as 64 / 255.
            Assert.Equal(expected / 255f, tex.GetPixel(1, 0).G);
            // RGB24 has no alpha channel, so it reads as fully opaque whatever was written.
            Assert.Equal(format == TextureFormat.RGB24 ? (byte)255 : expected, stored.A);
        }
        var f = new Texture2D(2, 1, TextureFormat.RGBAFloat, false);
        f.SetPixel(1, 0, c);
        // The float format keeps -0.5 and 1.5 as they are; clamping and rounding happen only in
        // the conversion to bytes.
        Assert.Equal(c, f.GetPixel(1, 0));
        Assert.Equal(expected, f.GetPixels32()[1].B);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 40 })]
    [InlineData(TextureFormat.ARGB32, new byte[] { 40, 10, 20, 30 })]
    [InlineData(TextureFormat.RGB24, new byte[] { 10, 20, 30 })]
    public void RawData_LaysOutChannelsByFormat(TextureFormat format, byte[] expected)
    {
        var tex = new Texture2D(2, 2, format, false);
        tex.SetPixels32([default, new Color32(10, 20, 30, 40), default, default]);
        // This slice is the second pixel, the only one set. Its position shows the bytes per pixel
        // and its contents the channel order.
        Assert.Equal(expected, tex.GetRawTextureData()[expected.Length..(2 * expected.Length)]);
        // Four pixels and nothing else: RGB24 gives 12 bytes, so its 6-byte rows are not padded.
        Assert.Equal(4 * expected.Length, tex.RawByteSize);

        var copy = new Texture2D(2, 2, format, false);
        copy.LoadRawTextureData(tex.GetRawTextureData());
        Assert.Equal(tex.GetPixels32(), copy.GetPixels32());
        Assert.Throws<ArgumentException>(() => copy.LoadRawTextureData(new byte[3]));
    }

    [Fact]
    public void FloatTexture_ExposesFloatsThroughPixelDataAndRawBytes()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RGBAFloat, false);
        // Writes through the returned view into the texture's own storage; the next line reads the
        // value back without a call to Apply.
        tex.GetPixelData<Color>()[1] = new Color(2.5f, -1f, 0.125f, 1f);
        Assert.Equal(new Color(2.5f, -1f, 0.125f, 1f), tex.GetPixel(1, 0));
        Assert.Equal(32, tex.RawByteSize);
        // A pixel is four floats, or 16 bytes, so byte 16 is the red channel of the second one.
        Assert.Equal(2.5f, BitConverter.ToSingle(tex.RawDataSpan[16..20]));
    }

    [Fact]
    public void PixelBlocks_UseBottomLeftOrigin()
    {
        var tex = new Texture2D(4, 3, TextureFormat.RGBA32, false);
        tex.SetPixels(1, 1, 2, 2, [Red, Green, Blue, White]);
        Assert.Equal(Red, tex.GetPixel(1, 1));
        Assert.Equal(Green, tex.GetPixel(2, 1));
        Assert.Equal(Blue, tex.GetPixel(1, 2));
        // This block covers columns 2 and 3. Column 2 holds green below white from the write
        // above, and column 3 was not written and is still zero.
        Assert.Equal(new[] { Green, new Color(0, 0, 0, 0), White, new Color(0, 0, 0, 0) }, tex.GetPixels(2, 1, 2, 2));
        // Columns 3 and 4 are asked for, but the width is 4. Block reads refuse this instead of
        // following the wrap mode.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixels(3, 0, 2, 1));
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -7, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, 6, 1)]
    [InlineData(TextureWrapMode.Mirror, -6, 2)]
    public void GetPixel_OutsideTexture_FoldsByWrapMode(TextureWrapMode mode, int x, int expectedX)
    {
        var tex = new Texture2D(4, 1, TextureFormat.RGBAFloat, false) { WrapMode = mode };
        // Each pixel's red value is its own index, so the result names the pixel that was read.
        // Mirror repeats every 8 columns at width 4: 6 folds to 7 - 6 = 1, and -6 equals 2.
        tex.SetPixels([new Color(0, 0, 0), new Color(1, 0, 0), new Color(2, 0, 0), new Color(3, 0, 0)]);
        Assert.Equal(expectedX, tex.GetPixel(x, 0).R);
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, 0f, 0.5f)]   // halfway between the last and first pixel
    [InlineData(TextureWrapMode.Repeat, 1f, 0.5f)]
    [InlineData(TextureWrapMode.Clamp, 0f, 0f)]
    [InlineData(TextureWrapMode.Clamp, 1.5f, 1f)]
    [InlineData(TextureWrapMode.Mirror, 0f, 0f)]
    [InlineData(TextureWrapMode.Mirror, 1f, 1f)]
    [InlineData(TextureWrapMode.Mirror, 1.25f, 1f)]
    [InlineData(TextureWrapMode.Repeat, 0.5f, 0.5f)]
    [InlineData(TextureWrapMode.Repeat, 0.375f, 0.25f)]
    public void GetPixelBilinear_HonoursWrapMode(TextureWrapMode mode, float u, float expected)
    {
        // Pixel centres at u = 0.25 (value 0) and 0.75 (value 1).
        var tex = new Texture2D(2, 1, TextureFormat.RGBAFloat, false) { WrapMode = mode };
        tex.SetPixels([new Color(0, 0, 0), new Color(1, 0, 0)]);
        // The sample position in pixels is u × 2 - 0.5. For u = 0.375 that is 0.25, a quarter of
        // the way from 0 to 1. For u = 0 it is -0.5, which Repeat blends with the last pixel and
        // Clamp does not.
        Assert.Equal(expected, tex.GetPixelBilinear(u, 0.5f).R, 5);
    }

    [Theory]
    [InlineData(4, 8)]
    [InlineData(8, 4)]
    [InlineData(5, 3)]
    public void ResizeBilinear_ResamplesALinearGradient(int from, int to)
    {
        // Value = texture coordinate of the pixel centre along x, and 0.5 + that along y, so a
        // bilinear resize reproduces it except at the clamped edges; rows keep their order.
        foreach (var format in new[] { TextureFormat.RGBAFloat, TextureFormat.RGBA32 })
        {
            var tex = new Texture2D(from, from, format, true);
            var px = new Color[from * from];
            for (int y = 0; y < from; y++)
                for (int x = 0; x < from; x++)
                    px[y * from + x] = new Color((x + 0.5f) / from, 0.5f * (y + 0.5f) / from, 0, 1);
            tex.SetPixels(px);
            int version = tex.Version;

            tex.ResizeBilinear(to, to);

            Assert.Equal((to, to), (tex.Width, tex.Height));
            Assert.NotEqual(version, tex.Version);
            // The mip chain is rebuilt for the new size: 8 gives 4 levels, 4 gives 3, and 3 gives
            // 2.
            Assert.Equal(1 + (int)Math.Log2(to), tex.MipmapCount);
            // Eight-bit pixels are rounded when stored and again when resampled, so they may be a
            // whole step off; floats may not.
            float tol = format == TextureFormat.RGBAFloat ? 1e-5f : 1f / 255 + 1e-5f;
            // Beyond the outermost source pixel centres there is nothing to blend with, so the
            // value stays flat. From 4 to 8, the first target centre is 0.0625 but reads 0.125.
            float lo = 0.5f / from, hi = 1 - 0.5f / from;
            for (int i = 0; i < to; i++)
            {
                float expected = Math.Clamp((i + 0.5f) / to, lo, hi);
                // Red changes only along x and green only along y, so the two checks test columns
                // and rows separately.
                Assert.InRange(tex.GetPixel(i, to / 2).R, expected - tol, expected + tol);
                Assert.InRange(tex.GetPixel(to / 2, i).G, 0.5f * expected - tol, 0.5f * expected + tol);
            }
        }
    }

    [Theory]
    [InlineData(2560, 1440, 910, 512)]   // the upload photo's shrink
    [InlineData(910, 512, 355, 200)]     // and its thumbnail
    [InlineData(37, 23, 11, 7)]
    [InlineData(5, 3, 17, 9)]            // enlarging
    [InlineData(1, 1, 3, 2)]
    public void ResizeBilinear32_GivesTheTexturePixels(int sw, int sh, int dw, int dh)
    {
        // Uneven noise in every channel, so any difference in weights, rounding or row order shows.
        var rng = new Random(sw * 31 + dw);
        var px = new Color32[sw * sh];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        foreach (var format in new[] { TextureFormat.RGBA32, TextureFormat.ARGB32 })
        {
            var tex = new Texture2D(sw, sh, format, false);
            tex.SetPixels32(px);
            tex.ResizeBilinear(dw, dh);
            // The array version must match the texture version exactly, with no tolerance,
            // whichever channel order the texture stores.
            Assert.Equal(tex.GetPixels32(), Texture2D.ResizeBilinear32(px, sw, sh, dw, dh));
        }
        // A source array one pixel short of the stated size is refused.
        Assert.Throws<ArgumentException>(() => Texture2D.ResizeBilinear32(new Color32[sw * sh - 1], sw, sh, dw, dh));
    }

    [Fact]
    public void Apply_BuildsMipLevelsByAveraging_AndBumpsVersion()
    {
        var tex = new Texture2D(4, 2, TextureFormat.RGBA32, true);
        Assert.Equal(3, tex.MipmapCount);                       // 4×2, 2×1, 1×1
        // The raw size counts the whole mip chain: 11 pixels of 4 bytes, or 44.
        Assert.Equal((8 + 2 + 1) * 4, tex.RawByteSize);
        tex.SetPixels([Red, Green, White, White, Blue, Red, White, White]);
        int version = tex.Version;

        tex.Apply();

        Assert.Equal(version + 1, tex.Version);
        var level1 = tex.GetPixels32(1);
        Assert.Equal(new Color32(128, 64, 64, 255), level1[0]);     // (2 red + green + blue) / 4, rounded
        Assert.Equal(new Color32(255, 255, 255, 255), level1[1]);
        // Averages the stored bytes of level 1: (128 + 255) / 2 = 191.5 gives 192. Averaging the
        // unrounded values would give 191.25 and so 191.
        Assert.Equal(new Color32(192, 160, 160, 255), tex.GetPixels32(2)[0]);

        var flat = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        Assert.Equal(1, flat.MipmapCount);
        Assert.Equal(32, flat.RawByteSize);
    }

    [Fact]
    public void Reinitialize_ClearsAndChangesFormat_CopyIsDeep()
    {
        var tex = new Texture2D(2, 2) { Name = "t", WrapMode = TextureWrapMode.Clamp };
        tex.SetPixel(0, 0, Red);
        var copy = tex.Copy();
        tex.SetPixel(0, 0, Blue);
        Assert.Equal(Red, copy.GetPixel(0, 0));
        // The name, wrap mode and mip chain are copied along with the pixels. A 2 by 2 texture
        // created without naming a format has two levels.
        Assert.Equal(("t", TextureWrapMode.Clamp, 2), (copy.Name, copy.WrapMode, copy.MipmapCount));

        int version = tex.Version;
        tex.Reinitialize(8, 4, TextureFormat.RGBAFloat, false);
        Assert.Equal((8, 4, TextureFormat.RGBAFloat, 1), (tex.Width, tex.Height, tex.Format, tex.MipmapCount));
        Assert.NotEqual(version, tex.Version);
        Assert.All(tex.GetPixels(), c => Assert.Equal(default, c));
    }

    [Fact]
    public void Unreadable_AndDisposedTextures_RefusePixelAccess()
    {
        var tex = new Texture2D(2, 2);
        tex.Apply(makeNoLongerReadable: true);
        Assert.False(tex.IsReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel(0, 0));
        // Giving up readability blocks pixel access, but the bytes remain available through
        // UploadData.
        Assert.Equal(tex.RawByteSize, tex.UploadData.Length);    // the backend still uploads

        tex.Dispose();
        Assert.True(tex.IsDisposed);
        // Once disposed, the texture reports that state with its own exception type, not the one
        // for unreadable textures.
        Assert.Throws<ObjectDisposedException>(() => tex.GetPixels32());
    }

    [Fact]
    public void SharedTextures_AreFourByFourSolids()
    {
        Assert.Equal((4, 4), (Texture2D.WhiteTexture.Width, Texture2D.WhiteTexture.Height));
        Assert.All(Texture2D.WhiteTexture.GetPixels(), c => Assert.Equal(White, c));
        // The shared black texture is transparent: its alpha is 0 as well.
        Assert.All(Texture2D.BlackTexture.GetPixels32(), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
    }
}

[Collection("Statics")]
public class TextureLoadImageTests
{
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]   // PNG signature, then nothing
    public void LoadImage_OnGarbage_ReturnsFalseLogsOneWarningAndKeepsTexture(byte[] data)
    {
        // The unique name lets the log assertion pick out the warning about this very texture.
        var tex = new Texture2D(2, 3, TextureFormat.RGB24, false) { Name = "garbage-" + Guid.NewGuid() };
        tex.SetPixel(1, 2, Color.Red);
        int version = tex.Version;
        // Cleared just before the call, so the single warning expected below belongs to this load.
        Log.Clear();

        Assert.False(tex.LoadImage(data));

        Assert.Single(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains(tex.Name));
        // An unchanged version shows that the failed load did not count as a change; size, format
        // and the marked pixel have to survive as well.
        Assert.Equal((2, 3, TextureFormat.RGB24, version), (tex.Width, tex.Height, tex.Format, tex.Version));
        Assert.Equal(Color.Red, tex.GetPixel(1, 2));
    }
}
