/*
 * Builds two tool panels in the gizmo column, one for mirroring, flipping and scale baking, the
 * other for the object placement brush, and the helper objects behind them. BuildMirrorTools makes
 * the ObjectModeEngine and the symmetry marker first and stops there if no Gizmo exists. Mirror
 * buttons call static SculptEngine methods, while the placement controls act on the engine
 * instance directly or go through Route with a ToggleAction. The engine also receives several
 * widgets in return. MirrorViewSwitch then runs on its own and keeps the marker's active state
 * equal to MainGui.symmetry.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The mirror tools panel (live mirror copies, flip, invert, the two scale bakes and the mirror axis toggles) and the
// placement panel of the object placement brush, both opened from the object menu into the gizmo panel column; the
// brush component and the symmetry-plane marker.
public static partial class EditorScene
{
    /// <summary>The mirror and placement widgets of the last build (tests read them).</summary>
    public static MirrorToolsUI? MirrorTools { get; private set; }

    /// <summary>
    /// The widget fields are filled by BuildMirrorTools. Without a gizmo only Engine and View are
    /// set and the others remain null, so a reader has to allow for that.
    /// </summary>
    public sealed class MirrorToolsUI
    {
        public Button OpenMirror = null!, OpenPlacement = null!;
        public Panel MirrorPanel = null!, PlacementPanel = null!;
        public Button Mirror = null!, Finalize = null!, Cancel = null!, Flip = null!, Invert = null!, BakeScale = null!, BakePartScale = null!, CloseMirror = null!;
        public Toggle AxisX = null!, AxisY = null!, AxisZ = null!;
        public Toggle PickSource = null!, PickMirrorCentre = null!, Add = null!, Remove = null!, Pin = null!;
        public Toggle RandomX = null!, RandomY = null!, RandomZ = null!, RandomScale = null!, RandomColour = null!, AlignSurface = null!, AlignPrevious = null!;
        public Slider Size = null!, Density = null!, Amount = null!;
        public InputField Offset = null!, OffsetX = null!, OffsetY = null!, OffsetZ = null!, SourceText = null!, MirrorCentreText = null!;
        public Button ClearSources = null!, ClosePlacement = null!;
        public ObjectModeEngine Engine = null!;
        public MirrorView View = null!;
    }

    internal static void BuildMirrorTools()
    {
        var ui = MirrorTools = new MirrorToolsUI();
        // The engine is made before any widget because the placement controls below take their
        // handlers and starting values from it.
        var engine = ui.Engine = new SceneObject("ObjectModeEngine").AddComponent<ObjectModeEngine>();
        ui.View = new SceneObject("MirrorView").AddComponent<MirrorView>();
        ui.View._Color = new Color(1, 0, 0, 0.3f);
        // The switch sits on an object of its own and not on the marker, so hiding the marker does
        // not touch the object that has to show it again.
        new SceneObject("MirrorViewSwitch").AddComponent<MirrorViewSwitch>().view = ui.View.SceneObject;
        // The source copies' layer is drawn by no camera.
        foreach (var cam in Tarvex.Engine.Camera.AllCameras) cam.CullingMask &= ~(1 << ObjectModeEngine.SourceLayer);
        // The panels hang in the object menu's column, so without a gizmo the build ends here; the
        // engine, the marker and its switch exist by then.
        if (Gizmo is not { } g) return;
        var menu = g.ObjectMenu;
        // The menu's parent is the column itself, so the panels added to it become siblings of the
        // object menu and can cover or replace it.
        var stack = menu.Parent!;
        ui.OpenMirror = menu.Add(new Button("MirrorToolsOpen", "Mirror tools…") { FontSize = 12 });
        ui.OpenMirror.PlaceTopLeft(114, 148, 100, 26);
        ui.OpenPlacement = menu.Add(new Button("PlacementOpen", "Placement…") { FontSize = 12 });
        ui.OpenPlacement.PlaceTopLeft(220, 148, 100, 26);

        // Mirror tools: over the transform panel's place (which it closes), above the object menu.
        var mp = ui.MirrorPanel = stack.Add(new Panel("MirrorToolsPanel") { Transition = PanelTransition.None, Open = false });
        mp.PlaceTopLeft(0, 0, 330, 250);
        // PlacementPanel is assigned further down, which works because the handler reads the field
        // at the click and not while it is being built. Opening shuts the two panels that share
        // this place; closing does not bring them back.
        ui.OpenMirror.OnClick += () =>
        {
            mp.Open = !mp.Open;
            if (mp.Open) { g.TransformPanel.Open = false; ui.PlacementPanel.Open = false; }
        };
        mp.Add(new Label("MirrorToolsTitle", "Mirror and scale") { FontSize = 14 }).PlaceTopLeft(8, 4, 200, 22);
        // Buttons here are 100 wide, and the columns at 8, 114 and 220 leave 6 units between them;
        // the last ends at 320 in a panel of 330.
        Button B(Panel p, string name, string text, float x, float y, Action act)
        {
            var b = p.Add(new Button(name, text) { FontSize = 12 });
            b.PlaceTopLeft(x, y, 100, 26);
            b.OnClick += act;
            return b;
        }
        ui.Mirror = B(mp, "MirrorLive", "Mirror", 8, 30, SculptEngine.MirroRaCTIVATE);
        ui.Finalize = B(mp, "MirrorFinalize", "Finalize", 114, 30, SculptEngine.MirrorFinalize);
        ui.Cancel = B(mp, "MirrorCancel", "Cancel mirror", 220, 30, SculptEngine.MirrorCancelFinalize);
        ui.Flip = B(mp, "Flip", "Flip", 8, 60, SculptEngine.FlippingTool);
        ui.Invert = B(mp, "Invert", "Invert", 114, 60, SculptEngine.invertMesh);
        ui.BakeScale = B(mp, "BakeScale", "Bake scale", 220, 60, SculptEngine.UpdateMeshscaleImprove);
        ui.BakePartScale = B(mp, "BakePartScale", "Bake part scale", 8, 90, SculptEngine.MeshScale);
        mp.Add(new Label("MirrorAxesLabel", "Mirror axes") { FontSize = 12 }).PlaceTopLeft(8, 124, 100, 22);
        // Each axis gets its own PreparePaint object, since that component holds one action and
        // its Toggle_Change has to know which axis it serves.
        Toggle Axis(string name, PreparePaint.ToggleAction action, float x, bool on)
        {
            var holder = new SceneObject("MirrorAxis" + name).AddComponent<PreparePaint>();
            holder.onChangeToggleAction = action;
            var t = mp.Add(new Toggle("MirrorAxis" + name, name) { FontSize = 12 });
            t.PlaceTopLeft(x, 150, 100, 24);
            // The toggle takes over the axis state SculptEngine has at build time without raising
            // a change, and the handler is attached only afterwards, so building the panel does
            // not alter the axes.
            t.SetValueWithoutNotify(on);
            t.OnValueChanged += holder.Toggle_Change;
            return t;
        }
        ui.AxisX = Axis("X", PreparePaint.ToggleAction.ToggleX, 8, SculptEngine.toggleX);
        ui.AxisY = Axis("Y", PreparePaint.ToggleAction.ToggleY, 114, SculptEngine.toggleY);
        ui.AxisZ = Axis("Z", PreparePaint.ToggleAction.ToggleZ, 220, SculptEngine.toggleZ);
        ui.CloseMirror = B(mp, "MirrorToolsClose", "Close", 220, 214, () => mp.Open = false);

        // Placement: the whole column (it closes the transform panel and the object menu while open).
        var pp = ui.PlacementPanel = stack.Add(new Panel("PlacementPanel") { Transition = PanelTransition.None, Open = false });
        pp.PlaceTopLeft(0, 0, 330, 488);
        // This opener lies in the object menu, which it closes, so the panel has its own Close
        // button as the way out. The menu and the transform panel are not reopened by it.
        ui.OpenPlacement.OnClick += () =>
        {
            pp.Open = !pp.Open;
            if (pp.Open) { g.TransformPanel.Open = false; menu.Open = false; mp.Open = false; }
        };
        pp.Add(new Label("PlacementTitle", "Placement (object mode)") { FontSize = 14 }).PlaceTopLeft(8, 4, 250, 22);
        // A null handler makes a field that only displays text. Otherwise the handler runs when
        // editing ends and not at each keystroke.
        InputField F(string name, string placeholder, float x, float y, float w, Action<string>? edit)
        {
            var f = pp.Add(new InputField(name) { FontSize = 12, Placeholder = placeholder });
            f.PlaceTopLeft(x, y, w, 26);
            if (edit != null) f.OnEndEdit += edit;
            return f;
        }
        // A toggle can be wired in two ways: act is called directly with the new state, and route
        // hands the toggle to Route for a shared action. The default None leaves routing out, so a
        // call that gives neither makes a toggle with no handler.
        Toggle T(string name, string text, float x, float y, Action<bool>? act = null, ToggleAction route = ToggleAction.None)
        {
            var t = pp.Add(new Toggle(name, text) { FontSize = 12 });
            t.PlaceTopLeft(x, y, 104, 24);
            if (act != null) t.OnValueChanged += act;
            if (route != ToggleAction.None) Route(t, route);
            return t;
        }
        ui.PickSource = T("PickSource", "Pick source", 8, 30, engine.ToggleSwitch);
        // The engine keeps the toggle as well as being called by it, which lets it reach the
        // indicator from its own code.
        engine.selectorIndicator = ui.PickSource;
        ui.ClearSources = pp.Add(new Button("ClearSources", "Clear sources") { FontSize = 12 });
        ui.ClearSources.PlaceTopLeft(114, 30, 100, 26);
        ui.ClearSources.OnClick += engine.clearbrushes;
        ui.SourceText = F("SourceText", "no source", 220, 30, 102, null);
        // Users cannot type here; the engine is given the field on the next line and so can put
        // text into it.
        ui.SourceText.ReadOnly = true;
        engine.sourceUIText = ui.SourceText;
        ui.PickMirrorCentre = T("PickMirrorCentre", "Mirror centre", 8, 60, engine.ToggleSwitchMirror);
        // The mirror centre is wired like the source above: toggle to handler, then toggle and
        // read-only text to the engine.
        engine.selectorIndicatorMirror = ui.PickMirrorCentre;
        ui.MirrorCentreText = F("MirrorCentreText", "mirror centre", 114, 60, 208, null);
        ui.MirrorCentreText.ReadOnly = true;
        engine.selectorUIMirror = ui.MirrorCentreText;
        ui.Add = T("PlaceAdd", "Add", 8, 92, route: ToggleAction.AddOBJBrush);
        ui.Remove = T("PlaceRemove", "Remove", 114, 92, route: ToggleAction.EraseOBJBrush);
        ui.Pin = T("PlacePin", "Pin", 220, 92, route: ToggleAction.PinOBJBrush);
        // The group allows at most one of Add, Remove and Pin to be on, and switching off the
        // active one leaves none. The random and align toggles below are outside the group, so
        // they can be combined freely.
        var modes = new ToggleGroup { AllowSwitchOff = true };
        ui.Add.Group = ui.Remove.Group = ui.Pin.Group = modes;
        ui.RandomX = T("PlaceRandomX", "Random X", 8, 122, route: ToggleAction.ToggleRotX);
        ui.RandomY = T("PlaceRandomY", "Random Y", 114, 122, route: ToggleAction.ToggleRotY);
        ui.RandomZ = T("PlaceRandomZ", "Random Z", 220, 122, route: ToggleAction.ToggleRotZ);
        ui.RandomScale = T("PlaceRandomScale", "Random size", 8, 152, route: ToggleAction.ToggleScale);
        ui.RandomColour = T("PlaceRandomColour", "Random colour", 114, 152, route: ToggleAction.ToggleColor);
        ui.AlignSurface = T("PlaceAlignSurface", "On surface", 220, 152, route: ToggleAction.ToggleAligntoSurface);
        ui.AlignPrevious = T("PlaceAlignPrevious", "Follow path", 8, 182, route: ToggleAction.AlignToAngle);
        // The caption is placed 2 below y and the slider 4 below it, so rows 30 apart, at 214, 244
        // and 274, do not overlap.
        Slider S(string name, string label, float y, float min, float max, float value, bool whole, Action<float> act)
        {
            pp.Add(new Label(name + "Label", label) { FontSize = 12 }).PlaceTopLeft(8, y + 2, 70, 22);
            var s = pp.Add(new Slider(name) { Min = min, Max = max, WholeNumbers = whole });
            s.PlaceTopLeft(84, y + 4, 238, 18);
            // The value is set before the handler is attached, so showing the engine's present
            // setting does not send it back to the engine as a change.
            s.Value = value;
            s.OnValueChanged += act;
            return s;
        }
        ui.Size = S("PlaceSize", "Size", 214, 0.1f, 10f, engine.brushSize, false, engine.TemplateBrushsize);
        ui.Density = S("PlaceDensity", "Density", 244, 0.1f, 3f, engine.density, false, engine.TemplateBrushDensity);
        // Whole numbers from 1 to 10, unlike the two sliders above, since an amount is a count.
        ui.Amount = S("PlaceAmount", "Amount", 274, 1f, 10f, engine.amount, true, engine.TemplateBrushAmount);
        pp.Add(new Label("PlaceOffsetLabel", "Offset") { FontSize = 12 }).PlaceTopLeft(8, 308, 70, 22);
        // The handler receives the text as typed, so reading it as a number is up to WriteOffset.
        // The three pivot fields below work the same way, one per axis.
        ui.Offset = F("PlaceOffset", "0.00", 84, 306, 100, engine.WriteOffset);
        // The engine also holds the offset fields, so it has both directions: text comes in
        // through the handlers and can be written out through these references.
        engine.Offset_label = ui.Offset;
        pp.Add(new Label("PlacePivotLabel", "Pivot offset") { FontSize = 12 }).PlaceTopLeft(8, 340, 100, 22);
        ui.OffsetX = F("PlaceOffsetX", "X", 8, 364, 100, engine.WriteOffsetX);
        ui.OffsetY = F("PlaceOffsetY", "Y", 114, 364, 100, engine.WriteOffsetY);
        ui.OffsetZ = F("PlaceOffsetZ", "Z", 220, 364, 102, engine.WriteOffsetZ);
        (engine.OffsetX, engine.OffsetY, engine.OffsetZ) = (ui.OffsetX, ui.OffsetY, ui.OffsetZ);
        ui.ClosePlacement = pp.Add(new Button("PlacementClose", "Close") { FontSize = 12 });
        ui.ClosePlacement.PlaceTopLeft(220, 452, 100, 26);
        // Only this panel is shut; the object menu stays as it is.
        ui.ClosePlacement.OnClick += () => pp.Open = false;
    }
}

/// <summary>Shows the symmetry-plane marker while brush symmetry is on.</summary>
public class MirrorViewSwitch : Behaviour
{
    /// <summary>
    /// The object to show or hide. It may be missing or already destroyed, and Update then does
    /// nothing.
    /// </summary>
    public SceneObject? view;

    public override void Update()
    {
        if (view == null || view.IsDestroyed) return;
        // The symmetry flag is polled in each update, so code that changes it does not have to
        // tell the marker.
        bool on = MainGui.symmetry;
        // SetActive is called only when the state differs, so an unchanged flag costs one
        // comparison and no activation work.
        if (view.ActiveSelf != on) view.SetActive(on);
    }
}
