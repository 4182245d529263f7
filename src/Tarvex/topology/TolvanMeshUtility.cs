using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Mesh simplification utility: edge collapse by quadric error over every submesh of a mesh.</summary>
public static class TolvanMeshUtility
{
    /// <summary>Simplifies <paramref name="mesh"/> in place to about <paramref name="targetFaces"/> triangles. With
    /// <paramref name="highQuality"/> the kept vertices move to their least-error positions. Every channel the mesh has
    /// is carried by the kept vertices; submeshes keep their triangles' membership; normals are recomputed when present.
    /// Quad submeshes become triangles.</summary>
    public static void SimplifyMesh(Mesh mesh, int targetFaces, bool highQuality)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int subCount = mesh.SubMeshCount;
        var all = new List<int>();
        var sub = new List<int>();
        for (int s = 0; s < subCount; s++)
        {
            var t = mesh.GetTriangles(s);
            all.AddRange(t);
            for (int i = 0; i < t.Length / 3; i++) sub.Add(s);
        }
        if (all.Count / 3 <= targetFaces) return;
        QuadricDecimator.Simplify(mesh.VerticesSpan, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all), targetFaces, highQuality,
            out var positions, out var tris, out var source, out var origin);

        bool hadNormals = mesh.NormalsSpan.Length > 0;
        var tangents = mesh.Tangents;
        var colors = mesh.Colors;
        var uvs = new Vector4[Mesh.UvChannelCount][];
        var dims = new int[Mesh.UvChannelCount];
        for (int c = 0; c < Mesh.UvChannelCount; c++) { dims[c] = mesh.GetUVDimension(c); uvs[c] = dims[c] > 0 ? mesh.GetUVSpan(c).ToArray() : []; }

        mesh.Clear();
        mesh.SetVertices(positions);
        if (tangents.Length > 0) mesh.SetTangents(Gather(tangents, origin));
        if (colors.Length > 0) mesh.SetColors(Gather(colors, origin));
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            if (dims[c] == 0) continue;
            var g = Gather(uvs[c], origin);
            if (dims[c] == 2)
            {
                var two = new Vector2[g.Length];
                for (int i = 0; i < g.Length; i++) two[i] = new Vector2(g[i].X, g[i].Y);
                mesh.SetUVs(c, two);
            }
            else mesh.SetUVs(c, g);
        }
        mesh.SubMeshCount = subCount;
        var perSub = new List<int>[subCount];
        for (int s = 0; s < subCount; s++) perSub[s] = new List<int>();
        for (int t = 0; t < source.Length; t++)
        {
            var l = perSub[sub[source[t]]];
            l.Add(tris[3 * t]); l.Add(tris[3 * t + 1]); l.Add(tris[3 * t + 2]);
        }
        for (int s = 0; s < subCount; s++) mesh.SetTriangles(perSub[s].ToArray(), s);
        if (hadNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    static T[] Gather<T>(T[] src, int[] origin)
    {
        var dst = new T[origin.Length];
        for (int i = 0; i < origin.Length; i++) dst[i] = src[origin[i]];
        return dst;
    }
}
