using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Moves each held vertex by <see cref="changedelta"/>.</summary>
public struct MovementJobs : IJobParallelFor
{
    /// <summary>Vertex positions, mesh space; read and written.</summary>
    public Vector3[] verts;
    /// <summary>Held vertex indices; out-of-range ones are skipped.</summary>
    public int[] totalSelected;
    public Vector3 changedelta;

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j < (uint)verts.Length) verts[j] += changedelta;
    }
}
