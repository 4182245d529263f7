/*
 * Holds the mesh as flat lists of elements that link to one another, and grows it one face at a
 * time. CreateFace tests the corners before it changes anything, adds each missing side as a pair
 * of twin half-edges, then relinks next and previous around every corner. Half-edges without a
 * face run in loops along the open borders, and most of the relinking is about keeping those loops
 * closed. Link changes go through small setters that log the old value in one undo list per mesh,
 * so creations on a mesh must run one after another.
 */
using System.Numerics;

namespace Tarvex.Korvane.QX.Meshes.Generic;

/// <summary>
/// A general polygon mesh in half-edge form carrying a caller's trait value on every edge, face, half-edge and
/// vertex. Faces are added as ordered vertex lists; additions that would break the topology are refused and leave the
/// mesh as it was.
/// </summary>
public sealed partial class QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>
{
    public List<Edge> edges = new();
    public List<Face> faces = new();
    public List<Halfedge> halfedges = new();
    public List<Vertex> vertices = new();
    public List<Matrix4x4> bindposes = new();
    public List<Element> elements = new();
    public SerializableDictionary<int, IndexBuffer> relatedVertices = new();
    /// <summary>
    /// Parallel columns with RVVals: entry i of one belongs to entry i of the other. FillDictionary
    /// does nothing when their counts differ.
    /// </summary>
    public List<int> RVKeys = new();
    public List<IndexBuffer> RVVals = new();
    public MeshBuffer buffer = new();
    /// <summary>When set, <see cref="FaceCollection.Add(TFaceTraits, Vertex[])"/> splits every polygon into a fan.</summary>
    internal bool trianglesOnly;
    public readonly EdgeCollection Edges;
    public readonly FaceCollection Faces;
    public readonly HalfedgeCollection Halfedges;
    public readonly VertexCollection Vertices;

    public QX_Mesh()
    {
        // The collections need the mesh itself, which a field initializer cannot pass, so they are
        // made here, after the lists above exist.
        Edges = new EdgeCollection(this);
        Faces = new FaceCollection(this);
        Halfedges = new HalfedgeCollection(this);
        Vertices = new VertexCollection(this);
    }

    /// <summary>Whether faces are split into triangles as they are added.</summary>
    public bool TrianglesOnly { get => trianglesOnly; internal set => trianglesOnly = value; }

    /// <summary>
    /// The index is the count before the add, so it equals the vertex's position in the list; the
    /// dynamic trait tables use it as their slot. Only vertices are given the mesh here: the trait
    /// tables find a half-edge's mesh through its ToVertex.
    /// </summary>
    internal void AppendToVertexList(Vertex vertex)
    {
        vertex.index = vertices.Count;
        vertex.mesh = this;
        vertices.Add(vertex);
    }

    internal void AppendToEdgeList(Edge edge) { edge.index = edges.Count; edges.Add(edge); }
    internal void AppendToFaceList(Face face) { face.index = faces.Count; faces.Add(face); }
    internal void AppendToHalfedgeList(Halfedge halfedge) { halfedge.index = halfedges.Count; halfedges.Add(halfedge); }

    /// <summary>Drops every vertex, edge, face and half-edge; the other fields stay.</summary>
    public void Clear()
    {
        edges.Clear();
        faces.Clear();
        halfedges.Clear();
        vertices.Clear();
    }

    public void TrimExcess()
    {
        edges.TrimExcess();
        faces.TrimExcess();
        halfedges.TrimExcess();
        vertices.TrimExcess();
    }

    /// <summary>Checks every half-edge's links; the first broken one raises <see cref="BadTopologyException"/>.</summary>
    public void VerifyTopology()
    {
        foreach (var h in halfedges)
        {
            if (h.Previous?.Next != h) throw new BadTopologyException("A halfedge's previous next is not itself.");
            // A null Next fails this test too, which is why the line below can read h.Next.Face
            // without a check.
            if (h.Next?.Previous != h) throw new BadTopologyException("A halfedge's next previous is not itself.");
            // Border half-edges pass as well, since both sides of the comparison are then null.
            if (h.Next.Face != h.Face) throw new BadTopologyException("Adjacent halfedges do not belong to the same face.");
            var from = h.FromVertex;
            if (from == null || !from.Halfedges.Contains(h)) throw new BadTopologyException("A halfedge is not reachable from the vertex it originates from.");
        }
    }

    /// <summary>A copy with every polygon split into a fan around the first vertex of its <see cref="Face.Vertices"/>.</summary>
    public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> TriangularCopy()
    {
        var copy = new QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>();
        var map = new Dictionary<Vertex, Vertex>(vertices.Count);
        // Only vertex and face traits are handed to the copy; edge and half-edge traits, elements
        // and the related-vertex table are not carried over.
        foreach (var v in vertices) map[v] = copy.Vertices.Add(v.Traits);
        foreach (var f in faces)
            copy.Faces.AddTriangles(f.Traits, f.Vertices.Select(v => map[v]).ToArray());
        return copy;
    }

