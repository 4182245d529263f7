using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Where new points on edges go: plain position and first-UV lists, or every channel of a mesh (UVs, colours, normals
/// and tangents interpolated at the point's place on the edge, normals and tangents renormalised, bone weights from
/// the nearer end).
/// </summary>
internal sealed class EdgePoints
{
    readonly List<Vector3>? _verts;
    readonly List<Vector2>? _uvs;
    public readonly VertexChannels? Channels;

    public EdgePoints(List<Vector3> verts, List<Vector2> uvs) { _verts = verts; _uvs = uvs; }
    public EdgePoints(VertexChannels channels) { Channels = channels; }

    public int Count => Channels?.Count ?? _verts!.Count;
    Vector3 Pos(int i) => Channels != null ? Channels.Positions[i] : _verts![i];

    /// <summary>Appends the point on the edge from vertex <paramref name="i0"/> to <paramref name="i1"/>: the midpoint
    /// when <paramref name="at"/> is absent, else <paramref name="at"/> with t = min(|p0 − at| / |p0 − p1|, 1).</summary>
    public int Add(int i0, int i1, Vector3? at)
    {
        Vector3 p0 = Pos(i0), p1 = Pos(i1);
        float t = 0.5f;
        Vector3 p = (p0 + p1) * 0.5f;
        if (at is { } q)
        {
            p = q;
            float len = Vector3.Distance(p0, p1);
            t = len > 0 ? MathF.Min(Vector3.Distance(p0, q) / len, 1) : 0;
        }
        if (Channels == null)
        {
            _verts!.Add(p);
            if (_uvs!.Count > Math.Max(i0, i1)) _uvs.Add(_uvs[i0] + (_uvs[i1] - _uvs[i0]) * t);
            return _verts.Count - 1;
        }
        var c = Channels;
        c.Positions.Add(p);
        if (c.Normals.Count > 0) c.Normals.Add(Unit(Vector3.Lerp(c.Normals[i0], c.Normals[i1], t)));
        if (c.Tangents.Count > 0)
        {
            Vector4 a = c.Tangents[i0], b = c.Tangents[i1];
            var d = Unit(Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), t));
            c.Tangents.Add(new Vector4(d, t <= 0.5f ? a.W : b.W));
        }
        if (c.Colors.Count > 0)
        {
            Color a = c.Colors[i0], b = c.Colors[i1];
            c.Colors.Add(new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));
        }
        for (int ch = 0; ch < 4; ch++)
            if (c.Uvs[ch].Count > 0) c.Uvs[ch].Add(Vector4.Lerp(c.Uvs[ch][i0], c.Uvs[ch][i1], t));
        if (c.Weights.Count > 0) c.Weights.Add(c.Weights[t <= 0.5f ? i0 : i1]);
        return c.Count - 1;
    }

    static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}

// Splitting edges and faces of the controller's engine mesh through this incidence mesh.
public sealed partial class QXMesh
{
    public sealed partial class Face
    {
        /// <summary>The edge whose line lies nearest <paramref name="point"/>; ties go to the later edge.</summary>
        public Edge NearestEdge(Vector3 point)
        {
            float d0 = Dist(edges[0], point), d1 = Dist(edges[1], point), d2 = Dist(edges[2], point);
            if (d0 < d1 && d0 < d2) return edges[0];
            if (d0 >= d1 && d1 < d2) return edges[1];
            return edges[2];
        }

        static float Dist(Edge e, Vector3 p) =>
            Vector3.Distance(p, Mathfx.NearestPoint(e.Vertex0.Traits.position, e.Vertex1.Traits.position, p));
    }

    // --- forms on working lists ---

    /// <summary>Splits face <paramref name="f"/> along <paramref name="e1"/> alone, or along <paramref name="e1"/> and
    /// <paramref name="e2"/>, at the given points (absent = the edge's midpoint), in the working lists.</summary>
    public void SplitEdge(Edge? e1, Edge? e2, Face f, Vector3? ep1, Vector3? ep2, List<List<int>> submeshes, List<Vector3> verts, List<Vector2> uvs)
    {
        ArgumentNullException.ThrowIfNull(f);
        if (e1 == null || e1 == e2) return;
        var points = new EdgePoints(verts, uvs);
        if (e2 == null) SingleEdge(f, e1, points.Add(e1.Vertex0.Traits.ID, e1.Vertex1.Traits.ID, ep1), submeshes);
        else TwoEdges(f, e1, e2, ep1, ep2, submeshes, points);
    }

