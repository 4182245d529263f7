using System.Runtime.CompilerServices;
namespace Tarvex.Korvane;

/// <summary>
/// The faces, edges and neighbours of every welded vertex of one build, as forward lists in flat int arrays (one node per
/// entry, in the order added) instead of three lists per vertex. The builder appends here; afterwards the arena is only
/// read, and a vertex turns its entries into its own lists the first time they are asked for.
/// </summary>
internal sealed class VertexLinks
{
    // Per vertex slot: first and last node of each kind, -1 when empty.
    internal int[] fHead, fTail, eHead, eTail, nHead, nTail;
    // Nodes: the next node (-1 at the end) and the item (face number, edge number or neighbour slot).
    internal int[] fNext, fItem, eNext, eItem, nNext, nItem;
    int fCount, eCount, nCount, slotCount;
    // Per edge number: the slots of its two ends.
    internal int[] e0, e1;
    internal int edgeCount;
    readonly List<QXMesh.Vertex> slotVertex;
    QXMesh.Face[] faceTable = [];
    QXMesh.Edge[] edgeTable = [];

    public VertexLinks(int vertices, int triangles)
    {
        vertices = Math.Max(vertices, 1);
        int corners = Math.Max(3 * triangles, 3);
        slotVertex = new List<QXMesh.Vertex>(vertices);
        fHead = Heads(vertices); fTail = Heads(vertices);
        eHead = Heads(vertices); eTail = Heads(vertices);
        nHead = Heads(vertices); nTail = Heads(vertices);
        fNext = GC.AllocateUninitializedArray<int>(corners); fItem = GC.AllocateUninitializedArray<int>(corners);
        // A closed mesh has 1.5 edges a triangle, two entries each; open pieces grow the arrays.
        eNext = GC.AllocateUninitializedArray<int>(corners + 16); eItem = GC.AllocateUninitializedArray<int>(corners + 16);
        nNext = GC.AllocateUninitializedArray<int>(corners + 16); nItem = GC.AllocateUninitializedArray<int>(corners + 16);
        e0 = GC.AllocateUninitializedArray<int>(corners / 2 + 16); e1 = GC.AllocateUninitializedArray<int>(corners / 2 + 16);
    }

    // Segmented form (a flat build, whose corner counts are known up front): each slot's entries in one stretch of the
    // item arrays instead of node chains. fHead holds a slot's first face entry, fTail / eTail / nTail its counts; its
    // edges and neighbours start at twice its first face entry (a corner adds at most two of each).
    readonly bool segmented;

    // Derived form (a parallel flat build): a slot's edges and neighbours are not stored but read off its faces, in the
    // order the stored lists would hold them. The build's face corners, edges and orientations (0 where the pair made
    // its edge).
    int[]? faceCorner, faceEdge, faceOrientation;

    /// <summary>The segmented form for <paramref name="slots"/> slots; <paramref name="corners"/>[s]: how many triangle
    /// corners name slot s. <paramref name="lists"/> false leaves out the edge and neighbour stores: the build then
    /// calls <see cref="Derive"/>.</summary>
    public VertexLinks(int slots, ReadOnlySpan<int> corners, bool lists = true)
    {
        segmented = true;
        slotVertex = new List<QXMesh.Vertex>(slots);
        int n = Math.Max(slots, 1);
        fHead = new int[n]; fTail = new int[n]; eTail = new int[n]; nTail = new int[n];
        eHead = []; nHead = [];
        int total = 0;
        for (int s = 0; s < slots; s++) { fHead[s] = total; total += corners[s]; }
        fItem = GC.AllocateUninitializedArray<int>(Math.Max(total, 1));
        eItem = lists ? GC.AllocateUninitializedArray<int>(Math.Max(2 * total, 1)) : [];
        nItem = lists ? GC.AllocateUninitializedArray<int>(Math.Max(2 * total, 1)) : [];
        fNext = []; eNext = []; nNext = [];
        e0 = GC.AllocateUninitializedArray<int>(total / 2 + 16); e1 = GC.AllocateUninitializedArray<int>(total / 2 + 16);
        slotCount = slots;
    }

    /// <summary>Reads edges and neighbours off the faces of each slot from now on: a face's edges as numbered, and per
    /// corner pair whether it made its edge (orientation 0).</summary>
    public void Derive(int[] corners, int[] edges, int[] orientations)
    {
        faceCorner = corners; faceEdge = edges; faceOrientation = orientations;
    }

    /// <summary>How many entries the edge or neighbour list of <paramref name="slot"/> holds at most.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int MaxNeighbours(int slot) => segmented ? 2 * fTail[slot] : Count(nHead, nNext, slot);

