using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.Bench;

/// <summary>
/// CPU time of GPU uploads and overlay draws through the window backend (a hidden window; needs a display, e.g.
/// under xvfb-run): a 64 × 64 dirty rectangle and a whole 2048² texture upload, and a frame's draw of a 200k-vertex
/// grid's points, its 600k edges and a wire sphere at each point when nothing changed (the first upload printed beside).
/// </summary>
public static class GpuBench
{
    const int Size = 2048, Grid = 448;

    [Bench("texture.upload.rect.2048", "texture.upload.full.2048", "overlay.points.200k", "overlay.lines.600k", "overlay.spheres.200k", "readback.4096")]
    public static void Run(BenchContext ctx)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("bench gpu skipped: no display (run under xvfb-run)");
            return;
        }
        var backend = new RaylibBackend(640, 480, "Tarvex bench", msaa: false, hidden: true);
        try
        {
            FrameLoop.Initialize(backend);
            Uploads(ctx, backend);
            Overlays(ctx, backend);
            Readbacks(ctx, backend);
        }
        finally
        {
            FrameLoop.Shutdown();
        }
    }

    static void Uploads(BenchContext ctx, RaylibBackend backend)
    {
        var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, false);
        tex.Apply();
        backend.UploadTexture(tex);
        var block = new Color[64 * 64];
        Array.Fill(block, new Color(0.2f, 0.6f, 0.9f, 1));
        var full = new Color32[Size * Size];
        int k = 0;
        // CPU time of Apply and the upload; the writes into the CPU pixels are not counted.
        ctx.Report("texture.upload.rect.2048", "ms", () =>
        {
            double ms = 0;
            for (int i = 0; i < 50; i++)
            {
                k = (k + 97) % (Size - 64);
                tex.SetPixels(k, (k * 7) % (Size - 64), 64, 64, block);
                ms += BenchContext.TimeMs(() => { tex.Apply(false); backend.UploadTexture(tex); });
                backend.Present();
            }
            return ms / 50;
        });
        ctx.Report("texture.upload.full.2048", "ms", () =>
        {
            double ms = 0;
            for (int i = 0; i < 10; i++)
            {
                full[i] = new Color32((byte)i, 0, 0, 255);
                tex.SetPixels32(full);
                ms += BenchContext.TimeMs(() => { tex.Apply(false); backend.UploadTexture(tex); });
                backend.Present();
            }
            return ms / 10;
        });
    }

    /// <summary>A 4096² layer read back: the frame's cost of starting the asynchronous read, beside the synchronous read.</summary>
    static void Readbacks(BenchContext ctx, RaylibBackend backend)
    {
        if (!ctx.Wants("readback.4096")) return;
        var rt = new RenderTexture(4096, 4096, 0);
        Graphics.Clear(rt, new Color(0.2f, 0.4f, 0.6f, 1));
        ctx.Report("readback.4096.async.start", "ms", () =>
        {
            object? handle = null;
            double ms = BenchContext.TimeMs(() => handle = backend.StartReadback(rt));
            backend.Present();
            while (!backend.PollReadback(handle!, out _, out _)) Thread.Sleep(1);
            return ms;
        });
        ctx.Report("readback.4096.sync", "ms", () => BenchContext.TimeMs(() => backend.ReadPixels(rt, 0, 0, 4096, 4096)));
        rt.Release();
    }

    static void Overlays(BenchContext ctx, RaylibBackend backend)
    {
        var cam = new SceneObject("Bench camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 1, -3);
        var pos = new Vector3[Grid * Grid];
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++) pos[y * Grid + x] = new Vector3(2f * x / Grid, 2f * y / Grid, 0);
        var edges = new List<int>();
        for (int y = 0; y < Grid; y++)
            for (int x = 0; x < Grid; x++)
            {
                int i = y * Grid + x;
                if (x + 1 < Grid) { edges.Add(i); edges.Add(i + 1); }
                if (y + 1 < Grid) { edges.Add(i); edges.Add(i + Grid); }
                if (x + 1 < Grid && y + 1 < Grid) { edges.Add(i); edges.Add(i + Grid + 1); }
            }
        var points = new OverlayPoints { Size = 3 };
        points.SetPositions(pos);
        var lines = new OverlayLines();
        lines.SetPositions(pos);
        lines.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges));
        Measure(ctx, backend, cam, points, "overlay.points.200k");
        Measure(ctx, backend, cam, lines, "overlay.lines.600k");
        // The vertex overlay of the selection checks without jobs: a wire sphere of 96 segments at every grid point,
        // one instanced draw.
        var spheres = new OverlayLines();
        spheres.SetWireSphere(0.01f);
        spheres.SetInstances(pos);
        Measure(ctx, backend, cam, spheres, "overlay.spheres.200k");
    }

    static void Measure(BenchContext ctx, RaylibBackend backend, Camera cam, OverlayGeometry g, string name)
    {
        if (!ctx.Wants(name)) return;
        var list = new[] { g };
        double first = BenchContext.TimeMs(() => backend.DrawOverlayGeometry(cam, list));
        backend.Present();
        Console.WriteLine(FormattableString.Invariant($"bench {name}.first {first:0.###} ms"));
        int uploads = backend.GeometryUploads;
        // Our side of a frame: the draw minus the time inside the driver's draw call, which under software GL
        // shades every vertex on this thread (a graphics card's work); that part is printed beside it.
        double driver = 0;
        ctx.Report(name, "ms", () =>
        {
            double ms = 0;
            var before = backend.GeometryDrawCallTime;
            for (int i = 0; i < 20; i++)
            {
                ms += BenchContext.TimeMs(() => backend.DrawOverlayGeometry(cam, list));
                backend.Present();
            }
            double inDriver = (backend.GeometryDrawCallTime - before).TotalMilliseconds;
            driver = inDriver / 20;
            return (ms - inDriver) / 20;
        });
        Console.WriteLine(FormattableString.Invariant($"bench {name}.driver {driver:0.###} ms"));
        if (backend.GeometryUploads != uploads) Console.WriteLine($"bench {name}: buffers were written again although nothing changed");
    }
}
