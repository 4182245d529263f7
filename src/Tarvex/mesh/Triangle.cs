using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One world-space triangle of the picking octree: corners, texture coordinates (channel 0), vertex normals as
/// the mesh stores them (its own space), the owner's transform and the triangle's number in the mesh's index list.
/// A value type so a node's triangle list is one flat array.</summary>
public struct Triangle
{
    /// <summary>Corner positions, world space once constructed.</summary>
    public Vector3 pt0, pt1, pt2;
    public Vector2 uv_pt0, uv_pt1, uv_pt2;
    /// <summary>Vertex normals of the corners in the mesh's own space, not normalised.</summary>
    public Vector3 normal_pt0, normal_pt1, normal_pt2;
    public Transform trans;
    /// <summary>Position of the triangle's first index in the mesh's index list, divided by 3.</summary>
    public int index;

    /// <summary>Stores the corners given in the mesh's own space and moves them into world space with <paramref name="trans"/>.</summary>
    public Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2,
        Vector3 n0, Vector3 n1, Vector3 n2, Transform trans, int index)
    {
        pt0 = p0; pt1 = p1; pt2 = p2;
        uv_pt0 = uv0; uv_pt1 = uv1; uv_pt2 = uv2;
        normal_pt0 = n0; normal_pt1 = n1; normal_pt2 = n2;
        this.trans = trans;
        this.index = index;
        UpdateVerts(trans.LocalToWorldMatrix);
    }

    /// <summary>Maps the corners through <paramref name="localToWorld"/> (row-vector matrix).</summary>
    public void UpdateVerts(in Matrix4x4 localToWorld)
    {
        pt0 = Vector3.Transform(pt0, localToWorld);
        pt1 = Vector3.Transform(pt1, localToWorld);
        pt2 = Vector3.Transform(pt2, localToWorld);
    }
}
