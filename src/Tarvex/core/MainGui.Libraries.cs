using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    /// <summary>
    /// Loads the PNG images of a library folder of the data folder (created when missing) and its subfolders, earliest
    /// last-write first. Files are decoded in parallel on the thread pool; the textures are made on the main thread.
    /// An unreadable image is skipped with a log line. <paramref name="current"/> is not read.
    /// </summary>
    public static async Task<List<LibraryImage>> queryAlphasAsync(string folderName, LibraryImage[]? current)
    {
        string folder = Path.Combine(AppPaths.DataFolder, folderName);
        Directory.CreateDirectory(folder);
        var files = Files.ListRecursive(folder, "*.png")
            .OrderBy(f => f.LastWriteUtc)
            .ThenBy(f => f.Path, StringComparer.Ordinal)
            .ToArray();

        var decodes = new Task<DecodedImage?>[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            string path = files[i].Path;
            decodes[i] = Task.Run(() => ImageCodec.TryDecode(File.ReadAllBytes(path), out var img) ? img : (DecodedImage?)null);
        }

        var result = new List<LibraryImage>(files.Length);
        for (int i = 0; i < files.Length; i++)
        {
            DecodedImage? img;
            try { img = await decodes[i]; }
            catch (Exception e) { img = null; AppMessages.myLog("Library image skipped " + files[i].Path + " " + e.Message); continue; }
            if (img is not DecodedImage d)
            {
                AppMessages.myLog("Library image skipped " + files[i].Path);
                continue;
            }
            var tex = new Texture2D(d.Width, d.Height, TextureFormat.RGBA32, false) { Name = Path.GetFileNameWithoutExtension(files[i].Path) };
            tex.LoadRawTextureData(d.Pixels.AsSpan(0, d.Width * d.Height * 4));
            tex.Apply();
            result.Add(new LibraryImage(files[i].Path, files[i].LastWriteUtc, tex));
        }
        return result;
    }
}
