/*
 * Drives the model and project loaders of PaintVerts from start to finish and checks what they
 * leave in the scene. A scene test opens the editor with OpenEditor, writes its input into a
 * folder of its own with Folder, WriteBoat or WriteProject, and hands a file or loopback address
 * to a loader through OpenWith or Run. Those pump engine frames until the task or coroutine ends;
 * then the scene is read back through the "Parent" tag with Roots, WorldCorners and MainTexture.
 * The loaders report through static state (toast count, spinner, load flags, undo counters,
 * PaintVerts.plane), so the tests read counters before a load and compare afterwards. Switches
 * such as loadMaterials and mergescene have to be set before the load starts. A few tests at the
 * end of the text section call address and record helpers directly, without an editor.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Import;

/// <summary>The older loaders and downloads of the model and project pipeline in the headless editor: what they build
/// against the live reload of the same file, their own texts and texture rules, and refused files that change nothing.</summary>
[Collection("Statics")]
public class OlderLoaderTests
{
    /// <summary>
    /// WriteBoat stores this pair in the preferences and enciphers with the same pair, so a loader
    /// that takes its key from the preferences can read the file back.
    /// </summary>
    const string Key = "0123456789abcdef0123456789abcdef", Iv = "fedcba9876543210";

    /// <summary>
    /// Runs three seconds of engine time so the built scene has settled before its "Parent" roots
    /// are removed. With clear false those roots stay. The caller owns the fixture and disposes it
    /// with using.
    /// </summary>
    static ShellFixture OpenEditor(bool clear = true)
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        if (clear) foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        return f;
    }

    /// <summary>
    /// Roots without children are left out, so an empty "Parent" object that a loader leaves behind
    /// does not count as a model. A test that wants to see it must search by tag itself.
    /// </summary>
    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0).ToArray();

    /// <summary>
    /// Steps one frame at a time and sleeps a millisecond between frames, so file and network work
    /// on other threads gets real time to finish. The limit is wall clock time, not engine time.
    /// The condition is asked once more after the loop, so a load that ends just at the limit still
    /// passes.
    /// </summary>
    static void PumpUntil(ShellFixture f, Func<bool> done, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "the load did not end in time");
    }

    /// <summary>
    /// Waits for any kind of ending: IsCompleted is also true for a faulted task, and its exception
    /// is not rethrown here, so success shows only in the assertions that follow.
    /// </summary>
    static void Run(ShellFixture f, Task t) => PumpUntil(f, () => t.IsCompleted);

    /// <summary>
    /// The routine runs on the StaticTask instance, which must exist already, so OpenEditor comes
    /// first. Two more frames follow its end, so that the checks see the scene after those updates.
    /// </summary>
    static void Run(ShellFixture f, IEnumerator routine)
    {
        var c = StaticTask.Instance!.StartCoroutine(routine);
        PumpUntil(f, () => c.IsDone);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// Builds a sibling of the data folder, not a child: a data folder "x/d1" and the name "tex"
    /// give "x/d1-tex". Test files thus stay out of the data folder, and the prefix keeps fixtures
    /// with different data folders apart. An existing folder is reused.
    /// </summary>
    static string Folder(ShellFixture f, string name)
    {
        var d = Path.GetFullPath(Path.Combine(f.DataFolder, "..", Path.GetFileName(f.DataFolder) + "-" + name));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Gives one world position per triangle index, not per vertex, so a vertex shared by two
    /// triangles appears twice. Two loaders that share vertices differently still compare equal as
    /// long as parts and triangles keep their order. For a single triangle, element 2 is its third
    /// corner.
    /// </summary>
    static Vector3[] WorldCorners(SceneObject root) => root.GetComponentsInChildren<MeshFilter>()
        .SelectMany(m => m.SharedMesh!.GetTriangles(0).Select(i => m.SceneObject.Transform.TransformPoint(m.SharedMesh!.VerticesSpan[i]))).ToArray();

    // The first slot's own texture (the overlays after it carry none of the model's).
    static Texture2D? MainTexture(SceneObject root) => root.GetComponentsInChildren<Renderer>()
        .Select(r => r.SharedMaterials.FirstOrDefault()?.MainTexture).OfType<Texture2D>().FirstOrDefault();

    /// <summary>A project of two roots written by the editor's writer (the first textured); plain or enciphered.</summary>
    static string WriteBoat(ShellFixture f, bool enciphered, string name = "My.Boat")
    {
        // Only this root gets a texture; the other one shows that a model without a picture comes
        // back without one.
        var a = new SceneObject("Hull") { Tag = "Parent" };
        var mat = Lit("Wood", new Color(1, 0.5f, 0.25f, 1));
        mat.SetTexture("_BaseMap", Solid("planks", new Color32(90, 60, 30, 255)));
        Triangle("hull", [mat], position: new Vector3(1, 2, 3)).SceneObject.Transform.SetParent(a.Transform, false);
        var b = new SceneObject("Mast") { Tag = "Parent" };
        Cube("mast", [Lit("Pole")], new Vector3(0, 3, 0), b);
        string folder = Folder(f, "boat" + (enciphered ? "-c" : ""));
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, name)));
        // The extension is appended and replaces nothing, so the default name "My.Boat" becomes
        // "My.Boat.zvproj" with its inner dot kept.
        string file = Path.Combine(folder, name + ".zvproj");
        // The key pair is stored for a plain project too; only the next step decides whether the
        // file itself is enciphered.
        Preferences.SetString(Cipher.KeyPreference, Key);
        Preferences.SetString(Cipher.IvPreference, Iv);
        // The writer's plain text is read back and overwritten in place, so the plain and the
        // enciphered project hold the same content under the same file name.
        if (enciphered) File.WriteAllText(file, Cipher.EncryptRJ128(Key, Iv, File.ReadAllText(file)));
        // Clears all "Parent" roots, not only the two made here, so that whatever is found after a
        // load came from the loader. A test that needs a model of its own in the scene must
        // therefore create it after calling this method.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        return file;
    }

    /// <summary>
    /// Sorted by name, because the loaders need not leave their roots in the same order. ToArray
    /// evaluates everything at once, so a snapshot stays usable after its roots are destroyed. The
    /// texel is null for a model without a texture.
    /// </summary>
    static (string name, Vector3[] corners, Color32? texel)[] Snapshot() => Roots().OrderBy(r => r.Name)
        .Select(r => (r.Name, WorldCorners(r), MainTexture(r) is { } t ? t.GetPixels32()[0] : (Color32?)null)).ToArray();

    /// <summary>
    /// Compares pair by pair, so both sides must come sorted as Snapshot returns them. Corners may
    /// differ by less than 1e-4 to allow for rounding, while the texel must match exactly, null
    /// included.
    /// </summary>
    static void SameModels((string name, Vector3[] corners, Color32? texel)[] expected, (string name, Vector3[] corners, Color32? texel)[] got)
    {
        // The scene-text loaders name each root after its record ("Hull"), the others after its first part ("hull").
        Assert.Equal(expected.Select(e => e.name), got.Select(g => g.name), StringComparer.OrdinalIgnoreCase);
        // The name comparison above has already shown that both arrays have the same length, so
        // indexing got with the range of expected cannot overrun.
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].corners.Length, got[i].corners.Length);
            Assert.All(expected[i].corners.Zip(got[i].corners), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f, $"{p.First} against {p.Second}"));
            Assert.Equal(expected[i].texel, got[i].texel);
        }
    }

    /// <summary>
    /// Loader name for OpenWith, and whether the project is enciphered. The "timed" route is tried
    /// with the enciphered file only.
    /// </summary>
    public static TheoryData<string, bool> ProjectLoaders => new()
    {
        { "async", false }, { "async", true }, { "old", false }, { "old", true }, { "scene", false }, { "scene", true }, { "timed", true },
    };

    /// <summary>
    /// Turns the short loader names of the test data into calls. The return type of each loader
    /// picks the Run overload, task or coroutine, and an unknown name throws, so a misspelt data
    /// row fails instead of testing nothing.
    /// </summary>
    static void OpenWith(ShellFixture f, string loader, string url)
    {
        switch (loader)
        {
            case "live": Run(f, PaintVerts.DownloadAndImportFileAsReloadScene(url, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero)); break;
            case "async": Run(f, PaintVerts.DownloadAndImportSimpleAsyncScene(url)); break;
            case "old": Run(f, PaintVerts.Instance!.DownloadAndImportFileAsReloadScene_old(url, true, true, true, Quaternion.Identity, Vector3.One, Vector3.Zero)); break;
            case "scene": Run(f, PaintVerts.DownloadAndImportSimpleScene(url)); break;
            case "timed": Run(f, PaintVerts.DownloadAndImportSimpleSceneTimed(url)); break;
            case "zvk": Run(f, PaintVerts.DownloadAndImportSceneZVK(url)); break;
            default: throw new ArgumentException(loader);
        }
        // The extra engine time lets work that continues after the loader's end come to rest
        // before the scene is read.
        f.Seconds(0.3f);
    }

    /// <summary>
    /// The live reload of the same file serves as the expected value, so no geometry is written
    /// down here. Its result is recorded, the scene emptied, and the other loader must then rebuild
    /// the same names, corners and texels without a toast, an open spinner or a leftover loading
    /// flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProjectLoaders))]
    public void ProjectLoader_BuildsWhatTheLiveReloadBuilds(string loader, bool enciphered)
    {
        using var f = OpenEditor();
        string file = WriteBoat(f, enciphered);
        PaintVerts.loadMaterials = true;
        OpenWith(f, "live", "file://" + file);
        var live = Snapshot();
        // Guards the comparison below: two empty snapshots would otherwise count as equal.
        Assert.Equal(2, live.Length);
        // Shows that the picture really was loaded. If both loaders skipped textures, the texels
        // would be null on both sides and still match.
        Assert.NotNull(live.Single(m => m.name == "hull").texel);
        // Without this the second snapshot could pick up models of the live reload and pass by
        // them.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);

        int toasts = AppMessages.ToastsShown;
        OpenWith(f, loader, "file://" + file);
        SameModels(live, Snapshot());
        Assert.Equal(toasts, AppMessages.ToastsShown);
        Assert.False(AppMessages.radialspin?.Open ?? false);
        Assert.False(PaintVerts.IsLoadingScene || SculptEngine.IsReadySculpt);
        Assert.All(Roots().SelectMany(r => r.GetComponentsInChildren<MeshFilter>()), m => Assert.Equal("Finish", m.SceneObject.Tag));
    }

    /// <summary>
    /// With mergescene set, the two project roots must join the model already there instead of
    /// replacing it. Names are compared without regard to case, since loaders differ between "Hull"
    /// and "hull".
    /// </summary>
    [Theory]
    [InlineData("async")]
    [InlineData("scene")]
    public void MergeScene_KeepsTheModelsThere(string loader)
    {
        using var f = OpenEditor();
        string file = WriteBoat(f, false);
        // Made after WriteBoat, which would otherwise have exported this model into the project
        // and then destroyed it.
        var kept = new SceneObject("Kept") { Tag = "Parent" };
        Cube("kept", [Lit("K")], Vector3.Zero, kept);
        PaintVerts.mergescene = true;
        OpenWith(f, loader, "file://" + file);
        Assert.Equal(["Hull", "Kept", "Mast"], Roots().Select(r => r.Name).OrderBy(n => n, StringComparer.OrdinalIgnoreCase), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Crosses loaders with kinds of failure. The three project loaders get all six kinds, while
    /// "zvk" gets only the three that do not depend on the enciphered XML project format: 3 x 6 + 3
    /// = 21 cases.
    /// </summary>
    public static TheoryData<string, string> Failures
    {
        get
        {
            var d = new TheoryData<string, string>();
            foreach (var l in new[] { "async", "old", "scene", "zvk" })
                foreach (var k in new[] { "missing", "http error", "not a project", "bad cipher", "damaged xml", "no key" })
                    if (l != "zvk" || k is "missing" or "http error" or "not a project") d.Add(l, k);
            return d;
        }
    }

    /// <summary>
    /// Records roots, active part, vertex colours and undo counters before a load that has to be
    /// refused, and expects them unchanged afterwards with exactly one toast more. The project
    /// loaders then open a good file, which shows that the refusal left no flag or half-finished
    /// state that blocks the next load.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void RefusedFile_LeavesTheSceneAndHistory_WithOneToast_AndTheNextLoadWorks(string loader, string kind)
    {
        using var f = OpenEditor(clear: false);
        // Written first because it clears the scene, and enciphered because the "no key" case
        // needs a file that cannot be read without the preferences.
        string good = WriteBoat(f, true);
        var start = new SceneObject("Start") { Tag = "Parent" };
        var painted = Cube("start", [Lit("S")], Vector3.Zero, start).SharedMesh!;
        // Red alternates between 0 and 1 from vertex to vertex, so a reset or uniform repaint of
        // the mesh would show in the comparison.
        painted.SetColors(Enumerable.Range(0, painted.VertexCount).Select(i => new Color(i % 2, 0.5f, 0.25f, 1)).ToArray());
        var paint = painted.ColorsSpan.ToArray();
        PaintVerts.plane = start.Transform.GetChild(0).SceneObject;
        // Puts the painted state into the history before the counters are read below, so that only
        // steps added by the load itself would change them.
        SculptEngine.AddtoHistory();
        string dir = Path.GetDirectoryName(good)!;
        using var server = new LoopbackServer(_ => (404, "<html>Not here</html>"u8.ToArray()));
        // Gives each failure its own address. The last arm covers "no key": the file is the good
        // one, and only the preferences are emptied further down.
        string url = kind switch
        {
            "missing" => "file://" + Path.Combine(dir, "gone.zvproj"),
            "http error" => server.Url + (loader == "zvk" ? "/gone.zvk" : "/gone.zvproj"),
            "not a project" => "file://" + WriteText(dir, loader == "zvk" ? "page.zvk" : "page.txt", "<html><body>Not found</body></html>"),
            "bad cipher" => "file://" + WriteText(dir, "bad.zvproj", "@@@ not base64 @@@"),
            "damaged xml" => "file://" + WriteText(dir, "cut.zvproj", File.ReadAllText(good)[..40]),
            _ => "file://" + good,
        };
        if (kind == "damaged xml") File.WriteAllText(url[7..], "<?xml version=\"1.0\"?><ProjectData><objects>x</obj");
        // Has to come after WriteBoat, which sets both values; they are set again before the good
        // file is loaded.
        if (kind == "no key") { Preferences.SetString(Cipher.KeyPreference, ""); Preferences.SetString(Cipher.IvPreference, ""); }
        var before = SceneObject.FindAllWithTag("Parent").ToArray();
        int toasts = AppMessages.ToastsShown;
        int changes = DeleteObject.SceneChanges, steps = DeleteObject.RegisteredSteps;
        OpenWith(f, loader, url);

        Assert.Equal(toasts + 1, AppMessages.ToastsShown);
        Assert.Equal(before.Select(o => o.Name), SceneObject.FindAllWithTag("Parent").Select(o => o.Name));
        // Compared by reference: the active part must be the very same object, not a rebuilt one
        // of the same name.
        Assert.Same(start.Transform.GetChild(0).SceneObject, PaintVerts.plane);
        Assert.Equal((changes, steps), (DeleteObject.SceneChanges, DeleteObject.RegisteredSteps));
        Assert.Equal(paint, painted.ColorsSpan.ToArray());
        Assert.False(AppMessages.radialspin?.Open ?? false);
        Assert.False(PaintVerts.IsLoadingScene || SimpleObjectDemo.loadflag || SimpleObjectDemo.camreset || PaintVerts.rebuilding || SculptEngine.IsReadySculpt);
        if (kind == "no key") Assert.Contains("no project key is set", AppMessages.staticmyToast!.Text);

        // The good file is a project, while the "zvk" route reads plain scene text, so the second
        // load is left to the project loaders.
        if (loader == "zvk") return;
        Preferences.SetString(Cipher.KeyPreference, Key);
        Preferences.SetString(Cipher.IvPreference, Iv);
        OpenWith(f, loader, "file://" + good);
        // Counted by name instead of in total, because the project was written with the editor's
        // starting scene uncleared and other roots may have come with it. Both spellings are
        // accepted, since the loaders differ in case.
        Assert.Equal(2, Roots().Count(r => r.Name is "Hull" or "Mast" or "hull" or "mast"));
    }

    static string WriteText(string dir, string name, string text)
    {
        string p = Path.Combine(dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// The load replaces the scene as an undoable step. Right after it the tag search gives only
    /// the two new, active roots; one undo must make "Old" the only active model again.
    /// </summary>
    [Fact]
    public void SceneTextLoader_UndoBringsTheOldSceneBack()
    {
        using var f = OpenEditor();
        string file = WriteBoat(f, false);
        var old = new SceneObject("Old") { Tag = "Parent" };
        Cube("old", [Lit("O")], Vector3.Zero, old);
        OpenWith(f, "scene", "file://" + file);
        Assert.Equal(["Hull", "Mast"], Roots().Select(r => r.Name).OrderBy(n => n));
        Assert.All(Roots(), r => Assert.True(r.ActiveInHierarchy));
        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(3);
        // The filter on ActiveInHierarchy accepts the undo whether the loaded roots are removed or
        // only switched off.
        Assert.Equal(["Old"], SceneObject.FindAllWithTag("Parent").Where(r => r.ActiveInHierarchy && r.Transform.ChildCount > 0).Select(r => r.Name));
    }

    // ---- textures, lights and backgrounds of hand-written projects ----

    const string TwoMatObj = "o Q\nv 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nusemtl M1\nf 1 2 3\nusemtl M2\nf 2 4 3\nusemtl M3\nf 1 3 4\n";
    // M1 and M2 name the same file (M2 through a subfolder); M3 names a missing main picture and a missing matcap.
    const string TwoMatMtl = "newmtl M1\nKd 1 1 1\nmap_Kd w.png\nnewmtl M2\nKd 1 1 1\nmap_Kd sub/w.png\nnewmtl M3\nKd 1 1 1\nmap_Kd gone.png\nmap_Ka cap.png\n";

    /// <summary>
    /// Writes an unenciphered project. In objects, "~" ends a record and "*" introduces its name,
    /// so Tri1 + "*A~" is one object called A; materials are divided by "@". The light and sky
    /// arguments default to values that tests without interest in them can ignore.
    /// </summary>
    static string WriteProject(string dir, string name, string objects, string materials, float light = 1, int skyIndex = 0, string? sky = null)
    {
        var data = new ProjectData { objects = objects, allmaterials = materials, mainlightIntensity = light, mainlightRot = Quaternion.Identity, skyboxIndex = skyIndex, skyboxname = sky, Skyboxcolor = new Color(0.1f, 0.2f, 0.3f, 1) };
        string file = Path.Combine(dir, name);
        File.WriteAllText(file, EditorObjExporter2.ProjectXmlText(data));
        return file;
    }

    /// <summary>
    /// Matches by prefix, so a material whose name has had something appended is still found. Null
    /// means that no such material exists, that it has no texture, or that its texture is not a
    /// Texture2D.
    /// </summary>
    static Color32? SlotTexel(SceneObject root, string material) => root.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials)
        .FirstOrDefault(m => m != null && m.Name.StartsWith(material))?.MainTexture is Texture2D t ? t.GetPixels32()[0] : null;

    /// <summary>
    /// Two loaders read a picture file name once per call; "old" resolves the full relative path
    /// every time. M1 asks for w.png and gets red with all of them. M2 asks for sub/w.png: the
    /// first two have already used the name w.png and leave it empty, while "old" reads the blue
    /// picture in the subfolder.
    /// </summary>
    [Theory]
    [InlineData("async", false, 1)]
    [InlineData("scene", false, 1)]
    [InlineData("old", true, 0)]
    public void Textures_MainFileOncePerCall_OrEveryTimeFromItsSubfolder_MissingMainToasted(string loader, bool everyTime, int toasts)
    {
        using var f = OpenEditor();
        string dir = Folder(f, "tex-" + loader);
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // The two pictures share a name but not a colour, so one texel tells which file was read.
        File.WriteAllBytes(Path.Combine(dir, "w.png"), Png(200, 0, 0));
        File.WriteAllBytes(Path.Combine(dir, "sub", "w.png"), Png(0, 0, 200));
        string file = WriteProject(dir, "t.zvproj", TwoMatObj + "*Q~", TwoMatMtl + "@");
        PaintVerts.loadMaterials = true;
        int before = AppMessages.ToastsShown;
        OpenWith(f, loader, "file://" + file);
        var root = Roots().Single();
        Assert.Equal(new Color32(200, 0, 0, 255), SlotTexel(root, "M1"));
        // Once per call: the second value of that file name gets nothing; every time: the subfolder's own picture.
        Assert.Equal(everyTime ? new Color32(0, 0, 200, 255) : null, SlotTexel(root, "M2"));
        // M3 lacks both its main picture and its matcap, yet the most expected is one toast, so
        // the absent matcap goes unannounced. The "old" loader announces neither.
        Assert.Equal(toasts, AppMessages.ToastsShown - before);
        if (toasts == 1) Assert.Contains("Image file not found", AppMessages.staticmyToast!.Text);
    }

    /// <summary>
    /// In an address "#" begins a fragment. The path goes in unescaped, so a loader that let a URI
    /// parser cut it there would look for w.png in a folder ending in "c" and find nothing.
    /// </summary>
    [Theory]
    [InlineData("live")]
    [InlineData("old")]
    [InlineData("async")]
    [InlineData("scene")]
    public void ProjectInAFolderWhoseNameHoldsAHash_FindsItsTextures(string loader)
    {
        using var f = OpenEditor();
        string dir = Folder(f, "c#" + loader);
        File.WriteAllBytes(Path.Combine(dir, "w.png"), Png(200, 0, 0));
        string file = WriteProject(dir, "h.zvproj", TwoMatObj + "*Q~", "newmtl M1\nKd 1 1 1\nmap_Kd w.png\n@");
        PaintVerts.loadMaterials = true;
        OpenWith(f, loader, "file://" + file);
        Assert.Equal(new Color32(200, 0, 0, 255), SlotTexel(Roots().Single(), "M1"));
    }

    /// <summary>
    /// Scene text loaded over HTTP gets its geometry and name but no pictures, and says so with one
    /// toast.
    /// </summary>
    [Fact]
    public void SceneText_FromTheWeb_FindsNoTextures_AsWritten()
    {
        using var f = OpenEditor();
        var zvk = Encoding.UTF8.GetBytes(TwoMatObj + "*Q~");
        var ztl = Encoding.UTF8.GetBytes("newmtl M1\nKd 1 1 1\nmap_Kd w.png\n@");
        // Pictures are answered with status 200 as well, so the empty slot checked below comes
        // from the loader's own rule and not from a failed download.
        using var server = new LoopbackServer(p => p.EndsWith(".zvk") ? (200, zvk) : p.EndsWith(".ztl") ? (200, ztl) : (200, Png(9, 9, 9)));
        PaintVerts.loadMaterials = true;
        int before = AppMessages.ToastsShown;
        OpenWith(f, "scene", server.Url + "/s.zvk");
        var root = Roots().Single();
        Assert.Equal("Q", root.Name);
        Assert.Null(SlotTexel(root, "M1"));
        Assert.Equal(1, AppMessages.ToastsShown - before);
    }

    /// <summary>
    /// The light starts at 0.7. A stored 0 leaves it at 0.7 with "async" and "scene", whereas "old"
    /// takes the 0 over and turns the light off. A stored 0.4 is applied by both loaders tried with
    /// it.
    /// </summary>
    [Theory]
    [InlineData("async", 0, 0.7f)]
    [InlineData("scene", 0, 0.7f)]
    [InlineData("old", 0, 0f)]
    [InlineData("async", 0.4f, 0.4f)]
    [InlineData("old", 0.4f, 0.4f)]
    public void MainLight_ZeroIntensity_LeftByTheOlderLoaders_SetByTheReload(string loader, float stored, float expected)
    {
        using var f = OpenEditor();
        var light = PaintVerts.mainlight!;
        light.Intensity = 0.7f;
        string file = WriteProject(Folder(f, "light-" + loader), "l.zvproj", Tri1 + "*A~", "@", light: stored);
        OpenWith(f, loader, "file://" + file);
        Assert.Equal(expected, light.Intensity, 4);
    }

    /// <summary>
    /// A triangle from y = -2 to -1 is raised by 2, so its lowest corner lands on 0. One that
    /// starts at y = 1 stays at 1: the loader lifts models out of the ground but does not lower
    /// floating ones onto it.
    /// </summary>
    [Theory]
    [InlineData(-2f, 2f)]
    [InlineData(1f, 0f)]
    public void AsyncLoader_LiftsAModelReachingBelowTheGround_OnlyThen(float lowest, float lift)
    {
        using var f = OpenEditor();
        // Invariant formatting keeps the decimal point whatever the culture of the machine, since
        // OBJ numbers are not written with a comma.
        string obj = FormattableString.Invariant($"o A\nv 0 {lowest} 0\nv 1 {lowest} 0\nv 0 {lowest + 1} 0\nf 1 2 3\n");
        string file = WriteProject(Folder(f, "lift" + lowest), "g.zvproj", obj + "*A~", "@");
        OpenWith(f, "async", "file://" + file);
        float minY = WorldCorners(Roots().Single()).Min(p => p.Y);
        Assert.Equal(lowest + lift, minY, 4);
    }

    /// <summary>
    /// The project stores index 15 and the name "pics/sunset.jpg". The reload looks the picture up
    /// by its bare name, without folder and extension, and takes the position where it is found,
    /// here 12, not the stored 15. When no picture has that name, the current index 3 stays and a
    /// log line names the file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reload_CustomBackground_FoundByName_OrKeptWithALogLine(bool found)
    {
        using var f = OpenEditor();
        // The list is padded to 13 entries below, because the test needs a picture at index 12 to
        // rename.
        var chooser = HorizontalWindows.Instance!;
        while (chooser.guibackgrounddefault.Count < 13) chooser.guibackgrounddefault.Add(Solid("filler" + chooser.guibackgrounddefault.Count, new Color32(1, 1, 1, 255)));
        chooser.guibackgrounddefault[12].Name = found ? "sunset" : "other";
        HorizontalWindows.index = 3;
        HorizontalWindows.RemoteTrigger = false;
        string file = WriteProject(Folder(f, "sky-" + found), "b.zvproj", Tri1 + "*A~", "@", skyIndex: 15, sky: "pics/sunset.jpg");
        OpenWith(f, "old", "file://" + file);
        if (found) Assert.Equal(12, HorizontalWindows.index);
        else
        {
            Assert.Equal(3, HorizontalWindows.index);
            Assert.Contains("Background picture sunset.jpg not restored", AppMessages.scrollContent_Static!.Children.OfType<Label>().Select(l => l.Text));
        }
    }

    // ---- scene-text pairs ----

    const string Tri1 = "o A\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n";
    /// <summary>
    /// The face indices start again at 1, because each record of a scene text is an OBJ of its own.
    /// The part spans x 4 to 5 and y 0 to 1, so its centre is (4.5, 0.5, 0), or x = -4.5 once the
    /// import has mirrored x.
    /// </summary>
    const string Tri2 = "o B\nv 4 0 0\nv 5 0 0\nv 4 1 0\nf 1 2 3\n";

    /// <summary>
    /// The text behind "*" names a root; a record without it takes the name of its part, as B does
    /// in both cases. The .ztl next to the .zvk is optional, and without it both records are still
    /// built.
    /// </summary>
    [Theory]
    [InlineData(true, "Named", "B")]
    [InlineData(false, "A", "B")]
    public void ScenePair_StarNamesTheRoot_AndWithoutItsMaterialTextEveryRecordIsBuilt(bool withMaterials, string first, string second)
    {
        using var f = OpenEditor();
        string dir = Folder(f, "pair");
        File.WriteAllText(Path.Combine(dir, "s.zvk"), Tri1 + "*Named~" + Tri2 + "~");
        // Two "@" make three material records, enough for both objects, so pairing the lists drops
        // none of them.
        if (withMaterials) File.WriteAllText(Path.Combine(dir, "s.ztl"), "newmtl M\nKd 1 0 0\n@@");
        else File.WriteAllText(Path.Combine(dir, "s.zvk"), Tri1 + "~" + Tri2 + "~");
        PaintVerts.loadMaterials = true;
        OpenWith(f, "scene", "file://" + Path.Combine(dir, "s.zvk"));
        var names = Roots().Select(r => r.Name).ToArray();
        Assert.Equal([first, second], names);
        // Each root stands at the centre of its part; the parts keep their places.
        var b = Roots().Single(r => r.Name == "B");
        Assert.True(Vector3.Distance(new Vector3(-4.5f, 0.5f, 0), b.Transform.Position) < 1e-4f, b.Transform.Position.ToString());
    }

    const string Tri3 = "o C\nv 8 0 0\nv 9 0 0\nv 8 1 0\nf 1 2 3\n";

    /// <summary>
    /// The older loaders build as many objects as the shorter list has records: min(3, 2) = 2 with
    /// "@" and min(3, 5) = 3 with "@@@@". The live reload builds all three even with only two
    /// material records.
    /// </summary>
    [Theory]
    [InlineData("live", "@", 3)]
    [InlineData("async", "@", 2)]
    [InlineData("old", "@", 2)]
    [InlineData("scene", "@", 2)]
    [InlineData("async", "@@@@", 3)]
    [InlineData("old", "@@@@", 3)]
    [InlineData("scene", "@@@@", 3)]
    public void Pairing_TheOlderLoadersBuildUpToTheShorterList_TheLiveReloadEveryRecord(string loader, string materials, int built)
    {
        using var f = OpenEditor();
        // Three object records; two material records ("@") or five ("@@@@").
        string file = WriteProject(Folder(f, "pair-" + loader + materials.Length), "p.zvproj", Tri1 + "*A~" + Tri2 + "*B~" + Tri3 + "*C", materials);
        OpenWith(f, loader, "file://" + file);
        Assert.Equal(built, Roots().Length);
    }

    /// <summary>
    /// Pieces without an "o" line still become models, with parts called "Obj-". The second piece
    /// begins with a "#" mark directly before "v"; if it were not taken out, the OBJ reader would
    /// see a comment, lose the first vertex, and could not build that triangle.
    /// </summary>
    [Fact]
    public void ZvkReader_NamesUnnamedParts_LeavesItsEmptyRoot_AndKeepsMarksOut()
    {
        using var f = OpenEditor();
        string dir = Folder(f, "zvk");
        File.WriteAllText(Path.Combine(dir, "r.zvk"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n~#v 2 0 0\nv 3 0 0\nv 2 1 0\nf 1 2 3\n");
        OpenWith(f, "zvk", "file://" + Path.Combine(dir, "r.zvk"));
        var roots = Roots();
        Assert.Equal(2, roots.Length);
        Assert.All(roots, r => Assert.Equal("Obj-", r.Transform.GetChild(0).SceneObject.Name));
        // Searches by tag directly, because Roots skips the childless object this check is about.
        Assert.Contains(SceneObject.FindAllWithTag("Parent"), r => r.Name == "Parent" && r.Transform.ChildCount == 0);
        Assert.False(SimpleObjectDemo.selected);
    }

    /// <summary>
    /// Both routes build one root per "~" piece, placed at the centre of its part. "reader" is the
    /// live one: it keeps the existing model, marks its new parts as exempt and makes one of them
    /// active. "zvk" replaces the scene and leaves its parts unmarked.
    /// </summary>
    [Theory]
    [InlineData("reader")]
    [InlineData("zvk")]
    public void ObjReaderRoutes_OneRootPerPiece_AtItsCentre_TheLiveOneKeepsTheSceneAndMarksItsParts(string loader)
    {
        using var f = OpenEditor();
        string dir = Folder(f, "route-" + loader);
        // Puts a lone mark on its own line inside the second piece, which must change neither its
        // name nor its geometry.
        File.WriteAllText(Path.Combine(dir, "r.zvk"), Tri1 + "~" + Tri2.Replace("o B", "o B\n#"));
        var kept = new SceneObject("Kept") { Tag = "Parent" };
        Cube("kept", [Lit("K")], new Vector3(9, 0, 0), kept);
        string url = "file://" + Path.Combine(dir, "r.zvk");
        if (loader == "reader") Run(f, PaintVerts.DownloadAndImportObjReader(url));
        else OpenWith(f, loader, url);
        bool live = loader == "reader";
        var built = Roots().Where(r => r != kept).OrderBy(r => r.Name).ToArray();
        // The reader joins group names behind a blank.
        Assert.Equal([" A", " B"], built.Select(r => r.Name));
        // One check for both routes: the kept model survives exactly when the live route ran.
        Assert.Equal(live, !kept.IsDestroyed);
        Assert.True(Vector3.Distance(new Vector3(-4.5f, 0.5f, 0), built[1].Transform.Position) < 1e-4f, built[1].Transform.Position.ToString());
        Assert.All(built, r => Assert.Equal(live, r.Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!.Exempt));
        if (live) Assert.Contains(PaintVerts.plane, built.Select(r => r.Transform.GetChild(0).SceneObject));
        Assert.False(SimpleObjectDemo.loadflag || SimpleObjectDemo.camreset || (AppMessages.radialspin?.Open ?? false));
    }

    /// <summary>
    /// An error page may also arrive with status 200, so the status alone cannot tell a failure. In
    /// that case the loader has to notice that the text holds no polygons, and still leave the
    /// scene as it was with a single toast.
    /// </summary>
    [Theory]
    [InlineData("reader", 404)]
    [InlineData("reader", 200)]
    [InlineData("zvk", 200)]
    public void ObjReaderRoutes_AFailedFetchOrAnErrorPage_BuildNothing_WithOneToast(string loader, int status)
    {
        using var f = OpenEditor();
        using var server = new LoopbackServer(_ => (status, "<html><body>Sorry</body></html>"u8.ToArray()));
        var kept = new SceneObject("Kept") { Tag = "Parent" };
        Cube("kept", [Lit("K")], Vector3.Zero, kept);
        int toasts = AppMessages.ToastsShown;
        if (loader == "reader") Run(f, PaintVerts.DownloadAndImportObjReader(server.Url + "/m.obj"));
        else OpenWith(f, loader, server.Url + "/m.zvk");
        Assert.Equal([kept], SceneObject.FindAllWithTag("Parent"));
        Assert.Equal(toasts + 1, AppMessages.ToastsShown);
        Assert.False(SimpleObjectDemo.loadflag || SimpleObjectDemo.camreset || (AppMessages.radialspin?.Open ?? false));
    }

    /// <summary>
    /// The task is already complete when the call returns, without a frame being pumped, and the
    /// address that leads nowhere causes no change in the scene.
    /// </summary>
    [Fact]
    public void SaveSystemEntry_DoesNothing()
    {
        using var f = OpenEditor();
        int before = SceneObject.FindAllWithTag("Parent").Length;
        var t = PaintVerts.Instance!.DownloadAndImportSimpleSceneSaveSystem("file:///nowhere.zvproj");
        Assert.True(t.IsCompleted);
        Assert.Equal(before, SceneObject.FindAllWithTag("Parent").Length);
    }

    // ---- texts ----

    [Theory]
    [InlineData("file:///m/a.obj/model.OBJ", "file:///m/a.obj/model.mtl")]
    [InlineData("file:///m/model", "file:///m/model.mtl")]
    [InlineData("http://h/m/model.obj?x=1.obj", "http://h/m/model.mtl?x=1.obj")]
    public void MaterialAddress_ChangesOnlyTheFinalExtension(string url, string mtl) => Assert.Equal(mtl, PaintVerts.MtlAddress(url));

    /// <summary>
    /// Only a final .zvk, in either case, becomes .ztl; a folder name containing ".zvk" and the
    /// query behind "?" stay as they are. Any other extension gives null, meaning there is no
    /// material file to ask for.
    /// </summary>
    [Theory]
    [InlineData("file:///s/a.zvk.b/scene.ZVK", "file:///s/a.zvk.b/scene.ztl")]
    [InlineData("http://h/scene.zvk?v=2", "http://h/scene.ztl?v=2")]
    [InlineData("file:///s/scene.txt", null)]
    public void SceneMaterialAddress_OnlyForAZvk(string url, string? ztl) => Assert.Equal(ztl, PaintVerts.SceneMaterialAddress(url));

    /// <summary>
    /// The part before the first "*" is the OBJ text with its "#" marks taken out. The name lies
    /// between the first and second star, so "*Root*x" gives "Root" and drops the "x". Without a
    /// star the name is null.
    /// </summary>
    [Theory]
    [InlineData("v 1 #2 3\n*Root*x", "v 1 2 3\n", "Root")]
    [InlineData("#v 1 2 3", "v 1 2 3", null)]
    public void SceneRecord_StripsMarksAndTakesTheName(string record, string obj, string? name) =>
        Assert.Equal((obj, name), PaintVerts.SceneRecord(record));

    /// <summary>
    /// The name is the piece directly before the extension, not everything before it: "a.b.zvproj"
    /// gives "b".
    /// </summary>
    [Theory]
    [InlineData("file:///p/scene.zvproj", "scene")]
    [InlineData("file:///p/a.b.zvproj", "b")]
    public void ImportedObject_TakesTheAddressName(string url, string name)
    {
        using var f = OpenEditor();
        var o = new SceneObject("Imported OBJ file");
        PaintVerts.NameAfterAddress(o, url);
        Assert.Equal(name, o.Name);
    }

    // ---- OBJ loaders ----

    const string ThreeParts = "o P1\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\no P2\nv 2 0 0\nv 3 0 0\nv 2 1 0\nf 4 5 6\no P3\nv 4 0 0\nv 5 0 0\nv 4 1 0\nf 7 8 9\n";
    // Right-handed input: x is mirrored.
    static readonly Vector3 ThreeCentre = new(-2.5f, 0.5f, 0);

    /// <summary>
    /// A 2 x 2 picture of one opaque colour. PNG is lossless, so a test can compare a single texel
    /// exactly.
    /// </summary>
    static byte[] Png(byte r, byte g, byte b) => ImageCodec.EncodePng([r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255], 2, 2);

    /// <summary>
    /// The part centres lie at x = 0.5, 2.5 and 4.5, so their mean is 2.5, mirrored to -2.5. The
    /// root takes the first part's name and stands at that mean, while the last part becomes the
    /// active one.
    /// </summary>
    [Theory]
    [InlineData("simple")]
    [InlineData("orig")]
    public void ObjLoaders_ThreeParts_OneRootAtTheirMeanCentre_LastPartActive_WithTexture(string loader)
    {
        using var f = OpenEditor();
        string dir = Folder(f, "three-" + loader);
        File.WriteAllText(Path.Combine(dir, "m.obj"), "mtllib m.mtl\n" + ThreeParts.Replace("f 1 2 3", "usemtl W\nf 1 2 3"));
        // The material names the picture inside a folder "tex", but the file is written next to
        // the model: the loader must fall back on the bare file name, and keep the inner dot of
        // "w.v2" in the texture's name.
        File.WriteAllText(Path.Combine(dir, "m.mtl"), "newmtl W\nKd 1 1 1\nmap_Kd tex/w.v2.png\n");
        File.WriteAllBytes(Path.Combine(dir, "w.v2.png"), Png(10, 200, 30));
        PaintVerts.loadMaterials = true;
        string url = "file://" + Path.Combine(dir, "m.obj");
        if (loader == "simple") Run(f, PaintVerts.DownloadAndImportSimpleOBJ(url));
        else Run(f, PaintVerts.DownloadAndImportSimpleAsyncOBJOrig(url));
        f.Seconds(0.3f);
        var root = Roots().Single();
        Assert.Equal("P1", root.Name);
        Assert.True(Vector3.Distance(ThreeCentre, root.Transform.Position) < 1e-4f, root.Transform.Position.ToString());
        Assert.Equal(root.Transform.GetChild(2).SceneObject, PaintVerts.plane);
        // The third corner of P1 is still where the file puts it, so moving the root to the centre
        // has not carried the parts along. With x = 0 the mirroring leaves this point unchanged.
        Assert.Equal(new Vector3(0, 1, 0), WorldCorners(root)[2]);
        var tex = MainTexture(root);
        Assert.Equal("w.v2", tex?.Name);
        Assert.False(AppMessages.radialspin?.Open ?? false);
    }

    /// <summary>
    /// The same "#" question for single models, where the folder is needed twice: for the .mtl and
    /// then for the picture it names.
    /// </summary>
    [Theory]
    [InlineData("live")]
    [InlineData("simple")]
    [InlineData("orig")]
    public void ObjInAFolderWhoseNameHoldsAHash_FindsItsTexture(string loader)
    {
        using var f = OpenEditor();
        string dir = Folder(f, "m#" + loader);
        File.WriteAllText(Path.Combine(dir, "m.obj"), "mtllib m.mtl\nusemtl W\n" + Tri1);
        File.WriteAllText(Path.Combine(dir, "m.mtl"), "newmtl W\nKd 1 1 1\nmap_Kd w.png\n");
        File.WriteAllBytes(Path.Combine(dir, "w.png"), Png(10, 200, 30));
        PaintVerts.loadMaterials = true;
        string url = "file://" + Path.Combine(dir, "m.obj");
        if (loader == "live") Run(f, PaintVerts.DownloadAndImportSimpleFileAs(url));
        else if (loader == "simple") Run(f, PaintVerts.DownloadAndImportSimpleOBJ(url));
        else Run(f, PaintVerts.DownloadAndImportSimpleAsyncOBJOrig(url));
        f.Seconds(0.3f);
        Assert.Equal(new Color32(10, 200, 30, 255), MainTexture(Roots().Single())?.GetPixels32()[0]);
    }

    /// <summary>
    /// Scene texts have their "#" marks stripped, but an ordinary .mtl must not: "#map_Kd gone.png"
    /// would turn into a request for a picture that does not exist. The unchanged toast count shows
    /// that it stays a comment.
    /// </summary>
    [Fact]
    public void SimpleObj_ReadsAForeignMtlAsTheImportDoes_CommentsStayComments()
    {
        using var f = OpenEditor();
        string dir = Folder(f, "comment");
        File.WriteAllText(Path.Combine(dir, "c.obj"), "mtllib c.mtl\nusemtl W\n" + Tri1);
        File.WriteAllText(Path.Combine(dir, "c.mtl"), "newmtl W\nKd 1 1 1\n#map_Kd gone.png\n");
        PaintVerts.loadMaterials = true;
        int toasts = AppMessages.ToastsShown;
        Run(f, PaintVerts.DownloadAndImportSimpleOBJ("file://" + Path.Combine(dir, "c.obj")));
        Assert.Single(Roots());
        Assert.Equal(toasts, AppMessages.ToastsShown);
    }

    /// <summary>
    /// With MainGui.decrypt set the loader also writes the deciphered XML to disk. It must land in
    /// the "decrypted" folder of the cache under the project's file name plus "_decrypted.txt", and
    /// not in the folder the user keeps the project in.
    /// </summary>
    [Theory]
    [InlineData("async")]
    [InlineData("scene")]
    public void DecipheredText_GoesToTheCacheFolder_NeverBesideTheProject(string loader)
    {
        using var f = OpenEditor();
        string file = WriteBoat(f, true);
        MainGui.decrypt = true;
        // The switch is static, so it is set back even when the load fails; otherwise later tests
        // would write the text as well.
        try { OpenWith(f, loader, "file://" + file); }
        finally { MainGui.decrypt = false; }
        Assert.Equal(2, Roots().Length);
        Assert.False(File.Exists(file + "_decrypted.txt"));
        string dump = Path.Combine(AppPaths.CacheFolder, "decrypted", Path.GetFileName(file) + "_decrypted.txt");
        // Drops a byte order mark left at the start of the text, which would otherwise stand
        // before "<?xml".
        Assert.StartsWith("<?xml", File.ReadAllText(dump).TrimStart('\uFEFF'));
    }

    /// <summary>
    /// Runs two loaders against the same page with status 200. Each contributes one toast, hence
    /// the difference of 2, and the text checked last belongs to the second.
    /// </summary>
    [Fact]
    public void SimpleObj_ErrorPage_BuildsNothing_WithOneToast()
    {
        using var f = OpenEditor();
        using var server = new LoopbackServer(_ => (200, Encoding.UTF8.GetBytes("<html><body>Sorry</body></html>")));
        int toasts = AppMessages.ToastsShown;
        Run(f, PaintVerts.DownloadAndImportSimpleOBJ(server.Url + "/m.obj"));
        Run(f, PaintVerts.DownloadAndImportOBJ(server.Url + "/m.obj"));
        Assert.Empty(Roots());
        Assert.Equal(toasts + 2, AppMessages.ToastsShown);
        Assert.StartsWith("No polygons found in", AppMessages.staticmyToast!.Text);
    }

    /// <summary>
    /// This loader adds to the scene and calls its root "Parent" whatever the part is named. The
    /// new root is therefore found by excluding the kept one, and one undo leaves only the kept
    /// model active.
    /// </summary>
    [Fact]
    public void PlainObj_RootIsTaggedAndStandsAtTheCentre_UndoTakesItAway()
    {
        using var f = OpenEditor();
        string dir = Folder(f, "plain");
        File.WriteAllText(Path.Combine(dir, "t.obj"), Tri2);
        var kept = new SceneObject("Kept") { Tag = "Parent" };
        Cube("kept", [Lit("K")], new Vector3(9, 0, 0), kept);
        Run(f, PaintVerts.DownloadAndImportOBJ("file://" + Path.Combine(dir, "t.obj")));
        var root = Roots().Single(r => r != kept);
        Assert.Equal("Parent", root.Name);
        Assert.NotNull(root.GetComponentsInChildren<BoxCollider>().SingleOrDefault());
        Assert.True(Vector3.Distance(new Vector3(-4.5f, 0.5f, 0), root.Transform.Position) < 1e-4f, root.Transform.Position.ToString());
        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(3);
        Assert.Equal([kept], Roots().Where(r => r.ActiveInHierarchy));
    }

    /// <summary>
    /// With several parts the root stands at the mean of the part centres, and the three box
    /// colliders sit on the parts themselves rather than one on the root.
    /// </summary>
    [Fact]
    public void PlainObj_OfSeveralParts_RootAtTheMeanOfTheirCentres_BoxCollidersOnTheParts_NothingShifted()
    {
        using var f = OpenEditor();
        string dir = Folder(f, "plain3");
        File.WriteAllText(Path.Combine(dir, "p.obj"), ThreeParts);
        Run(f, PaintVerts.DownloadAndImportOBJ("file://" + Path.Combine(dir, "p.obj")));
        var root = Roots().Single();
        Assert.Equal("Parent", root.Name);
        Assert.True(Vector3.Distance(ThreeCentre, root.Transform.Position) < 1e-4f, root.Transform.Position.ToString());
        Assert.Equal(3, root.GetComponentsInChildren<MeshFilter>().Count(m => m.SceneObject.GetComponent<BoxCollider>() != null));
        Assert.Equal(new Vector3(0, 1, 0), WorldCorners(root)[2]);
    }

    /// <summary>
    /// Hands an already imported object to the completion step, without any download. The corners
    /// are taken before the wrapping and must be exactly equal afterwards, so the new root's
    /// position has to be balanced out in its children. Three parts get a root called "ParentSTL",
    /// a single mesh one called "Parent".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompletedLoad_WrapsPartsInParentStl_OrOneMeshInParent_WithoutShifting(bool parts)
    {
        using var f = OpenEditor();
        var obj = ObjImporterSimple.Import(parts ? ThreeParts : Tri2, null, (IDictionary<string, Texture2D>?)null, Quaternion.Identity, Vector3.One, Vector3.Zero, true, false, true)!;
        var before = WorldCorners(obj);
        PaintVerts.OnCompleteLoadUrl(obj);
        f.Engine.Frames(2);
        var root = Roots().Single();
        Assert.Equal(parts ? "ParentSTL" : "Parent", root.Name);
        Assert.True(Vector3.Distance(parts ? new Vector3(-2.5f, 0.5f, 0) : new Vector3(-4.5f, 0.5f, 0), root.Transform.Position) < 1e-4f, root.Transform.Position.ToString());
        Assert.Equal(before, WorldCorners(root));
        Assert.All(root.GetComponentsInChildren<MeshFilter>(), m => Assert.NotNull(m.SceneObject.GetComponent<BoxCollider>()));
    }

    /// <summary>
    /// The rebuild makes a new model from the one in memory, switches the source off instead of
    /// destroying it, and lets one undo bring it back. Three traps show whether it goes through
    /// files: an unrelated test.obj in the cache, an export handler that throws, and a count of the
    /// cached files.
    /// </summary>
    [Fact]
    public void Rebuild_KeepsMaterialsAndPlaces_OneUndoBack_NothingWritten()
    {
        using var f = OpenEditor();
        var model = new SceneObject("Model") { Tag = "Parent" };
        var wood = Lit("Wood", new Color(1, 1, 1, 1));
        wood.MainTexture = Solid("grain", new Color32(1, 2, 3, 255));
        Cube("a", [wood], new Vector3(1, 0, 0), model);
        Cube("b", [Lit("Red", new Color(1, 0, 0, 1))], new Vector3(-2, 0, 0), model);
        var expected = WorldCorners(model);
        // A stale export in the cache is never read.
        Directory.CreateDirectory(AppPaths.CacheFolder);
        File.WriteAllText(Path.Combine(AppPaths.CacheFolder, "test.obj"), Tri2);
        Device.ExportHandler = (_, _) => throw new InvalidOperationException("nothing may be offered");
        // Counted after test.obj was placed there, so that file is part of both counts and only
        // files written by the rebuild would make a difference.
        var cache = Directory.GetFiles(AppPaths.CacheFolder, "*", SearchOption.AllDirectories).Length;
        Run(f, PaintVerts.rebuildSimpleImporter(model.Transform.GetChild(0).SceneObject));
        f.Engine.Frames(2);
        Assert.False(model.ActiveSelf);
        var root = Roots().Single(r => r.ActiveInHierarchy);
        var got = WorldCorners(root);
        Assert.Equal(expected.Length, got.Length);
        Assert.All(expected.Zip(got), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-3f, $"{p.First} against {p.Second}"));
        Assert.Equal(new Color32(1, 2, 3, 255), MainTexture(root)!.GetPixels32()[0]);
        Assert.Equal(cache, Directory.GetFiles(AppPaths.CacheFolder, "*", SearchOption.AllDirectories).Length);
        Assert.False(PaintVerts.rebuilding);
        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(3);
        Assert.Equal(["Model"], SceneObject.FindAllWithTag("Parent").Where(r => r.ActiveInHierarchy && r.Transform.ChildCount > 0).Select(r => r.Name));
    }

    /// <summary>
    /// Follows one load through its stages. The model appears only after a second of engine time,
    /// so nothing is there at 0.8 s; then camreset is set, later loadflag, and both are down when
    /// the routine ends. The rebuild waits two seconds, so at 1.5 s the source is still active
    /// while the rebuilding flag is already up.
    /// </summary>
    [Fact]
    public void Waits_RunOnTheEngineClock_OneSecondBeforeTheModel_TwoBeforeTheRebuild()
    {
        using var f = OpenEditor();
        string dir = Folder(f, "waits");
        File.WriteAllText(Path.Combine(dir, "t.obj"), Tri2);
        var c = StaticTask.Instance!.StartCoroutine(PaintVerts.DownloadAndImportSimpleOBJ("file://" + Path.Combine(dir, "t.obj")));
        f.Seconds(0.8f);
        Assert.Empty(Roots());
        Assert.True(AppMessages.radialspin?.Open ?? true);
        PumpUntil(f, () => Roots().Length == 1);
        // The hold: camera reset, then framing, each 1 s, and the spinner closes after them.
        Assert.True(SimpleObjectDemo.camreset);
        PumpUntil(f, () => SimpleObjectDemo.loadflag);
        PumpUntil(f, () => c.IsDone);
        Assert.False(SimpleObjectDemo.loadflag || SimpleObjectDemo.camreset);

        var model = Roots().Single();
        var r = StaticTask.Instance!.StartCoroutine(PaintVerts.rebuildSimpleImporter(model.Transform.GetChild(0).SceneObject));
        f.Seconds(1.5f);
        Assert.True(model.ActiveSelf);
        Assert.True(PaintVerts.rebuilding);
        PumpUntil(f, () => r.IsDone);
        Assert.False(model.ActiveSelf);
        Assert.False(PaintVerts.rebuilding);
    }

    /// <summary>
    /// The model has a child but no mesh, so there is nothing to rebuild from. The source must not
    /// be switched off before that is known: it stays active, no undo step is registered, and the
    /// flag and spinner are cleared along with the single toast.
    /// </summary>
    [Fact]
    public void Rebuild_OfAModelWithoutMeshes_LeavesItIntact_WithOneToast()
    {
        using var f = OpenEditor();
        var model = new SceneObject("Empty") { Tag = "Parent" };
        var part = new SceneObject("part");
        part.Transform.SetParent(model.Transform, false);
        int toasts = AppMessages.ToastsShown, changes = DeleteObject.SceneChanges, steps = DeleteObject.RegisteredSteps;
        Run(f, PaintVerts.rebuildSimpleImporter(part));
        Assert.True(model.ActiveSelf && !part.IsDestroyed);
        Assert.Equal(toasts + 1, AppMessages.ToastsShown);
        Assert.Equal((changes, steps), (DeleteObject.SceneChanges, DeleteObject.RegisteredSteps));
        Assert.False(PaintVerts.rebuilding || (AppMessages.radialspin?.Open ?? false));
    }

    // ---- downloads ----

    [Theory]
    [InlineData(0, "0.000")]
    [InlineData(1024000, "1.000")]
    [InlineData(1048576, "1.024")]
    public void TextRequest_LogsItsSizeInUnitsOf1024000(int size, string logged)
    {
        // The logged figure is the byte count divided by 1024000, so 1048576 bytes give 1.024. An
        // empty file is a valid result: its text has length 0 instead of being null, and it is
        // logged as 0.000.
        using var f = OpenEditor();
        string file = Path.Combine(Folder(f, "size"), "t.txt");
        // One ASCII letter is one byte and one character, so the length of the text can be
        // compared with the file size directly.
        File.WriteAllBytes(file, Enumerable.Repeat((byte)'a', size).ToArray());
        using var request = new WebGetRequest("file://" + file, PaintVerts.ImportLimits);
        var text = Pump(f.Engine, PaintVerts.GetTextAsync(request));
        Assert.Equal(size, text!.Length);
        var rows = AppMessages.scrollContent_Static!.Children.OfType<Label>().Select(l => l.Text).ToArray();
        Assert.Contains("Downloaded at data File size " + logged + " Mb", rows);
    }

    /// <summary>
    /// A 404 must not have its body taken for content. The awaited methods return null, and the
    /// callback versions still call back exactly once, with null, so a caller waiting for the
    /// answer is not left hanging.
    /// </summary>
    [Fact]
    public void HttpError_GivesNoTextureOrText_AndCallbacksGetNone()
    {
        using var f = OpenEditor();
        // Only a .png whose path contains "ok" is served; everything else gets 404 with a short
        // text body that could be mistaken for a result.
        using var server = new LoopbackServer(p => p.EndsWith(".png") && p.Contains("ok") ? (200, Png(5, 6, 7)) : (404, "gone"u8.ToArray()));
        Assert.Null(Pump(f.Engine, PaintVerts.GetRemoteTexture(server.Url + "/x.png")));
        Assert.Equal(new Color32(5, 6, 7, 255), Pump(f.Engine, PaintVerts.GetRemoteTexture(server.Url + "/ok.png"))!.GetPixels32()[0]);
        // Read after the texture requests above, so the difference covers the text request alone.
        int toasts = AppMessages.ToastsShown;
        using (var r = new WebGetRequest(server.Url + "/t.txt")) Assert.Null(Pump(f.Engine, PaintVerts.GetTextAsync(r)));
        Assert.Equal(toasts + 1, AppMessages.ToastsShown);
        Assert.StartsWith("Error Text at", AppMessages.staticmyToast!.Text);
        using (var r = WebGetRequest.Texture(server.Url + "/x.png")) Assert.Null(Pump(f.Engine, PaintVerts.GetTextureAsync(r)));

        var calls = new List<object?>();
        var pv = PaintVerts.Instance!;
        Run(f, pv.DownloadTexture(server.Url + "/x.png", t => calls.Add(t)));
        Run(f, pv.DownloadTexture2(server.Url + "/x.png", t => calls.Add(t)));
        Run(f, pv.DownloadFile(server.Url + "/t.txt", t => calls.Add(t)));
        // Three entries prove that all three callbacks ran; an empty list would mean that failures
        // were swallowed silently.
        Assert.Equal(new object?[] { null, null, null }, calls);
        calls.Clear();
        Run(f, pv.DownloadTexture(server.Url + "/ok.png", t => calls.Add(t)));
        Assert.IsType<Texture2D>(Assert.Single(calls));
    }
}
