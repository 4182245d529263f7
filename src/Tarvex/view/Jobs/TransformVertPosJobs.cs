using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary><see cref="verticesReturn"/>[i] = <see cref="rotationMatrix"/> applied to <see cref="vertices"/>[i] as a point.</summary>
public struct TransformVertPosJobs : IJobParallelFor
{
    public Vector3[] vertices;
    public Vector3[] verticesReturn;
    public Matrix4x4 rotationMatrix;

    public void Execute(int i) => verticesReturn[i] = Vector3.Transform(vertices[i], rotationMatrix);
}
