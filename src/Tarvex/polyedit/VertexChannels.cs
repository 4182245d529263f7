using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Every per-vertex channel of a mesh as growable lists, for topology edits that append or drop vertices and write the
/// mesh back in one go. A channel the mesh lacks stays empty and is written back empty. Bind poses stay on the mesh.
/// </summary>
internal sealed class VertexChannels
{
    /// <summary>Positions, object space.</summary>
    public List<Vector3> Positions = new();
    public List<Vector3> Normals = new();
    public List<Vector4> Tangents = new();
    public List<Color> Colors = new();
    /// <summary>The four UV channels as 4-vectors; <see cref="UvDims"/> gives each one's width (0 when absent). UV4.x is the sculpt mask.</summary>
    public readonly List<Vector4>[] Uvs = [new(), new(), new(), new()];
    public readonly int[] UvDims = new int[4];
    public List<BoneWeight> Weights = new();

    public int Count => Positions.Count;

    /// <summary>The mesh's channels, each present one with room for <paramref name="extra"/> vertices more (so a growing
    /// edit does not reallocate its large arrays on the way).</summary>
    public static VertexChannels Read(Mesh mesh, int extra = 0)
    {
        var c = new VertexChannels();
        Fill(c.Positions, mesh.VerticesSpan, extra);
        Fill(c.Normals, mesh.NormalsSpan, extra);
        Fill(c.Tangents, mesh.TangentsSpan, extra);
        Fill(c.Colors, mesh.ColorsSpan, extra);
        for (int ch = 0; ch < 4; ch++)
        {
            var span = mesh.GetUVSpan(ch);
            Fill(c.Uvs[ch], span, extra);
            c.UvDims[ch] = span.Length == 0 ? 0 : Math.Max(2, mesh.GetUVDimension(ch));
        }
        Fill(c.Weights, mesh.BoneWeights, extra);
        return c;
    }

    static void Fill<T>(List<T> list, ReadOnlySpan<T> data, int extra)
    {
        if (data.Length == 0) return;
        list.Capacity = data.Length + Math.Max(0, extra);
        list.AddRange(data);
    }

    /// <summary>Appends a copy of vertex <paramref name="from"/>'s channels other than the position.</summary>
    public void AppendAttributesOf(int from)
    {
        if (Normals.Count > 0) Normals.Add(Normals[from]);
        if (Tangents.Count > 0) Tangents.Add(Tangents[from]);
        if (Colors.Count > 0) Colors.Add(Colors[from]);
        for (int ch = 0; ch < 4; ch++) if (Uvs[ch].Count > 0) Uvs[ch].Add(Uvs[ch][from]);
        if (Weights.Count > 0) Weights.Add(Weights[from]);
    }

    /// <summary>Keeps the vertices whose <paramref name="map"/> entry is not -1, in order (the map gives their new numbers).</summary>
    public void Compact(int[] map)
    {
        Keep(Positions, map); Keep(Normals, map); Keep(Tangents, map); Keep(Colors, map); Keep(Weights, map);
        for (int ch = 0; ch < 4; ch++) Keep(Uvs[ch], map);
    }

    static void Keep<T>(List<T> list, int[] map)
    {
        if (list.Count == 0) return;
        int w = 0;
        for (int i = 0; i < list.Count && i < map.Length; i++)
            if (map[i] >= 0) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Writes the channels and the index lists into <paramref name="mesh"/>; above 65,000 vertices the mesh
    /// takes 32-bit indices (it never switches back). Bounds are recalculated.</summary>
    public void Write(Mesh mesh, IReadOnlyList<List<int>> submeshes)
    {
        var bind = mesh.Bindposes;
        for (int s = 0; s < mesh.SubMeshCount; s++) mesh.SetTriangles(ReadOnlySpan<int>.Empty, s);
        mesh.SubMeshCount = 1;
        if (Count > 65000) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(CollectionsMarshal.AsSpan(Positions));
        mesh.SetNormals(CollectionsMarshal.AsSpan(Normals));
        mesh.SetTangents(CollectionsMarshal.AsSpan(Tangents));
        mesh.SetColors(CollectionsMarshal.AsSpan(Colors));
        for (int ch = 0; ch < 4; ch++)
        {
            if (UvDims[ch] > 2) mesh.SetUVs(ch, CollectionsMarshal.AsSpan(Uvs[ch]));
            else
            {
                var two = new Vector2[Uvs[ch].Count];
                for (int i = 0; i < two.Length; i++) two[i] = new Vector2(Uvs[ch][i].X, Uvs[ch][i].Y);
                mesh.SetUVs(ch, two);
            }
        }
        mesh.BoneWeights = Weights.Count == Count ? Weights.ToArray() : [];
        if (bind.Length > 0) mesh.Bindposes = bind;
        mesh.SubMeshCount = Math.Max(1, submeshes.Count);
        for (int s = 0; s < submeshes.Count; s++) mesh.SetTriangles(CollectionsMarshal.AsSpan(submeshes[s]), s);
        mesh.RecalculateBounds();
    }
}
