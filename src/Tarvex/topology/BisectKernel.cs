using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a bisection member uses.</summary>
/// <param name="S">Split threshold of the length test.</param>
/// <param name="T">Snap-weld threshold.</param>
/// <param name="MaskWeight">A corner whose fourth-UV x is below it is masked.</param>
/// <param name="ValenceNoStop">The valence move goes on through the rest of the list (ending on the last free target).</param>
/// <param name="CarryBones">Bone weights blend at midpoints, snaps and valence moves (skinned meshes only).</param>
/// <param name="SnapBlend">A vertex that snaps neighbours folds their blended weights into its own; off, snapping keeps
/// every weight (a vertex without one gets the default).</param>
/// <param name="Order">Order in which a vertex's neighbour entries are visited by the snap, crack and valence stages.</param>
/// <param name="StrictCornerWeights">Every corner's weights must lie inside the weight list (skinned meshes): an entry
/// past its end fails the pass before anything is split.</param>
internal readonly record struct BisectOptions(float S, float T, float MaskWeight, bool CloseCracks, bool FixValence,
    bool ValenceNoStop = false, bool CarryBones = false, Action? BeforeValence = null,
    bool SnapBlend = true, AdjOrder Order = AdjOrder.Triangle, bool StrictCornerWeights = false);

/// <summary>A bisected mesh: compacted vertex arrays, one list per input list, one brushed flag per vertex.</summary>
internal sealed class BisectResult
{
    public Vector3[] V = [];
    public Color[] C = [];
    public Vector2[][] UV = [[], [], [], []];
    public int[][] Lists = [];
    public bool[] Brushed = [];
    public List<BoneWeight1>[]? W;
    public int Midpoints;
}

