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

    /// <summary>Number of rebuilds asked for.</summary>
    public int RefreshRequests { get; private set; }

    /// <summary>Starts the rebuild of the outliner list and returns at once.</summary>
    public void DelayRefresh() => RefreshRequests++;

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
            int index = i;
            if (tile.GetElement<Button>() is { } b) b.OnClick += () => PickPrimitive(index, reference);
        }
    }

    static void PickPrimitive(int index, UIReference reference)
    {
        if (reference.go_holder is { } template)
        {
            if (index <= 16) PaintVerts.instbasemodelAsync(template);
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
/// the object's state; rows with <see cref="editor"/> set are not coloured.
/// </summary>
public sealed class UIReference : ICloneable
{
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1), Red = new(1, 0, 0, 1), White = new(1, 1, 1, 1);

    public SceneObject? go_holder;
    public Texture2D? texture_holder;
    public int id_holder;
    public bool selected;
    public bool editor;

    public object Clone() => MemberwiseClone();

    /// <summary>The per-frame colouring of <paramref name="row"/>'s "Label Text"; then, on a pointer release, <see cref="CheckUIStatus"/>.</summary>
    public void Colour(UIElement row, bool released)
    {
        if (!editor && SceneObject.Exists(go_holder) && go_holder!.GetComponent<statusholder>() is { } st && Label(row) is { } label)
            label.Color = st.selected && go_holder.Layer == 11 ? Yellow : go_holder.Layer == 12 ? Red : White;
        if (released) CheckUIStatus(row);
    }

    static Label? Label(UIElement row) => row.Find<Label>("Label Text") ?? row.GetElementsInChildren<Label>(true).FirstOrDefault(l => l.Name == "Label Text");

    /// <summary>Yellow label when a child of the object (not on layer 2) is selected, white otherwise.</summary>
    public void CheckUIStatus(UIElement row)
    {
        if (editor || !SceneObject.Exists(go_holder) || Label(row) is not { } label) return;
        bool any = false;
        foreach (var c in go_holder!.Transform.Children)
            if (c.SceneObject.Layer != 2 && c.SceneObject.GetComponent<statusholder>() is { selected: true }) { any = true; break; }
        label.Color = any ? Yellow : White;
    }

    public void SetName(string newname) { if (SceneObject.Exists(go_holder)) go_holder!.Name = newname; }

    /// <summary>Unfreezes every child of the object's parent and hides the lock icons of <paramref name="icon"/>'s row body and the icon.</summary>
    public void unfreeze(UIElement icon)
    {
        if (SceneObject.Exists(go_holder) && go_holder!.Transform.Parent is { } parent)
            foreach (var c in parent.Children)
            {
                var o = c.SceneObject;
                o.Layer = 0;
                if (o.Tag != "edithandle" && o.Tag != "indicator" && o.GetComponent<statusholder>() is { frozen: true } st) st.frozen = false;
            }
        if (icon.Parent?.Parent?.Find("body") is { } body)
            foreach (var row in body.Children) row.Find("Lock")?.SetActive(false);
        icon.SetActive(false);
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
