using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A layer panel row's indexes: the layer it shows and the renderer position of that layer's material.</summary>
public sealed class LayerData
{
    public int layer;
    public bool visible = true;
    public int materialindex;
}

/// <summary>A layer panel row: a button with its layer indexes and drag cell.</summary>
public class LayerRow : Button
{
    public LayerData Data = new();
    public DragAndDropCell Cell = new();

    public LayerRow(string name = "LayerRow") : base(name, "") { }
}

// Paint layers: one record and one material per layer (material 0 the object's own, the others copies of the layer
// template inserted after the last layer material, before the overlays). Every command lands pending copy-backs first,
// takes one texture step before it changes anything (so one Undo undoes it), writes new textures instead of changing
// pixels that history steps may hold, and ends with the current index clamped into the list and the paintable bound
// to the current layer.
public partial class TextureSync
{
    // Panel references of the layer list.
    public UIElement? TextureLayersContent;
    public Button? AddLayerImage;
    public UIElement? TextureSeparate;
    public LayerRow? TextureLayer;
    public UIElement? LayerMaskGO;
    /// <summary>The trash shown while a layer row is dragged, and the add button it stands in for.</summary>
    public UIElement? trashicon, plusicon;
    public RawImage? tempLayerMask;
    /// <summary>Element 3 shows the brush's alpha stamp.</summary>
    public UIElement?[] ExtraObjects = [];

    static Random _names = new();
    /// <summary>Seeds the random suffix of new layer material names (tests).</summary>
    public static void SeedLayerNames(int seed) => _names = new Random(seed);

    bool _opacityStepTaken;

    SceneObject? ActiveObject => SceneObject.Exists(PaintVerts.plane) ? PaintVerts.plane : null;

    /// <summary>The texture step every layer command takes before its change.</summary>
    void LayerStep()
    {
        FinishCopyBacks();
        DeleteObject.RegisterTexture();
    }

    /// <summary>Paint size of an object: its paintable's, else its base layer's, else 1024.</summary>
    static (int w, int h) PaintSize(SceneObject o, statusholder st)
    {
        if (o.GetComponent<TivPaintableTexture>() is { } pt) return (pt.width, pt.height);
        if (st.layertextures.Count > 0 && st.layertextures[0].layertex is Texture2D t) return (t.Width, t.Height);
        return (1024, 1024);
    }

    /// <summary>Common tail: the index clamped, the layers written into the materials, the paintable on the current layer.</summary>
    void Tail(SceneObject o, statusholder st, bool rebuild)
    {
        BindCurrentLayer(o, st);
        if (rebuild) LayerGenerator();
    }

    /// <summary>Clamps the current index into the object's layers, moves the paintable to that layer's material slot and
    /// shows the layer there; the painting gates and the painter's mask follow the record.</summary>
    public void BindCurrentLayer(SceneObject o, statusholder st)
    {
        int n = st.layertextures.Count;
        currentTextureIndex = n == 0 ? 0 : System.Math.Clamp(currentTextureIndex, 0, n - 1);
        var pt = o.GetComponent<TivPaintableTexture>();
        if (pt != null && n > 0)
        {
            int slot = MaterialOfLayer(o, currentTextureIndex);
            var mats = o.GetComponent<Renderer>()?.SharedMaterials ?? [];
            // A moved layer brings another material to the slot: the painter follows the material, not the number.
            bool moved = pt.activated && (uint)slot < (uint)mats.Length && pt.material != null && !ReferenceEquals(pt.material, mats[slot]);
            if (pt.slot.Index != slot || moved)
            {
                bool was = pt.activated;
                pt.Deactivate();
                pt.slot = new TivSlot(slot, "_BaseMap");
                pt.UpdateMaterial();
                if (was) pt.ReActivate();
            }
        }
        if (n > 0)
        {
            st.layerapply();
            var rec = st.layertextures[currentTextureIndex];
            if (pt != null) ShowLayer(pt, rec.layertex);
            TivHitScreen.LayerHidden = rec.hide;
            TivHitScreen.LayerLocked = rec.locked;
            if (pt != null) pt.localMaskTexture = rec.layerMask;
        }
    }

