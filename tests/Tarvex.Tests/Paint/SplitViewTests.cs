/*
 * Drives the split view, where a picture is shown on a canvas plane and can be cropped, rotated,
 * painted, saved and copied back. `Kit` wires a small scene for nearly all of it: `TextureSync`
 * commands choose a mode and put a picture in `Holder`, `ClickAndDrag` edits it, and the paintable
 * texture shows the result. The modes, the modified flags, the gizmo type and the clock are
 * statics, so tests set them by hand and the class shares the "Statics" collection. Saving and
 * copying back are asynchronous and need engine frames to finish, which `Pump` supplies.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The split view's canvas: crop, rotate, restore, saving, the copy-back and its undo, the layouts and the edit commands.</summary>
[Collection("Statics")]
public class SplitViewTests
{
    /// <summary>A rig with the canvas (layer 14, collider, paintable, state, <see cref="ClickAndDrag"/>) and a "UVCamera".</summary>
    sealed class Kit : IDisposable
    {
        public readonly LayerRig Rig = new(8);
        public readonly SceneObject Canvas;
        public readonly ClickAndDrag Drag;
        public readonly uvholder Holder;
        public readonly TivPaintableTexture Paint;
        public readonly Camera UvCam;
        public readonly PaintVerts Pv;
        public readonly MainGui Mg;
        public readonly string Data;

        public Kit()
        {
            Data = Directory.CreateTempSubdirectory("tarvex-split").FullName;
            // The data folder is redirected to a fresh temporary one before any component is made,
            // so files saved by a test land there and can be checked by full path.
            AppPaths.Override(Data, null);
            Pv = new SceneObject("pv").AddComponent<PaintVerts>();
            Mg = new SceneObject("mg").AddComponent<MainGui>();
            Canvas = new SceneObject("uvTargetObject") { Layer = TextureSync.UvLayer };
            // The canvas lies at height 1000 and its camera at 1020 looking straight down with a
            // yaw of 180. The orbit distance of 20 and angle of 180 expected of the edit commands
            // match this placement, so the numbers must change together.
            Canvas.Transform.Position = new Vector3(0, 1000, 0);
            Canvas.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(10f, 1);
            Canvas.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "UVCanvasMaterial")];
            Holder = Canvas.AddComponent<uvholder>();
            Paint = PaintKit.Paintable(Canvas, "_BaseMap");
            Canvas.AddComponent<MeshCollider>();
            Drag = Canvas.AddComponent<ClickAndDrag>();
            var cam = new SceneObject("UVCamera") { Layer = maxCamera.CameraLayer };
            UvCam = cam.AddComponent<Camera>();
            // The mask holds just the canvas layer, so this camera doesn't draw the 3D object.
            UvCam.CullingMask = 1 << TextureSync.UvLayer;
            cam.AddComponent<maxCameraUV>();
            cam.Transform.Position = new Vector3(0, 1020, 0);
            cam.Transform.Rotation = Rotation.Euler(90, 180, 0);
            Drag.cameras = [UvCam, null, null, null];
            Rig.Sync.uvTargetObject = Canvas;
            Rig.Sync.mg = Mg;
            // The frames run after all references are set, so components that start up in them
            // find the canvas, the cameras and the GUI in place.
            Rig.Engine.Frames(2);
        }

        public void Dispose()
        {
            AppPaths.Reset();
            Rig.Dispose();
            // The folder goes last, after the rig is shut down. An `IOException` here, such as a
            // file still in use, is swallowed so that clean-up can't fail a test that passed.
            try { Directory.Delete(Data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Gives every pixel its own colour up to 1024 × 1024: red and green hold the low bytes of x
    /// and y, blue the rest. Pixel (300, 500) becomes red 44, green 244, blue 1 × 40 + 1 = 41, so a
    /// block read from the wrong place can't compare equal.
    /// </summary>
    static Texture2D Gradient(int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[x + y * w] = new Color32((byte)(x & 255), (byte)(y & 255), (byte)((x >> 8) * 40 + (y >> 8)), 255);
        return LayerPixels.Texture(px, w, h, "grad");
    }

    /// <summary>
    /// The three drags span the same corners in different directions, so `crop` can be negative:
    /// from (300, 500) to (100, 200) it is (−200, −300). The result must be the same 200 × 300
    /// block starting at (100, 200).
    /// </summary>
    [Theory]
    [InlineData(100, 200, 300, 500, 200, 300)]
    [InlineData(300, 500, 100, 200, 200, 300)]
    [InlineData(300, 200, 100, 500, 200, 300)]
    public void Crop_CutsTheDraggedRectangle(float sx, float sy, float ex, float ey, int w, int h)
    {
        using var k = new Kit();
        var pic = Gradient(1024, 1024);
        k.Holder.MNtexture = pic;
        k.Drag.startpos = new Vector2(sx, sy);
        k.Drag.endpos = new Vector2(ex, ey);
        k.Drag.crop = k.Drag.endpos - k.Drag.startpos;
        k.Drag.Crop();
        var r = (Texture2D)k.Holder.MNtexture!;
        Assert.Equal((w, h), (r.Width, r.Height));
        var src = pic.GetPixels32(100, 200, 200, 300);
        Assert.Equal(src, r.GetPixels32());
        Assert.Equal((200, 300), (k.Paint.current!.Width, k.Paint.current.Height));
    }

    /// <summary>
    /// The first drag ends at x = −300, outside the picture. The other two are 0.5 pixels wide and
    /// 0.7 pixels high, which would leave a side of no whole pixel. The same instance must stay in
    /// place, not an equal copy.
    /// </summary>
    [Theory]
    [InlineData(500, 100, -300, 400)]
    [InlineData(100, 100, 100.5f, 400)]
    [InlineData(100, 100, 400, 100.7f)]
    public void Crop_LeavingThePictureOrUnderAPixel_ChangesNothing(float sx, float sy, float ex, float ey)
    {
        using var k = new Kit();
        var pic = Gradient(1024, 1024);
        k.Holder.MNtexture = pic;
        k.Drag.startpos = new Vector2(sx, sy);
        k.Drag.endpos = new Vector2(ex, ey);
        k.Drag.crop = k.Drag.endpos - k.Drag.startpos;
        k.Drag.Crop();
        Assert.Same(pic, k.Holder.MNtexture);
    }

    [Fact]
    public void CropTexture_Rules()
    {
        var t = Gradient(16, 8);
        Assert.Same(t, CropScale.CropTexture(t, -1, 4, CropScale.Placement.Custom));
        // The block starts at the picture's centre plus the offset: (8, 4) + (2, 1) = (10, 5). An
        // offset of 15 would start at 8 + 15 = 23, past the width of 16, and the input itself
        // comes back, as it does for a negative width.
        var c = CropScale.CropTexture(t, 4, 2, CropScale.Placement.Custom, 2, 1);
        Assert.Equal(t.GetPixels32(10, 5, 4, 2), c.GetPixels32());
        Assert.Same(t, CropScale.CropTexture(t, 4, 2, CropScale.Placement.Custom, 15, 0));
    }

    [Fact]
    public void RotateImage_KeepsTheSize_OutsideIsTransparent()
    {
        var t = Gradient(512, 256);
        // `RotateImage` writes into the texture it is given, so the pixels to compare with are
        // taken first. `RotateImage2` below returns its result instead.
        var before = t.GetPixels32();
        ClickAndDrag.RotateImage(t, 90);
        Assert.Equal((512, 256), (t.Width, t.Height));
        var px = t.GetPixels32();
        // Destination (x, y) reads (256 + (y − 128), 128 − (x − 256)): the side columns fall outside.
        Assert.Equal(default, px[0]);
        Assert.Equal(default, px[511 + 255 * 512]);
        // Worked through: x = 256 + (100 − 128) = 228 and y = 128 − 0 = 128, which lies inside 512
        // × 256, so this pixel must be carried over.
        int x = 256, y = 100;
        Assert.Equal(before[(256 + (y - 128)) + (128 - (x - 256)) * 512], px[x + y * 512]);
        // Halves round to even: 0.5 → 0, 1.5 → 2 on a 3 × 3 at 90°: centre 1.5.
        var s = new Texture2D(3, 3, TextureFormat.RGBA32, false);
        var sp = Enumerable.Range(0, 9).Select(i => new Color32((byte)(i * 20), 0, 0, 255)).ToArray();
        s.SetPixels32(sp);
        ClickAndDrag.RotateImage(s, 90);
        // (0, 0): dx = dy = −1.5: source (1.5 − 1.5, 1.5 + 1.5) = (0, 3) → outside.
        Assert.Equal(default, s.GetPixels32()[0]);
        // (1, 1): dx = dy = −0.5: source (1, 2).
        Assert.Equal(sp[1 + 2 * 3], s.GetPixels32()[4]);
        // The truncating variant reads inside only as well.
        var r2 = ClickAndDrag.RotateImage2(Gradient(64, 32), 45);
        Assert.Equal((64, 32), (r2.Width, r2.Height));
        Assert.Equal(default, r2.GetPixels32()[0]);
    }

    /// <summary>
    /// At 14:59:10 the name's stamp T142530Z is from the same hour and is replaced. At 15:00:00 the
    /// hour differs, so the old stamp stays and a new one is appended. The clock is a static and is
    /// set back at the end.
    /// </summary>
    [Fact]
    public void UpdateDate_StampsTheHour()
    {
        TextureSync.Clock = () => new DateTime(2026, 1, 2, 14, 59, 10);
        Assert.Equal("alphaT145910Z", ClickAndDrag.UpdateDate("alphaT142530Z"));
        TextureSync.Clock = () => new DateTime(2026, 1, 2, 15, 0, 0);
        Assert.Equal("alphaT142530ZT150000Z", ClickAndDrag.UpdateDate("alphaT142530Z"));
        TextureSync.Clock = () => DateTime.Now;
    }

    [Fact]
    public void Layouts_ByOrientationAndScreenType()
    {
        using var k = new Kit();
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var extra = Enumerable.Range(1, 3).Select(i => new SceneObject("View" + i).AddComponent<Camera>()).ToArray();
        // The canvas camera comes first and the extra views follow. The main camera isn't in the
        // array: it is recognised by its tag, and its rectangle is checked separately.
        k.Drag.cameras = [k.UvCam, extra[0], extra[1], extra[2]];
        // No mode: nothing changes.
        k.Drag.OnUVOrientationChange();
        Assert.Equal(new Rect(0, 0, 1, 1), main.Rect);
        ClickAndDrag.alpha3dtexture = true;
        k.Drag.OnUVOrientationChange();
        // In landscape the screen is split side by side, with the 3D view on the right and the
        // canvas on the left.
        Assert.Equal((new Rect(0.5f, 0, 0.5f, 1), new Rect(0, 0, 0.5f, 1)), (main.Rect, k.UvCam.Rect));
        // Portrait: the clipped rectangle (0, −0.5, 1, 1) shows the lower half.
        k.Rig.Engine.Backend.Resize(600, 900);
        k.Rig.Engine.Frames(1);
        k.Drag.OnUVOrientationChange();
        Assert.Equal((new Rect(0, 0.5f, 1, 1), new Rect(0, -0.5f, 1, 1)), (main.Rect, k.UvCam.Rect));
        Assert.Equal(new Rect(0, 0, 1, 0.5f), k.UvCam.ClippedRect);
        k.Drag.screentype = 2;
        k.Drag.OnOrientationChange();
        // Screen type 2 in portrait stacks quarter-height strips: the main view takes the top one,
        // from 0.75, and the last extra view the one below it, from 0.5.
        Assert.Equal(new Rect(0, 0.75f, 1, 0.25f), main.Rect);
        Assert.Equal(new Rect(0, 0.5f, 1, 0.25f), extra[2].Rect);
        k.Rig.Engine.Backend.Resize(1280, 800);
        k.Rig.Engine.Frames(1);
        k.Drag.screentype = 1;
        k.Drag.OnOrientationChange();
        Assert.Equal((new Rect(0.5f, 0, 0.5f, 1), new Rect(0, 0.5f, 0.5f, 1), new Rect(0, -0.5f, 0.5f, 1)), (main.Rect, extra[0].Rect, extra[1].Rect));
        // Type 3 has no layout (`Layout` returns null), so the main camera keeps the rectangle
        // that type 1 gave it.
        k.Drag.screentype = 3;
        k.Drag.OnOrientationChange();
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), main.Rect);
        foreach (bool portrait in new[] { false, true })
        {
            Assert.Equal(3, ClickAndDrag.Layout(0, portrait)!.Length);
            Assert.Equal(4, ClickAndDrag.Layout(1, portrait)!.Length);
            Assert.Equal(5, ClickAndDrag.Layout(2, portrait)!.Length);
            Assert.Null(ClickAndDrag.Layout(3, portrait));
        }
        // Leaving the split view.
        k.Rig.Sync.CameraRestore();
        Assert.False(ClickAndDrag.AnyMode);
        Assert.Equal(new Rect(0, 0, 1, 1), main.Rect);
    }

    [Fact]
    public void SwitchActions_RunTheLayoutEvents()
    {
        using var k = new Kit();
        var ran = new List<int>();
        // The loop variable is copied into `n` because a `for` variable is shared by all lambdas
        // made in the loop; without the copy every listener would report 4.
        for (int i = 0; i < 4; i++) { int n = i; k.Drag.OnEvents[i].AddListener(() => ran.Add(n)); }
        k.Drag.switchactions();
        k.Drag.switchactions(2);
        k.Drag.switchactions();
        // Without an argument the next event runs, starting at 0. A given index runs that event
        // and moves the position, so the call after 2 gives 3 and event 1 is passed over.
        Assert.Equal([0, 2, 3], ran);
        var rect = new UIElement("rect") { AnchoredPosition = new Vector2(5, 5) };
        k.Drag.camrectUI = rect;
        k.Drag.CamPerspect();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    /// <summary>
    /// The two object modes come first, with no picture to show, and must leave every mode off.
    /// After that each command replaces the mode of the one before, so choosing the decal also has
    /// to clear `alpha`.
    /// </summary>
    [Fact]
    public void EditCommands_SetTheirModeAndTheUvCamera_ObjectModesNeedAPicture()
    {
        using var k = new Kit();
        var s = k.Rig.Sync;
        s.Edit3DObjectTexture();
        s.EditUVObjectTexture();
        Assert.False(ClickAndDrag.AnyMode);
        // The 6 × 3 size is there for the aspect ratio: 6 / 3 = 2 becomes the canvas's x scale, so
        // the picture isn't squashed on the square plane.
        var alphaImg = PaintKit.Solid(6, 3, Color.White);
        k.Mg.alphaimages.Add(alphaImg);
        s.EditTexture();
        Assert.True(ClickAndDrag.alpha);
        Assert.Same(alphaImg, k.Holder.CropSource);
        Assert.Equal(new Vector3(2, 1, 1), k.Canvas.Transform.LocalScale);
        var orbit = k.UvCam.GetComponent<maxCameraUV>()!;
        Assert.Equal((20f, 180f), (orbit.desiredDistance, orbit.xDeg));
        var decal = PaintKit.Solid(4, 4, Color.White);
        k.Mg.paintalphaimages.Add(decal);
        s.EditPhotoTexture();
        Assert.True(ClickAndDrag.alphapaintdecal);
        Assert.False(ClickAndDrag.alpha);
        Assert.Same(decal, k.Holder.CropSource);
        var tex = PaintKit.Solid(4, 4, new Color(0, 0, 1, 1));
        k.Pv.texturepaint = tex;
        s.Edit3DObjectTexture();
        Assert.True(ClickAndDrag.alpha3dtexture);
        Assert.Same(tex, k.Holder.MNtexture);
        Assert.All(k.Paint.GetReadableCopy().GetPixels32(), c => Assert.Equal(new Color32(0, 0, 255, 255), c));
        s.EditUVObjectTexture();
        Assert.Same(k.Rig.State.MNtexture, k.Pv.texturepaint);
        Assert.Same(k.Rig.State.MNtexture, k.Holder.MNtexture);
    }

    [Fact]
    public void CropToolOn_BlocksStrokes_AndTheCanvasMoves()
    {
        using var k = new Kit();
        k.Drag.switchcrop(1);
        Assert.True(TivHitScreen.BlockPaint2);
        k.Drag.switchcrop(0);
        Assert.False(TivHitScreen.BlockPaint2);

        // Scale: floor 0.02.
        gizmoScript.type = 2;
        k.Canvas.Transform.LocalScale = new Vector3(0.01f);
        k.Drag.OnMouseDrag();
        Assert.Equal(new Vector3(0.02f), k.Canvas.Transform.LocalScale);
        k.Canvas.Transform.LocalScale = Vector3.One;
        k.Drag.mos = Vector2.Zero;
        // The pointer has moved by (30, 20) since `mos`, and both parts add up: 50 / 50 × 0.05
        // makes the scale 1.05. The drag then stores the new pointer position in `mos`, so the
        // next one measures from there.
        k.Rig.Engine.Input.MoveTo(30, 20);
        k.Rig.Engine.Frames(1);
        k.Drag.OnMouseDrag();
        Assert.Equal(1 + 50f / 50f * 0.05f, k.Canvas.Transform.LocalScale.X, 4);
        Assert.Equal(new Vector2(30, 20), k.Drag.mos);
        // Moving the canvas marks the canvas's own flag and leaves that of the 3D object's strokes
        // alone.
        Assert.True(ClickAndDrag.modifiedtexture);
        Assert.False(TivHitScreen.ModifiedTexture);
        // Rotate about y by the pointer's vertical motion × 0.05.
        gizmoScript.type = 1;
        // The last position is put 100 pixels below the pointer, so the turn is 100 × 0.05 = 5
        // degrees. The absolute value below leaves the direction of the turn open.
        k.Drag.mos = new Vector2(30, 20 - 100);
        k.Drag.OnMouseDrag();
        var fwd = Vector3.Transform(Vector3.UnitZ, k.Canvas.Transform.Rotation);
        Assert.Equal(MathF.Sin(5f * MathF.PI / 180f), MathF.Abs(fwd.X), 3);
        k.Canvas.Transform.Position = new Vector3(3, 3, 3);
        k.Drag.Reset();
        Assert.Equal(new Vector3(0, 1000, 0), k.Canvas.Transform.Position);
        gizmoScript.type = -1;
        ClickAndDrag.modifiedtexture = false;
    }

    /// <summary>
    /// The mode flags decide where a picture goes: the wall texture list, the "Decals" folder or
    /// the "Alphas" folder. Each flag is cleared before the next is set, so one mode is on per
    /// save.
    /// </summary>
    [Fact]
    public void Saving_InTheThreeModes()
    {
        using var k = new Kit();
        TextureSync.Clock = () => new DateTime(2026, 7, 8, 9, 10, 11);
        var gens = new[] { new SceneObject("g0").AddComponent<Generator>(), new SceneObject("g1").AddComponent<Generator>(), new SceneObject("g2").AddComponent<Generator>() };
        foreach (var g in gens) g.mg = k.Mg;
        k.Drag.generators = gens;
        k.Rig.Engine.Frames(1);
        k.Paint.Replace(PaintKit.Solid(8, 8, new Color(1, 0, 0, 1)), Color.White);

        ClickAndDrag.alpha3dtexture = true;
        var t = k.Drag.SaveNewTextureAsync();
        Pump(k, t);
        Assert.Single(k.Mg.texturewallimages);
        ClickAndDrag.alpha3dtexture = false;

        ClickAndDrag.alphapaintdecal = true;
        Pump(k, k.Drag.SaveNewTextureAsync());
        // The clock stands still, so both decals would get the name decalsT091011Z. The second
        // must take the suffix _1 instead of overwriting the first file.
        Pump(k, k.Drag.SaveNewTextureAsync());
        ClickAndDrag.alphapaintdecal = false;
        var decals = k.Mg.paintalphaimagesAdditional;
        Assert.Equal(2, decals.Count);
        Assert.Equal(Path.Combine(k.Data, "Decals", "decalsT091011Z.png"), decals[0].path);
        Assert.Equal(Path.Combine(k.Data, "Decals", "decalsT091011Z_1.png"), decals[1].path);
        Assert.All(decals, d => Assert.True(File.Exists(d.path)));

        ClickAndDrag.alpha = true;
        Pump(k, k.Drag.SaveNewTextureAsync());
        ClickAndDrag.alpha = false;
        var a = Assert.Single(k.Mg.alphaimagesAdditional);
        Assert.Equal(Path.Combine(k.Data, "Alphas", "alphaT091011Z.png"), a.path);
        // Grey weights: red 1 → 0.299.
        Assert.Equal(Color32.ToByte(0.299f), a.texture!.GetPixels32()[0].R);
        // The 1 × 1 size doesn't matter, as `LoadImage` resizes the texture. PNG loses nothing, so
        // the file's first pixel must equal the one in memory exactly.
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(a.path!)));
        Assert.Equal(a.texture.GetPixels32()[0], saved.GetPixels32()[0]);
        Assert.True(k.Rig.State.selected);
    }

    [Fact]
    public void SavingIntoAnUnwritableFolder_Toasts()
    {
        using var k = new Kit();
        // A plain file with the folder's name makes the save fail whatever rights the user running
        // the tests has. The failure has to end in a toast and an unchanged list, not in an
        // exception out of the task.
        File.WriteAllText(Path.Combine(k.Data, "Decals"), "a file where the folder should be");
        ClickAndDrag.alphapaintdecal = true;
        Pump(k, k.Drag.SaveNewTextureAsync());
        ClickAndDrag.alphapaintdecal = false;
        Assert.StartsWith("Couldn't save " + Path.Combine(k.Data, "Decals"), k.Rig.Toast.Text);
        Assert.Empty(k.Mg.paintalphaimagesAdditional);
    }

    /// <summary>
    /// Advances the engine until the task ends, for at most 300 frames, so a task that hangs fails
    /// the assertion instead of blocking the run. The short sleep gives work on other threads time
    /// to finish. A faulted task also counts as completed, so its exception is rethrown here and
    /// can't go unnoticed.
    /// </summary>
    static void Pump(Kit k, Task t)
    {
        for (int i = 0; i < 300 && !t.IsCompleted; i++) { k.Rig.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(t.IsCompleted);
        if (t.IsFaulted) throw t.Exception!;
    }

    [Fact]
    public void CanvasUndo_AfterAStroke_BringsBackThePictureFromBefore()
    {
        using var k = new Kit();
        MainGui.texturesrc = true;
        var before = PaintKit.Solid(8, 8, new Color(0, 1, 0, 1));
        k.Holder.MNtexture = before;
        k.Paint.Replace(before, Color.White);
        k.Rig.Stroke(PaintKit.Solid(8, 8, new Color(1, 0, 0, 1)), k.Paint);
        ClickAndDrag.alpha3dtexture = true;
        Pump(k, k.Drag.CopyBackAsync());
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)k.Holder.MNtexture!).GetPixels32()[0]);
        // After the copy-back the canvas and the object's state hold the same texture instance,
        // not two equal ones.
        Assert.Same(k.Holder.MNtexture, k.Rig.State.MNtexture);
        k.Holder.UndoObj();
        Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)k.Holder.MNtexture!).GetPixels32()[0]);
    }

    [Fact]
    public void EditTexture_ShowsTheCurrentLayer_ACanvasStrokeIsStoredInIt_ClosingKeepsIt_OneUndoTakesOnlyTheCanvasStroke()
    {
        using var k = new Kit();
        var rig = k.Rig;
        MainGui.texturesrc = true;
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The texture list showed the layer before the first stroke.
        k.Pv.texturepaint = rig.Layer(0);
        var red = LayerRig.Quarter(new Color(1, 0, 0, 1), Color.White, 8);
        rig.Stroke(red);
        rig.ReleaseAndStore();
        Assert.Equal(red.GetPixels32(), rig.LayerPixels(0));

        rig.Sync.Edit3DObjectTexture();
        Assert.True(ClickAndDrag.alpha3dtexture);
        Assert.Equal(red.GetPixels32(), k.Paint.GetReadableCopy().GetPixels32());   // the canvas shows the layer as painted

        // A blue stroke on the canvas, released there.
        var both = red.GetPixels32();
        // Blue fills the block from (4, 4) to (7, 7), and the rest keeps the red stroke's pixels.
        // A stored layer equal to `both` therefore proves that the canvas stroke was added to the
        // earlier one.
        for (int y = 4; y < 8; y++) for (int x = 4; x < 8; x++) both[x + y * 8] = new Color32(0, 0, 255, 255);
        rig.Stroke(LayerPixels.Texture(both, 8, 8), k.Paint);
        // The flags are set as a release over the canvas would find them: the 3D object has no
        // stroke pending, the canvas has one, and the canvas camera is current.
        TivHitScreen.ModifiedTexture = false;
        ClickAndDrag.modifiedtexture = true;
        maxCamera.currentCam = k.UvCam;
        k.Drag.OnMouseUp();
        rig.Engine.Frames(1);
        // Closed before the canvas copy-back's frames have passed: it lands all the same.
        rig.Sync.CameraRestore();
        rig.Engine.Frames(4);
        Assert.Equal(both, rig.LayerPixels(0));
        Assert.Equal(both, rig.Shown());
        Assert.False(ClickAndDrag.AnyMode);
        Assert.False(k.Canvas.ActiveSelf);
        Assert.False(k.UvCam.Enabled);
        Assert.Same(main, maxCamera.currentCam);                 // the view gizmo and the orbit follow the 3D view again

        // Binding the layer again (a row, an undo, a mode switch) shows both strokes, and a release stores nothing new.
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
        Assert.Equal(both, rig.Shown());
        // The release below has nothing new to store, so the number of undo steps must stay the
        // same. An extra step would make the undo that follows take back nothing visible.
        int steps = DeleteObject.TexDataundoList.Count;
        TivHitScreen.ModifiedTexture = true;
        rig.ReleaseAndStore();
        Assert.Equal(both, rig.LayerPixels(0));
        Assert.Equal(steps, DeleteObject.TexDataundoList.Count);

        // One undo must remove the blue canvas stroke alone, from the stored layer and from what
        // the object shows, leaving the red one.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(red.GetPixels32(), rig.LayerPixels(0));
        Assert.Equal(red.GetPixels32(), rig.Shown());
    }

    [Fact]
    public void RestoreAndRotateCommands_PutThePictureBack()
    {
        using var k = new Kit();
        var src = Gradient(8, 4);
        k.Holder.CropSource = src;
        k.Holder.MNtexture = PaintKit.Solid(2, 2, Color.White);
        k.Drag.RestoreTexture();
        Assert.Equal(src.GetPixels32(), ((Texture2D)k.Holder.MNtexture!).GetPixels32());
        Assert.Equal((8, 4), (k.Paint.current!.Width, k.Paint.current.Height));
        k.Drag.RotateTexture();
        Assert.Equal((8, 4), (((Texture2D)k.Holder.MNtexture!).Width, ((Texture2D)k.Holder.MNtexture).Height));
        // The rotation keeps the 8 × 4 size, so the first corner has no source pixel inside the
        // picture and turns transparent.
        Assert.Equal(default, ((Texture2D)k.Holder.MNtexture).GetPixels32()[0]);
    }

    [Fact]
    public void ClickAndDrag2D_MovesThePickedBox()
    {
        using var rig = new LayerRig(4);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        new SceneObject("drag2d").AddComponent<ClickAndDrag2D>();
        rig.Engine.Frames(1);
        // An orthographic size of 4 shows 8 units over 800 pixels, so 100 pixels are one unit. The
        // press lands 0.5 units from the box's centre, inside its half-width of 1, and the next
        // move of 100 pixels shifts the box by 1.
        rig.Engine.Input.MoveTo(640 + 50, 400).Press();
        rig.Engine.Frames(1);
        rig.Engine.Input.MoveTo(640 + 150, 400);
        rig.Engine.Frames(1);
        Assert.Equal(1f, box.Transform.Position.X, 2);
        rig.Engine.Input.Release();
        rig.Engine.Frames(1);
        // With the button up the pointer moves on by another 150 pixels, and the box must stay at
        // 1.
        rig.Engine.Input.MoveTo(640 + 300, 400);
        rig.Engine.Frames(1);
        Assert.Equal(1f, box.Transform.Position.X, 2);
    }
}
