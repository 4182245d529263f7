/*
 * Reads and writes rectangles of level 0 as 32-bit colours: both methods check readability and
 * bounds first, then copy rows directly for RGBA32 or go through a Color array and the general
 * block routines for other formats.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

public partial class Texture2D
{
    /// <summary>A block of level 0 as bytes from (x, y), rows bottom-up, blockWidth × blockHeight values.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        EnsureReadable();
        CheckBlock(x, y, blockWidth, blockHeight, 0);
        var result = new Color32[blockWidth * blockHeight];
        if (Format == TextureFormat.RGBA32)
        {
            // Viewed as one Color32 per four bytes, so offsets count texels: with Width 8, block
            // row 1 at (2, 3) starts at 4 * 8 + 2 = 34.
            var src = MemoryMarshal.Cast<byte, Color32>(_bytes.AsSpan(_levelOffsets[0], Width * Height * 4));
            for (int row = 0; row < blockHeight; row++)
                src.Slice((y + row) * Width + x, blockWidth).CopyTo(result.AsSpan(row * blockWidth, blockWidth));
            return result;
        }
        var c = new Color[result.Length];
        ReadBlock(0, x, y, blockWidth, blockHeight, c);
        for (int i = 0; i < c.Length; i++) result[i] = c[i];
        return result;
    }

    /// <summary>Sets a block of level 0 from bytes; only that block is marked for upload.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        EnsureReadable();
        CheckBlock(x, y, blockWidth, blockHeight, 0);
        int n = blockWidth * blockHeight;
        // Checked before anything is marked or written, so a short span leaves the texture as it
        // was; extra colours are ignored.
        if (colors.Length < n) throw new ArgumentException($"{n} colours needed, {colors.Length} given", nameof(colors));
        if (Format == TextureFormat.RGBA32)
        {
            // Must come before the span is taken: should marking replace a shared _bytes, an
            // earlier span would still point at the old array.
            MarkDirty(0, x, y, blockWidth, blockHeight);
            var dst = MemoryMarshal.Cast<byte, Color32>(_bytes.AsSpan(_levelOffsets[0], Width * Height * 4));
            for (int row = 0; row < blockHeight; row++)
                colors.Slice(row * blockWidth, blockWidth).CopyTo(dst.Slice((y + row) * Width + x, blockWidth));
            return;
        }
        var c = new Color[n];
        for (int i = 0; i < n; i++) c[i] = colors[i];
        WriteBlock(0, x, y, blockWidth, blockHeight, c);
    }
}
