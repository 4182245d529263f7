using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Bench;

public static class StartupBench
{
    /// <summary>Real start-up on the headless backend with 50 PNGs in each library folder, to the first frame after the library loads.</summary>
    [Bench("startup.first-frame")]
    public static void FirstFrame(BenchContext ctx)
    {
        string data = Path.Combine(Path.GetTempPath(), "tarvex-bench-" + Guid.NewGuid().ToString("N"));
        var png = ImageCodec.EncodePng(new byte[128 * 128 * 4], 128, 128);
        foreach (var folder in StartUp.LibraryFolders)
        {
            Directory.CreateDirectory(Path.Combine(data, folder));
            for (int i = 0; i < 50; i++) File.WriteAllBytes(Path.Combine(data, folder, $"img{i:D2}.png"), png);
        }
        try
        {
            ctx.Report("startup.first-frame", "s", () =>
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
