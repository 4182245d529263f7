using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>
/// Vertex and index data of one mesh, in the mesh's local space (left-handed, Y up, metres).
/// Main thread only. Every per-vertex channel is either empty or exactly <see cref="VertexCount"/> long;
/// setting <see cref="Vertices"/> with a different length empties every other per-vertex channel.
/// Array getters return copies; the span accessors expose the stored data for hot paths.
/// </summary>
public sealed partial class Mesh : IDisposable
{
    public const int UvChannelCount = 4;

    // Positions, Vector3 per vertex, local space. Defines VertexCount.
    // Each channel store may be longer than its length (see ChannelStore), so a changing vertex count reuses storage.
    readonly ChannelStore<Vector3> _vertices = new();
    // Normals, Vector3 per vertex, unit length; empty or VertexCount long.
    readonly ChannelStore<Vector3> _normals = new();
    // Tangents, Vector4 per vertex: xyz unit tangent along +u, w = ±1 handedness (bitangent = cross(normal, tangent) * w).
    readonly ChannelStore<Vector4> _tangents = new();
    // Vertex colours, Color (float RGBA, nominally 0..1) per vertex.
    readonly ChannelStore<Color> _colors = new();
    // Texture coordinates, four channels of Vector4 per vertex; _uvDims[c] is 2 or 4 (0 when empty).
    // A 2-component channel keeps z = w = 0.
    readonly ChannelStore<Vector4>[] _uvs = [new(), new(), new(), new()];
    readonly int[] _uvDims = new int[UvChannelCount];

    bool _disposed;
    string _name = "";

    /// <summary>An empty mesh with 16-bit indices and one empty triangle submesh.</summary>
    public Mesh() { _subMeshes.Add(new SubMesh([], MeshTopology.Triangles)); }

    public Mesh(string name) : this() { _name = name; }

    /// <summary>Display name; kept by <see cref="Copy"/>. Readable after disposal.</summary>
    public string Name { get => _name; set { ThrowIfDisposed(); _name = value ?? ""; } }

    /// <summary>True after <see cref="Dispose"/>; every other member then throws <see cref="ObjectDisposedException"/>.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Number of vertices (length of <see cref="Vertices"/>).</summary>
    public int VertexCount { get { ThrowIfDisposed(); return _vertices.Length; } }

    /// <summary>Bumped by every change of vertex data (any channel).</summary>
    public int ShapeVersion { get; private set; }

    /// <summary>Bumped by every change of index lists, submeshes or the vertex count.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: a hint that the mesh changes often. Default false.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>False after <see cref="UploadMeshData"/> with markNoLongerReadable; a flag only, reads still work.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>What the backend has to upload again; it clears the flags with <see cref="ClearGpuDirty"/>.</summary>
    internal GpuDirty GpuDirtyFlags { get => _gpuDirty; private set { _gpuDirty = value; GpuVersion++; } }
    GpuDirty _gpuDirty = GpuDirty.All;

    /// <summary>Bumped whenever data is marked for upload again (with <see cref="ShapeVersion"/> and
    /// <see cref="TopologyVersion"/>: equal values mean the GPU copy would not change).</summary>
    internal int GpuVersion { get; private set; }

    internal void ClearGpuDirty(GpuDirty flags) => _gpuDirty &= ~flags;

    /// <summary>Hint that the mesh is edited often (the backend may keep streaming buffers). Flag only.</summary>
    public void MarkDynamic() { ThrowIfDisposed(); IsDynamic = true; }

