using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    /// <summary>Unused elements per channel that <see cref="AllocateAllChannels"/> leaves in a store it keeps (at most
    /// half a megabyte for a four-float channel).</summary>
    public const int AllocateKeepSpare = 32768;

    /// <summary>
    /// Empties the mesh as <see cref="Clear"/> does, but keeps every store (the submeshes' index stores too, each list left
    /// empty), then sizes positions, normals, tangents, colours and the four UV channels (4 components) to
    /// <paramref name="vertexCount"/> for a caller that writes them all in place through <see cref="FillArrays"/> (their
    /// elements are undefined until then: nothing is cleared or kept). Bounds recompute on their next read unless the
    /// caller sets them. A store whose unused part would stay within <see cref="AllocateKeepSpare"/> elements is kept (so
    /// a write after an edit that shrank the mesh a little, and the one after its undo, take no new arrays).
    /// </summary>
    public void AllocateAllChannels(int vertexCount)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        _vertices.Clear();
        DropOtherVertexChannels();
        _bindposes = [];
        foreach (var s in _subMeshes) s.Adopt(s.Store, 0, MeshTopology.Triangles);
        _vertices.ResizeForOverwrite(vertexCount, AllocateKeepSpare);
        _normals.ResizeForOverwrite(vertexCount, AllocateKeepSpare);
        _tangents.ResizeForOverwrite(vertexCount, AllocateKeepSpare);
        _colors.ResizeForOverwrite(vertexCount, AllocateKeepSpare);
        for (int c = 0; c < UvChannelCount; c++) { _uvs[c].ResizeForOverwrite(vertexCount, AllocateKeepSpare); _uvDims[c] = vertexCount == 0 ? 0 : 4; }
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
