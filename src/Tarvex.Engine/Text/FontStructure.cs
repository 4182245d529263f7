using System.Buffers.Binary;

namespace Tarvex.Engine;

/// <summary>
/// Checks of the structures the outline reader follows, for a font whose table directory already passed
/// <see cref="Font.TryValidate"/>. The font-wide parts (the compact-font INDEXes, dictionaries, font-dictionary
/// selector) are checked once at load; each glyph is checked on first use: a simple TrueType glyph's points, flags
/// and coordinates lie inside its own location range, a composite's parts are readable and not nested too deep, a
/// compact-font glyph's charstring runs within a work budget. A glyph that fails is reported unreadable; the reader
/// never sees it.
/// </summary>
internal sealed class FontStructure
{
    /// <summary>Most outline points a glyph may have, parts of composites counted.</summary>
    public const int MaxPoints = 16384;
    /// <summary>Most nesting of composite glyphs.</summary>
    const int MaxDepth = 8;
    /// <summary>Most charstring operations one compact-font glyph may run, subroutines counted.</summary>
    const int MaxOperations = 50000;

    readonly byte[] _d;
    readonly int _glyphs;
    // TrueType.
    readonly int _loca = -1, _glyf, _glyfLength;
    readonly bool _longLoca;
    // Compact font: INDEXes as absolute offsets, the font dictionaries' local subroutines, the selector.
    readonly CffIndex _charStrings, _globalSubrs, _localSubrs;
    readonly CffIndex[]? _fdSubrs;
    readonly int _fdSelect = -1, _fdSelectEnd;
    readonly bool _cff;

    // 0 not checked, 1 readable, 2 unreadable; the point count of readable TrueType glyphs.
    readonly byte[] _state;
    readonly int[] _points;

    FontStructure(byte[] d, int glyphs)
    {
        _d = d;
        _glyphs = glyphs;
        _state = new byte[glyphs];
        _points = new int[glyphs];
    }

    FontStructure(byte[] d, int glyphs, int loca, bool longLoca, int glyf, int glyfLength) : this(d, glyphs)
    {
        _loca = loca; _longLoca = longLoca; _glyf = glyf; _glyfLength = glyfLength;
    }

    FontStructure(byte[] d, int glyphs, CffIndex charStrings, CffIndex globalSubrs, CffIndex localSubrs, CffIndex[]? fdSubrs, int fdSelect, int fdSelectEnd)
        : this(d, glyphs)
    {
        _cff = true;
        _charStrings = charStrings; _globalSubrs = globalSubrs; _localSubrs = localSubrs;
        _fdSubrs = fdSubrs; _fdSelect = fdSelect; _fdSelectEnd = fdSelectEnd;
    }

    /// <summary>The structure of a TrueType-outline font.</summary>
    public static FontStructure ForTrueType(byte[] d, int glyphs, int loca, bool longLoca, int glyf, int glyfLength) =>
        new(d, glyphs, loca, longLoca, glyf, glyfLength);

    /// <summary>
    /// The structure of a compact-font-outline font whose "CFF " table is <paramref name="cff"/> bytes at
    /// <paramref name="at"/>, read as the outline reader reads it; null with a reason when any of it lies outside the table.
    /// </summary>
    public static FontStructure? ForCff(byte[] d, int glyphs, int at, int length, out string error)
    {
        error = "the 'CFF ' table is damaged";
        var t = new Reader(d, at, length);
        if (length < 4) return null;
        t.Seek(t.Byte(2)); // header size
        if (!CffIndex.Read(ref t, out _)) return null; // names
        if (!CffIndex.Read(ref t, out var topDicts) || topDicts.Count == 0) return null;
        if (!CffIndex.Read(ref t, out _)) return null; // strings
        if (!CffIndex.Read(ref t, out var globalSubrs)) return null;
        var (topStart, topLength) = topDicts.Item(d, 0);
        var top = new Reader(d, topStart, topLength);
        int charStringsAt = DictInt(top, 17), csType = DictInt(top, 0x100 | 6, 2);
        int fdArrayAt = DictInt(top, 0x100 | 36), fdSelectAt = DictInt(top, 0x100 | 37);
        if (csType != 2) { error = "the 'CFF ' table has charstrings of an unknown type"; return null; }
        if (charStringsAt <= 0 || charStringsAt >= length) return null;
        if (!Subrs(d, at, length, top, out var localSubrs)) return null;
        CffIndex[]? fdSubrs = null;
        int fdSelect = -1, fdSelectEnd = 0;
        if (fdArrayAt != 0)
        {
            if (fdSelectAt <= 0 || fdSelectAt >= length || fdArrayAt < 0 || fdArrayAt >= length) return null;
            var f = new Reader(d, at, length);
            f.Seek(fdArrayAt);
            if (!CffIndex.Read(ref f, out var fontDicts)) return null;
            fdSubrs = new CffIndex[fontDicts.Count];
            for (int i = 0; i < fontDicts.Count; i++)
            {
                var (s, n) = fontDicts.Item(d, i);
                if (!Subrs(d, at, length, new Reader(d, s, n), out fdSubrs[i])) return null;
            }
            fdSelect = at + fdSelectAt;
            fdSelectEnd = at + length;
        }
        var c = new Reader(d, at, length);
        c.Seek(charStringsAt);
        if (!CffIndex.Read(ref c, out var charStrings)) return null;
        error = "";
        return new FontStructure(d, glyphs, charStrings, globalSubrs, localSubrs, fdSubrs, fdSelect, fdSelectEnd);
    }

