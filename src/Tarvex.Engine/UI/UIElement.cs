using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>
/// A node of the retained UI tree: a rectangle laid out against its parent, drawn and hit-tested by <see cref="UIRoot"/>.
/// Elements are plain objects (not scene objects); a tree hangs under a <see cref="Canvas"/>.
/// Main thread only.
/// </summary>
public partial class UIElement
{
    /// <summary>The layer UI elements sit on by default.</summary>
    public const int UILayer = 5;

    List<UIElement> _children = new();
    bool _activeSelf = true;

    public UIElement(string name = "") { Name = name; }

    /// <summary>Name used by <see cref="Find"/>.</summary>
    public string Name { get; set; }

    /// <summary>Layer 0..31 tested against the mask of <see cref="UIRoot.IsPointerOverUI(int)"/>; default <see cref="UILayer"/>.</summary>
    public int Layer { get; set; } = UILayer;

    /// <summary>Free slot for the owner's data (list rows keep their item here).</summary>
    public object? Tag { get; set; }

    public UIElement? Parent { get; private set; }
    public IReadOnlyList<UIElement> Children => _children;
    public int ChildCount => _children.Count;
    public UIElement GetChild(int index) => _children[index];

    /// <summary>The canvas at the top of this element's tree, or null when it hangs under none.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            UIElement e = this;
            while (e.Parent != null) e = e.Parent;
            return e as Canvas;
        }
    }

    /// <summary>The element's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this element and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent) if (!e._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Sets the active flag; an inactive element and its subtree are neither drawn nor hit.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UIRoot.MarkLayoutDirty();
        if (!value) UIRoot.OnElementDisabled(this);
        RefreshComponentState();
    }

    /// <summary>Adds <paramref name="child"/> as the last child (moving it from any other parent); its layout values stay as they are.</summary>
    public T Add<T>(T child) where T : UIElement
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this element under <paramref name="parent"/> (null: detach) as its last child, keeping local layout values.</summary>
    public void SetParent(UIElement? parent)
    {
        if (parent == Parent) { if (parent != null) SetSiblingIndex(parent._children.Count - 1); return; }
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An element cannot be its own ancestor.");
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        UIRoot.MarkLayoutDirty();
        RefreshComponentState();
    }

    /// <summary>Removes this element from its parent and drops any pointer or focus state held on its subtree.</summary>
    public void Remove()
    {
        UIRoot.OnElementDisabled(this);
        SetParent(null);
    }

    /// <summary>Removes all children.</summary>
    public void ClearChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Remove();
    }

    /// <summary>Position among the parent's children; later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        UIRoot.MarkLayoutDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a descendant by a path of names separated by '/' ("a/b/c"). Inactive elements are found too.</summary>
    public UIElement? Find(string path)
    {
        UIElement? cur = this;
        var rest = path.AsSpan();
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            if (part.IsEmpty) continue;
            UIElement? next = null;
            foreach (var c in cur!._children) if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur == this ? null : cur;
    }

    /// <summary>Like <see cref="Find"/>, typed; null when missing or of another type.</summary>
    public T? Find<T>(string path) where T : UIElement => Find(path) as T;

    /// <summary>This element when it is a <typeparamref name="T"/>, else the first one among its descendants, depth first; inactive ones included.</summary>
    public T? GetElement<T>() where T : class
    {
        if (this is T self) return self;
        foreach (var c in _children)
        {
            var found = c.GetElement<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This element and its descendants of type <typeparamref name="T"/>, depth first; inactive subtrees only when asked.</summary>
    public List<T> GetElementsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(UIElement e, List<T> into, bool inactive)
        {
            if (!inactive && !e._activeSelf) return;
            if (e is T t) into.Add(t);
            foreach (var c in e._children) Collect(c, into, inactive);
        }
    }

    /// <summary>This element or its nearest ancestor of type <typeparamref name="T"/>.</summary>
    public T? GetElementInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.Parent) if (e is T t) return t;
        return null;
    }

    /// <summary>True when <paramref name="other"/> is this element or lies below it.</summary>
    public bool IsSelfOrAncestorOf(UIElement? other)
    {
        for (var e = other; e != null; e = e.Parent) if (e == this) return true;
        return false;
    }

    /// <summary>
    /// Deep copy of this element and its subtree attached as the last child of <paramref name="parent"/>, keeping
    /// local layout, values, look and event handlers. The name stays unless <paramref name="name"/> is given.
    /// </summary>
    public UIElement Clone(UIElement? parent, string? name = null)
    {
        var copy = CloneTree();
        if (name != null) copy.Name = name;
        copy.SetParent(parent);
        return copy;
    }

    /// <inheritdoc cref="Clone(UIElement?, string?)"/>
    public T Clone<T>(UIElement? parent, string? name = null) where T : UIElement => (T)Clone(parent, name);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    UIElement CloneTree()
    {
        var copy = (UIElement)MemberwiseClone();
        copy.Parent = null;
        copy._children = new List<UIElement>(_children.Count);
        copy.ResetRuntimeState();
        copy.CopyComponentsFrom(this);
        foreach (var c in _children)
        {
            var cc = c.CloneTree();
            cc.Parent = copy;
            copy._children.Add(cc);
        }
        copy.OnCloned(this);
        return copy;
    }

    /// <summary>Called on a fresh copy made by <see cref="Clone(UIElement?, string?)"/> once its children are copied: deep-copy mutable collections and re-bind parts here.</summary>
    protected virtual void OnCloned(UIElement source) { }

    /// <summary>Short description for debugging.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
