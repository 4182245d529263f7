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
    public void Execute(int index)
    {
        int c = tris[index];
        int r = dictionary.Find(vertices[c]);
        mergedtris[index] = r < 0 ? c : r; // only a NaN position is missing from the map
    }
}
