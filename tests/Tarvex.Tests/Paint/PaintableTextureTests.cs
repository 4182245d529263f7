/*
 * Drives TivPaintableTexture through activation, painting, undo and removal without a window. Each
 * test first creates its own HeadlessEngine, then builds an object with Obj, and in most cases
 * lets PaintKit.Paintable add the paint components and optionally activate them. Results are read
 * from the live render texture, from a readable copy, or from the texture bound on the material.
 * The render texture pool, the log event and the brush's remote radius are static, so the class
 * sits in the "Statics" collection, whose tests xUnit does not run in parallel with one another.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The paintable texture headless: activation, sizes, replace and read-back, deactivation, the package history.</summary>
[Collection("Statics")]
public class PaintableTextureTests
{
    /// <summary>
    /// Gives the object its mesh and material but no paint components, so PaintKit.Paintable finds
    /// a renderer already filled and keeps this material. A null texture leaves the slot empty.
    /// </summary>
    static SceneObject Obj(Texture? slotTexture, string slot = "_MainTex")
    {
        var o = new SceneObject("painted");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        var m = new Material(Shader.Find("Tarvex/Lit")!, "mat");
        if (slotTexture != null) m.SetTexture(slot, slotTexture);
        o.AddComponent<MeshRenderer>().SharedMaterials = [m];
        return o;
    }

    /// <summary>
    /// The returned list is live: it gains a message for each log entry raised after this call, so
    /// it has to be taken before the action under test.
    /// </summary>
    static List<string> Logs()
    {
        var l = new List<string>();
        Log.Logged += e => l.Add(e.Message);
        return l;
    }

    [Fact]
    public void Activation_TakesTheSlotsSize_ReActivateSizeKeepsItsOwn()
    {
        using var e = new HeadlessEngine();
        var logs = Logs();
        var slot = PaintKit.Solid(2048, 1024, Color.Red);
        var t = PaintKit.Paintable(Obj(slot), activate: false);
        // Activation goes through the TivPaintable on the same object, which in turn activates the
        // texture component.
        t.SceneObject.GetComponent<TivPaintable>()!.Activate();
        Assert.True(t.activated);
        Assert.Equal((2048, 1024), (t.current!.Width, t.current.Height));
        Assert.Contains("oldtexture 2048", logs);
        Assert.Same(t.current, t.SceneObject.GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_MainTex"));

        // Deactivating puts the slot's earlier texture back on the material. The 512 set next
        // differs from the slot's 2048 x 1024, so the final size can only come from the width and
        // height fields.
        t.Deactivate();
        Assert.Same(slot, t.SceneObject.GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_MainTex"));
        Assert.Null(t.current);
        t.width = t.height = 512;
        t.ReActivateSize();
        Assert.Equal((512, 512), (t.current!.Width, t.current.Height));
    }

    [Fact]
    public void WithoutPaintableOrMaterial_StaysInactive_AndReplaceClearResizeDoNothing()
    {
        using var e = new HeadlessEngine();
        // This object has neither a TivPaintable nor a renderer, so activation finds nothing to
        // bind to.
        var lone = new SceneObject("lone").AddComponent<TivPaintableTexture>();
        lone.Activate();
        Assert.False(lone.activated);

        var t = PaintKit.Paintable(Obj(null), activate: false);
        t.slot = new TivSlot(3, "_MainTex");   // no material at index 3
        t.Activate();
        Assert.False(t.activated);
        // On an inactive texture these calls create no render texture, and Resize reports false
        // because nothing changed.
        t.Replace(PaintKit.Solid(8, 8, Color.Red), Color.White);
        t.Clear(null, Color.Red, true);
        Assert.False(t.Resize(64, 64, true));
        Assert.Null(t.current);
    }

    [Fact]
    public void Replace_ResizesWithoutChangingWidthHeight_AndReadsBackByteExact()
    {
        using var e = new HeadlessEngine();
        var t = PaintKit.Paintable(Obj(PaintKit.Solid(16, 16, Color.Blue)));
        // Width and height differ, so swapped axes would fail the size check as well as the pixel
        // check.
        var random = PaintKit.Random(37, 19, 3);
        t.Replace(random, Color.White);
        Assert.Equal((37, 19), (t.current!.Width, t.current.Height));
        Assert.Equal((16, 16), (t.width, t.height));
        PaintKit.SamePixels(random, t.GetReadableCopy());
        // Resize reports whether the size changed: going from 37 x 19 to 8 x 4 is true, asking for
        // 8 x 4 again is false. With the last argument false, the width and height fields keep the
        // 16 x 16 taken at activation.
        Assert.True(t.Resize(8, 4, false));
        Assert.False(t.Resize(8, 4, false));
        Assert.Equal((16, 16), (t.width, t.height));
    }

    [Fact]
    public void ReplaceWhileInactive_IsIgnored_ActivationStartsFromTheSlot_AndTheInactiveCopyShowsIt()
    {
        using var e = new HeadlessEngine();
        var slot = PaintKit.Random(6, 5, 11);
        var t = PaintKit.Paintable(Obj(slot), activate: false);
        t.width = 6; t.height = 5;     // the inactive copy has the texture's own size
        t.Replace(PaintKit.Solid(6, 5, Color.Red), Color.White);
        PaintKit.SamePixels(slot, t.GetReadableCopy());       // what activation would show
        // With Normal conversion set, asking for the conversion back must still yield the slot's
        // exact bytes. The setting returns to None before activation so that the last comparison
        // is on unconverted pixels.
        t.conversion = TivConversionType.Normal;
        PaintKit.SamePixels(slot, t.GetReadableCopy(convertBack: true));
        t.conversion = TivConversionType.None;
        t.SceneObject.GetComponent<TivPaintable>()!.Activate();
        PaintKit.SamePixels(slot, t.GetReadableCopy());
    }

    /// <summary>
    /// The slot texture is mipped and point filtered. A filter of -1 therefore yields Point, while
    /// an explicit value such as Trilinear overrides it; Off drops the mips although the slot has
    /// them.
    /// </summary>
    [Theory]
    // existing, mipMaps, filter: start texture, texture field afterwards, mips, filter
    [InlineData(TivExistingType.UseAndKeep, TivMipType.Auto, -1, true, true, FilterMode.Point)]
    [InlineData(TivExistingType.Use, TivMipType.Off, -1, false, false, FilterMode.Point)]
    [InlineData(TivExistingType.Ignore, TivMipType.On, (int)FilterMode.Trilinear, false, true, FilterMode.Trilinear)]
    public void ExistingMipsAndSampling_FollowTheirRows(TivExistingType existing, TivMipType mips, int filter, bool keeps, bool mipped, FilterMode expectedFilter)
    {
        using var e = new HeadlessEngine();
        var slot = new Texture2D(8, 8) { FilterMode = FilterMode.Point };   // with a mip chain
        slot.SetPixels(Enumerable.Repeat(Color.Red, 64).ToArray());
        slot.Apply();
        var t = PaintKit.Paintable(Obj(slot), activate: false);
        t.existing = existing; t.mipMaps = mips; t.filter = filter;
        t.SceneObject.GetComponent<TivPaintable>()!.Activate();
        Assert.Equal(keeps, ReferenceEquals(t.texture, slot));
        Assert.Equal(mipped, t.current!.UseMipMap);
        Assert.Equal(expectedFilter, t.current.FilterMode);
        var px = t.GetReadableCopy().GetPixels32()[0];
        // Ignore never reads the red slot, so painting starts from opaque white; the other two
        // rows start from red.
        Assert.Equal(existing == TivExistingType.Ignore ? new Color32(255, 255, 255, 255) : new Color32(255, 0, 0, 255), px);
    }

    [Fact]
    public void Deactivation_PoolsBothRenderTextures_AndADummyNeverTouchesTheMaterial()
    {
        using var e = new HeadlessEngine();
        // Emptying the pool first makes the count below cover this test alone: one texture from
        // current and one from preview.
        RenderTexture.ResetPool();
        var t = PaintKit.Paintable(Obj(null));
        t.preview = RenderTexture.GetTemporary(t.current!.Descriptor);
        t.Deactivate();
        Assert.Equal(2, RenderTexture.PooledCount);
        Assert.Null(t.preview);

        var d = PaintKit.Paintable(Obj(null), dummy: true);
        Assert.True(d.activated);
        Assert.Null(d.SceneObject.GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_MainTex"));
        // The slot began empty, so any texture bound by activation or by executing commands would
        // show up here as non-null.
        d.ExecuteCommands(true, true);
        Assert.Null(d.SceneObject.GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_MainTex"));
    }

    [Fact]
    public void History_NoneOnlyLogs_FullCopiesAreCapped_LocalCommandsRebuild()
    {
        using var e = new HeadlessEngine();
        var logs = Logs();
        var a = PaintKit.Random(4, 4, 1);
        var b = PaintKit.Random(4, 4, 2);
        var t = PaintKit.Paintable(Obj(a));
        // With the initial undo mode, storing and undoing write log lines but keep no state, so
        // the pixels stay at b.
        t.StoreState();
        t.Replace(b, Color.White);
        t.Undo();
        Assert.Empty(t.paintableStates);
        PaintKit.SamePixels(b, t.GetReadableCopy());
        Assert.Contains("Store State", logs);
        Assert.Contains(" Undo texture False", logs);

        t.undoRedo = UndoRedoType.FullTextureCopy;
        t.stateLimit = 3;
        // The cap is one above the limit: six stores with stateLimit 3 leave 4 states.
        for (int i = 0; i < 6; i++) t.StoreState();
        Assert.Equal(4, t.paintableStates.Count);
        t.ClearStates();
        t.Replace(a, Color.White);
        // The static call reaches this texture too. Only a is stored explicitly, yet Redo returns
        // to b, so Undo has to preserve the pixels it replaces.
        TivStateManager.StoreAllStates();
        t.Replace(b, Color.White);
        t.Undo();
        PaintKit.SamePixels(a, t.GetReadableCopy());
        t.Redo();
        PaintKit.SamePixels(b, t.GetReadableCopy());

        var l = PaintKit.Paintable(Obj(a));
        l.undoRedo = UndoRedoType.LocalCommandCopy;
        l.StoreState();
        l.Clear(b, Color.White, true);
        l.Undo();
        PaintKit.SamePixels(a, l.GetReadableCopy());   // rebuilt from the start texture and no commands
    }

    [Fact]
    public void ActivationMoments_WakeEnableStartAndFirstUse()
    {
        using var e = new HeadlessEngine();
        TivPaintableTexture Make(TivActivation when)
        {
            var t = PaintKit.Paintable(Obj(null), activate: false);
            var p = t.SceneObject.GetComponent<TivPaintable>()!;
            p.activation = when;
            return t;
        }
        var wake = Make(TivActivation.Awake);
        // The activation mode is assigned after the component was added, so Awake is called by
        // hand to run with the new value. The enable case gets its moment by switching the object
        // off and on.
        wake.SceneObject.GetComponent<TivPaintable>()!.Awake();
        var enable = Make(TivActivation.OnEnable);
        enable.SceneObject.SetActive(false);
        enable.SceneObject.SetActive(true);
        var start = Make(TivActivation.Start);
        var first = Make(TivActivation.OnFirstUse);
        e.Frames(1);
        Assert.True(wake.activated);
        Assert.True(enable.activated);
        Assert.True(start.activated);
        Assert.False(first.activated);
        // First use: a paint command's overlap search finds it.
        TivPaintDecal.remoteRadius = 0.2f;
        var brush = new SceneObject("brush").AddComponent<TivPaintDecal>();
        brush.TakeRemote();
        // The hit is placed at the object's own position so the search overlaps it. The hit that
        // triggers activation is also queued, not lost, hence exactly one command.
        brush.HandleHitPoint(false, 0, 1, 1, first.SceneObject.Transform.Position, System.Numerics.Quaternion.Identity);
        Assert.True(first.activated);
        Assert.Single(first.paintCommands);
    }

    [Fact]
    public void ACopiedObject_StartsInactive_AndRemovingItsComponentsLeavesTheOriginalPainting()
    {
        using var e = new HeadlessEngine();
        var o = Obj(PaintKit.Random(4, 4, 9));
        o.AddComponent<TivMaterialCloner>();
        var t = PaintKit.Paintable(o);
        var painted = t.current!;
        // Emptied after the original is activated, so a non-zero count later would mean that
        // removing the copy's components released a render texture.
        RenderTexture.ResetPool();
        var copy = SceneObject.Instantiate(o);
        var ct = copy.GetComponent<TivPaintableTexture>()!;
        Assert.False(ct.activated);
        Assert.Null(ct.current);
        Assert.NotSame(t.paintCommands, ct.paintCommands);
        copy.GetComponent<TivPaintable>()!.RemoveComponents();
        Assert.Equal(0, RenderTexture.PooledCount);
        Assert.Same(painted, t.current);
        Assert.Same(painted, o.GetComponent<Renderer>()!.SharedMaterial!.GetTexture("_MainTex"));
        Assert.Null(copy.GetComponent<TivPaintableTexture>());
    }
}
