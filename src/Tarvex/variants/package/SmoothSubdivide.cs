using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Plexa;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>One pass of Laplacian smoothing on a controller's current mesh.</summary>
public static class SmoothFilter
{
    /// <summary>
    /// Moves every vertex all the way to the mean of its neighbours by position (seam copies pool their neighbours and
    /// stay together), every read from the positions before the pass; a vertex without neighbours keeps its position.
    /// Then normals and bounds are recomputed, the colliders refreshed and the editable mesh rebuilt.
    /// </summary>
    public static void laplacianFilter(QXController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.mesh is not { } mesh) return;
        // Pooled copies of the positions (read all through the pass) and of the whole index list.
        int n = mesh.VertexCount;
        var tris = mesh.TrianglesSpan;
        int length = tris.Length;
        foreach (int i in tris)
            if ((uint)i >= (uint)n) throw new ArgumentOutOfRangeException(nameof(controller), "index " + i + " names no position");
        var v = ArrayPool<Vector3>.Shared.Rent(n);
        var t = ArrayPool<int>.Shared.Rent(length);
        var moved = ArrayPool<Vector3>.Shared.Rent(n);
        var crowded = ArrayPool<bool>.Shared.Rent(n);
        try
        {
            mesh.VerticesSpan.CopyTo(v);
            tris.CopyTo(t);
            using var adj = new PositionAdjacency(v, n, t, length, pooled: true);
            Pass(v, n, adj, moved, crowded);
            mesh.SetVertices(moved.AsSpan(0, n));
            if (!GatherNormals(mesh, adj, moved)) mesh.RecalculateNormals();
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(v);
            ArrayPool<int>.Shared.Return(t);
            ArrayPool<Vector3>.Shared.Return(moved);
            ArrayPool<bool>.Shared.Return(crowded);
        }
        mesh.RecalculateBounds();
        // The colliders take the mesh now and build their trees when first cast against.
        controller.UpdateCollider(deferred: true);
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
    }

    // Vertices per item of the parallel part of a pass.
    const int PassChunk = 1024;
    const int MaxChunks = 64;

    // The parallel parts run on the pool, as the build after them does: the worker team's members would keep polling
    // for a while after the pass, beside the build's own loops.
    static void Each(int chunks, Action<int> body)
    {
        if (chunks <= 1) { if (chunks == 1) body(0); return; }
        Parallel.For(0, chunks, body);
    }

    // The mesh's normals from the new positions p, each vertex gathering its own triangles in parallel: the bits
    // RecalculateNormals gives (see PositionAdjacency.Normal). False, with nothing written, where that is not sure to pay
    // (a contended machine) or not sure to match (a submesh of quads).
    static bool GatherNormals(Mesh mesh, PositionAdjacency adj, Vector3[] p)
    {
        if (WorkerTeam.Contended) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++) if (mesh.GetTopology(s) != MeshTopology.Triangles) return false;
        int n = mesh.VertexCount;
        var normals = ArrayPool<Vector3>.Shared.Rent(Math.Max(1, n));
        try
        {
            int size = Math.Max(PassChunk, (n + MaxChunks - 1) / MaxChunks);
            int chunks = (n + size - 1) / size;
            [MethodImpl(MethodImplOptions.AggressiveOptimization)]
            void Chunk(int c)
            {
                for (int i = c * size, end = Math.Min(n, i + size); i < end; i++) normals[i] = adj.Normal(i, p);
            }
            Each(chunks, Chunk);
            mesh.SetNormals(normals.AsSpan(0, n));
        }
        finally { ArrayPool<Vector3>.Shared.Return(normals); }
        return true;
    }

    internal static Vector3[] Pass(Vector3[] v, int[] t)
    {
        var result = new Vector3[v.Length];
        Pass(v, t, result);
        return result;
    }

    // The pass into result[0, v.Length), its tables pooled.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Pass(Vector3[] v, int[] t, Vector3[] result)
    {
        using var adj = new PositionAdjacency(v, t, pooled: true);
        var crowded = ArrayPool<bool>.Shared.Rent(v.Length);
        try { Pass(v, v.Length, adj, result, crowded); }
        finally { ArrayPool<bool>.Shared.Return(crowded); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pass(Vector3[] v, int n, PositionAdjacency adj, Vector3[] result, bool[] crowded)
    {
        // Every read is of the positions v[0, n) before the pass, which stay as they are: the vertices alone at their
        // position (nearly all) are independent and go in parallel; the rest take the full search one by one.
        int size = Math.Max(PassChunk, (n + MaxChunks - 1) / MaxChunks);
        int chunks = (n + size - 1) / size;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Chunk(int c)
        {
            Span<int> buf = stackalloc int[PositionAdjacency.LoneBuffer];
            for (int i = c * size, end = Math.Min(n, i + size); i < end; i++)
            {
                int count = adj.LoneStillNeighbours(i, buf);
                crowded[i] = count < 0;
                if (count >= 0) result[i] = Mean(v, buf[..count], v[i]);
            }
        }
        // A preempted helper would hold the whole pass up: while the machine is contended the caller does it all.
        if (WorkerTeam.Contended) for (int c = 0; c < chunks; c++) Chunk(c);
        else Each(chunks, Chunk);
        // Copies at one position (a seam, a pole) share their matches and so their neighbours: one search per group.
        Dictionary<int, int[]>? groups = null;
        for (int i = 0; i < n; i++)
        {
            if (!crowded[i]) continue;
            var m = adj.StillMatches(i);
            if (m.Length > 1 && m[0] < i && groups != null && groups.TryGetValue(m[0], out var first) && m.SequenceEqual(first.AsSpan(1)))
            {
                result[i] = result[first[0]];
                continue;
            }
            var near = adj.StillNeighbours(i);
            var mean = result[i] = Mean(v, near, v[i]);
            if (m.Length < 2) continue;
            // The later copies at an equal position (-0 equals 0) have the very same matches: no search of their own.
            var own = v[i];
            foreach (int j in m)
                if (j > i && crowded[j] && v[j] == own) { result[j] = mean; crowded[j] = false; }
            if (near.Length > 0 && !(groups ??= new()).ContainsKey(m[0])) groups[m[0]] = [i, .. m];
        }
    }

    // The mean of the neighbours, summed from zero in their order; a vertex without any keeps its position.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Mean(Vector3[] v, ReadOnlySpan<int> near, Vector3 own)
    {
        if (near.Length == 0) return own;
        var sum = Vector3.Zero;
        foreach (int k in near) sum += v[k];
        return sum / near.Length;
    }
}

/// <summary>Splitting all or the selected triangles of a controller's current mesh at their centres or edge midpoints.</summary>
public static class Subdivide
{
    /// <summary>Most vertices a subdivision writes.</summary>
    public const int MaxVertices = 65000;

    /// <summary>
    /// Splits the triangles (the selected ones with <paramref name="selectionOnly"/>) into three about the centroid
    /// (<paramref name="center"/>) or into four at the edge midpoints, on the toolkit's appended split: the selection's
    /// triangles listed as 3k + 2, new vertices of each triangle's own with every channel interpolated (normals and
    /// tangents renormalised, bone weights from the first corner). In edge mode on a selection, an unselected triangle on
    /// a split edge is split along it too, so no corner lies on another triangle's edge. Above <see cref="MaxVertices"/>
    /// nothing is written and one line is logged; otherwise the editable mesh is rebuilt and the selection cleared.
    /// <paramref name="smooth"/> has no effect.
    /// </summary>
    public static void subdivide(QXController controller, bool center, bool selectionOnly, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.mesh is not { } mesh) return;
        int[]? listed = null;
        if (selectionOnly)
        {
            var third = new List<int>();
            if (controller.selection is { } sel) foreach (int k in sel.selectedTriangles) third.Add(3 * k + 2);
            listed = [.. third];
        }
        // The in-place subdivide's option set, the list in the 3k + 2 form.
        var options = ExtrudeMeshC.SplitOptions(center, listed) with { Form = TriangleListForm.ThirdCorners, MaxVertices = MaxVertices };
        if (!TriangleTools.Subdivide(mesh, options)) return;
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
        controller.selection?.Clear();
    }

    public static void subdivideSelection(QXController controller, bool center) => subdivide(controller, center, true, false);

    public static void subdivideSelection(QXController controller, bool center, bool smooth) => subdivide(controller, center, true, false);
}
