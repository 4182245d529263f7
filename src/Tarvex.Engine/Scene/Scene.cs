namespace Tarvex.Engine;

/// <summary>The one running scene: every live <see cref="SceneObject"/> in creation order.</summary>
public static partial class Scene
{
    static readonly List<SceneObject> _objects = new();
    static readonly List<(object target, double time)> _pendingDestroy = new();
    static readonly List<Behaviour> _behaviours = new();
    static bool _behavioursDirty;
    static int _nextId = 1;
    static int _behaviourOrder;
    internal static bool Quitting;

    /// <summary>All live objects, active or not, in creation order.</summary>
    public static IReadOnlyList<SceneObject> Objects => _objects;
    internal static List<SceneObject> ObjectList => _objects;

    internal static int Register(SceneObject o) { _objects.Add(o); return _nextId++; }
    // From the end: children are made after their parents and go first, so a whole tree leaves in linear time.
    internal static void Unregister(SceneObject o)
    {
        int i = _objects.LastIndexOf(o);
        if (i >= 0) _objects.RemoveAt(i);
    }

    internal static void RegisterBehaviour(Behaviour b) { b.CreationOrder = ++_behaviourOrder; _behaviours.Add(b); _snapshot = null; }
    internal static void BehavioursChanged() => _behavioursDirty = true;

    // Handed out to callers and never written after: a change makes a new one.
    static Behaviour[]? _snapshot;

    /// <summary>Live behaviours in creation order (a snapshot safe to iterate while callbacks add or remove; do not write to it).</summary>
    internal static Behaviour[] BehaviourSnapshot()
    {
        if (_behavioursDirty) { _behaviours.RemoveAll(b => b.IsDestroyed); _behavioursDirty = false; _snapshot = null; }
        return _snapshot ??= _behaviours.ToArray();
    }

    internal static void ScheduleDestroy(object target, float delay)
    {
        _pendingDestroy.Add((target, Time.TimeSinceStartD + System.Math.Max(0, delay)));
    }

    /// <summary>End of frame: objects and components destroyed with a deferred destroy leave the scene.</summary>
    internal static void ProcessDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        double now = Time.TimeSinceStartD;
        var due = new List<object>();
        for (int i = _pendingDestroy.Count - 1; i >= 0; i--)
            if (_pendingDestroy[i].time <= now) { due.Add(_pendingDestroy[i].target); _pendingDestroy.RemoveAt(i); }
        due.Reverse();
        foreach (var t in due)
        {
            if (t is SceneObject o) { if (!o.IsDestroyed) SceneObject.DestroyImmediate(o); }
            else if (t is Component c) { if (!c.IsDestroyed) SceneObject.DestroyImmediate(c); }
        }
    }

    /// <summary>Destroys every object at once and clears all scene state (tests, new runs).</summary>
    public static void Reset()
    {
        Quitting = true;
        foreach (var o in _objects.ToArray()) if (!o.IsDestroyed && o.Transform.Parent == null) SceneObject.DestroyImmediate(o);
        Quitting = false;
        _objects.Clear();
        _pendingDestroy.Clear();
        _behaviours.Clear();
        _snapshot = null;
        _behavioursDirty = false;
        ClearTypeIndexes();
    }
}
