using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Step 1 of the seam-free normals, parallel over triangles: face sums added atomically, so no update is lost.
/// Skips triangles whose representatives repeat.</summary>
public struct CalcMeshJobv2Parallel_1 : IJobParallelFor
{
    public int[] mergedtris;
    /// <summary>Int per vertex, zeroed by the caller.</summary>
    public int[] numArray;
    public Vector3[] vertices;
    /// <summary>Face sums A, Vector3 per vertex, zeroed by the caller.</summary>
    public Vector3[] vectorArray3;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index)
    {
        int k = index * 3;
        int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
        if (!WeldedNormals.PairwiseDistinct(r0, r1, r2)) return;
        var f2 = 2f * WeldedNormals.FaceNormal(vertices[r0], vertices[r1], vertices[r2]);
        Interlocked.Add(ref numArray[r0], 2);
        Interlocked.Add(ref numArray[r1], 2);
        Interlocked.Add(ref numArray[r2], 2);
        AtomicAdd(vectorArray3, r0, f2);
        AtomicAdd(vectorArray3, r1, f2);
        AtomicAdd(vectorArray3, r2, f2);
    }

    internal static void AtomicAdd(Vector3[] array, int i, Vector3 v)
    {
        ref var e = ref array[i];
        AtomicFloat.Add(ref e.X, v.X);
        AtomicFloat.Add(ref e.Y, v.Y);
        AtomicFloat.Add(ref e.Z, v.Z);
    }
}
