using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The UI control router's controls: every control carries its own router on one holder object, configured with its
// action. The router has no start or frame step, so where this section runs in the creation order does not matter;
// it runs last, after the screenshot camera and the panel manager exist.
public static partial class EditorScene
{
    static SceneObject? _routerHolder;
    static SceneObject RouterHolder => _routerHolder is { IsDestroyed: false } h ? h : _routerHolder = new SceneObject("Router");

    /// <summary>The router widgets of the last build (tests read them).</summary>
    public static RouterUI? Router { get; private set; }

    /// <summary>Widgets of the router section: gizmo, symmetry, mask, rotate and screenshot controls.</summary>
    public sealed class RouterUI
    {
        public Button Move = null!, Rotate = null!, Scale = null!, Freeform = null!, InvertMask = null!, ClearMask = null!;
        public Button Rotate90 = null!, RotateReset = null!, Focus = null!, Screenshot = null!, Remesh = null!, Smooth = null!, SubdivideAll = null!;
        /// <summary>The quick-menu Decimate (router action 27).</summary>
        public Button QuickDecimate = null!;
        /// <summary>The sculpt engine's whole-mesh commands: Subdivide, solid Subdivide and Smooth.</summary>
        public Button Subdivide = null!, SolidSubdivide = null!, SmoothMesh = null!;
        public Toggle AxisX = null!, AxisY = null!, AxisZ = null!, Sharp = null!;
        public Toggle Push = null!;
        public Panel PushKnob = null!;
        public openmenu PushRouter = null!;
        public Button Mode = null!, Quit = null!;
        public Label ModeTitle = null!, Stats = null!;
        public Panel StatsWindow = null!;
        public UISwitchAnim ModeSwitch = null!;
    }

    /// <summary>Titles of the five modes of the mode switcher.</summary>
    public static readonly string[] ModeTitles = ["Sculpt", "Paint", "Object", "Poly", "Topology"];

    static openmenu NewRouter() => RouterHolder.AddComponent<openmenu>();

    /// <summary>Binds <paramref name="toggle"/> to toggle action <paramref name="action"/>.</summary>
    public static openmenu Route(Toggle toggle, ToggleAction action)
    {
        var r = NewRouter();
        r.onChangeToggleAction = action;
        toggle.OnValueChanged += r.Toggle_Change;
        return r;
    }

    /// <summary>Binds <paramref name="button"/> to button action <paramref name="action"/>.</summary>
    public static openmenu Route(Button button, ButtonAction action)
    {
        var r = NewRouter();
        r.ButtonClickAction = action;
        r.mg = MainGui.Instance;
        button.OnClick += r.ButtonPress;
        return r;
    }

    /// <summary>Binds <paramref name="slider"/> to slider action <paramref name="action"/>, updating <paramref name="target"/>.</summary>
    public static openmenu Route(Slider slider, SliderAction action, UIElement? target = null)
    {
        var r = NewRouter();
        r.onChangeAction = action;
        r.Target = target;
        slider.OnValueChanged += r.Slider_Change;
        return r;
    }

    /// <summary>Binds <paramref name="field"/> to typing action <paramref name="action"/>.</summary>
    public static openmenu Route(InputField field, TypingAction action)
    {
        var r = NewRouter();
        r.onChangeTypingAction = action;
        field.OnValueChanged += r.InputData_Change;
        return r;
    }

