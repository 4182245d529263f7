using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Control ids of the shell's persisted controls; unique across toggles, dropdowns and switches (they share "firsttime").</summary>
public static class ShellIds
{
    public const int SymmetryToggle = 1;
    public const int WireframeToggle = 2;
    public const int QualityDrop = 3;
    public const int RemeshSwitch = 4;
    public const int DecimateSwitch = 5;
    public const int DetailingSwitch = 6;
    public const int AutosmoothSwitch = 7;
    public const int FixSeamsSwitch = 8;
    public const int CloseHolesSwitch = 9;
    public const int RotateSlider = 10;
    public const int ZoomSlider = 11;
    public const int PanSlider = 12;
    public const int MaxVertsField = 13;
    public const int UserNameField = 14;
    public const int DynamicSwitch = 15;
}

/// <summary>The shell's widgets, built in code: panels 0..7, the brush bar, messages, settings and the developer panel.</summary>
public sealed class ShellUI
{
    public const int PanelCount = 8;

    public Canvas Canvas = null!;
    public List<Panel?> Panels = new();
    public Label Version = null!;
    /// <summary>The six-line model statistics (bound to the sculpt engine's model-info label).</summary>
    public Label ModelInfo = null!;
    public Button[] BrushButtons = [];
    public UIElement Toast = null!;
    public Label ToastText = null!;
    public Panel Spinner = null!;
    public Slider Progress = null!;
    public Label ProgressText = null!;
    public UIElement ConsoleContent = null!;
    public Label ConsoleRow = null!;
    public Slider Radius = null!, Strength = null!, Details = null!, DoduValue = null!;
    public Slider MatCapOpacity = null!, MatCapTexMix = null!, TextureOpacity = null!;
    public Toggle Dodu = null!, DefaultMaterialType = null!, Symmetry = null!, Wireframe = null!;
    /// <summary>Dynamic-topology mode (Constant, Relative, Off) and detail level (Low, Med, High).</summary>
    public Dropdown DynaMeshType = null!, DynaMeshLevel = null!;
    public Dropdown Quality = null!;
    public Image AlphaStrength = null!;
    /// <summary>Brush size indicator; the radius slider scales it by 1.5 × radius.</summary>
    public Image BrushIndicator = null!;
    public InputField UndoField = null!, MaxVertsField = null!, UserName = null!;
    public (SwitchAction Action, int Id, Toggle Control)[] Switches = [];
    public Slider RotateSens = null!, ZoomSens = null!, PanSens = null!;
    public Button DeveloperOpener = null!;
    public Panel DeveloperPanel = null!;
    public Label Fps = null!;
    public Toggle GodMode = null!, Decrypt = null!;
    public Button Stats = null!, ClearAll = null!;
    public UIElement Layout = null!;
    public UIElement[] PortraitGroup = [], LandscapeGroup = [];

