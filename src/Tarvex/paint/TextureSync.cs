using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The paint-mode controller. The painting package paints strokes into the active object's paintable texture; this
/// component routes its hit layers, copies each painted stroke back into the current paint layer with a texture step,
/// runs the fill, stamp and clone brushes, refuses presses on locked or hidden layers, keeps the active object paintable
/// and mirrors its texture values into the paint panel. Its other parts hold the layer, mask and re-activation routines.
/// </summary>
public partial class TextureSync : Behaviour
{
    /// <summary>Which texture the object-wide copy-back refreshes.</summary>
    public enum TextureAction { BumpMap = 0, MainTexture = 1, MatCap = 2, LayerMaskTex = 3 }

    /// <summary>The single controller, set at its start; null until it exists.</summary>
    public static TextureSync? instance;
    /// <summary>The fill commands also generate and apply a bump map.</summary>
    public static bool bumpmap;

    /// <summary>Local time for name stamps; the system clock unless a test sets it.</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Layer bit of the editable objects (3D painting) and of the UV-view canvas.</summary>
    public const int ObjectLayer = 11, UvLayer = 14;
    /// <summary>Largest side that gets texture steps, and the side above which copy-backs are throttled.</summary>
    public const int UndoSizeLimit = 4096, ThrottleSize = 1024;
    /// <summary>Seconds between throttled copy-backs.</summary>
    public const float ThrottleSeconds = 5f;

    /// <summary>Index of the paint layer being painted (and of the material slot it paints).</summary>
    public int currentTextureIndex;
    /// <summary>Frame-clock seconds before which a release starts no copy-back; 0 = at once.</summary>
    public float FixedTime;
    /// <summary>Layers the paint brushes hit.</summary>
    public int MainlayerMask = 1 << ObjectLayer;
    /// <summary>Pointer position (screen pixels) at the last press or stamp, and the current one.</summary>
    public Vector3 startpos, endpos;
    /// <summary>World point under the pointer on the stamp source plane; centre of the stamp preview circle.</summary>
    public Vector3 brushhitpoint;
    public TextureAction Textype = TextureAction.MainTexture;
    /// <summary>Alpha image of the stamp, and its pixels once a stamp read them.</summary>
    public Texture2D? AlphaBrush;
    public Color[]? AlphaPixels;
    public SceneObject? uvTargetObject, paintSupply, uvSupply;
    /// <summary>Supplies the fill brush's texture shown in <see cref="FillIndicator"/>.</summary>
    public TivPaintFill? fillComponent;
    public float opacity = 1f;

    // Panel references.
    public RawImage? current, FillIndicator, bumpmapTexture, matCapTexture, matCapMirror;
    public InputField? TextureSize, TextureHeightSize, TextureName, MaterialName, Xscale, Yscale, Xoffset, Yoffset;

    SceneObject? _lastPlane;
    bool _wasTextureMode;

    public override void Start() => instance = this;

    public static void ResetStatics()
    {
        _pushed = default;
        instance = null;
        bumpmap = false;
        IsBusy = false;
        ShaderLevel = () => Device.GraphicsShaderLevel;
        Clock = () => DateTime.Now;
    }

    // ---- fixed step: layer routing ----

    public override void FixedUpdate()
    {
        if (TivHitScreen.UVMode) MainlayerMask = 1 << UvLayer;
        else
        {
            if (paintSupply != null && !paintSupply.ActiveSelf)
            {
                paintSupply.SetActive(true);
                uvSupply?.SetActive(false);
            }
            MainlayerMask = 1 << ObjectLayer;
        }
        if (paintSupply == null) return;
        foreach (var s in paintSupply.GetComponentsInChildren<TivHitScreenBase>()) if (s.Enabled) s.layers = MainlayerMask;
        foreach (var d in paintSupply.GetComponentsInChildren<TivPaintDecal>()) if (d.Enabled) d.layers = MainlayerMask;
        foreach (var d in paintSupply.GetComponentsInChildren<TivPaintSphere>()) if (d.Enabled) d.layers = MainlayerMask;
    }

    // ---- late step: the paint input ----

