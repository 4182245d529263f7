/*
 * Measures mesh decimation and remeshing on a large sphere, from the bare decimator up to the menu
 * commands. Rig builds the object and a master mesh once per benchmark. The engine figures call
 * Current before each run, because those commands find their mesh through static fields and the
 * scene object and leave a changed one behind. Preparing the mesh stays outside the clock. Figures
 * go through ctx.Report, while sizes, memory and the warm runs are printed directly. Each
 * benchmark ends with FrameLoop.Reset, so the next one does not start with its scene.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The mesh kit's decimator, the Remesh work frame, the bisection pass, the finishes, the repair and the
/// decimation commands on a closed, UV-seamed sphere of about 126,000 vertices and 250,000 triangles.</summary>
static class RemeshBench
{
    /// <summary>
    /// Normals are computed before the rig is created from the mesh. Use the master in the returned
    /// tuple, since that is the mesh the rig hands back.
    /// </summary>
    static (SculptEngine engine, SceneObject obj, Mesh master) Rig(int segments = 500, int rings = 250)
    {
        var master = Primitives.Sphere(1f, segments, rings);
        master.RecalculateNormals();
        return SculptRig.Create(master);
    }

    /// <summary>
    /// Puts a new copy of the master everywhere the commands look for it: the mesh filter, both
    /// sets of static fields, and the average point distance that belongs to that mesh. Leaving one
    /// out would let a run work on the mesh of the run before.
    /// </summary>
    static Mesh Current(SceneObject obj, Mesh master)
    {
        var m = master.Copy();
        obj.GetComponent<MeshFilter>()!.SharedMesh = m;
        SculptEngine.currentMesh = m;
        ZuzuvaVozivu.currentObject = obj;
        ZuzuvaVozivu.currentMesh = m;
        obj.GetComponent<statusholder>()!.avgPointDist = SculptEngine.AllListsAverage(m);
        return m;
    }

    /// <summary>
    /// Sums index counts over the submeshes, three indices to a triangle: 750,000 indices give
    /// 250,000.
    /// </summary>
    static int Triangles(Mesh m)
    {
        int c = 0;
        for (int s = 0; s < m.SubMeshCount; s++) c += m.GetIndicesSpan(s).Length / 3;
        return c;
    }

    static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"bench {name} {value} {unit}"));

    [Bench("kit.decimate.252k-126k", "kit.decimate.252k-25k", "kit.decimate.preserve.252k-126k")]
    public static void Kit(BenchContext ctx)
    {
        var (_, _, master) = Rig();
        int tris = Triangles(master);
        Console.WriteLine(FormattableString.Invariant($"bench kit.input {master.VertexCount} vertices {tris} triangles"));
        foreach (var (name, q, preserve) in new[] { ("kit.decimate.252k-126k", 0.5f, false), ("kit.decimate.252k-25k", 0.1f, false), ("kit.decimate.preserve.252k-126k", 0.5f, true) })
        {
            int outTris = 0;
            ctx.Report(name, "s", () =>
            {
                var sw = Stopwatch.StartNew();
                var r = MeshDecimation.Decimate(master, Matrix4x4.Identity, q, true, preserve, preserve, preserve);
                sw.Stop();
                // The count is taken after the clock stops. A null result becomes -1, which cannot
                // be mistaken for a real triangle count.
                outTris = r == null ? -1 : Triangles(r);
                return sw.Elapsed.TotalSeconds;
            }, runs: 3);
            if (ctx.Wants(name)) Print(name + ".out", outTris, "triangles");
        }
        FrameLoop.Reset();
    }

    // The three kit calls again, each run 8 times in a row after the timed runs above (median and fastest): on a shared,
    // loaded machine these settle better than a median of 3.
    [Bench("kit.warm")]
    public static void KitWarm(BenchContext ctx)
    {
        var (_, _, master) = Rig();
        foreach (var (name, q, preserve) in new[] { ("kit.warm.252k-126k", 0.5f, false), ("kit.warm.252k-25k", 0.1f, false), ("kit.warm.preserve.252k-126k", 0.5f, true) })
        {
            // An untimed call with the same settings, so that the eight timed ones start with the
            // code already compiled for this path.
            MeshDecimation.Decimate(master, Matrix4x4.Identity, q, true, preserve, preserve, preserve);
            var t = new List<double>();
            for (int r = 0; r < 8; r++)
            {
                var sw = Stopwatch.StartNew();
                MeshDecimation.Decimate(master, Matrix4x4.Identity, q, true, preserve, preserve, preserve);
                t.Add(sw.Elapsed.TotalSeconds);
            }
            t.Sort();
            // With eight sorted times the median lies between the fourth and fifth, at indexes 3
            // and 4; index 0 is the fastest.
            Print(name, Math.Round((t[3] + t[4]) / 2, 3), "s");
            Print(name + ".fastest", Math.Round(t[0], 3), "s");
        }
        FrameLoop.Reset();
    }

    // The Remesh work frame after the delay: steps 4 to 21 (the collider's tree is built lazily, outside the frame).
    static double WorkFrame(SculptEngine engine, float r, out int verts)
    {
        var sw = Stopwatch.StartNew();
        engine.ResolutionWork(r);
        // The forced collection and the wait for finalizers are inside the clock, so the figure
        // includes what clearing up after the work costs.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        sw.Stop();
        // Read through the static field after the work, because the pass may have put another mesh
        // there.
        verts = SculptEngine.currentMesh!.VertexCount;
        return sw.Elapsed.TotalSeconds;
    }

    [Bench("remesh.r050.126k", "remesh.r100.126k", "remesh.r025.50k")]
    public static void Remesh(BenchContext ctx)
    {
        var (engine, obj, master) = Rig();
        // Taken before the first pass, as the level to compare the later working-set figures with.
        using (var proc = Process.GetCurrentProcess()) Print("remesh.baseline.workingset", Math.Round(proc.WorkingSet64 / 1048576.0), "MB");
        foreach (var (name, r) in new[] { ("remesh.r050.126k", 0.5f), ("remesh.r100.126k", 1f) })
        {
            int verts = 0;
            long peak = 0;
            ctx.Report(name, "s", () =>
            {
                Current(obj, master);
                // Collects the garbage of the previous run and of the setup now, so the collection
                // inside WorkFrame does not pay for it.
                GC.Collect();
                long before = GC.GetTotalAllocatedBytes(true);
                double s = WorkFrame(engine, r, out verts);
                // Bytes allocated during the work frame, whether freed again or not. The copy made
                // by Current lies before the starting count and is left out.
                peak = GC.GetTotalAllocatedBytes(true) - before;
                return s;
            }, runs: 3);
            if (ctx.Wants(name))
            {
                Print(name + ".out", verts, "verts");
                Print(name + ".allocated", Math.Round(peak / 1048576.0), "MB");
                using var proc = Process.GetCurrentProcess();
                // The system keeps this as a high-water mark for the life of the process, so the
                // value for the second figure cannot be lower than for the first.
                Print(name + ".peakworkingset", Math.Round(proc.PeakWorkingSet64 / 1048576.0), "MB");
            }
        }
        // Clears the large scene before the smaller sphere gets a rig of its own.
        FrameLoop.Reset();
        var (engine2, obj2, master2) = Rig(316, 158); // about 50,000 vertices
        int v2 = 0;
        ctx.Report("remesh.r025.50k", "s", () =>
        {
            Current(obj2, master2);
            return WorkFrame(engine2, 0.25f, out v2);
        }, runs: 3);
        if (ctx.Wants("remesh.r025.50k")) Print("remesh.r025.50k.out", v2, "verts");
        FrameLoop.Reset();
    }

    [Bench("bisect.pass.126k", "finish.status.126k", "repair.all.126k", "decimate.pipeline.126k", "quick.remesh.126k", "quick.decimate.126k")]
    public static void Commands(BenchContext ctx)
    {
        var (engine, obj, master) = Rig();
        ctx.Report("bisect.pass.126k", "ms", () =>
        {
            var m = Current(obj, master);
            // One flag per vertex, none of them set. The array has to match this copy's vertex
            // count, so it is made anew with each mesh.
            SculptEngine.IsBrushedArray = new bool[m.VertexCount];
            return BenchContext.TimeMs(() => SculptEngine.RemeshPolyWithoutHoles_v1(m, 0.5f));
        }, runs: 3);
        ctx.Report("finish.status.126k", "ms", () =>
        {
            var m = Current(obj, master);
            return BenchContext.TimeMs(() => SculptEngine.RemeshPolyFinish2_status(m));
        }, runs: 3);
        ctx.Report("repair.all.126k", "ms", () =>
        {
            Current(obj, master);
            return BenchContext.TimeMs(engine.idealRepairAll);
        }, runs: 3);
        int outTris = 0;
        ctx.Report("decimate.pipeline.126k", "ms", () =>
        {
            Current(obj, master);
            double ms = BenchContext.TimeMs(SculptEngineV2.DecimateMesh);
            // The pipeline's result is picked up from the static field of SculptEngineV2, after
            // the timing has ended.
            outTris = Triangles(SculptEngineV2.currentMesh!);
            return ms;
        }, runs: 3);
        if (ctx.Wants("decimate.pipeline.126k")) Print("decimate.pipeline.126k.out", outTris, "triangles");
        ctx.Report("quick.remesh.126k", "ms", () =>
        {
            Current(obj, master);
            // Goes through the menu's own entry point, so the figure covers what the command does
            // around the remeshing as well.
            return BenchContext.TimeMs(() => openmenu.Run(ButtonAction.Remesh));
        }, runs: 3);
        ctx.Report("quick.decimate.126k", "ms", () =>
        {
            Current(obj, master);
            return BenchContext.TimeMs(() => openmenu.Run(ButtonAction.DecimateRemesh));
        }, runs: 3);
        FrameLoop.Reset();
    }
}
