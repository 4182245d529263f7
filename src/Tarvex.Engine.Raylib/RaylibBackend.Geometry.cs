/*
 * Draws overlay points and lines from GPU buffers that outlive the frame, and single meshes on
 * request. DrawOverlayGeometry passes each non-empty item through Sync, which creates or grows its
 * buffers and uploads only what changed, then issues the draw call. The GPU record hangs on the
 * item itself and is also listed in _geometries beside a weak reference, so ReleaseUnusedGeometry
 * can free the buffers after the item has been collected. UnloadGeometry frees all listed buffers
 * and the points program. Both draw methods pair a successful Begin3D with End3D in a finally
 * block.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

// GPU overlay points and lines whose buffers persist between frames, and meshes drawn without a renderer.
public sealed unsafe partial class RaylibBackend
{
    /// <summary>GPU side of an <see cref="OverlayGeometry"/>, kept in its BackendHandle.</summary>
    sealed class GpuGeometry
    {
        /// <summary>
        /// OpenGL object names, where 0 means not created; Vao == 0 also tells Sync and
        /// FreeGeometry that the whole set is absent.
        /// </summary>
        public uint Vao, Pos, Col, Ebo, Inst;
        /// <summary>
        /// Capacities count elements, not bytes, and may exceed the counts in use.
        /// </summary>
        public int VertexCapacity, IndexCapacity, IndexCount, InstanceCapacity, InstanceCount;
        /// <summary>
        /// Versions of the data last uploaded; -1 marks a channel as not uploaded yet.
        /// </summary>
        public int PositionsVersion = -1, ColorsVersion = -1, IndicesVersion = -1, InstancesVersion = -1;
        public bool IndicesValid;
        /// <summary>
        /// Vertex count the indices were last checked against.
        /// </summary>
        public int CheckedVertices = -1;
    }

    GpuProgram? _points;
    /// <summary>Vertex attribute of the per-copy points of instanced overlay lines.</summary>
    const uint AttrInstance = 8;
    /// <summary>
    /// The owner is held weakly so this list does not keep it alive, while the GPU record is held
    /// strongly because its buffer names are still needed once the owner is gone.
    /// </summary>
    readonly List<(WeakReference<OverlayGeometry> Owner, GpuGeometry Gpu)> _geometries = new();

    /// <summary>Buffers written for overlay geometry since start (tests and benchmarks: zero while nothing changes).</summary>
    public int GeometryUploads { get; private set; }
    /// <summary>
    /// Time spent inside the driver's draw calls of overlay geometry since start (benchmarks: under software GL the
    /// driver shades vertices on the calling thread, work a graphics card does).
    /// </summary>
    public TimeSpan GeometryDrawCallTime { get; private set; }

    public void DrawOverlayGeometry(Camera camera, IReadOnlyList<OverlayGeometry> items)
    {
        // Both exits come before the try block, so End3D runs only after a Begin3D that returned
        // true.
        if (items.Count == 0 || !Begin3D(camera, out _, readsDepth: false)) return;
        try
        {
            _points ??= GpuProgram.Load("points.vert", "points.frag");
            var p = _points;
            Rlgl.EnableShader(p.Id);
            p.Set("uView", camera.WorldToCameraMatrix);
            p.Set("uProj", camera.ProjectionMatrix);
            p.Set("uDepthBias", 0.0004f);
            GlNative.Enable(GlNative.GL_PROGRAM_POINT_SIZE);
            GlNative.Disable(GlNative.GL_CULL_FACE);
            GlNative.Enable(GlNative.GL_BLEND);
            // Overlays write no depth, so a blended item does not hide a later one through the
            // depth buffer.
            GlNative.DepthMask(0);
            foreach (var g in items)
            {
                if (g.VertexCount == 0) continue;
                // Must come before the vertex array is bound for drawing, because Sync binds and
                // unbinds vertex arrays itself.
                var gpu = Sync(g);
                p.Set("uModel", g.LocalToWorld);
                p.Set("uColor", g.Color.ToVector4());
                p.Set("uUseColors", g.HasColors ? 1 : 0);
                OverlayDepth(g.DepthTest);
                Rlgl.EnableVertexArray(gpu.Vao);
                // The enabled state is stored in the vertex array and persists between frames, so
                // it is set on each draw to follow HasColors.
                if (g.HasColors) Rlgl.EnableVertexAttribute(GpuMeshCache.AttrColor);
                else Rlgl.DisableVertexAttribute(GpuMeshCache.AttrColor);
                if (g is OverlayPoints pts)
                {
                    // Sizes below one pixel are raised to 1.
                    p.Set("uPointSize", System.Math.Max(1f, pts.Size));
                    p.Set("uRound", pts.Shape == PointShape.Round ? 1 : 0);
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    GlNative.DrawArrays(GlNative.GL_POINTS, 0, g.VertexCount);
                    // Measures the time the calling thread spends in the call, not when the GPU
                    // finishes.
                    GeometryDrawCallTime += System.Diagnostics.Stopwatch.GetElapsedTime(t0);
                }
                else if (gpu.IndicesValid && gpu.IndexCount > 0)
                {
                    p.Set("uPointSize", 1f);
                    p.Set("uRound", 0);
                    p.Set("uInstanced", gpu.InstanceCount > 0 ? 1 : 0);
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    if (gpu.InstanceCount > 0) GlNative.DrawElementsInstanced(GlNative.GL_LINES, gpu.IndexCount, GlNative.GL_UNSIGNED_INT, 0, gpu.InstanceCount);
                    else GlNative.DrawElements(GlNative.GL_LINES, gpu.IndexCount, GlNative.GL_UNSIGNED_INT, 0);
                    GeometryDrawCallTime += System.Diagnostics.Stopwatch.GetElapsedTime(t0);
                    // The points branch does not set this uniform, so leaving it at 1 would make a
                    // following points item draw as instanced.
                    p.Set("uInstanced", 0);
                }
                Rlgl.DisableVertexArray();
            }
            GlNative.Disable(GlNative.GL_PROGRAM_POINT_SIZE);
        }
        finally { End3D(); }
    }

    /// <summary>The GPU buffers of a geometry, writing only the channels whose versions changed.</summary>
    GpuGeometry Sync(OverlayGeometry g)
    {
        if (g.BackendHandle is not GpuGeometry gpu)
        {
            gpu = new GpuGeometry();
            g.BackendHandle = gpu;
            _geometries.Add((new WeakReference<OverlayGeometry>(g), gpu));
        }
        int n = g.VertexCount;
        // Growing replaces the whole set of buffers; a shrinking vertex count keeps them and
        // simply uses less.
        if (gpu.Vao == 0 || n > gpu.VertexCapacity)
        {
            FreeGeometry(gpu);
            // Grows by at least half to avoid reallocating on each small increase: from 100, a
            // need of 101 gives 150 and a need of 400 gives 400. FreeGeometry leaves
            // VertexCapacity alone, so the old value is still available here.
            gpu.VertexCapacity = System.Math.Max(n, gpu.VertexCapacity + gpu.VertexCapacity / 2);
            gpu.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.Vao);
            // 12 bytes is one Vector3. The attribute call below captures the buffer bound at that
            // moment, so it has to follow its own buffer's creation.
            gpu.Pos = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity * 12, true);
            Rlgl.SetVertexAttribute(GpuMeshCache.AttrPosition, 3, GlNative.GL_FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(GpuMeshCache.AttrPosition);
            gpu.Col = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity * 4, true);
            // Four bytes per vertex, normalised so that 0 to 255 reaches the shader as 0 to 1.
            Rlgl.SetVertexAttribute(GpuMeshCache.AttrColor, 4, GlNative.GL_UNSIGNED_BYTE, true, 0, 0);
            Rlgl.DisableVertexArray();
            // The new buffers are empty, so the versions are reset to make the checks below upload
            // the channels again.
            gpu.PositionsVersion = gpu.ColorsVersion = gpu.IndicesVersion = gpu.InstancesVersion = -1;
        }
        if (gpu.PositionsVersion != g.PositionsVersion)
        {
            fixed (Vector3* p = g.Positions) Rlgl.UpdateVertexBuffer(gpu.Pos, p, n * 12, 0);
            gpu.PositionsVersion = g.PositionsVersion;
            GeometryUploads++;
        }
        if (gpu.ColorsVersion != g.ColorsVersion)
        {
            // Without colours nothing is written, but the version is still recorded so the check
            // does not repeat each frame.
            if (g.HasColors) fixed (Color32* p = g.Colors) Rlgl.UpdateVertexBuffer(gpu.Col, p, n * 4, 0);
            gpu.ColorsVersion = g.ColorsVersion;
            GeometryUploads++;
        }
        // Index checks depend on the vertex count too: a change of either re-checks them.
        if (g is OverlayLines lines && (gpu.IndicesVersion != lines.IndicesVersion || gpu.CheckedVertices != n))
        {
            var idx = lines.Indices;
            gpu.IndicesValid = true;
            // The unsigned cast rejects negative indices as well: with n = 4, index 3 passes while
            // 4 and -1 fail. One bad index makes DrawOverlayGeometry skip the item's lines
            // entirely, keeping the GPU from reading past the vertices.
            foreach (int i in idx) if ((uint)i >= (uint)n) { gpu.IndicesValid = false; break; }
            // The element buffer binding belongs to the vertex array, so this one must be bound
            // while the index buffer is created and filled.
            Rlgl.EnableVertexArray(gpu.Vao);
            if (gpu.Ebo == 0 || idx.Length > gpu.IndexCapacity)
            {
                if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
                // Room for at least two indices, one line, so an empty list still gets a real
                // buffer; otherwise growth is by half, as for vertices.
                gpu.IndexCapacity = System.Math.Max(System.Math.Max(idx.Length, 2), gpu.IndexCapacity + gpu.IndexCapacity / 2);
                gpu.Ebo = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity * 4, true);
            }
            fixed (int* p = idx) if (idx.Length > 0) Rlgl.UpdateVertexBufferElements(gpu.Ebo, p, idx.Length * 4, 0);
            Rlgl.DisableVertexArray();
            gpu.IndexCount = idx.Length;
            gpu.IndicesVersion = lines.IndicesVersion;
            gpu.CheckedVertices = n;
            GeometryUploads++;
        }
        if (g is OverlayLines copies && gpu.InstancesVersion != copies.InstancesVersion)
        {
            var pts = copies.Instances;
            Rlgl.EnableVertexArray(gpu.Vao);
            // Items without copies never allocate an instance buffer.
            if (pts.Length > 0 && (gpu.Inst == 0 || pts.Length > gpu.InstanceCapacity))
            {
                if (gpu.Inst != 0) Rlgl.UnloadVertexBuffer(gpu.Inst);
                gpu.InstanceCapacity = System.Math.Max(pts.Length, gpu.InstanceCapacity + gpu.InstanceCapacity / 2);
                gpu.Inst = Rlgl.LoadVertexBuffer(null, gpu.InstanceCapacity * 12, true);
                Rlgl.SetVertexAttribute(AttrInstance, 3, GlNative.GL_FLOAT, false, 0, 0);
                // A divisor of 1 advances this attribute once per copy instead of once per vertex,
                // so all vertices of a copy share one point.
                Rlgl.SetVertexAttributeDivisor(AttrInstance, 1);
            }
            if (pts.Length > 0)
            {
                Rlgl.EnableVertexAttribute(AttrInstance);
                fixed (Vector3* p = pts) Rlgl.UpdateVertexBuffer(gpu.Inst, p, pts.Length * 12, 0);
            }
            else Rlgl.DisableVertexAttribute(AttrInstance);
            Rlgl.DisableVertexArray();
            // Zero selects the plain, non-instanced draw call.
            gpu.InstanceCount = pts.Length;
            gpu.InstancesVersion = copies.InstancesVersion;
            GeometryUploads++;
        }
        return gpu;
    }

    static void FreeGeometry(GpuGeometry gpu)
    {
        // Makes a second call on the same record harmless, since the names are zeroed below.
        if (gpu.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(gpu.Pos);
        Rlgl.UnloadVertexBuffer(gpu.Col);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        if (gpu.Inst != 0) Rlgl.UnloadVertexBuffer(gpu.Inst);
        Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vao = gpu.Pos = gpu.Col = gpu.Ebo = gpu.Inst = 0;
        gpu.IndexCapacity = gpu.InstanceCapacity = gpu.InstanceCount = 0;
    }

    /// <summary>Frees the buffers of geometry that was collected.</summary>
    void ReleaseUnusedGeometry()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _geometries.Count - 1; i >= 0; i--)
        {
            if (_geometries[i].Owner.TryGetTarget(out _)) continue;
            FreeGeometry(_geometries[i].Gpu);
            _geometries.RemoveAt(i);
        }
    }

    void UnloadGeometry()
    {
        foreach (var (_, gpu) in _geometries) FreeGeometry(gpu);
        _geometries.Clear();
        _points?.Unload();
        // Cleared so that the next DrawOverlayGeometry loads the program again.
        _points = null;
    }

    /// <summary>
    /// Draws one submesh immediately, or all of them in order when subMesh is negative; a disposed
    /// mesh draws nothing.
    /// </summary>
    public void DrawMeshNow(Camera camera, Mesh mesh, int subMesh, Matrix4x4 localToWorld, Material material)
    {
        if (mesh.IsDisposed || !Begin3D(camera, out var vp)) return;
        try
        {
            var f = new FrameUniforms(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position, UseNoLights(camera), new Vector2(vp.W, vp.H));
            if (subMesh >= 0) DrawItem(new RenderItem(localToWorld, mesh, subMesh, material, null), f);
            else for (int s = 0; s < mesh.SubMeshCount; s++) DrawItem(new RenderItem(localToWorld, mesh, s, material, null), f);
        }
        finally { End3D(); ResetBlendState(); }
    }
}