    public override void LateUpdate()
    {
        if (!SelectionManager.texture_mode)
        {
            // Leaving texture mode: strokes still on their way into the layers land now.
            if (_wasTextureMode) FinishCopyBacks();
            _wasTextureMode = false;
            return;
        }
        _wasTextureMode = true;
        FollowActiveObject();
        RunPendingCopyBack();

        if (Input.PrimaryUp && maxCamera.brokenUV_counter > 2)
        {
            FileTransferClient.target = null;
            SceneObject.Find("UIPanelManager")?.GetComponent<UIPanelManager>()?.ChangePanel(BrokenUvPanel);
            maxCamera.brokenUV_counter = 0;
            if (gizmoScript.type >= 0) gizmoScript.controlTrigger = true;
        }
        var o = PaintVerts.plane;
        if (!SceneObject.Exists(o)) return;
        var st = o!.GetComponent<statusholder>();
        if (st == null) return;
        if (st.MNtexture == null)
        {
            AdoptMainTexture(o, st);
            StartSetUpWhenNeeded(o, st);
            return;
        }
        if (Input.PrimaryUp) Release(o);
        int brush = PaintBrushID.Instance?.currentId ?? 0;
        if (brush == StampBrush) DrawStampPreview(o);
        bool pressed = Input.PrimaryDown;
        if (pressed)
        {
            if (!Press(o, st, brush)) return;
        }
        else if (Input.PrimaryHeld && brush == StampBrush)
        {
            Hold();
            return;
        }
        MirrorFields(o, st, pressed);
        StartSetUpWhenNeeded(o, st);
    }

    /// <summary>Brush ids the controller runs itself.</summary>
    public const int FillBrush = 1, StampBrush = 11, CloneBrush = 11212;
    /// <summary>Panel telling that the object's UVs cannot be painted.</summary>
    public const int BrokenUvPanel = 17;

    /// <summary>An active-object switch: what was painted on the old one lands in its own layer first, and the index is
    /// clamped into the new object's layers with the paintable bound to it.</summary>
    void FollowActiveObject()
    {
        var o = PaintVerts.plane;
        if (ReferenceEquals(o, _lastPlane)) return;
        if (_lastPlane != null) FinishCopyBacks();
        _lastPlane = o;
        if (SceneObject.Exists(o) && o!.GetComponent<statusholder>() is { layertextures.Count: > 0 } st) BindCurrentLayer(o, st);
    }

    /// <summary>Release after painting: the copy-back now, or when the throttle allows; above the undo size limit without a step.</summary>
    void Release(SceneObject o)
    {
        if (!TivHitScreen.ModifiedTexture) return;
        var pt = o.GetComponent<TivPaintableTexture>();
        int w = pt?.width ?? 0, h = pt?.height ?? 0;
        bool tooLarge = w > UndoSizeLimit || h > UndoSizeLimit;
        if (tooLarge) AppMessages.showToast("This texture is too large to save Undos");
        float now = Time.TimeSinceStart;
        if (now > FixedTime)
        {
            if (!ClickAndDrag.modifiedtexture) StartCopyBack(o, currentTextureIndex, withStep: !tooLarge);
            FixedTime = w > ThrottleSize || h > ThrottleSize ? now + ThrottleSeconds : 0f;
        }
        else if (!ClickAndDrag.modifiedtexture) QueueCopyBack(o, currentTextureIndex, withStep: !tooLarge);
        TivHitScreen.ModifiedTexture = false;
    }

    /// <summary>Stamp preview circles drawn so far (tests).</summary>
    public int StampPreviewsDrawn { get; private set; }

    void DrawStampPreview(SceneObject o)
    {
        StampPreviewsDrawn++;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        float r = Vector3.Distance(o.Transform.Position, cam.Transform.Position) * 0.03f * TivPaintDecal.remoteRadius * TivPaintDecal.remoteScale.X;
        Overlay.Circle(brushhitpoint, Vector3.UnitZ, r, Color.White);
    }

