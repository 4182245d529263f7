using System.Globalization;
using Tarvex;
using Tarvex.Engine;

namespace Fyleon;

/// <summary>Called by Save with the current folder, by Cancel with the empty string.</summary>
public delegate void FileBrowserCallback(string path);

/// <summary>An icon for files of one extension (without the dot, compared exactly).</summary>
public sealed class FileIcon
{
    public string extension = "";
    public Texture2D? icon;
}

/// <summary>
/// The in-app file browser: a breadcrumb of the current folder, its folders then files with sizes and icons, a path
/// field, a search field and a file-name field, with Open, Save and Cancel. Opened by itself, Open imports a chosen
/// model; it also answers the file picker's requests (Open hands the chosen paths back) and, in folder-picking mode,
/// the export's choice of a folder. One folder is listed at a time, never recursively; rows are made only for the
/// visible part of a long folder.
/// </summary>
public class FileBrowser : Behaviour
{
    public static FileBrowser? Instance;

    // ---- settings ----
    public string defaultPath = "";
    public bool selectDirectory, showFiles, canCancel = true;
    public string fileFormat = "";
    public bool searchCaseSensitive;
    public UIElement? overlay;
    public Panel? window;
    public Button? fileButtonTemplate, directoryButtonTemplate;
    public UIElement? fileContent, dirContent;
    public ScrollView? fileScroll;
    public InputField? currentPathField, searchField, FilenameData;
    public Button? searchCancelButton, cancelButton, selectButton, saveButton;
    public Texture2D? folderIcon, defaultIcon, selectedSprite;
    public List<FileIcon> fileIcons = [];
    /// <summary>The panel's heading: what the open request is for.</summary>
    public Label? title;
    public const string ModelTitle = "Open a model (path or web address)", PictureTitle = "Open pictures", ExportTitle = "Export to a folder";
    /// <summary>The replace prompt of an export into a folder where names are taken.</summary>
    public Panel? promptPanel;
    public Label? promptLabel;

    /// <summary>Open warns above this size and stops above the second (KB), unless <see cref="fileFormat"/> holds "zvk".</summary>
    public const float WarnKB = 10000, StopKB = 100000;
    /// <summary>Height of one file row.</summary>
    public const float RowHeight = 24;

    // ---- state ----
    public string currentPath = "", search = "", filename = "";
    public string slash = Path.DirectorySeparatorChar.ToString();
    public List<string> drives = [];
    public readonly List<FileButton> fileButtons = [];
    public readonly List<DirectoryButton> dirButtons = [];
    public int selected = -1;
    public FileBrowserCallback? callback;

    /// <summary>Indices of the rows the search leaves shown, in order.</summary>
    public IReadOnlyList<int> ShownRows => _shown;
    readonly List<int> _shown = [];
    readonly List<(Button row, Image? icon, Label? label)> _pool = [];
    readonly List<int> _poolIndex = [];
    int _boundFirst = -1, _boundVersion = -1, _version;

    bool _forPicker;
    (IReadOnlyList<string> set, Action<bool> done)? _export;
    (string format, bool dir, bool files, bool nameReadOnly)? _saved;

    public override void Awake()
    {
        Instance = this;
        slash = Path.DirectorySeparatorChar.ToString();
        if (maxCamera.IsMobileDevice) defaultPath = "/storage";
        else if (Device.Platform == PlatformFamily.Windows)
        {
            defaultPath = "/tarvex";
            drives = [.. Device.LogicalDrives];
        }
        else if (string.IsNullOrEmpty(defaultPath)) defaultPath = Device.HomeFolder;
        FilePicker.Requested += OnPickerRequest;
    }

    public override void OnDestroy()
    {
        FilePicker.Requested -= OnPickerRequest;
        if (Instance == this) Instance = null;
    }

    /// <summary>Full path of the selected row, or null.</summary>
    public string? SelectedPath => selected >= 0 && selected < fileButtons.Count ? fileButtons[selected].fullPath : null;

    /// <summary>True while the browser is on show.</summary>
    public bool IsShown => window != null ? window.ActiveSelf && window.Open : currentPath.Length > 0;

    // ---- showing ----

    /// <summary>Shows the browser for its own import route (a picker request still open is cancelled).</summary>
    public void Show() => Show(null);

