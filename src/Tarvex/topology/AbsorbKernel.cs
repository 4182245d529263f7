using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The result of brush-local decimation: merged vertex arrays and one kept, remapped list per input list.</summary>
internal sealed class AbsorbResult
{
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    public int[][] Lists = [];
    public List<BoneWeight1>[]? W;
    /// <summary>Brushed flags of the merged vertices: a kept vertex is brushed when a vertex merged into it was.</summary>
    public bool[] Brushed = [];
    /// <summary>Old vertex index to new vertex index.</summary>
    public int[] Map = [];
}

/// <summary>
/// Brush-local decimation: every brushed vertex in index order pulls each neighbour entry lying strictly within
/// <c>distance</c> of its position (taken at the start of its turn) and in three or more triangles onto it; positions
/// are read afresh at every test and a neighbour listed twice is tested twice. Collapsed triangles are dropped list by
/// list and vertices at one exact position merge into the first. Adjacency: a gets b then c, b gets a then c, c gets a
/// then b, over every list in submesh order. Seam twins (vertices at one exact position) are one vertex: the adjacency is
/// that of the welded surface, a twin's brushed flag counts for its first vertex, and every twin follows its first vertex.
/// </summary>
internal static class AbsorbKernel
{
    public static AbsorbResult Run(TopoMesh t, bool[] brushed, float distance, bool carryBones) =>
        Run(t, brushed, distance, carryBones, ownerValence: false);

    /// <summary><paramref name="ownerValence"/>: the valence test is made on the absorbing vertex (its neighbour list
    /// holds more than four entries) instead of on each neighbour (at least five).</summary>
    public static AbsorbResult Run(TopoMesh t, bool[] brushed, float distance, bool carryBones, bool ownerValence)
    {
        int n = t.VertexCount;
        foreach (var l in t.Lists)
            foreach (int i in l)
                if ((uint)i >= (uint)n) throw new IndexOutOfRangeException($"Triangle corner {i} lies outside the {n} vertices.");
        var rep = ValenceKernel.Representatives(t.V);
        var src = t.Lists;
        var own = brushed;
        if (rep != null)
        {
            src = ValenceKernel.Welded(t.Lists, rep);
            if (brushed.Length == n)
            {
                own = new bool[n];
                for (int v = 0; v < n; v++) if (brushed[v]) own[rep[v]] = true;
            }
        }
        var start = new int[n + 1];
        foreach (var l in src)
            for (int i = 0; i + 2 < l.Length; i += 3) { start[l[i] + 1] += 2; start[l[i + 1] + 1] += 2; start[l[i + 2] + 1] += 2; }
        for (int v = 0; v < n; v++) start[v + 1] += start[v];
        var fill = new int[n];
        Array.Copy(start, fill, n);
        var adj = new int[start[n]];
        foreach (var l in src)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                adj[fill[a]++] = b; adj[fill[a]++] = c;
                adj[fill[b]++] = a; adj[fill[b]++] = c;
                adj[fill[c]++] = a; adj[fill[c]++] = b;
            }
        var V = (Vector3[])t.V.Clone();
        bool bones = carryBones && t.Skinned;
        List<BoneWeight1>[]? read = bones ? t.WeightLists() : null;
        List<BoneWeight1>[]? W = bones ? (List<BoneWeight1>[])read!.Clone() : null;
        bool flags = brushed.Length == n;
        if (flags && distance > 0)
            for (int v = 0; v < n; v++)
            {
                if (!own[v]) continue;
                if (ownerValence && start[v + 1] - start[v] <= 4) continue;
                var P = V[v];
                List<BoneWeight1>? blend = null;
                for (int e = start[v]; e < start[v + 1]; e++)
                {
                    int u = adj[e];
                    if (!(Vector3.Distance(V[u], P) < distance) || (!ownerValence && start[u + 1] - start[u] < 5)) continue;
                    V[u] = P;
                    if (bones) blend = SculptEngine.BoneWeight1Lerp(blend ?? [], SculptEngine.BoneWeight1Lerp(read![v], read[u]));
                }
                if (blend != null) W![v] = blend;
            }
        if (rep != null)
            for (int v = 0; v < n; v++) V[v] = V[rep[v]];
        var lists = new int[t.Lists.Length][];
        for (int s = 0; s < lists.Length; s++) lists[s] = ValenceKernel.KeepNonDegenerate(V, t.Lists[s]);
        var (map, first) = ValenceKernel.MergeByPosition(V);
        foreach (var l in lists)
            for (int i = 0; i < l.Length; i++) l[i] = map[l[i]];
        var r = new AbsorbResult { Lists = lists, V = Pick(V, first), Map = map };
        r.Brushed = new bool[first.Length];
        if (flags) for (int v = 0; v < n; v++) if (brushed[v]) r.Brushed[map[v]] = true;
        if (t.C.Length == n) r.C = Pick(t.C, first);
        for (int ch = 0; ch < 4; ch++) r.UV[ch] = t.UV[ch].Length == n ? Pick(t.UV[ch], first) : [];
        if (W != null) r.W = Pick(W, first);
        return r;
    }

    static T[] Pick<T>(T[] src, int[] first)
    {
        var r = new T[first.Length];
        for (int j = 0; j < first.Length; j++) r[j] = src[first[j]];
        return r;
    }
}
