using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// The current photo: saved through the file export, into the downloads folder, or shared.
public partial class MainGui
{
    /// <summary>Hands files to the platform's file export; the callback gets the outcome.</summary>
    public static Func<IReadOnlyList<string>, Action<bool>?, string[]> ExportFiles = DefaultExport;
    /// <summary>Opens the share sheet with files, a subject, a text and a link; the callback gets the result and the chosen app.</summary>
    public static Action<IReadOnlyList<string>, string, string, string, Action<string, string>?> ShareFiles = DefaultShare;

    static string[] DefaultExport(IReadOnlyList<string> files, Action<bool>? done) => Device.ExportFiles(files, done);

    static void DefaultShare(IReadOnlyList<string> files, string subject, string text, string link, Action<string, string>? done) =>
        Device.ShareFiles(files, subject, text, link, done);

    const int MaxNameBytes = 200;

    /// <summary>
    /// A photo file name from a title or object name: "/", "\" and control characters become "_", "." and ".." become
    /// "_", an empty name "Untitled", and the name is cut to a safe length, so the file stays inside its folder.
    /// </summary>
    public static string PhotoFileName(string? name)
    {
        var sb = new StringBuilder();
        foreach (char c in name ?? "") sb.Append(c is '/' or '\\' || char.IsControl(c) ? '_' : c);
        string s = sb.ToString();
        if (s.Length == 0) return "Untitled";
        while (Encoding.UTF8.GetByteCount(s) > MaxNameBytes) s = s[..^(char.IsLowSurrogate(s[^1]) && s.Length > 1 ? 2 : 1)];
        return s is "." or ".." ? "_" : s;
    }

    /// <summary>The downloads folder: the preference "Downloads", or the data folder's "Downloads" while it is empty.</summary>
    public static string DownloadsFolder
    {
        get
        {
            string d = Preferences.GetString("Downloads");
            return d.Length > 0 ? d : Path.Combine(AppPaths.DataFolder, "Downloads");
        }
    }

    /// <summary>Writes the current photo as JPEG into the cache folder under <paramref name="name"/> and hands it to the file export.</summary>
    async Task<bool> ExportPhoto(string? name)
    {
        var photo = onlinetex;
        if (photo == null) return false;
        try
        {
            byte[] jpg = photo.EncodeToJPG();
            string path = Path.Combine(AppPaths.CacheFolder, PhotoFileName(name) + ".jpg");
            await AtomicFile.WriteAllBytesAsync(path, jpg);
            ExportFiles([path], ok => Log.Info("File exported: " + (ok ? "True" : "False")));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.showToast("Photo not saved: " + e.Message);
            return false;
        }
    }

    /// <summary>Saves the item's photo through the file export, named after the item, with the tally "photo".</summary>
    public async Task SoftSavePhoto()
    {
        if (!await ExportPhoto(referencename)) return;
        tallyup("photo", reference).Forget();
        AppMessages.showToast("Download completed");
        doScreenShot = false;
    }

    /// <summary>Saves the photo of the user's scene through the file export, named after the active object (no tally).</summary>
    public static async Task SaveImage(MainGui? mg)
    {
        if (mg == null) return;
        if (!await mg.ExportPhoto(PaintVerts.plane?.Name)) return;
        AppMessages.showToast("Download completed");
        doScreenShot = false;
    }

    /// <summary>Saves the current photo into the downloads folder under the item's title and the first free counter.</summary>
    public Task DownloadPhotoTally() => SaveNumberedPhoto("Downloads", announce: true);

    /// <summary>The same save into the folder of preference <paramref name="folderKey"/> (the data folder's "Downloads"
    /// while it is empty); without <paramref name="announce"/> no tally, toast or missing-photo toast.</summary>
    public async Task SaveNumberedPhoto(string folderKey, bool announce)
    {
        var photo = onlinetex;
        if (photo == null) { if (announce) AppMessages.showToast("Missing Screenshot"); return; }
        try
        {
            byte[] jpg = photo.EncodeToJPG();
            string chosen = Preferences.GetString(folderKey);
            string folder = chosen.Length > 0 ? chosen : Path.Combine(AppPaths.DataFolder, "Downloads");
            Directory.CreateDirectory(folder);
            string PathFor() => Path.Combine(folder, PhotoFileName(referencename + WebPost.Number(piccount)) + ".jpg");
            string path = PathFor();
            while (File.Exists(path)) { piccount++; path = PathFor(); }
            await AtomicFile.WriteAllBytesAsync(path, jpg);
            doScreenShot = false;
            if (!announce) return;
            tallyup("photo", reference).Forget();
            AppMessages.showToast("Download completed. Photo located at " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.showToast("Photo not saved: " + e.Message);
        }
    }

    /// <summary>Shares the current photo under the typed title (or "Tarvex").</summary>
    public async Task SharePhoto()
    {
        var photo = onlinetex;
        if (photo == null) return;
        string name = string.IsNullOrEmpty(titleform) ? "Tarvex" : titleform;
        try
        {
            string path = Path.Combine(AppPaths.CacheFolder, PhotoFileName(name) + ".jpg");
            await AtomicFile.WriteAllBytesAsync(path, photo.EncodeToJPG());
            ShareFiles([path], "Made in Tarvex", "Tarvex", "", (result, app) => Log.Info("Share result: " + result + ", selected app: " + app));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.showToast("Photo not shared: " + e.Message);
        }
    }
}
