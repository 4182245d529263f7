/*
 * Runs MarchingCubeVisualizer.UpdateData on one ball-shaped grid with hashedWeld on and off, and
 * reports the ratio of the two times.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex.Bench;

static class VoxelMeshingBench
{
    /// <summary>The midpoint visualiser on a 32³ colour grid holding a ball of radius 14: hashed weld time over linear weld time.</summary>
    [Bench("mcvisualizer.weld.32")]
    public static void Weld(BenchContext ctx)
    {
        const int n = 32;
        var grid = new Color[n, n, n];
        // The middle of the indices 0 to 31: the ball spans 1.5 to 29.5 and stays clear of the
        // grid's border.
        var centre = new Vector3(15.5f);
        for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) for (int k = 0; k < n; k++)
            grid[i, j, k] = new Color(0.5f, 0.5f, 0.5f, Vector3.Distance(new Vector3(i, j, k), centre) <= 14 ? 1 : 0);
        double Time(bool hashed)
        {
            var v = new MarchingCubeVisualizer { sizeX = n, sizeY = n, sizeZ = n, cubex = 1, cubey = 1, cubez = 1, hashedWeld = hashed };
            var sw = Stopwatch.StartNew();
            v.UpdateData(grid);
            return sw.Elapsed.TotalMilliseconds;
        }
        // Runs both paths once so that compilation is not timed. A ratio below 1 means the hashed
        // weld is faster.
        Time(true); Time(false);
        ctx.Report("mcvisualizer.weld.32", "x", () => Time(true) / Time(false));
    }
}
