using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The OBJ text reader behind <see cref="ObjImporterSimple.ImportGeometry(string, bool, bool)"/>. UTF-8 bytes are cut into
/// line ranges (borders at line ends, never after a "\" continuation). A first parallel pass counts each range's
/// records, so a second parallel pass parses every range straight into flat arrays of the exact size at its own offsets
/// (indices resolved there, relative ones included); corners are then welded in parallel in those arrays and one
/// ordered pass forms groups and submeshes. The result equals a one-range read exactly.
/// </summary>
public static class ObjScanner
{
    const byte KNone = 0, KVertex = 1, KTexture = 2, KNormal = 3, KFace = 4, KObject = 5, KGroup = 6, KUseMtl = 7;
    /// <summary>Numbers beyond this magnitude make their line unreadable.</summary>
    public const double MaxMagnitude = 1e15;
    const int MaxBadIndexLogs = 20;

    // An "o", "g" or "usemtl" line: it comes before face `face` (global), after `vertices` vertices.
    struct NameEvent { public byte kind; public string name; public int face, vertices; }

    // What one range holds: its counts (first pass), its offsets into the flat arrays, and what the second pass found.
    sealed class Range
    {
        public int start, end;
        public int lines, vs, ts, ns, faces, corners;
        public int baseV, baseT, baseN, baseF, baseC, baseLine;
        public readonly List<NameEvent> events = [];
        public readonly List<int> badV = [], badT = [], badN = [];
        public readonly List<(int line, bool geometry)> badLines = [];
        public bool facesBeforeFirstNormal;
    }

    // The flat arrays one read fills: records of the file, and per corner its position (then its welded vertex),
    // texture and normal index and state; per face its corner count and line.
    sealed class Store
    {
        public List<Vector3> vs = [], ns = [];
        public List<Vector2> us = [];
        public List<Color>? cs;
        // Set before the second pass.
        public Native<int> cornerP = null!, cornerT = null!, cornerN = null!, faceCount = null!, faceLine = null!;
        public Native<byte> flag = null!;
        public readonly object colorLock = new();

        public void Dispose()
        {
            cornerP?.Dispose(); cornerT?.Dispose(); cornerN?.Dispose(); faceCount?.Dispose(); faceLine?.Dispose(); flag?.Dispose();
        }
    }

    // Scratch outside the managed heap: freed at once, so a read's memory peak is what it holds at one time, and no
    // collection is needed between phases. Indices are checked.
    sealed unsafe class Native<T> : IDisposable where T : unmanaged
    {
        T* _p;
        public readonly int Length;

        public Native(int length, bool zeroed = false)
        {
            Length = length;
            nuint n = (nuint)Math.Max(length, 1);
            _p = (T*)(zeroed ? NativeMemory.AllocZeroed(n, (nuint)sizeof(T)) : NativeMemory.Alloc(n, (nuint)sizeof(T)));
        }

