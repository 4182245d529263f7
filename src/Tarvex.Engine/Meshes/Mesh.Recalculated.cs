using System.Numerics;

namespace Tarvex.Engine;

// For a caller that ran RecalculateNormals / RecalculateTangents on an exact copy of this mesh's data elsewhere (a
// worker): the results are taken as the stores, and the mesh ends as the recalculation itself would have left it.
public sealed partial class Mesh
{
    /// <summary>Ends as <see cref="RecalculateNormals"/> would, with <paramref name="normals"/> (<see cref="VertexCount"/>
    /// long) as its result, keeping that array as the store: the caller gives it up.</summary>
    public void TakeRecalculatedNormals(Vector3[] normals)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(normals);
        if (normals.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{_name}': {normals.Length} normals for {_vertices.Length} vertices.", nameof(normals));
        _normals.Adopt(normals);
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.Normals;
    }

    /// <summary>Ends as <see cref="RecalculateTangents"/> would, with <paramref name="tangents"/> (<see cref="VertexCount"/>
    /// long) as its result, keeping that array as the store: the caller gives it up.</summary>
    /// <exception cref="InvalidOperationException">The mesh has no UV 0 or no normals (as the recalculation).</exception>
    public void TakeRecalculatedTangents(Vector4[] tangents)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(tangents);
        int n = _vertices.Length;
        if (n > 0 && (_uvs[0].Length != n || _normals.Length != n))
            throw new InvalidOperationException($"Mesh '{_name}': tangents need UV channel 0 and normals; call RecalculateNormals first if needed.");
        if (tangents.Length != n)
            throw new ArgumentException($"Mesh '{_name}': {tangents.Length} tangents for {n} vertices.", nameof(tangents));
        _tangents.Adopt(tangents);
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.Other;
    }
}
