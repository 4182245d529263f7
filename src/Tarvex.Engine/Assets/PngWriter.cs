/*
 * Builds a complete PNG in memory from packed pixel bytes. Encode passes each row through
 * FilterRow and deflates the result into a side stream, because a chunk states its length before
 * its data. WriteChunk then frames the header, the image data and the end marker with length and
 * CRC. The CRC table is built once and only read afterwards.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvex.Engine;

/// <summary>
/// PNG encoder (8-bit grey, grey+alpha, RGB or RGBA). Each row is filtered with the cheapest of
/// None, Sub and Up by the sum-of-absolute-differences heuristic, then deflated at the fastest level.
/// Thread-safe: all state is per call. Reference: PNG (ISO/IEC 15948), chunks IHDR, IDAT, IEND.
/// </summary>
internal static class PngWriter
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Rows are given top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> topFirst, int width, int height, int channels)
    {
        int rowBytes = width * channels;
        using var idat = new MemoryStream(rowBytes * height / 3 + 1024);
        // Disposing the zlib stream writes its last block and checksum, so idat is complete only
        // after this block; leaveOpen keeps it usable then.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One rented array holds the three candidate rows, each with its filter byte in front.
            byte[] line = ArrayPool<byte>.Shared.Rent(3 * (rowBytes + 1));
            try
            {
                var none = line.AsSpan(0, rowBytes + 1);
                var sub = line.AsSpan(rowBytes + 1, rowBytes + 1);
                var up = line.AsSpan(2 * (rowBytes + 1), rowBytes + 1);
                for (int y = 0; y < height; y++)
                {
                    var row = topFirst.Slice(y * rowBytes, rowBytes);
                    var prev = y > 0 ? topFirst.Slice((y - 1) * rowBytes, rowBytes) : default;
                    // The returned span is one of the three buffers, so it must be written before
                    // the next row overwrites them.
                    z.Write(FilterRow(row, prev, channels, none, sub, up));
                }
            }
            finally { ArrayPool<byte>.Shared.Return(line); }
        }

        var output = new MemoryStream((int)idat.Length + 128);
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = channels switch { 1 => 0, 2 => 4, 3 => 2, _ => 6 };
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);
        // GetBuffer avoids a copy, but its array can be longer than the content, hence the cut to
        // Length.
        WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// Fills all three candidates in one pass and returns the one with the smallest sum; ties
    /// prefer Up, then Sub. Bytes left of the first pixel, or above the first row (empty prev),
    /// count as zero.
    /// </summary>
    static ReadOnlySpan<byte> FilterRow(ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, int bpp, Span<byte> none, Span<byte> sub, Span<byte> up)
    {
        int n = row.Length;
        none[0] = 0; sub[0] = 1; up[0] = 2;
        row.CopyTo(none[1..]);
        long sNone = 0, sSub = 0, sUp = 0;
        for (int i = 0; i < n; i++)
        {
            byte x = row[i];
            byte s = (byte)(x - (i >= bpp ? row[i - bpp] : 0));
            byte u = (byte)(x - (prev.IsEmpty ? 0 : prev[i]));
            sub[i + 1] = s; up[i + 1] = u;
            // Bytes are weighed as signed distances from zero, since differences wrap: 250 stands
            // for -6 and counts 6.
            sNone += (sbyte)x < 0 ? 256 - x : x;
            sSub += s < 128 ? s : 256 - s;
            sUp += u < 128 ? u : 256 - u;
        }
        if (sUp <= sSub && sUp <= sNone) return up;
        return sSub <= sNone ? sub : none;
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length; it starts from all ones, runs on across
        // both spans and is inverted at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        var table = CrcTable;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the remainder of byte n after eight shifts with the reflected CRC-32 polynomial,
    /// which lets Crc take a whole byte per step.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
