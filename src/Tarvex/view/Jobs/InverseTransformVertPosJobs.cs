using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary><see cref="verticesReturn"/>[i] = the inverse of <see cref="rotationMatrix"/> applied to <see cref="vertices"/>[i].
/// Build it with <see cref="For"/>, which inverts the matrix once.</summary>
public struct InverseTransformVertPosJobs : IJobParallelFor
{
    public Vector3[] vertices;
    public Vector3[] verticesReturn;
    public Matrix4x4 rotationMatrix;
    Matrix4x4 _inverse;

    public static InverseTransformVertPosJobs For(Matrix4x4 m, Vector3[] vertices, Vector3[] verticesReturn)
    {
        Matrix4x4.Invert(m, out var inv);
        return new() { vertices = vertices, verticesReturn = verticesReturn, rotationMatrix = m, _inverse = inv };
    }

    public void Execute(int i) => verticesReturn[i] = Vector3.Transform(vertices[i], _inverse);
}
