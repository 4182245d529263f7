using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Nearest-element queries: vertex, edge, segment point, edge by ends and ray-triangle. Every scan keeps a candidate only
// when strictly nearer, so the lowest index wins among equals.
public partial class PaintVerts
{
    /// <summary>Result of the mirrored worker search (the plain one writes dragVert).</summary>
    public int dragVert2;

    /// <summary>Whether two positions coincide: squared distance below <see cref="epsilon"/>.</summary>
    public static bool VectorsAreEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < epsilon;

    /// <summary>Index of the vertex nearest <paramref name="pt"/>; -1 for an empty array.</summary>
    public static int NearestVert(Vector3 pt, Vector3[] vertices) => Nearest(pt, vertices, Matrix4x4.Identity, false, false);

    public void NearestVert1(Vector3 pt, Vector3[] vertices) => dragVert = NearestVert(pt, vertices);

    public void NearestVert2(Vector3 pt, Vector3[] vertices) => dragVert2 = NearestVert(pt, vertices);

    /// <summary>Nearest vertex after moving each vertex (not the point) to world space with the sculpt target's full
    /// transform.</summary>
    public int NearestVertTP(Vector3 pt, Vector3[] vertices) => Nearest(pt, vertices, TargetMatrix(), true, false);

    /// <summary>Nearest vertex with point and vertices both moved by the sculpt target's translation and rotation.</summary>
    public int NearestVertTP2(Vector3 pt, Vector3[] vertices) => Nearest(pt, vertices, TargetRigidMatrix(), true, true);

    /// <summary>Starts <see cref="NearestVertTP"/> on the work queue; the index arrives in <see cref="dragVert"/>. Nothing
    /// while an earlier search's result has not been taken (<see cref="ThreadWorker"/> set).</summary>
    public void NearestVertHeavy(Vector3 pt, Vector3[] vertices)
    {
        if (ThreadWorker != null) return;
        var m = TargetMatrix();
        ThreadWorker = WorkQueue.Run(() => dragVert = Nearest(pt, vertices, m, true, false));
    }

    /// <summary>Starts <see cref="NearestVertTP2"/> on the work queue; the index arrives in <see cref="dragVert2"/>.</summary>
    public void NearestVertHeavySym(Vector3 pt, Vector3[] vertices)
    {
        if (ThreadWorkerSym != null) return;
        var m = TargetRigidMatrix();
        ThreadWorkerSym = WorkQueue.Run(() => dragVert2 = Nearest(pt, vertices, m, true, true));
    }

    static Matrix4x4 TargetMatrix() =>
        ZuzuvaVozivu.currentObject is { IsDestroyed: false } o ? o.Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    static Matrix4x4 TargetRigidMatrix()
    {
        if (ZuzuvaVozivu.currentObject is not { IsDestroyed: false } o) return Matrix4x4.Identity;
        var m = Matrix4x4.CreateFromQuaternion(o.Transform.Rotation);
        m.Translation = o.Transform.Position;
        return m;
    }

    static int Nearest(Vector3 pt, Vector3[] vertices, Matrix4x4 m, bool moveVerts, bool movePoint)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (movePoint) pt = Vector3.Transform(pt, m);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = moveVerts ? Vector3.Transform(vertices[i], m) : vertices[i];
            float d = Vector3.DistanceSquared(v, pt);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Index of the edge record whose segment passes nearest <paramref name="pt"/>; -1 when none (empty, or every
    /// record degenerate).</summary>
    public int NearestEdge(Vector3 pt, Edge[] edges) => NearestEdge(pt, edges.AsSpan());

    /// <inheritdoc cref="NearestEdge(Vector3, Edge[])"/>
    public int NearestEdge(Vector3 pt, ReadOnlySpan<Edge> edges)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < edges.Length; i++)
        {
            float d = Vector3.DistanceSquared(pt, NearestPointStrict(edges[i].v1, edges[i].v2, pt));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Position in <paramref name="edges"/> of the edge nearest <paramref name="pt"/>; -1 when none.</summary>
    public int NearestEdgePMesh(Vector3 pt, IReadOnlyList<PolyEdge> edges, Vector3[] vertices)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            if ((uint)e.A >= (uint)vertices.Length || (uint)e.B >= (uint)vertices.Length) continue;
            float d = Vector3.DistanceSquared(pt, NearestPointStrict(vertices[e.A], vertices[e.B], pt));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Edge of a triangle nearest <paramref name="pt"/>: 0 for corners 0-1, 1 for 1-2, 2 for 2-0.</summary>
    public int NearestEdge(Vector3 pt, Vector3[] vectorArray)
    {
        ArgumentNullException.ThrowIfNull(vectorArray);
        if (vectorArray.Length < 3) throw new ArgumentException("A triangle needs three corners.", nameof(vectorArray));
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float d = Vector3.DistanceSquared(pt, NearestPointStrict(vectorArray[i], vectorArray[(i + 1) % 3], pt));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Index of the first record running from <paramref name="pt1"/> to <paramref name="pt2"/> (direction counts);
    /// -1 when none.</summary>
    public int EdgeIndexByPoints(Vector3 pt1, Vector3 pt2, Edge[] edges)
    {
        for (int i = 0; i < edges.Length; i++)
            if (VectorsAreEqual(edges[i].v1, pt1) && VectorsAreEqual(edges[i].v2, pt2)) return i;
        return -1;
    }

    /// <summary>The point of segment <paramref name="lineStart"/>–<paramref name="lineEnd"/> nearest <paramref name="point"/>;
    /// not a number for a segment of length 1e-5 or less.</summary>
    public Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var d = lineEnd - lineStart;
        float len = d.Length();
        var u = len > 1e-5f ? d / len : Vector3.Zero;
        float t = Vector3.Dot(point - lineStart, u) / Vector3.Dot(u, u);
        t = t < 0 ? 0 : t > len ? len : t;
        return lineStart + u * t;
    }

    /// <summary>The same in the plane; not a number for a zero-length segment.</summary>
    public static Vector2 NearestPointStrict(Vector2 lineStart, Vector2 lineEnd, Vector2 point)
    {
        var d = lineEnd - lineStart;
        float len = d.Length();
        var u = Normalize(d);
        float t = Vector2.Dot(point - lineStart, u) / Vector2.Dot(u, u);
        t = t < 0 ? 0 : t > len ? len : t;
        return lineStart + u * t;
    }

    /// <summary><paramref name="p"/> over its length (no guard for zero).</summary>
    public static Vector2 Normalize(Vector2 p) => p / p.Length();

    /// <summary>Two-sided ray-triangle intersection: the ray parameter of the hit, or -1.</summary>
    public static float RayTriangleIntersection(Ray ray, Vector3 vertex1, Vector3 vertex2, Vector3 vertex3)
    {
        Vector3 e1 = vertex2 - vertex1, e2 = vertex3 - vertex1;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (det > -1e-6f && det < 1e-6f) return -1;
        float f = 1f / det;
        var s = ray.Origin - vertex1;
        float u = f * Vector3.Dot(s, p);
        if (u < 0 || u > 1) return -1;
        var q = Vector3.Cross(s, e1);
        float v = f * Vector3.Dot(ray.Direction, q);
        if (v < 0 || u + v > 1) return -1;
        float t = f * Vector3.Dot(e2, q);
        return t < 0 ? -1 : t;
    }
}
