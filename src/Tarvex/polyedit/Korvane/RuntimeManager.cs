using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// The package's runtime editor: a camera component that edits the mesh of <see cref="target"/> through its controller.
/// It shows a tool bar (Hand, Move, Rotate, Scale), a selection-mode bar (Vertex, Face, Edge, Element) and an "Extrude"
/// button, selects parts by a press or a drag rectangle and moves the selection with the gizmo.
/// </summary>
public partial class RuntimeManager : Behaviour
{
    public enum QXTool { View = 0, Move = 1, Rotate = 2, Scale = 3, None = 4 }

    public string[] selections = ["Hand", "Move", "Rotate", "Scale"];
    public string[] types = ["Vertex", "Face", "Edge", "Element"];
    public int selected;
    public int selectedType;
    public QXController? Controller;
    public Gizmo? gizmo;
    public QXManager? Manager;
    public MeshFilter? Filter;
    public QXTool tool;
    public Vector3 center;
    public bool OverMesh;
    public int lastHandleID;
    public List<int>? visited;
    public Vector3[]? verticesUntransformed;
    public Vector3 positionOffset;
    public Vector3 scaleOffset = Vector3.One;
    public Quaternion rotationOffset = Quaternion.Identity;
    public Vector3 positionOffsetTEMP;
    public Vector3 scaleOffsetTEMP;
    public Quaternion rotationOffsetTEMP;
    public bool transformed;
    public Ray[]? rays = new Ray[4];
    public Vector3[]? frustum = new Vector3[4];
    public bool isDragSelection;
    public QXController? controller;
    public QXManager? manager;
    public MeshFilter? filter;
    public MeshFilter? target;
    public bool wrongTopology;

    /// <summary>Places of the bars and the button (GUI pixels, top-left origin) for the current screen width.</summary>
    public static Rect ToolBarRect => new(FrameLoop.ScreenWidth - 200, 5, 190, 20);
    public static Rect ModeBarRect => new(FrameLoop.ScreenWidth - 200, 25, 190, 20);
    public static readonly Rect ExtrudeRect = new(20, 10, 100, 20);

    // The current press began on the bars or the button: no press selection and no rectangle until it ends.
    bool pressOnBars;

    static readonly SelectionType[] ModeOfBar = [SelectionType.Vertex, SelectionType.Triangle, SelectionType.Edge, SelectionType.Element];

    /// <summary>The camera of this object, else the main camera.</summary>
    public Camera? ViewCamera => GetComponent<Camera>() ?? Camera.Main;

    public override void Awake() => Wire();

    /// <summary>A target given after wake-up is taken up at start.</summary>
    public override void Start() { if (controller == null) Wire(); }

    void Wire()
    {
        if (target == null) return;
        UpdateReferences();
        SetActiveObject(controller, manager, filter);
    }

    public override void Update()
    {
        CleanManager();
        UpdateManagerTransform();
        TransformMesh();
        if (Input.GetMouseButtonDown(0)) pressOnBars = OverBars(GuiPointer);
        if (Input.GetMouseButton(0) && !pressOnBars) HandleSelection();
    }

    static Vector2 GuiPointer => new(Input.MousePosition.X, FrameLoop.ScreenHeight - Input.MousePosition.Y);

    static bool OverBars(Vector2 gui) => ToolBarRect.Contains(gui) || ModeBarRect.Contains(gui) || ExtrudeRect.Contains(gui);

    public override void OnGUI()
    {
        if (controller?.QXMesh == null) return;
        UpdateReferences();
        ScreenGUI();
        if (GuiEvent.Current?.Type == GuiEventType.Repaint && !pressOnBars) DragSelection();
        center = SelectionCenterPoint;
        if (tool is QXTool.Move or QXTool.Rotate or QXTool.Scale && Input.GetMouseButton(0)) drawTransformHandles();
        tool = (QXTool)selected;
    }

    /// <summary>Key shortcuts (C, M, R, S on release, the first that applies), the two bars and the button.</summary>
    public void ScreenGUI()
    {
        if (Input.GetKeyUp(KeyCode.C)) selected = 0;
        else if (Input.GetKeyUp(KeyCode.M)) selected = 1;
        else if (Input.GetKeyUp(KeyCode.R)) selected = 2;
        else if (Input.GetKeyUp(KeyCode.S)) selected = 3;
        int t = Gui.SelectionGrid(ToolBarRect, selected, selections, 4);
        if (t != selected) selected = t;
        int m = Gui.SelectionGrid(ModeBarRect, selectedType, types, 4);
        if (m != selectedType)
        {
            selectedType = m;
            if (controller?.selection is { } s) s.selectionType = ModeOfBar[Math.Clamp(m, 0, 3)];
        }
        if (Gui.Button(ExtrudeRect, "Extrude")) ExtrudeSelection();
    }

    /// <summary>Extrudes the selected faces (Triangle mode only) under the controller's lock; the lock is released even
    /// when the extrusion fails, and the failure is logged.</summary>
    public void ExtrudeSelection()
    {
        if (controller == null) return;
        controller.locked = true;
        try
        {
            if (controller.selection is { selectionType: SelectionType.Triangle } s)
                controller._qxmesh = QXMesh.QXMeshUtils.extrude(controller, s.selectedTriangles);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Error("Extrude failed: " + e.Message);
        }
        finally { controller.locked = false; }
    }

    public void SetActiveObject(QXController? controller, QXManager? manager, MeshFilter? filter)
    {
        Controller = controller;
        Manager = manager;
        Filter = filter;
    }

    /// <summary>The manager, the target's filter and its controller; a failed lookup keeps the controller and sets
    /// <see cref="wrongTopology"/>.</summary>
    public void UpdateReferences()
    {
        manager = QXManager.getManager();
        filter = target;
        try
        {
            controller = manager.getController(target!.SceneObject, false);
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            wrongTopology = true;
        }
    }

    /// <summary>Drops every pair of the manager's lists whose object is gone or whose controller is missing.</summary>
    public void CleanManager()
    {
        if (manager?.objects is not { } objects || manager.controllers is not { } controllers) return;
        int n = Math.Min(objects.Count, controllers.Count), w = 0;
        for (int i = 0; i < n; i++)
        {
            if (!SceneObject.Exists(objects[i]) || controllers[i] == null) continue;
            objects[w] = objects[i];
            controllers[w] = controllers[i];
            w++;
        }
        objects.RemoveRange(w, n - w);
        controllers.RemoveRange(w, n - w);
    }

    /// <summary>The manager object (with the collider rays are cast against) takes the target's placement.</summary>
    public void UpdateManagerTransform()
    {
        if (filter == null || manager == null || filter.IsDestroyed) return;
        var from = filter.Transform;
        var me = manager.Transform;
        me.Position = from.Position;
        me.Rotation = from.Rotation;
        me.LocalScale = from.LossyScale;
    }
}
