/*
 * Times two mesh structures on generated input: the threaded incidence build, reported as a ratio
 * to the one-thread build, and saving and loading a half-edge mesh through memory. Untimed calls
 * come before the reports, so first-call costs mostly stay out of them.
 */
using Plexa;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Tarvex.Korvane.QX.Meshes.Generic;

namespace Tarvex.Bench;

static class HalfEdgeBench
{
    /// <summary>The threaded incidence-mesh build over the one-thread build with pairing off, on the same 250,000-triangle
    /// sphere (a UV seam) in the same run; the one-worker figure beside it.</summary>
    [Bench("incidence.buildthreaded.250k")]
    public static void BuildThreaded(BenchContext ctx)
    {
        var mesh = Primitives.Sphere(0.5f, 500, 250);
        double Plain() => BenchContext.TimeMs(() =>
        {
            var q = MeshBuildUtil.Build(mesh, null);
            q.Records?.SkipPairing();
            // Reading the faces inside the timer counts any work that was put off until they are
            // asked for.
            _ = q.Faces.Count;
        });
        double Threaded(int workers) => BenchContext.TimeMs(() =>
            new MeshBuildThreaded { m = mesh, workerLimit = workers }.BuildThreaded());
        Plain(); Threaded(Environment.ProcessorCount);
        // Both builds run back to back in one sample, so the machine's speed largely cancels out.
        // A value of 0.4 means the threaded build took 40% of the plain one's time.
        ctx.Report("incidence.buildthreaded.250k", "x", () => Threaded(Environment.ProcessorCount) / Plain(), runs: 5);
        ctx.Report("incidence.buildthreaded.250k.oneworker", "x", () => Threaded(1) / Plain(), runs: 3);
    }

    /// <summary>Save and load of a half-edge grid of about 100,000 triangles through memory.</summary>
    [Bench("halfedge.save.100k")]
    public static void SaveLoad(BenchContext ctx)
    {
        // 224 × 224 cells of two triangles make 100,352 triangles on 50,625 vertices.
        const int n = 225;
        var m = new QX_Mesh<int, int, int, Vector3>();
        var v = new QX_Mesh<int, int, int, Vector3>.Vertex[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) v[z * n + x] = m.Vertices.Add(new Vector3(x, 0, z));
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // The cell's first corner. For x = 1, z = 0 the triangles are (1, 226, 2) and (2,
                // 226, 227); they run along their shared edge in opposite directions, which keeps
                // the winding consistent.
                int a = z * n + x;
                m.Faces.Add(0, v[a], v[a + n], v[a + 1]);
                m.Faces.Add(1, v[a + 1], v[a + n], v[a + n + 1]);
            }
        var bytes = new MemoryStream();
        m.Save(bytes);
        ctx.Report("halfedge.save.100k", "ms", "halfedge.load.100k", "ms", () =>
        {
            var s = new MemoryStream();
            double save = BenchContext.TimeMs(() => m.Save(s));
            // Saving leaves the position at the end, so the stream must be rewound before it is
            // read.
            s.Position = 0;
            double load = BenchContext.TimeMs(() => QX_Mesh<int, int, int, Vector3>.FromStream(s));
            return (save, load);
        }, runs: 5);
    }
}
