using System.Globalization;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// One glyph's mesh under construction: positions, one index array per submesh (three a triangle), normals and UVs
/// (one each per vertex), and one ring of offset vertices per boundary contour.
/// </summary>
public sealed class MeshAttributes
{
    public List<Vector3> Verticies;
    public List<int[]> Indicies;
    public List<Vector3> Normals;
    public List<Vector2> UVs;
    public List<List<ContourVertexAttributes>> VertexAttributes;

    /// <summary>Empty lists; submesh 0 exists and is empty.</summary>
    public MeshAttributes()
    {
        Verticies = new();
        Indicies = [[]];
        Normals = new();
        UVs = new();
        VertexAttributes = new();
    }

    /// <summary>A copy: new lists and index arrays; the rings themselves are shared (nothing changes them once made).</summary>
    public MeshAttributes(MeshAttributes other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Verticies = new(other.Verticies);
        Indicies = other.Indicies.Select(a => (int[])a.Clone()).ToList();
        Normals = new(other.Normals);
        UVs = new(other.UVs);
        VertexAttributes = new(other.VertexAttributes);
    }

    /// <summary>From an engine mesh: its positions, each submesh's indices, its normals and first UV channel.</summary>
    public MeshAttributes(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Verticies = new(mesh.Vertices);
        Indicies = Enumerable.Range(0, mesh.SubMeshCount).Select(mesh.GetTriangles).ToList();
        Normals = new(mesh.Normals);
        UVs = new(mesh.Uv);
        VertexAttributes = new();
    }

    /// <summary>From four lists, taken over as they are, without rings.</summary>
    public MeshAttributes(List<Vector3> verticies, List<int[]> indicies, List<Vector3> normals, List<Vector2> uvs)
    {
        Verticies = verticies;
        Indicies = indicies;
        Normals = normals;
        UVs = uvs;
        VertexAttributes = new();
    }

    /// <summary>
    /// A new engine mesh; positions and UVs multiplied by <paramref name="scale"/> (normals not). 16-bit indices, 32-bit
    /// above 65,535 vertices.
    /// </summary>
    public Mesh ToMesh(float scale)
    {
        var verts = Verticies;
        var uvs = UVs;
        if (scale != 1f)
        {
            verts = new List<Vector3>(Verticies.Count);
            foreach (var v in Verticies) verts.Add(v * scale);
            uvs = new List<Vector2>(UVs.Count);
            foreach (var u in UVs) uvs.Add(u * scale);
        }
        var mesh = new Mesh();
        if (verts.Count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts));
        mesh.SetUVs(0, uvs);
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Normals));
        mesh.SubMeshCount = Indicies.Count;
        for (int i = 0; i < Indicies.Count; i++) mesh.SetTriangles(Indicies[i], i);
        mesh.RecalculateBounds();
        return mesh;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Indicies.Count; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"Indices {i}").Append('\n');
            foreach (int k in Indicies[i]) sb.Append(k.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        sb.Append("Verts\n");
        foreach (var v in Verticies) sb.Append(Contour.Format(v)).Append('\n');
        sb.Append("Norms\n");
        foreach (var n in Normals) sb.Append(Contour.Format(n)).Append('\n');
        sb.Append("UVs\n");
        foreach (var u in UVs) sb.Append(Contour.Format(u)).Append('\n');
        return sb.ToString();
    }
}
