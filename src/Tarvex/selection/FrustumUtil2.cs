using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

/// <summary>The point and triangle inside tests of the selection volume, for the older drag-rectangle selection.</summary>
public static class FrustumUtil2
{
    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) => FrustumUtil.PointInFrustum(point, frustum, rays);

    /// <summary>True when any of the three corners is inside; a missing volume holds no triangle.</summary>
    public static bool TriInFrustum(Vector3[]? triangle, Vector3[]? frustum, Ray[]? rays) => FrustumUtil.TriInFrustum(triangle, frustum, rays);
}
