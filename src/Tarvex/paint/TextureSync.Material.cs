using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The material panel: preset materials, object and matcap fills, shader sliders, the opaque/transparent rebuild, the
// wireframe overlay, lights, tiling inputs and the two UV commands.
public partial class TextureSync
{
    /// <summary>Preset materials: 0 plain (mode 2), 1 transparent (mode 1), 2 opaque (mode 0).</summary>
    public Material?[] materialdata = new Material?[3];
    /// <summary>The scene's main light.</summary>
    public SceneObject? mainLight;

    /// <summary>The graphics shader level the wireframe cycle reads (tests set another).</summary>
    public static Func<int> ShaderLevel = () => Device.GraphicsShaderLevel;

    /// <summary>Culling mask of the smoothness probe: the editable-object layers 11 and 13.</summary>
    public const int ProbeMask = 10240;
    /// <summary>Panels the fills open.</summary>
    public const int FillPanel = 21, MatCapPanel = 25;

    const string StampFormat = "yyyy-MM-dd\\THHmmss\\Z";

    static string Stamp(DateTime t) => t.ToString(StampFormat, CultureInfo.InvariantCulture);

    /// <summary>Selected state components whose object has a renderer.</summary>
    static IEnumerable<statusholder> SelectedWithRenderer() =>
        SceneObject.FindObjectsOfType<statusholder>().Where(s => s.selected && s.GetComponent<Renderer>() != null).ToArray();

    /// <summary>One texture step for the commands that change the look of the selection.</summary>
    static void LookStep()
    {
        var st = PaintVerts.plane?.GetComponent<statusholder>() ?? SceneObject.FindObjectsOfType<statusholder>().FirstOrDefault(s => s.selected);
        st?.BackupTexture();
    }

    // ---- presets ----

