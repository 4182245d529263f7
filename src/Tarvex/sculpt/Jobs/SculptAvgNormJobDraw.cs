using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The average-normal sums of <see cref="SculptAvgNormJob"/> over the vertices <see cref="CullingVertsJob"/> kept:
/// parallel-for over the <see cref="count"/> entries of <see cref="listvertindex"/>, batch 64, partial sums per batch.</summary>
public struct SculptAvgNormJobDraw : IJobParallelFor
{
    public Vector3[] verticesJob;
    /// <summary>Indices to visit (ascending), <see cref="count"/> of them.</summary>
    public int[] listvertindex;
    public int count;
    public Vector3[] normalJob;
    public Vector2[] vectorArray3;
    public bool IsSym;
    public Vector3 symmetry;
    public float maskWeight;
    public float num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public Vector3[] FinalaverageNormal;
    public SculptEngine.SymmetryMode smode;
    /// <summary>Per-batch partial sums, 2 per batch, zero on entry.</summary>
    public Vector3[] partialSums;

    public void Execute(int k)
    {
        var inner = new SculptAvgNormJob
        {
            verticesJob = verticesJob, normalJob = normalJob, vectorArray3 = vectorArray3, IsSym = IsSym,
            symmetry = symmetry, maskWeight = maskWeight, num2 = num2, zero = zero, trans4x4 = trans4x4,
            FinalaverageNormal = FinalaverageNormal, smode = smode, partialSums = partialSums,
        };
        SculptAvgNormJob.Accumulate(ref inner, k, listvertindex[k]);
    }
}
