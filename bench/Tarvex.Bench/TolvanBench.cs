using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;

namespace Tarvex.Bench;

static class TolvanBench
{
    // A closed sphere of 126,152 welded vertices and 252,300 triangles: a spherified cube of 145 × 145 quads a side,
    // split at the cube edges (UV 0 per side), normals along the radius so the splits differ only in UV.
    static Mesh Sphere252k()
    {
        var m = SeamMeshes.SplitCube(145, 2f, spherify: true);
        var p = m.VerticesSpan;
        var n = new Vector3[p.Length];
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(p[i]);
        m.SetNormals(n);
        return m;
    }

    [Bench("tolvan.simplify.252k-126k", "tolvan.simplify.252k-25k", "tolvan.import.252k", "tolvan.execute.252k-126k", "tolvan.export.126k")]
    public static void Simplify(BenchContext ctx)
    {
        var source = Sphere252k();
        Console.WriteLine($"# source: {source.VertexCount} engine vertices, {source.TriangleCount} triangles");
        // One run first, so the timed runs measure compiled code, not the first call's tiering; its figure is what a
        // user's first simplification of the session takes.
        bool simplify = ctx.Wants("tolvan.simplify.252k-126k") || ctx.Wants("tolvan.simplify.252k-25k");
        if (simplify)
        {
            Run(source, 125952);
            Console.WriteLine("# first run to 125952, s (copy/import/execute/export ms): " + runs[0]);
            runs.Clear();
        }
        ctx.Report("tolvan.simplify.252k-126k", "s", () => Run(source, 125952), runs: 5);
        PrintRuns(125952);
        ctx.Report("tolvan.simplify.252k-25k", "s", () => Run(source, 25190), runs: 5);
        PrintRuns(25190);
        if (simplify) { PrintPhases(source, 125952); PrintPhases(source, 25190); PrintGc(source, 125952); PrintGc(source, 25190); }
        if (!ctx.Wants("tolvan.import.252k") && !ctx.Wants("tolvan.execute.252k-126k") && !ctx.Wants("tolvan.export.126k")) return;
        var import = new List<double>(); var execute = new List<double>(); var export = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            var mesh = new MeshEdges();
            var copy = source.Copy();
            import.Add(Time(() => ImportExport.EngineMeshToMeshEdges(copy, mesh, 0f)));
            var parameters = new SimplifyParameters();
            TolvanMeshUtility.ApplyQuality(parameters, 125952, true);
            execute.Add(Time(() => new TolvanMesh.Simplify().Execute_Original(ref mesh, parameters)));
            export.Add(Time(() => ImportExport.MeshEdgesToEngineMesh(mesh, copy)));
        }
        ctx.Report("tolvan.import.252k", "ms", Median(import), runs: 1);
        ctx.Report("tolvan.execute.252k-126k", "ms", Median(execute), runs: 1);
        ctx.Report("tolvan.export.126k", "ms", Median(export), runs: 1);
    }

    [Bench("tolvan.decimate.r080.252k")]
    public static void Decimate(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(640, 480));
        EditorStatics.ResetAll();
        var root = new SceneObject("M") { Tag = "Parent" };
        var part = new SceneObject("M_0") { Tag = "Finish" };
        part.Transform.SetParent(root.Transform, false);
        var filter = part.AddComponent<MeshFilter>();
        part.AddComponent<MeshRenderer>();
        part.AddComponent<statusholder>().selected = true;
        var source = Sphere252k();
        PaintVerts.plane = part;
        PaintVerts.decimateratio = 0.8f;
        ctx.Report("tolvan.decimate.r080.252k", "s", () =>
        {
            filter.SharedMesh = source.Copy();
            var holder = part.GetComponent<statusholder>()!;
            holder.decimateMesh = null;
            var sw = Stopwatch.StartNew();
            var task = MainGui.Decimate();
            while (!task.IsCompleted) FrameLoop.Frame();
            return sw.Elapsed.TotalSeconds;
        }, runs: 3);
        FrameLoop.Reset();
        EditorStatics.ResetAll();
    }

    [Bench("tolvan.subdivide.2299")]
    public static void Subdivide(BenchContext ctx)
    {
        // 2,299 engine vertices (121 × 19): the largest mesh the sketch wizard subdivides.
        var source = Primitives.Sphere(1f, 120, 18);
        Console.WriteLine($"# subdivide source: {source.VertexCount} engine vertices, {source.TriangleCount} triangles");
        for (int i = 0; i < 3; i++) TolvanMeshUtility.SubdivideQuadsMesh(source.Copy(), 1, true); // compile the paths first
        ctx.Report("tolvan.subdivide.2299", "ms", () => Time(() => TolvanMeshUtility.SubdivideQuadsMesh(source.Copy(), 1, true)), runs: 9);
    }

    static readonly List<string> runs = [];

    // One timed simplification of a fresh copy (the copy is part of the figure); kept for the runs line with its
    // phases (copy, import, execute, export in ms).
    static double Run(Mesh source, int target)
    {
        var phases = new List<string>();
        void OnLog(LogEntry e)
        {
            int at = e.Message.IndexOf("Totaltime: ", StringComparison.Ordinal);
            if (e.Message.StartsWith("Tmesh ", StringComparison.Ordinal) && at >= 0)
                phases.Add((double.Parse(e.Message.AsSpan(at + 11), System.Globalization.CultureInfo.InvariantCulture) * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        }
        long allocated = GC.GetTotalAllocatedBytes(true), faults = MinorFaults();
        var sw = Stopwatch.StartNew();
        var copy = source.Copy();
        double copyMs = sw.Elapsed.TotalMilliseconds;
        Log.Logged += OnLog;
        try { TolvanMeshUtility.SimplifyMesh(copy, target, true); }
        finally { Log.Logged -= OnLog; }
        double seconds = sw.Elapsed.TotalSeconds;
        runs.Add(FormattableString.Invariant($"{seconds:0.000}({copyMs:0}/{string.Join("/", phases)}; {(GC.GetTotalAllocatedBytes(true) - allocated) >> 20} MB, {(MinorFaults() - faults) * 4 >> 10} MB faulted)"));
        return seconds;
    }

    // The process's minor page faults so far (Linux; 0 elsewhere): 4 KB each, or one per 2 MB page.
    static long MinorFaults()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // Every run behind the last median, in run order: the spread shows what the median hides.
    static void PrintRuns(int target)
    {
        Console.WriteLine($"# runs to {target}, s (copy/import/execute/export ms): " + string.Join(" ", runs));
        runs.Clear();
    }

    // One more run whose timing lines are printed as comments: the phase breakdown of the figures above.
    static void PrintPhases(Mesh source, int target)
    {
        var lines = new List<string>();
        void OnLog(LogEntry e) { if (e.Message.Contains("Totaltime")) lines.Add(e.Message); }
        Log.Logged += OnLog;
        try { TolvanMeshUtility.SimplifyMesh(source.Copy(), target, true); }
        finally { Log.Logged -= OnLog; }
        Console.WriteLine($"# phases to {target}: " + string.Join(" | ", lines));
    }

    // Collections and pause time of one run (the import's per-vertex lists are what the collector moves).
    static void PrintGc(Mesh source, int target)
    {
        var copy = source.Copy();
        var pause = GC.GetTotalPauseDuration();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        double ms = Time(() => TolvanMeshUtility.SimplifyMesh(copy, target, true));
        Console.WriteLine(FormattableString.Invariant($"# gc to {target}: {ms:0} ms, paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms, collections gen0 {GC.CollectionCount(0) - g0} gen1 {GC.CollectionCount(1) - g1} gen2 {GC.CollectionCount(2) - g2}"));
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    static Func<double> Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return () => sorted[sorted.Length / 2];
    }
}
