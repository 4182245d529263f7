using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Scales each held vertex about the centre: v + <see cref="changedelta"/> ⊙ (v − c), c as in <see cref="RotationJobs"/>.</summary>
public struct ScaleJobs : IJobParallelFor
{
    public Vector3[] verts;
    public int[] totalSelected;
    /// <summary>Per-axis scale change.</summary>
    public Vector3 changedelta;
    public Matrix4x4 rotationMatrix;
    public Vector3 VertCenterPos;

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j >= (uint)verts.Length) return;
        Matrix4x4.Invert(rotationMatrix, out var inv);
        var c = Vector3.Transform(VertCenterPos, inv);
        verts[j] += changedelta * (verts[j] - c);
    }
}
