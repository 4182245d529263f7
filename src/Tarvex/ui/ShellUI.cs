/*
 * Builds the shell's whole widget tree in code and hands back the references that other code binds
 * to. ShellUI.Build is the entry point: it makes the canvas and the numbered panels first, because
 * the tool slot and the settings builder then look panels up by index, and goes on to the tool
 * panel, messages, progress display and developer panel. The private builders write each control
 * into a field of the one ShellUI instance. Start values are set without notification, and apart
 * from the developer panel's close button no control gets a handler here. ShellIds supplies the
 * numbers that pair the settings switches with their stored state.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Control ids of the shell's persisted controls; unique across toggles, dropdowns and switches (they share "firsttime").</summary>
public static class ShellIds
{
    /// <summary>
    /// The numbers follow neither panel order nor an unbroken run: the settings panel lists
    /// DynamicSwitch (15) first, and 16 is absent. A new control needs a number that is not in this
    /// list, whatever its kind, since all kinds share one key space.
    /// </summary>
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
    public const int BackgroundChooser = 17;
}

/// <summary>
/// The shell's widgets, built in code: panels 0..7 of the panel manager, the tool panel (brushes, brush values; kept out
/// of the manager's panels so that switching panels never hides the brushes), messages, settings and the developer panel.
/// </summary>
public sealed class ShellUI
{
    /// <summary>
    /// Must stay at least 8 while Build uses index 2 as the tools' slot and index 7 as the settings
    /// panel; a smaller count would make those lookups throw.
    /// </summary>
    public const int PanelCount = 8;

    /// <summary>
    /// The fields marked null! are filled only by Build and its helpers. An instance made with the
    /// plain constructor still holds nulls, so get one from Build.
    /// </summary>
    public Canvas Canvas = null!;
    /// <summary>The panel manager's panels by index. Index 2 is the tools' slot: a clear panel with nothing in it, so
    /// the manager may open and close it (its start step opens it) while the tool panel stays.</summary>
    public List<Panel?> Panels = new();
    /// <summary>Brushes and brush values, at the left edge.</summary>
    public Panel ToolPanel = null!;
    /// <summary>
    /// Child of DeveloperOpener, so hiding or moving that button takes the version text with it.
    /// </summary>
    public Label Version = null!;
    /// <summary>The six-line model statistics (bound to the sculpt engine's model-info label).</summary>
    public Label ModelInfo = null!;
    /// <summary>
    /// The index is the brush id, because the tool panel creates one button per id from 0 up.
    /// BrushButtonsView highlights by comparing an index with the current id, so sorting or
    /// filtering an array given to it would light the wrong button.
    /// </summary>
    public Button[] BrushButtons = [];
    public UIElement Toast = null!;
    public Label ToastText = null!;
    public Panel Spinner = null!;
    /// <summary>The area holding the settings panel (its place is set with the right-hand panels').</summary>
    public FitBox SettingsArea = null!;
    public Slider Progress = null!;
    public Label ProgressText = null!;
    public UIElement ConsoleContent = null!;
    /// <summary>
    /// Sits in the developer panel beside the scroll view, not within ConsoleContent, so clearing
    /// the content's children leaves it alone. It starts inactive.
    /// </summary>
    public Label ConsoleRow = null!;
    public Slider Radius = null!, Strength = null!, Details = null!, DoduValue = null!;
    public Slider MatCapOpacity = null!, MatCapTexMix = null!, TextureOpacity = null!;
    public Toggle Dodu = null!, DefaultMaterialType = null!, Symmetry = null!, Wireframe = null!;
    /// <summary>Dynamic-topology mode (Constant, Relative, Off) and detail level (Low, Med, High).</summary>
    public Dropdown DynaMeshType = null!, DynaMeshLevel = null!;
    public Dropdown Quality = null!;
    /// <summary>Strength preview: the brush disc, its opacity the strength.</summary>
    public Image AlphaStrength = null!;
    /// <summary>Radius preview: the radius slider scales it by 1.5 × radius; it holds <see cref="AlphaStrength"/>.</summary>
    public Image BrushIndicator = null!;
    public InputField UndoField = null!, MaxVertsField = null!, UserName = null!;
    /// <summary>
    /// One entry per settings switch in display order: the action it stands for, its ShellIds
    /// number and the toggle built for it. Code that wires the switches can loop over this instead
    /// of naming each control.
    /// </summary>
    public (SwitchAction Action, int Id, Toggle Control)[] Switches = [];
    public Slider RotateSens = null!, ZoomSens = null!, PanSens = null!;
    public Button DeveloperOpener = null!;
    public Panel DeveloperPanel = null!;
    /// <summary>Closes the developer panel.</summary>
    public Button DeveloperClose = null!;
    public Label Fps = null!;
    public Toggle GodMode = null!, Decrypt = null!;
    public Button Stats = null!, ClearAll = null!;
    public UIElement Layout = null!;
    /// <summary>
    /// Alternative sets of elements for the two orientations. Build leaves both active, so the code
    /// that picks an orientation has to hide the other set.
    /// </summary>
    public UIElement[] PortraitGroup = [], LandscapeGroup = [];

    const float Small = 11, Body = 12;

    /// <summary>
    /// Each call makes a new canvas with a full set of widgets and keeps no static reference, so a
    /// second call gives a second shell rather than the first one again.
    /// </summary>
    public static ShellUI Build()
    {
        var ui = new ShellUI();
        var c = ui.Canvas = WindowLayout.NewCanvas("Shell Canvas", 10);
        // An empty element stretched over the canvas. Build puts nothing in it: the panels and
        // other widgets are added to the canvas itself.
        ui.Layout = c.Add(new UIElement("Layout"));
        ui.Layout.Stretch();

        for (int i = 0; i < PanelCount; i++)
        {
            var p = c.Add(new Panel("Panel" + i) { Transition = PanelTransition.Fade });
            // Every numbered panel starts closed; opening them is left to the panel manager.
            p.SetOpenImmediate(false);
            ui.Panels.Add(p);
        }
        var slot = ui.Panels[2]!;
        slot.Color = Color.Clear;
        // With no colour, no raycasts and no size, the slot neither shows nor catches clicks while
        // it is open. It stays in the list so that the later panels keep their indices.
        slot.RaycastTarget = false;
        slot.SizeDelta = Vector2.Zero;
        BuildToolPanel(ui, c);
        BuildSettingsPanel(ui, c, ui.Panels[7]!);
        // Gives the remaining panels a centred 520 by 340 frame. Index 2 must keep its zero size
        // and index 7 has just been placed by BuildSettingsPanel; including either would overwrite
        // that layout.
        for (int i = 0; i < PanelCount; i++)
            if (i != 2 && i != 7) WindowLayout.PlaceAt(ui.Panels[i]!, new Vector2(0.5f, 0.5f), 0, 0, 520, 340);

        // The developer panel's hidden opener is the version line: ten taps on it.
        ui.DeveloperOpener = c.Add(new Button("DeveloperOpener", "") { BackgroundColor = Color.Clear });
        WindowLayout.PlaceAt(ui.DeveloperOpener, new Vector2(0, 0), WindowLayout.Margin, 3, 120, 16);
        // The label fills the button, so it must not be a raycast target; otherwise it could take
        // the taps meant for the opener beneath it.
        ui.Version = ui.DeveloperOpener.Add(new Label("Version", "") { FontSize = Small, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false });
        ui.Version.Stretch();
        // One line (the vertex count) under the texture-mode UV panel.
        ui.ModelInfo = c.Add(new Label("ModelInfo", "") { FontSize = Small, Alignment = TextAnchor.LowerLeft, Wrap = false, RaycastTarget = false });
        WindowLayout.PlaceAt(ui.ModelInfo, new Vector2(0, 0), WindowLayout.ViewLeft, WindowLayout.BottomBar + 12, 220, 20);

        var toast = ui.Toast = c.Add(new Panel("Toast") { Transition = PanelTransition.None });
        WindowLayout.PlaceAt(toast, new Vector2(0.5f, 0), 0, WindowLayout.BottomBar + 110, 560, 48);
        // The toast is active from the start but fully transparent, so showing it is a matter of
        // raising the group's alpha. Blocking is off because an invisible 560 by 48 panel would
        // otherwise swallow clicks on the view.
        toast.GetOrAddCanvasGroup().Alpha = 0;
        toast.GetOrAddCanvasGroup().BlocksRaycasts = false;
        // Two lines for the longer messages (those that say where a missing setting is set).
        ui.ToastText = toast.Add(new Label("ToastText") { FontSize = Body, Alignment = TextAnchor.MiddleCenter, Wrap = true });
        ui.ToastText.Stretch(8, 4, 8, 4);

        ui.Spinner = c.Add(new Panel("Spinner") { Transition = PanelTransition.Scale, OutlineColor = UITheme.Border });
        WindowLayout.PlaceAt(ui.Spinner, new Vector2(0.5f, 0.5f), 0, 30, 60, 60);
        // A ring of dots whose bright one runs round while the spinner is open (BusySpinner).
        for (int i = 0; i < BusySpinner.Dots; i++)
        {
            // Starts at the top and runs clockwise in equal steps. Dot 0 has the angle π/2, so it
            // lands at (0, 18); with eight dots, for example, dot 2 would have the angle 0 and
            // land at (18, 0).
            float a = MathF.PI / 2 - i * 2 * MathF.PI / BusySpinner.Dots;
            var dot = ui.Spinner.Add(new Image("SpinnerDot" + i) { Color = Color.White, RaycastTarget = false, CornerRadius = 4 });
            dot.SizeDelta = new Vector2(8, 8);
            dot.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18;
        }
        ui.Spinner.SetOpenImmediate(false);

        // Display only: it takes a fraction from 0 to 1, and the user cannot drag it because
        // Interactable is off.
        ui.Progress = c.Add(new Slider("Progress") { Min = 0, Max = 1, Interactable = false });
        WindowLayout.PlaceAt(ui.Progress, new Vector2(0.5f, 0.5f), -24, -30, 240, 18);
        ui.Progress.SetActive(false);
        // The percentage sits on the bar, so it shows and hides with it.
        ui.ProgressText = ui.Progress.Add(new Label("ProgressText", "0") { FontSize = Body, IgnoreLayout = true });
        // Starts 6 units past the end of the 240-wide bar. The bar is shifted 24 to the left, half
        // of this label's 48, so that bar and text together look roughly centred.
        ui.ProgressText.PlaceTopLeft(246, 0, 48, 18);

        BuildDeveloperPanel(ui, c);

        var portrait = c.Add(new Label("PortraitHint", "Portrait layout") { FontSize = Small });
        // Starts 6 units to the right of the 120-wide version button. The landscape hint takes
        // exactly the same place, so the two can be read only one at a time.
        WindowLayout.PlaceAt(portrait, new Vector2(0, 0), WindowLayout.Margin + 126, 3, 130, 16);
        var landscape = c.Add(new Label("LandscapeHint", "Landscape layout") { FontSize = Small });
        WindowLayout.PlaceAt(landscape, new Vector2(0, 0), WindowLayout.Margin + 126, 3, 130, 16);
        ui.PortraitGroup = [portrait];
        ui.LandscapeGroup = [landscape];
        return ui;
    }

    /// <summary>
    /// The name serves three ends: the slider's element name, the visible caption and, with "Label"
    /// added, the caption's element name. Changing a caption therefore also renames the element.
    /// Nothing is positioned here, so the parent needs a layout group. The value is set after the
    /// range and raises no change event.
    /// </summary>
    static Slider AddSlider(UIElement parent, string name, float min, float max, float value)
    {
        parent.Add(new Label(name + "Label", name) { FontSize = Small, LayoutHeight = 14 });
        var s = parent.Add(new Slider(name) { Min = min, Max = max, LayoutHeight = 16 });
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// Takes the element name and the caption separately, unlike AddSlider. It sets no state; a
    /// toggle that must start on is switched on by the caller, as Symmetry is.
    /// </summary>
    static Toggle AddToggle(UIElement parent, string name, string text) =>
        parent.Add(new Toggle(name, text) { FontSize = Body, LayoutHeight = 22 });

    /// <summary>Brush columns in the tool panel and the size of a brush button, canvas units.</summary>
    const int BrushColumns = 3;
    const float BrushCellHeight = 24, BrushSpacing = 4;

    /// <summary>
    /// The area is a strip down the left edge. Its bottom inset of 24 keeps the panel clear of the
    /// version line, which begins at 3 and is 16 high, so it ends at 19.
    /// </summary>
    static void BuildToolPanel(ShellUI ui, Canvas c)
    {
        // The panel fits its content (a column that grows with every control added to it) and its area scales it
        // down when the content is higher than the window.
        var area = WindowLayout.Region(c, "ToolArea", new Vector2(0, 0), new Vector2(0, 1),
            new Vector2(WindowLayout.Margin, 24), new Vector2(WindowLayout.Margin + WindowLayout.LeftColumn, -WindowLayout.Margin));
        var p = ui.ToolPanel = WindowLayout.Hold(area, new Panel("ToolPanel") { Transition = PanelTransition.None }, new Vector2(0, 1));
        // The height of 0 is only a start: FitHeight replaces it with the height of the column's
        // content. Only the width is fixed.
        p.SizeDelta = new Vector2(WindowLayout.LeftColumn, 0);
        p.FitHeight = FitMode.PreferredSize;
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(8), Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        p.Add(new Label("Brushes", "Brushes") { Bold = true, FontSize = Body, LayoutHeight = 18 });
        // Integer division rounded up, so a part-filled last row still counts. With 17 brushes it
        // gives (17 + 2) / 3 = 6 rows, and the bar is then 6 × 24 + 5 × 4 = 164 high.
        int rows = (MainGui.BrushCount + BrushColumns - 1) / BrushColumns;
        // Three cells and their two gaps fill the column inside its padding, where 16 is 8 on each
        // side. A column of 240 would give (240 - 16 - 8) / 3 = 72. A change to the panel's
        // padding must be made here too.
        float cell = (WindowLayout.LeftColumn - 16 - (BrushColumns - 1) * BrushSpacing) / BrushColumns;
        var bar = p.Add(new UIElement("BrushBar") { LayoutHeight = rows * BrushCellHeight + (rows - 1) * BrushSpacing });
        bar.Layout = new GridLayoutGroup { CellSize = new Vector2(cell, BrushCellHeight), Spacing = new Vector2(BrushSpacing, BrushSpacing), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = BrushColumns };
        var buttons = new Button[MainGui.BrushCount];
        for (int id = 0; id < buttons.Length; id++)
            buttons[id] = bar.Add(new Button("Brush" + id, MainGui.BrushName(id) ?? ObjectToolName(id)) { FontSize = Small });
        ui.BrushButtons = buttons;
        ui.Radius = AddSlider(p, "Radius", 0.01f, 1f, 0.3f);
        ui.Strength = AddSlider(p, "Strength", 0f, 2f, 1f);
        // The brush preview: a disc that grows with the radius, as opaque as the strength.
        var preview = p.Add(new UIElement("BrushPreview") { LayoutHeight = 52 });
        preview.Add(new Label("BrushPreviewLabel", "Brush preview") { FontSize = Small, Alignment = TextAnchor.MiddleLeft }).PlaceTopLeft(0, 0, 120, 52);
        var well = preview.Add(new Image("BrushPreviewWell") { Color = new Color(0, 0, 0, 0.25f), CornerRadius = 4, RaycastTarget = false });
        well.PlaceTopLeft(126, 0, 52, 52);
        ui.BrushIndicator = well.Add(new Image("BrushIndicator") { Color = new Color(1, 1, 1, 0.25f), CornerRadius = 16, RaycastTarget = false });
        // The corner radius of 16 is half the 32-unit side, which makes the square a disc. At a
        // scale of 1.5 and the slider's top radius of 1 it is 48 across and still fits the 52-unit
        // well.
        WindowLayout.PlaceAt(ui.BrushIndicator, new Vector2(0.5f, 0.5f), 0, 0, 32, 32);
        ui.AlphaStrength = ui.BrushIndicator.Add(new Image("StrengthPreview") { Color = new Color(1, 1, 1, 1f), CornerRadius = 12, RaycastTarget = false });
        // An inset of 4 on each side leaves 24 by 24, so the corner radius of 12 makes this a disc
        // too. As a child of the indicator it follows the indicator's scale.
        ui.AlphaStrength.Stretch(4, 4, 4, 4);
        ui.Details = AddSlider(p, "Detail", 0.1f, 10f, 5f);
        // 0.05: relative mode's split length then comes to the constant mode's at the framed distance.
        ui.DoduValue = AddSlider(p, "Relative detail", 0f, 1f, 0.05f);
        ui.MatCapOpacity = AddSlider(p, "MatCap opacity", 0f, 1f, 0.5f);
        ui.MatCapTexMix = AddSlider(p, "MatCap texture mix", 0f, 1f, 0.5f);
        ui.TextureOpacity = AddSlider(p, "Texture opacity", 0f, 1f, 0.5f);
        ui.Dodu = AddToggle(p, "DynamicTopology", "Dynamic topology");
        p.Add(new Label("DynaMeshTypeLabel", "Dynamic topology mode") { FontSize = 14, LayoutHeight = 20 });
        ui.DynaMeshType = p.Add(new Dropdown("DynaMeshType") { LayoutHeight = 30 });
        ui.DynaMeshType.AddOptions(["Constant", "Relative", "Off"]);
        // Index 1 is "Relative". Options count from 0 and have to be added before one can be
        // selected; reordering them means changing this index and whatever reads it.
        ui.DynaMeshType.SetValueWithoutNotify(1);
        p.Add(new Label("DynaMeshLevelLabel", "Dynamic topology detail") { FontSize = 14, LayoutHeight = 20 });
        ui.DynaMeshLevel = p.Add(new Dropdown("DynaMeshLevel") { LayoutHeight = 30 });
        ui.DynaMeshLevel.AddOptions(["Low", "Med", "High"]);
        ui.DynaMeshLevel.SetValueWithoutNotify(1);
        ui.DefaultMaterialType = AddToggle(p, "DefaultMaterial", "Default material");
        ui.Symmetry = AddToggle(p, "Symmetry", "Symmetry");
        // On from the start, without raising the toggle's change event.
        ui.Symmetry.SetValueWithoutNotify(true);
    }

    /// <summary>
    /// Captions for ids that have no brush name. Every id other than 13 and 14 falls through to
    /// "Erase obj", so a new tool without a name would carry that caption until it gets a case
    /// here.
    /// </summary>
    static string ObjectToolName(int id) => id switch { 13 => "Color obj", 14 => "Fill obj", _ => "Erase obj" };

    /// <summary>
    /// Fills the existing panel 7 rather than making one, so the panel manager can open and close
    /// the settings by index. The area is a 300-wide strip down the right edge.
    /// </summary>
    static void BuildSettingsPanel(ShellUI ui, Canvas c, Panel p)
    {
        var area = ui.SettingsArea = WindowLayout.Region(c, "SettingsArea", new Vector2(1, 0), new Vector2(1, 1),
            new Vector2(-WindowLayout.Margin - 300, WindowLayout.Margin), new Vector2(-WindowLayout.Margin, -WindowLayout.Margin));
        WindowLayout.Hold(area, p, new Vector2(1, 1));
        p.SizeDelta = new Vector2(300, 0);
        p.FitHeight = FitMode.PreferredSize;
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(8), Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        p.Add(new Label("Settings", "Settings") { Bold = true, FontSize = Body, LayoutHeight = 18 });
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
        // The projection has a side effect: it adds each toggle to the panel. ToArray runs it
        // once, at this point, which is what puts the switches above the wireframe toggle.
        // Elements are named by id, so DynamicSwitch becomes "Switch15".
        ui.Switches = switches.Select(s => (s.Item1, s.Item2, AddToggle(p, "Switch" + s.Item2, s.Item3))).ToArray();
        ui.Wireframe = AddToggle(p, "Wireframe", "Wireframe");
        p.Add(new Label("QualityLabel", "Quality") { FontSize = Small, LayoutHeight = 14 });
        ui.Quality = p.Add(new Dropdown("Quality") { FontSize = Body, LayoutHeight = 24 });
        // No option is selected here; the stored or default quality has to be applied by the code
        // that binds this control.
        ui.Quality.AddOptions(["Low", "Medium", "High"]);
        ui.RotateSens = AddSlider(p, "Rotate sensitivity", 0.1f, 5f, 1f);
        ui.ZoomSens = AddSlider(p, "Zoom sensitivity", 0.1f, 5f, 1f);
        ui.PanSens = AddSlider(p, "Pan sensitivity", 0.1f, 5f, 1f);
        p.Add(new Label("MaxVertsLabel", "Vertex cap") { FontSize = Small, LayoutHeight = 14 });
        // This field and the two after it start without text; their values come from the code that
        // binds them.
        ui.MaxVertsField = p.Add(new InputField("MaxVerts") { FontSize = Body, ContentType = InputContentType.Integer, LayoutHeight = 24 });
        p.Add(new Label("UndoLabel", "Undo memory (MB)") { FontSize = Small, LayoutHeight = 14 });
        ui.UndoField = p.Add(new InputField("UndoLimit") { FontSize = Body, ContentType = InputContentType.Integer, LayoutHeight = 24 });
        p.Add(new Label("UserLabel", "User name") { FontSize = Small, LayoutHeight = 14 });
        ui.UserName = p.Add(new InputField("UserName") { FontSize = Body, LayoutHeight = 24 });
    }

    /// <summary>
    /// The area lies above the bottom bar, between the left column and the camera column, and is
    /// 380 high. The visible rows come to 22 + 70 + 24 + 220, plus 12 of spacing and 16 of padding:
    /// 364. Another row of normal height would exceed the area.
    /// </summary>
    static void BuildDeveloperPanel(ShellUI ui, Canvas c)
    {
        var area = WindowLayout.Region(c, "DeveloperArea", new Vector2(0, 0), new Vector2(1, 0),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 10), new Vector2(-WindowLayout.CameraColumn - 12, WindowLayout.BottomBar + 10 + 380));
        var p = ui.DeveloperPanel = WindowLayout.Hold(area, new Panel("Developer"), new Vector2(0.5f, 0));
        p.SizeDelta = new Vector2(720, 0);
        p.FitHeight = FitMode.PreferredSize;
        p.Layout = new VerticalLayoutGroup { Padding = new UIPadding(8), Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        var title = p.Add(new UIElement("DevTitleRow") { LayoutHeight = 22 });
        // Leaves 80 units free on the right for the 72-wide close button, a gap of 8.
        title.Add(new Label("DevTitle", "Developer") { Bold = true, FontSize = Body }).Stretch(0, 0, 80, 0);
        ui.DeveloperClose = title.Add(new Button("DevClose", "Close") { FontSize = Small });
        WindowLayout.PlaceAt(ui.DeveloperClose, new Vector2(1, 0.5f), 0, 0, 72, 22);
        // Closes by deactivating the panel, which matches how it starts, so whatever opens it has
        // to use SetActive(true).
        ui.DeveloperClose.OnClick += () => p.SetActive(false);
        ui.Fps = p.Add(new Label("FPS", "") { FontSize = Small, Wrap = true, LayoutHeight = 70 });
        var row = p.Add(new UIElement("DevButtons") { LayoutHeight = 24 });
        row.Layout = new HorizontalLayoutGroup { Spacing = 6, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
        ui.Stats = row.Add(new Button("Stats", "FPS / memory") { FontSize = Body });
        ui.GodMode = row.Add(new Toggle("GodMode", "God Mode") { FontSize = Body });
        ui.Decrypt = row.Add(new Toggle("Decrypt", "Keep decrypted") { FontSize = Body });
        ui.ClearAll = row.Add(new Button("ClearAll", "Clear all data") { FontSize = Body });
        var scroll = p.Add(new ScrollView("Console") { LayoutHeight = 220 });
        scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        // Lets the content grow with its rows, so that the view has something to scroll once they
        // pass 220 units.
        scroll.Content.FitHeight = FitMode.PreferredSize;
        ui.ConsoleContent = scroll.Content;
        ui.ConsoleRow = p.Add(new Label("ConsoleRow", "") { FontSize = Small, LayoutHeight = 14 });
        ui.ConsoleRow.SetActive(false);
        // Done last, after all the controls exist; the panel stays hidden until it is opened.
        p.SetActive(false);
    }
}
