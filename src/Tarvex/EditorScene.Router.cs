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
        public Button Rotate90 = null!, RotateReset = null!, Focus = null!, Screenshot = null!, Remesh = null!, Smooth = null!;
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

    /// <summary>The router's canvas row on the left below the tool panel, its named switch states, the 3D-text dialog's
    /// font list and the typing fields' targets.</summary>
    static void BuildRouter()
    {
        openmenu.RegisterStates();
        var ui = Router = new RouterUI();
        new SceneObject("VirtualText").AddComponent<VirtualText>();
        var canvas = new Canvas("Router Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 4 };
        float x = 320, y = 980;
        Button B(string name, string text, ButtonAction action)
        {
            var b = canvas.Add(new Button(name, text) { FontSize = 13 });
            b.PlaceTopLeft(x, y, 88, 30);
            x += 92;
            Route(b, action);
            return b;
        }
        Toggle T(string name, string text, ToggleAction action)
        {
            var t = canvas.Add(new Toggle(name, text) { FontSize = 13 });
            t.PlaceTopLeft(x, y, 96, 28);
            x += 102;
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
        ui.Screenshot = B("Screenshot", "Photo", ButtonAction.Screenshot);
        var sm = SelectionManager.Instance;
        if (sm != null) ui.Screenshot.OnClick += sm.TakeScreenShot;
        x = 320; y = 1020;
        var axes = new ToggleGroup();
        ui.AxisX = T("AxisX", "X axis", ToggleAction.ToggleX);
        ui.AxisY = T("AxisY", "Y axis", ToggleAction.ToggleY);
        ui.AxisZ = T("AxisZ", "Z axis", ToggleAction.ToggleZ);
        ui.AxisX.Group = ui.AxisY.Group = ui.AxisZ.Group = axes;
        ui.AxisX.SetValueWithoutNotify(true);
        ui.Sharp = T("Sharp", "Sharp", ToggleAction.Sharp);
        ui.Push = canvas.Add(new Toggle("PushDir", "Push out") { FontSize = 13 });
        ui.Push.PlaceTopLeft(x, y, 120, 28);
        ui.Push.SetValueWithoutNotify(true);
        ui.PushKnob = canvas.Add(new Panel("PushKnob") { Transition = PanelTransition.None });
        ui.PushKnob.PlaceTopLeft(x + 124, y + 8, 12, 12);
        var push = ui.PushRouter = NewRouter();
        push.Panel = ui.PushKnob;
        push.Target = ui.Push;
        push.IsOn = true;
        ui.Push.OnValueChanged += _ => push.SwitchButton();
        if (MainGui.Instance?.brushes is { } presets) presets.MainBrushPushDir = push;
        BuildSmallComponents(canvas, ui);
    }

    /// <summary>The mode switcher (a button cycling five modes, its title), the draggable model-statistics window and the
    /// quit button. The switcher's start step waits 1 s and then shows its mode; the others have no start step.</summary>
    static void BuildSmallComponents(Canvas canvas, RouterUI ui)
    {
        var holder = new SceneObject("Small Components");
        ui.ModeSwitch = holder.AddComponent<UISwitchAnim>();
        ui.ModeTitle = canvas.Add(new Label("ModeTitle") { FontSize = 13 });
        ui.ModeTitle.PlaceTopLeft(1560, 980, 120, 30);
        ui.ModeSwitch.modetitle = ui.ModeTitle;
        foreach (var title in ModeTitles)
        {
            ui.ModeSwitch.modeselected.Add(title);
            ui.ModeSwitch.onTransition.Add(title);
            ui.ModeSwitch.OnEvents.Add(new SceneEvent());
        }
        ui.Mode = canvas.Add(new Button("ModeSwitch", "Mode") { FontSize = 13 });
        ui.Mode.PlaceTopLeft(1468, 980, 88, 30);
        ui.Mode.OnClick += ui.ModeSwitch.togglebutton;

        ui.StatsWindow = canvas.Add(new Panel("StatsWindow") { Transition = PanelTransition.None });
        ui.StatsWindow.PlaceTopLeft(1680, 120, 220, 130);
        ui.Stats = ui.StatsWindow.Add(new Label("StatsText") { FontSize = 12, Wrap = true });
        ui.Stats.PlaceTopLeft(8, 8, 204, 114);
        holder.AddComponent<VertsData>().label = ui.Stats;
        holder.AddComponent<dragUIWindow>().m_transform = ui.StatsWindow;

        var quit = holder.AddComponent<Quit>();
        quit.Panel = UIPanelManager.Instance;
        ui.Quit = canvas.Add(new Button("Quit", "Quit") { FontSize = 13 });
        ui.Quit.PlaceTopLeft(1468, 1020, 88, 30);
        ui.Quit.OnClick += quit.doquit;
    }
}
