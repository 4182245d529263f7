using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>
/// Scene files in the headless editor. Fixture: 20 editable objects of 50,000 vertices (positions, normals, colours,
/// uvs), two with a 2048² painted layer, a light, background 12 with a 512² picture. Save to "Scene saved", open to the
/// history step (and until every mesh collider answers a ray), the longest frame of a re-save, the list of 200 saved
/// scenes, a project of ten such models opened, and seeded fuzz runs of the scene and project readers
/// (TARVEX_BENCH_FUZZ_COUNT and TARVEX_BENCH_FUZZ_SEED, default 20,000 and 3601).
/// </summary>
public static partial class SceneFileBench
{
    /// <summary>Notes when the history step is recorded: its late step runs in the frame that records it, after the
    /// open's continuation and before that frame's drawing.</summary>
    sealed class StepProbe : Behaviour
    {
        public int Steps;
        public long At;
        public override void LateUpdate()
        {
            if (At == 0 && DeleteObject.RegisteredSteps != Steps) At = Stopwatch.GetTimestamp();
        }
    }

    sealed class Editor : BenchEditor
    {
        public Editor() : base("scenebench")
        {
            foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
            PaintVerts.loadMaterials = true;
            PaintVerts.mergescene = false;
        }

        public int Frames;
        public void Frame()
        {
            // The headless backend records every draw for tests to look at until told to forget them: in a bench of
            // thousands of frames that record would keep every mesh ever drawn (old scenes included) and grow the heap
            // the collector scans. The running editor's backend records nothing.
            if (FrameLoop.Backend is HeadlessBackend headless) headless.ClearDraws();
            long t0 = Stopwatch.GetTimestamp();
            FrameLoop.Frame();
            Frames++;
            LongestFrameMs = Math.Max(LongestFrameMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        public void Run(Task t)
        {
            var until = DateTime.UtcNow.AddSeconds(120);
            while (!t.IsCompleted && DateTime.UtcNow < until) Frame();
            t.GetAwaiter().GetResult();
        }

    }

    static Mesh Grid(int seed, int w = 250, int h = 200)
    {
        var v = new Vector3[w * h];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var uv = new Vector2[v.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                v[i] = new Vector3(x * 0.01f, y * 0.01f, MathF.Sin(x * 0.1f + seed) * 0.05f);
                n[i] = Vector3.UnitZ;
                c[i] = new Color(x / (float)w, y / (float)h, 0.5f, 1);
                uv[i] = new Vector2(x / (float)(w - 1), y / (float)(h - 1));
            }
        var t = new int[(w - 1) * (h - 1) * 6];
        int k = 0;
        for (int y = 0; y < h - 1; y++)
            for (int x = 0; x < w - 1; x++)
            {
                int i = y * w + x;
                t[k++] = i; t[k++] = i + w; t[k++] = i + 1;
                t[k++] = i + 1; t[k++] = i + w; t[k++] = i + w + 1;
            }
        var m = new Mesh { Name = "Grid" + seed, IndexFormat = IndexFormat.UInt32 };
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetColors(c);
        m.SetUVs(0, uv);
        m.SetTriangles(t, 0);
        return m;
    }

    static Texture2D Painted(string name, int size)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Soft strokes: a few smooth bands of colour on white.
                float s = MathF.Sin(x * 0.01f) * MathF.Cos(y * 0.013f);
                byte a = (byte)Math.Clamp(128 + s * 127, 0, 255);
                px[y * size + x] = new Color32(a, (byte)(255 - a / 2), 255, 255);
            }
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = name };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The fixture: <paramref name="models"/> editable objects under one root.</summary>
    static void BuildFixture(int models, bool picture, int w = 250, int h = 200, int layer = 2048)
    {
        var root = new SceneObject("Bench") { Tag = "Parent" };
        var material = PaintVerts.Instance!.defaultmaterial!;
        for (int i = 0; i < models; i++)
        {
            var o = new SceneObject("Model" + i);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
            o.AddComponent<MeshFilter>().SharedMesh = Grid(i, w, h);
            o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(material)];
            var s = o.AddComponent<statusholder>();
            if (i < 2) s.layertextures.Add(new LayerDataGO { layertex = Painted("Layer" + i, layer) });
            PaintVerts.EnsureMeshCollider(o);
        }
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(root.Transform, false);
        lamp.AddComponent<Light>().Type = LightType.Point;
        if (picture)
        {
            _ = HorizontalWindows.Instance?.SideLoadTexture(Painted("Dawn", 64));
            _ = HorizontalWindows.Instance?.SideLoadTexture(Painted("Sunset", 512));
        }
    }

    static StepProbe? _probe;

    /// <summary>An open of <paramref name="file"/>: the time to the end of the frame that records its history step (and
    /// until every collider answers a ray with <paramref name="pickable"/>), the time to the step itself within that
    /// frame (before the frame draws the new scene), and the whole command.</summary>
    static (double ToHistory, double AtStep, double Command) Open(Editor ed, string file, bool pickable)
    {
        if (_probe is not { IsDestroyed: false })
        {
            _probe = new SceneObject("StepProbe").AddComponent<StepProbe>();
            ed.Frame();
        }
        int steps = DeleteObject.RegisteredSteps;
        (_probe.Steps, _probe.At) = (steps, 0);
        long start = Stopwatch.GetTimestamp();
        var sw = Stopwatch.StartNew();
        var open = PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ(file);
        while (DeleteObject.RegisteredSteps == steps && !open.IsCompleted) ed.Frame();
        if (pickable) foreach (var mc in SceneObject.FindObjectsOfType<MeshCollider>()) mc.WaitForTree();
        double toHistory = sw.Elapsed.TotalMilliseconds;
        double atStep = _probe.At == 0 ? toHistory : Stopwatch.GetElapsedTime(start, _probe.At).TotalMilliseconds;
        ed.Run(open);
        if (DeleteObject.RegisteredSteps == steps) throw new InvalidOperationException("the scene did not open: " + AppMessages.staticmyToast?.Text);
        return (toHistory, atStep, sw.Elapsed.TotalMilliseconds);
    }

    static double Save(Editor ed, string title)
    {
        MainGui.SceneTitle = title;
        return BenchContext.TimeMs(() => ed.Run(MainGui.SaveSceneFilesAsync()));
    }

    [Bench("scene.save.20x50k", "scene.load.20x50k", "scene.load.20x50k.step", "scene.load.20x50k.pickable", "scene.resave.frame.20x50k")]
    public static void SaveAndLoad(BenchContext ctx)
    {
        using var ed = new Editor();
        BuildFixture(20, picture: true);
        for (int i = 0; i < 5; i++) ed.Frame();
        Save(ed, "Bench");
        ctx.Report("scene.save.20x50k", "ms", () => Save(ed, "Bench"), runs: 5);
        string file = MainGui.SceneFileOf("Bench");
        // The open to the end of the frame that records its history step (the objects' own start-up in the frame after
        // is not part of it), and printed beside it the time to the step itself (that frame's drawing of the new scene
        // left out); the same until every collider answers a ray, and the whole command (printed).
        ctx.Report("scene.load.20x50k", "ms", "scene.load.20x50k.step", "ms", () => Open(ed, file, pickable: false) is var o ? (o.ToHistory, o.AtStep) : default, runs: 5);
        ctx.Report("scene.load.20x50k.pickable", "ms", "scene.load.20x50k.command", "ms", () => Open(ed, file, pickable: true) is var o ? (o.ToHistory, o.Command) : default, runs: 3);
        // Beside it, the longest of as many frames with nothing saving (what the machine's load alone gives). One re-save
        // first, not counted: the editor's first one also compiles its code.
        MainGui.LastOpenedFile = file;
        ed.Run(MainGui.UpdateSaveFileAsync());
        ctx.Report("scene.resave.frame.20x50k", "ms", "scene.idle.frame.20x50k", "ms", () =>
        {
            MainGui.LastOpenedFile = file;
            ed.LongestFrameMs = 0;
            ed.Frames = 0;
            ed.Run(MainGui.UpdateSaveFileAsync());
            double saving = ed.LongestFrameMs;
            int frames = ed.Frames;
            ed.LongestFrameMs = 0;
            for (int i = 0; i < frames; i++) ed.Frame();
            return (saving, ed.LongestFrameMs);
        }, runs: 5);
    }

    /// <summary>Gives every model under <paramref name="root"/> the channels an editor object carries beyond positions,
    /// normals, colours and UV 0 (as the start-up model does): tangents (either handedness), UV 1 and 2 (zero until
    /// something writes them), the mask with a masked band, one bone weight a vertex and a bind pose; with
    /// <paramref name="zw"/> also UV 0's z and w, different at every vertex.</summary>
    static void AddEveryChannel(SceneObject root, bool zw)
    {
        foreach (var mf in root.GetComponentsInChildren<MeshFilter>())
        {
            var m = mf.SharedMesh!;
            int n = m.VertexCount;
            var uv0 = m.GetUVSpan(0).ToArray();
            var tan = new Vector4[n];
            var mask = new Vector2[n];
            var counts = new byte[n];
            var weights = new BoneWeight1[n];
            for (int i = 0; i < n; i++)
            {
                float a = i * 0.001f;
                tan[i] = Vector4.Normalize(new Vector4(MathF.Cos(a), 0.1f * MathF.Sin(3 * a), MathF.Sin(a), 0)) with { W = i % 250 < 125 ? 1 : -1 };
                uv0[i] = new Vector4(uv0[i].X, uv0[i].Y, i * 1e-5f, 1 - i * 1e-5f);
                mask[i] = new Vector2(i % 250 < 40 ? 0.25f : 1, 1);
                counts[i] = 1;
                weights[i] = new BoneWeight1(0, 1);
            }
            m.SetTangents(tan);
            if (zw) m.SetUVs(0, uv0);
            m.SetUVs(1, new Vector2[n]);
            m.SetUVs(2, new Vector2[n]);
            m.SetUVs(3, mask);
            m.SetBoneWeights(counts, weights);
            m.Bindposes = [Matrix4x4.Identity];
        }
    }

    /// <summary>The fixture of <see cref="SaveAndLoad"/> twice, once with the first files' channels and once with every
    /// channel (<see cref="AddEveryChannel"/>; a second pair with UV 0's z and w too), each saved and opened in turn in
    /// the same run: the every-channel figures beside the others.</summary>
    [Bench("scene.save.20x50k.every", "scene.save.20x50k.today", "scene.load.20x50k.every", "scene.load.20x50k.today",
        "scene.save.20x50k.every.zw", "scene.load.20x50k.every.zw")]
    public static void SaveAndLoadEveryChannel(BenchContext ctx)
    {
        Twins(ctx, "", zw: false);
        Twins(ctx, ".zw", zw: true);
    }

    static void Twins(BenchContext ctx, string suffix, bool zw)
    {
        using var ed = new Editor();
        BuildFixture(20, picture: true);
        var today = SceneObject.FindAllWithTag("Parent").Single(r => r.Name == "Bench");
        today.Name = "Today";
        BuildFixture(20, picture: false);
        var every = SceneObject.FindAllWithTag("Parent").Single(r => r.Name == "Bench");
        every.Name = "Every";
        AddEveryChannel(every, zw);
        for (int i = 0; i < 5; i++) ed.Frame();
        double SaveOnly(SceneObject shown, SceneObject hidden, string title)
        {
            hidden.SetActive(false);
            shown.SetActive(true);
            return Save(ed, title);
        }
        // Each run measures both, taking turns at going first.
        int turn = 0;
        (double, double) Both(Func<double> a, Func<double> b)
        {
            if (turn++ % 2 == 0) { double x = a(); return (x, b()); }
            double y = b();
            return (a(), y);
        }
        for (int i = 0; i < 2; i++) { SaveOnly(every, today, "Every"); SaveOnly(today, every, "Today"); }
        ctx.Report("scene.save.20x50k.every" + suffix, "ms", "scene.save.20x50k.today" + suffix, "ms",
            () => Both(() => SaveOnly(every, today, "Every"), () => SaveOnly(today, every, "Today")), runs: 7);
        string everyFile = MainGui.SceneFileOf("Every"), todayFile = MainGui.SceneFileOf("Today");
        for (int i = 0; i < 2; i++) { Open(ed, everyFile, pickable: false); Open(ed, todayFile, pickable: false); }
        ctx.Report("scene.load.20x50k.every" + suffix, "ms", "scene.load.20x50k.today" + suffix, "ms",
            () => Both(() => Open(ed, everyFile, pickable: false).ToHistory, () => Open(ed, todayFile, pickable: false).ToHistory), runs: 7);
    }

    [Bench("scenes.list.200")]
    public static void List(BenchContext ctx)
    {
        using var ed = new Editor();
        var root = new SceneObject("Tiny") { Tag = "Parent" };
        var o = new SceneObject("Tri");
        o.Transform.SetParent(root.Transform, false);
        var m = new Mesh { Name = "Tri" };
        m.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        m.SetTriangles([0, 1, 2], 0);
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(PaintVerts.Instance!.defaultmaterial!)];
        Save(ed, "Scene0");
        string first = SceneFolders.FolderOf("Scene0");
        for (int i = 1; i < 200; i++)
        {
            string dir = SceneFolders.FolderOf("Scene" + i);
            Directory.CreateDirectory(dir);
            File.Copy(Path.Combine(first, "Scene0.zvz"), Path.Combine(dir, "Scene" + i + ".zvz"));
            File.Copy(Path.Combine(first, "Scene0_thumbnail.png"), Path.Combine(dir, "Scene" + i + "_thumbnail.png"));
        }
        var list = EditorScene.Scenes!.List;
        ctx.Report("scenes.list.200", "ms", () => BenchContext.TimeMs(() => ed.Run(list.RefreshSaveStatesAsync())), runs: 5);
    }

    [Bench("project.open.10x50k")]
    public static void Project(BenchContext ctx)
    {
        using var ed = new Editor();
        BuildFixture(10, picture: false);
        string dir = Path.Combine(AppPaths.DataFolder, "SceneData", "Ten_scene");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "Ten.zvproj");
        ed.Run(EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(dir, "Ten")));
        if (!File.Exists(file)) throw new InvalidOperationException("the project was not written: " + AppMessages.staticmyToast?.Text);
        ctx.Report("project.open.10x50k", "ms", () =>
        {
            double ms = BenchContext.TimeMs(() =>
                ed.Run(PaintVerts.DownloadAndImportFileAsReloadScene(file, true, true, false, Quaternion.Identity, Vector3.One, Vector3.Zero)));
            int built = SceneObject.FindObjectsOfType<MeshFilter>().Count(m => m.SharedMesh?.VertexCount >= 40_000);
            if (built < 10) throw new InvalidOperationException("the project opened " + built + " models: " + AppMessages.staticmyToast?.Text);
            return ms;
        }, runs: 3);
    }

    [Bench("fuzz.scene.failures", "fuzz.scene.slowest")]
    public static void Fuzz(BenchContext ctx)
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("TARVEX_BENCH_FUZZ_COUNT"), out int c) ? c : 20_000;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TARVEX_BENCH_FUZZ_SEED"), out int s) ? s : 3601;
        using var ed = new Editor();
        // A small file (a 12 × 10 grid with a painted layer, a light), so the decoder is reached many times.
        BuildFixture(1, picture: false, w: 12, h: 10, layer: 16);
        Save(ed, "Fuzz");
        Save(ed, "Fuzz");
        var st0 = MainGui.BuildSceneStore(out var tx0);
        var by0 = st0.ToBytes();
        SaveStore.TryParse(by0, out _, out _);
        PaintVerts.DecodeSceneBytes(by0, out _);
        foreach (var (t, _) in tx0) ((Texture2D)t).EncodeToPNG();
        string file = MainGui.SceneFileOf("Fuzz");
        byte[] good = File.ReadAllBytes(file);
        var rng = new Random(seed);
        int failures = 0;
        double slowest = 0;
        string keep = Path.Combine(Path.GetTempPath(), "tarvex-fuzz-failures");
        for (int i = 0; i < count; i++)
        {
            byte[] bad = SceneMutations.Mutate(good, rng);
            File.WriteAllBytes(file, bad);
            Log.Clear();
            long t0 = Stopwatch.GetTimestamp();
            bool failed;
            try
            {
                // Decoded as the check does, then opened as the editor does: the scene is built from what was accepted.
                string? reason = PaintVerts.DecodeSceneBytes(bad, out var meshes);
                failed = reason == null ? meshes.Any(m => MeshValidator.Validate(m).Count > 0) : reason.Length == 0;
                foreach (var m in meshes) m.Dispose();
                ed.Run(PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ("file://" + file));
                failed |= Log.Recent().Any(e => e.Level == LogLevel.Error);
                failed |= SceneObject.FindObjectsOfType<MeshFilter>().Any(f => f.SharedMesh is { IsDisposed: false } m && MeshValidator.Validate(m).Count > 0);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { failed = true; }
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (!failed) continue;
            failures++;
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, "scene-" + seed + "-" + i + ".zvz"), bad);
        }
        ctx.Report("fuzz.scene.failures", "count", () => failures, runs: 1);
        ctx.Report("fuzz.scene.slowest", "ms", () => slowest, runs: 1);
    }

    [Bench("fuzz.project.failures", "fuzz.project.slowest")]
    public static void FuzzProject(BenchContext ctx)
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("TARVEX_BENCH_FUZZ_COUNT"), out int c) ? c : 20_000;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TARVEX_BENCH_FUZZ_SEED"), out int s) ? s : 3601;
        using var ed = new Editor();
        // A small project (a 12 × 10 grid and a light), so the reader is reached many times; a quarter of the cases
        // are enciphered (a test key), textures are not loaded.
        BuildFixture(1, picture: false, w: 12, h: 10, layer: 16);
        string dir = Path.Combine(AppPaths.DataFolder, "SceneData", "Fuzz_scene");
        Directory.CreateDirectory(dir);
        ed.Run(EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(dir, "Fuzz")));
        string good = File.ReadAllText(Path.Combine(dir, "Fuzz.zvproj"));
        // The cases live outside the saved scenes: opening one may re-save the open title, whose folder is renamed.
        string file = Path.Combine(AppPaths.DataFolder, "FuzzCases", "Fuzz.zvproj");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const string Key = "0123456789abcdef0123456789abcdef", Iv = "fedcba9876543210";
        Preferences.SetString(Cipher.KeyPreference, Key);
        Preferences.SetString(Cipher.IvPreference, Iv);
        PaintVerts.loadMaterials = false;
        var rng = new Random(seed);
        int failures = 0;
        double slowest = 0;
        string keep = Path.Combine(Path.GetTempPath(), "tarvex-fuzz-failures");
        for (int i = 0; i < count; i++)
        {
            byte[] bad = ProjectMutations.Bytes(ProjectMutations.Mutate(good, rng), rng);
            if (rng.Next(4) == 0) bad = Encoding.ASCII.GetBytes(ProjectMutations.Encipher(bad, Key, Iv, rng));
            File.WriteAllBytes(file, bad);
            bool failed = ProjectMutations.Fails(file, ed.Run, out double ms);
            slowest = Math.Max(slowest, ms);
            if (!failed) continue;
            failures++;
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, "project-" + seed + "-" + i + ".zvproj"), bad);
        }
        ctx.Report("fuzz.project.failures", "count", () => failures, runs: 1);
        ctx.Report("fuzz.project.slowest", "ms", () => slowest, runs: 1);
    }
}
