using System.Collections;

namespace Tarvex.Korvane;

/// <summary>
/// Up to three items stored in the owner itself (a face's corners, edges and edge orientations), so a face is one
/// object rather than seven. A field of this type is appended to in place; reading the property gives a copy.
/// </summary>
public struct Inline3<T> : IReadOnlyList<T>
{
    T _a, _b, _c;
    int _count;

    public readonly int Count => _count;

    public T this[int index]
    {
        readonly get => (uint)index < (uint)_count ? index switch { 0 => _a, 1 => _b, _ => _c } : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            switch (index) { case 0: _a = value; break; case 1: _b = value; break; default: _c = value; break; }
        }
    }

    /// <summary>Appends an item; a fourth fails.</summary>
    public void Add(T item)
    {
        switch (_count)
        {
            case 0: _a = item; break;
            case 1: _b = item; break;
            case 2: _c = item; break;
            default: throw new InvalidOperationException("A triangle holds three items.");
        }
        _count++;
    }

    public void Clear() { _a = _b = _c = default!; _count = 0; }

    public readonly int IndexOf(T item)
    {
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < _count; i++) if (eq.Equals(this[i], item)) return i;
        return -1;
    }

    public readonly bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>A list of the same items (for callers that keep them).</summary>
    public readonly List<T> ToList()
    {
        var l = new List<T>(_count);
        for (int i = 0; i < _count; i++) l.Add(this[i]);
        return l;
    }

    /// <summary>The first three items of <paramref name="items"/>.</summary>
    public static Inline3<T> From(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var r = new Inline3<T>();
        foreach (var x in items) r.Add(x);
        return r;
    }

    public readonly Enumerator GetEnumerator() => new(this);
    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(Inline3<T> list) : IEnumerator<T>
    {
        int _i = -1;
        public readonly T Current => list[_i];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_i < list.Count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>
/// The faces on an edge: two stored in the edge itself (a closed manifold surface never needs more), further ones in a
/// list made when a third arrives. A field of this type is appended to in place; reading the property gives a copy.
/// </summary>
public struct EdgeFaces : IReadOnlyList<QXMesh.Face>
{
    QXMesh.Face? _a, _b;
    List<QXMesh.Face>? _more;
    int _count;

    public readonly int Count => _count;

    public readonly QXMesh.Face this[int index] =>
        (uint)index >= (uint)_count ? throw new ArgumentOutOfRangeException(nameof(index)) : index switch { 0 => _a!, 1 => _b!, _ => _more![index - 2] };

    public void Add(QXMesh.Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (_count == 0) _a = face;
        else if (_count == 1) _b = face;
        else (_more ??= new List<QXMesh.Face>(2)).Add(face);
        _count++;
    }

    public readonly bool Contains(QXMesh.Face face)
    {
        if (_count > 0 && _a == face) return true;
        if (_count > 1 && _b == face) return true;
        return _more != null && _more.Contains(face);
    }

    public static EdgeFaces From(IEnumerable<QXMesh.Face> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var r = new EdgeFaces();
        foreach (var f in faces) r.Add(f);
        return r;
    }

    public readonly Enumerator GetEnumerator() => new(this);
    readonly IEnumerator<QXMesh.Face> IEnumerable<QXMesh.Face>.GetEnumerator() => GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(EdgeFaces list) : IEnumerator<QXMesh.Face>
    {
        int _i = -1;
        public readonly QXMesh.Face Current => list[_i];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_i < list.Count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}
