using Tarvex.Engine;

namespace Tarvex.Bench;

static class MeshCoreBench
{
    static readonly (string label, int segments)[] Sizes = [("10k", 40), ("40k", 81), ("200k", 182), ("1m", 407)];

    [Bench("weld.normals.10k", "weld.normals.40k", "weld.normals.200k", "weld.normals.1m",
           "weld.normals.stages.10k", "weld.normals.stages.40k", "weld.normals.stages.200k", "weld.normals.stages.1m")]
    public static void WeldAndNormals(BenchContext ctx)
    {
        foreach (var (label, seg) in Sizes)
        {
            if (!ctx.Wants("weld.normals." + label) && !ctx.Wants("weld.normals.stages." + label)) continue;
            var mesh = SeamMeshes.SplitCube(seg, 1f, spherify: true);
            int[] tris = [], merged = [];
            void Jobs()
            {
                WeldIndex.Build(mesh, true, ref tris, ref merged);
                mesh.SetNormals(WeldIndex.ComputeNormals(mesh, tris, merged, singleJob: true).AsSpan(0, mesh.VertexCount));
            }
            void Stages()
            {
                WeldIndex.Build(mesh, false, ref tris, ref merged);
                mesh.SetNormals(WeldIndex.ComputeNormals(mesh, tris, merged, singleJob: false).AsSpan(0, mesh.VertexCount));
            }
            Warm(Jobs); Warm(Stages);
            ctx.Report("weld.normals." + label, "ms", () => BenchContext.TimeMs(Jobs), runs: 9);
            ctx.Report("weld.normals.stages." + label, "ms", () => BenchContext.TimeMs(Stages), runs: 9);
        }
    }

    static void Warm(Action a)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 300) a();
    }
}
