using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Strategy A of the welded index as one job: de-duplication over the triangles of every submesh, a position
/// grouping in which the highest vertex index at a position is its representative, the representative of every kept
/// corner, and collapse marking (repeated representatives always collapse).</summary>
public struct MergetriGenerateJobv2 : IJob
{
    /// <summary>Out: kept corners, 3 per triangle. Refilled when its length is the kept count, else the job writes a
    /// new array; the array written is left in <see cref="WeldScratch.OutTris"/> of <see cref="set"/>.</summary>
    public int[] tris;
    /// <summary>Out: [0] = number of ints written to the index arrays.</summary>
    public int[] trisWorkerthread;
    /// <summary>Positions, Vector3 per vertex, local space; the first <see cref="vertexCount"/> are used.</summary>
    public Vector3[] vertices;
    public int vertexCount;
    /// <summary>Out: representative per kept corner, parallel to <see cref="tris"/>; like <see cref="tris"/>, left in
    /// <see cref="WeldScratch.OutMerged"/>.</summary>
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
        int triCount = triangleInts / 3;
        bool small = triCount < WeldKernels.ParallelTriangles && vertexCount <= WeldKernels.SmallVertices;
        // While the team waits on preempted members, the one-core pass is the steadier choice.
        bool team = triCount >= PartitionedWeld.MinTriangles && triCount < PartitionedWeld.MaxTriangles && WorkerTeam.Size > 1
            && !WorkerTeam.Contended;
        if (small || team)
        {
            var t = tris;
            var m = mergedtris;
            int written = team ? set.Partitioned.Build(vertices, vertexCount, triangles, triCount, list2, ref t, ref m) : -1;
            if (written < 0 && small) written = WeldKernels.BuildSmall(vertices, vertexCount, triangles, triCount, list2, set, ref t, ref m);
            if (written >= 0)
            {
                trisWorkerthread[0] = written;
                set.OutTris = t;
                set.OutMerged = m;
                return;
            }
        }
        WeldKernels.ComputeKeys(vertices, vertexCount, triangles, triCount, set);
        // The two groupings are independent: run them side by side.
        var (s, d, v, n, rep) = (set, dictionary, vertices, vertexCount, list2);
        Parallel.Invoke(
            () => s.Grouping.Group(s.Keys, triCount, s.Chosen, last: false, s.Skip),
            () => d.Group(v, n, rep, last: true));
        var outTris = tris;
        var outMerged = mergedtris;
        trisWorkerthread[0] = WeldKernels.GatherKept(triangles, triCount, set.Chosen, list2, vertices, set, ref outTris, ref outMerged);
        set.OutTris = outTris;
        set.OutMerged = outMerged;
    }
}
