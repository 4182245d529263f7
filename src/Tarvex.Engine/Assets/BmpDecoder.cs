using System.Buffers.Binary;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Uncompressed 24- and 32-bit BMP files (with or without bit-field masks) into bottom-up RGBA bytes. The pixels are
/// read from the header's pixel offset, so any bytes between the headers and the pixels are skipped.
/// </summary>
static class BmpDecoder
{
    /// <summary>Decodes a file whose header <see cref="ImageCodec.TryReadHeader"/> accepted and whose pixel data is
    /// whole; false with a reason otherwise.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> d, out DecodedImage image, out string error)
    {
        image = default;
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(d[10..]);
        int infoSize = BinaryPrimitives.ReadInt32LittleEndian(d[14..]);
        int w = BinaryPrimitives.ReadInt32LittleEndian(d[18..]), h = BinaryPrimitives.ReadInt32LittleEndian(d[22..]);
        int bpp = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]), compression = BinaryPrimitives.ReadInt32LittleEndian(d[30..]);
        bool topFirst = h < 0;
        h = Math.Abs(h);
        int bytes = bpp / 8;
        long rowBytes = ((long)w * bpp / 8 + 3) & ~3L;
        if (offset >= d.Length || offset + rowBytes * h > d.Length) { error = "BMP pixel data lies outside the file"; return false; }

        // Masks: the default layout of each depth, or the bit fields after the 40-byte header (in it for larger ones).
        uint r = 0x00FF0000, g = 0x0000FF00, b = 0x000000FF, a = bpp == 32 ? 0xFF000000 : 0;
        if (compression == 3)
        {
            if (14 + 40 + 12 > d.Length) { error = "BMP bit fields cut short"; return false; }
            r = BinaryPrimitives.ReadUInt32LittleEndian(d[54..]);
            g = BinaryPrimitives.ReadUInt32LittleEndian(d[58..]);
            b = BinaryPrimitives.ReadUInt32LittleEndian(d[62..]);
            a = infoSize >= 56 && 14 + 56 <= d.Length ? BinaryPrimitives.ReadUInt32LittleEndian(d[66..]) : 0;
        }
        var px = new byte[(long)w * h * 4];
        bool anyAlpha = false;
        for (int y = 0; y < h; y++)
        {
            var row = d.Slice((int)(offset + rowBytes * y), (int)rowBytes);
            int to = (topFirst ? h - 1 - y : y) * w * 4;
            for (int x = 0; x < w; x++, to += 4)
            {
                uint v = bytes == 3 ? (uint)(row[3 * x] | row[3 * x + 1] << 8 | row[3 * x + 2] << 16) : BinaryPrimitives.ReadUInt32LittleEndian(row[(4 * x)..]);
                px[to] = Channel(v, r);
                px[to + 1] = Channel(v, g);
                px[to + 2] = Channel(v, b);
                byte alpha = a != 0 ? Channel(v, a) : (byte)255;
                px[to + 3] = alpha;
                anyAlpha |= alpha != 0;
            }
        }
        // A 32-bit file whose alpha bytes are all zero carries no alpha.
        if (!anyAlpha)
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        image = new DecodedImage(px, w, h);
        error = "";
        return true;
    }

    // The bits of mask in v, scaled to 0..255.
    static byte Channel(uint v, uint mask)
    {
        if (mask == 0) return 0;
        int shift = BitOperations.TrailingZeroCount(mask), bits = BitOperations.PopCount(mask);
        uint value = (v & mask) >> shift, max = bits >= 32 ? uint.MaxValue : (1u << bits) - 1;
        return bits == 8 ? (byte)value : (byte)((value * 255UL + max / 2) / max);
    }
}
