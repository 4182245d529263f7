using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Applies a matrix as a point transform (rotation, scale, translation; no projective divide) to each vertex.</summary>
public struct MovePivotAdvancedJob : IJobParallelFor
{
    /// <summary>Vertex positions, mesh space; read and written in place.</summary>
    public Vector3[] vertices;
    public Matrix4x4 transformationMatrix;

    public void Execute(int i) => vertices[i] = Vector3.Transform(vertices[i], transformationMatrix);
}
