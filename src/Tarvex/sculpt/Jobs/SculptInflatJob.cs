using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Inflat: each pass pushes the vertex along its stroke-start normal by strength × 0.02 × falloff (the direction
/// is not mirrored, so a vertex in both spheres is pushed twice). Builds up from step to step. Parallel-for, batch 64.</summary>
public struct SculptInflatJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    /// <summary>Normals at the start of the stroke.</summary>
    public Vector3[] oldnormalJob;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public float[] SampledPoints;
    public int NumberofSamples;
    public Vector3 symmetry;
    public bool IsSym;
    public float maskWeight;
    public float BrushStrength;
    public float num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;

    public void Execute(int i)
    {
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var v = verticesJob[i];
        float d = BrushMath.Distance(v, zero, trans4x4, bshapeStatic);
        var n = oldnormalJob[i];
        var moved = v;
        if (IsSym)
        {
            float ds = BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic);
            if (ds <= num2)
            {
                moved += n * (BrushStrength * 0.02f * BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - ds / num2));
                IsBrushedArray[i] = true;
            }
        }
        if (d <= num2)
        {
            moved += n * (BrushStrength * 0.02f * BrushMath.ValueAtTime(SampledPoints, NumberofSamples, 1f - d / num2));
            IsBrushedArray[i] = true;
        }
        verticesJob[i] = moved;
    }
}
