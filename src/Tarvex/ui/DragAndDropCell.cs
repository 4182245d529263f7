using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a drop on a cell does.</summary>
public enum CellType { Swap = 0, DropOnly = 1, DragOnly = 2, ParentOnly = 3, Child = 4, Separator = 5, SortOrder = 6, Trash = 7, TexLayerSwap = 8, Exempt = 9 }

/// <summary>The kind of a drop notification.</summary>
public enum TriggerType { DropRequest = 0, DropEventEnd = 1, ItemAdded = 2, ItemWillBeDestroyed = 3 }

/// <summary>What a drop notification carries; a receiver may clear <see cref="permission"/> on a request.</summary>
public sealed class DropEventDescriptor
{
    public TriggerType triggerType;
    public DragAndDropCell? sourceCell;
    public DragAndDropCell? destinationCell;
    public DragAndDropItem? item;
    public bool permission;
}

/// <summary>
/// The part of a list row that receives dragged items. Its type decides what a drop does: nest an outliner object
/// under the row's object, move or delete a paint layer, or move the item between cells. Cells colour their image by
/// whether they hold an item, light up while an item is dragged over them, and send "OnSimpleDragAndDropEvent" up the
/// element tree for every drop request and drop end.
/// </summary>
public sealed class DragAndDropCell : ICloneable, IUIEnableHandler
{
    public const string NotificationMessage = "OnSimpleDragAndDropEvent";

    public CellType cellType = CellType.Swap;
    public Color empty = new(0.3f, 0.55f, 0.95f, 0f);
    public Color full = new(0, 0, 0, 0);
    public bool unlimitedSource;
    DragAndDropItem? myDadItem;

    UIElement? _owner;
    Action<PointerEventData>? _drop, _enter, _exit;
    bool _alive;
    int _slot = -1;

    // Enabled cells in the order they were enabled, told of every drag start and end. A disabled cell empties its
    // slot and the list is compacted when half of it is empty, so enabling and disabling thousands of rows stays
    // linear (a static event copies its whole invocation list at each removal).
    static readonly List<DragAndDropCell?> s_watching = new();
    static int s_holes, s_notifying;

    /// <summary>The element carrying this cell while it is enabled.</summary>
    public UIElement? Owner => _owner;

    /// <summary>The "open" state of a drop-only cell's animation (none in this editor; kept for the hover step).</summary>
    public bool Open { get; private set; }

    public object Clone()
    {
        var c = (DragAndDropCell)MemberwiseClone();
        c._owner = null;
        c.myDadItem = null;
        c._drop = c._enter = c._exit = null;
        c._slot = -1;
        c._alive = false;
        return c;
    }

    public override string ToString() => _owner?.Name ?? "";

    public void OnUIEnable(UIElement owner)
    {
        _owner = owner;
        _alive = true;
        Watch();
        owner.Drop += _drop = OnDrop;
        owner.PointerEnter += _enter = OnPointerEnter;
        owner.PointerExit += _exit = OnPointerExit;
        UpdateMyItem();
        UpdateBackgroundState();
    }

    public void OnUIDisable(UIElement owner)
    {
        Unwatch();
        owner.Drop -= _drop;
        owner.PointerEnter -= _enter;
        owner.PointerExit -= _exit;
        _alive = false;
    }

    void Watch()
    {
        if (_slot >= 0) return;
        _slot = s_watching.Count;
        s_watching.Add(this);
    }

    void Unwatch()
    {
        if (_slot < 0) return;
        s_watching[_slot] = null;
        _slot = -1;
        s_holes++;
        if (s_notifying == 0 && s_holes > 32 && s_holes * 2 > s_watching.Count) Compact();
    }

    static void Compact()
    {
        int w = 0;
        for (int i = 0; i < s_watching.Count; i++)
        {
            var c = s_watching[i];
            if (c == null) continue;
            c._slot = w;
            s_watching[w++] = c;
        }
        s_watching.RemoveRange(w, s_watching.Count - w);
        s_holes = 0;
    }

    /// <summary>Enabled cells being told of drags (for tests).</summary>
    internal static int WatchingCount => s_watching.Count - s_holes;

    /// <summary>Tells every enabled cell, in the order they were enabled, that <paramref name="item"/> started or ended a
    /// drag. Cells enabled meanwhile are not told; cells disabled meanwhile are skipped.</summary>
    internal static void NotifyDrag(DragAndDropItem item, bool started)
    {
        s_notifying++;
        try
        {
            int n = s_watching.Count;
            for (int i = 0; i < n; i++)
            {
                var c = s_watching[i];
                if (c == null) continue;
                if (started) c.OnAnyItemDragStart(item);
                else c.OnAnyItemDragEnd(item);
            }
        }
        finally { s_notifying--; }
    }

