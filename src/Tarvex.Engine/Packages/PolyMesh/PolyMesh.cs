using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Tarvex.Engine;

/// <summary>
/// An editable poly mesh on an object with a mesh filter: vertex records (every channel of the engine mesh, index for
/// index), faces whose outlines own their indices, shared-vertex groups of coincident vertices, and the face, edge and
/// vertex selection. <see cref="ToMesh"/> writes the engine mesh from the records; <see cref="SetPositions"/> takes the
/// engine mesh's edits back.
/// </summary>
public sealed partial class PolyMesh : Component
{
    static int s_nextId;

    PolyVertex[] _verts = [];
    int[] _groupOf = [];
    GroupTable _groups = GroupTable.Empty;
    bool _groupsStale = true;
    EdgeAdjacency? _adjacency;

    /// <summary>Mesh format version written by <see cref="ToMesh2"/>.</summary>
    public int MeshFormatVersion { get; set; }
    /// <summary>Counter bumped by each fresh engine mesh.</summary>
    public ushort VersionIndex { get; set; }
    /// <summary>Running id; copies draw a new one.</summary>
    public int Id { get; private set; } = Interlocked.Increment(ref s_nextId);

    /// <summary>Faces in order.</summary>
    public List<PolyFace> Faces { get; private set; } = new();
    public List<PolyFace> SelectedFaces { get; private set; } = new();
    public List<PolyEdge> SelectedEdges { get; private set; } = new();
    public List<int> SelectedVertices { get; private set; } = new();
    /// <summary>Mesh the last <see cref="ToMesh"/> wrote into; null until then or after <see cref="ClearCachedMesh"/>.</summary>
    public Mesh? CachedMesh { get; private set; }
    /// <summary>Whether the rectangle and face pickers take this mesh; on by default.</summary>
    public bool Selectable { get; set; } = true;

    /// <summary>Vertex count.</summary>
    public int VertexCount => _verts.Length;
    /// <summary>The vertex records (read only; edits go through the operations).</summary>
    public ReadOnlySpan<PolyVertex> Vertices => _verts;
    /// <summary>The record of vertex <paramref name="i"/>.</summary>
    public PolyVertex GetVertex(int i) => _verts[i];

    /// <summary>Vertex positions, object space. Setting a longer array keeps the old records' other channels and gives new
    /// vertices an up normal and white colour.</summary>
    public Vector3[] Positions
    {
        get { var p = new Vector3[_verts.Length]; for (int i = 0; i < p.Length; i++) p[i] = _verts[i].Position; return p; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var v = new PolyVertex[value.Length];
            for (int i = 0; i < v.Length; i++)
                v[i] = (i < _verts.Length ? _verts[i] : NewVertex(value[i])) with { Position = value[i] };
            _verts = v;
            TopologyChanged();
        }
    }

    /// <summary>A vertex at <paramref name="p"/> with an up normal, white colour and zero UVs.</summary>
    public static PolyVertex NewVertex(Vector3 p) => new(p, Vector3.UnitY, new Vector4(1, 0, 0, 1), Color.White, default, default, default, default);

    /// <summary>Replaces every vertex record.</summary>
    public void SetVertices(ReadOnlySpan<PolyVertex> vertices) { _verts = vertices.ToArray(); TopologyChanged(); }

    /// <summary>Positions sync-in: the engine mesh's positions (and, with the same count, colours and UVs) become the
    /// records'. A mesh of another vertex count rebuilds the poly mesh from it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPositions(ReadOnlySpan<Vector3> vertices)
    {
        var mesh = CachedMesh is { IsDisposed: false } c ? c : GetComponent<MeshFilter>()?.SharedMesh;
        if (vertices.Length != _verts.Length)
        {
            if (mesh != null && mesh.VertexCount == vertices.Length && Transform != null)
            {
                Log.Info("PolyMesh " + Id + ": engine mesh has " + vertices.Length + " vertices, poly mesh " + _verts.Length + "; rebuilding");
                RebuildFromMesh(mesh);
                return;
            }
            Positions = vertices.ToArray();
            return;
        }
        bool moved = false;
        for (int i = 0; i < vertices.Length; i++)
            if (_verts[i].Position != vertices[i])
            {
                if (!moved) EditRecordsInPlace();
                _verts[i] = _verts[i] with { Position = vertices[i] };
                moved = true;
            }
        if (moved) _groupsStale = true;
        // A mesh still as the last refresh wrote it from these records holds their colours and UVs already.
        if (mesh != null && mesh.VertexCount == vertices.Length && (moved || !MeshInStep(mesh))) ReadChannels(mesh, normals: false);
    }

