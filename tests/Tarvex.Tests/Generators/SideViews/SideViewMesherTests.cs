/*
 * Runs the static and the instance surface-net mesher on small cubic grids and compares their nets
 * with the same expectations, then checks the filter that halves a grid. Grid turns a predicate
 * into ones and zeros, Mesh hands them to the chosen mesher in a box centred on the origin, and
 * Closed judges the triangles that come back.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.SideViews;

namespace Tarvex.Tests.Generators.SideViews;

/// <summary>
/// Log.Logged is static, and xunit runs the classes of one collection one after another, so they
/// cannot mix their log lines.
/// </summary>
[Collection("Statics")]
public class SideViewMesherTests
{
    static float[,,] Grid(int n, Func<int, int, int, bool> solid)
    {
        var g = new float[n, n, n];
        for (int x = 0; x < n; x++) for (int y = 0; y < n; y++) for (int z = 0; z < n; z++) g[x, y, z] = solid(x, y, z) ? 1 : 0;
        return g;
    }

    static Mesh Mesh(float[,,] g, bool statics)
    {
        int n = g.GetLength(0);
        var mesh = new Mesh();
        var dims = new Vector3(n);
        var bounds = new Bounds(Vector3.Zero, dims);
        if (statics) NaiveSurfaceNets.UpdateMesh(dims, g, bounds, mesh, 2);
        else new NaiveSurfaceNets1().UpdateMesh(dims, g, bounds, mesh, 2);
        return mesh;
    }

    /// <summary>
    /// Neighbouring triangles turned the same way run along their shared edge in opposite
    /// directions, so each directed edge must occur once and its reverse must exist. A mesh without
    /// triangles passes too.
    /// </summary>
    static bool Closed(Mesh m)
    {
        var t = m.Triangles;
        var count = new Dictionary<(int, int), int>();
        for (int k = 0; k < t.Length; k += 3)
            for (int j = 0; j < 3; j++) { var e = (t[k + j], t[k + (j + 1) % 3]); count[e] = count.GetValueOrDefault(e) + 1; }
        return count.All(kv => kv.Value == 1 && count.ContainsKey((kv.Key.Item2, kv.Key.Item1)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Meshers_on_full_empty_single_and_border_grids(bool statics)
    {
        Assert.Equal(0, Mesh(Grid(6, (_, _, _) => true), statics).VertexCount);
        Assert.Equal(0, Mesh(Grid(6, (_, _, _) => false), statics).VertexCount);
        // Eight cells meet at the voxel and give one vertex each; six faces of two triangles make
        // 36 indices.
        var one = Mesh(Grid(6, (x, y, z) => x == 2 && y == 2 && z == 2), statics);
        Assert.Equal(8, one.VertexCount);
        Assert.Equal(36, one.Triangles.Length);
        Assert.True(Closed(one));
        // The solid half reaches the grid's border, so the net ends there with unpaired edges.
        var border = Mesh(Grid(6, (x, y, z) => x <= 2), statics);
        Assert.True(border.VertexCount > 0);
        Assert.False(Closed(border));
    }

    [Fact]
    public void Cube_edges_in_order_and_meshv_from_the_static_mesher_only()
    {
        Assert.Equal(new[] { 0, 1, 0, 2, 0, 4, 1, 3, 1, 5, 2, 3, 2, 6, 3, 7, 4, 5, 4, 6, 5, 7, 6, 7 }, new NaiveSurfaceNets1().cube_edges);
        var lines = new List<string>();
        void Sink(LogEntry e) => lines.Add(e.Message);
        Log.Logged += Sink;
        try
        {
            var g = Grid(6, (x, y, z) => x == 2 && y == 2 && z == 2);
            Mesh(g, false);
            Assert.DoesNotContain(lines, l => l.StartsWith("meshv"));
            Mesh(g, true);
            Assert.Contains("meshv8", lines);
        }
        finally { Log.Logged -= Sink; }
    }

    [Fact]
    public void Closing_filter_halves_keeps_full_blocks_removes_spikes_and_leaves_input()
    {
        // Odd sizes round down: 5 becomes 2.
        ClosingFilter.Apply(new float[5, 5, 5], new Vector3(5), out var nd);
        Assert.Equal(new Vector3(2), nd);
        foreach (int n in new[] { 4, 6, 8 })
        {
            var ones = Grid(n, (_, _, _) => true);
            var half = ClosingFilter.Apply(ones, new Vector3(n), out var d);
            Assert.Equal(new Vector3(n / 2), d);
            Assert.All(half.Cast<float>(), v => Assert.Equal(1f, v));
            Assert.All(ones.Cast<float>(), v => Assert.Equal(1f, v));
        }
        var spike = Grid(8, (x, y, z) => x == 3 && y == 3 && z == 3);
        Assert.All(ClosingFilter.Apply(spike, new Vector3(8), out _).Cast<float>(), v => Assert.Equal(0f, v));
        Assert.Equal(1f, spike[3, 3, 3]);
    }
}