    /// <summary>Forgets every watching cell (a scene or test reset).</summary>
    internal static void ResetWatching()
    {
        foreach (var c in s_watching) if (c != null) c._slot = -1;
        s_watching.Clear();
        s_holes = 0;
    }

    static bool IconExists => DragAndDropItem.icon is { IsDestroyed: false };

    static bool Removed(UIElement e)
    {
        for (var x = e; x != null; x = x.Parent) if (x.IsDestroyed) return true;
        return false;
    }

    // ---- item tracking ----

    public DragAndDropItem? GetItem() => myDadItem;

    /// <summary>The cell's item: the first item on its element or its descendants (those being removed left out).</summary>
    public void UpdateMyItem() => myDadItem = _owner == null ? null : FindItem(_owner);

    static DragAndDropItem? FindItem(UIElement e)
    {
        if (e.IsDestroyed) return null;
        if (e.GetComponent<DragAndDropItem>() is { } i) return i;
        foreach (var c in e.Children) if (FindItem(c) is { } f) return f;
        return null;
    }

    /// <summary>The cell's image shows <see cref="full"/> when it holds an item, <see cref="empty"/> otherwise.</summary>
    public void UpdateBackgroundState()
    {
        if (_owner is Image img) img.Color = myDadItem != null ? full : empty;
    }

    void OnAnyItemDragStart(DragAndDropItem item)
    {
        UpdateMyItem();
        // An item inside the cell stops taking pointer hits so drops reach the cell; an item on the cell's own element
        // (a layer row is its own cell) keeps them, or nothing could be dropped on it.
        if (myDadItem?.Owner != _owner) myDadItem?.MakeRaycast(false);
        // Nothing can be dropped from a base or drop-only cell: its item's icon hides.
        if (myDadItem == item && (cellType == CellType.Exempt || cellType == CellType.DropOnly)) DragAndDropItem.icon?.SetActive(false);
    }

    void OnAnyItemDragEnd(DragAndDropItem item)
    {
        UpdateMyItem();
        myDadItem?.MakeRaycast(true);
        UpdateBackgroundState();
    }

    void OnPointerEnter(PointerEventData e)
    {
        if (!IconExists) return;
        switch (cellType)
        {
            case CellType.Trash: break;
            case CellType.DropOnly: Open = true; break;
            default: if (_owner is Image img) img.Color = empty with { A = 0.5f }; break;
        }
    }

    void OnPointerExit(PointerEventData e)
    {
        switch (cellType)
        {
            case CellType.Trash: break;
            case CellType.DropOnly: Open = false; break;
            default: if (_owner is Image img) img.Color = empty with { A = 0f }; break;
        }
    }

    // ---- the drop ----

    void OnDrop(PointerEventData e) => DropHere();

    /// <summary>A drop of the dragged item on this cell (the toolkit's drop event calls it).</summary>
    public void DropHere()
    {
        if (!IconExists || _owner == null) return;
        var item = DragAndDropItem.draggedItem;
        var source = DragAndDropItem.sourceCell;
        Log.Info("OnDrop item " + (item?.Owner?.Name ?? "") + " source " + (source?.ToString() ?? "") + " this " + _owner.Name);
        if (source == this) DragAndDropItem.joinobj = true;
        bool keepSource = false;
        if (DragAndDropItem.icon!.ActiveSelf && item != null && source != null && source != this)
        {
            var desc = new DropEventDescriptor { item = item, sourceCell = source, destinationCell = this };
            switch (cellType)
            {
                case CellType.Swap:
                    UpdateMyItem();
                    Request(desc);
                    if (source.cellType != CellType.Swap) { if (desc.permission) PlaceItem(item); }
                    else if (desc.permission && myDadItem != null)
                    {
                        var back = new DropEventDescriptor { item = myDadItem, sourceCell = this, destinationCell = source };
                        Request(back);
                        if (back.permission) SwapItems(source, this);
                        else PlaceItem(item);
                    }
                    else if (desc.permission) PlaceItem(item);
                    break;
                case CellType.DropOnly:
                    Log.Info("drop only");
                    layerMoveMateral(source, this);
                    Request(desc);
                    break;
                case CellType.ParentOnly:
                    AppMessages.myLog("parent dropped");
                    Request(desc);
                    if (desc.permission) { ParentItem(item); keepSource = true; }
                    break;
                case CellType.Child:
                    AppMessages.myLog("child dropped");
                    Request(desc);
                    if (desc.permission) ChildItem(item);
                    break;
                case CellType.Separator:
                    Request(desc);
                    if (desc.permission) SeperateItem(item);
                    break;
                case CellType.SortOrder:
                    Request(desc);
                    if (desc.permission) SortOrderofItem(item);
                    break;
                case CellType.Trash:
                    RemoveItem(source);
                    Request(desc);
                    break;
                case CellType.TexLayerSwap:
                    Log.Info("tex laayer swap only");
                    layerMoveMateral(source, this);
                    Request(desc);
                    break;
            }
        }
        if (item?.Owner is { } io && !Removed(io) && io.GetComponentInParent<DragAndDropCell>() == null) io.RemoveAtEndOfFrame();
        UpdateMyItem();
        UpdateBackgroundState();
        if (source != null)
        {
            DowngradeItem(source);
            source.UpdateMyItem();
            source.UpdateBackgroundState();
            if (source != this && !keepSource) source._owner?.RemoveAtEndOfFrame();
        }
    }

