using Tarvex.Engine;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex;

/// <summary>Step 4 of the seam-free normals, parallel over vertices: each vertex is normalised once.</summary>
public struct CalcMeshJobv2Parallel_4 : IJobParallelFor
{
    public Vector3[] vectorArray4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute(int index) => vectorArray4[index] = WeldedNormals.Normalise(vectorArray4[index]);
}
