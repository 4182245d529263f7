using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Sums <see cref="matrix"/> applied to each held vertex into <see cref="result"/>[0] (one thread).</summary>
public struct UpdateControlsCenterVertPosJobs : IJob
{
    /// <summary>Vertex positions, mesh space.</summary>
    public Vector3[] vertices;
    /// <summary>Held vertex indices; those at or past the vertex count are skipped.</summary>
    public int[] totalSelected;
    /// <summary>The active object's position and rotation with unit scale.</summary>
    public Matrix4x4 matrix;
    /// <summary>One element: the sum (world space).</summary>
    public Vector3[] result;

    public void Execute()
    {
        var sum = Vector3.Zero;
        foreach (var j in totalSelected) if ((uint)j < (uint)vertices.Length) sum += Vector3.Transform(vertices[j], matrix);
        result[0] += sum;
    }
}
