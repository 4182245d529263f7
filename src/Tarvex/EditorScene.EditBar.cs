using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The edit bar of polygon edit mode: the edit toggles (each with its own edit-mode component), the add/remove switch,
// the clean-up button, the four operation panels and the selection-box object. Shown in edit mode only.
public static partial class EditorScene
{
    /// <summary>The edit-bar widgets of the last build (tests read them).</summary>
    public static EditBarUI? EditBar { get; private set; }

    /// <summary>Widgets of the edit bar.</summary>
    public sealed class EditBarUI
    {
        public FitBox Area = null!;
        public Dictionary<EditMode.ToggleAction, Toggle> Toggles = new();
        public Dictionary<EditMode.ToggleAction, EditMode> Modes = new();
        /// <summary>The instance that holds the panel references; the Edit mode button enters edit mode through it.</summary>
        public EditMode Entry = null!;
        public Toggle AddRemove = null!;
        public Panel AddRemoveKnob = null!;
        public openmenu AddRemoveRouter = null!;
        public Button CleanUp = null!;
        public Panel Navigate = null!, Extrude = null!, Edge = null!, Verts = null!;
        /// <summary>The operation buttons and their edit-mode components, one each.</summary>
        public Dictionary<EditMode.ButtonAction, Button> Operations = new();
        public Dictionary<EditMode.ButtonAction, EditMode> OperationModes = new();
        public SelectionBox Box = null!;
        /// <summary>The selected-triangle operations (split, copy, cut, submeshes, double-sided), shown while triangles
        /// are selected in face mode.</summary>
        public Panel Triangles = null!;
        public Dictionary<TriangleOperation, Button> TriangleButtons = new();
    }

    /// <summary>Operations on the selected triangles of the active object.</summary>
    public enum TriangleOperation { Split, Copy, Cut, SubMesh, SubMeshes, DoubleSided }

    static readonly (TriangleOperation Op, string Text)[] TriangleOperations =
    [
        (TriangleOperation.Split, "Split"), (TriangleOperation.Copy, "Copy"), (TriangleOperation.Cut, "Cut out"),
        (TriangleOperation.SubMesh, "Submesh"), (TriangleOperation.SubMeshes, "Submeshes"), (TriangleOperation.DoubleSided, "2-sided"),
    ];

    /// <summary>Runs a triangle operation on the active object after a history step. Those that change the active mesh
    /// empty the selection after (the triangles are renumbered); the copies keep it.</summary>
    public static void RunTriangleOperation(TriangleOperation op)
    {
        if (PaintVerts.plane is not { IsDestroyed: false } active) return;
        bool changes = op is not TriangleOperation.Copy and not TriangleOperation.SubMeshes;
        if (op != TriangleOperation.DoubleSided && PaintVerts.selectedtris.Count == 0) return;
        SculptEngine.AddtoHistory(); // every operation but the two-sided one makes an object: Undo takes it away
        switch (op)
        {
            case TriangleOperation.Split: PaintVerts.SplitMesh(); break;
            case TriangleOperation.Copy: PaintVerts.CopyMesh(false); break;
            case TriangleOperation.Cut: PaintVerts.CopyMesh(true); break;
            case TriangleOperation.SubMesh: PaintVerts.CreateSubMesh(); break;
            case TriangleOperation.SubMeshes: PaintVerts.CreateSubMeshes(); break;
            case TriangleOperation.DoubleSided: PaintVerts.ApplyDoubleSidedMesh(active.Transform.Parent?.SceneObject ?? active); break;
        }
        if (changes)
        {
            PaintVerts.selectedtris.Clear();
            PaintVerts.holdv.Clear();
        }
        if (active.Transform.Parent is { } parent) PaintVerts.modelInfo = PaintVerts.GetModelInfo(parent.SceneObject);
        ColliderFreeRaycastTest.forcequery = true;
    }

