/*
 * Times the mesh work behind sculpting and picking: the welded index with its normals, the average
 * edge length, and the octree. The benches build their own meshes and warm up before timing, two
 * of them through Warm. SculptEngine is steered through static switches, so the benches that set
 * them reset them at the end. The octree bench also needs a headless frame loop, because its
 * rebuild finishes inside a frame.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class MeshCoreBench
{
    // Split-seam spheres of 6 × (segments + 1)² vertices: 10,086, 40,344, 200,934 and 998,784.
    static readonly (string label, int segments)[] Sizes = [("10086", 40), ("40k", 81), ("200k", 182), ("1m", 407)];

    /// <summary>Welded index plus seam-free normals as a stroke step runs them, on a split-seam sphere:
    /// with the job switch on (strategy A and the single job) and off (four stages each).</summary>
    [Bench("weld.normals.10086", "weld.normals.40k", "weld.normals.200k", "weld.normals.1m",
           "weld.normals.stages.10086", "weld.normals.stages.40k", "weld.normals.stages.200k", "weld.normals.stages.1m")]
    public static void WeldAndNormals(BenchContext ctx)
    {
        foreach (var (label, seg) in Sizes)
        {
            // One mesh serves both metrics, so it is built if either is wanted; skipping here
            // saves building the 998,784-vertex one for nothing.
            if (!ctx.Wants("weld.normals." + label) && !ctx.Wants("weld.normals.stages." + label)) continue;
            var mesh = SeamMeshes.SplitCube(seg, 1f, spherify: true);
            SculptEngine.IsCalcNormal = true;
            void Step(bool jobs)
            {
                SculptEngine.useJobsSystem = jobs;
                // The merge comes first, because the normals are to be seam-free across the
                // vertices it welds.
                SculptEngine.MergetriGenerate(mesh);
                SculptEngine.CalcMeshNormals_currentJob(mesh);
            }
            // Both paths are warmed, since each reports its own metric.
            Warm(() => Step(true)); Warm(() => Step(false));
            ctx.Report("weld.normals." + label, "ms", () => BenchContext.TimeMs(() => Step(true)), runs: 9);
            ctx.Report("weld.normals.stages." + label, "ms", () => BenchContext.TimeMs(() => Step(false)), runs: 9);
        }
        SculptEngine.ResetStatics();
    }

    [Bench("edge.length.200k")]
    public static void AverageEdgeLength(BenchContext ctx)
    {
        var mesh = SeamMeshes.SplitCube(182, 1f, spherify: true);
        // Fetched once outside the timing, so only the distance calculation is measured.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        SculptEngine.ThreadNum = 4;
        // Summing the results and keeping the sum alive gives the calls a use, so they cannot be
        // dropped as dead code.
        float sink = 0;
        Warm(() => sink += SculptEngine.GetAveragePointDistance(v, t));
        ctx.Report("edge.length.200k", "ms", () => BenchContext.TimeMs(() => sink += SculptEngine.GetAveragePointDistance(v, t)), runs: 9);
        SculptEngine.ResetStatics();
        GC.KeepAlive(sink);
    }

    /// <summary>Octree rebuild over 10 objects of 40k triangles each (one frame: the pause after object 1 is run through),
    /// and one pick through the middle of the scene.</summary>
    [Bench("octree.rebuild.400k", "octree.pick.400k")]
    public static void Octree(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(640, 480));
        Time.TestClockFrameTime = 1f / 60f;
        Log.EchoInfo = false;
        var mesh = SeamMeshes.SplitCube(58, 1f, spherify: true); // 40,368 triangles
        for (int i = 0; i < 10; i++)
        {
            var o = new SceneObject("ball" + i);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            // Integer division makes two rows of five: ball 7 sits at (2.4, 1.2, 0).
            o.Transform.Position = new Vector3(i % 5 * 1.2f, i / 5 * 1.2f, 0);
        }
        var dict = new SceneObject("octree").AddComponent<ORXObjectDictionary>();
        void Rebuild()
        {
            dict.Init(() => { }, default);
            FrameLoop.Frame();
        }
        Rebuild();
        ctx.Report("octree.rebuild.400k", "ms", () => BenchContext.TimeMs(Rebuild), runs: 5);
        // Starts in front of the grid and passes 0.1 right of and 0.1 above the centre of ball 2
        // at (2.4, 0, 0).
        var ray = new Ray(new Vector3(2.5f, 0.1f, -5f), Vector3.UnitZ);
        bool hit = false;
        for (int i = 0; i < 20; i++) hit |= ORXRaycast.Raycast(ray, out _);
        ctx.Report("octree.pick.400k", "ms", () => BenchContext.TimeMs(() => hit |= ORXRaycast.Raycast(ray, out _)), runs: 21);
        // Guards against timing picks that find nothing: it throws if none of the rays hit.
        if (!hit) throw new InvalidOperationException("the pick ray missed");
        FrameLoop.Reset();
    }

    /// <summary>
    /// Repeats the action until 300 ms have passed. A running call is not cut short, so a 200 ms
    /// action runs twice.
    /// </summary>
    static void Warm(Action a)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 300) a();
    }
}
