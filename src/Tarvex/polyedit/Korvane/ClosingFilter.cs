using System.Numerics;

namespace Tarvex.Korvane;

/// <summary>Halves a voxel grid after a 3 × 3 × 3 minimum pass (thin parts go) and a 3 × 3 × 3 maximum pass.</summary>
public static class ClosingFilter
{
    /// <summary>
    /// A new grid of half the resolution (each dimension halved, rounded down; written to <paramref name="newDims"/>).
    /// The minimum takes the neighbours of each cell inside the grid at full resolution; the maximum takes the
    /// neighbours of (2x, 2y, 2z) of the minimum grid inside the grid. The input is left unchanged.
    /// </summary>
    public static VoxelGrid Apply(VoxelGrid grid, Vector3 dims, out Vector3 newDims)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int dx = Math.Min((int)dims.X, grid.X), dy = Math.Min((int)dims.Y, grid.Y), dz = Math.Min((int)dims.Z, grid.Z);
        var eroded = new VoxelGrid(dx, dy, dz);
        var src = grid;
        Parallel.For(0, dz, z =>
        {
            var e = eroded.Data;
            for (int y = 0; y < dy; y++)
                for (int x = 0; x < dx; x++)
                {
                    float v = 1e16f;
                    for (int oz = -1; oz <= 1; oz++)
                    {
                        int sz = z + oz;
                        if ((uint)sz >= (uint)dz) continue;
                        for (int oy = -1; oy <= 1; oy++)
                        {
                            int sy = y + oy;
                            if ((uint)sy >= (uint)dy) continue;
                            for (int ox = -1; ox <= 1; ox++)
                            {
                                int sx = x + ox;
                                if ((uint)sx >= (uint)dx) continue;
                                float s = src.Data[sx + src.X * (sy + src.Y * sz)];
                                if (s < v) v = s;
                            }
                        }
                    }
                    e[x + dx * (y + dy * z)] = v;
                }
        });

        int nx = (int)MathF.Floor(dims.X * 0.5f), ny = (int)MathF.Floor(dims.Y * 0.5f), nz = (int)MathF.Floor(dims.Z * 0.5f);
        newDims = new Vector3(nx, ny, nz);
        nx = Math.Max(0, nx); ny = Math.Max(0, ny); nz = Math.Max(0, nz);
        var result = new VoxelGrid(nx, ny, nz);
        Parallel.For(0, nz, z =>
        {
            var o = result.Data;
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                {
                    float v = -1e16f;
                    for (int oz = -1; oz <= 1; oz++)
                    {
                        int sz = 2 * z + oz;
                        if ((uint)sz >= (uint)dz) continue;
                        for (int oy = -1; oy <= 1; oy++)
                        {
                            int sy = 2 * y + oy;
                            if ((uint)sy >= (uint)dy) continue;
                            for (int ox = -1; ox <= 1; ox++)
                            {
                                int sx = 2 * x + ox;
                                if ((uint)sx >= (uint)dx) continue;
                                float s = eroded.Data[sx + dx * (sy + dy * sz)];
                                if (s > v) v = s;
                            }
                        }
                    }
                    o[x + nx * (y + ny * z)] = v;
                }
        });
        return result;
    }
}
