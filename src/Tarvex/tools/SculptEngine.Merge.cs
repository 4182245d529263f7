using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

// Merge (the selected objects into one new welded object) and combine (a model's parts into its first part).
public partial class SculptEngine
{
    /// <summary>Merges the selected mesh objects into one new editable object, or tells the user to pick two.</summary>
    public static void VoxelMerge()
    {
        var filters = new List<MeshFilter>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
            if (s.selected && s.GetComponent<MeshFilter>() is { } f) filters.Add(f);
        if (filters.Count < 2)
        {
            AppMessages.showToast("Must Select at least 2 objects");
            return;
        }
        Combine2([.. filters]).Forget();
    }

    /// <summary>Joins every submesh of the filters' meshes in world space into one submesh of a new object
    /// "cc_combined_&lt;active name&gt;" under a new root "Parent", welded by position and UV, with a fresh editable set-up;
    /// the sources are hidden (one scene step first, so Undo brings them back) and their meshes' names marked "pt&lt;i&gt;".</summary>
    public static async Task Combine2(MeshFilter[] filters)
    {
        ArgumentNullException.ThrowIfNull(filters);
        // The snapshot's mesh copies run beside the join and the weld, which only read the sources; the sources are
        // renamed and hidden once the copies are in.
        var historyDone = DeleteObject.RegisterAllParentsCopyingMeshesLater();
        string activeName = PaintVerts.plane is { IsDestroyed: false } p ? p.Name : "";
        var merged = new Mesh("cc_combined_" + activeName);
        try
        {
            var entries = new List<CombineInstance>();
            foreach (var f in filters)
            {
                if (f.SharedMesh is not { } mesh) continue;
                entries.Add(new CombineInstance(mesh, -1, f.Transform.LocalToWorldMatrix));
                Log.Info(" combine mesh " + mesh.VertexCount);
            }
            // The sources joined in world space go to the weld as flat channels: the joined mesh itself (with normals
            // and tangents the weld recomputes) is never built.
            var (joined, vertexBase, cornerBase) = JoinInWorld(entries, out var constant);
            MergeVertsFastv1(merged, joined, vertexBase, cornerBase, constant);
        }
        finally
        {
            historyDone();
        }
        for (int i = 0; i < filters.Length; i++)
        {
            var f = filters[i];
            if (f.SharedMesh is not { } mesh) continue;
            mesh.Name += "pt" + i;
            f.SceneObject.SetActive(false);
        }
        var go = new SceneObject("cc_combined_" + activeName);
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        if (merged.VertexCount > 65000) merged.IndexFormat = IndexFormat.UInt32;
        go.GetComponent<MeshFilter>()!.Mesh = merged; // its own: the set-up copies no mesh
        var standard = SelectionManager.Instance?.standard ?? PaintVerts.publicdefaultmaterial;
        if (standard != null) renderer.SharedMaterial = new Material(standard);
        go.SetActive(true);
        var root = PaintVerts.NewRoot("Parent");
        go.Transform.SetParent(root.Transform, true);
        AppMessages.showToast(" combined objects");
        await PaintVerts.PostInAllMaterialsAsyncSoft(root);
        // The active merged object is the one selected, on the layer taps and strokes pick on.
        if (!go.IsDestroyed && go.GetComponent<statusholder>() is { } state)
        {
            PaintVerts.DeSelectAll();
            PaintVerts.SelectNew(state);
        }
    }

    /// <summary>What a UV channel holds where a source of a merge or combine lacks it and another has it: the mask
    /// (1 = free) for the mask channel, zero for the others.</summary>
    internal static readonly Vector4[] MissingUv = [Vector4.Zero, Vector4.Zero, Vector4.Zero, new(1, 1, 0, 0)];

    /// <summary>The channels the weld reads from <see cref="MeshCombiner.Combine"/>'s one-submesh join of
    /// <paramref name="entries"/>: positions through each matrix, colours (white where a source has none), the four UV
    /// channels' x and y (<see cref="MissingUv"/> where a source lacks a channel another has, one where no source has it), every source
    /// submesh's triangles in order in one list; with each source's first vertex and first corner. Vertex ranges and
    /// index blocks are filled in parallel.</summary>
    internal static (TopoMesh joined, int[] vertexBase, int[] cornerBase) JoinInWorld(IReadOnlyList<CombineInstance> entries)
    {
        var r = JoinInWorld(entries, out var constant);
        constant.Fill(r.joined);
        return r;
    }

