/*
 * Times the asynchronous brush step and two refinement variants against the live code, then prints
 * medians and their ratios. Run picks the groups asked for: Draw pumps frames of a sculpting rig
 * until each step's task completes, and Refine restores the same mesh before each variant so that
 * all of them split equal input. Both work on static engine state, so they reset FrameLoop at
 * either end and must not overlap. Variant and live twin take turns inside one loop, which spreads
 * drift in machine speed over both.
 */
using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The asynchronous stroke chain against its live twins, measured alternately in one run: the main-thread time
/// of an async Draw step (the call and every frame slice until it completes, less an idle frame each) over the live
/// step; the job path of the async refinement (set-up and write-back, without its refresh) over the live refinement;
/// the main-thread splitter over the live refinement. Figures are ratios.</summary>
static class AsyncStrokeBench
{
    [Bench("stroke.async.draw.200k", "refine.async.40k", "refine.main.40k")]
    public static void Run(BenchContext ctx)
    {
        if (ctx.Wants("stroke.async.draw.200k")) Draw(ctx);
        // The two refinement names share one measuring loop, so asking for either runs all three
        // variants.
        if (ctx.Wants("refine.async.40k") || ctx.Wants("refine.main.40k")) Refine(ctx);
    }

    static void Draw(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var engine = StrokeBench.Rig(632, 316);
        var presets = StrokeBench.Presets(engine);
        ZuzuvaVozivu.BrushString = "Draw";
        MainGui.IsPaintBrush = false;
        presets.SelectBrush(2);
        engine.num2 = 0.15f;
        int k = 0;
        // Cost of a frame with no step in flight, the baseline that Async takes off each frame it
        // pumps.
        double Idle()
        {
            var sw = Stopwatch.StartNew();
            FrameLoop.Frame();
            return sw.Elapsed.TotalMilliseconds;
        }
        double Live()
        {
            StrokeBench.MoveHit(k++);
            return BenchContext.TimeMs(engine.MainSculptDraw);
        }
        // Adds the call itself to the part of each pumped frame above the idle cost. With an idle
        // cost of 2 ms, a call of 1 ms and frames of 3 ms and 1.5 ms give 1 + 1 + 0 = 2 ms.
        double Async(double idle, out long alloc)
        {
            StrokeBench.MoveHit(k++);
            // The counter covers this thread alone: allocations of the pumped frames are included,
            // those of worker threads are not.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var t = engine.MainSculptDrawAsyncTask();
            double ms = sw.Elapsed.TotalMilliseconds;
            while (!t.IsCompleted)
            {
                Thread.Sleep(2); // the step's job runs meanwhile; only the frame's slice is counted
                sw.Restart();
                FrameLoop.Frame();
                ms += Math.Max(0, sw.Elapsed.TotalMilliseconds - idle);
            }
            alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            // A faulted task also ends the loop, so its exception is thrown here instead of a time
            // being returned.
            if (t.IsFaulted) throw t.Exception!;
            return ms;
        }
        // Warms up both paths before anything is recorded; an idle cost of 0 will do because these
        // times are dropped.
        for (int w = 0; w < 10; w++) { Live(); Async(0, out _); }
        var idles = Enumerable.Range(0, 21).Select(_ => Idle()).Order().ToArray();
        // The median, index 10 of the 21 sorted frames, keeps a single slow frame from shifting
        // the baseline.
        double idle = idles[idles.Length / 2];
        const int runs = 15;
        var live = new double[runs];
        var async = new double[runs];
        long alloc = 0;
        for (int i = 0; i < runs; i++)
        {
            live[i] = Live();
            async[i] = Async(idle, out long a);
            alloc = a;
        }
        Print("stroke.async.draw.200k", async, live);
        Console.WriteLine(FormattableString.Invariant($"bench stroke.async.draw.200k.alloc {alloc} bytes"));
        FrameLoop.Reset();
    }

    static void Refine(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var (engine, mesh, master, state) = DynTopoBench.Rig();
        // Each variant changes the mesh, so this must run before every timing. The flag array is
        // sized after the restore, when the vertex count is that of the input again.
        void Fresh()
        {
            DynTopoBench.Restore(mesh, master, state);
            SculptEngine.IsBrushedArray = new bool[mesh.VertexCount];
            Array.Fill(SculptEngine.IsBrushedArray, true); // the live gate then splits what the variants split
            SculptEngine.flaggedLimit = false;
        }
        double Live()
        {
            Fresh();
            return BenchContext.TimeMs(() => engine.RemeshPolyPrevJob(mesh));
        }
        double AsyncJob()
        {
            Fresh();
            var o = SculptEngine.AsyncJobOptions;
            var sw = Stopwatch.StartNew();
            // The gate decides whether this mesh would be split at all; a refusal throws, since
            // the steps below would then time work the engine does not do.
            if (!SculptEngine.SplitGate(mesh, o)) throw new InvalidOperationException("refine.async.40k: outside the window");
            var w = SculptEngine.PrepareSplit(mesh, o);
            JobBatch.ScheduleBatchedJobs();
            var h = w.Job.Schedule();
            // Read before Complete, so waiting for the job is not counted. The restart then times
            // only the write-back: 2 ms of set-up and 1 ms of commit give 3 ms, however long the
            // job took.
            double ms = sw.Elapsed.TotalMilliseconds;
            h.Complete();
            sw.Restart();
            SculptEngine.CommitSplit(mesh, o, w);
            SculptEngine.EndSplit(w);
            return ms + sw.Elapsed.TotalMilliseconds;
        }
        double Main()
        {
            Fresh();
            return BenchContext.TimeMs(() => SculptEngine.RemeshPolyPrev(mesh));
        }
        for (int w = 0; w < 3; w++) { Live(); AsyncJob(); Main(); }
        const int runs = 11;
        var live = new double[runs];
        var job = new double[runs];
        var main = new double[runs];
        int added = 0;
        for (int i = 0; i < runs; i++)
        {
            live[i] = Live();
            job[i] = AsyncJob();
            main[i] = Main();
            // Taken after the main-thread splitter, the last variant of the pass, as the vertices
            // gained over the master.
            added = mesh.VertexCount - master.V.Length;
        }
        if (added == 0) throw new InvalidOperationException("refine benchmarks: nothing was split");
        if (ctx.Wants("refine.async.40k")) Print("refine.async.40k", job, live);
        if (ctx.Wants("refine.main.40k")) Print("refine.main.40k", main, live);
        Console.WriteLine(FormattableString.Invariant($"bench refine.40k.added {added} vertices"));
        FrameLoop.Reset();
    }

    static void Print(string name, double[] variant, double[] live)
    {
        double v = Median(variant), l = Median(live);
        Console.WriteLine(FormattableString.Invariant($"bench {name}.variant {v:0.###} ms"));
        Console.WriteLine(FormattableString.Invariant($"bench {name}.live {l:0.###} ms"));
        // The ratio of the two medians, not the median of per-run ratios: 3 ms over a live 2 ms
        // prints 1.5 x.
        Console.WriteLine(FormattableString.Invariant($"bench {name} {v / l:0.###} x"));
    }

    static double Median(double[] a)
    {
        var s = a.Order().ToArray();
        return s[s.Length / 2];
    }
}
