namespace Tarvex.Progressive;

/// <summary>An ordered list with constant-time removal: a removed entry leaves a hole that the next
/// in-order read compacts away, so order is kept without linear searches.</summary>
public sealed class LiveList<T> where T : class, LiveList<T>.IMember
{
    public interface IMember { int LiveSlot { get; set; } }

    readonly List<T?> _items;
    int _count;

    public LiveList(int capacity = 0) { _items = new List<T?>(capacity); }

    public int Count => _count;

    public void Add(T item)
    {
        item.LiveSlot = _items.Count;
        _items.Add(item);
        _count++;
    }

    /// <summary>Removes <paramref name="item"/> when it is in this list (by its slot); false otherwise.</summary>
    public bool Remove(T item)
    {
        int s = item.LiveSlot;
        if ((uint)s >= (uint)_items.Count || !ReferenceEquals(_items[s], item)) return false;
        _items[s] = null;
        item.LiveSlot = -1;
        _count--;
        return true;
    }

    public bool Contains(T item)
    {
        int s = item.LiveSlot;
        return (uint)s < (uint)_items.Count && ReferenceEquals(_items[s], item);
    }

    public T this[int i] { get { Compact(); return _items[i]!; } }

    void Compact()
    {
        if (_count == _items.Count) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var it = _items[r];
            if (it == null) continue;
            it.LiveSlot = w;
            _items[w++] = it;
        }
        _items.RemoveRange(w, _items.Count - w);
    }

    /// <summary>The live entries in order (compacted first).</summary>
    public List<T> ToList() { Compact(); return _items.ConvertAll(x => x!); }

    public List<T?>.Enumerator GetEnumerator() { Compact(); return _items.GetEnumerator(); }
}
