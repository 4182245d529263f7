using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// The maths of the welded triangle index, shared by the single job (strategy A) and the four stages (strategy B).
// Index layout: tris[3t..3t+2] are the mesh corners of kept triangle t; mergedtris[k] is the representative vertex of
// the position of corner k. A triangle whose three mergedtris entries are 0 is absent (collapsed).
// Rules: duplicate key = (p0 + p1 + p2) * 0.333 in single precision, first triangle wins; positions are the same only
// when exactly equal; two positions coincide (collapse) when their squared distance is below 9.9999994e-11.
/// <summary>Scratch of one index build, kept between builds (one thread at a time).</summary>
internal sealed class WeldScratch
{
    public readonly KeyGrouping Grouping = new();
    /// <summary>Per triangle: key, whether it is skipped (corner out of range), and the first triangle with its key.</summary>
    public Vector3[] Keys = [];
    public bool[] Skip = [];
    public int[] Chosen = [];

    public void Reserve(int count)
    {
        if (Keys.Length >= count) return;
        int n = Math.Max(count, Keys.Length * 3 / 2);
        Keys = new Vector3[n];
        Skip = new bool[n];
        Chosen = new int[n];
    }
}

internal static class WeldKernels
{
    /// <summary>1e-5 squared in single precision: positions closer than this coincide.</summary>
    public const float CollapseSqrDistance = 9.9999994e-11f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TriangleKey(Vector3 p0, Vector3 p1, Vector3 p2) => (p0 + p1 + p2) * 0.333f;

    /// <summary>Copies the corners of every triangle of <paramref name="triangles"/> (3 ints each) whose key is new into
    /// <paramref name="unique"/>; returns the number of ints written. Triangles with a corner outside the vertex range are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Deduplicate(Vector3[] vertices, int vertexCount, int[] triangles, int triangleInts, WeldScratch scratch, int[] unique)
    {
        int triCount = triangleInts / 3;
        scratch.Reserve(triCount);
        var keys = scratch.Keys;
        var skip = scratch.Skip;
        var first = scratch.Chosen;
        uint n = (uint)vertexCount;
        for (int t = 0, k = 0; t < triCount; t++, k += 3)
        {
            int a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
            bool bad = (uint)a >= n || (uint)b >= n || (uint)c >= n;
            skip[t] = bad;
            keys[t] = bad ? default : TriangleKey(vertices[a], vertices[b], vertices[c]);
        }
        scratch.Grouping.Group(keys, triCount, first, last: false, skip);
        int o = 0;
        for (int t = 0, k = 0; t < triCount; t++, k += 3)
        {
            if (first[t] != t) continue;
            unique[o] = triangles[k]; unique[o + 1] = triangles[k + 1]; unique[o + 2] = triangles[k + 2];
            o += 3;
        }
        return o;
    }

    /// <summary>True when two of the three positions coincide (collapse rule).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Collapsed(Vector3 p0, Vector3 p1, Vector3 p2) =>
        Vector3.DistanceSquared(p0, p1) < CollapseSqrDistance
        || Vector3.DistanceSquared(p1, p2) < CollapseSqrDistance
        || Vector3.DistanceSquared(p2, p0) < CollapseSqrDistance;
}
