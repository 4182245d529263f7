using Tarvex.Engine;

namespace Tarvex.Quillon;

/// <summary>Boundary rule of the Catmull-Clark package.</summary>
public enum BoundaryInterpolation { none = 0, smoothBoundaries = 1, fixBoundaries = 2 }

/// <summary>Options of a subdivision.</summary>
public struct SubdivisionOptions
{
    public BoundaryInterpolation boundaryInterpolation;
}

/// <summary>The Catmull-Clark package; here only its entry.</summary>
public static class CatmullClark
{
    /// <summary>Calls of <see cref="Subdivide"/> (the package itself comes with the unreached packages).</summary>
    public static int Calls;

    /// <summary>Replaces the object's mesh by its subdivision, <paramref name="iterations"/> times.</summary>
    public static void Subdivide(SceneObject target, int iterations, SubdivisionOptions options) => Calls++;
}
