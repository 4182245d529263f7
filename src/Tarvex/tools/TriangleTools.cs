using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Triangle-level operations on an engine mesh, each taking a list of triangle numbers (positions in the whole index
/// list, submeshes in order, three indices a triangle): detach to a new object, remove, subdivide by edge. Edited
/// submeshes keep their order: each takes its old count plus the growth of its listed triangles.
/// </summary>
public static partial class TriangleTools
{
    public static List<int> selectedTriangle = new(), selectedVertices = new(), selectedTriangleRemove = new();

    /// <summary>Splits each listed triangle into four at its edge midpoints, all with the old winding; with
    /// <paramref name="weld"/>, a midpoint within <paramref name="threshold"/> of an existing vertex (lowest index, also
    /// one added earlier in this call) reuses it. New vertices average their edge's ends in every channel (UV3 and UV4,
    /// the sculpt mask, too) and copy the first end's bone weight. Numbers past the last triangle are ignored.</summary>
    public static void SubdivideByEdge(Mesh mesh, int[] indices, bool weld, float threshold)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        var listed = new HashSet<int>(indices);
        var ch = VertexChannels.Read(mesh, 3 * listed.Count);
        var grid = weld ? new PointGrid(ch.Positions, threshold) : null;
        var lists = new List<List<int>>(mesh.SubMeshCount);
        int number = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            var outList = new List<int>(src.Length + 9 * Math.Min(listed.Count, src.Length / 3));
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                int a = src[o], b = src[o + 1], c = src[o + 2];
                if (!listed.Contains(number)) { outList.Add(a); outList.Add(b); outList.Add(c); continue; }
                var pa = ch.Positions[a]; var pb = ch.Positions[b]; var pc = ch.Positions[c];
                Vector3 mab = (pa + pb) / 2, mbc = (pb + pc) / 2, mca = (pc + pa) / 2;
                // The three lookups see the vertices of earlier triangles, not those this triangle adds.
                int fab = grid?.Find(mab, ch.Positions) ?? -1, fbc = grid?.Find(mbc, ch.Positions) ?? -1, fca = grid?.Find(mca, ch.Positions) ?? -1;
                int iab = fab >= 0 ? fab : AddMidpoint(ch, grid, a, b, mab);
                int ibc = fbc >= 0 ? fbc : AddMidpoint(ch, grid, b, c, mbc);
                int ica = fca >= 0 ? fca : AddMidpoint(ch, grid, c, a, mca);
                if (Log.IsDebugBuild) Log.Debug($"1: {iab}, 2: {ibc}, 3: {ica}");
                outList.AddRange([a, iab, ica, b, ibc, iab, c, ica, ibc, iab, ibc, ica]);
            }
            lists.Add(outList);
        }
        ch.Write(mesh, lists);
    }

    static int AddMidpoint(VertexChannels ch, PointGrid? grid, int a, int b, Vector3 m)
    {
        int i = ch.Count;
        ch.Positions.Add(m);
        if (ch.Normals.Count > 0) ch.Normals.Add((ch.Normals[a] + ch.Normals[b]) / 2);
        if (ch.Tangents.Count > 0) ch.Tangents.Add((ch.Tangents[a] + ch.Tangents[b]) / 2);
        if (ch.Colors.Count > 0) ch.Colors.Add((ch.Colors[a] + ch.Colors[b]) * 0.5f);
        for (int u = 0; u < 4; u++)
            if (ch.Uvs[u].Count > 0) ch.Uvs[u].Add((ch.Uvs[u][a] + ch.Uvs[u][b]) / 2);
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[a]);
        grid?.Add(i, m);
        return i;
    }

    /// <summary>Deletes the listed triangles (the array is left sorted in descending order); vertices stay. A number
    /// outside the mesh's triangles fails before anything is written.</summary>
    public static void Remove(Mesh mesh, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        int count = mesh.TriangleCount;
        foreach (int t in indices)
            if (t < 0 || t >= count) throw new ArgumentOutOfRangeException(nameof(indices), t, $"Triangle {t} is not in a mesh of {count} triangles");
        Array.Sort(indices);
        Array.Reverse(indices);
        var listed = new HashSet<int>(indices);
        int subs = mesh.SubMeshCount, number = 0;
        var lists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            var kept = new List<int>(src.Length);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
                if (!listed.Contains(number)) { kept.Add(src[o]); kept.Add(src[o + 1]); kept.Add(src[o + 2]); }
            lists[s] = kept.ToArray();
        }
        for (int s = 0; s < subs; s++) mesh.SetTriangles(lists[s], s);
    }

    /// <summary>Makes <paramref name="target"/> a copy of <paramref name="source"/> (32-bit indices above 65,000 vertices).</summary>
    public static void ImportData(Mesh target, Mesh source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        target.Clear();
        target.IndexFormat = source.VertexCount > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        target.Vertices = source.Vertices;
        for (int ch = 0; ch < 4; ch++)
        {
            if (source.GetUVDimension(ch) > 2) target.SetUVs(ch, source.GetUVSpan(ch));
            else if (source.GetUVSpan(ch).Length > 0) target.SetUVs(ch, ToVector2(source.GetUVSpan(ch)));
        }
        target.Colors = source.Colors;
        target.Normals = source.Normals;
        target.Tangents = source.Tangents;
        target.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) target.SetTriangles(source.GetTriangles(s), s);
        target.Bindposes = source.Bindposes;
        target.BoneWeights = source.BoneWeights;
        target.RecalculateBounds();
    }

    static Vector2[] ToVector2(ReadOnlySpan<Vector4> v)
    {
        var r = new Vector2[v.Length];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(v[i].X, v[i].Y);
        return r;
    }

    /// <summary>
    /// Makes the listed triangles of submesh 0 a new editable object "Extracted_Object" under a new root "ParentMesh",
    /// placed like the active object, welded, with no mask, an instance of the active object's first material and a
    /// mesh collider; it becomes the active object. The source mesh is not changed. An empty list makes nothing.
    /// </summary>
    public static SceneObject? DetachToNewObjectMesh(Mesh mesh, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count == 0)
        {
            AppMessages.myLog("Detach: no triangles selected");
            return null;
        }
        var old = PaintVerts.plane;
        PaintVerts.DeSelectAll();
        SculptEngine.AddtoHistory();
        var go = new SceneObject("Extracted_Object");
        var newMesh = new Mesh("Extracted_Object");
        go.AddComponent<MeshFilter>().SharedMesh = newMesh;
        if (old is { IsDestroyed: false })
        {
            go.Transform.SetPositionAndRotation(old.Transform.Position, old.Transform.Rotation);
            go.Transform.LocalScale = old.Transform.LossyScale;
        }
        var renderer = go.AddComponent<MeshRenderer>();
        var status = go.AddComponent<statusholder>();
        go.AddComponent<OutlineEffect>();
        go.Layer = EditorLayers.Selected;
        go.Tag = "Finish";
        status.selected = true;

        ImportData(newMesh, mesh);
        newMesh.Uv4 = Enumerable.Repeat(Vector2.One, newMesh.VertexCount).ToArray();
        var job = new DetachObjectJob
        {
            tris = mesh.GetTriangles(0), indices = new HashSet<int>(indices), vertices = newMesh.Vertices, normals = newMesh.Normals,
            removedtris = new List<int>(indices.Count * 3), trisworker = new int[3], totalvertsselected = new List<Vector3>(indices.Count * 3),
            submeshStartIndex = 0, center = new Vector3[1],
        };
        job.trisLength = job.tris.Length;
        job.Schedule().Complete();
        Log.Info("detach before " + PaintVerts.holdv.Count);
        newMesh.SubMeshCount = 1;
        newMesh.SetTriangles(CollectionsMarshal.AsSpan(job.removedtris), 0);
        newMesh.Vertices = job.vertices;
        SculptEngine.MergeVertsFastv1(newMesh);

        var first = old?.GetComponent<Renderer>()?.SharedMaterials.FirstOrDefault(m => m != null);
        renderer.SharedMaterial = first != null ? new Material(first) : PaintVerts.publicdefaultmaterial;
        go.AddComponent<MeshCollider>().SharedMesh = newMesh;
        newMesh.RecalculateNormals();
        newMesh.RecalculateBounds();

        var root = PaintVerts.NewRoot("ParentMesh");
        if (old?.GetComponent<statusholder>() is { } oldStatus) status.UVReady = oldStatus.UVReady;
        PaintVerts.plane = go;
        root.Transform.Position = go.Transform.Position;
        go.Transform.SetParent(root.Transform, true);
        PaintVerts.ApplyMaterials(root);
        SculptEngine.InitiateMesh();
        return go;
    }

    /// <summary>The detach on the frame loop: also clears the held vertices, then one frame later grows the new root's
    /// scale by 0.02 on each axis.</summary>
    public static async Task DetachToNewObjectMeshAsync(Mesh mesh, List<int> indices)
    {
        var go = DetachToNewObjectMesh(mesh, indices);
        if (go == null) return;
        PaintVerts.holdv.Clear();
        Log.Info("detach after " + PaintVerts.holdv.Count);
        await FrameTask.NextFrame();
        if (go.Transform.Parent is { } root) root.LocalScale += new Vector3(0.02f);
    }

    public static void ResetStatics()
    {
        selectedTriangle = new(); selectedVertices = new(); selectedTriangleRemove = new();
    }

    /// <summary>A hashed grid of points with cell twice the search radius: a ball of that radius touches at most 2 × 2 × 2 cells.</summary>
    sealed class PointGrid
    {
        readonly float _radius, _cell;
        readonly Dictionary<(int, int, int), int> _head = new();
        readonly List<int> _next = new();

        public PointGrid(List<Vector3> points, float radius)
        {
            _radius = MathF.Max(radius, 0);
            _cell = MathF.Max(2 * _radius, 1e-6f);
            for (int i = 0; i < points.Count; i++) Add(i, points[i]);
        }

        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell), (int)MathF.Floor(p.Z / _cell));

        public void Add(int index, Vector3 p)
        {
            while (_next.Count <= index) _next.Add(-1);
            var c = Cell(p);
            _next[index] = _head.TryGetValue(c, out int h) ? h : -1;
            _head[c] = index;
        }

        /// <summary>The lowest index within the radius of <paramref name="p"/>, or -1.</summary>
        public int Find(Vector3 p, List<Vector3> points)
        {
            var lo = Cell(p - new Vector3(_radius));
            var hi = Cell(p + new Vector3(_radius));
            float r2 = _radius * _radius;
            int best = -1;
            for (int x = lo.Item1; x <= hi.Item1; x++)
                for (int y = lo.Item2; y <= hi.Item2; y++)
                    for (int z = lo.Item3; z <= hi.Item3; z++)
                    {
                        if (!_head.TryGetValue((x, y, z), out int i)) continue;
                        for (; i >= 0; i = _next[i])
                            if ((best < 0 || i < best) && Vector3.DistanceSquared(points[i], p) <= r2) best = i;
                    }
            return best;
        }
    }
}
