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
    /// (white and zero for sources without). With <paramref name="mergeSubMeshes"/> all triangles form one
    /// submesh; otherwise each source submesh becomes a submesh of its own, in order. Vertices of a source are
    /// copied whole, so a source's unused vertices stay. 32-bit indices when the result has more than 65,535 vertices.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> sources, bool mergeSubMeshes = true)
    {
        ArgumentNullException.ThrowIfNull(sources);
        int total = 0;
        bool colors = false, normals = false, tangents = false;
        var uvDims = new int[Mesh.UvChannelCount];
        foreach (var s in sources)
        {
            ArgumentNullException.ThrowIfNull(s.Mesh);
            total += s.Mesh.VertexCount;
            colors |= s.Mesh.ColorsSpan.Length > 0;
            normals |= s.Mesh.NormalsSpan.Length > 0;
            tangents |= s.Mesh.Tangents.Length > 0;
            for (int c = 0; c < uvDims.Length; c++) uvDims[c] = System.Math.Max(uvDims[c], s.Mesh.GetUVDimension(c));
        }
        var pos = new Vector3[total];
        var nrm = normals ? new Vector3[total] : null;
        var tan = tangents ? new Vector4[total] : null;
        var col = colors ? new Color[total] : null;
        var uvs = new Vector4[Mesh.UvChannelCount][];
        for (int c = 0; c < uvs.Length; c++) if (uvDims[c] > 0) uvs[c] = new Vector4[total];
        var groups = new List<int[]>();
        var merged = new List<int>();
        int baseVertex = 0;
        foreach (var s in sources)
        {
            var m = s.Mesh;
            int n = m.VertexCount;
            var linear = s.Transform; linear.M41 = linear.M42 = linear.M43 = 0;
            var normalMatrix = Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var v = m.VerticesSpan;
            for (int i = 0; i < n; i++) pos[baseVertex + i] = Vector3.Transform(v[i], s.Transform);
            if (nrm != null)
            {
                var sn = m.NormalsSpan;
                for (int i = 0; i < n; i++)
                    nrm[baseVertex + i] = i < sn.Length ? SafeNormalize(Vector3.TransformNormal(sn[i], normalMatrix)) : Vector3.UnitY;
            }
            if (tan != null)
            {
                var st = m.Tangents;
                for (int i = 0; i < n; i++)
                    tan[baseVertex + i] = i < st.Length ? new Vector4(SafeNormalize(Vector3.TransformNormal(new Vector3(st[i].X, st[i].Y, st[i].Z), linear)), st[i].W) : new Vector4(1, 0, 0, 1);
            }
            if (col != null)
            {
                var sc = m.ColorsSpan;
                for (int i = 0; i < n; i++) col[baseVertex + i] = i < sc.Length ? sc[i] : Color.White;
            }
            for (int c = 0; c < uvs.Length; c++)
            {
                if (uvs[c] == null) continue;
                var su = m.GetUVSpan(c);
                for (int i = 0; i < n; i++) uvs[c][baseVertex + i] = i < su.Length ? su[i] : Vector4.Zero;
            }
            int first = s.SubMesh < 0 ? 0 : System.Math.Min(s.SubMesh, m.SubMeshCount - 1);
            int last = s.SubMesh < 0 ? m.SubMeshCount - 1 : first;
            for (int sm = first; sm <= last; sm++)
            {
                var tris = m.GetTriangles(sm);
                for (int i = 0; i < tris.Length; i++) tris[i] += baseVertex;
                if (mergeSubMeshes) merged.AddRange(tris);
                else groups.Add(tris);
            }
            baseVertex += n;
        }
        var result = new Mesh("Combined");
        if (total > 65535) result.IndexFormat = IndexFormat.UInt32;
        result.SetVertices(pos);
        if (nrm != null) result.SetNormals(nrm);
        if (tan != null) result.SetTangents(tan);
        if (col != null) result.SetColors(col);
        for (int c = 0; c < uvs.Length; c++)
        {
            if (uvs[c] == null) continue;
            if (uvDims[c] <= 2) result.SetUVs(c, Array.ConvertAll(uvs[c], u => new Vector2(u.X, u.Y)));
            else result.SetUVs(c, uvs[c]);
        }
        if (mergeSubMeshes) result.SetTriangles(merged.ToArray(), 0);
        else
        {
            result.SubMeshCount = System.Math.Max(1, groups.Count);
            for (int g = 0; g < groups.Count; g++) result.SetTriangles(groups[g], g);
        }
        result.RecalculateBounds();
        return result;
    }

    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : Vector3.UnitY;
    }
}
