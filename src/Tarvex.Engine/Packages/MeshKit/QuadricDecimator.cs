using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Tarvex.Engine;

// Edge-collapse simplification with quadric error metrics.
// References: M. Garland, P. Heckbert, "Surface Simplification Using Quadric Error Metrics" (SIGGRAPH 1997); the
// pass structure (rank all edges, collapse a non-overlapping set cheapest first, compact, repeat) follows the common
// practice of batch decimators.
// Rules:
// - a vertex quadric is the area-weighted sum of its triangles' plane quadrics; open edges add a perpendicular plane
//   weighted by BoundaryWeight, so borders and UV seams (split vertices leave open edges) keep their shape;
// - a collapse b -> a is rejected when it would flip or degenerate a surviving triangle around a or b;
// - per pass each vertex takes part in at most one collapse (both ends are locked for the rest of the pass; their
//   neighbours stay free, and their flip tests read the current positions and corners, skipping triangles that have
//   already lost a corner); a pass takes edges by cost class (cheapest class first, edge order within a class) up to a
//   limit of 1.5 times the class of the edge at the count of collapses still needed, so that edges a collapse made
//   cheap are ranked again before costlier ones are taken.

// A run calls most routines once (and each parallel body a few dozen times), fewer than the runtime's tier-up count,
// so they are compiled optimised from the first call.

/// <summary>Mesh simplification on flat arrays: triangle index lists over a position array.</summary>
public static class QuadricDecimator
{
    /// <summary>Weight of the border planes relative to the surface quadrics.</summary>
    public const double BoundaryWeight = 100.0;

    // Costs are ranked by class: the top 11 bits of their float (exponent and two mantissa bits, classes about 1.2
    // times apart); within a class edges keep their order (by smaller end), so the collapse loop walks memory mostly
    // forwards.
    const int CostClassShift = 21;

    /// <summary>What a simplification produced.</summary>
    public readonly record struct Result(int VerticesBefore, int VerticesAfter, int TrianglesBefore, int TrianglesAfter);

