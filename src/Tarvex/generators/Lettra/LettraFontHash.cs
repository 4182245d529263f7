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
        string folder;
        try { folder = FontsFolder; Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Fonts folder cannot be made: " + e.Message);
            return;
        }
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
        string path = Path.Combine(AppPaths.DataFolder, "Fonts", name);
        if (!path.Contains("://", StringComparison.Ordinal)) path = "file://" + path;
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

    /// <summary>Font file names of the fonts folder in listing order; none when the folder is missing.</summary>
    public static List<string> GetAvailableFonts()
    {
        var names = new List<string>();
        try
        {
            var folder = FontsFolder;
            if (!Directory.Exists(folder)) return names;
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

    public static void ResetStatics() => _fonts = null;
}