    public void Show(FileBrowserCallback? cb)
    {
        if (_export != null) { FinishExport(false); RestoreSettings(); }
        if (!_forPicker && FilePicker.IsPending) FilePicker.Complete(null);
        if (!_forPicker && _export == null && title != null) title.Text = ModelTitle;
        GotoDirectory(defaultPath);
        if (currentPath.Length == 0 && !(Device.Platform == PlatformFamily.Windows && defaultPath.Length == 0)) GotoDirectory(Device.HomeFolder);
        UpdateUI();
        callback = cb;
        overlay?.SetActive(true);
        if (window != null) { window.SetActive(true); window.Open = true; }
    }

    void OnPickerRequest()
    {
        if (_export != null) { FinishExport(false); RestoreSettings(); }
        _forPicker = true;
        var types = FilePicker.PendingTypes;
        bool pictures = types is { Length: > 0 } && types.All(t => TextureSync.ImageTypes.Contains(t, StringComparer.OrdinalIgnoreCase));
        if (title != null) title.Text = pictures ? PictureTitle : ModelTitle;
        Remember();
        fileFormat = pictures ? string.Join("|", types!.Select(t => t.TrimStart('.'))) : "";
        selectDirectory = false;
        string start = defaultPath;
        if (pictures) defaultPath = Device.PicturesFolder;
        Show(null);
        defaultPath = start;
    }

    // Settings a picker request or an export changes for one showing; Hide puts them back.
    void Remember() => _saved ??= (fileFormat, selectDirectory, showFiles, FilenameData?.ReadOnly ?? false);

    public void Hide()
    {
        if (selected >= 0 && selected < fileButtons.Count) fileButtons[selected].Unselect();
        currentPath = "";
        search = "";
        filename = "";
        selected = -1;
        searchField?.SetValueWithoutNotify("");
        FilenameData?.SetValueWithoutNotify("");
        overlay?.SetActive(false);
        if (window != null) window.Open = false;
        if (_export != null) FinishExport(false);
        if (_promptAnswer is { } pending) { _promptAnswer = null; pending(false); }
        if (_forPicker) { _forPicker = false; FilePicker.Complete(null); }
        _picked.Clear();
        _pickedText = "";
        RestoreSettings();
    }

    void RestoreSettings()
    {
        if (_saved is { } s)
        {
            (fileFormat, selectDirectory, showFiles) = (s.format, s.dir, s.files);
            if (FilenameData != null) FilenameData.ReadOnly = s.nameReadOnly;
            _saved = null;
        }
        selectButton?.SetActive(true);
        if (title != null) title.Text = ModelTitle;
    }

    // ---- folders ----

    /// <summary>Lists <paramref name="path"/> (the empty path: the drive list on Windows, else the home folder); a
    /// folder link moves to its target's real path; a missing folder is logged and changes nothing.</summary>
    public void GotoDirectory(string path)
    {
        path ??= "";
        if (path.Length > 0 && path == currentPath) return;
        if (path.Length == 0)
        {
            if (Device.Platform == PlatformFamily.Windows) { SetCurrent(""); return; }
            path = maxCamera.IsMobileDevice ? "/storage" : Device.HomeFolder;
        }
        string? real = RealFolder(path);
        if (real == null)
        {
            Log.Error("Fyleon: Directory doesn't exist:\n" + path);
            return;
        }
        if (real == currentPath) return;
        SetCurrent(real);
    }

    void SetCurrent(string path)
    {
        currentPath = path;
        if (currentPathField != null) currentPathField.SetValueWithoutNotify(currentPath);
        SimpleObjectDemo.fileid = currentPath;
        selected = -1;
        UpdateFileList();
        UpdateDirectoryList();
    }

