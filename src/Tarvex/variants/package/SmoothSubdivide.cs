using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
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
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        ExtrudeMeshC.CheckIndices(v, t);
        var moved = ArrayPool<Vector3>.Shared.Rent(v.Length);
        try
        {
            Pass(v, t, moved);
            mesh.SetVertices(moved.AsSpan(0, v.Length));
        }
        finally { ArrayPool<Vector3>.Shared.Return(moved); }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // The colliders take the mesh now and build their trees when first cast against.
        controller.UpdateCollider(deferred: true);
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
    }

    // Vertices per item of the parallel part of a pass.
    const int PassChunk = 1024;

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
        try { Pass(v, adj, result, crowded); }
        finally { ArrayPool<bool>.Shared.Return(crowded); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pass(Vector3[] v, PositionAdjacency adj, Vector3[] result, bool[] crowded)
    {
        // Every read is of the positions before the pass, which stay as they are: the vertices alone at their position
        // (nearly all) are independent and go in parallel; the rest take the full search one by one.
        int size = Math.Max(PassChunk, (v.Length + WorkerTeam.MaxItems - 1) / WorkerTeam.MaxItems);
        int chunks = (v.Length + size - 1) / size;
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Chunk(int c)
        {
            Span<int> buf = stackalloc int[PositionAdjacency.LoneBuffer];
            for (int i = c * size, end = Math.Min(v.Length, i + size); i < end; i++)
            {
                int count = adj.LoneStillNeighbours(i, buf);
                crowded[i] = count < 0;
                if (count >= 0) result[i] = Mean(v, buf[..count], v[i]);
            }
        }
        // A preempted member would hold the whole pass up: while the team is contended the caller does it all.
        if (WorkerTeam.Contended) for (int c = 0; c < chunks; c++) Chunk(c);
        else WorkerTeam.For(chunks, Chunk);
        // Copies at one position (a seam, a pole) share their matches and so their neighbours: one search per group.
        Dictionary<int, int[]>? groups = null;
        for (int i = 0; i < v.Length; i++)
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
    /// (<paramref name="center"/>) or into four at the edge midpoints. In edge mode on a selection, an unselected
    /// triangle on a split edge is split along it too (one, two or three split edges), so no corner lies on another
    /// triangle's edge. New vertices are not shared and take every channel, interpolated (normals and tangents
    /// renormalised, bone weights from the first corner). Above <see cref="MaxVertices"/> nothing is written and one line
    /// is logged; otherwise the mesh is written, the editable mesh rebuilt and the selection cleared.
    /// <paramref name="smooth"/> has no effect.
    /// </summary>
    public static void subdivide(QXController controller, bool center, bool selectionOnly, bool smooth)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.mesh is not { } mesh) return;
        HashSet<int>? chosen = null;
        if (selectionOnly)
        {
            chosen = new HashSet<int>();
            if (controller.selection is { } sel) foreach (int k in sel.selectedTriangles) chosen.Add(3 * k + 2);
        }
        var lists = MeshUtil.SubmeshLists(mesh);
        var ch = VertexChannels.Read(mesh);
        var pos = ch.Positions;
        // Split edges by the positions of their ends; every triangle records which of its edges split.
        var split = new HashSet<(Vector3, Vector3)>();
        static (Vector3, Vector3) Key(Vector3 a, Vector3 b) => Less(a, b) ? (a, b) : (b, a);
        int q0 = 0;
        if (!center)
            foreach (var l in lists)
            {
                for (int r = 0; r + 2 < l.Count; r += 3)
                {
                    if (chosen != null && !chosen.Contains(q0 + r + 2)) continue;
                    for (int c = 0; c < 3; c++) split.Add(Key(pos[l[r + c]], pos[l[r + (c + 1) % 3]]));
                }
                q0 += l.Count;
            }
        q0 = 0;
        foreach (var l in lists)
        {
            int len = l.Count;
            for (int r = 0; r + 2 < len; r += 3)
            {
                int a = l[r], b = l[r + 1], c = l[r + 2];
                bool picked = chosen == null || chosen.Contains(q0 + r + 2);
                if (center)
                {
                    if (!picked) continue;
                    int m = Blend(ch, [a, b, c]);
                    l[r] = a; l[r + 1] = b; l[r + 2] = m;
                    l.AddRange([m, b, c, a, m, c]);
                    continue;
                }
                bool sAB = split.Contains(Key(pos[a], pos[b])), sBC = split.Contains(Key(pos[b], pos[c])), sCA = split.Contains(Key(pos[c], pos[a]));
                int count = (sAB ? 1 : 0) + (sBC ? 1 : 0) + (sCA ? 1 : 0);
                if (count == 3)
                {
                    int mAB = Blend(ch, [a, b]), mBC = Blend(ch, [b, c]), mCA = Blend(ch, [a, c]);
                    l[r] = a; l[r + 1] = mAB; l[r + 2] = mCA;
                    l.AddRange([mAB, mBC, mCA, mAB, b, mBC, mCA, mBC, c]);
                }
                else if (count == 1)
                {
                    // Corners rotated so the split edge runs x → y, z opposite.
                    var (x, y, z) = sAB ? (a, b, c) : sBC ? (b, c, a) : (c, a, b);
                    int m = Blend(ch, [x, y]);
                    l[r] = x; l[r + 1] = m; l[r + 2] = z;
                    l.AddRange([m, y, z]);
                }
                else if (count == 2)
                {
                    // Rotated so the unsplit edge runs z → x: a tip at y and the quad x, m1, m2, z.
                    var (x, y, z) = !sCA ? (a, b, c) : !sAB ? (b, c, a) : (c, a, b);
                    int m1 = Blend(ch, [x, y]), m2 = Blend(ch, [y, z]);
                    l[r] = x; l[r + 1] = m1; l[r + 2] = m2;
                    l.AddRange([m1, y, m2, x, m2, z]);
                }
            }
            q0 += len;
        }
        if (ch.Count > MaxVertices)
        {
            Log.Warning($"Subdivision not applied: it would make {ch.Count} vertices, more than {MaxVertices}.");
            return;
        }
        ch.Write(mesh, lists);
        controller._qxmesh = MeshBuildUtil.Build(mesh, null);
        controller.selection?.Clear();
    }

    public static void subdivideSelection(QXController controller, bool center) => subdivide(controller, center, true, false);

    public static void subdivideSelection(QXController controller, bool center, bool smooth) => subdivide(controller, center, true, false);

    static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    // Appends the mean of the given vertices in every channel; returns its number.
    static int Blend(VertexChannels ch, ReadOnlySpan<int> of)
    {
        float w = 1f / of.Length;
        Vector3 p = default, n = default;
        Vector4 t = default;
        Vector4 col = default;
        foreach (int i in of)
        {
            p += ch.Positions[i] * w;
            if (ch.Normals.Count > 0) n += ch.Normals[i] * w;
            if (ch.Tangents.Count > 0) t += ch.Tangents[i] * w;
            if (ch.Colors.Count > 0) { var c = ch.Colors[i]; col += new Vector4(c.R, c.G, c.B, c.A) * w; }
        }
        ch.Positions.Add(p);
        if (ch.Normals.Count > 0) ch.Normals.Add(Unit(n));
        if (ch.Tangents.Count > 0)
        {
            var d = Unit(new Vector3(t.X, t.Y, t.Z));
            ch.Tangents.Add(new Vector4(d, ch.Tangents[of[0]].W));
        }
        if (ch.Colors.Count > 0) ch.Colors.Add(new Color(col.X, col.Y, col.Z, col.W));
        for (int k = 0; k < 4; k++)
        {
            var uvs = ch.Uvs[k];
            if (uvs.Count == 0) continue;
            Vector4 u = default;
            foreach (int i in of) u += uvs[i] * w;
            uvs.Add(u);
        }
        if (ch.Weights.Count > 0) ch.Weights.Add(ch.Weights[of[0]]);
        return ch.Count - 1;
    }

    static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