    /// <summary>Whether <paramref name="faceB"/> is across a side of <paramref name="faceA"/> (none counts: an open side).</summary>
    public static bool FacesShareEdge(Face faceA, Face? faceB)
    {
        ArgumentNullException.ThrowIfNull(faceA);
        return faceA.Faces.Contains(faceB);
    }

    // ---- face creation ----

    // Link changes of one face creation, undone in reverse when it fails.
    readonly List<Action> undo = new();

    /// <summary>
    /// Each setter captures the old value before writing, so running its logged action puts that
    /// one link back.
    /// </summary>
    void SetNext(Halfedge h, Halfedge? v) { var old = h.nextHalfedge; undo.Add(() => h.nextHalfedge = old); h.nextHalfedge = v; }
    void SetPrevious(Halfedge h, Halfedge? v) { var old = h.previousHalfedge; undo.Add(() => h.previousHalfedge = old); h.previousHalfedge = v; }
    void SetFace(Halfedge h, Face? v) { var old = h.face; undo.Add(() => h.face = old); h.face = v; }
    void SetVertexHalfedge(Vertex x, Halfedge v) { var old = x.halfedge; undo.Add(() => x.halfedge = old); x.halfedge = v; }

    internal Face CreateFace(TFaceTraits faceTraits, Vertex?[] faceVertices)
    {
        ArgumentNullException.ThrowIfNull(faceVertices);
        int n = faceVertices.Length;
        if (n < 3) throw new BadTopologyException("Cannot create a polygon with fewer than three vertices.");
        var sides = new Halfedge?[n];
        var isNew = new bool[n];
        var inUse = new bool[n];
        // This pass only reads, so a refusal here needs no undo. Side i runs from corner i to
        // corner i + 1, and the modulo closes the ring: with n = 3, side 2 runs from corner 2 to
        // corner 0.
        for (int i = 0; i < n; i++)
        {
            var v = faceVertices[i] ?? throw new ArgumentNullException("Can't add a null vertex to a face.");
            if (!v.OnBoundary) throw new BadTopologyException("Can't add an edge to a vertex on the interior of a mesh.");
            var next = faceVertices[(i + 1) % n];
            if (next == null) throw new ArgumentNullException("Can't add a null vertex to a face.");
            sides[i] = v.FindHalfedgeTo(next);
            isNew[i] = sides[i] == null;
            // Must be read before the next loop, which gives an unused vertex its first half-edge;
            // after that, each corner starting a new side would look used.
            inUse[i] = v.halfedge != null;
            if (sides[i] is { Face: not null }) throw new BadTopologyException("Can't add more than two faces to an edge.");
        }
        var verts = faceVertices!;
        int faceCount = faces.Count, edgeCount = edges.Count, halfCount = halfedges.Count;
        undo.Clear();
        try
        {
            var face = new Face(faceTraits);
            AppendToFaceList(face);
            for (int i = 0; i < n; i++)
            {
                Vertex from = verts[i]!, to = verts[(i + 1) % n]!;
                if (isNew[i])
                {
                    // A side listed twice is new both times in the tests: the second finds the twin made by the first.
                    for (int k = 0; k < i; k++)
                        if (isNew[k] && verts[k] == from && verts[(k + 1) % n] == to) { sides[i] = sides[k]; break; }
                    if (sides[i] == null)
                    {
                        // New elements are filled in directly, without the undo setters, because a
                        // failure drops them from the lists altogether. The vertex of a half-edge
                        // is the one it points to, so h gets to and its twin gets from.
                        var edge = new Edge();
                        AppendToEdgeList(edge);
                        var h = new Halfedge();
                        AppendToHalfedgeList(h);
                        var t = new Halfedge();
                        h.oppositeHalfedge = t;
                        AppendToHalfedgeList(t);
                        t.oppositeHalfedge = h;
                        edge.halfedge = h;
                        h.edge = edge; t.edge = edge;
                        h.vertex = to; t.vertex = from;
                        if (from.halfedge == null) SetVertexHalfedge(from, h);
                        sides[i] = h;
                    }
                }
                // Catches a side listed twice in the same direction. With corners A, B, C, A, B,
                // D, side 3 takes over the half-edge of side 0, which already has this face.
                if (sides[i]!.Face != null) throw new BadTopologyException("An inner halfedge already has a face assigned to it.");
                SetFace(sides[i]!, face);
            }
            for (int i = 0; i < n; i++)
            {
                // At corner v, a arrives and b leaves. The cases below repair the border loop
                // around v first, because they read a.Next and b.Previous, which the last line of
                // the loop overwrites.
                int j = (i + 1) % n;
                Halfedge a = sides[i]!, b = sides[j]!;
                Vertex v = verts[j]!;
                if (isNew[i] && isNew[j])
                {
                    if (inUse[j])
                    {
                        // The vertex already has other edges, so the new border is spliced into an
                        // opening there: p, gap becomes p, a's twin on one side and b's twin, gap
                        // on the other.
                        var gap = v.Halfedges.FirstOrDefault(x => x.Face == null)
                            ?? throw new BadTopologyException("No open halfedge at a corner listed twice in a face.");
                        var p = gap.Previous!;
                        SetPrevious(a.Opposite, p); SetNext(p, a.Opposite);
                        SetNext(b.Opposite, gap); SetPrevious(gap, b.Opposite);
                    }
                    else
                    {
                        // Nothing else meets at this vertex, so the outer twins simply follow each
                        // other. For a lone triangle A, B, C, the corner at B links C→B to B→A.
                        SetPrevious(a.Opposite, b.Opposite); SetNext(b.Opposite, a.Opposite);
                    }
                }
                else if (isNew[i])
                {
                    // The border used to enter b from bp; b now belongs to the face, so bp turns
                    // into a's twin instead.
                    var bp = b.Previous!;
                    SetPrevious(a.Opposite, bp); SetNext(bp, a.Opposite);
                }
                else if (isNew[j])
                {
                    // The mirror case: what followed a on the border now follows b's twin.
                    var an = a.Next!;
                    SetPrevious(an, b.Opposite); SetNext(b.Opposite, an);
                }
                else if (a.Next != b)
                {
                    // Both sides exist but are not consecutive, so something lies between them at
                    // v. Previous then Opposite steps from one half-edge leaving v to another,
                    // until one without a face turns up; the guard bounds the walk if the links
                    // never lead back.
                    var g = a.Opposite;
                    int guard = halfedges.Count;
                    do { g = g.Previous!.Opposite; }
                    while (g.Face != null && g != b && g != a.Opposite && --guard > 0);
                    if (g == b || g == a.Opposite || g.Face != null)
                        throw new BadTopologyException("Unable to find an opening to relink an existing face.");
                    // Moves the part between a and b into the opening found. The links a→an, bp→b
                    // and q→g become q→an and bp→g, which leaves a and b free to be joined.
                    Halfedge q = g.Previous!, an = a.Next!, bp = b.Previous!;
                    SetNext(q, an); SetPrevious(an, q);
                    SetNext(bp, g); SetPrevious(g, bp);
                }
                SetNext(a, b); SetPrevious(b, a);
            }
            face.halfedge = sides[0];
            // A polygon that lists a vertex twice can leave a rotation split in two; such a face is refused.
            if (ListsAVertexTwice(verts) && !Linked(sides))
                throw new BadTopologyException("A face that lists a vertex twice would break the topology.");
            undo.Clear();
            return face;
        }
        catch
        {
            // A link may have been set more than once, so the log runs backwards to end on its
            // oldest value. New elements sit at the list ends, so cutting back to the saved counts
            // leaves earlier indexes unchanged.
            for (int k = undo.Count - 1; k >= 0; k--) undo[k]();
            undo.Clear();
            faces.RemoveRange(faceCount, faces.Count - faceCount);
            edges.RemoveRange(edgeCount, edges.Count - edgeCount);
            halfedges.RemoveRange(halfCount, halfedges.Count - halfCount);
            throw;
        }
    }

