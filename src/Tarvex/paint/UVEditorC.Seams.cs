using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Island margins of UV channel 0 ("Fix seams"): the boundary edges of every UV island, per submesh, are traced into
// rings; each ring point gets a copy whose UV moves `border` outward along the corner's bisector, and each boundary
// edge two triangles between the edge and its copies. Copies keep their source's position, so the added triangles have
// no area in 3D. The output is a new mesh: nothing is welded (a weld would remove the margin triangles), normals and
// tangents are copied, every vertex attribute is carried to the copies.
public partial class UVEditorC
{
    /// <summary>Outward offset of the copies, UV units; 0 switches the fixer off.</summary>
    public static float border = 0.005f;
    /// <summary>Only written to the log line.</summary>
    public static float threshold = 0.000001f;
    /// <summary>The mesh produced by the last run.</summary>
    public static Mesh? Output;

    /// <summary>UV snapping grid of the point search: 1/16384.</summary>
    public const float Snap = 16384f;

    public sealed class Point
    {
        public int Index;
        public Vector2 Coord;
        public Insertion? Outer;
        public List<Edge> Edges = new();
    }

    public sealed class Edge
    {
        public bool Used;
        public Point PointA = null!, PointB = null!;

        /// <summary>True when this edge joins <paramref name="a"/> and <paramref name="b"/> in either direction.</summary>
        public bool Match(Point a, Point b) => (PointA == a && PointB == b) || (PointA == b && PointB == a);
    }

    public sealed class Ring
    {
        public List<Point> Points = new();
        public Point GetPoint(int i) => i < 0 ? Points[^1] : i >= Points.Count ? Points[0] : Points[i];
    }

    public sealed class Insertion
    {
        public int Index, NewIndex;
        public Vector2 NewCoord;
    }

    public static void ResetStatics() { border = 0.005f; threshold = 0.000001f; Output = null; }

    /// <summary>The margin run on <paramref name="source"/>: a new output mesh named after it (also kept in <see cref="Output"/>),
    /// handed to the active object when that object shows the source. No source: the reference is dropped, nothing destroyed.</summary>
    public static Mesh? FixSeamsGenerate(Mesh? source)
    {
        if (source == null || source.IsDisposed) { Output = null; return null; }
        var output = new Mesh { Name = source.Name + " (Fixed Seams UV)" };
        Output = output;
        Generate(source, output, threshold, border);
        Log.Info(" threshold " + threshold.ToString(EngineCulture.Culture) + " border" + border.ToString(EngineCulture.Culture));
        return Output;
    }

    /// <summary>Rings and insertions of <paramref name="source"/>, then the output (<paramref name="thresholdValue"/> is not read).</summary>
    public static void Generate(Mesh? source, Mesh? output, float thresholdValue, float borderValue, bool handToObject = true)
        => Build(source, output, 0, borderValue, handToObject);

