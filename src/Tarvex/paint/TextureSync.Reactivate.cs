using System.Collections;
using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

// Re-activation of the active object's paintable texture and applying a texture to the selected objects. Every
// re-activation first lands pending copy-backs and ends showing the current layer record (the main texture only while
// the object has no layers), so the paintable never restarts from the picture kept at its first activation.
public partial class TextureSync
{
    const float ReactivatePause = 0.1f;

    /// <summary>Switches the active object's paintable texture off and, 0.1 s later, on again.</summary>
    public IEnumerator Reactivate()
    {
        var o = PaintVerts.plane;
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (pt == null) yield break;
        FinishCopyBacks();
        pt.Deactivate();
        yield return new WaitForSeconds(ReactivatePause);
        if (!SceneObject.Exists(pt.SceneObject)) yield break;
        pt.ReActivate();
        ShowCurrentLayer(pt.SceneObject, pt);
    }

    /// <summary>Re-activation at the paintable's <c>width</c> × <c>height</c>; every layer, mask and the main texture are
    /// rescaled (bilinearly, into new textures) and the current layer is shown.</summary>
    public IEnumerator ReactivateSize()
    {
        var o = PaintVerts.plane;
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (pt == null) yield break;
        FinishCopyBacks();
        pt.Deactivate();
        yield return new WaitForSeconds(ReactivatePause);
        if (!SceneObject.Exists(pt.SceneObject)) yield break;
        pt.ReActivateSize();
        yield return new WaitForSeconds(ReactivatePause);
        if (!SceneObject.Exists(pt.SceneObject) || pt.SceneObject.GetComponent<statusholder>() is not { } st) yield break;
        RescaleLayers(st, pt.width, pt.height);
        ShowCurrentLayer(pt.SceneObject, pt);
    }

    /// <summary>Every layer texture and mask of <paramref name="st"/>, and its main texture, at <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static void RescaleLayers(statusholder st, int w, int h)
    {
        for (int i = 0; i < st.layertextures.Count; i++)
        {
            var rec = st.layertextures[i];
            rec.layertex = Rescaled(rec.layertex, w, h);
            rec.layerMask = Rescaled(rec.layerMask, w, h);
            st.layertextures[i] = rec;
        }
        st.MNtexture = st.layertextures.Count > 0 ? st.layertextures[0].layertex : Rescaled(st.MNtexture, w, h);
    }

    static Texture? Rescaled(Texture? t, int w, int h)
    {
        if (t is not Texture2D { IsDisposed: false, IsReadable: true } t2 || (t2.Width == w && t2.Height == h)) return t;
        return LayerPixels.Texture(LayerPixels.At(t2, w, h), w, h, t2.Name);
    }

    /// <summary>The paintable shows the current layer record (the main texture while the object has no layers).</summary>
    void ShowCurrentLayer(SceneObject o, TivPaintableTexture pt)
    {
        var st = o.GetComponent<statusholder>();
        if (st == null) return;
        Texture? tex = st.layertextures.Count == 0 ? st.MNtexture
            : st.layertextures[System.Math.Clamp(currentTextureIndex, 0, st.layertextures.Count - 1)].layertex;
        if (tex != null) pt.Replace(tex, Color.White);
    }

    /// <summary>Waits for the source processing of the active object's root, then re-activates at the paintable's size.</summary>
    public async Task ReactivateSizeAsync()
    {
        var o = PaintVerts.plane;
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (o == null || pt == null) return;
        await ProcessSourceAsync(o.Transform.Parent?.SceneObject ?? o);
        if (!SceneObject.Exists(o)) return;
        FinishCopyBacks();
        pt.UpdateMaterial();
        pt.Deactivate();
        pt.ReActivateSize();
        ShowCurrentLayer(o, pt);
    }

    /// <summary>Switches the active object's paintable off and, 0.1 s later, on again.</summary>
    public IEnumerator ReactivateP()
    {
        var p = PaintVerts.plane?.GetComponent<TivPaintable>();
        if (p == null) yield break;
        FinishCopyBacks();
        p.Deactivate();
        yield return new WaitForSeconds(ReactivatePause);
        if (!SceneObject.Exists(p.SceneObject)) yield break;
        p.Activate();
        if (p.SceneObject.GetComponent<TivPaintableTexture>() is { } pt) ShowCurrentLayer(p.SceneObject, pt);
    }

    /// <summary>Paintable off, paintable texture off, paintable on, paintable texture on, 0.1 s apart.</summary>
    public IEnumerator ReactivateFirst()
    {
        var o = PaintVerts.plane;
        var p = o?.GetComponent<TivPaintable>();
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (p == null || pt == null) yield break;
        FinishCopyBacks();
        p.Deactivate();
        yield return new WaitForSeconds(ReactivatePause);
        pt.Deactivate();
        yield return new WaitForSeconds(ReactivatePause);
        if (!SceneObject.Exists(p.SceneObject)) yield break;
        p.Activate();
        yield return new WaitForSeconds(ReactivatePause);
        pt.ReActivate();
        ShowCurrentLayer(p.SceneObject, pt);
    }

    // ---- applying a texture to the selection ----

