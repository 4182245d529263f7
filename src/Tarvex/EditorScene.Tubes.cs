/*
 * Builds the object-mode panel for tubes and lathe and joins its controls to a TubeMaker.
 * BuildTubes creates the tool first, then adds the panel beside the gizmo's object menu, so Gizmo
 * has to be built earlier for the panel to appear. The local helpers T, B and S create and wire
 * controls, while Show switches panel, tool and object menu together. The link runs both ways:
 * control events call the tool, and the tool receives references to some toggles and input fields.
 * Finally the numeric panel is registered with UIPanelManager if one exists by then.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The tube and lathe tool and its object-mode panel (opened from the object menu into the gizmo panel column): curve,
// remove, loop and open-end switches, the five profile modes, the radius, edge and lathe-step sliders, finalising and
// mirroring, and the numeric entry of a handle's value on panel 50. The tool is made after the object picking, so its
// curve switch on a double tap wins over the picking's.
public static partial class EditorScene
{
    /// <summary>
    /// Replaced at the start of each build. Without a gizmo only Tool is filled, so the other
    /// members can still be null.
    /// </summary>
    public static TubesUI? Tubes { get; private set; }

    public sealed class TubesUI
    {
        public TubeMaker Tool = null!;
        public Button Open = null!;
        /// <summary>Closes the panel as its Close button does (the tube tool off, the object menu back).</summary>
        public Action Close = null!;
        public Panel Panel = null!, NumericPanel = null!;
        public Toggle CurveMode = null!, RemovePoints = null!, ClosedLoop = null!, OpenEnds = null!, LatheCurveMode = null!, LatheLoop = null!;
        public Button[] Profiles = [];
        public Slider Radius = null!, Edges = null!, LatheSteps = null!;
        public Button Finalise = null!, MirrorTube = null!, FinaliseMirrored = null!, NumericClose = null!;
        public InputField RadiusData = null!, RadiusSatelliteData = null!;
    }

    /// <summary>
    /// The position is the mode number passed to selectType, so reordering these names changes what
    /// the buttons do.
    /// </summary>
    static readonly string[] ProfileNames = ["Radius", "Radius 0→N", "Radius each", "Twist 0→N", "Twist each"];

    internal static void BuildTubes()
    {
        var ui = Tubes = new TubesUI();
        var tool = ui.Tool = new SceneObject("TubeMaker").AddComponent<TubeMaker>();
        // The tool exists from here on even when no panel can be built for it.
        if (Gizmo is not { } g) return;
        var menu = g.ObjectMenu;
        var stack = menu.Parent!;
        ui.Open = menu.Add(new Button("TubesOpen", "Tubes…") { FontSize = 12 });
        ui.Open.PlaceTopLeft(8, 204, 100, 26);
        var p = ui.Panel = stack.Add(new Panel("TubesPanel") { Transition = PanelTransition.None, Open = false });
        // At the top of the stack, over the object menu's place.
        p.PlaceTopLeft(0, 0, 330, 400);
        // Keeps panel, tool and object menu in step; setting p.Open directly would leave the
        // tool's state behind. Opening also closes the transform, mirror and placement panels, and
        // closing does not reopen those. MirrorTools is read on each opening, so it may be built
        // after this panel.
        void Show(bool open)
        {
            p.Open = open;
            tool.enable(open);
            // The panel is taller than the place above the object menu: the menu gives way while it is open.
            menu.Open = !open;
            if (open)
            {
                g.TransformPanel.Open = false;
                if (MirrorTools is { } m) { m.MirrorPanel.Open = false; m.PlacementPanel.Open = false; }
            }
        }
        ui.Open.OnClick += () => Show(!p.Open);
        ui.Close = () => Show(false);
        p.Add(new Label("TubesTitle", "Tubes and lathe (object mode)") { FontSize = 14 }).PlaceTopLeft(8, 4, 300, 22);
        Toggle T(string name, string text, float x, float y, Action<bool> act)
        {
            var t = p.Add(new Toggle(name, text) { FontSize = 12 });
            t.PlaceTopLeft(x, y, 104, 24);
            t.OnValueChanged += act;
            return t;
        }
        Button B(string name, string text, float x, float y, float w, Action act)
        {
            var b = p.Add(new Button(name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, y, w, 26);
            b.OnClick += act;
            return b;
        }
        // The start value is set before the handler is attached and without notice, so the tool's
        // method is not called during the build. The label takes the left 76 units and the slider
        // starts at 88.
        Slider S(string name, string label, float y, float min, float max, float value, bool whole, Action<float> act)
        {
            p.Add(new Label(name + "Label", label) { FontSize = 12 }).PlaceTopLeft(8, y + 2, 76, 22);
            var s = p.Add(new Slider(name) { Min = min, Max = max, WholeNumbers = whole });
            s.PlaceTopLeft(88, y + 4, 234, 18);
            s.SetValueWithoutNotify(value);
            s.OnValueChanged += act;
            return s;
        }
        ui.CurveMode = T("TubeCurveMode", "Curve mode", 8, 30, tool.ToggleCurves);
        ui.RemovePoints = T("TubeRemovePoints", "Remove points", 114, 30, tool.ToggleRemovePoint);
        ui.ClosedLoop = T("TubeClosedLoop", "Closed loop", 8, 58, tool.ToggleClosedLoop);
        ui.OpenEnds = T("TubeOpenEnds", "Open ends", 114, 58, tool.ToggleHole);
        ui.Profiles = new Button[ProfileNames.Length];
        for (int i = 0; i < ProfileNames.Length; i++)
        {
            // A for loop's variable is shared by the lambdas made in it. Without this copy each
            // button would pass the final value, 5.
            int mode = i;
            // Three buttons to a row: index 4 gives column 1 and row 1, so x = 8 + 106 = 114 and y
            // = 88 + 30 = 118.
            ui.Profiles[i] = B("TubeProfile" + i, ProfileNames[i], 8 + (i % 3) * 106, 88 + (i / 3) * 30, 100, () => tool.selectType(mode));
        }
        ui.Radius = S("TubeRadius", "Radius", 152, 0.1f, 10f, 1f, false, tool.SliderRadius);
        ui.Edges = S("TubeEdges", "Edges", 180, 3f, 32f, 12f, true, tool.SliderEdges);
        p.Add(new Label("TubeValueLabel", "Value") { FontSize = 12 }).PlaceTopLeft(8, 212, 76, 22);
        ui.RadiusData = p.Add(new InputField("TubeRadiusData") { FontSize = 12, ContentType = InputContentType.Decimal, Placeholder = "0.00" });
        ui.RadiusData.PlaceTopLeft(88, 210, 100, 26);
        ui.RadiusData.OnEndEdit += tool.InputData_Change;
        p.Add(new Label("LatheTitle", "Lathe") { FontSize = 13 }).PlaceTopLeft(8, 244, 100, 22);
        ui.LatheSteps = S("LatheSteps", "Lathe steps", 268, 2f, 64f, 24f, true, tool.SliderMaxAngle);
        // latheDrawing is set before the tube toggle is switched, so a handler run by that change
        // already finds the new lathe state.
        ui.LatheCurveMode = T("LatheCurveMode", "Curve mode", 8, 296, on =>
        {
            tool.latheDrawing = on;
            ui.CurveMode.IsOn = on;
        });
        // Passes the value to the tube's loop toggle instead of calling the tool, which keeps the
        // two switches alike when this one changes.
        ui.LatheLoop = T("LatheClosedLoop", "Closed loop", 114, 296, on => ui.ClosedLoop.IsOn = on);
        ui.Finalise = B("TubeFinalise", "Finalise", 8, 330, 100, tool.reset);
        ui.MirrorTube = B("TubeMirror", "Mirror tube", 114, 330, 100, tool.MirroRaCTIVATE);
        ui.FinaliseMirrored = B("TubeFinaliseMirrored", "Finalise mirrored", 220, 330, 102, tool.MirrorcreateMeshFinale);
        B("TubesClose", "Close", 220, 366, 102, () => Show(false));
        // The first pair are the tube's switches and the second pair the lathe's; swapping them
        // would hand the tool the wrong controls.
        tool.UIcreatetoggle = ui.CurveMode;
        tool.UILoop = ui.ClosedLoop;
        tool.UIcreatetoggle2 = ui.LatheCurveMode;
        tool.UILoop2 = ui.LatheLoop;
        tool.radiusdata = ui.RadiusData;

        // Panel 50: the numeric entry a double tap on a handle opens.
        var canvas = Shell?.Canvas ?? (UIElement)stack;
        // Sits on the shell's canvas when there is one, otherwise in the gizmo's stack, and stays
        // closed until something opens it.
        var np = ui.NumericPanel = canvas.Add(new Panel("TubeNumericPanel") { Transition = PanelTransition.None, Open = false });
        WindowLayout.PlaceAt(np, new Vector2(0.5f, 0.5f), 0, 0, 240, 96);
        np.Add(new Label("TubeNumericTitle", "Radius or twist") { FontSize = 13 }).PlaceTopLeft(8, 6, 200, 22);
        ui.RadiusSatelliteData = np.Add(new InputField("TubeRadiusSatelliteData") { FontSize = 12, ContentType = InputContentType.Decimal, Placeholder = "0.00" });
        ui.RadiusSatelliteData.PlaceTopLeft(8, 34, 120, 26);
        // Shares its handler with the Value field of the main panel, so both entries reach the
        // tool by the same method.
        ui.RadiusSatelliteData.OnEndEdit += tool.InputData_Change;
        ui.NumericClose = np.Add(new Button("TubeNumericClose", "Close") { FontSize = 12 });
        ui.NumericClose.PlaceTopLeft(136, 34, 96, 26);
        // With a panel manager, closing means changing to panel 1, which leaves the switching to
        // the manager; without one the panel is shut directly.
        ui.NumericClose.OnClick += () => { if (UIPanelManager.Instance is { } pm) pm.ChangePanel(1); else np.Open = false; };
        tool.radiusSatelitedata = ui.RadiusSatelliteData;
        // The list is padded with nulls until the index exists: with 8 entries and index 50, 43
        // nulls bring the count to 51. Code that walks the list must accept null entries. A longer
        // list is not padded, and whatever held the slot is replaced.
        if (UIPanelManager.Instance is { } panels)
        {
            while (panels.panels.Count <= TubeMaker.NumericPanelIndex) panels.panels.Add(null);
            panels.panels[TubeMaker.NumericPanelIndex] = np;
        }
    }
}