    public void SplitEdge(Edge? e1, Face f, Vector3? ep1, List<List<int>> submeshes, List<Vector3> verts, List<Vector2> uvs) =>
        SplitEdge(e1, null, f, ep1, null, submeshes, verts, uvs);

    public void SplitEdge(Edge? e1, Face f, List<List<int>> submeshes, List<Vector3> verts, List<Vector2> uvs) =>
        SplitEdge(e1, null, f, null, null, submeshes, verts, uvs);

    public void SplitEdge(Edge? e1, Edge? e2, Face f, List<List<int>> submeshes, List<Vector3> verts, List<Vector2> uvs) =>
        SplitEdge(e1, e2, f, null, null, submeshes, verts, uvs);

    public void SplitEdge(Edge? e1, Edge? e2, Face f, Vector3? ep1, List<List<int>> submeshes, List<Vector3> verts, List<Vector2> uvs) =>
        SplitEdge(e1, e2, f, ep1, null, submeshes, verts, uvs);

    // --- forms on the controller ---

    /// <summary>
    /// Splits each listed edge (indices into the controller's editable mesh) at its midpoint, one new vertex per edge
    /// shared by its faces. Each face splits by how many of its edges are listed: one by the single-edge rule, two by
    /// the two-edge rule at those midpoints, three into four. Writes every channel back and rebuilds the editable mesh.
    /// </summary>
    public void SplitEdge(List<int> el, QXController controller)
    {
        ArgumentNullException.ThrowIfNull(el);
        ArgumentNullException.ThrowIfNull(controller);
        var qx = controller.QXMesh ?? throw new InvalidOperationException("The controller has no editable mesh.");
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
        var allEdges = qx.edges;
        var listed = new List<Edge>(el.Count);
        foreach (int i in el) listed.Add(allEdges[i]);
        var ch = VertexChannels.Read(mesh, el.Count);
        var lists = MeshUtil.SubmeshLists(mesh);
        var points = new EdgePoints(ch);
        var mid = new Dictionary<Edge, int>();
        var order = new List<Face>();
        var seen = new HashSet<Face>();
        foreach (var e in listed)
        {
            if (mid.ContainsKey(e)) continue;
            mid[e] = points.Add(e.Vertex0.Traits.ID, e.Vertex1.Traits.ID, null);
            Log.Debug(e.faces.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var f in e.faces) if (seen.Add(f)) order.Add(f);
        }
        foreach (var f in order)
        {
            Edge? a = null, b = null;
            int count = 0;
            foreach (var e in f.edges)
                if (mid.ContainsKey(e)) { if (count == 0) a = e; else b = e; count++; }
            if (count == 1) qx.SingleEdge(f, a!, mid[a!], lists);
            else if (count == 2) TwoEdgeLayout(f, a!, b!, mid[a!], mid[b!], lists);
            else Quarter(f, mid[f.edges[0]], mid[f.edges[1]], mid[f.edges[2]], lists);
        }
        WriteBack(controller, mesh, ch, lists);
    }

    /// <summary>
    /// Cuts every face of this mesh that has exactly two of <paramref name="SliceEdges"/> by the two-edge rule at the
    /// matching <paramref name="points"/> (each face its own two new vertices); faces with one or three crossed edges
    /// stay. Keeps the positions and lists from before in <see cref="orginalVerts"/> and <see cref="orginalSubmeshes"/>,
    /// writes every channel back and rebuilds the controller's editable mesh (carrying those fields over).
    /// </summary>
    public void Slice(List<Edge> SliceEdges, List<Vector3> points, QXController controller)
    {
        ArgumentNullException.ThrowIfNull(SliceEdges);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(controller);
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
        var ch = VertexChannels.Read(mesh);
        var lists = MeshUtil.SubmeshLists(mesh);
        var keptVerts = new List<Vector3>(ch.Positions);
        var keptLists = MeshUtil.SubmeshLists(mesh);
        var at = new Dictionary<Edge, int>();
        for (int i = 0; i < SliceEdges.Count; i++) at.TryAdd(SliceEdges[i], i);
        var plan = new List<(Face f, Edge a, Edge b, Vector3 pa, Vector3 pb)>();
        foreach (var f in faces)
        {
            var hit = new List<(Edge, int)>(3);
            foreach (var e in f.edges) if (at.TryGetValue(e, out int k)) hit.Add((e, k));
            if (hit.Count == 2) plan.Add((f, hit[0].Item1, hit[1].Item1, points[hit[0].Item2], points[hit[1].Item2]));
        }
        orginalVerts = keptVerts;
        orginalSubmeshes = keptLists;
        var pts = new EdgePoints(ch);
        foreach (var (f, a, b, pa, pb) in plan) TwoEdges(f, a, b, pa, pb, lists, pts);
        WriteBack(controller, mesh, ch, lists);
    }

