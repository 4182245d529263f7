/*
 * Times the displacement of a million vertices along their normals, as a scheduled job and as a
 * plain loop. Both use the same input, the same Displace function and the same Result array, so
 * the figures differ by the scheduling and not by the arithmetic. A scheduled job is completed
 * before the serial loop starts, which keeps the two from writing Result at the same time.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class ParallelBench
{
    const int VertexCount = 1_000_000;

    [Bench("parallel.for.1m", "loop.serial.1m")]
    public static void DisplaceVertices(BenchContext ctx)
    {
        var rng = new Random(7);
        var job = new DisplaceAlongNormalsJob
        {
            Source = new Vector3[VertexCount],
            Normals = new Vector3[VertexCount],
            Result = new Vector3[VertexCount],
            Center = Vector3.Zero,
            Radius = 0.8f,
            Strength = 0.05f,
        };
        for (int i = 0; i < VertexCount; i++)
        {
            var p = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            job.Source[i] = p;
            // Normalizing a zero vector divides by zero and gives NaN, so a point exactly at the
            // origin gets the up axis.
            job.Normals[i] = p == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(p);
        }

        // Warm both paths up (thread pool, tiered code) before timing.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300)
        {
            job.Schedule(VertexCount).Complete();
            Serial(job);
        }

        ctx.Report("parallel.for.1m", "ms", () => BenchContext.TimeMs(() => job.Schedule(VertexCount).Complete()), runs: 9);
        // The serial figure is the baseline of the parallel one, so it prints whenever either is asked for.
        var baseline = ctx.Wants("loop.serial.1m") ? ctx : new BenchContext("");
        baseline.Report("loop.serial.1m", "ms", () => BenchContext.TimeMs(() => Serial(job)), runs: 9);
    }

    static void Serial(in DisplaceAlongNormalsJob job)
    {
        var src = job.Source;
        var nrm = job.Normals;
        var dst = job.Result;
        for (int i = 0; i < src.Length; i++)
            dst[i] = DisplaceAlongNormalsJob.Displace(src[i], nrm[i], job.Center, job.Radius, job.Strength);
    }
}
