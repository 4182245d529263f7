using Tarvex.Engine;

namespace Tarvex.Tests;

/// <summary>A fresh engine on the headless backend with the test clock and empty preferences in a folder of the test run; disposing resets every engine static.</summary>
public sealed class HeadlessEngine : IDisposable
{
    public HeadlessBackend Backend { get; }
    public ScriptedInput Input => Backend.Script;

    public HeadlessEngine(float frameTime = 1f / 60f, int width = 1280, int height = 800)
    {
        Backend = new HeadlessBackend(width, height);
        FrameLoop.Reset(Backend);
        Time.TestClockFrameTime = frameTime;
        TestSetup.FreshPreferences();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) FrameLoop.Frame();
    }

    public void Dispose() { FrameLoop.Reset(); EditorStatics.ResetAll(); }
}
