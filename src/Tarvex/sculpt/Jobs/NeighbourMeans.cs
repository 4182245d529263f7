using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Addition and scaling of the values the neighbour passes average (positions, mask values, colours).</summary>
internal interface INeighbourValue<T>
{
    T Add(T a, T b);
    T Scale(T a, float s);
}

internal struct Vector3Value : INeighbourValue<Vector3>
{
    public readonly Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public readonly Vector3 Scale(Vector3 a, float s) => a * s;
}

internal struct Vector2Value : INeighbourValue<Vector2>
{
    public readonly Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public readonly Vector2 Scale(Vector2 a, float s) => a * s;
}

internal struct ColorValue : INeighbourValue<Color>
{
    public readonly Color Add(Color a, Color b) => a + b;
    public readonly Color Scale(Color a, float s) => a * s;
}

// The neighbour passes over the welded index (tris: real corner, mergedtris: the corner's position representative;
// a welded triangle of three zeros is degenerate and skipped). Only the triangles in triList are visited: the brush
// region's triangles, which hold every triangle around every vertex the brush can reach, so those vertices get exactly
// the means a pass over the whole index gives (same triangles, same order).
//   count:  k[r] = 2 × welded triangles around representative r
//   mean:   acc[a] += x[b]/k(a) + x[c]/k(a) (likewise b, c), k = 1 where 0
//   spread: acc[tris[j]] = acc[mergedtris[j]], so seam duplicates hold their representative's mean; a duplicate
//           whose own welded triangles are all zero triples takes its representative's mean from the position grouping
//           of the index build (groups[v]), when that representative has one
// A vertex has a mean only when avgStamp[v] == stamp; the blends leave the others as they are.
internal static class NeighbourMeans
{
    /// <summary>The count pass. Zeroes, then counts, the representatives of the listed triangles. Throws
    /// <see cref="IndexOutOfRangeException"/> when the index names a vertex beyond <paramref name="n"/> (a stale index).</summary>
    public static void Count(int[] mergedtris, int[] triList, int triCount, int[] counts, int n)
    {
        for (int k = 0; k < triCount; k++)
        {
            int t = 3 * triList[k];
            for (int c = 0; c < 3; c++)
            {
                int r = mergedtris[t + c];
                if ((uint)r >= (uint)n) throw new IndexOutOfRangeException($"Welded index names vertex {r} of {n}.");
                counts[r] = 0;
            }
        }
        for (int k = 0; k < triCount; k++)
        {
            int t = 3 * triList[k];
            int a = mergedtris[t], b = mergedtris[t + 1], c = mergedtris[t + 2];
            if (a == 0 && b == 0 && c == 0) continue;
            counts[a] += 2; counts[b] += 2; counts[c] += 2;
        }
    }

    /// <summary>The mean pass, and with <paramref name="spread"/> the spread pass, into <paramref name="acc"/>.
    /// <paramref name="groups"/>: the index build's representative per vertex (null: no grouping at hand, duplicates
    /// reached only through zero triples keep their value).</summary>
    public static void Means<T, TOps>(T[] x, int[] mergedtris, int[] tris, int[] triList, int triCount, int[] counts,
        T[] acc, int[] avgStamp, int stamp, bool spread, int[]? groups = null) where TOps : struct, INeighbourValue<T>
    {
        var ops = default(TOps);
        for (int k = 0; k < triCount; k++)
        {
            int t = 3 * triList[k];
            int a = mergedtris[t], b = mergedtris[t + 1], c = mergedtris[t + 2];
            if (a == 0 && b == 0 && c == 0) continue;
            Start(acc, avgStamp, stamp, a); Start(acc, avgStamp, stamp, b); Start(acc, avgStamp, stamp, c);
        }
        for (int k = 0; k < triCount; k++)
        {
            int t = 3 * triList[k];
            int a = mergedtris[t], b = mergedtris[t + 1], c = mergedtris[t + 2];
            if (a == 0 && b == 0 && c == 0) continue;
            float ka = K(counts[a]), kb = K(counts[b]), kc = K(counts[c]);
            acc[a] = ops.Add(ops.Add(acc[a], ops.Scale(x[b], 1f / ka)), ops.Scale(x[c], 1f / ka));
            acc[b] = ops.Add(ops.Add(acc[b], ops.Scale(x[a], 1f / kb)), ops.Scale(x[c], 1f / kb));
            acc[c] = ops.Add(ops.Add(acc[c], ops.Scale(x[a], 1f / kc)), ops.Scale(x[b], 1f / kc));
        }
        if (!spread) return;
        for (int k = 0; k < triCount; k++)
        {
            int t = 3 * triList[k];
            if (mergedtris[t] == 0 && mergedtris[t + 1] == 0 && mergedtris[t + 2] == 0) continue;
            for (int c = t; c < t + 3; c++)
            {
                int r = mergedtris[c], v = tris[c];
                if (v == r || (uint)v >= (uint)acc.Length) continue;
                acc[v] = acc[r];
                avgStamp[v] = stamp;
            }
        }
        if (groups != null) SpreadThroughZeroTriples(mergedtris, tris, triList, triCount, acc, avgStamp, stamp, groups);
    }

    // Corners of the region's zero triples that got no mean take their position representative's, when it has one.
    static void SpreadThroughZeroTriples<T>(int[] mergedtris, int[] tris, int[] triList, int triCount, T[] acc, int[] avgStamp,
        int stamp, int[] groups)
    {
        uint n = (uint)Math.Min(acc.Length, groups.Length);
        for (int k = 0; k < triCount; k++)
        {
            int t = 3 * triList[k];
            if (mergedtris[t] != 0 || mergedtris[t + 1] != 0 || mergedtris[t + 2] != 0) continue;
            for (int c = t; c < t + 3; c++)
            {
                int v = tris[c];
                if ((uint)v >= n || avgStamp[v] == stamp) continue;
                int r = groups[v];
                if ((uint)r >= n || r == v || avgStamp[r] != stamp) continue;
                acc[v] = acc[r];
                avgStamp[v] = stamp;
            }
        }
    }

    static void Start<T>(T[] acc, int[] avgStamp, int stamp, int v)
    {
        if (avgStamp[v] == stamp) return;
        avgStamp[v] = stamp;
        acc[v] = default!;
    }

    static float K(int count) => count == 0 ? 1f : count;
}
