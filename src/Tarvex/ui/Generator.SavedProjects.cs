using Tarvex.Engine;

namespace Tarvex;

// The dialogs' title fields and the saved-projects list: rows from a template with a "sceneicon" picture, a "title"
// label and an "on" mark; each row's UIElement.Tag holds its file's full path.
public partial class Generator
{
    /// <summary>Toggle group of the saved-projects rows (at most one row on outside the delete look).</summary>
    public ToggleGroup? rowGroup;

    /// <summary>The export title field: stores its text in <see cref="MainGui.ExportTitle"/>.</summary>
    public void ExportTitle(string text) => MainGui.ExportTitle = text ?? "";

    /// <summary>The save title field: stores its text in <see cref="MainGui.SceneTitle"/>.</summary>
    public void SceneTitle(string text) => MainGui.SceneTitle = text ?? "";

    MainGui? Core => mg ?? MainGui.Instance;

    public void RefreshSaveStates() => RefreshSaveStatesAsync().Forget();
    public void LoadSaveState() => LoadSaveStateAsync().Forget();
    public void DeleteScenePrep() => PrepareDeleteSaveStateSceneList().Forget();
    public void DeleteSaveState() => DeleteSaveStatefunctionAsync().Forget();

    /// <summary>Scan, then rebuild the rows.</summary>
    public async Task RefreshSaveStatesAsync()
    {
        if (Core is not { } core) return;
        await core.querySaveStatePathAsync();
        await RefreshSaveStateSceneListAsync();
    }

    /// <summary>Rebuilds the rows from the last scan; at most one row is on.</summary>
    public async Task RefreshSaveStateSceneListAsync()
    {
        scrollContent?.ClearChildren();
        await FrameTask.NextFrame();
        BuildRows(deleteLook: false);
    }

    /// <summary>The delete look: the rows again after 1 s, marked red, several may be on.</summary>
    public async Task PrepareDeleteSaveStateSceneList()
    {
        scrollContent?.ClearChildren();
        await FrameTask.DelaySeconds(1f);
        BuildRows(deleteLook: true);
    }

    void BuildRows(bool deleteLook)
    {
        if (Core is not { } core || scrollContent == null || Itemtemplate == null) return;
        var group = rowGroup;
        for (int i = 0; i < core.savefilethumb.Length && i < core.savestatefile.Count; i++)
        {
            string path = core.savestatefile[i];
            var row = Itemtemplate.Clone<Toggle>(scrollContent, "row" + i);
            row.SetActive(true);
            row.IsOn = false;
            if (row.Find<RawImage>("sceneicon") is { } icon) icon.Texture = core.savefilethumb[i];
            if (row.Find<Image>("on") is { } on && deleteLook) on.Color = new Color(1, 0, 0, 1);
            if (!deleteLook) row.Group = group;
            row.Tag = path;
            string file = Path.GetFileName(path);
            if (row.Find<Label>("title") is { } title)
                title.Text = file.EndsWith(".zvproj", StringComparison.OrdinalIgnoreCase) ? file[..^".zvproj".Length] : file;
        }
    }

    IEnumerable<(Toggle row, string path)> OnRows() =>
        (scrollContent?.Children ?? []).OfType<Toggle>().Where(t => t.IsOn && t.Tag is string).Select(t => (t, (string)t.Tag!)).ToArray();

    /// <summary>Opens every row that is on, one after another.</summary>
    public async Task LoadSaveStateAsync()
    {
        foreach (var (_, path) in OnRows())
        {
            AppMessages.myLog("lastfile file://" + path);
            if (!File.Exists(path)) { AppMessages.showToast(" Unable to locate " + path); continue; }
            if (path.EndsWith(".zvproj", StringComparison.OrdinalIgnoreCase))
                await PaintVerts.DownloadAndImportSimpleFileAsReloadScene("file://" + path);
            else
                await PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ("file://" + path);
        }
        await FrameTask.NextFrame();
    }

    /// <summary>
    /// With the delete mode on, deletes every row that is on: a scene folder (a direct child of the root whose name
    /// ends in "_scene") with everything in it; a folder link of the root as the link only; any other file with its
    /// thumbnail only. Then scans and rebuilds the rows.
    /// </summary>
    public async Task DeleteSaveStatefunctionAsync()
    {
        DeleteOnRows();
        await FrameTask.NextFrame();
        if (Core is { } core) await core.querySaveStatePathAsync();
        SelectionManager.forceRefreshList = true;
        await RefreshSaveStateSceneListAsync();
    }

    /// <summary>With the delete mode on, deletes what every row that is on stands for.</summary>
    void DeleteOnRows()
    {
        if (!MainGui.deleteobject) return;
        string root = Path.GetFullPath(MainGui.SceneDataRoot());
        foreach (var (_, path) in OnRows()) DeleteRow(root, path);
    }

    static void DeleteRow(string root, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var folder = new DirectoryInfo(Path.GetDirectoryName(full)!);
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { AppMessages.myLog("Not deleted (outside the scenes) " + path); return; }
            bool child = string.Equals(folder.Parent?.FullName, root, StringComparison.Ordinal);
            if (child && folder.LinkTarget != null)
            {
                // A folder link: the link goes, what it points to stays.
                AppMessages.myLog("Deleting link " + folder.FullName);
                folder.Delete();
                return;
            }
            if (child && folder.Name.EndsWith("_scene", StringComparison.Ordinal))
            {
                AppMessages.myLog("Deleting folder " + folder.FullName);
                folder.Delete(recursive: true);
                return;
            }
            AppMessages.myLog("Deleting file " + full);
            File.Delete(full);
            string thumb = MainGui.ThumbnailUrl(full)["file://".Length..];
            if (File.Exists(thumb)) File.Delete(thumb);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.showToast("Could not delete " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}
