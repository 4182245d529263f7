using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>One slice per index of the average edge length: slice s sums the mean edge lengths of triangles s, s + T,
/// s + 2T, … (T = <see cref="sliceCount"/>), skipping absent triangles (all three corners 0).</summary>
public struct AveragePointDistanceJob : IJobParallelFor
{
    public Vector3[] vertices;
    /// <summary>Corner list, 3 ints per triangle.</summary>
    public int[] triangles;
    public int sliceCount;
    /// <summary>Out, one per slice: sum of the per-triangle means.</summary>
    public double[] sums;
    /// <summary>Out, one per slice: number of counted triangles.</summary>
    public int[] counts;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index)
    {
        double sum = 0;
        int count = 0;
        int step = sliceCount * 3;
        var v = vertices;
        var t = triangles;
        for (int k = index * 3; k + 2 < t.Length; k += step)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            if ((a | b | c) == 0) continue;
            sum += SculptEngine.MeanEdgeLength(v[a], v[b], v[c]);
            count++;
        }
        sums[index] = sum;
        counts[index] = count;
    }
}