    public static ShellUI Build()
    {
        var ui = new ShellUI();
        var c = ui.Canvas = new Canvas("Shell Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 10 };
        ui.Layout = c.Add(new UIElement("Layout"));
        ui.Layout.Stretch();

        for (int i = 0; i < PanelCount; i++)
        {
            var p = c.Add(new Panel("Panel" + i) { Transition = PanelTransition.Fade });
            p.SetOpenImmediate(false);
            ui.Panels.Add(p);
        }
        BuildToolPanel(ui, ui.Panels[2]!);
        BuildSettingsPanel(ui, ui.Panels[7]!);
        for (int i = 0; i < PanelCount; i++)
            if (i != 2 && i != 7) ui.Panels[i]!.PlaceTopLeft(420, 80, 600, 400);

        ui.Version = c.Add(new Label("Version", "") { FontSize = 14, Alignment = TextAnchor.MiddleRight });
        ui.Version.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        ui.Version.Pivot = new Vector2(1, 0);
        ui.Version.AnchoredPosition = new Vector2(-10, 6);
        ui.Version.SizeDelta = new Vector2(260, 24);
        ui.ModelInfo = c.Add(new Label("ModelInfo", "") { FontSize = 13, Alignment = TextAnchor.LowerLeft, Wrap = false });
        ui.ModelInfo.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        ui.ModelInfo.Pivot = new Vector2(0, 0);
        ui.ModelInfo.AnchoredPosition = new Vector2(330, 6);
        ui.ModelInfo.SizeDelta = new Vector2(320, 110);

        var toast = ui.Toast = c.Add(new Panel("Toast") { Transition = PanelTransition.None });
        toast.PlaceTopLeft(660, 960, 600, 48);
        toast.GetOrAddCanvasGroup().Alpha = 0;
        toast.GetOrAddCanvasGroup().BlocksRaycasts = false;
        ui.ToastText = toast.Add(new Label("ToastText") { Alignment = TextAnchor.MiddleCenter });
        ui.ToastText.Stretch(8, 4, 8, 4);

        ui.Spinner = c.Add(new Panel("Spinner") { Transition = PanelTransition.Scale });
        ui.Spinner.PlaceTopLeft(920, 500, 80, 80);
        ui.Spinner.Add(new Label("SpinnerText", "…") { Alignment = TextAnchor.MiddleCenter }).Stretch();
        ui.Spinner.SetOpenImmediate(false);

        ui.Progress = c.Add(new Slider("Progress") { Min = 0, Max = 1, Interactable = false });
        ui.Progress.PlaceTopLeft(760, 600, 320, 24);
        ui.Progress.SetActive(false);
        // The percentage sits on the bar, so it shows and hides with it.
        ui.ProgressText = ui.Progress.Add(new Label("ProgressText", "0") { IgnoreLayout = true });
        ui.ProgressText.PlaceTopLeft(330, 0, 80, 24);

        ui.DeveloperOpener = c.Add(new Button("DeveloperOpener", "") { BackgroundColor = Color.Clear });
        ui.DeveloperOpener.PlaceTopLeft(1880, 0, 40, 40);
        BuildDeveloperPanel(ui, c);

        var portrait = c.Add(new Label("PortraitHint", "Portrait layout") { FontSize = 14 });
        portrait.PlaceTopLeft(10, 1050, 200, 24);
        var landscape = c.Add(new Label("LandscapeHint", "Landscape layout") { FontSize = 14 });
        landscape.PlaceTopLeft(10, 1050, 200, 24);
        ui.PortraitGroup = [portrait];
        ui.LandscapeGroup = [landscape];
        return ui;
    }

    static Slider AddSlider(UIElement parent, string name, float min, float max, float value)
    {
        parent.Add(new Label(name + "Label", name) { FontSize = 14, LayoutHeight = 20 });
        var s = parent.Add(new Slider(name) { Min = min, Max = max, LayoutHeight = 24 });
        s.SetValueWithoutNotify(value);
        return s;
    }

    static Toggle AddToggle(UIElement parent, string name, string text) =>
        parent.Add(new Toggle(name, text) { LayoutHeight = 28 });

    static void BuildToolPanel(ShellUI ui, Panel p)
    {
        p.PlaceTopLeft(10, 60, 400, 900);
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(10), Spacing = 6, ControlChildWidth = true, ControlChildHeight = true };
        p.Add(new Label("Brushes", "Brushes") { Bold = true, LayoutHeight = 24 });
        var bar = p.Add(new UIElement("BrushBar") { LayoutHeight = 7 * 40 });
        bar.Layout = new GridLayoutGroup { CellSize = new Vector2(86, 34), Spacing = new Vector2(6, 6), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4 };
        var buttons = new Button[MainGui.BrushCount];
        for (int id = 0; id < buttons.Length; id++)
            buttons[id] = bar.Add(new Button("Brush" + id, MainGui.BrushName(id) ?? ObjectToolName(id)) { FontSize = 13 });
        ui.BrushButtons = buttons;
        ui.Radius = AddSlider(p, "Radius", 0.01f, 1f, 0.3f);
        ui.Strength = AddSlider(p, "Strength", 0f, 2f, 1f);
        ui.AlphaStrength = p.Add(new Image("StrengthPreview") { LayoutHeight = 6 });
        ui.BrushIndicator = ui.Canvas.Add(new Image("BrushIndicator") { Color = new Color(1, 1, 1, 0.35f), CornerRadius = 50, RaycastTarget = false });
        ui.BrushIndicator.PlaceTopLeft(300, 960, 100, 100);
        ui.BrushIndicator.Pivot = new Vector2(0.5f, 0.5f);
        ui.Details = AddSlider(p, "Detail", 0.1f, 10f, 5f);
        ui.DoduValue = AddSlider(p, "Relative detail", 0f, 1f, 0.5f);
        ui.MatCapOpacity = AddSlider(p, "MatCap opacity", 0f, 1f, 0.5f);
        ui.MatCapTexMix = AddSlider(p, "MatCap texture mix", 0f, 1f, 0.5f);
        ui.TextureOpacity = AddSlider(p, "Texture opacity", 0f, 1f, 0.5f);
        ui.Dodu = AddToggle(p, "DynamicTopology", "Dynamic topology");
        p.Add(new Label("DynaMeshTypeLabel", "Dynamic topology mode") { FontSize = 14, LayoutHeight = 20 });
        ui.DynaMeshType = p.Add(new Dropdown("DynaMeshType") { LayoutHeight = 30 });
        ui.DynaMeshType.AddOptions(["Constant", "Relative", "Off"]);
        ui.DynaMeshType.SetValueWithoutNotify(1);
        p.Add(new Label("DynaMeshLevelLabel", "Dynamic topology detail") { FontSize = 14, LayoutHeight = 20 });
        ui.DynaMeshLevel = p.Add(new Dropdown("DynaMeshLevel") { LayoutHeight = 30 });
        ui.DynaMeshLevel.AddOptions(["Low", "Med", "High"]);
        ui.DynaMeshLevel.SetValueWithoutNotify(1);
        ui.DefaultMaterialType = AddToggle(p, "DefaultMaterial", "Default material");
        ui.Symmetry = AddToggle(p, "Symmetry", "Symmetry");
        ui.Symmetry.SetValueWithoutNotify(true);
    }

