using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A list component: one per scrollable list (outliner, primitive picker, libraries, saved projects, gallery lists and
/// comments). Every build destroys the rows under <see cref="scrollContent"/> and makes one row per item from a template.
/// </summary>
public partial class Generator : Behaviour
{
    public ScrollView? scrollView;
    /// <summary>Parent of the rows.</summary>
    public UIElement? scrollContent;
    /// <summary>Row or tile template.</summary>
    public UIElement? Itemtemplate;
    public UIElement? ItemtemplateComments;
    /// <summary>Single and leaf rows of the outliner; the gallery's detail card.</summary>
    public UIElement? childItemtemplate;
    public SceneObject[] ExtraObjects = [];
#pragma warning disable CS0169, CS0414, IDE0044, IDE0051, IDE0052 // kept with the component's other fields; no operation uses them
    SceneObject[] foundobjects = [];
    List<UIElement>? _Itemtemplate, _Itemtemplatechild;
    bool IsReadyDetailsprogress;
#pragma warning restore CS0169, CS0414, IDE0044, IDE0051, IDE0052
    public MainGui? mg;
    public PaintVerts? pv;
    public object? hw;
    public generic_example? newfoldersystem;
    public Material? freezematerial;
    bool firstTime;
    string? currentUrl;

    /// <summary>Objects counted by the last outliner build.</summary>
    public int totalcount { get; private set; }

    /// <summary>The list path on show (tests read it).</summary>
    public string? CurrentUrl => currentUrl;
    /// <summary>The first automatic gallery load has been made.</summary>
    public bool FirstTimeDone => firstTime;

    /// <summary>Destroys every row (at the end of the frame), keeping the child named <paramref name="keep"/> when given.</summary>
    void DestroyRows(string? keep = null)
    {
        if (scrollContent == null) return;
        foreach (var c in scrollContent.Children)
            if (keep == null || c.Name != keep) c.RemoveAtEndOfFrame();
    }

    /// <summary>Rows still standing under <see cref="scrollContent"/> (those destroyed this frame left out).</summary>
    public int LiveRowCount => scrollContent?.Children.Count(c => !c.IsDestroyed) ?? 0;

    /// <summary>Builds the primitive picker: one tile per preview of <see cref="MainGui.newprimpreview"/>.</summary>
    public void RefreshBaseObjList()
    {
        DestroyRows();
        if (mg == null || scrollContent == null || Itemtemplate == null) return;
        for (int i = 0; i < mg.newprimpreview.Length; i++)
        {
            var tile = Itemtemplate.Clone(scrollContent);
            tile.SetActive(true);
            if (tile.GetElement<RawImage>() is { } raw) raw.Texture = mg.newprimpreview[i];
            var reference = tile.GetComponent<UIReference>() ?? tile.AddComponent(new UIReference());
            reference.go_holder = i < mg.newprimobjects.Length ? mg.newprimobjects[i] : null;
            reference.editor = true;
            if (tile.Find<Label>("title") is { } title) title.Text = reference.go_holder?.Name ?? "";
            int index = i;
            if (tile.GetElement<Button>() is { } b) b.OnClick += () => PickPrimitive(index, reference);
        }
    }

    static void PickPrimitive(int index, UIReference reference)
    {
        if (reference.go_holder is { } template)
        {
            if (index < PrimitivePreviews.FirstPolyMeshIndex) PaintVerts.instbasemodelAsync(template);
            else PaintVerts.instbasemodelAsyncbuilder2(template);
        }
        gizmoScript.type = 3;
        SceneObject.Find("UIPanelManager")?.GetComponent<UIPanelManager>()?.ChangePanel(5);
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Clears the selection and every selection outline.</summary>
    public static void DeSelectAll() => PaintVerts.DeSelectAll();
}

/// <summary>
/// Row component: the scene object, texture or gallery item a row stands for. Outliner rows colour their label from
/// the object's state every frame; rows with <see cref="editor"/> set are not coloured.
/// </summary>
public sealed class UIReference : ICloneable, IUIEnableHandler, IUIFrameStep
{
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1), Red = new(1, 0, 0, 1), White = new(1, 1, 1, 1),
        Magenta = new(1, 0, 1, 1), Cyan = new(0, 1, 1, 1);

    public SceneObject? go_holder;
    public Texture2D? texture_holder;
    public int id_holder;
    public bool selected;
    public bool editor;
    /// <summary>An inner row's lock: unfreezes the held node's children (a root-level lock unfreezes the model's objects).</summary>
    internal bool unfreezesChildren;

    UIElement? _owner;
    Label? _label;

    /// <summary>The element carrying this reference while it is enabled.</summary>
    public UIElement? Owner => _owner;

    public object Clone()
    {
        var c = (UIReference)MemberwiseClone();
        c._owner = null;
        c._label = null;
        c._shown = -1;
        c._afterRelease = false;
        return c;
    }

    public void OnUIEnable(UIElement owner)
    {
        _owner = owner;
        _label = Label(owner);
    }

    public void OnUIDisable(UIElement owner) { }

    int _shown = -1;
    bool _afterRelease;
    Color _releaseColour;

    /// <summary>The frame's colouring, applied on change: the label is recoloured when the object's state changes, and in
    /// the frame after a release when it still shows the release's <see cref="CheckUIStatus(UIElement)"/> colour (a
    /// command's marking colour made since stays until the state changes or the next release).</summary>
    public void OnUIFrame(UIElement owner, float deltaTime)
    {
        if (editor) return;
        if (SceneObject.Exists(go_holder) && go_holder!.GetComponent<statusholder>() is { } st && _label != null)
        {
            int key = st.selected && go_holder.Layer == 11 ? 1 : go_holder.Layer == 12 ? 2 : 0;
            if (key != _shown || (_afterRelease && _label.Color == _releaseColour))
            {
                _label.Color = key == 1 ? Yellow : key == 2 ? Red : White;
                _shown = key;
            }
        }
        _afterRelease = false;
        if (Input.PrimaryUp && _label != null)
        {
            CheckUIStatus(owner);
            _afterRelease = true;
            _releaseColour = _label.Color;
        }
    }

    /// <summary>The per-frame colouring of <paramref name="row"/>'s "Label Text"; then, on a pointer release, <see cref="CheckUIStatus"/>.</summary>
    public void Colour(UIElement row, bool released)
    {
        if (editor) return;
        if (SceneObject.Exists(go_holder) && go_holder!.GetComponent<statusholder>() is { } st && LabelOf(row) is { } label)
            label.Color = st.selected && go_holder.Layer == 11 ? Yellow : go_holder.Layer == 12 ? Red : White;
        if (released) CheckUIStatus(row);
    }

    Label? LabelOf(UIElement row) => row == _owner ? _label : Label(row);

    static Label? Label(UIElement row) => row.Find<Label>("Label Text") ?? row.GetElementsInChildren<Label>(true).FirstOrDefault(l => l.Name == "Label Text");

    /// <summary><see cref="CheckUIStatus(UIElement)"/> on the element carrying this reference.</summary>
    public void CheckUIStatus()
    {
        if (_owner != null) CheckUIStatus(_owner);
    }

    /// <summary>Yellow label when a child of the object (not on layer 2) is selected, white otherwise.</summary>
    public void CheckUIStatus(UIElement row)
    {
        if (editor || !SceneObject.Exists(go_holder) || LabelOf(row) is not { } label) return;
        bool any = false;
        foreach (var c in go_holder!.Transform.Children)
            if (c.SceneObject.Layer != 2 && c.SceneObject.GetComponent<statusholder>() is { selected: true }) { any = true; break; }
        label.Color = any ? Yellow : White;
    }

    public void SetName(string newname) { if (SceneObject.Exists(go_holder)) go_holder!.Name = newname; }

    /// <summary>A parent row's lock: unfreezes the model's frozen objects (an inner row's: the node's frozen children),
    /// hides the locks of the rows in the row's body and this icon. Objects that were not frozen keep their layer.</summary>
    public void unfreeze(UIElement icon)
    {
        if (SceneObject.Exists(go_holder) && (unfreezesChildren ? go_holder!.Transform : go_holder!.Transform.Parent) is { } node)
            foreach (var c in node.Children) UnfreezeOne(c.SceneObject);
        if (icon.Parent?.Parent?.Find("body") is { } body)
            foreach (var row in body.Children)
            {
                row.Find("Lock")?.SetActive(false);
                row.Find("header/Lock")?.SetActive(false);
            }
        icon.SetActive(false);
    }

    /// <summary>Layer 0 and the flag cleared for an object that is frozen (on layer 2 or flagged); others are left as they are.</summary>
    internal static void UnfreezeOne(SceneObject o)
    {
        var st = o.GetComponent<statusholder>();
        bool frozen = o.Layer == 2 || st is { frozen: true };
        if (!frozen) return;
        o.Layer = 0;
        if (o.Tag != "edithandle" && o.Tag != "indicator" && st != null) st.frozen = false;
    }

    public void singleunfreeze(UIElement icon)
    {
        if (SceneObject.Exists(go_holder))
        {
            if (go_holder!.GetComponent<statusholder>() is { } st) st.frozen = false;
            go_holder.Layer = 0;
        }
        icon.SetActive(false);
    }

    /// <summary>Every active state component's selection cleared; outlines untouched.</summary>
    public static void DeSelectAll()
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>()) st.selected = false;
    }
}