    /// <summary>The local subroutines a (font or top) dictionary names: none, or an INDEX inside the table.</summary>
    static bool Subrs(byte[] d, int at, int length, Reader dict, out CffIndex subrs)
    {
        subrs = default;
        Span<int> priv = stackalloc int[2];
        DictInts(dict, 18, priv);
        if (priv[0] == 0 || priv[1] == 0) return true;
        if (priv[0] < 0 || priv[1] < 0 || (long)priv[1] + priv[0] > length) return false;
        int subrsAt = DictInt(new Reader(d, at + priv[1], priv[0]), 19);
        if (subrsAt == 0) return true;
        long where = (long)priv[1] + subrsAt;
        if (where < 0 || where >= length) return false;
        var r = new Reader(d, at, length);
        r.Seek((int)where);
        return CffIndex.Read(ref r, out subrs);
    }

    /// <summary>Whether the glyph's outline can be read; a reason when it cannot.</summary>
    public bool Readable(int glyph, out string reason)
    {
        reason = "";
        if ((uint)glyph >= (uint)_glyphs) { reason = "no such glyph"; return false; }
        if (_state[glyph] == 0)
        {
            bool ok = _cff ? CheckCharString(glyph, out reason) : CheckTrueType(glyph, 0, out reason);
            _state[glyph] = ok ? (byte)1 : (byte)2;
            return ok;
        }
        if (_state[glyph] == 2) reason = "a damaged outline";
        return _state[glyph] == 1;
    }

