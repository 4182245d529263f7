using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Byte kernels of the paint layers, over 32-bit texels (rows bottom-up): clip masks, mask inversion, straight-alpha
/// merging and layer opacity. Each runs in parallel over rows; every texel is read and written by one iteration only.
/// </summary>
public static class LayerPixels
{
    static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);
    /// <summary>Texels per parallel block of the whole-texture kernels.</summary>
    const int Block = 1 << 16;

    /// <summary>True when <paramref name="t"/> has the size <paramref name="w"/> × <paramref name="h"/> and exactly these texels.</summary>
    public static bool SameBytes(Texture2D? t, Color32[] px, int w, int h)
    {
        if (t == null || t.IsDisposed || !t.IsReadable || t.Width != w || t.Height != h || px.Length < w * h) return false;
        if (t.Format == TextureFormat.RGBA32)
        {
            // Compared in blocks on the pool, each a vectorised byte compare of the live store (no copy).
            var mem = t.PixelBytes;
            int n = w * h, blocks = (n + Block - 1) / Block, differ = 0;
            Parallel.For(0, blocks, (b, state) =>
            {
                int start = b * Block, len = System.Math.Min(Block, n - start);
                var mine = MemoryMarshal.Cast<byte, Color32>(mem.Span).Slice(start, len);
                if (!MemoryMarshal.AsBytes(mine).SequenceEqual(MemoryMarshal.AsBytes(px.AsSpan(start, len)))) { Interlocked.Exchange(ref differ, 1); state.Stop(); }
            });
            return differ == 0;
        }
        var all = t.GetPixels32();
        return MemoryMarshal.AsBytes(all.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(px.AsSpan(0, w * h)));
    }

    /// <summary>The texels of <paramref name="t"/> at <paramref name="w"/> × <paramref name="h"/> (resampled bilinearly when its size differs).</summary>
    public static Color32[] At(Texture2D t, int w, int h)
    {
        if (t.Width == w && t.Height == h) return t.GetPixels32();
        var c = new Texture2D(t.Width, t.Height, TextureFormat.RGBA32, false);
        c.SetPixels32(t.GetPixels32());
        c.ResizeBilinear(w, h);
        var px = c.GetPixels32();
        c.Dispose();
        return px;
    }

    /// <summary>A texel is painted when its alpha is not 0 and it is not exactly opaque white.</summary>
    public static bool Painted(Color32 c) => c.A != 0 && !(c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255);

    /// <summary>The clip mask of a lower layer: painted texels white, every other black (both opaque). Blank when every texel came out white.</summary>
    public static Texture2D ClipMask(Color32[] lower, int w, int h, out bool blank) => ClipMask(new Texels(lower), w, h, out blank);

    /// <inheritdoc cref="ClipMask(Color32[], int, int, out bool)"/>
    public static Texture2D ClipMask(Texels lower, int w, int h, out bool blank)
    {
        var tex = Texture2D.CreateUninitialized(w, h);
        var dst = tex.GetPixelMemory();
        int n = w * h, black = 0;
        // Painted: alpha not 0 and not exactly opaque white, read as one 32-bit word per texel.
        Parallel.For(0, (n + Block - 1) / Block, b =>
        {
            int start = b * Block, len = System.Math.Min(Block, n - start);
            var src = MemoryMarshal.Cast<Color32, uint>(lower.Slice(start, len));
            var o = MemoryMarshal.Cast<byte, uint>(dst.Span).Slice(start, len);
            uint white = Word(White), blackWord = Word(Black);
            int any = 0;
            for (int i = 0; i < src.Length; i++)
            {
                uint c = src[i];
                bool p = (c & AlphaMask) != 0 && c != white;
                o[i] = p ? white : blackWord;
                any |= p ? 0 : 1;
            }
            if (any != 0) Interlocked.Exchange(ref black, 1);
        });
        blank = black == 0;
        tex.Apply(false);
        return tex;
    }

    static readonly uint AlphaMask = Word(new Color32(0, 0, 0, 255));
    static uint Word(Color32 c) => MemoryMarshal.Cast<Color32, uint>(new ReadOnlySpan<Color32>(in c))[0];

    /// <summary>Mask inversion: exactly opaque black becomes opaque white, every other texel opaque black.</summary>
    public static Color32[] InvertMask(Color32[] mask)
    {
        var o = new Color32[mask.Length];
        Parallel.For(0, (mask.Length + 4095) / 4096, b =>
        {
            for (int i = b * 4096, end = System.Math.Min(mask.Length, i + 4096); i < end; i++)
            {
                var c = mask[i];
                o[i] = c.R == 0 && c.G == 0 && c.B == 0 && c.A == 255 ? White : Black;
            }
        });
        return o;
    }

    /// <summary>Straight-alpha "over": <paramref name="upper"/> composited onto <paramref name="lower"/> in place. Where the
    /// lower texel is opaque this is lower + (upper − lower) × upper alpha.</summary>
    public static void Over(Color32[] lower, Color32[] upper)
    {
        var up = new Texels(upper);
        Parallel.For(0, (lower.Length + Block - 1) / Block, b =>
        {
            int start = b * Block, len = System.Math.Min(Block, lower.Length - start);
            Over(lower.AsSpan(start, len), up.Slice(start, len));
        });
    }

    /// <summary>Composites <paramref name="layers"/> bottom first (straight-alpha over, null entries skipped) onto
    /// <paramref name="bottom"/>, or onto transparent texels without one, into a new texture; one pass per block.</summary>
    public static Texture2D Composite(Texels? bottom, IReadOnlyList<Texels?> layers, int w, int h, string name = "")
    {
        var tex = Texture2D.CreateUninitialized(w, h, name);
        var dst = tex.GetPixelMemory();
        int n = w * h;
        Parallel.For(0, (n + Block - 1) / Block, b =>
        {
            int start = b * Block, len = System.Math.Min(Block, n - start);
            var acc = MemoryMarshal.Cast<byte, Color32>(dst.Span).Slice(start, len);
            if (bottom is { } lo) lo.Slice(start, len).CopyTo(acc);
            else acc.Clear();
            foreach (var l in layers)
                if (l is { } up) Over(acc, up.Slice(start, len));
        });
        tex.Apply(false);
        return tex;
    }

    /// <summary>"Over" of one span: vectors of upper texels that are all transparent are skipped and all opaque copied;
    /// the others go texel by texel.</summary>
    static void Over(Span<Color32> lower, ReadOnlySpan<Color32> upper)
    {
        var lo = MemoryMarshal.Cast<Color32, uint>(lower);
        var up = MemoryMarshal.Cast<Color32, uint>(upper);
        var alpha = new System.Numerics.Vector<uint>(AlphaMask);
        int i = 0, step = System.Numerics.Vector<uint>.Count;
        if (System.Numerics.Vector.IsHardwareAccelerated)
            for (; i + step <= up.Length; i += step)
            {
                var u = new System.Numerics.Vector<uint>(up.Slice(i, step));
                var a = u & alpha;
                if (System.Numerics.Vector.EqualsAll(a, System.Numerics.Vector<uint>.Zero)) continue;
                if (System.Numerics.Vector.EqualsAll(a, alpha)) { u.CopyTo(lo.Slice(i, step)); continue; }
                for (int k = i; k < i + step; k++) lower[k] = Over(lower[k], upper[k]);
            }
        for (; i < up.Length; i++)
        {
            uint a = up[i] & AlphaMask;
            if (a == 0) continue;
            lower[i] = a == AlphaMask ? upper[i] : Over(lower[i], upper[i]);
        }
    }

    public static Color32 Over(Color32 lo, Color32 up)
    {
        if (up.A == 255 || lo.A == 0) return up.A == 0 ? lo : up;
        if (up.A == 0) return lo;
        float ua = up.A / 255f, la = lo.A / 255f;
        float oa = ua + la * (1 - ua);
        float k = la * (1 - ua);
        byte C(byte u, byte l) => (byte)System.Math.Clamp(MathF.Round((u * ua + l * k) / oa), 0, 255);
        return new Color32(C(up.R, lo.R), C(up.G, lo.G), C(up.B, lo.B), (byte)System.Math.Clamp(MathF.Round(oa * 255), 0, 255));
    }

    /// <summary>Every texel whose alpha is above 0 gets alpha <paramref name="value"/> (0..1); colours stay.</summary>
    public static Color32[] Opacity(Color32[] px, float value)
    {
        byte a = (byte)System.Math.Clamp(MathF.Round(value * 255), 0, 255);
        var o = new Color32[px.Length];
        Parallel.For(0, (px.Length + 4095) / 4096, b =>
        {
            for (int i = b * 4096, end = System.Math.Min(px.Length, i + 4096); i < end; i++)
            {
                var c = px[i];
                o[i] = c.A > 0 ? new Color32(c.R, c.G, c.B, a) : c;
            }
        });
        return o;
    }

    /// <summary>The texels of <paramref name="t"/> at <paramref name="w"/> × <paramref name="h"/>: the live store of a readable
    /// 32-bit texture of that size (no copy), else a resampled or converted copy.</summary>
    public static Texels Source(Texture2D t, int w, int h) =>
        t is { IsDisposed: false, IsReadable: true, Format: TextureFormat.RGBA32 } && t.Width == w && t.Height == h ? new Texels(t.PixelBytes) : new Texels(At(t, w, h));

    /// <summary>A new 32-bit texture without mip chain holding <paramref name="px"/>.</summary>
    public static Texture2D Texture(Color32[] px, int w, int h, string name = "")
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = name };
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    static void Rows(int h, Action<int> row) => Parallel.For(0, h, row);
}

/// <summary>A whole picture's 32-bit texels, rows bottom-up: an array or a texture's live store (read only).</summary>
public readonly struct Texels
{
    readonly Color32[]? _array;
    readonly ReadOnlyMemory<byte> _bytes;

    public Texels(Color32[] array) { _array = array; _bytes = default; }
    public Texels(ReadOnlyMemory<byte> bytes) { _array = null; _bytes = bytes; }

    public ReadOnlySpan<Color32> Slice(int start, int length) =>
        _array != null ? _array.AsSpan(start, length) : MemoryMarshal.Cast<byte, Color32>(_bytes.Span).Slice(start, length);
}
