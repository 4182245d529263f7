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

    // Random meshes with seam copies (several vertices per position) and some degenerate triangles.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_position_search_equals_the_whole_array_scan(int seed)
    {
        var rnd = new Random(seed);
        var spots = Enumerable.Range(0, 30).Select(_ => new Vector3(rnd.Next(-50, 50), rnd.Next(-50, 50), rnd.Next(-50, 50)) * 0.37f).ToArray();
        var v = Enumerable.Range(0, 80).Select(i => spots[i < 30 ? i : rnd.Next(30)]).ToArray();
        var t = Enumerable.Range(0, 3 * 90).Select(k => rnd.Next(v.Length)).ToArray();
        foreach (var p in v) Assert.Equal(Scan(v, t, p), MeshUtils.findAdjacentNeighborIndexes(v, t, p));
        Assert.Equal(ScanSweep((Vector3[])v.Clone(), t), ExtrudeMeshC.laplacianFilter((Vector3[])v.Clone(), t));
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
