using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.PolyEdit;

// Laplacian and HC smoothing of bare position arrays, neighbours found by position.
public class PositionSmoothingTests
{
    // The whole-array scan the position search stands for: matching vertices in index order, their unvisited
    // triangles in list order, each other corner once per approximately equal position.
    static List<int> Scan(Vector3[] v, int[] t, Vector3 p)
    {
        var found = new List<Vector3>();
        var idx = new List<int>();
        var visited = new bool[t.Length / 3];
        for (int i = 0; i < v.Length; i++)
        {
            if (!MeshUtils.Near(v[i], p)) continue;
            for (int tri = 0; tri < t.Length / 3; tri++)
            {
                int at = Array.IndexOf(t, i, 3 * tri, 3) - 3 * tri;
                if (at < 0 || visited[tri]) continue;
                visited[tri] = true;
                for (int c = 0; c < 3; c++)
                    if (c != at && !found.Any(f => MeshUtils.Near(f, v[t[3 * tri + c]])))
                    {
                        found.Add(v[t[3 * tri + c]]);
                        idx.Add(t[3 * tri + c]);
                    }
            }
        }
        return idx;
    }

    static Vector3[] ScanSweep(Vector3[] v, int[] t)
    {
        for (int i = 0; i < v.Length; i++)
        {
            var n = Scan(v, t, v[i]);
            if (n.Count == 0) continue;
            var sum = Vector3.Zero;
            foreach (int k in n) sum += v[k];
            v[i] = sum / n.Count;
        }
        return v;
    }

    [Fact]
    public void One_triangle_sweeps_in_place_and_an_unused_position_stays()
    {
        Vector3[] v = [new(0, 0, 0), new(3, 0, 0), new(0, 3, 0), new(7, 7, 7)];
        var r = ExtrudeMeshC.laplacianFilter(v, [0, 1, 2]);
        Assert.Same(v, r);
        Assert.Equal<Vector3>([new(1.5f, 1.5f, 0), new(0.75f, 2.25f, 0), new(1.125f, 1.875f, 0), new(7, 7, 7)], v);
        Vector3[] w = [new(0, 0, 0), new(3, 0, 0), new(0, 3, 0), new(7, 7, 7)];
        Assert.Same(w, ExtrudeMeshC.hcFilter(w, null, [0, 1, 2], 0.5f, 0.5f));
        Assert.Equal(new Vector3(7, 7, 7), w[3]);
    }

    [Fact]
    public void Seam_copies_of_the_cube_pool_their_neighbours()
    {
        var cube = Primitives.Cube(1f);
        var v = cube.Vertices;
        var t = cube.Triangles;
        Assert.Equal(24, v.Length);
        var pooled = Scan(v, t, v[0]);
        var own = Enumerable.Range(0, t.Length / 3).Where(k => t.AsSpan(3 * k, 3).Contains(0))
            .SelectMany(k => t.Skip(3 * k).Take(3)).Where(i => i != 0).Select(i => v[i]).Distinct().Count();
        Assert.True(pooled.Count > own, $"{pooled.Count} pooled, {own} of the one copy");
        Assert.Equal(pooled, MeshUtils.findAdjacentNeighborIndexes(v, t, v[0]));
        Assert.Equal(pooled.Select(i => v[i]), MeshUtils.findAdjacentNeighbors(v, t, v[0]));
        var expected = ScanSweep((Vector3[])v.Clone(), t);
        Assert.Equal(expected, ExtrudeMeshC.laplacianFilter(v, t));
    }

