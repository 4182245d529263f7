using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The colour-picker package's demo manager: settings toggles, a row of buttons that open a picker from a template, and
/// a 3D text and two cubes that take the picked colour.
/// </summary>
public class AppManager_PRV : Behaviour
{
    public Canvas? m_MainCanvasScaler;
    /// <summary>Kept with the scene; the code does not read it.</summary>
    public UIElement? m_ComponentContainer;
    public Button[] btn_Pickers = [];
    public Lettra? text;
    public Renderer? cubeRenderer1, cubeRenderer2;
    public Toggle? tog_Alpha, tog_Dropper, tog_Draggable;
    /// <summary>One toggle per palette texture, in the order of the panel's palette list.</summary>
    public Toggle[] tog_ColorSpaces = [];
    public int paletteTextureIndex;
    public bool hasAlpha;
    public bool hasPickerRect = true;
    public bool isDraggable;
    public Prisvel.GradientBarUsage gradientType = Prisvel.GradientBarUsage.AlphaGradient;
    public Prisvel? picker;
    public Texture2D? texture2d;

    static AppManager_PRV? _instance;
    public static AppManager_PRV? Instance => _instance;
    public static void ResetStatics() => _instance = null;

    static bool Landscape => FrameLoop.ScreenWidth > FrameLoop.ScreenHeight;

    public override void Awake()
    {
        _instance = this;
        if (m_MainCanvasScaler == null) return;
        float r = Landscape ? 1920 : 1080;
        m_MainCanvasScaler.ReferenceResolution = new Vector2(r, r * FrameLoop.ScreenHeight / Math.Max(1f, FrameLoop.ScreenWidth));
    }

    public override void OnDestroy() { if (_instance == this) _instance = null; }

    public override void Update()
    {
        if (PickerOpen && UnifyInputUtil.GetKeyDown(KeyCode.Escape))
        {
            Log.Info("Pressed Escape to close picker.");
            picker!.Close();
        }
    }

    bool PickerOpen => picker != null && !picker.IsDestroyed;

    /// <summary>Opens a picker from the template <paramref name="templateName"/> with the toggles' settings.</summary>
    public void ShowColorPicker(string templateName)
    {
        _CheckSettings();
        var p = Prisvel.Create(templateName);
        if (p == null) return;
        picker = p;
        p.isDraggable = isDraggable;
        if (p.pallettePanelGO != null) DDraggableUI.SetDraggable(p.SceneObject, p.pallettePanelGO, isDraggable);
        p.gradientBarUsage = gradientType;
        p.hasAlpha = gradientType == Prisvel.GradientBarUsage.AlphaGradient;
        p.hasPickerRect = hasPickerRect;
        p.Setup(() => SetBasicUIVisible(true));
        p.ChangePaletteColorTexture(paletteTextureIndex);
        SetBasicUIVisible(false);
        p.SetPanelPosition(0, -900);
        p.SetPickerRectPosition(0, 420);
        p.AddOnColorChangeCallback(_OnColorChange);
        p.AddOnPickedSampleTextureCallback((tex, c) => { _OnPickedSampleTexture(tex); _OnColorChange(c); });
        p.SetScaleByCanvasSize(Landscape ? 1280 : 1920);
    }

    /// <summary>Reads the settings from the toggles.</summary>
    public void _CheckSettings()
    {
        for (int i = 0; i < tog_ColorSpaces.Length; i++)
            if (tog_ColorSpaces[i] is { IsOn: true }) paletteTextureIndex = i;
        if (tog_Alpha != null) hasAlpha = tog_Alpha.IsOn;
        if (tog_Dropper != null) hasPickerRect = tog_Dropper.IsOn;
        if (tog_Draggable != null) isDraggable = tog_Draggable.IsOn;
        gradientType = hasAlpha ? Prisvel.GradientBarUsage.ColorGradient : Prisvel.GradientBarUsage.ColorGradient_NoAlpha;
    }