    /// <summary>The folder at <paramref name="path"/> with a link at its end resolved to the real folder, or null.</summary>
    static string? RealFolder(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!Directory.Exists(full)) return null;
            var info = new DirectoryInfo(full);
            if (info.LinkTarget != null && info.ResolveLinkTarget(true) is { } target) full = Path.GetFullPath(target.FullName);
            if (full.Length > 1) full = full.TrimEnd(Path.DirectorySeparatorChar);
            return Directory.Exists(full) ? full : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException) { return null; }
    }

    /// <summary>Rebuilds the rows: sub-folders then files of <see cref="currentPath"/> in the file system's order.</summary>
    public void UpdateFileList()
    {
        fileButtons.Clear();
        selected = -1;
        if (Device.Platform == PlatformFamily.Windows && currentPath.Length == 0)
        {
            foreach (var d in drives) CreateFileButton(d, d, 0, true, fileButtons.Count);
            FilterList();
            return;
        }
        var folders = new List<Entry>();
        var files = new List<Entry>();
        bool listFiles = !selectDirectory || showFiles;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = false, AttributesToSkip = 0, ReturnSpecialDirectories = false };
            // One pass over the folder's names: a folder (a link to one included) is known without reading its
            // status; only folders have it read, for the link mark. A file's status (link, kind, size) is read
            // when its row is first needed (shown, searched or opened).
            var listing = new System.IO.Enumeration.FileSystemEnumerable<Entry>(currentPath, (ref System.IO.Enumeration.FileSystemEntry e) =>
            {
                bool dir = e.IsDirectory;
                bool link = dir && (e.Attributes & FileAttributes.ReparsePoint) != 0;
                return new Entry(e.ToFullPath(), e.FileName.ToString(), dir, link, 0);
            }, options);
            using var it = listing.GetEnumerator();
            while (true)
            {
                try { if (!it.MoveNext()) break; }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException or System.Security.SecurityException)
                {
                    Log.Error("Fyleon: " + x.Message);
                    break;
                }
                var en = it.Current;
                if (en.IsDir) folders.Add(en);
                else if (listFiles) files.Add(en);
            }
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            Log.Error("Fyleon: " + x.Message);
        }
        if (listFiles && Formats() is { } allowed) files.RemoveAll(e => !allowed.Contains(ExtensionOf(e.FullPath)));
        foreach (var d in folders)
        {
            var b = CreateFileButton(d.Name, d.FullPath, 0, true, fileButtons.Count);
            if (d.IsLink) b.linkTarget = new DirectoryInfo(d.FullPath).LinkTarget;
        }
        foreach (var f in files) CreateFileButton(f.Name, f.FullPath, 0, false, fileButtons.Count).Defer(f.Name);
        FilterList();
    }

    /// <summary>Reads the status of every file row not read yet, in parallel (a search compares every row's size text).</summary>
    void ResolveAllRows()
    {
        int pending = 0;
        foreach (var b in fileButtons) if (b.Pending) pending++;
        if (pending == 0) return;
        if (pending < 64) { foreach (var b in fileButtons) b.Resolve(); return; }
        System.Threading.Tasks.Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, fileButtons.Count, 256), range =>
        {
            for (int i = range.Item1; i < range.Item2; i++) fileButtons[i].Resolve();
        });
    }

    readonly record struct Entry(string FullPath, string Name, bool IsDir, bool IsLink, long Length);

    /// <summary>Keeps the files whose lower-cased extension (after the last ".") is one of <see cref="fileFormat"/>'s
    /// entries ("|" between, blanks ignored); an empty <see cref="fileFormat"/> keeps all.</summary>
    public void FilterFormat(List<FileInfo> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var allowed = Formats();
        if (allowed == null) return;
        files.RemoveAll(f => !allowed.Contains(ExtensionOf(f.FullName)));
    }

    /// <summary>The same rule over path strings.</summary>
    public void FilterFormat(List<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var allowed = Formats();
        if (allowed == null) return;
        paths.RemoveAll(p => !allowed.Contains(ExtensionOf(p)));
    }

    HashSet<string>? Formats() => string.IsNullOrWhiteSpace(fileFormat) ? null
        : fileFormat.Split('|').Select(s => s.Trim().ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);

    static string ExtensionOf(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? "" : path[(dot + 1)..].ToLowerInvariant();
    }

    /// <summary>The breadcrumb: the root button, then one per segment of <see cref="currentPath"/>.</summary>
    public void UpdateDirectoryList()
    {
        if (directoryButtonTemplate == null) return;
        foreach (var b in dirButtons) b.button?.RemoveAtEndOfFrame();
        dirButtons.Clear();
        bool windows = Device.Platform == PlatformFamily.Windows;
        if (windows) CreateDirectoryButton("My Computer", "", 0);
        else CreateDirectoryButton(slash, slash, 0);
        if (currentPath.Length == 0) return;
        char sep = windows ? '\\' : slash[0];
        var parts = currentPath.Split(windows ? ['\\', '/'] : [sep]);
        string built = "";
        int at = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            at += parts[i].Length;
            if (parts[i].Length > 0)
            {
                built = currentPath[..at] + slash;
                CreateDirectoryButton(parts[i] + slash, built, dirButtons.Count);
            }
            at += 1;
        }
    }

    public FileButton CreateFileButton(string text, string path, float size, bool isDir, int index)
    {
        var b = new FileButton();
        b.Set(this, text, path, size, isDir, index);
        fileButtons.Add(b);
        _version++;
        return b;
    }

    public DirectoryButton CreateDirectoryButton(string text, string path, int index)
    {
        var b = new DirectoryButton();
        if (directoryButtonTemplate != null && dirContent != null)
        {
            b.button = directoryButtonTemplate.Clone<Button>(dirContent, "Crumb" + index);
            b.button.IgnoreLayout = false;
            b.button.LayoutWidth = 14 + 7 * text.Length;
            b.button.SetActive(true);
            b.button.OnClick += b.OnClick;
        }
        b.Set(this, text, path, index);
        dirButtons.Add(b);
        return b;
    }

    /// <summary>The icon of a file name: the first <see cref="FileIcon"/> whose extension equals the text after the
    /// last "." exactly, else <see cref="defaultIcon"/>.</summary>
    public Texture2D? GetFileIcon(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot < 0) return defaultIcon;
        var ext = name[(dot + 1)..];
        foreach (var i in fileIcons) if (i.extension == ext) return i.icon;
        return defaultIcon;
    }

    // ---- clicks ----

    public void OnFileClick(int i)
    {
        if (i < 0 || i >= fileButtons.Count) { Log.Error("Fyleon: Button index is bigger than array, something went wrong."); return; }
        var b = fileButtons[i];
        if (b.NameUnreadable && (b.isDir ? !selectDirectory : _forPicker))
        {
            AppMessages.showToast(UnreadableNameToast(Path.GetFileName(b.fullPath)));
            if (!b.isDir) SelectFile(i);
            return;
        }
        if (b.isDir && !selectDirectory) { GotoDirectory(b.fullPath); return; }
        SelectFile(i);
        if (_forPicker && !b.isDir) PickRow(b.fullPath);
    }

    public void SelectFile(int i)
    {
        if (i < 0 || i >= fileButtons.Count) { Log.Error("Fyleon: Selection index bigger than array."); return; }
        var b = fileButtons[i];
        if (selectDirectory)
        {
            if (!b.isDir) return;
            if (i == selected) { GotoDirectory(b.fullPath); return; }
        }
        if (selected >= 0 && selected < fileButtons.Count) fileButtons[selected].Unselect();
        selected = i;
        b.Select();
        _version++;
    }

    public void OnDirectoryClick(int i)
    {
        if (i < 0 || i >= dirButtons.Count) { Log.Error("Fyleon: Button index is bigger than array, something went wrong."); return; }
        GotoDirectory(dirButtons[i].fullPath);
    }

    // The files chosen in a picker request, in click order, and the path-field text that shows them. The list is what
    // the request gets: a name may hold any character a file name can, so the shown text is never split again.
    readonly List<string> _picked = [];
    string _pickedText = "";

    /// <summary>The files chosen so far in a picker request.</summary>
    public IReadOnlyList<string> PickedPaths => _picked;

    // A picker request: a file row joins the files already chosen, while the path field still shows them.
    void PickRow(string full)
    {
        if (currentPathField == null) return;
        if (_picked.Count == 0 || currentPathField.Text != _pickedText) _picked.Clear();
        if (!_picked.Contains(full)) _picked.Add(full);
        _pickedText = string.Join("; ", _picked);
        currentPathField.SetValueWithoutNotify(_pickedText);
    }

    /// <summary>The toast of a row whose name the file system gave in bytes that are not text (see <see cref="FileButton.NameUnreadable"/>).</summary>
    public static string UnreadableNameToast(string name) => "Could not open " + name + ": its name cannot be read";

    /// <summary>
    /// Open. A picker request gets the files of the path field (or the selected file). Otherwise the selected file
    /// (or a file path or web address typed in the path field) is opened by its final extension, in any case: ".obj"
    /// imports, ".stl" goes to the STL entry, others are refused with a toast; only plain files (or links to them)
    /// open. Above 10,000 KB a warning, above 100,000 KB nothing more, unless <see cref="fileFormat"/> holds "zvk".
    /// </summary>
    public void SelectButtonClicked()
    {
        var typed = currentPathField?.Text.Trim() ?? "";
        if (_forPicker)
        {
            // The clicked rows while the field shows them; else one typed path as it stands; else the selected row.
            string[] paths = _picked.Count > 0 && currentPathField?.Text == _pickedText ? [.. _picked]
                : typed.Length > 0 && typed != currentPath && !Directory.Exists(typed) ? [typed]
                : SelectedPath is { } sp && !fileButtons[selected].isDir ? [sp] : [];
            if (paths.Length == 0)
            {
                if (typed.Length > 0 && typed != currentPath && Directory.Exists(typed)) GotoDirectory(typed);
                return;
            }
            _forPicker = false;
            Hide();
            FilePicker.Complete(paths);
            return;
        }
        FileButton? row = selected >= 0 && selected < fileButtons.Count ? fileButtons[selected] : null;
        string full;
        float kb;
        EntryKind kind;
        if (row != null && row.NameUnreadable) { AppMessages.showToast(UnreadableNameToast(Path.GetFileName(row.fullPath))); return; }
        if (row != null && row.isDir == selectDirectory) { full = row.fullPath; kb = row.fileSize; kind = row.isDir ? EntryKind.Directory : row.kind; }
        else if (row == null && typed.Length > 0 && typed != currentPath && !selectDirectory)
        {
            if (!typed.Contains("://") && Directory.Exists(typed)) { GotoDirectory(typed); return; }
            full = typed;
            kind = typed.Contains("://") ? EntryKind.Regular : FileKinds.Of(typed);
            kb = kind == EntryKind.Regular && !typed.Contains("://") ? new FileInfo(typed).Length / 1024f : 0;
        }
        else return;

        bool unlimited = fileFormat.Contains("zvk", StringComparison.Ordinal);
        if (kb > WarnKB && !unlimited)
        {
            AppMessages.showToast("File Size Warning: The file size is larger than 10 MB");
            Log.Info("The file size is larger than 10 MB");
        }
        if (kb > StopKB && !unlimited)
        {
            AppMessages.showToast("File too large to import: " + (int)(kb / 1024) + " MB (limit " + (int)(StopKB / 1024) + " MB)");
            return;
        }
        string name = Path.GetFileName(full);
        if (!selectDirectory && kind != EntryKind.Regular)
        {
            AppMessages.showToast(kind == EntryKind.Missing ? "Could not open " + name + ": the file is missing or a broken link" : "Could not open " + name + ": not a plain file");
            return;
        }
        PaintVerts.editing = false;
        PaintVerts.ignoringRaycast = false;
        SimpleObjectDemo.url = full.Contains("://") ? full : "file://" + full;
        SimpleObjectDemo.fileid = full;
        SimpleObjectDemo.selected = true;
        if (!selectDirectory) Open(SimpleObjectDemo.url);
        Hide();
    }

    static void Open(string url)
    {
        var ext = Path.GetExtension(PaintVerts.FileNameOf(url)).ToLowerInvariant();
        switch (ext)
        {
            case ".obj":
                MainGui.importobject = true;
                if (PaintVerts.Instance is { } pv) pv.StartCoroutine(PaintVerts.DownloadAndImportObjReader(url));
                break;
            case ".stl":
                MainGui.importobject = true;
                PaintVerts.DownloadAndImportSTL(url).Forget();
                break;
            case ".zvk":
                // A retired scene text that nothing reads: noted, never taken as the last opened scene.
                Log.Info("lastfile " + url);
                AppMessages.showToast(generic_example.InvalidTypeToast);
                break;
            default:
                AppMessages.showToast(generic_example.InvalidTypeToast);
                break;
        }
    }

    /// <summary>Save: with a file name, it becomes the export and scene title and the caller gets the current folder;
    /// in an export the set goes into the folder instead (titles untouched). Without a name nothing happens.</summary>
    public void SaveButtonClicked()
    {
        if (_export is { } export)
        {
            if (currentPath.Length == 0) return;
            string folder = selectDirectory && SelectedPath is { } sel && fileButtons[selected].isDir ? sel : currentPath;
            _export = null;
            callback = null;
            // The replace question is part of this panel: it closes once the answer is in.
            ExportInto(folder, export.set, ok => { Hide(); export.done(ok); });
            return;
        }
        if (filename.Length == 0) return;
        if (!IsBareName(filename))
        {
            AppMessages.showToast("Please enter a name without folders");
            return;
        }
        MainGui.ExportTitle = MainGui.SceneTitle = filename;
        var c = callback;
        callback = null;
        string at = currentPath;
        Hide();
        c?.Invoke(at);
    }

    /// <summary>A name that stays inside the folder it is saved in.</summary>
    public static bool IsBareName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public void CancelButtonClicked()
    {
        if (!canCancel) return;
        var c = callback;
        callback = null;
        Hide();
        c?.Invoke("");
    }

    /// <summary>Cancel button shown exactly with <see cref="canCancel"/>; the fields show the state.</summary>
    public void UpdateUI()
    {
        cancelButton?.SetActive(canCancel);
        currentPathField?.SetValueWithoutNotify(currentPath);
        SimpleObjectDemo.fileid = currentPath;
        searchField?.SetValueWithoutNotify(search);
        FilenameData?.SetValueWithoutNotify(filename);
    }

    // ---- fields ----

    public void PathFieldEndEdit()
    {
        var typed = currentPathField?.Text.Trim() ?? "";
        if (typed.Length > 0 && !typed.Contains("://") && Directory.Exists(typed)) GotoDirectory(typed);
        else if (typed.Length == 0 || typed.Contains("://") || !File.Exists(typed) || selectDirectory) currentPathField?.SetValueWithoutNotify(currentPath);
    }

    public void SearchChanged()
    {
        search = searchField?.Text.Trim() ?? "";
        FilterList();
    }

    public void FilenameChanged() => filename = FilenameData?.Text.Trim() ?? "";

    public void SearchCancelClick()
    {
        search = "";
        searchField?.SetValueWithoutNotify("");
        FilterList();
    }

    /// <summary>Shows the rows whose text holds the search text (case ignored unless <see cref="searchCaseSensitive"/>).</summary>
    public void FilterList()
    {
        _shown.Clear();
        var cmp = searchCaseSensitive ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (search.Length > 0) ResolveAllRows();
        for (int i = 0; i < fileButtons.Count; i++)
        {
            bool show = search.Length == 0 || fileButtons[i].text.Contains(search, cmp);
            fileButtons[i].shown = show;
            if (show) _shown.Add(i);
        }
        _version++;
        BindRows();
    }

    // ---- rows on show ----

    public override void Update() => BindRows();

    /// <summary>Binds pooled row elements to the rows in view.</summary>
    public void BindRows()
    {
        if (fileContent == null || fileButtonTemplate == null) return;
        float offset = fileScroll?.ContentOffset.Y ?? 0;
        int first = System.Math.Max(0, (int)(offset / RowHeight) - 1);
        if (first == _boundFirst && _version == _boundVersion) return;
        // One layout read before the rows move (each move marks the layout dirty).
        float view = fileScroll != null && fileScroll.Viewport.LocalRect.Height is > 0 and var h ? h : 400;
        float width = System.Math.Max(100, fileContent.LocalRect.Width);
        int count = System.Math.Max(0, System.Math.Min(_shown.Count - first, (int)(view / RowHeight) + 3));
        _boundFirst = first;
        _boundVersion = _version;
        fileContent.SizeDelta = new System.Numerics.Vector2(fileContent.SizeDelta.X, _shown.Count * RowHeight);
        fileContent.LayoutHeight = _shown.Count * RowHeight;
        while (_pool.Count < count) NewPoolRow();
        for (int k = 0; k < _pool.Count; k++)
        {
            var (row, icon, label) = _pool[k];
            if (k >= count) { row.SetActive(false); _poolIndex[k] = -1; continue; }
            int index = _shown[first + k];
            var b = fileButtons[index];
            _poolIndex[k] = index;
            row.SetActive(true);
            row.PlaceTopLeft(0, (first + k) * RowHeight, width, RowHeight - 2);
            if (label != null) label.Text = b.LabelText;
            if (icon != null) icon.Sprite = b.icon;
            row.BackgroundColor = b.isSelected ? new Color(0.30f, 0.45f, 0.75f, 1) : null;
            b.Bind(row, icon, label);
        }
    }

    void NewPoolRow()
    {
        var row = fileButtonTemplate!.Clone<Button>(fileContent, "FileRow" + _pool.Count);
        row.IgnoreLayout = true;
        int slot = _pool.Count;
        _poolIndex.Add(-1);
        row.OnClick += () => { if (_poolIndex[slot] >= 0) OnFileClick(_poolIndex[slot]); };
        _pool.Add((row, row.Find<Image>("icon"), row.Find<Label>("label")));
    }

    /// <summary>Row elements made so far (only the visible part of a long folder has one).</summary>
    public int PooledRows => _pool.Count;

    // ---- export into a chosen folder ----

    /// <summary>
    /// The export's hand-over: shows the browser in folder-picking mode with the set's main file name (read-only) in
    /// the file-name field; Save copies the set into the chosen folder. Cancel, a Hide without Save, or another request
    /// meanwhile reports false.
    /// </summary>
    public void ExportFiles(IReadOnlyList<string> set, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(done);
        if (_export != null) { FinishExport(false); RestoreSettings(); }
        if (_forPicker) { _forPicker = false; FilePicker.Complete(null); RestoreSettings(); }
        Remember();
        selectDirectory = true;
        showFiles = true;
        fileFormat = "";
        string start = defaultPath;
        if (currentPath.Length > 0) defaultPath = currentPath;
        currentPath = "";
        Show(null);
        defaultPath = start;
        _export = (set, done);
        filename = Path.GetFileName(set[0]);
        if (FilenameData != null) { FilenameData.SetValueWithoutNotify(filename); FilenameData.ReadOnly = true; }
        selectButton?.SetActive(false);
        if (title != null) title.Text = ExportTitle;
    }

    /// <summary>True while an export waits for its folder.</summary>
    public bool ExportPending => _export != null;

    void FinishExport(bool ok)
    {
        var e = _export;
        _export = null;
        if (e is { } x)
        {
            if (!ok) Log.Info("File exported: False");
            x.done(ok);
        }
    }

    /// <summary>Copies the set into <paramref name="folder"/> under its names; taken names are listed in one prompt first.</summary>
    public void ExportInto(string folder, IReadOnlyList<string> set, Action<bool> done)
    {
        var taken = new List<string>();
        foreach (var src in set)
        {
            string target = Path.Combine(folder, Path.GetFileName(src));
            var info = new FileInfo(target);
            if (info.LinkTarget is { } link) taken.Add(Path.GetFileName(target) + " (a link to " + link + ")");
            else if (Directory.Exists(target)) taken.Add(Path.GetFileName(target) + " (a folder, kept)");
            else if (File.Exists(target)) taken.Add(FileKinds.Of(target) == EntryKind.Regular ? Path.GetFileName(target) : Path.GetFileName(target) + " (not a plain file)");
        }
        if (taken.Count == 0) { done(CopySet(folder, set)); return; }
        if (promptPanel == null) { done(false); return; }
        if (promptLabel != null) promptLabel.Text = "Replace " + string.Join(", ", taken) + "?";
        promptPanel.SetActive(true);
        promptPanel.Open = true;
        _promptAnswer = ok =>
        {
            promptPanel.SetActive(false);
            if (!ok) { Log.Info("File exported: False"); done(false); return; }
            done(CopySet(folder, set));
        };
    }

    Action<bool>? _promptAnswer;

    /// <summary>The replace prompt's buttons.</summary>
    public void PromptReplace() { var a = _promptAnswer; _promptAnswer = null; a?.Invoke(true); }
    public void PromptCancel() { var a = _promptAnswer; _promptAnswer = null; a?.Invoke(false); }

    /// <summary>True while the replace prompt waits.</summary>
    public bool PromptPending => _promptAnswer != null;

    /// <summary>Seam for tests: wraps each file's write stream (a full disk).</summary>
    internal static Func<Stream, Stream>? WriteWrap;

    // All or nothing: every file is written beside its target first and renamed into place only when all are written,
    // so a failure leaves the previous export as it was. Each rename replaces a taken entry itself (a link is replaced,
    // never written through); a folder of that name stays.
    static bool CopySet(string folder, IReadOnlyList<string> set)
    {
        bool ok = true;
        var files = new List<(string Path, Action<Stream> Write)>();
        foreach (var src in set)
        {
            string target = Path.Combine(folder, Path.GetFileName(src));
            if (new FileInfo(target).LinkTarget == null && Directory.Exists(target))
            {
                AppMessages.myLog("Export: " + target + " is a folder; not replaced");
                ok = false;
                continue;
            }
            string source = src;
            files.Add((target, s => { using var input = File.OpenRead(source); input.CopyTo(s); }));
        }
        if (files.Count == 0)
        {
            Log.Info("File exported: False");
            AppMessages.showToast("Could not export into " + folder);
            return false;
        }
        StaleTempFiles.RememberExportFolder(folder);
        try { AtomicFile.WriteSet(files, WriteWrap); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.myLog("Export: could not write into " + folder + ": " + e.Message);
            Log.Info("File exported: False");
            AppMessages.showToast("Could not export into " + folder + ": " + e.Message + "; the previous files are unchanged");
            return false;
        }
        Log.Info("File exported: " + (ok ? "True" : "False"));
        AppMessages.showToast((ok ? "Obj and Texture located at " : "Exported in part to ") + files[0].Path);
        return ok;
    }

    public static void ResetStatics() => Instance = null;
}

