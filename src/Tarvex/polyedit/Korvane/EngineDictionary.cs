using System.Collections;

namespace Tarvex.Korvane;

/// <summary>A key and a value held in a pair object whose accessors subclasses may redirect to fields of their own.</summary>
public class EngineKeyValuePair<K, V>
{
    K _key = default!;
    V _value = default!;

    public EngineKeyValuePair() { }

    public EngineKeyValuePair(K key, V value)
    {
        Key = key;
        Value = value;
    }

    public virtual K Key { get => _key; set => _key = value; }
    public virtual V Value { get => _value; set => _value = value; }
}

/// <summary>A pair whose key is a name, kept in <see cref="name"/>.</summary>
public class EngineNameValuePair<V> : EngineKeyValuePair<string, V>
{
    public string name = null!;

    public EngineNameValuePair() { }
    public EngineNameValuePair(string key, V value) : base(key, value) { }

    public override string Key { get => name; set => name = value; }
}

/// <summary>A name and an engine object, kept in the public fields <see cref="EngineNameValuePair{V}.name"/> and <see cref="value"/>.</summary>
[Serializable]
public sealed class ObjectKvp : EngineNameValuePair<object?>
{
    public object? value;

    public ObjectKvp() { }
    public ObjectKvp(string key, object? value) : base(key, value) { }

    public override object? Value { get => value; set => this.value = value; }
}

/// <summary>
/// A dictionary whose content lives in the list of pair objects a subclass provides through
/// <see cref="KeyValuePairs"/>. Keys compare by the stored key's equality, in list order, first match winning; a missing
/// key reads as the default value and an existing key is overwritten by <c>Add</c>.
/// </summary>
public abstract class EngineDictionary<K, V> : IDictionary<K, V>, IDictionary
{
    /// <summary>The pairs in order; the setter takes a changed list back.</summary>
    public abstract List<EngineKeyValuePair<K, V>> KeyValuePairs { get; set; }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> as the subclass keeps its pairs.</summary>
    protected abstract void SetKeyValuePair(K key, V value);

    int IndexOf(List<EngineKeyValuePair<K, V>> pairs, K key)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var k = pairs[i].Key;
            if (k is null ? key is null : k.Equals(key)) return i;
        }
        return -1;
    }

    public V this[K key]
    {
        get
        {
            var pairs = KeyValuePairs;
            int i = IndexOf(pairs, key);
            return i < 0 ? default! : pairs[i].Value;
        }
        set
        {
            if (key is null) return;
            SetKeyValuePair(key, value);
        }
    }

    public ICollection<K> Keys => KeyValuePairs.ConvertAll(p => p.Key);
    public ICollection<V> Values => KeyValuePairs.ConvertAll(p => p.Value);

    /// <summary>A new list of the entries, in order.</summary>
    public List<KeyValuePair<K, V>> Items => KeyValuePairs.ConvertAll(p => new KeyValuePair<K, V>(p.Key, p.Value));

    public int Count => KeyValuePairs.Count;
    public bool IsReadOnly => false;
    public bool IsFixedSize => false;
    public bool IsSynchronized => false;

    /// <summary>Overridable; subclasses with storage of their own return a private object.</summary>
    public virtual object SyncRoot => default(V)!;

    public bool ContainsKey(K key) => IndexOf(KeyValuePairs, key) >= 0;
    public void Add(K key, V value) => this[key] = value;
    public void Add(KeyValuePair<K, V> item) => this[item.Key] = item.Value;

    public bool TryGetValue(K key, out V value)
    {
        if (ContainsKey(key)) { value = this[key]; return true; }
        value = default!;
        return false;
    }

    public bool Contains(KeyValuePair<K, V> item) =>
        ContainsKey(item.Key) && EqualityComparer<V>.Default.Equals(this[item.Key], item.Value);

    public bool Remove(K key)
    {
        var pairs = KeyValuePairs;
        int i = IndexOf(pairs, key);
        if (i < 0) return false;
        pairs.RemoveAt(i);
        KeyValuePairs = pairs;
        return true;
    }

    /// <summary>Removes the key; the value is not compared.</summary>
    public bool Remove(KeyValuePair<K, V> item) => Remove(item.Key);

    public void Clear()
    {
        var pairs = KeyValuePairs;
        pairs.Clear();
        KeyValuePairs = pairs;
    }

    public void CopyTo(KeyValuePair<K, V>[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        foreach (var p in KeyValuePairs) array[arrayIndex++] = new KeyValuePair<K, V>(p.Key, p.Value);
    }

    public EngineDictionaryEnumerator GetEnumerator() => new(this);
    IEnumerator<KeyValuePair<K, V>> IEnumerable<KeyValuePair<K, V>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    IDictionaryEnumerator IDictionary.GetEnumerator() => GetEnumerator();

    // The untyped dictionary view.
    object? IDictionary.this[object key] { get => key is K k ? this[k] : null; set => this[(K)key] = (V)value!; }
    ICollection IDictionary.Keys => (ICollection)Keys;
    ICollection IDictionary.Values => (ICollection)Values;
    void IDictionary.Add(object key, object? value) => Add((K)key, (V)value!);
    bool IDictionary.Contains(object key) => key is K k && ContainsKey(k);
    void IDictionary.Remove(object key) { if (key is K k) Remove(k); }
    void ICollection.CopyTo(Array array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        foreach (var p in KeyValuePairs) array.SetValue(new KeyValuePair<K, V>(p.Key, p.Value), index++);
    }

    /// <summary>Walks a snapshot of the dictionary's pairs taken when it was made.</summary>
    public sealed class EngineDictionaryEnumerator : IEnumerator<KeyValuePair<K, V>>, IDictionaryEnumerator
    {
        KeyValuePair<K, V>[]? items;
        int index = -1;

        public EngineDictionaryEnumerator() { }

        public EngineDictionaryEnumerator(EngineDictionary<K, V> dictionary)
        {
            ArgumentNullException.ThrowIfNull(dictionary);
            items = new KeyValuePair<K, V>[dictionary.Count];
            dictionary.CopyTo(items, 0);
        }

        KeyValuePair<K, V> At()
        {
            if (items == null || index < 0 || index >= items.Length)
                throw new InvalidOperationException("Enumerator is before or after the collection.");
            return items[index];
        }

        public KeyValuePair<K, V> Current => At();
        object IEnumerator.Current => At();
        public DictionaryEntry Entry { get { var p = At(); return new DictionaryEntry(p.Key!, p.Value); } }
        public object Key => At().Key!;
        public object? Value => At().Value;

        public bool MoveNext()
        {
            if (items == null || index >= items.Length - 1) return false;
            index++;
            return true;
        }

        public void Reset() => index = -1;

        public void Dispose()
        {
            items = null;
            index = -1;
        }
    }
}