    /// <summary>The press of the primary pointer; false when it ends the late step.</summary>
    bool Press(SceneObject o, statusholder st, int brush)
    {
        if (gizmoScript.type >= 0) return false;
        if (TivHitScreen.LayerLocked && maxCamera.hitsomething) { AppMessages.showToast("This layer is locked"); return false; }
        if (TivHitScreen.LayerHidden && maxCamera.hitsomething) { AppMessages.showToast("This layer is hidden"); return false; }
        if (current != null && (uint)currentTextureIndex < (uint)st.layertextures.Count) current.Texture = st.layertextures[currentTextureIndex].layertex as Texture2D;
        if (FillIndicator != null && fillComponent != null) FillIndicator.Texture = fillComponent.texture as Texture2D;
        if (Input.TouchCount > 1 || TivHitScreen.ColorPicker || TivHitScreen.IgnoreRayCast || TivHitScreen.BlockPaint) return true;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return true;
        var pointer = Input.MousePosition;
        var ray = cam.ScreenPointToRay(new Vector3(pointer, 0));
        if (brush == FillBrush && Physics.Raycast(ray, out var hit, float.PositiveInfinity, MainlayerMask))
        {
            gizmoScript.type = -1;
            var read = FillSource(o, st);
            if (read != null)
            {
                var (px, py) = TexelOf(hit.TextureCoord, read);
                FloodFillJob(read, 1.5f, px, py);
            }
        }
        startpos = endpos = new Vector3(pointer, 0);
        _stampWork = null;
        if (brush == CloneBrush) ClonePress(cam, pointer);
        return true;
    }

    /// <summary>What the flood fill reads: the current layer as the paintable shows it (the canvas picture in UV mode).</summary>
    Texture2D? FillSource(SceneObject o, statusholder st)
    {
        if (TivHitScreen.UVMode) return uvTargetObject?.GetComponent<uvholder>()?.MNtexture as Texture2D;
        var pt = o.GetComponent<TivPaintableTexture>();
        if (pt is { activated: true }) return pt.GetReadableCopy();
        return (uint)currentTextureIndex < (uint)st.layertextures.Count ? st.layertextures[currentTextureIndex].layertex as Texture2D : st.MNtexture as Texture2D;
    }

    /// <summary>The texel of a texture coordinate by the texture's wrap mode, clamped inside.</summary>
    public static (int x, int y) TexelOf(Vector2 uv, Texture2D t) => (TexelAxis(uv.X, t.Width, t.WrapMode), TexelAxis(uv.Y, t.Height, t.WrapMode));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static int TexelAxis(float c, int size, TextureWrapMode wrap)
    {
        if (!float.IsFinite(c)) c = 0;
        switch (wrap)
        {
            case TextureWrapMode.Repeat: c -= MathF.Floor(c); break;
            case TextureWrapMode.Mirror:
                float m = c - 2 * MathF.Floor(c / 2);
                c = m > 1 ? 2 - m : m;
                break;
        }
        return System.Math.Clamp((int)(c * size), 0, size - 1);
    }

