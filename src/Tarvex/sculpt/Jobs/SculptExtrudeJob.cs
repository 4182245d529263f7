using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Extrude: a free vertex under either brush is set to its stroke-start position plus its stroke-start normal ×
/// strength × 0.01: no falloff, no build-up between steps. Parallel-for, batch 64.</summary>
public struct SculptExtrudeJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    /// <summary>Positions and normals at the start of the stroke.</summary>
    public Vector3[] oldverticesJob, oldnormalJob;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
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
        bool hit = BrushMath.Distance(v, zero, trans4x4, bshapeStatic) <= num2
            || (IsSym && BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic) <= num2);
        if (!hit) return;
        verticesJob[i] = oldverticesJob[i] + oldnormalJob[i] * (BrushStrength * 0.01f);
        IsBrushedArray[i] = true;
    }
}
