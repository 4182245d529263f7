using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// GPU copies of meshes: one vertex array per mesh with a buffer per channel and one element buffer of 32-bit indices
/// holding every submesh (quads split into triangles), with each submesh's index range.
/// Dirty meshes re-upload only the channels that changed; buffers grow with the vertex and index counts.
/// </summary>
sealed unsafe class GpuMeshCache
{
    // Attribute locations shared with Shaders/mesh.vert.
    public const uint AttrPosition = 0, AttrNormal = 1, AttrColor = 2, AttrUv0 = 3, AttrTangent = 4, AttrUv3 = 5, AttrUv1 = 6, AttrUv2 = 7;

    public sealed class GpuMesh
    {
        public uint Vao;
        // Buffers: positions (float3), normals (float3), colours (float4 RGBA), uv0 (float4, xy used),
        // tangents (float4, w = ±1), uv3 (float4: x = sculpt mask, 1 = free), uv1 and uv2 (float4, for UV-space
        // drawing on those channels), elements (uint32).
        public uint Pos, Nrm, Col, Uv0, Tan, Uv3, Uv1, Uv2, Ebo;
        public int VertexCapacity, IndexCapacity;
        public int VertexCount;
        /// <summary>Start (in indices) and count of each submesh in the element buffer.</summary>
        public (int Start, int Count)[] Ranges = [];
        public WeakReference<Mesh> Owner = null!;
        public int LastFrame = -1;
        /// <summary>Every vertex's mask value (uv3 x) is at least 1: the mask overlay would leave every pixel as it is.</summary>
        public bool MaskFree;
    }

    readonly ConditionalWeakTable<Mesh, GpuMesh> _byMesh = new();
    readonly List<GpuMesh> _all = new();

