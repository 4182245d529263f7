using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    /// <summary>Largest library image: 8192 pixels a side, 32 M pixels.</summary>
    public static readonly ImageLimits LibraryImageLimits = new(8192, 32L * 1024 * 1024);

    // Decodes of library images that run at once; each holds a whole image's pixels.
    static readonly SemaphoreSlim _libraryDecodes = new(System.Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    /// <summary>
    /// Lists the PNG images of a library folder of the data folder (created when missing) and its subfolders, oldest
    /// last write first, waits one frame, then loads them all at once through <see cref="TextureParallelDEZU"/>. The
    /// result has one record per file in listing order; an image that cannot be read (or declares more than
    /// <see cref="LibraryImageLimits"/>, refused before its pixels take memory) leaves an empty record.
    /// <paramref name="current"/> is not read.
    /// </summary>
    public static async Task<List<TextureDEZU>> queryAlphasAsync(string folderName, TextureDEZU[]? current)
    {
        string folder = Path.Combine(AppPaths.DataFolder, folderName);
        Directory.CreateDirectory(folder);
        var files = Files.ListRecursive(folder, "*.png")
            .OrderBy(f => f.LastWriteUtc)
            .ThenBy(f => f.Path, StringComparer.Ordinal)
            .ToArray();
        await FrameTask.NextFrame();
        var loads = files.Select(f => TextureParallelDEZU(null, "file://" + WithoutBin(f.Path))).ToArray();
        var result = new List<TextureDEZU>(files.Length);
        foreach (var load in loads) result.Add(await load);
        return result;
    }

    /// <summary>The path with every ".bin" removed from its file name (the folders keep theirs).</summary>
    static string WithoutBin(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileName(path).Replace(".bin", "", StringComparison.Ordinal));

    /// <summary>
    /// Loads one image as a record: a "file://" address is read locally (header checked first, a few decodes at a time),
    /// others are fetched. A failure gives an empty record: an exception logs "5Unable to download at " + the address +
    /// "\nWeberror " + its message, a refused or unreadable image a diagnostic line. <paramref name="request"/> is not used.
    /// </summary>
    public static async Task<TextureDEZU> TextureParallelDEZU(object? request, string imageUrl)
    {
        try
        {
            Texture2D? tex;
            string error;
            if (imageUrl.StartsWith("file://", StringComparison.Ordinal))
            {
                string path = imageUrl["file://".Length..];
                var (img, err) = await Task.Run(() => DecodeLibraryImage(path));
                await FrameTask.SwitchToMainThread();
                error = err;
                tex = null;
                if (img is DecodedImage d)
                {
                    tex = new Texture2D(d.Width, d.Height, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(path) };
                    tex.LoadRawTextureData(d.Pixels.AsSpan(0, d.Width * d.Height * 4));
                    tex.Apply();
                }
            }
            else
            {
                (tex, error) = await WebGet.GetTextureAsync(imageUrl, LibraryImageLimits, LibraryImageLimits);
                if (tex != null) tex.Name = Path.GetFileNameWithoutExtension(new Uri(imageUrl).AbsolutePath);
            }
            if (tex == null)
            {
                Log.Info("Library image " + WebGet.Redact(imageUrl) + ": " + error);
                AppMessages.PictureRefused(Path.GetFileName(imageUrl), error);
                return new TextureDEZU();
            }
            return new TextureDEZU { texture = tex, path = imageUrl.StartsWith("file://", StringComparison.Ordinal) ? imageUrl["file://".Length..] : imageUrl };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException or HttpRequestException)
        {
            AppMessages.myLog("5Unable to download at " + WebGet.Redact(imageUrl) + "\nWeberror " + e.Message);
            return new TextureDEZU();
        }
    }

    /// <summary>Reads one library image: its header first (from the first bytes of the file), then the whole file, decoded within the limits.</summary>
    static async Task<(DecodedImage?, string)> DecodeLibraryImage(string path) => await DecodeImageFile(path, LibraryImageLimits);

    /// <summary>Reads one image file within <paramref name="limits"/>: its header first, then the whole file.</summary>
    internal static async Task<(DecodedImage?, string)> DecodeImageFile(string path, ImageLimits limits)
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
            if (limits.Check(header) is { } tooBig) return (null, tooBig);
        }
        else if (got < 4 || head[0] != 0xFF) return (null, error);

        await _libraryDecodes.WaitAsync().ConfigureAwait(false);
        try
        {
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            return ImageCodec.TryDecode(bytes, limits, out var img, out error) ? (img, "") : (null, error);
        }
        finally { _libraryDecodes.Release(); }
    }
}