    void Request(DropEventDescriptor desc)
    {
        desc.triggerType = TriggerType.DropRequest;
        desc.permission = true;
        SendNotification(desc);
        NotifyOnDragEnd(desc).Forget();
    }

    /// <summary>Sends "OnSimpleDragAndDropEvent" with <paramref name="desc"/> to this cell's element and its ancestors.</summary>
    public void SendNotification(DropEventDescriptor desc) => _owner?.SendMessageUpwards(NotificationMessage, desc);

    /// <summary>Waits from end of frame to end of frame until no item is dragged, then sends the drop's end.</summary>
    public async Task NotifyOnDragEnd(DropEventDescriptor desc)
    {
        do await FrameTask.EndOfFrame();
        while (DragAndDropItem.draggedItem != null && _alive);
        if (!_alive) return;
        desc.triggerType = TriggerType.DropEventEnd;
        SendNotification(desc);
    }

    /// <summary>Sets a request's permission from the receivers and returns it (no drop uses it).</summary>
    public bool SendRequest(DropEventDescriptor desc)
    {
        desc.triggerType = TriggerType.DropRequest;
        desc.permission = true;
        SendNotification(desc);
        return desc.permission;
    }

    /// <summary>Waits to the end of the frame; no other effect.</summary>
    public static async Task delayRefresh() => await FrameTask.EndOfFrame();

    // ---- moving items ----

    public void AddItem(DragAndDropItem? item)
    {
        if (item == null) return;
        PlaceItem(item);
        var d = new DropEventDescriptor { triggerType = TriggerType.ItemAdded, item = item, sourceCell = this, destinationCell = this };
        SendNotification(d);
    }

    public void RemoveItem() => DestroyItem();

    static DragAndDropItem Source(DragAndDropItem item)
    {
        if (item.GetCell() is { unlimitedSource: true } && item.Owner is { } o && o.Parent is { } p)
        {
            var copy = o.Clone(p, o.Name);
            return copy.GetComponent<DragAndDropItem>() ?? item;
        }
        return item;
    }

    void Attach(DragAndDropItem item)
    {
        if (item.Owner is not { } o || _owner == null) return;
        o.SetParent(_owner);
        o.AnchoredPosition = System.Numerics.Vector2.Zero;
        item.MakeRaycast(true);
        myDadItem = item;
    }

    void PlaceItem(DragAndDropItem? item)
    {
        if (item != null)
        {
            Log.Info("placing item");
            DestroyItem();
            myDadItem = null;
            item = Source(item);
            Attach(item);
        }
        UpdateBackgroundState();
    }

    /// <summary>Exchanges the items of two cells.</summary>
    public static void SwapItems(DragAndDropCell? first, DragAndDropCell? second)
    {
        if (first?._owner == null || second?._owner == null) return;
        var a = first.myDadItem;
        var b = second.myDadItem;
        if (a != null) second.Attach(a);
        if (b != null) first.Attach(b);
        first.UpdateMyItem(); first.UpdateBackgroundState();
        second.UpdateMyItem(); second.UpdateBackgroundState();
    }

    void DestroyItem()
    {
        UpdateMyItem();
        if (myDadItem != null)
        {
            var d = new DropEventDescriptor { triggerType = TriggerType.ItemWillBeDestroyed, item = myDadItem, sourceCell = this, destinationCell = this };
            SendNotification(d);
            myDadItem.Owner?.RemoveAtEndOfFrame();
        }
        myDadItem = null;
        UpdateBackgroundState();
    }