    /// <summary>Writes the edges of <paramref name="slot"/> (derived form) in list order; returns how many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int DerivedEdges(int slot, Span<int> into)
    {
        int[] corner = faceCorner!, edge = faceEdge!, made = faceOrientation!;
        int ne = 0;
        for (int j = fHead[slot], stop = j + fTail[slot]; j < stop; j++)
        {
            int c = 3 * fItem[j];
            int p = corner[c] == slot ? 0 : corner[c + 1] == slot ? 1 : 2;
            // The two pairs at corner p, in pair order: p − 1 → p and p → p + 1.
            int lo = p == 0 ? c : c + p - 1, hi = p == 0 ? c + 2 : c + p;
            if (made[lo] == 0) into[ne++] = edge[lo];
            if (made[hi] == 0) into[ne++] = edge[hi];
        }
        return ne;
    }

    /// <summary>Writes the neighbour slots of <paramref name="slot"/> in list order into <paramref name="into"/> (room for
    /// <see cref="MaxNeighbours"/>); returns how many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int NeighbourSlots(int slot, Span<int> into)
    {
        int nn = 0;
        if (faceCorner is { } corner)
        {
            var made = faceOrientation!;
            for (int j = fHead[slot], stop = j + fTail[slot]; j < stop; j++)
            {
                int c = 3 * fItem[j];
                int a = corner[c], b = corner[c + 1], cc = corner[c + 2];
                // The neighbour calls a-b (pair 0), a-c (pair 2), b-c (pair 1), each new when its pair made the edge.
                if (slot == a)
                {
                    if (made[c] == 0) into[nn++] = b;
                    if (made[c + 2] == 0) into[nn++] = cc;
                }
                else if (slot == b)
                {
                    if (made[c] == 0) into[nn++] = a;
                    if (made[c + 1] == 0) into[nn++] = cc;
                }
                else
                {
                    if (made[c + 2] == 0) into[nn++] = a;
                    if (made[c + 1] == 0) into[nn++] = b;
                }
            }
            return nn;
        }
        if (segmented)
        {
            for (int j = 2 * fHead[slot], end = j + nTail[slot]; j < end; j++) into[nn++] = nItem[j];
            return nn;
        }
        for (int node = nHead[slot]; node >= 0; node = nNext[node]) into[nn++] = nItem[node];
        return nn;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int[] Heads(int n)
    {
        var a = GC.AllocateUninitializedArray<int>(n);
        a.AsSpan().Fill(-1);
        return a;
    }

    public int SlotCount => slotCount;

    /// <summary>Every enlisted vertex, by slot.</summary>
    public ReadOnlySpan<QXMesh.Vertex> SlotVertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(slotVertex);

    /// <summary>Some vertex of this arena has made its neighbour list, or has joined a later build.</summary>
    public bool NeighboursLeft { get; private set; }

    /// <summary>A vertex of this arena joins a later build.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Leave() => NeighboursLeft = true;

    /// <summary>Gives <paramref name="v"/> a slot here (once) and drops the lists of any earlier build.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Enlist(QXMesh.Vertex v)
    {
        if (ReferenceEquals(v.links, this)) return;
        if (segmented) throw new InvalidOperationException("A flat build's slots are fixed.");
        if (slotCount == fHead.Length) Grow();
        v.Attach(this, slotCount++);
        slotVertex.Add(v);
    }

    /// <summary>Attaches <paramref name="vertices"/>[s] to slot s (the objects of a flat build's slots).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bind(QXMesh.Vertex[] vertices)
    {
        for (int s = 0; s < vertices.Length; s++) vertices[s].Attach(this, s);
        slotVertex.AddRange(vertices);
    }

    /// <summary>The slots of edge number <paramref name="edge"/>'s two ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int EdgeStart(int edge) => e0[edge];
    public int EdgeEnd(int edge) => e1[edge];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Grow()
    {
        int n = fHead.Length * 2;
        GrowHeads(ref fHead, n); GrowHeads(ref fTail, n);
        GrowHeads(ref eHead, n); GrowHeads(ref eTail, n);
        GrowHeads(ref nHead, n); GrowHeads(ref nTail, n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void GrowHeads(ref int[] a, int n)
    {
        int old = a.Length;
        Array.Resize(ref a, n);
        a.AsSpan(old).Fill(-1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Append(int[] head, int[] tail, ref int[] next, ref int[] item, ref int count, int slot, int value)
    {
        if (count == next.Length) { Array.Resize(ref next, 2 * count); Array.Resize(ref item, 2 * count); }
        int node = count++;
        next[node] = -1;
        item[node] = value;
        if (tail[slot] < 0) head[slot] = node; else next[tail[slot]] = node;
        tail[slot] = node;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddFace(int slot, int face)
    {
        if (segmented) fItem[fHead[slot] + fTail[slot]++] = face;
        else Append(fHead, fTail, ref fNext, ref fItem, ref fCount, slot, face);
    }

    /// <summary>The edge of slot a with an end at slot b, searched in a's edges in order; -1 when none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int FindEdge(int a, int b)
    {
        if (segmented)
        {
            int start = 2 * fHead[a], end = start + eTail[a];
            for (int j = start; j < end; j++)
            {
                int e = eItem[j];
                if (e0[e] == b || e1[e] == b) return e;
            }
            return -1;
        }
        for (int node = eHead[a]; node >= 0; node = eNext[node])
        {
            int e = eItem[node];
            if (e0[e] == b || e1[e] == b) return e;
        }
        return -1;
    }

    /// <summary>Records edge number <paramref name="edge"/> from slot a to slot b in both ends' lists.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddEdge(int edge, int a, int b)
    {
        if (edge >= e0.Length) { Array.Resize(ref e0, 2 * edge + 2); Array.Resize(ref e1, 2 * edge + 2); }
        e0[edge] = a; e1[edge] = b;
        edgeCount = Math.Max(edgeCount, edge + 1);
        if (segmented)
        {
            eItem[2 * fHead[a] + eTail[a]++] = edge;
            eItem[2 * fHead[b] + eTail[b]++] = edge;
            return;
        }
        Append(eHead, eTail, ref eNext, ref eItem, ref eCount, a, edge);
        Append(eHead, eTail, ref eNext, ref eItem, ref eCount, b, edge);
    }

    /// <summary>Makes slots a and b neighbours unless b is already in a's list (only a's list is searched).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddNeighbour(int a, int b)
    {
        if (segmented)
        {
            int start = 2 * fHead[a], end = start + nTail[a];
            for (int j = start; j < end; j++) if (nItem[j] == b) return;
            nItem[2 * fHead[a] + nTail[a]++] = b;
            nItem[2 * fHead[b] + nTail[b]++] = a;
            return;
        }
        for (int node = nHead[a]; node >= 0; node = nNext[node]) if (nItem[node] == b) return;
        Append(nHead, nTail, ref nNext, ref nItem, ref nCount, a, b);
        Append(nHead, nTail, ref nNext, ref nItem, ref nCount, b, a);
    }

    /// <summary>Ends the build: the faces and edges the numbers stand for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Seal(List<QXMesh.Face> faces, List<QXMesh.Edge> edges)
    {
        faceTable = faces.ToArray();
        edgeTable = edges.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<QXMesh.Face> Faces(int slot)
    {
        if (segmented)
        {
            var own = new List<QXMesh.Face>(Math.Max(10, fTail[slot]));
            for (int j = fHead[slot], end = j + fTail[slot]; j < end; j++) own.Add(faceTable[fItem[j]]);
            return own;
        }
        var list = new List<QXMesh.Face>(Math.Max(10, Count(fHead, fNext, slot)));
        for (int node = fHead[slot]; node >= 0; node = fNext[node]) list.Add(faceTable[fItem[node]]);
        return list;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<QXMesh.Edge> Edges(int slot)
    {
        if (faceCorner != null)
        {
            int room = 2 * fTail[slot];
            Span<int> found = room <= 256 ? stackalloc int[room] : new int[room];
            int n = DerivedEdges(slot, found);
            var derived = new List<QXMesh.Edge>(Math.Max(10, n));
            for (int j = 0; j < n; j++) derived.Add(edgeTable[found[j]]);
            return derived;
        }
        if (segmented)
        {
            var own = new List<QXMesh.Edge>(Math.Max(10, eTail[slot]));
            for (int j = 2 * fHead[slot], end = j + eTail[slot]; j < end; j++) own.Add(edgeTable[eItem[j]]);
            return own;
        }
        var list = new List<QXMesh.Edge>(Math.Max(10, Count(eHead, eNext, slot)));
        for (int node = eHead[slot]; node >= 0; node = eNext[node]) list.Add(edgeTable[eItem[node]]);
        return list;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<QXMesh.Vertex> Neighbours(int slot)
    {
        NeighboursLeft = true;
        if (faceCorner != null)
        {
            int room = 2 * fTail[slot];
            Span<int> found = room <= 256 ? stackalloc int[room] : new int[room];
            int n = NeighbourSlots(slot, found);
            var derived = new List<QXMesh.Vertex>(Math.Max(10, n));
            for (int j = 0; j < n; j++) derived.Add(slotVertex[found[j]]);
            return derived;
        }
        if (segmented)
        {
            var own = new List<QXMesh.Vertex>(Math.Max(10, nTail[slot]));
            for (int j = 2 * fHead[slot], end = j + nTail[slot]; j < end; j++) own.Add(slotVertex[nItem[j]]);
            return own;
        }
        var list = new List<QXMesh.Vertex>(Math.Max(10, Count(nHead, nNext, slot)));
        for (int node = nHead[slot]; node >= 0; node = nNext[node]) list.Add(slotVertex[nItem[node]]);
        return list;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Count(int[] head, int[] next, int slot)
    {
        int c = 0;
        for (int node = head[slot]; node >= 0; node = next[node]) c++;
        return c;
    }
}
