using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

// Records of the edge mesh package. Vertices, faces and edges are structs in flat record lists (indexed by their
// position, stable until RebuildMesh); a face keeps its four corner slots inline, and the per-vertex incidence lists
// live in pooled stores on the mesh, so no record owns a heap array.

/// <summary>Face layout of a whole mesh.</summary>
public enum MeshTopology { Mixed = 0, Triangles = 1, Quads = 2 }

[InlineArray(4)] public struct Int4 { int _e; }
[InlineArray(2)] public struct Int2 { int _e; }
[InlineArray(4)] public struct Vector3x4 { Vector3 _e; }
[InlineArray(4)] public struct Vector2x4 { Vector2 _e; }

/// <summary>A growable list of ints (incidence and scratch lists).</summary>
public sealed class IndexList
{
    public int[] array;
    /// <summary>The length of <see cref="array"/>.</summary>
    public int _capacity;
    /// <summary>Used slots.</summary>
    public int Count;

    public IndexList(int capacity)
    {
        capacity = Math.Max(capacity, 1);
        array = new int[capacity];
        _capacity = capacity;
    }

    public int this[int i] { get => array[i]; set => array[i] = value; }

    /// <summary>Appends, doubling the capacity first when full.</summary>
    public void Add(int val)
    {
        if (Count == _capacity) GrowToCapacity(_capacity * 2);
        array[Count++] = val;
    }

    /// <summary>Appends without a capacity check; the caller has grown the list.</summary>
    public void AddUnsafe(int val) => array[Count++] = val;

    public void GrowToCapacity(int newCapacity)
    {
        if (newCapacity <= _capacity) return;
        Array.Resize(ref array, newCapacity);
        _capacity = newCapacity;
    }

    /// <summary>Removes the first occurrence of <paramref name="val"/>; nothing when absent.</summary>
    public void Remove(int val)
    {
        int i = Array.IndexOf(array, val, 0, Count);
        if (i < 0) return;
        Count--;
        if (i < Count) Array.Copy(array, i + 1, array, i, Count - i);
    }

    public void Clear() => Count = 0;

    public ReadOnlySpan<int> AsSpan() => array.AsSpan(0, Count);
}

/// <summary>Many growable int lists (one per vertex) in one pooled array. List i has a 64-byte home run at i × 16 of a
/// line-aligned array: its count, then up to 15 items, so a one-ring walk reads each list, count and items, from a single
/// cache line. A list that outgrows its home moves to a run in a second pool (twice the size each time it fills) and its
/// home holds the mark −1 − r of its record r there. No list is an object of its own.</summary>
public sealed class LinkStore
{
    const int Stride = 16;
    const int Inline = Stride - 1;

    struct Run { public int start, count, capacity; }

    // Homes: _data[_base + i × Stride] is list i's count (or its moved mark), its items follow.
    int[] _data;
    int _base;
    // Moved lists: their runs in _more, their records in _runs.
    Run[] _runs;
    int _runCount;
    int[] _more;
    int _top;
    /// <summary>Lists in use.</summary>
    public int Length { get; private set; }

    public LinkStore() { _data = []; _runs = []; _more = []; }

    /// <summary><paramref name="lists"/> empty lists of <paramref name="capacity"/> slots each.</summary>
    public LinkStore(int lists, int capacity) : this() => Reset(lists, capacity);

