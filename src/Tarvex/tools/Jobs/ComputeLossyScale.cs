using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary><see cref="verticesReturn"/>[i] = <see cref="rotationMatrix"/> applied as a point to <see cref="vertices"/>[i]
/// scaled component by component by <see cref="lossyScale"/>; the plain scale bake passes the identity.</summary>
public struct ComputeLossyScale : IJobParallelFor
{
    public Vector3[] vertices;
    public Vector3[] verticesReturn;
    public Vector3 lossyScale;
    /// <summary>Scratch of the element being processed (each worker has its own copy of the job).</summary>
    public Vector3 vertices2;
    public Matrix4x4 rotationMatrix;

    public void Execute(int i)
    {
        var v = vertices[i] * lossyScale;
        verticesReturn[i] = Vector3.Transform(v, rotationMatrix);
    }
}
