using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

public sealed unsafe partial class RaylibBackend
{
    GpuProgram _lit = null!, _sky = null!, _baryWire = null!, _matcap = null!, _unlit = null!, _mask = null!, _solid = null!, _outline = null!, _overlay = null!;
    Texture2D _fallbackMatcap = null!;
    Mesh _skyQuad = null!;
    readonly LightPacking _lights = new();
    List<Light> _frameLights = [];
    Vector3 _fallbackLight;
    // Whether the 3D draws between Begin3D and End3D go to the window (not a render texture).
    bool _windowTarget;

    /// <summary>Ambient light of lit programs: sky colour above, ground colour below.</summary>
    public Color AmbientSky { get; set; } = new(0.24f, 0.25f, 0.28f);
    public Color AmbientGround { get; set; } = new(0.09f, 0.085f, 0.08f);

    void InitPrograms()
    {
        _lit = GpuProgram.Load("mesh.vert", "lit.frag");
        _sky = GpuProgram.Load("sky.vert", "sky.frag");
        _baryWire = GpuProgram.Load("mesh.vert", "barywire.frag");
        _skyQuad = new Mesh { Name = "Sky quad", Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        _matcap = GpuProgram.Load("mesh.vert", "matcap.frag");
        _unlit = GpuProgram.Load("mesh.vert", "unlit.frag");
        _mask = GpuProgram.Load("mesh.vert", "mask.frag");
        _solid = GpuProgram.Load("mesh.vert", "solid.frag");
        _outline = GpuProgram.Load("outline.vert", "solid.frag");
        _overlay = GpuProgram.Load("overlay.vert", "overlay.frag");
        _fallbackMatcap = SoftMatcap(128);
    }

    void UnloadPrograms()
    {
        foreach (var p in new[] { _lit, _sky, _baryWire, _matcap, _unlit, _mask, _solid, _outline, _overlay }) p?.Unload();
        UnloadCustomPrograms();
        UnloadGeometry();
        foreach (var (pbo, _) in _freePbos) { uint id = pbo; GlNative.DeleteBuffers(1, &id); }
        _freePbos.Clear();
        DisposeOverlayStream();
    }

    /// <summary>A soft clay-like matcap: diffuse light from the upper left, a faint rim, a small highlight.</summary>
    static Texture2D SoftMatcap(int size)
    {
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "Fallback matcap", WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[size * size];
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, -0.7f));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float nx = (x + 0.5f) / size * 2 - 1, ny = (y + 0.5f) / size * 2 - 1;
                float r2 = nx * nx + ny * ny;
                if (r2 > 1) { float k = 1 / MathF.Sqrt(r2); nx *= k; ny *= k; r2 = 1; }
                var n = new Vector3(nx, ny, -MathF.Sqrt(1 - r2));
                float d = MathF.Max(Vector3.Dot(n, light), 0);
                float rim = MathF.Pow(1 - MathF.Abs(n.Z), 3) * 0.15f;
                float spec = MathF.Pow(MathF.Max(Vector3.Dot(Vector3.Normalize(light + new Vector3(0, 0, -1)), n), 0), 40) * 0.25f;
                float v = 0.22f + 0.68f * d + rim + spec;
                px[y * size + x] = new Color(v * 0.95f, v * 0.93f, v * 0.9f, 1);
            }
        tex.SetPixels32(px);
        tex.Apply(false);
        return tex;
    }

    /// <summary>Target size and binding of a camera's render: its render texture or the window.</summary>
    (int W, int H) BindTarget(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        if (camera.TargetTexture is { } rt)
        {
            var t = _textures.Target(rt);
            GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, (int)t.Fbo);
            _windowTarget = false;
            return (t.Width, t.Height);
        }
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        _windowTarget = true;
        return (Width, Height);
    }

    (int X, int Y, int W, int H) Viewport(Camera camera, int tw, int th)
    {
        var r = camera.PixelRect;
        int x0 = System.Math.Clamp((int)MathF.Round(r.X), 0, tw), y0 = System.Math.Clamp((int)MathF.Round(r.Y), 0, th);
        int x1 = System.Math.Clamp((int)MathF.Round(r.XMax), 0, tw), y1 = System.Math.Clamp((int)MathF.Round(r.YMax), 0, th);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Sets viewport and scissor to the camera's rectangle and the state our mesh programs expect. A window
    /// draw that tests depth (<paramref name="readsDepth"/>) first gets the depth of a kept picture presented before it.</summary>
    bool Begin3D(Camera camera, out (int X, int Y, int W, int H) vp, bool readsDepth = true)
    {
        var (tw, th) = BindTarget(camera);
        vp = Viewport(camera, tw, th);
        if (vp.W <= 0 || vp.H <= 0) { End3D(); return false; }
        if (readsDepth) ResolveKeptDepth();
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        GlNative.Enable(GlNative.GL_SCISSOR_TEST);
        GlNative.Scissor(vp.X, vp.Y, vp.W, vp.H);
        // The engine's front faces run clockwise on screen; no axis is mirrored on the way to window space.
        GlNative.FrontFace(GlNative.GL_CW);
        GlNative.Enable(GlNative.GL_DEPTH_TEST);
        GlNative.DepthFunc(GlNative.GL_LEQUAL);
        return true;
    }

    /// <summary>Back to the state Raylib's 2D batch expects.</summary>
    void End3D()
    {
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        GlNative.PolygonMode(GlNative.GL_FRONT_AND_BACK, GlNative.GL_FILL);
        GlNative.Disable(GlNative.GL_POLYGON_OFFSET_FILL);
        GlNative.Disable(GlNative.GL_POLYGON_OFFSET_LINE);
        GlNative.DepthMask(1);
        GlNative.Disable(GlNative.GL_DEPTH_TEST);
        GlNative.FrontFace(GlNative.GL_CCW);
        GlNative.CullFace(GlNative.GL_BACK);
        GlNative.Enable(GlNative.GL_CULL_FACE);
        GlNative.Enable(GlNative.GL_BLEND);
        GlNative.Disable(GlNative.GL_SCISSOR_TEST);
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        _windowTarget = false;
        Rlgl.Viewport(0, 0, Width, Height);
    }

    public void RenderCamera(Camera camera, RenderList renderers)
    {
        if (!Begin3D(camera, out var vp, readsDepth: false)) return;
        try
        {
            // The depth of a picture presented before is read by a camera drawing over it, replaced by one clearing it.
            ResolveKeptDepth(camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox or CameraClearFlags.Depth ? vp : null);
            var kept = KeptFor(camera);
            if (kept != null)
            {
                BuildKey(camera, renderers, vp, _keyScratch);
                if (PresentKept(kept, _keyScratch, vp)) return;
            }
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.SolidColor:
                case CameraClearFlags.Skybox:
                    var bg = camera.BackgroundColor;
                    GlNative.ClearColor(bg.R, bg.G, bg.B, 1f);
                    GlNative.DepthMask(1);
                    GlNative.Clear(GlNative.GL_COLOR_BUFFER_BIT | GlNative.GL_DEPTH_BUFFER_BIT);
                    break;
                case CameraClearFlags.Depth:
                    GlNative.DepthMask(1);
                    GlNative.Clear(GlNative.GL_DEPTH_BUFFER_BIT);
                    break;
            }
            var view = camera.WorldToCameraMatrix;
            var proj = camera.ProjectionMatrix;
            _frameLights = renderers.Lights;
            // Without a directional light a soft light from over the viewer's shoulder keeps shapes readable.
            _fallbackLight = Vector3.Normalize(Vector3.Transform(new Vector3(0.3f, -0.4f, 1f), camera.Transform.Rotation));
            var frame = new FrameUniforms(view, proj, camera.Transform.Position, renderers.Lights.Count, new Vector2(vp.W, vp.H));
            long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawSky(camera, view, proj);
            foreach (var item in renderers.Items) DrawItem(item, frame);
            if (kept != null)
                AfterDrawn(kept, ref _keyScratch, vp, System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds >= KeepMinDrawMilliseconds);
        }
        finally { End3D(); }
    }

    /// <summary>Fills the viewport with the scene sky when the camera clears to it (after the clear, before the meshes).</summary>
    void DrawSky(Camera camera, in Matrix4x4 view, in Matrix4x4 proj)
    {
        if (SkyShading.ActiveSky(camera) is not { } m) return;
        var gm = _meshes.Get(_skyQuad);
        if (gm == null || !Matrix4x4.Invert(view * proj, out var inv)) return;
        var kind = SkyShading.KindOf(m.Shader) ?? SkyKind.Solid;
        var p = _sky;
        Rlgl.EnableShader(p.Id);
        p.Set("uInvViewProj", inv);
        p.Set("uCameraPos", camera.Transform.Position);
        p.Set("uKind", (int)kind);
        p.Set("uTint", m.HasColorValue("_Tint") ? m.GetColor("_Tint") : kind == SkyKind.Solid ? Color.Gray : Color.White);
        p.Set("uTop", m.HasColorValue("_TopColor") ? m.GetColor("_TopColor") : new Color(0.35f, 0.5f, 0.8f));
        p.Set("uBottom", m.HasColorValue("_BottomColor") ? m.GetColor("_BottomColor") : new Color(0.85f, 0.85f, 0.85f));
        p.Set("uExponent", m.HasFloatValue("_Exponent") ? m.GetFloat("_Exponent") : 1f);
        var (zenith, horizon, ground) = SkyShading.AtmosphereColors(m);
        p.Set("uZenith", zenith);
        p.Set("uHorizon", horizon);
        p.Set("uGround", ground);
        p.Set("uExposure", m.HasFloatValue("_Exposure") ? m.GetFloat("_Exposure") : 1f);
        p.Set("uRotation", m.HasFloatValue("_Rotation") ? m.GetFloat("_Rotation") : 0f);
        var tex = m.GetTexture("_MainTex");
        uint id = tex != null ? _textures.Id(tex) : 0;
        p.SetTexture("uMainTex", 0, id != 0 ? id : _textures.Id(Texture2D.WhiteTexture));
        GlNative.Disable(GlNative.GL_CULL_FACE);
        GlNative.Disable(GlNative.GL_BLEND);
        GlNative.Disable(GlNative.GL_DEPTH_TEST);
        GlNative.DepthMask(0);
        GpuMeshCache.Draw(gm, 0);
        GlNative.DepthMask(1);
        GlNative.Enable(GlNative.GL_DEPTH_TEST);
        GlNative.DepthFunc(GlNative.GL_LEQUAL);
    }

    /// <summary>Draws outside a camera render see no scene lights, only the light over the viewer's shoulder.</summary>
    int UseNoLights(Camera camera)
    {
        _frameLights = [];
        _fallbackLight = Vector3.Normalize(Vector3.Transform(new Vector3(0.3f, -0.4f, 1f), camera.Transform.Rotation));
        return 0;
    }

    readonly record struct FrameUniforms(Matrix4x4 View, Matrix4x4 Proj, Vector3 CameraPos, int LightCount, Vector2 ViewportSize);

    /// <summary>Draws skipped because their material could not change a pixel (see <see cref="CannotChangePixel"/>).</summary>
    public static long SkippedDraws;

    // Draws that leave every pixel as they were: the wireframe or mask overlay switched off ("_Enabled" 0), a wireframe
    // at opacity 0 (it blends and writes no depth), and a draw without depth writes whose colour mask ("_ColorMask") is
    // empty. (The mask overlay over a mesh without masked vertices is skipped in DrawItem, which knows the mesh.)
    static bool CannotChangePixel(Material mat, ShaderProgram kind)
    {
        if (kind is ShaderProgram.Wireframe or ShaderProgram.Mask && mat.HasFloatValue("_Enabled") && mat.GetFloat("_Enabled") == 0) return true;
        if (kind == ShaderProgram.Wireframe)
            return mat.HasColorValue("_WireColor") && mat.GetColor("_WireColor").A <= 0f;
        bool zWrite = kind == ShaderProgram.Lines ? !mat.HasFloatValue("_ZWrite") || mat.GetFloat("_ZWrite") > 0.5f : mat.RenderQueue < 2500;
        if (zWrite || kind is ShaderProgram.Mask or ShaderProgram.Outline or ShaderProgram.Custom) return false;
        return mat.HasFloatValue("_ColorMask") && mat.GetFloat("_ColorMask") == 0;
    }

    // A blended surface draw without depth writes whose every fragment has alpha 0 leaves colour and depth as they
    // were: these programs output colour alpha × texel alpha (× vertex alpha) and blend by source alpha. That is a
    // hidden layer (colour alpha 0) or a blank one (a texture transparent everywhere), drawn over the whole mesh.
    bool BlendsNothing(Material mat, ShaderProgram kind)
    {
        if (kind is not (ShaderProgram.Lit or ShaderProgram.VertexColor or ShaderProgram.Unlit or ShaderProgram.Matcap) || mat.RenderQueue < 2500) return false;
        if (mat.Color.A <= 0f) return true;
        return mat.MainTexture is Texture2D t && _textures.Id(t) != 0 && _textures.ShowsNothing(t);
    }

    void DrawItem(in RenderItem item, in FrameUniforms f)
    {
        var mesh = item.Mesh;
        var mat = item.Material;
        if (mesh.IsDisposed) return;
        var programKind = mat.Shader.Program;
        if (CannotChangePixel(mat, programKind) || BlendsNothing(mat, programKind)) { SkippedDraws++; return; }
        var gm = _meshes.Get(mesh);
        if (gm == null) return;
        // The mask overlay blends its colour by how masked each point is: over a mesh with no masked vertex it is clear.
        if (programKind == ShaderProgram.Mask && gm.MaskFree) { SkippedDraws++; return; }
        if (programKind == ShaderProgram.Outline)
        {
            var oc = mat.HasColorValue("_OutlineColor") ? mat.GetColor("_OutlineColor") : new Color(1f, 0.6f, 0.1f, 1f);
            float ow = mat.HasFloatValue("_OutlineWidth") ? mat.GetFloat("_OutlineWidth") : 2f;
            DrawOutline(gm, item.LocalToWorld, oc, ow, f, item.SubMesh);
            return;
        }
        if (programKind == ShaderProgram.Custom) { DrawCustomItem(gm, item, f); return; }

        GpuProgram p = programKind switch
        {
            ShaderProgram.Lit or ShaderProgram.VertexColor => _lit,
            ShaderProgram.Matcap => _matcap,
            ShaderProgram.Unlit or ShaderProgram.Lines => _unlit,
            ShaderProgram.Mask => _mask,
            ShaderProgram.BarycentricWireframe => _baryWire,
            _ => _solid,
        };
        Rlgl.EnableShader(p.Id);
        SetTransform(p, item.LocalToWorld, f);

        int cull = (int)mat.GetFloat("_Cull");
        bool transparent = mat.RenderQueue >= 2500;
        bool zWrite = !transparent;
        int depthFunc = GlNative.GL_LEQUAL;
        switch (programKind)
        {
            case ShaderProgram.Lit:
            case ShaderProgram.VertexColor:
                SetSurface(p, mat, programKind == ShaderProgram.VertexColor || mat.GetFloat("_VertexColor") > 0.5f);
                p.Set("uHasBump", 0);
                if (mat.GetTexture("_BumpMap") is { } bump && _textures.Id(bump) is var bid and not 0)
                {
                    p.SetTexture("uBumpMap", 1, bid);
                    p.Set("uHasBump", 1);
                    p.Set("uBumpScale", mat.GetFloat("_BumpScale"));
                }
                p.Set("uMetallic", mat.GetFloat("_Metallic"));
                p.Set("uSmoothness", mat.HasFloatValue("_Smoothness") ? mat.GetFloat("_Smoothness") : mat.GetFloat("_Glossiness"));
                p.Set("uEmission", mat.HasColorValue("_EmissionColor") ? mat.GetColor("_EmissionColor") : Color.Clear);
                p.Set("uCameraPos", f.CameraPos);
                int lightCount = _lights.Pack(_frameLights, Renderer.TransformBounds(mesh.Bounds, item.LocalToWorld), _fallbackLight, new Vector3(0.8f));
                p.Set("uLightCount", lightCount);
                p.SetArray("uLightPos", _lights.Position.AsSpan(0, lightCount));
                p.SetArray("uLightDir", _lights.Direction.AsSpan(0, lightCount));
                p.SetArray("uLightColor", _lights.Color.AsSpan(0, lightCount));
                p.Set("uAmbientSky", new Vector3(AmbientSky.R, AmbientSky.G, AmbientSky.B));
                p.Set("uAmbientGround", new Vector3(AmbientGround.R, AmbientGround.G, AmbientGround.B));
                p.Set("uTwoSided", cull == 0 ? 1 : 0);
                break;
            case ShaderProgram.Matcap:
                SetSurface(p, mat, mat.GetFloat("_VertexColor") > 0.5f);
                var cap = mat.GetTexture("_MatCap");
                uint capId = cap != null ? _textures.Id(cap) : 0;
                p.SetTexture("uMatCap", 2, capId != 0 ? capId : _textures.Id(_fallbackMatcap));
                p.Set("uTwoSided", cull == 0 ? 1 : 0);
                break;
            case ShaderProgram.Unlit:
                SetSurface(p, mat, false);
                // Overlays drawn over the model (gizmo handles) switch the depth test and write off.
                if (mat.HasFloatValue("_ZWrite")) zWrite = !transparent && mat.GetFloat("_ZWrite") > 0.5f;
                if (mat.HasFloatValue("_ZTest")) depthFunc = ZTest((int)mat.GetFloat("_ZTest"));
                break;
            case ShaderProgram.Lines:
                SetSurface(p, mat, true);
                transparent = true;
                zWrite = !mat.HasFloatValue("_ZWrite") || mat.GetFloat("_ZWrite") > 0.5f;
                if (mat.HasFloatValue("_ZTest")) depthFunc = ZTest((int)mat.GetFloat("_ZTest"));
                break;
            case ShaderProgram.Mask:
                p.Set("uMaskColor", mat.HasColorValue("_MaskColor") ? mat.GetColor("_MaskColor") : new Color(0.05f, 0.05f, 0.08f, 0.6f));
                p.Set("uStrength", mat.HasFloatValue("_Strength") ? mat.GetFloat("_Strength") : 1f);
                transparent = true; zWrite = false;
                GlNative.Enable(GlNative.GL_POLYGON_OFFSET_FILL);
                GlNative.PolygonOffset(-1f, -1f);
                break;
            case ShaderProgram.BarycentricWireframe:
                p.Set("uColor", mat.HasColorValue("_WireColor") ? mat.GetColor("_WireColor") : new Color(0.05f, 0.05f, 0.05f, 1f));
                p.Set("uThickness", mat.HasFloatValue("_WireThickness") ? mat.GetFloat("_WireThickness") : 1f);
                p.Set("uSmoothness", mat.HasFloatValue("_WireSmoothness") ? mat.GetFloat("_WireSmoothness") : 1f);
                p.Set("uMainST", new Vector4(1, 1, 0, 0));
                transparent = true; zWrite = false;
                // Lines lie on the surface they outline: pulled slightly towards the viewer so the depth test keeps them.
                GlNative.Enable(GlNative.GL_POLYGON_OFFSET_FILL);
                GlNative.PolygonOffset(-1f, -1f);
                break;
            case ShaderProgram.Wireframe:
                p.Set("uColor", mat.HasColorValue("_WireColor") ? mat.GetColor("_WireColor") : new Color(0.05f, 0.05f, 0.05f, 0.55f));
                transparent = true; zWrite = false;
                GlNative.PolygonMode(GlNative.GL_FRONT_AND_BACK, GlNative.GL_LINE);
                GlNative.Enable(GlNative.GL_POLYGON_OFFSET_LINE);
                GlNative.PolygonOffset(-1f, -1f);
                break;
        }

        if (cull == 0) GlNative.Disable(GlNative.GL_CULL_FACE);
        else { GlNative.Enable(GlNative.GL_CULL_FACE); GlNative.CullFace(cull == 1 ? GlNative.GL_FRONT : GlNative.GL_BACK); }
        // A mirroring transform (negative scale on an odd number of axes) turns clockwise corners anticlockwise on screen.
        bool mirrored = item.LocalToWorld.GetDeterminant() < 0;
        if (mirrored) GlNative.FrontFace(GlNative.GL_CCW);
        // Blending uses the source-alpha factors Raylib set up; nothing in the backend changes them.
        if (transparent) GlNative.Enable(GlNative.GL_BLEND);
        else GlNative.Disable(GlNative.GL_BLEND);
        GlNative.DepthMask(zWrite ? (byte)1 : (byte)0);
        if (depthFunc == 0) GlNative.Disable(GlNative.GL_DEPTH_TEST);
        else { GlNative.Enable(GlNative.GL_DEPTH_TEST); GlNative.DepthFunc(depthFunc); }

        GpuMeshCache.Draw(gm, item.SubMesh);
        if (mirrored) GlNative.FrontFace(GlNative.GL_CW);

        GlNative.PolygonMode(GlNative.GL_FRONT_AND_BACK, GlNative.GL_FILL);
        GlNative.Disable(GlNative.GL_POLYGON_OFFSET_FILL);
        GlNative.Disable(GlNative.GL_POLYGON_OFFSET_LINE);
        GlNative.Enable(GlNative.GL_DEPTH_TEST);
        GlNative.DepthFunc(GlNative.GL_LEQUAL);
    }

    /// <summary>Depth comparison from a material's "_ZTest" (compare-function numbering; 0 disables the test).</summary>
    static int ZTest(int f) => f switch
    {
        0 => 0,
        1 => 0x0200, // never
        2 => GlNative.GL_LESS,
        3 => 0x0202, // equal
        4 => GlNative.GL_LEQUAL,
        5 => 0x0204, // greater
        6 => 0x0205, // not equal
        7 => 0x0206, // greater or equal
        _ => GlNative.GL_ALWAYS,
    };

    void SetTransform(GpuProgram p, in Matrix4x4 model, in FrameUniforms f)
    {
        p.Set("uModel", model);
        p.Set("uView", f.View);
        p.Set("uProj", f.Proj);
        // Normals go through the inverse transpose of the model's linear part.
        var linear = model; linear.M41 = linear.M42 = linear.M43 = 0;
        var normal = Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        p.Set("uNormalMatrix", normal);
    }

    void SetSurface(GpuProgram p, Material mat, bool vertexColor)
    {
        p.Set("uColor", mat.Color);
        var tex = mat.MainTexture;
        uint id = tex != null ? _textures.Id(tex) : 0;
        p.SetTexture("uMainTex", 0, id != 0 ? id : _textures.Id(Texture2D.WhiteTexture));
        var s = mat.MainTextureScale; var o = mat.MainTextureOffset;
        p.Set("uMainST", new Vector4(s.X, s.Y, o.X, o.Y));
        p.Set("uUseVertexColor", vertexColor ? 1 : 0);
    }

    void DrawOutline(GpuMeshCache.GpuMesh gm, in Matrix4x4 model, Color color, float width, in FrameUniforms f, int subMesh = -1)
    {
        Rlgl.EnableShader(_outline.Id);
        SetTransform(_outline, model, f);
        _outline.Set("uColor", color);
        _outline.Set("uWidth", width);
        _outline.Set("uViewportSize", f.ViewportSize);
        // Only the pushed-out back faces are drawn: the mesh itself hides them except along the silhouette.
        GlNative.Enable(GlNative.GL_CULL_FACE);
        GlNative.CullFace(GlNative.GL_FRONT);
        bool mirrored = model.GetDeterminant() < 0;
        if (mirrored) GlNative.FrontFace(GlNative.GL_CCW);
        GlNative.Enable(GlNative.GL_BLEND);
        GlNative.DepthMask(0);
        GlNative.Enable(GlNative.GL_DEPTH_TEST);
        GlNative.DepthFunc(GlNative.GL_LEQUAL);
        if (subMesh >= 0) GpuMeshCache.Draw(gm, subMesh);
        else for (int s = 0; s < gm.Ranges.Length; s++) GpuMeshCache.Draw(gm, s);
        GlNative.CullFace(GlNative.GL_BACK);
        if (mirrored) GlNative.FrontFace(GlNative.GL_CW);
        GlNative.DepthMask(1);
    }

    public void DrawOutlines(Camera camera, IReadOnlyList<OutlineDraw> outlines)
    {
        if (outlines.Count == 0 || !Begin3D(camera, out var vp)) return;
        try
        {
            var f = new FrameUniforms(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.Transform.Position, 0, new Vector2(vp.W, vp.H));
            foreach (var o in outlines)
            {
                if (o.Mesh == null || o.Mesh.IsDisposed) continue;
                var gm = _meshes.Get(o.Mesh);
                if (gm != null) DrawOutline(gm, o.LocalToWorld, o.Color, o.Width, f);
            }
        }
        finally { End3D(); }
    }
}
