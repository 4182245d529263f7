namespace Tarvex.Engine;

public sealed partial class Mesh
{
    // One index list per submesh: vertex indices, 3 per triangle or 4 per quad (see MeshTopology).
    readonly List<SubMesh> _subMeshes = [];
    IndexFormat _indexFormat = IndexFormat.UInt16;
    // Set once the 16-bit overflow warning has been logged for this mesh.
    bool _warnedIndexFormat;

    // The index list is the first Length entries of a store that may be longer, so a list rewritten with a changing
    // length (a mesh refined step by step) reuses it.
    sealed class SubMesh(int[] indices, MeshTopology topology)
    {
        int[] _store = indices;
        int _length = indices.Length;

        public MeshTopology Topology { get; private set; } = topology;
        public ReadOnlySpan<int> Indices => _store.AsSpan(0, _length);
        /// <summary>The backing array: its first <see cref="Indices"/>.Length entries are the list.</summary>
        public int[] Store => _store;
        public int TriangleCount => Topology == MeshTopology.Quads ? _length / 4 * 2 : _length / 3;

        /// <summary>Copies <paramref name="indices"/> in as a list of <paramref name="topology"/>, reusing the store when
        /// it has room (growing past it leaves a quarter of headroom; below half of it the store is reallocated).</summary>
        public void Write(ReadOnlySpan<int> indices, MeshTopology topology)
        {
            int n = indices.Length;
            if (n > _store.Length || n < _store.Length / 2)
            {
                int cap = n > _store.Length && _store.Length > 0 ? n + n / 4 : n;
                _store = cap == n ? GC.AllocateUninitializedArray<int>(n) : new int[cap];
            }
            indices.CopyTo(_store);
            _length = n;
            Topology = topology;
        }

        /// <summary>Takes <paramref name="store"/> itself as the list's storage, its first <paramref name="length"/> entries in use.</summary>
        public void Adopt(int[] store, int length, MeshTopology topology)
        {
            _store = store;
            _length = length;
            Topology = topology;
        }
    }

    /// <summary>Index width asked of the backend; <see cref="IndexFormat.UInt16"/> for a new mesh. Only callers change it.</summary>
    public IndexFormat IndexFormat
    {
        get { ThrowIfDisposed(); return _indexFormat; }
        set
        {
            ThrowIfDisposed();
            if (_indexFormat == value) return;
            _indexFormat = value;
            GpuDirtyFlags |= GpuDirty.Indices;
            if (value == IndexFormat.UInt16) foreach (var s in _subMeshes) WarnIfIndexOverflow(s.Indices);
        }
    }

