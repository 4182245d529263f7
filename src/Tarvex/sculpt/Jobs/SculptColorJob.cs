using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>VertexColor and VertexColorErase: each pass blends a free vertex's colour toward <see cref="selectedColor"/>
/// by clamp(L × strength, 0, 1), L the stamp factor (1 without an image; no falloff table), and copies it into
/// <see cref="oldcolorsJob"/>. Parallel-for, batch 64.</summary>
public struct SculptColorJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    public Color[] colorsJob, oldcolorsJob;
    public Color selectedColor;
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
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;

    public void Execute(int i)
    {
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var v = verticesJob[i];
        float d = BrushMath.Distance(v, zero, trans4x4, bshapeStatic);
        var c = colorsJob[i];
        bool hit = false;
        if (IsSym && BrushMath.Distance(v, symmetry, trans4x4, bshapeStatic) <= num2)
        {
            float l = stamp.Factor(v - symmetry, true, -90f - stamp.angle, 0);
            if (l > 0) { c += (selectedColor - c) * Math.Clamp(l * BrushStrength, 0f, 1f); hit = true; }
        }
        if (d <= num2)
        {
            float l = stamp.Factor(v - zero, false, stamp.angle + 90f, 0);
            if (l > 0) { c += (selectedColor - c) * Math.Clamp(l * BrushStrength, 0f, 1f); hit = true; }
        }
        if (!hit) return;
        colorsJob[i] = c;
        oldcolorsJob[i] = c;
        IsBrushedArray[i] = true;
    }

    /// <summary>2D mirror on this record's axis (1 negates x, 2 negates y).</summary>
    public readonly Vector2 GetSymmetry(Vector2 p) => BrushMath.Mirror(p, (int)smode);
}
