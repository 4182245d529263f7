using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

// Normals: area-weighted sum of the face normals cross(b - a, c - a) around each vertex index (left-handed, so the
// normal of a triangle running clockwise on screen points at the viewer). Vertices that share a position but not an
// index stay split, which keeps hard edges and UV seams.
// Tangents: per-triangle tangent and bitangent from UV 0 (E. Lengyel, "Computing Tangent Space Basis Vectors for an
// Arbitrary Mesh", 2001), summed per vertex, then Gram-Schmidt against the normal; w = ±1 makes
// cross(normal, tangent) * w point along +v.
public sealed partial class Mesh
{
    /// <summary>Smooth normals from the triangles of every submesh, weighted by triangle area, over shared vertex
    /// indices only. Vertices used by no triangle get a zero normal. Triangles with an index out of range are skipped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateNormals()
    {
        ThrowIfDisposed();
        int n = _vertices.Length;
        _normals.Resize(n);
        if (TryNormalsSplit())
        {
            ShapeVersion++;
            GpuDirtyFlags |= GpuDirty.Normals;
            return;
        }
        Span<Vector3> acc = _normals;
        acc.Clear();
        ReadOnlySpan<Vector3> p = _vertices;
        foreach (var s in _subMeshes)
        {
            ReadOnlySpan<int> idx = s.Indices;
            if (s.Topology == MeshTopology.Triangles)
                for (int t = 0; t + 2 < idx.Length; t += 3) AddFace(p, acc, idx[t], idx[t + 1], idx[t + 2]);
            else
                for (int q = 0; q + 3 < idx.Length; q += 4)
                {
                    AddFace(p, acc, idx[q], idx[q + 1], idx[q + 2]);
                    AddFace(p, acc, idx[q], idx[q + 2], idx[q + 3]);
                }
        }
        for (int i = 0; i < n; i++)
        {
            float len = acc[i].Length();
            acc[i] = len > 0 ? acc[i] / len : Vector3.Zero;
        }
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.Normals;
    }

    // The cross product's length is twice the area, so summing it weights by area.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddFace(ReadOnlySpan<Vector3> p, Span<Vector3> acc, int a, int b, int c)
    {
        uint n = (uint)p.Length;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n) return;
        var f = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        acc[a] += f; acc[b] += f; acc[c] += f;
    }

    /// <summary>Tangents from UV 0 and the normals (both required), orthonormalised against the normal, w = ±1.</summary>
    /// <exception cref="InvalidOperationException">The mesh has no UV 0 or no normals.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateTangents()
    {
        ThrowIfDisposed();
        int n = _vertices.Length;
        ReadOnlySpan<Vector4> uv = _uvs[0];
        ReadOnlySpan<Vector3> p = _vertices, normals = _normals;
        if (n > 0 && (uv.Length != n || normals.Length != n))
            throw new InvalidOperationException($"Mesh '{_name}': tangents need UV channel 0 and normals; call RecalculateNormals first if needed.");
        // Scratch from the shared pool: a stroke that recomputes tangents every step allocates nothing per vertex.
        var tanArr = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        var bitArr = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        if (TryTangentsSplit(tanArr, bitArr))
        {
            System.Buffers.ArrayPool<Vector3>.Shared.Return(tanArr);
            System.Buffers.ArrayPool<Vector3>.Shared.Return(bitArr);
            ShapeVersion++;
            GpuDirtyFlags |= GpuDirty.Other;
            return;
        }
        var tan = tanArr.AsSpan(0, n);
        var bit = bitArr.AsSpan(0, n);
        tan.Clear();
        bit.Clear();
        AddTangentSums(TrianglesSpan, p, uv, tan, bit);
        _tangents.Resize(n);
        FinishTangentSums(normals, tan, bit, _tangents);
        System.Buffers.ArrayPool<Vector3>.Shared.Return(tanArr);
        System.Buffers.ArrayPool<Vector3>.Shared.Return(bitArr);
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.Other;
    }

    /// <summary>The tangent (<paramref name="sdir"/>) and bitangent (<paramref name="tdir"/>) directions of triangle
    /// (a, b, d) from its positions and first UVs; false when its UVs span no area.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TriangleTangentDirs(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector4> uv, int a, int b, int d, out Vector3 sdir, out Vector3 tdir) =>
        TangentSumDirections(p[a], p[b], p[d], uv[a], uv[b], uv[d], out sdir, out tdir);

    /// <summary>The summed tangent <paramref name="t"/> made perpendicular to the normal and unit (any perpendicular when it
    /// vanishes), with the handedness of the summed bitangent <paramref name="b"/> in w.</summary>
    static Vector4 FinishTangent(Vector3 nm, Vector3 t, Vector3 b)
    {
        var tv = t - nm * Vector3.Dot(nm, t);
        float len = tv.Length();
        tv = len > 1e-20f ? tv / len : AnyPerpendicular(nm);
        float w = Vector3.Dot(Vector3.Cross(nm, tv), b) < 0f ? -1f : 1f;
        return new Vector4(tv, w);
    }

    static Vector3 AnyPerpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var t = axis - n * Vector3.Dot(n, axis);
        float len = t.Length();
        return len > 1e-20f ? t / len : Vector3.UnitX;
    }
}
