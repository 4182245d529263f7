using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Sizes the mesh for a caller that writes a new mesh's channels in place (no staging copies): positions get
    /// <paramref name="vertexCount"/> elements, and normals, tangents, colours and 2-component UV channel 0 too when
    /// asked; their contents are undefined until written through the writable spans. Every other vertex channel
    /// empties. Bounds recompute on their next read.
    /// </summary>
    public void AllocateChannels(int vertexCount, bool normals, bool tangents, bool colors, bool uv0)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        _vertices.Resize(vertexCount);
        DropOtherVertexChannels();
        if (normals) _normals.Resize(vertexCount);
        if (tangents) _tangents.Resize(vertexCount);
        if (colors) _colors.Resize(vertexCount);
        if (uv0) { _uvs[0].Resize(vertexCount); _uvDims[0] = vertexCount == 0 ? 0 : 2; }
        TopologyVersion++;
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.All;
        BumpAllChannels();
        _boundsStale = true;
    }

    /// <summary>The stored tangents (empty or <see cref="VertexCount"/> long), written in place; then <see cref="MarkDirty"/>
    /// (a new mesh being filled needs none).</summary>
    public Span<Vector4> WritableTangents { get { ThrowIfDisposed(); return _tangents; } }

    /// <summary>Sets submesh <paramref name="submesh"/> to the first <paramref name="length"/> entries of
    /// <paramref name="triangles"/> and keeps that array as its storage (no copy): the caller gives the array up.</summary>
    public void TakeTriangles(int[] triangles, int length, int submesh)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(triangles);
        CheckSubMesh(submesh);
        if ((uint)length > (uint)triangles.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _subMeshes[submesh].Adopt(triangles, length, MeshTopology.Triangles);
        WarnIfIndexOverflow(triangles.AsSpan(0, length));
        IndicesChanged();
    }
}
