namespace Tarvex.Korvane;

public sealed partial class QXMesh
{
    /// <summary>
    /// <see cref="AddTriangle(FaceTrait, Vertex, Vertex, Vertex)"/> for several threads adding faces to one mesh at once:
    /// finding or making the edge between two vertices, and making them neighbours, is one step under the lock of the
    /// pair's first vertex (by trait id); every list is read and appended under its own lock. The vertices' lists must
    /// exist before the threads start. New edges go to <paramref name="made"/> (the caller numbers them and adds them
    /// and the face to the mesh), or, without it, to the mesh's edges, numbered, with the face to its faces.
    /// </summary>
    internal Face AddTriangleShared(FaceTrait vt, Vertex a, Vertex b, Vertex c, List<Edge>? made)
    {
        var face = new Face(vt);
        face.vertices.Add(a); face.vertices.Add(b); face.vertices.Add(c);
        lock (a.flSynRoot) a.faces.Add(face);
        lock (b.flSynRoot) b.faces.Add(face);
        lock (c.flSynRoot) c.faces.Add(face);
        Neighbours(a, b); Neighbours(a, c); Neighbours(b, c);
        var e0 = SharedEdge(a, b, out int o0, made);
        var e1 = SharedEdge(b, c, out int o1, made);
        var e2 = SharedEdge(c, a, out int o2, made);
        face.edges.Add(e0); face.edges.Add(e1); face.edges.Add(e2);
        face.edgeOrientation.Add(o0); face.edgeOrientation.Add(o1); face.edgeOrientation.Add(o2);
        lock (e0.flSynRoot) e0.faces.Add(face);
        lock (e1.flSynRoot) e1.faces.Add(face);
        lock (e2.flSynRoot) e2.faces.Add(face);
        if (made == null) lock (flock ??= new object()) faces.Add(face);
        return face;
    }

    static object PairLock(Vertex a, Vertex b) => a.Traits.ID <= b.Traits.ID ? a : b;

    static void Neighbours(Vertex a, Vertex b)
    {
        lock (PairLock(a, b))
        {
            bool known;
            lock (a.nlSynRoot) known = a.neighbours.Contains(b);
            if (known) return;
            lock (a.nlSynRoot) a.neighbours.Add(b);
            lock (b.nlSynRoot) b.neighbours.Add(a);
        }
    }

    Edge SharedEdge(Vertex a, Vertex b, out int orientation, List<Edge>? made)
    {
        lock (PairLock(a, b))
        {
            lock (a.elSynRoot)
            {
                foreach (var e in a.edges)
                    if (e.Vertex0 == b || e.Vertex1 == b) { orientation = 1; return e; }
            }
            orientation = 0;
            var edge = new Edge { Vertex0 = a, Vertex1 = b };
            if (made != null) made.Add(edge);
            else lock (elock ??= new object()) { edge.Index = edges.Count; edges.Add(edge); }
            lock (a.elSynRoot) a.edges.Add(edge);
            lock (b.elSynRoot) b.edges.Add(edge);
            return edge;
        }
    }
}