    /// <summary>The list's handle; it reads through the store, so it stays valid while lists grow.</summary>
    public Links this[int list]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)list >= (uint)Length) ThrowNoList(list);
            return new Links(this, list);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowNoList(int list) => throw new ArgumentOutOfRangeException(nameof(list), list, $"{Length} lists.");

    /// <summary>Drops every list and makes <paramref name="lists"/> empty ones. <paramref name="capacity"/> is the
    /// expected length: every list starts in its home and moves only once it outgrows it, so a few long lists do not
    /// take every list out of its home.</summary>
    public void Reset(int lists, int capacity)
    {
        _ = capacity;
        Homes(lists);
    }

    /// <summary>Empty lists that take the given counts without moving (a list longer than its home moves at once), so
    /// distinct lists can be filled from several threads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reset(ReadOnlySpan<int> capacities)
    {
        Homes(capacities.Length);
        for (int i = 0; i < capacities.Length; i++)
            if (capacities[i] > Inline) Move(i, capacities[i]);
    }

    /// <summary>Appends an empty list (<paramref name="capacity"/> as in <see cref="Reset(int, int)"/>); returns its index.</summary>
    public int AddList(int capacity)
    {
        _ = capacity;
        int list = Length;
        if ((long)(list + 1) * Stride + Stride > _data.Length) GrowHomes(Math.Max(list * 2, 4));
        Length = list + 1;
        _data[Home(list)] = 0;
        return list;
    }

    /// <summary>Puts the lists in a new order: list i becomes the old list <paramref name="from"/>[i]; the others go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Permute(ReadOnlySpan<int> from)
    {
        var old = this.MemberwiseCloneStore();
        Homes(from.Length);
        for (int i = 0; i < from.Length; i++)
        {
            var items = old.Span(from[i]);
            int capacity = old.Capacity(from[i]);
            if (capacity > Inline) Move(i, capacity);
            items.CopyTo(Items(i, items.Length));
        }
    }

    LinkStore MemberwiseCloneStore() => (LinkStore)MemberwiseClone();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Home(int list) => _base + list * Stride;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Count(int list)
    {
        int c = _data[Home(list)];
        return c >= 0 ? c : _runs[-1 - c].count;
    }

    internal void SetCount(int list, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > Capacity(list)) Move(list, count);
        int h = Home(list);
        if (_data[h] >= 0) _data[h] = count;
        else _runs[-1 - _data[h]].count = count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref int Slot(int list, int i)
    {
        int h = Home(list);
        int c = _data[h];
        if (c >= 0)
        {
            if ((uint)i >= Inline) throw new ArgumentOutOfRangeException(nameof(i));
            return ref _data[h + 1 + i];
        }
        ref var r = ref _runs[-1 - c];
        if ((uint)i >= (uint)r.capacity) throw new ArgumentOutOfRangeException(nameof(i));
        return ref _more[r.start + i];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Add(int list, int val)
    {
        int h = Home(list);
        int c = _data[h];
        if ((uint)c < Inline)
        {
            _data[h + 1 + c] = val;
            _data[h] = c + 1;
            return;
        }
        AddMoved(list, val);
    }

    void AddMoved(int list, int val)
    {
        int h = Home(list);
        if (_data[h] >= 0) Move(list, 2 * Inline);
        ref var r = ref _runs[-1 - _data[h]];
        if (r.count == r.capacity) { Move(list, r.capacity * 2); r = ref _runs[-1 - _data[h]]; }
        _more[r.start + r.count++] = val;
    }

    internal void Remove(int list, int val)
    {
        int h = Home(list);
        int c = _data[h];
        if (c >= 0)
        {
            // A list in its home: a few items in one line, searched and closed up in place.
            int i = 0;
            while (i < c && _data[h + 1 + i] != val) i++;
            if (i == c) return;
            for (; i < c - 1; i++) _data[h + 1 + i] = _data[h + 2 + i];
            _data[h] = c - 1;
            return;
        }
        RemoveMoved(list, val);
    }

    void RemoveMoved(int list, int val)
    {
        var span = Span(list);
        int i = span.IndexOf(val);
        if (i < 0) return;
        if (i < span.Length - 1) span[(i + 1)..].CopyTo(span[i..]);
        int h = Home(list);
        if (_data[h] >= 0) _data[h]--;
        else _runs[-1 - _data[h]].count--;
    }

    internal void Clear(int list)
    {
        int h = Home(list);
        if (_data[h] >= 0) _data[h] = 0;
        else _runs[-1 - _data[h]].count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<int> Span(int list)
    {
        int h = Home(list);
        int c = _data[h];
        if (c >= 0) return _data.AsSpan(h + 1, c);
        var r = _runs[-1 - c];
        return _more.AsSpan(r.start, r.count);
    }

    // The first n slots of a list, its count set to n (n within its capacity).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Span<int> Items(int list, int n)
    {
        SetCount(list, n);
        return Span(list);
    }

    internal void GrowToCapacity(int list, int capacity)
    {
        if (capacity > Capacity(list)) Move(list, capacity);
    }

    internal int Capacity(int list)
    {
        int c = _data[Home(list)];
        return c >= 0 ? Inline : _runs[-1 - c].capacity;
    }

    /// <summary>A cache hint for the list's count and first items (and, for a moved list, its record).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchItems(int list)
    {
        int h = Home(list);
        if ((uint)h >= (uint)_data.Length) return;
        int c = _data[h];
        if (c >= 0) return;
        ref var r = ref _runs[-1 - c];
        if ((uint)r.start < (uint)_more.Length) Prefetch.Line(ref _more[r.start]);
    }

    /// <summary>A cache hint for the list's home line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchHead(int list)
    {
        int h = Home(list);
        if ((uint)h < (uint)_data.Length) Prefetch.Line(ref _data[h]);
    }

    // Empty homes for the given number of lists; no moved list.
    void Homes(int lists)
    {
        _data = AlignedHomes(Math.Max(lists, 4), out _base);
        _runs = [];
        _runCount = 0;
        _more = [];
        _top = 0;
        Length = lists;
    }

    static int[] AlignedHomes(int lists, out int start)
    {
        var data = LargeArrays.Zeroed<int>(lists * Stride + Stride);
        start = LargeArrays.LineOffset(data);
        return data;
    }

    void GrowHomes(int lists)
    {
        var data = AlignedHomes(lists, out int start);
        _data.AsSpan(_base, Length * Stride).CopyTo(data.AsSpan(start));
        _data = data;
        _base = start;
    }

    // Moves the list to a fresh run of at least the given capacity at the end of the second pool.
    void Move(int list, int capacity)
    {
        int h = Home(list);
        var items = Span(list);
        int start = Take(capacity);
        items.CopyTo(_more.AsSpan(start));
        int count = items.Length;
        if (_data[h] >= 0)
        {
            if (_runCount == _runs.Length) LargeArrays.Resize(ref _runs, Math.Max(_runs.Length * 2, 16));
            _data[h] = -1 - _runCount++;
        }
        _runs[-1 - _data[h]] = new Run { start = start, count = count, capacity = capacity };
    }

    int Take(int slots)
    {
        if (_top + (long)slots > _more.Length)
        {
            long size = Math.Max((long)_more.Length * 2, _top + (long)slots);
            LargeArrays.Resize(ref _more, (int)Math.Min(size, Array.MaxLength));
        }
        int start = _top;
        _top += slots;
        return start;
    }
}

/// <summary>One list of a <see cref="LinkStore"/>, used like an <see cref="IndexList"/>.</summary>
public readonly struct Links
{
    readonly LinkStore _store;
    readonly int _list;

    public Links(LinkStore store, int list) { _store = store; _list = list; }

    public int Count
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _store.Count(_list);
        set => _store.SetCount(_list, value);
    }

    public int this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _store.Slot(_list, i);
        set => _store.Slot(_list, i) = value;
    }

    /// <summary>Appends, moving the list to a run twice the size first when full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(int val) => _store.Add(_list, val);

    /// <summary>Removes the first occurrence of <paramref name="val"/>; nothing when absent.</summary>
    public void Remove(int val) => _store.Remove(_list, val);

    public void Clear() => _store.Clear(_list);

    public void GrowToCapacity(int capacity) => _store.GrowToCapacity(_list, capacity);

    /// <summary>The slots the list owns.</summary>
    public int Capacity => _store.Capacity(_list);

    /// <summary>The items as a span, valid until a list of the same store grows.</summary>
    public Span<int> AsSpan() => _store.Span(_list);

    public void PrefetchItems() => _store.PrefetchItems(_list);
}

