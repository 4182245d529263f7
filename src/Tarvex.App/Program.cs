/*
 * Runs the program from its arguments to its exit code. Main checks the options, the scene name
 * and the fonts before it opens a window, then builds the scene and steps frames until a quit is
 * requested or the frame limit is reached. It returns 2 for wrong arguments, 1 for a font or
 * screenshot failure and 0 otherwise.
 */
using Tarvex.Engine;
using Tarvex.Engine.RaylibBackend;

namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        EngineCulture.Apply();
        if (!AppOptions.TryParse(args, out var opts, out var error))
        {
            if (error.Length > 0) Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return error.Length > 0 ? 2 : 0;
        }
        if (!SceneCatalog.Names.Contains(opts.Scene, StringComparer.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"unknown scene '{opts.Scene}'; scenes: {string.Join(", ", SceneCatalog.Names)}");
            return 2;
        }
        Log.EchoInfo = opts.EchoLog;

        // The shipped fonts draw every label: a missing or damaged one stops here with one message naming the file.
        try { _ = Font.Default; _ = Font.DefaultBold; }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("Tarvex cannot start: " + e.Message);
            return 1;
        }

        var backend = new RaylibBackend(opts.Width, opts.Height, "Tarvex");
        try
        {
            FrameLoop.Initialize(backend);
            Preferences.Load();
            SceneCatalog.TryBuild(opts.Scene);
            int frame = 0;
            // Start-up marks for the start-up benchmark: a line as the first frame is presented and as the frame after the
            // libraries loaded is (the benchmark times them from the process start).
            bool marks = Environment.GetEnvironmentVariable("TARVEX_STARTUP_MARKS") == "1", librariesMarked = false;
            while (!FrameLoop.QuitRequested && (opts.Frames == null || frame < opts.Frames))
            {
                // Requested just before the last frame, so that this frame is the one pictured:
                // with --frames 10, at frame 9.
                if (opts.Screenshot != null && opts.Frames != null && frame == opts.Frames - 1) FrameLoop.RequestScreenshot(opts.Screenshot);
                // Sampled before the frame and printed after it, so the mark follows a whole frame
                // begun with the libraries loaded. The flag keeps it to one line, and without
                // marks the search is not made.
                bool librariesDone = marks && !librariesMarked && SceneObject.FindObjectOfType<StartUp>() is { DelayTask.IsCompleted: true };
                FrameLoop.Frame();
                if (marks && frame == 0) Mark("first-frame");
                if (librariesDone) { librariesMarked = true; Mark("libraries"); }
                frame++;
            }
            // Without a frame limit the last frame is not known in advance, so one more is run
            // after the loop for the picture.
            if (opts.Screenshot != null && opts.Frames == null) { FrameLoop.RequestScreenshot(opts.Screenshot); FrameLoop.Frame(); }
            // Written before Quit and Shutdown, while the controls of the last frame are still
            // there.
            if (opts.UiRects != null) File.WriteAllLines(opts.UiRects, UiTree.Lines());
            FrameLoop.Quit();
        }
        finally
        {
            FrameLoop.Shutdown();
        }
        if (opts.Screenshot != null && FrameLoop.ScreenshotError != null)
        {
            Console.Error.WriteLine("Tarvex: " + FrameLoop.ScreenshotError);
            return 1;
        }
        return 0;
    }

    static void Mark(string name)
    {
        Console.Out.WriteLine("tarvex-mark " + name);
        // Flushed at once because the benchmark times the arrival of the line; text held in a
        // buffer would make the figure too large.
        Console.Out.Flush();
    }
}
