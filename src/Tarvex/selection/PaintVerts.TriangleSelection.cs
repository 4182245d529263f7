using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Operations that turn the selected triangles of the active object into meshes of their own. Triangle numbers are
// positions in the whole triangle list, submeshes taken in order. Every channel the source mesh has is carried into
// the meshes made here (the engine keeps each channel at one entry per vertex or empty).
public partial class PaintVerts
{
    /// <summary>Per submesh (in order): the kept index list and the extracted corners, the latter in reverse triangle
    /// order. Matched entries leave <paramref name="selection"/>; an entry that matches no triangle stays. With
    /// <paramref name="remove"/> false the kept lists are the whole submeshes.</summary>
    /// <remarks>Going down the submesh's triangles, triangle i takes the last selection entry whose triangle has the same
    /// three corners. Entries are bucketed by their corner triple, so the pass is linear instead of triangles ×
    /// entries; the matches and their order are those of the pairwise scan.</remarks>
    internal static (List<List<int>> kept, List<List<int>> extracted) ExtractSelected(Mesh mesh, List<int> selection, bool remove)
    {
        var kept = new List<List<int>>();
        var extracted = new List<List<int>>();
        int before = 0;
        var buckets = new Dictionary<Corners, List<int>>();
        var taken = new List<int>();
        // A bit per hashed corner triple of a selected triangle: most triangles are told apart without a lookup.
        var filter = new ulong[Math.Max(1, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, selection.Count * 16)) / 64)];
        int mask = filter.Length * 64 - 1;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var original = mesh.GetIndicesSpan(s);
            buckets.Clear();
            Array.Clear(filter);
            for (int j = 0; j < selection.Count; j++)
            {
                long at = 3L * selection[j] - before;
                if (selection[j] < 0 || at < 0 || at + 2 >= original.Length) continue;
                var key = new Corners(original[(int)at], original[(int)at + 1], original[(int)at + 2]);
                if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>(1);
                list.Add(j);
                int h = key.GetHashCode() & mask;
                filter[h >> 6] |= 1UL << h;
            }
            var got = new List<int>();
            int tris = original.Length / 3;
            bool[]? matched = null;
            taken.Clear();
            for (int i = 3 * (tris - 1); i >= 0 && buckets.Count > 0; i -= 3)
            {
                var key = new Corners(original[i], original[i + 1], original[i + 2]);
                int h = key.GetHashCode() & mask;
                if ((filter[h >> 6] & (1UL << h)) == 0) continue;
                if (!buckets.TryGetValue(key, out var list) || list.Count == 0) continue;
                taken.Add(list[^1]);
                list.RemoveAt(list.Count - 1);
                got.Add(key.A); got.Add(key.B); got.Add(key.C);
                (matched ??= new bool[tris])[i / 3] = true;
            }
            int keptLength = remove ? original.Length - 3 * taken.Count : original.Length;
            var keep = new List<int>(keptLength);
            CollectionsMarshal.SetCount(keep, keptLength);
            var k = CollectionsMarshal.AsSpan(keep);
            if (!remove || matched == null) original.CopyTo(k);
            else
            {
                int w = 0;
                for (int i = 0; i + 2 < original.Length; i += 3)
                    if (!matched[i / 3]) { k[w++] = original[i]; k[w++] = original[i + 1]; k[w++] = original[i + 2]; }
                for (int i = 3 * tris; i < original.Length; i++) k[w++] = original[i];
            }
            if (taken.Count > 0)
            {
                taken.Sort();
                int w = 0, next = 0;
                for (int j = 0; j < selection.Count; j++)
                {
                    if (next < taken.Count && taken[next] == j) { next++; continue; }
                    selection[w++] = selection[j];
                }
                selection.RemoveRange(w, selection.Count - w);
            }
            kept.Add(keep);
            extracted.Add(got);
            before += original.Length;
        }
        return (kept, extracted);
    }

    readonly record struct Corners(int A, int B, int C)
    {
        public override int GetHashCode() => (int)(((uint)A * 73856093u) ^ ((uint)B * 19349663u) ^ ((uint)C * 83492791u));
    }

    /// <summary>Moves the selected triangles of the active object into a child "New Object" (one vertex per extracted
    /// corner, identity local pose); emptied submeshes leave the active mesh with their materials. Matched entries leave
    /// <see cref="selectedtris"/>; unmatched ones stay.</summary>
    public static void SplitMesh()
    {
        if (selectedtris.Count == 0 || plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>() is not { SharedMesh: { } m } filter) return;
        var (kept, extracted) = ExtractSelected(m, selectedtris, true);
        var corners = Concat(extracted);
        var renderer = active.GetComponent<MeshRenderer>();
        var n = WithSubmeshes(m, kept, renderer?.SharedMaterials ?? [], out var materials);
        if (renderer != null) renderer.SharedMaterials = materials;
        filter.SharedMesh = n;

        var part = CornerMesh(m, corners, "New Mesh");
        part.SetTriangles(Sequence(corners.Count), 0);
        part.RecalculateBounds();
        var obj = new SceneObject("New Object");
        obj.Transform.SetParent(active.Transform, false);
        obj.AddComponent<MeshFilter>().SharedMesh = part;
        obj.AddComponent<MeshRenderer>().SharedMaterial = DiffuseMaterial();
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<statusholder>();
    }

    /// <summary>Copies the selected triangles into a new object (one submesh per source submesh with a selected
    /// triangle). With <paramref name="parentMesh"/> the copy becomes a sibling under the active root and the triangles
    /// are cut from the active mesh (the selection and held vertices are then emptied); otherwise it hangs under a new
    /// root "Parent" at its bounds centre. Always closes the busy indicator.</summary>
    public static void CopyMesh(bool parentMesh)
    {
        try
        {
            if (selectedtris.Count == 0 || plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>() is not { } filter
                || filter.Mesh is not { } m) return;
            var (_, extracted) = ExtractSelected(m, new List<int>(selectedtris), false);
            var subs = extracted.Where(l => l.Count > 0).ToList();
            var corners = Concat(subs);
            var copyMesh = CornerMesh(m, corners, active.Name);
            copyMesh.SubMeshCount = Math.Max(1, subs.Count);
            for (int s = 0, at = 0; s < subs.Count; at += subs[s].Count, s++) copyMesh.SetTriangles(Sequence(subs[s].Count, at), s);
            copyMesh.RecalculateBounds();
            var copy = new SceneObject(active.Name);
            copy.AddComponent<MeshFilter>().SharedMesh = copyMesh;
            copy.AddComponent<MeshRenderer>().SharedMaterial = CopyMaterial(false);
            copy.AddComponent<BoxCollider>();
            copy.AddComponent<statusholder>();
            copy.Transform.Position = active.Transform.Position;
            copy.Transform.Rotation = active.Transform.Rotation;
            copy.Transform.LocalScale = active.Transform.LossyScale;
            if (parentMesh)
            {
                copy.Transform.SetParent(active.Transform.Root, true);
                int count = m.TriangleCount;
                var cut = selectedtris.Where(t => t >= 0 && t < count).ToArray();
                if (cut.Length > 0) Plexa.TriangleTools.Remove(m, cut);
                // The cut renumbers the triangles and may leave held vertices unused: nothing stays selected.
                selectedtris.Clear();
                holdv.Clear();
            }
            else
            {
                var root = new SceneObject("Parent") { Tag = "Parent" };
                root.Transform.Position = copy.Transform.TransformPoint(CenterPivot(copyMesh));
                root.Transform.Rotation = Quaternion.Identity;
                copy.Transform.SetParent(root.Transform, true);
            }
        }
        finally
        {
            AppMessages.hideProgressDialog();
        }
    }

    /// <summary>Moves the selected triangles of the active mesh into a new last submesh with a new "Diffuse" material;
    /// emptied submeshes leave with their materials.</summary>
    public static void CreateSubMesh()
    {
        if (selectedtris.Count == 0 || plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>() is not { SharedMesh: { } m } filter) return;
        var (kept, extracted) = ExtractSelected(m, new List<int>(selectedtris), true);
        var e = Concat(extracted);
        var renderer = active.GetComponent<MeshRenderer>();
        kept.Add(e);
        var n = WithSubmeshes(m, kept, renderer?.SharedMaterials ?? [], out var materials, keepLast: true);
        materials[^1] = DiffuseMaterial();
        if (renderer != null) renderer.SharedMaterials = materials;
        filter.SharedMesh = n;
    }

    /// <summary>Makes a new object under the active root (at the active object's world pose) whose mesh holds the kept
    /// triangles as submeshes, then one submesh per source submesh with selected triangles. The active object stays.</summary>
    public static void CreateSubMeshes()
    {
        if (selectedtris.Count == 0 || plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>() is not { SharedMesh: { } m }) return;
        var (kept, extracted) = ExtractSelected(m, new List<int>(selectedtris), true);
        var lists = kept.Where(l => l.Count > 0).Concat(extracted.Where(l => l.Count > 0)).ToList();
        var n = WithSubmeshes(m, lists, [], out _);
        var obj = new SceneObject(active.Name);
        obj.AddComponent<MeshFilter>().SharedMesh = n;
        obj.AddComponent<MeshRenderer>().SharedMaterial = CopyMaterial(true);
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<statusholder>();
        obj.Transform.Position = active.Transform.Position;
        obj.Transform.Rotation = active.Transform.Rotation;
        obj.Transform.LocalScale = active.Transform.LossyScale;
        obj.Transform.SetParent(active.Transform.Root, true);
    }

    // A copy of m (every channel, its name) whose submeshes are the non-empty lists, with the materials of their source
    // submeshes (list s came from submesh s; with keepLast the last list is kept even when empty, its material slot null).
    static Mesh WithSubmeshes(Mesh m, List<List<int>> lists, Material?[] sourceMaterials, out Material?[] materials, bool keepLast = false)
    {
        var n = m.Copy();
        n.Name = m.Name;
        var chosen = new List<List<int>>();
        var mats = new List<Material?>();
        for (int s = 0; s < lists.Count; s++)
        {
            bool last = keepLast && s == lists.Count - 1;
            if (lists[s].Count == 0 && !last) continue;
            chosen.Add(lists[s]);
            mats.Add(!last && s < sourceMaterials.Length ? sourceMaterials[s] : null);
        }
        for (int s = 0; s < n.SubMeshCount; s++) n.SetTriangles(ReadOnlySpan<int>.Empty, s);
        n.SubMeshCount = Math.Max(1, chosen.Count);
        for (int s = 0; s < chosen.Count; s++) n.SetTriangles(CollectionsMarshal.AsSpan(chosen[s]), s);
        n.RecalculateBounds();
        materials = [.. mats];
        return n;
    }

    // A mesh with one vertex per listed corner, in order, carrying every channel of src; no triangles yet.
    static Mesh CornerMesh(Mesh src, List<int> corners, string name)
    {
        int n = corners.Count, vc = src.VertexCount;
        var ids = CollectionsMarshal.AsSpan(corners);
        foreach (int c in ids) if ((uint)c >= (uint)vc) throw new InvalidOperationException($"Corner {c} is outside a mesh of {vc} vertices");
        var mesh = new Mesh(name);
        if (n > 65000) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(Gather(src.VerticesSpan, ids));
        mesh.SetNormals(Gather(src.NormalsSpan, ids));
        mesh.SetTangents(Gather(src.TangentsSpan, ids));
        mesh.SetColors(Gather(src.ColorsSpan, ids));
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            var uv = src.GetUVSpan(ch);
            if (uv.Length == 0) continue;
            var g = Gather(uv, ids);
            if (src.GetUVDimension(ch) > 2) mesh.SetUVs(ch, g);
            else
            {
                var two = new Vector2[g.Length];
                for (int i = 0; i < two.Length; i++) two[i] = new Vector2(g[i].X, g[i].Y);
                mesh.SetUVs(ch, two);
            }
        }
        var weights = src.BoneWeights;
        if (weights.Length == vc) mesh.BoneWeights = Gather<BoneWeight>(weights, ids);
        var bind = src.Bindposes;
        if (bind.Length > 0) mesh.Bindposes = bind;
        return mesh;
    }

    static T[] Gather<T>(ReadOnlySpan<T> channel, ReadOnlySpan<int> ids)
    {
        if (channel.Length == 0) return [];
        var r = new T[ids.Length];
        for (int i = 0; i < ids.Length; i++) r[i] = channel[ids[i]];
        return r;
    }

    static List<int> Concat(List<List<int>> lists)
    {
        var all = new List<int>(lists.Sum(l => l.Count));
        foreach (var l in lists) all.AddRange(l);
        return all;
    }

    static int[] Sequence(int count, int start = 0)
    {
        var r = new int[count];
        for (int i = 0; i < count; i++) r[i] = start + i;
        return r;
    }

    static Material DiffuseMaterial() => new(Shader.Find("Diffuse") ?? Shader.Find("Tarvex/Lit")!);

    // The material of a copied object: in texture mode an instance of the bump-map holder with a copy of the UV check
    // texture; otherwise the default material itself (or, with instance, a copy of it).
    static Material? CopyMaterial(bool instance)
    {
        if (MainGui.paintmode && MainGui.bumpMapMaterialHolder != null)
        {
            var mat = new Material(MainGui.bumpMapMaterialHolder);
            if (MainGui.checkuvbackup != null) mat.MainTexture = MainGui.checkuvbackup.Copy();
            return mat;
        }
        if (publicdefaultmaterial == null) return DiffuseMaterial();
        return instance ? new Material(publicdefaultmaterial) : publicdefaultmaterial;
    }

    /// <summary>Deletes the listed triangles from <paramref name="mesh"/>: vertices no kept triangle uses are dropped
    /// (every channel compacted), emptied submeshes dropped; normals, tangents and bounds are recalculated and the new
    /// mesh becomes the active object's.</summary>
    public static void DeleteSelectedTriangles(Mesh mesh, List<int> selectedTriangles)
    {
        if (mesh == null || selectedTriangles == null || selectedTriangles.Count == 0 || plane is not { IsDestroyed: false } active) return;
        var (kept, _) = ExtractSelected(mesh, new List<int>(selectedTriangles), true);
        var channels = VertexChannels.Read(mesh);
        int n = channels.Count;
        var map = new int[n];
        Array.Fill(map, -1);
        foreach (var list in kept) foreach (int i in list) if ((uint)i < (uint)n) map[i] = 0;
        int next = 0;
        for (int i = 0; i < n; i++) if (map[i] >= 0) map[i] = next++;
        channels.Compact(map);
        var subs = kept.Where(l => l.Count > 0).Select(l => l.Where(i => (uint)i < (uint)n).Select(i => map[i]).ToList()).ToList();
        var result = new Mesh(mesh.Name);
        channels.Write(result, subs);
        result.RecalculateNormals();
        CalculateMeshTangents(result);
        result.RecalculateBounds();
        if (active.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = result;
    }

    /// <summary>Gives every mesh child of <paramref name="clone"/> a reversed back copy of its triangles: the vertices
    /// again with negated normals (every other channel carried), each triangle again as (a + V, c + V, b + V).</summary>
    public static void ApplyDoubleSidedMesh(SceneObject clone)
    {
        ArgumentNullException.ThrowIfNull(clone);
        for (int c = 0; c < clone.Transform.ChildCount; c++)
        {
            var child = clone.Transform.GetChild(c).SceneObject;
            if (child.GetComponent<MeshFilter>() is not { SharedMesh: { } m } filter) continue;
            filter.SharedMesh = DoubleSided(m);
        }
    }

    // Both halves on flat arrays: every channel twice, normals negated on the back half, back triangles reversed. Each
    // channel is staged in one pooled buffer (the mesh copies it into its own storage).
    static Mesh DoubleSided(Mesh m)
    {
        int v = m.VertexCount;
        var result = new Mesh(m.Name);
        if (2 * v > 65000 || m.IndexFormat == IndexFormat.UInt32) result.IndexFormat = IndexFormat.UInt32;
        using (var s = Twice(m.VerticesSpan)) result.SetVertices(s.Span);
        using (var s = Twice(m.NormalsSpan))
        {
            var n = s.Span;
            for (int i = v; i < n.Length; i++) n[i] = -n[i];
            result.SetNormals(n);
        }
        using (var s = Twice(m.TangentsSpan)) result.SetTangents(s.Span);
        using (var s = Twice(m.ColorsSpan)) result.SetColors(s.Span);
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            var uv = m.GetUVSpan(ch);
            if (uv.Length == 0) continue;
            if (m.GetUVDimension(ch) > 2) { using var s = Twice(uv); result.SetUVs(ch, s.Span); }
            else
            {
                using var s = new Staged<Vector2>(2 * uv.Length);
                var two = s.Span;
                for (int i = 0; i < uv.Length; i++) two[i] = two[i + uv.Length] = new Vector2(uv[i].X, uv[i].Y);
                result.SetUVs(ch, two);
            }
        }
        var weights = m.BoneWeights;
        if (weights.Length == v) { using var s = Twice<BoneWeight>(weights); result.BoneWeights = s.Span.ToArray(); }
        var bind = m.Bindposes;
        if (bind.Length > 0) result.Bindposes = bind;
        result.SubMeshCount = Math.Max(1, m.SubMeshCount);
        for (int sub = 0; sub < m.SubMeshCount; sub++)
        {
            var t = m.GetIndicesSpan(sub);
            using var s = new Staged<int>(t.Length * 2);
            var list = s.Span;
            t.CopyTo(list);
            int o = t.Length;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                list[o++] = t[i] + v; list[o++] = t[i + 2] + v; list[o++] = t[i + 1] + v;
            }
            result.SetTriangles(list[..o], sub);
        }
        result.RecalculateBounds();
        return result;
    }

    static Staged<T> Twice<T>(ReadOnlySpan<T> channel)
    {
        var s = new Staged<T>(2 * channel.Length);
        channel.CopyTo(s.Span);
        channel.CopyTo(s.Span[channel.Length..]);
        return s;
    }

    // A pooled scratch array of a given length for one operation.
    readonly struct Staged<T> : IDisposable
    {
        readonly T[] _array;
        readonly int _length;
        public Staged(int length) { _length = length; _array = length == 0 ? [] : System.Buffers.ArrayPool<T>.Shared.Rent(length); }
        public Span<T> Span => _array.AsSpan(0, _length);
        public void Dispose() { if (_array.Length > 0) System.Buffers.ArrayPool<T>.Shared.Return(_array); }
    }
}
