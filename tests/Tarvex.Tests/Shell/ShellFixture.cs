using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

/// <summary>A fresh headless engine, an empty data folder and every shell record at its defaults.</summary>
public sealed class ShellFixture : IDisposable
{
    public HeadlessEngine Engine { get; }
    public string DataFolder { get; }

    public ShellFixture(int width = 1280, int height = 800)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "tarvex-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        ResetRecords();
        Engine = new HeadlessEngine(1f / 60f, width, height);
        AppPaths.Override(DataFolder, Path.Combine(DataFolder, "cache"));
        Preferences.Reset();
        Preferences.Load(DataFolder);
    }

    public static void ResetRecords()
    {
        MainGui.ResetStatics(); PaintVerts.ResetStatics(); SculptEngine.ResetStatics(); ZuzuvaVozivu.ResetStatics();
        BrushID.ResetStatics(); statusholder.ResetShared(); gizmoScript.ResetRecord(); maxCamera.ResetStatics();
        FileTransferClient.ResetStatics(); Text3DKit.ResetStatics(); SelectionManager.ResetStatics();
        AppMessages.ResetStatics(); UIPanelManager.ResetStatics(); DeleteObject.ResetStatics(); OrientationCheck.ResetStatics(); HorizontalWindows.ResetStatics();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of engine time.</summary>
    public void Seconds(float seconds) => Engine.Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>A press and release over <paramref name="e"/>'s centre, with the frames a user's click spans.</summary>
    public void Click(UIElement e)
    {
        Engine.Input.MoveTo(e.GetScreenRect().Center); Engine.Frames(1);
        Engine.Input.Press(0); Engine.Frames(1);
        Engine.Input.Release(0); Engine.Frames(2);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Preferences.Reset();
        AppPaths.Reset();
        ResetRecords();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
