/*
 * Holds two solid-modelling benchmarks. CsgBench subtracts one sphere from another, first through
 * CSG.CSG solids and then through CSG_Mesh.Subtract on the same two objects. SideViewBench builds
 * a model from two painted views. Each timed body throws when nothing comes out, so an empty
 * result cannot pass for a fast one.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class CsgBench
{
    // Two spheres of 50 × 50 cells (about 5,000 triangles each), the second shifted by half its diameter.
    [Bench("csg.subtract.2x5k")]
    public static void Subtract(BenchContext ctx)
    {
        var a = new SceneObject("A");
        a.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 50, 50);
        var b = new SceneObject("B");
        b.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 50, 50);
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        // Both reports carry the same name, so these heading lines are what tells them apart in
        // the output.
        Console.WriteLine("# BSP solids");
        ctx.Report("csg.subtract.2x5k", "ms", () =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Converting the two meshes is part of the measured time, and each run starts from
            // newly built solids.
            var sa = CSG.CSG.fromMesh(a.GetComponent<MeshFilter>()!.SharedMesh!, a.Transform, true);
            var sb = CSG.CSG.fromMesh(b.GetComponent<MeshFilter>()!.SharedMesh!, b.Transform, false);
            var r = sa.subtract(sb);
            if (r.polygons.Count == 0) throw new InvalidOperationException("empty result");
            return sw.Elapsed.TotalMilliseconds;
        }, runs: 3);
        Console.WriteLine("# grouped implementation");
        ctx.Report("csg.subtract.2x5k", "ms", () =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            if (CSG_Mesh.Subtract(a, b, true, false) == null) throw new InvalidOperationException("no result");
            return sw.Elapsed.TotalMilliseconds;
        }, runs: 3);
    }
}

static class SideViewBench
{
    // Circle front, square side, no bottom, at the default resolution of 32.
    [Bench("inst3d.32")]
    public static void Build(BenchContext ctx)
    {
        static Texture2D View(Func<int, int, bool> filled)
        {
            var t = new Texture2D(32, 32);
            var px = new Color[32 * 32];
            // Pixels are stored row by row, so (5, 2) is at 5 + 32 · 2 = 69. Cells outside the
            // shape get zero alpha.
            for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) px[x + 32 * y] = filled(x, y) ? new Color(0.2f, 0.2f, 0.2f, 1) : new Color(0, 0, 0, 0);
            t.SetPixels(px);
            return t;
        }
        // 15.5 is the middle of the indices 0 to 31 and 256 is a radius of 16 squared: (0, 15)
        // gives 240.5 and is filled, the corner (0, 0) gives 480.5 and stays empty.
        var front = View((x, y) => (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 256);
        var side = View((_, _) => true);
        ctx.Report("inst3d.32", "ms", () =>
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var model = SideViews.Inst3d.execute([front, side, null]);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (model == null) throw new InvalidOperationException("no model");
            // Destroyed after the reading, so the cost of removal stays out of the figure.
            SceneObject.Destroy(model);
            return ms;
        });
    }
}
