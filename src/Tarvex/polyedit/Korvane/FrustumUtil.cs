using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Inside tests against a selection volume (<see cref="SelectionFrustum"/>): plain points, segments and triangles with
/// the volume given, and incidence-mesh parts against the shared <see cref="frustum"/>, <see cref="rays"/> and
/// <see cref="localmatrix"/>, which callers fill. A missing volume rejects everything.
/// </summary>
public static class FrustumUtil
{
    public static Vector3[]? frustum;
    public static Ray[]? rays;
    /// <summary>Turns incidence-mesh positions into the space of the planes (the object's local-to-world matrix).</summary>
    public static Matrix4x4 localmatrix;

    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) =>
        SelectionFrustum.Contains(point, frustum, rays);

    /// <summary>True when either end is inside; <paramref name="p2"/> is tested only when <paramref name="p1"/> is outside.</summary>
    public static bool LineInFrustum(Vector3 p1, Vector3 p2, Vector3[]? frustum, Ray[]? rays)
    {
        if (!SelectionFrustum.TryCreate(frustum, rays, out var f)) return false;
        return f.Contains(p1) || f.Contains(p2);
    }

    /// <summary>True when any of the first three corners is inside (corners only, never edges or interior).</summary>
    public static bool TriInFrustum(Vector3[]? triangle, Vector3[]? frustum, Ray[]? rays)
    {
        if (triangle is not { Length: >= 3 } || !SelectionFrustum.TryCreate(frustum, rays, out var f)) return false;
        return f.Contains(triangle[0]) || f.Contains(triangle[1]) || f.Contains(triangle[2]);
    }

    /// <summary>Stores <paramref name="lMatrix"/> as <see cref="localmatrix"/>; <paramref name="matrix"/> is not used.</summary>
    public static void ApplyMatrix(Matrix4x4 matrix, Matrix4x4 lMatrix)
    {
        _ = matrix;
        localmatrix = lMatrix;
    }

    static bool Shared(out SelectionFrustum f) => SelectionFrustum.TryCreate(frustum, rays, out f);

    static bool Inside(in SelectionFrustum f, QXMesh.Vertex v) => f.Contains(Vector3.Transform(v.Traits.position, localmatrix));

    /// <summary>The vertex position through <see cref="localmatrix"/> against the shared volume.</summary>
    public static bool PointInFrustum(QXMesh.Vertex vertex)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        return Shared(out var f) && Inside(f, vertex);
    }

    /// <summary>True when both ends are inside; the second is tested only when the first is.</summary>
    public static bool LineInFrustum(QXMesh.Edge edge)
    {
        ArgumentNullException.ThrowIfNull(edge);
        return Shared(out var f) && Inside(f, edge.Vertex0) && Inside(f, edge.Vertex1);
    }

    /// <summary>True when any of the face's three vertices is inside.</summary>
    public static bool TriInFrustum(QXMesh.Face face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (!Shared(out var f)) return false;
        var v = face.vertices;
        return Inside(f, v[0]) || Inside(f, v[1]) || Inside(f, v[2]);
    }

    /// <summary>True when any vertex of any face of the element is inside, faces in list order.</summary>
    public static bool ElementInFrustum(QXMesh.Element element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (!Shared(out var f)) return false;
        foreach (var face in element.faces)
        {
            var v = face.vertices;
            if (Inside(f, v[0]) || Inside(f, v[1]) || Inside(f, v[2])) return true;
        }
        return false;
    }

    public static void ResetStatics()
    {
        frustum = null;
        rays = null;
        localmatrix = default;
    }
}
