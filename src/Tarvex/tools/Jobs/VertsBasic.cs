using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Reflects element i of <see cref="vertices"/> and of <see cref="normals"/> for <see cref="smode"/>.</summary>
public struct VertsBasic : IJobParallelFor
{
    public enum SymmetryMode { None = 0, X_axis = 1, Y_axis = 2, Z_axis = 3, XY_axis = 4, XZ_axis = 5, YZ_axis = 6, XYZ_axis = 7 }

    public Vector3[] vertices;
    /// <summary>May be shorter than <see cref="vertices"/> (a mesh without normals): only its own elements are reflected.</summary>
    public Vector3[] normals;
    public SymmetryMode smode;

    public void Execute(int i)
    {
        var s = Signs(smode);
        vertices[i] *= s;
        if (i < normals.Length) normals[i] *= s;
    }

    /// <summary>The sign vector of a mode: −1 on each reflected axis; mode 0 and unknown values give (1, 1, 1).</summary>
    public static Vector3 Signs(SymmetryMode mode) => mode switch
    {
        SymmetryMode.X_axis => new(-1, 1, 1),
        SymmetryMode.Y_axis => new(1, -1, 1),
        SymmetryMode.Z_axis => new(1, 1, -1),
        SymmetryMode.XY_axis => new(-1, -1, 1),
        SymmetryMode.XZ_axis => new(-1, 1, -1),
        SymmetryMode.YZ_axis => new(1, -1, -1),
        SymmetryMode.XYZ_axis => new(-1, -1, -1),
        _ => Vector3.One,
    };

    /// <summary>Modes that reflect an odd number of axes (1, 2, 3 and 7) and so reverse the winding.</summary>
    public static bool Odd(SymmetryMode mode) => mode is SymmetryMode.X_axis or SymmetryMode.Y_axis or SymmetryMode.Z_axis or SymmetryMode.XYZ_axis;
}
