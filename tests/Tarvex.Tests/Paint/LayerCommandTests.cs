/*
 * Runs TextureSync's layer and mask commands on a small object and checks that layer records,
 * renderer materials, panel rows, the paintable and the undo list still agree. A test builds a
 * Rig, fills layers with Paint, picks the current layer, runs a command and compares the results,
 * often once more after one undo. Layer 0 is the base and higher indices lie above it, while the
 * rows list the top layer first. Assigning currentTextureIndex moves just the index, whereas
 * SelectLayer goes through the controller and is followed by frames. The undo list, the painting
 * gates and the hit flag are static, so tests must not overlap.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Layer commands and masks on the controller: records, materials, current index, panel rows and Undo.</summary>
[Collection("Statics")]
public class LayerCommandTests
{
    /// <summary>
    /// Clear is what an erased upper layer holds. Black is opaque, because mask texels are compared
    /// with their alpha and (0, 0, 0, 254) does not count as the same value.
    /// </summary>
    static readonly Color32 Clear = new(0, 0, 0, 0), White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>A rig with the panel templates, so the rows are built.</summary>
    static LayerRig Rig(int layers = 1, int size = 4, int submeshes = 1)
    {
        // The size is the side length in texels, so the default rig has 16 texels per layer.
        var rig = new LayerRig(size, submeshes);
        var s = rig.Sync;
        s.TextureLayersContent = new UIElement("content");
        s.AddLayerImage = new Button("add", "+");
        s.TextureSeparate = new UIElement("sep");
        // The controller and the tests look the row's children up by name, so these names must
        // stay as they are. The lock and mask marks start inactive and a command has to switch
        // them on.
        var row = s.TextureLayer = new LayerRow("row");
        row.Add(new RawImage("SourceTexture"));
        row.Add(new Label("title"));
        row.Add(new Toggle("hidelayer"));
        row.Add(new Toggle("locklayer")).SetActive(false);
        row.Add(new Image("masklayer")).SetActive(false);
        // Starts at 1 because the rig already has its base layer. Each added layer also leaves an
        // undo step, which tests that count or take back steps rely on.
        for (int i = 1; i < layers; i++) s.AddNewLayer();
        return rig;
    }

    /// <summary>
    /// Fills the first count texels in GetPixels32 order and keeps the rest, so a test can tell
    /// painted from unpainted texels by index. The result is a new texture put straight into the
    /// record, without a layer command.
    /// </summary>
    static void Paint(LayerRig rig, int k, Color32 c, int count = int.MaxValue)
    {
        var t = rig.Layer(k);
        var px = t.GetPixels32();
        for (int i = 0; i < px.Length && i < count; i++) px[i] = c;
        var n = LayerPixels.Texture(px, t.Width, t.Height, t.Name);
        var rec = rig.State.layertextures[k];
        rec.layertex = n;
        rig.State.layertextures[k] = rec;
        // Without this bind the paintable would go on showing the replaced texture when k is the
        // current layer.
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
    }

    /// <summary>
    /// Fetched anew for each check, because commands change the renderer's material list.
    /// </summary>
    static Material[] Mats(LayerRig rig) => rig.Object.GetComponent<Renderer>()!.SharedMaterials!;

    [Fact]
    public void ShowingALayer_WritesThePaintableOnlyWhenItShowsSomethingElse()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.currentTextureIndex = 1;
        Paint(rig, 1, new Color32(200, 10, 10, 255), 5);
        var rt = rig.Paintable.current!;
        Assert.Equal(rig.Layer(1).GetPixels32(), rig.Shown());
        // The same layer again (a command's tail, an opacity or mask change): nothing is written.
        int version = rt.ContentVersion;
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
        rig.Sync.AlphaClipping();
        Assert.Equal(version, rt.ContentVersion);
        // Drawn into since, or the layer rewritten: written again, and it shows the layer.
        Graphics.Clear(rt, Color.Blue);
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
        Assert.Equal(rig.Layer(1).GetPixels32(), rig.Shown());
        var layer = rig.Layer(1);
        // The texture object stays the same and just its content changes, so comparing references
        // would not be enough to notice this.
        layer.SetPixel(3, 3, Color.Green);
        layer.Apply(false);
        // Read again here, since the bind after the clear has itself written the paintable.
        version = rt.ContentVersion;
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
        Assert.NotEqual(version, rt.ContentVersion);
        Assert.Equal(layer.GetPixels32(), rig.Shown());
        // A layer of another size is resampled into the paintable as before.
        var small = PaintKit.Solid(2, 2, Color.Red);
        var rec = rig.State.layertextures[1];
        rec.layertex = small;
        rig.State.layertextures[1] = rec;
        rig.Sync.BindCurrentLayer(rig.Object, rig.State);
        // The paintable takes the layer's 2 by 2 size instead of keeping the rig's 4 by 4.
        Assert.Equal((2, 2), (rig.Paintable.current!.Width, rig.Paintable.current.Height));
        Assert.All(rig.Shown(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }

    [Fact]
    public void AddAndDuplicate_LandOnTop_BeforeTheOverlays_TheCurrentLayerAndHideStatesStay()
    {
        using var rig = Rig(layers: 2);
        var r = rig.Object.GetComponent<Renderer>()!;
        // An overlay material sits behind the layer materials and belongs to no layer record; new
        // layers must go in before it.
        r.SharedMaterials = [.. r.SharedMaterials, new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe")];
        rig.Sync.SelectLayer(1);
        // The frames let any follow-up work of the selection run before the layer is changed.
        rig.Engine.Frames(3);
        rig.Sync.HideLayer(1, true);
        Paint(rig, 1, new Color32(9, 9, 9, 255));
        rig.Sync.AddNewLayer();
        rig.Sync.DuplicateLayer();
        Assert.Equal(4, rig.State.layertextures.Count);
        // Neither command moves the current index: the copy of layer 1 lands at index 3, on top of
        // the added layer, and layer 1 stays current.
        Assert.Equal(1, rig.Sync.currentTextureIndex);
        var mats = Mats(rig);
        // Four layer materials plus the overlay, which must still be last.
        Assert.Equal(5, mats.Length);
        Assert.Equal("Wireframe", mats[4].Name);
        Assert.Equal(0, mats[1].Color.A);                        // layer 1's own material keeps its hidden state
        Assert.Equal(1, mats[2].Color.A);
        Assert.Equal(Clear, rig.LayerPixels(2)[0]);              // a new layer starts transparent
        Assert.Equal(new Color32(9, 9, 9, 255), rig.LayerPixels(3)[0]);
        Assert.True(rig.State.layertextures[1].hide);
        // A duplicate takes the pixels of its source but not its hidden state.
        Assert.False(rig.State.layertextures[3].hide);
        // Rows: top first, the base row without hide toggle and exempt from dragging.
        Assert.Equal([3, 2, 1, 0], rig.Sync.Rows.Select(x => x.Data.layer));
        Assert.Equal([3, 2, 1, 0], rig.Sync.Rows.Select(x => x.Data.materialindex));
        Assert.Equal("Layer 0", rig.Sync.Rows[3].Find<Label>("title")!.Text);
        Assert.False(rig.Sync.Rows[3].Find("hidelayer")!.ActiveSelf);
        Assert.Equal(CellType.Exempt, rig.Sync.Rows[3].Cell.cellType);
        // Rows run from the top, so index 2 of four is layer 1, the hidden one; a hide toggle that
        // is on means hidden.
        Assert.True(rig.Sync.Rows[2].Find<Toggle>("hidelayer")!.IsOn);
    }

    [Fact]
    public void SeveralMaterials_EachSubmeshKeepsItsOwn_LayersDrawOverAll_DeleteAndMergeRestoreTheSlots()
    {
        // Two submeshes bring two own materials but one layer record. Layer indices and material
        // slots therefore differ from layer 1 upwards: layer 1 sits in slot 2.
        using var rig = Rig(submeshes: 2);
        // The draw check further down looks for camera draws, so the scene needs a camera facing
        // the object.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -3);
        var original = Mats(rig);
        var second = original[1];
        var secondPicture = (Texture2D)second.MainTexture!;
        var red = new Color32(255, 0, 0, 255);

        rig.Sync.AddNewLayer();
        var mats = Mats(rig);
        Assert.Equal([original[0], original[1]], mats[..2]);    // both own materials stay in their slots
        Assert.Equal(3, mats.Length);
        Assert.True(mats[2].DrawsEverySubmesh);
        rig.Sync.SelectLayer(1);
        rig.Engine.Frames(3);
        Assert.Equal(2, rig.Paintable.slot.Index);
        Assert.Same(secondPicture, second.MainTexture);        // the second submesh's picture is no layer's
        // Slot 1 appears in no row, because the second submesh's own material belongs to no layer.
        Assert.Equal([2, 0], rig.Sync.Rows.Select(r => r.Data.materialindex));

        // The layer is drawn over both submeshes, and paint into it reaches both.
        rig.Engine.Backend.Draws.Clear();
        // Exactly one frame after the clear, so each submesh is expected once.
        rig.Engine.Frames(1);
        // Filtering by camera pass and layer shader leaves out the own materials, and sorting
        // makes the check independent of draw order.
        var layerDraws = rig.Engine.Backend.Draws.Where(d => d.Kind == "camera" && d.Shader == TextureSync.LayerShader).Select(d => d.SubMesh).Order();
        Assert.Equal([0, 1], layerDraws);
        var sent = TivPaintableManager.Submit(TivCommandDecal.Instance, rig.Object.GetComponent<TivPaintable>()!, rig.Paintable);
        // The submitted command must address both submeshes; a single submesh index would leave
        // part of the layer unpainted.
        Assert.Equal(TivCommand.EverySubmesh, sent.Submesh);

        rig.Sync.DeleteLayer();
        Assert.Equal(original, Mats(rig));
        Assert.Same(secondPicture, second.MainTexture);

        // Merge down into the base: each submesh keeps one own material, and each shows the merged paint.
        rig.Sync.AddNewLayer();
        rig.Sync.SelectLayer(1);
        // Two red texels on an otherwise transparent layer: after the merge texels 0 and 1 are red
        // and texel 2 shows what was below.
        Paint(rig, 1, red, 2);
        rig.Sync.combineLayernexttexture();
        Assert.Equal(original, Mats(rig));
        Assert.Single(rig.State.layertextures);
        Assert.Equal(red, rig.LayerPixels(0)[0]);
        Assert.Equal(White, rig.LayerPixels(0)[2]);
        // The merge also writes the paint into the second submesh's picture, over that picture's
        // own content and not over the base layer's.
        var merged = ((Texture2D)second.MainTexture!).GetPixels32();
        Assert.Equal(red, merged[1]);
        Assert.Equal(secondPicture.GetPixels32()[2], merged[2]);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(2, rig.State.layertextures.Count);
        // Undo must bring back the earlier texture object itself, not an equal copy.
        Assert.Same(secondPicture, second.MainTexture);
        Assert.Equal(3, Mats(rig).Length);
    }

    [Fact]
    public void RowMaterialIndex_IsTheRowsOwnPosition_EvenWhenNamesContainEachOther()
    {
        using var rig = Rig(layers: 3);
        var mats = Mats(rig);
        // "layer5" is contained in "layer55", so finding a row's material by partial name could
        // give the wrong slot. The index has to come from the position.
        mats[1].Name = "layer5";
        mats[2].Name = "layer55";
        rig.Sync.LayerGenerator();
        Assert.Equal(2, rig.Sync.Rows.Single(x => x.Name == "layer55").Data.materialindex);
        Assert.Equal(1, rig.Sync.Rows.Single(x => x.Name == "layer5").Data.materialindex);
    }

    [Fact]
    public void DeleteAndClear_ByLayer()
    {
        using var rig = Rig(layers: 3);
        Paint(rig, 0, new Color32(1, 2, 3, 255));
        // The base cannot be removed, so the record count stays 3 and its texels turn opaque
        // white, whereas clearing an upper layer gives transparent ones.
        rig.Sync.currentTextureIndex = 0;
        rig.Sync.DeleteLayer();                                  // on the base: cleared to opaque white
        Assert.Equal(3, rig.State.layertextures.Count);
        Assert.All(rig.LayerPixels(0), p => Assert.Equal(White, p));

        rig.Sync.currentTextureIndex = 2;
        Paint(rig, 2, White);
        rig.Sync.ClearLayer();
        Assert.All(rig.LayerPixels(2), p => Assert.Equal(Clear, p));

        Paint(rig, 2, White);
        rig.Sync.HideLayer(2, true);
        // Kept to show that clearing a hidden layer leaves both the texture object and its pixels
        // in place; just the name changes.
        var hidden = rig.Layer(2);
        rig.Sync.ClearLayer();                                   // hidden: only re-stamped
        Assert.Same(hidden, rig.Layer(2));
        Assert.All(rig.LayerPixels(2), p => Assert.Equal(White, p));
        Assert.Contains("T", hidden.Name);

        // Deleting the top layer clamps the index and binds the paintable to the layer that is now current.
        var below = rig.Layer(1);
        // Index 2 was the top of three layers. With two left it is out of range and becomes 1, and
        // the paintable must move to that slot as well.
        rig.Sync.DeleteLayer();
        Assert.Equal(2, rig.State.layertextures.Count);
        Assert.Equal(2, Mats(rig).Length);
        Assert.Equal(1, rig.Sync.currentTextureIndex);
        Assert.Equal(1, rig.Paintable.slot.Index);
        Assert.Equal(below.GetPixels32(), rig.Shown());
    }

    [Fact]
    public void EachCommand_IsUndoneByOneUndo()
    {
        // Each command runs with layer 2 current, where layers lie below it and a mask is present,
        // so the merges and mask commands have something to work on.
        var commands = new (string name, Action<TextureSync> run)[]
        {
            ("add", s => s.AddNewLayer()), ("duplicate", s => s.DuplicateLayer()), ("delete", s => s.DeleteLayer()),
            ("clear", s => s.ClearLayer()), ("lock", s => s.LockLayer()), ("opacity", s => s.SetLayerOpacity(0.2f)),
            ("merge down", s => s.combineLayernexttexture()), ("merge all", s => s.combineAll_LayersTextures()),
            ("clip", s => s.AlphaClipping()), ("remove mask", s => s.AlphaMaskRemove()), ("invert mask", s => s.AlphaMaskInvert()),
        };
        foreach (var (name, run) in commands)
        {
            // A fresh rig for each command keeps one command's changes out of the next one's
            // comparison.
            using var rig = Rig(layers: 3);
            Paint(rig, 1, new Color32(200, 10, 10, 255), 6);
            Paint(rig, 2, new Color32(10, 200, 10, 128), 3);
            rig.Sync.currentTextureIndex = 2;
            // Layer 1 is painted in 6 of 16 texels, so this clip stores a real mask on layer 2.
            rig.Sync.AlphaClipping();
            rig.Sync.BindCurrentLayer(rig.Object, rig.State);
            // Taken after the clip, so a single undo has to lead back exactly here. Pixels are
            // compared by value, masks by reference.
            var layers = rig.State.layertextures.Select(l => (((Texture2D)l.layertex!).GetPixels32(), l.locked, l.hide, l.mask, l.layerMask)).ToList();
            int mats = Mats(rig).Length;
            run(rig.Sync);
            DeleteObject.UndoSceneObjects();
            // The command's name is the failure message, because the loop would otherwise hide
            // which one broke.
            Assert.True(layers.Count == rig.State.layertextures.Count, name);
            for (int i = 0; i < layers.Count; i++)
            {
                var l = rig.State.layertextures[i];
                Assert.True(layers[i].Item1.SequenceEqual(((Texture2D)l.layertex!).GetPixels32()), $"{name}: layer {i} pixels");
                Assert.True((layers[i].locked, layers[i].hide, layers[i].mask) == (l.locked, l.hide, l.mask), $"{name}: layer {i} flags");
                Assert.True(ReferenceEquals(layers[i].layerMask, l.layerMask), $"{name}: layer {i} mask");
            }
            Assert.True(mats == Mats(rig).Length, name);
        }
    }

    [Fact]
    public void Opacity_ZeroThenOne_LeavesPaintedTexelsTransparent_UndoRestoresThem()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.currentTextureIndex = 1;
        Paint(rig, 1, new Color32(50, 60, 70, 255), 5);
        var before = rig.LayerPixels(1);
        rig.Sync.SetLayerOpacity(0);
        rig.Sync.SetLayerOpacity(1);
        // Opacity is written into the texels' alpha. Once that is 0, a later opacity of 1 has
        // nothing to bring back, though the colour (50, 60, 70) is still stored.
        Assert.All(rig.LayerPixels(1), p => Assert.Equal(0, p.A));
        Assert.Equal(new Color32(50, 60, 70, 0), rig.LayerPixels(1)[0]);
        Assert.True(TivHitScreen.ModifiedTexture);
        // One undo goes back past both opacity changes.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, rig.LayerPixels(1));
    }

    [Fact]
    public void MergeDown_TwoIntoOne_KeepsTheUpperFlagsAndMask_AndMakesOneCurrent()
    {
        using var rig = Rig(layers: 3);
        // The paint overlaps in steps: texels 0 and 1 carry both layers, 2 and 3 just the lower
        // red, and from 4 on neither. The pixel checks below take one texel from each zone.
        Paint(rig, 1, new Color32(255, 0, 0, 255), 4);
        Paint(rig, 2, new Color32(0, 0, 255, 128), 2);
        // The flags and mask are set on the upper record and stored back by index; the merged
        // layer must take them over.
        var up = rig.State.layertextures[2];
        up.locked = true;
        up.mask = true;
        up.layerMask = PaintKit.Solid(4, 4, Color.White);
        rig.State.layertextures[2] = up;
        var upperMat = Mats(rig)[2];
        rig.Sync.currentTextureIndex = 2;
        rig.Sync.combineLayernexttexture();
        Assert.Equal(2, rig.State.layertextures.Count);
        Assert.Equal(1, rig.Sync.currentTextureIndex);
        var rec = rig.State.layertextures[1];
        Assert.True(rec.locked && rec.mask);
        Assert.Same(up.layerMask, rec.layerMask);
        // The upper layer's material survives and moves down into slot 1.
        Assert.Same(upperMat, Mats(rig)[1]);
        var px = rig.LayerPixels(1);
        Assert.Equal(LayerPixels.Over(new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 128)), px[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), px[3]);
        Assert.Equal(Clear, px[5]);
    }

    [Fact]
    public void MergeDown_IntoTheBase_KeepsMaterialZero_AndAnOpaqueBaseStaysOpaque()
    {
        using var rig = Rig(layers: 2);
        var own = Mats(rig)[0];
        Paint(rig, 1, new Color32(0, 0, 255, 128), 2);
        rig.Sync.currentTextureIndex = 1;
        rig.Sync.combineLayernexttexture();
        Assert.Single(rig.State.layertextures);
        // Into the base it is the other way round: the object's own material stays, since it
        // belongs to the object and not to a layer.
        Assert.Same(own, Mats(rig)[0]);
        Assert.Single(Mats(rig));
        var px = rig.LayerPixels(0);
        Assert.Equal(255, px[0].A);
        Assert.Equal(new Color32(127, 127, 255, 255), px[0]);   // white + (blue − white) × 128/255
        // The state's main texture has to follow the new base picture, or the two would drift
        // apart.
        Assert.Same(rig.Layer(0), rig.State.MNtexture);
    }

    [Fact]
    public void MergeDown_IsBlockedByAHiddenLayer_AndTheBaseAsCurrent()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.currentTextureIndex = 1;
        // The upper layer is the hidden one here, and merging down is refused until it is shown
        // again.
        rig.Sync.HideLayer(1, true);
        int builds = rig.Sync.Rows.Count;
        rig.Sync.combineLayernexttexture();
        Assert.Equal(2, rig.State.layertextures.Count);
        rig.Sync.HideLayer(1, false);
        // With the base current there is nothing below to merge into. Merging all is refused from
        // here too, although both layers are visible by now.
        rig.Sync.currentTextureIndex = 0;
        rig.Sync.combineLayernexttexture();
        rig.Sync.combineAll_LayersTextures();
        Assert.Equal(2, rig.State.layertextures.Count);
        Assert.Equal(builds, rig.Sync.Rows.Count);
    }

    [Fact]
    public void MergeAll_DropsHiddenLayers_UndoRestoresThem()
    {
        using var rig = Rig(layers: 3);
        Paint(rig, 1, new Color32(255, 0, 0, 255), 1);
        Paint(rig, 2, new Color32(0, 255, 0, 255), 2);
        rig.Sync.HideLayer(1, true);
        rig.Sync.currentTextureIndex = 2;
        rig.Sync.combineAll_LayersTextures();
        Assert.Single(rig.State.layertextures);
        // One record is left, so the index has to drop from 2 to 0.
        Assert.Equal(0, rig.Sync.currentTextureIndex);
        var px = rig.LayerPixels(0);
        Assert.Equal(new Color32(0, 255, 0, 255), px[0]);
        Assert.Equal(White, px[2]);
        Assert.EndsWith("MergedAll", rig.Layer(0).Name);
        DeleteObject.UndoSceneObjects();
        Assert.Equal(3, rig.State.layertextures.Count);
        // The hidden layer was thrown away by the merge, so undo must restore its flag and pixels
        // as well as its place.
        Assert.True(rig.State.layertextures[1].hide);
        Assert.Equal(new Color32(255, 0, 0, 255), rig.LayerPixels(1)[0]);
    }

    [Fact]
    public void LockLayer_SetsThePaintingGateAtOnce_AndALockedLayerRefusesPresses()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.currentTextureIndex = 1;
        rig.Sync.LockLayer();
        Assert.True(rig.State.layertextures[1].locked);
        // No frame has run since the command, so the gate is set by LockLayer itself and not by a
        // later update.
        Assert.True(TivHitScreen.LayerLocked);
        Assert.True(rig.Sync.Rows[0].Find("locklayer")!.ActiveSelf);
        // Stands in for a pointer ray that met the object; the refusal toast depends on it.
        maxCamera.hitsomething = true;
        rig.Engine.Input.Press();
        rig.Engine.Frames(1);
        Assert.Equal("This layer is locked", rig.Toast.Text);
        // The release needs its own frame, so that the next Press counts as a new press.
        rig.Engine.Input.Release();
        rig.Engine.Frames(1);
        rig.Toast.Text = "";
        maxCamera.hitsomething = false;
        rig.Engine.Input.Press();
        rig.Engine.Frames(1);
        Assert.Equal("", rig.Toast.Text);                        // the toast needs a press that hit
    }

    [Fact]
    public void SelectingAHiddenLayer_RefusesPressesThatHit()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.HideLayer(1, true);
        // The layer was hidden before it was selected, so the gate must be taken from the stored
        // record on selection.
        rig.Sync.SelectLayer(1);
        rig.Engine.Frames(3);
        Assert.True(TivHitScreen.LayerHidden);
        maxCamera.hitsomething = true;
        rig.Engine.Input.Press();
        rig.Engine.Frames(1);
        Assert.Equal("This layer is hidden", rig.Toast.Text);
    }

    [Fact]
    public void UndoOfAnAddWhileTheNewLayerIsCurrent_ClampsTheIndexAndRebindsThePaintable()
    {
        using var rig = Rig(layers: 2);
        // Selecting leaves no undo step of its own: the undo below takes back the add made while
        // the rig was built.
        rig.Sync.SelectLayer(1);
        rig.Engine.Frames(3);
        Assert.Equal(1, rig.Paintable.slot.Index);
        DeleteObject.UndoSceneObjects();                          // takes back the add
        Assert.Single(rig.State.layertextures);
        // Index 1 no longer exists after the undo, so index, paintable slot and shown pixels all
        // fall back to the base together.
        Assert.Equal(0, rig.Sync.currentTextureIndex);
        Assert.Equal(0, rig.Paintable.slot.Index);
        Assert.Equal(rig.LayerPixels(0), rig.Shown());
    }

    // ---- masks ----

    [Fact]
    public void Clipping_FromTheLayerBelow_ByPaintedTexels()
    {
        // Three layers, so the clipped layer 2 reads from layer 1 and the base stays out of it.
        using var rig = Rig(layers: 3);
        rig.Sync.currentTextureIndex = 2;
        // Below painted everywhere: a blank mask, nothing stored.
        Paint(rig, 1, new Color32(1, 2, 3, 255));
        rig.Sync.AlphaClipping();
        Assert.False(rig.State.layertextures[2].mask);
        Assert.Null(rig.State.layertextures[2].layerMask);
        // Below unpainted: an all-black mask.
        Paint(rig, 1, Clear);
        rig.Sync.AlphaClipping();
        var rec = rig.State.layertextures[2];
        Assert.True(rec.mask);
        Assert.All(((Texture2D)rec.layerMask!).GetPixels32(), p => Assert.Equal(Black, p));
        // Record and paintable share one mask object, so the brush is limited at once by what is
        // stored.
        Assert.Same(rec.layerMask, rig.Paintable.localMaskTexture);
        Assert.Equal("Alpha Clipping Layer", rig.Toast.Text);
        Assert.True(rig.Sync.Rows[0].Find("masklayer")!.ActiveSelf);
    }

    [Fact]
    public void Clipping_OnTheBaseOrASingleLayer_OnlyRecordsTheStep()
    {
        using var rig = Rig(layers: 1);
        rig.Sync.AlphaClipping();
        // A rig with one layer has added none, so the single entry is the clip command's own step.
        Assert.Single(DeleteObject.TexDataundoList);
        Assert.Null(rig.State.layertextures[0].layerMask);
    }

    [Fact]
    public void InvertingTwice_GivesTheMaskBackOnlyForPureBlackAndWhite()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.currentTextureIndex = 1;
        // The last two texels are near misses, a mid grey and a black with alpha 254. They do not
        // return to their old values: after two inversions both are white.
        var mask = LayerPixels.Texture([Black, White, new Color32(128, 128, 128, 255), new Color32(0, 0, 0, 254)], 2, 2);
        // The mask is put on the paintable alone. Inverting reads it from there and stores the
        // result in the layer record too.
        rig.Paintable.localMaskTexture = mask;
        rig.Sync.AlphaMaskInvert();
        var once = (Texture2D)rig.State.layertextures[1].layerMask!;
        Assert.NotSame(mask, once);
        Assert.Equal(Black, mask.GetPixels32()[0]);             // the old mask is left as it was
        // Inverting stores a mask without setting the record's mask flag, so code must not take
        // the flag as proof that no mask exists.
        Assert.False(rig.State.layertextures[1].mask);
        Assert.Same(once, rig.Paintable.localMaskTexture);
        rig.Sync.AlphaMaskInvert();
        var twice = ((Texture2D)rig.State.layertextures[1].layerMask!).GetPixels32();
        Assert.Equal([Black, White, White, White], twice);
        // A stored mask comes back when its layer is selected again.
        rig.Sync.SelectLayer(0);
        rig.Engine.Frames(3);
        rig.Sync.SelectLayer(1);
        // Checked right after the selection and again some frames later, so that late work of the
        // selection cannot drop the mask unnoticed.
        Assert.Same(rig.State.layertextures[1].layerMask, rig.Paintable.localMaskTexture);
        rig.Engine.Frames(3);
        Assert.Same(rig.State.layertextures[1].layerMask, rig.Paintable.localMaskTexture);
    }

    [Fact]
    public void InvertWithoutAMask_RecordsAStepAndNothingElse_RemoveDropsTheMaskWithAStep()
    {
        using var rig = Rig(layers: 2);
        rig.Sync.currentTextureIndex = 1;
        rig.Paintable.localMaskTexture = null;
        // Counted here because building the rig has already recorded the added layer.
        int steps = DeleteObject.TexDataundoList.Count;
        rig.Sync.AlphaMaskInvert();
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
        Assert.Null(rig.State.layertextures[1].layerMask);

        // The mask goes into the record without a command, which keeps the step count exact.
        var rec = rig.State.layertextures[1];
        rec.mask = true;
        rec.layerMask = PaintKit.Solid(4, 4, Color.White);
        rig.State.layertextures[1] = rec;
        rig.Sync.AlphaMaskRemove();
        Assert.Equal(steps + 2, DeleteObject.TexDataundoList.Count);
        Assert.False(rig.State.layertextures[1].mask);
        Assert.Null(rig.State.layertextures[1].layerMask);
        // Removal has to reach the paintable too, otherwise painting would still be limited by a
        // mask the record no longer has.
        Assert.Null(rig.Paintable.localMaskTexture);
    }

    [Fact]
    public void StampInversion_TurnsWhiteBlack_BlackWhite_AndKeepsMidGrey()
    {
        var src = new Texture2D(3, 1, TextureFormat.RGBA32, false);
        // White, a half-transparent black and a mid grey: the colour is inverted and the alpha
        // kept, and 0.5 maps to itself.
        src.SetPixels([new Color(1, 1, 1, 1), new Color(0, 0, 0, 0.5f), new Color(0.5f, 0.5f, 0.5f, 1)]);
        src.Apply(false);
        var inv = TextureSync.InvertBlkWhit(src)!;
        var px = inv.GetPixels();
        Assert.Equal(0, px[0].R, 3);
        Assert.Equal(1, px[1].R, 3);
        // Two decimals are enough here, since 0.5 has no exact 8-bit value: 128 / 255 is 0.502.
        Assert.Equal(0.5f, px[1].A, 2);
        Assert.Equal(0.5f, px[2].G, 2);
        // A missing stamp gives null back instead of throwing.
        Assert.Null(TextureSync.InvertBlkWhit(null));
    }

    [Fact]
    public void LowerLayerStroke_KeepsTheClipOfTheLayerAbove_InStep()
    {
        using var rig = Rig(layers: 3);
        // Four painted texels put the edge of the clip between texel 3 (white) and texel 4
        // (black).
        Paint(rig, 1, new Color32(255, 0, 0, 255), 4);
        rig.Sync.currentTextureIndex = 2;
        rig.Sync.AlphaClipping();
        Assert.Equal(White, ((Texture2D)rig.State.layertextures[2].layerMask!).GetPixels32()[3]);
        Assert.Equal(Black, ((Texture2D)rig.State.layertextures[2].layerMask!).GetPixels32()[4]);
        rig.Sync.SelectLayer(1);
        rig.Engine.Frames(3);
        var px = rig.LayerPixels(1);
        for (int i = 0; i < 8; i++) px[i] = new Color32(0, 255, 0, 255);
        // The stroke grows layer 1 to eight painted texels. Storing it on release must recompute
        // the mask of layer 2, though layer 2 is not current, and so move the edge between texels
        // 7 and 8.
        rig.Stroke(LayerPixels.Texture(px, 4, 4));
        rig.ReleaseAndStore();
        var mask = ((Texture2D)rig.State.layertextures[2].layerMask!).GetPixels32();
        Assert.Equal(White, mask[7]);
        Assert.Equal(Black, mask[8]);
    }

    /// <summary>
    /// In the last row both alphas are 128 / 255 = 0.502. The result alpha is 0.502 + 0.502 × 0.498
    /// = 0.752, or 192, and the colour is 255 × 0.25 / 0.752 = 85, because the weighted sum is
    /// divided by the result alpha.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 255, 0, 0, 255, 128, 127, 0, 128, 255)]   // opaque lower: lower + (upper − lower) × alpha
    [InlineData(0, 0, 0, 0, 0, 0, 255, 128, 0, 0, 255, 128)]         // transparent lower: the upper texel itself
    [InlineData(10, 20, 30, 255, 1, 2, 3, 0, 10, 20, 30, 255)]       // transparent upper: the lower texel
    [InlineData(255, 255, 255, 128, 0, 0, 0, 128, 85, 85, 85, 192)]  // both half: straight-alpha over
    public void Over_IsStraightAlphaComposition(byte lr, byte lg, byte lb, byte la, byte ur, byte ug, byte ub, byte ua, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), LayerPixels.Over(new Color32(lr, lg, lb, la), new Color32(ur, ug, ub, ua)));

    [Fact]
    public void MoreMaterialsThanLayers_TheRebuildReadsNoMissingRecord()
    {
        using var rig = Rig(layers: 1);
        var r = rig.Object.GetComponent<Renderer>()!;
        // Two materials against one layer record: a loop over materials that indexes the records
        // would run past their end.
        r.SharedMaterials = [r.SharedMaterials[0]!, new Material(Shader.Find("Tarvex/Lit")!, "second submesh")];
        rig.Sync.LayerGenerator();
        Assert.Single(rig.Sync.Rows);
        rig.Sync.AddNewLayer();
        Assert.Equal(3, Mats(rig).Length);
        // The new layer takes slot 1, directly after the base, and the extra material moves to
        // slot 2, so layer and material indices stay equal here.
        Assert.Equal("second submesh", Mats(rig)[2].Name);
        Assert.Equal([1, 0], rig.Sync.Rows.Select(x => x.Data.layer));
        Assert.Equal([1, 0], rig.Sync.Rows.Select(x => x.Data.materialindex));
    }

    [Fact]
    public void ObjectOpacity_KeepsTheColour_AndSwitchesTheTemplateBelowPointEight()
    {
        using var rig = Rig();
        var sm = new SceneObject("sm").AddComponent<SelectionManager>();
        // The two templates differ in render queue, so the queue found on the object's material
        // later tells which one was applied.
        sm.standard = new Material(Shader.Find("Tarvex/Lit")!, "standard") { RenderQueue = 2000 };
        sm.transparentstandard = new Material(Shader.Find("Tarvex/Lit")!, "transparent") { RenderQueue = 3000 };
        SelectionManager.Instance = sm;
        var m = rig.Object.GetComponent<Renderer>()!.SharedMaterial!;
        m.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        // Kept because applying a template must not replace the picture or the red, green and blue
        // values; just the alpha follows the slider.
        var tex = m.MainTexture;
        rig.Sync.SliderDelta(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.Color);
        Assert.Equal(0.5f, rig.State.MNalpha);
        Assert.Equal(3000, m.RenderQueue);
        Assert.Same(tex, m.MainTexture);
        // Going back above 0.8 must return to the opaque template, so the switch works in both
        // directions.
        rig.Sync.SliderDelta(0.9f);
        Assert.Equal(2000, m.RenderQueue);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.9f), m.Color);
    }
}
