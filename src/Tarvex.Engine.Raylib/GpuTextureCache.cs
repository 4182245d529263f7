using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// GPU copies of <see cref="Texture2D"/>s (re-uploaded when <see cref="Texture2D.Version"/> changes; rows keep their
/// bottom-first order so v = 0 samples the bottom row) and the framebuffers of <see cref="RenderTexture"/>s.
/// </summary>
sealed unsafe class GpuTextureCache
{
    sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height, Version = int.MinValue, Mips;
        public TextureFormat Format;
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
        public FilterMode Filter = (FilterMode)(-1);
        public int Aniso = 1;
        /// <summary>Every uploaded texel has alpha 0 (RGBA32 only; false when unknown).</summary>
        public bool Transparent;
        public WeakReference<Texture2D> Owner = null!;
    }

    /// <summary>GPU side of a render texture, kept in its BackendHandle.</summary>
    public sealed class RenderTarget
    {
        public uint Fbo, Color, Depth;
        public int Width, Height, Mips;
        public RenderTextureFormat Format;
        // Sampling settings last set on the colour texture.
        public FilterMode Filter = (FilterMode)(-1);
        public int Aniso = -1;
        public TextureWrapMode WrapU = (TextureWrapMode)(-1), WrapV = (TextureWrapMode)(-1);
    }

    /// <summary>The colour texture of a render texture for sampling, with its sampling settings applied.</summary>
    public uint SampledTarget(RenderTexture rt)
    {
        if (rt.BackendHandle is RenderTarget known && known.Filter == rt.FilterMode && known.Aniso == rt.AnisoLevel && known.WrapU == rt.WrapModeU && known.WrapV == rt.WrapModeV)
            return known.Color;
        var bound = new BoundState();
        var t = Target(rt);
        if (t.Filter != rt.FilterMode || t.Aniso != rt.AnisoLevel || t.WrapU != rt.WrapModeU || t.WrapV != rt.WrapModeV)
        {
            GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)t.Color);
            SetSampling(rt.FilterMode, rt.AnisoLevel, rt.WrapModeU, rt.WrapModeV, t.Mips > 1);
            t.Filter = rt.FilterMode; t.Aniso = rt.AnisoLevel; t.WrapU = rt.WrapModeU; t.WrapV = rt.WrapModeV;
        }
        bound.Restore();
        return t.Color;
    }

    /// <summary>
    /// The bindings a draw has made when it asks for a texture id: the program, the texture of the active unit and the
    /// framebuffers. An upload, a sampling change or a new render target in between changes them (and Raylib's batch
    /// flush unbinds the program); restored, the draw goes on as set up, so a texture's first draw after a change shows it.
    /// </summary>
    readonly struct BoundState
    {
        readonly int _program, _texture, _draw, _read;

        public BoundState()
        {
            int v;
            GlNative.GetIntegerv(GL_CURRENT_PROGRAM, &v); _program = v;
            GlNative.GetIntegerv(GL_TEXTURE_BINDING_2D, &v); _texture = v;
            GlNative.GetIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &v); _draw = v;
            GlNative.GetIntegerv(GL_READ_FRAMEBUFFER_BINDING, &v); _read = v;
        }

        public void Restore()
        {
            Rlgl.EnableShader((uint)_program);
            GlNative.BindTexture(GlNative.GL_TEXTURE_2D, _texture);
            GlNative.BindFramebuffer(GlNative.GL_DRAW_FRAMEBUFFER, _draw);
            GlNative.BindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, _read);
        }
    }

    readonly ConditionalWeakTable<Texture2D, GpuTexture> _byTexture = new();
    readonly List<GpuTexture> _all = new();
    readonly List<(WeakReference<RenderTexture> Owner, RenderTarget Target)> _targets = new();

    /// <summary>GL texture id of a texture (uploading it when changed), or 0.</summary>
    public uint Id(Texture? texture) => texture switch
    {
        Texture2D t => Id(t),
        RenderTexture rt => SampledTarget(rt),
        _ => 0,
    };

    public uint Id(Texture2D t)
    {
        if (t.IsDisposed || t.Width <= 0 || t.Height <= 0) return 0;
        if (!_byTexture.TryGetValue(t, out var g))
        {
            g = new GpuTexture { Owner = new WeakReference<Texture2D>(t) };
            _byTexture.Add(t, g);
            _all.Add(g);
        }
        bool upload = g.Version != t.Version || g.Id == 0;
        if (!upload && g.Wrap == t.WrapMode && g.Filter == t.FilterMode && g.Aniso == t.AnisoLevel) return g.Id;
        var bound = new BoundState();
        if (upload) Upload(t, g);
        if (g.Wrap != t.WrapMode || g.Filter != t.FilterMode || g.Aniso != t.AnisoLevel) ApplySampling(t, g);
        bound.Restore();
        return g.Id;
    }

    static PixelFormat GpuFormat(TextureFormat f) => f switch
    {
        TextureFormat.RGBAFloat => PixelFormat.UncompressedR32G32B32A32,
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Texels written to the GPU by texture uploads since start (whole and partial uploads; tests and benchmarks).</summary>
    public long UploadedTexels { get; private set; }
    /// <summary>Uploads that wrote only dirty rectangles.</summary>
    public int PartialUploads { get; private set; }

    readonly List<TexelRect> _rects = new();

    void Upload(Texture2D t, GpuTexture g)
    {
        bool direct = t.Format is TextureFormat.RGBA32 or TextureFormat.RGBAFloat or TextureFormat.RGB24;
        int mips = t.MipmapCount;
        var fmt = GpuFormat(t.Format);
        bool sameShape = g.Id != 0 && g.Width == t.Width && g.Height == t.Height && g.Format == t.Format && g.Mips == mips;
        t.TakeDirty(_rects, out bool all, out bool gpuMips);
        if (!sameShape) all = true;
        // Queued 2D draws may still use the old pixels or id: draw them first (the caller's bindings come back after).
        if (g.Id != 0) Rlgl.DrawRenderBatchActive();
        GlNative.PixelStorei(GlNative.GL_UNPACK_ALIGNMENT, 1);
        Span<byte> data = direct ? t.UploadData : System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.GetPixels32().AsSpan());
        if (!direct) { gpuMips = true; }
        int bpp = direct ? Texture2D.BytesPerPixel(t.Format) : 4;
        var (glFormat, glType) = t.Format switch
        {
            TextureFormat.RGBAFloat => (GlNative.GL_RGBA, GlNative.GL_FLOAT),
            TextureFormat.RGB24 when direct => (0x1907, GlNative.GL_UNSIGNED_BYTE),
            _ => (GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE),
        };
        // Whether the GPU copy is wholly transparent after this upload: a whole upload (or smaller levels sent from the
        // CPU) is scanned in full; a partial one keeps a transparent copy transparent only when its rectangles are.
        bool scanAll = all || !sameShape || (mips > 1 && !gpuMips);
        if (t.Format != TextureFormat.RGBA32 || !direct) g.Transparent = false;
        else if (scanAll) g.Transparent = AlphaZero(data);
        else if (g.Transparent)
            foreach (var r in _rects)
                if (!AlphaZero(data, t.Width, r)) { g.Transparent = false; break; }
        fixed (byte* p = data)
        {
            if (!sameShape)
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                // Level 0 only; the smaller levels come from the GPU or from the texture's own levels below.
                g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, fmt, 1);
                GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)g.Id);
                GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAX_LEVEL, mips - 1);
                UploadedTexels += (long)t.Width * t.Height;
            }
            else
            {
                GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)g.Id);
                if (all)
                {
                    GlNative.TexSubImage2D(GlNative.GL_TEXTURE_2D, 0, 0, 0, t.Width, t.Height, glFormat, glType, p);
                    UploadedTexels += (long)t.Width * t.Height;
                }
                else if (_rects.Count > 0)
                {
                    // Rows of the rectangle are read out of the whole level-0 store.
                    GlNative.PixelStorei(GL_UNPACK_ROW_LENGTH, t.Width);
                    foreach (var r in _rects)
                    {
                        GlNative.TexSubImage2D(GlNative.GL_TEXTURE_2D, 0, r.X, r.Y, r.Width, r.Height, glFormat, glType, p + ((long)r.Y * t.Width + r.X) * bpp);
                        UploadedTexels += r.Area;
                    }
                    GlNative.PixelStorei(GL_UNPACK_ROW_LENGTH, 0);
                    PartialUploads++;
                }
            }
            if (mips > 1)
            {
                if (gpuMips) GlNative.GenerateMipmap(GlNative.GL_TEXTURE_2D);
                else
                    for (int l = 1; l < mips; l++)
                    {
                        int w = System.Math.Max(1, t.Width >> l), h = System.Math.Max(1, t.Height >> l);
                        GlNative.TexImage2D(GlNative.GL_TEXTURE_2D, l, t.Format == TextureFormat.RGBAFloat ? 0x8814 : t.Format == TextureFormat.RGB24 ? 0x8051 : GlNative.GL_RGBA8,
                            w, h, 0, glFormat, glType, p + t.MipByteOffset(l));
                    }
            }
            GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
        }
        GlNative.PixelStorei(GlNative.GL_UNPACK_ALIGNMENT, 4);
        g.Width = t.Width; g.Height = t.Height; g.Format = t.Format; g.Mips = mips; g.Version = t.Version;
        g.Wrap = (TextureWrapMode)(-1);
    }

    const int GL_UNPACK_ROW_LENGTH = 0x0CF2, GL_CURRENT_PROGRAM = 0x8B8D, GL_TEXTURE_BINDING_2D = 0x8069;
    const int GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6, GL_READ_FRAMEBUFFER_BINDING = 0x8CAA;

    /// <summary>True when the texture's GPU copy, as last uploaded, has alpha 0 in every texel of every level (RGBA32
    /// textures; false for other formats and for textures not uploaded yet). Call after <see cref="Id(Texture2D)"/>.</summary>
    public bool ShowsNothing(Texture2D t) => _byTexture.TryGetValue(t, out var g) && g.Id != 0 && g.Version == t.Version && g.Transparent;

    /// <summary>Alpha 0 in every RGBA32 texel of <paramref name="rgba"/>; stops at the first visible texel.</summary>
    internal static bool AlphaZero(ReadOnlySpan<byte> rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        const int Chunk = 1024;
        for (int i = 0; i < words.Length; i += Chunk)
        {
            var part = words.Slice(i, System.Math.Min(Chunk, words.Length - i));
            uint any = 0;
            int k = 0;
            if (System.Numerics.Vector.IsHardwareAccelerated && part.Length >= System.Numerics.Vector<uint>.Count)
            {
                var acc = System.Numerics.Vector<uint>.Zero;
                var vecs = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(part);
                foreach (var v in vecs) acc |= v;
                for (int j = 0; j < System.Numerics.Vector<uint>.Count; j++) any |= acc[j];
                k = vecs.Length * System.Numerics.Vector<uint>.Count;
            }
            for (; k < part.Length; k++) any |= part[k];
            // Texels are stored R, G, B, A: alpha is the top byte of each little-endian word.
            if ((any & 0xFF000000u) != 0) return false;
        }
        return true;
    }

    /// <summary>Alpha 0 in every texel of rectangle <paramref name="r"/> of level 0 (<paramref name="width"/> texels a row).</summary>
    internal static bool AlphaZero(ReadOnlySpan<byte> rgba, int width, TexelRect r)
    {
        for (int y = r.Y; y < r.Y + r.Height; y++)
            if (!AlphaZero(rgba.Slice(((y * width) + r.X) * 4, r.Width * 4))) return false;
        return true;
    }

    /// <summary>Largest anisotropy the driver allows; 0 when it has no anisotropic filtering.</summary>
    static float _maxAniso = -1;

    static void SetAniso(int level)
    {
        if (_maxAniso < 0)
        {
            float v = 0;
            GlNative.GetError();
            GlNative.GetFloatv(GlNative.GL_MAX_TEXTURE_MAX_ANISOTROPY, &v);
            _maxAniso = GlNative.GetError() == 0 ? v : 0;
        }
        if (_maxAniso >= 1) GlNative.TexParameterf(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAX_ANISOTROPY, System.Math.Clamp(level, 1, _maxAniso));
    }

    static int GlWrap(TextureWrapMode m) => m switch { TextureWrapMode.Clamp => GlNative.GL_CLAMP_TO_EDGE, TextureWrapMode.Mirror => GlNative.GL_MIRRORED_REPEAT, _ => GlNative.GL_REPEAT };

    /// <summary>Sets filtering, anisotropy and wrapping on the bound 2D texture.</summary>
    static void SetSampling(FilterMode filter, int aniso, TextureWrapMode u, TextureWrapMode v, bool hasMips)
    {
        int mag = filter == FilterMode.Point ? GlNative.GL_NEAREST : GlNative.GL_LINEAR;
        int min = hasMips
            ? filter switch { FilterMode.Point => GlNative.GL_NEAREST_MIPMAP_NEAREST, FilterMode.Bilinear => 0x2701 /* linear, nearest mip */, _ => GlNative.GL_LINEAR_MIPMAP_LINEAR }
            : mag;
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_S, GlWrap(u));
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_T, GlWrap(v));
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAG_FILTER, mag);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MIN_FILTER, min);
        SetAniso(aniso);
    }

    static void ApplySampling(Texture2D t, GpuTexture g)
    {
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)g.Id);
        SetSampling(t.FilterMode, t.AnisoLevel, t.WrapMode, t.WrapMode, g.Mips > 1);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
        g.Wrap = t.WrapMode; g.Filter = t.FilterMode; g.Aniso = t.AnisoLevel;
    }

    /// <summary>The framebuffer of a render texture, created on first use.</summary>
    public RenderTarget Target(RenderTexture rt)
    {
        if (rt.BackendHandle is RenderTarget existing) return existing;
        var t = new RenderTarget { Width = rt.Width, Height = rt.Height, Format = rt.Format, Mips = rt.MipCount };
        t.Fbo = Rlgl.LoadFramebuffer();
        t.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, rt.Format switch
        {
            RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
            RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        }, 1);
        if (t.Mips > 1)
        {
            GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)t.Color);
            GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAX_LEVEL, t.Mips - 1);
            GlNative.GenerateMipmap(GlNative.GL_TEXTURE_2D);
            GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
        }
        Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.Depth > 0)
        {
            t.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
            Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(t.Fbo)) Log.Error($"render texture {rt.Name} {rt.Width}x{rt.Height}: framebuffer incomplete");
        Rlgl.DisableFramebuffer();
        rt.BackendHandle = t;
        _targets.Add((new WeakReference<RenderTexture>(rt), t));
        return t;
    }

    public void Release(RenderTexture rt)
    {
        if (rt.BackendHandle is not RenderTarget t) return;
        Free(t);
        _targets.RemoveAll(e => ReferenceEquals(e.Target, t));
        rt.BackendHandle = null;
    }

    static void Free(RenderTarget t)
    {
        if (t.Fbo != 0) Rlgl.UnloadFramebuffer(t.Fbo); // also deletes the attached depth buffer
        if (t.Color != 0) Rlgl.UnloadTexture(t.Color);
        t.Fbo = t.Color = t.Depth = 0;
    }

    /// <summary>Frees textures and render targets whose owners were collected or disposed.</summary>
    public int ReleaseUnused()
    {
        int freed = 0;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var g = _all[i];
            if (g.Owner.TryGetTarget(out var t) && !t.IsDisposed) continue;
            if (t != null) _byTexture.Remove(t);
            if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
            _all.RemoveAt(i);
            freed++;
        }
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var (owner, target) = _targets[i];
            if (owner.TryGetTarget(out var rt) && ReferenceEquals(rt.BackendHandle, target)) continue;
            Free(target);
            _targets.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void Clear()
    {
        foreach (var g in _all) if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
        _all.Clear();
        _byTexture.Clear();
        foreach (var (_, t) in _targets) Free(t);
        _targets.Clear();
    }
}
