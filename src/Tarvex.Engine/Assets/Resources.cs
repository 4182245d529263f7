namespace Tarvex.Engine;

/// <summary>
/// Resources by name: a scene registers what its components load (pictures made in code, templates), and
/// <see cref="Load{T}"/> hands them out. A factory runs once, at the first load. Names are case-sensitive.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Lazy<object>> _entries = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) <paramref name="name"/> with an object made at its first load.</summary>
    public static void Register(string name, Func<object> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        _entries[name] = new Lazy<object>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Registers (or replaces) <paramref name="name"/> with an object made already.</summary>
    public static void Register(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Register(name, () => value);
    }

    public static bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The resource <paramref name="name"/> as a <typeparamref name="T"/>; null (and a warning) when there is
    /// none of that name or it is of another type.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (name == null || !_entries.TryGetValue(name, out var entry))
        {
            Log.Warning($"Resources: nothing is registered as '{name}'");
            return null;
        }
        if (entry.Value is T value) return value;
        Log.Warning($"Resources: '{name}' is a {entry.Value.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>Forgets every registration (tests, engine reset).</summary>
    public static void Reset() => _entries.Clear();
}
