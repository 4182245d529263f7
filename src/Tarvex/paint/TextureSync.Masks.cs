using Tarvex.Engine;

namespace Tarvex;

// Alpha clipping and masks: a layer's mask (white lets paint through) is derived from the painted texels of the layer
// below, removed or inverted; the brush stamp can be inverted to its grey negative. Masks are never changed in place:
// history steps hold them by reference, so each change puts a new mask texture into the record.
public partial class TextureSync
{
    /// <summary>Gives the current layer a clip mask from the layer below (not on the base or a single layer; a blank mask is dropped).</summary>
    public void AlphaClipping()
    {
        LayerStep();
        var o = ActiveObject;
        if (o == null || o.GetComponent<statusholder>() is not { } st) return;
        int k = currentTextureIndex;
        if (k <= 0 || st.layertextures.Count <= 1 || k >= st.layertextures.Count) return;
        AppMessages.showToast("Alpha Clipping Layer");
        var (w, h) = PaintSize(o, st);
        var below = st.layertextures[k - 1];
        var px = below.layertex is Texture2D t ? LayerPixels.Source(t, w, h) : new Texels(new Color32[w * h]);
        Texture2D? mask = LayerPixels.ClipMask(px, w, h, out bool blank);
        mask.Name = (below.layertex?.Name ?? "") + "_texMask";
        if (blank)
        {
            mask.Dispose();
            mask = null;
        }
        else
        {
            var rec = st.layertextures[k];
            rec.mask = true;
            rec.layerMask = mask;
            st.layertextures[k] = rec;
        }
        Tail(o, st, rebuild: true);
        LayerMaskGO?.SetActive(true);
        if (tempLayerMask != null) tempLayerMask.Texture = mask;
    }

    /// <summary>Removes the current layer's mask (after a texture step).</summary>
    public void AlphaMaskRemove()
    {
        LayerStep();
        var o = ActiveObject;
        if (o != null && o.GetComponent<statusholder>() is { } st && (uint)currentTextureIndex < (uint)st.layertextures.Count)
        {
            var rec = st.layertextures[currentTextureIndex];
            rec.mask = false;
            rec.layerMask = null;
            st.layertextures[currentTextureIndex] = rec;
            if (o.GetComponent<TivPaintableTexture>() is { } pt) pt.localMaskTexture = null;
        }
        LayerMaskGO?.SetActive(false);
        LayerGenerator();
    }

    /// <summary>Inverts the mask of the layer being painted into a new stored mask (no longer re-derived); without one only the step is taken.</summary>
    public void AlphaMaskInvert()
    {
        LayerStep();
        var o = ActiveObject;
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (o == null || pt?.localMaskTexture is not Texture2D { IsReadable: true } m || o.GetComponent<statusholder>() is not { } st) return;
        var inv = LayerPixels.Texture(LayerPixels.InvertMask(m.GetPixels32()), m.Width, m.Height, m.Name);
        if ((uint)currentTextureIndex < (uint)st.layertextures.Count)
        {
            var rec = st.layertextures[currentTextureIndex];
            rec.layerMask = inv;
            rec.mask = false;
            st.layertextures[currentTextureIndex] = rec;
        }
        pt.localMaskTexture = inv;
        Tail(o, st, rebuild: true);
        if (tempLayerMask != null) tempLayerMask.Texture = inv;
    }

    /// <summary>Replaces the brush stamp by its inverted grey copy (24-bit, alpha dropped).</summary>
    public void InvertBlkWhit()
    {
        var pv = PaintVerts.Instance;
        if (pv?.alphaholder is not { IsDisposed: false } stamp) return;
        var colours = InvertedGrey(stamp);
        var t = new Texture2D(stamp.Width, stamp.Height, TextureFormat.RGB24, false) { Name = stamp.Name };
        t.SetPixels(colours);
        t.Apply(false);
        pv.alphaholder = t;
        if (ExtraObjects.Length > 3 && ExtraObjects[3] is RawImage img) img.Texture = t;
    }

    /// <summary>The inverted grey copy of <paramref name="source"/> as a new 32-bit texture keeping its alpha; null for none.</summary>
    public static Texture2D? InvertBlkWhit(Texture2D? source)
    {
        if (source is not { IsDisposed: false }) return null;
        var t = new Texture2D(source.Width, source.Height, TextureFormat.ARGB32, false) { Name = source.Name };
        t.SetPixels(InvertedGrey(source));
        t.Apply(false);
        return t;
    }

    static Color[] InvertedGrey(Texture2D source)
    {
        var job = new GenerateBlkWhiteInvertJob { ColorArray = source.GetPixels() };
        job.Schedule(job.ColorArray.Length, 64).Complete();
        return job.ColorArray;
    }
}