    /// <summary>Shows or hides the buttons that open a picker.</summary>
    public void SetBasicUIVisible(bool visible)
    {
        foreach (var b in btn_Pickers) b?.SetActive(visible);
    }

    /// <summary>The text's face and both cubes take <paramref name="c"/>.</summary>
    public void _OnColorChange(Color c)
    {
        if (text != null && text.RenderParameter.Materials is { Length: > 0 } m && m[0] is { } face) face.Color = c;
        if (cubeRenderer1?.SharedMaterial is { } m1) m1.Color = c;
        if (cubeRenderer2?.SharedMaterial is { } m2) m2.Color = c;
    }

    /// <summary>Keeps the sampled texture and logs its size.</summary>
    public void _OnPickedSampleTexture(Texture2D? tex)
    {
        texture2d = tex;
        if (tex != null) Log.Info("(PRV Demo) texture2d size: " + tex.Width + " x " + tex.Height);
    }
}

/// <summary>Builds one configured picker each time it is enabled.</summary>
public class MultipleColorPickersTest : Behaviour
{
    public int colorSpaceTextureIndex;
    public Texture2D[] textures = [];
    /// <summary>Below 0: the panel fills 0.9 of the container's width; otherwise this constant width.</summary>
    public int panelWidth = -1;
    public float scale = 0.8f;
    public Prisvel.GradientBarUsage gradientBarUsage;
    public bool hasDropper;
    /// <summary>The picker made at the last enable.</summary>
    public Prisvel? Made { get; private set; }

    public override void OnEnable()
    {
        var p = Prisvel.Create(ColorPickerDemoScenes.XTemplate);
        if (p == null) return;
        Made = p;
        p.gradientBarUsage = gradientBarUsage;
        p.hasAlpha = gradientBarUsage == Prisvel.GradientBarUsage.AlphaGradient;
        p.hasPickerRect = hasDropper;
        p.Setup(null);
        p.ToggleDraggable(true);
        if (textures.Length > 0) p.ChangePaletteColorTexture(textures[Math.Clamp(colorSpaceTextureIndex, 0, textures.Length - 1)]);
        if (panelWidth < 0)
        {
            p.panelWidthMatchMode = Prisvel.PanelWidthMatchMode.FillRate;
            p.panelWidthFillRate = 0.9f;
        }
        else
        {
            p.panelWidthMatchMode = Prisvel.PanelWidthMatchMode.Constant;
            p.panelWidthConstant = panelWidth;
        }
        p._SetPanelWidth(1);
        p.SetContainerScale(scale);
    }
}

/// <summary>A picker whose colour becomes the main camera's background; Escape closes it, Space makes a new one.</summary>
public class VerySimpleExample : Behaviour
{
    public Prisvel? picker;

    public override void Start()
    {
        picker = Prisvel.Create(ColorPickerDemoScenes.Template);
        if (picker == null) return;
        picker.Setup(null);
        picker.AddOnColorChangeCallback(c => { if (Camera.Main is { } cam) cam.BackgroundColor = c; });
    }

    public override void Update()
    {
        if (picker != null && !picker.IsDestroyed)
        {
            if (UnifyInputUtil.GetKeyDown(KeyCode.Escape))
            {
                Log.Info("[ESCAPE] pressed, close the color picker. Press SPACE to create color picker.");
                picker.Close();
            }
        }
        else if (UnifyInputUtil.GetKeyDown(KeyCode.Space))
        {
            Log.Info("[SPACE] pressed, create a new color picker.");
            Start();
        }
    }
}

/// <summary>Flips <see cref="toggle"/> when the pointer is released over this object's collider after pressing on it.</summary>
public class ColorPickerDemo2 : Behaviour, IColliderPointerSteps
{
    public Toggle? toggle;

    public void OnColliderPointerReleaseOver()
    {
        if (toggle != null) toggle.IsOn = !toggle.IsOn;
    }
}

