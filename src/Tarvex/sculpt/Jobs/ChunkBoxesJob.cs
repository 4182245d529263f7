using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The box of each chunk of <see cref="BrushCandidatesJob.ChunkSize"/> vertices: boxes[2c] min, boxes[2c + 1]
/// max of chunk c's positions (NaN coordinates leave a box alone). Execute(chunk).</summary>
public struct ChunkBoxesJob : IJobParallelFor
{
    public Vector3[] verts;
    public int count;
    /// <summary>Output: two vectors per chunk.</summary>
    public Vector3[] boxes;

    public void Execute(int chunk)
    {
        int start = chunk * BrushCandidatesJob.ChunkSize, end = Math.Min(start + BrushCandidatesJob.ChunkSize, count);
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        for (int i = start; i < end; i++) { mn = Vector3.Min(mn, verts[i]); mx = Vector3.Max(mx, verts[i]); }
        boxes[2 * chunk] = mn;
        boxes[2 * chunk + 1] = mx;
    }
}
