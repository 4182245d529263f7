/*
 * Times smoothing and subdivision of a dense sphere, both as bare kernels and as whole editor
 * commands. Rig builds one master mesh and the engine around it, and Current gives each run a
 * fresh copy, so no run starts from geometry that an earlier one changed. Preparation stays
 * outside the TimeMs lambda, so only the lambda's work is counted. The engine's inputs are mostly
 * static fields that outlive a run, so they are set again before the timer starts.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Smoothing and whole-mesh subdivision on a closed, UV-seamed sphere of about 126,000 vertices.</summary>
static class SmoothBench
{
    static (SculptEngine engine, SceneObject obj, Mesh master) Rig()
    {
        var master = Primitives.Sphere(1f, 500, 250);
        int n = master.VertexCount;
        master.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, n).ToArray());
        master.SetColors(Enumerable.Repeat(Color.White, n).ToArray());
        return SculptRig.Create(master, repair: false);
    }

    static Mesh Current(SceneObject obj, Mesh master)
    {
        // The filter and the static currentMesh must point at the same copy, or the engine and the
        // scene object would work on different meshes.
        var m = master.Copy();
        obj.GetComponent<MeshFilter>()!.SharedMesh = m;
        SculptEngine.currentMesh = m;
        return m;
    }

    [Bench("smooth.10x.126k", "smooth.pass.126k", "smooth.command.126k")]
    public static void Smooth(BenchContext ctx)
    {
        var (engine, obj, master) = Rig();
        Console.WriteLine(FormattableString.Invariant($"bench smooth.vertices {master.VertexCount} vertices"));
        ctx.Report("smooth.10x.126k", "ms", () =>
        {
            var m = Current(obj, master);
            SculptEngine.useJobsSystem = true;
            // Runs for each new copy before the flag below is switched off, and stays untimed.
            SculptEngine.MergetriGenerate(m);
            SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
            SculptEngine.useJobsSystem = false; // the pass that writes only the positions
            return BenchContext.TimeMs(() =>
            {
                for (int i = 0; i < 10; i++) SculptEngine.CatmullClarkMerged(m, 0.5f);
                // The ten passes skip normals, so one recalculation at the end belongs to the
                // timed cost; the flag also stays on afterwards.
                SculptEngine.useJobsSystem = true;
                SculptEngine.CalcMeshNormals_currentJob(m);
            });
        }, runs: 5);
        ctx.Report("smooth.pass.126k", "ms", () =>
        {
            var m = Current(obj, master);
            SculptEngine.useJobsSystem = true;
            SculptEngine.MergetriGenerate(m);
            SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
            // One pass with the flag on, so this figure is not a tenth of the one above.
            return BenchContext.TimeMs(() => SculptEngine.CatmullClarkMerged(m, 0.5f));
        }, runs: 5);
        ctx.Report("smooth.command.126k", "ms", () =>
        {
            // Neither merge data nor brushed flags are set up here, so whatever the command
            // prepares itself counts as its time.
            Current(obj, master);
            return BenchContext.TimeMs(engine.idealSmooth);
        }, runs: 5);
        FrameLoop.Reset();
    }

    [Bench("subdivide.kernel.126k", "subdivide.command.126k", "increasepoly.release.126k")]
    public static void Subdivide(BenchContext ctx)
    {
        var (engine, obj, master) = Rig();
        var state = obj.GetComponent<statusholder>()!;
        int outCount = 0;
        ctx.Report("subdivide.kernel.126k", "ms", () =>
        {
            var m = Current(obj, master);
            SculptEngine.currentStatus = SculptEngine.SculptStatus.Inactive;
            state.avgPointDist = SculptEngine.AllListsAverage(m);
            double ms = BenchContext.TimeMs(() => engine.SubdivideStandardJob(m));
            // The kernel changes m in place, so its size afterwards is the output count; the last
            // run's value is printed below.
            outCount = m.VertexCount;
            return ms;
        }, runs: 5);
        if (ctx.Wants("subdivide.kernel.126k")) Console.WriteLine(FormattableString.Invariant($"bench subdivide.kernel.126k.out {outCount} vertices"));
        ctx.Report("subdivide.command.126k", "ms", () =>
        {
            Current(obj, master);
            return BenchContext.TimeMs(engine.SubdivideWork);
        }, runs: 3);
        ctx.Report("increasepoly.release.126k", "ms", () =>
        {
            var m = Current(obj, master);
            SculptEngine.useJobsSystem = true;
            SculptEngine.MergetriGenerate(m);
            var p = m.Vertices;
            // On a unit sphere the cap beyond 0.8 covers (1 - 0.8) / 2 = 0.1 of the area.
            SculptEngine.IsBrushedArray = p.Select(v => v.Z < -0.8f).ToArray(); // about a tenth of the sphere
            ZuzuvaVozivu.BrushString = "IncreasePoly";
            SculptEngine.modified = true;
            state.avgPointDist = 0;
            return BenchContext.TimeMs(engine.Release);
        }, runs: 3);
        FrameLoop.Reset();
    }
}