/// <summary>The faces of one edge: two inline slots (an edge of a manifold mesh has at most two faces); an edge of more
/// faces keeps the rest in its mesh's <see cref="EdgeFaceOverflow"/> under the edge's index. A struct inside the edge
/// record, holding no reference so the edge stays 32 bytes: change it through a reference; read past the second face
/// through <see cref="MeshEdges.EdgeFaces"/>.</summary>
public struct FaceLinks
{
    int _f0, _f1;
    public int Count;

    /// <summary>The first or second face (<paramref name="i"/> 0 or 1).</summary>
    public readonly int Inline(int i) => i == 0 ? _f0 : i == 1 ? _f1 : throw new ArgumentOutOfRangeException(nameof(i), i, "Faces past the second are in the overflow.");

    /// <summary>Face <paramref name="i"/> of edge <paramref name="edge"/>, whose further faces are in <paramref name="more"/>.</summary>
    public readonly int Get(int i, EdgeFaceOverflow more, int edge) => i == 0 ? _f0 : i == 1 ? _f1 : more.Get(edge, i - 2);

    /// <summary>Appends a face of edge <paramref name="edge"/>; a third and further face go to <paramref name="more"/>.</summary>
    public void Add(int val, EdgeFaceOverflow more, int edge)
    {
        if (Count == 0) _f0 = val;
        else if (Count == 1) _f1 = val;
        else more.Set(edge, Count - 2, val);
        Count++;
    }

