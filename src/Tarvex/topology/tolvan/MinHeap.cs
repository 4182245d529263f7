using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.TolvanMesh;

/// <summary>A heap element as the heap sees it: the element id, its key and its slot (−42 when not in the heap).</summary>
public readonly record struct HeapNode(int obj, float heapValue, int index)
{
    public const int NotInHeap = -42;
    public bool IsInHeap() => index != NotInHeap;
}

/// <summary>Binary min-heap of element ids 0, 1, 2, … with float keys, laid out implicitly (parent of slot i at
/// (i − 1) / 2). Each slot holds its key and id together, so a sift step reads one cache line. Slot i is stored one
/// place past a line start (array item _base + 1 + i, _base starting a line): the 2^d descendants of a slot at depth d
/// below it (d ≤ 3) then share one line, so a sift step never reads two lines for a pair of children and the prefetch
/// of a level four or eight slots wide asks for one line. Every comparison is strict: equal keys never pass each other,
/// ties are decided by the heap's shape and nothing else.</summary>
public sealed class MinHeap
{
    struct Slot { public float key; public int id; }

    Slot[] _slots;
    // The array item before slot 0; a line starts there while the runtime keeps the array in place.
    int _base;
    int _size;
    // Per id: its slot (NotInHeap when out), and the key it left the heap with: an id in the heap has its key in its
    // slot, so sifts and key changes write only the 4-byte slot numbers.
    int[] _slotOf = [];
    float[] _valueOf = [];

    public MinHeap(int capacity)
    {
        capacity = Math.Max(capacity, 1);
        _slots = AlignedSlots(capacity, out _base);
        GrowIds(capacity);
    }

    public int Size() => _size;

    public bool IsInHeap(int id) => (uint)id < (uint)_slotOf.Length && _slotOf[id] != HeapNode.NotInHeap;

    /// <summary>A prefetch hint for the slot record of an id about to be updated.</summary>
    public void PrefetchId(int id)
    {
        if ((uint)id < (uint)_slotOf.Length) Prefetch.Line(ref _slotOf[id]);
    }

    /// <summary>A prefetch hint for the heap slot of an id about to change its key, for its parent's, and for the two
    /// levels below it (a raised key sifts down).</summary>
    public void PrefetchSlot(int id)
    {
        if ((uint)id >= (uint)_slotOf.Length) return;
        int slot = _slotOf[id];
        if ((uint)slot >= (uint)_size) return;
        Prefetch.Line(ref At(slot));
        if (slot > 0) Prefetch.Line(ref At((slot - 1) >> 1));
        int c = 2 * slot + 1;
        if (c < _size)
        {
            Prefetch.Line(ref At(c));
            if (2 * c + 1 < _size) Prefetch.Line(ref At(2 * c + 1));
        }
    }

    /// <summary>The id at the top without removing it, or −1 when empty.</summary>
    public int PeekId() => _size == 0 ? -1 : At(0).id;

    public HeapNode Node(int id)
    {
        int slot = _slotOf[id];
        return new(id, slot != HeapNode.NotInHeap ? At(slot).key : _valueOf[id], slot);
    }

    /// <summary>Adds element <paramref name="id"/> with key <paramref name="value"/>; returns the id.</summary>
    public int Insert(int id, float value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (id >= _slotOf.Length) GrowIds(id + 1);
        if (_slotOf[id] != HeapNode.NotInHeap) { Update(id, value); return id; }
        if (_base + 1 + _size == _slots.Length) GrowSlots(_size * 2);
        SiftUp(_size++, id, value);
        return id;
    }

    /// <summary>Sets the key of an element in the heap and restores the order; ignored for one that is not in the heap.</summary>
    public void Update(int id, float v)
    {
        if (!IsInHeap(id)) return;
        int i = _slotOf[id];
        // An unchanged key satisfies the heap order where it stands: no sift would move it.
        if (At(i).key == v) return;
        if (i > 0 && At((i - 1) >> 1).key > v) SiftUp(i, id, v);
        else SiftDown(i, id, v);
    }

    /// <summary>Removes and returns the id of the smallest key, or −1 when empty.</summary>
    public int Extract() => Extract(out _);