/// <summary>A dictionary keyed by name.</summary>
public abstract class EngineDictionary<V> : EngineDictionary<string, V> { }

/// <summary>A dictionary of K to V with a private list of pairs of its own.</summary>
public class QXDictionary<K, V> : EngineDictionary<K, V>
{
    List<EngineKeyValuePair<K, V>> pairs = new();
    readonly object root = new();

    public override List<EngineKeyValuePair<K, V>> KeyValuePairs
    {
        get => pairs;
        set
        {
            var given = value ?? new List<EngineKeyValuePair<K, V>>();
            if (ReferenceEquals(given, pairs)) return;
            pairs = new List<EngineKeyValuePair<K, V>>();
            foreach (var p in given) Add(p.Key, p.Value);
        }
    }

    /// <summary>Replaces the value of an existing key in place, else appends a new pair.</summary>
    protected override void SetKeyValuePair(K key, V value)
    {
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].Key is { } k && k.Equals(key)) { pairs[i] = new EngineKeyValuePair<K, V>(key, value); return; }
        pairs.Add(new EngineKeyValuePair<K, V>(key, value));
    }

    public override object SyncRoot => root;
}

/// <summary>Names to engine objects, kept in the serialisable list <see cref="values"/>.</summary>
[Serializable]
public class ObjectDictionary : EngineDictionary<object?>
{
    /// <summary>The entries; absent until first written or assigned, and read as empty while absent.</summary>
    public List<ObjectKvp>? values;

    public override List<EngineKeyValuePair<string, object?>> KeyValuePairs
    {
        get => values == null ? new() : new List<EngineKeyValuePair<string, object?>>(values);
        set
        {
            values = new List<ObjectKvp>();
            if (value == null) return;
            foreach (var p in value) values.Add(new ObjectKvp(p.Key, p.Value));
        }
    }

    /// <summary>Appends a new name (whatever the value); for an existing one, no object removes the entry and anything
    /// else replaces it in place.</summary>
    protected override void SetKeyValuePair(string key, object? value)
    {
        values ??= new List<ObjectKvp>();
        int i = values.FindIndex(p => p.Key == key);
        if (i < 0) values.Add(new ObjectKvp(key, value));
        else if (IsNone(value)) values.RemoveAt(i);
        else values[i] = new ObjectKvp(key, value);
    }

    // No object, or an engine object that is gone.
    static bool IsNone(object? value) => value switch
    {
        null => true,
        Tarvex.Engine.Component c => c.IsDestroyed,
        _ => false,
    };
}