    static readonly (EditMode.ToggleAction Action, string Text)[] EditToggles =
    [
        (EditMode.ToggleAction.Move, "Move"), (EditMode.ToggleAction.Rotate, "Rotate"), (EditMode.ToggleAction.Scale, "Scale"),
        (EditMode.ToggleAction.ScaleUniform, "Uniform"), (EditMode.ToggleAction.Hand, "Hand"), (EditMode.ToggleAction.Object, "Object"),
        (EditMode.ToggleAction.Verts, "Verts"), (EditMode.ToggleAction.Faces, "Faces"), (EditMode.ToggleAction.Edges, "Edges"),
        (EditMode.ToggleAction.SelectBox, "Box"), (EditMode.ToggleAction.InsertEdge, "Insert"),
        (EditMode.ToggleAction.PolyMeshPoints, "Points"), (EditMode.ToggleAction.CuttingTool, "Cut"),
    ];

    // Face operations show while faces are held (the face panel); the others while anything is held (the navigate
    // panel); the new-poly-mesh button needs no selection and sits on the bar itself.
    static readonly (EditMode.ButtonAction Action, string Text)[] FaceOperations =
    [
        (EditMode.ButtonAction.Extrude, "Extrude"), (EditMode.ButtonAction.TriSubdivide, "Subdivide"),
        (EditMode.ButtonAction.DeleteTriangle, "Delete"), (EditMode.ButtonAction.Detach, "Detach"),
        (EditMode.ButtonAction.Bevel, "Bevel"), (EditMode.ButtonAction.Bridge, "Bridge"), (EditMode.ButtonAction.Flip, "Flip"),
    ];
    static readonly (EditMode.ButtonAction Action, string Text)[] HeldOperations =
    [
        (EditMode.ButtonAction.LoopSelect, "Loop"), (EditMode.ButtonAction.RingSelect, "Ring"),
        (EditMode.ButtonAction.EdgeExtrude, "Edge extr."), (EditMode.ButtonAction.EdgeConnect, "Connect"),
        (EditMode.ButtonAction.WeldPoints, "Weld"), (EditMode.ButtonAction.CutMeshNow, "Cut now"),
    ];

