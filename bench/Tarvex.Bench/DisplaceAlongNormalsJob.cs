using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Moves each vertex along its normal by <see cref="Strength"/> times a smooth falloff of its distance to <see cref="Center"/>.</summary>
struct DisplaceAlongNormalsJob : IJobParallelFor
{
    public Vector3[] Source;    // input positions, local space
    public Vector3[] Normals;   // unit normals per vertex
    public Vector3[] Result;    // output positions, same length
    public Vector3 Center;
    public float Radius;
    public float Strength;

    public void Execute(int index) => Result[index] = Displace(Source[index], Normals[index], Center, Radius, Strength);

    /// <summary>p + n · strength · (1 − t²)² with t = |p − centre| / radius, unchanged outside the radius.</summary>
    public static Vector3 Displace(Vector3 p, Vector3 n, Vector3 center, float radius, float strength)
    {
        float t = Vector3.Distance(p, center) / radius;
        if (t >= 1f) return p;
        float s = 1f - t * t;
        return p + n * (strength * s * s);
    }
}
