/*
 * Runs the OBJ loader demo scene headless and checks which models, textures and downloads come out
 * of it. A typical test opens the scene, snapshots the mesh filters, starts one example, pumps
 * frames until it ends, and takes the roots that were not in the snapshot as the result. Addresses
 * and their order are read back from the engine log, so the log is cleared before the run under
 * test. Scene objects, log and preferences are reached through static members, which is why these
 * tests share the "Statics" collection and do not run in parallel with it.
 */
using System.Net;
using System.Net.Sockets;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>The OBJ loader examples on the packaged samples and small fixtures: the text imports, the three downloads
/// (order, textures, addresses) and the stream loader's fetch with its time limit.</summary>
[Collection("Statics")]
public class ObjLoaderExamplesTests
{
    /// <summary>
    /// A unit square cut into two triangles, one per material, both with texture coordinates, so a
    /// model built from it shows which picture went to which material.
    /// </summary>
    const string TwoMaterialObj = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\n" +
        "usemtl A\nf 1/1 2/2 3/3\nusemtl B\nf 1/1 3/3 4/4\n";
    /// <summary>
    /// Names four pictures, a main and a bump map for A and then for B. Their order matters to the
    /// test that hands over fewer textures than that.
    /// </summary>
    const string BothWithBump = "newmtl A\nmap_Kd a.png\nmap_Bump a_n.png\nnewmtl B\nmap_Kd b.png\nmap_Bump b_n.png\n";

    // The scene with its stream-loaded box already built, so that the box cannot arrive in the middle of a test.
    static Examples OpenScene(HeadlessEngine e)
    {
        ObjLoadersScene.Build();
        e.Frames(2);
        var stream = SceneObject.FindObjectsOfType<ObjFromStream>().Single();
        PumpUntil(e, () => stream.Loading.IsCompleted);
        e.Frames(1);
        return SceneObject.FindObjectsOfType<Examples>().Single();
    }

    // The roots of the models built since `before` was taken (mesh filters' top objects, in creation order).
    static SceneObject[] NewRoots(HashSet<MeshFilter> before) => SceneObject.FindObjectsOfType<MeshFilter>()
        .Where(f => !before.Contains(f)).Select(f => f.Transform.Root.SceneObject).Distinct().ToArray();

    /// <summary>
    /// Take this snapshot right before an import: NewRoots counts whatever is missing from it as
    /// new, including models that other loaders finish in the meantime.
    /// </summary>
    static HashSet<MeshFilter> Filters() => [.. SceneObject.FindObjectsOfType<MeshFilter>()];

    /// <summary>
    /// Looks under both property names, the first one winning, and gives null when neither holds a
    /// texture.
    /// </summary>
    static Texture? Bump(Material m) => m.GetTexture("_BumpMap") ?? m.GetTexture("_NormalMap");

