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
    public void Execute(int index) => WeldKernels.MarkCollapsed(vertices, mergedtris, index * 3, keepRepeated: true);
}
