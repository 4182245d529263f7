using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarvex.Engine;

/// <summary>
/// A key/value file (keys ordinal) of strings, ints, floats, bools, vectors, quaternions, colours, byte arrays,
/// string lists and object reference ids. <see cref="Save"/> writes the whole file once to a temporary file and
/// renames it over the old one, so a crash never leaves half a file; <see cref="Load"/> checks header, entry count
/// and checksum and gives either the whole store or a failure.
/// </summary>
/// <remarks>
/// File layout (UTF-8, "\n" line ends): <c>TarvexSave 1</c>, <c>count N</c>, N lines <c>kind TAB key TAB value</c>
/// in ordinal key order (keys and strings escape \\ \t \n \r), then <c>end HASH</c> with the FNV-1a 64-bit hash
/// of every byte before that line. Floats use the round-trip format of the invariant culture.
/// </remarks>
public sealed class SaveStore
{
    const string Magic = "TarvexSave";
    const int FormatVersion = 1;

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
    public void SetBytes(string key, ReadOnlySpan<byte> value) => Put(key, Kind.Bytes, value.ToArray());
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
    public byte[]? GetBytes(string key) => Get<byte[]?>(key, Kind.Bytes, null)?.ToArray();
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
    public void Save(string path) => Save(path, null);

    internal void Save(string path, Func<Stream, Stream>? wrap) => AtomicFile.Write(path, WriteTo, wrap);

    /// <summary>The whole file as bytes (what <see cref="Save(string)"/> writes).</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Reads a store from file bytes; false with a reason for damaged data (never a partly filled store).</summary>
    public static bool TryParse(byte[] data, out SaveStore store, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        var parsed = Parse(data, out error);
        store = parsed ?? new SaveStore();
        return parsed != null;
    }

    void WriteTo(Stream stream)
    {
        var keys = Keys;
        {
            var hashing = new HashingStream(stream);
            using (var w = new StreamWriter(hashing, new UTF8Encoding(false), 1 << 16, leaveOpen: true) { NewLine = "\n" })
            {
                w.Write(Magic); w.Write(' '); w.Write(FormatVersion.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
                w.Write("count "); w.Write(keys.Length.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
                var line = new StringBuilder();
                foreach (var key in keys)
                {
                    var (kind, value) = _entries[key];
                    line.Clear().Append(KindTags[(int)kind]).Append('\t');
                    Escape(line, key);
                    line.Append('\t');
                    FormatValue(line, kind, value);
                    line.Append('\n');
                    w.Write(line);
                }
            }
            var footer = Encoding.ASCII.GetBytes("end " + hashing.Hash.ToString("x16", CultureInfo.InvariantCulture) + "\n");
            stream.Write(footer);
        }
    }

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
            case Kind.Bytes: sb.Append(Convert.ToBase64String((byte[])value)); break;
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
        Kind.Bytes => Convert.FromBase64String(text),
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

    /// <summary>The whole store from file bytes, or null with the reason.</summary>
    static SaveStore? Parse(byte[] data, out string error)
    {
        try
        {
            // Footer: the last line, "end <hash of everything before it>".
            if (data.Length < 2 || data[^1] != (byte)'\n') { error = "file is truncated (no end line)"; return null; }
            int footerStart = Array.LastIndexOf(data, (byte)'\n', data.Length - 2) + 1;
            string footer = Encoding.ASCII.GetString(data, footerStart, data.Length - 1 - footerStart);
            if (!footer.StartsWith("end ", StringComparison.Ordinal) ||
                !ulong.TryParse(footer.AsSpan(4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
            { error = "file is truncated (no end line)"; return null; }
            if (Fnv1a(data.AsSpan(0, footerStart)) != hash) { error = "checksum mismatch: the file is damaged"; return null; }

            string body = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data, 0, footerStart);
            var lines = body.Split('\n');
            // The body ends with '\n', so the split leaves one empty tail.
            if (lines.Length < 3 || lines[^1].Length != 0) { error = "missing header"; return null; }
            var head = lines[0].Split(' ');
            if (head.Length != 2 || head[0] != Magic || !int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            { error = "not a save file"; return null; }
            if (version > FormatVersion) { error = $"written by a newer version (format {version})"; return null; }
            if (!lines[1].StartsWith("count ", StringComparison.Ordinal) ||
                !int.TryParse(lines[1].AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int count) ||
                count != lines.Length - 3)
            { error = "entry count does not match"; return null; }

            var store = new SaveStore();
            for (int i = 0; i < count; i++)
            {
                string line = lines[2 + i];
                var parts = line.Split('\t', 3);
                if (parts.Length != 3) { error = $"line {3 + i}: malformed entry"; return null; }
                int kind = Array.IndexOf(KindTags, parts[0]);
                if (kind < 0) { error = $"line {3 + i}: unknown kind '{parts[0]}'"; return null; }
                string key = Unescape(parts[1]);
                if (store._entries.ContainsKey(key)) { error = $"line {3 + i}: duplicate key"; return null; }
                store._entries.Add(key, ((Kind)kind, ParseValue((Kind)kind, parts[2])));
            }
            error = "";
            return store;
        }
        catch (Exception e) when (e is FormatException or OverflowException or DecoderFallbackException or ArgumentException)
        {
            error = "damaged entry: " + e.Message;
            return null;
        }
    }

    const ulong FnvOffset = 14695981039346656037UL, FnvPrime = 1099511628211UL;

    static ulong Fnv1a(ReadOnlySpan<byte> data, ulong hash = FnvOffset)
    {
        foreach (byte b in data) hash = (hash ^ b) * FnvPrime;
        return hash;
    }

    /// <summary>Passes writes through and hashes them.</summary>
    sealed class HashingStream(Stream inner) : Stream
    {
        public ulong Hash { get; private set; } = FnvOffset;
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer) { Hash = Fnv1a(buffer, Hash); inner.Write(buffer); }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
