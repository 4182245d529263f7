using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a draggable row stands for.</summary>
public enum ItemType { Object = 0, Textures = 1 }

/// <summary>
/// The draggable part of a list row (outliner rows, paint-layer rows). A press held 0.1 s puts the item in drag mode;
/// a press that moves earlier scrolls the list instead (the drag is handed on to the scroll view). While dragging, a
/// copy of the item at twice its size follows the pointer on the top-level drag layer and the list scrolls with the
/// pointer's vertical movement. The end of a drag removes the icon, rebuilds the layer panel after a layer drag and
/// gives an outliner object dragged out of a nesting a model root of its own.
/// </summary>
public sealed class DragAndDropItem : ICloneable, IUIEnableHandler, IUIFrameStep, IUIDragFilter
{
    /// <summary>Seconds a press is held before the item enters drag mode.</summary>
    public const float HoldTime = 0.1f;

    public bool allowMove;
    public ScrollView? scrollRect;
    public ItemType itemType = ItemType.Textures;
    public bool draggingSlot;
    public bool touched;
    public bool Draggable;
    public UIElement? body, expand, shrink;
    /// <summary>Auto-scroll speed accumulated by this item's drag; cleared at each press that starts the hold timer.</summary>
    public float dir;

    public static bool dragDisabled;
    public static DragAndDropItem? draggedItem;
    public static UIElement? icon;
    public static DragAndDropCell? sourceCell;
    public static event Action<DragAndDropItem>? OnItemDragStartEvent, OnItemDragEndEvent;
    public static Canvas? canvas;
    public const string canvasName = "DragAndDropCanvas";
    public const int canvasSortOrder = 100;
    public static bool joinobj;
    public static UIElement? scrollContent;

    UIElement? _owner;
    bool _timer;
    float _pressTime;
    Action<PointerEventData>? _down, _exit, _up, _begin, _drag, _end;

    /// <summary>The element carrying this item while it is enabled.</summary>
    public UIElement? Owner => _owner;

    /// <summary>True while the hold timer runs.</summary>
    public bool TimerRunning => _timer;

    public object Clone()
    {
        var c = (DragAndDropItem)MemberwiseClone();
        c._owner = null;
        c._timer = false;
        c._down = c._exit = c._up = c._begin = c._drag = c._end = null;
        return c;
    }

    /// <summary>Clears the drag state shared by all items (tests, scene changes).</summary>
    public static void ResetStatics()
    {
        dragDisabled = false;
        draggedItem = null;
        icon = null;
        sourceCell = null;
        OnItemDragStartEvent = OnItemDragEndEvent = null;
        DragAndDropCell.ResetWatching();
        if (canvas != null) canvas.Destroy();
        canvas = null;
        joinobj = false;
        scrollContent = null;
    }

    static bool IconExists => icon != null && !icon.IsDestroyed;

    public void OnUIEnable(UIElement owner)
    {
        // Wake-up: the first item makes the drag layer.
        if (canvas == null || !UIRoot.Canvases.Contains(canvas))
            canvas = new Canvas(canvasName) { ReferenceResolution = WindowLayout.Reference, ScaleMode = CanvasScaleMode.Fit, SortOrder = canvasSortOrder };
        _owner = owner;
        scrollRect = owner.GetElementInParent<ScrollView>();
        draggingSlot = false;
        owner.PointerDown += _down = OnPointerDown;
        owner.PointerExit += _exit = _ => StopTimers();
        owner.PointerUp += _up = OnPointerUp;
        owner.BeginDrag += _begin = OnBeginDrag;
        owner.Drag += _drag = OnDrag;
        owner.EndDrag += _end = OnEndDrag;
    }

    public void OnUIDisable(UIElement owner)
    {
        owner.PointerDown -= _down;
        owner.PointerExit -= _exit;
        owner.PointerUp -= _up;
        owner.BeginDrag -= _begin;
        owner.Drag -= _drag;
        owner.EndDrag -= _end;
        StopTimers();
        // A row removed mid-drag (a rebuild) ends its drag; other items going leave the drag alone.
        if (draggedItem == this) ResetConditions(removed: true);
        _owner = null;
    }

