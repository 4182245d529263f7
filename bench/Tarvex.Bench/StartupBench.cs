using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Bench;

public static class StartupBench
{
    /// <summary>
    /// Real start-up on the headless backend with 50 PNGs in each library folder, to the first frame after the
    /// library loads: 128² blank images, and 512² noise images (which neither compress nor decode cheaply).
    /// </summary>
    [Bench("startup.first-frame", "startup.first-frame.512")]
    public static void FirstFrame(BenchContext ctx)
    {
        Console.WriteLine("note startup.first-frame: headless and in-process with the runtime warm; leaves out the process and"
            + " runtime start, the window, GL context and shader set-up and every present (startup.window measures those)");
        if (ctx.Wants("startup.first-frame")) Run(ctx, "startup.first-frame", [ImageCodec.EncodePng(new byte[128 * 128 * 4], 128, 128)]);
        if (ctx.Wants("startup.first-frame.512"))
        {
            // A few different pictures, repeated: decoding cost is what counts, not how many distinct ones there are.
            var noise = new byte[8][];
            for (int k = 0; k < noise.Length; k++)
            {
                var px = new byte[512 * 512 * 4];
                new Random(k).NextBytes(px);
                noise[k] = ImageCodec.EncodePng(px, 512, 512);
            }
            Run(ctx, "startup.first-frame.512", noise);
        }
    }

    static void Run(BenchContext ctx, string name, byte[][] images)
    {
        string data = Path.Combine(Path.GetTempPath(), "tarvex-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in StartUp.LibraryFolders)
        {
            Directory.CreateDirectory(Path.Combine(data, folder));
            for (int i = 0; i < 50; i++) File.WriteAllBytes(Path.Combine(data, folder, $"img{i:D2}.png"), images[i % images.Length]);
        }
        try
        {
            ctx.Report(name, "s", () =>
            {
                var sw = Stopwatch.StartNew();
                FrameLoop.Reset(new HeadlessBackend(1280, 800));
                AppPaths.Override(data, Path.Combine(data, "cache"));
                Preferences.Reset();
                Preferences.Load(data);
                EditorScene.Build();
                FrameLoop.Frame();
                var startUp = SceneObject.FindObjectOfType<StartUp>()!;
                while (startUp.DelayTask is { IsCompleted: false }) FrameLoop.Frame();
                FrameLoop.Frame();
                double s = sw.Elapsed.TotalSeconds;
                FrameLoop.Reset();
                Preferences.Reset();
                AppPaths.Reset();
                return s;
            });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
