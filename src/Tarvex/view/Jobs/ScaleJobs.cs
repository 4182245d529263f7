using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Scales each held vertex about the centre: v + <see cref="changedelta"/> ⊙ (v − c), c as in
/// <see cref="RotationJobs"/>. Build it with <see cref="For"/>, which inverts the matrix once; a job set up field by
/// field does that once per batch.</summary>
public struct ScaleJobs : IJobParallelFor
{
    public Vector3[] verts;
    public int[] totalSelected;
    /// <summary>Per-axis scale change.</summary>
    public Vector3 changedelta;
    public Matrix4x4 rotationMatrix;
    public Vector3 VertCenterPos;
    Vector3 _centre;
    bool _ready;

    public static ScaleJobs For(Vector3[] verts, int[] totalSelected, Vector3 changedelta, Matrix4x4 rotationMatrix, Vector3 VertCenterPos)
    {
        var job = new ScaleJobs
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
        _ready = true;
    }

    public void Execute(int i)
    {
        int j = totalSelected[i];
        if ((uint)j >= (uint)verts.Length) return;
        if (!_ready) Prepare();
        verts[j] += changedelta * (verts[j] - _centre);
    }
}