    /// <summary>Number of submeshes (at least 1). Growing adds empty triangle submeshes; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get { ThrowIfDisposed(); return _subMeshes.Count; }
        set
        {
            ThrowIfDisposed();
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one submesh.");
            if (value == _subMeshes.Count) return;
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
            IndicesChanged();
        }
    }

    /// <summary>Triangles of every submesh concatenated (quads as two triangles each), 3 vertex indices per triangle (copy).
    /// Setting makes a single triangle submesh.</summary>
    public int[] Triangles
    {
        get
        {
            ThrowIfDisposed();
            int n = 0;
            foreach (var s in _subMeshes) n += s.TriangleCount;
            var r = new int[n * 3];
            int o = 0;
            foreach (var s in _subMeshes) o += WriteTriangles(s, r.AsSpan(o));
            return r;
        }
        set
        {
            ThrowIfDisposed();
            _subMeshes.Clear();
            _subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
            SetIndices(value ?? [], MeshTopology.Triangles, 0);
        }
    }

    /// <summary>Total triangles over all submeshes (quads count twice).</summary>
    public int TriangleCount
    {
        get
        {
            ThrowIfDisposed();
            int n = 0;
            foreach (var s in _subMeshes) n += s.TriangleCount;
            return n;
        }
    }

    /// <summary>Sets submesh <paramref name="submesh"/> to triangles, 3 vertex indices each.</summary>
    public void SetTriangles(int[] triangles, int submesh) => SetIndices(triangles, MeshTopology.Triangles, submesh);

    /// <summary>Sets submesh <paramref name="submesh"/> to triangles copied from <paramref name="triangles"/>, reusing the
    /// submesh's storage when it has room (no allocation for a list that changes length from step to step).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh)
    {
        ThrowIfDisposed();
        CheckSubMesh(submesh);
        _subMeshes[submesh].Write(triangles, MeshTopology.Triangles);
        WarnIfIndexOverflow(triangles);
        IndicesChanged();
    }


    /// <summary>Sets the index list of a submesh (copied). Values are not checked against the vertex count here
    /// (see <see cref="MeshValidator"/>); values above 65,535 on a 16-bit mesh are kept and logged once per mesh.</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int submesh)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(indices);
        CheckSubMesh(submesh);
        _subMeshes[submesh].Write(indices, topology);
        WarnIfIndexOverflow(indices);
        IndicesChanged();
    }

    /// <summary>Triangles of one submesh, 3 indices each (copy); quads (a, b, c, d) read as (a, b, c), (a, c, d).</summary>
    public int[] GetTriangles(int submesh)
    {
        ThrowIfDisposed();
        CheckSubMesh(submesh);
        var s = _subMeshes[submesh];
        var r = new int[s.TriangleCount * 3];
        WriteTriangles(s, r);
        return r;
    }

    /// <summary>The index list of one submesh as stored, in its own topology (copy).</summary>
    public int[] GetIndices(int submesh)
    {
        ThrowIfDisposed();
        CheckSubMesh(submesh);
        return _subMeshes[submesh].Indices.ToArray();
    }

    /// <summary>The stored index list of one submesh, read-only, no copy.</summary>
    public ReadOnlySpan<int> GetIndicesSpan(int submesh)
    {
        ThrowIfDisposed();
        CheckSubMesh(submesh);
        return _subMeshes[submesh].Indices;
    }

    public MeshTopology GetTopology(int submesh)
    {
        ThrowIfDisposed();
        CheckSubMesh(submesh);
        return _subMeshes[submesh].Topology;
    }

    /// <summary>Corners of triangle <paramref name="triangleIndex"/> in the order of <see cref="Triangles"/>.</summary>
    internal bool TryGetTriangle(int triangleIndex, out int a, out int b, out int c)
    {
        ThrowIfDisposed();
        a = b = c = 0;
        if (triangleIndex < 0) return false;
        foreach (var s in _subMeshes)
        {
            int n = s.TriangleCount;
            if (triangleIndex >= n) { triangleIndex -= n; continue; }
            var idx = s.Indices;
            if (s.Topology == MeshTopology.Triangles)
            {
                int o = triangleIndex * 3;
                a = idx[o]; b = idx[o + 1]; c = idx[o + 2];
            }
            else
            {
                int o = triangleIndex / 2 * 4;
                a = idx[o];
                if ((triangleIndex & 1) == 0) { b = idx[o + 1]; c = idx[o + 2]; }
                else { b = idx[o + 2]; c = idx[o + 3]; }
            }
            return true;
        }
        return false;
    }

    /// <summary>What <see cref="Triangles"/> returns, without a copy when the mesh is one triangle submesh (the usual
    /// case); other meshes get the copy. Read-only.</summary>
    public ReadOnlySpan<int> TrianglesSpan
    {
        get
        {
            ThrowIfDisposed();
            if (_subMeshes.Count == 1 && _subMeshes[0].Topology == MeshTopology.Triangles)
            {
                var idx = _subMeshes[0].Indices;
                return idx[..(idx.Length / 3 * 3)];
            }
            return Triangles;
        }
    }

    /// <summary>True when <see cref="Triangles"/> would equal <paramref name="triangles"/>; compares in place, no copy.</summary>
    public bool TrianglesEqual(ReadOnlySpan<int> triangles)
    {
        ThrowIfDisposed();
        int o = 0;
        Span<int> quad = stackalloc int[6];
        foreach (var s in _subMeshes)
        {
            var idx = s.Indices;
            if (s.Topology == MeshTopology.Triangles)
            {
                int n = idx.Length / 3 * 3;
                if (triangles.Length - o < n || !idx[..n].SequenceEqual(triangles.Slice(o, n))) return false;
                o += n;
                continue;
            }
            for (int q = 0; q + 3 < idx.Length; q += 4)
            {
                quad[0] = idx[q]; quad[1] = idx[q + 1]; quad[2] = idx[q + 2];
                quad[3] = idx[q]; quad[4] = idx[q + 2]; quad[5] = idx[q + 3];
                if (triangles.Length - o < 6 || !quad.SequenceEqual(triangles.Slice(o, 6))) return false;
                o += 6;
            }
        }
        return o == triangles.Length;
    }

    // Writes a submesh as triangles into dst; returns the number of ints written.
    static int WriteTriangles(SubMesh s, Span<int> dst)
    {
        var idx = s.Indices;
        if (s.Topology == MeshTopology.Triangles)
        {
            int n = idx.Length / 3 * 3;
            idx[..n].CopyTo(dst);
            return n;
        }
        int o = 0;
        for (int q = 0; q + 3 < idx.Length; q += 4)
        {
            dst[o++] = idx[q]; dst[o++] = idx[q + 1]; dst[o++] = idx[q + 2];
            dst[o++] = idx[q]; dst[o++] = idx[q + 2]; dst[o++] = idx[q + 3];
        }
        return o;
    }

    void WarnIfIndexOverflow(ReadOnlySpan<int> indices)
    {
        if (_indexFormat != IndexFormat.UInt16 || _warnedIndexFormat) return;
        foreach (int i in indices)
        {
            if (i <= ushort.MaxValue) continue;
            _warnedIndexFormat = true;
            Log.Warning($"Mesh '{_name}': index {i} does not fit 16-bit indices; set IndexFormat to UInt32. Kept as given.");
            return;
        }
    }

    void IndicesChanged()
    {
        TopologyVersion++;
        GpuDirtyFlags |= GpuDirty.Indices;
    }

    void CheckSubMesh(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"Mesh '{_name}' has {_subMeshes.Count} submeshes.");
    }
}