    /// <summary>
    /// With exactly three selected vertices, adds one triangle over copies of them (every channel copied), wound in
    /// selection order, to submesh <paramref name="materialID"/> or, for -1, to the submesh most of their faces are in
    /// (ties to the one whose first vote came later; 0 without votes). Refreshes <see cref="verts"/>, <see cref="uv"/>
    /// and <see cref="potential"/> on every call; writes back, recalculates normals, refreshes the colliders and rebuilds
    /// the controller's editable mesh (carrying those fields over).
    /// </summary>
    public void Cap(QXController controller, int materialID = -1)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
        (potential ??= new Dictionary<int, int>()).Clear();
        (verts ??= new List<Vector3>()).Clear();
        verts.AddRange(mesh.VerticesSpan);
        (uv ??= new List<Vector2>()).Clear();
        uv.AddRange(mesh.Uv);
        var sel = controller.selection?.selectedVertices;
        if (sel == null || sel.Count != 3) return;
        var lists = MeshUtil.SubmeshLists(mesh);
        orginalSubmeshes = MeshUtil.SubmeshLists(mesh);
        var related = relatedVertices;
        int target = materialID;
        if (target == -1)
        {
            foreach (int key in sel)
                foreach (var f in related[key].vert!.faces)
                    potential[f.Traits.subMeshIndex] = potential.GetValueOrDefault(f.Traits.subMeshIndex) + 1;
            target = 0;
            int best = int.MinValue;
            foreach (var (s, votes) in potential)
                if (votes >= best) { best = votes; target = s; }
        }
        var corners = new int[3];
        for (int k = 0; k < 3; k++) corners[k] = related[sel[k]][0];
        var list = lists[target];
        var ch = VertexChannels.Read(mesh, 3);
        foreach (int c in corners)
        {
            ch.Positions.Add(ch.Positions[c]);
            ch.AppendAttributesOf(c);
            verts.Add(verts[c]);
            if (uv.Count > c) uv.Add(uv[c]);
        }
        int n = ch.Count;
        list.AddRange([n - 3, n - 2, n - 1]);
        ch.Write(mesh, lists);
        mesh.RecalculateNormals();
        controller.UpdateCollider();
        Rebuild(controller, mesh);
    }

    /// <summary>
    /// Splits face <paramref name="f"/> at the point of its edge nearest <paramref name="p1"/> nearest to it, by the
    /// single-edge rule; false, with nothing written, when <paramref name="p2"/> is nearest the same edge.
    /// </summary>
    public bool Cut(Face f, Vector3 p1, Vector3 p2, QXController controller)
    {
        ArgumentNullException.ThrowIfNull(f);
        ArgumentNullException.ThrowIfNull(controller);
        var mesh = controller.mesh ?? throw new InvalidOperationException("The controller has no mesh.");
        var e = f.NearestEdge(p1);
        if (e == f.NearestEdge(p2)) return false;
        var ch = VertexChannels.Read(mesh, 1);
        var lists = MeshUtil.SubmeshLists(mesh);
        var q = Mathfx.NearestPoint(e.Vertex0.Traits.position, e.Vertex1.Traits.position, p1);
        int n = new EdgePoints(ch).Add(e.Vertex0.Traits.ID, e.Vertex1.Traits.ID, q);
        SingleEdge(f, e, n, lists);
        WriteBack(controller, mesh, ch, lists);
        return true;
    }

    // --- rules ---

    int FirstIndex(Vertex v) => relatedVertices[v.Traits.hashCode][0];

    // The corner at e's second end moves to n; a triangle over the rest of the face is appended.
    void SingleEdge(Face f, Edge e, int n, List<List<int>> submeshes)
    {
        var list = submeshes[f.Traits.subMeshIndex];
        int k = f.vertices.IndexOf(e.Vertex1);
        list[f.Traits.subMeshTriID + k] = n;
        var opp = f.OpositeToEdge(e);
        int j = f.edges.IndexOf(e);
        if (f.edgeOrientation[j] == 1) list.AddRange([FirstIndex(e.Vertex1), n, FirstIndex(opp)]);
        else list.AddRange([FirstIndex(opp), n, FirstIndex(e.Vertex1)]);
    }

    // New points on both edges (in the face's edge order), then the two-edge layout.
    static void TwoEdges(Face f, Edge e1, Edge e2, Vector3? ep1, Vector3? ep2, List<List<int>> submeshes, EdgePoints points)
    {
        if (f.edges.IndexOf(e2) < f.edges.IndexOf(e1)) { (e1, e2) = (e2, e1); (ep1, ep2) = (ep2, ep1); }
        int p1 = points.Add(e1.Vertex0.Traits.ID, e1.Vertex1.Traits.ID, ep1);
        int p2 = points.Add(e2.Vertex0.Traits.ID, e2.Vertex1.Traits.ID, ep2);
        TwoEdgeLayout(f, e1, e2, p1, p2, submeshes);
    }

    // A tip at the apex (the corner off the third edge) and the rest split along a fixed diagonal, winding kept.
    static void TwoEdgeLayout(Face f, Edge e1, Edge e2, int p1, int p2, List<List<int>> submeshes)
    {
        if (f.edges.IndexOf(e2) < f.edges.IndexOf(e1)) { (e1, e2) = (e2, e1); (p1, p2) = (p2, p1); }
        Edge? third = null;
        foreach (var e in f.edges) if (e != e1 && e != e2) { third = e; break; }
        if (third == null) throw new InvalidOperationException("The face has no third edge.");
        var apex = f.OpositeToEdge(third);
        int o = f.vertices.IndexOf(apex);
        var list = submeshes[f.Traits.subMeshIndex];
        int r = f.Traits.subMeshTriID;
        int a = list[r], b = list[r + 1], c = list[r + 2];
        (int, int, int) own;
        int[] extra;
        switch (o)
        {
            case 0: own = (b, c, p1); extra = [c, p2, p1, a, p1, p2]; break;
            case 1: own = (b, p2, p1); extra = [p2, c, p1, c, a, p1]; break;
            default: own = (c, p2, p1); extra = [p2, b, p1, b, p2, a]; break;
        }
        (list[r], list[r + 1], list[r + 2]) = own;
        list.AddRange(extra);
    }

    // Into four at the three edges' points (edge 0: corners 0–1, edge 1: 1–2, edge 2: 2–0).
    static void Quarter(Face f, int m01, int m12, int m20, List<List<int>> submeshes)
    {
        var list = submeshes[f.Traits.subMeshIndex];
        int r = f.Traits.subMeshTriID;
        int a = list[r], b = list[r + 1], c = list[r + 2];
        (list[r], list[r + 1], list[r + 2]) = (a, m01, m20);
        list.AddRange([m01, m12, m20, m01, b, m12, m20, m12, c]);
    }

    void WriteBack(QXController controller, Mesh mesh, VertexChannels ch, List<List<int>> lists)
    {
        ch.Write(mesh, lists);
        Rebuild(controller, mesh);
    }

    // A fresh editable mesh for the controller, with this one's kept working fields.
    void Rebuild(QXController controller, Mesh mesh)
    {
        var fresh = MeshBuildUtil.Build(mesh, null);
        fresh.orginalVerts = orginalVerts;
        fresh.orginalSubmeshes = orginalSubmeshes;
        fresh.potential = potential;
        fresh.verts = verts;
        fresh.uv = uv;
        controller._qxmesh = fresh;
        controller.built = true;
    }
}
