using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Entry of the job kernels' adjacency maps: the vertex an entry belongs to and one of its neighbours.</summary>
public readonly record struct JobResult(int result, int other_result);

/// <summary>A vertex and a list of its neighbours.</summary>
public sealed record JobResultArray(int result, int[] other_result);

/// <summary>Stages of the conforming finish and how a path runs them.</summary>
/// <param name="JobPath">Early ends at a repeated corner index after a weld; crack recording only on non-degenerate
/// triangles; degenerate removal before the last weld.</param>
/// <param name="Threshold">Snap-weld threshold; NaN skips the snap-weld.</param>
/// <param name="Order">Order of a vertex's adjacency entries.</param>
/// <param name="EarlyEnd">Overrides the job path's early end at a repeated corner index.</param>
/// <param name="RecordAll">Overrides where cracks are recorded: true takes every triangle, degenerate or not.</param>
/// <param name="DropBeforeLastWeld">Overrides the degenerate removal between the valence fix and the last weld.</param>
/// <param name="Measure">When given, the snap-weld threshold is measured from the arrays after the first weld.</param>
/// <param name="SnapFirst">No weld before the snap-weld: the adjacency is that of the incoming indices, so each side of a
/// seam snaps by itself; weights, when given, pass through every weld by the first-vertex rule.</param>
/// <param name="ValenceWalkOn">The valence move goes on through the rest of a vertex's entries (ending on the last free
/// target, every one marked) instead of stopping at the first.</param>
/// <param name="SumBlend">Crack blends as 0.333·a + 0.333·b + 0.333·c summed left to right (else 0.333·(a + b + c)).</param>
/// <param name="RunningCount">The valence fix tests the entries of all candidates walked so far against the limit of 4,
/// not each candidate's own.</param>
/// <param name="SnapWeights">A vertex that pulls neighbours in takes the accumulated blend of its weights with theirs.</param>
/// <param name="ValenceWeights">A valence move blends the moved vertex's weights with its target's.</param>
internal readonly record struct FinishOptions(bool JobPath, float Threshold, bool CloseCracks, bool FixValence, AdjOrder Order,
    bool? EarlyEnd = null, bool? RecordAll = null, bool? DropBeforeLastWeld = null, Func<Vector3[], int[][], float>? Measure = null,
    bool SnapFirst = false, bool SumBlend = false, bool RunningCount = false, bool SnapWeights = false, bool ValenceWeights = true,
    bool ValenceWalkOn = false);

/// <summary>The finish pipeline over one set of vertex arrays and every list: weld by position, snap-weld, crack filling,
/// degenerate removal and weld, valence fix, (degenerate removal and) weld. Bone weights, when given, follow every weld
/// and blend on a valence move.</summary>
internal sealed class FinishKernel
{
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    public int[][] Lists = [];
    public List<BoneWeight1>[]? W;

    readonly Adjacency _adj = new();

    /// <summary>The single-job form: splits the concatenated lists, runs, and appends every output to the job's lists.</summary>
    public static void RunJob(int[] triangles, int[] listCounts, Vector3[] vertices, Color[] colors, Vector2[][] uv,
        List<BoneWeight1>[]? weights, FinishOptions o, List<int> lists, List<int> outCounts, List<Vector3> outV, List<Color> outC,
        List<Vector2>[] outUV, List<List<BoneWeight1>> outWeights)
    {
        var k = ForJob(triangles, listCounts, vertices, colors, uv, weights);
        k.Run(o);
        k.AppendTo(lists, outCounts, outV, outC, outUV);
        if (k.W != null) outWeights.AddRange(k.W);
    }

    /// <summary>A kernel over a job's inputs: the lists one after another (<paramref name="listCounts"/> ints each).</summary>
    internal static FinishKernel ForJob(int[] triangles, int[] listCounts, Vector3[] vertices, Color[] colors, Vector2[][] uv,
        List<BoneWeight1>[]? weights = null) =>
        new() { V = vertices, C = colors, UV = uv, Lists = TopoMesh.Split(triangles, listCounts), W = weights };

