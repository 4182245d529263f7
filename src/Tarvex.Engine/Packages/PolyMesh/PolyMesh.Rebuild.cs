using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class PolyMesh
{
    /// <summary>Largest vertex count <see cref="GeometryWithPoints2(PolyMesh, Vector3[], Transform)"/> rebuilds.</summary>
    public const int GeometryPointLimit = 2000;

    /// <summary>Rebuilds the poly mesh from the engine mesh on <paramref name="t"/>: triangles that share vertex indices form
    /// one face. <paramref name="points"/> gives only the count (limit 2000).</summary>
    public static void GeometryWithPoints2(PolyMesh mesh, Vector3[] points, Transform t)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(t);
        Log.Info(" Verts " + points.Length);
        if (points.Length > GeometryPointLimit) { Log.Info("Exceeds Vertices Limit at 2000 verts"); return; }
        if (points.Length == 0) { Log.Info("No vertices"); return; }
        var src = t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (src == null) { Log.Info("No mesh found in " + t.SceneObject.Name); return; }
        Log.Info(" GeometryWithPoints2 m.subMeshCount " + src.SubMeshCount);
        mesh.RebuildFromMesh(src);
    }

    /// <summary>Rebuilds the poly mesh from the positions of the engine mesh on <paramref name="t"/>, with no faces.</summary>
    public static void GeometryWithPoints2(PolyMesh mesh, Transform t)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(t);
        var src = t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (src == null) { Log.Info("No mesh found in " + t.SceneObject.Name); return; }
        var v = new PolyVertex[src.VertexCount];
        var p = src.VerticesSpan;
        for (int i = 0; i < v.Length; i++) v[i] = NewVertex(p[i]);
        mesh.RebuildFromPositionsAndFaces(v, []);
    }

    /// <summary>Gives the component a fresh engine mesh of its own (the old one is left to its other users): index format by
    /// vertex count, second UV channel cleared, format version 2, one submesh per renderer material.</summary>
    public static void ToMesh2(PolyMesh mesh, MeshTopology topology)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var m = new Mesh("PolyMesh " + mesh.Id) { IndexFormat = mesh._verts.Length >= 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.EditRecordsInPlace();
        for (int i = 0; i < mesh._verts.Length; i++) mesh._verts[i] = mesh._verts[i] with { Uv1 = default };
        mesh.MeshFormatVersion = 2;
        mesh.CachedMesh = m;
        if (mesh.GetComponent<MeshFilter>() is { } f) f.SharedMesh = m;
        mesh.WriteMesh(m);
        if (topology != MeshTopology.Triangles) Log.Warning("PolyMesh " + mesh.Id + ": only triangles are written");
        mesh.VersionIndex++;
    }

    /// <summary>Copies the component's engine mesh (every submesh, all channels) into the shared mesh on
    /// <paramref name="t"/>, 32-bit above 65,000 vertices, then recalculates its normals and tangents.</summary>
    public static void FixMesh(PolyMesh mesh, Transform t)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(t);
        var src = mesh.CachedMesh;
        var target = t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (src is not { IsDisposed: false } || target == null) { Log.Info("No mesh found in " + t.SceneObject.Name); return; }
        var pos = src.Vertices; var nrm = src.Normals; var col = src.Colors;
        var uvs = new Vector4[4][];
        for (int c = 0; c < 4; c++) uvs[c] = src.GetUVDimension(c) > 0 ? src.GetUVSpan(c).ToArray() : [];
        var subs = new int[src.SubMeshCount][];
        for (int s = 0; s < subs.Length; s++) subs[s] = src.GetTriangles(s);
        if (ReferenceEquals(src, target)) src = null;
        target.Clear();
        target.IndexFormat = pos.Length > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        target.Vertices = pos;
        if (nrm.Length == pos.Length) target.SetNormals(nrm);
        target.SubMeshCount = Math.Max(1, subs.Length);
        for (int s = 0; s < subs.Length; s++) target.SetTriangles(subs[s], s);
        if (col.Length == pos.Length) target.SetColors(col);
        for (int c = 0; c < 4; c++) if (uvs[c].Length == pos.Length) target.SetUVs(c, uvs[c]);
        if (src != null) src.Name = "pokeytest";
        target.RecalculateNormals();
        target.RecalculateTangents();
    }

    /// <summary>Rebuild from positions and faces: takes the records and faces, clears the selection, regroups and writes
    /// the engine mesh as triangles.</summary>
    public void RebuildFromPositionsAndFaces(PolyVertex[] vertices, IEnumerable<PolyFace> faces)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(faces);
        TakeRecordsAndFaces(vertices, faces.ToList());
    }

    // The rebuild from positions and faces, keeping the face list given.
    void TakeRecordsAndFaces(PolyVertex[] vertices, List<PolyFace> faces)
    {
        RetireRecords(vertices);
        _verts = vertices;
        Faces = faces;
        ClearSelection();
        TopologyChanged();
        ToMesh();
    }

    /// <summary>Rebuilds records and faces from an engine mesh: every channel index for index; triangles sharing vertex
    /// indices form connected sets, each one face when it is a disk with one outline, otherwise triangles rejoined across
    /// shared edges while coplanar within 1°. Vertices used by several faces get copies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildFromMesh(Mesh src)
    {
        ArgumentNullException.ThrowIfNull(src);
        int n = src.VertexCount;
        // Every record is written by the read below. The old records, ours and held by nothing, serve a later array.
        var old = _verts;
        bool free = _operationDepth == 0 && FreeRecords(old);
        _verts = NewRecords(n);
        if (free) SpareRecords(old);
        ReadChannels(src, normals: true, fresh: true);
        var verts = _verts;

        var lists = new int[src.SubMeshCount][];
        int triTotal = 0;
        for (int s = 0; s < lists.Length; s++) { lists[s] = src.GetTriangles(s); triTotal += lists[s].Length / 3; }
        var tris = new List<(int A, int B, int C, int Sub)>(triTotal);
        for (int s = 0; s < lists.Length; s++)
        {
            var t = lists[s];
            for (int k = 0; k + 2 < t.Length; k += 3)
                if (t[k] != t[k + 1] && t[k + 1] != t[k + 2] && t[k] != t[k + 2] && t[k] < n && t[k + 1] < n && t[k + 2] < n)
                    tris.Add((t[k], t[k + 1], t[k + 2], s));
        }
        // Connected sets through shared indices, in order of their first triangle, each in triangle order, as slices
        // of one array.
        var (members, setStart, setCount) = ConnectedSets(tris, n);
        // Outlines of the sets in parallel (each reads only its own triangles), faces then made in set order.
        var outlines = new int[]?[setCount];
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Outline(int from, int to)
        {
            for (int k = from; k < to; k++) outlines[k] = DiskOutline(new ArraySegment<int>(members, setStart[k], setStart[k + 1] - setStart[k]), tris);
        }
        const int Chunk = 1024;
        if (setCount <= Chunk) Outline(0, setCount);
        else Parallel.For(0, (setCount + Chunk - 1) / Chunk, b => Outline(b * Chunk, Math.Min(setCount, (b + 1) * Chunk)));
        var faces = new List<PolyFace>(setCount);
        int[]? localOf = null;
        for (int k = 0; k < setCount; k++)
        {
            var set = new ArraySegment<int>(members, setStart[k], setStart[k + 1] - setStart[k]);
            int sub = tris[set[0]].Sub;
            var ring = outlines[k];
            if (ring != null) faces.Add(NewFace(ring, sub));
            else
            {
                if (localOf == null) { localOf = new int[n]; Array.Fill(localOf, -1); }
                foreach (var f in MergeCoplanar(set, tris, verts, localOf)) faces.Add(NewFace(f, sub));
            }
        }
        // An index in several faces: later faces take copies.
        var used = new bool[n];
        int extra = 0;
        foreach (var f in faces)
            foreach (var i in f.Indexes)
                if (!used[i]) used[i] = true; else extra++;
        var all = verts;
        if (extra > 0)
        {
            all = new PolyVertex[n + extra];
            verts.CopyTo(all, 0);
            Array.Clear(used);
            int next = n;
            foreach (var f in faces)
                for (int k = 0; k < f.Indexes.Length; k++)
                {
                    int i = f.Indexes[k];
                    if (!used[i]) { used[i] = true; continue; }
                    f.Indexes[k] = next;
                    all[next++] = verts[i];
                }
        }
        TakeRecordsAndFaces(all, faces);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (int[] Members, int[] SetStart, int SetCount) ConnectedSets(List<(int A, int B, int C, int Sub)> tris, int n)
    {
        var t = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris);
        int tc = t.Length;
        var parent = new int[tc];
        for (int i = 0; i < tc; i++) parent[i] = i;
        var firstTri = new int[n];
        Array.Fill(firstTri, -1);
        for (int ti = 0; ti < tc; ti++)
        {
            var (a, b, c, _) = t[ti];
            Link(parent, firstTri, a, ti); Link(parent, firstTri, b, ti); Link(parent, firstTri, c, ti);
        }
        var setOf = new int[tc];
        var setIdOfRoot = firstTri.Length >= tc ? firstTri : new int[tc];
        Array.Fill(setIdOfRoot, -1, 0, tc);
        var setSize = new int[tc + 1];
        int setCount = 0;
        for (int ti = 0; ti < tc; ti++)
        {
            int r = Find(parent, ti);
            if (setIdOfRoot[r] < 0) setIdOfRoot[r] = setCount++;
            int s = setIdOfRoot[r];
            setOf[ti] = s;
            setSize[s + 1]++;
        }
        var setStart = new int[setCount + 1];
        for (int k = 0; k < setCount; k++) setStart[k + 1] = setStart[k] + setSize[k + 1];
        var members = new int[tc];
        var fill = setSize;
        Array.Copy(setStart, fill, setCount);
        for (int ti = 0; ti < tc; ti++) members[fill[setOf[ti]]++] = ti;
        return (members, setStart, setCount);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Find(int[] parent, int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        static void Link(int[] parent, int[] firstTri, int c, int ti)
        {
            if (firstTri[c] < 0) firstTri[c] = ti;
            else { int ra = Find(parent, firstTri[c]), rb = Find(parent, ti); if (ra != rb) parent[Math.Max(ra, rb)] = Math.Min(ra, rb); }
        }
    }

    static PolyFace NewFace(int[] ring, int sub) => new() { Indexes = ring, SubmeshIndex = sub };

    // The outline of a set of triangles when they form a disk whose outline passes every vertex once; null otherwise.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int[]? DiskOutline(ArraySegment<int> set, List<(int A, int B, int C, int Sub)> tris)
    {
        if (set.Count <= 16) return SmallDiskOutline(set, tris);
        var directed = new HashSet<(int, int)>();
        foreach (var ti in set)
        {
            var (a, b, c, _) = tris[ti];
            if (!directed.Add((a, b)) || !directed.Add((b, c)) || !directed.Add((c, a))) return null;
        }
        var next = new Dictionary<int, int>();
        foreach (var (a, b) in directed)
            if (!directed.Contains((b, a)))
            {
                if (next.ContainsKey(a)) return null;
                next[a] = b;
            }
        var distinct = new HashSet<int>();
        foreach (var ti in set) { distinct.Add(tris[ti].A); distinct.Add(tris[ti].B); distinct.Add(tris[ti].C); }
        if (next.Count != distinct.Count) return null;
        int edges = directed.Count(e => e.Item1 < e.Item2 || !directed.Contains((e.Item2, e.Item1)));
        if (distinct.Count - edges + set.Count != 1) return null;
        // Start at the first triangle's first corner.
        int start = tris[set[0]].A;
        if (!next.ContainsKey(start)) return null;
        var ring = new List<int>(next.Count) { start };
        for (int v = next[start]; v != start; v = next[v])
        {
            if (ring.Count > next.Count || !next.ContainsKey(v)) return null;
            ring.Add(v);
        }
        return ring.Count == next.Count ? ring.ToArray() : null;
    }

    // DiskOutline for a few triangles, on stack arrays with linear searches: same checks, same ring.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int[]? SmallDiskOutline(ArraySegment<int> set, List<(int A, int B, int C, int Sub)> tris)
    {
        if (set.Count == 2)
        {
            var (a, b, c, _) = tris[set[0]];
            var (d, e, f, _) = tris[set[1]];
            return PairOutline(a, b, c, d, e, f);
        }
        return SmallDiskOutlineGeneral(set, tris);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int[]? SmallDiskOutlineGeneral(ArraySegment<int> set, List<(int A, int B, int C, int Sub)> tris)
    {
        int m = set.Count * 3;
        Span<long> directed = stackalloc long[m];
        int nd = 0;
        static long E(int a, int b) => ((long)a << 32) | (uint)b;
        static bool Has(ReadOnlySpan<long> d, long e) { foreach (var x in d) if (x == e) return true; return false; }
        foreach (var ti in set)
        {
            var (a, b, c, _) = tris[ti];
            foreach (var e in (ReadOnlySpan<long>)[E(a, b), E(b, c), E(c, a)])
            {
                if (Has(directed[..nd], e)) return null;
                directed[nd++] = e;
            }
        }
        Span<int> from = stackalloc int[m];
        Span<int> to = stackalloc int[m];
        int nn = 0;
        for (int i = 0; i < nd; i++)
        {
            int a = (int)(directed[i] >> 32), b = (int)directed[i];
            if (Has(directed[..nd], E(b, a))) continue;
            if (from[..nn].Contains(a)) return null;
            from[nn] = a; to[nn] = b; nn++;
        }
        Span<int> distinct = stackalloc int[m];
        int ndist = 0;
        foreach (var ti in set)
            foreach (var v in (ReadOnlySpan<int>)[tris[ti].A, tris[ti].B, tris[ti].C])
                if (!distinct[..ndist].Contains(v)) distinct[ndist++] = v;
        if (nn != ndist) return null;
        int edges = 0;
        for (int i = 0; i < nd; i++)
        {
            int a = (int)(directed[i] >> 32), b = (int)directed[i];
            if (a < b || !Has(directed[..nd], E(b, a))) edges++;
        }
        if (ndist - edges + set.Count != 1) return null;
        int start = tris[set[0]].A;
        int Next(ReadOnlySpan<int> f, ReadOnlySpan<int> t, int v) { int i = f.IndexOf(v); return i < 0 ? int.MinValue : t[i]; }
        int first = Next(from[..nn], to[..nn], start);
        if (first == int.MinValue) return null;
        Span<int> ring = stackalloc int[nn + 1];
        int count = 0;
        ring[count++] = start;
        for (int v = first; v != start; v = Next(from[..nn], to[..nn], v))
        {
            if (count > nn || v == int.MinValue) return null;
            ring[count++] = v;
        }
        return count == nn ? ring[..count].ToArray() : null;
    }

    // SmallDiskOutline of two triangles (a, b, c) and (d, e, f), each of distinct corners: a quad when they share one
    // edge, run against each other; null otherwise.
    internal static int[]? PairOutline(int a, int b, int c, int d, int e, int f)
    {
        static bool In(int x, int d, int e, int f) => x == d || x == e || x == f;
        bool ia = In(a, d, e, f), ib = In(b, d, e, f), ic = In(c, d, e, f);
        if ((ia ? 1 : 0) + (ib ? 1 : 0) + (ic ? 1 : 0) != 2) return null;
        // u → v is the first triangle's shared edge, w its other corner.
        var (u, v, w) = !ia ? (b, c, a) : !ib ? (c, a, b) : (a, b, c);
        // The second triangle must run v → u; x is its other corner.
        int x;
        if (d == v && e == u) x = f;
        else if (e == v && f == u) x = d;
        else if (f == v && d == u) x = e;
        else return null;
        // The outline v → w → u → x, from the first triangle's first corner.
        return a == v ? [v, w, u, x] : a == w ? [w, u, x, v] : [u, x, v, w];
    }

    // Triangles of a set rejoined greedily across shared edges while coplanar within 1° and still one simple outline:
    // rings in a queue (every triangle in order, then each grown ring again); a ring taken from the queue joins the ring
    // across its first edge (from its first corner) that is coplanar with it and shares no other corner, the joined ring
    // keeping the other's place and starting at the join's first corner. Rings are linked corner lists (a join is a
    // splice), a ring's id comes by union-find from its corners, and the edge back across a corner is found among the
    // few corners at its end, so the pass is near-linear. localOf: a scratch of −1 per mesh vertex, left as it was.
    // A set holding one directed edge twice (faces wound against each other) takes the general form.
    internal static List<int[]> MergeCoplanar(ArraySegment<int> set, List<(int A, int B, int C, int Sub)> tris, PolyVertex[] verts, int[] localOf)
    {
        int m = set.Count, nodes = m * 3;
        var vertOf = new int[nodes];
        var loc = new int[nodes];
        var globals = new List<int>(nodes / 2 + 3);
        for (int t = 0; t < m; t++)
        {
            var (a, b, c, _) = tris[set[t]];
            vertOf[3 * t] = a; vertOf[3 * t + 1] = b; vertOf[3 * t + 2] = c;
        }
        for (int p = 0; p < nodes; p++)
        {
            int g = vertOf[p];
            if (localOf[g] < 0) { localOf[g] = globals.Count; globals.Add(g); }
            loc[p] = localOf[g];
        }
        int nv = globals.Count;
        foreach (var g in globals) localOf[g] = -1;
        // Corners at each vertex; a corner's edge runs to the next corner of its triangle (splices keep that end).
        var start = new int[nv + 1];
        foreach (var l in loc) start[l + 1]++;
        for (int i = 0; i < nv; i++) start[i + 1] += start[i];
        var at = new int[nodes];
        var fill = new int[nv];
        for (int p = 0; p < nodes; p++) at[start[loc[p]] + fill[loc[p]]++] = p;
        var target = new int[nodes];
        for (int p = 0; p < nodes; p++) target[p] = loc[p - p % 3 + (p % 3 + 1) % 3];
        for (int p = 0; p < nodes; p++)
            for (int k = start[loc[p]]; k < start[loc[p] + 1]; k++)
                if (at[k] != p && target[at[k]] == target[p]) return MergeCoplanarGeneral(set, tris, verts);

        var next = new int[nodes];
        var prev = new int[nodes];
        var dead = new bool[nodes];
        for (int t = 0; t < m; t++)
            for (int j = 0; j < 3; j++) { next[3 * t + j] = 3 * t + (j + 1) % 3; prev[3 * t + j] = 3 * t + (j + 2) % 3; }
        var parent = new int[m];
        var head = new int[m];
        var size = new int[m];
        var normals = new Vector3[m];
        for (int t = 0; t < m; t++)
        {
            parent[t] = t; head[t] = 3 * t; size[t] = 3;
            var n = Vector3.Cross(verts[vertOf[3 * t + 1]].Position - verts[vertOf[3 * t]].Position, verts[vertOf[3 * t + 2]].Position - verts[vertOf[3 * t]].Position);
            normals[t] = n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : Vector3.Zero;
        }
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        int RingOf(int node) => Find(node / 3);
        // The live corner whose edge runs back along p's.
        int Back(int p)
        {
            int u = loc[p], w = target[p];
            for (int k = start[w]; k < start[w + 1]; k++) { int q = at[k]; if (!dead[q] && target[q] == u) return q; }
            return -1;
        }
        bool InRing(int v, int ring)
        {
            for (int k = start[v]; k < start[v + 1]; k++) if (!dead[at[k]] && RingOf(at[k]) == ring) return true;
            return false;
        }
        // Whether a corner of the ring from `from` up to `to` (both included) lies in `other`: walked from both ends at
        // once, as a shared corner mostly sits next to the join.
        bool Shares(int from, int to, int other)
        {
            while (true)
            {
                if (InRing(loc[from], other)) return true;
                if (from == to) return false;
                if (InRing(loc[to], other)) return true;
                int f = next[from];
                if (f == to) return false;
                from = f;
                to = prev[to];
            }
        }
        float cos = MathF.Cos(MathF.PI / 180f);
        var queue = new int[2 * m];
        int qh = 0, qt = 0;
        for (int t = 0; t < m; t++) queue[qt++] = t;
        var alive = new bool[m];
        Array.Fill(alive, true);
        while (qh < qt)
        {
            int r = queue[qh++];
            if (!alive[r]) continue;
            int h = head[r];
            for (int p = h; ; )
            {
                int q = Back(p);
                if (q >= 0)
                {
                    int o = RingOf(q);
                    if (o != r && Vector3.Dot(normals[r], normals[o]) >= cos)
                    {
                        // y (ring r) holds a → b at p, x (ring o) b → a at q; the join repeats a corner when the rings share
                        // one besides a and b (checked from the smaller side).
                        int yb = next[p], xa = next[q];
                        bool repeat = size[r] <= size[o] ? Shares(next[yb], prev[p], o) : Shares(next[xa], prev[q], r);
                        if (!repeat)
                        {
                            int xpb = prev[q], ypa = prev[p];
                            next[xpb] = yb; prev[yb] = xpb;
                            next[ypa] = xa; prev[xa] = ypa;
                            dead[p] = dead[q] = true;
                            head[o] = xa;
                            size[o] += size[r] - 2;
                            parent[r] = o;
                            alive[r] = false;
                            queue[qt++] = o;
                            break;
                        }
                    }
                }
                p = next[p];
                if (p == h) break;
            }
        }
        var result = new List<int[]>();
        for (int r = 0; r < m; r++)
        {
            if (!alive[r]) continue;
            var ring = new int[size[r]];
            int k = 0;
            for (int p = head[r]; ; ) { ring[k++] = vertOf[p]; p = next[p]; if (p == head[r]) break; }
            result.Add(ring);
        }
        return result;
    }

    // The same greedy join on ring lists and a directed-edge owner map (first ring holding an edge owns it).
    internal static List<int[]> MergeCoplanarGeneral(ArraySegment<int> set, List<(int A, int B, int C, int Sub)> tris, PolyVertex[] verts)
    {
        var rings = set.Select(ti => (List<int>?)new List<int> { tris[ti].A, tris[ti].B, tris[ti].C }).ToList();
        var normals = rings.Select(r => TriNormal(verts, r!)).ToList();
        float cos = MathF.Cos(MathF.PI / 180f);
        var owner = new Dictionary<(int, int), int>();
        for (int r = 0; r < rings.Count; r++)
            for (int k = 0; k < 3; k++) owner.TryAdd((rings[r]![k], rings[r]![(k + 1) % 3]), r);
        var queue = new Queue<int>(Enumerable.Range(0, rings.Count));
        while (queue.Count > 0)
        {
            int r = queue.Dequeue();
            var ring = rings[r];
            if (ring == null) continue;
            for (int k = 0; k < ring.Count; k++)
            {
                int a = ring[k], b = ring[(k + 1) % ring.Count];
                if (!owner.TryGetValue((b, a), out int o) || o == r || rings[o] is not { } other) continue;
                if (Vector3.Dot(normals[r], normals[o]) < cos) continue;
                var joined = Join(other, ring, a, b);
                if (joined == null) continue;
                Unlink(owner, ring, r);
                Unlink(owner, other, o);
                rings[o] = joined;
                rings[r] = null;
                for (int q = 0; q < joined.Count; q++) owner[(joined[q], joined[(q + 1) % joined.Count])] = o;
                queue.Enqueue(o);
                break;
            }
        }
        return rings.Where(r => r != null).Select(r => r!.ToArray()).ToList();
    }

    static void Unlink(Dictionary<(int, int), int> owner, List<int> ring, int id)
    {
        for (int q = 0; q < ring.Count; q++)
        {
            var e = (ring[q], ring[(q + 1) % ring.Count]);
            if (owner.TryGetValue(e, out int o) && o == id) owner.Remove(e);
        }
    }

    // Joins ring x (holding b→a) and ring y (holding a→b) across that edge; null when the result repeats a corner.
    static List<int>? Join(List<int> x, List<int> y, int a, int b)
    {
        int ix = x.IndexOf(a);
        if (ix < 0) return null;
        var result = new List<int>(x.Count + y.Count - 2);
        // x from a round to b, then y from after a round to before b: y runs a → b → ... → a.
        for (int k = 0; k < x.Count; k++) result.Add(x[(ix + k) % x.Count]);
        int ya = y.IndexOf(a);
        for (int k = 2; k < y.Count; k++) result.Add(y[(ya + k) % y.Count]);
        return new HashSet<int>(result).Count == result.Count ? result : null;
    }

    static Vector3 TriNormal(PolyVertex[] v, List<int> r)
    {
        var n = Vector3.Cross(v[r[1]].Position - v[r[0]].Position, v[r[2]].Position - v[r[0]].Position);
        return n.LengthSquared() > 1e-24f ? Vector3.Normalize(n) : Vector3.Zero;
    }
}

/// <summary>Makes a poly mesh from an ordinary mesh object.</summary>
public static class PolyMeshImporter
{
    /// <summary>Adds (or refills) the object's <see cref="PolyMesh"/> from its mesh filter's mesh, grouping triangles that
    /// share vertices into faces. Returns null when the object has no mesh.</summary>
    public static PolyMesh? Import(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var mesh = go.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return null;
        var pm = go.GetComponent<PolyMesh>() ?? go.AddComponent<PolyMesh>();
        pm.RebuildFromMesh(mesh);
        return pm;
    }
}

/// <summary>Picks the poly-mesh face under a screen point.</summary>
public static class PolyFacePicker
{
    /// <summary>The nearest face hit on either side by the ray through <paramref name="screenPoint"/> (pixels, bottom-left
    /// origin), or null.</summary>
    public static PolyFace? PickFace(Camera camera, Vector2 screenPoint, PolyMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(mesh);
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        var m = mesh.Transform.LocalToWorldMatrix;
        // The world-space triangles are kept by the mesh while its transform, records and faces stay.
        mesh.PickTriangles(m, out var corners, out var faceOf);
        return Nearest(ray.Origin, ray.Direction, corners, faceOf, out int best) ? mesh.Faces[best] : null;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static bool Nearest(Vector3 o, Vector3 d, ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> faceOf, out int best)
    {
        best = -1;
        float bestT = float.PositiveInfinity;
        for (int k = 0; k < faceOf.Length; k++)
            if (RayTriangle(o, d, corners[3 * k], corners[3 * k + 1], corners[3 * k + 2], out float t) && t < bestT) { bestT = t; best = faceOf[k]; }
        return best >= 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a, pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0;
    }
}
