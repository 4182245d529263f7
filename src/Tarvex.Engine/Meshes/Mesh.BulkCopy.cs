using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine;

// Whole-channel copies for operations that build a large new mesh from another: the new storage is allocated uncleared
// and written in blocks over the cores, so the first touch of fresh memory (page faults) is shared out too.
public sealed partial class Mesh
{
    // Elements per parallel block of a channel copy; channels shorter than two blocks are copied on the calling thread.
    const int BulkBlock = 16384;

    /// <summary>
    /// Sizes the mesh like <paramref name="source"/>'s channels for a caller that writes them in place: positions and
    /// each of normals, tangents, colours and UV channels that <paramref name="source"/> has (a UV channel with the
    /// source's component count) get <paramref name="vertexCount"/> elements of undefined contents, to be written
    /// through the writable spans; bone weights and blend shapes empty. Bounds recompute on their next read.
    /// </summary>
    public void AllocateChannelsLike(Mesh source, int vertexCount)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        _vertices.Allocate(vertexCount);
        DropOtherVertexChannels();
        if (vertexCount > 0)
        {
            if (source._normals.Length > 0) _normals.Allocate(vertexCount);
            if (source._tangents.Length > 0) _tangents.Allocate(vertexCount);
            if (source._colors.Length > 0) _colors.Allocate(vertexCount);
            for (int c = 0; c < UvChannelCount; c++)
            {
                if (source._uvs[c].Length == 0) continue;
                _uvs[c].Allocate(vertexCount);
                _uvDims[c] = source._uvDims[c];
            }
        }
        TopologyVersion++;
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.All;
        BumpAllChannels();
        _boundsStale = true;
    }

    /// <summary>
    /// What <see cref="Copy"/> gives without the index lists: every per-vertex channel, bone weight, blend shape and bind
    /// pose, the bounds, index format, name and flags, and one empty triangle submesh. Large channels are copied in
    /// parallel blocks.
    /// </summary>
    public Mesh CopyChannels()
    {
        ThrowIfDisposed();
        var m = CopyShell();
        m._vertices.Allocate(_vertices.Length);
        m._normals.Allocate(_normals.Length);
        m._tangents.Allocate(_tangents.Length);
        m._colors.Allocate(_colors.Length);
        for (int c = 0; c < UvChannelCount; c++) { m._uvs[c].Allocate(_uvs[c].Length); m._uvDims[c] = _uvDims[c]; }
        int blocks = (_vertices.Length + BulkBlock - 1) / BulkBlock;
        if (blocks < 2) CopyBlocks(m, 0, _vertices.Length);
        else Parallel.For(0, blocks, b => CopyBlocks(m, b * BulkBlock, System.Math.Min(_vertices.Length, (b + 1) * BulkBlock)));
        foreach (var b in _blendShapes) m._blendShapes.Add(b.Copy());
        return m;
    }

    // Copies vertices [lo, hi) of every channel of this mesh into m's storage of the same lengths.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CopyBlocks(Mesh m, int lo, int hi)
    {
        CopyRange(_vertices, m._vertices, lo, hi);
        CopyRange(_normals, m._normals, lo, hi);
        CopyRange(_tangents, m._tangents, lo, hi);
        CopyRange(_colors, m._colors, lo, hi);
        for (int c = 0; c < UvChannelCount; c++) CopyRange(_uvs[c], m._uvs[c], lo, hi);
    }

    static void CopyRange<T>(ChannelStore<T> from, ChannelStore<T> to, int lo, int hi)
    {
        if (from.Length == 0) return;
        from.Span[lo..hi].CopyTo(to.Span[lo..]);
    }

    /// <summary>
    /// Makes this mesh an exact copy of <paramref name="source"/> in place (every channel, submesh with its topology,
    /// bone weight, bind pose, blend shape, the index format and bounds), so holders of this mesh see the source's data.
    /// </summary>
    public void CopyFrom(Mesh source)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(source);
        source.ThrowIfDisposed();
        if (ReferenceEquals(source, this)) return;
        _vertices.Set(source._vertices);
        _normals.Set(source._normals);
        _tangents.Set(source._tangents);
        _colors.Set(source._colors);
        for (int c = 0; c < UvChannelCount; c++) { _uvs[c].Set(source._uvs[c]); _uvDims[c] = source._uvDims[c]; }
        _subMeshes.Clear();
        foreach (var s in source._subMeshes) _subMeshes.Add(new SubMesh(s.Indices.ToArray(), s.Topology));
        _bonesPerVertex = (byte[])source._bonesPerVertex.Clone();
        _boneWeights = (BoneWeight1[])source._boneWeights.Clone();
        _bindposes = (Matrix4x4[])source._bindposes.Clone();
        _blendShapes.Clear();
        foreach (var b in source._blendShapes) _blendShapes.Add(b.Copy());
        _indexFormat = source._indexFormat;
        _bounds = source.Bounds;
        _boundsStale = false;
        TopologyVersion++;
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.All;
        BumpAllChannels();
    }
}
