using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Takes each held vertex through one matrix (the world-space edit conjugated by the object's transform).</summary>
public struct HeldTransformJob : IJobParallelFor
{
    /// <summary>Vertex positions, mesh space; read and written.</summary>
    public Vector3[] verts;
    /// <summary>Held vertex indices; out-of-range ones are skipped.</summary>
    public int[] totalSelected;
    public Matrix4x4 matrix;

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j < (uint)verts.Length) verts[j] = Vector3.Transform(verts[j], matrix);
    }
}
