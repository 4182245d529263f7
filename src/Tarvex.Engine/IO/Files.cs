using System.IO.Enumeration;

namespace Tarvex.Engine;

/// <summary>A file found by <see cref="Files.ListRecursive"/>: full path and last write time (UTC).</summary>
public readonly record struct FileEntry(string Path, DateTime LastWriteUtc);

/// <summary>File-system helpers.</summary>
public static class Files
{
    /// <summary>Deepest level of subfolders <see cref="ListRecursive"/> enters (the folder itself is level 0).</summary>
    public const int MaxDepth = 16;

    const int MaxLinkHops = 40;

    /// <summary>
    /// Files under <paramref name="folder"/> and its subfolders whose names match <paramref name="pattern"/>
    /// (wildcards * and ?, case-insensitive, e.g. "*.png"), sorted by path (ordinal). A missing or unreadable
    /// folder gives an empty list; unreadable subfolders are skipped. Links are followed only to a real folder
    /// not entered yet, so each real folder is entered once and each real file listed once (under the first
    /// path found, entries visited in name order); subfolders deeper than <see cref="MaxDepth"/> are not entered.
    /// </summary>
    public static IReadOnlyList<FileEntry> ListRecursive(string folder, string pattern = "*")
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return [];
        if (string.IsNullOrEmpty(pattern)) pattern = "*";
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            IgnoreInaccessible = true,
            AttributesToSkip = 0,
            ReturnSpecialDirectories = false,
        };
        var result = new List<FileEntry>();
        var enteredFolders = new HashSet<string>(StringComparer.Ordinal);
        var listedFiles = new HashSet<string>(StringComparer.Ordinal);
        bool depthNoted = false;

        string? root = RealPath(Path.GetFullPath(folder));
        if (root == null) return [];
        // Each stacked folder carries the path it was reached by and its real (link-free) path.
        var stack = new Stack<(string Path, string Real, int Depth)>();
        stack.Push((Path.GetFullPath(folder), root, 0));
        enteredFolders.Add(root);
        while (stack.Count > 0)
        {
            var (dir, real, depth) = stack.Pop();
            FileSystemInfo[] entries;
            try
            {
                entries = new DirectoryInfo(dir).EnumerateFileSystemInfos("*", options).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Files.ListRecursive '{dir}': {e.Message}");
                continue;
            }
            Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            var subfolders = new List<(string, string, int)>();
            foreach (var entry in entries)
            {
                try
                {
                    bool isLink = entry.LinkTarget != null;
                    string entryReal = isLink ? RealPath(entry.FullName) ?? "" : Path.Join(real, entry.Name);
                    if (entryReal.Length == 0) continue; // a dangling or looping link
                    if (entry is DirectoryInfo)
                    {
                        if (depth >= MaxDepth)
                        {
                            if (!depthNoted) Log.Warning($"Files.ListRecursive '{folder}': folders deeper than {MaxDepth} levels are not listed.");
                            depthNoted = true;
                            continue;
                        }
                        if (enteredFolders.Add(entryReal)) subfolders.Add((entry.FullName, entryReal, depth + 1));
                    }
                    else if (FileSystemName.MatchesSimpleExpression(pattern, entry.Name, ignoreCase: true) && File.Exists(entryReal) &&
                             listedFiles.Add(entryReal))
                    {
                        result.Add(new FileEntry(entry.FullName, entry.LastWriteTimeUtc));
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Files.ListRecursive '{entry.FullName}': {e.Message}");
                }
            }
            // Pushed in reverse so folders are entered in name order.
            for (int i = subfolders.Count - 1; i >= 0; i--) stack.Push(subfolders[i]);
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return result;
    }

    /// <summary>
    /// The absolute path of <paramref name="path"/> with every link on the way resolved; null when a link dangles,
    /// the path does not exist or links chain more than 40 times.
    /// </summary>
    public static string? RealPath(string path)
    {
        // ".." is resolved after the links before it, as the system does, so the path is not normalised first.
        string full = Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);
        string? rootName = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(rootName)) return null;
        var pending = new List<string>(full[rootName.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        pending.Reverse(); // popped from the end
        string current = rootName;
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            string next = Path.Join(current, part);
            FileSystemInfo info = new FileInfo(next);
            string? target;
            try { target = info.LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null)
            {
                if (!Path.Exists(next)) return null;
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            // The target's parts replace this one; a relative target starts at the link's folder.
            string resolved = Path.IsPathRooted(target) ? target : Path.Join(current, target);
            string? targetRoot = Path.GetPathRoot(resolved);
            if (Path.IsPathRooted(target)) current = targetRoot ?? rootName;
            var parts = (Path.IsPathRooted(target) ? resolved[(targetRoot?.Length ?? 0)..] : target)
                .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            for (int i = parts.Length - 1; i >= 0; i--) pending.Add(parts[i]);
        }
        return current;
    }
}

/// <summary>What a path leads to once links are followed.</summary>
public enum EntryKind { Missing, Regular, Directory, Other }

/// <summary>The kind of a file-system entry (links followed): regular files, folders and the rest (pipes, sockets,
/// devices), which must never be opened for reading as files.</summary>
public static unsafe class FileKinds
{
    // The runtime's own native shim: its status record starts with two ints, flags then mode.
    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int SystemNativeStat(string path, byte* status);

    static bool _noShim;

    /// <summary>The kind of <paramref name="path"/>; a broken link or a link loop is missing.</summary>
    public static EntryKind Of(string path)
    {
        if (string.IsNullOrEmpty(path)) return EntryKind.Missing;
        if (OperatingSystem.IsWindows() || _noShim)
        {
            if (Directory.Exists(path)) return EntryKind.Directory;
            if (!File.Exists(path)) return EntryKind.Missing;
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? EntryKind.Other : EntryKind.Regular;
        }
        try
        {
            byte* status = stackalloc byte[512];
            if (SystemNativeStat(path, status) != 0) return EntryKind.Missing;
            int type = *(int*)(status + 4) & 0xF000;
            return type switch { 0x8000 => EntryKind.Regular, 0x4000 => EntryKind.Directory, _ => EntryKind.Other };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noShim = true;
            return Of(path);
        }
    }
}
