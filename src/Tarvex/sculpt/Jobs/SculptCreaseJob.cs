using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Crease and Pinch: each pass pulls the vertex toward the hit point by <see cref="pinchvalue"/> × 0.01 × falloff
/// and pushes it against the average normal by strength × 0.15 × 0.02 × falloff; the direct pass reads the vertex as
/// the mirrored pass left it. Parallel-for, batch 64.</summary>
public struct SculptCreaseJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    public float[] SampledPoints;
    public int NumberofSamples;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public Vector3 symmetry;
    public bool IsSym;
    public float maskWeight;
    public float BrushStrength;
    public float num2;
    /// <summary>Pull toward the hit point (the pinch amount).</summary>
    public float pinchvalue;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public Vector3 averageNormal;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;

    public void Execute(int i)
    {
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var v = verticesJob[i];
        float d = BrushMath.Distance(v, zero, trans4x4, bshapeStatic);
        float a = BrushStrength * 0.15f;
        float len = averageNormal.Length();
        var n = len > 1e-5f ? averageNormal / len : Vector3.Zero;
        if (IsSym)
        {
            float ds = BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic);
            if (ds <= num2)
            {
                float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - ds / num2);
                v += (v - symmetry) * (pinchvalue * -0.01f * f) + BrushMath.Mirror(n * (a * -0.02f * f), smode);
                IsBrushedArray[i] = true;
            }
        }
        if (d <= num2)
        {
            float f = BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - d / num2);
            v += (v - zero) * (pinchvalue * -0.01f * f) + n * (a * -0.02f * f);
            IsBrushedArray[i] = true;
        }
        verticesJob[i] = v;
    }
}
