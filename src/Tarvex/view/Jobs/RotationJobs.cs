using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Turns each held vertex by the Euler angles <see cref="changedelta"/> (degrees) about the centre
/// <see cref="VertCenterPos"/> taken through the inverse of <see cref="rotationMatrix"/>. Build it with
/// <see cref="For"/>, which inverts the matrix and makes the turn once; a job set up field by field does that once
/// per batch (each batch runs its own copy).</summary>
public struct RotationJobs : IJobParallelFor
{
    public Vector3[] verts;
    public int[] totalSelected;
    public Vector3 changedelta;
    public Matrix4x4 rotationMatrix;
    /// <summary>Centre, world space.</summary>
    public Vector3 VertCenterPos;
    Vector3 _centre;
    Quaternion _turn;
    bool _ready;

    public static RotationJobs For(Vector3[] verts, int[] totalSelected, Vector3 changedelta, Matrix4x4 rotationMatrix, Vector3 VertCenterPos)
    {
        var job = new RotationJobs
        {
            verts = verts, totalSelected = totalSelected, changedelta = changedelta, rotationMatrix = rotationMatrix,
            VertCenterPos = VertCenterPos,
        };
        job.Prepare();
        return job;
    }

    void Prepare()
    {
        Matrix4x4.Invert(rotationMatrix, out var inv);
        _centre = Vector3.Transform(VertCenterPos, inv);
        _turn = Tarvex.Engine.Rotation.Euler(changedelta.X, changedelta.Y, changedelta.Z);
        _ready = true;
    }

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j >= (uint)verts.Length) return;
        if (!_ready) Prepare();
        verts[j] = Vector3.Transform(verts[j] - _centre, _turn) + _centre;
    }
}
