using System.Runtime.InteropServices;

namespace Tarvex.Engine;

// PNG/JPEG encoding and loading. Files keep rows top-first; ImageCodec flips them.
public partial class Texture2D
{
    /// <summary>Level 0 as a PNG file (RGB for RGB24, RGBA otherwise; float pixels are quantised).</summary>
    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        var (pixels, channels) = Level0Bytes();
        return ImageCodec.EncodePng(pixels.Span, Width, Height, channels);
    }

    /// <summary>Byte count and channels of level 0 as <see cref="EncodeToPNG"/> encodes it (see <see cref="CopyPngPixels"/>).</summary>
    public (int Length, int Channels) PngPixelShape => Format switch
    {
        TextureFormat.RGB24 => (Width * Height * 3, 3),
        _ => (Width * Height * 4, 4),
    };

    /// <summary>Copies level 0 as <see cref="EncodeToPNG"/> encodes it into <paramref name="destination"/>
    /// (<see cref="PngPixelShape"/> bytes): <see cref="ImageCodec.EncodePng"/> of the copy gives the same file.</summary>
    public void CopyPngPixels(Span<byte> destination)
    {
        EnsureReadable();
        Level0Bytes().Pixels.Span.CopyTo(destination);
    }

    /// <summary>Level 0 as a JPEG file; <paramref name="quality"/> 1..100, default 75; alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        EnsureReadable();
        var (pixels, channels) = Level0Bytes();
        return ImageCodec.EncodeJpg(pixels.Span, Width, Height, channels, quality);
    }

    /// <summary>
    /// Decodes a PNG, JPEG, TGA or BMP into this texture: it takes the image's size and the RGBA32 format (mip chain kept),
    /// is applied and bumps <see cref="Version"/>. On bad data the texture is unchanged, one warning is logged and
    /// the result is false.
    /// </summary>
    /// <param name="limits">largest image allowed (no side beyond <see cref="ImageCodec.MaxSide"/> in any case)</param>
    /// <param name="oversize">whether a larger image is refused or scaled down to fit</param>
    public bool LoadImage(byte[] data, ImageLimits? limits = null, OversizeImage oversize = OversizeImage.Refuse) =>
        LoadImage(data, limits, oversize, out _);

    /// <inheritdoc cref="LoadImage(byte[], ImageLimits?, OversizeImage)"/>
    /// <param name="error">why the data was refused; empty on success</param>
    public bool LoadImage(byte[] data, ImageLimits? limits, OversizeImage oversize, out string error)
    {
        EnsureAlive();
        if (!ImageCodec.TryDecode(data, limits ?? ImageLimits.None, oversize, out var image, out error))
        {
            Log.Warning($"Texture2D.LoadImage '{Name}': not a readable image ({error}).");
            return false;
        }
        Allocate(image.Width, image.Height, TextureFormat.RGBA32, MipChain);
        image.Pixels.AsSpan(0, image.Width * image.Height * 4).CopyTo(_bytes);
        IsReadable = true;
        Apply();
        return true;
    }

    (ReadOnlyMemory<byte> Pixels, int Channels) Level0Bytes()
    {
        int n = Width * Height;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                return (_bytes.AsMemory(0, n * 4), 4);
            case TextureFormat.RGB24:
                return (_bytes.AsMemory(0, n * 3), 3);
            default:
            {
                var rgba = new byte[n * 4];
                ReadBlock32(0, MemoryMarshal.Cast<byte, Color32>(rgba.AsSpan()));
                return (rgba, 4);
            }
        }
    }
}
