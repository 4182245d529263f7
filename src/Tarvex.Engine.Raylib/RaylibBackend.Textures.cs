/*
 * Work on a render texture starts by flushing Raylib's queued batch and looking the texture up in
 * the texture cache; raw GL calls follow. A custom draw gets its compiled variant from
 * CustomProgram, binds the target, sets uniforms and pass state, draws, and then restores the
 * shared GL state through End3D and ResetBlendState. Uploads and read-backs likewise undo the
 * pixel-store settings and bindings that later GL calls would trip over. An asynchronous read-back
 * begins with StartReadback, whose handle goes to PollReadback until that returns true, at which
 * point the pixel buffer returns to a small pool.
 */
using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

// Drawing into render textures: custom shader passes in UV space or from a camera, clears, tinted copies,
// GPU mips and read-backs (synchronous, and asynchronous through pixel buffer objects).
public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// A null value records a variant that failed to compile, so the failure is logged once and not
    /// retried on each draw until UnloadCustomPrograms clears the table.
    /// </summary>
    readonly Dictionary<(Shader Shader, int Pass, string Keywords), GpuProgram?> _custom = new();
    GpuProgram? _tintCopy;
    Texture2D? _greyTexture, _bumpTexture;

    /// <summary>Texels written by texture uploads since start, and the number of partial uploads (tests, benchmarks).</summary>
    public long UploadedTexels => _textures.UploadedTexels;
    public int PartialUploads => _textures.PartialUploads;

    /// <summary>Uploads the texture now when it changed (benchmarks and checks of the upload path).</summary>
    public void UploadTexture(Texture2D t) => _textures.Id(t);

    /// <summary>
    /// Goes in front of the vertex source only. The attribute locations must match those the mesh
    /// vertex arrays are set up with; note that UV 3 sits at 5, before UV 1 and 2. In UV space the
    /// 0..1 square fills the target: UV (0.25, 0.5) becomes clip position (-0.5, 0). A channel
    /// other than 1 to 3 reads UV 0.
    /// </summary>
    const string VertexPrelude = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec4 aUv0;
        layout(location = 4) in vec4 aTangent;
        layout(location = 5) in vec4 aUv3;
        layout(location = 6) in vec4 aUv1;
        layout(location = 7) in vec4 aUv2;
        uniform mat4 tv_Model;
        uniform mat4 tv_View;
        uniform mat4 tv_Proj;
        uniform int tv_UvSpace;
        uniform int tv_Coord;
        vec4 tv_Uv(int c) { return c == 1 ? aUv1 : c == 2 ? aUv2 : c == 3 ? aUv3 : aUv0; }
        // Clip position: the UV of channel tv_Coord in UV-space draws, else the camera's projection.
        vec4 tv_ObjectToClip(vec3 p)
        {
            if (tv_UvSpace != 0) { vec2 uv = tv_Uv(tv_Coord).xy; return vec4(uv * 2.0 - 1.0, 0.0, 1.0); }
            return tv_Proj * (tv_View * (tv_Model * vec4(p, 1.0)));
        }

        """;

    /// <summary>The compiled variant of a custom shader for a pass and the material's keywords; null when it does not compile.</summary>
    GpuProgram? CustomProgram(Material m, int pass)
    {
        var keywords = m.VariantKeywords();
        // The joined keyword string makes the key compare by content; the same keywords in another
        // order would count as a separate variant.
        var key = (m.Shader, pass, string.Join(' ', keywords));
        if (_custom.TryGetValue(key, out var p)) return p;
        // GLSL wants the version directive before any other code, so this text has to lead both
        // stages, with the prelude after it.
        var defines = new System.Text.StringBuilder("#version 330 core\n");
        // Lets one source hold several passes and pick its code by PASS_INDEX.
        defines.Append("#define PASS_INDEX ").Append(pass).Append('\n');
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append('\n');
        try
        {
            p = GpuProgram.FromSource(defines + VertexPrelude + m.Shader.VertexSource, defines + m.Shader.FragmentSource, $"{m.Shader.Name} pass {pass} [{key.Item3}]");
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            p = null;
        }
        // Stored for a failure as well; this is what stops a broken shader from compiling again at
        // the next draw.
        _custom[key] = p;
        return p;
    }

    void UnloadCustomPrograms()
    {
        foreach (var p in _custom.Values) p?.Unload();
        _custom.Clear();
        _tintCopy?.Unload();
        // Cleared so that the next CopyTinted loads the program again instead of using an unloaded
        // one.
        _tintCopy = null;
    }

    /// <summary>Sets every declared property of the material on the program; textures go to units from 0 up.</summary>
    void SetMaterialUniforms(GpuProgram p, Material m)
    {
        // Advances only for textures the program really uses, so unused declarations take up no
        // texture units.
        int unit = 0;
        foreach (var prop in m.Shader.PropertyDeclarations)
        {
            string n = prop.Name;
            switch (prop.Type)
            {
                case ShaderPropertyType.Float: p.Set(n, m.GetFloat(n)); break;
                case ShaderPropertyType.Int: p.Set(n, m.GetInt(n)); break;
                case ShaderPropertyType.Vector: p.Set(n, m.GetVector(n)); break;
                case ShaderPropertyType.Color: p.Set(n, m.GetColor(n).ToVector4()); break;
                case ShaderPropertyType.Matrix: p.Set(n, m.GetMatrix(n)); break;
                case ShaderPropertyType.VectorArray: p.SetArray(n, m.GetVectorArray(n)); break;
                case ShaderPropertyType.Texture:
                {
                    // A negative location means the linked program has no such uniform. Leaving
                    // here also spares the texture lookup, and the _ST and _TexelSize values are
                    // not set either.
                    if (p.Loc(n) < 0) break;
                    var tex = m.GetTexture(n);
                    uint id = tex != null ? _textures.Id(tex) : 0;
                    // Covers both a property with no texture and a texture for which the cache
                    // returned id 0.
                    if (id == 0) id = _textures.Id(DefaultTexture(prop.DefaultTexture));
                    p.SetTexture(n, unit++, id);
                    var s = m.GetTextureScale(n); var o = m.GetTextureOffset(n);
                    // Scale goes in xy and offset in zw, so a shader computes uv * _ST.xy +
                    // _ST.zw.
                    p.Set(n + "_ST", new Vector4(s.X, s.Y, o.X, o.Y));
                    // The size comes from the material's texture, not from the fallback; with none
                    // set it is 4 × 4, the size Solid creates. A 256 × 128 texture gives (1/256,
                    // 1/128, 256, 128).
                    var (w, h) = tex switch { Texture2D t2 => (t2.Width, t2.Height), RenderTexture rt => (rt.Width, rt.Height), _ => (4, 4) };
                    p.Set(n + "_TexelSize", new Vector4(1f / w, 1f / h, w, h));
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Names are matched exactly, in lower case; anything unknown gives white. Grey and bump are
    /// created on first use and then kept in their fields.
    /// </summary>
    Texture2D DefaultTexture(string name)
    {
        switch (name)
        {
            case "black": return Texture2D.BlackTexture;
            case "grey" or "gray":
                return _greyTexture ??= Solid(new Color(0.5f, 0.5f, 0.5f, 0.5f));
            case "bump":
                // Decoded as rgb * 2 - 1 this is about (0, 0, 1), a normal that leaves the surface
                // flat.
                return _bumpTexture ??= Solid(new Color(0.5f, 0.5f, 1f, 1f));
            default: return Texture2D.WhiteTexture;
        }
        static Texture2D Solid(Color c)
        {
            var t = new Texture2D(4, 4, TextureFormat.RGBA32, false);
            var px = new Color[16];
            Array.Fill(px, c);
            t.SetPixels(px);
            t.Apply();
            return t;
        }
    }

    /// <summary>
    /// The last arm also takes any value not listed, so a factor added to the enum needs its own
    /// arm here.
    /// </summary>
    static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => GlNative.GL_ZERO, BlendFactor.One => GlNative.GL_ONE,
        BlendFactor.SrcColor => GlNative.GL_SRC_COLOR, BlendFactor.OneMinusSrcColor => GlNative.GL_ONE_MINUS_SRC_COLOR,
        BlendFactor.SrcAlpha => GlNative.GL_SRC_ALPHA, BlendFactor.OneMinusSrcAlpha => GlNative.GL_ONE_MINUS_SRC_ALPHA,
        BlendFactor.DstColor => GlNative.GL_DST_COLOR, BlendFactor.OneMinusDstColor => GlNative.GL_ONE_MINUS_DST_COLOR,
        BlendFactor.DstAlpha => GlNative.GL_DST_ALPHA, _ => GlNative.GL_ONE_MINUS_DST_ALPHA,
    };

    static int GlOp(BlendOp o) => o switch
    {
        BlendOp.Subtract => GlNative.GL_FUNC_SUBTRACT, BlendOp.ReverseSubtract => GlNative.GL_FUNC_REVERSE_SUBTRACT,
        BlendOp.Min => GlNative.GL_MIN, BlendOp.Max => GlNative.GL_MAX, _ => GlNative.GL_FUNC_ADD,
    };

    /// <summary>Sets blending, depth, culling and the colour mask of a pass.</summary>
    static void ApplyState(RenderState s)
    {
        if (s.Blend)
        {
            GlNative.Enable(GlNative.GL_BLEND);
            GlNative.BlendFuncSeparate(GlFactor(s.SrcColor), GlFactor(s.DstColor), GlFactor(s.SrcAlpha), GlFactor(s.DstAlpha));
            GlNative.BlendEquationSeparate(GlOp(s.ColorOp), GlOp(s.AlphaOp));
        }
        else GlNative.Disable(GlNative.GL_BLEND);
        // OpenGL writes no depth while the depth test is off, so ZWrite has an effect only when
        // ZTest is not Disabled.
        if (s.ZTest == CompareFunction.Disabled) GlNative.Disable(GlNative.GL_DEPTH_TEST);
        else { GlNative.Enable(GlNative.GL_DEPTH_TEST); GlNative.DepthFunc(ZTest((int)s.ZTest)); }
        GlNative.DepthMask(s.ZWrite ? (byte)1 : (byte)0);
        // Which side counts as front depends on the winding set with FrontFace; BindTexture makes
        // it clockwise.
        if (s.Cull == CullMode.Off) GlNative.Disable(GlNative.GL_CULL_FACE);
        else { GlNative.Enable(GlNative.GL_CULL_FACE); GlNative.CullFace(s.Cull == CullMode.Front ? GlNative.GL_FRONT : GlNative.GL_BACK); }
        var m = s.ColorMask;
        GlNative.ColorMask((byte)((m & ColorWriteMask.Red) != 0 ? 1 : 0), (byte)((m & ColorWriteMask.Green) != 0 ? 1 : 0),
            (byte)((m & ColorWriteMask.Blue) != 0 ? 1 : 0), (byte)((m & ColorWriteMask.Alpha) != 0 ? 1 : 0));
    }

    /// <summary>Back to the blending and colour mask Raylib's batch draws with.</summary>
    static void ResetBlendState()
    {
        GlNative.BlendFuncSeparate(GlNative.GL_SRC_ALPHA, GlNative.GL_ONE_MINUS_SRC_ALPHA, GlNative.GL_ONE, GlNative.GL_ONE_MINUS_SRC_ALPHA);
        GlNative.BlendEquationSeparate(GlNative.GL_FUNC_ADD, GlNative.GL_FUNC_ADD);
        // A mask left from a pass would keep later draws and clears from writing the masked
        // channels.
        GlNative.ColorMask(1, 1, 1, 1);
    }

    /// <summary>Binds a render texture as the drawing target over its whole area.</summary>
    GpuTextureCache.RenderTarget BindTexture(RenderTexture rt)
    {
        // Shapes still queued belong to the previous target; flushed after the bind they would
        // land in this texture.
        Rlgl.DrawRenderBatchActive();
        var t = _textures.Target(rt);
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, (int)t.Fbo);
        Rlgl.Viewport(0, 0, t.Width, t.Height);
        // A clip rectangle left on would cut off draws, and clears too, since glClear obeys the
        // scissor.
        GlNative.Disable(GlNative.GL_SCISSOR_TEST);
        GlNative.FrontFace(GlNative.GL_CW);
        return t;
    }

    /// <summary>
    /// Built-in programs take the same DrawItem path as camera renders and therefore need a camera.
    /// Custom shaders go to DrawCustomToTexture, where the empty index list means the whole
    /// submesh. When the mesh cache returns null, nothing is drawn and the target stays as it was.
    /// </summary>
    public void DrawToTexture(in TextureDraw d)
    {
        var gm = _meshes.Get(d.Mesh);
        if (gm == null) return;
        var m = d.Material;
        if (m.Shader.Program != ShaderProgram.Custom)
        {
            if (d.Camera == null) { Log.Warning($"UV-space drawing needs a custom shader; {m.Shader.Name} is a built-in program"); return; }
            BindTexture(d.Target);
            try
            {
                var cam = d.Camera;
                // The size passed on is the target's, not the window's, as this draw fills the
                // texture.
                var f = new FrameUniforms(cam.WorldToCameraMatrix, cam.ProjectionMatrix, cam.Transform.Position, UseNoLights(cam), new Vector2(d.Target.Width, d.Target.Height));
                GlNative.Enable(GlNative.GL_DEPTH_TEST);
                DrawItem(new RenderItem(d.LocalToWorld, d.Mesh, d.SubMesh, m, null), f);
            }
            finally { End3D(); ResetBlendState(); }
            return;
        }
        DrawCustomToTexture(gm, d, []);
    }

    /// <summary>
    /// The first question about a variant compiles it; later ones read the cache. The pass is
    /// clamped as in DrawCustomToTexture, so both mean the same variant: pass 5 of a two-pass
    /// material is pass 1. A custom material needs at least one pass, because Math.Clamp throws
    /// when its upper bound is below zero.
    /// </summary>
    public bool CanDrawPass(Material m, int pass) =>
        m.Shader.Program != ShaderProgram.Custom || CustomProgram(m, System.Math.Clamp(pass, 0, m.PassCount - 1)) != null;

    public void DrawTrianglesToTexture(in TextureDraw d, ReadOnlySpan<int> indices)
    {
        // Short lists must stop here: DrawCustomToTexture reads fewer than three indices as a
        // request for the whole submesh.
        if (indices.Length < 3 || d.Material.Shader.Program != ShaderProgram.Custom)
        {
            if (indices.Length >= 3) Log.Warning($"UV-space drawing needs a custom shader; {d.Material.Shader.Name} is a built-in program");
            return;
        }
        var gm = _meshes.Get(d.Mesh);
        if (gm != null) DrawCustomToTexture(gm, d, indices);
    }

    /// <summary>A custom shader pass into a render texture: the draw's submesh, or the triangles <paramref name="indices"/> when given.</summary>
    void DrawCustomToTexture(GpuMeshCache.GpuMesh gm, in TextureDraw d, ReadOnlySpan<int> indices)
    {
        var m = d.Material;
        int pass = System.Math.Clamp(d.Pass, 0, m.PassCount - 1);
        var p = CustomProgram(m, pass);
        // Checked before BindTexture, so a shader that does not compile leaves the target and the
        // GL state untouched.
        if (p == null) return;
        BindTexture(d.Target);
        try
        {
            Rlgl.EnableShader(p.Id);
            var cam = d.Camera;
            p.Set("tv_Model", d.LocalToWorld);
            // Without a camera view and projection are identity: outside UV space the model matrix
            // alone then has to bring vertices into clip space.
            p.Set("tv_View", cam?.WorldToCameraMatrix ?? Matrix4x4.Identity);
            p.Set("tv_Proj", cam?.ProjectionMatrix ?? Matrix4x4.Identity);
            p.Set("tv_UvSpace", d.InUvSpace ? 1 : 0);
            p.Set("tv_Coord", d.UvChannel);
            SetMaterialUniforms(p, m);
            ApplyState(m.GetPassState(pass));
            if (indices.Length >= 3) _meshes.DrawIndices(gm, indices);
            else GpuMeshCache.Draw(gm, d.SubMesh);
        }
        finally { End3D(); ResetBlendState(); }
    }

    /// <summary>Draws a renderer's material of a custom shader (its first pass) in a camera render.</summary>
    void DrawCustomItem(GpuMeshCache.GpuMesh gm, in RenderItem item, in FrameUniforms f)
    {
        var p = CustomProgram(item.Material, 0);
        if (p == null) return;
        Rlgl.EnableShader(p.Id);
        p.Set("tv_Model", item.LocalToWorld);
        p.Set("tv_View", f.View);
        p.Set("tv_Proj", f.Proj);
        p.Set("tv_UvSpace", 0);
        p.Set("tv_Coord", 0);
        SetMaterialUniforms(p, item.Material);
        ApplyState(item.Material.GetPassState(0));
        GpuMeshCache.Draw(gm, item.SubMesh);
        ResetBlendState();
        // The pass may have switched off depth writes or the depth test, or changed its
        // comparison; the items drawn after this one would inherit that.
        GlNative.DepthMask(1);
        GlNative.Enable(GlNative.GL_DEPTH_TEST);
        GlNative.DepthFunc(GlNative.GL_LEQUAL);
    }

    public void ClearRenderTexture(RenderTexture target, Color color, bool clearDepth)
    {
        var t = BindTexture(target);
        // glClear obeys the colour and depth masks, so both are opened first; otherwise a mask
        // left by an earlier pass would keep old values in the texture.
        GlNative.ColorMask(1, 1, 1, 1);
        GlNative.ClearColor(color.R, color.G, color.B, color.A);
        GlNative.DepthMask(1);
        // Depth is cleared only when asked for and when the target has a depth attachment.
        GlNative.Clear(GlNative.GL_COLOR_BUFFER_BIT | (clearDepth && t.Depth != 0 ? GlNative.GL_DEPTH_BUFFER_BIT : 0));
        End3D();
    }

    /// <summary>
    /// Overwrites the whole of dest, as CopyState has blending off. A null source, or one with
    /// texture id 0, binds white so the sampler stays valid, and uHasSource tells the shader so.
    /// </summary>
    public void CopyTinted(Texture? source, RenderTexture dest, Color tint, bool premultiply)
    {
        _tintCopy ??= GpuProgram.Load("tint.vert", "tint.frag");
        var quad = _meshes.Get(Graphics.UnitQuad);
        if (quad == null) return;
        uint src = source != null ? _textures.Id(source) : 0;
        var (sw, sh) = source switch { Texture2D t2 => (t2.Width, t2.Height), RenderTexture rt => (rt.Width, rt.Height), _ => (1, 1) };
        BindTexture(dest);
        try
        {
            var p = _tintCopy;
            Rlgl.EnableShader(p.Id);
            p.SetTexture("uSource", 0, src != 0 ? src : _textures.Id(Texture2D.WhiteTexture));
            p.Set("uHasSource", src != 0 ? 1 : 0);
            p.Set("uSourceSize", new Vector2(sw, sh));
            p.Set("uDestSize", new Vector2(dest.Width, dest.Height));
            p.Set("uTint", tint.ToVector4());
            p.Set("uPremultiply", premultiply ? 1 : 0);
            ApplyState(CopyState);
            GpuMeshCache.Draw(quad, 0);
        }
        finally { End3D(); ResetBlendState(); }
    }

    /// <summary>
    /// With depth test and culling off, neither old depth values nor the quad's winding can reject
    /// the copy.
    /// </summary>
    static readonly RenderState CopyState = new() { Blend = false, ZTest = CompareFunction.Disabled, ZWrite = false, Cull = CullMode.Off };

    /// <summary>
    /// Copies a block of level 0 to the same position in the target. The source must hold four
    /// bytes per texel, and the rectangle must lie inside both textures; neither is checked here.
    /// </summary>
    public void WriteBlock(Texture2D source, TexelRect rect, RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        var t = _textures.Target(target);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)t.Color);
        // Rows of the block are read out of the whole level-0 store.
        GlNative.PixelStorei(GlUnpackRowLength, source.Width);
        GlNative.PixelStorei(GlUnpackAlignment, 4);
        var bytes = source.PixelBytes.Span;
        // The pointer starts at the block's first texel, and the row length set above steps over
        // the rest of each source row. With a width of 256 and a block at (10, 2) the offset is (2
        // * 256 + 10) * 4 = 2088 bytes. The cast to long keeps large textures from overflowing.
        fixed (byte* p = bytes)
            GlNative.TexSubImage2D(GlNative.GL_TEXTURE_2D, 0, rect.X, rect.Y, rect.Width, rect.Height, GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE,
                p + ((long)rect.Y * source.Width + rect.X) * 4);
        // This setting is global; left in place it would make later uploads step through their
        // rows with this texture's width.
        GlNative.PixelStorei(GlUnpackRowLength, 0);
        // Only level 0 was written, so the smaller levels would still show the old picture.
        if (t.Mips > 1) GlNative.GenerateMipmap(GlNative.GL_TEXTURE_2D);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
    }

    const int GlUnpackRowLength = 0x0CF2, GlUnpackAlignment = 0x0CF5;

    public void GenerateMips(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        var t = _textures.Target(target);
        // With a single level there is nothing to derive from level 0.
        if (t.Mips <= 1) return;
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)t.Color);
        GlNative.GenerateMipmap(GlNative.GL_TEXTURE_2D);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
    }

    /// <summary>
    /// Waits for the GPU, unlike StartReadback. The level must exist in the texture; rows come
    /// bottom first.
    /// </summary>
    public Color[] ReadPixelsFloat(RenderTexture source, int mipLevel)
    {
        Rlgl.DrawRenderBatchActive();
        var t = _textures.Target(source);
        // Each level halves the size but never goes below 1: 256 × 64 at level 7 is 2 × 1.
        int w = System.Math.Max(1, t.Width >> mipLevel), h = System.Math.Max(1, t.Height >> mipLevel);
        var result = new Color[w * h];
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)t.Color);
        GlNative.PixelStorei(GlNative.GL_PACK_ALIGNMENT, 4);
        fixed (Color* p = result) GlNative.GetTexImage(GlNative.GL_TEXTURE_2D, mipLevel, GlNative.GL_RGBA, GlNative.GL_FLOAT, p);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
        return result;
    }

    /// <summary>
    /// The handle StartReadback gives out. It keeps the size as it was at the start, so
    /// PollReadback does not depend on the render texture, and the same size yields the byte count
    /// under which the buffer returns to the pool.
    /// </summary>
    sealed class PendingReadback
    {
        public uint Pbo;
        public nint Fence;
        public int Width, Height;
    }

    // Pixel buffers of finished read-backs, reused by size: a 4096² read needs 64 MB, not worth allocating each time.
    readonly List<(uint Pbo, long Bytes)> _freePbos = new();

    /// <summary>
    /// Only an exact byte count is reused, so 1024 × 512 and 512 × 1024 can share a buffer. A
    /// buffer taken leaves the list, which keeps two pending reads from writing into the same one.
    /// </summary>
    uint TakePbo(long bytes)
    {
        for (int i = 0; i < _freePbos.Count; i++)
            if (_freePbos[i].Bytes == bytes) { uint id = _freePbos[i].Pbo; _freePbos.RemoveAt(i); return id; }
        uint pbo;
        GlNative.GenBuffers(1, &pbo);
        GlNative.BindBuffer(GlNative.GL_PIXEL_PACK_BUFFER, (int)pbo);
        // Null data reserves the storage without filling it.
        GlNative.BufferData(GlNative.GL_PIXEL_PACK_BUFFER, (nint)bytes, null, GlNative.GL_STREAM_READ);
        GlNative.BindBuffer(GlNative.GL_PIXEL_PACK_BUFFER, 0);
        return pbo;
    }

    /// <summary>
    /// Call only once the GPU has finished with the buffer and it is unmapped, since the next
    /// TakePbo may hand it out. Returns go to the end of the list and a fifth one deletes the
    /// buffer at the front.
    /// </summary>
    void ReturnPbo(uint pbo, long bytes)
    {
        _freePbos.Add((pbo, bytes));
        // Keep a few; older ones go.
        while (_freePbos.Count > 4)
        {
            uint old = _freePbos[0].Pbo;
            GlNative.DeleteBuffers(1, &old);
            _freePbos.RemoveAt(0);
        }
    }

    /// <summary>
    /// The caller must poll the handle until PollReadback returns true; before that the fence and
    /// the buffer are not released.
    /// </summary>
    public object StartReadback(RenderTexture source)
    {
        Rlgl.DrawRenderBatchActive();
        var t = _textures.Target(source);
        var r = new PendingReadback { Width = t.Width, Height = t.Height };
        r.Pbo = TakePbo((long)t.Width * t.Height * 4);
        GlNative.BindBuffer(GlNative.GL_PIXEL_PACK_BUFFER, (int)r.Pbo);
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, (int)t.Fbo);
        GlNative.PixelStorei(GlNative.GL_PACK_ALIGNMENT, 1);
        // With a pack buffer bound the read goes into it and returns at once; the fence says when it is there.
        GlNative.ReadPixels(0, 0, t.Width, t.Height, GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE, null);
        // Has to follow the read, because a fence covers only the commands issued before it.
        r.Fence = GlNative.FenceSync(GlNative.GL_SYNC_GPU_COMMANDS_COMPLETE, 0);
        GlNative.PixelStorei(GlNative.GL_PACK_ALIGNMENT, 4);
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, 0);
        // While a pack buffer is bound, GL takes the pointer of a read as an offset into it, which
        // would break the reads into managed arrays.
        GlNative.BindBuffer(GlNative.GL_PIXEL_PACK_BUFFER, 0);
        return r;
    }

    /// <summary>Copies a mapped read-back into <paramref name="data"/>, in parallel blocks when it is big (the mapping
    /// stays valid until the caller unmaps it, after this returns).</summary>
    static void CopyMapped(Color32* src, Color32[] data)
    {
        const int Block = 1 << 18;
        // Rounds up, so the last block may be shorter: 1,000,000 texels make four blocks, the last
        // of 213,568. A 4096² picture makes 64.
        int n = data.Length, blocks = (n + Block - 1) / Block;
        if (blocks <= 1) { new ReadOnlySpan<Color32>(src, n).CopyTo(data); return; }
        nint at = (nint)src;
        Parallel.For(0, blocks, b =>
        {
            int start = b * Block, len = System.Math.Min(Block, n - start);
            new ReadOnlySpan<Color32>((Color32*)at + start, len).CopyTo(data.AsSpan(start, len));
        });
    }

    /// <summary>
    /// True means finished, with data or with failed set; false means ask again later. After true
    /// the handle is used up: its fence is deleted and its buffer may already serve another read.
    /// </summary>
    public bool PollReadback(object handle, out Color32[]? data, out bool failed)
    {
        data = null; failed = false;
        // Reported as finished, so that a caller looping until true does not wait forever on a
        // foreign handle.
        if (handle is not PendingReadback r) { failed = true; return true; }
        // A timeout of zero only asks for the state and does not block the frame.
        int status = GlNative.ClientWaitSync(r.Fence, 0, 0);
        if (status is not GlNative.GL_ALREADY_SIGNALED and not GlNative.GL_CONDITION_SATISFIED and not GlNative.GL_WAIT_FAILED) return false;
        if (status == GlNative.GL_WAIT_FAILED) failed = true;
        else
        {
            GlNative.BindBuffer(GlNative.GL_PIXEL_PACK_BUFFER, (int)r.Pbo);
            long bytes = (long)r.Width * r.Height * 4;
            var mapped = GlNative.MapBufferRange(GlNative.GL_PIXEL_PACK_BUFFER, 0, (nint)bytes, GlNative.GL_MAP_READ_BIT);
            if (mapped == null) failed = true;
            else
            {
                // Zeroing would be wasted work, as CopyMapped overwrites every element.
                data = GC.AllocateUninitializedArray<Color32>(r.Width * r.Height);
                CopyMapped((Color32*)mapped, data);
                // Must come after the copy, since unmapping invalidates the pointer.
                GlNative.UnmapBuffer(GlNative.GL_PIXEL_PACK_BUFFER);
            }
            GlNative.BindBuffer(GlNative.GL_PIXEL_PACK_BUFFER, 0);
        }
        // Reached after success and after either failure, so a failed read gives up its fence and
        // buffer too.
        GlNative.DeleteSync(r.Fence);
        ReturnPbo(r.Pbo, (long)r.Width * r.Height * 4);
        return true;
    }
}
