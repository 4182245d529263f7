using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// An editable poly mesh on an object with a mesh filter: vertex positions (object space), faces of three or more corners
/// and the current face, edge and vertex selection. <see cref="ToMesh"/> writes the faces into the object's mesh as
/// triangles; nothing else keeps the two in step.
/// </summary>
public sealed class PolyMesh : Component
{
    /// <summary>Vertex positions, object space.</summary>
    public Vector3[] Positions { get; set; } = [];
    /// <summary>Faces, each a corner list into <see cref="Positions"/>.</summary>
    public List<PolyFace> Faces { get; } = new();
    public List<PolyFace> SelectedFaces { get; } = new();
    public List<PolyEdge> SelectedEdges { get; } = new();
    public List<int> SelectedVertices { get; } = new();
    /// <summary>Mesh the last <see cref="ToMesh"/> wrote into; null until then or after <see cref="ClearCachedMesh"/>.</summary>
    public Mesh? CachedMesh { get; private set; }

    /// <summary>Rebuilds the geometry from <paramref name="points"/> (object-space positions of its engine mesh): one
    /// triangle face per mesh triangle. <paramref name="transform"/> is the owner's transform (kept for the caller's
    /// space; positions stay in object space).</summary>
    public static void GeometryWithPoints2(PolyMesh mesh, Vector3[] points, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(points);
        mesh.Positions = (Vector3[])points.Clone();
        var src = mesh.GetComponent<MeshFilter>()?.SharedMesh;
        if (src == null || src.VertexCount != points.Length) return;
        mesh.Faces.Clear();
        var tris = src.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
            mesh.Faces.Add(new PolyFace { Indexes = [tris[i], tris[i + 1], tris[i + 2]] });
    }

    /// <summary>Copies <paramref name="vertices"/> into <see cref="Positions"/> (same count as the faces expect).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> vertices) => Positions = vertices.ToArray();

    /// <summary>Writes the faces as a triangle fan each into the object's own mesh, with recomputed normals and bounds.</summary>
    public Mesh? ToMesh()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return null;
        var mesh = filter.SharedMesh ?? new Mesh("PolyMesh");
        var tris = new List<int>(Faces.Count * 3);
        foreach (var f in Faces)
            for (int i = 1; i + 1 < f.Indexes.Length; i++) { tris.Add(f.Indexes[0]); tris.Add(f.Indexes[i]); tris.Add(f.Indexes[i + 1]); }
        mesh.Clear();
        mesh.Vertices = Positions;
        if (Positions.Length > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        filter.SharedMesh = mesh;
        CachedMesh = mesh;
        return mesh;
    }

    /// <summary>Recomputes the mesh's normals, tangents (with UVs) and bounds after <see cref="ToMesh"/>.</summary>
    public void Refresh()
    {
        if (CachedMesh is not { IsDisposed: false } m) return;
        m.RecalculateNormals();
        if (m.GetUVDimension(0) > 0) m.RecalculateTangents();
        m.RecalculateBounds();
    }

    /// <summary>Clears the face, edge and vertex selections.</summary>
    public void ClearSelection() { SelectedFaces.Clear(); SelectedEdges.Clear(); SelectedVertices.Clear(); }

    /// <summary>Replaces the face selection with <paramref name="faces"/>.</summary>
    public void SetSelectedFaces(IEnumerable<PolyFace> faces) { var l = faces.ToList(); SelectedFaces.Clear(); SelectedFaces.AddRange(l); }
    /// <summary>Replaces the edge selection with <paramref name="edges"/>.</summary>
    public void SetSelectedEdges(IEnumerable<PolyEdge> edges) { var l = edges.ToList(); SelectedEdges.Clear(); SelectedEdges.AddRange(l); }
    /// <summary>Replaces the vertex selection with <paramref name="vertices"/>.</summary>
    public void SetSelectedVertices(IEnumerable<int> vertices) { var l = vertices.ToList(); SelectedVertices.Clear(); SelectedVertices.AddRange(l); }
    /// <summary>Sets the cached engine-mesh reference.</summary>
    public void SetCachedMesh(Mesh? mesh) => CachedMesh = mesh;
    /// <summary>Whether the rectangle and face pickers take this mesh; on by default.</summary>
    public bool Selectable { get; set; } = true;

