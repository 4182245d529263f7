/*
 * Runs the stamp brush, the clone brush and the layer operations of TextureSync in a headless
 * engine and compares texture pixels, undo steps and component state before and after. For the
 * brush tests, Scene lines up a camera, a source plane and the rig's object, and Stamp drives one
 * pointer move and one stencilpaintAsync call. Much of the tested work is asynchronous or a
 * coroutine, so frames must be advanced before a result is read. Statics such as PaintVerts.plane,
 * maxCamera.currentCam and DeleteObject.TexDataundoList are shared between tests; the "Statics"
 * collection keeps its tests from running in parallel, as xUnit runs one collection's tests in
 * sequence.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The stamp and clone brushes and the paintable set-up, through their entry points, headless with real raycasts.</summary>
[Collection("Statics")]
public class StampCloneTests
{
    /// <summary>An orthographic camera looking along +z at the rig's plane (facing it, 400 pixels a unit) with a source
    /// plane of <paramref name="source"/> in front of it on the source layer, twice as large.</summary>
    static (LayerRig rig, SceneObject src) Scene(Texture2D source, int size = 16)
    {
        var rig = new LayerRig(size);
        // The source plane is found through a layer name, so the number EditorScene.SourceLayer
        // has to carry that name before the first stamp.
        Layers.SetName(EditorScene.SourceLayer, TextureSync.SourceLayerName);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        // Depth order matters: the camera is at z = -10, the source plane at -1 and the model
        // behind it. The pointer ray meets both planes, and only their layers tell the two hits
        // apart.
        cam.Transform.Position = new Vector3(0, 0, -10);
        maxCamera.currentCam = cam;
        // The plane mesh lies flat, so this quarter turn stands it up to face the camera; the
        // source plane gets the same turn so that both sets of UVs run the same way. The collider
        // is what the raycasts hit.
        rig.Object.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        rig.Object.AddComponent<MeshCollider>();
        var src = new SceneObject("src") { Layer = EditorScene.SourceLayer };
        // Two units wide against the model's one, with both centres in line. With a 16-texel model
        // and a 32-texel source, the middle of model texel 8 lies 0.5 / 16 = 0.03125 units off
        // centre, which is 0.5 + 0.03125 / 2 = 0.515625 of the source, or texel 16.
        src.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(2f, 1);
        src.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "src") { MainTexture = source }];
        src.Transform.Position = new Vector3(0, 0, -1);
        src.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        src.AddComponent<MeshCollider>();
        rig.Sync.AlphaBrush = PaintKit.Solid(4, 4, Color.White);
        // By the StampHalf cases, 0.05 × 166 = 8.3 gives a half-width of 8, so a stamp is a block
        // of 16 screen pixels. The 16-texel model has 400 / 16 = 25 pixels to a texel, so there a
        // block is narrower than one texel.
        TivPaintDecal.remoteRadius = 0.05f;
        TivPaintDecal.remoteScale = Vector3.One;
        rig.Engine.Frames(1);
        return (rig, src);
    }

    static Texture2D Gradient(int size)
    {
        // Pixels are stored row by row at y * size + x. At size 32 the cast wraps from x = 26 on
        // (260 becomes 4), but the values 0 to 250 and 4 to 54 never coincide, so each texel keeps
        // its own colour and a copy from the wrong place shows up.
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) px[y * size + x] = new Color32((byte)(x * 10), (byte)(y * 10), 77, 255);
        return LayerPixels.Texture(px, size, size, "gradient");
    }

    /// <summary>
    /// Stamps once at a screen position. The pointer needs a frame to arrive before the paint call
    /// reads it, and the forgotten task needs another before its pixels can be checked. The button
    /// is never pressed here: stencilpaintAsync is called directly.
    /// </summary>
    static void Stamp(LayerRig rig, float x, float y)
    {
        rig.Engine.Input.MoveTo(x, y);
        rig.Engine.Frames(1);
        rig.Sync.stencilpaintAsync().Forget();
        rig.Engine.Frames(1);
    }

    /// <summary>
    /// The half-width is 166 × radius × scale with the fraction dropped, then capped: 0.5 gives 83,
    /// 3.0844 gives just over 512, and 2 × 3 would give 996 but stays at 512. A radius of zero
    /// gives an empty block, not a minimum size.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 166)]
    [InlineData(3.0844f, 1f, 512)]
    [InlineData(2f, 3f, 512)]
    [InlineData(0.5f, 1f, 83)]
    [InlineData(0f, 1f, 0)]
    public void StampHalf_FollowsRadiusTimesScale_CappedAt512(float radius, float scale, int half) =>
        Assert.Equal(half, TextureSync.StampHalf(radius, scale));

    [Fact]
    public void Stamp_CopiesTheSourceUnderThePointer_OncePerPosition_WithOneStepPerHold()
    {
        // 32 source texels against 16 on the model make the centre texels 16 and 8 correspond.
        var source = Gradient(32);
        var (rig, _) = Scene(source);
        using var _r = rig;
        var before = rig.LayerPixels(0);
        Stamp(rig, 640, 400);
        var after = rig.LayerPixels(0);
        Assert.NotEqual(before, after);
        // The model's centre texel takes the source's centre colour (the source is twice as large: its texel 16, 16).
        Assert.Equal(source.GetPixel(16, 16), rig.Layer(0).GetPixel(8, 8));
        // The layer and the picture on the model must agree, so a stamp that changed the data
        // without refreshing the display fails here.
        Assert.Equal(after, rig.Shown());
        Assert.True(TivHitScreen.ModifiedTexture);
        Assert.Single(DeleteObject.TexDataundoList);
        // A held pointer that does not move stamps nothing more.
        var layer = rig.Layer(0);
        // Version tells whether the texture was written at all; comparing pixels could not,
        // because a second identical stamp would leave the same colours.
        int version = layer.Version;
        Stamp(rig, 640, 400);
        Assert.Equal(version, rig.Layer(0).Version);
        // Moving within the same hold writes into the same layer copy without another step.
        Stamp(rig, 700, 400);
        // The same texture object must still be in the layer: the copy made for undo belongs to
        // the first stamp of the hold, and a copy per move would add a step per move.
        Assert.Same(layer, rig.Layer(0));
        Assert.Single(DeleteObject.TexDataundoList);
        // A single undo has to take back both stamps, at 640 and at 700, since they share one
        // step.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, rig.LayerPixels(0));
    }

    [Fact]
    public void Stamp_OnALayerDenserThanTheScreen_WritesEveryTexelInsideIt()
    {
        // 1024 texels over the 400 pixels of the model: about 2.6 texels a pixel.
        var (rig, _) = Scene(PaintKit.Solid(8, 8, Color.Red), 1024);
        using var _r = rig;
        Stamp(rig, 640, 400);
        var layer = rig.Layer(0);
        // The 16-pixel block covers about 41 texels around the centre texel 512; its inner 31 × 31 are all written.
        int unwritten = 0;
        // The range 497 to 527 is the centre 512 ± 15, well inside the half-width of 8 pixels ×
        // 2.56 ≈ 20 texels. Writing one texel for each screen pixel would leave gaps in it, and
        // the count finds them.
        for (int y = 497; y < 528; y++)
            for (int x = 497; x < 528; x++)
                if (layer.GetPixel(x, y) != Color.Red) unwritten++;
        Assert.Equal(0, unwritten);
        // Outside the block the layer is as it was.
        Assert.NotEqual(Color.Red, layer.GetPixel(512 + 40, 512));
    }

    [Fact]
    public void Stamp_BlackAlphaWritesNothing_OffScreenAndSourcelessTexelsAreLeft()
    {
        var (rig, src) = Scene(Gradient(32));
        using var _r = rig;
        // AlphaPixels is cleared along with each brush change in this test, so that no weights
        // from the earlier brush are carried into the next stamp.
        rig.Sync.AlphaBrush = PaintKit.Solid(4, 4, Color.Black);
        rig.Sync.AlphaPixels = null;
        var before = rig.LayerPixels(0);
        Stamp(rig, 640, 400);
        Assert.Equal(before, rig.LayerPixels(0));
        // A stamp that writes nothing must not leave an undo step either, or the user would undo
        // with no visible effect.
        Assert.Empty(DeleteObject.TexDataundoList);
        // Alpha pixel 0 alone is white: it still writes (the weight index starts at 0).
        var one = PaintKit.Solid(2, 2, Color.Black);
        one.SetPixel(0, 0, Color.White);
        one.Apply(false);
        rig.Sync.AlphaBrush = one;
        rig.Sync.AlphaPixels = null;
        // The pointer is still at 640, 400, and a position that was already stamped is skipped.
        // Resetting startpos makes the next call count as a new position.
        rig.Sync.startpos = default;
        Stamp(rig, 640, 400);
        Assert.NotEqual(before, rig.LayerPixels(0));
        // Without a source under the pointer nothing is written.
        src.SetActive(false);
        rig.Sync.AlphaBrush = PaintKit.Solid(4, 4, Color.White);
        rig.Sync.AlphaPixels = null;
        var now = rig.LayerPixels(0);
        // A fresh position and a white brush rule out the other two reasons for an unchanged
        // layer, leaving only the missing source.
        Stamp(rig, 600, 380);
        Assert.Equal(now, rig.LayerPixels(0));
    }

    [Fact]
    public void StampAndClone_OnLayerTwo_WriteLayerTwo_NeverTheBase()
    {
        var source = Gradient(32);
        var (rig, _) = Scene(source);
        using var _r = rig;
        // Two additions on top of the base give indices 0, 1 and 2; index 2 is then the target,
        // with 0 and 1 as witnesses that must stay as they are.
        rig.Sync.AddNewLayer();
        rig.Sync.AddNewLayer();
        rig.Sync.SelectLayer(2);
        rig.Engine.Frames(3);
        var baseBefore = rig.LayerPixels(0);
        var oneBefore = rig.LayerPixels(1);
        Stamp(rig, 640, 400);
        Assert.Equal(source.GetPixel(16, 16), rig.Layer(2).GetPixel(8, 8));
        Assert.Equal(baseBefore, rig.LayerPixels(0));
        Assert.Equal(oneBefore, rig.LayerPixels(1));

        PaintBrushIDForClone(rig);
        // Taken after the stamp, so the later difference can come from the clone stroke alone.
        var twoBefore = rig.LayerPixels(2);
        rig.Engine.Input.MoveTo(500, 300);
        rig.Engine.Frames(1);
        // Unlike the stamp, the clone stroke runs through the engine's own input handling: move,
        // press and release each get a frame so that they are seen as separate states.
        rig.Engine.Input.Press();
        rig.Engine.Frames(1);
        rig.Engine.Input.Release();
        rig.Engine.Frames(1);
        Assert.NotEqual(twoBefore, rig.LayerPixels(2));
        Assert.Equal(baseBefore, rig.LayerPixels(0));
        // The model must show layer 2 after the stroke, not the base.
        Assert.Equal(rig.LayerPixels(2), rig.Shown());
    }

    /// <summary>
    /// Makes the clone brush the current one. The id is set only after a frame, when the new
    /// component has been through its start-up.
    /// </summary>
    static void PaintBrushIDForClone(LayerRig rig)
    {
        var presets = new SceneObject("presets").AddComponent<PaintBrushID>();
        rig.Engine.Frames(1);
        presets.currentId = TextureSync.CloneBrush;
    }

    [Fact]
    public void Clone_OnAnotherObject_CopiesNothing()
    {
        var (rig, _) = Scene(Gradient(32));
        using var _r = rig;
        var other = LayerRig.NewEditable("Other", 16);
        rig.Engine.Frames(1);
        // The active object is now the other one, while the pointer is about to go to the middle
        // of the rig's object. Neither texture may change.
        PaintVerts.plane = other;
        rig.Engine.Frames(1);
        PaintBrushIDForClone(rig);
        var before = rig.LayerPixels(0);
        var otherBefore = ((Texture2D)other.GetComponent<statusholder>()!.layertextures[0].layertex!).GetPixels32();
        rig.Engine.Input.MoveTo(640, 400).Press();
        rig.Engine.Frames(1);
        Assert.Equal(before, rig.LayerPixels(0));
        Assert.Equal(otherBefore, ((Texture2D)other.GetComponent<statusholder>()!.layertextures[0].layertex!).GetPixels32());
    }

    /// <summary>
    /// The block spans offsets -50 to 49 around its centre, 100 texels a side. Around 5 that is -45
    /// to 54, of which 0 to 54 remain, so 55; around 115 it is 65 to 164, cut at 119, again 55. The
    /// last row is cut in x by the target and in y by the source, and the two cuts combine to 55 ×
    /// 55.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 60, 60, 55 * 55)]       // target corner: the block is cut at the target's edge
    [InlineData(60, 60, 5, 5, 55 * 55)]       // source corner
    [InlineData(60, 60, 60, 60, 100 * 100)]
    [InlineData(115, 60, 60, 115, 55 * 55)]
    public void CloneBlock_WritesOnlyInsideBothTextures(int tx, int ty, int sx, int sy, int written)
    {
        // Red on blue lets the written texels be counted by their red channel.
        var source = PaintKit.Solid(120, 120, new Color(1, 0, 0, 1));
        var target = PaintKit.Solid(120, 120, new Color(0, 0, 1, 1));
        TextureSync.CloneBlock(source, sx, sy, target, tx, ty);
        Assert.Equal(written, target.GetPixels32().Count(p => p.R == 255));
    }

    [Fact]
    public void TexelOf_FollowsTheWrapMode_ClampedInside()
    {
        var t = new Texture2D(10, 10, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Repeat };
        // With Repeat, 1 wraps to 0 and 0.99 × 10 = 9.9 gives texel 9; below, -0.5 wraps to 0.5
        // and gives 5. With Clamp, 1 would land on texel 10 and is held at 9, and -3 is held at 0.
        Assert.Equal((0, 9), TextureSync.TexelOf(new Vector2(1f, 0.99f), t));
        Assert.Equal((5, 0), TextureSync.TexelOf(new Vector2(-0.5f, 0f), t));
        t.WrapMode = TextureWrapMode.Clamp;
        Assert.Equal((9, 0), TextureSync.TexelOf(new Vector2(1f, -3f), t));
    }

    [Fact]
    public void SetUp_GivesEveryStateBelowTheObjectThePaintingComponents_AndKeepsExistingLayers()
    {
        using var engine = new HeadlessEngine();
        // No LayerRig is used here, so the shared statics are reset by hand before the objects are
        // built.
        EditorStatics.ResetAll();
        var sync = new SceneObject("TextureSync").AddComponent<TextureSync>();
        var o = new SceneObject("o");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Lit")!, "m")];
        var st = o.AddComponent<statusholder>();
        var child = new SceneObject("child");
        child.Transform.SetParent(o.Transform, false);
        child.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        child.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Lit")!, "c")];
        child.AddComponent<statusholder>();
        // This flag is what the expected UseMeshType.AutoSeamFix below depends on.
        MainGui.autofixseams = true;
        PaintVerts.plane = o;
        var task = sync.RepaintableAsync(o);
        engine.Frames(4);
        Assert.True(task.IsCompletedSuccessfully);
        // The child is checked like its parent, because the set-up starts at o but has to reach
        // each statusholder beneath it.
        foreach (var s in new[] { o, child })
        {
            var t = s.GetComponent<TivPaintableTexture>()!;
            Assert.Equal(UndoRedoType.None, t.undoRedo);
            Assert.Equal(new TivSlot(0, "_BaseMap"), t.slot);
            Assert.Equal(UseMeshType.AutoSeamFix, s.GetComponent<TivPaintable>()!.useMesh);
            Assert.NotNull(s.GetComponent<TivMaterialCloner>());
            Assert.True(s.GetComponent<statusholder>()!.paintable);
        }
        Assert.Single(st.layertextures);
        // Layer 0 and MNtexture are one texture object, so painting the base layer also changes
        // the main texture.
        Assert.Same(st.MNtexture, st.layertextures[0].layertex);
        var first = st.layertextures[0].layertex;
        // Running the set-up again must neither add a second base layer nor replace the first, or
        // existing painting would be lost.
        sync.RepaintableAsync(o).Forget();
        engine.Frames(4);
        Assert.Single(st.layertextures);
        Assert.Same(first, st.layertextures[0].layertex);
    }

    [Fact]
    public void Repainter_ClearsTheLocalMaskOnLayerTwo_TakesTheHeldMaskOnLayerZero_ARowKeepsItsMask()
    {
        using var rig = new LayerRig(4);
        rig.Sync.AddNewLayer();
        rig.Sync.AddNewLayer();
        var held = PaintKit.Solid(4, 4, Color.White);
        rig.State.LayerMaskTextureholder = held;
        rig.Paintable.localMaskTexture = PaintKit.Solid(4, 4, Color.Black);
        // Layer 2 has no mask of its own, so the black mask left on the paintable must go, even
        // though a held mask exists; that one is for layer 0.
        rig.Sync.Repainter(2);
        Assert.Null(rig.Paintable.localMaskTexture);
        rig.Sync.Repainter(0);
        Assert.Same(held, rig.Paintable.localMaskTexture);
        rig.Engine.Frames(3);
        var mask = PaintKit.Solid(4, 4, Color.White);
        var rec = rig.State.layertextures[2];
        rec.mask = true;
        rec.layerMask = mask;
        // The edited record is stored back, so the list has the change even if the indexer handed
        // out a copy.
        rig.State.layertextures[2] = rec;
        rig.Sync.SelectLayer(2);
        Assert.Same(mask, rig.Paintable.localMaskTexture);
        // The mask is checked again after some frames, since later work of the layer switch could
        // still clear it.
        rig.Engine.Frames(3);
        Assert.Same(mask, rig.Paintable.localMaskTexture);
        Assert.Equal(2, rig.Paintable.slot.Index);
        Assert.True(rig.Paintable.activated);
    }

    [Fact]
    public void ResizeTo2048_RescalesEveryLayerAndMask_AndShowsTheCurrentLayer()
    {
        using var rig = new LayerRig(1024);
        rig.Sync.AddNewLayer();
        var rec = rig.State.layertextures[1];
        rec.layerMask = PaintKit.Solid(1024, 1024, Color.White);
        rig.State.layertextures[1] = rec;
        rig.Sync.ResizeTexture("2048");
        // The resize is spread over frames: after 7 the old size is still there, and after 15 it
        // has to be finished. Reading the layers right after the call would see the old textures.
        rig.Engine.Frames(7);
        Assert.NotEqual(2048, rig.Layer(0).Width);
        rig.Engine.Frames(8);
        Assert.Equal((2048, 2048), (rig.Layer(0).Width, rig.Layer(0).Height));
        Assert.Equal(2048, rig.Layer(1).Width);
        Assert.Equal(2048, ((Texture2D)rig.State.layertextures[1].layerMask!).Width);
        // Rescaling puts new textures in place, so the link between layer 0 and MNtexture has to
        // be renewed as well.
        Assert.Same(rig.Layer(0), rig.State.MNtexture);
        Assert.Equal((2048, 2048), (rig.Paintable.current!.Width, rig.Paintable.current.Height));
        Assert.Equal(255, rig.Shown()[0].R);
    }

    [Fact]
    public void AppliedMainTexture_GoesIntoEachSelectedObjectsCurrentLayer_AfterOneStep()
    {
        using var rig = new LayerRig(4);
        var other = LayerRig.NewEditable("Other", 4);
        rig.Engine.Frames(1);
        rig.Sync.AddNewLayer();
        rig.Sync.AddNewLayer();
        rig.Sync.currentTextureIndex = 2;
        var otherState = other.GetComponent<statusholder>()!;
        // The other object gets two more layers so that index 2 exists on it too; the current
        // index is shared by both objects.
        otherState.layertextures.Add(new LayerDataGO { layertex = PaintKit.Solid(4, 4, Color.Clear) });
        otherState.layertextures.Add(new LayerDataGO { layertex = PaintKit.Solid(4, 4, Color.Clear) });
        var tex = PaintKit.Solid(4, 4, new Color(0, 1, 0, 1));
        var main = rig.State.MNtexture;
        int steps = DeleteObject.TexDataundoList.Count;
        rig.Sync.StartCoroutine(rig.Sync.CheckSelectStatus3(TextureSync.TextureAction.MainTexture, tex));
        rig.Engine.Frames(4);
        Assert.Equal(tex.GetPixels32(), rig.LayerPixels(2));
        Assert.Same(tex, otherState.layertextures[2].layertex);
        // With index 2 current the main texture stays untouched; it changes only in the second
        // half, where index 0 is current.
        Assert.Same(main, rig.State.MNtexture);
        // Two objects changed, but one action adds one undo step.
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
        rig.Sync.currentTextureIndex = 0;
        rig.Sync.StartCoroutine(rig.Sync.CheckSelectStatus3(TextureSync.TextureAction.MainTexture, tex));
        rig.Engine.Frames(4);
        Assert.Equal(tex.GetPixels32(), ((Texture2D)rig.State.MNtexture!).GetPixels32());
        Assert.Same(rig.State.MNtexture, rig.State.layertextures[0].layertex);
        Assert.Equal(steps + 2, DeleteObject.TexDataundoList.Count);
    }

    [Fact]
    public void BumpAndMatcap_OnAndOff()
    {
        using var rig = new LayerRig(4);
        var m = rig.Object.GetComponent<Renderer>()!.SharedMaterial!;
        var bump = PaintKit.Solid(4, 4, Color.White);
        // A texture switches the bump scale to 1 and null switches it to 0, on the material and in
        // the object's state alike. MatCap works the same way with a mix of 0.9 and 0.
        rig.Sync.StartCoroutine(rig.Sync.CheckSelectStatus2(TextureSync.TextureAction.BumpMap, bump));
        rig.Engine.Frames(1);
        Assert.Same(bump, m.GetTexture("_BumpMap"));
        Assert.Equal(1, m.GetFloat("_BumpScale"));
        Assert.Equal(1, rig.State.MatCapbmscale);
        rig.Sync.StartCoroutine(rig.Sync.CheckSelectStatus2(TextureSync.TextureAction.BumpMap, null));
        rig.Engine.Frames(1);
        Assert.Null(rig.State.BPtexture);
        Assert.Equal(0, m.GetFloat("_BumpScale"));
        Assert.Equal(0, rig.State.MatCapbmscale);
        rig.Sync.StartCoroutine(rig.Sync.CheckSelectStatus2(TextureSync.TextureAction.MatCap, bump));
        rig.Engine.Frames(1);
        Assert.Equal(0.9f, m.GetFloat("_mc_df_mix"));
        Assert.Same(bump, rig.State.MatCaptexture);
        rig.Sync.StartCoroutine(rig.Sync.CheckSelectStatus2(TextureSync.TextureAction.MatCap, null));
        rig.Engine.Frames(1);
        Assert.Equal(0, m.GetFloat("_mc_df_mix"));
        // The synchronous form keeps an untouched copy of a main texture.
        rig.Sync.CheckSelectStatus(TextureSync.TextureAction.MainTexture, bump);
        Assert.Same(bump, rig.State.MNtexture);
        Assert.NotNull(rig.State.texturepure);
        Assert.NotSame(bump, rig.State.texturepure);
    }
}