/// <summary>A row of the browser: a folder or a file with its size text and icon.</summary>
public sealed class FileButton
{
    public Button? button;
    public Image? buttonImage, fileIcon;
    public Label? label;
    public Texture2D? selectedSprite;
    public string fullPath = "";
    public bool isDir;
    public int id;
    public FileBrowser? browser;

    string _text = "";
    float _fileSize;
    string? _linkTarget;
    EntryKind _kind = EntryKind.Regular;
    // The file name of a row whose status is not read yet (see Defer), else null.
    string? _pendingName;

    /// <summary>The label text: the name, a blank and the size text.</summary>
    public string text { get { Resolve(); return _text; } set { _pendingName = null; _text = value; } }
    /// <summary>Kilobytes of 1024 bytes; 0 for folders and entries that are not plain files.</summary>
    public float fileSize { get { Resolve(); return _fileSize; } set { _fileSize = value; } }
    /// <summary>Where a link row leads (shown on the row), or null.</summary>
    public string? linkTarget { get { Resolve(); return _linkTarget; } set { _linkTarget = value; } }
    public EntryKind kind { get { Resolve(); return _kind; } set { _kind = value; } }

    bool? _nameUnreadable;

    /// <summary>
    /// True when the file system gave the entry's name in bytes that are not UTF-8: the name shows replacement marks,
    /// and the path made of it leads nowhere, so the entry cannot be opened under it.
    /// </summary>
    public bool NameUnreadable => _nameUnreadable ??= fullPath.Contains('\uFFFD', StringComparison.Ordinal) && (int)new FileInfo(fullPath).Attributes == -1;

