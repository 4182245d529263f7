/*
 * Drives the editor's open, browse, matcap, export and autosave paths through a ShellFixture and
 * checks the outcome in scene roots, toasts, console rows and files. Each test builds the editor
 * with OpenEditor, makes its files in a folder from Folder, presses controls or calls the browser
 * and picker, then runs frames with PumpUntil until background work has ended. Results sit in
 * static classes such as MainGui, SimpleObjectDemo and AppMessages, so tests clear the values they
 * are about to check. The session test also carries its data folder into a second fixture to check
 * what a new start restores.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.FileDialogs;

/// <summary>The file dialogs in the headless editor: Open's routing, the browser's open by size and ending, and one
/// session end to end (browse and open, matcaps, export to a folder, autosave, and the next start).</summary>
[Collection("Statics")]
public class EditorFilesTests
{
    /// <summary>
    /// The three seconds let start-up work run before a test touches the controls. The caller owns
    /// the fixture and must dispose it.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// A missing toast label reads as an empty string, so assertions compare plain text and need no
    /// null case.
    /// </summary>
    static string Toast() => AppMessages.staticmyToast?.Text ?? "";

    static IEnumerable<string> ConsoleRows() =>
        AppMessages.scrollContent_Static?.GetElementsInChildren<Label>(true).Select(l => l.Text) ?? [];

    /// <summary>
    /// Runs single frames until the condition holds or the wall-clock limit passes. The
    /// one-millisecond sleep leaves time for background tasks, whose results need further frames to
    /// show up. The condition is evaluated many times, and once more in the assert, so it must have
    /// no side effects.
    /// </summary>
    static void PumpUntil(ShellFixture f, Func<bool> done, string what, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), what + " did not end in time");
    }

    /// <summary>
    /// Leaves out empty parents and the one named Sphere. The array is a snapshot, so callers can
    /// destroy the roots while looping over it.
    /// </summary>
    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0 && r.Name != "Sphere").ToArray();

    /// <summary>
    /// Makes a sibling of the data folder: for a data folder /t/abc and the name "long" the result
    /// is /t/abc-long. Being outside the data folder, it is not carried along when the session test
    /// copies that tree.
    /// </summary>
    static string Folder(ShellFixture f, string name)
    {
        var d = Path.GetFullPath(Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-" + name));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A long folder: listing reads the names only; the rows in view (also after scrolling) show their sizes,
    /// a search on size text reads the rest, and the texts equal those read one by one.</summary>
    [Fact]
    public void LongFolder_ReadsFileStatusOnlyForRowsInView_ASearchReadsTheRest()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "long");
        // Each index divisible by 7 gives an empty file, and the others hold 1536 + i bytes, so
        // m001.obj has 1537. The differing lengths expose a size shown on the wrong row.
        for (int i = 0; i < 600; i++) File.WriteAllBytes(Path.Combine(dir, "m" + i.ToString("000") + ".obj"), new byte[i % 7 == 0 ? 0 : 1536 + i]);
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        var imp = EditorScene.Import!;
        var b = imp.Browser;
        imp.Browse.Press();
        f.Engine.Frames(2);
        b.GotoDirectory(dir);
        f.Engine.Frames(2);
        // 600 files plus the folder "sub", which sorts to the front.
        Assert.Equal(601, b.fileButtons.Count);
        Assert.True(b.fileButtons[0].isDir);
        int Pending() => b.fileButtons.Count(r => r.Pending);
        // Of 601 rows, 560 to 600 still pending means that between 1 and 41 have been read.
        Assert.InRange(Pending(), 560, 600);                                        // only the rows in view were read
        var last = b.fileButtons[^1];
        // An offset of 600 row heights brings the end of the list into view, and the next frames
        // must then read the last row.
        imp.Rows.ContentOffset = new System.Numerics.Vector2(0, 600 * Fyleon.FileBrowser.RowHeight);
        f.Engine.Frames(2);
        Assert.False(last.Pending);
        Assert.Equal(Path.GetFileName(last.fullPath) + " " + Fyleon.FileButton.SizeText(new FileInfo(last.fullPath).Length / 1024f), last.LabelText);

        // "kb" occurs in none of the names, so a match can come from size text alone, which forces
        // the status of every pending row to be read.
        imp.Search.Text = "kb";
        b.SearchChanged();
        Assert.Equal(0, Pending());
        // The multiples of 7 from 0 to 595 number 86. Those files have no size text, so 514 rows
        // remain.
        Assert.Equal(600 - 86, b.ShownRows.Count);                                  // every non-empty file, not the folder
        foreach (var r in b.fileButtons.Skip(1))
        {
            long len = new FileInfo(r.fullPath).Length;
            Assert.Equal(Path.GetFileName(r.fullPath) + " " + Fyleon.FileButton.SizeText(len / 1024f), r.text);
        }
    }

    /// <summary>
    /// One triangle is enough for an import to add a root to the scene.
    /// </summary>
    const string Tri = "o Tri\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    /// <summary>
    /// Calls the picker's closing step directly with a path, so the routing is checked without
    /// going through the browser. An accepted model adds one root; a refused type must leave the
    /// number of roots as it was.
    /// </summary>
    [Fact]
    public void Open_RoutesByFinalExtension_OthersGetTheToastThenTheSize()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "open");
        File.WriteAllText(Path.Combine(dir, "model.obj"), Tri);
        File.WriteAllText(Path.Combine(dir, "MODEL.OBJ"), Tri);
        // The folder name contains ".obj", so a test for that text anywhere in the path would
        // wrongly take c.png for a model.
        Directory.CreateDirectory(Path.Combine(dir, "b.objects"));
        File.WriteAllBytes(Path.Combine(dir, "b.objects", "c.png"), new byte[77]);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "hello");
        var picker = EditorScene.Import!.Picker;

        foreach (var name in new[] { "model.obj", "MODEL.OBJ" })
        {
            int before = Roots().Length;
            picker.BrowserClosed(Path.Combine(dir, name));
            // A new root alone does not end the wait: IsReadySculpt must be false again too, or
            // the next open would start while this one is still at work.
            PumpUntil(f, () => Roots().Length == before + 1 && !SculptEngine.IsReadySculpt, name);
        }
        foreach (var (name, bytes) in new[] { (Path.Combine("b.objects", "c.png"), 77), ("notes.txt", 5) })
        {
            int before = Roots().Length;
            var t = picker.BrowserClosedAsync(Path.Combine(dir, name));
            // No frame runs between the call and this assert, so the refusal must be shown before
            // the method first yields. The size toast replaces it later.
            Assert.Equal(generic_example.InvalidTypeToast, Toast());
            PumpUntil(f, () => Toast().StartsWith("File downloaded at", StringComparison.Ordinal), name);
            Assert.Equal("File downloaded at " + bytes + " bytes\nurl", Toast());
            Assert.Equal(before, Roots().Length);
        }
        // Projects and JSON go to the project loader; a failed open leaves the last opened file alone.
        MainGui.LastOpenedFile = "";
        // Neither scene.zvproj nor s.json exists in the folder, so both opens fail. Their tasks
        // must still complete, and the console rows show which route each one took.
        var proj = picker.BrowserClosedAsync(Path.Combine(dir, "scene.zvproj"));
        PumpUntil(f, () => proj.IsCompleted, "the project");
        Assert.Contains("lastfile file://" + Path.Combine(dir, "scene.zvproj"), ConsoleRows());
        Assert.Equal("", MainGui.LastOpenedFile);
        var json = picker.BrowserClosedAsync(Path.Combine(dir, "s.json"));
        PumpUntil(f, () => json.IsCompleted, "the json");
        Assert.Contains("jpath " + Path.Combine(dir, "s.json"), ConsoleRows());
        Assert.Contains("Permission check: Granted", ConsoleRows());

        // The button: the period start moves, a cancel is logged.
        directory_example.autoSaveTime = -100;
        // The period start was set to -100 just before, so a positive value afterwards proves that
        // the press itself wrote it.
        EditorScene.Import!.Open.Press();
        Assert.True(directory_example.autoSaveTime > 0);
        Assert.True(FilePicker.IsPending);
        EditorScene.Import!.Cancel.Press();
        Assert.Contains("Operation cancelled", ConsoleRows());
    }

    /// <summary>
    /// Takes one oversized file through refusal and acceptance, a large one through the warning,
    /// and an unsupported ending through the toast, all by way of the Select button.
    /// </summary>
    [Fact]
    public void Browser_OpensBySizeAndEnding()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "sizes");
        // SetLength gives the files their size without writing the content: 12,000 KB lies above
        // the 10 MB warning mark, and 150,000 KB is refused under the default filter.
        using (var s = new FileStream(Path.Combine(dir, "big.obj"), FileMode.Create)) s.SetLength(12_000L * 1024);
        using (var s = new FileStream(Path.Combine(dir, "huge.obj"), FileMode.Create)) s.SetLength(150_000L * 1024);
        File.WriteAllText(Path.Combine(dir, "old.zvk"), "x");
        var ui = EditorScene.Import!;
        var b = ui.Browser;
        // Goes through the whole choice each time, since an accepted file closes the panel. The
        // selected flag is cleared just before Select, so a true value afterwards comes from this
        // press and not from an earlier choice.
        void Choose(string name)
        {
            ui.Browse.Press();
            f.Engine.Frames(1);
            b.GotoDirectory(dir);
            b.OnFileClick(b.fileButtons.FindIndex(r => Path.GetFileName(r.fullPath) == name));
            SimpleObjectDemo.selected = false;
            ui.Select.Press();
        }
        Choose("huge.obj");
        Assert.StartsWith("File too large to import", Toast());
        Assert.False(SimpleObjectDemo.selected);
        // After a refusal the panel stays open for another choice, whereas the accepted file below
        // closes it.
        Assert.True(ui.Panel.Open);
        Choose("big.obj");
        Assert.Contains("File Size Warning: The file size is larger than 10 MB", ConsoleRows());
        Assert.True(SimpleObjectDemo.selected);
        Assert.False(ui.Panel.Open);
        // The import must have ended before the next choice, because both flags are static and
        // shared by all imports.
        PumpUntil(f, () => !SimpleObjectDemo.loadflag && !MainGui.importobject, "the big import");
        // With this filter set, the same huge.obj that was refused above is accepted.
        b.fileFormat = "obj|zvk";
        Choose("huge.obj");
        Assert.True(SimpleObjectDemo.selected);
        PumpUntil(f, () => !SimpleObjectDemo.loadflag && !MainGui.importobject, "the huge import");
        b.fileFormat = "";
        MainGui.LastOpenedFile = "";
        // The path is written to the log even though the type is refused, but LastOpenedFile must
        // stay empty.
        Choose("old.zvk");
        Assert.Equal(generic_example.InvalidTypeToast, Toast());
        Assert.Equal("", MainGui.LastOpenedFile);
        Assert.Contains(Log.Recent(), e => e.Message == "lastfile file://" + Path.Combine(dir, "old.zvk"));
    }

    /// <summary>A unit cube with six normals and four texture coordinates; faces written by <paramref name="corner"/>
    /// (vertex, uv and normal numbers, 1-based, and the counts read before the face), joined by <paramref name="eol"/>.</summary>
    static string CubeObj(Func<int, int, int, int, string> corner, string eol)
    {
        var lines = new List<string> { "o Cube" };
        // The three low bits of i choose the x, y and z side. For i = 5, binary 101, the corner is
        // 0.5 -0.5 0.5.
        for (int i = 0; i < 8; i++) lines.Add($"v {(i & 1) - 0.5f} {((i >> 1) & 1) - 0.5f} {((i >> 2) & 1) - 0.5f}");
        lines.AddRange(["vt 0 0", "vt 1 0", "vt 1 1", "vt 0 1"]);
        lines.AddRange(["vn -1 0 0", "vn 1 0 0", "vn 0 -1 0", "vn 0 1 0", "vn 0 0 -1", "vn 0 0 1"]);
        // The rows hold 0-based vertex numbers and stand in the same order as the normals. The
        // first row, 0 4 6 2, has the x bit clear throughout, so it is the side at x = -0.5 with
        // normal -1 0 0. Corners run anticlockwise seen from outside; reordering them would turn a
        // face inward.
        int[][] faces = [[0, 4, 6, 2], [1, 3, 7, 5], [0, 1, 5, 4], [2, 6, 7, 3], [0, 2, 3, 1], [4, 5, 7, 6]];
        for (int fi = 0; fi < 6; fi++)
            lines.Add("f " + string.Join(" ", faces[fi].Select((v, k) => corner(v + 1, k + 1, fi + 1, 8))));
        return string.Join(eol, lines) + eol;
    }

    /// <summary>
    /// In the plain form the first face reads 1/1/1 5/2/1 7/3/1 3/4/1. In the relative form its
    /// first corner is -8/-4/-6: 1 - 8 - 1, 1 - 5 and 1 - 7.
    /// </summary>
    public static TheoryData<string, string> CubesWithNormals => new()
    {
        { "v/vt/vn", CubeObj((v, t, n, _) => $"{v}/{t}/{n}", "\n") },
        { "v//vn", CubeObj((v, _, n, _) => $"{v}//{n}", "\n") },
        // Relative numbers count back from the last vertex, uv and normal read (8, 4 and 6 of each).
        { "negative", CubeObj((v, t, n, count) => $"{v - count - 1}/{t - 5}/{n - 7}", "\n") },
        { "CRLF", CubeObj((v, t, n, _) => $"{v}/{t}/{n}", "\r\n") },
    };

    /// <summary>Browse OBJ… takes faces that carry normal numbers (v/vt/vn, v//vn, relative, CR LF line ends): the cube
    /// comes in whole, as Open model… brings it in.</summary>
    [Theory]
    [MemberData(nameof(CubesWithNormals))]
    public void BrowseObj_ImportsFacesWithNormals_AsOpenModelDoes(string kind, string text)
    {
        using var f = OpenEditor();
        var dir = Folder(f, "normals");
        File.WriteAllText(Path.Combine(dir, "cube.obj"), text);
        var ui = EditorScene.Import!;
        var b = ui.Browser;
        // With the scene emptied, a single root later on can only be the imported cube. The toast
        // is cleared for the same reason: a "Could not" message must come from this import.
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        AppMessages.showToast("");
        ui.Browse.Press();
        f.Engine.Frames(1);
        b.GotoDirectory(dir);
        b.OnFileClick(b.fileButtons.FindIndex(r => Path.GetFileName(r.fullPath) == "cube.obj"));
        ui.Select.Press();
        PumpUntil(f, () => !SimpleObjectDemo.loadflag && !MainGui.importobject && Roots().Length == 1, kind + ": the browse import");
        Assert.DoesNotContain("Could not", Toast());
        // Single also asserts that the model arrives as exactly one mesh. Bounds are recalculated
        // so that the size comes from the vertices and not from a stored value.
        static (int Tris, System.Numerics.Vector3 Size) Shape(SceneObject root)
        {
            var m = root.GetComponentsInChildren<MeshFilter>().Single().SharedMesh!;
            m.RecalculateBounds();
            return (m.GetTriangles(0).Length / 3, m.Bounds.Size);
        }
        var browsed = Shape(Roots()[0]);
        // Six four-cornered faces split into two triangles each make 12. Corners at -0.5 and 0.5
        // make each side exactly 1 long.
        Assert.Equal(12, browsed.Tris);
        Assert.Equal(System.Numerics.Vector3.One, browsed.Size);

        // The browsed cube goes first, or the wait below would count two roots. The tuple
        // comparison at the end then covers triangle count and size together.
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        ui.Picker.BrowserClosed(Path.Combine(dir, "cube.obj"));
        PumpUntil(f, () => Roots().Length == 1 && !SculptEngine.IsReadySculpt, kind + ": the open import");
        Assert.Equal(browsed, Shape(Roots()[0]));
    }

    /// <summary>
    /// Folders are made before the files, because File.Copy does not create them. The target root
    /// comes into being along with a subfolder, so the source needs at least one subfolder unless
    /// the target already exists.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), true);
    }

    /// <summary>
    /// Follows one user session in order, each step building on the one before, and then starts the
    /// editor again on a copy of its data.
    /// </summary>
    [Fact]
    public void Session_BrowseOpenMatcapsExportAutosave_ThenTheNextStartHasTilesAndLevel()
    {
        // Not a using declaration: this fixture must be disposed before the second one starts,
        // because both work on the same static state. The stash lies in the temp folder, so it
        // does not depend on what happens to the first data folder.
        var f = OpenEditor();
        string stash = Path.Combine(Path.GetTempPath(), "tarvex-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var models = Folder(f, "models");
            File.WriteAllText(Path.Combine(models, "robot.obj"), Tri);
            var pics = Folder(f, "pics");
            // All 64 pixels share one colour, so reading a single pixel later is enough to tell
            // which picture was applied.
            string MakePng(string name, Color32 c)
            {
                var t = new Texture2D(8, 8, TextureFormat.RGBA32, false);
                var px = new Color32[64];
                Array.Fill(px, c);
                t.SetPixels32(px);
                t.Apply();
                var path = Path.Combine(pics, name);
                File.WriteAllBytes(path, t.EncodeToPNG());
                return path;
            }
            string red = MakePng("red.png", new Color32(255, 0, 0, 255)), blue = MakePng("blue.png", new Color32(0, 0, 255, 255));

            // Browse, walk the breadcrumb up to the models' parent, then into the models folder, and open the OBJ.
            var imp = EditorScene.Import!;
            var b = imp.Browser;
            imp.Browse.Press();
            f.Engine.Frames(2);
            Assert.True(imp.Panel.Open);
            Assert.Equal(Device.HomeFolder, b.currentPath);
            b.currentPathField!.Text = models;
            b.PathFieldEndEdit();
            Assert.Equal(models, b.currentPath);
            // The last breadcrumb is the current folder, so the one before it is the parent.
            b.OnDirectoryClick(b.dirButtons.Count - 2);
            Assert.Equal(Path.GetDirectoryName(models) + "/", b.currentPath + "/");
            // The browser is not picking folders here, so one click on a folder row enters it.
            b.OnFileClick(b.fileButtons.FindIndex(r => r.fullPath == models));
            int before = Roots().Length;
            b.OnFileClick(b.fileButtons.FindIndex(r => Path.GetFileName(r.fullPath) == "robot.obj"));
            Assert.True(b.PooledRows > 0);
            imp.Select.Press();
            PumpUntil(f, () => Roots().Length == before + 1 && !SimpleObjectDemo.loadflag && !SculptEngine.IsReadySculpt, "the import");
            Assert.False(imp.Panel.Open);

            // Two matcaps through the add tile, then apply the red one to the selection.
            var lib = EditorScene.Libraries!;
            lib.OpenPanel.Press();
            f.Engine.Frames(2);
            Assert.True(lib.Panel.Open);
            int builtIn = MainGui.Instance!.matCapimages.Count;
            // The last tile is the one that adds pictures; pressing it opens the browser as a
            // picker.
            lib.MatCaps.Tiles[^1].GetElement<Button>()!.Press();
            Assert.True(FilePicker.IsPending);
            Assert.Equal(Fyleon.FileBrowser.PictureTitle, b.title!.Text);
            b.GotoDirectory(pics);
            b.OnFileClick(b.fileButtons.FindIndex(r => r.fullPath == red));
            b.OnFileClick(b.fileButtons.FindIndex(r => r.fullPath == blue));
            imp.Select.Press();
            var matcaps = Path.Combine(f.DataFolder, "MatCaps");
            // Waits for the files as well as the list entries, since the second start has to find
            // both pictures in the copied data folder.
            PumpUntil(f, () => MainGui.Instance.matCapimagesAdditional.Count == 2 && Directory.GetFiles(matcaps, "*.png").Length == 2, "the matcap imports");
            f.Engine.Frames(2);
            // Built-in tiles come first and added ones follow. The red picture is looked up by
            // name, so the order in which the two imports finish does not matter.
            int at = builtIn + MainGui.Instance.matCapimagesAdditional.FindIndex(e => e.path!.EndsWith("red.png"));
            var body = PaintVerts.plane!;
            // The matcap goes to the selected body, so it has to be marked as selected before the
            // tile is pressed.
            body.GetComponent<statusholder>()!.selected = true;
            lib.MatCaps.Tiles[at].GetElement<Button>()!.Press();
            var cap = body.GetComponent<Renderer>()!.Material!.GetTexture("_MatCap") as Texture2D;
            Assert.Equal(new Color32(255, 0, 0, 255), cap!.GetPixels32()[0]);
            lib.Close.Press();

            // Export into a chosen folder.
            var target = Folder(f, "target");
            var ex = EditorScene.Export!;
            ex.OpenPanel.Press();
            f.Engine.Frames(2);
            ex.Title.Text = "robot";
            // Cleared so that the check after the copy can show that an export leaves the scene
            // title alone.
            MainGui.SceneTitle = "";
            ex.Export.Press();
            // The export has to be handed to the browser before Save can mean "copy into this
            // folder".
            PumpUntil(f, () => b.ExportPending, "the export hand-over");
            Assert.Equal(Fyleon.FileBrowser.ExportTitle, b.title!.Text);
            Assert.Equal("robot.obj", imp.FileName.Text);
            b.GotoDirectory(target);
            imp.Save.Press();
            PumpUntil(f, () => File.Exists(Path.Combine(target, "robot.obj")), "the copy");
            Assert.Equal("", MainGui.SceneTitle);
            Assert.Contains(Log.Recent(), e => e.Message == "File exported: True");

            // Save a scene, choose five minutes and let the period run out: the countdown, then the re-save.
            var sc = EditorScene.Scenes!;
            sc.OpenPanel.Press();
            f.Engine.Frames(2);
            sc.Title.Text = "garage";
            sc.Save.Press();
            PumpUntil(f, () => MainGui.LastOpenedFile.Length > 0 && !SculptEngine.IsReadySculpt, "the save");
            // Going to 2 first makes the step to 1 a real change, whatever the setting was before.
            // Index 1 stands for 300 seconds.
            sc.Autosave.Value = 2;
            sc.Autosave.Value = 1;
            Assert.Equal(300f, sc.SaveConfirm.autoSaveDelay);
            // Pretends that 294 of the 300 seconds have gone. After another 1.5 about 4.5 remain,
            // so the countdown may read 4 or 5.
            directory_example.autoSaveTime = Time.TimeSinceStart - 294f;
            f.Seconds(1.5f);
            Assert.True(sc.AutosaveBox.ActiveSelf);
            Assert.Contains(sc.AutosaveCount.Text, new[] { "4", "5" });
            PumpUntil(f, () => !sc.AutosaveBox.ActiveSelf, "the countdown");
            Assert.Contains("autosaving...", ConsoleRows());
            // The re-save's own task tells when its files are in place.
            PumpUntil(f, () => MainGui.CurrentSave.IsCompleted, "the autosave", 90);
            // Once the save task has completed, no folder whose name starts with a dot may remain
            // beside the scenes.
            Assert.Empty(Directory.GetDirectories(MainGui.SceneDataRoot(), ".*"));

            // Preferences are written out before the copy, or the stash would lack the autosave
            // choice that the second start checks.
            Preferences.Save();
            CopyTree(f.DataFolder, stash);
        }
        finally { f.Dispose(); }

        using var g = new ShellFixture();
        try
        {
            CopyTree(stash, g.DataFolder);
            // Reset drops the values still in memory from the first session, so what is found
            // below must have come from the copied files. Both the copy and the load have to
            // precede Build.
            Preferences.Reset();
            Preferences.Load(g.DataFolder);
            EditorScene.Build();
            g.Seconds(3f);
            PumpUntil(g, () => MainGui.Instance!.matCapimagesAdditional.Count == 2, "the start-up libraries");
            EditorScene.Libraries!.OpenPanel.Press();
            g.Engine.Frames(2);
            // The three extra tiles are the two imported pictures and the add tile.
            Assert.Equal(MainGui.Instance!.matCapimages.Count + 3, EditorScene.Libraries.MatCaps.Tiles.Count);
            Assert.Equal(1, EditorScene.Scenes!.Autosave.Value);
            Assert.True(EditorScene.Scenes.SaveConfirm.autoSave);
            Assert.Equal(300f, EditorScene.Scenes.SaveConfirm.autoSaveDelay);
        }
        finally { try { Directory.Delete(stash, true); } catch (IOException) { } }
    }
}