    /// <summary><see cref="JoinInWorld(IReadOnlyList{CombineInstance})"/> that leaves the channels no source has (the
    /// colours, all white, and UV channels, all one) empty, as <paramref name="constant"/> tells: the weld by source
    /// writes their values straight into its result.</summary>
    internal static (TopoMesh joined, int[] vertexBase, int[] cornerBase) JoinInWorld(IReadOnlyList<CombineInstance> entries,
        out ConstantChannels constant)
    {
        int count = entries.Count;
        var vertexBase = new int[count + 1];
        var cornerBase = new int[count + 1];
        var hasUv = new bool[4];
        bool hasColors = false;
        var blocks = new List<(int source, int subMesh, int[]? converted, int start, int length)>();
        int indexTotal = 0;
        for (int k = 0; k < count; k++)
        {
            var e = entries[k];
            var m = e.Mesh;
            vertexBase[k + 1] = vertexBase[k] + m.VertexCount;
            for (int c = 0; c < 4; c++) hasUv[c] |= m.GetUVDimension(c) > 0;
            hasColors |= m.ColorsSpan.Length > 0;
            int first = e.SubMesh < 0 ? 0 : Math.Min(e.SubMesh, m.SubMeshCount - 1);
            int last = e.SubMesh < 0 ? m.SubMeshCount - 1 : first;
            for (int sm = first; sm <= last; sm++)
            {
                int[]? converted = m.GetTopology(sm) == MeshTopology.Triangles ? null : m.GetTriangles(sm);
                int length = converted?.Length ?? m.GetIndicesSpan(sm).Length / 3 * 3;
                blocks.Add((k, sm, converted, indexTotal, length));
                indexTotal += length;
            }
            cornerBase[k + 1] = indexTotal;
        }
        int total = vertexBase[count];
        // Every element below is written once by the parallel pass.
        var pos = GC.AllocateUninitializedArray<Vector3>(total);
        constant = new ConstantChannels(total, !hasColors, [!hasUv[0], !hasUv[1], !hasUv[2], !hasUv[3]]);
        var col = hasColors ? GC.AllocateUninitializedArray<Color>(total) : [];
        var uv = new Vector2[4][];
        for (int c = 0; c < 4; c++) uv[c] = hasUv[c] ? GC.AllocateUninitializedArray<Vector2>(total) : [];
        var indices = GC.AllocateUninitializedArray<int>(indexTotal);
        const int chunk = 16384;
        var ranges = new List<(int source, int lo, int hi)>();
        for (int k = 0; k < count; k++)
            for (int lo = 0, n = vertexBase[k + 1] - vertexBase[k]; lo < n; lo += chunk) ranges.Add((k, lo, Math.Min(n, lo + chunk)));
        Parallel.For(0, ranges.Count + blocks.Count, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (item) =>
        {
            if (item >= ranges.Count)
            {
                var b = blocks[item - ranges.Count];
                var src = b.converted ?? entries[b.source].Mesh.GetIndicesSpan(b.subMesh)[..b.length];
                var dst = indices.AsSpan(b.start, b.length);
                int add = vertexBase[b.source];
                for (int i = 0; i < dst.Length; i++) dst[i] = src[i] + add;
                return;
            }
            var (k, lo, hi) = ranges[item];
            var m = entries[k].Mesh;
            var full = entries[k].Transform;
            int at = vertexBase[k];
            var v = m.VerticesSpan;
            for (int i = lo; i < hi; i++) pos[at + i] = Vector3.Transform(v[i], full);
            var sc = m.ColorsSpan;
            if (hasColors) for (int i = lo; i < hi; i++) col[at + i] = i < sc.Length ? sc[i] : Color.White;
            for (int c = 0; c < 4; c++)
            {
                var dst = uv[c];
                if (!hasUv[c]) continue;
                var su = m.GetUVSpan(c);
                var none = new Vector2(MissingUv[c].X, MissingUv[c].Y);
                for (int i = lo; i < hi; i++) dst[at + i] = i < su.Length ? new Vector2(su[i].X, su[i].Y) : none;
            }
        });
        return (new TopoMesh { V = pos, Lists = [indices], C = col, UV = uv }, vertexBase, cornerBase);
    }

    /// <summary>Joins every submesh of the active mesh filters below <paramref name="root"/> into one submesh of the first
    /// one's mesh, through that part's own placement so no vertex moves in the world; the other parts are hidden. One
    /// scene step first. A root with fewer than two mesh filters stays as it is, with no step.</summary>
    public static void CombineMeshesNow(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var filters = new List<MeshFilter>();
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
            if (f.SharedMesh != null) filters.Add(f);
        // One mesh (or none) below the root has nothing to join with: nothing changes and no step is recorded.
        if (filters.Count < 2) return;
        DeleteObject.RegisterAllParents();
        var t = root.Transform;
        var (position, rotation) = (t.Position, t.Rotation);
        t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var first = filters[0];
        var toFirst = first.Transform.WorldToLocalMatrix;
        var entries = new List<CombineInstance>();
        foreach (var f in filters)
        {
            var m = f.SharedMesh!;
            for (int s = 0; s < m.SubMeshCount; s++) entries.Add(new CombineInstance(m, s, f.Transform.LocalToWorldMatrix * toFirst));
            f.SceneObject.SetActive(false);
        }
        first.SceneObject.SetActive(true);
        var combined = MeshCombiner.Combine(entries, true, MissingUv);
        if (combined.VertexCount > 65000) combined.IndexFormat = IndexFormat.UInt32;
        first.SharedMesh = combined;
        Log.Info("Mesh kit submesh " + combined.SubMeshCount);
        t.SetPositionAndRotation(position, rotation);
        Log.Info("Mesh kit filters name" + first.SceneObject.Name);
        Log.Info("Mesh kit filters parent " + (first.Transform.Parent?.SceneObject.Name ?? ""));
        if (first.SceneObject.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = combined;
        if (PaintVerts.plane == first.SceneObject) InitiateMesh();
    }
}
