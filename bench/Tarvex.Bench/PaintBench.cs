/*
 * Measures decal painting on a GL backend, from a hit on the sphere to the drawn texture. A hit
 * handler on TivPaintDecal queues commands on the paintable texture, TivPaintableManager.RunAll
 * draws them, and Drain makes the GPU finish before the clock is read. The scene is set up once
 * and shared by the figures: a single dab, a frame of 30 lines, a preview, submission without
 * drawing, a lasso fill if wanted, and a dab without its reach limit. The engine is shut down at
 * the end even when a step throws.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.Bench;

/// <summary>
/// Texture painting on the start-up model (the editor's base sphere) with a 2048 × 2048 paintable and the scene's
/// decal at radius 0.05, in a hidden window (under Xvfb: software GL). GPU times include draining the GL queue
/// (a one-texel read-back).
/// </summary>
public static class PaintBench
{
    [Bench("paint.dab.2048", "paint.frame30.2048", "paint.submit", "paint.dab.2048.full", "paint.preview.2048", "paint.lasso.300px")]
    public static void Run(BenchContext ctx)
    {
        // A missing display skips the bench with a message, so a run of several benches can go on
        // without it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("bench paint skipped: no display (run under xvfb-run)");
            return;
        }
        var backend = new RaylibBackend(640, 480, "Tarvex bench", msaa: false, hidden: true);
        try
        {
            FrameLoop.Initialize(backend);
            Console.WriteLine("renderer " + Device.GraphicsDeviceVersion);
            var o = new SceneObject("model") { Layer = 11 };
            var mesh = Primitives.Sphere(0.9f, EditorScene.BaseModelSegments, EditorScene.BaseModelRings);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!);
            var p = o.AddComponent<TivPaintable>();
            o.AddComponent<TivMaterialCloner>();
            var t = o.AddComponent<TivPaintableTexture>();
            t.slot = new TivSlot(0, "_BaseMap");
            t.width = t.height = 2048;
            t.existing = TivExistingType.Ignore;
            p.Activate();
            // These static brush values must stand before TakeRemote is called on the decal; the
            // lasso's decal takes the same ones later.
            TivPaintDecal.remoteRadius = 0.05f;
            TivPaintDecal.remoteColor = Color.Red;
            TivPaintDecal.remoteOpacity = 1;
            var holder = new SceneObject("paint");
            var decal = holder.AddComponent<TivPaintDecal>();
            // The mask must contain the bit of the model's layer, 11.
            decal.layers = 1 << 11;
            decal.TakeRemote();
            var rot = Rotation.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            // Reading a texel back makes the CPU wait until the queued drawing into the texture is
            // done; without it the stopwatch would cover little more than the submission.
            void Drain() => backend.ReadPixels(t.current, 0, 0, 1, 1);
            var front = new Vector3(0, 0, -0.9f);
            int n = 0;
            // Walks an arc on the sphere's front (radius 0.9, y = 0) in steps of 0.02 radians: n =
            // 0 gives a = -0.64, n = 32 gives a = 0 and the point (0, 0, -0.9), and after n = 63
            // it starts again. The counter is shared by the benches, so successive dabs land in
            // different places.
            Vector3 Point() { float a = (n++ % 64) * 0.02f - 0.64f; return new Vector3(0.9f * MathF.Sin(a), 0, -0.9f * MathF.Cos(a)); }

            // Warm up: clusters, shaders, pools.
            for (int i = 0; i < 5; i++) { decal.HandleHitPoint(false, 0, 1, i, Point(), rot); TivPaintableManager.RunAll(); }
            Drain();

            ctx.Report("paint.dab.2048", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                decal.HandleHitPoint(false, 0, 1, 1, Point(), rot);
                TivPaintableManager.RunAll();
                Drain();
                return sw.Elapsed.TotalMilliseconds;
            }, runs: 15);

            ctx.Report("paint.frame30.2048", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                // A 0.5-unit path as 30 line commands.
                for (int i = 0; i < 30; i++)
                {
                    // The angle runs from -0.28 to 0.28 radians, and 0.56 × 0.9 is about the half
                    // unit of path. Each line starts at the angle where the one before ended,
                    // which leaves no gaps. A single RunAll then draws the 30 commands together.
                    float a0 = -0.28f + i * 0.56f / 30, a1 = a0 + 0.56f / 30;
                    decal.HandleHitLine(false, 0, 1, i, new Vector3(0.9f * MathF.Sin(a0), 0.1f, -0.9f * MathF.Cos(a0)), new Vector3(0.9f * MathF.Sin(a1), 0.1f, -0.9f * MathF.Cos(a1)), rot);
                }
                TivPaintableManager.RunAll();
                Drain();
                return sw.Elapsed.TotalMilliseconds;
            }, runs: 7);

            ctx.Report("paint.preview.2048", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                decal.HandleHitPoint(true, 0, 1, 1, front, rot);
                TivPaintableManager.RunAll();
                Drain();
                return sw.Elapsed.TotalMilliseconds;
            }, runs: 9);
            TivPaintableManager.RunAll();

            // Main-thread cost of one hit up to AddCommand (no drawing): submissions, then the list is dropped.
            void Drop() { foreach (var c in t.paintCommands) c.Pool(); t.paintCommands.Clear(); }
            // An untimed batch as large as the measured one fills the pool and grows the list
            // beforehand.
            for (int i = 0; i < 2000; i++) decal.HandleHitPoint(false, 0, 1, i, front, rot);
            Drop();
            ctx.Report("paint.submit", "us", () =>
            {
                const int hits = 2000;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < hits; i++) decal.HandleHitPoint(false, 0, 1, i, front, rot);
                // Converts to microseconds per hit: 4 ms for 2000 hits is 4 × 1000 / 2000 = 2. The
                // clock is read before Drop, so pooling isn't counted.
                double us = sw.Elapsed.TotalMilliseconds * 1000 / hits;
                Drop();
                return us;
            });
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) decal.HandleHitPoint(false, 0, 1, i, front, rot);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Drop();
            // Integer division gives whole bytes per hit, so a total below 1000 bytes prints as 0.
            Console.WriteLine(FormattableString.Invariant($"bench paint.submit.alloc {bytes / 1000} B"));

            // A lasso round a 300 × 300-pixel square on the model: from the release (grid points, rays, hits) to the drawn texture.
            if (ctx.Wants("paint.lasso.300px"))
            {
                var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -1.8f);
                // The lasso finds the model by rays and needs a collider; the dabs above were
                // given their points directly.
                o.AddComponent<MeshCollider>().SharedMesh = mesh;
                var lasso = new SceneObject("lasso");
                var fill = lasso.AddComponent<TivHitScreenFill>();
                fill.layers = 1 << 11;
                fill.fillSpacing = 5;
                var lassoDecal = lasso.AddComponent<TivPaintDecal>();
                lassoDecal.layers = 1 << 11;
                lassoDecal.TakeRemote();
                TivHitScreen.Texture_mode = TivHitScreen.ReadyToUV = true;
                TivHitScreen.BlockPaint = TivHitScreen.BlockPaint2 = false;
                var centre = new Vector2(backend.Width / 2f, backend.Height / 2f);
                var link = new TivHitScreen.Link();
                for (int i = 0; i < 4; i++)
                    for (int s = 0; s < 60; s++)
                    {
                        float f = s / 60f * 300 - 150;
                        // Four sides of 60 points, 5 pixels apart, around the window's centre. On
                        // the first side f runs from -150 to 145, and the corner at 150 is the
                        // first point of the next side, so the outline goes round without a
                        // doubled corner.
                        link.History.Add(centre + i switch { 0 => new Vector2(f, -150), 1 => new Vector2(150, f), 2 => new Vector2(-f, 150), _ => new Vector2(-150, -f) });
                    }
                int painted = 0;
                // Counts the commands queued by a release. The count is cleared at the start of
                // each run, so the line printed afterwards shows the last run's number.
                t.OnAddCommand += _ => painted++;
                ctx.Report("paint.lasso.300px", "ms", () =>
                {
                    painted = 0;
                    var sw = Stopwatch.StartNew();
                    TivHitScreen.hitTarget = true;
                    fill.OnFingerUp(link);
                    double hits = sw.Elapsed.TotalMilliseconds;
                    TivPaintableManager.RunAll();
                    Console.WriteLine($"# lasso hits {hits:0.0} ms");
                    Drain();
                    return sw.Elapsed.TotalMilliseconds;
                }, runs: 5);
                Console.WriteLine($"# lasso: {fill.LastFill.Count} grid points, {painted} dabs");
            }

            // Through the whole mesh: the command's reach switched off.
            ctx.Report("paint.dab.2048.full", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                decal.HandleHitPoint(false, 0, 1, 1, Point(), rot);
                // The reach has to be changed after the hit has queued its commands and before
                // RunAll draws them. The cast throws if a queued command is not a TivCommandShape.
                foreach (var c in t.paintCommands) ((TivCommandShape)c).ReachRadius = 0;
                TivPaintableManager.RunAll();
                Drain();
                return sw.Elapsed.TotalMilliseconds;
            }, runs: 7);
        }
        finally
        {
            FrameLoop.Shutdown();
        }
    }
}
