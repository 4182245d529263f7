using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

// Pair-collapse simplifier after Garland and Heckbert, "Surface Simplification Using Quadric Error Metrics" (1997):
// per-vertex plane quadrics weighted by face area, constraint planes through border and seam edges perpendicular to
// their faces, the cheapest edge collapsed first from a binary heap, the one-ring re-evaluated after each collapse.
// Costs are divided by the quadric's accumulated weight; penalties (added to the cost):
//   non-manifold 1e7 · face flip 1e6 · valence above the limit 1e5 ·
//   bone weights and colours: (ΔbonesSqr · protection + ΔcolourSqr · protection) · 0.1 · edge length²

/// <summary>Options of one simplifier run (a new record has the defaults below).</summary>
public sealed class SimplifyParameters
{
    /// <summary>When ≥ 1: collapse up to this many edges.</summary>
    public int edgesToCollapse = -1;
    /// <summary>When ≥ 1: collapse until at most this many faces are live.</summary>
    public int targetFaceCount = -1;
    /// <summary>When &gt; 0: collapse while the cost stays within (mesh size × maximumError × 0.001)².</summary>
    public float maximumError = -1f;
    /// <summary>Place the survivor at the optimal point; false keeps one of the two end positions.</summary>
    public bool recalculateVertexPositions = true;
    public bool preventNonManifoldEdges = false;
    public float borderWeight = 1f;
    public float materialSeamWeight = 1f;
    public float uvSeamWeight = 1f;
    public float uv2SeamWeight = 0f;
    /// <summary>Constraint weight of edges with crease exactly 1.</summary>
    public float creaseWeight = 0f;
    public float boneWeightProtection = 0.1f;
    public float vertexColorProtection = 0f;
    /// <summary>Valence limit; 0 switches the check off.</summary>
    public int maxEdgesPerVertex = 18;
    /// <summary>Penalise collapses that flip a face.</summary>
    public bool checkTopology = true;
}

/// <summary>Reduces an edge mesh by collapsing the cheapest edge, one at a time.</summary>
public sealed partial class Simplify
{
    public const float NonManifoldPenalty = 10000000f;
    public const float FaceFlipPenalty = 1000000f;
    public const float ValencePenalty = 100000f;
    public const int kProgressGroups = 100;
    public const float kProgressInterval = 0.2f;
    public const bool localizeErrors = true;
    /// <summary>Cost limit of the face-target and edge-count modes.</summary>
    public const float CostLimit = 1000000f;

    public static readonly Stopwatch MainSW = new();

    SimplifyParameters? _parameters;
    public Action<string, float>? progressDelegate;
    public MinHeap? heap;
    /// <summary>One planned collapse per edge, indexed by edge; its heap node is the edge id in <see cref="heap"/>.</summary>
    public CollapseInfo[]? heapNodes;
    public PlaneDistanceError[]? pdePerVertex;
    MeshEdges? mesh;
    public float meshSize = 1f;
    public bool noPenalties;
    readonly IndexList _edgesToUpdate = new(32), _surroundingVerts = new(32), _changed = new(32);
    // Per edge, two flags in one byte, so the ring walk reads one line for both: Stale, with only the valence test on,
    // its cost inputs changed since it was last evaluated; Penalised, its last cost took the valence penalty. With
    // nothing but that penalty on a position cost, an edge away from the survivor keeps its cost exactly while the
    // latter does not change, so the ring walk drops it.
    byte[] _edgeFlags = [];
    const byte Stale = 1, Penalised = 2;
    // Per vertex, its live face count, kept by the collapse loop for the valence test of the stale edges.
    int[] _faceCount = [];
    /// <summary>Re-evaluates every edge of the ring after each collapse, skipping none (the result is the same; tests
    /// compare the two).</summary>
    internal bool reevaluateWholeRing;
    // The edge at the heap top during the current collapse (−1 none): the guess whose records are prefetched.
    int _next = -1;
    readonly IndexList faces0 = new(32), faces1 = new(32), commonFaces = new(32);
    // Scratch quadric: the constraint sum of an edge.
    PlaneDistanceError pde2;
    double _lastReport;