    /// <summary><see cref="Extract()"/>, also giving the key (0 when empty).</summary>
    public int Extract(out float key)
    {
        key = 0f;
        if (_size == 0) return -1;
        int top = At(0).id;
        key = At(0).key;
        _valueOf[top] = key;
        _slotOf[top] = HeapNode.NotInHeap;
        _size--;
        if (_size > 0) SiftDown(0, At(_size).id, At(_size).key);
        return top;
    }

    /// <summary>Removes an element; returns its id, or −1 when it was not in the heap.</summary>
    public int Remove(int id)
    {
        if (!IsInHeap(id)) return -1;
        int i = _slotOf[id];
        float value = At(i).key;
        _valueOf[id] = value;
        _slotOf[id] = HeapNode.NotInHeap;
        _size--;
        if (i == _size) return id;
        int moved = At(_size).id;
        float mv = At(_size).key;
        if (mv > value) SiftDown(i, moved, mv);
        else SiftUp(i, moved, mv);
        return id;
    }

    public void Clear()
    {
        for (int i = 0; i < _size; i++) { _valueOf[At(i).id] = At(i).key; _slotOf[At(i).id] = HeapNode.NotInHeap; }
        _size = 0;
    }

    // Both sifts first find the element's place, reading only slots and asking for the id slots of the elements that
    // will move, then move them: the id-slot writes, which miss the cache, wait for lines already on their way instead
    // of holding up the reads down the path. The moves and the final arrangement are those of the one-pass sift.

    void SiftUp(int i, int id, float v)
    {
        int start = i;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            ref var sp = ref At(p);
            if (!(v < sp.key)) break;
            Prefetch.Line(ref _slotOf[sp.id]);
            i = p;
        }
        // Each parent passed moves down one level, from the start upwards.
        for (int j = start; j != i;)
        {
            int p = (j - 1) >> 1;
            Move(p, j);
            j = p;
        }
        Place(i, id, v);
    }

    void SiftDown(int i, int id, float v)
    {
        int n = _size;
        int start = i;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            // The two levels below the children (4 and 8 slots in a row, one line each) are asked for while this level
            // is compared, so the reads down the deep levels, which miss the cache, overlap.
            int g = 2 * c + 1;
            if (g < n)
            {
                Prefetch.Line(ref At(g));
                int gg = 2 * g + 1;
                if (gg < n) Prefetch.Line(ref At(gg));
            }
            if (c + 1 < n && At(c).key > At(c + 1).key) c++;
            ref var sc = ref At(c);
            if (!(v > sc.key)) break;
            Prefetch.Line(ref _slotOf[sc.id]);
            i = c;
        }
        if (i != start)
        {
            // The path from the start down to i, top first: with slots numbered from 1, the node s levels above
            // slot i is (i + 1) >> s. Each child on it moves up one level.
            uint last = (uint)i + 1;
            int levels = BitOperations.Log2(last) - BitOperations.Log2((uint)start + 1);
            int parent = start;
            for (int s = levels - 1; s >= 0; s--)
            {
                int node = (int)(last >> s) - 1;
                Move(node, parent);
                parent = node;
            }
        }
        Place(i, id, v);
    }

    // Moves the element in slot <from> to slot <to>.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Move(int from, int to)
    {
        ref var s = ref At(from);
        At(to) = s;
        _slotOf[s.id] = to;
    }

    void Place(int i, int id, float v)
    {
        At(i) = new Slot { key = v, id = id };
        _slotOf[id] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref Slot At(int i) => ref _slots[_base + 1 + i];

    // Room for the given number of slots past a line-aligned item (see the class note).
    static Slot[] AlignedSlots(int capacity, out int start)
    {
        var slots = LargeArrays.Zeroed<Slot>(capacity + 8);
        start = LargeArrays.LineOffset(slots);
        return slots;
    }

    void GrowSlots(int capacity)
    {
        var slots = AlignedSlots(capacity, out int start);
        _slots.AsSpan(_base + 1, _size).CopyTo(slots.AsSpan(start + 1));
        _slots = slots;
        _base = start;
    }

    void GrowIds(int n)
    {
        int old = _slotOf.Length;
        int size = Math.Max(n, old * 2);
        LargeArrays.Resize(ref _slotOf, size);
        LargeArrays.Resize(ref _valueOf, size);
        _slotOf.AsSpan(old).Fill(HeapNode.NotInHeap);
    }
}
