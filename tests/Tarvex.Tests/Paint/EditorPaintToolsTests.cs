/*
 * Works the texture-mode panels of the built editor scene through their buttons and toggles, then
 * checks the effect on the library, layers, canvas, material and light. OpenTextureMode has to run
 * first, since it builds the scene that the static EditorScene members refer to. Importing and
 * filling finish some frames after the input that starts them, so those tests wait with PumpUntil
 * instead of a fixed frame count. Pointer tests work out their screen points from the camera,
 * which keeps them independent of the layout.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Paint;

/// <summary>The texture-mode tools in the whole editor scene, headless, with scripted input and the panels' buttons.</summary>
[Collection("Statics")]
public class EditorPaintToolsTests
{
    static ShellFixture OpenTextureMode()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        EditorScene.Objects!.Modes.ApplyTexture();
        f.Engine.Frames(3);
        return f;
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frame. The short
    /// sleep gives work on other threads real time to finish, which simulated frames alone would
    /// not. If the condition still fails after the last frame, the assertion ends the test.
    /// </summary>
    static void PumpUntil(ShellFixture f, Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done());
    }

    /// <summary>
    /// Writes a one-colour picture to disk and returns its path. The file name matters to the
    /// import test, where "one.png" must appear in the library as "one".
    /// </summary>
    static string Png(string dir, string name, int w, int h, Color c)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, PaintKit.Solid(w, h, c).EncodeToPNG());
        return path;
    }

    [Fact]
    public void ThreePicturesThroughThePicker_LandAtTheLibraryFront_InReverseOrder()
    {
        using var f = OpenTextureMode();
        var ui = EditorScene.PaintTools!;
        var mg = MainGui.Instance!;
        int before = mg.texturewallimages.Count;
        var paths = new[] { Png(f.DataFolder, "one.png", 4, 4, Color.White), Png(f.DataFolder, "two.png", 6, 2, Color.White), Png(f.DataFolder, "three.png", 2, 6, Color.White) };
        ui.Openers["Image"].Press();
        ui.Buttons["ImportImages"].Press();
        f.Engine.Frames(3);
        Assert.True(FilePicker.IsPending);
        Assert.Equal("Open pictures", Fyleon.FileBrowser.Instance!.title!.Text);
        FilePicker.Complete(paths);
        PumpUntil(f, () => mg.texturewallimages.Count == before + 3);
        // The last path given comes first, as if each picture were inserted at the front: one,
        // two, three turn into three, two, one.
        Assert.Equal(["three", "two", "one"], mg.texturewallimages.Take(3).Select(t => t.Name));
        ui.Openers["Fill"].Press();
        f.Engine.Frames(1);
        Assert.Equal(["three", "two", "one"], ui.TextureLibrary.ShownImages.Take(3).Select(t => t.Name));
    }

    [Fact]
    public void AFillTap_ChangesTheCurrentLayerAfterTheRelease_WithOneTextureStep()
    {
        using var f = OpenTextureMode();
        var paint = EditorScene.Paint!;
        paint.Brushes[TextureSync.FillBrush].Press();
        paint.Swatches[0].Press(); // red
        f.Engine.Frames(2);
        var sync = TextureSync.instance!;
        var st = PaintVerts.plane!.GetComponent<statusholder>()!;
        // The layer list and main texture may appear some frames after the mode opens, and
        // indexing the list before then would throw.
        PumpUntil(f, () => st.layertextures.Count > 0 && st.MNtexture != null);
        var layerBefore = st.layertextures[sync.currentTextureIndex].layertex;
        int steps = DeleteObject.TexDataundoList.Count;
        var cam = Camera.Main!;
        var p = cam.WorldToScreenPoint(PaintVerts.GetBounds(PaintVerts.plane).Center);
        f.Engine.Input.MoveTo(new Vector2(p.X, p.Y));
        f.Engine.Frames(1);
        f.Engine.Input.Press();
        f.Engine.Frames(1);
        // The button stays down until the fill has finished and set ModifiedTexture, so the
        // release that follows has a result to store in the layer.
        PumpUntil(f, () => sync.FillsRunning == 0 && TivHitScreen.ModifiedTexture);
        f.Engine.Input.Release();
        f.Engine.Frames(1);
        // Storing puts a new texture object into the layer, so a changed reference shows that it
        // has happened.
        PumpUntil(f, () => !ReferenceEquals(st.layertextures[sync.currentTextureIndex].layertex, layerBefore));
        // The extra frames give a surplus undo step time to show up, because exactly one is
        // expected.
        f.Engine.Frames(5);
        var layer = (Texture2D)st.layertextures[sync.currentTextureIndex].layertex!;
        // Counts texels that are nearly red. A tenth of the layer is enough, as the fill need only
        // cover the region joined to the tapped texel.
        int red = layer.GetPixels32().Count(c => c.R > 200 && c.G < 60 && c.B < 60);
        Assert.True(red > layer.Width * layer.Height / 10, $"{red} red texels");
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
    }

    [Fact]
    public void AScriptedCropDrag_OnTheCanvas_LeavesTheDraggedRectangle()
    {
        using var f = OpenTextureMode();
        var ui = EditorScene.PaintTools!;
        var pic = new Texture2D(1024, 1024, TextureFormat.RGBA32, false) { Name = "big" };
        var px = new Color32[1024 * 1024];
        // Red holds x / 4 and green y / 4, so a colour tells where it came from: texel (100, 200)
        // becomes (25, 50, 80).
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 1024 / 4), (byte)(i / 1024 / 4), 80, 255);
        pic.SetPixels32(px);
        pic.Apply(false);
        PaintVerts.Instance!.texturepaint = pic;
        ui.Openers["Split"].Press();
        ui.Buttons["EditTexture"].Press();
        f.Engine.Frames(3);
        Assert.True(ui.Panels["Split"].ActiveSelf);
        Assert.False(EditorScene.LayerPanel!.Panel.ActiveSelf);
        Assert.True(ClickAndDrag.alpha3dtexture);
        Assert.True(ui.UvCamera.Enabled);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), ui.UvCamera.Rect);
        ui.CropToggle.IsOn = true;
        Assert.True(TivHitScreen.BlockPaint2);

        // Screen points of texels through the canvas hits: the texture coordinate is affine in the screen point here.
        Vector2 Uv(Vector2 s)
        {
            // The mask limits the ray to the canvas layer, so other objects in the way cannot
            // supply the texture coordinate.
            Assert.True(Physics.Raycast(ui.UvCamera.ScreenPointToRay(s), out var h, float.PositiveInfinity, 1 << TextureSync.UvLayer));
            return h.TextureCoord;
        }
        // Three probes, at o and 40 pixels right of and above it, give the change in texture
        // coordinate for each screen direction. ScreenOf inverts that.
        var o = new Vector2(320, 400);
        Vector2 u0 = Uv(o), ux = Uv(o + new Vector2(40, 0)) - u0, uy = Uv(o + new Vector2(0, 40)) - u0;
        Vector2 ScreenOf(Vector2 texel)
        {
            var d = texel / 1024f - u0;
            // Solves d = a * ux + b * uy by Cramer's rule, with a and b in units of 40 pixels. If
            // ux is (0.1, 0) and uy is (0, 0.1), then d = (0.25, 0) gives a = 2.5 and b = 0, a
            // point 100 pixels to the right of o.
            float det = ux.X * uy.Y - ux.Y * uy.X;
            float a = (d.X * uy.Y - d.Y * uy.X) / det, b = (ux.X * d.Y - ux.Y * d.X) / det;
            return o + new Vector2(a * 40, b * 40);
        }
        // The quarter-texel offsets keep small projection errors from tipping either corner into a
        // neighbouring texel.
        var start = ScreenOf(new Vector2(100.25f, 200.25f));
        var end = ScreenOf(new Vector2(300.75f, 500.75f));
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press();
        f.Engine.Frames(1);
        for (int k = 1; k <= 6; k++) { f.Engine.Input.MoveTo(Vector2.Lerp(start, end, k / 6f)); f.Engine.Frames(1); }
        f.Engine.Input.Release();
        f.Engine.Frames(2);
        var canvas = ui.Canvas.GetComponent<uvholder>()!;
        var result = (Texture2D)canvas.MNtexture!;
        // The size follows from the whole texel numbers of the corners: 300 - 100 = 200 wide and
        // 500 - 200 = 300 high.
        Assert.Equal((200, 300), (result.Width, result.Height));
        Assert.Equal(px[100 + 200 * 1024], result.GetPixels32()[0]);
        // No stroke painted the canvas while cropping.
        Assert.False(TivHitScreen.ModifiedTexture);
        ui.CropToggle.IsOn = false;
        ui.Buttons["CloseSplit"].Press();
        Assert.False(ClickAndDrag.AnyMode);
        Assert.Equal(new Rect(0, 0, 1, 1), Camera.Main!.Rect);
    }

    [Fact]
    public void FittingTheStampSource_KeepsItAboutAUnitAcross_NotATenth()
    {
        using var f = OpenTextureMode();
        var plane = EditorScene.LayerPanel!.SourcePlane;
        plane.GetComponent<Renderer>()!.SharedMaterial!.MainTexture = new Texture2D(200, 100) { Name = "wide" };
        TextureSync.instance!.ResizeImage();
        plane.SetActive(true);
        var size = plane.GetComponent<Renderer>()!.Bounds.Size;
        // A picture of 200 by 100 must end up about 2 units along its longest side. Taking the
        // largest of the three extents makes the check independent of how the plane is turned.
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 1.9f, 2.1f);
    }

    [Fact]
    public void MaterialPanel_PresetsAndLightSteps_ReachTheScene()
    {
        using var f = OpenTextureMode();
        var ui = EditorScene.PaintTools!;
        ui.Openers["Material"].Press();
        Assert.True(ui.Panels["Material"].ActiveSelf);
        ui.Buttons["PresetTransparent"].Press();
        var m = PaintVerts.plane!.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.StartsWith("TransparentLit", m.Name);
        ui.Openers["Lights"].Press();
        Assert.False(ui.Panels["Material"].ActiveSelf);
        var before = ui.MainLight.Transform.Rotation;
        ui.Buttons["TurnRight"].Press();
        ui.Buttons["TurnLeft"].Press();
        var after = ui.MainLight.Transform.Rotation;
        // The dot product of two unit quaternions is 1 for equal rotations, so a step right and a
        // step left must cancel out.
        Assert.True(Quaternion.Dot(before, after) > 0.9999f);
        ui.Buttons["TurnRight"].Press();
        // The product is the cosine of half the angle between the rotations, so staying below
        // 0.999 means that one step turns the light by more than about 5 degrees.
        Assert.True(Quaternion.Dot(before, ui.MainLight.Transform.Rotation) < 0.999f);
        // Outside texture mode the panels hide.
        EditorScene.Objects!.Modes.ApplySculpt();
        f.Engine.Frames(2);
        Assert.All(ui.Panels.Values, p => Assert.False(p.ActiveSelf));
    }
}
