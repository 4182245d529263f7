using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>Fixtures and mesh comparisons of the repair variant tests.</summary>
static class RepairVariantRig
{
    /// <summary>Colours and all four UV channels, each vertex its own values (UV 3 the free mask, x = 1).</summary>
    public static Mesh Full(Mesh m)
    {
        int n = m.VertexCount;
        m.SetColors(Enumerable.Range(0, n).Select(i => new Color(i / 64f, 1 - i / 64f, 0.5f, 1)).ToArray());
        for (int ch = 0; ch < 3; ch++) m.SetUVs(ch, Enumerable.Range(0, n).Select(i => new Vector2(0.01f * i + ch, 0.5f - 0.01f * i)).ToArray());
        m.SetUVs(3, Enumerable.Range(0, n).Select(i => new Vector2(1, 0.02f * i)).ToArray());
        return m;
    }

    /// <summary>One or two bone weights per vertex (bones by index) and two bind poses.</summary>
    public static Mesh Skin(Mesh m)
    {
        int n = m.VertexCount;
        var counts = new byte[n];
        var w = new List<BoneWeight1>();
        for (int i = 0; i < n; i++)
        {
            if (i % 2 == 0) { counts[i] = 1; w.Add(new BoneWeight1(i % 5, 1f)); }
            else { counts[i] = 2; w.Add(new BoneWeight1(i % 5, 0.75f)); w.Add(new BoneWeight1(i % 5 + 1, 0.25f)); }
        }
        m.SetBoneWeights(counts, [.. w]);
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 2, 0)];
        return m;
    }

    /// <summary>A 5 × 5 grid split into two lists (the first six triangles, then the rest) with one triangle of the second
    /// list removed (a three-edge hole), a split seam along x = 2 (vertices repeated with other UVs), a thin triangle
    /// 1e-4 high, a degenerate one 1e-6 high, and an unused vertex.</summary>
    public static Mesh Patch()
    {
        var v = new List<Vector3>();
        for (int y = 0; y < 5; y++) for (int x = 0; x < 5; x++) v.Add(new(x, y, 0));
        var tris = new List<int>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int a = y * 5 + x, b = a + 1, c = a + 5, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        tris.RemoveRange(6 * 5, 3);                             // a triangle of an inner cell
        // The seam: cells right of x = 2 use copies of the x = 2 vertices.
        var copy = new Dictionary<int, int>();
        for (int y = 0; y < 5; y++) { copy[y * 5 + 2] = v.Count; v.Add(new(2, y, 0)); }
        for (int i = 0; i < tris.Count; i += 3)
        {
            bool right = false;
            for (int k = 0; k < 3; k++) if (v[tris[i + k]].X > 2) right = true;
            if (!right) continue;
            for (int k = 0; k < 3; k++) if (copy.TryGetValue(tris[i + k], out int c)) tris[i + k] = c;
        }
        int t0 = v.Count;
        v.AddRange([new(10, 0, 0), new(11, 0, 0), new(10.5f, 0.0001f, 0), new(10, 2, 0), new(11, 2, 0), new(10.5f, 2.000001f, 0)]);
        tris.AddRange([t0, t0 + 2, t0 + 1, t0 + 3, t0 + 5, t0 + 4]);
        v.Add(new(20, 20, 20));                                 // unused
        var m = TopologyFixtures.Make([.. v], [.. tris.Take(18)], [.. tris.Skip(18)]);
        return Full(m);
    }

    /// <summary>A crowded vertex 0 in a fan of three triangles over the thin neighbours 1 to 4 (1 and 4 in one triangle,
    /// 2 and 3 in two), a seam copy 5 of vertex 1 with other channels (unused), and, apart, a lone triangle.</summary>
    public static Mesh Fan()
    {
        Vector3[] v =
        [
            new(0, 0, 0), new(1, 0, 0), new(0.7f, 0.7f, 0), new(0, 1, 0), new(-0.7f, 0.7f, 0), new(1, 0, 0),
            new(5, 0, 0), new(6, 0, 0), new(5, 1, 0),
        ];
        return Full(TopologyFixtures.Make(v, [0, 1, 2, 0, 2, 3, 0, 3, 4], [6, 8, 7]));
    }

    /// <summary>Disjoint triangles with <paramref name="vertices"/> distinct used corners (the last triangle reuses
    /// vertices 0 and 1 when the count is not a multiple of 3), all at x ≥ 1.</summary>
    public static Mesh Disjoint(int vertices)
    {
        int tris = (vertices + 2) / 3;
        var v = new Vector3[tris * 3];
        for (int k = 0; k < tris; k++)
        {
            var b = new Vector3(1 + k % 200, k / 200, 0);
            v[3 * k] = b; v[3 * k + 1] = b + new Vector3(0.5f, 0, 0); v[3 * k + 2] = b + new Vector3(0, 0.5f, 0);
        }
        var t = Enumerable.Range(0, tris * 3).ToArray();
        for (int k = 0; k < tris * 3 - vertices; k++) t[^(k + 1)] = k;
        return Full(TopologyFixtures.Make(v, t));
    }

    /// <summary>Runs a routine over frames to its end: each wait ends when the component's latest work item is done.</summary>
    public static void Drive(IEnumerator routine, SculptEngine engine)
    {
        while (routine.MoveNext()) engine.sculptwork?.Wait(TimeSpan.FromSeconds(30));
    }

    public static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }

    /// <summary>Every stored array of the mesh by name: positions, each list, colours, UV 0 to 3, bone counts and
    /// weights, bind poses, normals, tangents.</summary>
    public static Dictionary<string, object[]> Parts(Mesh m)
    {
        var d = new Dictionary<string, object[]>
        {
            ["positions"] = [.. m.Vertices.Cast<object>()],
            ["submeshes"] = [m.SubMeshCount],
            ["colours"] = [.. m.Colors.Cast<object>()],
            ["bone counts"] = [.. m.GetBonesPerVertex().Cast<object>()],
            ["bone weights"] = [.. m.GetAllBoneWeights().Cast<object>()],
            ["bind poses"] = [.. m.Bindposes.Cast<object>()],
            ["normals"] = [.. m.Normals.Cast<object>()],
            ["tangents"] = [.. m.Tangents.Cast<object>()],
        };
        for (int s = 0; s < m.SubMeshCount; s++) d["list " + s] = [.. m.GetTriangles(s).Cast<object>()];
        for (int ch = 0; ch < 4; ch++) d["uv " + ch] = [.. Uv(m, ch).Cast<object>()];
        return d;
    }

    /// <summary>The two meshes hold equal arrays, bit for bit, but for the named ones.</summary>
    public static void AssertSame(Dictionary<string, object[]> want, Dictionary<string, object[]> got, params string[] except)
    {
        Assert.Equal(want.Keys.Order(), got.Keys.Order());
        foreach (var (k, a) in want)
        {
            if (except.Contains(k)) continue;
            Assert.True(a.SequenceEqual(got[k]), $"{k} differs: {a.Length} against {got[k].Length} entries");
        }
    }
}