/// <summary>Scenes "demo-color-picker", "demo-color-pickers" and "demo-color-simple", and the two panel templates they
/// open: both are the editor's colour-picker panel, with the two demo palettes in its palette list.</summary>
public static class ColorPickerDemoScenes
{
    public const string PickerName = "demo-color-picker", PickersName = "demo-color-pickers", SimpleName = "demo-color-simple";
    public const string Template = "PrisvelUGUI_Template", XTemplate = "PrisvelUGUI_X_Template";

    static Texture2D? _bands;

    /// <summary>The demo's second palette: twelve hue bands across, from white at the top through the full colour to
    /// black at the bottom.</summary>
    public static Texture2D BandPalette
    {
        get
        {
            if (_bands is { IsDisposed: false }) return _bands;
            var t = new Texture2D(192, 192, TextureFormat.RGBA32, false) { Name = "BandPalette", WrapMode = TextureWrapMode.Clamp };
            var px = new Color[192 * 192];
            for (int y = 0; y < 192; y++)
                for (int x = 0; x < 192; x++)
                {
                    var c = Color.FromHsv(x / 16 / 12f, 1, 1);
                    float v = y / 191f; // 0 at the bottom row
                    px[x + 192 * y] = v < 0.5f ? Color.Lerp(Color.Black, c, v * 2) : Color.Lerp(c, Color.White, (v - 0.5f) * 2);
                }
            t.SetPixels(px);
            t.Apply(false);
            return _bands = t;
        }
    }

    /// <summary>The palettes the demo panels carry, in the order of the colour-space toggles.</summary>
    public static Texture2D[] Palettes => [EditorScene.PaletteTexture, BandPalette];

    /// <summary>Registers both template names for the editor's panel with the demo palettes.</summary>
    public static void RegisterTemplates()
    {
        Prisvel.Templates[Template] = BuildPanel;
        Prisvel.Templates[XTemplate] = BuildPanel;
    }

    static SceneObject BuildPanel()
    {
        var root = EditorScene.BuildPickerPanel();
        root.GetComponent<Prisvel>()!.paletteColorTextures.AddRange(Palettes);
        return root;
    }

    static Camera MakeCamera(Vector3 position, Vector3 target) => DemoScenes.CameraAndLight(position, target, 40f, lightDown: 35f);

