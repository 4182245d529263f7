namespace Tarvex.Engine;

/// <summary>How a submesh's index list is read.</summary>
public enum MeshTopology
{
    /// <summary>Three indices per triangle.</summary>
    Triangles,
    /// <summary>Four indices per quad (a, b, c, d), read back as triangles (a, b, c) and (a, c, d).</summary>
    Quads,
}

/// <summary>Width of the index buffer the backend is asked to keep. A new mesh uses <see cref="UInt16"/>.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>What changed since the backend last uploaded a mesh. The backend reads and clears these.</summary>
[Flags]
public enum GpuDirty
{
    None = 0,
    Positions = 1,
    Normals = 2,
    /// <summary>Tangents, colours, texture coordinates or skinning data.</summary>
    Other = 4,
    /// <summary>Index lists or the vertex count (buffers may need to grow).</summary>
    Indices = 8,
    All = Positions | Normals | Other | Indices,
}

/// <summary>Up to four bone influences of one vertex. Unused slots have weight 0.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    public readonly bool Equals(BoneWeight o) =>
        BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2 && BoneIndex3 == o.BoneIndex3 &&
        Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() =>
        HashCode.Combine(BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3, Weight0, Weight1, Weight2, Weight3);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}

/// <summary>One bone influence in the variable-count form (see <see cref="Mesh.SetBoneWeights"/>).</summary>
public struct BoneWeight1 : IEquatable<BoneWeight1>
{
    public int BoneIndex;
    public float Weight;

    public BoneWeight1(int boneIndex, float weight) { BoneIndex = boneIndex; Weight = weight; }

    public readonly bool Equals(BoneWeight1 o) => BoneIndex == o.BoneIndex && Weight == o.Weight;
    public override readonly bool Equals(object? obj) => obj is BoneWeight1 b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex, Weight);
    public static bool operator ==(BoneWeight1 a, BoneWeight1 b) => a.Equals(b);
    public static bool operator !=(BoneWeight1 a, BoneWeight1 b) => !a.Equals(b);
}
