using System.Numerics;

namespace Tarvex.Engine;

/// <summary>A ray's intersection with one triangle of a <see cref="TriangleBvh"/>. Positions and the normal are in the
/// space the tree was built in.</summary>
public struct BvhHit
{
    /// <summary>Index of the triangle in the index list the tree was built from (index / 3 of its first corner).</summary>
    public int TriangleIndex;
    /// <summary>Distance along the ray, in units of the ray direction's length (metres for a unit direction).</summary>
    public float Distance;
    /// <summary>Weights of the triangle's corners 0, 1 and 2 at the hit point; they add up to 1.</summary>
    public Vector3 Barycentric;
    /// <summary>Hit point.</summary>
    public Vector3 Point;
    /// <summary>Unit face normal, normalize(cross(b − a, c − a)): towards a viewer that sees the corners run clockwise.</summary>
    public Vector3 Normal;

    public override readonly string ToString() =>
        FormattableString.Invariant($"Triangle {TriangleIndex} at {Distance:0.####} ({Point})");
}
