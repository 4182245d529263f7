using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The colour-picker panel template, the sculpt bar's Colour button and the settings' background palette.
public static partial class EditorScene
{
    /// <summary>Name of the colour-picker template.</summary>
    public const string ColorPickerTemplate = "ColorPicker";

    /// <summary>Reference resolution of a panel's canvas (fitted to the window): the opening positions (0, −900) and
    /// (0, 0) keep the palette panel and the square inside any window of the desktop's aspect ratios.</summary>
    public static readonly Vector2 PickerReference = new(1000, 1100);

    /// <summary>Palette panel size, canvas units; its top-right anchor and bottom pivot put it 900 units below the top.</summary>
    public static readonly Vector2 PickerPanelSize = new(620, 880);

    /// <summary>Palette on screen: texture pixels × this scale in canvas units.</summary>
    const float PaletteScale = 1.5f;

    /// <summary>The twelve default swatches; the first eight are the recent colours.</summary>
    static readonly Color[] PresetColors =
    [
        new(1, 0, 0, 1), new(1, 0.5f, 0, 1), new(1, 1, 0, 1), new(0, 1, 0, 1), new(0, 1, 1, 1), new(0, 0, 1, 1),
        new(0.5f, 0, 1, 1), new(1, 0, 1, 1), new(1, 1, 1, 1), new(0.5f, 0.5f, 0.5f, 1), new(0.2f, 0.2f, 0.2f, 1), new(0, 0, 0, 1),
    ];

    static Texture2D? _palette, _shadeBar;

