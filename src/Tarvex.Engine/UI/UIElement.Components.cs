using System.Runtime.CompilerServices;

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
        if (_components == null) { _components = new(); _withComponents++; }
        _components.Add(component);
        if (_componentsEnabled) EnableComponent(component);
        else RefreshComponentState();
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this element or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.Parent) if (e.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this element or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        if (GetComponent<T>() is { } t) return t;
        foreach (var c in _children) if (c.GetComponentInChildren<T>(includeInactive) is { } f) return f;
        return null;
    }

    /// <summary>The element with the component <typeparamref name="T"/>: this one or its nearest ancestor.</summary>
    public UIElement? FindComponentOwnerInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.Parent) if (e.GetComponent<T>() != null) return e;
        return null;
    }

    /// <summary>Sends <paramref name="message"/> to the receivers on this element and on each of its ancestors, nearest
    /// first; elements without a receiver are skipped.</summary>
    public void SendMessageUpwards(string message, object? argument = null)
    {
        for (var e = this; e != null; e = e.Parent)
        {
            if (e._components == null) continue;
            foreach (var c in e._components.ToArray()) if (c is IUIMessageReceiver r) r.OnUIMessage(message, argument);
        }
    }

    /// <summary>Active elements of this tree (this one included) whose <see cref="TagName"/> is <paramref name="tag"/>, in tree order.</summary>
    public List<UIElement> FindWithTagInTree(string tag)
    {
        var found = new List<UIElement>();
        CollectTag(this, tag, found);
        return found;
    }

    static void CollectTag(UIElement e, string tag, List<UIElement> into)
    {
        if (!e._activeSelf) return;
        if (e.TagName == tag) into.Add(e);
        foreach (var c in e._children) CollectTag(c, tag, into);
    }

    /// <summary>False when a component of this element refuses a drag starting on it.</summary>
    internal bool ComponentsAcceptDrag(PointerEventData e)
    {
        if (_components == null) return true;
        foreach (var c in _components) if (c is IUIDragFilter f && !f.AcceptsDrag(this, e)) return false;
        return true;
    }

    // ---- enable, disable and frame steps of components ----

    bool _componentsEnabled;
    static readonly HashSet<(UIElement Owner, IUIFrameStep Step)> _frameSteps = new();
    static (UIElement Owner, IUIFrameStep Step)[] _frameStepSnapshot = [];
    static bool _frameStepsChanged;
    static int _withComponents;

    /// <summary>Brings the enable state of the components of this subtree in line with <see cref="ActiveInHierarchy"/> under a canvas.</summary>
    internal void RefreshComponentState()
    {
        if (_withComponents == 0 && _components == null) return;
        RefreshComponentState(Parent == null ? this is Canvas : Parent.ActiveInHierarchy && Parent.RootCanvas != null);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RefreshComponentState(bool parentActive)
    {
        bool on = parentActive && _activeSelf;
        if (_components != null && on != _componentsEnabled)
        {
            _componentsEnabled = on;
            foreach (var c in _components.ToArray())
                if (on) EnableComponent(c); else DisableComponent(c);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshComponentState(on);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EnableComponent(object c)
    {
        _componentsEnabled = true;
        if (c is IUIFrameStep f && _frameSteps.Add((this, f))) _frameStepsChanged = true;
        if (c is IUIEnableHandler h) h.OnUIEnable(this);
    }

    void DisableComponent(object c)
    {
        if (c is IUIFrameStep f && _frameSteps.Remove((this, f))) _frameStepsChanged = true;
        if (c is IUIEnableHandler h) h.OnUIDisable(this);
    }

    /// <summary>Runs the frame step of every enabled component (the UI root calls it once per frame).</summary>
    internal static void RunFrameSteps(float deltaTime)
    {
        if (_frameStepsChanged)
        {
            _frameStepSnapshot = _frameSteps.ToArray();
            _frameStepsChanged = false;
        }
        foreach (var entry in _frameStepSnapshot)
        {
            // A step disabled by an earlier one this frame is skipped.
            if (_frameStepsChanged && !_frameSteps.Contains(entry)) continue;
            try { entry.Step.OnUIFrame(entry.Owner, deltaTime); }
            catch (Exception e) { Log.Error("UI frame step: " + e); }
        }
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

    internal static void ResetDestroyed()
    {
        _pendingDestroy.Clear();
        _frameSteps.Clear();
        _frameStepSnapshot = [];
        _frameStepsChanged = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CopyComponentsFrom(UIElement source)
    {
        IsDestroyed = false;
        _componentsEnabled = false;
        if (source._components == null) { _components = null; return; }
        _withComponents++;
        _components = new List<object>(source._components.Count);
        foreach (var c in source._components) _components.Add(c is ICloneable k ? k.Clone() : c);
    }
}