/// <summary>
/// One whole-mesh bisection pass: every triangle with unmasked corners splits its strictly longest edge when it is longer
/// than S or five times the bisector at its first corner; midpoints are shared by exact position and every triangle with
/// new vertices on its edges is re-divided (winding kept, extra triangles appended to its own list). Then snap-weld,
/// crack filling, degenerate removal and weld by position, and the valence fix with its own removal and weld. The lists
/// share one vertex set and are taken in submesh order.
/// </summary>
internal static class BisectKernel
{
    public static BisectResult Run(TopoMesh t, bool[] brushed, BisectOptions o)
    {
        int n = t.VertexCount;
        foreach (var l in t.Lists)
            foreach (int i in l)
                if ((uint)i >= (uint)n) throw new IndexOutOfRangeException($"Triangle corner {i} lies outside the {n} vertices.");
        if (brushed.Length != n) throw new ArgumentException("One brushed flag per vertex is needed.", nameof(brushed));
        bool bones = o.CarryBones && t.Skinned;
        if (bones && o.StrictCornerWeights) CheckCornerWeights(t);
        var src = t.V;
        var mask = t.UV[3];
        int triTotal = 0;
        foreach (var l in t.Lists) triTotal += l.Length / 3;

        // Selection: one midpoint per split edge, shared by exact position.
        var mids = new Dictionary<Vector3, int>(Math.Max(16, triTotal / 2), PosKey.Instance);
        var ends = new List<int>(Math.Max(16, triTotal / 2));
        foreach (var l in t.Lists) Select(src, l, mask, o.S, o.MaskWeight, mids, ends);
        int k = ends.Count / 2;
        int total = n + k;

        // New vertex arrays: the old ones followed by the midpoints.
        var V = new Vector3[total];
        Array.Copy(src, V, n);
        var C = Grow(t.C, n, total);
        var UV = new Vector2[4][];
        for (int ch = 0; ch < 4; ch++) UV[ch] = Grow(t.UV[ch], n, total);
        var B = new bool[total];
        Array.Copy(brushed, B, n);
        List<BoneWeight1>[]? W = null;
        if (bones)
        {
            W = new List<BoneWeight1>[total];
            for (int v = 0; v < n; v++) W[v] = RawRun(t, v);
        }
        for (int j = 0; j < k; j++)
        {
            int p = ends[2 * j], q = ends[2 * j + 1], v = n + j;
            V[v] = TopoMesh.Mid(src[p], src[q]);
            if (C.Length == total) C[v] = MidC(C[p], C[q]);
            for (int ch = 0; ch < 4; ch++) if (UV[ch].Length == total) UV[ch][v] = MidUv(UV[ch][p], UV[ch][q]);
            B[v] = B[p] && B[q];
            if (W != null) W[v] = SculptEngine.BoneWeight1Lerp(OrDefault(W[p]), OrDefault(W[q]));
        }

        // Re-division. A bit set of the midpoints' hashes spares the map lookup for edges without one.
        var bits = k == 0 ? [] : new ulong[BitWords];
        foreach (var m in mids.Keys) { uint h = (uint)PosKey.Instance.GetHashCode(m) & (BitWords * 64 - 1); bits[h >> 6] |= 1UL << (int)(h & 63); }
        var lists = new int[t.Lists.Length][];
        for (int s = 0; s < lists.Length; s++) lists[s] = k == 0 ? (int[])t.Lists[s].Clone() : Redivide(t.Lists[s], src, mids, bits);

        // Snap-weld. Seam twins (vertices at one exact position) are one vertex: it runs over the welded surface and every
        // twin then follows its first vertex.
        var adj = new Adjacency();
        var rep = o.T > 0 ? ValenceKernel.Representatives(V) : null;
        adj.Build(total, rep == null ? lists : ValenceKernel.Welded(lists, rep));
        if (o.T > 0)
        {
            if (o.SnapBlend) W = SnapWeld.Run(V, adj, o.Order, o.T, W);
            else SnapWeld.Run(V, adj, o.Order, o.T, null);
            if (rep != null)
            {
                for (int v = 0; v < total; v++) V[v] = V[rep[v]];
                adj.Build(total, lists);
            }
        }

        if (!o.SnapBlend && W != null) for (int v = 0; v < total; v++) W[v] = OrDefault(W[v]);
        if (o.CloseCracks) FillCracks(V, C, UV, lists, adj, o.Order);

        var res = new BisectResult { Midpoints = k };
        DropAndWeld(ref V, ref C, UV, lists, ref B, ref W);

        if (o.FixValence)
        {
            o.BeforeValence?.Invoke();
            adj.Build(V.Length, lists);
            var taken = new bool[V.Length];
            var read = W;
            var w2 = W == null ? null : (List<BoneWeight1>[])W.Clone();
            int moves = 0;
            ValenceKernel.Move(V, adj, o.Order, o.ValenceNoStop, taken, (v, u) =>
            {
                moves++;
                if (w2 != null) w2[v] = SculptEngine.BoneWeight1Lerp(read![v], read[u]);
            });
            W = w2;
            // Without a move the welded, degenerate-free arrays stay as they are.
            if (moves > 0) DropAndWeld(ref V, ref C, UV, lists, ref B, ref W);
        }
        res.V = V; res.C = C; res.UV = UV; res.Lists = lists; res.Brushed = B; res.W = W;
        return res;
    }

    /// <summary>The selection stage over one list: each triangle whose strictly longest edge is longer than
    /// <paramref name="S"/> or five times the bisector at its first corner, with no corner masked (fourth-UV x below
    /// <paramref name="maskWeight"/>), marks that edge; a midpoint new to <paramref name="mids"/> gets the index
    /// vertex count + its number and its ends go to <paramref name="ends"/>.</summary>
    internal static void Select(Vector3[] src, int[] l, Vector2[] mask, float S, float maskWeight, Dictionary<Vector3, int> mids, List<int> ends)
    {
        int n = src.Length;
        for (int i = 0; i + 2 < l.Length; i += 3)
        {
            int a = l[i], b = l[i + 1], c = l[i + 2];
            Vector3 pa = src[a], pb = src[b], pc = src[c];
            float ab = Vector3.Distance(pa, pb), bc = Vector3.Distance(pb, pc), ca = Vector3.Distance(pc, pa);
            int p, q, r; float L;
            if (ab > bc && ab > ca) { p = a; q = b; r = c; L = ab; }
            else if (bc > ab && bc > ca) { p = b; q = c; r = a; L = bc; }
            else if (ca > ab && ca > bc) { p = c; q = a; r = b; L = ca; }
            else continue;
            if (!(L > S || L > 5f * Bisector(src[p], src[q], src[r]))) continue;
            if (mask.Length == n && (mask[a].X < maskWeight || mask[b].X < maskWeight || mask[c].X < maskWeight)) continue;
            var m = TopoMesh.Mid(src[p], src[q]);
            if (mids.TryAdd(m, n + ends.Count / 2)) { ends.Add(p); ends.Add(q); }
        }
    }