    static bool ListsAVertexTwice(Vertex?[] verts)
    {
        for (int i = 1; i < verts.Length; i++)
            for (int k = 0; k < i; k++)
                if (verts[i] == verts[k]) return true;
        return false;
    }

    // The self-test's link and rotation checks on the sides of a new face and their twins.
    static bool Linked(Halfedge?[] sides)
    {
        // Looks only at the new face's sides and their twins, not the whole mesh as VerifyTopology
        // does, and returns false instead of throwing so that CreateFace raises its own error.
        foreach (var side in sides)
            foreach (var h in new[] { side!, side!.Opposite })
                if (h.Previous?.Next != h || h.Next?.Previous != h || h.Next.Face != h.Face || h.FromVertex is not { } from || !from.Halfedges.Contains(h))
                    return false;
        return true;
    }

    internal Face[] AddTriangles(TFaceTraits faceTraits, Vertex?[] faceVertices)
    {
        ArgumentNullException.ThrowIfNull(faceVertices);
        int n = faceVertices.Length;
        if (n < 3) throw new BadTopologyException("Cannot create a polygon with fewer than three vertices.");
        // A polygon of n corners gives n - 2 triangles around corner 0, all with the same traits:
        // five corners give (0,1,2), (0,2,3) and (0,3,4). Neighbouring triangles use their shared
        // diagonal in opposite directions, as the twin half-edges require.
        var made = new Face[n - 2];
        for (int k = 0; k < n - 2; k++) made[k] = CreateFace(faceTraits, [faceVertices[0], faceVertices[k + 1], faceVertices[k + 2]]);
        return made;
    }
}
