/*
 * Compares remesh passes by ratio instead of by time, which makes the figures less dependent on
 * the machine. The first figure divides the Sept pass by the live bisection pass; the second
 * divides the worker pass's fill and write by its body. Fresh supplies an unmodified copy of the
 * sphere, with its static state, before each measured pass.
 */
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The older whole-mesh remesh passes on the remesh fixture (a closed, UV-seamed sphere of about 126,000
/// vertices): one Sept pass against the live bisection pass in the same run, and the worker pass's main-thread share.</summary>
static class RemeshPassBench
{
    [Bench("remesh.variant.vsept.126k", "remesh.worker.main.126k")]
    public static void Passes(BenchContext ctx)
    {
        var master = Primitives.Sphere(1f, 500, 250);
        master.RecalculateNormals();
        var (engine, obj, _) = SculptRig.Create(master);

        // The brushed flags and the average distance belong to one mesh, so they are renewed
        // together with it.
        Mesh Fresh()
        {
            var m = master.Copy();
            obj.GetComponent<MeshFilter>()!.SharedMesh = m;
            SculptEngine.currentMesh = m;
            obj.GetComponent<statusholder>()!.avgPointDist = SculptEngine.AllListsAverage(m);
            SculptEngine.IsBrushedArray = new bool[m.VertexCount];
            return m;
        }

        if (ctx.Wants("remesh.variant.vsept.126k"))
            ctx.Report("remesh.variant.vsept.126k", "x", () =>
            {
                var a = Fresh();
                double live = BenchContext.TimeMs(() => SculptEngine.RemeshPolyWithoutHoles_v1(a, 0.5f));
                // The first pass has worked on its own copy, so the second needs another to start
                // from the same geometry.
                var b = Fresh();
                double sept = BenchContext.TimeMs(() => SculptEngine.RemeshPolyWithoutHolesvSept(b, 0.5f));
                return sept / live;
            }, runs: 5);

        if (ctx.Wants("remesh.worker.main.126k"))
        {
            (double fill, double body, double write) Pass()
            {
                var m = Fresh();
                RemeshWorkerPass? pass = null;
                // The three phases must run in this order: Fill creates the pass from the mesh,
                // Execute does the body, and the write puts its result back into the same mesh.
                double f = BenchContext.TimeMs(() => pass = RemeshWorkerPass.Fill(m, SculptEngine.WorkerOptions(0.5f)));
                double b = BenchContext.TimeMs(pass!.Execute);
                double w = BenchContext.TimeMs(() => engine.WriteWorkerPass(m, pass, SculptEngine.CloseWorker));
                return (f, b, w);
            }
            // An untimed round, so that first-call compilation does not distort the ratio.
            Pass();
            ctx.Report("remesh.worker.main.126k", "x", () =>
            {
                var (f, b, w) = Pass();
                if (Environment.GetEnvironmentVariable("REMESH_PHASES") == "1")
                    Console.WriteLine(FormattableString.Invariant($"phases fill {f:F2} body {b:F2} write {w:F2} ms"));
                // With 10 ms of fill, 20 ms of write and 60 ms of body the figure is 0.5.
                return (f + w) / b;
            }, runs: 5);
        }
        FrameLoop.Reset();
    }
}