    /// <summary>The margin run on UV channel <paramref name="channel"/> (the copies take the pushed coordinate there and keep
    /// the other channels); the insertions made, or null when nothing ran.</summary>
    public static List<Insertion>? Build(Mesh? source, Mesh? output, int channel, float borderValue, bool handToObject)
    {
        if (source == null || output == null || borderValue == 0 || (uint)channel > 3) return null;
        output.Clear(false);
        var points = new Dictionary<Vector2, Point>();
        var uvList = new List<Vector2>();
        source.GetUVs(channel, uvList);
        var uv = uvList.ToArray();
        var snapped = new Vector2[uv.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            snapped[i] = new Vector2(MathF.Floor(uv[i].X * Snap) / Snap, MathF.Floor(uv[i].Y * Snap) / Snap);
            AddPoint(points, snapped[i], i);
        }
        int next = source.VertexCount;
        var lists = new List<List<int>>();
        var rings = new List<Ring>();
        var insertions = new List<Insertion>();
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            var list = new List<int>(tris);
            lists.Add(list);
            if (uv.Length < source.VertexCount) continue;
            // Boundaries per submesh: each submesh starts with empty point edge lists.
            foreach (var p in points.Values) p.Edges.Clear();
            var edges = new List<Edge>();
            for (int t = 0; t + 2 < tris.Length; t += 3)
                AddTriangle(points[snapped[tris[t]]], points[snapped[tris[t + 1]]], points[snapped[tris[t + 2]]], edges);
            for (int e = edges.Count - 1; e >= 0; e--)
            {
                var edge = edges[e];
                if (edge.Used) continue;
                edge.Used = true;
                var ring = new Ring();
                ring.Points.Add(edge.PointA);
                ring.Points.Add(edge.PointB);
                TraceEdges(ring, edge.PointB);
                if (ring.Points.Count < 3) continue;
                rings.Add(ring);
                AddRing(ring, list, insertions, ref next, borderValue);
            }
        }
        FixSeams(source, output, lists, rings, insertions, handToObject, channel);
        return insertions;
    }

    static void AddRing(Ring ring, List<int> list, List<Insertion> insertions, ref int next, float borderValue)
    {
        int n = ring.Points.Count;
        for (int i = 0; i < n; i++)
        {
            Point prev = ring.GetPoint(i - 1), cur = ring.GetPoint(i), nxt = ring.GetPoint(i + 1);
            var d1 = Unit(prev.Coord - cur.Coord);
            var d2 = Unit(cur.Coord - nxt.Coord);
            var ins = new Insertion { Index = cur.Index, NewIndex = next + i, NewCoord = cur.Coord };
            cur.Outer = ins;
            insertions.Add(ins);
            var s = d1 + d2;
            var m = new Vector2(-s.Y, s.X);
            if (m != Vector2.Zero) ins.NewCoord += m / m.Length() * borderValue;
        }
        for (int i = 0; i < n; i++)
        {
            Point p = ring.GetPoint(i), q = ring.GetPoint(i + 1);
            AddTriangle2(list, p.Index, q.Index, p.Outer!.NewIndex);
            AddTriangle2(list, q.Outer!.NewIndex, p.Outer.NewIndex, q.Index);
        }
        next += n;
    }

    static Vector2 Unit(Vector2 d)
    {
        float l = d.Length();
        return l > 0.00001f ? d / l : Vector2.Zero;
    }

    /// <summary>The point at <paramref name="coord"/>, made for vertex <paramref name="index"/> when none exists (the first vertex owns it).</summary>
    public static Point AddPoint(Dictionary<Vector2, Point> points, Vector2 coord, int index)
    {
        if (!points.TryGetValue(coord, out var p)) points[coord] = p = new Point { Index = index, Coord = coord };
        return p;
    }

    /// <summary>The triangle's edges taken counter-clockwise in UV space; a non-finite orientation adds nothing.</summary>
    public static void AddTriangle(Point a, Point b, Point c, List<Edge> edges)
    {
        var ab = b.Coord - a.Coord;
        var ac = c.Coord - a.Coord;
        float z = ab.X * ac.Y - ab.Y * ac.X;
        if (float.IsNaN(z)) return;
        if (z >= 0) { RemoveOrAddEdge(a, b, edges); RemoveOrAddEdge(b, c, edges); RemoveOrAddEdge(c, a, edges); }
        else { RemoveOrAddEdge(c, b, edges); RemoveOrAddEdge(b, a, edges); RemoveOrAddEdge(a, c, edges); }
    }

    /// <summary>Appends the margin triangle (i0, i1, i2) to a submesh index list.</summary>
    public static void AddTriangle2(List<int> list, int i0, int i1, int i2)
    {
        list.Add(i0);
        list.Add(i1);
        list.Add(i2);
    }

    /// <summary>An edge joining p and q is marked used; otherwise the edge p → q is made (a boundary until a second triangle uses it).</summary>
    public static void RemoveOrAddEdge(Point p, Point q, List<Edge> edges)
    {
        foreach (var e in p.Edges) if (e.Match(p, q)) { e.Used = true; return; }
        foreach (var e in q.Edges) if (e.Match(p, q)) { e.Used = true; return; }
        var edge = new Edge { PointA = p, PointB = q };
        p.Edges.Add(edge);
        q.Edges.Add(edge);
        edges.Add(edge);
    }

    /// <summary>Follows free edges leaving the current point until the ring closes or no edge goes on.</summary>
    public static void TraceEdges(Ring ring, Point start)
    {
        var cur = start;
        while (true)
        {
            Edge? found = null;
            foreach (var e in cur.Edges)
                if (!e.Used && e.PointA == cur) { found = e; break; }
            if (found == null) return;
            found.Used = true;
            if (found.PointB == ring.Points[0]) return;
            ring.Points.Add(found.PointB);
            cur = found.PointB;
        }
    }

    /// <summary>Writes the output: the source's vertices and every attribute, one copy per insertion (UV channel 0 at its new
    /// coordinate), the submesh lists with their margin triangles; bounds recomputed, normals and tangents copied. With
    /// <paramref name="handToObject"/> the output becomes the active object's mesh when that object shows the source.</summary>
    public static void FixSeams(Mesh source, Mesh output, List<List<int>> lists, List<Ring> rings, List<Insertion> insertions, bool handToObject = true, int channel = 0)
    {
        int n = source.VertexCount, total = n + insertions.Count;
        output.IndexFormat = total >= 65535 ? IndexFormat.UInt32 : source.IndexFormat;
        var pos = Extend(source.Vertices, insertions);
        output.Vertices = pos;
        if (source.NormalsSpan.Length == n) output.Normals = Extend(source.Normals, insertions);
        if (source.TangentsSpan.Length == n) output.Tangents = Extend(source.Tangents, insertions);
        var c32 = source.Colors32;
        if (c32.Length == n) output.Colors32 = Extend(c32, insertions);
        for (int ch = 0; ch < 4; ch++)
        {
            var list = new List<Vector4>();
            source.GetUVs(ch, list);
            if (list.Count != n) continue;
            var arr = Extend(list.ToArray(), insertions);
            if (ch == channel)
                for (int i = 0; i < insertions.Count; i++)
                {
                    var src = arr[n + i];
                    arr[n + i] = AddCoord(src, insertions[i].NewCoord, write: true);
                }
            output.SetUVs(ch, arr);
        }
        var counts = source.GetBonesPerVertex();
        if (counts.Length == n)
        {
            var flat = source.GetAllBoneWeights();
            var starts = new int[n + 1];
            for (int i = 0; i < n; i++) starts[i + 1] = starts[i] + counts[i];
            var newCounts = new byte[total];
            Array.Copy(counts, newCounts, n);
            var newFlat = new List<BoneWeight1>(flat);
            for (int i = 0; i < insertions.Count; i++)
            {
                int s = insertions[i].Index;
                newCounts[n + i] = counts[s];
                for (int k = starts[s]; k < starts[s + 1]; k++) newFlat.Add(flat[k]);
            }
            output.SetBoneWeights(newCounts, newFlat.ToArray());
        }
        output.Bindposes = source.Bindposes;
        for (int shape = 0; shape < source.BlendShapeCount; shape++)
            for (int f = 0; f < source.GetBlendShapeFrameCount(shape); f++)
            {
                var dv = new Vector3[n]; var dn = new Vector3[n]; var dt = new Vector3[n];
                source.GetBlendShapeFrameVertices(shape, f, dv, dn, dt);
                output.AddBlendShapeFrame(source.GetBlendShapeName(shape), source.GetBlendShapeFrameWeight(shape, f),
                    Extend(dv, insertions), Extend(dn, insertions), Extend(dt, insertions));
            }
        output.SubMeshCount = System.Math.Max(1, lists.Count);
        for (int s = 0; s < lists.Count; s++) output.SetTriangles(lists[s].ToArray(), s);
        output.RecalculateBounds();
        Log.Info("Applying Fixed Seams to mesh " + lists.Count.ToString(EngineCulture.Culture));
        if (handToObject) HandToActiveObject(source, output);
    }

    /// <summary>UV channel 0 of a copy: the new coordinate with the source's z and w (channels 1 to 3 copy unchanged).</summary>
    public static Vector4 AddCoord(Vector4 source, Vector2 coord, bool write) => write ? new Vector4(coord, source.Z, source.W) : source;

    static T[] Extend<T>(T[] data, List<Insertion> insertions)
    {
        var o = new T[data.Length + insertions.Count];
        Array.Copy(data, o, data.Length);
        for (int i = 0; i < insertions.Count; i++) o[data.Length + i] = data[insertions[i].Index];
        return o;
    }

    /// <summary>The active object shows the output: mesh filter, collider, and the sculpt engine's current mesh when it
    /// was the source (its welded index is rebuilt).</summary>
    static void HandToActiveObject(Mesh source, Mesh output)
    {
        var o = PaintVerts.plane;
        if (!SceneObject.Exists(o) || o!.GetComponent<MeshFilter>() is not { } filter || !ReferenceEquals(filter.SharedMesh, source)) return;
        filter.SharedMesh = output;
        SculptEngine.SS_Funct_RefreshMeshCollider(filter);
        if (o.GetComponent<statusholder>() is { } st) st.currentMesh = output;
        if (ReferenceEquals(SculptEngine.currentMesh, source))
        {
            SculptEngine.currentMesh = output;
            SculptEngine.MergetriGenerate(output);
        }
    }

    /// <summary>No effect.</summary>
    public static void FixSeams() { }

    public override void Start() { }

    /// <summary>The welded index of submesh 0 into arrays of its own; the result is discarded.</summary>
    public static void MergetriGenerate(Mesh mesh)
    {
        var tris = mesh.GetTriangles(0);
        var p = mesh.VerticesSpan;
        var first = new Dictionary<Vector3, int>();
        var merged = new int[tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            var v = p[tris[i]];
            if (!first.TryGetValue(v, out int k)) first[v] = k = tris[i];
            merged[i] = k;
        }
        _ = merged;
    }
}
