using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The process-wide table of loaded fonts by file name, over the data folder's "Fonts": the first fetch of a run copies
/// the packaged fonts there (never over a file of the same name) and fonts load on demand through the web layer's
/// "file://" GET, a frame later, on <see cref="StaticTask"/>.
/// </summary>
public static class LettraFontHash
{
    static Dictionary<string, ILettraFont>? _fonts;

    /// <summary>The fonts folder of the data folder.</summary>
    public static string FontsFolder => Path.Combine(AppPaths.DataFolder, "Fonts");

    static bool _folderProblemLogged;

    /// <summary>The fonts folder, made when missing; null (logged once a run) when the data folder cannot take it, as on
    /// a read-only disk: the packaged fonts are then used from where they ship.</summary>
    internal static string? UsableFontsFolder()
    {
        try
        {
            string folder = FontsFolder;
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_folderProblemLogged)
            {
                _folderProblemLogged = true;
                Log.Warning("Fonts folder cannot be made: " + e.Message + "; the packaged fonts are used where they ship");
            }
            return null;
        }
    }

    /// <summary>File names of the packaged fonts, in name order; none when the program ships none.</summary>
    public static List<string> PackagedFontNames()
    {
        var names = new List<string>();
        var packaged = AppPaths.PackagedAsset("Fonts");
        if (packaged == null || !Directory.Exists(packaged)) return names;
        try
        {
            foreach (var f in Directory.EnumerateFiles(packaged))
                if (IsFontFileName(Path.GetFileName(f))) names.Add(Path.GetFileName(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Packaged fonts cannot be listed: " + e.Message); }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Where the font <paramref name="name"/> is read from: the fonts folder's file, else the packaged one of
    /// that name; null when neither exists.</summary>
    static string? FontPath(string name)
    {
        if (Path.GetFileName(name) != name) return null;
        if (UsableFontsFolder() is { } folder && File.Exists(Path.Combine(folder, name))) return Path.Combine(folder, name);
        var packaged = AppPaths.PackagedAsset(Path.Combine("Fonts", name));
        return packaged != null && File.Exists(packaged) ? packaged : null;
    }

    /// <summary>Whether <paramref name="fileName"/> is listed as a font: not a dot-file, extension ".ttf" or ".otf" in any case.</summary>
    public static bool IsFontFileName(string fileName) =>
        !fileName.StartsWith('.') && Path.GetExtension(fileName).ToUpperInvariant() is ".TTF" or ".OTF";

    /// <summary>
    /// Hands the font of <paramref name="name"/> to <paramref name="handler"/>: at once when loaded, else after its load
    /// (null when it cannot be loaded). An empty name gets null once and loads nothing.
    /// </summary>
    public static void FetchFont(string name, Action<ILettraFont?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(name)) { handler(null); return; }
        if (_fonts == null) RefreshFontHash();
        if (_fonts!.TryGetValue(name, out var font)) { handler(font); return; }
        TryAddingFont(name, _ => handler(_fonts != null && _fonts.TryGetValue(name, out var f) ? f : null));
    }

    /// <summary>Starts a new empty table and copies each packaged font into the fonts folder unless a file has its name.</summary>
    public static void RefreshFontHash()
    {
        Log.Info("Clear Lettra font hash");
        _fonts = new Dictionary<string, ILettraFont>();
        if (UsableFontsFolder() is not { } folder) return;
        var packaged = AppPaths.PackagedAsset("Fonts");
        if (packaged == null || !Directory.Exists(packaged)) return;
        foreach (var pattern in new[] { "*.ttf", "*.otf" })
        {
            string[] entries;
            try { entries = Directory.GetFiles(packaged, pattern, new EnumerationOptions { MatchCasing = MatchCasing.CaseSensitive }); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Packaged fonts cannot be listed: " + e.Message); return; }
            Array.Sort(entries, StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                var target = Path.Combine(folder, Path.GetFileName(entry));
                if (File.Exists(target)) continue; // a user's file of that name stays
                try { AtomicFile.WriteAllBytes(target, File.ReadAllBytes(entry)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Packaged font " + Path.GetFileName(entry) + " cannot be copied: " + e.Message);
                }
            }
        }
    }

    /// <summary>Loads the fonts folder's <paramref name="name"/> into the table; <paramref name="handler"/> gets the request's success.</summary>
    public static void TryAddingFont(string name, Action<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (FontPath(name) is not { } found) { handler(false); return; }
        string path = "file://" + found;
        var request = new WebGetRequest(path);
        var host = StaticTask.Instance;
        if (host == null) return;
        host.StartCoroutine(WebRequestUtilities.SendRequest(request, null, null, (success, r) =>
        {
            if (success && r.Data is { } bytes && ReadFont(bytes, name) is { } font)
            {
                _fonts ??= new Dictionary<string, ILettraFont>();
                _fonts.TryAdd(name, new LettraFont(font));
            }
            handler(success);
        }, disposeAfterFinishedEvent: true));
    }

    static Font? ReadFont(byte[] bytes, string name)
    {
        try { return Font.FromBytes(bytes, Path.GetFileNameWithoutExtension(name)); }
        catch (InvalidDataException e)
        {
            Log.Warning("Font " + name + " is not readable: " + e.Message);
            return null;
        }
    }

    /// <summary>Font file names of the fonts folder in listing order; the packaged fonts when the folder cannot be made.</summary>
    public static List<string> GetAvailableFonts()
    {
        var names = new List<string>();
        if (UsableFontsFolder() is not { } folder) return PackagedFontNames();
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*.*"))
            {
                var n = Path.GetFileName(f);
                if (IsFontFileName(n)) names.Add(n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Fonts folder cannot be listed: " + e.Message); }
        return names;
    }

    /// <summary>The table's entry for <paramref name="name"/>, if loaded.</summary>
    internal static ILettraFont? Loaded(string name) => _fonts != null && _fonts.TryGetValue(name, out var f) ? f : null;

    public static void ResetStatics() { _fonts = null; _folderProblemLogged = false; }
}
