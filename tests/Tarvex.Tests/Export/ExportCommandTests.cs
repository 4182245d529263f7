/*
 * Runs the export command from start to end in a headless editor and judges it by the files,
 * toasts and console rows it leaves. A test calls OpenEditor, builds its objects with Model, then
 * calls Export, which sets the static switches and pumps engine frames until the command's task
 * ends. The command first writes a set into the cache's Export folder and then hands files over
 * into a folder under Exports or Shared. Switches, active object and toast are static and outlive
 * a single export, so the order of the assignments within a test matters.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Export;

/// <summary>The export command in the headless editor: files in the cache folder's export folder, the hand-over into
/// a folder of its own, the switches, refusals, failures and hostile names.</summary>
[Collection("Statics")]
public class ExportCommandTests
{
    /// <summary>
    /// Starts each test from the built editor scene without models or an active object. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        // The "Exports" copy, not the folder choice in the browser.
        Device.ExportHandler = null;
        // Only the models a test builds.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        // The active object may belong to a root just destroyed, so the reference is dropped as
        // well.
        PaintVerts.plane = null;
        return f;
    }

    static string Toast() => AppMessages.staticmyToast?.Text ?? "";
    /// <summary>
    /// These are properties because the folders have to be looked up anew for the fixture of the
    /// running test.
    /// </summary>
    static string CacheExport => Path.Combine(AppPaths.CacheFolder, "Export");
    static string Exports => Path.Combine(AppPaths.DataFolder, "Exports");

    /// <summary>
    /// Passing true includes inactive labels, so rows count even while the console is hidden.
    /// Without a console the result is empty.
    /// </summary>
    static IEnumerable<string> ConsoleRows() =>
        AppMessages.scrollContent_Static?.GetElementsInChildren<Label>(true).Select(l => l.Text) ?? [];

    /// <summary>A model root "Parent" with two textured triangles (one material each) and a cube, the first made active.</summary>
    static SceneObject Model(string name = "Robot", Texture? texture = null, Texture? second = null)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        var a = Lit("Body", new Color(1, 0, 0, 1));
        // By default Skin is an opaque 2 × 2 texture and Face a 1 × 1 one with alpha 128, so the
        // pair covers two sizes and both kinds of alpha.
        a.SetTexture("_BaseMap", texture ?? Solid("Skin", new Color32(200, 10, 10, 255)));
        var b = Lit("Head");
        b.SetTexture("_BaseMap", second ?? Solid("Face", new Color32(10, 10, 200, 128), 1, 1));
        var first = Triangle("Arm", [a]);
        // Arm is attached before Leg, so Arm is child 0 and Leg child 1; the tests rely on this
        // for the order in the OBJ and for freezing one part.
        first.SceneObject.Transform.SetParent(root.Transform, false);
        Triangle("Leg", [b], position: new Vector3(0, 2, 0)).SceneObject.Transform.SetParent(root.Transform, false);
        // Each call moves the active object, so after several calls the Arm of the last model is
        // the active one.
        PaintVerts.plane = first.SceneObject;
        return root;
    }

    /// <summary>
    /// Sets title, materials and share on each call, so those never carry over. The selection-only
    /// and upload switches are left alone and keep what the test gave them. Pump rethrows a failure
    /// of the command.
    /// </summary>
    static void Export(ShellFixture f, string title, bool materials = false, bool share = false)
    {
        MainGui.ExportTitle = title;
        PaintVerts.exportMaterials = materials;
        MainGui.shareOBJ = share;
        Pump(f.Engine, MainGui.exportobj(""));
    }

    [Fact]
    public void Export_WritesObjAndMtlAndHandsTheObjOverAlone()
    {
        using var f = OpenEditor();
        Model();
        Export(f, "robot");
        var obj = File.ReadAllText(Path.Combine(CacheExport, "robot.obj"));
        Assert.StartsWith("mtllib ./robot.mtl\no Arm\n", obj);
        Assert.Contains("\no Leg\n", obj);
        // Leg's corners 0, 1, 2 move past Arm's three vertices and count from one, which gives 4,
        // 5, 6. The first two are swapped to turn the winding, hence 5, 4, 6.
        Assert.Contains("f 5/5/5 4/4/4 6/6/6", obj);
        var mtl = File.ReadAllText(Path.Combine(CacheExport, "robot.mtl"));
        Assert.Contains("newmtl Body\nKa 1 0 0\nKd 1 0 0\n", mtl);
        Assert.Contains("map_Kd Skin.png\n", mtl);
        // With materials off the MTL still names Skin.png and paths still lists both images, yet
        // no PNG is written and only the OBJ is handed over.
        Assert.Empty(Directory.GetFiles(CacheExport, "*.png"));
        string handed = Path.Combine(Exports, "robot", "robot.obj");
        Assert.Equal([handed], Directory.GetFiles(Path.Combine(Exports, "robot")));
        Assert.Equal(handed, MainGui.objattach);
        Assert.Null(MainGui.mtlattach);
        Assert.Equal("Obj and Texture located at " + handed, Toast());
        Assert.Equal(["robot.obj", "robot.mtl", "Skin.png", "Face.png"], EditorObjExporter2.paths.Select(Path.GetFileName));
        // The flag has to be down again after an export, whether it succeeded, failed or turned a
        // second one away.
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void ExportWithMaterials_HandsOverEveryFileAndAReExportWritesTheNewPixels()
    {
        using var f = OpenEditor();
        var skin = Solid("Skin", new Color32(200, 10, 10, 255));
        Model(texture: skin);
        // Only the last segment of the title names the files and the folder: "a/b/robot" becomes
        // "robot".
        Export(f, "a/b/robot", materials: true);
        var folder = Path.Combine(Exports, "robot");
        Assert.Equal(["robot.obj", "robot.mtl", "Skin.png", "Face.png"], EditorObjExporter2.paths.Select(Path.GetFileName));
        Assert.Equal(["Face.png", "Skin.png", "robot.mtl", "robot.obj"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(Path.Combine(folder, "robot.mtl"), MainGui.mtlattach);
        // A 1 × 1 texture: a valid RGBA PNG that keeps its alpha.
        var facePng = File.ReadAllBytes(Path.Combine(folder, "Face.png"));
        Assert.True(ImageCodec.TryReadHeader(facePng, out var header, out _));
        Assert.Equal(("PNG", 1, 1), (header.Format.ToUpperInvariant(), header.Width, header.Height));
        // A PNG has 8 signature bytes, then 4 for the chunk length and 4 for its type. Width fills
        // bytes 16 to 19, height 20 to 23, bit depth 24, so the colour type is byte 25.
        Assert.Equal(6, facePng[25]); // colour type RGBA
        Assert.Equal(new Color32(10, 10, 200, 128), LoadPixel(Path.Combine(folder, "Face.png")));

        // Painted since: the second export hands over the new pixels, into a folder of its own.
        skin.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 0, 255), 4).ToArray());
        skin.Apply();
        Export(f, "robot", materials: true);
        var again = new Texture2D(1, 1);
        // The folder "robot" is taken by the first export, so the second one goes to "robot (2)".
        Assert.True(again.LoadImage(File.ReadAllBytes(Path.Combine(Exports, "robot (2)", "Skin.png"))));
        Assert.Equal(new Color32(0, 255, 0, 255), again.GetPixels32()[0]);
        // The earlier hand-over keeps its old pixels, while the cache holds one set only, since
        // both titles lead to the same file names there.
        Assert.Equal(new Color32(200, 10, 10, 255), LoadPixel(Path.Combine(folder, "Skin.png")));
        Assert.Equal(new[] { "Face.png", "Skin.png", "robot.mtl", "robot.obj" }, Directory.GetFiles(CacheExport).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The first pixel stands for the whole image because the exported textures are of one colour.
    /// </summary>
    static Color32 LoadPixel(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        return t.GetPixels32()[0];
    }

    [Fact]
    public void Share_PutsTheSetIntoAFolderOfItsOwnInShared()
    {
        using var f = OpenEditor();
        Model();
        Export(f, "robot", materials: true, share: true);
        var folder = Path.Combine(AppPaths.DataFolder, "Shared", "robot");
        // The four files are the OBJ, the MTL and the two PNGs.
        Assert.Equal(4, Directory.GetFiles(folder).Length);
        Assert.Equal(Path.Combine(folder, "robot.obj"), MainGui.objattach);
        Assert.False(Directory.Exists(Exports));
    }

    [Fact]
    public void SelectionFrozenAndUpload_ChooseWhatIsWrittenAndHandedOver()
    {
        using var f = OpenEditor();
        Model();
        var other = Model("Other");
        // Child 1 is Leg, so of the four triangles in the two models one is frozen and three "o "
        // lines remain.
        other.Transform.GetChild(1).SceneObject.Layer = EditorObjExporter2.FrozenLayer;
        PaintVerts.exportselectionOnly = false;
        Export(f, "all");
        var obj = File.ReadAllText(Path.Combine(CacheExport, "all.obj"));
        Assert.Equal(3, obj.Split('\n').Count(l => l.StartsWith("o ")));

        // Only the active object's model; its frozen sibling stays out.
        PaintVerts.exportselectionOnly = true;
        Export(f, "one");
        obj = File.ReadAllText(Path.Combine(CacheExport, "one.obj"));
        Assert.Equal(["o Arm"], obj.Split('\n').Where(l => l.StartsWith("o ")));

        // Upload: the OBJ and an empty MTL in the cache folder, no PNG, nothing handed over.
        PaintVerts.exportselectionOnly = false;
        MainGui.uploadOBJ = true;
        Export(f, "up", materials: true);
        Assert.Equal("", File.ReadAllText(Path.Combine(CacheExport, "up.mtl")));
        // The two exports before ran without materials, so a PNG found here could only come from
        // the upload.
        Assert.Empty(Directory.GetFiles(CacheExport, "*.png"));
        Assert.False(Directory.Exists(Path.Combine(Exports, "up")));
        Assert.Equal(Path.Combine(CacheExport, "up.obj"), MainGui.objattach);
    }

    [Fact]
    public void Refusals_NoRootNothingExportableNoActiveObjectAndBusy()
    {
        using var f = OpenEditor();
        Export(f, "robot");
        Assert.Contains("No selection found", ConsoleRows());
        // The cache's Export folder may exist after a refusal, but it must hold no file.
        Assert.False(Directory.Exists(CacheExport) && Directory.GetFiles(CacheExport).Length > 0);

        var frozen = Model();
        foreach (var c in frozen.Transform.Children) c.SceneObject.Layer = EditorObjExporter2.FrozenLayer;
        Export(f, "robot");
        Assert.Equal("No object selected!", Toast());

        // The next refusal shows the same text, so without clearing it the check would pass on the
        // old toast.
        AppMessages.staticmyToast!.Text = "";
        Model();
        // Model sets the active object, so it has to be cleared after the call. The model itself
        // could be exported; only the selection is missing.
        PaintVerts.plane = null;
        PaintVerts.exportselectionOnly = true;
        Export(f, "robot");
        Assert.Equal("No object selected!", Toast());
        Assert.False(Directory.Exists(Exports));

        // A second export while one runs returns at once.
        PaintVerts.exportselectionOnly = false;
        MainGui.ExportTitle = "first";
        // Neither task is pumped yet: the first has to mark itself as running before it returns,
        // and the second has to be complete without a single frame.
        var first = MainGui.exportobj("");
        var second = MainGui.exportobj("");
        Assert.True(second.IsCompleted);
        Assert.Equal(MainGui.BusyToast, Toast());
        // The refused call must not disturb the first one, which still runs to its end and hands
        // over its file.
        Pump(f.Engine, first);
        Assert.True(File.Exists(Path.Combine(Exports, "first", "first.obj")));
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void Textures_RenderTexturesAreReadBackAndUnreadableOnesAreLeftOut()
    {
        using var f = OpenEditor();
        var layer = new RenderTexture(4, 4, 0) { Name = "Layer0" };
        // The green exists only in the render target, so the PNG can show it only if the export
        // reads the target back.
        Graphics.Clear(layer, new Color(0, 1, 0, 1));
        var locked = Solid("Locked", new Color32(1, 2, 3, 255));
        locked.Apply(true, makeNoLongerReadable: true);
        Model(texture: layer, second: locked);
        Export(f, "robot", materials: true);
        var folder = Path.Combine(Exports, "robot");
        Assert.Equal(new Color32(0, 255, 0, 255), LoadPixel(Path.Combine(folder, "Layer0.png")));
        Assert.False(File.Exists(Path.Combine(folder, "Locked.png")));
        // The MTL keeps its reference to the image that was left out.
        Assert.Contains("map_Kd Locked.png", File.ReadAllText(Path.Combine(folder, "robot.mtl")));
        // The notice may appear in the console or as a toast, so both are searched.
        Assert.Contains("Locked.png", string.Join("|", ConsoleRows()) + Toast());
    }

    /// <summary>A stream that fails like a full disk once <paramref name="limit"/> bytes went through.</summary>
    sealed class FullDisk(Stream inner, long limit) : Stream
    {
        long _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Both overloads end in the span version, so each byte is counted once whichever one the
        /// writer uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A block that would pass the limit is refused whole and not counted: with a limit of
            // 40 and 33 bytes through, a block of 8 makes 41 and throws.
            if (_written + buffer.Length > limit) throw new IOException("No space left on device");
            _written += buffer.Length;
            inner.Write(buffer);
        }
    }

    [Theory]
    [InlineData(".obj")]
    [InlineData(".png")]
    public void FullDisk_ShowsAToastHandsNothingOverAndLeavesNoHalfFile(string failing)
    {
        using var f = OpenEditor();
        Model();
        Export(f, "robot", materials: true);
        // A good export comes first, so the failed one has earlier files it could damage, both in
        // the hand-over folder and in the cache.
        var earlier = Directory.GetFiles(Path.Combine(Exports, "robot")).ToDictionary(p => p, File.ReadAllBytes);
        var goodObj = File.ReadAllBytes(Path.Combine(CacheExport, "robot.obj"));
        // Contains also matches a temporary name in which more follows the extension. Both kinds
        // overrun 40 bytes: a PNG's signature and header chunk alone take 33, and the OBJ's first
        // two lines take 25 before any vertex.
        EditorObjExporter2.WriteWrap = s => s is FileStream fs && fs.Name.Contains(failing, StringComparison.Ordinal) ? new FullDisk(s, 40) : s;
        try { Export(f, "robot", materials: true); }
        finally { EditorObjExporter2.WriteWrap = null; }
        Assert.StartsWith("Could not write ", Toast());
        Assert.Contains("No space left on device", Toast());
        // This is the folder a successful second export would have used.
        Assert.False(Directory.Exists(Path.Combine(Exports, "robot (2)")));
        Assert.Equal(earlier.Keys.Order(), Directory.GetFiles(Path.Combine(Exports, "robot")).Order());
        Assert.All(earlier, kv => Assert.Equal(kv.Value, File.ReadAllBytes(kv.Key)));
        Assert.Empty(Directory.GetFiles(AppPaths.CacheFolder, "*.tmp", SearchOption.AllDirectories));
        // When the OBJ fails, the cache keeps no OBJ, not even the earlier one. When a PNG fails,
        // the OBJ is there with the same bytes as before, as the model did not change.
        if (failing == ".obj") Assert.False(File.Exists(Path.Combine(CacheExport, "robot.obj")));
        else Assert.Equal(goodObj, File.ReadAllBytes(Path.Combine(CacheExport, "robot.obj")));
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Theory]
    [InlineData("../../x", "x")]
    [InlineData("/etc/x", "x")]
    [InlineData("a/", "Untitled")]
    public void HostileTitles_StayInsideTheCacheAndDataFolders(string title, string file)
    {
        using var f = OpenEditor();
        // Texture names become file names too: each slash turns into an underscore while the dots
        // stay, so "../tex" gives ".._tex.png".
        Model(texture: Solid("../tex", new Color32(1, 1, 1, 255)), second: Solid("a/b", new Color32(2, 2, 2, 255)));
        Export(f, title, materials: true);
        // The expected name is the title's last segment; "a/" has nothing after the slash and
        // falls back to "Untitled".
        var folder = Path.Combine(Exports, file);
        // The toast serves as the failure message, so a refused export shows its reason in the
        // test output.
        Assert.True(File.Exists(Path.Combine(folder, file + ".obj")), Toast());
        Assert.Equal([".._tex.png", "a_b.png"], Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order());
        Assert.Equal(4, Directory.GetFiles(folder).Length);
        // Nothing beside the data folder, in the data folder's own root, or at the title's path.
        var parent = Path.GetDirectoryName(f.DataFolder)!;
        foreach (var dir in new[] { parent, f.DataFolder, AppPaths.CacheFolder, "/etc" })
            Assert.Empty(Directory.GetFiles(dir, file + ".*").Concat(Directory.GetFiles(dir, "*tex.png")));
    }
}
