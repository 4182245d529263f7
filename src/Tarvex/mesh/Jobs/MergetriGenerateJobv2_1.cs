using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Stage 1 of strategy B: de-duplication of the submesh-0 triangles, as in strategy A.</summary>
public struct MergetriGenerateJobv2_1 : IJob
{
    /// <summary>Out: [0] = number of kept corner ints in <see cref="list"/>.</summary>
    public int[] trisWorkerthread;
    public Vector3[] vertices;
    public int vertexCount;
    /// <summary>Submesh-0 triangles, 3 ints each; <see cref="tricount"/> triangles are used.</summary>
    public int[] triangles;
    /// <summary>Out: kept corners.</summary>
    public int[] list;
    internal WeldScratch set;
    public int tricount;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute() =>
        trisWorkerthread[0] = WeldKernels.Deduplicate(vertices, vertexCount, triangles, tricount * 3, set, list);
}