    /// <summary>Preset material of the selected objects: 2 plain, 1 transparent, 0 opaque; one texture step before.</summary>
    public void AssignMaterial(int mode)
    {
        LookStep();
        if (mode is < 0 or > 2) return;
        var template = materialdata.Length > 2 ? materialdata[mode switch { 2 => 0, 1 => 1, _ => 2 }] : null;
        if (template == null) { Log.Warning("No preset material for mode " + mode); return; }
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var t in root.Transform.Children)
            {
                var o = t.SceneObject;
                var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
                if (mesh == null || o.GetComponent<statusholder>() is not { selected: true } st || o.GetComponent<Renderer>() is not { } r) continue;
                var old = r.SharedMaterial;
                var main = old?.MainTexture;
                var bump = old != null && old.HasProperty("_BumpMap") ? old.GetTexture("_BumpMap") : null;
                var m = new Material(template);
                m.Name = template.Name + Stamp(Clock());
                if (mode == 1) m.SetFloat("_Mode", 3);
                else if (mode == 0) m.SetFloat("_Mode", 0);
                m.MainTexture = main;
                if (mode != 2) m.SetTexture("_BumpMap", bump);
                m.Color = mode == 1 ? new Color(1, 1, 1, 0.2f) : Color.White;
                if (main != null) main.Name = main.Name.Replace("(Clone)", "", StringComparison.Ordinal);
                st.origUV = mesh.Uv;
                var mats = r.SharedMaterials;
                if (mats.Length == 0) mats = [m];
                else mats[0] = m;
                r.SharedMaterials = mats;
            }
    }

    // ---- fills ----

    /// <summary>A fill texture's name: cut at the last current year past the first character, then the time stamp.</summary>
    public static string FillName(string name, DateTime now)
    {
        int i = name.LastIndexOf(now.ToString("yyyy", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (i > 0) name = name[..i];
        return name + Stamp(now);
    }

    /// <summary>Object fill: the picked library texture (else the active object's main texture) tinted towards the
    /// object-fill swatch becomes the main texture of the selected objects; with the bump switch also its normal map.</summary>
    public void FillObject() => FillObjectAsync().Forget();

    public async Task FillObjectAsync()
    {
        var now = Clock();
        if (ExtraObjects.Length == 0 || ExtraObjects[0] is not { ActiveSelf: true }) return;
        var tex = FillSourceTexture(FillSwatch);
        if (tex == null) return;
        tex.Name = FillName(tex.Name, now);
        StartCoroutine(CheckSelectStatus3(TextureAction.MainTexture, tex));
        Texture2D? map = bumpmap ? await NormalMapJob(tex, NormalStrength) : null;
        StartCoroutine(CheckSelectStatus2(TextureAction.BumpMap, map));
    }

    /// <summary>The picked texture blended towards swatch <paramref name="swatch"/> (opaque), or the active object's main
    /// texture blended towards white, by the fill opacity; null without either.</summary>
    Texture2D? FillSourceTexture(int swatch)
    {
        var picked = PaintVerts.Instance?.texturepaint;
        Texture2D source;
        Color composite;
        if (picked is { IsDisposed: false, IsReadable: true })
        {
            source = CopyWithMips(picked);
            var s = SwatchColor(swatch);
            composite = new Color(s.R, s.G, s.B, 1);
        }
        else if (ActiveMainTexture() is { } main)
        {
            source = CopyWithMips(main);
            composite = Color.White;
        }
        else { Log.Warning("Fill: no texture to fill with"); return null; }
        BlendTowards(source, composite, opacity);
        return source;
    }

    static Texture2D? ActiveMainTexture() =>
        PaintVerts.plane?.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is Texture2D { IsDisposed: false, IsReadable: true } t ? t : null;

    /// <summary>The older synchronous object fill.</summary>
    public void FillObject_old()
    {
        bool panel = ExtraObjects.Length > 0 && ExtraObjects[0] is { ActiveSelf: true };
        var picked = PaintVerts.Instance?.texturepaint;
        if (panel && picked is { IsDisposed: false, IsReadable: true })
        {
            CheckSelectStatus(TextureAction.MainTexture, CopyWithMips(picked));
            if (!bumpmap) CheckSelectStatus(TextureAction.BumpMap, null);
        }
        if (ExtraObjects.Length > 1 && ExtraObjects[1] is { ActiveSelf: true } && ActiveMainTexture() is { } main)
        {
            var c = CopyWithMips(main);
            var colour = ExtraObjects[0]?.GetElement<RawImage>()?.Color ?? (ExtraObjects[0] as RawImage)?.Color ?? Color.White;
            BlendTowards(c, colour, opacity);
            c.Name = FillName(c.Name, Clock());
            CheckSelectStatus(TextureAction.MainTexture, c);
        }
        if (panel && picked == null && ActiveMainTexture() is { } m2)
        {
            var c = CopyWithMips(m2);
            BlendTowards(c, Color.White, opacity);
            CheckSelectStatus(TextureAction.MainTexture, c);
        }
        UIPanelManager.Instance?.ChangePanel(FillPanel);
    }

    /// <summary>The picked library texture becomes the selected objects' matcap (none clears it); one texture step before.</summary>
    public void FillMatCapObject()
    {
        LookStep();
        var picked = PaintVerts.Instance?.texturepaint;
        var copy = picked is { IsDisposed: false, IsReadable: true } ? CopyWithMips(picked) : null;
        StartCoroutine(CheckSelectStatus2(TextureAction.MatCap, copy));
        UIPanelManager.Instance?.ChangePanel(MatCapPanel);
    }

    // ---- sliders ----

    static Material? ActiveMaterial() => PaintVerts.plane?.GetComponent<Renderer>()?.SharedMaterial;

    public void SliderDifvsMatCap(float value) => ActiveMaterial()?.SetFloat("_mc_diff", value);

    public void SliderWireThickness(float value) => ActiveMaterial()?.SetFloat("_WireThickness", value);

    public void SliderBumpScale(float value)
    {
        var m = ActiveMaterial();
        if (m == null) return;
        m.SetFloat("_BumpScale", value);
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } st) st.MatCapbmscale = value;
    }

    public void SliderMetallic(float value)
    {
        foreach (var st in SelectedWithRenderer())
            if (st.GetComponent<Renderer>()!.SharedMaterial is { } m && m.HasProperty("_Metallic"))
            {
                m.SetFloat("_Metallic", value);
                st.MNmetallic = value;
            }
    }

    public void SliderIntensity(float value)
    {
        foreach (var st in SelectedWithRenderer())
        {
            if (st.GetComponent<Renderer>()!.SharedMaterial is not { } m) continue;
            m.SetFloat("_vcIntensity", value);
            if (m.HasProperty("_ReflectionIntensity")) m.SetFloat("_ReflectionIntensity", value);
            st.reflectionHQ = value > 0;
        }
        SelectionManager.changeRequest = true;
    }

    /// <summary>Smoothness of the selected objects; from 0.5 on back faces are culled and a realtime probe reflects the scene.</summary>
    public void SliderSmoothness(float value)
    {
        foreach (var st in SelectedWithRenderer())
        {
            var m = st.GetComponent<Renderer>()!.SharedMaterial;
            if (m == null) continue;
            if (m.HasProperty("_Smoothness"))
            {
                m.SetFloat("_Smoothness", value);
                st.MNsmooth = value;
            }
            var probe = st.GetComponent<ReflectionProbe>();
            if (st.MNsmooth > 0)
            {
                if (probe is { Enabled: false }) probe.Enabled = true;
                if (st.MNsmooth < 0.5f)
                {
                    if (m.HasProperty("_Cull")) m.SetFloat("_Cull", 0);
                }
                else
                {
                    if (m.HasProperty("_Cull")) m.SetFloat("_Cull", 2);
                    probe ??= st.SceneObject.AddComponent<ReflectionProbe>();
                    probe.Enabled = true;
                    probe.Mode = ReflectionProbeMode.Realtime;
                    probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
                    probe.CullingMask = ProbeMask;
                    probe.Size = GetBounds(st.SceneObject).Size * 3f;
                    probe.RenderProbe();
                }
            }
            else if (probe is { Enabled: true }) probe.Enabled = false;
        }
    }

    /// <summary>World bounds of the object's renderers (a zero box at its position without one).</summary>
    public static Bounds GetBounds(SceneObject o) => PaintVerts.GetBounds(o);

    // ---- opaque / transparent rebuild ----

    /// <summary>Material 0 rebuilt from the transparent (<paramref name="on"/>, alpha <paramref name="val"/>) or the opaque
    /// template with the object's stored textures and values; wireframe slots go above or below the transparent queue.</summary>
    public static void WireframeStatus(SceneObject o, bool on, float val)
    {
        var sm = SelectionManager.Instance;
        Rebuild(o, on ? sm?.transparentstandard : sm?.standard, on, on ? val : null, on ? 3000 : 2999, maskQueue: on);
    }

    /// <summary>The same rebuild with the reflective template (on) or the opaque one, without an alpha change.</summary>
    public static void ReflectionCheckerStatus(bool on, float val, SceneObject o)
    {
        Log.Info("reflection");
        var sm = SelectionManager.Instance;
        Rebuild(o, on ? sm?.reflectionstandard : sm?.standard, on, null, 2999 + (on ? 1 : 0), maskQueue: false);
        Log.Info("reflection instantiated ");
    }

    static void Rebuild(SceneObject o, Material? template, bool on, float? alpha, int wireQueue, bool maskQueue)
    {
        var r = o.GetComponent<Renderer>();
        if (r == null) return;
        var st = o.GetComponent<statusholder>();
        var mats = r.SharedMaterials;
        for (int k = 0; k < mats.Length; k++)
        {
            o.GetComponent<TivPaintableTexture>()?.UpdateMaterial();
            var m = mats[0];
            if (m != null && template != null)
            {
                var colour = m.Color;
                var keep = new Material(m);
                m.CopyPropertiesFrom(template);
                foreach (var p in m.Shader.PropertyDeclarations)
                    if (p.Type == ShaderPropertyType.Texture) m.SetTexture(p.Name, keep.GetTexture(p.Name));
                m.RenderQueue = template.RenderQueue;
                m.Color = alpha is float a ? new Color(colour.R, colour.G, colour.B, a) : colour;
            }
            if (m != null && st != null)
            {
                // An active paintable on this slot keeps showing its painted texture (strokes not yet copied back
                // into the main texture stay visible).
                if (o.GetComponent<TivPaintableTexture>() is { activated: true, current: { } painted, slot.Index: 0 }) m.MainTexture = painted;
                else if (st.MNtexture != null) m.MainTexture = st.MNtexture;
                if (m.HasProperty("_BumpMap")) m.SetTexture("_BumpMap", st.BPtexture);
                if (m.HasProperty("_MatCap")) m.SetTexture("_MatCap", st.MatCaptexture);
                if (m.HasProperty("_Metallic")) m.SetFloat("_Metallic", st.MNmetallic);
                if (m.HasProperty("_Smoothness")) m.SetFloat("_Smoothness", st.MNsmooth);
                if (m.HasProperty("_BumpScale")) m.SetFloat("_BumpScale", st.MatCapbmscale);
                if (m.HasProperty("_Cull")) m.SetFloat("_Cull", st.MNsmooth < 0.5f ? 0 : 2);
            }
            if (mats[k] is { } w && w.Name.Contains("Wireframe", StringComparison.Ordinal))
            {
                w.RenderQueue = wireQueue;
                if (maskQueue && PaintVerts.publicdrawMaskframematerial is { } mask) mask.RenderQueue = 3000;
            }
        }
        r.SharedMaterials = mats;
    }

    // ---- wireframe overlay ----

    /// <summary>Wireframe overlay on (a regenerated overlay per mesh object) or off (every overlay destroyed).</summary>
    public void WireFrameToggle(bool value) => SelectionManager.Instance?.SetWireframeView(value);

    /// <summary>Wireframe display: 0 hidden, 1 front wires, 2 seen through; below shader level 46 the overlay on or off.</summary>
    public void WireFrameCycle(int index)
    {
        wireframeindex = index;
        if (ShaderLevel() < 46)
        {
            if (index == 0) WireFrameToggle(false);
            else if (index is 1 or 2) WireFrameToggle(true);
            return;
        }
        if (index is < 0 or > 2) return;
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (st.GetComponent<Renderer>() is not { } r) continue;
            var mats = r.SharedMaterials;
            foreach (var m in mats)
            {
                if (m == null || !m.Name.Contains("Wireframe", StringComparison.Ordinal)) continue;
                m.SetFloat("_Opacity", index == 0 ? 0 : 1);
                m.SetFloat("_Culling", index == 2 ? 0 : 2);
            }
            r.SharedMaterials = mats;
        }
    }

    /// <summary>No effect.</summary>
    public void WireFrameSeeThrough(bool value) { }

    /// <summary>The sculpt-mask overlay above the transparent queue, in its grey.</summary>
    public void DrawMaskStart()
    {
        if (PaintVerts.publicdrawMaskframematerial is not { } m) return;
        m.RenderQueue = 3000;
        m.SetColor("_MaskColor", new Color(0.41f, 0.41f, 0.41f, 1));
    }

    /// <summary>No effect.</summary>
    public void DrawMaskEditClear() { }

    // ---- lights ----

    static IEnumerable<(statusholder st, Light light)> SelectedLights() =>
        SceneObject.FindObjectsOfType<statusholder>().Where(s => s.selected && s.GetComponent<Light>() != null).Select(s => (s, s.GetComponent<Light>()!)).ToArray();

    public void SetLightIntensity(float value)
    {
        foreach (var (_, l) in SelectedLights()) l.Intensity = value;
        LightsView.onColorchange = true;
    }

    /// <summary>Light type of the selected lights; directional ones get intensity 0.9, the others 100.</summary>
    public void CycleThroughType(int type)
    {
        foreach (var (st, l) in SelectedLights())
        {
            l.Type = (LightType)type;
            if (st.GetComponent<LightsView>() is { } v) v.type = type;
            l.Intensity = type == 1 ? 0.9f : 100f;
        }
    }

    public void SetMainLightIntensity(float value)
    {
        if (mainLight?.GetComponent<Light>() is { } l) l.Intensity = value;
    }

    /// <summary>Turns the main light by <paramref name="value"/> degrees about its own up axis.</summary>
    public void SetMainXLightRotate(float value)
    {
        if (mainLight?.GetComponent<Light>() != null) mainLight.Transform.Rotate(Vector3.UnitY, value, Space.Self);
    }

    /// <summary>Turns the main light by <paramref name="value"/> degrees about its own right axis.</summary>
    public void SetMainYLightRotate(float value)
    {
        if (mainLight?.GetComponent<Light>() != null) mainLight.Transform.Rotate(Vector3.UnitX, value, Space.Self);
    }

    public void HideLightGizmo(bool value) => hidelights = value;

    // ---- tiling inputs ----

    /// <summary>A finite number from a field; null (and a log line) otherwise.</summary>
    public static float? ParseNumber(string? text)
    {
        if (!float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            Log.Info("Not a number: " + text);
            return null;
        }
        return v;
    }

    public void manualInputX(string text) => ManualTiling(text, x: true);
    public void manualInputY(string text) => ManualTiling(text, x: false);
    public void manualInputXoffset(string text) => ManualOffset(text, x: true);
    public void manualInputYoffset(string text) => ManualOffset(text, x: false);

    void ManualTiling(string text, bool x)
    {
        if (ParseNumber(text) is not float parsed) return;
        float v = System.Math.Max(System.Math.Abs(parsed), 1f);
        foreach (var st in SelectedWithRenderer())
        {
            var m = st.GetComponent<Renderer>()!.SharedMaterial;
            if (m == null) continue;
            foreach (var prop in new[] { "_BaseMap", "_MainTex" })
            {
                if (!m.HasProperty(prop)) continue;
                var s = m.GetTextureScale(prop);
                m.SetTextureScale(prop, x ? s with { X = v } : s with { Y = v });
            }
            if (v > 1)
            {
                st.GetComponent<TivPaintableTexture>()?.Deactivate();
                if (st.MNtexture != null) m.MainTexture = st.MNtexture;
            }
            st.texTiling = x ? st.texTiling with { X = v } : st.texTiling with { Y = v };
        }
    }

    void ManualOffset(string text, bool x)
    {
        if (ParseNumber(text) is not float v) return;
        foreach (var st in SelectedWithRenderer())
        {
            var m = st.GetComponent<Renderer>()!.SharedMaterial;
            if (m != null && v >= 0)
                foreach (var prop in new[] { "_BaseMap", "_MainTex" })
                {
                    if (!m.HasProperty(prop)) continue;
                    var o = m.GetTextureOffset(prop);
                    m.SetTextureOffset(prop, x ? o with { X = v } : o with { Y = v });
                }
            st.texOffset = x ? st.texOffset with { X = v } : st.texOffset with { Y = v };
        }
    }

    // ---- UV ----

    /// <summary>Accepts the active object's UVs as paintable, re-activates it and says so.</summary>
    public void Repair()
    {
        FileTransferClient.IsUnwrapping = false;
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } st) st.UVReady = true;
        StartCoroutine(Reactivate());
        AppMessages.showToast("Bypassed Broken UV");
    }
}
