/*
 * Checks FileBrowser against real folders in the temp directory, with a few tests of text and
 * paths alone. Bare makes a browser with the controls it needs, and tests then call its public
 * methods in the order a user's clicks would. Rows live in fileButtons, ShownRows holds the
 * indices of those passing the search, and clicks take an index into fileButtons. Picking, saving
 * and exporting report through callbacks, whose results the tests collect and compare. A
 * ShellFixture comes first in the tests that build a browser, since log, toast, device and scene
 * title are static.
 */
using System.Runtime.InteropServices;
using Fyleon;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.FileDialogs;

/// <summary>The file browser on its own and in the editor: breadcrumbs, sizes, filters, icons, search, folder picking,
/// errors, opening by size and ending, Save and Cancel, links and special files, and the export into a chosen folder.</summary>
[Collection("Statics")]
public partial class FileBrowserTests
{
    /// <summary>
    /// The libc calls make entries that need more than the ordinary file methods: a named pipe, and
    /// a file whose name is not valid UTF-8. For the latter creat and unlink take raw bytes,
    /// because a string could not carry the name unchanged.
    /// </summary>
    [DllImport("libc", SetLastError = true)] static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] static extern int creat(byte[] path, uint mode);
    [DllImport("libc")] static extern int close(int fd);
    [DllImport("libc")] static extern int unlink(byte[] path);

    /// <summary>
    /// Eight hex digits of a new GUID keep folders of the same label apart between tests and runs.
    /// </summary>
    static string Temp(string name)
    {
        var d = Path.Combine(Path.GetTempPath(), "tarvex-fb-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The object stays inactive while its controls are assigned, so that activation finds them in
    /// place. The setup action runs before activation too, which makes it the place for options
    /// that must hold from the start.
    /// </summary>
    static FileBrowser Bare(Action<FileBrowser>? setup = null)
    {
        var o = new SceneObject("Browser");
        o.SetActive(false);
        var b = o.AddComponent<FileBrowser>();
        b.directoryButtonTemplate = new Button("Crumb");
        b.currentPathField = new InputField("Path");
        b.searchField = new InputField("Search");
        b.FilenameData = new InputField("Name");
        b.cancelButton = new Button("Cancel");
        b.defaultIcon = new Texture2D(1, 1) { Name = "default" };
        b.folderIcon = new Texture2D(1, 1) { Name = "folder" };
        setup?.Invoke(b);
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// ShownRows holds positions, not rows, so each one is looked up in fileButtons.
    /// </summary>
    static string[] Names(FileBrowser b) => b.ShownRows.Select(i => b.fileButtons[i].text).ToArray();

    /// <summary>
    /// Each expected crumb is "text|path", and the path grows by one segment at a time. The second
    /// case repeats the name "data" to show that the two crumbs get different paths, /data/ and
    /// /data/x/data/. The ids must equal the positions.
    /// </summary>
    [Theory]
    [InlineData("/storage/emulated/0", "/|/", "storage/|/storage/", "emulated/|/storage/emulated/", "0/|/storage/emulated/0/")]
    [InlineData("/data/x/data", "/|/", "data/|/data/", "x/|/data/x/", "data/|/data/x/data/")]
    public void Breadcrumb_OneButtonPerSegmentWithItsPath(string path, params string[] crumbs)
    {
        using var f = new ShellFixture();
        var b = Bare();
        b.currentPath = path;
        b.UpdateDirectoryList();
        Assert.Equal(crumbs, b.dirButtons.Select(d => d.text + "|" + d.fullPath));
        Assert.Equal(Enumerable.Range(0, crumbs.Length), b.dirButtons.Select(d => d.id));
    }

    [Fact]
    public void Windows_StartsAtMyComputerWithTheDrives()
    {
        using var f = new ShellFixture();
        // Device is static, so the family and drives are set before the browser is built and put
        // back in the finally block.
        Device.Platform = PlatformFamily.Windows;
        Device.LogicalDrives = ["C:\\", "D:\\"];
        try
        {
            var b = Bare();
            Assert.Equal("/tarvex", b.defaultPath);
            // An empty path stands for the level above the drives: the rows become the drives, and
            // the one crumb is My Computer.
            b.GotoDirectory("");
            Assert.Equal("", b.currentPath);
            Assert.Equal(["C:\\ ", "D:\\ "], b.fileButtons.Select(r => r.text));
            Assert.All(b.fileButtons, r => Assert.True(r.isDir));
            Assert.Equal(["My Computer|"], b.dirButtons.Select(d => d.text + "|" + d.fullPath));
        }
        finally { Device.Platform = OperatingSystem.IsWindows() ? PlatformFamily.Windows : PlatformFamily.Linux; Device.LogicalDrives = []; }
    }

    /// <summary>
    /// 1000 KB is still shown in kilobytes. At 1001 KB the text changes unit: 1001 / 1024 = 0.9775,
    /// shown as 0.98 MB. Zero bytes give no text at all.
    /// </summary>
    [Theory]
    [InlineData(1536, "1.50 KB")]
    [InlineData(1000 * 1024, "1000.00 KB")]
    [InlineData(1001 * 1024, "0.98 MB")]
    [InlineData(0, "")]
    public void SizeText_KilobytesUpTo1000ThenMegabytes(long bytes, string text) =>
        Assert.Equal(text, FileButton.SizeText(bytes / 1024f));

    /// <summary>
    /// Uses one folder with six entries to check, in turn, row texts and icons, the extension
    /// filter, and the search that works on top of the listing.
    /// </summary>
    [Fact]
    public void Listing_FoldersFirstWithSizesIconsFiltersAndSearch()
    {
        using var f = new ShellFixture();
        var dir = Temp("list");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllBytes(Path.Combine(dir, "photo.JPG"), new byte[1536]);
        File.WriteAllBytes(Path.Combine(dir, "big.png"), new byte[2048 * 1024]);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
        File.WriteAllBytes(Path.Combine(dir, "empty.png"), []);
        File.WriteAllText(Path.Combine(dir, "README"), "x");
        var png = new Texture2D(1, 1) { Name = "png" };
        var b = Bare(x => x.fileIcons.Add(new FileIcon { extension = "png", icon = png }));
        b.GotoDirectory(dir);
        Assert.Equal(dir, b.currentPath);
        Assert.Equal(dir, b.currentPathField!.Text);
        Assert.Equal(dir, SimpleObjectDemo.fileid);
        // Row text is name, blank, size. A folder or an empty file has no size text, so the blank
        // stays at the end.
        Assert.Equal("sub ", b.fileButtons[0].text);
        Assert.True(b.fileButtons[0].isDir);
        Assert.Same(b.folderIcon, b.fileButtons[0].icon);
        var rows = b.fileButtons.ToDictionary(r => Path.GetFileName(r.fullPath));
        Assert.Equal("photo.JPG 1.50 KB", rows["photo.JPG"].text);
        Assert.Equal("big.png 2.00 MB", rows["big.png"].text);
        Assert.Equal("empty.png ", rows["empty.png"].text);
        Assert.Same(png, rows["big.png"].icon);
        Assert.Same(b.defaultIcon, rows["README"].icon);
        // The icon lookup respects case, unlike the extension filter below: PNG does not find the
        // icon registered for png. For a.b.png the last ending counts.
        Assert.Same(b.defaultIcon, b.GetFileIcon("picture.PNG"));
        Assert.Same(png, b.GetFileIcon("a.b.png"));
        Assert.Same(b.defaultIcon, b.GetFileIcon("noext"));

        // The extension filter: any case, blanks ignored, folders always kept; the path-string form agrees.
        foreach (var format in new[] { "png|jpg|jpeg", " PNG | jpg " })
        {
            b.fileFormat = format;
            b.UpdateFileList();
            // Sorting by ordinal with "sub" mapped to an empty key puts the folder first, so the
            // comparison does not depend on the listing order of the files.
            Assert.Equal(["sub", "big.png", "empty.png", "photo.JPG"], b.fileButtons.Select(r => Path.GetFileName(r.fullPath)).OrderBy(n => n == "sub" ? "" : n, StringComparer.Ordinal));
            // FilterFormat removes entries from the list it is given. The path /a.b/c has a dot in
            // its folder and none in its name, so it counts as having no extension.
            var paths = new List<string> { "/a/photo.JPG", "/a/notes.txt", "/a/README", "/a.b/c" };
            b.FilterFormat(paths);
            Assert.Equal(["/a/photo.JPG"], paths);
        }
        b.fileFormat = "";

        // Search: size texts included, case ignored unless asked, kept across folders, cleared by Hide.
        b.UpdateFileList();
        // One byte shows as "0.00 KB", so kilobytes are the three small files.
        string[] kb = ["README 0.00 KB", "notes.txt 0.00 KB", "photo.JPG 1.50 KB"];
        b.searchField!.Text = " kb ";
        b.SearchChanged();
        Assert.Equal(kb.Order(), Names(b).Order());
        // Changing the flag does not refilter by itself here; FilterList applies it to the search
        // already set, and lower-case "kb" then matches nothing.
        b.searchCaseSensitive = true;
        b.FilterList();
        Assert.Empty(Names(b));
        b.searchField.Text = "KB";
        b.SearchChanged();
        Assert.Equal(kb.Order(), Names(b).Order());
        b.searchCaseSensitive = false;
        b.GotoDirectory(Path.Combine(dir, "sub"));
        b.GotoDirectory(dir);
        Assert.Equal("KB", b.search);
        Assert.Equal(kb.Order(), Names(b).Order());
        b.SearchCancelClick();
        // The folder and its five files are all shown again.
        Assert.Equal(6, Names(b).Length);
        b.searchField.Text = "notes";
        b.SearchChanged();
        b.Hide();
        Assert.Equal(("", "", -1), (b.search, b.currentPath, b.selected));
        Assert.Equal("", b.searchField.Text);
    }

    /// <summary>
    /// Covers the mode in which a folder is the thing chosen, where the first click has to select
    /// and cannot open at once.
    /// </summary>
    [Fact]
    public void FolderPicking_SelectsFoldersOpensOnTheSecondClick_FilesOnlyWithShowFiles()
    {
        using var f = new ShellFixture();
        var dir = Temp("pick");
        Directory.CreateDirectory(Path.Combine(dir, "a"));
        File.WriteAllText(Path.Combine(dir, "f.obj"), "v 0 0 0");
        var b = Bare(x => x.selectDirectory = true);
        b.GotoDirectory(dir);
        Assert.Equal(["a "], b.fileButtons.Select(r => r.text));
        b.showFiles = true;
        b.UpdateFileList();
        Assert.Equal(2, b.fileButtons.Count);
        // Folders come first, so row 1 is the file. It is visible with showFiles, yet a click must
        // not select it.
        b.OnFileClick(1);
        Assert.Equal(-1, b.selected);
        b.OnFileClick(0);
        Assert.Equal(0, b.selected);
        Assert.Equal(Path.Combine(dir, "a"), b.SelectedPath);
        Assert.True(b.fileButtons[0].isSelected);
        // The second click on the selected row enters the folder, and this clears the selection,
        // because the old index would point into a different list.
        b.OnFileClick(0);
        Assert.Equal(Path.Combine(dir, "a"), b.currentPath);
        Assert.Null(b.SelectedPath);
    }

    [Fact]
    public void Errors_AreLoggedAndChangeNothing()
    {
        using var f = new ShellFixture();
        var dir = Temp("err");
        Directory.CreateDirectory(Path.Combine(dir, "gone"));
        File.WriteAllText(Path.Combine(dir, "x.obj"), "v");
        var b = Bare();
        b.GotoDirectory(dir);
        // The row count is the first index past the end, which makes it the tightest out-of-range
        // case.
        int rows = b.fileButtons.Count;
        b.OnFileClick(rows);
        b.SelectFile(rows + 3);
        b.OnDirectoryClick(99);
        b.OnFileClick(-1);
        var errors = Log.Recent().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The three are the file clicks at the row count and at -1 and the breadcrumb click at 99.
        // SelectFile reports its own message.
        Assert.Equal(3, errors.Count(e => e == "Fyleon: Button index is bigger than array, something went wrong."));
        Assert.Contains("Fyleon: Selection index bigger than array.", errors);
        Assert.Equal(dir, b.currentPath);
        Assert.Equal(-1, b.selected);

        // A typed folder that does not exist: logged, the field shows the current folder again.
        b.currentPathField!.Text = Path.Combine(dir, "nope");
        b.PathFieldEndEdit();
        Assert.Equal(dir, b.currentPathField.Text);
        b.GotoDirectory(Path.Combine(dir, "nope"));
        Assert.Contains("Fyleon: Directory doesn't exist:\n" + Path.Combine(dir, "nope"), Log.Recent().Select(e => e.Message));
        Assert.Equal(dir, b.currentPath);

        // A folder that cannot be listed any more: logged with "Fyleon: ", the rows that could be listed stay usable.
        var gone = Path.Combine(dir, "gone");
        b.GotoDirectory(gone);
        // The folder disappears while it is the current one, so the listing itself fails and not
        // the change of folder.
        Directory.Delete(gone);
        b.UpdateFileList();
        // The log still holds the earlier "doesn't exist" entry, which also starts with "Fyleon:
        // ", so it is excluded to prove that a new error was written.
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Error && e.Message.StartsWith("Fyleon: ", StringComparison.Ordinal) && !e.Message.Contains("doesn't exist"));
        Assert.Empty(b.fileButtons);
    }

    /// <summary>
    /// One list collects the calls of both callbacks, so its exact content shows which button
    /// presses got through.
    /// </summary>
    [Fact]
    public void SaveAndCancel_CallTheCallbackOnlyWhenTheyMay()
    {
        using var f = new ShellFixture();
        var dir = Temp("save");
        var b = Bare();
        var got = new List<string>();
        b.defaultPath = dir;
        b.Show(p => got.Add(p));
        // No file name has been entered yet, so Save must do nothing.
        b.SaveButtonClicked();
        Assert.Empty(got);
        // Names with a separator, and the two dot names, would lead out of the chosen folder or
        // name a folder itself. Each is refused before the callback or the scene title is touched.
        foreach (var bad in new[] { "../up", "a/b", "..", "." })
        {
            b.FilenameData!.Text = bad;
            b.FilenameChanged();
            b.SaveButtonClicked();
            Assert.Empty(got);
            Assert.Equal("", MainGui.SceneTitle);
        }
        b.FilenameData!.Text = "  robot  ";
        b.FilenameChanged();
        b.SaveButtonClicked();
        // The callback receives the folder, while the name, with its outer blanks removed, goes to
        // MainGui. The browser then closes, which empties its path.
        Assert.Equal([dir], got);
        Assert.Equal(("robot", "robot"), (MainGui.ExportTitle, MainGui.SceneTitle));
        Assert.Equal("", b.currentPath);

        b.canCancel = false;
        b.Show(p => got.Add("cancel:" + p));
        b.UpdateUI();
        Assert.False(b.cancelButton!.ActiveSelf);
        // With canCancel off, the hidden button's handler must do nothing even when called
        // directly: the path stays and no callback runs.
        b.CancelButtonClicked();
        Assert.Equal(dir, b.currentPath);
        b.canCancel = true;
        b.CancelButtonClicked();
        // The cancel reaches the second callback with a null or empty path, which adds nothing
        // after "cancel:".
        Assert.Equal([dir, "cancel:"], got);
    }

    /// <summary>
    /// Builds one entry of each awkward kind: links to a folder, to a file and to nothing, two
    /// links in a circle, and a named pipe with a model's extension.
    /// </summary>
    [Fact]
    public void LinksAndSpecialFiles_ShownAsTheyAre_OnlyPlainFilesOpen()
    {
        using var f = new ShellFixture();
        var dir = Temp("links");
        var outside = Temp("outside");
        File.WriteAllBytes(Path.Combine(outside, "real.obj"), new byte[3072]);
        Directory.CreateDirectory(Path.Combine(outside, "deep"));
        Directory.CreateSymbolicLink(Path.Combine(dir, "away"), outside);
        File.CreateSymbolicLink(Path.Combine(dir, "file.obj"), Path.Combine(outside, "real.obj"));
        File.CreateSymbolicLink(Path.Combine(dir, "broken.obj"), Path.Combine(outside, "missing.obj"));
        // loopA and loopB point at each other, so following either never arrives at a file. The
        // listing has to treat them as missing.
        File.CreateSymbolicLink(Path.Combine(dir, "loopA"), Path.Combine(dir, "loopB"));
        File.CreateSymbolicLink(Path.Combine(dir, "loopB"), Path.Combine(dir, "loopA"));
        // The mode is octal: "644" read in base 8 is 420. A result of 0 means that the pipe was
        // made.
        Assert.Equal(0, mkfifo(Path.Combine(dir, "x.obj"), Convert.ToUInt32("644", 8)));

        var b = Bare();
        b.GotoDirectory(dir);
        var rows = b.fileButtons.ToDictionary(r => Path.GetFileName(r.fullPath));
        Assert.True(rows["away"].isDir);
        Assert.Contains("→ " + outside, rows["away"].LabelText);
        // 3072 bytes is the size of the target, so the row shows what would be opened and not the
        // length of the link.
        Assert.Equal("file.obj 3.00 KB", rows["file.obj"].text);
        Assert.Contains("→ ", rows["file.obj"].LabelText);
        Assert.Equal("broken.obj ", rows["broken.obj"].text);
        Assert.EndsWith("(broken)", rows["broken.obj"].LabelText);
        Assert.Equal(EntryKind.Missing, rows["loopA"].kind);
        Assert.Equal("x.obj ", rows["x.obj"].text);
        Assert.Equal(EntryKind.Other, rows["x.obj"].kind);

        // Neither the pipe nor the broken link opens (the pipe is never read, so nothing hangs).
        foreach (var name in new[] { "x.obj", "broken.obj", "loopA" })
        {
            SimpleObjectDemo.selected = false;
            b.SelectFile(b.fileButtons.FindIndex(r => Path.GetFileName(r.fullPath) == name));
            b.SelectButtonClicked();
            Assert.False(SimpleObjectDemo.selected, name + " was opened");
            // The refusal leaves the row selected.
            Assert.Equal(name, Path.GetFileName(b.SelectedPath));
        }
        // Opening the folder link moves to the real folder.
        b.OnFileClick(b.fileButtons.FindIndex(r => Path.GetFileName(r.fullPath) == "away"));
        // The path, the field and the last breadcrumb all name the target folder, so going up from
        // here leads to the target's parent and not back to the link's folder.
        Assert.Equal(outside, b.currentPath);
        Assert.Equal(outside, b.currentPathField!.Text);
        Assert.Equal(outside + "/", b.dirButtons[^1].fullPath);
    }

    [Fact]
    public void Picker_HandsOverEachClickedName_AsItIs_AndRefusesANameThatIsNotText()
    {
        using var f = new ShellFixture();
        var toast = new Label("Toast");
        AppMessages.staticmyToast = toast;
        var root = Temp("names");
        // The semicolon in the folder, and those in the file names, would break a list of paths
        // joined into one string. The line break and the tab do the same for a list split by lines
        // or columns.
        var dir = Path.Combine(root, "semi;dir");
        Directory.CreateDirectory(dir);
        string[] names = ["p;q.png", "line\nbreak.png", "tab\tand ü.png", " spaced ;.png"];
        foreach (var n in names) File.WriteAllText(Path.Combine(dir, n), "png");
        // A name of bytes that are not UTF-8.
        var raw = System.Text.Encoding.UTF8.GetBytes(Path.Combine(dir, "bad")).Concat(new byte[] { 0xFF, 0xFE, (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 }).ToArray();
        // The array ends in the 0 byte that a C string needs. The bytes 0xFF and 0xFE occur in no
        // valid UTF-8 text. creat returns a descriptor, negative on failure, which is closed
        // straight away because the file needs no content.
        int fd = creat(raw, Convert.ToUInt32("644", 8));
        Assert.True(fd >= 0);
        close(fd);
        var b = Bare();
        string[]? got = null;
        FilePicker.PickFiles(p => got = p, ".png");
        b.GotoDirectory(dir);
        int Row(string n) => b.fileButtons.FindIndex(r => Path.GetFileName(r.fullPath) == n);
        foreach (var n in names) b.OnFileClick(Row(n));
        b.OnFileClick(Row(names[0])); // a second click on a chosen file adds nothing
        b.SelectButtonClicked();
        // The paths arrive in the order of the clicks, not in listing order.
        Assert.Equal(names.Select(n => Path.Combine(dir, n)), got);
        Assert.All(got!, p => Assert.True(File.Exists(p), p));

        // A path typed into the field travels whole, ";" and all.
        got = null;
        FilePicker.PickFiles(p => got = p, ".png");
        b.GotoDirectory(dir);
        // Set without notification, so nothing reacts to the text until Select is pressed and
        // reads the field.
        b.currentPathField!.SetValueWithoutNotify(Path.Combine(dir, "p;q.png"));
        b.SelectButtonClicked();
        Assert.Equal([Path.Combine(dir, "p;q.png")], got!);

        // The unreadable name is listed as such, and opening it says so, in the picker and outside it.
        got = null;
        FilePicker.PickFiles(p => got = p, ".png");
        b.GotoDirectory(dir);
        // Decoding turns the invalid bytes into U+FFFD, and none of the other names contains that
        // character, so it singles out the row.
        var bad = b.fileButtons.Single(r => r.fullPath.Contains('\uFFFD'));
        Assert.True(bad.NameUnreadable);
        Assert.EndsWith("(name cannot be read)", bad.LabelText);
        Assert.All(b.fileButtons.Where(r => r != bad), r => Assert.False(r.NameUnreadable));
        b.OnFileClick(b.fileButtons.IndexOf(bad));
        Assert.Equal(FileBrowser.UnreadableNameToast(Path.GetFileName(bad.fullPath)), toast.Text);
        // The refused file must not join the picked paths, and after the cancel no list of paths
        // may have reached the callback.
        Assert.Empty(b.PickedPaths);
        b.CancelButtonClicked();
        Assert.Null(got);

        // Repeats the attempt with no pick pending. The flag and the toast are cleared first, so
        // neither can still hold the result of the picker attempt.
        b.GotoDirectory(dir);
        SimpleObjectDemo.selected = false;
        toast.Text = "";
        b.SelectFile(b.fileButtons.FindIndex(r => r.fullPath.Contains('\uFFFD')));
        b.SelectButtonClicked();
        Assert.False(SimpleObjectDemo.selected);
        Assert.Contains("its name cannot be read", toast.Text);
        // The file is removed through its raw bytes, because a path decoded to text would encode
        // to different bytes and name another file. This happens before the folder itself is
        // deleted.
        unlink(raw);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Exports the same three files several times. The results list grows by one entry per request,
    /// so its full content shows that each request is answered exactly once.
    /// </summary>
    [Fact]
    public void ExportIntoAFolder_AsksBeforeReplacing_ReplacesTheLinkNotItsTarget_KeepsAFolder()
    {
        using var f = new ShellFixture();
        var src = Temp("set");
        File.WriteAllText(Path.Combine(src, "robot.obj"), "new obj");
        File.WriteAllText(Path.Combine(src, "robot.mtl"), "new mtl");
        File.WriteAllText(Path.Combine(src, "Skin.png"), "png");
        var target = Temp("target");
        var elsewhere = Temp("elsewhere");
        File.WriteAllText(Path.Combine(elsewhere, "kept.obj"), "old");
        // The target holds two obstacles: a link under the model's name, which may be replaced,
        // and a folder under the material's name, which may not.
        File.CreateSymbolicLink(Path.Combine(target, "robot.obj"), Path.Combine(elsewhere, "kept.obj"));
        Directory.CreateDirectory(Path.Combine(target, "robot.mtl"));

        var b = Bare(x => { x.promptPanel = new Panel("Prompt"); x.promptLabel = new Label("PromptText"); x.selectButton = new Button("Open"); });
        string[] set = [Path.Combine(src, "robot.obj"), Path.Combine(src, "robot.mtl"), Path.Combine(src, "Skin.png")];
        var results = new List<bool>();
        b.ExportFiles(set, results.Add);
        // An export switches the browser to choosing a folder with the files in view. The name
        // comes from the first file of the set and is read-only, since the set is copied under its
        // own names.
        Assert.True(b.selectDirectory && b.showFiles);
        Assert.False(b.selectButton!.ActiveSelf);
        Assert.Equal("robot.obj", b.FilenameData!.Text);
        Assert.True(b.FilenameData.ReadOnly);
        MainGui.SceneTitle = "scene";
        b.GotoDirectory(target);
        b.SaveButtonClicked();
        // Unlike a plain save, saving an export does not overwrite the scene title.
        Assert.Equal("scene", MainGui.SceneTitle);
        Assert.True(b.PromptPending);
        Assert.Contains("robot.obj (a link to " + Path.Combine(elsewhere, "kept.obj") + ")", b.promptLabel!.Text);
        Assert.Contains("robot.mtl (a folder, kept)", b.promptLabel.Text);
        // Skin.png has no conflict, yet it must not be written while the question is open.
        // Cancelling then reports false and leaves it unwritten.
        Assert.False(File.Exists(Path.Combine(target, "Skin.png")));
        b.PromptCancel();
        Assert.Equal([false], results);
        Assert.False(File.Exists(Path.Combine(target, "Skin.png")));

        b.ExportFiles(set, results.Add);
        Assert.True(b.selectDirectory);
        b.GotoDirectory(target);
        b.SaveButtonClicked();
        b.PromptReplace();
        // The answer is false again although two files were written: the folder robot.mtl was
        // kept, so the set is not complete.
        Assert.Equal([false, false], results);
        // The old text at the link's target and the missing LinkTarget together show that the link
        // itself gave way to a plain file and was not written through.
        Assert.Equal("old", File.ReadAllText(Path.Combine(elsewhere, "kept.obj")));
        Assert.Null(new FileInfo(Path.Combine(target, "robot.obj")).LinkTarget);
        Assert.Equal("new obj", File.ReadAllText(Path.Combine(target, "robot.obj")));
        Assert.True(Directory.Exists(Path.Combine(target, "robot.mtl")));
        Assert.Equal("png", File.ReadAllText(Path.Combine(target, "Skin.png")));
        // Finishing the export also ends the folder-choosing mode that it had switched on.
        Assert.False(b.selectDirectory);

        // A free folder: written at once; a Hide without Save, or a second request, reports false for the pending one.
        var free = Temp("free");
        b.ExportFiles(set, results.Add);
        b.GotoDirectory(free);
        b.SaveButtonClicked();
        Assert.Equal([false, false, true], results);
        Assert.Equal(3, Directory.GetFiles(free).Length);
        b.ExportFiles(set, results.Add);
        b.ExportFiles(set, results.Add);
        b.Hide();
        // The second request answers the first with false, and Hide then answers the second, which
        // adds the last two entries.
        Assert.Equal([false, false, true, false, false], results);
    }
}
