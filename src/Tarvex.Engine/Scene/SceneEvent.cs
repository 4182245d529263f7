namespace Tarvex.Engine;

/// <summary>A list of listeners added in code or by the scene builder, invoked whole or by index.</summary>
public class SceneEvent
{
    readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; a failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }

    /// <summary>Calls only the listener at <paramref name="index"/>; out of range does nothing.</summary>
    public void Invoke(int index)
    {
        if ((uint)index >= (uint)_listeners.Count) return;
        try { _listeners[index](); }
        catch (Exception e) { Log.Exception(e, "event listener"); }
    }
}

/// <summary>A listener list whose listeners take an argument.</summary>
public class SceneEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(arg); }
            catch (Exception e) { Log.Exception(e, "event listener"); }
        }
    }

    public void Invoke(int index, T arg)
    {
        if ((uint)index >= (uint)_listeners.Count) return;
        try { _listeners[index](arg); }
        catch (Exception e) { Log.Exception(e, "event listener"); }
    }
}
