using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Marks the vertices a neighbour brush can reach: regionStamp[i] = stamp when the vertex lies within
/// <see cref="reach"/> (the radius with a small margin) of the hit point or, with <see cref="IsSym"/>, its mirror.
/// Parallel-for, batch 64.</summary>
public struct BrushRegionJob : IJobParallelFor
{
    public Vector3[] verticesJob;
    public int[] regionStamp;
    public int stamp;
    public float reach;
    public bool IsSym;
    public Vector3 zero, symmetry;
    public Matrix4x4 trans4x4;
    public SculptEngine.BrushShape bshapeStatic;

    public void Execute(int i)
    {
        var v = verticesJob[i];
        // The matrix may carry scale (main-thread loops), so the offset is always transformed.
        if (BrushMath.Stroke(Vector3.TransformNormal(v - zero, trans4x4), Vector3.Zero, bshapeStatic) <= reach
            || (IsSym && BrushMath.Stroke(Vector3.TransformNormal(v - symmetry, trans4x4), Vector3.Zero, bshapeStatic) <= reach))
            regionStamp[i] = stamp;
    }
}
