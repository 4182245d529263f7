using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Move press: flags every vertex whose object-matrix position lies within <see cref="num2"/> (shaped distance)
/// of the mirror centre (when <see cref="IsSym"/>) or of the drag vertex. Flags are only set; no mask test (masked
/// vertices are held still by the step kernel). Parallel-for, batch 64.</summary>
public struct SculptDragStoreData : IJobParallelFor
{
    /// <summary>Vertex positions, object space.</summary>
    public Vector3[] verticesJob;
    /// <summary>Fourth UV channel (x = mask); not read.</summary>
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    /// <summary>Mirror centre, in the frame of <see cref="trans4x4"/>.</summary>
    public Vector3 symmetry;
    /// <summary>Not read.</summary>
    public float maskWeight;
    public float num2;
    /// <summary>Object position and rotation, unit scale.</summary>
    public Matrix4x4 trans4x4;
    public bool IsSym;
    public SculptEngine.SymmetryMode smode;
    /// <summary>Main centre (the drag vertex), in the frame of <see cref="trans4x4"/>.</summary>
    public Vector3 trickshot;
    public SculptEngine.BrushShape bshapeStatic;
    // Declared scratch of the record; Execute keeps its distances local, so invocations share nothing.
    public float num25, num27;

    public void Execute(int i)
    {
        var w = Vector3.Transform(verticesJob[i], trans4x4);
        if (IsSym && BrushMath.Stroke(w, symmetry, bshapeStatic) <= num2) IsBrushedArray[i] = true;
        if (BrushMath.Stroke(w, trickshot, bshapeStatic) <= num2) IsBrushedArray[i] = true;
    }
}
