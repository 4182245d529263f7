using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Builds the editable incidence mesh on worker threads: a vertex phase that makes every engine vertex's trait and
/// position key, range by range, and registers the positions in index order; then, submesh by submesh, a face phase
/// whose ranges of whole triangles make their faces, linked afterwards through flat tables without locks (or, where a
/// triangle repeats a corner, each face linked as it is made). Ranges are the work units, run on at most the processor count
/// of workers at normal priority and joined before the next step; the first failure is raised to the caller. The
/// result is that of <see cref="MeshBuildUtil.Build(Mesh, QXMesh?)"/> without quad pairing, up to the order of edges
/// and each edge's direction.
/// </summary>
public sealed class MeshBuildThreaded
{
    public int finishedCount;
    public readonly object RVlocker = new(), RVlocker2 = new(), Vlocker = new();
    public Mutex mutex = new();
    /// <summary>The engine mesh to build.</summary>
    public Mesh? m;
    /// <summary>The mesh being built: given to rebuild, or made by a fresh build.</summary>
    public QXMesh? _qxmesh;
    public bool checkNormals, checkTangents, checkColors, checkUV, checkUV1, checkUV2, checkBones, checkBinds;
    public Vector3[]? verts, normals;
    public Vector4[]? tangents;
    public Color[]? colors;
    public Vector2[]? uv, uv1, uv2;
    public BoneWeight[]? bones;
    public Matrix4x4[]? binds;
    /// <summary>The welded vertex that stands for each engine vertex.</summary>
    public QXMesh.Vertex[]? vertices;
    public int[]? triangles;
    public List<int[]> subTriangles = new();
    public int subMeshCount;
    /// <summary>The failure of the first worker that failed.</summary>
    public Exception? ex;

    /// <summary>Workers at most (the processor count unless set lower).</summary>
    internal int workerLimit = Environment.ProcessorCount;
    /// <summary>Test hook: runs at the start of every face range.</summary>
    internal Action<ThreadData>? beforeFaceRange;

    // Per engine vertex: its position text and the trait made for it in the vertex phase.
    QXMesh.PositionText[]? texts;
    int[]? hashes;
    VertexTrait[]? traits;
    FirstIndex? firstOf;

    /// <summary>One work unit: a half-open range of engine vertex indices or corner positions.</summary>
    public sealed class ThreadData
    {
        public int start, end;
        public QXMesh.Element? custom;
        public int[]? custom2;
        public int custom3, custom4;
        public QXMesh? _qxmesh;
        /// <summary>The edges this range made, numbered after the join.</summary>
        internal List<QXMesh.Edge>? madeEdges;

        public ThreadData(int s, int e) { start = s; end = e; }
    }

    /// <summary>Orders faces by trait id.</summary>
    public static int CompareFaces(QXMesh.Face a, QXMesh.Face b) => a.Traits.ID.CompareTo(b.Traits.ID);
    /// <summary>Orders welded vertices by trait id.</summary>
    public static int CompareVertices(QXMesh.Vertex a, QXMesh.Vertex b) => a.Traits.ID.CompareTo(b.Traits.ID);

    /// <summary>Restores each welded vertex's position key from the parallel key and entry columns.</summary>
    public static void RestoreHashes(QXMesh m) => MeshBuildUtil.RemapAllocation(m);