    /// <summary>Sets whether the item's element receives pointer hits.</summary>
    public void MakeRaycast(bool value)
    {
        if (_owner != null) _owner.RaycastTarget = value;
    }

    /// <summary>The nearest cell on the item's element or its ancestors, or null.</summary>
    public DragAndDropCell? GetCell() => _owner?.GetComponentInParent<DragAndDropCell>();

    public void AllowMove(bool value) => allowMove = value;

    /// <summary>The hold timer: drag mode after <see cref="HoldTime"/>.</summary>
    public void StartTimer()
    {
        _timer = true;
        _pressTime = Time.TimeSinceStart;
    }

    void StopTimers() => _timer = false;

    void OnPointerDown(PointerEventData e)
    {
        if (!Draggable || e.Button != 0) return;
        AppMessages.myLog("pointer down");
        dir = 0;
        StartTimer();
    }

    void OnPointerUp(PointerEventData e)
    {
        if (e.Button != 0) return;
        StopTimers();
        draggingSlot = touched = false;
    }

    public void OnUIFrame(UIElement owner, float deltaTime)
    {
        if (_timer && Time.TimeSinceStart - _pressTime >= HoldTime - 1e-5f)
        {
            _timer = false;
            AppMessages.myLog("free to move");
            draggingSlot = true;
        }
        if (draggingSlot && scrollRect != null && dir != 0)
            scrollRect.VerticalNormalizedPosition += dir * deltaTime;
    }

    /// <summary>Before drag mode the drag goes on to the scroll view, so the list scrolls.</summary>
    public bool AcceptsDrag(UIElement owner, PointerEventData e)
    {
        if (draggingSlot && e.Button == 0) return true;
        AppMessages.myLog("dragging");
        return false;
    }

    void OnBeginDrag(PointerEventData e)
    {
        if (!draggingSlot || dragDisabled || _owner == null || canvas == null) return;
        sourceCell = GetCell();
        draggedItem = this;
        var copy = _owner.Clone(canvas, "Icon");
        foreach (var el in copy.GetElementsInChildren<UIElement>(true)) el.RaycastTarget = false;
        if (itemType == ItemType.Textures)
        {
            if (TextureSync.instance is { } ts) { ts.trashicon?.SetActive(true); ts.plusicon?.SetActive(false); }
            if (copy.GetElement<RawImage>() is { } raw && raw.Texture is { } tex && WhiteBackedCopy(tex) is { } white) raw.Texture = white;
        }
        else joinobj = false;
        icon = copy;
        copy.IgnoreLayout = true;
        copy.Pivot = copy.AnchorMin = copy.AnchorMax = new Vector2(0.5f, 0.5f);
        var size = _owner.Size;
        copy.SizeDelta = new Vector2(size.X * 2, size.Y * 2);
        MoveIcon(e.Position);
        DragAndDropCell.NotifyDrag(this, started: true);
        OnItemDragStartEvent?.Invoke(this);
    }

