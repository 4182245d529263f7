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
        public WeakReference<Texture2D> Owner = null!;
    }

    /// <summary>GPU side of a render texture, kept in its BackendHandle.</summary>
    public sealed class RenderTarget
    {
        public uint Fbo, Color, Depth;
        public int Width, Height;
    }

    readonly ConditionalWeakTable<Texture2D, GpuTexture> _byTexture = new();
    readonly List<GpuTexture> _all = new();
    readonly List<(WeakReference<RenderTexture> Owner, RenderTarget Target)> _targets = new();

    /// <summary>GL texture id of a texture (uploading it when changed), or 0.</summary>
    public uint Id(Texture? texture) => texture switch
    {
        Texture2D t => Id(t),
        RenderTexture rt => Target(rt).Color,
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
        if (g.Version != t.Version || g.Id == 0) Upload(t, g);
        if (g.Wrap != t.WrapMode || g.Filter != t.FilterMode) ApplySampling(t, g);
        return g.Id;
    }

    static PixelFormat GpuFormat(TextureFormat f) => f switch
    {
        TextureFormat.RGBAFloat => PixelFormat.UncompressedR32G32B32A32,
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    static void Upload(Texture2D t, GpuTexture g)
    {
        bool direct = t.Format is TextureFormat.RGBA32 or TextureFormat.RGBAFloat or TextureFormat.RGB24;
        int mips = direct ? t.MipmapCount : 1;
        var fmt = GpuFormat(t.Format);
        bool sameShape = g.Id != 0 && g.Width == t.Width && g.Height == t.Height && g.Format == t.Format && g.Mips == mips;
        // Queued 2D draws may still use the old pixels or id: draw them first.
        if (g.Id != 0) Rlgl.DrawRenderBatchActive();
        GlNative.PixelStorei(GlNative.GL_UNPACK_ALIGNMENT, 1);
        if (direct)
        {
            var data = t.UploadData;
            fixed (byte* p = data)
            {
                if (sameShape)
                {
                    Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, fmt, p);
                    if (mips > 1) { GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)g.Id); GlNative.GenerateMipmap(GlNative.GL_TEXTURE_2D); }
                }
                else
                {
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, fmt, mips);
                }
            }
        }
        else
        {
            var px = t.GetPixels32();
            fixed (Color32* p = px)
            {
                if (sameShape) Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, fmt, p);
                else
                {
                    if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                    g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, fmt, 1);
                }
            }
        }
        GlNative.PixelStorei(GlNative.GL_UNPACK_ALIGNMENT, 4);
        g.Width = t.Width; g.Height = t.Height; g.Format = t.Format; g.Mips = mips; g.Version = t.Version;
        g.Wrap = (TextureWrapMode)(-1);
    }

    static void ApplySampling(Texture2D t, GpuTexture g)
    {
        int wrap = t.WrapMode switch { TextureWrapMode.Clamp => GlNative.GL_CLAMP_TO_EDGE, TextureWrapMode.Mirror => GlNative.GL_MIRRORED_REPEAT, _ => GlNative.GL_REPEAT };
        int mag = t.FilterMode == FilterMode.Point ? GlNative.GL_NEAREST : GlNative.GL_LINEAR;
        int min = g.Mips > 1
            ? (t.FilterMode == FilterMode.Point ? GlNative.GL_NEAREST_MIPMAP_NEAREST : GlNative.GL_LINEAR_MIPMAP_LINEAR)
            : mag;
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)g.Id);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_S, wrap);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_T, wrap);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAG_FILTER, mag);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MIN_FILTER, min);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
        g.Wrap = t.WrapMode; g.Filter = t.FilterMode;
    }

    /// <summary>The framebuffer of a render texture, created on first use.</summary>
    public RenderTarget Target(RenderTexture rt)
    {
        if (rt.BackendHandle is RenderTarget existing) return existing;
        var t = new RenderTarget { Width = rt.Width, Height = rt.Height };
        t.Fbo = Rlgl.LoadFramebuffer();
        t.Color = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(t.Fbo, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (rt.Depth > 0)
        {
            t.Depth = Rlgl.LoadTextureDepth(rt.Width, rt.Height, true);
            Rlgl.FramebufferAttach(t.Fbo, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (!Rlgl.FramebufferComplete(t.Fbo)) Log.Error($"render texture {rt.Name} {rt.Width}x{rt.Height}: framebuffer incomplete");
        Rlgl.DisableFramebuffer();
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, (int)t.Color);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MIN_FILTER, GlNative.GL_LINEAR);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_MAG_FILTER, GlNative.GL_LINEAR);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_S, GlNative.GL_CLAMP_TO_EDGE);
        GlNative.TexParameteri(GlNative.GL_TEXTURE_2D, GlNative.GL_TEXTURE_WRAP_T, GlNative.GL_CLAMP_TO_EDGE);
        GlNative.BindTexture(GlNative.GL_TEXTURE_2D, 0);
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
