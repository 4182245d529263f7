namespace Tarvex.Engine;

/// <summary>
/// The persistent data folder ($XDG_DATA_HOME/Tarvex, default ~/.local/share/Tarvex) and the cache folder
/// ($XDG_CACHE_HOME/Tarvex, default ~/.cache/Tarvex). Each is created on first use.
/// </summary>
public static class AppPaths
{
    const string AppFolder = "Tarvex";
    static string? _dataOverride, _cacheOverride;

    /// <summary>Absolute path of the data folder; created if missing.</summary>
    public static string DataFolder => Ensure(_dataOverride ?? FromXdg("XDG_DATA_HOME", ".local", "share"));

    /// <summary>Absolute path of the cache folder; created if missing.</summary>
    public static string CacheFolder => Ensure(_cacheOverride ?? FromXdg("XDG_CACHE_HOME", ".cache"));

    /// <summary>
    /// The read-only folder of assets shipped with the program ("assets" beside it: fonts, shaders' data, images).
    /// Never written; may be missing in a build without assets.
    /// </summary>
    public static string PackagedAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Full path of a packaged asset from its path relative to <see cref="PackagedAssetsFolder"/>; null when it escapes the folder.</summary>
    public static string? PackagedAsset(string relativePath)
    {
        string root = Path.GetFullPath(PackagedAssetsFolder);
        string full = Path.GetFullPath(Path.Combine(root, relativePath));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Points the folders elsewhere (tests); null keeps the XDG location.</summary>
    public static void Override(string? dataFolder, string? cacheFolder)
    {
        _dataOverride = dataFolder == null ? null : Path.GetFullPath(dataFolder);
        _cacheOverride = cacheFolder == null ? null : Path.GetFullPath(cacheFolder);
    }

    /// <summary>Drops any override.</summary>
    public static void Reset() => Override(null, null);

    static string FromXdg(string variable, params string[] homeRelative)
    {
        // The XDG rules ignore empty and relative values.
        string? root = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
                ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine([home, .. homeRelative]);
        }
        return Path.Combine(root, AppFolder);
    }

    static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
