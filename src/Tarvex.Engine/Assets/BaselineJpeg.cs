/*
 * Tries a quick decode of JPEG data and reports false for whatever it will not read, so the caller
 * can turn to another decoder. TryDecode wraps Decode, which walks the marker segments, collecting
 * quantisation tables, Huffman tables and the frame's components until the scan header, then hands
 * them to DecodeScan. There the calling thread pulls coefficients out of Bits block by block,
 * while tasks run TransformRows on finished bands and ColourRows on bands whose neighbours are
 * transformed. The stages share the pooled Coeffs and Plane arrays of each Component, and the task
 * dependencies alone keep a reader from running ahead of its writer.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarvex.Engine;

/// <summary>
/// Decoder for the common JPEG kind: baseline (or extended) Huffman coding, 8-bit samples, one grey or three YCbCr
/// components in one interleaved scan, sampling factors 1 or 2, no restart intervals. The entropy-coded data is read on
/// the calling thread while finished bands of block rows are transformed (IDCT) on workers; colour conversion with
/// triangle upsampling of the chroma then runs in parallel by rows straight into the bottom-up RGBA result. Anything
/// else (progressive, arithmetic, 12-bit, CMYK, RGB-coded, restart intervals, several scans, a scan cut short) returns false and the caller
/// uses its general decoder.
/// </summary>
internal static class BaselineJpeg
{
    /// <summary>Natural (row-major) index of the n-th coefficient in zig-zag order, padded so a damaged run cannot index past it.</summary>
    static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
        63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63,
    ];

    /// <summary>
    /// Codes up to this length are resolved by one lookup in a table of 512 entries; longer ones
    /// take the length-by-length search in Bits.Decode.
    /// </summary>
    const int FastBits = 9;

    /// <summary>
    /// One canonical Huffman table: codes of the same length are consecutive numbers, so a largest
    /// code and an offset per length are enough to find a symbol. Build must succeed before
    /// Bits.Decode uses the table.
    /// </summary>
    sealed class Huffman
    {
        // Fast table: (length << 8) | symbol for codes of up to FastBits bits, 0 otherwise.
        public readonly ushort[] Fast = new ushort[1 << FastBits];
        /// <summary>
        /// Largest code of each length, or -1 where a length has no codes, which makes the search
        /// in Decode pass over that length.
        /// </summary>
        public readonly int[] MaxCode = new int[18];
        /// <summary>
        /// Offset that, added to a code of the given length, gives its index in Symbols. It can be
        /// negative.
        /// </summary>
        public readonly int[] ValPtr = new int[17];
        public readonly byte[] Symbols = new byte[256];

        /// <summary>
        /// Assigns codes in order of length from the 16 counts. With two codes of length 2 (00 and
        /// 01), length 3 starts at code 4 with k = 2, so ValPtr[3] is -2 and code 100 maps to
        /// symbol index 2.
        /// </summary>
        public bool Build(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> symbols)
        {
            symbols.CopyTo(Symbols);
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                int n = counts[len - 1];
                ValPtr[len] = k - code;
                if (len <= FastBits)
                    for (int i = 0; i < n; i++)
                    {
                        // A short code owns every 9-bit pattern that begins with it: code 01 of
                        // length 2 has shift 7 and fills entries 128 to 255.
                        int c = code + i, shift = FastBits - len;
                        for (int j = 0; j < 1 << shift; j++) Fast[(c << shift) | j] = (ushort)((len << 8) | Symbols[k + i]);
                    }
                code += n;
                k += n;
                // More codes than the length can hold means a damaged table. For lengths within
                // FastBits the write above may run past Fast first; TryDecode turns that exception
                // into false too.
                if (code > 1 << len) return false;
                MaxCode[len] = n > 0 ? code - 1 : -1;
                code <<= 1;
            }
            MaxCode[17] = int.MaxValue;
            return true;
        }
    }

    /// <summary>
    /// A mutable struct kept in an array: change it through comps[i] or a ref, since a copy shares
    /// the arrays but has its own Dc.
    /// </summary>
    struct Component
    {
        /// <summary>
        /// Id, sampling factors H and V and quantisation table Tq come from the frame header; the
        /// DC and AC table numbers Td and Ta come from the scan header.
        /// </summary>
        public int Id, H, V, Tq, Td, Ta;
        public int BlocksW, BlocksH;     // blocks per row and column of the padded plane
        public int ValidW, ValidH;       // samples that carry picture (the rest is padding)
        public short[] Coeffs;           // raw coefficients, 64 per block in natural order, blocks row by row
        public byte[] Plane;             // samples, BlocksW * 8 wide
        /// <summary>
        /// Running DC predictor: each block stores only the difference from the previous block of
        /// the same component. It starts at 0 and is carried through the whole scan.
        /// </summary>
        public int Dc;
    }

    /// <summary>Bits of the entropy-coded segment, byte stuffing undone; a marker ends the bits (zeros follow).</summary>
    ref struct Bits
    {
        readonly ReadOnlySpan<byte> _d;
        public int Pos;
        /// <summary>
        /// Unread bits sit at the top of the buffer, _count of them valid, so the next bit is
        /// always the highest one.
        /// </summary>
        ulong _buf;
        int _count;
        public bool Marker;
        /// <summary>The data ended inside the scan (no marker followed).</summary>
        public bool Exhausted;

        public Bits(ReadOnlySpan<byte> d, int pos) { _d = d; Pos = pos; _buf = 0; _count = 0; Marker = false; Exhausted = false; }

        /// <summary>
        /// Tops the buffer up to at least 57 bits. It reads ahead of what has been decoded, so Pos
        /// can lie several bytes beyond the last bit used.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Fill()
        {
            while (_count <= 56)
            {
                uint b = 0;
                // Reading past the data only sets a flag and supplies zeros; DecodeScan checks the
                // flag once at the end instead of after every symbol.
                if (!Marker && Pos >= _d.Length) Exhausted = true;
                else if (!Marker)
                {
                    b = _d[Pos];
                    if (b == 0xFF)
                    {
                        // FF 00 stands for a data byte FF, so both bytes are consumed. With any
                        // other follower Pos stays on the FF, where EndsWithEoi later starts
                        // looking. An FF as the very last byte counts as a marker.
                        byte next = Pos + 1 < _d.Length ? _d[Pos + 1] : (byte)0xD9;
                        if (next == 0) Pos += 2;
                        else { Marker = true; b = 0; }
                    }
                    else Pos++;
                }
                _buf |= (ulong)b << (56 - _count);
                _count += 8;
            }
        }

        /// <summary>
        /// Returns the next n bits without consuming them. n must be at least 1, because C# takes a
        /// 64-bit shift count modulo 64 and a shift by 64 would not clear the value.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Peek(int n) { if (_count < n) Fill(); return (int)(_buf >> (64 - n)); }

        /// <summary>
        /// Call only after a Peek of at least n bits, otherwise _count would drop below zero.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Skip(int n) { _buf <<= n; _count -= n; }

        /// <summary>
        /// Reads an n-bit value in JPEG's signed form. For n = 3, bits 101 give 5, while 010 is 2,
        /// below 4, and becomes 2 - 8 + 1 = -5.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Receive(int n)
        {
            if (n == 0) return 0;
            int v = Peek(n);
            Skip(n);
            // Sign extension: a value whose top bit is clear is negative.
            return v < 1 << (n - 1) ? v - (1 << n) + 1 : v;
        }

        /// <summary>Whether the next marker after the scan is the end of the image (padding and fill bytes skipped).</summary>
        public readonly bool EndsWithEoi()
        {
            int p = Pos;
            while (p + 1 < _d.Length)
            {
                // FF 00 is stuffed data and FF FF is fill, so neither ends the search; the first
                // real marker decides the result.
                if (_d[p] == 0xFF && _d[p + 1] is not 0 and not 0xFF) return _d[p + 1] == 0xD9;
                p++;
            }
            return false;
        }

        /// <summary>
        /// Returns the next symbol, or -1 when no code matches, in which case nothing is consumed
        /// and the caller must give up.
        /// </summary>
        public int Decode(Huffman h)
        {
            int look = Peek(FastBits);
            // A filled entry is never 0, even for symbol 0, because its high byte holds a length
            // of at least 1.
            int e = h.Fast[look];
            if (e != 0) { Skip(e >> 8); return e & 0xFF; }
            // The 9-bit lookup missed, so the code is longer. The search compares ever longer
            // prefixes with the largest code of that length and stops at the first that fits.
            int code = Peek(16);
            int len = FastBits + 1;
            while (len <= 16 && (code >> (16 - len)) > h.MaxCode[len]) len++;
            if (len > 16) return -1;
            Skip(len);
            int index = (code >> (16 - len)) + h.ValPtr[len];
            // The unsigned cast makes a negative index large, so one comparison covers both
            // bounds.
            return (uint)index < 256 ? h.Symbols[index] : -1;
        }
    }

    /// <summary>Decodes <paramref name="data"/> when it is of the kind this decoder reads; false otherwise.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image)
    {
        image = default;
        // Part of the input checking rests on these exceptions: a truncated table segment fails in
        // a slice or index, an oversized picture in the checked multiplication, and a failed
        // worker arrives as an AggregateException.
        try { return Decode(data, out image); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException or AggregateException or OverflowException) { return false; }
    }

    /// <summary>
    /// Loops over segments until the scan header, whose case returns DecodeScan's result. Tables
    /// and frame must come before the scan, as it is checked against what has been collected so
    /// far.
    /// </summary>
    static bool Decode(ReadOnlySpan<byte> d, out DecodedImage image)
    {
        image = default;
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return false;
        var quant = new ushort[4][];
        var dcTables = new Huffman?[4];
        var acTables = new Huffman?[4];
        Component[]? comps = null;
        int width = 0, height = 0, adobeTransform = -1;
        int at = 2;
        while (true)
        {
            while (at < d.Length && d[at] == 0xFF && at + 1 < d.Length && d[at + 1] == 0xFF) at++;
            if (at + 4 > d.Length || d[at] != 0xFF) return false;
            byte marker = d[at + 1];
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 2)..]);
            // The stored length counts its own two bytes, so 2 is the smallest legal value and the
            // payload is len - 2 bytes.
            if (len < 2 || at + 2 + len > d.Length) return false;
            var seg = d.Slice(at + 4, len - 2);
            // Advanced before the switch, so that in the scan case it already points at the first
            // entropy-coded byte.
            at += 2 + len;
            switch (marker)
            {
                case 0xDB:
                    // One segment may hold several tables, each 65 or 129 bytes long depending on
                    // pq.
                    for (int p = 0; p < seg.Length;)
                    {
                        int pq = seg[p] >> 4, tq = seg[p] & 15;
                        if (tq > 3 || pq > 1) return false;
                        var q = quant[tq] = new ushort[64];
                        p++;
                        // Values arrive in zig-zag order and are stored in natural order, to line
                        // up with the coefficients DecodeBlock writes.
                        for (int i = 0; i < 64; i++, p += pq + 1) q[ZigZag[i]] = pq == 0 ? seg[p] : BinaryPrimitives.ReadUInt16BigEndian(seg[p..]);
                    }
                    break;
                case 0xC4:
                    for (int p = 0; p < seg.Length;)
                    {
                        int tc = seg[p] >> 4, th = seg[p] & 15;
                        if (tc > 1 || th > 3) return false;
                        var counts = seg.Slice(p + 1, 16);
                        int total = 0;
                        foreach (var c in counts) total += c;
                        // Keeps the symbols within the 256 bytes of Huffman.Symbols.
                        if (total > 256) return false;
                        var h = new Huffman();
                        if (!h.Build(counts, seg.Slice(p + 17, total))) return false;
                        (tc == 0 ? dcTables : acTables)[th] = h;
                        p += 17 + total;
                    }
                    break;
                case 0xC0 or 0xC1:
                {
                    // A second frame header is refused, as is any sample precision other than 8
                    // bits.
                    if (comps != null || seg.Length < 6 || seg[0] != 8) return false;
                    height = BinaryPrimitives.ReadUInt16BigEndian(seg[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(seg[3..]);
                    int n = seg[5];
                    if (width == 0 || height == 0 || n is not 1 and not 3 || seg.Length < 6 + 3 * n) return false;
                    comps = new Component[n];
                    for (int i = 0; i < n; i++)
                    {
                        comps[i].Id = seg[6 + 3 * i];
                        comps[i].H = seg[7 + 3 * i] >> 4;
                        comps[i].V = seg[7 + 3 * i] & 15;
                        comps[i].Tq = seg[8 + 3 * i];
                        if (comps[i].H is < 1 or > 2 || comps[i].V is < 1 or > 2 || comps[i].Tq > 3) return false;
                    }
                    break;
                }
                case >= 0xC2 and <= 0xCF:
                    return false;                                                    // progressive, lossless, arithmetic
                case 0xDD:
                    if (seg.Length < 2) return false;
                    if (BinaryPrimitives.ReadUInt16BigEndian(seg) != 0) return false;   // restart intervals: the general decoder
                    break;
                case 0xEE:
                    // Byte 11 of this segment is the colour transform; adobeTransform stays -1
                    // when no such segment was seen.
                    if (seg.Length >= 12 && seg[..5].SequenceEqual("Adobe"u8)) adobeTransform = seg[11];
                    break;
                case 0xDA:
                    if (comps == null || seg.Length < 1 + 2 * comps.Length + 3 || seg[0] != comps.Length) return false;
                    if (comps.Length == 3 && adobeTransform == 0) return false;             // RGB-coded
                    // Without the Adobe segment, component ids spelling R, G, B are taken as the
                    // sign of RGB data.
                    if (comps.Length == 3 && adobeTransform < 0 && comps[0].Id == 'R' && comps[1].Id == 'G' && comps[2].Id == 'B') return false;
                    for (int i = 0; i < comps.Length; i++)
                    {
                        // The scan must list the components in frame order, since DecodeScan reads
                        // blocks in the order of comps.
                        if (seg[1 + 2 * i] != comps[i].Id) return false;
                        comps[i].Td = seg[2 + 2 * i] >> 4;
                        comps[i].Ta = seg[2 + 2 * i] & 15;
                        if (comps[i].Td > 3 || comps[i].Ta > 3 || dcTables[comps[i].Td] == null || acTables[comps[i].Ta] == null || quant[comps[i].Tq] == null) return false;
                    }
                    int ss = seg[1 + 2 * comps.Length], se = seg[2 + 2 * comps.Length], a = seg[3 + 2 * comps.Length];
                    // A baseline scan carries all 64 coefficients at full precision in one pass;
                    // any other range belongs to a progressive scan.
                    if (ss != 0 || se != 63 || a != 0) return false;
                    return DecodeScan(d, at, comps, width, height, quant, dcTables!, acTables!, out image);
                case 0xD9:
                    return false;
                default:
                    break;                                                           // APPn, COM and the like
            }
        }
    }

    static bool DecodeScan(ReadOnlySpan<byte> d, int start, Component[] comps, int width, int height,
        ushort[][] quant, Huffman?[] dcTables, Huffman?[] acTables, out DecodedImage image)
    {
        image = default;
        int n = comps.Length;
        // A lone component is stored block by block whatever its factors say. A grey image 20 wide
        // has 3 blocks per row, where factor 2 would wrongly pad it to 4.
        if (n == 1) { comps[0].H = comps[0].V = 1; }                                 // one component: never interleaved
        int hmax = 1, vmax = 1;
        foreach (var c in comps) { hmax = System.Math.Max(hmax, c.H); vmax = System.Math.Max(vmax, c.V); }
        if (comps[0].H != hmax || comps[0].V != vmax) return false;                  // luma at full resolution
        int mcuW = 8 * hmax, mcuH = 8 * vmax;
        // Rounded up to whole MCUs. At width 100 with hmax 2, an MCU is 16 wide and there are 7;
        // luma gets 14 blocks per row, chroma of factor 1 gets 7 with ValidW 50.
        int mcusX = (width + mcuW - 1) / mcuW, mcusY = (height + mcuH - 1) / mcuH;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref comps[i];
            if (hmax % c.H != 0 || vmax % c.V != 0) return false;
            c.BlocksW = mcusX * c.H;
            c.BlocksH = mcusY * c.V;
            c.ValidW = (width * c.H + hmax - 1) / hmax;
            c.ValidH = (height * c.V + vmax - 1) / vmax;
        }
        long samples = 0;
        foreach (var c in comps) samples += (long)c.BlocksW * c.BlocksH * 64;
        // Bounds the block and sample offsets, which are computed as int from here on.
        if (samples > int.MaxValue / 2) return false;

        for (int i = 0; i < n; i++)
        {
            // Rented arrays may be longer than asked and hold old data. That does no harm because
            // DecodeBlock clears each block and TransformRows writes each block's samples before
            // they are read.
            comps[i].Coeffs = ArrayPool<short>.Shared.Rent(comps[i].BlocksW * comps[i].BlocksH * 64);
            comps[i].Plane = ArrayPool<byte>.Shared.Rent(comps[i].BlocksW * comps[i].BlocksH * 64);
        }
        var idct = new List<Task>();
        var colour = new List<Task>();
        try
        {
            // Entropy decoding, MCU row by row. Each band of a few MCU rows then has its IDCT on a worker, and once its
            // neighbours' are done too (the chroma rows either side of a band are upsampled into it), its colour rows.
            const int BandRows = 4;
            var bits = new Bits(d, start);
            var dcs = new Huffman[n];
            var acs = new Huffman[n];
            var qs = new float[n][];
            for (int i = 0; i < n; i++)
            {
                dcs[i] = dcTables[comps[i].Td]!;
                acs[i] = acTables[comps[i].Ta]!;
                qs[i] = Array.ConvertAll(quant[comps[i].Tq], v => (float)v);
            }
            // Can stay uninitialised because the colour bands together cover rows 0 to height and
            // write all four bytes of each pixel.
            var pixels = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
            var cs = comps;
            int bands = (mcusY + BandRows - 1) / BandRows;
            void ColourBand(int band)
            {
                // Waits on the band itself and its direct neighbours, so those IDCT tasks must
                // already be in the list: this is why the loop below starts colour one band late.
                var deps = idct.GetRange(System.Math.Max(0, band - 1), System.Math.Min(bands, band + 2) - System.Math.Max(0, band - 1)).ToArray();
                int y0 = band * BandRows * mcuH, y1 = System.Math.Min(height, (band + 1) * BandRows * mcuH);
                // If an IDCT task fails, this continuation is cancelled rather than run on
                // unfinished planes.
                colour.Add(Task.WhenAll(deps).ContinueWith(_ => ColourRows(cs, hmax, vmax, width, height, pixels, y0, y1),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default));
            }
            for (int my = 0; my < mcusY; my++)
            {
                for (int mx = 0; mx < mcusX; mx++)
                {
                    for (int i = 0; i < n; i++)
                    {
                        ref var c = ref comps[i];
                        for (int by = 0; by < c.V; by++)
                            for (int bx = 0; bx < c.H; bx++)
                            {
                                // Index in the component's padded plane. With H = V = 2 and
                                // BlocksW 14, my = 1, mx = 2, by = 1, bx = 0 gives 3 * 14 + 4 =
                                // 46.
                                int block = (my * c.V + by) * c.BlocksW + mx * c.H + bx;
                                if (!DecodeBlock(ref bits, c.Coeffs.AsSpan(block * 64, 64), dcs[i], acs[i], ref c.Dc)) return false;
                            }
                    }
                }
                if ((my + 1) % BandRows == 0 || my == mcusY - 1)
                {
                    // Declared inside the loop, so each task captures its own range. The worker
                    // reads only these finished rows while this thread goes on writing later ones.
                    int band = my / BandRows, from = band * BandRows, to = my + 1;
                    idct.Add(Task.Run(() => { for (int i = 0; i < cs.Length; i++) TransformRows(cs[i], qs[i], from * cs[i].V, to * cs[i].V); }));
                    if (band >= 1) ColourBand(band - 1);
                }
            }
            // The last band has no successor to trigger it, so it is queued here once all IDCT
            // tasks exist.
            ColourBand(bands - 1);
            Task.WaitAll(idct);
            Task.WaitAll(colour);
            // A scan cut short, or followed by more than the end of the image, is left to the general decoder.
            if (bits.Exhausted || !bits.EndsWithEoi()) return false;
            image = new DecodedImage(pixels, width, height);
            return true;
        }
        finally
        {
            // Every exit, early failures included, must wait for the tasks before the arrays go
            // back to the pool; otherwise a worker could still write into memory rented to someone
            // else. Task failures are swallowed here since the result is already decided.
            foreach (var t in idct.Concat(colour)) { try { t.Wait(); } catch (AggregateException) { } }
            for (int i = 0; i < n; i++)
            {
                ArrayPool<short>.Shared.Return(comps[i].Coeffs);
                ArrayPool<byte>.Shared.Return(comps[i].Plane);
            }
        }
    }

    /// <summary>Output rows [<paramref name="y0"/>, <paramref name="y1"/>) (top-first) into the bottom-up RGBA result.</summary>
    static void ColourRows(Component[] planes, int hmax, int vmax, int width, int height, byte[] pixels, int y0, int y1)
    {
        var cb = ArrayPool<byte>.Shared.Rent(width);
        var cr = ArrayPool<byte>.Shared.Rent(width);
        for (int y = y0; y < y1; y++)
        {
            // The result is stored bottom row first: with height 10, picture row 0 goes to row 9.
            var row = pixels.AsSpan((height - 1 - y) * width * 4, width * 4);
            var luma = planes[0].Plane.AsSpan(y * planes[0].BlocksW * 8, width);
            if (planes.Length == 1) { Grey(luma, row); continue; }
            Upsample(planes[1], hmax, vmax, y, width, cb);
            Upsample(planes[2], hmax, vmax, y, width, cr);
            YCbCr(luma, cb.AsSpan(0, width), cr.AsSpan(0, width), row);
        }
        ArrayPool<byte>.Shared.Return(cb);
        ArrayPool<byte>.Shared.Return(cr);
    }

    /// <summary>
    /// Decodes one 8x8 block into natural order and updates the component's DC predictor; false
    /// means damaged data.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool DecodeBlock(ref Bits bits, Span<short> coef, Huffman dc, Huffman ac, ref int pred)
    {
        coef.Clear();
        int s = bits.Decode(dc);
        if (s is < 0 or > 11) return false;
        pred += bits.Receive(s);
        coef[0] = (short)pred;
        for (int k = 1; k < 64;)
        {
            int rs = bits.Decode(ac);
            if (rs < 0) return false;
            int r = rs >> 4, size = rs & 15;
            if (size == 0)
            {
                // Size 0 is a special code: run 15 skips sixteen zeros, any other run ends the
                // block, leaving the rest at the zeros set above.
                if (r != 15) break;
                k += 16;
                continue;
            }
            k += r;
            // Checked before the table is indexed. At k = 1 the symbol 0x23 skips two zeros and
            // reads 3 bits into ZigZag[3], which is natural index 16.
            if (k > 63 || size > 10) return false;
            coef[ZigZag[k]] = (short)bits.Receive(size);
            k++;
        }
        return true;
    }

    // IDCT basis: Basis[u * 8 + x] = c(u) / 2 · cos((2x + 1) u π / 16), c(0) = 1/√2.
    static readonly float[] Basis = MakeBasis();

    static float[] MakeBasis()
    {
        var b = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                b[u * 8 + x] = (float)((u == 0 ? 1 / System.Math.Sqrt(2) : 1) / 2 * System.Math.Cos((2 * x + 1) * u * System.Math.PI / 16));
        return b;
    }

    /// <summary>The samples of block rows [<paramref name="from"/>, <paramref name="to"/>) of one component.</summary>
    static void TransformRows(Component c, float[] q, int from, int to)
    {
        // The inverse transform is split into a vertical and a horizontal pass of eight vector
        // sums each, rather than one 64-term sum per sample.
        Span<float> basis = Basis;
        int stride = c.BlocksW * 8;
        var rows = new Vector256<float>[8];
        var f = new Vector256<float>[8];
        var basisRows = new Vector256<float>[8];
        for (int u = 0; u < 8; u++) basisRows[u] = Vector256.Create(Basis, u * 8);
        var qRows = new Vector256<float>[8];
        for (int u = 0; u < 8; u++) qRows[u] = Vector256.Create(q, u * 8);
        // Adds the 128 level shift plus one half, so that truncation to int rounds. A block whose
        // only dequantised coefficient is a DC of 80 gives 80 / 8 + 128.5 = 138.5, stored as 138.
        var half = Vector256.Create(128.5f);
        var zero = Vector256<float>.Zero;
        var top = Vector256.Create(255f);
        Span<int> ints = stackalloc int[8];
        for (int by = from; by < to; by++)
            for (int bx = 0; bx < c.BlocksW; bx++)
            {
                var coef = c.Coeffs.AsSpan((by * c.BlocksW + bx) * 64, 64);
                int outAt = by * 8 * stride + bx * 8;
                // Dequantised coefficient rows (vertical frequency u, each a vector over the horizontal frequency v).
                int last = -1;
                for (int u = 0; u < 8; u++)
                {
                    var s = Vector128.Create<short>(coef.Slice(u * 8, 8));
                    // Empty rows must still be zeroed, as f is reused from block to block; last
                    // then lets the vertical pass stop at the highest row with content.
                    if (s == Vector128<short>.Zero) { f[u] = zero; continue; }
                    f[u] = Vector256.ConvertToSingle(Vector256.Create(Vector128.WidenLower(s), Vector128.WidenUpper(s))) * qRows[u];
                    last = u;
                }
                if (last < 0)
                {
                    // With no coefficients the block is flat at the middle level.
                    for (int y = 0; y < 8; y++) c.Plane.AsSpan(outAt + y * stride, 8).Fill(128);
                    continue;
                }
                // Vertical pass: row y = Σ_u B[u][y] · F[u]; horizontal pass: sample (y, x) = Σ_v row_y[v] · B[v][x].
                for (int y = 0; y < 8; y++)
                {
                    var acc = zero;
                    for (int u = 0; u <= last; u++) acc += f[u] * basis[u * 8 + y];
                    rows[y] = acc;
                }
                for (int y = 0; y < 8; y++)
                {
                    var r = rows[y];
                    var acc = basisRows[0] * r.GetElement(0);
                    for (int v = 1; v < 8; v++) acc += basisRows[v] * r.GetElement(v);
                    // Clamping before the conversion keeps the integers within 0 to 255, so the
                    // byte cast below loses nothing.
                    var clamped = Vector256.Min(Vector256.Max(acc + half, zero), top);
                    Vector256.ConvertToInt32(clamped).CopyTo(ints);
                    var dst = c.Plane.AsSpan(outAt + y * stride, 8);
                    for (int x = 0; x < 8; x++) dst[x] = (byte)ints[x];
                }
            }
    }

    /// <summary>One row of a chroma component at full resolution: the triangle filter (3/4 nearest, 1/4 next) along each
    /// halved axis, the edge samples repeated.</summary>
    static void Upsample(in Component c, int hmax, int vmax, int y, int width, Span<byte> dst)
    {
        int stride = c.BlocksW * 8;
        var plane = c.Plane;
        int fx = hmax / c.H, fy = vmax / c.V;
        int cy0, cy1;
        if (fy == 1) cy0 = cy1 = y;
        else
        {
            // Row 4 takes chroma row 2 with row 1 as its neighbour, row 5 takes row 2 with row 3.
            // The clamp to ValidH repeats the edge instead of blending in padding. At a band's
            // edge the neighbour row can belong to the adjacent band.
            cy0 = y >> 1;
            cy1 = System.Math.Clamp((y & 1) == 0 ? cy0 - 1 : cy0 + 1, 0, c.ValidH - 1);
        }
        var r0 = plane.AsSpan(cy0 * stride, stride);
        var r1 = plane.AsSpan(cy1 * stride, stride);
        if (fx == 1)
        {
            if (fy == 1) { r0[..width].CopyTo(dst); return; }
            for (int x = 0; x < width; x++) dst[x] = (byte)((3 * r0[x] + r1[x] + 2) >> 2);
            return;
        }
        int last = c.ValidW - 1;
        // Column sums of the vertical step (×4), then the horizontal step (×4), rounded once.
        for (int x = 0; x < width; x++)
        {
            int cx0 = x >> 1, cx1 = System.Math.Clamp((x & 1) == 0 ? cx0 - 1 : cx0 + 1, 0, last);
            // Without vertical halving the sample is multiplied by 4, so both cases reach the
            // horizontal step at the same scale.
            int a = fy == 1 ? 4 * r0[cx0] : 3 * r0[cx0] + r1[cx0];
            int b = fy == 1 ? 4 * r0[cx1] : 3 * r0[cx1] + r1[cx1];
            // The weights add up to 16 and the 8 rounds: near 100 and next 60 without vertical
            // halving give (3 * 400 + 240 + 8) >> 4 = 90.
            dst[x] = (byte)((3 * a + b + 8) >> 4);
        }
    }

    // Fixed-point (16 fractional bits) colour terms per chroma value.
    static readonly int[] CrR = new int[256], CbB = new int[256], CbG = new int[256], CrG = new int[256];

    /// <summary>
    /// Field initialisers run before this body, so the four tables are already allocated here.
    /// </summary>
    static BaselineJpeg()
    {
        for (int i = 0; i < 256; i++)
        {
            // Chroma is stored around 128, which stands for no colour.
            int v = i - 128;
            CrR[i] = (int)System.Math.Round(1.402 * 65536) * v;
            CbB[i] = (int)System.Math.Round(1.772 * 65536) * v;
            CbG[i] = -(int)System.Math.Round(0.344136 * 65536) * v;
            CrG[i] = -(int)System.Math.Round(0.714136 * 65536) * v;
        }
    }

    static void YCbCr(ReadOnlySpan<byte> luma, ReadOnlySpan<byte> cb, ReadOnlySpan<byte> cr, Span<byte> rgba)
    {
        for (int x = 0, o = 0; x < luma.Length; x++, o += 4)
        {
            // The added 32768 is half a unit, so the shifts round. Luma 100 with cr 138 gives red
            // (6586368 + 918810) >> 16 = 114.
            int y = (luma[x] << 16) + 32768;
            int b = cb[x], r = cr[x];
            rgba[o] = Clamp((y + CrR[r]) >> 16);
            rgba[o + 1] = Clamp((y + CbG[b] + CrG[r]) >> 16);
            rgba[o + 2] = Clamp((y + CbB[b]) >> 16);
            rgba[o + 3] = 255;
        }
    }

    static void Grey(ReadOnlySpan<byte> luma, Span<byte> rgba)
    {
        for (int x = 0, o = 0; x < luma.Length; x++, o += 4)
        {
            byte v = luma[x];
            rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
            rgba[o + 3] = 255;
        }
    }

    /// <summary>
    /// Needed because strong chroma can push a channel below 0 or above 255, where a bare cast
    /// would wrap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
