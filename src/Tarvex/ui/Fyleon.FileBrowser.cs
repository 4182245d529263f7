using Tarvex;
using Tarvex.Engine;

namespace Fyleon;

/// <summary>
/// The in-app file browser: a folder's subfolders and files with sizes, a path field, Open and Cancel. It answers the
/// file picker's requests (Open then hands the chosen path back); opened by itself, Open imports a chosen ".obj" through
/// the multi-part route and sends ".stl" to the STL entry.
/// </summary>
public class FileBrowser : Behaviour
{
    public static FileBrowser? Instance;

    public Panel? panel;
    /// <summary>The panel's heading: what the open request is for.</summary>
    public Label? title;
    public const string ModelTitle = "Open a model (path or web address)", PictureTitle = "Open pictures";
    public InputField? pathField;
    public Label? folderLabel;
    public UIElement? rowsContent;
    public Button? rowTemplateStyle;

    /// <summary>Most rows listed for one folder.</summary>
    public const int MaxRows = 300;
    /// <summary>The browser's own route warns above this size and refuses above the second (KB).</summary>
    public const long WarnKB = 10_000, StopKB = 100_000;

    public string currentDirectory = "";
    public readonly List<(string name, bool folder, long size)> entries = [];
    bool _forPicker;

    public override void Awake()
    {
        Instance = this;
        FilePicker.Requested += OnPickerRequest;
    }

    public override void OnDestroy()
    {
        FilePicker.Requested -= OnPickerRequest;
        if (Instance == this) Instance = null;
    }

    void OnPickerRequest()
    {
        _forPicker = true;
        var types = FilePicker.PendingTypes;
        bool pictures = types is { Length: > 0 } && types.All(t => TextureSync.ImageTypes.Contains(t, StringComparer.OrdinalIgnoreCase));
        if (title != null) title.Text = pictures ? PictureTitle : ModelTitle;
        Open(null);
    }

    /// <summary>Shows the browser for its own import route.</summary>
    public void Show()
    {
        if (FilePicker.IsPending) FilePicker.Complete(null);
        _forPicker = false;
        if (title != null) title.Text = ModelTitle;
        Open(null);
    }

    void Open(string? folder)
    {
        GotoDirectory(folder ?? (currentDirectory.Length > 0 && Directory.Exists(currentDirectory) ? currentDirectory : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        if (panel != null) panel.Open = true;
    }

    public void Hide()
    {
        if (panel != null) panel.Open = false;
    }

    /// <summary>Lists <paramref name="path"/>: folders first, then files, each by name; unreadable folders give a toast.</summary>
    public void GotoDirectory(string path)
    {
        try
        {
            var dir = new DirectoryInfo(path);
            var list = new List<(string, bool, long)>();
            foreach (var d in dir.EnumerateDirectories().OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase).Take(MaxRows)) list.Add((d.Name, true, 0));
            foreach (var f in dir.EnumerateFiles().OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase).Take(MaxRows - list.Count)) list.Add((f.Name, false, f.Length));
            entries.Clear();
            entries.AddRange(list);
            currentDirectory = dir.FullName;
            SimpleObjectDemo.fileid = currentDirectory;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            AppMessages.showToast("Could not open " + Path.GetFileName(path.TrimEnd('/')) + ": " + e.Message);
            return;
        }
        pathField?.SetValueWithoutNotify(currentDirectory);
        if (folderLabel != null) folderLabel.Text = currentDirectory;
        BuildRows();
    }

    void BuildRows()
    {
        if (rowsContent == null) return;
        rowsContent.ClearChildren();
        var up = rowsContent.Add(new Button("Row..", "..") { FontSize = 12, LayoutHeight = 24 });
        up.OnClick += () => { if (Directory.GetParent(currentDirectory) is { } p) GotoDirectory(p.FullName); };
        foreach (var (name, folder, size) in entries)
        {
            string text = folder ? name + "/" : name + "    " + SizeText(size);
            var row = rowsContent.Add(new Button("Row " + name, text) { FontSize = 12, LayoutHeight = 24 });
            var full = Path.Combine(currentDirectory, name);
            row.OnClick += folder ? () => GotoDirectory(full) : () => PickRow(full);
        }
    }

    public static string SizeText(long bytes) => bytes < 1024 ? bytes + " B" : bytes < 1 << 20 ? (bytes / 1024) + " KB" : (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    /// <summary>A file row: the path field takes it; a picker request adds it to the files already chosen (";" between).</summary>
    void PickRow(string full)
    {
        if (pathField == null) return;
        var now = pathField.Text.Trim();
        bool add = _forPicker && now.Length > 0 && !Directory.Exists(now) && !SplitPaths(now).Contains(full);
        pathField.SetValueWithoutNotify(add ? now + "; " + full : full);
    }

    /// <summary>The paths of a field holding several, ";" between them.</summary>
    public static string[] SplitPaths(string text) =>
        text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Open: a folder is entered; a file (or web address) is chosen; a picker request takes every listed file.</summary>
    public void SelectButtonClicked()
    {
        var p = pathField?.Text.Trim() ?? "";
        if (p.Length == 0) return;
        if (!p.Contains("://") && Directory.Exists(p)) { GotoDirectory(p); return; }
        Hide();
        if (_forPicker) { _forPicker = false; FilePicker.Complete(SplitPaths(p)); return; }
        Choose(p);
    }

    public void CancelButtonClicked()
    {
        Hide();
        if (_forPicker) { _forPicker = false; FilePicker.Complete(null); }
    }

    // The browser's own route: ".obj" by the multi-part reader, ".stl" to the STL entry, by the final extension in any case.
    void Choose(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var file = Path.GetFileName(path);
        if (ext is not (".obj" or ".stl")) { AppMessages.showToast("Could not open " + file + ": not an OBJ model"); return; }
        if (!path.Contains("://"))
        {
            long kb = File.Exists(path) ? new FileInfo(path).Length / 1024 : 0;
            if (kb > StopKB) { AppMessages.showToast("File too large to import: " + kb / 1024 + " MB (limit " + StopKB / 1024 + " MB)"); return; }
            if (kb > WarnKB) AppMessages.showToast("Large file: importing may take a while");
        }
        SimpleObjectDemo.url = path.Contains("://") ? path : "file://" + path;
        SimpleObjectDemo.fileid = path;
        SimpleObjectDemo.selected = true;
        MainGui.importobject = true;
        var pv = PaintVerts.Instance;
        if (ext == ".stl") PaintVerts.DownloadAndImportSTL(SimpleObjectDemo.url).Forget();
        else if (pv != null) pv.StartCoroutine(PaintVerts.DownloadAndImportObjReader(SimpleObjectDemo.url));
    }

    public static void ResetStatics() => Instance = null;
}
