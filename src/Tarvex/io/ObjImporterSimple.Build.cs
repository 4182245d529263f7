using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Negates x of every element.</summary>
public struct FlipXsyncJob : IJobParallelFor
{
    public Vector3[] vs;
    public void Execute(int i) => vs[i].X = -vs[i].X;
}

public static partial class ObjImporterSimple
{
    /// <summary>Vertex count above which a group's mesh uses 32-bit indices.</summary>
    public const int Max16BitVertices = 65000;

    /// <summary>Builds the scene object; the transform is accepted and not applied.</summary>
    public static SceneObject? MakeSceneObject(List<ObjGeometry> geometries, Dictionary<string, object?>[]? matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates) =>
        Make(geometries, matSpecs, usesRightHandedCoordinates, release: false);

    /// <summary>
    /// <see cref="MakeSceneObject"/> for a caller that owns the records and needs them no more: their lists are emptied
    /// as their contents move into the meshes (the raw lists first, each submesh's triangles once copied, the welded
    /// lists after the last group), so a large model's records and its meshes are not held whole at once.
    /// </summary>
    public static SceneObject? MakeSceneObjectReleasing(List<ObjGeometry> geometries, Dictionary<string, object?>[]? matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates) =>
        Make(geometries, matSpecs, usesRightHandedCoordinates, release: true);

    static SceneObject? Make(List<ObjGeometry> geometries, Dictionary<string, object?>[]? matSpecs, bool usesRightHandedCoordinates, bool release)
    {
        if (geometries == null || geometries.Count == 0) return null;
        var top = TopName(geometries);
        var parent = geometries.Count > 1 ? new SceneObject(top) : null;
        var table = NewToOldTable(geometries[0]);
        Releaser? releaser = release ? new Releaser(geometries) : null;
        releaser?.DropRaw();
        SceneObject? single = null;
        for (int i = 0; i < geometries.Count; i++)
        {
            var g = BuildGroup(geometries[i], i, top, geometries.Count == 1, usesRightHandedCoordinates, null, table, false,
                releaser, i == geometries.Count - 1);
            if (g == null) continue;
            foreach (var m in g.materials) PutMaterialSpecsInMaterial(m, matSpecs);
            var o = Place(g, parent);
            single ??= o;
        }
        return parent ?? single;
    }

    /// <summary>Builds the scene object over frames (one per material, one at the end), applying the transform.</summary>
    public static Task<SceneObject?> MakeSceneObjectAsync(List<ObjGeometry> geometries, Dictionary<string, object?>[]? matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates) =>
        MakeSceneObjectAsync(geometries, matSpecs, rotate, scale, translate, usesRightHandedCoordinates, null);

    // prepared: the groups' arrays already under way on a worker (PrepareInBackground), or null to make them here.
    static async Task<SceneObject?> MakeSceneObjectAsync(List<ObjGeometry> geometries, Dictionary<string, object?>[]? matSpecs,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool usesRightHandedCoordinates, Task<PreparedGroup?[]>? prepared)
    {
        if (geometries == null || geometries.Count == 0) return null;
        var top = TopName(geometries);
        var parent = geometries.Count > 1 ? new SceneObject(top) : null;
        var table = prepared == null ? NewToOldTable(geometries[0]) : [];
        SceneObject? single = null;
        for (int i = 0; i < geometries.Count; i++)
        {
            // Waiting runs the preparation here when no worker has taken it up yet.
            var p = prepared != null
                ? prepared.GetAwaiter().GetResult()[i]
                : PrepareGroup(geometries[i], i, top, geometries.Count == 1, usesRightHandedCoordinates, (rotate, scale, translate), table, true, null, false);
            if (p == null) continue;
            var g = FinishGroup(p, true);
            foreach (var m in g.materials) await PutMaterialSpecsInMaterialAsync(m, matSpecs);
            var o = Place(g, parent);
            single ??= o;
        }
        // A fresh import is usually set up next, whose pivot move can be worked out during the frame wait.
        if (prepared != null) PaintVerts.OfferPivotMove(parent ?? single);
        await FrameTask.NextFrame();
        return parent ?? single;
    }

