using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// A selection volume open in depth: four planes, plane i through the origin of corner ray i with its normal facing out
/// of the volume. A point is inside when (point − origin) · normal ≤ 0 for all four planes; a zero normal rejects nothing
/// and a point whose offset is not a number is outside.
/// </summary>
public readonly struct SelectionFrustum
{
    readonly Vector3 n0, n1, n2, n3, o0, o1, o2, o3;

    public SelectionFrustum(ReadOnlySpan<Vector3> normals, ReadOnlySpan<Ray> rays)
    {
        if (normals.Length < 4 || rays.Length < 4) throw new ArgumentException("A selection volume needs four normals and four rays");
        (n0, n1, n2, n3) = (normals[0], normals[1], normals[2], normals[3]);
        (o0, o1, o2, o3) = (rays[0].Origin, rays[1].Origin, rays[2].Origin, rays[3].Origin);
    }

    /// <summary>The volume of <paramref name="normals"/> and <paramref name="rays"/>; false when either is missing or short.</summary>
    public static bool TryCreate(Vector3[]? normals, Ray[]? rays, out SelectionFrustum frustum)
    {
        if (normals is not { Length: >= 4 } || rays is not { Length: >= 4 }) { frustum = default; return false; }
        frustum = new SelectionFrustum(normals, rays);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Contains(Vector3 p) =>
        Vector3.Dot(p - o0, n0) <= 0f && Vector3.Dot(p - o1, n1) <= 0f && Vector3.Dot(p - o2, n2) <= 0f && Vector3.Dot(p - o3, n3) <= 0f;

    /// <summary>Whether <paramref name="p"/> is inside; false when the normals or rays are missing.</summary>
    public static bool Contains(Vector3 p, Vector3[]? normals, Ray[]? rays) =>
        TryCreate(normals, rays, out var f) && f.Contains(p);

    /// <summary>
    /// The four plane normals through corner rays given in the order (start, start), (start x, end y), (end, end),
    /// (end x, start y). Perspective planes hold two neighbouring ray directions; orthographic planes hold a rectangle
    /// edge and the shared view direction. Whatever way the corners run on screen, each normal is then turned to face
    /// away from a point inside the volume (the mean origin plus the mean direction); zero normals stay zero.
    /// </summary>
    public static Vector3[] BuildNormals(ReadOnlySpan<Ray> r, bool orthographic)
    {
        if (r.Length < 4) throw new ArgumentException("A selection volume needs four corner rays", nameof(r));
        Vector3[] n = orthographic
            ? [N(Vector3.Cross(N(r[1].Origin - r[0].Origin), r[0].Direction)), N(Vector3.Cross(N(r[3].Origin - r[0].Origin), r[0].Direction)),
               N(Vector3.Cross(N(r[3].Origin - r[2].Origin), r[2].Direction)), N(Vector3.Cross(N(r[1].Origin - r[2].Origin), r[2].Direction))]
            : [N(Vector3.Cross(r[1].Direction, r[0].Direction)), N(Vector3.Cross(r[2].Direction, r[1].Direction)),
               N(Vector3.Cross(r[3].Direction, r[2].Direction)), N(Vector3.Cross(r[0].Direction, r[3].Direction))];
        var origin = (r[0].Origin + r[1].Origin + r[2].Origin + r[3].Origin) / 4;
        var reference = origin + (r[0].Direction + r[1].Direction + r[2].Direction + r[3].Direction) / 4;
        for (int i = 0; i < 4; i++)
            if (Vector3.Dot(reference - r[i].Origin, n[i]) > 0f) n[i] = -n[i];
        return n;
    }

    /// <summary>Divides by the length when it is above 1e-5, else zero.</summary>
    static Vector3 N(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }
}
