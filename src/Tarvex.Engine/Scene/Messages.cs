using System.Reflection;

namespace Tarvex.Engine;

/// <summary>
/// Calls operations by name: a method of a component (public or not) taking no argument or one the argument fits.
/// Names come from scene data and code, never from outside input.
/// </summary>
public static class Messages
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly Dictionary<(Type, string), MethodInfo[]> _methods = new();

    /// <summary>Calls the operation <paramref name="name"/> on <paramref name="target"/>; false when it has none that fits.</summary>
    public static bool Call(object target, string name, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(name)) return false;
        var key = (target.GetType(), name);
        if (!_methods.TryGetValue(key, out var candidates))
        {
            candidates = target.GetType().GetMethods(Flags).Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition).ToArray();
            _methods[key] = candidates;
        }
        // An argument picks the one-parameter form it fits, else the form without parameters is called.
        MethodInfo? pick = null;
        if (argument != null) pick = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsInstanceOfType(argument));
        pick ??= candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (pick == null && argument == null) pick = candidates.FirstOrDefault(m => m.GetParameters() is [var p] && !p.ParameterType.IsValueType);
        if (pick != null)
        {
            try { pick.Invoke(target, pick.GetParameters().Length == 0 ? null : [argument]); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{target.GetType().Name}.{name}"); }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Sends <paramref name="name"/> to every component of <paramref name="obj"/> (enabled behaviours only);
    /// the number of components that had the operation. With <paramref name="requireReceiver"/> none logs an error.
    /// </summary>
    public static int Send(SceneObject obj, string name, object? argument = null, bool requireReceiver = false)
    {
        int n = 0;
        foreach (var c in obj.Components.ToArray())
            if (!c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled) && Call(c, name, argument)) n++;
        if (n == 0 && requireReceiver) Log.Error($"message {name} has no receiver on {obj.Name}");
        return n;
    }

    /// <summary>Sends <paramref name="name"/> to the object and each of its ancestors; the number of receivers.</summary>
    public static int SendUpwards(SceneObject obj, string name, object? argument = null, bool requireReceiver = false)
    {
        int n = 0;
        for (var t = obj.Transform; t != null; t = t.Parent) n += Send(t.SceneObject, name, argument);
        if (n == 0 && requireReceiver) Log.Error($"message {name} has no receiver on {obj.Name} or its parents");
        return n;
    }
}

/// <summary>
/// Scenes by name: builders registered by the application, and a switch that takes effect at the end of the
/// frame (every object leaves, then the builder runs).
/// </summary>
public static partial class SceneManager
{
    static readonly Dictionary<string, (string Name, Action Build)> _builders = new(StringComparer.OrdinalIgnoreCase);
    static string? _pending;

    /// <summary>Name of the scene built last; empty before any.</summary>
    public static string ActiveScene { get; private set; } = "";

    public static void Register(string name, Action build) => _builders[name] = (name, build);
    public static bool Exists(string name) => _builders.ContainsKey(name);
    public static IEnumerable<string> Names => _builders.Keys;

    /// <summary>Builds a scene now, into the present one (start-up).</summary>
    public static bool Build(string name)
    {
        if (!_builders.TryGetValue(name, out var scene)) return false;
        ActiveScene = scene.Name;
        scene.Build();
        return true;
    }

    /// <summary>Switches to the named scene at the end of this frame; false (and a log line) for an unknown name.</summary>
    public static bool LoadScene(string name)
    {
        if (!Exists(name)) { Log.Error($"no scene called {name}"); return false; }
        _pending = name;
        return true;
    }

    // Scenes opened over another: the objects and canvases of the scene below, and which of them were shown.
    sealed class Covered
    {
        public required string Name;
        public required List<(SceneObject Obj, bool Active)> Roots;
        public required List<(Canvas Canvas, bool Hidden)> Canvases;
    }

    static readonly Stack<Covered> _covered = new();
    static string? _pendingPush;
    static bool _pendingPop;
    static Action? _pendingClosed;

    /// <summary>Number of scenes opened over another and not closed yet.</summary>
    public static int CoveredCount => _covered.Count;

    /// <summary>
    /// Opens the named scene over the running one at the end of this frame: the running scene's root objects are
    /// deactivated and its canvases hidden (all kept), then the builder runs. False (and a log line) for an unknown name.
    /// </summary>
    public static bool PushScene(string name)
    {
        if (!Exists(name)) { Log.Error($"no scene called {name}"); return false; }
        _pendingPush = name;
        return true;
    }

    /// <summary>
    /// Closes the scene opened last by <see cref="PushScene"/> at the end of this frame: its objects and canvases go,
    /// the scene below comes back as it was, and <paramref name="closed"/> runs after that. False when none is open.
    /// </summary>
    public static bool PopScene(Action? closed = null)
    {
        if (_covered.Count == 0) return false;
        _pendingPop = true;
        _pendingClosed = closed;
        return true;
    }

    static void ProcessStack()
    {
        if (_pendingPop)
        {
            _pendingPop = false;
            var closed = _pendingClosed;
            _pendingClosed = null;
            var below = _covered.Pop();
            var keep = new HashSet<SceneObject>(below.Roots.Select(r => r.Obj));
            foreach (var o in Scene.Objects.ToArray())
                if (!o.IsDestroyed && o.Transform.Parent == null && !keep.Contains(o)) SceneObject.DestroyImmediate(o);
            var keptCanvases = new HashSet<Canvas>(below.Canvases.Select(c => c.Canvas));
            foreach (var c in UIRoot.Canvases.ToArray()) if (!keptCanvases.Contains(c)) c.Hidden = true;
            foreach (var (c, hidden) in below.Canvases) c.Hidden = hidden;
            foreach (var (o, active) in below.Roots) if (!o.IsDestroyed && active) o.SetActive(true);
            ActiveScene = below.Name;
            closed?.Invoke();
        }
        if (_pendingPush != null)
        {
            string name = _pendingPush;
            _pendingPush = null;
            var roots = Scene.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null).Select(o => (o, o.ActiveSelf)).ToList();
            var canvases = UIRoot.Canvases.Select(c => (c, c.Hidden)).ToList();
            _covered.Push(new Covered { Name = ActiveScene, Roots = roots, Canvases = canvases });
            foreach (var (o, active) in roots) if (active) o.SetActive(false);
            foreach (var (c, _) in canvases) c.Hidden = true;
            Build(name);
        }
    }

    internal static void ProcessPending()
    {
        ProcessAdditive();
        ProcessStack();
        if (_pending == null) return;
        _covered.Clear();
        ResetAdditive();
        string name = _pending;
        _pending = null;
        foreach (var o in Scene.Objects.ToArray()) if (!o.IsDestroyed && o.Transform.Parent == null) SceneObject.DestroyImmediate(o);
        Build(name);
    }

    /// <summary>A whole-scene switch forgets the scenes below.</summary>
    internal static void DropCovered() { ResetAdditive(); SpherePhysics.Enabled = false; _covered.Clear(); _pendingPush = null; _pendingPop = false; _pendingClosed = null; }

    internal static void Reset()
    {
        _pending = null; ActiveScene = ""; ResetAdditive();
        _pendingPush = null; _pendingPop = false; _pendingClosed = null; _covered.Clear();
    }
}
