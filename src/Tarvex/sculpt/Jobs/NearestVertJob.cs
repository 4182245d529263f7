using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Index of the vertex nearest to <see cref="pt"/> by squared world distance (first of equals), single job.</summary>
public struct NearestVertJob : IJob
{
    public Vector3[] vertices;
    public int count;
    /// <summary>Local to world (position and rotation, unit scale).</summary>
    public Matrix4x4 trans4x4;
    /// <summary>The point, object space.</summary>
    public Vector3 pt;
    /// <summary>One element: the result.</summary>
    public int[] nearIndex;
    public float nearDist;

    public void Execute()
    {
        nearIndex[0] = count > 0 ? 0 : -1;
        if (count == 0) return;
        var p = Vector3.Transform(pt, trans4x4);
        nearDist = Vector3.DistanceSquared(Vector3.Transform(vertices[0], trans4x4), p);
        for (int i = 1; i < count; i++)
        {
            float d = Vector3.DistanceSquared(Vector3.Transform(vertices[i], trans4x4), p);
            if (d < nearDist) { nearDist = d; nearIndex[0] = i; }
        }
    }
}