    static string ObjectToolName(int id) => id switch { 13 => "Color obj", 14 => "Fill obj", _ => "Erase obj" };

    static void BuildSettingsPanel(ShellUI ui, Panel p)
    {
        p.PlaceTopLeft(1460, 60, 450, 900);
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(10), Spacing = 6, ControlChildWidth = true, ControlChildHeight = true };
        p.Add(new Label("Settings", "Settings") { Bold = true, LayoutHeight = 24 });
        (SwitchAction, int, string)[] switches =
        [
            (SwitchAction.Dynamic, ShellIds.DynamicSwitch, "Dynamic topology on stroke"),
            (SwitchAction.Remesh, ShellIds.RemeshSwitch, "Auto remesh"),
            (SwitchAction.Decimate, ShellIds.DecimateSwitch, "Auto decimate"),
            (SwitchAction.Detailing, ShellIds.DetailingSwitch, "Detailing"),
            (SwitchAction.Autosmooth, ShellIds.AutosmoothSwitch, "Auto smooth"),
            (SwitchAction.FixSeams, ShellIds.FixSeamsSwitch, "Fix seams"),
            (SwitchAction.CloseHoles, ShellIds.CloseHolesSwitch, "Close holes"),
        ];
        ui.Switches = switches.Select(s => (s.Item1, s.Item2, AddToggle(p, "Switch" + s.Item2, s.Item3))).ToArray();
        ui.Wireframe = AddToggle(p, "Wireframe", "Wireframe");
        p.Add(new Label("QualityLabel", "Quality") { FontSize = 14, LayoutHeight = 20 });
        ui.Quality = p.Add(new Dropdown("Quality") { LayoutHeight = 30 });
        ui.Quality.AddOptions(["Low", "Medium", "High"]);
        ui.RotateSens = AddSlider(p, "Rotate sensitivity", 0.1f, 5f, 1f);
        ui.ZoomSens = AddSlider(p, "Zoom sensitivity", 0.1f, 5f, 1f);
        ui.PanSens = AddSlider(p, "Pan sensitivity", 0.1f, 5f, 1f);
        p.Add(new Label("MaxVertsLabel", "Vertex cap") { FontSize = 14, LayoutHeight = 20 });
        ui.MaxVertsField = p.Add(new InputField("MaxVerts") { ContentType = InputContentType.Integer, LayoutHeight = 30 });
        p.Add(new Label("UndoLabel", "Undo memory (MB)") { FontSize = 14, LayoutHeight = 20 });
        ui.UndoField = p.Add(new InputField("UndoLimit") { ContentType = InputContentType.Integer, LayoutHeight = 30 });
        p.Add(new Label("UserLabel", "User name") { FontSize = 14, LayoutHeight = 20 });
        ui.UserName = p.Add(new InputField("UserName") { LayoutHeight = 30 });
    }

    static void BuildDeveloperPanel(ShellUI ui, Canvas c)
    {
        var p = ui.DeveloperPanel = c.Add(new Panel("Developer"));
        p.PlaceTopLeft(420, 500, 1000, 460);
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(10), Spacing = 6, ControlChildWidth = true, ControlChildHeight = true };
        p.Add(new Label("DevTitle", "Developer") { Bold = true, LayoutHeight = 24 });
        ui.Fps = p.Add(new Label("FPS", "") { FontSize = 13, Wrap = true, LayoutHeight = 90 });
        var row = p.Add(new UIElement("DevButtons") { LayoutHeight = 32 });
        row.Layout = new HorizontalLayoutGroup { Spacing = 8, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        ui.Stats = row.Add(new Button("Stats", "FPS / memory"));
        ui.GodMode = row.Add(new Toggle("GodMode", "God Mode"));
        ui.Decrypt = row.Add(new Toggle("Decrypt", "Keep decrypted"));
        ui.ClearAll = row.Add(new Button("ClearAll", "Clear all data"));
        var scroll = p.Add(new ScrollView("Console") { LayoutHeight = 260 });
        scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        scroll.Content.FitHeight = FitMode.PreferredSize;
        ui.ConsoleContent = scroll.Content;
        ui.ConsoleRow = p.Add(new Label("ConsoleRow", "") { FontSize = 12, LayoutHeight = 16 });
        ui.ConsoleRow.SetActive(false);
        p.SetActive(false);
    }
}
