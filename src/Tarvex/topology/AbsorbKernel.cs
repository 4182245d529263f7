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
/// A pull that would fold the surface (an edge by position in three or more triangles, a repeated triangle, or a new
/// open edge) is skipped.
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
        var fold = flags && distance > 0 ? new FoldGuard(n, start, adj) : null;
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
                    if (!fold!.TryMove(u, v)) continue;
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

    /// <summary>
    /// The vertices at one position as rings (a vertex pulled onto another joins its ring), and the test that keeps a pull
    /// from folding the surface: around the two rings it changes, no edge by position may come to be used by more than two
    /// triangles, no triangle may come to repeat another's three positions, and the edges used by one triangle may not grow
    /// in number (on a closed surface: none appears).
    /// </summary>
    sealed class FoldGuard
    {
        const int Folds = int.MaxValue;
        readonly int[] _start, _adj, _ring, _next, _prev, _head;
        int[] _after = new int[64], _before = new int[64];
        int _afterCount, _beforeCount;

        public FoldGuard(int n, int[] start, int[] adj)
        {
            _start = start; _adj = adj;
            _ring = new int[n]; _next = new int[n]; _prev = new int[n]; _head = new int[n];
            for (int v = 0; v < n; v++) { _ring[v] = v; _next[v] = v; _prev[v] = v; _head[v] = v; }
        }

        /// <summary>Moves <paramref name="u"/> into the ring of <paramref name="v"/> when that leaves the surface as
        /// sound as it was; false (nothing changed) otherwise.</summary>
        public bool TryMove(int u, int v)
        {
            int from = _ring[u], to = _ring[v];
            if (from == to) return true;
            int at = Opened(to, u, to);
            if (at == Folds) return false;
            int left = Opened(from, u, to);
            if (left == Folds || at + left > 0) return false;
            if (_head[from] == u) _head[from] = _next[u] != u ? _next[u] : -1;
            _next[_prev[u]] = _next[u]; _prev[_next[u]] = _prev[u];
            _next[u] = _next[v]; _prev[u] = v; _prev[_next[v]] = u; _next[v] = u;
            _ring[u] = to;
            return true;
        }

        // Around ring `a` when u moves to ring `to`: whether an edge comes to be used by more than two triangles or a
        // triangle comes to repeat another (Folds), else how many more edges are used by one triangle after than before.
        int Opened(int a, int u, int to)
        {
            _beforeCount = Collect(ref _before, a, u, to, moved: false);
            _afterCount = Collect(ref _after, a, u, to, moved: true);
            if (Doubles(_after, _afterCount) > Doubles(_before, _beforeCount)) return Folds;
            int open = 0;
            for (int i = 0; i < _afterCount; i++)
            {
                int b = _after[i];
                if (Seen(_after, i, b)) continue;
                int k = Count(_after, _afterCount, b), was = Count(_before, _beforeCount, b);
                if (k > 2 && k > was) return Folds;
                if (k != 2) open++;
            }
            for (int i = 0; i < _beforeCount; i++)
            {
                int b = _before[i];
                if (Seen(_before, i, b)) continue;
                if (Count(_before, _beforeCount, b) != 2) open--;
            }
            return open;
        }

        static bool Seen(int[] pairs, int i, int b)
        {
            for (int j = 0; j < i; j++) if (pairs[j] == b) return true;
            return false;
        }

        // The other two rings (sorted pair) of every non-degenerate triangle at ring `a`, before or after the move.
        int Collect(ref int[] buf, int a, int u, int to, bool moved)
        {
            int count = 0, head = _head[a];
            if (head >= 0)
            {
                int x = head;
                do
                {
                    if (!(moved && x == u)) count = Add(ref buf, count, x, a, u, moved, to);
                    x = _next[x];
                } while (x != head);
            }
            if (moved && a == to) count = Add(ref buf, count, u, a, u, moved, to);
            return count;
        }

        int Add(ref int[] buf, int count, int x, int a, int u, bool moved, int to)
        {
            for (int e = _start[x]; e < _start[x + 1]; e += 2)
            {
                int b = RingOf(_adj[e], u, moved, to), c = RingOf(_adj[e + 1], u, moved, to);
                if (b == a || c == a || b == c) continue;
                if (count + 2 > buf.Length) Array.Resize(ref buf, buf.Length * 2);
                buf[count++] = Math.Min(b, c);
                buf[count++] = Math.Max(b, c);
            }
            return count;
        }

        int RingOf(int x, int u, bool moved, int to) => moved && x == u ? to : _ring[x];

        static int Count(int[] pairs, int count, int b)
        {
            int k = 0;
            for (int i = 0; i < count; i++) if (pairs[i] == b) k++;
            return k;
        }

        static int Doubles(int[] pairs, int count)
        {
            int d = 0;
            for (int i = 0; i < count; i += 2)
                for (int j = i + 2; j < count; j += 2)
                    if (pairs[i] == pairs[j] && pairs[i + 1] == pairs[j + 1]) d++;
            return d;
        }
    }

    static T[] Pick<T>(T[] src, int[] first)
    {
        var r = new T[first.Length];
        for (int j = 0; j < first.Length; j++) r[j] = src[first[j]];
        return r;
    }
}
