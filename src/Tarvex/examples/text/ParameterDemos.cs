/*
 * Links 0-to-1 controls on a UI panel to the parameters of a 3D text, in two demos: one with face
 * UVs, one with alignment and light probes. A control calls its panel controller, which clamps
 * slider values; the handler scales them into the parameter's range, and the text's change event
 * travels back through the handler to the panel. The panel subscribes in Awake and the handler
 * sets its starting values in Start, so the panel must be awake first to receive them. The
 * builders therefore fill in the controller's fields while its object is inactive and activate it
 * last.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>Turns control values of 0 to 1 into a text's size, depth, bevel, font and face-UV mode, and relays the
/// text's changes back as control values.</summary>
public class LettraHandler_UV : Behaviour
{
    public Tarvex.Lettra? Text;
    /// <summary>
    /// A control value of 0 maps to the minimum and 1 to the maximum, in the setters and back again
    /// in ToControl, so a pair must not hold equal numbers.
    /// </summary>
    public float _minSize = 0.1f, _maxSize = 1f;
    public float _minDepth = 0f, _maxDepth = 12f;
    public float _minBevel = 0f, _maxBevel = 0.1f;

    public event EventHandler<GenericEventArgs>? FontNameChanged, SizeValueChanged, DepthValueChanged, BevelValueChanged, UseFaceUVValueChanged;

    /// <summary>
    /// Subscribes before setting the starting values, so that the resulting changes reach the
    /// panel. The values become size 1, depth 1.2 and bevel 0.06. Without a text nothing is bound,
    /// so Text must be assigned before this runs.
    /// </summary>
    public override void Start()
    {
        if (Text == null) return;
        // The cast unboxes, so the event must carry a float; a boxed int or double would throw.
        Text.LayoutParameter.SizeChanged += (_, e) => SizeValueChanged?.Invoke(this, new GenericEventArgs(ToControl((float)e.Value!, _minSize, _maxSize)));
        Text.MeshParameter.BevelChanged += (_, e) => BevelValueChanged?.Invoke(this, new GenericEventArgs(ToControl((float)e.Value!, _minBevel, _maxBevel)));
        Text.MeshParameter.DepthChanged += (_, e) => DepthValueChanged?.Invoke(this, new GenericEventArgs(ToControl((float)e.Value!, _minDepth, _maxDepth)));
        Text.MeshParameter.FontNameChanged += (_, e) => FontNameChanged?.Invoke(this, new GenericEventArgs(e.Value));
        Text.MeshParameter.UseFaceUVsChanged += (_, e) => UseFaceUVValueChanged?.Invoke(this, new GenericEventArgs(e.Value));
        Text.RenderParameter.LightProbeUsage = LightProbeUsage.BlendProbes;
        SetSize(1f);
        SetDepth(0.1f);
        SetBevel(0.6f);
        SetFont(Text.MeshParameter.FontName);
        // Raised directly, so the panel gets the starting name and list position without depending
        // on the setter above to report a change.
        FontNameChanged?.Invoke(this, new GenericEventArgs(Text.MeshParameter.FontName));
    }

    /// <summary>
    /// Inverse of the setters: a size of 0.46 between 0.1 and 1 gives 0.4. Nothing is clamped, so a
    /// value set on the text from outside the range gives a result below 0 or above 1.
    /// </summary>
    internal static float ToControl(float v, float min, float max) => (v - min) / (max - min);

    public void SetSize(float value) { if (Text != null) Text.LayoutParameter.Size = _minSize + (_maxSize - _minSize) * value; }
    public void SetDepth(float value) { if (Text != null) Text.MeshParameter.Depth = _minDepth + (_maxDepth - _minDepth) * value; }
    public void SetBevel(float value) { if (Text != null) Text.MeshParameter.Bevel = _minBevel + (_maxBevel - _minBevel) * value; }
    public void SetFont(string fontName) { if (Text != null) Text.MeshParameter.FontName = fontName; }
    public void SetUseFaceUVs(bool on) { if (Text != null) Text.MeshParameter.UseFaceUVs = on; }
}

/// <summary>Like <see cref="LettraHandler_UV"/> with alignment and light probes instead of face UVs; keeps the text in
/// view when its alignment changes.</summary>
public class LettraHandler : Behaviour
{
    public Tarvex.Lettra? Text;
    /// <summary>
    /// Only SetLightProbes touches this text and those in Texts; the other setters act on Text
    /// alone.
    /// </summary>
    public Tarvex.Lettra? SecondText;
    public Tarvex.Lettra?[] Texts = [];
    public float _minSize = 0.1f, _maxSize = 1f;
    /// <summary>
    /// A quarter of the other handler's depth range: a control value of 0.1 gives 0.3 here and 1.2
    /// there.
    /// </summary>
    public float _minDepth = 0f, _maxDepth = 3f;
    public float _minBevel = 0f, _maxBevel = 0.1f;

    public event EventHandler<GenericEventArgs>? FontNameChanged, SizeValueChanged, DepthValueChanged, BevelValueChanged, MajorValueChanged, LightProbeUsageChanged;

    /// <summary>
    /// Follows the same order as the other handler, subscribing first and then setting: size 0.46,
    /// depth 0.3 and bevel 0.06, with the text centred.
    /// </summary>
    public override void Start()
    {
        if (Text == null) return;
        Text.LayoutParameter.SizeChanged += (_, e) => SizeValueChanged?.Invoke(this, new GenericEventArgs(LettraHandler_UV.ToControl((float)e.Value!, _minSize, _maxSize)));
        Text.LayoutParameter.MajorChanged += (_, e) => MajorValueChanged?.Invoke(this, new GenericEventArgs(e.Value));
        Text.MeshParameter.BevelChanged += (_, e) => BevelValueChanged?.Invoke(this, new GenericEventArgs(LettraHandler_UV.ToControl((float)e.Value!, _minBevel, _maxBevel)));
        Text.MeshParameter.DepthChanged += (_, e) => DepthValueChanged?.Invoke(this, new GenericEventArgs(LettraHandler_UV.ToControl((float)e.Value!, _minDepth, _maxDepth)));
        Text.RenderParameter.LightProbeUsageChanged += (_, e) => LightProbeUsageChanged?.Invoke(this, new GenericEventArgs(e.Value));
        Text.MeshParameter.FontNameChanged += (_, e) => FontNameChanged?.Invoke(this, new GenericEventArgs(e.Value));
        SetLightProbes(LightProbeUsage.BlendProbes);
        SetAlignment(Align.Center);
        SetSize(0.4f);
        SetDepth(0.1f);
        SetBevel(0.6f);
        SetFont(Text.MeshParameter.FontName);
        FontNameChanged?.Invoke(this, new GenericEventArgs(Text.MeshParameter.FontName));
    }

    public void SetSize(float value) { if (Text != null) Text.LayoutParameter.Size = _minSize + (_maxSize - _minSize) * value; }
    public void SetDepth(float value) { if (Text != null) Text.MeshParameter.Depth = _minDepth + (_maxDepth - _minDepth) * value; }
    public void SetBevel(float value) { if (Text != null) Text.MeshParameter.Bevel = _minBevel + (_maxBevel - _minBevel) * value; }
    public void SetFont(string fontName) { if (Text != null) Text.MeshParameter.FontName = fontName; }

    /// <summary>
    /// The text is moved by the width it has at this moment; the setters for size and font do not
    /// move it again.
    /// </summary>
    public void SetAlignment(Align align)
    {
        if (Text == null) return;
        Text.LayoutParameter.Major = align;
        TransformTxt(align);
    }

    public void SetLightProbes(LightProbeUsage usage)
    {
        foreach (var t in Texts)
            if (t != null) t.RenderParameter.LightProbeUsage = usage;
        if (Text != null) Text.RenderParameter.LightProbeUsage = usage;
        if (SecondText != null) SecondText.RenderParameter.LightProbeUsage = usage;
    }

    /// <summary>Moves the text object by a quarter of its current width against the alignment; centred text goes to the origin.</summary>
    public void TransformTxt(Align align)
    {
        if (Text == null) return;
        float w = Text.GetBounds().Size.X;
        var t = Text.Transform;
        // With a width of 4, End gives X 1, and Start, Base and Justified give -1, with Y and Z
        // kept. Center resets all three to 0.
        t.LocalPosition = align switch
        {
            Align.Center => Vector3.Zero,
            Align.End => t.LocalPosition with { X = 0.25f * w },
            _ => t.LocalPosition with { X = -0.25f * w },
        };
    }
}

/// <summary>Font selection shared by both panel controllers: the label and the wrapping index.</summary>
public abstract class LettraPanelController : Behaviour
{
    public Label? FontNameLabel;
    public Slider? BevelSlider;
    /// <summary>
    /// Position in the list from Fonts, or -1 after a font name that the list does not hold.
    /// </summary>
    public int _currentFontIndex;
    /// <summary>The font list read (tests replace it).</summary>
    public Func<List<string>> Fonts = LettraFontHash.GetAvailableFonts;

    protected abstract void SetFont(string name);

    public void SelectNextFont() => SetFontByIndex(_currentFontIndex + 1);
    public void SelectPreviousFont() => SetFontByIndex(_currentFontIndex - 1);

    /// <summary>
    /// Steps past either end wrap round: with five fonts, -1 becomes 4 and 5 becomes 0. It is not a
    /// modulo, so 9 gives 0 too. The list is read afresh on each call, and an empty one changes
    /// nothing.
    /// </summary>
    public void SetFontByIndex(int index)
    {
        var fonts = Fonts();
        if (fonts.Count == 0) return;
        _currentFontIndex = index;
        if (_currentFontIndex < 0) _currentFontIndex = fonts.Count - 1;
        if (_currentFontIndex >= fonts.Count) _currentFontIndex = 0;
        // The font change comes back through the handler as OnFontNameChanged, which sets the
        // index and label from the name.
        SetFont(fonts[_currentFontIndex]);
    }

    public void OnFontNameChanged(object? sender, GenericEventArgs e)
    {
        var fonts = Fonts();
        string name = e.Value as string ?? "";
        // Looks the name up so that the index is right also when the font was changed elsewhere
        // than with the buttons. The label counts from 1: index 2 of five reads (3/5), an unknown
        // name (0/5).
        _currentFontIndex = fonts.IndexOf(name);
        if (FontNameLabel != null) FontNameLabel.Text = string.Format("{0} ({1}/{2})", name, _currentFontIndex + 1, fonts.Count);
    }

    public void OnBevelChanged(object? sender, GenericEventArgs e) { if (BevelSlider != null) BevelSlider.Value = (float)e.Value!; }
}

/// <summary>The face-UV demo's panel: forwards control actions to its handler and follows the handler's events.</summary>
public class UIController_UV : LettraPanelController
{
    public LettraHandler_UV? LettraController;

    /// <summary>
    /// Needs LettraController set beforehand and must run before the handler's Start, whose first
    /// font and bevel events would otherwise be missed. Size and depth are not followed here.
    /// </summary>
    public override void Awake()
    {
        if (LettraController == null) return;
        LettraController.FontNameChanged += OnFontNameChanged;
        LettraController.BevelValueChanged += OnBevelChanged;
    }

    protected override void SetFont(string name) => LettraController?.SetFont(name);
    /// <summary>
    /// Clamping here keeps the text inside the handler's range, since the handler scales whatever
    /// it is given.
    /// </summary>
    public void SetSize(float v) => LettraController?.SetSize(Math.Clamp(v, 0, 1));
    public void SetDepth(float v) => LettraController?.SetDepth(Math.Clamp(v, 0, 1));
    public void SetBevel(float v) => LettraController?.SetBevel(Math.Clamp(v, 0, 1));
    public void SetUseFaceUVs(bool on) => LettraController?.SetUseFaceUVs(on);
}

/// <summary>The layout demo's panel: sliders, alignment toggles and the light-probe toggle bound to its handler.</summary>
public class UIController : LettraPanelController
{
    public LettraHandler? LettraController;
    public Slider? SizeSlider, DepthSlider;
    public Toggle? MajorModeLeftToggle, MajorModeCenterToggle, MajorModeRightToggle, MajorModeBlockToggle, UseLightProbesToggle;

    /// <summary>
    /// As in the other panel, the fields must be set first. Size, depth and alignment are followed
    /// as well; light-probe changes are not, so that toggle gets its state from the builder.
    /// </summary>
    public override void Awake()
    {
        if (LettraController == null) return;
        LettraController.FontNameChanged += OnFontNameChanged;
        LettraController.SizeValueChanged += OnSizeChanged;
        LettraController.DepthValueChanged += OnDepthChanged;
        LettraController.BevelValueChanged += OnBevelChanged;
        LettraController.MajorValueChanged += OnMajorLayoutChanged;
    }

    protected override void SetFont(string name) => LettraController?.SetFont(name);
    public void SetSize(float v) => LettraController?.SetSize(Math.Clamp(v, 0, 1));
    public void SetDepth(float v) => LettraController?.SetDepth(Math.Clamp(v, 0, 1));
    public void SetBevel(float v) => LettraController?.SetBevel(Math.Clamp(v, 0, 1));
    /// <summary>
    /// Acts only on switching on: when a choice in the group switches the old toggle off, that
    /// second call must not set an alignment.
    /// </summary>
    public void SetMajorLayoutLeft(bool on) { if (on) LettraController?.SetAlignment(Align.Start); }
    public void SetMajorLayoutCenter(bool on) { if (on) LettraController?.SetAlignment(Align.Center); }
    public void SetMajorLayoutRight(bool on) { if (on) LettraController?.SetAlignment(Align.End); }
    public void SetMajorLayoutBlock(bool on) { if (on) LettraController?.SetAlignment(Align.Justified); }
    public void EnableLightProbes(bool on) => LettraController?.SetLightProbes(on ? LightProbeUsage.BlendProbes : LightProbeUsage.Off);

    public void OnSizeChanged(object? sender, GenericEventArgs e) { if (SizeSlider != null) SizeSlider.Value = (float)e.Value!; }

    public void OnDepthChanged(object? sender, GenericEventArgs e)
    {
        float v = (float)e.Value!;
        if (DepthSlider != null) DepthSlider.Value = v;
        // At depth 0 the bevel slider is locked; Epsilon is the smallest positive float, so
        // practically any depth above 0 unlocks it.
        if (BevelSlider != null) BevelSlider.Interactable = v > float.Epsilon;
    }

    public void OnMajorLayoutChanged(object? sender, GenericEventArgs e)
    {
        // Base shares the left toggle with Start; Justified and any other value fall to the block
        // toggle. A toggle that is not assigned is passed over.
        var toggle = (Align)e.Value! switch
        {
            Align.Base or Align.Start => MajorModeLeftToggle,
            Align.Center => MajorModeCenterToggle,
            Align.End => MajorModeRightToggle,
            _ => MajorModeBlockToggle,
        };
        if (toggle != null) toggle.IsOn = true;
    }
}

/// <summary>Builders of the two parameter demo scenes.</summary>
public static class ParameterDemoScenes
{
    /// <summary>Scene "demo-text-uv": a text with its face-UV handler and a panel of sliders, a toggle and font buttons.</summary>
    public static void BuildUv()
    {
        var text = DemoText("Face UVs", Vector3.Zero, new Vector3(3.4f, 0.5f, 0), 11f);
        var handler = text.SceneObject.AddComponent<LettraHandler_UV>();
        handler.Text = text;
        var (panel, label) = Panel("Face UV Panel");
        var size = AddSlider(panel, "Size", 0);
        var depth = AddSlider(panel, "Depth", 1);
        var bevel = AddSlider(panel, "Bevel", 2);
        // This panel hears only font and bevel changes back; the other sliders start where the handler puts the text.
        size.SetValueWithoutNotify(1f);
        depth.SetValueWithoutNotify(0.1f);
        var uvs = panel.Add(new Toggle("UseFaceUVs", "Face UVs") { FontSize = 15 });
        uvs.PlaceTopLeft(12, 44 + 3 * 46, 240, 28);
        var controllerObject = new SceneObject("UI Controller");
        // Inactive while its fields are filled: Awake reads LettraController once, and would
        // subscribe to nothing if it were still null.
        controllerObject.SetActive(false);
        var ui = controllerObject.AddComponent<UIController_UV>();
        ui.LettraController = handler;
        ui.FontNameLabel = label;
        ui.BevelSlider = bevel;
        size.OnValueChanged += ui.SetSize;
        depth.OnValueChanged += ui.SetDepth;
        bevel.OnValueChanged += ui.SetBevel;
        uvs.OnValueChanged += ui.SetUseFaceUVs;
        FontButtons(panel, ui, 44 + 4 * 46);
        controllerObject.SetActive(true);
    }

    /// <summary>Scene "demo-text-layout": a text with its layout handler and a panel of sliders, alignment and light-probe toggles and font buttons.</summary>
    public static void BuildLayout()
    {
        var holder = new SceneObject("Text Holder");
        var text = DemoText("Layout", Vector3.Zero, new Vector3(0.7f, 0.2f, 0), 5.5f);
        text.Transform.SetParent(holder.Transform, false);
        var handler = text.SceneObject.AddComponent<LettraHandler>();
        handler.Text = text;
        var (panel, label) = Panel("Layout Panel");
        // The sliders get no starting values by hand, because this panel hears size, depth and
        // bevel back from the handler's Start.
        var size = AddSlider(panel, "Size", 0);
        var depth = AddSlider(panel, "Depth", 1);
        var bevel = AddSlider(panel, "Bevel", 2);
        var group = new ToggleGroup();
        Toggle AddToggle(string name, string caption, int col, int row)
        {
            var t = panel.Add(new Toggle(name, caption) { FontSize = 15 });
            t.PlaceTopLeft(12 + col * 120, 44 + row * 46, 116, 28);
            return t;
        }
        var left = AddToggle("MajorModeLeft", "Left", 0, 3);
        var centre = AddToggle("MajorModeCenter", "Centre", 1, 3);
        var right = AddToggle("MajorModeRight", "Right", 0, 4);
        var block = AddToggle("MajorModeBlock", "Block", 1, 4);
        // The four alignments exclude one another; the light-probe toggle stays out of the group
        // so it can be switched on its own.
        foreach (var t in new[] { left, centre, right, block }) t.Group = group;
        var probes = AddToggle("UseLightProbes", "Light probes", 0, 5);
        // Matches the BlendProbes that the handler's Start sets, since no event updates this
        // toggle. It is switched on before EnableLightProbes is bound, so that method is not
        // called for it.
        probes.IsOn = true;
        var controllerObject = new SceneObject("UI Controller");
        controllerObject.SetActive(false);
        var ui = controllerObject.AddComponent<UIController>();
        ui.LettraController = handler;
        ui.FontNameLabel = label;
        ui.BevelSlider = bevel;
        ui.SizeSlider = size;
        ui.DepthSlider = depth;
        (ui.MajorModeLeftToggle, ui.MajorModeCenterToggle, ui.MajorModeRightToggle, ui.MajorModeBlockToggle, ui.UseLightProbesToggle) = (left, centre, right, block, probes);
        size.OnValueChanged += ui.SetSize;
        depth.OnValueChanged += ui.SetDepth;
        bevel.OnValueChanged += ui.SetBevel;
        left.OnValueChanged += ui.SetMajorLayoutLeft;
        centre.OnValueChanged += ui.SetMajorLayoutCenter;
        right.OnValueChanged += ui.SetMajorLayoutRight;
        block.OnValueChanged += ui.SetMajorLayoutBlock;
        probes.OnValueChanged += ui.EnableLightProbes;
        FontButtons(panel, ui, 44 + 6 * 46);
        controllerObject.SetActive(true);
    }

    static Tarvex.Lettra DemoText(string s, Vector3 at, Vector3 look, float distance)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = DemoScenes.Background;
        // Rises a quarter of the distance and steps back by all of it: looking at (0.7, 0.2, 0)
        // from 5.5 gives (0.7, 1.575, -5.5).
        cam.Transform.Position = look + new Vector3(0, 0.25f * distance, -distance);
        cam.Transform.LookAt(look);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);
        var face = new Material(Shader.Find("Tarvex/Lit")!, "Face") { Color = new Color(0.95f, 0.8f, 0.35f, 1) };
        var side = new Material(Shader.Find("Tarvex/Lit")!, "Side") { Color = new Color(0.8f, 0.45f, 0.2f, 1) };
        var text = new SceneObject("Text " + s).AddComponent<Tarvex.Lettra>();
        text.Transform.Position = at;
        // The slots are face, side and bevel, so the bevel takes the face material.
        text.RenderParameter.Materials = [face, side, face];
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.SetText(s);
        return text;
    }

    static (Panel, Label) Panel(string name)
    {
        var canvas = new Canvas(name + " Canvas") { ReferenceResolution = new Vector2(1280, 800), ScaleMode = CanvasScaleMode.Fit, SortOrder = 20 };
        var panel = canvas.Add(new Panel(name));
        panel.PlaceTopLeft(1280 - 300, 20, 280, 420);
        var label = panel.Add(new Label("FontNameLabel", "") { FontSize = 16, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false });
        label.PlaceTopLeft(12, 8, 256, 28);
        return (panel, label);
    }

    /// <summary>
    /// Puts the caption at X 12 to 82 and the slider at 84 to 268, on row 0 at Y 44, row 1 at 90
    /// and row 2 at 136.
    /// </summary>
    static Slider AddSlider(Panel panel, string name, int row)
    {
        panel.Add(new Label(name + "Label", name) { FontSize = 15, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false }).PlaceTopLeft(12, 44 + row * 46, 70, 28);
        var s = panel.Add(new Slider(name + "Slider"));
        s.PlaceTopLeft(84, 44 + row * 46, 184, 28);
        return s;
    }

    /// <summary>
    /// Takes the base class, which holds the font stepping, so both panels can use it. The buttons
    /// span 12 to 136 and 144 to 268, ending level with the sliders.
    /// </summary>
    static void FontButtons(Panel panel, LettraPanelController ui, float y)
    {
        var prev = panel.Add(new Button("PreviousFont", "< Font") { FontSize = 15 });
        prev.PlaceTopLeft(12, y, 124, 36);
        prev.OnClick += ui.SelectPreviousFont;
        var next = panel.Add(new Button("NextFont", "Font >") { FontSize = 15 });
        next.PlaceTopLeft(144, y, 124, 36);
        next.OnClick += ui.SelectNextFont;
    }
}
