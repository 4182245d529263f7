using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Coincident-vertex passes over the held vertices and the rebuilds of remove mode.
public partial class PaintVerts
{
    /// <summary>Set equality for sets of <typeparamref name="T"/>: same elements in any order; the hash is the order-free
    /// sum of the element hashes plus 338974787.</summary>
    public sealed class HashSetEqualityComparer<T> : IEqualityComparer<HashSet<T>>
    {
        public bool Equals(HashSet<T>? set1, HashSet<T>? set2)
        {
            if (ReferenceEquals(set1, set2)) return true;
            if (set1 == null || set2 == null) return false;
            return set1.SetEquals(set2);
        }

        public int GetHashCode(HashSet<T> set)
        {
            if (set == null) return 0;
            int h = 338974787;
            foreach (var e in set) h = unchecked(h + (e == null ? 0 : set.Comparer.GetHashCode(e)));
            return h;
        }
    }

    /// <summary>Appends to <see cref="holdv"/> every vertex coinciding with a held one, in index order; a vertex
    /// coinciding only with a later-added, higher-index vertex is not added. Held indices beyond the array are skipped.</summary>
    public static void AddCoincidentVertices(Vector3[] meshVertices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        if (holdv.Count == 0 || !(epsilon > 0)) return;
        int n = meshVertices.Length;
        var held = new bool[n];
        // Held vertices by grid cell (side √epsilon, so coinciding points lie in neighbouring cells), and the cells next
        // to a held one: only a vertex in such a cell is tested.
        var grid = new Dictionary<long, List<int>>();
        var near = new HashSet<long>();
        float cell = MathF.Sqrt(epsilon);
        foreach (int h in holdv)
        {
            if ((uint)h >= (uint)n || held[h]) continue;
            held[h] = true;
            Insert(grid, near, meshVertices[h], h, cell);
        }
        for (int i = 0; i < n; i++)
        {
            if (held[i]) continue;
            var p = meshVertices[i];
            if (!Finite(p) || !near.Contains(Key(Cell(p, cell)))) continue;
            if (!NearHeld(grid, meshVertices, p, cell)) continue;
            holdv.Add(i);
            held[i] = true;
            Insert(grid, near, p, i, cell);
        }
    }

    /// <summary>The same pass as <see cref="AddCoincidentVertices"/>.</summary>
    public static void AddCoincidentVerticesEdgeRemove(Vector3[] meshVertices) => AddCoincidentVertices(meshVertices);

    static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    static (int, int, int) Cell(Vector3 p, float cell) =>
        ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));

    static long Key((int x, int y, int z) c)
    {
        ulong k = ((ulong)(c.x & 0x1FFFFF) << 42) | ((ulong)(c.y & 0x1FFFFF) << 21) | (uint)(c.z & 0x1FFFFF);
        // Spread neighbouring cells over the table (the plain key's hash folds its halves together).
        k *= 0x9E3779B97F4A7C15UL;
        return (long)(k ^ (k >> 29));
    }

    static void Insert(Dictionary<long, List<int>> grid, HashSet<long> near, Vector3 p, int i, float cell)
    {
        if (!Finite(p)) return;
        var (x, y, z) = Cell(p, cell);
        long k = Key((x, y, z));
        if (!grid.TryGetValue(k, out var l)) grid[k] = l = new List<int>(2);
        l.Add(i);
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++) near.Add(Key((x + dx, y + dy, z + dz)));
    }

    static bool NearHeld(Dictionary<long, List<int>> grid, Vector3[] v, Vector3 p, float cell)
    {
        var (x, y, z) = Cell(p, cell);
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    if (grid.TryGetValue(Key((x + dx, y + dy, z + dz)), out var l))
                        foreach (int j in l)
                            if (VectorsAreEqual(p, v[j])) return true;
        return false;
    }

    /// <summary>Removes from <see cref="holdv"/> every held vertex coinciding with vertex <paramref name="index"/>.</summary>
    public static void RemoveCoincidentVertices(Vector3[] meshVertices, int index)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        if (holdv.Count == 0 || (uint)index >= (uint)meshVertices.Length) return;
        var p = meshVertices[index];
        holdv.RemoveAll(h => (uint)h < (uint)meshVertices.Length && VectorsAreEqual(meshVertices[h], p));
    }

    /// <summary>Rebuilds <see cref="holdv"/> from the corners of <see cref="selectedtris"/>; nothing when none is selected.</summary>
    public static void refreshselectedvert(Mesh Targetmesh)
    {
        ArgumentNullException.ThrowIfNull(Targetmesh);
        if (selectedtris.Count == 0) return;
        var tris = Targetmesh.Triangles;
        holdv.Clear();
        var seen = new HashSet<int>();
        foreach (int t in selectedtris)
            for (int k = 0; k < 3; k++)
            {
                int c = 3 * t + k;
                if ((uint)c < (uint)tris.Length && seen.Add(tris[c])) holdv.Add(tris[c]);
            }
    }

    /// <summary>Rebuilds <see cref="holdv"/> and <see cref="selectedHighlightEdge"/> from <see cref="selectedEdges"/>.</summary>
    public static void refreshedges()
    {
        if (selectedEdges.Count == 0) return;
        holdv.Clear();
        selectedHighlightEdge.Clear();
        var seen = new HashSet<int>();
        foreach (int e in selectedEdges)
        {
            if ((uint)e >= (uint)edges.Count) continue;
            var r = edges[e];
            if (seen.Add(r.tri1)) holdv.Add(r.tri1);
            if (seen.Add(r.tri2)) holdv.Add(r.tri2);
            selectedHighlightEdge.Add(r.tri1);
            selectedHighlightEdge.Add(r.tri2);
        }
    }

    /// <summary>Rebuilds <see cref="holdv"/> and <see cref="selectedHighlightEdge"/> from <see cref="newedges"/>, then the
    /// coincident add over <paramref name="Targetmesh"/>.</summary>
    public static void refreshedgesPro(PolyFace? Index, Mesh Targetmesh)
    {
        ArgumentNullException.ThrowIfNull(Targetmesh);
        if (newedges.Count == 0) return;
        holdv.Clear();
        selectedHighlightEdge.Clear();
        foreach (var e in newedges)
        {
            holdv.Add(e.A); holdv.Add(e.B);
            selectedHighlightEdge.Add(e.A); selectedHighlightEdge.Add(e.B);
        }
        AddCoincidentVertices(Targetmesh.Vertices);
    }
}
