using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Quillon;

/// <summary>The attributes a <see cref="MeshX"/> carries. <see cref="color"/> rides along the UV channels.</summary>
[Flags]
public enum VertexContent
{
    none = 0, pos = 1, normal = 2, tangent = 4, uv0 = 8, uv1 = 16, uv2 = 32, uv3 = 64, color = 128,
    full = pos | normal | tangent | uv0 | uv1 | uv2 | uv3 | color,
}

public static class VertexContentMethods
{
    public static bool HasPosition(this VertexContent c) => (c & VertexContent.pos) != 0;
    public static bool HasNormal(this VertexContent c) => (c & VertexContent.normal) != 0;
    public static bool HasTangent(this VertexContent c) => (c & VertexContent.tangent) != 0;
    public static bool HasUV0(this VertexContent c) => (c & VertexContent.uv0) != 0;
    public static bool HasUV1(this VertexContent c) => (c & VertexContent.uv1) != 0;
    public static bool HasUV2(this VertexContent c) => (c & VertexContent.uv2) != 0;
    public static bool HasUV3(this VertexContent c) => (c & VertexContent.uv3) != 0;
    public static bool HasColor(this VertexContent c) => (c & VertexContent.color) != 0;
}

/// <summary>One vertex with everything it may carry. The bone weight is carried, never averaged.</summary>
public struct Vertex
{
    public int posIndex;
    public Vector3 position, normal, tangent;
    public Vector2 uv0, uv1, uv2, uv3;
    public Vector4 color;
    public BoneWeight boneWeight;
}

public readonly record struct Face(int submesh, int index);

/// <summary>The directed side of <see cref="face"/> from corner <see cref="index"/> to the next corner.</summary>
public readonly record struct Edge(Face face, int index)
{
    public static readonly Edge Invalid = new(new Face(0, 0), -1);
    public bool IsValid => index != -1;
}

public struct Submesh
{
    public int[][] faces;
}

public enum EdgeType { boundary = -1, back = -2, solid = 0, seam0 = 1, seam1 = 2 }

/// <summary>Kept for callers of the empty data form: subdividing it changes nothing.</summary>
public class MeshData
{
    public static MeshData Subdivide(MeshData meshData, int iterations) => meshData;
}
