using System.Globalization;
using System.Numerics;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Text;

namespace Tarvex.Engine;

/// <summary>
/// A key/value file (keys ordinal) of strings, ints, floats, bools, vectors, quaternions, colours, byte arrays,
/// string lists and object reference ids. <see cref="Save"/> writes the whole file once to a temporary file and
/// renames it over the old one, so a crash never leaves half a file; <see cref="Load"/> checks header, entry count
/// and checksum and gives either the whole store or a failure.
/// </summary>
/// <remarks>
/// Format 1 (UTF-8, "\n" line ends): <c>TarvexSave 1</c>, <c>count N</c>, N lines <c>kind TAB key TAB value</c>
/// in ordinal key order (keys and strings escape \\ \t \n \r; byte arrays in Base64), then <c>end HASH</c> with the
/// FNV-1a 64-bit hash of every byte before that line. Floats use the round-trip format of the invariant culture.
/// Format 2 (written now; format 1 is still read): <c>TarvexSave 2</c> and the same lines, except that a byte array's
/// line holds its length; the arrays follow the last line as they are, in line order; then <c>end SUM</c> (8 hex
/// digits): the CRC-32C of the file length (8 bytes) followed by the CRC-32C of each 1 MiB piece of the bytes before
/// that line (4 bytes each, little-endian), so the pieces are checked in parallel and the sum does not depend on how
/// many workers took it.
/// </remarks>
public sealed class SaveStore
{
    const string Magic = "TarvexSave";

    /// <summary>The format new files are written in.</summary>
    public const int FormatVersion = 2;

    /// <summary>The first format: every entry one text line, byte arrays in Base64 (read, and written on request).</summary>
    public const int TextFormat = 1;

    /// <summary>The format this store was read from (<see cref="FormatVersion"/> for a new one).</summary>
    public int Format { get; private set; } = FormatVersion;

    enum Kind { String, Int, Float, Bool, Vector2, Vector3, Vector4, Quaternion, Color, Bytes, StringList, Reference }

    static readonly string[] KindTags = ["s", "i", "f", "b", "v2", "v3", "v4", "q", "c", "bytes", "list", "ref"];

    readonly Dictionary<string, (Kind Kind, object Value)> _entries = new(StringComparer.Ordinal);
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly List<object> _objects = [];

    /// <summary>Number of keys.</summary>
    public int Count => _entries.Count;

