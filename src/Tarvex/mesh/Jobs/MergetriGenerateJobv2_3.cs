using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Stage 3 of strategy B, parallel over corners: the representative of each kept corner.</summary>
public struct MergetriGenerateJobv2_3 : IJobParallelFor
{
    public Vector3[] vertices;
    internal PositionMap dictionary;
    public int[] tris;
    public int[] mergedtris;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index) => WeldKernels.Represent(dictionary, vertices, tris, mergedtris, index);
}
