/*
 * Compares the package's Laplacian smoothing with the editor's live one and times the pieces of
 * both. Laplacian reports package time over live time, so 2 would mean the package takes twice as
 * long, while Parts reports the separate costs in milliseconds. Both start from the same sphere of
 * 142 × 141 = 20,022 vertices, and Editable puts a copy into a scene object wherever a
 * QXController is needed.
 */
using Plexa;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Bench;

// The package's geometry operations against their live twins on the same mesh, as ratios measured in one run.
static class PackageGeometryBench
{
    /// <summary>One package Laplacian pass (with its rebuild) on a 20,000-vertex seamed sphere against the live pass
    /// plus its build.</summary>
    [Bench("pkg.laplacian.20k")]
    public static void Laplacian(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            var source = Primitives.Sphere(0.5f, 141, 140);
            int run = 0;
            // Each side gets its own copy of the sphere, so neither smooths vertices the other has
            // already moved. Making and destroying the objects stays outside both timings.
            double Once()
            {
                var a = Editable(source.Copy());
                var ca = new QXController(a);
                var b = Editable(source.Copy());
                var cb = new QXController(b);
                double Mine() => BenchContext.TimeMs(() => SmoothFilter.laplacianFilter(ca));
                double Live() => BenchContext.TimeMs(() =>
                {
                    // The build must come before the filter, which works on the controller's
                    // _qxmesh.
                    cb._qxmesh = MeshBuildUtil.Build(cb.mesh!, null);
                    ExtrudeMeshC.laplacianFilter(cb);
                });
                // Each side goes first every other run, so neither always meets the other's leftovers.
                double mine, live;
                if (run++ % 2 == 0) { mine = Mine(); live = Live(); }
                else { live = Live(); mine = Mine(); }
                SceneObject.DestroyImmediate(a);
                SceneObject.DestroyImmediate(b);
                return mine / live;
            }
            // Both sides compiled and their pools filled before the runs that count.
            if (ctx.Wants("pkg.laplacian.20k")) for (int k = 0; k < 6; k++) Once();
            ctx.Report("pkg.laplacian.20k", "x", Once, runs: 21);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }

    [Bench("pkg.laplacian.parts")]
    public static void Parts(BenchContext ctx)
    {
        var source = Primitives.Sphere(0.5f, 141, 140);
        var v = source.Vertices; var t = source.Triangles;
        ctx.Report("pkg.laplacian.pass", "ms", () => BenchContext.TimeMs(() => SmoothFilter.Pass(v, t)), runs: 5);
        ctx.Report("pkg.laplacian.adjacency", "ms", () => BenchContext.TimeMs(() => new PositionAdjacency(v, t)), runs: 5);
        ctx.Report("pkg.laplacian.normals", "ms", () => { var m = source.Copy(); return BenchContext.TimeMs(() => m.RecalculateNormals()); }, runs: 5);
        ctx.Report("pkg.laplacian.build", "ms", () => { var m = source.Copy(); return BenchContext.TimeMs(() => MeshBuildUtil.Build(m, null)); }, runs: 5);
        // The figures so far need only meshes and arrays; from here scene objects are made, so the
        // engine is reset with a headless backend first.
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        ctx.Report("pkg.laplacian.livebuild", "ms", () => { var o = Editable(source.Copy()); var c = new QXController(o); return BenchContext.TimeMs(() => c._qxmesh = MeshBuildUtil.Build(c.mesh!, null)); }, runs: 5);
        // The build is untimed here, so this is the live filter alone; together with livebuild it
        // covers the live side of the ratio above.
        ctx.Report("pkg.laplacian.livesweep", "ms", () => { var o = Editable(source.Copy()); var c = new QXController(o); c._qxmesh = MeshBuildUtil.Build(c.mesh!, null); return BenchContext.TimeMs(() => ExtrudeMeshC.laplacianFilter(c)); }, runs: 5);
        ctx.Report("pkg.laplacian.mine", "ms", () => { var o = Editable(source.Copy()); var c = new QXController(o); return BenchContext.TimeMs(() => SmoothFilter.laplacianFilter(c)); }, runs: 5);
        // This overload takes the vertex array itself, so it works on a clone and v stays
        // unsmoothed for the next run.
        ctx.Report("pkg.laplacian.sweep", "ms", () => { var w = (System.Numerics.Vector3[])v.Clone(); return BenchContext.TimeMs(() => ExtrudeMeshC.laplacianFilter(w, t)); }, runs: 5);
    }

    static SceneObject Editable(Mesh mesh)
    {
        var part = new SceneObject("part");
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "m");
        return part;
    }
}
