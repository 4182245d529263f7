/*
 * Turns the opaque part of a picture into closed outlines that a mesh builder can extrude. The
 * ZL_SimpleSurfaceEdge constructor does the work in a fixed order: trace unordered edges between
 * neighbouring solid pixels, chain them into ZL_EdgeLoop objects, then straighten the loops, which
 * needs the chained order. Edges meeting at a pixel share one ZL_Vertex object, and chaining
 * relies on that because it compares vertices by reference. Callers may then merge close points,
 * and read points and texture coordinates by loop and index. ZL_Face adds triangle adjacency on
 * top of the edges and takes no part in tracing.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>An outline point at a pixel centre (row 0 at the bottom) with its texture coordinate.</summary>
public sealed class ZL_Vertex(float x, float y, float u, float v)
{
    public float x = x, y = y, u = u, v = v;
    public override string ToString() => "Vertex(x,y:" + x + "," + y + ", uv:" + u + "," + v + ")";
}

/// <summary>A directed outline edge.</summary>
public sealed class ZL_Edge(ZL_Vertex v1, ZL_Vertex v2)
{
    public ZL_Vertex v1 = v1, v2 = v2;
    public bool isShared;
    public readonly List<ZL_Face?> attachedFaces = new();

    public void AttachFace(ZL_Face f) => attachedFaces.Add(f);
    public void SwitchVertices() => (v1, v2) = (v2, v1);

    /// <summary>Whether the other face on this edge (of the first two) is centred, or missing beside <paramref name="f"/>.</summary>
    public bool OtherFaceCentered(ZL_Face f)
    {
        // With a single attached face the edge lies on a border, so there is no second face to
        // judge.
        if (attachedFaces.Count < 2) return false;
        var a = attachedFaces[0];
        var b = attachedFaces[1];
        if (a == f && b == null || b == f && a == null) return true;
        if (a != null && a != f && a.IsCentered()) return true;
        return b != null && b != f && b.IsCentered();
    }

    public override string ToString() => "Edge (" + v1 + ", " + v2 + ", shared:" + isShared + ")";
}

/// <summary>A triangle of three edges.</summary>
public sealed class ZL_Face
{
    public ZL_Vertex v1, v2, v3;
    public ZL_Edge e1, e2, e3;

    /// <summary>
    /// Registers the triangle on its three edges and takes its corners from the first two. e2 must
    /// share a vertex with e1: for e1 = (A, B) and e2 = (B, C), e2.v1 is already a corner, so v3
    /// becomes C. e3 is not consulted for corners.
    /// </summary>
    public ZL_Face(ZL_Edge e1, ZL_Edge e2, ZL_Edge e3)
    {
        this.e1 = e1; this.e2 = e2; this.e3 = e3;
        e1.AttachFace(this); e2.AttachFace(this); e3.AttachFace(this);
        v1 = e1.v1; v2 = e1.v2;
        v3 = e2.v1 != v1 && e2.v1 != v2 ? e2.v1 : e2.v2;
    }

    public bool IsCentered() => e1.isShared && e2.isShared && e3.isShared;
    public bool IsCenteredCentered() => IsCentered() && e1.OtherFaceCentered(this) && e2.OtherFaceCentered(this) && e3.OtherFaceCentered(this);
    public bool ContainsEdge(ZL_Edge e) => e == e1 || e == e2 || e == e3;
    public ZL_Vertex[] GetVertices() => [v1, v2, v3];
}

/// <summary>A chain of head-to-tail edges; closed when its end meets its start.</summary>
public sealed class ZL_EdgeLoop
{
    public List<ZL_Edge> orderedEdges = new();

    public ZL_EdgeLoop(ZL_Edge first) => orderedEdges.Add(first);

    /// <summary>Appends or prepends <paramref name="e"/> when it joins an end of the chain (turning it round if needed).</summary>
    public bool AddEdge(ZL_Edge e)
    {
        // The tail is tried before the head, and vertices are compared by reference, so two vertex
        // objects at equal coordinates would not join.
        var last = orderedEdges[^1];
        if (last.v2 == e.v1) { orderedEdges.Add(e); return true; }
        if (last.v2 == e.v2) { e.SwitchVertices(); orderedEdges.Add(e); return true; }
        var first = orderedEdges[0];
        if (first.v1 == e.v2) { orderedEdges.Insert(0, e); return true; }
        if (first.v1 == e.v1) { e.SwitchVertices(); orderedEdges.Insert(0, e); return true; }
        return false;
    }

    public bool IsClosed()
    {
        if (orderedEdges.Count <= 1) return false;
        var a = orderedEdges[^1].v2;
        var b = orderedEdges[0].v1;
        return a.x == b.x && a.y == b.y;
    }

    /// <summary>
    /// Takes the start of each edge, so a closed loop of n edges gives n points without repeating
    /// the first.
    /// </summary>
    public Vector2[] GetVertexList()
    {
        var r = new Vector2[orderedEdges.Count];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(orderedEdges[i].v1.x, orderedEdges[i].v1.y);
        return r;
    }

    /// <summary>
    /// Index i matches GetVertexList. The unsigned comparison also sends negative indices to the
    /// zero result.
    /// </summary>
    public Vector2 GetUVForIndex(int i) =>
        (uint)i < (uint)orderedEdges.Count ? new Vector2(orderedEdges[i].v1.u, orderedEdges[i].v1.v) : Vector2.Zero;

    /// <summary>Joins runs of collinear edges into one edge each.</summary>
    public void SimplifyEdge() => Walk((cur, next) =>
        (cur.v2.x - cur.v1.x) * (next.v2.y - cur.v1.y) - (cur.v2.y - cur.v1.y) * (next.v2.x - cur.v1.x) == 0f);

    /// <summary>Joins edges while the start of the current edge lies closer than <paramref name="mergeDistance"/> to the next edge's end.</summary>
    public void MergeClosePoints(float mergeDistance)
    {
        // A distance of zero passes this test but merges nothing, since no length is below zero.
        if (mergeDistance < 0) return;
        Walk((cur, next) =>
        {
            float dx = cur.v1.x - next.v2.x, dy = cur.v1.y - next.v2.y;
            return MathF.Sqrt(dx * dx + dy * dy) < mergeDistance;
        });
    }

    /// <summary>
    /// Folds each next edge into the current one while absorb agrees, otherwise starts a new run.
    /// The pair of last and first edge is not tested, so the loop's starting point stays even on a
    /// straight line.
    /// </summary>
    void Walk(Func<ZL_Edge, ZL_Edge, bool> absorb)
    {
        if (orderedEdges.Count == 0) return;
        var result = new List<ZL_Edge>(orderedEdges.Count);
        var cur = orderedEdges[0];
        for (int i = 1; i < orderedEdges.Count; i++)
        {
            var next = orderedEdges[i];
            if (next.v1 != cur.v2) { Log.Error("Edge loop: the edge list is not ordered"); return; }
            if (cur.v1 == next.v2) { Log.Error("Edge loop: a line has matching end points"); return; }
            // Only the end moves, so later tests still measure from the run's start: (0,0)-(1,0)
            // absorbing (1,0)-(2,0) becomes (0,0)-(2,0). The edge object is changed in place,
            // which also shows in the edges list of ZL_SimpleSurfaceEdge.
            if (absorb(cur, next)) cur.v2 = next.v2;
            else { result.Add(cur); cur = next; }
        }
        result.Add(cur);
        orderedEdges = result;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder("EdgeLoop with " + orderedEdges.Count + " edges: ");
        foreach (var e in orderedEdges) sb.Append(e).Append(", ");
        return sb.ToString();
    }
}

/// <summary>Traces the outlines of a picture's solid region into closed, straightened edge loops; loop 0 is the outside.</summary>
public sealed class ZL_SimpleSurfaceEdge
{
    public Color[] pixels;
    public int imageHeight, imageWidth;
    public List<ZL_Edge> edges = new();
    public List<ZL_Vertex> vertices = new();
    public List<ZL_EdgeLoop> edgeLoops = new();
    /// <summary>
    /// Keeps one vertex object per position, which the reference comparisons in ZL_EdgeLoop depend
    /// on.
    /// </summary>
    readonly Dictionary<(float, float), ZL_Vertex> _byPosition = new();
    readonly float _threshold;

    public ZL_SimpleSurfaceEdge(Color[] pixels, int imageWidth, int imageHeight, float threshold)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        this.pixels = pixels;
        this.imageWidth = imageWidth;
        this.imageHeight = imageHeight;
        _threshold = threshold;
        Trace();
        MakeOutsideEdge();
        foreach (var loop in edgeLoops) loop.SimplifyEdge();
    }

    /// <summary>
    /// Positions outside the picture count as empty, so a solid region reaching the border still
    /// gets an outline there.
    /// </summary>
    bool Solid(int x, int y) =>
        (uint)x < (uint)imageWidth && (uint)y < (uint)imageHeight && pixels[x + y * imageWidth].A >= _threshold;

    void Trace()
    {
        // Columns run from the left, so the first edge found, and with it loop 0, starts in the
        // leftmost column that has an outline.
        for (int i = 0; i < imageWidth; i++)
            for (int j = 0; j < imageHeight; j++)
            {
                if (!Solid(i, j)) continue;
                // Edges are only drawn towards up, up-right, right and down-right; the opposite
                // four directions are covered from the neighbour, so no pair is added twice.
                bool l = Solid(i - 1, j), ul = Solid(i - 1, j + 1), u = Solid(i, j + 1), ur = Solid(i + 1, j + 1);
                bool r = Solid(i + 1, j), dr = Solid(i + 1, j - 1), d = Solid(i, j - 1);
                // A straight link is outline when exactly one side of it has a solid pixel. In a 2
                // x 2 block, (0,0)-(0,1) has solid pixels only on its right and is kept. A line
                // one pixel wide has none on either side and yields no edge.
                if (u && (l || ul) != (r || ur)) AddEdge(i, j, i, j + 1);
                // A diagonal is outline when just one of the two pixels beside it is solid; with
                // (0,0), (1,0) and (1,1) solid it cuts the corner from (0,0) to (1,1).
                if (ur && r != u) AddEdge(i, j, i + 1, j + 1);
                if (r && (u || ur) != (d || dr)) AddEdge(i, j, i + 1, j);
                if (dr && r != d) AddEdge(i, j, i + 1, j - 1);
            }
    }

    void AddEdge(int x1, int y1, int x2, int y2) => edges.Add(new ZL_Edge(Vertex(x1, y1), Vertex(x2, y2)));

    ZL_Vertex Vertex(float x, float y)
    {
        if (_byPosition.TryGetValue((x, y), out var v)) return v;
        // The half-pixel shift puts the coordinate at the pixel's centre: in a picture 4 wide,
        // column 0 gives 0.125 and column 3 gives 0.875.
        v = new ZL_Vertex(x, y, (x + 0.5f) / imageWidth, (y + 0.5f) / imageHeight);
        _byPosition.Add((x, y), v);
        vertices.Add(v);
        return v;
    }

    /// <summary>Assembles the edges into loops: each sweep offers every remaining edge to the open loop; a closed loop
    /// or a sweep that adds nothing starts a new loop with the first remaining edge.</summary>
    void MakeOutsideEdge()
    {
        if (edges.Count == 0) return;
        var remaining = new List<ZL_Edge>(edges);
        var loop = new ZL_EdgeLoop(remaining[0]);
        remaining.RemoveAt(0);
        edgeLoops.Add(loop);
        bool stalled = false;
        var taken = new HashSet<ZL_Edge>();
        while (remaining.Count > 0)
        {
            if (loop.IsClosed() || stalled)
            {
                loop = new ZL_EdgeLoop(remaining[0]);
                remaining.RemoveAt(0);
                edgeLoops.Add(loop);
                if (remaining.Count == 0) break;
            }
            // Accepted edges are collected first and removed after the sweep, because changing
            // remaining inside its own foreach would throw.
            taken.Clear();
            foreach (var e in remaining)
                if (loop.AddEdge(e)) taken.Add(e);
            stalled = taken.Count == 0;
            if (!stalled) remaining.RemoveAll(taken.Contains);
        }
    }

    public void MergeClosePoints(float mergeDistance)
    {
        // Shortens the loops in place, so indices and point lists read before this call no longer
        // match.
        foreach (var loop in edgeLoops) loop.MergeClosePoints(mergeDistance);
    }

    /// <summary>
    /// Counts loops of either kind, so a hole inside one region can make this true as well as a
    /// second region.
    /// </summary>
    public bool ContainsIslands() => edgeLoops.Count > 1;

    public Vector2[] GetOutsideEdgeVertices() => edgeLoops.Count > 0 ? edgeLoops[0].GetVertexList() : [];

    public List<Vector2[]> GetAllEdgeVertices() => edgeLoops.Select(l => l.GetVertexList()).ToList();

    public Vector2 GetUVForIndex(int i) => GetUVForIndex(0, i);

    public Vector2 GetUVForIndex(int loopIndex, int i) =>
        (uint)loopIndex < (uint)edgeLoops.Count ? edgeLoops[loopIndex].GetUVForIndex(i) : Vector2.Zero;
}
