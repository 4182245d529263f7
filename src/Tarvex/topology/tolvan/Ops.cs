using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.TolvanMesh;

/// <summary>Whole-mesh operations: the import weld, pairing triangles into quads and splitting quads back.</summary>
public static class Ops
{
    /// <summary>Welds vertices that compare equal (position within the mesh's tolerance, then bone weights when the mesh
    /// has them): their faces move to one representative, faces that collapse onto a repeated vertex are unlinked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDoubleVertices(BaseMesh mesh)
    {
        int n = mesh.vertices.Count;
        if (n == 0) return;
        var map = new int[n];
        if (mesh.hasBoneWeights) MapByIndexSort(mesh, map);
        else MapByPositionSort(mesh, map);
        for (int v = 0; v < n; v++)
            if (map[v] != v) mesh.ReplaceVertex(v, map[v]);
        mesh.InvalidateUnconnectedVertices();
        mesh.InvalidateDegenerateFaces();
    }

    // Walks the sorted order holding a representative; each index maps to the representative current at its place.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MapByIndexSort(BaseMesh mesh, int[] map)
    {
        int n = map.Length;
        var sorted = new int[n];
        for (int i = 0; i < n; i++) sorted[i] = i;
        sorted.AsSpan().Sort(new VertexOrder(mesh));
        int r = sorted[0];
        map[r] = r;
        for (int i = 1; i < n; i++)
        {
            int b = sorted[i];
            if (mesh.CompareVertices(b, r, mesh.equalityTolerance) != 0) r = b;
            map[b] = r;
        }
    }

    // The same order when only positions count, sorted on a flat copy of the positions.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MapByPositionSort(BaseMesh mesh, int[] map)
    {
        if (mesh.equalityTolerance == 0f && MapByExactPositionSort(mesh, map)) return;
        MapByFloatPositionSort(mesh, map);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void MapByFloatPositionSort(BaseMesh mesh, int[] map)
    {
        int n = map.Length;
        var keys = new WeldKey[n];
        for (int i = 0; i < n; i++) keys[i] = new WeldKey(mesh.vertices[i].coords, i);
        var order = new PositionOrder(mesh.equalityTolerance);
        keys.AsSpan().Sort(order);
        int r = 0;
        map[keys[0].index] = keys[0].index;
        for (int i = 1; i < n; i++)
        {
            if (order.Compare(keys[i], keys[r]) != 0) r = i;
            map[keys[i].index] = keys[r].index;
        }
    }

    // With no tolerance the order is the plain float order of x, y, z, which integer keys reproduce comparison for
    // comparison (−0 equal to +0), so the sort sees the same answers and leaves the same permutation, ties included.
    // Positions with a NaN (equal to everything in the float order) take the float comparer; returns false then.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool MapByExactPositionSort(BaseMesh mesh, int[] map)
    {
        int n = map.Length;
        var keys = new ExactWeldKey[n];
        for (int i = 0; i < n; i++)
        {
            var p = mesh.vertices[i].coords;
            if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return false;
            keys[i] = new ExactWeldKey(OrderedBits(p.X) << 32 | OrderedBits(p.Y), (uint)OrderedBits(p.Z), i);
        }
        keys.AsSpan().Sort(new ExactPositionOrder());
        int r = 0;
        map[keys[0].index] = keys[0].index;
        for (int i = 1; i < n; i++)
        {
            if (keys[i].xy != keys[r].xy || keys[i].z != keys[r].z) r = i;
            map[keys[i].index] = keys[r].index;
        }
        return true;
    }

    /// <summary>A float's bits mapped so unsigned order is float order (NaN aside); −0 maps as +0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong OrderedBits(float f)
    {
        uint b = BitConverter.SingleToUInt32Bits(f + 0f);
        return (b & 0x80000000u) != 0 ? ~b : b | 0x80000000u;
    }

    readonly record struct ExactWeldKey(ulong xy, uint z, int index);

    readonly struct ExactPositionOrder : IComparer<ExactWeldKey>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(ExactWeldKey a, ExactWeldKey b) =>
            a.xy != b.xy ? (a.xy < b.xy ? -1 : 1) : a.z != b.z ? (a.z < b.z ? -1 : 1) : 0;
    }

    readonly record struct WeldKey(Vector3 p, int index);

