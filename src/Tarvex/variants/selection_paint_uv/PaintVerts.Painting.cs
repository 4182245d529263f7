using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// CPU painting of the active object's main texture through MeshPainter, the whole-texture colour fill, and the grey
// displacement and normal-map generators.
public partial class PaintVerts
{
    /// <summary>Base texture of colour and texture painting (set in the scene); resized up to the painted texture.</summary>
    public Texture2D? texturepaintObject;
    /// <summary>Painting radius in pixels, written by each painting step.</summary>
    public float paintradius;
    /// <summary>Brush texture; its width scales the painting radius (set in the scene).</summary>
    public Texture2D? brushSize;

    bool _brushToastShown;

    static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd\\THHmmss\\Z", CultureInfo.InvariantCulture);

    /// <summary>One painting step at the pointer (a routine that ends in its first step): the main camera's ray through
    /// the pointer, filtered by <see cref="layerMask2"/>, paints a dab where it hits the active object.</summary>
    public IEnumerator PaintonObject()
    {
        if (Input.PrimaryDown) _brushToastShown = false;
        if (IsPointerOverUIObject() || ignoringRaycast || (maxCamera.IsMobileDevice && Input.TouchCount > 1)) yield break;
        if (Camera.Main is not { } cam) yield break;
        if (!ORXRaycast.Raycast(cam.ScreenPointToRay(new Vector3(Input.MousePosition, 0)), out var hit, layerMask2)) yield break;
        PaintHit(hit);
    }

    /// <summary>The painting step on a hit: ends silently unless the hit object is the active one with a material whose
    /// main texture is a readable 2D texture. The first paint installs a copy of <see cref="MainGui.checkuvbackup"/>, drops
    /// the bump map and keeps a pristine copy; a press toggles the object's selection, a held frame paints (with the
    /// "Select a brush" toast once per press when a source is on without a brush tool), a release names the texture.</summary>
    internal void PaintHit(ORXRaycastHit hit)
    {
        if (Input.PrimaryDown) _brushToastShown = false;                 // a new press may show the toast again
        var obj = hit.transform?.SceneObject;
        if (obj == null || !ReferenceEquals(obj, plane)) return;
        if (obj.GetComponent<Renderer>()?.Material is not { } mat) return;
        var state = obj.GetComponent<statusholder>();
        bool handle = obj.Tag == "edithandle";
        if (mat.HasProperty("_BumpMap") && state is { texturepure: null } && !handle) state.BackupTexture();
        if (state is { texturepure: null })
        {
            var check = MainGui.checkuvbackup;
            Log.Info("tex b4 instantiate" + (check?.Width ?? 0).ToString(EngineCulture.Culture));
            if (check != null)
            {
                var copy = check.Copy();
                copy.Name = check.Name.Replace("(Clone)", "", StringComparison.Ordinal);
                mat.MainTexture = copy;
            }
            mat.Name += Stamp();
            if (!handle) state.BackupTexture();
            mat.SetTexture("_BumpMap", null);
        }
        if (mat.MainTexture is not Texture2D { IsReadable: true } tex) return;
        if (state is { texturepure: null }) state.texturepure = tex.Copy();

        paintradius = radius * radius * (brushSize?.Width ?? 0);
        Log.Info("texpaint brush" + (texturepaint?.Width ?? 0).ToString(EngineCulture.Culture));
        Log.Info("tex main" + tex.Width.ToString(EngineCulture.Culture));
        Log.Info("tex paintobject " + (texturepaintObject?.Width ?? 0).ToString(EngineCulture.Culture));
        if (texturepaintObject != null && texturepaintObject.Width < tex.Width) texturepaintObject.ResizeBilinear(tex.Width, tex.Height);

        var uv = hit.textureCoord;
        var p = new Vector2(Frac(uv.X) * tex.Width, Frac(uv.Y) * tex.Height);
        if (Input.PrimaryDown)
        {
            if (!MainGui.boxselection && editHandleGO == null) DeSelectAll();
            status = state;
            if (state != null) state.selected = !state.selected;
            PaintDab(p, tex, state);
        }
        else if (Input.PrimaryHeld)
        {
            if ((MainGui.colorsrc || MainGui.texturesrc) && !MainGui.fillobject && !MainGui.eraseobject && !MainGui.colorobject && !_brushToastShown)
            {
                AppMessages.showToast("Select a brush", 1);
                _brushToastShown = true;
            }
            PaintDab(p, tex, state);
        }
        else if (Input.PrimaryUp && plane != null)
        {
            if (!handle) state?.BackupTexture();
            if (plane.GetComponent<Renderer>()?.Material?.MainTexture is { } main) main.Name = "Texture_Modified_" + Stamp();
        }
    }

