using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Builds the editable incidence mesh on worker threads: a vertex phase that makes every engine vertex's trait and
/// position key, range by range, and registers the positions in index order; then, submesh by submesh, a face phase
/// whose ranges of whole triangles add their faces at once. Ranges are the work units, run on at most the processor count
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
            // Registered in index order, so every index list and both columns come out ascending.
            for (int i = 0; i < n; i++)
            {
                int slot = slotOf[i];
                traits[i].hashCode = keyOf[slot];
                var v = new QXMesh.Vertex(traits[i]);
                bool registered = source[slot] != i;
                AddRelatedVertex(v, registered);
                vertices[i] = registered ? vertices[source[slot]] : v;
            }
            mesh.Vertices.Sort(CompareVertices);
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
        Run(Ranges(distinct.Count, 1), u =>
        {
            for (int i = u.start; i < u.end; i++)
            {
                var v = distinct[i];
                int own = Own(v), k = own < 0 ? 10 : Math.Max(4, counts[own] + 1);
                v.links?.Leave();
                v.links = null;
                v.faces = new List<QXMesh.Face>(k);
                v.edges = new List<QXMesh.Edge>(k);
                v.neighbours = new List<QXMesh.Vertex>(k);
            }
        });
        BuildDataStructure(null);
        mesh.bindposes.Clear();
        if (checkBinds) mesh.bindposes.AddRange(binds);
        mesh.isBuilt = true;
        QXManager.activeController?.UpdateCollider();
        return mesh;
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
        for (int i = num.start; i < num.end; i++)
        {
            var trait = new VertexTrait(i) { position = verts![i] };
            texts![i] = QXMesh.TextOf(verts[i], out hashes![i]);
            firstOf!.Insert(new FirstIndex.Texts(texts), i, i);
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

    /// <summary>The face phase: each submesh's ranges of whole triangles, joined before the next submesh; then the faces
    /// in id order, each element's faces in id order and the edges numbered range by range.</summary>
    public void BuildDataStructure(object? num)
    {
        var mesh = _qxmesh ?? throw new InvalidOperationException("The builder has no mesh.");
        var lists = subTriangles.Count > 0 ? subTriangles : [triangles ?? []];
        int total = 0;
        foreach (var l in lists) total += l.Length / 3;
        placed = new QXMesh.Face[total];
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
            mesh.Faces.AddRange(placed);
        }
        finally { placed = null; }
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
}
