using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Strategy A of the welded index as one job: de-duplication over the triangles of every submesh, a position map
/// in which the highest vertex index at a position is its representative, the representative of every kept corner, and
/// collapse marking (repeated representatives always collapse).</summary>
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
    internal PositionMap dictionary;
    /// <summary>Scratch, one int per vertex: the vertex's slot in the map, then its representative.</summary>
    public int[] list2;
    internal TriangleKeySet set;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute()
    {
        int kept = WeldKernels.Deduplicate(vertices, vertexCount, triangles, triangleInts, set, tris);
        trisWorkerthread[0] = kept;

        dictionary.Begin(vertices, vertexCount);
        for (int i = 0; i < vertexCount; i++) list2[i] = dictionary.InsertOverwrite(i);
        for (int i = 0; i < vertexCount; i++) list2[i] = dictionary.ValueAt(list2[i]);

        for (int k = 0; k < kept; k++) mergedtris[k] = list2[tris[k]];

        var v = vertices;
        for (int k = 0; k < kept; k += 3)
        {
            if (WeldKernels.Collapsed(v[mergedtris[k]], v[mergedtris[k + 1]], v[mergedtris[k + 2]]))
                mergedtris[k] = mergedtris[k + 1] = mergedtris[k + 2] = 0;
        }
    }
}
