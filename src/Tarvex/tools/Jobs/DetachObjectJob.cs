using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Takes the listed triangles of a submesh index list, highest number first, each with its corner order, and
/// the mean of their corner positions.</summary>
public struct DetachObjectJob : IJob
{
    /// <summary>Normals of the new mesh (not touched).</summary>
    public Vector3[] normals;
    /// <summary>Vertex positions of the new mesh.</summary>
    public Vector3[] vertices;
    /// <summary>The triangle numbers to take.</summary>
    public HashSet<int> indices;
    /// <summary>Output: the index triples of the taken triangles.</summary>
    public List<int> removedtris;
    /// <summary>The source index list (submesh 0).</summary>
    public int[] tris;
    public int[] trisworker;
    /// <summary>Positions of the taken corners.</summary>
    public List<Vector3> totalvertsselected;
    public int submeshStartIndex;
    public int trisLength;
    /// <summary>Output: one element, the mean of <see cref="totalvertsselected"/>.</summary>
    public Vector3[] center;
    public Vector3 total;

    public void Execute()
    {
        for (int p = submeshStartIndex + trisLength - 3; p >= submeshStartIndex; p -= 3)
        {
            if (!indices.Contains(p / 3)) continue;
            trisworker[0] = tris[p]; trisworker[1] = tris[p + 1]; trisworker[2] = tris[p + 2];
            for (int k = 0; k < 3; k++)
            {
                totalvertsselected.Add(vertices[trisworker[k]]);
                removedtris.Add(trisworker[k]);
            }
        }
        foreach (var v in totalvertsselected) total += v;
        center[0] = totalvertsselected.Count > 0 ? total / totalvertsselected.Count : Vector3.Zero;
    }
}
