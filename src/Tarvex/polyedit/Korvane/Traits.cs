using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Kind of a face: every face is made a triangle; quad pairing only records partners.</summary>
public enum FaceType { Triangle, Quad }

/// <summary>Attributes of a welded vertex, taken from the engine vertex it was made from.</summary>
public sealed class VertexTrait
{
    /// <summary>Guards writes of the position (the trait itself: one object less per vertex).</summary>
    public object locker => this;
    /// <summary>Engine vertex index the welded vertex was made from.</summary>
    public int ID;
    public Vector3 Normal = new(0, 0, 1);
    /// <summary>First UV channel.</summary>
    public Vector2 uv;
    /// <summary>Further UV slot (never written by a build).</summary>
    public Vector2 uv1;
    /// <summary>The engine mesh's second UV channel.</summary>
    public Vector2 uv2;
    public Color color = new(1, 1, 1, 1);
    public Vector4 tangent = new(1, 1, 1, 1);
    public BoneWeight boneWeight;
    Vector3 pos;
    /// <summary>Position key of the vertex in its mesh.</summary>
    public int hashCode;
    public float selectionWeight = 1;

    public VertexTrait() { }
    public VertexTrait(int id) { ID = id; }

    public VertexTrait(int id, Vector3 pos, Vector3 Normal, Vector2 uv, Vector2 uv1, Vector2 uv2, Color c, Vector4 t, BoneWeight weight)
    {
        ID = id; this.pos = pos; this.Normal = Normal; this.uv = uv; this.uv1 = uv1; this.uv2 = uv2; color = c; tangent = t; boneWeight = weight;
    }

    /// <summary>Position in the object's local space; reads take no lock, writes take <see cref="locker"/>.</summary>
    public Vector3 position
    {
        get => pos;
        set { lock (locker) pos = value; }
    }

    /// <summary>Writes the position without the lock: for the one-thread builder, which owns the mesh until it returns.</summary>
    internal void SetPositionUnshared(Vector3 value) => pos = value;

    public override string ToString() => ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Attributes of a face: its number and its place in its submesh.</summary>
public sealed class FaceTrait
{
    public int ID;
    public Vector3 Normal = new(0, 0, 1);
    public int subMeshIndex;
    /// <summary>Offset of the face's first index in its submesh's index list.</summary>
    public int subMeshTriID;

    public FaceTrait(int id) { ID = id; }
    public FaceTrait(int id, Vector3 normal, int index, int subMeshTriID) { ID = id; Normal = normal; subMeshIndex = index; this.subMeshTriID = subMeshTriID; }

    public override string ToString() => ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class EdgeTrait
{
    public int ID;
    public EdgeTrait(int id) { ID = id; }
    public override string ToString() => ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class ElementTrait
{
    public int ID;
    public ElementTrait(int id) { ID = id; }
    public override string ToString() => ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An empty trait record.</summary>
public sealed class NullTraits
{
    public override string ToString() => "0";
}

/// <summary>A relation-table entry: the welded vertex at a position and every engine vertex index there, in the order added.</summary>
public sealed class IndexBuffer : IEnumerable<int>
{
    public QXMesh.Vertex vert;
    public List<int> buffer;

    public IndexBuffer(QXMesh.Vertex v) { vert = v; buffer = new List<int>(); }
    /// <summary>Takes <paramref name="indices"/> itself, not a copy.</summary>
    public IndexBuffer(QXMesh.Vertex v, List<int> indices) { vert = v; buffer = indices; }

    public int this[int i] { get => buffer[i]; set => buffer[i] = value; }
    public bool Contains(int val) => buffer.Contains(val);
    public void Add(int val) => buffer.Add(val);
    public List<int>.Enumerator GetEnumerator() => buffer.GetEnumerator();
    IEnumerator<int> IEnumerable<int>.GetEnumerator() => buffer.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => buffer.GetEnumerator();
}

/// <summary>Two parallel lists pairing position keys with index buffers.</summary>
public sealed class RelatedBuffer : IEnumerable<int>
{
    public List<int> hashes = new();
    public List<IndexBuffer> buffer = new();

    public int this[int i] { get => hashes[i]; set => hashes[i] = value; }
    public bool Contains(int val) => hashes.Contains(val);
    public void Add(int hash, IndexBuffer val) { hashes.Add(hash); buffer.Add(val); }
    public List<int>.Enumerator GetEnumerator() => hashes.GetEnumerator();
    IEnumerator<int> IEnumerable<int>.GetEnumerator() => hashes.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => hashes.GetEnumerator();
}