    static Vector3[] ScanHc(Vector3[] v, Vector3[]? wv, int[] t, float alpha, float beta)
    {
        var q = (Vector3[])v.Clone();
        var o = wv != null && wv.Length == v.Length ? wv : q;
        ScanSweep(v, t);
        var b = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) b[i] = v[i] - (alpha * o[i] + (1 - alpha) * q[i]);
        for (int j = 0; j < v.Length; j++)
        {
            var n = Scan(v, t, v[j]);
            if (n.Count == 0) continue;
            var sum = Vector3.Zero;
            foreach (int k in n) sum += b[k];
            v[j] -= sum * ((1 - beta) / n.Count) + b[j] * beta;
        }
        return v;
    }

    // Random meshes with seam copies (several vertices per position) and some degenerate triangles; a vertex that
    // the sweep moves onto a later vertex's position (the two then pool their neighbours); positions that are not
    // finite or far out, and copies of them; a UV sphere; many vertices in one grid cell, on and off its walls.
    public static TheoryData<string> Meshes => new() { "seed 1", "seed 2", "seed 3", "moved onto a later vertex", "non-finite and far", "seamed sphere", "crowded cells" };

    /// <summary>Forty vertices round the origin, on the cell walls there (0 and -0 among them), and forty in one cell
    /// away from it, each group with copies and near pairs, fanned to an outer ring.</summary>
    internal static (Vector3[] V, int[] T) CrowdedCells()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int k = 0; k < 12; k++) v.Add(new Vector3(MathF.Cos(k * MathF.Tau / 12), 0.2f, MathF.Sin(k * MathF.Tau / 12)));
        foreach (var centre in new[] { Vector3.Zero, new Vector3(0.311f, 0.307f, 0.303f) })
        {
            int first = v.Count;
            for (int k = 0; k < 40; k++)
            {
                float r = 1e-5f * (k % 7 + 1), a = k * 0.77f;
                v.Add(centre + new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)));
            }
            v[first] = centre;
            v[first + 1] = centre == Vector3.Zero ? new Vector3(-0f, 0, -0f) : centre; // an equal copy
            // Near pairs, one of them further apart along the cell's chain than a short walk reaches.
            v[first + 30] = v[first + 5] * (1 + 3e-7f);
            v[first + 3] = v[first + 9] * (1 - 4e-7f);
            for (int k = 0; k < 40; k++) t.AddRange([first + k, first + (k + 1) % 40, k % 12]);
        }
        return ([.. v], [.. t]);
    }

    static (Vector3[] V, int[] T) Fixture(string name)
    {
        if (name.StartsWith("seed "))
        {
            var rnd = new Random(int.Parse(name[5..]));
            var spots = Enumerable.Range(0, 30).Select(_ => new Vector3(rnd.Next(-50, 50), rnd.Next(-50, 50), rnd.Next(-50, 50)) * 0.37f).ToArray();
            var v = Enumerable.Range(0, 80).Select(i => spots[i < 30 ? i : rnd.Next(30)]).ToArray();
            return (v, Enumerable.Range(0, 3 * 90).Select(k => rnd.Next(v.Length)).ToArray());
        }
        if (name == "crowded cells") return CrowdedCells();
        if (name == "seamed sphere")
        {
            // Pole rows of copies and a seam column, off the grid's cell walls.
            var sphere = Primitives.Sphere(0.5f, 12, 8);
            return (sphere.Vertices.Select(p => p + new Vector3(0.013f, 0.029f, 0.047f)).ToArray(), sphere.Triangles);
        }
        if (name == "moved onto a later vertex")
            // Vertex 0 moves to (1.8, 1.8, 0.3), where vertex 3 waits: vertex 1 then meets that position once, vertex
            // 3 pools with vertex 0.
            return ([new(0.3f, 0.3f, 0.3f), new(3.3f, 0.3f, 0.3f), new(0.3f, 3.3f, 0.3f), new(1.8f, 1.8f, 0.3f), new(5.3f, 5.3f, 0.3f),
                new(6.3f, 5.3f, 0.3f)], [0, 1, 2, 1, 3, 5, 3, 4, 5]);
        float nan = float.NaN, inf = float.PositiveInfinity;
        return ([new(0, 0, 0), new(nan, 1, 1), new(1, 0, 0), new(inf, 0, 0), new(0, 1, 0), new(nan, 1, 1), new(1e30f, 0, 0),
            new(1e30f, 0, 0), new(0, 0, 2), new(inf, 0, 0), new(1, 0, 0)],
            [0, 1, 2, 2, 3, 4, 4, 5, 0, 6, 8, 0, 7, 0, 8, 9, 10, 2, 10, 4, 0, 1, 1, 6]);
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void The_position_search_equals_the_whole_array_scan(string mesh)
    {
        var (v, t) = Fixture(mesh);
        foreach (var p in v) Assert.Equal(Scan(v, t, p), MeshUtils.findAdjacentNeighborIndexes(v, t, p));
        Assert.Equal(ScanSweep((Vector3[])v.Clone(), t), ExtrudeMeshC.laplacianFilter((Vector3[])v.Clone(), t));
        var reference = v.Select(p => p * 0.9f).ToArray();
        Assert.Equal(ScanHc((Vector3[])v.Clone(), null, t, 0.2f, 0.6f), ExtrudeMeshC.hcFilter((Vector3[])v.Clone(), null, t, 0.2f, 0.6f));
        Assert.Equal(ScanHc((Vector3[])v.Clone(), reference, t, 0.5f, 0.3f), ExtrudeMeshC.hcFilter((Vector3[])v.Clone(), reference, t, 0.5f, 0.3f));
    }

    [Fact]
    public void Hc_filter_pulls_back_toward_the_reference()
    {
        var m = Primitives.Sphere(1f, 12, 8);
        var v = m.Vertices;
        var t = m.Triangles;
        var reference = (Vector3[])v.Clone();
        var once = ExtrudeMeshC.laplacianFilter((Vector3[])v.Clone(), t);
        var hc = ExtrudeMeshC.hcFilter((Vector3[])v.Clone(), null, t, 0.2f, 0.6f);
        double Drift(Vector3[] a) => a.Zip(reference, (x, y) => (double)Vector3.Distance(x, y)).Sum();
        Assert.NotEqual(once, hc);
        Assert.True(Drift(hc) < 0.8 * Drift(once), $"hc {Drift(hc)} against one pass {Drift(once)}");
        // A reference array of the wrong length is ignored.
        Assert.Equal(hc, ExtrudeMeshC.hcFilter((Vector3[])v.Clone(), new Vector3[3], t, 0.2f, 0.6f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtrudeMeshC.laplacianFilter(new Vector3[2], [0, 1, 2]));
    }
}
