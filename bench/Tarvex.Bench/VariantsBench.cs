/*
 * Compares pairs of sculpting routines by the ratio of their times, so a result below 1 means the
 * variant is faster. Each benchmark sets the SculptEngine statics its routines read, runs both
 * sides once untimed as a warm-up, and then reports through Ratio. Drive stands in for the frame
 * loop where the variant is a coroutine.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Variants against their live twins, measured in the same run on the same mesh: the median of
/// variant time / twin time.</summary>
static class VariantsBench
{
    /// <summary>
    /// The left operand is evaluated first, so the variant runs before its twin; 30 ms against 20
    /// ms gives 1.5.
    /// </summary>
    static double Ratio(Action twin, Action variant) => BenchContext.TimeMs(variant) / BenchContext.TimeMs(twin);

    // Steps a routine over frames to its end without a frame loop: the hand-over follows once its work is done.
    static void Drive(IEnumerator routine, Func<WorkItem?> item)
    {
        while (routine.MoveNext())
        {
            // The item is fetched anew after each step because the routine creates it while
            // running; null means there is nothing to wait for.
            item()?.Wait();
        }
    }

    [Bench("variants.normals.thread.200k")]
    public static void NormalsThread(BenchContext ctx)
    {
        var (engine, _, master) = SculptRig.Create(SeamMeshes.SplitCube(182));
        var m = master;
        SculptEngine.currentMesh = m;
        SculptEngine.IsCalcNormal = true;
        SculptEngine.useJobsSystem = true;
        SculptEngine.MergetriGenerate(m);
        SculptEngine.CalcMeshNormals_currentJob(m);
        Drive(engine.CalcMeshNormalsThread(m), () => engine.PreSculptWork);
        ctx.Report("variants.normals.thread.200k", "x", () => Ratio(
            () => SculptEngine.CalcMeshNormals_currentJob(m),
            () => Drive(engine.CalcMeshNormalsThread(m), () => engine.PreSculptWork)), runs: 7);
        FrameLoop.Reset();
    }

    [Bench("variants.relax.126k")]
    public static void Relax(BenchContext ctx)
    {
        var master = Primitives.Sphere(1f, 500, 250);
        int n = master.VertexCount;
        master.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, n).ToArray());
        var (_, _, m) = SculptRig.Create(master, repair: false);
        SculptEngine.currentMesh = m;
        SculptEngine.useJobsSystem = true;
        SculptEngine.MergetriGenerate(m);
        // Marks all vertices as brushed, so the relaxation covers the whole mesh.
        SculptEngine.IsBrushedArray = Enumerable.Repeat(true, n).ToArray();
        SculptEngine.CatmullClarkMergedSep(m, 0.5f);
        SculptEngine.useJobsSystem = false;
        SculptEngine.CatmullClarkMerged(m, 0.5f);
        // The twin sets the flag itself, so its path does not depend on what ran before.
        ctx.Report("variants.relax.126k", "x", () => Ratio(
            () => { SculptEngine.useJobsSystem = false; SculptEngine.CatmullClarkMerged(m, 0.5f); },
            () => SculptEngine.CatmullClarkMergedSep(m, 0.5f)), runs: 7);
        FrameLoop.Reset();
    }

    [Bench("variants.tangents.50k")]
    public static void Tangents(BenchContext ctx)
    {
        var m = SeamMeshes.SplitCube(90); // 49,686 vertices
        // Tangents are derived from the normals, so these must exist first.
        m.RecalculateNormals();
        // The limit is set above the mesh's 49,686 vertices.
        SculptEngine.MaxVertLimit = 100000;
        SculptEngine.useJobsSystem = true;
        SculptEngine.Solve(m);
        m.RecalculateTangents();
        ctx.Report("variants.tangents.50k", "x", () => Ratio(m.RecalculateTangents, () => SculptEngine.Solve(m)), runs: 7);
    }
}
