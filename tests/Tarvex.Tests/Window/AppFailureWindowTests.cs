/*
 * Each test starts the app through WindowApp.Run with one path it must refuse or cannot write,
 * then judges it by exit code, log text and what is left on disk. xUnit builds a new instance per
 * test, so the constructor and Dispose give each run its own temp folder.
 */
namespace Tarvex.Tests.Window;

/// <summary>The real app when its files cannot be written: a clear message, and a failing exit code where the run failed.</summary>
[Collection("Window")]
public sealed class AppFailureWindowTests : IDisposable
{
    readonly string _temp = Path.Combine(Path.GetTempPath(), "tarvex-fail-" + Guid.NewGuid().ToString("N"));

    public AppFailureWindowTests() => Directory.CreateDirectory(_temp);
    public void Dispose() { try { Directory.Delete(_temp, true); } catch (IOException) { } }

    [Fact]
    public void ScreenshotNotEndingInPng_IsRefusedBeforeTheRun()
    {
        string shot = Path.Combine(_temp, "shot.jpg");
        var (exit, log) = WindowApp.Run(["--frames", "2", "--screenshot", shot], Path.Combine(_temp, "data"), Path.Combine(_temp, "cache"));
        // The refusal has its own exit code, 2, and must come before the data folder is created,
        // which the last assertion checks.
        Assert.Equal(2, exit);
        Assert.Contains("must end in .png", log);
        Assert.False(File.Exists(shot));
        Assert.False(Directory.Exists(Path.Combine(_temp, "data")), "nothing ran");
    }

    [WindowFact]
    public void ScreenshotThatCannotBeWritten_ExitsNonZeroWithAMessage()
    {
        string blocker = Path.Combine(_temp, "a-file");
        File.WriteAllText(blocker, "x");
        // The parent of this path is a regular file, so the write fails whatever the folder
        // permissions are.
        string shot = Path.Combine(blocker, "shot.png");
        var (exit, log) = WindowApp.Run(["--frames", "3", "--screenshot", shot], Path.Combine(_temp, "data"), Path.Combine(_temp, "cache"));
        Assert.True(exit != 0, log);
        Assert.Contains("could not write the screenshot " + shot, log);
    }

    [WindowFact]
    public void DataFolderThatCannotBeCreated_StartsWithSettingsInMemory()
    {
        string blocker = Path.Combine(_temp, "data-is-a-file");
        File.WriteAllText(blocker, "x");
        string shot = Path.Combine(_temp, "shot.png");
        var (exit, log) = WindowApp.Run(["--frames", "20", "--screenshot", shot], blocker, Path.Combine(_temp, "cache"));
        Assert.True(exit == 0, log);
        Assert.True(File.Exists(shot), log);
        Assert.Contains("settings are kept in memory for this run", log);
        // The app must fall back to memory without replacing or changing the file that stands
        // where its data folder should be.
        Assert.Equal("x", File.ReadAllText(blocker));
    }
}
