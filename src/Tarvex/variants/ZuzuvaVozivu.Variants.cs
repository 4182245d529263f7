using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class ZuzuvaVozivu
{
    /// <summary>Rebuilds <see cref="mergedtris"/> corner for corner over every list of <paramref name="mesh"/> one after
    /// another, with the positions <paramref name="vertices"/>; <paramref name="triangles"/> is not read. The build is not
    /// remembered, so the live readers rebuild before use.</summary>
    public static void MergetriGenerate(Mesh mesh, Vector3[] vertices, int[]? triangles)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        var (all, _) = t.Concat();
        mergedtris = EngineIndexKernels.Merge(vertices, all);
    }
}