    /// <summary>Simplifies the mesh in place by the mode the parameters choose; the mesh is compacted at the end.</summary>
    public void Execute_Original(ref MeshEdges mesh, SimplifyParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(parameters);
        if (mesh.vertices.Count == 0) return;
        Begin(mesh, parameters);
        int start = mesh.numValidFaces;
        if (parameters.edgesToCollapse >= 1)
        {
            Log.Info("tmesh execution edgecollapse");
            Collapse(parameters.edgesToCollapse, CostLimit);
        }
        else if (parameters.targetFaceCount >= 1)
        {
            Log.Info("tmesh execution targetface");
            int steps = 0;
            while (mesh.numValidFaces > parameters.targetFaceCount)
            {
                if (Collapse(1, CostLimit) == 0) break;
                if (++steps % kProgressGroups == 1) ReportFaces(start, parameters, errorMode: false);
            }
        }
        else if (parameters.maximumError > 0f)
        {
            Log.Info("tmesh execution maxx");
            float limit = ErrorLimit(mesh, parameters);
            int steps = 0;
            while (Collapse(1, limit) != 0)
                if (++steps % kProgressGroups == 1) ReportFaces(start, parameters, errorMode: true);
        }
        Finish(mesh);
    }

    // Triangulation and initialisation with their timing lines.
    void Begin(MeshEdges m, SimplifyParameters parameters)
    {
        MainSW.Restart();
        if (m.topology != MeshTopology.Triangles) Ops.TriangulateWithEdges(m);
        LogPhase("tmesh execution triangulate Totaltime: ");
        progressDelegate?.Invoke("Initialize", 0f);
        _lastReport = Time.RealtimeSinceStartup;
        InitializeCollapsing(m, parameters);
        LogPhase("tmesh execution iniatilize Totaltime: ");
        // The first collapse report waits twice the interval.
        _lastReport = Time.RealtimeSinceStartup + kProgressInterval;
    }

    void Finish(MeshEdges m)
    {
        LogPhase("tmesh execution collapse Totaltime: ");
        m.RebuildMesh(false);
        LogPhase("tmesh execution rebuild Totaltime: ");
        Cleanup();
        LogPhase("tmesh execution cleanup Totaltime: ");
    }

    static void LogPhase(string text)
    {
        MainSW.Stop();
        Log.Info(text + MainSW.Elapsed.ToString(@"s\.ffffff"));
        MainSW.Restart();
    }

