using Tarvex.Engine;

namespace Tarvex;

/// <summary>File-picker front end of Open: asks the picker for a model and sends the choice to its import route.</summary>
public class generic_example : Behaviour
{
    public static generic_example? Instance;
    /// <summary>The path chosen last.</summary>
    public string? lastPicked;

    public override void Awake() => Instance = this;

    /// <summary>Open: shows the picker for OBJ and STL files.</summary>
    public void ShowButtonClick()
    {
        var permission = RequestPermissionAsynchronously();
        if (permission != FilePicker.Granted) return;
        FilePicker.PickFiles(BrowserClosed, "obj", "stl");
    }

    /// <summary>The desktop always grants.</summary>
    public static string RequestPermissionAsynchronously() => FilePicker.Granted;

    /// <summary>The picked path, or null when nothing was picked yet.</summary>
    public string? GetFile() => lastPicked;

    public void BrowserClosed(string[]? paths)
    {
        if (paths is not { Length: > 0 }) return;
        BrowserClosedAsync(paths[0]).Forget();
    }

    /// <summary>By the final extension, in any case: ".obj" to the model import, ".stl" to the STL entry, ".zvproj" to the
    /// project loader (local files only); others get a toast.</summary>
    public async Task BrowserClosedAsync(string path)
    {
        lastPicked = path;
        bool web = path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        SimpleObjectDemo.url = web || path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path : "file://" + path;
        var name = PaintVerts.FileNameOf(path);
        var ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext == ".obj") await PaintVerts.DownloadAndImportSimpleFileAs(SimpleObjectDemo.url);
        else if (ext == ".stl") await PaintVerts.DownloadAndImportSTL(SimpleObjectDemo.url);
        else if (ext == ".zvproj" && !web)
            await PaintVerts.DownloadAndImportFileAsReloadScene(SimpleObjectDemo.url, true, true, true, System.Numerics.Quaternion.Identity,
                System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        else AppMessages.showToast("Could not open " + name + ": not an OBJ model");
    }

    public static void ResetStatics() => Instance = null;
}
