using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The two hole-closing kernels. Both find open edges, pair recorded open edges that meet at a corner and give
/// the three corners of a pair one shared value (weights 0.333); neither adds a triangle. The full kernel finds open edges
/// through the opposite-corner map (an edge of three triangles is closed there, a doubled triangle open; an edge is open
/// only while the map holds one opposite corner for it, so a neighbour's corner at the origin leaves it closed); the fast
/// kernel through the open-edge parity set (the other way round).</summary>
internal static class HoleKernels
{
    // ---- full kernel -----------------------------------------------------------------------------

    /// <summary>Collapses the corner pairs of the recorded open edges in place (positions from the recorded positions / 3,
    /// colours and UVs compounding × 0.333). Channels of length 0 are left alone. With <paramref name="endsMeetTakeLastEnd"/>
    /// a pair whose ends meet (and starts do not) takes the other edge's end as the third corner, not its start.</summary>
    public static void CollapseFull(Vector3[] p, int[][] lists, Color[] col, Vector2[][] uv, bool endsMeetTakeLastEnd = false)
    {
        int n = p.Length;
        var opp = new Dictionary<Vector3, (Vector3 Sum, int Count)>(PosKey.Instance);
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                Vector3 p0 = p[l[i]], p1 = p[l[i + 1]], p2 = p[l[i + 2]];
                Opp(opp, (p0 + p1) * 0.5f, p2);
                Opp(opp, (p1 + p2) * 0.5f, p0);
                Opp(opp, (p0 + p2) * 0.5f, p1);
            }
        var ei = new List<int>();     // recorded edges: start, end
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int c0 = l[i], c1 = l[i + 1], c2 = l[i + 2];
                if (OpenAt(opp, p[c0], p[c1], p[c2])) { ei.Add(c0); ei.Add(c1); }
                else if (OpenAt(opp, p[c1], p[c2], p[c0])) { ei.Add(c1); ei.Add(c2); }
                else if (OpenAt(opp, p[c2], p[c0], p[c1])) { ei.Add(c2); ei.Add(c0); }
            }
        int e = ei.Count / 2;
        if (e == 0) return;
        var rp = new Vector3[ei.Count];
        for (int k = 0; k < rp.Length; k++) rp[k] = p[ei[k]];
        var grid = new CornerGrid(rp);
        var seen = new int[e];
        Array.Fill(seen, -1);
        var cand = new List<int>();
        bool hasC = col.Length >= n;
        for (int a = 0; a < e; a++)
        {
            Vector3 a0 = rp[2 * a], a1 = rp[2 * a + 1];
            cand.Clear();
            grid.Near(a0, a, seen, cand);
            grid.Near(a1, a, seen, cand);
            cand.Sort();
            foreach (int b in cand)
            {
                Vector3 b0 = rp[2 * b], b1 = rp[2 * b + 1];
                int third;
                if (Same(a0, b0) && !Same(a1, b1)) third = 2 * b + 1;
                else if (Same(a0, b1) && !Same(a1, b0)) third = 2 * b;
                else if (Same(a1, b0) && !Same(a0, b1)) third = 2 * b + 1;
                else if (Same(a1, b1) && !Same(a0, b0)) third = endsMeetTakeLastEnd ? 2 * b + 1 : 2 * b;
                else continue;
                int x = ei[2 * a], y = ei[2 * a + 1], z = ei[third];
                var np = (rp[2 * a] + rp[2 * a + 1] + rp[third]) / 3f;
                p[x] = p[y] = p[z] = np;
                if (hasC) col[x] = col[y] = col[z] = (col[x] + col[y] + col[z]) * 0.333f;
                for (int ch = 0; ch < 4; ch++)
                {
                    var u = uv[ch];
                    if (u.Length < n) continue;
                    u[x] = u[y] = u[z] = (u[x] + u[y] + u[z]) * 0.333f;
                }
            }
        }

        // The sum of the distinct opposite corners of an edge and how many were summed.
        static void Opp(Dictionary<Vector3, (Vector3 Sum, int Count)> opp, Vector3 key, Vector3 o)
        {
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(opp, key, out bool exists);
            if (!exists) slot = (o, 1);
            else if (!TopoMesh.Coincide(slot.Sum, o)) slot = (slot.Sum + o, slot.Count + 1);
        }

        static bool OpenAt(Dictionary<Vector3, (Vector3 Sum, int Count)> opp, Vector3 s, Vector3 t, Vector3 o) =>
            opp.TryGetValue((s + t) * 0.5f, out var stored) && stored.Count == 1 && TopoMesh.Coincide(stored.Sum, o);
    }

    static bool Same(Vector3 a, Vector3 b) => TopoMesh.Coincide(a, b);

    /// <summary>A spatial hash of recorded corners (two per edge) with cells of 2e-5, so every corner within the
    /// same-corner distance of a point lies in its cell or a neighbouring one.</summary>
    sealed class CornerGrid
    {
        const float Cell = 2e-5f;
        readonly Dictionary<(long, long, long), (int start, int count)> _cells = new();
        readonly int[] _order;
        readonly Vector3[] _pts;

        public CornerGrid(Vector3[] pts)
        {
            _pts = pts;
            var keys = new (long, long, long)[pts.Length];
            for (int i = 0; i < pts.Length; i++) keys[i] = Key(pts[i]);
            _order = new int[pts.Length];
            for (int i = 0; i < _order.Length; i++) _order[i] = i;
            var sortKeys = (((long, long, long)[])keys.Clone());
            Array.Sort(sortKeys, _order);
            for (int i = 0; i < _order.Length;)
            {
                int j = i;
                while (j < _order.Length && sortKeys[j] == sortKeys[i]) j++;
                _cells[sortKeys[i]] = (i, j - i);
                i = j;
            }
        }

        static (long, long, long) Key(Vector3 p) =>
            ((long)MathF.Floor(p.X / Cell), (long)MathF.Floor(p.Y / Cell), (long)MathF.Floor(p.Z / Cell));

        /// <summary>Adds to <paramref name="into"/> every edge after <paramref name="self"/> with a corner in the cells around
        /// <paramref name="p"/>, once per <paramref name="self"/>.</summary>
        public void Near(Vector3 p, int self, int[] seen, List<int> into)
        {
            var (x, y, z) = Key(p);
            for (long dx = -1; dx <= 1; dx++)
                for (long dy = -1; dy <= 1; dy++)
                    for (long dz = -1; dz <= 1; dz++)
                    {
                        if (!_cells.TryGetValue((x + dx, y + dy, z + dz), out var c)) continue;
                        for (int k = c.start; k < c.start + c.count; k++)
                        {
                            int edge = _order[k] >> 1;
                            if (edge <= self || seen[edge] == self) continue;
                            seen[edge] = self;
                            into.Add(edge);
                        }
                    }
        }
    }

    // ---- fast kernel -----------------------------------------------------------------------------

    /// <summary>The fast collapse over every list: open edges by parity of their midpoints, the first open edge of each
    /// triangle recorded, third corners found through the adjacency (vertex 0 never one unless <paramref name="zeroThird"/>);
    /// values collapse in place. With <paramref name="channelsRequired"/> a collapse on colours or a UV channel shorter
    /// than the positions throws before it changes anything (the arrays stand as the earlier collapses left them).</summary>
    public static void CollapseFast(Vector3[] p, int[][] lists, Color[] col, Vector2[][] uv, bool zeroThird = false, bool channelsRequired = false)
    {
        int n = p.Length;
        var open = new HashSet<Vector3>(PosKey.Instance);
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                Vector3 p0 = p[l[i]], p1 = p[l[i + 1]], p2 = p[l[i + 2]];
                Toggle(open, TopoMesh.Mid(p0, p1)); Toggle(open, TopoMesh.Mid(p1, p2)); Toggle(open, TopoMesh.Mid(p0, p2));
            }
        if (open.Count == 0) return;
        var rec = new List<int>();
        var recSet = new HashSet<Vector3>(PosKey.Instance);
        foreach (var l in lists)
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int c0 = l[i], c1 = l[i + 1], c2 = l[i + 2];
                if (Rec(c0, c1) || Rec(c1, c2) || Rec(c2, c0)) { }
            }
        if (rec.Count == 0) return;
        var adj = new Adjacency();
        adj.Build(n, lists);
        var input = (Vector3[])p.Clone();
        bool hasC = col.Length >= n;
        for (int k = 0; k < rec.Count; k += 2)
        {
            int a = rec[k], b = rec[k + 1];
            int least = zeroThird ? 0 : 1;
            int w = Third(a, b);
            if (w >= least) Collapse(a, b, w);
            int w2 = Third(b, a);
            if (w2 >= least) Collapse(a, b, w2);
        }

        bool Rec(int s, int t)
        {
            var m = TopoMesh.Mid(p[s], p[t]);
            if (!open.Contains(m)) return false;
            rec.Add(s); rec.Add(t);
            recSet.Add(m);
            return true;
        }

        // First entry of `end` other than `other` whose edge with `end` is recorded; -1 when none.
        int Third(int end, int other)
        {
            int len = adj.Len(end);
            for (int k = 0; k < len; k++)
            {
                int w = adj.At(end, k, AdjOrder.Triangle);
                if (w == other) continue;
                if (recSet.Contains(TopoMesh.Mid(input[end], input[w]))) return w;
            }
            return -1;
        }

        void Collapse(int a, int b, int w)
        {
            if (channelsRequired && (!hasC || uv[0].Length < n || uv[1].Length < n || uv[2].Length < n || uv[3].Length < n))
                throw new IndexOutOfRangeException($"A crack merge needs colours and four UV channels for all {n} vertices.");
            var np = p[a] * 0.333f + p[b] * 0.333f + p[w] * 0.333f;
            p[a] = p[b] = p[w] = np;
            if (hasC)
            {
                var c = col[a] * 0.333f + col[b] * 0.333f + col[w] * 0.333f;
                col[a] = col[b] = col[w] = c;
            }
            for (int ch = 0; ch < 4; ch++)
            {
                var u = uv[ch];
                if (u.Length < n) continue;
                var v = u[a] * 0.333f + u[b] * 0.333f + u[w] * 0.333f;
                u[a] = u[b] = u[w] = v;
            }
        }
    }

    static void Toggle(HashSet<Vector3> set, Vector3 m) { if (!set.Add(m)) set.Remove(m); }
}
