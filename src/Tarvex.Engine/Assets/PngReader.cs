/*
 * Decodes a PNG held whole in memory by walking its chunks first and then inflating the image data
 * one row at a time. TryDecode wraps Decode, which notes where the IDAT bodies lie instead of
 * joining them, and ChunkStream feeds those ranges to the zlib stream. Each inflated row passes
 * through Unfilter, which needs the restored row above it, and then Expand, so rows must be
 * handled in file order. Two rented row buffers swap roles after each row.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Decoder for the common PNG kinds: 8-bit grey, grey with alpha, RGB and RGBA, not interlaced, without a
/// transparency key. The image data is inflated row by row by the platform's zlib and each row is unfiltered and
/// expanded straight into its place in the bottom-up RGBA result. Anything else (palettes, other depths, interlacing,
/// a transparency key, damaged or short data) returns false and the caller uses its general decoder.
/// </summary>
internal static class PngReader
{
    /// <summary>
    /// Bad data can surface as an exception from the inflater, a short read or an index, and those
    /// kinds become false here; other exceptions pass through. Decode assigns the image only as its
    /// last step, so a false result leaves it default.
    /// </summary>
    public static bool TryDecode(byte[] data, out DecodedImage image)
    {
        image = default;
        try { return Decode(data, out image); }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    static bool Decode(byte[] d, out DecodedImage image)
    {
        image = default;
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 12 bytes of framing and 13 of
        // body.
        if (d.Length < 33) return false;
        int width = 0, height = 0, colorType = -1;
        var idat = new List<(int Start, int Length)>();
        for (int at = 8; ;)
        {
            if (at + 12 > d.Length) return false;
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
            // 12 bytes frame a body: length and type before it, a CRC after. The sum is done in
            // long, as a length near int.MaxValue would wrap an int and pass the test.
            if (len > int.MaxValue || at + 12L + len > d.Length) return false;
            var type = d.AsSpan(at + 4, 4);
            var body = d.AsSpan(at + 8, (int)len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) return false;
                // Capped so that the cast cannot turn a side above int.MaxValue negative; the
                // pixel-count test after the loop then refuses it.
                width = (int)System.Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body));
                height = (int)System.Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                int depth = body[8];
                colorType = body[9];
                if (depth != 8 || colorType is not (0 or 2 or 4 or 6) || body[10] != 0 || body[11] != 0 || body[12] != 0) return false;
            }
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("PLTE"u8)) return false;
            else if (type.SequenceEqual("IDAT"u8)) { idat.Add((at + 8, (int)len)); }
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)len;
        }
        if (colorType < 0 || width <= 0 || height <= 0 || idat.Count == 0) return false;
        // Keeps width * height * 4, and with it the stride and row offsets, inside an int: 23170 ×
        // 23170 passes, 23171 × 23171 does not.
        if ((long)width * height > int.MaxValue / 4) return false;
        int channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        int stride = width * channels;

        // Left uncleared because each row is written in full before the array is handed out; a
        // failure part-way drops it.
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        var prev = ArrayPool<byte>.Shared.Rent(stride + 1);
        var cur = ArrayPool<byte>.Shared.Rent(stride + 1);
        try
        {
            // The row above the first counts as zeros, and a rented array may hold old bytes.
            Array.Clear(prev, 0, stride + 1);
            using var z = new ZLibStream(new ChunkStream(d, idat), CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                // One filter byte, then the row. The inflater may return less than asked, so this
                // keeps reading, and throws when the data ends early.
                z.ReadExactly(cur, 0, stride + 1);
                if (!Unfilter(cur[0], cur.AsSpan(1, stride), prev.AsSpan(1, stride), channels)) return false;
                // The file's first row lands last: with height 3, row 0 is written at 2 * width *
                // 4.
                Expand(cur.AsSpan(1, stride), pixels.AsSpan((height - 1 - y) * width * 4, width * 4), channels);
                (prev, cur) = (cur, prev);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(prev);
            ArrayPool<byte>.Shared.Return(cur);
        }
        image = new DecodedImage(pixels, width, height);
        return true;
    }

    /// <summary>
    /// Restores a row in place by adding back the prediction its filter byte names; sums wrap
    /// modulo 256. The prior row must be restored already, and bpp is the distance to the same
    /// channel one pixel to the left. With filter 1 and bpp 1, the bytes 250, 10 become 250, 4. An
    /// unknown filter gives false.
    /// </summary>
    static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        int n = row.Length;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < n; i++) row[i] += row[i - bpp];
                return true;
            case 2:
            {
                // Each byte depends only on the row above, so whole vectors can be added at once;
                // the scalar loop finishes the tail.
                int i = 0;
                if (Vector.IsHardwareAccelerated)
                    for (; i + Vector<byte>.Count <= n; i += Vector<byte>.Count)
                        (new Vector<byte>(row[i..]) + new Vector<byte>(prior[i..])).CopyTo(row[i..]);
                for (; i < n; i++) row[i] += prior[i];
                return true;
            }
            case 3:
                for (int i = 0; i < bpp; i++) row[i] += (byte)(prior[i] >> 1);
                // The sum is an int, so the carry survives until the shift: 200 and 100 average to
                // 150.
                for (int i = bpp; i < n; i++) row[i] += (byte)((row[i - bpp] + prior[i]) >> 1);
                return true;
            case 4:
                // With nothing to the left, a and c would be zero and the predictor below always
                // comes out as the byte above.
                for (int i = 0; i < bpp; i++) row[i] += prior[i];
                for (int i = bpp; i < n; i++)
                {
                    // Picks whichever of left, above and above-left is nearest to a + b - c, ties
                    // going in that order. For a = 10, b = 20, c = 12, p is 18 and the distances
                    // are 8, 2 and 6, so b is added.
                    int a = row[i - bpp], b = prior[i], c = prior[i - bpp];
                    int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Needs four output bytes for each pixel of the row. Grey is repeated into three channels and
    /// a missing alpha becomes 255: grey 90 with alpha 40 gives 90, 90, 90, 40.
    /// </summary>
    static void Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int channels)
    {
        switch (channels)
        {
            case 4:
                row.CopyTo(rgba);
                return;
            case 3:
                for (int i = 0, o = 0; i < row.Length; i += 3, o += 4) { rgba[o] = row[i]; rgba[o + 1] = row[i + 1]; rgba[o + 2] = row[i + 2]; rgba[o + 3] = 255; }
                return;
            case 2:
                for (int i = 0, o = 0; i < row.Length; i += 2, o += 4) { byte g = row[i]; rgba[o] = rgba[o + 1] = rgba[o + 2] = g; rgba[o + 3] = row[i + 1]; }
                return;
            default:
                for (int i = 0, o = 0; i < row.Length; i++, o += 4) { byte g = row[i]; rgba[o] = rgba[o + 1] = rgba[o + 2] = g; rgba[o + 3] = 255; }
                return;
        }
    }

    /// <summary>The IDAT chunk bodies read as one stream.</summary>
    sealed class ChunkStream(byte[] data, List<(int Start, int Length)> chunks) : Stream
    {
        int _chunk, _offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, since IDAT chunks may be empty: returning 0 for one would look like the end
            // of the stream. A read stops at a chunk's end and may return less than asked.
            while (_chunk < chunks.Count && _offset == chunks[_chunk].Length) { _chunk++; _offset = 0; }
            if (_chunk == chunks.Count || buffer.Length == 0) return 0;
            var (start, length) = chunks[_chunk];
            int n = System.Math.Min(buffer.Length, length - _offset);
            data.AsSpan(start + _offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
