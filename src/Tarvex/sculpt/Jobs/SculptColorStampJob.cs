using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>ColorStamp: every colour restarts from its stroke-start value; a free vertex under a brush blends from that
/// value toward <see cref="selectedColor"/> by clamp(L × strength, 0, 1); the direct pass wins. No brushed flags.
/// Parallel-for, batch 64.</summary>
public struct SculptColorStampJob : IJobParallelFor
{
    public Vector3[] verticesJob, OldVertJob;
    public Color[] colorsJob, OldcolorsJob;
    public Vector2[] vectorArray3;
    public StampInput stamp;
    public Vector3 symmetry;
    public bool IsSym;
    public float maskWeight;
    public float BrushStrength;
    public float num2;
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    public Color selectedColor;

    public void Execute(int i)
    {
        var old = OldcolorsJob[i];
        colorsJob[i] = old;
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var v = verticesJob[i];
        var p = OldVertJob[i];
        if (IsSym && BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic) <= num2)
        {
            float l = stamp.Factor(p - symmetry, true, -stamp.angle, 0);
            if (l > 0) colorsJob[i] = old + (selectedColor - old) * Math.Clamp(l * BrushStrength, 0f, 1f);
        }
        if (BrushMath.Distance(v, zero, trans4x4, bshapeStatic) <= num2)
        {
            float l = stamp.Factor(p - zero, false, stamp.angle, 0);
            if (l > 0) colorsJob[i] = old + (selectedColor - old) * Math.Clamp(l * BrushStrength, 0f, 1f);
        }
    }

    /// <summary>2D mirror on this record's axis (1 negates x, 2 negates y).</summary>
    public readonly Vector2 GetSymmetry(Vector2 p) => BrushMath.Mirror(p, (int)smode);
}
