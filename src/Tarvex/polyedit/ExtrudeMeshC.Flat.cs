using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class ExtrudeMeshC
{
    /// <summary>The extrude's edge and face lists as record numbers of a fresh build: edges and faces of
    /// <see cref="internalEdges"/>, <see cref="boundaryEdges"/>, <see cref="borderEdges"/> and <see cref="faces"/>, and per
    /// edge its orientation in the first selected face that has it (−1 when none).</summary>
    internal sealed class FlatLists(int edges)
    {
        public readonly List<int> Internal = new(), Boundary = new(), Border = new(), Faces = new();
        public readonly int[] Orientation = Fill(edges);

        static int[] Fill(int n)
        {
            var a = GC.AllocateUninitializedArray<int>(n);
            a.AsSpan().Fill(-1);
            return a;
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
    static FlatLists ClassifyEdgesFlat(QXController controller, IncidenceArena flat, List<int> selectedFaces, HashSet<int> selectedIds, MeshSelection selection)
    {
        int edgeCount = flat.edgeCount;
        var lists = new FlatLists(edgeCount);
        // Per edge: bit 1 internal, bit 2 boundary, bit 4 border.
        var seen = new byte[edgeCount];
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
                        if (!selectedIds.Contains(flat.FaceId(f))) { outside = f; break; }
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddWallsFlat(IncidenceArena flat, FlatLists lists, VertexChannels ch, Vector3[] source)
    {
        for (int k = 0; k < lists.Border.Count; k++)
        {
            int e = lists.Border[k];
            int orientation = lists.Orientation[e];
            int i0 = flat.sourceOf[flat.links.EdgeStart(e)], i1 = flat.sourceOf[flat.links.EdgeEnd(e)];
            int a = ch.Count, b = a + 1, c = a + 2, d = a + 3;
            ch.Positions.Add(source[i0]);
            ch.Positions.Add(source[i1]);
            ch.Positions.Add(Lift(source[i0]));
            ch.Positions.Add(Lift(source[i1]));
            AppendTraitsFlat(flat, ch, i0); AppendTraitsFlat(flat, ch, i1);
            AppendTraitsFlat(flat, ch, i0); AppendTraitsFlat(flat, ch, i1);
            int s = submeshIndices[k];
            var list = submeshes[s];
            if (orientation == 1) list.AddRange([a, c, b, c, d, b]);
            else if (orientation >= 0) list.AddRange([b, d, a, a, d, c]);
            submeshOffset[s] += 2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddCapsFlat(IncidenceArena flat, FlatLists lists, VertexChannels ch, Vector3[] source)
    {
        foreach (int f in lists.Faces)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = flat.sourceOf[flat.Corner(f, k)];
                ch.Positions.Add(Lift(source[i]));
                AppendTraitsFlat(flat, ch, i);
            }
            int e = flat.ElementOf(f), n = ch.Count;
            submeshes[e].AddRange([n - 3, n - 2, n - 1]);
            submeshOffset[e] += 1;
            faceOffset[e] += 1;
            newSelection.Add(submeshes[e].Count / 3);
        }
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
