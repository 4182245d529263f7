using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The headless editor scene at 1280 × 800 on a 60 Hz test clock, with its data, cache and settings in a
/// temporary folder removed again on dispose; 30 frames are run after the build.</summary>
class BenchEditor : IDisposable
{
    readonly string _dir;
    public double LongestFrameMs;

    public BenchEditor(string name)
    {
        _dir = Path.Combine(Path.GetTempPath(), "tarvex-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        EditorStatics.ResetAll();
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        Time.TestClockFrameTime = 1f / 60f;
        AppPaths.Override(Path.Combine(_dir, "data"), Path.Combine(_dir, "cache"));
        Preferences.Reset();
        Preferences.Load(Path.Combine(_dir, "data"));
        EditorScene.Build();
        for (int i = 0; i < 30; i++) FrameLoop.Frame();
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        Preferences.Reset();
        AppPaths.Reset();
        EditorStatics.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
