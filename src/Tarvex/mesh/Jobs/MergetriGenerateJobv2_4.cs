using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Stage 4 of strategy B, parallel over triangles: zeroes a triangle whose three representatives are pairwise
/// different and two of whose positions coincide; a triangle with a repeated representative stays unchanged.</summary>
public struct MergetriGenerateJobv2_4 : IJobParallelFor
{
    public Vector3[] vertices;
    public int[] mergedtris;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index)
    {
        int k = index * 3;
        int r0 = mergedtris[k], r1 = mergedtris[k + 1], r2 = mergedtris[k + 2];
        if (r0 == r1 || r1 == r2 || r2 == r0) return;
        if (WeldKernels.Collapsed(vertices[r0], vertices[r1], vertices[r2]))
            mergedtris[k] = mergedtris[k + 1] = mergedtris[k + 2] = 0;
    }
}