    /// <summary>Asks the backend to upload now; with <paramref name="markNoLongerReadable"/> clears <see cref="IsReadable"/>. Flag only.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        ThrowIfDisposed();
        GpuDirtyFlags |= GpuDirty.All;
        if (markNoLongerReadable) IsReadable = false;
    }

    // ---- positions -------------------------------------------------------------------------

    /// <summary>Positions in local space (copy). Setting a different length empties every other per-vertex channel
    /// and bumps <see cref="TopologyVersion"/>; setting recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get { ThrowIfDisposed(); return _vertices.ToArray(); }
        set => SetVertices(value ?? []);
    }

    /// <summary>The stored positions, read-only, no copy.</summary>
    public ReadOnlySpan<Vector3> VerticesSpan { get { ThrowIfDisposed(); return _vertices; } }

    /// <summary>Copies positions in; reuses the stored array when it has room (also when the count changes). See
    /// <see cref="Vertices"/>.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        ThrowIfDisposed();
        if (positions.Length != _vertices.Length)
        {
            _vertices.Set(positions);
            DropOtherVertexChannels();
            TopologyVersion++;
            GpuDirtyFlags |= GpuDirty.All;
            BumpAllChannels();
        }
        else
        {
            positions.CopyTo(_vertices);
            GpuDirtyFlags |= GpuDirty.Positions;
            BumpChannel(MeshChannel.Positions);
        }
        ShapeVersion++;
        RecalculateBounds();
    }


    // Vertex count changed: channels not set again become empty, never stale.
    void DropOtherVertexChannels()
    {
        _normals.Clear();
        _tangents.Clear();
        _colors.Clear();
        for (int c = 0; c < UvChannelCount; c++) { _uvs[c].Clear(); _uvDims[c] = 0; }
        _bonesPerVertex = [];
        _boneWeights = [];
        _blendShapes.Clear();
    }

    // ---- normals, tangents, colours ---------------------------------------------------------

    /// <summary>Normals in local space, unit length (copy). Empty or <see cref="VertexCount"/> long.</summary>
    public Vector3[] Normals
    {
        get { ThrowIfDisposed(); return _normals.ToArray(); }
        set => SetNormals(value ?? []);
    }

    public ReadOnlySpan<Vector3> NormalsSpan { get { ThrowIfDisposed(); return _normals; } }

    /// <summary>Copies normals in (empty clears the channel); the length must be 0 or <see cref="VertexCount"/>.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        ThrowIfDisposed();
        StoreChannel(_normals, normals, nameof(Normals));
        GpuDirtyFlags |= GpuDirty.Normals;
        BumpChannel(MeshChannel.Normals);
    }


    /// <summary>Tangents (copy): xyz unit tangent in local space, w = ±1 handedness. Empty or <see cref="VertexCount"/> long.</summary>
    public Vector4[] Tangents
    {
        get { ThrowIfDisposed(); return _tangents.ToArray(); }
        set => SetTangents(value ?? []);
    }

    public void SetTangents(ReadOnlySpan<Vector4> tangents)
    {
        ThrowIfDisposed();
        StoreChannel(_tangents, tangents, nameof(Tangents));
        GpuDirtyFlags |= GpuDirty.Other;
    }

    /// <summary>Vertex colours, float RGBA (copy). Empty or <see cref="VertexCount"/> long.</summary>
    public Color[] Colors
    {
        get { ThrowIfDisposed(); return _colors.ToArray(); }
        set => SetColors(value ?? []);
    }

    public ReadOnlySpan<Color> ColorsSpan { get { ThrowIfDisposed(); return _colors; } }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        ThrowIfDisposed();
        StoreChannel(_colors, colors, nameof(Colors));
        GpuDirtyFlags |= GpuDirty.Other;
        BumpChannel(MeshChannel.Colors);
    }


    /// <summary>Byte view of <see cref="Colors"/>: reading converts (clamp, round to nearest); setting stores floats.</summary>
    public Color32[] Colors32
    {
        get
        {
            ThrowIfDisposed();
            var r = new Color32[_colors.Length];
            for (int i = 0; i < r.Length; i++) r[i] = _colors[i];
            return r;
        }
        set
        {
            ThrowIfDisposed();
            value ??= [];
            var c = new Color[value.Length];
            for (int i = 0; i < c.Length; i++) c[i] = value[i];
            SetColors(c);
        }
    }

    // Copies a per-vertex channel in; reuses the storage when it has room.
    void StoreChannel<T>(ChannelStore<T> store, ReadOnlySpan<T> data, string channel)
    {
        if (data.Length != 0 && data.Length != _vertices.Length)
            throw new ArgumentException(
                $"Mesh '{_name}': {channel} has {data.Length} elements but the mesh has {_vertices.Length} vertices.", channel);
        store.Set(data);
        ShapeVersion++;
    }

    // ---- texture coordinates ----------------------------------------------------------------

    /// <summary>UV channel 0 as 2-component coordinates (copy; z and w of a 4-component channel are dropped).</summary>
    public Vector2[] Uv { get => GetUv2(0); set => SetUVs(0, value ?? []); }
    public Vector2[] Uv2 { get => GetUv2(1); set => SetUVs(1, value ?? []); }
    public Vector2[] Uv3 { get => GetUv2(2); set => SetUVs(2, value ?? []); }
    public Vector2[] Uv4 { get => GetUv2(3); set => SetUVs(3, value ?? []); }

    /// <summary>Stores a 2-component channel (z = w = 0). Empty clears it.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        CheckChannel(channel);
        CheckUvLength(channel, uvs.Length);
        var store = _uvs[channel];
        store.Resize(uvs.Length);
        var wide = store.Span;
        for (int i = 0; i < wide.Length; i++) wide[i] = new Vector4(uvs[i], 0f, 0f);
        StoredUv(channel, 2);
    }

    /// <summary>Stores a 4-component channel. Empty clears it.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector4> uvs)
    {
        CheckChannel(channel);
        CheckUvLength(channel, uvs.Length);
        _uvs[channel].Set(uvs);
        StoredUv(channel, 4);
    }

    /// <summary>Stores the x and y of 4-component data as a 2-component channel (z = w = 0), as
    /// <see cref="SetUVs(int, ReadOnlySpan{Vector2})"/> with those pairs would, in one pass. Empty clears it.</summary>
    public void SetUVsXY(int channel, ReadOnlySpan<Vector4> uvs)
    {
        CheckChannel(channel);
        CheckUvLength(channel, uvs.Length);
        var store = _uvs[channel];
        store.ResizeForOverwrite(uvs.Length);
        var wide = store.Span;
        for (int i = 0; i < wide.Length; i++) wide[i] = new Vector4(uvs[i].X, uvs[i].Y, 0f, 0f);
        StoredUv(channel, 2);
    }

    public void SetUVs(int channel, Vector2[] uvs) => SetUVs(channel, (ReadOnlySpan<Vector2>)uvs);
    public void SetUVs(int channel, Vector4[] uvs) => SetUVs(channel, (ReadOnlySpan<Vector4>)uvs);
    public void SetUVs(int channel, List<Vector2> uvs) => SetUVs(channel, (ReadOnlySpan<Vector2>)CollectionsMarshal.AsSpan(uvs));
    public void SetUVs(int channel, List<Vector4> uvs) => SetUVs(channel, (ReadOnlySpan<Vector4>)CollectionsMarshal.AsSpan(uvs));

    /// <summary>Replaces the list's contents with the channel's xy.</summary>
    public void GetUVs(int channel, List<Vector2> result)
    {
        CheckChannel(channel);
        result.Clear();
        foreach (var v in _uvs[channel].Span) result.Add(new Vector2(v.X, v.Y));
    }

    /// <summary>Replaces the list's contents with the channel; a 2-component channel reads with z = w = 0.</summary>
    public void GetUVs(int channel, List<Vector4> result)
    {
        CheckChannel(channel);
        result.Clear();
        result.AddRange(_uvs[channel].Span);
    }

    /// <summary>The stored channel, read-only, no copy (z = w = 0 for a 2-component channel).</summary>
    public ReadOnlySpan<Vector4> GetUVSpan(int channel)
    {
        CheckChannel(channel);
        return _uvs[channel];
    }

    /// <summary>Components of a UV channel: 2 or 4, or 0 when the channel is empty.</summary>
    public int GetUVDimension(int channel)
    {
        CheckChannel(channel);
        return _uvDims[channel];
    }

    Vector2[] GetUv2(int channel)
    {
        CheckChannel(channel);
        var src = _uvs[channel];
        var r = new Vector2[src.Length];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(src[i].X, src[i].Y);
        return r;
    }

    void CheckUvLength(int channel, int length)
    {
        if (length != 0 && length != _vertices.Length)
            throw new ArgumentException(
                $"Mesh '{_name}': UV channel {channel} has {length} elements but the mesh has {_vertices.Length} vertices.");
    }

    // After a UV channel's store was written.
    void StoredUv(int channel, int dims)
    {
        _uvDims[channel] = _uvs[channel].Length == 0 ? 0 : dims;
        ShapeVersion++;
        BumpChannel(MeshChannel.Uv0 + channel);
        GpuDirtyFlags |= GpuDirty.Other;
    }

    void CheckChannel(int channel)
    {
        ThrowIfDisposed();
        if ((uint)channel >= UvChannelCount)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "UV channel must be 0..3.");
    }

    // ---- bounds -----------------------------------------------------------------------------

    /// <summary>Axis-aligned box of the positions in local space; recomputed by the position setters.</summary>
    public Bounds Bounds
    {
        get { ThrowIfDisposed(); if (_boundsStale) RecalculateBounds(); return _bounds; }
        set { ThrowIfDisposed(); _bounds = value; _boundsStale = false; }
    }
    Bounds _bounds;

    /// <summary>Recomputes <see cref="Bounds"/> from the positions (zero box at the origin when empty).</summary>
    public void RecalculateBounds()
    {
        ThrowIfDisposed();
        _boundsStale = false;
        if (_vertices.Length == 0) { _bounds = default; return; }
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = Bounds.FromMinMax(mn, mx);
    }

    // ---- whole-mesh operations --------------------------------------------------------------

    /// <summary>Empties every vertex channel, index list, blend shape and bind pose (one empty submesh remains).
    /// <paramref name="keepVertexLayout"/> is a hint for the backend to keep its buffer layout.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        ThrowIfDisposed();
        _vertices.Clear();
        DropOtherVertexChannels();
        _bindposes = [];
        _subMeshes.Clear();
        _subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
        _bounds = default;
        _boundsStale = false;
        BumpAllChannels();
        ShapeVersion++;
        TopologyVersion++;
        GpuDirtyFlags |= GpuDirty.All;
    }

    /// <summary>A new mesh with this one's name, flags, index format, bounds, bone weights and bind poses, and no channels.</summary>
    Mesh CopyShell() => new(_name)
    {
        _bonesPerVertex = (byte[])_bonesPerVertex.Clone(),
        _boneWeights = (BoneWeight1[])_boneWeights.Clone(),
        _bindposes = (Matrix4x4[])_bindposes.Clone(),
        _bounds = Bounds,
        _indexFormat = _indexFormat,
        _warnedIndexFormat = _warnedIndexFormat,
        IsDynamic = IsDynamic,
        IsReadable = IsReadable,
    };

    /// <summary>A deep copy: every channel, submesh, blend shape, bind pose, the index format and the name.</summary>
    public Mesh Copy()
    {
        ThrowIfDisposed();
        var m = CopyShell();
        m._vertices.Set(_vertices);
        m._normals.Set(_normals);
        m._tangents.Set(_tangents);
        m._colors.Set(_colors);
        for (int c = 0; c < UvChannelCount; c++) { m._uvs[c].Set(_uvs[c]); m._uvDims[c] = _uvDims[c]; }
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add(new SubMesh(s.Indices.ToArray(), s.Topology));
        foreach (var b in _blendShapes) m._blendShapes.Add(b.Copy());
        return m;
    }

    /// <summary>Frees the arrays (for history copies that will not be used again). Later use throws.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _vertices.Free(); _normals.Free(); _tangents.Free(); _colors.Free();
        for (int c = 0; c < UvChannelCount; c++) { _uvs[c].Free(); _uvDims[c] = 0; }
        _bonesPerVertex = []; _boneWeights = []; _bindposes = [];
        _subMeshes.Clear();
        _blendShapes.Clear();
    }

    void ThrowIfDisposed()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(Mesh), $"Mesh '{_name}' was disposed and its data freed; use a live mesh or a copy made before disposal.");
    }

    public override string ToString() => $"Mesh '{_name}' ({_vertices.Length} vertices, {_subMeshes.Count} submeshes)";
}