    /// <summary>Length from <paramref name="p"/> to where the bisector of the angle at p meets the side (q, r).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Bisector(Vector3 p, Vector3 q, Vector3 r)
    {
        float pq = Vector3.Distance(p, q), pr = Vector3.Distance(p, r);
        var D = r + (q - r) * (pr / (pq + pr));
        return Vector3.Distance(p, D);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector2 MidUv(Vector2 a, Vector2 b) => a * 0.5f + b * 0.5f;

    internal static Color MidC(Color a, Color b) => new(a.R * 0.5f + b.R * 0.5f, a.G * 0.5f + b.G * 0.5f, a.B * 0.5f + b.B * 0.5f, a.A * 0.5f + b.A * 0.5f);

    static T[] Grow<T>(T[] a, int n, int total)
    {
        if (a.Length < n) return [];
        var r = new T[total];
        Array.Copy(a, r, n);
        return r;
    }

    static List<BoneWeight1> RawRun(TopoMesh t, int v)
    {
        var l = new List<BoneWeight1>(2);
        int count = v < t.Counts.Length ? t.Counts[v] : 0;
        int start = v < t.Starts.Length ? t.Starts[v] : 0;
        for (int i = 0; i < count; i++) l.Add(start + i < t.Weights.Length ? t.Weights[start + i] : TopoMesh.DefaultWeight);
        return l;
    }

    // Every corner of every triangle: its run of weights must lie inside the weight list.
    static void CheckCornerWeights(TopoMesh t)
    {
        foreach (var l in t.Lists)
            foreach (int v in l)
            {
                int count = v < t.Counts.Length ? t.Counts[v] : 0;
                int start = v < t.Starts.Length ? t.Starts[v] : 0;
                if (start + count > t.Weights.Length)
                    throw new IndexOutOfRangeException($"Vertex {v}'s bone weights lie past the end of the weight list.");
            }
    }

    static List<BoneWeight1> OrDefault(List<BoneWeight1> l) => l.Count == 0 ? [TopoMesh.DefaultWeight] : l;

    // The re-division table: the first triangle of a row in place, the others appended, winding kept.
    const int BitWords = 1 << 14; // 2^20 bits

    static int Find(Dictionary<Vector3, int> mids, ulong[] bits, Vector3 m)
    {
        uint h = (uint)PosKey.Instance.GetHashCode(m) & (BitWords * 64 - 1);
        if ((bits[h >> 6] & (1UL << (int)(h & 63))) == 0) return -1;
        return mids.TryGetValue(m, out int x) ? x : -1;
    }

    static int[] Redivide(int[] l, Vector3[] p, Dictionary<Vector3, int> mids, ulong[] bits)
    {
        var outl = new List<int>(l.Length + l.Length / 4);
        outl.AddRange(l);
        for (int i = 0; i + 2 < l.Length; i += 3)
        {
            int a = l[i], b = l[i + 1], c = l[i + 2];
            int ab = Find(mids, bits, TopoMesh.Mid(p[a], p[b]));
            int bc = Find(mids, bits, TopoMesh.Mid(p[b], p[c]));
            int ca = Find(mids, bits, TopoMesh.Mid(p[c], p[a]));
            int mask = (ab >= 0 ? 1 : 0) | (bc >= 0 ? 2 : 0) | (ca >= 0 ? 4 : 0);
            switch (mask)
            {
                case 0: break;
                case 1: Set(a, ab, c); Add(c, ab, b); break;
                case 2: Set(a, b, bc); Add(a, bc, c); break;
                case 4: Set(b, c, ca); Add(b, ca, a); break;
                case 3: Set(a, ab, c); Add(ab, b, bc); Add(ab, bc, c); break;
                case 6: Set(a, b, bc); Add(a, bc, ca); Add(bc, c, ca); break;
                case 5: Set(a, ab, ca); Add(ca, ab, c); Add(ab, b, c); break;
                default: Set(a, ab, ca); Add(ab, bc, ca); Add(ab, b, bc); Add(ca, bc, c); break;
            }

            void Set(int x0, int x1, int x2) { outl[i] = x0; outl[i + 1] = x1; outl[i + 2] = x2; }
            void Add(int x0, int x1, int x2) { outl.Add(x0); outl.Add(x1); outl.Add(x2); }
        }
        return outl.ToArray();
    }

    // Crack filling on the arrays themselves: open edges by midpoint parity over non-degenerate triangles, one recorded
    // edge per triangle, then each recorded pair merges with the first recorded partner at each end (weights 0.333).
    static void FillCracks(Vector3[] V, Color[] C, Vector2[][] UV, int[][] lists, Adjacency adj, AdjOrder order)
    {
        var open = OpenEdges(V, lists);
        if (open.Count == 0) return;
        var rec = new List<int>();
        var recMid = new HashSet<Vector3>(PosKey.Instance);
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                if (Try(a, b) || Try(b, c) || Try(c, a)) { }
            }
        int n = V.Length;
        for (int e = 0; e < rec.Count; e += 2)
        {
            int u = rec[e], v = rec[e + 1];
            Vector3 U = V[u], Vv = V[v];
            int x = Partner(u, v, U);
            if (x >= 1) Merge(u, v, x);
            int y = Partner(v, u, Vv);
            if (y >= 1) Merge(u, v, y);
        }

        bool Try(int s, int t)
        {
            var m = TopoMesh.Mid(V[s], V[t]);
            if (!open.Contains(m)) return false;
            rec.Add(s); rec.Add(t);
            recMid.Add(m);
            return true;
        }

        int Partner(int end, int other, Vector3 at)
        {
            int len = adj.Len(end);
            for (int e = 0; e < len; e++)
            {
                int d = adj.At(end, e, order);
                if (d == other) continue;
                if (recMid.Contains(TopoMesh.Mid(at, V[d]))) return d;
            }
            return -1;
        }

        void Merge(int x, int y, int z)
        {
            var p = (0.333f * V[x] + 0.333f * V[y]) + 0.333f * V[z];
            V[x] = V[y] = V[z] = p;
            if (C.Length == n)
            {
                var c = new Color((0.333f * C[x].R + 0.333f * C[y].R) + 0.333f * C[z].R, (0.333f * C[x].G + 0.333f * C[y].G) + 0.333f * C[z].G,
                    (0.333f * C[x].B + 0.333f * C[y].B) + 0.333f * C[z].B, (0.333f * C[x].A + 0.333f * C[y].A) + 0.333f * C[z].A);
                C[x] = C[y] = C[z] = c;
            }
            for (int ch = 0; ch < 4; ch++)
            {
                var uv = UV[ch];
                if (uv.Length != n) continue;
                var w = (0.333f * uv[x] + 0.333f * uv[y]) + 0.333f * uv[z];
                uv[x] = uv[y] = uv[z] = w;
            }
        }
    }

