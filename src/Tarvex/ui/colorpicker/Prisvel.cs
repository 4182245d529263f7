using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The colour-picker panel: a palette, a shade (or alpha) bar, R, G, B and A sliders with 0-255 fields, a hex field,
/// preset and recent swatches and a screen-square sampler. Made from a named template (<see cref="Templates"/>), it lives
/// on its own scene object with its own canvas; destroying the object destroys the canvas.
/// </summary>
public partial class Prisvel : Behaviour
{
    public enum GradientBarUsage { Disable = 0, AlphaGradient = 1, ColorGradient = 2, ColorGradient_NoAlpha = 3, Disable_HasAlpha = 4 }
    public enum PanelWidthMatchMode { None = 0, FillRate = 1, Constant = 2 }
    public enum SaveFileFormat { NONE = -1, JPG = 0, PNG = 1 }

    /// <summary>Panel templates by name: each builds a new, inactive panel object carrying its <see cref="Prisvel"/>.</summary>
    public static readonly Dictionary<string, Func<SceneObject?>> Templates = new(StringComparer.Ordinal);

    /// <summary>The panel that owns the current press; shared by all panels.</summary>
    public static Prisvel? currentActivePicker;

    public static void ResetStatics()
    {
        Templates.Clear();
        currentActivePicker = null;
    }

    public SaveFileFormat saveFileFormat = SaveFileFormat.JPG;
    public GradientBarUsage gradientBarUsage = GradientBarUsage.ColorGradient;
    public bool hasAlpha;
    public bool isColorGradient = true;
    public bool blockByInvisiblePixel;
    public bool isDraggable;
    public bool hasPickerRect = true;
    public int pickRectSize = 128;
    public float pickerScaleFactor = 1;
    public PanelWidthMatchMode panelWidthMatchMode = PanelWidthMatchMode.None;
    public float panelWidthFillRate = 0.98f;
    public int panelWidthConstant = 1000;
    public bool isPaused;
    public bool enableRectPicker;
    public Texture2D? readTex;
    public float nextUpdateTime_DisplayReadPixel;
    public readonly List<Texture2D> paletteColorTextures = new(), paletteAlphaGradientTextures = new();

    /// <summary>The panel's own canvas.</summary>
    public Canvas? canvas;
    public RawImage? colorSpace;
    public Texture2D? colorSpaceTex;
    public RawImage? gradientBar;
    public Texture2D? gradientBarTex;
    public PresetColorComponent? presetColorComponent;
    public Image? colorCursor;
    public UIElement? rectPicker;
    public UIElement? rectPickerReadPixelArea;
    public Vector3 originPickerPos;
    public Label? pickerBtnMessage;
    public Vector3 rectPos;
    public Image? selectedColorDisplay;
    public Image? displayReadPixel;
    public InputField? pickRectSizeInputField;
    public DLabel? labelHexCode;
    public ArgbSliderComponent sliderComponent = new();
    public UIElement? containerT;
    public UIElement? pallettePanelGO;
    public UIElement? pallettePanelT;
    public Button? btn_Close, btn_Save;
    /// <summary>While the sampler is armed: a full-window target that draws nothing and keeps presses from the editor's tools.</summary>
    public Image? pressBlocker;
    public readonly List<SceneObject?> addOnComponents = new();

    Color _currentColor = Color.White;
    Color _color = Color.White;
    public Action<Color>? _onColorChange;
    Action<Texture2D, Color>? _onPickedSampleTexture;
    Action? _onCloseAction;
    public bool hasSetup;
    /// <summary><see cref="Close"/> ran; the panel goes at the end of its 0.1 s.</summary>
    public bool IsClosing { get; private set; }
    UIElement? _currentHit;
    readonly List<UIElement> _objectsHit = new();
    const string _characterFilter = "0123456789abcdef";
    bool _IsSetColor;
    bool _IsOnLabelChange;
    DDraggableUI? _drag;

