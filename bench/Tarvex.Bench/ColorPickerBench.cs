/*
 * Times a Prisvel colour-picker panel from opening to saving an image. Run points the data folder
 * and preferences at a new temporary directory and registers the panel's template; it then
 * measures opening, and reuses one further panel for dragging, idling and sampling, so the order
 * of these steps matters. SampleOnce advances the panel's read routine by hand, and Window repeats
 * the sampling on RaylibBackend. FrameLoop, AppPaths, Preferences and the editor statics are
 * shared by the whole process, so they are reset in the finally block even when a step throws.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.Bench;

/// <summary>
/// The colour-picker panel: making and setting up the editor's template with its first layout, one late step dragging on
/// the palette and one idle step, reading and averaging a 256 × 256 screen square at the end of a frame (headless, and
/// in the window when there is a display), and the main thread's share of saving that square.
/// </summary>
public static class ColorPickerBench
{
    [Bench("colorpicker.open", "colorpicker.drag", "colorpicker.idle", "colorpicker.sample.256", "colorpicker.save.256.main")]
    public static void Run(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        Time.TestClockFrameTime = 1f / 60f;
        string data = Path.Combine(Path.GetTempPath(), "tarvex-bench-picker-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        AppPaths.Override(data, Path.Combine(data, "cache"));
        Preferences.Reset();
        Preferences.Load(data);
        try
        {
            // Open creates the panel by this template name, so the builder has to be registered
            // before the first call.
            Prisvel.Templates[EditorScene.ColorPickerTemplate] = EditorScene.BuildPickerPanel;
            new SceneObject("modes").AddComponent<SelectionManager>();
            for (int i = 0; i < 3; i++) Open().SceneObject.SetActive(false); // warm-up
            ctx.Report("colorpicker.open", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                var p = Open();
                double ms = sw.Elapsed.TotalMilliseconds;
                // Destroyed after the time is taken, so tear-down is not counted and panels do not
                // pile up over the runs.
                SceneObject.DestroyImmediate(p.SceneObject);
                return ms;
            }, runs: 9);

            var panel = Open();
            FrameLoop.Frame();
            var r = panel.colorSpace!.GetScreenRect();
            var script = ((HeadlessBackend)FrameLoop.Backend).Script;
            // The button stays down from here until the Release after the drag report, so the
            // steps in between see a drag in progress.
            script.MoveTo(r.Center).Press();
            FrameLoop.Frame();
            int k = 0;
            ctx.Report("colorpicker.drag", "ms", () =>
            {
                const int n = 200;
                double total = 0;
                for (int i = 0; i < n; i++)
                {
                    // Moves 7 pixels across and 3 down per step, wrapped to stay at least 10
                    // inside the palette's edges. k rises within the x argument, so y already uses
                    // the next value: from k = 0 the first point is offset by 10 and 13.
                    script.MoveTo(r.X + 10 + (k++ * 7) % (r.Width - 20), r.Y + 10 + (k * 3) % (r.Height - 20));
                    // Feeds the scripted pointer straight into Input, so PointerStep can be timed
                    // without the rest of a frame.
                    Input.BeginFrame(script.Take(), 800);
                    var sw = Stopwatch.StartNew();
                    panel.PointerStep();
                    total += sw.Elapsed.TotalMilliseconds;
                }
                return total / n;
            }, runs: 7);
            script.Release();
            FrameLoop.Frame();
            ctx.Report("colorpicker.idle", "ms", () =>
            {
                // A single idle step is too short to time reliably, so the mean of 2000 is
                // reported.
                const int n = 2000;
                var presets = panel.presetColorComponent!;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < n; i++) { panel.PointerStep(); presets.LateUpdate(); }
                return sw.Elapsed.TotalMilliseconds / n;
            }, runs: 7);

            panel.SetPickerRectSize(256, 0);
            ctx.Report("colorpicker.sample.256.headless", "ms", () => SampleOnce(panel), runs: 7);

            var tex = new Texture2D(256, 256, TextureFormat.RGB24, false);
            ctx.Report("colorpicker.save.256.main", "ms", () =>
            {
                var sw = Stopwatch.StartNew();
                var t = Prisvel.SaveImage(tex, 0, "BenchSamples", "s", Prisvel.SaveFileFormat.JPG, false);
                double main = sw.Elapsed.TotalMilliseconds;
                // Frames are pumped until the save has finished, so that runs do not overlap; the
                // reported time was already taken when SaveImage returned.
                while (!t.IsCompleted) { FrameLoop.Frame(); Thread.Sleep(1); }
                return main;
            }, runs: 7);
            // Comes last because Window sets FrameLoop up with another backend and shuts it down,
            // after which the headless panel can no longer be used.
            if (ctx.Wants("colorpicker.sample.256")) Window(ctx);
        }
        finally
        {
            FrameLoop.Reset();
            Preferences.Reset();
            AppPaths.Reset();
            EditorStatics.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static Prisvel Open()
    {
        var p = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
        p.Setup(null);
        // Lays the panel out at once, so that layout counts towards the opening time and callers
        // can read screen rectangles.
        UIRoot.UpdateLayout();
        return p;
    }

    /// <summary>Milliseconds of the end-of-frame read and average of the armed square.</summary>
    static double SampleOnce(Prisvel p)
    {
        p.nextUpdateTime_DisplayReadPixel = -1;
        p.enableRectPicker = true;
        double ms = 0;
        var routine = p.ReadRoutine(false);
        routine.MoveNext(); // hides the square, then waits for the end of the frame
        var sw = Stopwatch.StartNew();
        routine.MoveNext(); // the read, the average and the restore
        ms = sw.Elapsed.TotalMilliseconds;
        return ms;
    }

    static void Window(BenchContext ctx)
    {
        // The window needs a display; with DISPLAY unset or empty the measurement is skipped with
        // a message and the headless figures still stand.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("bench colorpicker.sample.256 skipped: no display (run under xvfb-run)");
            return;
        }
        var backend = new RaylibBackend(1280, 800, "Tarvex bench", msaa: false, hidden: true);
        try
        {
            FrameLoop.Initialize(backend);
            Prisvel.Templates[EditorScene.ColorPickerTemplate] = EditorScene.BuildPickerPanel;
            new SceneObject("cam").AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1);
            var p = Open();
            for (int i = 0; i < 3; i++) FrameLoop.Frame();
            p.SetPickerRectSize(256, 0);
            // A whole frame runs before each sample but outside its stopwatch, so the figure holds
            // only the read and the averaging.
            ctx.Report("colorpicker.sample.256", "ms", () => { FrameLoop.Frame(); return SampleOnce(p); }, runs: 7);
        }
        finally
        {
            FrameLoop.Shutdown();
        }
    }
}
