using System.Numerics;

namespace Tarvex.Engine;

// Setters that keep the caller's array as the channel's storage instead of copying it: the caller gives the array up
// and must not write it afterwards. Each ends exactly as its copying setter would.
public sealed partial class Mesh
{
    /// <summary>As <see cref="SetVertices"/>, keeping <paramref name="positions"/> as the store. Bounds recompute on their
    /// next read.</summary>
    public void TakeVertices(Vector3[] positions)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(positions);
        bool resized = positions.Length != _vertices.Length;
        _vertices.Adopt(positions);
        if (resized)
        {
            DropOtherVertexChannels();
            TopologyVersion++;
            GpuDirtyFlags |= GpuDirty.All;
            BumpAllChannels();
        }
        else
        {
            GpuDirtyFlags |= GpuDirty.Positions;
            BumpChannel(MeshChannel.Positions);
        }
        ShapeVersion++;
        _boundsStale = true;
    }

    /// <summary>As <see cref="SetNormals"/>, keeping <paramref name="normals"/> as the store.</summary>
    public void TakeNormals(Vector3[] normals)
    {
        ThrowIfDisposed();
        TakeChannel(_normals, normals, nameof(Normals));
        GpuDirtyFlags |= GpuDirty.Normals;
        BumpChannel(MeshChannel.Normals);
    }

    /// <summary>As <see cref="SetTangents"/>, keeping <paramref name="tangents"/> as the store.</summary>
    public void TakeTangents(Vector4[] tangents)
    {
        ThrowIfDisposed();
        TakeChannel(_tangents, tangents, nameof(Tangents));
        GpuDirtyFlags |= GpuDirty.Other;
    }

    /// <summary>As <see cref="SetColors"/>, keeping <paramref name="colors"/> as the store.</summary>
    public void TakeColors(Color[] colors)
    {
        ThrowIfDisposed();
        TakeChannel(_colors, colors, nameof(Colors));
        GpuDirtyFlags |= GpuDirty.Other;
        BumpChannel(MeshChannel.Colors);
    }

    /// <summary>As <see cref="SetUVs(int, Vector4[])"/> (<paramref name="dimension"/> 4) or <see cref="SetUVs(int, Vector2[])"/>
    /// (<paramref name="dimension"/> 2: the caller has left z = w = 0), keeping <paramref name="uvs"/> as the store.</summary>
    public void TakeUVs(int channel, Vector4[] uvs, int dimension)
    {
        CheckChannel(channel);
        ArgumentNullException.ThrowIfNull(uvs);
        if (dimension is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(dimension), dimension, "UV dimension must be 2 or 4.");
        CheckUvLength(channel, uvs.Length);
        if (uvs.Length == 0) _uvs[channel].Clear(); else _uvs[channel].Adopt(uvs);
        StoredUv(channel, dimension);
    }

    /// <summary>As <see cref="SetBoneWeights"/>, keeping both arrays as the stores.</summary>
    public void TakeBoneWeights(byte[] bonesPerVertex, BoneWeight1[] weights)
    {
        CheckBoneWeights(bonesPerVertex, weights);
        _bonesPerVertex = bonesPerVertex;
        _boneWeights = weights;
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.Other;
    }

    void TakeChannel<T>(ChannelStore<T> store, T[] data, string channel)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != 0 && data.Length != _vertices.Length)
            throw new ArgumentException(
                $"Mesh '{_name}': {channel} has {data.Length} elements but the mesh has {_vertices.Length} vertices.", channel);
        if (data.Length == 0) store.Clear(); else store.Adopt(data);
        ShapeVersion++;
    }

    /// <summary>Vertices from which <see cref="Copy(bool)"/> copies on several threads.</summary>
    internal const int ParallelCopyFrom = 32_768;

    /// <summary>The deep copy of <see cref="Copy()"/>; with <paramref name="parallel"/> a large mesh's channels and index
    /// lists are copied on several threads (the same copy).</summary>
    public Mesh Copy(bool parallel)
    {
        ThrowIfDisposed();
        if (!parallel || _vertices.Length < ParallelCopyFrom) return Copy();
        var m = CopyShell();
        var copies = new List<Action<int, int>>();
        var lengths = new List<int>();
        void Channel<T>(ChannelStore<T> from, ChannelStore<T> to)
        {
            if (from.Length == 0) return;
            var src = from.Array;
            var dst = GC.AllocateUninitializedArray<T>(from.Length);
            to.Adopt(dst);
            copies.Add((lo, hi) => Array.Copy(src, lo, dst, lo, hi - lo));
            lengths.Add(dst.Length);
        }
        Channel(_vertices, m._vertices);
        Channel(_normals, m._normals);
        Channel(_tangents, m._tangents);
        Channel(_colors, m._colors);
        for (int c = 0; c < UvChannelCount; c++) { Channel(_uvs[c], m._uvs[c]); m._uvDims[c] = _uvDims[c]; }
        m._subMeshes.Clear();
        foreach (var s in _subMeshes)
        {
            var src = s.Store;
            var dst = GC.AllocateUninitializedArray<int>(s.Indices.Length);
            m._subMeshes.Add(new SubMesh(dst, s.Topology));
            if (dst.Length == 0) continue;
            copies.Add((lo, hi) => Array.Copy(src, lo, dst, lo, hi - lo));
            lengths.Add(dst.Length);
        }
        foreach (var b in _blendShapes) m._blendShapes.Add(b.Copy());
        // Pieces of about 64k elements over every array at once.
        const int Piece = 65_536;
        var starts = new List<(int copy, int lo, int hi)>();
        for (int k = 0; k < copies.Count; k++)
            for (int lo = 0; lo < lengths[k]; lo += Piece) starts.Add((k, lo, Math.Min(lengths[k], lo + Piece)));
        Parallel.For(0, starts.Count, i => { var (k, lo, hi) = starts[i]; copies[k](lo, hi); });
        return m;
    }
}