    public int Count => _all.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded or refreshed as its dirty flags ask.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.IsDisposed || mesh.VertexCount == 0) return null;
        if (!_byMesh.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            _byMesh.Add(mesh, g);
            _all.Add(g);
            Upload(mesh, g, GpuDirty.All);
            mesh.ClearGpuDirty(GpuDirty.All);
            UploadRanges(mesh, g, GpuDirty.All); // only clears them: everything went up
            return g;
        }
        var dirty = mesh.GpuDirtyFlags;
        if (dirty != GpuDirty.None)
        {
            Upload(mesh, g, dirty);
            mesh.ClearGpuDirty(dirty);
        }
        if (mesh.HasGpuRanges) UploadRanges(mesh, g, dirty);
        return g;
    }

    /// <summary>Bytes and buffer writes sent to the GPU for vertex channels and indices since start (for benchmarks and
    /// checks of partial uploads).</summary>
    public static long UploadedBytes, UploadCalls;

    // Channels written in place: only their dirty ranges go up (glBufferSubData), unless this frame's full upload of
    // that channel covered them already.
    static void UploadRanges(Mesh mesh, GpuMesh g, GpuDirty uploaded)
    {
        int n = mesh.VertexCount;
        if (mesh.TakeGpuRange(MeshChannel.Positions, out int s, out int c) && (uploaded & GpuDirty.Positions) == 0)
            WriteRange(g.Pos, mesh.VerticesSpan, s, c);
        if (mesh.TakeGpuRange(MeshChannel.Normals, out s, out c) && (uploaded & GpuDirty.Normals) == 0 && mesh.NormalsSpan.Length == n)
            WriteRange(g.Nrm, mesh.NormalsSpan, s, c);
        bool other = (uploaded & GpuDirty.Other) != 0;
        if (mesh.TakeGpuRange(MeshChannel.Colors, out s, out c) && !other && mesh.ColorsSpan.Length == n)
            WriteRange(g.Col, System.Runtime.InteropServices.MemoryMarshal.Cast<Color, Vector4>(mesh.ColorsSpan), s, c);
        if (mesh.TakeGpuRange(MeshChannel.Uv0, out s, out c) && !other && mesh.GetUVSpan(0).Length == n)
            WriteRange(g.Uv0, mesh.GetUVSpan(0), s, c);
        if (mesh.TakeGpuRange(MeshChannel.Uv3, out s, out c) && !other && mesh.GetUVSpan(3).Length == n)
        {
            WriteRange(g.Uv3, mesh.GetUVSpan(3), s, c);
            // A free mask stays free when the written range is; a masked one may have become free: look at it all.
            g.MaskFree = g.MaskFree ? AllFree(mesh.GetUVSpan(3).Slice(s, c), c) : AllFree(mesh.GetUVSpan(3), n);
        }
        if (mesh.TakeGpuRange(MeshChannel.Uv1, out s, out c) && !other && mesh.GetUVSpan(1).Length == n)
            WriteRange(g.Uv1, mesh.GetUVSpan(1), s, c);
        if (mesh.TakeGpuRange(MeshChannel.Uv2, out s, out c) && !other && mesh.GetUVSpan(2).Length == n)
            WriteRange(g.Uv2, mesh.GetUVSpan(2), s, c);
    }

    static void WriteRange<T>(uint vbo, ReadOnlySpan<T> data, int start, int count) where T : unmanaged
    {
        if (count <= 0) return;
        fixed (T* p = data.Slice(start, count)) Rlgl.UpdateVertexBuffer(vbo, p, count * sizeof(T), start * sizeof(T));
        UploadedBytes += (long)count * sizeof(T);
        UploadCalls++;
    }

    void Upload(Mesh mesh, GpuMesh g, GpuDirty dirty)
    {
        int n = mesh.VertexCount;
        if (g.Vao == 0 || n > g.VertexCapacity)
        {
            FreeVertexBuffers(g);
            // Room to grow for meshes that change size often (remeshing, subdivision).
            int cap = g.VertexCapacity == 0 ? n : System.Math.Max(n, g.VertexCapacity + g.VertexCapacity / 2);
            g.VertexCapacity = cap;
            g.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(g.Vao);
            g.Pos = MakeBuffer(AttrPosition, 3, cap * 12);
            g.Nrm = MakeBuffer(AttrNormal, 3, cap * 12);
            g.Col = MakeBuffer(AttrColor, 4, cap * 16);
            g.Uv0 = MakeBuffer(AttrUv0, 4, cap * 16);
            g.Tan = MakeBuffer(AttrTangent, 4, cap * 16);
            g.Uv3 = MakeBuffer(AttrUv3, 4, cap * 16);
            g.Uv1 = MakeBuffer(AttrUv1, 4, cap * 16);
            g.Uv2 = MakeBuffer(AttrUv2, 4, cap * 16);
            g.Ebo = 0; g.IndexCapacity = 0;
            Rlgl.DisableVertexArray();
            dirty = GpuDirty.All;
        }
        g.VertexCount = n;
        if ((dirty & GpuDirty.Positions) != 0) Write(g.Pos, mesh.VerticesSpan);
        if ((dirty & GpuDirty.Normals) != 0) WriteOrFill(g.Nrm, mesh.NormalsSpan, n, Vector3.Zero);
        if ((dirty & GpuDirty.Other) != 0)
        {
            WriteOrFill(g.Col, System.Runtime.InteropServices.MemoryMarshal.Cast<Color, Vector4>(mesh.ColorsSpan), n, Vector4.One);
            WriteOrFill(g.Uv0, mesh.GetUVSpan(0), n, Vector4.Zero);
            WriteOrFill(g.Uv3, mesh.GetUVSpan(3), n, new Vector4(1, 0, 0, 0));
            g.MaskFree = AllFree(mesh.GetUVSpan(3), n);
            WriteOrFill(g.Uv1, mesh.GetUVSpan(1), n, Vector4.Zero);
            WriteOrFill(g.Uv2, mesh.GetUVSpan(2), n, Vector4.Zero);
            WriteOrFill(g.Tan, mesh.TangentsSpan, n, new Vector4(1, 0, 0, 1));
        }
        if ((dirty & GpuDirty.Indices) != 0) UploadIndices(mesh, g);
    }

    // True when every one of the first n mask values (x) is at least 1 (a missing channel reads as free); NaN is masked.
    static bool AllFree(ReadOnlySpan<Vector4> uv3, int n)
    {
        if (uv3.Length < n) return uv3.Length == 0;
        for (int i = 0; i < n; i++) if (!(uv3[i].X >= 1f)) return false;
        return true;
    }

    static uint MakeBuffer(uint attr, int components, int bytes)
    {
        uint id = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(attr, components, GlNative.GL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(attr);
        return id;
    }

    static void Write<T>(uint vbo, ReadOnlySpan<T> data) where T : unmanaged
    {
        if (data.Length == 0) return;
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(vbo, p, data.Length * sizeof(T), 0);
        UploadedBytes += (long)data.Length * sizeof(T);
        UploadCalls++;
    }

    static void WriteOrFill<T>(uint vbo, ReadOnlySpan<T> data, int n, T fill) where T : unmanaged
    {
        if (data.Length >= n) { Write(vbo, data[..n]); return; }
        var tmp = ArrayPool<T>.Shared.Rent(n);
        try
        {
            data.CopyTo(tmp);
            tmp.AsSpan(data.Length, n - data.Length).Fill(fill);
            Write(vbo, new ReadOnlySpan<T>(tmp, 0, n));
        }
        finally { ArrayPool<T>.Shared.Return(tmp); }
    }

    static void UploadIndices(Mesh mesh, GpuMesh g)
    {
        int subs = mesh.SubMeshCount, total = 0;
        for (int s = 0; s < subs; s++)
        {
            int len = mesh.GetIndicesSpan(s).Length;
            total += mesh.GetTopology(s) == MeshTopology.Quads ? len / 4 * 6 : len / 3 * 3;
        }
        if (g.Ranges.Length != subs) g.Ranges = new (int, int)[subs];
        var buf = ArrayPool<uint>.Shared.Rent(System.Math.Max(total, 1));
        try
        {
            int o = 0;
            for (int s = 0; s < subs; s++)
            {
                var idx = mesh.GetIndicesSpan(s);
                int start = o;
                if (mesh.GetTopology(s) == MeshTopology.Quads)
                    for (int q = 0; q + 3 < idx.Length; q += 4)
                    {
                        buf[o++] = (uint)idx[q]; buf[o++] = (uint)idx[q + 1]; buf[o++] = (uint)idx[q + 2];
                        buf[o++] = (uint)idx[q]; buf[o++] = (uint)idx[q + 2]; buf[o++] = (uint)idx[q + 3];
                    }
                else
                {
                    int m = idx.Length / 3 * 3;
                    for (int i = 0; i < m; i++) buf[o++] = (uint)idx[i];
                }
                g.Ranges[s] = (start, o - start);
            }
            // Indices out of range would read past the vertex buffers: draw such submeshes as empty.
            int vc = g.VertexCount;
            for (int s = 0; s < subs; s++)
            {
                var (st, c) = g.Ranges[s];
                for (int i = st; i < st + c; i++)
                    if (buf[i] >= (uint)vc) { g.Ranges[s] = (st, 0); break; }
            }
            Rlgl.EnableVertexArray(g.Vao);
            if (g.Ebo == 0 || total > g.IndexCapacity)
            {
                if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
                int cap = System.Math.Max(total, g.IndexCapacity + g.IndexCapacity / 2);
                cap = System.Math.Max(cap, 3);
                g.Ebo = Rlgl.LoadVertexBufferElement(null, cap * 4, true);
                g.IndexCapacity = cap;
            }
            fixed (uint* p = buf) if (total > 0) Rlgl.UpdateVertexBufferElements(g.Ebo, p, total * 4, 0);
            UploadedBytes += (long)total * 4;
            UploadCalls++;
            Rlgl.DisableVertexArray();
        }
        finally { ArrayPool<uint>.Shared.Return(buf); }
    }

    uint _streamEbo;

    /// <summary>
    /// Draws a list of the mesh's triangles (vertex indices, three each) with the program and state already set, through
    /// one element buffer refilled per call. A list with an index outside the vertices draws nothing.
    /// </summary>
    public void DrawIndices(GpuMesh g, ReadOnlySpan<int> indices)
    {
        int n = indices.Length / 3 * 3;
        if (n == 0) return;
        uint vc = (uint)g.VertexCount;
        foreach (int i in indices[..n]) if ((uint)i >= vc) return;
        if (_streamEbo == 0) { uint id; GlNative.GenBuffers(1, &id); _streamEbo = id; }
        Rlgl.EnableVertexArray(g.Vao);
        GlNative.BindBuffer(GlNative.GL_ELEMENT_ARRAY_BUFFER, (int)_streamEbo);
        fixed (int* p = indices) GlNative.BufferData(GlNative.GL_ELEMENT_ARRAY_BUFFER, n * 4, p, GlNative.GL_STREAM_DRAW);
        GlNative.DrawElements(GlNative.GL_TRIANGLES, n, GlNative.GL_UNSIGNED_INT, 0);
        // The element binding belongs to the vertex array: give it its own buffer back.
        GlNative.BindBuffer(GlNative.GL_ELEMENT_ARRAY_BUFFER, (int)g.Ebo);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Frees the element buffer of <see cref="DrawIndices"/>.</summary>
    public void FreeStream()
    {
        if (_streamEbo == 0) return;
        uint id = _streamEbo;
        GlNative.DeleteBuffers(1, &id);
        _streamEbo = 0;
    }

    /// <summary>Draws one submesh's triangles with the program and state already set.</summary>
    public static void Draw(GpuMesh g, int subMesh, int mode = GlNative.GL_TRIANGLES)
    {
        if ((uint)subMesh >= (uint)g.Ranges.Length) return;
        var (start, count) = g.Ranges[subMesh];
        if (count == 0) return;
        Rlgl.EnableVertexArray(g.Vao);
        GlNative.DrawElements(mode, count, GlNative.GL_UNSIGNED_INT, (nint)(start * 4));
        Rlgl.DisableVertexArray();
    }

    /// <summary>Frees the GPU copies of meshes that were collected or disposed.</summary>
    public int ReleaseUnused()
    {
        int freed = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var g = _all[i];
            if (g.Owner.TryGetTarget(out var m) && !m.IsDisposed) continue;
            if (m != null) _byMesh.Remove(m);
            FreeVertexBuffers(g);
            _all.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void Clear()
    {
        foreach (var g in _all) FreeVertexBuffers(g);
        _all.Clear();
        _byMesh.Clear();
    }

    static void FreeVertexBuffers(GpuMesh g)
    {
        if (g.Vao == 0) return;
        foreach (var b in new[] { g.Pos, g.Nrm, g.Col, g.Uv0, g.Tan, g.Uv3, g.Uv1, g.Uv2, g.Ebo })
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexArray(g.Vao);
        g.Vao = 0; g.Pos = g.Nrm = g.Col = g.Uv0 = g.Tan = g.Uv3 = g.Uv1 = g.Uv2 = g.Ebo = 0;
        g.IndexCapacity = 0;
    }
}
