using Tarvex.Engine;

namespace Tarvex;

// The saved-projects scan: scene files and project files below the data folder's "SceneData" (staging folders, whose
// names start with ".", are skipped), each with its thumbnail.
public partial class MainGui
{
    /// <summary>Folder of saved scenes and project files in the data folder.</summary>
    public const string SceneDataFolder = "SceneData";

    /// <summary>Thumbnails larger than this are not loaded (the row shows no icon).</summary>
    public static readonly ImageLimits ThumbnailLimits = new(1024, 1024L * 1024);

    /// <summary>One thumbnail per listed file, same order; null when it could not be loaded.</summary>
    public Texture2D?[] savefilethumb = [];

    /// <summary>The saved-scene root, created when missing.</summary>
    public static string SceneDataRoot()
    {
        string root = Path.Combine(AppPaths.DataFolder, SceneDataFolder);
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Scans the saved-scene root and loads every thumbnail (all at once, awaited together).</summary>
    public Task querySaveStatePathAsync() => SaveStatePaths(projectsOnly: false, oneAtATime: false);

    /// <summary>The listing; <paramref name="projectsOnly"/> leaves the key/value scene files out, <paramref name="oneAtATime"/>
    /// loads the thumbnails one after another into their slots (an empty slot for one that does not load).</summary>
    public async Task SaveStatePaths(bool projectsOnly, bool oneAtATime)
    {
        string root = SceneDataRoot();
        // Interrupted saves are finished or undone before the listing.
        foreach (var dir in Directory.GetDirectories(root, ".*_scene.*"))
        {
            string name = Path.GetFileName(dir);
            int mark = name.LastIndexOf("_scene.", StringComparison.Ordinal);
            if (mark > 1) SceneFolders.Recover(name[1..mark]);
        }
        bool Staged(string path) => Path.GetRelativePath(root, path).Split('/').Any(p => p.StartsWith('.'));
        IEnumerable<string> Newest(string pattern) => Files.ListRecursive(root, pattern)
            .Where(f => !Staged(f.Path)).OrderByDescending(f => f.LastWriteUtc).ThenBy(f => f.Path, StringComparer.Ordinal).Select(f => f.Path);
        savestatefile = projectsOnly ? Newest("*.zvproj").ToList() : Newest("*.zvz").Concat(Newest("*.zvproj")).ToList();
        await FrameTask.NextFrame();
        if (oneAtATime)
        {
            var paths = savestatefile;
            var slots = new Texture2D?[paths.Count];
            savefilethumb = slots;
            for (int i = 0; i < paths.Count; i++)
            {
                var t = await TextureParallel(null, ThumbnailUrl(paths[i]), null);
                if (t == null) AppMessages.myLog("No thumbnail at " + ThumbnailUrl(paths[i]));
                else slots[i] = t;
            }
            return;
        }
        var loads = savestatefile.Select(p => TextureParallel(null, ThumbnailUrl(p), null)).ToArray();
        var thumbs = new Texture2D?[loads.Length];
        for (int i = 0; i < loads.Length; i++) thumbs[i] = await loads[i];
        savefilethumb = thumbs;
    }

    /// <summary>"file://" + the path with its ".zvproj" or ".zvz" (any case) replaced by "_thumbnail.png", ".bin" removed from the file name.</summary>
    public static string ThumbnailUrl(string path)
    {
        string ext = Path.GetExtension(path);
        string stem = ext.Equals(".zvproj", StringComparison.OrdinalIgnoreCase) || ext.Equals(".zvz", StringComparison.OrdinalIgnoreCase) ? path[..^ext.Length] : path;
        string file = (Path.GetFileName(stem) + "_thumbnail.png").Replace(".bin", "", StringComparison.Ordinal);
        return "file://" + Path.Combine(Path.GetDirectoryName(stem) ?? "", file);
    }

    /// <summary>Loads one thumbnail (header checked first, at most <see cref="ThumbnailLimits"/>); null on any failure.
    /// <paramref name="request"/> and <paramref name="texture"/> are not used.</summary>
    public static async Task<Texture2D?> TextureParallel(object? request, string imageUrl, Texture2D? texture)
    {
        try
        {
            if (!imageUrl.StartsWith("file://", StringComparison.Ordinal))
            {
                var (t, error) = await WebGet.GetTextureAsync(imageUrl, ThumbnailLimits, ThumbnailLimits);
                if (t == null) Log.Info("Thumbnail " + WebGet.Redact(imageUrl) + ": " + error);
                return t;
            }
            string path = imageUrl["file://".Length..];
            if (!File.Exists(path)) return null;
            var (img, err) = await Task.Run(() => DecodeImageFile(path, ThumbnailLimits));
            await FrameTask.SwitchToMainThread();
            if (img is not DecodedImage d) { Log.Info("Thumbnail " + path + ": " + err); return null; }
            var tex = new Texture2D(d.Width, d.Height, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(path) };
            tex.LoadRawTextureData(d.Pixels.AsSpan(0, d.Width * d.Height * 4));
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException or HttpRequestException)
        {
            AppMessages.myLog("Unable to download at TexParallel " + WebGet.Redact(imageUrl) + "\nWeberror " + e.Message);
            return null;
        }
    }
}

public partial class PaintVerts
{
    /// <summary>The project open of the list and the picker: the loader with one object and one submesh per group,
    /// right-handed, no transform; logs its total time.</summary>
    public static async Task DownloadAndImportSimpleFileAsReloadScene(string url)
    {
        MainSW.Restart();
        await DownloadAndImportFileAsReloadScene(url, true, true, true, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        MainSW.Stop();
        AddToLog("ReloadScene Totaltime: " + DurationText.Format(MainSW.Elapsed));
        MainSW.Restart();
    }
}
