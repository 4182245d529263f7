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
    int[] fHead, fTail, eHead, eTail, nHead, nTail;
    // Nodes: the next node (-1 at the end) and the item (face number, edge number or neighbour slot).
    int[] fNext, fItem, eNext, eItem, nNext, nItem;
    int fCount, eCount, nCount, slotCount;
    // Per edge number: the slots of its two ends.
    int[] e0, e1;
    int edgeCount;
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
    public void Leave() => NeighboursLeft = true;

    /// <summary>Gives <paramref name="v"/> a slot here (once) and drops the lists of any earlier build.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Enlist(QXMesh.Vertex v)
    {
        if (ReferenceEquals(v.links, this)) return;
        if (slotCount == fHead.Length) Grow();
        v.Attach(this, slotCount++);
        slotVertex.Add(v);
    }

    void Grow()
    {
        int n = fHead.Length * 2;
        GrowHeads(ref fHead, n); GrowHeads(ref fTail, n);
        GrowHeads(ref eHead, n); GrowHeads(ref eTail, n);
        GrowHeads(ref nHead, n); GrowHeads(ref nTail, n);
    }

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

    public void AddFace(int slot, int face) => Append(fHead, fTail, ref fNext, ref fItem, ref fCount, slot, face);

    /// <summary>The edge of slot a with an end at slot b, searched in a's edges in order; -1 when none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int FindEdge(int a, int b)
    {
        for (int node = eHead[a]; node >= 0; node = eNext[node])
        {
            int e = eItem[node];
            if (e0[e] == b || e1[e] == b) return e;
        }
        return -1;
    }

    /// <summary>Records edge number <paramref name="edge"/> from slot a to slot b in both ends' lists.</summary>
    public void AddEdge(int edge, int a, int b)
    {
        if (edge >= e0.Length) { Array.Resize(ref e0, 2 * edge + 2); Array.Resize(ref e1, 2 * edge + 2); }
        e0[edge] = a; e1[edge] = b;
        edgeCount = Math.Max(edgeCount, edge + 1);
        Append(eHead, eTail, ref eNext, ref eItem, ref eCount, a, edge);
        Append(eHead, eTail, ref eNext, ref eItem, ref eCount, b, edge);
    }

    /// <summary>Makes slots a and b neighbours unless b is already in a's list (only a's list is searched).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddNeighbour(int a, int b)
    {
        for (int node = nHead[a]; node >= 0; node = nNext[node]) if (nItem[node] == b) return;
        Append(nHead, nTail, ref nNext, ref nItem, ref nCount, a, b);
        Append(nHead, nTail, ref nNext, ref nItem, ref nCount, b, a);
    }

    /// <summary>Ends the build: the faces and edges the numbers stand for.</summary>
    public void Seal(List<QXMesh.Face> faces, List<QXMesh.Edge> edges)
    {
        faceTable = faces.ToArray();
        edgeTable = edges.ToArray();
    }

    public List<QXMesh.Face> Faces(int slot)
    {
        var list = new List<QXMesh.Face>(Math.Max(10, Count(fHead, fNext, slot)));
        for (int node = fHead[slot]; node >= 0; node = fNext[node]) list.Add(faceTable[fItem[node]]);
        return list;
    }

    public List<QXMesh.Edge> Edges(int slot)
    {
        var list = new List<QXMesh.Edge>(Math.Max(10, Count(eHead, eNext, slot)));
        for (int node = eHead[slot]; node >= 0; node = eNext[node]) list.Add(edgeTable[eItem[node]]);
        return list;
    }

    public List<QXMesh.Vertex> Neighbours(int slot)
    {
        NeighboursLeft = true;
        var list = new List<QXMesh.Vertex>(Math.Max(10, Count(nHead, nNext, slot)));
        for (int node = nHead[slot]; node >= 0; node = nNext[node]) list.Add(slotVertex[nItem[node]]);
        return list;
    }

    static int Count(int[] head, int[] next, int slot)
    {
        int c = 0;
        for (int node = head[slot]; node >= 0; node = next[node]) c++;
        return c;
    }

    /// <summary>The neighbour walk of slot <paramref name="slot"/>: first node, then <see cref="NextNeighbour"/>.</summary>
    public int FirstNeighbour(int slot) => nHead[slot];
    public int NextNeighbour(int node) => nNext[node];
    public int NeighbourAt(int node) => nItem[node];
}
