using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Extrusion of single triangles into open prisms, removal by triangle number and tangents, straight on the mesh
// arrays. Triangle numbers count over the whole triangle list, submesh after submesh.
public partial class ExtrudeMeshC
{
    /// <summary>Each listed triangle becomes an open prism raised by <paramref name="dist"/> along its face normal
    /// (three walls and a cap in its place, in its own submesh). Logs the cap's new vertex numbers, copies UV1 into UV2,
    /// recomputes normals, tangents and bounds.</summary>
    public static void ExtrudeTrianglesByIndex(Mesh mesh, int[] indices, float dist) => ExtrudeByIndex(mesh, indices, dist, true);

    /// <summary><see cref="ExtrudeTrianglesByIndex"/> without log lines: the new vertices keep their corners' normals,
    /// UV2 is only extended and tangents are not recomputed.</summary>
    public static void ExtrudeTrianglesByIndex2(Mesh mesh, int[] indices, float dist) => ExtrudeByIndex(mesh, indices, dist, false);

    static void ExtrudeByIndex(Mesh mesh, int[] indices, float dist, bool first)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        if (mesh.NormalsSpan.Length != mesh.VertexCount) mesh.RecalculateNormals();
        var chosen = ChosenTriangles(mesh, indices);
        var ch = VertexChannels.Read(mesh, 3 * chosen.Count);
        var lists = new List<List<int>>(mesh.SubMeshCount);
        int number = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            var list = new List<int>(src.Length + 18 * chosen.Count);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                int a = src[o], b = src[o + 1], c = src[o + 2];
                if (!chosen.Contains(number)) { list.Add(a); list.Add(b); list.Add(c); continue; }
                var p = ch.Positions;
                var n = Unit(Vector3.Cross(p[b] - p[a], p[c] - p[a])) * dist;
                int a2 = Raised(ch, a, n), b2 = Raised(ch, b, n), c2 = Raised(ch, c, n);
                list.AddRange([a, b2, a2, a, b, b2, b, c2, b2, b, c, c2, c, a2, c2, c, a, a2, a2, b2, c2]);
                if (first) Log.Info("p1" + a2 + " p2" + b2 + " p3" + c2);
            }
            lists.Add(list);
        }
        if (first && ch.Uvs[0].Count > 0)
        {
            ch.Uvs[1] = [.. ch.Uvs[0]];
            ch.UvDims[1] = ch.UvDims[0];
        }
        ch.Write(mesh, lists);
        if (!first) return;
        mesh.RecalculateNormals();
        // The removal step runs on the rebuilt list, where the listed triangles are already replaced: it drops nothing.
        calculateMeshTangents(mesh);
        mesh.RecalculateBounds();
    }

    internal static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    // A copy of vertex from moved by offset, every channel following its source.
    static int Raised(VertexChannels ch, int from, Vector3 offset)
    {
        int i = ch.Count;
        ch.Positions.Add(ch.Positions[from] + offset);
        ch.AppendAttributesOf(from);
        return i;
    }

    // The listed numbers that name a triangle, each once.
    static HashSet<int> ChosenTriangles(Mesh mesh, int[] indices)
    {
        long total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetIndicesSpan(s).Length / 3;
        var set = new HashSet<int>();
        foreach (int t in indices)
            if (t >= 0 && t < total) set.Add(t);
        return set;
    }

    /// <summary>Drops the listed triangles from their submeshes; the vertex arrays stay. Then tangents and bounds.</summary>
    public static void RemoveTrianglesByIndex(Mesh mesh, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        var chosen = ChosenTriangles(mesh, indices);
        var lists = new int[mesh.SubMeshCount][];
        int number = 0;
        for (int s = 0; s < lists.Length; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            var kept = new List<int>(src.Length);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
                if (!chosen.Contains(number)) kept.AddRange([src[o], src[o + 1], src[o + 2]]);
            lists[s] = [.. kept];
        }
        for (int s = 0; s < lists.Length; s++) mesh.SetTriangles(lists[s], s);
        calculateMeshTangents(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>Per-vertex tangents from positions, UV1 and normals (the selection controller's routine).</summary>
    public static void calculateMeshTangents(Mesh mesh) => PaintVerts.CalculateMeshTangents(mesh);
}
