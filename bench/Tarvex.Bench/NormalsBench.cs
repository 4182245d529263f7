/*
 * Times normal and tangent recalculation on generated spheres, from about 50k triangles up to a
 * million vertices. Each mesh is built before its Report call, so the runs reuse one mesh and its
 * construction stays out of the figures. The last block measures the same mesh twice, first as two
 * separate passes and then as one combined pass, so the two results can be compared directly.
 */
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Corner normals within 45° on 50k triangles and tangents on a 200k-vertex sphere.</summary>
static class NormalsBench
{
    [Bench("normals.angle45.50k", "tangents.200k", "normals.tangents.1m", "normals.tangents.one.pass.1m")]
    static void Normals(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        EditorStatics.ResetAll();
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        if (ctx.Wants("normals.angle45.50k"))
        {
            var mesh = Primitives.Sphere(0.9f, 160, 158);
            Console.WriteLine(FormattableString.Invariant($"# {mesh.Triangles.Length / 3} triangles"));
            ctx.Report("normals.angle45.50k", "ms", () => BenchContext.TimeMs(() => pv.RecalculateMyNormals(mesh)));
        }
        if (ctx.Wants("tangents.200k"))
        {
            var mesh = Primitives.Sphere(0.9f, 632, 316);
            // 633 × 317 = 200,661 vertices, more than the 65,536 that 16-bit indices can address.
            mesh.IndexFormat = IndexFormat.UInt32;
            Console.WriteLine(FormattableString.Invariant($"# {mesh.VertexCount} vertices"));
            ctx.Report("tangents.200k", "ms", () => BenchContext.TimeMs(() => PaintVerts.CalculateMeshTangents(mesh)));
        }
        if (ctx.Wants("normals.tangents.1m"))
        {
            // The engine's normals then tangents of a 1M-vertex one-list mesh, as two passes and as one.
            var mesh = Primitives.Sphere(0.9f, 999, 999);
            mesh.IndexFormat = IndexFormat.UInt32;
            ctx.Report("normals.tangents.1m", "ms", () => BenchContext.TimeMs(() => { mesh.RecalculateNormals(); mesh.RecalculateTangents(); }), runs: 9);
            ctx.Report("normals.tangents.one.pass.1m", "ms", () => BenchContext.TimeMs(mesh.RecalculateNormalsAndTangents), runs: 9);
        }
    }
}
