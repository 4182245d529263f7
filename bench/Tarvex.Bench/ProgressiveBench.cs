/*
 * Times building a progressive mesh from a seamed sphere, and reducing it, as ratios to a
 * simplifier run on the same sphere. Both figures share one reducer component, and the reduction
 * needs the state that the build leaves in it. The engine routines are enumerators, so they are
 * driven to their end here without any frame loop.
 */
using System.Collections;
using System.Diagnostics;
using Tarvex.Engine;
using Tarvex.Progressive;
using Tarvex.TolvanMesh;

namespace Tarvex.Bench;

static class ProgressiveBench
{
    /// <summary>
    /// Keeps its own stack of enumerators: a yielded enumerator runs to its end before its parent
    /// advances again, and other yielded values are ignored, so nothing waits.
    /// </summary>
    static void Run(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) stack.Push(nested);
        }
    }

    static double Ms(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalMilliseconds; }

    // Each ratio: the progressive mesh against the package simplifier taking the same mesh to a fifth, same run.
    [Bench("progressive.build.100k", "progressive.reduce.100k")]
    public static void Build(BenchContext ctx) => BenchObjects.Scene(() =>
    {
        var sphere = DecimationTestScene.SeamedSphere(160, 316, 1f);
        Console.WriteLine($"# source: {sphere.VertexCount} vertices, {sphere.TriangleCount} triangles");
        var o = new SceneObject("sphere");
        o.AddComponent<MeshFilter>().SharedMesh = sphere;
        var r = new SceneObject("reducer").AddComponent<ReduceMesh>();
        int fifth = sphere.TriangleCount / 5;
        // The copy is made before the clock starts and keeps the shared sphere intact for later
        // runs.
        double Peer() { var c = sphere.Copy(); return Ms(() => TolvanMeshUtility.SimplifyMesh(c, fifth, true)); }
        ctx.Report("progressive.build.100k", "x", () =>
        {
            double peer = Peer();
            double own = Ms(() => Run(r.InitProgressiveMesh(o, sphere)));
            Console.WriteLine($"# build {own:0} ms, peer {peer:0} ms");
            // Below 1 means faster than the peer: 300 ms against 200 ms gives 1.5.
            return own / peer;
        }, runs: 3);
        if (ctx.Wants("progressive.build.100k"))
        {
            // where the build's time goes: stage changes as its progress reports them
            var sw = Stopwatch.StartNew();
            string last = "";
            Run(r.ProgressiveMesh(o, sphere, null, "sphere", (t, m, f) =>
            {
                if (m != last) { Console.WriteLine($"# {sw.ElapsedMilliseconds} ms: {m}"); last = m; }
            }));
            Console.WriteLine($"# {sw.ElapsedMilliseconds} ms: built");
        }
        // A filter that picks only the reduce figure skips the build steps above, so a negative
        // count triggers an untimed build here.
        if (r.GetOriginalMeshUniqueVertexCount() < 0) Run(r.InitProgressiveMesh(o, sphere));
        ctx.Report("progressive.reduce.100k", "x", () =>
        {
            double peer = Peer();
            int n = (int)MathF.Round(0.2f * r.GetOriginalMeshUniqueVertexCount());
            double own = Ms(() => Run(r.ComputeMeshWithVertexCount(o, sphere.Copy(), n, "sphere", null)));
            Console.WriteLine($"# reduce {own:0} ms, peer {peer:0} ms");
            return own / peer;
        }, runs: 3);
    });
}