    /// <summary>The router's bottom bar, its named switch states, the 3D-text dialog's
    /// font list and the typing fields' targets.</summary>
    static void BuildRouter()
    {
        openmenu.RegisterStates();
        var ui = Router = new RouterUI();
        DialogTextObject();
        var canvas = WindowLayout.NewCanvas("Router Canvas", 4);
        // The bottom bar: two rows between the tool panel and the camera controls, shrunk when the window is narrow.
        var area = WindowLayout.Region(canvas, "BottomBar", new Vector2(0, 0), new Vector2(1, 0),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.Margin), new Vector2(-WindowLayout.CameraColumn - 12, WindowLayout.Margin + WindowLayout.BottomBar));
        var rows = WindowLayout.Hold(area, WindowLayout.Column(area, "BottomRows"), new Vector2(0, 0));
        var row = WindowLayout.Row(rows, "ToolRow");
        Button B(string name, string text, ButtonAction action)
        {
            var b = WindowLayout.Cell(row, new Button(name, text) { FontSize = 12 }, 62, 26);
            Route(b, action);
            return b;
        }
        Toggle T(string name, string text, ToggleAction action)
        {
            var t = WindowLayout.Cell(row, new Toggle(name, text) { FontSize = 12 }, 68, 24);
            Route(t, action);
            return t;
        }
        ui.Move = B("GizmoMove", "Move", ButtonAction.Move);
        ui.Rotate = B("GizmoRotate", "Rotate", ButtonAction.Rotate);
        ui.Scale = B("GizmoScale", "Scale", ButtonAction.Scale);
        ui.Freeform = B("GizmoFree", "Freeform", ButtonAction.Freeform);
        ui.InvertMask = B("InvertMask", "Invert mask", ButtonAction.invertmask);
        ui.ClearMask = B("ClearMask", "Clear mask", ButtonAction.clearmask);
        ui.Rotate90 = B("Rotate90", "Rotate 90", ButtonAction.RotateObj90);
        ui.RotateReset = B("RotateReset", "Reset rot.", ButtonAction.RotateReset90);
        ui.Focus = B("Focus", "Focus", ButtonAction.FocusonObject);
        ui.Remesh = B("Remesh", "Remesh", ButtonAction.Remesh);
        ui.Smooth = B("SmoothAll", "Smooth", ButtonAction.SmoothRemesh);
        ui.QuickDecimate = B("DecimateRemesh", "Thin out", ButtonAction.DecimateRemesh);
        ui.SubdivideAll = B("SubdivideAll", "Subdivide", ButtonAction.smoothall);
        ui.Screenshot = B("Screenshot", "Photo", ButtonAction.Screenshot);
        var sm = SelectionManager.Instance;
        if (sm != null) ui.Screenshot.OnClick += sm.TakeScreenShot;
        row = WindowLayout.Row(rows, "AxisRow");
        var axes = new ToggleGroup();
        ui.AxisX = T("AxisX", "X axis", ToggleAction.ToggleX);
        ui.AxisY = T("AxisY", "Y axis", ToggleAction.ToggleY);
        ui.AxisZ = T("AxisZ", "Z axis", ToggleAction.ToggleZ);
        ui.AxisX.Group = ui.AxisY.Group = ui.AxisZ.Group = axes;
        ui.AxisX.SetValueWithoutNotify(true);
        ui.Sharp = T("Sharp", "Sharp", ToggleAction.Sharp);
        ui.Push = WindowLayout.Cell(row, new Toggle("PushDir", "Push out") { FontSize = 12 }, 84, 24);
        ui.Push.SetValueWithoutNotify(true);
        // The push switch's knob takes the switch's states; the toggle's own box shows the direction, so it is not drawn.
        ui.PushKnob = ui.Push.Add(new Panel("PushKnob") { Transition = PanelTransition.None, Color = Color.Clear, RaycastTarget = false, IgnoreLayout = true });
        ui.PushKnob.PlaceTopLeft(0, 0, 12, 12);
        var push = ui.PushRouter = NewRouter();
        push.Panel = ui.PushKnob;
        push.Target = ui.Push;
        push.IsOn = true;
        ui.Push.OnValueChanged += _ => push.SwitchButton();
        if (MainGui.Instance?.brushes is { } presets) presets.MainBrushPushDir = push;
        Button E(string name, string text, Action<SculptEngine> command)
        {
            var b = WindowLayout.Cell(row, new Button(name, text) { FontSize = 12 }, 70, 24);
            b.OnClick += () => { if (SculptEngine.Instance is { } e) command(e); };
            return b;
        }
        ui.Subdivide = E("Subdivide", "Subdivide", e => e.idealSubdivide());
        ui.SolidSubdivide = E("SolidSubdivide", "Solid subd.", e => e.idealSolidSubdivide());
        ui.SmoothMesh = E("SmoothMesh", "Smooth mesh", e => e.idealSmooth());
        WindowLayout.Cell(row, new UIElement("ModeGap"), 16, 24);
        BuildSmallComponents(canvas, row, ui);
    }

    /// <summary>The mode switcher (a button cycling five modes, its title), the draggable model-statistics window and the
    /// quit button. The switcher's start step waits 1 s and then shows its mode; the others have no start step.</summary>
    static void BuildSmallComponents(Canvas canvas, UIElement row, RouterUI ui)
    {
        var holder = new SceneObject("Small Components");
        ui.ModeSwitch = holder.AddComponent<UISwitchAnim>();
        ui.Mode = WindowLayout.Cell(row, new Button("ModeSwitch", "Mode") { FontSize = 12 }, 56, 24);
        ui.ModeTitle = WindowLayout.Cell(row, new Label("ModeTitle") { FontSize = 12, Alignment = TextAnchor.MiddleLeft }, 76, 24);
        ui.ModeSwitch.modetitle = ui.ModeTitle;
        // Each mode's event switches the editor into it (unless it is there already); the title follows the real
        // mode whichever control changed it.
        var modes = Objects?.Modes;
        Action?[] enter =
        [
            () => { if (!SelectionManager.sculpt_mode) modes?.ApplySculpt(); },
            () => { if (!SelectionManager.texture_mode) modes?.ApplyTexture(); },
            () => { if (!SelectionManager.object_mode) modes?.ApplyObject(); },
            () => { if (!SelectionManager.edit_mode) modes?.ApplyEditMode(); },
            () =>
            {
                // Topology: sculpting with dynamic topology.
                if (!SelectionManager.sculpt_mode) modes?.ApplySculpt();
                if (Shell != null) Shell.Dodu.IsOn = true;
            },
        ];
        for (int m = 0; m < ModeTitles.Length; m++)
        {
            ui.ModeSwitch.modeselected.Add(ModeTitles[m]);
            ui.ModeSwitch.onTransition.Add(ModeTitles[m]);
            var ev = new SceneEvent();
            if (enter[m] is { } a) ev.AddListener(a);
            ui.ModeSwitch.OnEvents.Add(ev);
        }
        ui.Mode.OnClick += ui.ModeSwitch.togglebutton;
        holder.AddComponent<ModeTitleFollower>().switcher = ui.ModeSwitch;

        ui.StatsWindow = canvas.Add(new Panel("StatsWindow") { Transition = PanelTransition.None });
        // Below the view gizmo, which takes the top 30 % of the window's height at the right.
        ui.StatsWindow.AnchorMin = ui.StatsWindow.AnchorMax = new Vector2(1, 0.66f);
        ui.StatsWindow.Pivot = new Vector2(1, 1);
        ui.StatsWindow.AnchoredPosition = new Vector2(-WindowLayout.Margin, 0);
        ui.StatsWindow.SizeDelta = new Vector2(176, 104);
        ui.Stats = ui.StatsWindow.Add(new Label("StatsText") { FontSize = 11, Wrap = true });
        ui.Stats.Stretch(6, 6, 6, 6);
        holder.AddComponent<VertsData>().label = ui.Stats;
        holder.AddComponent<dragUIWindow>().m_transform = ui.StatsWindow;

        var quit = holder.AddComponent<Quit>();
        quit.Panel = UIPanelManager.Instance;
        ui.Quit = WindowLayout.Cell(row, new Button("Quit", "Quit") { FontSize = 12 }, 56, 24);
        ui.Quit.OnClick += quit.doquit;
    }
}