    /// <summary>The keys in ordinal order.</summary>
    public string[] Keys
    {
        get { var k = _entries.Keys.ToArray(); Array.Sort(k, StringComparer.Ordinal); return k; }
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);
    public bool Remove(string key) => _entries.Remove(key);
    /// <summary>Removes every key (registered objects stay).</summary>
    public void Clear() => _entries.Clear();

    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); Put(key, Kind.String, value); }
    public void SetInt(string key, int value) => Put(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Put(key, Kind.Float, value);
    public void SetBool(string key, bool value) => Put(key, Kind.Bool, value);
    public void SetVector2(string key, Vector2 value) => Put(key, Kind.Vector2, value);
    public void SetVector3(string key, Vector3 value) => Put(key, Kind.Vector3, value);
    public void SetVector4(string key, Vector4 value) => Put(key, Kind.Vector4, value);
    public void SetQuaternion(string key, Quaternion value) => Put(key, Kind.Quaternion, value);
    public void SetColor(string key, Color value) => Put(key, Kind.Color, value);
    /// <summary>Stores a copy of <paramref name="value"/>.</summary>
    public void SetBytes(string key, ReadOnlySpan<byte> value) => Put(key, Kind.Bytes, new ReadOnlyMemory<byte>(value.ToArray()));
    /// <summary>Stores <paramref name="value"/> itself, not a copy: the caller gives it up and must not change it.</summary>
    public void SetBytesOwned(string key, byte[] value) { ArgumentNullException.ThrowIfNull(value); Put(key, Kind.Bytes, new ReadOnlyMemory<byte>(value)); }
    /// <summary>Stores the memory <paramref name="value"/> itself, not a copy: it must not change while the store is used.</summary>
    public void SetBytesOwned(string key, ReadOnlyMemory<byte> value) => Put(key, Kind.Bytes, value);
    /// <summary>Stores a copy of <paramref name="value"/>; items must not be null.</summary>
    public void SetStringList(string key, IEnumerable<string> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var items = value.ToArray();
        if (Array.IndexOf(items, null) >= 0) throw new ArgumentException("null item in string list", nameof(value));
        Put(key, Kind.StringList, items);
    }

    /// <summary>Stores a reference to <paramref name="obj"/> as its id (registering it); null, or an object marked never saved, stores id 0.</summary>
    public void SetReference(string key, object? obj) => Put(key, Kind.Reference, obj == null || IsNeverSaved(obj) ? 0 : RegisterObject(obj));

    /// <summary>True for a scene object marked never saved, or a component of one: such references are stored as none.</summary>
    static bool IsNeverSaved(object obj) => obj switch
    {
        SceneObject o => o.IsNeverSaved,
        Component c => c.SceneObject.IsNeverSaved,
        _ => false,
    };

    /// <summary>Stores a reference id as it is (0 = no object).</summary>
    public void SetReferenceId(string key, int id) => Put(key, Kind.Reference, id);

    /// <summary>Each getter returns <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "") => Get(key, Kind.String, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => Get(key, Kind.Int, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, Kind.Float, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Get(key, Kind.Bool, defaultValue);
    public Vector2 GetVector2(string key, Vector2 defaultValue = default) => Get(key, Kind.Vector2, defaultValue);
    public Vector3 GetVector3(string key, Vector3 defaultValue = default) => Get(key, Kind.Vector3, defaultValue);
    public Vector4 GetVector4(string key, Vector4 defaultValue = default) => Get(key, Kind.Vector4, defaultValue);
    public Quaternion GetQuaternion(string key, Quaternion defaultValue = default) => Get(key, Kind.Quaternion, defaultValue);
    public Color GetColor(string key, Color defaultValue = default) => Get(key, Kind.Color, defaultValue);
    /// <summary>A copy of the stored bytes, or null.</summary>
    public byte[]? GetBytes(string key) => Get<ReadOnlyMemory<byte>?>(key, Kind.Bytes, null)?.ToArray();
    /// <summary>The stored bytes themselves (not to be written to), or null.</summary>
    public ReadOnlyMemory<byte>? GetBytesMemory(string key) => Get<ReadOnlyMemory<byte>?>(key, Kind.Bytes, null);
    /// <summary>A copy of the stored list, or null.</summary>
    public string[]? GetStringList(string key) => Get<string[]?>(key, Kind.StringList, null)?.ToArray();
    /// <summary>The stored reference id; 0 when the key is missing or refers to no object.</summary>
    public int GetReferenceId(string key) => Get(key, Kind.Reference, 0);

    /// <summary>The id of <paramref name="obj"/> in this store (by reference identity), assigning the next one (from 1) on first sight.</summary>
    public int RegisterObject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_ids.TryGetValue(obj, out int id)) return id;
        _objects.Add(obj);
        id = _objects.Count;
        _ids.Add(obj, id);
        return id;
    }

    /// <summary>The object registered under <paramref name="id"/>, or null.</summary>
    public object? GetObject(int id) => id >= 1 && id <= _objects.Count ? _objects[id - 1] : null;

    /// <summary>Writes the whole store to <paramref name="path"/> atomically; on failure the old file stays as it was and the exception propagates.</summary>
    public void Save(string path) => Save(path, FormatVersion, null);

    /// <summary>As <see cref="Save(string)"/>, in <paramref name="format"/> (1 or 2).</summary>
    public void Save(string path, int format) => Save(path, format, null);

    internal void Save(string path, Func<Stream, Stream>? wrap) => Save(path, FormatVersion, wrap);

    internal void Save(string path, int format, Func<Stream, Stream>? wrap)
    {
        CheckFormat(format);
        AtomicFile.Write(path, s => WriteTo(s, format), wrap);
    }

    /// <summary>Reads a store from file bytes; false with a reason for damaged data (never a partly filled store).</summary>
    public static bool TryParse(byte[] data, out SaveStore store, out string error) => TryParse(data, null, out store, out error);

    /// <summary>As <see cref="TryParse(byte[], out SaveStore, out string)"/>; <paramref name="beforeChecksum"/> is given the
    /// read store while the checksum is still being taken (to start work on it early: the store may yet be refused).
    /// A format-2 store's byte arrays are slices of <paramref name="data"/>, which must not be changed afterwards.</summary>
    public static bool TryParse(byte[] data, Action<SaveStore>? beforeChecksum, out SaveStore store, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        var parsed = Parse(data, beforeChecksum, out error);
        store = parsed ?? new SaveStore();
        return parsed != null;
    }

    /// <summary>Writes the whole file to <paramref name="stream"/>; the checksum is taken on workers while the body is written.</summary>
    public void WriteTo(Stream stream) => WriteTo(stream, FormatVersion);

    /// <summary>As <see cref="WriteTo(Stream)"/>, in <paramref name="format"/>, with at most <paramref name="workers"/>
    /// workers (-1: as many as the machine gives); the bytes are the same for any number of workers.</summary>
    public void WriteTo(Stream stream, int format, int workers = -1)
    {
        ArgumentNullException.ThrowIfNull(stream);
        CheckFormat(format);
        if (format == TextFormat)
        {
            byte[] body = Body(FooterLength, workers);
            int length = body.Length - FooterLength;
            var hash = Task.Run(() => Fnv1a(body.AsSpan(0, length)));
            try { stream.Write(body, 0, length); }
            finally { hash.Wait(); }
            WriteFooter(body, length, hash.Result);
            stream.Write(body, length, FooterLength);
            return;
        }
        var (parts, total) = Layout();
        var sum = Task.Run(() => TreeChecksum(parts, total, workers));
        try { foreach (var part in parts) stream.Write(part.Span); }
        finally { sum.Wait(); }
        Span<byte> footer = stackalloc byte[FooterLength2];
        WriteFooter2(footer, sum.Result);
        stream.Write(footer);
    }

    /// <summary>The whole file as bytes (what <see cref="Save(string)"/> writes).</summary>
    public byte[] ToBytes() => ToBytes(FormatVersion);

    /// <summary>The whole file as bytes in <paramref name="format"/> (1 or 2), with at most <paramref name="workers"/> workers.</summary>
    public byte[] ToBytes(int format, int workers = -1)
    {
        CheckFormat(format);
        if (format == TextFormat)
        {
            byte[] data = Body(FooterLength, workers);
            int length = data.Length - FooterLength;
            WriteFooter(data, length, Fnv1a(data.AsSpan(0, length)));
            return data;
        }
        var (parts, total) = Layout();
        var file = GC.AllocateUninitializedArray<byte>((int)total + FooterLength2);
        long at = 0;
        foreach (var part in parts) { part.Span.CopyTo(file.AsSpan((int)at)); at += part.Length; }
        WriteFooter2(file.AsSpan((int)total), TreeChecksum(parts, total, workers));
        return file;
    }

    static void CheckFormat(int format)
    {
        if (format is not (TextFormat or FormatVersion)) throw new ArgumentOutOfRangeException(nameof(format), format, "no such store format");
    }

    // "end " + 16 hex digits + "\n".
    const int FooterLength = 21;

    // "end " + 8 hex digits + "\n".
    const int FooterLength2 = 13;

    // Bytes per checksum piece of format 2.
    const int SumPiece = 1 << 20;

    /// <summary>
    /// The int stored under <paramref name="key"/> in file bytes, read from its line without checking the rest of the
    /// file (a quick look, e.g. at a version before replacing a file); null when there is no such line.
    /// </summary>
    public static int? PeekInt(ReadOnlySpan<byte> data, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var sb = new StringBuilder("\n").Append(KindTags[(int)Kind.Int]).Append('\t');
        Escape(sb, key);
        byte[] pattern = Encoding.UTF8.GetBytes(sb.Append('\t').ToString());
        int at = data.IndexOf(pattern);
        if (at < 0) return null;
        var rest = data[(at + pattern.Length)..];
        int end = rest.IndexOf((byte)'\n');
        if (end < 0) return null;
        return int.TryParse(rest[..end], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    /// <summary>
    /// The int stored under <paramref name="key"/> in the file at <paramref name="path"/>, looked up without reading or
    /// checking the whole file (format 2: its text lines only; format 1: the last MiB first, where late-sorting keys
    /// lie, then the whole file); null when there is no such line. <paramref name="format"/> is the format its first
    /// line names, or -1. Throws what opening and reading the file throws.
    /// </summary>
    public static int? PeekFileInt(string path, string key, out int format)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        long length = fs.Length;
        if (length > Array.MaxLength) { format = -1; return null; }
        var head = new byte[(int)Math.Min(length, SumPiece)];
        fs.ReadExactly(head);
        format = FormatOf(head);
        if (format >= FormatVersion)
        {
            int end;
            while ((end = TextEnd(head)) < 0 && head.Length < length)
            {
                int had = head.Length;
                Array.Resize(ref head, (int)Math.Min(length, (long)had * 2));
                fs.ReadExactly(head.AsSpan(had));
            }
            return PeekInt(end < 0 ? head : head.AsSpan(0, end), key);
        }
        if (length > head.Length)
        {
            var tail = new byte[SumPiece];
            fs.Seek(-SumPiece, SeekOrigin.End);
            fs.ReadExactly(tail);
            if (PeekInt(tail, key) is int v) return v;
            var all = new byte[(int)length];
            fs.Seek(0, SeekOrigin.Begin);
            fs.ReadExactly(all);
            return PeekInt(all, key);
        }
        return PeekInt(head, key);
    }

    /// <summary>The format named by the first line of file bytes ("TarvexSave N"), or -1.</summary>
    static int FormatOf(ReadOnlySpan<byte> data)
    {
        var magic = "TarvexSave "u8;
        if (!data.StartsWith(magic)) return -1;
        var rest = data[magic.Length..];
        int nl = rest[..Math.Min(rest.Length, 11)].IndexOf((byte)'\n');
        return nl > 0 && int.TryParse(rest[..nl], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : -1;
    }

    /// <summary>Where the text lines of format-2 bytes end (the first array's start), or -1 when the header or a line
    /// is not complete in <paramref name="data"/>.</summary>
    static int TextEnd(ReadOnlySpan<byte> data)
    {
        int first = data.IndexOf((byte)'\n');
        if (first < 0) return -1;
        int at = first + 1;
        int nl = data[at..].IndexOf((byte)'\n');
        if (nl < 0 || !data[at..(at + nl)].StartsWith("count "u8) ||
            !int.TryParse(data[(at + 6)..(at + nl)], NumberStyles.None, CultureInfo.InvariantCulture, out int count)) return -1;
        at += nl + 1;
        for (int i = 0; i < count; i++)
        {
            nl = data[at..].IndexOf((byte)'\n');
            if (nl < 0) return -1;
            at += nl + 1;
        }
        return at;
    }

    static void WriteFooter2(Span<byte> footer, uint sum)
    {
        "end "u8.CopyTo(footer);
        sum.TryFormat(footer.Slice(4, 8), out _, "x8", CultureInfo.InvariantCulture);
        footer[12] = (byte)'\n';
    }

    /// <summary>The text lines of format 2 and the arrays after them, as the parts of the file before its end line.</summary>
    (List<ReadOnlyMemory<byte>> Parts, long Length) Layout()
    {
        var keys = Keys;
        var text = new StringBuilder();
        text.Append(Magic).Append(' ').Append(FormatVersion.ToString(CultureInfo.InvariantCulture))
            .Append("\ncount ").Append(keys.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var arrays = new List<ReadOnlyMemory<byte>>();
        foreach (var key in keys)
        {
            var (kind, value) = _entries[key];
            text.Append(KindTags[(int)kind]).Append('\t');
            Escape(text, key);
            text.Append('\t');
            if (kind == Kind.Bytes)
            {
                var bytes = (ReadOnlyMemory<byte>)value;
                text.Append(bytes.Length.ToString(CultureInfo.InvariantCulture));
                if (bytes.Length > 0) arrays.Add(bytes);
            }
            else FormatValue(text, kind, value);
            text.Append('\n');
        }
        var head = new UTF8Encoding(false).GetBytes(text.ToString());
        long total = head.Length;
        foreach (var a in arrays) total += a.Length;
        if (total + FooterLength2 > Array.MaxLength) throw new InvalidOperationException("the store is too large for one file");
        var parts = new List<ReadOnlyMemory<byte>>(arrays.Count + 1) { head };
        parts.AddRange(arrays);
        return (parts, total);
    }

    /// <summary>Format 2's checksum of the bytes <paramref name="parts"/> hold one after the other (<paramref name="total"/> in all).</summary>
    static uint TreeChecksum(IReadOnlyList<ReadOnlyMemory<byte>> parts, long total, int workers)
    {
        int pieces = (int)((total + SumPiece - 1) / SumPiece);
        var starts = new long[parts.Count];
        for (int i = 1; i < parts.Count; i++) starts[i] = starts[i - 1] + parts[i - 1].Length;
        var sums = new byte[8 + 4 * pieces];
        BinaryPrimitives.WriteInt64LittleEndian(sums, total);
        Parallel.For(0, pieces, new ParallelOptions { MaxDegreeOfParallelism = workers }, k =>
        {
            long from = (long)k * SumPiece, to = Math.Min(total, from + SumPiece);
            int p = Array.BinarySearch(starts, from);
            if (p < 0) p = ~p - 1;
            uint crc = ~0u;
            while (from < to)
            {
                // Empty parts share their start with the next one; skip them.
                var part = parts[p].Span;
                long offset = from - starts[p];
                if (offset >= part.Length) { p++; continue; }
                int n = (int)Math.Min(part.Length - offset, to - from);
                crc = Crc32C.Append(crc, part.Slice((int)offset, n));
                from += n;
                p++;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(sums.AsSpan(8 + 4 * k), ~crc);
        });
        return Crc32C.Compute(sums);
    }

    static void WriteFooter(byte[] data, int at, ulong hash)
    {
        "end "u8.CopyTo(data.AsSpan(at));
        hash.TryFormat(data.AsSpan(at + 4, 16), out _, "x16", CultureInfo.InvariantCulture);
        data[at + 20] = (byte)'\n';
    }

    /// <summary>Header and entry lines as UTF-8, with <paramref name="spare"/> bytes left free at the end. Byte arrays
    /// are Base64-encoded straight into place, in parallel slices.</summary>
    byte[] Body(int spare, int workers)
    {
        var keys = Keys;
        var enc = new UTF8Encoding(false);
        var heads = new byte[keys.Length][];
        var text = new StringBuilder();
        long total = 0;
        byte[] top = enc.GetBytes(Magic + " " + TextFormat.ToString(CultureInfo.InvariantCulture) + "\ncount " + keys.Length.ToString(CultureInfo.InvariantCulture) + "\n");
        total += top.Length;
        for (int i = 0; i < keys.Length; i++)
        {
            var (kind, value) = _entries[keys[i]];
            text.Clear().Append(KindTags[(int)kind]).Append('\t');
            Escape(text, keys[i]);
            text.Append('\t');
            if (kind == Kind.Bytes) total += Base64.GetMaxEncodedToUtf8Length(((ReadOnlyMemory<byte>)value).Length);
            else FormatValue(text, kind, value);
            text.Append('\n');
            heads[i] = enc.GetBytes(text.ToString());
            total += heads[i].Length;
        }
        if (total + spare > Array.MaxLength) throw new InvalidOperationException("the store is too large for one file");
        var data = GC.AllocateUninitializedArray<byte>((int)(total + spare));
        var slices = new List<(ReadOnlyMemory<byte> Source, int From, int Count, long To)>();
        long at = 0;
        top.CopyTo(data, 0);
        at += top.Length;
        for (int i = 0; i < keys.Length; i++)
        {
            var head = heads[i];
            var (kind, value) = _entries[keys[i]];
            if (kind != Kind.Bytes) { head.CopyTo(data, at); at += head.Length; continue; }
            // The head ends with "\n", which goes after the encoded bytes.
            head.AsSpan(0, head.Length - 1).CopyTo(data.AsSpan((int)at));
            at += head.Length - 1;
            var bytes = (ReadOnlyMemory<byte>)value;
            for (int from = 0; from < bytes.Length; from += Base64Slice)
            {
                int count = Math.Min(Base64Slice, bytes.Length - from);
                slices.Add((bytes, from, count, at + from / 3 * 4));
            }
            at += Base64.GetMaxEncodedToUtf8Length(bytes.Length);
            data[at++] = (byte)'\n';
        }
        Parallel.For(0, slices.Count, new ParallelOptions { MaxDegreeOfParallelism = workers }, j =>
        {
            var (source, from, count, to) = slices[j];
            Base64.EncodeToUtf8(source.Span.Slice(from, count), data.AsSpan((int)to), out _, out _);
        });
        return data;
    }

    // Input bytes per parallel Base64 slice (a multiple of 3, so the slices join without padding).
    const int Base64Slice = 3 << 18;

    /// <summary>Reads a store; throws <see cref="InvalidDataException"/> for a damaged file and the IO exceptions of reading.</summary>
    public static SaveStore Load(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        return Parse(data, out string error) ?? throw new InvalidDataException($"{path}: {error}");
    }

    /// <summary>Reads a store; false with a reason for a missing, unreadable or damaged file (never a partly filled store).</summary>
    public static bool TryLoad(string path, out SaveStore store, out string error)
    {
        store = new SaveStore();
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        var parsed = Parse(data, out error);
        if (parsed == null) return false;
        store = parsed;
        return true;
    }

    // ---- entries ----

    void Put(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = (kind, value);
    }

    T Get<T>(string key, Kind kind, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Kind == kind ? (T)e.Value : defaultValue;
    }

    // ---- text form ----

    static void FormatValue(StringBuilder sb, Kind kind, object value)
    {
        switch (kind)
        {
            case Kind.String: Escape(sb, (string)value); break;
            case Kind.Int: case Kind.Reference: sb.Append(((int)value).ToString(CultureInfo.InvariantCulture)); break;
            case Kind.Float: AppendFloats(sb, (float)value); break;
            case Kind.Bool: sb.Append((bool)value ? '1' : '0'); break;
            case Kind.Vector2: { var v = (Vector2)value; AppendFloats(sb, v.X, v.Y); break; }
            case Kind.Vector3: { var v = (Vector3)value; AppendFloats(sb, v.X, v.Y, v.Z); break; }
            case Kind.Vector4: { var v = (Vector4)value; AppendFloats(sb, v.X, v.Y, v.Z, v.W); break; }
            case Kind.Quaternion: { var v = (Quaternion)value; AppendFloats(sb, v.X, v.Y, v.Z, v.W); break; }
            case Kind.Color: { var v = (Color)value; AppendFloats(sb, v.R, v.G, v.B, v.A); break; }
            case Kind.Bytes: sb.Append(Convert.ToBase64String(((ReadOnlyMemory<byte>)value).Span)); break;
            case Kind.StringList:
            {
                var items = (string[])value;
                sb.Append(items.Length.ToString(CultureInfo.InvariantCulture));
                foreach (var s in items) { sb.Append('\t'); Escape(sb, s); }
                break;
            }
        }
    }

    static void AppendFloats(StringBuilder sb, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(values[i].ToString("R", CultureInfo.InvariantCulture));
        }
    }

    static object ParseValue(Kind kind, string text) => kind switch
    {
        Kind.String => Unescape(text),
        Kind.Int or Kind.Reference => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
        Kind.Float => Floats(text, 1)[0],
        Kind.Bool => text switch { "1" => true, "0" => false, _ => throw new FormatException($"bad bool '{text}'") },
        Kind.Vector2 => Floats(text, 2) is var f2 ? new Vector2(f2[0], f2[1]) : default,
        Kind.Vector3 => Floats(text, 3) is var f3 ? new Vector3(f3[0], f3[1], f3[2]) : default,
        Kind.Vector4 => Floats(text, 4) is var f4 ? new Vector4(f4[0], f4[1], f4[2], f4[3]) : default,
        Kind.Quaternion => Floats(text, 4) is var q ? new Quaternion(q[0], q[1], q[2], q[3]) : default,
        Kind.Color => Floats(text, 4) is var c ? new Color(c[0], c[1], c[2], c[3]) : default,
        Kind.Bytes => new ReadOnlyMemory<byte>(Convert.FromBase64String(text)),
        Kind.StringList => ParseList(text),
        _ => throw new FormatException("unknown kind"),
    };

    static float[] Floats(string text, int count)
    {
        var parts = text.Split(' ');
        if (parts.Length != count) throw new FormatException($"{count} numbers expected in '{text}'");
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return result;
    }

    static string[] ParseList(string text)
    {
        var parts = text.Split('\t');
        int n = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
        if (parts.Length != n + 1) throw new FormatException($"list of {n} items has {parts.Length - 1}");
        var items = new string[n];
        for (int i = 0; i < n; i++) items[i] = Unescape(parts[i + 1]);
        return items;
    }

    static void Escape(StringBuilder sb, string s)
    {
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\t': sb.Append(@"\t"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                default: sb.Append(ch); break;
            }
        }
    }

    static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch != '\\') { sb.Append(ch); continue; }
            if (++i == s.Length) throw new FormatException("escape at end of text");
            sb.Append(s[i] switch
            {
                '\\' => '\\',
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                _ => throw new FormatException($"unknown escape '\\{s[i]}'"),
            });
        }
        return sb.ToString();
    }

    /// <summary>The whole store from file bytes, or null with the reason. The checksum is taken on a worker while the
    /// lines are read; entries are decoded in parallel and taken in file order, so the reason is that of the first bad line.</summary>
    static SaveStore? Parse(byte[] data, out string error) => Parse(data, null, out error);

    static SaveStore? Parse(byte[] data, Action<SaveStore>? beforeChecksum, out string error)
    {
        // A newer format may be laid out and sealed in ways this one does not know: its first line is enough.
        int format = FormatOf(data);
        if (format > FormatVersion) { error = $"written by a newer version (format {format})"; return null; }
        var store = format == FormatVersion ? Parse2(data, beforeChecksum, out error) : Parse1(data, beforeChecksum, out error);
        if (store != null) store.Format = format;
        return store;
    }

    static SaveStore? Parse1(byte[] data, Action<SaveStore>? beforeChecksum, out string error)
    {
        Task<ulong>? hashing = null;
        try
        {
            // Footer: the last line, "end <hash of everything before it>".
            if (data.Length < 2 || data[^1] != (byte)'\n') { error = "file is truncated (no end line)"; return null; }
            int footerStart = Array.LastIndexOf(data, (byte)'\n', data.Length - 2) + 1;
            string footer = Encoding.ASCII.GetString(data, footerStart, data.Length - 1 - footerStart);
            if (!footer.StartsWith("end ", StringComparison.Ordinal) ||
                !ulong.TryParse(footer.AsSpan(4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
            { error = "file is truncated (no end line)"; return null; }
            hashing = footerStart > 1 << 20 ? Task.Run(() => Fnv1a(data.AsSpan(0, footerStart))) : null;
            var lines = ParseLines(data, footerStart, out error);
            if (lines != null) beforeChecksum?.Invoke(lines);
            ulong actual = hashing?.Result ?? Fnv1a(data.AsSpan(0, footerStart));
            if (actual != hash) { error = "checksum mismatch: the file is damaged"; return null; }
            return lines;
        }
        finally { hashing?.Wait(); }
    }

    static SaveStore? Parse2(byte[] data, Action<SaveStore>? beforeChecksum, out string error)
    {
        int body = data.Length - FooterLength2;
        if (body < 0 || data[^1] != (byte)'\n' || !data.AsSpan(body, 4).SequenceEqual("end "u8) ||
            !uint.TryParse(data.AsSpan(body + 4, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint sum))
        { error = "file is truncated (no end line)"; return null; }
        ReadOnlyMemory<byte>[] whole = [new ReadOnlyMemory<byte>(data, 0, body)];
        Task<uint>? hashing = body > SumPiece ? Task.Run(() => TreeChecksum(whole, body, -1)) : null;
        try
        {
            var store = ParseText2(data, body, out error);
            if (store != null) beforeChecksum?.Invoke(store);
            uint actual = hashing?.Result ?? TreeChecksum(whole, body, -1);
            if (actual != sum) { error = "checksum mismatch: the file is damaged"; return null; }
            return store;
        }
        finally { hashing?.Wait(); }
    }

    // Format 2's lines and arrays (data[..length), the end line left out) as a store; null with the reason.
    static SaveStore? ParseText2(byte[] data, int length, out string error)
    {
        var body = data.AsSpan(0, length);
        int at = body.IndexOf((byte)'\n') + 1;
        int nl = body[at..].IndexOf((byte)'\n');
        if (nl < 0) { error = "missing header"; return null; }
        // Each line takes at least 4 bytes ("s TAB TAB \n").
        if (!body[at..(at + nl)].StartsWith("count "u8) ||
            !int.TryParse(body[(at + 6)..(at + nl)], NumberStyles.None, CultureInfo.InvariantCulture, out int count) ||
            count > (length - at) / 4)
        { error = "entry count does not match"; return null; }
        at += nl + 1;
        var starts = new int[count + 1];
        for (int i = 0; i < count; i++)
        {
            starts[i] = at;
            nl = body[at..].IndexOf((byte)'\n');
            if (nl < 0) { error = "entry count does not match"; return null; }
            at += nl + 1;
        }
        starts[count] = at;
        if (!System.Text.Unicode.Utf8.IsValid(body[..at]))
        {
            try { _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data, 0, at); }
            catch (DecoderFallbackException e) { error = "damaged entry: " + e.Message; return null; }
        }
        var entries = new (string? Key, Kind Kind, object? Value, string? Error)[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count > 64 ? -1 : 1 }, i =>
            entries[i] = ParseEntry(data, starts[i], starts[i + 1] - 1, 3 + i, arraysByLength: true));
        var store = new SaveStore();
        long array = at;
        for (int i = 0; i < count; i++)
        {
            var (key, kind, value, bad) = entries[i];
            if (key == null) { error = bad!; return null; }
            if (store._entries.ContainsKey(key)) { error = $"line {3 + i}: duplicate key"; return null; }
            if (bad != null) { error = bad; return null; }
            if (kind == Kind.Bytes)
            {
                int n = (int)value!;
                if (n > length - array) { error = $"line {3 + i}: array runs past the end of the file"; return null; }
                value = new ReadOnlyMemory<byte>(data, (int)array, n);
                array += n;
            }
            store._entries.Add(key, (kind, value!));
        }
        if (array != length) { error = "the file holds more than its entries"; return null; }
        error = "";
        return store;
    }

    // The body (everything before the footer) as a store; null with the reason.
    static SaveStore? ParseLines(byte[] data, int length, out string error)
    {
        var body = data.AsSpan(0, length);
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            try { _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data, 0, length); }
            catch (DecoderFallbackException e) { error = "damaged entry: " + e.Message; return null; }
        }
        // Line starts; the body ends with '\n' (it is followed by the footer), so the last line is empty.
        var starts = new List<int> { 0 };
        for (int at = 0; ;)
        {
            int nl = body[at..].IndexOf((byte)'\n');
            if (nl < 0) break;
            at += nl + 1;
            starts.Add(at);
        }
        int lineCount = starts.Count; // pieces of a split on '\n', the empty tail included
        if (lineCount < 3 || starts[^1] != length) { error = "missing header"; return null; }
        string Line(int i) => Encoding.UTF8.GetString(data, starts[i], starts[i + 1] - 1 - starts[i]);
        var head = Line(0).Split(' ');
        if (head.Length != 2 || head[0] != Magic || !int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
        { error = "not a save file"; return null; }
        if (version > FormatVersion) { error = $"written by a newer version (format {version})"; return null; }
        string second = Line(1);
        if (!second.StartsWith("count ", StringComparison.Ordinal) ||
            !int.TryParse(second.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int count) ||
            count != lineCount - 3)
        { error = "entry count does not match"; return null; }

        var entries = new (string? Key, Kind Kind, object? Value, string? Error)[count];
        // A line's error comes before a duplicate key when its key could not be read, after it otherwise.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count > 64 ? -1 : 1 }, i =>
            entries[i] = ParseEntry(data, starts[2 + i], starts[3 + i] - 1, 3 + i));
        var store = new SaveStore();
        for (int i = 0; i < count; i++)
        {
            var (key, kind, value, bad) = entries[i];
            if (key == null) { error = bad!; return null; }
            if (store._entries.ContainsKey(key)) { error = $"line {3 + i}: duplicate key"; return null; }
            if (bad != null) { error = bad; return null; }
            store._entries.Add(key, (kind, value!));
        }
        error = "";
        return store;
    }

    // One entry line data[from..to) (its '\n' excluded); the error names line number <paramref name="number"/>.
    // With <paramref name="arraysByLength"/> (format 2) a byte array's value is its length, an int.
    static (string? Key, Kind Kind, object? Value, string? Error) ParseEntry(byte[] data, int from, int to, int number, bool arraysByLength = false)
    {
        var line = data.AsSpan(from, to - from);
        int tab1 = line.IndexOf((byte)'\t');
        int tab2 = tab1 < 0 ? -1 : line[(tab1 + 1)..].IndexOf((byte)'\t');
        if (tab2 < 0) return (null, default, null, $"line {number}: malformed entry");
        tab2 += tab1 + 1;
        int kind = Array.IndexOf(KindTags, Encoding.UTF8.GetString(line[..tab1]));
        if (kind < 0) return (null, default, null, $"line {number}: unknown kind '{Encoding.UTF8.GetString(line[..tab1])}'");
        string? key = null;
        try
        {
            key = Unescape(Encoding.UTF8.GetString(line[(tab1 + 1)..tab2]));
            var text = line[(tab2 + 1)..];
            object value = (Kind)kind != Kind.Bytes ? ParseValue((Kind)kind, Encoding.UTF8.GetString(text))
                : arraysByLength ? (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException("bad array length"))
                : FromBase64(text);
            return (key, (Kind)kind, value, null);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            return (key, default, null, "damaged entry: " + e.Message);
        }
    }

    // Base64 as Convert.FromBase64String reads it; plain text decodes in place, anything else (white space) goes the long way.
    static ReadOnlyMemory<byte> FromBase64(ReadOnlySpan<byte> text)
    {
        if (text.Length % 4 == 0)
        {
            int padding = text.Length == 0 ? 0 : text[^1] != '=' ? 0 : text[^2] != '=' ? 1 : 2;
            var result = new byte[text.Length / 4 * 3 - padding];
            if (Base64.DecodeFromUtf8(text, result, out int read, out int written) == System.Buffers.OperationStatus.Done &&
                read == text.Length && written == result.Length)
                return result;
        }
        return Convert.FromBase64String(Encoding.UTF8.GetString(text));
    }

    const ulong FnvOffset = 14695981039346656037UL, FnvPrime = 1099511628211UL;

    static ulong Fnv1a(ReadOnlySpan<byte> data, ulong hash = FnvOffset)
    {
        foreach (byte b in data) hash = (hash ^ b) * FnvPrime;
        return hash;
    }
}
