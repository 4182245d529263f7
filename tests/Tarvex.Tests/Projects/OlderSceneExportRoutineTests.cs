using System.Collections;
using Tarvex.Engine;
using Tarvex.Tests.ControllerWindows;

namespace Tarvex.Tests.Projects;

/// <summary>The controller's older scene, export and merge routines on the test frame loop and a temporary data folder.</summary>
[Collection("Statics")]
public class OlderSceneExportRoutineTests
{
    /// <summary>
    /// Steps frames until the condition holds or the wall-clock limit passes, then evaluates the
    /// condition once more. A timeout therefore fails here, with the current toast as a hint, and
    /// not in a later assertion.
    /// </summary>
    static void Until(WindowHost host, Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { host.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "not reached; toast " + host.Toast.Text);
    }

    static void Run(WindowHost host, IEnumerator routine)
    {
        bool done = false;
        host.Main.StartCoroutine(Wrap(routine, () => done = true));
        Until(host, () => done);
    }

    /// <summary>
    /// Passes each yielded value on, so the engine sees the same waits as from the inner routine.
    /// The finally block calls end after a normal finish and also when the inner routine throws,
    /// which keeps Run from waiting out its limit.
    /// </summary>
    static IEnumerator Wrap(IEnumerator inner, Action end)
    {
        try { while (inner.MoveNext()) yield return inner.Current; }
        finally { end(); }
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3 }, new[] { 1, 2, 3 })]
    [InlineData(new int[0], new[] { 3 }, new[] { 3 })]
    [InlineData(new int[0], new int[0], new int[0])]
    public void Merges_PutTheSecondBehindTheFirst(int[] a, int[] b, int[] merged)
    {
        using var host = new WindowHost();
        Assert.Equal(merged, host.Main.MergeUsingBlockCopy(a, b));
        SceneObject[] Objects(int[] ids) => ids.Select(i => new SceneObject("o" + i)).ToArray();
        var oa = Objects(a); var ob = Objects(b);
        // The same order is asked of the object version: ids 1, 2 and 3 have to give o1, o2, o3.
        // The empty rows check that an empty side adds nothing.
        Assert.Equal(oa.Concat(ob), MainGui.MergeUsingArrayCopyWithResize(oa, ob));
    }

    [Fact]
    public void LoadTest_LogsTwoLinesAFrameApart()
    {
        using var host = new WindowHost();
        var lines = new List<string>();
        // Takes lines by their prefix, so other log output during the test does not disturb the
        // exact comparisons.
        void Take(LogEntry e) { if (e.Message.StartsWith("Testing heavy load")) lines.Add(e.Message); }
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        Log.Logged += Take;
        try
        {
            // Stepped by hand, without the engine: the first MoveNext runs to the single yield and
            // the second to the end, which shows on which side of the frame each line is logged.
            var r = host.Main.DoSomeWork();
            Assert.True(r.MoveNext());
            Assert.Equal(["Testing heavy load"], lines);
            Assert.False(r.MoveNext());
            // The text is compared letter by letter, so its spelling is part of what this test
            // fixes.
            Assert.Equal(["Testing heavy load", "Testing heavy load compleetd4000000000"], lines);
        }
        finally { Log.Logged -= Take; Log.IsDebugBuild = debug; }
    }

    [Fact]
    public void ProjectListing_ProjectFilesOnly_NewestFirst_ThumbnailsInTheirSlots()
    {
        using var host = new WindowHost();
        string root = MainGui.SceneDataRoot();
        // Makes one project with a chosen age: 30 minutes ago is written as 11:30, 1 minute ago as
        // 11:59. The thumbnail name drops ".bin", so new.bin.zvproj is paired with
        // new_thumbnail.png.
        string Project(string sub, string name, int minutesAgo, bool thumb)
        {
            string dir = Path.Combine(root, sub);
            Directory.CreateDirectory(dir);
            string p = Path.Combine(dir, name + ".zvproj");
            File.WriteAllText(p, "x");
            File.SetLastWriteTimeUtc(p, new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddMinutes(-minutesAgo));
            if (thumb)
            {
                var t = new Texture2D(3, 2);
                File.WriteAllBytes(Path.Combine(dir, name.Replace(".bin", "") + "_thumbnail.png"), t.EncodeToPNG());
            }
            return p;
        }
        // The data folder is shared by the whole run: other tests may have saved projects there, so the check looks at
        // this test's own three among whatever the listing holds.
        string tag = Guid.NewGuid().ToString("N")[..8];
        // The creation and folder order is old, newest, bare, while the expected listing is
        // newest, bare, old. Only sorting by write time gives that.
        string old = Project("a" + tag, "old", 30, true);
        string newest = Project("b" + tag, "new.bin", 1, true);
        string bare = Project("c" + tag, "bare", 10, false);
        // A scene file directly in the root, which the listing has to leave out.
        File.WriteAllText(Path.Combine(root, "scene.zvz"), "kv");
        Run(host, host.Main.querySaveStatePath());
        var listed = host.Main.savestatefile;
        Assert.Equal([newest, bare, old], listed.Where(p => p.Contains(tag)));
        Assert.DoesNotContain(listed, p => !p.EndsWith(".zvproj"));
        // The thumbnail array runs parallel to the list of paths: the same index means the same
        // project, and a project without a thumbnail keeps a null slot. The width of 3 comes from
        // the 3 by 2 texture written above.
        Assert.Equal(listed.Count, host.Main.savefilethumb.Length);
        Assert.Equal(3, host.Main.savefilethumb[listed.IndexOf(newest)]!.Width);
        Assert.Null(host.Main.savefilethumb[listed.IndexOf(bare)]);
        Assert.NotNull(host.Main.savefilethumb[listed.IndexOf(old)]);
        Assert.DoesNotContain(".bin", MainGui.ThumbnailUrl(newest));
    }

    [Fact]
    public void RemoteMesh_GivesTheReferencedObjectTheMesh()
    {
        using var host = new WindowHost();
        var (_, child, _) = WindowHost.Model("Pot");
        var store = new SaveStore();
        // The store hands out the id by which remoteMesh finds the child again, so the same store
        // has to be passed along.
        int id = store.RegisterObject(child);
        var mesh = Primitives.Cube(2f);
        var run = MainGui.remoteMesh(id, mesh, store);
        Until(host, () => run.IsCompleted);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(mesh.Vertices, child.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
        // Just one object was registered, so id + 5 refers to nothing and the task has to end in a
        // fault instead of returning quietly.
        var missing = MainGui.remoteMesh(id + 5, mesh, store);
        Until(host, () => missing.IsCompleted);
        Assert.True(missing.IsFaulted);
    }

    [Fact]
    public void KeyLoader_AwaitedAndStepped_BuildTheSameScene()
    {
        using var host = new WindowHost();
        var (root, _, _) = WindowHost.Model("Pot");
        // The store is filled while the model still exists. The model is destroyed afterwards, so
        // the roots found later come from the loader alone.
        var store = MainGui.BuildSceneStore(out _);
        SceneObject.DestroyImmediate(root);
        // Describes the scene as sorted "name:child count" texts, so the two loaders may create
        // roots in a different order and still compare equal.
        string[] Roots() => SceneObject.FindAllWithTag("Parent").Select(r => r.Name + ":" + r.Transform.ChildCount).OrderBy(s => s).ToArray();

        Run(host, MainGui.EloaderST("mySceneObject", store));
        var stepped = Roots();
        Assert.NotEmpty(stepped);
        // Clears the first result. Otherwise the second load would add to it and the roots would
        // be counted twice.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);

        var awaited = MainGui.Eloader("mySceneObject", store);
        Until(host, () => awaited.IsCompleted);
        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Equal(stepped, Roots());
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]      // the writer refuses (a read-only folder)
    public void StlExport_SucceedsOnlyWhenTheWriterSaysSo(int children, bool writes)
    {
        using var host = new WindowHost();
        var root = new SceneObject("Root") { Tag = "Parent" };
        var active = new SceneObject("A");
        active.Transform.SetParent(root.Transform, false);
        // Children 2 gives Root the objects A and C1, children 1 gives it A alone. With 0 the
        // object A moves under Lone, and the expected count is then taken from Lone, the parent of
        // the active object, while Root stays behind empty.
        for (int i = 1; i < children; i++) new SceneObject("C" + i).Transform.SetParent(root.Transform, false);
        if (children == 0) { var lone = new SceneObject("Lone") { Tag = "Parent" }; active.Transform.SetParent(lone.Transform, false); root = lone; }
        PaintVerts.plane = active;
        // The title tries to climb out of the export folder. The check on the path's directory
        // below requires the file to land directly in that folder all the same.
        MainGui.ExportTitle = "../my pot";
        SceneObject[]? given = null;
        string? path = null;
        // These delegates are static and shared with other tests, so the old ones are kept and
        // restored in the finally block, even after a failed assertion.
        var old = MainGui.StlBinaryWriter;
        var oldExport = MainGui.ExportFiles;
        var handed = new List<string>();
        MainGui.StlBinaryWriter = (objs, p) =>
        {
            given = objs; path = p;
            if (!writes) { File.WriteAllBytes(p, new byte[10]); return false; }   // a truncated file does not count
            File.WriteAllBytes(p, new byte[84]);
            return true;
        };
        MainGui.ExportFiles = (files, done) => { handed.AddRange(files); return files.ToArray(); };
        try
        {
            // Emptied first, so that an empty toast after a refused export proves that no success
            // message was shown.
            host.Toast.Text = "";
            Run(host, host.Main.exportstl());
            Assert.Equal(root.Transform.ChildCount, given!.Length);
            Assert.Equal(Path.Combine(AppPaths.CacheFolder, EditorObjExporter2.ExportFolderName), Path.GetDirectoryName(path));
            Assert.True(MainGui.objectreset);
            Assert.Equal(writes, MainGui.objsuccesswindow);
            Assert.Equal(!writes, MainGui.failwindow);
            Assert.Equal(writes ? "STL located at " + path : "", host.Toast.Text);
            Assert.Equal(writes ? [path!] : [], handed);
        }
        finally { MainGui.StlBinaryWriter = old; MainGui.ExportFiles = oldExport; }
    }

    /// <summary>
    /// The temporary folder is shared with other runs, so the test compares this list before and
    /// after the start and looks at the difference.
    /// </summary>
    static string[] Staging() => Directory.GetDirectories(Path.GetTempPath(), "tarvex-stage-*");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // a second child without a main texture ends the export early
    public void StagedExport_ListsTheHandedOverFiles_AndRemovesOnlyItsStagingFolder(bool untextured)
    {
        using var host = new WindowHost();
        var (root, child, _) = WindowHost.Model("Pot");
        // The file name expected below is PotMesh-skin0.png, so "(Clone)" has to be gone from the
        // exported name.
        var skin = new Texture2D(4, 4) { Name = "skin(Clone)" };
        child.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { MainTexture = skin };
        if (untextured)
        {
            var bare = new SceneObject("Bare");
            bare.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            bare.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!);
            bare.Transform.SetParent(root.Transform, false);
        }
        MainGui.ExportTitle = "Pot";
        PaintVerts.exportMaterials = true;
        var before = Staging();
        bool done = false;
        host.Main.StartCoroutine(Wrap(host.Main.StagedExportObj("folder"), () => done = true));
        // Taken before any further frame is run, so it holds the staging folders that appeared
        // while the coroutine started.
        var mine = Staging().Except(before).ToArray();
        // The textured export opens the success window while its routine is still running, and the
        // other one ends without it, so either event ends this wait.
        Until(host, () => done || MainGui.successwindow);
        if (untextured)
        {
            Until(host, () => done);
            // The first child's texture was listed before the second child stopped the export, and
            // no model file follows it.
            Assert.Equal(["PotMesh-skin0.png"], MainGui.filenametoupload);
            Assert.False(MainGui.successwindow);
        }
        else
        {
            // Names, types and contents are parallel lists: index 1 is Pot.obj, its type and its
            // bytes, index 0 the texture.
            Assert.Equal(["PotMesh-skin0.png", "Pot.obj", "Pot.mtl"], MainGui.filenametoupload);
            Assert.Equal(["image/png", "application/octet-stream", "application/octet-stream"], MainGui.mimeTypetoupload);
            Assert.Equal(File.ReadAllBytes(MainGui.objattach!), MainGui.bytestoupload[1]);
            Assert.EndsWith("Pot.obj", MainGui.objattach);
            Assert.EndsWith("Pot.mtl", MainGui.mtlattach);
            Assert.Equal("Obj and Texture located at " + MainGui.objattach, host.Toast.Text);
            var png = MainGui.bytestoupload[0];
            // 0x89 is the first byte of the PNG signature.
            Assert.Equal(0x89, png[0]);
            Assert.All(mine, d => Assert.True(Directory.Exists(d)));
            // The staging folder has to survive while the success window is up. After these 310
            // frames the routine may finish and remove it, while the handed-over model file stays
            // in place.
            host.Engine.Frames(60 * 5 + 10);
            Until(host, () => done);
            Assert.True(File.Exists(MainGui.objattach));
        }
        Assert.All(mine, d => Assert.False(Directory.Exists(d)));
    }
}
