using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A box <see cref="RTSSelection"/> can select; selected boxes show red.</summary>
public sealed class SelectableBox : Behaviour
{
    bool _isSelected;

    /// <summary>Writing also recolours the first renderer on the object or its children.</summary>
    public bool isSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            if (GetComponentInChildren<Renderer>() is { } r && r.Material is { } m) m.Color = value ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
        }
    }

    public override void OnEnable() => RTSSelection.selectables.Add(this);
    public override void OnDisable() => RTSSelection.selectables.Remove(this);
}

/// <summary>
/// Click and rectangle selection of <see cref="SelectableBox"/> objects: a click on a box selects it (toggles it with
/// <see cref="copyKey"/>); a drag from empty space shows <see cref="selectionBox"/> and selects, every frame, exactly the
/// boxes whose pivots project into it. Pivots at or behind the camera are never inside.
/// </summary>
public sealed class RTSSelection : Behaviour
{
    /// <summary>Every enabled box, in order of enabling.</summary>
    public static readonly List<SelectableBox> selectables = new();

    /// <summary>Empties the box list (a fresh run in one process).</summary>
    public static void ResetStatics() => selectables.Clear();

    public Canvas? canvas;
    public Image? selectionBox;
    public KeyCode copyKey = KeyCode.LeftControl;
    public Vector3 startScreenPos;
    public bool isSelecting;

    public override void Awake()
    {
        canvas ??= UIRoot.Canvases.FirstOrDefault();
        if (selectionBox == null) return;
        selectionBox.Pivot = selectionBox.AnchorMin = selectionBox.AnchorMax = new Vector2(0.5f, 0.5f);
        selectionBox.SetActive(false);
    }

    public override void Update()
    {
        var cam = Camera.Main;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            if (cam != null && Physics.Raycast(cam.ScreenPointToRay(mouse), out var hit) && hit.Collider.GetComponentInParent<SelectableBox>() is { } box)
            {
                bool state;
                if (Input.GetKey(copyKey)) state = !box.isSelected;
                else { ClearSelected(); state = true; }
                UpdateSelection(box, state);
                return;
            }
            if (selectionBox != null) { startScreenPos = new Vector3(mouse, 0); isSelecting = true; }
        }
        if (selectionBox == null) return;
        if (Input.GetMouseButtonUp(0)) isSelecting = false;
        selectionBox.SetActive(isSelecting);
        if (!isSelecting || cam == null) return;

        var start = new Vector2(startScreenPos.X, startScreenPos.Y);
        var centre = (start + mouse) * 0.5f;
        var size = Vector2.Abs(start - mouse);
        float scale = canvas?.Scale is > 0 and var s ? s : 1f;
        var screen = new Vector2(cam.PixelWidth, cam.PixelHeight);
        selectionBox.AnchoredPosition = (centre - screen * 0.5f) / scale;
        selectionBox.SizeDelta = size / scale;

        var rect = new Bounds(new Vector3(centre, 0), new Vector3(size, 0));
        var proj = ScreenProjection.Of(cam);
        foreach (var b in selectables.ToArray()) UpdateSelection(b, proj.Inside(b.Transform.Position, rect));
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            if (root.Transform.Children.Count > 0 && proj.Inside(root.Transform.Children[0].Position, rect)) Log.Info("found something");
    }

    /// <summary>Sets <paramref name="s"/>'s state to <paramref name="value"/> when it differs.</summary>
    public void UpdateSelection(SelectableBox s, bool value)
    {
        if (s.isSelected != value) s.isSelected = value;
    }

    /// <summary>Deselects every registered box.</summary>
    public void ClearSelected()
    {
        foreach (var s in selectables) s.isSelected = false;
    }

    /// <summary>The selected boxes in list order.</summary>
    public List<SelectableBox> GetSelected() => selectables.Where(s => s.isSelected).ToList();
}

/// <summary>The click and rectangle selection demo: eight boxes in two rows, one carrying its collider on a child.</summary>
public static class BoxSelectScene
{
    public const string Name = "demo-box-select";

    public static void Build()
    {
        DemoScenes.CameraAndLight(new Vector3(0, 5, -9), new Vector3(0, 0, 0.5f), 45f);

        var lit = Shader.Find("Tarvex/Lit")!;
        for (int k = 0; k < 8; k++)
        {
            var box = new SceneObject("Box " + (k + 1));
            box.Transform.Position = new Vector3(-4.5f + (k % 4) * 3f, 0.5f, (k / 4) * 3f);
            box.AddComponent<SelectableBox>();
            var shape = box;
            if (k == 5)
            {
                // The last but two carries its mesh and collider on a child.
                shape = new SceneObject("Box 6 Shape");
                shape.Transform.SetParent(box.Transform, false);
            }
            shape.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            shape.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit, "Box") { Color = Color.White };
            shape.AddComponent<BoxCollider>();
        }

        var canvas = new Canvas("Selection Canvas");
        var image = canvas.Add(new Image("Selection Box") { Color = new Color(0.3f, 0.6f, 1f, 0.3f), RaycastTarget = false });
        // Wakes once its fields are set.
        var holder = new SceneObject("Selection");
        holder.SetActive(false);
        var rts = holder.AddComponent<RTSSelection>();
        rts.canvas = canvas;
        rts.selectionBox = image;
        holder.SetActive(true);
    }
}
