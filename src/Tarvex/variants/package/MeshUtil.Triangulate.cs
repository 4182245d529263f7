using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

// Flat polygons to horizontal meshes, and the position-keyed neighbour search.
public static partial class MeshUtil
{
    /// <summary>
    /// Fills <paramref name="mesh"/> with the outline lifted to (a, 0, b), UVs the points, and its triangles facing
    /// up (<paramref name="ceiling"/>), down, or both ways (<paramref name="twoSided"/>); the index list holds exactly
    /// the triangles made. At most 2 points change nothing; an outline the tessellator cannot fill from its own points
    /// (a crossing) is refused with an error and the mesh is left as it was.
    /// </summary>
    public static void Triangulate(List<Vector2> vectors, Mesh mesh, bool ceiling, bool twoSided)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        ArgumentNullException.ThrowIfNull(mesh);
        if (vectors.Count <= 2) return;
        var indices = Tessellate([vectors], ceiling, twoSided);
        var pos = new Vector3[vectors.Count];
        var uv = new Vector2[vectors.Count];
        for (int i = 0; i < pos.Length; i++) { pos[i] = new Vector3(vectors[i].X, 0, vectors[i].Y); uv[i] = vectors[i]; }
        WriteFlat(mesh, pos, indices, uv);
    }

    /// <summary>
    /// As <see cref="Triangulate"/> for an outline with holes (odd winding), vertices at height <paramref name="y"/>:
    /// the outline's points first, then each hole's; no UVs.
    /// </summary>
    public static void TriangulateWithHoles(List<Vector2> vectors, List<List<Vector2>> holes, Mesh mesh, bool ceiling, bool twoSided, float y = 0)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        ArgumentNullException.ThrowIfNull(holes);
        ArgumentNullException.ThrowIfNull(mesh);
        if (vectors.Count <= 2) return;
        var all = new List<List<Vector2>> { vectors };
        all.AddRange(holes);
        var indices = Tessellate(all, ceiling, twoSided);
        var pos = new List<Vector3>();
        foreach (var c in all) foreach (var p in c) pos.Add(new Vector3(p.X, y, p.Y));
        WriteFlat(mesh, [.. pos], indices, null);
    }

    static void WriteFlat(Mesh mesh, Vector3[] pos, int[] indices, Vector2[]? uv)
    {
        foreach (int s in Enumerable.Range(0, mesh.SubMeshCount)) mesh.SetTriangles(ReadOnlySpan<int>.Empty, s);
        mesh.SubMeshCount = 1;
        if (pos.Length > 65000) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(pos);
        mesh.SetTriangles(indices, 0);
        if (uv != null) mesh.SetUVs(0, uv);
        mesh.RecalculateBounds();
    }

    // The triangles of the contours in the xz plane, as input point numbers in the requested facing.
    static int[] Tessellate(List<List<Vector2>> contours, bool ceiling, bool twoSided)
    {
        int total = 0;
        foreach (var c in contours) total += c.Count;
        using var tess = new PolygonTessellator { OddWinding = true };
        foreach (var c in contours) tess.AddContour(c.ConvertAll(p => new Vector3(p.X, p.Y, 0)));
        // Seen from +y the outline's (a, b) plane is mirrored: b runs along z. Triangles come counter-clockwise about +z.
        tess.Triangulate(Vector3.UnitZ);
        if (tess.Refusal.Length > 0) throw new ArgumentException($"The outline cannot be filled: {tess.Refusal}.");
        foreach (int s in tess.Sources)
            if (s >= total) throw new ArgumentException("The outline crosses itself; it cannot be filled from its own points.");
        if (tess.Indices.Count == 0) throw new ArgumentException("The outline could not be filled.");
        var idx = tess.Indices;
        var r = new int[idx.Count * (twoSided ? 2 : 1)];
        int o = 0;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            int p0 = tess.Sources[idx[t]], p1 = tess.Sources[idx[t + 1]], p2 = tess.Sources[idx[t + 2]];
            if (twoSided || !ceiling) { r[o++] = p2; r[o++] = p1; r[o++] = p0; }
            if (twoSided || ceiling) { r[o++] = p0; r[o++] = p1; r[o++] = p2; }
        }
        return r;
    }

    /// <summary>The distinct positions (approximate equality) sharing a triangle with a vertex at <paramref name="vertex"/>,
    /// in the order of the whole scan.</summary>
    public static List<Vector3> findAdjacentNeighbors(Vector3[] v, int[] t, Vector3 vertex) => MeshUtils.findAdjacentNeighbors(v, t, vertex);

    /// <summary>Per distinct neighbour position of <see cref="findAdjacentNeighbors"/>, the first corner met there.</summary>
    public static List<int> findAdjacentNeighborIndexes(Vector3[] v, int[] t, Vector3 vertex) => MeshUtils.findAdjacentNeighborIndexes(v, t, vertex);

    public static bool isVertexExist(List<Vector3> adjacentV, Vector3 v)
    {
        ArgumentNullException.ThrowIfNull(adjacentV);
        foreach (var a in adjacentV) if (MeshUtils.Near(a, v)) return true;
        return false;
    }
}
