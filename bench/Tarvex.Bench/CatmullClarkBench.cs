/*
 * Times one level of CatmullClark.Subdivide on a closed torus against
 * TolvanMeshUtility.SubdivideQuadsMesh and reports own time over peer time. Torus builds the mesh
 * once; each run hands the peer a copy made outside the timers, while Subdivide is given the torus
 * itself.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Quillon;
using Tarvex.TolvanMesh;

namespace Tarvex.Bench;

static class CatmullClarkBench
{
    // A torus of 250 × 200 quads over shared vertices, each quad as two triangles.
    static Mesh Torus(int u, int v)
    {
        var p = new Vector3[u * v];
        for (int i = 0; i < u; i++)
            for (int j = 0; j < v; j++)
            {
                float a = 2 * MathF.PI * i / u, b = 2 * MathF.PI * j / v, r = 1 + 0.4f * MathF.Cos(b);
                p[i * v + j] = new Vector3(r * MathF.Cos(a), 0.4f * MathF.Sin(b), r * MathF.Sin(a));
            }
        var t = new int[u * v * 6];
        int o = 0;
        for (int i = 0; i < u; i++)
            for (int j = 0; j < v; j++)
            {
                // The modulo joins the last row and column to the first, so the surface has no
                // seam or border. With v = 200, i = 0 and j = 199 give a 199, b 399, c 200 and d
                // 0.
                int a = i * v + j, b = ((i + 1) % u) * v + j, c = ((i + 1) % u) * v + (j + 1) % v, d = i * v + (j + 1) % v;
                t[o++] = a; t[o++] = b; t[o++] = c; t[o++] = a; t[o++] = c; t[o++] = d;
            }
        var m = new Mesh("torus") { IndexFormat = IndexFormat.UInt32 };
        m.SetVertices(p);
        m.SetTriangles(t, 0);
        m.RecalculateNormals();
        return m;
    }

    static double Ms(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalMilliseconds; }

    [Bench("catmullclark.engine.50k")]
    public static void Engine(BenchContext ctx)
    {
        var torus = Torus(250, 200);
        var options = new CatmullClark.Options { boundaryInterpolation = CatmullClark.Options.BoundaryInterpolation.fixBoundaries };
        // An untimed first call keeps one-time costs such as JIT compilation out of the first
        // measured run.
        CatmullClark.Subdivide(torus, 1, options);
        ctx.Report("catmullclark.engine.50k", "x", () =>
        {
            var copy = torus.Copy();
            double peer = Ms(() => TolvanMeshUtility.SubdivideQuadsMesh(copy, 1, true));
            double own = Ms(() => CatmullClark.Subdivide(torus, 1, options));
            Console.WriteLine($"# own {own:0} ms, peer {peer:0} ms");
            // Below 1 means CatmullClark was the faster: 30 ms against 40 ms gives 0.75.
            return own / peer;
        }, runs: 3);
    }
}
