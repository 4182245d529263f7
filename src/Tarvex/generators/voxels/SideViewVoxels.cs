using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Fills a voxel grid from three views: voxel (x, y, z) is solid when the front pixel (x, y), the side pixel (z, y)
/// and, with a bottom view, its bottom pixel are filled. Callers decide what a filled pixel is and which bottom pixel a
/// voxel reads.
/// </summary>
public static class SideViewVoxels
{
    /// <summary>Whether each pixel counts as filled: alpha above 0, and with <paramref name="whiteIsEmpty"/> not white.</summary>
    public static bool[] Mask(ReadOnlySpan<Color> pixels, bool whiteIsEmpty)
    {
        var m = new bool[pixels.Length];
        for (int i = 0; i < m.Length; i++)
        {
            var c = pixels[i];
            m[i] = c.A > 0 && !(whiteIsEmpty && c.R >= 1 && c.G >= 1 && c.B >= 1);
        }
        return m;
    }

    /// <summary>
    /// Writes 1 or 0 into <paramref name="grid"/> (index x + w (y + h z)) for every voxel under a filled front pixel;
    /// the others keep their value. The bottom pixel of a voxel is bottom[x + bottomStride · z] when that index lies
    /// inside the bottom view of <paramref name="bottomWidth"/> × <paramref name="bottomHeight"/> (column x, row z);
    /// with no bottom view every column is kept.
    /// </summary>
    public static void Fill(float[] grid, bool[] front, int w, int h, bool[] side, int d, int sideHeight,
        bool[]? bottom, int bottomStride, int bottomWidth, int bottomHeight)
    {
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                if (!front[x + w * y]) continue;
                for (int z = 0; z < d; z++)
                {
                    bool s = y < sideHeight && side[z + d * y];
                    int bi = x + bottomStride * z;
                    bool b = bottom == null || x < bottomWidth && z < bottomHeight && bi < bottom.Length && bottom[bi];
                    grid[x + w * (y + h * z)] = s && b ? 1 : 0;
                }
            }
        });
    }
}
