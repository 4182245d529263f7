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

        foreach (var (points, loopUvs) in loops)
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
        return result;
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
