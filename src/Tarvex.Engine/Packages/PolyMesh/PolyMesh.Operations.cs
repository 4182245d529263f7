using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvex.Engine;

// Face and edge operations. Each validates its input and works on new arrays (the vertex records and every face
// outline it changes are replaced, never written in place); on a failure the old ones are put back and the failure
// passed on. None writes the engine mesh (callers rebuild).
public sealed partial class PolyMesh
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    T Atomic<T>(Func<T> op)
    {
        var verts = _verts;
        var faces = Faces.ToArray();
        var outlines = new int[faces.Length][];
        for (int i = 0; i < faces.Length; i++) outlines[i] = faces[i].Indexes;
        var selFaces = SelectedFaces.ToArray();
        var selEdges = SelectedEdges.ToArray();
        var selVerts = SelectedVertices.ToArray();
        var mesh = CachedMesh;
        bool free = _operationDepth == 0 && FreeRecords(verts);
        _operationDepth++;
        try
        {
            var r = op();
            TopologyChanged();
            // Committed: the old records, ours and held by nothing, serve a later array of their length.
            if (free && !ReferenceEquals(verts, _verts)) SpareRecords(verts);
            return r;
        }
        catch
        {
            _verts = verts;
            if (free) _ownVerts = verts;
            Faces.Clear();
            Faces.AddRange(faces);
            for (int i = 0; i < faces.Length; i++) faces[i].Indexes = outlines[i];
            SelectedFaces.Clear(); SelectedFaces.AddRange(selFaces);
            SelectedEdges.Clear(); SelectedEdges.AddRange(selEdges);
            SelectedVertices.Clear(); SelectedVertices.AddRange(selVerts);
            CachedMesh = mesh;
            TopologyChanged();
            throw;
        }
        finally
        {
            _operationDepth--;
        }
    }

    // A working copy of the records with room for `extra` more.
    VertexBuffer Working(int extra) => new(_verts, Math.Max(16, extra));

    // A growable run of vertex records on a per-thread spare array: an operation's working copy, copied out once at
    // its end. Disposing hands the array back for the next operation.
    sealed class VertexBuffer : IDisposable
    {
        const int KeepAtMost = 1 << 18;
        [ThreadStatic] static PolyVertex[]? t_spare;
        PolyVertex[] _a;

        public VertexBuffer(ReadOnlySpan<PolyVertex> start, int extra)
        {
            int need = start.Length + extra;
            var a = t_spare;
            t_spare = null;
            if (a == null || a.Length < need) a = new PolyVertex[Math.Max(need, (a?.Length ?? 0) * 3 / 2)];
            start.CopyTo(a);
            Count = start.Length;
            _a = a;
        }

        public int Count { get; private set; }

        public ref PolyVertex this[int i]
        {
            get
            {
                if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
                return ref _a[i];
            }
        }

        public int Add(PolyVertex x)
        {
            if (Count == _a.Length) Array.Resize(ref _a, _a.Length * 2);
            _a[Count] = x;
            return Count++;
        }

        // Every record is copied over, so the array need not be cleared first.
        public PolyVertex[] ToArray()
        {
            var r = GC.AllocateUninitializedArray<PolyVertex>(Count);
            _a.AsSpan(0, Count).CopyTo(r);
            return r;
        }

        public ReadOnlySpan<PolyVertex> Span => _a.AsSpan(0, Count);

        public void Dispose()
        {
            if (_a.Length <= KeepAtMost && (t_spare == null || t_spare.Length < _a.Length)) t_spare = _a;
        }
    }

    void CheckFaces(IEnumerable<PolyFace> faces)
    {
        // A set pays off only for many faces (single-face operations run in loops).
        if (!faces.TryGetNonEnumeratedCount(out int count) || count > 16)
        {
            var all = new HashSet<PolyFace>(Faces, ReferenceEqualityComparer.Instance);
            foreach (var f in faces) if (!all.Contains(f)) throw new ArgumentException("The face is not part of this mesh");
            return;
        }
        foreach (var f in faces) if (!Faces.Contains(f)) throw new ArgumentException("The face is not part of this mesh");
    }

    void CheckEdges(IEnumerable<PolyEdge> edges)
    {
        foreach (var e in edges)
            if ((uint)e.A >= (uint)_verts.Length || (uint)e.B >= (uint)_verts.Length) throw new ArgumentOutOfRangeException(nameof(edges), "Edge index out of range");
    }

    static int AddVertex(List<PolyVertex> v, PolyVertex x) { v.Add(x); return v.Count - 1; }
    static int AddVertex(VertexBuffer v, PolyVertex x) => v.Add(x);

    // Splits every face holding the group edge (ga, gb) at t along it (from ga); returns, per face, the new corner.
    // With adj (built on the current face list before any split of this operation) only the faces along the edge are
    // visited, in face order: splits add no edge between original groups, so no other face can match.
    Dictionary<PolyFace, int> SplitEdge(VertexBuffer v, int ga, int gb, float t, EdgeAdjacency? adj = null)
    {
        var made = new Dictionary<PolyFace, int>(ReferenceEqualityComparer.Instance);
        SplitEdge(v, ga, gb, t, adj, made);
        return made;
    }

    // As above; made (when given) takes each face's new corner.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SplitEdge(VertexBuffer v, int ga, int gb, float t, EdgeAdjacency? adj, Dictionary<PolyFace, int>? made)
    {
        if (adj == null) { foreach (var f in Faces) SplitEdgeOf(f, v, ga, gb, t, made); return; }
        if (!adj.TryGetValue(Key(ga, gb), out var owners)) return;
        PolyFace? last = null;
        foreach (var (f, _) in owners)
        {
            if (ReferenceEquals(f, last)) continue;
            last = f;
            SplitEdgeOf(f, v, ga, gb, t, made);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SplitEdgeOf(PolyFace f, VertexBuffer v, int ga, int gb, float t, Dictionary<PolyFace, int>? made)
    {
        var c = f.Indexes;
        for (int k = 0; k < c.Length; k++)
        {
            int a = c[k], b = c[(k + 1) % c.Length];
            // Vertices added during this operation belong to no group edge being split.
            int gA = a < _groupOf.Length ? _groupOf[a] : -1 - a, gB = b < _groupOf.Length ? _groupOf[b] : -1 - b;
            if (!(gA == ga && gB == gb) && !(gA == gb && gB == ga)) continue;
            float tt = gA == ga ? t : 1 - t;
            int ni = AddVertex(v, PolyVertex.Lerp(v[a], v[b], tt));
            var r = new int[c.Length + 1];
            Array.Copy(c, r, k + 1);
            r[k + 1] = ni;
            Array.Copy(c, k + 1, r, k + 2, c.Length - k - 1);
            f.Indexes = r;
            if (made != null) made[f] = ni;
            break;
        }
    }

    // ---------------------------------------------------------------- connect

    /// <summary>Connect faces: each face of n corners becomes n quads from its edge midpoints to its centroid; neighbours
    /// take the midpoints into their outlines. Returns the new faces.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<PolyFace> ConnectFaces(IEnumerable<PolyFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var list = faces.Distinct().ToList();
        CheckFaces(list);
        return Atomic([MethodImpl(MethodImplOptions.AggressiveOptimization)] () =>
        {
            EnsureGroups();
            int firstNew = _verts.Length;
            // Midpoint of each group edge of a selected face, inserted into every face along it.
            var keys = new List<(int, int)>();
            var done = new HashSet<(int, int)>();
            int corners = 0;
            foreach (var f in list)
            {
                var c = f.Indexes;
                corners += c.Length;
                for (int k = 0; k < c.Length; k++)
                {
                    var key = Key(_groupOf[c[k]], _groupOf[c[k + 1 == c.Length ? 0 : k + 1]]);
                    if (done.Add(key)) keys.Add(key);
                }
            }
            using var v = Working(2 * keys.Count + 4 * corners);
            var adj = Adjacency();
            // The splits of each face gathered first (the midpoint after each split corner), its outline then made once,
            // as splitting edge by edge leaves it. Midpoints are added in the same order.
            var splitFaces = new List<PolyFace>();
            var after = new List<int[]>();
            var slot = new Dictionary<PolyFace, int>(ReferenceEqualityComparer.Instance);
            foreach (var (ga, gb) in keys)
            {
                if (!adj.TryGetValue((ga, gb), out var owners)) continue;
                PolyFace? last = null;
                foreach (var (f, corner) in owners)
                {
                    if (ReferenceEquals(f, last)) continue;
                    last = f;
                    var c = f.Indexes;
                    int a = c[corner], b = c[corner + 1 == c.Length ? 0 : corner + 1];
                    if (!slot.TryGetValue(f, out int s))
                    {
                        slot[f] = s = splitFaces.Count;
                        splitFaces.Add(f);
                        var none = new int[c.Length];
                        Array.Fill(none, -1);
                        after.Add(none);
                    }
                    after[s][corner] = AddVertex(v, PolyVertex.Lerp(v[a], v[b], 0.5f));
                }
            }
            for (int s = 0; s < splitFaces.Count; s++)
            {
                var c = splitFaces[s].Indexes;
                var ins = after[s];
                int extra = 0;
                foreach (var i in ins) if (i >= 0) extra++;
                var r = new int[c.Length + extra];
                for (int k = 0, at = 0; k < c.Length; k++)
                {
                    r[at++] = c[k];
                    if (ins[k] >= 0) r[at++] = ins[k];
                }
                splitFaces[s].Indexes = r;
            }
            var result = new List<PolyFace>();
            // Each face's quads as a run of the result: (start, count).
            var replaced = new Dictionary<PolyFace, (int Start, int Count)>(ReferenceEqualityComparer.Instance);
            var ringBuffer = new int[16];
            foreach (var f in list)
            {
                var c = f.Indexes;
                // Corners of the original outline sit at even places once every edge holds its midpoint.
                int start = -1;
                for (int k = 0; k < c.Length; k++) if (c[k] < firstNew) { start = k; break; }
                if (ringBuffer.Length < c.Length) ringBuffer = new int[c.Length * 2];
                var ring = ringBuffer.AsSpan(0, c.Length);
                for (int k = 0; k < c.Length; k++) ring[k] = c[(start + k) % c.Length];
                int n = ring.Length / 2;
                var centre = Vector3.Zero;
                foreach (var i in ring) centre += v[i].Position;
                centre /= ring.Length;
                var mid = Mean(v, ring) with { Position = centre };
                int first = result.Count;
                for (int q = 0; q < n; q++)
                {
                    int corner = ring[2 * q], next = ring[2 * q + 1], prev = ring[(2 * q + ring.Length - 1) % ring.Length];
                    var quad = new[] { AddVertex(v, v[corner]), AddVertex(v, v[next]), AddVertex(v, mid), AddVertex(v, v[prev]) };
                    result.Add(new PolyFace { Indexes = quad, SubmeshIndex = f.SubmeshIndex, Uv = f.Uv, SmoothingGroup = f.SmoothingGroup, ManualUV = f.ManualUV });
                }
                replaced[f] = (first, n);
            }
            // Each face gives way to its quads in place.
            var order = new List<PolyFace>(Faces.Count + result.Count);
            foreach (var f in Faces)
                if (replaced.TryGetValue(f, out var made)) { for (int q = 0; q < made.Count; q++) order.Add(result[made.Start + q]); }
                else order.Add(f);
            Faces.Clear();
            Faces.AddRange(order);
            Compact(v);
            return result;
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PolyVertex Mean(VertexBuffer v, List<int> ring) => Mean(v, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ring));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PolyVertex Mean(VertexBuffer v, ReadOnlySpan<int> ring)
    {
        var m = v[ring[0]];
        for (int k = 1; k < ring.Length; k++) m = PolyVertex.Lerp(m, v[ring[k]], 1f / (k + 1));
        return m;
    }

    /// <summary>Connects every face (see <see cref="ConnectFaces"/>) and rewrites the engine mesh.</summary>
    public void ConnectAll()
    {
        ConnectFaces(Faces.ToList());
        ToMesh();
    }

    /// <summary>The edges of <paramref name="edges"/> with the edges opposite them across quads, followed face to face
    /// (each edge once, direction-free), stopping at borders and non-quads.</summary>
    public List<PolyEdge> EdgeRing(IEnumerable<PolyEdge> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var input = edges.ToList();
        CheckEdges(input);
        var adj = Adjacency();
        var result = new List<PolyEdge>();
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<PolyEdge>();
        foreach (var e in input) if (seen.Add(GroupKey(e))) { result.Add(e); queue.Enqueue(e); }
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            if (!adj.TryGetValue(GroupKey(e), out var owners)) continue;
            foreach (var (f, corner) in owners)
            {
                if (f.Indexes.Length != 4) continue;
                var opposite = EdgesOf(f)[(corner + 2) % 4];
                if (seen.Add(GroupKey(opposite))) { result.Add(opposite); queue.Enqueue(opposite); }
            }
        }
        return result;
    }

    /// <summary>Connect edges: a face holding two of the edges is split between their midpoints; one holding more is split
    /// from each one's midpoint to its centroid. Returns the new faces and the new edges.</summary>
    public (List<PolyFace> Faces, List<PolyEdge> Edges) Connect(IEnumerable<PolyEdge> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var input = edges.ToList();
        CheckEdges(input);
        return Atomic(() =>
        {
            EnsureGroups();
            var wanted = new HashSet<(int, int)>(input.Select(GroupKey));
            using var v = Working(4 * wanted.Count + 64);
            var hitFaces = Faces.Where(f => EdgesOf(f).Count(e => wanted.Contains(GroupKey(e))) >= 2).ToList();
            if (hitFaces.Count == 0) return (new List<PolyFace>(), new List<PolyEdge>());
            var mids = new Dictionary<(int, int), Dictionary<PolyFace, int>>();
            var adj = Adjacency();
            foreach (var k in wanted) mids[k] = SplitEdge(v, k.Item1, k.Item2, 0.5f, adj);
            var newFaces = new List<PolyFace>();
            var newEdges = new List<PolyEdge>();
            foreach (var f in hitFaces)
            {
                var ms = mids.Values.Where(d => d.ContainsKey(f)).Select(d => d[f]).ToList();
                var c = f.Indexes.ToList();
                var at = ms.Select(m => c.IndexOf(m)).OrderBy(i => i).ToArray();
                var pieces = new List<List<int>>();
                if (at.Length == 2)
                {
                    pieces.Add(c.GetRange(at[0], at[1] - at[0] + 1));
                    var rest = c.Skip(at[1]).Concat(c.Take(at[0] + 1)).ToList();
                    pieces.Add(rest);
                }
                else
                {
                    var centre = Vector3.Zero;
                    foreach (var i in c) centre += v[i].Position;
                    centre /= c.Count;
                    for (int q = 0; q < at.Length; q++)
                    {
                        int from = at[q], to = at[(q + 1) % at.Length];
                        var piece = new List<int>();
                        for (int k = from; ; k = (k + 1) % c.Count) { piece.Add(c[k]); if (k == to) break; }
                        piece.Add(-1);
                        pieces.Add(piece);
                    }
                    var cv = Mean(v, c) with { Position = centre };
                    foreach (var piece in pieces) piece[^1] = AddVertex(v, cv);
                }
                int fi = Faces.IndexOf(f);
                Faces.RemoveAt(fi);
                var made = new List<PolyFace>();
                bool first = true;
                foreach (var piece in pieces)
                {
                    // The first piece keeps the face's indices; the others take copies.
                    var ring = first ? piece.ToArray() : piece.Select(i => AddVertex(v, v[i])).ToArray();
                    first = false;
                    made.Add(new PolyFace { Indexes = ring, SubmeshIndex = f.SubmeshIndex, Uv = f.Uv, SmoothingGroup = f.SmoothingGroup, ManualUV = f.ManualUV });
                }
                Faces.InsertRange(fi, made);
                newFaces.AddRange(made);
                if (at.Length == 2) newEdges.Add(new PolyEdge(made[0].Indexes[0], made[0].Indexes[^1]));
                else foreach (var m in made) newEdges.Add(new PolyEdge(m.Indexes[^2], m.Indexes[^1]));
            }
            _verts = NewRecords(v);
            return (newFaces, newEdges);
        });
    }

    // ---------------------------------------------------------------- extrude

    /// <summary>Face extrude: each region vertex moves by <paramref name="distance"/> along the mean normal of its selected
    /// faces, with a wall quad on every outline edge of the region. The given faces are the extruded ones afterwards.</summary>
    public List<PolyFace> ExtrudeFaces(IEnumerable<PolyFace> faces, float distance)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var list = faces.Distinct().ToList();
        CheckFaces(list);
        if (list.Count == 0) return list;
        return Atomic(() =>
        {
            EnsureGroups();
            int corners = 0;
            foreach (var f in list) corners += f.Indexes.Length;
            using var v = Working(4 * corners);
            var groupDir = new Dictionary<int, Vector3>();
            var edgeCount = new Dictionary<(int, int), int>();
            foreach (var f in list)
            {
                var n = FaceNormal(f);
                foreach (var i in f.Indexes) groupDir[_groupOf[i]] = groupDir.GetValueOrDefault(_groupOf[i]) + n;
                foreach (var e in EdgesOf(f)) edgeCount[GroupKey(e)] = edgeCount.GetValueOrDefault(GroupKey(e)) + 1;
            }
            var walls = new List<PolyFace>();
            foreach (var f in list)
                foreach (var e in EdgesOf(f))
                {
                    if (edgeCount[GroupKey(e)] > 1) continue;
                    var a = v[e.A]; var b = v[e.B];
                    walls.Add(new PolyFace
                    {
                        Indexes = [AddVertex(v, a), AddVertex(v, b), AddVertex(v, Moved(b, _groupOf[e.B])), AddVertex(v, Moved(a, _groupOf[e.A]))],
                        SubmeshIndex = f.SubmeshIndex, Uv = f.Uv, SmoothingGroup = f.SmoothingGroup, ManualUV = false,
                    });
                }
            foreach (var f in list)
                foreach (var i in f.Indexes) v[i] = Moved(v[i], _groupOf[i]);
            Faces.AddRange(walls);
            _verts = NewRecords(v);
            return list;

            PolyVertex Moved(PolyVertex x, int g)
            {
                var d = groupDir[g];
                if (d.LengthSquared() > 1e-20f) d = Vector3.Normalize(d);
                return x with { Position = x.Position + d * distance };
            }
        });
    }

    /// <summary>Border edges of the mesh among <paramref name="edges"/> (one face each).</summary>
    public List<PolyEdge> BorderEdges(IEnumerable<PolyEdge> edges)
    {
        var adj = Adjacency();
        return edges.Where(e => adj.TryGetValue(GroupKey(e), out var l) && l.Count == 1).ToList();
    }

    /// <summary>Edge extrude: each border edge grows a quad in its face's plane, away from the face, by
    /// <paramref name="distance"/>. With <paramref name="manifoldCheck"/> edges with two faces are skipped. Returns the new
    /// outer edges.</summary>
    public PolyEdge[] ExtrudeEdges(IEnumerable<PolyEdge> edges, float distance, bool extrudeAsGroup, bool manifoldCheck)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var input = edges.ToList();
        CheckEdges(input);
        return Atomic(() =>
        {
            var adj = Adjacency();
            using var v = Working(4 * input.Count);
            var result = new List<PolyEdge>();
            var moved = new Dictionary<int, int>();
            foreach (var e in input)
            {
                if (!adj.TryGetValue(GroupKey(e), out var owners) || (manifoldCheck && owners.Count != 1)) continue;
                var (f, corner) = owners[0];
                int a = f.Indexes[corner], b = f.Indexes[(corner + 1) % f.Indexes.Length];
                var n = FaceNormal(f);
                var dir = Vector3.Cross(v[b].Position - v[a].Position, n);
                if (dir.LengthSquared() < 1e-20f) continue;
                dir = Vector3.Normalize(dir) * distance;
                int na = AddVertex(v, v[a] with { Position = v[a].Position + dir });
                int nb = AddVertex(v, v[b] with { Position = v[b].Position + dir });
                if (extrudeAsGroup)
                {
                    // Neighbouring edges extruded together share the outer corner's position.
                    if (moved.TryGetValue(_groupOf[a], out int pa)) v[na] = v[na] with { Position = v[pa].Position };
                    else moved[_groupOf[a]] = na;
                    if (moved.TryGetValue(_groupOf[b], out int pb)) v[nb] = v[nb] with { Position = v[pb].Position };
                    else moved[_groupOf[b]] = nb;
                }
                Faces.Add(new PolyFace { Indexes = [AddVertex(v, v[b]), AddVertex(v, v[a]), na, nb], SubmeshIndex = f.SubmeshIndex, ManualUV = false });
                result.Add(new PolyEdge(na, nb));
            }
            _verts = NewRecords(v);
            return result.ToArray();
        });
    }

    // ---------------------------------------------------------------- bevel, bridge, weld

    /// <summary>Bevel: every edge with two faces becomes a face of width <paramref name="amount"/> (clamped to 40% of the
    /// shortest outline edge next to a bevelled one). A face corner between two bevelled edges moves inwards along both;
    /// one beside a single bevelled edge slides along its other edge; faces around an end take the slid points. Where the
    /// bevel faces leave a hole at a vertex (three or more bevelled edges meeting, or two with a face between them) a
    /// corner face fills it; a hole beside one bevel face only widens that face. Returns the bevel faces, then the corner
    /// faces.</summary>
    public PolyFace[] Bevel(IEnumerable<PolyEdge> edges, float amount)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var input = edges.ToList();
        CheckEdges(input);
        return Atomic(() => new BevelBuilder(this, input, amount).Run());
    }

    sealed class BevelBuilder
    {
        readonly PolyMesh _pm;
        readonly List<PolyEdge> _input;
        readonly float _amount;
        readonly PolyVertex[] _src;
        readonly int[] _groupOf;
        readonly VertexBuffer _v;
        // Token of each record (−1: none): a point of the new outline around one bevelled end, shared by the records
        // standing for it (a slid point is one token for both faces along its edge).
        readonly List<int> _tok;
        readonly List<int> _tokGroup = new();
        readonly List<int> _tokRep = new();
        readonly Dictionary<long, int> _slide = new();
        readonly Dictionary<int, int> _self = new();
        readonly HashSet<long> _bevelled = new();
        bool[] _atEnd = [];
        float _w;

        public BevelBuilder(PolyMesh pm, List<PolyEdge> input, float amount)
        {
            _pm = pm;
            _input = input;
            _amount = amount;
            pm.EnsureGroups();
            _src = pm._verts;
            _groupOf = pm._groupOf;
            _v = new VertexBuffer(_src, 64 + 8 * input.Count);
            _tok = new List<int>(_src.Length + 64);
            for (int i = 0; i < _src.Length; i++) _tok.Add(-1);
        }

        static long Pack(int a, int b) => ((long)a << 32) | (uint)b;
        bool IsBevelled(int ga, int gb) => _bevelled.Contains(ga < gb ? Pack(ga, gb) : Pack(gb, ga));
        Vector3 GroupPos(int g) => _src[_pm._groups.First(g)].Position;

        int NewToken(int g, int rep) { _tokGroup.Add(g); _tokRep.Add(rep); return _tokGroup.Count - 1; }

        int Add(PolyVertex x, int token) { _v.Add(x); _tok.Add(token); if (token >= 0 && _tokRep[token] < 0) _tokRep[token] = _v.Count - 1; return _v.Count - 1; }

        public PolyFace[] Run()
        {
            try { return Build(); }
            finally { _v.Dispose(); }
        }

        // Record i moved to p, standing for token t.
        void Place(int i, Vector3 p, int t)
        {
            _v[i] = _v[i] with { Position = p };
            _tok[i] = t;
            if (_tokRep[t] < 0) _tokRep[t] = i;
        }

        int SlideToken(int g, int towards)
        {
            ref int slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_slide, Pack(g, towards), out bool found);
            if (!found) slot = NewToken(g, -1);
            return slot;
        }

        Vector3 SlidePos(int g, int towards)
        {
            var p = GroupPos(g);
            var d = GroupPos(towards) - p;
            return d.LengthSquared() > 1e-24f ? p + Vector3.Normalize(d) * _w : p;
        }

        int SelfToken(int g)
        {
            if (!_self.TryGetValue(g, out int t)) _self[g] = t = NewToken(g, -1);
            return t;
        }

        PolyFace[] Build()
        {
            var adj = _pm.Adjacency();
            var order = new List<(int, int)>();
            foreach (var e in _input)
            {
                var k = _pm.GroupKey(e);
                if (adj.TryGetValue(k, out var o) && o.Count == 2 && _bevelled.Add(Pack(k.Item1, k.Item2))) order.Add(k);
            }
            if (order.Count == 0) return [];
            _atEnd = new bool[_pm._groups.Count];
            float shortest = float.PositiveInfinity;
            foreach (var k in order)
            {
                _atEnd[k.Item1] = _atEnd[k.Item2] = true;
                foreach (var (f, corner) in adj[k])
                {
                    var c = f.Indexes;
                    int n = c.Length;
                    shortest = MathF.Min(shortest, Vector3.Distance(_src[c[(corner + n - 1) % n]].Position, _src[c[corner]].Position));
                    shortest = MathF.Min(shortest, Vector3.Distance(_src[c[(corner + 1) % n]].Position, _src[c[(corner + 2) % n]].Position));
                }
            }
            _w = MathF.Min(_amount, shortest * 0.4f);

            // Faces with a corner at a bevelled end, and the edges a corner slides along.
            var touched = new List<PolyFace>();
            foreach (var f in _pm.Faces)
            {
                var c = f.Indexes;
                int n = c.Length;
                bool any = false;
                for (int k = 0; k < n; k++)
                {
                    int g = _groupOf[c[k]];
                    if (!_atEnd[g]) continue;
                    any = true;
                    int gp = _groupOf[c[(k + n - 1) % n]], gn = _groupOf[c[(k + 1) % n]];
                    bool inB = IsBevelled(gp, g), outB = IsBevelled(g, gn);
                    if (inB && !outB) SlideToken(g, gn);
                    else if (outB && !inB) SlideToken(g, gp);
                }
                if (any) touched.Add(f);
            }

            // New outlines; the point each original corner became (for corners next to a bevelled edge: one point).
            var oldOutline = new Dictionary<PolyFace, int[]>(touched.Count, ReferenceEqualityComparer.Instance);
            var pointOf = new Dictionary<(PolyFace, int), int>();
            var outlines = new List<int[]>(touched.Count + order.Count);
            foreach (var f in touched)
            {
                var c = f.Indexes;
                int n = c.Length;
                var ring = new List<int>(n + 4);
                for (int k = 0; k < n; k++)
                {
                    int i = c[k], g = _groupOf[i];
                    if (!_atEnd[g]) { ring.Add(i); continue; }
                    int ip = c[(k + n - 1) % n], inx = c[(k + 1) % n];
                    int gp = _groupOf[ip], gn = _groupOf[inx];
                    bool inB = IsBevelled(gp, g), outB = IsBevelled(g, gn);
                    if (inB && outB)
                    {
                        var p = _src[i].Position;
                        var dp = _src[ip].Position - p; var dn = _src[inx].Position - p;
                        if (dp.LengthSquared() > 1e-24f) p += Vector3.Normalize(dp) * _w;
                        if (dn.LengthSquared() > 1e-24f) p += Vector3.Normalize(dn) * _w;
                        Place(i, p, NewToken(g, i));
                        ring.Add(i);
                        pointOf[(f, k)] = i;
                    }
                    else if (inB || outB)
                    {
                        int towards = inB ? gn : gp;
                        Place(i, SlidePos(g, towards), SlideToken(g, towards));
                        ring.Add(i);
                        pointOf[(f, k)] = i;
                    }
                    else
                    {
                        bool hasIn = _slide.TryGetValue(Pack(g, gp), out int tIn), hasOut = _slide.TryGetValue(Pack(g, gn), out int tOut);
                        if (!hasIn && !hasOut) { ring.Add(i); continue; }
                        var orig = _v[i];
                        if (hasIn) { Place(i, SlidePos(g, gp), tIn); ring.Add(i); }
                        else { Place(i, orig.Position, SelfToken(g)); ring.Add(i); }
                        if (hasOut) ring.Add(Add(orig with { Position = SlidePos(g, gn) }, tOut));
                        else ring.Add(Add(orig, SelfToken(g)));
                    }
                }
                oldOutline[f] = c;
                var arr = ring.ToArray();
                f.Indexes = arr;
                outlines.Add(arr);
            }

            // One quad per bevelled edge between the points its two faces moved to, wound against both.
            var made = new List<PolyFace>(order.Count);
            foreach (var k in order)
            {
                var owners = adj[k];
                var (f0, c0) = owners[0];
                var (f1, c1) = owners[1];
                int a0 = pointOf[(f0, c0)], b0 = pointOf[(f0, (c0 + 1) % oldOutline[f0].Length)];
                int a1 = pointOf[(f1, c1)], b1 = pointOf[(f1, (c1 + 1) % oldOutline[f1].Length)];
                var quad = new[] { Add(_v[b0], _tok[b0]), Add(_v[a0], _tok[a0]), Add(_v[b1], _tok[b1]), Add(_v[a1], _tok[a1]) };
                made.Add(new PolyFace { Indexes = quad, SubmeshIndex = f0.SubmeshIndex, SmoothingGroup = f0.SmoothingGroup, ManualUV = false });
            }
            var corners = FillHoles(touched, made);
            _pm.Faces.AddRange(made);
            _pm.Faces.AddRange(corners);
            _pm._verts = _pm.NewRecords(_v);
            made.AddRange(corners);
            return made.ToArray();
        }

        // Around each bevelled end, the directed edges between its points that no other outline runs back along form the
        // hole's outline (as the faces around it see it).
        List<PolyFace> FillHoles(List<PolyFace> touched, List<PolyFace> quads)
        {
            // Per end group: (from token, to token, quad index or −1).
            var local = new Dictionary<int, List<(int A, int B, int Quad)>>();
            void Scan(int[] c, int quad)
            {
                for (int k = 0; k < c.Length; k++)
                {
                    int ta = _tok[c[k]], tb = _tok[c[(k + 1) % c.Length]];
                    if (ta < 0 || tb < 0 || ta == tb || _tokGroup[ta] != _tokGroup[tb]) continue;
                    int g = _tokGroup[ta];
                    if (!local.TryGetValue(g, out var l)) local[g] = l = new List<(int, int, int)>(8);
                    l.Add((ta, tb, quad));
                }
            }
            foreach (var f in touched) Scan(f.Indexes, -1);
            for (int q = 0; q < quads.Count; q++) Scan(quads[q].Indexes, q);
            var corners = new List<PolyFace>();
            var groups = local.Keys.ToList();
            groups.Sort();
            foreach (var g in groups)
            {
                var l = local[g];
                var open = new List<(int A, int B, int Quad)>();
                foreach (var e in l)
                {
                    bool back = false;
                    foreach (var x in l) if (x.A == e.B && x.B == e.A) { back = true; break; }
                    if (!back) open.Add(e);
                }
                if (open.Count < 3) continue;
                // Each point starts at most one open edge; otherwise the fan is not a disk and the hole stays.
                var next = new Dictionary<int, (int B, int Quad)>();
                bool sound = true;
                foreach (var e in open) if (!next.TryAdd(e.A, (e.B, e.Quad))) sound = false;
                if (!sound) continue;
                var done = new HashSet<int>();
                foreach (var e in open)
                {
                    if (done.Contains(e.A)) continue;
                    var loop = new List<(int T, int Quad)>();
                    int t = e.A;
                    while (!done.Contains(t) && next.TryGetValue(t, out var nx)) { done.Add(t); loop.Add((t, nx.Quad)); t = nx.B; }
                    if (t != e.A || loop.Count < 3) continue;
                    var quadEdges = loop.Where(x => x.Quad >= 0).ToList();
                    if (quadEdges.Count == 1) Widen(quads[quadEdges[0].Quad], loop, loop.FindIndex(x => x.Quad >= 0));
                    else
                    {
                        // The corner face runs against the hole's outline.
                        var ring = new int[loop.Count];
                        for (int k = 0; k < loop.Count; k++) ring[k] = Add(_v[_tokRep[loop[loop.Count - 1 - k].T]], loop[loop.Count - 1 - k].T);
                        var src = quads.Count > 0 ? quads[0] : touched[0];
                        corners.Add(new PolyFace { Indexes = ring, SubmeshIndex = src.SubmeshIndex, SmoothingGroup = src.SmoothingGroup, ManualUV = false });
                    }
                }
            }
            return corners;
        }

        // The hole x → y → q1 … qm → x, with x → y the quad's: the quad takes qm … q1 between x and y.
        void Widen(PolyFace quad, List<(int T, int Quad)> loop, int at)
        {
            int x = loop[at].T, y = loop[(at + 1) % loop.Count].T;
            var c = quad.Indexes.ToList();
            int p = -1;
            for (int k = 0; k < c.Count; k++) if (_tok[c[k]] == x && _tok[c[(k + 1) % c.Count]] == y) { p = k; break; }
            if (p < 0) return;
            var ins = new List<int>();
            for (int k = loop.Count - 1; k >= 2; k--)
            {
                int t = loop[(at + k) % loop.Count].T;
                ins.Add(Add(_v[_tokRep[t]], t));
            }
            c.InsertRange(p + 1, ins);
            quad.Indexes = c.ToArray();
        }
    }

    /// <summary>Bridge: one quad between two border edges, wound like the first edge's face. False for edges sharing a
    /// group or, without <paramref name="allowNonManifold"/>, edges with two faces.</summary>
    public bool Bridge(PolyEdge first, PolyEdge second, bool allowNonManifold)
    {
        CheckEdges([first, second]);
        return Atomic(() =>
        {
            EnsureGroups();
            var g = new[] { _groupOf[first.A], _groupOf[first.B], _groupOf[second.A], _groupOf[second.B] };
            if (g.Distinct().Count() != 4) return false;
            var adj = Adjacency();
            if (!adj.TryGetValue(GroupKey(first), out var f1) || !adj.TryGetValue(GroupKey(second), out var f2)) return false;
            if (!allowNonManifold && (f1.Count != 1 || f2.Count != 1)) return false;
            // Face order of each edge: the bridge runs against it.
            var (fa, ca) = f1[0];
            int a = fa.Indexes[ca], b = fa.Indexes[(ca + 1) % fa.Indexes.Length];
            var (fb, cb) = f2[0];
            int c = fb.Indexes[cb], d = fb.Indexes[(cb + 1) % fb.Indexes.Length];
            using var v = Working(4);
            // b→a, then the other edge's nearer end to a first.
            bool straight = Vector3.DistanceSquared(v[a].Position, v[d].Position) + Vector3.DistanceSquared(v[b].Position, v[c].Position)
                <= Vector3.DistanceSquared(v[a].Position, v[c].Position) + Vector3.DistanceSquared(v[b].Position, v[d].Position);
            int[] ring = straight ? [b, a, d, c] : [b, a, c, d];
            Faces.Add(new PolyFace { Indexes = ring.Select(i => AddVertex(v, v[i])).ToArray(), SubmeshIndex = fa.SubmeshIndex, ManualUV = false });
            _verts = NewRecords(v);
            return true;
        });
    }

    /// <summary>Weld: vertices clustered greedily in order (a vertex joins the first cluster whose seed lies within
    /// <paramref name="radius"/>), each cluster moved to its mean; faces left with under three positions are dropped.
    /// Returns one index per cluster.</summary>
    public int[] WeldVertices(IEnumerable<int> indexes, float radius)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        var input = indexes.Distinct().ToList();
        foreach (var i in input) if ((uint)i >= (uint)_verts.Length) throw new ArgumentOutOfRangeException(nameof(indexes));
        return Atomic(() =>
        {
            EnsureGroups();
            _verts = (PolyVertex[])_verts.Clone();
            // Every copy at a selected position is welded with it.
            var all = input.SelectMany(i => _groups[_groupOf[i]]).Distinct().ToList();
            var clusters = new List<List<int>>();
            foreach (var i in all)
            {
                var c = clusters.FirstOrDefault(k => Vector3.Distance(_verts[k[0]].Position, _verts[i].Position) <= radius);
                if (c == null) clusters.Add([i]); else c.Add(i);
            }
            foreach (var c in clusters)
            {
                var m = Vector3.Zero;
                foreach (var i in c) m += _verts[i].Position;
                m /= c.Count;
                foreach (var i in c) _verts[i] = _verts[i] with { Position = m };
            }
            _groupsStale = true;
            EnsureGroups();
            for (int fi = Faces.Count - 1; fi >= 0; fi--)
            {
                var ring = new List<int>();
                foreach (var i in Faces[fi].Indexes)
                    if (ring.Count == 0 || _groupOf[ring[^1]] != _groupOf[i]) ring.Add(i);
                while (ring.Count > 1 && _groupOf[ring[0]] == _groupOf[ring[^1]]) ring.RemoveAt(ring.Count - 1);
                if (ring.Select(i => _groupOf[i]).Distinct().Count() < 3) Faces.RemoveAt(fi);
                else Faces[fi].Indexes = ring.ToArray();
            }
            var remap = Compact();
            // One surviving index per cluster.
            return clusters.Select(c => c.Select(i => remap[i]).FirstOrDefault(i => i >= 0, -1)).Where(i => i >= 0).ToArray();
        });
    }

    // ---------------------------------------------------------------- delete, flip, insert

    /// <summary>Removes the faces and the vertices only they used.</summary>
    public void DeleteFaces(IEnumerable<PolyFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var list = faces.Distinct().ToList();
        CheckFaces(list);
        Atomic(() =>
        {
            var gone = new HashSet<PolyFace>(list, ReferenceEqualityComparer.Instance);
            Faces.RemoveAll(gone.Contains);
            SelectedFaces.RemoveAll(gone.Contains);
            Compact();
            return 0;
        });
    }

    /// <summary>Removes the faces at <paramref name="indexes"/>.</summary>
    public void DeleteFaces(IEnumerable<int> indexes)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        var l = indexes.Distinct().ToList();
        foreach (var i in l) if ((uint)i >= (uint)Faces.Count) throw new ArgumentOutOfRangeException(nameof(indexes));
        DeleteFaces(l.Select(i => Faces[i]).ToList());
    }

    /// <summary>Removes one face (its vertices stay).</summary>
    public void DeleteFace(PolyFace face)
    {
        CheckFaces([face]);
        Faces.Remove(face);
        SelectedFaces.Remove(face);
        TopologyChanged();
    }

    /// <summary>Reverses a face's winding and its corners' normals.</summary>
    public void ReverseFace(PolyFace face)
    {
        CheckFaces([face]);
        // A new outline: a mark (and an operation's rollback) keeps the old one.
        var reversed = (int[])face.Indexes.Clone();
        Array.Reverse(reversed);
        face.Indexes = reversed;
        EditRecordsInPlace();
        foreach (var i in face.Indexes) _verts[i] = _verts[i] with { Normal = -_verts[i].Normal };
        TopologyChanged();
    }

    // Drops vertices no face uses; returns old → new index (−1 for dropped): a per-thread scratch array, valid until the
    // next compact, whose first (old vertex count) entries are set.
    int[] Compact() => Compact(null);

    [ThreadStatic] static bool[]? t_used;
    [ThreadStatic] static int[]? t_remap;

    // Compact over a working copy: the records come from it, copied once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int[] Compact(VertexBuffer? from)
    {
        var src = from != null ? from.Span : _verts;
        int n = src.Length;
        var used = Scratch(ref t_used, n);
        Array.Clear(used, 0, n);
        foreach (var f in Faces) foreach (var i in f.Indexes) used[i] = true;
        var remap = Scratch(ref t_remap, n);
        int count = 0, firstGone = n;
        for (int i = 0; i < n; i++)
            if (used[i]) remap[i] = count++;
            else { remap[i] = -1; if (firstGone == n) firstGone = i; }
        if (count == n)
        {
            if (from != null) _verts = NewRecords(from);
            return remap;
        }
        // Every kept record is written (remap numbers them 0 .. count − 1).
        var v = NewRecords(count);
        for (int i = 0; i < n; i++) if (used[i]) v[remap[i]] = src[i];
        // Outlines wholly below the first dropped index keep their arrays; the others get new ones.
        foreach (var f in Faces)
        {
            var c = f.Indexes;
            bool moves = false;
            foreach (var i in c) if (i > firstGone) { moves = true; break; }
            if (!moves) continue;
            var r = new int[c.Length];
            for (int k = 0; k < c.Length; k++) r[k] = remap[c[k]];
            f.Indexes = r;
        }
        _verts = v;
        SelectedVertices.RemoveAll(i => remap[i] < 0);
        for (int i = 0; i < SelectedVertices.Count; i++) SelectedVertices[i] = remap[SelectedVertices[i]];
        SelectedEdges.RemoveAll(e => remap[e.A] < 0 || remap[e.B] < 0);
        for (int i = 0; i < SelectedEdges.Count; i++) SelectedEdges[i] = new PolyEdge(remap[SelectedEdges[i].A], remap[SelectedEdges[i].B]);
        TopologyChanged();
        return remap;
    }

    /// <summary>Removes the vertices at <paramref name="indexes"/> from the records and every outline.</summary>
    public void DeleteVertices(IEnumerable<int> indexes)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        var gone = new HashSet<int>(indexes);
        foreach (var i in gone) if ((uint)i >= (uint)_verts.Length) throw new ArgumentOutOfRangeException(nameof(indexes));
        Atomic(() =>
        {
            foreach (var f in Faces) f.Indexes = f.Indexes.Where(i => !gone.Contains(i)).ToArray();
            Faces.RemoveAll(f => f.Indexes.Length < 3);
            var used = new bool[_verts.Length];
            foreach (var f in Faces) foreach (var i in f.Indexes) used[i] = true;
            foreach (var i in gone) used[i] = false;
            var remap = new int[_verts.Length];
            int count = 0;
            for (int i = 0; i < _verts.Length; i++) remap[i] = gone.Contains(i) ? -1 : count++;
            var v = new PolyVertex[count];
            for (int i = 0; i < _verts.Length; i++) if (remap[i] >= 0) v[remap[i]] = _verts[i];
            foreach (var f in Faces) for (int k = 0; k < f.Indexes.Length; k++) f.Indexes[k] = remap[f.Indexes[k]];
            _verts = v;
            SelectedVertices.Clear(); SelectedEdges.Clear();
            return 0;
        });
    }

    /// <summary>Appends a free vertex at <paramref name="position"/>; returns its record.</summary>
    public PolyVertex InsertVertex(Vector3 position, Vector3 normal)
    {
        var x = NewVertex(position) with { Normal = normal };
        _verts = [.. _verts, x];
        TopologyChanged();
        return x;
    }

    /// <summary>Splits the edge <paramref name="edge"/> at <paramref name="position"/> in every face along it. Returns the new
    /// vertex of the edge's own face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PolyVertex InsertVertexOnEdge(PolyEdge edge, Vector3 position)
    {
        CheckEdges([edge]);
        return Atomic([MethodImpl(MethodImplOptions.AggressiveOptimization)] () =>
        {
            EnsureGroups();
            var a = _verts[edge.A].Position; var b = _verts[edge.B].Position;
            float len = Vector3.Distance(a, b);
            float t = len < 1e-12f ? 0 : Math.Clamp(Vector3.Distance(a, position) / len, 0, 1);
            using var v = Working(64);
            var made = SplitEdge(v, _groupOf[edge.A], _groupOf[edge.B], t);
            for (int i = _verts.Length; i < v.Count; i++) v[i] = v[i] with { Position = position };
            _verts = NewRecords(v);
            var own = made.FirstOrDefault(p => p.Key.Indexes.Contains(edge.A));
            int idx = own.Key != null ? own.Value : (made.Count > 0 ? made.Values.First() : throw new ArgumentException("The edge is on no face"));
            return _verts[idx];
        });
    }

    /// <summary>A polygon face over <paramref name="indexes"/>: the face gets its own copies of those records.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PolyFace CreatePolygon(IReadOnlyList<int> indexes, bool unordered = false)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        foreach (var i in indexes) if ((uint)i >= (uint)_verts.Length) throw new ArgumentOutOfRangeException(nameof(indexes));
        if (indexes.Count < 3) throw new ArgumentException("A polygon needs three corners", nameof(indexes));
        using var v = Working(indexes.Count);
        var ring = indexes.Select(i => AddVertex(v, _verts[i])).ToArray();
        _ = unordered;
        var f = new PolyFace { Indexes = ring };
        int from = _verts.Length;
        _verts = NewRecords(v);
        Faces.Add(f);
        _adjacency = null;
        GroupCopies(from, indexes.ToArray());
        return f;
    }

    // ---------------------------------------------------------------- loops and rings

    /// <summary>Face loop (or ring): from each face across the opposite edges of quads (one face: its first perimeter edge and
    /// the opposite; the ring takes the other pair), stopping at borders, non-quads or the start.</summary>
    public HashSet<PolyFace> FaceLoop(IEnumerable<PolyFace> faces, bool ring)
    {
        ArgumentNullException.ThrowIfNull(faces);
        var list = faces.ToList();
        CheckFaces(list);
        var adj = Adjacency();
        var result = new HashSet<PolyFace>(ReferenceEqualityComparer.Instance);
        foreach (var start in list)
        {
            result.Add(start);
            if (start.Indexes.Length != 4) continue;
            int first = ring ? 1 : 0;
            foreach (var side in new[] { first, first + 2 })
            {
                var f = start; int corner = side;
                while (true)
                {
                    var e = EdgesOf(f)[corner];
                    if (!adj.TryGetValue(GroupKey(e), out var owners)) break;
                    var next = owners.FirstOrDefault(o => !ReferenceEquals(o.Face, f));
                    if (next.Face == null || next.Face.Indexes.Length != 4 || ReferenceEquals(next.Face, start) || !result.Add(next.Face)) break;
                    f = next.Face; corner = (next.Corner + 2) % 4;
                }
            }
        }
        return result;
    }

    /// <summary>Edge loop: each edge continued through groups of valence 4, stopping at borders, other valences or the start.</summary>
    public PolyEdge[] EdgeLoop(IEnumerable<PolyEdge> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var input = edges.ToList();
        CheckEdges(input);
        var adj = Adjacency();
        EnsureGroups();
        // Group → its group edges.
        var around = new Dictionary<int, List<(int, int)>>();
        foreach (var k in adj.Keys)
        {
            (around.TryGetValue(k.Item1, out var l1) ? l1 : around[k.Item1] = new()).Add(k);
            (around.TryGetValue(k.Item2, out var l2) ? l2 : around[k.Item2] = new()).Add(k);
        }
        var result = new List<PolyEdge>();
        var seen = new HashSet<(int, int)>();
        foreach (var e in input)
        {
            var k0 = GroupKey(e);
            if (!seen.Add(k0)) continue;
            result.Add(e);
            foreach (var dirStart in new[] { k0.Item1, k0.Item2 })
            {
                var k = k0; int g = dirStart;
                while (around.TryGetValue(g, out var es) && es.Count == 4)
                {
                    // The edge across g shares no face with k.
                    var facesK = adj[k].Select(x => x.Face).ToHashSet(ReferenceEqualityComparer.Instance);
                    var nextK = es.FirstOrDefault(x => x != k && !adj[x].Any(o => facesK.Contains(o.Face)));
                    if (nextK == default || !seen.Add(nextK)) break;
                    var (face, corner) = adj[nextK][0];
                    result.Add(EdgesOf(face)[corner]);
                    k = nextK;
                    g = nextK.Item1 == g ? nextK.Item2 : nextK.Item1;
                }
            }
        }
        return result.ToArray();
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>Fills the component with <paramref name="points"/> as a polygon on their best-fit plane, extruded by
    /// <paramref name="extrude"/> along its normal (reversed with <paramref name="flipNormals"/>).</summary>
    public void CreateShapeFromPolygon(IReadOnlyList<Vector3> points, float extrude, bool flipNormals)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3) throw new ArgumentException("A polygon needs three points", nameof(points));
        var pts = points.ToArray();
        var n = Vector3.Zero;
        for (int i = 0; i < pts.Length; i++) n += Vector3.Cross(pts[i], pts[(i + 1) % pts.Length]);
        if (n.LengthSquared() < 1e-20f) throw new ArgumentException("The points lie on one line", nameof(points));
        n = Vector3.Normalize(n);
        if (flipNormals) { Array.Reverse(pts); n = -n; }
        var centre = pts.Aggregate(Vector3.Zero, (s, p) => s + p) / pts.Length;
        for (int i = 0; i < pts.Length; i++) pts[i] -= n * Vector3.Dot(pts[i] - centre, n);
        var v = new List<PolyVertex>();
        var faces = new List<PolyFace>();
        int m = pts.Length;
        var top = pts.Select(p => p + n * extrude).ToArray();
        // Bottom faces away from the normal, top towards it, walls outwards.
        faces.Add(new PolyFace { Indexes = Enumerable.Range(0, m).Reverse().Select(i => AddVertex(v, NewVertex(pts[i]))).ToArray(), ManualUV = false });
        faces.Add(new PolyFace { Indexes = Enumerable.Range(0, m).Select(i => AddVertex(v, NewVertex(top[i]))).ToArray(), ManualUV = false });
        if (extrude != 0)
            for (int i = 0; i < m; i++)
            {
                int j = (i + 1) % m;
                faces.Add(new PolyFace { Indexes = [AddVertex(v, NewVertex(pts[i])), AddVertex(v, NewVertex(pts[j])), AddVertex(v, NewVertex(top[j])), AddVertex(v, NewVertex(top[i]))], ManualUV = false });
            }
        else faces.RemoveAt(0);
        RebuildFromPositionsAndFaces(v.ToArray(), faces);
        Refresh();
    }
}
