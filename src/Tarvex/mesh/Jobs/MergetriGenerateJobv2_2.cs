using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Stage 2 of strategy B, parallel over vertices: each vertex adds its position; the lowest vertex of a position
/// becomes its representative, whatever the scheduling.</summary>
public struct MergetriGenerateJobv2_2 : IJobParallelFor
{
    public Vector3[] vertices;
    internal PositionMap dictionary;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index) => dictionary.TryAddLowest(index);
}
