using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A rectangle selector of whole objects that updates the selection while the rectangle is dragged: a tap on an object
/// selects it alone (toggles it with <see cref="copyKey"/> held); a press elsewhere starts a rectangle that selects the
/// objects whose pivots it covers.
/// </summary>
public class SelectionBoxWifi : Behaviour
{
    public Canvas? canvas;
    public UIElement? selectionBox;
    public KeyCode copyKey = KeyCode.LeftControl;
    public Vector3 startScreenPos;
    public BoxCollider? worldCollider;
    public UIElement? rt;
    public bool isSelecting;
    /// <summary>The objects taking part, refilled at every press.</summary>
    public static List<statusholder> selectables = new();

    public override void Awake()
    {
        canvas ??= UIRoot.Canvases.FirstOrDefault();
        if (selectionBox == null) return;
        rt = selectionBox;
        rt.Pivot = rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        selectionBox.SetActive(false);
    }

    public override void Update()
    {
        if (!MainGui.boxselection || PaintVerts.draggingObject) return;
        var pointer = new Vector3(Input.MousePosition, 0);
        var cam = Camera.Main;
        if (Input.PrimaryDown)
        {
            selectables = SceneObject.FindObjectsOfType<statusholder>().ToList();
            if (cam != null && Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, float.PositiveInfinity, Layers.DefaultRaycastMask)
                && hit.SceneObject.GetComponent<statusholder>() is { } s)
            {
                if (Input.GetKey(copyKey)) s.selected = !s.selected;
                else { ClearSelected(); s.selected = true; }
                return;
            }
            if (selectionBox == null) return;
            startScreenPos = pointer;
            isSelecting = true;
        }
        if (selectionBox == null) return;
        if (Input.PrimaryUp) isSelecting = false;
        selectionBox.SetActive(isSelecting);
        if (!isSelecting || cam == null) return;
        var b = new Bounds((startScreenPos + pointer) / 2, new Vector3(MathF.Abs(startScreenPos.X - pointer.X), MathF.Abs(startScreenPos.Y - pointer.Y), 0));
        if (rt != null && canvas != null)
        {
            float scale = canvas.Scale > 0 ? canvas.Scale : 1f;
            rt.AnchoredPosition = (new Vector2(b.Center.X, b.Center.Y) - UIRoot.ScreenSize * 0.5f) / scale;
            rt.SizeDelta = new Vector2(b.Size.X, b.Size.Y) / scale;
        }
        var proj = ScreenProjection.Of(cam);
        foreach (var s in selectables)
        {
            if (s.IsDestroyed) continue;
            Log.Debug("select location " + s.Transform.Position);
            UpdateSelection(s, proj.Inside(s.Transform.Position, b));
        }
    }

    /// <summary>Deselects every listed object.</summary>
    public void ClearSelected()
    {
        foreach (var s in selectables) if (!s.IsDestroyed) UpdateSelection(s, false);
    }

    /// <summary>Writes <paramref name="value"/> to <paramref name="s"/>'s selected flag only when it differs.</summary>
    public static void UpdateSelection(statusholder s, bool value)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.selected != value) s.selected = value;
    }

    public static void ResetStatics() => selectables = new();
}
