/*
 * Creates the gizmo's scene objects and, in a second step, the panels that control it. BuildGizmo
 * makes the handles through HandleMaterial and Handle, stores them in the gizmoScript component
 * and starts it. BuildGizmoPanels later picks that component up from the shared Gizmo property, so
 * it can't run first. Its fields reach the gizmo through TransformData objects made by Bind, the
 * transform toggles call the component directly, and the object menu works through PaintVerts or
 * routed toggle actions.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The transform gizmo with its handles (layer 9, "gizmo"), the selection markers' step, the transform panel and the
// object menu. The gizmo is created right after the orbit camera and before the shell's tools, so a press that picks a
// handle is seen by the markers (whose step follows the gizmo's) and claims the pointer before any tool runs.
public static partial class EditorScene
{
    /// <summary>
    /// Used as a layer number on the handles and as a bit in the gizmo's selection mask, so change
    /// it only here.
    /// </summary>
    public const int GizmoLayer = 9;

    /// <summary>The gizmo section's widgets of the last build (tests read them).</summary>
    public static GizmoUI? Gizmo { get; private set; }

    /// <summary>Widgets of the gizmo section.</summary>
    public sealed class GizmoUI
    {
        /// <summary>
        /// BuildGizmo sets only this field; the widgets below stay null until BuildGizmoPanels has
        /// run.
        /// </summary>
        public gizmoScript Component = null!;
        public Panel TransformPanel = null!, ObjectMenu = null!;
        public Button TransformOpen = null!, ObjectOpen = null!;
        public InputField Name = null!;
        /// <summary>
        /// Three fields each, in the order X, Y, Z.
        /// </summary>
        public InputField[] Position = null!, Rotation = null!, Scale = null!;
        public Toggle LocalMove = null!, Pivot = null!, Snapping = null!, Hop = null!, StencilRotate = null!, StencilScale = null!;
        public Button RotateReset = null!;
        public Button Mirror = null!, Unfreeze = null!, Group = null!, Turn = null!;
        public Toggle RotX = null!, RotY = null!, RotZ = null!, Freeze = null!, Attach = null!, Detach = null!;
        public Toggle BoolAdd = null!, BoolSub = null!, BoolIntersect = null!;
    }

    /// <summary>
    /// Makes a new unlit material in the late render queue 4000. The shader must be found by its
    /// name, as the result is used without a null check.
    /// </summary>
    static Material HandleMaterial(string name, Color c)
    {
        var m = new Material(Shader.Find("Tarvex/Unlit")!, name) { Color = c, RenderQueue = 4000 };
        m.SetFloat("_ZTest", 0);
        m.SetFloat("_ZWrite", 0);
        m.SetFloat("_Cull", 0);
        return m;
    }

    /// <summary>
    /// Makes one handle as a child of the gizmo. The drawn mesh and the mesh that catches the
    /// pointer are separate, so a thin handle can have a wider target; with a null pick mesh the
    /// handle has no collider and can't be hit. Position is relative to the gizmo and is zero when
    /// left out.
    /// </summary>
    static SceneObject Handle(Transform gizmo, string name, Mesh mesh, Material mat, Mesh? pick, Vector3 position = default)
    {
        var o = new SceneObject(name) { Layer = GizmoLayer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The material is shared: the X arrow, ring and scale handle all use the same one, so
        // changing its colour would recolour them all. Give a single handle another material
        // instead.
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        if (pick != null) o.AddComponent<MeshCollider>().SharedMesh = pick;
        o.Transform.SetParent(gizmo, false);
        o.Transform.LocalPosition = position;
        // Handles start hidden, and the gizmo has to show those it needs; otherwise move, turn and
        // scale handles would all appear on top of each other.
        o.SetActive(false);
        return o;
    }

    /// <summary>The gizmo "gizmo" with its handles in red, green and blue per axis, the pivot marker, "par", a yellow
    /// highlight, and the markers' step right after it.</summary>
    internal static void BuildGizmo()
    {
        Layers.SetName(GizmoLayer, "gizmo");
        var ui = Gizmo = new GizmoUI();
        var root = new SceneObject("gizmo") { Layer = GizmoLayer };
        var gs = ui.Component = root.AddComponent<gizmoScript>();
        var t = root.Transform;
        Color red = new(0.9f, 0.2f, 0.2f, 1), green = new(0.3f, 0.85f, 0.3f, 1), blue = new(0.25f, 0.45f, 0.95f, 1);
        Material r = HandleMaterial("GizmoX", red), g = HandleMaterial("GizmoY", green), b = HandleMaterial("GizmoZ", blue);
        var white = HandleMaterial("GizmoCentre", new Color(0.92f, 0.92f, 0.92f, 1));
        var grey = HandleMaterial("GizmoLooker", new Color(0.7f, 0.7f, 0.7f, 0.6f));
        // "with" makes changed copies, so the plane handles become see-through while the solid
        // red, green and blue stay as they are.
        Material rp = HandleMaterial("GizmoPlaneX", red with { A = 0.55f }), gp = HandleMaterial("GizmoPlaneY", green with { A = 0.55f }),
            bp = HandleMaterial("GizmoPlaneZ", blue with { A = 0.55f });
        gs.mat = HandleMaterial("GizmoPicked", new Color(1f, 0.92f, 0.1f, 1));

        Mesh arrow = GizmoMeshes.Arrow(), arrowPick = GizmoMeshes.Arrow(true);
        gs.xArrow = Handle(t, "xArrow", arrow, r, arrowPick);
        gs.yArrow = Handle(t, "yArrow", arrow, g, arrowPick);
        gs.zArrow = Handle(t, "zArrow", arrow, b, arrowPick);
        // Each plane handle is thin along its own axis and 0.3 wide along the other two. The pick
        // box is three times as thick, 0.06 against 0.02, so the plane can still be hit when seen
        // nearly edge on.
        gs.xPlane = Handle(t, "xPlane", GizmoMeshes.Box(Vector3.Zero, new(0.02f, 0.3f, 0.3f)), rp, GizmoMeshes.Box(Vector3.Zero, new(0.06f, 0.3f, 0.3f)));
        gs.yPlane = Handle(t, "yPlane", GizmoMeshes.Box(Vector3.Zero, new(0.3f, 0.02f, 0.3f)), gp, GizmoMeshes.Box(Vector3.Zero, new(0.3f, 0.06f, 0.3f)));
        gs.zPlane = Handle(t, "zPlane", GizmoMeshes.Box(Vector3.Zero, new(0.3f, 0.3f, 0.02f)), bp, GizmoMeshes.Box(Vector3.Zero, new(0.3f, 0.3f, 0.06f)));
        var centre = GizmoMeshes.Box(Vector3.Zero, new(0.16f, 0.16f, 0.16f));
        // The same box is both drawn and picked, as it is thick enough to hit from any side;
        // middleScale reuses it below.
        gs.middleXYZ = Handle(t, "middleXYZ", centre, white, centre);

        // The pick ring has the same radius as the drawn one but is nearly four times as thick
        // (0.07 against 0.018), because the thin line alone would be hard to hit.
        Mesh ring = GizmoMeshes.Ring(1f, 0.018f), ringPick = GizmoMeshes.Ring(1f, 0.07f, 64, 6);
        gs.xRot = Handle(t, "xRot", ring, r, ringPick);
        // The ring mesh circles the z axis, so zRot needs no turn. A quarter turn about y brings
        // its axis onto x, and one about x brings it onto y for yRot; the sign doesn't matter, as
        // a ring looks the same from both sides.
        gs.xRot.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(0, 90, 0);
        gs.yRot = Handle(t, "yRot", ring, g, ringPick);
        gs.yRot.Transform.LocalRotation = Tarvex.Engine.Rotation.Euler(90, 0, 0);
        gs.zRot = Handle(t, "zRot", ring, b, ringPick);
        // Slightly larger than the axis rings (1.15 against 1) so that it stays visible around
        // them; it has no pick mesh and never takes a press.
        gs.looker = Handle(t, "looker", GizmoMeshes.Ring(1.15f, 0.012f), grey, null);
        var button = GizmoMeshes.Box(Vector3.Zero, new(0.16f, 0.16f, 0.16f));
        // The quarter-turn buttons sit at 1.3 on their axes. With a half width of 0.08 they begin
        // at 1.22, just outside the looker ring, so they don't cover any ring.
        gs.Rot90x = Handle(t, "Rot90x", button, r, button, new(1.3f, 0, 0));
        gs.Rot90y = Handle(t, "Rot90y", button, g, button, new(0, 1.3f, 0));
        gs.Rot90z = Handle(t, "Rot90z", button, b, button, new(0, 0, 1.3f));

        Mesh scale = GizmoMeshes.ScaleHandle(), scalePick = GizmoMeshes.ScaleHandle(true);
        gs.xScale = Handle(t, "xScale", scale, r, scalePick);
        gs.yScale = Handle(t, "yScale", scale, g, scalePick);
        gs.zScale = Handle(t, "zScale", scale, b, scalePick);
        gs.middleScale = Handle(t, "middleScale", centre, white, centre);

        var sphere = Primitives.Sphere(0.13f, 16, 10);
        gs.UniversalMove = Handle(t, "UniversalMove", sphere, white, sphere);
        var corner = GizmoMeshes.Box(Vector3.Zero, new(0.16f, 0.16f, 0.16f));
        // Moved 0.6 along x and y, because UniversalMove already occupies the centre and the two
        // would otherwise overlap.
        gs.UniversalScale = Handle(t, "UniversalScale", corner, HandleMaterial("GizmoUniversalScale", new Color(0.95f, 0.6f, 0.15f, 1)), corner, new(0.6f, 0.6f, 0));

        // A marker only: without a pick mesh it can't block a press on the handles around it.
        gs.pivotGO = Handle(t, "pivot", Primitives.Sphere(0.07f, 12, 8), HandleMaterial("GizmoPivot", new Color(1f, 0.5f, 0.9f, 1)), null);
        gs.par = new SceneObject("par");
        gs.par.Transform.SetParent(t, false);

        // A mask has one bit per layer, so layer 9 becomes 1 << 9 = 512 and rays using this mask
        // meet only the handles' layer.
        gs.maskSel = 1 << GizmoLayer;
        gs.tagToFind = "Selectable";
        gs.useJob = true;
        gs.scales = true;
        gs.historyEnabled = true;
        gs.historySize = 100;
        gs.followOrientation = true;
        // Called by hand, after the last field is set, so that the component starts with its
        // handles, mask and history settings in place. Set new fields above this call.
        gs.Awake();

        new SceneObject("gizmoSelectable steps").AddComponent<gizmoSelectableSteps>();
    }

    /// <summary>The transform panel (name, position, rotation and scale fields, the gizmo's toggles and Reset rotation) and
    /// the object menu: closed panels over the view, at its top right, each opened by its button in the right column
    /// below the model statistics. Runs after the shell and the router.</summary>
    internal static void BuildGizmoPanels()
    {
        // BuildGizmo must have run, or this fails on a null reference further down.
        var ui = Gizmo!;
        var gs = ui.Component;
        var canvas = WindowLayout.NewCanvas("Gizmo Canvas", 4);

        // Right column, below the statistics window (which hangs from 66 % of the height, 104 units tall).
        var openers = WindowLayout.Region(canvas, "GizmoOpeners", new Vector2(1, 0.66f), new Vector2(1, 0.66f),
            new Vector2(-WindowLayout.CameraColumn - WindowLayout.Margin, -176), new Vector2(-WindowLayout.Margin, -112));
        // The region is 64 units high (from 112 to 176 below its anchor), which takes the two
        // opener rows of 26 and the gap between them. A third row wouldn't fit.
        var column = WindowLayout.Hold(openers, WindowLayout.Column(openers, "GizmoOpenerColumn"), new Vector2(0, 1));
        ui.TransformOpen = WindowLayout.Cell(column, new Button("TransformOpen", "Transform…") { FontSize = 12 }, WindowLayout.CameraColumn, 26);
        // The object menu shares its row with the outliner's opener.
        var objectRow = WindowLayout.Row(column, "GizmoOpenerRow2");
        // Two cells of this width and a gap of 4 add up to the camera column, which leaves the
        // other half of the row for the outliner's opener.
        ui.ObjectOpen = WindowLayout.Cell(objectRow, new Button("ObjectOpen", "Object menu…") { FontSize = 12 }, (WindowLayout.CameraColumn - 4) / 2, 26);
        BuildOutliner(objectRow);

        // Over the view, left of the right-hand controls and below the history rows, which a narrow window brings under
        // it; its area shrinks the panels in a small window.
        var area = GizmoPanelArea = WindowLayout.Region(canvas, "GizmoPanelArea", new Vector2(0, 0), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, WindowLayout.BottomBar + 12), new Vector2(-WindowLayout.CameraColumn - 12, -HistoryBottom - WindowLayout.Margin));
        var stack = WindowLayout.Hold(area, new UIElement("GizmoPanels"), new Vector2(1, 1));
        stack.SizeDelta = new Vector2(330, 520); // the object menu reaches 518 units below the top
        var panel = ui.TransformPanel = stack.Add(new Panel("TransformPanel") { Transition = PanelTransition.None, Open = false });
        panel.PlaceTopLeft(0, 0, 330, 250);
        ui.TransformOpen.OnClick += () => panel.Open = !panel.Open;
        panel.Add(new Label("TransformTitle", "Transform") { FontSize = 14 }).PlaceTopLeft(8, 4, 200, 22);
        ui.Name = panel.Add(new InputField("NameField") { FontSize = 13 });
        ui.Name.PlaceTopLeft(8, 28, 314, 26);
        // The gizmo holds the name and transform fields itself, so that it can show the selected
        // object's values in them.
        gs.NameObj = ui.Name;
        // The action passed here is the same as that of the X position field; the last argument,
        // true, is what marks this one as the name field.
        Bind(ui.Name, TransformData.TypingAction.Xpos, true);

        // Builds one labelled line of X, Y and Z fields. The fields start at 50, 142 and 234, and
        // the last ends at 322, inside the 330-unit panel.
        InputField[] Row(string label, float y, TransformData.TypingAction first)
        {
            panel.Add(new Label(label + "Label", label) { FontSize = 12 }).PlaceTopLeft(8, y + 4, 40, 22);
            var fields = new InputField[3];
            for (int i = 0; i < 3; i++)
            {
                // Appending a character of "XYZ" gives names such as "PosX" or "ScaleZ", which
                // Bind also uses to name its helper objects.
                var f = fields[i] = panel.Add(new InputField(label + "XYZ"[i]) { FontSize = 12, ContentType = InputContentType.Decimal });
                f.PlaceTopLeft(50 + i * 92, y, 88, 26);
                // Counts up from the first action, so the X, Y and Z members of
                // TransformData.TypingAction must stay next to each other in that order.
                Bind(f, first + i, false);
            }
            return fields;
        }
        ui.Position = Row("Pos", 60, TransformData.TypingAction.Xpos);
        ui.Rotation = Row("Rot", 90, TransformData.TypingAction.XRot);
        ui.Scale = Row("Scale", 120, TransformData.TypingAction.Xscale);
        (gs.Xpos, gs.Ypos, gs.Zpos) = (ui.Position[0], ui.Position[1], ui.Position[2]);
        (gs.Xprot, gs.Yprot, gs.Zprot) = (ui.Rotation[0], ui.Rotation[1], ui.Rotation[2]);
        (gs.Xpscal, gs.Ypscal, gs.Zpscal) = (ui.Scale[0], ui.Scale[1], ui.Scale[2]);

        // These toggles call the gizmo's method directly with their new state, unlike the object
        // menu's toggles, which go through the router.
        Toggle PanelToggle(string name, string text, float x, float y, Action<bool> act)
        {
            var tg = panel.Add(new Toggle(name, text) { FontSize = 12 });
            tg.PlaceTopLeft(x, y, 104, 24);
            tg.OnValueChanged += act;
            return tg;
        }
        ui.LocalMove = PanelToggle("LocalMove", "Local move", 8, 152, gs.toggleLocal);
        ui.Pivot = PanelToggle("PivotMode", "Pivot", 116, 152, gs.togglePivot);
        ui.Snapping = PanelToggle("Snapping", "Snap", 224, 152, gs.snapping);
        ui.Hop = PanelToggle("StencilHop", "Hop", 8, 180, gs.stencilHop);
        ui.StencilRotate = PanelToggle("StencilRotate", "Turn", 116, 180, gs.stencilRotate);
        ui.StencilScale = PanelToggle("StencilScale", "Size", 224, 180, gs.stencilScale);
        ui.RotateReset = panel.Add(new Button("RotateResetButton", "Reset rotation") { FontSize = 12 });
        ui.RotateReset.PlaceTopLeft(8, 212, 150, 28);
        ui.RotateReset.OnClick += gs.RotateReset;

        var menu = ui.ObjectMenu = stack.Add(new Panel("ObjectMenu") { Transition = PanelTransition.None, Open = false });
        // Starts 8 units below the 250-unit transform panel, so both panels can be open at once
        // without overlapping.
        menu.PlaceTopLeft(0, 258, 330, 230);
        ui.ObjectOpen.OnClick += () => menu.Open = !menu.Open;
        menu.Add(new Label("ObjectTitle", "Object") { FontSize = 14 }).PlaceTopLeft(8, 4, 200, 22);
        float mx = 8, my = 28;
        // Places items in three columns in the order they are created: x runs 8, 114, 220, and the
        // next step to 326 passes 300, so the fourth item lands at (8, 58). Inserting an item
        // shifts those after it.
        void Next(UIElement e) { e.PlaceTopLeft(mx, my, 100, 26); mx += 106; if (mx > 300) { mx = 8; my += 30; } }
        Button MenuButton(string name, string text, Action act)
        {
            var bt = menu.Add(new Button(name, text) { FontSize = 12 });
            Next(bt);
            bt.OnClick += act;
            return bt;
        }
        // Sends the toggle's changes to the router under the given ToggleAction, so the router has
        // to exist before the menu is built.
        Toggle MenuToggle(string name, string text, ToggleAction action)
        {
            var tg = menu.Add(new Toggle(name, text) { FontSize = 12 });
            Next(tg);
            Route(tg, action);
            return tg;
        }
        ui.Mirror = MenuButton("Mirror", "Mirror", PaintVerts.mirrorobject);
        ui.Group = MenuButton("Group", "Group", PaintVerts.CreateNewParent_Selectbox);
        var turnHolder = new SceneObject("RotateTrigger").AddComponent<RotateTrigger>();
        // The click action is empty because the turn happens on pointer down, through the
        // RotateTrigger subscribed below; adding it to the click as well would turn the object
        // twice.
        ui.Turn = MenuButton("Turn", "Turn 90", () => { });
        ui.Turn.PointerDown += _ => turnHolder.OnPointerDown();
        var axes = new ToggleGroup();
        ui.RotX = MenuToggle("RotAxisX", "Turn X", ToggleAction.ToggleRotX);
        ui.RotY = MenuToggle("RotAxisY", "Turn Y", ToggleAction.ToggleRotY);
        ui.RotZ = MenuToggle("RotAxisZ", "Turn Z", ToggleAction.ToggleRotZ);
        // The shared group makes the three axes exclusive: switching one on switches the others
        // off.
        ui.RotX.Group = ui.RotY.Group = ui.RotZ.Group = axes;
        // Marks X as the initial axis without raising the event, so ToggleRotX isn't sent during
        // the build.
        ui.RotX.SetValueWithoutNotify(true);
        ui.Freeze = MenuToggle("Freeze", "Freeze", ToggleAction.Freeze);
        // PaintVerts keeps this toggle in a static member, so each build must set it again or it
        // would still refer to the widget of the previous one.
        PaintVerts.FreezeToggle = ui.Freeze;
        ui.Unfreeze = MenuButton("Unfreeze", "Unfreeze all", PaintVerts.UnfreezeAllobjects);
        ui.Attach = MenuToggle("Attach", "Attach", ToggleAction.Attach);
        ui.Detach = MenuToggle("Detach", "Detach", ToggleAction.Detach);
        ui.BoolAdd = MenuToggle("BoolAdd", "Bool add", ToggleAction.boolopsadd);
        ui.BoolSub = MenuToggle("BoolSub", "Bool sub", ToggleAction.boolopssub);
        ui.BoolIntersect = MenuToggle("BoolIntersect", "Intersect", ToggleAction.boolopsintersect);

        // Subscribes only if an OrientationCheck exists at this moment; one created later would
        // not reach the gizmo.
        if (SceneObject.FindObjectOfType<OrientationCheck>() is { } orientation) orientation.OnOrientationChange.AddListener(gs.OnOrientationChange);
    }

    /// <summary>
    /// Gives a field its own scene object with a TransformData component, so each of the ten fields
    /// (the name and nine numbers) carries its own action.
    /// </summary>
    static void Bind(InputField field, TransformData.TypingAction action, bool name)
    {
        var data = new SceneObject("TransformData " + field.Name).AddComponent<TransformData>();
        // Set before the component's Bind, so the action is known by the time the field is
        // connected.
        data.onChangeTypingAction = action;
        data.Bind(field, name);
    }
}
