using System.Globalization;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>
/// Integer, float and string settings by key (ordinal), kept in "prefs.json" in the data folder. The frame loop
/// calls <see cref="FlushIfChanged"/> at the end of each frame and <see cref="Save"/> at quit; both write the file
/// atomically. A missing or damaged file yields defaults and a log line. Loads lazily on first use.
/// </summary>
public static class Preferences
{
    /// <summary>File name inside the folder.</summary>
    public const string FileName = "prefs.json";
    const string FormatTag = "tarvex-prefs";
    const int FormatVersion = 1;

    static readonly object _lock = new();
    // Values are boxed int, float or string; a key holds one kind at a time.
    static readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    static string? _folder;
    static bool _loaded, _dirty;

    /// <summary>Full path of the preferences file.</summary>
    public static string FilePath { get { lock (_lock) { EnsureLoaded(); return Path.Combine(_folder!, FileName); } } }

    /// <summary>True when a value changed since the last write.</summary>
    public static bool HasUnsavedChanges { get { lock (_lock) return _dirty; } }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if none (or another kind) is stored.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); Set(key, value); }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) { EnsureLoaded(); return _values.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) { EnsureLoaded(); if (_values.Remove(key)) _dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (_lock) { EnsureLoaded(); if (_values.Count > 0) { _values.Clear(); _dirty = true; } }
    }

    /// <summary>Writes the file if a value changed since the last write; returns true when it wrote. Called at the end of every frame.</summary>
    public static bool FlushIfChanged()
    {
        lock (_lock)
        {
            if (!_dirty) return false;
            WriteFile();
            return true;
        }
    }

    /// <summary>Writes the file now (at quit).</summary>
    public static void Save()
    {
        lock (_lock) { EnsureLoaded(); WriteFile(); }
    }

    /// <summary>Drops the values in memory and reads them from <paramref name="folder"/> (default: the data folder). Unsaved changes are lost.</summary>
    public static void Load(string? folder = null)
    {
        lock (_lock)
        {
            _folder = Path.GetFullPath(folder ?? AppPaths.DataFolder);
            _values.Clear();
            _dirty = false;
            _loaded = true;
            ReadFile(Path.Combine(_folder, FileName));
        }
    }

    /// <summary>Forgets values and folder without writing (tests); the next use loads again.</summary>
    public static void Reset()
    {
        lock (_lock) { _values.Clear(); _folder = null; _loaded = false; _dirty = false; }
    }

    static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is T t ? t : defaultValue;
        }
    }

    static void Set<T>(string key, T value) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old is T t && EqualityComparer<T>.Default.Equals(t, value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    static void EnsureLoaded()
    {
        if (!_loaded) Load(null);
    }

    static void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info($"Preferences: no {FileName} in {_folder}; using defaults.");
            return;
        }
        try
        {
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(path)))
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object ||
                    !root.TryGetProperty("format", out var tag) || tag.ValueKind != JsonValueKind.String || tag.GetString() != FormatTag)
                    throw new JsonException("not a preferences file");
                if (root.TryGetProperty("version", out var ver) && ver.ValueKind == JsonValueKind.Number && ver.GetInt32() > FormatVersion)
                    throw new JsonException($"written by a newer version (format {ver.GetInt32()})");
                foreach (var p in Section(root, "ints")) parsed[p.Name] = p.Value.GetInt32();
                foreach (var p in Section(root, "floats"))
                    parsed[p.Name] = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
                foreach (var p in Section(root, "strings"))
                    parsed[p.Name] = p.Value.GetString() ?? throw new JsonException($"string expected for '{p.Name}'");
            }
            foreach (var kv in parsed) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            Log.Warning($"Preferences: {path} is damaged or unreadable ({e.Message}); using defaults.");
        }
    }

    static IEnumerable<JsonProperty> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object) throw new JsonException($"'{name}' must be an object");
        return section.EnumerateObject();
    }

    static void WriteFile()
    {
        string path = Path.Combine(_folder!, FileName);
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteString("format", FormatTag);
                w.WriteNumber("version", FormatVersion);
                w.WriteStartObject("ints");
                foreach (var k in keys) if (_values[k] is int i) w.WriteNumber(k, i);
                w.WriteEndObject();
                w.WriteStartObject("floats");
                foreach (var k in keys)
                {
                    if (_values[k] is not float f) continue;
                    // JSON numbers cannot hold NaN or infinities; those go as round-trip text.
                    if (float.IsFinite(f)) w.WriteNumber(k, f);
                    else w.WriteString(k, f.ToString("R", CultureInfo.InvariantCulture));
                }
                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (var k in keys) if (_values[k] is string s) w.WriteString(k, s);
                w.WriteEndObject();
                w.WriteEndObject();
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not write {path}: {e.Message}");
        }
        // A failed write is not retried every frame; the next change tries again.
        _dirty = false;
    }
}
