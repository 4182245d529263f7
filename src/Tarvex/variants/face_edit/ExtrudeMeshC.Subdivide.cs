using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plexa;
using Tarvex.Engine;

namespace Tarvex;

// Splitting triangles in place: three at the centroid or four at the edge midpoints, every channel extended.
public partial class ExtrudeMeshC
{
    /// <summary>Most vertices a split may leave; a larger result writes nothing.</summary>
    public const int SubdivideVertexLimit = 65000;

    /// <summary>The toolkit's split with this routine's choices: appended parts, midpoints of each triangle's own, split
    /// edges closed in unlisted neighbours, at most <see cref="SubdivideVertexLimit"/> vertices.</summary>
    internal static TriangleSplitOptions SplitOptions(bool center, int[]? numbers) => new()
    {
        Center = center,
        Triangles = numbers,
        Layout = SplitLayout.Appended,
        CloseSplitEdges = true,
        MaxVertices = SubdivideVertexLimit,
    };

    /// <summary>Splits the listed triangles (<paramref name="selectionOnly"/>) or all of them, in three at the centroid
    /// (<paramref name="center"/>) or in four at the edge midpoints. Each split triangle gets vertices of its own; after a
    /// listed midpoint split, an unlisted neighbour is split along every edge that gained a midpoint, so no edge keeps a
    /// vertex in its middle. Above <see cref="SubdivideVertexLimit"/> vertices nothing changes and the list stays;
    /// otherwise the mesh is written back and the list emptied. <paramref name="smooth"/> has no effect.</summary>
    public static void subdivide(Mesh mesh, List<int> selectedTriangles, bool center, bool selectionOnly, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(selectedTriangles);
        _ = smooth;
        if (TriangleTools.Subdivide(mesh, SplitOptions(center, selectionOnly ? [.. selectedTriangles] : null))) selectedTriangles.Clear();
    }

    // A new vertex with the mean of every channel of the given vertices: the normal made unit length (zero when too
    // short), the tangent direction likewise with the first vertex's handedness, the first vertex's bone weight.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Blend(VertexChannels ch, ReadOnlySpan<int> from)
    {
        int i = ch.Count;
        float w = 1f / from.Length;
        Vector3 p = default, n = default, t = default;
        var pos = CollectionsMarshal.AsSpan(ch.Positions);
        foreach (int f in from) p += pos[f] * w;
        ch.Positions.Add(p);
        if (ch.Normals.Count > 0)
        {
            var nr = CollectionsMarshal.AsSpan(ch.Normals);
            foreach (int f in from) n += nr[f];
            ch.Normals.Add(Unit(n * w));
        }
        if (ch.Tangents.Count > 0)
        {
            var tg = CollectionsMarshal.AsSpan(ch.Tangents);
            foreach (int f in from) t += new Vector3(tg[f].X, tg[f].Y, tg[f].Z);
            ch.Tangents.Add(new Vector4(Unit(t * w), tg[from[0]].W));
        }
        if (ch.Colors.Count > 0)
        {
            var cl = CollectionsMarshal.AsSpan(ch.Colors);
            var c = new Color(0, 0, 0, 0);
            foreach (int f in from) c += cl[f] * w;
            ch.Colors.Add(c);
        }
        for (int u = 0; u < 4; u++)
        {
            if (ch.Uvs[u].Count == 0) continue;
            var uv = CollectionsMarshal.AsSpan(ch.Uvs[u]);
            Vector4 sum = default;
            foreach (int f in from) sum += uv[f] * w;
            ch.Uvs[u].Add(sum);
        }
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[from[0]]);
        return i;
    }

}
