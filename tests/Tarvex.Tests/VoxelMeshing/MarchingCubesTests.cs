/*
 * Checks the marching cubes mesher in Voxels, from its lookup tables up to whole grids. The two
 * tables are compared with known values and with one another, then cells built by Cell are
 * polygonised and matched against crossings that Mid computes independently. The later tests pass
 * density grids to Load and inspect the triangles, ratios and cells that result; one edits the
 * samples after Load and calls Update.
 */
using System.Numerics;
using Tarvex.Korvane;

namespace Tarvex.Tests.VoxelMeshing;

public class MarchingCubesTests
{
    // The published edge table.
    static readonly int[] PublishedEdges =
    [
        0x000, 0x109, 0x203, 0x30a, 0x406, 0x50f, 0x605, 0x70c,
        0x80c, 0x905, 0xa0f, 0xb06, 0xc0a, 0xd03, 0xe09, 0xf00,
        0x190, 0x099, 0x393, 0x29a, 0x596, 0x49f, 0x795, 0x69c,
        0x99c, 0x895, 0xb9f, 0xa96, 0xd9a, 0xc93, 0xf99, 0xe90,
        0x230, 0x339, 0x033, 0x13a, 0x636, 0x73f, 0x435, 0x53c,
        0xa3c, 0xb35, 0x83f, 0x936, 0xe3a, 0xf33, 0xc39, 0xd30,
        0x3a0, 0x2a9, 0x1a3, 0x0aa, 0x7a6, 0x6af, 0x5a5, 0x4ac,
        0xbac, 0xaa5, 0x9af, 0x8a6, 0xfaa, 0xea3, 0xda9, 0xca0,
        0x460, 0x569, 0x663, 0x76a, 0x066, 0x16f, 0x265, 0x36c,
        0xc6c, 0xd65, 0xe6f, 0xf66, 0x86a, 0x963, 0xa69, 0xb60,
        0x5f0, 0x4f9, 0x7f3, 0x6fa, 0x1f6, 0x0ff, 0x3f5, 0x2fc,
        0xdfc, 0xcf5, 0xfff, 0xef6, 0x9fa, 0x8f3, 0xbf9, 0xaf0,
        0x650, 0x759, 0x453, 0x55a, 0x256, 0x35f, 0x055, 0x15c,
        0xe5c, 0xf55, 0xc5f, 0xd56, 0xa5a, 0xb53, 0x859, 0x950,
        0x7c0, 0x6c9, 0x5c3, 0x4ca, 0x3c6, 0x2cf, 0x1c5, 0x0cc,
        0xfcc, 0xec5, 0xdcf, 0xcc6, 0xbca, 0xac3, 0x9c9, 0x8c0,
        0x8c0, 0x9c9, 0xac3, 0xbca, 0xcc6, 0xdcf, 0xec5, 0xfcc,
        0x0cc, 0x1c5, 0x2cf, 0x3c6, 0x4ca, 0x5c3, 0x6c9, 0x7c0,
        0x950, 0x859, 0xb53, 0xa5a, 0xd56, 0xc5f, 0xf55, 0xe5c,
        0x15c, 0x055, 0x35f, 0x256, 0x55a, 0x453, 0x759, 0x650,
        0xaf0, 0xbf9, 0x8f3, 0x9fa, 0xef6, 0xfff, 0xcf5, 0xdfc,
        0x2fc, 0x3f5, 0x0ff, 0x1f6, 0x6fa, 0x7f3, 0x4f9, 0x5f0,
        0xb60, 0xa69, 0x963, 0x86a, 0xf66, 0xe6f, 0xd65, 0xc6c,
        0x36c, 0x265, 0x16f, 0x066, 0x76a, 0x663, 0x569, 0x460,
        0xca0, 0xda9, 0xea3, 0xfaa, 0x8a6, 0x9af, 0xaa5, 0xbac,
        0x4ac, 0x5a5, 0x6af, 0x7a6, 0x0aa, 0x1a3, 0x2a9, 0x3a0,
        0xd30, 0xc39, 0xf33, 0xe3a, 0x936, 0x83f, 0xb35, 0xa3c,
        0x53c, 0x435, 0x73f, 0x636, 0x13a, 0x033, 0x339, 0x230,
        0xe90, 0xf99, 0xc93, 0xd9a, 0xa96, 0xb9f, 0x895, 0x99c,
        0x69c, 0x795, 0x49f, 0x596, 0x29a, 0x393, 0x099, 0x190,
        0xf00, 0xe09, 0xd03, 0xc0a, 0xb06, 0xa0f, 0x905, 0x80c,
        0x70c, 0x605, 0x50f, 0x406, 0x30a, 0x203, 0x109, 0x000,    ];

