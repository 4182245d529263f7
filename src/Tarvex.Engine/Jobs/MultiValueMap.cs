using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>Position in the value chain of one key, for <c>TryGetFirst</c>/<c>TryGetNext</c>.</summary>
public struct MultiValueMapIterator
{
    internal int Next;
}

/// <summary>A map holding many values per key. A key's values enumerate NEWEST FIRST, without allocating.
/// Values live in flat arrays chained per key. Not thread-safe; see <see cref="ConcurrentMultiValueMap{TKey, TValue}"/>.</summary>
public sealed class MultiValueMap<TKey, TValue> where TKey : notnull
{
    readonly Dictionary<TKey, int> _heads; // key -> slot of its newest value
    TValue[] _values;                      // value per slot
    int[] _next;                           // slot of the next older value of the same key, -1 at the end
    int _count;

    /// <summary>Creates a map with room for <paramref name="capacity"/> values before it grows.</summary>
    public MultiValueMap(int capacity = 16, IEqualityComparer<TKey>? comparer = null)
    {
        capacity = System.Math.Max(capacity, 4);
        _heads = new Dictionary<TKey, int>(comparer);
        _values = new TValue[capacity];
        _next = new int[capacity];
    }

    /// <summary>Number of values over all keys.</summary>
    public int Count => _count;

    /// <summary>Number of distinct keys.</summary>
    public int KeyCount => _heads.Count;

    /// <summary>The keys, in no particular order.</summary>
    public IEnumerable<TKey> Keys => _heads.Keys;

    public bool ContainsKey(TKey key) => _heads.ContainsKey(key);

    /// <summary>Adds a value to a key; it becomes the key's first value.</summary>
    public void Add(TKey key, TValue value)
    {
        if (_count == _values.Length)
        {
            int size = _values.Length * 2;
            System.Array.Resize(ref _values, size);
            System.Array.Resize(ref _next, size);
        }
        ref int head = ref CollectionsMarshal.GetValueRefOrAddDefault(_heads, key, out bool exists);
        _values[_count] = value;
        _next[_count] = exists ? head : -1;
        head = _count++;
    }

    /// <summary>The newest value of <paramref name="key"/>; <paramref name="it"/> continues with <see cref="TryGetNext"/>.</summary>
    public bool TryGetFirst(TKey key, out TValue value, out MultiValueMapIterator it)
    {
        it = new MultiValueMapIterator { Next = _heads.TryGetValue(key, out int head) ? head : -1 };
        return TryGetNext(out value, ref it);
    }

    /// <summary>The next older value of the key the iterator was started on.</summary>
    public bool TryGetNext(out TValue value, ref MultiValueMapIterator it)
    {
        if (it.Next < 0) { value = default!; return false; }
        value = _values[it.Next];
        it.Next = _next[it.Next];
        return true;
    }

    /// <summary>The values of <paramref name="key"/>, newest first (empty for a missing key). Use in <c>foreach</c>; allocates nothing.</summary>
    public ValueEnumerator GetValues(TKey key) => new(this, _heads.TryGetValue(key, out int head) ? head : -1);

    /// <summary>Removes every key and value; keeps the storage.</summary>
    public void Clear()
    {
        _heads.Clear();
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TValue>()) System.Array.Clear(_values, 0, _count);
        _count = 0;
    }

    /// <summary>Enumerates one key's values, newest first.</summary>
    public struct ValueEnumerator
    {
        readonly MultiValueMap<TKey, TValue> _map;
        int _next, _current;

        internal ValueEnumerator(MultiValueMap<TKey, TValue> map, int head) { _map = map; _next = head; _current = -1; }

        public readonly ValueEnumerator GetEnumerator() => this;
        public readonly TValue Current => _map._values[_current];

        public bool MoveNext()
        {
            if (_next < 0) return false;
            _current = _next;
            _next = _map._next[_current];
            return true;
        }
    }
}
