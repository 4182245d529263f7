/*
 * Lets the user select scene objects by clicking or by dragging a rectangle on a transparent panel
 * that covers them. DragSelectionHandler subscribes to the panel's events in Start, keeps the
 * rectangle in screen coordinates while dragging, and at the end tests it against the objects
 * registered in MySelectable's static sets. A click is passed to the nearest hit behind the panel,
 * which is how MySelectable.OnPointerClick is reached. DragSelectScene wires up the panel, box
 * image, materials and objects.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>An object <see cref="DragSelectionHandler"/> can select: it shows <see cref="selectedMaterial"/> while selected.</summary>
public sealed class MySelectable : Behaviour, IPointerClickTarget
{
    /// <summary>
    /// Filled by Awake and emptied by OnDestroy, so OnEndDrag finds its candidates without
    /// searching the scene. Being static, it outlives a scene.
    /// </summary>
    public static readonly HashSet<MySelectable> allMySelectables = new();
    public static readonly HashSet<MySelectable> currentlySelected = new();

    public Renderer? myRenderer;
    public Material? unselectedMaterial, selectedMaterial;

    /// <summary>Empties both sets (a fresh run in one process).</summary>
    public static void ResetStatics() { allMySelectables.Clear(); currentlySelected.Clear(); }

    public override void Awake()
    {
        allMySelectables.Add(this);
        // Looked up once, so the renderer must already be on the object; otherwise selecting
        // changes no material.
        myRenderer = SceneObject.GetComponent<Renderer>();
    }

    // A destroyed object leaves both sets, so no later deselection touches its renderer.
    public override void OnDestroy()
    {
        allMySelectables.Remove(this);
        currentlySelected.Remove(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Ctrl adds and does not toggle: with A selected, Ctrl-clicking B gives A and B, while a
        // plain click leaves B alone.
        if (!DragSelectionHandler.CtrlHeld) DeselectAll();
        OnSelect();
    }

    public void OnSelect()
    {
        currentlySelected.Add(this);
        if (myRenderer != null) myRenderer.SharedMaterial = selectedMaterial;
    }

    /// <summary>
    /// Restores only the material; DeselectAll takes care of the set.
    /// </summary>
    public void OnDeselect()
    {
        if (myRenderer != null) myRenderer.SharedMaterial = unselectedMaterial;
    }

    public static void DeselectAll()
    {
        // Materials are restored before the set is cleared, because the set is the only record of
        // which objects to restore.
        foreach (var s in currentlySelected.ToArray()) s.OnDeselect();
        currentlySelected.Clear();
    }
}

/// <summary>
/// Rectangle selection from a UI panel over the scene: at the end of a drag every <see cref="MySelectable"/> whose
/// pivot projects into the rectangle (right and top edges excluded) is selected; a click on the panel goes on to the
/// object behind it. With a Ctrl key held the earlier selection stays.
/// </summary>
public sealed class DragSelectionHandler : Behaviour
{
    public UIElement? panel;
    public Image? selectionBoxImage;
    public Vector2 startPosition;
    public Rect selectionRect;

    internal static bool CtrlHeld => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    public override void Start()
    {
        if (selectionBoxImage != null)
        {
            // Both anchors at the bottom left corner make the offsets in Place plain canvas
            // coordinates.
            selectionBoxImage.AnchorMin = selectionBoxImage.AnchorMax = Vector2.Zero;
            selectionBoxImage.SetActive(false);
        }
        if (panel == null) return;
        panel.BeginDrag += OnBeginDrag;
        panel.Drag += OnDrag;
        panel.EndDrag += OnEndDrag;
        panel.PointerClick += OnPointerClick;
    }

    public override void OnDestroy()
    {
        // Unsubscribes from the panel held now, so the field must not be reassigned after Start.
        if (panel == null) return;
        panel.BeginDrag -= OnBeginDrag;
        panel.Drag -= OnDrag;
        panel.EndDrag -= OnEndDrag;
        panel.PointerClick -= OnPointerClick;
    }

    /// <summary>
    /// A missing panel or canvas, or a scale not above zero, gives 1, so Place can divide by it.
    /// </summary>
    float CanvasScale => panel?.RootCanvas?.Scale is > 0 and var s ? s : 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        // Ctrl is read only as the drag begins; pressing or releasing it later has no effect on
        // this drag.
        if (!CtrlHeld) MySelectable.DeselectAll();
        Log.Info("test drag");
        selectionBoxImage?.SetActive(true);
        startPosition = e.Position;
        selectionRect = default;
        Place();
    }

    public void OnDrag(PointerEventData e)
    {
        // Taking the minimum and maximum per axis keeps the size non-negative in every drag
        // direction: from (300, 200) to (100, 260) gives corner (100, 200), width 200, height 60.
        var min = Vector2.Min(startPosition, e.Position);
        var max = Vector2.Max(startPosition, e.Position);
        selectionRect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        Place();
    }

    void Place()
    {
        if (selectionBoxImage == null) return;
        float s = CanvasScale;
        // Screen units become canvas units: at scale 2, corner (100, 200) is placed at (50, 100).
        selectionBoxImage.OffsetMin = new Vector2(selectionRect.X, selectionRect.Y) / s;
        selectionBoxImage.OffsetMax = new Vector2(selectionRect.X + selectionRect.Width, selectionRect.Y + selectionRect.Height) / s;
    }

    public void OnEndDrag(PointerEventData e)
    {
        selectionBoxImage?.SetActive(false);
        var cam = Camera.Main;
        if (cam == null) return;
        var proj = ScreenProjection.Of(cam);
        // Bounds takes a centre and full size: corner (100, 200) with size 200 by 60 becomes
        // centre (200, 230).
        var rect = new Bounds(new Vector3(selectionRect.X + selectionRect.Width / 2, selectionRect.Y + selectionRect.Height / 2, 0),
            new Vector3(selectionRect.Width, selectionRect.Height, 0));
        foreach (var s in MySelectable.allMySelectables.ToArray())
            if (proj.ConvertWorldToScreenCoordinates(s.Transform.Position, out var p) && ScreenProjection.InRect(p, rect, halfOpen: true)) s.OnSelect();
    }

    public void OnPointerClick(PointerEventData e)
    {
        Log.Info("test drag");
        var hits = PointerHits.RaycastAll(e.Position);
        // Stays 0 if the panel is not among the hits, so any hit at a positive distance then
        // qualifies.
        float own = 0;
        foreach (var h in hits)
            if (h.Element == panel) { own = h.Distance; break; }
        PointerHits.Hit? next = null;
        // Finds the nearest hit strictly beyond the panel, in whatever order hits arrive: with the
        // panel at 1 and others at 7 and 5, it picks 5. The panel itself is excluded, so the click
        // cannot come back here.
        foreach (var h in hits)
            if (h.Distance > own && (next == null || h.Distance < next.Value.Distance)) next = h;
        if (next is { } chosen) PointerHits.DeliverClick(chosen, e);
    }
}

/// <summary>The drag selection demo: six objects under a full-screen panel, each with an unselected and a selected material.</summary>
public static class DragSelectScene
{
    public const string Name = "demo-drag-select";

    public static void Build()
    {
        DemoScenes.CameraAndLight(new Vector3(0, 4, -8), new Vector3(0, 0, 0.8f), 45f);

        var lit = Shader.Find("Tarvex/Lit")!;
        var plain = new Material(lit, "Unselected") { Color = new Color(0.7f, 0.72f, 0.75f, 1f) };
        var picked = new Material(lit, "Selected") { Color = new Color(1f, 0.55f, 0.1f, 1f) };
        for (int k = 0; k < 6; k++)
        {
            var o = new SceneObject("Object " + (k + 1));
            // Three columns by two rows, using integer division: k = 4 gives x = 0 and z = 2.5.
            o.Transform.Position = new Vector3(-3f + (k % 3) * 3f, 0.5f, (k / 3) * 2.5f);
            o.AddComponent<MeshFilter>().SharedMesh = k % 2 == 0 ? Primitives.Cube(1f) : Primitives.Sphere(0.55f, 32, 20);
            o.AddComponent<MeshRenderer>().SharedMaterial = plain;
            if (k % 2 == 0) o.AddComponent<BoxCollider>(); else o.AddComponent<SphereCollider>();
            var s = o.AddComponent<MySelectable>();
            s.unselectedMaterial = plain;
            s.selectedMaterial = picked;
        }

        var canvas = new Canvas("Selection Canvas");
        // Invisible at alpha 0, yet still a raycast target, so it receives the drags and clicks.
        var panel = canvas.Add(new Image("Selection Panel") { Color = new Color(0, 0, 0, 0), RaycastTarget = true }).Stretch();
        // Not a raycast target, so the box under the pointer does not take events from the panel.
        var image = canvas.Add(new Image("Selection Box") { Color = new Color(0.3f, 0.6f, 1f, 0.3f), RaycastTarget = false });
        var handler = new SceneObject("Drag Selection").AddComponent<DragSelectionHandler>();
        handler.panel = panel;
        handler.selectionBoxImage = image;
    }
}
