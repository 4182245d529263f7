using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Welded-index kernels of the decimation and static engines, and the relaxation pass over a welded index.</summary>
internal static class EngineIndexKernels
{
    /// <summary>Per vertex, the representative of its position: the highest vertex index at that exact position.</summary>
    public static int[] Representatives(Vector3[] v)
    {
        var map = new Dictionary<Vector3, int>(v.Length, PosKey.Instance);
        for (int i = 0; i < v.Length; i++) map[v[i]] = i;
        var rep = new int[v.Length];
        for (int i = 0; i < v.Length; i++) rep[i] = map[v[i]];
        return rep;
    }

    /// <summary>Corners of every list with duplicate triangles dropped (centroid key (a + b + c) × 0.333 in corner order),
    /// and the representative of every kept corner; triples with two coinciding corners become 0, 0, 0.</summary>
    public static (int[] tris, int[] merged) BuildDeduplicated(Vector3[] v, int[][] lists)
    {
        var keys = new HashSet<Vector3>(PosKey.Instance);
        var kept = new List<int>();
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                var key = (v[a] + v[b] + v[c]) * 0.333f;
                if (!keys.Add(key)) continue;
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
        var tris = kept.ToArray();
        return (tris, Merge(v, tris));
    }

    /// <summary>Every corner replaced by its representative, zero triples for coinciding corners.</summary>
    public static int[] Merge(Vector3[] v, int[] corners)
    {
        var rep = Representatives(v);
        var merged = new int[corners.Length];
        for (int k = 0; k < corners.Length; k++) merged[k] = rep[corners[k]];
        ZeroDegenerate(v, merged);
        return merged;
    }

    public static void ZeroDegenerate(Vector3[] v, int[] merged)
    {
        for (int k = 0; k + 2 < merged.Length; k += 3)
            if (TopoMesh.Degenerate(v[merged[k]], v[merged[k + 1]], v[merged[k + 2]]))
                merged[k] = merged[k + 1] = merged[k + 2] = 0;
    }

    /// <summary>Copies the normal of every welded corner onto the plain corner at the same entry (throws when an entry does
    /// not fit the normals).</summary>
    public static void CopyWelded(Vector3[] normals, int[] merged, int[] plain)
    {
        for (int k = 0; k + 2 < merged.Length; k += 3)
        {
            if ((merged[k] | merged[k + 1] | merged[k + 2]) == 0) continue;
            for (int j = k; j < k + 3; j++)
            {
                var nm = normals[merged[j]];
                if (TopoMesh.Coincide(nm, normals[plain[j]])) continue;
                normals[plain[j]] = nm;
            }
        }
    }

    /// <summary>Laplacian relaxation over a welded index: the mean of a vertex is that of the representative of its position,
    /// which has one when it is a corner of a non-zero triple (each neighbour weighted by the triangles they share); every
    /// brushed vertex whose mask is at least <paramref name="maskWeight"/> and that has a mean moves to
    /// mean × <paramref name="w"/> + p × (1 − <paramref name="w"/>). Positions change in place. Throws when the index does
    /// not fit the positions.</summary>
    public static void Relax(Vector3[] p, int[] merged, bool[] brushed, Vector2[] mask, float maskWeight, float w)
    {
        int n = p.Length;
        var count = new int[n];
        for (int k = 0; k + 2 < merged.Length; k += 3)
        {
            int a = merged[k], b = merged[k + 1], c = merged[k + 2];
            if ((a | b | c) == 0) continue;
            count[a] += 2; count[b] += 2; count[c] += 2;
        }
        var sum = new Vector3[n];
        for (int k = 0; k + 2 < merged.Length; k += 3)
        {
            int a = merged[k], b = merged[k + 1], c = merged[k + 2];
            if ((a | b | c) == 0) continue;
            Vector3 pa = p[a], pb = p[b], pc = p[c];
            float da = count[a] == 0 ? 1 : count[a], db = count[b] == 0 ? 1 : count[b], dc = count[c] == 0 ? 1 : count[c];
            sum[a] += pb / da + pc / da;
            sum[b] += pa / db + pc / db;
            sum[c] += pa / dc + pb / dc;
        }
        var rep = Representatives(p);
        var outp = (Vector3[])p.Clone();
        for (int v = 0; v < n; v++)
        {
            if (v >= brushed.Length || !brushed[v]) continue;
            if (v < mask.Length && mask[v].X < maskWeight) continue;
            int r = rep[v];
            if (count[r] == 0) continue;
            outp[v] = sum[r] * w + p[v] * (1 - w);
        }
        Array.Copy(outp, p, n);
    }
}