    /// <summary>The row's status (link, kind, size) is read on first use instead of now.</summary>
    internal void Defer(string name) => _pendingName = name;

    internal bool Pending => _pendingName != null;

    /// <summary>Reads a deferred row's status: a link shows its target; only a plain file (or a link to one) has a
    /// size and opens, a pipe or device is never read. Safe to run for different rows on different threads.</summary>
    internal void Resolve()
    {
        if (_pendingName is not { } name) return;
        float kb = 0;
        string? target = null;
        EntryKind kind;
        try
        {
            var info = new FileInfo(fullPath);
            var attributes = info.Attributes;                         // the entry itself, a link not followed
            bool gone = (int)attributes == -1, link = !gone && (attributes & FileAttributes.ReparsePoint) != 0;
            long length = gone || link ? 0 : info.Length;
            target = link ? info.LinkTarget : null;
            kind = gone ? EntryKind.Missing : link || length == 0 ? FileKinds.Of(fullPath) : EntryKind.Regular;
            if (kind == EntryKind.Regular) kb = (link ? info.ResolveLinkTarget(true) is FileInfo t ? t.Length : 0 : length) / 1024f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            kind = EntryKind.Missing;
        }
        _text = name + " " + SizeText(kb);
        _fileSize = kb;
        _linkTarget = target;
        _kind = kind;
        _pendingName = null;
    }
    public Texture2D? icon;
    public bool isSelected, shown = true;

