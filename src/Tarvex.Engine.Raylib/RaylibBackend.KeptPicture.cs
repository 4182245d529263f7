using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine.RaylibBackend;

// A window camera that clears its viewport keeps the picture it drew there (colour and depth, copied into a
// framebuffer of the window's formats) together with everything that drawing read: the camera's matrices, viewport
// and clear, the sky, the ambient colours, the lights, and for every draw that can change a pixel its mesh (versions),
// transform, submesh, material (version, shader) and each texture the material holds (version or render-texture
// content version, sampling settings). While all of these are the same, the next render of that camera copies the
// kept picture back instead of drawing: its pixels and depth are what the draws would give. Overlays, outlines and the
// UI are drawn over it every frame as before. Anything the key cannot vouch for (a render target, a camera that keeps
// what lies under it, a framebuffer that cannot be copied) draws.
// A picture is kept only when a render's key equals the one drawn just before (the scene stands still), or differs
// from it only by the contents of render textures (a stroke painting into a texture the scene shows, everything else
// still: the frame after the stroke presents). Frames of a moving camera draw without copying anything. A present copies the colour; its depth is
// copied only when something of the same frame tests against the window's depth (see ResolveKeptDepth).
public sealed unsafe partial class RaylibBackend
{
    /// <summary>Whether window cameras may present their kept picture instead of drawing an unchanged scene again.</summary>
    public static bool KeepScenePictures { get; set; } = true;

    /// <summary>Scenes whose draws took less main-thread time than this are drawn again rather than kept: copying the
    /// picture costs about as much as drawing them.</summary>
    public static double KeepMinDrawMilliseconds { get; set; } = 2;

    /// <summary>Camera renders answered with the kept picture, the kept pictures stored, and the presents whose depth
    /// was copied too because a later draw of the frame tested against it (tests and benchmarks).</summary>
    public static long KeptPresents, KeptStores, KeptDepthCopies;

    /// <summary>The inputs of one camera render, as words and object identities: equal keys draw equal pictures.</summary>
    sealed class SceneKey
    {
        long[] _words = new long[512];
        object?[] _refs = new object?[128];
        // Positions in _words of render-texture content versions.
        int[] _contentAt = new int[16];
        int _count, _refCount, _contentCount;

        public void Clear()
        {
            Array.Clear(_refs, 0, _refCount);
            _count = _refCount = _contentCount = 0;
        }

        /// <summary>Adds a render texture's content version (the word <see cref="SameButContents"/> passes over).</summary>
        public void AddContent(long version)
        {
            if (_contentCount == _contentAt.Length) Array.Resize(ref _contentAt, _contentCount * 2);
            _contentAt[_contentCount++] = _count;
            Add(version);
        }

        public void Add(long v)
        {
            if (_count == _words.Length) Array.Resize(ref _words, _count * 2);
            _words[_count++] = v;
        }

        public void Add(float f) => Add((long)BitConverter.SingleToInt32Bits(f));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

        public void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
            Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
            Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
            Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
        }

        public void Ref(object? o)
        {
            if (_refCount == _refs.Length) Array.Resize(ref _refs, _refCount * 2);
            _refs[_refCount++] = o;
        }

        public bool SameAs(SceneKey o)
        {
            if (_count != o._count || _refCount != o._refCount) return false;
            if (!_words.AsSpan(0, _count).SequenceEqual(o._words.AsSpan(0, _count))) return false;
            for (int i = 0; i < _refCount; i++)
                if (!ReferenceEquals(_refs[i], o._refs[i])) return false;
            return true;
        }

        /// <summary>Whether the two keys are equal apart from render-texture content versions.</summary>
        public bool SameButContents(SceneKey o)
        {
            if (_count != o._count || _refCount != o._refCount || _contentCount != o._contentCount) return false;
            if (!_contentAt.AsSpan(0, _contentCount).SequenceEqual(o._contentAt.AsSpan(0, _contentCount))) return false;
            for (int i = 0; i < _refCount; i++)
                if (!ReferenceEquals(_refs[i], o._refs[i])) return false;
            int from = 0;
            for (int c = 0; c <= _contentCount; c++)
            {
                int to = c < _contentCount ? _contentAt[c] : _count;
                if (!_words.AsSpan(from, to - from).SequenceEqual(o._words.AsSpan(from, to - from))) return false;
                from = to + 1;
            }
            return true;
        }