    /// <summary>The shared 256 × 256 palette: hue along x, saturation up y, full brightness, opaque.</summary>
    public static Texture2D PaletteTexture
    {
        get
        {
            if (_palette is { IsDisposed: false }) return _palette;
            var t = new Texture2D(256, 256, TextureFormat.RGBA32, false) { Name = "Palette", WrapMode = TextureWrapMode.Clamp };
            var px = new Color[256 * 256];
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++) px[x + 256 * y] = Hsv(x / 256f, y / 255f, 1);
            t.SetPixels(px);
            t.Apply(false);
            return _palette = t;
        }
    }

    /// <summary>The shared shade bar: a grey ramp, black at the bottom row, white at the top.</summary>
    public static Texture2D ShadeBarTexture
    {
        get
        {
            if (_shadeBar is { IsDisposed: false }) return _shadeBar;
            var t = new Texture2D(32, 256, TextureFormat.RGBA32, false) { Name = "ShadeBar", WrapMode = TextureWrapMode.Clamp };
            var px = new Color[32 * 256];
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 32; x++) px[x + 32 * y] = new Color(y / 255f, y / 255f, y / 255f, 1);
            t.SetPixels(px);
            t.Apply(false);
            return _shadeBar = t;
        }
    }

    /// <summary>The floating panels' parent object.</summary>
    public static SceneObject? PickerHolder { get; private set; }

    /// <summary>The settings' background palette.</summary>
    public static ColorPickerNew? BackgroundPicker { get; private set; }

    /// <summary>The template registry entry, the Colour button of the sculpt brush bar and the settings' Background
    /// palette.</summary>
    static void BuildColorPicker()
    {
        Prisvel.Templates[ColorPickerTemplate] = BuildPickerPanel;
        PickerHolder = new SceneObject("ColorPickers");
        new SceneObject("SDemoAnimation").AddComponent<SDemoAnimation>();
        if (MainGui.Instance is { } mg)
        {
            mg.container = PickerHolder.Transform;
            mg.windowTemplate = ColorPickerTemplate;
        }
        if (Shell is { } ui)
        {
            // The free cell after the last brush of the bar's grid, so the panel's layout stays as it is.
            var bar = ui.ToolPanel.Find("BrushBar") ?? ui.ToolPanel;
            var colour = bar.Add(new Button("ColourButton", "Colour…") { FontSize = 12, LayoutHeight = 24 });
            colour.OnClick += () => MainGui.Instance?.Open();
            BuildBackgroundPicker(ui);
        }
    }

    /// <summary>A Background button in the settings that shows or hides a palette whose picks colour the view.</summary>
    static void BuildBackgroundPicker(ShellUI ui)
    {
        var settings = ui.Panels.FirstOrDefault(p => p?.Find("Settings") != null);
        if (settings == null) return;
        var button = settings.Add(new Button("BackgroundButton", "Background…") { FontSize = 12, LayoutHeight = 24 });
        // Kept to the panel's left, clear of the column of buttons beside the view.
        var holder = settings.Add(new UIElement("BackgroundPalette") { LayoutHeight = 100 });
        var palette = holder.Add(new Image("BackgroundPaletteImage") { Sprite = PaletteTexture });
        PlaceBottomLeft(palette, 0, 0, 100, 100, 1); // the pick maps from the lower-left pivot
        var swatch = holder.Add(new Image("BackgroundSwatch") { Color = HorizontalWindows.colorpicker, RaycastTarget = false, CornerRadius = 3 });
        swatch.PlaceTopLeft(106, 0, 18, 100);
        var marker = holder.Add(new Image("BackgroundMarker") { Color = Color.White, RaycastTarget = false, CornerRadius = 4 });
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        marker.SizeDelta = new Vector2(8, 8);
        marker.SetActive(false);
        var go = new SceneObject("BackgroundPicker");
        go.SetActive(false);
        var picker = go.AddComponent<ColorPickerNew>();
        picker.image = palette;
        picker.TextureSource = PaletteTexture;
        picker.Pointer = marker;
        picker.IncludeAlphaChannel = false;
        picker.Event.AddListener(() =>
        {
            picker.PUBLIC_SetColorOnly(swatch);
            HorizontalWindows.colorpicker = picker.Result;
            HorizontalWindows.RemoteTrigger = true;
        });
        go.SetActive(true);
        BackgroundPicker = picker;
        // The palette shows while its object is active.
        holder.SetActive(false);
        button.OnClick += () => { picker.PUBLIC_ShowHide(); holder.SetActive(go.ActiveSelf); };
        go.SetActive(false);
    }

    /// <summary>Builds one colour-picker panel: its object (inactive until set up) with the panel, swatch and sampler
    /// behaviours, its own canvas and the elements they act on.</summary>
    public static SceneObject BuildPickerPanel()
    {
        var root = new SceneObject(ColorPickerTemplate);
        root.SetActive(false);
        var canvas = new Canvas("ColorPickerCanvas") { ReferenceResolution = PickerReference, ScaleMode = CanvasScaleMode.Fit, Hidden = true };
        var p = root.AddComponent<Prisvel>();
        p.canvas = canvas;
        p.gradientBarUsage = Prisvel.GradientBarUsage.ColorGradient;
        p.saveFileFormat = Prisvel.SaveFileFormat.JPG;
        p.hasPickerRect = true;
        p.pickRectSize = 128;
        p.isDraggable = true;

        var container = p.containerT = canvas.Add(new UIElement("Container")).Stretch();
        var blocker = p.pressBlocker = container.Add(new Image("PressBlocker") { Color = new Color(0, 0, 0, 0), RaycastTarget = true });
        blocker.Stretch();
        blocker.SetActive(false);

        // ---- the palette panel ----
        var panel = container.Add(new Panel("PalettePanel") { Transition = PanelTransition.None });
        panel.AnchorMin = panel.AnchorMax = new Vector2(1, 1);
        panel.Pivot = new Vector2(1, 0);
        panel.SizeDelta = PickerPanelSize;
        panel.AnchoredPosition = new Vector2(0, -900);
        p.pallettePanelGO = panel;
        panel.Add(new Label("PickerTitle", "Colour") { Bold = true, FontSize = 28 }).PlaceTopLeft(16, 8, 300, 40);
        var close = p.btn_Close = panel.Add(new Button("PickerClose", "Close") { FontSize = 24 });
        close.PlaceTopLeft(PickerPanelSize.X - 132, 8, 120, 44);
        close.OnClick += p.Close;

        var palette = p.colorSpace = panel.Add(new RawImage("Palette") { Texture = PaletteTexture });
        PlaceBottomLeft(palette, 16, 60, 256, 256, PaletteScale);
        var bar = p.gradientBar = panel.Add(new RawImage("ShadeBar") { Texture = ShadeBarTexture });
        PlaceBottomLeft(bar, 16 + 256 * PaletteScale + 16, 60, 32, 256, PaletteScale);
        var cursor = p.colorCursor = panel.Add(new Image("ColorCursor") { Color = Color.White, RaycastTarget = false, CornerRadius = 8, IgnoreLayout = true });
        cursor.AnchorMin = cursor.AnchorMax = Vector2.Zero;
        cursor.SizeDelta = new Vector2(16, 16);

        float rx = 16 + 256 * PaletteScale + 16 + 32 * PaletteScale + 16, rw = PickerPanelSize.X - rx - 16;
        p.selectedColorDisplay = panel.Add(new Image("Preview") { Color = Color.White, RaycastTarget = false, CornerRadius = 6 });
        p.selectedColorDisplay.PlaceTopLeft(rx, 60, rw, 100);
        p.labelHexCode = Field(root, panel, "HexField", rx, 170, rw, 44, false);
        var sampleGroup = panel.Add(new UIElement("SampleGroup"));
        sampleGroup.PlaceTopLeft(rx, 224, rw, rw);
        p.displayReadPixel = sampleGroup.Add(new Image("SamplePicture") { Color = Color.White, RaycastTarget = false });
        p.displayReadPixel.Stretch();
        var saveGroup = panel.Add(new UIElement("SaveGroup"));
        saveGroup.PlaceTopLeft(rx, 234 + rw, rw, 44);
        p.btn_Save = saveGroup.Add(new Button("SaveSample", "Save") { FontSize = 22 });
        p.btn_Save.Stretch();

        // ---- sliders and their 0-255 fields ----
        string[] names = ["R", "G", "B", "A"];
        var sliders = new Slider[4];
        var labels = new DLabel[4];
        for (int i = 0; i < 4; i++)
        {
            float y = 60 + 256 * PaletteScale + 16 + i * 50;
            var row = panel.Add(new UIElement("Row" + names[i]));
            row.PlaceTopLeft(16, y, PickerPanelSize.X - 32, 44);
            row.Add(new Label("Name", names[i]) { Bold = true, FontSize = 24 }).PlaceTopLeft(0, 0, 30, 44);
            sliders[i] = row.Add(new Slider("Slider" + names[i]) { Min = 0, Max = 1 });
            sliders[i].PlaceTopLeft(40, 8, PickerPanelSize.X - 32 - 40 - 130, 28);
            labels[i] = Field(root, row, "Field" + names[i], PickerPanelSize.X - 32 - 120, 0, 120, 44, true);
            // The panel starts on white; its set-up leaves unchanged channels as the template has them.
            sliders[i].Value = 1;
            labels[i].m_InputField!.Text = "255";
        }
        p.sliderComponent = new ArgbSliderComponent
        {
            sliderR = sliders[0], sliderG = sliders[1], sliderB = sliders[2], sliderA = sliders[3],
            labelR = labels[0], labelG = labels[1], labelB = labels[2], labelA = labels[3],
        };

        // ---- swatches ----
        float sy = 60 + 256 * PaletteScale + 16 + 4 * 50 + 4;
        var swatches = panel.Add(new UIElement("Swatches"));
        swatches.PlaceTopLeft(16, sy, PickerPanelSize.X - 32, 44);
        var grid = new GridLayoutGroup { CellSize = new Vector2(44, 44), Spacing = new Vector2(4.5f, 0), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 12 };
        swatches.Layout = grid;
        for (int i = 0; i < PresetColors.Length; i++) swatches.Add(new Image(PresetColorComponent.SwatchName(i)) { Color = PresetColors[i] });
        var presetsObj = new SceneObject("PresetColors");
        presetsObj.Transform.SetParent(root.Transform, false);
        var presets = p.presetColorComponent = presetsObj.AddComponent<PresetColorComponent>();
        presets.m_ColorPicker = p;
        presets.m_PresetColorContainer = swatches;
        presets.layout = grid;
        presets.m_PresetColors.AddRange(PresetColors);
        presets.m_ButtonGroup.HasAddButton = presets.m_ButtonGroup.HasRemoveButton = presets.m_ButtonGroup.HasSaveButton = presets.m_ButtonGroup.HasLoadButton = true;
        var buttons = panel.Add(new UIElement("PresetButtons"));
        buttons.PlaceTopLeft(16, sy + 52, 485, 52);
        presets.AuthoringDefaults(buttons);
        // The touched swatch's marker: a white dot with a dark edge at its centre while the press lasts.
        var touch = presets.m_Cursor = swatches.Add(new Image("PresetColor - Cursor") { Color = Color.Black, RaycastTarget = false, IgnoreLayout = true, CornerRadius = 8 });
        touch.SizeDelta = new Vector2(16, 16);
        touch.Add(new Image("Dot") { Color = Color.White, RaycastTarget = false, CornerRadius = 6 }).Stretch(2, 2, 2, 2);
        touch.SetActive(false);

        // ---- the square's size field ----
        float fy = sy + 52 + 60;
        panel.Add(new Label("SquareLabel", "Square") { FontSize = 22 }).PlaceTopLeft(16, fy, 90, 44);
        var size = p.pickRectSizeInputField = panel.Add(new InputField("SquareSize") { FontSize = 22, ContentType = InputContentType.Integer, Text = "128" });
        size.PlaceTopLeft(110, fy, 110, 44);
        size.OnEndEdit += _ => p.OnPickerSizeInputFieldChange(size);
        panel.Add(new Label("SquareHint", "Press the square's button, drag it over the view, then OK") { FontSize = 16, Wrap = true }).PlaceTopLeft(230, fy - 4, PickerPanelSize.X - 246, 52);

        // ---- the sampling square, its button, handle and guide ----
        var rect = p.rectPicker = container.Add(new UIElement("PickerRect"));
        rect.SizeDelta = new Vector2(128, 128);
        // The outline is four thin bars, so the sampled pixels stay visible.
        var outline = rect.Add(new Image("ReadPixelArea") { Color = new Color(0, 0, 0, 0), RaycastTarget = false });
        p.rectPickerReadPixelArea = outline;
        outline.SizeDelta = new Vector2(128, 128);
        foreach (var (n, amin, amax, w, h) in new[] { ("Top", new Vector2(0, 1), new Vector2(1, 1), 0f, 3f), ("Bottom", Vector2.Zero, new Vector2(1, 0), 0f, 3f), ("Left", Vector2.Zero, new Vector2(0, 1), 3f, 0f), ("Right", new Vector2(1, 0), Vector2.One, 3f, 0f) })
        {
            var e = outline.Add(new Image("Edge" + n) { Color = new Color(1, 0.85f, 0.2f, 1), RaycastTarget = false });
            e.AnchorMin = amin; e.AnchorMax = amax; e.SizeDelta = new Vector2(w, h);
        }
        var pick = rect.Add(new Button("SamplerButton", "") { BackgroundColor = new Color(0.2f, 0.5f, 0.9f, 0.85f), CornerRadius = 20 });
        pick.SizeDelta = new Vector2(44, 44);
        p.pickerBtnMessage = rect.Add(new Label("SamplerHint", "Sample") { FontSize = 18, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        p.pickerBtnMessage.AnchorMin = p.pickerBtnMessage.AnchorMax = new Vector2(0.5f, 0);
        p.pickerBtnMessage.SizeDelta = new Vector2(120, 24);
        p.pickerBtnMessage.AnchoredPosition = new Vector2(0, -16);
        var readout = rect.Add(new Label("SizeReadout", "128") { FontSize = 18, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false });
        readout.SizeDelta = new Vector2(80, 24);
        var handle = container.Add(new Image("SizeHandle") { Color = new Color(1, 0.85f, 0.2f, 1), CornerRadius = 12 });
        handle.SizeDelta = new Vector2(28, 28);
        var guide = container.Add(new Panel("Guide") { Transition = PanelTransition.None });
        guide.AnchorMin = guide.AnchorMax = guide.Pivot = new Vector2(0.5f, 1);
        guide.SizeDelta = new Vector2(520, 110);
        guide.AnchoredPosition = new Vector2(0, -20);
        var guideText = guide.Add(new Label("GuideText", "Drag the square over the colour, then OK") { FontSize = 20, Alignment = TextAnchor.MiddleCenter });
        guideText.PlaceTopLeft(10, 6, 500, 40);
        var ok = guide.Add(new Button("GuideOK", "OK") { FontSize = 22 });
        ok.PlaceTopLeft(100, 54, 140, 46);
        var cancel = guide.Add(new Button("GuideCancel", "Cancel") { FontSize = 22 });
        cancel.PlaceTopLeft(280, 54, 140, 46);

        var rectObj = new SceneObject("PickerRect");
        rectObj.Transform.SetParent(root.Transform, false);
        var prc = rectObj.AddComponent<PickerRectComponent>();
        prc.m_ColorPicker = p;
        prc.btn_RectButton = pick;
        prc.img_RectSizeHandle = handle;
        prc.img_CaptureArea = outline;
        prc.txt_ShowRectSize = readout;
        prc.txt_ButtonMessage = p.pickerBtnMessage;
        prc.txt_GuideMessage = guideText;
        prc.m_GuideContainer = guide;
        prc.btn_OK = ok;
        prc.btn_Cancel = cancel;
        prc.m_SaveContainer = saveGroup;
        prc.btn_SavePicked = p.btn_Save;
        prc.img_ShowPickedTexture = p.displayReadPixel;
        prc.m_DisplayTextureContainer = sampleGroup;
        prc.m_OnPickerRectClicked = p.ReadColorFromRectPicker;
        return root;
    }

    /// <summary>A 0-255 (or hex) field: a label object with an editable text field.</summary>
    static DLabel Field(SceneObject root, UIElement parent, string name, float x, float y, float w, float h, bool number)
    {
        var host = parent.Add(new UIElement(name));
        host.PlaceTopLeft(x, y, w, h);
        var field = host.Add(new InputField(name + " Field") { FontSize = 22, ContentType = number ? InputContentType.Decimal : InputContentType.Standard });
        field.Stretch();
        var go = new SceneObject(name);
        go.SetActive(false);
        go.Transform.SetParent(root.Transform, false);
        var l = go.AddComponent<DLabel>();
        l.host = host;
        l.m_InputField = field;
        l.m_IsInputField = true;
        l.m_CharacterLimit = number ? 6 : 9;
        l.m_ContentType = field.ContentType;
        l.m_EnableValueLimit = number;
        l.m_MinValue = 0;
        l.m_MaxValue = 255;
        go.SetActive(true);
        return l;
    }

    /// <summary>Places an image of <paramref name="w"/> × <paramref name="h"/> texture pixels shown at <paramref name="scale"/>,
    /// its top-left corner at (x, y) from the parent's top left, with its pivot at its lower-left corner.</summary>
    static void PlaceBottomLeft(UIElement e, float x, float y, float w, float h, float scale)
    {
        e.AnchorMin = e.AnchorMax = new Vector2(0, 1);
        e.Pivot = Vector2.Zero;
        e.SizeDelta = new Vector2(w, h);
        e.LocalScale = new Vector2(scale);
        e.AnchoredPosition = new Vector2(x, -y - h * scale);
    }
}
