/*
 * Checks the marching-cubes mesher from its lookup tables up to the finished mesh. The table tests
 * compare the rows with a published table and the cut edges; the grid tests build small colour
 * grids, mostly through Grid and Run, and read the resulting vertices, indices and colours. Alpha
 * decides whether a voxel is solid, and with a cube size of 1 the vertex positions are in voxel
 * units. The last tests hold the hashed point weld to the results of the linear search, down to
 * the order of the vertices.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Tests.VoxelMeshing;

[Collection("Statics")]
public class MarchingCubeVisualizerTests
{
    // Edge corner pairs of the midpoint numbering (edges 10 and 11 are 3-7 and 2-6).
    static readonly int[] MidpointEdges = [0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 3, 7, 2, 6];

    /// <summary>
    /// Cuts a row at its first -1, so [0, 8, 3, -1, -1] gives [0, 8, 3]; a row without -1 is
    /// returned whole.
    /// </summary>
    static int[] Row(int[] row) => row[..(Array.IndexOf(row, -1) is var n and >= 0 ? n : row.Length)];

    /// <summary>
    /// A row is right when it matches the published triangles and uses exactly the edges that its
    /// configuration cuts. The standard table departs from the ambiguous one in 60 configurations,
    /// where it takes the complement's triangles turned inside out.
    /// </summary>
    [Fact]
    public void FaceTables()
    {
        var db = new MarchingCubeDataBase(1, 1, 1);
        var published = MarchingCubesTable.CopyTriangles();
        var masks = MarchingCubesTable.ComputeEdgeTable(MidpointEdges);
        for (int c = 0; c < 256; c++)
        {
            Assert.Equal(15, db.ambiguous[c].Length);
            // The published table numbers edges 10 and 11 the other way round, so they are swapped
            // before comparing. Only 15 entries are compared, as the rows here are one shorter.
            Assert.Equal(published[c][..15].Select(e => e == 10 ? 11 : e == 11 ? 10 : e), db.ambiguous[c]);
            foreach (var table in (int[][][])[db.ambiguous, db.standard])
            {
                int used = 0;
                foreach (var e in Row(table[c])) used |= 1 << e;
                Assert.True(used == masks[c], $"configuration {c}");
            }
        }
        var differing = Enumerable.Range(0, 256).Where(c => !db.standard[c].SequenceEqual(db.ambiguous[c])).ToArray();
        Assert.Equal(db.ambiguousCases, differing);
        Assert.Equal(60, differing.Length);
        foreach (var c in differing)
        {
            // At most one configuration of a complementary pair is replaced. If both were, each
            // would take the other's row and the pair would disagree again.
            Assert.DoesNotContain(255 - c, differing);
            var complement = Row(db.ambiguous[255 - c]);
            var reversed = new List<int>();
            // Swapping the second and third index of a triangle reverses its winding, since solid
            // and empty have changed places in the complement.
            for (int t = 0; t < complement.Length; t += 3) reversed.AddRange([complement[t], complement[t + 2], complement[t + 1]]);
            Assert.Equal(reversed, Row(db.standard[c]));
            Assert.True(db.ambCase[c]);
        }
        Assert.Equal(60, db.ambCase.Count(x => x));
    }

    /// <summary>
    /// 61 is 1 + 4 + 8 + 16 + 32, so corners 0, 2, 3, 4 and 5 are solid. The three cube sizes and
    /// offsets all differ, so a mix-up of axes would show in the points.
    /// </summary>
    [Fact]
    public void Configuration61TakesTheStandardRowScaledAndOffset()
    {
        var db = new MarchingCubeDataBase(2, 3, 4);
        var solid = Enumerable.Range(0, 8).Select(i => (61 >> i & 1) != 0).ToArray();
        // midVerts is flat, with three floats for each edge; the midpoint is scaled by the cube
        // size first and moved afterwards, so the offset itself is not scaled.
        Vector3 Mid(int e) => new Vector3(db.midVerts[3 * e] * 2, db.midVerts[3 * e + 1] * 3, db.midVerts[3 * e + 2] * 4) + new Vector3(10, 20, 30);
        Assert.Equal([5, 7, 10, 5, 10, 11, 1, 0, 9], Row(db.standard[61]));
        Assert.Equal(new[] { 5, 7, 10, 5, 10, 11, 1, 0, 9 }.Select(Mid), db.getFaces(solid, 10, 20, 30));
        // Only corner 0 solid: one triangle through edges 0, 8, 3 (the published row).
        var one = new bool[8];
        one[0] = true;
        Assert.Equal(new[] { 0, 8, 3 }.Select(Mid), db.getFaces(one, 10, 20, 30));
    }

    /// <summary>An n³ colour grid, every voxel (0.2, 0.4, 0.6) with alpha <paramref name="alpha"/>.</summary>
    static Color[,,] Grid(int n, float alpha = 0)
    {
        var g = new Color[n, n, n];
        for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) for (int k = 0; k < n; k++) g[i, j, k] = new Color(0.2f, 0.4f, 0.6f, alpha);
        return g;
    }

    /// <summary>
    /// Takes the sizes from the grid itself, as the visualizer reads them from its fields and not
    /// from the array.
    /// </summary>
    static MarchingCubeVisualizer Run(Color[,,] g, bool hashed = true)
    {
        var v = new MarchingCubeVisualizer
        {
            sizeX = g.GetLength(0), sizeY = g.GetLength(1), sizeZ = g.GetLength(2), cubex = 1, cubey = 1, cubez = 1, hashedWeld = hashed,
        };
        Assert.True(v.UpdateData(g));
        return v;
    }

    /// <summary>
    /// The lone voxel is a corner of eight cubes, each giving one triangle, so there are 8 * 3 = 24
    /// indices, while welding leaves one vertex on each of its six cut edges. A solid voxel in
    /// layer 0 gives no surface, though a solid last layer does in a later test.
    /// </summary>
    public static TheoryData<string, Color[,,], int, int> Cases()
    {
        var solidAtZero = Grid(4);
        solidAtZero[0, 1, 1].A = 1;
        var lone = Grid(5);
        lone[2, 2, 2].A = 1;
        var half = Grid(5);
        half[2, 2, 2].A = 0.5f;
        return new()
        {
            { "all solid", Grid(4, 1), 0, 0 },
            { "all empty", Grid(4), 0, 0 },
            { "solid voxel at index 0", solidAtZero, 0, 0 },
            { "one solid voxel: eight cubes share six cut edges", lone, 6, 24 },
            { "alpha 0.5 is not solid", half, 0, 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SmallGrids(string name, Color[,,] grid, int vertices, int indices)
    {
        var v = Run(grid);
        Assert.True((vertices, indices) == (v.list.Count, v.indices.Count), name);
        // repCount runs parallel to the vertex list. Its entries stay 1 even though triangles
        // share the vertices, so it does not count uses.
        Assert.Equal(v.list.Count, v.repCount.Count);
        Assert.All(v.repCount, r => Assert.Equal(1, r));
    }

    /// <summary>
    /// The six vertices lie 0.5 from (2, 2, 2) along each axis. The voxel's colour differs from the
    /// background, so any share of the empty neighbours in the average would show.
    /// </summary>
    [Fact]
    public void OneSolidVoxelMakesAClosedOctahedronInItsColour()
    {
        var g = Grid(5);
        g[2, 2, 2] = new Color(0.9f, 0.5f, 0.1f, 1);
        var v = Run(g);
        var expected = new Vector3[] { new(1.5f, 2, 2), new(2.5f, 2, 2), new(2, 1.5f, 2), new(2, 2.5f, 2), new(2, 2, 1.5f), new(2, 2, 2.5f) };
        Assert.Equal(expected.OrderBy(p => (p.X, p.Y, p.Z)), v.list.OrderBy(p => (p.X, p.Y, p.Z)));
        Assert.All(v.vertColor, c => Assert.Equal(new Vector3(0.9f, 0.5f, 0.1f), c));
        var mesh = v.ConstructMesh();
        Assert.Same(mesh, v.mesh);
        Assert.Equal(v.indices, mesh.Triangles);
        SurfaceNetsTestsAccess.AssertClosed(mesh);
    }

    /// <summary>
    /// A voxel is on the border when a face neighbour has a strictly lower alpha. Voxel (1, 2, 2)
    /// touches the half-clear (2, 1, 1) only diagonally, so it is not on the border.
    /// </summary>
    [Fact]
    public void BorderVoxels()
    {
        var v = new MarchingCubeVisualizer();
        var g = Grid(4, 1);
        g[2, 1, 1].A = 0.5f;
        Assert.True(v.IsBorderVoxel(1, 1, 1, g)); // a neighbour with a lower alpha
        Assert.False(v.IsBorderVoxel(2, 1, 1, g)); // its own neighbours are all higher
        Assert.False(v.IsBorderVoxel(1, 2, 2, g));
        Assert.True(v.IsBorderVoxel(3, 2, 2, g)); // the last layer: the voxel beyond counts as empty
        Assert.True(v.IsBorderVoxel(0, 2, 2, g));
        g[1, 2, 2].A = 0;
        Assert.False(v.IsBorderVoxel(1, 2, 2, g));
    }

    /// <summary>
    /// Cubes at the end of the grid have corners in the last layer, whose neighbours lie outside
    /// the array; the border test must not read there.
    /// </summary>
    [Fact]
    public void ASolidLastLayerIsABorderAndNothingFails()
    {
        var g = Grid(4);
        for (int j = 0; j < 4; j++) for (int k = 0; k < 4; k++) g[3, j, k] = new Color(1, 0, 0, 1);
        var v = Run(g);
        Assert.NotEmpty(v.list);
        Assert.Contains(new Vector3(1, 0, 0), v.vertColor);
    }

    /// <summary>
    /// The six cut edges still give vertices, but there is no corner colour to average. The result
    /// must then be zero and not the NaN of 0 / 0.
    /// </summary>
    [Fact]
    public void ColourIsZeroWithoutBorderCorners()
    {
        // Alpha NaN is neither solid nor empty, and no alpha compares below it: nothing is a border voxel.
        var g = Grid(5, float.NaN);
        g[2, 2, 2].A = 1;
        var v = Run(g);
        Assert.Equal(6, v.list.Count);
        Assert.All(v.vertColor, c => Assert.Equal(Vector3.Zero, c));
    }

    /// <summary>
    /// A size of 2 is too small for any surface, yet the update succeeds and clears the old lists.
    /// A wrong array type fails in the cast, before anything is cleared, so the previous data
    /// survives and the same object can be used again.
    /// </summary>
    [Fact]
    public void SmallOrWrongInput()
    {
        var v = new MarchingCubeVisualizer { sizeX = 2, sizeY = 8, sizeZ = 8 };
        v.list.Add(Vector3.One);
        Assert.True(v.UpdateData(Grid(8, 1)));
        Assert.Empty(v.list);
        Assert.Empty(v.indices);
        v.list.Add(Vector3.One);
        var before = v.list;
        Assert.Throws<InvalidCastException>(() => v.UpdateData((object)new float[2, 2, 2]));
        Assert.Same(before, v.list);
        Assert.Equal([Vector3.One], v.list);
        v.sizeX = 5; v.sizeY = 5; v.sizeZ = 5;
        v.cubex = v.cubey = v.cubez = 1;
        var g = Grid(5);
        g[2, 2, 2].A = 1;
        v.UpdateData((object)g);
        Assert.Equal(6, v.list.Count);
    }

    /// <summary>
    /// The cube is 2 wide, so with zero arguments the sizes are 2 / 4, 2 / 8 and 2 / 16. A nonzero
    /// argument replaces the grid size on its own axis: 2 / 1 and 2 / 2, while z keeps 2 / 16.
    /// </summary>
    [Fact]
    public void CubeSizeFromTheRendererBounds()
    {
        using var scope = new VoxelScope();
        var o = VoxelScope.Holder(Primitives.Cube(2f));
        var v = new MarchingCubeVisualizer { sizeX = 4, sizeY = 8, sizeZ = 16, renderer = o.GetComponent<Renderer>() };
        v.CalculateCubeSize(0, 0, 0);
        Assert.Equal((0.5f, 0.25f, 0.125f), (v.cubex, v.cubey, v.cubez));
        v.CalculateCubeSize(1, 2, 0);
        Assert.Equal((2f, 1f, 0.125f), (v.cubex, v.cubey, v.cubez));
    }

    /// <summary>
    /// For n = 38 the even coordinates 2 to 36 give 18 per axis, and 18 * 18 * 18 * 6 = 34,992. For
    /// n = 48 there are 23 per axis and 73,002 vertices, more than a 16-bit index can reach.
    /// </summary>
    [Theory]
    [InlineData(38, IndexFormat.UInt16)] // 34,992 vertices: above the 16-bit signed range
    [InlineData(48, IndexFormat.UInt32)] // 73,002 vertices
    public void ManyVerticesAreIndexedRight(int n, IndexFormat format)
    {
        // Isolated solid voxels at even coordinates: six vertices each, none shared.
        var g = Grid(n);
        int voxels = 0;
        for (int i = 2; i < n - 1; i += 2) for (int j = 2; j < n - 1; j += 2) for (int k = 2; k < n - 1; k += 2) { g[i, j, k].A = 1; voxels++; }
        var v = Run(g);
        Assert.Equal(6 * voxels, v.list.Count);
        Assert.True(v.list.Count > 33_000);
        var uses = new int[v.list.Count];
        for (int t = 0; t < v.indices.Count; t += 3)
        {
            var p = new[] { v.list[v.indices[t]], v.list[v.indices[t + 1]], v.list[v.indices[t + 2]] };
            // Rounds to the nearest even coordinate to find the triangle's own voxel: 1.5 and 2.5
            // both give 2. An index that had wrapped round would point to a vertex of another
            // voxel and fail the distance check.
            var centre = new Vector3(MathF.Round(p[0].X / 2) * 2, MathF.Round(p[0].Y / 2) * 2, MathF.Round(p[0].Z / 2) * 2);
            Assert.All(p, q => Assert.Equal(0.5f, Vector3.Distance(q, centre)));
            for (int k = 0; k < 3; k++) uses[v.indices[t + k]]++;
        }
        // Each octahedron has 8 triangles and 6 vertices, so every vertex is used 8 * 3 / 6 = 4
        // times.
        Assert.All(uses, u => Assert.Equal(4, u));
        var mesh = v.ConstructMesh();
        Assert.Equal(format, mesh.IndexFormat);
        Assert.Equal(v.indices, mesh.Triangles);
    }

    /// <summary>
    /// The seeds are fixed, so a failure can be repeated. Comparing the lists in order means that
    /// both welds must pick the same existing vertex each time, not merely a close one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HashedAndLinearWeldAgree(int seed)
    {
        var random = new Random(seed);
        var g = Grid(9);
        for (int i = 0; i < 9; i++) for (int j = 0; j < 9; j++) for (int k = 0; k < 9; k++)
            g[i, j, k] = new Color((float)random.NextDouble(), 0.5f, 0.5f, random.Next(3) == 0 ? 0.5f : random.Next(2));
        var hashed = Run(g);
        var linear = Run(g, hashed: false);
        Assert.NotEmpty(linear.list);
        Assert.Equal(linear.list, hashed.list);
        Assert.Equal(linear.indices, hashed.indices);
        Assert.Equal(linear.vertColor, hashed.vertColor);
    }

    /// <summary>
    /// The first point within the tolerance wins, not the nearest. The query 1.000008 is closer to
    /// point 2 but still within reach of point 1, so it gives 1; 1.000012 is too far from point 1
    /// and gives 2.
    /// </summary>
    [Fact]
    public void WeldFindsTheFirstPointWithinTheTolerance()
    {
        var weld = new PointWeld();
        var points = new List<Vector3> { new(0, 0, 0), new(1, 1, 1), new(1.000004f, 1, 1), new(5, 5, 5) };
        foreach (var p in points) weld.Add(p);
        foreach (var q in (Vector3[])[new(1.000008f, 1, 1), new(1.00002f, 1, 1), new(0.999995f, 1, 1), new(5, 5, 5.0000099f), new(2, 2, 2)])
            Assert.Equal(PointWeld.FindLinear(points, q), weld.Find(q));
        Assert.Equal(1, weld.Find(new Vector3(1.000008f, 1, 1)));
        Assert.Equal(2, weld.Find(new Vector3(1.000012f, 1, 1)));
    }
}

static class SurfaceNetsTestsAccess
{
    public static void AssertClosed(Mesh m) => Tarvex.Tests.Generators.SurfaceNetsTests.AssertClosed(m);
}