    [Fact]
    public void ComputedEdgeTableIsThePublishedOne()
    {
        var v = new Voxels();
        Assert.Equal(PublishedEdges, v.edgeTable);
        Assert.Equal([0, 255], Enumerable.Range(0, 256).Where(c => v.edgeTable[c] == 0));
    }

    [Fact]
    public void EveryTriangleRowUsesExactlyItsMasksEdges()
    {
        var v = new Voxels();
        for (int c = 0; c < 256; c++)
        {
            var row = v.triTable[c];
            Assert.Equal(16, row.Length);
            // A row without a terminator makes IndexOf return -1, and -1 % 3 is -1 in C#, so the
            // next assertion rejects that too.
            int n = Array.IndexOf(row, -1);
            Assert.True(n % 3 == 0 && n <= 15, $"row {c}");
            Assert.All(row[n..], e => Assert.Equal(-1, e));
            // Rebuilds the edge mask from the row: edges 0, 8 and 3 in row 1 give 0x001 | 0x100 |
            // 0x008 = 0x109, the edge table's entry 1.
            int used = 0;
            foreach (var e in row[..n]) used |= 1 << e;
            Assert.True(used == v.edgeTable[c], $"row {c}");
        }
        // These rows fix the order of edges, which the mask cannot see. Row 254 is the complement
        // of row 1 and lists the same edges with the opposite winding.
        int[] Row(int c) => v.triTable[c][..Array.IndexOf(v.triTable[c], -1)];
        Assert.Empty(Row(0));
        Assert.Equal([0, 8, 3], Row(1));
        Assert.Equal([0, 1, 9], Row(2));
        Assert.Equal([1, 8, 3, 9, 8, 1], Row(3));
        Assert.Equal([1, 2, 10], Row(4));
        Assert.Equal([0, 3, 8], Row(254));
    }

    /// <summary>A cell of the unit cube at the origin whose corners below the isolevel are the bits of <paramref name="config"/>.</summary>
    static Gridcell Cell(int config, float below = 0, float above = 1)
    {
        var c = new Gridcell();
        var o = Voxels.CornerOffsets;
        for (int n = 0; n < 8; n++)
        {
            c.p[n] = new Vector3(o[3 * n], o[3 * n + 1], o[3 * n + 2]);
            c.val[n] = (config >> n & 1) != 0 ? below : above;
        }
        return c;
    }