    static MeshRenderer Cube(string name, Vector3 at, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotation.Euler(20, 35, 0);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1.4f);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name) { Color = color };
        return r;
    }

    static Toggle AddToggle(UIElement parent, string name, string text, float y, bool on)
    {
        var t = parent.Add(new Toggle(name, text) { FontSize = 26 });
        t.PlaceTopLeft(20, y, 440, 44);
        t.SetValueWithoutNotify(on);
        return t;
    }

    /// <summary>"demo-color-picker": the demo manager with its buttons and toggles, a 3D text and two cubes; clicking
    /// the left cube flips the "Cube clicked" toggle.</summary>
    public static void BuildPicker()
    {
        RegisterTemplates();
        MakeCamera(new Vector3(1.2f, 1.2f, -9f), new Vector3(1.2f, 0.4f, 0));

        var material = new Material(Shader.Find("Tarvex/Lit")!, "Text Face") { Color = new Color(0.9f, 0.9f, 0.9f, 1) };
        var side = new Material(Shader.Find("Tarvex/Lit")!, "Text Side") { Color = new Color(0.45f, 0.47f, 0.52f, 1) };
        var text = new SceneObject("Colour Text").AddComponent<Lettra>();
        text.Transform.Position = new Vector3(-0.9f, 1.6f, 0);
        text.RenderParameter.Materials = [material, side, side];
        text.MeshParameter.Depth = 0.25f;
        text.MeshParameter.Bevel = 0.02f;
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.SetText("Colour");
        var cube1 = Cube("Cube 1", new Vector3(-0.2f, -0.6f, 0), new Color(0.8f, 0.8f, 0.8f, 1));
        var cube2 = Cube("Cube 2", new Vector3(2.4f, -0.6f, 0), new Color(0.8f, 0.8f, 0.8f, 1));
        cube1.SceneObject.AddComponent<BoxCollider>();

        var canvas = new Canvas("Colour Picker Demo") { ReferenceResolution = new Vector2(1920, 1200) };
        var panel = canvas.Add(new Panel("DemoPanel"));
        // Below the demo list's Back button, which sits in the top-left corner.
        panel.PlaceTopLeft(20, 100, 480, 560);
        panel.Add(new Label("Title", "Colour picker") { FontSize = 30, Bold = true, RaycastTarget = false }).PlaceTopLeft(20, 10, 440, 44);
        var open1 = panel.Add(new Button("OpenPicker", "Open picker") { FontSize = 26 });
        open1.PlaceTopLeft(20, 64, 210, 52);
        var open2 = panel.Add(new Button("OpenPickerX", "Open picker X") { FontSize = 26 });
        open2.PlaceTopLeft(250, 64, 210, 52);
        var alpha = AddToggle(panel, "AlphaToggle", "Alpha", 136, false);
        var dropper = AddToggle(panel, "DropperToggle", "Sampling square", 186, true);
        var drag = AddToggle(panel, "DraggableToggle", "Draggable panel", 236, false);
        var hue = AddToggle(panel, "HuePaletteToggle", "Hue palette", 296, true);
        var bands = AddToggle(panel, "BandPaletteToggle", "Band palette", 346, false);
        var clicked = AddToggle(panel, "CubeClickedToggle", "Cube clicked", 416, false);
        panel.Add(new Label("Hint", "Escape closes the picker; click the left cube to flip the last toggle.") { FontSize = 20, Wrap = true, RaycastTarget = false })
            .PlaceTopLeft(20, 470, 440, 70);

        var manager = new SceneObject("AppManager_PRV");
        manager.SetActive(false);
        var m = manager.AddComponent<AppManager_PRV>();
        m.m_MainCanvasScaler = canvas;
        m.m_ComponentContainer = panel;
        m.btn_Pickers = [open1, open2];
        m.text = text;
        m.cubeRenderer1 = cube1;
        m.cubeRenderer2 = cube2;
        m.tog_Alpha = alpha;
        m.tog_Dropper = dropper;
        m.tog_Draggable = drag;
        m.tog_ColorSpaces = [hue, bands];
        manager.SetActive(true);
        open1.OnClick += () => m.ShowColorPicker(Template);
        open2.OnClick += () => m.ShowColorPicker(XTemplate);
        cube1.SceneObject.AddComponent<ColorPickerDemo2>().toggle = clicked;
    }

    /// <summary>"demo-color-pickers": one configured picker made when the test component is enabled.</summary>
    public static void BuildPickers()
    {
        RegisterTemplates();
        MakeCamera(new Vector3(0, 1, -8f), Vector3.Zero);
        Cube("Cube", new Vector3(-2.5f, 0, 0), new Color(0.55f, 0.6f, 0.7f, 1));
        var o = new SceneObject("MultipleColorPickersTest");
        o.SetActive(false);
        var t = o.AddComponent<MultipleColorPickersTest>();
        t.textures = Palettes;
        t.colorSpaceTextureIndex = 1;
        t.panelWidth = 700;
        t.gradientBarUsage = Prisvel.GradientBarUsage.ColorGradient;
        t.hasDropper = false;
        o.SetActive(true);
    }

    /// <summary>"demo-color-simple": a picker whose colour becomes the background.</summary>
    public static void BuildSimple()
    {
        RegisterTemplates();
        MakeCamera(new Vector3(0, 1, -8f), Vector3.Zero);
        new SceneObject("VerySimpleExample").AddComponent<VerySimpleExample>();
    }
}
