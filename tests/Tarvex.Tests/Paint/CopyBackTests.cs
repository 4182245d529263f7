/*
 * Follows a stroke from an object's paintable back into its layer records. Stroke puts pixels on
 * the paintable, and on Release TextureSync starts a copy-back at once or leaves it pending until
 * a time window ends. The copy-back compares the pixels with the layer, stores them if they differ
 * and records a step in DeleteObject.TexDataundoList, which Undo and Redo use. A pending copy-back
 * has to land before an undo, on leaving texture mode and before a save or export. Storing takes
 * some frames, so the tests run frames or call ReleaseAndStore before they read a layer.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Release handling, copy-back into the layer records, texture steps and exact Undo/Redo, headless.</summary>
[Collection("Statics")]
public class CopyBackTests
{
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// A stamp is T, six digits and Z. One from the same hour is replaced (14:05:09 becomes
    /// 14:30:00), while one from another hour stays and the new one follows it. "T14abc" only
    /// starts like a stamp, so it is kept whole. The (Instance) and (Clone) endings go, but the
    /// space before them stays.
    /// </summary>
    [Theory]
    [InlineData("layertex", 14, 5, 9, "layertexT140509Z")]
    [InlineData("layertexT140509Z", 14, 30, 0, "layertexT143000Z")]
    [InlineData("layertexT143000Z", 15, 0, 0, "layertexT143000ZT150000Z")]
    [InlineData("layer (Instance)(Clone)", 9, 1, 2, "layer T090102Z")]
    [InlineData("T14abc", 14, 0, 1, "T14abcT140001Z")]
    public void UpdateDate_StampsTheLocalTime(string name, int h, int m, int s, string expected)
    {
        // Clock is static, hence the finally: a fixed time left behind would stamp the names in
        // later tests.
        TextureSync.Clock = () => new DateTime(2024, 5, 1, h, m, s);
        try { Assert.Equal(expected, TextureSync.UpdateDate(name)); }
        finally { TextureSync.ResetStatics(); }
    }

    [Fact]
    public void DateStamp_WithAnUntouchedCopy_CarriesTheDateForm()
    {
        try
        {
            TextureSync.Clock = () => new DateTime(2024, 5, 1, 12, 0, 0);
            // With pure true the name gets two stamps, the time and then the date with the time.
            // Stamping again five minutes later changes only the second, so T120000Z keeps the
            // first time. With pure false the time stamp stands alone.
            var first = TextureSync.UpdateDateStamp("mat", pure: true);
            Assert.Equal("matT120000Z2024-05-01T120000Z", first);
            TextureSync.Clock = () => new DateTime(2024, 5, 1, 12, 5, 0);
            Assert.Equal("matT120000Z2024-05-01T120500Z", TextureSync.UpdateDateStamp(first, pure: true));
            Assert.Equal("matT120500Z", TextureSync.UpdateDateStamp("mat", pure: false));
        }
        finally { TextureSync.ResetStatics(); }
    }

    /// <summary>
    /// What a release leads to: Now has a copy-back running straight after it, Pending leaves one
    /// waiting for the window to end, and None does neither.
    /// </summary>
    public enum Start { Now, Pending, None }

    /// <summary>
    /// Inside the window a release waits whatever the width, 1024 included, and does not move the
    /// window's end. Outside it the copy-back starts at once, and a width above 1024 opens a new 5
    /// s window. The message appears above 4096, inside the window or not. modifiedtexture keeps
    /// the copy-back from starting or waiting, yet width 1025 outside the window still opens one.
    /// </summary>
    [Theory]
    [InlineData(1024, false, false, Start.Now, false, false)]
    [InlineData(1024, true, false, Start.Pending, false, false)]
    [InlineData(1025, false, false, Start.Now, true, false)]
    [InlineData(1025, true, false, Start.Pending, false, false)]
    [InlineData(4096, false, false, Start.Now, true, false)]
    [InlineData(4097, false, false, Start.Now, true, true)]
    [InlineData(4097, true, false, Start.Pending, false, true)]
    [InlineData(1025, false, true, Start.None, true, false)]
    [InlineData(1025, true, true, Start.None, false, false)]
    public void Release_StartsTheCopyBackByTheSizeAndTheThrottle(int width, bool inside, bool modifiedByView, Start expected, bool throttleSet, bool toast)
    {
        using var rig = new LayerRig();
        // Only the number that the limits are tested against changes; the stroke keeps the rig's
        // own texture size.
        rig.Paintable.width = width;
        ClickAndDrag.modifiedtexture = modifiedByView;
        // FixedTime is the moment the window ends: now plus 3 s puts the release inside it, and 0
        // leaves no window open.
        float before = inside ? Time.TimeSinceStart + 3f : 0f;
        rig.Sync.FixedTime = before;
        rig.Stroke(LayerRig.Quarter(Red, Color.White));
        rig.Release();
        Assert.False(TivHitScreen.ModifiedTexture);
        Assert.Equal(expected == Start.Now, rig.Sync.RunningCopyBacks == 1);
        Assert.Equal(expected == Start.Pending, rig.Sync.HasPendingCopyBack);
        // The end was set at the release, slightly before this check, so up to 0.1 s of the 5 s
        // may already have passed.
        if (throttleSet) Assert.InRange(rig.Sync.FixedTime, Time.TimeSinceStart + 4.9f, Time.TimeSinceStart + 5f);
        else Assert.Equal(inside ? before : 0f, rig.Sync.FixedTime);
        Assert.Equal(toast ? "This texture is too large to save Undos" : "", rig.Toast.Text);
    }

    [Fact]
    public void Stroke_LandsInTheCurrentLayer_UndoRestoresItExactly_RedoBringsTheStroke()
    {
        using var rig = new LayerRig();
        rig.Sync.AddNewLayer();
        // Index 1 is the new layer above the base. It is set before the bind, which works on the
        // current layer.
        rig.Sync.currentTextureIndex = 1;
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
        // Both layers are read before the stroke: layer 1 to prove the undo exact, and the base to
        // prove that the stroke went into no layer but the current one.
        var before = rig.LayerPixels(1);
        var baseBefore = rig.LayerPixels(0);
        int steps = DeleteObject.TexDataundoList.Count;
        var stroke = LayerRig.Quarter(Red, new Color(0, 0, 0, 0));
        rig.Stroke(stroke);
        rig.ReleaseAndStore();
        Assert.Equal(stroke.GetPixels32(), rig.LayerPixels(1));
        Assert.Equal(baseBefore, rig.LayerPixels(0));
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
        Assert.StartsWith("layertexT", rig.Layer(1).Name);

        // Undo and Redo are checked against the record and against what the object shows, since
        // one could come back without the other.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, rig.LayerPixels(1));
        Assert.Equal(before, rig.Shown());
        DeleteObject.RedoSceneObjects();
        Assert.Equal(stroke.GetPixels32(), rig.LayerPixels(1));
        Assert.Equal(stroke.GetPixels32(), rig.Shown());
    }

    [Fact]
    public void BaseLayerCopyBack_ChangesRecordZero_NotTheMainTexture_AndAnEmptyNameBecomesUntitled()
    {
        using var rig = new LayerRig();
        // The stored layer is a different texture object from the main one, so MNtexture keeps its
        // reference while record 0 takes the stroke. The empty name is replaced before the stamp
        // is added, giving for example UntitledT140509Z.
        var main = rig.State.MNtexture;
        rig.Layer(0).Name = "";
        rig.Stroke(LayerRig.Quarter(Red, Color.White));
        rig.ReleaseAndStore();
        Assert.NotSame(main, rig.Layer(0));
        Assert.Same(main, rig.State.MNtexture);
        Assert.StartsWith("UntitledT", rig.Layer(0).Name);
        Assert.EndsWith("Z", rig.Layer(0).Name);
    }

    /// <summary>
    /// The flag alone does not lead to a store. The pixels read back equal the layer's, so the same
    /// texture object stays in the record and Undo gets no step that would change nothing.
    /// </summary>
    [Fact]
    public void UnchangedReadBack_StoresNothing_AndRecordsNoStep()
    {
        using var rig = new LayerRig();
        var layer = rig.Layer(0);
        int steps = DeleteObject.TexDataundoList.Count;
        TivHitScreen.ModifiedTexture = true;    // a held tap: the flag is up, the pixels are the layer's
        rig.ReleaseAndStore();
        Assert.Same(layer, rig.Layer(0));
        Assert.Equal(steps, DeleteObject.TexDataundoList.Count);
    }

    [Fact]
    public void CopyBacksInARow_StoreInOrder_TheRecordEndsWithTheLast()
    {
        using var rig = new LayerRig();
        var first = LayerRig.Quarter(Red, Color.White);
        var second = LayerRig.Quarter(new Color(0, 0, 1, 1), Color.White);
        rig.Stroke(first);
        // The second call begins one frame after the first, before the test has waited for either.
        // Each has to keep the pixels of its own moment and they have to store in order, or red
        // could overwrite blue and the undo would not find the first stroke.
        var a = rig.Sync.texturebackcopyAsync(0);
        rig.Engine.Frames(1);
        rig.Stroke(second);
        var b = rig.Sync.texturebackcopyAsync(0);
        rig.Engine.Frames(10);
        Assert.True(a.IsCompleted && b.IsCompleted);
        Assert.Equal(second.GetPixels32(), rig.LayerPixels(0));
        // Two stored copies, each after its own step.
        Assert.Equal(2, DeleteObject.TexDataundoList.Count);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(first.GetPixels32(), rig.LayerPixels(0));
    }

    [Fact]
    public void ObjectSwitchBeforeTheStore_StoresIntoTheObjectThatWasPainted()
    {
        using var rig = new LayerRig();
        var other = LayerRig.NewEditable("Other", LayerRig.Size);
        rig.Engine.Frames(1);
        var otherLayer = other.GetComponent<statusholder>()!.layertextures[0].layertex;
        var stroke = LayerRig.Quarter(Red, Color.White);
        rig.Stroke(stroke);
        rig.Release();
        // The active object changes after the release but before the frames that store. The
        // copy-back has to keep the object it began with, or the stroke would land in Other.
        PaintVerts.plane = other;
        rig.Engine.Frames(4);
        Assert.Equal(stroke.GetPixels32(), rig.LayerPixels(0));
        Assert.Same(otherLayer, other.GetComponent<statusholder>()!.layertextures[0].layertex);
    }

    [Fact]
    public void CopyBack_RebuildsTheClipMaskAbove_ByThePaintedRule()
    {
        using var rig = new LayerRig(4);
        rig.Sync.AddNewLayer();
        var up = rig.State.layertextures[1];
        var oldMask = PaintKit.Solid(4, 4, Color.White);
        // The mask belongs to layer 1 but is rebuilt from the pixels of layer 0 below it. The
        // changed record is put back by index, so that the list itself holds the flag and the
        // mask.
        up.mask = true;
        up.layerMask = oldMask;
        rig.State.layertextures[1] = up;
        var px = new Color32[16];
        // Pixels from index 4 on stay opaque white, the fifth case checked below.
        Array.Fill(px, new Color32(255, 255, 255, 255));
        px[0] = new Color32(0, 0, 0, 0);          // transparent: unpainted
        px[1] = new Color32(254, 255, 255, 255);  // almost white: painted
        px[2] = new Color32(10, 200, 30, 128);    // painted
        px[3] = new Color32(255, 255, 255, 0);    // transparent white: unpainted
        var stroke = PaintKitPixels(px, 4);
        rig.Stroke(stroke);
        rig.ReleaseAndStore();
        var mask = (Texture2D)rig.State.layertextures[1].layerMask!;
        // The rebuilt mask is a new texture and the old one is not written to, so whatever still
        // refers to the old mask sees no change.
        Assert.NotSame(oldMask, mask);
        Assert.Equal(Color.White, oldMask.GetPixel(0, 0));
        var m = mask.GetPixels32();
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        // Black marks unpainted and white painted. Alpha 0 is unpainted whatever the colour, and
        // so is pure opaque white. A single channel at 254 is enough to count as painted, and so
        // is a colour at alpha 128.
        Assert.Equal([black, white, white, black, black], m[..5]);
        Assert.EndsWith("_texMask", mask.Name);
    }

    [Fact]
    public void TopLayerAndAMaskFlagWithoutMask_RebuildNoMask()
    {
        using var rig = new LayerRig(4);
        rig.Sync.AddNewLayer();
        var up = rig.State.layertextures[1];
        // The flag goes up while layerMask stays null. There is no mask to rebuild, and the
        // copy-back of the base below must not create one.
        up.mask = true;
        rig.State.layertextures[1] = up;
        rig.Stroke(LayerRig.Quarter(Red, Color.White, 4));
        rig.ReleaseAndStore();
        Assert.Null(rig.State.layertextures[1].layerMask);
        // The next stroke goes into the top layer, index 1 of 2. There is no record at index 2, so
        // the copy-back has to finish without looking for a mask above it.
        rig.Sync.SelectLayer(1);
        rig.Engine.Frames(3);
        rig.Stroke(LayerRig.Quarter(Red, new Color(0, 0, 0, 0), 4));
        rig.ReleaseAndStore();
        Assert.Equal(2, rig.State.layertextures.Count);
        Assert.Null(rig.State.layertextures[1].layerMask);
    }

    [Fact]
    public void ObjectWideCopyBack_WithTheBumpMapKind_RecordsNothing()
    {
        using var rig = new LayerRig();
        // The object-wide copy-back goes by Textype. For BumpMap it leaves the step list and
        // MNtexture alone; for MainTexture the same stroke, still on the paintable, reaches
        // MNtexture and records one step.
        rig.Sync.Textype = TextureSync.TextureAction.BumpMap;
        rig.Stroke(LayerRig.Quarter(Red, Color.White));
        var main = rig.State.MNtexture;
        rig.Sync.OnDemandBackup();
        rig.Engine.Frames(4);
        Assert.Empty(DeleteObject.TexDataundoList);
        Assert.Same(main, rig.State.MNtexture);

        rig.Sync.Textype = TextureSync.TextureAction.MainTexture;
        rig.Sync.OnDemandBackup();
        rig.Engine.Frames(4);
        Assert.Single(DeleteObject.TexDataundoList);
        Assert.Equal(LayerRig.Quarter(Red, Color.White).GetPixels32(), ((Texture2D)rig.State.MNtexture!).GetPixels32());
    }

    [Fact]
    public void ThrottledStroke_LandsBeforeAnUndo_AndOneUndoTakesBackTheWindow()
    {
        using var rig = new LayerRig();
        // Above 1024 the first release opens the 5 s window, so the second one has to wait; 2048
        // is still below the limit for undo steps.
        rig.Paintable.width = 2048;
        var original = rig.LayerPixels(0);
        var first = LayerRig.Quarter(Red, Color.White);
        rig.Stroke(first);
        rig.ReleaseAndStore();
        Assert.Equal(first.GetPixels32(), rig.LayerPixels(0));
        var second = LayerRig.Quarter(new Color(0, 1, 0, 1), new Color(0, 0, 1, 1));
        rig.Stroke(second);
        rig.Release();
        Assert.True(rig.Sync.HasPendingCopyBack);
        // Undo first lands the pending stroke, then takes it back: the first stroke shows, not the render texture's newer one.
        DeleteObject.UndoSceneObjects();
        Assert.False(rig.Sync.HasPendingCopyBack);
        Assert.Equal(first.GetPixels32(), rig.LayerPixels(0));
        Assert.Equal(first.GetPixels32(), rig.Shown());
        // The history holds three states: original, first and second. Two undos lead back to the
        // original and two redos forward to the second stroke, which has a step only because the
        // first undo stored it.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(original, rig.LayerPixels(0));
        DeleteObject.RedoSceneObjects();
        DeleteObject.RedoSceneObjects();
        Assert.Equal(second.GetPixels32(), rig.LayerPixels(0));
    }

    [Fact]
    public void PendingCopyBack_RunsWhenTheThrottleEnds_AndStrokesInsideTheWindowShareOneStep()
    {
        using var rig = new LayerRig();
        rig.Paintable.width = 2048;
        rig.Stroke(LayerRig.Quarter(Red, Color.White));
        rig.ReleaseAndStore();
        int steps = DeleteObject.TexDataundoList.Count;
        rig.Stroke(LayerRig.Quarter(new Color(0, 1, 0, 1), Color.White));
        rig.Release();
        // Blue replaces green while the copy-back is still waiting, so only blue is ever stored,
        // and one step covers both strokes.
        var last = LayerRig.Quarter(new Color(0, 0, 1, 1), Color.White);
        rig.Stroke(last);
        rig.Release();
        // At 60 frames a second the 5 s window takes 300 frames; 10 more leave time for the store.
        rig.Engine.Frames(60 * 5 + 10);
        Assert.False(rig.Sync.HasPendingCopyBack);
        Assert.Equal(last.GetPixels32(), rig.LayerPixels(0));
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
    }

    [Fact]
    public void AboveTheUndoLimit_StrokesStillLand_WithoutATextureStep()
    {
        using var rig = new LayerRig();
        // One above the limit of 4096. Only the step is dropped: the layer still gets the stroke,
        // and the message tells the user that it cannot be undone.
        rig.Paintable.width = 4097;
        var stroke = LayerRig.Quarter(Red, Color.White);
        rig.Stroke(stroke);
        rig.ReleaseAndStore();
        Assert.Equal(stroke.GetPixels32(), rig.LayerPixels(0));
        Assert.Empty(DeleteObject.TexDataundoList);
        Assert.Equal("This texture is too large to save Undos", rig.Toast.Text);
    }

    [Fact]
    public void LeavingTextureMode_LandsAPendingStroke()
    {
        using var rig = new LayerRig();
        rig.Paintable.width = 2048;
        rig.Stroke(LayerRig.Quarter(Red, Color.White));
        rig.ReleaseAndStore();
        var second = LayerRig.Quarter(new Color(0, 1, 0, 1), Color.White);
        rig.Stroke(second);
        rig.Release();
        // One frame is far less than the 5 s window, so the stroke lands because texture mode ends
        // and not because the time has run out.
        SelectionManager.texture_mode = false;
        rig.Engine.Frames(1);
        Assert.False(rig.Sync.HasPendingCopyBack);
        Assert.Equal(second.GetPixels32(), rig.LayerPixels(0));
    }

    [Fact]
    public void PaintOnAnotherSelectedObject_IsCopiedBackInTheSameStep()
    {
        using var rig = new LayerRig();
        var other = LayerRig.NewEditable("Other", LayerRig.Size);
        rig.Engine.Frames(1);
        var otherPaint = other.GetComponent<TivPaintableTexture>()!;
        var otherState = other.GetComponent<statusholder>()!;
        // Both objects start with equal layers, so this one snapshot serves for both checks after
        // the undo.
        var before = ((Texture2D)otherState.layertextures[0].layertex!).GetPixels32();
        var a = LayerRig.Quarter(Red, Color.White);
        var b = LayerRig.Quarter(new Color(0, 0, 1, 1), Color.White);
        rig.Stroke(a);
        // The second argument sends this stroke to the other object's paintable while the active
        // object stays the rig's. One release picks up both, and because they share a step, one
        // undo restores both.
        rig.Stroke(b, otherPaint);
        rig.ReleaseAndStore();
        Assert.Equal(a.GetPixels32(), rig.LayerPixels(0));
        Assert.Equal(b.GetPixels32(), ((Texture2D)otherState.layertextures[0].layertex!).GetPixels32());
        Assert.Single(DeleteObject.TexDataundoList);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, ((Texture2D)otherState.layertextures[0].layertex!).GetPixels32());
        Assert.Equal(before, rig.LayerPixels(0));
    }

    [Fact]
    public void SelectedObjects_OnOtherLayers_EachStoreIntoTheLayerTheirPaintableShows_OneUndoRestoresAll()
    {
        using var rig = new LayerRig();
        var baseOnly = LayerRig.NewEditable("Base only", LayerRig.Size);
        var onBase = LayerRig.NewEditable("Two layers on the base", LayerRig.Size);
        rig.Engine.Frames(1);
        // The active object gets a second layer and paints it; the third object has two layers and shows its base.
        PaintVerts.plane = onBase;
        // AddNewLayer works on the active object, so plane moves to onBase for this call and back
        // to the rig's object for the next.
        rig.Sync.AddNewLayer();
        PaintVerts.plane = rig.Object;
        rig.Sync.AddNewLayer();
        rig.Sync.SelectLayer(1);
        rig.Engine.Frames(3);
        // Steps left by the set-up are dropped, so the count below is that of the strokes alone.
        DeleteObject.TexDataundoList.Clear();
        var objects = new[] { rig.Object, baseOnly, onBase };
        var states = objects.Select(o => o.GetComponent<statusholder>()!).ToArray();
        // Reads the pixels of each layer of one object. Applied to the three states it gives an
        // array by object and then layer, so layers without a stroke can be checked as well.
        Color32[][] Layers(statusholder st) => st.layertextures.Select(l => ((Texture2D)l.layertex!).GetPixels32()).ToArray();
        var before = states.Select(Layers).ToArray();
        var strokes = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) }
            .Select(c => LayerRig.Quarter(c, new Color(0, 0, 0, 0))).ToArray();
        for (int i = 0; i < 3; i++) rig.Stroke(strokes[i], objects[i].GetComponent<TivPaintableTexture>());
        rig.ReleaseAndStore();

        // The layer each stroke should reach: index 1 for the active object and 0 for the other
        // two. Using the active object's index for them would miss baseOnly, which has one layer,
        // and hit the wrong layer of onBase.
        var painted = new[] { 1, 0, 0 };
        for (int i = 0; i < 3; i++)
        {
            var now = Layers(states[i]);
            Assert.Equal(before[i].Length, now.Length);
            for (int k = 0; k < now.Length; k++)
                Assert.True(k == painted[i] ? now[k].SequenceEqual(strokes[i].GetPixels32()) : now[k].SequenceEqual(before[i][k]), $"object {i} layer {k}");
        }
        Assert.Single(DeleteObject.TexDataundoList);
        DeleteObject.UndoSceneObjects();
        for (int i = 0; i < 3; i++)
        {
            var now = Layers(states[i]);
            for (int k = 0; k < now.Length; k++) Assert.True(now[k].SequenceEqual(before[i][k]), $"undo: object {i} layer {k}");
        }
    }

    /// <summary>
    /// Each way of writing has to land the waiting copy-back first. Otherwise the output would hold
    /// red, the last stroke stored, while the user sees blue.
    /// </summary>
    [Theory]
    [InlineData("export")]
    [InlineData("scene save")]
    [InlineData("project save")]
    public void WritingRightAfterAStroke_WritesTheStrokeTheUserSees(string how)
    {
        const int size = 2048;
        // Here the texture itself is 2048 wide, not just the width field, so the export has a full
        // picture to compare and the first release opens the window by its real size.
        using var rig = new LayerRig(size);
        rig.Object.Name = "Model";
        var red = LayerRig.Quarter(Red, Color.White, size);
        rig.Stroke(red);
        rig.Release();
        // A layer this size is compared on a worker: frames until it is stored.
        for (int i = 0; i < 2000 && rig.Sync.RunningCopyBacks > 0; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(red.GetPixels32().AsSpan().SequenceEqual(rig.LayerPixels(0)), "the first stroke is stored");
        var blue = LayerRig.Quarter(new Color(0, 0, 1, 1), Color.White, size);
        rig.Stroke(blue);
        rig.Release();                                       // inside the 5 s window: the copy-back waits
        Assert.True(rig.Sync.HasPendingCopyBack);
        var want = blue.GetPixels32();
        switch (how)
        {
            case "export":
                PaintVerts.exportMaterials = true;
                string folder = EditorObjExporter2.FreshExportFolder();
                Export.ExportFixtures.Pump(rig.Engine, EditorObjExporter2.MeshesToFileV2Async([rig.Object.GetComponent<MeshFilter>()!], folder, "model"));
                // Exactly one picture is expected. It is decoded again and compared pixel by
                // pixel, so the written file is checked and not only the layer behind it.
                var png = Assert.Single(Directory.GetFiles(folder, "*.png"));
                var written = new Texture2D(1, 1);
                Assert.True(written.LoadImage(File.ReadAllBytes(png)));
                Assert.True(want.AsSpan().SequenceEqual(written.GetPixels32()), "the exported picture is the layer shown");
                break;
            case "scene save":
                MainGui.BuildSceneStore(out var textures);
                // Compared by reference, with Layer(0) read after the call, so the store has to
                // hold the very texture that is in the record once the stroke has landed.
                Assert.Contains(textures, t => ReferenceEquals(t.texture, rig.Layer(0)));
                break;
            case "project save":
                // This case reads no file back; the checks after the switch show that the save
                // landed the stroke.
                string path = Path.Combine(AppPaths.DataFolder, "SceneData", "Model_scene", "Model");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Export.ExportFixtures.Pump(rig.Engine, EditorObjExporter2.ExportEntireSceneAsync(path));
                break;
        }
        // These checks hold for all three ways: nothing is left waiting, and the record and the
        // display agree on the blue stroke.
        Assert.False(rig.Sync.HasPendingCopyBack);
        Assert.True(want.AsSpan().SequenceEqual(rig.LayerPixels(0)), "the layer holds the last stroke");
        Assert.True(want.AsSpan().SequenceEqual(rig.Shown()));
    }

    /// <summary>
    /// Makes a texture from exact pixels, where LayerRig.Quarter takes just two colours. The array
    /// needs size × size entries, 16 for a size of 4.
    /// </summary>
    static Texture2D PaintKitPixels(Color32[] px, int size)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }
}