    readonly struct PositionOrder(float tolerance) : IComparer<WeldKey>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(WeldKey a, WeldKey b) => EngineUtils.Vector3CompareWithTolerance(a.p, b.p, tolerance);
    }

    readonly struct VertexOrder(BaseMesh mesh) : IComparer<int>
    {
        public int Compare(int a, int b) => mesh.CompareVertices(a, b, mesh.equalityTolerance);
    }

    /// <summary>Pairs triangles into convex quads across dissolvable edges whose face angle is below
    /// <paramref name="maximumEdgeAngle"/> degrees, flattest first. Only for a triangle mesh.</summary>
    public static void TrisToQuads(MeshEdges mesh, float maximumEdgeAngle)
    {
        if (mesh.topology != MeshTopology.Triangles || mesh.edges == null) return;
        mesh.topology = MeshTopology.Mixed;
        mesh.CalculateFaceNormals();
        mesh.CalculateEdgeLinkedFaces();
        var edges = mesh.edges;
        var candidates = new List<int>();
        for (int e = 0; e < edges.Count; e++)
        {
            ref var edge = ref edges[e];
            if (edge.linkedFaces.Count != 2 || !mesh.CanEdgeBeDissolved(e)) continue;
            edge.mark = e;
            edge.angle = mesh.CalculateEdgeAngle(e);
            if (edge.angle < maximumEdgeAngle) candidates.Add(e);
        }
        // Stable, so equal angles keep edge order.
        var byAngle = candidates.OrderBy(e => edges[e].angle).ToArray();
        Span<Vector3> q = stackalloc Vector3[4];
        foreach (int e in byAngle)
        {
            ref var edge = ref edges[e];
            if (edge.linkedFaces.Count < 2) continue;
            int f0 = edge.linkedFaces.Inline(0), f1 = edge.linkedFaces.Inline(1);
            ref var F0 = ref mesh.faces[f0];
            ref var F1 = ref mesh.faces[f1];
            if (!F0.valid || !F1.valid || F0.cornerCount != 3 || F1.cornerCount != 3) continue;
            int v0 = edge.V0, v1 = edge.V1;
            int o0 = OffEdgeCorner(F0, v0, v1), o1 = OffEdgeCorner(F1, v0, v1);
            if (o0 < 0 || o1 < 0) continue;
            if (F0.VerticesInOrder(v0, v1)) (o0, o1) = (o1, o0);
            q[0] = mesh.vertices[v0].coords; q[1] = mesh.vertices[o0].coords;
            q[2] = mesh.vertices[v1].coords; q[3] = mesh.vertices[o1].coords;
            var N = F0.normal + F1.normal;
            bool convex = true;
            for (int i = 0; i < 4 && convex; i++)
            {
                var ea = q[(i + 1) % 4] - q[i];
                var eb = q[(i + 2) % 4] - q[(i + 1) % 4];
                convex = Vector3.Dot(Vector3.Cross(ea, eb), N) > 0f;
            }
            if (convex) mesh.DissolveEdgeTriangles(e);
        }
        mesh.RebuildMesh(false);
        mesh.CalculateEdgeLinkedFaces();
    }

    static int OffEdgeCorner(in Face f, int a, int b)
    {
        for (int c = 0; c < 3; c++) if (f.v[c] != a && f.v[c] != b) return f.v[c];
        return -1;
    }

    /// <summary>Splits every quad along its shorter diagonal (1–3 when equal); the mesh becomes a triangle mesh.</summary>
    public static void Triangulate(BaseMesh mesh)
    {
        if (mesh.topology == MeshTopology.Triangles) return;
        int m = mesh.faces.Count;
        for (int fi = 0; fi < m; fi++)
        {
            ref var f = ref mesh.faces[fi];
            if (!f.valid || f.cornerCount != 4) continue;
            var p0 = mesh.vertices[f.v[0]].coords; var p1 = mesh.vertices[f.v[1]].coords;
            var p2 = mesh.vertices[f.v[2]].coords; var p3 = mesh.vertices[f.v[3]].coords;
            var t = new Face(3) { material = f.material };
            if (Vector3.DistanceSquared(p0, p2) < Vector3.DistanceSquared(p1, p3))
            {
                t.CopyVertexInfoFromFace(f, 0, 0); t.CopyVertexInfoFromFace(f, 2, 1); t.CopyVertexInfoFromFace(f, 3, 2);
            }
            else
            {
                t.CopyVertexInfoFromFace(f, 3, 0); t.CopyVertexInfoFromFace(f, 1, 1); t.CopyVertexInfoFromFace(f, 2, 2);
                f.CopyVertexInfoFromFace(f, 3, 2);
            }
            ClearFourthCorner(ref f);
            f.cornerCount = 3;
            // AddFace may grow the face list, so f is not used after it.
            mesh.AddFace(t);
        }
        mesh.linkedFaces.Reset(mesh.vertices.Count, BaseMesh.VertexFaceCapacity);
        for (int fi = 0; fi < mesh.faces.Count; fi++)
        {
            ref var f = ref mesh.faces[fi];
            for (int c = 0; c < f.cornerCount; c++) mesh.linkedFaces[f.v[c]].Add(fi);
        }
        mesh.topology = MeshTopology.Triangles;
    }

    static void ClearFourthCorner(ref Face f)
    {
        f.v[3] = 0; f.vertexNormal[3] = default; f.uv1[3] = default; f.uv2[3] = default;
    }

    /// <summary><see cref="Triangulate"/> plus one new edge (crease 0) per added diagonal; edge lists regenerated.</summary>
    public static void TriangulateWithEdges(MeshEdges mesh)
    {
        if (mesh.topology == MeshTopology.Triangles) return;
        int m = mesh.faces.Count;
        Triangulate(mesh);
        for (int fi = m; fi < mesh.faces.Count; fi++)
            mesh.AddEdge(new Edge(mesh.faces[fi].v[0], mesh.faces[fi].v[1]));
        mesh.RegenerateVertexLinkedEdges();
        mesh.CalculateEdgeLinkedFaces();
    }
}
