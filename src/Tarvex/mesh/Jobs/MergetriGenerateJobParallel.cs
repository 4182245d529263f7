using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// Parallel variants of the welded-index stages that no build schedules. Each runs the live stage's code with its own
// option; see MergetriGenerateJobv2_1 to _4 for the stages themselves.

/// <summary>Stage 1 per triangle in parallel: a triangle whose key is new to the parallel set is appended to the parallel
/// list (3 corners). Also drops a triangle that repeats a corner index or names a vertex out of range. With duplicate
/// keys one of the triangles stays, which one is not fixed; the list's order is not fixed either.</summary>
public struct MergetriGenerateJobv2_1Parallel : IJobParallelFor
{
    public Vector3[] vertices;
    public int vertexCount;
    /// <summary>Triangles, 3 ints each.</summary>
    public int[] triangles;
    /// <summary>Out: kept corners; at least as long as <see cref="triangles"/>.</summary>
    public int[] list;
    /// <summary>Out: [0] = number of ints written to <see cref="list"/>.</summary>
    public int[] trisWorkerthread;
    /// <summary>The keys seen so far (shared by the workers).</summary>
    public ConcurrentDictionary<Vector3, byte> set;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index)
    {
        int k = index * 3;
        int a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
        uint n = (uint)vertexCount;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n || a == b || b == c || c == a) return;
        if (!set.TryAdd(WeldKernels.TriangleKey(vertices[a], vertices[b], vertices[c]), 0)) return;
        int o = Interlocked.Add(ref trisWorkerthread[0], 3) - 3;
        list[o] = a; list[o + 1] = b; list[o + 2] = c;
    }
}

/// <summary>Position map in parallel, the lowest vertex of a position stands for it (the same work as stage 2).</summary>
public struct MergetriGenerateJobParallel : IJobParallelFor
{
    public Vector3[] vertices;
    internal PositionMap dictionary;

    public void Execute(int index) => dictionary.TryAddLowest(index);
}

/// <summary>Representative lookup in parallel over the corners of a triangle list (the same work as stage 3).</summary>
public struct MergetriGenerateJobParallel2 : IJobParallelFor
{
    public Vector3[] vertices;
    internal PositionMap dictionary;
    /// <summary>Triangle corners, 3 per triangle.</summary>
    public int[] triangles;
    public int[] mergedtris;

    public void Execute(int index) => WeldKernels.Represent(dictionary, vertices, triangles, mergedtris, index);
}

/// <summary>Collapse marking in parallel over corner indices, acting on every third one: zeroes the triangle when two
/// representative positions coincide, without the repeated-representative test of stage 4 (so, as strategy A, a
/// triangle that repeats a representative is zeroed).</summary>
public struct MergetriGenerateJobParallel3 : IJobParallelFor
{
    public Vector3[] vertices;
    public int[] mergedtris;

    public void Execute(int index)
    {
        if (index % 3 != 0) return;
        WeldKernels.MarkCollapsed(vertices, mergedtris, index, keepRepeated: false);
    }
}