    /// <summary>Starts making the asynchronous builder's arrays of every group on a worker (picked-out vertices, mirrored
    /// and filled channels, triangle lists, tangents when the file has normals, bounds), for a build that follows the
    /// pipeline's frame waits; the records are only read. Null when a transform step applies (those log and run with the
    /// build on the main thread).</summary>
    static Task<PreparedGroup?[]>? PrepareInBackground(List<ObjGeometry> geometries, Quaternion rotate, Vector3 scale, Vector3 translate, bool rightHanded)
    {
        if (geometries.Count == 0 || RotateApplies(rotate) || ScaleApplies(scale) || TranslateApplies(translate)) return null;
        return Task.Run(() =>
        {
            var top = TopName(geometries);
            var table = NewToOldTable(geometries[0]);
            var groups = new PreparedGroup?[geometries.Count];
            for (int i = 0; i < groups.Length; i++)
                groups[i] = PrepareGroup(geometries[i], i, top, geometries.Count == 1, rightHanded, null, table, true, null, false);
            return groups;
        });
    }

    static bool RotateApplies(Quaternion rotate) => Quaternion.Dot(rotate, Quaternion.Identity) <= 0.999999f;
    static bool ScaleApplies(Vector3 scale) => Vector3.DistanceSquared(scale, Vector3.Zero) >= 1e-10f;
    static bool TranslateApplies(Vector3 translate) => Vector3.DistanceSquared(translate, Vector3.Zero) >= 1e-10f;

    static string TopName(List<ObjGeometry> g) => g[0].topLevelName.Length > 0 ? g[0].topLevelName : g[0].name;

    static int[] NewToOldTable(ObjGeometry first)
    {
        var t = new int[first.vertices.Count];
        Array.Fill(t, -1);
        return t;
    }

    sealed class BuiltGroup
    {
        public required string name;
        public required Mesh mesh;
        public required List<Material> materials;
    }

    // A group's mesh data as plain arrays, made without touching an engine object.
    sealed class PreparedGroup
    {
        public required string name;
        public required string meshName;
        public required Vector3[] positions;
        public required Vector3[]? normals;
        public required Vector4[] uvs;
        public required Color[]? colors;
        // Null when the normals are recalculated on the mesh first.
        public required Vector4[]? tangents;
        public required List<(string? name, int[] tris, int length)> subTris;
        public required Bounds bounds;
    }

    static SceneObject Place(BuiltGroup g, SceneObject? parent)
    {
        var o = new SceneObject(g.name);
        o.AddComponent<MeshFilter>().SharedMesh = g.mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = g.materials.ToArray();
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    // One group: used vertices picked out in order of first use (the shared table is restored afterwards), mirrored on
    // request, transformed by the async form, one material per non-empty submesh.
    static BuiltGroup? BuildGroup(ObjGeometry g, int i, string top, bool single, bool rightHanded,
        (Quaternion rotate, Vector3 scale, Vector3 translate)? transform, int[] oldToNew, bool asyncForm, Releaser? releaser, bool lastGroup) =>
        PrepareGroup(g, i, top, single, rightHanded, transform, oldToNew, asyncForm, releaser, lastGroup) is { } p ? FinishGroup(p, asyncForm) : null;

    // The array work of a group, on any thread: only the group's records, the shared table (left as found) and new arrays.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static PreparedGroup? PrepareGroup(ObjGeometry g, int i, string top, bool single, bool rightHanded,
        (Quaternion rotate, Vector3 scale, Vector3 translate)? transform, int[] oldToNew, bool asyncForm, Releaser? releaser, bool lastGroup)
    {
        string objectName = g.name.Length > 0 ? g.name : "obj" + i;
        // The scratch list comes from the shared pool and goes back at the end.
        var newToOld = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(16, g.vertices.Count));
        try
        {
            // Vertices in order of first use; the shared old-to-new table is restored afterwards.
            int used = 0;
            var subTris = new List<(string? name, int[] tris, int length)>();
            try
            {
                foreach (var sm in g.subMeshes)
                {
                    var src = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sm.triangles);
                    if (src.Length < 3) continue;
                    int length = src.Length / 3 * 3;
                    // The mesh keeps this array as its own.
                    var tris = GC.AllocateUninitializedArray<int>(length);
                    for (int k = 0; k + 2 < src.Length; k += 3)
                    {
                        int a = src[k], b = src[k + 1], c = src[k + 2];
                        if (rightHanded) (a, b) = (b, a);
                        tris[k] = Use(a); tris[k + 1] = Use(b); tris[k + 2] = Use(c);
                    }
                    subTris.Add((sm.name, tris, length));
                    releaser?.DropTriangles(sm);
                }
            }
            finally
            {
                for (int k = 0; k < used; k++) oldToNew[newToOld[k]] = -1;
            }
            if (used == 0) return null;

            int Use(int old)
            {
                int n = oldToNew[old];
                if (n < 0)
                {
                    n = used;
                    oldToNew[old] = n;
                    newToOld[used++] = old;
                }
                return n;
            }