    /// <summary>
    /// Simplifies the triangles (3 indices each into <paramref name="positions"/>) to about <paramref name="targetTriangles"/>.
    /// With <paramref name="optimalPlacement"/> a kept vertex moves to the position of least quadric error, else it stays
    /// at one of the edge's ends. Outputs the kept vertices' positions, the new triangles (indices into them), for each
    /// new triangle the index of the input triangle it continues (for per-triangle data such as submeshes), and for each
    /// new vertex the input vertex it continues (whose other channels it keeps).
    /// </summary>
    public static Result Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, int targetTriangles, bool optimalPlacement,
        out Vector3[] newPositions, out int[] newTriangles, out int[] sourceTriangle, out int[] keptFrom) =>
        Simplify(positions, triangles, targetTriangles, optimalPlacement, null, out newPositions, out newTriangles, out sourceTriangle, out keptFrom);

    /// <summary>Vertex class bit of a border vertex: it moves only along a border edge.</summary>
    public const byte BorderClass = 1;
    /// <summary>Vertex class bit of a seam vertex: it moves only onto another seam vertex.</summary>
    public const byte SeamClass = 2;
    /// <summary>Vertex class bit of a pinned vertex (a border corner): it never moves.</summary>
    public const byte CornerClass = 4;

    /// <summary><see cref="Simplify(ReadOnlySpan{Vector3}, ReadOnlySpan{int}, int, bool, out Vector3[], out int[], out int[], out int[])"/>
    /// with per-vertex classes (<see cref="BorderClass"/>, <see cref="SeamClass"/>): a classed vertex never leaves its
    /// place except by merging along an edge to a vertex of its class (a border vertex only along a border edge); a
    /// collapse between a classed and a free vertex keeps the classed one where it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, int targetTriangles, bool optimalPlacement,
        byte[]? classes, out Vector3[] newPositions, out int[] newTriangles, out int[] sourceTriangle, out int[] keptFrom)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(triangles));
        int n = positions.Length;
        int triCount = triangles.Length / 3;
        var pos = positions.ToArray();
        var tris = triangles.ToArray();
        foreach (int i in tris) if ((uint)i >= (uint)n) throw new ArgumentOutOfRangeException(nameof(triangles), "Index outside the position array.");
        var triSource = new int[triCount];
        for (int t = 0; t < triCount; t++) triSource[t] = t;
        var q = GC.AllocateUninitializedArray<double>(n * 10);
        int goal = Math.Max(targetTriangles, 1);

        var cls = classes == null ? null : (byte[])classes.Clone();
        if (cls != null && cls.Length != n) throw new ArgumentException("One class per position is needed.", nameof(classes));
        var scratch = new PassScratch(n, triCount);
        BuildQuadrics(pos, tris, triCount, q, scratch);
        while (triCount > goal)
        {
            int collapsed = CollapsePass(pos, tris, ref triCount, triSource, q, goal, optimalPlacement, cls, scratch);
            if (collapsed == 0) break;
        }
        Compact(pos, tris, triCount, triSource, out newPositions, out newTriangles, out sourceTriangle, out keptFrom);
        return new Result(n, newPositions.Length, triangles.Length / 3, triCount);
    }

    // ---- quadrics ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BuildQuadrics(Vector3[] pos, int[] tris, int triCount, double[] q, PassScratch scratch)
    {
        // Vertex -> triangle lists (triangles in increasing order per vertex); the first pass reuses them.
        int n = pos.Length;
        BuildAdjacency(tris, triCount, n, scratch);
        var start = scratch.Start;
        var adj = scratch.Adj;
        // Each vertex sums its triangles' area-weighted plane quadrics in triangle order (each computed where it is added,
        // so no per-triangle store is needed).
        Parallel.For(0, (n + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(n, (chunk + 1) * 4096);
            for (int v = chunk * 4096; v < end; v++)
            {
                // Summed in locals and stored once (the same additions from zero as adding into q; one write per page
                // of the fresh array instead of a read fault and a write fault).
                double q0 = 0, q1 = 0, q2 = 0, q3 = 0, q4 = 0, q5 = 0, q6 = 0, q7 = 0, q8 = 0, q9 = 0;
                for (int j = start[v]; j < start[v + 1]; j++)
                {
                    int t = adj[j];
                    int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
                    var cross = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                    double len = cross.Length();
                    if (len <= 1e-20) continue;
                    var nrm = cross / (float)len;
                    double w = len * 0.5, d = -Vector3.Dot(nrm, pos[a]);
                    double x = nrm.X, y = nrm.Y, z = nrm.Z;
                    q0 += w * x * x; q1 += w * x * y; q2 += w * x * z; q3 += w * x * d;
                    q4 += w * y * y; q5 += w * y * z; q6 += w * y * d;
                    q7 += w * z * z; q8 += w * z * d; q9 += w * d * d;
                }
                int o = v * 10;
                q[o] = q0; q[o + 1] = q1; q[o + 2] = q2; q[o + 3] = q3; q[o + 4] = q4;
                q[o + 5] = q5; q[o + 6] = q6; q[o + 7] = q7; q[o + 8] = q8; q[o + 9] = q9;
            }
        });
        // Open edges: an edge no other triangle shares (found through the vertex -> triangle lists, in parallel) gets a
        // border plane; the planes are added in triangle order.
        var open = new bool[triCount * 3];
        Parallel.For(0, (triCount + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(triCount, (chunk + 1) * 4096);
            for (int t = chunk * 4096; t < end; t++)
                for (int k = 0; k < 3; k++)
                {
                    int u = tris[3 * t + k], v = tris[3 * t + (k + 1) % 3];
                    int shared = 0;
                    for (int j = start[u]; j < start[u + 1] && shared < 2; j++)
                    {
                        int o = adj[j];
                        if (tris[3 * o] == v || tris[3 * o + 1] == v || tris[3 * o + 2] == v) shared++;
                    }
                    open[3 * t + k] = shared == 1;
                }
        });
        for (int t = 0; t < triCount; t++)
            for (int k = 0; k < 3; k++)
            {
                if (!open[3 * t + k]) continue;
                int u = tris[3 * t + k], v = tris[3 * t + (k + 1) % 3];
                if (u > v) (u, v) = (v, u);
                var fn = Vector3.Cross(pos[tris[3 * t + 1]] - pos[tris[3 * t]], pos[tris[3 * t + 2]] - pos[tris[3 * t]]);
                var e = pos[v] - pos[u];
                var bn = Vector3.Cross(e, fn);
                float bl = bn.Length();
                if (bl > 1e-20f)
                {
                    bn /= bl;
                    double d = -Vector3.Dot(bn, pos[u]);
                    double w = BoundaryWeight * e.LengthSquared();
                    AddPlane(q, u, bn, d, w); AddPlane(q, v, bn, d, w);
                }
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddPlane(double[] q, int v, Vector3 n, double d, double w)
    {
        int o = v * 10;
        double a = n.X, b = n.Y, c = n.Z;
        q[o] += w * a * a; q[o + 1] += w * a * b; q[o + 2] += w * a * c; q[o + 3] += w * a * d;
        q[o + 4] += w * b * b; q[o + 5] += w * b * c; q[o + 6] += w * b * d;
        q[o + 7] += w * c * c; q[o + 8] += w * c * d; q[o + 9] += w * d * d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    static double Error(ReadOnlySpan<double> s, Vector3 p)
    {
        double x = p.X, y = p.Y, z = p.Z;
        return s[0] * x * x + 2 * s[1] * x * y + 2 * s[2] * x * z + 2 * s[3] * x
             + s[4] * y * y + 2 * s[5] * y * z + 2 * s[6] * y
             + s[7] * z * z + 2 * s[8] * z + s[9];
    }

    // Position and error of collapsing edge (a, b) under the summed quadric.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Place(double[] q, Vector3[] pos, int a, int b, bool optimal, out Vector3 p)
    {
        Span<double> s = stackalloc double[10];
        for (int k = 0; k < 10; k++) s[k] = q[a * 10 + k] + q[b * 10 + k];
        var pa = pos[a]; var pb = pos[b];
        double ea = Error(s, pa), eb = Error(s, pb);
        p = ea <= eb ? pa : pb;
        double best = Math.Min(ea, eb);
        if (!optimal) return Math.Max(best, 0);
        var mid = (pa + pb) * 0.5f;
        double em = Error(s, mid);
        if (em < best) { best = em; p = mid; }
        double det = s[0] * (s[4] * s[7] - s[5] * s[5]) - s[1] * (s[1] * s[7] - s[5] * s[2]) + s[2] * (s[1] * s[5] - s[4] * s[2]);
        double scale = s[0] * s[4] * s[7];
        if (Math.Abs(det) > 1e-10 * Math.Max(Math.Abs(scale), 1e-30))
        {
            double bx = -s[3], by = -s[6], bz = -s[8];
            double x = (bx * (s[4] * s[7] - s[5] * s[5]) - s[1] * (by * s[7] - s[5] * bz) + s[2] * (by * s[5] - s[4] * bz)) / det;
            double y = (s[0] * (by * s[7] - s[5] * bz) - bx * (s[1] * s[7] - s[5] * s[2]) + s[2] * (s[1] * bz - by * s[2])) / det;
            double z = (s[0] * (s[4] * bz - by * s[5]) - s[1] * (s[1] * bz - by * s[2]) + bx * (s[1] * s[5] - s[4] * s[2])) / det;
            var o = new Vector3((float)x, (float)y, (float)z);
            // Keep the solution only near the edge; far solutions come from nearly flat regions.
            float reach = Vector3.Distance(pa, pb) * 2f + 1e-6f;
            if (float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z) && Vector3.Distance(o, mid) <= reach)
            {
                double eo = Error(s, o);
                if (eo < best) { best = eo; p = o; }
            }
        }
        return Math.Max(best, 0);
    }

    // ---- one pass ----

    // Working arrays of the passes, made once per run at the first pass's sizes (later passes only need less).
    sealed class PassScratch(int n, int triCount)
    {
        public readonly int[] Start = new int[n + 1], Fill = new int[n], Adj = new int[triCount * 3];
        public readonly bool[] Locked = new bool[n];
        public int[] Ea = [], Eb = [];
        public ulong[] Order = [], Tmp = [];
        public Vector3[] Place = [];
        public uint[] Bits = [];
        public readonly int[] Count = new int[32 * 2048];
        public bool AdjacencyFits;
        // The previous pass's edges per smaller end (CSR over PrevEb), their cost bits and placements, and the vertices
        // its collapses changed (quadric and position): an edge between two unchanged vertices keeps its cost.
        public readonly int[] PrevStart = new int[n + 1];
        public int[] PrevEb = [];
        public uint[] PrevBits = [];
        public Vector3[] PrevPlace = [];
        public readonly bool[] Dirty = new bool[n];
        public bool HasPrev;
        // Neighbour lists of one edge walk (at each chunk's bound) and their counts per vertex.
        public int[] Nb = [];
        public readonly int[] NbCount = new int[n];
        // The edges' ends in sorted order.
        public int[] Sa = [], Sb = [];

        public void Neighbours(int bound)
        {
            if (Nb.Length < bound) Nb = new int[bound];
        }

        public void Edges(int count)
        {
            if (Ea.Length >= count) return;
            Ea = new int[count]; Eb = new int[count]; Order = new ulong[count]; Tmp = new ulong[count]; Place = new Vector3[count];
            Bits = new uint[count]; PrevEb = new int[count]; PrevBits = new uint[count]; PrevPlace = new Vector3[count];
            Sa = new int[count]; Sb = new int[count];
            HasPrev = false;
        }

        // Keeps this pass's edges, costs and placements for the next pass.
        public void KeepEdges(int edgeCount, int n)
        {
            Array.Clear(PrevStart);
            for (int e = 0; e < edgeCount; e++) PrevStart[Ea[e] + 1]++;
            for (int v = 0; v < n; v++) PrevStart[v + 1] += PrevStart[v];
            (PrevEb, Eb) = (Eb, PrevEb);
            (PrevBits, Bits) = (Bits, PrevBits);
            (PrevPlace, Place) = (Place, PrevPlace);
            HasPrev = true;
        }
    }

    // Vertex -> triangle adjacency (CSR, triangles in increasing order per vertex) of the current triangles.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BuildAdjacency(int[] tris, int triCount, int n, PassScratch scratch)
    {
        var start = scratch.Start;
        Array.Clear(start);
        for (int i = 0; i < triCount * 3; i++) start[tris[i] + 1]++;
        for (int v = 0; v < n; v++) start[v + 1] += start[v];
        var fill = scratch.Fill;
        Array.Copy(start, fill, n);
        var adj = scratch.Adj;
        for (int t = 0; t < triCount; t++)
            for (int k = 0; k < 3; k++) adj[fill[tris[3 * t + k]]++] = t;
        scratch.AdjacencyFits = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CollapsePass(Vector3[] pos, int[] tris, ref int triCount, int[] triSource, double[] q, int goal, bool optimal, byte[]? cls,
        PassScratch scratch)
    {
        int n = pos.Length;
        if (!scratch.AdjacencyFits) BuildAdjacency(tris, triCount, n, scratch);
        scratch.AdjacencyFits = false; // the collapses below rewrite the triangles
        var start = scratch.Start;
        var adj = scratch.Adj;

        // Unique edges (a < b), found per vertex through its triangles (a vertex's few neighbours deduplicated in place),
        // in parallel chunks of vertices, so the edges come in vertex order. One walk: each chunk writes its vertices'
        // neighbours at its own bound (at most two per vertex-triangle entry) and counts them; the chunks are then
        // packed into the edge arrays.
        const int VChunk = 2048;
        int chunks = (n + VChunk - 1) / VChunk;
        var chunkEdges = new int[chunks + 1];
        scratch.Neighbours(2 * start[n]);
        var nb = scratch.Nb;
        var nbCount = scratch.NbCount;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            Span<int> seen = stackalloc int[64];
            int v0 = c * VChunk, end = Math.Min(n, (c + 1) * VChunk);
            int at = 2 * start[v0], count = 0;
            for (int v = v0; v < end; v++)
            {
                int k = Neighbours(v, tris, adj, start, seen, nb, at);
                nbCount[v] = k;
                at += k;
                count += k;
            }
            chunkEdges[c + 1] = count;
        });
        for (int c = 0; c < chunks; c++) chunkEdges[c + 1] += chunkEdges[c];
        int edgeCount = chunkEdges[chunks];
        scratch.Edges(edgeCount);
        var ea = scratch.Ea;
        var eb = scratch.Eb;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int v0 = c * VChunk, end = Math.Min(n, (c + 1) * VChunk);
            int from = 2 * start[v0], at = chunkEdges[c];
            int count = chunkEdges[c + 1] - at;
            Array.Copy(nb, from, eb, at, count);
            for (int v = v0; v < end; v++)
            {
                int k = nbCount[v];
                ea.AsSpan(at, k).Fill(v);
                at += k;
            }
        });

        // Costs in parallel; the order by cost as one sorted key (cost bits above, edge index below; costs are >= 0,
        // so their float bits sort like the values).
        var order = scratch.Order;
        var place = scratch.Place;
        var bits = scratch.Bits;
        var prevStart = scratch.PrevStart;
        var prevEb = scratch.PrevEb;
        var prevBits = scratch.PrevBits;
        var prevPlace = scratch.PrevPlace;
        var dirty = scratch.Dirty;
        bool hasPrev = scratch.HasPrev;
        var posArr = pos;
        Parallel.For(0, (edgeCount + 4095) / 4096, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int end = Math.Min(edgeCount, (chunk + 1) * 4096);
            for (int e = chunk * 4096; e < end; e++)
            {
                int a = ea[e], b = eb[e], found = -1;
                if (hasPrev && !dirty[a] && !dirty[b])
                    for (int k = prevStart[a]; k < prevStart[a + 1]; k++)
                        if (prevEb[k] == b) { found = k; break; }
                uint fb;
                if (found >= 0) { fb = prevBits[found]; place[e] = prevPlace[found]; }
                else
                {
                    double c = Place(q, posArr, a, b, optimal, out place[e]);
                    fb = BitConverter.SingleToUInt32Bits(c < float.MaxValue ? (float)c : float.MaxValue);
                }
                bits[e] = fb;
                order[e] = ((ulong)fb << 32) | (uint)e;
            }
        });

        var locked = scratch.Locked;
        Array.Clear(locked);
        Array.Clear(dirty);
        int collapsed = 0, remaining = triCount;
        // A pass takes only the edges below a cost limit: 1.5 times the upper bound of the cost class (float exponent
        // and two mantissa bits) of the edge at the count of collapses still needed (two triangles each), so edges made
        // cheaper by this pass's collapses are ranked again before costlier ones are taken; only those are sorted. When
        // none of them is allowed, the pass goes on over all edges.
        uint limitBits = CostLimit(bits, edgeCount, Math.Min((remaining - goal + 1) / 2, edgeCount - 1), scratch.Count);
        var spare = scratch.Tmp;
        var sa = scratch.Sa;
        var sb = scratch.Sb;
        while (true)
        {
            int m = limitBits == uint.MaxValue ? edgeCount : KeysBelow(order, edgeCount, limitBits, spare);
            var sorted = RadixSortHigh(m == edgeCount ? order : spare, m, m == edgeCount ? spare : order, scratch.Count, lowBit: 32 + CostClassShift);
            // The edges' ends gathered in sorted order (in parallel), so the sequential loop below reads them in stream.
            Parallel.For(0, (m + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
            {
                int end = Math.Min(m, (chunk + 1) * 4096);
                for (int i = chunk * 4096; i < end; i++)
                {
                    int e = (int)(sorted[i] & 0xffffffff);
                    sa[i] = ea[e]; sb[i] = eb[e];
                }
            });
            for (int i = 0; i < m && remaining > goal; i++)
            {
                HintAhead(i, m, sa, sb, locked, start, adj, tris, pos, q, place, sorted);
                int a = sa[i], b = sb[i];
                if (locked[a] || locked[b]) continue;
                int removed = Judge(pos, tris, adj, start, cls, a, b, place[(int)(sorted[i] & 0xffffffff)], out var p);
                if (removed < 0) continue;
                // b merges into a.
                pos[a] = p;
                dirty[a] = true;
                if (cls != null) cls[a] |= cls[b];
                for (int k = 0; k < 10; k++) q[a * 10 + k] += q[b * 10 + k];
                locked[a] = locked[b] = true;
                for (int j = start[b]; j < start[b + 1]; j++)
                {
                    int t = adj[j];
                    for (int k = 0; k < 3; k++) if (tris[3 * t + k] == b) tris[3 * t + k] = a;
                }
                remaining -= removed;
                collapsed++;
            }
            if (collapsed > 0 || m == edgeCount) break;
            // Nothing changed: the keys are rebuilt (the sort may have overwritten them) and all edges are taken.
            for (int e = 0; e < edgeCount; e++) order[e] = ((ulong)bits[e] << 32) | (uint)e;
            limitBits = uint.MaxValue;
        }
        if (collapsed == 0) return 0;
        scratch.KeepEdges(edgeCount, n);

        // Drop triangles that lost a corner, keep the rest in order.
        int w = 0;
        for (int t = 0; t < triCount; t++)
        {
            int x = tris[3 * t], y = tris[3 * t + 1], z = tris[3 * t + 2];
            if (x == y || y == z || x == z) continue;
            tris[3 * w] = x; tris[3 * w + 1] = y; tris[3 * w + 2] = z;
            triSource[w] = triSource[t];
            w++;
        }
        triCount = w;
        return collapsed;
    }

    // Cache hints for the candidates a few steps ahead whose ends are still unlocked (locked ones cost nothing when
    // the loop reaches them): their vertex records first, then their triangle lists, then the
    // triangles, so the dependent reads of a collapse are in flight before it is judged. Hints change no value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void HintAhead(int i, int edgeCount, int[] sa, int[] sb, bool[] locked, int[] start, int[] adj, int[] tris,
        Vector3[] pos, double[] q, Vector3[] place, ulong[] order)
    {
        const int Far = 32, Mid = 16, Near = 8, Closest = 4;
        int j = i + Far;
        if (j < edgeCount)
        {
            int x = sa[j], y = sb[j];
            if (!locked[x] && !locked[y])
            {
                Hint(ref start[x]); Hint(ref start[y]); Hint(ref pos[x]); Hint(ref pos[y]);
                Hint(ref q[x * 10]); Hint(ref q[y * 10]);
                Hint(ref place[(int)(order[j] & 0xffffffff)]);
            }
        }
        j = i + Mid;
        if (j < edgeCount)
        {
            int x = sa[j], y = sb[j];
            if (!locked[x] && !locked[y])
            {
                if (start[x] < start[x + 1]) Hint(ref adj[start[x]]);
                if (start[y] < start[y + 1]) Hint(ref adj[start[y]]);
            }
        }
        j = i + Near;
        if (j < edgeCount)
        {
            int x = sa[j], y = sb[j];
            if (!locked[x] && !locked[y])
            {
                for (int k = start[x], e = Math.Min(start[x + 1], start[x] + 12); k < e; k++) Hint(ref tris[3 * adj[k]]);
                for (int k = start[y], e = Math.Min(start[y + 1], start[y] + 12); k < e; k++) Hint(ref tris[3 * adj[k]]);
            }
        }
        j = i + Closest;
        if (j < edgeCount)
        {
            int x = sa[j], y = sb[j];
            if (!locked[x] && !locked[y])
                for (int k = start[x], e = Math.Min(start[x + 1], start[x] + 12); k < e; k++)
                {
                    int t = adj[k];
                    Hint(ref pos[tris[3 * t]]); Hint(ref pos[tris[3 * t + 1]]); Hint(ref pos[tris[3 * t + 2]]);
                }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Hint<T>(ref T at)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }

    // Whether collapsing b into a is allowed (classes, flips) and where a goes; returns the number of triangles the
    // collapse removes, or -1 when it is refused. Reads only the neighbourhoods of a and b.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Judge(Vector3[] pos, int[] tris, int[] adj, int[] start, byte[]? cls, int a, int b, Vector3 p, out Vector3 at)
    {
        at = p;
        if (cls != null && (cls[a] | cls[b]) != 0)
        {
            byte ca = cls[a], cb = cls[b];
            bool pa = (ca & CornerClass) != 0, pb = (cb & CornerClass) != 0;
            if (pa && pb) return -1;
            if (ca != 0 && cb != 0)
            {
                if ((ca & cb & (BorderClass | SeamClass)) == 0) return -1;
                if ((ca & cb & BorderClass) != 0 && SharedTriangles(tris, adj, start, a, b) != 1) return -1;
                p = pb ? pos[b] : pos[a];
            }
            else p = ca != 0 ? pos[a] : pos[b];
            at = p;
        }
        if (Flips(pos, tris, adj, start, a, b, p) || Flips(pos, tris, adj, start, b, a, p)) return -1;
        return SharedTriangles(tris, adj, start, a, b);
    }

    // The neighbours u > v of v through its triangles, each once (in order of first appearance); written to
    // into[at..] when given. Returns their count.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Neighbours(int v, int[] tris, int[] adj, int[] start, Span<int> seen, int[]? into, int at)
    {
        int k = 0;
        for (int j = start[v]; j < start[v + 1]; j++)
        {
            int t = adj[j];
            for (int c = 0; c < 3; c++)
            {
                int u = tris[3 * t + c];
                if (u <= v) continue;
                bool dup = false;
                int lim = Math.Min(k, seen.Length);
                for (int i = 0; i < lim; i++) if (seen[i] == u) { dup = true; break; }
                if (!dup && k >= seen.Length && into != null)
                    for (int i = seen.Length; i < k; i++) if (into[at + i] == u) { dup = true; break; }
                if (dup) continue;
                if (k < seen.Length) seen[k] = u;
                else if (into == null) { k = CountSlow(v, tris, adj, start); return k; }
                if (into != null) into[at + k] = u;
                k++;
            }
        }
        return k;
    }

    // Count for a vertex with more than 64 neighbours above it (rare): a plain quadratic scan.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CountSlow(int v, int[] tris, int[] adj, int[] start)
    {
        var set = new HashSet<int>();
        for (int j = start[v]; j < start[v + 1]; j++)
        {
            int t = adj[j];
            for (int c = 0; c < 3; c++) if (tris[3 * t + c] > v) set.Add(tris[3 * t + c]);
        }
        return set.Count;
    }

    // The cost limit of a pass (float bits): 1.5 times the largest value of the class (the top 11 bits of the float)
    // holding the cost of rank 'rank'; all bits set when that is not finite. Classes are counted in parallel chunks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static uint CostLimit(uint[] bits, int length, int rank, int[] count)
    {
        const int Buckets = 2048;
        int chunks = Math.Clamp(length / 16384, 1, 32);
        int per = (length + chunks - 1) / chunks;
        Array.Clear(count, 0, chunks * Buckets);
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int lo = c * per, hi = Math.Min(length, lo + per), baseAt = c * Buckets;
            for (int i = lo; i < hi; i++) count[baseAt + (int)(bits[i] >> CostClassShift)]++;
        });
        int seen = 0;
        for (int d = 0; d < Buckets; d++)
        {
            for (int c = 0; c < chunks; c++) seen += count[c * Buckets + d];
            if (seen > rank)
            {
                float limit = 1.5f * BitConverter.UInt32BitsToSingle(((uint)(d + 1) << CostClassShift) - 1);
                return float.IsFinite(limit) ? BitConverter.SingleToUInt32Bits(limit) : uint.MaxValue;
            }
        }
        return uint.MaxValue;
    }

    // Copies the keys whose cost bits are at most 'limit' to 'into' in their order (chunks counted, then written, in
    // parallel) and returns their count.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int KeysBelow(ulong[] keys, int length, uint limit, ulong[] into)
    {
        int chunks = (length + 4095) / 4096;
        var at = new int[chunks + 1];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int end = Math.Min(length, (c + 1) * 4096), k = 0;
            for (int i = c * 4096; i < end; i++) if ((uint)(keys[i] >> 32) <= limit) k++;
            at[c + 1] = k;
        });
        for (int c = 0; c < chunks; c++) at[c + 1] += at[c];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            int end = Math.Min(length, (c + 1) * 4096), w = at[c];
            for (int i = c * 4096; i < end; i++) if ((uint)(keys[i] >> 32) <= limit) into[w++] = keys[i];
        });
        return at[chunks];
    }

    // Stable least-significant-digit sort of the keys by their bits from lowBit up (digits of 11 bits, each counted and
    // scattered in parallel chunks; a digit all keys share is skipped); the lower bits (the edge index) keep their
    // order within equal digits. The sorted keys may end in tmp: the
    // array holding them is returned.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static ulong[] RadixSortHigh(ulong[] keys, int length, ulong[] tmp, int[] count, int lowBit = 32)
    {
        const int Bits = 11, Buckets = 1 << Bits;
        int chunks = Math.Clamp(length / 16384, 1, 32);
        int per = (length + chunks - 1) / chunks;
        var src = keys;
        var dst = tmp;
        for (int shift = lowBit; shift < 64; shift += Bits)
        {
            int width = Math.Min(Bits, 64 - shift);
            int mask = (1 << width) - 1;
            int sh = shift;
            var from = src;
            // count[c * Buckets + d]: keys of digit d in chunk c.
            Array.Clear(count, 0, chunks * Buckets);
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int lo = c * per, hi = Math.Min(length, lo + per), baseAt = c * Buckets;
                for (int i = lo; i < hi; i++) count[baseAt + ((int)(from[i] >> sh) & mask)]++;
            });
            bool single = false;
            for (int d = 0; d <= mask && !single; d++)
            {
                int total = 0;
                for (int c = 0; c < chunks; c++) total += count[c * Buckets + d];
                if (total == length) single = true;
                else if (total != 0) break;
            }
            if (single) continue;
            // Exclusive offsets in digit-major, chunk-minor order keep the sort stable.
            int at = 0;
            for (int d = 0; d <= mask; d++)
                for (int c = 0; c < chunks; c++)
                {
                    int k = count[c * Buckets + d];
                    count[c * Buckets + d] = at;
                    at += k;
                }
            var to = dst;
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int lo = c * per, hi = Math.Min(length, lo + per), baseAt = c * Buckets;
                for (int i = lo; i < hi; i++)
                {
                    var k = from[i];
                    to[count[baseAt + ((int)(k >> sh) & mask)]++] = k;
                }
            });
            (src, dst) = (dst, src);
        }
        return src;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int SharedTriangles(int[] tris, int[] adj, int[] start, int a, int b)
    {
        int c = 0;
        for (int j = start[a]; j < start[a + 1]; j++)
        {
            int t = adj[j];
            if (tris[3 * t] == b || tris[3 * t + 1] == b || tris[3 * t + 2] == b) c++;
        }
        return c;
    }

    // True when moving v to p (with its partner 'other' merged in) flips or collapses a triangle that survives (those
    // an earlier collapse of the pass removed, with two equal corners, are skipped).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Flips(Vector3[] pos, int[] tris, int[] adj, int[] start, int v, int other, Vector3 p)
    {
        for (int j = start[v]; j < start[v + 1]; j++)
        {
            int t = adj[j];
            int x = tris[3 * t], y = tris[3 * t + 1], z = tris[3 * t + 2];
            if (x == other || y == other || z == other || x == y || y == z || x == z) continue;
            var before = Vector3.Cross(pos[y] - pos[x], pos[z] - pos[x]);
            var px = x == v ? p : pos[x]; var py = y == v ? p : pos[y]; var pz = z == v ? p : pos[z];
            var after = Vector3.Cross(py - px, pz - px);
            float la = after.Length(), lb = before.Length();
            if (la <= 1e-12f * Math.Max(lb, 1e-12f)) return true;
            if (Vector3.Dot(after, before) < 0.2f * la * lb) return true;
        }
        return false;
    }

    // ---- output ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Compact(Vector3[] pos, int[] tris, int triCount, int[] triSource,
        out Vector3[] newPositions, out int[] newTriangles, out int[] sourceTriangle, out int[] keptFrom)
    {
        int n = pos.Length;
        var newIndex = new int[n];
        Array.Fill(newIndex, -1);
        int count = 0;
        for (int i = 0; i < triCount * 3; i++)
            if (newIndex[tris[i]] < 0) newIndex[tris[i]] = count++;
        newPositions = new Vector3[count];
        keptFrom = new int[count];
        for (int v = 0; v < n; v++)
            if (newIndex[v] >= 0) { newPositions[newIndex[v]] = pos[v]; keptFrom[newIndex[v]] = v; }
        newTriangles = new int[triCount * 3];
        for (int i = 0; i < triCount * 3; i++) newTriangles[i] = newIndex[tris[i]];
        sourceTriangle = triSource.AsSpan(0, triCount).ToArray();
    }
}
