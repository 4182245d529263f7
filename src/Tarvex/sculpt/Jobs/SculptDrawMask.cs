using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>DrawMask: paints the mask (fourth UV x) toward 0, or toward 1 with <see cref="IsInvert"/>, by
/// w = clamp((1 − d / r) × strength, 0, 1) per pass, mirrored first; y becomes 1. No mask test. Parallel-for, batch 64.</summary>
public struct SculptDrawMask : IJobParallelFor
{
    public Vector3[] vertices;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public float BrushStrength;
    public float num2;
    public bool IsSym;
    public bool IsInvert;
    public Matrix4x4 trans4x4;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    public Vector3 zero, symmetry;

    public void Execute(int i)
    {
        var v = vertices[i];
        float d = BrushMath.Distance(v, zero, trans4x4, bshapeStatic);
        float target = IsInvert ? 1f : 0f;
        var m = vectorArray3[i];
        bool hit = false;
        if (IsSym)
        {
            float ds = BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic);
            if (ds <= num2) { m.X += (target - m.X) * Math.Clamp((1f - ds / num2) * BrushStrength, 0f, 1f); hit = true; }
        }
        if (d <= num2) { m.X += (target - m.X) * Math.Clamp((1f - d / num2) * BrushStrength, 0f, 1f); hit = true; }
        if (!hit) return;
        m.Y = 1f;
        vectorArray3[i] = m;
        IsBrushedArray[i] = true;
    }
}