    static Vector3 Mid(Gridcell c, int e, float t = 0.9f)
    {
        var ec = MarchingCubesTable.EdgeCorners;
        Vector3 a = c.p[ec[2 * e]], b = c.p[ec[2 * e + 1]];
        // Measures from the end with the lower value, whichever way the table lists the edge. With
        // values 0 and 1 the fraction equals the isolevel: (0.9 - 0) / (1 - 0) = 0.9.
        return c.val[ec[2 * e]] < c.val[ec[2 * e + 1]] ? a + t * (b - a) : b + t * (a - b);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    public void UniformCellsGiveNothing(int config)
    {
        var v = new Voxels();
        Assert.Empty(v.Polygonise(Cell(config), 0.9f));
        Assert.Empty(v.GenerateTriangles(0.9f, Cell(config)));
    }

    [Fact]
    public void ConfigurationOneIsOneTriangleOnEdges0_8_3()
    {
        var v = new Voxels();
        var cell = Cell(1);
        var t = Assert.Single(v.Polygonise(cell, 0.9f));
        Assert.Equal((Mid(cell, 0), Mid(cell, 8), Mid(cell, 3)), (t.pointOne, t.pointTwo, t.pointThree));
        // From the empty sample (0) toward the solid one (1), 0.9 of the way.
        Assert.Equal(new Vector3(0.9f, 0, 1), t.pointOne);
    }

    /// <summary>
    /// An end whose value is 5e-6 from the isolevel is returned as it is, and two values 5e-6 apart
    /// give the first end, where dividing by their difference would be unstable. Otherwise the
    /// result is linear: 0.9 / 1 * 2 = 1.8.
    /// </summary>
    [Fact]
    public void CrossingRules()
    {
        var v = new Voxels();
        Vector3 a = new(0, 0, 0), b = new(2, 0, 0);
        Assert.Equal(a, v.VertexInterp(0.9f, a, b, 0.900005f, 0));
        Assert.Equal(b, v.VertexInterp(0.9f, a, b, 0, 0.899995f));
        Assert.Equal(a, v.VertexInterp(0.9f, a, b, 0.5f, 0.500005f));
        Assert.Equal(new Vector3(1.8f, 0, 0), v.VertexInterp(0.9f, a, b, 0, 1));
        Assert.True(v.IsBitSet(0b1011, 0b0011));
        Assert.False(v.IsBitSet(0b1001, 0b0011));
    }

    [Fact]
    public void PolygoniseEqualsGenerateTrianglesEverywhere()
    {
        var v = new Voxels();
        for (int c = 0; c < 256; c++)
        {
            var a = v.Polygonise(Cell(c), 0.9f);
            var b = v.GenerateTriangles(0.9f, Cell(c));
            Assert.Equal(a.Select(t => (t.pointOne, t.pointTwo, t.pointThree)), b.Select(t => (t.pointOne, t.pointTwo, t.pointThree)));
            Assert.Equal(Array.IndexOf(v.triTable[c], -1) / 3, a.Count);
        }
    }

    /// <summary>
    /// With n = 16, r = 6 and centre 7.5 the solid samples stay within 2 to 13 on an axis, so the
    /// outer layers are clear and the surface can close inside the grid.
    /// </summary>
    static VoxelGrid Ball(int n, float r, Vector3 centre)
    {
        var g = new VoxelGrid(n, n, n);
        for (int x = 0; x < n; x++) for (int y = 0; y < n; y++) for (int z = 0; z < n; z++)
            if (Vector3.Distance(new Vector3(x, y, z), centre) <= r) g[x, y, z] = 1;
        return g;
    }

    [Fact]
    public void SphereIsClosedAndConsistentlyWound()
    {
        var centre = new Vector3(7.5f);
        var v = new Voxels { length = 16 };
        v.Load(Ball(16, 6, centre));
        Assert.Equal((1, 1, 1), (v.ratioX, v.ratioY, v.ratioZ));
        Assert.NotEmpty(v.triangles);
        // Triangles carry their own points, so corners are matched by position, rounded to a
        // thousandth to absorb float noise.
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        // Counts directed edges. Neighbours on a closed surface walk their shared edge in opposite
        // directions; a hole leaves an edge without its reverse, and a flipped triangle makes one
        // occur twice.
        var edges = new Dictionary<(int, int), int>();
        int sign = 0;
        foreach (var t in v.triangles)
        {
            int[] k = [Id(t.pointOne), Id(t.pointTwo), Id(t.pointThree)];
            for (int e = 0; e < 3; e++) edges[(k[e], k[(e + 1) % 3])] = edges.GetValueOrDefault((k[e], k[(e + 1) % 3])) + 1;
            foreach (var p in (Vector3[])[t.pointOne, t.pointTwo, t.pointThree])
                Assert.InRange(Vector3.Distance(p, centre), 6 - 1, 6 + 1);
            // Six times the signed volume of the tetrahedron from the centre to the triangle,
            // whose sign tells the facing. Slivers are skipped because their sign is noise.
            float vol = Vector3.Dot(t.pointOne - centre, Vector3.Cross(t.pointTwo - centre, t.pointThree - centre));
            if (MathF.Abs(vol) < 1e-6f) continue;
            if (sign == 0) sign = Math.Sign(vol);
            Assert.Equal(sign, Math.Sign(vol));
        }
        foreach (var ((a, b), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.Equal(1, edges.GetValueOrDefault((b, a)));
        }
    }

    [Fact]
    public void DefaultBarAndRepeatedLoads()
    {
        var v = new Voxels { length = 8 };
        v.Load(null);
        var d = v.density!;
        Assert.Equal((8, 8, 8), (d.X, d.Y, d.Z));
        Assert.Equal(3 * 3 * 8 - 1, d.Data.Count(x => x == 1));
        Assert.Equal(0, d[7, 5, 7]);
        Assert.Equal(1, d[5, 0, 6]);
        int first = v.triangles.Count;
        Assert.True(first > 0);
        var kept = v.triangles[0];
        // Load appends to the triangle list, so a second call doubles it and keeps the earlier
        // instances in front.
        v.Load(null);
        Assert.Equal(2 * first, v.triangles.Count);
        Assert.Same(kept, v.triangles[0]);
        Assert.Throws<IndexOutOfRangeException>(() => new Voxels { length = 7 }.Load(null));
    }

    /// <summary>
    /// A ratio is grid size over length in whole numbers: 16 / 8 = 2, 4 / 8 = 0. It scales cell
    /// indices to sample positions, so cell (3, 2, 1) starts at (6, 4, 0) and has no depth along z.
    /// </summary>
    [Fact]
    public void ARatioOfZeroGivesFlatCells()
    {
        var g = new VoxelGrid(16, 16, 4);
        for (int i = 0; i < g.Data.Length; i += 3) g.Data[i] = 1;
        var v = new Voxels { length = 8 };
        v.Load(g);
        Assert.Equal((2, 2, 0), (v.ratioX, v.ratioY, v.ratioZ));
        var cell = v.gridArray![3, 2, 1];
        Assert.Equal(cell.p[3], cell.p[0]); // corners 0 and 3 differ only along z
        Assert.Equal(cell.val[3], cell.val[0]);
        Assert.Equal(new Vector3(6, 4, 0), cell.p[3]);
        // With length 32 the eight corners of a cell read one and the same sample, so nothing can
        // be crossed.
        Assert.Empty(new Voxels { length = 32 }.Also(x => x.Load(g)).triangles); // all three ratios 0
    }

    /// <summary>
    /// Load steps by the ratio, here 2, but Update adds the corner offset to the unscaled cell
    /// index: corner 0 of cell (1, 2, 3) reads sample (1, 2, 4), where a stride of 2 would read (2,
    /// 4, 8).
    /// </summary>
    [Fact]
    public void UpdateReadsWithAStrideOfOne()
    {
        var g = new VoxelGrid(16, 16, 16);
        var v = new Voxels { length = 8 };
        v.Load(g);
        // Distinct values make a match prove which sample was read.
        for (int i = 0; i < g.Data.Length; i++) g.Data[i] = i;
        // A copy is needed, since the live array compared with itself would match even after
        // Update moved the corners.
        var before = v.gridArray![1, 2, 3].p.ToArray();
        v.Update();
        var cell = v.gridArray[1, 2, 3];
        Assert.Equal(g[1, 2, 4], cell.val[0]);
        Assert.Equal(g[2, 3, 3], cell.val[6]);
        Assert.Equal(g[1, 2, 3], cell.val[3]);
        Assert.Equal(before, cell.p);
        Assert.Empty(v.triangles);
    }
}

static class VoxelTestExtensions
{
    public static T Also<T>(this T x, Action<T> act) { act(x); return x; }
}
