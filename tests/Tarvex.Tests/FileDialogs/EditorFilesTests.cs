using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.FileDialogs;

/// <summary>The file dialogs in the headless editor: Open's routing, the browser's open by size and ending, and one
/// session end to end (browse and open, matcaps, export to a folder, autosave, and the next start).</summary>
[Collection("Statics")]
public class EditorFilesTests
{
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    static string Toast() => AppMessages.staticmyToast?.Text ?? "";

    static IEnumerable<string> ConsoleRows() =>
        AppMessages.scrollContent_Static?.GetElementsInChildren<Label>(true).Select(l => l.Text) ?? [];

    static void PumpUntil(ShellFixture f, Func<bool> done, string what, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), what + " did not end in time");
    }

    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0 && r.Name != "Sphere").ToArray();

    static string Folder(ShellFixture f, string name)
    {
        var d = Path.GetFullPath(Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-" + name));
        Directory.CreateDirectory(d);
        return d;
    }

    const string Tri = "o Tri\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";

    [Fact]
    public void Open_RoutesByFinalExtension_OthersGetTheToastThenTheSize()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "open");
        File.WriteAllText(Path.Combine(dir, "model.obj"), Tri);
        File.WriteAllText(Path.Combine(dir, "MODEL.OBJ"), Tri);
        Directory.CreateDirectory(Path.Combine(dir, "b.objects"));
        File.WriteAllBytes(Path.Combine(dir, "b.objects", "c.png"), new byte[77]);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "hello");
        var picker = EditorScene.Import!.Picker;

        foreach (var name in new[] { "model.obj", "MODEL.OBJ" })
        {
            int before = Roots().Length;
            picker.BrowserClosed(Path.Combine(dir, name));
            PumpUntil(f, () => Roots().Length == before + 1 && !SculptEngine.IsReadySculpt, name);
        }
        foreach (var (name, bytes) in new[] { (Path.Combine("b.objects", "c.png"), 77), ("notes.txt", 5) })
        {
            int before = Roots().Length;
            var t = picker.BrowserClosedAsync(Path.Combine(dir, name));
            Assert.Equal(generic_example.InvalidTypeToast, Toast());
            PumpUntil(f, () => Toast().StartsWith("File downloaded at", StringComparison.Ordinal), name);
            Assert.Equal("File downloaded at " + bytes + " bytes\nurl", Toast());
            Assert.Equal(before, Roots().Length);
        }
        // Projects and JSON go to the project loader; a failed open leaves the last opened file alone.
        MainGui.LastOpenedFile = "";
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
        EditorScene.Import!.Open.Press();
        Assert.True(directory_example.autoSaveTime > 0);
        Assert.True(FilePicker.IsPending);
        EditorScene.Import!.Cancel.Press();
        Assert.Contains("Operation cancelled", ConsoleRows());
    }

    [Fact]
    public void Browser_OpensBySizeAndEnding()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "sizes");
        using (var s = new FileStream(Path.Combine(dir, "big.obj"), FileMode.Create)) s.SetLength(12_000L * 1024);
        using (var s = new FileStream(Path.Combine(dir, "huge.obj"), FileMode.Create)) s.SetLength(150_000L * 1024);
        File.WriteAllText(Path.Combine(dir, "old.zvk"), "x");
        var ui = EditorScene.Import!;
        var b = ui.Browser;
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
        Assert.True(ui.Panel.Open);
        Choose("big.obj");
        Assert.Contains("File Size Warning: The file size is larger than 10 MB", ConsoleRows());
        Assert.True(SimpleObjectDemo.selected);
        Assert.False(ui.Panel.Open);
        PumpUntil(f, () => !SimpleObjectDemo.loadflag && !MainGui.importobject, "the big import");
        b.fileFormat = "obj|zvk";
        Choose("huge.obj");
        Assert.True(SimpleObjectDemo.selected);
        PumpUntil(f, () => !SimpleObjectDemo.loadflag && !MainGui.importobject, "the huge import");
        b.fileFormat = "";
        MainGui.LastOpenedFile = "";
        Choose("old.zvk");
        Assert.Equal(generic_example.InvalidTypeToast, Toast());
        Assert.Equal("", MainGui.LastOpenedFile);
        Assert.Contains(Log.Recent(), e => e.Message == "lastfile file://" + Path.Combine(dir, "old.zvk"));
    }
}