    /// <summary>A copy of <paramref name="source"/> in 32-bit colour without mip levels, every fully transparent pixel
    /// opaque white; null when the pixels cannot be read (the icon keeps its picture).</summary>
    public static Texture2D? WhiteBackedCopy(Texture2D source)
    {
        if (!source.IsReadable) return null;
        Color32[] px;
        try { px = source.GetPixels32(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { return null; }
        WhitenTransparent(px);
        var t = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32, false) { Name = source.Name + " icon" };
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    /// <summary>Turns every fully transparent pixel opaque white, in parallel over blocks of rows.</summary>
    public static void WhitenTransparent(Color32[] px)
    {
        const int Block = 16384;
        int blocks = (px.Length + Block - 1) / Block;
        Parallel.For(0, blocks, b =>
        {
            var span = new Span<Color32>(px, b * Block, Math.Min(Block, px.Length - b * Block));
            for (int i = 0; i < span.Length; i++)
                if (span[i].A == 0) span[i] = new Color32(255, 255, 255, 255);
        });
    }

    static void MoveIcon(Vector2 screen)
    {
        if (icon == null || canvas == null) return;
        var r = canvas.GetScreenRect();
        float scale = canvas.Scale > 0 ? canvas.Scale : 1;
        icon.AnchoredPosition = (screen - r.Center) / scale;
    }

    void OnDrag(PointerEventData e)
    {
        if (!draggingSlot || !IconExists) return;
        MoveIcon(e.Position);
        float h = scrollRect?.Content.Size.Y ?? 0;
        if (h > 0) dir += e.Delta.Y / h;
    }

    void OnEndDrag(PointerEventData e)
    {
        draggingSlot = touched = false;
        ResetConditions(removed: false);
    }

    /// <summary>The end of a drag: the icon goes; a layer drag rebuilds the layer panel; an outliner object dragged out
    /// of a nesting (not joined by the drop) gets a model root at the origin, keeping its world pose. A row removed
    /// mid-drag ends the drag without moving anything.</summary>
    void ResetConditions(bool removed)
    {
        bool had = IconExists;
        if (had)
        {
            icon!.RemoveAtEndOfFrame();
            if (itemType == ItemType.Textures)
            {
                if (!removed) TextureSync.instance?.LayerGenerator();
                if (TextureSync.instance is { } ts) { ts.trashicon?.SetActive(false); ts.plusicon?.SetActive(true); }
            }
            else if (!removed && _owner != null)
            {
                if (!joinobj && _owner.GetComponent<UIReference>()?.go_holder is { } held && SceneObject.Exists(held))
                {
                    var parent = held.Transform.Parent?.SceneObject;
                    AppMessages.myLog("parent transform " + _owner.Name);
                    AppMessages.myLog("parent " + (parent?.Name ?? ""));
                    AppMessages.myLog("parent tag " + (parent?.Tag ?? ""));
                    if (parent != null && parent.Tag != "Parent")
                    {
                        if (_owner.Parent?.Parent is { } row && scrollContent != null) row.SetParent(scrollContent);
                        var root = new SceneObject("Parent") { Tag = "Parent" };
                        held.Transform.SetParent(root.Transform, true);
                    }
                }
                if (scrollContent != null) foreach (var r in scrollContent.Children.ToArray()) traverse(r);
            }
        }
        if (had || draggedItem == this)
        {
            DragAndDropCell.NotifyDrag(this, started: false);
            OnItemDragEndEvent?.Invoke(this);
        }
        if (had || draggedItem == this)
        {
            draggedItem = null;
            icon = null;
            sourceCell = null;
        }
    }

    /// <summary>The row tidy-up: a row whose body is empty shows no fold toggles and hides the body.</summary>
    public static void traverse(UIElement r)
    {
        foreach (var c in r.Children.ToArray())
        {
            traverse(c);
            if (c.Name == "body" && c.Children.All(x => x.IsDestroyed))
            {
                r.Find("header/expand")?.SetActive(false);
                r.Find("header/shrink")?.SetActive(false);
                c.SetActive(false);
            }
        }
    }
}

/// <summary>A press tracker polled by the reference-image view.</summary>
public sealed class DragAndDropTracker : ICloneable, IUIEnableHandler
{
    public bool down;
    Action<PointerEventData>? _down, _up;

    public bool IsPressed() => down;

    public object Clone() { var c = (DragAndDropTracker)MemberwiseClone(); c._down = c._up = null; return c; }

    public void OnUIEnable(UIElement owner)
    {
        owner.PointerDown += _down = _ => down = true;
        owner.PointerUp += _up = _ => down = false;
    }

    public void OnUIDisable(UIElement owner)
    {
        owner.PointerDown -= _down;
        owner.PointerUp -= _up;
    }
}

/// <summary>A button that follows the pointer while dragged.</summary>
public sealed class DragAndDropButton : ICloneable, IUIEnableHandler
{
    Action<PointerEventData>? _drag;

    public object Clone() { var c = (DragAndDropButton)MemberwiseClone(); c._drag = null; return c; }

    public void OnUIEnable(UIElement owner)
    {
        owner.Drag += _drag = e =>
        {
            if (owner.Parent is not { } parent) return;
            float scale = parent.ScreenScale > 0 ? parent.ScreenScale : 1;
            owner.AnchorMin = owner.AnchorMax = new Vector2(0.5f, 0.5f);
            owner.AnchoredPosition = (e.Position - parent.GetScreenRect().Center) / scale;
        };
    }

    public void OnUIDisable(UIElement owner) => owner.Drag -= _drag;
}