    /// <summary>Runs the build and returns the incidence mesh.</summary>
    public QXMesh BuildThreaded()
    {
        var src = m ?? throw new InvalidOperationException("The builder has no mesh to build.");
        int n = src.VertexCount;
        verts = src.VerticesSpan.ToArray();
        checkNormals = src.NormalsSpan.Length == n;
        checkTangents = src.TangentsSpan.Length == n;
        checkColors = src.ColorsSpan.Length == n;
        checkUV = src.GetUVSpan(0).Length == n;
        checkUV2 = src.GetUVSpan(1).Length == n;
        // The trait's uv1 has no channel of its own in the engine mesh, as in the one-thread build.
        checkUV1 = false;
        var weights = src.BoneWeights;
        checkBones = weights.Length == n && n > 0;
        binds = src.Bindposes;
        checkBinds = binds.Length > 0;
        normals = checkNormals ? src.NormalsSpan.ToArray() : null;
        tangents = checkTangents ? src.TangentsSpan.ToArray() : null;
        colors = checkColors ? src.ColorsSpan.ToArray() : null;
        uv = checkUV ? Flat(src.GetUVSpan(0)) : null;
        uv2 = checkUV2 ? Flat(src.GetUVSpan(1)) : null;
        uv1 = null;
        bones = checkBones ? weights : null;

        bool fresh = _qxmesh == null;
        var mesh = _qxmesh ??= new QXMesh(src);
        // The build owns the mesh until it returns; unbuilt until it has all its faces.
        mesh.isBuilt = false;
        mesh.vertexCount = n;
        vertices = new QXMesh.Vertex[n];
        if (fresh)
        {
            texts = new QXMesh.PositionText[n];
            hashes = new int[n];
            traits = new VertexTrait[n];
            firstOf = new FirstIndex(n);
            Run(Ranges(n, 1), HandleVertices);
            // Each position's welded vertex is its lowest engine index, whatever the workers' timing; positions take
            // their keys in the order they first occur, as the one-thread build gives them.
            var slotOf = new int[n];
            var source = new int[n];
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                int first = firstOf.Least(i);
                if (first < i) { slotOf[i] = slotOf[first]; continue; }
                source[count] = i;
                slotOf[i] = count++;
            }
            firstOf.Release();
            firstOf = null;
            var preferred = new int[count];
            for (int k = 0; k < count; k++) preferred[k] = hashes[source[k]];
            var keyOf = new int[count];
            mesh.Keys.Load(texts, source, preferred, count, keyOf);
            // Each position's engine indices, ascending (a counting sort by slot); its first index's trait makes its
            // welded vertex. Positions are registered in slot order, the order their first indices come in, so every
            // index list and both columns come out ascending.
            var start = new int[count + 1];
            for (int i = 0; i < n; i++) start[slotOf[i] + 1]++;
            for (int k = 0; k < count; k++) start[k + 1] += start[k];
            var fill = (int[])start.Clone();
            var items = new int[n];
            for (int i = 0; i < n; i++) items[fill[slotOf[i]]++] = i;
            var made = new QXMesh.Vertex[count];
            var entries = new IndexBuffer[count];
            Run(Ranges(count, 1), u =>
            {
                for (int k = u.start; k < u.end; k++)
                {
                    int i = source[k];
                    traits[i].hashCode = keyOf[k];
                    var v = made[k] = new QXMesh.Vertex(traits[i]);
                    var list = new List<int>(Math.Max(5, start[k + 1] - start[k]));
                    list.AddRange(items.AsSpan(start[k], start[k + 1] - start[k]));
                    entries[k] = new IndexBuffer(v, list);
                }
            });
            for (int i = 0; i < n; i++) vertices[i] = made[slotOf[i]];
            var related = mesh.relatedVertices;
            for (int k = 0; k < count; k++) related.Add(keyOf[k], entries[k]);
            mesh.RVKeys.AddRange(keyOf.AsSpan(0, count));
            mesh.RVVals.AddRange(entries);
            var weldedList = mesh.Vertices;
            weldedList.AddRange(made);
            if (!Ascending(weldedList)) weldedList.Sort(CompareVertices);
            texts = null; hashes = null; traits = null;
        }
        else
        {
            foreach (var v in mesh.Vertices)
                foreach (int idx in mesh.EntryOf(v).buffer)
                    if ((uint)idx < (uint)n) vertices[idx] = v;
            mesh.Vertices = new List<QXMesh.Vertex>(vertices);
            mesh.Faces ??= new List<QXMesh.Face>(src.TrianglesSpan.Length / 3);
            mesh.Edges ??= new List<QXMesh.Edge>(src.TrianglesSpan.Length);
            mesh.Elements ??= new List<QXMesh.Element>(src.SubMeshCount);
            mesh.Faces.Clear(); mesh.Edges.Clear(); mesh.Elements.Clear();
        }
        finishedCount = 0;
        subMeshCount = src.SubMeshCount;
        triangles = src.Triangles;
        subTriangles.Clear();
        for (int s = 0; s < subMeshCount; s++) subTriangles.Add(src.GetTriangles(s));
        // Fresh lists for every welded vertex before the workers share them, sized by its corner count (a reused vertex
        // drops its old links). A vertex is counted at its own engine index when it stands there.
        var counts = new int[n];
        var table = vertices;
        int Own(QXMesh.Vertex v) => (uint)v.Traits.ID < (uint)n && table[v.Traits.ID] == v ? v.Traits.ID : -1;
        foreach (var list in subTriangles.Count > 0 ? subTriangles : [triangles])
            for (int i = 0; i + 2 < list.Length; i++)
                if ((uint)list[i] < (uint)n && table[list[i]] is { } cv && Own(cv) is var o && o >= 0) counts[o]++;
        var distinct = new List<QXMesh.Vertex>(mesh.relatedVertices.Count);
        var others = new HashSet<QXMesh.Vertex>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < n; i++)
        {
            if (table[i] is not { } v) continue;
            int own = Own(v);
            if (own == i || own < 0 && others.Add(v)) distinct.Add(v);
        }
        // Where the faces allow, their links are made after them in flat tables the vertices read their lists from.
        bool flat = Linkable(subTriangles.Count > 0 ? subTriangles : [triangles]);
        welded = flat ? distinct : null;
        Run(Ranges(distinct.Count, 1), u =>
        {
            for (int i = u.start; i < u.end; i++)
            {
                var v = distinct[i];
                v.links?.Leave();
                v.links = null;
                if (flat) { v.faces = null!; v.edges = null!; v.neighbours = null!; continue; }
                int own = Own(v), k = own < 0 ? 10 : Math.Max(4, counts[own] + 1);
                v.faces = new List<QXMesh.Face>(k);
                v.edges = new List<QXMesh.Edge>(k);
                v.neighbours = new List<QXMesh.Vertex>(k);
            }
        });
        try { BuildDataStructure(null); }
        finally { welded = null; }
        mesh.bindposes.Clear();
        if (checkBinds) mesh.bindposes.AddRange(binds);
        mesh.isBuilt = true;
        QXManager.activeController?.UpdateCollider();
        return mesh;
    }

    static bool Ascending(List<QXMesh.Vertex> list)
    {
        for (int i = 1; i < list.Count; i++) if (CompareVertices(list[i - 1], list[i]) > 0) return false;
        return true;
    }

    static Vector2[] Flat(ReadOnlySpan<Vector4> uvs)
    {
        var a = new Vector2[uvs.Length];
        for (int i = 0; i < a.Length; i++) a[i] = new Vector2(uvs[i].X, uvs[i].Y);
        return a;
    }

    // The work units: as many as 30 per processor, never more than there are items, aligned to `step`.
    static List<ThreadData> Ranges(int count, int step)
    {
        int t = Math.Max(1, Math.Min(30 * Environment.ProcessorCount, count));
        int c = count / t / step * step;
        var list = new List<ThreadData>(t);
        for (int k = 0; k < t; k++) list.Add(new ThreadData(k * c, k < t - 1 ? (k + 1) * c : count));
        return list;
    }

    // Runs the units on at most `workerLimit` pool workers and joins them; the first failure reaches the caller.
    void Run(List<ThreadData> units, Action<ThreadData> work)
    {
        int workers = Math.Max(1, Math.Min(workerLimit, Environment.ProcessorCount));
        try
        {
            if (workers == 1 || units.Count == 1) foreach (var u in units) work(u);
            else Parallel.ForEach(units, new ParallelOptions { MaxDegreeOfParallelism = workers }, work);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    void Finished()
    {
        var mx = mutex;
        mx.WaitOne();
        try { if (finishedCount >= 0) finishedCount++; }
        finally { mx.ReleaseMutex(); }
    }

    /// <summary>The vertex phase over one range: each engine vertex's trait (position, channels) and position text.</summary>
    public void HandleVertices(ThreadData num)
    {
        ArgumentNullException.ThrowIfNull(num);
        var t = traits ?? throw new InvalidOperationException("No vertex phase is under way.");
        // A copy of a position met shortly before in the range (a split seam) takes its text; the others are made with
        // the last text of each axis at hand. Either way the text is the one made afresh.
        Span<int> seen = stackalloc int[512];
        seen.Fill(-1);
        var memo = new QXMesh.TextMemo();
        var byText = new FirstIndex.Texts(texts!);
        for (int i = num.start; i < num.end; i++)
        {
            var p = verts![i];
            var trait = new VertexTrait(i) { position = p };
            uint x = (uint)BitConverter.SingleToInt32Bits(p.X), y = (uint)BitConverter.SingleToInt32Bits(p.Y), z = (uint)BitConverter.SingleToInt32Bits(p.Z);
            int at = (int)((x * 0x9E3779B1u ^ y * 0x85EBCA77u ^ z * 0xC2B2AE3Du) >> 23);
            int j = seen[at];
            seen[at] = i;
            if (j >= 0 && BitConverter.SingleToInt32Bits(verts[j].X) == (int)x && BitConverter.SingleToInt32Bits(verts[j].Y) == (int)y
                && BitConverter.SingleToInt32Bits(verts[j].Z) == (int)z)
            {
                texts![i] = texts[j];
                hashes![i] = hashes[j];
                firstOf!.SameAs(i, j);
            }
            else
            {
                texts![i] = QXMesh.TextOf(p, out hashes![i], ref memo);
                firstOf!.Insert(byText, i, i);
            }
            if (checkNormals) trait.Normal = normals![i];
            if (checkTangents) trait.tangent = tangents![i];
            if (checkColors) trait.color = colors![i];
            if (checkUV) trait.uv = uv![i];
            if (checkUV1) trait.uv1 = uv1![i];
            if (checkUV2) trait.uv2 = uv2![i];
            if (checkBones) trait.boneWeight = bones![i];
            t[i] = trait;
        }
        Finished();
    }

    /// <summary>Registers <paramref name="v"/> under its position (<paramref name="flag"/>: already registered); a new
    /// position's vertex joins the welded list.</summary>
    public void AddRelatedVertex(QXMesh.Vertex v, bool flag)
    {
        ArgumentNullException.ThrowIfNull(v);
        var mesh = _qxmesh ?? throw new InvalidOperationException("The builder has no mesh.");
        lock (mesh.relatedVertices)
        {
            bool registered = mesh.relatedVertices.ContainsKey(v.Traits.hashCode);
            lock (registered ? RVlocker : RVlocker2) MeshBuildUtil.AddRelatedVertex(v, mesh, registered);
            if (!registered) lock (Vlocker) mesh.Vertices.Add(v);
        }
    }

    // Per face id, the face made for it, while the face phase runs.
    QXMesh.Face[]? placed;
    // The distinct welded vertices, while a build whose faces allow it runs: the face ranges then only make their faces,
    // and the links are made afterwards without locks.
    List<QXMesh.Vertex>? welded;
    bool linkAfter;

    /// <summary>The face phase: each submesh's ranges of whole triangles, joined before the next submesh; then the faces
    /// in id order, each element's faces in id order and the edges numbered vertex by vertex (range by range where a
    /// triangle repeats a corner and the faces link themselves as they are made).</summary>
    public void BuildDataStructure(object? num)
    {
        var mesh = _qxmesh ?? throw new InvalidOperationException("The builder has no mesh.");
        var lists = subTriangles.Count > 0 ? subTriangles : [triangles ?? []];
        int total = 0;
        foreach (var l in lists) total += l.Length / 3;
        placed = new QXMesh.Face[total];
        linkAfter = welded != null;
        int baseId = 0;
        try
        {
            for (int s = 0; s < lists.Count; s++)
            {
                var corners = lists[s];
                var element = new QXMesh.Element(corners.Length / 3);
                var units = Ranges(corners.Length, 3);
                foreach (var u in units)
                {
                    u.custom = element; u.custom2 = corners; u.custom3 = s; u.custom4 = baseId; u._qxmesh = mesh;
                    u.madeEdges = new List<QXMesh.Edge>();
                }
                Run(units, ProcessMesh);
                int count = corners.Length / 3;
                element.Faces.AddRange(new ArraySegment<QXMesh.Face>(placed, baseId, count));
                element.Index = s;
                mesh.Elements.Add(element);
                foreach (var u in units)
                    foreach (var e in u.madeEdges!) { e.Index = mesh.Edges.Count; mesh.Edges.Add(e); }
                baseId += count;
            }
            var links = linkAfter ? Link(mesh, placed, welded!) : null;
            mesh.Faces.AddRange(placed);
            links?.Seal(mesh.Faces, mesh.Edges);
        }
        finally { placed = null; linkAfter = false; }
        Finished();
    }

    /// <summary>The faces of one range of corner positions (a trailing incomplete triangle is left out).</summary>
    public void ProcessMesh(object obj)
    {
        var d = obj as ThreadData ?? throw new ArgumentException("A face range is needed.", nameof(obj));
        try
        {
            beforeFaceRange?.Invoke(d);
            var corners = d.custom2!;
            var mesh = d._qxmesh!;
            for (int i = d.start; i < d.end; i += 3)
            {
                if (i + 2 >= corners.Length) continue;
                var trait = new FaceTrait(d.custom4 + i / 3) { subMeshIndex = d.custom3, subMeshTriID = i };
                if (linkAfter && placed != null)
                {
                    var made = new QXMesh.Face(trait);
                    made.vertices.Add(vertices![corners[i]]); made.vertices.Add(vertices[corners[i + 1]]); made.vertices.Add(vertices[corners[i + 2]]);
                    made.SetElementOnly(d.custom!);
                    placed[trait.ID] = made;
                    continue;
                }
                var f = mesh.AddTriangleShared(trait, vertices![corners[i]], vertices[corners[i + 1]], vertices[corners[i + 2]], d.madeEdges);
                // In the face phase the faces take their places by id; called alone, the face joins the lists at once.
                if (placed != null && d.madeEdges != null)
                {
                    f.SetElementOnly(d.custom!);
                    placed[trait.ID] = f;
                }
                else lock (d.custom!.flSynRoot) f.JoinNew(d.custom);
            }
        }
        catch (Exception e)
        {
            lock (RVlocker) ex ??= e;
            var mx = mutex;
            mx.WaitOne();
            finishedCount = -1;
            mx.ReleaseMutex();
            throw;
        }
        Finished();
    }

    // Whether every corner is a welded vertex of the build and no triangle repeats one: then the links can be made after
    // the faces. Otherwise the faces link themselves one by one, as a repeated corner needs.
    bool Linkable(List<int[]> lists)
    {
        var table = vertices!;
        foreach (var corners in lists)
            for (int i = 0; i + 2 < corners.Length; i += 3)
            {
                int a = corners[i], b = corners[i + 1], c = corners[i + 2];
                if ((uint)a >= (uint)table.Length || (uint)b >= (uint)table.Length || (uint)c >= (uint)table.Length) return false;
                var va = table[a]; var vb = table[b]; var vc = table[c];
                if (va == null || vb == null || vc == null || va == vb || vb == vc || va == vc) return false;
            }
        return true;
    }

    [ThreadStatic] static int[]? t_seen, t_local;
    [ThreadStatic] static int t_stamp;

    /// <summary>Links the placed faces without locks, into flat tables the vertices read their lists from: each vertex's
    /// faces in id order; each edge made by the first face (in id order) that has its pair of corners, directed as that
    /// face runs and numbered by its lower vertex; a vertex's edges and neighbours read off its faces in the order the
    /// one-thread build adds them.</summary>
    VertexLinks Link(QXMesh mesh, QXMesh.Face[] faces, List<QXMesh.Vertex> distinct)
    {
        int nv = distinct.Count, nf = faces.Length;
        for (int k = 0; k < nv; k++) distinct[k].slot = k;
        var corner = new int[3 * nf];
        var counts = new int[Math.Max(nv, 1)];
        for (int f = 0; f < nf; f++)
        {
            var c = faces[f].vertices;
            for (int j = 0; j < 3; j++) counts[corner[3 * f + j] = c[j].slot]++;
        }
        var links = new VertexLinks(nv, counts, lists: false);
        for (int f = 0; f < nf; f++)
            for (int j = 0; j < 3; j++) links.AddFace(corner[3 * f + j], f);
        // Pair p of face f joins corners j and j + 1 (p = 3f + j). The lower vertex of each pair meets its faces in id
        // order: the first pair to reach another vertex makes their edge (orientation 0), numbered in the lower vertex's
        // own count for now.
        var edge = new int[3 * nf];
        var made = new int[3 * nf];
        var own = new int[nv + 1];
        int[] head = links.fHead, tally = links.fTail, item = links.fItem;
        Run(Ranges(nv, 1), u =>
        {
            var seen = t_seen is { } sn && sn.Length >= nv ? sn : t_seen = new int[nv];
            var local = t_local is { } ln && ln.Length >= nv ? ln : t_local = new int[nv];
            for (int k = u.start; k < u.end; k++)
            {
                int stamp = ++t_stamp;
                if (stamp == int.MaxValue) { Array.Clear(seen); t_stamp = stamp = 1; }
                int count = 0;
                for (int x = head[k], stop = x + tally[k]; x < stop; x++)
                {
                    int f3 = 3 * item[x];
                    for (int j = 0; j < 3; j++)
                    {
                        int p = f3 + j, a = corner[p], b = corner[f3 + (j + 1) % 3];
                        if (Math.Min(a, b) != k) continue;
                        int w = a == k ? b : a;
                        if (seen[w] != stamp) { seen[w] = stamp; local[w] = count++; made[p] = 0; }
                        else made[p] = 1;
                        edge[p] = local[w];
                    }
                }
                own[k + 1] = count;
            }
        });
        for (int k = 0; k < nv; k++) own[k + 1] += own[k];
        var edges = new QXMesh.Edge[own[nv]];
        Run(Ranges(nf, 1), u =>
        {
            for (int f = u.start; f < u.end; f++)
            {
                var c = faces[f].vertices;
                for (int j = 0; j < 3; j++)
                {
                    int p = 3 * f + j, e = edge[p] += own[Math.Min(corner[p], corner[3 * f + (j + 1) % 3])];
                    if (made[p] == 0) edges[e] = new QXMesh.Edge { Vertex0 = c[j], Vertex1 = c[(j + 1) % 3], Index = e };
                }
            }
        });
        // Each edge's faces in id order (through its lower vertex), each face's edges in pair order.
        Run(Ranges(nv, 1), u =>
        {
            for (int k = u.start; k < u.end; k++)
                for (int x = head[k], stop = x + tally[k]; x < stop; x++)
                {
                    int f = item[x];
                    for (int j = 0; j < 3; j++)
                    {
                        int p = 3 * f + j;
                        if (Math.Min(corner[p], corner[3 * f + (j + 1) % 3]) == k) edges[edge[p]].faces.Add(faces[f]);
                    }
                }
        });
        Run(Ranges(nf, 1), u =>
        {
            for (int f = u.start; f < u.end; f++)
            {
                var face = faces[f];
                for (int j = 0; j < 3; j++)
                {
                    face.edges.Add(edges[edge[3 * f + j]]);
                    face.edgeOrientation.Add(made[3 * f + j]);
                }
            }
        });
        mesh.Edges.AddRange(edges);
        links.Derive(corner, edge, made);
        links.Bind([.. distinct]);
        return links;
    }

}