    static float Frac(float x) => x - MathF.Floor(x);

    // The source flags in order, a later one winning; none set paints nothing.
    void PaintDab(Vector2 p, Texture2D tex, statusholder? state)
    {
        bool any = false;
        if (MainGui.colorsrc) { MeshPainter.baseTex = texturepaintObject; MeshPainter.textureToggle = false; any = true; }
        if (MainGui.texturesrc) { MeshPainter.baseTex = texturepaintObject; MeshPainter.textureToggle = true; any = true; }
        if (MainGui.eraseobject) { MeshPainter.baseTex = state?.texturepure as Texture2D; MeshPainter.textureToggle = true; any = true; }
        if (any) MeshPainter.Brush(p, Vector2.Zero, tex, paintradius, opacity * 50f, MainGui.colorpicked);
    }

    /// <summary>Fills the active object's main texture with <see cref="MainGui.colorpicked"/> at
    /// <see cref="opacity"/> (clamped to 0..1) on a copy, logs "applying allcolor" and waits a frame; then the copy becomes
    /// the main texture, the bump map is dropped and the object's pristine copy is taken from it. An object without a
    /// readable main texture ends the routine silently.</summary>
    public IEnumerator applycolor()
    {
        var obj = plane;
        if (obj?.GetComponent<Renderer>()?.Material is not { MainTexture: Texture2D { IsReadable: true } src }) yield break;
        var filled = src.Copy();
        var px = filled.GetPixels();
        float k = Math.Clamp(opacity, 0, 1);
        var c = MainGui.colorpicked;
        for (int i = 0; i < px.Length; i++) px[i] = px[i] + (c - px[i]) * k;
        filled.SetPixels(px);
        filled.Apply();
        Log.Info("applying allcolor");
        yield return null;
        if (obj.GetComponent<Renderer>()?.Material is not { } mat) yield break;
        mat.MainTexture = filled;
        mat.SetTexture("_BumpMap", null);
        if (obj.GetComponent<statusholder>() is { } state) state.texturepure = filled.Copy();
    }

    /// <summary>A grey texture of the source's luma (0.299 r + 0.587 g + 0.114 b, clamped; 1 − luma with
    /// <paramref name="invert"/>), alpha 1, ARGB32 with mips. <paramref name="strength"/> is not used: the map has no
    /// strength term.</summary>
    public Texture2D GenerateDisplaceMap(Texture2D source, float strength, bool invert)
    {
        ArgumentNullException.ThrowIfNull(source);
        int w = source.Width, h = source.Height;
        var t = new Texture2D(w, h, TextureFormat.ARGB32, true);
        var px = source.GetPixels();
        for (int i = 0; i < px.Length; i++)
        {
            float l = Math.Clamp(0.299f * px[i].R + 0.587f * px[i].G + 0.114f * px[i].B, 0, 1);
            float v = invert ? 1 - l : l;
            px[i] = new Color(v, v, v, 1);
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>The tangent-space normal map of <paramref name="t"/> as the texture paint's normal maps are made (intensity
    /// 0.3333 × (r + g + b), 3 × 3 slopes, 24-bit RGB without mips), keeping a new texture's default name.</summary>
    public static Texture2D CreateNormalmap(Texture2D t, float normalStrength)
    {
        var map = TextureSync.CreateNormalmap(t, normalStrength);
        map.Name = "";
        return map;
    }
}
