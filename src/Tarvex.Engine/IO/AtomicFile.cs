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
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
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
