using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarvex;
using Tarvex.Engine;

namespace Plexa;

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
    /// the sculpt mask, too; a tangent keeps the first end's handedness) and copy the first end's bone weight. Numbers past the last triangle are ignored.</summary>
    public static void SubdivideByEdge(Mesh mesh, int[] indices, bool weld, float threshold)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        int triangles = mesh.TriangleCount;
        var listed = new bool[triangles];
        foreach (int t in indices) if ((uint)t < (uint)triangles) listed[t] = true;
        var ch = VertexChannels.Read(mesh, 3 * indices.Length);
        var grid = weld ? new PointGrid(ch.Positions, threshold) : null;
        var lists = new List<List<int>>(mesh.SubMeshCount);
        int number = 0;
        bool debug = Log.IsDebugBuild;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            int count = 0;
            for (int o = 0; o + 2 < src.Length; o += 3) if (listed[number + o / 3]) count++;
            var outList = new List<int>(src.Length + 9 * count);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                int a = src[o], b = src[o + 1], c = src[o + 2];
                if (!listed[number]) { outList.Add(a); outList.Add(b); outList.Add(c); continue; }
                var pa = ch.Positions[a]; var pb = ch.Positions[b]; var pc = ch.Positions[c];
                Vector3 mab = (pa + pb) / 2, mbc = (pb + pc) / 2, mca = (pc + pa) / 2;
                // The three lookups see the vertices of earlier triangles, not those this triangle adds.
                int fab = grid?.Find(mab, ch.Positions) ?? -1, fbc = grid?.Find(mbc, ch.Positions) ?? -1, fca = grid?.Find(mca, ch.Positions) ?? -1;
                int iab = fab >= 0 ? fab : AddMidpoint(ch, grid, a, b, mab);
                int ibc = fbc >= 0 ? fbc : AddMidpoint(ch, grid, b, c, mbc);
                int ica = fca >= 0 ? fca : AddMidpoint(ch, grid, c, a, mca);
                if (debug) Log.Debug($"1: {iab}, 2: {ibc}, 3: {ica}");
                outList.Add(a); outList.Add(iab); outList.Add(ica);
                outList.Add(b); outList.Add(ibc); outList.Add(iab);
                outList.Add(c); outList.Add(ica); outList.Add(ibc);
                outList.Add(iab); outList.Add(ibc); outList.Add(ica);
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
        if (ch.Tangents.Count > 0) ch.Tangents.Add(((ch.Tangents[a] + ch.Tangents[b]) / 2) with { W = ch.Tangents[a].W });
        if (ch.Colors.Count > 0) ch.Colors.Add((ch.Colors[a] + ch.Colors[b]) * 0.5f);
        for (int u = 0; u < 4; u++)
            if (ch.Uvs[u].Count > 0) ch.Uvs[u].Add((ch.Uvs[u][a] + ch.Uvs[u][b]) / 2);
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[a]);
        grid?.Add(i, m);
        return i;
    }

    /// <summary>Deletes the listed triangles (the array is left sorted in descending order; a repeated number counts
    /// once); vertices stay. A number outside the mesh's triangles fails before anything is written.</summary>
    public static void Remove(Mesh mesh, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(indices);
        int count = mesh.TriangleCount;
        foreach (int t in indices)
            if (t < 0 || t >= count) throw new ArgumentOutOfRangeException(nameof(indices), t, $"Triangle {t} is not in a mesh of {count} triangles");
        var times = ArrayPool<int>.Shared.Rent(count);
        try
        {
            Array.Clear(times, 0, count);
            foreach (int t in indices) times[t]++;
            // Descending order written back from the counts: linear, and equal to a sort.
            int w = 0;
            for (int t = count - 1; t >= 0 && w < indices.Length; t--)
                for (int k = times[t]; k > 0; k--) indices[w++] = t;
            int subs = mesh.SubMeshCount, number = 0;
            var lists = new int[subs][];
            for (int s = 0; s < subs; s++)
            {
                var src = mesh.GetIndicesSpan(s);
                int kept = 0;
                for (int o = 0; o + 2 < src.Length; o += 3) if (times[number + o / 3] == 0) kept++;
                var dst = new int[kept * 3];
                int d = 0;
                for (int o = 0; o + 2 < src.Length; o += 3, number++)
                    if (times[number] == 0) { dst[d] = src[o]; dst[d + 1] = src[o + 1]; dst[d + 2] = src[o + 2]; d += 3; }
                lists[s] = dst;
            }
            for (int s = 0; s < subs; s++) mesh.SetTriangles(lists[s], s);
        }
        finally { ArrayPool<int>.Shared.Return(times); }
    }

    /// <summary>Makes <paramref name="target"/> a copy of <paramref name="source"/> (32-bit indices above 65,000 vertices).</summary>
    public static void ImportData(Mesh target, Mesh source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        target.Clear();
        target.IndexFormat = source.VertexCount > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        target.SetVertices(source.VerticesSpan);
        for (int ch = 0; ch < 4; ch++)
        {
            if (source.GetUVDimension(ch) > 2) target.SetUVs(ch, source.GetUVSpan(ch));
            else if (source.GetUVSpan(ch).Length > 0) target.SetUVs(ch, ToVector2(source.GetUVSpan(ch)));
        }
        target.SetColors(source.ColorsSpan);
        target.SetNormals(source.NormalsSpan);
        target.SetTangents(source.TangentsSpan);
        target.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            if (source.GetTopology(s) == MeshTopology.Triangles)
            {
                var idx = source.GetIndicesSpan(s);
                target.SetTriangles(idx[..(idx.Length / 3 * 3)], s);
            }
            else target.SetTriangles(source.GetTriangles(s), s);
        }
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
    /// Makes the listed triangles a new editable object "Extracted_Object" under a new root "ParentMesh",
    /// placed like the active object, welded, with no mask, an instance of the active object's first material and a
    /// mesh collider; it becomes the active object. Each submesh of the new mesh keeps the listed triangles of the same
    /// submesh of the source, which is not changed. An empty list makes nothing.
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
        // The object owns its mesh from the start, under the name its own copy would take, so making it current copies nothing.
        var newMesh = new Mesh("Extracted_Object Instance");
        go.AddComponent<MeshFilter>().Mesh = newMesh;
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

        if (mesh.GetBonesPerVertex().Length == 0 && AllTriangles(mesh))
        {
            // The weld reads the listed triangles and the source's channels straight away: the copy it would read them
            // from (with the mask all free) is never built, and the weld writes every channel anew.
            SculptEngine.MergeVertsFastv1(newMesh, WeldInput(mesh, TakeListedFlat(mesh, indices)));
        }
        else
        {
            ImportData(newMesh, mesh);
            newMesh.Uv4 = Enumerable.Repeat(Vector2.One, newMesh.VertexCount).ToArray();
            TakeListed(mesh, newMesh, new HashSet<int>(indices));
            SculptEngine.MergeVertsFastv1(newMesh);
        }

        var first = old?.GetComponent<Renderer>()?.SharedMaterials.FirstOrDefault(m => m != null);
        renderer.SharedMaterial = first != null ? new Material(first) : PaintVerts.publicdefaultmaterial;
        MeshCollider.AddBuilding(go);

        var root = PaintVerts.NewRoot("ParentMesh");
        if (old?.GetComponent<statusholder>() is { } oldStatus) status.UVReady = oldStatus.UVReady;
        PaintVerts.plane = go;
        root.Transform.Position = go.Transform.Position;
        go.Transform.SetParent(root.Transform, true);
        PaintVerts.ApplyMaterials(root);
        SculptEngine.InitiateMesh();
        return go;
    }

    /// <summary>Sets each submesh of <paramref name="target"/> (a copy of <paramref name="source"/>) to the listed
    /// triangles of that submesh, highest number first, through one <see cref="DetachObjectJob"/> per submesh.</summary>
    static void TakeListed(Mesh source, Mesh target, HashSet<int> listed)
    {
        var lists = TakeListed(source, target.Vertices, target.Normals, listed);
        target.SubMeshCount = Math.Max(1, lists.Length);
        for (int s = 0; s < lists.Length; s++) target.SetTriangles(CollectionsMarshal.AsSpan(lists[s]), s);
    }

    static bool AllTriangles(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++) if (mesh.GetTopology(s) != MeshTopology.Triangles) return false;
        return true;
    }

    /// <summary>The lists <see cref="DetachObjectJob"/> takes from a mesh of triangle submeshes (each submesh's listed
    /// triangles, numbered over the full list, highest first, corner order kept), marked in a flat array.</summary>
    static int[][] TakeListedFlat(Mesh source, List<int> listed)
    {
        var tris = source.TrianglesSpan;
        int triCount = tris.Length / 3;
        var marked = new bool[triCount];
        foreach (int t in listed) if ((uint)t < (uint)triCount) marked[t] = true;
        int subs = source.SubMeshCount, start = 0;
        var lists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            int length = source.GetIndicesSpan(s).Length / 3 * 3, kept = 0;
            for (int p = start; p < start + length; p += 3) if (marked[p / 3]) kept++;
            var list = new int[3 * kept];
            int o = 0;
            for (int p = start + length - 3; p >= start; p -= 3)
            {
                if (!marked[p / 3]) continue;
                list[o++] = tris[p]; list[o++] = tris[p + 1]; list[o++] = tris[p + 2];
            }
            lists[s] = list;
            start += length;
        }
        Log.Info("detach before " + PaintVerts.holdv.Count);
        return lists;
    }

    /// <summary>What the weld reads from a copy of <paramref name="source"/> (<see cref="ImportData"/>) whose mask is all
    /// free and whose submeshes are <paramref name="lists"/>: positions, colours (white when none), the x and y of UV
    /// channels 0-2 ((1, 1) where a channel is empty), UV channel 3 all (1, 1), the bind poses.</summary>
    static TopoMesh WeldInput(Mesh source, int[][] lists)
    {
        int n = source.VertexCount;
        var t = new TopoMesh { V = source.Vertices, Bind = source.Bindposes };
        t.Lists = lists.Length == 0 ? [[]] : lists;
        t.C = source.Colors;
        if (t.C.Length == 0) { t.C = new Color[n]; Array.Fill(t.C, new Color(1, 1, 1, 1)); }
        for (int c = 0; c < 4; c++)
        {
            var uv = GC.AllocateUninitializedArray<Vector2>(n);
            if (c == 3 || source.GetUVSpan(c).Length == 0) Array.Fill(uv, Vector2.One);
            else
            {
                int channel = c;
                // Large channels in parallel blocks; every element is written.
                const int Block = 32768;
                Parallel.For(0, (n + Block - 1) / Block, b =>
                {
                    var src = source.GetUVSpan(channel);
                    for (int i = b * Block, e = Math.Min(n, i + Block); i < e; i++) uv[i] = new Vector2(src[i].X, src[i].Y);
                });
            }
            t.UV[c] = uv;
        }
        return t;
    }

    /// <summary>The listed triangles of each submesh of <paramref name="source"/>, highest number first, through one
    /// <see cref="DetachObjectJob"/> per submesh.</summary>
    static List<int>[] TakeListed(Mesh source, Vector3[] vertices, Vector3[] normals, HashSet<int> listed)
    {
        var tris = source.Triangles;
        int subs = source.SubMeshCount, start = 0;
        var lists = new List<int>[subs];
        for (int s = 0; s < subs; s++)
        {
            int length = source.GetIndicesSpan(s).Length / 3 * 3;
            var job = new DetachObjectJob
            {
                tris = tris, indices = listed, vertices = vertices, normals = normals,
                removedtris = new List<int>(3 * listed.Count), trisworker = new int[3], totalvertsselected = new List<Vector3>(3 * listed.Count),
                submeshStartIndex = start, trisLength = length, center = new Vector3[1],
            };
            job.Schedule().Complete();
            lists[s] = job.removedtris;
            start += length;
        }
        Log.Info("detach before " + PaintVerts.holdv.Count);
        return lists;
    }

    /// <summary>The detach on the frame loop: also clears the held vertices, then one frame later grows the new root by
    /// 2 %.</summary>
    public static async Task DetachToNewObjectMeshAsync(Mesh mesh, List<int> indices)
    {
        var go = DetachToNewObjectMesh(mesh, indices);
        if (go == null) return;
        PaintVerts.holdv.Clear();
        Log.Info("detach after " + PaintVerts.holdv.Count);
        await FrameTask.NextFrame();
        if (go.Transform.Parent is { } root) root.LocalScale *= 1.02f;
    }

    public static void ResetStatics()
    {
        selectedTriangle = new(); selectedVertices = new(); selectedTriangleRemove = new();
    }

    /// <summary>A hashed grid of points with cells four search radii wide: a ball of that radius touches at most 2 × 2 × 2
    /// cells, most often fewer. Each cell chains its points through <see cref="_next"/>; the cells live in a flat
    /// open-addressing table (cell key → newest point).</summary>
    sealed class PointGrid
    {
        readonly float _radius, _inv;
        long[] _keys = [];
        int[] _heads = [];
        int _mask, _used;
        int[] _next = [];
        // No cell key is negative, so this marks a free slot.
        const long Free = -1;

        public PointGrid(List<Vector3> points, float radius)
        {
            _radius = MathF.Max(radius, 0);
            _inv = 1f / MathF.Max(4 * _radius, 1e-6f);
            Rehash(Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, points.Count * 2))));
            _next = new int[Math.Max(16, points.Count * 2)];
            var span = CollectionsMarshal.AsSpan(points);
            for (int i = 0; i < span.Length; i++) Add(i, span[i]);
        }

        static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

        int C(float v) => (int)MathF.Floor(v * _inv);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Slot(long key, int mask) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 40) & mask;

        void Rehash(int size)
        {
            var (keys, heads) = (_keys, _heads);
            _keys = new long[size];
            Array.Fill(_keys, Free);
            _heads = new int[size];
            _mask = size - 1;
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] == Free) continue;
                int at = Slot(keys[i], _mask);
                while (_keys[at] != Free) at = (at + 1) & _mask;
                _keys[at] = keys[i];
                _heads[at] = heads[i];
            }
        }

        public void Add(int index, Vector3 p)
        {
            if (_next.Length <= index)
            {
                int old = _next.Length;
                Array.Resize(ref _next, Math.Max(index + 1, old * 2));
                Array.Fill(_next, -1, old, _next.Length - old);
            }
            long k = Key(C(p.X), C(p.Y), C(p.Z));
            int at = Slot(k, _mask);
            while (true)
            {
                long e = _keys[at];
                if (e == k) { _next[index] = _heads[at]; _heads[at] = index; return; }
                if (e == Free) break;
                at = (at + 1) & _mask;
            }
            _next[index] = -1;
            _keys[at] = k;
            _heads[at] = index;
            if (++_used * 2 > _keys.Length) Rehash(_keys.Length * 2);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Head(long k)
        {
            int at = Slot(k, _mask);
            while (true)
            {
                long e = _keys[at];
                if (e == k) return _heads[at];
                if (e == Free) return -1;
                at = (at + 1) & _mask;
            }
        }

        /// <summary>The lowest index within the radius of <paramref name="p"/>, or -1.</summary>
        public int Find(Vector3 p, List<Vector3> points)
        {
            int x0 = C(p.X - _radius), x1 = C(p.X + _radius), y0 = C(p.Y - _radius), y1 = C(p.Y + _radius);
            int z0 = C(p.Z - _radius), z1 = C(p.Z + _radius);
            float r2 = _radius * _radius;
            var pts = CollectionsMarshal.AsSpan(points);
            var next = _next;
            int best = -1;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        for (int i = Head(Key(x, y, z)); i >= 0; i = next[i])
                            if ((best < 0 || i < best) && Vector3.DistanceSquared(pts[i], p) <= r2) best = i;
            return best;
        }
    }
}
