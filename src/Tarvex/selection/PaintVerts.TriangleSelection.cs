using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Operations that turn the selected triangles of the active object into meshes of their own.
public partial class PaintVerts
{
    /// <summary>Per submesh (in order): the kept index list and the extracted corners, the latter in reverse triangle
    /// order. Matched entries leave <paramref name="selection"/>; an entry that matches no triangle stays. With
    /// <paramref name="remove"/> false the kept lists are the whole submeshes.</summary>
    internal static (List<List<int>> kept, List<List<int>> extracted) ExtractSelected(Mesh mesh, List<int> selection, bool remove)
    {
        var kept = new List<List<int>>();
        var extracted = new List<List<int>>();
        int before = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = new List<int>(mesh.GetTriangles(s));
            var original = t.ToArray();
            var got = new List<int>();
            for (int i = t.Count - 3; i >= 0; i -= 3)
            {
                for (int j = selection.Count - 1; j >= 0; j--)
                {
                    long at = 3L * selection[j] - before;
                    if (selection[j] < 0 || at < 0 || at + 2 >= original.Length) continue;
                    if (t[i] != original[at] || t[i + 1] != original[at + 1] || t[i + 2] != original[at + 2]) continue;
                    selection.RemoveAt(j);
                    got.AddRange([t[i], t[i + 1], t[i + 2]]);
                    if (remove) t.RemoveRange(i, 3);
                    break;
                }
            }
            kept.Add(t);
            extracted.Add(got);
            before += original.Length;
        }
        return (kept, extracted);
    }

    /// <summary>Deletes the listed triangles from <paramref name="mesh"/>: vertices no kept triangle uses are dropped
    /// (every channel compacted), emptied submeshes dropped; normals, tangents and bounds are recalculated and the new
    /// mesh becomes the active object's.</summary>
    public static void DeleteSelectedTriangles(Mesh mesh, List<int> selectedTriangles)
    {
        if (mesh == null || selectedTriangles == null || selectedTriangles.Count == 0 || plane is not { IsDestroyed: false } active) return;
        var (kept, _) = ExtractSelected(mesh, new List<int>(selectedTriangles), true);
        var channels = VertexChannels.Read(mesh);
        int n = channels.Count;
        var map = new int[n];
        Array.Fill(map, -1);
        foreach (var list in kept) foreach (int i in list) if ((uint)i < (uint)n) map[i] = 0;
        int next = 0;
        for (int i = 0; i < n; i++) if (map[i] >= 0) map[i] = next++;
        channels.Compact(map);
        var subs = kept.Where(l => l.Count > 0).Select(l => l.Where(i => (uint)i < (uint)n).Select(i => map[i]).ToList()).ToList();
        var result = new Mesh(mesh.Name);
        channels.Write(result, subs);
        result.RecalculateNormals();
        CalculateMeshTangents(result);
        result.RecalculateBounds();
        if (active.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = result;
    }

    /// <summary>Gives every mesh child of <paramref name="clone"/> a reversed back copy of its triangles: the vertices
    /// again with negated normals (every other channel carried), each triangle again as (a + V, c + V, b + V).</summary>
    public static void ApplyDoubleSidedMesh(SceneObject clone)
    {
        ArgumentNullException.ThrowIfNull(clone);
        for (int c = 0; c < clone.Transform.ChildCount; c++)
        {
            var child = clone.Transform.GetChild(c).SceneObject;
            if (child.GetComponent<MeshFilter>() is not { SharedMesh: { } m } filter) continue;
            var channels = VertexChannels.Read(m, m.VertexCount);
            int v = channels.Count;
            bool normals = channels.Normals.Count == v;
            for (int i = 0; i < v; i++)
            {
                channels.Positions.Add(channels.Positions[i]);
                channels.AppendAttributesOf(i);
                if (normals) channels.Normals[v + i] = -channels.Normals[i];
            }
            var subs = new List<List<int>>();
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var t = m.GetTriangles(s);
                var list = new List<int>(t.Length * 2);
                list.AddRange(t);
                for (int i = 0; i + 2 < t.Length; i += 3) list.AddRange([t[i] + v, t[i + 2] + v, t[i + 1] + v]);
                subs.Add(list);
            }
            var result = new Mesh(m.Name);
            channels.Write(result, subs);
            filter.SharedMesh = result;
        }
    }
}
