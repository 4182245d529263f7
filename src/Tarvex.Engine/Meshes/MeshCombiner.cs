using System.Numerics;

namespace Tarvex.Engine;

/// <summary>One source of <see cref="MeshCombiner.Combine"/>: a mesh, its submesh (negative = all) and its matrix into the result's space.</summary>
public readonly record struct CombineInstance(Mesh Mesh, int SubMesh, Matrix4x4 Transform);

/// <summary>Joins meshes into one.</summary>
public static class MeshCombiner
{
    /// <summary>
    /// A new mesh holding every source's triangles with positions through its matrix, normals through the inverse
    /// transpose and tangents through the linear part. Colours and UV channels are kept when any source has them
    /// (white for sources without colours; for a source without a UV channel, that channel's entry of
    /// <paramref name="missingUv"/>, zero when it has none). With <paramref name="mergeSubMeshes"/> all triangles form one
    /// submesh; otherwise each source submesh becomes a submesh of its own, in order. Vertices of a source are
    /// copied whole, so a source's unused vertices stay. 32-bit indices when the result has more than 65,535 vertices.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> sources, bool mergeSubMeshes = true, Vector4[]? missingUv = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        int count = sources.Count;
        // Offsets first: each source's first vertex, each index block's first index.
        var vertexBase = new int[count + 1];
        bool colors = false, normals = false, tangents = false;
        var uvDims = new int[Mesh.UvChannelCount];
        var blocks = new List<IndexBlock>();
        int indexTotal = 0;
        for (int k = 0; k < count; k++)
        {
            var s = sources[k];
            ArgumentNullException.ThrowIfNull(s.Mesh);
            var m = s.Mesh;
            vertexBase[k + 1] = vertexBase[k] + m.VertexCount;
            colors |= m.ColorsSpan.Length > 0;
            normals |= m.NormalsSpan.Length > 0;
            tangents |= m.TangentsSpan.Length > 0;
            for (int c = 0; c < uvDims.Length; c++) uvDims[c] = System.Math.Max(uvDims[c], m.GetUVDimension(c));
            int first = s.SubMesh < 0 ? 0 : System.Math.Min(s.SubMesh, m.SubMeshCount - 1);
            int last = s.SubMesh < 0 ? m.SubMeshCount - 1 : first;
            for (int sm = first; sm <= last; sm++)
            {
                // Triangle lists are read in place; other topologies convert once here.
                int[]? converted = m.GetTopology(sm) == MeshTopology.Triangles ? null : m.GetTriangles(sm);
                int length = converted?.Length ?? m.GetIndicesSpan(sm).Length / 3 * 3;
                blocks.Add(new IndexBlock(k, sm, converted, indexTotal, length));
                indexTotal += length;
            }
        }
        int total = vertexBase[count];
        var pos = new Vector3[total];
        var nrm = normals ? new Vector3[total] : null;
        var tan = tangents ? new Vector4[total] : null;
        var col = colors ? new Color[total] : null;
        var uv2 = new Vector2[Mesh.UvChannelCount][];
        var uv4 = new Vector4[Mesh.UvChannelCount][];
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            if (uvDims[c] == 0) continue;
            if (uvDims[c] <= 2) uv2[c] = new Vector2[total];
            else uv4[c] = new Vector4[total];
        }
        var indices = new int[indexTotal];

        // Work items: vertex ranges of each source (large sources split), then the index blocks.
        var ranges = new List<(int source, int lo, int hi)>();
        for (int k = 0; k < count; k++)
        {
            int n = vertexBase[k + 1] - vertexBase[k];
            for (int lo = 0; lo < n; lo += VertexChunk) ranges.Add((k, lo, System.Math.Min(n, lo + VertexChunk)));
        }
        var matrices = new (Matrix4x4 full, Matrix4x4 linear, Matrix4x4 normal)[count];
        for (int k = 0; k < count; k++)
        {
            var full = sources[k].Transform;
            var linear = full; linear.M41 = linear.M42 = linear.M43 = 0;
            matrices[k] = (full, linear, Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
        }
        Parallel.For(0, ranges.Count + blocks.Count, item =>
        {
            if (item >= ranges.Count)
            {
                var b = blocks[item - ranges.Count];
                var src = b.Converted ?? sources[b.Source].Mesh.GetIndicesSpan(b.SubMesh)[..b.Length];
                var dst = indices.AsSpan(b.Start, b.Length);
                int add = vertexBase[b.Source];
                for (int i = 0; i < dst.Length; i++) dst[i] = src[i] + add;
                return;
            }
            var (k, lo, hi) = ranges[item];
            var m = sources[k].Mesh;
            var (full, linear, normalMatrix) = matrices[k];
            int at = vertexBase[k];
            var v = m.VerticesSpan;
            for (int i = lo; i < hi; i++) pos[at + i] = Vector3.Transform(v[i], full);
            if (nrm != null)
            {
                var sn = m.NormalsSpan;
                for (int i = lo; i < hi; i++)
                    nrm[at + i] = i < sn.Length ? SafeNormalize(Vector3.TransformNormal(sn[i], normalMatrix)) : Vector3.UnitY;
            }
            if (tan != null)
            {
                var st = m.TangentsSpan;
                for (int i = lo; i < hi; i++)
                    tan[at + i] = i < st.Length ? new Vector4(SafeNormalize(Vector3.TransformNormal(new Vector3(st[i].X, st[i].Y, st[i].Z), linear)), st[i].W) : new Vector4(1, 0, 0, 1);
            }
            if (col != null)
            {
                var sc = m.ColorsSpan;
                for (int i = lo; i < hi; i++) col[at + i] = i < sc.Length ? sc[i] : Color.White;
            }
            for (int c = 0; c < Mesh.UvChannelCount; c++)
            {
                var su = m.GetUVSpan(c);
                var none = missingUv != null && c < missingUv.Length ? missingUv[c] : Vector4.Zero;
                if (uv2[c] is { } narrow)
                    for (int i = lo; i < hi; i++) narrow[at + i] = i < su.Length ? new Vector2(su[i].X, su[i].Y) : new Vector2(none.X, none.Y);
                else if (uv4[c] is { } wide)
                    for (int i = lo; i < hi; i++) wide[at + i] = i < su.Length ? su[i] : none;
            }
        });

        var result = new Mesh("Combined");
        if (total > 65535) result.IndexFormat = IndexFormat.UInt32;
        result.SetVertices(pos);
        if (nrm != null) result.SetNormals(nrm);
        if (tan != null) result.SetTangents(tan);
        if (col != null) result.SetColors(col);
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            if (uv2[c] != null) result.SetUVs(c, uv2[c]);
            else if (uv4[c] != null) result.SetUVs(c, uv4[c]);
        }
        if (mergeSubMeshes) result.SetTriangles(indices, 0);
        else
        {
            result.SubMeshCount = System.Math.Max(1, blocks.Count);
            for (int g = 0; g < blocks.Count; g++) result.SetTriangles(indices.AsSpan(blocks[g].Start, blocks[g].Length), g);
        }
        result.RecalculateBounds();
        return result;
    }

    const int VertexChunk = 32768;

    // One source submesh's indices: where they go in the joined list (converted: a non-triangle list made triangles).
    readonly record struct IndexBlock(int Source, int SubMesh, int[]? Converted, int Start, int Length);

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : Vector3.UnitY;
    }
}
