using Tarvex.Engine;

namespace Tarvex;

public partial class MainGui
{
    /// <summary>Saves the current photo <see cref="onlinetex"/> of <paramref name="mg"/> as a JPG named after the active
    /// object, hands it to the file export, toasts "Download completed" and clears <see cref="doScreenShot"/>.</summary>
    public static async Task SaveImage(MainGui? mg)
    {
        var photo = mg?.onlinetex;
        if (photo == null) return;
        string name = (PaintVerts.plane?.Name is { Length: > 0 } n ? n : "photo") + ".jpg";
        foreach (var c in Path.GetInvalidFileNameChars()) name = name.Replace(c, '_');
        byte[] bytes = photo.EncodeToJPG();
        string path = Path.Combine(AppPaths.CacheFolder, name);
        await AtomicFile.WriteAllBytesAsync(path, bytes);
        Device.Share([path]);
        AppMessages.showToast("Download completed");
        doScreenShot = false;
    }
}
