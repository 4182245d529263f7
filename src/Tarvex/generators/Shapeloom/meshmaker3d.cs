using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Builds an extruded slab from the solid region of a picture: every traced outline becomes its own closed prism
/// (front cap, back cap, side wall) textured with the picture. A test button "go" runs the same path on
/// <see cref="textureToCreateMeshFrom"/>.
/// </summary>
public class meshmaker3d : Behaviour
{
    public SceneObject? GO;
    public Mesh? mesh, mesh2;
    public Texture2D? textureToCreateMeshFrom;

    /// <summary>Builds the mesh of the object's <see cref="ShapeloomDataRuntime"/> onto it (renderer and filter added when missing).</summary>
    public static void UpdateMesh(SceneObject obj, bool updatingExistingSceneObject)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var data = obj.GetComponent<ShapeloomDataRuntime>() ?? throw new InvalidOperationException($"'{obj.Name}' has no outline settings");
        data.generateCollider = false;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        var pivot = new Vector3(data.pivotWidthOffset, data.pivotHeightOffset, data.pivotDepthOffset);
        if (pivot != data.lastPivotOffset)
        {
            obj.Transform.LocalPosition -= data.lastPivotOffset;
            data.lastPivotOffset = pivot;
            obj.Transform.LocalPosition += data.lastPivotOffset;
        }
        var m = new Mesh();
        if (data.uvWrapMesh) AssignMesh(obj, ref m);
        if (obj.GetComponent<MeshRenderer>() == null) obj.AddComponent<MeshRenderer>();
        var filter = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
        filter.SharedMesh = m;
    }

    /// <summary>Fills <paramref name="msh"/> from the object's outline settings.</summary>
    public static void AssignMesh(SceneObject obj, ref Mesh msh)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var data = obj.GetComponent<ShapeloomDataRuntime>() ?? throw new InvalidOperationException($"'{obj.Name}' has no outline settings");
        var tex = data.outlineTexture ?? throw new InvalidOperationException($"'{obj.Name}' has no outline picture");
        int w = tex.Width, h = tex.Height;
        var outline = new ZL_SimpleSurfaceEdge(tex.GetPixels(), w, h, data.pixelTransparencyThreshold / 255f);
        if (data.mergeClosePoints) outline.MergeClosePoints(data.mergeDistance);

        var loops = new List<(Vector2[] Points, Vector2[] Uvs)>(outline.edgeLoops.Count);
        for (int k = 0; k < outline.edgeLoops.Count; k++)
        {
            var points = outline.edgeLoops[k].GetVertexList();
            var loopUvs = new Vector2[points.Length];
            for (int i = 0; i < loopUvs.Length; i++) loopUvs[i] = outline.GetUVForIndex(k, i);
            loops.Add((points, loopUvs));
        }
        BuildPrisms(loops, w, h, data, msh);
        msh.Name = tex.Name + ".asset";
        var b = msh.Bounds;
        msh.Bounds = new Bounds(Vector3.Zero, b.Size);
    }

    /// <summary>One closed prism per loop (pixel-centre points in a w × h picture) into <paramref name="msh"/>.</summary>
    internal static void BuildPrisms(IReadOnlyList<(Vector2[] Points, Vector2[] Uvs)> loops, int w, int h, ShapeloomDataRuntime data, Mesh msh)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float W = data.meshWidth, H = data.meshHeight, D = data.meshDepth;
        float front = D / 2 - data.pivotDepthOffset, back = -D / 2 - data.pivotDepthOffset;
        Vector3 Place(Vector2 p, float z) => new(
            W / 2 - W * (p.X + 0.5f) / w - data.pivotWidthOffset,
            H * (p.Y + 0.5f) / h - H / 2 - data.pivotHeightOffset, z);
        Vector2 Uv(Vector2 p) => new((p.X + 0.5f) / w, (p.Y + 0.5f) / h);

        var simple = new List<(Vector2[] Points, Vector2[] Uvs)>(loops.Count);
        foreach (var (points, loopUvs) in loops) simple.AddRange(SimpleLoops(points, loopUvs));
        foreach (var (points, loopUvs) in simple)
        {
            int n = points.Length;
            var cap = CapOf(points, out var extra);
            int m = cap.Length, e = extra.Count, baseIndex = verts.Count;
            // Four copies of each loop point (front cap, back cap, front and back wall), then the cap's added points.
            for (int copy = 0; copy < 4; copy++)
                for (int i = 0; i < n; i++)
                {
                    verts.Add(Place(points[i], (copy & 1) == 0 ? front : back));
                    uvs.Add(loopUvs[i]);
                }
            for (int copy = 0; copy < 2; copy++)
                foreach (var p in extra) { verts.Add(Place(p, copy == 0 ? front : back)); uvs.Add(Uv(p)); }
            int Front(int i) => baseIndex + (i < n ? i : 4 * n + (i - n));
            int Back(int i) => baseIndex + (i < n ? n + i : 4 * n + e + (i - n));
            for (int j = 0; j < m; j++) tris.Add(Front(cap[j]));
            for (int j = m - 1; j >= 0; j--) tris.Add(Back(cap[j]));
            // The wall's turn follows the loop's: flip it for loops that run counter-clockwise in pixel space.
            bool flip = Triangulator.Area(points) > 0;
            int b2 = baseIndex + 2 * n, b3 = baseIndex + 3 * n;
            void Quad(int a0, int a1, int c0, int c1)
            {
                if (!flip) { tris.Add(a1); tris.Add(a0); tris.Add(c1); tris.Add(c1); tris.Add(a0); tris.Add(c0); }
                else { tris.Add(a0); tris.Add(a1); tris.Add(c1); tris.Add(a0); tris.Add(c1); tris.Add(c0); }
            }
            for (int i = 0; i < n - 1; i++) Quad(b2 + i, b2 + i + 1, b3 + i, b3 + i + 1);
            if (n > 1) Quad(b2 + n - 1, b2, b3 + n - 1, b3);
        }

        msh.IndexFormat = verts.Count > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        msh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts));
        msh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris), 0);
        msh.SetUVs(0, uvs);
        msh.RecalculateNormals();
        msh.RecalculateBounds();
    }

    /// <summary>
    /// A loop cut into loops that neither cross nor touch themselves: where two of its edges cross, the crossing point is
    /// put into both, and at every point the loop passes twice the part between is split off as a loop of its own. A
    /// straightened outline can cross itself where it cuts a corner; each part then gets its own turn, so its caps and
    /// walls face the same way. Parts of fewer than three points are dropped; a simple loop comes back as it is.
    /// </summary>
    internal static List<(Vector2[] Points, Vector2[] Uvs)> SimpleLoops(Vector2[] points, Vector2[] uvs)
    {
        int n = points.Length;
        var result = new List<(Vector2[], Vector2[])>();
        if (n < 3) { result.Add((points, uvs)); return result; }
        // Crossing points per edge, as parameters along it; edges sorted by their left end so each meets only its x-neighbours.
        var cuts = new List<(int Edge, float T, Vector2 P)>();
        var order = Enumerable.Range(0, n).OrderBy(i => MathF.Min(points[i].X, points[(i + 1) % n].X)).ToArray();
        for (int a = 0; a < n; a++)
        {
            int i = order[a];
            Vector2 p0 = points[i], p1 = points[(i + 1) % n];
            float maxX = MathF.Max(p0.X, p1.X);
            for (int b = a + 1; b < n; b++)
            {
                int j = order[b];
                Vector2 q0 = points[j], q1 = points[(j + 1) % n];
                if (MathF.Min(q0.X, q1.X) > maxX) break;
                // A point of one edge touching the other inside it (the loop touches itself there).
                if (OnSegment(p0, p1, q0, out float tq)) cuts.Add((i, tq, q0));
                if (OnSegment(p0, p1, q1, out tq)) cuts.Add((i, tq, q1));
                if (OnSegment(q0, q1, p0, out float tp)) cuts.Add((j, tp, p0));
                if (OnSegment(q0, q1, p1, out tp)) cuts.Add((j, tp, p1));
                if (j == (i + 1) % n || i == (j + 1) % n) continue;
                if (!Crossing(p0, p1, q0, q1, out float t, out float u)) continue;
                var at = p0 + (p1 - p0) * t;
                cuts.Add((i, t, at));
                cuts.Add((j, u, at));
            }
        }
        var seq = new List<(Vector2 P, Vector2 Uv)>(n + cuts.Count);
        var byEdge = cuts.GroupBy(c => c.Edge).ToDictionary(g => g.Key, g => g.OrderBy(c => c.T).ToArray());
        for (int i = 0; i < n; i++)
        {
            seq.Add((points[i], uvs[i]));
            if (!byEdge.TryGetValue(i, out var list)) continue;
            foreach (var c in list)
                if (seq[^1].P != c.P) seq.Add((c.P, Vector2.Lerp(uvs[i], uvs[(i + 1) % n], c.T)));
        }
        // Split at repeated points: walking the loop, a point met again closes the part since its first visit.
        var stack = new List<(Vector2 P, Vector2 Uv)>();
        var at0 = new Dictionary<Vector2, int>();
        foreach (var v in seq)
        {
            if (at0.TryGetValue(v.P, out int first))
            {
                var part = stack.GetRange(first, stack.Count - first);
                if (part.Count >= 3) result.Add((part.Select(x => x.P).ToArray(), part.Select(x => x.Uv).ToArray()));
                for (int k = first + 1; k < stack.Count; k++) at0.Remove(stack[k].P);
                stack.RemoveRange(first + 1, stack.Count - first - 1);
                continue;
            }
            at0.Add(v.P, stack.Count);
            stack.Add(v);
        }
        if (result.Count == 0) { result.Add((points, uvs)); return result; }
        if (stack.Count >= 3) result.Add((stack.Select(x => x.P).ToArray(), stack.Select(x => x.Uv).ToArray()));
        return result;
    }

    /// <summary>Whether <paramref name="q"/> lies on segment a-b strictly between its ends; the parameter along it.</summary>
    static bool OnSegment(Vector2 a, Vector2 b, Vector2 q, out float t)
    {
        Vector2 e = b - a, d = q - a;
        float len2 = e.LengthSquared();
        t = len2 > 0 ? Vector2.Dot(d, e) / len2 : 0;
        if (t <= 1e-6f || t >= 1 - 1e-6f) return false;
        return (d - e * t).LengthSquared() <= 1e-10f * System.Math.Max(1f, len2);
    }

    /// <summary>Whether segments p0-p1 and q0-q1 cross at one point strictly inside both; the parameters along each.</summary>
    static bool Crossing(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1, out float t, out float u)
    {
        t = u = 0;
        Vector2 r = p1 - p0, s = q1 - q0;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-12f) return false;
        Vector2 d = q0 - p0;
        t = (d.X * s.Y - d.Y * s.X) / den;
        u = (d.X * r.Y - d.Y * r.X) / den;
        return t > 1e-6f && t < 1 - 1e-6f && u > 1e-6f && u < 1 - 1e-6f;
    }

    /// <summary>
    /// The cap triangles of one loop, indices into its points (and past them into <paramref name="extra"/>). Ear
    /// clipping first; when it stops short of covering the loop, the system tessellator fills the whole loop instead,
    /// its triangles turned like the clipper's.
    /// </summary>
    internal static int[] CapOf(Vector2[] points, out List<Vector2> extra)
    {
        var added = new List<Vector2>();
        extra = added;
        var clip = new Triangulator(points);
        var tris = clip.Triangulate();
        if (points.Length < 3 || clip.Complete) return tris;
        using var tess = new PolygonTessellator();
        tess.AddContour(points.Select(p => new Vector3(p, 0)).ToList());
        tess.Triangulate(new Vector3(0, 0, 1));
        if (tess.Indices.Count == 0) return tris;
        var map = new int[tess.Vertices.Count];
        var index = new Dictionary<Vector2, int>();
        for (int i = 0; i < points.Length; i++) index.TryAdd(points[i], i);
        for (int i = 0; i < map.Length; i++)
        {
            var p = new Vector2(tess.Vertices[i].X, tess.Vertices[i].Y);
            if (!index.TryGetValue(p, out map[i]))
            {
                map[i] = points.Length + extra.Count;
                index.Add(p, map[i]);
                extra.Add(p);
            }
        }
        Vector2 At(int i) => i < points.Length ? points[i] : added[i - points.Length];
        var result = new int[tess.Indices.Count];
        for (int t = 0; t < result.Length; t += 3)
        {
            int a = map[tess.Indices[t]], b = map[tess.Indices[t + 1]], c = map[tess.Indices[t + 2]];
            Vector2 pa = At(a), pb = At(b), pc = At(c);
            // The clipper's triangles run clockwise in pixel space.
            if ((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X) > 0) (b, c) = (c, b);
            result[t] = a; result[t + 1] = b; result[t + 2] = c;
        }
        return SplitAtLoopPoints(points, added, result);
    }

    /// <summary>
    /// Splits cap triangles whose open edge runs through a loop point: the tessellator leaves out a loop point that lies
    /// on the line between two others (a pixel corner where the outline touches itself), which the walls keep. Split,
    /// the cap's border runs through every loop point, so caps and walls meet edge to edge.
    /// </summary>
    static int[] SplitAtLoopPoints(Vector2[] points, List<Vector2> extra, int[] tris)
    {
        Vector2 At(int i) => i < points.Length ? points[i] : extra[i - points.Length];
        var edges = new HashSet<(int, int)>();
        for (int i = 0; i < tris.Length; i += 3)
            for (int k = 0; k < 3; k++) edges.Add((tris[i + k], tris[i + (k + 1) % 3]));
        bool open = false;
        foreach (var (a, b) in edges) if (!edges.Contains((b, a)) && !Neighbours(a, b)) { open = true; break; }
        if (!open) return tris;
        // Loop points bucketed by cell, so each open edge looks only at points near it.
        float cell = 1f;
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < points.Length; i++)
        {
            var key = ((int)MathF.Floor(points[i].X / cell), (int)MathF.Floor(points[i].Y / cell));
            if (!grid.TryGetValue(key, out var list)) grid.Add(key, list = new List<int>());
            list.Add(i);
        }
        var output = new List<int>(tris.Length);
        var work = new Stack<(int A, int B, int C)>();
        for (int i = tris.Length - 3; i >= 0; i -= 3) work.Push((tris[i], tris[i + 1], tris[i + 2]));
        // Each split ends one T-junction; past this many the loop is a tangle, and the cap stays as the tessellator made it.
        long budget = 4L * (tris.Length / 3 + points.Length) + 64;
        while (work.Count > 0)
        {
            if (--budget < 0) return tris;
            var (a, b, c) = work.Pop();
            if (TrySplit(a, b, c) || TrySplit(b, c, a) || TrySplit(c, a, b)) continue;
            output.Add(a); output.Add(b); output.Add(c);
        }
        return output.ToArray();

        bool Neighbours(int a, int b) => a < points.Length && b < points.Length && (System.Math.Abs(a - b) == 1 || System.Math.Abs(a - b) == points.Length - 1);

        // An open edge (u → v) with a loop point strictly inside: the triangle becomes (u, p, w) and (p, v, w).
        bool TrySplit(int u, int v, int w)
        {
            if (edges.Contains((v, u))) return false;
            Vector2 pu = At(u), pv = At(v), e = pv - pu;
            float len2 = e.LengthSquared();
            if (len2 < 1e-12f) return false;
            float best = 2;
            int point = -1;
            int x0 = (int)MathF.Floor(MathF.Min(pu.X, pv.X) / cell), x1 = (int)MathF.Floor(MathF.Max(pu.X, pv.X) / cell);
            int y0 = (int)MathF.Floor(MathF.Min(pu.Y, pv.Y) / cell), y1 = (int)MathF.Floor(MathF.Max(pu.Y, pv.Y) / cell);
            for (int gx = x0; gx <= x1; gx++)
                for (int gy = y0; gy <= y1; gy++)
                {
                    if (!grid.TryGetValue((gx, gy), out var list)) continue;
                    foreach (int q in list)
                    {
                        if (q == u || q == v || q == w) continue;
                        var d = points[q] - pu;
                        if (d == Vector2.Zero || points[q] == pv) continue;
                        float t = Vector2.Dot(d, e) / len2;
                        if (t <= 1e-6f || t >= 1 - 1e-6f) continue;
                        if ((d - e * t).LengthSquared() > 1e-10f * System.Math.Max(1f, len2)) continue;
                        if (t < best) { best = t; point = q; }
                    }
                }
            if (point < 0) return false;
            work.Push((point, v, w));
            work.Push((u, point, w));
            return true;
        }
    }

    public override void OnGUI()
    {
        if (Gui.Button(new Rect(250, 100, 400, 400), "go") && textureToCreateMeshFrom != null) mesher();
    }

    /// <summary>The test build: an object "nae" from <see cref="textureToCreateMeshFrom"/>, left in the scene.</summary>
    public void mesher()
    {
        var tex = textureToCreateMeshFrom;
        if (tex == null) return;
        var obj = new SceneObject("nae");
        var data = obj.AddComponent<ShapeloomDataRuntime>();
        data.outlineTexture = tex;
        data.useAutoGeneratedMaterial = true;
        if (tex.Width == tex.Height) data.meshWidth = data.meshHeight = 1;
        else
        {
            Log.Warning("ShapeloomWizard:: image " + tex.Name + " has non-square size " + tex.Width + "x" + tex.Height + ", adjusting scale to match.");
            if (tex.Width >= tex.Height) { data.meshWidth = 1; data.meshHeight = (float)tex.Height / tex.Width; }
            else { data.meshHeight = 1; data.meshWidth = (float)tex.Width / tex.Height; }
        }
        data.createBacksidePlane = data.generateCollider = data.usePrimitiveCollider = data.useAABBCollider = false;
        data.createEdges = data.usePhysicMaterial = false;
        data.meshDepth = 0.5f;
        data.uvWrapMesh = true;
        data.maxNumberBoxes = 20;
        UpdateMesh(obj, false);
        GO = obj;
    }

    /// <summary>Ear clipping of a simple polygon given by its points in order.</summary>
    public sealed class Triangulator
    {
        readonly List<Vector2> m_points;

        public Triangulator(Vector2[] points) => m_points = new List<Vector2>(points);

        /// <summary>True after <see cref="Triangulate"/> when every ear was found (the triangles cover the polygon).</summary>
        public bool Complete { get; private set; }

        /// <summary>Indices into the points, three a triangle; short when no ear is found within 2 n attempts.</summary>
        public int[] Triangulate()
        {
            Complete = false;
            var indices = new List<int>();
            int n = m_points.Count;
            if (n < 3) return [];
            var V = new int[n];
            if (Area() > 0) for (int v = 0; v < n; v++) V[v] = v;
            else for (int v = 0; v < n; v++) V[v] = n - 1 - v;
            int nv = n, count = 2 * nv;
            for (int v = nv - 1; nv > 2;)
            {
                if (count-- <= 0) return indices.ToArray();
                int u = v;
                if (nv <= u) u = 0;
                v = u + 1;
                if (nv <= v) v = 0;
                int w = v + 1;
                if (nv <= w) w = 0;
                if (Snip(u, v, w, nv, V))
                {
                    indices.Add(V[u]); indices.Add(V[v]); indices.Add(V[w]);
                    for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                    nv--;
                    count = 2 * nv;
                }
            }
            indices.Reverse();
            Complete = true;
            return indices.ToArray();
        }

        /// <summary>Signed area; positive for counter-clockwise points.</summary>
        public float Area() => Triangulator.Area(m_points);

        internal static float Area(IReadOnlyList<Vector2> pts)
        {
            int n = pts.Count;
            float a = 0;
            for (int p = n - 1, q = 0; q < n; p = q++) a += pts[p].X * pts[q].Y - pts[q].X * pts[p].Y;
            return a * 0.5f;
        }

        public bool Snip(int u, int v, int w, int n, int[] V)
        {
            Vector2 A = m_points[V[u]], B = m_points[V[v]], C = m_points[V[w]];
            if ((B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X) < float.Epsilon) return false;
            for (int p = 0; p < n; p++)
            {
                if (p == u || p == v || p == w) continue;
                if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
            }
            return true;
        }

        public static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
        {
            float ax = C.X - B.X, ay = C.Y - B.Y, bx = A.X - C.X, by = A.Y - C.Y, cx = B.X - A.X, cy = B.Y - A.Y;
            float apx = P.X - A.X, apy = P.Y - A.Y, bpx = P.X - B.X, bpy = P.Y - B.Y, cpx = P.X - C.X, cpy = P.Y - C.Y;
            float aCROSSbp = ax * bpy - ay * bpx, cCROSSap = cx * apy - cy * apx, bCROSScp = bx * cpy - by * cpx;
            return aCROSSbp >= 0f && bCROSScp >= 0f && cCROSSap >= 0f;
        }
    }
}