        public ref T this[int i]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if ((uint)i >= (uint)Length || _p == null) Outside();
                return ref _p[i];
            }
        }

        public Span<T> Span => _p == null ? throw new ObjectDisposedException(nameof(Native<T>)) : new(_p, Length);

        static void Outside() => throw new IndexOutOfRangeException();

        public void Dispose()
        {
            if (_p == null) return;
            NativeMemory.Free(_p);
            _p = null;
            GC.SuppressFinalize(this);
        }

        ~Native() { if (_p != null) NativeMemory.Free(_p); }
    }

    /// <summary>Reads <paramref name="text"/>; <paramref name="ranges"/> 0 picks a count from the text's size.</summary>
    public static List<ObjGeometry> Read(ReadOnlySpan<byte> text, bool sceneObjectPerGroup, bool subMeshPerGroup, out ObjReadReport report, int ranges = 0)
    {
        int offset = text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF ? 3 : 0;
        text = text[offset..];
        // Many small ranges: idle threads take the next one, so a busy machine's slow threads hold up little.
        if (ranges <= 0) ranges = Math.Clamp(text.Length / (256 << 10), 1, 8 * Environment.ProcessorCount);
        var borders = Borders(text, ranges);
        var parts = new Range[borders.Count - 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = new Range { start = borders[i], end = borders[i + 1] };
        var store = new Store();
        try
        {
            unsafe
            {
                fixed (byte* ptr = text)
                {
                    byte* p = ptr; int len = text.Length;
                    ForRanges(parts, k => Count(new ReadOnlySpan<byte>(p, len), parts[k]));
                    Offsets(parts, out int tv, out int tt, out int tn, out int tf, out int tc);
                    store.vs = Exact<Vector3>(tv);
                    store.us = Exact<Vector2>(tt);
                    store.ns = Exact<Vector3>(tn);
                    store.cornerP = new Native<int>(tc);
                    store.cornerT = new Native<int>(tc);
                    store.cornerN = new Native<int>(tc);
                    store.flag = new Native<byte>(tc);
                    store.faceCount = new Native<int>(tf);
                    store.faceLine = new Native<int>(tf);
                    ForRanges(parts, k => Parse(new ReadOnlySpan<byte>(p, len), parts[k], store));
                }
            }
            return Assemble(parts, store, sceneObjectPerGroup, subMeshPerGroup, out report);
        }
        finally { store.Dispose(); }
    }

    // Positions cut into blocks of 2^shift, and per block the first and last good corner naming one of them.
    sealed class Blocks
    {
        public readonly int shift, count;
        public readonly int[] first, last;

        public Blocks(int positions)
        {
            int wanted = Math.Clamp(positions / 2048, 1, 4 * Environment.ProcessorCount);
            while ((1L << shift) * wanted < positions) shift++;
            count = Math.Max(1, (int)((positions + (1L << shift) - 1) >> shift));
            first = new int[count]; last = new int[count];
            Array.Fill(first, int.MaxValue); Array.Fill(last, -1);
        }
    }

    // A list of exactly n elements (the records' own storage, written in place through its span).
    static List<T> Exact<T>(int n)
    {
        var list = new List<T>(n);
        CollectionsMarshal.SetCount(list, n);
        return list;
    }


    static void ForRanges(Range[] parts, Action<int> body)
    {
        if (parts.Length == 1) body(0);
        else Parallel.For(0, parts.Length, body);
    }

    static void Offsets(Range[] parts, out int tv, out int tt, out int tn, out int tf, out int tc)
    {
        long v = 0, t = 0, n = 0, f = 0, c = 0, l = 0;
        foreach (var r in parts)
        {
            r.baseV = (int)v; r.baseT = (int)t; r.baseN = (int)n; r.baseF = (int)f; r.baseC = (int)c; r.baseLine = (int)Math.Min(l, int.MaxValue);
            v += r.vs; t += r.ts; n += r.ns; f += r.faces; c += r.corners; l += r.lines;
        }
        if (c > Array.MaxLength || v > Array.MaxLength) throw new OutOfMemoryException("Too many corners in one text");
        tv = (int)v; tt = (int)t; tn = (int)n; tf = (int)f; tc = (int)c;
    }

    // Range borders: starts of lines, never inside a "\" continuation.
    static List<int> Borders(ReadOnlySpan<byte> text, int ranges)
    {
        var b = new List<int> { 0 };
        for (int k = 1; k < ranges; k++)
        {
            int p = Math.Max((int)((long)text.Length * k / ranges), b[^1]);
            int s = NextLineStart(text, p);
            if (s > b[^1] && s < text.Length) b.Add(s);
        }
        b.Add(text.Length);
        return b;
    }

    static int NextLineStart(ReadOnlySpan<byte> text, int p)
    {
        while (p < text.Length)
        {
            int rel = text[p..].IndexOfAny((byte)'\n', (byte)'\r');
            if (rel < 0) return text.Length;
            int j = p + rel;
            int next = text[j] == '\r' && j + 1 < text.Length && text[j + 1] == '\n' ? j + 2 : j + 1;
            if (!EndsWithBackslash(text, j)) return next;
            p = next;
        }
        return text.Length;
    }

    // Usually the byte before the break is a digit or a letter, which settles it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool EndsWithBackslash(ReadOnlySpan<byte> text, int breakAt) =>
        breakAt > 0 && (text[breakAt - 1] == (byte)' ' || text[breakAt - 1] == (byte)'\t' || text[breakAt - 1] == (byte)'\\') && EndsWithBackslashSlow(text, breakAt);

    // Walks back over the blanks of this line only: a CR or LF before them ends the previous line, so every byte is
    // walked at most once and runs of line ends stay linear.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool EndsWithBackslashSlow(ReadOnlySpan<byte> text, int breakAt)
    {
        int q = breakAt - 1;
        while (q >= 0 && (text[q] == ' ' || text[q] == '\t')) q--;
        return q >= 0 && text[q] == '\\';
    }

    // Space, tab, CR, LF and "\\" separate tokens.
    static ReadOnlySpan<byte> BlankTable =>
    [
        0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0,
    ];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsBlank(byte c) => c < 96 && BlankTable[c] != 0;

    // The next logical line from pos (continuations joined): its bytes [ls, le) and how many line breaks it spans.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int NextLine(ReadOnlySpan<byte> text, ref int pos, int end, out int le)
    {
        int ls = pos, breaks = 0, scan = pos;
        while (true)
        {
            int rel = text[scan..end].IndexOfAny((byte)'\n', (byte)'\r');
            if (rel < 0) { le = end; pos = end; if (le > ls) breaks++; return breaks; }
            int j = scan + rel;
            int next = text[j] == '\r' && j + 1 < end && text[j + 1] == '\n' ? j + 2 : j + 1;
            breaks++;
            if (EndsWithBackslash(text, j) && next < end) { scan = next; continue; }
            le = j; pos = next; return breaks;
        }
    }

    // The keyword of a line and where its value starts; KNone for blank lines, lines without a value and other keywords.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte Keyword(ReadOnlySpan<byte> s, out int valueAt)
    {
        int i = 0;
        valueAt = 0;
        while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
        if (i >= s.Length) return KNone;
        int ks = i;
        while (i < s.Length && s[i] != ' ' && s[i] != '\t') i++;
        if (i >= s.Length) return KNone;
        valueAt = i;
        var key = s[ks..i];
        if (key.Length == 1) return key[0] switch { (byte)'v' => KVertex, (byte)'f' => KFace, (byte)'o' => KObject, (byte)'g' => KGroup, _ => KNone };
        if (key.Length == 2 && key[0] == 'v') return key[1] == 't' ? KTexture : key[1] == 'n' ? KNormal : KNone;
        return key.SequenceEqual("usemtl"u8) ? KUseMtl : KNone;
    }

    // Corner tokens of a face value: blank-separated, up to a "#" token. A value of single spaces only (the usual form)
    // has one token after each space. A line holds a CR or LF only where a "\\" joined it to the next.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CornerTokens(ReadOnlySpan<byte> s)
    {
        if (s.Length > 1 && s[0] == ' ' && s[^1] != ' ' && s.IndexOfAny((byte)'\t', (byte)'\\', (byte)'#') < 0 && s.IndexOf("  "u8) < 0)
            return s.Count((byte)' ');
        int i = 0, count = 0;
        while (true)
        {
            while (i < s.Length && IsBlank(s[i])) i++;
            if (i >= s.Length || s[i] == '#') return count;
            while (i < s.Length && !IsBlank(s[i])) i++;
            count++;
        }
    }

    // First pass: lines, records and face corners of one range.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Count(ReadOnlySpan<byte> text, Range r)
    {
        int pos = r.start, end = r.end, lines = 0, v = 0, t = 0, n = 0, f = 0, c = 0;
        while (pos < end)
        {
            int ls = pos;
            lines += NextLine(text, ref pos, end, out int le);
            var s = text[ls..le];
            switch (Keyword(s, out int at))
            {
                case KVertex: v++; break;
                case KTexture: t++; break;
                case KNormal: n++; break;
                case KFace:
                    int k = CornerTokens(s[at..]);
                    if (k > 0) { f++; c += k; }
                    break;
            }
        }
        r.lines = lines; r.vs = v; r.ts = t; r.ns = n; r.faces = f; r.corners = c;
    }

    // Second pass: one range parsed into the flat arrays at its offsets.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Parse(ReadOnlySpan<byte> text, Range r, Store st)
    {
        int pos = r.start, end = r.end, line = r.baseLine;
        int v = r.baseV, t = r.baseT, n = r.baseN, f = r.baseF, c = r.baseC;
        var vs = CollectionsMarshal.AsSpan(st.vs); var us = CollectionsMarshal.AsSpan(st.us); var ns = CollectionsMarshal.AsSpan(st.ns);
        Span<float> num = stackalloc float[7];
        var corners = new CornerArrays { p = st.cornerP.Span, t = st.cornerT.Span, n = st.cornerN.Span, flag = st.flag.Span };
        bool sawFace = false, sawNormal = false;
        while (pos < end)
        {
            int ls = pos, lineNo = line;
            line += NextLine(text, ref pos, end, out int le);
            var s = text[ls..le];
            byte kind = Keyword(s, out int at);
            if (kind == KNone) continue;
            var value = s[at..];
            switch (kind)
            {
                case KVertex:
                {
                    int k = Numbers(value, num, out bool ok);
                    if (!ok || k < 3) { vs[v] = Vector3.Zero; r.badV.Add(v); r.badLines.Add((lineNo, true)); v++; continue; }
                    vs[v] = new Vector3(num[0], num[1], num[2]);
                    if (k >= 5)
                    {
                        if (st.cs == null) lock (st.colorLock) st.cs ??= Exact<Color>(vs.Length);
                        // Alpha 1 marks a colour read; the rest turn white once every range is read.
                        CollectionsMarshal.AsSpan(st.cs)[v] = new Color(num[3], num[4], k >= 6 ? num[5] : 0f, 1f);
                    }
                    v++;
                    break;
                }
                case KTexture:
                {
                    int k = Numbers(value, num, out bool ok);
                    if (!ok || k < 1) { us[t] = Vector2.Zero; r.badT.Add(t); r.badLines.Add((lineNo, false)); t++; continue; }
                    us[t++] = new Vector2(num[0], k > 1 ? num[1] : 0f);
                    break;
                }
                case KNormal:
                {
                    if (!sawNormal) { sawNormal = true; r.facesBeforeFirstNormal = sawFace; }
                    int k = Numbers(value, num, out bool ok);
                    if (!ok || k < 3) { ns[n] = Vector3.Zero; r.badN.Add(n); r.badLines.Add((lineNo, false)); n++; continue; }
                    ns[n++] = new Vector3(num[0], num[1], num[2]);
                    break;
                }
                case KFace:
                {
                    int k = Corners(value, corners, c, v, t, n);
                    if (k == 0) { r.badLines.Add((lineNo, true)); continue; }
                    sawFace = true;
                    st.faceCount[f] = k;
                    st.faceLine[f++] = lineNo;
                    c += k;
                    break;
                }
                default:
                {
                    string? name = Name(value);
                    if (name == null) continue;
                    r.events.Add(new NameEvent { kind = kind, name = name, face = f, vertices = v });
                    break;
                }
            }
        }
    }

    // A name value: trimmed, continuation breaks turned into one space; null when empty.
    static string? Name(ReadOnlySpan<byte> value)
    {
        int a = 0, b = value.Length;
        while (a < b && (value[a] == ' ' || value[a] == '\t')) a++;
        while (b > a && (value[b - 1] == ' ' || value[b - 1] == '\t' || value[b - 1] == '\r')) b--;
        if (a >= b) return null;
        var s = Encoding.UTF8.GetString(value[a..b]);
        if (s.AsSpan().IndexOfAny('\n', '\r') < 0) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var part in s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var t = part.Trim(' ', '\t');
            if (t.EndsWith('\\')) t = t[..^1].TrimEnd(' ', '\t');
            if (t.Length == 0) continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(t);
        }
        return sb.Length > 0 ? sb.ToString() : null;
    }

    // Reads up to num.Length numbers; a "#" token ends the line. ok is false when one is malformed or out of range.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Numbers(ReadOnlySpan<byte> s, Span<float> num, out bool ok)
    {
        ok = true;
        int i = 0, c = 0;
        while (true)
        {
            while (i < s.Length && IsBlank(s[i])) i++;
            if (i >= s.Length || s[i] == '#') return c;
            int st = i;
            while (i < s.Length && !IsBlank(s[i])) i++;
            if (c >= num.Length) continue;
            if (!TryFloat(s[st..i], out num[c])) ok = false;
            c++;
        }
    }

    /// <summary>Reads one number: invariant form, no group separators; false when malformed, not finite or beyond
    /// <see cref="MaxMagnitude"/> (also when it overflows single precision).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryNumber(ReadOnlySpan<byte> tok, out double value)
    {
        if (!FastNumber(tok, out value)
            && !double.TryParse(tok, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value))
            return false;
        return double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude;
    }

    /// <summary>
    /// Reads one number as <see cref="float.Parse(string, NumberStyles, IFormatProvider)"/> does (correctly rounded,
    /// bit for bit), under the readability rules of <see cref="TryNumber"/>. Plain decimals and exponent forms of at
    /// most 15 digits are read here; anything else by the library.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryFloat(ReadOnlySpan<byte> tok, out float value)
    {
        if (FastFloat(tok, out value)) return true;
        value = 0;
        if (!double.TryParse(tok, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double d)
            || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            return false;
        value = float.Parse(tok, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        return true;
    }

    static readonly float[] Pow10F = [1, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    // [sign] digits [. digits] [(e|E) [sign] digits], at most 15 mantissa digits, value m × 10^e. A mantissa below 2^24
    // and |e| up to 10 are exact floats, so one float operation rounds correctly. Otherwise m × 10^e is rounded once to
    // a double (exact operands up to 10^22) and then to a float; that equals the direct rounding unless the double
    // lies exactly halfway between two floats, which goes to the library. False also for a value outside the
    // readable range, which the library path then refuses.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FastFloat(ReadOnlySpan<byte> t, out float value)
    {
        value = 0;
        int i = 0, n = t.Length;
        bool neg = false;
        if (n > 0 && (t[0] == '-' || t[0] == '+')) { neg = t[0] == '-'; i = 1; }
        // Whole part, then the fraction; more than 15 digits (where m may have wrapped) go to the library.
        long m = 0;
        int from = i;
        uint d;
        while (i < n && (d = (uint)(t[i] - '0')) <= 9) { m = m * 10 + d; i++; }
        int digits = i - from, frac = 0;
        if (i < n && t[i] == '.')
        {
            from = ++i;
            while (i < n && (d = (uint)(t[i] - '0')) <= 9) { m = m * 10 + d; i++; }
            frac = i - from;
            digits += frac;
        }
        if (digits == 0 || digits > 15) return false;
        int e = -frac;
        if (i < n)
        {
            if ((t[i] | 0x20) != 'e' || ++i >= n) return false;
            bool eneg = false;
            if (t[i] == '-' || t[i] == '+') { eneg = t[i] == '-'; if (++i >= n) return false; }
            int x = 0, first = i;
            for (; i < n; i++)
            {
                d = (uint)(t[i] - '0');
                if (d > 9 || x > 1000) return false;
                x = x * 10 + (int)d;
            }
            if (i == first) return false;
            e += eneg ? -x : x;
        }
        float f;
        if (m == 0) f = 0;
        else if (m <= 1 << 24 && e >= -10 && e <= 10)
        {
            if (e > 0 && m * Pow10[e] > MaxMagnitude) return false;
            f = e < 0 ? m / Pow10F[-e] : m * Pow10F[e];
        }
        else
        {
            if (e < -22 || e > 22) return false;
            double v = e < 0 ? m / Pow10[-e] : m * Pow10[e];
            if (v > MaxMagnitude) return false;
            // Halfway between two floats: the low 29 of the 52 fraction bits are exactly the half.
            if ((BitConverter.DoubleToInt64Bits(v) & ((1L << 29) - 1)) == 1L << 28) return false;
            f = (float)v;
        }
        value = neg ? -f : f;
        return true;
    }

    static readonly double[] Pow10 = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    // Plain decimals of at most 15 digits: mantissa and power of ten are exact doubles, so one division rounds correctly
    // and the result equals the library parse. Anything else goes to the library.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FastNumber(ReadOnlySpan<byte> t, out double value)
    {
        value = 0;
        int i = 0;
        bool neg = false;
        if (i < t.Length && (t[i] == '-' || t[i] == '+')) { neg = t[i] == '-'; i++; }
        long m = 0;
        int digits = 0, frac = 0;
        bool dot = false;
        for (; i < t.Length; i++)
        {
            byte c = t[i];
            if (c >= '0' && c <= '9')
            {
                if (++digits > 15) return false;
                m = m * 10 + (c - '0');
                if (dot) frac++;
            }
            else if (c == '.' && !dot) dot = true;
            else return false;
        }
        if (digits == 0) return false;
        value = frac == 0 ? m : m / Pow10[frac];
        if (neg) value = -value;
        return true;
    }

    // The corner arrays as spans, made once per range.
    ref struct CornerArrays
    {
        public Span<int> p, t, n;
        public Span<byte> flag;
    }

    const byte CornerOk = 0, CornerUnread = 1, CornerBadVertex = 2, CornerOutside = 3, CornerMaker = 4;

    // Face corners of one line into the corner arrays from c; vertices, texture coordinates and normals so far give
    // relative indices and the ranges allowed. A texture or normal part that is missing or outside its list reads -1.
    // Returns how many corners were read (0 when none).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Corners(ReadOnlySpan<byte> s, in CornerArrays a, int c, int gv, int gt, int gn)
    {
        int i = 0, count = 0;
        var cp = a.p; var ct = a.t; var cn = a.n; var flag = a.flag;
        while (true)
        {
            while (i < s.Length && IsBlank(s[i])) i++;
            if (i >= s.Length || s[i] == '#') return count;
            int start = i;
            int g = c + count;
            if (FastCorner(s, ref i, out int fp, out int ft, out int fn))
            {
                // Parts of the usual form (an optional minus and up to nine digits each); 0 means "not given".
                if (fp != 0)
                {
                    fp = fp > 0 ? fp - 1 : gv + fp;
                    cp[g] = fp;
                    flag[g] = fp >= 0 && fp < gv ? CornerOk : CornerOutside;
                }
                else { cp[g] = 0; flag[g] = CornerUnread; }
                ft = ft != 0 ? (ft > 0 ? ft - 1 : gt + ft) : -1;
                ct[g] = ft >= 0 && ft < gt ? ft : -1;
                fn = fn != 0 ? (fn > 0 ? fn - 1 : gn + fn) : -1;
                cn[g] = fn >= 0 && fn < gn ? fn : -1;
                count++;
                continue;
            }
            i = start;
            while (i < s.Length && !IsBlank(s[i])) i++;
            var tok = s[start..i];
            int slash1 = tok.IndexOf((byte)'/');
            var pPart = slash1 < 0 ? tok : tok[..slash1];
            ReadOnlySpan<byte> tPart = default, nPart = default;
            bool tooMany = false;
            if (slash1 >= 0)
            {
                var rest = tok[(slash1 + 1)..];
                int slash2 = rest.IndexOf((byte)'/');
                tPart = slash2 < 0 ? rest : rest[..slash2];
                if (slash2 >= 0)
                {
                    nPart = rest[(slash2 + 1)..];
                    tooMany = nPart.IndexOf((byte)'/') >= 0;
                }
            }
            if (!tooMany && TryIndex(pPart, out int p) && p != 0)
            {
                p = p > 0 ? p - 1 : gv + p;
                cp[g] = p;
                flag[g] = p >= 0 && p < gv ? CornerOk : CornerOutside;
            }
            else { cp[g] = 0; flag[g] = CornerUnread; }
            int t = TryIndex(tPart, out int tr) && tr != 0 ? (tr > 0 ? tr - 1 : gt + tr) : -1;
            ct[g] = t >= 0 && t < gt ? t : -1;
            int n = TryIndex(nPart, out int nr) && nr != 0 ? (nr > 0 ? nr - 1 : gn + nr) : -1;
            cn[g] = n >= 0 && n < gn ? n : -1;
            count++;
        }
    }

    // One corner token of the usual form from i: "p", "p/t", "p//n", "p/t/n", each part an optional minus and one to
    // nine digits (an empty texture or normal part reads 0), ended by a blank or the value's end. False for anything
    // else (the general reader takes it); i is then undefined.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool FastCorner(ReadOnlySpan<byte> s, ref int i, out int p, out int t, out int n)
    {
        t = n = 0;
        if (!FastPart(s, ref i, out p, false)) return false;
        if (i >= s.Length || IsBlank(s[i])) return true;
        if (s[i] != '/') return false;
        i++;
        if (!FastPart(s, ref i, out t, true)) return false;
        if (i >= s.Length || IsBlank(s[i])) return true;
        if (s[i] != '/') return false;
        i++;
        if (!FastPart(s, ref i, out n, true)) return false;
        return i >= s.Length || IsBlank(s[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool FastPart(ReadOnlySpan<byte> s, ref int i, out int value, bool mayBeEmpty)
    {
        value = 0;
        bool neg = i < s.Length && s[i] == '-';
        if (neg) i++;
        int from = i, v = 0;
        while (i < s.Length && (uint)(s[i] - '0') <= 9)
        {
            if (i - from >= 9) return false;
            v = v * 10 + (s[i] - '0');
            i++;
        }
        if (i == from) return mayBeEmpty && !neg;
        value = neg ? -v : v;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool TryIndex(ReadOnlySpan<byte> t, out int value)
    {
        value = 0;
        if (t.Length == 0) return false;
        int i = 0;
        bool neg = false;
        if (t[0] == '-' || t[0] == '+') { neg = t[0] == '-'; i = 1; if (t.Length == 1) return false; }
        long v = 0;
        for (; i < t.Length; i++)
        {
            byte c = t[i];
            if (c < '0' || c > '9') return false;
            v = v * 10 + (c - '0');
            if (v > int.MaxValue) return false;
        }
        value = (int)(neg ? -v : v);
        return true;
    }

    const int WeldChunk = 4096;

    /// <summary>
    /// Welds every face corner in place: a corner reuses the latest vertex made for its position when that one's normal
    /// and texture coordinate match (<see cref="ObjImporterSimple.IsSameVertex"/>), else makes a new one; new vertices
    /// are numbered in corner order. Corners of one position depend only on each other, so positions are welded in
    /// parallel and the result is the one-by-one sweep's. Before: each good corner holds its resolved position and the
    /// texture coordinate and normal in effect. After: its welded vertex (a corner left out keeps its resolved position,
    /// for the log). Fills the record's vertex lists.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Weld(Store st, int total, ObjGeometry first, Blocks blocks, bool hasNormals, bool anyColor)
    {
        int tv = st.vs.Count;
        var cp = st.cornerP; var ct = st.cornerT; var cn = st.cornerN; var flags = st.flag;
        int chunks = (total + WeldChunk - 1) / WeldChunk;
        var defaultNormal = new Vector3(0, 0, -1);
        // Positions are cut into blocks; each block's worker walks the corners that name its positions in corner order.
        // Per position, the first corner and every one unlike the latest maker make a vertex (marked); the others
        // note their maker in place of their texture index, which is not read again.
        using var latest = new Native<int>(tv);
        Parallel.For(0, blocks.count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            var vs = CollectionsMarshal.AsSpan(st.vs);
            var rawUs = CollectionsMarshal.AsSpan(st.us);
            var rawNs = CollectionsMarshal.AsSpan(st.ns);
            int lo = b << blocks.shift, hi = Math.Min(tv, lo + (1 << blocks.shift));
            uint size = (uint)(hi - lo);
            for (int v = lo; v < hi; v++) latest[v] = -1;
            for (int g = blocks.first[b], last = blocks.last[b]; g <= last; g++)
            {
                int p = cp[g];
                if ((uint)(p - lo) >= size || flags[g] != CornerOk) continue;
                int cur = latest[p];
                Vector2 u = ct[g] >= 0 ? rawUs[ct[g]] : Vector2.Zero;
                Vector3 n = cn[g] >= 0 ? rawNs[cn[g]] : defaultNormal;
                if (cur >= 0)
                {
                    Vector2 curU = ct[cur] >= 0 ? rawUs[ct[cur]] : Vector2.Zero;
                    Vector3 curN = cn[cur] >= 0 ? rawNs[cn[cur]] : defaultNormal;
                    if (ObjImporterSimple.IsSameVertex(vs[p], hasNormals ? curN : n, curU, vs[p], n, u)) { ct[g] = cur; continue; }
                }
                latest[p] = g;
                flags[g] = CornerMaker;
            }
        });
        latest.Dispose();
        // Vertex numbers of the makers in corner order: counts per chunk, then the numbers.
        var counts = new int[chunks + 1];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(total, (chunk + 1) * WeldChunk), m = 0;
            for (int g = chunk * WeldChunk; g < end; g++) if (flags[g] == CornerMaker) m++;
            counts[chunk + 1] = m;
        });
        for (int c = 0; c < chunks; c++) counts[c + 1] += counts[c];
        int made = counts[chunks];
        // The makers' normals first, so that the normal indices are given back before the other lists are made ...
        if (hasNormals)
        {
            first.normals.Capacity = made; CollectionsMarshal.SetCount(first.normals, made);
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
            {
                var rawNs = CollectionsMarshal.AsSpan(st.ns);
                var outN = CollectionsMarshal.AsSpan(first.normals);
                int end = Math.Min(total, (chunk + 1) * WeldChunk), w = counts[chunk];
                for (int g = chunk * WeldChunk; g < end; g++)
                {
                    if (flags[g] != CornerMaker) continue;
                    outN[w++] = cn[g] >= 0 ? rawNs[cn[g]] : defaultNormal;
                }
            });
        }
        cn.Dispose();
        first.vertices.Capacity = made; CollectionsMarshal.SetCount(first.vertices, made);
        first.uvs.Capacity = made; CollectionsMarshal.SetCount(first.uvs, made);
        if (anyColor) { first.colors.Capacity = made; CollectionsMarshal.SetCount(first.colors, made); }
        // ... then the makers write the rest of their vertex and take its number in place of their position ...
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            var vs = CollectionsMarshal.AsSpan(st.vs);
            var rawUs = CollectionsMarshal.AsSpan(st.us);
            var outV = CollectionsMarshal.AsSpan(first.vertices);
            var outU = CollectionsMarshal.AsSpan(first.uvs);
            var outC = CollectionsMarshal.AsSpan(first.colors);
            var rawCs = CollectionsMarshal.AsSpan(st.cs);
            int end = Math.Min(total, (chunk + 1) * WeldChunk), w = counts[chunk];
            for (int g = chunk * WeldChunk; g < end; g++)
            {
                if (flags[g] != CornerMaker) continue;
                int p = cp[g];
                outV[w] = vs[p];
                outU[w] = ct[g] >= 0 ? rawUs[ct[g]] : Vector2.Zero;
                if (anyColor) outC[w] = rawCs[p];
                cp[g] = w++;
            }
        });
        // ... then the other good corners take their maker's.
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(total, (chunk + 1) * WeldChunk);
            for (int g = chunk * WeldChunk; g < end; g++)
            {
                if (flags[g] == CornerOk) cp[g] = cp[ct[g]];
                else if (flags[g] == CornerMaker) flags[g] = CornerOk;
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<ObjGeometry> Assemble(Range[] parts, Store st, bool perGroup, bool subPerGroup, out ObjReadReport report)
    {
        report = new ObjReadReport();
        int tv = st.vs.Count, tt = st.us.Count, tn = st.ns.Count;
        var last = parts[^1];
        int totalFaces = last.baseF + last.faces, totalCorners = last.baseC + last.corners;
        bool[]? badV = null, badT = null, badN = null;
        bool facesSoFar = false, normalSeen = false;
        foreach (var p in parts)
        {
            foreach (int b in p.badV) (badV ??= new bool[tv])[b] = true;
            foreach (int b in p.badT) (badT ??= new bool[tt])[b] = true;
            foreach (int b in p.badN) (badN ??= new bool[tn])[b] = true;
            foreach (var (line, geo) in p.badLines) report.Bad(line + 1L, geo);
            if (!normalSeen && p.ns > 0) { normalSeen = true; report.lateNormals = facesSoFar || p.facesBeforeFirstNormal; }
            facesSoFar |= p.faces > 0;
        }
        bool anyColor = st.cs != null;
        if (anyColor)
        {
            Parallel.For(0, (tv + WeldChunk - 1) / WeldChunk, chunk =>
            {
                var cs = CollectionsMarshal.AsSpan(st.cs);
                int end = Math.Min(tv, (chunk + 1) * WeldChunk);
                for (int v = chunk * WeldChunk; v < end; v++) if (cs[v].A == 0f) cs[v] = Color.White;
            });
        }
        var first = new ObjGeometry { report = report, rawVs = st.vs, rawUs = st.us, rawNs = st.ns };
        if (anyColor) first.rawCs = st.cs!;
        first.subMeshes.Add(new ObjSubMesh { name = "" });
        bool hasNormals = tn > 0;
        // Corners: a corner naming an unreadable vertex is left out; texture and normal indices become the ones in effect
        // (a face keeps its last good ones); per block of positions, the first and last good corner naming one.
        var blocks = new Blocks(tv);
        {
            var cp = st.cornerP!; var ct = st.cornerT!; var cn = st.cornerN!; var flags = st.flag!; var faceCount = st.faceCount!;
            ForRanges(parts, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
            {
                var part = parts[k];
                int g = part.baseC;
                Span<int> lo = stackalloc int[blocks.count], hi = stackalloc int[blocks.count];
                lo.Fill(int.MaxValue); hi.Fill(-1);
                for (int f = part.baseF, fe = part.baseF + part.faces; f < fe; f++)
                {
                    int curT = -1, curN = -1;
                    for (int e = g + faceCount[f]; g < e; g++)
                    {
                        if (flags[g] != CornerOk) continue;
                        int p = cp[g];
                        if (badV != null && badV[p]) { flags[g] = CornerBadVertex; continue; }
                        int t = ct[g], n = cn[g];
                        if (t >= 0 && (badT == null || !badT[t])) curT = t;
                        if (n >= 0 && (badN == null || !badN[n])) curN = n;
                        ct[g] = curT;
                        cn[g] = curN;
                        int b = p >> blocks.shift;
                        if (g < lo[b]) lo[b] = g;
                        hi[b] = g;
                    }
                }
                lock (blocks)
                    for (int b = 0; b < blocks.count; b++) { blocks.first[b] = Math.Min(blocks.first[b], lo[b]); blocks.last[b] = Math.Max(blocks.last[b], hi[b]); }
            });
        }
        Weld(st, totalCorners, first, blocks, hasNormals, anyColor);
        st.cornerT!.Dispose();
        st.cornerN!.Dispose();
        var events = new List<NameEvent>();
        foreach (var p in parts) events.AddRange(p.events);
        var result = Groups(st, totalFaces, events, first, perGroup, subPerGroup, report, out var R);
        st.Dispose();
        if (R.vertices.Count > 0) result.Add(R);
        return result;
    }

    // The ordered pass: "o", "g" and "usemtl" lines switch records and submeshes, faces are split into triangles.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<ObjGeometry> Groups(Store st, int totalFaces, List<NameEvent> events, ObjGeometry first, bool perGroup, bool subPerGroup,
        ObjReadReport report, out ObjGeometry R)
    {
        var result = new List<ObjGeometry>();
        R = first;
        var S = R.subMeshes[0];
        string N = "", L = "";
        var poly = new List<int>(16);
        int badIndexLogs = 0, g = 0, ev = 0;
        var corner = st.cornerP!; var flag = st.flag!; var faceCount = st.faceCount!; var faceLine = st.faceLine!;
        int f = 0;
        while (true)
        {
            for (; ev < events.Count && events[ev].face == f; ev++)
            {
                var e = events[ev];
                string name = e.name;
                switch (e.kind)
                {
                    case KObject:
                        if (L.Length == 0) L = name;
                        R.topLevelName = L;
                        if (e.vertices == 0) R.name = name;
                        else { result.Add(R); R = R.NextGroup(L, name); S = R.subMeshes[0]; }
                        N = name;
                        break;
                    case KGroup:
                        if (perGroup)
                        {
                            if (S.triangles.Count > 0 && e.vertices > 0) { result.Add(R); R = R.NextGroup(L, ""); S = R.subMeshes[0]; N = ""; }
                        }
                        else if (subPerGroup && S.triangles.Count > 0) { S = new ObjSubMesh(); R.subMeshes.Add(S); }
                        if (N.Length == 0) N = name;
                        R.name = N;
                        break;
                    default:
                    {
                        var found = R.subMeshes.Find(m => m.name == name);
                        if (found != null) S = found;
                        else if (S.triangles.Count > 0) { S = new ObjSubMesh(); R.subMeshes.Add(S); }
                        S.name = name;
                        break;
                    }
                }
            }
            if (f == totalFaces) break;
            int stop = ev < events.Count ? events[ev].face : totalFaces;
            // Faces up to the next switch all go to S: a long run without a lost corner is split in parallel.
            if (stop - f >= ParallelFaces && SplitInParallel(st, f, stop, ref g, S.triangles, report)) { f = stop; continue; }
            for (; f < stop; f++)
            {
                int count = faceCount[f], g0 = g;
                g += count;
                var tris = S.triangles;
                if (tris.Count + 3 * (count - 2) > tris.Capacity)
                {
                    // Room for every triangle up to the next switch: one exact growth per run of faces.
                    long need = tris.Count;
                    for (int q = f; q < stop; q++) if (faceCount[q] >= 3) need += 3L * (faceCount[q] - 2);
                    tris.Capacity = (int)Math.Min(need, Array.MaxLength);
                }
                bool lost = false;
                poly.Clear();
                for (int c = 0; c < count; c++)
                {
                    int k = g0 + c;
                    byte fl = flag[k];
                    if (fl == CornerOk) { poly.Add(corner[k]); continue; }
                    lost = true;
                    if (fl != CornerUnread && badIndexLogs++ < MaxBadIndexLogs && fl == CornerOutside)
                        ObjImporterSimple.Log("Bad vertex index:" + corner[k] + " at:" + c);
                }
                if (poly.Count >= 3)
                {
                    ObjImporterSimple.PolygonIntoTriangle(CollectionsMarshal.AsSpan(poly), tris);
                    report.goodFaceLines++;
                }
                if (lost || poly.Count < 3) report.Bad(faceLine[f] + 1L, true);
            }
        }
        return result;
    }

    const int ParallelFaces = 1 << 15, SplitChunk = 8192;

    // Splits faces [from, to) into `tris` in parallel, as the one-by-one pass would; false (nothing done) when a corner
    // of the run was left out, so that pass logs and reports it in order.
    static bool SplitInParallel(Store st, int from, int to, ref int g, List<int> tris, ObjReadReport report)
    {
        var faceCount = st.faceCount!; var faceLine = st.faceLine!; var flag = st.flag!; var corner = st.cornerP!;
        int chunks = (to - from + SplitChunk - 1) / SplitChunk;
        var corners = new int[chunks + 1]; var made = new long[chunks + 1];
        var good = new int[chunks]; var shortFaces = new int[chunks]; var firstShort = new int[chunks];
        int g0 = g;
        bool lost = false;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int f0 = from + c * SplitChunk, f1 = Math.Min(to, f0 + SplitChunk), k = 0, ok = 0, sh = 0, line = int.MaxValue;
            long m = 0;
            for (int f = f0; f < f1; f++)
            {
                int n = faceCount[f];
                k += n;
                if (n >= 3) { ok++; m += 3L * (n - 2); }
                else { sh++; line = Math.Min(line, faceLine[f]); }
            }
            corners[c + 1] = k; made[c + 1] = m; good[c] = ok; shortFaces[c] = sh; firstShort[c] = line;
        });
        for (int c = 0; c < chunks; c++) { corners[c + 1] += corners[c]; made[c + 1] += made[c]; }
        if (tris.Count + made[chunks] > Array.MaxLength) return false;
        Parallel.For(0, chunks, (c, state) =>
        {
            int a = g0 + corners[c], b = g0 + corners[c + 1];
            if (flag.Span.Slice(a, b - a).IndexOfAnyExcept(CornerOk) >= 0) { lost = true; state.Stop(); }
        });
        if (lost) return false;
        int at = tris.Count;
        long total = at + made[chunks];
        if (tris.Capacity < total) tris.Capacity = (int)total;
        CollectionsMarshal.SetCount(tris, (int)total);
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var dst = CollectionsMarshal.AsSpan(tris);
            int f0 = from + c * SplitChunk, f1 = Math.Min(to, f0 + SplitChunk), k = g0 + corners[c], w = at + (int)made[c];
            for (int f = f0; f < f1; f++)
            {
                int n = faceCount[f];
                if (n == 3) { dst[w] = corner[k]; dst[w + 1] = corner[k + 1]; dst[w + 2] = corner[k + 2]; w += 3; }
                else if (n >= 3) w += Split(corner.Span.Slice(k, n), dst[w..]);
                k += n;
            }
        });
        for (int c = 0; c < chunks; c++)
        {
            report.goodFaceLines += good[c];
            if (shortFaces[c] == 0) continue;
            report.badGeometryLines += shortFaces[c] - 1;
            report.Bad(firstShort[c] + 1L, true);
        }
        g = g0 + corners[chunks];
        return true;
    }

    // The triangles of one polygon into dst, as ObjImporterSimple.PolygonIntoTriangle makes them; returns the indices written.
    static int Split(ReadOnlySpan<int> p, Span<int> dst)
    {
        int n = p.Length;
        if (n == 3) { dst[0] = p[0]; dst[1] = p[1]; dst[2] = p[2]; return 3; }
        if (n == 4) { dst[0] = p[0]; dst[1] = p[1]; dst[2] = p[2]; dst[3] = p[2]; dst[4] = p[3]; dst[5] = p[0]; return 6; }
        int h = n / 2;
        int w = Split(p[..(h + 1)], dst);
        Span<int> second = n - h + 1 <= 64 ? stackalloc int[n - h + 1] : new int[n - h + 1];
        p[h..].CopyTo(second);
        second[^1] = p[0];
        return w + Split(second, dst[w..]);
    }
}
