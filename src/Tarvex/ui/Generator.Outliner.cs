using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// The scene outliner: one row per model root, nested foldable rows for its objects, lock icons on frozen objects and
// the object count in "TotalObjects". Rows are rebuilt from the scene on every request, never patched.
public partial class Generator
{
    /// <summary>The model roots found by the last outliner build.</summary>
    public IReadOnlyList<SceneObject> FoundObjects => foundobjects;

    /// <summary>The rename field (an input field named "NameObject" with a <see cref="UIReference"/>); found by name when unset.</summary>
    public static InputField? NameObject;

    /// <summary>The label named "TotalObjects"; found by name when unset.</summary>
    public static Label? TotalObjects;

    /// <summary>Number of rebuilds asked for through <see cref="DelayRefresh"/>.</summary>
    public int RefreshRequests { get; private set; }

    /// <summary>Starts the asynchronous rebuild of the outliner and returns at once.</summary>
    public void DelayRefresh()
    {
        RefreshRequests++;
        refreshergolist();
    }

    /// <summary>Awaits <see cref="RefreshListAsync"/>; a failure is reported as an unobserved task error.</summary>
    public void refreshergolist() => RefreshListAsync().Forget();

    /// <summary>The synchronous build: parent rows labelled with their first object's name and "parent".</summary>
    public void RefreshList()
    {
        DeleteObject.CleanUp();
        BuildOutliner(parentSuffix: "parent");
    }

    /// <summary>The asynchronous build: after the clean-up's frame, parent rows labelled with the first object's name
    /// alone; completes one frame after the rows are built.</summary>
    public async Task RefreshListAsync()
    {
        await DeleteObject.CleanUpAsync();
        BuildOutliner(parentSuffix: "");
        await FrameTask.NextFrame();
    }

