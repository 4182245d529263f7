/*
 * Reports two ratios, which depend less on the machine's speed than times do. Neighbours divides
 * the neighbour-table build on 40,000 vertices by the one on 20,000, and DrawOrig divides
 * HeavyComputeDrawOrig by HeavyComputeDraw on one sphere. Both reset the engine and the editor
 * statics before making their objects, and both make untimed calls first.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The per-object kernels measured against a twin in the same run: the neighbour-table build at twice the
/// vertex count, and the single-brush pull against the live pull kernel on one mesh and brush.</summary>
static class PerObjectKernelBench
{
    /// <summary>
    /// Lays the vertices row by row, so (x, y) has index y * w + x, with two triangles per cell.
    /// With w = 200 the first cell gives 0, 200, 1 and 1, 200, 201. A width or height of 1 gives no
    /// triangles.
    /// </summary>
    static Mesh Grid(int w, int h)
    {
        var v = new Vector3[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) v[y * w + x] = new(x * 0.01f, y * 0.01f, MathF.Sin(x * 0.1f) * 0.01f);
        var t = new List<int>();
        for (int y = 0; y + 1 < h; y++)
            for (int x = 0; x + 1 < w; x++)
            {
                int a = y * w + x, b = a + 1, c = a + w, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        var m = new Mesh("grid") { IndexFormat = IndexFormat.UInt32 };
        m.SetVertices(v);
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    [Bench("variants.neighbours.scale")]
    static void Neighbours(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        EditorStatics.ResetAll();
        double Build(Mesh mesh)
        {
            var o = new SceneObject("Model");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var state = o.AddComponent<statusholder>();
            // The work is done as the enumerator advances, so it is run to its end; timing the
            // call alone would miss it.
            double ms = BenchContext.TimeMs(() => { var e = state.getNeighbors(); while (e.MoveNext()) { } });
            SceneObject.Destroy(o);
            return ms;
        }
        var small = Grid(200, 100);
        var large = Grid(200, 200);
        Build(small);
        ctx.Report("variants.neighbours.scale", "x", () =>
        {
            double a = Build(small), b = Build(large);
            Console.WriteLine(FormattableString.Invariant($"# {small.VertexCount} vertices {a:0.0} ms, {large.VertexCount} vertices {b:0.0} ms"));
            // A build whose cost grows in line with the vertex count gives about 2 here; one that
            // grows with its square gives about 4.
            return b / a;
        }, 5);
    }

    [Bench("variants.draworig.200k")]
    static void DrawOrig(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        EditorStatics.ResetAll();
        var mesh = Primitives.Sphere(0.9f, 632, 316);
        // The sphere has 633 × 317 = 200,661 vertices, more than 16-bit indices can address.
        mesh.IndexFormat = IndexFormat.UInt32;
        var obj = new SceneObject("Model");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var state = obj.AddComponent<statusholder>();
        PaintVerts.plane = obj;
        ZuzuvaVozivu.currentObject = obj;
        ZuzuvaVozivu.BrushString = "Draw";
        PaintVerts.pulldir = 1;
        var centre = new Vector3(0, 0, -0.9f);
        float r = 0.36f, power = 0.012f;
        void Finish()
        {
            // Work can still be pending when a pull call returns. Polling until none is left,
            // inside the timed part, makes both figures cover finished pulls.
            while (state.IsSculptWorkPending) { Thread.SpinWait(50); state.PollKernels(); }
        }
        double Orig() => BenchContext.TimeMs(() => { PaintVerts.holdv.Clear(); state.HeavyComputeDrawOrig(centre, power, r, mesh.VertexCount); Finish(); });
        double Live() => BenchContext.TimeMs(() => { state.HeavyComputeDraw(centre, power, r, mesh.VertexCount); Finish(); });
        Orig(); Live();
        ctx.Report("variants.draworig.200k", "x", () =>
        {
            double live = Live(), orig = Orig();
            Console.WriteLine(FormattableString.Invariant($"# {mesh.VertexCount} vertices: orig {orig:0.00} ms, live {live:0.00} ms"));
            return orig / live;
        }, 9);
    }
}
