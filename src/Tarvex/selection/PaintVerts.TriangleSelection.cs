using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        var (kept, extracted) = ExtractSelectedLists(mesh, selection, remove);
        return (kept.Select(k => new List<int>(k)).ToList(), extracted);
    }

    // ExtractSelected with each kept list as an exact array (fresh, for a mesh to take as its storage).
    static (List<int[]> kept, List<List<int>> extracted) ExtractSelectedLists(Mesh mesh, List<int> selection, bool remove)
    {
        var (matched, extracted) = MatchSelected(mesh, selection);
        return (KeptLists(mesh, matched, remove), extracted);
    }

    // The matching of ExtractSelected: per submesh the matched triangles (descending) and the extracted corners;
    // matched entries leave the selection.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static (List<List<int>> matched, List<List<int>> extracted) MatchSelected(Mesh mesh, List<int> selection)
    {
        var matchedLists = new List<List<int>>();
        var extracted = new List<List<int>>();
        int before = 0;
        using var table = new CornerTable(selection.Count);
        var taken = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var original = mesh.GetIndicesSpan(s);
            table.Clear();
            for (int j = 0; j < selection.Count; j++)
            {
                long at = 3L * selection[j] - before;
                if (selection[j] < 0 || at < 0 || at + 2 >= original.Length) continue;
                table.Add(new Corners(original[(int)at], original[(int)at + 1], original[(int)at + 2]), j);
            }
            var got = new List<int>();
            var matched = new List<int>();
            int tris = original.Length / 3;
            taken.Clear();
            if (table.Count > 0)
            {
                // Candidates (triangles passing the filter) found in blocks over the cores, each block's in descending
                // order; then matched going down, block by block, as one descending pass would.
                int blocks = (tris + BulkBlock - 1) / BulkBlock;
                var candidates = new List<int>[blocks];
                if (blocks < 2) candidates[0] = table.Candidates(mesh, s, 0, tris);
                else
                {
                    int sub = s;
                    Parallel.For(0, blocks, b => candidates[b] = table.Candidates(mesh, sub, b * BulkBlock, Math.Min(tris, (b + 1) * BulkBlock)));
                }
                for (int b = blocks - 1; b >= 0; b--)
                    foreach (int t in candidates[b])
                    {
                        int i = 3 * t;
                        var key = new Corners(original[i], original[i + 1], original[i + 2]);
                        int j = table.Take(key);
                        if (j < 0) continue;
                        taken.Add(j);
                        got.Add(key.A); got.Add(key.B); got.Add(key.C);
                        matched.Add(t);
                    }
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
            matchedLists.Add(matched);
            extracted.Add(got);
            before += original.Length;
        }
        return (matchedLists, extracted);
    }

    // Per submesh the kept index list: without its matched triangles when remove, else whole.
    static List<int[]> KeptLists(Mesh mesh, List<List<int>> matched, bool remove)
    {
        var kept = new List<int[]>(matched.Count);
        for (int s = 0; s < matched.Count; s++)
            kept.Add(remove && matched[s].Count > 0 ? Without(mesh, s, matched[s]) : mesh.GetIndicesSpan(s).ToArray());
        return kept;
    }

    // Submesh s's index list without the listed triangles (descending numbers, none repeated), trailing indices kept:
    // the runs between them copied in triangle blocks over the cores into an uncleared array.
    static int[] Without(Mesh mesh, int s, List<int> descending)
    {
        var original = mesh.GetIndicesSpan(s);
        int tris = original.Length / 3, removed = descending.Count;
        var result = GC.AllocateUninitializedArray<int>(original.Length - 3 * removed);
        var cut = new int[removed];
        for (int k = 0; k < removed; k++) cut[k] = descending[removed - 1 - k];
        int blocks = (tris + BulkBlock - 1) / BulkBlock;
        if (blocks < 2) CopyKept(mesh, s, cut, result, 0, tris);
        else Parallel.For(0, blocks, b => CopyKept(mesh, s, cut, result, b * BulkBlock, Math.Min(tris, (b + 1) * BulkBlock)));
        original[(3 * tris)..].CopyTo(result.AsSpan(3 * (tris - removed)));
        return result;
    }

    // Triangles [lo, hi) of submesh s, less those in cut (ascending), to their place in result.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void CopyKept(Mesh mesh, int s, int[] cut, int[] result, int lo, int hi)
    {
        var original = mesh.GetIndicesSpan(s);
        int k = LowerBound(cut, lo), end = LowerBound(cut, hi);
        int from = lo;
        while (from < hi)
        {
            int to = k < end ? cut[k] : hi;
            // Triangle t lands at t less the cut triangles before it.
            original[(3 * from)..(3 * to)].CopyTo(result.AsSpan(3 * (from - k)));
            from = to + 1;
            k++;
        }
    }

    static int LowerBound(int[] sorted, int value)
    {
        int i = Array.BinarySearch(sorted, value);
        return i < 0 ? ~i : i;
    }

    readonly record struct Corners(int A, int B, int C)
    {
        public override int GetHashCode() => (int)(((uint)A * 73856093u) ^ ((uint)B * 19349663u) ^ ((uint)C * 83492791u));
    }

    // The selection entries of one submesh by corner triple, on flat arrays: per triple the entries in the order added,
    // taken last first. A bit per hashed triple lets most triangles be told apart without a lookup.
    sealed class CornerTable : IDisposable
    {
        readonly ulong[] _filter;
        readonly int _filterMask;
        readonly Corners[] _keys;
        // Per slot: 0 empty, else 1 + the latest entry not yet taken (1 + −1 = 0 would read as empty: exhausted is −1).
        readonly int[] _head;
        readonly int _slotMask, _slotShift;
        // Per entry: the entry added before it with the same triple, or −1.
        readonly int[] _previous;

        public CornerTable(int entries)
        {
            int filterWords = Math.Max(1, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, entries * 16)) / 64);
            int slots = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, entries * 2));
            // Scratch from the shared pools: memory already in use, no fresh large allocations per operation.
            _filter = System.Buffers.ArrayPool<ulong>.Shared.Rent(filterWords);
            _keys = System.Buffers.ArrayPool<Corners>.Shared.Rent(slots);
            _head = System.Buffers.ArrayPool<int>.Shared.Rent(slots);
            _previous = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(1, entries));
            _filterMask = filterWords * 64 - 1;
            _slotMask = slots - 1;
            _slotShift = 32 - BitOperations.Log2((uint)slots);
            Array.Clear(_filter, 0, filterWords);
            Array.Clear(_head, 0, slots);
            _filterWords = filterWords;
            _slots = slots;
        }

        readonly int _filterWords, _slots;

        public void Dispose()
        {
            System.Buffers.ArrayPool<ulong>.Shared.Return(_filter);
            System.Buffers.ArrayPool<Corners>.Shared.Return(_keys);
            System.Buffers.ArrayPool<int>.Shared.Return(_head);
            System.Buffers.ArrayPool<int>.Shared.Return(_previous);
        }

        /// <summary>Triples added since the last clear.</summary>
        public int Count { get; private set; }

        public void Clear()
        {
            if (Count == 0) return;
            Array.Clear(_filter, 0, _filterWords);
            Array.Clear(_head, 0, _slots);
            Count = 0;
        }

        public void Add(Corners key, int entry)
        {
            int h = key.GetHashCode();
            _filter[(h & _filterMask) >> 6] |= 1UL << h;
            int slot = Find(key, h);
            if (_head[slot] == 0) { _keys[slot] = key; Count++; _previous[entry] = -1; }
            else _previous[entry] = _head[slot] - 1;
            _head[slot] = entry + 1;
        }

        /// <summary>The latest entry with this triple not yet taken, now taken; −1 when there is none.</summary>
        public int Take(Corners key)
        {
            int h = key.GetHashCode();
            if ((_filter[(h & _filterMask) >> 6] & (1UL << h)) == 0) return -1;
            int slot = Find(key, h);
            int head = _head[slot];
            if (head <= 0) return -1;
            int entry = head - 1;
            _head[slot] = _previous[entry] < 0 ? -1 : _previous[entry] + 1;
            return entry;
        }

        // The slot holding key, or the empty slot where it would go.
        int Find(Corners key, int h)
        {
            int slot = (int)(((uint)h * 2654435769u) >> _slotShift);
            while (_head[slot] != 0 && _keys[slot] != key) slot = (slot + 1) & _slotMask;
            return slot;
        }

        /// <summary>Triangles [lo, hi) of submesh s whose triple passes the filter, in descending order.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public List<int> Candidates(Mesh mesh, int s, int lo, int hi)
        {
            var t = mesh.GetIndicesSpan(s);
            var filter = _filter;
            int mask = _filterMask;
            var found = new List<int>();
            for (int i = hi - 1; i >= lo; i--)
            {
                int o = 3 * i;
                int h = new Corners(t[o], t[o + 1], t[o + 2]).GetHashCode();
                if ((filter[(h & mask) >> 6] & (1UL << h)) != 0) found.Add(i);
            }
            return found;
        }
    }

    /// <summary>Moves the selected triangles of the active object into a child "New Object" (one vertex per extracted
    /// corner, identity local pose); emptied submeshes leave the active mesh with their materials. Matched entries leave
    /// <see cref="selectedtris"/>; unmatched ones stay.</summary>
    public static void SplitMesh()
    {
        if (selectedtris.Count == 0 || plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>() is not { SharedMesh: { } m } filter) return;
        var (matched, extracted) = MatchSelected(m, selectedtris);
        var corners = Concat(extracted);
        CheckCorners(m, corners);
        // The kept mesh's channels, its index lists and the new object's mesh only read m: built side by side.
        Mesh copy = null!, part = null!;
        List<int[]> kept = null!;
        Parallel.Invoke(
            () => { copy = m.CopyChannels(); copy.RecalculateBounds(); },
            () => kept = KeptLists(m, matched, true),
            () =>
            {
                part = CornerMesh(m, corners, "New Mesh");
                part.TakeTriangles(Sequence(corners.Count), corners.Count, 0);
                part.RecalculateBounds();
            });
        var renderer = active.GetComponent<MeshRenderer>();
        SetSubmeshes(copy, kept, renderer?.SharedMaterials ?? [], out var materials);
        if (renderer != null) renderer.SharedMaterials = materials;
        filter.SharedMesh = copy;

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
            var (_, extracted) = ExtractSelectedLists(m, new List<int>(selectedtris), false);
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
        var (kept, extracted) = ExtractSelectedLists(m, new List<int>(selectedtris), true);
        var renderer = active.GetComponent<MeshRenderer>();
        kept.Add([.. Concat(extracted)]);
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
        var (kept, extracted) = ExtractSelectedLists(m, new List<int>(selectedtris), true);
        var lists = kept.Where(l => l.Length > 0).Concat(extracted.Where(l => l.Count > 0).Select(l => l.ToArray())).ToList();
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
    // The copy takes the lists as its index storage.
    static Mesh WithSubmeshes(Mesh m, List<int[]> lists, Material?[] sourceMaterials, out Material?[] materials, bool keepLast = false)
    {
        var n = m.CopyChannels();
        SetSubmeshes(n, lists, sourceMaterials, out materials, keepLast);
        n.RecalculateBounds();
        return n;
    }

    // The submesh part of WithSubmeshes, on n (a copy of the channels with one empty submesh).
    static void SetSubmeshes(Mesh n, List<int[]> lists, Material?[] sourceMaterials, out Material?[] materials, bool keepLast = false)
    {
        var chosen = new List<int[]>();
        var mats = new List<Material?>();
        for (int s = 0; s < lists.Count; s++)
        {
            bool last = keepLast && s == lists.Count - 1;
            if (lists[s].Length == 0 && !last) continue;
            chosen.Add(lists[s]);
            mats.Add(!last && s < sourceMaterials.Length ? sourceMaterials[s] : null);
        }
        n.SubMeshCount = Math.Max(1, chosen.Count);
        for (int s = 0; s < chosen.Count; s++) n.TakeTriangles(chosen[s], chosen[s].Length, s);
        materials = [.. mats];
    }

    static void CheckCorners(Mesh src, List<int> corners)
    {
        int vc = src.VertexCount;
        foreach (int c in CollectionsMarshal.AsSpan(corners)) if ((uint)c >= (uint)vc) throw new InvalidOperationException($"Corner {c} is outside a mesh of {vc} vertices");
    }

    // A mesh with one vertex per listed corner, in order, carrying every channel of src; no triangles yet.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static Mesh CornerMesh(Mesh src, List<int> corners, string name)
    {
        int n = corners.Count, vc = src.VertexCount;
        CheckCorners(src, corners);
        var mesh = new Mesh(name);
        if (n > 65000) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.AllocateChannelsLike(src, n);
        int blocks = (n + BulkBlock - 1) / BulkBlock;
        if (blocks < 2) GatherCorners(src, mesh, corners, 0, n);
        else Parallel.For(0, blocks, b => GatherCorners(src, mesh, corners, b * BulkBlock, Math.Min(n, (b + 1) * BulkBlock)));
        var weights = src.BoneWeights;
        if (weights.Length == vc) mesh.BoneWeights = Gather<BoneWeight>(weights, CollectionsMarshal.AsSpan(corners));
        var bind = src.Bindposes;
        if (bind.Length > 0) mesh.Bindposes = bind;
        return mesh;
    }

    // Corners [lo, hi) of every channel of src into mesh (sized by AllocateChannelsLike).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void GatherCorners(Mesh src, Mesh mesh, List<int> corners, int lo, int hi)
    {
        var ids = CollectionsMarshal.AsSpan(corners)[lo..hi];
        GatherInto(src.VerticesSpan, mesh.WritableVertices[lo..hi], ids);
        GatherInto(src.NormalsSpan, mesh.WritableNormals, ids, lo);
        GatherInto(src.TangentsSpan, mesh.WritableTangents, ids, lo);
        GatherInto(src.ColorsSpan, mesh.WritableColors, ids, lo);
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            var uv = src.GetUVSpan(ch);
            if (uv.Length == 0) continue;
            var dst = mesh.GetWritableUVs(ch)[lo..hi];
            if (src.GetUVDimension(ch) > 2) GatherInto(uv, dst, ids);
            else
            {
                // Two components: z and w written as zero, as a two-component store keeps them.
                var mask = Vector128.Create(-1, -1, 0, 0).AsSingle();
                for (int i = 0; i < ids.Length; i++) dst[i] = Vector128.BitwiseAnd(uv[ids[i]].AsVector128(), mask).AsVector4();
            }
        }
    }

    static void GatherInto<T>(ReadOnlySpan<T> channel, Span<T> dst, ReadOnlySpan<int> ids, int at)
    {
        if (channel.Length == 0) return;
        GatherInto(channel, dst[at..(at + ids.Length)], ids);
    }

    static void GatherInto<T>(ReadOnlySpan<T> channel, Span<T> dst, ReadOnlySpan<int> ids)
    {
        for (int i = 0; i < ids.Length; i++) dst[i] = channel[ids[i]];
    }

    static T[] Gather<T>(ReadOnlySpan<T> channel, ReadOnlySpan<int> ids)
    {
        if (channel.Length == 0) return [];
        var r = new T[ids.Length];
        for (int i = 0; i < ids.Length; i++) r[i] = channel[ids[i]];
        return r;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<int> Concat(List<List<int>> lists)
    {
        var all = new List<int>(lists.Sum(l => l.Count));
        foreach (var l in lists) all.AddRange(l);
        return all;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
        var (kept, _) = ExtractSelectedLists(mesh, new List<int>(selectedTriangles), true);
        var channels = VertexChannels.Read(mesh);
        int n = channels.Count;
        var map = new int[n];
        Array.Fill(map, -1);
        foreach (var list in kept) foreach (int i in list) if ((uint)i < (uint)n) map[i] = 0;
        int next = 0;
        for (int i = 0; i < n; i++) if (map[i] >= 0) map[i] = next++;
        channels.Compact(map);
        var subs = kept.Where(l => l.Length > 0).Select(l => l.Where(i => (uint)i < (uint)n).Select(i => map[i]).ToList()).ToList();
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

    // Both halves written straight into the new mesh's uncleared channel stores: every channel twice, normals negated on
    // the back half, back triangles reversed. The work is cut by destination memory, not by vertex: each piece is one
    // run of one destination array, its ends on PieceBytes-aligned addresses, so the cores fault in the fresh pages of
    // separate page tables instead of queueing on the same page-table locks (the copying itself is the small part).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Mesh DoubleSided(Mesh m)
    {
        int v = m.VertexCount;
        var result = new Mesh(m.Name);
        if (2 * v > 65000 || m.IndexFormat == IndexFormat.UInt32) result.IndexFormat = IndexFormat.UInt32;
        result.AllocateChannelsLike(m, 2 * v);
        int subs = m.SubMeshCount;
        var lists = new int[subs][];
        for (int sub = 0; sub < subs; sub++)
        {
            var t = m.GetIndicesSpan(sub);
            lists[sub] = GC.AllocateUninitializedArray<int>(t.Length + 3 * (t.Length / 3));
        }
        var weights = m.BoneWeights;
        var twice = weights.Length == v && v > 0 ? GC.AllocateUninitializedArray<BoneWeight>(2 * v) : null;
        var pieces = new List<DoubledPiece>();
        AddPieces(pieces, DoubledTarget.Positions, result.WritableVertices, 2 * v, 0, 1);
        AddPieces(pieces, DoubledTarget.Normals, result.WritableNormals, result.WritableNormals.Length, 0, 1);
        AddPieces(pieces, DoubledTarget.Tangents, result.WritableTangents, result.WritableTangents.Length, 0, 1);
        AddPieces(pieces, DoubledTarget.Colors, result.WritableColors, result.WritableColors.Length, 0, 1);
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++)
        {
            var dst = result.GetWritableUVs(ch);
            AddPieces(pieces, DoubledTarget.Uv0 + ch, dst, dst.Length, 0, 1);
        }
        if (twice != null) AddPieces(pieces, DoubledTarget.BoneWeights, twice.AsSpan(), twice.Length, 0, 1);
        for (int sub = 0; sub < subs; sub++)
        {
            // The back triangles start after the front list; pieces there end on whole triangles.
            int front = m.GetIndicesSpan(sub).Length;
            AddPieces(pieces, DoubledTarget.Indices + sub, lists[sub].AsSpan(), lists[sub].Length, front, 3);
        }
        // Bounds from the front half's position pieces (minimum and maximum order -0 below +0, so the pieces combine to
        // the one-pass result).
        var min = new Vector3[pieces.Count];
        var max = new Vector3[pieces.Count];
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        void Item(int item)
        {
            var (target, lo, hi) = pieces[item];
            min[item] = new Vector3(float.PositiveInfinity);
            max[item] = new Vector3(float.NegativeInfinity);
            switch (target)
            {
                case DoubledTarget.Positions:
                    Twice(m.VerticesSpan, result.WritableVertices, v, lo, hi);
                    if (lo < v) (min[item], max[item]) = MinMax(m.VerticesSpan[lo..Math.Min(hi, v)]);
                    break;
                case DoubledTarget.Normals: TwiceNegated(m.NormalsSpan, result.WritableNormals, v, lo, hi); break;
                case DoubledTarget.Tangents: Twice(m.TangentsSpan, result.WritableTangents, v, lo, hi); break;
                case DoubledTarget.Colors: Twice(m.ColorsSpan, result.WritableColors, v, lo, hi); break;
                case DoubledTarget.BoneWeights: Twice(weights, twice, v, lo, hi); break;
                case >= DoubledTarget.Indices:
                    int sub = target - DoubledTarget.Indices;
                    BothTriangleHalves(m.GetIndicesSpan(sub), lists[sub], v, lo, hi);
                    break;
                default:
                    int ch = target - DoubledTarget.Uv0;
                    if (m.GetUVDimension(ch) > 2) Twice(m.GetUVSpan(ch), result.GetWritableUVs(ch), v, lo, hi);
                    else TwiceTwoComponents(m.GetUVSpan(ch), result.GetWritableUVs(ch), v, lo, hi);
                    break;
            }
        }
        if (pieces.Count < 2) for (int item = 0; item < pieces.Count; item++) Item(item);
        else Parallel.For(0, pieces.Count, Item);
        if (twice != null) result.BoneWeights = twice;
        var bind = m.Bindposes;
        if (bind.Length > 0) result.Bindposes = bind;
        result.SubMeshCount = Math.Max(1, subs);
        for (int sub = 0; sub < subs; sub++) result.TakeTriangles(lists[sub], lists[sub].Length, sub);
        // The back half repeats the front's positions, so the bounds are the front's.
        if (v == 0) result.RecalculateBounds();
        else
        {
            var lo3 = min[0]; var hi3 = max[0];
            for (int b = 1; b < pieces.Count; b++) { lo3 = Vector3.Min(lo3, min[b]); hi3 = Vector3.Max(hi3, max[b]); }
            result.Bounds = Bounds.FromMinMax(lo3, hi3);
        }
        return result;
    }

    // What a piece of the double-sided copy writes: a vertex channel, bone weights or (from Indices on) a submesh's list.
    enum DoubledTarget { Positions, Normals, Tangents, Colors, BoneWeights, Uv0, Indices = Uv0 + Mesh.UvChannelCount }

    readonly record struct DoubledPiece(DoubledTarget Target, int Lo, int Hi);

    // Bytes of destination per piece of the double-sided copy: the span of one page table (512 pages of 4 KiB).
    const int PieceBytes = 2 << 20;

    // Cuts elements [0, count) of dst into pieces whose inner ends fall on PieceBytes-aligned addresses; an end at or
    // past unitStart is moved down to unitStart plus a whole number of units.
    static unsafe void AddPieces<T>(List<DoubledPiece> pieces, DoubledTarget target, Span<T> dst, int count, int unitStart, int unit)
        where T : unmanaged
    {
        if (count == 0) return;
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        // Only the address's offset within a piece matters; a wrong guess costs speed, never a result.
        long address = (long)System.Runtime.CompilerServices.Unsafe.AsPointer(ref MemoryMarshal.GetReference(dst));
        int lo = 0;
        while (lo < count)
        {
            long next = (address + (long)lo * size) / PieceBytes * PieceBytes + PieceBytes;
            long hiLong = (next - address + size - 1) / size;
            int hi = (int)Math.Min(count, Math.Max(lo + 1, hiLong));
            if (hi < count && hi > unitStart) hi = unitStart + (hi - unitStart) / unit * unit;
            if (hi <= lo) hi = Math.Min(count, lo + unit);
            pieces.Add(new DoubledPiece(target, lo, hi));
            lo = hi;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static (Vector3 min, Vector3 max) MinMax(ReadOnlySpan<Vector3> points)
    {
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        foreach (var p in points) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return (mn, mx);
    }

    // Elements per parallel block of the bulk copies.
    const int BulkBlock = 16384;

    // Elements [lo, hi) of a doubled channel: below v the source element, from v on the source element v lower.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Twice<T>(ReadOnlySpan<T> src, Span<T> dst, int v, int lo, int hi) where T : unmanaged
    {
        if (src.Length == 0) return;
        FreshPages.Prefault(dst[lo..hi]);
        if (lo < v) src[lo..Math.Min(hi, v)].CopyTo(dst[lo..]);
        if (hi > v) src[(Math.Max(lo, v) - v)..(hi - v)].CopyTo(dst[Math.Max(lo, v)..]);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void TwiceNegated(ReadOnlySpan<Vector3> src, Span<Vector3> dst, int v, int lo, int hi)
    {
        if (src.Length == 0) return;
        FreshPages.Prefault(dst[lo..hi]);
        if (lo < v) src[lo..Math.Min(hi, v)].CopyTo(dst[lo..]);
        if (hi <= v) return;
        // Negation flips the sign bit (zeros and NaNs included), so the floats are negated in vectors.
        int from = Math.Max(lo, v);
        var s = MemoryMarshal.Cast<Vector3, uint>(src[(from - v)..(hi - v)]);
        var d = MemoryMarshal.Cast<Vector3, uint>(dst[from..hi]);
        var sign = new Vector<uint>(0x8000_0000u);
        int i = 0;
        for (; i <= s.Length - Vector<uint>.Count; i += Vector<uint>.Count) (new Vector<uint>(s[i..]) ^ sign).CopyTo(d[i..]);
        for (; i < s.Length; i++) d[i] = s[i] ^ 0x8000_0000u;
    }

    // Elements [lo, hi) of a doubled two-component UV channel: z and w written as zero, as a two-component store keeps them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void TwiceTwoComponents(ReadOnlySpan<Vector4> src, Span<Vector4> dst, int v, int lo, int hi)
    {
        FreshPages.Prefault(dst[lo..hi]);
        if (lo < v) KeepXY(src[lo..Math.Min(hi, v)], dst[lo..]);
        if (hi > v) KeepXY(src[(Math.Max(lo, v) - v)..(hi - v)], dst[Math.Max(lo, v)..]);
    }

    // dst[i] = (src[i].X, src[i].Y, 0, 0), a whole vector of floats at a time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void KeepXY(ReadOnlySpan<Vector4> src, Span<Vector4> dst)
    {
        var s = MemoryMarshal.Cast<Vector4, uint>(src);
        var d = MemoryMarshal.Cast<Vector4, uint>(dst[..src.Length]);
        // Vector<uint>.Count is a multiple of 4, so the mask repeats (all, all, 0, 0) per element.
        Span<uint> pattern = stackalloc uint[Vector<uint>.Count];
        for (int k = 0; k < pattern.Length; k++) pattern[k] = k % 4 < 2 ? uint.MaxValue : 0;
        var mask = new Vector<uint>(pattern);
        int i = 0;
        for (; i <= s.Length - Vector<uint>.Count; i += Vector<uint>.Count) (new Vector<uint>(s[i..]) & mask).CopyTo(d[i..]);
        for (; i < s.Length; i++) d[i] = s[i] & (i % 4 < 2 ? uint.MaxValue : 0);
    }

    // Elements [lo, hi) of a doubled list: below t.Length the front list as it is, after it the back copies
    // (a + v, c + v, b + v) of the whole triangles; a piece in the back part holds whole triangles.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void BothTriangleHalves(ReadOnlySpan<int> t, int[] list, int v, int lo, int hi)
    {
        int front = t.Length;
        FreshPages.Prefault(list.AsSpan(lo..hi));
        if (lo < front) t[lo..Math.Min(hi, front)].CopyTo(list.AsSpan(lo));
        for (int o = Math.Max(lo, front); o < hi; o += 3)
        {
            int i = o - front;
            list[o] = t[i] + v; list[o + 1] = t[i + 2] + v; list[o + 2] = t[i + 1] + v;
        }
    }
}
