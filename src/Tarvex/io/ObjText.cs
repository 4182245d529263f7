using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The shared pieces of every OBJ and material text the editor writes: the number form (the invariant "G7" form of
/// single precision, negative zero and non-finite values as "0"), names made safe for lines and for file names, and a
/// growable UTF-8 buffer from the shared pool. Texts are UTF-8 without a byte-order mark with "\n" line ends.
/// </summary>
public static class ObjText
{
    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Longest file name made from a name, in bytes of UTF-8 (the extension comes on top).</summary>
    public const int MaxNameBytes = 200;

    static int _nonFinite;

    /// <summary>Non-finite values written as "0" since the last <see cref="TakeNonFiniteCount"/>.</summary>
    public static int TakeNonFiniteCount() => Interlocked.Exchange(ref _nonFinite, 0);

    /// <summary>Writes <paramref name="v"/> in the number form into <paramref name="dest"/>; returns the bytes written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int FormatFloat(float v, Span<byte> dest)
    {
        if (v == 0f) { dest[0] = (byte)'0'; return 1; } // also negative zero
        if (!float.IsFinite(v))
        {
            Interlocked.Increment(ref _nonFinite);
            dest[0] = (byte)'0';
            return 1;
        }
        // Whole numbers below 1e7 have at most seven digits: "G7" writes them as integers (white colours, unit values).
        if (v > -1e7f && v < 1e7f && (int)v == v)
        {
            ((int)v).TryFormat(dest, out int whole, default, CultureInfo.InvariantCulture);
            return whole;
        }
        int fast = FormatG7(v, dest);
        if (fast > 0) return fast;
        v.TryFormat(dest, out int n, "G7", CultureInfo.InvariantCulture);
        return n;
    }

    static readonly double[] Pow10 = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    /// <summary>
    /// The "G7" text of a finite, non-zero float for magnitudes from 1e-15 to below 1e15 (0 outside: the caller
    /// formats those through the library): seven significant digits, rounded half away from zero from the exact
    /// value, trailing zeros dropped, exponent form below 1e-4 and from 1e7 up. The scaling by an exact power of ten
    /// is one correctly rounded operation on the exact double of the float, so the digits are the library's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int FormatG7(float v, Span<byte> dest)
    {
        double a = System.Math.Abs((double)v);
        if (!(a >= 1e-15 && a < 1e15)) return 0;
        int e = (int)System.Math.Floor(System.Math.Log10(a));
        // Log10 may be off by one next to powers of ten; settle e against exact comparisons.
        if (e >= 0 ? a < Pow10[e] : a * Pow10[-e] < 1) e--;
        else if (e + 1 >= 0 ? a >= Pow10[e + 1] : a * Pow10[-(e + 1)] >= 1) e++;
        int k = 6 - e;
        double x = k >= 0 ? a * Pow10[k] : a / Pow10[-k];
        long digits = (long)System.Math.Floor(x);
        double frac = x - digits;
        if (frac > 0.5 || frac == 0.5) digits++;
        // Products that land within rounding reach of a half are left to the library.
        if (System.Math.Abs(frac - 0.5) < 1e-6) return 0;
        if (digits >= 10_000_000) { digits /= 10; e++; }
        if (digits < 1_000_000) return 0;

        Span<byte> d = stackalloc byte[7];
        for (int i = 6; i >= 0; i--) { d[i] = (byte)('0' + digits % 10); digits /= 10; }
        int last = 6;
        while (last > 0 && d[last] == '0') last--;
        int n = 0;
        if (v < 0) dest[n++] = (byte)'-';
        if (e < -4 || e >= 7)
        {
            dest[n++] = d[0];
            if (last > 0) { dest[n++] = (byte)'.'; for (int i = 1; i <= last; i++) dest[n++] = d[i]; }
            dest[n++] = (byte)'E';
            dest[n++] = e < 0 ? (byte)'-' : (byte)'+';
            int ae = System.Math.Abs(e);
            if (ae >= 100) { dest[n++] = (byte)('0' + ae / 100); ae %= 100; }
            dest[n++] = (byte)('0' + ae / 10);
            dest[n++] = (byte)('0' + ae % 10);
        }
        else if (e >= 0)
        {
            for (int i = 0; i <= e; i++) dest[n++] = d[i];
            if (last > e) { dest[n++] = (byte)'.'; for (int i = e + 1; i <= last; i++) dest[n++] = d[i]; }
        }
        else
        {
            dest[n++] = (byte)'0';
            dest[n++] = (byte)'.';
            for (int i = 0; i < -e - 1; i++) dest[n++] = (byte)'0';
            for (int i = 0; i <= last; i++) dest[n++] = d[i];
        }
        return n;
    }

    /// <summary>The number form of <paramref name="v"/> as text.</summary>
    public static string Number(float v)
    {
        Span<byte> b = stackalloc byte[32];
        return Encoding.ASCII.GetString(b[..FormatFloat(v, b)]);
    }

    /// <summary>A name for one OBJ or MTL line: line breaks and other control characters become "_".</summary>
    public static string LineName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        if (!name.Any(char.IsControl)) return name;
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsControl(c) ? '_' : c);
        return sb.ToString();
    }

    /// <summary>
    /// A file name made from a name: "\", "/" (when <paramref name="slashToo"/>) and control characters become "_",
    /// the names "." and ".." become "_", an empty name becomes "Untitled", and the result is cut to
    /// <see cref="MaxNameBytes"/> bytes of UTF-8 at a character boundary.
    /// </summary>
    public static string FileName(string? name, bool slashToo = true)
    {
        var sb = new StringBuilder((name ?? "").Length);
        foreach (char c in name ?? "")
            sb.Append(c == '\\' || (slashToo && c == '/') || char.IsControl(c) ? '_' : c);
        string s = sb.ToString();
        if (s.Length == 0) return "Untitled";
        if (s is "." or "..") return "_";
        if (Utf8.GetByteCount(s) <= MaxNameBytes) return s;
        int bytes = 0, end = 0;
        while (end < s.Length)
        {
            int len = char.IsHighSurrogate(s[end]) && end + 1 < s.Length && char.IsLowSurrogate(s[end + 1]) ? 2 : 1;
            int add = Utf8.GetByteCount(s.AsSpan(end, len));
            if (bytes + add > MaxNameBytes) break;
            bytes += add;
            end += len;
        }
        s = s[..end];
        return s is "." or ".." ? "_" : s;
    }

    /// <summary>The file name of an export title: its part after the last "/", made safe by <see cref="FileName"/>.</summary>
    public static string TitleFileName(string? title)
    {
        string t = title ?? "";
        return FileName(t[(t.LastIndexOf('/') + 1)..], slashToo: false);
    }

    /// <summary>A name inside a project file's texts: also "@", "~", "*" and "#" (its group marks) become "_".</summary>
    public static string GroupSafe(string name) =>
        name.IndexOfAny(['@', '~', '*', '#']) < 0 ? name : name.Replace('@', '_').Replace('~', '_').Replace('*', '_').Replace('#', '_');

    /// <summary>A material's written name: every "(Instance)", then every "(Clone)" removed, nothing trimmed.</summary>
    public static string MaterialName(string? name) =>
        LineName((name ?? "").Replace("(Instance)", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal));
}

