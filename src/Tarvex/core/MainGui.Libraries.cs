using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    /// <summary>Largest library image: 8192 pixels a side, 32 M pixels.</summary>
    public static readonly ImageLimits LibraryImageLimits = new(8192, 32L * 1024 * 1024);

    // Decodes of library images that run at once; each holds a whole image's pixels.
    static readonly SemaphoreSlim _libraryDecodes = new(System.Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    /// <summary>
    /// Loads the PNG images of a library folder of the data folder (created when missing) and its subfolders, earliest
    /// last-write first. Files are decoded on the thread pool, a few at a time; the textures are made on the main
    /// thread. An image whose header declares more than <see cref="LibraryImageLimits"/>, or that cannot be read,
    /// is skipped with a log line before its pixels take memory. <paramref name="current"/> is not read.
    /// </summary>
    public static async Task<List<LibraryImage>> queryAlphasAsync(string folderName, LibraryImage[]? current)
    {
        string folder = Path.Combine(AppPaths.DataFolder, folderName);
        Directory.CreateDirectory(folder);
        var files = Files.ListRecursive(folder, "*.png")
            .OrderBy(f => f.LastWriteUtc)
            .ThenBy(f => f.Path, StringComparer.Ordinal)
            .ToArray();

        var decodes = new Task<(DecodedImage? Image, string Error)>[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            string path = files[i].Path;
            decodes[i] = Task.Run(() => DecodeLibraryImage(path));
        }

        var result = new List<LibraryImage>(files.Length);
        for (int i = 0; i < files.Length; i++)
        {
            DecodedImage? img;
            string error;
            try { (img, error) = await decodes[i]; }
            catch (Exception e) { img = null; error = e.Message; }
            if (img is not DecodedImage d)
            {
                AppMessages.myLog("Library image skipped " + files[i].Path + " " + error);
                continue;
            }
            var tex = new Texture2D(d.Width, d.Height, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(files[i].Path) };
            tex.LoadRawTextureData(d.Pixels.AsSpan(0, d.Width * d.Height * 4));
            tex.Apply();
            result.Add(new LibraryImage(files[i].Path, files[i].LastWriteUtc, tex));
        }
        return result;
    }

    /// <summary>Reads one library image: its header first (from the first bytes of the file), then the whole file, decoded within the limits.</summary>
    static async Task<(DecodedImage?, string)> DecodeLibraryImage(string path)
    {
        var head = new byte[4096];
        int got;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            got = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        // A PNG header sits in its first 33 bytes; a JPEG's frame header may lie further in, so only a found one decides here.
        if (ImageCodec.TryReadHeader(head.AsSpan(0, got), out var header, out string error))
        {
            if (LibraryImageLimits.Check(header) is { } tooBig) return (null, tooBig);
        }
        else if (got < 4 || head[0] != 0xFF) return (null, error);

        await _libraryDecodes.WaitAsync().ConfigureAwait(false);
        try
        {
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            return ImageCodec.TryDecode(bytes, LibraryImageLimits, out var img, out error) ? (img, "") : (null, error);
        }
        finally { _libraryDecodes.Release(); }
    }
}