    /// <summary>The two faces in the other order (an edge of exactly two faces).</summary>
    public void SwapPair() => (_f0, _f1) = (_f1, _f0);

    public void Clear() => Count = 0;
}

/// <summary>The faces past the second of the edges of one mesh, by edge index. Only non-manifold edges have any; a list
/// is kept when its edge's links are cleared and reused as they fill again. Safe for concurrent use.</summary>
public sealed class EdgeFaceOverflow
{
    readonly Dictionary<int, int[]> _lists = [];
    readonly Lock _lock = new();

    public int Get(int edge, int i)
    {
        lock (_lock) return _lists[edge][i];
    }

    public void Set(int edge, int i, int val)
    {
        lock (_lock)
        {
            if (!_lists.TryGetValue(edge, out var list)) _lists[edge] = list = new int[4];
            else if (i >= list.Length) { Array.Resize(ref list, Math.Max(list.Length * 2, i + 1)); _lists[edge] = list; }
            list[i] = val;
        }
    }

    /// <summary>Drops every list (the edges are renumbered or gone).</summary>
    public void Clear()
    {
        lock (_lock) _lists.Clear();
    }
}

/// <summary>The faces of one edge as a list: the inline two and the mesh's overflow.</summary>
public readonly ref struct EdgeFaceList
{
    readonly FaceLinks _links;
    readonly EdgeFaceOverflow _more;
    readonly int _edge;

    public EdgeFaceList(in FaceLinks links, EdgeFaceOverflow more, int edge) { _links = links; _more = more; _edge = edge; }

    public int Count => _links.Count;

    public int this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (uint)i < (uint)_links.Count ? _links.Get(i, _more, _edge) : throw new ArgumentOutOfRangeException(nameof(i), i, $"{_links.Count} faces.");
    }
}

/// <summary>A list of struct records addressed by index; <c>ref</c> access edits in place.</summary>
public sealed class RecordList<T> where T : struct
{
    T[] _items;
    public int Count { get; private set; }

    public RecordList(int capacity = 16) { _items = LargeArrays.Zeroed<T>(Math.Max(capacity, 4)); }

