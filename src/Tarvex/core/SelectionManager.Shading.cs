using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// The two shading passes (physically based and matcap), their variants and the wireframe refresh. A pass clears its
// request when it starts, so a request raised while it runs starts another pass. A failing object is skipped and
// logged; the pass goes on.
public partial class SelectionManager
{
    /// <summary>Culling mask of editable-object probes: layers 11 and 13.</summary>
    public const int ProbeCullingMask = 10240;

    /// <summary>Starts the physically based pass (not awaited).</summary>
    public void CheckingMaterialAsync() => PbrPass(PbrVariant.Live, true).Forget();

    /// <summary>Starts the matcap pass (not awaited).</summary>
    public void CheckingMaterialMatCapAsync() => MatcapPass(true).Forget();

    internal enum PbrVariant { Live, Plain, Reflection }

    static statusholder[] ShadedObjects() => SceneObject.FindObjectsOfType<statusholder>();

    internal async Task PbrPass(PbrVariant variant, bool setsLock)
    {
        changeRequest = false;
        foreach (var s in ShadedObjects())
        {
            var r = s.GetComponent<Renderer>();
            if (r == null) continue;
            try { PbrObject(s, r, variant); }
            catch (Exception e) { AppMessages.myLog("Shading skipped " + s.Name + ": " + e.Message); }
        }
        await FrameTask.NextFrame();
        if (standard != null)
        {
            var d = new Material(standard);
            if (d.HasProperty("_NormalMap")) d.SetTexture("_NormalMap", null);
            PaintVerts.publicdefaultmaterial = d;
        }
        QualitySettings.Shadows = ShadowQuality.HardOnly;
        QualitySettings.ShadowDistance = 150f;
        if (setsLock) TivHitScreen.MatCapLock = false;
    }

    /// <summary>The main colour both passes give an object: its model's own colour (<see cref="statusholder.MNcolor"/>)
    /// or white, with <see cref="statusholder.MNalpha"/> as alpha.</summary>
    internal static Color MainColorOf(statusholder s) => s.MNcolor is { } c ? new Color(c.R, c.G, c.B, s.MNalpha) : new Color(1, 1, 1, s.MNalpha);

