using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A painting copy of a mesh whose triangles are grouped into compact clusters, one submesh each, so a command draws
/// only the clusters its volume can reach (every paint pass leaves texels outside its volume as they are).
/// </summary>
public sealed class TivClusters
{
    public const int ClusterSize = 256;

    public Mesh Mesh = null!;
    /// <summary>Local bounding sphere of each cluster (centre, radius).</summary>
    public Vector4[] Spheres = [];
    /// <summary>First cluster and cluster count of each source submesh.</summary>
    public (int first, int count)[] Submeshes = [];
    /// <summary>Vertex indices of every triangle, three each, cluster after cluster (triangle t is submesh order of the copy).</summary>
    public int[] Indices = [];
    /// <summary>Local bounding sphere of each triangle (centre, radius).</summary>
    public Vector4[] TriangleSpheres = [];
    /// <summary>First triangle of each cluster; one more entry holds the triangle count.</summary>
    public int[] ClusterStart = [0];
    public int TriangleCount => TriangleSpheres.Length;
    /// <summary>The largest triangle bounding radius.</summary>
    public float LargestTriangle;

    sealed class Entry { public TivClusters? Value; public int Shape = -1, Topology = -1; }
    static readonly ConditionalWeakTable<Mesh, Entry> _cache = new();

    /// <summary>The clusters of <paramref name="source"/>, rebuilt when its vertices or indices changed.</summary>
    public static TivClusters? For(Mesh? source)
    {
        if (source == null || source.IsDisposed || source.VertexCount == 0) return null;
        var e = _cache.GetOrCreateValue(source);
        if (e.Value != null && e.Shape == source.ShapeVersion && e.Topology == source.TopologyVersion) return e.Value;
        e.Value?.Mesh.Dispose();
        e.Value = Build(source);
        e.Shape = source.ShapeVersion;
        e.Topology = source.TopologyVersion;
        return e.Value;
    }

    static TivClusters Build(Mesh source)
    {
        var copy = source.Copy();
        copy.Name = source.Name + " (paint clusters)";
        var v = source.Vertices;
        var b = source.Bounds;
        var min = b.Center - b.Extents;
        var size = Vector3.Max(b.Extents * 2, new Vector3(1e-6f));
        int subs = source.SubMeshCount;
        var lists = new List<int[]>();
        var spheres = new List<Vector4>();
        var ranges = new (int, int)[subs];
        for (int s = 0; s < subs; s++)
        {
            var tris = source.GetTriangles(s);
            int n = tris.Length / 3;
            var keys = new ulong[n];
            var order = new int[n];
            for (int t = 0; t < n; t++)
            {
                var c = (v[tris[3 * t]] + v[tris[3 * t + 1]] + v[tris[3 * t + 2]]) / 3f;
                var q = (c - min) / size * 1023f;
                keys[t] = Morton((uint)System.Math.Clamp(q.X, 0, 1023), (uint)System.Math.Clamp(q.Y, 0, 1023), (uint)System.Math.Clamp(q.Z, 0, 1023));
                order[t] = t;
            }
            Array.Sort(keys, order);
            int first = lists.Count;
            for (int start = 0; start < n; start += ClusterSize)
            {
                int count = System.Math.Min(ClusterSize, n - start);
                var idx = new int[count * 3];
                Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
                for (int i = 0; i < count; i++)
                    for (int k = 0; k < 3; k++)
                    {
                        int vi = tris[3 * order[start + i] + k];
                        idx[3 * i + k] = vi;
                        lo = Vector3.Min(lo, v[vi]); hi = Vector3.Max(hi, v[vi]);
                    }
                var centre = (lo + hi) * 0.5f;
                float r = 0;
                foreach (int vi in idx) r = MathF.Max(r, Vector3.DistanceSquared(v[vi], centre));
                lists.Add(idx);
                spheres.Add(new Vector4(centre, MathF.Sqrt(r)));
            }
            ranges[s] = (first, lists.Count - first);
        }
        copy.SubMeshCount = System.Math.Max(1, lists.Count);
        for (int i = 0; i < lists.Count; i++) copy.SetTriangles(lists[i], i);
        var starts = new int[lists.Count + 1];
        for (int i = 0; i < lists.Count; i++) starts[i + 1] = starts[i] + lists[i].Length / 3;
        var all = new int[starts[^1] * 3];
        var triSpheres = new Vector4[starts[^1]];
        for (int i = 0; i < lists.Count; i++)
        {
            lists[i].CopyTo(all, starts[i] * 3);
            for (int t = starts[i]; t < starts[i + 1]; t++)
            {
                Vector3 p0 = v[all[3 * t]], p1 = v[all[3 * t + 1]], p2 = v[all[3 * t + 2]];
                var mid = (p0 + p1 + p2) / 3f;
                float rad = MathF.Max(Vector3.Distance(p0, mid), MathF.Max(Vector3.Distance(p1, mid), Vector3.Distance(p2, mid)));
                triSpheres[t] = new Vector4(mid, rad);
            }
        }
        float largest = 0;
        foreach (var s in triSpheres) largest = MathF.Max(largest, s.W);
        return new TivClusters { Mesh = copy, Spheres = spheres.ToArray(), Submeshes = ranges, Indices = all, TriangleSpheres = triSpheres, ClusterStart = starts, LargestTriangle = largest };
    }

    static ulong Spread(uint x)
    {
        ulong v = x & 0x3ff;
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    static ulong Morton(uint x, uint y, uint z) => Spread(x) | (Spread(y) << 1) | (Spread(z) << 2);
}
