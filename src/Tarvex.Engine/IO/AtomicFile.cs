namespace Tarvex.Engine;

/// <summary>Whole-file writes that never leave a half-written file: write a temporary file beside the target, flush it to disk, rename it over the target.</summary>
internal static class AtomicFile
{
    /// <summary>Name of the temporary file used for <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="path"/> through <paramref name="write"/>. If writing fails the target is untouched,
    /// the temporary file is removed and the exception propagates. <paramref name="wrap"/> lets tests interpose a stream.
    /// </summary>
    public static void Write(string path, Action<Stream> write, Func<Stream, Stream>? wrap = null)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        string temp = TempPath(full);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var s = wrap == null ? fs : wrap(fs);
                write(s);
                s.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
