using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Step 3 of the seam-free normals, parallel over triangles: seam vertices take their representative's value.
/// Representatives are final after step 2 and only non-representatives are written, so batches do not conflict.</summary>
public struct CalcMeshJobv2Parallel_3 : IJobParallelFor
{
    public int[] mergedtris;
    public int[] tris;
    public Vector3[] vectorArray4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index)
    {
        int k = index * 3;
        if (!WeldedNormals.PairwiseDistinct(mergedtris[k], mergedtris[k + 1], mergedtris[k + 2])) return;
        WeldedNormals.CopySeam(tris[k], mergedtris[k], vectorArray4);
        WeldedNormals.CopySeam(tris[k + 1], mergedtris[k + 1], vectorArray4);
        WeldedNormals.CopySeam(tris[k + 2], mergedtris[k + 2], vectorArray4);
    }
}
