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

    public void Execute(int i) =>
        BrushMath.DisplaceAlongNormal(verticesJob, i, vectorArray3, maskWeight, stamp, SampledPoints, NumberofSamples, IsBrushedArray,
            zero, symmetry, IsSym, trans4x4, bshapeStatic, num2, averageNormal, averageNormalSym, smode, BrushStrength, 0.001f, 0);

    /// <summary>2D mirror on this record's axis (1 negates x, 2 negates y).</summary>
    public readonly Vector2 GetSymmetry(Vector2 p) => BrushMath.Mirror(p, (int)smode);
}
