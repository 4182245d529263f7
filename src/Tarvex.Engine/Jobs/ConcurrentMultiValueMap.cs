using System.Collections.Concurrent;

namespace Tarvex.Engine;

/// <summary>A multi-value map that parallel jobs may add to concurrently. A key's values enumerate newest first
/// (the value linked last is first). Read once the writers have completed; <see cref="Clear"/> must not overlap adds.
/// Values live in fixed chunks, so growing never moves a value another thread is writing.</summary>
public sealed class ConcurrentMultiValueMap<TKey, TValue> where TKey : notnull
{
    const int ChunkShift = 12;
    const int ChunkSize = 1 << ChunkShift;
    const int ChunkMask = ChunkSize - 1;

    sealed class Chunk
    {
        public readonly TValue[] Values = new TValue[ChunkSize]; // value per slot
        public readonly int[] Next = new int[ChunkSize];         // next older slot of the same key, -1 at the end
    }

    readonly ConcurrentDictionary<TKey, int> _heads; // key -> slot of its newest value
    readonly object _growLock = new();
    Chunk?[] _chunks;
    int _count;

    /// <summary>Creates a map; <paramref name="capacity"/> sizes the chunk table (chunks of 4096 values are made as needed).</summary>
    public ConcurrentMultiValueMap(int capacity = ChunkSize, IEqualityComparer<TKey>? comparer = null)
    {
        _heads = new ConcurrentDictionary<TKey, int>(comparer);
        _chunks = new Chunk?[System.Math.Max(1, (capacity + ChunkMask) >> ChunkShift)];
    }

    /// <summary>Number of values over all keys.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Number of distinct keys.</summary>
    public int KeyCount => _heads.Count;

    /// <summary>The keys, in no particular order.</summary>
    public IEnumerable<TKey> Keys => _heads.Keys;

    public bool ContainsKey(TKey key) => _heads.ContainsKey(key);

    /// <summary>Adds a value to a key; safe from any number of threads at once.</summary>
    public void Add(TKey key, TValue value)
    {
        int slot = Interlocked.Increment(ref _count) - 1;
        var chunk = GetChunk(slot >> ChunkShift);
        int i = slot & ChunkMask;
        chunk.Values[i] = value;
        while (true)
        {
            if (_heads.TryGetValue(key, out int head))
            {
                chunk.Next[i] = head;
                if (_heads.TryUpdate(key, slot, head)) return;
            }
            else
            {
                chunk.Next[i] = -1;
                if (_heads.TryAdd(key, slot)) return;
            }
        }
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
        var chunk = Volatile.Read(ref _chunks)[it.Next >> ChunkShift]!;
        int i = it.Next & ChunkMask;
        value = chunk.Values[i];
        it.Next = chunk.Next[i];
        return true;
    }

    /// <summary>The values of <paramref name="key"/>, newest first. Use in <c>foreach</c>; allocates nothing.</summary>
    public ValueEnumerator GetValues(TKey key) => new(this, _heads.TryGetValue(key, out int head) ? head : -1);

    /// <summary>Removes every key and value. Not safe while other threads add.</summary>
    public void Clear()
    {
        _heads.Clear();
        foreach (var c in _chunks) if (c != null) System.Array.Clear(c.Values);
        _count = 0;
    }

    Chunk GetChunk(int index)
    {
        var chunks = Volatile.Read(ref _chunks);
        if (index < chunks.Length && Volatile.Read(ref chunks[index]) is Chunk found) return found;
        lock (_growLock)
        {
            chunks = _chunks;
            if (index >= chunks.Length)
            {
                var grown = new Chunk?[System.Math.Max(index + 1, chunks.Length * 2)];
                System.Array.Copy(chunks, grown, chunks.Length);
                chunks = grown;
                Volatile.Write(ref _chunks, grown);
            }
            var chunk = chunks[index];
            if (chunk is null)
            {
                chunk = new Chunk();
                Volatile.Write(ref chunks[index], chunk);
            }
            return chunk;
        }
    }

    /// <summary>Enumerates one key's values, newest first.</summary>
    public struct ValueEnumerator
    {
        readonly ConcurrentMultiValueMap<TKey, TValue> _map;
        MultiValueMapIterator _it;
        TValue _current;

        internal ValueEnumerator(ConcurrentMultiValueMap<TKey, TValue> map, int head)
        {
            _map = map; _it = new MultiValueMapIterator { Next = head }; _current = default!;
        }

        public readonly ValueEnumerator GetEnumerator() => this;
        public readonly TValue Current => _current;
        public bool MoveNext() => _map.TryGetNext(out _current, ref _it);
    }
}
