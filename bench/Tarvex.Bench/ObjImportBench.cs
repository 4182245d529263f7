/*
 * Measures OBJ import by direct calls, through the editor's own route, and by memory use. Import
 * and Editor write sphere fixtures into a temporary folder, read them once to fill the page cache,
 * and delete the folder at the end. The memory figure needs a fresh process: MemoryRatioInChild
 * starts this program again with the fixture path in an environment variable, MemoryChild imports
 * the file there and prints a ratio line, and the parent parses that line. The fixture must
 * therefore stay on disk until the child has ended.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>OBJ import from a file in the page cache to a built scene object (parse, mirror, pick-out, tangents,
/// bounds, materials), without frame waits, GPU upload or editable set-up. Fixtures are generated in a temporary folder.</summary>
public static class ObjImportBench
{
    [Bench("obj.import.19mb", "obj.parse.19mb", "obj.import.338mb", "obj.import.338mb.memory", "obj.import.file")]
    public static void Import(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-objbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            if (ctx.Wants("obj.import.19mb") || ctx.Wants("obj.parse.19mb"))
            {
                var file = Path.Combine(dir, "19mb.obj");
                // 251 × 505 = 126,755 vertices and 252,000 triangles.
                Write(file, 250, 504);
                File.ReadAllBytes(file);
                ctx.Report("obj.parse.19mb", "ms", () => BenchContext.TimeMs(() => ObjImporterSimple.ReadCheckedFile(file, true, true, out _)), runs: 7);
                ctx.Report("obj.import.19mb", "ms", () => BenchContext.TimeMs(() => Destroy(ImportFile(file))), runs: 7);
            }
            if (ctx.Wants("obj.import.338mb"))
            {
                var file = Path.Combine(dir, "338mb.obj");
                Write(file, 1000, 2000);
                File.ReadAllBytes(file);
                GC.Collect();
                // The collection runs before the clock starts, so garbage from the previous run is
                // not charged to this one; destroying the result is timed.
                ctx.Report("obj.import.338mb", "ms", () => { GC.Collect(); return BenchContext.TimeMs(() => Destroy(ImportFile(file))); }, runs: 3);
                // Measured in a fresh process: this one already holds (and reuses) memory from the timed runs.
                ctx.Report("obj.import.338mb.memory", "x", () => MemoryRatioInChild(file), runs: 1);
                File.Delete(file);
            }
            if (Environment.GetEnvironmentVariable("TARVEX_BENCH_OBJ") is { Length: > 0 } given && File.Exists(given) && ctx.Wants("obj.import.file"))
            {
                SceneObject? last = null;
                // Destroys the previous run's model inside the timed part, so from the second run
                // on the figure includes it; the last model survives for the counts below.
                ctx.Report("obj.import.file", "ms", () => BenchContext.TimeMs(() => { Destroy(last); last = ImportFile(given); }), runs: 3);
                var meshes = last?.GetComponentsInChildren<MeshFilter>().Select(m => m.SharedMesh!).ToArray() ?? [];
                var mats = last?.GetComponentsInChildren<Renderer>().SelectMany(r => r.SharedMaterials).ToArray() ?? [];
                Console.WriteLine($"bench obj.import.file.verts {meshes.Sum(m => m.VertexCount)} verts");
                Console.WriteLine($"bench obj.import.file.tris {meshes.Sum(m => m.TriangleCount)} tris");
                Console.WriteLine($"bench obj.import.file.materials {mats.Length} materials");
                Console.WriteLine($"bench obj.import.file.textures {mats.Count(m => m?.MainTexture != null)} textures");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
            FrameLoop.Reset();
        }
    }

    /// <summary>The picker route in the headless editor scene: from the chosen path to an active editable model, with the
    /// longest frame while it runs. Data, cache and preferences live in a temporary folder.</summary>
    [Bench("obj.import.19mb.editor", "obj.import.19mb.frame")]
    public static void Editor(BenchContext ctx)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-objeditor-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            AppPaths.Override(Path.Combine(dir, "data"), Path.Combine(dir, "cache"));
            Preferences.Reset();
            Preferences.Load(Path.Combine(dir, "config"));
            var file = Path.Combine(dir, "19mb.obj");
            Write(file, 250, 504);
            File.ReadAllBytes(file);
            EditorStatics.ResetAll();
            FrameLoop.Reset(new HeadlessBackend(1280, 800));
            Time.TestClockFrameTime = 1f / 60f;
            EditorScene.Build();
            // At 1/60 s a frame this is three seconds of test time for the scene to settle before
            // the first import.
            for (int i = 0; i < 180; i++) FrameLoop.Frame();
            var totals = new List<double>();
            var longest = new List<double>();
            for (int run = 0; run < 5; run++)
            {
                // Roots present before the import, so that the clean-up below removes just the
                // ones it added.
                var before = SceneObject.FindAllWithTag("Parent").ToHashSet();
                var sw = Stopwatch.StartNew();
                double worst = 0;
                var task = PaintVerts.DownloadAndImportSimpleFileAs("file://" + file);
                while (!task.IsCompleted)
                {
                    // Only the frame is measured here; work done in the call before its first
                    // pending await counts in the total, not in the longest frame.
                    double at = sw.Elapsed.TotalMilliseconds;
                    FrameLoop.Frame();
                    worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds - at);
                    if (sw.Elapsed.TotalSeconds > 120) throw new TimeoutException("import did not finish");
                }
                task.GetAwaiter().GetResult();
                totals.Add(sw.Elapsed.TotalMilliseconds);
                longest.Add(worst);
                // The fixture has 126,755 vertices, so a much smaller active mesh means some other
                // model is still current.
                if (PaintVerts.plane == null || PaintVerts.plane.GetComponent<MeshFilter>()?.SharedMesh?.VertexCount < 100_000)
                    throw new InvalidOperationException("the import did not make the model active");
                // Keep the scene the same size between runs.
                foreach (var r in SceneObject.FindAllWithTag("Parent").Where(r => !before.Contains(r)))
                {
                    foreach (var mf in r.GetComponentsInChildren<MeshFilter>()) mf.SharedMesh?.Dispose();
                    SceneObject.DestroyImmediate(r);
                }
                for (int i = 0; i < 10; i++) FrameLoop.Frame();
            }
            // The middle of five sorted values, index 2, is the median. The lists are sorted
            // apart, so the two figures may come from different runs.
            totals.Sort(); longest.Sort();
            ctx.Report("obj.import.19mb.editor", "ms", () => totals[totals.Count / 2], runs: 1);
            ctx.Report("obj.import.19mb.frame", "ms", () => longest[longest.Count / 2], runs: 1);
        }
        finally
        {
            FrameLoop.Reset();
            EditorStatics.ResetAll();
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static SceneObject? ImportFile(string file)
    {
        var geometries = ObjImporterSimple.ReadCheckedFile(file, true, true, out _);
        return ObjImporterSimple.MakeSceneObjectReleasing(geometries, null, Quaternion.Identity, Vector3.Zero, Vector3.Zero, true);
    }

    static void Destroy(SceneObject? o)
    {
        if (o == null) return;
        foreach (var mf in o.GetComponentsInChildren<MeshFilter>()) mf.SharedMesh?.Dispose();
        SceneObject.DestroyImmediate(o);
    }

    const string ChildVariable = "TARVEX_BENCH_MEMORY_FILE";

    static double MemoryRatioInChild(string file)
    {
        // Under the dotnet host the process path is the host itself, which needs the assembly path
        // as its first argument; a native launcher doesn't.
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ObjImportBench).Assembly.Location);
        start.ArgumentList.Add("obj.import.memory.child");
        start.Environment[ChildVariable] = file;
        using var p = Process.Start(start)!;
        // Reads to the end before waiting: a child blocked on a full output pipe would not exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other output lines are skipped; "ratio 2.5" gives 2.5. The invariant culture matches how
        // the child writes it.
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("ratio ", StringComparison.Ordinal))
                return double.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidOperationException("memory child printed no ratio:\n" + output);
    }

    /// <summary>The child side of the memory figure: warms the import up on a small file, then measures one import.</summary>
    [Bench("obj.import.memory.child")]
    public static void MemoryChild(BenchContext ctx)
    {
        // Without the variable this does nothing, so a run over all benchmarks passes through it
        // at once.
        if (Environment.GetEnvironmentVariable(ChildVariable) is not { Length: > 0 } file) return;
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var small = Path.Combine(Path.GetDirectoryName(file)!, "warm.obj");
        Write(small, 60, 120);
        // Three small imports get JIT compilation and first-use allocations out of the way, so
        // they don't count as growth.
        for (int i = 0; i < 3; i++) Destroy(ImportFile(small));
        File.Delete(small);
        Console.WriteLine(FormattableString.Invariant($"ratio {MemoryRatio(file)}"));
    }

    // Peak growth of private memory during one import over the final mesh arrays' bytes.
    static double MemoryRatio(string file)
    {
        // The second collection frees what the finalizers released, which gives a lower and
        // steadier baseline.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long before = RssAnon(), peak = before;
        using var stop = new CancellationTokenSource();
        // Samples about every 2 ms, so a shorter peak can be missed. The peak is read after Wait
        // returns, when the sampler has stopped writing it.
        var sampler = Task.Run(() => { while (!stop.IsCancellationRequested) { peak = Math.Max(peak, RssAnon()); Thread.Sleep(2); } });
        var o = ImportFile(file);
        stop.Cancel();
        sampler.Wait();
        long mesh = 0;
        foreach (var mf in o!.GetComponentsInChildren<MeshFilter>())
        {
            var m = mf.SharedMesh!;
            // The cast comes before the multiplication so large meshes don't overflow int. At 48
            // bytes a vertex and 12 a triangle, 2,003,001 vertices and 4,000,000 triangles give
            // 144,144,048 bytes.
            mesh += (long)m.VertexCount * (12 + 12 + 8 + 16) + (long)m.TriangleCount * 12;
        }
        Destroy(o);
        return (double)(peak - before) / mesh;
    }

    /// <summary>
    /// Reads the process's anonymous resident memory from Linux's proc file system. The value is in
    /// kB, so 2048 there gives 2,097,152 bytes; without such a line the result is 0.
    /// </summary>
    static long RssAnon()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    // A sphere of rings × segments quads with a UV seam (the seam column repeats), v, vt and vn with six decimals.
    static void Write(string path, int rings, int segments)
    {
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        w.Write("o Sphere\n");
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                double th = Math.PI * r / rings, ph = 2 * Math.PI * s / segments;
                double x = Math.Sin(th) * Math.Cos(ph), y = Math.Cos(th), z = Math.Sin(th) * Math.Sin(ph);
                // Invariant formatting keeps a point as the decimal mark under any system culture.
                w.Write(string.Create(inv, $"v {x:F6} {y:F6} {z:F6}\nvt {(double)s / segments:F6} {(double)r / rings:F6}\nvn {x:F6} {y:F6} {z:F6}\n"));
            }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // OBJ indices start at 1, hence the + 1. With 504 segments the first quad is 1, 2,
                // 506, 507. v, vt and vn are written together for each vertex, so one number
                // serves all three.
                int a = r * row + s + 1, b = a + 1, c = a + row, d = c + 1;
                w.Write(string.Create(inv, $"f {a}/{a}/{a} {c}/{c}/{c} {b}/{b}/{b}\nf {b}/{b}/{b} {c}/{c}/{c} {d}/{d}/{d}\n"));
            }
    }
}
