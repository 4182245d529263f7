using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A hit of the collider-free picker.</summary>
public sealed class ORXRaycastHit
{
    /// <summary>Distance from the ray origin along its unit direction, world units (always in front of the origin).</summary>
    public float distance;
    public Transform? transform;
    /// <summary>(u, v): weights of corners 1 and 2; corner 0 weighs 1 − u − v.</summary>
    public Vector2 barycentricCoordinate;
    /// <summary>Texture coordinate (channel 0) interpolated at the hit.</summary>
    public Vector2 textureCoord;
    /// <summary>World-space hit point.</summary>
    public Vector3 point;
    /// <summary>Interpolated vertex normal, in the mesh's own space and not normalised.</summary>
    public Vector3 normal;
    public int triangleIndex;

    public ORXRaycastHit() { }

    public ORXRaycastHit(Transform transform, int triangleIndex, float distance, Vector2 barycentricCoordinate)
    {
        this.transform = transform;
        this.triangleIndex = triangleIndex;
        this.distance = distance;
        this.barycentricCoordinate = barycentricCoordinate;
    }
}