    public ref T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)i >= (uint)Count) ThrowOutOfRange(i);
            return ref _items[i];
        }
    }

    // Out of line, so the indexer stays small enough to be inlined into the loops that call it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowOutOfRange(int i) => throw new ArgumentOutOfRangeException(nameof(i), i, $"{Count} records.");

    public int Add(in T item)
    {
        if (Count == _items.Length) LargeArrays.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        return Count++;
    }

    public void Clear() { Array.Clear(_items, 0, Count); Count = 0; }

    public void EnsureCapacity(int n) { if (_items.Length < n) LargeArrays.Resize(ref _items, n); }

    /// <summary>Drops the records from <paramref name="count"/> on (the capacity stays).</summary>
    public void Truncate(int count)
    {
        if ((uint)count > (uint)Count) throw new ArgumentOutOfRangeException(nameof(count), count, $"{Count} records.");
        Array.Clear(_items, count, Count - count);
        Count = count;
    }

    /// <summary>Appends <paramref name="count"/> default records and returns them, to be filled in place.</summary>
    public Span<T> AddDefault(int count)
    {
        EnsureCapacity(Count + count);
        int start = Count;
        Count += count;
        return _items.AsSpan(start, count);
    }

    public Span<T> AsSpan() => _items.AsSpan(0, Count);
}

/// <summary>One package vertex.</summary>
public struct Vertex
{
    public Vector3 coords;
    /// <summary>Scratch tag (see <see cref="BaseMesh.GetUniqueTag"/>).</summary>
    public int mark;
    public bool valid;

    public Vertex(Vector3 coords)
    {
        this.coords = coords;
        mark = 0;
        valid = true;
    }
}

/// <summary>The values a vertex carries beside its position, kept apart from <see cref="Vertex"/> (same index) so the
/// topology walks, which read only positions, marks and flags, touch a small record.</summary>
public struct VertexAttributes
{
    /// <summary>Written only by <see cref="BaseMesh.CalculateVertexNormal"/>.</summary>
    public Vector3 normal;
    /// <summary>r, g, b, a.</summary>
    public Vector4 color;
    public BoneWeight boneWeight;
    /// <summary>Third and fourth texture channels (engine channels 2 and 3), carried like the colour.</summary>
    public Vector4 uv3, uv4;
}

/// <summary>A triangle or quad; every face has four corner slots, those beyond the corner count stay zero.</summary>
public struct Face
{
    // Fields the topology walks read come first, so they share a cache line; the corner normals and first UVs, which
    // every collapse reads and rewrites in the faces it walks, follow them (the first 108 bytes, see
    // LoopBytes); the material, face normal and second UVs, which the collapse loop reads only on meshes that need them,
    // come last.
    public Int4 v;
    public int mark;
    public bool valid;
    public int cornerCount;
    public Vector3x4 vertexNormal;
    public Vector2x4 uv1;
    public int material;
    public Vector3 normal;
    public Vector2x4 uv2;

    /// <summary>The leading bytes of the record the collapse loop reads on every face it walks (topology, corner
    /// normals, first UVs).</summary>
    public const int LoopBytes = 108;

    public Face(int numVerts)
    {
        this = default;
        valid = true;
        cornerCount = numVerts;
    }

    public Face(int a, int b, int c) : this(3) { v[0] = a; v[1] = b; v[2] = c; }

    public Face(int a, int b, int c, int d) : this(4) { v[0] = a; v[1] = b; v[2] = c; v[3] = d; }

    /// <summary>Replaces every corner equal to <paramref name="a"/> by <paramref name="b"/>; returns how many.</summary>
    public int ReplaceVertex(int a, int b)
    {
        int n = 0;
        for (int i = 0; i < cornerCount; i++) if (v[i] == a) { v[i] = b; n++; }
        return n;
    }

    public readonly int CornerIndexTriangle(int vertexIndex) => v[0] == vertexIndex ? 0 : v[1] == vertexIndex ? 1 : 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int CornerIndex(int vertexIndex)
    {
        if (v[0] == vertexIndex) return 0;
        if (v[1] == vertexIndex) return 1;
        if (cornerCount == 3) return 2;
        return v[2] == vertexIndex ? 2 : 3;
    }

