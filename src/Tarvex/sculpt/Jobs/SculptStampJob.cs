using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Stamp: every vertex restarts from its stroke-start position; a free vertex under a brush is pressed along the
/// average normal by strength × L × 0.05 × falloff, L from the stamp at the stroke-start position (without an image L = 1).
/// Distances are measured from the stroke-start position too, so what a step covers never depends on what the step
/// before pressed. A vertex in both spheres keeps the direct result. Parallel-for, batch 64.</summary>
public struct SculptStampJob : IJobParallelFor
{
    public Vector3[] verticesJob, OldVertJob;
    public Vector2[] vectorArray3;
    public float[] SampledPoints;
    public int NumberofSamples;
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
        var old = OldVertJob[i];
        var v = old;
        verticesJob[i] = old;
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        float d = BrushMath.Distance(v, zero, trans4x4, bshapeStatic);
        if (IsSym)
        {
            float ds = BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic);
            float l = ds <= num2 ? stamp.Factor(old - symmetry, true, -stamp.angle, 0) : 0f;
            if (l > 0)
            {
                float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - ds / num2);
                verticesJob[i] = old + BrushMath.Mirror(averageNormalSym * (BrushStrength * l * 0.05f * f), smode);
                IsBrushedArray[i] = true;
            }
        }
        float ld = d <= num2 ? stamp.Factor(old - zero, false, stamp.angle, 0) : 0f;
        if (ld > 0)
        {
            float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - d / num2);
            verticesJob[i] = old + averageNormal * (BrushStrength * ld * 0.05f * f);
            IsBrushedArray[i] = true;
        }
    }

    /// <summary>2D mirror on this record's axis (1 negates x, 2 negates y).</summary>
    public readonly Vector2 GetSymmetry(Vector2 p) => BrushMath.Mirror(p, (int)smode);
}
