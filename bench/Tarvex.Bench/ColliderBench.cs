using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The mesh collider at a stroke release (refit on the main thread, rebuild on a worker after a topology
/// change), the tree build on one core, and rays through <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>.</summary>
static class ColliderBench
{
    [Bench("bvh.build.1m.single")]
    static void BuildSingle(BenchContext ctx)
    {
        var (positions, triangles) = BvhBench.DisplacedSphere();
        var cpu = new List<double>();
        ctx.Report("bvh.build.1m.single", "s", () =>
        {
            var before = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            _ = new TriangleBvh(positions, triangles, parallel: false);
            double s = sw.Elapsed.TotalSeconds;
            cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds);
            return s;
        });
        // Processor time of the process over the same builds: on a busy machine the wall time includes waiting for a core.
        if (cpu.Count > 0) { cpu.Sort(); Console.WriteLine(FormattableString.Invariant($"bench bvh.build.1m.single.cpu {cpu[cpu.Count / 2]:0.###} s")); }
    }

    [Bench("release.collider.200k", "release.collider.1m", "collider.refit.1m", "collider.rebuild.1m")]
    static void Release(BenchContext ctx)
    {
        foreach (var (label, segments, rings) in new[] { ("200k", 632, 316), ("1m", 1414, 707) })
        {
            if (!ctx.Wants($"release.collider.{label}") && !ctx.Wants($"collider.refit.{label}") && !ctx.Wants($"collider.rebuild.{label}")) continue;
            FrameLoop.Reset(new HeadlessBackend(1280, 800));
            var mesh = Primitives.Sphere(0.9f, segments, rings);
            mesh.IndexFormat = IndexFormat.UInt32;
            var obj = new SceneObject("Model");
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var collider = obj.AddComponent<MeshCollider>();
            var v = mesh.Vertices;
            var rng = new Random(3);
            void Move()
            {
                // A stroke's worth of change: a patch of vertices pushed out.
                int start = rng.Next(v.Length - 4000);
                for (int i = start; i < start + 4000; i++) v[i] *= 1.001f;
                mesh.SetVertices(v);
            }
            // The release: the same mesh, same triangles.
            ctx.Report($"release.collider.{label}", "ms", () => { Move(); return BenchContext.TimeMs(() => collider.RefreshMesh(mesh)); }, runs: 9);
            // An undo's copy: same triangles on another mesh object (compared in place).
            var copy = mesh.Copy();
            ctx.Report($"release.collider.{label}.copy", "ms", () => BenchContext.TimeMs(() => collider.RefreshMesh(copy)), runs: 9);
            if (label == "1m")
            {
                var bvh = TriangleBvh.FromMesh(mesh);
                ctx.Report("collider.refit.1m", "ms", () => { Move(); return BenchContext.TimeMs(() => bvh.Refit(mesh.VerticesSpan)); }, runs: 9);
                // A topology change: main-thread part (copies, start) and the worker's build until the swap.
                var other = Primitives.Sphere(0.9f, segments + 1, rings);
                other.IndexFormat = IndexFormat.UInt32;
                double mainMs = 0;
                ctx.Report("collider.rebuild.1m", "ms", () =>
                {
                    var target = ReferenceEquals(collider.SharedMesh, other) ? mesh : other;
                    var sw = Stopwatch.StartNew();
                    collider.RefreshMesh(target);
                    mainMs = sw.Elapsed.TotalMilliseconds;
                    collider.WaitForTree();
                    return sw.Elapsed.TotalMilliseconds;
                }, runs: 5);
                if (ctx.Wants("collider.rebuild.1m"))
                    Console.WriteLine(FormattableString.Invariant($"bench collider.rebuild.1m.main {mainMs:0.###} ms"));
            }
            FrameLoop.Reset();
        }
    }

    [Bench("bvh.rays.physics.1m")]
    static void PhysicsRays(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var (positions, triangles) = BvhBench.DisplacedSphere();
        var mesh = new Mesh("sphere") { IndexFormat = IndexFormat.UInt32, Vertices = positions, Triangles = triangles };
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshCollider>();
        obj.Transform.Position = new Vector3(0.1f, 0, 0);
        const int RayCount = 1_000_000;
        var (origins, directions) = BvhBench.RandomRays(RayCount);
        int hits = 0;
        ctx.Report("bvh.rays.physics.1m", "Mrays/s", () =>
        {
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < RayCount; i++)
                if (Physics.Raycast(new Ray(origins[i], directions[i]), out _)) hits++;
            return RayCount / sw.Elapsed.TotalSeconds / 1e6;
        });
        if (hits < RayCount * 9 / 10) Console.WriteLine($"warning: only {hits} of {RayCount} rays hit");
        FrameLoop.Reset();
    }
}