    public readonly Vector3 VertexNormalForVertexIndex(int vertexIndex)
    {
        for (int i = 0; i < cornerCount; i++) if (v[i] == vertexIndex) return vertexNormal[i];
        Log.Info("Couldn't find vertex in Face");
        return Vector3.Zero;
    }

    /// <summary>Whether <paramref name="b"/> is the corner after <paramref name="a"/> in corner order (cyclic).</summary>
    public readonly bool VerticesInOrder(int a, int b)
    {
        for (int i = 0; i < cornerCount; i++)
            if (v[i] == a) return v[(i + 1) % cornerCount] == b;
        Log.Info("isInOrder? first vertex index not found");
        return false;
    }

    /// <summary>Copies vertex index, corner normal, uv1 and uv2 of corner <paramref name="sCorner"/> of
    /// <paramref name="sFace"/> into corner <paramref name="tCorner"/>.</summary>
    public void CopyVertexInfoFromFace(in Face sFace, int sCorner, int tCorner)
    {
        v[tCorner] = sFace.v[sCorner];
        vertexNormal[tCorner] = sFace.vertexNormal[sCorner];
        uv1[tCorner] = sFace.uv1[sCorner];
        uv2[tCorner] = sFace.uv2[sCorner];
    }
}

/// <summary>Two vertex indices.</summary>
public struct VertexPair
{
    public Int2 v;

    public VertexPair(int a, int b) { v[0] = a; v[1] = b; }

    public readonly int OtherVertex(int vertexIndex) => vertexIndex == v[0] ? v[1] : v[0];
    public readonly bool ContainsVertex(int vertexIndex) => v[0] == vertexIndex || v[1] == vertexIndex;
    public void ReplaceVertex(int vold, int vnew) { if (v[0] == vold) v[0] = vnew; if (v[1] == vold) v[1] = vnew; }
    /// <summary>Sets both slots to <paramref name="vertexIndex"/>: the pair is invalid for good.</summary>
    public void Invalidate(int vertexIndex) { v[0] = vertexIndex; v[1] = vertexIndex; }
}

/// <summary>An undirected edge: a vertex pair with crease, scratch angle, incident faces and a tag.</summary>
public struct Edge
{
    public VertexPair pair;
    /// <summary>0 smooth … 1 fully sharp.</summary>
    public float crease;
    /// <summary>Degrees; scratch of the tris-to-quads pass.</summary>
    public float angle;
    /// <summary>The faces that contain both end vertices.</summary>
    public FaceLinks linkedFaces;
    public int mark;

    public Edge(int a, int b)
    {
        pair = new VertexPair(a, b);
        crease = 0; angle = 0; mark = 0;
        linkedFaces = default;
    }

    public readonly int V0 => pair.v[0];
    public readonly int V1 => pair.v[1];
    public readonly int OtherVertex(int vertexIndex) => pair.OtherVertex(vertexIndex);
    public readonly bool ContainsVertex(int vertexIndex) => pair.ContainsVertex(vertexIndex);
    public void ReplaceVertex(int vold, int vnew) => pair.ReplaceVertex(vold, vnew);
    public void Invalidate(int vertexIndex) => pair.Invalidate(vertexIndex);
}

/// <summary>A planned collapse: the pair (kept v[0], removed v[1]), the survivor's target and costs.
/// <see cref="edge"/> names the edge the simplifier planned it for (−1 for a plain pair).</summary>
public struct CollapseInfo
{
    public VertexPair vp;
    public int edge;
    public Vector3 targetPosition;
    public float positionCost;
    public float cost;

    public CollapseInfo(VertexPair vp, int edge = -1)
    {
        this.vp = vp; this.edge = edge;
        targetPosition = default; positionCost = -1f; cost = 0f;
    }

    /// <summary>Where the target falls along the pair: 0 at the kept vertex, 1 at the removed one, clamped.</summary>
    public readonly float Ratio(BaseMesh m) =>
        EngineUtils.ProjectedRatioOfPointOnVector(targetPosition, m.vertices[vp.v[0]].coords, m.vertices[vp.v[1]].coords);
}
