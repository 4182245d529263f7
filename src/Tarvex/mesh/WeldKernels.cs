using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

// The maths of the welded triangle index, shared by the single job (strategy A) and the four stages (strategy B).
// Index layout: tris[3t..3t+2] are the mesh corners of kept triangle t; mergedtris[k] is the representative vertex of
// the position of corner k. A triangle whose three mergedtris entries are 0 is absent (collapsed).
// Rules: duplicate key = (p0 + p1 + p2) * 0.333 in single precision, first triangle wins; positions are the same only
// when exactly equal; two positions coincide (collapse) when their squared distance is below 9.9999994e-11.
internal static class WeldKernels
{
    /// <summary>1e-5 squared in single precision: positions closer than this coincide.</summary>
    public const float CollapseSqrDistance = 9.9999994e-11f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TriangleKey(Vector3 p0, Vector3 p1, Vector3 p2) => (p0 + p1 + p2) * 0.333f;

    /// <summary>Copies the corners of every triangle of <paramref name="triangles"/> (3 ints each) whose key is new into
    /// <paramref name="unique"/>; returns the number of ints written. Triangles with a corner outside the vertex range are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Deduplicate(Vector3[] vertices, int vertexCount, int[] triangles, int triangleInts, TriangleKeySet set, int[] unique)
    {
        int triCount = triangleInts / 3;
        set.Begin(triCount);
        uint n = (uint)vertexCount;
        int o = 0;
        for (int t = 0, k = 0; t < triCount; t++, k += 3)
        {
            int a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            if (!set.Add(TriangleKey(vertices[a], vertices[b], vertices[c]), t)) continue;
            unique[o] = a; unique[o + 1] = b; unique[o + 2] = c;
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
