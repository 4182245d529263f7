using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Draw: moves every free vertex under the brush along the average normal by strength × stamp × 0.01 × falloff;
/// the mirrored pass moves by the mirror of the same offset. Offsets build up from step to step. Parallel-for, batch 64.</summary>
public struct SculptDrawJobParallel : IJobParallelFor
{
    public Vector3[] verticesJob;
    /// <summary>Falloff table (time 0 rim … 1 centre), <see cref="NumberofSamples"/> values.</summary>
    public float[] SampledPoints;
    public int NumberofSamples;
    public Vector2[] vectorArray3;
    public StampInput stamp;
    public bool[] IsBrushedArray;
    public Vector3 symmetry;
    public bool IsSym;
    public float maskWeight;
    public float BrushStrength;
    public float num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    /// <summary>Unit average normal of the direct brush.</summary>
    public Vector3 averageNormal;
    public Vector3 averageNormalSym;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;

    public void Execute(int i) =>
        BrushMath.DisplaceAlongNormal(verticesJob, i, vectorArray3, maskWeight, stamp, SampledPoints, NumberofSamples, IsBrushedArray,
            zero, symmetry, IsSym, trans4x4, bshapeStatic, num2, averageNormal, averageNormal, smode, BrushStrength, 0.01f, 1);

    /// <summary>2D mirror on this record's axis (1 negates x, 2 negates y).</summary>
    public readonly Vector2 GetSymmetry(Vector2 p) => BrushMath.Mirror(p, (int)smode);
}
