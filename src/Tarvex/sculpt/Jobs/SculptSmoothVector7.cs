using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Neighbour means of the positions, spread to seam duplicates (single job over the brush region's triangles).</summary>
public struct SculptSmoothVector7 : IJob
{
    public Vector3[] verticesJob;
    /// <summary>Output means, one per vertex; valid where avgStamp == stamp.</summary>
    public Vector3[] vectorArray7;
    public int[] mergedtris, tris;
    /// <summary>Contribution counts of the count pass.</summary>
    public int[] numArray6;
    public int[] triList;
    public int triCount;
    public int[] avgStamp;
    public int stamp;
    /// <summary>The welded index's position grouping (representative per vertex), or null.</summary>
    public int[]? groups;

    public void Execute() => NeighbourMeans.Means<Vector3, Vector3Value>(verticesJob, mergedtris, tris, triList, triCount,
        numArray6, vectorArray7, avgStamp, stamp, spread: true, groups);
}
