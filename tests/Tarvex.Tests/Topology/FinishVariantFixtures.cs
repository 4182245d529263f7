using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>Meshes of the finish-variant tests and a bit-exact snapshot of a finished mesh.</summary>
static class FinishVariantFixtures
{
    /// <summary>An icosphere of 2,562 positions (radius 1), closed and index-welded unless <paramref name="seams"/>
    /// keeps its UV seam copies. A few vertices (and their seam twins) are pulled to <paramref name="pull"/> of an edge
    /// from a neighbour so the snap-weld has work; <paramref name="hole"/> removes one triangle far from them;
    /// <paramref name="twoLists"/> puts the second half of the triangles into a second list; <paramref name="skin"/>
    /// gives every vertex one or two bone weights.</summary>
    public static Mesh Ico(bool seams = false, bool hole = false, bool twoLists = false, bool skin = false, float pull = 0.1f)
    {
        var src = TopologyFixtures.SeamedIcosphere(4, 1f);
        var v = src.Vertices;
        var t = src.Triangles;
        var uv = src.Uv;
        if (!seams)
        {
            var (map, first) = ValenceKernel.MergeByPosition(v);
            v = first.Select(i => src.Vertices[i]).ToArray();
            uv = first.Select(i => uv[i]).ToArray();
            t = t.Select(i => map[i]).ToArray();
        }
        foreach (int k in new[] { 40, 300, 777, 1200, 1900 })
        {
            int c = Array.IndexOf(t, k);
            int j = t[c / 3 * 3 + (c % 3 + 1) % 3];
            var from = v[k];
            var to = v[j] + (v[k] - v[j]) * pull;
            for (int i = 0; i < v.Length; i++) if (v[i] == from) v[i] = to;
        }
        var list = t.ToList();
        if (hole) list.RemoveRange(3 * 2000, 3);
        int[][] lists = twoLists ? [list.Take(list.Count / 6 * 3).ToArray(), list.Skip(list.Count / 6 * 3).ToArray()] : [list.ToArray()];
        var m = TopologyFixtures.Make(v, lists);
        int n = v.Length;
        m.SetUVs(0, uv);
        m.SetUVs(1, Enumerable.Range(0, n).Select(i => new Vector2(i * 0.001f, 0.25f)).ToArray());
        m.SetUVs(SculptEngine.MaskChannel, Enumerable.Repeat(Vector2.One, n).ToArray());
        m.SetColors(Enumerable.Range(0, n).Select(i => new Color(0.1f + i % 7 * 0.1f, 0.3f, 0.7f - i % 5 * 0.1f, 1f)).ToArray());
        if (skin)
        {
            var counts = new byte[n];
            var w = new List<BoneWeight1>();
            for (int i = 0; i < n; i++)
            {
                if (i % 3 == 0) { counts[i] = 2; w.Add(new(i % 4, 0.7f)); w.Add(new(4 + i % 3, 0.3f)); }
                else { counts[i] = 1; w.Add(new(i % 4, 1f)); }
            }
            m.SetBoneWeights(counts, [.. w]);
            m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)];
        }
        return m;
    }

    /// <summary>The mean edge length over every list, as the engine measures it.</summary>
    public static float Average(Mesh m) =>
        SculptEngine.GetAveragePointDistance(m.Vertices, Enumerable.Range(0, m.SubMeshCount).SelectMany(m.GetTriangles).ToArray());

    /// <summary>Everything a finish writes that the tests compare: positions, colours, the four UV channels, every list
    /// and the bone weights.</summary>
    public sealed record Snapshot(Vector3[] V, Color[] C, Vector2[][] UV, int[][] Lists, byte[] Counts, BoneWeight1[] Weights)
    {
        public static Snapshot Of(Mesh m) => new(m.Vertices, m.Colors, [m.Uv, m.Uv2, m.Uv3, m.Uv4],
            [.. Enumerable.Range(0, m.SubMeshCount).Select(m.GetTriangles)], m.GetBonesPerVertex(), m.GetAllBoneWeights());

        public void AssertEqual(Snapshot o, bool weights = true)
        {
            Assert.Equal(V, o.V);
            Assert.Equal(C, o.C);
            for (int c = 0; c < 4; c++) Assert.Equal(UV[c], o.UV[c]);
            Assert.Equal(Lists.Length, o.Lists.Length);
            for (int s = 0; s < Lists.Length; s++) Assert.Equal(Lists[s], o.Lists[s]);
            if (!weights) return;
            Assert.Equal(Counts, o.Counts);
            Assert.Equal(Weights, o.Weights);
        }

        /// <summary>The same topology and weights, values within <paramref name="eps"/>.</summary>
        public void AssertNear(Snapshot o, float eps)
        {
            Assert.Equal(V.Length, o.V.Length);
            for (int i = 0; i < V.Length; i++) Assert.True(Vector3.Distance(V[i], o.V[i]) <= eps, $"vertex {i}: {V[i]} vs {o.V[i]}");
            for (int i = 0; i < C.Length; i++) Assert.True(MathF.Abs(C[i].R - o.C[i].R) <= eps && MathF.Abs(C[i].B - o.C[i].B) <= eps);
            for (int s = 0; s < Lists.Length; s++) Assert.Equal(Lists[s], o.Lists[s]);
            Assert.Equal(Counts, o.Counts);
            Assert.Equal(Weights, o.Weights);
        }
    }
}
