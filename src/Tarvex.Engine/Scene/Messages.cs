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
public static class SceneManager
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

    internal static void ProcessPending()
    {
        if (_pending == null) return;
        string name = _pending;
        _pending = null;
        foreach (var o in Scene.Objects.ToArray()) if (!o.IsDestroyed && o.Transform.Parent == null) SceneObject.DestroyImmediate(o);
        Build(name);
    }

    internal static void Reset() { _pending = null; ActiveScene = ""; }
}
