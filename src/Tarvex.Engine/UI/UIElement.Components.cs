namespace Tarvex.Engine;

// Components carried by elements, a tag with a search by tag, and removal at the end of the frame.
public partial class UIElement
{
    List<object>? _components;
    static readonly List<UIElement> _pendingDestroy = new();

    /// <summary>Tag text found by <see cref="FindAllWithTag"/>; empty for none.</summary>
    public string TagName { get; set; } = "";

    /// <summary>True once <see cref="RemoveAtEndOfFrame"/> was called on this element or an ancestor was removed by it.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Attaches <paramref name="component"/> to this element and returns it. A copy made by <see cref="Clone(UIElement?, string?)"/>
    /// gets a copy of each component that is <see cref="ICloneable"/>, the same object otherwise.</summary>
    public T AddComponent<T>(T component) where T : class
    {
        (_components ??= new()).Add(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (_components != null) foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>Removes this element (and its subtree) at the end of the frame; until then it is still found and drawn.</summary>
    public void RemoveAtEndOfFrame()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _pendingDestroy.Add(this);
    }

    /// <summary>Active elements under every canvas whose <see cref="TagName"/> is <paramref name="tag"/>, in tree order.</summary>
    public static List<UIElement> FindAllWithTag(string tag)
    {
        var found = new List<UIElement>();
        foreach (var c in UIRoot.Canvases) Collect(c, tag, found);
        return found;

        static void Collect(UIElement e, string tag, List<UIElement> into)
        {
            if (!e._activeSelf) return;
            if (e.TagName == tag) into.Add(e);
            foreach (var c in e._children) Collect(c, tag, into);
        }
    }

    /// <summary>Removes the elements destroyed during this frame (the frame loop calls it at the end of each frame).</summary>
    public static void ProcessDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        var batch = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var e in batch) e.Remove();
    }

    internal static void ResetDestroyed() => _pendingDestroy.Clear();

    void CopyComponentsFrom(UIElement source)
    {
        IsDestroyed = false;
        if (source._components == null) { _components = null; return; }
        _components = new List<object>(source._components.Count);
        foreach (var c in source._components) _components.Add(c is ICloneable k ? k.Clone() : c);
    }
}
