using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The OBJ text reader behind <see cref="ObjImporterSimple.ImportGeometry(string, bool, bool)"/>: UTF-8 bytes are cut into
/// line ranges (borders at line ends, never after a "\" continuation) that are read in parallel into per-range lists;
/// one serial pass then resolves relative indices from the per-range counts, welds corners and forms groups and submeshes.
/// The result equals a one-range read exactly.
/// </summary>
public static class ObjScanner
{
    const int None = int.MinValue, Bad = int.MinValue + 1;
    const byte KFace = 1, KObject = 2, KGroup = 3, KUseMtl = 4;
    /// <summary>Numbers beyond this magnitude make their line unreadable.</summary>
    public const double MaxMagnitude = 1e15;
    const int MaxBadIndexLogs = 20;

    struct Corner { public int p, t, n; public byte rel; }
    struct Event { public byte kind; public int a, b; public int line, vC, tC, nC; }

    sealed class Range
    {
        public int start, end, lines;
        public readonly List<Vector3> vs = [], ns = [];
        public readonly List<Vector2> us = [];
        public List<Color>? cs;
        public readonly List<int> badV = [], badT = [], badN = [];
        public readonly List<Event> events = [];
        public readonly List<Corner> corners = [];
        public readonly List<string> names = [];
        public readonly List<(int line, bool geometry)> badLines = [];
        public bool facesBeforeFirstNormal;
        public int cornerCount;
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
        if (parts.Length == 1) ReadRange(text, parts[0]);
        else
        {
            unsafe
            {
                fixed (byte* ptr = text)
                {
                    byte* p = ptr; int len = text.Length;
                    Parallel.For(0, parts.Length, i => ReadRange(new ReadOnlySpan<byte>(p, len), parts[i]));
                }
            }
        }
        return Assemble(parts, sceneObjectPerGroup, subMeshPerGroup, text.Length >= LargeText, out report);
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
            if (text[j] == '\n' && j > 0 && text[j - 1] == '\r') { /* second half of CR LF */ }
            if (!EndsWithBackslash(text, j)) return next;
            p = next;
        }
        return text.Length;
    }

    static bool EndsWithBackslash(ReadOnlySpan<byte> text, int breakAt)
    {
        int q = breakAt - 1;
        while (q >= 0 && (text[q] == ' ' || text[q] == '\t' || text[q] == '\r')) q--;
        return q >= 0 && text[q] == '\\';
    }

    static bool IsBlank(byte c) => c == ' ' || c == '\t' || c == '\r' || c == '\n' || c == '\\';

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ReadRange(ReadOnlySpan<byte> text, Range r)
    {
        int pos = r.start, end = r.end, line = 0;
        int guess = (end - pos) / 96;
        r.vs.Capacity = r.us.Capacity = r.ns.Capacity = guess;
        r.events.Capacity = guess * 2;
        r.corners.Capacity = guess * 6;
        Span<double> num = stackalloc double[7];
        bool sawFace = false, sawNormal = false;
        while (pos < end)
        {
            int ls = pos, le = end, breaks = 0;
            int scan = pos;
            while (true)
            {
                int rel = text[scan..end].IndexOfAny((byte)'\n', (byte)'\r');
                if (rel < 0) { le = end; pos = end; if (le > ls) breaks++; break; }
                int j = scan + rel;
                int next = text[j] == '\r' && j + 1 < end && text[j + 1] == '\n' ? j + 2 : j + 1;
                breaks++;
                if (EndsWithBackslash(text, j) && next < end) { scan = next; continue; }
                le = j; pos = next; break;
            }
            int lineNo = line;
            line += breaks;
            var s = text[ls..le];
            int i = 0;
            while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
            if (i >= s.Length) continue;
            int ks = i;
            while (i < s.Length && s[i] != ' ' && s[i] != '\t') i++;
            var key = s[ks..i];
            if (i >= s.Length) continue;
            var value = s[i..];
            if (key.Length == 1 && key[0] == 'v')
            {
                int c = Numbers(value, num, out bool ok);
                int index = r.vs.Count;
                if (!ok || c < 3) { r.vs.Add(Vector3.Zero); r.badV.Add(index); r.badLines.Add((lineNo, true)); r.cs?.Add(Color.White); continue; }
                r.vs.Add(new Vector3((float)num[0], (float)num[1], (float)num[2]));
                if (c >= 5)
                {
                    if (r.cs == null) { r.cs = new List<Color>(Math.Max(16, r.vs.Capacity)); for (int k = 0; k < index; k++) r.cs.Add(Color.White); }
                    r.cs.Add(new Color((float)num[3], (float)num[4], c >= 6 ? (float)num[5] : 0f, 1f));
                }
                else r.cs?.Add(Color.White);
            }
            else if (key.Length == 2 && key[0] == 'v' && key[1] == 't')
            {
                int c = Numbers(value, num, out bool ok);
                if (!ok || c < 1) { r.badT.Add(r.us.Count); r.us.Add(Vector2.Zero); r.badLines.Add((lineNo, false)); continue; }
                r.us.Add(new Vector2((float)num[0], c > 1 ? (float)num[1] : 0f));
            }
            else if (key.Length == 2 && key[0] == 'v' && key[1] == 'n')
            {
                if (!sawNormal) { sawNormal = true; r.facesBeforeFirstNormal = sawFace; }
                int c = Numbers(value, num, out bool ok);
                if (!ok || c < 3) { r.badN.Add(r.ns.Count); r.ns.Add(Vector3.Zero); r.badLines.Add((lineNo, false)); continue; }
                r.ns.Add(new Vector3((float)num[0], (float)num[1], (float)num[2]));
            }
            else if (key.Length == 1 && key[0] == 'f')
            {
                int first = r.corners.Count, count = Corners(value, r);
                if (count == 0) { r.badLines.Add((lineNo, true)); continue; }
                sawFace = true;
                r.events.Add(new Event { kind = KFace, a = first, b = count, line = lineNo, vC = r.vs.Count, tC = r.us.Count, nC = r.ns.Count });
            }
            else if (key.Length == 1 && (key[0] == 'o' || key[0] == 'g') || key.SequenceEqual("usemtl"u8))
            {
                string? name = Name(value);
                if (name == null) continue;
                r.names.Add(name);
                byte kind = key[0] == 'o' ? KObject : key[0] == 'g' ? KGroup : KUseMtl;
                r.events.Add(new Event { kind = kind, a = r.names.Count - 1, line = lineNo, vC = r.vs.Count, tC = r.us.Count, nC = r.ns.Count });
            }
        }
        r.lines = line;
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
    static int Numbers(ReadOnlySpan<byte> s, Span<double> num, out bool ok)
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
            if (!TryNumber(s[st..i], out num[c])) ok = false;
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

    // Face corners into r.corners; returns how many were read (0 when none).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Corners(ReadOnlySpan<byte> s, Range r)
    {
        int i = 0, count = 0;
        int lc = r.vs.Count, tc = r.us.Count, nc = r.ns.Count;
        while (true)
        {
            while (i < s.Length && IsBlank(s[i])) i++;
            if (i >= s.Length || s[i] == '#') return count;
            int st = i;
            while (i < s.Length && !IsBlank(s[i])) i++;
            var tok = s[st..i];
            var corner = new Corner { p = Bad, t = None, n = None };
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
                if (p > 0) corner.p = p - 1; else { corner.p = lc + p; corner.rel |= 1; }
            }
            if (TryIndex(tPart, out int t) && t != 0)
            {
                if (t > 0) corner.t = t - 1; else { corner.t = tc + t; corner.rel |= 2; }
            }
            if (TryIndex(nPart, out int n) && n != 0)
            {
                if (n > 0) corner.n = n - 1; else { corner.n = nc + n; corner.rel |= 4; }
            }
            r.corners.Add(corner);
            count++;
        }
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

    /// <summary>Texts from this size collect garbage between the reader's phases (lower peak memory).</summary>
    const int LargeText = 64 << 20;
    const byte CornerOk = 0, CornerUnread = 1, CornerBadVertex = 2, CornerOutside = 3;
    const int WeldChunk = 4096;

    /// <summary>
    /// Resolves every face corner and welds: a corner reuses the latest vertex made for its position when that one's
    /// normal and texture coordinate match (<see cref="ObjImporterSimple.IsSameVertex"/>), else makes a new one; new
    /// vertices are numbered in corner order. Corners of one position depend only on each other, so positions are
    /// welded in parallel and the result is the one-by-one sweep's. Returns the welded vertex of each corner (for a
    /// corner left out, its resolved position index) and fills the record's vertex lists.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int[] Weld(Range[] parts, ObjGeometry first, int[] baseV, int[] baseT, int[] baseN, bool[]? badV, bool[]? badT, bool[]? badN,
        bool hasNormals, bool anyColor, bool large, out byte[] flag)
    {
        var baseC = new int[parts.Length + 1];
        for (int k = 0; k < parts.Length; k++) baseC[k + 1] = baseC[k] + parts[k].corners.Count;
        int total = baseC[^1], tv = first.rawVs.Count;
        // Scratch comes from the shared pools (not cleared there): what is read before written is cleared here.
        var cp = ArrayPool<int>.Shared.Rent(total);
        var ct = ArrayPool<int>.Shared.Rent(total);
        var cn = ArrayPool<int>.Shared.Rent(total);
        var flags = ArrayPool<byte>.Shared.Rent(total);
        Array.Clear(flags, 0, total);
        var start = ArrayPool<int>.Shared.Rent(tv + 1);
        Array.Clear(start, 0, tv + 1);
        // Corners: position, and the texture coordinate and normal in effect (a face keeps its last good ones); good
        // corners counted per position.
        Parallel.For(0, parts.Length, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            var part = parts[k];
            var corners = CollectionsMarshal.AsSpan(part.corners);
            int bv = baseV[k], bt = baseT[k], bn = baseN[k];
            foreach (var e in CollectionsMarshal.AsSpan(part.events))
            {
                if (e.kind != KFace) continue;
                int gv = bv + e.vC, gt = bt + e.tC, gn = bn + e.nC, curT = -1, curN = -1;
                for (int c = 0; c < e.b; c++)
                {
                    int g = baseC[k] + e.a + c;
                    var cr = corners[e.a + c];
                    if (cr.p == Bad) { flags[g] = CornerUnread; continue; }
                    int p = (cr.rel & 1) != 0 ? cr.p + bv : cr.p;
                    cp[g] = p;
                    if (p < 0 || p >= gv) { flags[g] = CornerOutside; continue; }
                    if (badV != null && badV[p]) { flags[g] = CornerBadVertex; continue; }
                    if (cr.t != None)
                    {
                        int t = (cr.rel & 2) != 0 ? cr.t + bt : cr.t;
                        if (t >= 0 && t < gt && (badT == null || !badT[t])) curT = t;
                    }
                    if (cr.n != None)
                    {
                        int n = (cr.rel & 4) != 0 ? cr.n + bn : cr.n;
                        if (n >= 0 && n < gn && (badN == null || !badN[n])) curN = n;
                    }
                    ct[g] = curT;
                    cn[g] = curN;
                    Interlocked.Increment(ref start[p + 1]);
                }
            }
        });
        foreach (var part in parts) { part.cornerCount = part.corners.Count; part.corners.Clear(); part.corners.Capacity = 0; }
        // A large text's range lists are garbage now: collect before the next big arrays, so they reuse that memory.
        if (large) GC.Collect();
        // Good corners grouped by position (counted above; slots taken in any order, put back in corner order below).
        for (int v = 0; v < tv; v++) start[v + 1] += start[v];
        var byPosition = ArrayPool<int>.Shared.Rent(start[tv]);
        var fill = ArrayPool<int>.Shared.Rent(tv + 1);
        Array.Copy(start, fill, tv + 1);
        int cornerChunks = (total + WeldChunk - 1) / WeldChunk;
        Parallel.For(0, cornerChunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(total, (chunk + 1) * WeldChunk);
            for (int g = chunk * WeldChunk; g < end; g++)
                if (flags[g] == CornerOk) byPosition[Interlocked.Increment(ref fill[cp[g]]) - 1] = g;
        });
        var rawVs = first.rawVs; var rawUs = first.rawUs; var rawNs = first.rawNs;
        var defaultNormal = new Vector3(0, 0, -1);
        Vector2 U(int g) => ct[g] >= 0 ? rawUs[ct[g]] : Vector2.Zero;
        Vector3 Nrm(int g) => cn[g] >= 0 ? rawNs[cn[g]] : defaultNormal;
        // Each corner's maker: the latest corner of its position that made a vertex.
        var maker = ArrayPool<int>.Shared.Rent(total);
        Parallel.For(0, (tv + WeldChunk - 1) / WeldChunk, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            var vs = CollectionsMarshal.AsSpan(rawVs);
            int end = Math.Min(tv, (chunk + 1) * WeldChunk);
            for (int v = chunk * WeldChunk; v < end; v++)
            {
                int cur = -1;
                Vector2 curU = default; Vector3 curN = default;
                int from = start[v], to = start[v + 1];
                if (to - from > 32) Array.Sort(byPosition, from, to - from);
                else for (int q = from + 1; q < to; q++)
                {
                    int x = byPosition[q], r = q - 1;
                    while (r >= from && byPosition[r] > x) { byPosition[r + 1] = byPosition[r]; r--; }
                    byPosition[r + 1] = x;
                }
                for (int q = from; q < to; q++)
                {
                    int g = byPosition[q];
                    Vector2 u = U(g); Vector3 n = Nrm(g);
                    if (cur < 0 || !ObjImporterSimple.IsSameVertex(vs[v], hasNormals ? curN : n, curU, vs[v], n, u))
                    {
                        cur = g; curU = u; curN = n;
                    }
                    maker[g] = cur;
                }
            }
        });
        // Vertex numbers of the makers in corner order: counts per chunk, then the numbers.
        int chunks = (total + WeldChunk - 1) / WeldChunk;
        var counts = new int[chunks + 1];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(total, (chunk + 1) * WeldChunk), m = 0;
            for (int g = chunk * WeldChunk; g < end; g++) if (flags[g] == CornerOk && maker[g] == g) m++;
            counts[chunk + 1] = m;
        });
        for (int c = 0; c < chunks; c++) counts[c + 1] += counts[c];
        int made = counts[chunks];
        var number = ArrayPool<int>.Shared.Rent(total);
        CollectionsMarshal.SetCount(first.vertices, made);
        CollectionsMarshal.SetCount(first.uvs, made);
        if (hasNormals) CollectionsMarshal.SetCount(first.normals, made);
        if (anyColor) CollectionsMarshal.SetCount(first.colors, made);
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            var vs = CollectionsMarshal.AsSpan(rawVs);
            var outV = CollectionsMarshal.AsSpan(first.vertices);
            var outU = CollectionsMarshal.AsSpan(first.uvs);
            var outN = CollectionsMarshal.AsSpan(first.normals);
            var outC = CollectionsMarshal.AsSpan(first.colors);
            var rawCs = CollectionsMarshal.AsSpan(first.rawCs);
            int end = Math.Min(total, (chunk + 1) * WeldChunk), w = counts[chunk];
            for (int g = chunk * WeldChunk; g < end; g++)
            {
                if (flags[g] != CornerOk || maker[g] != g) continue;
                int p = cp[g];
                outV[w] = vs[p];
                outU[w] = U(g);
                if (hasNormals) outN[w] = Nrm(g);
                if (anyColor) outC[w] = rawCs[p];
                number[g] = w++;
            }
        });
        // Good corners take their maker's vertex; others keep the resolved position for the log.
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(total, (chunk + 1) * WeldChunk);
            for (int g = chunk * WeldChunk; g < end; g++) if (flags[g] == CornerOk) cp[g] = number[maker[g]];
        });
        foreach (var a in new[] { ct, cn, start, byPosition, fill, maker, number }) ArrayPool<int>.Shared.Return(a);
        flag = flags;
        return cp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<ObjGeometry> Assemble(Range[] parts, bool perGroup, bool subPerGroup, bool large, out ObjReadReport report)
    {
        report = new ObjReadReport();
        int tv = 0, tt = 0, tn = 0;
        bool anyColor = false;
        foreach (var p in parts) { tv += p.vs.Count; tt += p.us.Count; tn += p.ns.Count; anyColor |= p.cs != null; }
        var first = new ObjGeometry { report = report, rawVs = new List<Vector3>(tv), rawUs = new List<Vector2>(tt), rawNs = new List<Vector3>(tn) };
        first.subMeshes.Add(new ObjSubMesh { name = "" });
        if (anyColor) first.rawCs = new List<Color>(tv);
        bool[]? badV = null, badT = null, badN = null;
        var baseV = new int[parts.Length]; var baseT = new int[parts.Length]; var baseN = new int[parts.Length]; var baseL = new long[parts.Length];
        long lines = 0;
        bool facesSoFar = false, normalSeen = false;
        for (int k = 0; k < parts.Length; k++)
        {
            var p = parts[k];
            baseV[k] = first.rawVs.Count; baseT[k] = first.rawUs.Count; baseN[k] = first.rawNs.Count; baseL[k] = lines;
            first.rawVs.AddRange(CollectionsMarshal.AsSpan(p.vs));
            first.rawUs.AddRange(CollectionsMarshal.AsSpan(p.us));
            first.rawNs.AddRange(CollectionsMarshal.AsSpan(p.ns));
            if (anyColor)
            {
                if (p.cs != null) first.rawCs.AddRange(CollectionsMarshal.AsSpan(p.cs));
                else for (int i = 0; i < p.vs.Count; i++) first.rawCs.Add(Color.White);
            }
            foreach (int b in p.badV) (badV ??= new bool[tv])[baseV[k] + b] = true;
            foreach (int b in p.badT) (badT ??= new bool[tt])[baseT[k] + b] = true;
            foreach (int b in p.badN) (badN ??= new bool[tn])[baseN[k] + b] = true;
            foreach (var (line, geo) in p.badLines) report.Bad(lines + line + 1, geo);
            if (!normalSeen && p.ns.Count > 0) { normalSeen = true; report.lateNormals = facesSoFar || p.facesBeforeFirstNormal; }
            facesSoFar |= p.events.Exists(e => e.kind == KFace);
            lines += p.lines;
            // The range's own copies are no longer needed.
            p.vs.Clear(); p.vs.Capacity = 0;
            p.us.Clear(); p.us.Capacity = 0;
            p.ns.Clear(); p.ns.Capacity = 0;
            p.cs = null;
        }
        bool hasNormals = tn > 0;
        var corner = Weld(parts, first, baseV, baseT, baseN, badV, badT, badN, hasNormals, anyColor, large, out var flag);
        var result = new List<ObjGeometry>();
        var R = first;
        var S = R.subMeshes[0];
        string N = "", L = "";
        var poly = new List<int>(16);
        int badIndexLogs = 0, baseC = 0;
        for (int k = 0; k < parts.Length; k++)
        {
            var part = parts[k];
            foreach (var e in CollectionsMarshal.AsSpan(part.events))
            {
                int gv = baseV[k] + e.vC;
                switch (e.kind)
                {
                    case KObject:
                    {
                        string name = part.names[e.a];
                        if (L.Length == 0) L = name;
                        R.topLevelName = L;
                        if (gv == 0) R.name = name;
                        else { result.Add(R); R = R.NextGroup(L, name); S = R.subMeshes[0]; }
                        N = name;
                        break;
                    }
                    case KGroup:
                    {
                        string name = part.names[e.a];
                        if (perGroup)
                        {
                            if (S.triangles.Count > 0 && gv > 0) { result.Add(R); R = R.NextGroup(L, ""); S = R.subMeshes[0]; N = ""; }
                        }
                        else if (subPerGroup && S.triangles.Count > 0) { S = new ObjSubMesh(); R.subMeshes.Add(S); }
                        if (N.Length == 0) N = name;
                        R.name = N;
                        break;
                    }
                    case KUseMtl:
                    {
                        string name = part.names[e.a];
                        var found = R.subMeshes.Find(m => m.name == name);
                        if (found != null) S = found;
                        else if (S.triangles.Count > 0) { S = new ObjSubMesh(); R.subMeshes.Add(S); }
                        S.name = name;
                        break;
                    }
                    default:
                    {
                        int g0 = baseC + e.a;
                        bool lost = false;
                        poly.Clear();
                        for (int c = 0; c < e.b; c++)
                        {
                            int g = g0 + c;
                            byte f = flag[g];
                            if (f == CornerOk) { poly.Add(corner[g]); continue; }
                            lost = true;
                            if (f != CornerUnread && badIndexLogs++ < MaxBadIndexLogs && f == CornerOutside)
                                ObjImporterSimple.Log("Bad vertex index:" + corner[g] + " at:" + c);
                        }
                        if (poly.Count >= 3)
                        {
                            ObjImporterSimple.PolygonIntoTriangle(CollectionsMarshal.AsSpan(poly), S.triangles);
                            report.goodFaceLines++;
                        }
                        if (lost || poly.Count < 3) report.Bad(baseL[k] + e.line + 1, true);
                        break;
                    }
                }
            }
            baseC += part.cornerCount;
        }
        ArrayPool<int>.Shared.Return(corner);
        ArrayPool<byte>.Shared.Return(flag);
        if (first.vertices.Count > 0) result.Add(R);
        return result;
    }
}
