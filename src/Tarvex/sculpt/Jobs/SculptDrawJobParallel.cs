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

    public void Execute(int i)
    {
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var v = verticesJob[i];
        float d = BrushMath.Distance(v, zero, trans4x4, bshapeStatic);
        var moved = v;
        if (IsSym)
        {
            float ds = BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic);
            if (ds <= num2)
            {
                float l = stamp.Factor(v - symmetry, true, -90f - stamp.angle, 1);
                if (l > 0)
                {
                    float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - ds / num2);
                    moved += BrushMath.Mirror(averageNormal * (BrushStrength * l * 0.01f * f), smode);
                    IsBrushedArray[i] = true;
                }
            }
        }
        if (d <= num2)
        {
            float l = stamp.Factor(v - zero, false, stamp.angle + 90f, 1);
            if (l > 0)
            {
                float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - d / num2);
                moved += averageNormal * (BrushStrength * l * 0.01f * f);
                IsBrushedArray[i] = true;
            }
        }
        verticesJob[i] = moved;
    }
}
