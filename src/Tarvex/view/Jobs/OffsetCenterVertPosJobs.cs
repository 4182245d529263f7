using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Per held vertex i: <see cref="center"/> minus <see cref="matrix"/> applied to the vertex.</summary>
public struct OffsetCenterVertPosJobs : IJobParallelFor
{
    /// <summary>Vertex positions, mesh space.</summary>
    public Vector3[] vertices;
    /// <summary>Held vertex indices; those at or past the vertex count are skipped.</summary>
    public int[] totalSelected;
    public Matrix4x4 matrix;
    /// <summary>Gizmo centre, world space.</summary>
    public Vector3 center;
    /// <summary>One offset per held index.</summary>
    public Vector3[] result;

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j < (uint)vertices.Length) result[i] = center - Vector3.Transform(vertices[j], matrix);
    }
}
