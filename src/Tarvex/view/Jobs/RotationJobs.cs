using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Turns each held vertex by the Euler angles <see cref="changedelta"/> (degrees) about the centre
/// <see cref="VertCenterPos"/> taken through the inverse of <see cref="rotationMatrix"/>.</summary>
public struct RotationJobs : IJobParallelFor
{
    public Vector3[] verts;
    public int[] totalSelected;
    public Vector3 changedelta;
    public Matrix4x4 rotationMatrix;
    /// <summary>Centre, world space.</summary>
    public Vector3 VertCenterPos;

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j >= (uint)verts.Length) return;
        Matrix4x4.Invert(rotationMatrix, out var inv);
        var c = Vector3.Transform(VertCenterPos, inv);
        var r = Tarvex.Engine.Rotation.Euler(changedelta.X, changedelta.Y, changedelta.Z);
        verts[j] = Vector3.Transform(verts[j] - c, r) + c;
    }
}