    long LocaEntry(int g) => _longLoca ? BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(_loca + 4 * g)) : 2L * BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(_loca + 2 * g));

    bool CheckTrueType(int g, int depth, out string reason)
    {
        reason = "a damaged outline";
        if (_state[g] == 1) return true;
        if (_state[g] == 2) return false;
        long start = LocaEntry(g), next = LocaEntry(g + 1);
        if (start == next) { _points[g] = 0; return true; } // no outline
        if (next < start) { reason = "glyph locations out of order"; return false; }
        if (start + 10 > _glyfLength || next > _glyfLength) { reason = "an outline outside the glyph table"; return false; }
        if (next - start < 10) { reason = "a glyph shorter than its header"; return false; }
        var s = _d.AsSpan(_glyf + (int)start, (int)(next - start));
        short contours = (short)BinaryPrimitives.ReadUInt16BigEndian(s);
        if (contours == 0) { _points[g] = 0; return true; }
        if (contours > 0)
        {
            int at = 10 + 2 * contours;
            if (at + 2 > s.Length) return false;
            int last = -1;
            for (int i = 0; i < contours; i++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(10 + 2 * i)..]);
                if (end <= last) { reason = "contour ends out of order"; return false; }
                last = end;
            }
            int n = last + 1;
            if (n > MaxPoints) { reason = $"{n} points, more than {MaxPoints}"; return false; }
            at += 2 + BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
            long coords = 0;
            for (int i = 0; i < n;)
            {
                if (at >= s.Length) return false;
                int flags = s[at++], count = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= s.Length) return false;
                    count += s[at++];
                }
                count = Math.Min(count, n - i);
                int x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2, y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                coords += (long)count * (x + y);
                i += count;
            }
            if (at + coords > s.Length) return false;
            _points[g] = n;
            return true;
        }
        // A composite: every part readable, positioned by offsets, not nested too deep.
        if (depth >= MaxDepth) { reason = "composites nested too deep"; return false; }
        long total = 0;
        int p = 10;
        while (true)
        {
            if (p + 4 > s.Length) return false;
            int flags = BinaryPrimitives.ReadUInt16BigEndian(s[p..]), part = BinaryPrimitives.ReadUInt16BigEndian(s[(p + 2)..]);
            if ((flags & 2) == 0) { reason = "a composite placed by point numbers"; return false; }
            if (part >= _glyphs || part == g) return false;
            p += 4 + ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if (p > s.Length) return false;
            if (!CheckTrueType(part, depth + 1, out reason)) { reason = $"a damaged part (glyph {part})"; return false; }
            _state[part] = 1;
            total += _points[part] + 2;
            if (total > MaxPoints) { reason = $"more than {MaxPoints} points"; return false; }
            if ((flags & 0x20) == 0) break;
        }
        _points[g] = (int)total;
        return true;
    }

    /// <summary>
    /// Runs the glyph's charstring as the outline reader does, counting operations instead of drawing; where the reader
    /// would stop at an error (and draw nothing) the glyph is unreadable too.
    /// </summary>
    bool CheckCharString(int glyph, out string reason)
    {
        reason = "a damaged outline";
        if (glyph >= _charStrings.Count) { reason = "no charstring"; return false; }
        var local = _localSubrs;
        if (_fdSubrs != null)
        {
            int fd = FdOf(glyph);
            if (fd < 0 || fd >= _fdSubrs.Length) { reason = "no font dictionary"; return false; }
            local = _fdSubrs[fd];
        }
        var (start, length) = _charStrings.Item(_d, glyph);
        var b = new Reader(_d, start, length);
        Span<float> stack = stackalloc float[48];
        var frames = new Reader[10];
        int sp = 0, depth = 0, maskBits = 0, operations = 0;
        bool inHeader = true;
        while (b.Cursor < b.Size)
        {
            if (++operations > MaxOperations) { reason = $"an outline of more than {MaxOperations} steps"; return false; }
            bool clear = true;
            int b0 = b.Get8();
            switch (b0)
            {
                case 0x13: case 0x14: // hint and counter masks
                    if (inHeader) maskBits += sp / 2;
                    inHeader = false;
                    b.Skip((maskBits + 7) / 8);
                    break;
                case 0x01: case 0x03: case 0x12: case 0x17: // stems
                    maskBits += sp / 2;
                    break;
                case 0x15: case 0x04: case 0x16: // moves
                    inHeader = false;
                    break;
                case 0x05: case 0x06: case 0x07: case 0x08: case 0x18: case 0x19: case 0x1A: case 0x1B: case 0x1E: case 0x1F:
                    break; // lines and curves: they take the numbers
                case 0x0A: case 0x1D: // calls
                {
                    if (sp < 1) { reason = "a call without a number"; return false; }
                    int v = (int)stack[--sp];
                    if (depth >= 10) { reason = "subroutines nested too deep"; return false; }
                    frames[depth++] = b;
                    var (s, n) = (b0 == 0x0A ? local : _globalSubrs).Subroutine(_d, v);
                    if (n <= 0) { reason = "a call of a missing subroutine"; return false; }
                    b = new Reader(_d, s, n);
                    clear = false;
                    break;
                }
                case 0x0B: // return
                    if (depth <= 0) { reason = "a return outside a subroutine"; return false; }
                    b = frames[--depth];
                    clear = false;
                    break;
                case 0x0E: // end
                    return true;
                case 0x0C:
                {
                    int b1 = b.Get8();
                    if (b1 is < 0x22 or > 0x25) { reason = $"an unknown operator 12 {b1}"; return false; } // the reader stops there
                    break;
                }
                default:
                    if (b0 != 255 && b0 != 28 && b0 < 32) { reason = $"a reserved operator {b0}"; return false; } // the reader stops there
                    float f;
                    if (b0 == 255) f = (int)b.Get(4) / 65536f;
                    else
                    {
                        b.Skip(-1);
                        f = (short)b.CffInt();
                    }
                    if (sp >= 48) { reason = "too many numbers on the stack"; return false; }
                    stack[sp++] = f;
                    clear = false;
                    break;
            }
            if (clear) sp = 0;
        }
        reason = "a charstring without an end";
        return false;
    }

    int FdOf(int glyph)
    {
        var r = new Reader(_d, _fdSelect, _fdSelectEnd - _fdSelect);
        int format = r.Get8();
        if (format == 0) { r.Skip(glyph); return r.Cursor < r.Size ? r.Get8() : -1; }
        if (format != 3) return -1;
        int ranges = (int)r.Get(2), first = (int)r.Get(2);
        for (int i = 0; i < ranges; i++)
        {
            if (r.Cursor + 3 > r.Size) return -1;
            int fd = r.Get8(), end = (int)r.Get(2);
            if (glyph >= first && glyph < end) return fd;
            first = end;
        }
        return -1;
    }

    /// <summary>The first integer operand of a dictionary operator, <paramref name="fallback"/> without one.</summary>
    static int DictInt(Reader dict, int key, int fallback = 0)
    {
        Span<int> v = [fallback];
        DictInts(dict, key, v);
        return v[0];
    }

    static void DictInts(Reader dict, int key, Span<int> values)
    {
        dict.Seek(0);
        while (dict.Cursor < dict.Size)
        {
            int start = dict.Cursor;
            while (dict.Peek8() >= 28) dict.SkipOperand();
            int end = dict.Cursor;
            int op = dict.Get8();
            if (op == 12) op = dict.Get8() | 0x100;
            if (op != key) continue;
            var operands = new Reader(dict, start, end - start);
            for (int i = 0; i < values.Length && operands.Cursor < operands.Size; i++) values[i] = operands.CffInt();
            return;
        }
    }

    /// <summary>A compact-font INDEX: count, offset size and where its offsets and data begin (absolute offsets).</summary>
    readonly struct CffIndex
    {
        public readonly int Count, OffSize, Offsets, Data;

        CffIndex(int count, int offSize, int offsets, int data) { Count = count; OffSize = offSize; Offsets = offsets; Data = data; }

        /// <summary>Reads an INDEX at the reader's place and moves past it; false when any of it lies outside the reader's range.</summary>
        public static bool Read(ref Reader r, out CffIndex index)
        {
            index = default;
            if (r.Cursor + 2 > r.Size) return false;
            int count = (int)r.Get(2);
            if (count == 0) return true;
            if (r.Cursor + 1 > r.Size) return false;
            int offSize = r.Get8();
            if (offSize is < 1 or > 4) return false;
            long offsets = r.Cursor, data = offsets + (long)(count + 1) * offSize - 1;
            if (data >= r.Size) return false;
            uint previous = 1;
            for (int i = 0; i <= count; i++)
            {
                uint o = r.Get(offSize);
                if (o < previous || data + o > r.Size) return false;
                previous = o;
            }
            r.Seek((int)(data + previous));
            index = new CffIndex(count, offSize, r.Start + (int)offsets, r.Start + (int)data);
            return true;
        }

        static uint Offset(byte[] d, int at, int size)
        {
            uint v = 0;
            for (int i = 0; i < size; i++) v = v << 8 | d[at + i];
            return v;
        }

        /// <summary>Start and length of item <paramref name="i"/>, which exists.</summary>
        public (int Start, int Length) Item(byte[] d, int i)
        {
            uint a = Offset(d, Offsets + i * OffSize, OffSize), b = Offset(d, Offsets + (i + 1) * OffSize, OffSize);
            return (Data + (int)a, (int)(b - a));
        }

        /// <summary>A subroutine by its biased number, as charstrings call them; length 0 when there is none.</summary>
        public (int Start, int Length) Subroutine(byte[] d, int n)
        {
            int bias = Count >= 33900 ? 32768 : Count >= 1240 ? 1131 : 107;
            n += bias;
            return n < 0 || n >= Count ? (0, 0) : Item(d, n);
        }
    }

    /// <summary>A bounded cursor over part of the data, as the outline reader uses one: reads past the end give 0.</summary>
    struct Reader
    {
        readonly byte[] _d;
        public readonly int Start, Size;
        public int Cursor;

        public Reader(byte[] d, int start, int size)
        {
            _d = d;
            Start = start;
            Size = Math.Max(0, Math.Min(size, d.Length - start));
            Cursor = 0;
        }

        public Reader(Reader parent, int start, int size)
        {
            _d = parent._d;
            if (start < 0 || size < 0 || start > parent.Size || size > parent.Size - start) { Start = 0; Size = 0; }
            else { Start = parent.Start + start; Size = size; }
            Cursor = 0;
        }

        public void Seek(int o) => Cursor = o > Size || o < 0 ? Size : o;
        public void Skip(int o) => Seek(Cursor + o);
        public int Peek8() => Cursor >= Size ? 0 : _d[Start + Cursor];
        public int Get8() => Cursor >= Size ? 0 : _d[Start + Cursor++];
        public int Byte(int at) => at < Size ? _d[Start + at] : 0;

        public uint Get(int n)
        {
            uint v = 0;
            for (int i = 0; i < n; i++) v = v << 8 | (uint)Get8();
            return v;
        }

        public int CffInt()
        {
            int b0 = Get8();
            if (b0 is >= 32 and <= 246) return b0 - 139;
            if (b0 is >= 247 and <= 250) return (b0 - 247) * 256 + Get8() + 108;
            if (b0 is >= 251 and <= 254) return -(b0 - 251) * 256 - Get8() - 108;
            if (b0 == 28) return (int)Get(2);
            if (b0 == 29) return (int)Get(4);
            return 0;
        }

        public void SkipOperand()
        {
            int b0 = Peek8();
            if (b0 == 30)
            {
                Skip(1);
                while (Cursor < Size)
                {
                    int v = Get8();
                    if ((v & 0xF) == 0xF || (v >> 4) == 0xF) break;
                }
            }
            else CffInt();
        }
    }
}
