using System.Numerics;

namespace Tarvex.Korvane;

/// <summary>A marching-cubes triangle; the point order is its winding.</summary>
public sealed class Triangle
{
    public Vector3 pointOne, pointTwo, pointThree;

    public Triangle(Vector3 pointOne, Vector3 pointTwo, Vector3 pointThree)
    {
        this.pointOne = pointOne;
        this.pointTwo = pointTwo;
        this.pointThree = pointThree;
    }
}

/// <summary>One marching-cubes cell: eight corner positions and values, corners as in <see cref="Voxels.CornerOffsets"/>.</summary>
public sealed class Gridcell
{
    public Vector3[] p = new Vector3[8];
    public float[] val = new float[8];
}

/// <summary>
/// Extracts the isosurface of a density grid by marching cubes: the grid is sampled into (length − 1)³ cells, each
/// ratio samples wide, and every cell's triangles are appended to <see cref="triangles"/>.
/// </summary>
public sealed class Voxels
{
    /// <summary>Corner offsets in cells along x, y, z: corners 0 to 3 on the face y = 0, 4 to 7 above them.</summary>
    public static ReadOnlySpan<int> CornerOffsets => [0, 0, 1, 1, 0, 1, 1, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 0, 0, 1, 0];

    public List<Triangle> triangles = new();
    public List<Gridcell> GridList = new();
    public Gridcell[,,]? gridArray;
    public int length = 32;
    public float gridSize = 1;
    public VoxelGrid? density;
    public int ratioX, ratioY, ratioZ;
    public float Isolevel = 0.9f;
    public int[] edgeTable = MarchingCubesTable.ComputeEdgeTable(MarchingCubesTable.EdgeCorners);
    public int[][] triTable = MarchingCubesTable.CopyTriangles();

    /// <summary>Samples <paramref name="vals"/> (or, for null, a bar three samples thick along y with one sample missing)
    /// into cells and appends the triangles of every cell at <see cref="Isolevel"/>.</summary>
    public void Load(VoxelGrid? vals)
    {
        if (vals != null) density = vals;
        else
        {
            if (length < 8) throw new IndexOutOfRangeException("The default bar needs a length of at least 8.");
            var d = new VoxelGrid(length, length, length);
            for (int i = 5; i <= 7; i++)
                for (int j = 5; j <= 7; j++)
                    for (int k = 0; k < length; k++) d[i, k, j] = 1;
            d[7, 5, 7] = 0;
            density = d;
        }
        ratioX = density.X / length;
        ratioY = density.Y / length;
        ratioZ = density.Z / length;
        int n = Math.Max(length - 1, 0);
        gridArray = new Gridcell[n, n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                for (int k = 0; k < n; k++)
                    gridArray[i, k, j] = GenerateGridCell(ratioX * i, ratioY * k, ratioZ * j);
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
                for (int c = 0; c < n; c++)
                    triangles.AddRange(Polygonise(gridArray[a, b, c], Isolevel));
    }

    /// <summary>A cell whose lowest corner is the density sample (x, y, z), ratio samples wide per axis.</summary>
    public Gridcell GenerateGridCell(int x, int y, int z)
    {
        var d = density ?? throw new InvalidOperationException("No density grid is loaded.");
        var cell = new Gridcell();
        var o = CornerOffsets;
        for (int n = 0; n < 8; n++)
        {
            int sx = x + ratioX * o[3 * n], sy = y + ratioY * o[3 * n + 1], sz = z + ratioZ * o[3 * n + 2];
            cell.val[n] = d[sx, sy, sz];
            cell.p[n] = gridSize * new Vector3(sx, sy, sz);
        }
        return cell;
    }

    public List<Triangle> Polygonise(Gridcell cell, float isolevel)
    {
        int cubeIndex = CubeIndex(cell, isolevel);
        return edgeTable[cubeIndex] == 0 ? new List<Triangle>() : Triangulate(cell, isolevel, cubeIndex);
    }

    public List<Triangle> GenerateTriangles(float isolevel, Gridcell cell)
    {
        int cubeIndex = CubeIndex(cell, isolevel);
        return cubeIndex is 0 or 255 ? new List<Triangle>() : Triangulate(cell, isolevel, cubeIndex);
    }

    static int CubeIndex(Gridcell cell, float isolevel)
    {
        int cubeIndex = 0;
        for (int n = 0; n < 8; n++)
            if (cell.val[n] < isolevel) cubeIndex |= 1 << n;
        return cubeIndex;
    }

    List<Triangle> Triangulate(Gridcell cell, float isolevel, int cubeIndex)
    {
        Span<Vector3> vertex = stackalloc Vector3[12];
        var corners = MarchingCubesTable.EdgeCorners;
        int mask = edgeTable[cubeIndex];
        for (int e = 0; e < 12; e++)
        {
            if (!IsBitSet(mask, 1 << e)) continue;
            int a = corners[2 * e], b = corners[2 * e + 1];
            vertex[e] = VertexInterp(isolevel, cell.p[a], cell.p[b], cell.val[a], cell.val[b]);
        }
        var row = triTable[cubeIndex];
        var result = new List<Triangle>();
        for (int t = 0; t + 2 < row.Length && row[t] != -1; t += 3)
            result.Add(new Triangle(vertex[row[t]], vertex[row[t + 1]], vertex[row[t + 2]]));
        return result;
    }

    public Vector3 VertexInterp(float isolevel, Vector3 p1, Vector3 p2, float valp1, float valp2)
    {
        if (MathF.Abs(isolevel - valp1) < 1e-5f) return p1;
        if (MathF.Abs(isolevel - valp2) < 1e-5f) return p2;
        if (MathF.Abs(valp1 - valp2) < 1e-5f) return p1;
        float mu = (isolevel - valp1) / (valp2 - valp1);
        return p1 + mu * (p2 - p1);
    }

    /// <summary>True when every bit of <paramref name="pos"/> is set in <paramref name="b"/>.</summary>
    public bool IsBitSet(int b, int pos) => (b & pos) == pos;

    /// <summary>Reads every cell's eight values again from <see cref="density"/>, one sample apart whatever the ratios.</summary>
    public void Update()
    {
        var d = density ?? throw new InvalidOperationException("No density grid is loaded.");
        var cells = gridArray ?? throw new InvalidOperationException("No cells are built.");
        int n = length - 1;
        var o = CornerOffsets;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                for (int k = 0; k < n; k++)
                {
                    var cell = cells[i, k, j];
                    for (int c = 0; c < 8; c++) cell.val[c] = d[i + o[3 * c], k + o[3 * c + 1], j + o[3 * c + 2]];
                }
    }
}
