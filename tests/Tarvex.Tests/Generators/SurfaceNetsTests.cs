using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Tests.Generators;

public class SurfaceNetsTests
{
    static Bounds Centred(int n) => new(Vector3.Zero, new Vector3(n, n, n));

    static Mesh Run(VoxelGrid g, int style, Bounds? bounds = null)
    {
        var mesh = new Mesh();
        new NaiveSurfaceNets().UpdateMesh(new Vector3(g.X, g.Y, g.Z), g, bounds ?? Centred(g.X), mesh, style);
        return mesh;
    }

    static VoxelGrid Ball(int n, float r, Vector3 c)
    {
        var g = new VoxelGrid(n, n, n);
        for (int z = 0; z < n; z++) for (int y = 0; y < n; y++) for (int x = 0; x < n; x++)
            if (Vector3.Distance(new Vector3(x, y, z), c) <= r) g[x, y, z] = 1;
        return g;
    }

    /// <summary>Every directed edge of the triangles is matched by its reverse (as often): closed and consistently turned.</summary>
    internal static void AssertClosed(Mesh m)
    {
        var t = m.Triangles;
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (t[i + k], t[i + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var ((a, b), n) in edges) Assert.Equal(n, edges.GetValueOrDefault((b, a)));
    }

    [Fact]
    public void Tables()
    {
        var s = new NaiveSurfaceNets();
        Assert.Equal(new[] { 0, 1, 0, 2, 0, 4, 1, 3, 1, 5, 2, 3, 2, 6, 3, 7, 4, 5, 4, 6, 5, 7, 6, 7 }, s.cube_edges);
        Assert.Equal(0, s.edge_table[0]);
        Assert.Equal(0, s.edge_table[255]);
        Assert.Equal(0b111, s.edge_table[1]);
        Assert.Equal(4096, s.buffer.Length);
    }

    [Theory]
    [InlineData(1f, 8, 8, 8)]
    [InlineData(0f, 8, 8, 8)]
    [InlineData(1f, 8, 8, 1)]
    [InlineData(1f, 8, 8, 0)]
    public void UniformOrFlatGridsGiveNothing(float value, int x, int y, int z)
    {
        var g = new VoxelGrid(x, y, z);
        Array.Fill(g.Data, value);
        var m = new Mesh();
        new NaiveSurfaceNets().UpdateMesh(new Vector3(x, y, z), g, new Bounds(Vector3.Zero, new Vector3(x, y, Math.Max(z, 1))), m, 2);
        Assert.Equal(0, m.VertexCount);
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void SingleVoxelInEachStyle()
    {
        var g = new VoxelGrid(3, 3, 3);
        g[1, 1, 1] = 1;
        // Cells 0 and 1 per axis touch the voxel at their corner 1 or 0; origin = -1 for a box of 3 centred on 0.
        var smooth = Run(g, 2).Vertices;
        Assert.Equal(8, smooth.Length);
        foreach (var v in smooth)
        {
            // Mean of the empty corners on the crossing edges of a cell whose one solid corner is the voxel (1,1,1)-1 = 0.
            for (int a = 0; a < 3; a++) Assert.Equal(1f / 3f, MathF.Abs(v[a]), 4);
        }
        var sharp = Run(g, 0).Vertices;
        Assert.Equal(8, sharp.Length);
        foreach (var v in sharp)
            for (int a = 0; a < 3; a++) Assert.Contains(v[a], new[] { -1f, 0f });
        var edges = Run(g, 1).Vertices;
        Assert.Equal(8, edges.Length);
        // The plain sum of three crossings: each one adds 1 on its own axis where the cell's empty neighbour lies above.
        foreach (var (s, e) in sharp.Zip(edges))
            for (int a = 0; a < 3; a++) Assert.Equal(s[a] == -1 ? 2f : 1f, e[a] - s[a], 4);
        AssertClosed(Run(g, 2));
    }

    [Fact]
    public void BoxOffTheGridCentreReadsNothingOutside()
    {
        var g = Ball(8, 1.5f, new Vector3(5, 3.5f, 3.5f));
        // A box shifted by 2 cells: the last cells' samples lie past the grid, which counts as empty; the net is the
        // same surface in the same place.
        var shifted = Run(g, 2, new Bounds(new Vector3(2, 0, 0), new Vector3(8, 8, 8)));
        var plain = Run(g, 2);
        Assert.True(shifted.VertexCount > 0);
        Assert.Equal(plain.Vertices.OrderBy(v => (v.X, v.Y, v.Z)), shifted.Vertices.OrderBy(v => (v.X, v.Y, v.Z)));
        AssertClosed(shifted);
    }

    [Fact]
    public void LargeNetsUseWideIndices()
    {
        var rnd = new Random(3);
        var g = new VoxelGrid(48, 48, 48);
        for (int z = 1; z < 47; z++) for (int y = 1; y < 47; y++) for (int x = 1; x < 47; x++)
            if (rnd.Next(2) == 0) g[x, y, z] = 1;
        var mesh = Run(g, 2);
        Assert.True(mesh.VertexCount > 65000, $"{mesh.VertexCount}");
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        Assert.True(mesh.Triangles.Max() >= 65000);
        AssertClosed(mesh);
    }

    [Fact]
    public void RandomGridsWithAnEmptyBorderAreClosed()
    {
        var rnd = new Random(7);
        var nets = new NaiveSurfaceNets();
        for (int run = 0; run < 12; run++)
        {
            int n = rnd.Next(4, 14);
            var g = new VoxelGrid(n, n, n);
            for (int z = 1; z < n - 1; z++) for (int y = 1; y < n - 1; y++) for (int x = 1; x < n - 1; x++)
                if (rnd.NextDouble() < 0.45) g[x, y, z] = (float)rnd.NextDouble() + 0.1f;
            var m = new Mesh();
            nets.UpdateMesh(new Vector3(n, n, n), g, Centred(n), m, run % 3);
            AssertClosed(m);
        }
    }

    [Fact]
    public void ClosingFilterHalvesKeepsBallsAndDropsSpikes()
    {
        var g = Ball(32, 10, new Vector3(15.5f, 15.5f, 15.5f));
        for (int x = 26; x < 32; x++) g[x, 15, 15] = 1; // a one-cell spike
        var before = (float[])g.Data.Clone();
        var half = ClosingFilter.Apply(g, new Vector3(32, 32, 32), out var dims);
        Assert.Equal(new Vector3(16, 16, 16), dims);
        Assert.Equal((16, 16, 16), (half.X, half.Y, half.Z));
        Assert.Equal(before, g.Data);
        Assert.Equal(1, half[8, 8, 8]);
        Assert.Equal(1, half[8, 8, 12]);   // 4 cells from the centre at half size: inside the ball of radius 5
        Assert.Equal(0, half[8, 8, 15]);
        Assert.Equal(0, half[14, 8, 8]);   // the spike is gone
        Assert.Equal(0, half[0, 0, 0]);
        var odd = ClosingFilter.Apply(new VoxelGrid(5, 7, 3), new Vector3(5, 7, 3), out var oddDims);
        Assert.Equal(new Vector3(2, 3, 1), oddDims);
        Assert.Equal((2, 3, 1), (odd.X, odd.Y, odd.Z));
    }
}
