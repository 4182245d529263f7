using System.Runtime.CompilerServices;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class ExtrudeMeshC
{
    /// <summary>
    /// Removes the triangles named by their running numbers (submesh 0 first; numbers as before the call; any number
    /// naming a triangle of the mesh counts), drops the vertices no triangle uses with every channel kept in step,
    /// removes emptied submeshes with the renderer's material at their position, writes the mesh back and rebuilds the
    /// editable mesh. Returns the controller's editable mesh unchanged when nothing was deleted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static QXMesh? DeleteFaces(QXController controller, List<int> selection) => DeleteFaces(controller, selection, packageForm: false);

    /// <summary>The deletion; <paramref name="packageForm"/> leaves the normals as compacted and rebuilds the editable
    /// mesh through the controller (its mesh set again, <see cref="QXController.built"/> cleared, built on this thread).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static QXMesh? DeleteFaces(QXController controller, List<int> selection, bool packageForm)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(selection);
        var mesh = controller.mesh;
        if (mesh == null || mesh.SubMeshCount == 0) return controller._qxmesh;
        var remove = new HashSet<int>(selection);
        var lists = new List<List<int>>(mesh.SubMeshCount);
        var removedSubmeshes = new List<int>();
        bool deleted = false;
        int number = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var src = mesh.GetIndicesSpan(s);
            var kept = new List<int>(src.Length);
            for (int o = 0; o + 2 < src.Length; o += 3, number++)
            {
                if (remove.Contains(number)) { deleted = true; continue; }
                kept.Add(src[o]); kept.Add(src[o + 1]); kept.Add(src[o + 2]);
            }
            if (kept.Count == 0 && src.Length > 0) removedSubmeshes.Add(s);
            else lists.Add(kept);
        }
        if (!deleted) return controller._qxmesh;
        RemoveMaterials(controller, removedSubmeshes);

        int n = mesh.VertexCount;
        var used = new bool[n];
        foreach (var l in lists) foreach (int i in l) used[i] = true;
        var map = new int[n];
        int next = 0;
        for (int j = 0; j < n; j++) map[j] = used[j] ? next++ : -1;
        var ch = VertexChannels.Read(mesh);
        ch.Compact(map);
        foreach (var l in lists)
            for (int i = 0; i < l.Count; i++) l[i] = map[l[i]];
        ch.Write(mesh, lists);
        mesh.RecalculateBounds();
        if (packageForm)
        {
            controller.SetMesh(mesh, deferColliders: true);
            controller.built = false;
            controller.CheckAndBuild(false);
            return controller._qxmesh;
        }
        mesh.RecalculateNormals();
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
        return controller._qxmesh;
    }

    // Whether DeleteFaces of `selection` removes a triangle of `mesh`.
    static bool DeletesAny(Mesh? mesh, List<int> selection)
    {
        if (mesh == null || mesh.SubMeshCount == 0) return false;
        int triangles = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) triangles += mesh.GetIndicesSpan(s).Length / 3;
        foreach (int t in selection) if ((uint)t < (uint)triangles) return true;
        return false;
    }

    // A fresh build lists the welded vertices and their relation entries in the same order.
    static void WriteCopies(QXMesh qx, List<IndexBuffer> entries, int i, QXMesh.Vertex w, Span<Vector3> positions, Vector3 mean)
    {
        var entry = i < entries.Count && ReferenceEquals(entries[i].vert, w) ? entries[i] : qx.EntryOf(w);
        foreach (int s in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entry.buffer)) positions[s] = mean;
    }

    // The sweep on flat arrays where the vertex list is still a build's own, every vertex keeping its neighbours in that
    // build's arena: the same reads and writes in the same order as the list walk, without a list per vertex.
    static bool SweepFlat(List<QXMesh.Vertex> vertices, List<IndexBuffer> entries, QXMesh qx, Span<Vector3> newPositions)
    {
        if (vertices.Count == 0 || vertices[0].links is not { } links || links.NeighboursLeft) return false;
        var own = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        if (!own.SequenceEqual(links.SlotVertices)) return false;
        var current = new Vector3[own.Length];
        for (int i = 0; i < current.Length; i++) current[i] = own[i].Traits.position;
        var around = new int[16];
        for (int i = 0; i < current.Length; i++)
        {
            int room = links.MaxNeighbours(i);
            if (room > around.Length) around = new int[Math.Max(room, 2 * around.Length)];
            int count = links.NeighbourSlots(i, around);
            if (count == 0) continue;
            Vector3 sum = Vector3.Zero;
            for (int k = 0; k < count; k++) sum += current[around[k]];
            var mean = sum / count;
            current[i] = mean;
            var w = own[i];
            WriteCopies(qx, entries, i, w, newPositions, mean);
            w.Traits.position = mean;
        }
        return true;
    }

    // A material goes only where the renderer has one at that submesh's position (highest position first).
    static void RemoveMaterials(QXController controller, List<int> submeshes)
    {
        if (submeshes.Count == 0 || controller.renderer is not { } r) return;
        var mats = r.SharedMaterials.ToList();
        for (int k = submeshes.Count - 1; k >= 0; k--)
            if (submeshes[k] < mats.Count) mats.RemoveAt(submeshes[k]);
        r.SharedMaterials = [.. mats];
    }

    /// <summary>
    /// One pass of uniform Laplacian smoothing over the welded vertices in list order, in place: each vertex with
    /// neighbours moves to the mean of its neighbours' current positions, written to every copy of it. A vertex without
    /// neighbours keeps its position.
    /// </summary>
    public static void laplacianFilter(QXController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var qx = controller.QXMesh;
        var mesh = controller.mesh;
        if (qx == null || mesh == null) return;
        // The new positions start as the current ones and are written in place: the sweep reads the traits only.
        var newPositions = mesh.WritableVertices;
        Mesh.NormalsInParts? made = null;
        if (qx.Records is { } flat) SweepRecords(flat, mesh, newPositions, out made);
        else Sweep(qx, newPositions);
        mesh.MarkDirty(MeshChannel.Positions, 0, newPositions.Length);
        if (made != null)
        {
            // Made behind the sweep, range by range.
            made.End(bounds: true);
            return;
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    // The sweep on a fresh build's flat records, before any record object is made: the same reads, writes and order
    // as the list walk (welded vertices in slot order, neighbours in list order), on the records' positions in place and
    // their flat neighbour rows, which in the first pass of a build helpers make just ahead of it. When the records are
    // the mesh's own build, the helpers make the mesh's normals and box behind the sweep (see IncidenceArena.SweepPass),
    // which come back in made.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SweepRecords(IncidenceArena flat, Mesh mesh, Span<Vector3> newPositions, out Mesh.NormalsInParts? made)
    {
        var pass = flat.BeginSweep(mesh);
        if (!pass.WantsHelpers)
        {
            made = SweepRecords(flat, pass, newPositions);
            return;
        }
        // The sweep is the team's first item (the calling thread's own); the others help it.
        Mesh.NormalsInParts? result = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        WorkerTeam.For(WorkerTeam.Size, i =>
        {
            if (i != 0) { pass.Help(); return; }
            try { result = SweepRecords(flat, pass, mesh.WritableVertices); }
            catch (Exception e)
            {
                // The helpers would wait for the rest of the sweep.
                pass.Abandon();
                failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        });
        failed?.Throw();
        made = result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mesh.NormalsInParts? SweepRecords(IncidenceArena flat, IncidenceArena.SweepPass pass, Span<Vector3> newPositions)
    {
        var pos = pass.Positions;
        var rows = pass.Rows;
        int n = flat.vertexCount, ready = pass.Ready;
        ReadOnlySpan<int> entryStart = flat.entryStart.AsSpan(0, n + 1), entryItems = flat.entryItems;
        for (int b = 0; b < pass.Blocks; b++)
        {
            // The block's rows and every position they name in place first.
            if (ready < n) ready = pass.WaitForBlock(b);
            int at = pass.RowStart(b);
            for (int i = b * IncidenceArena.SweepPass.Block, stop = Math.Min(n, i + IncidenceArena.SweepPass.Block); i < stop; i++)
            {
                int count = rows[at];
                if (count == 0) { at++; continue; }
                int end = at + 1 + count;
                // The same sum in the same order as the list walk: from zero, neighbour by neighbour.
                var sum = Vector3.Zero;
                for (int k = at + 1; k < end; k++) sum += pos[rows[k]];
                var mean = pos[i] = sum / count;
                at = end;
                for (int e = entryStart[i], last = entryStart[i + 1]; e < last; e++) newPositions[entryItems[e]] = mean;
            }
            pass.Passed(Math.Min(n, (b + 1) * IncidenceArena.SweepPass.Block));
        }
        if (!pass.Finish(out var made)) made = null;
        pass.End();
        return made;
    }

    static void Sweep(QXMesh qx, Span<Vector3> newPositions)
    {
        var vertices = qx.vertices;
        var entries = qx.RVVals;
        if (!SweepFlat(vertices, entries, qx, newPositions))
            for (int i = 0; i < vertices.Count; i++)
            {
                var w = vertices[i];
                var nb = w.neighbours;
                if (nb.Count == 0) continue;
                Vector3 sum = Vector3.Zero;
                for (int k = 0; k < nb.Count; k++) sum += nb[k].Traits.position;
                var mean = sum / nb.Count;
                WriteCopies(qx, entries, i, w, newPositions, mean);
                w.Traits.position = mean;
            }
    }
}