    /// <summary>Appends the lists (one after another, with their counts) and the channels, one output per UV channel
    /// given, to a job's outputs.</summary>
    internal void AppendTo(List<int> lists, List<int> outCounts, List<Vector3> outV, List<Color> outC, params ReadOnlySpan<List<Vector2>> outUV)
    {
        foreach (var l in Lists) { lists.AddRange(l); outCounts.Add(l.Length); }
        outV.AddRange(V);
        outC.AddRange(C);
        for (int c = 0; c < outUV.Length; c++) outUV[c].AddRange(UV[c]);
    }

    public void Run(FinishOptions o)
    {
        if (!o.SnapFirst) WeldByPosition();
        RunAfterWeld(o);
    }

    /// <summary>Every stage after the first weld (the worker finishes run that weld as a step of its own).</summary>
    internal void RunAfterWeld(FinishOptions o)
    {
        bool early = o.EarlyEnd ?? o.JobPath;
        float T = o.Measure != null ? o.Measure(V, Lists) : o.Threshold;
        if (!BuildAdjacency() && early) return;
        if (!float.IsNaN(T) && T > 0)
        {
            if (o.SnapWeights) W = SnapWeld.Run(V, _adj, o.Order, T, W);
            else Snap(T, o.Order);
        }
        if (o.CloseCracks) FillCracks(o);
        RemoveDegenerate();
        WeldByPosition();
        if (o.FixValence)
        {
            if (!BuildAdjacency() && early) return;
            FixValence(o);
        }
        if (o.DropBeforeLastWeld ?? o.JobPath) RemoveDegenerate();
        WeldByPosition();
    }

    /// <summary>The valence move over the current adjacency (fresh marks); weights blend on a move when carried.</summary>
    internal void FixValence(FinishOptions o)
    {
        var taken = new bool[V.Length];
        var read = W;
        List<BoneWeight1>[]? w = W == null || !o.ValenceWeights ? null : (List<BoneWeight1>[])W.Clone();
        Action<int, int>? moved = w == null ? null : (v, u) => w[v] = SculptEngine.BoneWeight1Lerp(read![v], read[u]);
        if (o.RunningCount) MoveRunning(V, _adj, o.Order, taken, moved);
        else ValenceKernel.Move(V, _adj, o.Order, o.ValenceWalkOn, taken, moved);
        if (w != null) W = w;
    }

    // The valence move with one running count: the entries of every candidate walked so far must number at most 4.
    static void MoveRunning(Vector3[] pos, Adjacency adj, AdjOrder order, bool[] taken, Action<int, int>? moved)
    {
        for (int v = 0; v < adj.Count; v++)
        {
            int len = adj.Len(v);
            if (len < 5 || taken[v]) continue;
            int seen = 0;
            for (int k = 0; k < len; k++)
            {
                int u = adj.At(v, k, order);
                seen += adj.Len(u);
                if (seen > 4) break;
                if (taken[u]) continue;
                pos[v] = pos[u];
                taken[u] = true;
                moved?.Invoke(v, u);
                break;
            }
        }
    }

