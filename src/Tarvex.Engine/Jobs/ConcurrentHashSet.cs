using System.Collections;
using System.Collections.Concurrent;

namespace Tarvex.Engine;

/// <summary>A hash set that parallel jobs may add to concurrently, through <see cref="ParallelWriter"/>s or
/// <see cref="Add"/>. Read once the writers have completed; <see cref="Clear"/> must not overlap adds.</summary>
public sealed class ConcurrentHashSet<T> : IEnumerable<T> where T : notnull
{
    readonly ConcurrentDictionary<T, byte> _items;

    public ConcurrentHashSet(IEqualityComparer<T>? comparer = null) => _items = new ConcurrentDictionary<T, byte>(comparer);

    public int Count => _items.Count;

    /// <summary>Adds <paramref name="item"/>; false when it was there already. Safe from any number of threads at once.</summary>
    public bool Add(T item) => _items.TryAdd(item, 0);

    public bool Contains(T item) => _items.ContainsKey(item);

    /// <summary>Removes every item. Not safe while other threads add.</summary>
    public void Clear() => _items.Clear();

    /// <summary>A writer to hand to parallel jobs: it can only add.</summary>
    public ParallelWriter AsParallelWriter() => new(this);

    public IEnumerator<T> GetEnumerator() => _items.Keys.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Adds into one <see cref="ConcurrentHashSet{T}"/> from any thread; copies share the set.</summary>
    public readonly struct ParallelWriter
    {
        readonly ConcurrentHashSet<T>? _set;

        internal ParallelWriter(ConcurrentHashSet<T> set) => _set = set;

        /// <summary>Adds <paramref name="item"/>; false when it was there already.</summary>
        public bool Add(T item) => (_set ?? throw new InvalidOperationException("the writer belongs to no set")).Add(item);
    }
}
