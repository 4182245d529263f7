using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class ExtrudeMeshC
{
    /// <summary>The extrude's edge and face lists as record numbers of a fresh build: edges and faces of
    /// <see cref="internalEdges"/>, <see cref="boundaryEdges"/>, <see cref="borderEdges"/> and <see cref="faces"/>, and per
    /// edge its orientation in the first selected face that has it (−1 when none; a working array, handed back once the
    /// walls are made).</summary>
    internal sealed class FlatLists(int edges)
    {
        public readonly List<int> Internal = new(), Boundary = new(), Border = new(), Faces = new();
        public int[] Orientation = Fill(edges);

        static int[] Fill(int n)
        {
            var a = BuildScratch<int>.Take(9, n);
            a.AsSpan(0, n).Fill(-1);
            return a;
        }

        public void GiveOrientationBack()
        {
            BuildScratch<int>.Give(9, Orientation);
            Orientation = [];
        }
    }

    // The lists of the last extrude on records, with the editable mesh they number: turned into objects when first read.
    static (QXMesh Mesh, FlatLists Lists)? pending;

    static void Materialize()
    {
        if (pending is not { } p) return;
        pending = null;
        var edges = p.Mesh.edges;
        var all = p.Mesh.faces;
        foreach (int e in p.Lists.Internal) _internalEdges.Add(edges[e]);
        foreach (int e in p.Lists.Boundary) _boundaryEdges.Add(edges[e]);
        foreach (int e in p.Lists.Border) _borderEdges.Add(edges[e]);
        foreach (int f in p.Lists.Faces) _faces.Add(all[f]);
    }

    // ClassifyEdges on the records: the same lists in the same orders, as numbers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static FlatLists ClassifyEdgesFlat(QXController controller, IncidenceArena flat, List<int> selectedFaces, MeshSelection selection)
    {
        int edgeCount = flat.edgeCount;
        // Whether a face's id is selected: by number where ids are the running numbers, else through a set of the ids.
        bool[]? selectedFace = null;
        HashSet<int>? selectedIds = null;
        if (flat.IdsAreNumbers)
        {
            selectedFace = BuildScratch<bool>.Take(1, flat.faceCount);
            Array.Clear(selectedFace, 0, flat.faceCount);
            foreach (int id in selectedFaces)
                if ((uint)id < (uint)flat.faceCount) selectedFace[id] = true;
        }
        else selectedIds = new HashSet<int>(selectedFaces);
        var lists = new FlatLists(edgeCount);
        // Per edge: bit 1 internal, bit 2 boundary, bit 4 border.
        var seen = BuildScratch<byte>.Take(1, edgeCount);
        Array.Clear(seen, 0, edgeCount);
        foreach (int id in selectedFaces)
        {
            if ((uint)id >= (uint)flat.faceCount) throw new ArgumentOutOfRangeException(nameof(selectedFaces));
            for (int k = 0; k < 3; k++)
            {
                int e = flat.faceEdge[3 * id + k];
                if (lists.Orientation[e] < 0) lists.Orientation[e] = flat.faceOrientation[3 * id + k];
                if (flat.EdgeFaceCount(e) < 2 && !IsContainedFlat(controller, flat, e))
                {
                    if ((seen[e] & 2) != 0) continue;
                    seen[e] |= 2;
                    lists.Boundary.Add(e);
                    if ((seen[e] & 4) == 0)
                    {
                        seen[e] |= 4;
                        lists.Border.Add(e);
                        submeshIndices.Add(flat.ElementOf(flat.EdgeFace(e, 0)));
                    }
                }
                else
                {
                    if ((seen[e] & 1) != 0) continue;
                    seen[e] |= 1;
                    lists.Internal.Add(e);
                    int outside = -1;
                    for (int j = 0, n = flat.EdgeFaceCount(e); j < n; j++)
                    {
                        int f = flat.EdgeFace(e, j);
                        if (!(selectedFace != null ? selectedFace[f] : selectedIds!.Contains(flat.FaceId(f)))) { outside = f; break; }
                    }
                    if (outside >= 0 && (seen[e] & 4) == 0)
                    {
                        seen[e] |= 4;
                        lists.Border.Add(e);
                        selection.selectedEdges.Add(e);
                        submeshIndices.Add(flat.ElementOf(outside));
                    }
                }
            }
            lists.Faces.Add(id);
        }
        if (selectedFace != null) BuildScratch<bool>.Give(1, selectedFace);
        BuildScratch<byte>.Give(1, seen);
        return lists;
    }

    // QXMesh.Edge.isContained on the records: at least two selected faces hold positions of both ends of edge e.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool IsContainedFlat(QXController controller, IncidenceArena flat, int e)
    {
        if (controller.selection is not { selectedTriangles.Count: >= 2 }) return false;
        var positions = controller.mesh!.VerticesSpan;
        var p0 = positions[flat.sourceOf[flat.links.EdgeStart(e)]];
        var p1 = positions[flat.sourceOf[flat.links.EdgeEnd(e)]];
        int count = 0;
        foreach (int t in controller.selection.selectedTriangles)
        {
            if ((uint)t >= (uint)flat.faceCount) throw new ArgumentOutOfRangeException(nameof(controller), "A selected triangle is not in the editable mesh.");
            bool start = false, end = false;
            for (int k = 0; k < 3; k++)
            {
                var p = positions[flat.sourceOf[flat.Corner(t, k)]];
                if (Vector3.DistanceSquared(p, p0) < 1e-10f) start = true;
                else if (Vector3.DistanceSquared(p, p1) < 1e-10f) end = true;
            }
            if (start && end && ++count >= 2) return true;
        }
        return false;
    }

    /// <summary>The vertices a flat extrude appends after the mesh's own, in order: each one's position and the source
    /// index whose attributes it takes.</summary>
    internal sealed class AddedVertices(int room)
    {
        public int[] Origins = BuildScratch<int>.Take(10, room);
        public Vector3[] Positions = BuildScratch<Vector3>.Take(0, room);
        public int Count;

        /// <summary>Hands the working arrays back; the list is empty afterwards.</summary>
        public void Release()
        {
            BuildScratch<int>.Give(10, Origins);
            BuildScratch<Vector3>.Give(0, Positions);
            Origins = [];
            Positions = [];
            Count = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int origin, Vector3 position)
        {
            Origins[Count] = origin;
            Positions[Count++] = position;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddWallsFlat(IncidenceArena flat, FlatLists lists, AddedVertices added, ReadOnlySpan<Vector3> source)
    {
        int first = source.Length;
        for (int k = 0; k < lists.Border.Count; k++)
        {
            int e = lists.Border[k];
            int orientation = lists.Orientation[e];
            int i0 = flat.sourceOf[flat.links.EdgeStart(e)], i1 = flat.sourceOf[flat.links.EdgeEnd(e)];
            int a = first + added.Count, b = a + 1, c = a + 2, d = a + 3;
            added.Add(i0, source[i0]);
            added.Add(i1, source[i1]);
            added.Add(i0, Lift(source[i0]));
            added.Add(i1, Lift(source[i1]));
            int s = submeshIndices[k];
            var list = submeshes[s];
            if (orientation == 1) { Add3(list, a, c, b); Add3(list, c, d, b); }
            else if (orientation >= 0) { Add3(list, b, d, a); Add3(list, a, d, c); }
            submeshOffset[s] += 2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Add3(List<int> list, int a, int b, int c)
    {
        list.Add(a); list.Add(b); list.Add(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddCapsFlat(IncidenceArena flat, FlatLists lists, AddedVertices added, ReadOnlySpan<Vector3> source)
    {
        int first = source.Length;
        bool one = flat.ElementCount == 1;
        foreach (int f in lists.Faces)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = flat.sourceOf[flat.Corner(f, k)];
                added.Add(i, Lift(source[i]));
            }
            int e = one ? 0 : flat.ElementOf(f), n = first + added.Count;
            var list = submeshes[e];
            Add3(list, n - 3, n - 2, n - 1);
            submeshOffset[e] += 1;
            faceOffset[e] += 1;
            newSelection.Add(list.Count / 3);
        }
    }

    // One channel of the kept vertices: the mesh's own values for its vertices, for an added vertex its source index's
    // trait value (the trait's default where the build had none). Empty where the mesh has none.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static T[] Gather<T>(ReadOnlySpan<T> src, T[]? trait, T unset, int[] map, AddedVertices added, int m)
    {
        if (src.Length == 0) return [];
        var r = GC.AllocateUninitializedArray<T>(m);
        int n = src.Length;
        for (int j = 0; j < n; j++)
            if (map[j] >= 0) r[map[j]] = src[j];
        for (int k = 0; k < added.Count; k++)
        {
            int w = map[n + k];
            if (w >= 0) r[w] = trait != null ? trait[added.Origins[k]] : unset;
        }
        return r;
    }

    // A UV channel of the kept vertices: as Gather, an added vertex taking x and y from the trait where the trait
    // carries the channel (UV1 and UV2) and the rest from the mesh at its source index; z = w = 0 for a two-component channel.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector4[] GatherUv(ReadOnlySpan<Vector4> src, bool inTrait, Vector4[]? trait, Vector2 unset, bool two, int[] map, AddedVertices added, int m)
    {
        if (src.Length == 0) return [];
        var r = GC.AllocateUninitializedArray<Vector4>(m);
        int n = src.Length;
        for (int j = 0; j < n; j++)
        {
            int w = map[j];
            if (w >= 0) r[w] = two ? new Vector4(src[j].X, src[j].Y, 0, 0) : src[j];
        }
        for (int k = 0; k < added.Count; k++)
        {
            int w = map[n + k];
            if (w < 0) continue;
            int i = added.Origins[k];
            var v = src[i];
            if (inTrait)
            {
                var xy = trait != null ? new Vector2(trait[i].X, trait[i].Y) : unset;
                v = new Vector4(xy, v.Z, v.W);
            }
            r[w] = two ? new Vector4(v.X, v.Y, 0, 0) : v;
        }
        return r;
    }

    /// <summary>The triangles of the grown lists that <paramref name="selection"/> names, as a scratch flag per triangle
    /// (slot 2, given back by <see cref="KeepTriangles"/>); null, with nothing held, when it names none.</summary>
    static bool[]? MarkRemoved(List<int> selection)
    {
        int triangles = 0;
        foreach (var l in submeshes) triangles += l.Count / 3;
        var remove = BuildScratch<bool>.Take(2, triangles);
        Array.Clear(remove, 0, triangles);
        bool deleted = false;
        foreach (int t in selection)
            if ((uint)t < (uint)triangles) { remove[t] = true; deleted = true; }
        if (deleted) return remove;
        BuildScratch<bool>.Give(2, remove);
        return null;
    }

    /// <summary>The kept triangles per submesh (an emptied submesh goes, with its material; one empty before stays),
    /// renumbered over the vertices they use. <c>Map</c> (old index to new or -1) is scratch slot 11, for the caller to
    /// give back; <paramref name="remove"/> is given back here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (List<(int[] Indices, int Count)> Kept, List<int> RemovedSubmeshes, int[] Map, int M) KeepTriangles(bool[] remove, int total)
    {
        var kept = new List<(int[] Indices, int Count)>(submeshes.Count);
        var removedSubmeshes = new List<int>();
        var used = BuildScratch<bool>.Take(3, total);
        Array.Clear(used, 0, total);
        int number = 0;
        for (int s = 0; s < submeshes.Count; s++)
        {
            var src = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(submeshes[s]);
            var keep = GC.AllocateUninitializedArray<int>(src.Length);
            int count = 0;
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                if (remove[number]) continue;
                int a = src[o], b = src[o + 1], c = src[o + 2];
                keep[count++] = a; keep[count++] = b; keep[count++] = c;
                used[a] = true; used[b] = true; used[c] = true;
            }
            if (count == 0 && src.Length > 0) removedSubmeshes.Add(s);
            else kept.Add((keep, count));
        }
        BuildScratch<bool>.Give(2, remove);
        var map = BuildScratch<int>.Take(11, total);
        int m = 0;
        for (int j = 0; j < total; j++) map[j] = used[j] ? m++ : -1;
        BuildScratch<bool>.Give(3, used);
        foreach (var (indices, count) in kept)
            for (int i = 0; i < count; i++) indices[i] = map[indices[i]];
        return (kept, removedSubmeshes, map, m);
    }

    /// <summary>Drops the materials of the emptied submeshes and the mesh's lists, leaving one empty submesh; returns the
    /// bind poses to put back.</summary>
    static Matrix4x4[] ClearForKept(QXController controller, List<int> removedSubmeshes, int total)
    {
        var mesh = controller.mesh!;
        RemoveMaterials(controller, removedSubmeshes);
        var bind = mesh.Bindposes;
        for (int s = 0; s < mesh.SubMeshCount; s++) mesh.SetTriangles(ReadOnlySpan<int>.Empty, s);
        mesh.SubMeshCount = 1;
        // The grown mesh would have switched to 32-bit indices above 65,000 vertices, and a mesh never switches back.
        if (total > 65000) mesh.IndexFormat = IndexFormat.UInt32;
        return bind;
    }

    /// <summary>Writes the kept lists, one submesh each, with no bone weights and the bind poses back; then the bounds.</summary>
    static void TakeKept(Mesh mesh, Matrix4x4[] bind, List<(int[] Indices, int Count)> kept)
    {
        mesh.BoneWeights = [];
        if (bind.Length > 0) mesh.Bindposes = bind;
        mesh.SubMeshCount = Math.Max(1, kept.Count);
        for (int s = 0; s < kept.Count; s++) mesh.TakeTriangles(kept[s].Indices, kept[s].Count, s);
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// The write-back of a flat extrude and <see cref="DeleteFaces"/> of <paramref name="selection"/> in one go: the mesh
    /// ends exactly as writing the grown channels and lists back and then deleting would leave it, without the grown mesh
    /// being written. Null, with the mesh untouched, when no number names a triangle of the grown lists.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static QXMesh? WriteAndDeleteFlat(QXController controller, IncidenceArena flat, AddedVertices added, List<int> selection)
    {
        var mesh = controller.mesh!;
        int n = mesh.VertexCount, total = n + added.Count;
        var remove = MarkRemoved(selection);
        if (remove == null) return null;

        var (kept, removedSubmeshes, map, m) = KeepTriangles(remove, total);

        // Each kept vertex's channels: a vertex of the mesh keeps its own, an added one takes its source index's trait
        // attributes, with UV3, UV4 and the far halves of UV1 and UV2 from the mesh at that index.
        var positions = GC.AllocateUninitializedArray<Vector3>(m);
        var srcPositions = mesh.VerticesSpan;
        for (int j = 0; j < n; j++)
            if (map[j] >= 0) positions[map[j]] = srcPositions[j];
        for (int k = 0; k < added.Count; k++)
            if (map[n + k] >= 0) positions[map[n + k]] = added.Positions[k];
        var tangents = Gather(mesh.TangentsSpan, flat.TraitTangents, IncidenceArena.UnsetTrait.tangent, map, added, m);
        var colors = Gather(mesh.ColorsSpan, flat.TraitColors, IncidenceArena.UnsetTrait.color, map, added, m);
        var uvs = new Vector4[4][];
        var dims = new int[4];
        for (int ch = 0; ch < 4; ch++)
        {
            var src = mesh.GetUVSpan(ch);
            dims[ch] = src.Length == 0 ? 0 : mesh.GetUVDimension(ch) > 2 ? 4 : 2;
            var trait = ch == 0 ? flat.TraitUv0 : ch == 1 ? flat.TraitUv1 : null;
            var unset = ch == 0 ? IncidenceArena.UnsetTrait.uv : IncidenceArena.UnsetTrait.uv2;
            uvs[ch] = GatherUv(src, ch < 2, trait, unset, dims[ch] == 2, map, added, m);
        }
        BuildScratch<int>.Give(11, map);
        var bind = ClearForKept(controller, removedSubmeshes, total);
        mesh.TakeVertices(positions);
        // The normals are recalculated below from the kept triangles; nothing reads them before.
        mesh.SetNormals(ReadOnlySpan<Vector3>.Empty);
        mesh.TakeTangents(tangents);
        mesh.TakeColors(colors);
        for (int ch = 0; ch < 4; ch++)
        {
            if (dims[ch] == 0) mesh.SetUVs(ch, ReadOnlySpan<Vector2>.Empty);
            else mesh.TakeUVs(ch, uvs[ch], dims[ch]);
        }
        TakeKept(mesh, bind, kept);
        mesh.RecalculateNormals();
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
        return controller._qxmesh;
    }

    // AppendTraits with the trait attributes of the welded vertex made from source index i (its first source index).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AppendTraitsFlat(IncidenceArena flat, VertexChannels ch, int i)
    {
        flat.Attributes(i, out var normal, out var tangent, out var color, out var uv, out var uv2, out var weight);
        if (ch.Normals.Count > 0) ch.Normals.Add(normal);
        if (ch.Tangents.Count > 0) ch.Tangents.Add(tangent);
        if (ch.Colors.Count > 0) ch.Colors.Add(color);
        if (ch.Uvs[0].Count > 0) ch.Uvs[0].Add(new Vector4(uv, ch.Uvs[0][i].Z, ch.Uvs[0][i].W));
        if (ch.Uvs[1].Count > 0) ch.Uvs[1].Add(new Vector4(uv2, ch.Uvs[1][i].Z, ch.Uvs[1][i].W));
        if (ch.Uvs[2].Count > 0) ch.Uvs[2].Add(ch.Uvs[2][i]);
        if (ch.Uvs[3].Count > 0) ch.Uvs[3].Add(ch.Uvs[3][i]);
        if (ch.Weights.Count > 0) ch.Weights.Add(weight);
    }

    static void FinalCapNumbersFlat(IncidenceArena flat, FlatLists lists)
    {
        if (flat.ElementCount == 1)
        {
            for (int i = 0; i < newSelection.Count; i++) newSelection[i] -= faceOffset[0] + 1;
            return;
        }
        for (int i = 0; i < lists.Faces.Count; i++)
        {
            int e = flat.ElementOf(lists.Faces[i]), before = 0;
            for (int s = 0; s < e; s++) before += submeshes[s].Count / 3 - faceOffset[s];
            newSelection[i] += before - (faceOffset[e] + 1);
        }
    }
}
