using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Area-weighted vertex normals over shared indices, one vertex per index: the sum of cross(b − a, c − a) over
/// the vertex's triangles in ascending order (the same additions, in the same order, as the engine's
/// <see cref="Mesh.RecalculateNormals"/>), normalised. Parallel-for, batch 64.</summary>
public struct StrokeNormalsJob : IJobParallelFor
{
    public Vector3[] vertices;
    /// <summary>Corner list, 3 ints per triangle.</summary>
    public int[] triangles;
    /// <summary>Vertex v's triangles are adjacency[start[v] .. start[v + 1]).</summary>
    public int[] start, adjacency;
    public Vector3[] normals;

    public void Execute(int v)
    {
        var acc = Vector3.Zero;
        for (int k = start[v], end = start[v + 1]; k < end; k++)
        {
            int t = 3 * adjacency[k];
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            acc += Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        }
        float len = acc.Length();
        normals[v] = len > 0 ? acc / len : Vector3.Zero;
    }
}
