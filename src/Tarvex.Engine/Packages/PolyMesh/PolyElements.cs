using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

/// <summary>Planar UV projection of a face: tiled by default.</summary>
public readonly record struct PolyUvSettings(Vector2 Scale, Vector2 Offset, float Rotation)
{
    /// <summary>One tile per unit, no offset, no turn.</summary>
    public static PolyUvSettings Tile => new(Vector2.One, Vector2.Zero, 0);
}

/// <summary>
/// A face of an editable poly mesh: its outline as corner vertex indices in winding order (each index in at most one
/// face), its submesh and its UV, smoothing, texture and element groups.
/// </summary>
public sealed class PolyFace
{
    /// <summary>Outline corners in winding order; <see cref="PolyMesh.TriangleIndexes"/> gives the triangle list.</summary>
    public int[] Indexes { get; set; } = [];
    /// <summary>Submesh the face belongs to; default 0.</summary>
    public int SubmeshIndex { get; set; }
    public PolyUvSettings Uv { get; set; } = PolyUvSettings.Tile;
    public int SmoothingGroup { get; set; }
    public int TextureGroup { get; set; } = -1;
    public int ElementGroup { get; set; } = -1;
    /// <summary>UVs come from the vertices; off: the face's planar projection.</summary>
    public bool ManualUV { get; set; } = true;

    /// <summary>A copy with its own index array.</summary>
    public PolyFace Clone() => new()
    {
        Indexes = (int[])Indexes.Clone(), SubmeshIndex = SubmeshIndex, Uv = Uv, SmoothingGroup = SmoothingGroup,
        TextureGroup = TextureGroup, ElementGroup = ElementGroup, ManualUV = ManualUV,
    };
}

/// <summary>An edge of an editable poly mesh between two vertex indices.</summary>
public readonly record struct PolyEdge(int A, int B);

/// <summary>Every channel of one poly-mesh vertex; compared by value.</summary>
public readonly record struct PolyVertex(Vector3 Position, Vector3 Normal, Vector4 Tangent, Color Color, Vector4 Uv0, Vector4 Uv1, Vector4 Uv2, Vector4 Uv3)
{
    /// <summary>The channels of <paramref name="a"/> and <paramref name="b"/> mixed at <paramref name="t"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PolyVertex Lerp(in PolyVertex a, in PolyVertex b, float t)
    {
        var n = Vector3.Lerp(a.Normal, b.Normal, t);
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        return new(Vector3.Lerp(a.Position, b.Position, t), n, Vector4.Lerp(a.Tangent, b.Tangent, t), Color.Lerp(a.Color, b.Color, t),
            Vector4.Lerp(a.Uv0, b.Uv0, t), Vector4.Lerp(a.Uv1, b.Uv1, t), Vector4.Lerp(a.Uv2, b.Uv2, t), Vector4.Lerp(a.Uv3, b.Uv3, t));
    }
}