    /// <summary>The outliner nesting: the dragged row's object becomes a child of this row's object (world pose kept)
    /// and its row moves into this row's body, which unfolds. A drop on the row's own object or one below the dragged
    /// object changes nothing and counts as a drop on the item's own cell. Returns true when nested.</summary>
    bool ParentItem(DragAndDropItem? item)
    {
        if (item == null || _owner == null) return false;
        var target = _owner.Find("item_name")?.GetComponent<UIReference>()?.go_holder;
        var dragged = item.Owner?.GetComponent<UIReference>()?.go_holder;
        if (!SceneObject.Exists(target) || !SceneObject.Exists(dragged)) return false;
        if (target == dragged || IsSelfOrAncestor(dragged!, target!))
        {
            AppMessages.myLog("cannot nest " + dragged!.Name + " under " + target!.Name + ": it lies below it");
            DragAndDropItem.joinobj = true;
            return false;
        }
        myDadItem = null;
        item = Source(item);
        dragged!.Transform.SetParent(target!.Transform, true);
        Log.Info(" display " + dragged.Name + " index 1 " + target.Name);
        var row = _owner.Parent;
        var body = row?.Find("body");
        body?.SetActive(true);
        if (_owner.Find("shrink") is { ActiveSelf: false } shrink)
        {
            _owner.Find("expand")?.SetActive(false);
            shrink.SetActive(true);
            body?.SetActive(true);
        }
        DragAndDropItem.joinobj = true;
        if (item.Owner?.Parent?.Parent is { } draggedRow && body != null && !draggedRow.IsSelfOrAncestorOf(body)) draggedRow.SetParent(body);
        // A single row has no body to show the nesting in: the list is rebuilt in the next late step instead.
        if (body == null) SelectionManager.forceRefreshList = true;
        item.MakeRaycast(true);
        myDadItem = item;
        UpdateBackgroundState();
        return true;
    }

    static bool IsSelfOrAncestor(SceneObject a, SceneObject b)
    {
        for (var t = b.Transform; t != null; t = t.Parent) if (t == a.Transform) return true;
        return false;
    }

    void ChildItem(DragAndDropItem? item)
    {
        if (item == null || _owner == null) return;
        myDadItem = null;
        item = Source(item);
        if (_owner.Find("body") is { } body && item.Owner is { } o)
        {
            var slots = body.Children.Where(c => c.ChildCount == 0).ToList();
            foreach (var slot in slots)
            {
                var copy = slot.Clone(body);
                copy.SetSiblingIndex(slot.SiblingIndex + 1);
                o.SetParent(slot);
                if (_owner.Find("header/shrink") is { ActiveSelf: false })
                {
                    _owner.Find("header/shrink")?.SetActive(true);
                    body.SetActive(true);
                }
                if (slot.Find("header/body") is { } inner) inner.SetParent(slot);
            }
        }
        item.MakeRaycast(true);
        myDadItem = item;
        UpdateBackgroundState();
    }

    void SeperateItem(DragAndDropItem? item)
    {
        if (item != null)
        {
            DestroyItem();
            myDadItem = null;
            item = Source(item);
            Attach(item);
            delayRefresh().Forget();
        }
        UpdateBackgroundState();
    }

    void SortOrderofItem(DragAndDropItem? item) => SeperateItem(item);

    /// <summary>Like a separator drop, then the item goes (no drop uses it).</summary>
    public void DeleteItem(DragAndDropItem? item)
    {
        SeperateItem(item);
        item?.Owner?.RemoveAtEndOfFrame();
    }

