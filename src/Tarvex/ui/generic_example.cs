using Tarvex.Engine;

namespace Tarvex;

/// <summary>The Open button: asks the file picker for files and hands each chosen model or project to its loader.</summary>
public class generic_example : Behaviour
{
    public static generic_example? Instance;

    public override void Awake() => Instance = this;

    public override void Start() { }

    /// <summary>Open: moves the autosave period start and opens the picker for several files of any type.</summary>
    public void ShowButtonClick()
    {
        directory_example.autoSaveTime = Time.TimeSinceStart;
        var permission = FilePicker.PickFiles(OnPicked, "*/*");
        AppMessages.myLog("Permission result: " + permission);
    }

    void OnPicked(string[]? paths)
    {
        if (paths == null) { AppMessages.myLog("Operation cancelled"); return; }
        foreach (var p in paths)
        {
            AppMessages.myLog("Picked file: " + p);
            BrowserClosedAsync(p).Forget();
        }
    }

    /// <summary>Opens one file by its name, not awaited.</summary>
    public void BrowserClosed(string path) => BrowserClosedAsync(path).Forget();

    /// <summary>
    /// Opens one file by its final extension, in any case: ".obj" to the model import, ".stl" to the STL entry, ".json"
    /// and ".zvproj" to the project loader (local files only; the loader notes the last opened file when it succeeds);
    /// anything else gets a toast and the size read-out of <see cref="GetFile"/>.
    /// </summary>
    public async Task BrowserClosedAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        PaintVerts.editing = false;
        PaintVerts.ignoringRaycast = false;
        RequestPermissionAsynchronously(false).Forget();
        bool web = path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        string url = web || path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path : "file://" + path;
        SimpleObjectDemo.url = url;
        var ext = Path.GetExtension(PaintVerts.FileNameOf(path)).ToLowerInvariant();
        switch (ext)
        {
            case ".obj":
                await PaintVerts.DownloadAndImportSimpleFileAs(url);
                break;
            case ".stl":
                PaintVerts.DownloadAndImportSTL(url).Forget();
                break;
            case ".json" when !web:
                AppMessages.myLog("jpath " + path);
                await PaintVerts.DownloadAndImportSimpleFileAsReloadScene(url);
                break;
            case ".zvproj" when !web:
                AppMessages.myLog("lastfile " + url);
                await PaintVerts.DownloadAndImportSimpleFileAsReloadScene(url);
                break;
            default:
                AppMessages.showToast(InvalidTypeToast);
                StartCoroutine(GetFile(url));
                await FrameTask.NextFrame();
                break;
        }
    }

    public const string InvalidTypeToast = "Please select a valid file type";

    /// <summary>Logs the file service's permission state before and after a request; the desktop always grants.</summary>
    public static async Task RequestPermissionAsynchronously(bool readPermissionOnly)
    {
        AppMessages.myLog("Permission check: " + Device.FilePermission);
        await FrameTask.Yield();
        AppMessages.myLog("Permission result: " + Device.FilePermission + (readPermissionOnly ? " (read)" : ""));
    }

    /// <summary>Reads the file at <paramref name="url"/> and toasts its size, or the error.</summary>
    public System.Collections.IEnumerator GetFile(string url)
    {
        var load = WebGet.GetBytesAsync(url);
        while (!load.IsCompleted) yield return null;
        if (!load.IsCompletedSuccessfully) { AppMessages.showToast("Error " + load.Exception?.GetBaseException().Message); yield break; }
        var r = load.Result;
        AppMessages.showToast(r.Success ? "File downloaded at " + (r.Data?.Length ?? 0) + " bytes\nurl" : "Error " + r.Error);
    }

    public void checkType(string path) { }

    public void OpenBrowser() { }

    public static void ResetStatics() => Instance = null;
}
