using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Subtracts <see cref="offset"/> from each vertex.</summary>
public struct MovePivotJob : IJobParallelFor
{
    /// <summary>Vertex positions, mesh space; read and written in place.</summary>
    public Vector3[] vertices;
    public Vector3 offset;

    public void Execute(int i) => vertices[i] -= offset;
}