    // Colours and UVs (and normals when asked) of a mesh of the same vertex count; fresh: the records are made here, from
    // the mesh's positions and the new-vertex defaults.
    void ReadChannels(Mesh mesh, bool normals, bool fresh = false)
    {
        var pos = fresh ? mesh.VerticesSpan : default;
        var col = mesh.ColorsSpan;
        ReadOnlySpan<Vector4> Uv(int c) => mesh.GetUVDimension(c) > 0 ? mesh.GetUVSpan(c) : default;
        ReadOnlySpan<Vector4> uv0 = Uv(0), uv1 = Uv(1), uv2 = Uv(2), uv3 = Uv(3);
        var nrm = normals ? mesh.NormalsSpan : default;
        var tan = normals ? mesh.TangentsSpan : default;
        int n = _verts.Length;
        bool hc = col.Length == n, h0 = uv0.Length == n, h1 = uv1.Length == n, h2 = uv2.Length == n, h3 = uv3.Length == n;
        bool hn = nrm.Length == n, ht = tan.Length == n;
        if (!fresh && !hc && !h0 && !h1 && !h2 && !h3 && !hn && !ht) return;
        // Channels that already hold the records' bits (a mesh written from them) change nothing: the records stay
        // untouched (so an array held by a snapshot is not copied).
        if (!fresh && !hn && !ht && ChannelsMatch(_verts, hc ? col : default, h0 ? uv0 : default, h1 ? uv1 : default, h2 ? uv2 : default, h3 ? uv3 : default)) return;
        if (fresh) _edits++;
        else EditRecordsInPlace();
        const int Chunk = 8192;
        if (n <= Chunk) { Read(0, n, pos, col, uv0, uv1, uv2, uv3, nrm, tan); return; }
        // Large meshes in parallel, over the mesh's own stores (spans cannot be captured).
        var verts = _verts;
        Parallel.For(0, (n + Chunk - 1) / Chunk, b =>
        {
            ReadOnlySpan<Vector4> U(int c) => mesh.GetUVDimension(c) > 0 ? mesh.GetUVSpan(c) : default;
            int from = b * Chunk, to = Math.Min(n, from + Chunk);
            ReadInto(verts, fresh, from, to, fresh ? mesh.VerticesSpan : default, mesh.ColorsSpan, U(0), U(1), U(2), U(3),
                normals ? mesh.NormalsSpan : default, normals ? mesh.TangentsSpan : default);
        });

        void Read(int from, int to, ReadOnlySpan<Vector3> p, ReadOnlySpan<Color> c, ReadOnlySpan<Vector4> u0, ReadOnlySpan<Vector4> u1,
            ReadOnlySpan<Vector4> u2, ReadOnlySpan<Vector4> u3, ReadOnlySpan<Vector3> nr, ReadOnlySpan<Vector4> tn) =>
            ReadInto(_verts, fresh, from, to, p, c, u0, u1, u2, u3, nr, tn);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool ChannelsMatch(PolyVertex[] verts, ReadOnlySpan<Color> col, ReadOnlySpan<Vector4> uv0, ReadOnlySpan<Vector4> uv1,
        ReadOnlySpan<Vector4> uv2, ReadOnlySpan<Vector4> uv3)
    {
        static bool Same(Vector4 a, Vector4 b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly var v = ref verts[i];
            if (col.Length > 0)
            {
                var c = col[i];
                if (!Same(new Vector4(c.R, c.G, c.B, c.A), new Vector4(v.Color.R, v.Color.G, v.Color.B, v.Color.A))) return false;
            }
            if ((uv0.Length > 0 && !Same(uv0[i], v.Uv0)) || (uv1.Length > 0 && !Same(uv1[i], v.Uv1))
                || (uv2.Length > 0 && !Same(uv2[i], v.Uv2)) || (uv3.Length > 0 && !Same(uv3[i], v.Uv3))) return false;
        }
        return true;
    }

    // Records from..to made from the channels given at full length (others kept, or the new-vertex defaults when fresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ReadInto(PolyVertex[] verts, bool fresh, int from, int to, ReadOnlySpan<Vector3> pos, ReadOnlySpan<Color> col,
        ReadOnlySpan<Vector4> uv0, ReadOnlySpan<Vector4> uv1, ReadOnlySpan<Vector4> uv2, ReadOnlySpan<Vector4> uv3,
        ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Vector4> tan)
    {
        int n = verts.Length;
        bool hc = col.Length == n, h0 = uv0.Length == n, h1 = uv1.Length == n, h2 = uv2.Length == n, h3 = uv3.Length == n;
        bool hn = nrm.Length == n, ht = tan.Length == n;
        var blank = NewVertex(default);
        for (int i = from; i < to; i++)
        {
            var v = fresh ? blank : verts[i];
            verts[i] = new PolyVertex(fresh ? pos[i] : v.Position, hn ? nrm[i] : v.Normal, ht ? tan[i] : v.Tangent, hc ? col[i] : v.Color,
                h0 ? uv0[i] : v.Uv0, h1 ? uv1[i] : v.Uv1, h2 ? uv2[i] : v.Uv2, h3 ? uv3[i] : v.Uv3);
        }
    }

    /// <summary>Drops groups and adjacency (rebuilt on next use).</summary>
    public void InvalidateCaches() { _groupsStale = true; _adjacency = null; _edits++; }

    void TopologyChanged() { _groupsStale = true; _adjacency = null; _edits++; }

    // ---------------------------------------------------------------- groups and adjacency

    /// <summary>Shared-vertex groups: the vertex indices at each distinct position.</summary>
    public IReadOnlyList<int[]> SharedVertices { get { EnsureGroups(); return _groups; } }
    /// <summary>Vertex index to its group's index.</summary>
    public ReadOnlySpan<int> SharedVertexLookup { get { EnsureGroups(); return _groupOf; } }
    /// <summary>Group index of vertex <paramref name="i"/>.</summary>
    public int GroupOf(int i) { EnsureGroups(); return _groupOf[i]; }

    /// <summary>Groups held flat: group g's members (ascending) are Members[Start[g] .. Start[g + 1]]; the per-group
    /// arrays of the list view are made on first use.</summary>
    sealed class GroupTable : IReadOnlyList<int[]>
    {
        public static readonly GroupTable Empty = new([0], []);
        public readonly int[] Start;
        public readonly int[] Members;
        readonly int[]?[] _arrays;

        public GroupTable(int[] start, int[] members)
        {
            Start = start;
            Members = members;
            _arrays = new int[]?[start.Length - 1];
        }

        public int Count => _arrays.Length;
        public int First(int g) => Members[Start[g]];
        public ReadOnlySpan<int> Span(int g) => Members.AsSpan(Start[g], Start[g + 1] - Start[g]);
        public int[] this[int g] => _arrays[g] ??= Span(g).ToArray();