    public void Set(FileBrowser owner, string name, string path, float size, bool isFolder, int index)
    {
        browser = owner;
        text = name + " " + SizeText(size);
        fullPath = path;
        fileSize = size;
        isDir = isFolder;
        id = index;
        icon = isFolder ? owner.folderIcon : owner.GetFileIcon(name);
        selectedSprite = owner.selectedSprite;
        if (label != null) label.Text = LabelText;
    }

    /// <summary>The size text: none for 0, "0.00 KB" up to 1000 KB, else "0.00 MB".</summary>
    public static string SizeText(float kb) =>
        kb == 0 ? "" : kb <= 1000 ? kb.ToString("0.00", CultureInfo.InvariantCulture) + " KB" : (kb / 1024).ToString("0.00", CultureInfo.InvariantCulture) + " MB";

    /// <summary>The row's label: its text, and for a link where it leads.</summary>
    public string LabelText => (isDir ? text.TrimEnd() + slashMark : text)
        + (NameUnreadable ? "  (name cannot be read)" : linkTarget == null ? "" : "  → " + linkTarget + (kind == EntryKind.Missing ? " (broken)" : ""));
    string slashMark => browser?.slash ?? "/";

    internal void Bind(Button row, Image? iconImage, Label? rowLabel)
    {
        button = row;
        fileIcon = iconImage;
        label = rowLabel;
    }

    public void Select()
    {
        isSelected = true;
        if (buttonImage != null) buttonImage.Sprite = selectedSprite;
    }

    public void Unselect()
    {
        isSelected = false;
        if (buttonImage != null) buttonImage.Sprite = null;
    }

    public void OnClick() => browser?.OnFileClick(id);
}

/// <summary>A breadcrumb button: one segment of the current path.</summary>
public sealed class DirectoryButton
{
    public Button? button;
    public Label? label;
    public string text = "", fullPath = "";
    public int id;
    public FileBrowser? browser;

    public void Set(FileBrowser owner, string t, string path, int index)
    {
        browser = owner;
        text = t;
        fullPath = path;
        id = index;
        if (button != null) button.Text = t;
        if (label != null) label.Text = t;
    }

    public void OnClick() => browser?.OnDirectoryClick(id);
}
