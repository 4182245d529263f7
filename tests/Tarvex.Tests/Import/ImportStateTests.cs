/*
 * Drives SimpleObjectDemo in a headless engine and checks its state after whole frames or direct
 * calls. The first and last tests open the editor through ImportRouteTests and step frames, so
 * that the demo can act on its flags and on key input; the other two add a bare component and call
 * its methods. The url, selected, loadflag and overallBounds members are static and outlive a
 * test, which is why the class sits in the Statics collection.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Import;

/// <summary>The import state: the browser's choice, framing's overshoot, the bounded log and numbered screenshots.</summary>
[Collection("Statics")]
public class ImportStateTests
{
    [Fact]
    public void Selected_HoldsTheCamerasFromTheNextFrameAndClears()
    {
        using var f = ImportRouteTests.OpenEditor();
        var demo = SimpleObjectDemo.Instance!;
        SimpleObjectDemo.url = "file:///m/a.obj";
        SimpleObjectDemo.overallBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        SimpleObjectDemo.selected = true;
        f.Engine.Frames(1);
        Assert.True(SimpleObjectDemo.loadflag);
        Assert.False(SimpleObjectDemo.selected);
        Assert.Equal("file:///m/a.obj", demo.downloadedPath);
        var near = demo.cameraSceneObject!.GetComponent<Camera>()!.NearClipPlane;
        // With zero-size bounds at the origin, the camera is expected 1.5 near-plane distances
        // back along z.
        Assert.Equal(-1.5f * near, demo.cameraSceneObject.Transform.Position.Z, 3);
        // loadflag is static and would stay set for the next test.
        SimpleObjectDemo.loadflag = false;
    }

    [Fact]
    public void Overshoot_MovesTheShadowDistanceOnlyWhenPositive()
    {
        using var e = new HeadlessEngine();
        var demo = new SceneObject("d").AddComponent<SimpleObjectDemo>();
        QualitySettings.ShadowDistance = 33;
        demo.ApplyOvershoot(0, 10, 0.1f, -5);
        Assert.Equal(33, QualitySettings.ShadowDistance);
        Assert.Equal(0, demo.cameraMovement);
        demo.ApplyOvershoot(0.4f, 10, 0.5f, -20);
        Assert.Equal(0.2f, demo.cameraMovement, 5);
        // 0.4 * 0.5 gives a movement of 0.2, so the distance is max(20, -20.2 * -2.2) = 44.44.
        Assert.Equal(MathF.Max(20, (-20 - 0.2f) * -2.2f), QualitySettings.ShadowDistance, 3);
        demo.ApplyOvershoot(0, 10, 0.5f, -20);
        Assert.Equal(0, demo.cameraMovement);
    }

    [Fact]
    public void Log_KeepsItsOldestTextWithinTheLimit()
    {
        using var e = new HeadlessEngine();
        var demo = new SceneObject("d").AddComponent<SimpleObjectDemo>();
        demo.logMsgs = new string('a', 4000);
        demo.AddToLog(new string('b', 200));
        Assert.Equal(4096, demo.logMsgs.Length);
        // 3895 + 1 + 200 = 4096: 105 of the first 4000 characters give way to the line break and
        // the new text.
        Assert.Equal(new string('a', 3895) + "\n" + new string('b', 200), demo.logMsgs);
    }

    [Fact]
    public void P_WritesNumberedScreenshotsSkippingNamesInUse()
    {
        using var f = ImportRouteTests.OpenEditor();
        Directory.CreateDirectory(SimpleObjectDemo.ScreenshotFolder);
        File.WriteAllText(Path.Combine(SimpleObjectDemo.ScreenshotFolder, "Screenshot0.png"), "kept");
        f.Engine.Input.KeyDown(KeyCode.P);
        f.Engine.Frames(1);
        f.Engine.Input.KeyUp(KeyCode.P);
        f.Engine.Frames(2);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SimpleObjectDemo.ScreenshotFolder, "Screenshot0.png")));
        Assert.True(File.Exists(Path.Combine(SimpleObjectDemo.ScreenshotFolder, "Screenshot1.png")));
        Assert.StartsWith(Path.GetFullPath(f.DataFolder), Path.GetFullPath(SimpleObjectDemo.ScreenshotFolder));
    }
}
