using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Strategy A of the welded index as one job: de-duplication over the triangles of every submesh, a position
/// grouping in which the highest vertex index at a position is its representative, the representative of every kept
/// corner, and collapse marking (repeated representatives always collapse).</summary>
public struct MergetriGenerateJobv2 : IJob
{
    /// <summary>Out: kept corners, 3 per triangle (capacity ≥ the triangle ints).</summary>
    public int[] tris;
    /// <summary>Out: [0] = number of ints written to <see cref="tris"/> and <see cref="mergedtris"/>.</summary>
    public int[] trisWorkerthread;
    /// <summary>Positions, Vector3 per vertex, local space; the first <see cref="vertexCount"/> are used.</summary>
    public Vector3[] vertices;
    public int vertexCount;
    /// <summary>Out: representative per kept corner, parallel to <see cref="tris"/>.</summary>
    public int[] mergedtris;
    public int subMeshCount;
    /// <summary>Triangles of all submeshes, 3 ints each; the first <see cref="triangleInts"/> are used.</summary>
    public int[] triangles;
    public int triangleInts;
    /// <summary>Position grouping (the position-to-representative map).</summary>
    internal KeyGrouping dictionary;
    /// <summary>Scratch, one int per vertex: the vertex's representative.</summary>
    public int[] list2;
    internal WeldScratch set;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute()
    {
        int kept = WeldKernels.Deduplicate(vertices, vertexCount, triangles, triangleInts, set, tris);
        trisWorkerthread[0] = kept;

        dictionary.Group(vertices, vertexCount, list2, last: true);

        var v = vertices;
        var rep = list2;
        for (int k = 0; k < kept; k += 3)
        {
            int r0 = rep[tris[k]], r1 = rep[tris[k + 1]], r2 = rep[tris[k + 2]];
            if (WeldKernels.Collapsed(v[r0], v[r1], v[r2])) r0 = r1 = r2 = 0;
            mergedtris[k] = r0; mergedtris[k + 1] = r1; mergedtris[k + 2] = r2;
        }
    }
}