    /// <summary>The face's triangle index list: three entries per fan triangle (six for a quad).</summary>
    public static int[] TriangleIndexes(PolyFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        var c = face.Indexes;
        if (c.Length < 3) return [];
        var r = new int[(c.Length - 2) * 3];
        for (int i = 1; i + 1 < c.Length; i++) { r[(i - 1) * 3] = c[0]; r[(i - 1) * 3 + 1] = c[i]; r[(i - 1) * 3 + 2] = c[i + 1]; }
        return r;
    }

    /// <summary>The face's distinct corner indices in ring order.</summary>
    public static int[] DistinctIndexes(PolyFace face) => face.Indexes.Distinct().ToArray();

    /// <summary>The edges of <paramref name="edges"/> with the edges opposite them across quads, followed face to face
    /// (each edge once, direction-free).</summary>
    public List<PolyEdge> EdgeRing(IEnumerable<PolyEdge> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var result = new List<PolyEdge>();
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<PolyEdge>();
        foreach (var e in edges) if (seen.Add(Key(e))) { result.Add(e); queue.Enqueue(e); }
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            foreach (var f in Faces)
            {
                if (f.Indexes.Length != 4) continue;
                var fe = EdgesOf(f);
                int at = Array.FindIndex(fe, x => Key(x) == Key(e));
                if (at < 0) continue;
                var opposite = fe[(at + 2) % 4];
                if (seen.Add(Key(opposite))) { result.Add(opposite); queue.Enqueue(opposite); }
            }
        }
        return result;
    }

    /// <summary>Splits every face that holds two of <paramref name="edges"/> between the two edges' midpoints. Returns the
    /// new faces and the new edges (one per split face); the engine mesh is not rewritten.</summary>
    public (List<PolyFace> Faces, List<PolyEdge> Edges) Connect(IEnumerable<PolyEdge> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var wanted = new HashSet<(int, int)>(edges.Select(Key));
        var newFaces = new List<PolyFace>();
        var newEdges = new List<PolyEdge>();
        var positions = new List<Vector3>(Positions);
        var midpoints = new Dictionary<(int, int), int>();
        int Mid(PolyEdge e)
        {
            if (midpoints.TryGetValue(Key(e), out int m)) return m;
            positions.Add((positions[e.A] + positions[e.B]) * 0.5f);
            return midpoints[Key(e)] = positions.Count - 1;
        }
        foreach (var f in Faces.ToList())
        {
            var fe = EdgesOf(f);
            var hits = Enumerable.Range(0, fe.Length).Where(i => wanted.Contains(Key(fe[i]))).Take(2).ToArray();
            if (hits.Length < 2) continue;
            int i0 = hits[0], i1 = hits[1], m0 = Mid(fe[i0]), m1 = Mid(fe[i1]);
            var c = f.Indexes;
            var first = new List<int> { m0 };
            for (int k = i0 + 1; k <= i1; k++) first.Add(c[k % c.Length]);
            first.Add(m1);
            var second = new List<int> { m1 };
            for (int k = i1 + 1; k <= i0 + c.Length; k++) second.Add(c[k % c.Length]);
            second.Add(m0);
            f.Indexes = first.ToArray();
            var other = new PolyFace { Indexes = second.ToArray(), SubmeshIndex = f.SubmeshIndex };
            Faces.Add(other);
            newFaces.Add(f); newFaces.Add(other);
            newEdges.Add(new PolyEdge(m0, m1));
        }
        Positions = positions.ToArray();
        return (newFaces, newEdges);
    }

    static (int, int) Key(PolyEdge e) => e.A < e.B ? (e.A, e.B) : (e.B, e.A);

    /// <summary>Connects every face: a face of n corners becomes n quads from its corners' edge midpoints to its centroid
    /// (each shared edge midpoint made once); then the rendered mesh is rebuilt from the result.</summary>
    public void ConnectAll()
    {
        var pos = new List<Vector3>(Positions);
        var mids = new Dictionary<(int, int), int>();
        var faces = new List<PolyFace>(Faces.Count * 4);
        foreach (var f in Faces)
        {
            int n = f.Indexes.Length;
            if (n < 3) { faces.Add(f); continue; }
            var c = Vector3.Zero;
            foreach (var i in f.Indexes) c += Positions[i];
            int centre = pos.Count;
            pos.Add(c / n);
            var m = new int[n];
            for (int k = 0; k < n; k++)
            {
                int a = f.Indexes[k], b = f.Indexes[(k + 1) % n];
                var key = a < b ? (a, b) : (b, a);
                if (!mids.TryGetValue(key, out int mi))
                {
                    mi = pos.Count;
                    pos.Add((Positions[a] + Positions[b]) * 0.5f);
                    mids.Add(key, mi);
                }
                m[k] = mi;
            }
            for (int k = 0; k < n; k++)
                faces.Add(new PolyFace { Indexes = [f.Indexes[k], m[k], centre, m[(k + n - 1) % n]], SubmeshIndex = f.SubmeshIndex });
        }
        Positions = pos.ToArray();
        Faces.Clear();
        Faces.AddRange(faces);
        ToMesh();
    }

    /// <summary>Forgets the mesh of the last <see cref="ToMesh"/>.</summary>
    public void ClearCachedMesh() => CachedMesh = null;

    /// <summary>The edges of a face in corner order (last corner back to the first).</summary>
    public static PolyEdge[] EdgesOf(PolyFace face)
    {
        var e = new PolyEdge[face.Indexes.Length];
        for (int i = 0; i < e.Length; i++) e[i] = new PolyEdge(face.Indexes[i], face.Indexes[(i + 1) % e.Length]);
        return e;
    }
}

