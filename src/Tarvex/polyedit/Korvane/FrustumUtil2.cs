using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Points, segments and triangles against the four side planes of a selection frustum (normals outward,
/// plane k through the origin of ray k); a point on a plane is inside.</summary>
public static class FrustumUtil2
{
    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) => FrustumUtil.PointInFrustum(point, frustum, rays);

    /// <summary>True when both ends are inside.</summary>
    public static bool LineInFrustum(Vector3 p1, Vector3 p2, Vector3[]? frustum, Ray[]? rays) =>
        FrustumUtil.PointInFrustum(p1, frustum, rays) && FrustumUtil.PointInFrustum(p2, frustum, rays);

    /// <summary>True when any corner is inside, checked in order; false when the frustum or the rays are missing.</summary>
    public static bool TriInFrustum(Vector3[]? triangle, Vector3[]? frustum, Ray[]? rays)
    {
        if (frustum == null || rays == null || triangle == null) return false;
        foreach (var p in triangle) if (FrustumUtil.PointInFrustum(p, frustum, rays)) return true;
        return false;
    }
}
