using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Splitting triangles in place: three at the centroid or four at the edge midpoints, every channel extended.
public partial class ExtrudeMeshC
{
    /// <summary>Most vertices a split may leave; a larger result writes nothing.</summary>
    public const int SubdivideVertexLimit = 65000;

    /// <summary>Splits the listed triangles (<paramref name="selectionOnly"/>) or all of them, in three at the centroid
    /// (<paramref name="center"/>) or in four at the edge midpoints. Each split triangle gets vertices of its own; after a
    /// listed midpoint split, an unlisted neighbour is split along every edge that gained a midpoint, so no edge keeps a
    /// vertex in its middle. Above <see cref="SubdivideVertexLimit"/> vertices nothing changes and the list stays;
    /// otherwise the mesh is written back and the list emptied. <paramref name="smooth"/> has no effect.</summary>
    public static void subdivide(Mesh mesh, List<int> selectedTriangles, bool center, bool selectionOnly, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(selectedTriangles);
        _ = smooth;
        var chosen = selectionOnly ? ChosenTriangles(mesh, [.. selectedTriangles]) : null;
        var ch = VertexChannels.Read(mesh);
        var lists = new List<List<int>>(mesh.SubMeshCount);
        var split = new HashSet<(Vector3, Vector3)>();
        int number = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = new List<int>(mesh.GetIndicesSpan(s).ToArray());
            int count = list.Count / 3;
            for (int k = 0; k < count; k++, number++)
            {
                if (chosen != null && !chosen.Contains(number)) continue;
                int o = 3 * k, h = list[o], l = list[o + 1], m = list[o + 2];
                if (center)
                {
                    int c = Blend(ch, [h, l, m]);
                    list[o + 2] = c;
                    list.AddRange([c, l, m, h, c, m]);
                    continue;
                }
                int a = Blend(ch, [h, l]), b = Blend(ch, [l, m]), e = Blend(ch, [h, m]);
                list[o + 1] = a; list[o + 2] = e;
                list.AddRange([a, b, e, a, l, b, e, b, m]);
                if (chosen != null) { split.Add(EdgeKey(ch, h, l)); split.Add(EdgeKey(ch, l, m)); split.Add(EdgeKey(ch, h, m)); }
            }
            lists.Add(list);
        }
        if (split.Count > 0) CloseSplitEdges(mesh, ch, lists, chosen!, split);
        if (ch.Count > SubdivideVertexLimit)
        {
            Log.Info("subdivide: " + ch.Count + " vertices would pass the limit of " + SubdivideVertexLimit + "; mesh unchanged");
            return;
        }
        ch.Write(mesh, lists);
        selectedTriangles.Clear();
    }

    static (Vector3, Vector3) EdgeKey(VertexChannels ch, int i, int j)
    {
        Vector3 p = ch.Positions[i], q = ch.Positions[j];
        return Less(p, q) ? (p, q) : (q, p);
    }

    static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    // Unlisted triangles of the original lists with edges in split are cut along their midpoints (two, three or four
    // triangles), each with midpoint vertices of its own.
    static void CloseSplitEdges(Mesh mesh, VertexChannels ch, List<List<int>> lists, HashSet<int> chosen, HashSet<(Vector3, Vector3)> split)
    {
        int number = 0;
        for (int s = 0; s < lists.Count; s++)
        {
            var list = lists[s];
            int count = mesh.GetIndicesSpan(s).Length / 3;
            for (int k = 0; k < count; k++, number++)
            {
                if (chosen.Contains(number)) continue;
                int o = 3 * k;
                Span<int> v = [list[o], list[o + 1], list[o + 2]];
                Span<bool> cut = [false, false, false];
                int n = 0;
                for (int e = 0; e < 3; e++)
                    if (cut[e] = split.Contains(EdgeKey(ch, v[e], v[(e + 1) % 3]))) n++;
                if (n == 0) continue;
                if (n == 3)
                {
                    int m0 = Blend(ch, [v[0], v[1]]), m1 = Blend(ch, [v[1], v[2]]), m2 = Blend(ch, [v[2], v[0]]);
                    list[o + 1] = m0; list[o + 2] = m2;
                    list.AddRange([m0, v[1], m1, m0, m1, m2, m2, m1, v[2]]);
                    continue;
                }
                // Rotate so the cut edges start at corner 0: one cut is edge 0-1, two cuts are edges 0-1 and 1-2.
                int r = n == 1 ? (cut[0] ? 0 : cut[1] ? 1 : 2) : (!cut[2] ? 0 : !cut[0] ? 1 : 2);
                int i = v[r], j = v[(r + 1) % 3], q = v[(r + 2) % 3];
                int a = Blend(ch, [i, j]);
                if (n == 1)
                {
                    list[o] = i; list[o + 1] = a; list[o + 2] = q;
                    list.AddRange([a, j, q]);
                    continue;
                }
                int b = Blend(ch, [j, q]);
                list[o] = a; list[o + 1] = j; list[o + 2] = b;
                list.AddRange([i, a, b, i, b, q]);
            }
        }
    }

    // A new vertex with the mean of every channel of the given vertices: the normal made unit length (zero when too
    // short), the tangent direction likewise with the first vertex's handedness, the first vertex's bone weight.
    internal static int Blend(VertexChannels ch, ReadOnlySpan<int> from)
    {
        int i = ch.Count;
        float w = 1f / from.Length;
        Vector3 p = default, n = default, t = default;
        foreach (int f in from) p += ch.Positions[f] * w;
        ch.Positions.Add(p);
        if (ch.Normals.Count > 0)
        {
            foreach (int f in from) n += ch.Normals[f];
            ch.Normals.Add(Unit(n * w));
        }
        if (ch.Tangents.Count > 0)
        {
            foreach (int f in from) t += new Vector3(ch.Tangents[f].X, ch.Tangents[f].Y, ch.Tangents[f].Z);
            ch.Tangents.Add(new Vector4(Unit(t * w), ch.Tangents[from[0]].W));
        }
        if (ch.Colors.Count > 0)
        {
            var c = new Color(0, 0, 0, 0);
            foreach (int f in from) c += ch.Colors[f] * w;
            ch.Colors.Add(c);
        }
        for (int u = 0; u < 4; u++)
        {
            if (ch.Uvs[u].Count == 0) continue;
            Vector4 sum = default;
            foreach (int f in from) sum += ch.Uvs[u][f] * w;
            ch.Uvs[u].Add(sum);
        }
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[from[0]]);
        return i;
    }
}
