using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Ray queries against the picking octree. Ray-triangle test after T. Möller and B. Trumbore, "Fast, Minimum Storage
// Ray/Triangle Intersection" (1997), one-sided: a triangle is hit only from the side where (p1 − p0) × (p2 − p0)
// points against the ray, and only in front of the origin. The test's intermediates are static, so queries are
// main-thread only and allocate nothing for the test itself.
public static class ORXRaycast
{
    public static Vector3 edge1, edge2, tVec, pVec, qVec;
    public static float det, invDet, u, v;
    /// <summary>Smallest determinant counted: rejects back faces and rays nearly parallel to the plane.</summary>
    public static float epsilon = 1e-7f;
    /// <summary>Hits closer than this along the ray (or behind the origin) are not hits, world units.</summary>
    public const float MinDistance = 1e-6f;

    /// <summary>The nearest hit over the whole octree; false and a default hit when nothing is hit.</summary>
    public static bool Raycast(Ray ray, out ORXRaycastHit hit)
    {
        hit = new ORXRaycastHit();
        var all = INTERNAL_RaycastAll(ray);
        if (all.Count == 0) return false;
        hit = all[0];
        return true;
    }

    /// <summary>The nearest hit on an object whose layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out ORXRaycastHit hit, int layerMask)
    {
        hit = new ORXRaycastHit();
        var all = RaycastAllList(ray, float.PositiveInfinity, layerMask);
        if (all.Count == 0) return false;
        hit = all[0];
        return true;
    }

    /// <summary>The nearest hit, counted only when <paramref name="layer"/> equals <paramref name="mask"/>, the hit object
    /// lies on <paramref name="layer"/> and that layer's bit is not set in <paramref name="mask"/>.</summary>
    public static bool Raycast(Ray ray, out ORXRaycastHit hit, int layer, int mask)
    {
        hit = new ORXRaycastHit();
        var all = INTERNAL_RaycastAll(ray);
        if (all.Count == 0) return false;
        var first = all[0];
        Log.Info("tag" + first.transform!.SceneObject.Layer.ToString(EngineCulture.Culture));
        Log.Info("tagm" + mask.ToString(EngineCulture.Culture));
        if (layer != mask || first.transform.SceneObject.Layer != layer || (mask & (1 << layer)) != 0) return false;
        hit = first;
        return true;
    }

    /// <summary>Hits not farther than <paramref name="dist"/> on objects whose layer is in <paramref name="layerMask"/>, nearest first.</summary>
    public static List<ORXRaycastHit> RaycastAllList(Ray ray, float dist, int layerMask)
    {
        var all = INTERNAL_RaycastAll(ray);
        all.RemoveAll(h => h.distance > dist || (layerMask & (1 << h.transform!.SceneObject.Layer)) == 0);
        return all;
    }

    public static ORXRaycastHit[] RaycastAll(Ray ray) => [.. INTERNAL_RaycastAll(ray)];

    public static ORXRaycastHit[] RaycastAll(Ray ray, float dist, int layerMask) => [.. RaycastAllList(ray, dist, layerMask)];

    /// <summary>The nearest of all hits, as <see cref="Raycast(Ray, out ORXRaycastHit)"/>.</summary>
    public static bool INTERNAL_Raycast(Ray ray, out ORXRaycastHit hit) => Raycast(ray, out hit);

    /// <summary>Every hit, nearest first; empty when the ray misses the root box. Hits on destroyed or inactive objects are skipped.</summary>
    public static List<ORXRaycastHit> INTERNAL_RaycastAll(Ray ray)
    {
        var root = ORXObjectDictionary.GetOctree();
        if (root == null || !root.bounds.IntersectRay(ray)) return [];
        var hits = RecurseOctreeBounds(root, ray);
        hits.RemoveAll(h => h.transform == null || h.transform.SceneObject.IsDestroyed || !h.transform.SceneObject.ActiveInHierarchy);
        return SortResults(hits);
    }

    /// <summary>Unsorted hits of <paramref name="node"/> and its subtree: a node's own triangles are tested when the ray
    /// meets its box; every child is visited either way (a triangle may lie outside its node's box).</summary>
    public static List<ORXRaycastHit> RecurseOctreeBounds(ORXOctree node, Ray ray)
    {
        var hits = new List<ORXRaycastHit>();
        Collect(node, ray, hits);
        return hits;
    }

    static void Collect(ORXOctree node, Ray ray, List<ORXRaycastHit> hits)
    {
        if (node.triangles.Count > 0 && node.bounds.IntersectRay(ray))
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(node.triangles);
            for (int i = 0; i < span.Length; i++)
                if (TestIntersection(span[i], ray, out float d, out var bc)) hits.Add(BuildRaycastHit(span[i], d, bc.X, bc.Y));
        }
        foreach (var child in node.m_children) Collect(child, ray, hits);
    }

    /// <summary>True when the ray hits the triangle's front side in front of its origin; <paramref name="dist"/> along the
    /// ray and the barycentric pair (weights of corners 1 and 2). Edges count as hits.</summary>
    public static bool TestIntersection(in Triangle triangle, Ray ray, out float dist, out Vector2 baryCoord)
    {
        baryCoord = Vector2.Zero;
        dist = float.PositiveInfinity;
        edge1 = triangle.pt1 - triangle.pt0;
        edge2 = triangle.pt2 - triangle.pt0;
        pVec = Vector3.Cross(ray.Direction, edge2);
        det = Vector3.Dot(edge1, pVec);
        if (det < epsilon) return false;
        tVec = ray.Origin - triangle.pt0;
        u = Vector3.Dot(tVec, pVec);
        if (u < 0f || u > det) return false;
        qVec = Vector3.Cross(tVec, edge1);
        v = Vector3.Dot(ray.Direction, qVec);
        if (v < 0f || u + v > det) return false;
        invDet = 1f / det;
        float t = Vector3.Dot(edge2, qVec) * invDet;
        if (t < MinDistance) return false;
        dist = t;
        baryCoord = new Vector2(u * invDet, v * invDet);
        return true;
    }

    /// <summary>A hit filled from the triangle: texture coordinate, world point and (own-space) normal interpolated at (u, v).</summary>
    public static ORXRaycastHit BuildRaycastHit(in Triangle hitTriangle, float distance, float baryU, float baryV) =>
        new(hitTriangle.trans, hitTriangle.index, distance, new Vector2(baryU, baryV))
        {
            textureCoord = hitTriangle.uv_pt0 + (hitTriangle.uv_pt1 - hitTriangle.uv_pt0) * baryU + (hitTriangle.uv_pt2 - hitTriangle.uv_pt0) * baryV,
            point = hitTriangle.pt0 + (hitTriangle.pt1 - hitTriangle.pt0) * baryU + (hitTriangle.pt2 - hitTriangle.pt0) * baryV,
            normal = hitTriangle.normal_pt0 + (hitTriangle.normal_pt1 - hitTriangle.normal_pt0) * baryU + (hitTriangle.normal_pt2 - hitTriangle.normal_pt0) * baryV,
        };

    /// <summary>Sorts by distance in place, stably: among equal distances the hit found first stays first.</summary>
    public static List<ORXRaycastHit> SortResults(List<ORXRaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > h.distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
        return hits;
    }
}
