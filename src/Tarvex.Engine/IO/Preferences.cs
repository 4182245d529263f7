using System.Globalization;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>
/// Integer, float and string settings by key (ordinal), kept in "prefs.json" in the data folder. The frame loop
/// calls <see cref="FlushIfChanged"/> at the end of each frame and <see cref="Save"/> at quit; both write the file
/// atomically. The file is read entry by entry: an entry of the wrong kind or out of range is skipped with a log
/// line naming its key, and every other key is kept. A file that cannot be read or parsed, or that a newer version
/// wrote, is never overwritten: it is moved aside as "prefs.json.bad-&lt;UTC time&gt;" (or ".newer-…") before the
/// first write. When the data folder cannot be created the values live in memory for the run. The first such
/// problem of a run waits in <see cref="TakeNotice"/> for the application to show. Loads lazily on first use,
/// except after <see cref="Reset"/>, which needs a <see cref="Load"/> with a folder.
/// </summary>
public static class Preferences
{
    /// <summary>File name inside the folder.</summary>
    public const string FileName = "prefs.json";
    /// <summary>Largest file read; a bigger one is treated as damaged.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;
    /// <summary>Most characters of an error text or key quoted in a log line.</summary>
    public const int MaxQuoted = 200;
    const string FormatTag = "tarvex-prefs";
    const int FormatVersion = 1;

    static readonly object _lock = new();
    // Values are boxed int, float or string; a key holds one kind at a time.
    static readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    static string? _folder;
    static bool _loaded, _dirty, _resetWithoutFolder, _inMemory;
    // Where the damaged or newer file goes before the first write of this run; null when nothing waits.
    static string? _setAsidePath;
    static string? _notice;
    static bool _noticeGiven, _writeFailureTold;

    /// <summary>Full path of the preferences file; empty when the values live in memory only.</summary>
    public static string FilePath { get { lock (_lock) { EnsureLoaded(); return _folder == null ? "" : Path.Combine(_folder, FileName); } } }

    /// <summary>True when a value changed since the last write.</summary>
    public static bool HasUnsavedChanges { get { lock (_lock) return _dirty; } }

    /// <summary>True when the data folder could not be created and nothing is written this run.</summary>
    public static bool InMemoryOnly { get { lock (_lock) return _inMemory; } }

    /// <summary>
    /// The first damaged file, skipped entry or unusable folder of this run, as a sentence for the user; null when
    /// there is none or it was taken already (it is given once a run). Never loads.
    /// </summary>
    public static string? TakeNotice()
    {
        lock (_lock)
        {
            var n = _notice;
            _notice = null;
            return n;
        }
    }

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

    /// <summary>Writes the file now (at quit). Nothing is written when no value was ever loaded.</summary>
    public static void Save()
    {
        lock (_lock) { if (_loaded) WriteFile(); }
    }

    /// <summary>
    /// Drops the values in memory and reads them from <paramref name="folder"/> (default: the data folder; when that
    /// cannot be created the values live in memory for the run). Unsaved changes are lost.
    /// </summary>
    public static void Load(string? folder = null)
    {
        lock (_lock)
        {
            _values.Clear();
            _dirty = false;
            _loaded = true;
            _resetWithoutFolder = false;
            _inMemory = false;
            _setAsidePath = null;
            if (folder == null)
            {
                try { folder = AppPaths.DataFolder; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    _folder = null;
                    _inMemory = true;
                    Log.Warning($"Preferences: the data folder cannot be created ({Quote(e.Message)}); settings are kept in memory for this run.");
                    Notice("Settings cannot be saved: the data folder cannot be created. They are kept for this run only.");
                    return;
                }
            }
            _folder = Path.GetFullPath(folder);
            ReadFile(Path.Combine(_folder, FileName));
        }
    }

    /// <summary>Forgets values, folder and notice without writing (tests). The next use needs a <see cref="Load"/> with a folder first.</summary>
    public static void Reset()
    {
        lock (_lock)
        {
            _values.Clear(); _folder = null; _loaded = false; _dirty = false; _inMemory = false;
            _setAsidePath = null; _notice = null; _noticeGiven = false; _writeFailureTold = false;
            _resetWithoutFolder = true;
        }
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
        if (_loaded) return;
        if (_resetWithoutFolder)
            throw new InvalidOperationException("Preferences were reset without a folder: call Preferences.Load(folder) first.");
        Load(null);
    }

    static void Notice(string text)
    {
        if (_noticeGiven) return;
        _noticeGiven = true;
        _notice = text;
    }

    /// <summary>At most <see cref="MaxQuoted"/> characters of <paramref name="text"/>, with control characters as spaces (one log line stays one line).</summary>
    static string Quote(string text)
    {
        var t = text.Length > MaxQuoted ? text[..MaxQuoted] + "…" : text;
        return string.Create(t.Length, t, static (span, src) => { for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? ' ' : src[i]; });
    }