    static void Toggle(HashSet<Vector3> set, Vector3 m) { if (!set.Add(m)) set.Remove(m); }

    /// <summary>The open-edge set: midpoints toggled by every edge of every non-degenerate triangle, so those of edges used
    /// an odd number of times stay. An index edge used an even number of times toggles its midpoint back to where it
    /// was, so only the occurrences of odd-used index edges are toggled (same set, far fewer hash operations).</summary>
    internal static HashSet<Vector3> OpenEdges(Vector3[] V, int[][] lists)
    {
        int n = V.Length, total = 0;
        foreach (var l in lists) total += l.Length / 3;
        var tri = new int[total * 3];
        var keep = new bool[total];
        int at = 0;
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3, at++)
            {
                tri[3 * at] = l[i]; tri[3 * at + 1] = l[i + 1]; tri[3 * at + 2] = l[i + 2];
                keep[at] = !TopoMesh.Degenerate(V[l[i]], V[l[i + 1]], V[l[i + 2]]);
            }
        var start = new int[n + 1];
        for (int t = 0; t < total; t++) if (keep[t]) { start[tri[3 * t] + 1]++; start[tri[3 * t + 1] + 1]++; start[tri[3 * t + 2] + 1]++; }
        for (int v = 0; v < n; v++) start[v + 1] += start[v];
        var fill = new int[n];
        Array.Copy(start, fill, n);
        var vt = new int[start[n]];
        for (int t = 0; t < total; t++)
            if (keep[t]) { vt[fill[tri[3 * t]]++] = t; vt[fill[tri[3 * t + 1]]++] = t; vt[fill[tri[3 * t + 2]]++] = t; }
        var odd = new bool[total * 3];
        Parallel.For(0, (total + 4095) / 4096, chunk =>
        {
            int end = Math.Min(total, (chunk + 1) * 4096);
            for (int t = chunk * 4096; t < end; t++)
            {
                if (!keep[t]) continue;
                for (int e = 0; e < 3; e++)
                {
                    int u = tri[3 * t + e], w = tri[3 * t + (e + 1) % 3];
                    int uses = 0;
                    for (int j = start[u]; j < start[u + 1]; j++)
                    {
                        int o = vt[j];
                        // Occurrences of the undirected edge (u, w) in triangle o, counted as the toggles count them.
                        for (int f = 0; f < 3; f++)
                        {
                            int x = tri[3 * o + f], y = tri[3 * o + (f + 1) % 3];
                            if ((x == u && y == w) || (x == w && y == u)) uses++;
                        }
                    }
                    odd[3 * t + e] = (uses & 1) == 1;
                }
            }
        });
        var open = new HashSet<Vector3>(PosKey.Instance);
        for (int t = 0; t < total; t++)
        {
            if (!keep[t]) continue;
            for (int e = 0; e < 3; e++)
                if (odd[3 * t + e]) Toggle(open, TopoMesh.Mid(V[tri[3 * t + e]], V[tri[3 * t + (e + 1) % 3]]));
        }
        return open;
    }

    // Degenerate removal list by list, then every vertex in index order merged by exact position: the first vertex at a
    // position keeps its attributes and weights; a merged vertex is brushed when any vertex merged into it was.
    static void DropAndWeld(ref Vector3[] V, ref Color[] C, Vector2[][] UV, int[][] lists, ref bool[] B, ref List<BoneWeight1>[]? W)
    {
        for (int s = 0; s < lists.Length; s++) lists[s] = ValenceKernel.KeepNonDegenerate(V, lists[s]);
        int n = V.Length;
        var (map, first) = ValenceKernel.MergeByPosition(V);
        foreach (var l in lists)
            for (int i = 0; i < l.Length; i++) l[i] = map[l[i]];
        int m = first.Length;
        var nb = new bool[m];
        for (int v = 0; v < n; v++) if (B[v]) nb[map[v]] = true;
        B = nb;
        if (m == n) return;
        V = Pick(V, first);
        if (C.Length == n) C = Pick(C, first);
        for (int ch = 0; ch < 4; ch++) if (UV[ch].Length == n) UV[ch] = Pick(UV[ch], first);
        if (W != null)
        {
            var w = Pick(W, first);
            for (int j = 0; j < w.Length; j++) w[j] = OrDefault(w[j]);
            W = w;
        }
    }

    static T[] Pick<T>(T[] src, int[] first)
    {
        var r = new T[first.Length];
        for (int j = 0; j < first.Length; j++) r[j] = src[first[j]];
        return r;
    }
}
