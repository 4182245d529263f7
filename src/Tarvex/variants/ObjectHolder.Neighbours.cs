using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A vertex's entry in a neighbour table: its neighbours (at most one per approximate position).</summary>
public sealed class VertexConnection
{
    public List<int> connections = new();
    public List<Vector3> connectionsvert = new();
    public Vector3 lastPosition;
}

// The neighbour table of both per-object classes: two vertices are neighbours when they share a triangle, and vertices at
// approximately one position pool their neighbours. Built once per vertex count.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>The neighbour table of the object's mesh, one entry per vertex.</summary>
    public VertexConnection?[]? vconnections;
    /// <summary>The table is complete for the current vertex count.</summary>
    public bool indexed;

    /// <summary>Builds the table (or reuses it while the vertex count is unchanged) and yields it once.</summary>
    public IEnumerator getNeighbors()
    {
        if (OwnMesh is not { } mesh) yield break;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        if (vconnections == null || vconnections.Length != v.Length)
        {
            vconnections = new VertexConnection?[v.Length];
            indexed = false;
        }
        else if (indexed)
        {
            AppMessages.hideProgressDialog();
            yield return vconnections;
            yield break;
        }
        AppMessages.showProgressDialog("Indexing " + SceneObject.Name + " ", "Please Wait...");
        var lists = NeighbourTable.Build(v, t);
        for (int i = 0; i < v.Length; i++) vconnections[i] = new VertexConnection { connections = lists[i] };
        AppMessages.hideProgressDialog();
        AppMessages.showToast("Ready for smoothing");
        AppMessages.hideProgressDialog();
        indexed = true;
        yield return vconnections;
    }

    /// <summary>The neighbours of the vertices approximately at <paramref name="vertex"/>, in order of discovery, at most one
    /// per approximate position.</summary>
    public List<int> findAdjacentNeighborIndexes(Vector3[] v, int[] t, Vector3 vertex)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(t);
        var result = new List<int>();
        var adjacentV = new List<Vector3>();
        var visited = new bool[t.Length / 3];
        for (int i = 0; i < v.Length; i++)
        {
            if (!NeighbourTable.Near(v[i], vertex)) continue;
            for (int k = 0; k < visited.Length; k++)
                if (!visited[k] && NeighbourTable.Others(t, k, i, out int x, out int y))
                {
                    visited[k] = true;
                    NeighbourTable.Take(v, x, result, adjacentV);
                    NeighbourTable.Take(v, y, result, adjacentV);
                }
        }
        return result;
    }

    /// <summary>True when an entry of <paramref name="adjacentV"/> is approximately equal to <paramref name="v"/>.</summary>
    public bool isVertexExist(List<Vector3> adjacentV, Vector3 v) => NeighbourTable.Exists(adjacentV, v);
}

/// <summary>The neighbour query for every vertex at once: coincident positions through a position grid, a vertex's
/// triangles through a vertex-to-triangle table; the same lists, in the same order, as one query per vertex.</summary>
internal static class NeighbourTable
{
    /// <summary>Approximate equality of two floats: closer than 1e-6 of the larger magnitude (or 8 ε).</summary>
    public static bool Near(float a, float b) => MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    public static bool Near(Vector3 a, Vector3 b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);

    public static bool Exists(List<Vector3> adjacentV, Vector3 v)
    {
        foreach (var p in adjacentV) if (Near(p, v)) return true;
        return false;
    }

    // The two other corners of triangle k for vertex i: (a, b) when i = c, else (a, c) when i = b, else (b, c) when i = a.
    public static bool Others(int[] t, int k, int i, out int x, out int y)
    {
        int a = t[3 * k], b = t[3 * k + 1], c = t[3 * k + 2];
        if (i == c) { x = a; y = b; return true; }
        if (i == b) { x = a; y = c; return true; }
        if (i == a) { x = b; y = c; return true; }
        x = y = -1;
        return false;
    }

    public static void Take(Vector3[] v, int x, List<int> result, List<Vector3> adjacentV)
    {
        var p = v[x];
        if (Exists(adjacentV, p)) return;
        adjacentV.Add(p);
        result.Add(x);
    }

    public static List<int>[] Build(Vector3[] v, int[] t)
    {
        int n = v.Length, tc = t.Length / 3;
        // Triangles of each vertex, ascending, each once.
        var start = new int[n + 1];
        for (int k = 0; k < tc; k++)
            for (int c = 0; c < 3; c++)
            {
                int i = t[3 * k + c];
                if ((uint)i < (uint)n && !EarlierCorner(t, k, c)) start[i + 1]++;
            }
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var trisOf = new int[start[n]];
        var fill = (int[])start.Clone();
        for (int k = 0; k < tc; k++)
            for (int c = 0; c < 3; c++)
            {
                int i = t[3 * k + c];
                if ((uint)i < (uint)n && !EarlierCorner(t, k, c)) trisOf[fill[i]++] = k;
            }
        // Position grid: cells wider than any approximate-equality tolerance, so coincident positions lie in adjacent cells.
        float maxAbs = 0f;
        foreach (var p in v)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
                maxAbs = MathF.Max(maxAbs, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        float h = maxAbs > 0f ? 4e-6f * maxAbs : 1f;
        var head = new Dictionary<long, int>();
        var next = new int[n];
        for (int i = n - 1; i >= 0; i--)
        {
            if (!Cell(v[i], h, out long key)) { next[i] = -2; continue; }
            next[i] = head.TryGetValue(key, out int first) ? first : -1;
            head[key] = i;
        }
        var visited = new int[tc];
        var lists = new List<int>[n];
        var candidates = new List<int>();
        var adjacentV = new List<Vector3>();
        for (int q = 0; q < n; q++)
        {
            var result = new List<int>();
            lists[q] = result;
            if (next[q] == -2) continue;
            var p = v[q];
            candidates.Clear();
            long cx = Coord(p.X, h), cy = Coord(p.Y, h), cz = Coord(p.Z, h);
            for (long dx = -1; dx <= 1; dx++)
                for (long dy = -1; dy <= 1; dy++)
                    for (long dz = -1; dz <= 1; dz++)
                        if (head.TryGetValue(Pack(cx + dx, cy + dy, cz + dz), out int j))
                            for (; j >= 0; j = next[j])
                                if (Near(v[j], p)) candidates.Add(j);
            candidates.Sort();
            adjacentV.Clear();
            int stamp = q + 1;
            foreach (int i in candidates)
                for (int e = start[i]; e < start[i + 1]; e++)
                {
                    int k = trisOf[e];
                    if (visited[k] == stamp) continue;
                    visited[k] = stamp;
                    Others(t, k, i, out int x, out int y);
                    Take(v, x, result, adjacentV);
                    Take(v, y, result, adjacentV);
                }
        }
        return lists;
    }

    // Corner c of triangle k repeats an earlier corner of it.
    static bool EarlierCorner(int[] t, int k, int c)
    {
        int i = t[3 * k + c];
        for (int e = 0; e < c; e++) if (t[3 * k + e] == i) return true;
        return false;
    }

    static long Coord(float x, float h) => (long)MathF.Floor(x / h);

    static long Pack(long x, long y, long z) => (x & 0x1FFFFF) | (y & 0x1FFFFF) << 21 | (z & 0x1FFFFF) << 42;

    static bool Cell(Vector3 p, float h, out long key)
    {
        key = 0;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        key = Pack(Coord(p.X, h), Coord(p.Y, h), Coord(p.Z, h));
        return true;
    }
}
