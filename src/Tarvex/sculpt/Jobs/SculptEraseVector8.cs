using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Neighbour means of the positions, spread to seam duplicates as smoothing does, so a seam twin takes its
/// representative's result and an Erase stroke keeps the seam closed (single job).</summary>
public struct SculptEraseVector8 : IJob
{
    public Vector3[] vertices;
    public Vector3[] vectorArray8;
    public int[] mergedtris, tris;
    public int[] numArray7;
    public int[] triList;
    public int triCount;
    public int[] avgStamp;
    public int stamp;
    /// <summary>The welded index's position grouping (representative per vertex), or null.</summary>
    public int[]? groups;

    public void Execute() => NeighbourMeans.Means<Vector3, Vector3Value>(vertices, mergedtris, tris, triList, triCount,
        numArray7, vectorArray8, avgStamp, stamp, spread: true, groups);
}
