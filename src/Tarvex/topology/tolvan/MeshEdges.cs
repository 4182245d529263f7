using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.TolvanMesh;

/// <summary>The edge mesh: <see cref="BaseMesh"/> with an explicit list of undirected edges (v[0] the lower index),
/// the incident edges per vertex and the faces per edge. Edges can turn invalid (dead or equal ends, no face) and stay
/// listed until <see cref="RebuildMesh(bool)"/>; consumers test <see cref="IsEdgeValid"/>.</summary>
public partial class MeshEdges : BaseMesh
{
    /// <summary>Null until <see cref="GenerateEdgeList"/> runs.</summary>
    public RecordList<Edge>? edges;
    /// <summary>Per vertex, the indices of its incident edges.</summary>
    public LinkStore linkedEdges = new();

    const float UvSeamThreshold = 9.9999994e-11f;

    public int edgeCount() => edges?.Count ?? -1;

    // Rings of vertices with at most this many faces are gathered in parallel without tags.
    const int ParallelRingFaces = 48;

    /// <summary>One edge per pair of ring neighbours, lower index first: vertex by vertex, each vertex's higher
    /// neighbours in ring order; every edge listed at both ends in edge order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GenerateEdgeList()
    {
        int n = vertices.Count;
        // Each vertex's higher ring neighbours, in CollectVerticesAroundVertex order: gathered per chunk of vertices
        // into the chunk's own buffer, counted, then moved to their places.
        var start = new int[n + 1];
        int chunkCount = (n + 4095) / 4096;
        var gathered = new int[chunkCount][];
        Parallel.For(0, chunkCount, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            Span<int> ring = stackalloc int[3 * ParallelRingFaces + 1];
            int first = c * 4096, end = Math.Min(n, first + 4096), used = 0;
            var buffer = new int[(end - first) * 4];
            for (int i = first; i < end; i++)
            {
                if (linkedFaces[i].Count > ParallelRingFaces) continue;
                int k = HigherRing(i, ring);
                if (used + k > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, used + k));
                ring[..k].CopyTo(buffer.AsSpan(used));
                used += k;
                start[i + 1] = k;
            }
            gathered[c] = buffer;
        });
        var big = new List<(int vertex, int[] ring)>();
        var scratch = new IndexList(32);
        for (int i = 0; i < n; i++)
        {
            if (linkedFaces[i].Count <= ParallelRingFaces) continue;
            scratch.Clear();
            CollectVerticesAroundVertex(i, scratch);
            var higher = new List<int>();
            for (int j = 0; j < scratch.Count; j++) if (scratch[j] > i) higher.Add(scratch[j]);
            start[i + 1] = higher.Count;
            big.Add((i, higher.ToArray()));
        }
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        int count = start[n];
        var other = new int[count];
        Parallel.For(0, chunkCount, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            var buffer = gathered[c];
            for (int i = c * 4096, end = Math.Min(n, i + 4096), at = 0; i < end; i++)
            {
                if (linkedFaces[i].Count > ParallelRingFaces) continue;
                int k = start[i + 1] - start[i];
                buffer.AsSpan(at, k).CopyTo(other.AsSpan(start[i], k));
                at += k;
            }
        });
        foreach (var (vertex, ring) in big) ring.CopyTo(other, start[vertex]);

        var list = new RecordList<Edge>(Math.Max(Math.Max(n * 3, count), 16));
        list.AddDefault(count);
        Parallel.For(0, (n + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int i = c * 4096, end = Math.Min(n, i + 4096); i < end; i++)
                for (int e = start[i]; e < start[i + 1]; e++) list[e] = new Edge(i, other[e]);
        });
        edges = list;
        edgeFaceOverflow.Clear();

        // Per vertex: the edges from lower vertices (in edge order), then its own.
        var inStart = new int[n + 1];
        for (int e = 0; e < count; e++) inStart[other[e] + 1]++;
        for (int i = 0; i < n; i++) inStart[i + 1] += inStart[i];
        var incoming = new int[count];
        var fill = inStart.AsSpan(0, n).ToArray();
        for (int i = 0; i < n; i++)
            for (int e = start[i]; e < start[i + 1]; e++) incoming[fill[other[e]]++] = e;
        var capacities = new int[n];
        for (int i = 0; i < n; i++) capacities[i] = inStart[i + 1] - inStart[i] + start[i + 1] - start[i];
        var lists = new LinkStore();
        lists.Reset(capacities);
        Parallel.For(0, (n + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int i = c * 4096, end = Math.Min(n, i + 4096); i < end; i++)
            {
                var l = lists[i];
                for (int j = inStart[i]; j < inStart[i + 1]; j++) l.Add(incoming[j]);
                for (int e = start[i]; e < start[i + 1]; e++) l.Add(e);
            }
        });
        linkedEdges = lists;
    }

    // The ring neighbours above i in CollectVerticesAroundVertex order, without tags (a vertex of at most
    // ParallelRingFaces faces, whose ring fits the buffer); returns how many.
    int HigherRing(int i, Span<int> ring)
    {
        var links = linkedFaces[i];
        int k = 0, all = 0;
        Span<int> seen = stackalloc int[3 * ParallelRingFaces + 1];
        seen[all++] = i;
        for (int f = 0; f < links.Count; f++)
        {
            ref var face = ref faces[links[f]];
            if (topology == MeshTopology.Triangles)
            {
                for (int c = 0; c < 3; c++) Visit(face.v[c], i, seen, ref all, ring, ref k);
                continue;
            }
            int cn = face.cornerCount;
            int at = 0;
            while (at < cn && face.v[at] != i) at++;
            if (at == cn) continue;
            Visit(face.v[(at + 1) % cn], i, seen, ref all, ring, ref k);
            Visit(face.v[(at + cn - 1) % cn], i, seen, ref all, ring, ref k);
        }
        return k;
    }

    // A plain scan: the lists are a few items long.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Visit(int w, int i, Span<int> seen, ref int all, Span<int> ring, ref int k)
    {
        for (int j = 0; j < all; j++) if (seen[j] == w) return;
        seen[all++] = w;
        if (w > i) ring[k++] = w;
    }

    public void GenerateEdgeTopology() => CalculateEdgeLinkedFaces();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CalculateEdgeLinkedFaces()
    {
        if (edges == null) return;
        var all = edges;
        int n = all.Count;
        // Edges whose first end has a short face list in parallel, the others after with tags.
        Parallel.For(0, (n + 8191) / 8192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int e = c * 8192, end = Math.Min(n, e + 8192); e < end; e++)
            {
                ref var edge = ref all[e];
                var l0 = linkedFaces[edge.V0];
                if (l0.Count > ShortLinkList) continue;
                edge.linkedFaces.Clear();
                IntersectShortLinks(l0, linkedFaces[edge.V1], ref edge.linkedFaces, edgeFaceOverflow, e);
            }
        });
        for (int e = 0; e < n; e++)
        {
            ref var edge = ref all[e];
            if (linkedFaces[edge.V0].Count <= ShortLinkList) continue;
            edge.linkedFaces.Clear();
            CollectVertexPairFaces(edge.pair, ref edge.linkedFaces, e);
        }
    }

    /// <summary>The faces of edge <paramref name="edgeIndex"/>, the overflow of a non-manifold edge included.</summary>
    public EdgeFaceList EdgeFaces(int edgeIndex) => new(edges![edgeIndex].linkedFaces, edgeFaceOverflow, edgeIndex);

    /// <summary>One list of edge indices per face, in edge order.</summary>
    public List<int>[] CalculateFaceLinkedEdges()
    {
        var r = new List<int>[faces.Count];
        for (int i = 0; i < r.Length; i++) r[i] = new List<int>(4);
        if (edges == null) return r;
        for (int e = 0; e < edges.Count; e++)
        {
            var lf = EdgeFaces(e);
            for (int i = 0; i < lf.Count; i++) r[lf[i]].Add(e);
        }
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RegenerateVertexLinkedEdges()
    {
        // Fresh empty lists, one per vertex.
        linkedEdges = new LinkStore(vertices.Count, 8);
        if (edges == null) return;
        for (int e = 0; e < edges.Count; e++)
        {
            linkedEdges[edges[e].V0].Add(e);
            linkedEdges[edges[e].V1].Add(e);
        }
    }

    /// <summary>Appends an edge; link lists are not touched.</summary>
    public int AddEdge(in Edge e)
    {
        edges ??= new RecordList<Edge>();
        return edges.Add(e);
    }

    public Links linkedEdgesForVert(int vertexIndex) => linkedEdges[vertexIndex];

    public bool IsEdgeValid(int edgeIndex)
    {
        ref var e = ref edges![edgeIndex];
        return e.linkedFaces.Count > 0 && isVertexPairValid(e.pair);
    }

    public bool IsEdgeBorder(int edgeIndex) => edges![edgeIndex].linkedFaces.Count == 1;

    public float EdgeLength(int edgeIndex) => MathF.Sqrt(EdgeLengthSqr(edgeIndex));

    public float EdgeLengthSqr(int edgeIndex)
    {
        ref var e = ref edges![edgeIndex];
        return Vector3.DistanceSquared(vertices[e.V0].coords, vertices[e.V1].coords);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool isEdgeMaterialSeam(int edgeIndex)
    {
        var lf = EdgeFaces(edgeIndex);
        if (lf.Count < 2) return false;
        int m = faces[lf[0]].material;
        for (int i = 1; i < lf.Count; i++) if (faces[lf[i]].material != m) return true;
        return false;
    }

    public bool IsEdgeUV1Seam(int edgeIndex) => IsEdgeUVSeam(edgeIndex, second: false);

    public bool IsEdgeUV2Seam(int edgeIndex) => IsEdgeUVSeam(edgeIndex, second: true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool IsEdgeUVSeam(int edgeIndex, bool second)
    {
        ref var e = ref edges![edgeIndex];
        var lf = EdgeFaces(edgeIndex);
        if (lf.Count < 2) return false;
        if (lf.Count > 2) return true;
        return !SameUvInBothFaces(e, lf[0], lf[1], second);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SameUvInBothFaces(in Edge e, int fa, int fb, bool second)
    {
        ref var a = ref faces[fa];
        ref var b = ref faces[fb];
        for (int s = 0; s < 2; s++)
        {
            int vi = e.pair.v[s];
            var ua = second ? a.uv2[a.CornerIndex(vi)] : a.uv1[a.CornerIndex(vi)];
            var ub = second ? b.uv2[b.CornerIndex(vi)] : b.uv1[b.CornerIndex(vi)];
            if (Vector2.DistanceSquared(ua, ub) >= UvSeamThreshold) return false;
        }
        return true;
    }

    /// <summary>The first edge in vindex0's list whose other end is vindex1, or −1; validity is not tested.</summary>
    public int EdgeIndexForVertices(int vindex0, int vindex1)
    {
        var l = linkedEdges[vindex0];
        for (int i = 0; i < l.Count; i++)
        {
            int e = l[i];
            ref var edge = ref edges![e];
            if (edge.ContainsVertex(vindex0) && edge.OtherVertex(vindex0) == vindex1) return e;
        }
        return -1;
    }

    /// <summary>Degrees between the two faces' stored normals; 180 unless the edge has exactly two faces.</summary>
    public float CalculateEdgeAngle(int edgeIndex)
    {
        var lf = EdgeFaces(edgeIndex);
        if (lf.Count != 2) return 180f;
        var n0 = faces[lf[0]].normal;
        var n1 = faces[lf[1]].normal;
        float d = MathF.Sqrt(n0.LengthSquared() * n1.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(n0, n1) / d, -1f, 1f)) * 57.29578f;
    }

    public bool CanEdgeBeDissolved(int edgeIndex)
    {
        ref var e = ref edges![edgeIndex];
        if (e.crease == 1f) return false;
        var lf = EdgeFaces(edgeIndex);
        if (lf.Count != 2) return false;
        if (faces[lf[0]].material != faces[lf[1]].material) return false;
        if (hasUV1 && !SameUvInBothFaces(e, lf[0], lf[1], second: false)) return false;
        if (hasUV2 && !SameUvInBothFaces(e, lf[0], lf[1], second: true)) return false;
        return true;
    }

    /// <summary>Only for an invalid edge: removes it from both ends' lists and sets both slots to 0, for good.</summary>
    public void UnlinkEdge(int edgeIndex)
    {
        if (IsEdgeValid(edgeIndex)) return;
        ref var e = ref edges![edgeIndex];
        linkedEdges[e.V0].Remove(edgeIndex);
        if (e.V1 != e.V0) linkedEdges[e.V1].Remove(edgeIndex);
        e.Invalidate(0);
    }

    public void ClearEdges()
    {
        edges = null;
        edgeFaceOverflow.Clear();
        linkedEdges = new LinkStore();
    }

    public override void Clear()
    {
        ClearEdges();
        base.Clear();
    }

    /// <summary>Compacts vertices, faces and edges; keeps the edges that still join two distinct live vertices with a face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildMesh(bool verbose)
    {
        base.RebuildMesh(out var vertTable, out _, verbose);
        if (edges == null) { RegenerateVertexLinkedEdges(); return; }
        int old = edges.Count, w = 0;
        // Kept edges move down in place, in order.
        for (int i = 0; i < old; i++)
        {
            ref var e = ref edges[i];
            if (e.V0 != e.V1)
            {
                int a = vertTable[e.V0], b = vertTable[e.V1];
                bool keep = e.linkedFaces.Count > 0 && a >= 0 && b >= 0 && a != b;
                e.linkedFaces.Clear();
                if (keep) { e.pair = new VertexPair(a, b); if (w != i) edges[w] = e; w++; }
            }
            else e.linkedFaces.Clear();
        }
        edges.Truncate(w);
        edgeFaceOverflow.Clear();
        if (verbose) Log.Info("Rebuild Edge Count " + old + " -> " + w);
        RegenerateVertexLinkedEdges();
        CalculateEdgeLinkedFaces();
    }

    /// <summary>Corner normals from creases: each corner gets the corner-angle-weighted mean normal of the faces that
    /// share a smooth fan with it (a crease of 1 or more, a border or a non-manifold fan separates fans).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CalculateFaceVertexNormalsFromEdgeCreases()
    {
        CalculateFaceNormals();
        CalculateEdgeLinkedFaces();
        var faceEdges = CalculateFaceLinkedEdges();
        var stack = new Stack<int>();
        var groupNormal = new List<Vector3>();
        for (int p = 0; p < vertices.Count; p++)
        {
            ref var vp = ref vertices[p];
            if (!vp.valid) continue;
            var links = linkedFaces[p];
            for (int i = 0; i < links.Count; i++) faces[links[i]].mark = -1;
            int groups = 0;
            for (int i = 0; i < links.Count; i++)
            {
                if (faces[links[i]].mark != -1) continue;
                int g = groups++;
                stack.Push(links[i]);
                while (stack.Count > 0)
                {
                    int f = stack.Pop();
                    if (faces[f].mark != -1) continue;
                    faces[f].mark = g;
                    foreach (int e in faceEdges[f])
                    {
                        ref var edge = ref edges![e];
                        if (edge.crease >= 1f || !edge.ContainsVertex(p) || !IsEdgeValid(e)) continue;
                        var lf = EdgeFaces(e);
                        for (int j = 0; j < lf.Count; j++) if (faces[lf[j]].mark == -1) stack.Push(lf[j]);
                    }
                }
            }
            groupNormal.Clear();
            for (int g = 0; g < groups; g++) groupNormal.Add(Vector3.Zero);
            for (int i = 0; i < links.Count; i++)
            {
                int f = links[i];
                ref var face = ref faces[f];
                groupNormal[face.mark] += CornerAngle(f, face.CornerIndex(p)) * face.normal;
            }
            for (int g = 0; g < groups; g++)
            {
                var n = groupNormal[g];
                EngineUtils.NormalizeSmallVector(ref n);
                groupNormal[g] = n;
            }
            for (int i = 0; i < links.Count; i++)
            {
                ref var face = ref faces[links[i]];
                face.vertexNormal[face.CornerIndex(p)] = groupNormal[face.mark];
            }
        }
    }
}

/// <summary>Marks creases on an edge mesh from corner normals, face angles or materials.</summary>
public static class CreaseDetect
{
    /// <summary>Edges of two faces across which a corner normal differs get <paramref name="creaseStrength"/>.</summary>
    public static void MarkCreasesFromFaceNormals(MeshEdges mesh, float creaseStrength) => MarkCreasesFromFaceNormals(mesh, creaseStrength, linksCurrent: false);

    /// <summary>As above; <paramref name="linksCurrent"/> says the edges' face lists were just computed (the import).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void MarkCreasesFromFaceNormals(MeshEdges mesh, float creaseStrength, bool linksCurrent)
    {
        if (!linksCurrent) mesh.CalculateEdgeLinkedFaces();
        if (mesh.edges == null) return;
        float tol = mesh.equalityTolerance;
        var edges = mesh.edges;
        int count = edges.Count;
        // Each edge reads its two faces and writes only its own crease: in parallel chunks.
        Parallel.For(0, (count + 8191) / 8192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int e = c * 8192, end = Math.Min(count, e + 8192); e < end; e++)
            {
                ref var edge = ref edges[e];
                var lf = edge.linkedFaces;
                if (lf.Count != 2) continue;
                ref var a = ref mesh.faces[lf.Inline(0)];
                ref var b = ref mesh.faces[lf.Inline(1)];
                bool differs = false;
                for (int s = 0; s < 2 && !differs; s++)
                {
                    int v = edge.pair.v[s];
                    differs = EngineUtils.Vector3CompareWithTolerance(a.vertexNormal[a.CornerIndex(v)], b.vertexNormal[b.CornerIndex(v)], tol) != 0;
                }
                if (differs) edge.crease = creaseStrength;
            }
        });
    }

    /// <summary>Edges whose face angle is at least <paramref name="angleThreshold"/> degrees (borders count 180).</summary>
    public static void MarkCreasesFromEdgeAngles(MeshEdges mesh, float angleThreshold, float creaseStrength)
    {
        mesh.CalculateFaceNormals();
        if (mesh.edges == null) return;
        for (int e = 0; e < mesh.edges.Count; e++)
            if (mesh.CalculateEdgeAngle(e) >= angleThreshold) mesh.edges[e].crease = creaseStrength;
    }

    public static void MarkCreasesFromMaterialSeams(MeshEdges mesh, float creaseStrength)
    {
        if (mesh.edges == null) return;
        for (int e = 0; e < mesh.edges.Count; e++)
            if (mesh.isEdgeMaterialSeam(e)) mesh.edges[e].crease = creaseStrength;
    }

    public static void ClearAllCreases(MeshEdges mesh)
    {
        if (mesh.edges == null) return;
        for (int e = 0; e < mesh.edges.Count; e++) mesh.edges[e].crease = 0f;
    }
}