    static IEnumerable<statusholder> SelectedMeshHolders()
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
            if (st.selected && st.GetComponent<MeshFilter>() != null) yield return st;
    }

    static void StampFirstMaterial(statusholder st, int index)
    {
        var mats = st.GetComponent<Renderer>()?.SharedMaterials ?? [];
        if ((uint)index < (uint)mats.Length && mats[index] is { } m) m.Name = UpdateDateStamp(m.Name, st.texturepure != null);
    }

    /// <summary>Bump map or matcap of every selected object (a missing texture switches the effect off).</summary>
    public IEnumerator CheckSelectStatus2(TextureAction kind, Texture? tex)
    {
        foreach (var st in SelectedMeshHolders())
        {
            StampFirstMaterial(st, 0);
            ApplyLook(st, kind, tex, full: true);
        }
        yield return null;
    }

    void ApplyLook(statusholder st, TextureAction kind, Texture? tex, bool full)
    {
        var m = st.GetComponent<Renderer>()?.SharedMaterial;
        if (m == null) return;
        if (kind == TextureAction.BumpMap)
        {
            if (m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", tex);
            if (m.HasProperty("_NormalMap")) { st.BPtexture = tex; m.SetTexture("_NormalMap", tex); }
            if (full && tex != null) AppMessages.myLog("Assigning bumpMap name " + tex.Name);
            st.BPtexture = tex;
            if (m.HasProperty("_BumpScale")) m.SetFloat("_BumpScale", tex != null ? 1 : 0);
            if (full) st.MatCapbmscale = tex != null ? 1 : 0;
        }
        else if (kind == TextureAction.MatCap)
        {
            m.SetTexture("_MatCap", tex);
            if (full) st.MatCaptexture = tex;
            m.SetFloat("_mc_df_mix", tex != null ? 0.9f : 0f);
        }
    }

    /// <summary>The layer-aware form: a main texture goes into the current layer of each selected object's own list (layer 0
    /// also into its main texture) after one texture step, then the object-wide copy-back runs without a step of its own.</summary>
    public IEnumerator CheckSelectStatus3(TextureAction kind, Texture? tex)
    {
        FinishCopyBacks();
        int k = currentTextureIndex;
        bool stepTaken = false;
        foreach (var st in SelectedMeshHolders())
        {
            if (k >= 0 && st.layertextures.Count > 0) StampFirstMaterial(st, k);
            if (kind != TextureAction.MainTexture) { ApplyLook(st, kind, tex, full: true); continue; }
            if (!stepTaken) { st.BackupTexture(); stepTaken = true; }
            var mats = st.GetComponent<Renderer>()?.SharedMaterials ?? [];
            if (st.texturepure == null && mats.Length > 0 && mats[0] is { } m0 && m0.HasProperty("_BumpMap")) m0.SetTexture("_BumpMap", null);
            var pt = st.GetComponent<TivPaintableTexture>();
            if (k >= 0 && k < st.layertextures.Count)
            {
                var rec = st.layertextures[k];
                rec.layertex = tex;
                st.layertextures[k] = rec;
                if (k == 0) st.MNtexture = tex;
                if (pt is { activated: true }) pt.Replace(tex, Color.White);
                else if ((uint)k < (uint)mats.Length && mats[k] != null) mats[k]!.MainTexture = st.layertextures[k].layertex;
            }
            pt?.UpdateMaterial();
            if (ReferenceEquals(st.SceneObject, PaintVerts.plane)) OnDemandBackup(withStep: false);
        }
        yield return null;
    }

    /// <summary><see cref="OnDemandBackup()"/> choosing whether the object-wide copy-back takes a texture step.</summary>
    void OnDemandBackup(bool withStep)
    {
        if (TivHitScreen.UVMode) texturebackcopyUVAsync().Forget();
        else ObjectCopyBackAsync(withStep).Forget();
    }

    /// <summary>The synchronous form on the mesh children of every model root whose state is selected.</summary>
    public void CheckSelectStatus(TextureAction kind, Texture? tex)
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var child in root.Transform.Children)
            {
                if (child.SceneObject.GetComponent<statusholder>() is not { selected: true } st) continue;
                var m = st.GetComponent<Renderer>()?.SharedMaterial;
                if (m == null) continue;
                StampFirstMaterial(st, 0);
                switch (kind)
                {
                    case TextureAction.MainTexture:
                        if (st.texturepure == null && m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", null);
                        st.MNtexture = tex;
                        var pt = st.GetComponent<TivPaintableTexture>();
                        if (pt != null) pt.Replace(tex, Color.White);
                        else m.MainTexture = tex;
                        pt?.UpdateMaterial();
                        st.texturepure = tex is Texture2D t2 ? LayerPixels.Texture(t2.GetPixels32(), t2.Width, t2.Height, t2.Name) : null;
                        break;
                    case TextureAction.BumpMap:
                        if (m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", tex);
                        if (m.HasProperty("_NormalMap")) { st.BPtexture = tex; m.SetTexture("_NormalMap", tex); }
                        if (m.HasProperty("_BumpScale")) m.SetFloat("_BumpScale", tex != null ? 1 : 0);
                        break;
                    case TextureAction.MatCap:
                        m.SetTexture("_MatCap", tex);
                        m.SetFloat("_mc_df_mix", tex != null ? 0.9f : 0f);
                        break;
                }
            }
    }
}

public partial class TextureSync
{
    /// <summary>Fix seams: the island margins of the active object's shared mesh, which then shows the rebuilt mesh (no history step).</summary>
    public void FixSeams()
    {
        var mesh = PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        UVEditorC.FixSeamsGenerate(mesh);
        PaintVerts.UpdateVertCount();
    }
}
