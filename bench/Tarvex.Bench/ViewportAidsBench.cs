/*
 * Measures what the viewport aids cost: the wireframe overlay, picture and background loads, the
 * background switch and the light gizmos. Each benchmark method opens a BenchEditor for its own
 * duration, builds its scene, then hands ctx.Report a delegate that performs one run and returns
 * the figure. Frames are stepped by hand with FrameLoop.Frame(), so a load or a switch advances at
 * the pace the benchmark sets. Setup and warm-up stay outside the delegates or outside their
 * stopwatches.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

public static class ViewportAidsBench
{
    /// <summary>A grid of about <paramref name="verts"/> vertices and twice as many triangles.</summary>
    static Mesh Grid(int verts)
    {
        // The root is cut to a whole side: 200,000 gives n = 447, hence 199,809 vertices and 2 ×
        // 446² = 397,832 triangles.
        int n = (int)MathF.Sqrt(verts);
        var v = new Vector3[n * n];
        var nor = new Vector3[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) { v[y * n + x] = new Vector3(x * 0.01f, y * 0.01f, 0); nor[y * n + x] = -Vector3.UnitZ; }
        var t = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int y = 0; y < n - 1; y++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = y * n + x;
                // The two triangles of a cell share the edge from a + 1 to a + n. Both wind so
                // that the cross product of their edges points to -Z, in agreement with the
                // normals.
                t[k++] = a; t[k++] = a + n; t[k++] = a + 1;
                t[k++] = a + 1; t[k++] = a + n; t[k++] = a + n + 1;
            }
        // At 200,000 requested vertices the indices reach 199,808, past the 65,535 that 16 bits
        // can hold, so the mesh needs the 32-bit format.
        var m = new Mesh { Vertices = v, Normals = nor, IndexFormat = IndexFormat.UInt32 };
        m.Triangles = t;
        return m;
    }

    /// <summary>The wireframe overlay of a 200k-vertex, 400k-triangle mesh: the bake (job and mesh write), the managed
    /// memory of a later bake, and the CPU time of a frame with the overlay shown and nothing changed, less that without it.</summary>
    [Bench("wireframe.bake.200k", "wireframe.rebake.alloc", "wireframe.frame.200k")]
    public static void Wireframe(BenchContext ctx)
    {
        using var ed = new BenchEditor("wire");
        var src = Grid(200_000);
        var o = new SceneObject("Grid");
        o.AddComponent<MeshFilter>().SharedMesh = src;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!);
        var w = o.AddComponent<WireframeShader>();
        // An unmeasured bake first, so that one-time costs stay out of the timed ones.
        w.BakeMesh(src);
        ctx.Report("wireframe.bake.200k", "ms", () => BenchContext.TimeMs(() => w.BakeMesh(src)));
        ctx.Report("wireframe.rebake.alloc", "MB", () =>
        {
            // The bake before the counter is read makes the counted one a repeat. The counter
            // covers the calling thread alone, so memory allocated by other threads is not in the
            // figure.
            w.BakeMesh(src);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.BakeMesh(src);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (1024.0 * 1024.0);
        });
        double Frames()
        {
            // Five untimed frames absorb the work caused by switching the overlay; the result is
            // the mean of the next 30.
            for (int i = 0; i < 5; i++) FrameLoop.Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 30; i++) FrameLoop.Frame();
            return sw.Elapsed.TotalMilliseconds / 30;
        }
        ctx.Report("wireframe.frame.200k", "ms", () =>
        {
            // Both states are measured within one run and subtracted, which cancels the cost of
            // the rest of the frame. When the overlay costs little, noise can make the difference
            // negative.
            w.shutdownwireframe();
            double without = Frames();
            w.Generate();
            double with = Frames();
            return with - without;
        });
        SceneObject.DestroyImmediate(o);
    }

    static string Jpeg4096(string dir)
    {
        string path = Path.Combine(dir, "big.jpg");
        // An existing picture is reused by its name alone, so after a change to
        // ImageBench.Jpeg4096 the old big.jpg must be deleted for the new one to be used.
        if (File.Exists(path)) return path;
        File.WriteAllBytes(path, ImageBench.Jpeg4096());
        return path;
    }

    /// <summary>A 4096² JPEG from <see cref="ReferenceView.LoadImage"/> to its tile, frames stepped meanwhile; and the
    /// longest frame during it.</summary>
    [Bench("reference.load.4096", "reference.load.4096.frame", "background.custom.4096")]
    public static void PictureLoads(BenchContext ctx)
    {
        using var ed = new BenchEditor("refload");
        string dir = Path.Combine(Path.GetTempPath(), "tarvex-bench-pictures");
        Directory.CreateDirectory(dir);
        string jpg = Jpeg4096(dir);
        var view = EditorScene.Aids!.References;
        ctx.Report("reference.load.4096", "ms", "reference.load.4096.frame", "ms", () =>
        {
            int before = view.referenceImages.Count;
            var sw = Stopwatch.StartNew();
            double longest = 0;
            var routine = view.LoadImage(jpg);
            // This frame counts towards the total time but not towards the longest frame.
            FrameLoop.Frame();
            // The benchmark drives the routine itself, one step per frame. The time inside
            // MoveNext falls in the total but not in the longest frame, which covers
            // FrameLoop.Frame() alone.
            while (routine.MoveNext())
            {
                var f = Stopwatch.StartNew();
                FrameLoop.Frame();
                longest = Math.Max(longest, f.Elapsed.TotalMilliseconds);
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            // Runs add to the same list, so the count is compared with the one read at the start
            // of this run. Throwing keeps a failed load from being reported as a quick one.
            if (view.referenceImages.Count != before + 1) throw new InvalidOperationException("the picture did not load");
            return (ms, longest);
        });
        var chooser = HorizontalWindows.Instance!;
        ctx.Report("background.custom.4096", "ms", () =>
        {
            var sw = Stopwatch.StartNew();
            var t = chooser.DownloadTextureAsync(jpg, null);
            while (!t.IsCompleted) FrameLoop.Frame();
            // The task has completed by now; GetResult rethrows its exception, so a failed load
            // gives no figure.
            t.GetAwaiter().GetResult();
            return sw.Elapsed.TotalMilliseconds;
        });
    }

    /// <summary>Frames from <see cref="HorizontalWindows.forward"/> until the camera clears to the new sky.</summary>
    [Bench("background.switch")]
    public static void Switch(BenchContext ctx)
    {
        using var ed = new BenchEditor("bgswitch");
        var chooser = HorizontalWindows.Instance!;
        ctx.Report("background.switch", "frames", () =>
        {
            chooser.forward();
            // Read after forward(), so that the index is the one of the sky being waited for.
            var want = chooser.skyBox[HorizontalWindows.index];
            int frames = 0;
            // At least one frame is counted, so a sky that is active after the first frame gives
            // 1. The limit of 100 ends the wait if the sky does not appear.
            do { FrameLoop.Frame(); frames++; } while (SkyShading.ActiveSky(Camera.Main!) != want && frames < 100);
            return frames;
        });
    }

    /// <summary>CPU time a frame of 50 lights' gizmos and change tests (the lights' frame steps alone).</summary>
    [Bench("lights.gizmos.50")]
    public static void Gizmos(BenchContext ctx)
    {
        using var ed = new BenchEditor("lights");
        var views = new List<LightsView>();
        for (int i = 0; i < 50; i++)
        {
            var root = LightActions.PUBLIC_NewLight(new Color(i / 50f, 1, 0, 1))!;
            var child = root.Transform.GetChild(0).SceneObject;
            // The remainder spreads the three types evenly: 17 lights each of types 0 and 1, and
            // 16 of type 2.
            child.GetComponent<LightsView>()!.type = i % 3;
            root.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            views.Add(child.GetComponent<LightsView>()!);
        }
        // Past the lit period of the additions: the settled lights only draw their gizmos and test for changes.
        Time.TestClockFrameTime = 0.25f;
        // Fifty frames of 0.25 s move the test clock on by 12.5 s.
        for (int i = 0; i < 50; i++) FrameLoop.Frame();
        Time.TestClockFrameTime = 1f / 60f;
        Overlay.Drain();
        ctx.Report("lights.gizmos.50", "ms", () =>
        {
            var sw = Stopwatch.StartNew();
            double ms = 0;
            for (int r = 0; r < 100; r++)
            {
                sw.Restart();
                foreach (var v in views) v.Update();
                ms += sw.Elapsed.TotalMilliseconds;
                // Drained after the elapsed time is added, so the draining is not part of the
                // figure, which is the mean cost of one round over all 50 lights.
                Overlay.Drain();
            }
            return ms / 100;
        });
    }
}
