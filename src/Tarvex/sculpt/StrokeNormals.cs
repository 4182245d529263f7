using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The stroke step's engine normals, in parallel: a vertex-to-triangle table is built once per mesh topology
/// (compared by the mesh's topology counter) and every step sums each vertex's faces with <see cref="StrokeNormalsJob"/>.
/// Small meshes and quad submeshes use <see cref="Mesh.RecalculateNormals"/>. Main thread only.</summary>
internal static class StrokeNormals
{
    /// <summary>Below this vertex count the engine's serial normals are used.</summary>
    public const int ParallelMinVertices = 10000;

    static Mesh? _mesh;
    static int _topology = -1;
    static int[] _triangles = [], _start = [], _adjacency = [];
    static Vector3[] _vertices = [], _normals = [];

    public static void Recalculate(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (n < ParallelMinVertices || !Adjacency(mesh)) { mesh.RecalculateNormals(); return; }
        Grow(ref _vertices, n);
        Grow(ref _normals, n);
        mesh.VerticesSpan.CopyTo(_vertices);
        new StrokeNormalsJob { vertices = _vertices, triangles = _triangles, start = _start, adjacency = _adjacency, normals = _normals }
            .Schedule(n, BrushMath.Batch).Complete();
        mesh.SetNormals(_normals.AsSpan(0, n));
    }

    // Builds (or keeps) the table; false when a submesh is not made of triangles.
    static bool Adjacency(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _mesh) && mesh.TopologyVersion == _topology) return true;
        for (int s = 0; s < mesh.SubMeshCount; s++) if (mesh.GetTopology(s) != MeshTopology.Triangles) return false;
        int n = mesh.VertexCount;
        int ints = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) ints += mesh.GetIndicesSpan(s).Length / 3 * 3;
        var tri = new int[ints];
        int w = 0, kept = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndicesSpan(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                // Triangles with an index out of range are skipped, as the engine's normals do.
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                tri[w++] = a; tri[w++] = b; tri[w++] = c; kept++;
            }
        }
        var start = new int[n + 1];
        for (int k = 0; k < 3 * kept; k++) start[tri[k] + 1]++;
        for (int v = 0; v < n; v++) start[v + 1] += start[v];
        var fill = new int[n];
        var adj = new int[3 * kept];
        for (int t = 0; t < kept; t++)
            for (int c = 0; c < 3; c++)
            {
                int v = tri[3 * t + c];
                adj[start[v] + fill[v]++] = t;
            }
        _triangles = tri; _start = start; _adjacency = adj;
        _mesh = mesh; _topology = mesh.TopologyVersion;
        return true;
    }

    static void Grow<T>(ref T[] a, int n) { if (a.Length < n) a = new T[n]; }
}