    static void DowngradeItem(DragAndDropCell source)
    {
        var p = source._owner?.Parent;
        Log.Info("sourcecell " + (p?.Name ?? "") + " " + (p?.ChildCount ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Destroys every gizmo-selectable scene object whose selected flag is set.</summary>
    public static async Task RemoveAllSelected()
    {
        foreach (var g in SceneObject.FindObjectsOfType<gizmoSelectable>())
            if (g.selected) SceneObject.Destroy(g.SceneObject);
        await FrameTask.EndOfFrame();
    }

    // ---- paint layers ----

    static LayerData? DataOf(DragAndDropCell c) => c._owner is LayerRow r ? r.Data : c._owner?.GetComponent<LayerData>();

    static SceneObject? ActiveObject => SceneObject.Exists(PaintVerts.plane) && PaintVerts.plane!.ActiveInHierarchy ? PaintVerts.plane : null;

    /// <summary>Moves the source row's layer (record and material) to the target row's place; the moved layer loses its
    /// mask. Pending copy-backs land and one texture step is taken before the change; the controller then binds its
    /// current layer again. Without an active object nothing is recorded or changed.</summary>
    public static void layerMoveMateral(DragAndDropCell s, DragAndDropCell t)
    {
        if (ActiveObject is not { } o || o.GetComponent<statusholder>() is not { } st || o.GetComponent<Renderer>() is not { } rend) return;
        if (DataOf(s) is not { } sd || DataOf(t) is not { } td) return;
        int n = st.layertextures.Count;
        var mats = rend.SharedMaterials.ToList();
        if ((uint)sd.materialindex >= (uint)mats.Count || (uint)sd.layer >= (uint)n) return;
        TextureSync.instance?.FinishCopyBacks();
        DeleteObject.RegisterTexture();
        // Past the last layer's material (the separator row) means the top; on a mesh of several materials the layer
        // materials start after the submeshes' own ones.
        int lastMaterial = n == 0 ? -1 : TextureSync.MaterialOfLayer(o, n - 1);
        var mat = mats[sd.materialindex];
        var rec = st.layertextures[sd.layer];
        mats.RemoveAt(sd.materialindex);
        st.layertextures.RemoveAt(sd.layer);
        int mi = td.materialindex > lastMaterial ? td.materialindex - 1 : td.materialindex;
        mats.Insert(Math.Clamp(mi, 0, mats.Count), mat);
        rec.mask = false;
        rec.layerMask = null;
        int li = td.layer > n - 1 ? td.layer - 1 : td.layer;
        st.layertextures.Insert(Math.Clamp(li, 0, st.layertextures.Count), rec);
        rend.SharedMaterials = mats.ToArray();
        TextureSync.instance?.BindCurrentLayer(o, st);
    }

    /// <summary>Exchanges two layer records in place (no cell type uses it).</summary>
    public static void layerSwapMateral(DragAndDropCell s, DragAndDropCell t)
    {
        if (ActiveObject is not { } o || o.GetComponent<statusholder>() is not { } st) return;
        if (DataOf(s) is not { } sd || DataOf(t) is not { } td) return;
        if ((uint)sd.layer >= (uint)st.layertextures.Count || (uint)td.layer >= (uint)st.layertextures.Count) return;
        DeleteObject.RegisterTexture();
        (st.layertextures[sd.layer], st.layertextures[td.layer]) = (st.layertextures[td.layer], st.layertextures[sd.layer]);
    }

    /// <summary>The trash: the source row's layer record and material go, with the toast "Deleted Layer ".</summary>
    static void RemoveItem(DragAndDropCell s)
    {
        if (ActiveObject is not { } o || o.GetComponent<statusholder>() is not { } st || o.GetComponent<Renderer>() is not { } rend) return;
        if (DataOf(s) is not { } sd) return;
        var mats = rend.SharedMaterials.ToList();
        if ((uint)sd.layer >= (uint)st.layertextures.Count || (uint)sd.materialindex >= (uint)mats.Count) return;
        DeleteObject.RegisterTexture();
        st.layertextures.RemoveAt(sd.layer);
        mats.RemoveAt(sd.materialindex);
        rend.SharedMaterials = mats.ToArray();
        AppMessages.showToast("Deleted Layer ");
    }
}

/// <summary>A simple drop target: a dragged element dropped on it becomes its child.</summary>
public sealed class DragAndDropCellButton : ICloneable, IUIEnableHandler
{
    public enum CellType { Parent = 0, Single = 1, Seperator = 2 }

    public CellType cellType = CellType.Single;
    Action<PointerEventData>? _drop, _enter;

    public object Clone() { var c = (DragAndDropCellButton)MemberwiseClone(); c._drop = c._enter = null; return c; }

    public void OnUIEnable(UIElement owner)
    {
        owner.Drop += _drop = e => OnDrop(owner, e.PointerDrag);
        owner.PointerEnter += _enter = _ => Log.Info(owner.Name);
    }

    public void OnUIDisable(UIElement owner)
    {
        owner.Drop -= _drop;
        owner.PointerEnter -= _enter;
    }

    /// <summary>A drop of <paramref name="dragged"/>: a single cell takes it as its child.</summary>
    public void OnDrop(UIElement owner, UIElement? dragged)
    {
        if (cellType == CellType.Single && dragged != null && !dragged.IsSelfOrAncestorOf(owner)) dragged.SetParent(owner);
    }
}
