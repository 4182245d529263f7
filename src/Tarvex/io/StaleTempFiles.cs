using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Temporary files that a killed write left behind ("&lt;name&gt;.&lt;16 hex&gt;.tmp", see <see cref="AtomicFile"/>): removed at
/// start from the data folder, the cache folder and the folders the file browser exported into, when they are older
/// than this run.
/// </summary>
public static class StaleTempFiles
{
    /// <summary>Preference holding the folders the file browser exported into, one a line, newest first.</summary>
    public const string ExportFoldersKey = "exportFolders";
    const int MaxExportFolders = 8;

    /// <summary>Remembers a folder an export went into, so its leftovers can be cleared at a later start.</summary>
    public static void RememberExportFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        var list = ExportFolders().Where(f => f != full).Prepend(full).Take(MaxExportFolders);
        Preferences.SetString(ExportFoldersKey, string.Join("\n", list));
    }

    /// <summary>The remembered export folders.</summary>
    public static string[] ExportFolders() =>
        Preferences.GetString(ExportFoldersKey).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The run's start: files last written before it belong to an earlier run.</summary>
    public static DateTime RunStartedUtc { get; } = StartTime();

    static DateTime StartTime()
    {
        try { using var p = Process.GetCurrentProcess(); return p.StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    /// <summary>Removes the leftovers of earlier runs (on the calling thread); returns how many went.</summary>
    public static int RemoveAll(IEnumerable<string>? exportFolders = null)
    {
        var folders = new List<string>();
        try { folders.Add(AppPaths.DataFolder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { folders.Add(AppPaths.CacheFolder); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        int removed = 0;
        foreach (var f in folders) removed += AtomicFile.RemoveStale(f, RunStartedUtc);
        // An export folder is the user's: only its own level is cleared.
        foreach (var f in exportFolders ?? []) removed += AtomicFile.RemoveStale(f, RunStartedUtc, depth: 0);
        if (removed > 0) Log.Info("Removed " + removed + " temporary files left by earlier runs");
        return removed;
    }

    /// <summary>The start-up step: the list is read here, the files are removed on the thread pool.</summary>
    public static Task RemoveAllInBackground()
    {
        string[] exports = ExportFolders();
        return Task.Run(() => RemoveAll(exports));
    }
}
