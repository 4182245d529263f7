using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Clay: as Draw with factor 0.001 and the mirrored pass along the mirrored area's own normal. The stamp is
/// looked up whenever an image is given (a black pixel changes nothing); without an image the factor is 1.</summary>
public struct SculptClayJob : IJobParallelFor
{
    public Vector3[] verticesJob;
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
    public Vector3 averageNormal, averageNormalSym;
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
                float l = stamp.Factor(v - symmetry, true, -90f - stamp.angle, 0);
                if (l > 0)
                {
                    float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - ds / num2);
                    moved += BrushMath.Mirror(averageNormalSym * (BrushStrength * l * 0.001f * f), smode);
                    IsBrushedArray[i] = true;
                }
            }
        }
        if (d <= num2)
        {
            float l = stamp.Factor(v - zero, false, stamp.angle + 90f, 0);
            if (l > 0)
            {
                float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - d / num2);
                moved += averageNormal * (BrushStrength * l * 0.001f * f);
                IsBrushedArray[i] = true;
            }
        }
        verticesJob[i] = moved;
    }
}
