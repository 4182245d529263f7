using Tarvex.Engine;

namespace Tarvex;

/// <summary>For the winding-reversing modes (1, 2, 3, 7) swaps the first two indices of triangle i.</summary>
public struct triangleBasic : IJobParallelFor
{
    public enum SymmetryMode { None = 0, X_axis = 1, Y_axis = 2, Z_axis = 3, XY_axis = 4, XZ_axis = 5, YZ_axis = 6, XYZ_axis = 7 }

    public int[] triangles;
    /// <summary>Swap scratch.</summary>
    public int num;
    public SymmetryMode smode;

    public void Execute(int i)
    {
        if (smode is not (SymmetryMode.X_axis or SymmetryMode.Y_axis or SymmetryMode.Z_axis or SymmetryMode.XYZ_axis)) return;
        int a = 3 * i;
        int swap = triangles[a];
        triangles[a] = triangles[a + 1];
        triangles[a + 1] = swap;
    }
}
