namespace Tarvex.Engine;

/// <summary>One outline request: the renderers of <see cref="Target"/> (its own, or its whole subtree) drawn with an outline of <see cref="Width"/> pixels.</summary>
public readonly record struct OutlineItem(object Target, Color Color, float Width, bool WholeTree, bool Enabled);

/// <summary>
/// The selection-outline request list (main thread). Data only: the backend draws the listed renderers' outlines in a pass of
/// its own after each camera, so no material is added to any renderer.
/// </summary>
public static class Outline
{
    static readonly List<OutlineItem> _items = new();

    /// <summary>Every request in the order it was first set.</summary>
    public static IReadOnlyList<OutlineItem> Items => _items;

    /// <summary>
    /// Adds or replaces the request for <paramref name="target"/> (a component whose object owns renderers).
    /// <paramref name="width"/> is in pixels; <paramref name="wholeTree"/> includes the renderers of every child object;
    /// a disabled request stays listed but draws nothing.
    /// </summary>
    public static void Set(object target, Color color, float width = 2f, bool wholeTree = false, bool enabled = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        var item = new OutlineItem(target, color, width, wholeTree, enabled);
        int i = IndexOf(target);
        if (i >= 0) _items[i] = item; else _items.Add(item);
    }

    /// <summary>Switches an existing request on or off; false when <paramref name="target"/> has none.</summary>
    public static bool SetEnabled(object target, bool enabled)
    {
        int i = IndexOf(target);
        if (i < 0) return false;
        _items[i] = _items[i] with { Enabled = enabled };
        return true;
    }

    /// <summary>The request for <paramref name="target"/>, if any.</summary>
    public static bool TryGet(object target, out OutlineItem item)
    {
        int i = IndexOf(target);
        item = i >= 0 ? _items[i] : default;
        return i >= 0;
    }

    /// <summary>Drops the request for <paramref name="target"/>; false when there was none.</summary>
    public static bool Remove(object target)
    {
        int i = IndexOf(target);
        if (i < 0) return false;
        _items.RemoveAt(i);
        return true;
    }

    /// <summary>Drops every request (tests, new scene).</summary>
    public static void Reset() => _items.Clear();

    static int IndexOf(object target)
    {
        for (int i = 0; i < _items.Count; i++) if (ReferenceEquals(_items[i].Target, target)) return i;
        return -1;
    }
}
