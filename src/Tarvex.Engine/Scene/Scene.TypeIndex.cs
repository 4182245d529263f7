using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

// Components by queried type, in scene order (object creation order, then component order), for the find-by-type
// queries. An index is made by one pass over the scene at its type's first query and then kept as components are added:
// a component on an object no older than the index's last entry is appended, which keeps the order; one added to an
// older object marks the index for a new pass at its next query. Destroyed components stay until a query of their type
// or a sweep passes over them (a sweep comes once the components destroyed since the last could be a quarter of the
// entries, so the indexes hold few of them); the queries' own tests (active, hidden, enabled) are made at query time.
public static partial class Scene
{
    internal sealed class TypeIndex(Type type)
    {
        public readonly Type Type = type;
        public readonly List<Component> Items = new();
        public bool Stale = true;
    }

    static readonly Dictionary<Type, TypeIndex> _typeIndexes = new();
    // For each component class seen since the last new index: the indexes its instances belong to.
    static readonly Dictionary<Type, TypeIndex[]> _indexesOfClass = new();
    static readonly object _indexLock = new();
    static int _destroyedSinceSweep;
    const int SweepAtLeast = 64;

    /// <summary>The index of <paramref name="type"/>, complete and in scene order; the caller holds the index lock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static TypeIndex IndexOf(Type type)
    {
        if (!_typeIndexes.TryGetValue(type, out var index))
        {
            index = new TypeIndex(type);
            _typeIndexes.Add(type, index);
            _indexesOfClass.Clear();
        }
        if (index.Stale)
        {
            index.Items.Clear();
            foreach (var o in _objects)
                foreach (var c in o.ComponentList)
                    if (type.IsInstanceOfType(c)) index.Items.Add(c);
            index.Stale = false;
        }
        return index;
    }

    /// <summary>Keeps the indexes in step with a component just added to its object's list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ComponentAdded(Component c)
    {
        if (_typeIndexes.Count == 0) return;
        lock (_indexLock)
        {
            var cls = c.GetType();
            if (!_indexesOfClass.TryGetValue(cls, out var indexes))
            {
                var list = new List<TypeIndex>();
                foreach (var index in _typeIndexes.Values) if (index.Type.IsAssignableFrom(cls)) list.Add(index);
                _indexesOfClass.Add(cls, indexes = list.ToArray());
            }
            int id = c.SceneObject.Id;
            foreach (var index in indexes)
            {
                if (index.Stale) continue;
                var items = index.Items;
                if (items.Count == 0 || items[^1].SceneObject.Id <= id) items.Add(c);
                else { index.Stale = true; items.Clear(); }
            }
        }
    }

    /// <summary>Counts destroyed components; now and then the indexes let go of them.</summary>
    internal static void ComponentsDestroyed(int count)
    {
        if (_typeIndexes.Count == 0 || Quitting) return;
        _destroyedSinceSweep += count;
        if (_destroyedSinceSweep < SweepAtLeast) return;
        lock (_indexLock)
        {
            long entries = 0;
            foreach (var index in _typeIndexes.Values) entries += index.Items.Count;
            if (_destroyedSinceSweep * 4L < entries) return;
            _destroyedSinceSweep = 0;
            foreach (var index in _typeIndexes.Values) index.Items.RemoveAll(static c => c.IsDestroyed);
        }
    }

    /// <summary>Entries the indexes hold, destroyed ones included (tests).</summary>
    internal static int TypeIndexEntries
    {
        get
        {
            lock (_indexLock)
            {
                int n = 0;
                foreach (var index in _typeIndexes.Values) n += index.Items.Count;
                return n;
            }
        }
    }

    static void ClearTypeIndexes()
    {
        lock (_indexLock)
            foreach (var index in _typeIndexes.Values) { index.Items.Clear(); index.Stale = true; }
        _destroyedSinceSweep = 0;
    }

    /// <summary>Adds the live components of type <typeparamref name="T"/> that the find-by-type queries keep, in scene
    /// order, to <paramref name="into"/>; without a list, returns the first of them instead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static T? CollectOfType<T>(List<T>? into, bool includeInactive, bool skipHidden) where T : class
    {
        T? first = null;
        lock (_indexLock)
        {
            var items = IndexOf(typeof(T)).Items;
            int w = 0, i = 0;
            for (; i < items.Count; i++)
            {
                var c = items[i];
                if (c.IsDestroyed) continue;
                items[w++] = c;
                var o = c.SceneObject;
                if (o.IsDestroyed || (skipHidden && o.IsHiddenInHierarchy) || (!includeInactive && !o.ActiveInHierarchy)) continue;
                if (!includeInactive && c is Behaviour { Enabled: false }) continue;
                if (into == null) { first = Unsafe.As<T>(c); i++; break; }
                into.Add(Unsafe.As<T>(c));
            }
            if (w < i)
            {
                // Close the gap the destroyed entries left, keeping the rest in order.
                int rest = items.Count - i;
                for (int k = 0; k < rest; k++) items[w + k] = items[i + k];
                items.RemoveRange(w + rest, items.Count - (w + rest));
            }
        }
        return first;
    }
}
