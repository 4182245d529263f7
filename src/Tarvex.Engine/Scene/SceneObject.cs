using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>Two independent marks of a scene object; copies made by <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/> carry neither.</summary>
[Flags]
public enum SceneObjectFlags
{
    None = 0,
    /// <summary>Finding by name, path, tag and type passes over the object.</summary>
    HideInHierarchy = 1,
    /// <summary>The save store writes no reference to the object and scene writers skip it.</summary>
    DontSave = 2,
}

/// <summary>
/// An object of the scene: a name, a tag, a layer (0..31), an active flag and components, one of which is always its <see cref="Transform"/>.
/// Queries (find by name, tag or type) return active objects only, in creation order.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Unique id, increasing in creation order.</summary>
    public int Id { get; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending;
    /// <summary>Hidden-from-hierarchy and never-saved marks; none by default.</summary>
    public SceneObjectFlags Flags { get; set; }
    public bool IsHiddenInHierarchy => (Flags & SceneObjectFlags.HideInHierarchy) != 0;
    public bool IsNeverSaved => (Flags & SceneObjectFlags.DontSave) != 0;

    /// <summary>Creates an active root object with a transform and the given component types.</summary>
    public SceneObject(string name = "SceneObject", params Type[] components)
    {
        Name = name;
        Id = Scene.Register(this);
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene.ComponentAdded(Transform);
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            for (var t = Transform; t != null; t = t.Parent) if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        Scene.ComponentAdded(c);
        c.OnAttached();
        if (c is Behaviour b)
        {
            Scene.RegisterBehaviour(b);
            if (ActiveInHierarchy) Activate(b);
        }
        return c;
    }

    /// <summary>Awake (once) and OnEnable for a behaviour that becomes active and enabled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            SafeCall(b, static x => x.Awake(), "Awake");
            if (b.IsDestroyed) return;
        }
        if (b.Enabled && !b.EnabledCalled && b.SceneObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Physics.StepBehaviourActive(b, true);
            SafeCall(b, static x => x.OnEnable(), "OnEnable");
        }
    }

    static void Deactivate(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Physics.StepBehaviourActive(b, false);
        SafeCall(b, static x => x.OnDisable(), "OnDisable");
        CoroutineRunner.StopAll(b);
    }

    internal static void SafeCall(Behaviour b, Action<Behaviour> call, string step)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{step} of {b}"); }
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsActiveAndEnabled) Activate(b);
        else Deactivate(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Calls the named operation on every component that has it (<see cref="Messages.Send"/>); the number of receivers.</summary>
    public int SendMessage(string name, object? argument = null, bool requireReceiver = false) => Messages.Send(this, name, argument, requireReceiver);

    /// <summary>Calls the named operation on this object's components and on those of each ancestor.</summary>
    public int SendMessageUpwards(string name, object? argument = null, bool requireReceiver = false) => Messages.SendUpwards(this, name, argument, requireReceiver);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
            if (includeInactive || t.SceneObject.ActiveInHierarchy) list.AddRange(t.SceneObject.GetComponents<T>());
        return list.ToArray();
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var before = new List<(SceneObject o, bool was)>();
        CollectSubtree(this, before);
        _activeSelf = value;
        foreach (var (o, was) in before)
        {
            bool now = o.ActiveInHierarchy;
            if (now == was) continue;
            foreach (var c in o._components.ToArray())
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    if (now) Activate(b); else Deactivate(b);
                }
        }
    }

    static void CollectSubtree(SceneObject o, List<(SceneObject, bool)> list)
    {
        list.Add((o, o.ActiveInHierarchy));
        foreach (var c in o.Transform.Children) CollectSubtree(c.SceneObject, list);
    }

    /// <summary>Fires Awake/OnEnable for behaviours of a subtree that just became active in the hierarchy (re-parenting).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ActivateSubtree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o._components.ToArray()) if (c is Behaviour b && !b.IsDestroyed) Activate(b);
        foreach (var ch in o.Transform.Children.ToArray()) ActivateSubtree(ch.SceneObject);
    }

    internal static void DeactivateSubtree(SceneObject o)
    {
        foreach (var c in o._components.ToArray()) if (c is Behaviour b && !b.IsDestroyed) Deactivate(b);
        foreach (var ch in o.Transform.Children.ToArray()) DeactivateSubtree(ch.SceneObject);
    }

    // ---- queries ----

    /// <summary>The first active object with this name, or with this path ("root/child/grandchild").</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return FindPath(nameOrPath);
        var objects = Scene.ObjectList;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Name == nameOrPath && !o.IsDestroyed && o.ActiveInHierarchy && !o.IsHiddenInHierarchy) return o;
        }
        return null;
    }

    static SceneObject? FindPath(string path)
    {
        var parts = path.Trim('/').Split('/');
        foreach (var o in Scene.Objects)
            if (o.Transform.Parent == null && o.Name == parts[0] && o.ActiveInHierarchy && !o.IsHiddenInHierarchy)
            {
                var t = parts.Length == 1 ? o.Transform : o.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                if (t != null && t.SceneObject.ActiveInHierarchy && !t.SceneObject.IsHiddenInHierarchy) return t.SceneObject;
            }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject? FindWithTag(string tag)
    {
        var objects = Scene.ObjectList;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy && !o.IsHiddenInHierarchy) return o;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var objects = Scene.ObjectList;
        List<SceneObject>? found = null;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy && !o.IsHiddenInHierarchy) (found ??= new()).Add(o);
        }
        return found == null ? [] : found.ToArray();
    }

    /// <summary>Components of type <typeparamref name="T"/> on objects in creation order (active objects only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Scene.CollectOfType(list, includeInactive, skipHidden: true);
        return list.ToArray();
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/> for active objects, into <paramref name="into"/> (cleared
    /// first), allocating nothing once the list has grown.</summary>
    internal static void CollectActive<T>(List<T> into) where T : class
    {
        into.Clear();
        Scene.CollectOfType(into, includeInactive: false, skipHidden: false);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Scene.CollectOfType<T>(null, includeInactive, skipHidden: true);

    /// <summary>True when <paramref name="o"/> is null or destroyed.</summary>
    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;

    // ---- destroy ----

    /// <summary>Destroys the object (with its children) at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(SceneObject? o, float delay = 0)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        Scene.ScheduleDestroy(o, delay);
    }

    /// <summary>Destroys a component at the end of the frame. The transform cannot be destroyed alone.</summary>
    public static void Destroy(Component? c, float delay = 0)
    {
        if (c == null || c.IsDestroyed || c.DestroyPending) return;
        if (c is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        c.DestroyPending = true;
        Scene.ScheduleDestroy(c, delay);
    }

    public static void DestroyImmediate(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        bool active = o.ActiveInHierarchy;
        if (o.Transform.ChildCount == 0) { DestroyOne(o, active); return; }
        // Children before their parent, depth first, without recursion (a deep hierarchy cannot overflow the stack);
        // each object's active state follows from its parent's, so no ancestor chain is walked per object.
        var pending = new Stack<(SceneObject o, bool active, Transform[] children, int next)>();
        pending.Push((o, active, o.Transform.Children.ToArray(), 0));
        while (pending.Count > 0)
        {
            var (top, topActive, children, next) = pending.Pop();
            if (next < children.Length)
            {
                pending.Push((top, topActive, children, next + 1));
                var child = children[next].SceneObject;
                if (!child.IsDestroyed) pending.Push((child, topActive && child._activeSelf, child.Transform.Children.ToArray(), 0));
                continue;
            }
            if (!top.IsDestroyed) DestroyOne(top, topActive);
        }
    }

    // Destroys one object whose children are gone.
    static void DestroyOne(SceneObject o, bool wasActive)
    {
        foreach (var c in o._components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (wasActive) Deactivate(b);
                if (b.Awoken) SafeCall(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        foreach (var c in o._components) { c.OnRemoved(); c.IsDestroyed = true; }
        o.Transform.DetachFromParentForDestroy();
        o.IsDestroyed = true;
        Scene.Unregister(o);
        Scene.ComponentsDestroyed(o._components.Count);
        Scene.BehavioursChanged();
    }

    public static void DestroyImmediate(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        var o = c.SceneObject;
        if (c is Behaviour b)
        {
            Deactivate(b);
            if (b.Awoken) SafeCall(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.OnRemoved();
        c.IsDestroyed = true;
        o._components.Remove(c);
        Scene.ComponentsDestroyed(1);
        Scene.BehavioursChanged();
    }

    // ---- instantiate ----

    /// <summary>Copies the object and its tree. The copy is named "&lt;name&gt;(Clone)" and keeps the local pose under <paramref name="parent"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        copy.Name = original.Name + "(Clone)";
        RemapReferences(map);
        if (parent != null)
        {
            if (worldPositionStays)
            {
                var (p, r) = (original.Transform.Position, original.Transform.Rotation);
                copy.Transform.SetParentRaw(parent);
                copy.Transform.SetPositionAndRotation(p, r);
            }
            else copy.Transform.SetParentRaw(parent);
        }
        foreach (var pair in map) if (pair.Value is Component c && c is not global::Tarvex.Engine.Transform) c.OnCloned((Component)pair.Key);
        ActivateSubtree(copy);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(original, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the object of <paramref name="component"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var o = component.SceneObject;
        int index = o._components.IndexOf(component);
        var copy = Instantiate(o, parent);
        return (T)copy._components[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, _layer = src._layer, _activeSelf = src._activeSelf };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalPose(src.Transform);
        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(dst);
            dst._components.Add(cc);
            Scene.ComponentAdded(cc);
            map[c] = cc;
        }
        foreach (var ch in src.Transform.Children)
        {
            var cch = CloneTree(ch.SceneObject, map);
            cch.Transform.SetParentRaw(dst.Transform);
        }
        foreach (var c in dst._components)
        {
            if (c is Transform) continue;
            c.OnAttached();
            if (c is Behaviour b) Scene.RegisterBehaviour(b);
        }
        return dst;
    }

    static readonly Dictionary<Type, FieldInfo[]> _refFields = new();

    /// <summary>Fields of copied components that point into the original tree now point into the copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RemapReferences(Dictionary<object, object> map)
    {
        foreach (var value in map.Values)
        {
            if (value is not Component c || c is Transform) continue;
            foreach (var f in ReferenceFields(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v != null && map.TryGetValue(v, out var repl)) f.SetValue(c, repl);
            }
        }
    }

    static FieldInfo[] ReferenceFields(Type t)
    {
        lock (_refFields)
        {
            if (_refFields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var tt = t; tt != null && tt != typeof(Component); tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(SceneObject) || f.FieldType == typeof(object)) list.Add(f);
            fs = list.ToArray();
            _refFields[t] = fs;
            return fs;
        }
    }

    public override string ToString() => Name;
}
