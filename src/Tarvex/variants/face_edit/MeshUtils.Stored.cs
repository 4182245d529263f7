using System.Collections;
using System.Numerics;

namespace Tarvex;

// The stored neighbour list of the two-step routine and the position test.
public static partial class MeshUtils
{
    /// <summary>The last result of <see cref="findAdjacentNeighborIndexes3"/> (empty before any run).</summary>
    public static List<int> adjacentIndexes2 = new();

    /// <summary><see cref="adjacentIndexes2"/>; the arguments are not used.</summary>
    public static List<int> findAdjacentNeighborIndexes2(Vector3[] v, int[] t, Vector3 vertex)
    {
        _ = v; _ = t; _ = vertex;
        return adjacentIndexes2;
    }

    /// <summary>A routine of two steps on the frame loop: the first finds the neighbour indices of
    /// <paramref name="vertex"/> (its current value), the second stores them in <see cref="adjacentIndexes2"/>.</summary>
    public static IEnumerator findAdjacentNeighborIndexes3(Vector3[] v, int[] t, Vector3 vertex)
    {
        var found = findAdjacentNeighborIndexes(v, t, vertex);
        yield return found;
        adjacentIndexes2 = found;
    }

    /// <summary>True when <paramref name="adjacentV"/> holds a position approximately equal to <paramref name="v"/>.</summary>
    public static bool isVertexExist(List<Vector3> adjacentV, Vector3 v)
    {
        ArgumentNullException.ThrowIfNull(adjacentV);
        foreach (var p in adjacentV) if (Near(p, v)) return true;
        return false;
    }
}