    /// <summary>
    /// Empty material slots are dropped by OfType, so the array can be shorter than the number of
    /// slots.
    /// </summary>
    static Material[] Materials(SceneObject root) => root.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).OfType<Material>().ToArray();

    /// <summary>
    /// Steps frames until the condition holds or the real-time limit passes. The short sleep lets
    /// background work advance between frames. The condition is evaluated once more in the
    /// assertion, so it must be repeatable and free of side effects.
    /// </summary>
    static void PumpUntil(HeadlessEngine e, Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until) { e.Frames(1); Thread.Sleep(1); }
        Assert.True(done(), "did not end in time");
    }

    /// <summary>
    /// Drives a coroutine to its end and then two more frames, so that what it left for the next
    /// frames is in place before the caller looks.
    /// </summary>
    static void Run(HeadlessEngine e, Examples ex, System.Collections.IEnumerator routine)
    {
        var c = ex.StartCoroutine(routine);
        PumpUntil(e, () => c.IsDone);
        e.Frames(2);
    }

    /// <summary>
    /// Rebuilds the list of requested addresses from log messages, cutting off the prefix. It
    /// records attempts, not successes: an address that gave nothing is still listed.
    /// </summary>
    static string[] Downloads() => Log.Recent().Select(l => l.Message).Where(m => m.StartsWith("Downloading ", StringComparison.Ordinal))
        .Select(m => m["Downloading ".Length..]).ToArray();

    [Fact]
    public void Example2_AndExample3_BuildTheSameTexturedModel()
    {
        using var e = new HeadlessEngine();
        var ex = OpenScene(e);
        // The checks further down use indices 0 to 2, so the scene must supply exactly these three
        // pictures.
        Assert.Equal(3, ex.textures.Count);

        var before = Filters();
        ex.Example2();
        var second = NewRoots(before).Single();
        // A fresh snapshot, so that the model of Example2 is not counted again as a result of
        // Example3.
        before = Filters();
        ex.Example3();
        var third = NewRoots(before).Single();

        Assert.Equal(second.Name, third.Name);
        // Equal matrices mean that position, rotation and scale agree, which comparing the meshes
        // alone would not show.
        Assert.Equal(second.Transform.LocalToWorldMatrix, third.Transform.LocalToWorldMatrix);
        var (a, b) = (second.GetComponentsInChildren<MeshFilter>(), third.GetComponentsInChildren<MeshFilter>());
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            var (ma, mb) = (a[i].SharedMesh!, b[i].SharedMesh!);
            Assert.Equal(ma.Vertices, mb.Vertices);
            Assert.Equal(ma.SubMeshCount, mb.SubMeshCount);
            // Triangles are compared per submesh, because the same triangles spread differently
            // over the submeshes would put materials on the wrong faces.
            for (int s = 0; s < ma.SubMeshCount; s++) Assert.Equal(ma.GetTriangles(s), mb.GetTriangles(s));
        }
        Assert.Equal(Materials(second).Select(m => (m.Name, m.MainTexture, Bump(m))), Materials(third).Select(m => (m.Name, m.MainTexture, Bump(m))));
        // The textured sample: main and bump on the caps, the third picture on the sides.
        var caps = Materials(second).Single(m => m.Name == "Caps");
        var sides = Materials(second).Single(m => m.Name == "Sides");
        Assert.Same(ex.textures[0], caps.MainTexture);
        Assert.Same(ex.textures[1], Bump(caps));
        Assert.Same(ex.textures[2], sides.MainTexture);
    }

    [Fact]
    public void ThreeTexturesOverTwoMaterialsWithMainAndBump_TheSecondGetsItsMainOnly()
    {
        using var e = new HeadlessEngine();
        var ex = OpenScene(e);
        ex.objFile = TwoMaterialObj;
        ex.mtlFile = BothWithBump;
        // Three textures meet four map entries. They are dealt out in order: t0 and t1 go to A as
        // main and bump, t2 to B as main, and nothing is left for B's bump, which must stay null.
        ex.textures = [new Texture2D(2, 2) { Name = "t0" }, new Texture2D(2, 2) { Name = "t1" }, new Texture2D(2, 2) { Name = "t2" }];
        var before = Filters();
        ex.Example2();
        var mats = Materials(NewRoots(before).Single());
        var a = mats.Single(m => m.Name == "A");
        var b = mats.Single(m => m.Name == "B");
        Assert.Same(ex.textures[0], a.MainTexture);
        Assert.Same(ex.textures[1], Bump(a));
        Assert.Same(ex.textures[2], b.MainTexture);
        Assert.Null(Bump(b));
    }

    public static TheoryData<int, bool, bool> Downloading => new()
    {
        // example, fetches the MTL (before the OBJ), textured result
        { 4, false, false },
        { 5, true, true },
        { 6, true, true },
    };

    [Theory]
    [MemberData(nameof(Downloading))]
    public void DownloadExamples_FetchTheTexturedSample_InTheirOrder(int example, bool materials, bool textured)
    {
        using var e = new HeadlessEngine();
        var ex = OpenScene(e);
        ex.url = SampleModels.Url(SampleModels.TexturedCube);
        Log.Clear();
        var before = Filters();
        // The default arm stands for 6, so a new row in the data needs its own arm here or it
        // would run Example6.
        Action start = example switch { 4 => ex.Example4, 5 => ex.Example5, _ => ex.Example6 };
        start();
        // The examples are started as plain actions and hand back nothing to wait on, so the
        // appearance of a new root is the signal that the import has arrived.
        PumpUntil(e, () => NewRoots(before).Length > 0);
        e.Frames(2);

        var root = NewRoots(before).Single();
        var fetched = Downloads();
        string obj = ex.url, mtl = SampleModels.Url("textured_cube.mtl");
        // The comparison is exact: the MTL comes first, then the main pictures it names, and the
        // OBJ last. One extra request, such as for a bump picture, would fail it.
        if (materials)
            Assert.Equal([mtl, SampleModels.Url("textured_cube_main.png"), SampleModels.Url("textured_cube_side.png"), obj], fetched);
        else Assert.Equal([obj], fetched);
        var mains = Materials(root).Select(m => m.MainTexture?.Name).ToArray();
        if (textured)
        {
            Assert.Equal("textured_cube_main", Materials(root).Single(m => m.Name == "Caps").MainTexture?.Name);
            Assert.Equal("textured_cube_side", Materials(root).Single(m => m.Name == "Sides").MainTexture?.Name);
        }
        else Assert.DoesNotContain(mains, n => n != null && n.StartsWith("textured_cube", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TextureNames_AreFetchedBesideTheModel_AndAMissingOneIsLeftOut()
    {
        using var e = new HeadlessEngine();
        var dir = Directory.CreateTempSubdirectory("objexamples");
        try
        {
            var model = Directory.CreateDirectory(Path.Combine(dir.FullName, "model")).FullName;
            var other = Directory.CreateDirectory(Path.Combine(dir.FullName, "other")).FullName;
            // Both folders get a file called a.png with different pictures. Following the name
            // literally would therefore also succeed, and only the address and the pixel colour
            // tell the two apart.
            File.Copy(SampleModels.PathOf("textured_cube_main.png"), Path.Combine(model, "a.png"));
            File.Copy(SampleModels.PathOf("textured_cube_side.png"), Path.Combine(other, "a.png"));
            File.WriteAllText(Path.Combine(model, "m.obj"), TwoMaterialObj);
            // A name leaving the model's folder is read beside the model; B's picture is not there at all.
            File.WriteAllText(Path.Combine(model, "m.mtl"), "newmtl A\nmap_Kd ../other/a.png\nnewmtl B\nmap_Kd gone.png\n");
            var ex = OpenScene(e);
            ex.url = "file://" + Path.Combine(model, "m.obj");
            Log.Clear();
            var before = Filters();
            Run(e, ex, ex.DownloadAndImportAll(ex.url));

            // The folder part of "../other/a.png" is dropped and "a.png" is joined to the model's
            // folder.
            Assert.Contains("file://" + Path.Combine(model, "a.png"), Downloads());
            Assert.DoesNotContain(Downloads(), d => d.Contains("other", StringComparison.Ordinal));
            var mats = Materials(NewRoots(before).Single());
            var a = (Texture2D)mats.Single(m => m.Name == "A").MainTexture!;
            Assert.Equal("a", a.Name);
            Assert.Equal(new Color32(230, 120, 30, 255), a.GetPixels32(0, a.Height - 1, 1, 1)[0]); // the model folder's picture (top-left square orange), not the other one
            // B may carry another texture, just not one named after the missing file.
            Assert.NotEqual("gone", mats.Single(m => m.Name == "B").MainTexture?.Name);
            // A picture that cannot be fetched must not be logged as an error.
            Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("cube.obj", "cube.mtl")]
    [InlineData("a", "a.mtl")]
    public void AnAddressWithoutASlashOrAnExtension_FetchesItsMtlAddress_AndBuildsNothingWhenNothingArrives(string url, string mtl)
    {
        using var e = new HeadlessEngine();
        var ex = OpenScene(e);
        Log.Clear();
        var before = Filters();
        Run(e, ex, ex.DownloadAndImportAllInBackground(url));
        // The OBJ is still requested after the MTL has failed, and no picture is requested, since
        // no MTL text arrived to name one.
        Assert.Equal([mtl, url], Downloads());
        Assert.Empty(NewRoots(before));
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Finds the stream loader's model by its root name and gives null when there is none. It
    /// cannot tell two loaders apart, so an earlier model has to be destroyed first.
    /// </summary>
    static SceneObject? StreamModel() => SceneObject.Find("WavefrontObject");

    [Fact]
    public void ObjFromStream_LoadsTheBoxWithoutHoldingTheFrameLoop_AndAFailedFetchBuildsNothing()
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        ObjLoadersScene.Build();
        e.Frames(1);
        var loader = SceneObject.FindObjectsOfType<ObjFromStream>().Single();
        PumpUntil(e, () => loader.Loading.IsCompleted);
        e.Frames(1);
        var box = StreamModel();
        Assert.NotNull(box);
        // Index counts divided by three, summed over the submeshes: six box faces of two triangles
        // make 12.
        Assert.Equal(12, box!.GetComponentsInChildren<MeshFilter>()
            .Sum(f => Enumerable.Range(0, f.SharedMesh!.SubMeshCount).Sum(s => f.SharedMesh.GetTriangles(s).Length / 3)));

        // The first box must be gone, or the null check at the end would find it instead of
        // proving that the second loader built nothing.
        SceneObject.DestroyImmediate(box);
        // The address is set before the second component exists, and the random part of the name
        // ensures that no such file is there.
        Preferences.SetString(ObjLoaderSettings.StreamAddressKey, "file://" + Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".obj"));
        Log.Clear();
        var second = new SceneObject("Second").AddComponent<ObjFromStream>();
        e.Frames(1);
        PumpUntil(e, () => second.Loading.IsCompleted);
        e.Frames(1);
        Assert.Null(StreamModel());
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Message.Contains("file not found", StringComparison.Ordinal));
    }

    [Fact]
    public void ObjFromStream_AServerThatNeverAnswers_TimesOutAtTheSetLimit_LogsAndBuildsNothing()
    {
        using var e = new HeadlessEngine();
        // Port 0 lets the system choose a free port, which is read back from the listener below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = new List<TcpClient>();
        // Accepts connections and never reads or replies, so a client connects and then waits. The
        // list keeps the sockets open until the cleanup; stopping the listener makes the pending
        // accept throw, which ends the loop.
        var accepting = Task.Run(async () => { try { while (true) accepted.Add(await listener.AcceptTcpClientAsync()); } catch (Exception) { } });
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Preferences.SetString(ObjLoaderSettings.StreamAddressKey, $"http://127.0.0.1:{port}/box.obj");
            Preferences.SetFloat(ObjLoaderSettings.StreamTimeoutKey, 0.4f);
            Log.Clear();
            var loader = new SceneObject("Stream").AddComponent<ObjFromStream>();
            var started = DateTime.UtcNow;
            int frames = 0;
            e.Frames(1);
            // Counts the frames that pass during the wait, which PumpUntil does not do, and gives
            // up after 10 seconds of its own.
            while (!loader.Loading.IsCompleted && DateTime.UtcNow - started < TimeSpan.FromSeconds(10)) { e.Frames(1); frames++; Thread.Sleep(2); }
            var took = DateTime.UtcNow - started;
            e.Frames(1);

            Assert.True(loader.Loading.IsCompleted, "the fetch did not end");
            // The lower bound sits just under the 0.4 s limit to allow for timer differences, and
            // the upper one leaves room for a slow machine.
            Assert.InRange(took.TotalSeconds, 0.35, 5);
            // With 2 ms sleeps, 0.4 s has room for far more than ten frames, so a lower count
            // means that a frame waited for the network.
            Assert.True(frames > 10, "the frame loop was held while waiting");
            Assert.Null(StreamModel());
            Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Message.Contains("no answer within 0.4 s", StringComparison.Ordinal));
        }
        finally
        {
            listener.Stop();
            foreach (var c in accepted.ToArray()) c.Dispose();
        }
    }
}
