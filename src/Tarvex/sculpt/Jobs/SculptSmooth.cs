/*
 * Carries out the blending half of a smoothing step, handing each index to NeighbourBlend.Apply
 * once SculptSmoothVector7 has filled the means.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Smooth: blends free vertices under the brush toward their neighbour mean (<see cref="NeighbourBlend"/>).
/// Parallel-for, batch 64.</summary>
public struct SculptSmooth : IJobParallelFor
{
    public Vector3[] verticesJob;
    /// <summary>
    /// Held apart from verticesJob, so moving one vertex leaves its neighbours' targets unchanged
    /// within the pass.
    /// </summary>
    public Vector3[] vectorArray7;
    /// <summary>
    /// A mean in vectorArray7 is valid only where this entry equals stamp.
    /// </summary>
    public int[] avgStamp;
    public int stamp;
    public Vector2[] vectorArray3;
    public bool[] IsBrushedArray;
    public float smoothBrushStrength;
    public float num2;
    public bool IsSym;
    public Matrix4x4 trans4x4;
    public float maskWeight;
    public SculptEngine.SymmetryMode smode;
    public SculptEngine.BrushShape bshapeStatic;
    public Vector3 zero, symmetry;

    public void Execute(int i) => NeighbourBlend.Apply(i, verticesJob, vectorArray7, avgStamp, stamp, vectorArray3,
        IsBrushedArray, smoothBrushStrength, num2, IsSym, trans4x4, maskWeight, bshapeStatic, zero, symmetry);
}