    /// <summary>After a texture undo or redo: the index clamped and the active object's paintable on its current layer.</summary>
    public void AfterTextureStep()
    {
        if (ActiveObject is { } o && o.GetComponent<statusholder>() is { } st) BindCurrentLayer(o, st);
    }

    // ---- commands ----

    /// <summary>Adds a transparent layer on top; the current layer stays.</summary>
    public void AddNewLayer()
    {
        LayerStep();
        var o = ActiveObject;
        if (o != null && o.GetComponent<statusholder>() is { } st)
        {
            if (!st.paintable && !HasLight(o)) RepaintableAsync(o).Forget();
            InsertLayerMaterial(o, st);
            var (w, h) = PaintSize(o, st);
            var tex = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "layertex" };
            tex.Apply(false);
            st.layertextures.Add(new LayerDataGO { layertex = tex });
            Tail(o, st, rebuild: false);
        }
        LayerGenerator();
    }

    /// <summary>A copy of the layer template after the last layer material (before the overlays), named with a random number.</summary>
    static void InsertLayerMaterial(SceneObject o, statusholder st)
    {
        var r = o.GetComponent<Renderer>();
        if (r == null) return;
        var template = PaintVerts.Instance?.LayerDrawMaskTexframematerial ?? DefaultLayerMaterial();
        var m = new Material(template);
        m.Name = template.Name.Replace("(instance)", "", StringComparison.Ordinal) + _names.Next(0, 999).ToString(CultureInfo.InvariantCulture);
        var mats = r.SharedMaterials.ToList();
        // Lit like the base: the layer takes the base material's values, then its own texture slot, queue and depth state.
        if (mats.Count > 0 && mats[0] is { } own)
        {
            var c = own.Color;
            m.CopyPropertiesFrom(own);
            m.MainTexture = null;
            m.RenderQueue = template.RenderQueue;
            m.SetFloat("_ZWrite", 0);
            m.SetFloat("_ZTest", 4);
            m.Color = new Color(c.R, c.G, c.B, 1);
        }
        // Over every submesh: on a mesh of several materials each keeps its own, with the layer drawn over it.
        m.DrawsEverySubmesh = true;
        int at = st.layertextures.Count <= 1 ? EndOfOwnMaterials(r, mats) : MaterialOfLayer(o, st.layertextures.Count - 1) + 1;
        mats.Insert(System.Math.Clamp(at, 0, mats.Count), m);
        r.SharedMaterials = mats.ToArray();
    }

    /// <summary>The position after the object's own materials (one per submesh).</summary>
    static int EndOfOwnMaterials(Renderer r, List<Material?> mats)
    {
        var list = mats.ToArray();
        int own = OwnMaterialCount(r, list), seen = 0;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] == null || IsOverlay(list[i]!)) continue;
            if (++seen == own) return i + 1;
        }
        return System.Math.Min(1, list.Length);
    }

    /// <summary>Shader name of the layer template: the main texture lit like the base, blended by texel alpha × colour
    /// alpha over the layers below, depth test less-or-equal, no depth write.</summary>
    public const string LayerShader = "Tarvex/PaintLayer";

    /// <summary>A layer template material on <see cref="LayerShader"/>.</summary>
    public static Material DefaultLayerMaterial()
    {
        var s = Shader.Find(LayerShader) ?? Shader.Register(LayerShader, ShaderProgram.Lit, 3000, ["_Color", "_BaseColor", "_MainTex", "_BaseMap", "_Cull", "_ZTest", "_ZWrite", "_Metallic", "_Smoothness", "_Glossiness", "_ReflectionIntensity"]);
        var m = new Material(s, "LayerDrawMaskTexframematerial") { RenderQueue = 3000, DrawsEverySubmesh = true };
        m.SetFloat("_ZWrite", 0);
        m.SetFloat("_ZTest", 4);
        m.Color = Color.White;
        return m;
    }

    /// <summary>Adds a copy of the current layer (and of its mask) on top; the current layer stays.</summary>
    public void DuplicateLayer()
    {
        LayerStep();
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st || (uint)currentTextureIndex >= (uint)st.layertextures.Count)
        {
            LayerGenerator();
            return;
        }
        InsertLayerMaterial(o, st);
        var src = st.layertextures[currentTextureIndex];
        var (w, h) = PaintSize(o, st);
        var copy = src.layertex is Texture2D t ? LayerPixels.Texture(LayerPixels.At(t, w, h), w, h, t.Name) : new Texture2D(w, h, TextureFormat.RGBA32, false);
        Texture2D? mask = null;
        if (src.layerMask is Texture2D mt)
        {
            mask = LayerPixels.Texture(LayerPixels.At(mt, w, h), w, h, copy.Name + "_texMask");
        }
        st.layertextures.Add(new LayerDataGO { layertex = copy, mask = src.mask, layerMask = mask });
        Tail(o, st, rebuild: true);
    }

    /// <summary>Deletes the current layer (clears the base layer instead).</summary>
    public void DeleteLayer()
    {
        if (currentTextureIndex == 0) { ClearLayer(); return; }
        LayerStep();
        var o = ActiveObject;
        if (o != null && o.GetComponent<statusholder>() is { } st && (uint)currentTextureIndex < (uint)st.layertextures.Count)
        {
            RemoveLayerMaterial(o, currentTextureIndex);
            st.layertextures.RemoveAt(currentTextureIndex);
            AppMessages.showToast("Deleted Layer ");
            Tail(o, st, rebuild: false);
        }
        LayerGenerator();
    }

    static void RemoveLayerMaterial(SceneObject o, int layer)
    {
        var r = o.GetComponent<Renderer>();
        if (r == null) return;
        var mats = r.SharedMaterials.ToList();
        int at = MaterialOfLayer(o, layer);
        if ((uint)at < (uint)mats.Count) mats.RemoveAt(at);
        r.SharedMaterials = mats.ToArray();
    }

    /// <summary>Clears the current layer: opaque white on the base, transparent on the others; a hidden layer is only re-stamped.</summary>
    public void ClearLayer()
    {
        LayerStep();
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st || (uint)currentTextureIndex >= (uint)st.layertextures.Count)
        {
            LayerGenerator();
            return;
        }
        var rec = st.layertextures[currentTextureIndex];
        string name = UpdateDate(rec.layertex?.Name ?? "");
        if (rec.hide)
        {
            if (rec.layertex != null) rec.layertex.Name = name;
            return;
        }
        var (w, h) = PaintSize(o, st);
        rec.layertex = NewSolid(w, h, currentTextureIndex == 0 ? Color.White : Color.Clear, name);
        st.layertextures[currentTextureIndex] = rec;
        Tail(o, st, rebuild: false);
        AppMessages.myLog("Cleared Layer");
        LayerGenerator();
    }

    /// <summary>Toggles the current layer's lock; the painting gate follows at once.</summary>
    public void LockLayer()
    {
        LayerStep();
        var o = ActiveObject;
        if (o != null && o.GetComponent<statusholder>() is { } st && (uint)currentTextureIndex < (uint)st.layertextures.Count)
        {
            var rec = st.layertextures[currentTextureIndex];
            rec.locked = !rec.locked;
            st.layertextures[currentTextureIndex] = rec;
            TivHitScreen.LayerLocked = rec.locked;
            AppMessages.showToast(rec.locked ? "Locked Layer" : "Unlocked Layer");
        }
        LayerGenerator();
    }

    /// <summary>Opacity of the current layer's painted texels (alpha above 0 becomes <paramref name="value"/>); one texture
    /// step per slider drag.</summary>
    public void SetLayerOpacity(float value)
    {
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st || (uint)currentTextureIndex >= (uint)st.layertextures.Count) return;
        if (!_opacityStepTaken) { LayerStep(); _opacityStepTaken = true; }
        else FinishCopyBacks();
        var rec = st.layertextures[currentTextureIndex];
        if (rec.layertex is not Texture2D t) return;
        rec.layertex = LayerPixels.Texture(LayerPixels.Opacity(t.GetPixels32(), value), t.Width, t.Height, t.Name);
        st.layertextures[currentTextureIndex] = rec;
        TivHitScreen.ModifiedTexture = true;
        BindCurrentLayer(o, st);
    }

    /// <summary>Ends the opacity slider's drag: the next change takes a new step.</summary>
    public void EndLayerOpacityDrag() => _opacityStepTaken = false;

    /// <summary>Merges the current layer down (straight-alpha over) into the layer below, which becomes current. Into the
    /// base, material 0 and the base record's flags stay; above it, the upper record's flags and material stay.</summary>
    public void combineLayernexttexture()
    {
        LayerStep();
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st) return;
        AppMessages.myLog("Merging 2 objects only");
        int k = currentTextureIndex;
        if (st.layertextures.Count == 0 || k <= 0 || k >= st.layertextures.Count) return;
        var upper = st.layertextures[k];
        var lower = st.layertextures[k - 1];
        if (upper.hide || lower.hide) return;
        var (w, h) = PaintSize(o, st);
        var merged = LayerPixels.Composite(lower.layertex is Texture2D lt ? LayerPixels.Source(lt, w, h) : null,
            [upper.layertex is Texture2D ut ? LayerPixels.Source(ut, w, h) : null], w, h, lower.layertex?.Name ?? "");
        currentTextureIndex = k - 1;
        if (k - 1 == 0)
        {
            MergeIntoOtherOwnMaterials(o, [upper.layertex is Texture2D up ? LayerPixels.Source(up, w, h) : null], w, h);
            RemoveLayerMaterial(o, k);
            st.layertextures.RemoveAt(k);
            lower.layertex = merged;
            st.layertextures[0] = lower;
            st.MNtexture = merged;
        }
        else
        {
            RemoveLayerMaterial(o, k - 1);
            st.layertextures.RemoveAt(k - 1);
            upper.layertex = merged;
            st.layertextures[k - 1] = upper;
        }
        AppMessages.myLog("applying 2 objects only");
        Tail(o, st, rebuild: true);
    }

    /// <summary>Merges every visible layer into the base layer (hidden ones are dropped); not while the base is current.</summary>
    public void combineAll_LayersTextures()
    {
        LayerStep();
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st) return;
        AppMessages.myLog("Merging All objects");
        int n = st.layertextures.Count;
        if (n == 0 || currentTextureIndex <= 0) return;
        var (w, h) = PaintSize(o, st);
        var sources = new List<Texels?>(n);
        for (int i = 0; i < n; i++)
        {
            var rec = st.layertextures[i];
            sources.Add(!rec.hide && rec.layertex is Texture2D t ? LayerPixels.Source(t, w, h) : null);
            AppMessages.myLog("applying 2 only " + i.ToString(CultureInfo.InvariantCulture));
        }
        var merged = LayerPixels.Composite(null, sources, w, h, (st.layertextures[n - 1].layertex?.Name ?? "") + "MergedAll");
        currentTextureIndex = 0;
        MergeIntoOtherOwnMaterials(o, sources.GetRange(1, n - 1), w, h);
        for (int i = n - 1; i >= 1; i--) RemoveLayerMaterial(o, i);
        st.layertextures.RemoveRange(1, n - 1);
        var b = st.layertextures[0];
        b.layertex = merged;
        st.layertextures[0] = b;
        st.MNtexture = merged;
        Tail(o, st, rebuild: true);
    }

    /// <summary>Layers merged into the base were drawn over every submesh: on a mesh of several materials, each own material
    /// after the first takes them into its own picture (opaque white when it has none), so no submesh loses their paint.
    /// The material's values go into texture steps, so Undo brings its old picture back.</summary>
    static void MergeIntoOtherOwnMaterials(SceneObject o, IReadOnlyList<Texels?> layers, int w, int h)
    {
        if (o.GetComponent<Renderer>() is not { } r || layers.All(l => l == null)) return;
        var mats = r.SharedMaterials;
        int own = OwnMaterialCount(r, mats), seen = 0;
        foreach (var m in mats)
        {
            if (m == null || IsOverlay(m)) continue;
            if (seen++ == 0) continue;
            if (seen > own) break;
            var picture = m.MainTexture as Texture2D;
            var bottom = picture != null ? LayerPixels.Source(picture, w, h) : new Texels(NewSolid(w, h, Color.White, "").GetPixels32());
            m.MainTexture = LayerPixels.Composite(bottom, layers, w, h, picture?.Name ?? m.Name);
        }
    }

    // ---- the panel ----

    /// <summary>Rows of the last rebuild, top layer first (tests).</summary>
    public List<LayerRow> Rows { get; } = new();

    /// <summary>Rebuilds the layer panel of the active object: the add button, a separator and one row per layer, top first.</summary>
    public void LayerGenerator() => BuildRows(variant: false);

    void BuildRows(bool variant)
    {
        var o = ActiveObject;
        if (o != null && o.GetComponent<statusholder>() is { } st && TextureLayersContent != null)
        {
            if (current != null) current.Texture = null;
            KeepPickedOnCurrentLayer(st);
            Log.Info("Adding layer");
            TextureLayersContent.ClearChildren();
            Rows.Clear();
            if (AddLayerImage != null)
            {
                var add = AddLayerImage.Clone<Button>(TextureLayersContent);
                add.IgnoreLayout = false;
                add.SetActive(true);
                add.OnClick += AddNewLayer;
                plusicon = add;
            }
            int n = st.layertextures.Count;
            var mats = o.GetComponent<Renderer>()?.SharedMaterials ?? [];
            if (TextureSeparate != null && !variant)
            {
                var sep = TextureSeparate.Clone(TextureLayersContent);
                sep.Name = TextureSeparate.Name + " " + mats.Length.ToString(CultureInfo.InvariantCulture);
                sep.IgnoreLayout = false;
                sep.SetActive(true);
                // A layer dropped on the separator goes to the top of the list.
                if (sep.GetComponent<LayerData>() is not { } top) top = sep.AddComponent(new LayerData());
                top.layer = n;
                top.materialindex = n == 0 ? 0 : MaterialOfLayer(o, n - 1) + 1;
                if (sep.GetComponent<DragAndDropCell>() == null) sep.AddComponent(new DragAndDropCell { cellType = CellType.DropOnly });
            }
            for (int k = n - 1; k >= 0; k--)
            {
                int pos = MaterialOfLayer(o, k);
                if (TextureLayer != null) Rows.Add(BuildRow(o, st, k, pos, (uint)pos < (uint)mats.Length ? mats[pos]?.Name ?? "" : "", variant));
                if (variant && TextureSeparate != null)
                {
                    var sep = TextureSeparate.Clone(TextureLayersContent);
                    sep.IgnoreLayout = false;
                    sep.SetActive(true);
                }
            }
            HighlightCurrentRow();
        }
        refresh().Forget();
    }

    LayerRow BuildRow(SceneObject o, statusholder st, int k, int materialPos, string name, bool variant)
    {
        var row = TextureLayer!.Clone<LayerRow>(TextureLayersContent, name);
        row.Data = new LayerData { layer = k, materialindex = materialPos };
        // The row is its own drop cell and drag item; the base layer's row stays put.
        row.Cell = row.GetComponent<DragAndDropCell>() ?? row.AddComponent(new DragAndDropCell());
        row.Cell.cellType = k == 0 ? CellType.Exempt : CellType.TexLayerSwap;
        if (row.GetComponent<DragAndDropItem>() == null) row.AddComponent(new DragAndDropItem { itemType = ItemType.Textures, Draggable = true });
        row.IgnoreLayout = false;
        row.SetActive(true);
        row.SetAsLastSibling();
        var rec = st.layertextures[k];
        if (row.Find<RawImage>("SourceTexture") is { } img) img.Texture = rec.layertex as Texture2D;
        if (row.Find<Label>("title") is { } title) title.Text = "Layer " + k.ToString(CultureInfo.InvariantCulture);
        if (k == currentTextureIndex && current != null && row.GetElement<RawImage>() is { } first) current.Texture = first.Texture;
        int layer = k;
        row.OnClick += () => SelectLayer(layer);
        if (row.Find<Toggle>("hidelayer") is { } hide)
        {
            if (k == 0) hide.SetActive(false);
            hide.SetValueWithoutNotify(rec.hide);
            hide.OnValueChanged += v => HideLayer(layer, v);
        }
        if (row.Find<Toggle>("locklayer") is { } lockToggle)
        {
            lockToggle.SetActive(rec.locked);
            if (rec.locked)
            {
                lockToggle.SetValueWithoutNotify(true);
                lockToggle.OnValueChanged += v => LockToggle(layer, v);
            }
        }
        if (row.Find("masklayer") is { } maskMark) maskMark.SetActive(variant ? rec.mask : rec.layerMask != null);
        if (variant)
        {
            Log.Info(" layer hit " + k.ToString(CultureInfo.InvariantCulture));
            Log.Info(" layer check " + name);
        }
        return row;
    }

    void HighlightCurrentRow()
    {
        foreach (var r in Rows) r.BackgroundColor = r.Data.layer == currentTextureIndex ? new Color(0.25f, 0.45f, 0.8f, 1f) : null;
    }

    /// <summary>The row handler: layer <paramref name="k"/> becomes current; its gates and its mask follow.</summary>
    public void SelectLayer(int k)
    {
        FinishCopyBacks();
        currentTextureIndex = k;
        Repainter(k);
        var o = ActiveObject;
        if (o != null && o.GetComponent<statusholder>() is { } st && (uint)k < (uint)st.layertextures.Count)
        {
            var rec = st.layertextures[k];
            TivHitScreen.LayerHidden = rec.hide;
            TivHitScreen.LayerLocked = rec.locked;
            var pt = o.GetComponent<TivPaintableTexture>();
            // A clip mask and a stored mask alike come back to the painter.
            if (rec.layerMask != null)
            {
                if (pt != null) pt.localMaskTexture = rec.layerMask;
                LayerMaskGO?.SetActive(true);
                if (tempLayerMask != null) tempLayerMask.Texture = rec.layerMask as Texture2D;
            }
            else
            {
                LayerMaskGO?.SetActive(false);
                if (pt != null) pt.localMaskTexture = null;
            }
            if (current != null) current.Texture = rec.layertex as Texture2D;
            KeepPickedOnCurrentLayer(st);
        }
        HighlightCurrentRow();
    }

    /// <summary>The picture picked for painting follows the current layer, as the texture list keeps it, unless a picture
    /// of the library was picked: with none picked, or one of the object's layers picked, it becomes the current layer's.</summary>
    void KeepPickedOnCurrentLayer(statusholder st)
    {
        if (PaintVerts.Instance is not { } pv || (uint)currentTextureIndex >= (uint)st.layertextures.Count) return;
        if (st.layertextures[currentTextureIndex].layertex is not Texture2D layer) return;
        if (pv.texturepaint == null || st.layertextures.Any(l => ReferenceEquals(l.layertex, pv.texturepaint))) pv.texturepaint = layer;
    }

    /// <summary>The row's hide toggle: the layer's material shows (alpha 1) or hides (alpha 0), keeping its colour; no step.</summary>
    public void HideLayer(int k, bool hidden)
    {
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st || (uint)k >= (uint)st.layertextures.Count) return;
        var rec = st.layertextures[k];
        rec.hide = hidden;
        st.layertextures[k] = rec;
        if (k == currentTextureIndex) TivHitScreen.LayerHidden = hidden;
        var mats = o.GetComponent<Renderer>()?.SharedMaterials ?? [];
        int pos = MaterialOfLayer(o, k);
        if ((uint)pos < (uint)mats.Length && mats[pos] is { } m)
        {
            var c = m.Color;
            m.Color = new Color(c.R, c.G, c.B, hidden ? 0 : 1);
        }
    }

    /// <summary>The row's lock toggle; no step.</summary>
    public void LockToggle(int k, bool locked)
    {
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st || (uint)k >= (uint)st.layertextures.Count) return;
        var rec = st.layertextures[k];
        rec.locked = locked;
        st.layertextures[k] = rec;
        if (k == currentTextureIndex) TivHitScreen.LayerLocked = locked;
    }

    /// <summary>Element <paramref name="i"/> removed from <paramref name="array"/>, the rest shifted down.</summary>
    public static T[] RemoveAt<T>(T[] array, int i)
    {
        if ((uint)i >= (uint)array.Length) return array;
        var o = new T[array.Length - 1];
        Array.Copy(array, 0, o, 0, i);
        Array.Copy(array, i + 1, o, i, array.Length - i - 1);
        return o;
    }

    /// <summary>A variant of the rebuild: waits 0.2 s after clearing the rows, puts a separator after each row and marks
    /// masked rows by their clip flag.</summary>
    public async Task Cancel_LayerGeneratorAsync()
    {
        if (TextureLayersContent == null || ActiveObject == null) return;
        TextureLayersContent.ClearChildren();
        await FrameTask.DelaySeconds(0.2f);
        AppMessages.myLog("setting mask object");
        BuildRows(variant: true);
    }
}