    // Adjacency of the current lists; false when a triangle repeats a corner index.
    internal bool BuildAdjacency()
    {
        _adj.Build(V.Length, Lists);
        foreach (var l in Lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
                if (l[i] == l[i + 1] || l[i + 1] == l[i + 2] || l[i] == l[i + 2]) return false;
        return true;
    }

    /// <summary>Vertices in index order merged by exact position (the first keeps its attributes; unused vertices stay).</summary>
    public void WeldByPosition()
    {
        int n = V.Length;
        var (map, first) = ValenceKernel.MergeByPosition(V);
        int m = first.Length;
        if (m != n)
        {
            V = Pick(V, first);
            if (C.Length >= n) C = Pick(C, first);
            for (int ch = 0; ch < 4; ch++) if (UV[ch].Length >= n) UV[ch] = Pick(UV[ch], first);
            if (W != null) W = Pick(W, first);
        }
        foreach (var l in Lists)
            for (int i = 0; i < l.Length; i++) l[i] = map[l[i]];
    }

    static T[] Pick<T>(T[] src, int[] first)
    {
        var r = new T[first.Length];
        for (int j = 0; j < first.Length; j++) r[j] = src[first[j]];
        return r;
    }

    internal void Snap(float T, AdjOrder order)
    {
        for (int k = 0; k < V.Length; k++)
        {
            var P = V[k];
            int len = _adj.Len(k);
            for (int e = 0; e < len; e++)
            {
                int j = _adj.At(k, e, order);
                if (j != 0 && Vector3.Distance(P, V[j]) < T) V[j] = P;
            }
        }
    }

    internal void FillCracks(FinishOptions o)
    {
        var open = BisectKernel.OpenEdges(V, Lists);
        if (open.Count == 0) return;
        var rec = new List<int>();
        var set2 = new HashSet<Vector3>(PosKey.Instance);
        foreach (var l in Lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                if (!(o.RecordAll ?? !o.JobPath) && TopoMesh.Degenerate(V[a], V[b], V[c])) continue;
                if (Record(a, b) || Record(b, c) || Record(c, a)) { }
            }
        if (rec.Count == 0) return;
        var copy = (Vector3[])V.Clone();
        int n = V.Length;
        for (int k = 0; k < rec.Count; k += 2)
        {
            int i = rec[k], j = rec[k + 1];
            int d = Partner(i, j);
            if (d >= 1) Collapse(i, j, d);
            int f = Partner(j, i);
            if (f >= 1) Collapse(i, j, f);
        }
        V = copy;

        bool Record(int s, int t)
        {
            var m = TopoMesh.Mid(V[s], V[t]);
            if (!open.Contains(m)) return false;
            rec.Add(s); rec.Add(t);
            set2.Add(m);
            return true;
        }

        int Partner(int end, int other)
        {
            int len = _adj.Len(end);
            for (int e = 0; e < len; e++)
            {
                int d = _adj.At(end, e, o.Order);
                if (d == other) continue;
                if (set2.Contains(TopoMesh.Mid(V[end], V[d]))) return d;
            }
            return -1;
        }

        void Collapse(int x, int y, int z)
        {
            if (o.SumBlend) { CollapseSum(x, y, z); return; }
            var p = 0.333f * (copy[x] + copy[y] + copy[z]);
            copy[x] = copy[y] = copy[z] = p;
            if (C.Length >= n)
            {
                var c = 0.333f * (C[x] + C[y] + C[z]);
                C[x] = C[y] = C[z] = c;
            }
            for (int ch = 0; ch < 4; ch++)
            {
                var u = UV[ch];
                if (u.Length < n) continue;
                var v = 0.333f * (u[x] + u[y] + u[z]);
                u[x] = u[y] = u[z] = v;
            }
        }

        void CollapseSum(int x, int y, int z)
        {
            var p = 0.333f * copy[x] + 0.333f * copy[y] + 0.333f * copy[z];
            copy[x] = copy[y] = copy[z] = p;
            if (C.Length >= n)
            {
                Color a = C[x], b = C[y], d = C[z];
                var c = new Color(0.333f * a.R + 0.333f * b.R + 0.333f * d.R, 0.333f * a.G + 0.333f * b.G + 0.333f * d.G,
                    0.333f * a.B + 0.333f * b.B + 0.333f * d.B, 0.333f * a.A + 0.333f * b.A + 0.333f * d.A);
                C[x] = C[y] = C[z] = c;
            }
            for (int ch = 0; ch < 4; ch++)
            {
                var u = UV[ch];
                if (u.Length < n) continue;
                var v = 0.333f * u[x] + 0.333f * u[y] + 0.333f * u[z];
                u[x] = u[y] = u[z] = v;
            }
        }
    }


    /// <summary>Drops from every list the triangles with a coincident corner pair.</summary>
    public void RemoveDegenerate()
    {
        for (int s = 0; s < Lists.Length; s++) Lists[s] = ValenceKernel.KeepNonDegenerate(V, Lists[s]);
    }
}
