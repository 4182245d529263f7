using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

/// <summary>The point and triangle inside tests of the selection volume, for the older drag-rectangle selection.</summary>
public static class FrustumUtil2
{
    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) => FrustumUtil.PointInFrustum(point, frustum, rays);

    /// <summary>True when both ends are inside.</summary>
    public static bool LineInFrustum(Vector3 p1, Vector3 p2, Vector3[]? frustum, Ray[]? rays) =>
        FrustumUtil.PointInFrustum(p1, frustum, rays) && FrustumUtil.PointInFrustum(p2, frustum, rays);

    /// <summary>True when any of the three corners is inside; a missing volume holds no triangle.</summary>
    public static bool TriInFrustum(Vector3[]? triangle, Vector3[]? frustum, Ray[]? rays) => FrustumUtil.TriInFrustum(triangle, frustum, rays);
}