    /// <summary>The synchronous build without its clean-up and closing collection (the benchmark times this part).</summary>
    internal void BuildForBench()
    {
        DeleteObject.CleanUp();
        BuildOutliner("parent", collect: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BuildOutliner(string parentSuffix, bool collect = true)
    {
        DestroyRows();
        PrepareRoots();
        foundobjects = SceneObject.FindAllWithTag("Parent");
        totalcount = 0;
        AppMessages.myLog("checking test RefreshList");
        DragAndDropItem.scrollContent = scrollContent;
        if (scrollContent != null && Itemtemplate != null && childItemtemplate != null)
            foreach (var root in foundobjects)
            {
                var first = FirstRowChild(root);
                if (first == null) continue;
                if (RowChildCount(root) > 1 || HasRowChildren(first)) ParentRow(root, first, parentSuffix);
                else SingleRow(root, first);
            }
        SetTotal(totalcount);
        if (collect) Collect();
    }

    /// <summary>Steps shared by every build: roots without children and every "edithandle" object are destroyed at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PrepareRoots()
    {
        // Roots without any child (active or not) hold nothing; the clean-up has already deactivated them.
        foreach (var t in SceneObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (t.SceneObject.Tag == "Parent" && t.ChildCount == 0 && !t.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(t.SceneObject);
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
    }

    // Rows stand for active objects only: a deleted object waiting in the recycle bin gets none.
    static bool IsRowChild(SceneObject o) => o.ActiveSelf && !o.IsDestroyed;
    static bool IsListed(SceneObject o) => IsRowChild(o) && o.Tag != "edithandle" && o.Tag != "indicator";

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static SceneObject? FirstRowChild(SceneObject node)
    {
        foreach (var t in node.Transform.Children) if (IsRowChild(t.SceneObject)) return t.SceneObject;
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int RowChildCount(SceneObject node)
    {
        int n = 0;
        foreach (var t in node.Transform.Children) if (IsRowChild(t.SceneObject)) n++;
        return n;
    }

    static bool HasRowChildren(SceneObject node) => FirstRowChild(node) != null;

    static bool IsFrozen(SceneObject? o) => o != null && o.GetComponent<statusholder>() is { frozen: true };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ParentRow(SceneObject root, SceneObject first, string suffix)
    {
        var row = Itemtemplate!.Clone(scrollContent);
        row.SetActive(true);
        var item = row.Find("header/item_name");
        item?.SetActive(true);
        SetLabel(item, first.Name + suffix);
        Hold(item, first);
        if (IsFrozen(first)) ShowLock(row.Find("header/Lock"), first, innerRow: false);
        if (item is Button b) b.OnClick += () => ParentTap(item, log: true);
        AppMessages.myLog(" parent " + root.Name + " count " + root.Transform.ChildCount.ToString(CultureInfo.InvariantCulture));
        Fold(row);
        var body = row.Find("body");
        if (body == null) return;
        // The nested builder runs to its end at once; its closing frame wait has no effect on the rows, so the
        // build runs it directly rather than as one waiting task per object.
        foreach (var t in root.Transform.Children.ToArray())
        {
            var c = t.SceneObject;
            if (IsListed(c) && c.Tag != "Parent") Traverse(c, body);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SingleRow(SceneObject root, SceneObject child)
    {
        var row = childItemtemplate!.Clone(scrollContent);
        row.SetActive(true);
        totalcount++;
        var item = row.Find("header/item_name");
        SetLabel(item, child.Name);
        Hold(item, child);
        if (IsFrozen(child)) ShowLock(row.Find("Lock"), child, innerRow: false);
        if (item is Button b) b.OnClick += () => SingleTap(item);
    }

    /// <summary>The nested builder: a leaf row for a node without children, else an inner row with the node's children
    /// nested in its body. Runs to its end at once, then waits one frame.</summary>
    public async Task RefreshListTraverse(SceneObject node, UIElement container)
    {
        Traverse(node, container);
        await FrameTask.NextFrame();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Traverse(SceneObject node, UIElement container)
    {
        if (Itemtemplate == null || childItemtemplate == null) return;
        if (!HasRowChildren(node))
        {
            var leaf = childItemtemplate.Clone(container);
            leaf.SetActive(true);
            totalcount++;
            var item = leaf.Find("header/item_name");
            SetLabel(item, node.Name);
            Hold(item, node);
            if (IsFrozen(node)) ShowLock(leaf.Find("Lock"), node, innerRow: false);
            if (item is Button b) b.OnClick += () => SingleTap(item);
            return;
        }
        var row = Itemtemplate.Clone(container);
        row.SetActive(true);
        // Every row counts once: an inner row for its own node, its children through their own rows.
        totalcount++;
        var inner = row.Find("header/item_name");
        SetLabel(inner, node.Name);
        Hold(inner, node);
        if (IsFrozen(FirstRowChild(node))) ShowLock(row.Find("header/Lock"), node, innerRow: true);
        if (inner is Button ib) ib.OnClick += () => ParentTap(inner, log: false);
        Fold(row);
        var body = row.Find("body");
        if (body == null) return;
        foreach (var t in node.Transform.Children.ToArray())
            if (IsListed(t.SceneObject)) Traverse(t.SceneObject, body);
    }

    static void SetLabel(UIElement? item, string text)
    {
        if (item?.Find<Label>("Label Text") is { } l) l.Text = text;
    }

    static void Hold(UIElement? item, SceneObject o)
    {
        if (item?.GetComponent<UIReference>() is { } r) r.go_holder = o;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ShowLock(UIElement? icon, SceneObject o, bool innerRow)
    {
        if (icon == null) return;
        icon.SetActive(true);
        var r = icon.GetComponent<UIReference>() ?? icon.AddComponent(new UIReference());
        r.go_holder = o;
        r.unfreezesChildren = innerRow;
        r.editor = true;
        if (icon is Button b)
        {
            // A parent row's lock sits in its header; a single row's directly under the row.
            if (icon.Parent?.Name == "header") b.OnClick += () => r.unfreeze(icon);
            else b.OnClick += () => r.singleunfreeze(icon);
        }
    }

    /// <summary>Folded: "expand" shows, "shrink" and the body hide; the toggles fold and unfold the row.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Fold(UIElement row)
    {
        var expand = row.Find("header/expand");
        var shrink = row.Find("header/shrink");
        var body = row.Find("body");
        expand?.SetActive(true);
        shrink?.SetActive(false);
        if (expand is Button e) e.OnClick += () => { body?.SetActive(true); expand.SetActive(false); shrink?.SetActive(true); };
        if (shrink is Button s) s.OnClick += () => { body?.SetActive(false); shrink.SetActive(false); expand?.SetActive(true); };
    }

    static void SetTotal(int count)
    {
        var label = TotalObjects ?? FindUI<Label>("TotalObjects");
        if (label != null) label.Text = "( " + count.ToString(CultureInfo.InvariantCulture) + " )";
    }

    /// <summary>A full collection in the background: rows hold no finalizers, so nothing is waited for and no frame stalls.</summary>
    static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

    /// <summary>The first element named <paramref name="name"/> of type <typeparamref name="T"/> under any canvas.</summary>
    internal static T? FindUI<T>(string name) where T : UIElement
    {
        foreach (var c in UIRoot.Canvases)
            if (Search(c) is T t) return t;
        return null;

        UIElement? Search(UIElement e)
        {
            if (e.Name == name && e is T) return e;
            foreach (var ch in e.Children) if (Search(ch) is { } f) return f;
            return null;
        }
    }

    // ---- the flat variant ----

    /// <summary>The flat build, for templates whose child rows carry label, reference and button on the row itself.</summary>
    public void RefreshList_orig()
    {
        DeleteObject.CleanUp();
        BuildFlat();
    }

    /// <summary>The flat build after the clean-up's frame; completes one frame after the rows are built.</summary>
    public async Task RefreshListAsync_orig()
    {
        await DeleteObject.CleanUpAsync();
        AppMessages.myLog("checking test RefreshListAsync");
        BuildFlat();
        await FrameTask.NextFrame();
    }

    void BuildFlat()
    {
        DestroyRows();
        PrepareRoots();
        foundobjects = SceneObject.FindAllWithTag("Parent");
        int count = 0;
        if (scrollContent != null && Itemtemplate != null && childItemtemplate != null)
            foreach (var root in foundobjects)
            {
                var first = FirstRowChild(root);
                if (first == null) continue;
                if (RowChildCount(root) > 1)
                {
                    var row = Itemtemplate.Clone(scrollContent);
                    row.SetActive(true);
                    var item = row.Find("header/item_name");
                    SetLabel(item, root.Name);
                    Hold(item, root);
                    if (IsFrozen(first)) ShowLock(row.Find("header/Lock"), root, innerRow: false);
                    if (item is Button b) b.OnClick += () => ParentTap(item, log: true);
                    var states = root.GetComponentsInChildren<statusholder>();
                    count += states.Length - 1;
                    var body = row.Find("body");
                    if (body == null) continue;
                    foreach (var st in states)
                    {
                        var o = st.SceneObject;
                        if (o.Tag is "edithandle" or "indicator" or "Parent") continue;
                        var child = childItemtemplate.Clone(body);
                        child.SetActive(true);
                        SetLabel(child, o.Name);
                        Hold(child, o);
                        if (st.frozen) ShowLock(child.Find("Lock"), o, innerRow: false);
                        if (child is Button cb) cb.OnClick += () => FlatChildTap(child);
                    }
                }
                else
                {
                    var row = childItemtemplate.Clone(scrollContent);
                    row.SetActive(true);
                    count++;
                    SetLabel(row, first.Name);
                    Hold(row, first);
                    if (IsFrozen(first)) ShowLock(row.Find("Lock"), first, innerRow: false);
                    if (row is Button b) b.OnClick += () => SingleTap(row);
                }
            }
        SetTotal(count);
        Collect();
    }

    // ---- row taps ----

    static SceneObject? Held(UIElement item) => item.GetComponent<UIReference>()?.go_holder is { } o && SceneObject.Exists(o) ? o : null;

    /// <summary>The parent-row tap: the mode switches' steps, then <see cref="HighlightSelect"/> when no multiple-selection mode is on.</summary>
    public void ParentTap(UIElement item, bool log)
    {
        if (Held(item) is not { } o) return;
        if (log) Log.Info(o.Name);
        if (TapSteps(o)) HighlightSelect(o, item.GetComponent<UIReference>());
    }

    /// <summary>The single-row tap: the mode switches' steps, then <see cref="Highlight"/> when no multiple-selection mode is on.</summary>
    public void SingleTap(UIElement item)
    {
        if (Held(item) is not { } o) return;
        if (TapSteps(o)) Highlight(o);
    }

    /// <summary>The flat child-row tap: toggles the object in the multiple selection in any selection mode (detach
    /// included), otherwise selects it alone; then framing and renaming. <see cref="MainGui.defaultlist"/> is untouched.</summary>
    public void FlatChildTap(UIElement item)
    {
        if (Held(item) is not { } o) return;
        if (MainGui.deleteobject || MainGui.attachobject || MainGui.freezeobject || MainGui.detachobject) MultiSelect(o);
        else Highlight(o);
        LocateAndRename(o);
    }

    /// <summary>Steps 2 to 5 of a tap; true when the default selection runs.</summary>
    bool TapSteps(SceneObject o)
    {
        MainGui.defaultlist = true;
        if (MainGui.deleteobject || MainGui.attachobject || MainGui.freezeobject)
        {
            MainGui.defaultlist = false;
            MultiSelect(o);
        }
        LocateAndRename(o);
        return MainGui.defaultlist;
    }

    void LocateAndRename(SceneObject o)
    {
        if (MainGui.Locateobject)
        {
            MainGui.viewwireframe = false;
            PaintVerts.plane = o;
            if (PaintVerts.Instance is { } pv) StartCoroutine(pv.viewreset(o));
        }
        if (MainGui.renameobject)
        {
            var field = NameObject ?? FindUI<InputField>("NameObject");
            if (field != null)
            {
                field.Text = o.Name;
                var r = field.GetComponent<UIReference>() ?? field.AddComponent(new UIReference { editor = true });
                r.go_holder = o;
            }
            SceneObject.Find("UIPanelManager")?.GetComponent<UIPanelManager>()?.ChangePanel(RenamePanelIndex);
        }
    }

    /// <summary>The rename panel's index in the panel manager.</summary>
    public const int RenamePanelIndex = 20;

    /// <summary>The outliner panel's index in the panel manager.</summary>
    public const int OutlinerPanelIndex = 5;

    // ---- selection ----

    /// <summary>Toggles <paramref name="o"/> in the multiple selection; it becomes the active object.</summary>
    public static void MultiSelect(SceneObject o)
    {
        if (o.GetComponent<statusholder>() is { } st) st.selected = !st.selected;
        SelectionManager.highlighttime = Time.TimeSinceStart;
        PaintVerts.plane = o;
        PaintVerts.UpdateVertCount();
    }

    /// <summary>Makes <paramref name="o"/> (or its first object with state, depth first) the only selected and active one.</summary>
    public static void Highlight(SceneObject o)
    {
        DeSelectAll();
        var st = FirstState(o) ?? o.GetComponent<statusholder>();
        if (st != null) st.selected = true;
        SelectionManager.highlighttime = Time.TimeSinceStart;
        PaintVerts.plane = o;
        PaintVerts.UpdateVertCount();
        gizmoScript.controlTrigger = true;
    }

    static statusholder? FirstState(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.GetComponent<statusholder>() is { } s) return s;
        foreach (var t in o.Transform.Children)
            if (t.SceneObject.ActiveSelf && FirstState(t.SceneObject) is { } f) return f;
        return null;
    }

    /// <summary>As <see cref="Highlight"/> for a parent row: a frozen object (layer 2) is neither selected nor made
    /// active; the row is recoloured and the statistics and gizmo refreshed either way.</summary>
    public static void HighlightSelect(SceneObject o, UIReference? row)
    {
        DeSelectAll();
        if (o.Layer != 2)
        {
            if (o.GetComponent<statusholder>() is { } st) st.selected = true;
            PaintVerts.plane = o;
        }
        PaintVerts.UpdateVertCount();
        SelectionManager.highlighttime = Time.TimeSinceStart;
        row?.CheckUIStatus();
        gizmoScript.controlTrigger = true;
    }

    /// <summary>Writes an all-yellow colour array to the object's mesh and the previous one back: no lasting effect.</summary>
    public static void Highlight2(SceneObject o)
    {
        if (o.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var before = mesh.Colors;
        var yellow = new Color[mesh.VertexCount];
        Array.Fill(yellow, UIReference.Yellow);
        mesh.SetColors(yellow);
        mesh.SetColors(before);
    }
}

public partial class Generator
{
    /// <summary>Forgets the rename field and the total label of the last scene.</summary>
    public static void ResetRecord()
    {
        NameObject = null;
        TotalObjects = null;
    }
}
