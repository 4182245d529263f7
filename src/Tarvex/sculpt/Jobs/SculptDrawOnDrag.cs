using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>SnakeHook step: every free vertex within <see cref="num2"/> of the mirror hook or the hook's current position
/// moves by <see cref="moveresults"/> × <see cref="MoveStrength"/> × falloff (mirrored on the mirror pass) and is flagged,
/// so the pulled region travels with the hook. <see cref="mmode"/> Move measures squared distances against num2²; every
/// other value the shaped distance. Parallel-for, batch 64.</summary>
public struct SculptDrawOnDrag : IJobParallelFor
{
    /// <summary>Distance rule (same values as <see cref="SculptEngine.MoveMode"/>).</summary>
    public enum MoveMode { Move = 0, SnakeHook = 1 }

    public Vector3[] verticesJob;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public Vector3 symmetry;
    public float maskWeight;
    public float num2;
    /// <summary>Not read.</summary>
    public Vector3 zero;
    public float[] SampledPoints;
    public int NumberofSamples;
    public Matrix4x4 trans4x4;
    /// <summary>Passed as zero; not read.</summary>
    public Vector3 averageNormal, averageNormalSym;
    public bool IsSym;
    public SculptEngine.SymmetryMode smode;
    public float MoveStrength;
    public Vector3 moveresults;
    public Vector3 trickshot;
    public MoveMode mmode;
    public SculptEngine.BrushShape bshapeStatic;
    public float num25, num27;

    public void Execute(int i)
    {
        if (!BrushMath.Free(vectorArray3, i, maskWeight)) return;
        var w = Vector3.Transform(verticesJob[i], trans4x4);
        var d = moveresults * MoveStrength;
        bool moved = mmode == MoveMode.SnakeHook
            ? BrushMath.DragDisplace(verticesJob, i, w, trickshot, symmetry, IsSym, num2, bshapeStatic, SampledPoints, NumberofSamples, d, smode)
            : BrushMath.DragDisplaceSquared(verticesJob, i, w, trickshot, symmetry, IsSym, num2, SampledPoints, NumberofSamples, d, smode);
        if (moved) IsBrushedArray[i] = true;
    }
}