            int count = used;
            bool hasNormals = g.normals.Count >= g.vertices.Count && g.normals.Count > 0 && !g.report.lateNormals;
            bool hasColors = g.colors.Count >= g.vertices.Count && g.colors.Count > 0;
            bool withColors = hasColors || asyncForm;
            string meshName = single ? (top.Length > 0 ? top : "") : objectName;
            // What the records gave up is taken back before the mesh's channels are made.
            releaser?.Reclaim();
            // The mesh's own channels, written in place and handed over whole.
            var positions = GC.AllocateUninitializedArray<Vector3>(count);
            var normalsOut = hasNormals ? GC.AllocateUninitializedArray<Vector3>(count) : null;
            var colorsOut = withColors ? GC.AllocateUninitializedArray<Color>(count) : null;
            var uvsOut = GC.AllocateUninitializedArray<Vector4>(count);
            var map = newToOld;
            var verts = g.vertices; var uvs = g.uvs; var normals = g.normals; var colors = g.colors;
            Parallel.For(0, (count + 4095) / 4096, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
            {
                var vs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts);
                var us = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs);
                var ns = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals);
                var cs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors);
                int end = Math.Min(count, (chunk + 1) * 4096);
                for (int j = chunk * 4096; j < end; j++)
                {
                    int o = map[j];
                    var p = vs[o];
                    if (rightHanded) p.X = -p.X;
                    positions[j] = p;
                    var u = o < us.Length ? us[o] : Vector2.Zero;
                    uvsOut[j] = new Vector4(u, 0f, 0f);
                    if (hasNormals) { var n = ns[o]; if (rightHanded) n.X = -n.X; normalsOut![j] = n; }
                    if (withColors) colorsOut![j] = hasColors ? cs[o] : Color.White;
                }
            });
            if (transform is var (rotate, scale, translate))
            {
                var list = new List<Vector3>(count);
                list.AddRange(positions);
                if (RotateApplies(rotate)) RotateVertices(ref list, rotate);
                if (ScaleApplies(scale)) ScaleVertices(ref list, scale);
                if (TranslateApplies(translate)) TranslateVertices(ref list, translate);
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).CopyTo(positions);
            }
            // The welded lists go once the last group is filled; what they held is left to the next collection.
            if (lastGroup) releaser?.DropWelded();
            Vector4[]? tangents = null;
            if (hasNormals)
            {
                tangents = GC.AllocateUninitializedArray<Vector4>(count);
                ObjReader_orig.CalculateTangents(positions, normalsOut!, uvsOut, AllTriangles(subTris), tangents);
            }
            var mn = new Vector3(float.PositiveInfinity);
            var mx = new Vector3(float.NegativeInfinity);
            foreach (var v in positions) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return new PreparedGroup
            {
                name = meshName.Length > 0 || !single ? meshName : "", meshName = meshName, positions = positions, normals = normalsOut,
                uvs = uvsOut, colors = colorsOut, tangents = tangents, subTris = subTris, bounds = Bounds.FromMinMax(mn, mx),
            };
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(newToOld);
        }
    }

    // The submeshes' triangles one after the other, as the mesh lists them.
    static ReadOnlySpan<int> AllTriangles(List<(string? name, int[] tris, int length)> subTris)
    {
        if (subTris.Count == 1) return subTris[0].tris.AsSpan(0, subTris[0].length);
        int n = 0;
        foreach (var s in subTris) n += s.length;
        var all = new int[n];
        n = 0;
        foreach (var s in subTris) { s.tris.AsSpan(0, s.length).CopyTo(all.AsSpan(n)); n += s.length; }
        return all;
    }

    // The main thread's part: a new mesh takes the arrays over (no copy), the materials are made.
    static BuiltGroup FinishGroup(PreparedGroup p, bool asyncForm)
    {
        var mesh = new Mesh(p.meshName);
        if (p.positions.Length > Max16BitVertices) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.TakeVertices(p.positions);
        if (p.normals != null) mesh.TakeNormals(p.normals);
        if (p.colors != null) mesh.TakeColors(p.colors);
        mesh.TakeUVs(0, p.uvs, 2);
        mesh.SubMeshCount = p.subTris.Count;
        for (int s = 0; s < p.subTris.Count; s++) mesh.TakeTriangles(p.subTris[s].tris, p.subTris[s].length, s);
        var tangents = p.tangents;
        if (tangents == null)
        {
            if (p.normals == null) mesh.RecalculateNormals();
            tangents = GC.AllocateUninitializedArray<Vector4>(p.positions.Length);
            ObjReader_orig.CalculateTangents(mesh.VerticesSpan, mesh.NormalsSpan, mesh.GetUVSpan(0), mesh.TrianglesSpan, tangents);
        }
        mesh.TakeTangents(tangents);
        mesh.Bounds = p.bounds;

        var materials = new List<Material>(p.subTris.Count);
        foreach (var (name, _, _) in p.subTris) materials.Add(NewMaterial(string.IsNullOrEmpty(name) ? "mat" + materials.Count : name, asyncForm));
        return new BuiltGroup { name = p.name, mesh = mesh, materials = materials };
    }

    static Material NewMaterial(string name, bool asyncForm)
    {
        var source = PaintVerts.publicdefaultmaterial;
        var m = source != null ? new Material(source) : new Material(Shader.Find("Standard") ?? Shader.Find("Unlit/Color") ?? FallbackShader());
        m.Name = name;
        if (asyncForm)
        {
            if (m.HasProperty("_mc_diff")) m.SetFloat("_mc_diff", 1);
            if (m.HasProperty("_Color")) m.SetColor("_Color", Color.White);
        }
        else
        {
            m.SetTexture("_BumpMap", null);
            m.SetFloat("_mc_diff", 0);
            m.SetColor("_Color", Color.White);
        }
        return m;
    }

    static Shader FallbackShader() => Shader.Find("Hidden/InternalError") ?? throw new InvalidOperationException("No shader to build materials with");

    /// <summary>Replaces the list with a mirrored copy, negated on the job system in batches of 64.</summary>
    public static void FlipXAxisJob(ref List<Vector3> vs)
    {
        var array = vs.ToArray();
        new FlipXsyncJob { vs = array }.Schedule(array.Length, 64).Complete();
        vs = new List<Vector3>(array);
    }

    public static void FlipXAxis(ref List<Vector3> vs)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vs);
        for (int i = 0; i < span.Length; i++) span[i].X = -span[i].X;
    }

    public static async Task FlipXAxisAsync(List<Vector3> vs)
    {
        var array = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vs).ToArray();
        Parallel.For(0, array.Length, i => array[i].X = -array[i].X);
        array.CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vs));
        await FrameTask.NextFrame();
    }

    public static async Task<List<Vector3>> FlipXAxisAsyncJob(List<Vector3> vs)
    {
        var array = vs.ToArray();
        var handle = new FlipXsyncJob { vs = array }.Schedule(array.Length, 64);
        await FrameTask.WaitUntil(() => handle.IsCompleted);
        handle.Complete();
        return new List<Vector3>(array);
    }

    public static void TranslateVertices(ref List<Vector3> vertices, Vector3 translate)
    {
        Log("translate ");
        var s = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i < s.Length; i++) s[i] += translate;
    }

    public static void ScaleVertices(ref List<Vector3> vertices, Vector3 scale)
    {
        Log("scale ");
        var s = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i < s.Length; i++) s[i] *= scale;
    }

    public static void RotateVertices(ref List<Vector3> vertices, Quaternion rotate)
    {
        Log("Rotate ");
        var s = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i < s.Length; i++) s[i] = Vector3.Transform(s[i], rotate);
    }

    /// <summary>Bytes of records given up by <see cref="MakeSceneObjectReleasing"/> from which a collection runs before
    /// the meshes' channels are made (tests lower it).</summary>
    internal static long ReleaseCollectFrom = 32L << 20;

    // Empties the records' lists for a building caller that owns them, and collects what they held once it is large
    // enough to matter, so that the meshes made next reuse that memory instead of adding to it.
    sealed class Releaser(List<ObjGeometry> geometries)
    {
        long _dropped;

        public void DropRaw()
        {
            foreach (var g in geometries)
            {
                Drop(ref g.rawVs, 12); Drop(ref g.rawNs, 12); Drop(ref g.rawUs, 8); Drop(ref g.rawCs, 16);
            }
        }

        public void DropTriangles(ObjSubMesh sm) => Drop(ref sm.triangles, 4);

        public void DropWelded()
        {
            foreach (var g in geometries)
            {
                Drop(ref g.vertices, 12); Drop(ref g.normals, 12); Drop(ref g.uvs, 8); Drop(ref g.colors, 16);
            }
        }

        void Drop<T>(ref List<T> list, int size)
        {
            if (list.Capacity == 0) return;
            _dropped += (long)list.Capacity * size;
            list = [];
        }

        public void Reclaim()
        {
            if (_dropped < ReleaseCollectFrom) return;
            _dropped = 0;
            // Aggressive: the freed memory goes back to the system at once rather than staying committed.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }
}
