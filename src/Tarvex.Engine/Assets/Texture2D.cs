using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>Pixel formats of <see cref="Texture2D"/>.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24, RGBAFloat }

/// <summary>How texture coordinates outside 0..1 (and pixel indices outside the texture) are folded back.</summary>
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>How the GPU filters a texture when sampling.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// A 2D texture held on the CPU; the backend uploads it when <see cref="Version"/> changes.
/// Pixel (0, 0) is the bottom-left corner and rows run upwards.
/// </summary>
public partial class Texture2D : IDisposable
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFormat Format { get; protected set; }
    /// <summary>Bumped by <c>Apply</c> and by every change of size or format; the backend re-uploads on change.</summary>
    public int Version { get; protected set; }

    // Pixel store, level 0 first, then each smaller mip level. 8-bit formats use _bytes
    // (RGBA32: R,G,B,A; ARGB32: A,R,G,B; RGB24: R,G,B per pixel), RGBAFloat uses _floats (R,G,B,A).
    byte[]? _bytes;
    float[]? _floats;
    // Start of each mip level in elements of the store (bytes or floats).
    int[] _levelOffsets = [0];

    /// <summary>True when the texture keeps a full mip chain (level sizes halve down to 1 × 1).</summary>
    public bool MipChain { get; private set; }
    /// <summary>Number of mip levels, 1 without a mip chain.</summary>
    public int MipmapCount => _levelOffsets.Length;
    /// <summary>Wrap mode for sampling and for pixel indices outside the texture; default Repeat.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>GPU filtering; default Bilinear.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Anisotropic filtering level, 1 (off) to 16; default 1.</summary>
    public int AnisoLevel { get; set; } = 1;
    /// <summary>False after <c>Apply(makeNoLongerReadable: true)</c>: pixel access then throws; the backend still uploads.</summary>
    public bool IsReadable { get; private set; } = true;
    public bool IsDisposed { get; private set; }

    /// <summary>An RGBA32 texture with a mip chain, cleared to transparent black.</summary>
    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    /// <summary>A texture of the given format, cleared to zero (transparent black).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        Allocate(width, height, format, mipChain);
    }

    /// <summary>Bytes per pixel of a format.</summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 or TextureFormat.ARGB32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBAFloat => 16,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    /// <summary>Bytes of pixel data, all mip levels included.</summary>
    public int RawByteSize => _floats != null ? _floats.Length * sizeof(float) : _bytes?.Length ?? 0;

    /// <summary>Clears the texture to a new size (and optionally format and mip chain); contents become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, Format, MipChain);

    /// <inheritdoc cref="Reinitialize(int, int)"/>
    public bool Reinitialize(int width, int height, TextureFormat format, bool mipChain)
    {
        EnsureAlive();
        Allocate(width, height, format, mipChain);
        return true;
    }

    /// <summary>A deep copy with the same size, format, mip chain, pixels and sampling settings.</summary>
    public Texture2D Copy()
    {
        EnsureAlive();
        var t = new Texture2D(Width, Height, Format, MipChain)
        {
            Name = Name,
            WrapMode = WrapMode,
            FilterMode = FilterMode,
            AnisoLevel = AnisoLevel,
            IsReadable = IsReadable,
        };
        EnsureCpuMips();
        _bytes?.CopyTo(t._bytes!, 0);
        _floats?.CopyTo(t._floats!, 0);
        return t;
    }

    /// <summary>Drops the pixel store; the backend frees the GPU copy. Further pixel access throws.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_share != null) { _share.Holders--; _share = null; }
        _bytes = null;
        _floats = null;
        GC.SuppressFinalize(this);
    }

    static Texture2D? _white, _black;

    /// <summary>Shared 4 × 4 opaque white RGBA32 texture.</summary>
    public static Texture2D WhiteTexture => _white is { IsDisposed: false } w ? w : _white = Solid("White", Color.White);
    /// <summary>Shared 4 × 4 transparent black (0, 0, 0, 0) RGBA32 texture.</summary>
    public static Texture2D BlackTexture => _black is { IsDisposed: false } b ? b : _black = Solid("Black", Color.Clear);

    static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = name };
        var px = new Color[16];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height} {Format}";

    // ---- store layout ----

    void Allocate(int width, int height, TextureFormat format, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int levels = mipChain ? 1 + (int)System.Math.Log2(System.Math.Max(width, height)) : 1;
        int elementsPerPixel = format == TextureFormat.RGBAFloat ? 4 : BytesPerPixel(format);
        var offsets = new int[levels];
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            offsets[i] = checked((int)total);
            total += (long)LevelSize(width, i) * LevelSize(height, i) * elementsPerPixel;
        }
        int count = checked((int)total);
        if (format == TextureFormat.RGBAFloat) { _floats = new float[count]; _bytes = null; }
        else { _bytes = new byte[count]; _floats = null; }
        _levelOffsets = offsets;
        LeaveShare();
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        MarkAllDirty();
        _smallerLevelsWritten = false;
        _cpuMipsStale = false;
        Version++;
    }

    static int LevelSize(int size, int level) => System.Math.Max(1, size >> level);

    /// <summary>Width in pixels of a mip level.</summary>
    internal int MipWidth(int level) => LevelSize(Width, level);
    /// <summary>Height in pixels of a mip level.</summary>
    internal int MipHeight(int level) => LevelSize(Height, level);
    /// <summary>Byte offset of a mip level within the raw data.</summary>
    internal int MipByteOffset(int level) => _levelOffsets[level] * (_floats != null ? sizeof(float) : 1);
    /// <summary>Raw data for the backend's upload; ignores <see cref="IsReadable"/>.</summary>
    internal Span<byte> UploadData => _floats != null ? MemoryMarshal.AsBytes(_floats.AsSpan()) : _bytes.AsSpan();

    void EnsureAlive() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    void EnsureReadable()
    {
        EnsureAlive();
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable.");
    }

    void CheckLevel(int level)
    {
        if ((uint)level >= (uint)_levelOffsets.Length) throw new ArgumentOutOfRangeException(nameof(level));
    }
}
