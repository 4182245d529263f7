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
        AddCoincidentVertices((ReadOnlySpan<Vector3>)meshVertices);
    }

    /// <inheritdoc cref="AddCoincidentVertices(Vector3[])"/>
    internal static void AddCoincidentVertices(ReadOnlySpan<Vector3> meshVertices) => AddCoincidentVertices(meshVertices, holdv, epsilon);

    /// <summary>Appends to <paramref name="selected"/>, in index order, every vertex not yet in it that coincides (squared
    /// distance below <paramref name="tolerance"/>) with a vertex of <paramref name="seed"/>. When both are one list, a
    /// vertex added counts as seed for the higher indices after it, as in the held-vertex pass. Seed indices beyond the
    /// array are skipped.</summary>
    internal static void AddCoincidentVertices(ReadOnlySpan<Vector3> meshVertices, List<int> seed, List<int> selected, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(seed);
        ArgumentNullException.ThrowIfNull(selected);
        if (ReferenceEquals(seed, selected)) { AddCoincidentVertices(meshVertices, selected, tolerance); return; }
        if (seed.Count == 0 || !(tolerance > 0)) return;
        int n = meshVertices.Length;
        var index = CoincidentIndex.For(meshVertices, tolerance);
        var mark = new bool[n];
        foreach (int a in seed)
        {
            if ((uint)a >= (uint)n) continue;
            if (FinitePoint(meshVertices[a])) mark[a] = true;
            foreach (int j in index.Near(a)) mark[j] = true;
        }
        foreach (int h in selected) if ((uint)h < (uint)n) mark[h] = false;
        for (int i = 0; i < n; i++) if (mark[i]) selected.Add(i);
    }

    // The held-vertex pass over one list that is both seed and result.
    static void AddCoincidentVertices(ReadOnlySpan<Vector3> meshVertices, List<int> holdv, float epsilon)
    {
        if (holdv.Count == 0 || !(epsilon > 0)) return;
        int n = meshVertices.Length;
        var index = CoincidentIndex.For(meshVertices, epsilon);
        lock (CoincidentScratch.Gate)
        {
            // 1: held from the start, 2: added by this pass.
            var state = CoincidentScratch.State(n);
            var work = CoincidentScratch.Work;
            work.Clear();
            int initial = holdv.Count, lo = n, hi = -1;
            try
            {
                // Vertex i joins when, at its turn in index order, it coincides with a vertex held by then: one held
                // from the start (any index) or one added before it (a lower index). So the additions are the closure
                // of those steps (from an added vertex only to higher indices), listed in index order.
                for (int k = 0; k < initial; k++)
                {
                    int h = holdv[k];
                    if ((uint)h < (uint)n) state[h] = 1;
                }
                for (int k = 0; k < initial; k++)
                {
                    int h = holdv[k];
                    if ((uint)h >= (uint)n) continue;
                    foreach (int j in index.Near(h)) if (state[j] == 0) { state[j] = 2; work.Add(j); }
                }
                for (int w = 0; w < work.Count; w++)
                {
                    int i = work[w];
                    foreach (int j in index.Forward(i)) if (state[j] == 0) { state[j] = 2; work.Add(j); }
                }
                foreach (int j in work) { if (j < lo) lo = j; if (j > hi) hi = j; }
                for (int i = lo; i <= hi; i++) if (state[i] == 2) holdv.Add(i);
            }
            finally
            {
                for (int k = 0; k < initial && k < holdv.Count; k++) if ((uint)holdv[k] < (uint)n) state[holdv[k]] = 0;
                foreach (int j in work) state[j] = 0;
                work.Clear();
            }
        }
    }

    /// <summary>The same pass as <see cref="AddCoincidentVertices(Vector3[])"/>.</summary>
    public static void AddCoincidentVerticesEdgeRemove(Vector3[] meshVertices) => AddCoincidentVertices(meshVertices);

    /// <summary>Buffers of the coincident pass, kept between calls (all false between calls).</summary>
    static class CoincidentScratch
    {
        public static readonly object Gate = new();
        static byte[] _state = [];
        public static readonly List<int> Work = new();

        public static byte[] State(int n)
        {
            if (_state.Length < n) _state = new byte[Math.Max(n, _state.Length * 2)];
            return _state;
        }
    }

    internal static bool FinitePoint(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    internal static (int, int, int) CellOf(Vector3 p, float cell) =>
        ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));

    internal static long CellKey((int x, int y, int z) c)
    {
        ulong k = ((ulong)(c.x & 0x1FFFFF) << 42) | ((ulong)(c.y & 0x1FFFFF) << 21) | (uint)(c.z & 0x1FFFFF);
        // Spread neighbouring cells over the table (the plain key's hash folds its halves together).
        k *= 0x9E3779B97F4A7C15UL;
        return (long)(k ^ (k >> 29));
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
        var tris = Targetmesh.TrianglesSpan;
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
