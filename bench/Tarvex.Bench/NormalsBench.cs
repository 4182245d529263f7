using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Corner normals within 45° on 50k triangles and tangents on a 200k-vertex sphere.</summary>
static class NormalsBench
{
    [Bench("normals.angle45.50k", "tangents.200k")]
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
            mesh.IndexFormat = IndexFormat.UInt32;
            Console.WriteLine(FormattableString.Invariant($"# {mesh.VertexCount} vertices"));
            ctx.Report("tangents.200k", "ms", () => BenchContext.TimeMs(() => PaintVerts.CalculateMeshTangents(mesh)));
        }
    }
}