    static void ReadFile(string path)
    {
        if (!Path.Exists(path) && !File.Exists(path))
        {
            Log.Info($"Preferences: no {FileName} in {_folder}; using defaults.");
            return;
        }
        if (Directory.Exists(path)) { Damaged(path, "bad", "it is a folder"); return; }

        JsonDocument doc;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) { Damaged(path, "bad", $"{length} bytes, more than {MaxFileBytes}"); return; }
            doc = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Damaged(path, "bad", e.Message);
            return;
        }
        using (doc)
        {
            // Text that does not decode (a lone surrogate escape) throws from the reader's getters.
            try { ReadEntries(path, doc.RootElement); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or JsonException)
            {
                Damaged(path, "bad", e.Message);
            }
        }
    }

    static void ReadEntries(string path, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object ||
            !root.TryGetProperty("format", out var tag) || tag.ValueKind != JsonValueKind.String || tag.GetString() != FormatTag)
        {
            Damaged(path, "bad", "not a preferences file");
            return;
        }
        if (root.TryGetProperty("version", out var ver))
        {
            if (ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int version) || version < 1)
            {
                Damaged(path, "bad", "the format version is not a whole number of at least 1");
                return;
            }
            if (version > FormatVersion)
            {
                Damaged(path, "newer", $"format {version}");
                return;
            }
        }
        foreach (var p in Section(root, "ints"))
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) _values[p.Name] = i;
            else Skipped(p.Name, "not a whole number within the integer range");
        }
        foreach (var p in Section(root, "floats"))
        {
            if (TryReadFloat(p.Value, out float f)) _values[p.Name] = f;
            else Skipped(p.Name, "not a number within the float range");
        }
        foreach (var p in Section(root, "strings"))
        {
            if (p.Value.ValueKind != JsonValueKind.String) Skipped(p.Name, "not a string");
            else if (TryReadString(p.Value, out var text)) _values[p.Name] = text;
            else Skipped(p.Name, "text that does not decode");
        }
    }

    static bool TryReadString(JsonElement v, out string text)
    {
        try { text = v.GetString()!; return true; }
        catch (InvalidOperationException) { text = ""; return false; }
    }

    // Numbers must be finite floats; NaN and the infinities come as the text this class writes for them.
    static bool TryReadFloat(JsonElement v, out float f)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out f) && float.IsFinite(f);
        f = 0;
        return v.ValueKind == JsonValueKind.String &&
               TryReadString(v, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
    }

    static IEnumerable<JsonProperty> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object) { Skipped(name, "not an object"); return []; }
        return section.EnumerateObject();
    }

    static void Skipped(string key, string reason)
    {
        Log.Warning($"Preferences: entry '{Quote(key)}' skipped ({reason}).");
        Notice($"A stored setting was skipped: '{Quote(key)}' ({reason}).");
    }

    /// <summary>Keeps no values from <paramref name="path"/> and moves it aside before the first write.</summary>
    static void Damaged(string path, string kind, string reason)
    {
        _values.Clear();
        _setAsidePath = AsidePath(path, kind);
        string kept = Path.GetFileName(_setAsidePath);
        // A notice of this read not taken yet (a skipped entry) gives way: the whole file is set aside.
        if (_notice != null) _noticeGiven = false;
        Log.Warning($"Preferences: {path} is {(kind == "newer" ? "from a newer version" : "damaged or unreadable")} ({Quote(reason)}); using defaults. It is kept as {kept}.");
        Notice(kind == "newer"
            ? $"Settings file was written by a newer version; a copy was kept as {kept}"
            : $"Settings file was damaged; a copy was kept as {kept}");
    }

    static string AsidePath(string path, string kind)
    {
        string stem = path + "." + kind + "-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; Path.Exists(aside) || File.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>Moves a waiting damaged file aside; false (and nothing written for the rest of the run) when that fails.</summary>
    static bool SetAside(string path)
    {
        string aside = _setAsidePath!;
        try
        {
            if (Path.Exists(aside) || File.Exists(aside)) aside = AsidePath(path, aside.Contains(".newer-", StringComparison.Ordinal) ? "newer" : "bad");
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else if (Path.Exists(path) || File.Exists(path)) File.Move(path, aside);
            Log.Info($"Preferences: the previous {FileName} was moved to {aside}.");
            _setAsidePath = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not move {path} aside ({Quote(e.Message)}); it is left as it was and settings are kept in memory for this run.");
            _folder = null;
            _inMemory = true;
            _setAsidePath = null;
            return false;
        }
    }

    static void WriteFile()
    {
        // A failed write is not retried every frame; the next change tries again.
        _dirty = false;
        if (_folder == null) return;
        string path = Path.Combine(_folder, FileName);
        if (_setAsidePath != null && !SetAside(path)) return;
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
            Log.Error($"Preferences: could not write {path}: {Quote(e.Message)}");
            // Told once a run, whatever was told before: the change would otherwise be lost at quit without a word.
            if (!_writeFailureTold)
            {
                _writeFailureTold = true;
                string text = $"Settings could not be saved ({Quote(e.Message)}); changes are kept for this run only.";
                if (_notice == null) { _notice = text; _noticeGiven = true; }
                else _notice += " " + text;
            }
        }
    }
}