    static void BuildEditBar()
    {
        var ui = EditBar = new EditBarUI();
        var canvas = WindowLayout.NewCanvas("Edit Canvas", 4);
        // Five rows under the history and 3D-text rows (the text area ends 226 units below the top).
        float top = -230;
        var area = ui.Area = WindowLayout.Region(canvas, "EditBarArea", new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(WindowLayout.ViewLeft, top - 136), new Vector2(WindowLayout.ViewLeft + TopAreaWidth, top));
        var rows = WindowLayout.Hold(area, WindowLayout.Column(area, "EditRows"), new Vector2(0, 1));
        var row1 = WindowLayout.Row(rows, "EditRow1");
        var row2 = WindowLayout.Row(rows, "EditRow2");
        var row3 = WindowLayout.Row(rows, "EditRow3");
        var holder = new SceneObject("EditBar");
        var picks = new ToggleGroup { AllowSwitchOff = true };
        for (int i = 0; i < EditToggles.Length; i++)
        {
            var (action, text) = EditToggles[i];
            var t = WindowLayout.Cell(i < 7 ? row1 : row2, new Toggle("Edit" + action, text) { FontSize = 12 }, 76, 24);
            var mode = holder.AddComponent<EditMode>();
            mode.onChangeToggleAction = action;
            t.OnValueChanged += mode.Toggle_Change;
            if (action is EditMode.ToggleAction.Verts or EditMode.ToggleAction.Faces or EditMode.ToggleAction.Edges) t.Group = picks;
            ui.Toggles[action] = t;
            ui.Modes[action] = mode;
        }

        ui.AddRemove = WindowLayout.Cell(row2, new Toggle("EditAddRemove", "Add") { FontSize = 12 }, 76, 24);
        ui.AddRemove.SetValueWithoutNotify(true);
        ui.AddRemoveKnob = ui.AddRemove.Add(new Panel("EditAddRemoveKnob") { Transition = PanelTransition.None, Color = Color.Clear, RaycastTarget = false, IgnoreLayout = true });
        ui.AddRemoveKnob.PlaceTopLeft(0, 0, 12, 12);
        var sw = ui.AddRemoveRouter = NewRouter();
        sw.Panel = ui.AddRemoveKnob;
        sw.Target = ui.AddRemove;
        sw.IsOn = true;
        var addRemove = ui.AddRemove;
        addRemove.OnValueChanged += _ =>
        {
            sw.SwitchButtonEdit();
            addRemove.Text = MainGui.removemode ? "Remove" : "Add";
        };

        Panel OpsPanel(string name, string text)
        {
            var p = WindowLayout.Cell(row3, new Panel(name) { Transition = PanelTransition.None }, 120, 24);
            var l = p.Add(new Label(name + "Title", text) { FontSize = 11, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false });
            l.Stretch(2, 2, 2, 2);
            p.SetActive(false);
            return p;
        }
        // A panel that is a row of its own: a title and one button per operation, each with its own edit-mode component.
        Panel ButtonPanel(UIElement parent, string name, string text, (EditMode.ButtonAction Action, string Text)[] operations)
        {
            var p = parent.Add(new Panel(name) { Transition = PanelTransition.None });
            p.Layout = new HorizontalLayoutGroup { Spacing = 4, ChildAlignment = TextAnchor.MiddleLeft };
            p.FitWidth = p.FitHeight = FitMode.PreferredSize;
            p.Pivot = new Vector2(0, 1);
            WindowLayout.Cell(p, new Label(name + "Title", text) { FontSize = 11, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false }, 52, 24);
            foreach (var (action, label) in operations) AddOperation(p, action, label);
            p.SetActive(false);
            return p;
        }
        void AddOperation(UIElement parent, EditMode.ButtonAction action, string label)
        {
            var b = WindowLayout.Cell(parent, new Button("EditOp" + action, label) { FontSize = 11 }, 66, 24);
            var mode = holder.AddComponent<EditMode>();
            mode.ButtonClickAction = action;
            b.OnClick += mode.ButtonPress;
            ui.Operations[action] = b;
            ui.OperationModes[action] = mode;
        }
        ui.CleanUp = WindowLayout.Cell(row3, new Button("EditCleanUp", "Clean up") { FontSize = 12 }, 84, 24);
        AddOperation(row3, EditMode.ButtonAction.PolyMesh, "Poly mesh");
        ui.Edge = OpsPanel("EdgePanel", "Edge ops");
        ui.Verts = OpsPanel("VertsPanel", "Vertex ops");
        ui.Navigate = ButtonPanel(row3, "NavigatePanel", "Held", HeldOperations);
        ui.Extrude = ButtonPanel(rows, "ExtrudePanel", "Faces", FaceOperations);
        var tris = ui.Triangles = rows.Add(new Panel("TrianglesPanel") { Transition = PanelTransition.None });
        tris.Layout = new HorizontalLayoutGroup { Spacing = 4, ChildAlignment = TextAnchor.MiddleLeft };
        tris.FitWidth = tris.FitHeight = FitMode.PreferredSize;
        tris.Pivot = new Vector2(0, 1);
        WindowLayout.Cell(tris, new Label("TrianglesPanelTitle", "Tris") { FontSize = 11, Alignment = TextAnchor.MiddleCenter, RaycastTarget = false }, 52, 24);
        foreach (var (op, label) in TriangleOperations)
        {
            var b = WindowLayout.Cell(tris, new Button("EditTri" + op, label) { FontSize = 11 }, 70, 24);
            b.OnClick += () => RunTriangleOperation(op);
            ui.TriangleButtons[op] = b;
        }
        tris.SetActive(false);

        var entry = ui.Entry = holder.AddComponent<EditMode>();
        entry.NavigatePanel = ui.Navigate;
        entry.ExtrudeOBJ = ui.Extrude;
        entry.EdgeOBJ = ui.Edge;
        entry.VertsPanelOBJ = ui.Verts;
        ui.CleanUp.OnClick += entry.CleanUP;
        if (Objects?.Edit is { } edit) edit.OnClick += entry.ApplyEditMode;

        ui.Box = new SceneObject("SelectionBox").AddComponent<SelectionBox>();
        ui.Box.canvas = canvas;
        ui.Box.SelectionBoxToggle = ui.Toggles[EditMode.ToggleAction.SelectBox];
        ui.Box.useJob = true;
        holder.AddComponent<EditBarFollower>().bar = ui;
        area.SetActive(SelectionManager.edit_mode);
    }
}
