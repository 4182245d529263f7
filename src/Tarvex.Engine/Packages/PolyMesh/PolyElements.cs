namespace Tarvex.Engine;

/// <summary>A face of an editable poly mesh: its corner indices (3 or more, in winding order) and its submesh.</summary>
public sealed class PolyFace
{
    /// <summary>Corner vertex indices; a triangle fan over them gives the face's triangles.</summary>
    public int[] Indexes { get; set; } = [];
    /// <summary>Submesh the face belongs to; default 0.</summary>
    public int SubmeshIndex { get; set; }
}

/// <summary>An edge of an editable poly mesh between two vertex indices.</summary>
public readonly record struct PolyEdge(int A, int B);