        public void CopyFrom(SceneKey o)
        {
            Clear();
            if (_words.Length < o._count) _words = new long[o._words.Length];
            if (_refs.Length < o._refCount) _refs = new object?[o._refs.Length];
            if (_contentAt.Length < o._contentCount) _contentAt = new int[o._contentAt.Length];
            o._words.AsSpan(0, o._count).CopyTo(_words);
            o._refs.AsSpan(0, o._refCount).CopyTo(_refs);
            o._contentAt.AsSpan(0, o._contentCount).CopyTo(_contentAt);
            (_count, _refCount, _contentCount) = (o._count, o._refCount, o._contentCount);
        }
    }

    sealed class KeptPicture
    {
        public uint Fbo, ColorRb, DepthRb;
        public int Width, Height;
        public bool Valid;
        public SceneKey Key = new();
        /// <summary>The key of the camera's last render that drew (valid while <see cref="HasLast"/>).</summary>
        public SceneKey LastKey = new();
        public bool HasLast;
        public WeakReference<Camera> Owner = null!;
    }

    // A present whose depth is still in the kept picture only: its picture and viewport.
    KeptPicture? _depthPending;
    (int X, int Y, int W, int H) _depthPendingViewport;

    readonly ConditionalWeakTable<Camera, KeptPicture> _kept = new();
    readonly List<KeptPicture> _keptAll = new();
    SceneKey _keyScratch = new();
    // The window framebuffer's formats, read once: colour and depth renderbuffer formats, samples, blit mask.
    int _keptColorFormat, _keptDepthFormat, _keptDepthAttachment, _keptSamples, _keptMask;
    bool _keptProbed, _keptBroken;

    /// <summary>The kept picture of a window camera whose render can be answered by one, else null.</summary>
    KeptPicture? KeptFor(Camera camera)
    {
        if (!KeepScenePictures || _keptBroken || camera.TargetTexture != null) return null;
        // Only a camera that clears colour and depth of its viewport draws a picture that depends on its own inputs alone.
        if (camera.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return null;
        if (!_keptProbed) ProbeWindowFormats();
        if (_keptBroken) return null;
        if (!_kept.TryGetValue(camera, out var k))
        {
            k = new KeptPicture { Owner = new WeakReference<Camera>(camera) };
            _kept.Add(camera, k);
            _keptAll.Add(k);
        }
        return k;
    }

    void ProbeWindowFormats()
    {
        _keptProbed = true;
        GlNative.GetError();
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        int Attachment(int attachment, int what)
        {
            int v = -1;
            GlNative.GetFramebufferAttachmentParameteriv(GlNative.GL_FRAMEBUFFER, attachment, what, &v);
            return v;
        }
        int r = Attachment(GlNative.GL_BACK_LEFT, GlNative.GL_FRAMEBUFFER_ATTACHMENT_RED_SIZE);
        int g = Attachment(GlNative.GL_BACK_LEFT, GlNative.GL_FRAMEBUFFER_ATTACHMENT_GREEN_SIZE);
        int b = Attachment(GlNative.GL_BACK_LEFT, GlNative.GL_FRAMEBUFFER_ATTACHMENT_BLUE_SIZE);
        int a = Attachment(GlNative.GL_BACK_LEFT, GlNative.GL_FRAMEBUFFER_ATTACHMENT_ALPHA_SIZE);
        int encoding = Attachment(GlNative.GL_BACK_LEFT, GlNative.GL_FRAMEBUFFER_ATTACHMENT_COLOR_ENCODING);
        int depth = Attachment(GlNative.GL_DEPTH, GlNative.GL_FRAMEBUFFER_ATTACHMENT_DEPTH_SIZE);
        int stencil = Attachment(GlNative.GL_STENCIL, GlNative.GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE);
        int samples = 0;
        GlNative.GetIntegerv(GlNative.GL_SAMPLES, &samples);
        bool failed = GlNative.GetError() != 0;
        // The same format on both sides makes the copy a plain one, whatever the sRGB settings: GL_SRGB8_ALPHA8 and
        // GL_SRGB8 for a window reported as sRGB-encoded.
        bool srgb = encoding == 0x8C40;
        _keptColorFormat = (r, g, b, a) switch
        {
            (8, 8, 8, 8) => srgb ? 0x8C43 : GlNative.GL_RGBA8,
            (8, 8, 8, 0) => srgb ? 0x8C41 : GlNative.GL_RGB8,
            _ => 0,
        };
        (_keptDepthFormat, _keptDepthAttachment) = (depth, stencil) switch
        {
            (24, 8) => (GlNative.GL_DEPTH24_STENCIL8, GlNative.GL_DEPTH_STENCIL_ATTACHMENT),
            (24, 0) => (GlNative.GL_DEPTH_COMPONENT24, GlNative.GL_DEPTH_ATTACHMENT),
            (16, 0) => (GlNative.GL_DEPTH_COMPONENT16, GlNative.GL_DEPTH_ATTACHMENT),
            _ => (0, 0),
        };
        _keptSamples = samples;
        // Nothing draws with the stencil buffer: colour and depth are the picture (a depth-stencil copy is slower on software GL).
        _keptMask = GlNative.GL_COLOR_BUFFER_BIT | GlNative.GL_DEPTH_BUFFER_BIT;
        // Anything unknown keeps drawing every frame.
        if (failed || _keptColorFormat == 0 || _keptDepthFormat == 0 || samples < 0)
        {
            _keptBroken = true;
            Log.Info($"Scene pictures are drawn every frame: window framebuffer RGBA {r}/{g}/{b}/{a}, depth {depth}, stencil {stencil}, {samples} samples");
        }
    }

    /// <summary>Writes what a camera render with this draw list reads into <paramref name="key"/>.</summary>
    // Compiled optimized from the first call. Left to tiering, the runtime switches this loop from first-tier to
    // optimized code in the middle of a long draw list (on-stack replacement, after about a thousand items), and that
    // form (.NET 10.0.12) writes the bounds' extents as 16 bytes into the first-tier frame, clearing the low half of
    // the material reference stored beside them: keys held broken references and the window crashed here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BuildKey(Camera camera, RenderList renderers, (int X, int Y, int W, int H) vp, SceneKey key)
    {
        key.Clear();
        key.Add((long)camera.ClearFlags);
        key.Add(vp.X); key.Add(vp.Y); key.Add(vp.W); key.Add(vp.H);
        key.Add(Width); key.Add(Height);
        key.Add(camera.BackgroundColor);
        key.Add(camera.WorldToCameraMatrix);
        key.Add(camera.ProjectionMatrix);
        key.Add(camera.Transform.Position);
        var rot = camera.Transform.Rotation;
        key.Add(rot.X); key.Add(rot.Y); key.Add(rot.Z); key.Add(rot.W);
        key.Add(AmbientSky); key.Add(AmbientGround);
        var sky = SkyShading.ActiveSky(camera);
        key.Ref(sky);
        if (sky != null) AddMaterial(key, sky);
        // Fallback textures of programs that sample one when a slot is empty.
        AddTexture(key, Texture2D.WhiteTexture);
        AddTexture(key, Texture2D.BlackTexture);
        key.Add(renderers.Lights.Count);
        foreach (var l in renderers.Lights)
        {
            key.Ref(l);
            key.Add((long)l.Type); key.Add(l.Color); key.Add(l.Intensity); key.Add(l.Range); key.Add(l.SpotAngle);
            key.Add(l.CullingMask); key.Add((long)l.Shadows); key.Add(l.ShadowStrength);
            key.Add(l.Transform.LocalToWorldMatrix);
        }
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers.Items))
        {
            var mesh = item.Mesh;
            var mat = item.Material;
            // Draws that leave every pixel as it was are no input of the picture.
            if (mesh.IsDisposed || CannotChangePixel(mat, mat.Shader.Program) || BlendsNothing(mat, mat.Shader.Program)) continue;
            key.Ref(mesh);
            key.Add(mesh.ShapeVersion); key.Add(mesh.TopologyVersion); key.Add(mesh.GpuVersion);
            // Lights are picked by the bounds, which can also be set without a vertex change.
            var b = mesh.Bounds;
            key.Add(b.Center); key.Add(b.Extents);
            key.Add(item.SubMesh);
            key.Add(item.LocalToWorld);
            AddMaterial(key, mat);
        }
    }

    static void AddMaterial(SceneKey key, Material m)
    {
        key.Ref(m);
        key.Ref(m.Shader);
        key.Add(m.Version);
        foreach (var t in m.TextureValues) AddTexture(key, t);
    }

    static void AddTexture(SceneKey key, Texture? t)
    {
        key.Ref(t);
        switch (t)
        {
            case Texture2D t2:
                key.Add(t2.Version); key.Add(t2.IsDisposed ? 1 : 0);
                key.Add((long)t2.WrapMode); key.Add((long)t2.FilterMode); key.Add(t2.AnisoLevel);
                break;
            case RenderTexture rt:
                key.AddContent(rt.ContentVersion); key.Add(rt.IsReleased ? 1 : 0);
                key.Add((long)rt.WrapModeU); key.Add((long)rt.WrapModeV); key.Add((long)rt.FilterMode); key.Add(rt.AnisoLevel);
                break;
        }
    }

    /// <summary>Copies the kept picture's colour into the camera's viewport of the window when its key equals
    /// <paramref name="key"/>; false (nothing copied) otherwise. Its depth follows when a draw reads it.</summary>
    bool PresentKept(KeptPicture k, SceneKey key, (int X, int Y, int W, int H) vp)
    {
        if (!k.Valid || k.Width != Width || k.Height != Height || !k.Key.SameAs(key)) return false;
        GlNative.GetError();
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, (int)k.Fbo);
        GlNative.BindFramebuffer(GlNative.GL_DRAW_FRAMEBUFFER, 0);
        GlNative.BlitFramebuffer(vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, GlNative.GL_COLOR_BUFFER_BIT, GlNative.GL_NEAREST);
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        if (GlNative.GetError() != 0) { Broken(k, "copying it back"); return false; }
        _depthPending = k;
        _depthPendingViewport = vp;
        KeptPresents++;
        return true;
    }

    /// <summary>
    /// Copies the depth of the picture presented last into the window, when it is not there yet: called before any
    /// window draw that tests depth. (Depth is only written where it is tested, so until such a draw the window's
    /// depth is read by nothing.) <paramref name="clearedBy"/>: the viewport a camera render is about to clear, whose
    /// depth it replaces (nothing is copied when it covers the presented one).
    /// </summary>
    void ResolveKeptDepth((int X, int Y, int W, int H)? clearedBy = null)
    {
        if (_depthPending is not { } k || !_windowTarget) return;
        _depthPending = null;
        var vp = _depthPendingViewport;
        if (clearedBy is { } c && c.X <= vp.X && c.Y <= vp.Y && c.X + c.W >= vp.X + vp.W && c.Y + c.H >= vp.Y + vp.H) return;
        if (!k.Valid || k.Fbo == 0 || k.Width != Width || k.Height != Height || _keptBroken) return;
        // Called inside 3D drawing (Begin3D flushed Raylib's batch): a flush here would unbind the caller's program.
        GlNative.GetError();
        // A blit is clipped by the scissor box, which a later draw may have set to another viewport.
        GlNative.Disable(GlNative.GL_SCISSOR_TEST);
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, (int)k.Fbo);
        GlNative.BindFramebuffer(GlNative.GL_DRAW_FRAMEBUFFER, 0);
        GlNative.BlitFramebuffer(vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, GlNative.GL_DEPTH_BUFFER_BIT, GlNative.GL_NEAREST);
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        GlNative.Enable(GlNative.GL_SCISSOR_TEST);
        if (GlNative.GetError() != 0) { Broken(k, "copying its depth back"); return; }
        KeptDepthCopies++;
    }

    /// <summary>After a render of camera <paramref name="k"/> that drew: keeps the picture when
    /// <paramref name="key"/> equals the key of the render before (a still scene) or differs from it only by
    /// render-texture contents (a stroke into a still scene), else only remembers the key.</summary>
    void AfterDrawn(KeptPicture k, ref SceneKey key, (int X, int Y, int W, int H) vp, bool worthKeeping)
    {
        bool same = k.HasLast && k.LastKey.SameAs(key);
        bool still = same || (k.HasLast && k.LastKey.SameButContents(key));
        // The picture kept before stands for an older key: only the latest drawn one may be presented.
        k.Valid = false;
        if (still && worthKeeping && !_keptBroken)
        {
            // The last drawn key becomes this one (a copy: StoreKept takes the key itself).
            if (!same) k.LastKey.CopyFrom(key);
            StoreKept(k, ref key, vp);
            return;
        }
        (k.LastKey, key) = (key, k.LastKey);
        k.HasLast = true;
    }

    /// <summary>Keeps the picture just drawn in the camera's viewport, under <paramref name="key"/>.</summary>
    void StoreKept(KeptPicture k, ref SceneKey key, (int X, int Y, int W, int H) vp)
    {
        k.Valid = false;
        GlNative.GetError();
        if (k.Fbo == 0 || k.Width != Width || k.Height != Height)
        {
            FreeKept(k);
            uint fbo, color, depth;
            GlNative.GenFramebuffers(1, &fbo);
            GlNative.GenRenderbuffers(1, &color);
            GlNative.GenRenderbuffers(1, &depth);
            k.Fbo = fbo; k.ColorRb = color; k.DepthRb = depth; k.Width = Width; k.Height = Height;
            GlNative.BindRenderbuffer(GlNative.GL_RENDERBUFFER, color);
            GlNative.RenderbufferStorageMultisample(GlNative.GL_RENDERBUFFER, _keptSamples, _keptColorFormat, Width, Height);
            GlNative.BindRenderbuffer(GlNative.GL_RENDERBUFFER, depth);
            GlNative.RenderbufferStorageMultisample(GlNative.GL_RENDERBUFFER, _keptSamples, _keptDepthFormat, Width, Height);
            GlNative.BindRenderbuffer(GlNative.GL_RENDERBUFFER, 0);
            GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, (int)fbo);
            GlNative.FramebufferRenderbuffer(GlNative.GL_FRAMEBUFFER, GlNative.GL_COLOR_ATTACHMENT0, GlNative.GL_RENDERBUFFER, color);
            GlNative.FramebufferRenderbuffer(GlNative.GL_FRAMEBUFFER, _keptDepthAttachment, GlNative.GL_RENDERBUFFER, depth);
            int status = GlNative.CheckFramebufferStatus(GlNative.GL_FRAMEBUFFER);
            GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
            if (status != GlNative.GL_FRAMEBUFFER_COMPLETE || GlNative.GetError() != 0) { Broken(k, $"its framebuffer (status 0x{status:X})"); return; }
        }
        GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, 0);
        GlNative.BindFramebuffer(GlNative.GL_DRAW_FRAMEBUFFER, (int)k.Fbo);
        GlNative.BlitFramebuffer(vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, _keptMask, GlNative.GL_NEAREST);
        GlNative.BindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        if (GlNative.GetError() != 0) { Broken(k, "copying the window"); return; }
        (k.Key, key) = (key, k.Key);
        k.Valid = true;
        KeptStores++;
    }

    void Broken(KeptPicture k, string what)
    {
        _keptBroken = true;
        k.Valid = false;
        Log.Warning($"Scene pictures are drawn every frame from now on: the kept picture failed at {what}");
    }

    static void FreeKept(KeptPicture k)
    {
        uint fbo = k.Fbo, color = k.ColorRb, depth = k.DepthRb;
        if (fbo != 0) GlNative.DeleteFramebuffers(1, &fbo);
        if (color != 0) GlNative.DeleteRenderbuffers(1, &color);
        if (depth != 0) GlNative.DeleteRenderbuffers(1, &depth);
        k.Fbo = k.ColorRb = k.DepthRb = 0;
        k.Valid = false;
    }

    /// <summary>Frees the kept pictures of cameras that were destroyed or collected.</summary>
    void ReleaseUnusedKept()
    {
        for (int i = _keptAll.Count - 1; i >= 0; i--)
        {
            var k = _keptAll[i];
            if (k.Owner.TryGetTarget(out var cam) && !cam.IsDestroyed) continue;
            FreeKept(k);
            k.Key.Clear();
            if (cam != null) _kept.Remove(cam);
            _keptAll.RemoveAt(i);
        }
    }

    void FreeAllKept()
    {
        foreach (var k in _keptAll) { FreeKept(k); k.Key.Clear(); }
        _keptAll.Clear();
        _kept.Clear();
    }
}
