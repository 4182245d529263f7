using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Empties the mesh as <see cref="Clear"/> does, but keeps every store (the submeshes' index stores too, each list left
    /// empty), then sizes positions, normals, tangents, colours and the four UV channels (4 components) to
    /// <paramref name="vertexCount"/> for a caller that writes them all in place through <see cref="FillArrays"/> (their
    /// elements are undefined until then: nothing is cleared or kept). Bounds recompute on their next read unless the
    /// caller sets them.
    /// </summary>
    public void AllocateAllChannels(int vertexCount)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        _vertices.Clear();
        DropOtherVertexChannels();
        _bindposes = [];
        foreach (var s in _subMeshes) s.Adopt(s.Store, 0, MeshTopology.Triangles);
        _vertices.ResizeForOverwrite(vertexCount);
        _normals.ResizeForOverwrite(vertexCount);
        _tangents.ResizeForOverwrite(vertexCount);
        _colors.ResizeForOverwrite(vertexCount);
        for (int c = 0; c < UvChannelCount; c++) { _uvs[c].ResizeForOverwrite(vertexCount); _uvDims[c] = vertexCount == 0 ? 0 : 4; }
        BumpAllChannels();
        ShapeVersion++;
        TopologyVersion++;
        GpuDirtyFlags |= GpuDirty.All;
        _boundsStale = true;
    }

    /// <summary>The backing arrays of the channels <see cref="AllocateAllChannels"/> sized (each at least
    /// <see cref="VertexCount"/> long), for a fill split over threads.</summary>
    internal (Vector3[] Pos, Vector3[] Nrm, Vector4[] Tan, Color[] Col, Vector4[] Uv0, Vector4[] Uv1, Vector4[] Uv2, Vector4[] Uv3) FillArrays()
    {
        ThrowIfDisposed();
        return (_vertices.Array, _normals.Array, _tangents.Array, _colors.Array, _uvs[0].Array, _uvs[1].Array, _uvs[2].Array, _uvs[3].Array);
    }
}
