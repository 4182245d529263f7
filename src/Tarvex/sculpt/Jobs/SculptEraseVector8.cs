using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Neighbour means of the positions for the welded representatives only (no spread; single job).</summary>
public struct SculptEraseVector8 : IJob
{
    public Vector3[] vertices;
    public Vector3[] vectorArray8;
    public int[] mergedtris;
    public int[] numArray7;
    public int[] triList;
    public int triCount;
    public int[] avgStamp;
    public int stamp;

    public void Execute() => NeighbourMeans.Means<Vector3, Vector3Value>(vertices, mergedtris, mergedtris, triList, triCount,
        numArray7, vectorArray8, avgStamp, stamp, spread: false);
}
