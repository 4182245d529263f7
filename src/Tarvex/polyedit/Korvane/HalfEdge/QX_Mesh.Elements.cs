/*
 * Defines the element types of a half-edge mesh and the collections that expose the mesh's lists.
 * A vertex, edge or face stores just one half-edge; everything around it is found by walking the
 * Next and Opposite links from there, lazily and anew at each read. Halfedge holds those links,
 * and a missing face on it marks the open side of an edge. Each collection keeps a reference to
 * its mesh and reads the mesh's own list, so it shows later additions at once. New vertices and
 * faces go through VertexCollection and FaceCollection, which hand the work to the mesh so that
 * lists, indices and links stay in step.
 */
using System.Collections;

namespace Tarvex.Korvane.QX.Meshes.Generic;

public sealed partial class QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>
{
    // The item at position index of a sequence; a short sequence or a negative index names "index".
    static T At<T>(IEnumerable<T> items, int index)
    {
        // Counts index down while walking, so the sequence is read no further than needed: for
        // index 2 the first two items lower it to 0 and the third is returned. The walk makes
        // access by position linear, not constant.
        if (index >= 0)
            foreach (var x in items)
                if (index-- == 0) return x;
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public sealed class Vertex
    {
        /// <summary>
        /// A field rather than a property, so a struct trait can be changed in place through the
        /// vertex.
        /// </summary>
        public TVertexTraits Traits;
        /// <summary>
        /// Any one of the leaving half-edges will do, since the rest are reached from it.
        /// </summary>
        internal Halfedge? halfedge;
        /// <summary>
        /// The other element types have no such field: their Mesh property ends at a vertex and
        /// reads this one.
        /// </summary>
        internal QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>? mesh;
        /// <summary>
        /// The position in the mesh's vertex list. Saving compares the list entry at this position
        /// with the object itself, so the two must agree.
        /// </summary>
        internal int index;

        internal Vertex(TVertexTraits traits) { Traits = traits; }

        /// <summary>One half-edge leaving the vertex, none while it has no edge.</summary>
        public Halfedge? Halfedge => halfedge;
        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>? Mesh => mesh;
        public int Index => index;

        /// <summary>Without an edge, or with a leaving half-edge that has no face.</summary>
        public bool OnBoundary => halfedge == null || Halfedges.Any(h => h.Face == null);

        /// <summary>The leaving half-edges, from <see cref="Halfedge"/> round by Opposite.Next.</summary>
        public IEnumerable<Halfedge> Halfedges
        {
            get
            {
                // Runs when enumeration starts, not when the property is read, so each new loop
                // begins at the half-edge the vertex holds by then.
                var start = halfedge;
                if (start == null) yield break;
                var h = start;
                // Bounded by the half-edge count: a broken link cannot loop for ever.
                int guard = mesh?.halfedges.Count ?? int.MaxValue;
                do
                {
                    yield return h;
                    // The opposite of a leaving half-edge arrives at this vertex, so the one after
                    // it leaves again, one edge further round. With three edges the walk gives h0,
                    // h1, h2 and stops on meeting h0. A missing link ends it early.
                    h = h.Opposite?.Next;
                } while (h != null && h != start && --guard > 0);
            }
        }

        /// <summary>
        /// One entry for each leaving half-edge, so the edge, vertex and half-edge counts agree.
        /// Faces skips open sides and may be shorter: where two triangles meet in an open fan,
        /// there are three edges but two faces.
        /// </summary>
        public IEnumerable<Edge> Edges => Halfedges.Select(h => h.Edge!);
        public IEnumerable<Vertex> Vertices => Halfedges.Select(h => h.ToVertex!);
        public IEnumerable<Face> Faces => Halfedges.Where(h => h.Face != null).Select(h => h.Face!);
        /// <summary>
        /// The counts walk the whole ring at each read; keep them out of loop conditions.
        /// </summary>
        public int HalfedgeCount => Halfedges.Count();
        public int EdgeCount => Edges.Count();
        public int VertexCount => Vertices.Count();
        public int FaceCount => Faces.Count();
        public Halfedge? FindHalfedgeTo(Vertex vertex) => Halfedges.FirstOrDefault(h => h.ToVertex == vertex);
        /// <summary>
        /// Finds the side of the face that starts at this vertex, or null if the face does not
        /// touch it.
        /// </summary>
        public Halfedge? FindHalfedgeTo(Face face) => Halfedges.FirstOrDefault(h => h.Face == face);
        public Edge? FindEdgeTo(Vertex vertex) => FindHalfedgeTo(vertex)?.Edge;
        public Halfedge GetHalfedge(int index) => At(Halfedges, index);
        public Edge GetEdge(int index) => At(Edges, index);
        public Vertex GetVertex(int index) => At(Vertices, index);
        public Face GetFace(int index) => At(Faces, index);
    }

    public sealed class Edge
    {
        public TEdgeTraits Traits = default!;
        internal Halfedge? halfedge;
        internal int index;

        internal Edge() { }

        public Halfedge? Halfedge0 { get => halfedge; internal set => halfedge = value; }

        /// <summary>The twin of <see cref="Halfedge0"/>; setting it sets only that one's opposite link.</summary>
        public Halfedge? Halfedge1
        {
            get => halfedge?.Opposite;
            // Without a Halfedge0 the value is dropped silently, so Halfedge0 has to be set first.
            internal set { if (halfedge != null) halfedge.oppositeHalfedge = value!; }
        }

        public Face? Face0 => Halfedge0?.Face;
        public Face? Face1 => Halfedge1?.Face;
        /// <summary>
        /// Vertex0 is where Halfedge0 ends and Vertex1 is where its twin ends, so Halfedge0 runs
        /// from Vertex1 to Vertex0.
        /// </summary>
        public Vertex? Vertex0 => Halfedge0?.ToVertex;
        public Vertex? Vertex1 => Halfedge1?.ToVertex;
        /// <summary>
        /// An edge that has no half-edges yet also counts as boundary, because a missing half-edge
        /// gives a null face.
        /// </summary>
        public bool OnBoundary => Halfedge0?.Face == null || Halfedge1?.Face == null;
        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>? Mesh => Halfedge0?.Mesh;
        public int Index => index;
    }

    public sealed class Face
    {
        public TFaceTraits Traits;
        internal Halfedge? halfedge;
        internal int index;
        internal Element? element;

        internal Face(TFaceTraits traits) { Traits = traits; }

        public Halfedge? Halfedge => halfedge;
        public int Index => index;
        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>? Mesh => halfedge?.Mesh;

        /// <summary>The face's group. A new one lists the face (once); none takes it off the old one's list.</summary>
        public Element? Element
        {
            get => element;
            set
            {
                // Contains and Remove search the list from the front, so filling a large group
                // face by face takes quadratic time. Removal needs the old group and therefore
                // comes before the field is overwritten.
                if (value == null) element?.faces.Remove(this);
                else if (!value.faces.Contains(this)) value.faces.Add(this);
                element = value;
            }
        }

        /// <summary>The face's half-edges, from <see cref="Halfedge"/> along Next.</summary>
        public IEnumerable<Halfedge> Halfedges
        {
            get
            {
                var start = halfedge;
                if (start == null) yield break;
                var h = start;
                // The same bound as in the walk round a vertex: at most as many steps as the mesh
                // has half-edges, so a Next chain that never returns to its start still ends.
                int guard = Mesh?.halfedges.Count ?? int.MaxValue;
                do
                {
                    yield return h;
                    h = h.Next;
                } while (h != null && h != start && --guard > 0);
            }
        }

        /// <summary>
        /// Only open sides count; a face that touches the boundary with just a corner gives false.
        /// </summary>
        public bool OnBoundary => Halfedges.Any(h => h.Opposite?.Face == null);
        public IEnumerable<Edge> Edges => Halfedges.Select(h => h.Edge!);
        /// <summary>The corners, starting with the second one listed when the face was made.</summary>
        public IEnumerable<Vertex> Vertices => Halfedges.Select(h => h.ToVertex!);
        /// <summary>The face across each side, none for an open side.</summary>
        public IEnumerable<Face?> Faces => Halfedges.Select(h => h.Opposite?.Face);
        public int HalfedgeCount => Halfedges.Count();
        public int EdgeCount => Edges.Count();
        public int VertexCount => Vertices.Count();
        /// <summary>
        /// Open sides are counted too, as null entries, so a triangle gives 3 even with no
        /// neighbour. The vertex's FaceCount leaves them out.
        /// </summary>
        public int FaceCount => Faces.Count();
        public Halfedge? FindHalfedgeTo(Vertex vertex) => Halfedges.FirstOrDefault(h => h.ToVertex == vertex);
        /// <summary>
        /// If the two faces share several edges, the first one along Next is returned.
        /// </summary>
        public Edge? FindEdgeTo(Face face) => Halfedges.FirstOrDefault(h => h.Opposite?.Face == face)?.Edge;
        public Halfedge GetHalfedge(int index) => At(Halfedges, index);
        public Edge GetEdge(int index) => At(Edges, index);
        public Vertex GetVertex(int index) => At(Vertices, index);
        /// <summary>
        /// Null means that this side is open; an index past the last side throws instead.
        /// </summary>
        public Face? GetFace(int index) => At(Faces, index);
    }

    public sealed class Halfedge
    {
        public THalfedgeTraits Traits = default!;
        internal Edge? edge;
        internal Face? face;
        internal Halfedge? nextHalfedge;
        /// <summary>
        /// Declared as never null, yet it is null until the half-edge is linked, which is why the
        /// walks read it with a null check.
        /// </summary>
        internal Halfedge oppositeHalfedge = null!;
        internal Halfedge? previousHalfedge;
        /// <summary>
        /// The vertex the half-edge points to; the one it starts from is not stored but read from
        /// the opposite.
        /// </summary>
        internal Vertex? vertex;
        internal int index;

        internal Halfedge() { }

        public Edge? Edge => edge;
        public Face? Face => face;
        public Halfedge? Next => nextHalfedge;
        public Halfedge Opposite => oppositeHalfedge;
        public Halfedge? Previous => previousHalfedge;
        public Vertex? ToVertex => vertex;
        public Vertex? FromVertex => oppositeHalfedge?.vertex;
        /// <summary>
        /// Tells about this side only: on the rim of a mesh one half-edge of an edge gives true and
        /// its twin false.
        /// </summary>
        public bool OnBoundary => face == null;
        public QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits>? Mesh => vertex?.Mesh;
        public int Index => index;
    }

    /// <summary>A group of faces.</summary>
    public sealed class Element
    {
        internal Halfedge? halfedge;
        internal List<Face> faces;
        internal int index;

        public Element() : this(new List<Face>()) { }

        /// <summary>Takes <paramref name="faces"/> itself, not a copy.</summary>
        public Element(List<Face> faces)
        {
            ArgumentNullException.ThrowIfNull(faces);
            this.faces = faces;
        }

        /// <summary>
        /// Replaces the list alone. The Element property of the faces in the old and new lists
        /// stays as it was, unlike when a face's Element is set.
        /// </summary>
        public List<Face> Faces { get => faces; set => faces = value ?? throw new ArgumentNullException(nameof(value)); }
        public int Index { get => index; internal set => index = value; }
        public int FaceCount => faces.Count;

        /// <summary>Each face once per open side, in order.</summary>
        public List<Face> BoundaryFaces
        {
            get
            {
                // Built anew at each read, so changing it leaves the group alone. A triangle with
                // two open sides is in it twice.
                var list = new List<Face>();
                foreach (var f in faces)
                    foreach (var h in f.Halfedges)
                        if (h.Opposite?.Face == null) list.Add(f);
                return list;
            }
        }
    }

    public sealed class VertexCollection : IEnumerable<Vertex>
    {
        readonly QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;
        internal VertexCollection(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> m) { mesh = m; }
        public int Count => mesh.vertices.Count;
        /// <summary>None at and past <see cref="Count"/>; a negative index fails.</summary>
        public Vertex? this[int index] => index >= mesh.vertices.Count ? null : mesh.vertices[index];
        public Vertex Add() => Add(default!);
        public Vertex Add(TVertexTraits vertexTraits)
        {
            // Starts without a half-edge and so counts as boundary until a face links it.
            var v = new Vertex(vertexTraits);
            mesh.AppendToVertexList(v);
            return v;
        }
        /// <summary>
        /// The list's own enumerator: adding a vertex inside the loop makes the next step throw
        /// InvalidOperationException.
        /// </summary>
        public IEnumerator<Vertex> GetEnumerator() => mesh.vertices.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public sealed class EdgeCollection : IEnumerable<Edge>
    {
        readonly QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;
        internal EdgeCollection(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> m) { mesh = m; }
        public int Count => mesh.edges.Count;
        /// <summary>
        /// Throws at and past Count, where the vertex collection returns null.
        /// </summary>
        public Edge this[int index] => mesh.edges[index];
        public IEnumerator<Edge> GetEnumerator() => mesh.edges.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public sealed class HalfedgeCollection : IEnumerable<Halfedge>
    {
        readonly QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;
        internal HalfedgeCollection(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> m) { mesh = m; }
        public int Count => mesh.halfedges.Count;
        public Halfedge this[int index] => mesh.halfedges[index];
        public IEnumerator<Halfedge> GetEnumerator() => mesh.halfedges.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public sealed class ElementCollection : IEnumerable<Element>
    {
        readonly QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;
        /// <summary>
        /// Public, unlike the constructors of the other collections, hence the null check.
        /// </summary>
        public ElementCollection(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> m)
        {
            ArgumentNullException.ThrowIfNull(m);
            mesh = m;
        }
        public int Count => mesh.elements.Count;
        public Element this[int index] => mesh.elements[index];
        public IEnumerator<Element> GetEnumerator() => mesh.elements.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public sealed class FaceCollection : IEnumerable<Face>
    {
        readonly QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> mesh;
        internal FaceCollection(QX_Mesh<TEdgeTraits, TFaceTraits, THalfedgeTraits, TVertexTraits> m) { mesh = m; }
        public int Count => mesh.faces.Count;
        public Face this[int index] => mesh.faces[index];
        public Face Add(params Vertex?[] faceVertices) => Add(default!, faceVertices);
        /// <summary>
        /// In a triangles-only mesh the corners may become several triangles; all of them join the
        /// mesh but only the first is returned. Call AddTriangles to get the whole array.
        /// </summary>
        public Face Add(TFaceTraits faceTraits, params Vertex?[] faceVertices) =>
            mesh.trianglesOnly ? mesh.AddTriangles(faceTraits, faceVertices)[0] : mesh.CreateFace(faceTraits, faceVertices);
        public Face[] AddTriangles(params Vertex?[] faceVertices) => AddTriangles(default!, faceVertices);
        public Face[] AddTriangles(TFaceTraits faceTraits, params Vertex?[] faceVertices) => mesh.AddTriangles(faceTraits, faceVertices);
        public IEnumerator<Face> GetEnumerator() => mesh.faces.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
