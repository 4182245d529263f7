using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Step 2 of the seam-free normals, parallel over triangles: neighbour averages added atomically.
/// Skips triangles whose representatives repeat.</summary>
public struct CalcMeshJobv2Parallel_2 : IJobParallelFor
{
    public int[] mergedtris;
    public int[] numArray;
    public Vector3[] vectorArray3;
    /// <summary>Result B, Vector3 per vertex, zeroed by the caller.</summary>
    public Vector3[] vectorArray4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index)
    {
        int k = index * 3;
        int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
        if (!WeldedNormals.PairwiseDistinct(r0, r1, r2)) return;
        float c0 = WeldedNormals.Divisor(numArray[r0]), c1 = WeldedNormals.Divisor(numArray[r1]), c2 = WeldedNormals.Divisor(numArray[r2]);
        Vector3 a0 = vectorArray3[r0], a1 = vectorArray3[r1], a2 = vectorArray3[r2];
        CalcMeshJobv2Parallel_1.AtomicAdd(vectorArray4, r0, a1 / c0 + a2 / c0);
        CalcMeshJobv2Parallel_1.AtomicAdd(vectorArray4, r1, a0 / c1 + a2 / c1);
        CalcMeshJobv2Parallel_1.AtomicAdd(vectorArray4, r2, a0 / c2 + a1 / c2);
    }
}
