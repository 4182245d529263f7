using System.Collections;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The worker weld against the standard weld, on the mesh of weld.fastv1.126k, in one run: the median of the
/// variant's time from start to write over the twin's.</summary>
static class RepairVariantsBench
{
    [Bench("variants.weld.thread.126k")]
    public static void WeldThread(BenchContext ctx)
    {
        var (engine, _, master) = SculptRig.Create(Primitives.Sphere(1f, 500, 250), repair: false);
        SculptEngine.currentMesh = master;
        SculptEngine.useJobsSystem = true;
        Drive(engine.MergeVertsFast1(master.Copy()), engine);
        SculptEngine.MergeVertsFastv1(master.Copy());
        ctx.Report("variants.weld.thread.126k", "x", () =>
        {
            Mesh a = master.Copy(), b = master.Copy();
            double twin = BenchContext.TimeMs(() => SculptEngine.MergeVertsFastv1(a));
            double variant = BenchContext.TimeMs(() => Drive(engine.MergeVertsFast1(b), engine));
            return variant / twin;
        }, runs: 7);
        FrameLoop.Reset();
    }

    // Steps a routine over frames to its end without a frame loop: the hand-over follows once its work is done.
    static void Drive(IEnumerator routine, SculptEngine engine)
    {
        while (routine.MoveNext()) engine.sculptwork?.Wait();
    }
}