    // The error mode's size is the larger of the y and z extents (x is not consulted).
    float ErrorLimit(MeshEdges m, SimplifyParameters p)
    {
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < m.vertices.Count; i++) { mn = Vector3.Min(mn, m.vertices[i].coords); mx = Vector3.Max(mx, m.vertices[i].coords); }
        var size = mx - mn;
        meshSize = Math.Max(meshSize, Math.Max(size.Y, size.Z));
        float l = meshSize * p.maximumError * 0.001f;
        return l * l;
    }

    void ReportFaces(int start, SimplifyParameters p, bool errorMode)
    {
        if (progressDelegate == null || mesh == null) return;
        double now = Time.RealtimeSinceStartup;
        if (now - _lastReport <= kProgressInterval) return;
        _lastReport = now;
        int live = mesh.numValidFaces;
        float value = errorMode
            ? (start - live + p.targetFaceCount) * 0.9f / start + 0.1f
            : (start - live) * 0.9f / (start - p.targetFaceCount) + 0.1f;
        progressDelegate("Mesh Faces " + live + "->" + p.targetFaceCount, value);
    }

    /// <summary>Keeps the mesh and parameters, computes the vertex quadrics and every edge's cost into the heap.
    /// Switches the bone-weight and colour protections off in <paramref name="parameters"/> when the mesh lacks them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void InitializeCollapsing(MeshEdges _mesh, SimplifyParameters parameters)
    {
        mesh = _mesh;
        _parameters = parameters;
        if (!_mesh.hasBoneWeights) parameters.boneWeightProtection = 0f;
        if (!_mesh.hasVertexColors) parameters.vertexColorProtection = 0f;
        noPenalties = !(parameters.checkTopology || parameters.maxEdgesPerVertex != 0 || parameters.preventNonManifoldEdges
            || parameters.boneWeightProtection > 0f || parameters.vertexColorProtection > 0f);
        _calculatePdePerVertex();
        int n = _mesh.edgeCount();
        if (n < 0) { _mesh.GenerateEdgeList(); _mesh.CalculateEdgeLinkedFaces(); n = _mesh.edgeCount(); }
        heapNodes = LargeArrays.Zeroed<CollapseInfo>(n);
        _edgeFlags = new byte[n];
        _faceCount = new int[_mesh.vertices.Count];
        for (int v = 0; v < _faceCount.Length; v++) _faceCount[v] = _mesh.linkedFaces[v].Count;
        heap = new MinHeap(n);
        // With only the valence test on, an edge cost reads the mesh and writes its own record: all of them in parallel.
        bool parallel = !parameters.checkTopology && !parameters.preventNonManifoldEdges;
        if (parallel)
        {
            var nodes = heapNodes;
            Parallel.For(0, (n + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                for (int e = c * 4096, end = Math.Min(n, e + 4096); e < end; e++)
                {
                    nodes[e] = new CollapseInfo(_mesh.edges![e].pair, e);
                    _calculateEdgeCost(e, ref nodes[e]);
                }
            });
        }
        for (int e = 0; e < n; e++)
        {
            if (!parallel)
            {
                heapNodes[e] = new CollapseInfo(_mesh.edges![e].pair, e);
                _calculateEdgeCost(e, ref heapNodes[e]);
            }
            heap.Insert(e, heapNodes[e].cost);
            if (e % kProgressGroups == 0 && progressDelegate != null)
            {
                double now = Time.RealtimeSinceStartup;
                if (now - _lastReport > kProgressInterval)
                {
                    _lastReport = now;
                    progressDelegate("Initialize Edge " + e + "/" + n, e * 0.1f / n);
                }
            }
        }
    }

    /// <summary>Collapses up to <paramref name="numEdgesToCollapse"/> edges while the cheapest costs at most
    /// <paramref name="maxCost"/>; returns how many were collapsed.</summary>
    public int Collapse(int numEdgesToCollapse, float maxCost)
    {
        int count = 0;
        if (numEdgesToCollapse < 1 || mesh == null || heap == null || heapNodes == null || pdePerVertex == null) return 0;
        var m = mesh;
        var edges = m.edges!;
        while (count < numEdgesToCollapse)
        {
            int e = heap.Extract(out float key);
            if (e < 0) return count;
            // The edge now at the top is most likely the next one: its records are asked for in stages while this
            // collapse runs, or while this edge is found dead (a wrong guess costs nothing but the hints).
            int next = heap.PeekId();
            if (next >= 0)
            {
                Prefetch.Line(ref edges[next]);
                Prefetch.Bytes(ref heapNodes[next], Unsafe.SizeOf<CollapseInfo>());
            }
            if (!m.isVertexPairValid(edges[e].pair)) continue;
            if (key > maxCost) return count;
            ref var info = ref heapNodes[e];
            int v0 = edges[e].V0, v1 = edges[e].V1;
            PrefetchCollapse(v0, v1);
            pdePerVertex[v0].OpAdd(pdePerVertex[v1]);
            info.vp = edges[e].pair;
            int k = m.CollapseVertexPair(ref info);
            if (next >= 0)
            {
                int n0 = edges[next].V0, n1 = edges[next].V1;
                Prefetch.Line(ref m.vertices[n0]);
                Prefetch.Line(ref m.vertices[n1]);
                Prefetch.Bytes(ref pdePerVertex[n0], Unsafe.SizeOf<PlaneDistanceError>());
                Prefetch.Bytes(ref pdePerVertex[n1], Unsafe.SizeOf<PlaneDistanceError>());
            }
            _next = next;
            UpdateAround(k, info.vp.v[1]);
            if (next >= 0)
            {
                int n0 = edges[next].V0, n1 = edges[next].V1;
                m.linkedFaces[n0].PrefetchItems();
                m.linkedFaces[n1].PrefetchItems();
                m.linkedEdges[n0].PrefetchItems();
                m.linkedEdges[n1].PrefetchItems();
            }
            count++;
        }
        return count;
    }

    // Re-evaluates the edges of the survivor's one-ring: its own edges fully, the others for their penalties.
    // With only the valence test on, an edge's cost depends on nothing but its two ends (quadric, position,
    // attributes, face count) and its own face count, so only edges at the survivor or at the third corner of a removed
    // face can change; those are marked stale and the ring walk skips every other edge. The walk keeps its order, so the
    // heap sees the same key changes in the same order as when every edge is re-evaluated.
    void UpdateAround(int k, int r)
    {
        var m = mesh!;
        var edges = m.edges!;
        var p = _parameters!;
        _edgesToUpdate.Clear();
        _surroundingVerts.Clear();
        bool local = !p.checkTopology && !p.preventNonManifoldEdges && m.topology == MeshTopology.Triangles && !reevaluateWholeRing;
        bool valenceOnly = local && !(p.boneWeightProtection > 0f) && !(p.vertexColorProtection > 0f);
        if (local)
        {
            var removed = m.removeFaces;
            for (int i = 0; i < removed.Count; i++)
            {
                ref var f = ref m.faces[removed[i]];
                for (int c = 0; c < 3; c++) if (f.v[c] != k && f.v[c] != r) m.linkedEdges.PrefetchHead(f.v[c]);
            }
            MarkStale(k, r);
        }
        m.CollectVerticesAroundVertex(k, _surroundingVerts);
        // The ring's edge lists in two waves (list objects, then their contents) before the walk reads them.
        for (int i = 0; i < _surroundingVerts.Count; i++) m.linkedEdges.PrefetchHead(_surroundingVerts[i]);
        for (int i = 0; i < _surroundingVerts.Count; i++) m.linkedEdges[_surroundingVerts[i]].PrefetchItems();
        if (valenceOnly)
        {
            // The valence test of the third corners' edges reads the face counts at their far ends, mostly outside the
            // ring: asked for before the walk.
            var removed = m.removeFaces;
            for (int i = 0; i < removed.Count; i++)
            {
                ref var f = ref m.faces[removed[i]];
                for (int c = 0; c < 3; c++)
                {
                    int w = f.v[c];
                    if (w == k || w == r) continue;
                    ReadOnlySpan<int> lw = m.linkedEdges[w].AsSpan();
                    for (int j = 0; j < lw.Length; j++) Prefetch.Line(ref _faceCount[edges[lw[j]].OtherVertex(w)]);
                }
            }
        }
        int tag = m.GetUniqueTag();
        for (int i = 0; i < _surroundingVerts.Count; i++)
        {
            ReadOnlySpan<int> l = m.linkedEdges[_surroundingVerts[i]].AsSpan();
            for (int j = 0; j < l.Length; j++)
            {
                int e = l[j];
                if (local)
                {
                    int flags = _edgeFlags[e];
                    if ((flags & Stale) == 0) continue;
                    _edgeFlags[e] = (byte)(flags & ~Stale);
                    if (valenceOnly && !edges[e].ContainsVertex(k) && ValencePenalised(e) == ((flags & Penalised) != 0)) continue;
                }
                else
                {
                    ref var edge = ref edges[e];
                    if (edge.mark == tag) continue;
                    edge.mark = tag;
                }
                if (m.IsEdgeValid(e)) _edgesToUpdate.Add(e);
            }
        }
        if (_next >= 0)
        {
            // Third stage of the guess at the next collapse (see Collapse): its ends' list objects.
            int n0 = edges[_next].V0, n1 = edges[_next].V1;
            m.linkedFaces.PrefetchHead(n0);
            m.linkedFaces.PrefetchHead(n1);
            m.linkedEdges.PrefetchHead(n0);
            m.linkedEdges.PrefetchHead(n1);
        }
        for (int i = 0; i < _edgesToUpdate.Count; i++)
        {
            int e = _edgesToUpdate[i];
            Prefetch.Line(ref heapNodes![e]);
            heap!.PrefetchId(e);
            if (edges[e].ContainsVertex(k)) Prefetch.Line(ref pdePerVertex![edges[e].OtherVertex(k)]);
        }
        // Costs first, heap after: no cost reads the heap, so the key changes come in the same order, and the heap
        // slots of the changed edges are asked for while the costs are computed.
        _changed.Clear();
        for (int i = 0; i < _edgesToUpdate.Count; i++)
        {
            int e = _edgesToUpdate[i];
            ref var info = ref heapNodes![e];
            float old = info.cost;
            if (edges[e].ContainsVertex(k)) _calculateEdgeCost(e, ref info);
            else if (local) ValencePenalties(e, ref info);
            else _updateEdgePenalties(e, ref info, k);
            // The heap holds every edge at its last cost, and Update ignores an unchanged key.
            if (info.cost != old || reevaluateWholeRing)
            {
                _changed.Add(e);
                heap!.PrefetchSlot(e);
            }
        }
        for (int i = 0; i < _changed.Count; i++)
        {
            int e = _changed[i];
            heap!.Update(e, heapNodes![e].cost);
        }
    }

    // Asks for the records the collapse of (v0, v1) reads: both ends' faces and edges.
    void PrefetchCollapse(int v0, int v1)
    {
        var m = mesh!;
        var edges = m.edges!;
        // The face records' tails (material, face normal, second UVs) only where the collapse reads them.
        int faceBytes = m.hasUV2 || m.numMaterials >= 2 ? Unsafe.SizeOf<Face>() : Face.LoopBytes;
        for (int s = 0; s < 2; s++)
        {
            int v = s == 0 ? v0 : v1;
            ReadOnlySpan<int> lf = m.linkedFaces[v].AsSpan();
            for (int i = 0; i < lf.Length; i++) Prefetch.Bytes(ref m.faces[lf[i]], faceBytes);
            ReadOnlySpan<int> le = m.linkedEdges[v].AsSpan();
            for (int i = 0; i < le.Length; i++) Prefetch.Line(ref edges[le[i]]);
        }
    }

    // The edges whose cost inputs the last collapse changed: those of the survivor and of the removed faces' third corners.
    void MarkStale(int k, int r)
    {
        var m = mesh!;
        var edges = m.edges!;
        ReadOnlySpan<int> lk = m.linkedEdges[k].AsSpan();
        _faceCount[k] = m.linkedFaces[k].Count;
        _faceCount[r] = m.linkedFaces[r].Count;
        var pde = pdePerVertex!;
        var nodes = heapNodes!;
        for (int i = 0; i < lk.Length; i++)
        {
            int e = lk[i];
            _edgeFlags[e] |= Stale;
            // Every edge of the survivor gets a new cost: its record, heap id slot and far end's quadric are asked for
            // now, a whole ring walk before the costs read them (the collapse has just rewritten these edges, so
            // reading their ends costs nothing).
            Prefetch.Line(ref nodes[e]);
            heap!.PrefetchId(e);
            Prefetch.Bytes(ref pde[edges[e].OtherVertex(k)], Unsafe.SizeOf<PlaneDistanceError>());
        }
        var removed = m.removeFaces;
        for (int i = 0; i < removed.Count; i++)
        {
            ref var f = ref m.faces[removed[i]];
            for (int c = 0; c < 3; c++)
            {
                int w = f.v[c];
                if (w == k || w == r) continue;
                _faceCount[w] = m.linkedFaces[w].Count;
                ReadOnlySpan<int> lw = m.linkedEdges[w].AsSpan();
                // The ring walk reads each of these edges: their records are asked for now.
                for (int j = 0; j < lw.Length; j++) { _edgeFlags[lw[j]] |= Stale; Prefetch.Line(ref edges[lw[j]]); }
            }
        }
    }

    // _updateEdgePenalties with only the valence test on, reading the face counts the loop keeps.
    void ValencePenalties(int edgeIndex, ref CollapseInfo cinfo)
    {
        var p = _parameters!;
        ref var edge = ref mesh!.edges![edgeIndex];
        cinfo.cost = cinfo.positionCost;
        bool penalised = ValencePenalised(edgeIndex);
        if (penalised) cinfo.cost += ValencePenalty;
        SetPenalised(edgeIndex, penalised);
        if (p.boneWeightProtection > 0f || p.vertexColorProtection > 0f) AddAttributePenalties(edgeIndex, ref cinfo);
    }

    void SetPenalised(int edgeIndex, bool penalised)
    {
        ref byte flags = ref _edgeFlags[edgeIndex];
        flags = (byte)(penalised ? flags | Penalised : flags & ~Penalised);
    }

    // The valence test on the face counts the loop keeps.
    bool ValencePenalised(int edgeIndex)
    {
        ref var edge = ref mesh!.edges![edgeIndex];
        int max = _parameters!.maxEdgesPerVertex;
        return max >= 1 && _faceCount[edge.V0] + _faceCount[edge.V1] - 2 * edge.linkedFaces.Count > max;
    }

    /// <summary>Drops the run's parameters, delegate, quadrics, planned collapses, heap and mesh.</summary>
    public void Cleanup()
    {
        _parameters = null;
        progressDelegate = null;
        pdePerVertex = null;
        heapNodes = null;
        _edgeFlags = [];
        _faceCount = [];
        heap = null;
        mesh = null;
    }

    /// <summary>Area-weighted face quadrics summed per vertex, plus constraint planes of border and seam edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void _calculatePdePerVertex()
    {
        var m = mesh;
        if (m == null)
        {
            Log.Error("Mesh is not initialized. Could not calculate plane distance errors.");
            return;
        }
        var p = _parameters!;
        var pde = LargeArrays.Zeroed<PlaneDistanceError>(m.vertices.Count);
        if (!FaceQuadricsByVertex(m, pde))
            for (int fi = 0; fi < m.faces.Count; fi++)
            {
                var q = FaceQuadric(m, fi);
                ref var f = ref m.faces[fi];
                for (int c = 0; c < f.cornerCount; c++) pde[f.v[c]].OpAdd(q);
            }
        if (m.edges != null)
        {
            // The weights only read the mesh: in parallel chunks; the constraint planes are then added in edge order.
            int count = m.edges.Count;
            var weights = LargeArrays.Zeroed<float>(count);
            Parallel.For(0, (count + 8191) / 8192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                for (int e = c * 8192, end = Math.Min(count, e + 8192); e < end; e++) weights[e] = ConstraintWeight(m, e, p);
            });
            for (int e = 0; e < count; e++)
            {
                float w = weights[e];
                if (w <= 0f) continue;
                ref var edge = ref m.edges[e];
                var a = m.vertices[edge.V0].coords;
                var b = m.vertices[edge.V1].coords;
                float len2 = Vector3.DistanceSquared(a, b);
                pde2.Clear();
                for (int i = 0; i < edge.linkedFaces.Count; i++)
                {
                    var c = Vector3.Cross(b - a, m.faces[edge.linkedFaces.Get(i, m.edgeFaceOverflow, e)].normal);
                    EngineUtils.NormalizeSmallVector(ref c);
                    var q = new PlaneDistanceError(c.X, c.Y, c.Z, -Vector3.Dot(c, a), len2);
                    q.OpMul(len2 * w * 0.5);
                    pde2.OpAdd(q);
                }
                pde[edge.V0].OpAdd(pde2);
                pde[edge.V1].OpAdd(pde2);
            }
        }
        pdePerVertex = pde;
    }

    // The area-weighted plane quadric of a face.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PlaneDistanceError FaceQuadric(MeshEdges m, int fi)
    {
        var n = m.CalculateFaceNormal(fi);
        var p0 = m.vertices[m.faces[fi].v[0]].coords;
        float area = m.CalculateFaceArea(fi);
        var q = new PlaneDistanceError(n.X, n.Y, n.Z, -Vector3.Dot(n, p0), area);
        q.OpMul(area);
        return q;
    }

    // The face quadrics summed per vertex on the worker threads, each vertex adding its faces in face order (once per
    // corner), so every sum comes out as the face-by-face pass gives it. The faces come from the vertex's link list,
    // sorted, which is used only when it holds exactly those corners: every face holding the vertex as often as it is
    // listed, and all lists together as long as all corners. Triangles only (another face's area logs a line per call).
    // False, with the sums cleared, leaves them to the face-by-face pass.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FaceQuadricsByVertex(MeshEdges m, PlaneDistanceError[] pde)
    {
        int faceCount = m.faces.Count, vertexCount = m.vertices.Count;
        if (vertexCount == 0 || m.linkedFaces.Length != vertexCount) return false;
        const int Chunk = 2048;
        int chunks = (vertexCount + Chunk - 1) / Chunk;
        int faceChunk = (faceCount + chunks - 1) / Math.Max(chunks, 1);
        var listed = new long[chunks];
        int bad = 0;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int fi = c * faceChunk, end = Math.Min(faceCount, fi + faceChunk); fi < end; fi++)
                if (m.faces[fi].cornerCount != 3) { Volatile.Write(ref bad, 1); return; }
            long total = 0;
            var sorted = new int[32];
            for (int v = c * Chunk, end = Math.Min(vertexCount, v + Chunk); v < end; v++)
            {
                ReadOnlySpan<int> links = m.linkedFaces[v].AsSpan();
                if (links.Length > sorted.Length) sorted = new int[Math.Max(links.Length, sorted.Length * 2)];
                var l = sorted.AsSpan(0, links.Length);
                links.CopyTo(l);
                l.Sort();
                total += l.Length;
                var sum = default(PlaneDistanceError);
                for (int i = 0; i < l.Length; i++)
                {
                    int fi = l[i];
                    if ((uint)fi >= (uint)faceCount) { Volatile.Write(ref bad, 1); return; }
                    ref var f = ref m.faces[fi];
                    int times = (f.v[0] == v ? 1 : 0) + (f.v[1] == v ? 1 : 0) + (f.v[2] == v ? 1 : 0);
                    int run = 1;
                    while (i + run < l.Length && l[i + run] == fi) run++;
                    if (run > times) { Volatile.Write(ref bad, 1); return; }
                    var q = FaceQuadric(m, fi);
                    for (int k = 0; k < run; k++) sum.OpAdd(q);
                    i += run - 1;
                }
                pde[v] = sum;
            }
            listed[c] = total;
        });
        long corners = 0;
        foreach (long n in listed) corners += n;
        if (bad == 0 && corners == 3L * faceCount) return true;
        pde.AsSpan().Clear();
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float ConstraintWeight(MeshEdges m, int e, SimplifyParameters p)
    {
        if (m.IsEdgeBorder(e)) return p.borderWeight;
        float w = m.edges![e].crease == 1f ? Math.Max(p.creaseWeight, 0f) : 0f;
        if (m.numMaterials >= 2 && m.isEdgeMaterialSeam(e)) w = Math.Max(w, p.materialSeamWeight);
        if (m.hasUV1 && m.IsEdgeUV1Seam(e)) w = Math.Max(w, p.uvSeamWeight);
        if (m.hasUV2 && m.IsEdgeUV2Seam(e)) w = Math.Max(w, p.uv2SeamWeight);
        return w;
    }

    /// <summary>Target position, position cost and (unless there are no penalties) the penalties of collapsing an edge.</summary>
    public void _calculateEdgeCost(int edgeIndex, ref CollapseInfo cinfo)
    {
        var m = mesh!;
        ref var edge = ref m.edges![edgeIndex];
        cinfo.vp = edge.pair;
        cinfo.edge = edgeIndex;
        int v0 = edge.V0, v1 = edge.V1;
        var Q = pdePerVertex![v0];
        Q.OpAdd(pdePerVertex[v1]);
        var P0 = m.vertices[v0].coords;
        var P1 = m.vertices[v1].coords;
        Vector3 target = default;
        double error;
        if (_parameters!.recalculateVertexPositions)
        {
            bool found = !m.IsEdgeBorder(edgeIndex) && Q.OptimalVertex(out target);
            if (!found) found = Q.OptimalVertexLinear(out target, P0, P1);
            if (!found)
            {
                var mid = (P0 + P1) * 0.5f;
                double e0 = Q.CalculateError(P0), e1 = Q.CalculateError(P1), em = Q.CalculateError(mid);
                if (e0 < e1) target = e0 < em ? P0 : mid;
                else target = e1 < em ? P1 : mid;
            }
            error = Q.CalculateError(target);
        }
        else
        {
            double e0 = Q.CalculateError(P0), e1 = Q.CalculateError(P1);
            if (e0 < e1) { target = P0; error = e0; }
            else { target = P1; error = e1; }
        }
        cinfo.targetPosition = target;
        // A pair of zero weight (only zero-area faces, no constraint) has no mean error: its cost is the plain error.
        float cost = (float)(Q._fact != 0.0 ? error / Q._fact : error);
        cinfo.positionCost = cost;
        cinfo.cost = cost;
        if (!noPenalties) _updateEdgePenalties(edgeIndex, ref cinfo, -1);
    }

    /// <summary>Adds the penalties to the position cost; with a moved vertex and no penalty before, the face-flip test
    /// looks only at the faces around that vertex.</summary>
    public void _updateEdgePenalties(int edgeIndex, ref CollapseInfo cinfo, int movedVertexIndex)
    {
        var m = mesh!;
        var p = _parameters!;
        ref var edge = ref m.edges![edgeIndex];
        float oldCost = cinfo.cost;
        cinfo.cost = cinfo.positionCost;
        if (!p.preventNonManifoldEdges && !p.checkTopology)
        {
            // Only the valence test is on, and it needs the two fans' sizes alone: the faces of each end minus the
            // edge's own faces (its face list always holds exactly the live faces with both ends).
            int fans = m.linkedFaces[edge.V0].Count + m.linkedFaces[edge.V1].Count - 2 * edge.linkedFaces.Count;
            bool penalised = p.maxEdgesPerVertex >= 1 && fans > p.maxEdgesPerVertex;
            if (penalised) cinfo.cost += ValencePenalty;
            if ((uint)edgeIndex < (uint)_edgeFlags.Length) SetPenalised(edgeIndex, penalised);
            AddAttributePenalties(edgeIndex, ref cinfo);
            return;
        }
        faces0.Clear(); faces1.Clear(); commonFaces.Clear();
        m.CollectCollapseFacesForVertexPair(edge.pair, faces0, faces1, commonFaces);
        if (p.preventNonManifoldEdges && _producesNonManifold(edge.pair))
            cinfo.cost += NonManifoldPenalty;
        else
        {
            int filter = 0;
            // The filter only narrows the face-flip test.
            if (p.checkTopology && movedVertexIndex >= 0 && oldCost < ValencePenalty)
            {
                filter = m.GetUniqueTag();
                var l = m.linkedFaces[movedVertexIndex];
                for (int i = 0; i < l.Count; i++) m.faces[l[i]].mark = filter;
            }
            if (p.checkTopology && _producesBadTopology(edge.pair, cinfo.targetPosition, filter))
                cinfo.cost += FaceFlipPenalty;
            else if (p.maxEdgesPerVertex >= 1 && faces0.Count + faces1.Count > p.maxEdgesPerVertex)
                cinfo.cost += ValencePenalty;
        }
        AddAttributePenalties(edgeIndex, ref cinfo);
    }

    // Bone-weight and colour differences of the two ends, scaled by the squared edge length.
    void AddAttributePenalties(int edgeIndex, ref CollapseInfo cinfo)
    {
        var m = mesh!;
        var p = _parameters!;
        ref var edge = ref m.edges![edgeIndex];
        float s = 0f;
        if (p.boneWeightProtection > 0f)
            s = EngineUtils.BoneWeightDeltaSqr(m.vertexAttributes[edge.V0].boneWeight, m.vertexAttributes[edge.V1].boneWeight) * p.boneWeightProtection;
        if (p.vertexColorProtection > 0f)
            s += EngineUtils.ColorDeltaSqr(m.vertexAttributes[edge.V0].color, m.vertexAttributes[edge.V1].color) * p.vertexColorProtection;
        if (s != 0f) cinfo.cost += s * 0.1f * m.EdgeLengthSqr(edgeIndex);
    }

    // The link condition: the two fans may share only the vertices of their common faces, one per common face.
    bool _producesNonManifold(in VertexPair pair)
    {
        var m = mesh!;
        int tag = m.GetUniqueTag();
        for (int i = 0; i < faces0.Count; i++)
        {
            ref var f = ref m.faces[faces0[i]];
            for (int c = 0; c < f.cornerCount; c++) m.vertices[f.v[c]].mark = tag;
        }
        int count = commonFaces.Count;
        for (int i = 0; i < faces1.Count; i++)
        {
            ref var f = ref m.faces[faces1[i]];
            for (int c = 0; c < f.cornerCount; c++)
            {
                ref var v = ref m.vertices[f.v[c]];
                if (v.mark != tag) continue;
                v.mark = 0;
                if (--count < 0) return true;
            }
        }
        return count > 0;
    }

    // Whether moving either end to the target turns one of its remaining faces over.
    bool _producesBadTopology(in VertexPair pair, Vector3 target, int filter)
    {
        return SideFlips(pair.v[0], faces0, target, filter) || SideFlips(pair.v[1], faces1, target, filter);
    }

    bool SideFlips(int side, IndexList list, Vector3 T, int filter)
    {
        var m = mesh!;
        var O = m.vertices[side].coords;
        for (int i = 0; i < list.Count; i++)
        {
            ref var f = ref m.faces[list[i]];
            if (f.mark < filter) continue;
            int c = f.CornerIndexTriangle(side);
            var A = m.vertices[f.v[(c + 1) % 3]].coords;
            var B = m.vertices[f.v[(c + 2) % 3]].coords;
            var w = B - A;
            var u = O - A;
            var mv = Vector3.Cross(Vector3.Cross(w, u), w);
            if (Vector3.Dot(T - A, mv) < 0f) return true;
        }
        return false;
    }
}
