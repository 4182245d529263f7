using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Seam-free normals in one job: all four steps of <see cref="WeldedNormals"/> over the welded index.</summary>
public struct CalcMeshJobv2 : IJob
{
    /// <summary>Welded index: <see cref="corners"/> ints of mesh corners and of their representatives.</summary>
    public int[] tris, mergedtris;
    public int corners;
    /// <summary>Scratch, int per vertex: the count of step 1.</summary>
    public int[] numArray;
    public Vector3[] vertices;
    public int vertexCount;
    /// <summary>Scratch, Vector3 per vertex: face sums A.</summary>
    public Vector3[] vectorArray3;
    /// <summary>Out, Vector3 per vertex: the normals B.</summary>
    public Vector3[] vectorArray4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute() =>
        WeldedNormals.Run(tris, mergedtris, corners, vertices, vertexCount, numArray, vectorArray3, vectorArray4);
}