    /// <summary>A held pointer with the stamp brush: the preview point and one stamp.</summary>
    void Hold()
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return;
        var pointer = Input.MousePosition;
        var ray = cam.ScreenPointToRay(new Vector3(pointer, 0));
        int src = SourceMask;
        if (src != 0 && Physics.Raycast(ray, out var sh, float.PositiveInfinity, src)) brushhitpoint = sh.Point;
        if (gizmoScript.type >= 0 || Input.TouchCount > 1 || TivHitScreen.ColorPicker || TivHitScreen.IgnoreRayCast || TivHitScreen.BlockPaint) return;
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, MainlayerMask))
        {
            if (Vector3.Distance(hit.Point, cam.Transform.Position) > 10f)
            {
                AppMessages.showToast("Get closer to the object ");
                return;
            }
            stencilpaintAsync().Forget();
        }
    }

    /// <summary>Adopts a main texture for an object without one: the paintable's picture, else a white "Untitled" one.</summary>
    void AdoptMainTexture(SceneObject o, statusholder st)
    {
        var pt = o.GetComponent<TivPaintableTexture>();
        if (pt != null && pt.texture != null)
        {
            var copy = pt.GetReadableCopy();
            copy.Name = pt.texture.Name;
            st.MNtexture = copy;
            if (!st.paintable)
            {
                StartCoroutine(Reactivate());
                st.paintable = true;
            }
            return;
        }
        if (HasLight(o)) return;
        st.MNtexture = NewSolid(1024, 1024, Color.White, "Untitled");
        ResizeTexture("1024");
    }

    void StartSetUpWhenNeeded(SceneObject o, statusholder st)
    {
        if (!st.paintable && !HasLight(o)) RepaintableAsync(o).Forget();
    }

    /// <summary>"Carries a light": a light component on the object.</summary>
    internal static bool HasLight(SceneObject o) => o.GetComponent<Light>() != null;

    /// <summary>Paint panel fields from the active object, each only while the user is not editing it.</summary>
    void MirrorFields(SceneObject o, statusholder st, bool pressed)
    {
        var c = CultureInfo.InvariantCulture;
        var pt = o.GetComponent<TivPaintableTexture>();
        if (pt != null)
        {
            SetField(TextureSize, pt.width.ToString(c));
            SetField(TextureHeightSize, pt.height.ToString(c));
        }
        if (st.layertextures.Count > 0 && (uint)currentTextureIndex < (uint)st.layertextures.Count)
            SetField(TextureName, st.layertextures[currentTextureIndex].layertex?.Name ?? "");
        var renderer = o.GetComponent<Renderer>();
        if (renderer == null) return;
        var mats = renderer.SharedMaterials;
        if ((uint)currentTextureIndex < (uint)mats.Length && mats[currentTextureIndex] is { } m) SetField(MaterialName, m.Name);
        var first = mats.Length > 0 ? mats[0] : null;
        if (first == null) return;
        if (pressed)
        {
            if (bumpmapTexture != null && first.HasProperty("_BumpMap")) bumpmapTexture.Texture = first.GetTexture("_BumpMap") as Texture2D;
            if (matCapTexture != null && first.HasProperty("_MatCap")) matCapTexture.Texture = first.GetTexture("_MatCap") as Texture2D;
            if (matCapMirror != null) matCapMirror.Texture = matCapTexture?.Texture;
        }
        if (current?.Texture == null) return;
        foreach (var prop in new[] { "_BaseMap", "_MainTex" })
        {
            if (!first.HasProperty(prop)) continue;
            var s = first.GetTextureScale(prop);
            var off = first.GetTextureOffset(prop);
            SetField(Xscale, s.X.ToString(c));
            SetField(Yscale, s.Y.ToString(c));
            SetField(Xoffset, off.X.ToString(c));
            SetField(Yoffset, off.Y.ToString(c));
        }
    }

    static void SetField(InputField? f, string text)
    {
        if (f != null && !f.IsFocused && f.Text != text) f.SetValueWithoutNotify(text);
    }

    // ---- small operations ----

    /// <summary>Stamps a name with the local time: "(Instance)" and "(Clone)" removed, a stamp of the current hour past
    /// position 0 cut off, then "T" HHmmss "Z" appended (a stamp of another hour stays, so the name carries two).</summary>
    public static string UpdateDate(string name)
    {
        var now = Clock();
        name = name.Replace("(Instance)", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
        int i = name.LastIndexOf("T" + now.ToString("HH", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (i > 0) name = name[..i];
        return name + now.ToString("\\THHmmss\\Z", CultureInfo.InvariantCulture);
    }

    /// <summary>The date stamp of the fills: <see cref="UpdateDate"/>, and with <paramref name="pure"/> the name cut at the
    /// last current year past position 0 and "yyyy-MM-dd" "T" HHmmss "Z" appended.</summary>
    public static string UpdateDateStamp(string name, bool pure)
    {
        name = UpdateDate(name);
        if (!pure) return name;
        var now = Clock();
        int i = name.LastIndexOf(now.ToString("yyyy", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (i > 0) name = name[..i];
        return name + now.ToString("yyyy-MM-dd\\THHmmss\\Z", CultureInfo.InvariantCulture);
    }

    /// <summary>Object opacity: every selected object's colour alpha (its red, green and blue kept) and <see cref="statusholder.MNalpha"/>,
    /// transparent below 0.8.</summary>
    public void SliderDelta(float value)
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!st.selected || st.GetComponent<Renderer>() is not { } r || r.SharedMaterial is not { } m) continue;
            var c = m.Color;
            m.Color = new Color(c.R, c.G, c.B, value);
            st.MNalpha = value;
            WireframeStatus(st.SceneObject, value < 0.8f, value);
        }
    }

    /// <summary>Clears the selection flag of every mesh child of every model root.</summary>
    public static void DeSelectAll()
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var t in root.Transform.Children)
                if (t.SceneObject.GetComponent<MeshFilter>() != null && t.SceneObject.GetComponent<statusholder>() is { } st) st.selected = false;
    }

    /// <summary>No effect.</summary>
    public void ChangeTexType(int mode) { }

    internal static Texture2D NewSolid(int w, int h, Color c, string name)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color32[w * h];
        Array.Fill(px, (Color32)c);
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }
}