/// <summary>A growable UTF-8 byte buffer rented from the shared pool; <see cref="Dispose"/> gives it back.</summary>
public sealed class Utf8Buffer : IDisposable
{
    byte[] _buf;
    int _len;

    public Utf8Buffer(int capacity = 4096) => _buf = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 64));

    public int Length => _len;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);

    /// <summary>Room for at least <paramref name="n"/> more bytes.</summary>
    public Span<byte> Reserve(int n)
    {
        if (_len + n > _buf.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buf.Length * 2, _len + n));
            _buf.AsSpan(0, _len).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buf);
            _buf = bigger;
        }
        return _buf.AsSpan(_len);
    }

    public void Advance(int n) => _len += n;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        _len += bytes.Length;
    }

    public void Append(byte b)
    {
        Reserve(1)[0] = b;
        _len++;
    }

    public void Append(string s)
    {
        var span = Reserve(ObjText.Utf8.GetMaxByteCount(s.Length));
        _len += ObjText.Utf8.GetBytes(s, span);
    }

    /// <summary>Appends <paramref name="s"/> in ASCII: each character outside it becomes "?".</summary>
    public void AppendAscii(string s) => _len += System.Text.Encoding.ASCII.GetBytes(s, Reserve(System.Text.Encoding.ASCII.GetMaxByteCount(s.Length)));

    /// <summary>The written bytes; valid until the buffer grows or is disposed.</summary>
    public ReadOnlyMemory<byte> Memory => _buf.AsMemory(0, _len);

    public void AppendFloat(float v) => _len += ObjText.FormatFloat(v, Reserve(32));

    public void AppendInt(long v)
    {
        v.TryFormat(Reserve(24), out int n, default, CultureInfo.InvariantCulture);
        _len += n;
    }

    public void Clear() => _len = 0;

    public override string ToString() => ObjText.Utf8.GetString(Span);

    public void Dispose()
    {
        if (_buf.Length == 0) return;
        ArrayPool<byte>.Shared.Return(_buf);
        _buf = [];
        _len = 0;
    }
}

/// <summary>An ordered run of UTF-8 pieces that make one text; written out in order, given back to the pool on dispose.</summary>
public sealed class Utf8Text : IDisposable
{
    readonly List<Utf8Buffer> _parts = new();

    public long Length => _parts.Sum(p => (long)p.Length);

    /// <summary>Adds a piece at the end; the text owns it from now on.</summary>
    public void Add(Utf8Buffer part) => _parts.Add(part);

    /// <summary>A new piece at the end.</summary>
    public Utf8Buffer NewPart(int capacity = 4096)
    {
        var b = new Utf8Buffer(capacity);
        _parts.Add(b);
        return b;
    }

    /// <summary>Moves the pieces of <paramref name="other"/> to the end of this text.</summary>
    public void Append(Utf8Text other)
    {
        _parts.AddRange(other._parts);
        other._parts.Clear();
    }

    /// <summary>The pieces in order, as views of the pooled buffers: valid until the text is disposed or written to.</summary>
    public ReadOnlyMemory<byte>[] Pieces()
    {
        var r = new ReadOnlyMemory<byte>[_parts.Count];
        for (int i = 0; i < r.Length; i++) r[i] = _parts[i].Memory;
        return r;
    }

    public void WriteTo(Stream s)
    {
        foreach (var p in _parts) s.Write(p.Span);
    }

    public byte[] ToArray()
    {
        var r = new byte[Length];
        int at = 0;
        foreach (var p in _parts) { p.Span.CopyTo(r.AsSpan(at)); at += p.Length; }
        return r;
    }

    public override string ToString() => ObjText.Utf8.GetString(ToArray());

    public void Dispose()
    {
        foreach (var p in _parts) p.Dispose();
        _parts.Clear();
    }
}
