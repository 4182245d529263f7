/*
 * Compares alternative finish passes with the live one, as ratios in which 0.5 means half the live
 * time. Each timing starts from Refined, which restores the shared rig and repeats the same stroke
 * and refinement, because a finish changes the mesh. Measuring both sides within one run lets the
 * machine's speed largely cancel out. The last bench splits a single finish into fill, body and
 * write instead.
 */
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Finish variants on the dynamic-topology release fixture (about 39,000 vertices after a refining step), each
/// against its live twin at the same threshold in the same run; and the worker finish's main-thread share.</summary>
static class FinishVariantsBench
{
    [Bench("finish.variant.r2.40k", "finish.variant.4b.40k", "finish.worker.main.40k")]
    public static void Variants(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var (engine, mesh, master, state) = DynTopoBench.Rig();
        SculptEngine.SelectDynaMeshType(0);
        ZuzuvaVozivu.BrushString = "Clay";

        // A refined mesh as the release finds it.
        void Refined()
        {
            DynTopoBench.Restore(mesh, master, state);
            SculptEngine.useJobsSystem = true;
            SculptEngine.IsBrushedArray = new bool[mesh.VertexCount];
            engine.SculptDraw();
            engine.RemeshPolyPrevJob(mesh);
        }

        // Only the finish runs under the given jobs flag. Refined always uses jobs, so both paths
        // start from a mesh prepared the same way, and the flag is switched back on afterwards.
        double Time(bool jobs, Action finish)
        {
            Refined();
            SculptEngine.useJobsSystem = jobs;
            double ms = BenchContext.TimeMs(finish);
            SculptEngine.useJobsSystem = true;
            return ms;
        }

        if (ctx.Wants("finish.variant.r2.40k"))
            ctx.Report("finish.variant.r2.40k", "x", () =>
            {
                double live = Time(true, () => SculptEngine.RemeshPolyFinish3Experiment(mesh));
                // The threshold passed is 0.5 × 0.001 = 0.0005, from the retopoWeight that Rig
                // sets.
                double r2 = Time(true, () => SculptEngine.RemeshPolyFinish3ExperimentR2(mesh, SculptEngine.retopoWeight * 0.001f));
                return r2 / live;
            }, runs: 5);

        if (ctx.Wants("finish.variant.4b.40k"))
            ctx.Report("finish.variant.4b.40k", "x", () =>
            {
                double live = Time(false, () => SculptEngine.RemeshPolyFinish3Experiment(mesh));
                double b = Time(false, () => SculptEngine.RemeshPolyFinish4b(mesh));
                return b / live;
            }, runs: 5);

        if (ctx.Wants("finish.worker.main.40k"))
        {
            (double fill, double body, double write) Pass()
            {
                Refined();
                RemeshPolyFinishPass? pass = null;
                double f = BenchContext.TimeMs(() => pass = SculptEngine.FillPass(mesh));
                double b = BenchContext.TimeMs(pass!.Execute);
                double w = BenchContext.TimeMs(() => SculptEngine.WritePass(mesh, pass));
                return (f, b, w);
            }
            Pass(); // first use of every step
            ctx.Report("finish.worker.main.40k", "x", () =>
            {
                var (f, b, w) = Pass();
                if (Environment.GetEnvironmentVariable("FINISH_PHASES") == "1")
                    Console.WriteLine(FormattableString.Invariant($"phases fill {f:F2} body {b:F2} write {w:F2} ms"));
                // Fill and write are the main thread's share, set against the body. With 2 ms, 3
                // ms and 50 ms the result is 0.1.
                return (f + w) / b;
            }, runs: 7);
        }
        FrameLoop.Reset();
    }
}