    public Color CurrentColor => _currentColor;
    public Texture2D? CurrentPickedColorSample => readTex;
    public bool IsRectPicking => enableRectPicker;
    /// <summary>The base colour the shade bar darkens.</summary>
    public Color BaseColor => _color;
    /// <summary>What the current press works on: the palette, the bar or a swatch.</summary>
    public UIElement? CurrentHit => _currentHit;

    /// <summary>World scale of the palette image: screen pixels per texture pixel, for the palette and the bar.</summary>
    public Vector2 texScale => colorSpace == null ? Vector2.One : UIWorld.Scale(colorSpace);

    public override void Awake() => UnifyInputUtil.ExtendedTouchEnabled = true;

    public override void Start() => Setup(null);

    public override void OnEnable() { if (canvas != null) canvas.Hidden = false; }

    public override void OnDisable() { if (canvas != null) canvas.Hidden = true; }

    public override void OnDestroy()
    {
        if (currentActivePicker == this) currentActivePicker = null;
        if (enableRectPicker) TivHitScreen.ColorPicker = false;
        canvas?.Destroy();
        if (readTex != null) { readTex.Dispose(); readTex = null; }
    }

    // ---- creating and setting up ----

    /// <summary>A panel from the template <paramref name="name"/>, put under <paramref name="parent"/>; null (and a warning)
    /// when no such template exists or it yields nothing.</summary>
    public static Prisvel? Create(string name, Transform? parent = null)
    {
        if (!Templates.TryGetValue(name, out var build)) { Log.Warning("No colour picker template named " + name); return null; }
        var go = build();
        var p = go?.GetComponent<Prisvel>();
        if (go == null || p == null) { Log.Warning("Colour picker template " + name + " made no panel"); return null; }
        go.Name = "[Prisvel] " + name;
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
            go.Transform.LocalRotation = Quaternion.Identity;
        }
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        return p;
    }

    /// <summary>One-time set-up; <paramref name="onClose"/> runs when the panel closes.</summary>
    public void Setup(Action? onClose)
    {
        if (hasSetup) return;
        hasSetup = true;
        SceneObject.SetActive(true);
        _onCloseAction = onClose;
        if (containerT != null) containerT.LocalScale = Vector2.One;
        colorSpaceTex = colorSpace?.Texture as Texture2D;
        gradientBarTex = gradientBar?.Texture as Texture2D;
        if (colorSpace != null) colorSpace.Pivot = Vector2.Zero;
        if (gradientBar != null) gradientBar.Pivot = Vector2.Zero;
        pallettePanelT = pallettePanelGO;
        DCanvasLayerHandler.AddCanvas(canvas);
        if (presetColorComponent is { } pc && pc.presetColorImages.Count == 0) pc.ReadImages();
        btn_Save?.Parent?.SetActive(false);
        var s = sliderComponent;
        Hook(s.labelR, s.sliderR);
        Hook(s.labelG, s.sliderG);
        Hook(s.labelB, s.sliderB);
        Hook(s.labelA, s.sliderA);
        if (labelHexCode != null) labelHexCode.m_OnSetText = OnHexValueChange;
        foreach (var sl in new[] { s.sliderR, s.sliderG, s.sliderB, s.sliderA })
            if (sl != null) { var k = sl; k.OnValueChanged += _ => OnSliderValueChange(k); }
        SetGradientBar(gradientBarUsage);
        TogglePickerRect(hasPickerRect);
        ToggleDraggable(isDraggable);
        SetContainerScale(pickerScaleFactor);
        SetColor(_currentColor);
        _SetAlpha(_currentColor.A, true);
        colorCursor?.SetActive(false);
        StartCoroutine(FirstLayout());
    }

    IEnumerator FirstLayout()
    {
        ApplyPanelWidth();
        yield return new WaitForEndOfFrame();
        ApplyPanelWidth();
        ApplyPickerRectSize(pickRectSize);
    }

    void Hook(DLabel? label, Slider? slider)
    {
        if (label == null || slider == null) return;
        label.m_OnSetText = l =>
        {
            _IsOnLabelChange = true;
            slider.Value = l.GetFloat(true) / 255f;
            _IsOnLabelChange = false;
        };
    }

    /// <summary>Sets the bar usage and the close action, no sampler.</summary>
    public void Setup(GradientBarUsage usage, Action? onClose) => Setup(usage, false, onClose);

    /// <summary>Sets the bar usage, whether the sampler is shown and the close action.</summary>
    public void Setup(GradientBarUsage usage, bool hasPickerRect, Action? onClose)
    {
        gradientBarUsage = usage;
        hasAlpha = usage == GradientBarUsage.AlphaGradient;
        this.hasPickerRect = hasPickerRect;
        Setup(onClose);
    }

    /// <summary>Sets the bar usage, the sampler on with side <paramref name="pickerRectSize"/> (at least 1), and the close action.</summary>
    public void Setup(GradientBarUsage usage, int pickerRectSize, Action? onClose)
    {
        pickRectSize = Math.Max(1, pickerRectSize);
        Setup(usage, true, onClose);
    }

    // ---- placement ----

    public void SetPanelPosition(float x, float y) { if (pallettePanelGO != null) pallettePanelGO.AnchoredPosition = new Vector2(x, y); }
    public void SetPickerRectPosition(float x, float y) { if (rectPicker != null) rectPicker.AnchoredPosition = new Vector2(x, y); }
    public void SetContainerPosition(float x, float y) { if (containerT != null) containerT.AnchoredPosition = new Vector2(x, y); }
    public void SetContainerScale(float factor) { if (containerT != null) containerT.LocalScale = new Vector2(factor); }

    /// <summary>The canvas's reference resolution becomes <paramref name="size"/> × <paramref name="size"/>; width and
    /// square are laid out again 2 frames later.</summary>
    public void SetScaleByCanvasSize(float size)
    {
        if (canvas != null) canvas.ReferenceResolution = new Vector2(size, size);
        Later(2, () => { ApplyPanelWidth(); ApplyPickerRectSize(pickRectSize); });
    }

    /// <summary><see cref="PanelWidthMatchMode.FillRate"/> with <paramref name="fillRate"/>; laid out 1 frame later.</summary>
    public void SetPanelWidth(float fillRate)
    {
        panelWidthMatchMode = PanelWidthMatchMode.FillRate;
        panelWidthFillRate = fillRate;
        Later(1, ApplyPanelWidth);
    }

    /// <summary><see cref="PanelWidthMatchMode.Constant"/> with <paramref name="width"/>; laid out 1 frame later.</summary>
    public void SetPanelWidth(int width)
    {
        panelWidthMatchMode = PanelWidthMatchMode.Constant;
        panelWidthConstant = width;
        Later(1, ApplyPanelWidth);
    }

    /// <summary>Lays the palette panel's width out by its current mode <paramref name="frames"/> frames later.</summary>
    public void _SetPanelWidth(int frames) => Later(frames, ApplyPanelWidth);

    /// <summary>Runs <paramref name="a"/> <paramref name="frames"/> frames later, unless this panel is gone by then.</summary>
    void Later(int frames, Action a) => SDemoAnimation.Instance.WaitFrames(frames, () => { if (!IsDestroyed) a(); });

    /// <summary>Applies the width mode to the palette panel now.</summary>
    public void ApplyPanelWidth()
    {
        if (pallettePanelT == null || containerT == null) return;
        float cw = containerT.Size.X;
        switch (panelWidthMatchMode)
        {
            case PanelWidthMatchMode.FillRate:
                float rate = Math.Clamp(panelWidthFillRate, 0, 1);
                pallettePanelT.AnchorMin = pallettePanelT.AnchorMax = new Vector2(0.5f);
                pallettePanelT.SizeDelta = new Vector2(cw * rate, pallettePanelT.SizeDelta.Y);
                break;
            case PanelWidthMatchMode.Constant:
                pallettePanelT.SizeDelta = new Vector2(Math.Clamp(panelWidthConstant, 0, (int)cw), pallettePanelT.SizeDelta.Y);
                break;
        }
    }

    // ---- switches ----

    /// <summary>Applies a bar usage: alpha controls and bar shown per the usage.</summary>
    public void SetGradientBar(GradientBarUsage usage)
    {
        gradientBarUsage = usage;
        (hasAlpha, isColorGradient, bool bar) = usage switch
        {
            GradientBarUsage.Disable => (false, false, false),
            GradientBarUsage.AlphaGradient => (true, false, true),
            GradientBarUsage.ColorGradient => (true, true, true),
            GradientBarUsage.ColorGradient_NoAlpha => (false, true, true),
            _ => (true, false, false),
        };
        gradientBar?.SetActive(bar);
        sliderComponent.sliderA?.SetActive(hasAlpha);
        sliderComponent.labelA?.title?.Parent?.SetActive(hasAlpha);
        if (sliderComponent.labelA?.m_InputField?.Parent is { } ap) ap.SetActive(hasAlpha);
    }

    /// <summary>Adds or removes the palette panel's drag behaviour.</summary>
    public void ToggleDraggable(bool flag)
    {
        isDraggable = flag;
        if (pallettePanelGO == null) return;
        _drag = DDraggableUI.SetDraggable(SceneObject, pallettePanelGO, flag);
    }

    /// <summary>Shows or hides the sampling square, the sample picture's group and the size field.</summary>
    public void TogglePickerRect(bool flag)
    {
        rectPicker?.SetActive(flag);
        displayReadPixel?.Parent?.SetActive(flag);
        pickRectSizeInputField?.SetActive(flag);
    }

    /// <summary>Palette <paramref name="index"/> of <see cref="paletteColorTextures"/>; a warning when there is none.</summary>
    public void ChangePaletteColorTexture(int index)
    {
        if (index < 0 || index >= paletteColorTextures.Count) { Log.Warning("Texture not found! Index: " + index); return; }
        ChangePaletteColorTexture(paletteColorTextures[index]);
    }

    /// <summary>The palette shows and reads <paramref name="tex"/> at its native size.</summary>
    public void ChangePaletteColorTexture(Texture2D tex)
    {
        colorSpaceTex = tex;
        if (colorSpace == null) return;
        colorSpace.Texture = tex;
        colorSpace.SizeDelta = new Vector2(tex.Width, tex.Height);
        colorSpace.Pivot = Vector2.Zero;
    }

    /// <summary>Bar <paramref name="index"/> of <see cref="paletteAlphaGradientTextures"/>; a warning when there is none.</summary>
    public void ChangePaletteAlphaGradientTexture(int index)
    {
        if (index < 0 || index >= paletteAlphaGradientTextures.Count) { Log.Warning("Texture not found! Index: " + index); return; }
        ChangePaletteAlphaGradientTexture(paletteAlphaGradientTextures[index]);
    }

    /// <summary>The bar shows and reads <paramref name="tex"/> at its native size.</summary>
    public void ChangePaletteAlphaGradientTexture(Texture2D tex)
    {
        gradientBarTex = tex;
        if (gradientBar == null) return;
        gradientBar.Texture = tex;
        gradientBar.SizeDelta = new Vector2(tex.Width, tex.Height);
        gradientBar.Pivot = Vector2.Zero;
    }

    public void SetOnColorChangeCallback(Action<Color>? cb) => _onColorChange = cb;
    public void AddOnColorChangeCallback(Action<Color> cb) => _onColorChange += cb;
    public void SetOnPickedSampleTextureCallback(Action<Texture2D, Color>? cb) => _onPickedSampleTexture = cb;
    public void AddOnPickedSampleTextureCallback(Action<Texture2D, Color> cb) => _onPickedSampleTexture += cb;

    /// <summary>The first add-on object carrying a <typeparamref name="T"/> (named <paramref name="name"/> when given).</summary>
    public T? GetAddOn<T>(string? name = null) where T : class
    {
        foreach (var o in addOnComponents)
        {
            if (!SceneObject.Exists(o)) continue;
            if (name != null && o!.Name != name) continue;
            if (o!.GetComponent<T>() is { } c) return c;
        }
        return null;
    }

    // ---- colour ----

    /// <summary>Sets the colour from code: it becomes the base colour and goes through the fields, sliders and hex.</summary>
    public void SetColor(Color c)
    {
        _color = c;
        _SetColor(c, true, true);
        colorCursor?.SetActive(false);
    }

    /// <summary>Sets the alpha; the colour cursor is hidden.</summary>
    public void SetAlpha(float a)
    {
        _SetAlpha(a, true);
        colorCursor?.SetActive(false);
    }

    internal void _SetColor(Color c, bool bar, bool hex)
    {
        if (bar && isColorGradient && gradientBar != null) gradientBar.Color = new Color(c.R, c.G, c.B, 1);
        var d = _currentColor;
        float dr = c.R - d.R, dg = c.G - d.G, db = c.B - d.B, da = c.A - d.A;
        if (dr * dr + dg * dg + db * db + da * da < 1e-10f) return;
        var s = sliderComponent;
        s.labelR?.SetText(((int)MathF.Floor(c.R * 255)).ToString(CultureInfo.InvariantCulture));
        s.labelG?.SetText(((int)MathF.Floor(c.G * 255)).ToString(CultureInfo.InvariantCulture));
        s.labelB?.SetText(((int)MathF.Floor(c.B * 255)).ToString(CultureInfo.InvariantCulture));
        SetSliderQuietly(s.sliderR, c.R);
        SetSliderQuietly(s.sliderG, c.G);
        SetSliderQuietly(s.sliderB, c.B);
        _currentColor = new Color(c.R, c.G, c.B, _currentColor.A);
        if (selectedColorDisplay != null) selectedColorDisplay.Color = _currentColor;
        if (hex) _SetHexCode();
        if (colorCursor != null)
        {
            colorCursor.SetActive(true);
            float g = c.R + c.G + c.B > 1.5f ? 0 : 1;
            colorCursor.Color = new Color(g, g, g, 1);
        }
        _onColorChange?.Invoke(_currentColor);
    }

    // The flag marks the change event this assignment raises; it is cleared right after, so an assignment that changes
    // nothing cannot swallow the user's next move.
    void SetSliderQuietly(Slider? slider, float v)
    {
        if (slider == null) return;
        _IsSetColor = true;
        slider.Value = v;
        _IsSetColor = false;
    }

    internal void _SetAlpha(float a, bool hex)
    {
        sliderComponent.labelA?.SetText((a * 255).ToString(CultureInfo.InvariantCulture));
        SetSliderQuietly(sliderComponent.sliderA, a);
        _currentColor = new Color(_currentColor.R, _currentColor.G, _currentColor.B, a);
        if (selectedColorDisplay != null) selectedColorDisplay.Color = _currentColor;
        if (hex) _SetHexCode();
        colorCursor?.SetActive(true);
    }

    /// <summary>Handler of every slider's value change: the labels are the source of truth for the colour.</summary>
    public void OnSliderValueChange(Slider slider)
    {
        if (_IsSetColor) { _IsSetColor = false; return; }
        var s = sliderComponent;
        if (!_IsOnLabelChange)
        {
            var label = slider == s.sliderR ? s.labelR : slider == s.sliderG ? s.labelG : slider == s.sliderB ? s.labelB : slider == s.sliderA ? s.labelA : null;
            // The label's callback sets the slider to the label's number, which comes back here once.
            label?.SetText(((int)(slider.Value * 255)).ToString(CultureInfo.InvariantCulture));
        }
        _IsOnLabelChange = false;
        float r = (s.labelR?.GetFloat(true) ?? 0) / 255f, g = (s.labelG?.GetFloat(true) ?? 0) / 255f, b = (s.labelB?.GetFloat(true) ?? 0) / 255f;
        float a = hasAlpha ? (s.labelA?.GetFloat(true) ?? 255) / 255f : 1;
        _currentColor = new Color(r, g, b, a);
        if (selectedColorDisplay != null) selectedColorDisplay.Color = _currentColor;
        bool onBar = _currentHit != null && _currentHit == gradientBar;
        if (!onBar) _color = _currentColor;
        _SetHexCode();
        colorCursor?.SetActive(false);
        if (slider != s.sliderA && !onBar && gradientBar != null && gradientBarUsage is GradientBarUsage.ColorGradient or GradientBarUsage.ColorGradient_NoAlpha)
            gradientBar.Color = new Color(r, g, b, 1);
        _onColorChange?.Invoke(_currentColor);
    }

    /// <summary>"#" and two lower-case hex digits per channel (r g b, and a with alpha), rounded half to even.</summary>
    public string HexCode(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255, MidpointRounding.ToEven);
        var t = "#" + B(c.R).ToString("x2", CultureInfo.InvariantCulture) + B(c.G).ToString("x2", CultureInfo.InvariantCulture) + B(c.B).ToString("x2", CultureInfo.InvariantCulture);
        if (hasAlpha) t += B(c.A).ToString("x2", CultureInfo.InvariantCulture);
        return t;
    }

    bool _writingHex;

    // The panel's own hex text is an echo of the colour, not an edit: it does not come back through the hex handler.
    void _SetHexCode()
    {
        if (labelHexCode == null) return;
        _writingHex = true;
        try { labelHexCode.SetText(HexCode(_currentColor)); }
        finally { _writingHex = false; }
    }

    /// <summary>Handler of the hex field: a full hex text sets the R, G, B (and A) fields, which drive the colour.</summary>
    public void OnHexValueChange(DLabel label)
    {
        if (_writingHex || UnifyInputUtil.IsTouchOrMousePressed || label.m_InputField == null) return;
        int limit = hasAlpha ? 9 : 7;
        label.m_CharacterLimit = limit;
        label.m_InputField.CharacterLimit = limit;
        var raw = label.GetText(true).Trim().ToLowerInvariant().Replace("#", "", StringComparison.Ordinal);
        var clean = new string(raw.Where(ch => _characterFilter.Contains(ch, StringComparison.Ordinal)).ToArray());
        if (clean.Length != raw.Length)
        {
            label.SetText("#" + clean);
            return;
        }
        if (clean.Length != (hasAlpha ? 8 : 6)) return;
        var s = sliderComponent;
        s.labelR?.SetText(Hex(clean, 0));
        s.labelG?.SetText(Hex(clean, 2));
        s.labelB?.SetText(Hex(clean, 4));
        if (hasAlpha) s.labelA?.SetText(Hex(clean, 6));

        static string Hex(string t, int i) => int.Parse(t.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The colour of a hex text ("#" optional; 6 or 8 digits).</summary>
    /// <exception cref="FormatException">"Color not valid" for fewer than 6 characters.</exception>
    internal static Color _HexToColor(string hex)
    {
        if (hex.StartsWith('#')) hex = hex[1..];
        if (hex.Length < 6) throw new FormatException("Color not valid");
        static float C(string t, int i) => int.Parse(t.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(hex, 0), C(hex, 2), C(hex, 4), hex.Length > 7 ? C(hex, 6) : 1);
    }

    /// <summary>Base-2 logarithm.</summary>
    internal static float Log2(float v) => MathF.Log(v) / MathF.Log(2);

    // ---- closing ----

    /// <summary>Closes: a changed colour becomes a recent colour, the sample is dropped, the close action runs and the
    /// panel goes 0.1 s later.</summary>
    public void Close()
    {
        if (MainGui.colormodified)
        {
            if (SelectionManager.Instance == null) AppMessages.myLog("Colour picker closed without a mode record: no recent colour kept");
            else presetColorComponent?.LastColor();
            MainGui.colormodified = false;
        }
        if (readTex != null) { readTex.Dispose(); readTex = null; }
        _onCloseAction?.Invoke();
        IsClosing = true;
        SceneObject.Destroy(SceneObject, 0.1f);
    }

    /// <summary>The size field changed: its integer (1 when it does not read or is below 1) becomes the square's side.</summary>
    public void OnPickerSizeInputFieldChange(InputField field)
    {
        if (!int.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) v = 1;
        else if (v < 1) { v = 1; field.Text = "1"; }
        SetPickerRectSize(v, 0);
    }
}

/// <summary>The panel's sliders (0..1) and their 0-255 fields.</summary>
public sealed class ArgbSliderComponent
{
    public Slider? sliderR, sliderG, sliderB, sliderA;
    public DLabel? labelR, labelG, labelB, labelA;
}