/// <summary>Makes a poly mesh from an ordinary mesh object.</summary>
public static class PolyMeshImporter
{
    /// <summary>Adds (or refills) the object's <see cref="PolyMesh"/> from its mesh filter's mesh: one face per triangle.
    /// Returns null when the object has no mesh.</summary>
    public static PolyMesh? Import(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var mesh = go.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return null;
        var pm = go.GetComponent<PolyMesh>() ?? go.AddComponent<PolyMesh>();
        PolyMesh.GeometryWithPoints2(pm, mesh.Vertices, go.Transform);
        return pm;
    }
}

/// <summary>Picks the poly-mesh face under a screen point.</summary>
public static class PolyFacePicker
{
    /// <summary>The nearest face hit by the ray through <paramref name="screenPoint"/> (pixels, bottom-left origin), or null.</summary>
    public static PolyFace? PickFace(Camera camera, Vector2 screenPoint, PolyMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(mesh);
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        var m = mesh.Transform.LocalToWorldMatrix;
        PolyFace? best = null;
        float bestT = float.PositiveInfinity;
        var p = mesh.Positions;
        foreach (var f in mesh.Faces)
        {
            for (int i = 1; i + 1 < f.Indexes.Length; i++)
            {
                var a = Vector3.Transform(p[f.Indexes[0]], m);
                var b = Vector3.Transform(p[f.Indexes[i]], m);
                var c = Vector3.Transform(p[f.Indexes[i + 1]], m);
                if (RayTriangle(ray.Origin, ray.Direction, a, b, c, out float t) && t < bestT) { bestT = t; best = f; }
            }
        }
        return best;
    }

    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a, pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0;
    }
}
