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

    public static void ResetStatics() { border = 0.005f; threshold = 0.000001f; Output = null; list.Clear(); sensitivity = 0.01f; }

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
        var k = new Kernel(source.GetUVSpan(channel));
        int nv = source.VertexCount, next = nv;
        var lists = new List<List<int>>(source.SubMeshCount);
        var insertions = new List<Insertion>();
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            var list = new List<int>(tris.Length + tris.Length / 4);
            list.AddRange(tris);
            lists.Add(list);
            if (k.PointOf.Length < nv) continue;
            k.Submesh(tris, list, insertions, ref next, borderValue);
        }
        FixSeams(source, output, lists, [], insertions, handToObject, channel);
        return insertions;
    }

    // The run on flat arrays: point ids per vertex, edges as index arrays with a chain per point, boundary edges leaving
    // each point in creation order with a cursor past the traced ones. Same rings, insertions and indices as the records.
    sealed class Kernel
    {
        public readonly int[] PointOf;
        readonly Vector2[] _coord;
        readonly int[] _owner, _head, _outer, _outStart, _cursor;
        int[] _a = [], _b = [], _nextA = [], _nextB = [], _out = [];
        bool[] _used = [];
        readonly List<int> _ring = new();

        public Kernel(ReadOnlySpan<Vector4> uv)
        {
            int n = uv.Length, np = 0;
            PointOf = new int[n];
            _coord = new Vector2[n];
            _owner = new int[n];
            var map = new Dictionary<ulong, int>(n);
            for (int i = 0; i < n; i++)
            {
                var c = new Vector2(MathF.Floor(uv[i].X * Snap) / Snap, MathF.Floor(uv[i].Y * Snap) / Snap);
                ref int slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(map, Key(c), out bool exists);
                if (!exists) { slot = np; _coord[np] = c; _owner[np] = i; np++; }
                PointOf[i] = slot;
            }
            _head = new int[np];
            _outer = new int[np];
            _outStart = new int[np + 1];
            _cursor = new int[np];
        }

        // Equal snapped coordinates give one key (0 and -0 alike, every NaN alike), as the vector's own equality.
        static ulong Key(Vector2 c)
        {
            float x = c.X == 0 ? 0f : float.IsNaN(c.X) ? float.NaN : c.X;
            float y = c.Y == 0 ? 0f : float.IsNaN(c.Y) ? float.NaN : c.Y;
            return BitConverter.SingleToUInt32Bits(x) | (ulong)BitConverter.SingleToUInt32Bits(y) << 32;
        }

        public void Submesh(int[] tris, List<int> list, List<Insertion> insertions, ref int next, float borderValue)
        {
            int max = tris.Length;
            if (_a.Length < max)
            {
                _a = new int[max]; _b = new int[max]; _nextA = new int[max]; _nextB = new int[max]; _out = new int[max];
                _used = new bool[max];
            }
            Array.Fill(_head, -1);
            int ne = 0, nu = PointOf.Length;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                if ((uint)i0 >= (uint)nu || (uint)i1 >= (uint)nu || (uint)i2 >= (uint)nu) continue;
                int a = PointOf[i0], b = PointOf[i1], c = PointOf[i2];
                var ab = _coord[b] - _coord[a];
                var ac = _coord[c] - _coord[a];
                float z = ab.X * ac.Y - ab.Y * ac.X;
                if (float.IsNaN(z)) continue;
                if (z >= 0) { Edge(a, b, ref ne); Edge(b, c, ref ne); Edge(c, a, ref ne); }
                else { Edge(c, b, ref ne); Edge(b, a, ref ne); Edge(a, c, ref ne); }
            }
            // Boundary edges leaving each point, in creation order.
            int np = _head.Length;
            Array.Clear(_outStart);
            for (int e = 0; e < ne; e++) if (!_used[e]) _outStart[_a[e] + 1]++;
            for (int p = 0; p < np; p++) _outStart[p + 1] += _outStart[p];
            Array.Copy(_outStart, _cursor, np);
            for (int e = 0; e < ne; e++) if (!_used[e]) _out[_cursor[_a[e]]++] = e;
            Array.Copy(_outStart, _cursor, np);
            for (int e = ne - 1; e >= 0; e--)
            {
                if (_used[e]) continue;
                _used[e] = true;
                _ring.Clear();
                _ring.Add(_a[e]);
                _ring.Add(_b[e]);
                Trace(_b[e]);
                if (_ring.Count < 3) continue;
                AddRing(list, insertions, ref next, borderValue);
            }
        }

        void Edge(int p, int q, ref int ne)
        {
            for (int e = _head[p]; e >= 0; e = _a[e] == p ? _nextA[e] : _nextB[e])
                if ((_a[e] == p && _b[e] == q) || (_a[e] == q && _b[e] == p)) { _used[e] = true; return; }
            int n = ne++;
            _a[n] = p; _b[n] = q; _used[n] = false;
            _nextA[n] = _head[p]; _head[p] = n;
            if (q != p) { _nextB[n] = _head[q]; _head[q] = n; }
        }

        void Trace(int cur)
        {
            int first = _ring[0];
            while (true)
            {
                int c = _cursor[cur], end = _outStart[cur + 1];
                while (c < end && _used[_out[c]]) c++;
                _cursor[cur] = c;
                if (c == end) return;
                int f = _out[c];
                _used[f] = true;
                if (_b[f] == first) return;
                _ring.Add(_b[f]);
                cur = _b[f];
            }
        }

        void AddRing(List<int> list, List<Insertion> insertions, ref int next, float borderValue)
        {
            int n = _ring.Count;
            for (int i = 0; i < n; i++)
            {
                int prev = _ring[i == 0 ? n - 1 : i - 1], cur = _ring[i], nxt = _ring[i == n - 1 ? 0 : i + 1];
                var d1 = Unit(_coord[prev] - _coord[cur]);
                var d2 = Unit(_coord[cur] - _coord[nxt]);
                var coord = _coord[cur];
                var s = d1 + d2;
                var m = new Vector2(-s.Y, s.X);
                if (m != Vector2.Zero) coord += m / m.Length() * borderValue;
                insertions.Add(new Insertion { Index = _owner[cur], NewIndex = next + i, NewCoord = coord });
                _outer[cur] = next + i;       // the last copy of this point on this ring
            }
            for (int i = 0; i < n; i++)
            {
                int p = _ring[i], q = _ring[i == n - 1 ? 0 : i + 1];
                list.Add(_owner[p]); list.Add(_owner[q]); list.Add(_outer[p]);
                list.Add(_outer[q]); list.Add(_outer[p]); list.Add(_owner[q]);
            }
            next += n;
        }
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
        var from = new int[insertions.Count];
        for (int i = 0; i < from.Length; i++) from[i] = insertions[i].Index;
        output.SetVertices(Extend(source.VerticesSpan, from));
        if (source.NormalsSpan.Length == n) output.SetNormals(Extend(source.NormalsSpan, from));
        if (source.TangentsSpan.Length == n) output.SetTangents(Extend(source.TangentsSpan, from));
        if (source.ColorsSpan.Length == n)
        {
            var c32 = source.Colors32;
            output.Colors32 = Extend((ReadOnlySpan<Color32>)c32, from);
        }
        for (int ch = 0; ch < 4; ch++)
        {
            var src = source.GetUVSpan(ch);
            if (src.Length != n || (n == 0 && source.GetUVDimension(ch) == 0)) continue;
            var arr = Extend(src, from);
            if (ch == channel)
                for (int i = 0; i < insertions.Count; i++)
                    arr[n + i] = AddCoord(arr[n + i], insertions[i].NewCoord, write: true);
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
        for (int s = 0; s < lists.Count; s++) output.SetTriangles((ReadOnlySpan<int>)System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lists[s]), s);
        output.RecalculateBounds();
        Log.Info("Applying Fixed Seams to mesh " + lists.Count.ToString(EngineCulture.Culture));
        if (handToObject) HandToActiveObject(source, output);
    }

    /// <summary>UV channel 0 of a copy: the new coordinate with the source's z and w (channels 1 to 3 copy unchanged).</summary>
    public static Vector4 AddCoord(Vector4 source, Vector2 coord, bool write) => write ? new Vector4(coord, source.Z, source.W) : source;

    static T[] Extend<T>(ReadOnlySpan<T> data, int[] from)
    {
        var o = new T[data.Length + from.Length];
        data.CopyTo(o);
        for (int i = 0; i < from.Length; i++) o[data.Length + i] = data[from[i]];
        return o;
    }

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
