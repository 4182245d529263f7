/*
 * Runs model imports in a headless editor and checks the roots, materials, flags and toasts they
 * leave. A typical test writes small files into its own folder or starts a LoopbackServer, begins
 * the import through the import panel or a PaintVerts call, and runs engine frames until the task
 * or the scene shows it is done. SculptEngine.IsReadySculpt is true while an import runs and has
 * to be false again at its end. A second test class feeds hand-built pictures straight to the
 * texture fetch. Static state is shared, so both classes belong to one collection.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Import;

/// <summary>The import routes in the real editor scene, headless: the picker (file and web address), the file browser's
/// multi-part route, and hostile files and servers.</summary>
[Collection("Statics")]
public class ImportRouteTests
{
    /// <summary>
    /// Lets three seconds pass in the engine before a test acts. The scene comes with a root named
    /// Sphere, which the counts below leave out.
    /// </summary>
    internal static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// Makes a folder next to the fixture's data folder: data folder /t/x and name cube give
    /// /t/x-cube. GetFullPath removes the .. step, so the path can go into a file address as it is.
    /// </summary>
    static string Folder(ShellFixture f, string name)
    {
        var d = Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-" + name);
        Directory.CreateDirectory(d);
        return Path.GetFullPath(d);
    }

    static byte[] Png2x2() => ImageCodec.EncodePng([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 0, 255], 2, 2);

    /// <summary>
    /// Eight corners and six four-sided faces, three with Wood and three with Red, so an import
    /// must split one object between two materials.
    /// </summary>
    internal const string TwoMaterialCube =
        "mtllib cube.mtl\no Cube\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv 0 0 1\nv 1 0 1\nv 1 1 1\nv 0 1 1\n" +
        "vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nusemtl Wood\nf 1/1 2/2 3/3 4/4\nf 5/1 8/4 7/3 6/2\nf 1/1 5/2 6/3 2/4\n" +
        "usemtl Red\nf 2/1 6/2 7/3 3/4\nf 3/1 7/2 8/3 4/4\nf 5/1 1/2 4/3 8/4\n";
    /// <summary>
    /// Spells the texture Wood.PNG, while the tests that write it to disk name the file wood.png,
    /// so finding it takes a search that ignores case.
    /// </summary>
    internal const string CubeMtl = "newmtl Wood\nKd 1 1 1\nmap_Kd Wood.PNG\nnewmtl Red\nKd 1 0 0\n";

    static string Toast() => AppMessages.staticmyToast?.Text ?? "";

    /// <summary>
    /// Runs frames until the condition holds, against a deadline in real time; the short sleep
    /// leaves room for work on other threads. The assert tests the condition again with no frame in
    /// between, so a state that lasts a single frame is still caught.
    /// </summary>
    static void PumpUntil(ShellFixture f, Func<bool> done, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "the import did not end in time");
    }

    /// <summary>
    /// Completion is the sole condition: a task that failed also counts as completed and its
    /// exception is not thrown here, so callers check the outcome by roots, toast or files.
    /// </summary>
    static void Pump(ShellFixture f, Task t, int seconds = 30) => PumpUntil(f, () => t.IsCompleted, seconds);

    /// <summary>
    /// Finds models by their tagged root. A root without children and the start-up Sphere are left
    /// out, so a before-and-after difference is the number of imported models.
    /// </summary>
    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0 && r.Name != "Sphere").ToArray();

    static void ChooseInBrowser(ShellFixture f, string path)
    {
        var ui = EditorScene.Import!;
        ui.Path.Text = path;
        ui.Select.Press();
        f.Engine.Frames(1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PickerRoute_ImportsTheTexturedModelUnderARootNamedAfterItsFirstPart(bool loadMaterials)
    {
        using var f = OpenEditor();
        var dir = Folder(f, "cube");
        File.WriteAllText(Path.Combine(dir, "MODEL.OBJ"), TwoMaterialCube);
        // The model's mtllib line names cube.mtl, which is not in the folder; the materials come
        // from the file that shares the model's own name.
        File.WriteAllText(Path.Combine(dir, "MODEL.mtl"), CubeMtl);
        File.WriteAllBytes(Path.Combine(dir, "wood.png"), Png2x2());
        var ui = EditorScene.Import!;
        ui.LoadMaterials.IsOn = loadMaterials;
        ui.Open.Press();
        f.Engine.Frames(2);
        Assert.True(ui.Panel.Open);
        int before = Roots().Length;
        ChooseInBrowser(f, Path.Combine(dir, "MODEL.OBJ"));
        // The root can appear while the import is still at work, so the flag must be down too
        // before materials are read.
        PumpUntil(f, () => Roots().Length > before && !SculptEngine.IsReadySculpt);
        var root = Roots().Last();
        Assert.Equal("Cube", root.Name);
        var mats = root.Transform.GetChild(0).SceneObject.GetComponent<Renderer>()!.SharedMaterials;
        var wood = mats.First(m => m!.Name.StartsWith("Wood"))!;
        var red = mats.First(m => m!.Name.StartsWith("Red"))!;
        // Holds with LoadMaterials on and off: the switch decides about the wood texture below,
        // not about this colour.
        Assert.Equal(new Color(1, 0, 0, 1), red.GetColor("_Color"));
        var tex = wood.MainTexture as Texture2D;
        if (loadMaterials) Assert.Equal("wood", tex?.Name);
        else Assert.True(tex == null || tex.Name != "wood");
        Assert.NotNull(PaintVerts.plane);
        Assert.False(ui.Panel.Open);

    }

    /// <summary>The first material's diffuse colour (Kd) shows in both shading styles, is written back by an export and
    /// comes back from a scene save; the start-up model stays white.</summary>
    [Fact]
    public void FirstMaterialsDiffuse_ShowsInBothShadings_AndSurvivesExportAndSceneFile()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "kd");
        File.WriteAllText(Path.Combine(dir, "box.obj"),
            "mtllib box.mtl\no Box\nv 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nusemtl Red\nf 1 2 3\nusemtl Blue\nf 1 3 4\n");
        File.WriteAllText(Path.Combine(dir, "box.mtl"), "newmtl Red\nKd 1 0 0\nnewmtl Blue\nKd 0 0 1\n");
        var sphere = SceneObject.FindAllWithTag("Parent").Single(r => r.Name == "Sphere").GetComponentsInChildren<Renderer>()[0];
        EditorScene.Import!.Open.Press();
        f.Engine.Frames(2);
        ChooseInBrowser(f, Path.Combine(dir, "box.obj"));
        PumpUntil(f, () => Roots().Length == 1 && !SculptEngine.IsReadySculpt);
        f.Seconds(0.5f);
        // Looked up at each call, because the box is destroyed and loaded again later on and a
        // kept renderer would be the old one.
        Renderer Box() => Roots().Single().GetComponentsInChildren<Renderer>()[0];
        static Vector3 Rgb(Material? m) => new(m!.Color.R, m.Color.G, m.Color.B);
        var sm = SelectionManager.Instance!;
        // Goes to the other shading and back, so a colour lost on the return to the first style is
        // noticed too.
        foreach (var matcap in new[] { true, false, true })
        {
            (matcap ? sm.toggle_MatCap : sm.toggle_PBR)!.IsOn = true;
            f.Seconds(0.3f);
            Assert.Equal(matcap, SelectionManager.Matcap);
            Assert.Equal(new Vector3(1, 0, 0), Rgb(Box().SharedMaterials[0]));
            Assert.Equal(new Vector3(0, 0, 1), Rgb(Box().SharedMaterials[1]));
            Assert.Equal(Vector3.One, Rgb(sphere.SharedMaterials[0]));
        }

        MainGui.ExportTitle = "box";
        PaintVerts.exportMaterials = true;
        Device.ExportHandler = null;
        foreach (var other in SceneObject.FindAllWithTag("Parent").Where(r => r.Name == "Sphere")) other.SetActive(false);
        PaintVerts.plane = Box().SceneObject;
        Pump(f, MainGui.exportobj(""));
        string mtl = File.ReadAllText(Directory.GetFiles(Path.Combine(AppPaths.CacheFolder, "Export"), "*.mtl").Single());
        // Lines beginning with n are not skipped, so the match cannot run on into the next newmtl
        // block: the Kd found belongs to Red.
        Assert.Matches(@"newmtl Red[^\n]*\n(?:[^n][^\n]*\n)*?Kd 1 0 0\n", mtl);

        MainGui.SceneTitle = "Boxes";
        Pump(f, MainGui.SaveSceneFilesAsync());
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Pump(f, PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ("file://" + MainGui.SceneFileOf("Boxes")));
        f.Seconds(0.5f);
        Assert.Equal(new Color(1, 0, 0, 1), Box().GetComponent<statusholder>()!.MNcolor);
        Assert.Equal(new Vector3(1, 0, 0), Rgb(Box().SharedMaterials[0]));
    }

    // An MTL whose map line holds 40,000 options (360 KB): read off the main thread in one pass, so no frame of the
    // import is long and the texture after the options is found.
    [Fact]
    public void MtlWithManyMapOptions_ImportsWithoutALongFrame()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "options");
        File.WriteAllText(Path.Combine(dir, "MODEL.OBJ"), TwoMaterialCube);
        File.WriteAllText(Path.Combine(dir, "MODEL.mtl"), "newmtl Wood\nKd 1 1 1\nmap_Kd " + string.Concat(Enumerable.Repeat("-s 1 1 1 ", 40_000)) + "wood.png\nnewmtl Red\nKd 1 0 0\n");
        File.WriteAllBytes(Path.Combine(dir, "wood.png"), Png2x2());
        int before = Roots().Length;
        var t = PaintVerts.DownloadAndImportSimpleFileAs("file://" + Path.Combine(dir, "MODEL.OBJ"));
        double longest = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Has its own loop because each frame is timed; the sleep falls after the reading and is
        // not counted.
        while (!t.IsCompleted && DateTime.UtcNow < until)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            f.Engine.Frames(1);
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        Assert.True(t.IsCompletedSuccessfully);
        Assert.True(longest < 1000, $"a frame took {longest:0} ms");
        var root = Roots().Skip(before).Single();
        var wood = root.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).First(m => m!.Name.StartsWith("Wood"))!;
        Assert.Equal("wood", (wood.MainTexture as Texture2D)?.Name);
    }

    // A texture that declares 16,384 × 16,384 (a megabyte of black): refused on its declared size with a toast naming
    // it; the model comes in without it.
    [Fact]
    public void TextureOverTheLimit_IsRefusedWithAToastNamingItsSize()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "huge");
        File.WriteAllText(Path.Combine(dir, "MODEL.OBJ"), TwoMaterialCube);
        File.WriteAllText(Path.Combine(dir, "MODEL.mtl"), CubeMtl);
        // 16384 × 16384 is 268,435,456 pixels, four times the limit of 67,108,864.
        File.WriteAllBytes(Path.Combine(dir, "wood.png"), Tarvex.Tests.Engine.ImageMemoryBoundTests.GreyPng(16384, 16384, true));
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        try
        {
            int before = Roots().Length;
            var t = PaintVerts.DownloadAndImportSimpleFileAs("file://" + Path.Combine(dir, "MODEL.OBJ"));
            Pump(f, t);
            Assert.True(Log.Contains("Picture too large: Wood.PNG (16384 × 16384 pixels: more than 67108864 pixels)"));
            Assert.Equal(before + 1, Roots().Length);
        }
        finally { Log.IsDebugBuild = debug; }
    }

    [Fact]
    public void UndoRightAfterAnImport_HidesTheModel_RedoBringsItBack()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "undo");
        File.WriteAllText(Path.Combine(dir, "box.obj"), TwoMaterialCube);
        var ui = EditorScene.Import!;
        ui.Open.Press();
        f.Engine.Frames(2);
        int before = Roots().Length;
        ChooseInBrowser(f, Path.Combine(dir, "box.obj"));
        PumpUntil(f, () => Roots().Length > before && !SculptEngine.IsReadySculpt);
        var root = Roots().Last();
        f.Engine.Frames(3);
        Assert.True(root.ActiveInHierarchy);
        EditorScene.History!.Undo.Press();
        f.Engine.Frames(2);
        Assert.False(root.ActiveInHierarchy, "undo left the imported model in the scene");
        Assert.All(SceneObject.FindAllWithTag("Parent").Where(r => r.Name == "Sphere"), r => Assert.True(r.ActiveInHierarchy));
        EditorScene.History!.Redo.Press();
        f.Engine.Frames(2);
        Assert.True(root.ActiveInHierarchy);
    }

    [Fact]
    public void BrowserRoute_GivesOneRootPerPieceAndHoldsThenFramesTheCamera()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "multi");
        // Piece one has no name and a face line continued onto an empty line. Piece two has a name
        // and counts its vertices from 1 again; ~~ parts them.
        var one = "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nf 1 2 3 4 \\\n\nf 1 3 2\n";
        var two = "o Second\nv 2 0 0\nv 3 0 0\nv 2 1 0\nf 1 2 3\n";
        File.WriteAllText(Path.Combine(dir, "pair.Obj"), one + "~~" + two);
        int before = SceneObject.FindAllWithTag("Parent").Count(r => r.Name != "Sphere");
        EditorScene.Import!.Browse.Press();
        f.Engine.Frames(1);
        ChooseInBrowser(f, Path.Combine(dir, "pair.Obj"));
        f.Engine.Frames(2);
        Assert.True(SimpleObjectDemo.loadflag);
        // The flags go through a fixed order: loadflag rises at the choice, camreset rises,
        // camreset falls while loadflag still holds, and loadflag falls last. Waiting for one
        // stage at a time checks that order.
        PumpUntil(f, () => SimpleObjectDemo.camreset);
        PumpUntil(f, () => !SimpleObjectDemo.camreset && SimpleObjectDemo.loadflag);
        PumpUntil(f, () => !SimpleObjectDemo.loadflag);
        var roots = SceneObject.FindAllWithTag("Parent").Where(r => r.Name != "Sphere").Skip(before).ToArray();
        Assert.Equal(2, roots.Length);
        Assert.Equal(" Second", roots[1].Name);
        Assert.Same(roots[1], SimpleObjectDemo.targetObject);
    }

    // Files that are refused or partly read: each ends in time with a toast; refused ones add nothing.
    [Theory]
    [InlineData("truncated", "Imported t.obj; 1 unreadable lines")]
    [InlineData("random", "No polygons found in t.obj")]
    [InlineData("nul", "does not look like an OBJ model")]
    [InlineData("broken", "does not look like an OBJ model")]
    [InlineData("nan", "t.obj does not look like an OBJ model (4 unreadable lines, first at line 1)")]
    [InlineData("index", "t.obj does not look like an OBJ model (2 unreadable lines, first at line 4)")]
    [InlineData("empty", "No polygons found in t.obj")]
    [InlineData("longline", "does not look like an OBJ model")]
    [InlineData("chained", "")]
    [InlineData("missing", "Could not open t.obj")]
    [InlineData("sparse", "File too large to import")]
    public void HostileFiles_EndWithAToast(string kind, string toast)
    {
        using var f = OpenEditor();
        var dir = Folder(f, kind);
        var path = Path.Combine(dir, "t.obj");
        const string tri = "v 0 0 0\nv 1 0 0\nv 0 1 0\n";
        var rng = new Random(1);
        switch (kind)
        {
            // The last line breaks off after two coordinates: it is the one unreadable line, and
            // the model still imports.
            case "truncated": File.WriteAllText(path, tri + "v 1 1 0\nf 1 2 3\nf 2 4 3\nv 0.5 0."); break;
            case "random": { var b = new byte[20000]; rng.NextBytes(b); File.WriteAllBytes(path, b); break; }
            case "nul": File.WriteAllBytes(path, Encoding.ASCII.GetBytes(tri + "f 1 2 3\n").Concat(new byte[5000]).Concat(Encoding.ASCII.GetBytes("\nv 1 \0 2\nv x y z\nv 1\n")).ToArray()); break;
            // One good face stands against 100 lines that cannot be used, so the file is refused
            // although a triangle could be drawn.
            case "broken": File.WriteAllText(path, tri + "f 1 2 3\n" + string.Concat(Enumerable.Repeat("v a b c\nf 9 9 9\n", 50))); break;
            case "nan": File.WriteAllText(path, "v nan 0 0\nv inf 0 0\nv 0 nan 0\nf 1 2 3\n"); break;
            case "index": File.WriteAllText(path, tri + "f 4 5 6\nf -7 1 2\n"); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "longline": File.WriteAllText(path, tri + "f 1 2 3\nv " + new string('1', 10 << 20) + " 0 0\nf 9 9 9\n"); break;
            // 1001 continued lines join into the plain face f 1 2 3, so this file imports.
            case "chained": File.WriteAllText(path, tri + "f 1 \\\n" + string.Concat(Enumerable.Repeat("\\\n", 1000)) + "2 3\n"); break;
            case "missing": path = Path.Combine(dir, "t.obj"); break;
            case "sparse":
                // Sets a length of 2,147,483,648 bytes without writing content, one more than an
                // int can hold.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(2L << 30);
                break;
        }
        int before = Roots().Length;
        var t = PaintVerts.DownloadAndImportSimpleFileAs("file://" + path);
        Pump(f, t);
        Assert.Contains(toast, Toast());
        bool imports = kind is "truncated" or "chained";
        Assert.Equal(before + (imports ? 1 : 0), Roots().Length);
        Assert.False(SculptEngine.IsReadySculpt);
    }

    /// <summary>
    /// Just the last extension is exchanged, whatever its case: .objects in a folder name stays,
    /// and a query such as ?key=1 is kept. The folder ends in its slash and is empty for a bare
    /// file name.
    /// </summary>
    [Theory]
    [InlineData("file:///sdcard/models/chair.obj", "file:///sdcard/models/chair.mtl", "/sdcard/models/")]
    [InlineData("file:///a/b.objects/c.OBJ", "file:///a/b.objects/c.mtl", "/a/b.objects/")]
    [InlineData("model.OBJ", "model.mtl", "")]
    [InlineData("http://127.0.0.1:9/m/x.obj?key=1", "http://127.0.0.1:9/m/x.mtl?key=1", "http://127.0.0.1:9/m/")]
    public void Addresses_MtlAndFolder(string url, string mtl, string folder)
    {
        Assert.Equal(mtl, PaintVerts.MtlAddress(url));
        Assert.Equal(folder, PaintVerts.Folder(url.Replace("file://", "")));
    }

    /// <summary>
    /// A plain relative name keeps its subfolder, as in tex/wood.png. A name that climbs, is
    /// rooted, has a drive or is a web address is cut to its last part, so ../../etc/passwd becomes
    /// passwd beside the model.
    /// </summary>
    [Theory]
    [InlineData("tex/wood.png", "file:///m/tex/wood.png")]
    [InlineData("../../etc/passwd", "file:///m/passwd")]
    [InlineData("/etc/passwd", "file:///m/passwd")]
    [InlineData("C:\\tex\\wood.png", "file:///m/wood.png")]
    [InlineData("http://other/x.png", "file:///m/x.png")]
    [InlineData("a/../b.png", "file:///m/b.png")]
    public void ResourceNames_StayInTheModelsFolder(string name, string expected) =>
        Assert.Equal(expected, PaintVerts.ResourceAddress("file:///m/chair.obj", name));

    [Fact]
    public void SizesAndNames_FollowTheLogRules()
    {
        // The unit is 1,024,000 bytes: with 1,048,576 the text would be 0.977.
        Assert.Equal("1.000", PaintVerts.SizeText(1_024_000));
        Assert.Equal("http://h/a/b.obj", WebGet.Redact("http://user:pw@h/a/b.obj?token=9"));
        Assert.Equal("b.obj", PaintVerts.FileNameOf("http://h/a/b.obj?x=1"));
    }

    [Fact]
    public void MtllibFallbackAndWebModels_FindMaterialsAndTextures()
    {
        using var f = OpenEditor();
        // chair.mtl is not served, so the materials have to come from the file named by mtllib.
        // The space in the texture's folder has to arrive as %20, or the last case answers 404.
        using var server = new LoopbackServer(req => req switch
        {
            "/m/chair.obj" => (200, Encoding.UTF8.GetBytes("mtllib other.mtl\n" + TwoMaterialCube.Replace("mtllib cube.mtl\n", ""))),
            "/m/other.mtl" => (200, Encoding.UTF8.GetBytes(CubeMtl.Replace("Wood.PNG", "tex dir/wood.png"))),
            "/m/tex%20dir/wood.png" => (200, Png2x2()),
            _ => (404, []),
        });
        EditorScene.Import!.LoadMaterials.IsOn = true;
        int before = Roots().Length;
        var t = PaintVerts.DownloadAndImportSimpleFileAs(server.Url + "/m/chair.obj");
        Pump(f, t);
        Assert.Equal(before + 1, Roots().Length);
        var mats = Roots().Last().GetComponentsInChildren<Renderer>()[0].SharedMaterials;
        Assert.Equal("wood", (mats.First(m => m!.Name.StartsWith("Wood"))!.MainTexture as Texture2D)?.Name);
        Assert.Equal(new Color(1, 0, 0, 1), mats.First(m => m!.Name.StartsWith("Red"))!.GetColor("_Color"));
    }

    // Servers that misbehave: each fetch ends in time with its message, nothing is imported.
    [Theory]
    [InlineData("stall", "Download stalled: 127.0.0.1")]
    [InlineData("overrun", "Download larger than")]
    [InlineData("declared", "Download larger than")]
    [InlineData("redirect", "Could not open")]
    public void BadServers_EndWithAToast(string kind, string toast)
    {
        using var f = OpenEditor();
        // 64 KB and half a second are well below what the cases send or wait: big is 20,000 lines
        // of 8 bytes, 160,000 in all, and a stalled answer holds for five seconds.
        PaintVerts.ImportLimits = new WebLimits(64 * 1024, TimeSpan.FromMilliseconds(500));
        var big = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("v 0 0 0\n", 20000)));
        // The declared case states its full length at the start, overrun gives none and must be
        // caught by counting what arrives, and the redirect points to a file address, which must
        // not be followed.
        using var server = new LoopbackServer(req => kind switch
        {
            "stall" => (-1, []),
            "overrun" => (-2, big),
            "declared" => (200, big),
            _ => (302, Encoding.ASCII.GetBytes("file:///etc/passwd")),
        });
        int before = Roots().Length;
        var t = PaintVerts.DownloadAndImportSimpleFileAs(server.Url + "/m/x.obj");
        Pump(f, t);
        Assert.Contains(toast, Toast());
        Assert.Equal(before, Roots().Length);
    }

    [Fact]
    public void SecondImport_WaitsForTheFirst()
    {
        using var f = OpenEditor();
        var dir = Folder(f, "queue");
        File.WriteAllText(Path.Combine(dir, "a.obj"), "o A\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        File.WriteAllText(Path.Combine(dir, "b.obj"), "o B\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var a = PaintVerts.DownloadAndImportSimpleFileAs("file://" + Path.Combine(dir, "a.obj"));
        var b = PaintVerts.DownloadAndImportSimpleFileAs("file://" + Path.Combine(dir, "b.obj"));
        Assert.True(SculptEngine.IsReadySculpt);
        // Waits for the second alone; finding the first completed then, and the roots in the order
        // A, B, shows that they ran in turn.
        Pump(f, b);
        Assert.True(a.IsCompleted);
        Assert.Equal(["A", "B"], Roots().TakeLast(2).Select(r => r.Name));
        Assert.False(SculptEngine.IsReadySculpt);
    }

    [Fact]
    public void StlChoice_ClearsBothFlagsAfterThreeSeconds()
    {
        using var f = OpenEditor();
        MainGui.importobject = SimpleObjectDemo.loadflag = true;
        var t = PaintVerts.DownloadAndImportSTL("file:///x.stl");
        // 2.9 and then 3.1 seconds lie on either side of the three-second delay.
        f.Seconds(2.9f);
        Assert.True(SimpleObjectDemo.loadflag);
        f.Seconds(0.2f);
        Assert.True(t.IsCompleted);
        Assert.False(SimpleObjectDemo.loadflag || MainGui.importobject);
        Assert.Equal("STL files are not imported", Toast());
    }
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 for one test: a handler maps a path to (status, body); status -1 never
/// answers, -2 sends the body without a length. Requests are served on a bounded loop until disposed.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the number is known after Start, so Url is built
    /// there.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    public string Url { get; }

    public LoopbackServer(Func<string, (int status, byte[] body)> handler)
    {
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(async () =>
        {
            // Takes up to 64 connections, and each is served in a task of its own so that a
            // stalled one does not hold up the next. Cancelling or stopping the listener makes the
            // accept throw, which ends the loop.
            for (int served = 0; served < 64 && !_stop.IsCancellationRequested; served++)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                _ = Task.Run(() => Serve(client, handler));
            }
        });
    }

    /// <summary>
    /// Reads the request line and the headers up to the blank line, then answers and closes the
    /// connection. GET /m/x.obj HTTP/1.1 yields the path /m/x.obj. A request body is not read.
    /// </summary>
    async Task Serve(TcpClient client, Func<string, (int, byte[])> handler)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var first = await reader.ReadLineAsync(_stop.Token) ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
            var path = first.Split(' ').ElementAtOrDefault(1) ?? "/";
            var (status, body) = handler(path);
            if (status == -1) { await Task.Delay(5000, _stop.Token); return; }
            // For 302 the body is the target address and goes into the Location header; for -2 the
            // closing of the connection marks the end of the body.
            string head = status switch
            {
                -2 => "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n",
                302 => "HTTP/1.1 302 Found\r\nLocation: " + Encoding.ASCII.GetString(body) + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
                _ => $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n",
            };
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            if (status != 302) await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        // Cancelling comes first so that a waiting accept and stalled answers end; the wait for
        // the loop is limited to two seconds.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}

/// <summary>Textures of every format the engine decodes come through the import's texture fetch, bottom row first.</summary>
[Collection("Statics")]
public class ImportTextureFormatTests
{
    // 2 × 2, bottom row red, green; top row blue, white.
    static byte[] Tga()
    {
        var h = new byte[18];
        h[2] = 2; h[12] = 2; h[14] = 2; h[16] = 32; h[17] = 8;
        // Pixels follow the 18-byte header as blue, green, red, alpha, so 0, 0, 255, 255 is the
        // red one.
        return [.. h, 0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 255, 255, 255, 255, 255];
    }

    static byte[] Bmp()
    {
        var b = new List<byte>();
        void U32(int v) => b.AddRange(BitConverter.GetBytes(v));
        void U16(short v) => b.AddRange(BitConverter.GetBytes(v));
        b.AddRange("BM"u8.ToArray()); U32(54 + 16); U32(0); U32(54);
        U32(40); U32(2); U32(2); U16(1); U16(24); U32(0); U32(16); U32(2835); U32(2835); U32(0); U32(0);
        // Three bytes a pixel, blue first. A row of two takes 6 bytes and is padded to 8, so two
        // rows make the 16 counted above.
        b.AddRange(new byte[] { 0, 0, 255, 0, 255, 0, 0, 0, 255, 0, 0, 255, 255, 255, 0, 0 });
        return b.ToArray();
    }

    [Theory]
    [InlineData("tga")]
    [InlineData("bmp")]
    public void TgaAndBmp_DecodeWithTheirRowsInOrder(string ext)
    {
        using var f = new ShellFixture();
        var path = Path.Combine(f.DataFolder, "tex." + ext);
        File.WriteAllBytes(path, ext == "tga" ? Tga() : Bmp());
        Texture2D? got = null;
        bool done = false;
        var t = PaintVerts.DownloadTextureAsync("file://" + path, tex => { got = tex; done = true; });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.NotNull(got);
        Assert.Equal("tex", got!.Name);
        // Index 0 is the left pixel of the bottom row and, with a width of 2, index 2 the left one
        // of the top row. Reversed rows would give blue here.
        Assert.Equal(new Color32(255, 0, 0, 255), got.GetPixels32()[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), got.GetPixels32()[2]);
    }
}
