using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Move step: a free vertex flagged at the press and within <see cref="num2"/> of the mirror hook (mirrored pass,
/// displacement mirrored) or of the hook moves by <see cref="moveresults"/> × <see cref="MoveStrength"/> × falloff; a vertex
/// within both radii gets both. Flags are read, never changed. Parallel-for, batch 64.</summary>
public struct SculptDragMove : IJobParallelFor
{
    public Vector3[] verticesJob;
    /// <summary>The press snapshot; not read.</summary>
    public Vector3[] oldverticesJob;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    /// <summary>Mirror hook, in the frame of <see cref="trans4x4"/>.</summary>
    public Vector3 symmetry;
    public float maskWeight;
    public float[] SampledPoints;
    public int NumberofSamples;
    public float num2;
    /// <summary>Press point, object space; not read.</summary>
    public Vector3 zero;
    public Matrix4x4 trans4x4;
    public bool IsSym;
    public SculptEngine.SymmetryMode smode;
    public float MoveStrength;
    /// <summary>Displacement of this step, object space.</summary>
    public Vector3 moveresults;
    /// <summary>The hook (drag vertex), in the frame of <see cref="trans4x4"/>.</summary>
    public Vector3 trickshot;
    public SculptEngine.BrushShape bshapeStatic;
    public float num25, num27;

    public void Execute(int i)
    {
        if (!IsBrushedArray[i] || !BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var w = Vector3.Transform(verticesJob[i], trans4x4);
        BrushMath.DragDisplace(verticesJob, i, w, trickshot, symmetry, IsSym, num2, bshapeStatic, SampledPoints, NumberofSamples,
            moveresults * MoveStrength, smode);
    }
}
