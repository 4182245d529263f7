using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>How a valence-fix form visits and carries.</summary>
/// <param name="Order">Order of a vertex's neighbour entries.</param>
/// <param name="NoStop">Move onto every free sparse entry in turn (ending on the last) instead of the first only.</param>
/// <param name="CarryBones">Blend the moved vertex's weights with its target's on a skinned mesh.</param>
/// <param name="AllUvRequired">Every UV channel must have one entry per vertex (else colours and channel 0 only).</param>
internal readonly record struct ValenceOptions(AdjOrder Order, bool NoStop = false, bool CarryBones = false, bool AllUvRequired = false);

/// <summary>The result of a valence fix: merged vertex arrays, one kept and remapped list per input list.</summary>
internal sealed class ValenceResult
{
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    public int[][] Lists = [];
    public byte[]? Counts;
    public BoneWeight1[]? Weights;
}

/// <summary>The valence fix: a vertex in three or more triangles moves onto a neighbour in at most two that has not yet
/// received one; triangles left with coinciding corners are dropped; vertices at one exact position merge into the
/// first (unused vertices stay when their position is new). Adjacency and merge run over every list together. Seam
/// twins (vertices at one exact position) are one vertex to the move: the adjacency is that of the welded surface, and
/// every twin follows its first vertex, so a seam never opens.</summary>
internal static class ValenceKernel
{
    /// <summary>The move step over an adjacency: a vertex of 5 or more entries takes the position of its first entry of at
    /// most 4 that is not taken, and marks it taken. <paramref name="moved"/> (vertex, target) is called per move.</summary>
    public static void Move(Vector3[] pos, Adjacency adj, AdjOrder order, bool noStop, bool[] taken, Action<int, int>? moved)
    {
        int n = adj.Count;
        for (int v = 0; v < n; v++)
        {
            int len = adj.Len(v);
            if (len < 5) continue;
            for (int k = 0; k < len; k++)
            {
                int u = adj.At(v, k, order);
                if (adj.Len(u) > 4 || taken[u]) continue;
                pos[v] = pos[u];
                taken[u] = true;
                moved?.Invoke(v, u);
                if (!noStop) break;
            }
        }
    }

    /// <summary>Keeps, in order, the triangles of <paramref name="l"/> with no two corners closer than 0.00001.</summary>
    public static int[] KeepNonDegenerate(Vector3[] p, int[] l)
    {
        var kept = new int[l.Length];
        int k = 0;
        for (int i = 0; i + 2 < l.Length; i += 3)
        {
            int a = l[i], b = l[i + 1], c = l[i + 2];
            if (TopoMesh.Degenerate(p[a], p[b], p[c])) continue;
            kept[k++] = a; kept[k++] = b; kept[k++] = c;
        }
        return k == l.Length ? kept : kept.AsSpan(0, k).ToArray();
    }

    /// <summary>Merge by exact position over all vertices in index order: the old-to-new map and the first vertex of each
    /// new index.</summary>
    public static (int[] map, int[] first) MergeByPosition(Vector3[] p)
    {
        var dict = new Dictionary<Vector3, int>(p.Length, PosKey.Instance);
        var map = new int[p.Length];
        var first = new List<int>(p.Length);
        for (int v = 0; v < p.Length; v++)
        {
            if (!dict.TryGetValue(p[v], out int e)) { e = first.Count; dict.Add(p[v], e); first.Add(v); }
            map[v] = e;
        }
        return (map, first.ToArray());
    }

    /// <summary>The first vertex at each vertex's exact position; null when every position is distinct.</summary>
    public static int[]? Representatives(Vector3[] p)
    {
        var (map, first) = MergeByPosition(p);
        if (first.Length == p.Length) return null;
        var rep = new int[p.Length];
        for (int v = 0; v < p.Length; v++) rep[v] = first[map[v]];
        return rep;
    }

    /// <summary>The lists with every corner replaced by its representative.</summary>
    public static int[][] Welded(int[][] lists, int[] rep)
    {
        var r = new int[lists.Length][];
        for (int s = 0; s < lists.Length; s++)
        {
            var l = lists[s];
            var o = r[s] = new int[l.Length];
            for (int i = 0; i < l.Length; i++) o[i] = (uint)l[i] < (uint)rep.Length ? rep[l[i]] : l[i];
        }
        return r;
    }

    /// <summary>The fix. <paramref name="phase"/> is told 1 when the neighbour lists stand, 2 when the move and the
    /// degenerate drop are done (before the channels are checked) and 3 when the merge is done.</summary>
    public static ValenceResult Run(TopoMesh t, ValenceOptions o, Action<int>? phase = null)
    {
        int n = t.VertexCount;
        var rep = Representatives(t.V);
        var adj = new Adjacency();
        adj.Build(n, rep == null ? t.Lists : Welded(t.Lists, rep));
        phase?.Invoke(1);
        var pos = (Vector3[])t.V.Clone();
        var taken = new bool[n];
        bool bones = o.CarryBones && t.Skinned;
        List<BoneWeight1>[]? read = bones ? t.WeightLists() : null;
        List<BoneWeight1>[]? w = bones ? (List<BoneWeight1>[])read!.Clone() : null;
        int[]? lastTarget = bones && rep != null ? new int[n] : null;
        if (lastTarget != null) Array.Fill(lastTarget, -1);
        Move(pos, adj, o.Order, o.NoStop, taken, !bones ? null
            : lastTarget != null ? (v, u) => lastTarget[v] = u
            : (v, u) => w![v] = SculptEngine.BoneWeight1Lerp(read![v], read[u]));
        if (rep != null)
            for (int v = 0; v < n; v++)
            {
                int r0 = rep[v];
                pos[v] = pos[r0];
                if (lastTarget != null && lastTarget[r0] >= 0) w![v] = SculptEngine.BoneWeight1Lerp(read![v], read[lastTarget[r0]]);
            }
        var kept = new int[t.Lists.Length][];
        for (int s = 0; s < kept.Length; s++) kept[s] = KeepNonDegenerate(pos, t.Lists[s]);
        phase?.Invoke(2);
        if (n > 0)
        {
            if (t.C.Length < n) throw new InvalidOperationException($"The mesh has {t.C.Length} colours for {n} vertices.");
            for (int ch = 0; ch < (o.AllUvRequired ? 4 : 1); ch++)
                if (t.UV[ch].Length < n) throw new InvalidOperationException($"UV channel {ch} has {t.UV[ch].Length} entries for {n} vertices.");
        }
        var (map, first) = MergeByPosition(pos);
        int m = first.Length;
        var r = new ValenceResult { V = new Vector3[m], C = new Color[m] };
        for (int j = 0; j < m; j++) { r.V[j] = pos[first[j]]; r.C[j] = t.C[first[j]]; }
        for (int ch = 0; ch < 4; ch++)
        {
            var u = t.UV[ch];
            if (u.Length < n) continue;
            var ou = new Vector2[m];
            for (int j = 0; j < m; j++) ou[j] = u[first[j]];
            r.UV[ch] = ou;
        }
        r.Lists = new int[kept.Length][];
        for (int s = 0; s < kept.Length; s++)
        {
            var l = kept[s];
            var ol = new int[l.Length];
            for (int i = 0; i < l.Length; i++) ol[i] = map[l[i]];
            r.Lists[s] = ol;
        }
        if (bones)
        {
            var lists = new List<BoneWeight1>[m];
            for (int j = 0; j < m; j++) lists[j] = w![first[j]];
            (r.Counts, r.Weights) = TopoMesh.Flatten(lists);
        }
        phase?.Invoke(3);
        return r;
    }
}
