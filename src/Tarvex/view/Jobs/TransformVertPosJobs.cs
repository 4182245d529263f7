using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary><see cref="verticesReturn"/>[i] = <see cref="rotationMatrix"/> applied to <see cref="vertices"/>[i] as a point.</summary>
public struct TransformVertPosJobs : IJobParallelFor
{
    public Vector3[] vertices;
    public Vector3[] verticesReturn;
    public Matrix4x4 rotationMatrix;

    public void Execute(int i) => verticesReturn[i] = Point(vertices[i], rotationMatrix);

    /// <summary>One position through <paramref name="m"/> (also for in-place loops over a mesh's own positions).</summary>
    public static Vector3 Point(Vector3 v, in Matrix4x4 m) => Vector3.Transform(v, m);
}
