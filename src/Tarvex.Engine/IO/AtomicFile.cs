using System.Security.Cryptography;

namespace Tarvex.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: write a new temporary file beside the target, flush it
/// to disk, rename it over the target. The temporary file has a random name and is created exclusively, so a file
/// or link planted under a predictable name is never written through; the rename replaces a link at the target
/// itself, never the file it points to.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files (name + "." + random + ".tmp").</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>A fresh temporary path beside <paramref name="fullPath"/>.</summary>
    static string NewTempPath(string fullPath)
    {
        Span<byte> random = stackalloc byte[8];
        RandomNumberGenerator.Fill(random);
        return fullPath + "." + Convert.ToHexStringLower(random) + TempSuffix;
    }

    /// <summary>
    /// Writes <paramref name="path"/> through <paramref name="write"/>. If writing fails the target is untouched,
    /// the temporary file is removed and the exception propagates. <paramref name="wrap"/> lets tests interpose a stream.
    /// </summary>
    public static void Write(string path, Action<Stream> write, Func<Stream, Stream>? wrap = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string temp = WriteTemp(full, write, wrap);
        try { File.Move(temp, full, overwrite: true); temp = ""; }
        catch (Exception e) when (Names(e, temp)) { throw Renamed(e, temp, full); }
        finally { if (temp.Length > 0) Delete(temp); }
    }

    /// <summary>
    /// Writes every file of a set beside its target first and renames them into place only when all are written, so a
    /// failure or a kill while writing leaves every previous file as it was (and no temporary file after a failure).
    /// </summary>
    public static void WriteSet(IReadOnlyList<(string Path, Action<Stream> Write)> files, Func<Stream, Stream>? wrap = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        var temps = new List<(string temp, string full)>(files.Count);
        int placed = 0;
        try
        {
            foreach (var (path, write) in files)
            {
                string full = Path.GetFullPath(path);
                temps.Add((WriteTemp(full, write, wrap), full));
            }
            for (; placed < temps.Count; placed++)
            {
                var (temp, full) = temps[placed];
                try { File.Move(temp, full, overwrite: true); }
                catch (Exception e) when (Names(e, temp)) { throw Renamed(e, temp, full); }
            }
        }
        finally
        {
            for (int i = placed; i < temps.Count; i++) Delete(temps[i].temp);
        }
    }

    // Writes and flushes a new temporary file beside full; on failure it is removed and the error names full.
    static string WriteTemp(string full, Action<Stream> write, Func<Stream, Stream>? wrap)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        string? temp = null; // set only once this call has created the file
        try
        {
            FileStream fs;
            // A clash with an existing name (a leftover or a planted link) draws a new name.
            for (int attempt = 0; ; attempt++)
            {
                string candidate = NewTempPath(full);
                try { fs = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16); }
                catch (IOException) when (attempt < 4 && File.Exists(candidate)) { continue; }
                catch (Exception e) when (Names(e, candidate)) { throw Renamed(e, candidate, full); }
                temp = candidate;
                break;
            }
            using (fs)
            {
                var s = wrap == null ? fs : wrap(fs);
                write(s);
                s.Flush();
                fs.Flush(flushToDisk: true);
            }
            string done = temp;
            temp = null;
            return done;
        }
        catch (Exception e) when (temp != null && Names(e, temp)) { throw Renamed(e, temp, full); }
        finally { if (temp != null) Delete(temp); }
    }

    static bool Names(Exception e, string temp) =>
        e is IOException or UnauthorizedAccessException && e.Message.Contains(temp, StringComparison.Ordinal);

    // The user knows the file by its own name, never by the temporary one (a full disk is reported on the temporary file).
    static Exception Renamed(Exception e, string temp, string full)
    {
        string text = e.Message.Replace(temp, full, StringComparison.Ordinal);
        return e is UnauthorizedAccessException ? new UnauthorizedAccessException(text, e) : new IOException(text, e.HResult);
    }

    static void Delete(string temp)
    {
        try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True for a name of this class's temporary files: "&lt;name&gt;.&lt;16 hex digits&gt;.tmp".</summary>
    public static bool IsTempName(string fileName)
    {
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        int end = fileName.Length - TempSuffix.Length, start = end - 16;
        if (start < 2 || fileName[start - 1] != '.') return false;
        foreach (char c in fileName.AsSpan(start, 16)) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Removes temporary files of this class's naming that were last written before <paramref name="olderThan"/> (a
    /// killed write leaves them) from <paramref name="folder"/> and its subfolders, at most <paramref name="depth"/>
    /// levels down; links are neither followed nor removed. Returns how many went. Failures are skipped silently.
    /// </summary>
    public static int RemoveStale(string folder, DateTime olderThan, int depth = 4)
    {
        int removed = 0;
        var pending = new Stack<(DirectoryInfo dir, int level)>();
        try { var root = new DirectoryInfo(folder); if (root.Exists && root.LinkTarget == null) pending.Push((root, 0)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
        while (pending.Count > 0)
        {
            var (dir, level) = pending.Pop();
            IEnumerable<FileSystemInfo> entries;
            try { entries = dir.EnumerateFileSystemInfos().ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var entry in entries)
            {
                try
                {
                    if (entry.LinkTarget != null) continue;
                    if (entry is DirectoryInfo sub) { if (level < depth) pending.Push((sub, level + 1)); continue; }
                    if (!IsTempName(entry.Name) || entry.LastWriteTimeUtc >= olderThan.ToUniversalTime()) continue;
                    entry.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return removed;
    }

    /// <summary>Writes <paramref name="data"/> as the whole content of <paramref name="path"/>.</summary>
    public static void WriteAllBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(path, s => s.Write(data, 0, data.Length));
    }

    /// <summary><see cref="WriteAllBytes"/> on the thread pool.</summary>
    public static Task WriteAllBytesAsync(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Task.Run(() => WriteAllBytes(path, data));
    }
}
