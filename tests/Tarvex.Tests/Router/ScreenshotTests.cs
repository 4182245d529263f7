/*
 * Checks the screenshot command of SelectionManager and the functions that capture the image. The
 * timed tests build a Rig of the objects the command touches, start TakeScreenShot, and step the
 * engine to moments before and after the capture at 2 s and the preview at 3 s. They compare the
 * hidden, captured and restored states, also when the command fails partway. The remaining tests
 * call the capture functions directly with the static screenshot camera and inspect PNG files or
 * raw pixels. Each test makes its own engine, because screen size decides which preview opens.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

[Collection("Statics")]
public sealed class ScreenshotTests
{
    /// <summary>
    /// The channels differ, so swapped colours would be noticed. As 8-bit values they are exactly
    /// 51, 102 and 153, so storing them in an image loses nothing.
    /// </summary>
    static readonly Color Background = new(0.2f, 0.4f, 0.6f, 1f);

    public ScreenshotTests() => EditorStatics.ResetAll();

    /// <summary>The objects the screenshot command works on: main and screenshot cameras, the UI canvas, the view
    /// gizmo, the spray texture, the panel manager with 43 panels and the editor-state component.</summary>
    sealed class Rig
    {
        public readonly SelectionManager Sm;
        public readonly Canvas Canvas = new("Canvas");
        public readonly SceneObject ViewGizmo = new("ViewGizmo");
        public readonly SceneObject Spray = new("Spray");
        public readonly UIPanelManager Panels;
        public readonly MainGui Mg;
        public readonly statusholder State;

        /// <summary>
        /// Without the shot camera publiccam stays unset, which is how the failure test makes the
        /// capture impossible.
        /// </summary>
        public Rig(bool withShotCamera)
        {
            var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            main.BackgroundColor = Background;
            Mg = new SceneObject("MainGui").AddComponent<MainGui>();
            Panels = new SceneObject("UIPanelManager").AddComponent<UIPanelManager>();
            // Gives indexes 0 to 42, enough for the preview panels 41 and 42 that the command
            // opens.
            for (int i = 0; i < 43; i++) Panels.panels.Add(new Panel("p" + i));
            Sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
            Sm.SprayTexture = Spray;
            Sm.screenShot = new RawImage("shot");
            Sm.screenShotLandscape = new RawImage("shotLandscape");
            if (withShotCamera) Sm.publiccam = new SceneObject("Shot Camera").AddComponent<Camera>();
            // A leftover edit handle, which the command has to remove from the scene as soon as it
            // starts.
            new SceneObject("handle") { Tag = "edithandle" };
            var model = new SceneObject("model");
            State = model.AddComponent<statusholder>();
            PaintVerts.plane = model;
        }

        /// <summary>After the start steps: the transform gizmo in scale mode.</summary>
        public void Ready() => gizmoScript.type = 2;

        /// <summary>
        /// Expects gizmo type 2, the value set by Ready, so Ready must have been called before the
        /// command. This shows that the earlier mode came back and not some default.
        /// </summary>
        public void AssertRestored()
        {
            Assert.False(Canvas.Hidden);
            Assert.True(ViewGizmo.ActiveSelf);
            Assert.True(Spray.ActiveSelf);
            Assert.Equal(2, gizmoScript.type);
            Assert.False(MainGui.screenshotprep);
            Assert.False(TextureSync.hidelights);
            Assert.True(MainGui.objectreset);
            Assert.False(SelectionManager.TakingScreenShot);
        }
    }

    /// <summary>
    /// Converts seconds to frames at 60 per second: 1.5 s is 90 frames and 0.75 s is 45.
    /// </summary>
    static void Seconds(HeadlessEngine e, float s) => e.Frames((int)MathF.Round(s * 60f));

    [Theory]
    [InlineData(1080, 2340, 41)]
    [InlineData(2340, 1080, 42)]
    [InlineData(1200, 1200, 42)]
    public void TakeScreenShot_HidesTheUiForAbout3s_ThenShowsThePhotoInThePreviewPanel(int sw, int sh, int panel)
    {
        using var e = new HeadlessEngine(width: sw, height: sh);
        var rig = new Rig(withShotCamera: true);
        e.Frames(2);
        rig.Ready();
        int panelBefore = rig.Panels.currentPanelIndex;
        rig.Sm.TakeScreenShot();
        Assert.Empty(SceneObject.FindAllWithTag("edithandle"));

        // Half a second before the capture: the interface is already hidden but no photo exists
        // yet.
        Seconds(e, 1.5f);
        Assert.True(rig.Canvas.Hidden);
        Assert.False(rig.ViewGizmo.ActiveSelf);
        Assert.False(rig.Spray.ActiveSelf);
        Assert.Equal(-1, gizmoScript.type);
        Assert.True(MainGui.screenshotprep);
        Assert.True(TextureSync.hidelights);
        Assert.Null(rig.Mg.onlinetex);

        Seconds(e, 1f); // captured at 2 s; the preview opens 1 s later
        var photo = Assert.IsType<Texture2D>(rig.Mg.onlinetex);
        var (w, h) = SelectionManager.PhotoSize(sw, sh);
        Assert.Equal((w, h), (photo.Width, photo.Height));
        Assert.True(photo.Width >= photo.Height);
        Assert.Same(photo, rig.Sm.screenShot!.Texture);
        Assert.Same(photo, rig.Sm.screenShotLandscape!.Texture);
        Assert.True(rig.Canvas.Hidden);
        // At 2.5 s the photo is ready while the panel is still the old one, which separates the
        // capture from the opening of the preview.
        Assert.Equal(panelBefore, rig.Panels.currentPanelIndex);

        // Brings the total to 3.25 s, just past the moment when the preview opens and the editor
        // is restored.
        Seconds(e, 0.75f);
        Assert.Equal(panel, rig.Panels.currentPanelIndex);
        Assert.True(rig.Panels.panels[panel]!.Open);
        rig.AssertRestored();
        Assert.True(rig.State.selected);
        var px = photo.GetPixel(w / 2, h / 2);
        Assert.Equal(Background.B, px.B, 2);
    }

    public enum Failure { NoShotCamera, OwnerDestroyed }

    [Theory]
    [InlineData(Failure.NoShotCamera)]
    [InlineData(Failure.OwnerDestroyed)]
    public void TakeScreenShot_RestoresTheEditor_WhenItFails(Failure failure)
    {
        using var e = new HeadlessEngine(width: 1080, height: 2340);
        var rig = new Rig(withShotCamera: failure != Failure.NoShotCamera);
        e.Frames(2);
        rig.Ready();
        int panelBefore = rig.Panels.currentPanelIndex;
        rig.Sm.TakeScreenShot();
        Seconds(e, 1f);
        Assert.True(rig.Canvas.Hidden);
        // Happens at 1 s, after the interface was hidden and before the capture at 2 s, so the
        // restoring cannot depend on the command reaching its end.
        if (failure == Failure.OwnerDestroyed) SceneObject.Destroy(rig.Sm.SceneObject);
        Seconds(e, 3f);
        rig.AssertRestored();
        Assert.Null(rig.Mg.onlinetex);
        Assert.Equal(panelBefore, rig.Panels.currentPanelIndex);
    }

    [Fact]
    public void SaveScreenShotRTImage_Writes256By128Png_InTheMainCameraBackground()
    {
        using var e = new HeadlessEngine();
        // The colour is set on the main camera and not on the shot camera, so finding it in the
        // picture shows that the capture takes over the main camera's background.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().BackgroundColor = Background;
        var shot = SelectionManager.staticcam = new SceneObject("Shot Camera").AddComponent<Camera>();
        var path = Path.Combine(Path.GetTempPath(), "tarvex-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(SelectionManager.SaveScreenShotRTImage(256, 128, path));
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // LoadImage replaces the 1 by 1 size with that of the file, so the size check below
            // reads what was really written.
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(bytes));
            Assert.Equal((256, 128), (tex.Width, tex.Height));
            // Two opposite corners and one inner point, so an image that is filled only in part
            // would be caught.
            foreach (var (x, y) in new[] { (0, 0), (255, 127), (100, 40) })
            {
                var c = tex.GetPixel(x, y);
                Assert.Equal(Background.R, c.R, 2);
                Assert.Equal(Background.G, c.G, 2);
                Assert.Equal(Background.B, c.B, 2);
            }
            // The capture must let go of its render target; otherwise the camera would go on
            // drawing into it instead of the screen.
            Assert.Null(shot.TargetTexture);
            Assert.Null(RenderTexture.Active);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void RequestScreenShot_GivesTheCapturesPixels_OnALaterFrame()
    {
        using var e = new HeadlessEngine();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().BackgroundColor = Background;
        var shot = SelectionManager.staticcam = new SceneObject("Shot Camera").AddComponent<Camera>();
        // A gradient sky, so rows differ and their order shows.
        shot.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Find("Skybox/Gradient")!);
        sky.SetColor("_TopColor", new Color(0.9f, 0.1f, 0.2f));
        sky.SetColor("_BottomColor", new Color(0.1f, 0.8f, 0.3f));
        // The skybox is static, so it is kept here and put back in the finally block for later
        // tests.
        var before = RenderSettings.Skybox;
        RenderSettings.Skybox = sky;
        try
        {
            shot.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
            e.Frames(1);
            // The direct capture supplies the reference; the delayed request below must give the
            // same bytes from the same view.
            using var texture = SelectionManager.SaveScreenShot(256, 128)!;
            var expected = new byte[texture.PngPixelShape.Length];
            texture.CopyPngPixels(expected);

            var pending = SelectionManager.RequestScreenShot(256, 128)!;
            // The camera and the active target are already released when the request returns,
            // although its pixels are not ready.
            Assert.Null(shot.TargetTexture);
            Assert.Null(RenderTexture.Active);
            Assert.False(pending.Done);
            Assert.Null(SelectionManager.ScreenShotPixels(pending));
            // Waits at most five frames. If the request were still pending then, the pixels would
            // be null and the comparison would fail.
            for (int i = 0; i < 5 && !pending.Done; i++) e.Frames(1);
            Assert.Equal(expected, SelectionManager.ScreenShotPixels(pending));
            // Guards the comparison above: if the start and end of the image were equal, rows in
            // reversed order could go unnoticed.
            Assert.NotEqual(expected.AsSpan(0, 1024).ToArray(), expected.AsSpan(expected.Length - 1024).ToArray());

            SelectionManager.staticcam = null;
            Assert.Null(SelectionManager.RequestScreenShot(256, 128));
        }
        finally { RenderSettings.Skybox = before; }
    }

    [Fact]
    public void SaveScreenShotRTImage_WritesNothing_WithoutTheScreenshotCamera()
    {
        using var e = new HeadlessEngine();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var path = Path.Combine(Path.GetTempPath(), "tarvex-shot-" + Guid.NewGuid().ToString("N") + ".png");
        // A missing camera is reported by the return value, and no empty file may be left at the
        // path.
        Assert.False(SelectionManager.SaveScreenShotRTImage(256, 128, path));
        Assert.False(File.Exists(path));
    }
}
