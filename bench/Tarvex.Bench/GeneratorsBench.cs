/*
 * Times the code that turns drawings, voxels and glyph meshes into models, plus a flood fill. The
 * benches share one pattern: build the input, make one untimed call so that first-call costs stay
 * out, then hand a timed lambda to the context's Report. Those that need a scene put a headless
 * backend into FrameLoop first and reset it and the editor's static state in a finally block, so
 * that the next bench starts without their leftovers. The surface-net and fill benches work on
 * plain data and skip that step.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Bench;

/// <summary>The drawing-based generators: the wizard's build, the surface nets and closing filter, the outline builder,
/// the drawn-shape canvas's fill and the 3D-text dialog's split and combine.</summary>
static class GeneratorsBench
{
    /// <summary>
    /// Paints a blue disc by testing pixel centres against the radius. For n = 64 and r = 26 in row
    /// 32, pixel 57 lies 25.5 to the side and is painted, while pixel 58 lies 26.5 away and is not.
    /// </summary>
    static Texture2D Disc(int n, float r)
    {
        var t = PixelCanvas.NewCanvas(n, n, "disc");
        var px = t.GetPixelData<Color>();
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++)
            if ((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f) <= r * r) px[x + n * y] = new Color(0, 0, 1, 1);
        t.Apply(false);
        return t;
    }

    /// <summary>"Smooth" at 64 from front, side and top discs: the button's whole build until the model is shown.</summary>
    [Bench("wizard.create.64")]
    public static void WizardCreate(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            SketchWizardScene.Build();
            for (int i = 0; i < 3; i++) FrameLoop.Frame();
            var w = SketchWizardScene.Wizard!;
            var (f, s, t) = (Disc(64, 26), Disc(64, 20), Disc(64, 24));
            double Run()
            {
                // Starting over and setting the three pictures come before the timer, so the
                // figure holds StartBuild alone.
                w.StartOver();
                inst3dwizard.front = f; inst3dwizard.right = s; inst3dwizard.top = t;
                return BenchContext.TimeMs(() => w.StartBuild(2));
            }
            Run();
            ctx.Report("wizard.create.64", "ms", Run, 9);
            // The size of the last model, printed so that a change in time can be told from a
            // change in the amount of work.
            Console.WriteLine("wizard.create.64 vertices " + w.ModelMesh!.VertexCount);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }

    [Bench("surfacenets.128", "closingfilter.128")]
    public static void SurfaceNets(BenchContext ctx)
    {
        const int n = 128;
        var g = new VoxelGrid(n, n, n);
        // The middle of indices 0 to 127. With radius 50 the solid covers 14 to 113 on each axis,
        // so the surface is closed and stays clear of the grid's border.
        var c = new Vector3(63.5f);
        for (int z = 0; z < n; z++) for (int y = 0; y < n; y++) for (int x = 0; x < n; x++)
            if (Vector3.Distance(new Vector3(x, y, z), c) <= 50) g[x, y, z] = 1;
        var nets = new NaiveSurfaceNets();
        var dims = new Vector3(n);
        var bounds = new Bounds(Vector3.Zero, dims);
        var mesh = new Mesh();
        // Untimed first call. The timed calls write into the same mesh again.
        nets.UpdateMesh(dims, g, bounds, mesh, 2);
        ctx.Report("surfacenets.128", "ms", () => BenchContext.TimeMs(() => nets.UpdateMesh(dims, g, bounds, mesh, 2)), 9);
        ctx.Report("surfacenets.128.style0", "ms", () => BenchContext.TimeMs(() => nets.UpdateMesh(dims, g, bounds, mesh, 0)), 9);
        // Comes after the surface-net figures, so whatever the filter does to the grid cannot
        // change them. The timed calls get a grid that has been through the filter once.
        ClosingFilter.Apply(g, dims, out _);
        ctx.Report("closingfilter.128", "ms", () => BenchContext.TimeMs(() => ClosingFilter.Apply(g, dims, out _)), 9);
    }

    /// <summary>A long wiggly stroke 6 pixels wide on a 512 × 512 picture.</summary>
    [Bench("outline.mesh.512")]
    public static void Outline(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            var t = PixelCanvas.NewCanvas(512, 512, "stroke");
            var blue = new Color(0, 0, 1, 1);
            Vector2? last = null;
            for (int i = 0; i <= 400; i++)
            {
                float a = i / 400f;
                // Runs from x = 40 to 470 while y stays within 180 of 256, so the stroke keeps
                // inside the 512-pixel canvas. The sine makes three full waves and the cosine
                // varies their height.
                var p = new Vector2(40 + a * 430, 256 + 180 * MathF.Sin(a * 6 * MathF.PI) * MathF.Cos(a * 2.3f));
                // The first point has no predecessor and is just remembered, so 401 points give
                // 400 segments.
                if (last is { } q) painter.PaintLine(t, q, p, 3, blue, 1);
                last = p;
            }
            t.Apply(false);
            var o = new SceneObject("bench");
            var d = o.AddComponent<ShapeloomDataRuntime>();
            d.outlineTexture = t;
            meshmaker3d.UpdateMesh(o, false);
            ctx.Report("outline.mesh.512", "ms", () => BenchContext.TimeMs(() => meshmaker3d.UpdateMesh(o, false)), 5);
            // The bench adds no MeshFilter itself, so this read relies on the calls above having
            // provided one.
            Console.WriteLine("outline.mesh.512 vertices " + o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }

    /// <summary>One whole-canvas flood fill of the drawn-shape canvas (the fill tool repeats it every held frame).</summary>
    [Bench("canvas.fill.256")]
    public static void Fill(BenchContext ctx)
    {
        var t = PixelCanvas.NewCanvas(256, 256, "fill");
        var a = new Color(0, 0, 1, 1);
        var b = new Color(1, 0, 0, 1);
        bool flip = false;
        // Fills with the first colour so that the timed fills can alternate: the first paints b
        // over a, the next a over b. Repeating one colour would leave a fill nothing to change.
        painter.FloodFillArea(t, 10, 10, a);
        ctx.Report("canvas.fill.256", "ms", () => BenchContext.TimeMs(() => { flip = !flip; painter.FloodFillArea(t, 10, 10, flip ? b : a); }), 15);
    }

    /// <summary>The dialog's split and combine of 20 glyph objects (one combined model).</summary>
    [Bench("meshkit.text.20")]
    public static void MeshKitText(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            var mats = new[] { new Material(Shader.Find("Tarvex/Lit")!, "a"), new Material(Shader.Find("Tarvex/Lit")!, "b"), new Material(Shader.Find("Tarvex/Lit")!, "c") };
            var glyph = Primitives.Sphere(0.3f, 24, 16);
            glyph.SubMeshCount = 3;
            // Taken from a second sphere, so the indices do not depend on what setting
            // SubMeshCount did to the first.
            var tris = Primitives.Sphere(0.3f, 24, 16).Triangles;
            // A third of the indices, rounded down to whole triangles; the last submesh takes the
            // rest. With 300 indices the parts are 99, 99 and 102.
            int third = tris.Length / 9 * 3;
            glyph.SetTriangles(tris[..third], 0);
            glyph.SetTriangles(tris[third..(2 * third)], 1);
            glyph.SetTriangles(tris[(2 * third)..], 2);
            double Run()
            {
                // A new holder for each run, because split and combine work on the holder itself
                // and a second pass would start from their result. Building and destroying it are
                // not timed.
                var holder = new SceneObject("tempholder");
                for (int i = 0; i < 20; i++)
                {
                    var g = new SceneObject("g" + i);
                    g.Transform.SetParent(holder.Transform, false);
                    g.Transform.LocalPosition = new Vector3(i * 0.7f, 0, 0);
                    g.AddComponent<MeshFilter>().SharedMesh = glyph;
                    g.AddComponent<MeshRenderer>().SharedMaterials = mats;
                }
                double ms = BenchContext.TimeMs(() =>
                {
                    MeshKit.SplitBySubmesh(holder);
                    MeshKit.CombineChildren(holder, new MeshKit.CombineOptions(Layer: 1, Tag: "Finish"));
                });
                SceneObject.DestroyImmediate(holder);
                return ms;
            }
            Run();
            ctx.Report("meshkit.text.20", "ms", Run, 7);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }
}