        public IEnumerator<int[]> GetEnumerator() { for (int g = 0; g < Count; g++) yield return this[g]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // Scratch of the grouping pass, kept per thread: the open-addressed position table (group ids, −1 empty), each
    // group's position and size.
    [ThreadStatic] static int[]? t_groupTable;
    [ThreadStatic] static Vector3[]? t_groupPos;
    [ThreadStatic] static int[]? t_groupCount;

    static T[] Scratch<T>(ref T[]? slot, int n)
    {
        var a = slot;
        if (a == null || a.Length < n) slot = a = new T[Math.Max(n, (a?.Length ?? 0) * 3 / 2)];
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void EnsureGroups()
    {
        if (!_groupsStale && _groupOf.Length == _verts.Length) return;
        int n = _verts.Length;
        var groupOf = new int[n];
        var count = Scratch(ref t_groupCount, n);
        int groupCount = n >= ParallelGroupingFrom ? FirstOfPositionParallel(_verts, groupOf, count) : GroupSerial(_verts, groupOf, count);
        var start = new int[groupCount + 1];
        for (int g = 0; g < groupCount; g++) start[g + 1] = start[g] + count[g];
        var members = new int[n];
        Array.Copy(start, count, groupCount);
        for (int i = 0; i < n; i++) members[count[groupOf[i]]++] = i;
        _groupOf = groupOf;
        _groups = new GroupTable(start, members);
        _groupsStale = false;
    }

    // Vertex count from which the grouping runs partitioned over the cores (same groups, same numbering).
    internal const int ParallelGroupingFrom = 32768;

    // Groups numbered in first-seen order into groupOf, sizes into count; returns the group count. Positions compare as
    // a dictionary keyed by them would (±0 alike, NaN like NaN).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int GroupSerial(PolyVertex[] verts, int[] groupOf, int[] count)
    {
        int n = verts.Length;
        int bits = 4;
        while ((1 << bits) < 2 * n) bits++;
        int cap = 1 << bits;
        var table = Scratch(ref t_groupTable, cap).AsSpan(0, cap);
        table.Fill(-1);
        int mask = cap - 1, shift = 32 - bits;
        var groupPos = Scratch(ref t_groupPos, n);
        int groupCount = 0;
        for (int i = 0; i < n; i++)
        {
            var p = verts[i].Position;
            int slot = (int)(PositionHash(p) >> shift);
            int g;
            while (true)
            {
                g = table[slot];
                if (g < 0) { g = groupCount++; table[slot] = g; groupPos[g] = p; count[g] = 0; break; }
                if (SamePosition(groupPos[g], p)) break;
                slot = (slot + 1) & mask;
            }
            count[g]++;
            groupOf[i] = g;
        }
        return groupCount;
    }

    [ThreadStatic] static uint[]? t_hash;
    [ThreadStatic] static int[]? t_order, t_rep;
    [ThreadStatic] static Vector3[]? t_pos, t_partPos;
    [ThreadStatic] static uint[]? t_partHash;

    // The same groups for large meshes: vertices split by the top bits of their position hash into parts (each keeping
    // index order), each part finding in parallel, per vertex, the first vertex at its position; the numbering pass then
    // gives each first vertex the next group.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int FirstOfPositionParallel(PolyVertex[] verts, int[] groupOf, int[] count)
    {
        int n = verts.Length;
        const int PartBits = 6, Parts = 1 << PartBits, Chunk = 4096;
        int chunks = (n + Chunk - 1) / Chunk;
        var hash = Scratch(ref t_hash, n);
        var pos = Scratch(ref t_pos, n);
        var order = Scratch(ref t_order, n);
        var rep = Scratch(ref t_rep, n);
        var partHash = Scratch(ref t_partHash, n);
        var partPos = Scratch(ref t_partPos, n);
        // Per chunk and part: how many, then where they go (parts in order, chunks in order within a part).
        var at = new int[chunks * Parts];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            int from = b * Chunk, to = Math.Min(n, from + Chunk);
            Span<int> h = stackalloc int[Parts];
            for (int i = from; i < to; i++)
            {
                var p = verts[i].Position;
                pos[i] = p;
                uint x = PositionHash(p);
                hash[i] = x;
                h[(int)(x >> (32 - PartBits))]++;
            }
            for (int q = 0; q < Parts; q++) at[b * Parts + q] = h[q];
        });
        var partStart = new int[Parts + 1];
        int sum = 0;
        for (int q = 0; q < Parts; q++)
        {
            partStart[q] = sum;
            for (int b = 0; b < chunks; b++) { int c = at[b * Parts + q]; at[b * Parts + q] = sum; sum += c; }
        }
        partStart[Parts] = sum;
        // Each part's open-addressed table (first vertex at a position, −1 empty) is a slice of one scratch array.
        var tableStart = new int[Parts + 1];
        var tableBits = new int[Parts];
        for (int q = 0; q < Parts; q++)
        {
            int bits = 4;
            while ((1 << bits) < 2 * (partStart[q + 1] - partStart[q])) bits++;
            tableBits[q] = bits;
            tableStart[q + 1] = tableStart[q] + (1 << bits);
        }
        var tables = Scratch(ref t_groupTable, tableStart[Parts]);
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            int from = b * Chunk, to = Math.Min(n, from + Chunk);
            Span<int> w = stackalloc int[Parts];
            for (int q = 0; q < Parts; q++) w[q] = at[b * Parts + q];
            for (int i = from; i < to; i++)
            {
                int k = w[(int)(hash[i] >> (32 - PartBits))]++;
                order[k] = i; partHash[k] = hash[i]; partPos[k] = pos[i];
            }
        });
        Parallel.For(0, Parts, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (q) =>
        {
            int from = partStart[q], size = partStart[q + 1] - from;
            if (size == 0) return;
            int bits = tableBits[q];
            var table = tables.AsSpan(tableStart[q], 1 << bits);
            table.Fill(-1);
            int mask = (1 << bits) - 1;
            // The part's vertices in index order, their hashes and positions beside them; the table holds places in it.
            for (int k = from; k < from + size; k++)
            {
                var p = partPos[k];
                int slot = (int)((partHash[k] << PartBits) >> (32 - bits));
                while (true)
                {
                    int r = table[slot];
                    if (r < 0) { table[slot] = k; rep[order[k]] = order[k]; break; }
                    if (SamePosition(partPos[r], p)) { rep[order[k]] = order[r]; break; }
                    slot = (slot + 1) & mask;
                }
            }
        });
        int groupCount = 0;
        for (int i = 0; i < n; i++)
        {
            int r = rep[i];
            int g;
            if (r == i) { g = groupCount++; count[g] = 0; }
            else g = groupOf[r];
            groupOf[i] = g;
            count[g]++;
        }
        return groupCount;
    }

    static bool SameFloat(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));
    static bool SamePosition(Vector3 a, Vector3 b) => SameFloat(a.X, b.X) && SameFloat(a.Y, b.Y) && SameFloat(a.Z, b.Z);

    // A hash equal for positions SamePosition takes as one (−0 as 0, every NaN alike), spread over the high bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint PositionHash(Vector3 p)
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static uint Bits(float f) => f == 0 ? 0u : float.IsNaN(f) ? 0x7FC00000u : BitConverter.SingleToUInt32Bits(f);
        ulong h = Bits(p.X) * 0x9E3779B97F4A7C15UL;
        h = (h ^ Bits(p.Y)) * 0xC2B2AE3D27D4EB4FUL;
        h = (h ^ Bits(p.Z)) * 0x165667B19E3779F9UL;
        return (uint)(h >> 32);
    }

    // New records copied from existing ones (sources[k] for the record at `from` + k): each joins its source's group, as
    // a full regrouping would put it (last in that group, no new group), when the groups are current.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GroupCopies(int from, ReadOnlySpan<int> sources)
    {
        if (_groupsStale || _groupOf.Length != from || from + sources.Length != _verts.Length) { _groupsStale = true; return; }
        var groupOf = new int[_verts.Length];
        _groupOf.CopyTo(groupOf, 0);
        var old = _groups;
        int groupCount = old.Count;
        var added = new int[groupCount + 1];
        for (int k = 0; k < sources.Length; k++)
        {
            int g = _groupOf[sources[k]];
            groupOf[from + k] = g;
            added[g + 1]++;
        }
        for (int g = 0; g < groupCount; g++) added[g + 1] += added[g];
        var start = new int[groupCount + 1];
        var members = new int[_verts.Length];
        var fill = new int[groupCount];
        for (int g = 0; g < groupCount; g++)
        {
            start[g + 1] = old.Start[g + 1] + added[g + 1];
            var span = old.Span(g);
            span.CopyTo(members.AsSpan(start[g]));
            fill[g] = start[g] + span.Length;
        }
        for (int k = 0; k < sources.Length; k++) members[fill[groupOf[from + k]]++] = from + k;
        _groupOf = groupOf;
        _groups = new GroupTable(start, members);
    }

    static (int, int) Key(int a, int b) => a < b ? (a, b) : (b, a);
    static (int, int) Key(PolyEdge e) => Key(e.A, e.B);
    (int, int) GroupKey(PolyEdge e) => Key(GroupOf(e.A), GroupOf(e.B));

    /// <summary>Faces and corners along each group edge (undirected): the half-edges of the mesh.</summary>
    EdgeAdjacency Adjacency()
    {
        if (_adjacency != null && !_groupsStale) return _adjacency;
        EnsureGroups();
        return _adjacency = new EdgeAdjacency(Faces, _groupOf);
    }

    /// <summary>Faces that hold the edge between the groups of <paramref name="e"/>'s ends.</summary>
    public List<PolyFace> FacesOfEdge(PolyEdge e)
    {
        if (!Adjacency().TryGetValue(GroupKey(e), out var l)) return new List<PolyFace>();
        var r = new List<PolyFace>(l.Count);
        foreach (var x in l) r.Add(x.Face);
        return r;
    }

    /// <summary>The faces and corners along one group edge, in face order.</summary>
    readonly struct EdgeOwners : IReadOnlyList<(PolyFace Face, int Corner)>
    {
        readonly PolyFace[] _faces;
        readonly (int Face, int Corner)[] _owners;
        readonly int _start;

        public EdgeOwners(PolyFace[] faces, (int, int)[] owners, int start, int count) { _faces = faces; _owners = owners; _start = start; Count = count; }

        public int Count { get; }

        public (PolyFace Face, int Corner) this[int i]
        {
            get
            {
                if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
                var (f, c) = _owners[_start + i];
                return (_faces[f], c);
            }
        }

        public Enumerator GetEnumerator() => new(this);
        IEnumerator<(PolyFace Face, int Corner)> IEnumerable<(PolyFace Face, int Corner)>.GetEnumerator() { for (int i = 0; i < Count; i++) yield return this[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<(PolyFace, int)>)this).GetEnumerator();

        public struct Enumerator(EdgeOwners owners)
        {
            int _i = -1;
            public bool MoveNext() => ++_i < owners.Count;
            public readonly (PolyFace Face, int Corner) Current => owners[_i];
        }
    }

    // Scratch of the adjacency and triangle-layout passes, kept per thread.
    [ThreadStatic] static int[]? t_lowOf, t_highOf, t_edgeOf, t_edgeFill, t_faceStart, t_faceSub, t_faceOffset;

    /// <summary>Group edges in first-seen order (faces in order, corners in order), each with its faces and corners in
    /// the same order, held in flat arrays (faces by their place in the face list when built).</summary>
    sealed class EdgeAdjacency
    {
        readonly PolyFace[] _faces;
        readonly (int, int)[] _keys;
        readonly int _keyCount;
        readonly int[] _start;
        readonly (int Face, int Corner)[] _owners;
        // Edges by their lower group: bucket g holds, from _bucketStart[g], _bucketFill[g] edges (their id and upper group).
        readonly int[] _bucketStart, _bucketFill, _bucketEdge, _bucketHigh;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public EdgeAdjacency(List<PolyFace> faces, int[] groupOf)
        {
            _faces = faces.ToArray();
            var faceArray = _faces;
            int fc = faceArray.Length;
            var faceStart = Scratch(ref t_faceStart, fc + 1);
            faceStart[0] = 0;
            for (int f = 0; f < fc; f++) faceStart[f + 1] = faceStart[f] + faceArray[f].Indexes.Length;
            int corners = faceStart[fc];
            int groups = 0;
            foreach (var g in groupOf) if (g >= groups) groups = g + 1;
            // Each corner's edge as (lower, upper) group, in parallel over the faces.
            var lowOf = Scratch(ref t_lowOf, corners);
            var highOf = Scratch(ref t_highOf, corners);
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            void Ends(int from, int to)
            {
                for (int f = from; f < to; f++)
                {
                    var c = faceArray[f].Indexes;
                    for (int i = 0, k = faceStart[f]; i < c.Length; i++, k++)
                    {
                        int a = groupOf[c[i]], b = groupOf[c[i + 1 == c.Length ? 0 : i + 1]];
                        if (a > b) (a, b) = (b, a);
                        lowOf[k] = a; highOf[k] = b;
                    }
                }
            }
            const int Chunk = 4096;
            if (fc <= Chunk) Ends(0, fc);
            else Parallel.For(0, (fc + Chunk - 1) / Chunk, b => Ends(b * Chunk, Math.Min(fc, (b + 1) * Chunk)));
            _bucketStart = new int[groups + 1];
            for (int k = 0; k < corners; k++) _bucketStart[lowOf[k] + 1]++;
            for (int g = 0; g < groups; g++) _bucketStart[g + 1] += _bucketStart[g];
            _bucketFill = new int[groups];
            _bucketEdge = new int[corners];
            _bucketHigh = new int[corners];
            var edgeOf = Scratch(ref t_edgeOf, corners);
            _keys = new (int, int)[corners];
            int keyCount = 0;
            for (int k = 0; k < corners; k++)
            {
                int a = lowOf[k], b = highOf[k];
                int e = Find(a, b);
                if (e < 0)
                {
                    e = keyCount++;
                    _keys[e] = (a, b);
                    int s = _bucketStart[a] + _bucketFill[a]++;
                    _bucketEdge[s] = e;
                    _bucketHigh[s] = b;
                }
                edgeOf[k] = e;
            }
            _keyCount = keyCount;
            _start = new int[keyCount + 1];
            for (int k = 0; k < corners; k++) _start[edgeOf[k] + 1]++;
            for (int e = 0; e < keyCount; e++) _start[e + 1] += _start[e];
            var fill = Scratch(ref t_edgeFill, keyCount);
            Array.Copy(_start, fill, keyCount);
            _owners = new (int, int)[corners];
            for (int f = 0; f < fc; f++)
                for (int k = faceStart[f], i = 0; k < faceStart[f + 1]; k++, i++)
                    _owners[fill[edgeOf[k]]++] = (f, i);
        }

        int Find(int a, int b)
        {
            if ((uint)a >= (uint)_bucketFill.Length) return -1;
            for (int s = _bucketStart[a], end = s + _bucketFill[a]; s < end; s++)
                if (_bucketHigh[s] == b) return _bucketEdge[s];
            return -1;
        }

        public IEnumerable<(int, int)> Keys => new ArraySegment<(int, int)>(_keys, 0, _keyCount);

        public bool TryGetValue((int, int) key, out EdgeOwners owners)
        {
            var (a, b) = key.Item1 <= key.Item2 ? key : (key.Item2, key.Item1);
            int e = Find(a, b);
            if (e < 0) { owners = default; return false; }
            owners = new EdgeOwners(_faces, _owners, _start[e], _start[e + 1] - _start[e]);
            return true;
        }

        public EdgeOwners this[(int, int) key] => TryGetValue(key, out var o) ? o : throw new KeyNotFoundException();
    }

    // ---------------------------------------------------------------- engine mesh

    /// <summary>Writes every vertex channel and the faces' triangles (one submesh per renderer material, at least one) into
    /// the object's mesh, creating one when the filter has none.</summary>
    public Mesh? ToMesh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return null;
        var mesh = filter.SharedMesh is { IsDisposed: false } s ? s : new Mesh("PolyMesh " + Id);
        WriteMesh(mesh);
        filter.SharedMesh = mesh;
        CachedMesh = mesh;
        return mesh;
    }

    int SubmeshCount()
    {
        int materials = GetComponent<MeshRenderer>()?.SharedMaterials.Length ?? 0;
        return Math.Max(1, materials);
    }

    /// <summary>Triangle lists per submesh: faces whose submesh index has no material go to the last.</summary>
    public List<int[]> SubmeshTriangles(int submeshCount)
    {
        var total = new int[submeshCount];
        var all = new int[TriangleLayout(submeshCount, total, out var offset)];
        FillTriangles(all, offset);
        var lists = new List<int[]>(submeshCount);
        int at = 0;
        for (int s = 0; s < submeshCount; s++) { lists.Add(all.AsSpan(at, total[s]).ToArray()); at += total[s]; }
        return lists;
    }

    // Each face's submesh and the offset of its triangles in one array holding the submeshes one after another; returns
    // that array's length. total: entries per submesh.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int TriangleLayout(int submeshCount, int[] total, out int[] offset)
    {
        var faces = Faces;
        int fc = faces.Count;
        offset = Scratch(ref t_faceOffset, fc);
        var sub = Scratch(ref t_faceSub, fc);
        for (int i = 0; i < fc; i++)
        {
            int s = Math.Clamp(faces[i].SubmeshIndex, 0, submeshCount - 1);
            sub[i] = s;
            offset[i] = total[s];
            total[s] += TriangleEntryCount(faces[i]);
        }
        int sum = 0;
        var start = new int[submeshCount];
        for (int s = 0; s < submeshCount; s++) { start[s] = sum; sum += total[s]; }
        for (int i = 0; i < fc; i++) offset[i] += start[sub[i]];
        return sum;
    }

    // The faces' triangles written in parallel at their offsets.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FillTriangles(int[] all, int[] offset)
    {
        var faces = Faces;
        int fc = faces.Count;
        var verts = _verts;
        const int Chunk = 2048;
        if (fc <= Chunk) { for (int i = 0; i < fc; i++) WriteFace(faces[i], verts, all, offset[i]); return; }
        Parallel.For(0, (fc + Chunk - 1) / Chunk, b =>
        {
            for (int i = b * Chunk, to = Math.Min(fc, (b + 1) * Chunk); i < to; i++) WriteFace(faces[i], verts, all, offset[i]);
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void WriteFace(PolyFace f, PolyVertex[] verts, int[] all, int at)
    {
        int k = TriangleEntryCount(f);
        if (k > 0) WriteTriangles(f, verts, all.AsSpan(at, k));
    }

    // Triangle scratch for engine-mesh writes, kept per thread (the array pool gives large arrays back at every full
    // collection, so each write would allocate it again).
    [ThreadStatic] static int[]? t_tris;

    // Every channel written straight into the mesh's stores in parallel, with the bounds; then the triangles.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteMesh(Mesh mesh)
    {
        int n = _verts.Length;
        int submeshCount = SubmeshCount();
        var total = new int[submeshCount];
        int triCount = TriangleLayout(submeshCount, total, out var offset);
        var trisBuffer = t_tris;
        if (trisBuffer == null || trisBuffer.Length < triCount) t_tris = trisBuffer = new int[Math.Max(triCount, (trisBuffer?.Length ?? 0) * 3 / 2)];
        mesh.AllocateAllChannels(n);
        var (pos, nrm, tan, col, uv0, uv1, uv2, uv3) = mesh.FillArrays();
        var verts = _verts;
        const int Chunk = 8192;
        int chunks = (n + Chunk - 1) / Chunk;
        var mins = new Vector3[Math.Max(1, chunks)];
        var maxs = new Vector3[mins.Length];
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Split(int b)
        {
            var mn = new Vector3(float.PositiveInfinity);
            var mx = new Vector3(float.NegativeInfinity);
            for (int i = b * Chunk, to = Math.Min(n, (b + 1) * Chunk); i < to; i++)
            {
                ref readonly var v = ref verts[i];
                pos[i] = v.Position; nrm[i] = v.Normal; tan[i] = v.Tangent; col[i] = v.Color;
                uv0[i] = v.Uv0; uv1[i] = v.Uv1; uv2[i] = v.Uv2; uv3[i] = v.Uv3;
                mn = Vector3.Min(mn, v.Position); mx = Vector3.Max(mx, v.Position);
            }
            mins[b] = mn; maxs[b] = mx;
        }
        if (chunks <= 1) { if (n > 0) Split(0); }
        else Parallel.For(0, chunks, Split);
        FillTriangles(trisBuffer, offset);
        var tris = trisBuffer.AsSpan(0, triCount);
        mesh.IndexFormat = n >= 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SubMeshCount = submeshCount;
        int at = 0;
        for (int s = 0; s < submeshCount; s++) { mesh.SetTriangles((ReadOnlySpan<int>)tris.Slice(at, total[s]), s); at += total[s]; }
        if (n == 0) mesh.Bounds = default;
        else
        {
            var mn = mins[0]; var mx = maxs[0];
            for (int b = 1; b < chunks; b++) { mn = Vector3.Min(mn, mins[b]); mx = Vector3.Max(mx, maxs[b]); }
            mesh.Bounds = Bounds.FromMinMax(mn, mx);
        }
    }

    /// <summary>Refresh: normals only (each corner the mean face normal at its shared position), or with tangents,
    /// planar UVs of faces without manual UVs and bounds; the engine mesh is rewritten.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh(bool normalsOnly = false)
    {
        // Nothing changed since the last full refresh wrote the mesh: it would write the same.
        if (!normalsOnly && CachedMesh is { IsDisposed: false } held && RefreshHolds(held)) return;
        EnsureGroups();
        var groupNormal = new Vector3[_groups.Count];
        foreach (var f in Faces)
        {
            var fn = FaceNormal(f);
            foreach (var i in f.Indexes) groupNormal[_groupOf[i]] += fn;
        }
        EditRecordsInPlace();
        for (int i = 0; i < _verts.Length; i++)
        {
            var gn = groupNormal[_groupOf[i]];
            if (gn.LengthSquared() > 1e-20f) _verts[i] = _verts[i] with { Normal = Vector3.Normalize(gn) };
        }
        if (!normalsOnly)
            foreach (var f in Faces) if (!f.ManualUV) ProjectUvs(f);
        if (CachedMesh is { IsDisposed: false } m)
        {
            WriteMesh(m);
            if (!normalsOnly && m.GetUVDimension(0) > 0) m.RecalculateTangents();
            if (!normalsOnly) TakeRefreshStamp(m);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ProjectUvs(PolyFace f)
    {
        var n = FaceNormal(f);
        var u = Vector3.Cross(MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY, n);
        if (u.LengthSquared() < 1e-12f) return;
        u = Vector3.Normalize(u);
        var v = Vector3.Cross(n, u);
        foreach (var i in f.Indexes)
        {
            var p = _verts[i].Position;
            var t = new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)) * f.Uv.Scale + f.Uv.Offset;
            _verts[i] = _verts[i] with { Uv0 = new Vector4(t, 0, 0) };
        }
    }

    /// <summary>Rebuild as triangles: the engine mesh written from the records.</summary>
    public Mesh? Rebuild() => ToMesh();

    /// <summary>Rebuild as triangles followed by a full <see cref="Refresh"/>: the same engine mesh, written once (the
    /// refresh rewrites every channel the rebuild would have written).</summary>
    public Mesh? RebuildRefresh()
    {
        var filter = GetComponent<MeshFilter>();
        Mesh? mesh = null;
        if (filter != null)
        {
            mesh = filter.SharedMesh is { IsDisposed: false } s ? s : new Mesh("PolyMesh " + Id);
            filter.SharedMesh = mesh;
            CachedMesh = mesh;
        }
        Refresh();
        return mesh;
    }

    /// <summary>Forgets the mesh of the last <see cref="ToMesh"/>.</summary>
    public void ClearCachedMesh() => CachedMesh = null;
    /// <summary>Sets the cached engine-mesh reference.</summary>
    public void SetCachedMesh(Mesh? mesh) => CachedMesh = mesh;

    // ---------------------------------------------------------------- selection

    /// <summary>Clears the face, edge and vertex selections.</summary>
    public void ClearSelection() { SelectedFaces.Clear(); SelectedEdges.Clear(); SelectedVertices.Clear(); }
    /// <summary>Replaces the face selection with <paramref name="faces"/>.</summary>
    public void SetSelectedFaces(IEnumerable<PolyFace> faces) { var l = faces.ToList(); SelectedFaces.Clear(); SelectedFaces.AddRange(l); }
    /// <summary>Replaces the edge selection with <paramref name="edges"/>.</summary>
    public void SetSelectedEdges(IEnumerable<PolyEdge> edges) { var l = edges.ToList(); SelectedEdges.Clear(); SelectedEdges.AddRange(l); }
    /// <summary>Replaces the vertex selection with <paramref name="vertices"/>.</summary>
    public void SetSelectedVertices(IEnumerable<int> vertices) { var l = vertices.ToList(); SelectedVertices.Clear(); SelectedVertices.AddRange(l); }
    /// <summary>Indices of the selected faces in <see cref="Faces"/>.</summary>
    public int[] SelectedFaceIndexes()
    {
        if (SelectedFaces.Count <= 8) return SelectedFaces.Select(f => Faces.IndexOf(f)).Where(i => i >= 0).ToArray();
        // A face listed twice counts at its first place, as IndexOf finds it.
        var at = new Dictionary<PolyFace, int>(Faces.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Faces.Count; i++) at.TryAdd(Faces[i], i);
        var r = new List<int>(SelectedFaces.Count);
        foreach (var f in SelectedFaces) if (at.TryGetValue(f, out int i)) r.Add(i);
        return r.ToArray();
    }

    // ---------------------------------------------------------------- copies

    internal protected override void OnCloned(Component original)
    {
        var src = (PolyMesh)original;
        Id = Interlocked.Increment(ref s_nextId);
        _verts = (PolyVertex[])src._verts.Clone();
        var map = new Dictionary<PolyFace, PolyFace>(ReferenceEqualityComparer.Instance);
        Faces = new List<PolyFace>(src.Faces.Count);
        foreach (var f in src.Faces) { var c = f.Clone(); map[f] = c; Faces.Add(c); }
        SelectedFaces = src.SelectedFaces.Where(map.ContainsKey).Select(f => map[f]).ToList();
        SelectedEdges = new List<PolyEdge>(src.SelectedEdges);
        SelectedVertices = new List<int>(src.SelectedVertices);
        _groupOf = []; _groups = GroupTable.Empty; _groupsStale = true; _adjacency = null;
        DropStamps();
    }

    /// <summary>A deep copy of the records, faces and selection (for history).</summary>
    public PolyMeshData Snapshot() => Snapshot(default);

    /// <summary>As <see cref="Snapshot()"/>, the records taking <paramref name="positions"/> when it holds one per record
    /// (the engine mesh's, edited directly between syncs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PolyMeshData Snapshot(ReadOnlySpan<Vector3> positions)
    {
        PolyVertex[] v;
        if (positions.Length != _verts.Length || SamePositionBits(_verts, positions))
        {
            // The records as they are: held, not copied (an in-place write here copies them first).
            v = _verts;
            _heldVerts = v;
        }
        else
        {
            v = GC.AllocateUninitializedArray<PolyVertex>(_verts.Length);
            for (int i = 0; i < v.Length; i++) v[i] = _verts[i] with { Position = positions[i] };
        }
        return new(v, Faces.ConvertAll(f => f.Clone()), SelectedFaceIndexes(), SelectedEdges.ToArray(), SelectedVertices.ToArray());
    }

    static bool SamePositionBits(PolyVertex[] verts, ReadOnlySpan<Vector3> positions)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 a = verts[i].Position, b = positions[i];
            if (BitConverter.SingleToInt32Bits(a.X) != BitConverter.SingleToInt32Bits(b.X) || BitConverter.SingleToInt32Bits(a.Y) != BitConverter.SingleToInt32Bits(b.Y)
                || BitConverter.SingleToInt32Bits(a.Z) != BitConverter.SingleToInt32Bits(b.Z)) return false;
        }
        return true;
    }

    /// <summary>Puts back a <see cref="Snapshot"/> (the engine mesh is not written).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Restore(PolyMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The snapshot's records are taken as they are and held (see Snapshot).
        RetireRecords(data.Vertices);
        _verts = data.Vertices;
        _heldVerts = _verts;
        Faces = data.Faces.ConvertAll(f => f.Clone());
        SelectedFaces = data.SelectedFaces.Where(i => i < Faces.Count).Select(i => Faces[i]).ToList();
        SelectedEdges = data.SelectedEdges.ToList();
        SelectedVertices = data.SelectedVertices.ToList();
        TopologyChanged();
        TakeCarriedRefresh(data.Carry);
    }

    // ---------------------------------------------------------------- measures

    /// <summary>The face's triangle index list: fan over its outline for convex faces, ear clipping otherwise (six
    /// entries for a quad).</summary>
    public static int[] TriangleIndexes(PolyFace face) => TriangleIndexes(face, default);

    /// <summary>The face's triangle list, ear-clipped on the vertex positions when given.</summary>
    public int[] TriangleIndexesOf(PolyFace face) => TriangleIndexes(face, _verts);

    static int[] TriangleIndexes(PolyFace face, ReadOnlySpan<PolyVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(face);
        var c = face.Indexes;
        if (c.Length < 3) return [];
        var r = new int[(c.Length - 2) * 3];
        WriteTriangles(face, verts, r);
        return r;
    }

    /// <summary>Entries <see cref="WriteTriangles"/> writes for <paramref name="face"/>.</summary>
    internal static int TriangleEntryCount(PolyFace face) => face.Indexes.Length < 3 ? 0 : (face.Indexes.Length - 2) * 3;

    // The face's triangle list into dst ((n − 2) × 3 entries): a fan unless the outline is concave and simple, then its
    // ear clipping. Allocates only for concave outlines or more than 64 corners.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void WriteTriangles(PolyFace face, ReadOnlySpan<PolyVertex> verts, Span<int> dst)
    {
        var c = face.Indexes;
        if (c.Length < 3) return;
        bool inRange = verts.Length > 0;
        foreach (var i in c) if ((uint)i >= (uint)verts.Length) inRange = false;
        if (c.Length > 3 && inRange)
        {
            Span<Vector3> pts = c.Length <= 64 ? stackalloc Vector3[c.Length] : new Vector3[c.Length];
            for (int i = 0; i < c.Length; i++) pts[i] = verts[c[i]].Position;
            if (!PolygonTriangulator.IsFan(pts, out _))
            {
                var ear = PolygonTriangulator.Triangulate(pts);
                if (ear.Length == (c.Length - 2) * 3) { for (int i = 0; i < ear.Length; i++) dst[i] = c[ear[i]]; return; }
            }
        }
        for (int i = 1; i + 1 < c.Length; i++) { dst[(i - 1) * 3] = c[0]; dst[(i - 1) * 3 + 1] = c[i]; dst[(i - 1) * 3 + 2] = c[i + 1]; }
    }

    /// <summary>The face's distinct corner indices in ring order.</summary>
    public static int[] DistinctIndexes(PolyFace face) => face.Indexes.Distinct().ToArray();

    /// <summary>Perimeter edges of a face in winding order, starting at its first corner.</summary>
    public static PolyEdge[] EdgesOf(PolyFace face)
    {
        var e = new PolyEdge[face.Indexes.Length];
        for (int i = 0; i < e.Length; i++) e[i] = new PolyEdge(face.Indexes[i], face.Indexes[(i + 1) % e.Length]);
        return e;
    }

    /// <summary>Unit normal of a face (Newell's method); zero for a degenerate face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 FaceNormal(PolyFace f)
    {
        var n = Vector3.Zero;
        var c = f.Indexes;
        for (int i = 0; i < c.Length; i++)
        {
            var a = _verts[c[i]].Position; var b = _verts[c[(i + 1) % c.Length]].Position;
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : Vector3.Zero;
    }

    /// <summary>Area of the polygon through <paramref name="indices"/> of <paramref name="positions"/>.</summary>
    public static float PolygonArea(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < indices.Count; i++) n += Vector3.Cross(positions[indices[i]], positions[indices[(i + 1) % indices.Count]]);
        return n.Length() * 0.5f;
    }

    /// <summary>Area of a face.</summary>
    public float FaceArea(PolyFace f) => PolygonArea(Positions, f.Indexes);

    /// <summary>Distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistancePointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        float t = l < 1e-20f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / l, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Whether two vectors lie within <paramref name="tolerance"/> on every axis.</summary>
    public static bool Approx(Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>Faults of the data: indices out of range, an index in two faces, faces under three corners or with a repeated
    /// group, submesh out of range, or an engine mesh that differs from the records. Empty when sound.</summary>
    public List<string> Validate(bool checkMesh = true)
    {
        var faults = new List<string>();
        var owner = new int[_verts.Length];
        Array.Fill(owner, -1);
        for (int fi = 0; fi < Faces.Count; fi++)
        {
            var c = Faces[fi].Indexes;
            if (c.Length < 3) faults.Add("face " + fi + " has " + c.Length + " corners");
            foreach (var i in c)
            {
                if ((uint)i >= (uint)_verts.Length) { faults.Add("face " + fi + " index " + i + " out of range"); continue; }
                if (owner[i] >= 0) faults.Add("index " + i + " in faces " + owner[i] + " and " + fi);
                owner[i] = fi;
            }
            if (c.All(i => (uint)i < (uint)_verts.Length) && c.Select(GroupOf).Distinct().Count() != c.Length)
                faults.Add("face " + fi + " repeats a position");
        }
        EnsureGroups();
        for (int g = 0; g < _groups.Count; g++)
            foreach (var i in _groups.Span(g))
                if (_groupOf[i] != g || _verts[i].Position != _verts[_groups.First(g)].Position) faults.Add("group " + g + " inconsistent");
        if (checkMesh && CachedMesh is { IsDisposed: false } m)
        {
            if (m.VertexCount != _verts.Length) faults.Add("engine mesh has " + m.VertexCount + " vertices, records " + _verts.Length);
            else
            {
                var p = m.VerticesSpan;
                for (int i = 0; i < p.Length; i++) if (p[i] != _verts[i].Position) { faults.Add("engine position " + i + " differs"); break; }
                var subs = SubmeshTriangles(m.SubMeshCount);
                for (int s = 0; s < m.SubMeshCount; s++)
                    if (!m.GetTriangles(s).AsSpan().SequenceEqual(subs[s])) faults.Add("engine submesh " + s + " differs");
            }
        }
        return faults;
    }
}

/// <summary>A deep copy of a poly mesh's records, faces and selection.</summary>
public sealed record PolyMeshData(PolyVertex[] Vertices, List<PolyFace> Faces, int[] SelectedFaces, PolyEdge[] SelectedEdges, int[] SelectedVertices)
{
    /// <summary>The full refresh that held when the snapshot was taken, on the mesh its entry keeps (see
    /// <see cref="PolyMesh.Snapshot(ReadOnlySpan{System.Numerics.Vector3}, Mesh?, Mesh?)"/>).</summary>
    internal PolyMesh.RefreshCarry? Carry { get; init; }
}
