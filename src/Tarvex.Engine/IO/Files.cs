namespace Tarvex.Engine;

/// <summary>A file found by <see cref="Files.ListRecursive"/>: full path and last write time (UTC).</summary>
public readonly record struct FileEntry(string Path, DateTime LastWriteUtc);

/// <summary>File-system helpers.</summary>
public static class Files
{
    /// <summary>
    /// Files under <paramref name="folder"/> and its subfolders whose names match <paramref name="pattern"/>
    /// (wildcards * and ?, case-insensitive, e.g. "*.png"), sorted by path (ordinal). A missing or unreadable
    /// folder gives an empty list; unreadable subfolders are skipped.
    /// </summary>
    public static IReadOnlyList<FileEntry> ListRecursive(string folder, string pattern = "*")
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return [];
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MatchCasing = MatchCasing.CaseInsensitive,
            MatchType = MatchType.Simple,
            IgnoreInaccessible = true,
            AttributesToSkip = 0,
        };
        var result = new List<FileEntry>();
        try
        {
            foreach (var info in new DirectoryInfo(folder).EnumerateFiles(string.IsNullOrEmpty(pattern) ? "*" : pattern, options))
                result.Add(new FileEntry(info.FullName, info.LastWriteTimeUtc));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Files.ListRecursive '{folder}': {e.Message}");
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return result;
    }
}