    void PbrObject(statusholder s, Renderer r, PbrVariant variant)
    {
        var old = r.Material;
        string name = old?.Name ?? "";
        if (old != null && old.HasProperty("_MatCap"))
        {
            s.MatCaptexture = old.GetTexture("_MatCap");
            if (old.HasProperty("_mc_df_mix")) s.MatCap_MC_value = old.GetFloat("_mc_df_mix");
        }
        if (variant == PbrVariant.Live && old != null && old.HasProperty("_ReflectionIntensity"))
            s.RefIntensity = old.GetFloat("_ReflectionIntensity");

        var template = s.MNalpha >= 0.8f ? standard : transparentstandard;
        if (variant == PbrVariant.Live && s.reflectionHQ) template = reflectionstandard;
        if (template == null) throw new InvalidOperationException("no material template");
        var m = new Material(template) { Name = name };
        r.Material = m;

        // White, or the colour the model came with, at the object's opacity.
        var main = MainColorOf(s);
        if (m.HasProperty("_BaseColor")) m.SetColor("_BaseColor", main);
        m.Color = main;
        if (m.HasProperty("_Metallic")) m.SetFloat("_Metallic", s.MNmetallic);
        if (m.HasProperty("_Smoothness")) m.SetFloat("_Smoothness", s.MNsmooth);
        if (variant == PbrVariant.Live && m.HasProperty("_ReflectionIntensity")) m.SetFloat("_ReflectionIntensity", s.RefIntensity);
        if (m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", s.BPtexture);
        m.SetTexture("_BaseMap", s.MNtexture);
        if (variant == PbrVariant.Live)
        {
            m.SetTextureScale("_BaseMap", s.texTiling);
            m.SetTextureOffset("_BaseMap", s.texOffset);
        }
        m.SetTexture("_MatCap", s.MatCaptexture);
        m.Color = main;

        if (variant == PbrVariant.Live)
        {
            var probe = s.GetComponent<ReflectionProbe>();
            if (s.MNsmooth > 0.6f)
            {
                probe ??= s.SceneObject.AddComponent<ReflectionProbe>();
                probe.Enabled = true;
                probe.Mode = ReflectionProbeMode.Realtime;
                probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
                probe.CullingMask = ProbeCullingMask;
                probe.Size = GetBounds(s.SceneObject).Size * 3f;
                probe.RenderProbe();
            }
            else if (probe != null) probe.Enabled = false;
            if (m.HasProperty("_Cull")) m.SetFloat("_Cull", s.MNsmooth < 0.6f ? 0f : 2f);
        }
        else if (variant == PbrVariant.Reflection)
        {
            if (s.GetComponent<ReflectionProbe>() is { } probe) probe.Enabled = s.MNsmooth > 0f;
            if (m.HasProperty("_Cull")) m.SetFloat("_Cull", s.MNsmooth < 0.5f ? 0f : 2f);
        }
        s.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
    }

    internal async Task MatcapPass(bool setsLock)
    {
        changeRequestMat = false;
        foreach (var s in ShadedObjects())
        {
            var r = s.GetComponent<Renderer>();
            if (r == null) continue;
            try { MatcapObject(s, r); }
            catch (Exception e) { AppMessages.myLog("Shading skipped " + s.Name + ": " + e.Message); }
        }
        await FrameTask.NextFrame();
        if (matcap != null) PaintVerts.publicdefaultmaterial = new Material(matcap);
        QualitySettings.Shadows = ShadowQuality.Disable;
        if (setsLock) TivHitScreen.MatCapLock = Matcap;
    }

    void MatcapObject(statusholder s, Renderer r)
    {
        var old = r.Material;
        if (old != null)
        {
            if (old.HasProperty("_BaseColor")) s.MNalpha = old.Color.A;
            if (old.HasProperty("_BumpMap")) s.BPtexture = old.GetTexture("_BumpMap");
            if (old.HasProperty("_MatCap") && old.GetTexture("_MatCap") is { } own) s.MatCaptexture = own;
        }
        Texture? image; float strength;
        if (s.MatCaptexture != null) { image = s.MatCaptexture; strength = s.MatCap_MC_value; }
        else
        {
            var library = MainGui.Instance?.matCapimages;
            image = library is { Count: > 0 } ? library[0] : null;
            strength = 0f;
        }
        if (matcap == null) throw new InvalidOperationException("no matcap template");
        var m = new Material(matcap) { Name = old?.Name ?? "" };
        r.Material = m;
        m.Color = MainColorOf(s);
        if (m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", s.BPtexture);
        if (m.HasProperty("_NormalMap")) m.SetTexture("_NormalMap", s.BPtexture);
        if (m.HasProperty("_MatCap")) m.SetTexture("_MatCap", image);
        if (m.HasProperty("_mc_df_mix")) m.SetFloat("_mc_df_mix", strength);
        if (m.HasProperty("_BaseMap")) m.SetTexture("_BaseMap", s.MNtexture);
        if (m.HasProperty("_Metallic")) m.SetFloat("_Metallic", s.MNmetallic);
        if (m.HasProperty("_Smoothness")) m.SetFloat("_Smoothness", s.MNsmooth);
        s.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
    }

    /// <summary>Variant of the physically based pass: no reflection template, intensity, texture scale or probes; leaves the painting lock.</summary>
    internal IEnumerator CheckingMaterial()
    {
        var t = PbrPass(PbrVariant.Plain, false);
        while (!t.IsCompleted) yield return null;
        yield return null;
    }

    /// <summary>Variant: the plain per-object steps, then an existing probe on when smoothness is above 0, faces culled from 0.5.</summary>
    internal Task CheckingReflectionMaterialAsync() => PbrPass(PbrVariant.Reflection, true);

    /// <summary>Variant of the matcap pass that leaves the painting lock alone.</summary>
    internal IEnumerator CheckingMaterialMatCap()
    {
        var t = MatcapPass(false);
        while (!t.IsCompleted) yield return null;
        yield return null;
    }

    /// <summary>The wireframe view on (every editable mesh object gets its overlay, regenerated) or off (every overlay
    /// destroyed).</summary>
    public void SetWireframeView(bool on)
    {
        wireframe = on;
        if (on)
        {
            foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
            {
                if (st.GetComponent<MeshFilter>() == null && st.GetComponent<SkinnedMeshRenderer>() == null) continue;
                var w = st.GetComponent<WireframeShader>() ?? st.SceneObject.AddComponent<WireframeShader>();
                w.Generate();
            }
        }
        else
            foreach (var o in SceneObject.FindAllWithTag("wiremf")) SceneObject.DestroyImmediate(o);
    }

    /// <summary>With the wireframe view on: gives every selected object with a mesh filter a <see cref="WireframeShader"/>
    /// (when it has none) and regenerates it. Nothing when the view is off.</summary>
    public void UpdateWireframe()
    {
        if (!wireframe) return;
        foreach (var s in ShadedObjects())
        {
            if (!s.selected || s.GetComponent<MeshFilter>() == null) continue;
            var w = s.GetComponent<WireframeShader>() ?? s.SceneObject.AddComponent<WireframeShader>();
            w.Generate();
        }
    }
}
