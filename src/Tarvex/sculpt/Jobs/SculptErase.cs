using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Erase: as Smooth, with the spread means (a seam duplicate moves with its representative).
/// Parallel-for, batch 64.</summary>
public struct SculptErase : IJobParallelFor
{
    public Vector3[] vertices;
    public Vector3[] vectorArray8;
    public int[] avgStamp;
    public int stamp;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public float BrushStrength;
    public float num2;
    public bool IsSym;
    public Matrix4x4 trans4x4;
    public float maskWeight;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    public Vector3 zero, symmetry;

    public void Execute(int i) => NeighbourBlend.Apply(i, vertices, vectorArray8, avgStamp, stamp, vectorArray3,
        IsBrushedArray, BrushStrength, num2, IsSym, trans4x4, maskWeight, bshapeStatic, zero, symmetry);
}
