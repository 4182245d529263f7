using Tarvex.Engine;

namespace Tarvex;

/// <summary>The triangle toolkit; here only the subdivision entry the main controller's older subdivision names.</summary>
public static partial class TriangleTools
{
    /// <summary>Calls of <see cref="SubdivideByEdge"/> (the subdivision itself comes with the object tools).</summary>
    public static int Subdivisions;

    /// <summary>Splits the listed triangles of <paramref name="mesh"/> at their edge midpoints.</summary>
    public static void SubdivideByEdge(Mesh mesh, int[] triangles, int weld, float threshold) => Subdivisions++;

    public static void ResetStatics() => Subdivisions = 0;
}
