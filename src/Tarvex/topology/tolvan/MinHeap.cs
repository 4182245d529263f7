namespace Tarvex.TolvanMesh;

/// <summary>A heap element as the heap sees it: the element id, its key and its slot (−42 when not in the heap).</summary>
public readonly record struct HeapNode(int obj, float heapValue, int index)
{
    public const int NotInHeap = -42;
    public bool IsInHeap() => index != NotInHeap;
}

/// <summary>Binary min-heap of element ids 0, 1, 2, … with float keys, laid out implicitly (parent of slot i at
/// (i − 1) / 2). Keys sit beside the ids in the slot arrays, so sifts read contiguous memory. Every comparison is
/// strict: equal keys never pass each other, ties are decided by the heap's shape and nothing else.</summary>
public sealed class MinHeap
{
    float[] _keys;
    int[] _ids;
    int _size;
    // Per id: its slot (NotInHeap when out) and its last key.
    int[] _slot = [];
    float[] _value = [];

    public MinHeap(int capacity)
    {
        capacity = Math.Max(capacity, 1);
        _keys = new float[capacity];
        _ids = new int[capacity];
    }

    public int Size() => _size;

    public bool IsInHeap(int id) => (uint)id < (uint)_slot.Length && _slot[id] != HeapNode.NotInHeap;

    public HeapNode Node(int id) => new(id, _value[id], _slot[id]);

    /// <summary>Adds element <paramref name="id"/> with key <paramref name="value"/>; returns the id.</summary>
    public int Insert(int id, float value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (id >= _slot.Length) GrowIds(id + 1);
        if (_slot[id] != HeapNode.NotInHeap) { Update(id, value); return id; }
        if (_size == _keys.Length)
        {
            Array.Resize(ref _keys, _size * 2);
            Array.Resize(ref _ids, _size * 2);
        }
        _value[id] = value;
        SiftUp(_size++, id, value);
        return id;
    }

    /// <summary>Sets the key of an element in the heap and restores the order; ignored for one that is not in the heap.</summary>
    public void Update(int id, float v)
    {
        if (!IsInHeap(id)) return;
        int i = _slot[id];
        // An unchanged key satisfies the heap order where it stands: no sift would move it.
        if (_keys[i] == v) return;
        _value[id] = v;
        if (i > 0 && _keys[(i - 1) >> 1] > v) SiftUp(i, id, v);
        else SiftDown(i, id, v);
    }

    /// <summary>Removes and returns the id of the smallest key, or −1 when empty.</summary>
    public int Extract()
    {
        if (_size == 0) return -1;
        int top = _ids[0];
        _slot[top] = HeapNode.NotInHeap;
        _size--;
        if (_size > 0) SiftDown(0, _ids[_size], _keys[_size]);
        return top;
    }

    /// <summary>Removes an element; returns its id, or −1 when it was not in the heap.</summary>
    public int Remove(int id)
    {
        if (!IsInHeap(id)) return -1;
        int i = _slot[id];
        _slot[id] = HeapNode.NotInHeap;
        _size--;
        if (i == _size) return id;
        int moved = _ids[_size];
        float mv = _keys[_size];
        if (mv > _value[id]) SiftDown(i, moved, mv);
        else SiftUp(i, moved, mv);
        return id;
    }

    public void Clear()
    {
        for (int i = 0; i < _size; i++) _slot[_ids[i]] = HeapNode.NotInHeap;
        _size = 0;
    }

    void SiftUp(int i, int id, float v)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!(v < _keys[p])) break;
            Place(i, _ids[p], _keys[p]);
            i = p;
        }
        Place(i, id, v);
    }

    void SiftDown(int i, int id, float v)
    {
        int n = _size;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && _keys[c] > _keys[c + 1]) c++;
            if (!(v > _keys[c])) break;
            Place(i, _ids[c], _keys[c]);
            i = c;
        }
        Place(i, id, v);
    }

    void Place(int i, int id, float v)
    {
        _keys[i] = v;
        _ids[i] = id;
        _slot[id] = i;
    }

    void GrowIds(int n)
    {
        int old = _slot.Length;
        int size = Math.Max(n, old * 2);
        Array.Resize(ref _slot, size);
        Array.Resize(ref _value, size);
        Array.Fill(_slot, HeapNode.NotInHeap, old, size - old);
    }
}
