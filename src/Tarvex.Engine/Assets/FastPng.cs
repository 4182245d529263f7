using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>
/// A quick reader for the plain PNGs this program writes (8 bits a sample; grey, grey and alpha, RGB or RGBA; not
/// interlaced; no palette or transparency chunk), inflating through the runtime's native zlib. Anything else, and
/// anything unexpected in the file, gives null, and the general decoder takes the file; for files it reads, the
/// pixels are those the general decoder gives.
/// </summary>
internal static class FastPng
{
    /// <summary>The file's bottom-up RGBA pixels at the size its header gives; false for a file it leaves to the general decoder.</summary>
    public static bool TryDecode(byte[] data, out DecodedImage image)
    {
        image = default;
        if (data.Length < 24) return false;
        int width = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4 || TryDecode(data, width, height) is not { } pixels) return false;
        image = new DecodedImage(pixels, width, height);
        return true;
    }

    /// <summary>Bottom-up RGBA pixels of a PNG whose header declared <paramref name="width"/> × <paramref name="height"/>, or null.</summary>
    public static byte[]? TryDecode(byte[] data, int width, int height)
    {
        try { return Decode(data, width, height); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException) { return null; }
    }

    static byte[]? Decode(byte[] data, int width, int height)
    {
        int at = 8, channels = 0;
        var idat = new List<(int Offset, int Length)>();
        bool header = false, end = false;
        while (!end)
        {
            if (at > data.Length - 12) return null;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > (uint)(data.Length - at - 12)) return null;
            var type = data.AsSpan(at + 4, 4);
            var body = data.AsSpan(at + 8, (int)length);
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return null;
                if (BinaryPrimitives.ReadInt32BigEndian(body) != width || BinaryPrimitives.ReadInt32BigEndian(body[4..]) != height) return null;
                if (body[8] != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0) return null;
                channels = body[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0) return null;
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((at + 8, (int)length));
            else if (type.SequenceEqual("IEND"u8)) end = true;
            // A palette, a transparency chunk, the phone variant's own chunk or any other critical chunk: not plain.
            else if (type.SequenceEqual("PLTE"u8) || type.SequenceEqual("tRNS"u8) || type.SequenceEqual("CgBI"u8) || (type[0] & 0x20) == 0) return null;
            at += 12 + (int)length;
        }
        if (idat.Count == 0 || width <= 0 || height <= 0) return null;
        int stride = width * channels;
        if ((long)width * height * 4 > Array.MaxLength) return null;
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        using var z = new ZLibStream(new ChunkStream(data, idat), CompressionMode.Decompress);
        Span<byte> filter = stackalloc byte[1];
        if (channels == 4)
        {
            // Rows are read and unfiltered in place in the output, against the row written before (zeros above the first).
            var zeros = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var to = pixels.AsSpan((height - 1 - y) * stride, stride);
                z.ReadExactly(filter);
                z.ReadExactly(to);
                if (!Unfilter(filter[0], to, y == 0 ? zeros : pixels.AsSpan((height - y) * stride, stride), 4)) return null;
            }
            return pixels;
        }
        var prior = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            z.ReadExactly(filter);
            z.ReadExactly(cur);
            if (!Unfilter(filter[0], cur, prior, channels)) return null;
            var to = pixels.AsSpan((height - 1 - y) * width * 4, width * 4);
            switch (channels)
            {
                case 3: for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4) { to[d] = cur[s]; to[d + 1] = cur[s + 1]; to[d + 2] = cur[s + 2]; to[d + 3] = 255; } break;
                case 2: for (int x = 0, s = 0, d = 0; x < width; x++, s += 2, d += 4) { to[d] = to[d + 1] = to[d + 2] = cur[s]; to[d + 3] = cur[s + 1]; } break;
                default: for (int x = 0, d = 0; x < width; x++, d += 4) { to[d] = to[d + 1] = to[d + 2] = cur[x]; to[d + 3] = 255; } break;
            }
            (prior, cur) = (cur, prior);
        }
        return pixels;
    }

    // Undoes one row's filter in place against the row above (zeros above the first).
    static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prior, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: return true;
            case 1 when bpp == 4:
            {
                // Four bytes at a time, each byte added apart (no carries between them).
                var px = MemoryMarshal.Cast<byte, uint>(cur);
                for (int i = 1; i < px.Length; i++)
                {
                    uint a = px[i], b = px[i - 1];
                    px[i] = ((a & 0x7F7F7F7Fu) + (b & 0x7F7F7F7Fu)) ^ ((a ^ b) & 0x80808080u);
                }
                return true;
            }
            case 1:
                for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
            {
                int i = 0;
                for (; i <= n - Vector<byte>.Count; i += Vector<byte>.Count)
                    (new Vector<byte>(cur[i..]) + new Vector<byte>(prior[i..])).CopyTo(cur[i..]);
                for (; i < n; i++) cur[i] += prior[i];
                return true;
            }
            case 3:
                for (int i = 0; i < bpp; i++) cur[i] += (byte)(prior[i] >> 1);
                for (int i = bpp; i < n; i++) cur[i] += (byte)((cur[i - bpp] + prior[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < bpp; i++) cur[i] += prior[i];
                for (int i = bpp; i < n; i++)
                {
                    int a = cur[i - bpp], b = prior[i], c = prior[i - bpp];
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>The IDAT chunks' bodies read as one stream.</summary>
    sealed class ChunkStream(byte[] data, List<(int Offset, int Length)> chunks) : Stream
    {
        int _chunk, _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_chunk < chunks.Count && _at == chunks[_chunk].Length) { _chunk++; _at = 0; }
            if (_chunk == chunks.Count || buffer.Length == 0) return 0;
            var (offset, length) = chunks[_chunk];
            int n = Math.Min(buffer.Length, length - _at);
            data.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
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
